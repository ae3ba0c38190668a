namespace Ostmere;

/// <summary>Stand-in for the binary patcher; the binary-patch step replaces this file. Nothing is patched.</summary>
public static class PatcherTool
{
    /// <summary>Would rebuild the target from the source and the patch; answers false with an error, since no patcher exists yet.</summary>
    public static bool DoPatch(string sourcePath, string patchPath, string tempPath, string targetPath, bool deleteSource)
    {
        Log.UpdateDownloader.Error("PatcherTool.DoPatch: binary patches are not supported yet; {0} was not applied to {1}", patchPath, sourcePath);
        return false;
    }
}
