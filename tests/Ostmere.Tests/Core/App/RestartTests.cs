/*
 * Checks the ways a running game restarts: Main's StartGame, OldAppClearAndRestart and ReStart,
 * and the Lua component's RunNextLua. The helper StartGame builds the start-up object, steps one
 * frame so that it starts, and registers a probe; it must come first in a test, since it fills
 * _main, _lua and _probe. Main's restarts stop the modules during the call and finish over the
 * following frames, so the tests step frames by hand and look at the state in between. The probe
 * counts and console lines tell how far a restart has come.
 */
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Core.App;

using App = Ostmere.App;

public sealed class RestartTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.App);

    private readonly List<string> _log = new();
    private Main _main = null!;
    private LuaMain _lua = null!;
    private Probe _probe = null!;

    /// <summary>A started game in direct-script mode, a probe module after the 19, three children under "Main".</summary>
    private void StartGame(bool debugMode = true)
    {
        (_main, _lua) = _world.App.BuildStartupObject(debugMode, secondSwitch: true);
        // These children let the tests see when a restart clears the objects below "Main".
        for (int i = 0; i < 3; i++) new SceneObject("child" + i).Transform.SetParent(_main.Transform, false);
        // The packaged bundle index (it lists the root module), which every restart reads again.
        Assert.True(File.Exists(Path.Combine(_world.PackageRoot, AssetSystem.AssetBundleIndex.INDEX_FILE_NAME_NEW)));
        // The frame lets the start-up components register their own modules, so the probe added
        // next is the last in the list.
        _world.Host.StepFrame();
        _probe = new Probe("probe", _log);
        App.RegisterModule(_probe);
        // What the start itself recorded is dropped here, so the assertions see only what the
        // restart does.
        _log.Clear();
        _world.ConsoleLines.Lines.Clear();
        JavaInterop.ClearJournal();
    }

    [Fact]
    public void StartGameTearsDownAtOnceAndComesBackExactlyTwoFramesLater()
    {
        StartGame();
        // A copy of the list, compared at the end to show that the restart keeps the same module
        // objects in the same order.
        IModule[] before = App.Modules.ToArray();

        _main.StartGame();

        // Frame of the call: the modules are stopped, the children go at the end of the frame.
        Assert.Equal(new[] { "probe.Shutdown" }, _log);
        Assert.False(App.IsAppInited());
        Assert.Null(_lua.RunningModule);
        // The index is already read again within the call, although the modules are stopped.
        Assert.True(AssetSystem.AssetBundleIndex.IsInitialized);
        Assert.Contains("BundleIndexNew: Loading bundleIndex.config", _world.App.Lines("System", LogLevel.Info));
        Assert.Equal(new[] { "热更新执行完毕 准备开始 游戏", "准备释放所有模块", "ScriptMgr Shudown envCount:1", "ResCompleteModule Shutdown!!", "模块释放完毕", "准备清理Main 下的组件共:3" },
            _world.App.Lines("System", LogLevel.Info).Where(l => !IsIndexReading(l)));
        // The three children are still attached here, because their removal only takes effect when
        // the frame ends.
        Assert.Equal(3, _main.Transform.ChildCount);

        _world.Host.StepFrame();
        Assert.Equal(0, _main.Transform.ChildCount);
        // After one frame the children are gone but nothing has started again; that is left to the
        // second frame.
        Assert.Equal(0, _probe.Inits);
        Assert.Null(_lua.RunningModule);

        _world.Host.StepFrame();
        Assert.Equal(1, _probe.Inits);
        Assert.True(App.IsAppInited());
        Assert.Equal("GameMain", _lua.RunningModule);
        Assert.Equal(new[] { "GameMain" }, _world.App.RootModuleLoads("GameMain"));
        Assert.Equal(before, App.Modules);
        // The 19 modules of the program and the probe make 20, so each sends its milestone again.
        Assert.Equal(20, AppHelpers.Milestones().Count(m => m.StartsWith("MainAppInit_", StringComparison.Ordinal)));
        Assert.False(_main.IsRestarting);
    }

    [Fact]
    public void StartGameRunsTheMainFileOnTheLuaComponentTakenAtTheCall()
    {
        StartGame();
        _main.StartGame();
        // Created between the call and its last step. A restart that looked up LuaMain.instance at
        // the end would start the root module here instead of on _lua.
        var replacement = new SceneObject("other").AddComponent<LuaMain>(); // becomes LuaMain.instance

        _world.Host.StepFrames(2);

        Assert.Same(replacement, LuaMain.instance);
        Assert.Equal("GameMain", _lua.RunningModule);
        Assert.Null(replacement.RunningModule);
    }

    [Fact]
    public void OldAppClearAndRestartEndsByRunningThePipelineAgain()
    {
        StartGame(debugMode: false);
        var pack = App.GetModule<PackMgr>()!;

        _main.OldAppClearAndRestart();
        _world.Host.StepFrame();
        // Halfway through the restart the count still stands at the run made by the start.
        Assert.Equal((1, false), (pack.RunCount, pack.debugMode));
        _world.Host.StepFrame();

        // The second frame brings the count to 2, so the new pipeline run belongs to the last step
        // of the restart.
        Assert.Equal((2, false), (pack.RunCount, pack.debugMode));
        Assert.Equal(1, _probe.Inits);
        Assert.Equal(0, _main.Transform.ChildCount);
    }

    [Fact]
    public void ReStartReRunsThePipelineAndLeavesTheOtherModulesStopped()
    {
        StartGame(debugMode: true);
        var pack = App.GetModule<PackMgr>()!;

        _main.ReStart();
        Assert.Equal((1, true), (pack.RunCount, pack.debugMode)); // direct-script mode passes its flag on
        // Taken after the call, so the three frames below must add exactly three ticks.
        int packTicks = pack.Ticks;
        _world.Host.StepFrames(3);

        Assert.False(App.IsAppInited());
        // Unlike the other two restarts, this one does not initialise the modules itself, so the
        // probe gets neither an Init nor an update.
        Assert.Equal(0, _probe.Inits);
        Assert.Empty(_probe.Updates);
        Assert.Equal(packTicks + 3, pack.Ticks);
        Assert.Equal(0, _main.Transform.ChildCount);
    }

    // The progress lines of reading the bundle index, which every restart does.
    private static bool IsIndexReading(string line) =>
        line.StartsWith("BundleIndexNew:", StringComparison.Ordinal) || line.StartsWith("Search Update Path", StringComparison.Ordinal)
        || line.StartsWith("AccessPackageFile", StringComparison.Ordinal) || line.StartsWith("Get Byte From APKFile", StringComparison.Ordinal)
        || line.StartsWith("Try to Load", StringComparison.Ordinal);

    /// <summary>
    /// ReStart stands only in second place. It leaves the modules stopped, so as the first request
    /// it could not meet the checks for one Init and a running application.
    /// </summary>
    public static TheoryData<string, string> RestartPairs => new()
    {
        { "StartGame", "StartGame" },
        { "StartGame", "OldAppClearAndRestart" },
        { "StartGame", "ReStart" },
        { "OldAppClearAndRestart", "StartGame" },
        { "OldAppClearAndRestart", "OldAppClearAndRestart" },
    };

    [Theory]
    [MemberData(nameof(RestartPairs))]
    public void ASecondRestartWhileOneRunsIsIgnoredWithAWarning(string first, string second)
    {
        StartGame();
        Request(first);
        // One frame of the two has passed, so the second request arrives while the first restart
        // is still open.
        _world.Host.StepFrame();

        Request(second);
        _world.Host.StepFrames(3);

        // One shutdown and one Init show that the ignored request left no trace and did not
        // disturb the first.
        Assert.Equal(1, _probe.Shutdowns);
        Assert.Equal(1, _probe.Inits);
        Assert.True(App.IsAppInited());
        // The modules' start warns once that this world has no cloud-gaming Java class; the restart
        // warnings are the rest.
        Assert.Equal(new[] { second + " ignored: a restart is already in progress" },
            _world.App.Lines("System", LogLevel.Warning).Where(l => !l.StartsWith("no mini game util", StringComparison.Ordinal)));

        Request(second); // once the first has finished, a restart is accepted again
        _world.Host.StepFrames(3);
        Assert.Equal(2, _probe.Shutdowns);
    }

    [Fact]
    public void ARestartInterruptedByDeactivatingTheStartUpObjectDoesNotBlockTheNextOne()
    {
        StartGame();
        _main.StartGame();
        _main.SceneObject.SetActive(false); // ends the routine between its steps
        _main.SceneObject.SetActive(true);
        // Switching the object off must also clear the restarting mark; if it stayed set, the next
        // request would be ignored.
        Assert.False(_main.IsRestarting);

        _main.StartGame();
        _world.Host.StepFrames(2);

        // Both calls shut the probe down, but the interrupted one never reached its Init, hence
        // two against one.
        Assert.Equal(2, _probe.Shutdowns);
        Assert.Equal(1, _probe.Inits);
    }

    [Fact]
    public void RunNextLuaRestartsTheLuaWorldAtTheEndOfTheFrame()
    {
        StartGame();
        _world.App.WriteRootModule("RobotMain");

        _lua.RunNextLua("RobotMain");
        // The call only asks for the change; the old root module is still the running one until
        // the frame ends.
        Assert.Equal("GameMain", _lua.RunningModule);
        _world.Host.StepFrame();

        Assert.Equal("RobotMain", _lua.RunningModule);
        // The update comes first because the modules get their normal tick in this frame before
        // the restart at its end.
        Assert.Equal(new[] { "probe.Update", "probe.Shutdown", "probe.Init" }, _log);
        Assert.Empty(AppHelpers.Milestones()); // a silent restart
        _world.Host.StepFrame();
        // The extra frame shows that the root module is loaded once and that GameMain is not
        // loaded again.
        Assert.Equal(new[] { "RobotMain" }, _world.App.RootModuleLoads("GameMain", "RobotMain"));
    }

    [Fact]
    public void StartLuaHotUpdateStartsTheRootModuleWithResourceCompletionFirst()
    {
        StartGame(debugMode: false);

        _main.StartLuaHotUpdate();

        Assert.Single(_world.App.Lines("System", LogLevel.Info), l => l == "ResCompleteModule InitLuaModule Start!!");
        Assert.Equal("GameMain", _lua.RunningModule);
        Assert.Contains("LuaMain ResCompleteModule InitLuaModule", _world.App.Lines("System", LogLevel.Info));
    }

    /// <summary>
    /// Turns the names in the theory data into calls. The same name opens the expected warning, so
    /// it must match the method's name exactly.
    /// </summary>
    private void Request(string name)
    {
        switch (name)
        {
            case "StartGame": _main.StartGame(); break;
            case "OldAppClearAndRestart": _main.OldAppClearAndRestart(); break;
            case "ReStart": _main.ReStart(); break;
            // An unknown name fails the test instead of passing without any restart.
            default: throw new ArgumentException(name);
        }
    }

    public void Dispose() => _world.Dispose();
}
