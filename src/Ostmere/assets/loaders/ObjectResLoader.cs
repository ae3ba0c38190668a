using AssetSystem;

namespace Ostmere;

/// <summary>
/// Loads any asset by name for an owner: a live owner is recorded as an owner of the bundle, so the
/// bundle stays while it lives. Refuses empty names and names outside the bundle index before the
/// bundle loader sees them. Holds no state. Main thread only.
/// </summary>
public sealed class ObjectResLoader : SingletonTemplate<ObjectResLoader>
{
    /// <summary>The asset (a template asset itself for a template name), or null.</summary>
    public object? LoadAsset(string name, object? owner, ResourceLoadType loadType = ResourceLoadType.NormalLoad)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.GameString.Error("尝试加载空资源");
            return null;
        }
        if (AssetSystem.AssetBundleIndex.GetAssetBundleIndex(name).Length == 0) return null;
        return AssetSystemModule.LoadAsset(name, null, owner, loadType);
    }

    /// <summary>
    /// Loads the asset on the lanes; callback gets it, or null when the name is empty, a template name,
    /// outside the index, or the asset cannot be had. The callback is called exactly once.
    /// </summary>
    public void LoadAssetAsync(string name, object? owner, Action<object?>? callback, ResourceLoadType loadType = ResourceLoadType.NormalLoad)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.Asset.Error("尝试加载空资源");
            LoadCallbacks.Invoke(callback, null);
            return;
        }
        if (GOResLoader.IsTemplateName(name))
        {
            Log.Asset.Error("尝试加载预制资源");
            LoadCallbacks.Invoke(callback, null);
            return;
        }
        if (AssetSystem.AssetBundleIndex.GetAssetBundleIndex(name).Length == 0)
        {
            LoadCallbacks.Invoke(callback, null);
            return;
        }
        AssetSystemModule.LoadAssetAsync(name, null, owner, callback, loadType);
    }
}
