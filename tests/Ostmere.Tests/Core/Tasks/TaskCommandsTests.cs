/*
 * Runs the "tasks" and "loom" commands through ScreenConsole.doCmd and checks the returned text,
 * the overlay line each command keeps up to date and the OUTPUT messages in the console log. The
 * constructor clears the log and registers the commands anew, and Dispose removes them again.
 * Waiting goes through StepUntil, since main-thread continuations need frames to run.
 */
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Core.Tasks;

/// <summary>The console commands that show tasks and the worker pool in the window.</summary>
public sealed class TaskCommandsTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Tasks);

    public TaskCommandsTests()
    {
        ScreenConsole.ClearLog();
        // Removes registrations left from before, so that Register finds both names free.
        foreach (string name in new[] { "tasks", "loom" }) ScreenConsole.UnRegisterCommandCallback(name);
        Dispatcher.Initialize(null);
        TaskCommands.Register();
    }

    public void Dispose()
    {
        foreach (string name in new[] { "tasks", "loom" }) ScreenConsole.UnRegisterCommandCallback(name);
        _world.Dispose();
    }

    /// <summary>
    /// Gives null when no overlay line has the key.
    /// </summary>
    private static string? Line(string key) => ScreenOverlay.GetLines().Where(l => l.Key == key).Select(l => l.Text).FirstOrDefault();

    private static string[] Output() => ScreenConsole.Messages()
        .Where(m => m.type == LogMessage.MessageType.OUTPUT).Select(m => m.text).ToArray();

    [Fact]
    public void TasksRunsWorkAndItsMainThreadContinuationSetsTheLine()
    {
        TaskCommands.TaskWork = TimeSpan.FromMilliseconds(50);
        Assert.Equal("task started: Running", ScreenConsole.doCmd("tasks", ["tasks"]));
        Assert.StartsWith("task: running", Line(TaskCommands.TaskLine));
        _world.Tasks.StepUntil(() => Line(TaskCommands.TaskLine)!.StartsWith("task: Successful", StringComparison.Ordinal), "the continuation's line");
        // StepUntil tests its condition before stepping again, so FrameCount is still the frame in
        // which the line was set.
        Assert.Contains("continued on the main thread in frame " + Time.FrameCount, Line(TaskCommands.TaskLine));
        Assert.Contains("task states: Running -> Successful", Output());
    }

    [Fact]
    public void LoomRunsTheJobsWithAtMostEightInFlight()
    {
        TaskCommands.LoomJob = TimeSpan.FromMilliseconds(40);
        Assert.Equal("loom: 12 jobs queued, at most 8 in flight", ScreenConsole.doCmd("loom", ["loom", "12"]));
        _world.Tasks.StepUntil(() => Line(TaskCommands.LoomLine)!.EndsWith("12/12 done", StringComparison.Ordinal), "all twelve jobs");
        string summary = Assert.Single(Output(), o => o.StartsWith("loom: 12 jobs done", StringComparison.Ordinal));
        // Takes the number after the last "most " (five characters) up to the next space. The
        // exact peak depends on thread timing, so only the range 1 to 8 is checked.
        int peak = int.Parse(summary[(summary.LastIndexOf("most ", StringComparison.Ordinal) + 5)..].Split(' ')[0]);
        Assert.InRange(peak, 1, 8);
        Assert.Equal("usage: loom N (1 to 1000)", ScreenConsole.doCmd("loom", ["loom", "many"]));
    }
}
