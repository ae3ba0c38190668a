using System.Numerics;
using Engine.Objects;
using Engine.Values;

namespace Engine.Physics;

/// <summary>
/// The base of the colliders: its <see cref="Behaviour.Enabled"/> flag decides whether ray casts can
/// hit it.
/// </summary>
public abstract class Collider : Behaviour
{
}

/// <summary>
/// A box that ray casts can hit: <see cref="Center"/> and <see cref="Size"/> in its object's local
/// space, so it turns, scales and moves with the object. Only enabled colliders on objects active in
/// the hierarchy are hit.
/// </summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>The world axis-aligned box around the transformed box.</summary>
    public Bounds Bounds => new Bounds(Center, Size).Transformed(Transform.LocalToWorld);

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

    protected override void OnEnabled() => Physics.Colliders.Add(this);

    protected override void OnDisabled() => Physics.Colliders.Remove(this);
}
