/*
 * Checks that particle counts and trail points follow from stepped time rather than real time. A
 * test puts one component on a SceneObject, sets its properties, steps frames through the world's
 * host and compares the result with what rate, lifetime or age predicts. Live particle counts are
 * checked as narrow ranges, because 1/60 s has no exact float and a birth or death may land on
 * either side of a frame. Objects are created without naming the world, so the world field has to
 * exist before a test body runs.
 */
using System.Numerics;
using Engine.Tests.World;

namespace Engine.Tests.Anim;

public sealed class ParticleAndTrailTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees the objects or
    /// clock of another.
    /// </summary>
    private readonly EngineWorld _world = new();

    [Fact]
    public void ParticlesGrowWhilePlayingLevelOffAtRateTimesLifetimeAndDieOutAfterStop()
    {
        var system = new SceneObject("sparks").AddComponent<ParticleSystem>();
        Assert.True(system.IsPlaying);
        // The counts fit ten particles a second living one second: 0.5 s gives about 5, and after
        // 2 s births and deaths balance at about 10.
        _world.Host.StepFrames(30, 1f / 60f);
        Assert.InRange(system.ParticleCount, 4, 5);
        _world.Host.StepFrames(90, 1f / 60f);
        Assert.InRange(system.ParticleCount, 9, 10);

        system.Stop();
        Assert.False(system.IsPlaying);
        int atStop = system.ParticleCount;
        // Stop ends emission but leaves live particles to age. Half a lifetime later some remain,
        // and after 61 frames, just over one second, the youngest has expired too.
        _world.Host.StepFrames(30, 1f / 60f);
        Assert.InRange(system.ParticleCount, 1, atStop - 3);
        _world.Host.StepFrames(31, 1f / 60f);
        Assert.Equal(0, system.ParticleCount);

        system.Play();
        _world.Host.StepFrames(30, 1f / 60f);
        Assert.InRange(system.ParticleCount, 4, 5);
        // Clear removes the particles at once, without a frame, and leaves the system playing.
        system.Clear();
        Assert.Equal(0, system.ParticleCount);
        Assert.True(system.IsPlaying);
    }

    /// <summary>
    /// Thirty frames are 0.5 s, so the count is rate × min(0.5 × speed, lifetime). For rate 20,
    /// speed 2 gives 20 × 1 = 20, and a lifetime of 0.2 gives 20 × 0.2 = 4.
    /// </summary>
    [Theory]
    [InlineData(1f, 20f, 1f, 10)]
    [InlineData(2f, 20f, 1f, 20)]
    [InlineData(0.5f, 20f, 1f, 5)]
    [InlineData(1f, 20f, 0.2f, 4)]
    [InlineData(0f, 20f, 1f, 0)]
    public void SimulationSpeedRateAndLifetimeSetTheCount(float speed, float rate, float lifetime, int expected)
    {
        var system = new SceneObject("sparks").AddComponent<ParticleSystem>();
        system.SimulationSpeed = speed;
        system.EmissionRate = rate;
        system.Lifetime = lifetime;
        _world.Host.StepFrames(30, 1f / 60f);
        Assert.InRange(system.ParticleCount, Math.Max(0, expected - 1), expected);
    }

    [Fact]
    public void ALongFrameKeepsOnlyTheParticlesStillAliveAndDisabledSystemsHold()
    {
        var system = new SceneObject("sparks").AddComponent<ParticleSystem>();
        system.EmissionRate = 1000f;
        system.Lifetime = 0.5f;
        // One 10 s frame is due 10,000 births, but only those of its last 0.5 s are still alive at
        // its end: 1000 × 0.5 = 500.
        _world.Host.StepFrame(10f);
        Assert.InRange(system.ParticleCount, 499, 500);

        system.Enabled = false;
        _world.Host.StepFrames(60);
        Assert.InRange(system.ParticleCount, 499, 500);

        var quiet = new SceneObject("quiet");
        // The object is inactive while the component is added, so PlayOnEnable can be turned off
        // before the first enable acts on it.
        quiet.SetActive(false);
        var idle = quiet.AddComponent<ParticleSystem>();
        idle.PlayOnEnable = false;
        quiet.SetActive(true);
        _world.Host.StepFrames(30);
        Assert.False(idle.IsPlaying);
        Assert.Equal(0, idle.ParticleCount);

        Assert.Throws<ArgumentOutOfRangeException>(() => idle.EmissionRate = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => idle.Lifetime = float.NaN);
    }

    [Fact]
    public void WarmParticleFramesAllocateNothing()
    {
        var system = new SceneObject("sparks").AddComponent<ParticleSystem>();
        system.EmissionRate = 500f;
        system.Lifetime = 2f;
        // The count settles at 500 × 2 = 1000. The first 200 frames take the one-off allocations,
        // so the second 200 must add no bytes on this thread.
        _world.Host.StepFrames(200);
        long before = GC.GetAllocatedBytesForCurrentThread();
        _world.Host.StepFrames(200);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.InRange(system.ParticleCount, 990, 1000);
    }

    [Fact]
    public void ATrailRecordsThePathForItsTimeAndClears()
    {
        var so = new SceneObject("comet");
        var trail = so.AddComponent<TrailRenderer>();
        // 0.45 s lies between two frame ages, 0.4 s for x = 5 and 0.5 s for x = 4, so float
        // rounding cannot change which points survive.
        trail.Time = 0.45f;
        for (int i = 0; i < 10; i++)
        {
            so.Transform.Position = new Vector3(i, 0, -i);
            _world.Host.StepFrame(0.1f);
        }
        // Points no older than 0.45 s: the frames at x = 5 .. 9, oldest first.
        Assert.Equal(5, trail.PositionCount);
        Assert.Equal(new Vector3(5, 0, -5), trail.GetPosition(0));
        Assert.Equal(new Vector3(9, 0, -9), trail.GetPosition(4));
        // Z runs to −i, so the newest point gives the lowest Z and the oldest the highest: the
        // corners mix both ends of the path.
        Bounds b = trail.Bounds;
        EngineWorld.AssertNear(new Vector3(5, 0, -9), b.Min);
        EngineWorld.AssertNear(new Vector3(9, 0, -5), b.Max);

        trail.Clear();
        Assert.Equal(0, trail.PositionCount);
        // With no points left, the bounds shrink to zero size at the object's own position.
        Assert.Equal(new Bounds(so.Transform.Position, Vector3.Zero), trail.Bounds);
        Assert.Throws<ArgumentOutOfRangeException>(() => trail.GetPosition(0));

        trail.Enabled = false;
        _world.Host.StepFrames(3);
        Assert.Equal(0, trail.PositionCount);

        // A long-lived trail keeps its newest points up to its cap.
        trail.Enabled = true;
        // At 1000 s age no longer matters and only the cap drops points. With 50 frames beyond the
        // cap, x = 0 .. 49 are gone and index 0 holds x = 50.
        trail.Time = 1000f;
        for (int i = 0; i < TrailRenderer.MaxPositions + 50; i++)
        {
            so.Transform.Position = new Vector3(i, 0, 0);
            _world.Host.StepFrame();
        }
        Assert.Equal(TrailRenderer.MaxPositions, trail.PositionCount);
        Assert.Equal(new Vector3(50, 0, 0), trail.GetPosition(0));
        Assert.Equal(new Vector3(TrailRenderer.MaxPositions + 49, 0, 0), trail.GetPosition(TrailRenderer.MaxPositions - 1));
    }

    public void Dispose() => _world.Dispose();
}
