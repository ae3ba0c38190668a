/*
 * Checks the transform hierarchy: conversion between local and world space, reparenting, sibling
 * order, path lookup and Euler angle conventions. Two tests draw random placements with CsCheck
 * and compare round trips within a tolerance; the others use small fixed hierarchies whose results
 * can be worked out by hand. Objects live in static engine state, so EngineWorld brackets each
 * test, and the random tests also reset the runtime at the start of each sample. The private
 * helpers at the end compare matrices, detect non-finite values and turn children or scene roots
 * into lists that can be compared for order.
 */
using System.Numerics;
using CsCheck;
using Engine.Tests.World;

namespace Engine.Tests.Objects;

public sealed class TransformTests : IDisposable
{
    private readonly EngineWorld _world = new();

    /// <summary>
    /// The range bounds float rounding: with scales up to 4 per level, a point three levels down
    /// can already lie thousands of units out.
    /// </summary>
    private static readonly Gen<float> s_coordinate = Gen.Float[-50f, 50f];
    private static readonly Gen<Vector3> s_point = Gen.Select(s_coordinate, s_coordinate, s_coordinate, (x, y, z) => new Vector3(x, y, z));
    private static readonly Gen<Vector3> s_angles = Gen.Select(Gen.Float[-360f, 360f], Gen.Float[-360f, 360f], Gen.Float[-360f, 360f], (x, y, z) => new Vector3(x, y, z));
    /// <summary>
    /// Stays clear of zero so that each sampled transform can be inverted; collapsed axes have
    /// their own test, ZeroScaleBreaksNothing.
    /// </summary>
    private static readonly Gen<float> s_scaleFactor = Gen.Float[0.25f, 4f];
    private static readonly Gen<Vector3> s_scale = Gen.Select(s_scaleFactor, s_scaleFactor, s_scaleFactor, (x, y, z) => new Vector3(x, y, z));
    private static readonly Gen<(Vector3 P, Vector3 E, Vector3 S)> s_placement = Gen.Select(s_point, s_angles, s_scale);

    /// <summary>
    /// Writes local values only, so the resulting world placement depends on the parents, whichever
    /// order they are placed in.
    /// </summary>
    private static void Place(Transform t, (Vector3 P, Vector3 E, Vector3 S) placement)
    {
        t.LocalPosition = placement.P;
        t.LocalEulerAngles = placement.E;
        t.LocalScale = placement.S;
    }

    [Fact]
    public void WorldAndLocalRoundTripThroughAThreeLevelHierarchy()
    {
        // Runs on one thread because each sample resets and refills the same static runtime;
        // parallel samples would destroy each other's objects.
        Gen.Select(s_placement, s_placement, s_placement, s_point).Sample(sample =>
        {
            var (pa, pb, pc, p) = sample;
            EngineRuntime.ResetForTests(); // a fresh object world per sample; the fixture's log capture stays
            var a = new SceneObject("a");
            var b = EngineWorld.Child(a, "b");
            var c = EngineWorld.Child(b, "c");
            Place(a.Transform, pa);
            Place(b.Transform, pb);
            Place(c.Transform, pc);
            Transform t = c.Transform;

            Vector3 world = t.TransformPoint(p);
            // Float error grows with magnitude, so the tolerance is relative with a floor: 0.001
            // up to one unit from the origin, 0.4 at a distance of 400.
            float tolerance = 1e-3f * MathF.Max(1f, world.Length());
            Assert.True(Vector3.Distance(p, t.InverseTransformPoint(world)) <= tolerance, "point round trip");
            // The world position is the parent's transform of the local position.
            Assert.True(Vector3.Distance(b.Transform.TransformPoint(t.LocalPosition), t.Position) <= tolerance, "position");
            // Directions rotate only; vectors also scale; both invert.
            Vector3 d = Vector3.Normalize(p + new Vector3(0.1f, 0.2f, 0.3f));
            // The offset added to p before normalizing keeps a sample at the origin from becoming
            // a NaN direction.
            EngineWorld.AssertNear(d, t.InverseTransformDirection(t.TransformDirection(d)), 1e-4f);
            Assert.Equal(1f, t.TransformDirection(d).Length(), 3);
            // Subtracting the transformed origin cancels the translation, which leaves just the
            // rotation and scale that TransformVector should apply.
            Vector3 expectedVector = t.TransformPoint(p) - t.TransformPoint(Vector3.Zero);
            Assert.True(Vector3.Distance(expectedVector, t.TransformVector(p)) <= tolerance, "vector");

            // System.Numerics multiplies row vectors from the left, so this product means local to
            // world and then back again.
            Matrix4x4 product = t.LocalToWorld * t.WorldToLocal;
            // The translation row carries the rounding of positions some hundreds of units out, so its
            // tolerance grows with the distance, as the point round trip's does.
            float translationTolerance = 1e-3f * MathF.Max(1f, t.Position.Length());
            Assert.True(Near(Matrix4x4.Identity, product, 1e-3f, translationTolerance),
                "matrix and inverse multiply to identity: " + product);
        }, iter: 300, threads: 1);
    }

    [Fact]
    public void SettingWorldValuesGivesThemBack()
    {
        Gen.Select(s_placement, s_point, s_angles).Sample(sample =>
        {
            var (parentPlacement, position, angles) = sample;
            EngineRuntime.ResetForTests(); // a fresh object world per sample; the fixture's log capture stays
            var parent = new SceneObject("parent");
            var child = EngineWorld.Child(parent, "child");
            // Sets the sampled non-uniform scale too; it is overwritten just below with its X
            // factor on all three axes.
            Place(parent.Transform, parentPlacement);
            // Uniform parent scale: a non-uniform one can skew and no local rotation reproduces it.
            parent.Transform.LocalScale = new Vector3(parentPlacement.S.X);

            Quaternion rotation = Euler.ToQuaternion(angles);
            // Both values are written before either is read back, so the test also shows that
            // setting the rotation leaves the world position alone.
            child.Transform.Position = position;
            child.Transform.Rotation = rotation;

            Assert.True(Vector3.Distance(position, child.Transform.Position) <= 1e-3f * MathF.Max(1f, position.Length()));
            EngineWorld.AssertSameRotation(rotation, child.Transform.Rotation);
        }, iter: 200, threads: 1);
    }

    /// <summary>
    /// The flag selects what must survive the move: the world placement when true, the local values
    /// when false.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ReparentingKeepsWorldPlacementOrLocalValues(bool keepWorld)
    {
        var from = new SceneObject("from");
        from.Transform.LocalPosition = new Vector3(1, 2, 3);
        from.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var to = new SceneObject("to");
        to.Transform.LocalPosition = new Vector3(-4, 0, 10);
        to.Transform.LocalEulerAngles = new Vector3(30, 0, 45);
        // Uniform on purpose for the world case: the old world scale (1, 3, 1) stays reachable
        // under the rotated parent, with a local scale of (0.5, 1.5, 0.5).
        to.Transform.LocalScale = new Vector3(2, 2, 2);
        var obj = EngineWorld.Child(from, "obj");
        obj.Transform.LocalPosition = new Vector3(0, 0, 5);
        obj.Transform.LocalEulerAngles = new Vector3(10, 20, 30);
        obj.Transform.LocalScale = new Vector3(1, 3, 1);

        // Has to be read before the move. Here from turns the local (0, 0, 5) into (5, 0, 0), so
        // the world position is (6, 2, 3).
        Vector3 worldBefore = obj.Transform.Position;
        Quaternion rotationBefore = obj.Transform.Rotation;
        Vector3 scaleBefore = obj.Transform.LossyScale;
        Vector3 localBefore = obj.Transform.LocalPosition;
        Quaternion localRotationBefore = obj.Transform.LocalRotation;

        obj.Transform.SetParent(to.Transform, keepWorld);

        Assert.Same(to.Transform, obj.Transform.Parent);
        if (keepWorld)
        {
            EngineWorld.AssertNear(worldBefore, obj.Transform.Position);
            EngineWorld.AssertSameRotation(rotationBefore, obj.Transform.Rotation);
            EngineWorld.AssertNear(scaleBefore, obj.Transform.LossyScale);
        }
        else
        {
            // Zero tolerance: the local position must come through untouched, not recomputed by
            // way of world space.
            EngineWorld.AssertNear(localBefore, obj.Transform.LocalPosition, 0f);
            Assert.Equal(localRotationBefore, obj.Transform.LocalRotation);
            // With its local values unchanged the object jumps in the world, to where the new
            // parent puts the same local position.
            EngineWorld.AssertNear(to.Transform.TransformPoint(localBefore), obj.Transform.Position);
        }

        // And back out to the root, keeping the world placement: local values become the world ones.
        Vector3 world = obj.Transform.Position;
        Quaternion rotation = obj.Transform.Rotation;
        obj.Transform.SetParent(null);
        Assert.Null(obj.Transform.Parent);
        EngineWorld.AssertNear(world, obj.Transform.LocalPosition);
        EngineWorld.AssertSameRotation(rotation, obj.Transform.LocalRotation);
        // Clearing the parent is not enough: the object must also be listed among the roots of the
        // active scene again.
        Assert.Contains(obj.Transform, RootsOf(Scenes.Active));
    }

    [Fact]
    public void CachedWorldValuesFollowChangesAnywhereAbove()
    {
        var a = new SceneObject("a");
        var b = EngineWorld.Child(a, "b");
        var c = EngineWorld.Child(b, "c");
        c.Transform.LocalPosition = new Vector3(1, 0, 0);
        // Reading the position before each change matters: a world value remembered from this read
        // would be stale after the next step and fail there.
        EngineWorld.AssertNear(new Vector3(1, 0, 0), c.Transform.Position);

        a.Transform.LocalPosition = new Vector3(0, 5, 0);
        EngineWorld.AssertNear(new Vector3(1, 5, 0), c.Transform.Position);

        b.Transform.LocalEulerAngles = new Vector3(0, 90, 0); // +90 about Y turns +X to -Z
        // The offset (1, 0, 0) turns to (0, 0, -1), and the height of 5 from the top object is
        // added.
        EngineWorld.AssertNear(new Vector3(0, 5, -1), c.Transform.Position);
        EngineWorld.AssertNear(new Vector3(0, 5, -1), c.Transform.TransformPoint(Vector3.Zero));

        a.Transform.LocalScale = new Vector3(2, 2, 2);
        // Scaling the top object doubles the offset below it to (0, 0, -2) but not its own
        // position, so the height stays 5.
        EngineWorld.AssertNear(new Vector3(0, 5, -2), c.Transform.Position);
        EngineWorld.AssertNear(Vector3.Zero, c.Transform.InverseTransformPoint(new Vector3(0, 5, -2)));

        var other = new SceneObject("other");
        other.Transform.LocalPosition = new Vector3(100, 0, 0);
        b.Transform.SetParent(other.Transform, keepWorldPlacement: false);
        // The subtree leaves the scale and height of its old parent behind and keeps b's own turn:
        // (100, 0, 0) plus (0, 0, -1).
        EngineWorld.AssertNear(new Vector3(100, 0, -1), c.Transform.Position);
    }

    [Fact]
    public void ZeroScaleBreaksNothing()
    {
        var parent = new SceneObject("parent");
        // Only X collapses; Y and Z keep usable factors, so the checks below can tell lost axes
        // from surviving ones.
        parent.Transform.LocalScale = new Vector3(0, 1, 2);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 0);
        var child = EngineWorld.Child(parent, "child");
        child.Transform.LocalPosition = new Vector3(3, 4, 5);

        Assert.False(HasNaN(child.Transform.LocalToWorld));
        Assert.False(HasNaN(child.Transform.WorldToLocal));
        Assert.False(HasNaN(child.Transform.LossyScale));
        // Per axis: 3 * 0 = 0, 4 * 1 = 4 and 5 * 2 = 10.
        EngineWorld.AssertNear(new Vector3(0, 4, 10), child.Transform.Position);

        // The axes that survive still invert exactly; the collapsed one is dropped to 0.
        Vector3 back = child.Transform.InverseTransformPoint(new Vector3(7, 4, 10));
        // World X carries no information about local X under a zero scale, so the result is only
        // required to be finite.
        Assert.False(float.IsNaN(back.X) || float.IsInfinity(back.X));
        // Y gives 4 / 1 - 4 = 0, and Z gives 10 / 2 - 5 = 0.
        Assert.Equal(0f, back.Y, 4);
        Assert.Equal(0f, back.Z, 4);

        // Reparenting under a collapsed parent keeps the world position that can be kept.
        var free = new SceneObject("free");
        free.Transform.LocalPosition = new Vector3(9, 8, 7);
        free.Transform.SetParent(parent.Transform);
        Assert.False(HasNaN(free.Transform.LocalToWorld));
        // X is left unchecked because a parent with zero X scale cannot hold the old 9. Z survives
        // as a local 3.5 times 2.
        Assert.Equal(8f, free.Transform.Position.Y, 4);
        Assert.Equal(7f, free.Transform.Position.Z, 4);
        // The collapsed axis cannot carry the old world scale; the local scale keeps it instead.
        EngineWorld.AssertNear(new Vector3(1, 1, 0.5f), free.Transform.LocalScale);
        Assert.Equal(0f, free.Transform.LossyScale.X, 4);

        // Collapses all three axes at once, where a plain matrix inverse does not exist.
        child.Transform.LocalScale = Vector3.Zero;
        Assert.False(HasNaN(child.Transform.WorldToLocal));
    }

    [Fact]
    public void LossyScaleMultipliesAlongTheHierarchy()
    {
        var parent = new SceneObject("parent");
        parent.Transform.LocalScale = new Vector3(2, 3, 4);
        var child = EngineWorld.Child(parent, "child");
        child.Transform.LocalScale = new Vector3(0.5f, 1, 2);
        // Axis by axis: 2 * 0.5, 3 * 1 and 4 * 2.
        EngineWorld.AssertNear(new Vector3(1, 3, 8), child.Transform.LossyScale);

        // A rotated, uniformly scaled parent scales every axis alike; a rotated child keeps its own axes.
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        child.Transform.LocalScale = new Vector3(1, 2, 3);
        child.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        // The child's quarter turn about Z must not swap its X and Y factors: twice (1, 2, 3), in
        // that order.
        EngineWorld.AssertNear(new Vector3(2, 4, 6), child.Transform.LossyScale);
    }

    [Fact]
    public void ChildrenKeepOrderAndSiblingIndicesMoveThem()
    {
        var root = new SceneObject("root");
        var a = EngineWorld.Child(root, "a");
        var b = EngineWorld.Child(root, "b");
        var c = EngineWorld.Child(root, "c");
        Assert.Equal(new[] { "a", "b", "c" }, ChildNames(root));
        Assert.Equal(2, c.Transform.GetSiblingIndex());

        c.Transform.SetAsFirstSibling();
        Assert.Equal(new[] { "c", "a", "b" }, ChildNames(root));
        // An index past the end is clamped, so 99 puts c last instead of throwing.
        c.Transform.SetSiblingIndex(99);
        Assert.Equal(new[] { "a", "b", "c" }, ChildNames(root));
        // The index counts positions after the move: a is taken out, leaving b and c, and goes in
        // between them.
        a.Transform.SetSiblingIndex(1);
        Assert.Equal(new[] { "b", "a", "c" }, ChildNames(root));
        Assert.Same(a.Transform, root.Transform.GetChild(1));
        // Unlike the setter, reading is strict: with three children, index 3 is the first invalid
        // one.
        Assert.Throws<ArgumentOutOfRangeException>(() => root.Transform.GetChild(3));

        // Roots are ordered within their scene the same way.
        var other = new SceneObject("other");
        // Created after root, so without this call it would sit at index 1; moving it to the front
        // pushes root from 0 to 1.
        other.Transform.SetAsFirstSibling();
        Assert.Equal(0, other.Transform.GetSiblingIndex());
        Assert.Equal(1, root.Transform.GetSiblingIndex());
        _ = b;
    }

    /// <summary>
    /// Takes a child from the front, the middle and the end, since closing the gap differs in each
    /// place.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { "b", "c", "d" })]
    [InlineData(1, new[] { "a", "c", "d" })]
    [InlineData(3, new[] { "a", "b", "c" })]
    public void ReparentingTakesOutOnlyThatChildAndTheRestKeepOrder(int moved, string[] left)
    {
        var root = new SceneObject("root");
        var other = new SceneObject("other");
        SceneObject[] children = new[] { "a", "b", "c", "d" }.Select(n => EngineWorld.Child(root, n)).ToArray();

        children[moved].Transform.SetParent(other.Transform);
        Assert.Equal(left, ChildNames(root));
        Assert.Equal(new[] { children[moved].Name }, ChildNames(other));

        // Back to a root: out of the other's children, at the end of the scene's roots, and out again.
        children[moved].Transform.SetParent(null);
        Assert.Empty(ChildNames(other));
        // A snapshot in the order root, other, moved child; it serves below as the expected order
        // once other has gone.
        List<Transform> roots = RootsOf(Scenes.Active);
        Assert.Same(children[moved].Transform, roots[^1]);
        other.Transform.SetParent(root.Transform);
        Assert.DoesNotContain(other.Transform, RootsOf(Scenes.Active));
        // Filters the earlier snapshot, so this checks that the remaining roots kept their
        // relative order, not merely that they are present.
        Assert.Equal(roots.Where(t => t != other.Transform), RootsOf(Scenes.Active));
    }

    /// <summary>
    /// Two children share the name "a", so the expected value is a tag, which tells them apart. For
    /// "a/x" the search enters the first "a", finds no "x", backs out and succeeds in the second.
    /// An empty path, or an empty last segment as in "a/", matches nothing, not even the starting
    /// object.
    /// </summary>
    [Theory]
    [InlineData("a", "a#1")]
    [InlineData("a/x", "x#2")] // the first "a" has no "x": the second "a" is tried
    [InlineData("a/x/y", "y#1")]
    [InlineData("b", null)]
    [InlineData("a/", null)]
    [InlineData("", null)]
    public void FindFollowsAPathOfNames(string path, string? expectedTag)
    {
        var root = new SceneObject("root");
        var a1 = EngineWorld.Child(root, "a");
        a1.Tag = "a#1";
        var a2 = EngineWorld.Child(root, "a");
        a2.Tag = "a#2";
        a2.SetActive(false); // inactive objects are found too
        var x = EngineWorld.Child(a2, "x");
        x.Tag = "x#2";
        EngineWorld.Child(x, "y").Tag = "y#1";

        Transform? found = root.Transform.Find(path);
        // A failed search gives a null tag here, so the null rows and the matching rows share one
        // assertion.
        Assert.Equal(expectedTag, found?.SceneObject.Tag);
    }

    [Fact]
    public void AParentCannotBeItsOwnDescendant()
    {
        var a = new SceneObject("a");
        var b = EngineWorld.Child(a, "b");
        // Would close a loop, since b already hangs under a; a walk up the parents would then
        // never reach a root.
        a.Transform.SetParent(b.Transform);
        a.Transform.SetParent(a.Transform);
        Assert.Null(a.Transform.Parent);
        Assert.Same(a.Transform, b.Transform.Parent);
        // Both refusals are reported through the log, one error each, and not by an exception.
        Assert.Equal(2, _world.Errors.Count);
    }

    [Theory]
    // Euler angles (x, y, z), a vector, and where the rotation takes it: +Y turns forward to the
    // right, +X tilts forward down, +Z turns right up; combined angles apply Z, then X, then Y.
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]
    [InlineData(90, 90, 0, 0, 0, 1, 0, -1, 0)]
    [InlineData(0, 90, 90, 1, 0, 0, 0, 1, 0)]
    [InlineData(90, 0, 90, 1, 0, 0, 0, 0, 1)]
    [InlineData(90, 90, 90, 1, 0, 0, 1, 0, 0)]
    public void EulerAnglesFollowTheWorldConventions(float x, float y, float z, float vx, float vy, float vz, float ex, float ey, float ez)
    {
        var obj = new SceneObject("obj");
        obj.Transform.EulerAngles = new Vector3(x, y, z);
        // For (90, 0, 90), +X first turns up to +Y about Z, then +Y tilts to +Z about X, giving
        // (0, 0, 1).
        EngineWorld.AssertNear(new Vector3(ex, ey, ez), obj.Transform.TransformDirection(new Vector3(vx, vy, vz)));

        // The same as turning about Z, then X, then Y one after another.
        Vector3 v = new(vx, vy, vz);
        // Checks the table with plain quaternions, independent of Transform. The order of these
        // three steps is the point: doing X before Z for (90, 0, 90) would end at (0, 1, 0)
        // instead of (0, 0, 1).
        v = Vector3.Transform(v, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * EngineMath.DegToRad));
        v = Vector3.Transform(v, Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * EngineMath.DegToRad));
        v = Vector3.Transform(v, Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * EngineMath.DegToRad));
        EngineWorld.AssertNear(new Vector3(ex, ey, ez), v);
    }

    private static bool Near(Matrix4x4 a, Matrix4x4 b, float tolerance) => Near(a, b, tolerance, tolerance);

    /// <summary>Element-wise closeness, with a tolerance of its own for the translation row (row 4).</summary>
    private static bool Near(Matrix4x4 a, Matrix4x4 b, float tolerance, float translationTolerance)
    {
        // The indexer is zero-based, so r == 3 picks the fourth row, where System.Numerics keeps
        // the translation.
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                if (MathF.Abs(a[r, c] - b[r, c]) > (r == 3 ? translationTolerance : tolerance)) return false;
        return true;
    }

    /// <summary>
    /// Stricter than its name: infinities count as well, because a division by a zero scale can
    /// produce either.
    /// </summary>
    private static bool HasNaN(Matrix4x4 m)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                if (!float.IsFinite(m[r, c])) return true;
        return false;
    }

    private static bool HasNaN(Vector3 v) => !float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z);

    /// <summary>
    /// Reads through ChildCount and GetChild, so the order tests also cover the index each child is
    /// reached by.
    /// </summary>
    private static string[] ChildNames(SceneObject so) =>
        Enumerable.Range(0, so.Transform.ChildCount).Select(i => so.Transform.GetChild(i).Name).ToArray();

    /// <summary>
    /// Builds a new list on each call, so a result held by a test does not change when objects are
    /// reparented later.
    /// </summary>
    private static List<Transform> RootsOf(Scene scene)
    {
        var roots = new List<SceneObject>();
        scene.GetRootObjects(roots);
        return roots.Select(r => r.Transform).ToList();
    }

    /// <summary>
    /// xUnit calls this after each test case, including each row of a theory, which ends that
    /// case's world before the next begins.
    /// </summary>
    public void Dispose() => _world.Dispose();
}
