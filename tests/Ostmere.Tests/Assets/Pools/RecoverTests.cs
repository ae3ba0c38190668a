/*
 * Drives object pools through a pool world and checks when and how much they cull. StartPool must
 * run first, because it fills the field that the allocation and counting helpers read. Allocating
 * lengthens the check interval, caching an instance starts the countdown, and DoUpdate spends it
 * until a half cull fires and the interval shrinks towards its base. One test runs the same timing
 * rules on a bare timer with a counting subclass, with no pool involved.
 */
using System.Numerics;
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Assets.Pools;

using Scene = Engine.Objects.Scene;
using Scenes = Engine.Objects.Scenes;

/// <summary>The recovery timing of the pools: interval growth and damping, half culls, scene-bound and persistent timers.</summary>
public sealed class RecoverTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Pool);

    /// <summary>
    /// Null until StartPool assigns it, so a test that allocates before calling StartPool fails
    /// with a null reference.
    /// </summary>
    private ObjectPool _pool = null!;

    /// <summary>
    /// The tests release instances under the literal key "Marker", so the default key has to stay
    /// equal to that text.
    /// </summary>
    private ObjectPool StartPool(string key = "Marker")
    {
        _world.Pool.StartPools();
        _pool = _world.Pool.Pools.AddPool(key)!;
        return _pool;
    }

    private SceneObject[] Allocate(int count) =>
        Enumerable.Range(0, count).Select(_ => _pool.Allocate(Vector3.Zero)!).ToArray();

    /// <summary>
    /// Counts living entries of the waiting list, so an instance that was destroyed but still
    /// listed would not be counted. That makes it a stricter check than unUseCount.
    /// </summary>
    private int LiveWaiting() => _pool.UnUseList().Count(EngineObject.IsAlive);

    [Fact]
    public void TheWorkedExampleOfTheRecoveryTimer()
    {
        StartPool();
        var intervals = new List<(float Check, float Next)>();
        SceneObject[] three = new SceneObject[3];
        for (int i = 0; i < 3; i++)
        {
            three[i] = _pool.Allocate(Vector3.Zero)!;
            intervals.Add((_pool.checkSpaceTime, _pool.nextChecckTime));
        }
        // Each synchronous allocation adds one step of 1 to the base of 10 and restarts the
        // countdown at the new interval: 10 + 1, + 1, + 1 = 13.
        Assert.Equal(new[] { (11f, 11f), (12f, 12f), (13f, 13f) }, intervals);
        Assert.False(_pool.checkActive);

        // Nothing counts down before the first release.
        _world.Pool.Pools.DoUpdate(30f);
        Assert.Equal(13f, _pool.nextChecckTime);

        foreach (SceneObject so in three) _world.Pool.Pools.Cache(so, "Marker");
        Assert.True(_pool.checkActive);
        // 6.5 + 6.25 = 12.75 leaves 0.25 of the 13 seconds, so nothing is culled yet. The next
        // update of 0.25 lands exactly on zero, which already counts as elapsed.
        _world.Pool.Pools.DoUpdate(6.5f);
        _world.Pool.Pools.DoUpdate(6.25f);
        Assert.Equal(3, _pool.unUseCount);
        _world.Pool.Pools.DoUpdate(0.25f);

        // The excess over the base is halved at a cull: 13 - 10 = 3 becomes 1.5, giving 11.5.
        Assert.Equal(11.5f, _pool.checkSpaceTime);
        Assert.Equal(11.5f, _pool.nextChecckTime);
        Assert.Equal(0, _pool.unUseCount); // 3 waiting: all of them, at least 4 go
        _world.Loader.Step();
        Assert.All(three, so => Assert.False(EngineObject.IsAlive(so)));

        // The timer keeps running with nothing left to cull. The excess goes 1.5, then 0.75, and
        // since 0.75 is below one step of 1 the interval then drops straight to the base of 10 and
        // stays there.
        _world.Pool.Pools.DoUpdate(11.5f);
        Assert.Equal(10.75f, _pool.checkSpaceTime);
        _world.Pool.Pools.DoUpdate(10.75f);
        Assert.Equal(10f, _pool.checkSpaceTime);
        _world.Pool.Pools.DoUpdate(10f);
        Assert.Equal(10f, _pool.checkSpaceTime);
    }

    [Fact]
    public void ABusyPoolStretchesItsIntervalUpToTheCeiling()
    {
        StartPool();
        SceneObject so = _pool.Allocate(Vector3.Zero)!;
        for (int i = 0; i < 100; i++)
        {
            _world.Pool.Pools.Cache(so, "Marker");
            so = _pool.Allocate(Vector3.Zero)!;
        }

        // With a base of 10 and a step of 1 the ceiling of 60 is reached at the 50th allocation;
        // the remaining ones of the 101 made here must not push past it.
        Assert.Equal(60f, _pool.checkSpaceTime);
        Assert.Equal(60f, _pool.nextChecckTime);
        // Setting the constants through the base class changes nothing the pool reads.
        _pool.baseCheckSpaceTime = 1f;
        _pool.extendTimeBuff = 5f;
        _pool.maxCheckTime = 2f;
        Assert.Equal((10f, 1f, 60f), (_pool.baseCheckSpaceTime, _pool.extendTimeBuff, _pool.maxCheckTime));
    }

    /// <summary>
    /// What is left is the smaller of half the waiting count, rounded down, and the count minus
    /// four, never below zero. For 5 waiting that is min(2, 1) = 1; for 9 it is min(4, 5) = 4, so
    /// five go.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(3, 0)]
    [InlineData(4, 0)]
    [InlineData(5, 1)]
    [InlineData(8, 4)]
    [InlineData(9, 4)]
    [InlineData(10, 5)]
    [InlineData(20, 10)]
    public void AHalfCullDestroysHalfTheWaitingInstancesButAtLeastFour(int waiting, int left)
    {
        StartPool();
        SceneObject[] all = Allocate(waiting);
        foreach (SceneObject so in all) _world.Pool.Pools.Cache(so, "Marker");

        _pool.HalfCull();
        // The loader is stepped before IsAlive is asked, so that destruction put off to a later
        // step has happened by then.
        _world.Loader.Step();

        Assert.Equal(left, _pool.unUseCount);
        Assert.Equal(left, LiveWaiting());
        Assert.Equal(left, all.Count(EngineObject.IsAlive));
        // The last returned go first.
        Assert.All(all.Take(left), so => Assert.True(EngineObject.IsAlive(so)));
    }

    [Fact]
    public void APoolUsedOnlyAsynchronouslyCullsOnTheUpdateAfterItsFirstRelease()
    {
        StartPool();
        SceneObject? got = null;
        _pool.AllocateAsync(Vector3.Zero, a => got = a, null);
        _world.Loader.StepUntil(() => got is not null);
        // An asynchronous allocation does not extend the interval, so the countdown is still at
        // zero when the first release activates it. Any update then finds it elapsed, even one of
        // a sixtieth of a second, and the cull sets the interval to the base.
        Assert.Equal((0f, 0f), (_pool.checkSpaceTime, _pool.nextChecckTime));

        _world.Pool.Pools.Cache(got, "Marker");
        _world.Pool.Pools.DoUpdate(1f / 60f);

        Assert.Equal(10f, _pool.checkSpaceTime);
        Assert.Equal(10f, _pool.nextChecckTime);
        Assert.Equal(0, _pool.unUseCount);
        _world.Loader.Step();
        Assert.False(EngineObject.IsAlive(got));
    }

    [Fact]
    public void APersistentTimerNeverCulls()
    {
        StartPool();
        _world.Pool.Pools.SetPoolRecoverType("Marker", RecoverPointOfTimeType.Persistent);
        _world.Pool.Pools.Cache(_pool.Allocate(Vector3.Zero), "Marker");

        // 300 seconds pass against an interval of 11, and the countdown must not move at all: it
        // still reads 11 below.
        for (int i = 0; i < 10; i++) _world.Pool.Pools.DoUpdate(30f);

        Assert.Equal(1, LiveWaiting());
        Assert.Equal(11f, _pool.nextChecckTime);
    }

    [Fact]
    public void ASceneBoundTimerWaitsWhileItsSceneIsActive()
    {
        StartPool();
        Scene a = Scenes.Active;
        _world.Pool.Pools.SetPoolRecoverType("Marker", RecoverPointOfTimeType.ChangeScene);
        // Choosing the scene-bound type records the name of the scene active at that moment, and
        // the timer later compares against it.
        Assert.Equal(a.Name, _pool.sceneName);
        SceneObject[] two = Allocate(2);
        _world.Pool.Pools.Cache(two[0], "Marker");

        for (int i = 0; i < 5; i++) _world.Pool.Pools.DoUpdate(30f);
        Assert.Equal(1, LiveWaiting());

        Scene b = Scenes.Create("B");
        try
        {
            Scenes.SetActive(b);
            // Two allocations made the interval 12, and the 150 seconds spent in the recorded
            // scene used none of it, so exactly 12 seconds elsewhere trigger the cull.
            _world.Pool.Pools.DoUpdate(12f);
            Assert.Equal(0, LiveWaiting());
            Assert.True(_pool.checkActive);

            // Back in the recorded scene it waits again, released instances or not.
            Scenes.SetActive(a);
            _world.Pool.Pools.Cache(two[1], "Marker");
            for (int i = 0; i < 5; i++) _world.Pool.Pools.DoUpdate(30f);
            Assert.Equal(1, LiveWaiting());
            Assert.Equal(a.Name, _pool.sceneName);
        }
        finally
        {
            // The active scene is static state, so the first scene is made active again before the
            // second is unloaded, even when an assertion fails.
            Scenes.SetActive(a);
            Scenes.Unload(b);
        }
    }

    [Fact]
    public void ASceneBoundTimerRunsInAnotherSceneWithoutAnyRelease()
    {
        StartPool();
        Allocate(1);
        Scene a = Scenes.Active;
        _world.Pool.Pools.SetPoolRecoverType("Marker", RecoverPointOfTimeType.ChangeScene);
        Scene b = Scenes.Create("B");
        try
        {
            Scenes.SetActive(b);
            _world.Pool.Pools.DoUpdate(4f);
            Assert.True(_pool.checkActive);
            // One allocation set 11 seconds, and 4 of them are spent although nothing was
            // released: being in another scene is enough to activate this timer.
            Assert.Equal(7f, _pool.nextChecckTime);
        }
        finally
        {
            Scenes.SetActive(a);
            Scenes.Unload(b);
        }
    }

    [Fact]
    public void TheTimingRulesActOnAnyRecoveryTimer()
    {
        var timer = new CountingRecover { baseCheckSpaceTime = 2f, extendTimeBuff = 0.5f, maxCheckTime = 3f };

        RecoverEx.ExtendCheckTime(timer);
        Assert.Equal((2.5f, 2.5f), (timer.checkSpaceTime, timer.nextChecckTime));
        // 2.5 + 0.5 reaches the ceiling of 3 on the first pass; the other four must leave it
        // there.
        for (int i = 0; i < 5; i++) RecoverEx.ExtendCheckTime(timer);
        Assert.Equal((3f, 3f), (timer.checkSpaceTime, timer.nextChecckTime));

        RecoverEx.HalfCullUpdate(timer, 5f);
        Assert.Equal(0, timer.Culls); // not active yet
        RecoverEx.SetCheckActive(timer, true);
        RecoverEx.HalfCullUpdate(timer, 2.5f);
        Assert.Equal(0, timer.Culls);
        RecoverEx.HalfCullUpdate(timer, 0.5f);
        Assert.Equal(1, timer.Culls);
        // The cull at an interval of 3 halves the excess of 1 over the base of 2, giving 2.5.
        Assert.Equal((2.5f, 2.5f), (timer.checkSpaceTime, timer.nextChecckTime));
        RecoverEx.HalfCullUpdate(timer, 2.5f);
        Assert.Equal(2.25f, timer.checkSpaceTime); // an excess of one step is still halved
        RecoverEx.HalfCullUpdate(timer, 2.25f);
        Assert.Equal(2f, timer.checkSpaceTime); // under a step: back to the base
        Assert.Equal(3, timer.Culls);

        RecoverEx.SetSceneName(timer, "x");
        Assert.Equal("x", timer.sceneName);
    }

    /// <summary>
    /// Replaces the cull with a counter, so the shared timing rules can be observed without a pool
    /// or instances.
    /// </summary>
    private sealed class CountingRecover : RecoverBase
    {
        public int Culls;

        public override void HalfCull() => Culls++;
    }

    public void Dispose() => _world.Dispose();
}
