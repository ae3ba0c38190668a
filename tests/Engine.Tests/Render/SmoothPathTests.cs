/*
 * Checks SmoothPath, a smooth curve through waypoints, and DollyCart, which rides along it. Path
 * and Square build the curves, and the tests compare lengths, unit conversions, orientation and
 * closest points with values known by hand or found by dense sampling. A position on a path can be
 * given in path units (one per segment), as a distance, or normalised from 0 to 1. Looped paths
 * wrap positions past their ends, and open ones clamp them.
 */
using System.Numerics;
using CsCheck;
using Engine.Tests.World;

namespace Engine.Tests.Render;

public class SmoothPathTests : IDisposable
{
    private readonly EngineWorld _world = new();

    /// <summary>
    /// A waypoint holds its position in X, Y and Z and its roll in degrees in W. The path object
    /// stays at the origin unless a test moves it, so local and world positions agree.
    /// </summary>
    private static SmoothPath Path(bool looped, params Vector4[] points)
    {
        var path = new SceneObject("path").AddComponent<SmoothPath>();
        path.Waypoints = points;
        path.Looped = looped;
        return path;
    }

    /// <summary>
    /// Four corners 10 apart, which makes three segments when open and a fourth back to the start
    /// when looped. Only the third corner has a roll.
    /// </summary>
    private static SmoothPath Square(bool looped) => Path(looped,
        new Vector4(0, 0, 0, 0), new Vector4(10, 0, 0, 0), new Vector4(10, 0, 10, 90), new Vector4(0, 0, 10, 0));

    /// <summary>
    /// Reference length that does not rely on PathLength: the sum of 20000 straight chords between
    /// evenly spaced path positions. Chords never exceed the curve they span, so any error in the
    /// principle is towards too short.
    /// </summary>
    private static float DenseLength(SmoothPath path)
    {
        const int steps = 20000;
        float length = 0f;
        Vector3 previous = path.EvaluateLocalPosition(0f);
        for (int i = 1; i <= steps; i++)
        {
            Vector3 here = path.EvaluateLocalPosition(path.MaxPos * i / steps);
            length += Vector3.Distance(previous, here);
            previous = here;
        }
        return length;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ThePathPassesThroughItsWaypointsAndItsLengthMatchesADensePolyline(bool looped)
    {
        SmoothPath path = Square(looped);
        Assert.Equal(looped ? 4f : 3f, path.MaxPos);
        Assert.Equal(new Vector3(10, 0, 10), path.EvaluateLocalPosition(2f));
        // The end of a loop is the first waypoint again; the end of an open path is its last
        // waypoint.
        Assert.Equal(looped ? Vector3.Zero : new Vector3(0, 0, 10), path.EvaluateLocalPosition(path.MaxPos));
        float dense = DenseLength(path);
        // The range leans downwards, with 0.2 percent allowed below and 0.01 percent above,
        // because measuring a curve in straight pieces gives a little less than its length.
        Assert.InRange(path.PathLength, dense * 0.998f, dense * 1.0001f);
        // The straight sides add up to 40 looped or 30 open, and a curve through the same corners
        // cannot be shorter; the factor leaves slack down to 38 or 28.5.
        Assert.True(path.PathLength > (looped ? 40f : 30f) * 0.95f);
    }

    [Fact]
    public void DistancesRoundTripThroughNativeUnitsAndWrapOnLoopsOrClamp()
    {
        SmoothPath open = Square(looped: false), loop = Square(looped: true);
        float openLength = open.PathLength, loopLength = loop.PathLength;
        Gen.Float[-200f, 200f].Sample(d =>
        {
            float loopD = loop.StandardizeUnit(d, PositionUnits.Distance);
            // The remainder in C# keeps the sign of its left side, so the length is added before a
            // second remainder. With a length of 40, -5 gives -5, then 35, which is the place 5
            // before the seam.
            float expected = ((d % loopLength) + loopLength) % loopLength;
            if (expected >= loopLength) expected = 0f;
            Assert.InRange(loopD, expected - 0.01f, expected + 0.01f);
            float back = loop.FromPathNativeUnits(loop.ToNativePathUnits(d, PositionUnits.Distance), PositionUnits.Distance);
            // Near the seam a small rounding error can put one value just above 0 and the other
            // just below the full length. They are the same place on the loop, so a difference of
            // about one whole length passes too.
            Assert.True(MathF.Abs(back - loopD) < 0.01f || MathF.Abs(MathF.Abs(back - loopD) - loopLength) < 0.01f, $"{d}: {back} vs {loopD}");

            float openD = open.StandardizeUnit(d, PositionUnits.Distance);
            Assert.Equal(Math.Clamp(d, 0f, openLength), openD);
            Assert.Equal(openD, open.FromPathNativeUnits(open.ToNativePathUnits(d, PositionUnits.Distance), PositionUnits.Distance), 0.01f);
            // The same place whichever unit names it.
            Vector3 byDistance = open.EvaluatePositionAtUnit(d, PositionUnits.Distance);
            // The clamped distance is used here, since d itself may lie outside the open path; d =
            // -50 becomes 0 and names the start in both units.
            Vector3 byNormal = open.EvaluatePositionAtUnit(openD / openLength, PositionUnits.Normalized);
            Assert.True(Vector3.Distance(byDistance, byNormal) < 0.01f);
        });
    }

    [Fact]
    public void OrientationFacesAlongThePathWithItsRoll()
    {
        SmoothPath path = Square(looped: false);
        // Half way along the first segment the path runs along +X, without roll.
        Quaternion q = path.EvaluateOrientationAtUnit(0.5f, PositionUnits.PathUnits);
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, q), up = Vector3.Transform(Vector3.UnitY, q);
        // The tangent's length isn't 1, so it is normalised before it is compared with the rotated
        // forward axis.
        Assert.True(Vector3.Distance(Vector3.Normalize(path.EvaluateLocalTangent(0.5f)), forward) < 1e-4f);
        Assert.True(Vector3.Dot(up, Vector3.UnitY) > 0.999f);
        // At the third waypoint the roll is 90 degrees: up lies across the path.
        q = path.EvaluateOrientationAtUnit(2f, PositionUnits.PathUnits);
        // Taking the absolute value tests that up is perpendicular to Y, whichever side the roll
        // goes to.
        Assert.True(MathF.Abs(Vector3.Dot(Vector3.Transform(Vector3.UnitY, q), Vector3.UnitY)) < 1e-3f);
    }

    [Fact]
    public void TheTableIsRebuiltWhenTheWaypointsChangeAndAPathObjectPlacesThePoints()
    {
        SmoothPath path = Path(false, new Vector4(0, 0, 0, 0), new Vector4(0, 0, 5, 0));
        Assert.Equal(5f, path.PathLength, 3);
        // The length was read once above, so a table kept from the old waypoints would still
        // answer 5 here.
        path.Waypoints = [new Vector4(0, 0, 0, 0), new Vector4(0, 0, 8, 0)];
        Assert.Equal(8f, path.PathLength, 3);
        path.Transform.Position = new Vector3(1, 2, 3);
        // Four units along the path is the local point (0, 0, 4), and the object's position (1, 2,
        // 3) moves it to (1, 2, 7).
        Assert.Equal(new Vector3(1, 2, 7), path.EvaluatePositionAtUnit(4f, PositionUnits.Distance));
        // A path without waypoints has length 0 and evaluates to zero at any position asked for
        // here, even when looped, where wrapping by a zero length could otherwise go wrong.
        Assert.Equal(0f, Path(true).PathLength);
        Assert.Equal(Vector3.Zero, Path(true).EvaluateLocalPosition(3f));
    }

    [Fact]
    public void ACartRidesTheLoopOnGameTimeAndWrapsRound()
    {
        SmoothPath path = Square(looped: true);
        var cart = new SceneObject("cart").AddComponent<DollyCart>();
        cart.Path = path;
        cart.Speed = 10f;
        // Two frames of half a second at speed 10 move the cart 2 x 5 = 10 units.
        _world.Host.StepFrames(2, 0.5f);
        Assert.Equal(10f, cart.Position, 3);
        Assert.True(Vector3.Distance(path.EvaluatePositionAtUnit(10f, PositionUnits.Distance), cart.Transform.Position) < 1e-3f);

        float length = path.PathLength;
        // Each frame covers 5 units, so this many frames make at least one full lap and surely
        // cross the seam. For a length of 43 it would be 9 frames, from 10 to 55, which wraps to
        // 12.
        int frames = (int)MathF.Ceiling(length / 5f);
        _world.Host.StepFrames(frames, 0.5f);
        float expected = (10f + frames * 5f) % length;
        Assert.Equal(expected, cart.Position, 2);
    }

    public void Dispose() => _world.Dispose();
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheClosestPointAgreesWithDenseSampling(bool looped)
    {
        SmoothPath path = Square(looped);
        // Moves the path off the origin, so the search must treat the given point as a world
        // position.
        path.Transform.Position = new Vector3(3, 1, -2);
        Gen.Select(Gen.Float[-5f, 20f], Gen.Float[-5f, 5f], Gen.Float[-5f, 20f]).Sample((x, y, z) =>
        {
            var point = new Vector3(x, y, z);
            float found = path.FindClosestPoint(point);
            float dense = float.PositiveInfinity;
            // Brute force over 40001 places on the path gives the distance to beat; that cost is
            // why only 40 random points are tried.
            for (int i = 0; i <= 40000; i++)
                dense = MathF.Min(dense, Vector3.Distance(path.EvaluatePositionAtUnit(path.MaxPos * i / 40000f, PositionUnits.PathUnits), point));
            float distance = Vector3.Distance(path.EvaluatePositionAtUnit(found, PositionUnits.PathUnits), point);
            // The test compares distances and not positions, as two places on the path can be
            // equally near. It is one-sided because the search may well beat the samples.
            Assert.True(distance <= dense + 1e-3f, "found " + found + " at " + distance + ", dense sampling " + dense);
        }, iter: 40);

        // Searching only near a segment stays there.
        float near = path.FindClosestPoint(path.EvaluatePositionAtUnit(2.5f, PositionUnits.PathUnits), startSegment: 0, searchRadius: 0);
        // The point lies on the third segment, but a radius of 0 around segment 0 limits the
        // search to path positions 0 to 1.
        Assert.InRange(near, 0f, 1f);
    }
}
