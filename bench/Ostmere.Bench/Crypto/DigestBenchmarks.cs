using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;

namespace Ostmere.Bench.Crypto;

/// <summary>The stream digest of 16 MiB in memory against one MD5 call over the same bytes (the reference).</summary>
[MemoryDiagnoser]
public class DigestBenchmarks
{
    private readonly byte[] _data = new byte[16 * 1024 * 1024];

    [GlobalSetup]
    public void Setup() => new Random(7).NextBytes(_data);

    [Benchmark(Baseline = true)]
    public byte[] OneCall() => MD5.HashData(_data);

    [Benchmark]
    public string StreamInBlocks() => CryptoUtils.MD5Encrypt(new MemoryStream(_data, writable: false));
}
