using System.Numerics;
using Engine;

namespace Ostmere.Tests.Assets.Legacy;

public class FrameworkIndexTests : LegacyTestBase
{
    private string[] SystemInfo => Lines("System", LogLevel.Info);

    [Fact]
    public void TheFirstLookupReadsTheIndexOnceAndLogsTheModeAtInfo()
    {
        Content.IndexOnly("NewHotUpdate.txt", "scripts");
        Content.IndexOnly("a.txt", "texts");
        Content.Write();
        Assert.Equal("texts", Ostmere.AssetBundleIndex.GetAssetBundleIndex("a.txt"));
        Assert.Equal("scripts", Ostmere.AssetBundleIndex.GetAssetBundleIndex("NewHotUpdate.txt"));
        Assert.Equal(["Bundle Index Mode: Enabled"], AssetInfo.Where(l => l.StartsWith("Bundle Index Mode", StringComparison.Ordinal)));
        Assert.Equal(["LoadConfig Done!", "LoadConfig Set Dict!"], SystemInfo.Where(l => l.StartsWith("LoadConfig", StringComparison.Ordinal)));
        Assert.Empty(SystemErrors);
        Assert.Equal("", Ostmere.AssetBundleIndex.GetAssetBundleIndex("missing"));
        Assert.Contains("missing is not a valid bundle index. check index mode and asset", AssetErrors);
    }

    [Fact]
    public void AnIndexWithoutTheHotUpdateScriptIsUsedWithAnError()
    {
        Content.IndexOnly("a.txt", "texts");
        Content.Write();
        Assert.True(Ostmere.AssetBundleIndex.HasAssetBundleIndex("a.txt"));
        Assert.Equal(["NewHotUpdate.txt Cannot Found in assetBundleIndexDict"], SystemErrors);
        Assert.Equal("texts", Ostmere.AssetBundleIndex.GetAssetBundleIndex("a.txt"));
    }

    [Fact]
    public void WithTheModeOffNothingIsReadAndEveryLookupFails()
    {
        Content.IndexOnly("a.txt", "texts");
        Content.Write();
        Ostmere.AssetBundleIndex.Mode = Ostmere.AssetBundleIndexMode.Off;
        Assert.Equal("", Ostmere.AssetBundleIndex.GetAssetBundleIndex("a.txt"));
        Assert.False(Ostmere.AssetBundleIndex.HasAssetBundleIndex("a.txt"));
        Assert.Contains("Bundle Index Mode: Disabled", AssetInfo);
        Assert.DoesNotContain("LoadConfig Done!", SystemInfo);
    }

    [Fact]
    public void CleanupMakesTheNextLookupReadTheFileAgain()
    {
        Content.IndexOnly("a.txt", "old");
        Content.Write();
        Assert.Equal("old", Ostmere.AssetBundleIndex.GetAssetBundleIndex("a.txt"));
        Content.IndexOnly("a.txt", "new");
        Content.Write();
        Assert.Equal("old", Ostmere.AssetBundleIndex.GetAssetBundleIndex("a.txt"));
        Ostmere.AssetBundleIndex.Cleanup();
        Assert.False(Ostmere.AssetBundleIndex.IsInitialized);
        Assert.Equal("new", Ostmere.AssetBundleIndex.GetAssetBundleIndex("a.txt"));
        Assert.Equal(2, SystemInfo.Count(l => l == "LoadConfig Done!"));
    }

    [Fact]
    public void BothIndexesReadTheSameFileIntoMapsOfTheirOwn()
    {
        Content.IndexOnly("a.txt", "texts");
        Content.Write();
        Assert.Equal("texts", AssetSystem.AssetBundleIndex.GetAssetBundleIndex("a.txt"));
        Assert.Equal("texts", Ostmere.AssetBundleIndex.GetAssetBundleIndex("a.txt"));
        // The client's index logs its mode at Debug, this one at Info.
        Assert.Equal(["Bundle Index Mode: Enabled"], AssetInfo.Where(l => l.StartsWith("Bundle Index Mode", StringComparison.Ordinal)));
        Assert.Contains("Bundle Index Mode: Enabled", Lines("Asset", LogLevel.Debug));
        Ostmere.AssetBundleIndex.Cleanup();
        Assert.Equal("texts", AssetSystem.AssetBundleIndex.GetAssetBundleIndex("a.txt"));
        Assert.True(AssetSystem.AssetBundleIndex.IsInitialized);
        Ostmere.AssetBundleIndex.Mode = Ostmere.AssetBundleIndexMode.Off;
        Assert.Equal("texts", AssetSystem.AssetBundleIndex.GetAssetBundleIndex("a.txt"));
    }
}

public class InstanceCacheTests : LegacyTestBase
{
    private Template LoadHero()
    {
        BundleWriter pool = Content.Bundle("pool", ["note"]);
        Content.Template(pool, "Hero.tpl");
        StartLegacy();
        return (Template)AssetLoader.LoadAsset("pool", "Hero.tpl", false)!;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void InstancesAreCountedOnTheCachedAsset(bool autoDestroy)
    {
        Template hero = LoadHero();
        CachedAsset cached = AssetCache.Find("pool", "Hero.tpl")!;
        cached.autoDestroy = autoDestroy;
        SceneObject one = InstanceCache.Instantiate("pool", "Hero.tpl")!;
        SceneObject two = InstanceCache.Instantiate(hero, new Vector3(1, 2, 3), Quaternion.Identity)!;
        Assert.Equal(2, cached.referencedCount);
        Assert.Equal(new Vector3(1, 2, 3), two.Transform.Position);
        Assert.Equal("Hero.tpl", one.Name);
        Assert.True(InstanceCache.Destroy(one));
        Assert.False(InstanceCache.Destroy(one));
        Assert.True(AssetCache.HasItem("pool", "Hero.tpl"));
        Assert.True(InstanceCache.Destroy(two));
        Assert.Equal(0, cached.referencedCount);
        Assert.Equal(!autoDestroy, AssetCache.HasItem("pool", "Hero.tpl"));
        // With auto-destroy the cached asset took its bundle reference with it.
        Assert.Equal(!autoDestroy, AssetBundleManager.LoadedBundles.ContainsKey("pool"));
        Host.StepFrame();
        Assert.False(EngineObject.IsAlive(two));
    }

    [Fact]
    public void OnlyCachedAssetsAreCopied()
    {
        Template hero = LoadHero();
        Assert.Null(InstanceCache.Instantiate("pool", "Other.tpl"));
        Assert.Null(InstanceCache.Instantiate("Unknown.tpl"));
        Assert.Null(InstanceCache.Instantiate(new object()));
        Assert.False(InstanceCache.Destroy(new SceneObject("stranger")));
        Assert.NotNull(InstanceCache.Instantiate<SceneObject>(hero));
        AssetCache.ClearItem("pool", "Hero.tpl");
        Assert.Null(InstanceCache.Instantiate(hero));
        Assert.Equal(1, InstanceCache.Count);
    }

    [Fact]
    public void UsesWithoutACopyAreCountedToo()
    {
        Template hero = LoadHero();
        CachedAsset cached = AssetCache.Find("pool", "Hero.tpl")!;
        InstanceCache.Retain(hero);
        Assert.Equal(1, cached.referencedCount);
        InstanceCache.Release(hero);
        InstanceCache.Release(hero);
        Assert.Equal(0, cached.referencedCount);
        Assert.Contains("Try to release a asset that reference is zero! - pool.Hero.tpl", AssetErrors);
        // A text asset has no copy and is not counted.
        object note = AssetLoader.LoadAsset("pool", "note", false)!;
        Assert.Null(InstanceCache.Instantiate(note));
        Assert.Equal(0, AssetCache.Find("pool", "note")!.referencedCount);
    }
}
