using System.Text.Json;
using Engine;

namespace Ostmere;

/// <summary>Stand-in for the channel account SDK receiver on the start-up object; the platform bridges replace this file.</summary>
[NoOverrideSlots]
public sealed class BraskSDKScript : Behaviour, IModule
{
    public void Init() { }
    public void DoUpdate(float elapsed) { }
    public void Shutdown() { }
}

/// <summary>Stand-in for the cloud-gaming receiver on the start-up object; the platform bridges replace this file.</summary>
[NoOverrideSlots]
public sealed class CloudSDKScript : Behaviour, IModule
{
    public void Init() { }
    public void DoUpdate(float elapsed) { }
    public void Shutdown() { }
}

/// <summary>
/// Stand-in for the attribution event sender; the platform bridges replace this file. Each event goes
/// to the Java attribution bridge's "logEvent" through the Java interop (which records it) and is
/// logged at Info on the UserAnalytics logger as "attribution: " and the name.
/// </summary>
[NoOverrideSlots]
public static class AttributionUtil
{
    public const string BridgeClass = "com.dulm.ni.AttributionUtil";

    /// <summary>Sends an event; without a map the map is {"event": eventName}. Never fails.</summary>
    public static void Log(string eventName, IReadOnlyDictionary<string, string>? args = null)
    {
        Ostmere.Log.UserAnalytics.Info("attribution: {0}", eventName);
        try
        {
            JavaInterop.InvokeStatic(BridgeClass, "logEvent", eventName, EventJson(eventName, args));
        }
        catch (Exception e)
        {
            // Milestones must never stop the code that sends them.
            Console.WriteLine("AttributionUtil.Log " + eventName + " failed: " + e.Message);
        }
    }

    /// <summary>
    /// The event's map as a JSON object, written as the serializer writes a string dictionary (the same
    /// escaping, keys in the map's order) without the serializer's reflection, which the first event of
    /// a run would otherwise pay for at start-up.
    /// </summary>
    internal static string EventJson(string eventName, IReadOnlyDictionary<string, string>? args)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(64);
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            if (args is null) json.WriteString("event", eventName);
            else foreach (KeyValuePair<string, string> pair in args) json.WriteString(pair.Key, pair.Value);
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}

/// <summary>Stand-in for the crash-report start-up; the platform bridges replace this file.</summary>
public static class CrashSDK
{
    private static bool s_subscribed;

    /// <summary>Logs, then waits for the app-services SDK to come up before reporting anything.</summary>
    public static void Init()
    {
        Log.System.Info("CrashSDK Init!");
        Log.System.Info("ServicesCrashInit");
        if (s_subscribed) return;
        s_subscribed = true;
        AppServicesMain.InitSiccessHandler += () => Log.System.Info("ServicesCrashInit success!");
    }

    internal static void ResetForTests() => s_subscribed = false;
}

/// <summary>
/// Stand-in for the app-services SDK start-up; the platform bridges replace this file. The dependency
/// check goes to the Java layer; without one the SDK stays down and says so at Info.
/// </summary>
[NoOverrideSlots]
public static class AppServicesMain
{
    public const string SdkClass = "appservices.AppServices";

    /// <summary>Raised once the SDK is usable. Adding and removing handlers is safe from any thread.</summary>
    public static event Action? InitSiccessHandler;

    public static void Init()
    {
        JavaAnswer answer = JavaInterop.InvokeStatic(SdkClass, "checkAndFixDependencies");
        if (!answer.IsAvailable)
        {
            Log.System.Info("AppServices not started: no Java layer on this platform");
            return;
        }
        Log.System.Info("AppServicesAnalyticsUtil success!");
        InitSiccessHandler?.Invoke();
    }

    internal static void ResetForTests() => InitSiccessHandler = null;
}
