using BenchmarkDotNet.Attributes;

namespace Ostmere.Bench.Update;

/// <summary>
/// Parse, compare and write of a 100,000-entry manifest against File.ReadAllLines + Split of the same
/// file (the reference). Target: the three together within 1.5 times the reference's time, and
/// allocating less than three times the file's size ("--mode manifest" prints both ratios).
/// </summary>
[MemoryDiagnoser]
public class ManifestBenchmarks
{
    private ManifestFixture _fixture = null!;
    private UpdateManifest _local = null!;
    private UpdateManifest _server = null!;

    [GlobalSetup]
    public void Setup()
    {
        _fixture = new ManifestFixture();
        _local = ManifestFixture.Load(_fixture.LocalPath);
        _server = ManifestFixture.Load(_fixture.ServerPath);
    }

    [GlobalCleanup]
    public void Cleanup() => _fixture.Dispose();

    [Benchmark(Baseline = true)]
    public int ReadAllLinesAndSplit() => _fixture.ReadAllLinesAndSplit();

    [Benchmark]
    public int Parse() => ManifestFixture.Load(_fixture.ServerPath).GetItemDict().Count;

    [Benchmark]
    public int Compare() => _server.CompareDifference(_local, ignoreCheck: false).Count;

    [Benchmark]
    public long Write()
    {
        using var output = new FileStream(_fixture.WritePath, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1);
        _server.WriteTo(output);
        return output.Length;
    }

    [Benchmark]
    public int ParseCompareWrite() => _fixture.ParseCompareWrite(_local);
}
