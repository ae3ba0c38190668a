namespace Ostmere;

/// <summary>Facts about the device that the platform bridges report.</summary>
public static class SystemInfoUtil
{
    /// <summary>
    /// The split-package download SDK's cache folder below the application's private data folder,
    /// ending in "cacheFiles/"; "" when that folder does not exist.
    /// </summary>
    public static string GetSplitPackInnerDir() => AndroidBase.GetSplitPackInnerDir();
}
