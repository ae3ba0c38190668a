using System.Numerics;
using Engine;

namespace Ostmere;

/// <summary>
/// One attitude of the gyroscope. Two readings are "equal" for idle detection when the device still
/// lies flat enough and the attitude has barely moved: <see cref="Equals(GyroData)"/> is called on the
/// stored reading with the current one.
/// </summary>
/// <remarks>
/// The comparison has tolerances, so it is neither transitive nor symmetric and no hash code can agree
/// with it; the hash code is one constant. Do not key collections by these readings. A value type, so
/// a check every frame allocates nothing.
/// </remarks>
public readonly record struct GyroData(Quaternion attitude)
{
    /// <summary>The gyroscope's current attitude.</summary>
    public static GyroData Get() => new(Gyroscope.Attitude);

    /// <summary>
    /// True when the current reading's y component is within <see cref="StandstillCheck.ATTITUDE_Y"/> and
    /// the sum of its four components differs from this reading's by less than
    /// <see cref="StandstillCheck.MODIFY_THRESHOLD"/>.
    /// </summary>
    public bool Equals(GyroData current) =>
        MathF.Abs(current.attitude.Y) < StandstillCheck.ATTITUDE_Y
        && MathF.Abs(Sum(current.attitude) - Sum(attitude)) < StandstillCheck.MODIFY_THRESHOLD;

    public override int GetHashCode() => 0;

    private static float Sum(Quaternion q) => q.X + q.Y + q.Z + q.W;
}
