/*
 * Checks where a LoopScroll puts its head decoration and how far its scroll calls move the
 * content. The scrolling tests build on Tall, a vertical list with round sizes, apart from the
 * wheel case that brings its own step. A zero time moves the content inside the call, a positive
 * time leaves it to stepped frames. Results are read from the content's AnchoredPosition, whose Y
 * grows as a vertical list scrolls down, and from the live indices.
 */
using System.Numerics;
using Engine;
using Ostmere.Tests.World;
using Ostmere.UI;

namespace Ostmere.Tests.UI.List;

public sealed class LoopScrollScrollingTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Lists);

    /// <summary>
    /// Center puts the head midway across a line, Side at its start. A line is 2 * 100 + 10 = 210
    /// across, so the 50 high head in the horizontal directions sits at -0.5 * (210 - 50) = -80,
    /// and the 30 wide head in the vertical ones at 0.5 * (210 - 30) = 90.
    /// </summary>
    [Theory]
    [InlineData(LoopScroll.EnumDirection.Hor, LoopScroll.EnumDecorationPosition.Center, 0f, -80f)]
    [InlineData(LoopScroll.EnumDirection.Hor, LoopScroll.EnumDecorationPosition.Side, 0f, 0f)]
    [InlineData(LoopScroll.EnumDirection.Ver, LoopScroll.EnumDecorationPosition.Center, 0.5f * (2 * 100 + 10 - 30), 0f)]
    [InlineData(LoopScroll.EnumDirection.Ver, LoopScroll.EnumDecorationPosition.Side, 0f, 0f)]
    // 5 items in lines of 2: 3 lines. HorReverse content width 30 + 3 * 100; VerReverse height 50 + 3 * 100.
    [InlineData(LoopScroll.EnumDirection.HorReverse, LoopScroll.EnumDecorationPosition.Center, 330f - 30f, -80f)]
    [InlineData(LoopScroll.EnumDirection.HorReverse, LoopScroll.EnumDecorationPosition.Side, 330f - 30f, 0f)]
    [InlineData(LoopScroll.EnumDirection.VerReverse, LoopScroll.EnumDecorationPosition.Center, 90f, -(350f - 50f))]
    [InlineData(LoopScroll.EnumDirection.VerReverse, LoopScroll.EnumDecorationPosition.Side, 0f, -(350f - 50f))]
    public void TheHeadIsPlacedByDirectionAndPlacement(LoopScroll.EnumDirection direction, LoopScroll.EnumDecorationPosition placement, float x, float y)
    {
        SceneObject row = ListHelpers.ItemTemplate();
        var head = new SceneObject("Banner");
        head.AddComponent<RectTransform>();
        LoopScroll list = _world.Lists.MakeList(l =>
        {
            l.itemObj = row;
            l.direction = direction;
            l.itemWidth = 100;
            l.itemHeight = 100;
            l.gridPadding = 10;
            l.maxRow = 2;
            l.itemCount = 2;
            l.headDecoration = head;
            l.decorationPosition = placement;
            l.headWidth = 30;
            l.headHeight = 50;
            l.waitLoad = false;
        });
        list.LoopScrollLaunch(5, null, true);
        Assert.Same(head, list.GetHeadDecoration());
        Assert.Same(ListHelpers.ContentOf(list).Transform, head.Transform.Parent);
        Assert.Equal(new Vector3(x, y, 0f), head.Transform.LocalPosition);
        // The head is a bare object with a RectTransform, so there is no export table to hand out.
        Assert.Null(list.GetHeadExportTable());
    }

    // Item i sits at py = -(100 i + 10); 19 items, content 10 + 1900 + 90 = 2000 high, view 600.
    private LoopScroll Tall(int count = 19, float viewHeight = 600)
    {
        // The default view of 600 leaves 2000 - 600 = 1400 as the farthest scroll target.
        SceneObject row = ListHelpers.ItemTemplate();
        LoopScroll list = _world.Lists.MakeList(l =>
        {
            l.itemObj = row;
            l.direction = LoopScroll.EnumDirection.Ver;
            l.movementType = MovementType.Unrestricted;
            l.itemWidth = 400;
            l.itemHeight = 100;
            l.emptyDistance = 10;
            l.bottomDistance = 90;
            l.itemCount = 8;
            l.waitLoad = false;
        }, 400, viewHeight);
        list.LoopScrollLaunch(count, _world.Lists.Record, true);
        return list;
    }

    /// <summary>
    /// The target is 100 * index plus the offset, so the gap of 10 stays above the item, and it is
    /// capped at 1400: index 15 would otherwise give 1500. A target of 0 stands for no move.
    /// </summary>
    [Theory]
    [InlineData(5, false, 0f, 0f, 500f)]
    [InlineData(15, false, 0f, 0f, 1400f)] // so near the end that the view would pass the content's end
    [InlineData(5, false, 25f, 0f, 525f)]
    [InlineData(19, false, 0f, 0f, 0f)] // beyond the count: no move
    [InlineData(2, true, 0f, 0f, 0f)] // wholly in view: looseMode leaves it
    [InlineData(5, true, 0f, 0f, 500f)] // cut by the bottom edge: looseMode moves
    [InlineData(5, true, 0f, 505f, 0f)] // 510 > 505 and 610 < 1105: inside
    [InlineData(5, true, 0f, 510f, 500f)] // touching the top edge counts as outside
    public void ScrollToIndexTargetsTheItemAndStopsAtTheContentsEnd(int index, bool looseMode, float offset, float startY, float target)
    {
        LoopScroll list = Tall();
        ListHelpers.ContentOf(list).AnchoredPosition = new Vector2(0f, startY);
        Assert.Equal(target, list.CalculateScrollHeight(index, looseMode, offset));
        list.ScrollToIndex(index, 0f, true, looseMode, offset);
        // A result of 0 leaves the content where it was: the case starting at 505 must still be at
        // 505.
        Assert.Equal(target == 0f ? startY : target, ListHelpers.ContentOf(list).AnchoredPosition.Y);
    }

    [Theory]
    [InlineData(null, -1f, 100f)] // a notch down moves one line of items
    [InlineData(null, -3f, 300f)]
    [InlineData(45f, -1f, 45f)] // a step of the scroll rect's own stays
    public void AWheelNotchMovesTheListByOneLine(float? ownStep, float notches, float moved)
    {
        LoopScroll list = ownStep is float step
            ? _world.Lists.MakeList(l =>
            {
                // The ScrollRect has to exist with its step before the list sets itself up,
                // because the list keeps a step it finds there.
                l.SceneObject.AddComponent<ScrollRect>().ScrollSensitivity = step;
                l.itemObj = ListHelpers.ItemTemplate();
                l.direction = LoopScroll.EnumDirection.Ver;
                l.movementType = MovementType.Unrestricted;
                l.itemHeight = 100;
                l.waitLoad = false;
            })
            : Tall();
        // Tall has launched its list already; the one built here has not been.
        if (ownStep is not null) list.LoopScrollLaunch(19, _world.Lists.Record, true);
        float start = ListHelpers.ContentOf(list).AnchoredPosition.Y;

        list.SceneObject.GetComponent<ScrollRect>()!.OnScroll(new PointerEventData { ScrollDelta = new Vector2(0f, notches) });

        Assert.Equal(start + moved, ListHelpers.ContentOf(list).AnchoredPosition.Y, 3);
    }

    /// <summary>
    /// Three items make 10 + 300 + 90 = 400, less than the view of 600, so there is no distance to
    /// scroll and both results stay 0.
    /// </summary>
    [Fact]
    public void AListNoTallerThanItsViewNeverScrolls()
    {
        LoopScroll list = Tall(count: 3, viewHeight: 600);
        Assert.Equal(0f, list.CalculateScrollHeight(2, false, 0f));
        list.ScrollToEnd(0f, true, false);
        Assert.Equal(0f, ListHelpers.ContentOf(list).AnchoredPosition.Y);
    }

    /// <summary>
    /// The end is 2000 - 600 = 1400, and toEdge takes off the 90 of bottomDistance.
    /// </summary>
    [Theory]
    [InlineData(false, 1400f)]
    [InlineData(true, 1310f)]
    public void ScrollToEndWithToEdgeSubtractsTheBottomDistance(bool toEdge, float target)
    {
        LoopScroll list = Tall();
        list.ScrollToEnd(0f, true, toEdge);
        Assert.Equal(target, ListHelpers.ContentOf(list).AnchoredPosition.Y);
        Assert.Equal(Enumerable.Range((int)MathF.Floor((target - 10) / 100), 8).Where(i => i < 19), ListHelpers.LiveIndices(list));
        list.ScrollToBegin(0f, true);
        Assert.Equal(0f, ListHelpers.ContentOf(list).AnchoredPosition.Y);
    }

    /// <summary>
    /// At 60 frames a second 0.3 s takes 18 frames, and the second scroll starts after 9 of them.
    /// </summary>
    [Theory]
    [InlineData(false, 9)] // keeps the 0.15 s already run: 9 more frames
    [InlineData(true, 18)] // starts over: 18 more frames
    public void ATimedScrollWithoutRevertKeepsItsElapsedTime(bool revert, int framesLeft)
    {
        LoopScroll list = Tall();
        RectTransform content = ListHelpers.ContentOf(list);
        list.ScrollToIndex(5, 0.3f, true, false, 0f);
        Assert.Equal(0f, content.AnchoredPosition.Y); // a positive time leaves the moving to the frames
        _world.Host.StepFrames(9, 1f / 60f);
        float half = content.AnchoredPosition.Y;
        Assert.InRange(half, 1f, 499f);

        list.ScrollToIndex(10, 0.3f, revert, false, 0f);
        // One frame short of the end the content must not be there yet, which pins the duration to
        // the exact frame.
        _world.Host.StepFrames(framesLeft - 1, 1f / 60f);
        Assert.NotEqual(1000f, content.AnchoredPosition.Y);
        _world.Host.StepFrame(1f / 60f);
        Assert.Equal(1000f, content.AnchoredPosition.Y, 0.01f);
        _world.Loader.Step(3);
        Assert.Equal(1000f, content.AnchoredPosition.Y, 0.01f);
        Assert.Contains(10, ListHelpers.LiveIndices(list));
    }

    public void Dispose() => _world.Dispose();
}
