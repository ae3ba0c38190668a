using System.Text.RegularExpressions;
using Engine;

namespace Ostmere;

/// <summary>
/// The bundle dependency table read from the manifest bundle (every bundle with every bundle it needs,
/// direct and indirect, in load order), the white list of bundles that are always loaded as permanent,
/// and the variant renaming of dependencies. The dependency arrays are handed to the loaders as they
/// are, so a renaming shows in loaders that hold an array already. Main thread only.
/// </summary>
public static class AssetbundleUtils
{
    // A pattern from a script must not be able to hang the frame.
    private static readonly TimeSpan s_patternTimeLimit = TimeSpan.FromSeconds(1);

    private static readonly Dictionary<string, string[]> s_assetbundleAllDepDict = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, int> s_assetbundleWhileDict = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, AssetDataInfo> s_gameBundleDict = new(StringComparer.Ordinal);

    /// <summary>The asset read from the manifest bundle.</summary>
    public static string dependencyAssetName = AssetBundlePath.DependencyAssetName;

    /// <summary>Kept for scripts; nothing reads it.</summary>
    public static string dependencyFileName = "streamingassets.ab";

    /// <summary>The whole dependency table, read only.</summary>
    public static IReadOnlyDictionary<string, string[]> AssetbundleAllDepDict => s_assetbundleAllDepDict;

    /// <summary>Kept for scripts; never filled.</summary>
    public static IReadOnlyDictionary<string, AssetDataInfo> GameBundleDict => s_gameBundleDict;

    /// <summary>
    /// Reads the dependency table again from the manifest bundle, loaded synchronously as a normal
    /// bundle. When a table was read before, the manifest bundle still open from then is unloaded
    /// first, so the file is opened afresh. A manifest that cannot be read leaves the table as it was.
    /// </summary>
    public static void LoadAllAssetDependencInfo()
    {
        var module = App.GetModule<AssetSystemModule>();
        if (module is null)
        {
            AssetbundleLogger.LogErr("No asset module is registered; the bundle dependencies were not read");
            return;
        }
        LoadAllAssetDependencInfo(module);
    }

    /// <summary>Reads the table through the given module (the module's own start uses this).</summary>
    internal static void LoadAllAssetDependencInfo(AssetSystemModule module)
    {
        // Once the recycler has unloaded it there is nothing to unload, and that is no error.
        if (s_assetbundleAllDepDict.Count > 0 && module.TryGetLoadedABType(AssetBundlePath.DependencyFileName, out _, out _))
            module.ForceUnloadSpecificResource(AssetBundlePath.DependencyFileName);
        module.requstResource(AssetBundlePath.DependencyFileName, _onLoadAllDpInfoComplete, ResourceLoadType.NormalLoad,
            ResourceLoadMethod.Sync, null);
    }

#pragma warning disable IDE1006 // scripts fill override slots by method name: the design's name stays
    private static void _onLoadAllDpInfoComplete(AssetbundleInfo? abInfo)
#pragma warning restore IDE1006
    {
        if (abInfo?.CurAssetbundle is not { } bundle || !bundle.Has(dependencyAssetName))
        {
            AssetbundleLogger.LogErr("找不到ab依赖配置文件");
            return;
        }
        if (abInfo.LoadAsset(dependencyAssetName, typeof(DataAsset)) is not DataAsset data || data.Kind != BundleManifest.DataKind)
        {
            AssetbundleLogger.LogErr("找不到ab依赖配置文件");
            return;
        }
        BundleManifest manifest;
        try
        {
            manifest = BundleManifest.Parse(data.Bytes.Span);
        }
        catch (BundleFormatException e)
        {
            AssetbundleLogger.LogErr("找不到ab依赖配置文件");
            AssetbundleLogger.LogErr("{0}: {1}", abInfo.AssetbundleName, e.Message);
            return;
        }
        s_assetbundleAllDepDict.Clear();
        foreach (string name in manifest.BundleNames)
        {
            string[] dependencies = manifest.DependenciesOf(name);
            for (int i = 0; i < dependencies.Length; i++) dependencies[i] = string.Intern(dependencies[i]);
            s_assetbundleAllDepDict[string.Intern(name)] = dependencies;
        }
        AssetbundleLogger.Log("依赖配置文件信息加载成功!");
    }

    /// <summary>Every bundle the named one needs, in load order; null for an empty name or a bundle the table does not list.</summary>
    public static string[]? GetAssetbundleDepInfo(string? abName)
    {
        if (string.IsNullOrEmpty(abName)) return null;
        return s_assetbundleAllDepDict.GetValueOrDefault(abName);
    }

    /// <summary>Whether loads of this bundle are always permanent.</summary>
    public static bool IsPerAssetbundleByName(string? abName) =>
        !string.IsNullOrEmpty(abName) && s_assetbundleWhileDict.ContainsKey(abName);

    /// <summary>Puts the bundle on the white list (once).</summary>
    public static void LoadAssetbundleWhileInfo(string abName)
    {
        ArgumentNullException.ThrowIfNull(abName);
        s_assetbundleWhileDict.TryAdd(string.Intern(abName), 0);
    }

    /// <summary>
    /// Renames every dependency for a variant: each name becomes the regular-expression replacement of
    /// pattern with replacement in it. The arrays change in place. A pattern that is not a valid
    /// expression, or that takes too long on a name, is logged and changes nothing further.
    /// </summary>
    public static void FixAssetVariantName(string pattern, string replacement)
    {
        ArgumentNullException.ThrowIfNull(pattern);
        ArgumentNullException.ThrowIfNull(replacement);
        Regex regex;
        try
        {
            regex = new Regex(pattern, RegexOptions.CultureInvariant, s_patternTimeLimit);
        }
        catch (ArgumentException e)
        {
            AssetbundleLogger.LogErr("FixAssetVariantName: the pattern \"{0}\" is not valid: {1}", pattern, e.Message);
            return;
        }
        try
        {
            foreach (string[] dependencies in s_assetbundleAllDepDict.Values)
                for (int i = dependencies.Length - 1; i >= 0; i--)
                    dependencies[i] = string.Intern(regex.Replace(dependencies[i], replacement));
        }
        catch (RegexMatchTimeoutException)
        {
            AssetbundleLogger.LogErr("FixAssetVariantName: the pattern \"{0}\" took too long and was stopped", pattern);
        }
    }

    public static bool IsAssetBundleModule() => AssetbundleConfig.ResourceLoadMode == ResourceLoadMode.AssetBundle;

    public static bool IsAssetDatabaseModule() => AssetbundleConfig.ResourceLoadMode == ResourceLoadMode.AssetDatabase;

    public static bool IsUseEditorShaderAB() => AssetbundleConfig.IsUseEditorShaderAB;

    /// <summary>Logs every bundle of the table with its dependencies.</summary>
    public static void PrintAllAssetbundleDepInfo()
    {
        foreach ((string name, string[] dependencies) in s_assetbundleAllDepDict)
        {
            AssetbundleLogger.Log("当前AB名称:<color=#3CEC2B>{0}</color>", name);
            foreach (string d in dependencies) AssetbundleLogger.Log("     被依赖AB名称:<color=#3CEC2B>{0}</color>", d);
        }
    }

    /// <summary>Bundles are not looked up by asset path: always null.</summary>
    public static string? GetAssetPath(string abName, string assetName) => null;

    /// <summary>Has nothing to read: the white list is filled by scripts.</summary>
    public static void LoadConfig()
    {
    }

    internal static void ResetForTests()
    {
        s_assetbundleAllDepDict.Clear();
        s_assetbundleWhileDict.Clear();
        s_gameBundleDict.Clear();
        dependencyAssetName = AssetBundlePath.DependencyAssetName;
        dependencyFileName = "streamingassets.ab";
    }
}

/// <summary>A named asset and the bundle that holds it; kept for scripts.</summary>
public sealed class AssetDataInfo
{
    public string name = "";
    public string assetbundle = "";
    public string assetName = "";

    public override string ToString() => name + "\t\t|" + assetbundle.ToLowerInvariant() + "\t\t|" + assetName;

    public string ToStringRun() => name + "\t\t|" + assetbundle.ToLowerInvariant() + "\t\t|";
}
