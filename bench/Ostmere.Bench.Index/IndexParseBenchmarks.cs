using System.Text;
using BenchmarkDotNet.Attributes;

namespace Ostmere.Bench.Index;

/// <summary>
/// Reading a bundle index of 100,000 assets in 5,000 bundles, against the plainest possible reader of
/// the same bytes: a BinaryReader that reads every string and keeps none of them. The index reader
/// also checks the layout and every name, interns the bundle names and fills the map; the target is
/// within 1.5 times the plain loop. The same loop filling a plain Dictionary shows how much of the
/// difference the map alone costs.
/// </summary>
[MemoryDiagnoser]
public class IndexParseBenchmarks
{
    public const int Bundles = 5_000;
    public const int AssetsPerBundle = 20;

    private byte[] _bytes = [];

    [GlobalSetup]
    public void Setup()
    {
        var file = new BundleIndexFile();
        for (int b = 0; b < Bundles; b++)
        {
            string bundle = "ui/panels/bundle_" + b.ToString("D4");
            for (int a = 0; a < AssetsPerBundle; a++)
                file.Set("ui/panels/panel_" + b.ToString("D4") + "/widget_" + a.ToString("D2") + ".tpl", bundle);
        }
        using var stream = new MemoryStream();
        file.WriteTo(stream);
        _bytes = stream.ToArray();
        if (Parse() != Bundles * AssetsPerBundle || PlainLoopWithMap() != Bundles * AssetsPerBundle || PlainLoop() == 0)
            throw new InvalidOperationException("the generated index does not read back");
    }

    [Benchmark(Baseline = true, Description = "BinaryReader.ReadString loop (reference)")]
    public long PlainLoop()
    {
        using var reader = new BinaryReader(new MemoryStream(_bytes, writable: false), Encoding.UTF8);
        long chars = 0;
        int groups = reader.ReadInt32();
        for (int g = 0; g < groups; g++)
        {
            chars += reader.ReadString().Length;
            int assets = reader.ReadInt32();
            for (int a = 0; a < assets; a++) chars += reader.ReadString().Length;
        }
        return chars;
    }

    [Benchmark(Description = "ReadString loop filling a Dictionary (reference)")]
    public int PlainLoopWithMap()
    {
        using var reader = new BinaryReader(new MemoryStream(_bytes, writable: false), Encoding.UTF8);
        int groups = reader.ReadInt32();
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int g = 0; g < groups; g++)
        {
            string bundle = reader.ReadString();
            int assets = reader.ReadInt32();
            for (int a = 0; a < assets; a++) map[reader.ReadString()] = bundle;
        }
        return map.Count;
    }

    [Benchmark(Description = "BundleIndexFile.LoadFromBytes")]
    public int Parse()
    {
        var file = new BundleIndexFile();
        file.LoadFromBytes(_bytes);
        return file.GetDict()!.Count;
    }
}
