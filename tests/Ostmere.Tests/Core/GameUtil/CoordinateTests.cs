/*
 * Checks the GameUtil conversions of points and directions between an object's local space and the
 * world, along with small vector helpers. The constructor builds a child under a parent, both
 * moved, turned and scaled. ToWorld and DirToWorld compute the expected results by hand from the
 * same constants, and each conversion is also reversed to get the input back.
 */
using System.Numerics;
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Core.GameUtil;

using GameUtil = global::GameUtil;

public sealed class CoordinateTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.GameUtil);

    /// <summary>
    /// The child's scale differs per axis and the two rotations use different axes, so leaving out
    /// a step or swapping scale and rotation changes the result.
    /// </summary>
    private static readonly Vector3 s_parentPosition = new(10, -2, 4);
    private static readonly Quaternion s_parentRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
    private static readonly Vector3 s_parentScale = new(2, 2, 2);
    private static readonly Vector3 s_childPosition = new(1, 0, 3);
    private static readonly Quaternion s_childRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 6);
    private static readonly Vector3 s_childScale = new(1, 3, 0.5f);

    private readonly SceneObject _child;

    public CoordinateTests()
    {
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = s_parentPosition;
        parent.Transform.LocalRotation = s_parentRotation;
        parent.Transform.LocalScale = s_parentScale;
        // The child is attached first and given its local placement afterwards, so these values
        // are relative to the parent.
        _child = GameUtilHelpers.Child(parent, "child");
        _child.Transform.LocalPosition = s_childPosition;
        _child.Transform.LocalRotation = s_childRotation;
        _child.Transform.LocalScale = s_childScale;
    }

    // The placement composed step by step, independently of the transform's matrices.
    private static Vector3 ToWorld(Vector3 p) =>
        s_parentPosition + Vector3.Transform(s_parentScale * (s_childPosition + Vector3.Transform(s_childScale * p, s_childRotation)), s_parentRotation);

    /// <summary>
    /// The same steps as for a point but without the two positions. Scale stays in: UnitX becomes
    /// (2, 0, 0) by the parent's scale and (0, 0, -2) by its turn, so the length is not brought
    /// back to 1.
    /// </summary>
    private static Vector3 DirToWorld(Vector3 d) =>
        Vector3.Transform(s_parentScale * Vector3.Transform(s_childScale * d, s_childRotation), s_parentRotation);

    /// <summary>
    /// For the zero point the child position (1, 0, 3) is doubled to (2, 0, 6), turned to (6, 0,
    /// -2) and moved to (16, -2, 2). As a direction, zero stays zero.
    /// </summary>
    public static TheoryData<Vector3> Points => new()
    {
        Vector3.Zero, Vector3.UnitX, new Vector3(-3, 5, 0.25f), new Vector3(100, -40, 7),
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void PointsGoThroughTheWholePlacement(Vector3 p)
    {
        Vector3 world = GameUtil.Local2WorldPos(_child, p);
        AssertNear(ToWorld(p), world);
        AssertNear(p, GameUtil.WorldPos2Local(_child, world));
    }

    [Theory]
    [MemberData(nameof(Points))]
    public void DirectionsLeaveTheTranslationOut(Vector3 d)
    {
        Vector3 world = GameUtil.Local2WorldDir(_child, d);
        AssertNear(DirToWorld(d), world);
        AssertNear(d, GameUtil.WorldDir2Local(_child, world));
    }

    [Fact]
    public void AMissingObjectGivesTheZeroVector()
    {
        var gone = new SceneObject("gone");
        EngineObject.DestroyImmediate(gone);
        var p = new Vector3(1, 2, 3);
        // A destroyed object must behave like null: the result is zero, not the input vector and
        // not an exception.
        foreach (SceneObject? go in new[] { null, gone })
        {
            Assert.Equal(Vector3.Zero, GameUtil.Local2WorldPos(go, p));
            Assert.Equal(Vector3.Zero, GameUtil.WorldPos2Local(go, p));
            Assert.Equal(Vector3.Zero, GameUtil.Local2WorldDir(go, p));
            Assert.Equal(Vector3.Zero, GameUtil.WorldDir2Local(go, p));
        }
    }

    [Fact]
    public void SmallValueHelpers()
    {
        Assert.Equal(new Vector3(5, 7, 9), GameUtil.V3Add(new Vector3(1, 2, 3), new Vector3(4, 5, 6)));
        AssertNear(Vector3.Transform(Vector3.UnitZ, s_parentRotation), GameUtil.MulRot(s_parentRotation, Vector3.UnitZ));
        // A quarter turn about Z takes the X axis to the Y axis; the length of 3 is kept.
        AssertNear(new Vector3(0, 3, 0), GameUtil.MulRot(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2), new Vector3(3, 0, 0)));
        Assert.Equal(0f, GameUtil.Clamp01(-0.5f));
        Assert.Equal(0.25f, GameUtil.Clamp01(0.25f));
        Assert.Equal(1f, GameUtil.Clamp01(7f));
    }

    /// <summary>
    /// The tolerance grows with the expected length, since float errors do: a vector of length 100
    /// may be off by 0.01, while lengths up to 1 allow 0.0001. It is internal because
    /// AssetHelperTests uses it too.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance * MathF.Max(1f, expected.Length()), $"expected {expected}, got {actual}");

    public void Dispose() => _world.Dispose();
}
