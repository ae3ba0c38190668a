using Ostmere;

namespace AssetSystem;

/// <summary>Whether the bundle index answers lookups.</summary>
public enum AssetBundleIndexMode
{
    Off = 0,
    On = 1,
}

/// <summary>
/// The client's asset-name-to-bundle-name index. It reads "bundleIndex.config" on first use (the
/// update-folder copy first, else the packaged one), again on <see cref="ReInitialize"/> after content
/// updates and restarts, and can be overlaid with a variant index that moves assets into variant
/// bundles. Process-wide and main thread only.
/// </summary>
public static class AssetBundleIndex
{
    public const string INDEX_FILE_NAME = "bundleIndex.config";
    public const string INDEX_FILE_NAME_NEW = "bundleIndex.config.new";
    public const string VARIANT_INDEX_FILE_NAME = "{0}_{1}_bundleIndex.config";
    public const string EDITOR_INDEX_FILE_NAME = "buildAssetIndex.config";

    /// <summary>Kept for scripts; nothing in the client reads it.</summary>
    public static bool USE_VARIANT = true;

    private static Dictionary<string, string> s_assetBundleIndexDict = NewMap();
    private static bool s_isInitialize;
    private static AssetBundleIndexMode s_mode = AssetBundleIndexMode.On;

    /// <summary>The index mode; scripts may switch it, nothing in the client does.</summary>
    public static AssetBundleIndexMode Mode
    {
        get => s_mode;
        set => s_mode = value;
    }

    /// <summary>Whether the index has been read (or the read skipped because the mode is off).</summary>
    public static bool IsInitialized => s_isInitialize;

    /// <summary>Reads the index once. A failed read is not repeated until <see cref="ReInitialize"/>.</summary>
    public static void Initialize()
    {
        if (s_isInitialize) return;
        s_isInitialize = true;
        Log.Asset.Debug("Bundle Index Mode: {0}", s_mode == AssetBundleIndexMode.On ? "Enabled" : "Disabled");
        if (s_mode == AssetBundleIndexMode.On)
            LoadConfig(INDEX_FILE_NAME, ref s_assetBundleIndexDict);
    }

    /// <summary>Forgets the index, variant overlays included, and reads it again.</summary>
    public static void ReInitialize()
    {
        s_assetBundleIndexDict.Clear();
        s_isInitialize = false;
        Initialize();
    }

    /// <summary>
    /// Reads one index file; when that works, its map replaces <paramref name="target"/> (it is not
    /// merged). Otherwise the target keeps the map it had.
    /// </summary>
    public static void LoadConfig(string fileName, ref Dictionary<string, string> target)
    {
        var file = new BundleIndexFile();
        if (file.LightLoad(fileName) && file.GetDict() is { } map)
            target = map;
    }

    /// <summary>
    /// Overlays the variant index "{type}_{variant}_bundleIndex.config": every asset it lists is
    /// answered from then on with its bundle name followed by "." + type + "_" + variant. Assets it does
    /// not list keep their entries; a missing or unreadable variant index changes nothing.
    /// </summary>
    public static void InitVariant(string variantType, string variant)
    {
        ArgumentNullException.ThrowIfNull(variantType);
        ArgumentNullException.ThrowIfNull(variant);
        Initialize();
        string fileName = string.Format(VARIANT_INDEX_FILE_NAME, variantType, variant);
        var variantMap = NewMap();
        LoadConfig(fileName, ref variantMap);
        string suffix = "." + variantType + "_" + variant;
        foreach ((string asset, string bundle) in variantMap)
        {
            // The variant texts come from scripts: the composed name must pass the same rule as a
            // name read from the file before a loader turns it into a path.
            string variantBundle = bundle + suffix;
            if (IndexNames.Problem(variantBundle) is { } problem)
            {
                Log.Asset.Warning("BundleIndex: variant bundle name \"{0}\" refused ({1}); {2} keeps its entry", variantBundle, problem, asset);
                continue;
            }
            s_assetBundleIndexDict[asset] = string.Intern(variantBundle);
        }
    }

    /// <summary>The bundle that holds the asset, or the empty text (with an error line) when the index does not know it or is off.</summary>
    public static string GetAssetBundleIndex(string assetName)
    {
        Initialize();
        if (s_mode == AssetBundleIndexMode.On && assetName is not null
            && s_assetBundleIndexDict.TryGetValue(assetName, out string? bundle))
            return bundle;
        Log.Asset.Error("BundleIndex中找不到{0}的资源,当前模式:{1}", assetName, s_mode.ToString());
        return "";
    }

    /// <summary>Whether the index lists the asset, whatever the mode.</summary>
    public static bool HasAssetBundleIndex(string assetName)
    {
        Initialize();
        return assetName is not null && s_assetBundleIndexDict.ContainsKey(assetName);
    }

    private static Dictionary<string, string> NewMap() => new(StringComparer.Ordinal);

    internal static void ResetForTests()
    {
        s_assetBundleIndexDict = NewMap();
        s_isInitialize = false;
        s_mode = AssetBundleIndexMode.On;
        USE_VARIANT = true;
    }
}
