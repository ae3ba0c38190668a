/*
 * Follows list items made from script views through their owner's life, and pins what is logged
 * when an item or a callback fails. StartCells registers the cell and head templates, chooses
 * which of them are common, and places a list under a host view that it then shows. Tests launch
 * the list and call OnShow, OnHide or OnRelease on the host to see what reaches the items. The
 * failure tests build their lists without a host and read the Main error log.
 */
using System.Numerics;
using Engine;
using Ostmere.Tests.UI.View;
using Ostmere.Tests.World;
using Ostmere.UI;

namespace Ostmere.Tests.UI.List;

/// <summary>Script-view items and heads through the owning view's show, hide and release, and script callbacks.</summary>
public sealed class LoopScrollLifeTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Lists);

    /// <summary>
    /// Set by StartCells, so only tests that call it may use the host.
    /// </summary>
    private Ostmere.UI.View _host = null!;

    /// <summary>
    /// An object with nothing but a name: with createAsTemplate the list uses that name to find the
    /// registered template.
    /// </summary>
    private static SceneObject NameOnly(string name) => new(name);

    /// <summary>
    /// The two flags decide separately whether cells and head count as common templates, which
    /// governs whether hiding the host returns them to the pool.
    /// </summary>
    private LoopScroll StartCells(bool commonItems, bool commonHead)
    {
        _world.Lua.LuaModule("ListCell", LuaViewHelpers.ProbeModule);
        SceneObject cell = LuaViewHelpers.LuaViewObject("ListCell", "ListCell", canvas: false, probe: true);
        cell.AddComponent<LoopScrollItem>();
        _world.Lua.Template(cell);
        // The head runs the same script module as the cells under its own template name.
        _world.Lua.Template(LuaViewHelpers.LuaViewObject("ListHead", "ListCell", canvas: false, probe: true));
        _world.Lua.StartLuaViews();
        var common = new List<string>();
        if (commonItems) common.Add("ListCell");
        if (commonHead) common.Add("ListHead");
        UIUtils.SetCommonTemplateList(common);
        var hostObject = new SceneObject("Host");
        hostObject.AddComponent<RectTransform>();
        _host = hostObject.AddComponent<Ostmere.UI.View>();
        SceneObject itemName = NameOnly("ListCell"), headName = NameOnly("ListHead");
        LoopScroll list = _world.Lists.MakeList(l =>
        {
            l.itemObj = itemName;
            l.createAsTemplate = true;
            l.headDecoration = headName;
            l.createHeadAsTemplate = true;
            l.headHeight = 40;
            l.direction = LoopScroll.EnumDirection.Ver;
            l.itemWidth = 400;
            l.itemHeight = 50;
            l.itemCount = 3;
            l.waitLoad = false;
        }, 400, 200, hostObject.Transform);
        // The list is a child of the host, so showing the host here puts it in the shown state
        // before a test launches it.
        _host.OnShow();
        return list;
    }

    [Fact]
    public void CommonTemplatesGoBackToTheUIPoolOnHideAndTheNextLaunchMakesTheHeadAgain()
    {
        LoopScroll list = StartCells(commonItems: true, commonHead: true);
        var heads = new List<SceneObject>();
        list.SetHeadCallback((go, table) => heads.Add(go));
        list.LoopScrollLaunch(10, _world.Lists.Record, true);
        Assert.Equal([0, 1, 2], ListHelpers.LiveIndices(list));
        Assert.NotNull(list.GetExportTable(1));
        // Item 7 exists in the data but lies outside the window of three, so it has no table to
        // return.
        Assert.Null(list.GetExportTable(7));
        SceneObject head = list.GetHeadDecoration()!;
        Assert.Equal([head], heads);
        Assert.NotNull(list.GetHeadExportTable());
        // headHeight is 40, so the first item starts below the head.
        Assert.Equal(new Vector3(0f, -40f, 0f), list.GetPosition(0)); // the head counts once made
        // Copied into a list now, because hiding the host empties the content and a lazy query
        // would then find nothing.
        List<SceneObject> first = ListHelpers.Items(list).Select(i => i.SceneObject).ToList();

        _host.OnHide();
        Assert.Equal(0, list.LiveCount);
        // Parked items go as well: common objects leave the list altogether instead of waiting
        // under its content.
        Assert.Equal(0, list.ParkedCount);
        Assert.Null(list.GetHeadDecoration());
        Transform uiPool = _world.Lua.Pool.GetUIPoolParent()!.Transform;
        Assert.All(first, go => Assert.Same(uiPool, go.Transform.Parent));
        // Back in the pool the objects carry the template's name again, not one given by the list.
        Assert.All(first, go => Assert.Equal("ListCell", go.Name));
        Assert.Same(uiPool, head.Transform.Parent);

        _host.OnShow();
        _world.Lists.Calls.Clear();
        // Showing the host does not refill the list, so it is launched again. The head callback
        // was registered once and outlives the hide, which is why it has run twice by the end.
        list.LoopScrollLaunch(10, _world.Lists.Record, true);
        Assert.Equal([0, 1, 2], _world.Lists.CalledIndices);
        Assert.NotNull(list.GetHeadDecoration());
        Assert.Equal(2, heads.Count);
        // The pooled instances came back.
        Assert.Equal(first.OrderBy(g => g.GetHashCode()), ListHelpers.Items(list).Select(i => i.SceneObject).OrderBy(g => g.GetHashCode()));
    }

    [Fact]
    public void ScriptViewItemsFollowTheViewAndReleaseDropsTheCallbacks()
    {
        LoopScroll list = StartCells(commonItems: false, commonHead: false);
        list.LoopScrollLaunch(10, _world.Lists.Record, true);
        // Captured before the release, since the views can no longer be reached through the list
        // once it has let its items go.
        var views = ListHelpers.Items(list).Select(i => (ProbeLuaView)i.GetComponent<LuaView>()!).ToList();
        _host.OnHide();
        Assert.Equal(3, list.LiveCount); // not common: the items stay, their views hidden
        Assert.All(views, v => Assert.False(v.active));
        _host.OnShow();
        Assert.All(views, v => Assert.True(v.active));

        _world.Lists.Calls.Clear();
        // Releasing differs from hiding: the items go too, and so do the callbacks.
        _host.OnRelease();
        Assert.All(views, v => Assert.Contains("OnRelease", v.Calls));
        Assert.Equal(0, list.LiveCount);
        // Both calls would normally reach the fill callback; after the release they must pass
        // quietly without recording anything.
        list.SendCallBackItem(0);
        list.Refresh(null);
        Assert.Empty(_world.Lists.Calls);
    }

    [Fact]
    public void ATemplateThatYieldsNoViewIsLoggedAndEndsThePass()
    {
        _world.Lua.StartLuaViews();
        // No template is registered under this name, so creating the item cannot yield a script
        // view.
        SceneObject missing = NameOnly("NoSuchCell");
        LoopScroll list = _world.Lists.MakeList(l =>
        {
            l.itemObj = missing;
            l.createAsTemplate = true;
            l.direction = LoopScroll.EnumDirection.Ver;
            l.itemHeight = 50;
            l.itemCount = 3;
            l.waitLoad = false;
        });
        list.LoopScrollLaunch(10, _world.Lists.Record, true);
        // One error although the window holds three lines: the first failure stops the pass. The
        // prefix filter leaves other errors in the log out of the comparison.
        Assert.Equal(["LoopItem created as UI but not LuaView component! item name is: NoSuchCell"],
            _world.Lists.MainErrors.Where(e => e.StartsWith("LoopItem", StringComparison.Ordinal)));
        Assert.Equal(0, list.LiveCount);
    }

    [Fact]
    public void AnObjectWithoutAnItemComponentIsLoggedAndLeftUnderTheContent()
    {
        // Has a rectangle but no LoopScrollItem, and is copied directly because createAsTemplate
        // is not set.
        var bare = new SceneObject("Bare");
        bare.AddComponent<RectTransform>();
        LoopScroll list = _world.Lists.MakeList(l =>
        {
            l.itemObj = bare;
            l.direction = LoopScroll.EnumDirection.Ver;
            l.itemHeight = 50;
            l.itemCount = 2;
            l.waitLoad = false;
        });
        list.LoopScrollLaunch(10, _world.Lists.Record, true);
        // Unlike a missing view, this failure does not stop the pass: each of the two window lines
        // logs its own error.
        Assert.Equal(2, _world.Lists.MainErrors.Count(e => e == "LoopItem not LoopScrollItem component! item name is: Bare"));
        // The copies remain as children of the content, yet the list does not count them as live.
        Assert.Equal(2, ListHelpers.ContentOf(list).Transform.ChildCount);
        Assert.Equal(0, list.LiveCount);
    }

    [Fact]
    public void AScriptCallbackThatRaisesIsLoggedWithItsTracebackAndThePassGoesOn()
    {
        _world.Lua.StartLuaViews();
        SceneObject row = ListHelpers.ItemTemplate();
        LoopScroll list = _world.Lists.MakeList(l =>
        {
            l.itemObj = row;
            l.direction = LoopScroll.EnumDirection.Ver;
            l.itemHeight = 50;
            l.itemCount = 4;
            l.waitLoad = false;
        });
        _world.Lua.Scripts.luaEnv!.Globals.Set("list", list);
        // filled is a global, not a local, so that the second Run can still read it.
        _world.Lua.Scripts.luaEnv.Run("""
            filled = {}
            list:LoopScrollLaunch(10, function(index, go, tbl, data)
                if index == 2 then error("row two is broken") end
                filled[#filled + 1] = tostring(index)
            end, true)
            """);
        object?[] filled = _world.Lua.Scripts.luaEnv.Run("return table.concat(filled, ' ')")!;
        // Item 2 raises before it is noted, and item 3 is still filled afterwards.
        Assert.Equal("0 1 3", filled[0]);
        // The item whose callback failed stays in the list like the others.
        Assert.Equal([0, 1, 2, 3], ListHelpers.LiveIndices(list));
        // One failure gives one log entry, which carries both the message and the traceback.
        string error = Assert.Single(_world.Lists.MainErrors, e => e.Contains("callback error", StringComparison.Ordinal));
        Assert.Contains("row two is broken", error, StringComparison.Ordinal);
        Assert.Contains("stack traceback", error, StringComparison.Ordinal);
    }

    public void Dispose() => _world.Dispose();
}
