/*
 * Drives PackMgr through a headless world: a test registers a manager with PackHelpers.NewManager,
 * usually calls Run, and then reads the machine's state, the milestone journal, the log lines and
 * the dialog events. Run(true) ends in "StartLua" without pack data. Run(false) needs the packaged
 * build information first and enters "GameFix", so tests that go there also take a server from
 * HoldInGameFix and keep it until the test ends. SetState, CoverState and DoUpdate then act on the
 * machine that the latest Run made.
 */
using Engine;
using Ostmere.Tests.World;
using TestSupport;

namespace Ostmere.Tests.Update;

public sealed class PackMgrTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test gets its own world, and
    /// Dispose takes it down before the next one.
    /// </summary>
    private readonly FrameworkWorld _world = new(WorldKind.Pack);

    /// <summary>
    /// Compared in sequence with the keys of statesDict, so adding, removing or reordering a
    /// registered state means changing this list too.
    /// </summary>
    private static readonly string[] s_keys =
    [
        "GameFix", "FirstCheck", "FirstDecompress", "ClearUpdate", "RevertUpdate", "CheckSecondDecompress", "SecondDecompress",
        "StartLua", "CheckChannel", "ForceResComplete", "DownloadVersion", "DownloadCompletePackage", "CheckVersion",
        "DecompressObb", "DownloadSecondPack", "DownloadUpdatePack", "HotUpdateFinish", "Test",
    ];

    [Fact]
    public void ARunRegistersTheStatesEntersGameFixAndCreatesThePackData()
    {
        using FaultServer fixScript = _world.Pack.HoldInGameFix();
        // Has to come before Run(false): without the build information the run stops before it
        // enters a state.
        _world.Pack.WriteAppInfo();
        PackMgr pack = PackHelpers.NewManager();

        pack.Run(false);

        Assert.Equal(s_keys, pack.Machine!.statesDict.Keys);
        // The states reach the machine only through this back reference, which is what lets an old
        // state act on a newer machine later.
        Assert.All(pack.Machine.statesDict.Values, s => Assert.Same(pack, ((PackStateBase)s).mgr));
        // The class behind a key can't be told from the key: "RevertUpdate" is served by exactly
        // this type, while "DecompressObb" may be a subclass of PackObbState.
        Assert.IsType<PackTriggerResCompleteState>(pack.Machine.statesDict["RevertUpdate"]);
        Assert.IsAssignableFrom<PackObbState>(pack.Machine.statesDict["DecompressObb"]);
        Assert.Equal("GameFix", pack.GetState()!.stateName);
        // The whole journal is compared, so an extra milestone or a changed order fails as well.
        // The middle entry belongs to entering "GameFix" and is missing from a debug run.
        Assert.Equal(["PackMgrInitFsm", "PackMgrFcmStateChangeGameFix", "PackMgrFindUpdateBg"], PackHelpers.Milestones());
        Assert.Contains("下载前准备工作", _world.Pack.Lines("UpdateDownloader", LogLevel.Info));
        Assert.Contains("<color=green>StateEnter:GameFix</color>", _world.Pack.Lines("GameState", LogLevel.Debug));
        // The test put no record there, so the file can only come from the run.
        Assert.True(File.Exists(_world.Pack.PackInfoPath));
        Assert.Equal("App:-1 Res:1.0.2", pack.AppInfo);
        Assert.NotNull(pack.progress);
    }

    [Fact]
    public void AFirstRunInDebugModeStartsAtStartLuaWithoutPackData()
    {
        // No build information and no server are set up here, because a debug run gets to
        // "StartLua" without either.
        PackMgr pack = PackHelpers.NewManager();

        pack.Run(true);

        Assert.Equal("StartLua", pack.GetState()!.stateName);
        Assert.Null(pack.data);
        Assert.Null(pack.progress);
        // With no pack data to take versions from, the text is a fixed marker.
        Assert.Equal("DEBUG_MODE", pack.AppInfo);
        Assert.Equal(["PackMgrInitFsm", "PackMgrFindUpdateBg"], PackHelpers.Milestones());
        Assert.False(File.Exists(_world.Pack.PackInfoPath));
    }

    [Fact]
    public void TheLaunchBackgroundIsRemovedByTheRun()
    {
        // Has to exist before Run, which looks for it by this name. Without it the journal ends at
        // "PackMgrFindUpdateBg", as in the test above.
        var background = new SceneObject(PackMgr.UpdateBgName);
        PackMgr pack = PackHelpers.NewManager();

        pack.Run(true);
        // Steps one frame before looking, so the check also holds when a destroyed object goes
        // away only as the frame ends.
        _world.Host.StepFrame();

        Assert.False(EngineObject.IsAlive(background));
        Assert.Equal(["PackMgrInitFsm", "PackMgrFindUpdateBg", "PackMgrDestroyUpdateBg"], PackHelpers.Milestones());
    }

    [Fact]
    public void SwitchingToTheCurrentKeySendsTheMilestonesButNeitherExitsNorReEnters()
    {
        PackMgr pack = PackHelpers.NewManager();
        pack.Run(true);
        int enters = 0, exits = 0;
        // Covers the state the machine is already in, so the counters would show an exit or a
        // second enter.
        pack.CoverState("StartLua", () => enters++, null, () => exits++);
        // Run and CoverState send milestones of their own. Clearing them leaves just those of the
        // SetState calls below.
        PackHelpers.ClearMilestones();

        pack.SetState("StartLua");
        pack.SetState("NoSuchState");

        Assert.Equal((0, 0), (enters, exits));
        Assert.Equal("StartLua", pack.GetState()!.stateName);
        // Each call sends two milestones, one with the key in its name and one plain, even when
        // the switch is then refused. Two calls give four entries.
        Assert.Equal(["PackMgrFcmSetState_StartLua", "PackMgrFcmSetState", "PackMgrFcmSetState_NoSuchState", "PackMgrFcmSetState"], PackHelpers.Milestones());
        // Entry 1 is the plain milestone of the first call, which carries the key in its arguments
        // instead of its name.
        Assert.Equal("""{"state":"StartLua"}""", PackHelpers.MilestoneArguments()[1]);

        // An empty key is dropped before any milestone is sent, so the count stays at four.
        pack.SetState("");
        Assert.Equal(4, PackHelpers.Milestones().Length);
    }

    [Fact]
    public void CoveringAnUnknownKeyAddsAPlainStateThatSetStateEnters()
    {
        PackMgr pack = PackHelpers.NewManager();
        pack.Run(true);
        var seen = new List<string>();
        // Null callbacks are allowed. Here just the exit is watched, to show that it comes before
        // the enter of the new state.
        pack.CoverState("StartLua", null, null, () => seen.Add("exit StartLua"));
        pack.CoverState("ScriptStep", () => seen.Add("enter ScriptStep"), dt => seen.Add("update " + dt), null);

        pack.SetState("ScriptStep");
        pack.DoUpdate(0.5f);

        Assert.Equal(["exit StartLua", "enter ScriptStep", "update 0.5"], seen);
        Assert.Contains("PackMgrFcmCoverStateScriptStep", PackHelpers.Milestones());
        Assert.Contains("""{"name":"ScriptStep"}""", PackHelpers.MilestoneArguments());
    }

    [Fact]
    public void ALateCallbackOfAnOldStateSwitchesTheNewMachine()
    {
        using FaultServer fixScript = _world.Pack.HoldInGameFix();
        _world.Pack.WriteAppInfo();
        PackMgr pack = PackHelpers.NewManager();
        pack.Run(false);
        // Plays the part of a callback that still holds its state after the manager has been run
        // again.
        var oldState = (PackStateBase)pack.GetState()!;
        Fsm oldMachine = pack.Machine!;

        pack.Run(false);
        // Goes through the state's manager, not through the machine the state was made for, so the
        // second machine switches and the first stays in "GameFix".
        oldState.mgr.SetState("CheckChannel");

        Assert.NotSame(oldMachine, pack.Machine);
        Assert.Equal("CheckChannel", pack.GetState()!.stateName);
        Assert.Equal("GameFix", oldMachine.State!.stateName);
    }

    [Fact]
    public void ShutdownDropsCoveredCallbacksAndTheListenersButKeepsTheMachine()
    {
        using FaultServer fixScript = _world.Pack.HoldInGameFix();
        _world.Pack.WriteAppInfo();
        PackMgr pack = PackHelpers.NewManager();
        pack.Run(false);
        // One counter for each kind of subscription: a covered update, the dialog listener and the
        // progress listener. Each is provoked once after Shutdown and has to stay at zero.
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
        // Shutdown cuts the callbacks but leaves the state and the pack data readable.
        Assert.Equal("GameFix", pack.GetState()!.stateName);
        Assert.NotNull(pack.data);
        // The event is still logged when no dialog is bound, with a null message written as
        // "null".
        Assert.Contains("Enum:NO_NET_WORK  msg:null", _world.Pack.Lines("UpdateDownloader", LogLevel.Error));
    }

    [Fact]
    public void DelayedCallsRunAfterThatMuchModuleFrameTime()
    {
        PackMgr pack = PackHelpers.NewManager();
        pack.Run(true);
        var fired = new List<object?>();
        // DelayCall is not public, so it is found by name. Renaming it makes GetMethod return null
        // and breaks this test at run time, not at compile time.
        typeof(PackMgr).GetMethod("DelayCall", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .Invoke(pack, [0.5f, (Action<object?>)fired.Add, "data"]);

        // Time is the sum of what DoUpdate is given, not the clock: 0.4 is short of the 0.5 delay,
        // and 0.4 + 0.2 = 0.6 passes it.
        pack.DoUpdate(0.4f);
        Assert.Empty(fired);
        pack.DoUpdate(0.2f);
        Assert.Equal(["data"], fired);
    }

    [Fact]
    public void AFailedRequestBecomesAnEventWhoseDefaultRetryIsTheChannelCheck()
    {
        PackMgr pack = PackHelpers.NewManager();
        pack.Run(true);
        PackEventData? raised = null;
        pack.BindDialog(e => raised = e);
        bool succeeded = false;

        // A null request counts as a failure with code 404 and no error text, hence "#404 :". With
        // no retry given in the last arguments, the event's confirm switches to "CheckChannel".
        pack.CheckWWW(null, () => succeeded = true, PackEventEnum.DOWN_VERSION_ERROR, null, null);

        Assert.False(succeeded);
        Assert.Equal(PackEventEnum.DOWN_VERSION_ERROR, raised!.Value.eventEnum);
        Assert.Equal("#404 :", raised.Value.msg);
        raised.Value.confirm!();
        Assert.Equal("CheckChannel", pack.GetState()!.stateName);
    }

    /// <summary>
    /// A null last value means that the action runs at once. Carrier data raises a question only
    /// when the reminder is on, and a local network raises none even then.
    /// </summary>
    [Theory]
    [InlineData(Reachability.NotReachable, false, PackEventEnum.NO_NET_WORK)]
    [InlineData(Reachability.ViaCarrier, true, PackEventEnum.NEW_VERSION_NO_WIFI)]
    [InlineData(Reachability.ViaCarrier, false, null)]
    [InlineData(Reachability.ViaLocalArea, true, null)]
    public void TheNetworkCheckAsksUntilTheNetworkIsUsable(Reachability reach, bool mobileRemind, PackEventEnum? asked)
    {
        PackMgr pack = PackHelpers.NewManager();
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
        // Confirming repeats the check instead of accepting the answer. The network is unchanged,
        // so a second event comes, and the action runs only once the reachability has changed
        // before the next confirm.
        events[0].confirm!();
        Assert.Equal(2, events.Count);
        Application.Reachability = Reachability.ViaLocalArea;
        events[1].confirm!();
        Assert.Equal(1, confirmed);
    }

    [Fact]
    public void AnUnreadablePackInfoIsKeptAndAsksBeforeTryingAgain()
    {
        using FaultServer fixScript = _world.Pack.HoldInGameFix();
        _world.Pack.WriteAppInfo();
        // A folder where the file should be: it exists, and it cannot be read as a file.
        Directory.CreateDirectory(Path.Combine(_world.Pack.PackInfoPath, "inside"));
        PackMgr pack = PackHelpers.NewManager();
        var events = new List<PackEventData>();
        pack.BindDialog(events.Add);

        pack.Run(false);

        // The run waits for the answer before entering a state, so an unreadable record is not
        // taken for a missing one.
        Assert.Null(pack.GetState());
        Assert.True(Directory.Exists(Path.Combine(_world.Pack.PackInfoPath, "inside")));
        Assert.Contains(_world.Pack.Lines("UpdateDownloader", LogLevel.Error), l => l.Contains("exists but cannot be read", StringComparison.Ordinal));
        PackEventData asked = Assert.Single(events);
        Assert.Equal(PackEventEnum.CUSTOM_INFO, asked.eventEnum);
        // Changing the version would normally be saved. While the record is unread, it must not
        // replace what is on disk.
        pack.data!.ResVersion = "9.9.9";
        Assert.True(Directory.Exists(_world.Pack.PackInfoPath));

        // With the obstacle gone, confirm tries again, finds no record and goes on like a first
        // run: it enters "GameFix" and writes a new file.
        Directory.Delete(_world.Pack.PackInfoPath, recursive: true);
        asked.confirm!();
        Assert.Equal("GameFix", pack.GetState()!.stateName);
        Assert.True(File.Exists(_world.Pack.PackInfoPath));
    }

    [Fact]
    public void WithoutTheBuildInformationTheRunStopsWithAnError()
    {
        PackMgr pack = PackHelpers.NewManager();

        pack.Run(false);

        // The run ends before a state is entered and before a record is written, so nothing is
        // left on disk for the next start.
        Assert.Null(pack.GetState());
        Assert.Contains("检查Resources目录：找不到AppInfo", _world.Pack.Lines("UpdateDownloader", LogLevel.Error));
        Assert.False(File.Exists(_world.Pack.PackInfoPath));
    }

    [Fact]
    public void DeletingTheUpdateFolderQuitsEvenWhenNothingIsThere()
    {
        // Gives the update root a nested file, so the deletion has to be recursive.
        FrameworkWorld.WriteFile(Path.Combine(_world.UpdateRoot, "ui", "a.bundle"), "x");
        PackMgr pack = PackHelpers.NewManager();

        pack.DelUpdateFile();

        Assert.False(Directory.Exists(_world.UpdateRoot));
        // Quitting shows here as the frame loop no longer playing. The process itself goes on.
        Assert.False(FrameLoop.IsPlaying);
        Assert.Contains("下载异常退出游戏", _world.Pack.Lines("UpdateDownloader", LogLevel.Info));
    }

    public void Dispose() => _world.Dispose();
}
