namespace Ostmere;

/// <summary>
/// The core's part of the framework's reset for tests (<see cref="FrameworkReset.All"/> chains the layers'
/// lists in layer order): its services first, its settings files and loggers last of all.
/// </summary>
[NoOverrideSlots]
internal static class CoreReset
{
    /// <summary>The module host, start-up state, files and settings, messaging, tasks, timers, routines, pools and utilities.</summary>
    internal static void ResetForTests()
    {
        // Start-up and the module host.
        App.ResetForTests();
        AppInfo.ResetForTests();
        DeveloperHooks.ResetForTests();
        TrustState.ResetForTests();
        PlatformSettings.ResetForTests();
        FileUtils.ResetForTests();
        UpdateFolderCopies.ResetForTests();
        ConfigFile.ResetForTests();
        GeneralUtils.ResetForTests();
        CryptoUtils.ResetForTests();
        TextUtils.ResetForTests();
        StandstillCheck.ResetForTests();
        MessengerInternal.ResetForTests();

        // Tasks, timers, routines.
        Dispatcher.ResetForTests();
        Loom.ResetForTests();
        Timer.ResetForTests();
        CoroutineManager.ResetForTests();

        // Pools, the script facade and the utilities.
        SingletonTemplate<ClassPoolFactory>.ResetForTests();
        GameUtil.ResetForTests();
        EngineJson.ResetForTests();
        SingletonTemplate<ConfLoader>.ResetForTests();
        TypeRegistry.ResetForTests();
        ReflectUtils.ResetForTests();
        LogMessage.ResetForTests();
        GameStateMgr.ResetForTests();
    }

    /// <summary>
    /// The settings files and loggers, after every other layer's reset, which may still write to them.
    /// The registry of loggers reloads before the outputs go back to their defaults, so what the reload
    /// says (no "log.config" here) reaches the outputs of the test that is ending, not the terminal.
    /// The reload subscribes the loggers to the engine log again (the engine's reset dropped its subscribers).
    /// </summary>
    internal static void ResetSettingsAndLoggersForTests()
    {
        ErrorReporter.ResetForTests();
        ErrorReporterSettings.ResetForTests();
        PackagedFiles.ResetForTests();
        Vars.OnReset();
        Logger.ResetForTests();
        HttpLogOutput.ResetForTests();
        LogFileWriter.ResetForTests();
        InfoWriter.ResetForTests();
        Log.ResetForTests();
        LogOutputs.ResetForTests();
    }
}
