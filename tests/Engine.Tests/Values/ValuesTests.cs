/*
 * Checks the engine's small value types and maths helpers: text forms, colour bytes, approximate
 * comparison, degree wrapping, and Euler angles to and from quaternions. The tests need no engine
 * world, as they call static functions and plain values. The culture tests change the current
 * culture and put it back in a finally block, so a failed assertion does not affect later tests.
 */
using System.Globalization;
using System.Numerics;
using CsCheck;

namespace Engine.Tests.Values;

public sealed class ValuesTests
{
    [Theory]
    [InlineData(0.12f, 0f, 0f, 0.99f, "(0.1, 0.0, 0.0, 1.0)")]
    [InlineData(-0.5f, 0.26f, 1234.56f, 0.04f, "(-0.5, 0.3, 1234.6, 0.0)")]
    public void QuaternionTextIsTheSameInEveryCulture(float x, float y, float z, float w, string expected)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German and French write a decimal comma, so formatting by the current culture would
            // fail for them. The rows also show rounding to one decimal: 0.99 becomes 1.0 and 0.04
            // becomes 0.0.
            foreach (string culture in new[] { "de-DE", "fr-FR", "en-US" })
            {
                CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
                Assert.Equal(expected, ValueText.Format(new Quaternion(x, y, z, w)));
            }
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void VectorTextsUseThePointAndOneDecimal()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal("(1.5, 2.0)", ValueText.Format(new Vector2(1.5f, 2f)));
            Assert.Equal("(1.5, 2.0, -3.0)", ValueText.Format(new Vector3(1.5f, 2f, -3f)));
            Assert.Equal("(1.0, 2.0, 3.0, 4.0)", ValueText.Format(new Vector4(1, 2, 3, 4)));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void ColorBytesRoundTripAndOutOfRangeChannelsClamp()
    {
        // Covers all byte values, since a conversion that truncates instead of rounding could lose
        // one on the way back.
        for (int i = 0; i < 256; i++)
        {
            byte b = (byte)i;
            Assert.Equal((b, b, b, b), Color.FromBytes(b, b, b, b).ToBytes());
        }
        // Channels above 1 become 255, negative ones and NaN become 0, and 0.5 * 255 = 127.5
        // rounds up to 128.
        Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)128), new Color(1.7f, -0.2f, float.NaN, 0.5f).ToBytes());
        Assert.Equal(Color.White, Color.FromBytes(255, 255, 255));
        // Alpha is blended like the other channels, from 0 to 1 here, and below a factor of 7 is
        // held at 1.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), Color.Lerp(Color.Black.WithAlpha(0), Color.White, 0.5f));
        Assert.Equal(Color.White, Color.Lerp(Color.Black, Color.White, 7f));
    }

    /// <summary>
    /// A gap of 0.5 at a million is a ratio of 5e-7 and passes; a gap of 4 is 4e-6 and fails.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.0000005f, true)]
    [InlineData(1f, 1.00001f, false)]
    [InlineData(0f, 5e-7f, true)] // near zero an absolute floor applies
    [InlineData(0f, 1e-5f, false)]
    [InlineData(1e6f, 1e6f + 0.5f, true)] // large values compare relatively
    [InlineData(1e6f, 1e6f + 4f, false)]
    public void ApproximatelyAllowsRoundingOnly(float a, float b, bool expected)
    {
        Assert.Equal(expected, EngineMath.Approximately(a, b));
        // Swapping the arguments must not change the answer.
        Assert.Equal(expected, EngineMath.Approximately(b, a));
    }

    /// <summary>
    /// The result lies in 0 up to but not including 360: 725 - 720 gives 5. For -1e-7, adding 360
    /// in single precision rounds to 360 itself, which must come out as 0.
    /// </summary>
    [Theory]
    [InlineData(-90f, 270f)]
    [InlineData(360f, 0f)]
    [InlineData(725f, 5f)]
    [InlineData(-1e-7f, 0f)]
    public void DegreesWrapIntoAHalfOpenTurn(float degrees, float expected)
    {
        Assert.Equal(expected, EngineMath.WrapDegrees(degrees), 4);
    }

    [Fact]
    public void EulerAnglesRoundTripThroughQuaternions()
    {
        var angle = Gen.Float[-720f, 720f];
        // The rotations are compared, not the angles, because different triples can describe one
        // rotation; an input of 400 can only come back as 40 or less directly.
        Gen.Select(angle, angle, angle).Sample((x, y, z) =>
        {
            Quaternion q = Euler.ToQuaternion(x, y, z);
            Vector3 e = Euler.FromQuaternion(q);
            Assert.InRange(e.X, 0f, 360f);
            Assert.InRange(e.Y, 0f, 360f);
            Assert.InRange(e.Z, 0f, 360f);
            // A quaternion and its negative are the same rotation, hence the absolute value. The
            // dot is the cosine of half the angle between them, so 0.9999 allows about 1.6
            // degrees.
            float dot = MathF.Abs(Quaternion.Dot(q, Euler.ToQuaternion(e)));
            Assert.True(dot > 0.9999f, $"({x}, {y}, {z}) -> {e}: |dot| {dot}");
        }, iter: 2000);
    }

    [Theory]
    [InlineData(90f, 30f, 0f)]
    [InlineData(-90f, 30f, 0f)]
    [InlineData(90f, 10f, 40f)] // at the lock Z folds into Y
    [InlineData(0f, 0f, 0f)]
    public void GimbalLockStillGivesTheSameRotation(float x, float y, float z)
    {
        Quaternion q = Euler.ToQuaternion(x, y, z);
        Vector3 e = Euler.FromQuaternion(q);
        Assert.True(MathF.Abs(Quaternion.Dot(q, Euler.ToQuaternion(e))) > 0.9999f, e.ToString());
        // X comes back wrapped, so -90 is expected as 270.
        Assert.Equal(EngineMath.WrapDegrees(x), e.X, 2);
        // At the lock Y and Z turn about the same axis, so Z must be exactly 0 and Y carries both;
        // the all-zero row is not locked and skips this.
        if (MathF.Abs(x) == 90f) Assert.Equal(0f, e.Z);
    }

    [Fact]
    public void DegenerateQuaternionsGiveZeroAngles()
    {
        // The default quaternion is all zeros, not the identity, and has no length to normalise
        // by.
        Assert.Equal(Vector3.Zero, Euler.FromQuaternion(default));
        Assert.Equal(Vector3.Zero, Euler.FromQuaternion(new Quaternion(float.NaN, 0, 0, 1)));
    }
}
