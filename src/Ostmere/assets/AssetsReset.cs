using AssetSystem;

namespace Ostmere;

/// <summary>
/// The asset layer's part of the framework's reset for tests (<see cref="FrameworkReset.All"/> chains the
/// layers' lists in layer order). It resets this layer's state only.
/// </summary>
[NoOverrideSlots]
internal static class AssetsReset
{
    /// <summary>Modules, indexes, references, loaders, pools and the scrambled streams.</summary>
    internal static void ResetForTests()
    {
        SingletonComponentTemplate<AssetSystemModule>.ResetForTests();
        AssetSystemModule.ResetVariantForTests();
        AssetbundleUtils.ResetForTests();
        AssetbundleConfig.ResetForTests();
        AssetbundleRef.ResetForTests();
        AssetbundleAnalysis.ResetForTests();
        AssetSystem.AssetBundleIndex.ResetForTests();
        SingletonTemplate<GOResLoader>.ResetForTests();
        SingletonTemplate<ObjectResLoader>.ResetForTests();
        SingletonTemplate<SpriteResLoader>.ResetForTests();
        GameObjPool.ResetForTests();
        SceneResLoader.ResetForTests();
        AssetBundleManager.ResetForTests();
        LoadedAssetBundle.ResetForTests();
        AssetCache.ResetForTests();
        AssetLoader.ResetForTests();
        Ostmere.AssetBundleIndex.ResetForTests();
        InstanceCache.ResetForTests();
        EncryptLib.ResetForTests();
    }
}
