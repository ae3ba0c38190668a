namespace Ostmere;

/// <summary>How often one bundle was loaded and unloaded during a measurement, with local clock times.</summary>
public sealed class AssetbundleAnalysisLoadInfo
{
    public string AssetbundleName { get; internal set; } = "";

    public int LoadTimes { get; internal set; }

    public int UnloadTimes { get; internal set; }

    /// <summary>Local time of the first counted load, as "h:m:s" without leading zeros.</summary>
    public string FirstLoadTime { get; internal set; } = "";

    /// <summary>Local time of the last counted unload; none before the first.</summary>
    public string? LastUnloadTime { get; internal set; }
}

/// <summary>
/// Counts bundle loads and unloads per bundle while <see cref="AssetbundleConfig.AssetbundleAnalysisSwitch"/>
/// is on (the loader checks the switch). Main thread only.
/// </summary>
public sealed class AssetbundleAnalysis : SingletonTemplate<AssetbundleAnalysis>
{
    private readonly Dictionary<string, AssetbundleAnalysisLoadInfo> _assetbundleInfoMap = new(StringComparer.Ordinal);

    /// <summary>The local clock; tests put a fixed one in.</summary>
#pragma warning disable RS0030 // the clock hook's default is the wall clock
    internal static Func<DateTime> Clock { get; set; } = static () => DateTime.Now;
#pragma warning restore RS0030

    public IReadOnlyDictionary<string, AssetbundleAnalysisLoadInfo> AssetbundleInfoMap => _assetbundleInfoMap;

    /// <summary>Starts a new measurement: the table is emptied.</summary>
    public void StartAssetbundleLoadAnalyse() => _assetbundleInfoMap.Clear();

    public void AddAssetbundleLoadTimes(string abName)
    {
        ArgumentNullException.ThrowIfNull(abName);
        if (_assetbundleInfoMap.TryGetValue(abName, out AssetbundleAnalysisLoadInfo? info))
        {
            info.LoadTimes++;
            return;
        }
        _assetbundleInfoMap[abName] = new AssetbundleAnalysisLoadInfo
        {
            AssetbundleName = abName,
            LoadTimes = 1,
            UnloadTimes = 0,
            FirstLoadTime = Now(),
        };
    }

    public void AddAssetbundleUnloadTimes(string abName)
    {
        ArgumentNullException.ThrowIfNull(abName);
        if (!_assetbundleInfoMap.TryGetValue(abName, out AssetbundleAnalysisLoadInfo? info))
        {
            AddAssetbundleLoadTimes(abName);
            info = _assetbundleInfoMap[abName];
        }
        info.UnloadTimes++;
        info.LastUnloadTime = Now();
    }

    private static string Now()
    {
        DateTime t = Clock();
        return string.Format("{0}:{1}:{2}", t.Hour, t.Minute, t.Second);
    }

    internal static new void ResetForTests()
    {
        SingletonTemplate<AssetbundleAnalysis>.ResetForTests();
#pragma warning disable RS0030 // the clock hook's default is the wall clock
        Clock = static () => DateTime.Now;
#pragma warning restore RS0030
    }
}
