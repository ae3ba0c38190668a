using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;

namespace Ostmere.Bench.Tween;

/// <summary>
/// 100,000 samples of a property node writing a float property through its reflective updater (a
/// canvas group's "alpha"), against as many of a node on the direct scale updater (a transform's
/// "localScale"), in turns in the same run: each sample is an <see cref="SequenceNode.Update"/> at the
/// next time of the window. After five rounds of warm-up, the median time a sample of each, the
/// ratio and the bytes a sample. Target: at most 3 times the direct path.
/// </summary>
public static class SequenceNodeReport
{
    private const int Samples = 100_000;
    private const int Rounds = 25;
    private const int WarmUp = 5;

    public static int Run(int samples)
    {
        if (samples <= 0) samples = Samples;
        EngineLog.Enabled = false;
        _ = new HeadlessHost();
        var so = new SceneObject("Node");
        CanvasGroup group = so.AddComponent<CanvasGroup>();
        var reflective = new SequenceNode(group, "alpha") { from = Vector4.One, to = Vector4.Zero, duration = 1f };
        var direct = new SequenceNode(so.Transform, "localScale") { from = Vector4.One, to = new Vector4(2f), duration = 1f };

        (double Ns, long Bytes) Turn(SequenceNode node)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            for (int i = 1; i <= samples; i++) node.Update(i / (float)samples);
            double perSample = Stopwatch.GetElapsedTime(start).TotalMilliseconds * 1e6 / samples;
            return (perSample, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // The first rounds run while the code is still being compiled.
        var (reflectiveRuns, directRuns) = AbRounds.Run(Rounds, () => Turn(reflective), () => Turn(direct), WarmUp);
        var reflectiveTimes = reflectiveRuns.Select(r => r.Ns).ToList();
        var directTimes = directRuns.Select(r => r.Ns).ToList();
        long reflectiveBytes = reflectiveRuns.Sum(r => r.Bytes), directBytes = directRuns.Sum(r => r.Bytes);

        // Both nodes must have written: the last sample of each is its end value.
        if (group.Alpha != 0f || so.Transform.LocalScale != new Vector3(2f))
            throw new InvalidOperationException("a node did not write its end value");

        var inv = CultureInfo.InvariantCulture;
        double ours = BenchStats.Median(reflectiveTimes), reference = BenchStats.Median(directTimes);
        int counted = Rounds - WarmUp;
        Console.WriteLine(string.Format(inv, "{0:N0} samples a turn, median of {1} rounds", samples, counted));
        Console.WriteLine(string.Format(inv, "a sample, reflective (CanvasGroup \"alpha\"):  {0:F2} ns", ours));
        Console.WriteLine(string.Format(inv, "a sample, direct (Transform \"localScale\"):   {0:F2} ns", reference));
        Console.WriteLine(string.Format(inv, "ratio: {0:F3}x (target at most 3)", ours / reference));
        Console.WriteLine(string.Format(inv, "bytes a sample: {0:F4} B (reflective), {1:F4} B (direct)",
            reflectiveBytes / (double)(counted * samples), directBytes / (double)(counted * samples)));
        return 0;
    }
}
