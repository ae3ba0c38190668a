namespace Ostmere;

/// <summary>
/// Stand-in for the per-frame timer service; the real Timer replaces this file. The module host calls
/// <see cref="Update"/> once per frame; there are no timers yet.
/// </summary>
public static class Timer
{
    /// <summary>Frames ticked so far (lets tests see that the host ticks the timers).</summary>
    internal static int Ticks { get; private set; }

    public static void Update() => Ticks++;

    internal static void ResetForTests() => Ticks = 0;
}
