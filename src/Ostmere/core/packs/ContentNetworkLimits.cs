namespace Ostmere;

/// <summary>The bound on what one fetch from the content network may bring, shared by every fetcher of it.</summary>
public static class ContentNetworkLimits
{
    /// <summary>The setting of the most bytes one fetched file may have (after decompression).</summary>
    public const string MaxBodySetting = "CDN.MaxBodyBytes";

    /// <summary>The most bytes of one fetched file without the setting: 8 MiB.</summary>
    public const int DefaultMaxBodyBytes = 8 << 20;

    /// <summary>
    /// The most bytes one file fetched from the content network may have (version file, channel list,
    /// manifests, scripts, pictures): "CDN.MaxBodyBytes", 8 MiB without it.
    /// </summary>
    public static long MaxBodyBytes
    {
        [NoOverrideSlots]
        get
        {
            int setting = Vars.Key(MaxBodySetting).GetInt(DefaultMaxBodyBytes);
            return setting > 0 ? setting : DefaultMaxBodyBytes;
        }
    }
}
