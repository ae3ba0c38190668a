using Engine;

namespace Ostmere;

/// <summary>
/// Turns a bundle name into the path the bundle loader opens: the platform folder, a slash and the
/// name, resolved like every packaged file (a downloaded copy in the update folder first). Bundle
/// names come from downloaded indexes and manifests, so the resolution refuses a name that could
/// leave its root and the loader then fails the load.
/// </summary>
public static class AssetBundlePath
{
    /// <summary>The manifest bundle, in the platform folder beside the bundles.</summary>
    public const string DependencyFileName = BundleManifest.FileName;

    public const string SBPDependencyFileName = BundleManifest.FileName;

    /// <summary>The manifest asset inside the manifest bundle.</summary>
    public const string DependencyAssetName = BundleManifest.AssetName;

    public const string EDITOR_SHADER_AB_PATH = "Editor/shader.bundle";

    public const string SHADER_AB_NAME = "shader.bundle";

    /// <summary>The persistent-data path.</summary>
    public static string UPDATE_ASSET_PATH => Application.PersistentDataPath;

    /// <summary>The application data path followed by "!assets".</summary>
    public static string STREAMING_ASSET_PATH => FileUtils.DataPath + "!assets";

    /// <summary>
    /// The path of a bundle file: "{platform}/{name}" resolved by the packaged-file rule. Null, with an
    /// error line on the "System" logger, for a name that could leave the content root.
    /// </summary>
    public static string? GetABLoadFullPath(string abName)
    {
        ArgumentNullException.ThrowIfNull(abName);
        return FileUtils.GetAssetPath(GetPlatformName() + "/" + abName);
    }

    /// <summary>The platform folder name of content paths.</summary>
    [NoOverrideSlots]
    public static string GetPlatformName() => FileUtils.PlatformName;

    public static bool IsShaderAB(string abName) =>
        abName is not null && abName.Contains("/" + SHADER_AB_NAME, StringComparison.Ordinal);

    public static string GetEditorShaderABPath() => Combine(FileUtils.StreamingAssetsPath, EDITOR_SHADER_AB_PATH);

    /// <summary>Every backslash becomes a slash.</summary>
    public static string ReplaceESC(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return path.Replace('\\', '/');
    }

    /// <summary>The path followed by "/" and each part in order; the parts are given slashes in place first.</summary>
    public static string Combine(string path, params string[] parts)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(parts);
        for (int i = 0; i < parts.Length; i++) parts[i] = ReplaceESC(parts[i]);
        string result = path;
        foreach (string part in parts) result = result + "/" + part;
        return result;
    }

    /// <summary>Prints nothing: the paths are logged where they are used.</summary>
    public static void PrintAllPathInfo()
    {
    }
}
