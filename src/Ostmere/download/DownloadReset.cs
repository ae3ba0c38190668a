namespace Ostmere;

/// <summary>
/// The downloaders' part of the framework's reset for tests (<see cref="FrameworkReset.All"/> chains the
/// layers' lists in layer order). It resets this layer's state only.
/// </summary>
[NoOverrideSlots]
internal static class DownloadReset
{
    /// <summary>The multi-threaded downloader, resource completion and the single-file downloader.</summary>
    internal static void ResetForTests()
    {
        HttpDownload.DownloadFileAction.ResetForTests();
        HttpDownload.Logger.ResetForTests();
        ResComplete.ResCompleteCallback.ResetForTests();
        ResComplete.ResCompleteDownloadCtrl.ResetForTests();
        ResComplete.ResCompleteMgr.ResetForTests();
        ResComplete.ResCompleteFile.ResetForTests();
        ResComplete.DownloadFirstList.ResetForTests();
        DownlaodFile.ResetForTests();
    }
}
