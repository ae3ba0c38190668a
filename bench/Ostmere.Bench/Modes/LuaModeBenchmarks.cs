using AssetSystem;
using BenchmarkDotNet.Attributes;
using Engine;
using KeraLua;

namespace Ostmere.Bench.Modes;

/// <summary>
/// One frame of a Lua game mode, <see cref="LuaGameState.OnUpdate"/> calling its module's "update",
/// against a raw KeraLua call of the same function (taken from the same module text in a machine of
/// its own: push, call, check) in the same run. Target: at most 1.3. "LuaFunctionAction" calls a
/// second instance of the same function through the host's <see cref="Ostmere.LuaFunction"/> directly,
/// which shows how much of the mode's figure is the host's protected call (lock, message handler,
/// stack check) and how much the mode itself.
/// </summary>
[MemoryDiagnoser]
public class LuaModeUpdateBenchmarks
{
    private const float Dt = 1f / 30f;
    private const string ModuleName = "BenchState";

    private const string ModuleText = """
        local M = {}
        local frames, seconds = 0, 0
        function M.update(dt)
          frames = frames + 1
          seconds = seconds + dt
        end
        return M
        """;

    private string _root = null!;
    private SceneObject _main = null!;
    private LuaGameState _mode = null!;
    private Lua _raw = null!;
    private int _rawUpdate;
    private Ostmere.LuaFunction _hostUpdate = null!;

    [GlobalSetup]
    public void Setup()
    {
        _ = new HeadlessHost();
        _root = Path.Combine(Path.GetTempPath(), "ostmere-bench-modes-" + Guid.NewGuid().ToString("N"));
        string package = Path.Combine(_root, "content");
        string platform = Path.Combine(package, PlatformFolderName.Current);
        Directory.CreateDirectory(platform);
        Application.ContentPath = package;
        Application.PersistentDataPath = Path.Combine(_root, "data");

        // The module's text as the content build packages it: a text asset of the "scripts" bundle.
        var writer = new BundleWriter("scripts");
        writer.AddText(ModuleName + ".txt", System.Text.Encoding.UTF8.GetBytes(ModuleText));
        ContentHash hash = writer.WriteFile(Path.Combine(platform, "scripts"));
        var manifest = new ManifestWriter();
        manifest.Add("scripts", hash, []);
        manifest.WriteFile(Path.Combine(platform, BundleManifest.FileName));
        var index = new BundleIndexFile();
        index.Set(ModuleName + ".txt", "scripts");
        using (var stream = new FileStream(Path.Combine(package, AssetSystem.AssetBundleIndex.INDEX_FILE_NAME + BundleIndexFile.NewSuffix), FileMode.Create))
            index.WriteTo(stream);

        _main = new SceneObject("Main");
        var assets = _main.AddComponent<AssetSystemModule>();
        assets.setInstance(assets);
        App.RegisterModule(assets);
        App.RegisterModule(new ScriptMgr());
        var switcher = new GameStateMgr();
        App.RegisterModule(switcher);
        App.Init();

        _mode = new LuaGameState(ModuleName);
        GameStateMgr.Register(_mode);
        GameStateMgr.SetNextMode(0);
        switcher.DoUpdate(0f);
        if (GameStateMgr.GetState() != _mode || !GameStateMgr.IsStateLoaded())
            throw new InvalidOperationException("the Lua mode did not start");

        LuaMachine machine = App.GetModule<ScriptMgr>()!.luaEnv!;
        using (var module = (LuaTable)machine.Run(ModuleText, "bench")![0]!)
            _hostUpdate = module.Get<Ostmere.LuaFunction>("update");

        _raw = new Lua();
        if (_raw.DoString(ModuleText)) throw new InvalidOperationException(_raw.ToString(-1));
        _raw.GetField(-1, "update");
        _rawUpdate = _raw.Ref(LuaRegistry.Index);
        _raw.Pop(1);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _hostUpdate.Dispose();
        App.Shutdown(clear: true);
        EngineObject.DestroyImmediate(_main);
        _raw.Dispose();
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    [Benchmark(Baseline = true)]
    public void RawKeraLuaCall()
    {
        _raw.RawGetInteger(LuaRegistry.Index, _rawUpdate);
        _raw.PushNumber(Dt);
        if (_raw.PCall(1, 0, 0) != LuaStatus.OK) throw new InvalidOperationException(_raw.ToString(-1));
    }

    [Benchmark]
    public void LuaGameStateOnUpdate() => _mode.OnUpdate(Dt);

    [Benchmark]
    public void LuaFunctionAction() => _hostUpdate.Action(Dt);
}
