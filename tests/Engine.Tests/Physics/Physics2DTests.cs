/*
 * Checks 2D raycasts in their two forms: a zero direction picks the collider under a point, and
 * any other direction finds the nearest collider along a ray. Add places one collider per object
 * with its turn, scale and layer, and the tests then query the scene without stepping it. Z
 * decides between colliders under a picked point but does not keep a ray from hitting.
 */
using System.Numerics;
using Engine.Tests.World;

namespace Engine.Tests.Physics;

public sealed class Physics2DTests : IDisposable
{
    private readonly EngineWorld _world = new();

    public void Dispose() => _world.Dispose();

    private static T Add<T>(string name, Vector3 at, float turnDegrees = 0f, Vector3? scale = null, int layer = 0) where T : Collider2D, new()
    {
        var so = new SceneObject(name) { Layer = layer };
        so.Transform.Position = at;
        so.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turnDegrees * MathF.PI / 180f);
        so.Transform.LocalScale = scale ?? Vector3.One;
        return so.AddComponent<T>();
    }

    [Fact]
    public void APointPickTakesTheContainingColliderOfSmallestZThenTheFirstLive()
    {
        // At (0.5, 0.2) three shapes overlap, at z = 5, −1 and −9. Layer 8 is masked out by
        // default, which leaves −1 as the smallest; with the full mask −9 wins. The pair at x = 3
        // has equal z, so the one added first is taken.
        Add<BoxCollider2D>("back", new Vector3(0, 0, 5)).Size = new Vector2(4, 4);
        Add<CircleCollider2D>("front", new Vector3(0.5f, 0, -1));
        Add<BoxCollider2D>("tie-first", new Vector3(3, 0, 0));
        Add<CircleCollider2D>("tie-second", new Vector3(3, 0, 0));
        Add<CircleCollider2D>("masked", new Vector3(0.5f, 0, -9), layer: 8);

        (string? Name, float Fraction, Vector2 Normal) Pick(float x, float y, int mask = ~(1 << 8))
        {
            // A point pick has no surface to report, so its normal is zero; a ray that starts
            // inside a collider gets the reversed direction instead.
            RaycastHit2D hit = Engine.Physics.Physics2D.Raycast(new Vector2(x, y), Vector2.Zero, float.PositiveInfinity, mask);
            return (hit.Collider?.SceneObject.Name, hit.Fraction, hit.Normal);
        }

        Assert.Equal(("front", 0f, Vector2.Zero), Pick(0.5f, 0.2f));
        Assert.Equal("masked", Pick(0.5f, 0.2f, ~0).Name);
        Assert.Equal("back", Pick(-1.5f, 1.5f).Name);
        Assert.Equal("tie-first", Pick(3f, 0f).Name);
        Assert.Null(Pick(10f, 10f).Name);
        Assert.Equal("front", Engine.Physics.Physics2D.OverlapPoint(new Vector2(0.9f, 0f), ~(1 << 8))?.SceneObject.Name);
    }

    [Fact]
    public void RaysReportTheNearestColliderItsNormalAndTheFractionOfTheLength()
    {
        // A unit box turned 45° about Z at x = 5: its left corner is at x = 5 − √½; a circle scaled ×2 along X at (10, 2.5).
        Add<BoxCollider2D>("turned", new Vector3(5, 0, 0), 45f);
        var circle = Add<CircleCollider2D>("circle", new Vector3(10, 2, 3), scale: new Vector3(2, 1, 1));
        circle.Offset = new Vector2(0, 0.5f); // its centre is at (10, 2.5)

        RaycastHit2D hit = Engine.Physics.Physics2D.Raycast(new Vector2(0, 0.2f), Vector2.UnitX, 20f);
        Assert.Equal("turned", hit.Collider?.SceneObject.Name);
        // At y = 0.2 the slanted upper left edge lies 0.2 further in than the corner: 4.293 + 0.2
        // = 4.493.
        Assert.Equal(5f - MathF.Sqrt(0.5f) + 0.2f, hit.Distance, 3);
        Assert.Equal(hit.Distance / 20f, hit.Fraction, 5);
        EngineWorld.AssertNear(new Vector3(-MathF.Sqrt(0.5f), MathF.Sqrt(0.5f), 0), new Vector3(hit.Normal, 0), 1e-3f);
        EngineWorld.AssertNear(new Vector3(hit.Distance, 0.2f, 0), new Vector3(hit.Point, 0), 1e-3f);

        // The direction has length 3, yet distance and maximum length stay in world units. The ray
        // at y = 2.5 passes above the turned box, whose top is at √½.
        hit = Engine.Physics.Physics2D.Raycast(new Vector2(0, 2.5f), Vector2.UnitX * 3f, 20f);
        Assert.Equal("circle", hit.Collider?.SceneObject.Name);
        Assert.Equal(9f, hit.Distance, 3); // radius 0.5 × 2
        EngineWorld.AssertNear(-Vector3.UnitX, new Vector3(hit.Normal, 0), 1e-3f);

        // The circle starts at 9, so a length of 8.9 ends just short of it.
        Assert.Null(Engine.Physics.Physics2D.Raycast(new Vector2(0, 2.5f), Vector2.UnitX, 8.9f).Collider);
        Assert.Null(Engine.Physics.Physics2D.Raycast(new Vector2(0, 2.5f), -Vector2.UnitX).Collider);
        hit = Engine.Physics.Physics2D.Raycast(new Vector2(5, 0), Vector2.UnitY);
        Assert.Equal(("turned", 0f), (hit.Collider?.SceneObject.Name, hit.Distance)); // from inside
        EngineWorld.AssertNear(-Vector3.UnitY, new Vector3(hit.Normal, 0), 1e-3f);
        circle.Enabled = false;
        Assert.Null(Engine.Physics.Physics2D.Raycast(new Vector2(0, 2.5f), Vector2.UnitX, 20f).Collider);
    }
}
