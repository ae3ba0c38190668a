namespace Ostmere;

/// <summary>Whether the framework's own bundle index answers lookups.</summary>
public enum AssetBundleIndexMode
{
    Off = 0,
    On = 1,
}

/// <summary>
/// The framework's own copy of the asset-name-to-bundle-name index, read from the same index file as
/// the client's index (<see cref="AssetSystem.AssetBundleIndex"/>) into a map of its own. It has no
/// variant overlay and after each read checks that the index lists "NewHotUpdate.txt". Nothing in the
/// client asks it; the loaders use the client's index. Main thread only.
/// </summary>
public static class AssetBundleIndex
{
    public const string INDEX_FILE_NAME = "bundleIndex.config";

    /// <summary>The asset every complete index lists.</summary>
    public const string HotUpdateAssetName = "NewHotUpdate.txt";

#pragma warning disable IDE1006 // the design gives these fields their names
    private static AssetBundleIndexMode _mode = AssetBundleIndexMode.On;
    private static Dictionary<string, string> _assetBundleIndexDict = new(StringComparer.Ordinal);
    private static bool _isInitialize;
#pragma warning restore IDE1006

    /// <summary>The index mode; nothing in the client changes it.</summary>
    public static AssetBundleIndexMode Mode
    {
        get => _mode;
        set => _mode = value;
    }

    public static bool IsInitialized => _isInitialize;

    /// <summary>Reads the index once (nothing when the mode is off).</summary>
    public static void Initialize()
    {
        if (_isInitialize) return;
        _isInitialize = true;
        Log.Asset.Info("Bundle Index Mode: {0}", _mode == AssetBundleIndexMode.On ? "Enabled" : "Disabled");
        if (_mode == AssetBundleIndexMode.On) LoadConfig(INDEX_FILE_NAME);
    }

    public static void ReInitialize()
    {
        Cleanup();
        Initialize();
    }

    /// <summary>Empties the index and marks it unread.</summary>
    public static void Cleanup()
    {
        _assetBundleIndexDict.Clear();
        _isInitialize = false;
    }

    /// <summary>Reads one index file (the update-folder copy first); a failed read keeps the map it had.</summary>
    public static void LoadConfig(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var file = new BundleIndexFile();
        if (!file.LightLoad(path)) return;
        Log.System.Info("LoadConfig Done!");
        if (file.GetDict() is { } map) _assetBundleIndexDict = map;
        Log.System.Info("LoadConfig Set Dict!");
        if (!_assetBundleIndexDict.TryGetValue(HotUpdateAssetName, out string? bundle) || string.IsNullOrEmpty(bundle))
            Log.System.Error("NewHotUpdate.txt Cannot Found in assetBundleIndexDict");
    }

    /// <summary>The bundle that holds the asset; the empty text, with an error line, when the index does not know it or is off.</summary>
    public static string GetAssetBundleIndex(string assetName)
    {
        Initialize();
        if (_mode == AssetBundleIndexMode.On && assetName is not null && _assetBundleIndexDict.TryGetValue(assetName, out string? bundle))
            return bundle;
        Log.Asset.Error("{0} is not a valid bundle index. check index mode and asset", assetName);
        return "";
    }

    /// <summary>Whether the index lists the asset, whatever the mode.</summary>
    public static bool HasAssetBundleIndex(string assetName)
    {
        Initialize();
        return assetName is not null && _assetBundleIndexDict.ContainsKey(assetName);
    }

    internal static void ResetForTests()
    {
        _assetBundleIndexDict = new Dictionary<string, string>(StringComparer.Ordinal);
        _isInitialize = false;
        _mode = AssetBundleIndexMode.On;
    }
}
