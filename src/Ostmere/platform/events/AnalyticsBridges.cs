using System.Globalization;
using Engine;
using Engine.Platform.Sdk;

namespace Ostmere;

/// <summary>
/// One analytics Java class with its log tag: each call writes the tag, the operation's label and the
/// arguments (joined without separators) to the engine's log and then calls the static method.
/// Failures of the call reach the caller.
/// </summary>
[NoOverrideSlots]
public abstract class AnalyticsJavaClass(string javaClass, string tag)
{
    public string JavaClass { get; } = javaClass;

    public string Tag { get; } = tag;

    protected void Send(string label, string method, params string?[] args)
    {
        EngineLog.Log(Tag + label + string.Concat(args));
        JavaCalls.Void(JavaClass, method, args);
    }
}

/// <summary>The event-analytics Java class com.zo.util.EventAnalytics; made on first use.</summary>
[NoOverrideSlots]
public sealed class EventAnalyticsAndroid : AnalyticsJavaClass
{
    private static EventAnalyticsAndroid? s_instance;

    private EventAnalyticsAndroid() : base("com.zo.util.EventAnalytics", "EventAnalytics###") { }

    public static EventAnalyticsAndroid instance => s_instance ??= new EventAnalyticsAndroid();

    public void logLogin(string? name) => Send("logLogin()", "logLogin", name);

    public void logPurchase(string? amount, string? currency, string? goodsId, string? orderId, string? eventToken) =>
        Send("logPurchase()", "logPurchase", amount, currency, goodsId, orderId, eventToken);

    public void logEvent(string? name) => Send("logEvent()", "logEvent", name);

    public void logEventParams(string? name, string? key01, string? value01, string? key02, string? value02) =>
        Send("logEventParams()", "logEventParams", name, key01, value01, key02, value02);

    internal static void ResetForTests() => s_instance = null;
}

/// <summary>The social-network app-events Java class com.zo.util.SocialAnalytics; made on first use. Every line carries the label "logEvent()".</summary>
[NoOverrideSlots]
public sealed class SocialEventAndroid : AnalyticsJavaClass
{
    private static SocialEventAndroid? s_instance;

    private SocialEventAndroid() : base("com.zo.util.SocialAnalytics", "SocialEvent###") { }

    public static SocialEventAndroid instance => s_instance ??= new SocialEventAndroid();

    public void logEvent(string? name) => Send("logEvent()", "logEvent", name);

    public void logEventParams(string? name, string? key01, string? value01, string? key02, string? value02) =>
        Send("logEvent()", "logEventParams", name, key01, value01, key02, value02);

    public void logPurchase(string? amount, string? currency, string? goodsId, string? orderId) =>
        Send("logEvent()", "logPurchase", amount, currency, goodsId, orderId);

    internal static void ResetForTests() => s_instance = null;
}

/// <summary>Event analytics for scripts and the framework; forwards to <see cref="EventAnalyticsAndroid"/>.</summary>
[NoOverrideSlots]
public static class EventAnalyticsSDK
{
    public static void logLogin(string? name) => EventAnalyticsAndroid.instance.logLogin(name);

    public static void logPurchase(string? amount, string? currency, string? goodsId, string? orderId, string? eventToken) =>
        EventAnalyticsAndroid.instance.logPurchase(amount, currency, goodsId, orderId, eventToken);

    public static void logEvent(string? name) => EventAnalyticsAndroid.instance.logEvent(name);

    public static void logEventParams(string? name, string? key01, string? value01, string? key02, string? value02) =>
        EventAnalyticsAndroid.instance.logEventParams(name, key01, value01, key02, value02);
}

/// <summary>Social-network app events for scripts; forwards to <see cref="SocialEventAndroid"/>.</summary>
[NoOverrideSlots]
public static class SocialEventSDK
{
    public static void logEvent(string? name) => SocialEventAndroid.instance.logEvent(name);

    public static void logEventParams(string? name, string? key01, string? value01, string? key02, string? value02) =>
        SocialEventAndroid.instance.logEventParams(name, key01, value01, key02, value02);

    public static void logPurchase(string? amount, string? currency, string? goodsId, string? orderId) =>
        SocialEventAndroid.instance.logPurchase(amount, currency, goodsId, orderId);
}

/// <summary>
/// Events straight into the app-services SDK's analytics. The purchase amount is read as a decimal
/// number with the invariant culture ("9.99" is nine and 99 hundredths on every machine); an amount
/// that is not a finite decimal number throws before anything is logged. Failures of the call reach
/// the caller.
/// </summary>
[NoOverrideSlots]
public static class AppServicesEventSDK
{
    public static void logEvent(string name) => Check(AppServicesAnalytics.LogEvent(name), "logEvent");

    public static void logEventParams(string name, string key01, string? value01, string key02, string? value02) =>
        Check(AppServicesAnalytics.LogEvent(name, AnalyticsParameter.Of(key01, value01), AnalyticsParameter.Of(key02, value02)), "logEvent");

    /// <summary>Records that a purchase happened; it takes no part in paying.</summary>
    public static void logPurchase(string amount, string? currency, string? goodsId, string? orderId)
    {
        double value = ParseAmount(amount);
        Check(AppServicesAnalytics.LogEvent(AppServicesAnalytics.EventPurchase,
            AnalyticsParameter.Of(AppServicesAnalytics.ParameterValue, value),
            AnalyticsParameter.Of(AppServicesAnalytics.ParameterCurrency, currency),
            AnalyticsParameter.Of(AppServicesAnalytics.ParameterItemId, goodsId),
            AnalyticsParameter.Of(AppServicesAnalytics.ParameterTransactionId, orderId)), "logEvent");
    }

    /// <summary>The amount as a finite decimal number, read with the invariant culture; anything else throws <see cref="FormatException"/>.</summary>
    internal static double ParseAmount(string amount)
    {
        ArgumentNullException.ThrowIfNull(amount);
        if (!double.TryParse(amount, NumberStyles.Float, CultureInfo.InvariantCulture, out double value) || !double.IsFinite(value))
            throw new FormatException("The purchase amount \"" + amount + "\" is not a finite decimal number");
        return value;
    }

    private static void Check(JavaAnswer answer, string method) => JavaCalls.Check(answer, AppServicesAnalytics.JavaClass, method);
}
