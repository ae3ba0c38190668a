namespace Engine.Anim;

/// <summary>
/// How a tween's progress maps onto its value. The numbers are fixed: scripts pass them as numbers.
/// Every ease maps 0 to 0 and 1 to 1; in between, Elastic and Back pass beyond the end values.
/// </summary>
public enum Ease
{
    /// <summary>The default ease of new tweens (<see cref="Tweens.DefaultEase"/>).</summary>
    Unset = 0,
    Linear = 1,
    InSine = 2,
    OutSine = 3,
    InOutSine = 4,
    InQuad = 5,
    OutQuad = 6,
    InOutQuad = 7,
    InCubic = 8,
    OutCubic = 9,
    InOutCubic = 10,
    InQuart = 11,
    OutQuart = 12,
    InOutQuart = 13,
    InQuint = 14,
    OutQuint = 15,
    InOutQuint = 16,
    InExpo = 17,
    OutExpo = 18,
    InOutExpo = 19,
    InCirc = 20,
    OutCirc = 21,
    InOutCirc = 22,
    InElastic = 23,
    OutElastic = 24,
    InOutElastic = 25,
    InBack = 26,
    OutBack = 27,
    InOutBack = 28,
    InBounce = 29,
    OutBounce = 30,
    InOutBounce = 31,

    /// <summary>Runs to the end and back as many times as the overshoot says (rounded, at least once), ending at the end; the period (0 to 1) damps the returns.</summary>
    Flash = 32,

    /// <summary><see cref="Flash"/> on a time that starts slowly.</summary>
    InFlash = 33,

    /// <summary><see cref="Flash"/> on a time that ends slowly.</summary>
    OutFlash = 34,

    /// <summary><see cref="Flash"/> on a time that starts and ends slowly.</summary>
    InOutFlash = 35,
}

/// <summary>What a tween does at the end of each loop but the last. The numbers are fixed.</summary>
public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart = 0,

    /// <summary>Loops run forwards and backwards in turn.</summary>
    Yoyo = 1,

    /// <summary>Each loop starts where the last one ended and goes as far again.</summary>
    Incremental = 2,
}

/// <summary>How a rotation tween turns towards Euler angles. The numbers are fixed.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the end rotation (never more than 180° on any axis).</summary>
    Fast = 0,

    /// <summary>The Euler angles themselves run from start to end, so 720 turns twice.</summary>
    FastBeyond360 = 1,

    /// <summary>The angles are added to the start rotation about the world's axes.</summary>
    WorldAxisAdd = 2,

    /// <summary>The angles are added to the start rotation about the object's own axes.</summary>
    LocalAxisAdd = 3,
}

/// <summary>Which frame-loop step moves a tween.</summary>
public enum UpdateType
{
    /// <summary>After the behaviours' updates.</summary>
    Normal = 0,

    /// <summary>After the behaviours' late updates.</summary>
    Late = 1,
}

/// <summary>The ease functions: progress in, eased progress out. Allocates nothing.</summary>
public static class Easing
{
    /// <summary>Back's overshoot and the default of <see cref="Tween"/>'s overshoot setting.</summary>
    public const float DefaultOvershoot = 1.70158f;

    private const float HalfPi = MathF.PI / 2f;
    private const float TwoPi = MathF.PI * 2f;

    /// <summary>
    /// The eased value of progress t (clamped to 0..1) with the default overshoot, amplitude and
    /// period. <see cref="Ease.Unset"/> is <see cref="Tweens.DefaultEase"/>.
    /// </summary>
    public static float Evaluate(Ease ease, float t) => Evaluate(ease, t, DefaultOvershoot, 0f);

    /// <summary>
    /// The eased value of progress t (clamped to 0..1). overshoot is Back's overshoot, Elastic's
    /// amplitude and the Flash family's count; period is Elastic's period (0 takes its default) and
    /// the Flash family's damping (0 to 1).
    /// </summary>
    public static float Evaluate(Ease ease, float t, float overshoot, float period)
    {
        if (!(t > 0f)) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Unset:
                Ease fallback = Tweens.DefaultEase;
                return fallback == Ease.Unset ? 1f - (1f - t) * (1f - t) : Evaluate(fallback, t, overshoot, period);
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return -t * (t - 2f);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : -2f * t * t + 4f * t - 1f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = t - 1f; return u * u * u + 1f; }
            case Ease.InOutCubic: { float u = 2f * t - 2f; return t < 0.5f ? 4f * t * t * t : 0.5f * u * u * u + 1f; }
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: { float u = t - 1f; return 1f - u * u * u * u; }
            case Ease.InOutQuart: return t < 0.5f ? 8f * t * t * t * t : 1f - 8f * Pow(t - 1f, 4);
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: { float u = t - 1f; return u * u * u * u * u + 1f; }
            case Ease.InOutQuint: return t < 0.5f ? 16f * Pow(t, 5) : 1f + 16f * Pow(t - 1f, 5);
            case Ease.InExpo: return MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f ? 0.5f * MathF.Pow(2f, 20f * t - 10f) : 0.5f * (2f - MathF.Pow(2f, -20f * t + 10f));
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: { float u = t - 1f; return MathF.Sqrt(1f - u * u); }
            case Ease.InOutCirc:
            {
                float u = 2f * t;
                if (u < 1f) return -0.5f * (MathF.Sqrt(1f - u * u) - 1f);
                u -= 2f;
                return 0.5f * (MathF.Sqrt(1f - u * u) + 1f);
            }
            case Ease.InElastic: return InElastic(t, overshoot, period > 0f ? period : 0.3f);
            case Ease.OutElastic: return 1f - InElastic(1f - t, overshoot, period > 0f ? period : 0.3f);
            case Ease.InOutElastic:
            {
                float p = period > 0f ? period : 0.45f;
                return t < 0.5f ? 0.5f * InElastic(2f * t, overshoot, p) : 1f - 0.5f * InElastic(2f - 2f * t, overshoot, p);
            }
            case Ease.InBack: return t * t * ((overshoot + 1f) * t - overshoot);
            case Ease.OutBack: { float u = t - 1f; return u * u * ((overshoot + 1f) * u + overshoot) + 1f; }
            case Ease.InOutBack:
            {
                float s = overshoot * 1.525f;
                float u = 2f * t;
                if (u < 1f) return 0.5f * (u * u * ((s + 1f) * u - s));
                u -= 2f;
                return 0.5f * (u * u * ((s + 1f) * u + s) + 2f);
            }
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? 0.5f * (1f - OutBounce(1f - 2f * t)) : 0.5f * OutBounce(2f * t - 1f) + 0.5f;
            case Ease.Flash: return Flash(t, overshoot, period);
            case Ease.InFlash: return Flash(t * t, overshoot, period);
            case Ease.OutFlash: return Flash(t * (2f - t), overshoot, period);
            case Ease.InOutFlash: return Flash(t < 0.5f ? 2f * t * t : -2f * t * t + 4f * t - 1f, overshoot, period);
            default: return t;
        }
    }

    private static float Pow(float x, int n)
    {
        float r = 1f;
        for (int i = 0; i < n; i++) r *= x;
        return r;
    }

    private static float InElastic(float t, float amplitude, float period)
    {
        if (!(t > 0f)) return 0f;
        if (t >= 1f) return 1f;
        float a = amplitude;
        float s;
        if (a < 1f)
        {
            a = 1f;
            s = period / 4f;
        }
        else
        {
            s = period / TwoPi * MathF.Asin(1f / a);
        }
        float u = t - 1f;
        return -(a * MathF.Pow(2f, 10f * u) * MathF.Sin((u - s) * TwoPi / period));
    }

    private static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d)
        {
            t -= 1.5f / d;
            return n * t * t + 0.75f;
        }
        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return n * t * t + 0.9375f;
        }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    // Runs to the end `count` times and back in between; the k-th return goes back by (1 - damping)^k.
    private static float Flash(float t, float overshoot, float period)
    {
        if (!(t > 0f)) return 0f;
        if (t >= 1f) return 1f;
        int count = float.IsFinite(overshoot) ? (int)MathF.Round(Math.Clamp(overshoot, 1f, 1000f)) : 1;
        float keep = 1f - Math.Clamp(float.IsNaN(period) ? 0f : period, 0f, 1f);
        int swings = 2 * count - 1;
        float s = t * swings;
        int k = Math.Min((int)s, swings - 1);
        float frac = s - k;
        // Even swings rise to 1 from where the return before them ended; odd swings fall from 1.
        if ((k & 1) == 0)
        {
            float low = 1f - MathF.Pow(keep, k / 2);
            return low + (1f - low) * frac;
        }
        return 1f - MathF.Pow(keep, (k + 1) / 2) * frac;
    }
}
