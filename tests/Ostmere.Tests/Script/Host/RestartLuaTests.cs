/*
 * Checks how LuaMain replaces the running root module: RunNextLua notes a request, and a following
 * frame restarts the registered modules and runs the named one in a new Lua machine. A failed
 * start is tried again after growing pauses until the attempts run out or RunNextLua(null) cancels
 * it. All tests but the last begin with Start, then request a name and step frames. They read the
 * outcome from the probe's shutdown count, from RunningModule and PendingRestart, and from the Lua
 * list "log".
 */
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Script.Host;

using Probe = Ostmere.Tests.Core.App.Probe;

/// <summary>Restarting the Lua world with another root module at the end of a frame.</summary>
public sealed class RestartLuaTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.ScriptHost);

    /// <summary>
    /// Both functions read the globals name and log when called; these belong to one machine, so
    /// each machine keeps a separate record.
    /// </summary>
    private const string RootCode = "return { init = function() log[#log + 1] = 'init ' .. name end, release = function() log[#log + 1] = 'release ' .. name end }";

    private readonly List<string> _hostLog = new();
    private Probe _probe = null!;
    private LuaMain _main = null!;

    private void WriteRoot(string name) => _world.ScriptHost.WriteTextAsset(name, "name = '" + name + "' log = log or {} " + RootCode);

    /// <summary>The script manager, a probe module after it and a root component running "GameMain".</summary>
    private void Start()
    {
        WriteRoot("GameMain");
        _world.ScriptHost.StartScripts();
        // A restart shuts the probe down once, so its Shutdowns count equals the number of
        // restarts, failed ones included.
        _probe = new Probe("probe", _hostLog);
        App.RegisterModule(_probe);
        _main = new SceneObject("Main").AddComponent<LuaMain>();
        _main.luaMainFile = "GameMain";
        _main.RunLua(null);
    }

    private ScriptMgr Scripts => App.GetModule<ScriptMgr>()!;

    [Fact]
    public void TwoRequestsInOneFrameRestartOnceWithTheSecondName()
    {
        Start();
        WriteRoot("First");
        WriteRoot("Second");
        // The old machine is kept so that its log can be read after the restart; it is retired at
        // first and disposed of only later.
        LuaMachine before = Scripts.luaEnv!;

        _main.RunNextLua("First");
        _main.RunNextLua("Second");
        _world.Host.StepFrame();
        // The second frame would reveal a further restart if the first request were still waiting.
        _world.Host.StepFrame();

        Assert.Equal(1, _probe.Shutdowns);
        Assert.Equal("Second", _main.RunningModule);
        Assert.NotSame(before, Scripts.luaEnv);
        // First is a valid module too, so its absence from both logs shows that the second request
        // replaced it before anything ran.
        Assert.Equal(new object?[] { "init GameMain", "release GameMain" }, ScriptHostHelpers.Sequence(before.Globals.RawGet<LuaTable>("log")));
        Assert.Equal(new object?[] { "init Second" }, ScriptHostHelpers.Sequence(Scripts.luaEnv!.Globals.RawGet<LuaTable>("log")));
        Assert.Null(_main.PendingRestart);
    }

    [Fact]
    public void AFailingRootModuleIsRetriedAFewTimesWithLongerPausesThenGivenUp()
    {
        Start();
        _main.RunNextLua("Missing");

        // Frames of 0.1 s of real time; note the frame of each restart of the modules.
        var restarts = new List<int>();
        // A hundred frames make 10 s, while the attempts are over after about 3 s; the rest would
        // expose a fourth.
        for (int frame = 1; frame <= 100; frame++)
        {
            int before = _probe.Shutdowns;
            _world.Host.StepFrame(0.1f);
            if (_probe.Shutdowns > before) restarts.Add(frame);
        }

        // At once, then after 1 s, then after 2 s more; then never again.
        Assert.Equal(3, restarts.Count);
        // A pause of 1 s is 10 frames of 0.1 s; one more is allowed because the summed float steps
        // may fall just short of the limit.
        Assert.InRange(restarts[1] - restarts[0], 10, 11);
        Assert.InRange(restarts[2] - restarts[1], 20, 21);
        // The first two failures are warnings because a retry follows; the third is logged as the
        // error that ends the attempts.
        Assert.Equal(2, _world.ScriptHost.Messages("System", LogLevel.Warning).Count(m => m.StartsWith("LuaMain could not restart with Missing", StringComparison.Ordinal)));
        Assert.Single(_world.ScriptHost.Messages("System", LogLevel.Error), m => m.StartsWith("LuaMain gave up restarting with Missing after 3 attempts", StringComparison.Ordinal));
        // The program runs on, its modules up, without a root module.
        Assert.True(App.IsAppInited());
        Assert.Null(_main.RunningModule);
        Assert.Null(_main.PendingRestart);
        Assert.NotNull(Scripts.luaEnv);
    }

    [Fact]
    public void ARetryPicksUpARootModuleThatHasAppearedMeanwhile()
    {
        Start();
        _main.RunNextLua("Later");
        _world.Host.StepFrame(0.1f);
        Assert.Null(_main.RunningModule);

        WriteRoot("Later");
        // The 1.2 s cover the first pause of 1 s but not the longer second one, so exactly one
        // retry falls into this stretch.
        _world.Host.StepSeconds(1.2, 0.1f);

        Assert.Equal("Later", _main.RunningModule);
        // One shutdown belongs to the failed attempt and one to the retry that succeeded.
        Assert.Equal(2, _probe.Shutdowns);
        Assert.Null(_main.PendingRestart);
    }

    [Fact]
    public void CancellingAfterAFailureStopsTheRetries()
    {
        Start();
        _main.RunNextLua("Missing");
        _world.Host.StepFrame(0.1f);

        _main.RunNextLua(null);
        // Five seconds exceed both pauses together, 1 s and 2 s, so a retry that was still
        // scheduled would show up.
        _world.Host.StepSeconds(5, 0.1f);

        Assert.Equal(1, _probe.Shutdowns);
        Assert.Empty(_world.ScriptHost.Messages("System", LogLevel.Error));
    }

    [Fact]
    public void ThePreviousMachineIsReleasedAboutASecondAfterTheRestartWhileTheGameIsPaused()
    {
        // The whole first scene, so the module host and its timers run as in the program.
        _world.App.WriteRootModule("RobotMain");
        var (_, lua) = _world.App.BuildStartupObject();
        _world.Host.StepFrame();
        LuaMachine first = App.GetModule<ScriptMgr>()!.luaEnv!;
        // Game time now stands still, so the release can come due only if it is timed in real
        // time.
        Time.TimeScale = 0;
        _world.ConsoleLines.Lines.Clear();

        lua.RunNextLua("RobotMain");
        _world.Host.StepFrame(0.1f);
        Assert.Equal("RobotMain", lua.RunningModule);
        Assert.Contains("上一个LuaEnv 等待1秒后进行释放", _world.ScriptHost.Messages("System", LogLevel.Info));

        // At most 0.9 s have passed since the restart, which is short of the second; the 0.3 s
        // stepped next carry it past.
        _world.Host.StepSeconds(0.8, 0.1f);
        Assert.DoesNotContain("成功释放上一个Lua虚拟机", _world.ScriptHost.Messages("System", LogLevel.Info));
        _world.Host.StepSeconds(0.3, 0.1f);
        Assert.Contains("成功释放上一个Lua虚拟机", _world.ScriptHost.Messages("System", LogLevel.Info));
        Assert.True(first.IsDisposed);
    }

    public void Dispose() => _world.Dispose();
}
