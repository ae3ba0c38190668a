/*
 * Tests SLoopScroll, a LoopScroll that opens a detail panel next to the line of a chosen item and
 * makes room for it. ShowAttach sets the content size and the panel's place at once, while the
 * rows and the panel's scale reach their end over stepped frames; HideAttach drops the panel at
 * once and slides the rows back. Details builds and launches the list, and its attach callback
 * fills _panelCalls. The recurring shift of 210 is the panel's 200 plus the attachDistance of 10.
 * Resting positions are checked after the animation has ended or with its time set to 0.
 */
using System.Numerics;
using Engine;
using Ostmere.Tests.World;
using Ostmere.UI;

namespace Ostmere.Tests.UI.List;

public sealed class SLoopScrollTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Lists);

    /// <summary>
    /// 15 of these frames make up the 0.25 s of the default animation.
    /// </summary>
    private const float Dt = 1f / 60f;

    private readonly List<(int Index, SceneObject Go)> _panelCalls = new();

    private static SceneObject PanelTemplate()
    {
        var go = new SceneObject("Detail") { Layer = UIVisible.UI_LAYER };
        var rect = go.AddComponent<RectTransform>();
        // With the pivot at the top left, the panel's position is its top left corner and growth
        // in Y goes downward.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0f, 1f);
        rect.SizeDelta = new Vector2(400, 200);
        return go;
    }

    // Rows 100 high in a 600 view; the panel is 200 high with a gap of 10 and opens over 0.25 s.
    private SLoopScroll Details(LoopScroll.EnumDirection direction = LoopScroll.EnumDirection.Ver, int maxRow = 1, float animationTime = 0.25f,
        int count = 20, Action<SLoopScroll>? more = null)
    {
        SceneObject row = ListHelpers.ItemTemplate(), panel = PanelTemplate();
        SLoopScroll list = _world.Lists.MakeList<SLoopScroll>(l =>
        {
            l.itemObj = row;
            l.direction = direction;
            l.movementType = MovementType.Unrestricted;
            l.itemWidth = 100;
            l.itemHeight = 100;
            l.maxRow = maxRow;
            l.itemCount = 8;
            l.waitLoad = false;
            l.attachItemObj = panel;
            l.attachItemWidth = 200;
            l.attachItemHeight = 200;
            l.attachDistance = 10;
            l.animationTime = animationTime;
            // Runs last, so a test can replace a setting made above.
            more?.Invoke(l);
        });
        // Registered before the launch; it records which panel instance was handed over for which
        // index.
        list.InitAttachCallback((i, go, table) => _panelCalls.Add((i, go)));
        list.LoopScrollLaunch(count, _world.Lists.Record, true);
        return list;
    }

    private static bool Shown(SceneObject go) => go.GetComponent<UIVisibleCtl>()?.GetVisible() ?? true;

    /// <summary>
    /// Call it for live items: an index outside the window has no item to read.
    /// </summary>
    private static float Y(LoopScroll list, int index) => list.GetItem(index)!.Transform.LocalPosition.Y;

    /// <summary>
    /// GetPosition already includes the panel's room, so this holds for rows at rest and not
    /// halfway through a slide.
    /// </summary>
    private static void AssertLiveItemsInPlace(LoopScroll list)
    {
        foreach (int i in ListHelpers.LiveIndices(list))
            Assert.Equal(list.GetPosition(i), list.GetItem(i)!.Transform.LocalPosition);
    }

    [Fact]
    public void OpeningInAVerticalListGrowsThePanelFrameByFrameWhileTheLaterRowsSlideDown()
    {
        SLoopScroll list = Details();
        RectTransform content = ListHelpers.ContentOf(list);
        Assert.Equal(2000f, content.SizeDelta.Y);
        list.ShowAttach(2);

        SceneObject panel = list.AttachObject!;
        Assert.Equal([(2, panel)], _panelCalls);
        Assert.Same(content.Transform, panel.Transform.Parent);
        Assert.Equal(new Vector3(-50f, -310f, 0f), panel.Transform.LocalPosition); // 0.5 (100 - 200), -(100 + 200 + 10)
        Assert.Equal(2210f, content.SizeDelta.Y);
        Assert.Equal(-200f, Y(list, 2)); // the panel's own line stays
        Assert.Equal(-300f, Y(list, 3)); // not moved yet
        Assert.Equal(0f, content.AnchoredPosition.Y); // wholly in view: no scroll

        // Frame n has run n / 15 of the 0.25 s. After frame 1 the panel's scale is 0.067 and row 3
        // has moved by 14 to -314; the loop stops at 14, one frame before the end.
        for (int frame = 1; frame <= 14; frame++)
        {
            _world.Host.StepFrame(Dt);
            float percent = frame * Dt / 0.25f;
            Vector3 scale = panel.Transform.LocalScale;
            Assert.Equal(1f, scale.X);
            Assert.Equal(percent, scale.Y, 0.0005f);
            Assert.Equal(0f, scale.Z);
            Assert.Equal(-300f - 210f * percent, Y(list, 3), 0.1f);
            Assert.Equal(-200f, Y(list, 2));
        }
        _world.Loader.Step(3);
        Assert.Equal(new Vector3(1f, 1f, 0f), panel.Transform.LocalScale);
        Assert.False(list.Animating);
        Assert.Equal(-510f, Y(list, 3));
        AssertLiveItemsInPlace(list);
    }

    [Fact]
    public void MovingToALaterLineShiftsTheRowsBetweenBackAndScrollsThePanelIntoView()
    {
        SLoopScroll list = Details();
        RectTransform content = ListHelpers.ContentOf(list);
        list.ShowAttach(2);
        _world.Loader.Step(20);
        SceneObject first = list.AttachObject!;

        // The room of 210 moves from below row 2 to below row 5; row 6 stands after both places
        // and so ends where it was, at -810.
        list.ShowAttach(5);
        SceneObject second = list.AttachObject!;
        Assert.NotSame(first, second); // the two instances take turns
        Assert.False(Shown(first));
        Assert.Equal(2210f, content.SizeDelta.Y); // the content keeps its size
        Assert.Equal(new Vector3(-50f, -610f, 0f), second.Transform.LocalPosition);
        // 610 + 200 > 600: the panel's far edge comes to the view's bottom.
        Assert.Equal(210f, content.AnchoredPosition.Y);
        _world.Loader.Step(20);
        Assert.Equal(-500f, Y(list, 5)); // rows 3 to 5 went back up by 210
        Assert.Equal(-810f, Y(list, 6));
        AssertLiveItemsInPlace(list);

        list.ShowAttach(2); // back: the first instance is reused
        Assert.Same(first, list.AttachObject);
        Assert.True(Shown(first));
        Assert.Equal([2, 5, 2], _panelCalls.Select(c => c.Index));

        _panelCalls.Clear();
        list.ShowAttach(2);
        Assert.Empty(_panelCalls); // the index already shown: nothing
    }

    [Fact]
    public void AnotherItemOfTheSameLineKeepsThePanelAndReplaysItsGrowth()
    {
        SLoopScroll list = Details(maxRow: 2);
        list.ShowAttach(4);
        _world.Loader.Step(20);
        SceneObject panel = list.AttachObject!;
        Vector3[] before = ListHelpers.LiveIndices(list).Select(i => list.GetItem(i)!.Transform.LocalPosition).ToArray();

        list.ShowAttach(5);
        Assert.Same(panel, list.AttachObject);
        Assert.Equal((5, panel), _panelCalls[^1]);
        _world.Host.StepFrame(Dt);
        // One frame is 1 / 15, about 0.067, of the growth; a value near 1 would mean it was not
        // replayed.
        Assert.InRange(panel.Transform.LocalScale.Y, 0.01f, 0.1f);
        _world.Loader.Step(20);
        Assert.Equal(before, ListHelpers.LiveIndices(list).Select(i => list.GetItem(i)!.Transform.LocalPosition).ToArray());
    }

    [Fact]
    public void HidingRemovesThePanelAtOnceAndSlidesTheRowsBack()
    {
        SLoopScroll list = Details();
        list.ShowAttach(2);
        _world.Loader.Step(20);
        SceneObject panel = list.AttachObject!;
        list.HideAttach();
        Assert.False(Shown(panel));
        Assert.Null(list.AttachObject);
        Assert.Equal(-1, list.AttachIndex);
        Assert.Equal(2000f, ListHelpers.ContentOf(list).SizeDelta.Y);
        // The content has shrunk and the panel is gone, but row 3 has not moved yet; the following
        // frames bring it from -510 to -300.
        Assert.Equal(-510f, Y(list, 3));
        _world.Loader.Step(8);
        Assert.InRange(Y(list, 3), -509f, -301f);
        _world.Loader.Step(12);
        Assert.Equal(-300f, Y(list, 3));
        AssertLiveItemsInPlace(list);

        // The hidden instance becomes the previous one, and the kept one at the next hide.
        list.ShowAttach(7);
        SceneObject second = list.AttachObject!;
        Assert.NotSame(panel, second);
        list.HideAttach();
        list.ShowAttach(4);
        Assert.Same(panel, list.AttachObject);
    }

    /// <summary>
    /// Six items fit in the window of 8, so each row is live and checked, on both sides of the
    /// panel.
    /// </summary>
    [Theory]
    [InlineData(LoopScroll.EnumDirection.Ver)]
    [InlineData(LoopScroll.EnumDirection.Hor)]
    [InlineData(LoopScroll.EnumDirection.HorReverse)]
    [InlineData(LoopScroll.EnumDirection.VerReverse)]
    public void WithoutAnAnimationTimeRowsAndPanelLandAtOnceAndHidingPutsEveryRowBack(LoopScroll.EnumDirection direction)
    {
        SLoopScroll list = Details(direction, animationTime: 0f, count: 6);
        list.ShowAttach(3);
        AssertLiveItemsInPlace(list);
        Assert.Equal(new Vector3(1f, 1f, 0f), list.AttachObject!.Transform.LocalScale);
        Assert.False(list.Animating);
        list.HideAttach();
        AssertLiveItemsInPlace(list);

        // With an animation time too, every shifted row (those up to the panel's line in the reverse directions) goes back.
        SLoopScroll timed = Details(direction, count: 6);
        timed.ShowAttach(3);
        _world.Loader.Step(20);
        timed.HideAttach();
        _world.Loader.Step(20);
        AssertLiveItemsInPlace(timed);
    }

    [Fact]
    public void AScriptPanelThatCannotBeMadeShiftsNothing()
    {
        _world.Lua.StartLuaViews();
        var missing = new SceneObject("NoSuchPanel");
        // The panel is to be made by script under a name that has no script panel, so making it
        // fails. ShowAttach then has to leave the index, the content size and the row positions as
        // they were.
        SLoopScroll list = Details(more: l => { l.attachItemObj = missing; l.attachAsTemplate = true; });
        list.ShowAttach(2);
        Assert.Equal(-1, list.AttachIndex);
        Assert.Null(list.AttachObject);
        Assert.Empty(_panelCalls);
        Assert.Equal(2000f, ListHelpers.ContentOf(list).SizeDelta.Y);
        Assert.Equal(-300f, list.GetPosition(3).Y);
        // Frames are run to show that no slide was started either.
        _world.Loader.Step(20);
        AssertLiveItemsInPlace(list);
        Assert.Contains(_world.Lists.MainErrors, e => e.Contains("NoSuchPanel", StringComparison.Ordinal));
    }

    [Theory]
    // Ver, panel after item 2 (line 2): 210 is taken off past the panel's line; within 0.01 of 0 is line 0.
    [InlineData(LoopScroll.EnumDirection.Ver, 0f, 0.005f, 0)]
    [InlineData(LoopScroll.EnumDirection.Ver, 0f, 250f, 2)]
    [InlineData(LoopScroll.EnumDirection.Ver, 0f, 450f, 2)] // base 4, less the panel: 240 / 100
    [InlineData(LoopScroll.EnumDirection.Ver, 0f, 520f, 3)]
    [InlineData(LoopScroll.EnumDirection.Hor, -450f, 0f, 2)]
    [InlineData(LoopScroll.EnumDirection.Hor, -0.005f, 0f, 0)]
    public void TheFirstLineSkipsThePanel(LoopScroll.EnumDirection direction, float x, float y, int first)
    {
        SLoopScroll list = Details(direction);
        list.ShowAttach(2);
        // Lets the opening end before the content is placed by hand.
        _world.Loader.Step(20);
        ListHelpers.ContentOf(list).AnchoredPosition = new Vector2(x, y);
        Assert.Equal(first, list.GetIndex());
    }

    [Theory]
    // 6 items in lines of 1, panel after item 2: L = 6, 200 + 10 added where the panel stands before the item.
    [InlineData(LoopScroll.EnumDirection.Hor, 1, 100f, 0f)]
    [InlineData(LoopScroll.EnumDirection.Hor, 3, 510f, 0f)]
    [InlineData(LoopScroll.EnumDirection.Ver, 3, 0f, -510f)]
    [InlineData(LoopScroll.EnumDirection.HorReverse, 2, 510f, 0f)] // 100 (6 - 2 - 1) + 210
    [InlineData(LoopScroll.EnumDirection.HorReverse, 3, 200f, 0f)]
    [InlineData(LoopScroll.EnumDirection.VerReverse, 2, 0f, -510f)]
    [InlineData(LoopScroll.EnumDirection.VerReverse, 4, 0f, -100f)]
    public void ItemsMakeRoomOnThePanelsSide(LoopScroll.EnumDirection direction, int index, float x, float y)
    {
        SLoopScroll list = Details(direction, count: 6);
        list.ShowAttach(2);
        // GetPosition gives the final place straight after ShowAttach, without a frame. In Ver
        // item 3 is at 300 + 210 = 510; in HorReverse the panel makes no room before item 3, so
        // 100 * (6 - 3 - 1) = 200 has nothing added.
        Assert.Equal(new Vector3(x, y, 0f), list.GetPosition(index));
    }

    [Fact]
    public void ATimedScrollMovesThisListToo()
    {
        SLoopScroll list = Details();
        // The target is 5 * 100 = 500, with no panel open and no empty distance set.
        list.ScrollToIndex(5, 0.25f, true, false, 0f);
        _world.Loader.Step(20);
        Assert.Equal(500f, ListHelpers.ContentOf(list).AnchoredPosition.Y, 0.01f);
    }

    [Fact]
    public void ALaunchStopsTheAnimationAndKeepsThePanelsIndex()
    {
        SLoopScroll list = Details();
        list.ShowAttach(2);
        _world.Host.StepFrame(Dt);
        // Launched one frame into the opening: this ends the animation and puts the rows at their
        // final positions, with the panel's room still counted in the 2210.
        list.LoopScrollLaunch(20, _world.Lists.Record, true);
        Assert.False(list.Animating);
        Assert.Equal(2, list.AttachIndex);
        Assert.Equal(2210f, ListHelpers.ContentOf(list).SizeDelta.Y);
        AssertLiveItemsInPlace(list);
        // Setting a null callback also drops the open panel and puts its index back to -1.
        list.InitAttachCallback(null);
        Assert.Equal(-1, list.AttachIndex);
        Assert.Null(list.AttachObject);
    }

    public void Dispose() => _world.Dispose();
}
