/*
 * Checks the vector, quaternion, transform and rectangle functions that Lua sees by calling them
 * with plain numbers and comparing every result. Call evaluates one Lua expression and turns its
 * results into a float array, which Near compares element by element within a tolerance. Where
 * possible the expected numbers are written out by hand; otherwise they come from the engine's own
 * quaternion and vector arithmetic. The last two tests work through ids, so they make scene
 * objects first and look up the ids of their components.
 */
using System.Numerics;
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Script.Registry;

/// <summary>Vector and rotation arithmetic on plain numbers, and transform directions by id, called from Lua.</summary>
public sealed class VectorFacadeTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Registry);

    private readonly LuaMachine _lua = new();

    public VectorFacadeTests() => _lua.Run("V = Ostmere.Vector3Processor; Q = Ostmere.QuaternionProcessor");

    public void Dispose()
    {
        _lua.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// The names a to h cover eight arguments, as many as the product of two quaternions needs. A
    /// Lua function with several results, such as a vector's three parts, fills the array in the
    /// order it returns them.
    /// </summary>
    private float[] Call(string call, params object?[] args) =>
        _lua.Load("local a, b, c, d, e, f, g, h = ...; return " + call).Call(args)!.Select(v => (float)Convert.ToDouble(v)).ToArray();

    /// <summary>
    /// The lengths are compared first, so a function that returns too few or too many numbers fails
    /// instead of being compared in part.
    /// </summary>
    private static void Near(float[] expected, float[] actual, float tolerance = 1e-4f)
    {
        Assert.Equal(expected.Length, actual.Length);
        for (int i = 0; i < expected.Length; i++)
            Assert.True(MathF.Abs(expected[i] - actual[i]) <= tolerance, "expected " + string.Join(", ", expected) + ", got " + string.Join(", ", actual));
    }

    /// <summary>
    /// The threshold applies to the length, not to single parts: 0.000005 in both x and y has a
    /// length of about 0.000007, which is below 0.00001 and gives zero.
    /// </summary>
    [Theory]
    [InlineData(3f, 4f, 0f, 0.6f, 0.8f, 0f)]
    [InlineData(0f, 0f, -2f, 0f, 0f, -1f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(0.00001f, 0f, 0f, 0f, 0f, 0f)]        // at the threshold: zero
    [InlineData(0.000005f, 0.000005f, 0f, 0f, 0f, 0f)]
    [InlineData(0.00002f, 0f, 0f, 1f, 0f, 0f)]        // just above: a unit vector
    public void NormalizeGivesLengthOneOrZeroAtTheThreshold(float x, float y, float z, float ex, float ey, float ez)
    {
        float[] n = Call("V.Normalize(a, b, c)", x, y, z);

        Near([ex, ey, ez], n);
        // Measured with the facade's own magnitude, so the two functions must agree with each
        // other as well as with the row.
        float length = Call("V.GetMagnitude(a, b, c)", n[0], n[1], n[2])[0];
        Assert.True(length == 0f || MathF.Abs(length - 1f) < 1e-5f, "length " + length);
    }

    /// <summary>
    /// Shortening keeps the direction: (-6, 0, 8) has length 10, so a limit of 5 halves it to (-3,
    /// 0, 4). A limit of 0 leaves the zero vector.
    /// </summary>
    [Theory]
    [InlineData(3f, 4f, 0f, 1f, 0.6f, 0.8f, 0f)]
    [InlineData(3f, 4f, 0f, 5f, 3f, 4f, 0f)]           // exactly as long: unchanged
    [InlineData(0.1f, 0.2f, 0.3f, 10f, 0.1f, 0.2f, 0.3f)]
    [InlineData(-6f, 0f, 8f, 5f, -3f, 0f, 4f)]
    [InlineData(1f, 2f, 2f, 0f, 0f, 0f, 0f)]
    public void ClampMagnitudeShortensLongVectorsAndNeverLengthens(float x, float y, float z, float mag, float ex, float ey, float ez)
    {
        float[] c = Call("V.ClampMagnitude(a, b, c, d)", x, y, z, mag);

        Near([ex, ey, ez], c);
        Assert.True(new Vector3(c[0], c[1], c[2]).Length() <= Math.Max(mag, 0f) + 1e-5f);
        Assert.True(new Vector3(c[0], c[1], c[2]).Length() <= new Vector3(x, y, z).Length() + 1e-5f);
        // The same in each row: 1*4 + 2*2 + 3*1 = 11.
        Assert.Equal(11f, Call("V.Dot(a, b, c, d, e, f)", 1f, 2f, 3f, 4f, 2f, 1f)[0]);
    }

    /// <summary>
    /// Two different triples of angles can describe one rotation, and only one of them can come
    /// back. The rows therefore keep x within 0 to 90 or 270 to 360; a new row with x between those
    /// would need other expected angles.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, 60f)]
    [InlineData(10f, 350f, 200f)]
    [InlineData(300f, 120f, 5f)]
    [InlineData(89f, 10f, 20f)]
    [InlineData(271f, 0f, 359f)]
    public void EulerAnglesComeBackFromTheirRotationInTheCanonicalRange(float x, float y, float z)
    {
        float[] q = Call("Q.EulerAngleToQua(a, b, c)", x, y, z);
        Quaternion engine = Euler.ToQuaternion(x, y, z);

        Near([engine.X, engine.Y, engine.Z, engine.W], q);
        float[] e = Call("Q.GetEulerAngles(a, b, c, d)", q[0], q[1], q[2], q[3]);
        // Wider than the default tolerance because the angles are in degrees, and near x = 89 or
        // 271 a small rounding error in the quaternion moves them noticeably.
        Near([x, y, z], e, 0.02f);
        Assert.All(e, a => Assert.InRange(a, 0f, 360f));
    }

    [Theory]
    [InlineData(0f, 90f, 0f, 0f, 0f, 1f, 1f, 0f, 0f)]   // +y turns forward to right
    [InlineData(90f, 0f, 0f, 0f, 0f, 1f, 0f, -1f, 0f)]  // +x tilts forward down
    [InlineData(0f, 0f, 90f, 1f, 0f, 0f, 0f, 1f, 0f)]   // +z turns right up
    [InlineData(33f, 71f, 12f, 2f, -3f, 5f, float.NaN, 0f, 0f)]
    public void MulV3TurnsAVectorAndKeepsItsLength(float ex, float ey, float ez, float vx, float vy, float vz, float rx, float ry, float rz)
    {
        Quaternion q = Euler.ToQuaternion(ex, ey, ez);

        float[] r = Call("Q.MulV3(a, b, c, d, e, f, g)", q.X, q.Y, q.Z, q.W, vx, vy, vz);

        // NaN in rx marks a row with no vector worked out by hand; for it only the length is
        // checked.
        if (!float.IsNaN(rx)) Near([rx, ry, rz], r);
        Assert.Equal(new Vector3(vx, vy, vz).Length(), new Vector3(r[0], r[1], r[2]).Length(), 4);
    }

    [Fact]
    public void MulQuaIsTheEnginesProductAndNotCommutative()
    {
        Quaternion a = Euler.ToQuaternion(90, 0, 0), b = Euler.ToQuaternion(0, 90, 0);

        float[] ab = Call("Q.MulQua(a, b, c, d, e, f, g, h)", a.X, a.Y, a.Z, a.W, b.X, b.Y, b.Z, b.W);
        float[] ba = Call("Q.MulQua(a, b, c, d, e, f, g, h)", b.X, b.Y, b.Z, b.W, a.X, a.Y, a.Z, a.W);

        Quaternion product = a * b;
        Near([product.X, product.Y, product.Z, product.W], ab);
        // The w parts of a * b and b * a are equal for any two quaternions, so only x, y and z can
        // show the order. Here z is 0.5 one way and -0.5 the other, a difference of 1.
        Assert.True(Math.Abs(ab[0] - ba[0]) + Math.Abs(ab[1] - ba[1]) + Math.Abs(ab[2] - ba[2]) > 0.1f);
        // a * b is b first: forward turned right by b, then tilted by a about x leaves it at right.
        Near([1f, 0f, 0f], Call("Q.MulV3(a, b, c, d, 0, 0, 1)", ab[0], ab[1], ab[2], ab[3]));
    }

    [Fact]
    public void DirectionsThroughATransformIgnoreItsTranslation()
    {
        var plain = new SceneObject("plain");
        plain.Transform.Position = new Vector3(5, 0, 0);
        var turned = new SceneObject("turned");
        turned.Transform.Position = new Vector3(1, 2, 3);
        turned.Transform.Rotation = Euler.ToQuaternion(0, 90, 0);
        turned.Transform.LocalScale = new Vector3(2, 2, 2);
        // One id is looked up from C# and the other through Lua, so both ways in must lead to a
        // usable transform id.
        int plainId = CompontProcessor<Transform>.GetFromGO(RegistryHelpers.GoId(plain));
        int turnedId = Convert.ToInt32(_lua.Load("return Ostmere.TransformProcessor.GetFromGO(...)").Call(RegistryHelpers.GoId(turned))![0]);

        Near([1f, 2f, 3f], Call("Ostmere.TransformProcessor.LocalToWorldMulVector(a, 1, 2, 3)", plainId));
        Near([1f, 2f, 3f], Call("Ostmere.TransformProcessor.WorldToLocalMulVector(a, 1, 2, 3)", plainId));
        // Forward (0, 0, 1) is scaled to 2 and turned to the right, giving (2, 0, 0). The way back
        // turns (1, 0, 0) to forward and divides by 2, giving 0.5. The position (1, 2, 3) appears
        // in neither result.
        Near([2f, 0f, 0f], Call("Ostmere.TransformProcessor.LocalToWorldMulVector(a, 0, 0, 1)", turnedId));
        Near([0f, 0f, 0.5f], Call("Ostmere.TransformProcessor.WorldToLocalMulVector(a, 1, 0, 0)", turnedId));
        // An id that stands for no transform answers the zero vector instead of raising an error.
        Near([0f, 0f, 0f], Call("Ostmere.TransformProcessor.LocalToWorldMulVector(a, 1, 2, 3)", -424242));
    }

    [Fact]
    public void RectanglesTakeAnchoredPositionsAndRebuildNow()
    {
        var panel = new SceneObject("panel");
        var rect = panel.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(200, 100);
        var group = panel.AddComponent<HorizontalLayoutGroup>();
        var cell = new SceneObject("cell");
        var cellRect = cell.AddComponent<RectTransform>();
        cell.AddComponent<LayoutElement>().PreferredWidth = 50;
        cell.Transform.SetParent(panel.Transform, keepWorldPlacement: false);
        int id = CompontProcessor<RectTransform>.GetFromGO(RegistryHelpers.GoId(panel));
        // Read before the rebuild, because the test can only tell that the layout ran by the cell
        // having moved.
        Vector2 before = cellRect.AnchoredPosition;

        _lua.Load("local a = ...; Ostmere.RectTransformProcessor.SetAnchoredPosition(a, 7, 8); Ostmere.RectTransformProcessor.ForceRebuildLayoutImmediate(a)").Call(id);

        Assert.Equal(new Vector2(7, 8), rect.AnchoredPosition);
        // Laid out at once, without waiting for the next layout pass.
        Assert.NotEqual(before, cellRect.AnchoredPosition);
        // Keeps the layout group reachable up to this point, although nothing reads the variable.
        GC.KeepAlive(group);
    }
}
