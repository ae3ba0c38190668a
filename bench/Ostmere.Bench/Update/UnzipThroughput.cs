/*
 * Generates a zip archive, unpacks it once with the external unzip tool as the expected result,
 * then times that tool and ZipUtils.ExtractZipFile in turns through AbRounds. Run owns the bench
 * folder that holds the archive and the output trees, and deletes it in its finally block. Each
 * timed call unpacks into a new empty folder, and only the unpacking is inside the clock. The
 * library's output is compared with the expected tree in every round; a mismatch makes the exit
 * code 1, after the figures are printed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using ICSharpCode.SharpZipLib.Zip;

namespace Ostmere.Bench.Update;

/// <summary>
/// <see cref="ZipUtils.ExtractZipFile(string, string?, string, Action{float}?)"/> (name guards, size and CRC
/// checks, a temporary sibling and a rename per entry) against "unzip -q -o" of the same archive, each
/// into an empty folder of its own, in alternating rounds: a generated archive of 200 MB in 2,000 entries,
/// half random bytes and half text. Min and median of each, and their throughput ratio.
/// </summary>
public static class UnzipThroughput
{
    public static int Run(int rounds)
    {
        string folder = BenchFolder.Create("unzip");
        try
        {
            string archive = Path.Combine(folder, "bench.zip");
            long bytes = Write(archive, entries: 2000, entrySize: 100_000);
            string expected = Path.Combine(folder, "expected");
            Unzip(archive, expected); // also warms the page cache
            bool same = true;
            var (tool, ours) = AbRounds.Run(rounds,
                round =>
                {
                    string into = Path.Combine(folder, "unzip-" + round);
                    Directory.CreateDirectory(into);
                    var watch = Stopwatch.StartNew();
                    Unzip(archive, into);
                    double seconds = watch.Elapsed.TotalSeconds;
                    // The clock has been read already, so the deletion does not count; it keeps
                    // the 200 MB trees from piling up over the rounds.
                    Directory.Delete(into, recursive: true);
                    return seconds;
                },
                round =>
                {
                    string into = Path.Combine(folder, "ours-" + round);
                    Directory.CreateDirectory(into);
                    var watch = Stopwatch.StartNew();
                    ZipUtils.ExtractZipFile(archive, null, into, null);
                    double seconds = watch.Elapsed.TotalSeconds;
                    // Has to run before the deletion below. The &= keeps a mismatch from an
                    // earlier round even when later rounds match.
                    same &= Same(expected, into);
                    Directory.Delete(into, recursive: true);
                    return seconds;
                });
            double mb = bytes / 1e6;
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "archive: {0:N0} bytes unpacked in 2,000 entries, {1} rounds each", bytes, rounds));
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "ZipUtils.ExtractZipFile: min {0:F2} s, median {1:F2} s ({2:F0} MB/s at best)", BenchStats.Min(ours), BenchStats.Median(ours), mb / BenchStats.Min(ours)));
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "unzip -q -o (reference): min {0:F2} s, median {1:F2} s ({2:F0} MB/s at best)", BenchStats.Min(tool), BenchStats.Median(tool), mb / BenchStats.Min(tool)));
            // Both sides unpack the same bytes, so the throughput ratio is the time ratio
            // inverted: 1.00 s for unzip against 1.25 s for ZipUtils gives 0.80x.
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "throughput ratio: min {0:F2}x, median {1:F2}x unzip's (target at least 0.8)",
                BenchStats.Min(tool) / BenchStats.Min(ours), BenchStats.Median(tool) / BenchStats.Median(ours)));
            if (!same)
            {
                Console.WriteLine("CHECK FAILED: the unpacked files differ from unzip's");
                return 1;
            }
            return 0;
        }
        finally
        {
            BenchFolder.Delete(folder);
        }
    }

    /// <summary>
    /// Returns the unpacked size, not the archive's: 2,000 entries of 100,000 bytes give
    /// 200,000,000, the figure behind the MB/s values.
    /// </summary>
    private static long Write(string archive, int entries, int entrySize)
    {
        var random = new Random(7);
        var text = new StringBuilder();
        for (int line = 0; text.Length < entrySize; line++) text.Append("line ").Append(line).Append(": the quick brown fox jumps over the lazy dog\n");
        // The loop stops after the first whole line that reaches entrySize, so the text is cut to
        // the exact length; it is ASCII, one byte per character.
        byte[] words = Encoding.ASCII.GetBytes(text.ToString(0, entrySize));
        var noise = new byte[entrySize];
        long total = 0;
        using var zip = new ZipOutputStream(File.Create(archive));
        zip.SetLevel(6);
        for (int i = 0; i < entries; i++)
        {
            byte[] body = i % 2 == 0 ? noise : words;
            // The one noise buffer is refilled for each even entry, so the .bin bodies differ
            // while the .txt bodies are all the same.
            if (i % 2 == 0) random.NextBytes(noise);
            zip.PutNextEntry(new ZipEntry(string.Format(CultureInfo.InvariantCulture, "d{0:D2}/f{1:D4}.{2}", i % 40, i, i % 2 == 0 ? "bin" : "txt")) { Size = body.Length });
            zip.Write(body);
            zip.CloseEntry();
            total += body.Length;
        }
        zip.Finish();
        return total;
    }

    private static void Unzip(string archive, string into)
    {
        var start = new ProcessStartInfo("unzip") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string arg in new[] { "-q", "-o", archive, "-d", into }) start.ArgumentList.Add(arg);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("unzip did not start (install the unzip package)");
        // Drains the redirected output before waiting, since a child blocked on a full pipe would
        // not exit.
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException("unzip failed with " + process.ExitCode);
    }

    /// <summary>
    /// Compares the file counts, relative paths and lengths, without reading contents. With equal
    /// counts, finding each file of a in b also rules out extra files in b.
    /// </summary>
    private static bool Same(string a, string b)
    {
        string[] files = Directory.GetFiles(a, "*", SearchOption.AllDirectories);
        if (files.Length != Directory.GetFiles(b, "*", SearchOption.AllDirectories).Length) return false;
        foreach (string file in files)
        {
            string other = Path.Combine(b, Path.GetRelativePath(a, file));
            if (!File.Exists(other) || new FileInfo(other).Length != new FileInfo(file).Length) return false;
        }
        return true;
    }
}
