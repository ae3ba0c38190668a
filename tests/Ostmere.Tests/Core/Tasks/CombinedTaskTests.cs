/*
 * Fixes how WhenAll and WhenAny derive their state from their members, whether those ended before
 * the call, end later through their sources, or end on another thread during it. Task is Ostmere's
 * own type, so the platform's rules do not carry over: here a faulted member does not end an any
 * task while others are open. Make turns the words of the theory's rows into tasks; the other
 * tests hold the sources and complete members in a chosen order.
 */
using Ostmere.Tests.World;
using S = Ostmere.Task.TState;

namespace Ostmere.Tests.Core.Tasks;

/// <summary>Tasks that end when all or any of their members end.</summary>
public sealed class CombinedTaskTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Tasks);

    /// <summary>
    /// Any word not listed gives a task that never ends, which is how "open" works; a misspelt word
    /// in a row would therefore count as open.
    /// </summary>
    private static Task Make(string kind) => kind switch
    {
        "ok" => TaskHelpers.Completed(1),
        "fault" => TaskHelpers.Faulted("member failed"),
        "abort" => TaskHelpers.Aborted(),
        _ => new TaskCompletionSource<int>().Task,
    };

    /// <summary>
    /// The last number is the count of errors collected so far. An aborted member counts as ended
    /// and adds no error, so "abort,ok" succeeds. For "any", a fault is noted but the wait goes on:
    /// "fault,open" is Running with 1 error, and "fault,ok" is ended by the ok yet Faulted, because
    /// of that 1 error.
    /// </summary>
    [Theory]
    [InlineData("all", "ok,ok", S.Successful, 0)]
    [InlineData("all", "fault,ok", S.Faulted, 1)]
    [InlineData("all", "fault,fault,ok", S.Faulted, 2)]
    [InlineData("all", "abort,ok", S.Successful, 0)]
    [InlineData("all", "ok,open", S.Running, 0)]
    [InlineData("all", "fault,open", S.Running, 1)]
    [InlineData("any", "open,ok", S.Successful, 0)]
    [InlineData("any", "abort,open", S.Successful, 0)]
    [InlineData("any", "fault,open", S.Running, 1)]
    [InlineData("any", "fault,fault", S.Faulted, 2)]
    [InlineData("any", "fault,ok", S.Faulted, 1)]
    public void MembersAlreadyEndedDecideTheCombinedState(string mode, string members, S expected, int errors)
    {
        Task[] tasks = members.Split(',').Select(Make).ToArray();
        Task combined = mode == "all" ? Task.WhenAll(tasks) : Task.WhenAny(tasks);
        Assert.Equal(expected, combined.state);
        Assert.Equal(errors, combined.exception?.InnerExceptions.Count ?? 0);
        // Wait would block forever on the rows with an open member that are still Running; on the
        // faulted rows it must return without throwing.
        if (combined.isCompleted) combined.Wait();
    }

    [Fact]
    public void AnAnyTaskWhoseFinishedMemberFaultedWaitsForTheOthers()
    {
        var first = new TaskCompletionSource<int>();
        var second = new TaskCompletionSource<int>();
        var third = new TaskCompletionSource<int>();
        Task any = Task.WhenAny(first.Task, second.Task, third.Task);
        int done = 0;
        any.AddCompletionAction(_ => done++);
        Assert.Equal(S.Created, any.state);

        first.SetError(new IOException("first"));
        Assert.Equal(S.Running, any.state);
        // The success ends the any task while third is still open, but the error kept from first
        // makes the final state Faulted.
        second.SetResult(2);
        Assert.Equal(S.Faulted, any.state);
        Assert.Equal(1, done);
    }

    [Fact]
    public void AnAnyTaskWhoseMembersAllFaultEndsFaultedWithEveryError()
    {
        var a = new TaskCompletionSource<int>();
        var b = new TaskCompletionSource<int>();
        Task any = Task.WhenAny(a.Task, b.Task);
        a.SetError(new IOException("a"));
        Assert.Equal(S.Running, any.state);
        b.SetError(new IOException("b"));
        any.Wait();
        Assert.Equal(S.Faulted, any.state);
        // Each member contributes its own AggregateException, so the IOException sits one level
        // further down.
        Assert.Equal(["a", "b"], any.exception!.InnerExceptions.Select(e => ((AggregateException)e).InnerExceptions[0].Message));
    }

    [Fact]
    public void AnAnyTaskStopsRegisteringAtTheFirstMemberThatEndsIt()
    {
        var first = new TaskCompletionSource<int>();
        var third = new TaskCompletionSource<int>();
        Task any = Task.WhenAny(first.Task, TaskHelpers.Completed(2), third.Task);
        Assert.Equal(S.Successful, any.state);
        // Registration goes in argument order: first got its action, the finished second member
        // ended the any task, and third was never reached.
        Assert.Equal(1, first.Task.PendingCompletionActions);
        Assert.Equal(0, third.Task.PendingCompletionActions);
    }

    [Fact]
    public void AnAllTaskCompletesWhenItsLastMemberDoesAndWakesWaiters()
    {
        var a = new TaskCompletionSource<int>();
        Task b = Task.Run(() => Thread.Sleep(20));
        Task all = Task.WhenAll(new List<Task> { a.Task, b });
        Task waiter = all.ContinueWith(_ => { });
        // Once b has ended only a is missing, so the check that follows shows that one finished
        // member is not enough.
        b.Wait();
        Assert.False(all.isCompleted);
        a.SetResult(1);
        Assert.Equal(S.Successful, all.state);
        waiter.Wait();
        Assert.Equal(S.Successful, waiter.state);
    }

    [Fact]
    public void EmptyAndNullArgumentsAreHandled()
    {
        // An empty list gives the shared completed task, for WhenAny too, so a caller never waits
        // on nothing.
        Assert.Same(Task.CompletedTask, Task.WhenAll());
        Assert.Same(Task.CompletedTask, Task.WhenAny(new List<Task>()));
        // The casts on null choose between the array and the list overload; both must refuse it
        // with the same text.
        Assert.Equal("Tasks cannot be null", Assert.Throws<ArgumentException>(() => Task.WhenAll((Task[])null!)).Message);
        Assert.Equal("Tasks cannot be null", Assert.Throws<ArgumentException>(() => Task.WhenAny((List<Task>)null!)).Message);
        Assert.Equal("A task cannot be null", Assert.Throws<ArgumentException>(() => Task.WhenAny(TaskHelpers.Completed(1), null!)).Message);
    }

    /// <summary>
    /// A member completing on another thread while the combined task registers on it is counted: every
    /// combined task completes once all its members have.
    /// </summary>
    [Fact]
    public void AMemberCompletingWhileTheCombinedTaskIsBuiltIsNeverMissed()
    {
        const int runs = 10_000;
        TaskCompletionSource<int>? racing = null;
        // The two threads meet twice in each run: the first meeting starts the race between
        // TrySetResult and the registrations, the second proves that both are over before anything
        // is checked.
        using var barrier = new Barrier(2);
        bool stop = false;
        var completer = new Thread(() =>
        {
            while (true)
            {
                barrier.SignalAndWait();
                if (Volatile.Read(ref stop)) return;
                racing!.TrySetResult(1);
                barrier.SignalAndWait();
            }
        });
        completer.Start();
        int missedAll = 0, missedAny = 0;
        for (int i = 0; i < runs; i++)
        {
            var member = new TaskCompletionSource<int>();
            var other = new TaskCompletionSource<int>();
            Volatile.Write(ref racing, member);
            barrier.SignalAndWait();
            Task all = Task.WhenAll(other.Task, member.Task);
            Task any = Task.WhenAny(other.Task, member.Task);
            barrier.SignalAndWait();
            // This has to be read before other is completed, since only the racing member can have
            // ended the any task so far; completing other first would hide a miss.
            if (!any.isCompleted) missedAny++;
            other.SetResult(2);
            if (!all.isCompleted) missedAll++;
        }
        // The flag is set before the last meeting, so the completer wakes, sees it and returns
        // without going on to a second meeting that nobody would join.
        Volatile.Write(ref stop, true);
        barrier.SignalAndWait();
        completer.Join();
        Assert.Equal(0, missedAll);
        Assert.Equal(0, missedAny);
    }

    public void Dispose() => _world.Dispose();
}
