using Engine.Platform.Java;

namespace Engine.Platform.Sdk;

/// <summary>
/// The app-services SDK's core as the Java layer offers it: its dependency check and its default
/// application object. A thin typed front over the Java class: every answer, also one that says the
/// class or method is missing, is given back as it is, and a Java exception passes through.
/// </summary>
public static class AppServices
{
    public const string JavaClass = "ostmere.sdk.AppServices";

    /// <summary>The status of a check that found every dependency in place.</summary>
    public const string Available = "Available";

    /// <summary>
    /// Checks, and fixes where it can, the platform services the SDK depends on; answers the status's
    /// name. It may take long: callers run it off the main thread.
    /// </summary>
    public static JavaAnswer CheckAndFixDependencies() =>
        JavaInterop.CallStatic(JavaClass, "checkAndFixDependencies", JavaType.String);

    /// <summary>The SDK's default application object.</summary>
    public static JavaAnswer GetDefaultApp() => JavaInterop.CallStatic(JavaClass, "getDefaultApp", JavaType.Object);
}

/// <summary>One parameter of an analytics event: a text or a number.</summary>
public readonly record struct AnalyticsParameter(string Name, string? Text, double Number = 0, bool IsNumber = false)
{
    public static AnalyticsParameter Of(string name, string? text) => new(name, text);

    public static AnalyticsParameter Of(string name, double number) => new(name, null, number, true);
}

/// <summary>
/// The app-services SDK's analytics: collection on or off, the session timeout, and events with their
/// parameters, which travel to Java as one JSON object. A thin typed front; answers as they are.
/// </summary>
public static class AppServicesAnalytics
{
    public const string JavaClass = "ostmere.sdk.AppServicesAnalytics";

    /// <summary>The SDK's standard purchase event and its parameters.</summary>
    public const string EventPurchase = "purchase";
    public const string ParameterValue = "value";
    public const string ParameterCurrency = "currency";
    public const string ParameterItemId = "item_id";
    public const string ParameterTransactionId = "transaction_id";

    public static JavaAnswer SetAnalyticsCollectionEnabled(bool enabled) =>
        JavaInterop.CallStatic(JavaClass, "setAnalyticsCollectionEnabled", JavaType.Void, enabled);

    /// <summary>How long without activity ends a session; it travels in whole milliseconds.</summary>
    public static JavaAnswer SetSessionTimeoutDuration(TimeSpan timeout) =>
        JavaInterop.CallStatic(JavaClass, "setSessionTimeoutDuration", JavaType.Void, (long)timeout.TotalMilliseconds);

    /// <summary>
    /// Logs an event with its parameters, in their order. A number that is not finite has no JSON form
    /// and is refused (<see cref="ArgumentException"/>) before anything is sent.
    /// </summary>
    public static JavaAnswer LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return JavaInterop.CallStatic(JavaClass, "logEvent", JavaType.Void, name, ParametersJson(parameters));
    }

    /// <summary>The parameters as one JSON object, in their order ("{}" for none).</summary>
    public static string ParametersJson(IReadOnlyList<AnalyticsParameter> parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(64);
        using (var json = new System.Text.Json.Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            foreach (AnalyticsParameter p in parameters)
            {
                if (!p.IsNumber) json.WriteString(p.Name, p.Text);
                else if (double.IsFinite(p.Number)) json.WriteNumber(p.Name, p.Number);
                else throw new ArgumentException("The analytics parameter " + p.Name + " is not a finite number", nameof(parameters));
            }
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}

/// <summary>
/// The app-services SDK's crash reporter: log lines, non-fatal exception reports, the user id and custom
/// keys. A thin typed front; answers as they are. Safe from any thread.
/// </summary>
public static class AppServicesCrash
{
    public const string JavaClass = "ostmere.sdk.AppServicesCrash";

    public static JavaAnswer Log(string message) => JavaInterop.CallStatic(JavaClass, "log", JavaType.Void, message);

    public static JavaAnswer RecordException(string type, string message, string stackTrace) =>
        JavaInterop.CallStatic(JavaClass, "recordException", JavaType.Void, type, message, stackTrace);

    public static JavaAnswer SetUserId(string userId) => JavaInterop.CallStatic(JavaClass, "setUserId", JavaType.Void, userId);

    public static JavaAnswer SetCustomKey(string key, string value) =>
        JavaInterop.CallStatic(JavaClass, "setCustomKey", JavaType.Void, key, value);
}

/// <summary>The standalone crash-reporting SDK: its start, the user identifier and the application version. A thin typed front.</summary>
public static class StandaloneCrash
{
    public const string JavaClass = "ostmere.sdk.StandaloneCrash";

    public static JavaAnswer Init() => JavaInterop.CallStatic(JavaClass, "init", JavaType.Void);

    public static JavaAnswer SetUserIdentifier(string userId) =>
        JavaInterop.CallStatic(JavaClass, "setUserIdentifier", JavaType.Void, userId);

    public static JavaAnswer SetAppVersion(string version) => JavaInterop.CallStatic(JavaClass, "setAppVersion", JavaType.Void, version);
}
