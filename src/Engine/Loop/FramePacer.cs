using System.Diagnostics;

namespace Engine.Loop;

/// <summary>
/// Measures frame times with a stopwatch and waits out the rest of each frame at
/// <see cref="Time.TargetFrameRate"/> (no waiting when it is unlimited). Usable by any host.
/// </summary>
/// <remarks>
/// The wait sleeps in whole milliseconds for as long as a sleep cannot carry it past the frame's end,
/// then spins in user space for the last fraction of a millisecond. Yielding the thread in that last
/// stretch instead would cost a system call per turn, for up to two milliseconds of every frame.
/// </remarks>
public sealed class FramePacer
{
    /// <summary>How far past its length a sleep of whole milliseconds is allowed to run.</summary>
    internal const double SleepOvershootMs = 0.25;

    private readonly IPacerClock _clock;
    private long _frameStart = -1;

    public FramePacer()
        : this(StopwatchPacerClock.Instance)
    {
    }

    internal FramePacer(IPacerClock clock)
    {
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
    }

    /// <summary>Marks the start of a frame and gives the seconds since the previous start (0 the first time).</summary>
    public float BeginFrame()
    {
        long now = _clock.Timestamp;
        float dt = _frameStart < 0 ? 0f : (float)((now - _frameStart) / (double)_clock.Frequency);
        _frameStart = now;
        return dt;
    }

    /// <summary>Waits until one target frame time has passed since the last <see cref="BeginFrame"/>.</summary>
    public void WaitForNextFrame()
    {
        int rate = Time.TargetFrameRate;
        if (rate <= 0 || _frameStart < 0) return;
        long frequency = _clock.Frequency;
        long due = _frameStart + frequency / rate;
        while (true)
        {
            long left = due - _clock.Timestamp;
            if (left <= 0) return;
            double ms = left * 1000.0 / frequency;
            int sleep = (int)(ms - SleepOvershootMs);
            if (sleep >= 1) _clock.Sleep(sleep);
            else _clock.Spin();
        }
    }
}

/// <summary>The time source and the two ways of waiting that <see cref="FramePacer"/> uses.</summary>
internal interface IPacerClock
{
    /// <summary>Ticks of a monotonic clock.</summary>
    long Timestamp { get; }

    /// <summary>Ticks per second.</summary>
    long Frequency { get; }

    /// <summary>Gives up the processor for about that many milliseconds (possibly a little longer).</summary>
    void Sleep(int milliseconds);

    /// <summary>Busy-waits a moment, a few microseconds at most, without entering the system.</summary>
    void Spin();
}

internal sealed class StopwatchPacerClock : IPacerClock
{
    public static readonly StopwatchPacerClock Instance = new();

    public long Timestamp => Stopwatch.GetTimestamp();

    public long Frequency => Stopwatch.Frequency;

#pragma warning disable RS0030 // the real pacer clock: its sleep is the frame wait (tests give the pacer a clock of their own)
    public void Sleep(int milliseconds) => Thread.Sleep(milliseconds);
#pragma warning restore RS0030

    public void Spin() => Thread.SpinWait(64);
}
