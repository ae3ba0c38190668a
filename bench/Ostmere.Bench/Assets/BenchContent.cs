using System.Diagnostics;
using AssetSystem;
using Engine;

namespace Ostmere.Bench.Assets;

/// <summary>
/// 200 packaged bundles in a temporary content folder: 20 shared bundles and 180 that each need two of
/// them, every bundle one data asset of 16 KiB, with the manifest bundle and the bundle index; and an
/// asset module started on its own start-up object, as the program starts it.
/// </summary>
public sealed class BenchContent : IDisposable
{
    public const int BundleCount = 200;
    public const int SharedCount = 20;
    public const int AssetBytes = 16 * 1024;

    private readonly string _root;
    private readonly SceneObject _main;

    public BenchContent(int bundleCount = BundleCount, int assetBytes = AssetBytes)
    {
        _root = Path.Combine(Path.GetTempPath(), "ostmere-bench-assets-" + Guid.NewGuid().ToString("N"));
        string package = Path.Combine(_root, "content");
        string platform = Path.Combine(package, PlatformFolderName.Current);
        Directory.CreateDirectory(platform);
        Application.ContentPath = package;
        Application.PersistentDataPath = Path.Combine(_root, "data");

        var manifest = new ManifestWriter();
        var index = new BundleIndexFile();
        var payload = new byte[assetBytes];
        new Random(7).NextBytes(payload);
        var paths = new List<string>();
        var assets = new List<string>();
        for (int i = 0; i < bundleCount; i++)
        {
            string name = BundleName(i);
            string asset = name + ".dat";
            var writer = new BundleWriter(name);
            writer.AddData(asset, "bench", payload);
            string path = Path.Combine(platform, name);
            ContentHash hash = writer.WriteFile(path);
            manifest.Add(name, hash, Dependencies(i));
            index.Set(asset, name);
            paths.Add(path);
            assets.Add(asset);
        }
        manifest.WriteFile(Path.Combine(platform, BundleManifest.FileName));
        using (var stream = new FileStream(Path.Combine(package, AssetBundleIndex.INDEX_FILE_NAME + BundleIndexFile.NewSuffix), FileMode.Create))
            index.WriteTo(stream);
        BundlePaths = paths.ToArray();
        AssetNames = assets.ToArray();

        _main = new SceneObject("Main");
        Module = _main.AddComponent<AssetSystemModule>();
        Module.setInstance(Module);
        _main.AddComponent<CoroutineManager>();
        _main.AddComponent<HostDriver>();
        App.RegisterModule(Module);
        App.Init();
        if (!Module.IsRunning || AssetbundleUtils.AssetbundleAllDepDict.Count != bundleCount)
            throw new InvalidOperationException("the asset module did not start on the bench content");
    }

    public AssetSystemModule Module { get; }

    /// <summary>The bundle files, in order.</summary>
    public string[] BundlePaths { get; }

    /// <summary>The one asset of each bundle, in order; the last 180 are the ones with dependencies.</summary>
    public string[] AssetNames { get; }

    public static string BundleName(int i) => i < SharedCount ? "shared/s" + i.ToString("D2") : "level/b" + i.ToString("D3");

    private static string[] Dependencies(int i) =>
        i < SharedCount ? [] : [BundleName(i % SharedCount), BundleName((i * 7 + 3) % SharedCount)];

    /// <summary>Unloads every bundle the module holds, whatever holds it.</summary>
    public void UnloadAll()
    {
        foreach (ResourceLoadType type in Enum.GetValues<ResourceLoadType>())
            foreach (string name in Module.GetSpecificLoadTypeMap(type)!.Keys.ToArray())
                if (name != BundleManifest.FileName) Module.ForceUnloadSpecificResource(name);
    }

    public void Dispose()
    {
        App.Shutdown(clear: true);
        EngineObject.DestroyImmediate(_main);
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>Runs the module host every frame, as the start-up component does.</summary>
    private sealed class HostDriver : Behaviour
    {
        protected override void OnUpdate() => App.Update();
    }
}

/// <summary>
/// The frames of 200 asynchronous loads: every asset requested in one frame, then frames run until the
/// last one has arrived. Reports the longest frame and the number of frames; asserts nothing.
/// </summary>
public static class AsyncFrameReport
{
    /// <summary>Runs the loads once to warm the code up, then once measured.</summary>
    public static void Run(bool stepped)
    {
        Measure(stepped, report: false);
        Measure(stepped, report: true);
    }

    private static void Measure(bool stepped, bool report)
    {
        // The hosts set where engine work runs: the headless host steps it on the main thread at each
        // frame's completion point, the real-time host hands it to workers.
        if (stepped) _ = new HeadlessHost();
        else _ = new RealtimeHost();
        using var content = new BenchContent();
        int arrived = 0;
        var watch = new Stopwatch();
        double longest = 0, total = 0;
        int frames = 0;

        watch.Restart();
        foreach (string asset in content.AssetNames)
            AssetSystemModule.LoadAssetAsync(asset, null, null, a =>
            {
                if (a is null) throw new InvalidOperationException("an asset did not arrive");
                arrived++;
            });
        double requestMs = watch.Elapsed.TotalMilliseconds;

        while (arrived < content.AssetNames.Length && frames < 100_000)
        {
            watch.Restart();
            FrameLoop.RunFrame(1f / 60f);
            double ms = watch.Elapsed.TotalMilliseconds;
            longest = Math.Max(longest, ms);
            total += ms;
            frames++;
            // Background work finishes between frames; give the workers the rest of a 60 Hz frame.
            if (!stepped) Thread.Sleep(Math.Max(0, 16 - (int)ms));
        }
        if (report) Console.WriteLine("{0} engine work: 200 asynchronous loads (with dependencies) took {1} frames; requests {2:F2} ms, longest frame {3:F2} ms, mean frame {4:F2} ms",
            stepped ? "stepped (main thread)" : "background", frames, requestMs, longest, total / Math.Max(1, frames));
    }
}
