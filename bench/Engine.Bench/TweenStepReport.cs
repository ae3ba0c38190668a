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
