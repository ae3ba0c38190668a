/*
 * Checks where horizontal, vertical and grid layout groups put their children, and how
 * ContentSizeFitter sizes a rectangle from its content. Tests build a group under a canvas with
 * Group and Item, step a frame so that the pending layout runs, and compare the result as text
 * from Cells. Boxes start at sizes that differ from the expected ones, so a pass shows that the
 * layout really wrote them.
 */
using System.Numerics;
using Engine.Tests.World;

namespace Engine.Tests.UI;

public sealed class LayoutGroupTests : IDisposable
{
    private readonly EngineWorld _world = new();

    public LayoutGroupTests()
    {
        Device.ScreenWidth = 800;
        Device.ScreenHeight = 600;
    }

    // Each child's rectangle as "x,y,w,h" from the group's top-left corner, y downward.
    private static string Cells(LayoutGroup group)
    {
        Rect g = group.RectTransform.Rect;
        var parts = new List<string>();
        for (int i = 0; i < group.Transform.ChildCount; i++)
        {
            RectTransform c = group.Transform.GetChild(i).SceneObject.GetComponent<RectTransform>()!;
            Vector3 p = c.Transform.LocalPosition;
            // A child's Rect is relative to its own pivot and LocalPosition places that pivot
            // relative to the group's, so their sum is comparable with the group's Rect. The top
            // is measured down from the group's upper edge, which flips the upward y axis.
            float left = p.X + c.Rect.X - g.X, top = g.Y + g.Height - (p.Y + c.Rect.Y + c.Rect.Height);
            parts.Add($"{left:0.#},{top:0.#},{c.Rect.Width:0.#},{c.Rect.Height:0.#}");
        }
        return string.Join(" ", parts);
    }

    private static T Group<T>(Canvas canvas, float w, float h) where T : LayoutGroup, new() =>
        UiFixture.Box(canvas.Transform, "group", 0, 0, w, h).SceneObject.AddComponent<T>();

    /// <summary>
    /// With the default flexible width of -1 an item claims no spare room: in a row that does not
    /// expand, an item preferring 40 stays 40 wide.
    /// </summary>
    private static LayoutElement Item(Transform parent, string name, float preferredW, float preferredH, float flexibleW = -1f)
    {
        var e = UiFixture.Box(parent, name, 0, 0, 10, 10).SceneObject.AddComponent<LayoutElement>();
        e.PreferredWidth = preferredW;
        e.PreferredHeight = preferredH;
        e.FlexibleWidth = flexibleW;
        return e;
    }

    [Theory]
    // alignment, force expand width, reverse, expected cells
    [InlineData(TextAnchor.UpperLeft, false, false, "10,5,40,20 56,5,60,30")]
    [InlineData(TextAnchor.MiddleCenter, false, false, "97,40,40,20 143,35,60,30")]
    [InlineData(TextAnchor.UpperLeft, true, false, "10,5,127,20 143,5,147,30")]
    [InlineData(TextAnchor.UpperLeft, false, true, "76,5,40,20 10,5,60,30")]
    public void AHorizontalGroupPadsSpacesAlignsAndExpands(TextAnchor alignment, bool expand, bool reverse, string expected)
    {
        // Padding leaves 280 of the 300 width, and the items with their spacing use 40 + 6 + 60 =
        // 106, so 174 is spare. Centring starts the row at 10 + 174 / 2 = 97; expanding adds 87 to
        // each item, giving 127 and 147.
        Canvas canvas = UiFixture.Canvas();
        var group = Group<HorizontalLayoutGroup>(canvas, 300, 100);
        group.Padding = new RectOffset(10, 10, 5, 5);
        group.Spacing = 6;
        group.ChildAlignment = alignment;
        group.ChildForceExpandWidth = expand;
        group.ChildForceExpandHeight = false;
        // Reversing changes only the placement: "b" comes first at 10 and "a" follows at 10 + 60 +
        // 6 = 76. Cells still lists them in child order.
        group.ReverseArrangement = reverse;
        Item(group.Transform, "a", 40, 20);
        Item(group.Transform, "b", 60, 30);
        _world.Host.StepFrame();
        Assert.Equal(expected, Cells(group));
    }

    [Fact]
    public void AVerticalGroupSkipsIgnoredChildrenAndGivesFlexibleRoomOut()
    {
        Canvas canvas = UiFixture.Canvas();
        var group = Group<VerticalLayoutGroup>(canvas, 100, 200);
        group.Spacing = 10;
        // Only the height expansion is turned off, so the children still stretch to the full width
        // of 100 although they prefer 50.
        group.ChildForceExpandHeight = false;
        Item(group.Transform, "a", 50, 40);
        LayoutElement ignored = Item(group.Transform, "ignored", 50, 40);
        ignored.IgnoreLayout = true;
        LayoutElement flexible = Item(group.Transform, "b", 50, 40);
        // "b" gets 200 - 40 - 10 = 150. The ignored child takes neither height nor spacing,
        // otherwise "b" would start lower than 50.
        flexible.FlexibleHeight = 1;
        _world.Host.StepFrame();
        // "b" takes what the fixed child and the spacing leave; the ignored one keeps its own rectangle.
        Assert.Equal("0,0,100,40 0,190,10,10 0,50,100,150", Cells(group));
    }

    [Theory]
    // start corner, start axis, constraint, count, expected
    [InlineData(GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, GridLayoutGroup.ConstraintKind.Flexible, 0, "0,0 35,0 70,0 0,25 35,25")]
    [InlineData(GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Vertical, GridLayoutGroup.ConstraintKind.FixedRowCount, 2, "0,0 0,25 35,0 35,25 70,0")]
    [InlineData(GridLayoutGroup.Corner.LowerRight, GridLayoutGroup.Axis.Horizontal, GridLayoutGroup.ConstraintKind.FixedColumnCount, 2, "35,50 0,50 35,25 0,25 35,0")]
    public void AGridFillsCellsFromItsStartCorner(GridLayoutGroup.Corner corner, GridLayoutGroup.Axis axis, GridLayoutGroup.ConstraintKind constraint, int count, string expected)
    {
        Canvas canvas = UiFixture.Canvas();
        var grid = Group<GridLayoutGroup>(canvas, 100, 100);
        // A flexible grid fits as many columns as the width allows: three take 3 × 30 + 2 × 5 =
        // 100, so five cells wrap after the third. From the lower right with two columns the three
        // rows are 70 high, so the first cell lies at (35, 50) and the odd fifth one ends up at
        // the top.
        grid.CellSize = new Vector2(30, 20);
        grid.Spacing = new Vector2(5, 5);
        grid.StartCorner = corner;
        grid.StartAxis = axis;
        grid.Constraint = constraint;
        // The flexible case passes 0, which leaves the count at its default.
        if (count > 0) grid.ConstraintCount = count;
        for (int i = 0; i < 5; i++) UiFixture.Box(grid.Transform, "c" + i, 0, 0, 1, 1);
        _world.Host.StepFrame();
        // Keeps only x and y of each cell, as the size is the same for all of them.
        string cells = string.Join(" ", Cells(grid).Split(' ').Select(c => string.Join(",", c.Split(',').Take(2))));
        Assert.Equal(expected, cells);
    }

    [Fact]
    public void AFitterSizesAGroupToItsChildrenAndFollowsChangesOnce()
    {
        Canvas canvas = UiFixture.Canvas();
        var group = Group<VerticalLayoutGroup>(canvas, 10, 10);
        group.Padding = new RectOffset(2, 2, 3, 3);
        group.Spacing = 4;
        var fitter = group.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        Item(group.Transform, "a", 50, 20);
        LayoutElement b = Item(group.Transform, "b", 80, 30);
        _world.Host.StepFrame();
        // Width is the widest child plus padding, 80 + 4 = 84; height is 20 + 4 + 30 + 6 = 60.
        Assert.Equal(new Vector2(84, 60), group.RectTransform.Rect.Size);

        int rebuilds = LayoutRebuilder.Rebuilds;
        _world.Host.StepFrames(5);
        // A settled layout must not rebuild again; a fitter and group that kept dirtying each
        // other would raise this count in idle frames.
        Assert.Equal(rebuilds, LayoutRebuilder.Rebuilds);
        b.PreferredHeight = 50;
        b.MinHeight = 5;
        _world.Host.StepFrame();
        Assert.Equal(80f, group.RectTransform.Rect.Height);
        // Two properties changed before the frame, yet they share one rebuild. The new height is
        // 20 + 4 + 50 + 6 = 80.
        Assert.Equal(rebuilds + 1, LayoutRebuilder.Rebuilds);

        b.SceneObject.SetActive(false);
        LayoutRebuilder.ForceRebuildLayoutImmediate(group.RectTransform);
        // Without "b" its spacing goes too: 50 + 4 wide and 20 + 6 high. The forced rebuild
        // applies this without stepping a frame.
        Assert.Equal(new Vector2(54, 26), group.RectTransform.Rect.Size);
    }

    [Fact]
    public void ATextFitterTakesTheWrappedHeightAtTheGivenWidth()
    {
        Canvas canvas = UiFixture.Canvas();
        var label = UiFixture.Box(canvas.Transform, "label", 0, 0, 60, 10).SceneObject.AddComponent<Text>();
        label.FontSize = 20;
        label.text = "one two three four";
        var fitter = label.SceneObject.AddComponent<ContentSizeFitter>();
        // Only the vertical fit is set, so the width stays 60 and decides where the text wraps;
        // the height then follows from the number of lines.
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        _world.Host.StepFrame();
        float line = Font.Default.LineHeight(20);
        Assert.True(label.CachedTextGenerator.LineCount >= 3);
        Assert.Equal(label.CachedTextGenerator.LineCount * line, label.RectTransform.Rect.Height, 2);
    }

    public void Dispose() => _world.Dispose();
}
