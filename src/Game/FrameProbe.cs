using Engine;
using Ostmere;

namespace Game;

/// <summary>
/// The frame probe of a bounded run: the managed bytes the main thread allocates from one frame's
/// update to the next, over the second half of the run (start-up, the first loads and the first
/// connections are behind it by then). A frame in which a logger printed a line is counted apart: a
/// line costs its text. The program prints the figures after the run.
/// </summary>
public sealed class FrameProbe : Behaviour
{
    /// <summary>Frames of the run; the probe measures from half of them on.</summary>
    public int Frames;

    public const string ObjectName = "FrameProbe";

    private int _frame;
    private long _lastBytes = -1;
    private long _lastLines;

    /// <summary>Frames measured in which no line was logged.</summary>
    public int SteadyFrames { get; private set; }

    /// <summary>Bytes the steady frames allocated together.</summary>
    public long SteadyBytes { get; private set; }

    /// <summary>Steady frames that allocated anything.</summary>
    public int AllocatingFrames { get; private set; }

    /// <summary>The most one steady frame allocated.</summary>
    public long MostSteady { get; private set; }

    /// <summary>Frames measured in which a line was logged, and the most one of them allocated.</summary>
    public int LoggingFrames { get; private set; }

    public long MostLogging { get; private set; }

    /// <summary>The steady frames' mean, rounded up: 0 only when none of them allocated a byte.</summary>
    public long BytesPerFrame => SteadyFrames == 0 ? 0 : (SteadyBytes + SteadyFrames - 1) / SteadyFrames;

    /// <summary>The probe on an object of its own, kept across scene loads.</summary>
    public static FrameProbe Place(int frames)
    {
        var holder = new SceneObject(ObjectName);
        SceneObject.KeepAcrossLoads(holder);
        var probe = holder.AddComponent<FrameProbe>();
        probe.Frames = frames;
        return probe;
    }

    protected override void OnUpdate()
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long lines = Logger.linesPrinted;
        if (_lastBytes >= 0 && _frame > Frames / 2) Count(bytes - _lastBytes, lines != _lastLines);
        _frame++;
        _lastLines = lines;
        // Read last, so the probe's own work is in no frame.
        _lastBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    private void Count(long allocated, bool logged)
    {
        if (logged)
        {
            LoggingFrames++;
            MostLogging = Math.Max(MostLogging, allocated);
            return;
        }
        SteadyFrames++;
        SteadyBytes += allocated;
        if (allocated != 0) AllocatingFrames++;
        MostSteady = Math.Max(MostSteady, allocated);
    }

    /// <summary>The lines the program prints after a bounded run.</summary>
    public string Report() =>
        "bytes per frame: " + BytesPerFrame + "\n"
        + $"frame probe: {SteadyFrames} steady frames, {AllocatingFrames} allocating, most {MostSteady} B; {LoggingFrames} frames with a logged line, most {MostLogging} B";
}
