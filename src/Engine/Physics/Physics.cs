using Engine.Objects;
using Engine.Values;

namespace Engine.Physics;

/// <summary>What a ray cast hit. Meaningful only when the cast returned true.</summary>
public struct RaycastHit
{
    public BoxCollider Collider { get; internal set; }

    public SceneObject SceneObject { get; internal set; }

    public Transform Transform { get; internal set; }

    /// <summary>Where the ray met the collider, in world space.</summary>
    public System.Numerics.Vector3 Point { get; internal set; }

    /// <summary>The world normal of the face the ray entered through (against the ray when it started inside).</summary>
    public System.Numerics.Vector3 Normal { get; internal set; }

    /// <summary>World distance from the ray's origin to <see cref="Point"/>.</summary>
    public float Distance { get; internal set; }
}

/// <summary>
/// Ray casts against the live box colliders. Colliders register themselves as they go live, so a
/// cast tests a flat list rather than walking scenes, and allocates nothing.
/// </summary>
public static class Physics
{
    /// <summary>The layer that default casts skip.</summary>
    public const int IgnoreRaycastLayer = 2;

    /// <summary>Every layer but <see cref="IgnoreRaycastLayer"/>.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    /// <summary>The enabled colliders on objects active in the hierarchy, in the order they went live.</summary>
    internal static readonly List<BoxCollider> Colliders = new();

    /// <summary>
    /// The nearest collider the ray meets within maxDistance, among those whose object's layer is in
    /// layerMask. A ray starting inside a collider hits it at distance 0.
    /// </summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.MaxValue, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        BoxCollider? best = null;
        float bestDistance = 0f;
        System.Numerics.Vector3 bestNormal = default;
        var colliders = Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            BoxCollider c = colliders[i];
            if ((layerMask & (1 << c.SceneObject.Layer)) == 0) continue;
            if (!c.Cast(ray, out float distance, out var normal)) continue;
            if (distance > maxDistance || (best is not null && distance >= bestDistance)) continue;
            best = c;
            bestDistance = distance;
            bestNormal = normal;
        }
        if (best is null) return false;
        hit = new RaycastHit
        {
            Collider = best,
            SceneObject = best.SceneObject,
            Transform = best.Transform,
            Point = ray.GetPoint(bestDistance),
            Normal = bestNormal,
            Distance = bestDistance,
        };
        return true;
    }

    internal static void ResetForTests() => Colliders.Clear();
}
