/*
 * Drives the keyed instance pools through their whole cycle: Pop makes or reuses an instance and
 * places it, Cache takes it back under the "Pool" transform, and later pops hand it out again.
 * Around that cycle stand the asynchronous and parented pops, bulk clearing, dropping of pools,
 * shutdown, restart and the frame tick. StartPools has to run before Pools is used, because it
 * writes the content, starts the asset module and only then registers the pools. Outcomes are read
 * from transforms, from the ObjectPool behind a key, from a walk of the scenes and from recorded
 * log lines. Where a destruction is checked, a loader step usually comes first, since an ordinary
 * destroy may take effect only then.
 */
using System.Numerics;
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Assets.Pools;

using Scenes = Engine.Objects.Scenes;

/// <summary>The instance pools: handing out, taking back, hiding, clearing, the pool root and the module's life.</summary>
public sealed class GameObjPoolTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so every case gets its own world and
    /// Dispose ends it before the next case in this class.
    /// </summary>
    private readonly FrameworkWorld _world = new(WorldKind.Pool);

    /// <summary>
    /// The two positions lie far more than AssertNear's 0.001 apart, so a reused instance that kept
    /// its former place would fail the check against the second one.
    /// </summary>
    private static readonly Vector3 s_p1 = new(1, 2, 3);
    private static readonly Vector3 s_p2 = new(-4, 5, 6);

    /// <summary>
    /// Follows one instance out, back and out again. Between the two pops it leaves the script
    /// registry and moves under the pool parent, and the second pop has to undo both.
    /// </summary>
    [Fact]
    public void NewAndReusedInstancesArePlacedNamedAndRegistered()
    {
        _world.Pool.StartPools();

        // The key is "Marker" while the template in the bundle is "Marker.tpl"; the instance must
        // carry the key as its name, because Cache falls back on that name when it gets no key.
        SceneObject first = _world.Pool.Pools.Pop("Marker", s_p1)!;
        Assert.Equal("Marker", first.Name);
        PoolHelpers.AssertNear(s_p1, first.Transform.Position);
        Assert.True(PoolHelpers.Registered(first));
        // The only instance is handed out, so nothing waits and a further pop would have to
        // instantiate.
        Assert.True(_world.Pool.Pools.NeedInstantiate("Marker"));

        _world.Pool.Pools.Cache(first, "Marker");
        // Hiding works by moving the object to (10000, 10000, 10000) under "Pool" and dropping it
        // from the registry. It is not deactivated, which is why ActiveSelf is still true below.
        Assert.False(PoolHelpers.Registered(first));
        Assert.Same(_world.Pool.Pools.GetPoolParent(null), first.Transform.Parent);
        PoolHelpers.AssertNear(PoolHelpers.Hidden, first.Transform.Position);
        Assert.True(first.ActiveSelf);
        Assert.False(_world.Pool.Pools.NeedInstantiate("Marker"));

        // The instance that waited is handed out again, at the position asked for this time.
        SceneObject again = _world.Pool.Pools.Pop("Marker", s_p2)!;
        Assert.Same(first, again);
        PoolHelpers.AssertNear(s_p2, again.Transform.Position);
        Assert.True(PoolHelpers.Registered(again));
        // The count walks the loaded scenes and the kept scene, so a second "Marker" left anywhere
        // in them would make it 2.
        Assert.Equal(1, PoolHelpers.CountAlive("Marker"));
    }

    [Fact]
    public void AFailedInstantiationGivesATrackedPlaceholder()
    {
        _world.Pool.StartPools();

        SceneObject ghost = _world.Pool.Pools.Pop("Ghost", s_p1)!;

        Assert.Equal("!!ErrorSceneObject_Ghost", ghost.Name);
        PoolHelpers.AssertNear(s_p1, ghost.Transform.Position);
        Assert.Contains("实例化资源错误,asset->Ghost", _world.Loader.AssetErrors);
        Assert.True(_world.Pool.PoolOf("Ghost").HasAlloced());
        // Because the placeholder is tracked, it can be given back and waits under its key; the
        // next pop returns that same object.
        _world.Pool.Pools.Cache(ghost, "Ghost");
        Assert.Same(ghost, _world.Pool.Pools.Pop("Ghost", s_p2));
    }

    /// <summary>
    /// An empty key is turned away before a pool is created. The asynchronous entry still answers
    /// its callback, with null and within the call, so no loader step is needed here.
    /// </summary>
    [Fact]
    public void AnEmptyKeyGivesNothingAndMakesNoPool()
    {
        _world.Pool.StartPools();
        var answers = new List<SceneObject?>();

        Assert.Null(_world.Pool.Pools.Pop("", s_p1));
        Assert.Null(_world.Pool.Pools.PopAsync("", s_p1, null, answers.Add));

        Assert.Equal(new SceneObject?[] { null }, answers);
        // One error line from each of the two entries.
        Assert.Equal(2, _world.Loader.AssetErrors.Count(l => l == "实例化资源错误,assetName is null"));
        Assert.Equal(0, _world.Pool.Pools.PoolCount);
    }

    /// <summary>
    /// A waiting instance can be destroyed by code that knows nothing of the pool, so a pop must
    /// check that what it takes is still alive.
    /// </summary>
    [Fact]
    public void AWaitingInstanceDestroyedFromOutsideIsSkipped()
    {
        _world.Pool.StartPools();
        SceneObject a = _world.Pool.Pools.Pop("Marker", s_p1)!;
        SceneObject b = _world.Pool.Pools.Pop("Marker", s_p1)!;
        _world.Pool.Pools.Cache(a, "Marker");
        _world.Pool.Pools.Cache(b, "Marker");

        // DestroyImmediate kills b at once, without a loader step, while the pool still holds it
        // as waiting.
        EngineObject.DestroyImmediate(b);

        Assert.Same(a, _world.Pool.Pools.Pop("Marker", s_p2));
        // Now a is handed out and b is dead, so nothing usable waits and this pop has to
        // instantiate.
        SceneObject fresh = _world.Pool.Pools.Pop("Marker", s_p2)!;
        Assert.NotSame(a, fresh);
        Assert.True(EngineObject.IsAlive(fresh));
    }

    public enum AsyncEntry { PopAsync, PopOrInstAsync }

    /// <summary>
    /// Waiting has an instance ready in the pool, Empty must load one, NotInIndex asks for a name
    /// without an index entry, and CheckRefuses passes a check that returns false for the asset.
    /// </summary>
    public enum AsyncCase { Waiting, Empty, NotInIndex, CheckRefuses }

    /// <summary>
    /// Crosses both entries with the four cases, which gives 8 runs; a value added to either enum
    /// joins in by itself.
    /// </summary>
    public static TheoryData<AsyncEntry, AsyncCase> AsyncCases()
    {
        var data = new TheoryData<AsyncEntry, AsyncCase>();
        foreach (AsyncEntry e in Enum.GetValues<AsyncEntry>())
            foreach (AsyncCase c in Enum.GetValues<AsyncCase>()) data.Add(e, c);
        return data;
    }

    /// <summary>
    /// Whatever the case, the callback must come exactly once. Success gives an instance that is
    /// named, placed, registered and counted; failure gives null and leaves nothing counted as
    /// handed out.
    /// </summary>
    [Theory]
    [MemberData(nameof(AsyncCases))]
    public void AnAsynchronousPopAnswersOnceWithAPlacedInstanceOrNone(AsyncEntry entry, AsyncCase c)
    {
        _world.Pool.StartPools();
        string key = c == AsyncCase.NotInIndex ? "Ghost" : "Marker";
        SceneObject? waiting = null;
        if (c == AsyncCase.Waiting)
        {
            // A pop followed by a Cache is how a test gets a waiting instance: the pool takes back
            // only what it handed out itself.
            waiting = _world.Pool.Pools.Pop(key, s_p1)!;
            _world.Pool.Pools.Cache(waiting, key);
        }
        var answers = new List<SceneObject?>();
        Func<string, bool>? check = c == AsyncCase.CheckRefuses ? _ => false : _ => true;

        if (entry == AsyncEntry.PopAsync) _world.Pool.Pools.PopAsync(key, s_p2, check, answers.Add);
        else _world.Pool.Pools.PopOrInstAsync(key, null, s_p2, Quaternion.Identity, check, answers.Add, ResourceLoadType.NormalLoad);

        // A waiting instance and a name the index lacks are answered within the call; the others through the lanes.
        Assert.Equal(c is AsyncCase.Waiting or AsyncCase.NotInIndex ? 1 : 0, answers.Count);
        _world.Loader.StepUntil(() => answers.Count > 0);
        // The three extra steps leave time for a second, wrong answer to arrive, which
        // Assert.Single would then catch.
        _world.Loader.Step(3);

        SceneObject? got = Assert.Single(answers);
        if (c is AsyncCase.Waiting or AsyncCase.Empty)
        {
            Assert.NotNull(got);
            if (waiting is not null) Assert.Same(waiting, got);
            Assert.Equal(key, got!.Name);
            PoolHelpers.AssertNear(s_p2, got.Transform.Position);
            Assert.True(PoolHelpers.Registered(got));
            Assert.True(_world.Pool.PoolOf(key).HasAlloced());
        }
        else
        {
            // Unlike the synchronous Pop, which gives a placeholder for "Ghost", the asynchronous
            // entries answer null.
            Assert.Null(got);
            Assert.Contains("实例化资源错误,asset->" + key, _world.Loader.AssetErrors);
            Assert.False(_world.Pool.PoolOf(key).HasAlloced());
            if (c == AsyncCase.CheckRefuses) Assert.Contains("实例化ab资源预检测未通过：Marker.tpl", _world.Loader.AssetErrors);
            // Both names are counted, so an instance left behind is found whether it still has the
            // template's name or already has the key's.
            Assert.Equal(0, PoolHelpers.CountAlive("Marker.tpl") + PoolHelpers.CountAlive("Marker"));
        }
    }

    /// <summary>
    /// Three requests are under way for the same asset before the first step runs. They may share
    /// the load, but each caller must get an object of its own, and the pool must count all three
    /// as out.
    /// </summary>
    [Fact]
    public void SeveralAsynchronousPopsFromAnEmptyPoolEachGetTheirOwnInstance()
    {
        _world.Pool.StartPools();
        var answers = new List<SceneObject?>();

        for (int i = 0; i < 3; i++) _world.Pool.Pools.PopAsync("Marker", s_p1, null, answers.Add);
        _world.Loader.StepUntil(() => answers.Count == 3);

        Assert.Equal(3, answers.Distinct().Count());
        Assert.All(answers, a => Assert.True(EngineObject.IsAlive(a)));
        Assert.Equal(3, _world.Pool.PoolOf("Marker").AllocatedCount);
    }

    public enum PlaceEntry { PopOrInst, PopOrInstSimple, PopOrInstAsync }

    /// <summary>
    /// Runs each placing entry with and without a parent, on a reused instance, and checks which
    /// space the position, rotation and scale are applied in.
    /// </summary>
    [Theory]
    [InlineData(PlaceEntry.PopOrInst, true)]
    [InlineData(PlaceEntry.PopOrInst, false)]
    [InlineData(PlaceEntry.PopOrInstSimple, true)]
    [InlineData(PlaceEntry.PopOrInstSimple, false)]
    [InlineData(PlaceEntry.PopOrInstAsync, true)]
    [InlineData(PlaceEntry.PopOrInstAsync, false)]
    public void PlacingPopsPutTheInstanceUnderTheParentOrInTheWorld(PlaceEntry entry, bool withParent)
    {
        _world.Pool.StartPools();
        var parentObject = new SceneObject("parent");
        // The offset and scale make local and world values differ. Were (-4, 5, 6) applied as a
        // world position, the local one would be (-104, 5, 6) / 2 = (-52, 2.5, 3) and the check
        // would fail.
        parentObject.Transform.Position = new Vector3(100, 0, 0);
        parentObject.Transform.LocalScale = new Vector3(2, 2, 2);
        Transform? parent = withParent ? parentObject.Transform : null;
        Quaternion turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        // A reused instance comes from under "Pool" at the hidden position.
        _world.Pool.Pools.Cache(_world.Pool.Pools.Pop("Spark", s_p1), "Spark");

        SceneObject? got = null;
        // The asynchronous entry needs no step here: an instance is waiting, so its callback sets
        // got before the call returns.
        switch (entry)
        {
            case PlaceEntry.PopOrInst: got = _world.Pool.Pools.PopOrInst("Spark", parent, s_p2, turn); break;
            case PlaceEntry.PopOrInstSimple: got = _world.Pool.Pools.PopOrInstSimple("Spark", parent, s_p2); break;
            case PlaceEntry.PopOrInstAsync: _world.Pool.Pools.PopOrInstAsync("Spark", parent, s_p2, turn, null, a => got = a); break;
        }

        Assert.NotNull(got);
        Assert.Equal("Spark", got!.Name);
        Transform t = got.Transform;
        if (withParent)
        {
            Assert.Same(parentObject.Transform, t.Parent);
            PoolHelpers.AssertNear(s_p2, t.LocalPosition);
            // Only PopOrInst keeps the local scale; the others keep the world scale.
            PoolHelpers.AssertNear(entry == PlaceEntry.PopOrInst ? Vector3.One : new Vector3(0.5f, 0.5f, 0.5f), t.LocalScale);
        }
        else
        {
            // A reused instance is placed where it is: it stays under "Pool".
            Assert.Same(_world.Pool.Pools.GetPoolParent(null), t.Parent);
            PoolHelpers.AssertNear(s_p2, t.Position);
        }
        // PopOrInstSimple takes no rotation, so there is nothing to compare for it.
        if (entry != PlaceEntry.PopOrInstSimple)
        {
            // Despite its name this holds the rotation the instance really has, local under a
            // parent and world otherwise; turn is the one asked for.
            Quaternion expected = withParent ? t.LocalRotation : t.Rotation;
            // A quaternion and its negative are the same rotation, hence the absolute value. A dot
            // product above 0.9999 allows a difference of about 1.6 degrees.
            Assert.True(MathF.Abs(Quaternion.Dot(turn, expected)) > 0.9999f);
        }
    }

    /// <summary>
    /// An empty key makes the pools answer null, and only then is the helper asked; its failure
    /// shows as a "LoadAssetError:" line of the "Engine" logger.
    /// </summary>
    [Fact]
    public void APlacingPopFallsBackOnTheGameHelperOnlyWhenThePoolsGiveNothing()
    {
        _world.Pool.StartPools();

        Assert.Null(_world.Pool.Pools.PopOrInst("", null, s_p1, Quaternion.Identity));
        Assert.Null(_world.Pool.Pools.PopOrInstSimple("", null, s_p1));

        // Both entries log the pool's warning and then reach the helper, so two lines of each kind
        // are expected.
        Assert.Equal(2, _world.Loader.AssetWarnings.Count(l => l == "GameObjPool Pop 异常 竟然 找不到对象 (\"\")"));
        Assert.Equal(2, _world.Pool.EngineErrors.Count(l => l.StartsWith("LoadAssetError:", StringComparison.Ordinal)));
        // A name the index lacks still gives the pool's placeholder, so the helper is not asked.
        Assert.Equal("Ghost", _world.Pool.Pools.PopOrInst("Ghost", null, s_p1, Quaternion.Identity)!.Name);
        Assert.DoesNotContain(_world.Pool.EngineErrors, l => l == "LoadAssetError:Ghost");
    }

    /// <summary>
    /// Hide and NoHide are ordinary returns. The two EmptyKey cases make Cache look the pool up by
    /// the instance's name, NoPool gives a key without a pool, and NotHandedOut returns an object
    /// the pool did not make.
    /// </summary>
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
        _world.Pool.StartPools();
        SceneObject spark = _world.Pool.Pools.Pop("Spark", s_p1)!;
        SceneObject marker = _world.Pool.Pools.Pop("Marker", s_p1)!;
        // It has the right name for the "Marker" pool but was made outside it, so the pool must go
        // by the object and not by its name.
        var stranger = new SceneObject("Marker");
        SceneObject instance = c == CacheCase.NotHandedOut ? stranger : marker;

        switch (c)
        {
            case CacheCase.Hide: _world.Pool.Pools.Cache(instance, "Marker"); break;
            case CacheCase.NoHide: _world.Pool.Pools.Cache(instance, "Marker", hide: false); break;
            case CacheCase.EmptyKeyUsesName:
                // The new name leads to an existing pool, "Spark", although the instance came from
                // "Marker".
                instance.Name = "Spark";
                _world.Pool.Pools.Cache(instance, "");
                break;
            case CacheCase.EmptyKeyNoPool:
                // No pool has this name, so the instance has no place to go back to and is
                // destroyed. The null key is treated like the empty one.
                instance.Name = "Renamed";
                _world.Pool.Pools.Cache(instance, null);
                break;
            case CacheCase.NoPool: _world.Pool.Pools.Cache(instance, "Nowhere"); break;
            case CacheCase.NotHandedOut: _world.Pool.Pools.Cache(instance, "Marker"); break;
        }
        // Lets a requested destruction take effect before the instance is asked whether it is
        // alive.
        _world.Loader.Step();

        // This is also true for the destroyed cases, but they return before it is used.
        bool hidden = c != CacheCase.NoHide;
        bool destroyed = c is CacheCase.EmptyKeyNoPool or CacheCase.NoPool;
        Assert.Equal(!destroyed, EngineObject.IsAlive(instance));
        if (destroyed) return;
        if (hidden)
        {
            // Even an instance the pool refuses is moved out of sight: EmptyKeyUsesName and
            // NotHandedOut pass through here too.
            Assert.Same(_world.Pool.Pools.GetPoolParent(null), instance.Transform.Parent);
            PoolHelpers.AssertNear(PoolHelpers.Hidden, instance.Transform.Position);
        }
        else
        {
            Assert.Null(instance.Transform.Parent);
            PoolHelpers.AssertNear(s_p1, instance.Transform.Position);
        }
        Assert.True(instance.ActiveSelf);
        switch (c)
        {
            case CacheCase.EmptyKeyUsesName:
                // It went to the pool of its new name, which did not hand it out.
                Assert.Contains("asset(\"Spark\") isn't allocate this instance(\"Spark\")!", _world.Loader.AssetWarnings);
                // The instance never reached its own pool, so "Marker" still counts it as handed
                // out.
                Assert.Equal(1, _world.Pool.PoolOf("Marker").AllocatedCount);
                break;
            case CacheCase.NotHandedOut:
                Assert.Contains("asset(\"Marker\") isn't allocate this instance(\"Marker\")!", _world.Loader.AssetWarnings);
                // The refused object must not be stored, or a later pop would hand out something
                // the pool never made.
                Assert.Equal(0, _world.Pool.PoolOf("Marker").unUseCount);
                break;
            // Only Hide and NoHide get here: the single instance moved from handed out to waiting,
            // wherever it stands in the world.
            default:
                Assert.Equal(1, _world.Pool.PoolOf("Marker").unUseCount);
                Assert.False(_world.Pool.PoolOf("Marker").HasAlloced());
                break;
        }
        Assert.True(EngineObject.IsAlive(spark));
    }

    /// <summary>
    /// A second return must not store the instance again, since two later pops would then give the
    /// same object to two users.
    /// </summary>
    [Fact]
    public void ReturningAnInstanceTwiceIsRefusedWithAWarning()
    {
        _world.Pool.StartPools();
        SceneObject marker = _world.Pool.Pools.Pop("Marker", s_p1)!;
        _world.Pool.Pools.Cache(marker, "Marker");

        _world.Pool.Pools.Cache(marker, "Marker");
        _world.Pool.Pools.Cache(null, "Marker");
        _world.Pool.PoolOf("Marker").Release(null);

        Assert.Contains("内存池\"Marker\" 试图回收重复对象 \"Marker\"", _world.Loader.AssetWarnings);
        // Of the two null calls above, Cache and Release, just one logs this line; Assert.Single
        // fails if both do or neither does.
        Assert.Single(_world.Loader.AssetWarnings, "内存池试图回收空对象");
        Assert.Equal(1, _world.Pool.PoolOf("Marker").unUseCount);
    }

    /// <summary>
    /// The tag is fixed when the first pop creates the pool. The second pop uses that pool and its
    /// tag 7 is ignored, so clearing by tag still finds the pool under UI_TAG.
    /// </summary>
    [Fact]
    public void APopOfAnExistingKeyWithAnotherTagKeepsThePoolsFirstTag()
    {
        _world.Pool.StartPools();
        _world.Pool.Pools.Pop("Panel", s_p1, GameObjPool.UI_TAG);
        _world.Pool.Pools.Pop("Panel", s_p1, 7);

        Assert.Equal(GameObjPool.UI_TAG, _world.Pool.PoolOf("Panel").assetTag);
        // Adding a pool under a key in use gives null and an error line, and the existing pool
        // stays in place.
        Assert.Null(_world.Pool.Pools.AddPool("Panel"));
        Assert.Contains("GameObjPool: the pool Panel exists already", _world.Loader.AssetErrors);
        Assert.Equal(1, _world.Pool.Pools.PoolCount);
    }

    public enum ClearCase { ByTag, All, UnUse }

    /// <summary>
    /// Each of two pools gets one instance handed out and one waiting, so the four results show
    /// whether a clear goes by tag and whether it spares what is in use.
    /// </summary>
    [Theory]
    [InlineData(ClearCase.ByTag)]
    [InlineData(ClearCase.All)]
    [InlineData(ClearCase.UnUse)]
    public void BulkClearingDestroysWhatItSaysAndKeepsThePools(ClearCase c)
    {
        _world.Pool.StartPools();
        SceneObject panelOut = _world.Pool.Pools.Pop("Panel", s_p1, GameObjPool.UI_TAG)!;
        SceneObject panelWaiting = _world.Pool.Pools.Pop("Panel", s_p1, GameObjPool.UI_TAG)!;
        // Without hiding, this instance waits in the world instead of under "Pool", so the clear
        // must reach it through the pool's own records.
        _world.Pool.Pools.Cache(panelWaiting, "Panel", hide: false);
        SceneObject markerOut = _world.Pool.Pools.Pop("Marker", s_p1)!;
        SceneObject markerWaiting = _world.Pool.Pools.Pop("Marker", s_p1)!;
        _world.Pool.Pools.Cache(markerWaiting, "Marker");

        switch (c)
        {
            case ClearCase.ByTag: _world.Pool.Pools.ClearPoolByTag(GameObjPool.UI_TAG); break;
            case ClearCase.All: _world.Pool.Pools.DestroyAll(); break;
            case ClearCase.UnUse: _world.Pool.Pools.DestroyUnUse(); break;
        }
        _world.Loader.Step();

        (bool panelOut, bool panelWaiting, bool markerOut, bool markerWaiting) expected = c switch
        {
            ClearCase.ByTag => (false, false, true, true),
            ClearCase.All => (false, false, false, false),
            _ => (true, false, true, false),
        };
        // The order is panel out, panel waiting, marker out, marker waiting. "Marker" was popped
        // without a tag, which is why ByTag leaves both of its instances alone.
        Assert.Equal(expected, (EngineObject.IsAlive(panelOut), EngineObject.IsAlive(panelWaiting),
            EngineObject.IsAlive(markerOut), EngineObject.IsAlive(markerWaiting)));
        // Clearing empties the pools but does not remove them; DestoryAGo in the next test does
        // remove one.
        Assert.Equal(2, _world.Pool.Pools.PoolCount);
    }

    /// <summary>
    /// Dropping a pool takes its handed-out instances with it, so a user still holding one is left
    /// with a dead object.
    /// </summary>
    [Fact]
    public void DroppingAPoolDestroysItsInstancesAndTheNextPopMakesAFreshPool()
    {
        _world.Pool.StartPools();
        SceneObject out1 = _world.Pool.Pools.Pop("Marker", s_p1)!;
        SceneObject waiting = _world.Pool.Pools.Pop("Marker", s_p1)!;
        _world.Pool.Pools.Cache(waiting, "Marker");
        // Kept to compare with the pool made later and to see that it gets no more ticks.
        ObjectPool old = _world.Pool.PoolOf("Marker");

        _world.Pool.Pools.DestoryAGo("Marker");
        _world.Loader.Step();

        Assert.False(EngineObject.IsAlive(out1));
        Assert.False(EngineObject.IsAlive(waiting));
        Assert.Equal(0, _world.Pool.Pools.PoolCount);
        SceneObject fresh = _world.Pool.Pools.Pop("Marker", s_p2)!;
        ObjectPool now = _world.Pool.PoolOf("Marker");
        Assert.NotSame(old, now);
        // These are the values a pool starts with when a pop creates it.
        Assert.False(now.checkActive);
        Assert.Equal(11f, now.checkSpaceTime);
        // The dropped pool is no longer ticked.
        float before = old.nextChecckTime;
        // A pool that is ticked has its nextChecckTime lowered by the elapsed time, so one still
        // in the table would no longer equal the value read before.
        _world.Pool.Pools.DoUpdate(1f);
        Assert.Equal(before, old.nextChecckTime);
        Assert.True(EngineObject.IsAlive(fresh));
    }

    /// <summary>
    /// Destroy goes by the instance's name. "Marker" has a pool, which is dropped whole; "loose"
    /// has none, so only the object goes; null is accepted and does nothing.
    /// </summary>
    [Fact]
    public void DestroyDropsThePoolOfTheInstancesNameOrDestroysTheInstance()
    {
        _world.Pool.StartPools();
        SceneObject marker = _world.Pool.Pools.Pop("Marker", s_p1)!;
        var loose = new SceneObject("loose");

        _world.Pool.Pools.Destroy(marker);
        _world.Pool.Pools.Destroy(loose);
        _world.Pool.Pools.Destroy(null);
        _world.Loader.Step();

        Assert.False(EngineObject.IsAlive(marker));
        Assert.False(EngineObject.IsAlive(loose));
        Assert.Equal(0, _world.Pool.Pools.PoolCount);
    }

    [Fact]
    public void UnloadUnPersistentDropsOnlyIdlePoolsMarkedNotPersistent()
    {
        _world.Pool.StartPools();
        _world.Pool.Pools.Cache(_world.Pool.Pools.Pop("Marker", s_p1), "Marker"); // persistent by default, idle
        _world.Pool.Pools.Cache(_world.Pool.Pools.Pop("Spark", s_p1), "Spark");
        _world.Pool.Pools.Pop("Panel", s_p1);
        _world.Pool.Pools.SetPoolPercent("Spark", false);   // idle: dropped
        _world.Pool.Pools.SetPoolPercent("Panel", false);   // something handed out: kept
        _world.Pool.Pools.SetPoolPercent("Nowhere", false); // no pool: nothing

        _world.Pool.Pools.UnloadUnPersistent();

        // The keys are sorted so that the check does not depend on the order in which the pools
        // are walked.
        Assert.Equal(new[] { "Marker", "Panel" }, _world.Pool.Pools.GetPool().Select(p => p.Key).Order(StringComparer.Ordinal));
        Assert.Contains("Do GoPool UnloadUnPersistent", _world.Pool.EngineDebug);
        // A second run finds nothing more to drop: "Marker" is still persistent and "Panel" still
        // has an instance out.
        _world.Pool.Pools.UnloadUnPersistent();
        Assert.Equal(2, _world.Pool.Pools.PoolCount);
    }

    /// <summary>
    /// The enumeration must create no garbage, neither an enumerator object nor a boxed pair, so
    /// that it can be repeated often at no cost to the collector.
    /// </summary>
    [Fact]
    public void IteratingThePoolsAllocatesNothing()
    {
        _world.Pool.StartPools();
        foreach (string key in new[] { "Marker", "Spark", "Panel" }) _world.Pool.Pools.Cache(_world.Pool.Pools.Pop(key, s_p1), key);

        // Being static it can capture nothing, so no closure object adds to the measured bytes.
        static int Walk(GameObjPool pools)
        {
            int waiting = 0;
            foreach (var (key, pool) in pools.GetPool()) waiting += key.Length > 0 ? pool.unUseCount : 0;
            return waiting;
        }
        Assert.Equal(3, Walk(_world.Pool.Pools)); // first call warms the code
        // The counter covers this thread only, so work on other threads does not disturb it. The
        // asserts wait until the second reading because they may allocate.
        long before = GC.GetAllocatedBytesForCurrentThread();
        int total = 0;
        for (int i = 0; i < 100; i++) total += Walk(_world.Pool.Pools);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // 100 walks over three pools with one waiting instance each.
        Assert.Equal(300, total);
        Assert.Equal(0, allocated);
        Assert.Equal(3, _world.Pool.Pools.GetPool().Count);
    }

    /// <summary>
    /// The root is made on first use. Shutdown uses it too, so it loads the "pool" bundle and
    /// instantiates the root only to destroy it.
    /// </summary>
    [Fact]
    public void ShutdownWithoutARootInstantiatesItAndDestroysIt()
    {
        _world.Pool.StartPools();
        Assert.Null(_world.Loader.TierOf("pool"));

        _world.Pool.Pools.Shutdown();
        Assert.NotNull(_world.Loader.TierOf("pool"));
        // The destroy is requested but not yet carried out, so the root still counts until the
        // step below.
        Assert.Equal(1, PoolHelpers.CountAlive("PoolRT.tpl"));
        _world.Loader.Step();

        Assert.Equal(0, PoolHelpers.CountAlive("PoolRT.tpl"));
    }

    /// <summary>
    /// App.Restart differs here from a direct Shutdown: with no root made yet, it must not load the
    /// "pool" bundle just to tear it down.
    /// </summary>
    [Fact]
    public void ARestartOfTheModulesNeitherMakesNorLoadsARootThatNeverExisted()
    {
        _world.Pool.StartPools();

        App.Restart();
        _world.Loader.Step();

        Assert.Null(_world.Loader.TierOf("pool"));
        Assert.Equal(0, PoolHelpers.CountAlive("PoolRT.tpl"));
        Assert.Empty(_world.Loader.AllErrors);
        // The pools must still work after the restart.
        Assert.True(EngineObject.IsAlive(_world.Pool.Pools.Pop("Marker", s_p1)));
    }

    /// <summary>
    /// The root lives in the kept scene, so what waits under it survives a scene change. Shutdown
    /// ends the root and the pools, and the next access builds a new root.
    /// </summary>
    [Fact]
    public void ThePoolRootIsKeptAcrossSceneLoadsAndRebuiltAfterShutdown()
    {
        _world.Pool.StartPools();
        SceneObject marker = _world.Pool.Pools.Pop("Marker", s_p1)!;
        _world.Pool.Pools.Cache(marker, "Marker");
        SceneObject root = _world.Pool.Pools.root!;
        Assert.Same(Scenes.Kept, root.Scene);
        Assert.Equal("UIPool", _world.Pool.Pools.GetUIPoolParent()!.Name);

        // The marker waits under the root and not in the scene being replaced, so the load leaves
        // it alive.
        Scenes.LoadEmpty("next");
        Assert.True(EngineObject.IsAlive(marker));
        _world.Pool.Pools.Shutdown();
        _world.Loader.Step();

        Assert.False(EngineObject.IsAlive(root));
        Assert.False(EngineObject.IsAlive(marker));
        Assert.Equal(0, _world.Pool.Pools.PoolCount);
        // Reading root here is what makes the new one.
        Assert.NotSame(root, _world.Pool.Pools.root);
        Assert.True(EngineObject.IsAlive(_world.Pool.Pools.Pop("Marker", s_p1)));
    }

    /// <summary>
    /// AutoCull only switches on a report for the pool: each later release and each tick logs one
    /// error line, and the waiting instance stays.
    /// </summary>
    [Fact]
    public void EveryFrameTicksThePoolsAndTheRetiredCullOnlyReports()
    {
        _world.Pool.StartPools();
        _world.Pool.Pools.Cache(_world.Pool.Pools.Pop("Marker", s_p1), "Marker");
        _world.Pool.Pools.AutoCull("Marker", 5, 2);
        // The first release came before AutoCull and AutoCull itself logs nothing, so the lines
        // counted below come from the calls that follow.
        Assert.Empty(_world.Pool.EngineErrors);

        _world.Pool.Pools.Cache(_world.Pool.Pools.Pop("Marker", s_p1), "Marker");
        _world.Pool.Pools.DoUpdate(0.5f);

        // Once for the release, once for the frame; nothing is culled by it.
        Assert.Equal(new[] { "弃用的函数", "弃用的函数" }, _world.Pool.EngineErrors);
        Assert.Equal(1, _world.Pool.PoolOf("Marker").unUseCount);
        // The countdown stood at 12 before the frame and drops by the 0.5 that passed, to 11.5.
        // Both numbers are exact in binary, so plain equality holds.
        Assert.Equal(12f - 0.5f, _world.Pool.PoolOf("Marker").nextChecckTime);
    }

    [Fact]
    public void ThePoolsAreDescribedOneLineEach()
    {
        _world.Pool.StartPools();
        SceneObject[] markers = [_world.Pool.Pools.Pop("Marker", s_p1)!, _world.Pool.Pools.Pop("Marker", s_p1)!, _world.Pool.Pools.Pop("Marker", s_p1)!];
        _world.Pool.Pools.Cache(markers[0], "Marker");
        _world.Pool.Pools.Pop("Spark", s_p1);
        // The tick brings Marker's next check down to the 7.5 s in its line. Spark has nothing
        // waiting and its line shows no check time.
        _world.Pool.Pools.DoUpdate(5.5f);

        Assert.Equal(new List<string> { "pool Marker: out 2, waiting 1, next check 7.5 s", "pool Spark: out 1, waiting 0" }, _world.Pool.Pools.DescribePools());
    }

    [Fact]
    public void TheRegisteredModuleIsTheInstance()
    {
        // Nothing has registered a pool module in this world yet, so the static instance must be
        // empty; one left over from an earlier world would fail here.
        Assert.Null(GameObjPool.Inst);
        _world.Pool.StartPools();
        Assert.Same(_world.Pool.Pools, GameObjPool.Inst);
        Assert.Null(_world.Pool.Pools.GetGOByInstanceID(_world.Pool.Pools.Pop("Marker", s_p1)!.InstanceId));
    }

    /// <summary>
    /// A waiting instance still needs its bundle, so the recycler may unload "fx" only once the
    /// last instance is gone.
    /// </summary>
    [Fact]
    public void ABundleWithLivePooledInstancesIsNotUnloadedByTheRecycler()
    {
        _world.Pool.StartPools();
        // The test calls the check itself at two chosen moments, so the module's own task must not
        // run one in between.
        _world.Loader.Module.StopRecyclingTask();
        AssetbundleConfig.ABRecycleFPSThreshold = 0;
        SceneObject marker = _world.Pool.Pools.Pop("Marker", s_p1)!;
        _world.Pool.Pools.Cache(marker, "Marker");
        // Goes 2 seconds past the minimum life time, so that the bundle's age cannot be what keeps
        // it loaded at the first check.
        _world.Host.StepSeconds(AssetbundleConfig.ABMinimumLifeTime + 2, 0.25f);

        _world.Loader.Module._runCheckUnusedAssetbundle();
        Assert.NotNull(_world.Loader.TierOf("fx"));

        // Destroys the waiting marker; the step completes that, and only then can the check find
        // the bundle unused.
        _world.Pool.Pools.DestroyUnUse();
        _world.Loader.Step();
        _world.Loader.Module._runCheckUnusedAssetbundle();
        Assert.Null(_world.Loader.TierOf("fx"));
        // The pool stays; the next allocation loads the bundle again.
        Assert.Equal("Marker", _world.Pool.Pools.Pop("Marker", s_p1)!.Name);
        Assert.NotNull(_world.Loader.TierOf("fx"));
    }

    public void Dispose() => _world.Dispose();
}
