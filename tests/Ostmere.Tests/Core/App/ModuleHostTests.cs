/*
 * Drives the static module host through initialisation, frame updates, shutdown and restart, and
 * checks which modules are called and in what order. Register adds a Probe that writes its calls
 * into _log, and RecordMilestones puts the attribution events into the same list, so one
 * comparison covers the order of both. PackMgr stands for the pipeline module, which is ticked
 * even while the other modules are stopped. The host's state is static, so each test builds its
 * own FrameworkWorld to begin with a reset one.
 */
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Core.App;

using App = Ostmere.App;
using Timer = Ostmere.Timer;

public sealed class ModuleHostTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.App);

    /// <summary>
    /// Shared by the probes of a test; the order of entries across modules is what the assertions
    /// compare.
    /// </summary>
    private readonly List<string> _log = new();

    private Probe Register(string name)
    {
        var p = new Probe(name, _log);
        App.RegisterModule(p);
        return p;
    }

    /// <summary>
    /// Has to be called before App.Init, because it only hears bridge calls made after it
    /// subscribes.
    /// </summary>
    private void RecordMilestones() =>
        JavaInterop.Called += c => { if (c.Member == "logEvent") _log.Add("milestone " + c.Arguments[0]); };

    [Fact]
    public void InitSendsEachModulesMilestoneBeforeItsInitInRegistrationOrder()
    {
        Register("A");
        Register("B");
        App.RegisterModule(new PackMgr());
        RecordMilestones();

        App.Init();

        // The milestone carries the type name and not the module's Name, so A and B send the same
        // text. PackMgr writes nothing into the log, which leaves its milestone without an Init
        // entry.
        Assert.Equal(new[]
        {
            "milestone MainAppInit_Probe", "A.Init",
            "milestone MainAppInit_Probe", "B.Init",
            "milestone MainAppInit_PackMgr",
        }, _log);
        Assert.True(App.IsAppInited());
        Assert.Equal(new[] { "准备初始化所有模块", "模块初始化完毕" }, _world.App.Lines("System", LogLevel.Info));
    }

    [Fact]
    public void AModuleRegisteredDuringInitIsInitialisedInTheSamePass()
    {
        var a = Register("A");
        // The list of modules grows while Init is walking through it, so the pass must neither
        // fail on the change nor stop at the count it began with.
        a.OnInit = () => App.RegisterModule(new Probe("Late", _log));

        App.Init();

        Assert.Equal(new[] { "A.Init", "Late.Init" }, _log);
    }

    [Fact]
    public void AnInitThatThrowsEndsThePassAndLeavesTheModulesStopped()
    {
        Register("A").OnInit = () => throw new InvalidOperationException("broken");
        Register("B");

        Assert.Throws<InvalidOperationException>(App.Init);

        // A.Init is present because the probe logs before it calls OnInit; B is missing because
        // the exception leaves the pass at once.
        Assert.Equal(new[] { "A.Init" }, _log);
        Assert.False(App.IsAppInited());
        Assert.DoesNotContain("模块初始化完毕", _world.App.Lines("System", LogLevel.Info));
    }

    [Fact]
    public void RunningModulesGetTheUnscaledFrameTimeInRegistrationOrder()
    {
        var a = Register("A");
        var b = Register("B");
        App.Init();
        _log.Clear();
        Time.TimeScale = 0.25f;
        _world.Host.StepFrame(0.05f); // the new scale applies from this frame on

        App.Update();

        Assert.Equal(new[] { "A.Update", "B.Update" }, _log);
        Assert.Equal(0.05f, a.Updates.Single());
        Assert.Equal(0.05f, b.Updates.Single());
        // The scaled time is 0.05 * 0.25 = 0.0125, while the modules above received the full 0.05.
        Assert.Equal(0.0125f, Time.DeltaTime, 5);
    }

    [Fact]
    public void WhileStoppedOnlyThePipelineModuleIsTickedAndTheTimersStillFire()
    {
        var a = Register("A");
        var pack = new PackMgr();
        App.RegisterModule(pack);
        int fired = 0;
        // A delay of zero falls due at the first update; the second update shows that the timer
        // does not fire again.
        Timer.DelayCall(0f, _ => fired++);

        App.Update();
        App.Update();

        Assert.Empty(a.Updates);
        Assert.Equal(2, pack.Ticks);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void ShuttingDownDuringAPassStopsTheModulesFromTheNextFrame()
    {
        var a = Register("A");
        var b = Register("B");
        var pack = new PackMgr();
        App.RegisterModule(pack);
        App.Init();
        // A stops the host from inside its own update, while B and the pipeline module are still
        // to come in the same pass.
        a.OnUpdate = () => App.Shutdown(false);

        App.Update();
        // The pass under way is finished: B is still updated once after A's shutdown call.
        Assert.Single(b.Updates);
        Assert.Equal(1, pack.Ticks);

        // Without this, a further update of A would shut the host down again and blur the counts.
        a.OnUpdate = null;
        App.Update();
        Assert.Single(a.Updates);
        Assert.Single(b.Updates);
        // Only the pipeline module moves from 1 to 2; A and B stay at one update each.
        Assert.Equal(2, pack.Ticks);
    }

    [Fact]
    public void ShutdownRunsInRegistrationOrderAndOnlyClearsTheListWhenAsked()
    {
        Register("A");
        Register("B");
        App.Init();
        _log.Clear();
        _world.ConsoleLines.Lines.Clear();

        App.Shutdown(false);
        Assert.Equal(new[] { "A.Shutdown", "B.Shutdown" }, _log);
        // Passing false keeps the registrations, which is what lets a later Init bring the same
        // objects back.
        Assert.Equal(2, App.Modules.Count);
        Assert.False(App.IsAppInited());
        Assert.Equal(new[] { "准备释放所有模块", "模块释放完毕" }, _world.App.Lines("System", LogLevel.Info));

        App.Shutdown();
        Assert.Empty(App.Modules);
    }

    [Fact]
    public void InitAfterAShutdownThatKeptTheListBringsTheSameObjectsBackWithTheirMilestones()
    {
        var a = Register("A");
        var b = Register("B");
        App.Init();
        App.Shutdown(false);
        // Drops the milestones of the first Init, so that the two found below belong to the
        // second.
        JavaInterop.ClearJournal();

        App.Init();

        Assert.Equal(2, a.Inits);
        Assert.Equal(2, b.Inits);
        Assert.Equal(new[] { "MainAppInit_Probe", "MainAppInit_Probe" }, AppHelpers.Milestones());
        Assert.Same(a, App.Modules[0]);
    }

    [Fact]
    public void RestartShutsDownThenInitialisesEveryModuleSilently()
    {
        Register("A");
        Register("B");
        App.Init();
        _log.Clear();
        _world.ConsoleLines.Lines.Clear();
        JavaInterop.ClearJournal();

        App.Restart();

        // The shutdown of both modules is complete before the first Init, not shut down and
        // started one by one.
        Assert.Equal(new[] { "A.Shutdown", "B.Shutdown", "A.Init", "B.Init" }, _log);
        Assert.True(App.IsAppInited());
        Assert.Empty(AppHelpers.Milestones());
        Assert.Empty(_world.App.Lines("System", LogLevel.Info));
    }

    [Fact]
    public void GetModuleFindsTheFirstModuleOfExactlyTheType()
    {
        var first = Register("first");
        Register("second");
        // A DerivedProbe is also a Probe, so it shows that the lookup compares the exact type and
        // does not accept subclasses.
        var derived = new DerivedProbe("derived", _log);
        App.RegisterModule(derived);

        Assert.Same(first, App.GetModule(typeof(Probe)));
        Assert.Same(first, App.GetModule<Probe>());
        Assert.Same(derived, App.GetModule<DerivedProbe>());
        Assert.Null(App.GetModule<PackMgr>());

        App.RemoveModule(derived);
        Assert.Null(App.GetModule<DerivedProbe>());
    }

    [Fact]
    public void RemoveModuleTakesOutOnlyTheFirstRegistrationOfTheObject()
    {
        var a = Register("A");
        var b = Register("B");
        App.RegisterModule(a);

        App.RemoveModule(a);
        // Removing an object that was never registered leaves the list as it is and does not
        // throw.
        App.RemoveModule(new Probe("never registered", _log));

        // The list was A, B, A; taking out the first A leaves B, A.
        Assert.Equal(new IModule[] { b, a }, App.Modules);
    }

    [Fact]
    public void ResettingHandlersAddedFromManyThreadsAreAllKeptAndRunInOrder()
    {
        const int threads = 8, perThread = 500;
        int calls = 0;
        var order = new List<int>();
        App.Resetting += () => order.Add(1);
        // Eight threads add 500 handlers each to the same event. An update lost between two
        // threads would bring the count below 4000.
        Parallel.For(0, threads, _ =>
        {
            for (int i = 0; i < perThread; i++) App.Resetting += () => Interlocked.Increment(ref calls);
        });
        // Added after the parallel loop has ended, so it has to run after the handler that records
        // 1.
        App.Resetting += () => order.Add(2);

        App.RaiseResettingForTests();

        Assert.Equal(threads * perThread, calls);
        Assert.Equal(new[] { 1, 2 }, order);
        Assert.False(App.IsResetting());
        Assert.Equal(0f, App.LastResetTime());
    }

    public void Dispose() => _world.Dispose();
}
