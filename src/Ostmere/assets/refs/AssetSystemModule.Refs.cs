namespace Ostmere;

/// <summary>Loads whose bundles an owner holds through the reference tables, under an asset index of its own.</summary>
public sealed partial class AssetSystemModule
{
    /// <summary>
    /// The named asset, loaded synchronously; a live owner then holds the bundle under the asset index
    /// until <see cref="UnloadAssetMulti"/> or until the owner is collected.
    /// </summary>
    public static object? LoadAssetMulti(string assetName, Type? type, object? owner, int assetIndex,
        ResourceLoadType loadType = ResourceLoadType.NormalLoad)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        if (RegisteredModule(assetName) is not { } module) return null;
        string abName = AssetSystem.AssetBundleIndex.GetAssetBundleIndex(assetName);
        object? result = null;
        bool answered = false;
        module.requstResource(abName, abInfo =>
        {
            if (abInfo is null) return;
            object? asset = abInfo.LoadAsset(assetName, type);
            if (IsLiveOwner(owner)) AssetSystem.AssetbundleRef.AddRefMulti(owner!, abInfo, assetIndex);
            if (!answered) result = asset;
        }, loadType, ResourceLoadMethod.Sync, null);
        answered = true;
        return result;
    }

    /// <summary>The asynchronous form of <see cref="LoadAssetMulti"/>; the bundle is held while the asset loads.</summary>
    public static void LoadAssetAsyncMulti(string assetName, Type? type, object? owner, int assetIndex, Action<object?>? result,
        ResourceLoadType loadType = ResourceLoadType.NormalLoad)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        if (RegisteredModule(assetName) is not { } module)
        {
            LoadCallbacks.Invoke(result, null);
            return;
        }
        string abName = AssetSystem.AssetBundleIndex.GetAssetBundleIndex(assetName);
        module.requstResource(abName, abInfo =>
        {
            if (abInfo is null)
            {
                LoadCallbacks.Invoke(result, null);
                return;
            }
            abInfo.Retain();
            long generation = abInfo.Generation;
            abInfo.LoadAssetAsync(assetName, asset =>
            {
                // A record unloaded meanwhile answers with none and must not be held for its next bundle.
                if (!abInfo.Release(generation)) asset = null;
                if (asset is not null && IsLiveOwner(owner)) AssetSystem.AssetbundleRef.AddRefMulti(owner!, abInfo, assetIndex);
                LoadCallbacks.Invoke(result, asset);
            }, type);
        }, loadType, ResourceLoadMethod.Async, null);
    }

    /// <summary>Drops the owner's single reference.</summary>
    public static void UnLoadAsset(object owner) => AssetSystem.AssetbundleRef.DelRef(owner);

    /// <summary>Drops the owner's reference under the asset index.</summary>
    public static void UnloadAssetMulti(object owner, int assetIndex) => AssetSystem.AssetbundleRef.DelRefMulti(owner, assetIndex);
}
