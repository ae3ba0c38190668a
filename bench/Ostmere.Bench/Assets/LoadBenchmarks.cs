using BenchmarkDotNet.Attributes;
using Engine;

namespace Ostmere.Bench.Assets;

/// <summary>
/// Loading the asset of each of 200 packaged bundles synchronously through the asset module (180 of
/// them need two shared bundles each: the index lookup, the bundle and its dependencies opened and
/// recorded, the asset decoded), then unloading them; against reading the same 200 files with a plain
/// FileStream. The ratio is the loader's whole cost over the bare file reads.
/// </summary>
[MemoryDiagnoser]
public class LoadBenchmarks
{
    private AssetBenchContent _content = null!;
    private byte[] _buffer = [];

    [GlobalSetup]
    public void Setup()
    {
        _ = new HeadlessHost();
        _content = new AssetBenchContent();
        _buffer = new byte[64 * 1024];
        if (LoadSync() != AssetBenchContent.BundleCount * AssetBenchContent.AssetBytes || ReadFiles() == 0)
            throw new InvalidOperationException("the bench content does not load");
    }

    [GlobalCleanup]
    public void Cleanup() => _content.Dispose();

    [Benchmark(Baseline = true, Description = "FileStream read of the 200 files (reference)")]
    public long ReadFiles()
    {
        long total = 0;
        foreach (string path in _content.BundlePaths)
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.None);
            int read;
            while ((read = stream.Read(_buffer, 0, _buffer.Length)) > 0) total += read;
        }
        return total;
    }

    [Benchmark(Description = "AssetSystemModule.LoadAsset of 200 bundles with dependencies, then unload")]
    public long LoadSync()
    {
        long total = 0;
        foreach (string asset in _content.AssetNames)
            if (AssetSystemModule.LoadAsset(asset, typeof(DataAsset)) is DataAsset data) total += data.Bytes.Length;
        _content.UnloadAll();
        return total;
    }
}
