/*
 * Checks the task's state setter against a table of permitted changes, then real runs, stored
 * errors, completion actions and continuations. State tests set task.state directly on tasks that
 * never run; the others use Task.Run or RunAsync, or complete a task by hand through
 * TaskCompletionSource. Events hold an action back wherever a state must be observed before it
 * ends. Wait returns normally even for a faulted task, so errors are read from task.exception
 * afterwards.
 */
using Ostmere.Tests.World;
using S = Ostmere.Task.TState;

namespace Ostmere.Tests.Core.Tasks;

/// <summary>The state machine of a task, its run on a background thread, and its completion actions.</summary>
public sealed class TaskStateTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Tasks);

    /// <summary>
    /// Brings a task to the state along the permitted path, through Running, because the setter
    /// refuses a direct jump such as Created to Successful. The action is never run.
    /// </summary>
    private static Task InState(S state)
    {
        var task = new Task(static () => { });
        if (state == S.Created) return task;
        task.state = S.Running;
        if (state != S.Running) task.state = state;
        return task;
    }

    /// <summary>
    /// Builds one row for each ordered pair of states. Staying in the same state is allowed, so
    /// Faulted to Faulted is true; Running to Faulted is true, while Created to Successful and
    /// Successful to Running are false. A state added to the enum gets rows by itself and counts as
    /// refused except to itself.
    /// </summary>
    public static TheoryData<S, S, bool> Transitions()
    {
        var data = new TheoryData<S, S, bool>();
        foreach (S from in Enum.GetValues<S>())
        {
            foreach (S to in Enum.GetValues<S>())
            {
                bool completedTo = to is S.Successful or S.Aborted or S.Faulted;
                bool allowed = from == to
                    || (from == S.Created && to == S.Running)
                    || (from == S.Running && completedTo);
                data.Add(from, to, allowed);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Transitions))]
    public void EveryStateChangeIsAllowedOrRefusedByTheTable(S from, S to, bool allowed)
    {
        Task task = InState(from);
        if (allowed)
        {
            task.state = to;
            Assert.Equal(to, task.state);
        }
        else
        {
            var error = Assert.Throws<InvalidOperationException>(() => task.state = to);
            Assert.Equal("Invalid state transition; " + from + " -> " + to, error.Message);
            // A refused change must leave the old state in place.
            Assert.Equal(from, task.state);
        }
        Assert.Equal(task.state is S.Successful or S.Aborted or S.Faulted, task.isCompleted);
    }

    [Fact]
    public void AValueOutsideTheStatesIsRefused()
    {
        Task task = InState(S.Running);
        // The cast gets a value past the compiler that no state has; the setter answers with a
        // different message than for a forbidden transition.
        var error = Assert.Throws<InvalidOperationException>(() => task.state = (S)7);
        Assert.Equal("Unexpected state; 7", error.Message);
        Assert.Equal(S.Running, task.state);
    }

    [Fact]
    public void ARunIsRunningAtOnceAndSuccessfulAfterItsActionReturns()
    {
        // Holds the action open, so the checks for Running cannot race with its end.
        using var release = new ManualResetEventSlim();
        int ranOn = 0;
        var task = new Task(() =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            release.Wait();
        });
        Assert.Equal(S.Created, task.state);
        Assert.Same(task, task.RunAsync());
        // Running is set by the time RunAsync returns, whether or not the background thread has
        // begun the action.
        Assert.Equal(S.Running, task.state);
        Assert.True(task.KeepWaiting);
        release.Set();
        task.Wait();
        Assert.Equal(S.Successful, task.state);
        Assert.True(task.isCompleted);
        Assert.False(task.KeepWaiting);
        Assert.Null(task.exception);
        Assert.NotEqual(_world.Tasks.MainThreadId, ranOn);
        // Waiting again on a finished task must simply return.
        task.Wait();
    }

    [Fact]
    public void AnActionThatThrowsFaultsTheTaskWithThatOneError()
    {
        var boom = new FormatException("bad digits");
        Task task = Task.Run(() => throw boom);
        task.Wait();
        Assert.True(task.isFaulted);
        AggregateException error = Assert.IsType<AggregateException>(task.exception);
        Assert.Equal(AggregateException.FixedMessage, error.Message);
        Assert.Same(boom, Assert.Single(error.InnerExceptions));
        // With a single inner error the text is that error's own; the listing form is used for
        // several, as the next test shows.
        Assert.Equal(boom.ToString(), error.ToString());
        // Each read gives a different object, so callers cannot compare the collections by
        // reference.
        Assert.NotSame(error.InnerExceptions, error.InnerExceptions);
    }

    [Fact]
    public void SeveralErrorsAreListedInTheTextForm()
    {
        var error = new AggregateException([new FormatException("one")]);
        error.AddException(new IOException("two"));
        // Each error appears as its short type name and message, without namespace, joined by ";
        // ".
        Assert.Equal("[TaskException: InnerExceptions=[FormatException: one; IOException: two]]", error.ToString());
    }

    [Fact]
    public void CompletionActionsRunInOrderOnTheCompletingThreadAndALateOneRunsAtOnce()
    {
        var source = new TaskCompletionSource<int>();
        var seen = new List<(string Name, int Thread, S State)>();
        source.Task.AddCompletionAction(t => seen.Add(("first", Environment.CurrentManagedThreadId, t.state)));
        source.Task.AddCompletionAction(t => seen.Add(("second", Environment.CurrentManagedThreadId, t.state)));
        Assert.Empty(seen);

        int completer = 0;
        var thread = new Thread(() =>
        {
            completer = Environment.CurrentManagedThreadId;
            // SetResult runs both actions on this thread before it returns, so after the Join the
            // list is complete and can be read without a lock.
            source.SetResult(5);
        });
        thread.Start();
        thread.Join();
        Assert.Equal([("first", completer, S.Successful), ("second", completer, S.Successful)], seen);

        // The task is already complete, so the action runs inside this call, on the caller's
        // thread; hence the entry is there on the next line.
        source.Task.AddCompletionAction(t => seen.Add(("late", Environment.CurrentManagedThreadId, t.state)));
        Assert.Equal(("late", _world.Tasks.MainThreadId, S.Successful), seen[2]);
    }

    [Fact]
    public void AFailingCompletionActionIsLoggedAndTheNextStillRuns()
    {
        var source = new TaskCompletionSource<int>();
        bool next = false;
        source.Task.AddCompletionAction(_ => throw new InvalidOperationException("listener broke"));
        source.Task.AddCompletionAction(_ => next = true);
        // The listener's exception does not reach the thread that completes the task: TrySetResult
        // still returns true.
        Assert.True(source.TrySetResult(1));
        Assert.True(next);
        Assert.Contains(_world.SystemErrors, l => l.StartsWith("InvalidOperationException: listener broke", StringComparison.Ordinal));
    }

    [Fact]
    public void ContinueWithRunsAfterTheTaskOnAnotherBackgroundThread()
    {
        using var release = new ManualResetEventSlim();
        // Kept waiting until the continuation is attached, so next cannot be complete when it is
        // checked.
        Task first = Task.Run(() => release.Wait());
        S seenState = S.Created;
        int ranOn = 0;
        Task next = first.ContinueWith(t =>
        {
            seenState = t.state;
            ranOn = Environment.CurrentManagedThreadId;
        });
        Assert.False(next.isCompleted);
        release.Set();
        next.Wait();
        Assert.Equal(S.Successful, next.state);
        Assert.Equal(S.Successful, seenState);
        Assert.NotEqual(_world.Tasks.MainThreadId, ranOn);

        // Here first has long finished, and its continuation still runs; the error it throws is
        // stored in the continuation's task.
        Task failing = first.ContinueWith(_ => throw new IOException("disk"));
        failing.Wait();
        Assert.IsType<IOException>(Assert.Single(failing.exception!.InnerExceptions));
    }

    [Fact]
    public void ATaskOfAResultStoresTheFunctionsValue()
    {
        Task<string> task = Task<string>.Run(() => "made");
        int seenLength = 0;
        // The explicit parameter type gives the lambda the typed task, whose Result it needs.
        // Waiting for the continuation makes seenLength ready to read.
        task.ContinueWith((Task<string> t) => seenLength = t.Result.Length).Wait();
        Assert.Equal("made", task.Result);
        Assert.Equal(4, seenLength);
    }

    [Fact]
    public void CompletedTaskIsOneSharedFinishedTask()
    {
        Task done = Task.CompletedTask;
        done.Wait();
        Assert.Equal(S.Successful, done.state);
        // The same instance is handed out on each read here, so code must not treat it as a task
        // of its own.
        Assert.Same(done, Task.CompletedTask);
    }

    public void Dispose() => _world.Dispose();
}
