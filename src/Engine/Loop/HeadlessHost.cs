using System.Diagnostics;

namespace Engine;

/// <summary>The headless host's clock: it moves only when the host steps a frame.</summary>
public sealed class ManualClock
{
    /// <summary>Seconds stepped so far.</summary>
    public double Now { get; private set; }

    /// <summary>Frames stepped so far.</summary>
    public int Frames { get; private set; }

    internal void Advance(float seconds)
    {
        Now += seconds;
        Frames++;
    }
}

/// <summary>
/// Runs the frame loop without a window under a manual clock, for tests and tools: each call steps
/// exact frames. Engine asynchronous work is stepped too (see <see cref="AsyncWorkMode.Stepped"/>):
/// an operation started in one frame completes in the next.
/// </summary>
public sealed class HeadlessHost
{
    public const float DefaultFrameTime = 1f / 60f;

    public HeadlessHost()
    {
        EngineAsync.Mode = AsyncWorkMode.Stepped;
    }

    public ManualClock Clock { get; } = new();

    /// <summary>Runs one frame of dt seconds.</summary>
    public void StepFrame(float dt = DefaultFrameTime)
    {
        if (!FrameLoop.IsPlaying) return;
        Clock.Advance(dt);
        FrameLoop.RunFrame(dt);
    }

    /// <summary>Runs count frames of dt seconds each (fewer when the application quits).</summary>
    public void StepFrames(int count, float dt = DefaultFrameTime)
    {
        for (int i = 0; i < count && FrameLoop.IsPlaying; i++) StepFrame(dt);
    }

    /// <summary>
    /// Runs frames of dt seconds until seconds have passed; the last frame is shortened so that the
    /// total is exact. Gives the number of frames run.
    /// </summary>
    public int StepSeconds(double seconds, float dt = DefaultFrameTime)
    {
        if (!(dt > 0f)) throw new ArgumentOutOfRangeException(nameof(dt), dt, "frame time must be positive");
        int frames = 0;
        double left = seconds;
        while (left > 1e-6 && FrameLoop.IsPlaying)
        {
            float step = left < dt ? (float)left : dt;
            StepFrame(step);
            left -= step;
            frames++;
        }
        return frames;
    }
}

/// <summary>
/// Measures frame times with a stopwatch and waits out the rest of each frame at
/// <see cref="Time.TargetFrameRate"/> (no waiting when it is unlimited). Usable by any host.
/// </summary>
public sealed class FramePacer
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private long _frameStart = -1;

    /// <summary>Marks the start of a frame and gives the seconds since the previous start (0 the first time).</summary>
    public float BeginFrame()
    {
        long now = _watch.ElapsedTicks;
        float dt = _frameStart < 0 ? 0f : (float)((now - _frameStart) / (double)Stopwatch.Frequency);
        _frameStart = now;
        return dt;
    }

    /// <summary>Waits until one target frame time has passed since the last <see cref="BeginFrame"/>.</summary>
    public void WaitForNextFrame()
    {
        int rate = Time.TargetFrameRate;
        if (rate <= 0 || _frameStart < 0) return;
        long due = _frameStart + Stopwatch.Frequency / rate;
        while (true)
        {
            long left = due - _watch.ElapsedTicks;
            if (left <= 0) return;
            double ms = left * 1000.0 / Stopwatch.Frequency;
            // Sleep for the bulk, then yield for the last stretch that a sleep would overshoot.
            if (ms > 2.0) Thread.Sleep((int)(ms - 1.0));
            else Thread.Yield();
        }
    }
}

/// <summary>Runs the frame loop headless in real time, paced at the target frame rate.</summary>
public sealed class RealtimeHost
{
    public RealtimeHost()
    {
        EngineAsync.Mode = AsyncWorkMode.Background;
    }

    /// <summary>
    /// Runs frames until the application quits, maxFrames frames have run (when not negative) or the
    /// token is cancelled; gives the number of frames run.
    /// </summary>
    public int Run(int maxFrames = -1, CancellationToken cancellation = default)
    {
        var pacer = new FramePacer();
        int frames = 0;
        while (FrameLoop.IsPlaying && (maxFrames < 0 || frames < maxFrames) && !cancellation.IsCancellationRequested)
        {
            float dt = pacer.BeginFrame();
            FrameLoop.RunFrame(dt);
            frames++;
            if (FrameLoop.IsPlaying && (maxFrames < 0 || frames < maxFrames)) pacer.WaitForNextFrame();
        }
        return frames;
    }
}
