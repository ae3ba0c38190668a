using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Objects;
using Engine.Platform;
using Engine.Values;

namespace Engine.Anim;

/// <summary>A tween of one value: a position, a scale, a rotation, a colour, an alpha or any float or vector.</summary>
public abstract class Tweener : Tween
{
    private protected Tweener()
    {
    }

    /// <summary>Whether moved values are rounded to whole numbers.</summary>
    public bool Snapping { get; internal set; }

    /// <summary>Whether the end value is an offset from the start value.</summary>
    public bool IsRelative { get; private protected set; }

    /// <summary>Whether the tween runs from the end value back to the value the target had.</summary>
    public bool IsFrom { get; private protected set; }
}

/// <summary>
/// A tween of a value of type T (float, <see cref="Vector2"/>, <see cref="Vector3"/>, <see cref="Vector4"/>,
/// <see cref="Quaternion"/> or <see cref="Color"/>) read through a getter and written through a setter.
/// The start value is read when the tween starts (after its delay); at the end the end value is
/// written exactly, whatever the ease.
/// </summary>
public class Tweener<T> : Tweener where T : struct
{
    private static readonly bool s_supported =
        typeof(T) == typeof(float) || typeof(T) == typeof(Vector2) || typeof(T) == typeof(Vector3)
        || typeof(T) == typeof(Vector4) || typeof(T) == typeof(Quaternion) || typeof(T) == typeof(Color);

    private readonly Func<T>? _getter;
    private readonly Action<T>? _setter;
    private readonly T _endGiven;
    private protected T _start;
    private protected T _end;
    private protected T _change;
    private bool _startFixed;

    internal Tweener(Func<T> getter, Action<T> setter, T end, float duration) : this(end, duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        _getter = getter;
        _setter = setter;
    }

    /// <summary>For a subclass that reads and writes its value itself (<see cref="Get"/>, <see cref="Set"/>).</summary>
    private protected Tweener(T end, float duration)
    {
        if (!s_supported) throw new NotSupportedException("Tweens move float, vector, quaternion and colour values, not " + typeof(T).Name);
        _endGiven = end;
        _end = end;
        SetDuration(duration);
    }

    private protected virtual T Get() => _getter!();

    private protected virtual void Set(T value) => _setter!(value);

    /// <summary>The value the tween starts from (read when it started).</summary>
    public T StartValue => _start;

    /// <summary>The value the tween ends at (worked out when it started).</summary>
    public T EndValue => _end;

    public override Tween ChangeStartValue(object value, float newDuration = -1f)
    {
        if (value is not T start)
        {
            EngineLog.Error("ChangeStartValue: this tween moves a " + typeof(T).Name + " and cannot start from "
                + (value is null ? "null" : "a " + value.GetType().Name));
            return this;
        }
        if (_killed) return this;
        _version++;
        _start = start;
        _startFixed = true;
        if (newDuration >= 0f) SetDuration(newDuration);
        _complete = false;
        _position = 0f;
        _completedLoops = 0;
        if (_started)
        {
            _change = ValueMath.Sub(_end, _start);
            try { Render(0f, 0); }
            catch (Exception ex) { WriteFailed(ex); }
        }
        return this;
    }

    private protected override bool Startup()
    {
        try
        {
            if (!_startFixed) _start = Get();
            if (!IsFrom) _end = IsRelative ? ValueMath.Add(_start, _endGiven) : _endGiven;
            _change = ValueMath.Sub(_end, _start);
            if (SpeedBased)
            {
                // Until now the duration held the speed in units a second.
                float speed = Duration;
                SetDuration(speed > 0f ? Distance() / speed : 0f);
            }
            OnStartup();
        }
        catch (Exception ex)
        {
            Fault("Tween killed: reading its start value threw " + ex.GetType().Name + ": " + ex.Message);
            return false;
        }
        _started = true;
        return true;
    }

    /// <summary>The distance a speed-based tween covers.</summary>
    private protected virtual float Distance() => ValueMath.Distance(_start, _end);

    private protected virtual void OnStartup()
    {
    }

    private protected override void Render(float position, int loop)
    {
        float t = Duration > 0f ? position / Duration : 1f;
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1) t = 1f - t;
        T value = t >= 1f ? ExactEnd() : t <= 0f ? ExactStart() : ValueAt(EaseValue(t));
        if (LoopType == LoopType.Incremental && loop > 0) value = ValueMath.Add(value, ValueMath.Times(_change, loop));
        Write(value);
    }

    /// <summary>The value at eased progress e (0 and 1 are never asked: they are the exact ends).</summary>
    private protected virtual T ValueAt(float e) => ValueMath.Lerp(_start, _end, e);

    private protected virtual T ExactStart() => _start;

    private protected virtual T ExactEnd() => _end;

    /// <summary>Writes the value; a throwing setter is caught by the control or step that called this, which kills the tween.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private protected void Write(T value)
    {
        if (Snapping) value = ValueMath.Round(value);
        Set(value);
    }

    private void WriteGuarded(T value)
    {
        try { Write(value); }
        catch (Exception ex) { WriteFailed(ex); }
    }

    internal override void SetRelativeCore(bool relative)
    {
        if (_started)
        {
            EngineLog.Error("SetRelative has no effect once the tween has started");
            return;
        }
        IsRelative = relative;
        if (IsFrom)
        {
            _start = relative ? ValueMath.Add(_end, _endGiven) : _endGiven;
            WriteGuarded(_start);
        }
    }

    internal override void FromCore(bool relative)
    {
        if (_started || IsFrom)
        {
            EngineLog.Error("From has no effect once the tween has started");
            return;
        }
        if (TargetIsGone()) return;
        T current;
        try
        {
            current = Get();
        }
        catch (Exception ex)
        {
            Fault("Tween killed: reading its value threw " + ex.GetType().Name + ": " + ex.Message);
            return;
        }
        IsRelative |= relative;
        IsFrom = true;
        _end = current;
        _start = IsRelative ? ValueMath.Add(current, _endGiven) : _endGiven;
        _startFixed = true;
        WriteGuarded(_start);
    }

    private bool TargetIsGone() => IsGone(Target) || IsGone(Guard);

    internal override void SetSpeedBasedCore(bool speedBased)
    {
        if (_started)
        {
            EngineLog.Error("SetSpeedBased has no effect once the tween has started");
            return;
        }
        SpeedBased = speedBased;
    }
}

/// <summary>
/// A tween of a transform's position, written straight to the transform: the commonest tweens, so
/// they skip the getter and setter delegates (and stay small).
/// </summary>
internal sealed class PositionTweener(Transform transform, Vector3 end, float duration) : Tweener<Vector3>(end, duration)
{
    private protected override Vector3 Get() => transform.Position;

    private protected override void Set(Vector3 value) => transform.Position = value;
}

/// <summary>A tween of a transform's local position, written straight to the transform.</summary>
internal sealed class LocalPositionTweener(Transform transform, Vector3 end, float duration) : Tweener<Vector3>(end, duration)
{
    private protected override Vector3 Get() => transform.LocalPosition;

    private protected override void Set(Vector3 value) => transform.LocalPosition = value;
}

/// <summary>A tween of a transform's local scale, written straight to the transform.</summary>
internal sealed class LocalScaleTweener(Transform transform, Vector3 end, float duration) : Tweener<Vector3>(end, duration)
{
    private protected override Vector3 Get() => transform.LocalScale;

    private protected override void Set(Vector3 value) => transform.LocalScale = value;
}

/// <summary>A punch: the value swings out along the punch vector and back, vibrato times, settling on where it started.</summary>
internal sealed class PunchTweener : Tweener<Vector3>
{
    private readonly Vector3 _punch;
    private readonly int _vibrato;
    private readonly float _elasticity;

    internal PunchTweener(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato, float elasticity)
        : base(getter, setter, Vector3.Zero, duration)
    {
        _punch = punch;
        _vibrato = Math.Max(1, vibrato);
        _elasticity = Math.Clamp(float.IsNaN(elasticity) ? 1f : elasticity, 0f, 1f);
        EaseType = Ease.OutQuad;
    }

    private protected override void OnStartup()
    {
        _end = _start;
        _change = Vector3.Zero;
    }

    private protected override float Distance() => _punch.Length();

    // Swings out and back vibrato times under a falling envelope; the swings past the start are
    // scaled by the elasticity.
    private protected override Vector3 ValueAt(float e)
    {
        float wave = MathF.Sin(e * MathF.PI * (2f * _vibrato - 1f));
        float envelope = 1f - e;
        float f = wave >= 0f ? wave * envelope : wave * envelope * _elasticity;
        return _start + _punch * f;
    }

    private protected override Vector3 ExactEnd() => _start;
}

/// <summary>A shake: the value jumps between random points around where it started (in the XY plane), settling back on it.</summary>
internal sealed class ShakeTweener : Tweener<Vector3>
{
    private readonly float _strength;
    private readonly int _vibrato;
    private readonly float _randomness;
    private readonly bool _fadeOut;
    private Vector3[] _points = [];

    internal ShakeTweener(Func<Vector3> getter, Action<Vector3> setter, float duration, float strength, int vibrato, float randomness, bool fadeOut)
        : base(getter, setter, Vector3.Zero, duration)
    {
        _strength = strength;
        _vibrato = Math.Max(1, vibrato);
        _randomness = Math.Clamp(float.IsNaN(randomness) ? 0f : randomness, 0f, 180f);
        _fadeOut = fadeOut;
        EaseType = Ease.Linear;
    }

    private protected override void OnStartup()
    {
        _end = _start;
        _change = Vector3.Zero;
        // Each point lies roughly opposite the one before, turned by up to the randomness in degrees.
        _points = new Vector3[_vibrato + 2];
        float angle = Tweens.NextRandom() * 360f;
        for (int i = 1; i <= _vibrato; i++)
        {
            float size = _fadeOut ? _strength * (_vibrato - i + 1) / _vibrato : _strength;
            float radians = angle * EngineMath.DegToRad;
            _points[i] = new Vector3(MathF.Cos(radians) * size, MathF.Sin(radians) * size, 0f);
            angle += 180f + (Tweens.NextRandom() * 2f - 1f) * _randomness;
        }
    }

    private protected override float Distance() => _strength * _vibrato;

    private protected override Vector3 ValueAt(float e)
    {
        float u = e * (_vibrato + 1);
        int k = Math.Min((int)u, _vibrato);
        float frac = u - k;
        return _start + Vector3.Lerp(_points[k], _points[k + 1], frac);
    }

    private protected override Vector3 ExactEnd() => _start;
}

/// <summary>Arithmetic over the value types tweens move. The type tests fold away when the JIT specialises T.</summary>
internal static class ValueMath
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Lerp<T>(T a, T b, float t) where T : struct
    {
        if (typeof(T) == typeof(float))
        {
            float x = As<T, float>(a), y = As<T, float>(b);
            return From<float, T>(x + (y - x) * t);
        }
        if (typeof(T) == typeof(Vector3))
        {
            Vector3 x = As<T, Vector3>(a), y = As<T, Vector3>(b);
            return From<Vector3, T>(x + (y - x) * t);
        }
        if (typeof(T) == typeof(Vector2))
        {
            Vector2 x = As<T, Vector2>(a), y = As<T, Vector2>(b);
            return From<Vector2, T>(x + (y - x) * t);
        }
        if (typeof(T) == typeof(Vector4))
        {
            Vector4 x = As<T, Vector4>(a), y = As<T, Vector4>(b);
            return From<Vector4, T>(x + (y - x) * t);
        }
        if (typeof(T) == typeof(Quaternion)) return From<Quaternion, T>(Quaternion.Slerp(As<T, Quaternion>(a), As<T, Quaternion>(b), t));
        Color c = As<T, Color>(a), d = As<T, Color>(b);
        return From<Color, T>(new Color(c.R + (d.R - c.R) * t, c.G + (d.G - c.G) * t, c.B + (d.B - c.B) * t, c.A + (d.A - c.A) * t));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Add<T>(T a, T b) where T : struct
    {
        if (typeof(T) == typeof(float)) return From<float, T>(As<T, float>(a) + As<T, float>(b));
        if (typeof(T) == typeof(Vector3)) return From<Vector3, T>(As<T, Vector3>(a) + As<T, Vector3>(b));
        if (typeof(T) == typeof(Vector2)) return From<Vector2, T>(As<T, Vector2>(a) + As<T, Vector2>(b));
        if (typeof(T) == typeof(Vector4)) return From<Vector4, T>(As<T, Vector4>(a) + As<T, Vector4>(b));
        if (typeof(T) == typeof(Quaternion)) return From<Quaternion, T>(As<T, Quaternion>(a) * As<T, Quaternion>(b));
        Color c = As<T, Color>(a), d = As<T, Color>(b);
        return From<Color, T>(new Color(c.R + d.R, c.G + d.G, c.B + d.B, c.A + d.A));
    }

    /// <summary>The change that <see cref="Add"/> applies to b to reach a.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Sub<T>(T a, T b) where T : struct
    {
        if (typeof(T) == typeof(float)) return From<float, T>(As<T, float>(a) - As<T, float>(b));
        if (typeof(T) == typeof(Vector3)) return From<Vector3, T>(As<T, Vector3>(a) - As<T, Vector3>(b));
        if (typeof(T) == typeof(Vector2)) return From<Vector2, T>(As<T, Vector2>(a) - As<T, Vector2>(b));
        if (typeof(T) == typeof(Vector4)) return From<Vector4, T>(As<T, Vector4>(a) - As<T, Vector4>(b));
        if (typeof(T) == typeof(Quaternion)) return From<Quaternion, T>(Quaternion.Conjugate(As<T, Quaternion>(b)) * As<T, Quaternion>(a));
        Color c = As<T, Color>(a), d = As<T, Color>(b);
        return From<Color, T>(new Color(c.R - d.R, c.G - d.G, c.B - d.B, c.A - d.A));
    }

    /// <summary>A change applied n times.</summary>
    public static T Times<T>(T change, int n) where T : struct
    {
        if (typeof(T) == typeof(float)) return From<float, T>(As<T, float>(change) * n);
        if (typeof(T) == typeof(Vector3)) return From<Vector3, T>(As<T, Vector3>(change) * n);
        if (typeof(T) == typeof(Vector2)) return From<Vector2, T>(As<T, Vector2>(change) * n);
        if (typeof(T) == typeof(Vector4)) return From<Vector4, T>(As<T, Vector4>(change) * n);
        if (typeof(T) == typeof(Quaternion))
        {
            Quaternion q = As<T, Quaternion>(change), r = Quaternion.Identity;
            for (int i = 0; i < n; i++) r *= q;
            return From<Quaternion, T>(r);
        }
        Color c = As<T, Color>(change);
        return From<Color, T>(new Color(c.R * n, c.G * n, c.B * n, c.A * n));
    }

    public static float Distance<T>(T a, T b) where T : struct
    {
        if (typeof(T) == typeof(float)) return MathF.Abs(As<T, float>(b) - As<T, float>(a));
        if (typeof(T) == typeof(Vector3)) return Vector3.Distance(As<T, Vector3>(a), As<T, Vector3>(b));
        if (typeof(T) == typeof(Vector2)) return Vector2.Distance(As<T, Vector2>(a), As<T, Vector2>(b));
        if (typeof(T) == typeof(Vector4)) return Vector4.Distance(As<T, Vector4>(a), As<T, Vector4>(b));
        if (typeof(T) == typeof(Quaternion))
        {
            float dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(As<T, Quaternion>(a)), Quaternion.Normalize(As<T, Quaternion>(b))));
            return 2f * MathF.Acos(Math.Min(1f, dot)) * EngineMath.RadToDeg;
        }
        return Vector4.Distance(As<T, Color>(a).ToVector4(), As<T, Color>(b).ToVector4());
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Round<T>(T v) where T : struct
    {
        if (typeof(T) == typeof(float)) return From<float, T>(MathF.Round(As<T, float>(v)));
        if (typeof(T) == typeof(Vector3)) return From<Vector3, T>(Vector3.Round(As<T, Vector3>(v)));
        if (typeof(T) == typeof(Vector2)) return From<Vector2, T>(Vector2.Round(As<T, Vector2>(v)));
        if (typeof(T) == typeof(Vector4)) return From<Vector4, T>(Vector4.Round(As<T, Vector4>(v)));
        return v;
    }

    private static TTo As<TFrom, TTo>(TFrom value) => Unsafe.As<TFrom, TTo>(ref value);

    private static TTo From<TFrom, TTo>(TFrom value) => Unsafe.As<TFrom, TTo>(ref value);
}
