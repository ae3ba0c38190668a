using System.Diagnostics;

namespace Ostmere;

/// <summary>
/// Where the UDP transport and its reliability engine read the time: milliseconds on a 32-bit
/// counter that wraps about every 49.7 days. Every comparison of two readings is made on their
/// unsigned 32-bit difference, so the wrap changes nothing.
/// </summary>
internal interface IKcpClock
{
    uint Now { get; }
}

/// <summary>The monotonic clock (it never steps with the wall clock), in milliseconds, truncated to 32 bits.</summary>
[NoOverrideSlots]
internal sealed class MonotonicKcpClock : IKcpClock
{
    public static readonly MonotonicKcpClock Instance = new();

    private static readonly double s_ticksPerMillisecond = Stopwatch.Frequency / 1000.0;

    private MonotonicKcpClock() { }

    public uint Now => unchecked((uint)(long)(Stopwatch.GetTimestamp() / s_ticksPerMillisecond));
}

/// <summary>
/// The engine's log: its debug lines and its one error line. Each call formats only when the sink
/// prints it.
/// </summary>
internal interface IKcpLog
{
    void Debug(string line);

    void Debug<T0>(string format, T0 a0);

    void Debug<T0, T1>(string format, T0 a0, T1 a1);

    void Debug<T0, T1, T2>(string format, T0 a0, T1 a1, T2 a2);

    void Error(string line);
}
