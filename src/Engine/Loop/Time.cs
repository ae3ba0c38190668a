using Engine.Platform;

namespace Engine.Loop;

/// <summary>
/// The engine's clocks, advanced once per frame by the frame loop. Real time is unscaled time since
/// start-up; game time is the sum of scaled frame times. Also holds the frame-pacing settings that
/// hosts read.
/// </summary>
public static class Time
{
    /// <summary>Value of <see cref="TargetFrameRate"/> that lets frames run as fast as they can.</summary>
    public const int Unlimited = -1;

    /// <summary>Value of <see cref="SleepTimeout"/>: the screen never dims or sleeps.</summary>
    public const int NeverSleep = -1;

    /// <summary>Value of <see cref="SleepTimeout"/>: the device's own setting applies.</summary>
    public const int SystemSetting = -2;

    public const int DefaultTargetFrameRate = 60;

    public const float DefaultFixedDeltaTime = 0.02f;

    public const float DefaultMaximumDeltaTime = 1f / 3f;

    private static float s_timeScale = 1f;
    private static int s_captureFramerate;
    private static float s_fixedDeltaTime = DefaultFixedDeltaTime;
    private static float s_maximumDeltaTime = DefaultMaximumDeltaTime;
    private static float s_frameDeltaTime;
    private static double s_accumulator;

    /// <summary>Frames begun since start-up; the first frame is 1 (0 before any frame ran).</summary>
    public static int FrameCount { get; internal set; }

    /// <summary>Unscaled seconds since start-up.</summary>
    public static double RealTimeSinceStartup { get; internal set; }

    /// <summary>Scaled seconds since start-up (game time).</summary>
    public static double GameTime { get; internal set; }

    /// <summary>Scaled duration of the current frame in seconds.</summary>
    public static float DeltaTime { get; internal set; }

    /// <summary>Unscaled duration of the current frame in seconds.</summary>
    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>
    /// Factor from real to game time; 0 pauses game time. Takes effect from the next frame. A negative
    /// or non-finite value is refused with an error.
    /// </summary>
    public static float TimeScale
    {
        get => s_timeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
            {
                EngineLog.Error("Time scale must be finite and not negative: " + value);
                return;
            }
            s_timeScale = value;
        }
    }

    /// <summary>
    /// Frames per second of a capture, 0 when off (the start value). While set, each frame advances
    /// game time by 1 / rate (scaled by <see cref="TimeScale"/>) whatever the wall clock says, so a
    /// recording of frames shows the game at its own pace; real time and the unscaled frame time stay
    /// the wall clock's. Takes effect from the next frame. A negative value is refused with an error.
    /// </summary>
    public static int CaptureFramerate
    {
        get => s_captureFramerate;
        set
        {
            if (value < 0)
            {
                EngineLog.Error("Capture frame rate must not be negative: " + value);
                return;
            }
            s_captureFramerate = value;
        }
    }

    /// <summary>
    /// Game seconds of one fixed step (physics and fixed updates). A value that is not positive and
    /// finite is refused with an error.
    /// </summary>
    public static float FixedDeltaTime
    {
        get => s_fixedDeltaTime;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                EngineLog.Error("Fixed time step must be positive and finite: " + value);
                return;
            }
            s_fixedDeltaTime = value;
        }
    }

    /// <summary>
    /// The most game time one frame's fixed steps may cover; what a long frame has beyond it is dropped,
    /// so a stall never makes the following frames catch up. A value that is not positive and finite is
    /// refused with an error.
    /// </summary>
    public static float MaximumDeltaTime
    {
        get => s_maximumDeltaTime;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                EngineLog.Error("Maximum frame time must be positive and finite: " + value);
                return;
            }
            s_maximumDeltaTime = value;
        }
    }

    /// <summary>Game seconds covered by the fixed steps run since start-up.</summary>
    public static double FixedTime { get; internal set; }

    /// <summary>True while the loop runs a fixed step; <see cref="DeltaTime"/> then reads <see cref="FixedDeltaTime"/>.</summary>
    public static bool InFixedTimeStep { get; private set; }

    /// <summary>Frames per second the hosts pace to; <see cref="Unlimited"/> (or any value ≤ 0) means no pacing.</summary>
    public static int TargetFrameRate { get; set; } = DefaultTargetFrameRate;

    /// <summary>Vertical blanks to wait per frame, for a backend with a display; stored as given.</summary>
    public static int VSyncCount { get; set; }

    /// <summary>Screen sleep time-out in seconds, or <see cref="NeverSleep"/> / <see cref="SystemSetting"/>; stored as given.</summary>
    public static int SleepTimeout { get; set; } = SystemSetting;

    /// <summary>Starts a frame of the given unscaled length (negative or non-finite lengths count as 0).</summary>
    internal static void BeginFrame(float unscaledDelta)
    {
        if (!(unscaledDelta >= 0f) || float.IsInfinity(unscaledDelta)) unscaledDelta = 0f;
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = s_captureFramerate > 0 ? s_timeScale / s_captureFramerate : unscaledDelta * s_timeScale;
        RealTimeSinceStartup += unscaledDelta;
        GameTime += DeltaTime;
        s_accumulator += DeltaTime;
    }

    /// <summary>
    /// How many whole fixed steps this frame runs: the game time gathered so far, at most
    /// <see cref="MaximumDeltaTime"/>'s worth; the part of a capped frame beyond that is dropped.
    /// </summary>
    internal static int TakeFixedSteps()
    {
        double step = s_fixedDeltaTime;
        // A frame of exactly n steps may sum a hair short of them in floating point; it still counts.
        double slack = step * 1e-4;
        int steps = (int)Math.Floor((s_accumulator + slack) / step);
        int most = Math.Max(1, (int)Math.Floor((s_maximumDeltaTime + slack) / step));
        if (steps > most)
        {
            steps = most;
            s_accumulator = 0;
        }
        else
        {
            s_accumulator = Math.Max(0, s_accumulator - steps * step);
        }
        return steps;
    }

    /// <summary>Enters a fixed step: <see cref="DeltaTime"/> reads the step's length until it ends.</summary>
    internal static void BeginFixedStep()
    {
        s_frameDeltaTime = DeltaTime;
        InFixedTimeStep = true;
        DeltaTime = s_fixedDeltaTime;
        FixedTime += s_fixedDeltaTime;
    }

    internal static void EndFixedStep()
    {
        InFixedTimeStep = false;
        DeltaTime = s_frameDeltaTime;
    }

    internal static void ResetForTests()
    {
        FrameCount = 0;
        RealTimeSinceStartup = 0;
        GameTime = 0;
        DeltaTime = 0;
        UnscaledDeltaTime = 0;
        s_timeScale = 1f;
        s_captureFramerate = 0;
        s_fixedDeltaTime = DefaultFixedDeltaTime;
        s_maximumDeltaTime = DefaultMaximumDeltaTime;
        s_frameDeltaTime = 0;
        s_accumulator = 0;
        FixedTime = 0;
        InFixedTimeStep = false;
        TargetFrameRate = DefaultTargetFrameRate;
        VSyncCount = 0;
        SleepTimeout = SystemSetting;
    }
}
