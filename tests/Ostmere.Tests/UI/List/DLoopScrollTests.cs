/*
 * Tests the scroll list whose items each have their own size, first from C# and then from a Lua
 * script. Chat builds a list, hands it the sizes and launches it with the recording callback,
 * after which a test scrolls, adds or resizes and compares positions, content extent, live indices
 * and recorded calls. The expected numbers follow from two constants: 10 of padding after each
 * item and 20 of empty distance before the first. The size list can hold one entry more than there
 * are items, kept for the next item to be added.
 */
using System.Numerics;
using Engine;
using Ostmere.Tests.World;
using Ostmere.UI;

namespace Ostmere.Tests.UI.List;

/// <summary>
/// Each item's far edge is the running sum of sizes and paddings, and the window of live items is
/// chosen from how many of those edges have been scrolled past.
/// </summary>
public sealed class DLoopScrollTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Lists);

    /// <summary>
    /// itemCount is the number of lines the window holds, not the number of items, which is count.
    /// The sizes are given before the launch, since the launch lays the items out by them.
    /// </summary>
    private DLoopScroll Chat(List<float> sizes, int count, LoopScroll.EnumDirection direction = LoopScroll.EnumDirection.Ver, int itemCount = 8,
        float view = 600)
    {
        SceneObject row = ListHelpers.ItemTemplate();
        DLoopScroll list = _world.Lists.MakeList<DLoopScroll>(l =>
        {
            l.itemObj = row;
            l.direction = direction;
            l.movementType = MovementType.Unrestricted;
            l.itemWidth = 400;
            l.itemHeight = 400;
            l.cellPadding = 10;
            l.emptyDistance = 20;
            l.itemCount = itemCount;
            l.waitLoad = false;
        }, view, view);
        list.SetSizeData(sizes);
        list.LoopScrollLaunch(count, _world.Lists.Record, true);
        return list;
    }

    [Fact]
    public void SizesGiveFarEdgesPositionsAndTheContentsExtent()
    {
        DLoopScroll list = Chat([100, 50, 80], 3);
        // Each far edge adds a size and a padding: 100 + 10 = 110, then + 60 = 170, then + 90 =
        // 260. An index below the range gives 0, one above it the last edge.
        Assert.Equal([110f, 170f, 260f], new[] { 0, 1, 2 }.Select(list.GetItemPosition));
        Assert.Equal(0f, list.GetItemPosition(-1));
        Assert.Equal(260f, list.GetItemPosition(7));
        // An item sits at minus its far edge plus the empty distance of 20: -(110 + 20) = -130.
        Assert.Equal([-130f, -190f, -280f], new[] { 0, 1, 2 }.Select(i => list.GetItem(i)!.Transform.LocalPosition.Y));
        Assert.Equal(280f, ListHelpers.ContentOf(list).SizeDelta.Y);
        Assert.Equal(280f, list.GetSize());

        // Across, the same distances run to the right, so the positions are positive.
        DLoopScroll across = Chat([100, 50, 80], 3, LoopScroll.EnumDirection.Hor);
        Assert.Equal([130f, 190f, 280f], new[] { 0, 1, 2 }.Select(i => across.GetItem(i)!.Transform.LocalPosition.X));
        Assert.Equal(280f, ListHelpers.ContentOf(across).SizeDelta.X);
    }

    /// <summary>
    /// The empty 20 comes off the scrolled distance first, then each size with its padding while
    /// something remains. For 200: 180 - 110 = 70, 70 - 60 = 10, 10 - 90 is negative, so two items
    /// are passed. Scrolling past everything gives 3, the item count and not a valid index.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(129f, 0)] // 109 left after 20: item 0 not yet wholly passed
    [InlineData(150f, 1)] // 130, then 20 (count 1), then -40
    [InlineData(200f, 2)]
    [InlineData(5000f, 3)]
    public void TheFirstItemIsTheFirstNotWhollyScrolledPastInBothAxes(float scrolled, int first)
    {
        DLoopScroll ver = Chat([100, 50, 80], 3);
        ListHelpers.ContentOf(ver).AnchoredPosition = new Vector2(0f, scrolled);
        Assert.Equal(first, ver.GetIndex());
        DLoopScroll hor = Chat([100, 50, 80], 3, LoopScroll.EnumDirection.Hor);
        // Scrolling forward moves the content left, hence the minus; downwards the offset is
        // positive.
        ListHelpers.ContentOf(hor).AnchoredPosition = new Vector2(-scrolled, 0f);
        Assert.Equal(first, hor.GetIndex());
    }

    [Fact]
    public void TheWindowStartsOneLineBeforeTheFirstItem()
    {
        var sizes = Enumerable.Repeat(90f, 30).ToList(); // 100 per item with the padding
        DLoopScroll list = Chat(sizes, 30, itemCount: 4);
        // At the top there is no line before the first, so only the four window lines are live.
        Assert.Equal([0, 1, 2, 3], ListHelpers.LiveIndices(list));
        // 520 - 20 = 500 is exactly five items of 100, and an item passed with nothing left over
        // counts as passed.
        _world.Lists.ScrollTo(list, 0f, 520f); // first item 5: the window holds 4 to 8
        Assert.Equal(5, list.FirstLine);
        Assert.Equal([4, 5, 6, 7, 8], ListHelpers.LiveIndices(list));
        Assert.Equal(5, list.MadeTotal); // the four parked first, then one new
        // No item object may be lost: each one made is either live or parked.
        Assert.Equal(list.LiveCount + list.ParkedCount, list.MadeTotal);
    }

    [Fact]
    public void AddingAnItemKeepsOneSpareSizeEntryAndMakesTheItemWhenTheWindowHoldsItAll()
    {
        // Five sizes for four items; the fifth is the spare entry.
        var sizes = new List<float> { 40, 40, 40, 40, 40 };
        DLoopScroll list = Chat(sizes, 4);
        Assert.Equal([0, 1, 2, 3], ListHelpers.LiveIndices(list));
        float before = ListHelpers.ContentOf(list).SizeDelta.Y;
        _world.Lists.Calls.Clear();
        // The new item takes the spare 40, and the argument is appended as the next spare.
        list.AddItem(40);
        Assert.Equal(5, list.MaxItemCount);
        // The spare size of 40 plus the padding of 10.
        Assert.Equal(before + 50f, ListHelpers.ContentOf(list).SizeDelta.Y);
        // Only the added item is filled; the four already live are not called again.
        Assert.Equal([4], _world.Lists.CalledIndices);
        Assert.Equal([0, 1, 2, 3, 4], ListHelpers.LiveIndices(list));

        // The caller's own list is the one laid out.
        sizes[0] = 140;
        Assert.Equal(150f, list.GetItemPosition(0));

        // Beyond the window: the item waits until the list is scrolled to it.
        DLoopScroll small = Chat(new List<float> { 40, 40, 40, 40, 40 }, 4, itemCount: 2);
        _world.Lists.Calls.Clear();
        small.AddItem(40);
        // With a window of two lines item 4 is out of reach, so the count grows but no callback
        // runs.
        Assert.Empty(_world.Lists.Calls);
        Assert.Equal(5, small.MaxItemCount);
    }

    [Fact]
    public void ChangingASizePlacesAndFillsTheLiveItemsFromItOnAgain()
    {
        DLoopScroll list = Chat([100, 50, 80, 60], 4);
        _world.Lists.Calls.Clear();
        // The second argument is a difference, not a new size.
        list.UpdateSizeData(1, 40); // 50 -> 90
        // Item 0 lies before the change and is not filled again. The indices are sorted, so the
        // order of the calls is left open.
        Assert.Equal([1, 2, 3], _world.Lists.CalledIndices.OrderBy(i => i));
        Assert.Equal([-130f, -230f, -320f, -390f], new[] { 0, 1, 2, 3 }.Select(i => list.GetItem(i)!.Transform.LocalPosition.Y));
        Assert.Equal(390f, ListHelpers.ContentOf(list).SizeDelta.Y);

        _world.Lists.Calls.Clear();
        // 4 equals the entry count and is the first index out of range. Bad indices must leave
        // sizes, content and items untouched.
        foreach (int bad in new[] { 4, 99, -1, int.MinValue })
        {
            list.UpdateSizeData(bad, 10);
            Assert.Equal([100f, 90f, 80f, 60f], list.SizeList);
        }
        Assert.Empty(_world.Lists.Calls);
        Assert.Equal(390f, ListHelpers.ContentOf(list).SizeDelta.Y);
    }

    [Theory]
    [InlineData(LoopScroll.EnumDirection.HorReverse)]
    [InlineData(LoopScroll.EnumDirection.VerReverse)]
    public void TheReverseDirectionsPutEveryItemAtTheOriginAndLeaveTheContentAlone(LoopScroll.EnumDirection direction)
    {
        DLoopScroll list = Chat([100, 50, 80], 3, direction);
        // Taken after the launch, so the comparison below covers only what adding and resizing do.
        Vector2 size = ListHelpers.ContentOf(list).SizeDelta;
        Assert.All(ListHelpers.LiveIndices(list), i => Assert.Equal(Vector3.Zero, list.GetItem(i)!.Transform.LocalPosition));
        list.AddItem(30);
        list.UpdateSizeData(0, 30);
        Assert.Equal(size, ListHelpers.ContentOf(list).SizeDelta);
        Assert.Equal(0, list.GetIndex());
    }

    public void Dispose() => _world.Dispose();
}

/// <summary>The panel list and the per-item-size list driven from a script.</summary>
public sealed class ListScriptTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Lists);

    [Fact]
    public void AScriptShowsAPanelWithItsCallbackAndGrowsAChatFromATableOfSizes()
    {
        // Starts the script side first, as the environment is used below to set globals and run
        // the script.
        _world.Lua.StartLuaViews();
        SceneObject row = ListHelpers.ItemTemplate(), panelTemplate = new("Panel");
        panelTemplate.AddComponent<RectTransform>();
        SLoopScroll details = _world.Lists.MakeList<SLoopScroll>(l =>
        {
            l.itemObj = row;
            l.direction = LoopScroll.EnumDirection.Ver;
            l.itemHeight = 50;
            l.itemCount = 4;
            l.waitLoad = false;
            l.attachItemObj = panelTemplate;
            l.attachItemHeight = 80;
        });
        DLoopScroll chat = _world.Lists.MakeList<DLoopScroll>(l =>
        {
            l.itemObj = row;
            l.direction = LoopScroll.EnumDirection.Ver;
            l.itemWidth = 400;
            l.itemCount = 6;
            l.waitLoad = false;
        });
        _world.Lua.Scripts.luaEnv!.Globals.Set("details", details);
        _world.Lua.Scripts.luaEnv.Globals.Set("chat", chat);
        // The callback notes each panel index shown. For the chat, index 2 is the spare entry:
        // UpdateSizeData raises it from 0 to 25, then AddItem(0) turns it into the third message
        // and appends 0 as the new spare.
        object?[] result = _world.Lua.Scripts.luaEnv.Run("""
            local shown = {}
            details:InitAttachCallback(function(index, go, tbl) shown[#shown + 1] = index end)
            details:LoopScrollLaunch(10, function(index, go, tbl, data) end, true)
            details:ShowAttach(3)
            -- one size more than there are messages: the last is the spare entry
            chat:SetSizeData({ 30, 40, 0 })
            chat:LoopScrollLaunch(2, function(index, go, tbl, data) end, true)
            chat:UpdateSizeData(2, 25)
            chat:AddItem(0)
            return table.concat(shown, " "), details.AttachIndex, chat.MaxItemCount
            """)!;
        Assert.Equal("3", result[0]);
        // Converted first, so the check does not depend on which numeric type a script result is
        // boxed in.
        Assert.Equal(3L, Convert.ToInt64(result[1]));
        Assert.Equal(3L, Convert.ToInt64(result[2]));
        Assert.Equal([30f, 40f, 25f, 0f], chat.SizeList);
        // All three messages fit in the window of six, so the added one is live straight away.
        Assert.Equal([0, 1, 2], ListHelpers.LiveIndices(chat));
    }

    public void Dispose() => _world.Dispose();
}
