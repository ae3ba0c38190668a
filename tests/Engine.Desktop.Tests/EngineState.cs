namespace Engine.Desktop.Tests;

/// <summary>Puts the engine's process-wide state back to its start for the next test.</summary>
internal static class EngineState
{
    public static void Reset()
    {
        EngineRuntime.ResetForTests();
        RenderRegistry.ResetForTests();
        ScreenOverlay.ResetForTests();
        Device.ResetForTests();
        EngineLog.ResetForTests();
        EngineLog.Console = TextWriter.Null;
    }
}
