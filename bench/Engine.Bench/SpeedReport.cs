using System.Diagnostics;
using Ostmere.Bench;
using System.Numerics;

namespace Engine.Bench;

/// <summary>
/// Console measurements that print the engine's figure, its reference and the ratio in one run:
/// interleaved rounds, the best and the median of each.
/// </summary>
public static class SpeedReport
{
    /// <summary>
    /// A renderer disabled and enabled again (leaving the drawing registry and going live last) among
    /// 1,000 live renderers, and then among 100,000 (pooled instances stay registered), each against
    /// the same toggle of as many behaviours that register nowhere: what the registry adds, which should not
    /// grow with the number of live renderers.
    /// </summary>
    public static void RenderUnregister(int rounds)
    {
        EngineRuntime.ResetForTests();
        EngineLog.Enabled = false;
        const int toggles = 2_000;
        var camera = new SceneObject("camera").AddComponent<Camera>();
        var drawn = new List<Renderer>();
        double Toggle(Behaviour[] set)
        {
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < toggles; i++)
            {
                Behaviour b = set[(i * 7919) % set.Length];
                b.Enabled = false;
                b.Enabled = true;
            }
            double us = Stopwatch.GetElapsedTime(start).TotalMicroseconds / toggles;
            camera.CollectDrawn(drawn); // a frame's read of the registry, outside the timing
            return us;
        }
        foreach (int live in new[] { 1_000, 100_000 })
        {
            var renderers = new QuadRenderer[live];
            var existing = RenderRegistry.Renderers;
            for (int i = 0; i < existing.Count; i++) renderers[i] = (QuadRenderer)existing[i];
            for (int i = existing.Count; i < live; i++) renderers[i] = new SceneObject("pooled").AddComponent<QuadRenderer>();
            if (RenderRegistry.Renderers.Count != live) throw new InvalidOperationException("the registry does not hold " + live);
            // As many plain behaviours, so both walk as much memory.
            var parts = new Behaviour[live];
            for (int i = 0; i < live; i++) parts[i] = new SceneObject("plain").AddComponent<BenchPart>();
            for (int i = 0; i < 50; i++) { Toggle(renderers); Toggle(parts); }
            Print($"disable+enable (us), {live:N0} live renderers", "renderer", "plain behaviour", rounds,
                () => Toggle(renderers), () => Toggle(parts));
        }
        EngineRuntime.ResetForTests();
    }

    /// <summary>
    /// The benchmark canvas (1,000 images with 1,000 labels) with everything marked, placed through a
    /// perspective camera (screen-space-camera canvas) against the same canvas in screen space.
    /// </summary>
    public static void CanvasInCameraSpace(int rounds)
    {
        EngineRuntime.ResetForTests();
        EngineLog.Enabled = false;
        var (screenRoot, _, screenAll) = UiBenchScene.Build();
        var (cameraRoot, _, cameraAll) = UiBenchScene.Build();
        var camObject = new SceneObject("camera");
        camObject.Transform.Position = new Vector3(0, 0, -10);
        var camera = camObject.AddComponent<Camera>();
        Canvas canvas = cameraRoot.Transform.Parent!.SceneObject.GetComponent<Canvas>()!;
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        var host = new HeadlessHost();
        host.StepFrames(3);
        double Rebuild(RectTransform root, Graphic[] all)
        {
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < all.Length; i++) all[i].SetVerticesDirty();
            LayoutRebuilder.MarkLayoutForRebuild(root);
            CanvasUpdate.Run();
            return Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        for (int i = 0; i < 20; i++) { Rebuild(screenRoot, screenAll); Rebuild(cameraRoot, cameraAll); }
        Print("canvas of 2,000 graphics, everything marked (us)", "camera space", "screen space", rounds,
            () => Rebuild(cameraRoot, cameraAll), () => Rebuild(screenRoot, screenAll));
        EngineRuntime.ResetForTests();
    }

    /// <summary>Runs the two in turns (the order alternating each round) and prints best, median and their ratios.</summary>
    internal static void Print(string what, string nameA, string nameB, int rounds, Func<double> a, Func<double> b)
    {
        var (ta, tb) = AbRounds.Run(rounds, a, b);
        double ma = BenchStats.Median(ta), mb = BenchStats.Median(tb), ba = BenchStats.Min(ta), bb = BenchStats.Min(tb);
        Console.WriteLine($"{what}, {rounds} interleaved rounds");
        Console.WriteLine($"  {nameA,-16} best {ba,10:F3}  median {ma,10:F3}");
        Console.WriteLine($"  {nameB,-16} best {bb,10:F3}  median {mb,10:F3}");
        Console.WriteLine($"  ratio            best {ba / bb,10:F2}x median {ma / mb,10:F2}x");
    }
}
