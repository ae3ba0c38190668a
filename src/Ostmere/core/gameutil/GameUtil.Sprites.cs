using Engine;
using Ostmere;
using BundleIndex = AssetSystem.AssetBundleIndex;

public static partial class GameUtil
{
    /// <summary>
    /// The sprite <paramref name="name"/> loaded for the owner: "name.png" (or its "_old.png" form when
    /// only that is indexed), else "name.jpg". Null for a null name; null with a warning on the "Main"
    /// logger when neither is indexed.
    /// </summary>
    public static Sprite? LoadSprite(string? name, object? owner)
    {
        if (name is null) return null;
        string? asset = SpriteAssetName(name);
        if (asset is null) return null;
        return SpriteResLoader.Singleton.LoadAsset(asset, owner, ResourceLoadType.NormalLoad);
    }

    /// <summary>
    /// The same on the asynchronous lanes; the callback gets the sprite, or null at once when no asset
    /// of that name is indexed.
    /// </summary>
    public static void LoadSpriteAsync(string? name, object? owner, Action<object?>? callback, ResourceLoadType loadType)
    {
        string? asset = name is null ? null : SpriteAssetName(name);
        if (asset is null)
        {
            LoadCallbacks.Invoke(callback, null);
            return;
        }
        SpriteResLoader.Singleton.LoadAssetAsync(asset, owner, callback, loadType);
    }

    /// <summary>The name itself when the bundle index knows it; else its "_old.png" form when the index knows that; else the name.</summary>
    public static string UpdateUiOldEnd(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (BundleIndex.HasAssetBundleIndex(name)) return name;
        string old = name.Replace(".png", "_old.png", StringComparison.Ordinal);
        return BundleIndex.HasAssetBundleIndex(old) ? old : name;
    }

    private static string? SpriteAssetName(string name)
    {
        string asset = UpdateUiOldEnd(name + ".png");
        if (BundleIndex.HasAssetBundleIndex(asset)) return asset;
        asset = name + ".jpg";
        if (BundleIndex.HasAssetBundleIndex(asset)) return asset;
        GameLog.logger.Warning("load sprite asset is null->{0}", name);
        return null;
    }
}
