/*
 * Checks 3D raycasts against box colliders: which collider is hit, at what distance, with which
 * normal, and that dead or masked ones are passed over. World builds one shared scene in separate
 * lanes along X, so that a ray along Z meets just the boxes of its lane; the Casts table and the
 * allocation test both use it. The other tests place their own boxes through Box. Colliders can be
 * hit as soon as they are added, without stepping the host.
 */
using System.Numerics;
using Engine.Tests.World;

namespace Engine.Tests.Physics;

using Physics = Engine.Physics.Physics;

public sealed class RaycastTests : IDisposable
{
    private readonly EngineWorld _world = new();

    private static BoxCollider Box(string name, Vector3 position, int layer = 0)
    {
        var so = new SceneObject(name) { Layer = layer };
        so.Transform.LocalPosition = position;
        return so.AddComponent<BoxCollider>();
    }

    /// <summary>
    /// Along x = 0: a disabled collider, an inactive object, "near" and "far". Along x = 5: boxes on
    /// the ignore layer, on layer 8 and on the default layer. At x = 10 a box turned 45° about Y; at
    /// x = 20 one stretched four times along X.
    /// </summary>
    private static void World()
    {
        Box("disabled", new Vector3(0, 0, 1)).Enabled = false;
        Box("inactive", new Vector3(0, 0, 2)).SceneObject.SetActive(false);
        Box("near", new Vector3(0, 0, 5));
        Box("far", new Vector3(0, 0, 10)).Size = new Vector3(2, 2, 2);

        Box("ignored", new Vector3(5, 0, 2), Engine.Physics.Physics.IgnoreRaycastLayer);
        Box("layer8", new Vector3(5, 0, 4), 8);
        Box("back", new Vector3(5, 0, 8));

        BoxCollider turned = Box("turned", new Vector3(10, 0, 5));
        turned.Size = new Vector3(2, 2, 2);
        turned.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);

        BoxCollider stretched = Box("stretched", new Vector3(20, 0, 5));
        stretched.Transform.LocalScale = new Vector3(4, 1, 1);
    }

    /// <summary>
    /// √½, the size of each normal component on a face turned by 45°.
    /// </summary>
    private const float H = 0.70710678f;
    /// <summary>
    /// Has all 32 bits set, so it also includes the ignore layer that the default mask leaves out.
    /// </summary>
    private const int All = -1;

    /// <summary>
    /// Unless changed, a box is one unit wide, so "near" at z = 5 starts at 4.5, and a maximum
    /// distance of exactly 4.5 still hits. The turned box has its corner √2 from its centre; at an
    /// offset of 1.2 the surface lies √2 − 1.2 = 0.214 before z = 5. The point 1.2 away in both X
    /// and Z is inside the axis-aligned bounds, but 1.2 + 1.2 exceeds √2, so it is outside the box.
    /// The slanted ray needs 2.5 units on each axis to reach x = −0.5, hence 2.5 · √2 = 3.5355.
    /// </summary>
    public static TheoryData<string, float[], float[], float, int, string?, float, float[]?> Casts => new()
    {
        // case, origin, direction, max distance, layer mask, expected object, distance, normal
        { "nearest of two; disabled and inactive skipped", [0, 0, 0], [0, 0, 1], float.MaxValue, Engine.Physics.Physics.DefaultRaycastLayers, "near", 4.5f, [0, 0, -1] },
        { "from the other side", [0, 0, 20], [0, 0, -1], float.MaxValue, Engine.Physics.Physics.DefaultRaycastLayers, "far", 9f, [0, 0, 1] },
        { "default mask skips the ignore layer", [5, 0, 0], [0, 0, 1], float.MaxValue, Engine.Physics.Physics.DefaultRaycastLayers, "layer8", 3.5f, [0, 0, -1] },
        { "mask of the default layer only", [5, 0, 0], [0, 0, 1], float.MaxValue, 1, "back", 7.5f, [0, 0, -1] },
        { "mask of the ignore layer", [5, 0, 0], [0, 0, 1], float.MaxValue, 1 << Engine.Physics.Physics.IgnoreRaycastLayer, "ignored", 1.5f, [0, 0, -1] },
        { "empty mask", [5, 0, 0], [0, 0, 1], float.MaxValue, 0, null, 0, null },
        { "cut off short of the box", [0, 0, 0], [0, 0, 1], 4.4f, All, null, 0, null },
        { "cut off at the box", [0, 0, 0], [0, 0, 1], 4.5f, All, "near", 4.5f, [0, 0, -1] },
        { "turned box near its corner", [11.2f, 0, 0], [0, 0, 1], float.MaxValue, All, "turned", 5f - (1.41421356f - 1.2f), [H, 0, -H] },
        { "turned box missed inside its axis-aligned bounds", [11.2f, -10, 6.2f], [0, 1, 0], float.MaxValue, All, null, 0, null },
        { "stretched box within its scale", [21.8f, 0, 0], [0, 0, 1], float.MaxValue, All, "stretched", 4.5f, [0, 0, -1] },
        { "stretched box missed past its scale", [22.2f, 0, 0], [0, 0, 1], float.MaxValue, All, null, 0, null },
        { "stretched box from the side", [30, 0, 5], [-1, 0, 0], float.MaxValue, All, "stretched", 8f, [1, 0, 0] },
        { "slanted ray", [-3, 0, 2.2f], [1, 0, 1], float.MaxValue, All, "near", 3.5355339f, [-1, 0, 0] },
        { "starting inside", [0, 0, 5.2f], [0, 0, 1], float.MaxValue, All, "near", 0f, [0, 0, -1] },
    };

    [Theory]
    [MemberData(nameof(Casts))]
    public void CastsHitTheNearestLiveColliderOfTheMask(
        string name, float[] origin, float[] direction, float maxDistance, int mask, string? expected, float distance, float[]? normal)
    {
        _ = name;
        World();
        var ray = new Ray(new Vector3(origin[0], origin[1], origin[2]), new Vector3(direction[0], direction[1], direction[2]));
        bool hit = Engine.Physics.Physics.Raycast(ray, out RaycastHit result, maxDistance, mask);
        // A row without an expected name is a miss; its distance and normal are placeholders and
        // are not looked at. A row with a name must give a normal, since it is read below without
        // a null check.
        if (expected is null)
        {
            Assert.False(hit, "hit " + result.SceneObject?.Name);
            return;
        }
        Assert.True(hit);
        Assert.Equal(expected, result.SceneObject.Name);
        Assert.Same(result.SceneObject, result.Collider.SceneObject);
        Assert.Same(result.SceneObject.Transform, result.Transform);
        Assert.Equal(distance, result.Distance, 3);
        // The ray normalises its direction, so the distance along it is in world units, also for
        // the slanted row.
        EngineWorld.AssertNear(ray.GetPoint(distance), result.Point, 1e-3f);
        EngineWorld.AssertNear(new Vector3(normal![0], normal[1], normal[2]), result.Normal, 1e-3f);
    }

    [Fact]
    public void AColliderThatGoesLiveAgainIsHitAgain()
    {
        BoxCollider box = Box("box", new Vector3(0, 0, 3));
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        Assert.True(Engine.Physics.Physics.Raycast(ray, out _));
        box.Enabled = false;
        Assert.False(Engine.Physics.Physics.Raycast(ray, out _));
        // A collider is live only when it is enabled and its object is active, so each switch is
        // turned off while the other is on. Re-enabling must put it back among the colliders that
        // casts see.
        box.Enabled = true;
        box.SceneObject.SetActive(false);
        Assert.False(Engine.Physics.Physics.Raycast(ray, out _));
        box.SceneObject.SetActive(true);
        Assert.True(Engine.Physics.Physics.Raycast(ray, out RaycastHit hit));
        Assert.Equal(2.5f, hit.Distance, 4);
        EngineObject.DestroyImmediate(box.SceneObject);
        Assert.False(Engine.Physics.Physics.Raycast(ray, out _));
    }

    [Fact]
    public void ASkewedBoxIsHitOnItsSurfaceWithANormalAcrossTheFace()
    {
        // Rotating under a non-uniformly scaled parent skews the box: its face normals are not the
        // transformed local axes, so this catches a normal taken through the wrong matrix.
        var parent = new SceneObject("parent");
        parent.Transform.LocalScale = new Vector3(3, 1, 1);
        var child = EngineWorld.Child(parent, "child");
        child.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 6);
        child.Transform.LocalPosition = new Vector3(0, 0, 4);
        var box = child.AddComponent<BoxCollider>();
        // An offset centre makes the test catch a cast that ignores it; the local hit point has
        // the centre taken off again below.
        box.Center = new Vector3(0.1f, 0.2f, 0f);

        var directions = new[] { new Vector3(0.3f, 0.1f, 1f), new Vector3(-0.1f, 0.1f, 1f), new Vector3(1f, 0f, 0.05f) };
        var origins = new[] { new Vector3(0, 0, 0), new Vector3(0.5f, 0, 0), new Vector3(-6f, 0.3f, 4f) };
        for (int i = 0; i < directions.Length; i++)
        {
            var ray = new Ray(origins[i], directions[i]);
            Assert.True(Engine.Physics.Physics.Raycast(ray, out RaycastHit hit), "ray " + i);
            // Back in the box's own space the skew is gone and the box is a plain cube from −0.5
            // to 0.5.
            Vector3 local = child.Transform.InverseTransformPoint(hit.Point) - box.Center;
            // On the surface: one coordinate at ±0.5, the others within.
            int face = -1;
            for (int a = 0; a < 3; a++)
            {
                Assert.InRange(MathF.Abs(local[a]), 0f, 0.5f + 1e-4f);
                if (MathF.Abs(MathF.Abs(local[a]) - 0.5f) < 1e-4f) face = a;
            }
            Assert.True(face >= 0, "ray " + i + " hit at local " + local);
            // The normal is perpendicular to both world edges of that face and points against the ray.
            for (int a = 0; a < 3; a++)
            {
                if (a == face) continue;
                // TransformVector applies the parent's stretch as well as the turn, so this is the
                // direction the edge really has in the world. Being square to both edges fixes the
                // normal up to its sign, which the dot product with the ray then settles.
                Vector3 edge = child.Transform.TransformVector(a == 0 ? Vector3.UnitX : a == 1 ? Vector3.UnitY : Vector3.UnitZ);
                Assert.True(MathF.Abs(Vector3.Dot(Vector3.Normalize(edge), hit.Normal)) < 1e-4f, "ray " + i + " normal " + hit.Normal);
            }
            Assert.True(Vector3.Dot(hit.Normal, ray.Direction) < 0f);
            Assert.Equal(1f, hit.Normal.Length(), 4);
        }
    }

    [Fact]
    public void CastsAllocateNothingOnceWarm()
    {
        World();
        // The first three rays each hit a box and the last one, far off, hits nothing. Taken in
        // turn, they give 75 hits in 100 casts and 7,500 in 10,000, which also shows that the
        // measured casts did real work.
        var rays = new[]
        {
            new Ray(Vector3.Zero, Vector3.UnitZ),
            new Ray(new Vector3(11.2f, 0, 0), Vector3.UnitZ),
            new Ray(new Vector3(30, 0, 5), -Vector3.UnitX),
            new Ray(new Vector3(100, 100, 100), Vector3.UnitY),
        };
        // The first casts may set up storage or run code for the first time, so they are made
        // before the counter is read.
        int hits = 0;
        for (int i = 0; i < 100; i++)
            if (Engine.Physics.Physics.Raycast(rays[i % rays.Length], out _)) hits++;

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10_000; i++)
            if (Engine.Physics.Physics.Raycast(rays[i % rays.Length], out _, 50f, Engine.Physics.Physics.DefaultRaycastLayers)) hits++;
        // Read before the assertions, whose own allocations would otherwise be counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(75 + 7500, hits);
    }

    [Fact]
    public void TheColliderBoundsEncloseTheTurnedAndScaledBox()
    {
        // A quarter turn leaves the box aligned with the world axes, so its bounds fit exactly,
        // without the slack that other angles would add. The centre offset (0, 1, 0) turns to (−1,
        // 0, 0) and moves (1, 2, 3) to (0, 2, 3).
        var box = Box("b", new Vector3(1, 2, 3));
        box.Center = new Vector3(0, 1, 0);
        box.Size = new Vector3(2, 2, 2);
        box.Transform.LocalScale = new Vector3(2, 1, 1);
        box.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        Bounds b = box.Bounds;
        // Local X (scaled to 4 wide) turns onto world Y; local Y (centre 1 up) onto world -X.
        EngineWorld.AssertNear(new Vector3(0, 2, 3), b.Center);
        EngineWorld.AssertNear(new Vector3(2, 4, 2), b.Size);
    }

    public void Dispose() => _world.Dispose();
}
