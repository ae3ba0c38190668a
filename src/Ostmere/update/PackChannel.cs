using System.Text.Json;
using Engine;

namespace Ostmere;

/// <summary>One distribution channel of "channel.txt": its content-network roots (tried in order), branch and full-package address.</summary>
public sealed class PackChannelData
{
    public string? channelName;
    public List<string>? url = new();
    public string? branch;
    public string? appUrl;
}

/// <summary>
/// The channel list "channel.txt" of the content network: {"channels": [{"channelName", "url": [...],
/// "branch", "appUrl"}]}. Lookups go through a map by channel name built on first use; a name listed
/// twice keeps its first entry, and an entry without a name is left out, each with a warning.
/// </summary>
public sealed class PackChannel
{
    public List<PackChannelData> channels = new();
    public Dictionary<string, PackChannelData>? dict;

    /// <summary>The parsed list; empty for an empty text, and for a text that does not parse (the text and the error go to the engine log).</summary>
    public static PackChannel Get(string? json)
    {
        if (string.IsNullOrEmpty(json)) return new PackChannel();
        try
        {
            var wire = JsonSerializer.Deserialize<Wire>(json, JsonOptions());
            var list = new PackChannel();
            if (wire?.channels is not null)
                foreach (PackChannelData? entry in wire.channels)
                    if (entry is not null) list.channels.Add(entry);
            return list;
        }
        catch (JsonException e)
        {
            EngineLog.Log(json);
            EngineLog.Error(e.Message);
            return new PackChannel();
        }
    }

    public PackChannelData? GetChannelData(string? channelName)
    {
        if (dict is null) Analysis();
        return channelName is not null && dict!.TryGetValue(channelName, out PackChannelData? entry) ? entry : null;
    }

    /// <summary>Builds the lookup map in list order: the first entry of a name wins; nameless entries are skipped.</summary>
    public void Analysis()
    {
        var map = new Dictionary<string, PackChannelData>(StringComparer.Ordinal);
        for (int i = 0; i < channels.Count; i++)
        {
            PackChannelData entry = channels[i];
            if (string.IsNullOrEmpty(entry.channelName))
            {
                Log.UpdateDownloader.Warning("channel.txt: entry {0} has no channelName and is skipped", i);
                continue;
            }
            if (!map.TryAdd(entry.channelName, entry))
                Log.UpdateDownloader.Warning("channel.txt: channel {0} is listed again at entry {1}; the first entry is used", entry.channelName, i);
        }
        dict = map;
    }

    public string ToJson() => JsonSerializer.Serialize(new Wire { channels = channels.ConvertAll(c => (PackChannelData?)c) }, JsonOptions());

    public static string GetChannelKey(string branch) => branch + "_" + "Android";

    /// <summary>Kept for the older version check, which hands its record here; it reads nothing from it.</summary>
    public void ParseVersion(object? versionRecord)
    {
    }

    // Rare reads and writes: fresh options each time keep no process-wide state.
    private static JsonSerializerOptions JsonOptions() => new() { IncludeFields = true };

    private sealed class Wire
    {
        public List<PackChannelData?>? channels;
    }
}
