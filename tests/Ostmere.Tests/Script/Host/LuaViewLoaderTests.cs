using Engine;
using Ostmere.Tests.UI.View;
using Ostmere.Tests.World;
using Ostmere.UI;

namespace Ostmere.Tests.Script.Host;

/// <summary>A Lua view's child loader: started by every show, its children in the name tables, late answers skipped.</summary>
public sealed class LuaViewLoaderTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Lua);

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
        _world.Lua.Template(child);
    }

    /// <summary>The view "L" running <see cref="LoadedModule"/>, with a loader of the given templates into slots of its own.</summary>
    private void LoaderView(string funcName, params string[] templates)
    {
        _world.Lua.LuaModule("Loaded", LoadedModule);
        SceneObject root = LuaViewHelpers.LuaViewObject("L", "Loaded");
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
        _world.Lua.Template(root);
    }

    private LuaView Open() => (LuaView)_world.Lua.ViewsStarted.Open("L", null)!;

    private SceneObject LabelOf(LuaView view, int task) =>
        view.loader!.tasks[task].newObj!.Transform.GetChild(0).SceneObject;

    [Fact]
    public void EveryShowRunsTheLoaderAndEachChildJoinsTheNameTablesBeforeItsInit()
    {
        ChildTemplate();
        LoaderView("slots", "Child.tpl", "Child.tpl");
        _world.Lua.StartLuaViews();
        LuaView view = Open();
        // The template carries the loader as a reference to the instance's own component.
        Assert.Same(view.SceneObject.GetComponent<ObjectLoader>(), view.loader);
        Assert.Equal("init show", _world.Lua.ViewLog);
        _world.Loader.StepUntil(() => _world.Lua.ViewLog.EndsWith("slots", StringComparison.Ordinal));
        Assert.Equal("init show childInit:userdata:number childShow childShowFinish childInit:userdata:number childShow childShowFinish slots", _world.Lua.ViewLog);
        // Both children list a label under the key mylabel: the later one holds it.
        SceneObject first = LabelOf(view, 0), second = LabelOf(view, 1);
        using (var goTable = view.Instance!.runLuaTable!.Get<LuaTable>("GoTable"))
            Assert.Same(second, goTable.Get<object>("mylabel"));
        using (var ids = view.Instance!.runLuaTable!.Get<LuaTable>("GoIDTable"))
            Assert.Equal((long)second.InstanceId, Convert.ToInt64(ids.Get<object>("mylabel")));
        Assert.Same(first, ObjProcessor<SceneObject>.Get(first.InstanceId));

        // Shown again: the same children, shown without a second init.
        _world.Lua.ViewsStarted.Close("L");
        _world.Lua.ClearViewLog();
        Open();
        _world.Loader.StepUntil(() => _world.Lua.ViewLog.EndsWith("slots", StringComparison.Ordinal));
        Assert.Equal("show childShow childShowFinish childShow childShowFinish slots", _world.Lua.ViewLog);

        // Released: the children's ids go with the instance. The next instance is told of the
        // children the loader kept, once each, before they show.
        _world.Lua.ViewsStarted.Close("L");
        view.OnRelease();
        Assert.Null(ObjProcessor<SceneObject>.Get(first.InstanceId));
        Assert.Null(ObjProcessor<SceneObject>.Get(second.InstanceId));
        _world.Lua.ClearViewLog();
        Open();
        _world.Loader.StepUntil(() => _world.Lua.ViewLog.EndsWith("slots", StringComparison.Ordinal));
        Assert.Equal("init show childInit:userdata:number childShow childShowFinish childInit:userdata:number childShow childShowFinish slots", _world.Lua.ViewLog);
        Assert.Same(second, ObjProcessor<SceneObject>.Get(second.InstanceId));
    }

    [Fact]
    public void AChildArrivingAfterTheViewWasReleasedCallsNothingOfTheDroppedInstance()
    {
        ChildTemplate();
        LoaderView("slots", "Child.tpl");
        _world.Lua.StartLuaViews();
        LuaView view = Open();
        ObjectLoader loader = view.loader!;
        Assert.Null(loader.tasks[0].newObj);
        _world.Lua.ViewsStarted.Close("L");
        view.OnRelease();
        int result = -1;
        loader.finish += r => result = r;
        _world.Loader.StepUntil(() => result >= 0);
        Assert.Equal(1, result);
        Assert.NotNull(loader.tasks[0].newObj);
        Assert.Equal("init show release", _world.Lua.ViewLog);
        // Nothing of the child was registered for the dropped instance.
        Assert.Null(ObjProcessor<SceneObject>.Get(LabelOf(view, 0).InstanceId));
        Assert.Empty(_world.App.Lines("Main", LogLevel.Error));
    }

    [Theory]
    [InlineData("slots", "init show slots")]
    [InlineData("", "init show")]
    public void ALoaderWithoutTasksAnswersWithinTheShow(string funcName, string expected)
    {
        LoaderView(funcName);
        _world.Lua.StartLuaViews();
        Open();
        Assert.Equal(expected, _world.Lua.ViewLog);
    }

    [Fact]
    public void AViewWithoutALoaderStartsNone()
    {
        ChildTemplate();
        _world.Lua.LuaModule("Loaded", LoadedModule);
        _world.Lua.Template(LuaViewHelpers.LuaViewObject("L", "Loaded"));
        _world.Lua.StartLuaViews();
        LuaView view = Open();
        Assert.Null(view.loader);
        _world.Loader.Step(5);
        Assert.Equal("init show", _world.Lua.ViewLog);
    }

    public void Dispose() => _world.Dispose();
}
