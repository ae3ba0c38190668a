/*
 * Registers two console commands that put work on background threads and bring the results back to
 * the main thread. "tasks" starts one timed loop and attaches a continuation that reports its
 * state and elapsed time. "loom" hands its jobs to Loom from a feeder task; each job counts itself
 * in and out, and queues overlay updates for the main thread. The four static counters are shared
 * by all "loom" runs and keep growing from one command to the next, so the totals shown cover
 * every run so far.
 */
using System.Diagnostics;
using System.Globalization;
using Engine;

namespace Ostmere;

/// <summary>
/// Console commands that show the background work in action: "tasks" runs a task for a few seconds and
/// continues on the main thread; "loom N" runs N pool jobs, at most <see cref="Loom.maxThreads"/> at a
/// time. Both put a line on the window's overlay.
/// </summary>
public static class TaskCommands
{
    public const string TaskLine = "tasks";
    public const string LoomLine = "loom";

    private static int s_inFlight;
    private static int s_peak;
    /// <summary>
    /// Changed only in callbacks queued for the main thread, so a plain increment is enough; the
    /// counters that worker threads touch go through Interlocked.
    /// </summary>
    private static int s_done;
    private static int s_started;

    /// <summary>Length of the "tasks" work.</summary>
    internal static TimeSpan TaskWork { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>Length of one "loom" job; jobs take one to two of these.</summary>
    internal static TimeSpan LoomJob { get; set; } = TimeSpan.FromMilliseconds(600);

    /// <summary>Adds the commands; the program calls this whenever it adds its own.</summary>
    public static void Register()
    {
        GM.AddCommand("tasks", _ => StartTask(),
            "run a background task for a few seconds; its main-thread continuation sets a line in the window");
        GM.AddCommand("loom", StartLoomJobs,
            "loom N: run N pool jobs, at most 8 in flight; each reports back on the main thread");
    }

    private static string StartTask()
    {
        TimeSpan length = TaskWork;
        // Started before the task is queued, so time spent waiting for a worker counts towards the
        // length, and the continuation's figure also includes the wait for the main thread.
        var clock = Stopwatch.StartNew();
        Task work = Task.Run(() =>
        {
            CancellationToken stop = Task.CurrentAbortToken;
            long sum = 0;
            // A stop request ends the loop normally, without an exception, and is noticed between
            // rounds, each of which sleeps about 10 ms.
            while (clock.Elapsed < length && !stop.IsCancellationRequested)
            {
                for (int i = 0; i < 10_000; i++) sum += i % 7;
#pragma warning disable RS0030 // the command's stand-in work, on a worker thread
                Thread.Sleep(10);
#pragma warning restore RS0030
            }
            // Uses the sum after the loop, so the additions cannot be optimised away as dead code.
            GC.KeepAlive(sum);
        });
        Task.TState first = work.state;
        ScreenOverlay.SetLine(TaskLine, "task: running " + length.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture) + " s of work");
        work.ContinueInMainThreadWith(t =>
        {
            string text = string.Format(CultureInfo.InvariantCulture, "task: {0} after {1:0.0} s, continued on the main thread in frame {2}",
                t.state, clock.Elapsed.TotalSeconds, Time.FrameCount);
            ScreenOverlay.SetLine(TaskLine, text);
            ScreenConsole.LogOutput("task states: " + first + " -> " + t.state);
        });
        return "task started: " + first;
    }

    private static object? StartLoomJobs(string[] words)
    {
        int count = 12;
        // NumberStyles.None takes digits only, so "+5" and "-5" get the usage text; with no
        // argument the count stays 12.
        if (words.Length > 1 && (!int.TryParse(words[1], NumberStyles.None, CultureInfo.InvariantCulture, out count) || count < 1 || count > 1000))
            return "usage: loom N (1 to 1000)";
        Loom.Initialize();
        // The whole count is added before any job is queued; adding it job by job could let done
        // equal started early and log completion too soon.
        Interlocked.Add(ref s_started, count);
        ShowLoom();
        TimeSpan job = LoomJob;
        // The feeder waits for free slots, so the main thread never does.
        Task.Run(() =>
        {
            for (int i = 1; i <= count; i++)
            {
                // A for loop's variable is shared by all its closures, so each job needs its own
                // copy.
                int n = i;
                Loom.RunAsync(() => RunJob(n, job));
            }
        });
        return "loom: " + count + " jobs queued, at most " + Loom.maxThreads + " in flight";
    }

    private static void RunJob(int n, TimeSpan length)
    {
        int now = Interlocked.Increment(ref s_inFlight);
        int seen;
        // Raises the peak without a lock. With now 5 and peak 3, the swap writes 5; if another job
        // has stored 6 meanwhile, the swap fails, 6 is reread and the loop ends.
        while (now > (seen = Volatile.Read(ref s_peak)) && Interlocked.CompareExchange(ref s_peak, now, seen) != seen) { }
        Loom.QueueOnMainThread(ShowLoom);
        try
        {
#pragma warning disable RS0030 // the command's stand-in work, on a worker thread
            // The factor is 1.5, 2 or 1 for n = 1, 2, 3, so 600 ms jobs take 900, 1200 or 600 ms
            // and finish staggered.
            Thread.Sleep(length * (1 + (n % 3) / 2.0));
#pragma warning restore RS0030
        }
        finally
        {
            Interlocked.Decrement(ref s_inFlight);
            Loom.QueueOnMainThread(() =>
            {
                s_done++;
                ShowLoom();
                // With overlapping runs of 5 and 3 jobs, this holds only once all 8 are done.
                if (s_done == Volatile.Read(ref s_started))
                    ScreenConsole.LogOutput("loom: " + s_done + " jobs done, at most " + Volatile.Read(ref s_peak) + " in flight");
            });
        }
    }

    private static void ShowLoom() => ScreenOverlay.SetLine(LoomLine, string.Format(CultureInfo.InvariantCulture,
        "loom: {0} in flight (at most {1} so far, limit {2}), {3}/{4} done",
        Volatile.Read(ref s_inFlight), Volatile.Read(ref s_peak), Loom.maxThreads, s_done, Volatile.Read(ref s_started)));

    internal static void ResetForTests()
    {
        s_inFlight = 0;
        s_peak = 0;
        s_done = 0;
        s_started = 0;
        TaskWork = TimeSpan.FromSeconds(2);
        LoomJob = TimeSpan.FromMilliseconds(600);
    }
}
