using System.Numerics;
using Engine.Tests.UI;
using Engine;
using Ostmere.Tests.World;
using Ostmere.UI;

namespace Ostmere.Tests.UI.Widget;

/// <summary>The endless strip: its placement, its wrapping both ways, its frames and a real pointer drag.</summary>
public sealed class AutoScrollTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Trigger);

    // A strip 350 wide at (100, 200) of the screen with five items 100 wide: step 70, a row 350 long.
    private AutoScroll Strip(int items = 5, float moveSpeed = 1f)
    {
        SceneObject strip = UiBox.Box(_world.Trigger.Canvas, "Strip", 100, 200, 350, 100).SceneObject;
        for (int i = 0; i < items; i++)
        {
            SceneObject item = UiBox.Box(strip.Transform, "Item" + i, 0, 0, 100, 100).SceneObject;
            // Each item is placed by its centre line.
            item.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0f);
        }
        var scroll = strip.AddComponent<AutoScroll>();
        scroll.moveSpeed = moveSpeed;
        return scroll;
    }

    private static float[] Xs(AutoScroll s) => s.items.Select(i => i.Transform.LocalPosition.X).ToArray();

    private static void AssertXs(float[] expected, AutoScroll s)
    {
        float[] actual = Xs(s);
        Assert.Equal(expected.Length, actual.Length);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], actual[i], 3);
    }

    [Fact]
    public void InitTakesTheWidthFromTheFirstChildAndLinesTheItemsUpFromMinusTheOffset()
    {
        AutoScroll s = Strip();
        Assert.Equal(10, s.count);
        s.Init();
        Assert.True(s.init);
        Assert.Equal(100f, s.width);
        Assert.Equal(5, s.count);
        Assert.Equal(70f, s.Step);
        Assert.Equal((0f, 350f), (s.left, s.right));
        AssertXs([-20, 50, 120, 190, 260], s);
        // Every item keeps its height on the strip's own line.
        Assert.All(s.items, i => Assert.Equal(0f, i.Transform.LocalPosition.Y));
    }

    [Theory]
    // The first step left: the item at -20 falls below 0 and comes back 350 further on.
    [InlineData(1f, new[] { 329f, 49f, 119f, 189f, 259f })]
    [InlineData(20f, new[] { 310f, 30f, 100f, 170f, 240f })]
    // Exactly on the left bound stays; only below it wraps.
    [InlineData(50f, new[] { 280f, 0f, 70f, 140f, 210f })]
    // Dragged right: the last item reaching 350 or more goes back to the left end.
    [InlineData(-90f, new[] { 70f, 140f, 210f, 280f, 0f })]
    [InlineData(-100f, new[] { 80f, 150f, 220f, 290f, 10f })]
    [InlineData(-89f, new[] { 69f, 139f, 209f, 279f, 349f })]
    public void MoveShiftsEveryItemAndWrapsThoseCrossingABoundByTheRowsLength(float distance, float[] expected)
    {
        AutoScroll s = Strip();
        s.Init();
        s.Move(distance);
        AssertXs(expected, s);
    }

    [Fact]
    public void ItemsWrapAgainAndAgainSoTheRowNeverRunsOut()
    {
        AutoScroll s = Strip();
        s.Init();
        for (int i = 0; i < 1000; i++) s.Move(13f);
        // 13,000 to the left is 37 whole rows and 50 more: the same five places as a move of 50.
        AssertXs([280, 0, 70, 140, 210], s);
        Assert.All(Xs(s), x => Assert.InRange(x, s.left, s.right));
        float[] sorted = Xs(s).OrderBy(x => x).ToArray();
        for (int i = 1; i < sorted.Length; i++) Assert.Equal(70f, sorted[i] - sorted[i - 1], 2);
    }

    [Fact]
    public void NothingMovesBeforeInitAndAfterItTheStripMovesBySpeedTimesFrameTime()
    {
        AutoScroll s = Strip(moveSpeed: 60f);
        Transform first = s.Transform.GetChild(0);
        Vector3 before = first.LocalPosition;
        _world.Host.StepFrames(10);
        Assert.Equal(before, first.LocalPosition);
        Assert.Empty(s.items);

        s.Init();
        _world.Host.StepFrames(30, 1f / 60f);
        // 30 frames of 1/60 s at 60 a second: 30 to the left.
        AssertXs([300, 20, 90, 160, 230], s);
        _world.Host.StepFrame(0.5f);
        AssertXs([270, 340, 60, 130, 200], s);
    }

    [Fact]
    public void ChildrenAddedAfterInitAreNotMoved()
    {
        AutoScroll s = Strip(moveSpeed: 60f);
        s.Init();
        SceneObject late = UiBox.Box(s.Transform, "Late", 0, 0, 100, 100).SceneObject;
        Vector3 at = late.Transform.LocalPosition;
        _world.Host.StepFrames(5);
        Assert.Equal(at, late.Transform.LocalPosition);
        Assert.Equal(5, s.count);
    }

    [Fact]
    public void ADragStopsTheMovementMovesTheRowWithThePointerAndResumesAtTheSameSpeed()
    {
        AutoScroll s = Strip(moveSpeed: 60f);
        s.dragSpeed = 2f;
        s.Init();
        _world.Trigger.Pointer(200, 250, false);
        _world.Trigger.Pointer(200, 250, true);
        float[] pressed = Xs(s);

        // The pointer moves 40 to the right: the drag begins and the row follows twice as far.
        _world.Trigger.Pointer(240, 250, true);
        Assert.Equal(0f, s.moveSpeed);
        Assert.Equal(60f, s.speed);
        float[] dragged = Xs(s);
        for (int i = 0; i < 5; i++) Assert.Equal(Wrap(pressed[i] + 80f), dragged[i], 3);

        // Held still, the row stays: the automatic movement is paused.
        for (int i = 0; i < 20; i++) _world.Trigger.Pointer(240, 250, true);
        AssertXs(dragged, s);

        // 15 back to the left, then let go: the movement resumes at 60 a second in the same frame.
        _world.Trigger.Pointer(225, 250, true);
        _world.Trigger.Pointer(225, 250, false);
        Assert.Equal(60f, s.moveSpeed);
        float[] released = Xs(s);
        for (int i = 0; i < 5; i++) Assert.Equal(Wrap(dragged[i] - 30f - 1f), released[i], 3);
        _world.Host.StepFrames(6, 1f / 60f);
        for (int i = 0; i < 5; i++) Assert.Equal(Wrap(released[i] - 6f), Xs(s)[i], 3);
    }

    // Where a place lands in the strip's bounds [0, 350).
    private static float Wrap(float x) => x >= 350f ? x - 350f : x < 0f ? x + 350f : x;

    public void Dispose() => _world.Dispose();
}
