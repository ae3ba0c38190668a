/*
 * Checks how an asset name leads to a loaded bundle with its dependencies, both within one call
 * and spread over frames. The tests write a small chain of bundles, start the loader, then ask by
 * asset name through AssetSystemModule or by bundle name through requstResource. WriteChain has to
 * come before Start, because Start puts the content on disk and initialises the module. Results
 * are read from the tier tables, the task table, the pool counts and the logged lines, so exact
 * log texts are part of what is checked. An asynchronous load of a bundle not yet loaded needs the
 * test to step frames before it can finish.
 */
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Assets.BundleLoading;

/// <summary>Loading assets by name, synchronously and on the lanes, with the bundles' dependencies.</summary>
public sealed class LoadPathTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every theory row starts with
    /// its own world and Dispose ends it.
    /// </summary>
    private readonly FrameworkWorld _world = new(WorldKind.Loader);

    // "top" needs "mid" and "base"; "mid" needs "base"; "solo" needs nothing.
    private void WriteChain()
    {
        _world.Loader.Content.Bundle("top", ["top.txt"], "mid", "base");
        // "mid" holds a data asset and no text, so the chain covers both kinds; records cache data
        // assets but not text.
        _world.Loader.Content.Data(_world.Loader.Content.Bundle("mid", null, "base"), "mid.dat");
        _world.Loader.Content.Bundle("base", ["base.txt"]);
        _world.Loader.Content.Bundle("solo", ["solo.txt"]);
    }

    /// <summary>
    /// Runs the same request either way, so that one theory can cover both methods. The
    /// asynchronous branch turns the callback into a return value by stepping frames, and fails if
    /// the callback runs twice before this method returns.
    /// </summary>
    private object? Load(ResourceLoadMethod method, string asset, object? owner = null, ResourceLoadType type = ResourceLoadType.NormalLoad,
        bool known = true)
    {
        if (method == ResourceLoadMethod.Sync) return AssetSystemModule.LoadAsset(asset, null, owner, type);
        object? result = null;
        bool answered = false;
        AssetSystemModule.LoadAssetAsync(asset, null, owner, a =>
        {
            Assert.False(answered, "answered twice");
            answered = true;
            result = a;
        }, type);
        // Callers pass known as false for an asset missing from the index, since there is then no
        // bundle to wait for and the answer may come within the call.
        if (known) Assert.False(answered, "an asynchronous load of a bundle not yet loaded answered within the call");
        // The condition is tested before the first step, so an answer already given costs no
        // frame; without one the test fails after 200 frames.
        _world.Loader.StepUntil(() => answered);
        return result;
    }

    /// <summary>
    /// Each row names the requested bundle and all it needs. Bundles of the chain left out of the
    /// row must stay unloaded, so a loader that opened too much would fail as well.
    /// </summary>
    [Theory]
    [InlineData(ResourceLoadMethod.Sync, "top.txt", new[] { "top", "mid", "base" })]
    [InlineData(ResourceLoadMethod.Async, "top.txt", new[] { "top", "mid", "base" })]
    [InlineData(ResourceLoadMethod.Sync, "mid.dat", new[] { "mid", "base" })]
    [InlineData(ResourceLoadMethod.Async, "mid.dat", new[] { "mid", "base" })]
    [InlineData(ResourceLoadMethod.Sync, "solo.txt", new[] { "solo" })]
    [InlineData(ResourceLoadMethod.Async, "solo.txt", new[] { "solo" })]
    public void AnAssetArrivesWithItsBundleAndEveryDependencyReady(ResourceLoadMethod method, string asset, string[] bundles)
    {
        WriteChain();
        _world.Loader.Start();

        object? loaded = Load(method, asset);

        Assert.NotNull(loaded);
        Assert.Equal(asset, ((BundleAsset)loaded!).Name);
        foreach (string b in bundles)
        {
            Assert.Equal(ResourceLoadType.NormalLoad, _world.Loader.TierOf(b));
            Assert.True(_world.Loader.RecordOf(b).IsReady, b + " is not ready");
        }
        Assert.All(new[] { "top", "mid", "base", "solo" }.Except(bundles), b => Assert.Null(_world.Loader.TierOf(b)));
        Assert.Empty(_world.Loader.Module.LoadingABTaskDict);
        // Each record is held once by every loaded record that needs it.
        foreach (string b in bundles)
        {
            // For "top.txt", "base" is held by "top" and "mid" (2), "mid" by "top" (1) and "top"
            // by nobody (0). The request itself adds no reference.
            int holders = bundles.Count(other => _world.Loader.RecordOf(other).DependencyDict.ContainsKey(b));
            Assert.Equal(holders, _world.Loader.RecordOf(b).RefCount);
        }
        // Counts loaders taken from the class pool and not returned, so a finished load must have
        // given its loader back.
        Assert.Equal(0, LoaderHelpers.ActiveLoaders);
        _world.Loader.AssertTablesConsistent();
        Assert.Empty(_world.Loader.AllErrors);
    }

    [Fact]
    public void ASynchronousLoadOpensEveryFileWithinTheCallInManifestOrder()
    {
        WriteChain();
        _world.Loader.Start();
        // Start-up loads write lines too; clearing them leaves the output of this one load to
        // compare.
        _world.ConsoleLines.Lines.Clear();
        int frame = Time.FrameCount;

        Assert.NotNull(AssetSystemModule.LoadAsset("top.txt"));

        Assert.Equal(frame, Time.FrameCount);
        string[] opened = _world.Loader.AssetInfo.Where(l => l.EndsWith("自身加载完成!", StringComparison.Ordinal)).ToArray();
        // The requested bundle comes first, then its dependencies in the order WriteChain lists
        // them: "mid", then "base". Equal compares the sequences, so another order or a repeated
        // opening fails.
        Assert.Equal(new[] { "top", "mid", "base" }.Select(b => "ABInfo:<color=#3CEC2B>" + b + "</color>自身加载完成!"), opened);
    }

    [Theory]
    [InlineData(ResourceLoadMethod.Sync)]
    [InlineData(ResourceLoadMethod.Async)]
    public void ALiveOwnerIsRecordedWeaklyAndAGoneOneIsDropped(ResourceLoadMethod method)
    {
        WriteChain();
        _world.Loader.Start();
        var owner = new SceneObject("owner");

        Assert.NotNull(Load(method, "solo.txt", owner));

        AssetbundleInfo record = _world.Loader.RecordOf("solo");
        Assert.Equal(1, record.UpdateOwnerReference());
        Assert.False(record.IsUnused);
        // Destroying the owner is not enough to change the count by itself here; the test calls
        // UpdateOwnerReference again, which now finds 0 live owners, and only then reads IsUnused.
        EngineObject.DestroyImmediate(owner);
        Assert.Equal(0, record.UpdateOwnerReference());
        Assert.True(record.IsUnused);
    }

    [Theory]
    [InlineData(ResourceLoadMethod.Sync)]
    [InlineData(ResourceLoadMethod.Async)]
    public void AnAssetTheIndexDoesNotKnowAnswersNoneAndTouchesNoTable(ResourceLoadMethod method)
    {
        WriteChain();
        _world.Loader.Start();
        // Taken after Start, because start-up already leaves records active; the test compares
        // against this baseline and not against zero.
        int records = LoaderHelpers.ActiveRecords;

        Assert.Null(Load(method, "nowhere.txt", known: false));

        Assert.Contains(_world.Loader.AssetErrors, l => l.StartsWith("BundleIndex中找不到nowhere.txt的资源", StringComparison.Ordinal));
        Assert.Equal(records, LoaderHelpers.ActiveRecords);
        Assert.Empty(_world.Loader.Module.LoadingABTaskDict);
        // The line for the manifest bundle loaded at start-up is filtered out, so any other "load
        // requested" line means the unknown name reached the bundle loader.
        Assert.DoesNotContain(_world.Loader.AssetInfo, l => l.Contains("开始申请加载", StringComparison.Ordinal) && !l.Contains("Android.bundle", StringComparison.Ordinal));
    }

    /// <summary>
    /// The rows fix the ranking NormalLoad, PreLoad, PermanentLoad from lowest to highest. PreLoad
    /// followed by NormalLoad stays PreLoad, while NormalLoad followed by PreLoad moves up.
    /// </summary>
    [Theory]
    [InlineData(ResourceLoadType.PreLoad, ResourceLoadType.NormalLoad, ResourceLoadType.PreLoad)]
    [InlineData(ResourceLoadType.PreLoad, ResourceLoadType.PermanentLoad, ResourceLoadType.PermanentLoad)]
    [InlineData(ResourceLoadType.NormalLoad, ResourceLoadType.PreLoad, ResourceLoadType.PreLoad)]
    [InlineData(ResourceLoadType.PermanentLoad, ResourceLoadType.NormalLoad, ResourceLoadType.PermanentLoad)]
    [InlineData(ResourceLoadType.PermanentLoad, ResourceLoadType.PreLoad, ResourceLoadType.PermanentLoad)]
    public void ALaterRequestRaisesALoadedBundlesTierButNeverLowersIt(ResourceLoadType first, ResourceLoadType second, ResourceLoadType expected)
    {
        WriteChain();
        _world.Loader.Start();
        AssetSystemModule.LoadAsset("solo.txt", null, null, first);
        AssetbundleInfo record = _world.Loader.RecordOf("solo");

        AssetSystemModule.LoadAsset("solo.txt", null, null, second);

        Assert.Equal(expected, _world.Loader.TierOf("solo"));
        // The same record must move between tables; unloading and loading again would give the
        // right tier but lose the record's owners and references.
        Assert.Same(record, _world.Loader.RecordOf("solo"));
        _world.Loader.AssertTablesConsistent();
        // Only two of the five rows change the tier, and only those are expected to log the
        // update.
        if (expected != first)
            Assert.Contains("ABInfo:<color=#3CEC2B>solo</color> 从资源类型 : " + first + "更新到资源类型 : " + expected + "！", _world.Loader.AssetInfo);
    }

    [Theory]
    [InlineData(ResourceLoadMethod.Sync, "solo.txt", "solo")]
    [InlineData(ResourceLoadMethod.Async, "solo.txt", "solo")]
    [InlineData(ResourceLoadMethod.Sync, "top.txt", "base")] // a white-listed dependency
    [InlineData(ResourceLoadMethod.Async, "top.txt", "base")]
    public void AWhiteListedBundleIsAlwaysLoadedAsPermanent(ResourceLoadMethod method, string asset, string whiteListed)
    {
        WriteChain();
        _world.Loader.Start();
        AssetbundleUtils.LoadAssetbundleWhileInfo(whiteListed);

        Assert.NotNull(Load(method, asset, null, ResourceLoadType.NormalLoad));

        Assert.Equal(ResourceLoadType.PermanentLoad, _world.Loader.TierOf(whiteListed));
        // The permanent tier belongs to the listed dependency alone: "top", which needs it, keeps
        // the tier it was requested with.
        if (asset == "top.txt") Assert.Equal(ResourceLoadType.NormalLoad, _world.Loader.TierOf("top"));
    }

    [Fact]
    public void ABundleLoadedAndReadyAnswersWithinTheRequestEvenOnTheLanes()
    {
        WriteChain();
        _world.Loader.Start();
        AssetSystemModule.LoadAsset("solo.txt");
        var answers = new List<AssetbundleInfo?>();

        // Two callbacks go in, as the second and the last argument, and both must be answered. No
        // frame is stepped before the check, so the answers have to come from within this call.
        _world.Loader.Module.requstResource("solo", answers.Add, ResourceLoadType.NormalLoad, ResourceLoadMethod.Async, answers.Add);

        Assert.Equal(2, answers.Count);
        Assert.All(answers, a => Assert.Same(_world.Loader.RecordOf("solo"), a));
        Assert.Contains("ABInfo:<color=#3CEC2B>solo</color>已被加载在 AssetbundleManager 中", _world.Loader.AssetInfo);
    }

    [Fact]
    public void RequestsJoinedWhileABundleIsInFlightOpenItOnceAndAnswerEveryone()
    {
        WriteChain();
        _world.Loader.Start();
        var answers = new List<string?>();
        // One delegate instance is registered twice below. It must be answered once, which is why
        // four answers are expected from five requests.
        LoadABCompleteNotifier same = r => answers.Add("same:" + r?.AssetbundleName);

        for (int i = 0; i < 3; i++)
            AssetSystemModule.LoadAssetAsync("top.txt", null, null, a => answers.Add(((BundleAsset?)a)?.Name));
        _world.Loader.Module.requstResource("top", same, ResourceLoadType.NormalLoad, ResourceLoadMethod.Async, null);
        _world.Loader.Module.requstResource("top", same, ResourceLoadType.NormalLoad, ResourceLoadMethod.Async, null);
        _world.Loader.StepUntil(() => answers.Count >= 4);
        // Extra frames give a surplus answer the chance to show up before the list is compared.
        _world.Loader.Step(3);

        // The answers are sorted because the order in which the requests are answered is not part
        // of the rule.
        Assert.Equal(new[] { "same:top", "top.txt", "top.txt", "top.txt" }, answers.OrderBy(a => a, StringComparer.Ordinal));
        Assert.Single(_world.Loader.AssetInfo, l => l == "ABInfo:<color=#3CEC2B>top</color>开始申请加载，本次加载方式：【异步】");
        // The first of the five requests starts the load; the other four find it in the queue and
        // log that they joined.
        Assert.Equal(4, _world.Loader.AssetInfo.Count(l => l == "ABInfo:<color=#3CEC2B>top</color>已在异步加载队列中！本次加载方式：【异步】"));
        Assert.Single(_world.Loader.AssetInfo, l => l == "ABInfo:<color=#3CEC2B>top</color>自身加载完成!");
    }

    [Theory]
    [InlineData(0, "资源：solo还未开始异步加载就被同步加载打断!")] // still queued
    [InlineData(1, "资源 : solo加载已完成，异步加载被打断!")] // its open in flight, handed over
    public void ASynchronousRequestTakesOverAnAsynchronousLoadAndCompletesWithinTheCall(int framesFirst, string laneWarning)
    {
        WriteChain();
        _world.Loader.Start();
        object? early = null;
        bool earlyAnswered = false;
        AssetSystemModule.LoadAssetAsync("solo.txt", null, null, a =>
        {
            earlyAnswered = true;
            early = a;
        });
        // Zero frames leave the loader waiting in its lane, and one frame lets the lane begin
        // opening the file. The task table holds "solo" in both cases, so the synchronous request
        // below always meets a load in progress.
        _world.Loader.Step(framesFirst);
        Assert.True(_world.Loader.Module.LoadingABTaskDict.ContainsKey("solo"));

        object? now = AssetSystemModule.LoadAsset("solo.txt");

        Assert.NotNull(now);
        Assert.Equal(ResourceLoadType.NormalLoad, _world.Loader.TierOf("solo"));
        Assert.Empty(_world.Loader.Module.LoadingABTaskDict);
        // The interrupted request must still get its asset, although the synchronous call finished
        // the load.
        _world.Loader.StepUntil(() => earlyAnswered);
        _world.Loader.Step(3);
        Assert.NotNull(early);
        Assert.Single(_world.Loader.AssetWarnings, laneWarning);
        Assert.Single(_world.Loader.AssetInfo, l => l == "ABInfo:<color=#3CEC2B>solo</color>自身加载完成!");
        // Two open copies would mean that the lane and the synchronous call had each opened the
        // file.
        Assert.Single(Bundles.GetOpenBundles(), b => b.Name == "solo");
        Assert.Equal(0, LoaderHelpers.ActiveLoaders);
        Assert.Empty(_world.Loader.AllErrors);
    }

    [Theory]
    [InlineData(1)] // the download's answer comes before the lane's next step
    [InlineData(5)]
    public void ASynchronousRequestTakesOverABundleThatIsDownloadingAndTheLateDownloadChangesNothing(int downloadFrames)
    {
        WriteChain();
        _world.Loader.Content.WithoutFile("solo");
        _world.Loader.Start();
        // A check without a callback runs the arrival action at once and drops the plan, so a
        // blocking request finds the file written. The countdown already started still calls its
        // callback later, but the arrival action does not run a second time.
        LoaderHelpers.Downloads.SetMissing("solo", downloadFrames, () => _world.Loader.Content.WriteFileOf("solo"));
        AssetSystemModule.LoadAssetAsync("solo.txt", null, null, _ => { });
        _world.Loader.Step(1);
        Assert.True(_world.Loader.Module.LoadingABTaskDict["solo"].bDownloading);

        Assert.NotNull(AssetSystemModule.LoadAsset("solo.txt"));

        // Ten frames outlast the longer download of five, so the late callback has come before the
        // checks below.
        _world.Loader.Step(10);
        Assert.Single(Bundles.GetOpenBundles(), b => b.Name == "solo");
        Assert.Single(_world.Loader.AssetInfo, l => l == "ABInfo:<color=#3CEC2B>solo</color>自身加载完成!");
        Assert.Equal(0, LoaderHelpers.ActiveLoaders);
        _world.Loader.AssertTablesConsistent();
        Assert.Empty(_world.Loader.AllErrors);
    }

    /// <summary>
    /// While a load is in flight the latest request's tier replaces the earlier one, even
    /// downwards: PermanentLoad joined by NormalLoad ends as NormalLoad. This differs from a bundle
    /// already loaded, whose tier only rises.
    /// </summary>
    [Theory]
    [InlineData(ResourceLoadType.PermanentLoad, ResourceLoadType.NormalLoad)]
    [InlineData(ResourceLoadType.NormalLoad, ResourceLoadType.PreLoad)]
    public void AnAsynchronousRequestJoiningALoaderGivesItItsOwnTier(ResourceLoadType first, ResourceLoadType joined)
    {
        WriteChain();
        _world.Loader.Start();
        _world.Loader.Module.requstResource("solo", null, first, ResourceLoadMethod.Async, null);
        _world.Loader.Module.requstResource("solo", null, joined, ResourceLoadMethod.Async, null);

        _world.Loader.StepUntil(() => _world.Loader.TierOf("solo") is not null);

        Assert.Equal(joined, _world.Loader.TierOf("solo"));
    }

    [Fact]
    public void ARecordWaitingForItsDependenciesAnswersNoAssetYetAndTheCompletionOnceReady()
    {
        WriteChain();
        _world.Loader.Start();
        _world.Loader.Module.requstResource("top", null, ResourceLoadType.NormalLoad, ResourceLoadMethod.Async, null);
        // Stops on the first frame that shows "top" in a table. Its own file is open by then but
        // its dependencies are not all ready, and the rest of the test depends on that state.
        _world.Loader.StepUntil(() => _world.Loader.TierOf("top") is not null);
        Assert.False(_world.Loader.RecordOf("top").IsReady);
        var owner = new SceneObject("owner");

        Assert.Null(AssetSystemModule.LoadAsset("top.txt", null, owner));
        var completions = new List<AssetbundleInfo?>();
        LoadABCompleteNotifier completion = completions.Add;
        _world.Loader.Module.requstResource("top", completion, ResourceLoadType.NormalLoad, ResourceLoadMethod.Sync, null);
        // The same delegate is given twice on purpose; the check after readiness expects a single
        // completion.
        _world.Loader.Module.requstResource("top", completion, ResourceLoadType.NormalLoad, ResourceLoadMethod.Sync, null);
        Assert.Empty(completions);
        Assert.DoesNotContain(_world.Loader.AssetInfo, l => l.Contains("Asset:<color=#4faaff>top.txt</color> 成功", StringComparison.Ordinal));

        _world.Loader.StepUntil(() => _world.Loader.RecordOf("top").IsReady);
        Assert.Equal(new[] { _world.Loader.RecordOf("top") }, completions);
        // The earlier synchronous request still loads its asset and records its owner once the record is ready.
        Assert.Contains("ABInfo:<color=#3CEC2B>top</color>里加载 Asset:<color=#4faaff>top.txt</color> 成功!，开始回调", _world.Loader.AssetInfo);
        // The owner came with the request that returned null, so its registration must have been
        // kept until the record became ready.
        Assert.Equal(1, _world.Loader.RecordOf("top").UpdateOwnerReference());
    }

    [Fact]
    public void ADependencyThatIsLoadedAndReadyIsCountedInAtOnce()
    {
        WriteChain();
        _world.Loader.Start();
        AssetSystemModule.LoadAsset("base.txt");
        AssetbundleInfo baseRecord = _world.Loader.RecordOf("base");

        Assert.NotNull(AssetSystemModule.LoadAsset("mid.dat"));

        // "mid" must point to the record loaded earlier, not a second one. Its count goes from 0
        // to 1, for "mid" alone, and the file is opened just once.
        Assert.Same(baseRecord, _world.Loader.RecordOf("mid").DependencyDict["base"]);
        Assert.Equal(1, baseRecord.RefCount);
        Assert.Single(_world.Loader.AssetInfo, l => l == "ABInfo:<color=#3CEC2B>base</color>自身加载完成!");
    }

    public void Dispose() => _world.Dispose();
}
