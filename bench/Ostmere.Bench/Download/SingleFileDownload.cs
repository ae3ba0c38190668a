/*
 * Run builds one temporary folder with the web root, a content folder and both download targets,
 * then serves a freshly written random file from it. Each round times CopyWithClient first and
 * Fetch second, and hashes each result outside the timed span. The client copy simply blocks,
 * while Fetch has to step a HeadlessHost frame by frame until a callback of the download ends its
 * loop. Run returns 0 once every round's files match the source digest, and 1 when nginx is
 * missing, a download reports an error or a digest differs; the printed ratio does not affect the
 * result.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Engine;
using TestSupport;

namespace Ostmere.Bench.Download;

/// <summary>
/// One large file from nginx through the resumable single-file downloader (<see cref="DownlaodFile"/>),
/// its blocks taken by frames paced to 30 a second, against a bare <see cref="HttpClient"/> copy of the
/// same address to disk in the same run: throughput of each (best of three rounds, taken in turns), their
/// ratio, and the frames the download took. Both files are checked against the source's MD5.
/// </summary>
public static class SingleFileDownload
{
    private const int Rounds = 3;
    private const int FramesPerSecond = 30;

    public static int Run(int megabytes)
    {
        // Tested before the folder exists, so this early return leaves nothing to clean up.
        if (NginxServer.Missing is { } missing)
        {
            Console.WriteLine(missing);
            return 1;
        }
        string folder = Path.Combine(Path.GetTempPath(), "ostmere-bench-single-" + Guid.NewGuid().ToString("N"));
        string www = Path.Combine(folder, "www");
        Directory.CreateDirectory(www);
        try
        {
            string source = Path.Combine(www, "big.bin");
            Write(source, megabytes);
            long bytes = new FileInfo(source).Length;
            string md5 = Digest(source);
            // Default settings, and no complaint about missing packaged files.
            string content = Path.Combine(folder, "content");
            Directory.CreateDirectory(content);
            File.WriteAllText(Path.Combine(content, "client.config"), "");
            File.WriteAllText(Path.Combine(content, "log.config"), "");
            PackagedFiles.ContentRoot = content;
            using NginxServer nginx = NginxServer.Start(www);
            string url = nginx.Url("/big.bin");
            // Nothing here creates the "ours" folder, so that is left to the downloader;
            // FileStream creates client.bin directly in the existing folder.
            string ours = Path.Combine(folder, "ours", "big.bin"), theirs = Path.Combine(folder, "client.bin");

            using var client = new HttpClient(new SocketsHttpHandler()) { Timeout = TimeSpan.FromMinutes(10) };
            var host = new HeadlessHost();
            double bestOurs = double.MaxValue, bestClient = double.MaxValue;
            long frames = 0, allocated = 0;
            for (int round = 0; round < Rounds; round++)
            {
                var watch = Stopwatch.StartNew();
                CopyWithClient(client, url, theirs);
                bestClient = Math.Min(bestClient, watch.Elapsed.TotalSeconds);
                if (Digest(theirs) != md5) return Fail("the client's copy has the wrong MD5");
                File.Delete(theirs);

                // The count covers all threads of the process, so work the downloader does off
                // this thread is included. The largest round is kept, whereas the times keep the
                // smallest.
                long before = GC.GetTotalAllocatedBytes(precise: true);
                (double seconds, long roundFrames, string? error) = Fetch(host, url, ours);
                allocated = Math.Max(allocated, GC.GetTotalAllocatedBytes(precise: true) - before);
                // Must come before the digest, since a failed download may leave no file to open.
                if (error is not null) return Fail("DOWNLOAD FAILED: " + error);
                if (Digest(ours) != md5) return Fail("the downloaded file has the wrong MD5");
                // Removed so that the next round can't resume from or reuse a finished file.
                File.Delete(ours);
                // The frame count is taken from the fastest round, so the printed seconds and
                // frames belong to the same download.
                if (seconds < bestOurs)
                {
                    bestOurs = seconds;
                    frames = roundFrames;
                }
            }

            // Decimal megabytes, though Write counts in blocks of 1,048,576 bytes: an argument of
            // 100 gives 104,857,600 bytes, so mb is about 104.9, and 0.5 s prints as 210 MB/s.
            double mb = bytes / 1e6;
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "file: {0:N0} bytes from nginx, best of {1} rounds each, taken in turns", bytes, Rounds));
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "DownlaodFile at {0} frames/s:    {1:F0} MB/s ({2:F2} s, {3:N0} frames)", FramesPerSecond, mb / bestOurs, bestOurs, frames));
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "HttpClient copy (reference):  {0:F0} MB/s ({1:F2} s)", mb / bestClient, bestClient));
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "allocated in the process during one download: {0:N0} bytes", allocated));
            // Both sides move the same bytes, so the throughput ratio is the inverse of the times:
            // client 1.0 s and downloader 1.25 s give 0.80.
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "ratio: {0:F2}x the client's throughput (target at least 0.9)", bestClient / bestOurs));
            return 0;
        }
        finally
        {
            // Also runs after the Fail returns. The server and client are declared inside the try,
            // so they are disposed before their folder is deleted.
            Directory.Delete(folder, recursive: true);
        }
    }

    // Frames of a thirtieth of a second until the transfer ends; a frame that finishes early sleeps out its time.
    private static (double Seconds, long Frames, string? Error) Fetch(HeadlessHost host, string url, string save)
    {
        string? error = null;
        bool ended = false;
        var clock = Stopwatch.StartNew();
        _DownloadHandler handle = DownlaodFile._Instance.StartDownload(url, save)!;
        // The loop below leaves only when one of these two callbacks sets ended, so both must be
        // registered before stepping begins.
        handle.RegisteCompleteBack(_ => ended = true);
        handle.RegisteErrorBack(e =>
        {
            error = e;
            ended = true;
        });
        long frames = 0;
        double frame = 1.0 / FramesPerSecond, next = 0;
        while (!ended)
        {
            // Deadlines add up from the start of the clock, not from the end of the last frame, so
            // a late frame is caught up. With deadlines at 33.3 and 66.7 ms, a first frame ending
            // at 50 ms skips its sleep, and a second ending at 55 ms sleeps only 11.7 ms.
            next += frame;
            host.StepFrame((float)frame);
            frames++;
            double wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        // The last frame sleeps out its time too, so a transfer that ends 70 ms in, during the
        // third frame, is reported as about 100 ms.
        return (clock.Elapsed.TotalSeconds, frames, error);
    }

    /// <summary>
    /// Returning at the headers lets the body stream to disk instead of being buffered whole in
    /// memory first.
    /// </summary>
    private static void CopyWithClient(HttpClient client, string url, string path)
    {
        using HttpResponseMessage response = client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead).GetAwaiter().GetResult();
        response.EnsureSuccessStatusCode();
        using Stream body = response.Content.ReadAsStream();
        // A buffer size of 0 turns off FileStream's own buffering, so each chunk of the copy goes
        // straight to the file.
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        body.CopyTo(file, 204_800);
    }

    /// <summary>
    /// The fixed seed gives the same bytes on every run. One block is refilled for each mebibyte,
    /// so memory use doesn't grow with the file, and CreateNew throws if the path already exists.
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

    private static string Digest(string path)
    {
        using FileStream file = File.OpenRead(path);
        return Convert.ToHexStringLower(MD5.HashData(file));
    }

    private static int Fail(string message)
    {
        Console.WriteLine(message);
        return 1;
    }
}
