/*
 * Times each manifest step alone and then all three chained, and prints the figures with their
 * ratios. Run builds the fixture files, hands each piece of work to Measure as a delegate, and
 * prints the least time and least allocation that Measure returns. The chained figure is a
 * measurement of its own, not the sum of the parts, and the last line sets its time against the
 * reference.
 */
using System.Diagnostics;
using System.Globalization;

namespace Ostmere.Bench.Update;

/// <summary>
/// The figures of the manifest target in one run: best time of parse + compare + write against
/// File.ReadAllLines + Split of the same 100,000-entry file, their ratio, and the bytes each allocates
/// against the file's size.
/// </summary>
public static class ManifestReport
{
    private const int Rounds = 15;

    public static void Run()
    {
        using var fixture = new ManifestFixture();
        UpdateManifest local = ManifestFixture.Load(fixture.LocalPath);
        var (referenceTime, referenceBytes) = Measure(() => fixture.ReadAllLinesAndSplit());
        var (parseTime, parseBytes) = Measure(() => ManifestFixture.Load(fixture.ServerPath).GetItemDict().Count);
        // Loaded outside Measure so the compare and write figures contain no parsing.
        UpdateManifest server = ManifestFixture.Load(fixture.ServerPath);
        var (compareTime, compareBytes) = Measure(() => server.CompareDifference(local, ignoreCheck: false).Count);
        var (writeTime, writeBytes) = Measure(() =>
        {
            // A buffer size of 1 turns off FileStream's own buffering, so no stream buffer adds to
            // the bytes counted.
            using var output = new FileStream(fixture.WritePath, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1);
            server.WriteTo(output);
            return (int)output.Length;
        });
        var (allTime, allBytes) = Measure(() => fixture.ParseCompareWrite(local));

        // Held as a double so that the byte ratios keep their fraction: 25 over 10 gives 2.5, not
        // 2.
        double size = fixture.FileBytes;
        Print("file: {0:N0} bytes, {1:N0} entries, best of {2} rounds each", fixture.FileBytes, ManifestFixture.Entries, Rounds);
        Print("File.ReadAllLines + Split (reference): {0,7:F1} ms, {1,12:N0} bytes allocated ({2:F2}x the file)", referenceTime, referenceBytes, referenceBytes / size);
        Print("UpdateManifest.Load:                   {0,7:F1} ms, {1,12:N0} bytes allocated ({2:F2}x the file)", parseTime, parseBytes, parseBytes / size);
        Print("CompareDifference (1% changed):        {0,7:F1} ms, {1,12:N0} bytes allocated", compareTime, compareBytes);
        Print("WriteTo (a file):                      {0,7:F1} ms, {1,12:N0} bytes allocated", writeTime, writeBytes);
        Print("parse + compare + write:               {0,7:F1} ms, {1,12:N0} bytes allocated ({2:F2}x the file)", allTime, allBytes, allBytes / size);
        Print("ratio: {0:F2}x the reference's time (target at most 1.5); allocations {1:F2}x the file (target below 3)", allTime / referenceTime, allBytes / size);
    }

    private static (double Milliseconds, long Bytes) Measure(Func<int> work)
    {
        // An uncounted first call absorbs first-time JIT compilation and warms the file cache
        // before the rounds.
        work();
        double best = double.MaxValue;
        long bytes = long.MaxValue;
        for (int i = 0; i < Rounds; i++)
        {
            // Clears garbage left by earlier work, which might otherwise be collected inside the
            // timed span.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            long before = GC.GetTotalAllocatedBytes(precise: true);
            var watch = Stopwatch.StartNew();
            GC.KeepAlive(work());
            best = Math.Min(best, watch.Elapsed.TotalMilliseconds);
            // Time and bytes take their minimum separately, so the pair returned may come from
            // different rounds.
            bytes = Math.Min(bytes, GC.GetTotalAllocatedBytes(precise: true) - before);
        }
        return (best, bytes);
    }

    private static void Print(string format, params object[] args) => Console.WriteLine(string.Format(CultureInfo.InvariantCulture, format, args));
}
