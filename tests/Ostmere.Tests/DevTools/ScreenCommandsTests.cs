/*
 * Changes the simulated screen size and notch through the screen command and checks the reply, the
 * camera's viewport and the panels' anchors. The single test is one sequence in which each step
 * builds on the size and notch left by the one before. A panel created early is compared with one
 * created late to show when the new values take effect.
 */
using Engine;
using Ostmere.Tests.UI.View;
using Ostmere.Tests.World;
using Ostmere.UI;

namespace Ostmere.Tests.DevTools;

/// <summary>The console's "screen" command: a new screen size and notch, the adaptation worked out again.</summary>
public sealed class ScreenCommandsTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Views);

    [Fact]
    public void TheCommandChangesScreenAndNotchAndPanelsThatExistStayWhereTheyAre()
    {
        Device.ScreenWidth = 1080;
        Device.ScreenHeight = 1920;
        DesktopJava.Install(new DesktopJavaFacts());
        _world.Views.StartViews(new ViewSpec("Any"));
        _world.Loader.Step();
        Assert.False(_world.Views.Config.needAdaptation);

        var go = new SceneObject("Early");
        var child = new SceneObject("Panel");
        child.Transform.SetParent(go.Transform);
        var panel = child.AddComponent<RectTransform>();
        go.AddComponent<UIMatchUtil>();
        // Taken after UIMatchUtil was added, so it records the early panel's anchors as they stand
        // at 1080x1920.
        var before = (panel.AnchorMin, panel.AnchorMax);

        string wide = ScreenCommands.Run(["screen", "1536x2048"]);
        Assert.Equal("screen 1536x2048, notch none: safe area (0, 0, 1536, 2048), needFit False", wide);
        Assert.Equal((1536, 2048), Device.FixedScreenSize);
        Assert.True(_world.Views.Config.needAdaptation);
        // On this wider screen the camera's viewport starts about an eighth in from the left:
        // 0.12519 of 1,536 pixels is roughly 192.
        Assert.Equal(0.12519f, _world.Views.Views.uiCamera!.Rect.X, 4);

        string notched = ScreenCommands.Run(["screen", "1080x2340", "notch", "fail"]);
        // The safe area starts 46.8 up, 2 % of 2,340, and ends at 46.8 + 2,199.6 = 2,246.4. That
        // leaves 93.6, or 4 %, at the other end.
        Assert.Equal("screen 1080x2340, notch fail: safe area (0, 46.8, 1080, 2199.6), needFit True", notched);
        Assert.False(_world.Views.Config.needAdaptation);
        Assert.Equal(new Rect(0, 0, 1, 1), _world.Views.Views.uiCamera.Rect);
        Assert.Equal(before, (panel.AnchorMin, panel.AnchorMax));

        // A panel made afterwards fits the new values.
        var late = new SceneObject("Late");
        var lateChild = new SceneObject("Panel");
        lateChild.Transform.SetParent(late.Transform);
        var latePanel = lateChild.AddComponent<RectTransform>();
        late.AddComponent<UIMatchUtil>();
        Assert.Equal(46.8f / 2340f, latePanel.AnchorMin.Y, 4);

        // The first inset, 80, comes off the height at the far end: 2,340 - 80 = 2,260, with the
        // origin still at 0.
        Assert.Equal("screen 1080x2340, notch 80,0: safe area (0, 0, 1080, 2260), needFit True",
            ScreenCommands.Run(["screen", "1080x2340", "80,0"]));
        Assert.StartsWith("usage:", ScreenCommands.Run(["screen", "big"]));
        Assert.StartsWith("usage:", ScreenCommands.Run(["screen", "1080x2340", "notch", "sideways"]));
        // Without arguments the command reports the current state, which also proves that the two
        // rejected lines before it changed nothing.
        Assert.StartsWith("screen 1080x2340, notch 80,0", ScreenCommands.Run(["screen"]));
    }

    public void Dispose() => _world.Dispose();
}
