using System.Numerics;
using Engine;
using Ostmere.UI;

namespace Ostmere.Tests.UI.List;

public sealed class DLoopScrollTests : ListTestBase
{
    private DLoopScroll Chat(List<float> sizes, int count, LoopScroll.EnumDirection direction = LoopScroll.EnumDirection.Ver, int itemCount = 8,
        float view = 600)
    {
        SceneObject row = ItemTemplate();
        DLoopScroll list = MakeList<DLoopScroll>(l =>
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
        list.LoopScrollLaunch(count, Record, true);
        return list;
    }

    [Fact]
    public void SizesGiveFarEdgesPositionsAndTheContentsExtent()
    {
        DLoopScroll list = Chat([100, 50, 80], 3);
        Assert.Equal([110f, 170f, 260f], new[] { 0, 1, 2 }.Select(list.GetItemPosition));
        Assert.Equal(0f, list.GetItemPosition(-1));
        Assert.Equal(260f, list.GetItemPosition(7));
        Assert.Equal([-130f, -190f, -280f], new[] { 0, 1, 2 }.Select(i => list.GetItem(i)!.Transform.LocalPosition.Y));
        Assert.Equal(280f, ContentOf(list).SizeDelta.Y);
        Assert.Equal(280f, list.GetSize());

        DLoopScroll across = Chat([100, 50, 80], 3, LoopScroll.EnumDirection.Hor);
        Assert.Equal([130f, 190f, 280f], new[] { 0, 1, 2 }.Select(i => across.GetItem(i)!.Transform.LocalPosition.X));
        Assert.Equal(280f, ContentOf(across).SizeDelta.X);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(129f, 0)] // 109 left after 20: item 0 not yet wholly passed
    [InlineData(150f, 1)] // 130, then 20 (count 1), then -40
    [InlineData(200f, 2)]
    [InlineData(5000f, 3)]
    public void TheFirstItemIsTheFirstNotWhollyScrolledPastInBothAxes(float scrolled, int first)
    {
        DLoopScroll ver = Chat([100, 50, 80], 3);
        ContentOf(ver).AnchoredPosition = new Vector2(0f, scrolled);
        Assert.Equal(first, ver.GetIndex());
        DLoopScroll hor = Chat([100, 50, 80], 3, LoopScroll.EnumDirection.Hor);
        ContentOf(hor).AnchoredPosition = new Vector2(-scrolled, 0f);
        Assert.Equal(first, hor.GetIndex());
    }

    [Fact]
    public void TheWindowStartsOneLineBeforeTheFirstItem()
    {
        var sizes = Enumerable.Repeat(90f, 30).ToList(); // 100 per item with the padding
        DLoopScroll list = Chat(sizes, 30, itemCount: 4);
        Assert.Equal([0, 1, 2, 3], LiveIndices(list));
        ScrollTo(list, 0f, 520f); // first item 5: the window holds 4 to 8
        Assert.Equal(5, list.FirstLine);
        Assert.Equal([4, 5, 6, 7, 8], LiveIndices(list));
        Assert.Equal(5, list.MadeTotal); // the four parked first, then one new
        Assert.Equal(list.LiveCount + list.ParkedCount, list.MadeTotal);
    }

    [Fact]
    public void AddingAnItemKeepsOneSpareSizeEntryAndMakesTheItemWhenTheWindowHoldsItAll()
    {
        var sizes = new List<float> { 40, 40, 40, 40, 40 };
        DLoopScroll list = Chat(sizes, 4);
        Assert.Equal([0, 1, 2, 3], LiveIndices(list));
        float before = ContentOf(list).SizeDelta.Y;
        Calls.Clear();
        list.AddItem(40);
        Assert.Equal(5, list.MaxItemCount);
        Assert.Equal(before + 50f, ContentOf(list).SizeDelta.Y);
        Assert.Equal([4], CalledIndices);
        Assert.Equal([0, 1, 2, 3, 4], LiveIndices(list));

        // The caller's own list is the one laid out.
        sizes[0] = 140;
        Assert.Equal(150f, list.GetItemPosition(0));

        // Beyond the window: the item waits until the list is scrolled to it.
        DLoopScroll small = Chat(new List<float> { 40, 40, 40, 40, 40 }, 4, itemCount: 2);
        Calls.Clear();
        small.AddItem(40);
        Assert.Empty(Calls);
        Assert.Equal(5, small.MaxItemCount);
    }

    [Fact]
    public void ChangingASizePlacesAndFillsTheLiveItemsFromItOnAgain()
    {
        DLoopScroll list = Chat([100, 50, 80, 60], 4);
        Calls.Clear();
        list.UpdateSizeData(1, 40); // 50 -> 90
        Assert.Equal([1, 2, 3], CalledIndices.OrderBy(i => i));
        Assert.Equal([-130f, -230f, -320f, -390f], new[] { 0, 1, 2, 3 }.Select(i => list.GetItem(i)!.Transform.LocalPosition.Y));
        Assert.Equal(390f, ContentOf(list).SizeDelta.Y);

        Calls.Clear();
        foreach (int bad in new[] { 4, 99, -1, int.MinValue })
        {
            list.UpdateSizeData(bad, 10);
            Assert.Equal([100f, 90f, 80f, 60f], list.SizeList);
        }
        Assert.Empty(Calls);
        Assert.Equal(390f, ContentOf(list).SizeDelta.Y);
    }

    [Theory]
    [InlineData(LoopScroll.EnumDirection.HorReverse)]
    [InlineData(LoopScroll.EnumDirection.VerReverse)]
    public void TheReverseDirectionsPutEveryItemAtTheOriginAndLeaveTheContentAlone(LoopScroll.EnumDirection direction)
    {
        DLoopScroll list = Chat([100, 50, 80], 3, direction);
        Vector2 size = ContentOf(list).SizeDelta;
        Assert.All(LiveIndices(list), i => Assert.Equal(Vector3.Zero, list.GetItem(i)!.Transform.LocalPosition));
        list.AddItem(30);
        list.UpdateSizeData(0, 30);
        Assert.Equal(size, ContentOf(list).SizeDelta);
        Assert.Equal(0, list.GetIndex());
    }
}

/// <summary>The panel list and the per-item-size list driven from a script.</summary>
public sealed class ListScriptTests : ListTestBase
{
    [Fact]
    public void AScriptShowsAPanelWithItsCallbackAndGrowsAChatFromATableOfSizes()
    {
        StartLuaViews();
        SceneObject row = ItemTemplate(), panelTemplate = new("Panel");
        panelTemplate.AddComponent<RectTransform>();
        SLoopScroll details = MakeList<SLoopScroll>(l =>
        {
            l.itemObj = row;
            l.direction = LoopScroll.EnumDirection.Ver;
            l.itemHeight = 50;
            l.itemCount = 4;
            l.waitLoad = false;
            l.attachItemObj = panelTemplate;
            l.attachItemHeight = 80;
        });
        DLoopScroll chat = MakeList<DLoopScroll>(l =>
        {
            l.itemObj = row;
            l.direction = LoopScroll.EnumDirection.Ver;
            l.itemWidth = 400;
            l.itemCount = 6;
            l.waitLoad = false;
        });
        Scripts.luaEnv!.Globals.Set("details", details);
        Scripts.luaEnv.Globals.Set("chat", chat);
        object?[] result = Scripts.luaEnv.Run("""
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
        Assert.Equal(3L, Convert.ToInt64(result[1]));
        Assert.Equal(3L, Convert.ToInt64(result[2]));
        Assert.Equal([30f, 40f, 25f, 0f], chat.SizeList);
        Assert.Equal([0, 1, 2], LiveIndices(chat));
    }
}
