using System.Diagnostics;
using System.Globalization;
using Engine;

namespace Ostmere.Bench.LogFiles;

/// <summary>
/// Lines a second into the log files from eight threads printing at once, against one thread printing
/// alone. The writer serialises its lines, so eight threads cannot beat one; the figure shows what the
/// lock's contention costs on top.
/// </summary>
public static class ThreadedLines
{
    private const string Line = "I 14:03:09 [Net] [@F: 1520] a line of a busy network thread";

    public static void Run(int lines)
    {
        string root = BenchFolder.Create("logfiles");
        Application.PersistentDataPath = root;
        try
        {
            LogFileWriter writer = LogFileWriter.Instance;
            writer.FilePrint(LogLevel.Info, "warm-up");
            Measure(writer, 1, lines / 10); // jit and file cache
            double one = Measure(writer, 1, lines);
            double eight = Measure(writer, 8, lines / 8);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "1 thread:  {0,12:N0} lines/s (reference)", one));
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "8 threads: {0,12:N0} lines/s", eight));
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "ratio 8 threads / 1 thread: {0:0.00}", eight / one));
            writer.Dispose();
        }
        finally
        {
            BenchFolder.Delete(root);
        }
    }

    /// <summary>Lines a second of <paramref name="threads"/> threads printing <paramref name="each"/> lines each.</summary>
    private static double Measure(LogFileWriter writer, int threads, int each)
    {
        using var go = new ManualResetEventSlim();
        var workers = Enumerable.Range(0, threads).Select(_ => new Thread(() =>
        {
            go.Wait();
            for (int i = 0; i < each; i++) writer.FilePrint(LogLevel.Info, Line);
        })).ToList();
        workers.ForEach(w => w.Start());
        var clock = Stopwatch.StartNew();
        go.Set();
        workers.ForEach(w => w.Join());
        return threads * each / clock.Elapsed.TotalSeconds;
    }
}
