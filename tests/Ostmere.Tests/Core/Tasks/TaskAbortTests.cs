/*
 * Checks that Task.AbortThread works by cooperation: it signals the token that the action reads
 * from Task.CurrentAbortToken, and the action has to notice and end by itself. The final state
 * depends on how it ends after the request: returning or throwing a cancellation gives Aborted,
 * while another exception gives Faulted. Aborting a combined task passes the request on to its
 * members.
 */
using Ostmere.Tests.World;
using S = Ostmere.Task.TState;

namespace Ostmere.Tests.Core.Tasks;

/// <summary>A stop asked of a running task reaches its action through the abort token.</summary>
public sealed class TaskAbortTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Tasks);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AbortThreadOnARunningTaskEndsItAborted(bool throwsCancelled)
    {
        using var started = new ManualResetEventSlim();
        Task task = Task.Run(() =>
        {
            CancellationToken token = Task.CurrentAbortToken;
            started.Set();
            while (!token.IsCancellationRequested) Thread.Sleep(1);
            // Both ways out, a plain return and an OperationCanceledException, must give the same
            // result: Aborted with no stored exception.
            if (throwsCancelled) token.ThrowIfCancellationRequested();
        });
        // The action signals only after it has read its token, so the abort meets an action that
        // is really running.
        Assert.True(started.Wait(TaskHelpers.Patience));
        Assert.Equal(S.Running, task.state);
        task.AbortThread();
        task.Wait();
        Assert.Equal(S.Aborted, task.state);
        Assert.True(task.isAborted);
        Assert.Null(task.exception);
    }

    [Fact]
    public void TheTokenIsOnlyTheRunningTasksOwn()
    {
        // Outside a task's action the token is one that can never be cancelled.
        Assert.False(Task.CurrentAbortToken.CanBeCanceled);
        CancellationToken seen = default;
        Task.Run(() => seen = Task.CurrentAbortToken).Wait();
        Assert.True(seen.CanBeCanceled);
        Assert.False(seen.IsCancellationRequested);
    }

    [Fact]
    public void AnErrorOtherThanCancellationStillFaultsAnAbortedRun()
    {
        using var started = new ManualResetEventSlim();
        Task task = Task.Run(() =>
        {
            started.Set();
            Task.CurrentAbortToken.WaitHandle.WaitOne();
            throw new IOException("cleanup failed");
        });
        Assert.True(started.Wait(TaskHelpers.Patience));
        task.AbortThread();
        task.Wait();
        Assert.Equal(S.Faulted, task.state);
    }

    [Fact]
    public void AbortingACombinedTaskStopsItsRunningMembers()
    {
        Task Loop() => Task.Run(() => Task.CurrentAbortToken.WaitHandle.WaitOne());
        Task a = Loop(), b = Loop();
        // An already finished member must not get in the way of aborting the others.
        Task done = TaskHelpers.Completed(1);
        Task all = Task.WhenAll(a, b, done);
        all.AbortThread();
        all.Wait();
        Assert.Equal(S.Aborted, a.state);
        Assert.Equal(S.Aborted, b.state);
        // The abort shows in the members' states; the combined task itself still ends Successful.
        Assert.Equal(S.Successful, all.state);
    }

    public void Dispose() => _world.Dispose();
}
