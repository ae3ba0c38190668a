using System.Numerics;

namespace Engine.Values;

/// <summary>
/// Euler angles in degrees: a rotation of z degrees about the Z axis, then x about X, then y about Y
/// (all axes of the parent space). With System.Numerics' Hamilton product, where q1 * q2 applies q2
/// first, that is Y * X * Z. Positive angles follow the left-handed, Y-up, Z-forward world: +y turns
/// forward (0,0,1) towards right (1,0,0), +x tilts forward down, +z turns right up.
/// </summary>
public static class Euler
{
    public static Quaternion ToQuaternion(Vector3 degrees) => ToQuaternion(degrees.X, degrees.Y, degrees.Z);

    public static Quaternion ToQuaternion(float x, float y, float z)
    {
        Quaternion qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * EngineMath.DegToRad);
        Quaternion qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * EngineMath.DegToRad);
        Quaternion qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * EngineMath.DegToRad);
        return Quaternion.Normalize(qy * qx * qz);
    }

    /// <summary>
    /// The angles of a rotation, each wrapped into [0, 360). At x = ±90 degrees (gimbal lock) z is
    /// reported as 0 and the whole turn about the vertical goes into y.
    /// </summary>
    public static Vector3 FromQuaternion(Quaternion q)
    {
        float lengthSq = q.LengthSquared();
        if (lengthSq < 1e-20f || float.IsNaN(lengthSq)) return Vector3.Zero;
        q = Quaternion.Normalize(q);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;

        // Entries of the column-vector rotation matrix R = Ry * Rx * Rz that the angles come from.
        float r12 = 2f * (y * z - w * x);
        float sinX = EngineMath.Clamp(-r12, -1f, 1f);
        float ax, ay, az;
        if (MathF.Abs(sinX) < 0.99999f)
        {
            float r02 = 2f * (x * z + w * y);
            float r22 = 1f - 2f * (x * x + y * y);
            float r10 = 2f * (x * y + w * z);
            float r11 = 1f - 2f * (x * x + z * z);
            ax = MathF.Asin(sinX);
            ay = MathF.Atan2(r02, r22);
            az = MathF.Atan2(r10, r11);
        }
        else
        {
            float r01 = 2f * (x * y - w * z);
            float r00 = 1f - 2f * (y * y + z * z);
            ax = sinX > 0 ? MathF.PI / 2f : -MathF.PI / 2f;
            ay = MathF.Atan2(MathF.Sign(sinX) * r01, r00);
            az = 0f;
        }
        return new Vector3(
            EngineMath.WrapDegrees(ax * EngineMath.RadToDeg),
            EngineMath.WrapDegrees(ay * EngineMath.RadToDeg),
            EngineMath.WrapDegrees(az * EngineMath.RadToDeg));
    }
}
