/*
 * Pins down the base LoopScroll: layout in four directions, which items are live for a scroll
 * position, reuse of parked items, and the pacing of new ones over frames. Grid builds a two-wide
 * list whose gaps all differ, Column a plain vertical one with rows of 50. A test launches the
 * list, moves its content or changes its count, steps frames where a pass is waiting, and then
 * reads live indices, counters and recorded callbacks. The record in _world.Lists.Calls keeps
 * growing, so tests clear it before a step they examine alone.
 */
using System.Numerics;
using Engine;
using Ostmere.Tests.World;
using Ostmere.UI;

namespace Ostmere.Tests.UI.List;

public sealed class LoopScrollTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Lists);

    /// <summary>
    /// Set before MakeList runs the delegate that reads it, which is why it may start as null.
    /// </summary>
    private SceneObject _row = null!;

    /// <summary>
    /// Each gap has its own value, so a result that used the wrong one shows up. Lines are 50 + 10
    /// = 60 apart in the vertical directions and 100 + 10 = 110 in the horizontal ones; the window
    /// is 3 lines of 2 items.
    /// </summary>
    private LoopScroll Grid(LoopScroll.EnumDirection direction, bool head, float viewWidth = 400, float viewHeight = 200)
    {
        _row = ListHelpers.ItemTemplate();
        SceneObject? headObject = head ? new SceneObject("Head") : null;
        headObject?.AddComponent<RectTransform>();
        return _world.Lists.MakeList(l =>
        {
            l.itemObj = _row;
            l.direction = direction;
            l.movementType = MovementType.Unrestricted;
            l.itemWidth = 100;
            l.itemHeight = 50;
            l.cellPadding = 10;
            l.gridPadding = 5;
            l.emptyDistance = 20;
            l.bottomDistance = 30;
            l.sideDistance = 7;
            l.maxRow = 2;
            l.itemCount = 3;
            l.waitLoad = false;
            l.headDecoration = headObject;
            l.headWidth = 40;
            l.headHeight = 60;
        }, viewWidth, viewHeight);
    }

    // 9 items in lines of 2: 5 lines. Item 3 is line 1, place 1. Head 40 wide, 60 high.
    [Theory]
    [InlineData(LoopScroll.EnumDirection.Ver, false, 112f, -80f, 340f, 0f, 200f, 3)]
    [InlineData(LoopScroll.EnumDirection.Ver, true, 112f, -140f, 400f, 0f, 200f, 2)]
    [InlineData(LoopScroll.EnumDirection.Hor, false, 130f, -62f, 560f, -250f, 0f, 2)]
    [InlineData(LoopScroll.EnumDirection.Hor, true, 170f, -62f, 600f, -250f, 0f, 1)]
    [InlineData(LoopScroll.EnumDirection.HorReverse, false, 350f, -62f, 560f, -30f, 0f, 1)]
    [InlineData(LoopScroll.EnumDirection.HorReverse, true, 350f, -62f, 600f, -30f, 0f, 1)]
    [InlineData(LoopScroll.EnumDirection.VerReverse, false, 112f, -210f, 340f, 0f, 20f, 1)]
    [InlineData(LoopScroll.EnumDirection.VerReverse, true, 112f, -210f, 400f, 0f, 20f, 1)]
    public void LayoutPerDirectionPlacesItemsSizesTheContentAndFindsTheFirstLine(
        LoopScroll.EnumDirection direction, bool head, float px, float py, float extent, float x, float y, int first)
    {
        LoopScroll list = Grid(direction, head);
        list.LoopScrollLaunch(9, null, true);
        Assert.Equal(new Vector3(px, py, 0f), list.GetPosition(3));
        RectTransform content = ListHelpers.ContentOf(list);
        bool horizontal = direction is LoopScroll.EnumDirection.Hor or LoopScroll.EnumDirection.HorReverse;
        // Ver: 20 + 5 * 60 - 10 + 30 = 340, as the last line has no padding after it. The
        // horizontal extent leaves bottomDistance out: 20 + 5 * 110 - 10 = 560.
        Assert.Equal(extent, horizontal ? content.SizeDelta.X : content.SizeDelta.Y);
        content.AnchoredPosition = new Vector2(x, y);
        Assert.Equal(first, list.GetIndex());
        Assert.Equal(head, list.GetHeadDecoration() is not null);
    }

    /// <summary>
    /// With no lines the extent is still the gaps less one padding, so Ver with a head is 60 + 20 +
    /// 30 - 10 = 100. The horizontal cases have no bottomDistance.
    /// </summary>
    [Theory]
    [InlineData(LoopScroll.EnumDirection.Ver, true, 60f + 20f + 30f - 10f)]
    [InlineData(LoopScroll.EnumDirection.Ver, false, 20f + 30f - 10f)]
    [InlineData(LoopScroll.EnumDirection.Hor, true, 40f + 20f - 10f)]
    [InlineData(LoopScroll.EnumDirection.HorReverse, false, 20f - 10f)]
    public void LaunchingWithNoItemsParksEveryLiveItemAndLeavesOnlyTheGaps(LoopScroll.EnumDirection direction, bool head, float extent)
    {
        LoopScroll list = Grid(direction, head);
        list.LoopScrollLaunch(9, _world.Lists.Record, true);
        Assert.Equal(6, list.LiveCount);
        // The first launch has recorded its items; clearing here makes the empty check speak for
        // the launch with 0 alone.
        _world.Lists.Calls.Clear();
        list.LoopScrollLaunch(0, _world.Lists.Record, false);
        Assert.Equal(0, list.LiveCount);
        Assert.Equal(6, list.ParkedCount);
        Assert.Empty(_world.Lists.Calls);
        Assert.All(ListHelpers.Items(list), i => Assert.Equal("recycle", i.SceneObject.Name));
        Vector2 size = ListHelpers.ContentOf(list).SizeDelta;
        Assert.Equal(extent, direction == LoopScroll.EnumDirection.Ver ? size.Y : size.X);
    }

    [Fact]
    public void TwentyFiveItemsInLinesOfFourFromLineTwoCoverEightToNineteen()
    {
        _row = ListHelpers.ItemTemplate();
        LoopScroll list = _world.Lists.MakeList(l =>
        {
            l.itemObj = _row;
            l.direction = LoopScroll.EnumDirection.Ver;
            l.itemWidth = 100;
            l.itemHeight = 100;
            l.maxRow = 4;
            l.itemCount = 3;
            l.waitLoad = false;
        }, 400, 300);
        list.LoopScrollLaunch(25, _world.Lists.Record, true);
        Assert.Equal(Enumerable.Range(0, 12), ListHelpers.LiveIndices(list));
        Assert.Equal(700f, ListHelpers.ContentOf(list).SizeDelta.Y); // 7 lines
        Assert.Equal(new Vector3(0f, -600f, 0f), list.GetPosition(24)); // the only item of line 6
        _world.Lists.ScrollTo(list, 0f, 200f);
        Assert.Equal(2, list.FirstLine);
        Assert.Equal(Enumerable.Range(8, 12), ListHelpers.LiveIndices(list));
        Assert.Equal(12, list.MadeTotal);
    }

    /// <summary>
    /// The view shows 4 rows of 50. A threshold of 0 lets small moves reach the list, while 2 is
    /// for tests that keep the scroll rect's reports out. A parent puts the list under a View.
    /// </summary>
    private LoopScroll Column(bool waitLoad, int itemCount = 6, MovementType movement = MovementType.Clamped, float threshold = 0.005f,
        Transform? parent = null)
    {
        _row = ListHelpers.ItemTemplate(height: 50);
        return _world.Lists.MakeList(l =>
        {
            l.itemObj = _row;
            l.direction = LoopScroll.EnumDirection.Ver;
            l.movementType = movement;
            l.itemWidth = 400;
            l.itemHeight = 50;
            l.itemCount = itemCount;
            l.waitLoad = waitLoad;
            l.valueChangedThresholdValue = threshold;
        }, 400, 200, parent);
    }

    [Fact]
    public void WithWaitLoadTheTwelfthNewItemArrivesElevenFramesAfterTheFirst()
    {
        LoopScroll list = Column(waitLoad: true, itemCount: 12);
        // Taken before the launch because item 0 is made inside it, in this very frame; item i
        // follows at launchFrame + i, one new item a frame.
        int launchFrame = Time.FrameCount;
        list.LoopScrollLaunch(100, _world.Lists.Record, true);
        Assert.Equal([(0, launchFrame)], _world.Lists.Calls);
        _world.Loader.Step(15);
        Assert.Equal(Enumerable.Range(0, 12).Select(i => (i, launchFrame + i)), _world.Lists.Calls);
        Assert.Equal(1, list.PeakMadeInFrame);
        Assert.Equal(12, list.MadeTotal);
    }

    /// <summary>
    /// Without waitLoad there is no pacing: no frame is stepped here, yet all 12 items exist and
    /// carry the launch's frame.
    /// </summary>
    [Fact]
    public void WithoutWaitLoadEveryNewItemIsMadeBeforeTheLaunchReturns()
    {
        LoopScroll list = Column(waitLoad: false, itemCount: 12);
        list.LoopScrollLaunch(100, _world.Lists.Record, true);
        Assert.Equal(Enumerable.Range(0, 12), _world.Lists.CalledIndices);
        Assert.All(_world.Lists.Calls, c => Assert.Equal(Time.FrameCount, c.Frame));
        Assert.Equal(12, list.MadeThisFrame);
    }

    [Fact]
    public void AFlingAcrossManyLinesParksFirstAndRefillsFromTheQueueWithoutANewInstance()
    {
        LoopScroll list = Column(waitLoad: true, threshold: 0f);
        list.LoopScrollLaunch(1000, _world.Lists.Record, true);
        // One item arrives with the launch and five more need a frame each, so 8 frames fill the
        // window.
        _world.Loader.Step(8);
        Assert.Equal(6, list.MadeTotal);
        _world.Lists.Calls.Clear();

        _world.Lists.ScrollTo(list, 0f, 50f * 500);
        Assert.Equal(500, list.FirstLine);
        Assert.Equal(Enumerable.Range(500, 6), _world.Lists.CalledIndices); // the lines flown over never got items
        Assert.Equal(Enumerable.Range(500, 6), ListHelpers.LiveIndices(list));
        Assert.Equal(6, list.MadeTotal);
        Assert.Equal(0, list.ParkedCount);

        // Three lines further: the three that stay keep their items; the three that left fill the new lines.
        _world.Lists.Calls.Clear();
        _world.Lists.ScrollTo(list, 0f, 50f * 503);
        Assert.Equal([506, 507, 508], _world.Lists.CalledIndices);
        Assert.Equal(Enumerable.Range(503, 6), ListHelpers.LiveIndices(list));
        Assert.Equal(6, list.MadeTotal);
    }

    [Fact]
    public void ItemsTakenAgainByTheSamePassStayShownAndThoseLeftParkedAreHidden()
    {
        // An item with no UIVisibleCtl counts as shown.
        static bool Shown(LoopScrollItem item) => item.GetComponent<UIVisibleCtl>()?.GetVisible() ?? true;
        LoopScroll list = Column(waitLoad: true, threshold: 0f);
        list.LoopScrollLaunch(1000, _world.Lists.Record, true);
        _world.Loader.Step(8);
        _world.Lists.ScrollTo(list, 0f, 50f * 500);
        Assert.All(ListHelpers.Items(list), item => Assert.True(Shown(item)));
        // Looks at the place as well as the flag: an item reused in the same pass must not be left
        // at UIVisibleCtl.moveVector.
        Assert.All(ListHelpers.Items(list), item => Assert.NotEqual(UIVisibleCtl.moveVector, item.Transform.LocalPosition));

        list.ResetMaxCount(503); // 503 to 505 go
        Assert.Equal([500, 501, 502], ListHelpers.LiveIndices(list));
        List<LoopScrollItem> parked = ListHelpers.Items(list).Where(i => i.SceneObject.Name == LoopScroll.RECYCLE_NAME).ToList();
        Assert.Equal(3, parked.Count);
        Assert.All(parked, item => Assert.False(Shown(item)));

        list.ResetMaxCount(1000); // they come back shown, in their places
        Assert.Equal(6, ListHelpers.LiveIndices(list).Length);
        Assert.All(ListHelpers.Items(list), item => Assert.True(Shown(item)));
        Assert.All(ListHelpers.Items(list), item => Assert.Equal(list.GetPosition(item.Index), item.Transform.LocalPosition));
    }

    [Fact]
    public void ASecondPassWhileTheFirstWaitsLeavesTheOlderWindowsItemsLiveUntilALaterPass()
    {
        LoopScroll list = Column(waitLoad: true, itemCount: 4, threshold: 0f);
        list.LoopScrollLaunch(1000, _world.Lists.Record, true);
        Assert.Equal([0], _world.Lists.CalledIndices);
        // Written straight to the content, so the first pass is still waiting when the list takes
        // up the new position. The second pass parks what the first had made by then, 0 and 1, and
        // cannot park 2 and 3, which come later.
        ListHelpers.ContentOf(list).AnchoredPosition = new Vector2(0f, 50f * 100);
        _world.Loader.Step(10);
        // The first pass went on filling 0..3 after the second had started on 100..103.
        Assert.Equal([2, 3, 100, 101, 102, 103], ListHelpers.LiveIndices(list));
        Assert.True(list.PeakMadeInFrame <= 2);

        // A pass with no other one waiting parks whatever lies outside 101 to 104, so 2, 3 and 100
        // go.
        _world.Lists.ScrollTo(list, 0f, 50f * 101);
        _world.Loader.Step(5);
        Assert.Equal([101, 102, 103, 104], ListHelpers.LiveIndices(list));
    }

    [Fact]
    public void HidingTheViewAbandonsAWaitingPassAndTheNextChangeIsAlwaysHandled()
    {
        var viewObject = new SceneObject("Host");
        viewObject.AddComponent<RectTransform>();
        var view = viewObject.AddComponent<Ostmere.UI.View>();
        LoopScroll list = Column(waitLoad: true, threshold: 2f, parent: viewObject.Transform);
        view.OnShow();
        list.LoopScrollLaunch(100, _world.Lists.Record, true);
        // Hidden with items 1 to 5 still to come; the frames stepped afterwards must add none of
        // them.
        view.OnHide();
        _world.Loader.Step(5);
        Assert.Equal([0], _world.Lists.CalledIndices);

        view.OnShow();
        // A threshold of 2 would swallow any change once a position is known; the hide forgot it.
        _world.Lists.ScrollTo(list, 0f, 50f * 10);
        Assert.Equal(10, list.FirstLine);
    }

    [Fact]
    public void AnOvershootAboveTheStartGivesANegativeFirstLineThatForcedPassesFillFromZero()
    {
        LoopScroll list = Column(waitLoad: false, movement: MovementType.Unrestricted);
        list.LoopScrollLaunch(100, _world.Lists.Record, true);
        _world.Lists.ScrollTo(list, 0f, 50f * 40);
        Assert.Equal(Enumerable.Range(40, 6), ListHelpers.LiveIndices(list));

        _world.Lists.ScrollTo(list, 0f, -120f);
        // -120 / 50 is -2.4 and rounds down to -3. GetIndex returns that raw line, while the
        // forced pass stores 0 in FirstLine and fills the whole window from there.
        Assert.Equal(-3, list.GetIndex());
        Assert.Equal(0, list.FirstLine);
        Assert.Equal(Enumerable.Range(0, 6), ListHelpers.LiveIndices(list));
    }

    /// <summary>
    /// The counterpart without force: the window stays at lines -3 to 2, so just items 0, 1 and 2
    /// are filled and FirstLine remains -3.
    /// </summary>
    [Fact]
    public void AnUnforcedPassOnANegativeFirstLineWaitsAFrameAndFillsOnlyTheLinesFromZero()
    {
        LoopScroll list = Column(waitLoad: false, movement: MovementType.Unrestricted, threshold: 2f);
        list.LoopScrollLaunch(100, _world.Lists.Record, true);
        _world.Lists.ScrollTo(list, 0f, 50f * 40);
        Assert.Equal(Enumerable.Range(40, 6), ListHelpers.LiveIndices(list));
        _world.Lists.Calls.Clear();

        // The scroll puts the content 120 above the start; the threshold keeps the scroll rect's report out of it.
        list.ScrollToIndex(0, 0f, false, false, -120f);
        Assert.Equal(-120f, ListHelpers.ContentOf(list).AnchoredPosition.Y);
        // Nothing is recorded inside the call, since the pass begins a frame later; the three
        // items then come together because waitLoad is off.
        Assert.Empty(_world.Lists.Calls);
        int frame = Time.FrameCount;
        _world.Loader.Step();
        Assert.Equal([(0, frame + 1), (1, frame + 1), (2, frame + 1)], _world.Lists.Calls);
        Assert.Equal([0, 1, 2], ListHelpers.LiveIndices(list));
        Assert.Equal(-3, list.FirstLine);
    }

    [Theory]
    [InlineData(0, "000")]
    [InlineData(7, "007")]
    [InlineData(42, "042")]
    [InlineData(999, "999")]
    [InlineData(1000, "1000")]
    [InlineData(123456, "123456")]
    public void ItemNamesHaveAtLeastThreeDigitsAndComeFromTheSharedCache(int index, string name)
    {
        Assert.Equal(name, LoopScrollItem.GetNameByIndex(index));
        // Compares references, so asking twice must give the same string instance and not merely
        // equal text.
        Assert.Same(LoopScrollItem.GetNameByIndex(index), LoopScrollItem.GetNameByIndex(index));
    }

    [Fact]
    public void LiveItemsAreNamedByIndexAndParkedOnesRecycle()
    {
        LoopScroll list = Column(waitLoad: false, itemCount: 3);
        list.LoopScrollLaunch(3, _world.Lists.Record, true);
        Assert.Equal(["000", "001", "002"], ListHelpers.Items(list).Select(i => i.SceneObject.Name).OrderBy(n => n));
        // The lower count parks items 1 and 2; the launch with the same count must leave them
        // parked under the recycle name.
        list.ResetMaxCount(1);
        list.LoopScrollLaunch(1, _world.Lists.Record, false);
        // Ordinal order puts digits before letters, so the live name comes first whatever the
        // culture.
        Assert.Equal(["000", "recycle", "recycle"], ListHelpers.Items(list).Select(i => i.SceneObject.Name).OrderBy(n => n, StringComparer.Ordinal));
    }

    /// <summary>
    /// The value is corrected in two places: when the list is set up with it, and when SetMaxRow
    /// receives it later. Taken as 1, ten items in a window of 4 lines give 0 to 3.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void AMaxRowBelowOneIsLoggedAndTakenAsOne(int maxRow)
    {
        _row = ListHelpers.ItemTemplate();
        LoopScroll list = _world.Lists.MakeList(l =>
        {
            l.itemObj = _row;
            l.direction = LoopScroll.EnumDirection.Ver;
            l.itemHeight = 50;
            l.itemCount = 4;
            l.maxRow = maxRow;
            l.waitLoad = false;
        });
        Assert.Equal(1, list.maxRow);
        Assert.Contains(_world.Lists.MainErrors, e => e.Contains("maxRow " + maxRow, StringComparison.Ordinal));
        list.LoopScrollLaunch(10, _world.Lists.Record, true);
        Assert.Equal(Enumerable.Range(0, 4), ListHelpers.LiveIndices(list));

        list.SetMaxRow(maxRow);
        Assert.Equal(1, list.maxRow);
        Assert.Contains(_world.Lists.MainErrors, e => e.StartsWith("LoopScroll List: maxRow", StringComparison.Ordinal));
    }

    /// <summary>
    /// itemHeight and cellPadding are left unset, which makes the line step 0. A position cannot be
    /// divided by that, so GetIndex gives 0 on both sides of the start, and the window still fills
    /// with its first 3 items.
    /// </summary>
    [Fact]
    public void AZeroLineStepIsLoggedAndTheFirstLineStaysZero()
    {
        _row = ListHelpers.ItemTemplate();
        LoopScroll list = _world.Lists.MakeList(l =>
        {
            l.itemObj = _row;
            l.direction = LoopScroll.EnumDirection.Ver;
            l.movementType = MovementType.Unrestricted;
            l.itemCount = 3;
            l.waitLoad = false;
        });
        Assert.Contains(_world.Lists.MainErrors, e => e.Contains("line step", StringComparison.Ordinal));
        list.LoopScrollLaunch(10, _world.Lists.Record, true);
        ListHelpers.ContentOf(list).AnchoredPosition = new Vector2(0f, 500f);
        Assert.Equal(0, list.GetIndex());
        ListHelpers.ContentOf(list).AnchoredPosition = new Vector2(0f, -500f);
        Assert.Equal(0, list.GetIndex());
        _world.Loader.Step();
        Assert.Equal([0, 1, 2], ListHelpers.LiveIndices(list));
    }

    public void Dispose() => _world.Dispose();
}
