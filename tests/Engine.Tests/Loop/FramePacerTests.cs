using System.Diagnostics;
using Engine.Tests.World;

namespace Engine.Tests.Loop;

public sealed class FramePacerTests : IDisposable
{
    private readonly EngineWorld _world = new();

    /// <summary>
    /// A clock in microsecond ticks that moves only when the pacer waits or the test works: a sleep of n
    /// milliseconds takes n ms plus the overshoot, a spin takes one tick step.
    /// </summary>
    private sealed class FakeClock : IPacerClock
    {
        public long Now;
        public long SleepOvershootTicks;
        public long SpinTicks = 2;
        public long SleptTicks;
        public long SpunTicks;
        public int Sleeps;

        public long Timestamp => Now;

        public long Frequency => 1_000_000;

        public void Sleep(int milliseconds)
        {
            Assert.True(milliseconds >= 1, "asked to sleep " + milliseconds + " ms");
            long took = milliseconds * 1000L + SleepOvershootTicks;
            Now += took;
            SleptTicks += took;
            Sleeps++;
        }

        public void Spin()
        {
            Now += SpinTicks;
            SpunTicks += SpinTicks;
        }

        public void Work(double milliseconds) => Now += (long)(milliseconds * 1000);
    }

    [Theory]
    [InlineData(30, 0.0, 60)]
    [InlineData(30, 12.5, 80)]
    [InlineData(60, 3.3, 0)]
    [InlineData(60, 16.0, 250)]
    [InlineData(144, 1.0, 100)]
    [InlineData(144, 5.9, 40)]
    public void EachFrameEndsOnTimeAndTheWaitIsMostlySlept(int rate, double workMs, long overshootMicros)
    {
        Time.TargetFrameRate = rate;
        var clock = new FakeClock { SleepOvershootTicks = overshootMicros };
        var pacer = new FramePacer(clock);
        long period = clock.Frequency / rate;

        pacer.BeginFrame();
        for (int frame = 0; frame < 20; frame++)
        {
            long start = clock.Now;
            clock.Work(workMs);
            clock.SleptTicks = clock.SpunTicks = 0;
            pacer.WaitForNextFrame();

            long due = start + period;
            // Never early; late by no more than one spin step.
            Assert.InRange(clock.Now, due, due + clock.SpinTicks);
            // Sleeps carry the wait up to the last millisecond and a quarter; only that is spun.
            Assert.True(clock.SpunTicks <= 1250 + clock.SpinTicks, $"frame {frame}: spun {clock.SpunTicks} µs");
            float dt = pacer.BeginFrame();
            Assert.Equal(period / 1e6, dt, 1e-4);
        }
        Assert.True(clock.Sleeps > 0 || period - workMs * 1000 < 1250, "never slept");
    }

    [Fact]
    public void ASleepThatOvershootsEndsTheWaitWhereItWokeUp()
    {
        Time.TargetFrameRate = 50;
        var clock = new FakeClock { SleepOvershootTicks = 1200 };
        var pacer = new FramePacer(clock);

        pacer.BeginFrame();
        long start = clock.Now;
        pacer.WaitForNextFrame();

        // One sleep of 19 ms that wakes 1.2 ms late: the frame is 0.2 ms long, nothing more is waited.
        Assert.Equal(1, clock.Sleeps);
        Assert.Equal(start + 20_200, clock.Now);
        Assert.Equal(0, clock.SpunTicks);
    }

    [Theory]
    [InlineData(30, 40.0)]
    [InlineData(Time.Unlimited, 0.0)]
    [InlineData(0, 5.0)]
    public void ALateFrameOrAnUnpacedLoopDoesNotWait(int rate, double workMs)
    {
        Time.TargetFrameRate = rate;
        var clock = new FakeClock();
        var pacer = new FramePacer(clock);
        pacer.BeginFrame();
        clock.Work(workMs);
        long before = clock.Now;

        pacer.WaitForNextFrame();

        Assert.Equal(before, clock.Now);
        Assert.Equal(0, clock.Sleeps);
    }

    [Fact]
    public void OnTheRealClockNoFrameEndsEarly()
    {
        Time.TargetFrameRate = 200;
        var pacer = new FramePacer();
        pacer.BeginFrame();
        for (int i = 0; i < 10; i++)
        {
            long start = Stopwatch.GetTimestamp();
            pacer.WaitForNextFrame();
            double waited = Stopwatch.GetElapsedTime(start).TotalSeconds;
            float dt = pacer.BeginFrame();
            Assert.True(dt >= 0.005f - 1e-6f, "frame of " + dt + " s");
            Assert.True(waited <= dt + 1e-3, "waited " + waited + " s in a frame of " + dt + " s");
        }
    }

    public void Dispose() => _world.Dispose();
}
