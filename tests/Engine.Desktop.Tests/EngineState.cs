namespace Engine.Desktop.Tests;

/// <summary>Puts the engine's process-wide state back to its start for the next test, with the engine's console silenced.</summary>
internal static class EngineState
{
    public static void Reset()
    {
        EngineReset.All();
        EngineLog.Console = TextWriter.Null;
    }
}
