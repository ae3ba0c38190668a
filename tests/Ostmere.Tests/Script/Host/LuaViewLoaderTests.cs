using Engine;
using Ostmere.Tests.UI.View;
using Ostmere.UI;

namespace Ostmere.Tests.ScriptHost;

/// <summary>A Lua view's child loader: started by every show, its children in the name tables, late answers skipped.</summary>
public sealed class LuaViewLoaderTests : LuaViewTestBase
{
    private const string LoadedModule = """
        local M = {}
        local function log(s) local l = _G.viewlog; l[#l + 1] = s end
        function M.init() log("init") end
        function M.show() log("show") end
        function M.childInit() log("childInit:" .. type(GoTable.mylabel) .. ":" .. type(GoIDTable.mylabel)) end
        function M.childShow() log("childShow") end
        function M.childShowFinish() log("childShowFinish") end
        function M.slots() log("slots") end
        function M.release() log("release") end
        return M
        """;

    /// <summary>"Child.tpl": a rectangle listing its label "my_label" in a <see cref="GoTable"/>.</summary>
    private void ChildTemplate()
    {
        var child = new SceneObject("Child") { Layer = UIVisible.UI_LAYER };
        child.AddComponent<RectTransform>();
        var label = new SceneObject("my_label") { Layer = UIVisible.UI_LAYER };
        label.Transform.SetParent(child.Transform);
        label.AddComponent<RectTransform>();
        child.AddComponent<GoTable>().goTables.Add(label);
        Template(child);
    }

    /// <summary>The view "L" running <see cref="LoadedModule"/>, with a loader of the given templates into slots of its own.</summary>
    private void LoaderView(string funcName, params string[] templates)
    {
        LuaModule("Loaded", LoadedModule);
        SceneObject root = LuaViewObject("L", "Loaded");
        var slots = new Transform[templates.Length];
        for (int i = 0; i < templates.Length; i++)
        {
            var slot = new SceneObject("Slot" + i) { Layer = UIVisible.UI_LAYER };
            slot.Transform.SetParent(root.Transform);
            slot.AddComponent<RectTransform>();
            slots[i] = slot.Transform;
        }
        // The loader makes its tasks when it wakes: its lists are set first.
        root.SetActive(false);
        var loader = root.AddComponent<ObjectLoader>();
        loader.templateNames = templates;
        loader.targets = slots;
        loader.funcName = funcName;
        root.GetComponent<LuaView>()!.loader = loader;
        root.SetActive(true);
        Template(root);
    }

    private LuaView Open() => (LuaView)ViewsStarted.Open("L", null)!;

    private SceneObject LabelOf(LuaView view, int task) =>
        view.loader!.tasks[task].newObj!.Transform.GetChild(0).SceneObject;

    [Fact]
    public void EveryShowRunsTheLoaderAndEachChildJoinsTheNameTablesBeforeItsInit()
    {
        ChildTemplate();
        LoaderView("slots", "Child.tpl", "Child.tpl");
        StartLuaViews();
        LuaView view = Open();
        // The template carries the loader as a reference to the instance's own component.
        Assert.Same(view.SceneObject.GetComponent<ObjectLoader>(), view.loader);
        Assert.Equal("init show", ViewLog);
        StepUntil(() => ViewLog.EndsWith("slots", StringComparison.Ordinal));
        Assert.Equal("init show childInit:userdata:number childShow childShowFinish childInit:userdata:number childShow childShowFinish slots", ViewLog);
        // Both children list a label under the key mylabel: the later one holds it.
        SceneObject first = LabelOf(view, 0), second = LabelOf(view, 1);
        using (var goTable = view.Instance!.runLuaTable!.Get<LuaTable>("GoTable"))
            Assert.Same(second, goTable.Get<object>("mylabel"));
        using (var ids = view.Instance!.runLuaTable!.Get<LuaTable>("GoIDTable"))
            Assert.Equal((long)second.InstanceId, Convert.ToInt64(ids.Get<object>("mylabel")));
        Assert.Same(first, ObjProcessor<SceneObject>.Get(first.InstanceId));

        // Shown again: the same children, shown without a second init.
        ViewsStarted.Close("L");
        ClearViewLog();
        Open();
        StepUntil(() => ViewLog.EndsWith("slots", StringComparison.Ordinal));
        Assert.Equal("show childShow childShowFinish childShow childShowFinish slots", ViewLog);

        // Released: the children's ids go with the instance. The next instance is told of the
        // children the loader kept, once each, before they show.
        ViewsStarted.Close("L");
        view.OnRelease();
        Assert.Null(ObjProcessor<SceneObject>.Get(first.InstanceId));
        Assert.Null(ObjProcessor<SceneObject>.Get(second.InstanceId));
        ClearViewLog();
        Open();
        StepUntil(() => ViewLog.EndsWith("slots", StringComparison.Ordinal));
        Assert.Equal("init show childInit:userdata:number childShow childShowFinish childInit:userdata:number childShow childShowFinish slots", ViewLog);
        Assert.Same(second, ObjProcessor<SceneObject>.Get(second.InstanceId));
    }

    [Fact]
    public void AChildArrivingAfterTheViewWasReleasedCallsNothingOfTheDroppedInstance()
    {
        ChildTemplate();
        LoaderView("slots", "Child.tpl");
        StartLuaViews();
        LuaView view = Open();
        ObjectLoader loader = view.loader!;
        Assert.Null(loader.tasks[0].newObj);
        ViewsStarted.Close("L");
        view.OnRelease();
        int result = -1;
        loader.finish += r => result = r;
        StepUntil(() => result >= 0);
        Assert.Equal(1, result);
        Assert.NotNull(loader.tasks[0].newObj);
        Assert.Equal("init show release", ViewLog);
        // Nothing of the child was registered for the dropped instance.
        Assert.Null(ObjProcessor<SceneObject>.Get(LabelOf(view, 0).InstanceId));
        Assert.Empty(Lines("Main", LogLevel.Error));
    }

    [Theory]
    [InlineData("slots", "init show slots")]
    [InlineData("", "init show")]
    public void ALoaderWithoutTasksAnswersWithinTheShow(string funcName, string expected)
    {
        LoaderView(funcName);
        StartLuaViews();
        Open();
        Assert.Equal(expected, ViewLog);
    }

    [Fact]
    public void AViewWithoutALoaderStartsNone()
    {
        ChildTemplate();
        LuaModule("Loaded", LoadedModule);
        Template(LuaViewObject("L", "Loaded"));
        StartLuaViews();
        LuaView view = Open();
        Assert.Null(view.loader);
        Step(5);
        Assert.Equal("init show", ViewLog);
    }
}
