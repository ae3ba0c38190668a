using System.Globalization;
using System.Text.Json;
using Engine.Platform;
using Engine.UI;
using Engine.Values;

namespace Engine.Platform.Java;

/// <summary>The answers of the desktop's fake Java layer that come from settings.</summary>
public sealed class DesktopJavaFacts
{
    /// <summary>The scene object that the Java side's general messages go to.</summary>
    public string MessageObject { get; init; } = "Main";

    public string AppId { get; init; } = "";
    public string GameId { get; init; } = "";
    public string ChannelId { get; init; } = "";
    public string SubApp { get; init; } = "";
    /// <summary>The device id that "getDevice" and "getAndroidId" answer.</summary>
    public string DeviceId { get; init; } = "desktop";

    /// <summary>The channel account SDK's user of a login and its name.</summary>
    public string ChannelUserId { get; init; } = "desktop-player";
    public string ChannelUserName { get; init; } = "Ostmere player";

    /// <summary>The status name that the app-services SDK's dependency check answers.</summary>
    public string AppServicesStatus { get; init; } = Sdk.AppServices.Available;

    /// <summary>What the fake crash reporter was given (not a setting: the layer fills it).</summary>
    public Sdk.FakeCrashReporter CrashReporter { get; } = new();

    /// <summary>Whether the game runs in a cloud-gaming host ("isHostCloudGameEnv"); it may change while the program runs.</summary>
    public bool CloudHost { get; set; }

    /// <summary>The cloud host's first data ("getFirstData").</summary>
    public string CloudFirstData { get; init; } = "";

    /// <summary>What the fake product-analytics SDK was given (not a setting: the layer fills it).</summary>
    public Sdk.FakeProductAnalytics ProductAnalytics { get; } = new();
    public string PackageName { get; init; } = "";
    public string AppName { get; init; } = "";

    /// <summary>The application's inner folder (the one ending in "files"); empty: none.</summary>
    public string ApplicationInnerDir { get; init; } = "";

    private int _notchScreen;
    private int _statusBarHeight;
    private int _statusBottomHeight;

    /// <summary>
    /// The answer of "hasNotchScreen": 1 the screen has a notch, 0 it has none, -1 the check failed.
    /// It may change while the program runs; any other value is refused with an error.
    /// </summary>
    public int NotchScreen
    {
        get => _notchScreen;
        set
        {
            if (value is < -1 or > 1)
            {
                EngineLog.Error("The fake Java layer's notch answer must be -1, 0 or 1, not " + value + "; it stays " + _notchScreen);
                return;
            }
            _notchScreen = value;
        }
    }

    /// <summary>The answer of "getStatusBarHeight": the top notch band in screen pixels (not negative).</summary>
    public int StatusBarHeight
    {
        get => _statusBarHeight;
        set => _statusBarHeight = Pixels(value, "status bar height", _statusBarHeight);
    }

    /// <summary>The answer of "getStatusBottomHeight": the bottom inset in screen pixels (not negative).</summary>
    public int StatusBottomHeight
    {
        get => _statusBottomHeight;
        set => _statusBottomHeight = Pixels(value, "status bottom height", _statusBottomHeight);
    }

    private static int Pixels(int value, string what, int old)
    {
        if (value >= 0) return value;
        EngineLog.Error("The fake Java layer's " + what + " must not be negative, not " + value + "; it stays " + old);
        return old;
    }
}

/// <summary>
/// The fake Java layer of the desktop build and of tests: the maker's utility classes with desktop answers
/// (the notch answers and the identifiers from the settings, by default no notch and status bars of 0,
/// memory from this machine, the clipboard as the engine's <see cref="Clipboard"/>), the chat, share
/// and cloud-gaming classes, the SDKs of <see cref="Sdk.DesktopSdks"/>, and the engine player class whose
/// "currentActivity" is an activity with the edit dialog (shown as the <see cref="EditOverlay"/>), the
/// logo, the permission, the language and the channel account methods.
/// A permission request is granted at once, answered by the "OnPermissionResult" message.
/// </summary>
public static class DesktopJava
{
    public const string GameCallJavaClass = "com.zo.util.GameCallJava";
    public const string ServiceChatClass = "com.zo.util.ServiceChatUtil";
    public const string ShareClass = "com.zo.util.ShareUtil";
    public const string MiniGameClass = "com.zo.util.MiniGameUtil";
    public const string ActivityClass = "ostmere.engine.PlayerActivity";
    public const string FileJavaClass = "java.io.File";
    public const string UriJavaClass = "android.net.Uri";
    public const string IntentJavaClass = "android.content.Intent";
    private const string IntentCode = "Landroid/content/Intent;";

    private const string S = JniSignature.StringCode;
    private const string Activity = "Landroid/app/Activity;";
    private const string HashMap = "Ljava/util/HashMap;";

    /// <summary>The Java answer of checkSelfPermission for a granted permission.</summary>
    public const int PermissionGranted = 0;

    private static DesktopJavaFacts? s_installed;

    /// <summary>
    /// The facts the installed layer answers from, or null before <see cref="Install"/>: changing their
    /// notch answers changes what the next notch query returns.
    /// </summary>
    public static DesktopJavaFacts? Installed => s_installed;

    /// <summary>Builds the layer, installs it as the interop's back end and gives it (tests add their own fakes to it).</summary>
    public static FakeJavaLayer Install(DesktopJavaFacts? facts = null)
    {
        facts ??= new DesktopJavaFacts();
        FakeJavaLayer layer = Build(facts);
        JavaInterop.Backend = layer;
        s_installed = facts;
        return layer;
    }

    /// <summary>Forgets the installed facts (the interop's own reset drops the layer).</summary>
    internal static void ResetForTests() => s_installed = null;

    public static FakeJavaLayer Build(DesktopJavaFacts facts)
    {
        ArgumentNullException.ThrowIfNull(facts);
        var layer = new FakeJavaLayer();
        var activity = new FakeJavaInstance(ActivityClass);
        layer.Class(JavaInterop.PlayerClass).Field("currentActivity", activity.Object);
        AddGameCallJava(layer.Class(GameCallJavaClass), facts);
        AddActivity(activity, facts);
        Sdk.DesktopSdks.Add(layer, activity, facts);
        AddInstallerClasses(layer, activity);

        FakeJavaClass chat = layer.Class(ServiceChatClass);
        chat.Method("logout", "()V");
        chat.Method("open", "(" + S + S + S + S + ")Z", _ => true);
        chat.Method("openOnly", "(" + S + S + ")V");
        chat.Method("addUnreadCountChangeListener", "(Z)V");
        chat.Method("getUnreadCount", "()I", _ => 0);
        chat.Method("setLanguage", "(" + S + ")V");

        layer.Class(ShareClass).Method("callShare", "(" + S + ")V",
            _ => Answer(facts, "OnShareCallback", "success"));

        // The cloud host's answers are read at each call, so switching the host on at run time takes effect.
        string? receiver = null;
        FakeJavaClass mini = layer.Class(MiniGameClass);
        mini.Method("setReceiverObjectName", "(" + S + ")V", args =>
        {
            receiver = args[0] as string;
            return null;
        });
        mini.Method("isHostCloudGameEnv", "()Z", _ => facts.CloudHost);
        mini.Method("getFirstData", "()" + S, _ => facts.CloudFirstData);
        mini.Method("sendRemoteData", "(" + S + ")V", args =>
        {
            if (facts.CloudHost && receiver is { Length: > 0 } name) JavaMessages.Send(name, "OnCloudSdkRemoteData", args[0] as string ?? "");
            return null;
        });
        return layer;
    }

    private static object? Answer(DesktopJavaFacts facts, string method, string text)
    {
        JavaMessages.Send(facts.MessageObject, method, text);
        return null;
    }

    private static void AddGameCallJava(FakeJavaClass c, DesktopJavaFacts facts)
    {
        c.Method("addDUStatisticsEvent", "(" + Activity + S + HashMap + ")V");
        c.Method("logEventBase", "(" + Activity + S + S + ")V");
        string os = Environment.OSVersion.VersionString;
        (string Name, Func<string?> Value)[] texts =
        [
            ("getDevice", () => facts.DeviceId),
            ("getSysVersion", () => os),
            ("getAppId", () => facts.AppId),
            ("getOSVersion", () => os),
            ("getBuild", () => Environment.Version.ToString()),
            ("getDeviceType", () => "desktop"),
            ("getImei", () => ""),
            ("getSnCode", () => ""),
            ("getGameId", () => facts.GameId),
            ("getChannelId", () => facts.ChannelId),
            ("getMac", () => ""),
            ("getSubApp", () => facts.SubApp),
            ("getAndroidId", () => facts.DeviceId),
            ("getOaid", () => ""),
            ("getMacAddress", () => ""),
            ("getCpuName", () => System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture.ToString()),
        ];
        foreach (var (name, value) in texts) c.Method(name, "()" + S, _ => value());
        // The notch answers are read at each call, so they follow changes made while the program runs.
        c.Method("hasNotchScreen", "(" + Activity + ")I", _ => facts.NotchScreen);
        c.Method("getStatusBarHeight", "(" + Activity + ")I", _ => facts.StatusBarHeight);
        c.Method("getStatusBottomHeight", "(" + Activity + ")I", _ => facts.StatusBottomHeight);
        foreach (string name in new[] { "hasNotchInVendorA", "hasNotchInVendorB", "hasNotchInVendorC" })
            c.Method(name, "(" + Activity + ")I", _ => 0);
        c.Method("hasNotchInVendorD", "()I", _ => 0);
        c.Method("hasNotchAfterAndroidPVersion", "()I", _ => 0);
        c.Method("getPackageName", "(" + Activity + ")" + S, _ => facts.PackageName);
        c.Method("getAppName", "(" + Activity + ")" + S, _ => facts.AppName);
        c.Method("getRegisterPushFlag", "()Z", _ => false);
        c.Method("getPushToken", "(" + Activity + ")" + S, _ => "");
        c.Method("isCpu64", "()Z", _ => Environment.Is64BitProcess);
        c.Method("usedMemory", "(" + Activity + ")D", _ => Environment.WorkingSet / (1024.0 * 1024.0));
        c.Method("availableMemory", "(" + Activity + ")D",
            _ => Math.Max(0, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes - Environment.WorkingSet) / (1024.0 * 1024.0));
        c.Method("registerPush", "(" + Activity + ")V");
        c.Method("openOtherPush", "(" + Activity + ")V");
        c.Method("openVendorDPush", "(" + Activity + ")V");
        c.Method("setAppId", "(" + S + ")V");
        c.Method("setAppKey", "(" + S + ")V");
        c.Method("setStringToClipboard", "(" + Activity + S + ")V", args =>
        {
            Clipboard.SetText(args[1] as string);
            return null;
        });
        c.Method("getLibFileExist", "(" + Activity + S + ")Z", _ => false);
        c.Method("restartApp", "(" + Activity + ")V");
        c.Method("GetApplicationInnerDir", "(" + Activity + ")" + S, _ => facts.ApplicationInnerDir);
    }

    private static void AddActivity(FakeJavaInstance a, DesktopJavaFacts facts)
    {
        a.Method("ShowEditBoxDialog", "(" + S + ")V", args =>
        {
            ShowEditBoxDialog(args[0] as string, facts.MessageObject);
            return null;
        });
        a.Method("SetEditBoxString", "(" + S + ")V", args =>
        {
            EditOverlay.SetText(args[0] as string);
            return null;
        });
        a.Method("CloseEditBoxDialog", "()V", _ =>
        {
            EditOverlay.Close();
            return null;
        });
        a.Method("CloseLogoView", "()V", _ => Answer(facts, "OnLogoEnd", ""));
        a.Method("checkSelfPermission", "(" + S + ")I", _ => PermissionGranted);
        a.Method("requestPermission", "(" + S + "I)V", _ => Answer(facts, "OnPermissionResult", "granted"));
        a.Method("shouldShowRequestPermissionRationale", "(" + S + ")Z", _ => false);
        a.Method("openApplicationSettings", "()V");
        a.Method("getLanguage", "()" + S, _ => CultureInfo.CurrentUICulture.TwoLetterISOLanguageName);
        a.Method("getCountry", "()" + S, _ => Region());
        a.Method("getLanguageTag", "()" + S, _ => CultureInfo.CurrentUICulture.Name);
    }

    /// <summary>
    /// What handing a package to the installer calls: java.io.File and android.net.Uri.fromFile over a
    /// path, an android.content.Intent with its data, type and flags, and the activity's startActivity
    /// and finish. Nothing is installed; the interop's journal records every call.
    /// </summary>
    private static void AddInstallerClasses(FakeJavaLayer layer, FakeJavaInstance activity)
    {
        layer.Class(FileJavaClass).Constructor = args => new JavaObject(FileJavaClass, args.Length == 1 ? args[0] as string : null);
        layer.Class(UriJavaClass).Method("fromFile", "(Ljava/io/File;)Landroid/net/Uri;",
            args => new JavaObject(UriJavaClass, "file://" + ((args[0] as JavaObject)?.Payload as string)));
        FakeJavaClass intents = layer.Class(IntentJavaClass);
        intents.Field("ACTION_VIEW", "android.intent.action.VIEW");
        intents.Field("FLAG_ACTIVITY_NEW_TASK", 0x10000000);
        intents.Constructor = _ =>
        {
            var intent = new FakeJavaInstance(IntentJavaClass);
            intent.Method("setDataAndType", "(Landroid/net/Uri;" + S + ")" + IntentCode, _ => intent.Object);
            intent.Method("addFlags", "(I)" + IntentCode, _ => intent.Object);
            return intent.Object;
        };
        activity.Method("startActivity", "(" + IntentCode + ")V");
        activity.Method("finish", "()V");
    }

    private static string Region()
    {
        try { return new RegionInfo(CultureInfo.CurrentUICulture.Name).TwoLetterISORegionName; }
        catch (ArgumentException) { return ""; }
    }

    /// <summary>
    /// Opens the overlay for a dialog request. A request that does not parse, or whose box is not inside
    /// the screen, opens nothing and sends nothing; the warning never repeats the request, which may hold
    /// a password.
    /// </summary>
    internal static void ShowEditBoxDialog(string? json, string messageObject)
    {
        EditOverlayRequest? request = ParseRequest(json, messageObject);
        if (request is null)
        {
            EngineLog.Warning("ShowEditBoxDialog: the request is not a dialog request; no dialog opened");
            return;
        }
        if (!(request.Width > 0 && request.Height > 0 && request.X >= 0 && request.Y >= 0
              && request.X + request.Width <= Device.ScreenWidth && request.Y + request.Height <= Device.ScreenHeight))
        {
            EngineLog.Warning("ShowEditBoxDialog: the dialog's box is not inside the screen; no dialog opened");
            return;
        }
        EditOverlay.Open(request);
    }

    private static EditOverlayRequest? ParseRequest(string? json, string messageObject)
    {
        if (string.IsNullOrEmpty(json)) return null;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json);
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            Color color = new(0f, 0f, 0f, 1f);
            if (root.TryGetProperty("fontColor", out JsonElement fc) && fc.ValueKind == JsonValueKind.Object)
                color = new Color(Float(fc, "r", 0f), Float(fc, "g", 0f), Float(fc, "b", 0f), Float(fc, "a", 1f));
            return new EditOverlayRequest
            {
                Title = Text(root, "title"),
                Content = Text(root, "content"),
                MaxLength = root.TryGetProperty("maxLength", out JsonElement max) ? max.GetInt32() : 0,
                Multiline = root.TryGetProperty("multiline", out JsonElement multi) && multi.GetBoolean(),
                X = Float(root, "x", float.NaN),
                Y = Float(root, "y", float.NaN),
                Width = Float(root, "width", float.NaN),
                Height = Float(root, "height", float.NaN),
                FontColor = color,
                FontSize = Float(root, "fontSize", 0f),
                ShouldCloseAfterSend = root.TryGetProperty("shouldCloseAfterSend", out JsonElement close) && close.GetBoolean(),
                MessageObject = messageObject,
            };
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    private static string Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    private static float Float(JsonElement e, string name, float missing) =>
        e.TryGetProperty(name, out JsonElement v) ? v.GetSingle() : missing;
}
