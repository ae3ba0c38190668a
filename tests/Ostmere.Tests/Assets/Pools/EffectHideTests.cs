/*
 * Checks what caching a pooled "Spark" does to a running effect: with hide set, the EffectCtl on
 * the object itself is stopped, and without it everything plays on. A test pops the object, lets
 * Run attach and start the effect, and only then calls Cache or Stop, because the asserts need
 * running state that can be lost. Run also puts a second controller on the child to show that the
 * stop does not reach it. The last test measures that repeated pops and caches allocate nothing.
 */
using System.Numerics;
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Assets.Pools;

/// <summary>Hiding a pooled effect stops the effect controller of its own object, and only when it is hidden.</summary>
public sealed class EffectHideTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Pool);

    /// <summary>
    /// "Idle" is the default state, so finding the animator in "Burst" afterwards can only come
    /// from the stop.
    /// </summary>
    private static readonly AnimatorController s_controller = new("fx.controller",
        [new AnimatorClip("burst", 2f), new AnimatorClip("idle", 1f)],
        [new AnimatorState("Idle", "idle"), new AnimatorState("Burst", "burst")], "Idle");

    private sealed record Effect(EffectCtl Ctl, ParticleSystem Particles, Animator Animator, TrailRenderer Trail, EffectCtl ChildCtl, ParticleSystem ChildParticles);

    /// <summary>An effect on the instance's own object (particles, an animator, a trail) and one on its child, both running.</summary>
    private Effect Run(SceneObject instance)
    {
        // The instance must have at least one child, since the second effect is placed on the
        // first one.
        SceneObject child = instance.Transform.GetChild(0).SceneObject;
        var particles = instance.AddComponent<ParticleSystem>();
        particles.EmissionRate = 60f;
        particles.Lifetime = 5f;
        var animator = instance.AddComponent<Animator>();
        animator.Controller = s_controller;
        var trail = instance.AddComponent<TrailRenderer>();
        trail.Time = 10f;
        EffectCtl ctl = instance.AddComponent<EffectCtl>();
        // The controller's lists are filled by hand with the components just added; the child's
        // controller gets only particles.
        ctl._ps = [particles];
        ctl._animators = [animator];
        ctl._trails = [trail];
        ctl._animNameToHash = [Animator.StringToHash("Burst")];
        var childParticles = child.AddComponent<ParticleSystem>();
        childParticles.EmissionRate = 60f;
        childParticles.Lifetime = 5f;
        EffectCtl childCtl = child.AddComponent<EffectCtl>();
        childCtl._ps = [childParticles];

        // Moving one unit along x per frame gives the trail points to record, while the frames let
        // particles be emitted and the animator advance.
        for (int i = 0; i < 30; i++)
        {
            instance.Transform.Position = new Vector3(i, 0, 0);
            _world.Loader.Step();
        }
        // These are preconditions: without live particles, trail points and a clip past time 0,
        // the zeros expected after a stop would prove nothing.
        Assert.True(particles.IsPlaying && particles.ParticleCount > 0);
        Assert.True(trail.PositionCount > 0);
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.True(animator.NormalizedTime > 0f);
        return new Effect(ctl, particles, animator, trail, childCtl, childParticles);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void CachingStopsTheEffectOnlyWhenItHides(bool hide)
    {
        _world.Pool.StartPools();
        SceneObject spark = _world.Pool.Pools.Pop("Spark", Vector3.Zero)!;
        Effect fx = Run(spark);

        _world.Pool.Pools.Cache(spark, "Spark", hide);

        // Each expectation flips with hide: when true, no particles or trail points remain and the
        // animator stands at speed 0 at the start of "Burst"; when false, it is still in "Idle" at
        // speed 1.
        Assert.Equal(!hide, fx.Particles.IsPlaying);
        Assert.Equal(hide, fx.Particles.ParticleCount == 0);
        Assert.Equal(hide, fx.Trail.PositionCount == 0);
        Assert.Equal(hide ? 0f : 1f, fx.Animator.Speed);
        Assert.Equal(hide ? "Burst" : "Idle", fx.Animator.CurrentStateName);
        if (hide) Assert.Equal(0f, fx.Animator.NormalizedTime);
        // Children are not searched; nothing is destroyed or deactivated.
        Assert.True(fx.ChildParticles.IsPlaying);
        Assert.True(fx.Ctl.Enabled && fx.ChildCtl.Enabled);
        Assert.True(spark.ActiveSelf);
        _world.Loader.Step(3);
        // At speed 0 the time is still 0 after three frames, while the effect that was not hidden
        // has moved on.
        Assert.Equal(hide, fx.Animator.NormalizedTime == 0f);
    }

    [Fact]
    public void StoppingSkipsMissingEntriesAndAControllerWithoutLists()
    {
        _world.Pool.StartPools();
        SceneObject spark = _world.Pool.Pools.Pop("Spark", Vector3.Zero)!;
        Effect fx = Run(spark);
        // The destroyed component stays in the controller's particle list, so Stop meets a dead
        // entry there, a null hash list next and a null trail after the real one.
        EngineObject.DestroyImmediate(fx.Particles);
        fx.Ctl._animNameToHash = null;
        fx.Ctl._trails!.Add(null!);

        fx.Ctl.Stop();
        new SceneObject("bare").AddComponent<EffectCtl>().Stop();
        new SceneObject("timer").AddComponent<EffLifeTimer>();

        // The gaps do not end the stop early: the animator is still halted and the trail cleared.
        // Without hashes there is no state to switch to, so it remains in "Idle".
        Assert.Equal(0f, fx.Animator.Speed);
        Assert.Equal("Idle", fx.Animator.CurrentStateName);
        Assert.Equal(0, fx.Trail.PositionCount);
        Assert.Empty(_world.Loader.AllErrors);
    }

    [Fact]
    public void AWarmPopAndCacheOfAnEffectAllocatesNothing()
    {
        _world.Pool.StartPools();
        SceneObject spark = _world.Pool.Pools.Pop("Spark", Vector3.Zero)!;
        Run(spark);
        _world.Pool.Pools.Cache(spark, "Spark");
        // Warm-up rounds, so that one-time set-up and growing collections are paid for before the
        // measurement begins.
        for (int i = 0; i < 100; i++) _world.Pool.Pools.Cache(_world.Pool.Pools.Pop("Spark", Vector3.One), "Spark");

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10_000; i++) _world.Pool.Pools.Cache(_world.Pool.Pools.Pop("Spark", Vector3.One), "Spark");

        // The counter covers only this thread, so work elsewhere does not disturb it; over 10,000
        // rounds even one small object per round would add up to hundreds of thousands of bytes.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    public void Dispose() => _world.Dispose();
}
