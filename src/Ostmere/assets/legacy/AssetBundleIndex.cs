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

    private static AssetBundleIndexMode s_mode = AssetBundleIndexMode.On;
    private static Dictionary<string, string> s_assetBundleIndexDict = new(StringComparer.Ordinal);
    private static bool s_isInitialize;

    /// <summary>The index mode; nothing in the client changes it.</summary>
    public static AssetBundleIndexMode Mode
    {
        get => s_mode;
        set => s_mode = value;
    }

    public static bool IsInitialized => s_isInitialize;

    /// <summary>Reads the index once (nothing when the mode is off).</summary>
    public static void Initialize()
    {
        if (s_isInitialize) return;
        s_isInitialize = true;
        Log.Asset.Info("Bundle Index Mode: {0}", s_mode == AssetBundleIndexMode.On ? "Enabled" : "Disabled");
        if (s_mode == AssetBundleIndexMode.On) LoadConfig(INDEX_FILE_NAME);
    }

    public static void ReInitialize()
    {
        Cleanup();
        Initialize();
    }

    /// <summary>Empties the index and marks it unread.</summary>
    public static void Cleanup()
    {
        s_assetBundleIndexDict.Clear();
        s_isInitialize = false;
    }

    /// <summary>Reads one index file (the update-folder copy first); a failed read keeps the map it had.</summary>
    public static void LoadConfig(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var file = new BundleIndexFile();
        if (!file.LightLoad(path)) return;
        Log.System.Info("LoadConfig Done!");
        if (file.GetDict() is { } map) s_assetBundleIndexDict = map;
        Log.System.Info("LoadConfig Set Dict!");
        if (!s_assetBundleIndexDict.TryGetValue(HotUpdateAssetName, out string? bundle) || string.IsNullOrEmpty(bundle))
            Log.System.Error("NewHotUpdate.txt Cannot Found in assetBundleIndexDict");
    }

    /// <summary>The bundle that holds the asset; the empty text, with an error line, when the index does not know it or is off.</summary>
    public static string GetAssetBundleIndex(string assetName)
    {
        Initialize();
        if (s_mode == AssetBundleIndexMode.On && assetName is not null && s_assetBundleIndexDict.TryGetValue(assetName, out string? bundle))
            return bundle;
        Log.Asset.Error("{0} is not a valid bundle index. check index mode and asset", assetName);
        return "";
    }

    /// <summary>Whether the index lists the asset, whatever the mode.</summary>
    public static bool HasAssetBundleIndex(string assetName)
    {
        Initialize();
        return assetName is not null && s_assetBundleIndexDict.ContainsKey(assetName);
    }

    internal static void ResetForTests()
    {
        s_assetBundleIndexDict = new Dictionary<string, string>(StringComparer.Ordinal);
        s_isInitialize = false;
        s_mode = AssetBundleIndexMode.On;
    }
}
