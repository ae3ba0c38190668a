/*
 * Holds four float channels that cannot change after construction, and does blending, scaling and
 * byte conversion on them, returning new values. Nothing is clamped on construction or
 * multiplication, so results may leave [0, 1]. Limits apply in ToBytes, through ToByte, and to the
 * t of Lerp.
 */
using System.Numerics;

namespace Engine.Values;

/// <summary>A linear RGBA colour with float channels, nominally in [0, 1].</summary>
public readonly struct Color : IEquatable<Color>
{
    public readonly float R;
    public readonly float G;
    public readonly float B;
    public readonly float A;

    public Color(float r, float g, float b, float a = 1f)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public static Color White => new(1f, 1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f, 1f);
    /// <summary>
    /// Equal to default(Color): a colour that was never set is transparent black, not opaque.
    /// </summary>
    public static Color Clear => new(0f, 0f, 0f, 0f);
    public static Color Red => new(1f, 0f, 0f, 1f);
    public static Color Green => new(0f, 1f, 0f, 1f);
    public static Color Blue => new(0f, 0f, 1f, 1f);
    public static Color Yellow => new(1f, 0.92156863f, 0.015686275f, 1f);
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>A colour from 8-bit channels (0..255 map to 0..1).</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) =>
        new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>The channels as bytes: clamped to [0, 1] and rounded to the nearest step.</summary>
    public (byte R, byte G, byte B, byte A) ToBytes() => (ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    public Color WithAlpha(float a) => new(R, G, B, a);

    public Vector4 ToVector4() => new(R, G, B, A);

    public static Color FromVector4(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>Interpolates channel by channel with t limited to [0, 1].</summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        // Only t is limited, not the channels. A NaN t passes through Clamp01 and makes the
        // channels NaN.
        t = EngineMath.Clamp01(t);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>
    /// Alpha is scaled along with the rest: Gray * 2 gives (1, 1, 1, 2). Chain WithAlpha to keep
    /// the old alpha.
    /// </summary>
    public static Color operator *(Color a, float f) => new(a.R * f, a.G * f, a.B * f, a.A * f);

    public static bool operator ==(Color a, Color b) => a.Equals(b);

    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    /// <summary>
    /// Exact comparison without tolerance; float.Equals, unlike ==, treats NaN as equal to NaN.
    /// </summary>
    public bool Equals(Color other) => R.Equals(other.R) && G.Equals(other.G) && B.Equals(other.B) && A.Equals(other.A);

    public override bool Equals(object? obj) => obj is Color c && Equals(c);

    public override int GetHashCode() => HashCode.Combine(R, G, B, A);

    public override string ToString() => ValueText.Format(this);

    private static byte ToByte(float channel)
    {
        // Clamp01 would let NaN through, and casting NaN to byte has no defined result.
        if (float.IsNaN(channel)) return 0;
        // Clamping first keeps the cast in 0..255. Halves round to the even number: 0.5 gives
        // 127.5, which becomes 128.
        return (byte)MathF.Round(EngineMath.Clamp01(channel) * 255f);
    }
}
