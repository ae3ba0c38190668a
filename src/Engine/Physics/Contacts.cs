/*
 * Turns a pair of colliders into a world-space contact for the physics step. Test picks a routine
 * by the two shapes, and each routine fills in the point, the normal and a signed depth. A true
 * result means only that the shape pair is handled, not that the shapes touch: the step itself
 * drops pairs whose depth is below -ContactOffset and pushes apart only those above zero. No state
 * is kept between calls.
 */
using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// The narrow phase of the step: how far two colliders overlap (negative: how far apart they are),
/// along which world normal (pointing towards the first), and a contact point. Sphere–sphere,
/// sphere–box and box–box (separating axes).
/// </summary>
internal static class Contacts
{
    public static bool Test(Collider a, Collider b, out Vector3 point, out Vector3 normal, out float depth)
    {
        switch (a, b)
        {
            case (SphereCollider sa, SphereCollider sb):
                return SphereSphere(sa.World(), sb.World(), out point, out normal, out depth);
            case (SphereCollider sa, BoxCollider bb):
                return SphereBox(sa.World(), bb.World(), out point, out normal, out depth);
            case (BoxCollider ba, SphereCollider sb):
                bool hit = SphereBox(sb.World(), ba.World(), out point, out normal, out depth);
                // SphereBox points its normal towards the sphere, which is b here, so it is
                // flipped to point towards a.
                normal = -normal;
                return hit;
            case (BoxCollider ba, BoxCollider bb):
                return BoxBox(ba.World(), bb.World(), out point, out normal, out depth);
            default:
                point = normal = default;
                depth = 0f;
                return false;
        }
    }

    private static bool SphereSphere((Vector3 Center, float Radius) a, (Vector3 Center, float Radius) b,
        out Vector3 point, out Vector3 normal, out float depth)
    {
        Vector3 d = a.Center - b.Center;
        float distance = d.Length();
        // With coinciding centres there is no direction to divide out, so up is used and the
        // normal stays unit length.
        normal = distance > 0f ? d / distance : Vector3.UnitY;
        depth = a.Radius + b.Radius - distance;
        point = b.Center + normal * b.Radius;
        return true;
    }

    // Normal towards the sphere.
    private static bool SphereBox((Vector3 Center, float Radius) s, in OrientedBox box,
        out Vector3 point, out Vector3 normal, out float depth)
    {
        Vector3 local = box.ToLocal(s.Center);
        Vector3 h = box.Half;
        Vector3 clamped = Vector3.Clamp(local, -h, h);
        Vector3 away = local - clamped;
        float distance = away.Length();
        if (distance > 0f)
        {
            normal = box.DirectionToWorld(away / distance);
            depth = s.Radius - distance;
            point = box.ToWorld(clamped);
            return true;
        }
        // The centre is inside: out through the nearest face.
        int axis = 0;
        float least = float.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            // Distance from the centre to the nearer face on this axis. With half sizes of 1,
            // local (0.8, 0, 0) and radius 0.5, the gaps are 0.2, 1 and 1, so the sphere leaves
            // through +X with depth 0.7.
            float gap = h[i] - MathF.Abs(local[i]);
            if (gap < least)
            {
                least = gap;
                axis = i;
            }
        }
        float side = local[axis] >= 0f ? 1f : -1f;
        normal = box.Axis(axis) * side;
        depth = s.Radius + least;
        Vector3 face = local;
        face[axis] = h[axis] * side;
        point = box.ToWorld(face);
        return true;
    }

    private static bool BoxBox(in OrientedBox a, in OrientedBox b, out Vector3 point, out Vector3 normal, out float depth)
    {
        Vector3 between = a.Center - b.Center;
        depth = float.PositiveInfinity;
        normal = Vector3.UnitY;
        // Axes 0–2 are a's faces, 3–5 b's faces, and 6–14 the edge cross products; n = 10 crosses
        // a's axis 1 with b's axis 1.
        for (int n = 0; n < 15; n++)
        {
            Vector3 axis;
            if (n < 3) axis = a.Axis(n);
            else if (n < 6) axis = b.Axis(n - 3);
            else axis = Vector3.Cross(a.Axis((n - 6) / 3), b.Axis((n - 6) % 3));
            float length = axis.Length();
            if (length < 1e-6f) continue; // parallel edges: the face axes cover it
            axis /= length;
            float overlap = Reach(a, axis) + Reach(b, axis) - MathF.Abs(Vector3.Dot(between, axis));
            // The smallest overlap wins, and a negative one means a gap. The strict comparison
            // lets the earlier axis keep a tie.
            if (overlap < depth)
            {
                depth = overlap;
                normal = Vector3.Dot(between, axis) >= 0f ? axis : -axis;
            }
        }
        // The point of B deepest towards A, brought onto A.
        Vector3 support = b.Center;
        for (int i = 0; i < 3; i++)
        {
            Vector3 ax = b.Axis(i);
            support += ax * (Vector3.Dot(ax, normal) >= 0f ? b.Half[i] : -b.Half[i]);
        }
        point = a.Closest(support);
        return true;
    }

    /// <summary>
    /// Half the length of the box's shadow on the axis, which must be unit length for overlaps to
    /// compare.
    /// </summary>
    private static float Reach(in OrientedBox box, Vector3 axis) =>
        box.Half.X * MathF.Abs(Vector3.Dot(box.AxisX, axis)) +
        box.Half.Y * MathF.Abs(Vector3.Dot(box.AxisY, axis)) +
        box.Half.Z * MathF.Abs(Vector3.Dot(box.AxisZ, axis));
}
