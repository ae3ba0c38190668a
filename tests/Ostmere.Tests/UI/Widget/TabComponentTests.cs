/*
 * Checks a tab component that makes pages from view templates when their tab is chosen, keeps
 * them, and shows or hides them as the selection moves. Most tests call Build, then Initialize
 * with the Changed callback and some init data, and then choose tabs with SetSelected. Results are
 * read from the _changes log, the Calls list of each page's probe view and the view log of the
 * scripts. The init data goes to the first page opened after an Initialize or Init, and later
 * pages get none. The holder view passes its hide and release on to the pages, so several tests
 * drive the tabs through _holder.
 */
using Engine;
using Ostmere.Tests.UI.View;
using Ostmere.Tests.World;
using Ostmere.UI;

namespace Ostmere.Tests.UI.Widget;

/// <summary>A group whose label reset can be told to focus an item, as a script's label hook might.</summary>
public sealed class FocusingResetGroup : ToggleBtnGroup
{
    /// <summary>
    /// A negative value leaves the reset as it is; any other is the index of the tab to select.
    /// </summary>
    public int FocusOnReset = -1;

    public override void InitText()
    {
        base.InitText();
        // Runs after the base reset but still inside it from the caller's view, so the selection
        // changes in the middle of an initialisation.
        if (FocusOnReset >= 0) SetSelected(FocusOnReset);
    }
}

/// <summary>
/// A shown holder view "Holder" with a bar of four tab buttons and a page area; the tab names are
/// "Bag" (a Lua view template without a canvas), "Shop" (one with a canvas) and "" (no page); the
/// fourth button has no name at all. Both pages run the probe module, which logs init and show with
/// the init data. The tab-change callback logs "new-index new-page old-index old-page".
/// </summary>
public sealed class TabComponentTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Lua);

    /// <summary>
    /// Filled by Build, so a test that uses these fields has to call it first.
    /// </summary>
    private Ostmere.UI.View _holder = null!;
    private ToggleBtnGroup _group = null!;
    private TabComponent _tabs = null!;
    private SceneObject _area = null!;
    private readonly List<string> _changes = new();

    private void Build(bool focusingGroup = false)
    {
        _world.Lua.LuaModule("Page", LuaViewHelpers.ProbeModule);
        _world.Lua.Template(LuaViewHelpers.LuaViewObject("Bag", "Page", canvas: false, probe: true));
        _world.Lua.Template(LuaViewHelpers.LuaViewObject("Shop", "Page", canvas: true, probe: true));
        // The module and both templates are registered before the Lua views start.
        _world.Lua.StartLuaViews();

        var holder = new SceneObject("Holder");
        holder.AddComponent<RectTransform>();
        _holder = holder.AddComponent<Ostmere.UI.View>();
        _holder.SetViewName("Holder");
        // The holder is already shown when the tabs are initialised, as it would be when a view
        // sets up its own tabs.
        _holder.OnShow();

        SceneObject bar = Child(holder, "Bar");
        bar.AddComponent<ToggleGroup>();
        _group = focusingGroup ? bar.AddComponent<FocusingResetGroup>() : bar.AddComponent<ToggleBtnGroup>();
        // One toggle more than there are names, which gives the tests a tab beyond the end of the
        // list.
        for (int i = 0; i < 4; i++)
        {
            SceneObject button = Child(bar, "tab" + i);
            button.AddComponent<Image>();
            button.AddComponent<Toggle>().TargetGraphic = button.GetComponent<Image>();
        }
        _area = Child(holder, "Area");
        SceneObject tabsObject = Child(holder, "Tabs");
        _tabs = tabsObject.AddComponent<TabComponent>();
        // The references are set before the first step, so the component does not run a frame
        // without them.
        _tabs.toggleBtnGroup = _group;
        _tabs.panelArea = _area;
        _tabs.panelListString = ["Bag", "Shop", ""];
        _world.Loader.Step();
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var go = new SceneObject(name) { Layer = UIVisible.UI_LAYER };
        // Keeps the local placement, so the new rectangle is placed relative to its parent.
        go.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        go.AddComponent<RectTransform>();
        return go;
    }

    private void Changed(int newIndex, LuaTable? newTable, int oldIndex, LuaTable? oldTable) =>
        _changes.Add(newIndex + " " + PageOf(newTable) + " " + oldIndex + " " + PageOf(oldTable));

    private string PageOf(LuaTable? table)
    {
        if (table is null) return "none";
        // Looks for the page whose view holds this Lua table. The comparison asks whether both
        // refer to the same Lua value, since two C# wrappers can stand for one table. "?" marks a
        // table that belongs to no kept page and makes the comparison of the log fail visibly.
        foreach (SceneObject page in _tabs.PageObjects.Values)
            if (page.GetComponent<LuaView>()!.GetLuaTable()!.RefersToSameValue(table)) return page.Name;
        return "?";
    }

    /// <summary>
    /// Only valid once the tab's page has been made; a tab without one has no entry.
    /// </summary>
    private ProbeLuaView Page(int index) => _tabs.PageObjects[index].GetComponent<ProbeLuaView>()!;

    private bool Shown(int index) => UIVisible.GetGoVisible(_tabs.PageObjects[index]);

    private string Changes => string.Join(", ", _changes);

    [Fact]
    public void TheFirstPageGetsTheInitDataAndALaterOneNoneAndSwitchingBackShowsTheKeptPage()
    {
        Build();
        // The group has to allow that no toggle is on, or the state without a selection, index -1,
        // could not exist.
        Assert.True(_group.GetToggleGroup()!.AllowSwitchOff);
        _tabs.Initialize(Changed, "D");
        // Initialize selects nothing by itself; the first page comes with the first choice.
        Assert.Empty(_changes);
        Assert.Equal(-1, _tabs.GetSelectedIndex());

        _tabs.SetSelected(0);
        Assert.Equal(["OnInit", "Open:D", "OnShow:D"], Page(0).Calls);
        Assert.Same(_area.Transform, Page(0).Transform.Parent);
        // The page template had no canvas: it got one, and a raycaster, of its own.
        Assert.NotNull(Page(0).GetComponent<Canvas>());
        Assert.NotNull(Page(0).GetComponent<GraphicRaycaster>());

        _tabs.SetSelected(1);
        // The data "D" was used up by the first page, so this one opens with none.
        Assert.Equal(["OnInit", "Open:", "OnShow:"], Page(1).Calls);
        var canvases = new List<Canvas>();
        Page(1).SceneObject.GetComponents(canvases);
        // This template brought its own canvas, so no second one may be added.
        Assert.Single(canvases);
        Assert.False(Shown(0));
        Assert.True(Shown(1));

        _tabs.SetSelected(0);
        Assert.Equal("0 Bag -1 none, 1 Shop 0 Bag, 0 Bag 1 Shop", Changes);
        // Unchanged since the first visit: switching back only makes the kept page visible and
        // does not open it again.
        Assert.Equal(["OnInit", "Open:D", "OnShow:D"], Page(0).Calls);
        Assert.True(Shown(0));
        Assert.False(Shown(1));
        Assert.Equal(2, _area.Transform.ChildCount);
        // The scripts saw each page initialised and shown once; the second show ends in nil
        // because its data was gone.
        Assert.Equal("init:userdata:number:true:table:table:nil show:D init:userdata:number:true:table:table:nil show:nil", _world.Lua.ViewLog);
        Assert.Equal(0, _tabs.GetSelectedIndex());
    }

    [Fact]
    public void ATabWithAnEmptyNameOrBeyondTheNamesGetsNoPageButTheCallbackStillRuns()
    {
        Build();
        _tabs.Initialize(Changed, "D");
        _tabs.SetSelected(2);
        _tabs.SetSelected(3);
        _tabs.SetSelected(0);
        // A tab without a page still counts as the old selection of the next change, which is why
        // the second entry reads "2 none".
        Assert.Equal("2 none -1 none, 3 none 2 none, 0 Bag 3 none", Changes);
        Assert.Equal(1, _area.Transform.ChildCount);
        // The data went to the first page that was made, not to the tabs without one.
        Assert.Equal(["OnInit", "Open:D", "OnShow:D"], Page(0).Calls);
        // An index below zero or past the last name gives null instead of throwing.
        Assert.Null(_tabs.CreatePanel(-1));
        Assert.Null(_tabs.CreatePanel(3));
    }

    [Fact]
    public void ASecondInitializeHidesThePagesAndReopensTheKeptObjectsWithTheNewData()
    {
        Build();
        _tabs.Initialize(Changed, "D1");
        _tabs.SetSelected(0);
        _tabs.SetSelected(1);
        _holder.OnHide();
        _holder.OnShow();
        // Emptied so that the lists below hold only what follows the second Initialize.
        Page(0).Calls.Clear();
        Page(1).Calls.Clear();
        _changes.Clear();
        SceneObject bag = _tabs.PageObjects[0];

        _tabs.Initialize(Changed, "D2");
        Assert.False(Shown(0));
        Assert.False(Shown(1));
        // The pages stay in PageObjects but no longer count as shown, so the next choice opens
        // them again instead of only making them visible.
        Assert.Empty(_tabs.ShownPages);
        Assert.Equal(-1, _tabs.GetSelectedIndex());

        _tabs.SetSelected(1);
        _tabs.SetSelected(0);
        Assert.Equal("1 Shop -1 none, 0 Bag 1 Shop", Changes);
        Assert.Same(bag, _tabs.PageObjects[0]);
        // No OnInit: the object is the old one and is only opened anew. "D2" goes to this page
        // because its tab is chosen first this time, not because of its index.
        Assert.Equal(["Open:D2", "OnShow:D2"], Page(1).Calls);
        Assert.Equal(["Open:", "OnShow:"], Page(0).Calls);
        Assert.Equal(2, _area.Transform.ChildCount);

        // Init keeps the callback: the next choice opens the page again with its data.
        _holder.OnHide();
        _holder.OnShow();
        _changes.Clear();
        _tabs.Init("D3");
        Assert.False(Shown(0));
        _tabs.SetSelected(0);
        Assert.Equal("0 Bag -1 none", Changes);
        // The last call is OnShow, so the one before it is the Open that carries the data.
        Assert.Equal("Open:D3", Page(0).Calls[^2]);
    }

    [Fact]
    public void FocusChangesDuringTheResetOfTheButtonsDoNotReachTheCallback()
    {
        Build(focusingGroup: true);
        ((FocusingResetGroup)_group).FocusOnReset = 1;
        _tabs.Initialize(Changed, "D");
        // Both entry points reset the buttons, and each time the group selects tab 1 in the middle
        // of it. Neither may log a change or create a page.
        _tabs.Init("D");
        Assert.Empty(_changes);
        Assert.Empty(_tabs.PageObjects);
        ((FocusingResetGroup)_group).FocusOnReset = -1;
        _tabs.SetSelected(0);
        // The data is still there for the first real choice, so the focus during the reset did not
        // use it up.
        Assert.Equal(["OnInit", "Open:D", "OnShow:D"], Page(0).Calls);
    }

    [Fact]
    public void APageDestroyedBehindTheTabsIsMadeAgainFromItsTemplate()
    {
        Build();
        _tabs.Initialize(Changed, null);
        _tabs.SetSelected(0);
        _tabs.SetSelected(1);
        SceneObject bag = _tabs.PageObjects[0];
        // Takes the page away at once, while the tabs still hold an entry for it.
        EngineObject.DestroyImmediate(bag);
        _tabs.SetSelected(0);
        Assert.NotSame(bag, _tabs.PageObjects[0]);
        // OnInit shows that this is a new instance; a kept page would only have been made visible.
        Assert.Equal(["OnInit", "Open:", "OnShow:"], Page(0).Calls);

        // Destroyed after a re-initialisation, while only kept: made again too.
        _tabs.Initialize(Changed, "again");
        SceneObject shop = _tabs.PageObjects[1];
        EngineObject.DestroyImmediate(shop);
        _changes.Clear();
        _tabs.SetSelected(1);
        Assert.NotSame(shop, _tabs.PageObjects[1]);
        Assert.Equal(["OnInit", "Open:again", "OnShow:again"], Page(1).Calls);
        Assert.Equal("1 Shop -1 none", Changes);
        // The destroyed pages have left the area, so only their replacements are counted.
        Assert.Equal(2, _area.Transform.ChildCount);
    }

    [Fact]
    public void TheHolderViewsHideAndReleaseReachThePagesUntilTheTabsAreDestroyed()
    {
        Build();
        _tabs.Initialize(Changed, null);
        _tabs.SetSelected(0);
        _tabs.SetSelected(1);
        _world.Lua.ClearViewLog();
        _holder.OnHide();
        Assert.False(Shown(1));
        Assert.False(Page(0).active || Page(1).active);
        // Both pages get the hide, including "Bag", which was already out of sight behind the
        // other tab.
        Assert.Equal("hide hide", _world.Lua.ViewLog);

        // Taken beforehand, because the release empties PageObjects and Page would find nothing
        // afterwards.
        ProbeLuaView bag = Page(0), shop = Page(1);
        _holder.OnRelease();
        Assert.Contains("OnRelease", bag.Calls);
        Assert.Contains("OnRelease", shop.Calls);
        Assert.Empty(_tabs.PageObjects);
        _changes.Clear();
        // After the release a late toggle event has to be ignored; the callback belongs to a view
        // that is gone.
        _tabs.ToggleChanged(0, null, 1, null);
        Assert.Empty(_changes);

        // Gone before its view: the view's hide and release no longer reach it or its pages.
        _tabs.Initialize(Changed, null);
        // The same component can be initialised and used again after a release.
        _holder.OnShow();
        _tabs.SetSelected(0);
        ProbeLuaView page = Page(0);
        page.Calls.Clear();
        // Only the component goes. The page object stays in the area, which makes it possible to
        // check that the holder no longer touches it.
        EngineObject.DestroyImmediate(_tabs);
        _holder.OnHide();
        _holder.OnRelease();
        Assert.Empty(page.Calls);
        Assert.True(page.active);
    }

    [Fact]
    public void AfterTheApplicationQuitsTheViewsReleaseLeavesThePagesAlone()
    {
        Build();
        _tabs.Initialize(Changed, null);
        _tabs.SetSelected(0);
        ProbeLuaView page = Page(0);
        FrameLoop.Quit();
        // Quitting drops the pages from the tabs, so the release that follows has nothing to pass
        // on.
        Assert.Empty(_tabs.PageObjects);
        _holder.OnRelease();
        Assert.DoesNotContain("OnRelease", page.Calls);
        _changes.Clear();
        _tabs.ToggleChanged(1, null, 0, null);
        Assert.Empty(_changes);
    }

    [Fact]
    public void AScriptDrivesTheTabsAndTheGroupWithItsOwnFunctionsAsEveryCallbackAndTheHook()
    {
        Build();
        // Scripts find a component by the id of its object, so both objects are registered first
        // and their ids put into the script text.
        int tabsId = ObjProcessor<SceneObject>.RegistInstanceID(_tabs.SceneObject);
        int barId = ObjProcessor<SceneObject>.RegistInstanceID(_group.SceneObject);
        _world.Lua.Scripts.luaEnv!.Run($$"""
            P = Ostmere.TabComponentProcessor
            tabs = P.Get(P.GetFromGO({{tabsId}}))
            G = Ostmere.ToggleBtnGroupProcessor
            group = G.Get(G.GetFromGO({{barId}}))
            seen = {}
            local function add(s) seen[#seen + 1] = s end
            Ostmere.ToggleBtnGroup.toggleClickEvent = function(go, view, code) add("hook " .. tostring(go) .. " " .. view .. " " .. code) end
            tabs:SetLockItemClickCb(function(i, go, data) add("lock " .. i .. " " .. tostring(go) .. " " .. tostring(data)) end)
            tabs:Initialize(function(n, nt, o, ot) add("tab " .. n .. " " .. tostring(nt ~= nil) .. " " .. o .. " " .. tostring(ot ~= nil)) end, "D")
            tabs:LockItem(3, "vip")
            tabs:SetSelected(0)
            add("selected " .. group:GetSelectedIndex() .. " " .. tostring(tabs:IsLockItem(3)) .. " " .. tabs:GetToggle(1).Name)
            """);
        // Tab 3 is locked: its click goes to the lock callback with the stored "vip" and changes
        // no selection.
        ClickEventTrigger.Get(_group.GetToggle(3)!.SceneObject).OnPointerClick(null);
        _group.GetToggle(1)!.OnPointerClick(null);
        // The hook appears once, for the click on tab 1, and after the tab change. Choosing tab 0
        // through SetSelected did not run it.
        Assert.Equal("tab 0 true -1 false, selected 0 true tab1, lock 3 tab3 (SceneObject) vip, tab 1 true 0 true, hook tab1 (SceneObject) Holder 0", SeenByScript());

        // The group's own item callback, from a script.
        _world.Lua.Scripts.luaEnv!.Run("""
            seen = {}
            local g = tabs.toggleBtnGroup
            g:Initialize(function(n, go, o, old) seen[#seen + 1] = "item " .. n .. " " .. tostring(go) .. " " .. o .. " " .. tostring(old) end)
            g:SetSelected(2)
            g:SetSelected(0)
            seen[#seen + 1] = tostring(g:GetToggleCount())
            """);
        // The old index starts at -1 with a nil object although tab 1 was selected before, so the
        // group's own Initialize forgets the selection too.
        Assert.Equal("item 2 tab2 (SceneObject) -1 nil, item 0 tab0 (SceneObject) 2 tab2 (SceneObject), 4", SeenByScript());
    }

    /// <summary>
    /// Joins the script's list into one string, so a single comparison covers content and order.
    /// </summary>
    private string SeenByScript() => (string)_world.Lua.Scripts.luaEnv!.Run("return table.concat(seen, ', ')")![0]!;

    [Fact]
    public void ACopyOfATabBarCarriesTheEditorFieldsWithItsReferencesInsideTheCopy()
    {
        var proto = new SceneObject("Bar");
        proto.AddComponent<RectTransform>();
        var group = proto.AddComponent<ToggleBtnGroup_RichText>();
        var item = new SceneObject("Item");
        // The prototype's only child, so the test can find its counterpart in the copy as child 0.
        item.Transform.SetParent(proto.Transform);
        item.AddComponent<RectTransform>();
        item.AddComponent<Toggle>();
        (group.useColor, group.colorClick, group.outline, group.changeSize) = (true, new Color(1f, 0f, 0f), true, true);
        (group.sourceWidth, group.sourceHeight, group.targetWidth, group.targetHeight, group.direction) = (160, 64, 200, 80, EnumDirection.Ver);
        // This reference and those set on the tabs point inside the prototype. In the copy they
        // have to lead to the copy's own objects, or a copied bar would drive the prototype.
        group.targetToggle = item;
        var tabs = proto.AddComponent<TabComponent>();
        tabs.toggleBtnGroup = group;
        tabs.panelArea = item;
        tabs.panelListString = ["Bag", "", "Shop"];

        SceneObject copy = Templates.Instantiate(proto)!;
        var copiedGroup = copy.GetComponent<ToggleBtnGroup_RichText>()!;
        var copiedTabs = copy.GetComponent<TabComponent>()!;
        SceneObject copiedItem = copy.Transform.GetChild(0).SceneObject;
        Assert.Same(copiedGroup, copiedTabs.toggleBtnGroup);
        Assert.Same(copiedItem, copiedTabs.panelArea);
        Assert.Same(copiedItem, copiedGroup.targetToggle);
        Assert.Equal(["Bag", "", "Shop"], copiedTabs.panelListString);
        // The copy has an array of its own, so a change to the names of one bar does not show in
        // the other.
        Assert.NotSame(tabs.panelListString, copiedTabs.panelListString);
        Assert.Equal((true, new Color(1f, 0f, 0f), true, true), (copiedGroup.useColor, copiedGroup.colorClick, copiedGroup.outline, copiedGroup.changeSize));
        // The four sizes differ from each other, so two swapped fields would be noticed.
        Assert.Equal((160, 64, 200, 80, EnumDirection.Ver),
            (copiedGroup.sourceWidth, copiedGroup.sourceHeight, copiedGroup.targetWidth, copiedGroup.targetHeight, copiedGroup.direction));
    }

    public void Dispose() => _world.Dispose();
}
