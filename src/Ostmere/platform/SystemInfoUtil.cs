using Engine;

namespace Ostmere;

/// <summary>Facts about the device that the platform bridges report.</summary>
public static class SystemInfoUtil
{
    /// <summary>
    /// The split-package download SDK's cache folder below the application's private data folder,
    /// ending in "cacheFiles/"; "" when that folder does not exist, and on every platform but Android,
    /// which has no such SDK (and no Java side to ask).
    /// </summary>
    public static string GetSplitPackInnerDir() =>
        Application.Platform == DevicePlatform.Android ? AndroidBase.instance.GetSplitPackInnerDir() : "";
}
