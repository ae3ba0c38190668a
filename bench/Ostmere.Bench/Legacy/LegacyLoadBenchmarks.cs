using BenchmarkDotNet.Attributes;
using Engine;
using Ostmere.Bench.Assets;

namespace Ostmere.Bench.Legacy;

/// <summary>
/// The 200 packaged bundles of <see cref="AssetBenchContent"/> (180 of them need two shared bundles
/// each), with the manifest bundle also under the platform folder's name, where the older loader
/// family reads it. One pass of each way of loading: every bundle with its dependencies and its one
/// data asset, then everything given back.
/// </summary>
public sealed class LegacyBenchFixture : IDisposable
{
    private readonly byte[] _buffer = new byte[64 * 1024];

    public LegacyBenchFixture()
    {
        _ = new HeadlessHost();
        Content = new AssetBenchContent();
        string folder = Path.GetDirectoryName(Content.BundlePaths[0])!;
        while (Path.GetFileName(folder) != PlatformFolderName.Current) folder = Path.GetDirectoryName(folder)!;
        File.Copy(Path.Combine(folder, BundleManifest.FileName), Path.Combine(folder, AssetBundleManager.ManifestBundleName), overwrite: true);
        AssetBundleManager.Initialize();
        if (AssetBundleManager.Manifest is null) throw new InvalidOperationException("the older loader family found no manifest");
        long expected = (long)AssetBenchContent.BundleCount * AssetBenchContent.AssetBytes;
        if (ManagerLoad() != expected || ModuleLoad() != expected || ReadFiles() == 0)
            throw new InvalidOperationException("the bench content does not load");
    }

    public AssetBenchContent Content { get; }

    /// <summary>AssetBundleManager.LoadAssetBundle of each bundle with its dependencies and a load of its asset, then UnloadAssetBundle of each.</summary>
    public long ManagerLoad()
    {
        long total = 0;
        string[] assets = Content.AssetNames;
        for (int i = 0; i < assets.Length; i++)
        {
            string bundleName = AssetBenchContent.BundleName(i);
            if (AssetBundleManager.LoadAssetBundle(bundleName, assets[i])?.Load(assets[i], typeof(DataAsset)) is DataAsset data)
                total += data.Bytes.Length;
        }
        for (int i = 0; i < assets.Length; i++) AssetBundleManager.UnloadAssetBundle(AssetBenchContent.BundleName(i), assets[i]);
        if (AssetBundleManager.LoadedBundles.Count != 0) throw new InvalidOperationException("the older loader family kept bundles open");
        return total;
    }

    /// <summary>The asset module's synchronous loads of the same assets, then its unload of every bundle.</summary>
    public long ModuleLoad()
    {
        long total = 0;
        foreach (string asset in Content.AssetNames)
            if (AssetSystemModule.LoadAsset(asset, typeof(DataAsset)) is DataAsset data) total += data.Bytes.Length;
        Content.UnloadAll();
        return total;
    }

    /// <summary>A plain FileStream read of the same 200 files.</summary>
    public long ReadFiles()
    {
        long total = 0;
        foreach (string path in Content.BundlePaths)
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.None);
            int n;
            while ((n = stream.Read(_buffer, 0, _buffer.Length)) > 0) total += n;
        }
        return total;
    }

    public void Dispose()
    {
        AssetBundleManager.Cleanup();
        Content.Dispose();
    }
}

/// <summary>The older loader family's synchronous loads against bare file reads of the same bytes.</summary>
[MemoryDiagnoser]
public class LegacyLoadVsFileBenchmarks
{
    private LegacyBenchFixture _fixture = null!;

    [GlobalSetup]
    public void Setup() => _fixture = new LegacyBenchFixture();

    [GlobalCleanup]
    public void Cleanup() => _fixture.Dispose();

    [Benchmark(Baseline = true, Description = "FileStream read of the 200 files (reference)")]
    public long ReadFiles() => _fixture.ReadFiles();

    [Benchmark(Description = "AssetBundleManager: 200 bundles with dependencies and their assets, then unload")]
    public long ManagerLoad() => _fixture.ManagerLoad();
}

/// <summary>The older loader family's synchronous loads against the asset module's loader on the same files.</summary>
[MemoryDiagnoser]
public class LegacyLoadVsLoaderBenchmarks
{
    private LegacyBenchFixture _fixture = null!;

    [GlobalSetup]
    public void Setup() => _fixture = new LegacyBenchFixture();

    [GlobalCleanup]
    public void Cleanup() => _fixture.Dispose();

    [Benchmark(Baseline = true, Description = "AssetSystemModule.LoadAsset of the same 200 assets, then unload (reference)")]
    public long ModuleLoad() => _fixture.ModuleLoad();

    [Benchmark(Description = "AssetBundleManager: 200 bundles with dependencies and their assets, then unload")]
    public long ManagerLoad() => _fixture.ManagerLoad();
}
