using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using DlLog = HttpDownload.Logger;
using HttpDownload;
using Ostmere.Tests.World;
using TestSupport;

namespace Ostmere.Tests.Download;

/// <summary>
/// A fault server, the downloader's log captured line by line, downloaders made on it and released
/// at the end (every worker must have ended by then), and a pump that runs frames with the owner's
/// update until a condition holds.
/// </summary>
internal sealed class DownloaderHelpers : IDisposable
{
    private readonly FrameworkWorld _world;

    private readonly List<HttpDownloader> _loaders = new();

    public DownloaderHelpers(FrameworkWorld world)
    {
        _world = world;
        Server = new FaultServer();
        Directory.CreateDirectory(_world.UpdateRoot);
        DlLog.InitLogFile(Trace);
    }

    public FaultServer Server { get; }

    /// <summary>Every line of the downloader's log.</summary>
    public LineCapture Trace { get; } = new();

    public string SaveFolder => _world.UpdateRoot + "/dl";

    /// <summary>A started downloader on the roots, with its client, no cap and no retry delay unless told.</summary>
    public HttpDownloader NewLoader(string[]? roots = null, HttpDownloaderCfgAsset? cfg = null, int threads = 3, long retryDelayMs = 0, bool start = true)
    {
        var loader = new HttpDownloader(false, 100, cfg ?? new HttpDownloaderCfgAsset())
        {
            rootUrls = roots ?? [Server.Origin],
            curMaxThreadCount = threads,
            bSpeedLimit = false,
            RetryDelayMs = retryDelayMs,
        };
        DownloadFileAction.InitHttpClient(loader.rootUrls[0]);
        _loaders.Add(loader);
        if (start) loader.Start();
        return loader;
    }

    /// <summary>A unit for a file served at "/name" (its listed size and digest from <paramref name="bytes"/>).</summary>
    public DownloadUnitInfo Unit(string name, byte[] bytes) => new(name)
    {
        downUrl = name,
        savePath = SaveFolder + "/" + name,
        refSize = (uint)bytes.Length,
        md5 = Md5(bytes),
    };

    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    public static byte[] Pattern(int length, int seed = 1)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>One frame of the engine and one owner update.</summary>
    public void Frame(HttpDownloader loader)
    {
        _world.Host.StepFrame();
        loader.Update();
        Thread.Sleep(2);
    }

    /// <summary>Frames until the condition holds; fails after the limit (20 s unless told).</summary>
    public void Pump(HttpDownloader loader, Func<bool> done, string what, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds) Assert.Fail("timed out waiting for " + what + "\n" + string.Join("\n", Trace.Lines.TakeLast(30)));
            Frame(loader);
        }
    }

    /// <summary>Frames for the given real time.</summary>
    public void PumpFor(HttpDownloader loader, TimeSpan time)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < time) Frame(loader);
    }

    /// <summary>Disposes the downloader and checks that no worker outlived it.</summary>
    public static void DisposeAndCheck(HttpDownloader loader)
    {
        loader.Dispose();
        Assert.Equal(0, loader.LiveWorkerCount);
        Assert.Equal(0, loader.RunningCount);
    }

    public void Dispose()
    {
        foreach (HttpDownloader loader in _loaders) loader.Dispose();
        Server.Dispose();
    }

    /// <summary>A text writer that keeps each line, safe to read while workers write.</summary>
    public sealed class LineCapture : TextWriter
    {
        private readonly List<string> _lines = new();
        private readonly StringBuilder _partial = new();

        public override Encoding Encoding => Encoding.UTF8;

        public string[] Lines
        {
            get
            {
                lock (_lines) return _lines.ToArray();
            }
        }

        public bool Has(string part) => Lines.Any(l => l.Contains(part, StringComparison.Ordinal));

        public override void Write(char value)
        {
            lock (_lines)
            {
                if (value == '\n')
                {
                    _lines.Add(_partial.ToString().TrimEnd('\r'));
                    _partial.Clear();
                }
                else
                {
                    _partial.Append(value);
                }
            }
        }
    }
}
