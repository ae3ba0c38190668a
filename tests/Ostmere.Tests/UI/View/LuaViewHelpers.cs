using System.Text;
using Engine;
using Ostmere.Tests.World;
using Ostmere.UI;

namespace Ostmere.Tests.UI.View;

/// <summary>A Lua view that records the view operations the sub-view helpers call on it.</summary>
public sealed class ProbeLuaView : LuaView
{
    public List<string> Calls { get; } = new();

    public override void OnInit()
    {
        Calls.Add("OnInit");
        base.OnInit();
    }

    public override void Open(object? data)
    {
        Calls.Add("Open:" + data);
        base.Open(data);
    }

    public override void OnShow()
    {
        Calls.Add("OnShow:" + InitData);
        base.OnShow();
    }

    public override void OnRelease()
    {
        Calls.Add("OnRelease");
        base.OnRelease();
    }
}

/// <summary>
/// The view test application with a script manager, the object pools and Lua modules in the
/// "scripts" bundle: view templates carry <see cref="LuaView"/> (or <see cref="ProbeLuaView"/>), and
/// the modules write what they see into the global table "viewlog".
/// </summary>
internal sealed class LuaViewHelpers
{
    private readonly FrameworkWorld _world;

    private readonly BundleWriter _scripts;
    private readonly BundleWriter _ui;

    public LuaViewHelpers(FrameworkWorld world)
    {
        _world = world;
        if (ComponentTypes.NameOf(typeof(ProbeLuaView)) is null) ComponentTypes.Register<ProbeLuaView>("ProbeLuaView");
        _scripts = _world.Loader.Content.Bundle("scripts");
        _ui = _world.Loader.Content.Bundle("ui");
        BundleWriter prefabs = _world.Loader.Content.Bundle("prefabs");
        var poolRoot = new SceneObject(GameObjPool.PoolRootName);
        new SceneObject("Pool").Transform.SetParent(poolRoot.Transform);
        var uiPool = new SceneObject("UIPool");
        uiPool.AddComponent<RectTransform>();
        uiPool.Transform.SetParent(poolRoot.Transform);
        prefabs.AddTemplate(GameObjPool.PoolRootName + ".tpl", poolRoot);
        _world.Loader.Content.IndexOnly(GameObjPool.PoolRootName + ".tpl", "prefabs");
        EngineObject.DestroyImmediate(poolRoot);
    }

    public ScriptMgr Scripts { get; private set; } = null!;

    public GameObjPool Pool { get; private set; } = null!;

    /// <summary>A module that logs init, show, hide, stash and release with what its environment holds.</summary>
    public const string ProbeModule = """
        local M = {}
        local function log(s) local l = _G.viewlog; l[#l + 1] = s end
        function M.init()
            log("init:" .. type(SelfObject) .. ":" .. type(SelfObjectID) .. ":" .. tostring(This ~= nil) .. ":"
                .. type(GoTable) .. ":" .. type(GoIDTable) .. ":" .. tostring(InitData))
            if _G.failInit then error("init refused") end
        end
        function M.show() log("show:" .. tostring(InitData)) end
        function M.hide() log("hide") end
        function M.stashSave() log("stashSave") end
        function M.stashPop() log("stashPop") end
        function M.release() log("release") end
        return M
        """;

    /// <summary>Adds a Lua module as the text asset "{name}.txt" of the "scripts" bundle.</summary>
    public void LuaModule(string name, string code)
    {
        _scripts.AddText(name + ".txt", Encoding.UTF8.GetBytes(code));
        _world.Loader.Content.IndexOnly(name + ".txt", "scripts");
    }

    /// <summary>Adds a view template to the "ui" bundle; the object is destroyed afterwards.</summary>
    public void Template(SceneObject root)
    {
        _ui.AddTemplate(root.Name + ".tpl", root);
        _world.Loader.Content.IndexOnly(root.Name + ".tpl", "ui");
        EngineObject.DestroyImmediate(root);
    }

    /// <summary>A view root with a canvas and a Lua view, and the named children (each with an image) exported to the module.</summary>
    public static SceneObject LuaViewObject(string name, string luaFile = "", bool canvas = true, bool probe = false, params string[] children)
    {
        var go = new SceneObject(name) { Layer = UIVisible.UI_LAYER };
        go.AddComponent<RectTransform>();
        if (canvas)
        {
            go.AddComponent<Canvas>();
            go.AddComponent<GraphicRaycaster>();
        }
        LuaView view = probe ? go.AddComponent<ProbeLuaView>() : go.AddComponent<LuaView>();
        view.luaFile = luaFile;
        view.SetLayerName("Main");
        view.hideLowerLayer = false;
        foreach (string childName in children)
        {
            var child = new SceneObject(childName) { Layer = UIVisible.UI_LAYER };
            child.Transform.SetParent(go.Transform);
            child.AddComponent<RectTransform>();
            child.AddComponent<Image>();
            view.goToLua.Add(child);
        }
        return go;
    }

    /// <summary>Starts the application with a script manager, the pools and a view manager with the test configuration.</summary>
    public void StartLuaViews()
    {
        Scripts = new ScriptMgr();
        App.RegisterModule(Scripts);
        Pool = new GameObjPool();
        App.RegisterModule(Pool);
        _world.Loader.Start();
        var views = new ViewManager();
        App.RegisterModule(views);
        UIConfig config = ViewHelpers.MakeConfig(out _);
        views.Init(config);
        ViewsStarted = views;
        Scripts.luaEnv!.Run("viewlog = {}");
    }

    public ViewManager ViewsStarted { get; private set; } = null!;

    /// <summary>The modules' log so far, joined by spaces.</summary>
    public string ViewLog
    {
        get
        {
            object?[] results = Scripts.luaEnv!.Run("return table.concat(viewlog, ' ')")!;
            return (string)results[0]!;
        }
    }

    public void ClearViewLog() => Scripts.luaEnv!.Run("viewlog = {}");

    public string[] ViewInfo => _world.App.Lines("View", LogLevel.Info);
}
