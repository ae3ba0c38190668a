using System.Text;
using BenchmarkDotNet.Attributes;

namespace Ostmere.Bench.Index;

/// <summary>
/// Reading a bundle index of 10,000 and of 400,000 assets, 20 to a bundle, against a plain
/// BinaryReader loop that reads the same bytes and fills the same kind of map (the baseline), and the
/// plainest reader that keeps no string at all. The index reader also checks the layout and every
/// name and interns the bundle names; the target is within 1.5 times the baseline at both sizes, so
/// the cost per entry must not grow with the index.
/// </summary>
[MemoryDiagnoser]
public class IndexParseBenchmarks
{
    public const int AssetsPerBundle = 20;

    [Params(10_000, 400_000)]
    public int Entries;

    private byte[] _bytes = [];

    [GlobalSetup]
    public void Setup()
    {
        var file = new BundleIndexFile();
        int bundles = Entries / AssetsPerBundle;
        for (int b = 0; b < bundles; b++)
        {
            string bundle = "ui/panels/bundle_" + b.ToString("D5");
            for (int a = 0; a < AssetsPerBundle; a++)
                file.Set("ui/panels/panel_" + b.ToString("D5") + "/widget_" + a.ToString("D2") + ".tpl", bundle);
        }
        using var stream = new MemoryStream();
        file.WriteTo(stream);
        _bytes = stream.ToArray();
        if (Parse() != Entries || PlainLoopWithMap() != Entries || PlainLoop() == 0)
            throw new InvalidOperationException("the generated index does not read back");
    }

    [Benchmark(Description = "BinaryReader.ReadString loop, no map")]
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

    [Benchmark(Baseline = true, Description = "ReadString loop filling a Dictionary (reference)")]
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

    /// <summary>
    /// The same reader keeping every asset name alive in a list: the cost that keeping hundreds of
    /// thousands of live strings adds to the collector, which grows with the index for every reader
    /// that keeps them.
    /// </summary>
    [Benchmark(Description = "ReadString loop keeping the names in a list")]
    public int PlainLoopKeepingNames()
    {
        using var reader = new BinaryReader(new MemoryStream(_bytes, writable: false), Encoding.UTF8);
        int groups = reader.ReadInt32();
        var names = new List<string>(Entries);
        for (int g = 0; g < groups; g++)
        {
            reader.ReadString();
            int assets = reader.ReadInt32();
            for (int a = 0; a < assets; a++) names.Add(reader.ReadString());
        }
        return names.Count;
    }

    [Benchmark(Description = "BundleIndexFile.LoadFromBytes")]
    public int Parse()
    {
        var file = new BundleIndexFile();
        file.LoadFromBytes(_bytes);
        return file.GetDict()!.Count;
    }
}
