/*
 * Runs the start-up component inside a simulated app world and checks what it leaves behind:
 * ordered milestones, registered modules and game modes, engine settings, ticking and teardown.
 * Each test builds the start-up object through _world.App and then steps the host one frame,
 * because the results are only read after that frame. Any switch, config file or log level that
 * should influence the sequence therefore has to be set before the first StepFrame. Results are
 * mostly read from shared static places such as App, GameStateMgr, Logger and the Java call
 * journal.
 */
using Engine;
using Ostmere.Tests.World;
using Ostmere.UI;

namespace Ostmere.Tests.Core.App;

using App = Ostmere.App;
using Log = Ostmere.Log;
using Scenes = Engine.Objects.Scenes;
using Timer = Ostmere.Timer;

public sealed class StartupSequenceTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own
    /// world, and Dispose tears it down before the next one.
    /// </summary>
    private readonly FrameworkWorld _world = new(WorldKind.App);

    /// <summary>
    /// Expected registration order by type name. Positions matter as well as names: the module test
    /// below picks instances by index, such as 7 for AssetSystemModule and 16 for NativeManager, so
    /// inserting a name here means shifting those indexes too.
    /// </summary>
    private static readonly string[] s_moduleOrder =
    {
        "NetworkManager", "PackMgr", "GameStateMgr", "ViewManager", "GlobalInputMgr", "GestureMgr", "SceneMgr",
        "AssetSystemModule", "GM", "GameObjPool", "ScriptMgr", "BraskSDKScript", "CloudSDKScript", "HttpManager",
        "StandstillCheck", "ShaderMgr", "NativeManager", "ObjProcessorModule", "ResCompleteModule",
    };

    /// <summary>
    /// Milestones sent before the first module is registered. The failure test takes the first five
    /// of these, so a new step also changes where that test expects the sequence to end.
    /// </summary>
    private static readonly string[] s_stepsBeforeInit =
        { "MainStart", "InitEngine", "InitResourceModuleMgr", "InitSdk", "InitModule", "InitScene", "MainAppInitStart" };

    /// <summary>
    /// Joins 7 early steps, 19 module milestones and the closing one into 27 names; the pipeline
    /// path adds two more for 29.
    /// </summary>
    private static string[] ExpectedMilestones(bool pipeline) =>
        s_stepsBeforeInit
            .Concat(s_moduleOrder.Select(m => "MainAppInit_" + m))
            .Append("MainAppInitOver")
            // Without a packaged "AppInfo" the pipeline stops right after building its machine.
            .Concat(pipeline ? new[] { "PackMgrRun", "PackMgrInitFsm" } : Array.Empty<string>())
            .ToArray();

    /// <summary>
    /// Only both switches together choose the direct path, which runs the GameMain module; the
    /// other three combinations run PackMgr once instead.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, true)] // the debug switch alone does not count
    [InlineData(false, true, true)]
    [InlineData(true, true, false)]
    public void TheSequenceSendsItsMilestonesInOrderAndPicksTheStartPath(bool debugMode, bool secondSwitch, bool pipeline)
    {
        var (main, lua) = _world.App.BuildStartupObject(debugMode, secondSwitch);

        _world.Host.StepFrame();

        Assert.Equal(ExpectedMilestones(pipeline), AppHelpers.Milestones());
        var pack = App.GetModule<PackMgr>()!;
        Assert.Equal(pipeline ? 1 : 0, pack.RunCount);
        Assert.False(pack.debugMode);
        Assert.Equal(pipeline ? null : "GameMain", lua.RunningModule);
        Assert.Equal(pipeline ? Array.Empty<string>() : new[] { "GameMain" }, _world.App.RootModuleLoads("GameMain"));
        // For (true, false) this expects false although debugMode was passed as true, so after the
        // frame main.debugMode reflects the combined decision and not the single switch.
        Assert.Equal(!pipeline, main.debugMode);
    }

    [Fact]
    public void EachMilestoneGoesToTheAttributionBridgeWithItsEventMapAndToTheLog()
    {
        // Has to come before the frame, because the attribution lines compared at the end are read
        // back at Info level.
        Log.UserAnalytics.SetMinLevel(LogLevel.Info);
        _world.App.BuildStartupObject();
        _world.Host.StepFrame();

        // The journal can hold calls to other Java classes, so it is filtered by the bridge class
        // before the first call is taken.
        JavaCall first = JavaInterop.Journal().First(c => c.ClassName == AttributionUtil.BridgeClass);
        Assert.Equal(JavaCallKind.Static, first.Kind);
        Assert.Equal(new object?[] { "MainStart", "{\"event\":\"MainStart\"}" }, first.Arguments);
        Assert.Equal(ExpectedMilestones(pipeline: false).Select(m => "attribution: " + m), _world.App.Lines("UserAnalytics", LogLevel.Info));
    }

    /// <summary>
    /// Pairs are flattened as key, value, key, value. Null and empty differ: a null map becomes an
    /// object holding only the event name, while an empty map becomes {} without it.
    /// </summary>
    public static TheoryData<string, string[]?> EventMaps => new()
    {
        { "MainStart", null },
        { "quote\" and <tag> & 'apostrophe' +", null },
        { "事件", null },
        { "Purchase", new[] { "sku", "gem_pack_100", "price", "0.99", "note", "line\nbreak\ttab \u0001", "名前", "値 €" } },
        { "Empty", Array.Empty<string>() },
        { "NullValue", new[] { "event", "NullValue", "missing", null! } },
    };

    [Theory]
    [MemberData(nameof(EventMaps))]
    public void AnEventsMapIsTheJsonTheSerializerWritesForIt(string eventName, string[]? pairs)
    {
        Dictionary<string, string>? map = null;
        if (pairs is not null)
        {
            map = new Dictionary<string, string>();
            for (int i = 0; i < pairs.Length; i += 2) map[pairs[i]] = pairs[i + 1];
        }
        // The expected text comes from the serializer itself, so quotes, angle brackets, control
        // characters and non-ASCII text must be escaped exactly as its default encoder does it.
        string expected = map is null
            ? System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["event"] = eventName })
            : System.Text.Json.JsonSerializer.Serialize<IReadOnlyDictionary<string, string>>(map);
        Assert.Equal(expected, AttributionUtil.EventJson(eventName, map));

        AttributionUtil.Log(eventName, map);
        JavaCall sent = JavaInterop.Journal().Last(c => c.ClassName == AttributionUtil.BridgeClass);
        Assert.Equal(new object?[] { eventName, expected }, sent.Arguments);
    }

    [Fact]
    public void ModulesAreRegisteredInTheFixedOrderWithTheStartUpObjectsOwnComponents()
    {
        var (main, _) = _world.App.BuildStartupObject();
        _world.Host.StepFrame();

        IReadOnlyList<IModule> modules = App.Modules;
        Assert.Equal(s_moduleOrder, modules.Select(m => m.GetType().Name));
        // These modules must be the very components sitting on the start-up object; a second
        // instance of the same type would pass the name check above but fail here.
        Assert.Same(main.GetComponent<BraskSDKScript>(), modules[11]);
        Assert.Same(main.GetComponent<CloudSDKScript>(), modules[12]);
        Assert.Same(main.GetComponent<NativeManager>(), modules[16]);
        var assets = Assert.IsType<AssetSystemModule>(modules[7]);
        Assert.Same(main.SceneObject, assets.SceneObject);
        Assert.Same(assets, AssetSystemModule.getInstance());
        Assert.Same(Scenes.Kept, main.SceneObject.Scene); // the asset singleton keeps "Main" across loads
        Assert.True(App.IsAppInited());
        Assert.IsType<ViewManager>(modules[3]);
    }

    [Fact]
    public void TheGameModesAreRegisteredUnderTheirModeNumbers()
    {
        _world.App.BuildStartupObject();
        _world.Host.StepFrame();

        IReadOnlyList<GameState> modes = GameStateMgr.States;
        // The mode constants index straight into this list, so the order is part of the contract:
        // LOGIN has to land on 1 and GAME_PLAY on 3.
        Assert.Equal(new[] { "UpdateState", "LoginState", "LobbyState", "GamePlayState" }, modes.Select(m => m.name));
        Assert.IsType<global::UpdateState>(modes[0]);
        Assert.All(modes.Skip(1), m => Assert.IsType<LuaGameState>(m));
        Assert.Equal("LoginState", modes[LuaGameState.LOGIN].name);
        Assert.Equal("GamePlayState", modes[LuaGameState.GAME_PLAY].name);
    }

    [Fact]
    public void TheEngineStepSetsPacingAndSilencesTheEnginesConsole()
    {
        // Gives the file a version that differs from the expected 1.0.0, so a version taken from
        // client.config would show up. The reset makes Vars read the file again.
        FrameworkWorld.WriteFile(Path.Combine(_world.PackageRoot, Vars.ClientConfigFileName), "[Application]\nVersion = 7.7.7\n");
        Vars.OnReset();
        GameLog.logger.SetMinLevel(LogLevel.Info);
        var (main, _) = _world.App.BuildStartupObject();
        main.sendLogByHttp = true;
        main.httpUrl = "https://logs.example.test/in";
        main.httpType = "client";
        main.httpFilename = "run.log";
        // Switched on first, so that finding it off after the frame proves the sequence did it.
        EngineLog.Enabled = true;

        _world.Host.StepFrame();
        Logger.sendByHttp = false; // nothing more leaves for the example address

        Assert.Equal("1.0.0", App.version); // the build constant, not client.config
        Assert.Equal(30, Time.TargetFrameRate);
        Assert.Equal(-1, Time.VSyncCount);
        Assert.Equal(Time.NeverSleep, Time.SleepTimeout);
        Assert.False(EngineLog.Enabled);
        Assert.Equal(LogType.Error, EngineLog.FilterType);
        Assert.Equal("https://logs.example.test/in", Logger.url);
        Assert.Equal("client", Logger.type);
        Assert.Equal("run.log", Logger.logFilename);
        Assert.Equal(new[]
        {
            "engine环境初始化完成！", ">>Graphics.activeTier->ShaderLevel50", ">>HDR Support:False",
            ">>GraphicsDeviceVersion:" + Engine.Platform.Device.GraphicsDeviceName,
        }, _world.App.Lines("Main", LogLevel.Info));
    }

    [Fact]
    public void AStepThatFailsEndsTheSequenceThere()
    {
        // Without the component modules the BraskSDKScript lookup fails. The failure surfaces as
        // an Engine error line and not as an exception out of StepFrame.
        _world.App.BuildStartupObject(withComponentModules: false);

        _world.Host.StepFrame();

        // Five steps end at InitModule, so InitScene and the module milestones must be absent.
        Assert.Equal(s_stepsBeforeInit.Take(5), AppHelpers.Milestones());
        Assert.Contains(_world.App.Lines("Engine", LogLevel.Error), l => l.Contains("has no BraskSDKScript component"));
        Assert.Empty(GameStateMgr.States);
        Assert.False(App.IsAppInited());
    }

    [Fact]
    public void EveryFrameTheStartUpComponentDrivesTheModuleHost()
    {
        _world.App.BuildStartupObject();
        _world.Host.StepFrame();
        var pack = App.GetModule<PackMgr>()!;
        // The start-up frame may already have ticked the module, so the count is compared with
        // this baseline and not with zero.
        int before = pack.Ticks;
        int fired = 0;
        Timer.RepeatCall(0f, 0.001f, _ => fired++);

        _world.Host.StepFrames(3);

        Assert.Equal(before + 3, pack.Ticks);
        Assert.Equal(3, fired);
    }

    [Fact]
    public void DestroyingTheStartUpObjectWhilePlayingShutsEveryModuleDownOnceAndEmptiesTheHost()
    {
        var (main, _) = _world.App.BuildStartupObject();
        _world.Host.StepFrame();
        var probe = new Probe("extra", new List<string>());
        App.RegisterModule(probe);

        EngineObject.Destroy(main.SceneObject);
        // The destruction is checked after one more frame. The probe was registered after
        // start-up, so late modules must be shut down too, and exactly once.
        _world.Host.StepFrame();

        Assert.Equal(1, probe.Shutdowns);
        Assert.Empty(App.Modules);
        Assert.False(App.IsAppInited());
    }

    [Fact]
    public void QuittingShutsNothingDown()
    {
        _world.App.BuildStartupObject();
        _world.Host.StepFrame();
        var probe = new Probe("extra", new List<string>());
        App.RegisterModule(probe);

        FrameLoop.Quit();

        Assert.Equal(0, probe.Shutdowns);
        // The 19 start-up modules plus the probe are all still registered.
        Assert.Equal(20, App.Modules.Count);
    }

    public void Dispose() => _world.Dispose();
}
