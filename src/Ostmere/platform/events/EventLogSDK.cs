namespace Ostmere;

/// <summary>
/// The maker's own statistics: activation, login, payment and custom game events, each a map of texts
/// (keys in a fixed order) sent through the Android bridge. A required value that is missing (null or
/// empty) sends nothing and answers false; an optional one that is missing travels as a Java null.
/// Failures of the Java call reach the caller. Main thread only.
/// </summary>
[NoOverrideSlots]
public static class EventLogSDK
{
    /// <summary>"active": the channel, and the advertising id only when there is one.</summary>
    public static bool AddActiveEvent(string? channel, string? idad)
    {
        if (Missing(channel)) return false;
        var map = new Dictionary<string, string?> { ["channel"] = channel };
        if (!Missing(idad)) map["idad"] = idad;
        AndroidBase.instance.AddEvent("active", map);
        return true;
    }

    public static bool AddLoginEvent(string? serverId, string? userId, string? channel, string? gameId)
    {
        if (Missing(serverId) || Missing(userId)) return false;
        AndroidBase.instance.AddEvent("login", new Dictionary<string, string?>
        {
            ["server_id"] = serverId,
            ["userid"] = userId,
            ["channel"] = channel,
            ["game_id"] = gameId,
        });
        return true;
    }

    /// <summary>Records that a purchase happened; it takes no part in paying.</summary>
    public static bool AddPayEvent(string? serverId, string? userId, string? orderNo, string? amount, string? channel, string? gameId)
    {
        if (Missing(serverId) || Missing(userId) || Missing(orderNo) || Missing(amount)) return false;
        AndroidBase.instance.AddEvent("pay", new Dictionary<string, string?>
        {
            ["order_no"] = orderNo,
            ["amount"] = amount,
            ["server_id"] = serverId,
            ["userid"] = userId,
            ["channel"] = channel,
            ["game_id"] = gameId,
        });
        return true;
    }

    /// <summary>A custom game event named by its type; all nine values are required.</summary>
    public static bool AddEvent(string? eventType, string? roleId, string? channelId, string? channelUid, string? serverId,
        string? param1, string? param2, string? param3, string? param4)
    {
        if (Missing(eventType) || Missing(roleId) || Missing(channelId) || Missing(channelUid) || Missing(serverId)
            || Missing(param1) || Missing(param2) || Missing(param3) || Missing(param4))
            return false;
        AndroidBase.instance.AddEvent(eventType!, new Dictionary<string, string?>
        {
            ["event_type"] = eventType,
            ["char_id"] = roleId,
            ["server_id"] = serverId,
            ["channel_uid"] = channelUid,
            ["channel_id"] = channelId,
            ["param1"] = param1,
            ["param2"] = param2,
            ["param3"] = param3,
            ["param4"] = param4,
        });
        return true;
    }

    /// <summary>An event with its parameters as JSON text, sent unchanged; always true.</summary>
    public static bool LogEventBase(string eventName, string json)
    {
        AndroidBase.instance.LogEventBase(eventName, json);
        return true;
    }

    private static bool Missing(string? value) => string.IsNullOrEmpty(value);
}
