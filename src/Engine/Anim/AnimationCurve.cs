using Engine.Loop;

namespace Engine.Anim;

/// <summary>
/// What a curve answers outside its keys' time range. The numbers are fixed: they are written into
/// texts and content.
/// </summary>
public enum WrapMode
{
    /// <summary>The value of the nearest end key.</summary>
    Clamp = 0,

    /// <summary>The keys repeat: time is taken modulo the keys' span.</summary>
    Loop = 1,

    /// <summary>The keys run forwards, then backwards, and so on.</summary>
    PingPong = 2,

    /// <summary>The value of the nearest end key, for ever (a playing clip does not stop at its end).</summary>
    ClampForever = 3,
}

/// <summary>One key of an <see cref="AnimationCurve"/>: a time, a value, the slopes arriving and leaving, and a tangent mode.</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f, int TangentMode = 0);

/// <summary>
/// A curve of values over time: keys kept sorted by time, evaluated by cubic Hermite interpolation
/// between neighbouring keys (an infinite tangent holds the left key's value up to the right key), and
/// pre- and post-wrap modes for times before the first key and after the last. No key answers 0;
/// one key answers its value everywhere. <see cref="Evaluate"/> allocates nothing.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] _keys;
    private int _count;

    public AnimationCurve()
    {
        _keys = [];
    }

    public AnimationCurve(params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        _keys = [];
        Keys = keys;
    }

    /// <summary>A straight line from (timeStart, valueStart) to (timeEnd, valueEnd): both tangents are its slope.</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        float slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    public WrapMode PreWrapMode { get; set; } = WrapMode.Clamp;

    public WrapMode PostWrapMode { get; set; } = WrapMode.Clamp;

    /// <summary>The number of keys.</summary>
    public int Length => _count;

    /// <summary>A copy of the keys in time order; setting replaces them all (sorted by time; of keys with the same time the last one stays).</summary>
    public Keyframe[] Keys
    {
        get => _keys.AsSpan(0, _count).ToArray();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _keys = new Keyframe[value.Length];
            _count = 0;
            foreach (Keyframe key in value)
            {
                int at = Find(key.Time);
                if (at >= 0) _keys[at] = key;
                else Insert(~at, key);
            }
        }
    }

    public Keyframe this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), index, "the curve has " + _count + " keys");
            return _keys[index];
        }
    }

    /// <summary>Adds a key in time order and answers its index; -1 (nothing added) when a key has that time already.</summary>
    public int AddKey(Keyframe key)
    {
        if (!float.IsFinite(key.Time)) throw new ArgumentException("a key's time must be finite", nameof(key));
        int at = Find(key.Time);
        if (at >= 0) return -1;
        Insert(~at, key);
        return ~at;
    }

    /// <summary>Adds a key with flat tangents.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>An independent copy (keys and wrap modes).</summary>
    public AnimationCurve Clone() => new() { _keys = Keys, _count = _count, PreWrapMode = PreWrapMode, PostWrapMode = PostWrapMode };

    /// <summary>The curve's value at the time.</summary>
    public float Evaluate(float time)
    {
        int count = _count;
        if (count == 0) return 0f;
        Keyframe[] keys = _keys;
        if (count == 1) return keys[0].Value;
        float start = keys[0].Time, end = keys[count - 1].Time;
        if (time < start)
        {
            if (PreWrapMode is WrapMode.Clamp or WrapMode.ClampForever) return keys[0].Value;
            time = Wrap(time, start, end, PreWrapMode);
        }
        else if (time > end)
        {
            if (PostWrapMode is WrapMode.Clamp or WrapMode.ClampForever) return keys[count - 1].Value;
            time = Wrap(time, start, end, PostWrapMode);
        }

        // The last key whose time is at or before the time.
        int lo = 0, hi = count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >>> 1;
            if (keys[mid].Time <= time) lo = mid;
            else hi = mid;
        }
        return Hermite(in keys[lo], in keys[hi], time);
    }

    /// <summary>Cubic Hermite interpolation between two keys, the tangents scaled by the time between them.</summary>
    internal static float Hermite(in Keyframe left, in Keyframe right, float time)
    {
        float span = right.Time - left.Time;
        if (span <= 0f) return right.Value;
        float outTangent = left.OutTangent, inTangent = right.InTangent;
        if (float.IsInfinity(outTangent) || float.IsInfinity(inTangent)) return time < right.Time ? left.Value : right.Value;
        float s = (time - left.Time) / span;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * left.Value + h10 * span * outTangent + h01 * right.Value + h11 * span * inTangent;
    }

    private static float Wrap(float time, float start, float end, WrapMode mode)
    {
        float span = end - start;
        float offset = time - start;
        if (mode == WrapMode.Loop)
        {
            float r = offset % span;
            if (r < 0f) r += span;
            return start + r;
        }
        // Ping-pong: forwards over even spans, backwards over odd ones.
        float period = 2f * span;
        float p = offset % period;
        if (p < 0f) p += period;
        return start + (p <= span ? p : period - p);
    }

    // The index of the key with exactly this time, or the complement of where it would go.
    private int Find(float time)
    {
        int lo = 0, hi = _count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            float t = _keys[mid].Time;
            if (t == time) return mid;
            if (t < time) lo = mid + 1;
            else hi = mid - 1;
        }
        return ~lo;
    }

    private void Insert(int index, Keyframe key)
    {
        if (_count == _keys.Length) Array.Resize(ref _keys, Math.Max(4, _count * 2));
        Array.Copy(_keys, index, _keys, index + 1, _count - index);
        _keys[index] = key;
        _count++;
    }
}
