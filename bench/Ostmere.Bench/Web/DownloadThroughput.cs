/*
 * Writes a file of random bytes, serves it from a local server, and times downloading it with a
 * WebRequest into a FileSink against curl fetching the same address. In each round Run lets curl
 * go first, then sends the request and steps host frames until the sink reports its end. The best
 * time of each side is kept, with the largest allocation and peak memory growth of the request's
 * side. A failed request or a wrong file length ends the run with 1, and the temporary folder is
 * deleted on every way out of the try block.
 */
using System.Diagnostics;
using System.Globalization;
using Engine;
using TestSupport;

namespace Ostmere.Bench.Web;

/// <summary>
/// A large download from the loopback fault server through a web request's streaming handler into a
/// file, the handler's calls drained by headless frames, against "curl -o" of the same address in the
/// same run: throughput of each, their ratio, and what the download cost in memory (the body is never
/// held whole, so the working set should not grow with the size). Without curl the reference is skipped
/// with a message.
/// </summary>
public static class DownloadThroughput
{
    private const int Rounds = 3;

    /// <summary>
    /// Passes the body to the file piece by piece and records how the request ended. Run polls
    /// Ended between frames, and both completion and failure set it, so a failed download ends the
    /// loop too.
    /// </summary>
    private sealed class FileSink(FileStream file) : DownloadHandler
    {
        public long Length = -1;
        public bool Ended;
        public string? Error;

        protected override void OnContentLength(long length) => Length = length;

        protected override void OnData(ReadOnlySpan<byte> piece) => file.Write(piece);

        protected override void OnComplete() => Ended = true;

        protected override void OnError(string error)
        {
            // Stored before Ended is set, so whoever sees the end also finds the reason.
            Error = error;
            Ended = true;
        }
    }

    public static int Run(int megabytes)
    {
        // The GUID gives each run a folder of its own, so runs at the same time do not share
        // files.
        string folder = Path.Combine(Path.GetTempPath(), "ostmere-bench-download-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string source = Path.Combine(folder, "source.bin"), ours = Path.Combine(folder, "ours.bin"), theirs = Path.Combine(folder, "curl.bin");
        try
        {
            Write(source, megabytes);
            long bytes = new FileInfo(source).Length;
            // Declared inside the try block, so the server is disposed before the finally block
            // deletes the folder it serves from.
            using var server = new FaultServer();
            server.Put("/big.bin", FaultScript.File(source, "application/octet-stream"));
            string url = server.Url("/big.bin");
            // An untimed run that tells whether curl can be started at all; null turns the
            // reference off for the rounds and the summary.
            bool haveCurl = Curl(url, theirs) is not null;
            if (!haveCurl) Console.WriteLine("curl was not found: the reference is skipped");

            var host = new HeadlessHost();
            double bestOurs = double.MaxValue, bestCurl = double.MaxValue;
            long allocated = 0, peakGrowth = 0, frames = 0;
            for (int round = 0; round < Rounds; round++)
            {
                if (haveCurl)
                {
                    var watch = Stopwatch.StartNew();
                    Curl(url, theirs);
                    bestCurl = Math.Min(bestCurl, watch.Elapsed.TotalSeconds);
                }

                using var process = Process.GetCurrentProcess();
                // The peak is a high-water mark for the life of the process, so growth shows only
                // what exceeds earlier peaks: 80 MB before and 83 MB after give 3 MB.
                long peakBefore = process.PeakWorkingSet64;
                long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
                var clock = Stopwatch.StartNew();
                long roundFrames = 0;
                // A buffer size of 1 turns off FileStream's own buffering, so pieces go straight
                // to the system. The block closes the file before the clock and the length are
                // read.
                using (var file = new FileStream(ours, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1))
                {
                    var sink = new FileSink(file);
                    using WebRequest request = WebRequest.Create(url, timeout: TimeSpan.FromMinutes(10));
                    request.DownloadHandler = sink;
                    // The file's whole length is expected: the default body limit is for answers kept in memory.
                    request.MaxBodyBytes = bytes;
                    request.Send();
                    // Only OnComplete or OnError ends this loop. The frames have to be stepped
                    // here, because they deliver the handler's calls.
                    while (!sink.Ended)
                    {
                        host.StepFrame();
                        roundFrames++;
                    }
                    if (sink.Error is not null)
                    {
                        Console.WriteLine("DOWNLOAD FAILED: " + sink.Error);
                        return 1;
                    }
                }
                bestOurs = Math.Min(bestOurs, clock.Elapsed.TotalSeconds);
                // The frame count is the last round's, whereas the times are minima and the memory
                // figures maxima over the rounds.
                frames = roundFrames;
                allocated = Math.Max(allocated, GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore);
                // Process caches its figures; without the refresh the second reading would repeat
                // the first.
                process.Refresh();
                peakGrowth = Math.Max(peakGrowth, process.PeakWorkingSet64 - peakBefore);
                if (new FileInfo(ours).Length != bytes)
                {
                    Console.WriteLine("THE DOWNLOADED FILE HAS " + new FileInfo(ours).Length + " BYTES, NOT " + bytes);
                    return 1;
                }
            }

            // Decimal megabytes, while Write makes blocks of 1,048,576 bytes: an argument of 100
            // is reported as about 104.9 MB.
            double mb = bytes / 1e6;
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "file: {0:N0} bytes from {1}, best of {2} rounds each", bytes, url, Rounds));
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "WebRequest + streaming handler: {0:F0} MB/s ({1:F2} s, {2:N0} frames)", mb / bestOurs, bestOurs, frames));
            if (haveCurl)
            {
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "curl -o (reference):            {0:F0} MB/s ({1:F2} s)", mb / bestCurl, bestCurl));
                // Time ratio inverted to compare throughput: 0.60 s for curl against 0.50 s for
                // the request gives 1.20x.
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "ratio: {0:F2}x curl's throughput (target at least 0.8)", bestCurl / bestOurs));
            }
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "memory while downloading: {0:N0} bytes allocated, peak working set grew {1:N0} bytes", allocated, peakGrowth));
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The fixed seed makes the same bytes for the same size in every run. CreateNew throws if the
    /// file exists already.
    /// </summary>
    private static void Write(string path, int megabytes)
    {
        var block = new byte[1024 * 1024];
        var random = new Random(4711);
        using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1);
        for (int i = 0; i < megabytes; i++)
        {
            random.NextBytes(block);
            file.Write(block);
        }
    }

    // Null when curl cannot be started.
    private static int? Curl(string url, string output)
    {
        var start = new ProcessStartInfo("curl") { UseShellExecute = false, RedirectStandardError = true };
        // -s hides the progress meter and -S still lets errors through. ArgumentList passes each
        // item as one argument, so a path with spaces needs no quoting.
        foreach (string a in new[] { "-s", "-S", "-o", output, url }) start.ArgumentList.Add(a);
        try
        {
            using Process process = Process.Start(start)!;
            process.WaitForExit();
            return process.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this exception when the executable is not found; null keeps
            // that case apart from any exit code.
            return null;
        }
    }
}
