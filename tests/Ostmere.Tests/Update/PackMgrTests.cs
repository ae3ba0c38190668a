using Engine;
using TestSupport;

namespace Ostmere.Tests.Update;

public sealed class PackMgrTests : PackTestBase
{
    private static readonly string[] s_keys =
    [
        "GameFix", "FirstCheck", "FirstDecompress", "ClearUpdate", "RevertUpdate", "CheckSecondDecompress", "SecondDecompress",
        "StartLua", "CheckChannel", "ForceResComplete", "DownloadVersion", "DownloadCompletePackage", "CheckVersion",
        "DecompressObb", "DownloadSecondPack", "DownloadUpdatePack", "HotUpdateFinish", "Test",
    ];

    [Fact]
    public void ARunRegistersTheStatesEntersGameFixAndCreatesThePackData()
    {
        using FaultServer fixScript = HoldInGameFix();
        WriteAppInfo();
        PackMgr pack = NewManager();

        pack.Run(false);

        Assert.Equal(s_keys, pack.Machine!.statesDict.Keys);
        Assert.All(pack.Machine.statesDict.Values, s => Assert.Same(pack, ((PackStateBase)s).mgr));
        Assert.IsType<PackTriggerResCompleteState>(pack.Machine.statesDict["RevertUpdate"]);
        Assert.IsAssignableFrom<PackObbState>(pack.Machine.statesDict["DecompressObb"]);
        Assert.Equal("GameFix", pack.GetState()!.stateName);
        Assert.Equal(["PackMgrInitFsm", "PackMgrFcmStateChangeGameFix", "PackMgrFindUpdateBg"], Milestones());
        Assert.Contains("下载前准备工作", Lines("UpdateDownloader", LogLevel.Info));
        Assert.Contains("<color=green>StateEnter:GameFix</color>", Lines("GameState", LogLevel.Debug));
        Assert.True(System.IO.File.Exists(PackInfoPath));
        Assert.Equal("App:-1 Res:1.0.2", pack.AppInfo);
        Assert.NotNull(pack.progress);
    }

    [Fact]
    public void AFirstRunInDebugModeStartsAtStartLuaWithoutPackData()
    {
        PackMgr pack = NewManager();

        pack.Run(true);

        Assert.Equal("StartLua", pack.GetState()!.stateName);
        Assert.Null(pack.data);
        Assert.Null(pack.progress);
        Assert.Equal("DEBUG_MODE", pack.AppInfo);
        Assert.Equal(["PackMgrInitFsm", "PackMgrFindUpdateBg"], Milestones());
        Assert.False(System.IO.File.Exists(PackInfoPath));
    }

    [Fact]
    public void TheLaunchBackgroundIsRemovedByTheRun()
    {
        var background = new SceneObject(PackMgr.UpdateBgName);
        PackMgr pack = NewManager();

        pack.Run(true);
        Host.StepFrame();

        Assert.False(EngineObject.IsAlive(background));
        Assert.Equal(["PackMgrInitFsm", "PackMgrFindUpdateBg", "PackMgrDestroyUpdateBg"], Milestones());
    }

    [Fact]
    public void SwitchingToTheCurrentKeySendsTheMilestonesButNeitherExitsNorReEnters()
    {
        PackMgr pack = NewManager();
        pack.Run(true);
        int enters = 0, exits = 0;
        pack.CoverState("StartLua", () => enters++, null, () => exits++);
        ClearMilestones();

        pack.SetState("StartLua");
        pack.SetState("NoSuchState");

        Assert.Equal((0, 0), (enters, exits));
        Assert.Equal("StartLua", pack.GetState()!.stateName);
        Assert.Equal(["PackMgrFcmSetState_StartLua", "PackMgrFcmSetState", "PackMgrFcmSetState_NoSuchState", "PackMgrFcmSetState"], Milestones());
        Assert.Equal("""{"state":"StartLua"}""", MilestoneArguments()[1]);

        pack.SetState("");
        Assert.Equal(4, Milestones().Length);
    }

    [Fact]
    public void CoveringAnUnknownKeyAddsAPlainStateThatSetStateEnters()
    {
        PackMgr pack = NewManager();
        pack.Run(true);
        var seen = new List<string>();
        pack.CoverState("StartLua", null, null, () => seen.Add("exit StartLua"));
        pack.CoverState("ScriptStep", () => seen.Add("enter ScriptStep"), dt => seen.Add("update " + dt), null);

        pack.SetState("ScriptStep");
        pack.DoUpdate(0.5f);

        Assert.Equal(["exit StartLua", "enter ScriptStep", "update 0.5"], seen);
        Assert.Contains("PackMgrFcmCoverStateScriptStep", Milestones());
        Assert.Contains("""{"name":"ScriptStep"}""", MilestoneArguments());
    }

    [Fact]
    public void ALateCallbackOfAnOldStateSwitchesTheNewMachine()
    {
        using FaultServer fixScript = HoldInGameFix();
        WriteAppInfo();
        PackMgr pack = NewManager();
        pack.Run(false);
        var oldState = (PackStateBase)pack.GetState()!;
        Fsm oldMachine = pack.Machine!;

        pack.Run(false);
        oldState.mgr.SetState("CheckChannel");

        Assert.NotSame(oldMachine, pack.Machine);
        Assert.Equal("CheckChannel", pack.GetState()!.stateName);
        Assert.Equal("GameFix", oldMachine.State!.stateName);
    }

    [Fact]
    public void ShutdownDropsCoveredCallbacksAndTheListenersButKeepsTheMachine()
    {
        using FaultServer fixScript = HoldInGameFix();
        WriteAppInfo();
        PackMgr pack = NewManager();
        pack.Run(false);
        int updates = 0, heard = 0, changes = 0;
        pack.CoverState("GameFix", null, _ => updates++, null);
        pack.BindDialog(_ => heard++);
        pack.progress!.BindOnChange(() => changes++);
        pack.isLuaRuning = true;

        pack.Shutdown();
        pack.DoUpdate(0.1f);
        pack.DialogNoNetWork(null);
        pack.progress.Begin(PackProgressEnum.Download);

        Assert.Equal((0, 0, 0), (updates, heard, changes));
        Assert.False(pack.isLuaRuning);
        Assert.Equal("GameFix", pack.GetState()!.stateName);
        Assert.NotNull(pack.data);
        Assert.Contains("Enum:NO_NET_WORK  msg:null", Lines("UpdateDownloader", LogLevel.Error));
    }

    [Fact]
    public void DelayedCallsRunAfterThatMuchModuleFrameTime()
    {
        PackMgr pack = NewManager();
        pack.Run(true);
        var fired = new List<object?>();
        typeof(PackMgr).GetMethod("DelayCall", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .Invoke(pack, [0.5f, (Action<object?>)fired.Add, "data"]);

        pack.DoUpdate(0.4f);
        Assert.Empty(fired);
        pack.DoUpdate(0.2f);
        Assert.Equal(["data"], fired);
    }

    [Fact]
    public void AFailedRequestBecomesAnEventWhoseDefaultRetryIsTheChannelCheck()
    {
        PackMgr pack = NewManager();
        pack.Run(true);
        PackEventData? raised = null;
        pack.BindDialog(e => raised = e);
        bool succeeded = false;

        pack.CheckWWW(null, () => succeeded = true, PackEventEnum.DOWN_VERSION_ERROR, null, null);

        Assert.False(succeeded);
        Assert.Equal(PackEventEnum.DOWN_VERSION_ERROR, raised!.Value.eventEnum);
        Assert.Equal("#404 :", raised.Value.msg);
        raised.Value.confirm!();
        Assert.Equal("CheckChannel", pack.GetState()!.stateName);
    }

    [Theory]
    [InlineData(Reachability.NotReachable, false, PackEventEnum.NO_NET_WORK)]
    [InlineData(Reachability.ViaCarrier, true, PackEventEnum.NEW_VERSION_NO_WIFI)]
    [InlineData(Reachability.ViaCarrier, false, null)]
    [InlineData(Reachability.ViaLocalArea, true, null)]
    public void TheNetworkCheckAsksUntilTheNetworkIsUsable(Reachability reach, bool mobileRemind, PackEventEnum? asked)
    {
        PackMgr pack = NewManager();
        var events = new List<PackEventData>();
        pack.BindDialog(events.Add);
        int confirmed = 0;
        Application.Reachability = reach;

        pack.EnsureNetWorkAction(() => confirmed++, null, mobileRemind);

        if (asked is null)
        {
            Assert.Equal(1, confirmed);
            Assert.Empty(events);
            return;
        }
        Assert.Equal(0, confirmed);
        Assert.Equal(asked, Assert.Single(events).eventEnum);
        events[0].confirm!();
        Assert.Equal(2, events.Count);
        Application.Reachability = Reachability.ViaLocalArea;
        events[1].confirm!();
        Assert.Equal(1, confirmed);
    }

    [Fact]
    public void AnUnreadablePackInfoIsKeptAndAsksBeforeTryingAgain()
    {
        using FaultServer fixScript = HoldInGameFix();
        WriteAppInfo();
        // A folder where the file should be: it exists, and it cannot be read as a file.
        Directory.CreateDirectory(Path.Combine(PackInfoPath, "inside"));
        PackMgr pack = NewManager();
        var events = new List<PackEventData>();
        pack.BindDialog(events.Add);

        pack.Run(false);

        Assert.Null(pack.GetState());
        Assert.True(Directory.Exists(Path.Combine(PackInfoPath, "inside")));
        Assert.Contains(Lines("UpdateDownloader", LogLevel.Error), l => l.Contains("exists but cannot be read", StringComparison.Ordinal));
        PackEventData asked = Assert.Single(events);
        Assert.Equal(PackEventEnum.CUSTOM_INFO, asked.eventEnum);
        pack.data!.ResVersion = "9.9.9";
        Assert.True(Directory.Exists(PackInfoPath));

        Directory.Delete(PackInfoPath, recursive: true);
        asked.confirm!();
        Assert.Equal("GameFix", pack.GetState()!.stateName);
        Assert.True(System.IO.File.Exists(PackInfoPath));
    }

    [Fact]
    public void WithoutTheBuildInformationTheRunStopsWithAnError()
    {
        PackMgr pack = NewManager();

        pack.Run(false);

        Assert.Null(pack.GetState());
        Assert.Contains("检查Resources目录：找不到AppInfo", Lines("UpdateDownloader", LogLevel.Error));
        Assert.False(System.IO.File.Exists(PackInfoPath));
    }

    [Fact]
    public void DeletingTheUpdateFolderQuitsEvenWhenNothingIsThere()
    {
        WriteFile(Path.Combine(UpdateRoot, "ui", "a.bundle"), "x");
        PackMgr pack = NewManager();

        pack.DelUpdateFile();

        Assert.False(Directory.Exists(UpdateRoot));
        Assert.False(FrameLoop.IsPlaying);
        Assert.Contains("下载异常退出游戏", Lines("UpdateDownloader", LogLevel.Info));
    }
}
