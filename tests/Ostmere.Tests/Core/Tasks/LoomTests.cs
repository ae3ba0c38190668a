/*
 * Exercises Loom from both sides: actions given to QueueOnMainThread run when the test steps a
 * frame through the world's host, while jobs given to RunAsync run on worker threads and hold one
 * of eight slots. Tests that watch workers poll with TaskHelpers.WaitUntil, which steps no frames,
 * so queued actions stay pending until the test steps one itself. Errors thrown by jobs or actions
 * do not reach the test; they are looked for in the world's SystemErrors. The last tests cover
 * when Loom.Current is absent and queued actions are dropped or refused.
 */
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Core.Tasks;

/// <summary>The main-thread action queue and the bounded worker pool.</summary>
public sealed class LoomTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Tasks);

    [Fact]
    public void TheNinthJobStartsOnlyOnceASlotFrees()
    {
        // One gate per job lets the test free exactly one slot while the other seven jobs stay
        // blocked.
        var gates = Enumerable.Range(0, 9).Select(_ => new ManualResetEventSlim()).ToArray();
        // Worker threads change inFlight and peak, so those go through Interlocked and Volatile;
        // finished changes only in queued actions, which StepFrame runs on the test's thread.
        int inFlight = 0, peak = 0, finished = 0;
        void Job(int i)
        {
            int now = Interlocked.Increment(ref inFlight);
            InterlockedMax(ref peak, now);
            gates[i].Wait();
            // Counting down inside the job, before its slot is given back, keeps a ninth job that
            // takes over the slot from pushing peak to 9.
            Interlocked.Decrement(ref inFlight);
            Loom.QueueOnMainThread(() => finished++);
        }
        for (int i = 0; i < 8; i++)
        {
            // A for loop has one shared variable, so without this copy a job that starts late
            // could wait on another job's gate.
            int n = i;
            Assert.Null(Loom.RunAsync(() => Job(n)));
        }
        // Every slot must be taken before the ninth job is queued; otherwise RunAsync could find a
        // free one and return before the releaser has acted.
        TaskHelpers.WaitUntil(() => Volatile.Read(ref inFlight) == 8, "eight running jobs");

        bool released = false;
        var releaser = new Thread(() =>
        {
            // The pause gives the ninth RunAsync call time to block. The flag is set before the
            // gate opens, so a call that returns because of the freed slot must see it as true.
            Thread.Sleep(50);
            Volatile.Write(ref released, true);
            gates[3].Set();
        });
        releaser.Start();
        // This blocks the test's own thread until a slot frees, which is why gate 3 has to be
        // opened from another thread.
        Loom.RunAsync(() => Job(8));
        Assert.True(Volatile.Read(ref released), "the ninth job was queued while eight were in flight");
        releaser.Join();

        foreach (var gate in gates) gate.Set();
        // The local inFlight would be too early a signal: it drops before the job calls
        // QueueOnMainThread, so the frame below could run with fewer than nine actions queued.
        TaskHelpers.WaitUntil(() => Loom.InFlight == 0, "every job to end");
        Assert.Equal(8, peak);
        _world.Host.StepFrame();
        Assert.Equal(9, finished);
        foreach (var gate in gates) gate.Dispose();
    }

    /// <summary>
    /// Raises target to value without a lock. If another thread changes target between the read and
    /// the exchange, the loop reads again: with target 3 and value 5, a rival write of 4 makes the
    /// exchange fail, and the retry replaces 4 by 5. It stops once target is at least value.
    /// </summary>
    private static void InterlockedMax(ref int target, int value)
    {
        int seen;
        while (value > (seen = Volatile.Read(ref target)) && Interlocked.CompareExchange(ref target, value, seen) != seen) { }
    }

    [Fact]
    public void AFailingJobIsLoggedAndGivesItsSlotBack()
    {
        Loom.Initialize();
        int before = Loom.InFlight;
        Loom.RunAsync(() => throw new IOException("job failed"));
        TaskHelpers.WaitUntil(() => Loom.InFlight == before, "the slot to come back");
        // Waited for separately, so the test does not depend on whether the slot or the log line
        // comes first.
        TaskHelpers.WaitUntil(() => _world.SystemErrors.Any(l => l.StartsWith("IOException: job failed", StringComparison.Ordinal)), "the job's error line");
    }

    [Fact]
    public void ImmediateActionsRunBeforeDelayedOnesAndActionsQueuedByActionsOneFrameLater()
    {
        var log = new List<(string Name, int Frame)>();
        void Note(string name) => log.Add((name, Time.FrameCount));
        // Frame 1 puts game time at 0.1 before anything is queued, so the delays below count from
        // there.
        _world.Host.StepFrame(0.1f);
        Loom.QueueOnMainThread(() =>
        {
            Note("a");
            Loom.QueueOnMainThread(() => Note("c"));
        });
        // Due at 0.1 + 0.5 = 0.6, reached in frame 6. The next one is due at 0.15, so it already
        // runs in frame 2, yet after the immediate "a".
        Loom.QueueOnMainThread(() => Note("b"), 0.5f);
        Loom.QueueOnMainThread(() => Note("early"), 0.05f);
        _world.Host.StepFrame(0.1f); // frame 2: game time 0.2
        _world.Host.StepFrame(0.1f); // frame 3
        _world.Host.StepSeconds(0.3, 0.1f); // frames 4 to 6: game time 0.6
        Assert.Equal([("a", 2), ("early", 2), ("c", 3), ("b", 6)], log);
    }

    [Fact]
    public void AThrowingActionInTheMiddleOfABatchLeavesTheOthersRunning()
    {
        var ran = new List<string>();
        Loom.QueueOnMainThread(() => ran.Add("first"));
        Loom.QueueOnMainThread(() => throw new InvalidOperationException("middle"));
        Loom.QueueOnMainThread(() => ran.Add("last"));
        // The delay passes within the single 0.1 s frame below, so the immediate and the delayed
        // batch each meet a throwing action in the same step.
        Loom.QueueOnMainThread(() => throw new InvalidOperationException("delayed one"), 0.01f);
        Loom.QueueOnMainThread(() => ran.Add("delayed"), 0.01f);
        _world.Host.StepFrame(0.1f);
        Assert.Equal(["first", "last", "delayed"], ran);
        Assert.Contains(_world.SystemErrors, l => l.StartsWith("InvalidOperationException: middle", StringComparison.Ordinal));
        Assert.Contains(_world.SystemErrors, l => l.StartsWith("InvalidOperationException: delayed one", StringComparison.Ordinal));
    }

    [Fact]
    public void TwoIdenticalDelayedRecordsRunOnceEach()
    {
        int runs = 0;
        // Two records with the same due time and delegate are equal, as the last assertion shows,
        // so bookkeeping that relies on equality must neither merge them nor run one twice.
        Action action = () => runs++;
        _world.Host.StepFrame();
        Loom.QueueOnMainThread(action, 0.02f);
        Loom.QueueOnMainThread(action, 0.02f);
        _world.Host.StepFrames(5);
        Assert.Equal(2, runs);
        Assert.Equal(new Loom.DelayedQueueItem(1f, action), new Loom.DelayedQueueItem(1f, action));
    }

    [Fact]
    public void ActionsQueuedFromOtherThreadsCountFromTheCurrentFramesGameTime()
    {
        Time.TimeScale = 0.5f;
        // Creates the component on the main thread first, because a first use from the producer
        // thread would be refused.
        Loom.Initialize();
        _world.Host.StepFrames(10, 0.1f); // game time 0.5
        int ranInFrame = 0;
        var producer = new Thread(() => Loom.QueueOnMainThread(() => ranInFrame = Time.FrameCount, 0.25f));
        producer.Start();
        // Joining before the next step fixes the starting point at game time 0.5, so the action is
        // due at 0.75.
        producer.Join();
        _world.Host.StepFrames(4, 0.1f); // game time 0.7
        Assert.Equal(0, ranInFrame);
        _world.Host.StepFrame(0.1f);
        Assert.Equal(15, ranInFrame); // game time 0.75 is reached in the fifth frame of 0.05 s
    }

    [Fact]
    public void ADisabledComponentDropsItsActionsForGood()
    {
        int runs = 0;
        Loom.QueueOnMainThread(() => runs++);
        // The reference is kept because Loom.Current is null as soon as the component is disabled.
        Loom loom = Loom.Current!;
        loom.Enabled = false;
        Assert.Null(Loom.Current);
        Loom.QueueOnMainThread(() => runs++);
        _world.Host.StepFrame();
        // Enabling again restores neither the action queued before the disabling nor the one
        // queued during it, and Current stays null.
        loom.Enabled = true;
        _world.Host.StepFrames(2);
        Assert.Equal(0, runs);
        Assert.Null(Loom.Current);
    }

    [Fact]
    public void NothingIsCreatedOnceTheApplicationHasQuitAndAFirstUseOffTheMainThreadIsRefused()
    {
        Dispatcher.Initialize(null);
        Exception? refused = null;
        var worker = new Thread(() =>
        {
            // Caught on the worker itself, since an unhandled exception on a thread would end the
            // test process.
            try { Loom.QueueOnMainThread(() => { }); }
            catch (Exception ex) { refused = ex; }
        });
        worker.Start();
        worker.Join();
        Assert.Equal("Loom.Initialize must be called on the main thread", Assert.IsType<InvalidOperationException>(refused).Message);
        Assert.Contains(_world.Tasks.EngineLines, l => l.Contains("Loom.Initialize must be called on the main thread", StringComparison.Ordinal));

        // After quitting, queuing on the main thread does not throw, but it creates neither a
        // component nor its scene object.
        FrameLoop.Quit();
        Loom.QueueOnMainThread(() => { });
        Assert.Null(Loom.Current);
        Assert.Null(SceneObject.Find(Loom.ObjectName));
    }

    public void Dispose() => _world.Dispose();
}
