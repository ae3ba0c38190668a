using System.Diagnostics;
using Engine;

namespace Ostmere.Bench.Assets;

/// <summary>
/// The frames of 200 asynchronous loads: every asset requested in one frame, then frames run until the
/// last one has arrived. Reports the longest frame and the number of frames; asserts nothing.
/// </summary>
public static class AsyncFrameReport
{
    /// <summary>Runs the loads once to warm the code up, then once measured.</summary>
    public static void Run(bool stepped)
    {
        Measure(stepped, report: false);
        Measure(stepped, report: true);
    }

    private static void Measure(bool stepped, bool report)
    {
        // The hosts set where engine work runs: the headless host steps it on the main thread at each
        // frame's completion point, the real-time host hands it to workers.
        if (stepped) _ = new HeadlessHost();
        else _ = new RealtimeHost();
        using var content = new AssetBenchContent();
        int arrived = 0;
        var watch = new Stopwatch();
        double longest = 0, total = 0;
        int frames = 0;

        watch.Restart();
        foreach (string asset in content.AssetNames)
            AssetSystemModule.LoadAssetAsync(asset, null, null, a =>
            {
                if (a is null) throw new InvalidOperationException("an asset did not arrive");
                arrived++;
            });
        double requestMs = watch.Elapsed.TotalMilliseconds;

        while (arrived < content.AssetNames.Length && frames < 100_000)
        {
            watch.Restart();
            FrameLoop.RunFrame(1f / 60f);
            double ms = watch.Elapsed.TotalMilliseconds;
            longest = Math.Max(longest, ms);
            total += ms;
            frames++;
            // Background work finishes between frames; give the workers the rest of a 60 Hz frame.
            if (!stepped) Thread.Sleep(Math.Max(0, 16 - (int)ms));
        }
        if (report) Console.WriteLine("{0} engine work: 200 asynchronous loads (with dependencies) took {1} frames; requests {2:F2} ms, longest frame {3:F2} ms, mean frame {4:F2} ms",
            stepped ? "stepped (main thread)" : "background", frames, requestMs, longest, total / Math.Max(1, frames));
    }
}
