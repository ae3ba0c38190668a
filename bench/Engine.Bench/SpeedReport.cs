using System.Diagnostics;
using System.Numerics;

namespace Engine.Bench;

/// <summary>
/// Console measurements that print the engine's figure, its reference and the ratio in one run:
/// interleaved rounds, the best and the median of each.
/// </summary>
public static class SpeedReport
{
    /// <summary>
    /// A renderer disabled and enabled again among N live ones, at 1,000 and at 100,000 live renderers
    /// (pooled instances stay registered): the time a toggle, which should not grow with N.
    /// </summary>
    public static void RenderUnregister(int rounds)
    {
        EngineRuntime.ResetForTests();
        EngineLog.Enabled = false;
        const int toggles = 2_000;
        var small = Fill(1_000);
        var large = Fill(100_000);
        var camera = new SceneObject("camera").AddComponent<Camera>();
        var drawn = new List<Renderer>();
        double Toggle(QuadRenderer[] set)
        {
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < toggles; i++)
            {
                QuadRenderer r = set[(i * 7919) % set.Length];
                r.Enabled = false;
                r.Enabled = true;
            }
            double us = Stopwatch.GetElapsedTime(start).TotalMicroseconds / toggles;
            camera.CollectDrawn(drawn); // the frame's read closes the holes, as a frame would
            return us;
        }
        Toggle(small);
        Toggle(large);
        Print("disable+enable of a renderer (us)", "100,000 live", "1,000 live", rounds, () => Toggle(large), () => Toggle(small));
        EngineRuntime.ResetForTests();
    }

    private static QuadRenderer[] Fill(int n)
    {
        var set = new QuadRenderer[n];
        for (int i = 0; i < n; i++) set[i] = new SceneObject("pooled").AddComponent<QuadRenderer>();
        return set;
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
        var ta = new List<double>(rounds);
        var tb = new List<double>(rounds);
        for (int r = 0; r < rounds; r++)
        {
            if (r % 2 == 0) { ta.Add(a()); tb.Add(b()); }
            else { tb.Add(b()); ta.Add(a()); }
        }
        ta.Sort();
        tb.Sort();
        double ma = ta[ta.Count / 2], mb = tb[tb.Count / 2];
        Console.WriteLine($"{what}, {rounds} interleaved rounds");
        Console.WriteLine($"  {nameA,-14} best {ta[0],10:F3}  median {ma,10:F3}");
        Console.WriteLine($"  {nameB,-14} best {tb[0],10:F3}  median {mb,10:F3}");
        Console.WriteLine($"  ratio          best {ta[0] / tb[0],10:F2}x median {ma / mb,10:F2}x");
    }
}
