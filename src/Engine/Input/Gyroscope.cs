using System.Numerics;
using Engine.Platform;

namespace Engine.Input;

/// <summary>
/// The device's gyroscope. <see cref="Supported"/> is a device fact: the desktop has none, so it is
/// false unless a backend, a test or a developer command says otherwise. Without a gyroscope, or while
/// it is switched off, the attitude stays where it was (identity when there is none at all).
/// </summary>
/// <remarks>
/// The attitude arrives through <see cref="InputFeed.SetAttitude"/> and is taken at a frame's input
/// step; the latest value fed before a frame wins, since an attitude is a pose, not an event. While
/// the gyroscope is off its reading stays put; switching it on takes the latest fed pose at once, as a
/// sensor reports its current reading as soon as it runs. The update interval is kept for backends that
/// sample a real sensor; the headless feed reports every pose at the next frame.
/// </remarks>
public static class Gyroscope
{
    public const float DefaultUpdateInterval = 0.1f;

    private static readonly object s_gate = new();
    private static bool s_supported;
    private static bool s_enabled;
    private static float s_updateInterval = DefaultUpdateInterval;
    private static Quaternion s_attitude = Quaternion.Identity;
    private static Quaternion s_fed = Quaternion.Identity;

    /// <summary>Whether the device has a gyroscope. Taking it away switches the gyroscope off.</summary>
    public static bool Supported
    {
        get => s_supported;
        set
        {
            s_supported = value;
            if (!value)
            {
                s_enabled = false;
                s_attitude = Quaternion.Identity;
            }
        }
    }

    /// <summary>Whether the gyroscope runs; stays false on a device without one.</summary>
    public static bool Enabled
    {
        get => s_enabled;
        set
        {
            if (value && !s_supported) return;
            if (value && !s_enabled) TakeFed();
            s_enabled = value;
        }
    }

    /// <summary>Seconds between two readings; a value that is not positive and finite is refused with an error.</summary>
    public static float UpdateInterval
    {
        get => s_updateInterval;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                EngineLog.Error("Gyroscope update interval must be positive and finite: " + value);
                return;
            }
            s_updateInterval = value;
        }
    }

    /// <summary>The device's attitude: the last reading while supported, identity on a device without a gyroscope.</summary>
    public static Quaternion Attitude => s_supported ? s_attitude : Quaternion.Identity;

    internal static void Feed(Quaternion attitude)
    {
        lock (s_gate) s_fed = attitude;
    }

    /// <summary>The frame's input step: a running gyroscope takes the pose fed since the last frame.</summary>
    internal static void ApplyFeed()
    {
        if (s_enabled && s_supported) TakeFed();
    }

    private static void TakeFed()
    {
        lock (s_gate) s_attitude = s_fed;
    }

    internal static void ResetForTests()
    {
        lock (s_gate)
        {
            s_supported = false;
            s_enabled = false;
            s_updateInterval = DefaultUpdateInterval;
            s_attitude = Quaternion.Identity;
            s_fed = Quaternion.Identity;
        }
    }
}
