/*
 * Measures a file downloader by pulling generated files from a local web server, first at full
 * speed and then under a speed cap. Run has Generate write both lists into the served folder, then
 * passes each list to Ours and, when Aria2Version finds the tool, to Aria, so both get the same
 * files and digests. Ours serves both kinds of run: with seconds at 0 it ends when the whole list
 * is done, otherwise it ends on the clock and hands back the bytes of each second.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine;
using HttpDownload;
using TestSupport;

namespace Ostmere.Bench.Download;

/// <summary>
/// The background downloader against nginx on loopback. Throughput: 2,000 files of 256 KiB, then 4 of
/// 64 MiB, no cap, 5 workers, every MD5 checked, against "aria2c -j5" over the same list with a per-file
/// md5 checksum, in the same run (skipped with a message when aria2c is missing). The cap: 262,144 bytes
/// a second with 4 workers for 30 s, the mean bytes per one-second window against the cap and the
/// largest window.
/// </summary>
public static class DownloaderReport
{
    private const int Cap = 262_144;

    private sealed record Item(string Name, long Size, string Md5);

    public static void Run(string[] args)
    {
        int capSeconds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 30;
        string root = Path.Combine(Path.GetTempPath(), "ostmere-bench-httpdl-" + Guid.NewGuid().ToString("N"));
        string www = Path.Combine(root, "www");
        Directory.CreateDirectory(www);
        if (NginxServer.Missing is { } missing)
        {
            Console.WriteLine(missing);
            return;
        }
        try
        {
            Application.PersistentDataPath = Path.Combine(root, "data");
            EngineLog.Console = TextWriter.Null;
            List<Item> small = Generate(www, "s", 2000, 256 * 1024);
            List<Item> large = Generate(www, "l", 4, 64 << 20);
            using NginxServer nginx = NginxServer.Start(www);
            bool haveAria = Aria2Version() is not null;
            if (!haveAria) Console.WriteLine("aria2c was not found (apt-get install aria2): the reference is skipped");

            foreach ((string label, List<Item> items) in new[] { ("2,000 x 256 KiB", small), ("4 x 64 MiB", large) })
            {
                long bytes = items.Sum(i => i.Size);
                double ours = Ours(nginx.Origin, items, workers: 5, cap: 0, seconds: 0, out _);
                string line = string.Format(CultureInfo.InvariantCulture, "{0}: downloader {1:0.0} MB/s ({2:0.00} s)", label, bytes / 1e6 / ours, ours);
                if (haveAria)
                {
                    double theirs = Aria(nginx.Origin, items, Path.Combine(root, "aria-" + items.Count));
                    // Seconds over seconds, so a ratio above 1 means the downloader was faster:
                    // 1.2 s for aria2c and 1.5 s for the downloader give 0.80.
                    line += string.Format(CultureInfo.InvariantCulture, "; aria2c -j5 {0:0.0} MB/s ({1:0.00} s); ratio {2:0.00}",
                        bytes / 1e6 / theirs, theirs, theirs / ours);
                }
                Console.WriteLine(line);
            }

            // At the cap these 268,435,456 bytes would take 1,024 s, so a 30 s run ends with files
            // still downloading and the windows measure the cap, not an empty queue.
            Ours(nginx.Origin, large, workers: 4, cap: Cap, seconds: capSeconds, out List<long> windows);
            // Average throws on an empty list, so the run must last long enough to close at least
            // one window.
            double mean = windows.Average();
            long max = windows.Max();
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "cap {0} B/s, 4 workers, {1} one-second windows: mean {2:0} B ({3:0.000} of the cap), largest {4} B ({5:0.000} of the cap), smallest {6} B",
                Cap, windows.Count, mean, mean / Cap, max, (double)max / Cap, windows.Min()));
        }
        finally
        {
            // The server is disposed on leaving the try block, before its folder goes. A failed
            // delete is swallowed so that it can't replace an exception already on its way out.
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// Seeding with count makes a list come out the same on each run. The digest is fed with the
    /// bytes as they are written, so no file has to be read back.
    /// </summary>
    private static List<Item> Generate(string folder, string prefix, int count, int size)
    {
        var items = new List<Item>(count);
        var random = new Random(count);
        byte[] block = new byte[Math.Min(size, 1 << 20)];
        for (int i = 0; i < count; i++)
        {
            string name = prefix + i.ToString("D4", CultureInfo.InvariantCulture) + ".bin";
            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            using (var file = new FileStream(Path.Combine(folder, name), FileMode.Create, FileAccess.Write))
            {
                // n trims the last write when size is not a multiple of the block; left then falls
                // below zero, which ends the loop. A 64 MiB file takes 64 blocks of 1 MiB, a 256
                // KiB file one block of its own size.
                for (long left = size; left > 0; left -= block.Length)
                {
                    random.NextBytes(block);
                    int n = (int)Math.Min(left, block.Length);
                    file.Write(block, 0, n);
                    md5.AppendData(block, 0, n);
                }
            }
            items.Add(new Item(name, size, Convert.ToHexStringLower(md5.GetHashAndReset())));
        }
        return items;
    }

    // Seconds for the whole list; with seconds > 0, runs that long and gives the bytes of each second.
    private static double Ours(string origin, List<Item> items, int workers, int cap, int seconds, out List<long> windows)
    {
        windows = new List<long>();
        // A new folder for each call keeps files of an earlier run from being found in place.
        string folder = UpdateFolder.Root + "/bench-" + Guid.NewGuid().ToString("N");
        var loader = new HttpDownloader(false, 100, new HttpDownloaderCfgAsset())
        {
            rootUrls = [origin],
            curMaxThreadCount = workers,
            bSpeedLimit = cap > 0,
            SpeedLimit = cap > 0 ? cap : int.MaxValue,
        };
        DownloadFileAction.InitHttpClient(origin);
        int done = 0, failed = 0;
        loader.SetFileCompleteCallback((_, _, _) => done++);
        loader.SetFileErrorCallback((unit, msg) =>
        {
            failed++;
            Console.WriteLine("error " + unit.name + ": " + msg);
        });
        // refSize is a uint, so an item must stay below 4 GiB.
        var units = items.Select(i => new DownloadUnitInfo(i.Name) { downUrl = i.Name, savePath = folder + "/" + i.Name, refSize = (uint)i.Size, md5 = i.Md5 }).ToList();
        loader.EnqueueDownload(units, 1);
        var host = new HeadlessHost();
        var clock = Stopwatch.StartNew();
        loader.Start();
        double last = 0;
        long lastBytes = 0;
        DownloadBatch batch = loader.GetBatch(1)!;
        while (seconds > 0 ? clock.Elapsed.TotalSeconds < seconds : done < units.Count)
        {
            double now = clock.Elapsed.TotalSeconds;
            // The frame is given the real time since the last pass, so engine time keeps up with
            // the stopwatch.
            host.StepFrame((float)(now - last));
            last = now;
            loader.Update();
            // Windows are due at whole seconds from the start, not one second after the last
            // close, so a late pass does not shift the later ones. The loop stops at the limit
            // itself, so a 30 s run normally gives 29 windows.
            if (seconds > 0 && now >= windows.Count + 1)
            {
                batch.ReCalcCurDownloadSize();
                // Finished files count with their full size and the others with what they have so
                // far; the window is the growth of that total. Totals of 524,000 and then 786,000
                // bytes give a window of 262,000.
                long bytes = units.Where(u => u.isDone).Sum(u => (long)u.refSize) + units.Where(u => !u.isDone).Sum(u => loader.GetFileAction(u.name)!.CurSize64);
                windows.Add(bytes - lastBytes);
                lastBytes = bytes;
            }
            // Leaves the processor to the workers between passes instead of spinning.
            Thread.Sleep(1);
        }
        // Taken before Dispose and the deletion, so neither is counted.
        double elapsed = clock.Elapsed.TotalSeconds;
        loader.Dispose();
        if (failed > 0) Console.WriteLine(failed + " errors reported");
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
        return elapsed;
    }

    private static double Aria(string origin, List<Item> items, string folder)
    {
        Directory.CreateDirectory(folder);
        var list = new StringBuilder();
        // In aria2c's input format the indented lines are options of the address above them, so
        // the leading blanks matter.
        foreach (Item item in items)
            list.Append(origin).Append('/').Append(item.Name).Append("\n  out=").Append(item.Name).Append("\n  checksum=md5=").Append(item.Md5).Append('\n');
        string input = Path.Combine(folder, "list.txt");
        File.WriteAllText(input, list.ToString());
        var info = new ProcessStartInfo("aria2c") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // Five files at once matches the five workers given to Ours, and one connection per file
        // keeps aria2c from splitting the large ones. Without preallocation no time goes into
        // reserving disk space.
        foreach (string arg in new[] { "-j5", "-x1", "-s1", "--file-allocation=none", "--allow-overwrite=true", "--auto-file-renaming=false",
                     "--console-log-level=error", "--summary-interval=0", "--download-result=hide", "-d", folder, "-i", input })
            info.ArgumentList.Add(arg);
        var clock = Stopwatch.StartNew();
        using Process process = Process.Start(info)!;
        // Both pipes are drained at the same time; reading one to its end first could hang if
        // aria2c filled the other.
        var output = process.StandardOutput.ReadToEndAsync();
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        double elapsed = clock.Elapsed.TotalSeconds;
        if (process.ExitCode != 0) Console.WriteLine("aria2c exit " + process.ExitCode + ": " + errors + output.Result);
        // This checks presence only; the content is covered by the checksum lines in the list.
        int present = items.Count(i => File.Exists(Path.Combine(folder, i.Name)));
        if (present != items.Count) Console.WriteLine("aria2c left " + (items.Count - present) + " files missing");
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
        return elapsed;
    }

    /// <summary>
    /// Gives null both when the program can't be started, which Process.Start reports as a
    /// Win32Exception, and when it exits with an error.
    /// </summary>
    private static string? Aria2Version()
    {
        try
        {
            var info = new ProcessStartInfo("aria2c", "--version") { UseShellExecute = false, RedirectStandardOutput = true };
            using Process process = Process.Start(info)!;
            string first = process.StandardOutput.ReadLine() ?? "";
            process.WaitForExit();
            return process.ExitCode == 0 ? first : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}
