using System.Collections;
using Engine;
using Ostmere.UI;

namespace Ostmere;

/// <summary>
/// The start-up component on the first scene's object "Main". In its first enabled frame it configures
/// logging and the engine, creates the asset module, starts the SDKs, registers every module and game
/// mode, initialises the modules and hands over to the update pipeline or, in direct-script mode, to the
/// main Lua file. Every frame it drives the module host. It owns the restart paths that scripts and the
/// pipeline use; only one restart runs at a time.
/// </summary>
public sealed class Main : Behaviour
{
    // Settings of the scene; only gameMain has a value of its own.
    public bool sendLogByHttp;
    public string? httpUrl;
    public string? httpType;
    public string? httpFilename;
    /// <summary>Run the main Lua file at once instead of the update pipeline (needs the second switch).</summary>
    public bool debugMode;
    public string gameMain = "GameMain";
    /// <summary>The second switch: <see cref="debugMode"/> counts only while this is set.</summary>
    public bool mobilePhoneDisableHotupdate;
    // Kept for scripts; the framework does not read them.
    public bool ShutdownFaild;
    public bool USEAAB;
    public bool isAppCheck;
    public string? country;
    public string? language;
    public string? languageTag;

    private bool _restartInProgress;

    /// <summary>The component, from the moment it is created.</summary>
    public static Main? Instance { get; private set; }

    /// <summary>Whether one of the restart routines is between its first and last step.</summary>
    public bool IsRestarting => _restartInProgress;

    protected override void OnCreated() => Instance = this;

    protected override void OnStart()
    {
        // Before any module, and so before any script: the checks of trust take their roots, mode and key.
        TrustState.Capture();
        AttributionUtil.Log("MainStart");
        InitLogger();
        AttributionUtil.Log("InitEngine");
        InitEngine();
        Dispatcher.Initialize(null); // on the main thread, so tasks can be made on any thread from here on
        AttributionUtil.Log("InitResourceModuleMgr");
        InitResourceModuleMgr();
        AttributionUtil.Log("InitSdk");
        InitSdk();
        AttributionUtil.Log("InitModule");
        InitModule();
        AttributionUtil.Log("InitScene");
        InitScene();

        if (!mobilePhoneDisableHotupdate) debugMode = false;

        AttributionUtil.Log("MainAppInitStart");
        App.Init();
        AttributionUtil.Log("MainAppInitOver");

        if (debugMode)
        {
            RequireLuaMain().RunLua(gameMain);
        }
        else
        {
            AttributionUtil.Log("PackMgrRun");
            RequirePackMgr().Run(false);
        }

        GameLog.logger.Info(">>Graphics.activeTier->" + GraphicsTierName());
        GameLog.logger.Info(">>HDR Support:" + (HdrRenderTargets ? "True" : "False"));
        GameLog.logger.Info(">>GraphicsDeviceVersion:" + Device.GraphicsDeviceName);
    }

    protected override void OnUpdate()
    {
        Decompress.Update();
        App.Update();
    }

    protected override void OnDestroyed()
    {
        // While quitting nothing is shut down: the process is going away with everything in it.
        if (FrameLoop.IsPlaying) App.Shutdown(true);
    }

    // ----- start-up steps -----

    /// <summary>Hands the scene's HTTP log settings to the loggers.</summary>
    public void InitLogger()
    {
        Logger.sendByHttp = sendLogByHttp;
        Logger.url = httpUrl ?? "";
        Logger.type = httpType ?? "";
        Logger.logFilename = httpFilename ?? "";
    }

    /// <summary>Version, frame pacing, screen sleep and the engine's own console (off, errors only).</summary>
    public static void InitEngine()
    {
        App.version = AppConfig.AppVersion;
        Time.TargetFrameRate = 30;
        Time.VSyncCount = -1;
        Time.SleepTimeout = Time.NeverSleep;
        EngineLog.Enabled = false;
        EngineLog.FilterType = LogType.Error;
        Localization.Initialize();
        GameLog.logger.Info("engine环境初始化完成！");
    }

    /// <summary>Adds the asset module to this object as its singleton, which keeps the object across scene loads.</summary>
    public void InitResourceModuleMgr()
    {
        var assets = SceneObject.AddComponent<AssetSystemModule>();
        assets.setInstance(assets);
    }

    public void InitSdk()
    {
        CrashSDK.Init();
        AppServicesMain.Init();
    }

    /// <summary>Registers the modules; this order is the order of every Init, DoUpdate and Shutdown.</summary>
    public void InitModule()
    {
        App.RegisterModule(new NetworkManager());
        App.RegisterModule(new PackMgr());
        App.RegisterModule(new GameStateMgr());
        App.RegisterModule(new ViewManager());
        App.RegisterModule(new GlobalInputMgr());
        App.RegisterModule(new GestureMgr());
        App.RegisterModule(new SceneMgr());
        App.RegisterModule(AssetSystemModule.getInstance()
            ?? throw new InvalidOperationException("The asset module was not created before the modules were registered"));
        if (DeveloperHooks.NewCommandModule is { } newCommandModule) App.RegisterModule(newCommandModule());
        App.RegisterModule(new GameObjPool());
        App.RegisterModule(new ScriptMgr());
        App.RegisterModule(OwnModule<BraskSDKScript>());
        App.RegisterModule(OwnModule<CloudSDKScript>());
        App.RegisterModule(new HttpManager());
        App.RegisterModule(new StandstillCheck());
        App.RegisterModule(new ShaderMgr());
        App.RegisterModule(OwnModule<NativeManager>());
        App.RegisterModule(new ObjProcessorModule());
        App.RegisterModule(new ResCompleteModule());
    }

    /// <summary>Registers the game modes; the list position is the mode number.</summary>
    public void InitScene()
    {
        GameStateMgr.Register(new global::UpdateState());
        GameStateMgr.Register(new LuaGameState("LoginState"));
        GameStateMgr.Register(new LuaGameState("LobbyState"));
        GameStateMgr.Register(new LuaGameState("GamePlayState"));
    }

    // ----- restart paths -----

    /// <summary>The update pipeline has finished: restart the modules and run the main Lua file.</summary>
    public void StartGame()
    {
        if (RefuseWhileRestarting(nameof(StartGame))) return;
        Log.System.Info("热更新执行完毕 准备开始 游戏");
        BeginRestart(CoRestart(runPipeline: false), nameof(StartGame));
    }

    /// <summary>The pipeline's Lua start when its Lua flag was clear.</summary>
    public void StartLuaHotUpdate() => RequireLuaMain().StartGame();

    /// <summary>The pipeline's Lua start when its Lua flag was set: tear down and run the pipeline again.</summary>
    public void OldAppClearAndRestart()
    {
        if (RefuseWhileRestarting(nameof(OldAppClearAndRestart))) return;
        BeginRestart(CoRestart(runPipeline: true), nameof(OldAppClearAndRestart));
    }

    /// <summary>
    /// Tears down and reruns the update pipeline at once, leaving the modules stopped: the pipeline keeps
    /// ticking alone and leads to <see cref="StartGame"/>, which brings them back.
    /// </summary>
    public void ReStart()
    {
        if (RefuseWhileRestarting(nameof(ReStart))) return;
        TearDown();
        StartHotUpdate();
    }

    public void StartHotUpdate()
    {
        ClearChildComponent();
        RequirePackMgr().Run(debugMode);
    }

    /// <summary>
    /// Destroys every child object of the start-up object (at the end of the frame). The components on
    /// the object itself stay.
    /// </summary>
    public void ClearChildComponent()
    {
        Transform t = Transform;
        int count = t.ChildCount;
        Log.System.Info("准备清理Main 下的组件共:{0}", count);
        for (int i = count - 1; i >= 0; i--) Destroy(t.GetChild(i).SceneObject);
    }

    // The routine of StartGame (then the main Lua file) and of OldAppClearAndRestart (then the pipeline).
    // Two frames pass between the teardown and the new start: the children destroyed at the end of the
    // teardown's frame are gone before the modules come back.
    private IEnumerator CoRestart(bool runPipeline)
    {
        try
        {
            LuaMain lua = TearDown();
            ClearChildComponent();
            yield return null;
            yield return null;
            App.Init();
            if (runPipeline) RequirePackMgr().Run(debugMode);
            else lua.RunLua(gameMain);
        }
        finally
        {
            _restartInProgress = false;
        }
    }

    /// <summary>
    /// What every restart path takes down first: the root Lua module, the bundle index (read again) and
    /// the modules. Gives the Lua host, which the start that follows uses again.
    /// </summary>
    private static LuaMain TearDown()
    {
        LuaMain lua = RequireLuaMain();
        lua.Clear();
        AssetSystem.AssetBundleIndex.ReInitialize();
        App.Shutdown(false);
        return lua;
    }

    // A second teardown while the modules are half restarted would shut them down twice and initialise
    // them twice; the later request is the one dropped.
    private bool RefuseWhileRestarting(string request)
    {
        if (!_restartInProgress) return false;
        Log.System.Warning("{0} ignored: a restart is already in progress", request);
        return true;
    }

    private void BeginRestart(IEnumerator routine, string request)
    {
        // Set first: the routine's first step runs inside StartRoutine and clears it in its finally.
        _restartInProgress = true;
        if (StartRoutine(routine) is null)
        {
            _restartInProgress = false;
            Log.System.Warning("{0} not started: the start-up object is inactive", request);
        }
    }

    // ----- helpers -----

    private T OwnModule<T>() where T : Component, IModule =>
        SceneObject.GetComponent<T>()
        ?? throw new InvalidOperationException("The start-up object \"" + Name + "\" has no " + typeof(T).Name + " component");

    private static LuaMain RequireLuaMain()
    {
        LuaMain? lua = LuaMain.instance;
        // The engine's comparison: a destroyed component reads as missing.
        if (lua == null) throw new InvalidOperationException("No LuaMain component exists");
        return lua!;
    }

    private static PackMgr RequirePackMgr() =>
        App.GetModule<PackMgr>() ?? throw new InvalidOperationException("No PackMgr module is registered");

    // The headless renderer draws into 8-bit targets only.
    private const bool HdrRenderTargets = false;

    // The capability tier the renderer works at, by the device's shader level.
    private static string GraphicsTierName() => "ShaderLevel" + Device.GraphicsShaderLevel.ToString(System.Globalization.CultureInfo.InvariantCulture);

    internal static void ResetForTests() => Instance = null;
}
