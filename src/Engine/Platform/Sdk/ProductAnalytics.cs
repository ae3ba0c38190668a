using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Engine.Platform.Java;

namespace Engine.Platform.Sdk;

/// <summary>
/// The product-analytics SDK as the Java layer offers it: events with properties, super properties,
/// user properties, automatic tracking, identity and opt-out, each instance named by an application id.
/// The front keeps the configured application ids and the default one, and the static super
/// properties; before each event it asks the dynamic provider and sends super, dynamic and event
/// properties merged into one JSON object (a later source replaces an earlier one's key). Every other
/// call goes to Java one to one. Answers are given back as they are; a Java exception passes through.
/// Main thread only.
/// </summary>
public static class ProductAnalytics
{
    public const string JavaClass = "ostmere.sdk.ProductAnalytics";

    /// <summary>The application id used when none is configured.</summary>
    public const string DefaultAppId = "desktop";

    /// <summary>The event kinds that <see cref="Track"/> sends.</summary>
    public const string KindTrack = "track";
    public const string KindFirst = "first";
    public const string KindUpdatable = "updatable";
    public const string KindOverwritable = "overwritable";

    /// <summary>The user-property kinds that <see cref="User"/> sends.</summary>
    public const string UserSet = "set";
    public const string UserSetOnce = "setOnce";
    public const string UserAdd = "add";

    /// <summary>The automatic tracking flags of every automatic event: start 1, end 2, crash 16, install 32.</summary>
    public const int AllAutoTrack = 51;

    private static string[] s_appIds = [DefaultAppId];
    private static int s_defaultIndex;
    private static readonly Dictionary<string, object?> s_super = new(StringComparer.Ordinal);
    private static readonly ArrayBufferWriter<byte> s_buffer = new(256);
    private static Utf8JsonWriter? s_json;

    /// <summary>Asked at each event for the dynamic super properties; null: none.</summary>
    public static Func<IReadOnlyDictionary<string, object?>?>? DynamicProvider { get; set; }

    /// <summary>
    /// Sets the application ids from a comma-separated list (blanks dropped); an empty list leaves
    /// <see cref="DefaultAppId"/>. The default index goes back to 0.
    /// </summary>
    public static void Configure(string? appIds)
    {
        string[] ids = (appIds ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        s_appIds = ids.Length > 0 ? ids : [DefaultAppId];
        s_defaultIndex = 0;
    }

    public static IReadOnlyList<string> AppIds => s_appIds;

    public static string DefaultApp => s_appIds[s_defaultIndex];

    /// <summary>Chooses the default instance; an index outside the list is refused and changes nothing.</summary>
    public static bool SetDefaultAppIdIndex(int index)
    {
        if (index < 0 || index >= s_appIds.Length)
        {
            EngineLog.Error("The analytics application index " + index.ToString(CultureInfo.InvariantCulture)
                + " is outside the " + s_appIds.Length.ToString(CultureInfo.InvariantCulture) + " configured ids");
            return false;
        }
        s_defaultIndex = index;
        return true;
    }

    /// <summary>
    /// Sends an event of a kind (<see cref="KindTrack"/>...) with its id ("" for a plain event) and the
    /// merged properties. A value without a JSON form (not a text, bool, number or null) is refused
    /// with <see cref="ArgumentException"/> before anything is sent.
    /// </summary>
    public static JavaAnswer Track(string kind, string name, string eventId, IReadOnlyDictionary<string, object?> properties)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(properties);
        IReadOnlyDictionary<string, object?>? dynamic = DynamicProvider?.Invoke();
        string json = Merge(s_super, dynamic, properties);
        return JavaInterop.CallStatic(JavaClass, "track", JavaType.Void, DefaultApp, kind, name, eventId ?? "", json);
    }

    /// <summary>Sends user properties of a kind (<see cref="UserSet"/>...).</summary>
    public static JavaAnswer User(string kind, IReadOnlyDictionary<string, object?> properties)
    {
        ArgumentNullException.ThrowIfNull(properties);
        return JavaInterop.CallStatic(JavaClass, "user", JavaType.Void, DefaultApp, kind, Merge(null, null, properties));
    }

    public static JavaAnswer TimeEvent(string name) => Call("timeEvent", JavaType.Void, name);

    /// <summary>Adds or replaces static super properties, kept here and told to Java.</summary>
    public static JavaAnswer SetSuperProperties(IReadOnlyDictionary<string, object?> properties)
    {
        ArgumentNullException.ThrowIfNull(properties);
        string json = Merge(null, null, properties);
        foreach (var (key, value) in properties) s_super[key] = value;
        return Call("setSuperProperties", JavaType.Void, json);
    }

    public static JavaAnswer UnsetSuperProperty(string name)
    {
        s_super.Remove(name);
        return Call("unsetSuperProperty", JavaType.Void, name);
    }

    public static JavaAnswer ClearSuperProperties()
    {
        s_super.Clear();
        return Call("clearSuperProperties", JavaType.Void);
    }

    /// <summary>A copy of the static super properties.</summary>
    public static Dictionary<string, object?> GetSuperProperties() => new(s_super, StringComparer.Ordinal);

    public static JavaAnswer Identify(string id) => Call("identify", JavaType.Void, id);
    public static JavaAnswer GetDistinctId() => Call("getDistinctId", JavaType.String);
    public static JavaAnswer Login(string account) => Call("login", JavaType.Void, account);
    public static JavaAnswer Logout() => Call("logout", JavaType.Void);
    public static JavaAnswer GetDeviceId() => Call("getDeviceId", JavaType.String);
    public static JavaAnswer Flush() => Call("flush", JavaType.Void);
    public static JavaAnswer CalibrateTime(long timestamp) => Call("calibrateTime", JavaType.Void, timestamp);
    public static JavaAnswer EnableTracking(bool enabled) => Call("enableTracking", JavaType.Void, enabled);
    public static JavaAnswer OptOutTracking() => Call("optOutTracking", JavaType.Void);
    public static JavaAnswer OptInTracking() => Call("optInTracking", JavaType.Void);
    public static JavaAnswer OptOutTrackingAndDeleteUser() => Call("optOutTrackingAndDeleteUser", JavaType.Void);
    public static JavaAnswer EnableAutoTrack(int flags) => Call("enableAutoTrack", JavaType.Void, flags);

    /// <summary>Switches the SDK's own log output and its native log output (not per application).</summary>
    public static JavaAnswer EnableLog(bool enabled) => JavaInterop.CallStatic(JavaClass, "enableLog", JavaType.Void, enabled);

    private static JavaAnswer Call(string method, JavaType returns, params object?[] args)
    {
        var all = new object?[args.Length + 1];
        all[0] = DefaultApp;
        args.CopyTo(all, 1);
        return JavaInterop.CallStatic(JavaClass, method, returns, all);
    }

    /// <summary>One JSON object of the three maps, in that order, a later map's key replacing an earlier one's.</summary>
    public static string Merge(IReadOnlyDictionary<string, object?>? super, IReadOnlyDictionary<string, object?>? dynamic,
        IReadOnlyDictionary<string, object?> properties)
    {
        s_buffer.ResetWrittenCount();
        Utf8JsonWriter json = s_json ??= new Utf8JsonWriter(s_buffer);
        json.Reset(s_buffer);
        json.WriteStartObject();
        if (super is not null)
            foreach (var (key, value) in super)
                if (dynamic?.ContainsKey(key) != true && !properties.ContainsKey(key)) Write(json, key, value);
        if (dynamic is not null)
            foreach (var (key, value) in dynamic)
                if (!properties.ContainsKey(key)) Write(json, key, value);
        foreach (var (key, value) in properties) Write(json, key, value);
        json.WriteEndObject();
        json.Flush();
        return System.Text.Encoding.UTF8.GetString(s_buffer.WrittenSpan);
    }

    private static void Write(Utf8JsonWriter json, string key, object? value)
    {
        switch (value)
        {
            case null: json.WriteNull(key); break;
            case string s: json.WriteString(key, s); break;
            case bool b: json.WriteBoolean(key, b); break;
            case int i: json.WriteNumber(key, i); break;
            case long l: json.WriteNumber(key, l); break;
            case double d when double.IsFinite(d):
                if (d == Math.Floor(d) && Math.Abs(d) < 9e15) json.WriteNumber(key, (long)d);
                else json.WriteNumber(key, d);
                break;
            case float f when float.IsFinite(f): json.WriteNumber(key, f); break;
            default:
                json.Reset(s_buffer);
                throw new ArgumentException("The analytics property " + key + " has no JSON form: " + value, nameof(value));
        }
    }

    internal static void ResetForTests()
    {
        s_appIds = [DefaultAppId];
        s_defaultIndex = 0;
        s_super.Clear();
        DynamicProvider = null;
    }
}
