/*
 * Run writes equal-sized random files, takes reference digests from md5sum, and then times four
 * passes over the same paths in each round: md5sum, an empty cache, the same cache now filled, and
 * a plain FileInfo loop. The order matters, because the filled-cache pass relies on the codes
 * stored by the empty-cache pass just before it. Correctness gathers in matched and decides the
 * return value, 0 or 1, while the speed targets are only printed.
 */
using System.Diagnostics;
using System.Globalization;
using ResComplete;

namespace Ostmere.Bench.Download;

/// <summary>
/// The file-state cache's <see cref="FileStateCache.GetFileVerifyCode"/> over many files (20,000 files
/// of 2 GiB in all by default). With a valid cache, against a loop reading each file's length and
/// last-write time through <see cref="FileInfo"/>; with no cache, against md5sum over the same files. Both
/// in the same run, best of three rounds, the files in the page cache; the files are deleted at the end.
/// </summary>
public static class VerifyCodeReport
{
    private const int Rounds = 3;

    public static int Run(int files, int megabytes)
    {
        string folder = Path.Combine(Path.GetTempPath(), "ostmere-bench-verifycode-" + Guid.NewGuid().ToString("N"));
        string data = Path.Combine(folder, "data");
        Directory.CreateDirectory(data);
        try
        {
            // The cast to long comes before the shift because 2048 << 20 would overflow an int.
            // For 2048 MiB over 20,000 files the division gives 107,374 bytes each, so the real
            // total is 2,147,480,000, slightly under 2 GiB. The size is at least 1 byte, and files
            // must not be zero.
            long each = Math.Max(1, ((long)megabytes << 20) / files);
            string[] paths = Write(data, files, each);
            long bytes = each * files;
            Dictionary<string, string> tool = Md5sum(data, paths); // also warms the page cache

            double bestCold = double.MaxValue, bestTool = double.MaxValue, bestWarm = double.MaxValue, bestStat = double.MaxValue;
            bool matched = true;
            long sink = 0;
            for (int round = 0; round < Rounds; round++)
            {
                var watch = Stopwatch.StartNew();
                Dictionary<string, string> codes = Md5sum(data, paths);
                bestTool = Math.Min(bestTool, watch.Elapsed.TotalSeconds);
                // Only the number of digests is checked here; their values serve as the reference
                // through the earlier run's dictionary.
                matched &= codes.Count == files;

                // A new folder and cache object for each round, so no codes carry over and the
                // next pass has to hash every file.
                string cacheFolder = Path.Combine(folder, "cache" + round.ToString(CultureInfo.InvariantCulture));
                var cache = new FileStateCache(FileStateCache.DefaultName, cacheFolder);
                cache.SetVerifyCodeCalculateAction(ResCompleteFile.CalculateMD5);
                watch.Restart();
                // The &= operator doesn't short-circuit, so every file is still looked up and
                // timed after a mismatch.
                foreach (string path in paths) matched &= cache.GetFileVerifyCode(path) == tool[Path.GetFileName(path)];
                bestCold = Math.Min(bestCold, watch.Elapsed.TotalSeconds);

                int hashed = 0;
                // The replacement action counts its calls. The cache was filled a moment ago and
                // the files are unchanged, so any call means a stored code was not used, and the
                // check after the pass then clears matched.
                cache.SetVerifyCodeCalculateAction(path =>
                {
                    hashed++;
                    return ResCompleteFile.CalculateMD5(path);
                });
                watch.Restart();
                // Adding the lengths to sink, which is tested at the end, keeps the results in use
                // so the work can't be optimised away.
                foreach (string path in paths) sink += cache.GetFileVerifyCode(path).Length;
                bestWarm = Math.Min(bestWarm, watch.Elapsed.TotalSeconds);
                matched &= hashed == 0;

                watch.Restart();
                foreach (string path in paths)
                {
                    var info = new FileInfo(path);
                    // FileInfo reads the file's state once and keeps it, so both properties cost a
                    // single query for each file.
                    sink += info.Length + info.LastWriteTimeUtc.Ticks;
                }
                bestStat = Math.Min(bestStat, watch.Elapsed.TotalSeconds);
            }

            double mb = bytes / 1e6;
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0:N0} files of {1:N0} bytes ({2:N0} bytes), best of {3} rounds each", files, each, bytes, Rounds));
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "valid cache: GetFileVerifyCode        {0,8:F1} ms", bestWarm * 1000));
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  FileInfo length + write time (ref.)  {0,8:F1} ms", bestStat * 1000));
            // Time over time, so lower is better; the md5sum ratio further down is turned round to
            // compare throughput, where 4 s for md5sum and 5 s for the cache give 0.80.
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  ratio: {0:F2}x the reference's time (target at most 1.5)", bestWarm / bestStat));
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "no cache: GetFileVerifyCode           {0,8:F0} MB/s ({1:F2} s)", mb / bestCold, bestCold));
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  md5sum (reference)                   {0,8:F0} MB/s ({1:F2} s)", mb / bestTool, bestTool));
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  ratio: {0:F2}x md5sum's throughput (target at least 0.8)", bestTool / bestCold));
            if (sink == 0 || !matched)
            {
                Console.WriteLine("CHECK FAILED: a digest differs from md5sum's, or the valid cache hashed again");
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
    /// One buffer is refilled for each file, so contents differ between files but repeat from run
    /// to run through the fixed seed. The numbered names are unique, which Md5sum needs because it
    /// keys its result by bare file name.
    /// </summary>
    private static string[] Write(string folder, int files, long each)
    {
        var paths = new string[files];
        var bytes = new byte[each];
        var random = new Random(54);
        for (int i = 0; i < files; i++)
        {
            random.NextBytes(bytes);
            paths[i] = Path.Combine(folder, "f" + i.ToString("D5", CultureInfo.InvariantCulture) + ".bin");
            File.WriteAllBytes(paths[i], bytes);
        }
        return paths;
    }

    // md5sum over the files, 2,000 names a call (run in the folder, so the names are short); name → digest.
    private static Dictionary<string, string> Md5sum(string folder, string[] paths)
    {
        var codes = new Dictionary<string, string>(paths.Length, StringComparer.Ordinal);
        for (int start = 0; start < paths.Length; start += 2000)
        {
            // Splitting the names keeps each command line bounded; 20,000 files take 10 process
            // starts, which count towards md5sum's time. Redirecting the output requires
            // UseShellExecute to be false.
            var info = new ProcessStartInfo("md5sum") { RedirectStandardOutput = true, UseShellExecute = false, WorkingDirectory = folder };
            for (int i = start; i < Math.Min(paths.Length, start + 2000); i++) info.ArgumentList.Add(Path.GetFileName(paths[i]));
            using var process = Process.Start(info) ?? throw new InvalidOperationException("md5sum did not start");
            string? line;
            // The output is read to its end before waiting for the exit; the other way round,
            // md5sum could block on a full pipe and never finish.
            while ((line = process.StandardOutput.ReadLine()) is not null)
            {
                // A line holds the digest, a space, a one-character mode marker and the name, so
                // the name begins two past the first space: in "abc  f00001.bin" the space is at 3
                // and the name starts at 5.
                int space = line.IndexOf(' ', StringComparison.Ordinal);
                codes[line[(space + 2)..]] = line[..space];
            }
            process.WaitForExit();
        }
        return codes;
    }
}
