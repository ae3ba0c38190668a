using System.Diagnostics;
using Ostmere.Bench;

namespace Engine.Bench;

/// <summary>
/// The tween step of <see cref="TweenBench"/> (10,000 running position tweens) beside its
/// hand-written lerp loop over the same transforms, in interleaved rounds: the time per tween of
/// each side's best and median round and their ratio (the target is at most 2).
/// </summary>
public static class TweenStepReport
{
    /// <summary>One side alone ("tween" or "hand") for a number of seconds, for a profiler to watch.</summary>
    public static void Loop(string side, int seconds)
    {
        var bench = new TweenBench();
        bench.Setup();
        Action step = side == "hand" ? bench.HandWrittenLerp : bench.TweenStep;
        var clock = Stopwatch.StartNew();
        long n = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            step();
            n++;
        }
        Console.WriteLine($"{side}: {n} steps of {TweenBench.Count} in {clock.Elapsed.TotalSeconds:F1} s");
        bench.Cleanup();
    }

    public static void Run(int rounds)
    {
        var bench = new TweenBench();
        bench.Setup();
        // About 20 ms a round on either side.
        const int steps = 40;
        double Side(Action step)
        {
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < steps; i++) step();
            return Stopwatch.GetElapsedTime(start).TotalNanoseconds / ((double)steps * TweenBench.Count);
        }
        for (int i = 0; i < 20; i++)
        {
            Side(bench.TweenStep);
            Side(bench.HandWrittenLerp);
        }
        SpeedReport.Print("tween step, ns a tween of 10,000 position tweens", "tween step", "hand-written", rounds,
            () => Side(bench.TweenStep), () => Side(bench.HandWrittenLerp));
        Console.WriteLine("  target           ratio <= 2.00x");
        bench.Cleanup();
    }
}
