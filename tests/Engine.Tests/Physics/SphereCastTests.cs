/*
 * Checks sphere casts by worked cases and against a slow independent oracle. The table and the
 * small scenes fix exact distances, touch points and normals for faces, edges, corners, scaled
 * shapes, masks and moved colliders. The random test then compares the cast with Walk, which moves
 * a sphere along the ray in small steps and asks Gap how far its centre is from each shape. A
 * reported distance is how far the sphere's centre travels, so it falls short of the touch point
 * by the radius on a head-on hit.
 */
using System.Numerics;
using Engine.Tests.World;

namespace Engine.Tests.Physics;

using Physics = Engine.Physics.Physics;

public sealed class SphereCastTests : IDisposable
{
    private readonly EngineWorld _world = new();

    public void Dispose() => _world.Dispose();

    private static BoxCollider Box(string name, Vector3 at, Quaternion? turn = null, Vector3? scale = null, int layer = 0)
    {
        var so = new SceneObject(name) { Layer = layer };
        so.Transform.Position = at;
        so.Transform.Rotation = turn ?? Quaternion.Identity;
        so.Transform.LocalScale = scale ?? Vector3.One;
        return so.AddComponent<BoxCollider>();
    }

    /// <summary>
    /// The sphere passes the corner 0.3 off in both X and Z, 0.09 + 0.09 = 0.18 squared; with a
    /// radius of 0.5 its centre is then this far above the corner when they touch.
    /// </summary>
    private const float CornerDrop = 0.264575131f; // √(0.25 − 0.18)
    /// <summary>
    /// The centre starts at y = 5 and stops CornerDrop above the box's top at 0.5, after about
    /// 4.235.
    /// </summary>
    private const float Corner = 5f - 0.5f - CornerDrop;

    /// <summary>
    /// In the edge row the centre is 0.3 beside the edge, so it stops √(0.25 − 0.09) = 0.4 above
    /// it, at y = 0.9 after 4.1; the normal is (0.3, 0.4) / 0.5. A sphere that overlaps at the
    /// start reports distance 0: with its centre inside the box the point is the origin itself,
    /// with its centre outside it is the closest point on the surface.
    /// </summary>
    public static TheoryData<string, Vector3, float, float, Vector3, Vector3> Cases() => new()
    {
        // what, origin (cast straight down), radius, then distance, point, normal; a unit box at the origin
        { "face", new Vector3(0.2f, 5, 0.1f), 0.5f, 4f, new Vector3(0.2f, 0.5f, 0.1f), Vector3.UnitY },
        { "edge", new Vector3(0.8f, 5, 0), 0.5f, 4.1f, new Vector3(0.5f, 0.5f, 0), new Vector3(0.6f, 0.8f, 0) },
        { "corner", new Vector3(0.8f, 5, 0.8f), 0.5f, Corner, new Vector3(0.5f, 0.5f, 0.5f), Vector3.Normalize(new Vector3(0.3f, 5f - Corner - 0.5f, 0.3f)) },
        { "radius 0 is a ray", new Vector3(0.4f, 5, 0), 0f, 4.5f, new Vector3(0.4f, 0.5f, 0), Vector3.UnitY },
        { "negative radius is a ray", new Vector3(0.4f, 5, 0), -1f, 4.5f, new Vector3(0.4f, 0.5f, 0), Vector3.UnitY },
        { "inside", new Vector3(0.1f, 0.2f, 0), 0.5f, 0f, new Vector3(0.1f, 0.2f, 0), Vector3.UnitY }, // against the cast
        { "touching at the start", new Vector3(0, 0.8f, 0), 0.5f, 0f, new Vector3(0, 0.5f, 0), Vector3.UnitY },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ASphereMovingDownMeetsTheBoxWhereItFirstTouches(string what, Vector3 origin, float radius, float distance, Vector3 point, Vector3 normal)
    {
        BoxCollider box = Box("box", Vector3.Zero);
        Assert.True(Physics.SphereCast(new Ray(origin, -Vector3.UnitY), radius, out RaycastHit hit), what);
        Assert.Same(box, hit.Collider);
        Assert.Equal(distance, hit.Distance, 3);
        EngineWorld.AssertNear(point, hit.Point, 1e-3f);
        EngineWorld.AssertNear(normal, hit.Normal, 1e-3f);
    }

    [Fact]
    public void TurnedAndScaledBoxesAreExact()
    {
        // A unit box turned 45° about Z shows an edge upwards at √½; one scaled ×3 along X is met at x = 1.4.
        Box("turned", Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4));
        Box("wide", new Vector3(10, 0, 0), scale: new Vector3(3, 1, 1));
        Assert.True(Physics.SphereCast(new Ray(new Vector3(0, 5, 0), -Vector3.UnitY), 0.5f, out RaycastHit hit));
        Assert.Equal(5f - MathF.Sqrt(0.5f) - 0.5f, hit.Distance, 3);
        EngineWorld.AssertNear(new Vector3(0, MathF.Sqrt(0.5f), 0), hit.Point, 1e-3f);
        Assert.True(Physics.SphereCast(new Ray(new Vector3(11.4f, 5, 0), -Vector3.UnitY), 0.5f, out hit));
        Assert.Equal(4f, hit.Distance, 3);
        // The wide box ends at x = 11.5, so at 12.01 the centre passes 0.51 away, just over the
        // radius.
        Assert.False(Physics.SphereCast(new Ray(new Vector3(12.01f, 5, 0), -Vector3.UnitY), 0.5f, out _));
    }

    [Fact]
    public void SpheresTriggersMasksAndLengths()
    {
        var ball = new SceneObject("ball");
        ball.Transform.Position = new Vector3(0, 0, 20);
        // A sphere takes its largest scale in all directions, so the stretch along Y also brings
        // its near side along Z forward to 18.5.
        ball.Transform.LocalScale = new Vector3(1, 3, 1);
        var sphere = ball.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        Box("masked", new Vector3(0, 0, 10), layer: 8);
        Box("far", new Vector3(0, 0, 1000));
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        // The masked box first, then the trigger sphere (radius 0.5 × 3 = 1.5), then the far box with an infinite length.
        Assert.True(Physics.SphereCast(ray, 0.5f, out RaycastHit hit, layerMask: ~0));
        Assert.Equal("masked", hit.SceneObject.Name);
        const int skipEight = ~(1 << 8);
        Assert.True(Physics.SphereCast(ray, 0.5f, out hit, layerMask: skipEight));
        Assert.Same(sphere, hit.Collider);
        Assert.Equal(20f - 1.5f - 0.5f, hit.Distance, 3);
        EngineWorld.AssertNear(new Vector3(0, 0, 18.5f), hit.Point, 1e-3f);
        EngineWorld.AssertNear(-Vector3.UnitZ, hit.Normal, 1e-3f);
        Assert.True(Physics.Raycast(ray, out hit, layerMask: skipEight));
        Assert.Equal(18.5f, hit.Distance, 3);
        // The touch comes at 18, so a length of 17.9 must end before it.
        Assert.False(Physics.SphereCast(ray, 0.5f, out _, 17.9f, skipEight));
        sphere.Enabled = false;
        Assert.True(Physics.SphereCast(ray, 0.5f, out hit, layerMask: skipEight));
        Assert.Equal("far", hit.SceneObject.Name);
        // The far face is at 999.5, less the radius of 0.5. Fewer decimals are compared because
        // floats are coarser at this size.
        Assert.Equal(999f, hit.Distance, 2);
    }

    [Fact]
    public void CastsSeeCollidersWhereTheyStandAfterMoving()
    {
        BoxCollider box = Box("box", Vector3.Zero);
        var ray = new Ray(new Vector3(0, 5, 0), -Vector3.UnitY);
        Assert.True(Physics.SphereCast(ray, 0.25f, out _));
        // No frame is stepped between the changes and the casts, so a cast itself must pick up a
        // new position, a parent's move and a new size.
        box.Transform.Position = new Vector3(3, 0, 0);
        Assert.False(Physics.SphereCast(ray, 0.25f, out _));
        var parent = new SceneObject("parent");
        // Keeping the world placement leaves the box at x = 3, so moving the parent by −3 brings
        // it back under the ray.
        box.Transform.SetParent(parent.Transform, keepWorldPlacement: true);
        parent.Transform.Position = new Vector3(-3, 0, 0);
        Assert.True(Physics.SphereCast(ray, 0.25f, out RaycastHit hit));
        Assert.Equal(4.25f, hit.Distance, 3);
        // The top rises from 0.5 to 1.5, which shortens the distance by 1, from 4.25 to 3.25.
        box.Size = new Vector3(1, 3, 1);
        Assert.True(Physics.SphereCast(ray, 0.25f, out hit));
        Assert.Equal(3.25f, hit.Distance, 3);
    }

    /// <summary>
    /// Random scenes of turned, stretched boxes and scaled spheres against an oracle that walks the sphere
    /// along the ray in small steps, measuring its distance to every collider's shape by closest points.
    /// </summary>
    [Fact]
    public void CastsAgreeWithAWalkedSphereOverRandomScenes()
    {
        // The fixed seed repeats the same scenes on each run. Adding, removing or reordering a
        // draw changes all the values after it, and with them the number of hits checked at the
        // end.
        var random = new Random(71);
        var colliders = new List<Collider>();
        for (int i = 0; i < 24; i++)
        {
            var at = new Vector3(random.NextSingle() * 16 - 8, random.NextSingle() * 16 - 8, random.NextSingle() * 16 - 8);
            var turn = Quaternion.Normalize(new Quaternion(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
            // Every third collider is a sphere, which makes 8 spheres and 16 boxes.
            if (i % 3 == 0)
            {
                var so = new SceneObject("s" + i);
                so.Transform.Position = at;
                so.Transform.LocalScale = new Vector3(0.5f + random.NextSingle() * 2);
                var s = so.AddComponent<SphereCollider>();
                s.Radius = 0.3f + random.NextSingle();
                colliders.Add(s);
            }
            else
            {
                BoxCollider b = Box("b" + i, at, turn, new Vector3(0.5f + random.NextSingle() * 2, 0.5f + random.NextSingle() * 2, 0.5f + random.NextSingle()));
                b.Size = new Vector3(0.5f + random.NextSingle(), 0.5f + random.NextSingle(), 0.5f + random.NextSingle());
                colliders.Add(b);
            }
        }
        int hits = 0;
        for (int n = 0; n < 60; n++)
        {
            // Starting at z = −20 keeps even the largest sphere clear of the scene, so no cast
            // begins in contact and the gap at a stop should equal the radius. A length of 60
            // carries each ray past the far side.
            var origin = new Vector3(random.NextSingle() * 16 - 8, random.NextSingle() * 16 - 8, -20);
            var ray = new Ray(origin, new Vector3((random.NextSingle() - 0.5f) * 0.5f, (random.NextSingle() - 0.5f) * 0.5f, 1f));
            float radius = random.NextSingle() * 1.5f;
            bool hit = Physics.SphereCast(ray, radius, out RaycastHit result, 60f);
            float walked = Walk(colliders, ray, radius, 60f);
            if (hit) hits++;
            if (float.IsPositiveInfinity(walked))
            {
                // Only a graze the walk could step over may be hit without the walk seeing it.
                if (hit) Assert.True(Gap(colliders, ray.GetPoint(result.Distance)) - radius < 1e-3f, $"cast {n} hit nothing real");
                continue;
            }
            Assert.True(hit, $"cast {n} missed a touch at {walked}");
            // Walk narrows its answer far below this tolerance; the check after it is independent
            // of Walk and asks whether the sphere really rests on the collider that was named.
            Assert.True(MathF.Abs(walked - result.Distance) < 0.01f, $"cast {n}: walked {walked}, cast {result.Distance}");
            Assert.True(MathF.Abs(Gap(result.Collider, ray.GetPoint(result.Distance)) - radius) < 2e-3f, $"cast {n} stops off the surface");
        }
        // Guards against an empty comparison: of the 60 casts at least 10 must hit and at least
        // one must miss.
        Assert.InRange(hits, 10, 59);
    }

    /// <summary>
    /// Returns the distance at which the sphere first touches a collider, or infinity if it does
    /// not within the length. A touch that begins and ends between two steps of 0.004 goes unseen,
    /// which the caller allows for.
    /// </summary>
    private static float Walk(List<Collider> colliders, Ray ray, float radius, float length)
    {
        const float step = 0.004f;
        for (float t = 0f; t <= length; t += step)
            if (Gap(colliders, ray.GetPoint(t)) <= radius)
            {
                // The touch began between the previous step and this one. Halving keeps hi
                // touching and lo clear, so hi closes in on the first contact from above.
                float lo = MathF.Max(0f, t - step), hi = t;
                if (t == 0f) return 0f;
                for (int i = 0; i < 30; i++)
                {
                    float mid = (lo + hi) / 2;
                    if (Gap(colliders, ray.GetPoint(mid)) <= radius) hi = mid;
                    else lo = mid;
                }
                return hi;
            }
        return float.PositiveInfinity;
    }

    /// <summary>
    /// Distance to the nearest collider, infinity for an empty list.
    /// </summary>
    private static float Gap(List<Collider> colliders, Vector3 p)
    {
        float best = float.PositiveInfinity;
        foreach (Collider c in colliders) best = MathF.Min(best, Gap(c, p));
        return best;
    }

    /// <summary>
    /// Distance from a point to the collider's surface, 0 for a point inside. Anything other than a
    /// sphere must be a box, or the cast throws.
    /// </summary>
    private static float Gap(Collider c, Vector3 p)
    {
        if (c is SphereCollider s)
        {
            // The largest absolute scale applies to the whole radius, the same rule the sphere
            // casts are held to.
            Vector3 sc = Vector3.Abs(s.Transform.LossyScale);
            float r = s.Radius * MathF.Max(sc.X, MathF.Max(sc.Y, sc.Z));
            return MathF.Max(0f, Vector3.Distance(p, s.Transform.TransformPoint(s.Center)) - r);
        }
        var b = (BoxCollider)c;
        // Closest point in the box's own unit frame: axes turned, half sizes scaled.
        Quaternion turn = b.Transform.Rotation;
        // Turn and scale can be handled apart only while the box is not skewed, which holds here
        // because the boxes have no parent. The scales must also be positive, or the lower clamp
        // limit would exceed the upper.
        Vector3 half = b.Size * 0.5f * b.Transform.LossyScale;
        // For a unit quaternion the conjugate is the inverse, so this turns the offset from the
        // centre back into the box's axes.
        Vector3 local = Vector3.Transform(p - b.Transform.TransformPoint(b.Center), Quaternion.Conjugate(turn));
        // Clamping leaves a point inside unchanged, which gives 0, and moves one outside to the
        // nearest point of the box.
        return Vector3.Distance(local, Vector3.Clamp(local, -half, half));
    }
}
