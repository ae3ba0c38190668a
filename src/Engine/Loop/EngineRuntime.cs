namespace Engine;

/// <summary>Process-wide engine state as a whole.</summary>
internal static class EngineRuntime
{
    /// <summary>
    /// Returns the engine to its start-up state for the next test: every object is dropped without
    /// notices, scenes, clocks, input, queues, layers and the quit state start over. Instance ids are
    /// not reset: they stay unique for the life of the process.
    /// </summary>
    internal static void ResetForTests()
    {
        RoutineRunner.ResetForTests();
        Scenes.ResetForTests();
        FrameLoop.ResetForTests();
        MainThreadQueue.ResetForTests();
        EngineAsync.ResetForTests();
        Input.ResetForTests();
        Time.ResetForTests();
        Layers.ResetForTests();
        RenderRegistry.ResetForTests();
        Physics.ResetForTests();
        Canvas.ResetForTests();
        EventSystem.ResetForTests();
        ScreenOverlay.ResetForTests();
        Bundles.ResetForTests();
        ComponentTypes.ResetForTests();
    }
}
