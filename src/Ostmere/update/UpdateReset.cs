namespace Ostmere;

/// <summary>
/// The update pipeline's part of the framework's reset for tests (<see cref="FrameworkReset.All"/> chains
/// the layers' lists in layer order). It resets this layer's state only.
/// </summary>
[NoOverrideSlots]
internal static class UpdateReset
{
    /// <summary>The pipeline's process-wide state.</summary>
    internal static void ResetForTests()
    {
        Expand.PackLocalCopy.ResetForTests();
        PackForceResComplete.ResetForTests();
        WWWDownloader.ResetForTests();
        Downloader.ResetForTests();
        PackDownloadCtrl.ResetForTests();
        PackCheckVersionState.ResetForTests();
        PackDownloadDefault.ResetForTests();
        PackUpdateCtrl.ResetForTests();
        PackInstallJournal.ResetForTests();
        UpdateScreen.ResetForTests();
        PatcherTool.ResetForTests();
    }
}
