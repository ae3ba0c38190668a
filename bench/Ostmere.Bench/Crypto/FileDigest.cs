/*
 * Times a stream MD5 against the md5sum tool over one generated file and returns 1 when the two
 * digests differ. Run writes the file, reads it once through Md5sum, then gives AbRounds two
 * closures that each return the seconds of one pass. The closures also leave their digests and the
 * memory figures in locals of Run, which are read once the rounds are over.
 */
using System.Diagnostics;
using System.Globalization;

namespace Ostmere.Bench.Crypto;

/// <summary>
/// The MD5 of a large file through <see cref="CryptoUtils.MD5Encrypt(Stream)"/>, against md5sum on the
/// same file in the same run: throughput of each, their ratio, and what hashing cost in memory. The
/// file is written to a temporary folder, read once so both find it in the page cache, and deleted.
/// </summary>
public static class FileDigest
{
    private const int Rounds = 3;

    public static int Run(int megabytes)
    {
        string folder = Path.Combine(Path.GetTempPath(), "ostmere-bench-md5-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "data.bin");
        try
        {
            Write(path, megabytes);
            long bytes = new FileInfo(path).Length;
            Md5sum(path);   // warms the page cache

            string? ours = null, tool = null;
            long allocated = 0, peakGrowth = 0;
            var (toolRuns, ourRuns) = AbRounds.Run(Rounds,
                () =>
                {
                    // The time includes starting the md5sum process and reading its output, which
                    // weighs more the smaller the file is.
                    var watch = Stopwatch.StartNew();
                    tool = Md5sum(path);
                    return watch.Elapsed.TotalSeconds;
                },
                () =>
                {
                    // The peak is a high-water mark of the whole process, so a round that stays
                    // below an earlier peak shows a growth of 0.
                    using var process = Process.GetCurrentProcess();
                    long peakBefore = process.PeakWorkingSet64;
                    long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
                    var watch = Stopwatch.StartNew();
                    // A bufferSize of 1 turns off FileStream's own buffer, so no extra copy is
                    // timed.
                    using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan))
                        ours = CryptoUtils.MD5Encrypt(stream);
                    double seconds = watch.Elapsed.TotalSeconds;
                    allocated = Math.Max(allocated, GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore);
                    // Process caches its figures; without this the second reading would repeat the
                    // first.
                    process.Refresh();
                    peakGrowth = Math.Max(peakGrowth, process.PeakWorkingSet64 - peakBefore);
                    return seconds;
                },
                alternate: false);
            double bestOurs = BenchStats.Min(ourRuns), bestTool = BenchStats.Min(toolRuns);

            // Decimal megabytes, though the file is written in blocks of 1,048,576 bytes: an
            // argument of 1024 gives about 1,073.7 here.
            double mb = bytes / 1e6;
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "file: {0:N0} bytes, best of {1} rounds each", bytes, Rounds));
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "CryptoUtils.MD5Encrypt(stream): {0:F0} MB/s ({1:F2} s)  {2}", mb / bestOurs, bestOurs, ours));
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "md5sum (reference):             {0:F0} MB/s ({1:F2} s)  {2}", mb / bestTool, bestTool, tool));
            // Both passes read the same bytes, so the times alone give the ratio: 2.0 s for md5sum
            // and 2.5 s for the stream print 0.80.
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "ratio: {0:F2}x md5sum's throughput (target at least 0.8)", bestTool / bestOurs));
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "memory while hashing: {0:N0} bytes allocated, peak working set grew {1:N0} bytes", allocated, peakGrowth));
            if (ours != tool)
            {
                Console.WriteLine("DIGESTS DIFFER");
                return 1;
            }
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The fixed seed gives the same bytes for the same size, and CreateNew throws if the path
    /// already exists.
    /// </summary>
    internal static void Write(string path, int megabytes)
    {
        var block = new byte[1024 * 1024];
        var random = new Random(1321);
        using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1);
        for (int i = 0; i < megabytes; i++)
        {
            random.NextBytes(block);
            file.Write(block);
        }
    }

    internal static string Md5sum(string path)
    {
        var start = new ProcessStartInfo("md5sum") { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add("-b");
        start.ArgumentList.Add(path);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("md5sum did not start");
        // Read before waiting: a child blocked on a full pipe would never exit.
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return output.Split(' ')[0];
    }
}
