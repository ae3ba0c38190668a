using System.Numerics;
using Engine.Objects;
using Engine.Values;

namespace Engine.Physics;

/// <summary>
/// The base of the 2D colliders: shapes in their object's local XY plane, placed in the world XY plane
/// (the object's world Z orders them for point picks). They are hit by <see cref="Physics2D"/>' casts
/// only; there are no 2D bodies or events.
/// </summary>
public abstract class Collider2D : Behaviour
{
    /// <summary>Position in <see cref="Physics2D"/>' live list, -1 when not live.</summary>
    internal int LiveIndex { get; set; } = -1;

    /// <summary>The 2D ray (direction not necessarily unit) against the shape: world distance along it and the world normal.</summary>
    internal abstract bool Cast(Vector2 origin, Vector2 direction, out float distance, out Vector2 normal);

    internal abstract bool Contains(Vector2 point);

    // The object's placement restricted to the world XY plane: world = x·X + y·Y + T.
    private protected void Plane(out Vector2 x, out Vector2 y, out Vector2 t)
    {
        Matrix4x4 m = Transform.LocalToWorld;
        x = new Vector2(m.M11, m.M12);
        y = new Vector2(m.M21, m.M22);
        t = new Vector2(m.M41, m.M42);
    }

    protected override void OnEnabled() => Physics2D.Add(this);

    protected override void OnDisabled() => Physics2D.Remove(this);
}

/// <summary>A rectangle of <see cref="Size"/> around <see cref="Offset"/> in the object's local XY plane.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Offset { get; set; }

    public Vector2 Size { get; set; } = Vector2.One;

    internal override bool Cast(Vector2 origin, Vector2 direction, out float distance, out Vector2 normal)
    {
        distance = 0f;
        normal = default;
        Plane(out Vector2 x, out Vector2 y, out Vector2 t);
        float det = x.X * y.Y - x.Y * y.X;
        if (MathF.Abs(det) < 1e-12f) return false;
        // The inverse of the plane's 2 × 2 map; the map is affine, so distances along the ray carry over.
        Vector2 ToLocal(Vector2 v) => new((v.X * y.Y - v.Y * y.X) / det, (x.X * v.Y - x.Y * v.X) / det);
        Vector2 o = ToLocal(origin - t), d = ToLocal(direction);
        Vector2 half = Vector2.Abs(Size) * 0.5f;
        Vector2 lo = Offset - half, hi = Offset + half;
        // The 3D slab test with a Z slab the ray stays inside.
        if (!BoxCast.Intersect(new Vector3(o, 0f), new Vector3(d, 0f), new Vector3(lo, -1f), new Vector3(hi, 1f), out float enter, out int axis, out float side))
            return false;
        distance = enter;
        if (axis < 0)
        {
            normal = -Vector2.Normalize(direction);
            return true;
        }
        // The local face normal to the world through the inverse transpose (the inverse's rows).
        Vector2 n = axis == 0 ? new Vector2(y.Y, -y.X) / det : new Vector2(-x.Y, x.X) / det;
        normal = Vector2.Normalize(n * side);
        return true;
    }

    internal override bool Contains(Vector2 point) =>
        Cast(point, Vector2.UnitX, out float distance, out _) && distance == 0f;
}

/// <summary>A circle of <see cref="Radius"/> (times the larger of the object's X and Y scales) around <see cref="Offset"/>.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public Vector2 Offset { get; set; }

    public float Radius { get; set; } = 0.5f;

    private (Vector2 Center, float Radius) World()
    {
        Plane(out Vector2 x, out Vector2 y, out Vector2 t);
        return (Offset.X * x + Offset.Y * y + t, MathF.Abs(Radius) * MathF.Max(x.Length(), y.Length()));
    }

    internal override bool Cast(Vector2 origin, Vector2 direction, out float distance, out Vector2 normal)
    {
        var (c, r) = World();
        Vector2 d = Vector2.Normalize(direction);
        Vector2 oc = origin - c;
        float b = Vector2.Dot(oc, d), cc = oc.LengthSquared() - r * r;
        if (cc <= 0f)
        {
            distance = 0f;
            normal = -d;
            return true;
        }
        float disc = b * b - cc;
        if (b > 0f || disc < 0f)
        {
            distance = 0f;
            normal = default;
            return false;
        }
        distance = -b - MathF.Sqrt(disc);
        normal = Vector2.Normalize(origin + d * distance - c);
        return true;
    }

    internal override bool Contains(Vector2 point)
    {
        var (c, r) = World();
        return Vector2.DistanceSquared(point, c) <= r * r;
    }
}

/// <summary>What a 2D cast hit; <see cref="Collider"/> is null when it hit nothing.</summary>
public struct RaycastHit2D
{
    public Collider2D? Collider { get; internal set; }

    public Vector2 Point { get; internal set; }

    /// <summary>The world normal where the ray entered (against the ray when it started inside; zero for a point pick).</summary>
    public Vector2 Normal { get; internal set; }

    public float Distance { get; internal set; }

    /// <summary><see cref="Distance"/> as a part of the cast's length (0 for an infinite length).</summary>
    public float Fraction { get; internal set; }
}

/// <summary>Casts and point picks against the live 2D colliders in the world XY plane.</summary>
public static class Physics2D
{
    private static readonly List<Collider2D> s_colliders = new();

    internal static void Add(Collider2D c)
    {
        if (c.LiveIndex >= 0) return;
        c.LiveIndex = s_colliders.Count;
        s_colliders.Add(c);
    }

    internal static void Remove(Collider2D c)
    {
        int index = c.LiveIndex;
        if (index < 0) return;
        s_colliders.RemoveAt(index);
        for (int i = index; i < s_colliders.Count; i++) s_colliders[i].LiveIndex = i;
        c.LiveIndex = -1;
    }

    /// <summary>
    /// The nearest collider along the ray within distance, among those on layerMask's layers. A zero
    /// direction is a point pick: the collider containing the origin with the smallest world Z, ties
    /// going to the one that went live first.
    /// </summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers)
    {
        if (direction == Vector2.Zero || !float.IsFinite(direction.X) || !float.IsFinite(direction.Y))
        {
            Collider2D? found = OverlapPoint(origin, layerMask);
            return found is null ? default : new RaycastHit2D { Collider = found, Point = origin };
        }
        if (float.IsNaN(distance) || distance < 0f) return default;
        Collider2D? best = null;
        float bestDistance = float.PositiveInfinity;
        Vector2 bestNormal = default;
        for (int i = 0; i < s_colliders.Count; i++)
        {
            Collider2D c = s_colliders[i];
            if ((layerMask & (1 << c.SceneObject.Layer)) == 0 || !c.IsActiveAndEnabled) continue;
            if (!c.Cast(origin, direction, out float d, out Vector2 n) || d > distance || d >= bestDistance) continue;
            best = c;
            bestDistance = d;
            bestNormal = n;
        }
        if (best is null) return default;
        return new RaycastHit2D
        {
            Collider = best,
            Point = origin + Vector2.Normalize(direction) * bestDistance,
            Normal = bestNormal,
            Distance = bestDistance,
            Fraction = float.IsFinite(distance) && distance > 0f ? bestDistance / distance : 0f,
        };
    }

    /// <summary>The collider containing the point with the smallest world Z (ties: the first live), or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = Physics.DefaultRaycastLayers)
    {
        Collider2D? best = null;
        float bestZ = float.PositiveInfinity;
        for (int i = 0; i < s_colliders.Count; i++)
        {
            Collider2D c = s_colliders[i];
            if ((layerMask & (1 << c.SceneObject.Layer)) == 0 || !c.IsActiveAndEnabled) continue;
            float z = c.Transform.Position.Z;
            if (z >= bestZ || !c.Contains(point)) continue;
            best = c;
            bestZ = z;
        }
        return best;
    }

    internal static void ResetForTests()
    {
        foreach (Collider2D c in s_colliders) c.LiveIndex = -1;
        s_colliders.Clear();
    }
}
