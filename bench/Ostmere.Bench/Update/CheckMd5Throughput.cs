using System.Diagnostics;
using System.Globalization;
using Ostmere.Bench.Crypto;

namespace Ostmere.Bench.Update;

/// <summary>
/// The pipeline's file check <see cref="PackUtil.CheckMD5"/> on a large file, against md5sum on the
/// same file in the same run: the throughput of each and their ratio. The file is written to a
/// temporary folder, read once so both find it in the page cache, and deleted.
/// </summary>
public static class CheckMd5Throughput
{
    private const int Rounds = 3;

    public static int Run(int megabytes)
    {
        string folder = Path.Combine(Path.GetTempPath(), "ostmere-bench-checkmd5-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "data.bin");
        try
        {
            FileDigest.Write(path, megabytes);
            long bytes = new FileInfo(path).Length;
            string expected = FileDigest.Md5sum(path); // also warms the page cache

            bool matched = true;
            var (toolRuns, ourRuns) = AbRounds.Run(Rounds,
                () =>
                {
                    var watch = Stopwatch.StartNew();
                    string tool = FileDigest.Md5sum(path);
                    double seconds = watch.Elapsed.TotalSeconds;
                    matched &= tool == expected;
                    return seconds;
                },
                () =>
                {
                    var watch = Stopwatch.StartNew();
                    matched &= PackUtil.CheckMD5(path, expected);
                    return watch.Elapsed.TotalSeconds;
                },
                alternate: false);
            double bestOurs = BenchStats.Min(ourRuns), bestTool = BenchStats.Min(toolRuns);

            double mb = bytes / 1e6;
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "file: {0:N0} bytes, best of {1} rounds each", bytes, Rounds));
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "PackUtil.CheckMD5:   {0:F0} MB/s ({1:F2} s)", mb / bestOurs, bestOurs));
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "md5sum (reference):  {0:F0} MB/s ({1:F2} s)  {2}", mb / bestTool, bestTool, expected));
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "ratio: {0:F2}x md5sum's throughput (target at least 0.8)", bestTool / bestOurs));
            if (!matched)
            {
                Console.WriteLine("CHECK FAILED: CheckMD5 did not accept md5sum's digest");
                return 1;
            }
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
