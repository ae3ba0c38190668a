using System.Diagnostics;
using System.Globalization;

namespace Ostmere.Bench.Views;

/// <summary>
/// The two Lua-view measurements of <see cref="LuaViewFirstShowBenchmarks"/> and
/// <see cref="SubViewPoolBenchmarks"/> as an interleaved loop: batches of each side in turns (the
/// side measured first changing each round), the median batch of each side and their ratio, and the
/// bytes one call allocates. Each fixture runs in a process of its own ("show" or "pool"), because
/// both start the framework's modules.
/// </summary>
public static class LuaViewReport
{
    private const int Rounds = 21;
    private const double WarmUpSeconds = 3;

    public static void Run(string[] args)
    {
        string which = args.Length > 0 ? args[0] : "";
        int batch = args.Length > 1 ? int.Parse(args[1], NumberStyles.None, CultureInfo.InvariantCulture) : 200;
        switch (which)
        {
            case "show":
            {
                var fixture = new LuaViewFirstShowBenchmarks();
                fixture.Setup();
                try
                {
                    Report("first show of a Lua view with 50 goToLua (+ release)", "raw KeraLua calls of the same",
                        () => fixture.ShowLuaView(), () => fixture.RawShow(), batch, "at most 2");
                }
                finally
                {
                    fixture.Cleanup();
                }
                break;
            }
            case "pool":
            {
                var fixture = new SubViewPoolBenchmarks();
                fixture.Setup();
                try
                {
                    Report("pooled ShowUITemplate + CacheUITemplate", "instantiated afresh (ShowUITemplateNoPool, release, destroy)",
                        () => fixture.Pooled(), () => fixture.Afresh(), batch, "at most 0.2 (5 times faster)");
                }
                finally
                {
                    fixture.Cleanup();
                }
                break;
            }
            default:
                throw new ArgumentException("luaviews needs \"show\" or \"pool\"");
        }
    }

    private static void Report(string measured, string reference, Func<int> a, Func<int> b, int batch, string target)
    {
        // Both sides run for a few seconds first, so the runtime has compiled their hot code fully
        // before anything is counted.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < WarmUpSeconds)
        {
            for (int i = 0; i < batch; i++) a();
            for (int i = 0; i < batch; i++) b();
        }
        (double Us, long Bytes) Turn(Func<int> run)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            for (int i = 0; i < batch; i++) run();
            double perCall = watch.Elapsed.TotalMicroseconds / batch;
            return (perCall, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // The first round settles the order of the turns: it is not counted.
        var (aRuns, bRuns) = AbRounds.Run(Rounds, () => Turn(a), () => Turn(b), warmUp: 1);
        var aTimes = aRuns.Select(r => r.Us).ToList();
        var bTimes = bRuns.Select(r => r.Us).ToList();
        long aBytes = aRuns.Sum(r => r.Bytes), bBytes = bRuns.Sum(r => r.Bytes);
        long calls = (long)(Rounds - 1) * batch;
        double aMedian = BenchStats.Median(aTimes), bMedian = BenchStats.Median(bTimes);
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(c, "{0}: {1:F2} us a call, {2} B a call", measured, aMedian, aBytes / calls));
        Console.WriteLine(string.Format(c, "{0}: {1:F2} us a call, {2} B a call", reference, bMedian, bBytes / calls));
        Console.WriteLine(string.Format(c, "ratio {0:F2} (target {1})", aMedian / bMedian, target));
    }
}
