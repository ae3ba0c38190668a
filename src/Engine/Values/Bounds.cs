using System.Numerics;
using Engine.Objects;

namespace Engine.Values;

/// <summary>An axis-aligned box: its centre and its full size.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        Size = size;
    }

    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; }

    /// <summary>Half the size.</summary>
    public Vector3 Extents
    {
        readonly get => Size * 0.5f;
        set => Size = value * 2f;
    }

    public readonly Vector3 Min => Center - Extents;

    public readonly Vector3 Max => Center + Extents;

    /// <summary>Makes the box span from min to max.</summary>
    public void SetMinMax(Vector3 min, Vector3 max)
    {
        Size = max - min;
        Center = min + Size * 0.5f;
    }

    /// <summary>Whether a point lies inside the box or on its surface.</summary>
    public readonly bool Contains(Vector3 point)
    {
        Vector3 min = Min, max = Max;
        return point.X >= min.X && point.X <= max.X
            && point.Y >= min.Y && point.Y <= max.Y
            && point.Z >= min.Z && point.Z <= max.Z;
    }

    /// <summary>Grows the box just enough to hold a point.</summary>
    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(Min, point), Vector3.Max(Max, point));

    /// <summary>Grows the box just enough to hold another box.</summary>
    public void Encapsulate(Bounds bounds) => SetMinMax(Vector3.Min(Min, bounds.Min), Vector3.Max(Max, bounds.Max));

    /// <summary>
    /// Whether the ray meets the box, and the distance along it to where it enters; a ray that starts
    /// inside the box meets it at distance 0. Boxes behind the ray are missed.
    /// </summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        if (BoxCast.Intersect(ray.Origin, ray.Direction, Min, Max, out distance, out _, out _)) return true;
        distance = 0f;
        return false;
    }

    /// <summary>The axis-aligned box around this box carried through a row-vector matrix (p·M).</summary>
    public readonly Bounds Transformed(Matrix4x4 m)
    {
        Vector3 c = Vector3.Transform(Center, m);
        Vector3 e = Extents;
        var extents = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(c, extents * 2f);
    }

    public readonly bool Equals(Bounds other) => Center == other.Center && Size == other.Size;

    public override readonly bool Equals(object? obj) => obj is Bounds other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(Center, Size);

    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);

    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);

    public override readonly string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Center: ({Center.X:F1}, {Center.Y:F1}, {Center.Z:F1}), Extents: ({Extents.X:F1}, {Extents.Y:F1}, {Extents.Z:F1})");
}

/// <summary>The slab test of a ray against an axis-aligned box, shared by bounds and colliders.</summary>
internal static class BoxCast
{
    /// <summary>
    /// Where origin + t·direction first lies in [min, max] for t ≥ 0, with the axis (0..2) and side
    /// (-1 or +1) of the face it enters through; axis -1 when the origin is inside. The direction need
    /// not be unit length: t is in its units.
    /// </summary>
    public static bool Intersect(Vector3 origin, Vector3 direction, Vector3 min, Vector3 max,
        out float distance, out int axis, out float side)
    {
        float enter = 0f, leave = float.PositiveInfinity;
        axis = -1;
        side = 0f;
        distance = 0f;
        for (int i = 0; i < 3; i++)
        {
            float o = origin[i], d = direction[i], lo = min[i], hi = max[i];
            if (MathF.Abs(d) < 1e-12f)
            {
                // Parallel to this pair of faces: inside the slab for ever, or never.
                if (o < lo || o > hi) return false;
                continue;
            }
            float inverse = 1f / d;
            float t0 = (lo - o) * inverse, t1 = (hi - o) * inverse;
            float s = -1f;
            if (t0 > t1)
            {
                (t0, t1) = (t1, t0);
                s = 1f;
            }
            if (t0 > enter)
            {
                enter = t0;
                axis = i;
                side = s;
            }
            if (t1 < leave) leave = t1;
            if (enter > leave) return false;
        }
        distance = enter;
        return true;
    }
}
