/*
 * Covers where and on which thread the Dispatcher is created, and when work queued for the main
 * thread runs. Queued work waits until the test steps a frame, whose drain runs it on the test's
 * own thread. Steps queued from other threads arrive at an unknown moment, so WaitQueued polls the
 * queue's length before the frame is stepped. Waiter covers the other route, a routine that yields
 * a Task and notes the frame in which it resumed. The instance is static, so a test that needs a
 * second one calls ResetForTests in between.
 */
using System.Collections;
using Engine;
using Ostmere.Tests.World;
using S = Ostmere.Task.TState;

namespace Ostmere.Tests.Core.Tasks;

using Scenes = Engine.Objects.Scenes;

/// <summary>Work handed to the main thread: it runs in the dispatcher's drain of a stepped frame.</summary>
public sealed class DispatcherTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Tasks);

    private sealed class Waiter : Behaviour
    {
        /// <summary>
        /// Stays 0 until the routine resumes; the first stepped frame has number 1, so the two
        /// cannot be confused.
        /// </summary>
        public int ResumedFrame;

        public IEnumerator WaitFor(Task task)
        {
            yield return task;
            ResumedFrame = Time.FrameCount;
        }
    }

    private static void WaitQueued(int count) =>
        TaskHelpers.WaitUntil(() => Dispatcher.instance.PendingCount >= count, count + " queued main-thread steps");

    private static string[] KeptNames()
    {
        var roots = new List<SceneObject>();
        Scenes.Kept.GetRootObjects(roots);
        return roots.Select(r => r.Name).ToArray();
    }

    [Fact]
    public void TheInstanceBeforeInitializeIsReportedAndRaised()
    {
        const string text = "You need to call Initialize on the Main thread before using the Dispatcher";
        var error = Assert.Throws<InvalidOperationException>(() => Dispatcher.instance);
        Assert.Equal(text, error.Message);
        Assert.Contains(_world.Tasks.EngineLines, l => l.Contains(text, StringComparison.Ordinal));
    }

    [Fact]
    public void InitializeMakesOneObjectThatSurvivesSceneLoads()
    {
        // Creating a task on the main thread already starts the dispatcher, so the Initialize
        // after it must find that one and not make a second object.
        new Task<int>();
        Dispatcher.Initialize(null);
        Dispatcher dispatcher = Dispatcher.instance;
        Assert.Equal(Dispatcher.ObjectName, dispatcher.SceneObject.Name);
        Assert.Single(KeptNames(), n => n == Dispatcher.ObjectName);
        Scenes.LoadEmpty("next");
        Assert.True(EngineObject.IsAlive(dispatcher));
        Assert.Same(dispatcher, Dispatcher.instance);
    }

    [Fact]
    public void InitializeTakesTheGivenOrTheNamedObject()
    {
        // With null, Initialize looks for an object of the dispatcher's name before making one; an
        // object passed in is used whatever its name.
        var named = new SceneObject(Dispatcher.ObjectName);
        Dispatcher.Initialize(null);
        Assert.Same(named, Dispatcher.instance.SceneObject);

        Dispatcher.ResetForTests();
        var given = new SceneObject("host");
        Dispatcher.Initialize(given);
        Assert.Same(given, Dispatcher.instance.SceneObject);
        Assert.Same(Dispatcher.instance, given.GetComponent<Dispatcher>());
    }

    [Fact]
    public void AFirstStartOffTheMainThreadIsLoggedAndRefusedButLaterUseIsFree()
    {
        Loom.Initialize(); // this thread is now the main thread; the dispatcher does not exist yet
        Exception? refused = null;
        var early = new Thread(() =>
        {
            // The exception is caught inside the thread, where it would otherwise end the process,
            // and is checked after the join.
            try { new Task<int>(); }
            catch (Exception ex) { refused = ex; }
        });
        early.Start();
        early.Join();
        Assert.Equal("Dispatcher.Initialize must be called on the main thread", Assert.IsType<InvalidOperationException>(refused).Message);
        Assert.Contains(_world.Tasks.EngineLines, l => l.Contains("Dispatcher.Initialize must be called on the main thread", StringComparison.Ordinal));

        Dispatcher.Initialize(null);
        Task<int>? made = null;
        // Only the first start is bound to the main thread: with the dispatcher in place, another
        // thread may create tasks freely.
        var late = new Thread(() => made = new TaskCompletionSource<int>().Task);
        late.Start();
        late.Join();
        Assert.Equal(S.Created, made!.state);
    }

    [Fact]
    public void AMainThreadContinuationRunsInTheDrainOfTheSteppedFrame()
    {
        Dispatcher.Initialize(null);
        Task work = Task.Run(() => Thread.Sleep(5));
        int ranOn = 0, ranInFrame = 0;
        S antecedent = S.Created;
        Task continuation = work.ContinueInMainThreadWith(t =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            ranInFrame = Time.FrameCount;
            antecedent = t.state;
        });
        // Without this wait the frame could be stepped before the worker has ended and queued the
        // continuation, and the drain would find nothing.
        WaitQueued(1);
        Assert.Equal(0, ranInFrame);
        Assert.False(continuation.isCompleted);
        _world.Host.StepFrame();
        Assert.Equal(1, ranInFrame);
        Assert.Equal(_world.Tasks.MainThreadId, ranOn);
        Assert.Equal(S.Successful, antecedent);
        Assert.Equal(S.Successful, continuation.state);
    }

    [Fact]
    public void AThrowingMainThreadStepFaultsItsTaskAndTheDrainGoesOn()
    {
        Dispatcher.Initialize(null);
        var source = new TaskCompletionSource<int>();
        Task<int> typed = source.Task;
        // The explicit Task<int> parameter selects the overload that takes a typed antecedent; the
        // body only throws and could not decide it.
        Task failing = typed.ContinueInMainThreadWith((Task<int> _) => throw new FormatException("on main"));
        Task<string> value = Task<string>.RunInMainThread(() => "from main " + Environment.CurrentManagedThreadId);
        Task plainFailing = Task.RunInMainThread(() => throw new IOException("plain"));
        source.SetResult(1);
        // The three steps are the continuation, released by SetResult, and the two RunInMainThread
        // calls. All end in one frame although two throw, because each exception goes into its own
        // task and not into the drain.
        WaitQueued(3);
        _world.Host.StepFrame();
        Assert.Equal(S.Faulted, failing.state);
        Assert.IsType<FormatException>(Assert.Single(failing.exception!.InnerExceptions));
        Assert.Equal("from main " + _world.Tasks.MainThreadId, value.Result);
        Assert.Equal(S.Faulted, plainFailing.state);
    }

    [Fact]
    public void TheDrainRunsActionsQueuedDuringItAndLeavesTheRestAfterAnError()
    {
        Dispatcher.Initialize(null);
        Dispatcher d = Dispatcher.instance;
        var order = new List<string>();
        d.ToMainThread(() =>
        {
            order.Add("a");
            d.ToMainThread(() => order.Add("queued by a"));
        });
        // A null action is accepted and must not keep the action queued by a from running in the
        // same frame.
        d.ToMainThread(null);
        _world.Host.StepFrame();
        Assert.Equal(["a", "queued by a"], order);

        // A bare action has no task to take its exception, so the drain stops there: "next frame"
        // stays pending, the order list still has 2 entries, and the following frame picks it up.
        d.ToMainThread(() => throw new InvalidOperationException("stops the drain"));
        d.ToMainThread(() => order.Add("next frame"));
        _world.Host.StepFrame();
        Assert.Equal(2, order.Count);
        Assert.Equal(1, d.PendingCount);
        _world.Host.StepFrame();
        Assert.Equal(["a", "queued by a", "next frame"], order);
    }

    [Fact]
    public void ADelayedStepWaitsScaledGameTime()
    {
        Dispatcher.Initialize(null);
        Time.TimeScale = 0.5f;
        _world.Host.StepFrame(0.1f);
        double ranAt = -1;
        int ranInFrame = 0;
        Dispatcher.instance.ToMainThreadAfterDelay(2f, () =>
        {
            ranAt = Time.RealTimeSinceStartup;
            ranInFrame = Time.FrameCount;
        });
        double queuedAt = Time.RealTimeSinceStartup;
        _world.Tasks.StepUntil(() => ranAt >= 0, "the delayed step");
        // At a time scale of 0.5, a delay of 2 s of game time takes 2 / 0.5 = 4 s of real time;
        // the extra 0.35 allows for the step ending on a frame boundary.
        Assert.InRange(ranAt - queuedAt, 4.0, 4.0 + 0.35);
        // The frame count has not moved since the step ran, so StepUntil stopped in that very
        // frame.
        Assert.Equal(Time.FrameCount, ranInFrame);
    }

    [Fact]
    public void ARoutineYieldingATaskResumesTheFrameAfterItCompletes()
    {
        Dispatcher.Initialize(null);
        var source = new TaskCompletionSource<bool>();
        var waiter = new SceneObject("waiter").AddComponent<Waiter>();
        waiter.StartRoutine(waiter.WaitFor(source.Task));
        _world.Host.StepFrames(3);
        Assert.Equal(0, waiter.ResumedFrame);
        // The task completes between frames 3 and 4, so the routine, still waiting after three
        // frames, resumes in frame 4.
        source.SetResult(true);
        _world.Host.StepFrame();
        Assert.Equal(4, waiter.ResumedFrame);
    }

    public void Dispose() => _world.Dispose();
}
