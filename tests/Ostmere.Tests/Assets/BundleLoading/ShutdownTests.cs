/*
 * Stops and restarts the whole app while the loader is in a known state, then checks what is left
 * over: the module's tables, the counts of pooled loaders, records and requests, the open bundles
 * and the log. Bundles b1 to b7 depend on b0, so a loaded one also holds a reference to b0. The
 * tests first bring lanes, downloads or references into the wanted state and assert that state,
 * because a shutdown with nothing in flight would prove nothing.
 */
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Assets.BundleLoading;

/// <summary>Shutting the module down with lanes and asset loads in flight, and starting it again.</summary>
public sealed class ShutdownTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Loader);

    /// <summary>
    /// The bundle b0 has no dependencies and b1 to b7 each depend on it, so loading any of them
    /// loads b0 too and raises its RefCount.
    /// </summary>
    private void WriteBundles()
    {
        for (int i = 0; i < 8; i++) _world.Loader.Content.Data(_world.Loader.Content.Bundle("b" + i, null, i == 0 ? [] : ["b0"]), "b" + i + ".dat");
    }

    /// <summary>
    /// Holds one piece of work in each stage at the same moment: b7 downloading, tail waiting for a
    /// dependency, b2 opening, and an asset load running on b0. The shutdown has to answer all four
    /// callers with null during the call, and nothing that finishes later may answer them again.
    /// </summary>
    [Fact]
    public void AShutdownInTheMiddleOfEverythingLeavesEmptyTablesAnswersEveryoneAndIgnoresLateResults()
    {
        WriteBundles();
        _world.Loader.Content.Data(_world.Loader.Content.Bundle("tail", null, "b0", "b7"), "tail.dat");
        _world.Loader.Content.WithoutFile("b7");
        _world.Loader.Start();
        LoaderHelpers.Downloads.SetMissing("b7", 20, () => _world.Loader.Content.WriteFileOf("b7"));
        var answers = new List<(string Asset, object? Value)>();
        void Ask(string asset) => AssetSystemModule.LoadAssetAsync(asset, null, null, a => answers.Add((asset, a)));
        // Loading b1 synchronously opens b0 as its dependency, so b0 has a ready record for the
        // asset load further down.
        AssetSystemModule.LoadAsset("b1.dat");
        // b7 downloads on lane 0; tail opens on lane 1 and then waits for b7.
        Ask("b7.dat");
        Ask("tail.dat");
        _world.Loader.Step(3);
        Assert.False(_world.Loader.RecordOf("tail").IsReady);
        // b2 opens on a lane; b0's record loads an asset.
        Ask("b2.dat");
        _world.Loader.Step(1);
        _world.Loader.RecordOf("b0").LoadAssetAsync("b0.dat", a => answers.Add(("b0.dat", a)));
        // These four checks pin the state before the shutdown. If stepping or lane order changes,
        // the test fails here instead of passing without work in flight.
        Assert.True(_world.Loader.Module.LoadingABTaskDict["b7"].bDownloading);
        Assert.NotNull(_world.Loader.Module.LoadingABTaskDict["b2"].abRequest);
        Assert.Equal(1, _world.Loader.Module.PendingAssetRequestCount);
        Assert.Empty(answers);

        App.Shutdown(clear: false);

        Assert.False(_world.Loader.Module.IsRunning);
        Assert.Empty(_world.Loader.Module.AssetBundleAsyncQueueList);
        Assert.Empty(_world.Loader.Module.LoadingABTaskDict);
        Assert.Equal(0, _world.Loader.Module.PendingAssetRequestCount);
        Assert.Equal(0, LoaderHelpers.ActiveRecords);
        Assert.Equal(0, LoaderHelpers.ActiveLoaders);
        Assert.Equal(0, LoaderHelpers.ActiveRequests);
        // Sorted by name, because the order in which the callers are answered is not part of the
        // rule.
        Assert.Equal(new[] { "b0.dat", "b2.dat", "b7.dat", "tail.dat" }, answers.Select(a => a.Asset).Order(StringComparer.Ordinal));
        Assert.All(answers, a => Assert.Null(a.Value));

        // Gives late results time to arrive. The count of answers must stay at 4, and no bundle
        // may be left open by an operation that completes after the shutdown.
        _world.Loader.Step(30);

        Assert.Equal(4, answers.Count);
        Assert.Equal(0, Bundles.OpenCount);
        Assert.Equal(0, LoaderHelpers.ActiveLoaders);
        // Only the engine says that the asset load it was still running found its bundle closed.
        Assert.Empty(_world.Loader.AssetErrors);
        Assert.All(_world.Loader.AllErrors, l => Assert.StartsWith("[Engine F:1520] Bundle b0: the bundle is closed; b0.dat cannot be loaded", l));
    }

    /// <summary>
    /// A restart builds a new SceneResLoader and runs its setup exactly once more. Bundles are not
    /// carried over: b3 has no tier until the next LoadAsset opens it again, on a module whose five
    /// lanes have all been started.
    /// </summary>
    [Fact]
    public void AfterAShutdownTheModuleStartsAgainAndReopensBundlesOnDemand()
    {
        WriteBundles();
        _world.Loader.Start();
        Assert.NotNull(AssetSystemModule.LoadAsset("b3.dat"));
        SceneResLoader loaderBefore = SceneResLoader.Singleton;
        int initsBefore = SceneResLoader.InitCount;

        App.Restart();

        Assert.NotSame(loaderBefore, SceneResLoader.Singleton);
        Assert.Equal(initsBefore + 1, SceneResLoader.InitCount);
        Assert.Null(_world.Loader.TierOf("b3"));
        Assert.Equal(5, _world.Loader.Module.AssetBundleAsyncQueueList.Count);
        Assert.All(_world.Loader.Module.AssetBundleAsyncQueueList, l => Assert.True(l.IsLoadStart));
        Assert.NotNull(AssetSystemModule.LoadAsset("b3.dat"));
        Assert.True(_world.Loader.RecordOf("b3").IsReady);
        Assert.Empty(_world.Loader.AllErrors);
    }

    [Fact]
    public void ARestartWithDependentBundlesLoadedLogsNoWarning()
    {
        WriteBundles();
        _world.Loader.Start();
        for (int i = 1; i < 8; i++) Assert.NotNull(AssetSystemModule.LoadAsset("b" + i + ".dat"));
        // One reference from each of b1 to b7. With this many dependents a shutdown has to release
        // b0 without a warning, whatever order the records go in.
        Assert.Equal(7, _world.Loader.RecordOf("b0").RefCount);

        App.Restart();
        // The second restart meets a module that has started but loaded none of these bundles
        // again, so both the full and the empty case are covered.
        App.Restart();

        Assert.Empty(_world.Loader.AssetWarnings);
        _world.Loader.AssertTablesConsistent();
    }

    /// <summary>
    /// The synchronous request loads b0 itself while the lane still holds the queued loader, which
    /// the count of 1 shows. The shutdown must return that loader even though its work has been
    /// done by someone else.
    /// </summary>
    [Fact]
    public void ALoaderTakenOverByASynchronousRequestGoesBackToItsPoolAtShutdown()
    {
        WriteBundles();
        _world.Loader.Start();
        // Queued on a lane and not started yet, then loaded at once: the lane still holds the first loader.
        AssetSystemModule.LoadAssetAsync("b0.dat", null, null, null);
        Assert.NotNull(AssetSystemModule.LoadAsset("b0.dat"));
        Assert.Equal(1, LoaderHelpers.ActiveLoaders);

        App.Shutdown(clear: false);

        Assert.Equal(0, LoaderHelpers.ActiveLoaders);
    }

    /// <summary>
    /// Two settings are changed from their starting values, 5 lanes and a switched-on cache, and
    /// come back at the restart. The lane list is checked too, since it must be built from the
    /// restored 5 and not from the 2 set before.
    /// </summary>
    [Fact]
    public void TheSettingsGoBackToTheirValuesAtEveryStartButTheLaneTimeLimitStays()
    {
        _world.Loader.Start();
        AssetbundleConfig.MaxmumAsyncCoroutine = 2;
        AssetbundleConfig.LoadedAssetCache = false;
        AssetbundleConfig.LaneDownloadTimeLimit = 7f;

        App.Restart();

        Assert.Equal(5, AssetbundleConfig.MaxmumAsyncCoroutine);
        Assert.Equal(5, _world.Loader.Module.AssetBundleAsyncQueueList.Count);
        Assert.True(AssetbundleConfig.LoadedAssetCache);
        Assert.Equal(7f, AssetbundleConfig.LaneDownloadTimeLimit);
    }

    /// <summary>
    /// Each call clears one tier and skips records that are in use. The first takes b2 only; b3
    /// waits for the preload call, and b4 leaves only by a forced unload. After b2 has gone, b0 is
    /// still referenced by b1, b3 and b4.
    /// </summary>
    [Fact]
    public void UnloadingOnDemandTakesOnlyUnusedBundlesAndNeverThePermanentTier()
    {
        WriteBundles();
        _world.Loader.Start();
        var owner = new SceneObject("owner");
        AssetSystemModule.LoadAsset("b1.dat", null, owner);
        AssetSystemModule.LoadAsset("b2.dat");
        AssetSystemModule.LoadAsset("b3.dat", null, null, ResourceLoadType.PreLoad);
        AssetSystemModule.LoadAsset("b4.dat", null, null, ResourceLoadType.PermanentLoad);

        AssetSystemModule.unloadAllUnsedNormalLoadedResources();

        Assert.Equal(ResourceLoadType.NormalLoad, _world.Loader.TierOf("b1")); // owned
        Assert.Equal(ResourceLoadType.NormalLoad, _world.Loader.TierOf("b0")); // held by every other record
        Assert.Null(_world.Loader.TierOf("b2"));
        Assert.Equal(ResourceLoadType.PreLoad, _world.Loader.TierOf("b3"));

        _world.Loader.Module.unloadAllUnsedPreloadLoadedResources();
        Assert.Null(_world.Loader.TierOf("b3"));
        Assert.Equal(ResourceLoadType.PermanentLoad, _world.Loader.TierOf("b4"));
        _world.Loader.Module.ForceUnloadSpecificResource("b4");
        Assert.Null(_world.Loader.TierOf("b4"));
        // No record is left at the second call, which is reported as an error in the log and not
        // as an exception.
        _world.Loader.Module.ForceUnloadSpecificResource("b4");
        Assert.Contains("未找到指定卸载的AB包：b4", _world.Loader.AssetErrors);
        _world.Loader.AssertTablesConsistent();
    }

    public void Dispose() => _world.Dispose();
}
