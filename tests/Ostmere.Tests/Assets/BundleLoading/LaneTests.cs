/*
 * Follows asynchronous loaders through the five lanes of the loader module. A request goes to the
 * lane with the fewest loaders, waits there for the one in front, has its file fetched if it is
 * missing and is then opened. The tests record Time.FrameCount in callbacks and compare it with
 * the frame of the request, so the expected numbers depend on the exact order of work within a
 * frame. Downloads are scripted through LoaderHelpers.Downloads and have to be set up before the
 * frames are stepped.
 */
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Assets.BundleLoading;

/// <summary>The asynchronous lanes: which lane a loader joins, one open per lane, downloads before opening.</summary>
public sealed class LaneTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Loader);

    /// <summary>
    /// Makes independent bundles b0, b1 and so on, without dependencies, so that one lane's timing
    /// does not affect another's. Has to run before Start.
    /// </summary>
    private void WriteBundles(int count)
    {
        for (int i = 0; i < count; i++) _world.Loader.Content.Bundle("b" + i, ["b" + i + ".txt"]);
    }

    private static AssetbundleLoader AsyncLoader(string name)
    {
        AssetbundleLoader loader = ClassPoolFactory.Get<AssetbundleLoader>();
        // A lane refuses loaders that are not asynchronous, so this has to be set before queueing.
        loader.LoadMethod = ResourceLoadMethod.Async;
        loader.LoadState = ResourceLoadState.Waiting;
        return loader;
    }

    /// <summary>
    /// Ties go to the lowest index: in 2, 1, 1, 3, 1 the lanes 1, 2 and 4 share the minimum and
    /// lane 1 is chosen; in 3, 3, 3, 3, 2 only lane 4 has it.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2, 1, 1, 3, 1 }, 1)]
    [InlineData(new[] { 0, 0, 0, 0, 0 }, 0)]
    [InlineData(new[] { 3, 3, 3, 3, 2 }, 4)]
    [InlineData(new[] { 1, 2, 0, 0, 1 }, 2)]
    public void ALoaderJoinsTheLowestLaneWithTheFewestLoaders(int[] counts, int expected)
    {
        _world.Loader.Start();
        IReadOnlyList<AssetbundleASyncQueue> lanes = _world.Loader.Module.AssetBundleAsyncQueueList;
        Assert.Equal(5, lanes.Count);
        // No frame is stepped between filling and counting, so the lanes cannot work off any
        // loader in the meantime.
        for (int lane = 0; lane < counts.Length; lane++)
            for (int i = 0; i < counts[lane]; i++) lanes[lane].EnqueueLoader(AsyncLoader("q"));

        _world.Loader.Module.EnqueueLoader(AsyncLoader("next"));

        for (int lane = 0; lane < counts.Length; lane++)
            Assert.Equal(counts[lane] + (lane == expected ? 1 : 0), lanes[lane].GetLoaderCount());
    }

    [Fact]
    public void EachLaneOpensOneBundleAtATimeAndStartsAtMostOnePerFrame()
    {
        WriteBundles(12);
        _world.Loader.Start();
        var openedAt = new Dictionary<string, int>();
        for (int i = 0; i < 12; i++)
        {
            // A copy for this round of the loop; the loop variable itself is shared by closures
            // and would have moved on by the time a callback ran.
            string name = "b" + i;
            _world.Loader.Module.requstResource(name, null, ResourceLoadType.NormalLoad, ResourceLoadMethod.Async,
                r => openedAt[r!.AssetbundleName] = Time.FrameCount);
        }
        int start = Time.FrameCount;
        int mostInFlight = 0;
        _world.Loader.StepUntil(() =>
        {
            // Sampled whenever the condition is checked. The peak has to be exactly 5: all lanes
            // busy together, with one current loader each.
            int inFlight = _world.Loader.Module.AssetBundleAsyncQueueList.Count(l => l.CurrentLoadingLoader is not null);
            mostInFlight = Math.Max(mostInFlight, inFlight);
            return openedAt.Count == 12;
        });

        Assert.Equal(5, mostInFlight);
        // Loader i went to lane i % 5; a lane starts its next loader in the frame its last one came in.
        for (int i = 0; i < 12; i++) Assert.Equal(start + 2 + i / 5, openedAt["b" + i]);
        Assert.Equal(0, LoaderHelpers.ActiveLoaders);
        Assert.Empty(_world.Loader.AllErrors);
    }

    [Fact]
    public void ASynchronousLoaderIsRefusedByALane()
    {
        _world.Loader.Start();
        // LoadMethod is left as the pool hands it out, which the lane takes for a synchronous
        // load.
        AssetbundleLoader loader = ClassPoolFactory.Get<AssetbundleLoader>();

        _world.Loader.Module.AssetBundleAsyncQueueList[0].EnqueueLoader(loader);

        Assert.Equal(0, _world.Loader.Module.AssetBundleAsyncQueueList[0].GetLoaderCount());
        Assert.Single(_world.Loader.AssetErrors, l => l.StartsWith("严重错误，同步加载资源", StringComparison.Ordinal));
    }

    [Fact]
    public void ALaneStartedTwiceOnlyLogs()
    {
        _world.Loader.Start();

        // Start has already set this lane going, so this is the second start; it has to log and
        // leave the running lane as it is.
        _world.Loader.Module.AssetBundleAsyncQueueList[0].StartABAsyncLoad();

        Assert.Single(_world.Loader.AssetErrors, "AB异步加载任务协程已经启动！ 不能重复开启！");
        Assert.True(_world.Loader.Module.AssetBundleAsyncQueueList[0].IsLoadStart);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(6)]
    public void AMissingFileIsDownloadedFirstAndTheLaneWaitsForIt(int downloadFrames)
    {
        WriteBundles(6);
        _world.Loader.Content.WithoutFile("b0");
        _world.Loader.Start();
        // The file is written by the download's own completion step, so b0 cannot open before that
        // many frames have passed.
        LoaderHelpers.Downloads.SetMissing("b0", downloadFrames, () => _world.Loader.Content.WriteFileOf("b0"));
        var openedAt = new Dictionary<string, int>();
        // b0 and b5 share lane 0.
        for (int i = 0; i < 6; i++)
            _world.Loader.Module.requstResource("b" + i, null, ResourceLoadType.NormalLoad, ResourceLoadMethod.Async,
                r => openedAt[r!.AssetbundleName] = Time.FrameCount);
        int start = Time.FrameCount;

        _world.Loader.StepUntil(() => openedAt.Count == 6);

        // Checked in the first step; the download's answer comes downloadFrames frames later, before that
        // frame's engine work, so the open completes in the same frame; only then does b5 begin on lane 0.
        Assert.Equal(start + 1 + downloadFrames, openedAt["b0"]);
        Assert.Equal(start + 2, openedAt["b1"]);
        Assert.Equal(openedAt["b0"] + 1, openedAt["b5"]);
        Assert.Empty(_world.Loader.AllErrors);
    }

    [Fact]
    public void AFileHeldAsDownloadedAlreadyOpensInTheSameStep()
    {
        WriteBundles(1);
        _world.Loader.Start();
        LoaderHelpers.Downloads.SetDownloaded("b0");
        AssetbundleInfo? record = null;
        _world.Loader.Module.requstResource("b0", r => record = r, ResourceLoadType.NormalLoad, ResourceLoadMethod.Async, null);
        int start = Time.FrameCount;

        _world.Loader.StepUntil(() => record is not null);

        // The same start + 2 as a load without any download, so the check itself costs no frame.
        Assert.Equal(start + 2, Time.FrameCount);
        Assert.Contains("b0", LoaderHelpers.Downloads.Checked);
    }

    [Fact]
    public void ADownloadThatNeverEndsFailsTheLoaderAfterTheTimeLimitAndTheLaneMovesOn()
    {
        AssetbundleConfig.LaneDownloadTimeLimit = 2f;
        WriteBundles(6);
        _world.Loader.Content.WithoutFile("b0");
        _world.Loader.Start();
        // On a lane this download does not call back, which leaves the time limit as the only way
        // out.
        LoaderHelpers.Downloads.SetMissingFails("b0");
        var answers = new Dictionary<string, AssetbundleInfo?>();
        for (int i = 0; i < 6; i++)
        {
            string name = "b" + i;
            _world.Loader.Module.requstResource(name, r => answers[name] = r, ResourceLoadType.NormalLoad, ResourceLoadMethod.Async, null);
        }

        // Stops just short of the 2 seconds: b0 is still waiting, and b5 is stuck behind it on
        // lane 0. The next 0.2 seconds carry the clock past the limit.
        _world.Host.StepSeconds(1.9);
        Assert.False(answers.ContainsKey("b0"));
        // Asks for the key and not the value, since null is a valid answer here.
        Assert.False(answers.ContainsKey("b5"));
        _world.Host.StepSeconds(0.2);
        _world.Loader.StepUntil(() => answers.Count == 6);

        Assert.Null(answers["b0"]);
        Assert.NotNull(answers["b5"]);
        Assert.Null(_world.Loader.TierOf("b0"));
        Assert.Contains("异步加载AB包: b0 失败!", _world.Loader.AssetErrors);
        Assert.Contains("AB : b0: the download did not end within 2 seconds", _world.Loader.AssetErrors);
        Assert.Equal(0, LoaderHelpers.ActiveLoaders);
        _world.Loader.AssertTablesConsistent();
    }

    [Fact]
    public void TheTimeLimitMustBePositive()
    {
        foreach (float bad in new[] { 0f, -1f, float.NaN, float.PositiveInfinity })
            Assert.Throws<ArgumentOutOfRangeException>(() => AssetbundleConfig.LaneDownloadTimeLimit = bad);
        // The refused values left the setting untouched, at its default.
        Assert.Equal(AssetbundleConfig.DefaultLaneDownloadTimeLimit, AssetbundleConfig.LaneDownloadTimeLimit);
    }

    public void Dispose() => _world.Dispose();
}
