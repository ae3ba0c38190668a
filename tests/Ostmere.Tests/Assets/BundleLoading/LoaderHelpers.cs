using AssetSystem;
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Assets.BundleLoading;

/// <summary>
/// A fresh application with packaged bundles written by the test (<see cref="Content"/>), the asset
/// module on a start-up object of its own with the routine manager beside it, and a component that
/// drives the module host every frame, as the start-up component does. The "Asset" logger prints
/// every level to the recorded console.
/// </summary>
internal sealed class LoaderHelpers
{
    private readonly FrameworkWorld _world;

    public LoaderHelpers(FrameworkWorld world)
    {
        _world = world;
        Content = new TestContent(_world.PackageRoot);
        LogInfo asset = Log.GetOrAddLogInfo("Asset")!;
        asset.minLevel = LogLevel.Debug;
        asset.consolePrinting = true;
    }

    public TestContent Content { get; }

    public AssetSystemModule Module { get; private set; } = null!;

    /// <summary>Writes the content, creates and registers the module and initialises the modules.</summary>
    public AssetSystemModule Start()
    {
        Content.Write();
        var main = new SceneObject("Main");
        Module = main.AddComponent<AssetSystemModule>();
        Module.setInstance(Module);
        main.AddComponent<CoroutineManager>();
        main.AddComponent<HostDriver>();
        App.RegisterModule(Module);
        App.Init();
        return Module;
    }

    public void Step(int frames = 1) => _world.Host.StepFrames(frames);

    /// <summary>Steps frames until the condition holds; fails after the limit.</summary>
    public int StepUntil(Func<bool> done, int limit = 200)
    {
        for (int i = 0; i < limit; i++)
        {
            if (done()) return i;
            _world.Host.StepFrame();
        }
        Assert.Fail("the condition did not come true within " + limit + " frames");
        return limit;
    }

    /// <summary>The planned answers to the missing-bundle question, installed on first use.</summary>
    internal static PlannedLacks Downloads
    {
        get
        {
            if (ResComplete.ResCompleteDownloadCtrl.LackSource is not PlannedLacks plans)
            {
                plans = new PlannedLacks();
                ResComplete.ResCompleteDownloadCtrl.LackSource = plans;
            }
            return plans;
        }
    }

    public string[] AssetInfo => _world.App.Lines("Asset", LogLevel.Info);

    public string[] AssetWarnings => _world.App.Lines("Asset", LogLevel.Warning);

    public string[] AssetErrors => _world.App.Lines("Asset", LogLevel.Error);

    /// <summary>Every error line of every logger.</summary>
    public string[] AllErrors => _world.ConsoleLines.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Line).ToArray();

    /// <summary>The tier table that holds the bundle, or null.</summary>
    public ResourceLoadType? TierOf(string bundle) =>
        Module.TryGetLoadedABType(bundle, out ResourceLoadType type, out _) ? type : null;

    public AssetbundleInfo RecordOf(string bundle)
    {
        Assert.True(Module.TryGetLoadedABType(bundle, out _, out AssetbundleInfo? record), bundle + " is not loaded");
        return record!;
    }

    /// <summary>Loaders and records handed out by the class pools and not returned.</summary>
    public static int ActiveLoaders => ClassPoolFactory.Singleton.PoolOf(typeof(AssetbundleLoader))?.GetActiveCount() ?? 0;

    public static int ActiveRecords => ClassPoolFactory.Singleton.PoolOf(typeof(AssetbundleInfo))?.GetActiveCount() ?? 0;

    public static int ActiveRequests => ClassPoolFactory.Singleton.PoolOf(typeof(AssetRequest))?.GetActiveCount() ?? 0;

    /// <summary>Every record in the tables is active in its pool and nothing else is; no loader is left out of the task table.</summary>
    public void AssertTablesConsistent()
    {
        int records = 0;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (ResourceLoadType type in Enum.GetValues<ResourceLoadType>())
        {
            Dictionary<string, AssetbundleInfo>? table = Module.IsRunning ? Module.GetSpecificLoadTypeMap(type) : null;
            if (table is null) continue;
            foreach ((string name, AssetbundleInfo record) in table)
            {
                Assert.True(seen.Add(name), name + " is in two tables");
                Assert.Equal(name, record.AssetbundleName);
                Assert.False(Module.LoadingABTaskDict.ContainsKey(name), name + " is both loading and loaded");
                records++;
            }
        }
        Assert.Equal(records, ActiveRecords);
    }

    /// <summary>Runs the module host every frame, as the start-up component does.</summary>
    private sealed class HostDriver : Behaviour
    {
        protected override void OnUpdate() => App.Update();
    }
}

/// <summary>
/// Packaged content made by a test: bundles of text, data and template assets with their
/// dependencies, the manifest bundle listing every bundle with all it needs, and the bundle index.
/// </summary>
public sealed class TestContent
{
    private readonly string _root;
    private readonly List<(string Name, BundleWriter Writer, string[] Dependencies)> _bundles = new();
    private readonly BundleIndexFile _index = new();
    private readonly HashSet<string> _skipped = new(StringComparer.Ordinal);

    public TestContent(string root) => _root = root;

    public string PlatformFolder => Path.Combine(_root, PlatformFolderName.Current);

    /// <summary>A bundle with one text asset per name (the text is the asset's name), needing the given bundles (all of them, in load order).</summary>
    public BundleWriter Bundle(string name, string[]? texts = null, params string[] dependencies)
    {
        var writer = new BundleWriter(name);
        foreach (string t in texts ?? [])
        {
            writer.AddText(t, t);
            _index.Set(t, name);
        }
        _bundles.Add((name, writer, dependencies));
        return writer;
    }

    /// <summary>Adds a data asset (cached by records, unlike text) to a bundle and the index.</summary>
    public void Data(BundleWriter bundle, string asset)
    {
        bundle.AddData(asset, "test", [1, 2, 3]);
        _index.Set(asset, bundle.BundleName);
    }

    /// <summary>Adds a template of one object (named after the asset) to a bundle and the index.</summary>
    public void Template(BundleWriter bundle, string asset)
    {
        var root = new SceneObject(asset);
        bundle.AddTemplate(asset, root);
        EngineObject.DestroyImmediate(root);
        _index.Set(asset, bundle.BundleName);
    }

    /// <summary>Lists an asset in the index under a bundle name without making the bundle.</summary>
    public void IndexOnly(string asset, string bundle) => _index.Set(asset, bundle);

    /// <summary>The manifest lists the bundle but its file is not written.</summary>
    public void WithoutFile(string bundle) => _skipped.Add(bundle);

    public bool WithoutManifest { get; set; }

    public string PathOf(string bundle) => Path.Combine(PlatformFolder, bundle);

    public void Write()
    {
        Directory.CreateDirectory(PlatformFolder);
        var manifest = new ManifestWriter();
        var hashes = new Dictionary<string, ContentHash>(StringComparer.Ordinal);
        foreach ((string name, BundleWriter writer, _) in _bundles)
        {
            byte[] bytes = writer.ToBytes();
            if (!_skipped.Contains(name)) File.WriteAllBytes(PathOf(name), bytes);
            hashes[name] = ContentHash.Compute(bytes);
        }
        foreach ((string name, _, string[] dependencies) in _bundles) manifest.Add(name, hashes[name], dependencies);
        if (!WithoutManifest && manifest.Count > 0) manifest.WriteFile(PathOf(BundleManifest.FileName));
        using var index = new FileStream(Path.Combine(_root, AssetSystem.AssetBundleIndex.INDEX_FILE_NAME + BundleIndexFile.NewSuffix), FileMode.Create);
        _index.WriteTo(index);
    }

    /// <summary>The bytes of one bundle's file, written or not.</summary>
    public byte[] BytesOf(string bundle) => _bundles.Single(b => b.Name == bundle).Writer.ToBytes();

    /// <summary>Writes one bundle's file now (a file that arrives later).</summary>
    public void WriteFileOf(string bundle)
    {
        foreach ((string name, BundleWriter writer, _) in _bundles)
            if (name == bundle) File.WriteAllBytes(PathOf(name), writer.ToBytes());
    }
}
