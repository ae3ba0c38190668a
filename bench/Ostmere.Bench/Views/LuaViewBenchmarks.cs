/*
 * Holds two BenchmarkDotNet fixtures that build their scripts and templates in generated bundles,
 * start the framework's modules on them and then time one operation against a reference. In each,
 * Setup runs both sides once and throws unless they return the expected count, so a broken scene
 * cannot be timed as a fast one. The first fixture compares a LuaView's show and release with the
 * equivalent stack work on a separate Lua state. The second compares taking a cell from the pool
 * and putting it back with instantiating and destroying it.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using KeraLua;
using Ostmere.UI;

namespace Ostmere.Bench.Views;

/// <summary>
/// The first show of a Lua view with 50 exported children (module instance, environment, the two name
/// tables with 50 registered ids, "init", "InitData", "show"), with the release that makes the next
/// show a first one again, against raw KeraLua calls doing the same by hand on a state of its own: a
/// new environment for the compiled module, two tables of 50 entries, the module's "init", "InitData"
/// and "show", and dropping it all. Target: a ratio of at most 2.
/// </summary>
[MemoryDiagnoser]
public class LuaViewFirstShowBenchmarks
{
    public const int Children = 50;
    private const string ModuleName = "BenchView";

    /// <summary>
    /// Both sides run this same source. Its free names (GoTable, SelfObjectID, InitData, GoIDTable)
    /// resolve through the chunk's _ENV, so the first two must be set before init, and the other
    /// two before show. M.count ends as the number of entries in GoTable, 50 here, which is the
    /// value both benchmarks return.
    /// </summary>
    private const string ModuleCode = """
        local M = {}
        function M.init()
            local count = 0
            for k, v in pairs(GoTable) do count = count + 1 end
            M.count = count
            M.id = SelfObjectID
        end
        function M.show()
            M.data = InitData
            M.first = GoIDTable.c1
        end
        function M.release() end
        return M
        """;

    private BenchContent _content = null!;
    private LuaView _view = null!;
    private Lua _raw = null!;
    /// <summary>
    /// Registry reference to the compiled chunk. Setup compiles it once, and RawShow only runs it
    /// again, so compiling is not part of the raw figure.
    /// </summary>
    private int _rawChunk;
    /// <summary>
    /// Built once in Setup, so that RawShow's loop does not pay for joining strings.
    /// </summary>
    private readonly string[] _keys = new string[Children];
    private readonly int[] _ids = new int[Children];

    [GlobalSetup]
    public void Setup()
    {
        _ = new HeadlessHost();
        Layers.EnsureUserInterfaceLayers();
        ViewTypes.Register();
        _content = new BenchContent("luaview");
        var scripts = new BundleWriter("scripts");
        scripts.AddText(ModuleName + ".txt", Encoding.UTF8.GetBytes(ModuleCode));
        _content.AddBundle(scripts, [], ModuleName + ".txt");
        var scriptMgr = new ScriptMgr();
        _content.Start(false, scriptMgr);

        var root = new SceneObject("BenchView");
        _view = root.AddComponent<LuaView>();
        _view.luaFile = ModuleName;
        _view.SetViewName("BenchView");
        for (int i = 0; i < Children; i++)
        {
            var child = new SceneObject("c_" + i);
            child.Transform.SetParent(root.Transform);
            _view.goToLua.Add(child);
            _keys[i] = "c" + i;
            _ids[i] = child.InstanceId;
        }
        Ostmere.Log.View.SetMinLevel(LogLevel.Warning);

        _raw = new Lua();
        byte[] code = Encoding.UTF8.GetBytes(ModuleCode);
        // LoadBuffer leaves either the compiled function or an error message on top of the stack;
        // the message is what ToString(-1) reads.
        if (_raw.LoadBuffer(code, ModuleName) != LuaStatus.OK) throw new InvalidOperationException(_raw.ToString(-1));
        // Ref pops the function, which leaves the stack empty for RawShow.
        _rawChunk = _raw.Ref(LuaRegistry.Index);
        if (ShowLuaView() != Children || RawShow() != Children) throw new InvalidOperationException("the module did not count its children");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _raw.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// Leaves the stack as it found it. On an empty stack the environment is at index 1 and the two
    /// name tables at 2 and 3; once those are stored, the module takes index 2.
    /// </summary>
    [Benchmark(Baseline = true, Description = "raw KeraLua: env, 2 tables of 50, init, InitData, show (reference)")]
    public int RawShow()
    {
        Lua lua = _raw;
        // The environment: a new table reading everything else from the globals.
        lua.NewTable();
        int env = lua.GetTop();
        lua.NewTable();
        lua.PushGlobalTable();
        lua.SetField(-2, "__index");
        // Pops the metatable, so the environment is on top again. Reads that miss in it fall
        // through to the globals, while writes stay in it.
        lua.SetMetaTable(env);
        lua.PushInteger(1);
        lua.SetField(env, "SelfObject");
        lua.PushInteger(_ids[0]);
        lua.SetField(env, "SelfObjectID");
        lua.NewTable();
        int goTable = lua.GetTop();
        lua.NewTable();
        int idTable = lua.GetTop();
        for (int i = 0; i < Children; i++)
        {
            lua.PushInteger(i + 1);
            lua.SetField(goTable, _keys[i]);
            lua.PushInteger(_ids[i]);
            lua.SetField(idTable, _keys[i]);
        }
        // SetField pops the value on top, so the tables are stored in the reverse of the order
        // they were made: the id table is on top, with goTable beneath it.
        lua.SetField(env, "GoIDTable");
        lua.SetField(env, "GoTable");
        // The module instance: the compiled chunk run with the environment as its _ENV.
        lua.RawGetInteger(LuaRegistry.Index, _rawChunk);
        lua.PushCopy(env);
        // A loaded chunk's first upvalue is its _ENV. The chunk is one closure reused by each
        // call, and the module functions it creates share that upvalue, so functions kept from an
        // earlier call would see the new environment too.
        lua.SetUpValue(-2, 1);
        if (lua.PCall(0, 1, 0) != LuaStatus.OK) throw new InvalidOperationException(lua.ToString(-1));
        int module = lua.GetTop();
        lua.GetField(module, "init");
        if (lua.PCall(0, 0, 0) != LuaStatus.OK) throw new InvalidOperationException(lua.ToString(-1));
        lua.PushString("data");
        // Set between init and show, because show copies it into the module.
        lua.SetField(env, "InitData");
        lua.GetField(module, "show");
        if (lua.PCall(0, 0, 0) != LuaStatus.OK) throw new InvalidOperationException(lua.ToString(-1));
        lua.GetField(module, "count");
        int count = (int)lua.ToInteger(-1);
        // Drops the count, the module and the environment together. Without it the stack would
        // grow with each iteration and keep the old tables alive.
        lua.SetTop(env - 1);
        return count;
    }

    [Benchmark(Description = "LuaView first show (50 goToLua) + release")]
    public int ShowLuaView()
    {
        _view.SetInitData("data");
        _view.OnShow();
        // Read before the release below. A view without a module table gives -1, which fails the
        // check in Setup.
        int count = _view.GetLuaTable() is { } module ? (int)module.Get<long>("count") : -1;
        _view.OnHide();
        _view.OnRelease();
        return count;
    }
}

/// <summary>
/// One pooled sub-view cycle (<see cref="UIUtils.ShowUITemplate"/>, then
/// <see cref="UIUtils.CacheUITemplate"/>) of a 40-object cell with a Lua module, against instantiating
/// the same cell afresh each time (<see cref="UIUtils.ShowUITemplateNoPool"/>, its release, and
/// destroying it). Target: the pooled cycle at least 5 times faster.
/// </summary>
[MemoryDiagnoser]
public class SubViewPoolBenchmarks
{
    private const string CellName = "BenchCell";

    private BenchContent _content = null!;
    private SceneObject _owner = null!;
    private AssetbundleInfo _bundle = null!;

    [GlobalSetup]
    public void Setup()
    {
        _ = new HeadlessHost();
        Layers.EnsureUserInterfaceLayers();
        ViewTypes.Register();
        _content = new BenchContent("subviews");
        var scripts = new BundleWriter("scripts");
        scripts.AddText(CellName + ".txt", Encoding.UTF8.GetBytes("local M = {} function M.show() M.n = InitData end return M"));
        _content.AddBundle(scripts, [], CellName + ".txt");
        var ui = new BundleWriter("cells");
        SceneObject cell = ViewBenchContent.MakeView(CellName, 40);
        // MakeView builds a whole view; its root loses the canvas, raycaster and View here and
        // gets a LuaView instead. The cell still has 40 objects, the root and 39 below it.
        EngineObject.DestroyImmediate(cell.GetComponent<Canvas>()!);
        EngineObject.DestroyImmediate(cell.GetComponent<GraphicRaycaster>()!);
        EngineObject.DestroyImmediate(cell.GetComponent<View>()!);
        cell.AddComponent<LuaView>();
        ui.AddTemplate(CellName + ".tpl", cell);
        EngineObject.DestroyImmediate(cell);
        string poolRoot = BenchContent.AddPoolRoot(ui);
        _content.AddBundle(ui, [], CellName + ".tpl", poolRoot);
        var views = new ViewManager();
        _content.Start(false, new ScriptMgr(), new GameObjPool(), views);
        views.Init(ViewBenchContent.MakeConfig());
        Ostmere.Log.View.SetMinLevel(LogLevel.Warning);
        UIUtils.SetCommonTemplateList([CellName]);
        _owner = new SceneObject("Owner");
        _owner.AddComponent<RectTransform>();
        // Besides checking the count, these calls get the cells' bundle loaded, which the lookup
        // below depends on.
        if (Pooled() != 40 || Afresh() != 40) throw new InvalidOperationException("the cell did not show");
        if (!_content.Module.TryGetLoadedABType("cells", out _, out AssetbundleInfo? info) || info is null)
            throw new InvalidOperationException("the cells' bundle is not loaded");
        _bundle = info;
    }

    [GlobalCleanup]
    public void Cleanup() => _content.Dispose();

    [Benchmark(Baseline = true, Description = "ShowUITemplateNoPool + release + DestroyImmediate (reference)")]
    public int Afresh()
    {
        LuaView view = UIUtils.ShowUITemplateNoPool(CellName, _owner, 1) ?? throw new InvalidOperationException("no cell");
        int objects = ViewBenchContent.Count(view.Transform);
        view.OnHide();
        view.OnRelease();
        EngineObject.DestroyImmediate(view.SceneObject);
        // Drops the destroyed copy from the bundle's owner list, so the list does not grow over
        // the iterations. The field is still null when Setup makes its first call, hence the null
        // check.
        _bundle?.UpdateOwnerReference();
        return objects;
    }

    [Benchmark(Description = "ShowUITemplate + CacheUITemplate (pooled)")]
    public int Pooled()
    {
        LuaView view = UIUtils.ShowUITemplate(CellName, _owner, 1) ?? throw new InvalidOperationException("no cell");
        // Both sides walk the whole cell to count it, so the walk adds the same work to each
        // figure and pulls their ratio slightly towards 1.
        int objects = ViewBenchContent.Count(view.Transform);
        UIUtils.CacheUITemplate(view.SceneObject, CellName);
        return objects;
    }
}
