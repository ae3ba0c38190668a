using System.Numerics;
using Engine;

namespace Ostmere.Tests.Assets.Pools;

/// <summary>The instance pools: handing out, taking back, hiding, clearing, the pool root and the module's life.</summary>
public sealed class GameObjPoolTests : PoolTestBase
{
    private static readonly Vector3 s_p1 = new(1, 2, 3);
    private static readonly Vector3 s_p2 = new(-4, 5, 6);

    [Fact]
    public void NewAndReusedInstancesArePlacedNamedAndRegistered()
    {
        StartPools();

        SceneObject first = Pools.Pop("Marker", s_p1)!;
        Assert.Equal("Marker", first.Name);
        AssertNear(s_p1, first.Transform.Position);
        Assert.True(Registered(first));
        Assert.True(Pools.NeedInstantiate("Marker"));

        Pools.Cache(first, "Marker");
        Assert.False(Registered(first));
        Assert.Same(Pools.GetPoolParent(null), first.Transform.Parent);
        AssertNear(Hidden, first.Transform.Position);
        Assert.True(first.ActiveSelf);
        Assert.False(Pools.NeedInstantiate("Marker"));

        // The instance that waited is handed out again, at the position asked for this time.
        SceneObject again = Pools.Pop("Marker", s_p2)!;
        Assert.Same(first, again);
        AssertNear(s_p2, again.Transform.Position);
        Assert.True(Registered(again));
        Assert.Equal(1, CountAlive("Marker"));
    }

    [Fact]
    public void AFailedInstantiationGivesATrackedPlaceholder()
    {
        StartPools();

        SceneObject ghost = Pools.Pop("Ghost", s_p1)!;

        Assert.Equal("!!ErrorSceneObject_Ghost", ghost.Name);
        AssertNear(s_p1, ghost.Transform.Position);
        Assert.Contains("实例化资源错误,asset->Ghost", AssetErrors);
        Assert.True(PoolOf("Ghost").HasAlloced());
        Pools.Cache(ghost, "Ghost");
        Assert.Same(ghost, Pools.Pop("Ghost", s_p2));
    }

    [Fact]
    public void AnEmptyKeyGivesNothingAndMakesNoPool()
    {
        StartPools();
        var answers = new List<SceneObject?>();

        Assert.Null(Pools.Pop("", s_p1));
        Assert.Null(Pools.PopAsync("", s_p1, null, answers.Add));

        Assert.Equal(new SceneObject?[] { null }, answers);
        Assert.Equal(2, AssetErrors.Count(l => l == "实例化资源错误,assetName is null"));
        Assert.Equal(0, Pools.PoolCount);
    }

    [Fact]
    public void AWaitingInstanceDestroyedFromOutsideIsSkipped()
    {
        StartPools();
        SceneObject a = Pools.Pop("Marker", s_p1)!;
        SceneObject b = Pools.Pop("Marker", s_p1)!;
        Pools.Cache(a, "Marker");
        Pools.Cache(b, "Marker");

        EngineObject.DestroyImmediate(b);

        Assert.Same(a, Pools.Pop("Marker", s_p2));
        SceneObject fresh = Pools.Pop("Marker", s_p2)!;
        Assert.NotSame(a, fresh);
        Assert.True(EngineObject.IsAlive(fresh));
    }

    public enum AsyncEntry { PopAsync, PopOrInstAsync }

    public enum AsyncCase { Waiting, Empty, NotInIndex, CheckRefuses }

    public static TheoryData<AsyncEntry, AsyncCase> AsyncCases()
    {
        var data = new TheoryData<AsyncEntry, AsyncCase>();
        foreach (AsyncEntry e in Enum.GetValues<AsyncEntry>())
            foreach (AsyncCase c in Enum.GetValues<AsyncCase>()) data.Add(e, c);
        return data;
    }

    [Theory]
    [MemberData(nameof(AsyncCases))]
    public void AnAsynchronousPopAnswersOnceWithAPlacedInstanceOrNone(AsyncEntry entry, AsyncCase c)
    {
        StartPools();
        string key = c == AsyncCase.NotInIndex ? "Ghost" : "Marker";
        SceneObject? waiting = null;
        if (c == AsyncCase.Waiting)
        {
            waiting = Pools.Pop(key, s_p1)!;
            Pools.Cache(waiting, key);
        }
        var answers = new List<SceneObject?>();
        Func<string, bool>? check = c == AsyncCase.CheckRefuses ? _ => false : _ => true;

        if (entry == AsyncEntry.PopAsync) Pools.PopAsync(key, s_p2, check, answers.Add);
        else Pools.PopOrInstAsync(key, null, s_p2, Quaternion.Identity, check, answers.Add, ResourceLoadType.NormalLoad);

        // A waiting instance and a name the index lacks are answered within the call; the others through the lanes.
        Assert.Equal(c is AsyncCase.Waiting or AsyncCase.NotInIndex ? 1 : 0, answers.Count);
        StepUntil(() => answers.Count > 0);
        Step(3);

        SceneObject? got = Assert.Single(answers);
        if (c is AsyncCase.Waiting or AsyncCase.Empty)
        {
            Assert.NotNull(got);
            if (waiting is not null) Assert.Same(waiting, got);
            Assert.Equal(key, got!.Name);
            AssertNear(s_p2, got.Transform.Position);
            Assert.True(Registered(got));
            Assert.True(PoolOf(key).HasAlloced());
        }
        else
        {
            Assert.Null(got);
            Assert.Contains("实例化资源错误,asset->" + key, AssetErrors);
            Assert.False(PoolOf(key).HasAlloced());
            if (c == AsyncCase.CheckRefuses) Assert.Contains("实例化ab资源预检测未通过：Marker.tpl", AssetErrors);
            Assert.Equal(0, CountAlive("Marker.tpl") + CountAlive("Marker"));
        }
    }

    [Fact]
    public void SeveralAsynchronousPopsFromAnEmptyPoolEachGetTheirOwnInstance()
    {
        StartPools();
        var answers = new List<SceneObject?>();

        for (int i = 0; i < 3; i++) Pools.PopAsync("Marker", s_p1, null, answers.Add);
        StepUntil(() => answers.Count == 3);

        Assert.Equal(3, answers.Distinct().Count());
        Assert.All(answers, a => Assert.True(EngineObject.IsAlive(a)));
        Assert.Equal(3, PoolOf("Marker").AllocatedCount);
    }

    public enum PlaceEntry { PopOrInst, PopOrInstSimple, PopOrInstAsync }

    [Theory]
    [InlineData(PlaceEntry.PopOrInst, true)]
    [InlineData(PlaceEntry.PopOrInst, false)]
    [InlineData(PlaceEntry.PopOrInstSimple, true)]
    [InlineData(PlaceEntry.PopOrInstSimple, false)]
    [InlineData(PlaceEntry.PopOrInstAsync, true)]
    [InlineData(PlaceEntry.PopOrInstAsync, false)]
    public void PlacingPopsPutTheInstanceUnderTheParentOrInTheWorld(PlaceEntry entry, bool withParent)
    {
        StartPools();
        var parentObject = new SceneObject("parent");
        parentObject.Transform.Position = new Vector3(100, 0, 0);
        parentObject.Transform.LocalScale = new Vector3(2, 2, 2);
        Transform? parent = withParent ? parentObject.Transform : null;
        Quaternion turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        // A reused instance comes from under "Pool" at the hidden position.
        Pools.Cache(Pools.Pop("Spark", s_p1), "Spark");

        SceneObject? got = null;
        switch (entry)
        {
            case PlaceEntry.PopOrInst: got = Pools.PopOrInst("Spark", parent, s_p2, turn); break;
            case PlaceEntry.PopOrInstSimple: got = Pools.PopOrInstSimple("Spark", parent, s_p2); break;
            case PlaceEntry.PopOrInstAsync: Pools.PopOrInstAsync("Spark", parent, s_p2, turn, null, a => got = a); break;
        }

        Assert.NotNull(got);
        Assert.Equal("Spark", got!.Name);
        Transform t = got.Transform;
        if (withParent)
        {
            Assert.Same(parentObject.Transform, t.Parent);
            AssertNear(s_p2, t.LocalPosition);
            // Only PopOrInst keeps the local scale; the others keep the world scale.
            AssertNear(entry == PlaceEntry.PopOrInst ? Vector3.One : new Vector3(0.5f, 0.5f, 0.5f), t.LocalScale);
        }
        else
        {
            // A reused instance is placed where it is: it stays under "Pool".
            Assert.Same(Pools.GetPoolParent(null), t.Parent);
            AssertNear(s_p2, t.Position);
        }
        if (entry != PlaceEntry.PopOrInstSimple)
        {
            Quaternion expected = withParent ? t.LocalRotation : t.Rotation;
            Assert.True(MathF.Abs(Quaternion.Dot(turn, expected)) > 0.9999f);
        }
    }

    [Fact]
    public void APlacingPopFallsBackOnTheGameHelperOnlyWhenThePoolsGiveNothing()
    {
        StartPools();

        Assert.Null(Pools.PopOrInst("", null, s_p1, Quaternion.Identity));
        Assert.Null(Pools.PopOrInstSimple("", null, s_p1));

        Assert.Equal(2, AssetWarnings.Count(l => l == "GameObjPool Pop 异常 竟然 找不到对象 (\"\")"));
        Assert.Equal(2, EngineErrors.Count(l => l.StartsWith("LoadAssetError:", StringComparison.Ordinal)));
        // A name the index lacks still gives the pool's placeholder, so the helper is not asked.
        Assert.Equal("Ghost", Pools.PopOrInst("Ghost", null, s_p1, Quaternion.Identity)!.Name);
        Assert.DoesNotContain(EngineErrors, l => l == "LoadAssetError:Ghost");
    }

    public enum CacheCase { Hide, NoHide, EmptyKeyUsesName, EmptyKeyNoPool, NoPool, NotHandedOut }

    [Theory]
    [InlineData(CacheCase.Hide)]
    [InlineData(CacheCase.NoHide)]
    [InlineData(CacheCase.EmptyKeyUsesName)]
    [InlineData(CacheCase.EmptyKeyNoPool)]
    [InlineData(CacheCase.NoPool)]
    [InlineData(CacheCase.NotHandedOut)]
    public void CacheHidesReturnsOrDestroys(CacheCase c)
    {
        StartPools();
        SceneObject spark = Pools.Pop("Spark", s_p1)!;
        SceneObject marker = Pools.Pop("Marker", s_p1)!;
        var stranger = new SceneObject("Marker");
        SceneObject instance = c == CacheCase.NotHandedOut ? stranger : marker;

        switch (c)
        {
            case CacheCase.Hide: Pools.Cache(instance, "Marker"); break;
            case CacheCase.NoHide: Pools.Cache(instance, "Marker", hide: false); break;
            case CacheCase.EmptyKeyUsesName:
                instance.Name = "Spark";
                Pools.Cache(instance, "");
                break;
            case CacheCase.EmptyKeyNoPool:
                instance.Name = "Renamed";
                Pools.Cache(instance, null);
                break;
            case CacheCase.NoPool: Pools.Cache(instance, "Nowhere"); break;
            case CacheCase.NotHandedOut: Pools.Cache(instance, "Marker"); break;
        }
        Step();

        bool hidden = c != CacheCase.NoHide;
        bool destroyed = c is CacheCase.EmptyKeyNoPool or CacheCase.NoPool;
        Assert.Equal(!destroyed, EngineObject.IsAlive(instance));
        if (destroyed) return;
        if (hidden)
        {
            Assert.Same(Pools.GetPoolParent(null), instance.Transform.Parent);
            AssertNear(Hidden, instance.Transform.Position);
        }
        else
        {
            Assert.Null(instance.Transform.Parent);
            AssertNear(s_p1, instance.Transform.Position);
        }
        Assert.True(instance.ActiveSelf);
        switch (c)
        {
            case CacheCase.EmptyKeyUsesName:
                // It went to the pool of its new name, which did not hand it out.
                Assert.Contains("asset(\"Spark\") isn't allocate this instance(\"Spark\")!", AssetWarnings);
                Assert.Equal(1, PoolOf("Marker").AllocatedCount);
                break;
            case CacheCase.NotHandedOut:
                Assert.Contains("asset(\"Marker\") isn't allocate this instance(\"Marker\")!", AssetWarnings);
                Assert.Equal(0, PoolOf("Marker").unUseCount);
                break;
            default:
                Assert.Equal(1, PoolOf("Marker").unUseCount);
                Assert.False(PoolOf("Marker").HasAlloced());
                break;
        }
        Assert.True(EngineObject.IsAlive(spark));
    }

    [Fact]
    public void ReturningAnInstanceTwiceIsRefusedWithAWarning()
    {
        StartPools();
        SceneObject marker = Pools.Pop("Marker", s_p1)!;
        Pools.Cache(marker, "Marker");

        Pools.Cache(marker, "Marker");
        Pools.Cache(null, "Marker");
        PoolOf("Marker").Release(null);

        Assert.Contains("内存池\"Marker\" 试图回收重复对象 \"Marker\"", AssetWarnings);
        Assert.Single(AssetWarnings, "内存池试图回收空对象");
        Assert.Equal(1, PoolOf("Marker").unUseCount);
    }

    [Fact]
    public void APopOfAnExistingKeyWithAnotherTagKeepsThePoolsFirstTag()
    {
        StartPools();
        Pools.Pop("Panel", s_p1, GameObjPool.UI_TAG);
        Pools.Pop("Panel", s_p1, 7);

        Assert.Equal(GameObjPool.UI_TAG, PoolOf("Panel").assetTag);
        Assert.Null(Pools.AddPool("Panel"));
        Assert.Contains("GameObjPool: the pool Panel exists already", AssetErrors);
        Assert.Equal(1, Pools.PoolCount);
    }

    public enum ClearCase { ByTag, All, UnUse }

    [Theory]
    [InlineData(ClearCase.ByTag)]
    [InlineData(ClearCase.All)]
    [InlineData(ClearCase.UnUse)]
    public void BulkClearingDestroysWhatItSaysAndKeepsThePools(ClearCase c)
    {
        StartPools();
        SceneObject panelOut = Pools.Pop("Panel", s_p1, GameObjPool.UI_TAG)!;
        SceneObject panelWaiting = Pools.Pop("Panel", s_p1, GameObjPool.UI_TAG)!;
        Pools.Cache(panelWaiting, "Panel", hide: false);
        SceneObject markerOut = Pools.Pop("Marker", s_p1)!;
        SceneObject markerWaiting = Pools.Pop("Marker", s_p1)!;
        Pools.Cache(markerWaiting, "Marker");

        switch (c)
        {
            case ClearCase.ByTag: Pools.ClearPoolByTag(GameObjPool.UI_TAG); break;
            case ClearCase.All: Pools.DestroyAll(); break;
            case ClearCase.UnUse: Pools.DestroyUnUse(); break;
        }
        Step();

        (bool panelOut, bool panelWaiting, bool markerOut, bool markerWaiting) expected = c switch
        {
            ClearCase.ByTag => (false, false, true, true),
            ClearCase.All => (false, false, false, false),
            _ => (true, false, true, false),
        };
        Assert.Equal(expected, (EngineObject.IsAlive(panelOut), EngineObject.IsAlive(panelWaiting),
            EngineObject.IsAlive(markerOut), EngineObject.IsAlive(markerWaiting)));
        Assert.Equal(2, Pools.PoolCount);
    }

    [Fact]
    public void DroppingAPoolDestroysItsInstancesAndTheNextPopMakesAFreshPool()
    {
        StartPools();
        SceneObject out1 = Pools.Pop("Marker", s_p1)!;
        SceneObject waiting = Pools.Pop("Marker", s_p1)!;
        Pools.Cache(waiting, "Marker");
        ObjectPool old = PoolOf("Marker");

        Pools.DestoryAGo("Marker");
        Step();

        Assert.False(EngineObject.IsAlive(out1));
        Assert.False(EngineObject.IsAlive(waiting));
        Assert.Equal(0, Pools.PoolCount);
        SceneObject fresh = Pools.Pop("Marker", s_p2)!;
        ObjectPool now = PoolOf("Marker");
        Assert.NotSame(old, now);
        Assert.False(now.checkActive);
        Assert.Equal(11f, now.checkSpaceTime);
        // The dropped pool is no longer ticked.
        float before = old.nextChecckTime;
        Pools.DoUpdate(1f);
        Assert.Equal(before, old.nextChecckTime);
        Assert.True(EngineObject.IsAlive(fresh));
    }

    [Fact]
    public void DestroyDropsThePoolOfTheInstancesNameOrDestroysTheInstance()
    {
        StartPools();
        SceneObject marker = Pools.Pop("Marker", s_p1)!;
        var loose = new SceneObject("loose");

        Pools.Destroy(marker);
        Pools.Destroy(loose);
        Pools.Destroy(null);
        Step();

        Assert.False(EngineObject.IsAlive(marker));
        Assert.False(EngineObject.IsAlive(loose));
        Assert.Equal(0, Pools.PoolCount);
    }

    [Fact]
    public void UnloadUnPersistentDropsOnlyIdlePoolsMarkedNotPersistent()
    {
        StartPools();
        Pools.Cache(Pools.Pop("Marker", s_p1), "Marker"); // persistent by default, idle
        Pools.Cache(Pools.Pop("Spark", s_p1), "Spark");
        Pools.Pop("Panel", s_p1);
        Pools.SetPoolPercent("Spark", false);   // idle: dropped
        Pools.SetPoolPercent("Panel", false);   // something handed out: kept
        Pools.SetPoolPercent("Nowhere", false); // no pool: nothing

        Pools.UnloadUnPersistent();

        Assert.Equal(new[] { "Marker", "Panel" }, Pools.GetPool().Select(p => p.Key).Order(StringComparer.Ordinal));
        Assert.Contains("Do GoPool UnloadUnPersistent", EngineDebug);
        Pools.UnloadUnPersistent();
        Assert.Equal(2, Pools.PoolCount);
    }

    [Fact]
    public void IteratingThePoolsAllocatesNothing()
    {
        StartPools();
        foreach (string key in new[] { "Marker", "Spark", "Panel" }) Pools.Cache(Pools.Pop(key, s_p1), key);

        static int Walk(GameObjPool pools)
        {
            int waiting = 0;
            foreach (var (key, pool) in pools.GetPool()) waiting += key.Length > 0 ? pool.unUseCount : 0;
            return waiting;
        }
        Assert.Equal(3, Walk(Pools)); // first call warms the code
        long before = GC.GetAllocatedBytesForCurrentThread();
        int total = 0;
        for (int i = 0; i < 100; i++) total += Walk(Pools);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(300, total);
        Assert.Equal(0, allocated);
        Assert.Equal(3, Pools.GetPool().Count);
    }

    [Fact]
    public void ShutdownWithoutARootInstantiatesItAndDestroysIt()
    {
        StartPools();
        Assert.Null(TierOf("pool"));

        Pools.Shutdown();
        Assert.NotNull(TierOf("pool"));
        Assert.Equal(1, CountAlive("PoolRT.tpl"));
        Step();

        Assert.Equal(0, CountAlive("PoolRT.tpl"));
    }

    [Fact]
    public void ARestartOfTheModulesNeitherMakesNorLoadsARootThatNeverExisted()
    {
        StartPools();

        App.Restart();
        Step();

        Assert.Null(TierOf("pool"));
        Assert.Equal(0, CountAlive("PoolRT.tpl"));
        Assert.Empty(AllErrors);
        Assert.True(EngineObject.IsAlive(Pools.Pop("Marker", s_p1)));
    }

    [Fact]
    public void ThePoolRootIsKeptAcrossSceneLoadsAndRebuiltAfterShutdown()
    {
        StartPools();
        SceneObject marker = Pools.Pop("Marker", s_p1)!;
        Pools.Cache(marker, "Marker");
        SceneObject root = Pools.root!;
        Assert.Same(Scenes.Kept, root.Scene);
        Assert.Equal("UIPool", Pools.GetUIPoolParent()!.Name);

        Scenes.LoadEmpty("next");
        Assert.True(EngineObject.IsAlive(marker));
        Pools.Shutdown();
        Step();

        Assert.False(EngineObject.IsAlive(root));
        Assert.False(EngineObject.IsAlive(marker));
        Assert.Equal(0, Pools.PoolCount);
        Assert.NotSame(root, Pools.root);
        Assert.True(EngineObject.IsAlive(Pools.Pop("Marker", s_p1)));
    }

    [Fact]
    public void EveryFrameTicksThePoolsAndTheRetiredCullOnlyReports()
    {
        StartPools();
        Pools.Cache(Pools.Pop("Marker", s_p1), "Marker");
        Pools.AutoCull("Marker", 5, 2);
        Assert.Empty(EngineErrors);

        Pools.Cache(Pools.Pop("Marker", s_p1), "Marker");
        Pools.DoUpdate(0.5f);

        // Once for the release, once for the frame; nothing is culled by it.
        Assert.Equal(new[] { "弃用的函数", "弃用的函数" }, EngineErrors);
        Assert.Equal(1, PoolOf("Marker").unUseCount);
        Assert.Equal(12f - 0.5f, PoolOf("Marker").nextChecckTime);
    }

    [Fact]
    public void ThePoolsAreDescribedOneLineEach()
    {
        StartPools();
        SceneObject[] markers = [Pools.Pop("Marker", s_p1)!, Pools.Pop("Marker", s_p1)!, Pools.Pop("Marker", s_p1)!];
        Pools.Cache(markers[0], "Marker");
        Pools.Pop("Spark", s_p1);
        Pools.DoUpdate(5.5f);

        Assert.Equal(new List<string> { "pool Marker: out 2, waiting 1, next check 7.5 s", "pool Spark: out 1, waiting 0" }, Pools.DescribePools());
    }

    [Fact]
    public void TheRegisteredModuleIsTheInstance()
    {
        Assert.Null(GameObjPool.Inst);
        StartPools();
        Assert.Same(Pools, GameObjPool.Inst);
        Assert.Null(Pools.GetGOByInstanceID(Pools.Pop("Marker", s_p1)!.InstanceId));
    }

    [Fact]
    public void ABundleWithLivePooledInstancesIsNotUnloadedByTheRecycler()
    {
        StartPools();
        Module.StopRecyclingTask();
        AssetbundleConfig.ABRecycleFPSThreshold = 0;
        SceneObject marker = Pools.Pop("Marker", s_p1)!;
        Pools.Cache(marker, "Marker");
        Host.StepSeconds(AssetbundleConfig.ABMinimumLifeTime + 2, 0.25f);

        Module._runCheckUnusedAssetbundle();
        Assert.NotNull(TierOf("fx"));

        Pools.DestroyUnUse();
        Step();
        Module._runCheckUnusedAssetbundle();
        Assert.Null(TierOf("fx"));
        // The pool stays; the next allocation loads the bundle again.
        Assert.Equal("Marker", Pools.Pop("Marker", s_p1)!.Name);
        Assert.NotNull(TierOf("fx"));
    }
}
