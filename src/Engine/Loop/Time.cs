namespace Engine;

/// <summary>
/// The engine's clocks, advanced once per frame by the frame loop. Real time is unscaled time since
/// start-up; game time is the sum of scaled frame times.
/// </summary>
public static class Time
{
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

    /// <summary>Factor from real to game time; 0 pauses game time.</summary>
    public static float TimeScale { get; set; } = 1f;
}
