/*
 * Checks the framework's index from asset file names to bundles, and the counting of copies made
 * from cached assets. The index tests write an index file and then look names up; the first lookup
 * reads the file into a static map that stays in use until Cleanup. The instance tests load a
 * template through the loader and then copy, retain or release it, watching referencedCount on its
 * cache entry. Where an entry is marked for auto-destroy, the last release also drops the entry
 * and its bundle reference.
 */
using System.Numerics;
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Assets.Legacy;

public class FrameworkIndexTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Legacy);

    /// <summary>
    /// Reads the log anew on each use, so it includes lines written since the last time.
    /// </summary>
    private string[] SystemInfo => _world.App.Lines("System", LogLevel.Info);

    [Fact]
    public void TheFirstLookupReadsTheIndexOnceAndLogsTheModeAtInfo()
    {
        // The index expects an entry of this name and logs a system error when it is absent, so it
        // is needed for the empty error list checked below.
        _world.Loader.Content.IndexOnly("NewHotUpdate.txt", "scripts");
        _world.Loader.Content.IndexOnly("a.txt", "texts");
        _world.Loader.Content.Write();
        Assert.Equal("texts", Ostmere.AssetBundleIndex.GetAssetBundleIndex("a.txt"));
        Assert.Equal("scripts", Ostmere.AssetBundleIndex.GetAssetBundleIndex("NewHotUpdate.txt"));
        // A single mode line and a single pair of load lines after two lookups show that the
        // second was answered from memory.
        Assert.Equal(["Bundle Index Mode: Enabled"], _world.Loader.AssetInfo.Where(l => l.StartsWith("Bundle Index Mode", StringComparison.Ordinal)));
        Assert.Equal(["LoadConfig Done!", "LoadConfig Set Dict!"], SystemInfo.Where(l => l.StartsWith("LoadConfig", StringComparison.Ordinal)));
        Assert.Empty(_world.SystemErrors);
        // An unknown name gives an empty string, not null, and logs an error.
        Assert.Equal("", Ostmere.AssetBundleIndex.GetAssetBundleIndex("missing"));
        Assert.Contains("missing is not a valid bundle index. check index mode and asset", _world.Loader.AssetErrors);
    }

    [Fact]
    public void AnIndexWithoutTheHotUpdateScriptIsUsedWithAnError()
    {
        _world.Loader.Content.IndexOnly("a.txt", "texts");
        _world.Loader.Content.Write();
        Assert.True(Ostmere.AssetBundleIndex.HasAssetBundleIndex("a.txt"));
        // The missing entry is reported, but the map is kept, so other names can still be found.
        Assert.Equal(["NewHotUpdate.txt Cannot Found in assetBundleIndexDict"], _world.SystemErrors);
        Assert.Equal("texts", Ostmere.AssetBundleIndex.GetAssetBundleIndex("a.txt"));
    }

    [Fact]
    public void WithTheModeOffNothingIsReadAndEveryLookupFails()
    {
        _world.Loader.Content.IndexOnly("a.txt", "texts");
        _world.Loader.Content.Write();
        Ostmere.AssetBundleIndex.Mode = Ostmere.AssetBundleIndexMode.Off;
        Assert.Equal("", Ostmere.AssetBundleIndex.GetAssetBundleIndex("a.txt"));
        Assert.False(Ostmere.AssetBundleIndex.HasAssetBundleIndex("a.txt"));
        Assert.Contains("Bundle Index Mode: Disabled", _world.Loader.AssetInfo);
        // The absent load line shows that the file was not opened at all, rather than read and
        // then ignored.
        Assert.DoesNotContain("LoadConfig Done!", SystemInfo);
    }

    [Fact]
    public void CleanupMakesTheNextLookupReadTheFileAgain()
    {
        _world.Loader.Content.IndexOnly("a.txt", "old");
        _world.Loader.Content.Write();
        Assert.Equal("old", Ostmere.AssetBundleIndex.GetAssetBundleIndex("a.txt"));
        _world.Loader.Content.IndexOnly("a.txt", "new");
        _world.Loader.Content.Write();
        // The file already says "new", but the map in memory still answers. Only Cleanup makes the
        // next lookup read the file again, which gives two load lines in all.
        Assert.Equal("old", Ostmere.AssetBundleIndex.GetAssetBundleIndex("a.txt"));
        Ostmere.AssetBundleIndex.Cleanup();
        Assert.False(Ostmere.AssetBundleIndex.IsInitialized);
        Assert.Equal("new", Ostmere.AssetBundleIndex.GetAssetBundleIndex("a.txt"));
        Assert.Equal(2, SystemInfo.Count(l => l == "LoadConfig Done!"));
    }

    [Fact]
    public void BothIndexesReadTheSameFileIntoMapsOfTheirOwn()
    {
        _world.Loader.Content.IndexOnly("a.txt", "texts");
        _world.Loader.Content.Write();
        Assert.Equal("texts", AssetSystem.AssetBundleIndex.GetAssetBundleIndex("a.txt"));
        Assert.Equal("texts", Ostmere.AssetBundleIndex.GetAssetBundleIndex("a.txt"));
        // The client's index logs its mode at Debug, this one at Info.
        Assert.Equal(["Bundle Index Mode: Enabled"], _world.Loader.AssetInfo.Where(l => l.StartsWith("Bundle Index Mode", StringComparison.Ordinal)));
        Assert.Contains("Bundle Index Mode: Enabled", _world.App.Lines("Asset", LogLevel.Debug));
        // Cleaning up one index, or switching its mode off, must leave the other's map and answers
        // untouched.
        Ostmere.AssetBundleIndex.Cleanup();
        Assert.Equal("texts", AssetSystem.AssetBundleIndex.GetAssetBundleIndex("a.txt"));
        Assert.True(AssetSystem.AssetBundleIndex.IsInitialized);
        Ostmere.AssetBundleIndex.Mode = Ostmere.AssetBundleIndexMode.Off;
        Assert.Equal("texts", AssetSystem.AssetBundleIndex.GetAssetBundleIndex("a.txt"));
    }

    public void Dispose() => _world.Dispose();
}

public class InstanceCacheTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Legacy);

    /// <summary>
    /// Loads by bundle and full file name, and on this road the cache key keeps the extension. The
    /// tests therefore look for "Hero.tpl", not "Hero". The bundle also holds the text asset
    /// "note".
    /// </summary>
    private Template LoadHero()
    {
        BundleWriter pool = _world.Loader.Content.Bundle("pool", ["note"]);
        _world.Loader.Content.Template(pool, "Hero.tpl");
        _world.Legacy.StartLegacy();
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
        // Copying from the asset object counts on the same cache entry as copying by name, so the
        // two copies together give 2.
        SceneObject two = InstanceCache.Instantiate(hero, new Vector3(1, 2, 3), Quaternion.Identity)!;
        Assert.Equal(2, cached.referencedCount);
        Assert.Equal(new Vector3(1, 2, 3), two.Transform.Position);
        Assert.Equal("Hero.tpl", one.Name);
        Assert.True(InstanceCache.Destroy(one));
        // Destroying a copy again must not lower the count a second time. It would otherwise reach
        // 0 while the other copy is still in use, and auto-destroy would drop the asset too early.
        Assert.False(InstanceCache.Destroy(one));
        Assert.True(AssetCache.HasItem("pool", "Hero.tpl"));
        Assert.True(InstanceCache.Destroy(two));
        Assert.Equal(0, cached.referencedCount);
        Assert.Equal(!autoDestroy, AssetCache.HasItem("pool", "Hero.tpl"));
        // With auto-destroy the cached asset took its bundle reference with it.
        Assert.Equal(!autoDestroy, AssetBundleManager.LoadedBundles.ContainsKey("pool"));
        // Destruction is carried out by the frame, so the copy can be checked as gone only after
        // one step.
        _world.Host.StepFrame();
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
        // The caller still holds the template, but copies need a live cache entry to be counted
        // on. The copy made before the clear remains tracked, which is why Count is 1.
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
        // The second release finds the count already at 0, leaves it there and logs an error.
        InstanceCache.Release(hero);
        Assert.Equal(0, cached.referencedCount);
        Assert.Contains("Try to release a asset that reference is zero! - pool.Hero.tpl", _world.Loader.AssetErrors);
        // A text asset has no copy and is not counted.
        object note = AssetLoader.LoadAsset("pool", "note", false)!;
        Assert.Null(InstanceCache.Instantiate(note));
        Assert.Equal(0, AssetCache.Find("pool", "note")!.referencedCount);
    }

    public void Dispose() => _world.Dispose();
}
