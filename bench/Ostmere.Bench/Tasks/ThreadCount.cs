using System.Diagnostics;
using Engine;
using Task = Ostmere.Task;

namespace Ostmere.Bench.Tasks;

/// <summary>
/// The threads a chain of 1,000 continuations holds at its peak: each continuation waits on its own
/// thread for the one before, so the chain holds about a thousand threads until its head completes.
/// Printed beside the process's thread count before the chain (the reference) and their ratio.
/// </summary>
public static class ThreadCount
{
    private const int Chain = 1_000;

    public static void Run()
    {
        new HeadlessHost().StepFrame();
        Dispatcher.Initialize(null);
        int before = Threads();
        var release = new ManualResetEventSlim();
        Task head = Task.Run(() => release.Wait());
        Task last = head;
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < Chain; i++) last = last.ContinueWith(static _ => { });
        int peak = Threads();
        // The continuations block in their waits, so the count settles; sample it a few times.
        for (int i = 0; i < 20; i++)
        {
            Thread.Sleep(10);
            peak = Math.Max(peak, Threads());
        }
        release.Set();
        last.Wait();
        watch.Stop();
        Console.WriteLine("continuation chain of {0}: peak threads {1}, reference (before the chain) {2}, ratio {3:0.0}, {4} ms",
            Chain, peak, before, peak / (double)before, watch.ElapsedMilliseconds);
    }

    private static int Threads()
    {
        foreach (string line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("Threads:", StringComparison.Ordinal)) return int.Parse(line["Threads:".Length..].Trim());
        return -1;
    }
}
