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

        var reflectiveTimes = new List<double>();
        var directTimes = new List<double>();
        long reflectiveBytes = 0, directBytes = 0;
        for (int round = 0; round < Rounds; round++)
        {
            for (int turn = 0; turn < 2; turn++)
            {
                bool useDirect = (round + turn) % 2 == 1;
                SequenceNode node = useDirect ? direct : reflective;
                long before = GC.GetAllocatedBytesForCurrentThread();
                long start = Stopwatch.GetTimestamp();
                for (int i = 1; i <= samples; i++) node.Update(i / (float)samples);
                double perSample = Stopwatch.GetElapsedTime(start).TotalMilliseconds * 1e6 / samples;
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (round < WarmUp) continue; // while the code is still being compiled
                (useDirect ? directTimes : reflectiveTimes).Add(perSample);
                if (useDirect) directBytes += bytes;
                else reflectiveBytes += bytes;
            }
        }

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
