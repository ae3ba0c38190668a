/*
 * Checks loading by asset name or by bundle and asset name, from the request through the bundle
 * operations to the asset cache and the callbacks. A test usually adds its content, then calls
 * StartLegacy, because the loader reads the manifest at that point. It then issues loads, and
 * RunOut drives the pending operations until the callbacks have been made. Callbacks land in
 * _calls as text, while bundle references are read from AssetBundleManager and cached entries from
 * AssetCache. Those classes hold static state, so a test that puts operations straight into
 * loadingOperations works on the same list the loader uses.
 */
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Assets.Legacy;

using Scenes = Engine.Objects.Scenes;

/// <summary>
/// xUnit creates a new instance for each test case and disposes it afterwards, so a test begins
/// with its own world and an empty call list.
/// </summary>
public class AssetLoaderTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Legacy);

    private readonly List<string> _calls = new();

    /// <summary>
    /// Turns a callback into "name:asset:data". A text asset shows its text, a null asset shows
    /// "none", and anything else shows its ToString. A good load of solo_a with data "1" gives
    /// "solo_a:solo_a:1", and a failed one "solo_a:none:1".
    /// </summary>
    private void Note(string name, object? obj, object? data) => _calls.Add(name + ":" + (obj is TextAsset t ? t.Text : obj ?? "none") + ":" + data);

    /// <summary>
    /// Must run before StartLegacy, like the other content set-up. The scene goes into the bundle
    /// and also into the index under its file name, so that "Town.scene" can be loaded without
    /// naming a bundle.
    /// </summary>
    private void AddScene(string bundle, string scene)
    {
        BundleWriter w = _world.Loader.Content.Bundle(bundle);
        var root = new SceneObject(scene + "Root");
        w.AddScene(scene + AssetSystem.AssetNameSuffix.Scene, scene, [root]);
        // The root is needed only while the bundle is written. Destroying it at once keeps it out
        // of the running world, where it could be mistaken for the loaded scene's content.
        EngineObject.DestroyImmediate(root);
        _world.Loader.Content.IndexOnly(scene + AssetSystem.AssetNameSuffix.Scene, bundle);
    }

    [Fact]
    public void InitReadsTheManifestSetsTheLoadingPriorityLowAndTheModulePollsTheManager()
    {
        _world.Legacy.AddFamily();
        AssetLoader loader = _world.Legacy.StartLegacy();
        Assert.Same(loader, AssetLoader.Instance);
        Assert.Equal(LoadingPriority.Low, Application.BackgroundLoadingPriority);
        Assert.Contains("Simulation Mode: Disabled", _world.Loader.AssetInfo);
        Assert.NotNull(AssetBundleManager.Manifest);
        Assert.Null(AssetLoader.GetLoader());
        Assert.Equal(FileUtils.PlatformName, AssetLoader.GetPlatformName());
        AssetLoader.LoadAssetAsync("solo_a", Note, "1", false);
        // Steps the loader's own DoUpdate instead of calling RunOut, because the test has to show
        // that the module itself polls the manager. The limit of 20 frames turns a load that never
        // answers into a failed assertion rather than a hang.
        for (int i = 0; i < 20 && _calls.Count == 0; i++)
        {
            _world.Host.StepFrame();
            loader.DoUpdate(0f);
        }
        Assert.Equal(["solo_a:solo_a:1"], _calls);
        loader.Shutdown();
        // Shutdown has to empty both stores: the bundle records and the cache entry that the load
        // of solo_a made.
        Assert.Empty(AssetBundleManager.LoadedBundles);
        Assert.False(AssetCache.HasItem("solo", "solo_a"));
    }

    [Fact]
    public void TwoAsyncRequestersShareOneRequestAndOneOperation()
    {
        _world.Legacy.AddFamily();
        _world.Legacy.StartLegacy();
        AssetLoader.LoadAssetAsync("top", "top_a", Note, "1", false);
        AssetLoader.LoadAssetAsync("top", "top_a", Note, "2", false);
        // The second ask joins the pending request as another requester and starts no operation of
        // its own.
        Assert.Equal(2, AssetCache.GetRequest("top", "top_a")!.RequesterCount);
        Assert.Single(AssetBundleManager.loadingOperations.OfType<AssetLoadFromBundleOperation>());
        Assert.True(AssetLoader.IsAssetLoading("top", "top_a"));
        _world.Legacy.RunOut();
        Assert.Equal(["top_a:top_a:1", "top_a:top_a:2"], _calls);
        Assert.False(AssetLoader.IsAssetLoading("top", "top_a"));
        // State lists the reference counts first and then the dependency lists. top stands at 1
        // although two callers asked, because the shared operation took a single reference; base
        // and mid hold one each as dependencies of top.
        Assert.Equal("base=1 mid=1 top=1 top>base,mid", LegacyHelpers.State());
        // A third ask is answered from the cache at once.
        AssetLoader.LoadAssetAsync("top", "top_a", Note, "3", false);
        Assert.Equal("top_a:top_a:3", _calls[^1]);
        Assert.Empty(AssetBundleManager.loadingOperations);
    }

    /// <summary>
    /// The bundle gone is known to the manifest and index but has no file until WriteFileOf
    /// supplies one, so the first load fails on opening and the second can succeed.
    /// </summary>
    [Fact]
    public void AFailedLoadAnswersNoneAndALaterRequestTriesAgain()
    {
        _world.Legacy.AddFamily();
        _world.Legacy.StartLegacy();
        AssetLoader.LoadAssetAsync("gone", "gone_a", Note, "1", false);
        _world.Legacy.RunOut();
        Assert.Equal(["gone_a:none:1"], _calls);
        // The failed request must leave the cache's request table. If it stayed, the next ask
        // would join a request that no operation will ever answer.
        Assert.False(AssetCache.HasRequest("gone", "gone_a"));
        Assert.Contains("Fatal Error: Asset not found in bundles: gone_a", _world.Loader.AssetErrors);
        Assert.Contains("Failed to load bundle for gone_a. Should be in bundle gone.", _world.App.Lines("MissingAssets", LogLevel.Error));

        _world.Loader.Content.WriteFileOf("gone");
        AssetLoader.LoadAssetAsync("gone", "gone_a", Note, "2", false);
        // A pending operation shows that the second ask really started a new load and was not
        // answered from the remembered failure.
        Assert.NotEmpty(AssetBundleManager.loadingOperations);
        _world.Legacy.RunOut();
        Assert.Equal("gone_a:gone_a:2", _calls[^1]);
    }

    [Fact]
    public void AnAssetMissingFromItsBundleGivesTheBundleReferenceBackOnBothRoads()
    {
        _world.Legacy.AddFamily();
        _world.Legacy.StartLegacy();
        // Here the bundle opens but holds no such asset. The load took a reference to open solo,
        // and handing it back brings the count from 1 to 0, which removes the record.
        Assert.Null(AssetLoader.LoadAsset("solo", "ghost", false));
        Assert.Empty(AssetBundleManager.LoadedBundles);
        AssetLoader.LoadAssetAsync("solo", "ghost", Note, "1", false);
        _world.Legacy.RunOut();
        Assert.Equal(["ghost:none:1"], _calls);
        Assert.Empty(AssetBundleManager.LoadedBundles);
        // One error comes from the synchronous load and one from the asynchronous load, hence two
        // equal lines.
        Assert.Equal(2, _world.App.Lines("MissingAssets", LogLevel.Error).Count(l => l == "Failed to load bundle for ghost. Should be in bundle solo."));
        Assert.Null(AssetLoader.LoadAsset("nobundle", "x", false));
        Assert.Contains("nobundle is not a valid asset bundle.", _world.Loader.AssetErrors);
    }

    [Fact]
    public void ASyncLoadDuringAnAsyncLoadAnswersTheWaitingRequesters()
    {
        _world.Legacy.AddFamily();
        _world.Legacy.StartLegacy();
        // Opens solo beforehand. Without this the synchronous load of solo_a below would meet a
        // bundle that is still opening and be refused.
        Assert.NotNull(AssetLoader.LoadAsset("solo", "solo_b", false));
        AssetLoader.LoadAssetAsync("solo", "solo_a", Note, "1", false);
        object? now = AssetLoader.LoadAsset("solo", "solo_a", false);
        // The waiting callback is made inside the synchronous call, before any frame has been
        // stepped.
        Assert.Equal(["solo_a:solo_a:1"], _calls);
        Assert.Same(now, AssetCache.Find("solo", "solo_a")!.assetObject);
        // The three references are one for solo_b, one for the asynchronous load of solo_a and one
        // for the synchronous load that overtook it.
        Assert.Equal(3, AssetBundleManager.LoadedBundles["solo"].referencedCount);
        _world.Legacy.RunOut();
        // The operation found no request: it filed nothing and gave its reference back.
        Assert.Single(_calls);
        Assert.Equal(2, AssetBundleManager.LoadedBundles["solo"].referencedCount);
        Assert.DoesNotContain(_world.Loader.AssetWarnings, l => l.Contains("twice", StringComparison.Ordinal));
    }

    [Fact]
    public void ASyncLoadOfABundleThatIsOpeningFails()
    {
        _world.Legacy.AddFamily();
        _world.Legacy.StartLegacy();
        AssetLoader.LoadAssetAsync("solo", "solo_a", Note, "1", false);
        // solo is still being opened for solo_a, so even a different asset of that bundle cannot
        // be loaded synchronously: the call returns null instead of waiting.
        Assert.Null(AssetLoader.LoadAsset("solo", "solo_b", false));
        Assert.Contains("LoadAsset Failed! - solo is loading async.", _world.Loader.AssetWarnings);
        Assert.Contains("solo is not a valid asset bundle.", _world.Loader.AssetErrors);
        _world.Legacy.RunOut();
        // The one reference belongs to the asynchronous load; the refused call left none behind.
        Assert.Equal(1, AssetBundleManager.LoadedBundles["solo"].referencedCount);
    }

    [Fact]
    public void ProgressCountsARunningOperationAtMostNinetyNinePercent()
    {
        var running = new FakeOperation { Progress = 0.5f };
        var finished = new FakeOperation { Progress = 1f, Done = true };
        AssetBundleManager.loadingOperations.Add(running);
        AssetBundleManager.loadingOperations.Add(finished);
        Assert.True(AssetLoader.BeginProgress());
        // Progress is the average over the captured operations, each scaled by 0.99 until the
        // manager has finished it. So 0.5 counts as 0.495 and a full 1 as 0.99, which averages
        // 0.7425.
        Assert.Equal((0.495f + 0.99f) / 2f, AssetLoader.CurrentProgress(), 5);
        AssetBundleManager.Update();
        Assert.Equal(1, finished.Finished);
        // Update has now called OnFinished on the done operation, so it counts as a whole 1 and
        // the average rises to 0.7475.
        Assert.Equal((0.495f + 1f) / 2f, AssetLoader.CurrentProgress(), 5);
        AssetLoader.EndProgress();
        Assert.Equal(0f, AssetLoader.CurrentProgress());
    }

    /// <summary>
    /// BeginProgress returns false when the manager has no operations, and then leaves the earlier
    /// snapshot in place. The snapshot keeps its own hold on the operations, so clearing the
    /// manager's list does not change the 0.495.
    /// </summary>
    [Fact]
    public void BeginProgressWithNothingRunningKeepsTheSnapshot()
    {
        var op = new FakeOperation { Progress = 0.5f };
        AssetBundleManager.loadingOperations.Add(op);
        Assert.True(AssetLoader.BeginProgress());
        AssetBundleManager.loadingOperations.Clear();
        Assert.False(AssetLoader.BeginProgress());
        Assert.Equal(0.495f, AssetLoader.CurrentProgress(), 5);
    }

    [Fact]
    public void AssetProgressKeepsWhatWasStartedBetweenItsCaptures()
    {
        var progress = new AssetProgress();
        // This operation is in the list before the capture begins, so it must not be counted. The
        // capture is therefore empty, which reads as done but with a progress of 0.
        AssetBundleManager.loadingOperations.Add(new FakeOperation());
        progress.BeginCapture();
        Assert.False(progress.EndCapture());
        Assert.True(progress.isDone);
        Assert.Equal(0f, progress.progress);

        progress.BeginCapture();
        var a = new FakeOperation { Progress = 0.2f };
        AssetBundleManager.loadingOperations.Add(a);
        Assert.True(progress.EndCapture());
        // A second capture adds to the first instead of replacing it, so the set becomes a and b.
        // Clear is what empties it.
        progress.BeginCapture();
        var b = new FakeOperation { Progress = 0.4f };
        AssetBundleManager.loadingOperations.Add(b);
        Assert.True(progress.EndCapture());
        Assert.Equal([a, b], progress.Operations);
        // The sum 0.2 + 0.4 is scaled by 0.99 and halved, giving 0.297.
        Assert.Equal((0.2f + 0.4f) * 0.99f / 2f, progress.progress, 5);
        a.Done = b.Done = true;
        // Operations that report themselves done are not enough: the manager's Update has to
        // finish them before the capture counts as done.
        Assert.False(progress.isDone);
        AssetBundleManager.Update();
        Assert.True(progress.isDone);
        Assert.Equal(1f, progress.progress);

        progress.Clear();
        Assert.Empty(progress.Operations);
        // A capture start beyond the list's end keeps nothing.
        progress.BeginCapture();
        AssetBundleManager.loadingOperations.Clear();
        Assert.False(progress.EndCapture());
    }

    /// <summary>
    /// Unlike two asks for one asset, two level loads start two operations. Both complete, and the
    /// second finds the entry already filed, which causes the warning.
    /// </summary>
    [Fact]
    public void ALevelLoadedTwiceFilesOneEntryAndWarnsOfTheSecond()
    {
        AddScene("town", "Town");
        _world.Legacy.StartLegacy();
        // Gives only the file name. The bundle town comes from the index and the entry is filed as
        // "Town", so this call and the next one meet on the same cache key.
        AssetLoader.LoadLevel("Town.scene", true);
        AssetLoader.LoadLevel("town", "Town", true);
        Assert.Equal(2, AssetBundleManager.loadingOperations.OfType<LevelLoadOperation>().Count());
        _world.Legacy.RunOut();
        Assert.True(Scenes.GetSceneByName("Town").IsValid);
        CachedAsset entry = AssetCache.Find("town", "Town")!;
        Assert.True(entry.persistent);
        // A scene has no asset object to hand out, so the entry carries only the bookkeeping.
        // Being persistent, it also survives ClearAllCaches(false).
        Assert.Null(entry.assetObject);
        Assert.Contains("AssetCache: Loaded asset Town twice.  This probably happened because it was loaded asynchronously and synchronously.", _world.Loader.AssetWarnings);
        AssetCache.ClearAllCaches(false);
        Assert.True(AssetCache.HasItem("town", "Town"));
    }

    [Fact]
    public void ALevelWhoseBundleFailsGivesItsReferenceBack()
    {
        AddScene("town", "Town");
        // The bundle stays listed but its file is taken away, so the level load begins, takes its
        // reference and then fails on opening.
        _world.Loader.Content.WithoutFile("town");
        _world.Legacy.StartLegacy();
        AssetLoader.LoadLevel("town", "Town", true);
        _world.Legacy.RunOut();
        Assert.False(Scenes.GetSceneByName("Town").IsValid);
        Assert.False(AssetCache.HasItem("town", "Town"));
        Assert.Empty(AssetBundleManager.LoadedBundles);
    }

    /// <summary>
    /// Reads the order of unloading from the debug log. It cuts the fixed prefix and keeps the text
    /// up to the next space, so a line that goes on with "solo_b ..." yields "solo_b". An asset
    /// name containing a space would be cut short.
    /// </summary>
    private string[] Unloaded() => _world.App.Lines("Asset", LogLevel.Debug)
        .Where(l => l.StartsWith("Asset.UnloadAssetObject() - unloading name=", StringComparison.Ordinal))
        .Select(l => l["Asset.UnloadAssetObject() - unloading name=".Length..].Split(' ')[0])
        .ToArray();

    [Fact]
    public void ClearAssetClearsRecordedDependentsFirst()
    {
        _world.Legacy.AddFamily();
        _world.Legacy.StartLegacy();
        foreach (string a in new[] { "base_a", "solo_a", "solo_b" }) AssetLoader.LoadAsset(a, false);
        // The first argument depends on the second, so solo_a needs base_a and solo_b needs
        // solo_a. Clearing base_a must follow that chain to its end and unload solo_b, then
        // solo_a, then base_a. The repeated call adds no second dependent.
        AssetLoader.SetDepended("solo_a", "base_a");
        AssetLoader.SetDepended("solo_a", "base_a");
        AssetLoader.SetDepended("solo_b", "solo_a");
        Assert.Equal(["solo_a"], AssetLoader.GetDependents("base_a"));
        AssetLoader.ClearAsset("base_a");
        Assert.Equal(["solo_b", "solo_a", "base_a"], Unloaded());
        Assert.Empty(AssetBundleManager.LoadedBundles);
        // Clearing unloads the assets but keeps the recorded dependency, which still applies if
        // they are loaded again.
        Assert.Equal(["solo_a"], AssetLoader.GetDependents("base_a"));
        Assert.Contains("添加依赖:solo_a依赖base_a", _world.Loader.AssetInfo);
    }

    /// <summary>
    /// The two assets depend on each other and solo_a also on itself. Clearing has to pass over
    /// names it is already working on, or it would recurse without end; each asset is unloaded
    /// once, the dependent first.
    /// </summary>
    [Fact]
    public void ClearAssetEndsOverACycleOfDependents()
    {
        _world.Legacy.AddFamily();
        _world.Legacy.StartLegacy();
        AssetLoader.LoadAsset("solo_a", false);
        AssetLoader.LoadAsset("solo_b", false);
        AssetLoader.SetDepended("solo_a", "solo_b");
        AssetLoader.SetDepended("solo_b", "solo_a");
        AssetLoader.SetDepended("solo_a", "solo_a");
        AssetLoader.ClearAsset("solo_a");
        Assert.Equal(["solo_b", "solo_a"], Unloaded());
        Assert.Empty(AssetBundleManager.LoadedBundles);
    }

    [Fact]
    public void TheUnloadListClearsEachQueuedNameOnce()
    {
        _world.Legacy.AddFamily();
        _world.Legacy.StartLegacy();
        AssetLoader.LoadAsset("solo_a", false);
        AssetLoader.AddToUnlaodList("solo_a");
        AssetLoader.AddToUnlaodList("solo_a");
        AssetLoader.ClearToUnloadList();
        Assert.Equal(["solo_a"], Unloaded());
        // One line for adding and one for clearing: queuing a name that is already waiting logs
        // nothing.
        Assert.Equal(["添加到待清理:solo_a", "清理待清理列表中的资源"], _world.Loader.AssetInfo.Where(l => l.Contains("待清理", StringComparison.Ordinal)));
        // The first clear emptied the queue, so a second one unloads nothing more.
        AssetLoader.ClearToUnloadList();
        Assert.Single(Unloaded());
    }

    [Fact]
    public void CleanupWithLoadsInFlightAnswersTheirRequestersWithNone()
    {
        _world.Legacy.AddFamily();
        _world.Legacy.StartLegacy();
        AssetLoader.LoadAssetAsync("top", "top_a", Note, "1", false);
        AssetLoader.LoadAssetAsync("top", "top_a", Note, "2", false);
        // Puts a level load in flight beside the asset load, so Cleanup has to end both kinds of
        // operation.
        AssetLoader.LoadLevel("solo", "Nowhere", true);
        AssetBundleManager.Cleanup();
        // Requesters are told of the abandoned load with a null asset, in the order they asked.
        // Otherwise a caller would wait for a callback that never comes.
        Assert.Equal(["top_a:none:1", "top_a:none:2"], _calls);
        Assert.False(AssetCache.HasRequest("top", "top_a"));
        Assert.Empty(AssetBundleManager.loadingOperations);
        AssetLoader.LoadAssetAsync("top", "top_a", Note, "3", false);
        _world.Legacy.RunOut();
        Assert.Equal("top_a:top_a:3", _calls[^1]);
    }

    [Fact]
    public void ALoadAfterClearAssetWithABReopensTheBundle()
    {
        _world.Legacy.AddFamily();
        _world.Legacy.StartLegacy();
        var first = (TextAsset)AssetLoader.LoadAsset("solo_a", false)!;
        AssetLoader.ClearAssetWithAB("solo_a");
        // The record stays in the table with a count of 0 and a closed bundle. A later load must
        // notice this and reopen the file, since finding a record does not mean that its bundle is
        // usable.
        LoadedAssetBundle record = AssetBundleManager.LoadedBundles["solo"];
        Assert.Equal(0, record.referencedCount);
        Assert.True(record.assetBundle!.IsClosed);
        Assert.True(Bundles.IsReleased(first));
        Assert.Null(AssetCache.Find("solo", "solo_a"));

        var again = (TextAsset)AssetLoader.LoadAsset("solo_a", false)!;
        Assert.Equal("solo_a", again.Text);
        Assert.False(Bundles.IsReleased(again));
        Assert.Equal(1, AssetBundleManager.LoadedBundles["solo"].referencedCount);
        // Repeats the clear under the bundle's other asset name and then loads by the asynchronous
        // road. The final clear of the caches must give back exactly the references taken, with no
        // release below zero.
        AssetLoader.ClearAssetWithAB("solo_b");
        AssetLoader.LoadAssetAsync("solo_b", Note, "1", false);
        _world.Legacy.RunOut();
        Assert.Equal(["solo_b:solo_b:1"], _calls);
        AssetCache.ClearAllCaches(true);
        Assert.Empty(AssetBundleManager.LoadedBundles);
        Assert.DoesNotContain(_world.Loader.AssetErrors, l => l.StartsWith("Try to release", StringComparison.Ordinal));
    }

    /// <summary>
    /// A name given without a bundle is looked up in the index with its extension, but the asset is
    /// cached and reported without it: "Hero.tpl" is filed as "Hero".
    /// </summary>
    [Fact]
    public void NamesWithAnExtensionAreFiledUnderTheirShortName()
    {
        BundleWriter pool = _world.Loader.Content.Bundle("pool");
        _world.Loader.Content.Template(pool, "Hero.tpl");
        _world.Legacy.StartLegacy();
        object? hero = AssetLoader.LoadAsset("Hero.tpl", false);
        Assert.IsType<Template>(hero);
        Assert.Same(hero, AssetCache.Find("pool", "Hero")!.assetObject);
        Assert.True(AssetLoader.HasAsset("pool", "Hero"));
        Assert.Null(AssetLoader.LoadAsset("Unknown.tpl", false));
        AssetLoader.LoadAssetAsync("Unknown.tpl", Note, "1", false);
        AssetLoader.LoadAssetAsync("", Note, "2", false);
        // No frame is stepped here: names the index does not know, and the empty name, are
        // answered with null during the call itself.
        Assert.Equal(["Unknown:none:1", ":none:2"], _calls);
    }

    /// <summary>
    /// An operation moved by hand. Update does nothing, so Progress and Done change only when a
    /// test sets them, and Finished counts the calls of OnFinished to show that the manager makes
    /// exactly one.
    /// </summary>
    private sealed class FakeOperation : LoadOperation
    {
        public float Progress { get; set; }

        public bool Done { get; set; }

        public int Finished { get; private set; }

        public override bool isDone => Done;

        public override float progress => Progress;

        public override void Update()
        {
        }

        public override void OnFinished() => Finished++;
    }

    public void Dispose() => _world.Dispose();
}
