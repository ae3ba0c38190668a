/*
 * Maps a progress value to an eased value with pure functions that share no state, so calls need
 * no order and may come from any thread. Interpolate picks a curve by enum value; callers can also
 * call a curve directly. Apart from Linear, the curves come in families of three tied by symmetry:
 * the out form equals 1 - In(1 - p), and the in-out form is In(2p) / 2 below 0.5 and Out(2p - 1) /
 * 2 + 0.5 from there on. Most are written out algebraically, so a change to one member of a family
 * must be carried to the other two by hand.
 */
namespace Ostmere;

/// <summary>
/// The standard easing curves in single precision. p normally runs from 0 to 1 and is not clamped;
/// every curve starts at 0 and ends at 1.
/// </summary>
public static class Easings
{
    public const float PI = 3.1415927f;
    public const float HALFPI = 1.5707964f;

    /// <summary>
    /// Interpolate matches members by name and sends anything without an arm of its own, Linear
    /// included, to Linear. A member added here without an arm there therefore eases linearly and
    /// raises no error.
    /// </summary>
    public enum Functions
    {
        Linear = 0,
        QuadraticEaseIn = 1,
        QuadraticEaseOut = 2,
        QuadraticEaseInOut = 3,
        CubicEaseIn = 4,
        CubicEaseOut = 5,
        CubicEaseInOut = 6,
        QuarticEaseIn = 7,
        QuarticEaseOut = 8,
        QuarticEaseInOut = 9,
        QuinticEaseIn = 10,
        QuinticEaseOut = 11,
        QuinticEaseInOut = 12,
        SineEaseIn = 13,
        SineEaseOut = 14,
        SineEaseInOut = 15,
        CircularEaseIn = 16,
        CircularEaseOut = 17,
        CircularEaseInOut = 18,
        ExponentialEaseIn = 19,
        ExponentialEaseOut = 20,
        ExponentialEaseInOut = 21,
        ElasticEaseIn = 22,
        ElasticEaseOut = 23,
        ElasticEaseInOut = 24,
        BackEaseIn = 25,
        BackEaseOut = 26,
        BackEaseInOut = 27,
        BounceEaseIn = 28,
        BounceEaseOut = 29,
        BounceEaseInOut = 30,
    }

    /// <summary>The named curve at p; an unknown value selects <see cref="Linear"/>.</summary>
    public static float Interpolate(float p, Functions function) => function switch
    {
        Functions.QuadraticEaseIn => QuadraticEaseIn(p),
        Functions.QuadraticEaseOut => QuadraticEaseOut(p),
        Functions.QuadraticEaseInOut => QuadraticEaseInOut(p),
        Functions.CubicEaseIn => CubicEaseIn(p),
        Functions.CubicEaseOut => CubicEaseOut(p),
        Functions.CubicEaseInOut => CubicEaseInOut(p),
        Functions.QuarticEaseIn => QuarticEaseIn(p),
        Functions.QuarticEaseOut => QuarticEaseOut(p),
        Functions.QuarticEaseInOut => QuarticEaseInOut(p),
        Functions.QuinticEaseIn => QuinticEaseIn(p),
        Functions.QuinticEaseOut => QuinticEaseOut(p),
        Functions.QuinticEaseInOut => QuinticEaseInOut(p),
        Functions.SineEaseIn => SineEaseIn(p),
        Functions.SineEaseOut => SineEaseOut(p),
        Functions.SineEaseInOut => SineEaseInOut(p),
        Functions.CircularEaseIn => CircularEaseIn(p),
        Functions.CircularEaseOut => CircularEaseOut(p),
        Functions.CircularEaseInOut => CircularEaseInOut(p),
        Functions.ExponentialEaseIn => ExponentialEaseIn(p),
        Functions.ExponentialEaseOut => ExponentialEaseOut(p),
        Functions.ExponentialEaseInOut => ExponentialEaseInOut(p),
        Functions.ElasticEaseIn => ElasticEaseIn(p),
        Functions.ElasticEaseOut => ElasticEaseOut(p),
        Functions.ElasticEaseInOut => ElasticEaseInOut(p),
        Functions.BackEaseIn => BackEaseIn(p),
        Functions.BackEaseOut => BackEaseOut(p),
        Functions.BackEaseInOut => BackEaseInOut(p),
        Functions.BounceEaseIn => BounceEaseIn(p),
        Functions.BounceEaseOut => BounceEaseOut(p),
        Functions.BounceEaseInOut => BounceEaseInOut(p),
        _ => Linear(p),
    };

    public static float Linear(float p) => p;

    public static float QuadraticEaseIn(float p) => p * p;

    public static float QuadraticEaseOut(float p) => -(p * (p - 2));

    /// <summary>
    /// The halves meet at 0.5: the second gives -0.5 + 2 - 1 = 0.5. At 0.75 it gives -1.125 + 3 - 1
    /// = 0.875.
    /// </summary>
    public static float QuadraticEaseInOut(float p) => p < 0.5f ? 2 * p * p : (-2 * p * p) + (4 * p) - 1;

    public static float CubicEaseIn(float p) => p * p * p;

    public static float CubicEaseOut(float p)
    {
        // f runs from -1 to 0, and an odd power keeps its sign, so adding 1 lifts the result to
        // 0..1.
        float f = p - 1;
        return (f * f * f) + 1;
    }

    public static float CubicEaseInOut(float p)
    {
        if (p < 0.5f) return 4 * p * p * p;
        // f runs from -1 at the midpoint to 0 at the end; p = 0.75 gives f = -0.5 and 0.5 * -0.125
        // + 1 = 0.9375.
        float f = (2 * p) - 2;
        return (0.5f * f * f * f) + 1;
    }

    public static float QuarticEaseIn(float p) => p * p * p * p;

    public static float QuarticEaseOut(float p)
    {
        float f = p - 1;
        // A fourth power would lose the sign of f, so one factor is 1 - p, which is -f: the
        // product is -f^4. At p = 0.5 that is 1 - 0.0625 = 0.9375.
        return (f * f * f * (1 - p)) + 1;
    }

    public static float QuarticEaseInOut(float p)
    {
        if (p < 0.5f) return 8 * p * p * p * p;
        float f = p - 1;
        return (-8 * f * f * f * f) + 1;
    }

    public static float QuinticEaseIn(float p) => p * p * p * p * p;

    public static float QuinticEaseOut(float p)
    {
        float f = p - 1;
        return (f * f * f * f * f) + 1;
    }

    public static float QuinticEaseInOut(float p)
    {
        if (p < 0.5f) return 16 * p * p * p * p * p;
        float f = (2 * p) - 2;
        return (0.5f * f * f * f * f * f) + 1;
    }

    public static float SineEaseIn(float p) => MathF.Sin((p - 1) * HALFPI) + 1;

    public static float SineEaseOut(float p) => MathF.Sin(p * HALFPI);

    public static float SineEaseInOut(float p) => 0.5f * (1 - MathF.Cos(p * PI));

    /// <summary>
    /// The root is real only for p from -1 to 1; beyond that the result is NaN, so an overshooting
    /// p must be clamped by the caller.
    /// </summary>
    public static float CircularEaseIn(float p) => 1 - MathF.Sqrt(1 - (p * p));

    /// <summary>
    /// Gives NaN for p below 0 or above 2.
    /// </summary>
    public static float CircularEaseOut(float p) => MathF.Sqrt((2 - p) * p);

    public static float CircularEaseInOut(float p) => p < 0.5f
        ? 0.5f * (1 - MathF.Sqrt(1 - (4 * (p * p))))
        : 0.5f * (MathF.Sqrt(-((2 * p) - 3) * ((2 * p) - 1)) + 1);

    /// <summary>
    /// The power alone would give 2^-10, about 0.001, at 0; the exact test makes the start a true
    /// 0.
    /// </summary>
    public static float ExponentialEaseIn(float p) => p == 0.0f ? p : MathF.Pow(2, 10 * (p - 1));

    /// <summary>
    /// Mirrors the ease-in: without the test the end would stop at about 0.999.
    /// </summary>
    public static float ExponentialEaseOut(float p) => p == 1.0f ? p : 1 - MathF.Pow(2, -10 * p);

    public static float ExponentialEaseInOut(float p)
    {
        // Both ends need the exact value, as the halves would give about 0.0005 and 0.9995 there.
        if (p == 0.0f || p == 1.0f) return p;
        return p < 0.5f
            ? 0.5f * MathF.Pow(2, (20 * p) - 10)
            : (-0.5f * MathF.Pow(2, (-20 * p) + 10)) + 1;
    }

    /// <summary>
    /// 13 * HALFPI is six and a half half-turns, so the sine is 1 at p = 1, where the power is also
    /// 1. On the way the value swings to both sides of 0.
    /// </summary>
    public static float ElasticEaseIn(float p) => MathF.Sin(13 * HALFPI * p) * MathF.Pow(2, 10 * (p - 1));

    public static float ElasticEaseOut(float p) => (MathF.Sin(-13 * HALFPI * (p + 1)) * MathF.Pow(2, -10 * p)) + 1;

    public static float ElasticEaseInOut(float p) => p < 0.5f
        ? 0.5f * MathF.Sin(13 * HALFPI * (2 * p)) * MathF.Pow(2, 10 * ((2 * p) - 1))
        : 0.5f * ((MathF.Sin(-13 * HALFPI * (2 * p)) * MathF.Pow(2, -10 * ((2 * p) - 1))) + 2);

    /// <summary>
    /// Dips below 0 before rising: p = 0.5 gives 0.125 - 0.5 = -0.375. Users of the value must
    /// accept results outside 0..1.
    /// </summary>
    public static float BackEaseIn(float p) => (p * p * p) - (p * MathF.Sin(p * PI));

    public static float BackEaseOut(float p)
    {
        float f = 1 - p;
        return 1 - ((f * f * f) - (f * MathF.Sin(f * PI)));
    }

    public static float BackEaseInOut(float p)
    {
        if (p < 0.5f)
        {
            float f = 2 * p;
            return 0.5f * ((f * f * f) - (f * MathF.Sin(f * PI)));
        }
        // g is the ease-out's 1 - p after rescaling, running from 1 to 0. At p = 0.75 it is 0.5
        // and the result is 0.5 * 1.375 + 0.5 = 1.1875, past the end value.
        float g = 1 - ((2 * p) - 1);
        return (0.5f * (1 - ((g * g * g) - (g * MathF.Sin(g * PI))))) + 0.5f;
    }

    public static float BounceEaseIn(float p) => 1 - BounceEaseOut(1 - p);

    public static float BounceEaseOut(float p)
    {
        // Four parabolas that meet at height 1, at 4/11, 8/11 and 9/10; the second dips to 0.7 at
        // 6/11. Limits and coefficients belong together, so changing one opens a jump. The f
        // suffixes also keep the fractions from becoming integer divisions.
        if (p < 4 / 11.0f) return 121 * p * p / 16.0f;
        if (p < 8 / 11.0f) return (363 / 40.0f * p * p) - (99 / 10.0f * p) + (17 / 5.0f);
        if (p < 9 / 10.0f) return (4356 / 361.0f * p * p) - (35442 / 1805.0f * p) + (16061 / 1805.0f);
        return (54 / 5.0f * p * p) - (513 / 25.0f * p) + (268 / 25.0f);
    }

    public static float BounceEaseInOut(float p) => p < 0.5f
        ? 0.5f * BounceEaseIn(p * 2)
        : (0.5f * BounceEaseOut((p * 2) - 1)) + 0.5f;
}
