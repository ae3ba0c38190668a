using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Core.Tasks;

/// <summary>A framework world on the manual clock with this test's thread as the main thread.</summary>
internal sealed class TaskHelpers
{
    private readonly FrameworkWorld _world;

    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    public TaskHelpers(FrameworkWorld world)
    {
        _world = world;
        MainThreadId = Environment.CurrentManagedThreadId;
    }

    public int MainThreadId { get; }

    /// <summary>Lines of the engine's error log, as re-printed on the "Engine" logger.</summary>
    public string[] EngineLines => _world.ConsoleLines.Texts.Where(l => l.StartsWith("[Engine", StringComparison.Ordinal)).ToArray();

    /// <summary>Waits (without stepping frames) until the condition holds; fails after <see cref="Patience"/>.</summary>
    public static void WaitUntil(Func<bool> condition, string what)
    {
        DateTime deadline = DateTime.UtcNow + Patience;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) Assert.Fail("timed out waiting for " + what);
            Thread.Sleep(1);
        }
    }

    /// <summary>Waits for the task's thread to complete it; fails after <see cref="Patience"/>.</summary>
    public static void WaitCompleted(Task task) => WaitUntil(() => task.isCompleted, task.ToString() + " to complete");

    /// <summary>Steps frames until the condition holds; fails after 600 frames.</summary>
    public void StepUntil(Func<bool> condition, string what)
    {
        for (int i = 0; i < 600; i++)
        {
            if (condition()) return;
            Thread.Sleep(1);
            _world.Host.StepFrame();
        }
        Assert.Fail("no frame brought " + what);
    }

    public static Task<int> Completed(int value)
    {
        var source = new TaskCompletionSource<int>();
        source.SetResult(value);
        return source.Task;
    }

    public static Task<int> Faulted(string message)
    {
        var source = new TaskCompletionSource<int>();
        source.SetError(new InvalidOperationException(message));
        return source.Task;
    }

    public static Task Aborted()
    {
        var task = new Task<int>();
        task.SetIsRunning();
        task.state = Task.TState.Aborted;
        return task;
    }
}
