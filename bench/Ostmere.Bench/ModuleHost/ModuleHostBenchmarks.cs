using BenchmarkDotNet.Attributes;
using Engine;

namespace Ostmere.Bench;

/// <summary>
/// One frame of the module host with the nineteen modules of the start-up sequence registered, running
/// and stopped, against an empty host and against a plain loop of the same nineteen interface calls
/// (the least any host could cost). The host must add little beyond the plain loop and allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class ModuleHostBenchmarks
{
    private IModule[] _modules = [];
    private string _root = "";

    /// <summary>Whether the modules run (all ticked) or are stopped (only the pipeline module ticked).</summary>
    [Params(true, false)]
    public bool Running { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _root = BenchFolder.Create("modulehost");
        Application.PersistentDataPath = Path.Combine(_root, "data");
        Application.ContentPath = _root;
        EngineLog.Console = TextWriter.Null;
        LogOutputs.Console = new NullLogOutput();
        LogOutputs.Screen = new NullLogOutput();
        Startup.Configure();

        // The start-up object as the program builds it, with the modules registered by start-up itself.
        var so = new SceneObject("Main");
        var main = so.AddComponent<Main>();
        so.AddComponent<BraskSDKScript>();
        so.AddComponent<CloudSDKScript>();
        so.AddComponent<NativeManager>();
        main.InitResourceModuleMgr();
        main.InitModule();
        _modules = App.Modules.ToArray();
        if (_modules.Length != 19) throw new InvalidOperationException("expected the 19 start-up modules, got " + _modules.Length);
        App.Init();
        if (!Running) App.Shutdown(false);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        App.ResetForTests();
        BenchFolder.Delete(_root);
    }

    [Benchmark(Baseline = true, Description = "plain loop: 19 DoUpdate calls")]
    public void PlainLoop()
    {
        IModule[] modules = _modules;
        float elapsed = Time.UnscaledDeltaTime;
        for (int i = 0; i < modules.Length; i++) modules[i].DoUpdate(elapsed);
    }

    [Benchmark(Description = "App.Update with the 19 modules")]
    public void Host() => App.Update();

    [Benchmark(Description = "empty loop (no modules)")]
    public void EmptyLoop()
    {
        IModule[] modules = [];
        float elapsed = Time.UnscaledDeltaTime;
        for (int i = 0; i < modules.Length; i++) modules[i].DoUpdate(elapsed);
    }
}
