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

    /// <summary>The preference that keeps this install's device id.</summary>
    public const string DeviceIdKey = "SYSTEM_DEVICE_ID";

    /// <summary>
    /// This device's id: made once per install (32 lower-case hexadecimal digits) and kept in the
    /// preference <see cref="DeviceIdKey"/>, so it stays the same across runs.
    /// </summary>
    public static string GetDeviceId()
    {
        string id = Preferences.GetString(DeviceIdKey, "");
        if (id.Length > 0) return id;
        id = Guid.NewGuid().ToString("N");
        Preferences.SetString(DeviceIdKey, id);
        Preferences.Save();
        return id;
    }
}
