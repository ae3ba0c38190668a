namespace Ostmere;

/// <summary>
/// The one reset of the framework's process-wide state for tests. It runs after the engine's reset
/// (<c>Engine.Loop.EngineReset.All()</c>, which the framework cannot call: the engine keeps its test hooks
/// internal), so a fixture calls the two in that order and then sets up what its tests need. Each
/// layer keeps its own reset list beside its code; this only chains them. It lives with the
/// application because it names every layer. An architecture test reads the IL of the chain and
/// fails when a type with mutable static state is left out.
/// </summary>
[NoOverrideSlots]
internal static class FrameworkReset
{
    /// <summary>
    /// Puts the framework back to its start-up state, in this order: the Lua machines of the running
    /// script module are closed and every override slot emptied (no script runs during the rest); then
    /// each layer's list from the lowest layer up (the module host and the services of the core first,
    /// the application last), the stand-ins after the developer tools; and last the core's settings
    /// files and loggers, which the steps before may still write to, and which subscribe the loggers
    /// to the engine log again (the engine's reset dropped its subscribers). The developer tools are
    /// plugged in again as when the assembly loaded. Script registry ids keep counting, as instance ids
    /// do: they are never reused in a process.
    /// </summary>
    internal static void All()
    {
        // Scripts first: nothing below may call into a machine that is about to go.
        ScriptHostReset.StopScriptsForTests();

        // The layers, lowest first; layers of one rank (scene, UI, platform, downloaders) in any order.
        CoreReset.ResetForTests();
        AssetsReset.ResetForTests();
        LuaReset.ResetForTests();
        ScriptModulesReset.ResetForTests();
        NetReset.ResetForTests();
        SceneReset.ResetForTests();
        UiReset.ResetForTests();
        PlatformReset.ResetForTests();
        DownloadReset.ResetForTests();
        UpdateReset.ResetForTests();
        ScriptRegistryReset.ResetForTests();
        ScriptHostReset.ResetForTests();
        DevToolsReset.ResetForTests();
        StandInsReset.ResetForTests();
        ResetStartUpForTests();

        // Settings files and loggers last.
        CoreReset.ResetSettingsAndLoggersForTests();

        DeveloperToolsRegistration.Register();
    }

    /// <summary>The application's own list: the start-up component, the start-up sequence and the analytics component.</summary>
    private static void ResetStartUpForTests()
    {
        Main.ResetForTests();
        Startup.ResetForTests();
        UserAnalyticsMain.ResetForTests();
    }
}
