using System.Diagnostics;
using Engine;

namespace Ostmere.Bench.Assets;

/// <summary>
/// Copies made from one bundle, each recorded as an owner of the bundle's record: the time per copy
/// with 10,000 copies against 1,000, in interleaved rounds. Flat when adding an owner does not walk
/// the owners before it.
/// </summary>
public static class BundleCopiesReport
{
    public static void Run(int rounds)
    {
        _ = new HeadlessHost();
        EngineLog.Enabled = false;
        var record = new AssetbundleInfo();
        var large = Copies(10_000);
        var small = Copies(1_000);
        double PerCopy(SceneObject[] copies)
        {
            record.Reset();
            long start = Stopwatch.GetTimestamp();
            foreach (SceneObject copy in copies) record.RetainOwner(copy);
            double ns = Stopwatch.GetElapsedTime(start).TotalNanoseconds / copies.Length;
            if (record.ReferenceOwnerList.Count != copies.Length) throw new InvalidOperationException("owners were lost");
            return ns;
        }
        PerCopy(large);
        PerCopy(small);
        var (ta, tb) = AbRounds.Run(rounds, () => PerCopy(large), () => PerCopy(small));
        double ma = BenchStats.Median(ta), mb = BenchStats.Median(tb), ba = BenchStats.Min(ta), bb = BenchStats.Min(tb);
        Console.WriteLine($"a copy recorded as an owner of its bundle (ns a copy), {rounds} interleaved rounds");
        Console.WriteLine($"  10,000 copies  best {ba,10:F1}  median {ma,10:F1}");
        Console.WriteLine($"  1,000 copies   best {bb,10:F1}  median {mb,10:F1}");
        Console.WriteLine($"  ratio          best {ba / bb,10:F2}x median {ma / mb,10:F2}x");
        GC.KeepAlive(large);
        GC.KeepAlive(small);
    }

    private static SceneObject[] Copies(int n)
    {
        var copies = new SceneObject[n];
        for (int i = 0; i < n; i++) copies[i] = new SceneObject("copy");
        return copies;
    }
}
