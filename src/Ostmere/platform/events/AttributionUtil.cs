using System.Text.Json;

namespace Ostmere;

/// <summary>
/// Start-up and pipeline milestones for the install-attribution SDK, through the scripts' reflective
/// Java call. Each event is logged at Info on "UserAnalytics" as "attribution: " and its name. It never
/// fails: a failed call is written to the standard output and the sender goes on.
/// </summary>
[NoOverrideSlots]
public static class AttributionUtil
{
    public const string BridgeClass = "com.dulm.ni.AttributionUtil";

    /// <summary>Sends an event; without a map the map is {"event": eventName}, with one that map alone.</summary>
    public static void Log(string eventName, IReadOnlyDictionary<string, string>? args = null)
    {
        Ostmere.Log.UserAnalytics.Info("attribution: {0}", eventName);
        try
        {
            LuaNativeBridge.GetVoid(BridgeClass, "logEvent", eventName, EventJson(eventName, args));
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
