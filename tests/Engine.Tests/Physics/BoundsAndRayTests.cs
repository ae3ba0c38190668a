/*
 * Pins down the numbers that bounds and rays give: where a ray enters a box, how a box grows and
 * compares, how a ray's direction is stored, and which world box a quad or an empty sprite
 * renderer reports. The two theories take their rows from the static tables beside them, while the
 * facts build their values inline. xUnit creates the class anew for each test case, so each one
 * runs in its own world, which Dispose closes.
 */
using System.Numerics;
using Engine.Tests.World;

namespace Engine.Tests.Physics;

public sealed class BoundsAndRayTests : IDisposable
{
    private readonly EngineWorld _world = new();

    /// <summary>
    /// The box spans −1 to 1 on each axis, and touching it counts: y = 1 hits while y = 1.01
    /// misses. In the slanted miss the ray is inside the box's y range from 1.5 to 3.5 units along
    /// each axis but reaches x = −1 only after 4, so the two ranges do not overlap.
    /// </summary>
    public static TheoryData<string, float[], float[], float?> RayCases => new()
    {
        // case, origin, direction, expected distance (null: miss), against the box at the origin of size 2
        { "straight on", [-5, 0, 0], [1, 0, 0], 4f },
        { "from inside", [0.5f, 0.5f, -0.5f], [0, 1, 0], 0f },
        { "box behind", [5, 0, 0], [1, 0, 0], null },
        { "grazing the top face", [-5, 1, 0], [1, 0, 0], 4f },
        { "just above", [-5, 1.01f, 0], [1, 0, 0], null },
        { "parallel outside", [-5, 3, 0], [1, 0, 0], null },
        { "diagonal through the corner", [-5, -5, -5], [1, 1, 1], 4f * 1.7320508f },
        { "slanted past the corner", [-5, -2.5f, 0], [1, 1, 0], null },
        { "on the surface, leaving", [1, 0, 0], [1, 0, 0], 0f },
        { "from the far side", [0, 0, 7], [0, 0, -1], 6f },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void RaysMeetBoundsWhereTheyEnter(string name, float[] origin, float[] direction, float? expected)
    {
        _ = name;
        var bounds = new Bounds(Vector3.Zero, new Vector3(2, 2, 2));
        bool hit = bounds.IntersectRay(new Ray(new Vector3(origin[0], origin[1], origin[2]), new Vector3(direction[0], direction[1], direction[2])), out float distance);
        Assert.Equal(expected.HasValue, hit);
        // On a miss only the false result is checked; the distance is left open.
        if (expected is { } d) Assert.Equal(d, distance, 4);
    }

    [Fact]
    public void BoundsGrowCompareAndHoldTheirPoints()
    {
        var b = new Bounds(new Vector3(1, 2, 3), new Vector3(2, 4, 6));
        Assert.Equal(new Vector3(1, 2, 3), b.Extents);
        Assert.Equal(new Vector3(0, 0, 0), b.Min);
        Assert.Equal(new Vector3(2, 4, 6), b.Max);
        Assert.True(b.Contains(new Vector3(2, 4, 6)));
        Assert.False(b.Contains(new Vector3(2, 4, 6.01f)));

        b.Encapsulate(new Vector3(-1, 5, 3));
        Assert.Equal(new Vector3(-1, 0, 0), b.Min);
        Assert.Equal(new Vector3(2, 5, 6), b.Max);
        // The added box spans 9.5 to 10.5 in X and −0.5 to 0.5 in Y and Z, so it lowers the
        // minimum in Y and Z and raises the maximum in X alone.
        b.Encapsulate(new Bounds(new Vector3(10, 0, 0), Vector3.One));
        Assert.Equal(new Vector3(-1, -0.5f, -0.5f), b.Min);
        Assert.Equal(new Vector3(10.5f, 5, 6), b.Max);

        var same = new Bounds(b.Center, b.Size);
        Assert.True(same == b);
        Assert.Equal(b.GetHashCode(), same.GetHashCode());
        same.Extents = Vector3.One;
        Assert.True(same != b);
        Assert.Equal(new Vector3(2, 2, 2), same.Size);
    }

    [Fact]
    public void RaysAreUnitLengthAndRefuseAZeroDirection()
    {
        // (0, 3, 4) has length 5, so going 5 units along the normalised direction gives back the
        // whole offset: (1, 1, 1) becomes (1, 4, 5).
        var ray = new Ray(new Vector3(1, 1, 1), new Vector3(0, 3, 4));
        Assert.Equal(new Vector3(0, 0.6f, 0.8f), ray.Direction);
        EngineWorld.AssertNear(new Vector3(1, 4, 5), ray.GetPoint(5));
        Assert.Throws<ArgumentException>(() => new Ray(Vector3.One, Vector3.Zero));
        Assert.Throws<ArgumentException>(() => new Ray(Vector3.One, new Vector3(float.NaN, 0, 1)));
    }

    /// <summary>
    /// A scale of 3 makes the quad 6 x 1, and a quarter turn about Z swaps those sides. At 45° each
    /// side of the box is (2 + 1) · √½ = 2.1213.
    /// </summary>
    public static TheoryData<string, float[], float[], float[], float[], float[]> QuadCases => new()
    {
        // case, position, euler degrees, scale, expected centre, expected size; a quad of 2 x 1
        { "plain", [1, 2, 3], [0, 0, 0], [1, 1, 1], [1, 2, 3], [2, 1, 0] },
        { "stretched and turned about Z", [10, 0, 0], [0, 0, 90], [3, 1, 1], [10, 0, 0], [1, 6, 0] },
        { "turned about Y: thin along world X", [0, 0, 0], [0, 90, 0], [1, 2, 1], [0, 0, 0], [0, 2, 2] },
        { "turned 45 about Z", [0, 0, 0], [0, 0, 45], [1, 1, 1], [0, 0, 0], [2.1213203f, 2.1213203f, 0] },
    };

    [Theory]
    [MemberData(nameof(QuadCases))]
    public void QuadBoundsFollowTheTransform(string name, float[] position, float[] euler, float[] scale, float[] center, float[] size)
    {
        _ = name;
        var so = new SceneObject("quad");
        so.Transform.LocalPosition = new Vector3(position[0], position[1], position[2]);
        so.Transform.LocalEulerAngles = new Vector3(euler[0], euler[1], euler[2]);
        so.Transform.LocalScale = new Vector3(scale[0], scale[1], scale[2]);
        var quad = so.AddComponent<QuadRenderer>();
        quad.Size = new Vector2(2, 1);
        Bounds b = quad.Bounds;
        EngineWorld.AssertNear(new Vector3(center[0], center[1], center[2]), b.Center);
        EngineWorld.AssertNear(new Vector3(size[0], size[1], size[2]), b.Size);
    }

    [Fact]
    public void ASpriteRendererWithoutASpriteHasEmptyBoundsAtItsObject()
    {
        var so = new SceneObject("s");
        so.Transform.LocalPosition = new Vector3(4, 5, 6);
        Bounds b = so.AddComponent<SpriteRenderer>().Bounds;
        Assert.Equal(new Vector3(4, 5, 6), b.Center);
        Assert.Equal(Vector3.Zero, b.Size);
    }

    public void Dispose() => _world.Dispose();
}
