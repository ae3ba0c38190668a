using Engine.Content;
using Engine.Input;
using Engine.Objects;
using Engine.Physics;
using Engine.Render;
using Engine.UI;

namespace Engine.Loop;

using Physics = Engine.Physics.Physics;

using Input = Engine.Input.Input;

/// <summary>The engine's world of objects and frames as a whole; <see cref="EngineReset.All"/> resets the platform too.</summary>
internal static class EngineRuntime
{
    /// <summary>
    /// Returns the engine to its start-up state for the next test: every object is dropped without
    /// notices, scenes, clocks, input, queues, layers and the quit state start over. Instance ids are
    /// not reset: they stay unique for the life of the process. Tests that start a fresh world part way
    /// through call this alone, so the platform facts and the log capture they set up stay in place.
    /// </summary>
    internal static void ResetForTests()
    {
        RoutineRunner.ResetForTests();
        Scenes.ResetForTests();
        FrameLoop.ResetForTests();
        MainThreadQueue.ResetForTests();
        EngineAsync.ResetForTests();
        ContentFinishing.ResetForTests();
        Input.ResetForTests();
        Time.ResetForTests();
        Layers.ResetForTests();
        RenderRegistry.ResetForTests();
        Physics.ResetForTests();
        Physics2D.ResetForTests();
        Canvas.ResetForTests();
        CanvasGroup.ResetForTests();
        Font.ResetForTests();
        EventSystem.ResetForTests();
        InputField.ResetForTests();
        ScreenOverlay.ResetForTests();
        Bundles.ResetForTests();
        ComponentTypes.ResetForTests();
    }
}
