using Engine;

namespace Ostmere;

/// <summary>
/// The update pipeline: a module that owns one string-keyed state machine whose states are the steps
/// from the launch to the start of the game (the remote fix script, the first-run checks, the script
/// updater, the channel list, the version file, the downloads), and everything those steps share:
/// the pack data, the progress model, the dialog channel and the channel entry in use. Every
/// <see cref="Run"/> builds a new machine; after "StartLua" the scripts drive it through the public
/// operations and fields of this class. Main thread only.
/// </summary>
public sealed class PackMgr : IModule
{
    /// <summary>The packaged build information "AppInfo" (a JSON record read field by field).</summary>
    public sealed class AppConfig
    {
        private const string USE_CHANNEL_KEY = "HOTUPDATE_CHANNEL";

        public string? buildVersion;
        public string? codeVersion;
        public string? channel;
        public List<string>? inApkPack;
        public string? bundleVersionCode;

        /// <summary>The channel override the scripts set (engine preference "HOTUPDATE_CHANNEL"), else the packaged channel.</summary>
        public string GetUseChannel() =>
            Preferences.HasKey(USE_CHANNEL_KEY) ? Preferences.GetString(USE_CHANNEL_KEY) : channel ?? "";

        /// <summary>Keeps the override for the next channel check.</summary>
        public void SetUseChannel(string? useChannel)
        {
            Preferences.SetString(USE_CHANNEL_KEY, useChannel);
            Preferences.Save();
        }

        public string GetOriginalChannel() => channel ?? "";
    }

    /// <summary>The scene object that a launch screen may leave behind; the first run removes it.</summary>
    public const string UpdateBgName = "UpdateBg";

    private Fsm? _fsm;
    public bool isLuaRuning;
    public PackData? data;
    public PackProgress? progress;
    public PackEvent packEvent;
    public DownloadMgr downloadMgr;
    public PackChannel? channel;
    public PackChannelData? channelData;
    public PackVersion? version;
    public bool debugMode;
    public int ensureErrorCount;
    public int ensureMaxErrorCount;

    public PackMgr()
    {
        packEvent = new PackEvent();
        downloadMgr = new DownloadMgr();
        ensureMaxErrorCount = 3;
        ResCompletePipeline.Install(PackResCompleteView.Instance);
    }

    /// <summary>The registered pack manager, or null.</summary>
    public static PackMgr? Inst => App.GetModule<PackMgr>();

    /// <summary>The machine of the last run (tests and the console).</summary>
    internal Fsm? Machine => _fsm;

    /// <summary>How many runs this module has started, and how many frames it was ticked (the console shows both).</summary>
    internal int RunCount { get; private set; }

    internal int Ticks { get; private set; }

    public Logger Logger => Log.UpdateDownloader;

    /// <summary>"App:{build version} Res:{resource version}", or "DEBUG_MODE" when no pack data was loaded.</summary>
    public string AppInfo => data is null ? "DEBUG_MODE" : "App:" + data.BuildVersion + " Res:" + data.ResVersion;

    // ----- module -----

    public void Init() { }

    public void DoUpdate(float elapsed)
    {
        Ticks++;
        _fsm?.Update(elapsed);
        downloadMgr.Update(elapsed);
    }

    /// <summary>Drops every covered callback, the dialog listener and the progress callback; keeps the machine and the data.</summary>
    public void Shutdown()
    {
        if (_fsm is not null)
            foreach (State state in _fsm.statesDict.Values) state.Release();
        packEvent.UnBind();
        progress?.Release();
        isLuaRuning = false;
    }

    // ----- pipeline control -----

    /// <summary>
    /// Starts or restarts the pipeline on a new machine: straight at "StartLua" in debug mode,
    /// otherwise with new progress and freshly loaded pack data at "GameFix". A "PackInfo.txt" that
    /// exists but cannot be read stops the run before any state, with a CUSTOM_INFO dialog whose
    /// confirm tries again and whose cancel quits.
    /// </summary>
    public void Run(bool debugMode)
    {
        this.debugMode = debugMode;
        RunCount++;
        AttributionUtil.Log("PackMgrInitFsm");
        InitFsm();
        string first;
        if (debugMode)
        {
            first = PackStateEnum.StartLua;
        }
        else
        {
            progress = new PackProgress();
            data = new PackData();
            if (!data.Load())
            {
                if (data.RecordUnreadable)
                    packEvent.Fire(PackEventEnum.CUSTOM_INFO, () => Run(false), ExitGame, "PackInfo.txt无法读取");
                return;
            }
            AttributionUtil.Log("PackMgrFcmStateChangeGameFix");
            first = PackStateEnum.GameFix;
        }
        _fsm!.SetState(first);

        AttributionUtil.Log("PackMgrFindUpdateBg");
        if (SceneObject.Find(UpdateBgName) is { } background)
        {
            AttributionUtil.Log("PackMgrDestroyUpdateBg");
            EngineObject.Destroy(background);
        }
    }

    private void InitFsm()
    {
        _fsm = new Fsm();
        Logger.Info("下载前准备工作");
        AddState(PackStateEnum.GameFix, new PackGameFixState());
        AddState(PackStateEnum.FirstCheck, new PackFirstCheckState());
        AddState(PackStateEnum.FirstDecompress, new PackFirstDecompressState());
        AddState(PackStateEnum.ClearUpdate, new PackClearUpdateState());
        AddState(PackStateEnum.TriggerResComplete, new PackTriggerResCompleteState());
        AddState(PackStateEnum.CheckSecondDecompress, new PackCheckSecondDecompressState());
        AddState(PackStateEnum.SecondDecompress, new PackSecondDecompressState());
        AddState(PackStateEnum.StartLua, new PackStartLuaState());
        AddState(PackStateEnum.CheckChannel, new PackCheckChannelState());
        AddState(PackStateEnum.ForceResComplete, new PackForceResComplete());
        AddState(PackStateEnum.DownloadVersion, new PackDownloadVersionState());
        AddState(PackStateEnum.DownloadCompletePackage, new PackDownloadCompletePackageState());
        AddState(PackStateEnum.CheckVersion, new PackCheckVersionState());
        AddState(PackStateEnum.DecompressObb, new PackDecompressObb());
        AddState(PackStateEnum.DownloadSecondPack, new PackDownloadSecondPackState());
        AddState(PackStateEnum.DownloadUpdatePack, new PackDownloadUpdatePackState());
        AddState(PackStateEnum.HotUpdateFinish, new PackHotUpdateFinishState());
        AddState(PackStateEnum.TEST, new PackTestState());
    }

    public void AddState(string key, PackStateBase state)
    {
        ArgumentNullException.ThrowIfNull(state);
        state.mgr = this;
        if (_fsm is null)
        {
            Logger.Warning("AddState {0} before the first run: there is no machine yet", key);
            return;
        }
        _fsm.AddState(key, state);
    }

    // ----- offered to the scripts and the states -----

    /// <summary>Switches to the state of the key with milestones; the current key or an unknown one changes nothing.</summary>
    public void SetState(string? key)
    {
        if (string.IsNullOrEmpty(key))
        {
            EngineLog.Log("SetState 参数错误 key == null");
            return;
        }
        AttributionUtil.Log("PackMgrFcmSetState_" + key);
        AttributionUtil.Log("PackMgrFcmSetState", new Dictionary<string, string> { ["state"] = key });
        _fsm?.SetState(key);
    }

    public State? GetState() => _fsm?.State;

    /// <summary>Replaces the three callbacks of the named state, or adds a plain state under a new key.</summary>
    public void CoverState(string? name, Action? onEnter, Action<float>? onUpdate, Action? onExit)
    {
        AttributionUtil.Log("PackMgrFcmCoverState" + name);
        AttributionUtil.Log("PackMgrFcmCoverState", new Dictionary<string, string> { ["name"] = name ?? "" });
        if (_fsm is null)
        {
            Logger.Warning("CoverState {0} before the first run: there is no machine yet", name ?? "null");
            return;
        }
        _fsm.CoverState(name, onEnter, onUpdate, onExit);
    }

    public void BindDialog(Action<PackEventData>? listener) => packEvent.Bind(listener);

    /// <summary>
    /// Runs success for a request that finished without an error; otherwise raises the event with the
    /// error text ("#404 :" when there was no request) and the choices retry (by default the channel
    /// check) and quit.
    /// </summary>
    public void CheckWWW(WebRequest? request, Action? success, PackEventEnum code, Action? confirm, Action? cancel)
    {
        if (request is not null && request.IsDone && string.IsNullOrEmpty(request.Error))
        {
            success?.Invoke();
            return;
        }
        string message = request is null ? "#404 :" : request.Error ?? "#404 :";
        packEvent.Fire(code, confirm ?? ToCheckVersion, cancel ?? ExitGame, message);
    }

    public void DialogNoNetWork(Action? action) => packEvent.Fire(PackEventEnum.NO_NET_WORK, action, ExitGame, null);

    /// <summary>Runs confirm once the network is usable; asks again while there is none, or (when told to) while on carrier data.</summary>
    public void EnsureNetWorkAction(Action? confirm, Action? cancel, bool mobileRemind)
    {
        Action again = () => EnsureNetWorkAction(confirm, cancel, mobileRemind);
        Action giveUp = cancel ?? App.Quit;
        Reachability reach = Application.Reachability;
        if (reach == Reachability.NotReachable)
            packEvent.Fire(PackEventEnum.NO_NET_WORK, again, giveUp, null);
        else if (mobileRemind && reach == Reachability.ViaCarrier)
            packEvent.Fire(PackEventEnum.NEW_VERSION_NO_WIFI, again, giveUp, null);
        else
            confirm?.Invoke();
    }

    /// <summary>Deletes the whole update folder (the trust state's) and quits (quits also when the deletion fails).</summary>
    public void DelUpdateFile()
    {
        try
        {
            string folder = TrustState.UpdateRoot;
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.Error("DelUpdateFaile");
        }
        ExitGame();
    }

    public void ExitGame()
    {
        Logger.Info("下载异常退出游戏");
        App.Quit();
    }

    /// <summary>Writes a sample channel list to the engine log.</summary>
    public void DebugChannel()
    {
        var sample = new PackChannel();
        sample.channels.Add(new PackChannelData { channelName = "int", url = ["int"] });
        EngineLog.Log(sample.ToJson());
    }

    private void DelayCall(float seconds, Action<object?> action, object? userData) => _fsm?.DelayCall(seconds, action, userData);

    private void ToCheckVersion() => SetState(PackStateEnum.CheckChannel);

    private void ToCheckDecompress() => SetState(PackStateEnum.FirstCheck);
}
