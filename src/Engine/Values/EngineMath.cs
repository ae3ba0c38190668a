namespace Engine.Values;

/// <summary>Small scalar helpers shared by the engine and the code built on it.</summary>
public static class EngineMath
{
    public const float DegToRad = MathF.PI / 180f;
    public const float RadToDeg = 180f / MathF.PI;

    /// <summary>Limits value to [min, max]; a NaN value stays NaN.</summary>
    public static float Clamp(float value, float min, float max)
    {
        if (value < min) return min;
        if (value > max) return max;
        return value;
    }

    public static int Clamp(int value, int min, int max)
    {
        if (value < min) return min;
        if (value > max) return max;
        return value;
    }

    public static float Clamp01(float value) => Clamp(value, 0f, 1f);

    /// <summary>Interpolates from a to b with t limited to [0, 1].</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    /// <summary>Interpolates from a to b without limiting t.</summary>
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    /// <summary>
    /// Whether two floats are equal up to rounding: within one millionth of the larger magnitude, and
    /// never stricter than 1e-6 absolute, so values near zero compare sensibly.
    /// </summary>
    public static bool Approximately(float a, float b)
    {
        float tolerance = MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 1e-6f);
        return MathF.Abs(a - b) <= tolerance;
    }

    /// <summary>Wraps an angle in degrees into [0, 360).</summary>
    public static float WrapDegrees(float degrees)
    {
        float r = degrees % 360f;
        if (r < 0f) r += 360f;
        // -1e-7 % 360 + 360 rounds to 360 in float; keep the range half-open.
        return r >= 360f ? 0f : r;
    }
}
