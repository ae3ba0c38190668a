using System.Numerics;
using Engine;
using Ostmere;

namespace Game.Tests;

/// <summary>
/// The developer overlay in the sample scene after the run: hidden at start, F1, the console's "hud",
/// the "--hud" option, the open console and the update screen, each applied by a frame of the real
/// scene; and where its corner goes beside the GM window.
/// </summary>
[Collection(SampleGameCollection.Name)]
public sealed class DeveloperOverlayTests(SampleGameRun run)
{
    private static void PressF1(HeadlessHost host)
    {
        InputFeed.SetKey(KeyCode.F1, true);
        host.StepFrame();
        InputFeed.SetKey(KeyCode.F1, false);
        host.StepFrame();
    }

    [Fact]
    public void TheOverlayIsHiddenUntilAskedForAndNeverOverTheConsoleOrTheUpdateScreen()
    {
        Assert.Equal(0, run.Errors.Count);
        var host = new HeadlessHost();
        UpdateScreen? screen = null;
        var steps = new (string Step, Action Do, bool Shown)[]
        {
            ("at start", () => { }, false),
            ("F1", () => PressF1(host), true),
            ("F1 again", () => PressF1(host), false),
            ("hud on", () => ScreenConsole.EvalInputString("hud on"), true),
            ("console opened", () => ScreenConsole.isOpen = true, false),
            // F1 changes nothing it cannot show.
            ("F1 with the console open", () => PressF1(host), false),
            ("console closed", () => ScreenConsole.isOpen = false, true),
            ("update screen up", () => screen = UpdateScreen.Show("update"), false),
            ("update screen closed", () => screen!.Close(), true),
            ("hud off", () => ScreenConsole.EvalInputString("hud off"), false),
            ("hud with no word", () => ScreenConsole.EvalInputString("hud"), true),
            ("hud off", () => ScreenConsole.EvalInputString("hud off"), false),
            ("--hud", () => DeveloperOverlay.Asked = GameOptions.Parse(["--hud"]).Hud, true),
            ("no --hud", () => DeveloperOverlay.Asked = GameOptions.Parse([]).Hud, false),
        };
        try
        {
            foreach (var (step, act, shown) in steps)
            {
                act();
                host.StepFrames(2);
                Assert.True(shown == ScreenOverlay.Shown, step + ": shown " + ScreenOverlay.Shown);
            }
        }
        finally
        {
            ScreenConsole.isOpen = false;
            DeveloperOverlay.Asked = false;
            host.StepFrame();
        }
    }

    [Fact]
    public void TheOverlaysLinesStayWhileHiddenOnAPanelRightOfTheGmWindow()
    {
        var host = new HeadlessHost();
        host.StepFrame();
        Assert.False(ScreenOverlay.Shown);
        // Hidden is not cleared: the status lines are set all along.
        Assert.Contains(ScreenOverlay.GetLines(), l => l.Key == Heartbeat.OverlayKey);
        Assert.True(ScreenOverlay.Backing.A is > 0.5f and < 1f, "backing " + ScreenOverlay.Backing);

        var gm = SceneObject.Find(GmWindow.ObjectName)!.GetComponent<GMUI>()!;
        Assert.Equal(gm.windowRect.Max.X + DeveloperOverlay.GapAfterGm, ScreenOverlay.Origin.X);
        Assert.Equal(ScreenOverlay.DefaultOrigin.Y, ScreenOverlay.Origin.Y);
    }

    [Theory]
    [InlineData(20f, 300f, 120f, 120f, 1280, 156f)]
    [InlineData(20f, 300f, 120f, 120f, 800, 156f)]
    // Dragged to the right half, the window leaves the overlay at its margin.
    [InlineData(900f, 300f, 120f, 120f, 1280, 8f)]
    public void TheCornerKeepsClearOfTheGmWindowInTheLeftHalf(float x, float y, float w, float h, int screenWidth, float expectedX)
    {
        Vector2 corner = DeveloperOverlay.Corner(new Rect(x, y, w, h), screenWidth);
        Assert.Equal(new Vector2(expectedX, ScreenOverlay.DefaultOrigin.Y), corner);
        Assert.Equal(ScreenOverlay.DefaultOrigin, DeveloperOverlay.Corner(null, screenWidth));
    }
}
