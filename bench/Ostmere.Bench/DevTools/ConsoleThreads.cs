using System.Diagnostics;
using System.Globalization;
using Engine;

namespace Ostmere.Bench.DevTools;

/// <summary>
/// Eight threads logging into the on-screen console for a few seconds while the main thread runs
/// frames: once with the console open and following the newest lines (each frame collects the view
/// again and rebuilds the page), once with it closed (the reference). Reports lines a second, the
/// ratio, and the main thread's frame time at the 99th percentile in both runs.
/// </summary>
public static class ConsoleThreads
{
    private const int Threads = 8;

    public static void Run(double seconds)
    {
        string root = BenchFolder.Create("console");
        try
        {
            File.WriteAllText(Path.Combine(root, "client.config"), "[Application]\nMode = Internal\n");
            Application.ContentPath = root;
            Application.PersistentDataPath = Path.Combine(root, "data");
            TrustState.ResetForTests();
            var host = new HeadlessHost();
            new SceneObject("Console").AddComponent<ScreenConsole>();
            host.StepFrame();

            Measure(host, open: false, 0.5); // jit
            var closed = Measure(host, open: false, seconds);
            var open = Measure(host, open: true, seconds);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "closed console: {0,12:N0} lines/s, frame p99 {1:0.000} ms (reference)", closed.Rate, closed.P99));
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "open console:   {0,12:N0} lines/s, frame p99 {1:0.000} ms", open.Rate, open.P99));
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "ratio open / closed: {0:0.00} (target at least 0.5)", open.Rate / closed.Rate));
        }
        finally
        {
            BenchFolder.Delete(root);
        }
    }

    private static (double Rate, double P99) Measure(HeadlessHost host, bool open, double seconds)
    {
        ScreenConsole.ClearLog();
        ScreenConsole.isOpen = open;
        long lines = 0;
        using var stop = new ManualResetEventSlim();
        var workers = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            long mine = 0;
            string text = "[Net] [@F: 1520] a line of busy network thread " + t.ToString(CultureInfo.InvariantCulture);
            while (!stop.IsSet)
            {
                ScreenConsole.Log(text);
                mine++;
            }
            Interlocked.Add(ref lines, mine);
        })).ToList();
        var frames = new List<double>();
        var clock = Stopwatch.StartNew();
        workers.ForEach(w => w.Start());
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            long start = Stopwatch.GetTimestamp();
            host.StepFrame();
            frames.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        stop.Set();
        workers.ForEach(w => w.Join());
        double elapsed = clock.Elapsed.TotalSeconds;
        ScreenConsole.isOpen = false;
        frames.Sort();
        double p99 = frames.Count == 0 ? 0 : frames[Math.Min(frames.Count - 1, (int)(frames.Count * 0.99))];
        return (lines / elapsed, p99);
    }
}
