using System.Net.NetworkInformation;
using Engine;

namespace Ostmere;

/// <summary>
/// Facts about the device for the framework and the scripts. Each operation forwards to one call of the
/// Android bridge, whose failures reach the caller; the device id and the split-package folder have a
/// desktop answer of their own, and the hardware address is read from the operating system's network
/// interfaces.
/// </summary>
public static class SystemInfoUtil
{
    /// <summary>The preference that keeps this install's device id off Android.</summary>
    public const string DeviceIdKey = DeviceIds.PreferenceKey;

    /// <summary>The interface description whose address counts even when it is empty.</summary>
    public const string PrimaryInterface = "en0";

    public static string? GetAppId() => AndroidBase.instance.GetAppId();

    /// <summary>
    /// This device's id: the Java side's on Android; elsewhere the id made once per install (32
    /// lower-case hexadecimal digits, kept in the preference <see cref="DeviceIdKey"/>), which the
    /// desktop's fake Java layer answers too, so both ways agree.
    /// </summary>
    public static string GetDeviceId() =>
        Application.Platform == DevicePlatform.Android ? AndroidBase.instance.GetDevice() ?? "" : InstallDeviceId();

    /// <summary>The id made once for this install and kept in the preferences.</summary>
    public static string InstallDeviceId() => DeviceIds.OfThisInstall();

    public static string? GetMacAddress() => AndroidBase.instance.GetMacAddress();

    public static string? GetSystemVersion() => AndroidBase.instance.GetSysVersion();

    /// <summary>The build and the device type, with one blank between.</summary>
    public static string GetDeviceInfo()
    {
        AndroidBase bridge = AndroidBase.instance;
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} {1}", bridge.GetBuild(), bridge.GetDeviceType());
    }

    public static double GetUsedMemory() => AndroidBase.instance.GetUsedMemory();

    public static double GetAvailableMemory() => AndroidBase.instance.GetAvailableMemory();

    /// <summary>
    /// The split-package download SDK's cache folder below the application's private data folder,
    /// ending in "cacheFiles/"; "" when that folder does not exist, and on every platform but Android,
    /// which has no such SDK (and no Java side to ask).
    /// </summary>
    public static string GetSplitPackInnerDir() =>
        Application.Platform == DevicePlatform.Android ? AndroidBase.instance.GetSplitPackInnerDir() : "";

    public static void SetAppId(string appId) => AndroidBase.instance.SetAppId(appId);

    public static void SetAppKey(string appKey) => AndroidBase.instance.SetAppKey(appKey);

    public static void SetStringToClipboard(string text) => AndroidBase.instance.SetStringToClipboard(text);

    /// <summary>
    /// The hardware address of the first network interface, in the order the operating system lists
    /// them, that is described "en0" or has an address (hexadecimal digits without separators); "" when
    /// none has. An address of zeros only (a loopback's) counts as none.
    /// </summary>
    public static string GetMacAddressByC()
    {
        NetworkInterface[] interfaces;
        try
        {
            interfaces = NetworkInterface.GetAllNetworkInterfaces();
        }
        catch (NetworkInformationException e)
        {
            Log.System.Warning("GetMacAddressByC: the network interfaces cannot be listed: {0}", e.Message);
            return "";
        }
        return PickMacAddress(interfaces.Select(static i => (i.Description, i.GetPhysicalAddress().ToString())));
    }

    /// <summary>The rule of <see cref="GetMacAddressByC"/> on a list of (description, address text).</summary>
    internal static string PickMacAddress(IEnumerable<(string Description, string Address)> interfaces)
    {
        foreach (var (description, address) in interfaces)
        {
            string text = IsAllZeros(address) ? "" : address;
            if (description == PrimaryInterface || text.Length > 0) return text;
        }
        return "";
    }

    private static bool IsAllZeros(string address)
    {
        foreach (char c in address)
            if (c != '0') return false;
        return true;
    }
}

/// <summary>
/// This install's device id, made once (32 lower-case hexadecimal digits) and kept in a preference. The
/// fake Java layer is given it at start-up, before any script runs, so it has no override slot.
/// </summary>
[NoOverrideSlots]
internal static class DeviceIds
{
    public const string PreferenceKey = "SYSTEM_DEVICE_ID";

    public static string OfThisInstall()
    {
        string id = Preferences.GetString(PreferenceKey, "");
        if (id.Length > 0) return id;
        id = Guid.NewGuid().ToString("N");
        Preferences.SetString(PreferenceKey, id);
        Preferences.Save();
        return id;
    }
}
