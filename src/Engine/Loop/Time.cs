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

    private static float s_timeScale = 1f;
    private static int s_captureFramerate;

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
        TargetFrameRate = DefaultTargetFrameRate;
        VSyncCount = 0;
        SleepTimeout = SystemSetting;
    }
}
