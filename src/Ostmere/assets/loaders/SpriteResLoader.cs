using AssetSystem;
using Engine;

namespace Ostmere;

/// <summary>
/// Loads sprites by name for an owner: a live owner is recorded as an owner of the bundle, so the
/// bundle stays while it lives. Refuses empty names and names outside the bundle index before the
/// bundle loader sees them. Holds no state. Main thread only.
/// </summary>
public sealed class SpriteResLoader : SingletonTemplate<SpriteResLoader>
{
    /// <summary>The sprite, or null (also when the asset is something else; its bundle is loaded all the same).</summary>
    public Sprite? LoadAsset(string name, object? owner, ResourceLoadType loadType = ResourceLoadType.NormalLoad)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.GameString.Error("尝试加载空资源");
            return null;
        }
        if (AssetSystem.AssetBundleIndex.GetAssetBundleIndex(name).Length == 0) return null;
        return AssetSystemModule.LoadAsset(name, typeof(Sprite), owner, loadType) as Sprite;
    }

    /// <summary>
    /// Loads the sprite on the lanes; callback gets it, or null when the name is empty or outside the
    /// index, or no sprite of that name can be had. The callback is called exactly once.
    /// </summary>
    public void LoadAssetAsync(string name, object? owner, Action<object?>? callback, ResourceLoadType loadType = ResourceLoadType.NormalLoad)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.Asset.Error("尝试加载空资源");
            LoadCallbacks.Invoke(callback, null);
            return;
        }
        if (AssetSystem.AssetBundleIndex.GetAssetBundleIndex(name).Length == 0)
        {
            LoadCallbacks.Invoke(callback, null);
            return;
        }
        AssetSystemModule.LoadAssetAsync(name, typeof(Sprite), owner, callback, loadType);
    }
}
