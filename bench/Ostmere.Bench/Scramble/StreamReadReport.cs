using System.Diagnostics;
using System.Globalization;
using Engine;

namespace Ostmere.Bench.Scramble;

/// <summary>
/// The scrambler's streams against a plain <see cref="FileStream"/> on the same file, in an interleaved
/// A/B loop (each round times the plain stream, then ours, over the same reads; the medians are
/// compared): random-offset reads through <see cref="EncryptStream"/> of a scrambled file (1 MiB, the
/// whole scramble window) at 4 KiB and 64 KiB, and sequential reads of a 64 MiB packaged file through
/// <see cref="NativeStream"/>. Files live in a temporary folder, warmed into the page cache first.
/// </summary>
public static class StreamReadReport
{
    private const int Rounds = 9;
    private const int Passes = 4;

    public static int Run()
    {
        string folder = Path.Combine(Path.GetTempPath(), "ostmere-bench-scramble-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            Console.WriteLine("scrambler: " + EncryptLib.Settings);
            int failures = RandomReads(folder, 4096, 60_000) + RandomReads(folder, 65536, 8_000);
            failures += SequentialNative(folder, 64);
            return failures;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static int RandomReads(string folder, int size, int reads)
    {
        string plainFolder = Path.Combine(folder, "plain");
        Directory.CreateDirectory(plainFolder);
        string plainPath = Path.Combine(plainFolder, "plain.bundle");
        var plain = new byte[1 << 20];
        new Random(7).NextBytes(plain);
        File.WriteAllBytes(plainPath, plain);
        string scrambledFolder = Path.Combine(folder, "scrambled");
        EncryptLib.EncryptBundle(plainFolder, scrambledFolder, encrypt: true);
        string scrambled = Path.Combine(scrambledFolder, "plain.bundle");

        var random = new Random(11);
        long[] offsets = new long[reads];
        for (int i = 0; i < reads; i++) offsets[i] = random.NextInt64(0, plain.Length - size);
        var buffer = new byte[size];

        double Time(Func<FileStream> open)
        {
            using FileStream stream = open();
            var watch = Stopwatch.StartNew();
            foreach (long offset in offsets)
            {
                stream.Seek(offset, SeekOrigin.Begin);
                stream.ReadExactly(buffer, 0, size);
            }
            return watch.Elapsed.TotalSeconds;
        }

        FileStream Plain() => new(scrambled, FileMode.Open, FileAccess.Read, FileShare.Read, 4096);
        FileStream Ours() => new EncryptStream(scrambled, true, FileMode.Open, FileAccess.Read);

        // Same bytes out: ours unscrambles, so it must give the plain file.
        using (FileStream check = Ours())
        {
            check.Seek(offsets[0], SeekOrigin.Begin);
            check.ReadExactly(buffer, 0, size);
            if (!buffer.AsSpan().SequenceEqual(plain.AsSpan((int)offsets[0], size)))
            {
                Console.WriteLine("EncryptStream READ WRONG BYTES");
                return 1;
            }
        }
        Time(Plain);
        Time(Ours);
        var (a, b) = Interleave(() => Time(Plain), () => Time(Ours));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "random {0,6:N0}-byte reads x {1:N0} of a 1 MiB file: FileStream {2,8:F1} ns/read, EncryptStream {3,8:F1} ns/read, overhead {4:+0.0;-0.0} % (target at most 10 %)",
            size, reads, a / reads * 1e9, b / reads * 1e9, (b / a - 1) * 100));
        return 0;
    }

    private static int SequentialNative(string folder, int megabytes)
    {
        string package = Path.Combine(folder, "package");
        Directory.CreateDirectory(package);
        string path = Path.Combine(package, "big.bundle");
        var block = new byte[1 << 20];
        var random = new Random(3);
        using (var file = new FileStream(path, FileMode.Create, FileAccess.Write))
        {
            for (int i = 0; i < megabytes; i++)
            {
                random.NextBytes(block);
                file.Write(block);
            }
        }
        Application.ContentPath = package;
        var buffer = new byte[64 * 1024];

        // One sample is four whole passes, each through a newly opened stream.
        double Time(Func<Stream> open)
        {
            var watch = Stopwatch.StartNew();
            for (int pass = 0; pass < Passes; pass++)
            {
                using Stream stream = open();
                long total = 0;
                int n;
                while ((n = stream.Read(buffer, 0, buffer.Length)) > 0) total += n;
                if (total != megabytes << 20) throw new InvalidOperationException("read " + total + " bytes");
            }
            return watch.Elapsed.TotalSeconds / Passes;
        }

        Stream Plain() => new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096);
        Stream Ours() => new NativeStream("big.bundle", encrypt: false);

        Time(Plain);
        Time(Ours);
        var (a, b) = Interleave(() => Time(Plain), () => Time(Ours));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "sequential 64 KiB reads of a {0} MiB packaged file: FileStream {1:F0} MB/s, NativeStream {2:F0} MB/s, time ratio {3:F2}x (target at most 1.2x); buffers still lent {4}",
            megabytes, (megabytes << 20) / a / 1e6, (megabytes << 20) / b / 1e6, b / a, NativeStreamLib.LentCount));
        return NativeStreamLib.LentCount == 0 ? 0 : 1;
    }

    /// <summary>Rounds of A then B; the medians of each.</summary>
    private static (double A, double B) Interleave(Func<double> a, Func<double> b)
    {
        var (aa, bb) = AbRounds.Run(Rounds, a, b, alternate: false);
        return (BenchStats.Median(aa), BenchStats.Median(bb));
    }
}
