using System.Numerics;
using Engine.Objects;
using Engine.Values;

namespace Engine.Physics;

/// <summary>
/// The base of the 3D colliders: its <see cref="Behaviour.Enabled"/> flag decides whether casts and the
/// physics step see it. A trigger is hit by casts and reports overlaps but pushes nothing.
/// </summary>
public abstract class Collider : Behaviour
{
    private Bounds _bounds;
    private bool _shapeChanged = true;

    /// <summary>Position in <see cref="Physics"/>' live list, -1 when not live.</summary>
    internal int LiveIndex { get; set; } = -1;

    /// <summary>A serial number given as it goes live, for keys of contact pairs.</summary>
    internal int Serial { get; set; }

    /// <summary>Waiting for the end-of-frame destruction: out of casts and steps already.</summary>
    internal bool Doomed { get; set; }

    /// <summary>Overlaps report trigger events and are not pushed apart.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>The world axis-aligned box around the collider as it stands.</summary>
    public Bounds Bounds
    {
        get
        {
            Refresh();
            return _bounds;
        }
    }

    /// <summary>The body on this collider's object or its nearest parent's, if any.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            for (Transform? t = Transform; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<Rigidbody>() is { } body) return body;
            return null;
        }
    }

    /// <summary>Live for casts and steps: enabled, on an active object, not destroyed or dying.</summary>
    internal bool Live => LiveIndex >= 0 && IsActiveAndEnabled;

    /// <summary>The cached world box, refreshed only when the transform or the shape changed.</summary>
    internal ref readonly Bounds CachedBounds
    {
        get
        {
            Refresh();
            return ref _bounds;
        }
    }

    internal void ShapeChanged() => _shapeChanged = true;

    /// <summary>The last cast that looked at it, so a cast tests it once however many cells it spans.</summary>
    internal int CastStamp { get; set; }

    private void Refresh() => RefreshBounds();

    /// <summary>Refreshes the cached box if the transform moved or the shape changed; true when it changed.</summary>
    internal bool RefreshBounds()
    {
        bool moved = Transform.TakePlacementMoved();
        if (!moved && !_shapeChanged) return false;
        _shapeChanged = false;
        Bounds before = _bounds;
        _bounds = WorldBounds();
        return _bounds != before;
    }

    private protected abstract Bounds WorldBounds();

    /// <summary>The ray (radius 0) or moving sphere against this collider: distance the centre went, contact point and normal.</summary>
    internal abstract bool SweepSphere(in Ray ray, float radius, out float distance, out Vector3 point, out Vector3 normal);

    protected override void OnEnabled() => Physics.Add(this);

    protected override void OnDisabled() => Physics.Remove(this);
}

/// <summary>
/// A box that casts and bodies hit: <see cref="Center"/> and <see cref="Size"/> in its object's local
/// space, so it turns, scales and moves with the object. Only enabled colliders on objects active in
/// the hierarchy are hit.
/// </summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = value;
            ShapeChanged();
        }
    }

    private protected override Bounds WorldBounds() => new Bounds(Center, Size).Transformed(Transform.LocalToWorld);

    /// <summary>
    /// The box as it lies in the world: centre, unit axes and half sizes along them (the scale of each
    /// local axis; a shearing hierarchy is taken as if it did not shear).
    /// </summary>
    internal OrientedBox World()
    {
        Matrix4x4 m = Transform.LocalToWorld;
        var ax = new Vector3(m.M11, m.M12, m.M13);
        var ay = new Vector3(m.M21, m.M22, m.M23);
        var az = new Vector3(m.M31, m.M32, m.M33);
        Vector3 half = Vector3.Abs(Size) * 0.5f;
        float lx = ax.Length(), ly = ay.Length(), lz = az.Length();
        return new OrientedBox(
            Vector3.Transform(Center, m),
            lx > 0f ? ax / lx : Vector3.UnitX,
            ly > 0f ? ay / ly : Vector3.UnitY,
            lz > 0f ? az / lz : Vector3.UnitZ,
            new Vector3(half.X * lx, half.Y * ly, half.Z * lz));
    }

    internal override bool SweepSphere(in Ray ray, float radius, out float distance, out Vector3 point, out Vector3 normal)
    {
        if (radius <= 0f)
        {
            bool hit = Cast(ray, out distance, out normal);
            point = hit ? ray.GetPoint(distance) : default;
            return hit;
        }
        return World().SweepSphere(ray, radius, out distance, out point, out normal);
    }

    /// <summary>
    /// The ray against the box as it lies in the world: the ray is taken into local space, where the
    /// box is axis-aligned, so rotation and non-uniform scale are exact. Distance, point and normal are
    /// in world space.
    /// </summary>
    internal bool Cast(in Ray ray, out float distance, out Vector3 normal)
    {
        Matrix4x4 toLocal = Transform.WorldToLocal;
        // The map is affine, so a point at world distance t along the ray is at parameter t along the
        // local ray whose direction is the world direction carried into local space unnormalised.
        Vector3 origin = Vector3.Transform(ray.Origin, toLocal);
        Vector3 direction = Vector3.TransformNormal(ray.Direction, toLocal);
        Vector3 half = Vector3.Abs(Size) * 0.5f;
        if (!BoxCast.Intersect(origin, direction, Center - half, Center + half, out distance, out int axis, out float side))
        {
            normal = default;
            return false;
        }
        if (axis < 0)
        {
            // Starting inside: the ray meets the box where it stands, facing back along the ray.
            normal = -ray.Direction;
            return true;
        }
        // A local face normal goes to world space through the inverse transpose: the axis's column of
        // the world-to-local matrix.
        Vector3 n = axis switch
        {
            0 => new Vector3(toLocal.M11, toLocal.M21, toLocal.M31),
            1 => new Vector3(toLocal.M12, toLocal.M22, toLocal.M32),
            _ => new Vector3(toLocal.M13, toLocal.M23, toLocal.M33),
        } * side;
        float length = n.Length();
        normal = length > 0f ? n / length : -ray.Direction;
        return true;
    }
}

/// <summary>
/// A sphere that casts and bodies hit: <see cref="Center"/> in its object's local space and
/// <see cref="Radius"/> times the largest absolute axis scale of the object in the world.
/// </summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeChanged();
        }
    }

    /// <summary>The sphere's world centre and radius.</summary>
    internal (Vector3 Center, float Radius) World()
    {
        Vector3 s = Vector3.Abs(Transform.LossyScale);
        return (Transform.TransformPoint(Center), MathF.Abs(Radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
    }

    private protected override Bounds WorldBounds()
    {
        var (c, r) = World();
        return new Bounds(c, new Vector3(2f * r));
    }

    internal override bool SweepSphere(in Ray ray, float radius, out float distance, out Vector3 point, out Vector3 normal)
    {
        var (c, r) = World();
        float total = r + MathF.Max(0f, radius);
        Vector3 d = Vector3.Normalize(ray.Direction);
        Vector3 oc = ray.Origin - c;
        float b = Vector3.Dot(oc, d);
        float cc = Vector3.Dot(oc, oc) - total * total;
        if (cc <= 0f)
        {
            // Starting in touch: a hit at 0, facing back along the ray.
            distance = 0f;
            float l = oc.Length();
            normal = l > 0f ? oc / l : -d;
            point = l > r ? c + normal * r : ray.Origin;
            return true;
        }
        float disc = b * b - cc;
        if (b > 0f || disc < 0f)
        {
            distance = 0f;
            point = normal = default;
            return false;
        }
        distance = -b - MathF.Sqrt(disc);
        Vector3 at = ray.Origin + d * distance;
        normal = Vector3.Normalize(at - c);
        point = c + normal * r;
        return true;
    }
}
