using System.Numerics;
using Engine;

namespace Ostmere;

/// <summary>Vector arithmetic on plain numbers, so scripts need no engine values: results come back as further results.</summary>
public static class Vector3Processor
{
    /// <summary>Lengths at or below this normalise to (0, 0, 0).</summary>
    public const float NormalizeEpsilon = 0.00001f;

    /// <summary>The vector shortened to length mag when it is longer, else unchanged.</summary>
    public static void ClampMagnitude(float x, float y, float z, float mag, out float ox, out float oy, out float oz)
    {
        var v = new Vector3(x, y, z);
        float lengthSq = v.LengthSquared();
        if (lengthSq > mag * mag) v *= mag / MathF.Sqrt(lengthSq);
        Split(v, out ox, out oy, out oz);
    }

    public static float Dot(float xa, float ya, float za, float xb, float yb, float zb) => Vector3.Dot(new Vector3(xa, ya, za), new Vector3(xb, yb, zb));

    /// <summary>The vector divided by its length; (0, 0, 0) when the length is <see cref="NormalizeEpsilon"/> or less.</summary>
    public static void Normalize(float x, float y, float z, out float ox, out float oy, out float oz)
    {
        var v = new Vector3(x, y, z);
        float length = v.Length();
        Split(length > NormalizeEpsilon ? v / length : Vector3.Zero, out ox, out oy, out oz);
    }

    public static float GetMagnitude(float x, float y, float z) => new Vector3(x, y, z).Length();

    internal static void Split(Vector3 v, out float x, out float y, out float z)
    {
        x = v.X;
        y = v.Y;
        z = v.Z;
    }
}

/// <summary>
/// Rotation arithmetic on plain numbers: quaternions as x, y, z, w and angles in degrees, in the
/// engine's Euler convention (<see cref="Euler"/>): a rotation of z about Z, then x about X, then y
/// about Y, all about the parent's axes; in the quaternion product, where a * b applies b first, that
/// is Y * X * Z. Angles read back from a rotation are each wrapped into [0, 360).
/// </summary>
public static class QuaternionProcessor
{
    /// <summary>The rotation's Euler angles, each in [0, 360).</summary>
    public static void GetEulerAngles(float x, float y, float z, float w, out float ex, out float ey, out float ez) =>
        Vector3Processor.Split(Euler.FromQuaternion(new Quaternion(x, y, z, w)), out ex, out ey, out ez);

    /// <summary>The rotation of the Euler angles.</summary>
    public static void EulerAngleToQua(float x, float y, float z, out float qx, out float qy, out float qz, out float qw) =>
        Split(Euler.ToQuaternion(x, y, z), out qx, out qy, out qz, out qw);

    /// <summary>The vector turned by the rotation.</summary>
    public static void MulV3(float qx, float qy, float qz, float qw, float v3x, float v3y, float v3z, out float ox, out float oy, out float oz) =>
        Vector3Processor.Split(Vector3.Transform(new Vector3(v3x, v3y, v3z), new Quaternion(qx, qy, qz, qw)), out ox, out oy, out oz);

    /// <summary>The product a * b: the rotation b followed by a.</summary>
    public static void MulQua(float ax, float ay, float az, float aw, float bx, float by, float bz, float bw,
        out float ox, out float oy, out float oz, out float ow) =>
        Split(new Quaternion(ax, ay, az, aw) * new Quaternion(bx, by, bz, bw), out ox, out oy, out oz, out ow);

    private static void Split(Quaternion q, out float x, out float y, out float z, out float w)
    {
        x = q.X;
        y = q.Y;
        z = q.Z;
        w = q.W;
    }
}
