using System.Security.Cryptography;
using System.Text.Json;
using Engine.Platform.Java;

namespace Engine.Platform.Sdk;

/// <summary>
/// What the desktop's fake crash reporter kept: the latest log lines and exception reports (up to
/// <see cref="Capacity"/> of each), the user id and the custom keys. Safe from any thread: the engine's
/// log lines reach it from whichever thread logged them.
/// </summary>
public sealed class FakeCrashReporter
{
    /// <summary>How many of the latest lines, and of the latest reports, are kept.</summary>
    public const int Capacity = 200;

    private readonly object _gate = new();
    private readonly Queue<string> _lines = new(Capacity);
    private readonly Queue<CrashReport> _reports = new();
    private readonly Dictionary<string, string> _keys = new(StringComparer.Ordinal);
    private string? _userId;

    /// <summary>One non-fatal exception report.</summary>
    public sealed record CrashReport(string Type, string Message, string StackTrace);

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_gate) return _lines.ToArray();
        }
    }

    public IReadOnlyList<CrashReport> Reports
    {
        get
        {
            lock (_gate) return _reports.ToArray();
        }
    }

    public string? UserId
    {
        get
        {
            lock (_gate) return _userId;
        }
    }

    /// <summary>The custom keys in key order.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Keys
    {
        get
        {
            lock (_gate) return _keys.OrderBy(k => k.Key, StringComparer.Ordinal).ToArray();
        }
    }

    internal void Log(string? line)
    {
        lock (_gate)
        {
            if (_lines.Count == Capacity) _lines.Dequeue();
            _lines.Enqueue(line ?? "");
        }
    }

    internal void Record(string? type, string? message, string? stack)
    {
        lock (_gate)
        {
            if (_reports.Count == Capacity) _reports.Dequeue();
            _reports.Enqueue(new CrashReport(type ?? "", message ?? "", stack ?? ""));
        }
    }

    internal void SetUserId(string? id)
    {
        lock (_gate) _userId = id;
    }

    internal void SetKey(string? key, string? value)
    {
        if (key is null) return;
        lock (_gate) _keys[key] = value ?? "";
    }
}

/// <summary>
/// What the desktop's fake product-analytics SDK kept: the latest events and user-property calls (up to
/// <see cref="Capacity"/>, as "kind name [id] json" lines), the super properties' latest JSON and the
/// identified id, which <see cref="DistinctId"/> answers before the device id. Main thread only.
/// </summary>
public sealed class FakeProductAnalytics
{
    public const int Capacity = 200;

    private readonly Queue<string> _records = new(Capacity);

    /// <summary>The latest events and user calls, oldest first.</summary>
    public IReadOnlyList<string> Records => _records.ToArray();

    /// <summary>The super properties Java was last told, by name (JSON values as text).</summary>
    public Dictionary<string, string> SuperProperties { get; } = new(StringComparer.Ordinal);

    public string? IdentifiedId { get; private set; }

    /// <summary>The identified id, else the device id.</summary>
    public string DistinctId(string deviceId) => IdentifiedId is { Length: > 0 } id ? id : deviceId;

    internal void Record(string line)
    {
        if (_records.Count == Capacity) _records.Dequeue();
        _records.Enqueue(line);
    }

    internal void Identify(string? id) => IdentifiedId = id;

    internal void SetSuper(string? json)
    {
        using var doc = JsonDocument.Parse(json ?? "{}");
        foreach (JsonProperty p in doc.RootElement.EnumerateObject()) SuperProperties[p.Name] = p.Value.GetRawText();
    }
}

/// <summary>
/// The SDKs of the desktop's fake Java layer: attribution, event and social analytics and the standalone
/// crash reporter (journal only), the app-services SDK with its analytics (journal only) and its crash
/// reporter (kept in <see cref="FakeCrashReporter"/>), and the channel account SDK's methods on the
/// current activity, which answer with messages to the listener object the activity was told.
/// </summary>
internal static class DesktopSdks
{
    public const string AttributionClass = "com.dulm.ni.AttributionUtil";
    public const string EventAnalyticsClass = "com.zo.util.EventAnalytics";
    public const string SocialAnalyticsClass = "com.zo.util.SocialAnalytics";

    private const string S = JniSignature.StringCode;

    public static void Add(FakeJavaLayer layer, FakeJavaInstance activity, DesktopJavaFacts facts)
    {
        layer.Class(AttributionClass).Method("logEvent", "(" + S + S + ")V");

        FakeJavaClass events = layer.Class(EventAnalyticsClass);
        events.Method("logLogin", "(" + S + ")V");
        events.Method("logEvent", "(" + S + ")V");
        events.Method("logPurchase", "(" + S + S + S + S + S + ")V");
        events.Method("logEventParams", "(" + S + S + S + S + S + ")V");

        FakeJavaClass social = layer.Class(SocialAnalyticsClass);
        social.Method("logEvent", "(" + S + ")V");
        social.Method("logEventParams", "(" + S + S + S + S + S + ")V");
        social.Method("logPurchase", "(" + S + S + S + S + ")V");

        FakeJavaClass standalone = layer.Class(StandaloneCrash.JavaClass);
        standalone.Method("init", "()V");
        standalone.Method("setUserIdentifier", "(" + S + ")V");
        standalone.Method("setAppVersion", "(" + S + ")V");

        var app = new JavaObject("ostmere.sdk.App");
        FakeJavaClass services = layer.Class(AppServices.JavaClass);
        services.Method("checkAndFixDependencies", "()" + S, _ => facts.AppServicesStatus);
        services.Method("getDefaultApp", "()Ljava/lang/Object;", _ => app);

        FakeJavaClass analytics = layer.Class(AppServicesAnalytics.JavaClass);
        analytics.Method("setAnalyticsCollectionEnabled", "(Z)V");
        analytics.Method("setSessionTimeoutDuration", "(J)V");
        analytics.Method("logEvent", "(" + S + S + ")V");

        FakeCrashReporter crash = facts.CrashReporter;
        FakeJavaClass reporter = layer.Class(AppServicesCrash.JavaClass);
        reporter.Method("log", "(" + S + ")V", args =>
        {
            crash.Log(args[0] as string);
            return null;
        });
        reporter.Method("recordException", "(" + S + S + S + ")V", args =>
        {
            crash.Record(args[0] as string, args[1] as string, args[2] as string);
            return null;
        });
        reporter.Method("setUserId", "(" + S + ")V", args =>
        {
            crash.SetUserId(args[0] as string);
            return null;
        });
        reporter.Method("setCustomKey", "(" + S + S + ")V", args =>
        {
            crash.SetKey(args[0] as string, args[1] as string);
            return null;
        });

        AddProductAnalytics(layer, facts);
        AddChannel(activity, facts);
    }

    private static void AddProductAnalytics(FakeJavaLayer layer, DesktopJavaFacts facts)
    {
        FakeProductAnalytics kept = facts.ProductAnalytics;
        FakeJavaClass c = layer.Class(ProductAnalytics.JavaClass);
        c.Method("track", "(" + S + S + S + S + S + ")V", args =>
        {
            string id = args[3] as string is { Length: > 0 } e ? " " + e : "";
            kept.Record(args[1] + " " + args[2] + id + " " + args[4]);
            return null;
        });
        c.Method("user", "(" + S + S + S + ")V", args =>
        {
            kept.Record("user." + args[1] + " " + args[2]);
            return null;
        });
        c.Method("setSuperProperties", "(" + S + S + ")V", args =>
        {
            kept.SetSuper(args[1] as string);
            return null;
        });
        c.Method("unsetSuperProperty", "(" + S + S + ")V", args =>
        {
            if (args[1] is string name) kept.SuperProperties.Remove(name);
            return null;
        });
        c.Method("clearSuperProperties", "(" + S + ")V", _ =>
        {
            kept.SuperProperties.Clear();
            return null;
        });
        c.Method("identify", "(" + S + S + ")V", args =>
        {
            kept.Identify(args[1] as string);
            return null;
        });
        c.Method("getDistinctId", "(" + S + ")" + S, _ => kept.DistinctId(facts.DeviceId));
        c.Method("getDeviceId", "(" + S + ")" + S, _ => facts.DeviceId);
        foreach (string name in new[] { "timeEvent", "login" }) c.Method(name, "(" + S + S + ")V");
        foreach (string name in new[] { "logout", "flush", "optOutTracking", "optInTracking", "optOutTrackingAndDeleteUser" })
            c.Method(name, "(" + S + ")V");
        c.Method("calibrateTime", "(" + S + "J)V");
        c.Method("enableTracking", "(" + S + "Z)V");
        c.Method("enableAutoTrack", "(" + S + "I)V");
        c.Method("enableLog", "(Z)V");
    }

    private static void AddChannel(FakeJavaInstance a, DesktopJavaFacts facts)
    {
        string? listener = null;
        void Send(string method, string text)
        {
            // Nothing is sent before the activity was told where its messages go.
            if (Volatile.Read(ref listener) is { Length: > 0 } name) JavaMessages.Send(name, method, text);
        }
        a.Method("setListenerObjectName", "(" + S + ")V", args =>
        {
            Volatile.Write(ref listener, args[0] as string);
            Send("onInitSuccess", "");
            return null;
        });
        a.Method("requestLogin", "()V", _ =>
        {
            // The token is a fresh secret of each login: it goes into the message only, never a log.
            Send("onLoginSuccess", Json(
                ("userId", facts.ChannelUserId),
                ("userToken", RandomNumberGenerator.GetHexString(32, lowercase: true)),
                ("userName", facts.ChannelUserName),
                ("msg", "")));
            return null;
        });
        a.Method("requestLogout", "()V", _ =>
        {
            Send("onLogoutSuccess", "");
            return null;
        });
        a.Method("exitGame", "()V", _ =>
        {
            Send("onExitSuccess", "");
            return null;
        });
        a.Method("callFunctionCustom", "(I" + S + ")V", args =>
        {
            Send("onCallFuncWithCB", args[1] as string ?? "");
            return null;
        });
        a.Method("getConfigValue", "(" + S + ")" + S, args => args[0] as string == "channel_id" ? facts.ChannelId : null);
        a.Method("callSDKShare", "(" + S + S + S + ")V", _ =>
        {
            Send("onShareResult", Json(("callType", "share"), ("msg", "success")));
            return null;
        });
        a.Method("enterUserCenter", "()V");
    }

    private static string Json(params (string Key, string Value)[] members)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(128);
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            foreach (var (key, value) in members) json.WriteString(key, value);
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
