/*
 * Breaks bundle loads in different ways and checks that callers still get an answer and that no
 * loader, request or open bundle is left over. Arrange describes the chain and its fault before
 * the loader starts; AfterWrite then damages the file on disk, which has to exist by then. The
 * combined test runs the faults through both load methods, and the later tests look at single
 * consequences such as retries, released dependencies and throwing callbacks. Loader and bundle
 * counts are static, so leftovers show there even when the tables look right.
 */
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Assets.BundleLoading;

/// <summary>Every way a load can fail ends in an answer with none, and leaves the tables as if the bundle had never been asked for.</summary>
public sealed class FailureTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Loader);

    /// <summary>
    /// What goes wrong with the chain. DamagedFile is the one value that Arrange leaves to
    /// AfterWrite, because it needs a written file.
    /// </summary>
    public enum Fault
    {
        MissingFile,
        DamagedFile,
        RefusedName,
        MissingDependency,
        MissingDependencyOfDependency,
        BlockingDownloadFails,
    }

    // "app" needs "lib" and "core"; "lib" needs "core". The fault decides what is wrong with which.
    private string Arrange(Fault fault)
    {
        _world.Loader.Content.Bundle("app", ["app.txt"], "lib", "core");
        _world.Loader.Content.Bundle("lib", ["lib.txt"], "core");
        _world.Loader.Content.Bundle("core", ["core.txt"]);
        switch (fault)
        {
            case Fault.MissingFile:
                _world.Loader.Content.WithoutFile("app");
                break;
            case Fault.DamagedFile:
                break;
            case Fault.RefusedName:
                // Only the index knows this asset, and it leads to a name with a parent step, for
                // which no path is given.
                _world.Loader.Content.IndexOnly("evil.txt", "../escape");
                return "evil.txt";
            case Fault.MissingDependency:
                _world.Loader.Content.WithoutFile("lib");
                break;
            case Fault.MissingDependencyOfDependency:
                _world.Loader.Content.WithoutFile("core");
                break;
            case Fault.BlockingDownloadFails:
                // On a lane the same download is one that never calls back.
                _world.Loader.Content.WithoutFile("app");
                LoaderHelpers.Downloads.SetMissingFails("app");
                // Half a second lets the lane give up well within the test's 600 steps; the
                // default limit would outlast them.
                AssetbundleConfig.LaneDownloadTimeLimit = 0.5f;
                break;
        }
        return "app.txt";
    }

    private void AfterWrite(Fault fault)
    {
        if (fault == Fault.DamagedFile)
        {
            byte[] bytes = File.ReadAllBytes(_world.Loader.Content.PathOf("app"));
            // Zeroes bytes 199 to 210 and keeps the length, so the file is present and full-sized
            // but its content is wrong. A file shorter than 211 bytes would make Array.Clear
            // throw.
            Array.Clear(bytes, 199, 12);
            File.WriteAllBytes(_world.Loader.Content.PathOf("app"), bytes);
        }
    }

    /// <summary>
    /// Pairs the six faults with both methods, which gives 12 cases; a new Fault value joins in by
    /// itself.
    /// </summary>
    public static TheoryData<Fault, ResourceLoadMethod> Cases()
    {
        var data = new TheoryData<Fault, ResourceLoadMethod>();
        foreach (Fault f in Enum.GetValues<Fault>())
            foreach (ResourceLoadMethod m in new[] { ResourceLoadMethod.Sync, ResourceLoadMethod.Async })
                data.Add(f, m);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void AFailedLoadAnswersEveryCallerWithNoneAndLeavesNothingBehind(Fault fault, ResourceLoadMethod method)
    {
        string asset = Arrange(fault);
        _world.Loader.Start();
        AfterWrite(fault);
        var answers = new List<object?>();
        var records = new List<AssetbundleInfo?>();
        var selves = new List<AssetbundleInfo?>();
        // Taken from the index rather than assumed, because for RefusedName it is "../escape" and
        // not "app".
        string bundle = AssetSystem.AssetBundleIndex.GetAssetBundleIndex(asset);

        if (method == ResourceLoadMethod.Sync)
        {
            answers.Add(AssetSystemModule.LoadAsset(asset));
        }
        else
        {
            // Two callers want the same asset and a third wants the bundle itself, so one failure
            // has to reach them all.
            AssetSystemModule.LoadAssetAsync(asset, null, null, answers.Add);
            AssetSystemModule.LoadAssetAsync(asset, null, null, answers.Add);
            // The last argument is told when the bundle's own file has opened, before its
            // dependencies are settled; the first callback gets the final outcome.
            _world.Loader.Module.requstResource(bundle, records.Add, ResourceLoadType.NormalLoad, ResourceLoadMethod.Async, selves.Add);
            _world.Loader.StepUntil(() => answers.Count == 2 && records.Count == 1 && selves.Count == 1, limit: 600);
        }
        // Extra frames after the last answer, so that a caller answered twice would show in the
        // count below.
        _world.Loader.Step(5);

        Assert.All(answers, Assert.Null);
        Assert.All(records, Assert.Null);
        // The bundle's own file did open when only a dependency failed: that much was reported then.
        bool ownFileOpens = fault is Fault.MissingDependency or Fault.MissingDependencyOfDependency;
        // For the blocking method this list is empty and the check passes without testing
        // anything; only the asynchronous cases fill it.
        Assert.All(selves, s => Assert.Equal(ownFileOpens, s is not null));
        Assert.Equal(method == ResourceLoadMethod.Sync ? 1 : 2, answers.Count);
        Assert.Null(_world.Loader.TierOf(bundle));
        Assert.Empty(_world.Loader.Module.LoadingABTaskDict);
        Assert.Equal(0, LoaderHelpers.ActiveLoaders);
        Assert.Equal(0, LoaderHelpers.ActiveRequests);
        _world.Loader.AssertTablesConsistent();
        // Every bundle that did open is still open only while its record is in the tables.
        Assert.Equal(_world.Loader.Module.GetSpecificLoadTypeMap(ResourceLoadType.NormalLoad)!.Count, Bundles.OpenCount);
        Assert.NotEmpty(_world.Loader.AssetErrors);
    }

    [Theory]
    [InlineData(ResourceLoadMethod.Sync)]
    [InlineData(ResourceLoadMethod.Async)]
    public void AFailedBundleCanBeRequestedAgainAndLoadsOnceItsFileIsThere(ResourceLoadMethod method)
    {
        Arrange(Fault.MissingFile);
        _world.Loader.Start();
        // The first attempt has to fail. If it left a record or a task behind, the second request
        // could be answered from that instead of from the new file.
        Assert.Null(AssetSystemModule.LoadAsset("app.txt"));

        _world.Loader.Content.WriteFileOf("app");
        object? loaded = null;
        if (method == ResourceLoadMethod.Sync)
        {
            loaded = AssetSystemModule.LoadAsset("app.txt");
        }
        else
        {
            bool answered = false;
            AssetSystemModule.LoadAssetAsync("app.txt", null, null, a =>
            {
                loaded = a;
                // Set apart from loaded, so that a null answer ends the wait at once and fails the
                // assertion rather than running into the step limit.
                answered = true;
            });
            _world.Loader.StepUntil(() => answered);
        }

        Assert.NotNull(loaded);
        Assert.True(_world.Loader.RecordOf("app").IsReady);
    }

    [Fact]
    public void AParentWhoseDependencyFailedIsUnloadedAndItsOtherDependenciesReleased()
    {
        Arrange(Fault.MissingDependencyOfDependency);
        _world.Loader.Start();
        // "lib" opens, then fails through "core"; "app" fails through both.
        Assert.Null(AssetSystemModule.LoadAsset("app.txt"));

        Assert.Null(_world.Loader.TierOf("app"));
        Assert.Null(_world.Loader.TierOf("lib"));
        Assert.Contains("ABInfo:<color=#3CEC2B>app</color>: a dependency could not be loaded; the bundle is given up", _world.Loader.AssetErrors);
        // Bundles that are open minus records in the normal tier: anything above zero would be a
        // bundle left open without a record.
        Assert.Equal(0, Bundles.OpenCount - _world.Loader.Module.GetSpecificLoadTypeMap(ResourceLoadType.NormalLoad)!.Count);
    }

    [Fact]
    public void ADependencyThatOpenedStaysLoadedButIsNoLongerHeldByTheFailedParent()
    {
        // "lib" needs nothing here, so "app" is the only holder of "core". Once "app" is given up,
        // the count on "core" has to drop to 0 while its record stays.
        _world.Loader.Content.Bundle("app", ["app.txt"], "core", "lib");
        _world.Loader.Content.Bundle("lib", ["lib.txt"]);
        _world.Loader.Content.Bundle("core", ["core.txt"]);
        _world.Loader.Content.WithoutFile("lib");
        _world.Loader.Start();

        Assert.Null(AssetSystemModule.LoadAsset("app.txt"));

        Assert.Null(_world.Loader.TierOf("app"));
        Assert.Equal(ResourceLoadType.NormalLoad, _world.Loader.TierOf("core"));
        Assert.Equal(0, _world.Loader.RecordOf("core").RefCount);
        Assert.True(_world.Loader.RecordOf("core").IsUnused);
    }

    [Fact]
    public void AnAssetTheBundleDoesNotHoldAnswersNoneWithAnError()
    {
        _world.Loader.Content.Bundle("core", ["core.txt"]);
        _world.Loader.Content.IndexOnly("ghost.txt", "core");
        _world.Loader.Start();
        // Starts as something other than null, because null is the answer being waited for.
        object? late = "unset";

        Assert.Null(AssetSystemModule.LoadAsset("ghost.txt"));
        AssetSystemModule.LoadAssetAsync("ghost.txt", null, null, a => late = a);
        _world.Loader.StepUntil(() => late is null);

        // One error from the blocking load and one from the asynchronous load; the bundle opens
        // both times and only the asset is missing.
        Assert.Equal(2, _world.Loader.AssetErrors.Count(l => l == "ABInfo:<color=#3CEC2B>core</color>里加载 Asset:<color=#4faaff>ghost.txt</color>失败!,callback null"));
    }

    [Fact]
    public void RequestsWhileTheModuleIsDownAnswerNoneAtOnce()
    {
        _world.Loader.Content.Bundle("core", ["core.txt"]);
        _world.Loader.Start();
        App.Shutdown(clear: false);
        var answers = new List<AssetbundleInfo?>();

        _world.Loader.Module.requstResource("core", answers.Add, ResourceLoadType.NormalLoad, ResourceLoadMethod.Async, answers.Add);

        // No frame has been stepped, so both callbacks ran inside the request. The lanes are gone
        // after the shutdown, and a queued request would wait for good.
        Assert.Equal(new AssetbundleInfo?[] { null, null }, answers);
        Assert.Empty(_world.Loader.Module.AssetBundleAsyncQueueList);
        Assert.Null(AssetSystemModule.LoadAsset("core.txt"));
    }

    [Fact]
    public void AFaultyCallerDoesNotKeepTheOthersWaiting()
    {
        _world.Loader.Content.Bundle("core", ["core.txt"]);
        _world.Loader.Start();
        var answers = new List<AssetbundleInfo?>();
        // The throwing caller registers first on the same bundle. Its exception has to be caught
        // and logged for the second callback to be reached at all.
        _world.Loader.Module.requstResource("core", _ => throw new InvalidOperationException("caller fault"), ResourceLoadType.NormalLoad, ResourceLoadMethod.Async, null);
        _world.Loader.Module.requstResource("core", answers.Add, ResourceLoadType.NormalLoad, ResourceLoadMethod.Async, null);

        _world.Loader.StepUntil(() => answers.Count == 1);

        Assert.NotNull(answers[0]);
        Assert.Contains(_world.Loader.AssetErrors, l => l.StartsWith("InvalidOperationException: caller fault", StringComparison.Ordinal));
        Assert.Equal(0, LoaderHelpers.ActiveLoaders);
    }

    public void Dispose() => _world.Dispose();
}
