namespace Engine.Loop;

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
