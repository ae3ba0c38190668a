namespace Ostmere;

/// <summary>Loads whose bundles an owner holds through the reference tables, under an asset index of its own.</summary>
public sealed partial class AssetSystemModule
{
    /// <summary>
    /// The named asset, loaded synchronously; a live owner then holds the bundle under the asset index
    /// until <see cref="UnloadAssetMulti"/> or until the owner is collected.
    /// </summary>
    public static object? LoadAssetMulti(string assetName, Type? type, object? owner, int assetIndex,
        ResourceLoadType loadType = ResourceLoadType.NormalLoad) =>
        LoadNow(assetName, loadType, abInfo =>
        {
            object? asset = abInfo.LoadAsset(assetName, type);
            if (IsLiveOwner(owner)) AssetSystem.AssetbundleRef.AddRefMulti(owner!, abInfo, assetIndex);
            return asset;
        });

    /// <summary>The asynchronous form of <see cref="LoadAssetMulti"/>; the bundle is held while the asset loads.</summary>
    public static void LoadAssetAsyncMulti(string assetName, Type? type, object? owner, int assetIndex, Action<object?>? result,
        ResourceLoadType loadType = ResourceLoadType.NormalLoad) =>
        LoadOnLanes(assetName, type, loadType, result, abInfo =>
        {
            if (IsLiveOwner(owner)) AssetSystem.AssetbundleRef.AddRefMulti(owner!, abInfo, assetIndex);
        });

    /// <summary>Drops the owner's single reference.</summary>
    public static void UnLoadAsset(object owner) => AssetSystem.AssetbundleRef.DelRef(owner);

    /// <summary>Drops the owner's reference under the asset index.</summary>
    public static void UnloadAssetMulti(object owner, int assetIndex) => AssetSystem.AssetbundleRef.DelRefMulti(owner, assetIndex);
}
