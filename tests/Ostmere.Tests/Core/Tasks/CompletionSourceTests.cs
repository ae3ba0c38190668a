/*
 * Checks that a TaskCompletionSource lets exactly one setter complete its task: the TrySet methods
 * answer a late attempt with false, while SetResult and SetError raise an exception. The outcome
 * is read from the source's Task, and completion actions are counted where running once matters.
 * Two tests use threads, one to let setters compete and one to complete a task that the test
 * thread is spinning on.
 */
using Ostmere.Tests.World;
using S = Ostmere.Task.TState;

namespace Ostmere.Tests.Core.Tasks;

/// <summary>Tasks completed by whoever holds their source.</summary>
public sealed class CompletionSourceTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Tasks);

    [Fact]
    public void TheFirstResultWinsAndASecondIsRefused()
    {
        var source = new TaskCompletionSource<string>();
        var states = new List<S>();
        source.Task.AddCompletionAction(t => states.Add(t.state));
        Assert.Equal(S.Created, source.Task.state);
        Assert.True(source.TrySetResult("first"));
        Assert.Equal(S.Successful, source.Task.state);
        Assert.Equal("first", source.Task.Result);
        Assert.False(source.TrySetResult("second"));
        Assert.False(source.TrySetError(new IOException("late")));
        Assert.Equal("first", source.Task.Result);
        Assert.Null(source.Task.exception);
        // The action ran once, despite the two refused attempts, and already saw the final state.
        Assert.Equal([S.Successful], states);
    }

    [Fact]
    public void SetResultAndSetErrorAfterCompletionRaiseTheirTexts()
    {
        var source = new TaskCompletionSource<int>();
        source.SetResult(41);
        var result = Assert.Throws<InvalidOperationException>(() => source.SetResult(42));
        // The refused value follows the text after a newline; for SetError below, it is the
        // exception's full string form.
        Assert.Equal("Set Result: TaskT_TransitionToFinal_AlreadyCompletd\n42", result.Message);
        var late = new IOException("late");
        var error = Assert.Throws<InvalidOperationException>(() => source.SetError(late));
        Assert.Equal("Set ERROR: TaskT_TransitionToFinal_AlreadyCompleted\n" + late, error.Message);
        Assert.Equal(41, source.Task.Result);
    }

    [Fact]
    public void AnErrorFaultsTheTaskThroughRunning()
    {
        var source = new TaskCompletionSource<int>();
        source.SetIsRunning();
        Assert.Equal(S.Running, source.Task.state);
        var boom = new IOException("gone");
        source.SetError(boom);
        Assert.True(source.Task.isFaulted);
        Assert.Same(boom, Assert.Single(source.Task.exception!.InnerExceptions));
        // Reading Result of a faulted task gives the type's default, 0, and does not throw.
        Assert.Equal(0, source.Task.Result);
    }

    [Fact]
    public void ConcurrentSettersCompleteTheTaskOnceWithoutRaising()
    {
        for (int run = 0; run < 200; run++)
        {
            var source = new TaskCompletionSource<int>();
            int wins = 0, actions = 0;
            source.Task.AddCompletionAction(_ => Interlocked.Increment(ref actions));
            // The gate holds the four setters until all are started, so that their calls overlap.
            // The joins come before the end of the run, where the gate is disposed.
            using var go = new ManualResetEventSlim();
            Thread[] setters = Enumerable.Range(1, 4).Select(v => new Thread(() =>
            {
                go.Wait();
                if (source.TrySetResult(v)) Interlocked.Increment(ref wins);
            })).ToArray();
            foreach (Thread t in setters) t.Start();
            go.Set();
            foreach (Thread t in setters) t.Join();
            Assert.Equal(1, wins);
            Assert.Equal(1, actions);
            // Which of the four values wins is up to the scheduler, so only the range can be
            // checked.
            Assert.InRange(source.Task.Result, 1, 4);
        }
    }

    [Fact]
    public void SpinUntilCompletedReturnsOnceAnotherThreadCompletes()
    {
        var source = new TaskCompletionSource<bool>();
        var thread = new Thread(() =>
        {
            // The pause makes it likely that the test thread is already spinning when the result
            // arrives.
            Thread.Sleep(30);
            source.SetResult(true);
        });
        thread.Start();
        source.SpinUntilCompleted();
        Assert.True(source.Task.Result);
        thread.Join();
    }

    public void Dispose() => _world.Dispose();
}
