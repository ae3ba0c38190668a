using AssetSystem;
using Engine;

namespace Ostmere.Tests.Assets.BundleLoading;

/// <summary>The recycler: idle time, per-pass limit, frame rate, the task table, tier promotion and demotion.</summary>
public sealed class RecyclerTests : LoaderTestBase
{
    // Frames of a quarter second keep every game time exact in a float.
    private const float Quarter = 0.25f;

    private void WriteBundles(int count)
    {
        for (int i = 0; i < count; i++) Content.Data(Content.Bundle("b" + i), "b" + i + ".dat");
    }

    private AssetbundleInfo Load(string bundle, ResourceLoadType type = ResourceLoadType.NormalLoad)
    {
        AssetbundleInfo? record = null;
        Module.requstResource(bundle, r => record = r, type, ResourceLoadMethod.Sync, null);
        Assert.NotNull(record);
        return record!;
    }

    /// <summary>Starts with the routine stopped, so each test runs its passes itself.</summary>
    private void StartManual(int bundles)
    {
        WriteBundles(bundles);
        Start();
        Module.StopRecyclingTask();
        AssetbundleConfig.ABRecycleFPSThreshold = 0;
        // Only the test's own bundles take part.
        foreach (string name in Loaded(ResourceLoadType.NormalLoad)) Module.ForceUnloadSpecificResource(name);
    }

    private void StepQuarters(int count)
    {
        for (int i = 0; i < count; i++) Host.StepFrame(Quarter);
    }

    private string[] Loaded(ResourceLoadType type) => Module.GetSpecificLoadTypeMap(type)!.Keys.Order(StringComparer.Ordinal).ToArray();

    [Theory]
    [InlineData(12, 10, new[] { 10, 2, 0 })]
    [InlineData(5, 2, new[] { 2, 2, 1, 0 })]
    [InlineData(3, 10, new[] { 3, 0 })]
    public void EachPassUnloadsAtMostTheLimitOldestFirst(int bundles, int limit, int[] unloadedPerPass)
    {
        StartManual(bundles);
        AssetbundleConfig.MaxUnloadABNumberPerFrame = limit;
        StepQuarters(200);
        float now = (float)Time.GameTime;
        // b0 is the most recently used, the last one the oldest; load order is the reverse.
        for (int i = 0; i < bundles; i++) Load("b" + i).LastUseTime = now - 10 - i;

        int left = bundles;
        foreach (int expected in unloadedPerPass)
        {
            Module._runCheckUnusedAssetbundle();
            Assert.Equal(left - expected, Loaded(ResourceLoadType.NormalLoad).Length);
            left -= expected;
            // The survivors are always the most recently used.
            Assert.Equal(Enumerable.Range(0, left).Select(i => "b" + i).Order(StringComparer.Ordinal), Loaded(ResourceLoadType.NormalLoad));
        }
        AssertTablesConsistent();
    }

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
        record.LastUseTime = (float)Time.GameTime - idle;
        AssetbundleConfig.EnableABRecyclingUnloadUnsed = enabled;

        Module._runCheckUnusedAssetbundle();

        Assert.Equal(unloaded, TierOf("b0") is null);
    }

    [Theory]
    [InlineData(5, 30f, false)]  // 4 frames a second, under the threshold, last pass recent: skipped
    [InlineData(4, 30f, true)]   // at the threshold
    [InlineData(5, 2f, true)]    // under the threshold but the last pass is older than the maximum delay
    public void TheFrameRateDelaysAPassUntilTheMaximumDelay(int threshold, float maxDelay, bool unloaded)
    {
        StartManual(1);
        AssetbundleInfo record = Load("b0");
        Module._runCheckUnusedAssetbundle();
        StepQuarters(12);
        record.LastUseTime = (float)Time.GameTime - 10;
        AssetbundleConfig.ABRecycleFPSThreshold = threshold;
        AssetbundleConfig.ABRecycleMaxDelay = maxDelay;
        Assert.Equal(4, Module.CurrentFPS);

        Module._runCheckUnusedAssetbundle();

        Assert.Equal(unloaded, TierOf("b0") is null);
    }

    [Fact]
    public void OneSlowFrameDoesNotHoldThePassBack()
    {
        StartManual(1);
        AssetbundleConfig.ABRecycleFPSThreshold = 20;
        Host.StepFrames(70);
        AssetbundleInfo record = Load("b0");
        Host.StepFrames(50);
        Host.StepFrame(0.5f);
        record.LastUseTime = (float)Time.GameTime - 10;

        Assert.True(Module.CurrentFPS >= 20, "rate " + Module.CurrentFPS);
        Module._runCheckUnusedAssetbundle();

        Assert.Null(TierOf("b0"));
    }

    [Fact]
    public void OnAMachineThatIsAlwaysSlowTheRoutineStillUnloadsAfterTheMaximumDelay()
    {
        WriteBundles(1);
        Start();
        AssetbundleConfig.ABRecycleMaxDelay = 12f;
        Load("b0");

        // Ten frames a second, half the threshold.
        Host.StepSeconds(11, 0.1f);
        Assert.NotNull(TierOf("b0"));
        Host.StepSeconds(3, 0.1f);

        Assert.Null(TierOf("b0"));
        Assert.Contains(AssetWarnings, l => l.StartsWith("Bundle recycling runs at ", StringComparison.Ordinal));
    }

    [Fact]
    public void TheRoutinePassesOnceASecondAndNotWhileABundleIsLoading()
    {
        WriteBundles(2);
        Content.Data(Content.Bundle("late"), "late.dat");
        Content.WithoutFile("late");
        Start();
        Load("b0");
        Downloads.SetMissing("late", 600, () => Content.WriteFileOf("late"));
        AssetSystemModule.LoadAssetAsync("late.dat", null, null, null);
        Host.StepSeconds(8);
        Assert.True(Module.LoadingABTaskDict.ContainsKey("late"));
        Assert.NotNull(TierOf("b0"));

        StepUntil(() => !Module.LoadingABTaskDict.ContainsKey("late"), 1000);
        double loaded = Time.GameTime;
        StepUntil(() => TierOf("b0") is null, 200);
        Assert.InRange(Time.GameTime - loaded, 0, 1.05);
        double pass = Module.LastRecyclePassTime;
        StepUntil(() => Module.LastRecyclePassTime > pass, 200);
        Assert.InRange(Module.LastRecyclePassTime - pass, 0.99, 1.05);
    }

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

        Module._runCheckUnusedAssetbundle();
        Assert.Equal(tier, TierOf("b0"));

        StepQuarters(1);
        Module._runCheckUnusedAssetbundle();
        Assert.Equal(ResourceLoadType.NormalLoad, TierOf("b0"));
        Assert.Equal((float)Time.GameTime, record.LastUseTime);
        Assert.Contains("ABInfo:<color=#3CEC2B>b0</color> 从资源类型 : " + tier + "更新到资源类型 : NormalLoad！", AssetInfo);

        StepQuarters(20);
        Module._runCheckUnusedAssetbundle();
        Assert.Equal(ResourceLoadType.NormalLoad, TierOf("b0"));
        StepQuarters(1);
        Module._runCheckUnusedAssetbundle();
        Assert.Null(TierOf("b0"));
    }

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
        Assert.Equal(expected, TierOf("b0"));
        AssertTablesConsistent();
    }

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

        Collect();
        Module._runCheckUnusedAssetbundle();

        Assert.NotNull(TierOf("b0"));
        Assert.Null(TierOf("b1"));
        Assert.Equal(1, held.RefCount);
        GC.KeepAlive(destroyed);
    }

    [Fact]
    public void ForcedUnloadTakesAPermanentBundleWhateverHoldsIt()
    {
        StartManual(1);
        AssetbundleInfo record = Load("b0", ResourceLoadType.PermanentLoad);
        var owner = new object();
        AssetbundleRef.AddRef(owner, record);

        Module.ForceUnloadSpecificResource("b0");
        Module.ForceUnloadSpecificResource("b0");

        Assert.Null(TierOf("b0"));
        Assert.Null(AssetbundleRef.GetRef(owner));
        Assert.Contains("未找到指定卸载的AB包：b0", AssetErrors);
        AssertTablesConsistent();
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    internal static void AddRefForTemporaryOwner(AssetbundleInfo record) => AssetbundleRef.AddRef(new object(), record);

    internal static void Collect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }
}
