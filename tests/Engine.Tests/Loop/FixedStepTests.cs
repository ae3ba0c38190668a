/*
 * Checks how a frame's game time is cut into fixed steps. A Stepper component records the delta of
 * each fixed step and the order of its callbacks while the host steps frames of chosen lengths,
 * and the tests compare those records with the clocks in Time. The step length is 0.02 s unless a
 * test changes it, and a frame's share is capped by the maximum delta of a third of a second.
 */
using Engine.Tests.World;

namespace Engine.Tests.Loop;

public sealed class FixedStepTests : IDisposable
{
    private readonly EngineWorld _world = new();

    private sealed class Stepper : Behaviour
    {
        public readonly List<float> Deltas = new();
        public readonly List<string> Order = new();

        protected override void OnFixedUpdate()
        {
            // Asserted before the lists are filled, so a step run outside the fixed phase leaves
            // no entry and the counts fall short as well.
            Assert.True(Time.InFixedTimeStep);
            Deltas.Add(Time.DeltaTime);
            Order.Add("fixed");
        }

        protected override void OnStart() => Order.Add("start");

        protected override void OnUpdate()
        {
            Assert.False(Time.InFixedTimeStep);
            Order.Add("update");
        }
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// A stall of 0.5 s is cut to 0.333 s, which holds 16 whole steps. Two stalls give 32 and not
    /// 33, so the leftover 0.013 s of the first buys no extra step in the second.
    /// </summary>
    [Theory]
    // frame length, frames, time scale, then the fixed steps they run
    [InlineData(1f / 60f, 60, 1f, 50)] // a second of 60 frames: 50 steps
    [InlineData(1f / 60f, 120, 1f, 100)]
    [InlineData(0.5f, 1, 1f, 16)] // one stall runs at most a third of a second's steps, the rest is dropped
    [InlineData(0.5f, 2, 1f, 32)]
    [InlineData(1f / 60f, 60, 0f, 0)] // paused: no steps
    [InlineData(1f / 60f, 60, 0.5f, 25)]
    [InlineData(0.005f, 3, 1f, 0)]
    [InlineData(0.005f, 4, 1f, 1)]
    public void FramesRunTheWholeStepsTheirGameTimeHolds(float frame, int frames, float scale, int steps)
    {
        var stepper = new SceneObject("s").AddComponent<Stepper>();
        Time.TimeScale = scale;
        _world.Host.StepFrames(frames, frame);
        Assert.Equal(steps, stepper.Deltas.Count);
        Assert.Equal(steps * 0.02, Time.FixedTime, 4);
        Assert.All(stepper.Deltas, d => Assert.Equal(0.02f, d));
        Assert.False(Time.InFixedTimeStep);
        // The cap limits the steps, not this value: after a 0.5 s stall at scale 1 it reads 0.5.
        Assert.Equal(frame * scale, Time.DeltaTime, 6); // the frame's own length again after the steps
    }

    [Fact]
    public void AStallDoesNotSnowballIntoTheFollowingFrames()
    {
        var stepper = new SceneObject("s").AddComponent<Stepper>();
        _world.Host.StepFrame(2f);
        Assert.Equal(16, stepper.Deltas.Count);
        _world.Host.StepFrame(0.02f);
        Assert.Equal(17, stepper.Deltas.Count);
    }

    [Fact]
    public void ASmallerStepRunsMoreOfThem()
    {
        var stepper = new SceneObject("s").AddComponent<Stepper>();
        Time.FixedDeltaTime = 0.01f;
        _world.Host.StepFrames(60, 1f / 60f);
        Assert.Equal(100, stepper.Deltas.Count);
        Assert.All(stepper.Deltas, d => Assert.Equal(0.01f, d));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.02f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void NonsenseStepLengthsAreRefusedWithAnError(float value)
    {
        // Both setters get the same bad value and each logs its own error, hence two errors below.
        Time.FixedDeltaTime = value;
        Time.MaximumDeltaTime = value;
        Assert.Equal(0.02f, Time.FixedDeltaTime);
        Assert.Equal(1f / 3f, Time.MaximumDeltaTime);
        Assert.Equal(2, _world.Errors.Count);
    }

    [Fact]
    public void FixedStepsRunAfterStartsAndBeforeUpdates()
    {
        var stepper = new SceneObject("s").AddComponent<Stepper>();
        // 0.04 s holds exactly two steps of 0.02 s.
        _world.Host.StepFrame(0.04f);
        Assert.Equal(new[] { "start", "fixed", "fixed", "update" }, stepper.Order);
    }
}
