using Engine;
using Ostmere.Tests.Assets.BundleLoading;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Scenes;

/// <summary>
/// Packaged scenes for the scene manager: the scenes "SceneA", "SceneB" and "SceneC", each in its own
/// bundle ("scenea", ...) with a <see cref="LuaScene"/> root (module named like the scene, unless a
/// test leaves the script out) and a plain root "Body"; the Lua modules in the bundle "scripts" say each
/// call on the "Main" logger ("SceneA init", ...). <see cref="StartScenes"/> runs the scene manager,
/// the asset module and, with scripts, the script manager. What the manager raises and the completions
/// the tests receive are written to the "Main" logger too, so <see cref="Timeline"/> has everything
/// in the order it happened.
/// </summary>
internal sealed class SceneHelpers
{
    private readonly FrameworkWorld _world;

    public static readonly string[] SceneNames = ["SceneA", "SceneB", "SceneC"];

    public SceneHelpers(FrameworkWorld world)
    {
        _world = world;
        LuaScene.RegisterComponentType();
        foreach (string logger in new[] { "Main", "System" })
        {
            LogInfo info = Log.GetOrAddLogInfo(logger)!;
            info.minLevel = LogLevel.Debug;
            info.consolePrinting = true;
        }
    }

    public SceneMgr Mgr { get; private set; } = null!;

    public AssetSystemModule Assets { get; private set; } = null!;

    public static string BundleOf(string scene) => scene.ToLowerInvariant();

    /// <summary>Writes the content and starts the modules in the start-up order (scene manager, asset module, scripts).</summary>
    public SceneMgr StartScenes(bool scripts = true, Action<string, List<SceneObject>>? extraRoots = null)
    {
        BundleWriter code = _world.Loader.Content.Bundle("scripts");
        foreach (string scene in SceneNames)
        {
            BundleWriter w = _world.Loader.Content.Bundle(BundleOf(scene));
            var roots = new List<SceneObject>();
            var root = new SceneObject(scene + "Root");
            if (scripts) root.AddComponent<LuaScene>();
            roots.Add(root);
            roots.Add(new SceneObject("Body"));
            extraRoots?.Invoke(scene, roots);
            w.AddScene(scene + AssetSystem.AssetNameSuffix.Scene, scene, roots);
            foreach (SceneObject r in roots) EngineObject.DestroyImmediate(r);
            _world.Loader.Content.IndexOnly(scene + AssetSystem.AssetNameSuffix.Scene, BundleOf(scene));
            AddModule(code, scene);
            AddModule(code, scene + "Twin");
        }
        _world.Loader.Content.Write();

        var main = new SceneObject("Main");
        var module = main.AddComponent<AssetSystemModule>();
        Assets = module;
        module.setInstance(module);
        main.AddComponent<CoroutineManager>();
        main.AddComponent<Driver>();
        Mgr = new SceneMgr();
        App.RegisterModule(Mgr);
        App.RegisterModule(module);
        if (scripts) App.RegisterModule(new ScriptMgr());
        App.Init();
        Mgr.SceneBeginLoading += s => Note("begin-load " + s);
        Mgr.SceneBeginUnloading += s => Note("begin-unload " + s);
        Mgr.SceneLoaded += s => Note("loaded " + s);
        Mgr.SceneUnloaded += s => Note("unloaded " + s);
        Mgr.ActiveSceneChanged += (now, old) => Note("active " + now + "<-" + old);
        ClearTimeline();
        return Mgr;
    }

    private void AddModule(BundleWriter code, string module)
    {
        string lua = "local m = {}\nlocal log = Ostmere.GameLog.logger\n" +
                     "function m.init() log:Info('" + module + " init') end\n" +
                     "function m.show() log:Info('" + module + " show ' .. tostring(InitData)) end\n" +
                     "function m.hide() log:Info('" + module + " hide') end\n" +
                     "function m.release() log:Info('" + module + " release') end\n" +
                     "return m\n";
        code.AddText(module + ".txt", lua);
        _world.Loader.Content.IndexOnly(module + ".txt", "scripts");
    }

    public static void Note(string what) => GameLog.logger.Info(what);

    /// <summary>A completion that notes what it got: "complete X op" or "complete X none".</summary>
    public static Action<ContentOperation?> Complete(string scene) =>
        op => Note("complete " + scene + (op is null ? " none" : op.Error is null ? " op" : " failed"));

    private int _timelineStart;

    public void ClearTimeline() => _timelineStart = _world.App.Lines("Main", LogLevel.Info).Length;

    /// <summary>What the "Main" logger was told since the timeline was last cleared.</summary>
    public string[] Timeline() => _world.App.Lines("Main", LogLevel.Info)[_timelineStart..];

    public string[] SystemWarnings => _world.App.Lines("System", LogLevel.Warning);

    public string[] SystemErrorLines => _world.App.Lines("System", LogLevel.Error);

    /// <summary>Frames until nothing is loading or unloading and no engine work waits.</summary>
    public void Settle(int limit = 200)
    {
        _world.Loader.StepUntil(() => !Mgr.GetIsLoading() && !AnyUnloading() && Assets.LoadingABTaskDict.Count == 0, limit);
        _world.Loader.Step(2);
    }

    private static bool AnyUnloading()
    {
        for (int i = 0; i < Engine.Objects.Scenes.SceneCount; i++)
            if (Engine.Objects.Scenes.GetSceneAt(i).IsUnloading) return true;
        return false;
    }

    /// <summary>The reference count of a scene bundle's record, or -1 when the bundle is not loaded.</summary>
    public int RefsOf(string scene) =>
        Assets.TryGetLoadedABType(BundleOf(scene), out _, out AssetbundleInfo? record) ? record!.RefCount : -1;

    /// <summary>How many copies of a scene the engine has open.</summary>
    public static int OpenCopies(string scene)
    {
        int n = 0;
        for (int i = 0; i < Engine.Objects.Scenes.SceneCount; i++)
            if (Engine.Objects.Scenes.GetSceneAt(i).Name == scene) n++;
        return n;
    }

    private sealed class Driver : Behaviour
    {
        protected override void OnUpdate() => App.Update();
    }
}
