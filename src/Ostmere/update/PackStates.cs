using Engine;
using ResComplete;

namespace Ostmere;

// The pipeline's states. Each one is registered under its key by the pack manager; the scripts may
// cover any of them or move the machine on.

/// <summary>"GameFix": runs the verified remote fix script, then goes on to "FirstCheck" whatever became of it.</summary>
public sealed class PackGameFixState : PackStateBase
{
    /// <summary>The fix script's name below the content-network root.</summary>
    public const string FixScriptName = "gamefix/main.txt";

    protected override void OnEnter()
    {
        Logger.Info("开始热修复代码");
        WWWDownloader.Get()?.ResetUri();
        ScriptMgr.DoWWWCode(FixScriptName, RunNext);
    }

    public void RunNext()
    {
        Logger.Info("开始进入热更新逻辑:");
        SetState(PackStateEnum.FirstCheck);
    }

    protected override void OnExit() => base.OnExit();
}

/// <summary>
/// "FirstCheck": compares the recorded build version with the package's; a stale update folder loses
/// at once the files the script updater itself loads, so the update screen starts from the package's
/// copies.
/// </summary>
public sealed class PackFirstCheckState : PackStateBase
{
    private readonly List<string> _oldClearList;

    public PackFirstCheckState()
    {
        string platform = AssetBundlePath.GetPlatformName() + "/";
        _oldClearList =
        [
            "bundleIndex.config",
            "bundleIndex.config.new",
            platform + AssetBundlePath.GetPlatformName() + ".bundle",
            platform + "base/lua/",
            platform + "variant/",
            platform + "ui/message.bundle",
            platform + "ui/web.bundle",
            platform + "maincomponent.bundle",
            platform + "base/lua.bundle",
            platform + "base/ui/login.bundle",
            platform + "ui/uieffect.bundle",
            platform + "audio/bgm.bundle",
        ];
    }

    /// <summary>The paths below the update folder that a stale folder loses first, in order ("/" ends a folder).</summary>
    public IReadOnlyList<string> ClearList => _oldClearList;

    protected override void OnEnter()
    {
        PackData pack = data!;
        string r = RecordedBuildVersion(pack, Logger);
        string p = pack.StreamingBuildVersion;
        bool first = pack.FirstDecompressState;
        Logger.Info("开始热更检查 本地打包版本:{0} 历史版本号:{1} 初始解压状态:{2}", r, p, !first);
        if (!string.Equals(r, p, StringComparison.Ordinal))
        {
            if (IsStale(pack, r, p))
            {
                Log.System.Info("发现旧包 标记旧包清理 PackFirstCheckState Stage");
                foreach (string entry in _oldClearList)
                {
                    string path = PackPath.GetUpdateFilePath(entry);
                    Log.System.Info("删除文件{0}", path);
                    DeletePath(path);
                }
                if (File.Exists(PackPath.GetUpdateFilePath(AssetBundlePath.GetPlatformName() + "/base/lua/table.bundle")))
                    Log.System.Info("Fucking Error 删除更新资源失败!!!");
                AssetbundleUtils.LoadAllAssetDependencInfo();
                AssetSystem.AssetBundleIndex.ReInitialize();
            }
            else
            {
                DiffBuildCheckResetResComplete(r, p);
                pack.UpdateBuildVersion();
            }
        }
        SetState(r == PackCfg.CURRENT_NO_DOWNLOAD || !first ? PackStateEnum.FirstDecompress : PackStateEnum.StartLua);
    }

    private static void DeletePath(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
            else if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.System.Error("删除文件{0} failed: {1}", path, e.Message);
        }
    }

    /// <summary>Resets resource completion's download state when the build changed and completion exists.</summary>
    public void DiffBuildCheckResetResComplete(string buildVersion, string streamingBuildVersion)
    {
        if (!string.Equals(buildVersion, streamingBuildVersion, StringComparison.Ordinal) && ResCompleteMgr.Get() is { } completion)
            completion.ResetDownloadMgrModule();
    }

    protected override void OnUpdate(float dt) => base.OnUpdate(dt);

    protected override void OnExit() => base.OnExit();
}

/// <summary>"FirstDecompress": records the first unpack as done and checks again.</summary>
public sealed class PackFirstDecompressState : PackStateBase
{
    protected override void OnEnter()
    {
        data!.FirstDecompressFinish();
        Logger.Info("初始包解压完毕");
        AttributionUtil.Log("SecondCheck");
        SetState(PackStateEnum.FirstCheck);
    }

    protected override void OnUpdate(float dt) => progress?.SetValue(Decompress.GetProgress());

    protected override void OnExit() => base.OnExit();
}

/// <summary>
/// "CheckSecondDecompress", the first state the scripts enter: a stale update folder goes to the full
/// clean-up; otherwise the second unpack or, once done, the channel check follows.
/// </summary>
public sealed class PackCheckSecondDecompressState : PackStateBase
{
    protected override void OnEnter()
    {
        PackData pack = data!;
        string p = pack.StreamingBuildVersion;
        string r = RecordedBuildVersion(pack, Logger);
        if (!string.Equals(r, p, StringComparison.Ordinal))
        {
            if (IsStale(pack, r, p))
            {
                Log.System.Info("旧版本:{0} 新版本:{1} —— 底包比资源版本号大，准备清理热更资源！", r, p);
                SetState(ResCompleteMgr.Get() is { } completion && completion.IsEnable ? PackStateEnum.TriggerResComplete : PackStateEnum.ClearUpdate);
                return;
            }
            // The folder still fits the package: record the build and go on as with equal builds.
            pack.UpdateBuildVersion();
        }
        if (pack.StripDecompressState)
        {
            Logger.Info("二次解压包已解压，进入下一阶段");
            SetState(PackStateEnum.CheckChannel);
        }
        else
        {
            SetState(PackStateEnum.SecondDecompress);
        }
    }

    protected override void OnUpdate(float dt) => base.OnUpdate(dt);

    protected override void OnExit() => base.OnExit();
}

/// <summary>"SecondDecompress": records the second unpack as done and goes on to the channel check.</summary>
public sealed class PackSecondDecompressState : PackStateBase
{
    protected override void OnEnter()
    {
        Logger.Info("开始解压二次包");
        Logger.Info("二次包解压完毕");
        data!.SecondDecompressFinish();
        SetState(PackStateEnum.CheckChannel);
    }

    protected override void OnUpdate(float dt) => progress?.SetValue(Decompress.GetProgress());

    protected override void OnExit() => base.OnExit();
}

/// <summary>"StartLua": hands the update screen to the scripts; a second entry restarts the application.</summary>
public sealed class PackStartLuaState : PackStateBase
{
    protected override void OnEnter()
    {
        Main? main = Main.Instance;
        if (!mgr.isLuaRuning)
        {
            mgr.isLuaRuning = true;
            Logger.Info("此时应该可以载入Lua对象做界面展示");
            if (main is null)
            {
                Logger.Error("StartLua: no start-up component, so the script updater cannot start");
                return;
            }
            try
            {
                main.StartLuaHotUpdate();
            }
            catch (Exception e) when (e is InvalidOperationException or LuaScriptException)
            {
                // The pipeline waits here for the scripts; without them it stays, and says why.
                Logger.Error("StartLua: the script updater did not start: {0}", e.Message);
            }
        }
        else
        {
            mgr.isLuaRuning = false;
            Logger.Info("重载Lua对象做界面展示 应该先清理AssetBundle");
            if (main is null) Logger.Error("StartLua: no start-up component, so the application cannot restart");
            else main.OldAppClearAndRestart();
        }
    }

    protected override void OnUpdate(float dt) => base.OnUpdate(dt);

    protected override void OnExit() => base.OnExit();
}

/// <summary>
/// "CheckChannel": fetches "channel.txt" over the packaged roots and points every later content-network
/// access at the roots of the channel in use.
/// </summary>
public sealed class PackCheckChannelState : PackStateBase
{
    protected override void OnEnter()
    {
        Logger.Info("下载频道配置");
        mgr.EnsureNetWorkAction(Fetch, null, false);
    }

    private void Fetch()
    {
        WWWDownloader? downloader = WWWDownloader.Get();
        if (downloader is null)
        {
            mgr.CheckWWW(null, null, PackEventEnum.DOWN_CHANNEL_ERROR, OnEnter, null);
            return;
        }
        downloader.ResetUri();
        downloader.Download(PackCfg.WWWChannelFile, request => CheckWWW(request, () =>
        {
            string text = request!.Text ?? "";
            Logger.Info("频道配置成功下载:{0}", text);
            SetChancel(PackChannel.Get(text), downloader);
            SetState(PackStateEnum.ForceResComplete);
        }, PackEventEnum.DOWN_CHANNEL_ERROR, OnEnter, null), true);
    }

    private void SetChancel(PackChannel list, WWWDownloader downloader)
    {
        string name = data!.Channel;
        channel = list;
        channelData = list.GetChannelData(name);
        if (channelData is null && name.Length > 0 && !name.Contains("release", StringComparison.Ordinal) && downloader.m_remoteUri.Count > 0)
        {
            string root = downloader.m_remoteUri[0];
            channelData = new PackChannelData
            {
                channelName = name,
                url = [string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}{1}", root, name.ToLowerInvariant())],
                branch = "",
                appUrl = "",
            };
            Logger.Info("重定向url，获取数据频道数据失败 " + name + ", " + root);
        }
        // A listed "release" channel or no channel name at all: the version download reports it.
        if (channelData is null) return;
        List<string> roots = channelData.url ?? new List<string>();
        Logger.Info("重定向url {0} => {1}", name, string.Join(",", roots));
        downloader.RedirectUri(roots);
        PackDownloadDefault.assetServerIp = new List<string>(roots);
    }

    protected override void OnUpdate(float dt) => base.OnUpdate(dt);

    protected override void OnExit() => base.OnExit();
}

/// <summary>"DownloadVersion": fetches the signed version file from the channel's roots and creates its packs.</summary>
public sealed class PackDownloadVersionState : PackStateBase
{
    protected override void OnEnter()
    {
        WWWDownloader.DISTABLE_CDN_TIME_REFERSH = false;
        if (channelData is null)
        {
            Logger.Error("找不到ChannelData{0}", data!.Channel);
            mgr.packEvent.Fire(PackEventEnum.CUSTOM_INFO, () => SetState(PackStateEnum.CheckChannel), mgr.ExitGame, "网络或资源异常");
            return;
        }
        WWWDownloader? downloader = WWWDownloader.Get();
        if (downloader is null)
        {
            mgr.packEvent.Fire(PackEventEnum.DOWN_VERSION_ERROR, OnEnter, mgr.ExitGame, "#404 :");
            return;
        }
        SignedFetch.Download(downloader, PackVersion.VERSION_FILENAME, OnFetched, true);
    }

    private void OnFetched(SignedData result)
    {
        if (!result.Ok)
        {
            if (result.Refused) Logger.Error("{0} refused: {1}", PackVersion.VERSION_FILENAME, result.Error);
            mgr.packEvent.Fire(PackEventEnum.DOWN_VERSION_ERROR, OnEnter, mgr.ExitGame, result.Error);
            return;
        }
        if (VersionSerial.Problem(result.Serial) is { } stale)
        {
            Logger.Error("{0} refused: {1}", PackVersion.VERSION_FILENAME, stale);
            mgr.packEvent.Fire(PackEventEnum.DOWN_VERSION_ERROR, OnEnter, mgr.ExitGame, stale);
            return;
        }
        string text = result.Text!;
        PackVersion parsed;
        try
        {
            parsed = PackVersion.Parse(text);
        }
        catch (FormatException e)
        {
            Logger.Error("处理版本信息异常{0} {1}", e.Message, PackVersion.LogText(text));
            mgr.packEvent.Fire(PackEventEnum.CUSTOM_INFO, OnEnter, mgr.ExitGame, "处理版本信息异常");
            return;
        }
        VersionSerial.Accept(result.Serial);
        mgr.version = parsed;
        parsed.IsVanguard = data!.IsVanguard;
        Logger.Info("资源版本文件:{0}", PackVersion.LogText(text));
        foreach (PackVersionPackData pack in parsed.packs)
        {
            Logger.Info("初始化包:{0}", pack.name);
            data.InitPack(pack.name);
        }
        SetState(PackStateEnum.CheckVersion);
    }

    protected override void OnUpdate(float dt) => base.OnUpdate(dt);

    protected override void OnExit() => WWWDownloader.DISTABLE_CDN_TIME_REFERSH = true;
}

/// <summary>
/// "CheckVersion": may first run the verified script the version file names, then decides between the
/// full package, the second pack and the content update.
/// </summary>
public sealed class PackCheckVersionState : PackStateBase
{
    /// <summary>Runs once at the next entry; scripts set it.</summary>
    public static Action? OnEnterEvent;

    /// <summary>Runs once at the next exit; scripts set it.</summary>
    public static Action? OnExitEvent;

    private static int s_checkCountForLog;

    protected override void OnEnter()
    {
        Action? hook = OnEnterEvent;
        OnEnterEvent = null;
        hook?.Invoke();
        if (version is not { } file)
        {
            Logger.Info("找不到版本信息 进入下载版本状态");
            SetState(PackStateEnum.DownloadVersion);
            return;
        }
        if (string.IsNullOrEmpty(file.LuaCodeUrl))
        {
            Logger.Info("没有LuaCode");
            Check();
            return;
        }
        WWWDownloader? downloader = WWWDownloader.Get();
        if (downloader is null)
        {
            Logger.Error("Lua代码执行错误 直接进入主流程");
            Check();
            return;
        }
        SignedFetch.Download(downloader, "LuaCode/" + file.LuaCodeUrl, OnScript, true);
    }

    private void OnScript(SignedData result)
    {
        if (!result.Ok)
        {
            if (result.Refused) Logger.Error("LuaCode/{0} refused, not run: {1}", version?.LuaCodeUrl, result.Error);
            else Logger.Error("Lua代码执行错误 直接进入主流程");
            Check();
            return;
        }
        try
        {
            ScriptMgr mgrScripts = App.GetModule<ScriptMgr>() ?? throw new InvalidOperationException("No ScriptMgr module is registered");
            ScriptMgr.DisposeAll(mgrScripts.Eval(result.Text!));
        }
        catch (Exception e)
        {
            Logger.Error("Lua代码执行错误 直接进入主流程 {0}", e.Message);
            Check();
        }
    }

    /// <summary>The version decision.</summary>
    public void Check()
    {
        s_checkCountForLog++;
        if (s_checkCountForLog > 1) Log.System.Error("CheckVersionState Check! Count: {0}", s_checkCountForLog);
        PackVersion file = version!;
        PackData pack = data!;
        Logger.Info("版本号检查");
        Logger.Info("最小版本号:{0}", file.MinVersion);
        Logger.Info("最新版本号:{0}", file.LatestVersion);
        Logger.Info("是否是测试设备{0}", file.IsTester ? "True" : "False");
        Logger.Info("打包版本号:{0}", pack.BuildVersion);
        Logger.Info("资源版本号:{0}", pack.ResVersion);
        if (PackVersion.CompareTo(pack.BuildVersion, file.MinVersion) == -1)
        {
            Logger.Info("版本号过低，开始下载完整apk");
            SetState(PackStateEnum.DownloadCompletePackage);
            return;
        }
        Logger.Info("初始资源包状态======");
        foreach (PackVersionPackData entry in file.packs)
            Logger.Info("{0}包状态:{1}", entry.name, pack.packs.TryGetValue(entry.name, out Pack? p) ? p.state.ToString() : PackDownLoadStateEnum.UnInit.ToString());
        Logger.Info("初始资源包状态======");
        string next;
        if (pack.APKSecondPackStatus == 1)
        {
            if (File.Exists(ObbPath) || File.Exists(UpdateObbPath))
            {
                next = PackStateEnum.DecompressObb;
            }
            else
            {
                Logger.Debug("未找到本地OBB文件:{0}", ObbPath);
                next = PackStateEnum.DownloadSecondPack;
            }
        }
        else
        {
            next = PackStateEnum.DownloadUpdatePack;
        }
        SetState(next);
    }

    protected override void OnUpdate(float dt) => base.OnUpdate(dt);

    protected override void OnExit()
    {
        Action? hook = OnExitEvent;
        OnExitEvent = null;
        hook?.Invoke();
    }

    internal static void ResetForTests()
    {
        OnEnterEvent = null;
        OnExitEvent = null;
        s_checkCountForLog = 0;
    }
}
