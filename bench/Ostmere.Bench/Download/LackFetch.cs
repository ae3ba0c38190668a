using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Engine;
using ResComplete;
using TestSupport;

namespace Ostmere.Bench.Download;

/// <summary>
/// A sub-package whose bundle "lack/l0" (1 MiB) is only on nginx, while resource completion's background
/// batch of twenty other 1 MiB bundles runs in the normal speed mode. A fetch asks the asset module for the
/// missing bundle and ends when the bundle is open, on an asynchronous lane (frames paced to 60 a second
/// meanwhile) or with a synchronous load; the reference is a plain <see cref="HttpClient"/> GET of the same
/// file from the same nginx. Before each fetch the bundle is unloaded, its downloaded copy deleted and
/// completion set up again, so the bundle is missing once more.
/// </summary>
public sealed class LackFetchWorld : IDisposable
{
    public const string Missing = "lack/l0";
    public const int BackgroundCount = 20;
    public const int BundleBytes = 1024 * 1024;
    public const double FrameSeconds = 1.0 / 60;

    private readonly BenchContent _content;
    private readonly NginxServer _nginx;
    private readonly HeadlessHost _host;
    private readonly List<ResCompleteItem> _items = new();
    private readonly HttpClient _client = new(new SocketsHttpHandler());
    private readonly ResCompleteMgr _mgr;
    private readonly byte[] _missingBytes;
    private bool _armed;

    public LackFetchWorld()
    {
        _host = new HeadlessHost();
        _content = new BenchContent("rclack");
        string www = Path.Combine(_content.Root, "www");
        var random = new Random(4711);
        var names = Enumerable.Range(0, BackgroundCount).Select(i => "bg/b" + i.ToString("D2", CultureInfo.InvariantCulture)).Append(Missing).ToList();
        foreach (string name in names)
        {
            var payload = new byte[BundleBytes];
            random.NextBytes(payload);
            var writer = new BundleWriter(name);
            writer.AddData(name + ".dat", "bench", payload);
            string path = _content.AddBundle(writer, [], name + ".dat");
            // Only the content network has it: the package keeps the manifest's entry, not the file.
            string served = Path.Combine(www, name);
            Directory.CreateDirectory(Path.GetDirectoryName(served)!);
            File.Move(path, served);
            byte[] bytes = File.ReadAllBytes(served);
            _items.Add(new ResCompleteItem { name = name, savePath = PlatformFolderName.Current + "/" + name, refSize = (uint)bytes.Length, md5 = Convert.ToHexStringLower(MD5.HashData(bytes)) });
        }
        _missingBytes = File.ReadAllBytes(Path.Combine(www, Missing));
        File.WriteAllText(Path.Combine(_content.Root, "content", "subpkg.flag"), "");
        File.WriteAllText(Path.Combine(_content.Root, "content", "client.config"), "");
        File.WriteAllText(Path.Combine(_content.Root, "content", "log.config"), "");
        _nginx = NginxServer.Start(www);
        _content.Start(driveHost: true);
        new SceneObject("UpdateDownloader").AddComponent<UpdateDownloader>();
        _mgr = new SceneObject("ResCompleteMgr").AddComponent<ResCompleteMgr>();
        // The bench's full list stands in for the content network's signed one: the copies it fetches are
        // opened only when a checked manifest names them with their size and digest.
        var signed = new UpdateManifest();
        signed.UpdateData(_items.Select(i => new UpdateItem(i.savePath, (int)i.refSize, i.md5)).ToList());
        UpdateFolderCopies.AddSigned(signed);
        _host.StepFrame();
    }

    public string Url => _nginx.Url("/" + Missing);

    private string SavedPath => Path.Combine(UpdateFolder.Root, PlatformFolderName.Current, Missing);

    /// <summary>The bundle unloaded, its copy deleted, completion set up again with the background batch running.</summary>
    public void Arm()
    {
        if (_content.Module.TryGetLoadedABType(Missing, out _, out _)) _content.Module.ForceUnloadSpecificResource(Missing);
        _mgr.Reset();
        if (File.Exists(SavedPath)) File.Delete(SavedPath);
        ResCompleteCallback.SetLogCallback(_ => { });
        ResCompleteCallback.SetLogErrorCallback(_ => { });
        ResCompleteCallback.SetCustomParseFullList(() =>
        {
            foreach (ResCompleteItem item in _items)
                _mgr.AddFileInfo(new ResCompleteItem { name = item.name, savePath = item.savePath, refSize = item.refSize, md5 = item.md5 });
        });
        _mgr.cfg!.rootUrls = [_nginx.Origin];
        if (!_mgr.Init()) throw new InvalidOperationException("completion did not start");
        _mgr.StartAction();
        ResCompleteDownloadCtrl.Get().NormalSpeedDownload();
        if (_mgr.IsFileExist(Missing)) throw new InvalidOperationException(Missing + " is not missing");
        _armed = true;
    }

    // A fetch needs a fresh set-up; one run twice without it (BenchmarkDotNet's jitting stage) sets up first.
    private void EnsureArmed()
    {
        if (!_armed) Arm();
        _armed = false;
    }

    /// <summary>The reference: a GET of the same file.</summary>
    public int Reference()
    {
        byte[] body = _client.GetByteArrayAsync(Url).GetAwaiter().GetResult();
        if (body.Length != _missingBytes.Length) throw new InvalidOperationException("the reference GET was short");
        return body.Length;
    }

    /// <summary>An asynchronous load of the missing bundle, with paced frames until it is open; the frames it took.</summary>
    public int FetchOnLane()
    {
        EnsureArmed();
        AssetbundleInfo? record = null;
        bool answered = false;
        var clock = Stopwatch.StartNew();
        _content.Module.requstResource(Missing, r =>
        {
            record = r;
            answered = true;
        }, ResourceLoadType.NormalLoad, ResourceLoadMethod.Async, null);
        int frames = 0;
        double next = 0;
        while (!answered)
        {
            if (clock.Elapsed.TotalSeconds > 30) throw new InvalidOperationException("the lane's fetch did not end");
            next += FrameSeconds;
            _host.StepFrame((float)FrameSeconds);
            frames++;
            double wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0 && !answered) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        if (record is null) throw new InvalidOperationException("the lane's fetch failed");
        return frames;
    }

    /// <summary>A synchronous load of the missing bundle: it blocks while the bundle is fetched first.</summary>
    public void FetchSync()
    {
        EnsureArmed();
        AssetbundleInfo? record = null;
        _content.Module.requstResource(Missing, r => record = r, ResourceLoadType.NormalLoad, ResourceLoadMethod.Sync, null);
        if (record is null) throw new InvalidOperationException("the synchronous fetch failed");
    }

    public void Dispose()
    {
        _mgr.Reset();
        _client.Dispose();
        _nginx.Dispose();
        _content.Dispose();
    }
}

/// <summary>The on-demand fetch of a missing 1 MiB bundle during the background batch, against a plain GET (see <see cref="LackFetchWorld"/>).</summary>
public class LackFetchBenchmarks
{
    // One world for every case of the run: completion keeps its folders for the life of the process, so a
    // second world in the same process would download into the first one's folders. Gone when the process ends.
    private static readonly Lazy<LackFetchWorld> s_world = new(() =>
    {
        var world = new LackFetchWorld();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => world.Dispose();
        return world;
    });

    private LackFetchWorld _world = null!;

    [GlobalSetup]
    public void Setup() => _world = s_world.Value;

    [IterationSetup]
    public void Arm() => _world.Arm();

    [Benchmark(Baseline = true, Description = "HttpClient GET of the 1 MiB file from the same nginx (reference)")]
    public int Get() => _world.Reference();

    [Benchmark(Description = "missing bundle on an asynchronous lane, 60 frames/s, request to open bundle")]
    public int Lane() => _world.FetchOnLane();

    [Benchmark(Description = "missing bundle with a synchronous load, request to open bundle")]
    public void Sync() => _world.FetchSync();
}

/// <summary>The same fetches in turns with the reference, each round set up afresh: medians, ratios and the target.</summary>
public static class LackFetchReport
{
    public static int Run(int rounds)
    {
        if (NginxServer.Missing is { } missing)
        {
            Console.WriteLine(missing);
            return 1;
        }
        using var world = new LackFetchWorld();
        var reference = new List<double>();
        var lane = new List<double>();
        var sync = new List<double>();
        var frames = new List<int>();
        for (int round = -1; round < rounds; round++)
        {
            // Round -1 warms every path up and is not counted.
            var clock = Stopwatch.StartNew();
            world.Reference();
            double get = clock.Elapsed.TotalMilliseconds;

            world.Arm();
            clock.Restart();
            int laneFrames = world.FetchOnLane();
            double onLane = clock.Elapsed.TotalMilliseconds;

            clock.Restart();
            world.Reference();
            double get2 = clock.Elapsed.TotalMilliseconds;

            world.Arm();
            clock.Restart();
            world.FetchSync();
            double blocking = clock.Elapsed.TotalMilliseconds;
            if (round < 0) continue;
            reference.Add(get);
            reference.Add(get2);
            lane.Add(onLane);
            sync.Add(blocking);
            frames.Add(laneFrames);
        }
        double refMs = BenchStats.Median(reference), laneMs = BenchStats.Median(lane), syncMs = BenchStats.Median(sync);
        double target = 1.5 * refMs + 2 * LackFetchWorld.FrameSeconds * 1000;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} rounds in turns, 1 MiB bundle, background batch of {1} x 1 MiB in the normal speed mode", rounds, LackFetchWorld.BackgroundCount));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "HttpClient GET (reference):        median {0,8:F2} ms", refMs));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "asynchronous lane at 60 frames/s:  median {0,8:F2} ms ({1:F1}x the reference, median {2} frames)", laneMs, laneMs / refMs, BenchStats.Median(frames.Select(f => (double)f).ToList())));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "synchronous load:                  median {0,8:F2} ms ({1:F1}x the reference)", syncMs, syncMs / refMs));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "target 1.5 x reference + 2 frames = {0:F2} ms: lane {1}, synchronous {2}", target,
            laneMs <= target ? "met" : "missed", syncMs <= target ? "met" : "missed"));
        return 0;
    }
}
