using Engine;

namespace Ostmere;

/// <summary>The phases of the update screen's progress (<see cref="PackProgress.type"/>).</summary>
public static class PackProgressEnum
{
    public const int Idle = 1;
    public const int ClearFile = 2;
    public const int Decompress = 3;
    public const int Download = 4;
    public const int Patch = 5;
    public const int Finish = 6;
}

/// <summary>
/// The one progress model of the update screen: a phase, the fraction done, bytes done and in total,
/// and a speed sampled about once a second. Every change calls the bound callback, which the script
/// layer binds again after each run of the pipeline. Main thread only.
/// </summary>
public sealed class PackProgress
{
    /// <summary>Fraction done of the current phase, 0 to 1.</summary>
    public float value;

    /// <summary>The current phase (<see cref="PackProgressEnum"/>); 0 before the first <see cref="Begin"/>.</summary>
    public int type;

    /// <summary>Bytes done; never decreases within a phase.</summary>
    public long left;

    /// <summary>Bytes in total.</summary>
    public long right;

    private float _lastSetTime;
    private long _lastLeft;

    /// <summary>Bytes per second over the last sample interval.</summary>
    public int speed;

    public Action? onChange;

    /// <summary>The download controller of the job under way, for the progress view; null when none runs.</summary>
    public IPackDownload? packDownload;

    /// <summary>Starts a phase: every figure back to 0.</summary>
    public void Begin(int phase)
    {
        _lastLeft = 0;
        _lastSetTime = 0;
        left = 0;
        right = 0;
        value = 0;
        type = phase;
        Update();
    }

    /// <summary>
    /// Byte progress. The stored bytes done keep their largest value, the speed is sampled when more
    /// than a second of engine time has passed since the last sample, and the fraction is the given
    /// bytes over the given total; a total of 0 counts as done (1), never as a division by zero.
    /// </summary>
    public void SetValue(long leftBytes, long rightBytes)
    {
        left = (long)Math.Max((float)leftBytes, (float)left);
        right = rightBytes;
        float now = (float)Time.RealTimeSinceStartup;
        if (_lastSetTime == 0)
        {
            _lastSetTime = now;
            speed = 0;
            _lastLeft = left;
        }
        else if (now - _lastSetTime > 1f)
        {
            speed = (int)((left - _lastLeft) / (now - _lastSetTime));
            _lastLeft = left;
            _lastSetTime = (float)Time.RealTimeSinceStartup;
        }
        SetValue(rightBytes == 0 ? 1f : (float)leftBytes / rightBytes);
    }

    public void SetValue(float fraction)
    {
        value = fraction;
        Update();
    }

    public void Update() => onChange?.Invoke();

    /// <summary>Done: the fraction is 1 and the phase goes back to <see cref="PackProgressEnum.Idle"/>.</summary>
    public void Finish()
    {
        value = 1;
        type = PackProgressEnum.Idle;
        Update();
    }

    public void BindOnChange(Action? action) => onChange = action;

    public void Release() => onChange = null;
}
