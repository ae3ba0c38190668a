using AssetSystem;
using Engine;

namespace Ostmere;

/// <summary>
/// Stand-in for the asset system's synchronous load of a text asset (by asset name, no owner, normal
/// load type) and for the release of one loaded asset, until the bundle loader exists. It looks the
/// name up in the bundle index, opens that content bundle from the platform folder of the packaged
/// content (the update folder's copy first), loads the named asset and closes the bundle again, so
/// nothing stays open between loads. The bundle loader replaces this file: the script host reaches
/// it in one place only (<c>ScriptMgr.LoadTextAssetBytes</c>).
/// </summary>
public static class LuaTextAssets
{
    /// <summary>Assets handed back through <see cref="UnloadAsset"/> (tests).</summary>
    internal static int Unloaded { get; private set; }

    /// <summary>The loaded asset (of whatever kind the bundle holds under that name), or null when there is none.</summary>
    public static object? LoadAsset(string assetName)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        // A name the index does not list is an ordinary miss here: the next loader gets its turn.
        if (!AssetBundleIndex.HasAssetBundleIndex(assetName)) return null;
        string bundleName = AssetBundleIndex.GetAssetBundleIndex(assetName);
        if (bundleName.Length == 0) return null;
        string? path = FileUtils.GetAssetPath(PlatformFolderName.Current + "/" + bundleName);
        if (path is null) return null;
        Bundle? bundle = Bundle.OpenFile(path);
        if (bundle is null) return null;
        try
        {
            return bundle.Load(assetName);
        }
        finally
        {
            bundle.Close(releaseLoadedObjects: false);
        }
    }

    /// <summary>Releases one loaded asset from memory.</summary>
    public static void UnloadAsset(object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        Bundles.Release(asset);
        Unloaded++;
    }

    internal static void ResetForTests() => Unloaded = 0;
}
