/*
 * Checks how a RectTransform turns anchors, pivot, anchored position and size into a rectangle, a
 * local position and world corners, and how these follow later changes. Most tests hang children
 * under the rectangle made by Panel, whose offset and scale of 2 make local and world coordinates
 * differ. Expected values are either worked out by hand or computed from the parent's corners.
 * Later tests resize, move, re-parent or remove a rectangle and check that its dependants are laid
 * out again without a frame being stepped.
 */
using System.Numerics;
using Engine.Tests.World;

namespace Engine.Tests.Objects;

public sealed class RectTransformTests : IDisposable
{
    private readonly EngineWorld _world = new();

    /// <summary>A root rectangle of 200 x 100 pivoted at its centre, placed at (1000, 500, 7) with scale (2, 2, 1).</summary>
    private static RectTransform Panel()
    {
        var panel = new SceneObject("panel");
        var rect = panel.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(200, 100);
        // With this position and scale, a local point (x, y, 0) lies at (1000 + 2x, 500 + 2y, 7)
        // in the world, the conversion behind the expected corners in the tests below.
        panel.Transform.LocalPosition = new Vector3(1000, 500, 7);
        panel.Transform.LocalScale = new Vector3(2, 2, 1);
        return rect;
    }

    /// <summary>
    /// Parents a plain object first and then gives it a rectangle, so the child starts with the
    /// default anchors, pivot and size until the caller sets them.
    /// </summary>
    private static RectTransform ChildRect(RectTransform parent, string name)
    {
        var so = EngineWorld.Child(parent.SceneObject, name);
        return so.AddComponent<RectTransform>();
    }

    private static Vector2 V(float[] xy) => new(xy[0], xy[1]);

    private static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares the lower-left corner and the size, which together fix the rectangle; the pivot
    /// shows through the corner, since rectangles are measured from it.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual)
    {
        AssertNear(expected.Min, actual.Min);
        AssertNear(expected.Size, actual.Size);
    }

    /// <summary>
    /// In "centre point" the pivot lies at (10, 20) from the panel's centre. Half of the 40 x 30
    /// size puts the lower-left corner at local (-10, 5), which is (980, 510) in the world. In
    /// "partial stretch" the anchors span 0.4 of 200 x 100, so the size is 80 x 40, and the pivot
    /// (0.25, 0.75) puts the rectangle's corner at (-20, -30).
    /// </summary>
    public static TheoryData<string, float[], float[], float[], float[], float[], float[], float[], float[]> LayoutCases => new()
    {
        // name, anchor min, anchor max, pivot, anchored position, size delta, rect (x, y, w, h), world bottom-left, world top-right
        { "centre point", [0.5f, 0.5f], [0.5f, 0.5f], [0.5f, 0.5f], [10, 20], [40, 30], [-20, -15, 40, 30], [980, 510], [1060, 570] },
        { "lower-left point", [0, 0], [0, 0], [0, 0], [5, 5], [10, 10], [0, 0, 10, 10], [810, 410], [830, 430] },
        { "upper-right point", [1, 1], [1, 1], [1, 1], [-5, -5], [20, 10], [-20, -10, 20, 10], [1150, 570], [1190, 590] },
        { "full stretch", [0, 0], [1, 1], [0.5f, 0.5f], [0, 0], [0, 0], [-100, -50, 200, 100], [800, 400], [1200, 600] },
        { "stretch with margins", [0, 0], [1, 1], [0.5f, 0.5f], [0, 0], [-20, -10], [-90, -45, 180, 90], [820, 410], [1180, 590] },
        { "horizontal band", [0, 0.5f], [1, 0.5f], [0, 0.5f], [10, 0], [-20, 30], [0, -15, 180, 30], [820, 470], [1180, 530] },
        { "partial stretch, odd pivot", [0.2f, 0.1f], [0.6f, 0.5f], [0.25f, 0.75f], [0, 0], [0, 0], [-20, -30, 80, 40], [880, 420], [1040, 500] },
    };

    [Theory]
    [MemberData(nameof(LayoutCases))]
    public void AnchorsPivotAndSizeGiveTheRectangleAndItsWorldCorners(
        string name, float[] anchorMin, float[] anchorMax, float[] pivot, float[] anchored, float[] sizeDelta,
        float[] rect, float[] worldMin, float[] worldMax)
    {
        _ = name;
        RectTransform panel = Panel();
        RectTransform child = ChildRect(panel, "child");
        child.AnchorMin = V(anchorMin);
        child.AnchorMax = V(anchorMax);
        child.Pivot = V(pivot);
        child.AnchoredPosition = V(anchored);
        child.SizeDelta = V(sizeDelta);

        // The rectangle is given relative to the child's own pivot, so its corner is minus the
        // pivot times the size, wherever the child is placed.
        AssertRect(new Rect(rect[0], rect[1], rect[2], rect[3]), child.Rect);
        AssertNear(new Vector2(rect[2], rect[3]), child.Size);
        var corners = new Vector3[4];
        child.GetWorldCorners(corners);
        // The corners run lower-left, upper-left, upper-right, lower-right, and share the panel's
        // z of 7 because the child has no depth of its own.
        EngineWorld.AssertNear(new Vector3(worldMin[0], worldMin[1], 7), corners[0]);
        EngineWorld.AssertNear(new Vector3(worldMin[0], worldMax[1], 7), corners[1]);
        EngineWorld.AssertNear(new Vector3(worldMax[0], worldMax[1], 7), corners[2]);
        EngineWorld.AssertNear(new Vector3(worldMax[0], worldMin[1], 7), corners[3]);

        // The same layout, set in the reverse order, lands in the same place.
        RectTransform twin = ChildRect(panel, "twin");
        twin.SizeDelta = V(sizeDelta);
        twin.AnchoredPosition = V(anchored);
        twin.Pivot = V(pivot);
        twin.AnchorMax = V(anchorMax);
        twin.AnchorMin = V(anchorMin);
        AssertRect(child.Rect, twin.Rect);
        EngineWorld.AssertNear(child.Transform.Position, twin.Transform.Position);
    }

    /// <summary>
    /// The four corners, the centre and one uneven point, so that swapped axes or an assumed centre
    /// pivot would show.
    /// </summary>
    private static readonly Vector2[] s_parentPivots =
        [new(0, 0), new(1, 1), new(0, 1), new(1, 0), new(0.5f, 0.5f), new(0.25f, 0.75f)];

    // name, anchor min, anchor max, pivot, anchored position (null: left at its default), size delta
    private static readonly (string Name, Vector2 Min, Vector2 Max, Vector2 Pivot, Vector2? Anchored, Vector2 SizeDelta)[] s_childLayouts =
    [
        ("full stretch", new(0, 0), new(1, 1), new(0.5f, 0.5f), null, Vector2.Zero),
        ("stretch with margins", new(0, 0), new(1, 1), new(0.5f, 0.5f), null, new(-20, -10)),
        ("stretch, corner pivot, moved", new(0, 0), new(1, 1), new(1, 0), new(3, -4), Vector2.Zero),
        ("bottom band", new(0, 0), new(1, 0), new(0.5f, 0), null, new(0, 40)),
        ("upper-right badge", new(1, 1), new(1, 1), new(1, 1), new(-5, -5), new(10, 10)),
        ("centre mark", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), null, new(6, 8)),
    ];

    /// <summary>
    /// Pairs each of the six parent pivots with each of the six child layouts, 36 cases in all, and
    /// passes them as indices into the two tables.
    /// </summary>
    public static TheoryData<int, int> PivotAndAnchorCases()
    {
        var data = new TheoryData<int, int>();
        for (int p = 0; p < s_parentPivots.Length; p++)
            for (int c = 0; c < s_childLayouts.Length; c++) data.Add(p, c);
        return data;
    }

    /// <summary>
    /// A child made under a laid-out parent (as a template builder makes it: parented at the parent's
    /// origin, then given its rectangle) fills the span its anchors mark on the parent's own corners,
    /// whichever corner or point the parent pivots on.
    /// </summary>
    [Theory]
    [MemberData(nameof(PivotAndAnchorCases))]
    public void AChildMadeUnderAParentLiesOnItsAnchorsForEveryParentPivot(int parentPivot, int childLayout)
    {
        RectTransform panel = Panel();
        // Set before the child exists, so the panel's rectangle is already off-centre from its
        // origin when the child is parented there.
        panel.Pivot = s_parentPivots[parentPivot];
        var (name, min, max, pivot, anchored, sizeDelta) = s_childLayouts[childLayout];
        RectTransform child = ChildRect(panel, name);
        child.AnchorMin = min;
        child.AnchorMax = max;
        child.Pivot = pivot;
        // A null entry leaves the property untouched, which tests that a new child's default
        // position already lies on its anchors.
        if (anchored is { } moved) child.AnchoredPosition = moved;
        child.SizeDelta = sizeDelta;

        // The oracle: the parent's world corners, the anchors between them, the offsets scaled by 2.
        var p = new Vector3[4];
        panel.GetWorldCorners(p);
        // The span is measured between world corners and so already includes the scale of 2, 400 x
        // 200 here; just the offsets below still need the factor.
        Vector2 bottomLeft = new(p[0].X, p[0].Y), span = new Vector2(p[2].X, p[2].Y) - bottomLeft;
        // The pivot splits the size between the two sides. For the badge, anchored at (-5, -5)
        // with size (10, 10) and pivot (1, 1), the lower offset is (-15, -15) and the upper one
        // (-5, -5).
        Vector2 offsetMin = (anchored ?? Vector2.Zero) - sizeDelta * pivot;
        Vector2 offsetMax = (anchored ?? Vector2.Zero) + sizeDelta * (Vector2.One - pivot);
        Vector2 expectedMin = bottomLeft + span * min + 2 * offsetMin;
        Vector2 expectedMax = bottomLeft + span * max + 2 * offsetMax;
        var c = new Vector3[4];
        child.GetWorldCorners(c);
        string what = name + " under a parent pivoted at " + panel.Pivot;
        Assert.True(Vector2.Distance(expectedMin, new Vector2(c[0].X, c[0].Y)) < 1e-2f, what + ": lower-left " + c[0] + ", expected " + expectedMin);
        Assert.True(Vector2.Distance(expectedMax, new Vector2(c[2].X, c[2].Y)) < 1e-2f, what + ": upper-right " + c[2] + ", expected " + expectedMax);
        // Reads back zero when the position was never set, whichever pivot the parent has.
        AssertNear(anchored ?? Vector2.Zero, child.AnchoredPosition);

        // Resizing the parent afterwards keeps the child on its anchors.
        panel.SizeDelta = new Vector2(300, 120);
        // The parent's corners are read again but the offsets are not recomputed: resizing the
        // parent moves the anchor points and leaves the distances from them alone.
        panel.GetWorldCorners(p);
        bottomLeft = new(p[0].X, p[0].Y);
        span = new Vector2(p[2].X, p[2].Y) - bottomLeft;
        child.GetWorldCorners(c);
        AssertNear(bottomLeft + span * min + 2 * offsetMin, new Vector2(c[0].X, c[0].Y), 1e-2f);
        AssertNear(bottomLeft + span * max + 2 * offsetMax, new Vector2(c[2].X, c[2].Y), 1e-2f);
    }

    [Fact]
    public void ARootOrAChildOfAPlainObjectIsSizedByItsSizeDeltaAndPlacedAtItsAnchoredPosition()
    {
        var root = new SceneObject("root").AddComponent<RectTransform>();
        // Anchors that would stretch the child under a parent rectangle add nothing here, since
        // there is no such rectangle to span.
        root.AnchorMin = Vector2.Zero;
        root.AnchorMax = Vector2.One;
        root.Pivot = new Vector2(0, 1);
        root.SizeDelta = new Vector2(30, 40);
        root.AnchoredPosition = new Vector2(3, 4);
        // The pivot (0, 1) is the upper-left corner, so the 30 x 40 rectangle reaches from y = -40
        // up to 0.
        AssertRect(new Rect(0, -40, 30, 40), root.Rect);
        EngineWorld.AssertNear(new Vector3(3, 4, 0), root.Transform.LocalPosition);

        var plain = new SceneObject("plain");
        plain.Transform.LocalPosition = new Vector3(100, 0, 0);
        var under = EngineWorld.Child(plain, "under").AddComponent<RectTransform>();
        under.AnchorMin = Vector2.Zero;
        under.AnchorMax = Vector2.One;
        under.SizeDelta = new Vector2(8, 6);
        under.AnchoredPosition = new Vector2(-1, 2);
        AssertRect(new Rect(-4, -3, 8, 6), under.Rect);
        // The plain parent's origin at x = 100 plus the anchored position (-1, 2) gives (99, 2);
        // its missing rectangle counts as a zero-sized one.
        EngineWorld.AssertNear(new Vector3(99, 2, 0), under.Transform.Position);
    }

    [Fact]
    public void WorldCornersFollowRotationInTheirFixedOrderAndNeedFourSlots()
    {
        var rect = new SceneObject("r").AddComponent<RectTransform>();
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(10, 20);
        // A quarter turn takes (x, y) to (-y, x), so the upper-left corner (0, 20) lands at (-20,
        // 0). The order follows the rectangle's own corners and is not sorted again in world
        // space.
        rect.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var corners = new Vector3[5];
        // A marker in the fifth slot, which must come through unchanged because only the first
        // four are filled.
        corners[4] = new Vector3(9, 9, 9);
        rect.GetWorldCorners(corners);
        EngineWorld.AssertNear(Vector3.Zero, corners[0]);
        EngineWorld.AssertNear(new Vector3(-20, 0, 0), corners[1]);
        EngineWorld.AssertNear(new Vector3(-20, 10, 0), corners[2]);
        EngineWorld.AssertNear(new Vector3(0, 10, 0), corners[3]);
        Assert.Equal(new Vector3(9, 9, 9), corners[4]);

        // Assert.Throws wants the exact type, so a short array and a null one must fail with
        // different exceptions.
        Assert.Throws<ArgumentException>(() => rect.GetWorldCorners(new Vector3[3]));
        Assert.Throws<ArgumentNullException>(() => rect.GetWorldCorners(null!));
    }

    /// <summary>
    /// The rows are a full stretch, a single point at the centre and a single point at the
    /// upper-left corner.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData(0f, 1f, 0f, 1f)]
    public void OffsetsSetTheCornersAndEachKeepsTheOther(float minX, float minY, float maxX, float maxY)
    {
        RectTransform panel = Panel();
        RectTransform child = ChildRect(panel, "child");
        child.AnchorMin = new Vector2(minX, minY);
        child.AnchorMax = new Vector2(maxX, maxY);
        // An uneven pivot, so a setter that changed the size without correcting the position for
        // the pivot would move the opposite corner.
        child.Pivot = new Vector2(0.3f, 0.8f);
        child.OffsetMin = new Vector2(10, 20);
        // With both anchors on one point these offsets give a size of (-40, -60). Negative sizes
        // are not clamped, and both offsets must still read back as set.
        child.OffsetMax = new Vector2(-30, -40);
        AssertNear(new Vector2(10, 20), child.OffsetMin);
        AssertNear(new Vector2(-30, -40), child.OffsetMax);

        // Corners in the panel's local space: each anchor point plus its offset.
        Vector2 panelMin = new(-100, -50), panelSize = new(200, 100);
        Vector2 lowerLeft = panelMin + panelSize * new Vector2(minX, minY) + new Vector2(10, 20);
        Vector2 upperRight = panelMin + panelSize * new Vector2(maxX, maxY) + new Vector2(-30, -40);
        var corners = new Vector3[4];
        child.GetWorldCorners(corners);
        EngineWorld.AssertNear(new Vector3(1000 + 2 * lowerLeft.X, 500 + 2 * lowerLeft.Y, 7), corners[0]);
        EngineWorld.AssertNear(new Vector3(1000 + 2 * upperRight.X, 500 + 2 * upperRight.Y, 7), corners[2]);

        // Moving the lower-left corner must leave the upper-right offset alone, and the next pair
        // checks the reverse; each setter has to adjust both size and position to manage that.
        child.OffsetMin = new Vector2(0, 0);
        AssertNear(new Vector2(-30, -40), child.OffsetMax);
        child.OffsetMax = new Vector2(5, 5);
        AssertNear(Vector2.Zero, child.OffsetMin);
    }

    [Fact]
    public void ResizingAParentMovesAndResizesStretchedDescendantsAtOnce()
    {
        RectTransform panel = Panel();
        RectTransform band = ChildRect(panel, "band");
        band.AnchorMin = Vector2.Zero;
        band.AnchorMax = Vector2.One;
        band.OffsetMin = new Vector2(10, 10);
        band.OffsetMax = new Vector2(-10, -10);
        // A badge pinned to the band's upper-right corner, and a fixed-size centre mark.
        RectTransform badge = ChildRect(band, "badge");
        badge.AnchorMin = badge.AnchorMax = Vector2.One;
        badge.Pivot = Vector2.One;
        badge.SizeDelta = new Vector2(4, 4);
        RectTransform mark = ChildRect(panel, "mark");
        mark.SizeDelta = new Vector2(6, 6);

        // The band is inset by 10 within 200 x 100, so its upper-right corner, where the badge's
        // pivot sits, is at local (90, 40).
        Assert.Equal(new Vector3(1000 + 2 * 90, 500 + 2 * 40, 7), badge.Transform.Position);

        // Nothing is stepped or refreshed after this, so the new layout must be in place as soon
        // as it is read, also for the badge two levels down.
        panel.SizeDelta = new Vector2(400, 300);
        AssertRect(new Rect(-190, -140, 380, 280), band.Rect);
        EngineWorld.AssertNear(new Vector3(1000 + 2 * 190, 500 + 2 * 140, 7), badge.Transform.Position);
        // The mark keeps the default centre anchors, so neither its size nor its place changes
        // when the panel grows around its centre.
        AssertRect(new Rect(-3, -3, 6, 6), mark.Rect);
        EngineWorld.AssertNear(new Vector3(1000, 500, 7), mark.Transform.Position);

        // A pivot change of the parent moves its rectangle under the children's anchors too.
        panel.Pivot = Vector2.Zero;
        AssertRect(new Rect(-190, -140, 380, 280), band.Rect);
        // With the pivot in its lower-left corner the panel's rectangle runs from (0, 0) to (400,
        // 300), so the band's centre moves to (200, 150) while its size stays the same.
        EngineWorld.AssertNear(new Vector3(200, 150, 0), band.Transform.LocalPosition);
        EngineWorld.AssertNear(new Vector3(1000 + 2 * 390, 500 + 2 * 290, 7), badge.Transform.Position);
    }

    [Fact]
    public void MovingTheTransformIsKeptAsTheAnchoredPositionAndZStaysItsOwn()
    {
        RectTransform panel = Panel();
        RectTransform child = ChildRect(panel, "child");
        child.AnchorMin = child.AnchorMax = Vector2.One;
        child.Transform.LocalPosition = new Vector3(90, 40, 3);
        // The anchor is the panel's upper-right corner, local (100, 50), so a position of (90, 40)
        // reads as 10 short of it on each axis.
        AssertNear(new Vector2(-10, -10), child.AnchoredPosition);

        panel.SizeDelta = new Vector2(300, 200);
        // The corner is now at (150, 100), and keeping the (-10, -10) distance gives (140, 90).
        // The z of 3 plays no part in the layout and survives it.
        EngineWorld.AssertNear(new Vector3(140, 90, 3), child.Transform.LocalPosition);

        // In x and y this is the panel's own position, so the child lands on its origin, (-150,
        // -100) from the corner; z becomes 9 - 7 = 2 because the panel's z scale is 1.
        child.Transform.Position = new Vector3(1000, 500, 9);
        AssertNear(new Vector2(-150, -100), child.AnchoredPosition);
        EngineWorld.AssertNear(new Vector3(0, 0, 2), child.Transform.LocalPosition);
    }

    [Fact]
    public void ReParentingKeepsTheWorldPlaceOrLaysOutUnderTheNewParent()
    {
        RectTransform panel = Panel();
        var other = new SceneObject("other").AddComponent<RectTransform>();
        other.SizeDelta = new Vector2(50, 50);
        // Placed at the world origin at scale 1 with a lower-left pivot, so its local coordinates
        // equal world ones and its lower-left anchor is the point (0, 0).
        other.Pivot = Vector2.Zero;

        RectTransform kept = ChildRect(panel, "kept");
        kept.AnchorMin = kept.AnchorMax = Vector2.Zero;
        kept.AnchoredPosition = new Vector2(10, 10);
        Vector3 world = kept.Transform.Position;
        kept.Transform.SetParent(other.Transform, keepWorldPlacement: true);
        EngineWorld.AssertNear(world, kept.Transform.Position, 1e-2f);
        // The anchored position is recomputed to hold the world place, about (820, 420), and
        // equals it because the new parent's lower-left corner is the world origin.
        AssertNear(new Vector2(world.X, world.Y), kept.AnchoredPosition, 1e-2f);

        RectTransform laid = ChildRect(panel, "laid");
        laid.AnchorMin = Vector2.Zero;
        laid.AnchorMax = Vector2.One;
        laid.Pivot = Vector2.Zero;
        laid.AnchoredPosition = new Vector2(1, 2);
        laid.Transform.SetParent(other.Transform, keepWorldPlacement: false);
        // Without keeping the world place, the child's layout values are applied afresh: the
        // stretch takes the new parent's 50 x 50 and the position is again (1, 2) from the corner.
        AssertRect(new Rect(0, 0, 50, 50), laid.Rect);
        EngineWorld.AssertNear(new Vector3(1, 2, 0), laid.Transform.LocalPosition);

        // Without the parent's rectangle the child lays out against a zero-sized one at its origin.
        EngineObject.DestroyImmediate(other);
        AssertRect(new Rect(0, 0, 0, 0), laid.Rect);
        // The position holds because the old rectangle's lower-left corner was that same origin;
        // the stretched size alone falls to zero.
        EngineWorld.AssertNear(new Vector3(1, 2, 0), laid.Transform.LocalPosition);
    }

    [Fact]
    public void AnObjectTakesOneRectTransform()
    {
        var so = new SceneObject("once");
        so.AddComponent<RectTransform>();
        Assert.Throws<InvalidOperationException>(() => so.AddComponent<RectTransform>());
        // The refused second call must leave the first rectangle in place and add no other.
        Assert.Single(so.ComponentList.OfType<RectTransform>());
    }

    public void Dispose() => _world.Dispose();
}
