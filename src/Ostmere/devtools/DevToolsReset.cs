namespace Ostmere;

/// <summary>
/// The developer tools' part of the framework's reset for tests (<see cref="FrameworkReset.All"/> chains
/// the layers' lists in layer order). It resets this layer's state only.
/// </summary>
[NoOverrideSlots]
internal static class DevToolsReset
{
    /// <summary>The remote bundles, the command module, the console and the commands.</summary>
    internal static void ResetForTests()
    {
        RemoteAssetBundle.ResetForTests();
        RemoteAssetBundleCfg.ResetForTests();
        GM.ResetForTests();
        ScreenConsole.ResetForTests();
        TaskCommands.ResetForTests();
        InstanceCommands.ResetForTests();
        MessageCommands.ResetForTests();
        IdleCommands.ResetForTests();
        HttpCommands.ResetForTests();
        HttpDownloadCommands.ResetForTests();
        ModeCommands.ResetForTests();
        SceneCommands.ResetForTests();
        LegacyCommands.ResetForTests();
        JavaCommands.ResetForTests();
        ReportCommands.ResetForTests();
        PackJobCommands.ResetForTests();
    }
}
