using System.Numerics;
using Engine.Values;

namespace Engine.Physics;

/// <summary>A box in the world: centre, three unit axes and the half sizes along them.</summary>
internal readonly struct OrientedBox
{
    public readonly Vector3 Center;
    public readonly Vector3 AxisX;
    public readonly Vector3 AxisY;
    public readonly Vector3 AxisZ;
    public readonly Vector3 Half;

    public OrientedBox(Vector3 center, Vector3 axisX, Vector3 axisY, Vector3 axisZ, Vector3 half)
    {
        Center = center;
        AxisX = axisX;
        AxisY = axisY;
        AxisZ = axisZ;
        Half = half;
    }

    public Vector3 Axis(int i) => i == 0 ? AxisX : i == 1 ? AxisY : AxisZ;

    public Vector3 ToLocal(Vector3 world)
    {
        Vector3 d = world - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    public Vector3 DirectionToLocal(Vector3 d) => new(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));

    public Vector3 ToWorld(Vector3 local) => Center + AxisX * local.X + AxisY * local.Y + AxisZ * local.Z;

    public Vector3 DirectionToWorld(Vector3 d) => AxisX * d.X + AxisY * d.Y + AxisZ * d.Z;

    /// <summary>The point of the box nearest to a world point (the point itself when inside).</summary>
    public Vector3 Closest(Vector3 world) => ToWorld(Vector3.Clamp(ToLocal(world), -Half, Half));

    /// <summary>
    /// A sphere of the given radius moving along the ray against the box: exact, as the ray against the
    /// box grown by the radius with rounded edges and corners (three slabs, twelve edge cylinders,
    /// eight corner spheres). A sphere touching the box at the start hits at 0.
    /// </summary>
    public bool SweepSphere(in Ray ray, float radius, out float distance, out Vector3 point, out Vector3 normal)
    {
        Vector3 o = ToLocal(ray.Origin);
        Vector3 d = DirectionToLocal(ray.Direction);
        Vector3 h = Half;
        Vector3 near = Vector3.Clamp(o, -h, h);
        if (Vector3.DistanceSquared(near, o) <= radius * radius)
        {
            distance = 0f;
            point = ToWorld(near);
            Vector3 away = o - near;
            float l = away.Length();
            normal = l > 0f ? DirectionToWorld(away / l) : -ray.Direction;
            return true;
        }
        float best = float.PositiveInfinity;
        // The three slabs: the box grown by the radius along one axis only.
        for (int i = 0; i < 3; i++)
        {
            Vector3 grow = Vector3.Zero;
            grow[i] = radius;
            if (BoxCast.Intersect(o, d, -h - grow, h + grow, out float t, out _, out _) && t < best) best = t;
        }
        // The twelve edges: cylinders along axis k through the corners of the other two axes.
        for (int k = 0; k < 3; k++)
        {
            int i = (k + 1) % 3, j = (k + 2) % 3;
            for (int si = -1; si <= 1; si += 2)
                for (int sj = -1; sj <= 1; sj += 2)
                {
                    float px = o[i] - si * h[i], py = o[j] - sj * h[j];
                    float dx = d[i], dy = d[j];
                    float a = dx * dx + dy * dy;
                    if (a < 1e-12f) continue;
                    float b = px * dx + py * dy;
                    float c = px * px + py * py - radius * radius;
                    float disc = b * b - a * c;
                    if (disc < 0f) continue;
                    float t = (-b - MathF.Sqrt(disc)) / a;
                    if (t < 0f || t >= best) continue;
                    float along = o[k] + d[k] * t;
                    if (along >= -h[k] && along <= h[k]) best = t;
                }
        }
        // The eight corners.
        for (int corner = 0; corner < 8; corner++)
        {
            var v = new Vector3((corner & 1) != 0 ? h.X : -h.X, (corner & 2) != 0 ? h.Y : -h.Y, (corner & 4) != 0 ? h.Z : -h.Z);
            Vector3 oc = o - v;
            float b = Vector3.Dot(oc, d);
            float c = Vector3.Dot(oc, oc) - radius * radius;
            float disc = b * b - c;
            if (b > 0f || disc < 0f) continue;
            float t = -b - MathF.Sqrt(disc);
            if (t >= 0f && t < best) best = t;
        }
        if (float.IsPositiveInfinity(best))
        {
            distance = 0f;
            point = normal = default;
            return false;
        }
        distance = best;
        Vector3 at = o + d * best;
        Vector3 touch = Vector3.Clamp(at, -h, h);
        Vector3 n = at - touch;
        float length = n.Length();
        point = ToWorld(touch);
        normal = length > 0f ? DirectionToWorld(n / length) : -ray.Direction;
        return true;
    }
}
