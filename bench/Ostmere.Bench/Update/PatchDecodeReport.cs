using System.Diagnostics;
using System.Globalization;

namespace Ostmere.Bench.Update;

/// <summary>
/// "vcdiff-decode [MB]": a target of MB megabytes (256 by default), its copies sequential, rebuilt from a patch made by
/// "xdelta3 -e" with its defaults, decoded by our decoder and by "xdelta3 -d" in the same run: each
/// one's time, its throughput and the ratios, least and median of interleaved rounds. "vcdiff-fuzz [N]": N mutants (single bytes changed,
/// inserted or removed) of two such patches, each of which must decode to the right bytes or fail
/// with a patch error. "vcdiff-scattered [MB...]": the same race on patches whose copies jump around
/// a text-like source (<see cref="Scattered"/>).
/// </summary>
public static class PatchDecodeReport
{
    private const int Rounds = 7;

    /// <summary>The least share of xdelta3's decoding speed our decoder is to reach, in every row.</summary>
    private const double Target = 0.7;

    public static int Decode(int megabytes)
    {
        string folder = Folder("decode");
        try
        {
            string source = Path.Combine(folder, "source.bin"), target = Path.Combine(folder, "target.bin"), patch = Path.Combine(folder, "patch.vcd");
            WritePair(source, target, (long)megabytes << 20);
            Xdelta3("-e", "-f", "-s", source, target, patch);
            return Compare(folder, "sequential copies, xdelta3's defaults", source, target, patch) ? 0 : 1;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// "vcdiff-scattered [MB...]": for each size (10 and 100 by default) a text-like source and a target
    /// made of its blocks in shuffled order with edits, encoded by "xdelta3 -e" with "-S none" and with
    /// its default secondary compression; each patch decoded by ours and by "xdelta3 -d" in the same run.
    /// </summary>
    public static int Scattered(int[] sizes)
    {
        bool ok = true;
        foreach (int megabytes in sizes)
        {
            string folder = Folder("scattered");
            try
            {
                string source = Path.Combine(folder, "source.bin"), target = Path.Combine(folder, "target.bin");
                WriteShuffledText(source, target, (long)megabytes << 20);
                foreach (string[] options in new[] { new[] { "-S", "none" }, Array.Empty<string>() })
                {
                    string patch = Path.Combine(folder, "patch.vcd");
                    Xdelta3(["-e", "-f", .. options, "-s", source, target, patch]);
                    string label = megabytes + " MB text, moved blocks, " + (options.Length == 0 ? "xdelta3's default secondary compression" : string.Join(' ', options));
                    ok &= Compare(folder, label, source, target, patch);
                }
            }
            finally
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        return ok ? 0 : 1;
    }

    /// <summary>
    /// Decodes the patch with ours and with "xdelta3 -d" in interleaved rounds (the one going first
    /// alternates), checks both outputs against the target's MD5, and prints each one's least and
    /// median time and the ratios. False when an output differs.
    /// </summary>
    private static bool Compare(string folder, string label, string source, string target, string patch)
    {
        string expected = Md5(target);
        bool matched = true;
        string toolOut = Path.Combine(folder, "tool.bin"), ourOut = Path.Combine(folder, "ours.bin");
        var (toolRuns, ourRuns) = AbRounds.Run(Rounds,
            () =>
            {
                var watch = Stopwatch.StartNew();
                Xdelta3("-d", "-f", "-s", source, patch, toolOut);
                return watch.Elapsed.TotalSeconds;
            },
            () =>
            {
                var watch = Stopwatch.StartNew();
                bool ok = PatcherTool.DoPatch(source, patch, ourOut, ourOut, overwriteSource: false);
                double seconds = watch.Elapsed.TotalSeconds;
                matched &= ok;
                return seconds;
            },
            afterRound: _ =>
            {
                matched &= Md5(ourOut) == expected && Md5(toolOut) == expected;
                File.Delete(toolOut);
                File.Delete(ourOut);
            });
        double oursMin = BenchStats.Min(ourRuns), oursMedian = BenchStats.Median(ourRuns);
        double toolMin = BenchStats.Min(toolRuns), toolMedian = BenchStats.Median(toolRuns);
        double mb = new FileInfo(target).Length / 1e6;
        Console.WriteLine(label);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  target: {0:N0} bytes, patch: {1:N0} bytes, {2} interleaved rounds",
            new FileInfo(target).Length, new FileInfo(patch).Length, Rounds));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  our decoder:            min {0:F3} s ({1:F0} MB/s), median {2:F3} s ({3:F0} MB/s)",
            oursMin, mb / oursMin, oursMedian, mb / oursMedian));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  xdelta3 -d (reference): min {0:F3} s ({1:F0} MB/s), median {2:F3} s ({3:F0} MB/s)",
            toolMin, mb / toolMin, toolMedian, mb / toolMedian));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  ratio: {0:F2}x xdelta3's speed by min, {1:F2}x by median (target at least {2:F1}): {3}",
            toolMin / oursMin, toolMedian / oursMedian, Target, toolMin / oursMin >= Target && toolMedian / oursMedian >= Target ? "met" : "MISSED"));
        if (!matched) Console.WriteLine("  CHECK FAILED: a decode did not give the target's MD5");
        else Console.WriteLine("  both outputs byte-identical to the target (MD5)");
        return matched;
    }

    public static int Fuzz(int mutants)
    {
        string folder = Folder("fuzz");
        try
        {
            string source = Path.Combine(folder, "source.bin"), target = Path.Combine(folder, "target.bin");
            WritePair(source, target, 1 << 20);
            byte[] sourceBytes = File.ReadAllBytes(source), targetBytes = File.ReadAllBytes(target);
            var patches = new List<byte[]>();
            foreach (string[] options in new[] { new[] { "-e", "-f" }, new[] { "-e", "-f", "-S", "none", "-W", "65536" } })
            {
                string patch = Path.Combine(folder, "patch" + patches.Count + ".vcd");
                Xdelta3([.. options, "-s", source, target, patch]);
                patches.Add(File.ReadAllBytes(patch));
            }
            var rng = new Random(12345);
            int right = 0, refused = 0, other = 0, wrong = 0;
            var watch = Stopwatch.StartNew();
            for (int i = 0; i < mutants; i++)
            {
                byte[] patch = patches[i % patches.Count];
                int at = rng.Next(patch.Length);
                byte value = (byte)rng.Next(256);
                int kind = rng.Next(3);
                byte[] mutant = kind switch
                {
                    0 => [.. patch.AsSpan(0, at), value, .. patch.AsSpan(at + 1)],
                    1 => [.. patch.AsSpan(0, at), value, .. patch.AsSpan(at)],
                    _ => [.. patch.AsSpan(0, at), .. patch.AsSpan(at + 1)],
                };
                try
                {
                    using var output = new MemoryStream();
                    VcdiffDecoder.Decode(new MemoryStream(sourceBytes, writable: false), new MemoryStream(mutant, writable: false), output, 4 << 20);
                    if (output.ToArray().AsSpan().SequenceEqual(targetBytes)) right++;
                    else if (AgreesWithXdelta3(folder, source, mutant, output.ToArray())) other++;
                    else
                    {
                        wrong++;
                        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "WRONG: patch {0} of {1:N0} bytes, {2} at {3} (0x{4:x2}): {5:N0} bytes out of {6:N0}",
                            i % patches.Count, patch.Length, kind switch { 0 => "replaced", 1 => "inserted", _ => "removed" }, at, value, output.Length, targetBytes.Length));
                    }
                }
                catch (VcdiffException)
                {
                    refused++;
                }
            }
            // A mutant can be a well-formed patch of other bytes (a damaged length that skips whole windows):
            // that is no fault when xdelta3 decodes it to the same bytes.
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "{0:N0} mutants in {1:F1} s: {2:N0} decoded to the right bytes, {3:N0} refused, {4:N0} well-formed patches of other bytes (xdelta3 agrees), {5:N0} wrong",
                mutants, watch.Elapsed.TotalSeconds, right, refused, other, wrong));
            return wrong == 0 ? 0 : 1;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static bool AgreesWithXdelta3(string folder, string source, byte[] mutant, byte[] ours)
    {
        string patch = Path.Combine(folder, "mutant.vcd"), output = Path.Combine(folder, "mutant.out");
        File.WriteAllBytes(patch, mutant);
        try
        {
            Xdelta3("-d", "-f", "-s", source, patch, output);
        }
        catch (InvalidOperationException)
        {
            return false;
        }
        return File.ReadAllBytes(output).AsSpan().SequenceEqual(ours);
    }

    private static string Folder(string what)
    {
        string folder = Path.Combine(Path.GetTempPath(), "ostmere-bench-vcdiff-" + what + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>A source of pseudo-random 64 KiB blocks (some repeated) and a target with edits, moves and insertions.</summary>
    private static void WritePair(string source, string target, long bytes)
    {
        var rng = new Random(42);
        var block = new byte[64 << 10];
        using (var s = File.Create(source))
        using (var t = File.Create(target))
        {
            for (long written = 0; written < bytes; written += block.Length)
            {
                rng.NextBytes(block);
                s.Write(block);
                if (rng.Next(10) == 0) block.AsSpan(rng.Next(block.Length - 100), 100).Clear();
                if (rng.Next(20) == 0) t.Write(block.AsSpan(0, 4096));
                t.Write(block);
            }
        }
    }

    /// <summary>
    /// A source of text-like lines (words from a small vocabulary, numbers) and a target made of the
    /// source's blocks (40 bytes to 2 KiB) in shuffled order, some edited, some left out,
    /// some repeated, with new lines between a few: the patch's copies jump back and forth across the
    /// whole source.
    /// </summary>
    private static void WriteShuffledText(string source, string target, long bytes)
    {
        var rng = new Random(7);
        var words = new string[4000];
        for (int i = 0; i < words.Length; i++)
        {
            var letters = new char[rng.Next(2, 11)];
            for (int j = 0; j < letters.Length; j++) letters[j] = (char)('a' + rng.Next(26));
            words[i] = new string(letters);
        }
        byte[] text = new byte[bytes];
        int at = 0;
        var line = new System.Text.StringBuilder();
        while (at < text.Length)
        {
            line.Clear();
            int count = rng.Next(4, 16);
            for (int i = 0; i < count; i++) line.Append(words[(int)Math.Min(words.Length - 1, -Math.Log(1 - rng.NextDouble()) * 400)]).Append(' ');
            line.Append(rng.Next(100_000).ToString(CultureInfo.InvariantCulture)).Append('\n');
            string written = line.ToString();
            at += System.Text.Encoding.ASCII.GetBytes(written.AsSpan(0, Math.Min(written.Length, text.Length - at)), text.AsSpan(at));
        }
        File.WriteAllBytes(source, text);

        var blocks = new List<(int Start, int Length)>();
        for (int start = 0; start < text.Length;)
        {
            int length = Math.Min(text.Length - start, rng.Next(40, 2048));
            blocks.Add((start, length));
            start += length;
        }
        for (int i = blocks.Count - 1; i > 0; i--)
        {
            int j = rng.Next(i + 1);
            (blocks[i], blocks[j]) = (blocks[j], blocks[i]);
        }
        using var t = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
        foreach (var (start, length) in blocks)
        {
            int roll = rng.Next(100);
            if (roll < 3) continue;
            var block = text.AsSpan(start, length).ToArray();
            if (roll < 30)
                for (int edits = rng.Next(1, 6); edits > 0; edits--) block[rng.Next(block.Length)] = (byte)('A' + rng.Next(26));
            if (roll >= 95)
            {
                var (from, size) = blocks[rng.Next(blocks.Count)];
                t.Write(text.AsSpan(from, Math.Min(size, 200)));
            }
            if (roll is >= 90 and < 95) t.Write(System.Text.Encoding.ASCII.GetBytes("a new line " + rng.Next() + " of the target\n"));
            t.Write(block);
        }
    }

    private static string Md5(string path)
    {
        using var stream = File.OpenRead(path);
        return Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(stream));
    }

    private static void Xdelta3(params string[] args)
    {
        var start = new ProcessStartInfo("xdelta3") { UseShellExecute = false, RedirectStandardError = true };
        foreach (string arg in args) start.ArgumentList.Add(arg);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("xdelta3 did not start");
        string error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException("xdelta3 " + string.Join(' ', args) + " failed: " + error);
    }
}
