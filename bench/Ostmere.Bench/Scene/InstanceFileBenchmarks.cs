using BenchmarkDotNet.Attributes;
using Engine;
using Ostmere.Render;

namespace Ostmere.Bench.Scene;

/// <summary>
/// Reading a generated GPU instance data file of 100,000 objects (8.1 MB) from disk into LOD records
/// and instance objects (the raw read, then the records), against the raw FileStream read of the same
/// bytes into a buffer alone, in the same run. Target: at least 30 % of the raw read's throughput (a
/// ratio of 3.33 or less).
/// </summary>
[MemoryDiagnoser]
public class InstanceFileBenchmarks
{
    public const int Objects = 100_000;

    private string _folder = "";
    private string _file = "";
    private byte[] _buffer = [];
    private GPUInstanceMgr _mgr = null!;

    [GlobalSetup]
    public void Setup()
    {
        _folder = BenchFolder.Create("gpuinst");
        _file = Path.Combine(_folder, "map.gpuinst");
        byte[] bytes = GPUInstanceDataWriter.Generate(Objects, 46, 2000f);
        File.WriteAllBytes(_file, bytes);
        _buffer = new byte[bytes.Length];
        _mgr = new SceneObject("GPUInstanceMgr").AddComponent<GPUInstanceMgr>();
        for (int i = 0; i < 3; i++) _mgr.instanceSamples.Add(new GPUInstanceSample { index = i });
    }

    [GlobalCleanup]
    public void Cleanup() => BenchFolder.Delete(_folder);

    [Benchmark(Baseline = true)]
    public int RawFileStream()
    {
        using var stream = new FileStream(_file, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        int total = 0, n;
        while ((n = stream.Read(_buffer, total, _buffer.Length - total)) > 0) total += n;
        return total;
    }

    /// <summary>The same read of the file's bytes, then the records made from them.</summary>
    [Benchmark]
    public int ReadInstanceFile()
    {
        int total = RawFileStream();
        if (!GPUInstanceData.Read(_buffer.AsMemory(0, total), _mgr)) throw new InvalidOperationException("the generated file was refused");
        return _mgr.instanceObjs.Count;
    }
}
