/*
 * Runs the recycler of the bundle loader on a game clock that the tests step by hand, and reads
 * the outcome from the tier table, the record's LastUseTime and the captured log. Most cases stop
 * the recycling routine, load bundles synchronously, write a chosen LastUseTime and then call one
 * pass themselves; the others leave the routine running and step whole seconds. Settings live in
 * the static AssetbundleConfig, so a test changes them after the loader has started, because a
 * start puts them back. A bundle goes only when it is idle long enough, nothing refers to it, and
 * neither a running load nor a low frame rate holds the pass back.
 */
using AssetSystem;
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Assets.BundleLoading;

/// <summary>The recycler: idle time, per-pass limit, frame rate, the task table, tier promotion and demotion.</summary>
public sealed class RecyclerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so each case gets its own world, and
    /// Dispose ends it.
    /// </summary>
    private readonly FrameworkWorld _world = new(WorldKind.Loader);

    // Frames of a quarter second keep every game time exact in a float.
    private const float Quarter = 0.25f;

    /// <summary>
    /// Gives each bundle one asset file, so WriteBundles(2) yields b0 with b0.dat and b1 with
    /// b1.dat. No dependencies are written, so no bundle is kept alive by another.
    /// </summary>
    private void WriteBundles(int count)
    {
        for (int i = 0; i < count; i++) _world.Loader.Content.Data(_world.Loader.Content.Bundle("b" + i), "b" + i + ".dat");
    }

    /// <summary>
    /// Returns the loader's own record, so a test can overwrite LastUseTime on it. The callback has
    /// to run before the synchronous request returns; otherwise the record is still null and the
    /// assertion fails here rather than later in the test.
    /// </summary>
    private AssetbundleInfo Load(string bundle, ResourceLoadType type = ResourceLoadType.NormalLoad)
    {
        AssetbundleInfo? record = null;
        _world.Loader.Module.requstResource(bundle, r => record = r, type, ResourceLoadMethod.Sync, null);
        Assert.NotNull(record);
        return record!;
    }

    /// <summary>Starts with the routine stopped, so each test runs its passes itself.</summary>
    private void StartManual(int bundles)
    {
        WriteBundles(bundles);
        _world.Loader.Start();
        // Without this the routine would make passes of its own during the stepped frames, and a
        // bundle could go before the test's explicit pass.
        _world.Loader.Module.StopRecyclingTask();
        // Has to follow Start, which restores the settings. No measured rate is below 0, so the
        // frame rate holds no pass back until a test raises the threshold again.
        AssetbundleConfig.ABRecycleFPSThreshold = 0;
        // Only the test's own bundles take part.
        foreach (string name in Loaded(ResourceLoadType.NormalLoad)) _world.Loader.Module.ForceUnloadSpecificResource(name);
    }

    /// <summary>
    /// Four steps make one second of game time: StepQuarters(200) advances the clock by 50 seconds.
    /// </summary>
    private void StepQuarters(int count)
    {
        for (int i = 0; i < count; i++) _world.Host.StepFrame(Quarter);
    }

    /// <summary>
    /// Ordinal order puts b10 before b2, so an expected list has to be sorted with the same
    /// comparer before it is compared with this one.
    /// </summary>
    private string[] Loaded(ResourceLoadType type) => _world.Loader.Module.GetSpecificLoadTypeMap(type)!.Keys.Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Each number in the array is what one pass unloads. With 12 bundles and a limit of 10 the
    /// passes take 10, then 2, then 0; the closing 0 shows that a pass with nothing left to take
    /// changes nothing.
    /// </summary>
    [Theory]
    [InlineData(12, 10, new[] { 10, 2, 0 })]
    [InlineData(5, 2, new[] { 2, 2, 1, 0 })]
    [InlineData(3, 10, new[] { 3, 0 })]
    public void EachPassUnloadsAtMostTheLimitOldestFirst(int bundles, int limit, int[] unloadedPerPass)
    {
        StartManual(bundles);
        AssetbundleConfig.MaxUnloadABNumberPerFrame = limit;
        // Moves the clock 50 seconds on, so that the oldest stamp below, 21 seconds back for b11,
        // still lies after the moment the test began.
        StepQuarters(200);
        float now = (float)Time.GameTime;
        // b0 is the most recently used, the last one the oldest; load order is the reverse.
        for (int i = 0; i < bundles; i++) Load("b" + i).LastUseTime = now - 10 - i;

        int left = bundles;
        foreach (int expected in unloadedPerPass)
        {
            _world.Loader.Module._runCheckUnusedAssetbundle();
            Assert.Equal(left - expected, Loaded(ResourceLoadType.NormalLoad).Length);
            left -= expected;
            // The survivors are always the most recently used.
            Assert.Equal(Enumerable.Range(0, left).Select(i => "b" + i).Order(StringComparer.Ordinal), Loaded(ResourceLoadType.NormalLoad));
        }
        _world.Loader.AssertTablesConsistent();
    }

    /// <summary>
    /// The minimum idle time is 5 seconds and the comparison is strict: 5.0 keeps the bundle, while
    /// 5.25, one quarter frame more, lets it go. Quarter seconds are exact in a float, so the
    /// boundary row does not depend on rounding.
    /// </summary>
    [Theory]
    [InlineData(20, 5.0f, true, false)]   // idle for exactly the minimum: kept
    [InlineData(21, 5.25f, true, true)]
    [InlineData(0, 100f, true, true)]
    [InlineData(0, 100f, false, false)]  // recycling switched off
    public void ANormalBundleIsUnloadedOnlyWhenIdleLongerThanTheMinimum(int quartersBeforeLoad, float idle, bool enabled, bool unloaded)
    {
        StartManual(1);
        StepQuarters(400 + quartersBeforeLoad);
        AssetbundleInfo record = Load("b0");
        // Overwrites the stamp from the load, so the idle time is exactly the row's value whatever
        // loading did to it.
        record.LastUseTime = (float)Time.GameTime - idle;
        AssetbundleConfig.EnableABRecyclingUnloadUnsed = enabled;

        _world.Loader.Module._runCheckUnusedAssetbundle();

        Assert.Equal(unloaded, _world.Loader.TierOf("b0") is null);
    }

    /// <summary>
    /// Frames of 0.25 s give a rate of 4. Three seconds pass between the two passes, so with a
    /// threshold of 5 a maximum delay of 30 still holds the second pass back, while a delay of 2
    /// has run out.
    /// </summary>
    [Theory]
    [InlineData(5, 30f, false)]  // 4 frames a second, under the threshold, last pass recent: skipped
    [InlineData(4, 30f, true)]   // at the threshold
    [InlineData(5, 2f, true)]    // under the threshold but the last pass is older than the maximum delay
    public void TheFrameRateDelaysAPassUntilTheMaximumDelay(int threshold, float maxDelay, bool unloaded)
    {
        StartManual(1);
        AssetbundleInfo record = Load("b0");
        // This pass only sets the time that the maximum delay is counted from. It keeps b0, which
        // has just been loaded and is not idle yet.
        _world.Loader.Module._runCheckUnusedAssetbundle();
        StepQuarters(12);
        record.LastUseTime = (float)Time.GameTime - 10;
        AssetbundleConfig.ABRecycleFPSThreshold = threshold;
        AssetbundleConfig.ABRecycleMaxDelay = maxDelay;
        Assert.Equal(4, _world.Loader.Module.CurrentFPS);

        _world.Loader.Module._runCheckUnusedAssetbundle();

        Assert.Equal(unloaded, _world.Loader.TierOf("b0") is null);
    }

    /// <summary>
    /// The rate is measured over more than the latest frame. The last frame takes 0.5 s, which
    /// alone would be 2 frames a second, yet the measured rate has to stay at 20 or above and the
    /// pass has to run.
    /// </summary>
    [Fact]
    public void OneSlowFrameDoesNotHoldThePassBack()
    {
        StartManual(1);
        AssetbundleConfig.ABRecycleFPSThreshold = 20;
        _world.Host.StepFrames(70);
        AssetbundleInfo record = Load("b0");
        _world.Host.StepFrames(50);
        _world.Host.StepFrame(0.5f);
        record.LastUseTime = (float)Time.GameTime - 10;

        Assert.True(_world.Loader.Module.CurrentFPS >= 20, "rate " + _world.Loader.Module.CurrentFPS);
        _world.Loader.Module._runCheckUnusedAssetbundle();

        Assert.Null(_world.Loader.TierOf("b0"));
    }

    /// <summary>
    /// Leaves the routine running and the threshold at its starting value. After 11 seconds b0 has
    /// long passed the 5 seconds of idle time, so only the low rate can be keeping it; by 14
    /// seconds the delay of 12 has run out and the pass goes ahead with a warning.
    /// </summary>
    [Fact]
    public void OnAMachineThatIsAlwaysSlowTheRoutineStillUnloadsAfterTheMaximumDelay()
    {
        WriteBundles(1);
        _world.Loader.Start();
        AssetbundleConfig.ABRecycleMaxDelay = 12f;
        Load("b0");

        // Ten frames a second, half the threshold.
        _world.Host.StepSeconds(11, 0.1f);
        Assert.NotNull(_world.Loader.TierOf("b0"));
        _world.Host.StepSeconds(3, 0.1f);

        Assert.Null(_world.Loader.TierOf("b0"));
        Assert.Contains(_world.Loader.AssetWarnings, l => l.StartsWith("Bundle recycling runs at ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The pass is delayed and then forced in the same way in each row; only the warning differs.
    /// It depends on whether the frames are slower than the target rate asks for: 10 a second
    /// against 60 warns, 15 against 15 does not.
    /// </summary>
    [Theory]
    [InlineData(60, 0.1f, true)]         // frames slower than the game asks for: a fault worth a warning
    [InlineData(Time.Unlimited, 0.1f, true)]
    [InlineData(1, 1f, false)]           // a rest: a frame a second, as asked
    [InlineData(15, 1f / 15, false)]     // a game that runs at 15 frames a second on purpose
    public void AFrameRateLowOnlyBecauseTheGameAskedForItDelaysThePassWithoutAWarning(int targetRate, float frame, bool warned)
    {
        WriteBundles(1);
        _world.Loader.Start();
        AssetbundleConfig.ABRecycleMaxDelay = 12f;
        Load("b0");
        Time.TargetFrameRate = targetRate;

        _world.Host.StepSeconds(11, frame);
        Assert.NotNull(_world.Loader.TierOf("b0"));
        // Shows that the rate really is under the threshold in this row, so a missing warning
        // cannot come from a pass that was never delayed.
        Assert.True(_world.Loader.Module.CurrentFPS < AssetbundleConfig.ABRecycleFPSThreshold, "rate " + _world.Loader.Module.CurrentFPS);
        _world.Host.StepSeconds(3, frame);

        Assert.Null(_world.Loader.TierOf("b0"));
        Assert.Equal(warned, _world.Loader.AssetWarnings.Any(l => l.StartsWith("Bundle recycling runs at ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The measured rate trails the target rate. Just after the target rises from 1 to 30, the
    /// measurement still holds the slow frames that were asked for, and comparing it with the new
    /// target alone would raise a false warning.
    /// </summary>
    [Fact]
    public void AfterARestTheSlowFramesStillMeasuredAreNotWarnedOfButLaterSlowFramesAre()
    {
        StartManual(1);
        AssetbundleConfig.ABRecycleFPSThreshold = 20;
        AssetbundleConfig.ABRecycleMaxDelay = 12f;
        AssetbundleInfo record = Load("b0");
        // A rest of a frame a second past the maximum delay, then the game wakes up at 30 a second:
        // a pass in its first frames still reads the rest's rate.
        Time.TargetFrameRate = 1;
        _world.Host.StepSeconds(14, 1f);
        Time.TargetFrameRate = 30;
        // About three frames at the new rate, too few to lift the measured rate to 20, as the
        // assertion below confirms.
        _world.Host.StepSeconds(0.1f, 1f / 30);
        record.LastUseTime = (float)Time.GameTime - 10;
        Assert.True(_world.Loader.Module.CurrentFPS < 20, "rate " + _world.Loader.Module.CurrentFPS);

        _world.Loader.Module._runCheckUnusedAssetbundle();

        Assert.Null(_world.Loader.TierOf("b0"));
        Assert.DoesNotContain(_world.Loader.AssetWarnings, l => l.StartsWith("Bundle recycling runs at ", StringComparison.Ordinal));

        // Ten frames a second long after the rest, when 30 are asked for: a fault again.
        record = Load("b0");
        // The target is still 30 here. Fourteen seconds exceed the maximum delay of 12 again, so
        // this pass is forced as well, but now the slow frames were not asked for.
        _world.Host.StepSeconds(14, 0.1f);
        record.LastUseTime = (float)Time.GameTime - 10;
        _world.Loader.Module._runCheckUnusedAssetbundle();

        Assert.Null(_world.Loader.TierOf("b0"));
        Assert.Contains(_world.Loader.AssetWarnings, l => l.StartsWith("Bundle recycling runs at ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The file of "late" is missing at first, which keeps its entry in LoadingABTaskDict while b0
    /// grows idle. The test then measures two gaps: from the end of that load to the unloading of
    /// b0, and from one pass to the next.
    /// </summary>
    [Fact]
    public void TheRoutinePassesOnceASecondAndNotWhileABundleIsLoading()
    {
        WriteBundles(2);
        _world.Loader.Content.Data(_world.Loader.Content.Bundle("late"), "late.dat");
        _world.Loader.Content.WithoutFile("late");
        _world.Loader.Start();
        Load("b0");
        LoaderHelpers.Downloads.SetMissing("late", 600, () => _world.Loader.Content.WriteFileOf("late"));
        AssetSystemModule.LoadAssetAsync("late.dat", null, null, null);
        // Eight seconds are more than the 5 seconds of idle time, so a pass would have taken b0 by
        // now if the running load did not hold it back.
        _world.Host.StepSeconds(8);
        Assert.True(_world.Loader.Module.LoadingABTaskDict.ContainsKey("late"));
        Assert.NotNull(_world.Loader.TierOf("b0"));

        _world.Loader.StepUntil(() => !_world.Loader.Module.LoadingABTaskDict.ContainsKey("late"), 1000);
        double loaded = Time.GameTime;
        _world.Loader.StepUntil(() => _world.Loader.TierOf("b0") is null, 200);
        Assert.InRange(Time.GameTime - loaded, 0, 1.05);
        double pass = _world.Loader.Module.LastRecyclePassTime;
        // Waits for LastRecyclePassTime to change, since a pass that unloads nothing leaves no
        // other trace. The gap may differ slightly from one second because the clock moves in
        // whole frames.
        _world.Loader.StepUntil(() => _world.Loader.Module.LastRecyclePassTime > pass, 200);
        Assert.InRange(_world.Loader.Module.LastRecyclePassTime - pass, 0.99, 1.05);
    }

    /// <summary>
    /// An upper tier bundle leaves in two stages. It is demoted once it is idle for more than the 3
    /// seconds set here, and the demotion stamps LastUseTime anew, so the 5 seconds of the normal
    /// tier are counted from that moment and not from the last real use.
    /// </summary>
    [Theory]
    [InlineData(ResourceLoadType.PreLoad)]
    [InlineData(ResourceLoadType.PermanentLoad)]
    public void AnIdleUpperTierBundleIsDemotedAndUnloadedOnlyAFullLifeTimeLater(ResourceLoadType tier)
    {
        StartManual(1);
        AssetbundleConfig.CheckUpdateLoadTypeTimeInterval = 3f;
        StepQuarters(100);
        AssetbundleInfo record = Load("b0", tier);
        record.LastUseTime = (float)Time.GameTime - 3;

        _world.Loader.Module._runCheckUnusedAssetbundle();
        Assert.Equal(tier, _world.Loader.TierOf("b0"));

        // From exactly 3 seconds, which keeps the tier, to 3.25, which is over the limit.
        StepQuarters(1);
        _world.Loader.Module._runCheckUnusedAssetbundle();
        Assert.Equal(ResourceLoadType.NormalLoad, _world.Loader.TierOf("b0"));
        Assert.Equal((float)Time.GameTime, record.LastUseTime);
        Assert.Contains("ABInfo:<color=#3CEC2B>b0</color> 从资源类型 : " + tier + "更新到资源类型 : NormalLoad！", _world.Loader.AssetInfo);

        // Twenty quarters are exactly 5 seconds since the demotion, so the bundle stays; the
        // single step after them makes 5.25 and it goes.
        StepQuarters(20);
        _world.Loader.Module._runCheckUnusedAssetbundle();
        Assert.Equal(ResourceLoadType.NormalLoad, _world.Loader.TierOf("b0"));
        StepQuarters(1);
        _world.Loader.Module._runCheckUnusedAssetbundle();
        Assert.Null(_world.Loader.TierOf("b0"));
    }

    /// <summary>
    /// The tiers rank NormalLoad, PreLoad, PermanentLoad. A second request returns the same record
    /// and can move it up only, so asking for a permanent bundle with NormalLoad leaves it
    /// permanent.
    /// </summary>
    [Theory]
    [InlineData(ResourceLoadType.NormalLoad, ResourceLoadType.PreLoad, ResourceLoadType.PreLoad)]
    [InlineData(ResourceLoadType.NormalLoad, ResourceLoadType.PermanentLoad, ResourceLoadType.PermanentLoad)]
    [InlineData(ResourceLoadType.PreLoad, ResourceLoadType.PermanentLoad, ResourceLoadType.PermanentLoad)]
    [InlineData(ResourceLoadType.PermanentLoad, ResourceLoadType.NormalLoad, ResourceLoadType.PermanentLoad)]
    [InlineData(ResourceLoadType.PreLoad, ResourceLoadType.NormalLoad, ResourceLoadType.PreLoad)]
    public void ARequestOnlyRaisesATier(ResourceLoadType first, ResourceLoadType second, ResourceLoadType expected)
    {
        StartManual(1);
        AssetbundleInfo record = Load("b0", first);
        Assert.Same(record, Load("b0", second));
        Assert.Equal(expected, _world.Loader.TierOf("b0"));
        _world.Loader.AssertTablesConsistent();
    }

    /// <summary>
    /// What counts is whether the owner can still be reached, not whether the engine has destroyed
    /// it. The owner of b0 is destroyed but held by a local variable, so b0 stays; the owner of b1
    /// is garbage after the collection, so b1 goes although a reference was added for it.
    /// </summary>
    [Fact]
    public void AHeldOrOwnedBundleStaysAndGoesOnceItsOwnerIsCollected()
    {
        StartManual(2);
        StepQuarters(100);
        AssetbundleInfo held = Load("b0");
        AssetbundleInfo owned = Load("b1");
        var destroyed = new SceneObject("destroyed but reachable");
        AssetbundleRef.AddRef(destroyed, held);
        EngineObject.DestroyImmediate(destroyed);
        AddRefForTemporaryOwner(owned);
        held.LastUseTime = owned.LastUseTime = (float)Time.GameTime - 10;

        // Has to come before the pass: until the collector has run, the temporary owner of b1 may
        // still count as alive.
        Collect();
        _world.Loader.Module._runCheckUnusedAssetbundle();

        Assert.NotNull(_world.Loader.TierOf("b0"));
        Assert.Null(_world.Loader.TierOf("b1"));
        Assert.Equal(1, held.RefCount);
        // Keeps the local reachable up to this point. Without it the runtime may collect the
        // object after its last use above, and b0 would lose its owner during the test.
        GC.KeepAlive(destroyed);
    }

    /// <summary>
    /// Neither the permanent tier nor a living owner stops a forced unload, and the owner's
    /// reference is dropped with it. The second call finds no record and logs an error instead of
    /// throwing.
    /// </summary>
    [Fact]
    public void ForcedUnloadTakesAPermanentBundleWhateverHoldsIt()
    {
        StartManual(1);
        AssetbundleInfo record = Load("b0", ResourceLoadType.PermanentLoad);
        var owner = new object();
        AssetbundleRef.AddRef(owner, record);

        _world.Loader.Module.ForceUnloadSpecificResource("b0");
        _world.Loader.Module.ForceUnloadSpecificResource("b0");

        Assert.Null(_world.Loader.TierOf("b0"));
        Assert.Null(AssetbundleRef.GetRef(owner));
        Assert.Contains("未找到指定卸载的AB包：b0", _world.Loader.AssetErrors);
        _world.Loader.AssertTablesConsistent();
    }

    /// <summary>
    /// Must not be inlined: in the caller's own frame the new owner could stay reachable through a
    /// leftover stack slot or register, and Collect would then not free it.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    internal static void AddRefForTemporaryOwner(AssetbundleInfo record) => AssetbundleRef.AddRef(new object(), record);

    /// <summary>
    /// The first collection finds the dead objects and queues their finalizers, the wait lets those
    /// finish, and the second collection frees what they had kept alive.
    /// </summary>
    internal static void Collect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    public void Dispose() => _world.Dispose();
}
