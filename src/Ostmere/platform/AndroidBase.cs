using Engine;

namespace Ostmere;

/// <summary>
/// The way into the Android side for everything that has no SDK bridge of its own: static methods of the
/// maker's utility class and methods of the current activity, each one call with a fixed name, argument
/// order and result type. Nothing is caught: a missing class, method or activity, or a Java exception,
/// reaches the caller (a script sees a script error). The one instance is made on first use; when making
/// it fails nothing is stored and the next use tries again. Main thread only.
/// </summary>
[NoOverrideSlots]
public sealed class AndroidBase
{
    public const string UtilClass = "com.zo.util.GameCallJava";

    /// <summary>The split-package download SDK's own folder beside the application's "files" folder.</summary>
    public const string SplitPackSdkFolder = "splitpack_sdk";

    private static AndroidBase? s_instance;

    private readonly JavaObject _activity;

    private AndroidBase()
    {
        _activity = JavaCalls.Check(JavaInterop.ReadStaticField(JavaInterop.PlayerClass, "currentActivity"), JavaInterop.PlayerClass, "currentActivity") as JavaObject
            ?? throw new JavaUnavailableException(JavaInterop.PlayerClass + ".currentActivity", "no current activity");
        UtilClassRef = JavaInterop.FindClass(UtilClass) ?? throw new JavaUnavailableException(UtilClass, "class not found");
    }

    /// <summary>The bridge, made on first use.</summary>
    public static AndroidBase instance => s_instance ??= new AndroidBase();

    /// <summary>The current activity, read once when the bridge was made.</summary>
    public JavaObject Activity => _activity;

    /// <summary>The utility class, looked up once when the bridge was made.</summary>
    public JavaObject UtilClassRef { get; }

    // ----- the utility class -----

    /// <summary>A statistics event with its map; a null value travels as a Java null.</summary>
    public void AddEvent(string eventName, IReadOnlyDictionary<string, string?>? map) =>
        JavaCalls.Void(UtilClass, "addDUStatisticsEvent", _activity, eventName, AndroidUtil.DicToMap(map));

    public void LogEventBase(string eventName, string json) => JavaCalls.Void(UtilClass, "logEventBase", _activity, eventName, json);

    public string? GetDevice() => JavaCalls.Text(UtilClass, "getDevice");
    public string? GetSysVersion() => JavaCalls.Text(UtilClass, "getSysVersion");
    public string? GetAppId() => JavaCalls.Text(UtilClass, "getAppId");
    public string? GetOSVersion() => JavaCalls.Text(UtilClass, "getOSVersion");
    public string? GetBuild() => JavaCalls.Text(UtilClass, "getBuild");
    public string? GetDeviceType() => JavaCalls.Text(UtilClass, "getDeviceType");
    public string? GetImei() => JavaCalls.Text(UtilClass, "getImei");
    public string? GetSnCode() => JavaCalls.Text(UtilClass, "getSnCode");
    public string? GetGameId() => JavaCalls.Text(UtilClass, "getGameId");
    public string? GetChannelId() => JavaCalls.Text(UtilClass, "getChannelId");
    public string? GetMac() => JavaCalls.Text(UtilClass, "getMac");
    public string? GetSubApp() => JavaCalls.Text(UtilClass, "getSubApp");
    public string? GetAndroidId() => JavaCalls.Text(UtilClass, "getAndroidId");
    public string? GetOaid() => JavaCalls.Text(UtilClass, "getOaid");

    /// <summary>1: a notch; -1: the Java side cannot tell; anything else: no notch.</summary>
    public int HasNotchScreen() => JavaCalls.Int(UtilClass, "hasNotchScreen", _activity);
    public int HasNotchInVendorA() => JavaCalls.Int(UtilClass, "hasNotchInVendorA", _activity);
    public int HasNotchInVendorB() => JavaCalls.Int(UtilClass, "hasNotchInVendorB", _activity);
    public int HasNotchInVendorC() => JavaCalls.Int(UtilClass, "hasNotchInVendorC", _activity);
    public int HasNotchInVendorD() => JavaCalls.Int(UtilClass, "hasNotchInVendorD");
    public int HasNotchAfterAndroidPVersion() => JavaCalls.Int(UtilClass, "hasNotchAfterAndroidPVersion");

    /// <summary>In screen pixels.</summary>
    public int GetStatusBarHeight() => JavaCalls.Int(UtilClass, "getStatusBarHeight", _activity);

    /// <summary>In screen pixels.</summary>
    public int GetStatusBottomHeight() => JavaCalls.Int(UtilClass, "getStatusBottomHeight", _activity);

    public string? GetMacAddress() => JavaCalls.Text(UtilClass, "getMacAddress");
    public string? GetCpuName() => JavaCalls.Text(UtilClass, "getCpuName");
    public string? GetPackageName() => JavaCalls.Text(UtilClass, "getPackageName", _activity);
    public string? GetAppName() => JavaCalls.Text(UtilClass, "getAppName", _activity);
    public bool GetRegisterPushFlag() => JavaCalls.Bool(UtilClass, "getRegisterPushFlag");
    public string? GetRushToken() => JavaCalls.Text(UtilClass, "getPushToken", _activity);
    public bool IsCpu64() => JavaCalls.Bool(UtilClass, "isCpu64");
    public double GetUsedMemory() => JavaCalls.Double(UtilClass, "usedMemory", _activity);
    public double GetAvailableMemory() => JavaCalls.Double(UtilClass, "availableMemory", _activity);
    public void RegisterPush() => JavaCalls.Void(UtilClass, "registerPush", _activity);
    public void OpenOtherPush() => JavaCalls.Void(UtilClass, "openOtherPush", _activity);
    public void OpenVendorDPush() => JavaCalls.Void(UtilClass, "openVendorDPush", _activity);
    public void SetAppId(string appId) => JavaCalls.Void(UtilClass, "setAppId", appId);
    public void SetAppKey(string appKey) => JavaCalls.Void(UtilClass, "setAppKey", appKey);
    public void SetStringToClipboard(string text) => JavaCalls.Void(UtilClass, "setStringToClipboard", _activity, text);
    public bool GetLibFileExist(string fileName) => JavaCalls.Bool(UtilClass, "getLibFileExist", _activity, fileName);
    public void RestartApp() => JavaCalls.Void(UtilClass, "restartApp", _activity);
    public string? GetApplicationInnerDir() => JavaCalls.Text(UtilClass, "GetApplicationInnerDir", _activity);

    // ----- the current activity -----

    /// <summary>Opens the native edit dialog. The request travels as JSON, hidden in the call's text form (it may hold a password).</summary>
    public void ShowEditBox(EditBoxMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        JavaCalls.OnConfidential(_activity, "ShowEditBoxDialog", message.ToJson());
    }

    public void SetEditBoxString(string text) => JavaCalls.OnConfidential(_activity, "SetEditBoxString", text);

    public void CloseEditBox() => JavaCalls.On(_activity, "CloseEditBoxDialog", JavaType.Void);

    public void CloseLogoView() => JavaCalls.On(_activity, "CloseLogoView", JavaType.Void);

    public int CheckSelfPermission(string permission) => (int)JavaCalls.On(_activity, "checkSelfPermission", JavaType.Int, permission)!;

    /// <summary>The callback becomes the message receiver's one-shot permission answer, replacing one still waiting; then Java is asked.</summary>
    public void RequestPermission(string permission, int requestCode, Action<string>? callback)
    {
        NativeManager.GetInstance()?.SetPermissionResult(callback);
        JavaCalls.On(_activity, "requestPermission", JavaType.Void, permission, requestCode);
    }

    public bool ShouldShowRequestPermissionRationale(string permission) =>
        (bool)JavaCalls.On(_activity, "shouldShowRequestPermissionRationale", JavaType.Boolean, permission)!;

    public void OpenApplicationSettings() => JavaCalls.On(_activity, "openApplicationSettings", JavaType.Void);

    public string? GetLanguage() => (string?)JavaCalls.On(_activity, "getLanguage", JavaType.String);
    public string? GetCountry() => (string?)JavaCalls.On(_activity, "getCountry", JavaType.String);
    public string? GetLanguageTag() => (string?)JavaCalls.On(_activity, "getLanguageTag", JavaType.String);

    // ----- derived -----

    /// <summary>
    /// The split-package SDK's cache folder ("…/" + SDK folder + "/cacheFiles/"), which sits beside the
    /// application's "files" folder: the inner folder is cut before its last whole path segment "files".
    /// The empty text when the inner folder has no such segment or the cache folder does not exist.
    /// </summary>
    public string GetSplitPackInnerDir()
    {
        string? front = FrontOfFilesSegment(GetApplicationInnerDir() ?? "");
        if (front is null) return "";
        string folder = front + SplitPackSdkFolder + "/cacheFiles/";
        return Directory.Exists(folder) ? folder : "";
    }

    /// <summary>The path up to and including the "/" in front of its last whole segment "files"; null without one.</summary>
    internal static string? FrontOfFilesSegment(string path)
    {
        const string segment = "files";
        for (int i = path.LastIndexOf(segment, StringComparison.Ordinal); i >= 0;
             i = i == 0 ? -1 : path.LastIndexOf(segment, i - 1, StringComparison.Ordinal))
        {
            bool startsSegment = i == 0 || path[i - 1] == '/';
            bool endsSegment = i + segment.Length == path.Length || path[i + segment.Length] == '/';
            if (startsSegment && endsSegment) return path[..i];
        }
        return null;
    }

    internal static void ResetForTests() => s_instance = null;
}

/// <summary>Conversions for the Android calls.</summary>
[NoOverrideSlots]
public static class AndroidUtil
{
    /// <summary>
    /// A new java.util.HashMap with the map's entries, put in its order (a null value is put as a Java
    /// null); no map (Java null) for a missing or empty one.
    /// </summary>
    public static JavaObject? DicToMap(IReadOnlyDictionary<string, string?>? map)
    {
        if (map is null || map.Count == 0) return null;
        var hashMap = (JavaObject)JavaCalls.Check(JavaInterop.Construct("java.util.HashMap"), "java.util.HashMap", JavaInterop.ConstructorName)!;
        foreach (KeyValuePair<string, string?> entry in map)
            JavaCalls.On(hashMap, "put", JavaType.Any, entry.Key, entry.Value);
        return hashMap;
    }
}
