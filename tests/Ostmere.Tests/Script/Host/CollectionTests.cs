/*
 * Tests two kinds of upkeep on the Lua machine: the collection cycle that GcStep asks for and
 * stepped frames carry on, and the tick that DoUpdate gives once enough game time has passed. Each
 * test builds its own script manager in a fresh world, moves time by hand and reads the manager's
 * counters.
 */
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Script.Host;

/// <summary>Incremental collection on request and the once-a-second tick of the machine.</summary>
public sealed class CollectionTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.ScriptHost);

    // Enough live tables that one cycle takes several steps.
    private const string BigHeap = "big = {} for i = 1, 300000 do big[i] = { i } end";

    [Fact]
    public void GcStepCalledEveryFrameRunsOneCycleAtATime()
    {
        ScriptMgr scripts = _world.ScriptHost.StartScripts();
        scripts.Eval(BigHeap);
        scripts.FullGc();

        int frames = 0;
        scripts.GcStep();
        Assert.True(scripts.IsCollecting, "one step finished the cycle: the heap is too small for this test");
        // The limit of 10,000 frames turns a cycle that never ends into a failed assertion instead
        // of a hang.
        while (scripts.IsCollecting && frames < 10_000)
        {
            scripts.GcStep();
            _world.Host.StepFrame();
            frames++;
        }

        Assert.False(scripts.IsCollecting);
        Assert.True(frames > 1);
        // GcStep ran again on each pass, yet only one cycle is counted: a request made during a
        // cycle joins it. The FullGc above is not counted either.
        Assert.Equal(1, scripts.CollectionCyclesStarted);
        scripts.GcStep();
        Assert.Equal(2, scripts.CollectionCyclesStarted);
    }

    [Fact]
    public void ACycleWaitsWhileThereIsNoMachineAndGoesOnInTheNextOne()
    {
        ScriptMgr scripts = _world.ScriptHost.StartScripts();
        scripts.Eval(BigHeap);
        scripts.GcStep();
        scripts.Shutdown();

        // With no machine these frames cannot advance the cycle, so it stays pending. After Init
        // it finishes under the same count of 1.
        _world.Host.StepFrames(5);
        Assert.True(scripts.IsCollecting);

        scripts.Init();
        _world.Host.StepFrames(5);
        Assert.False(scripts.IsCollecting);
        Assert.Equal(1, scripts.CollectionCyclesStarted);
    }

    [Fact]
    public void WithoutTheAssetModuleNoCycleStartsAndNoneIsLeftPending()
    {
        // Registers the manager by hand instead of through StartScripts, so GcStep finds no asset
        // module and only logs a warning.
        var scripts = new ScriptMgr();
        App.RegisterModule(scripts);
        App.Init();

        scripts.GcStep();

        Assert.False(scripts.IsCollecting);
        Assert.Equal(new[] { "GcStep: no active asset module to run the collection on" }, _world.ScriptHost.Messages("System", LogLevel.Warning));
    }

    [Fact]
    public void TheMachineIsTickedOnlyAfterMoreThanASecondOfGameTime()
    {
        ScriptMgr scripts = _world.ScriptHost.StartScripts();
        LuaMachine machine = scripts.luaEnv!;
        DropATable(scripts);
        // The dropped wrapper must be finalized before the count is taken. Its Lua reference still
        // counts in held, because only the tick gives it back.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        int held = machine.LiveReferences;

        _world.Host.StepSeconds(0.5);
        scripts.DoUpdate(0.5f);
        Assert.Equal(held, machine.LiveReferences);

        Time.TimeScale = 0; // real time passes, game time does not
        _world.Host.StepSeconds(2);
        scripts.DoUpdate(2);
        Assert.Equal(held, machine.LiveReferences);

        Time.TimeScale = 1;
        // Game time is now 0.5 + 0 + 0.6 = 1.1 seconds, past the one-second mark, so the tick
        // frees the one dropped table. The 2 passed to DoUpdate while time stood still did not
        // count.
        _world.Host.StepSeconds(0.6);
        scripts.DoUpdate(0.6f);
        Assert.Equal(held - 1, machine.LiveReferences);
    }

    // In its own method so no local keeps the reference alive.
    private static void DropATable(ScriptMgr scripts) => scripts.NewTable();

    public void Dispose() => _world.Dispose();
}
