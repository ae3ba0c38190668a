/*
 * Drives an immediate-mode window through whole frames: pointer states go into InputFeed,
 * StepFrame runs the panel's OnGUI, and the tests read the panel's fields and GUI.DrawCommands
 * afterwards. A press, a move and a release each need their own frame, because the GUI reacts to
 * the change between passes.
 */
using System.Numerics;
using Engine.Tests.World;

namespace Engine.Tests.UI;

public sealed class ImmediateGuiTests : IDisposable
{
    private readonly EngineWorld _world = new();

    private sealed class Panel : GuiBehaviour
    {
        public Rect Window = new(20, 100, 120, 50);
        public int Clicks;
        public bool Throw;
        public int Passes;

        protected internal override void OnGUI()
        {
            // Counted before anything can throw, so a failed pass is included.
            Passes++;
            // The returned rectangle must be stored, since it carries the dragged position and the
            // fitted height into the next pass.
            Window = GUI.Window(7, Window, _ =>
            {
                GUILayout.Space(10);
                if (GUILayout.Button("go", 30)) Clicks++;
                if (Throw) throw new InvalidOperationException("pass failed");
                GUI.DragWindow();
            }, "T");
        }
    }

    // GUI positions run from the top; the feed's from the bottom.
    private static Vector2 At(float x, float yFromTop) => new(x, Device.ScreenHeight - yFromTop);

    [Fact]
    public void AButtonClicksOnAReleaseInsideItAndTheRestOfTheWindowDragsIt()
    {
        var panel = new SceneObject("p").AddComponent<Panel>();
        _world.Host.StepFrame();
        // Command 0 precedes the button's, so the button is at index 1. Its width is the window's
        // 120 less a padding of 4 on both sides, 112.
        GuiDrawCommand button = GUI.DrawCommands[1];
        Assert.Equal(new Rect(24, 100 + GUI.TitleHeight + 10 + GUI.Padding, 112, 30), button.Rect);
        Assert.Equal(GUI.TitleHeight + 10 + GUI.Padding + 30 + GUI.Padding, panel.Window.Height);

        Vector2 inButton = At(50, button.Rect.Y + 5);
        InputFeed.SetPointer(inButton, true);
        _world.Host.StepFrame();
        Assert.Equal(0, panel.Clicks);
        InputFeed.SetPointer(inButton, false);
        _world.Host.StepFrame();
        Assert.Equal(1, panel.Clicks);
        Assert.Equal(20f, panel.Window.X);

        // A press on the title drags the window with the pointer.
        InputFeed.SetPointer(At(30, 105), true);
        _world.Host.StepFrame();
        InputFeed.SetPointer(At(70, 125), true);
        _world.Host.StepFrame();
        InputFeed.SetPointer(At(70, 125), false);
        _world.Host.StepFrame();
        // The pointer went 40 right and 20 down, taking the window from (20, 100) to (60, 120).
        Assert.Equal((60f, 120f), (panel.Window.X, panel.Window.Y));
        Assert.Equal(1, panel.Clicks);
    }

    [Fact]
    public void AFailingPassIsLoggedAndTheNextPassDrawsAgain()
    {
        var panel = new SceneObject("p").AddComponent<Panel>();
        panel.Throw = true;
        _world.Host.StepFrame();
        Assert.Contains(_world.Exceptions, l => l.Message.Contains("pass failed"));
        panel.Throw = false;
        _world.Host.StepFrame();
        Assert.Equal(2, panel.Passes);
        Assert.Equal(2, GUI.DrawCommands.Count);
        panel.Enabled = false;
        _world.Host.StepFrame();
        Assert.Empty(GUI.DrawCommands);
    }

    public void Dispose() => _world.Dispose();
}
