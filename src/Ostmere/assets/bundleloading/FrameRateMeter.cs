namespace Ostmere;

/// <summary>
/// The frame rate measured over an interval of frame time: frames counted until the interval is
/// full, then divided by the time they took. One slow frame therefore moves the rate only as much
/// as its share of the interval. 0 until the first interval is full.
/// </summary>
public sealed class FrameRateMeter
{
    private readonly float _interval;
    private float _elapsed;
    private int _frames;

    public FrameRateMeter(float interval)
    {
        if (!(interval > 0f)) throw new ArgumentOutOfRangeException(nameof(interval), interval, "the interval must be positive");
        _interval = interval;
    }

    /// <summary>Frames per second over the last full interval.</summary>
    public int Current { get; private set; }

    /// <summary>Counts one frame that took elapsed seconds.</summary>
    public void Tick(float elapsed)
    {
        _elapsed += elapsed;
        _frames++;
        if (_elapsed < _interval) return;
        Current = (int)(_frames / _elapsed);
        _elapsed = 0f;
        _frames = 0;
    }
}
