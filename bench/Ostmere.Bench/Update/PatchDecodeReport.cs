using System.Diagnostics;
using System.Globalization;

namespace Ostmere.Bench.Update;

/// <summary>
/// "vcdiff-decode [MB]": a target of MB megabytes (256 by default) rebuilt from a patch made by
/// "xdelta3 -e" with its defaults, decoded by our decoder and by "xdelta3 -d" in the same run: each
/// one's time, its throughput and the ratio. "vcdiff-fuzz [N]": N mutants (single bytes changed,
/// inserted or removed) of two such patches, each of which must decode to the right bytes or fail
/// with a patch error.
/// </summary>
public static class PatchDecodeReport
{
    private const int Rounds = 3;

    public static int Decode(int megabytes)
    {
        string folder = Folder("decode");
        try
        {
            string source = Path.Combine(folder, "source.bin"), target = Path.Combine(folder, "target.bin"), patch = Path.Combine(folder, "patch.vcd");
            WritePair(source, target, (long)megabytes << 20);
            Xdelta3("-e", "-f", "-s", source, target, patch);
            string expected = Md5(target);
            double ours = double.MaxValue, tool = double.MaxValue;
            bool matched = true;
            for (int round = 0; round < Rounds; round++)
            {
                string toolOut = Path.Combine(folder, "tool.bin"), ourOut = Path.Combine(folder, "ours.bin");
                var watch = Stopwatch.StartNew();
                Xdelta3("-d", "-f", "-s", source, patch, toolOut);
                tool = Math.Min(tool, watch.Elapsed.TotalSeconds);
                watch.Restart();
                bool ok = PatcherTool.DoPatch(source, patch, ourOut, ourOut, overwriteSource: false);
                ours = Math.Min(ours, watch.Elapsed.TotalSeconds);
                matched &= ok && Md5(ourOut) == expected && Md5(toolOut) == expected;
                File.Delete(toolOut);
                File.Delete(ourOut);
            }
            double mb = new FileInfo(target).Length / 1e6;
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "target: {0:N0} bytes, patch: {1:N0} bytes, best of {2} rounds each",
                new FileInfo(target).Length, new FileInfo(patch).Length, Rounds));
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "our decoder:            {0:F0} MB/s ({1:F2} s)", mb / ours, ours));
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "xdelta3 -d (reference): {0:F0} MB/s ({1:F2} s)", mb / tool, tool));
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "ratio: {0:F2}x xdelta3's speed (target at least 0.5)", tool / ours));
            if (!matched)
            {
                Console.WriteLine("CHECK FAILED: a decode did not give the target's MD5");
                return 1;
            }
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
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
