using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Script.Host;

/// <summary>Retiring a machine on shutdown and disposing of it a second of real time after the next start.</summary>
public sealed class ReleaseTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.ScriptHost);

    // Steps frames of the given length, running the module host and the timers as the program does.
    private void Run(double seconds, float frame = 0.1f)
    {
        for (double t = 0; t < seconds - 1e-9; t += frame)
        {
            _world.Host.StepFrame(frame);
            App.Update();
        }
    }

    [Fact]
    public void TheRetiredMachineIsDisposedOneSecondOfRealTimeLaterEvenWhileGameTimeStands()
    {
        ScriptMgr scripts = _world.ScriptHost.StartScripts();
        LuaMachine first = scripts.luaEnv!;
        Time.TimeScale = 0;
        _world.ConsoleLines.Lines.Clear();

        App.Restart();

        Assert.False(first.IsDisposed);
        Assert.NotSame(first, scripts.luaEnv);
        Assert.Equal(new[] { "ScriptMgr Shudown envCount:1", "上一个LuaEnv 等待1秒后进行释放" }, _world.ScriptHost.Messages("System", LogLevel.Info));
        Run(0.9);
        Assert.False(first.IsDisposed);
        Run(0.2);
        Assert.True(first.IsDisposed);
        Assert.False(scripts.luaEnv!.IsDisposed);
        Assert.Equal("成功释放上一个Lua虚拟机", _world.ScriptHost.Messages("System", LogLevel.Info).Last());
        Assert.Equal(0, scripts.RetiredMachines);
    }

    [Fact]
    public void OneScheduledReleaseDisposesEveryMachineRetiredBeforeIt()
    {
        ScriptMgr scripts = _world.ScriptHost.StartScripts();
        LuaMachine first = scripts.luaEnv!;
        scripts.Shutdown();
        scripts.Shutdown(); // no machine: an empty entry
        scripts.Init();
        LuaMachine second = scripts.luaEnv!;
        scripts.Shutdown();
        scripts.Init(); // a release is already scheduled

        Run(1.1);

        Assert.True(first.IsDisposed);
        Assert.True(second.IsDisposed);
        string[] info = _world.ScriptHost.Messages("System", LogLevel.Info);
        Assert.Equal(new[] { "ScriptMgr Shudown envCount:1", "ScriptMgr Shudown envCount:2", "ScriptMgr Shudown envCount:3" },
            info.Where(m => m.StartsWith("ScriptMgr Shudown", StringComparison.Ordinal)));
        Assert.Single(info, "上一个LuaEnv 等待1秒后进行释放");
        Assert.Equal(2, info.Count(m => m == "成功释放上一个Lua虚拟机"));
    }

    public enum Failure
    {
        /// <summary>Closing is refused; the machine stays intact.</summary>
        Refused,
        /// <summary>Closing gets half way and then fails.</summary>
        HalfClosed,
    }

    [Theory]
    [InlineData(Failure.Refused, true, true)]
    [InlineData(Failure.Refused, false, false)] // the report itself fails: the release goes on
    [InlineData(Failure.HalfClosed, true, false)] // nothing runs in a half-closed machine
    public void AFailedDisposalIsReportedOnceAndTheReleaseGoesOn(Failure failure, bool reportModuleExists, bool reportRuns)
    {
        if (reportModuleExists)
            _world.ScriptHost.WriteTextAsset("luautil", "return { print_func_ref_by_host = function() reported = true end }");
        ScriptMgr scripts = _world.ScriptHost.StartScripts();
        LuaMachine failing = scripts.luaEnv!;
        scripts.Shutdown();
        scripts.Init();
        LuaMachine healthy = scripts.luaEnv!;
        scripts.Shutdown();
        var disposed = new List<LuaMachine>();
        scripts.MachineDisposer = machine =>
        {
            disposed.Add(machine);
            if (machine != failing)
            {
                machine.Dispose();
                return;
            }
            if (failure == Failure.HalfClosed) machine.Dispose();
            throw new InvalidOperationException("the machine still has host callbacks");
        };
        scripts.Init();

        Run(1.1);

        Assert.Equal(new[] { failing, healthy }, disposed);
        Assert.True(healthy.IsDisposed);
        Assert.Equal(0, scripts.RetiredMachines);
        Assert.Contains("上一个Lua虚拟机释放失败", _world.ScriptHost.Messages("System", LogLevel.Error));
        Assert.Contains("成功释放上一个Lua虚拟机", _world.ScriptHost.Messages("System", LogLevel.Info));
        if (failure == Failure.Refused)
            Assert.Equal(reportRuns, failing.Globals.RawGet<object?>("reported") is true);
        else
            Assert.True(failing.IsDisposed);

        // The failed machine left the list: later releases never hand it out again.
        scripts.Shutdown();
        scripts.Init();
        Run(1.1);
        Assert.Equal(1, disposed.Count(m => m == failing));
        if (!failing.IsDisposed) failing.Dispose();
    }

    public void Dispose() => _world.Dispose();
}
