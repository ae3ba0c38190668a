using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;

namespace Ostmere.Bench.Scenes;

/// <summary>
/// Two figures of the engine's scene loading, each printed with its reference from the same run:
/// <list type="number">
/// <item>Loading a 500-object scene from its open bundle and unloading it again, against
/// instantiating the same roots held as one template and destroying the copy (target: at most 1.2
/// times the reference).</item>
/// <item>The 99th percentile of frame times while a 2,000-object scene loads on the workers at the Low
/// loading priority, frame after frame, against the same frames with nothing loading (target: under
/// 33 ms).</item>
/// </list>
/// </summary>
public static class SceneLoadReport
{
    private const int RootsOf500 = 50;
    private const int RootsOf2000 = 200;
    private const int ObjectsPerRoot = 10;

    public static void Run()
    {
        _ = new HeadlessHost();
        EngineLog.Console = TextWriter.Null;
        LoadAgainstTemplate();
        FramesWhileLoading();
    }

    private static void LoadAgainstTemplate()
    {
        Bundle bundle = Bundle.OpenBytes(MakeBundle("b500", "Field", RootsOf500, withTemplate: true))!;
        Template template = bundle.Load<Template>("Field.tpl")!;
        int objects = template.ObjectCount - 1;

        double LoadScene()
        {
            long start = Stopwatch.GetTimestamp();
            SceneLoadOperation op = Engine.Objects.Scenes.LoadSceneAsync("Field", LoadSceneMode.Additive)!;
            op.FinishNow();
            SceneUnloadOperation unload = Engine.Objects.Scenes.UnloadSceneAsync(op.Scene!)!;
            unload.FinishNow();
            return Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }

        double Instantiate()
        {
            long start = Stopwatch.GetTimestamp();
            SceneObject copy = template.Instantiate()!;
            EngineObject.DestroyImmediate(copy);
            return Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }

        // Warm both paths, then alternate so that the machine's state weighs on both alike.
        for (int i = 0; i < 50; i++)
        {
            LoadScene();
            Instantiate();
        }
        var scene = new List<double>();
        var reference = new List<double>();
        for (int i = 0; i < 400; i++)
        {
            scene.Add(LoadScene());
            reference.Add(Instantiate());
        }
        double s = BenchStats.Median(scene), r = BenchStats.Median(reference);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "scene load of {0} objects from its bundle, with its unload: median {1:0.0} us; reference, the same roots as one template instantiated and destroyed: {2:0.0} us; ratio {3:0.00} (target <= 1.20)",
            objects, s, r, s / r));
        bundle.Close(releaseLoadedObjects: true);
    }

    private static void FramesWhileLoading()
    {
        byte[] bytes = MakeBundle("b2000", "Plain", RootsOf2000, withTemplate: false);
        EngineAsync.UseWorkers();
        Application.BackgroundLoadingPriority = LoadingPriority.Low;
        Bundle bundle = Bundle.OpenBytes(bytes)!;
        const float dt = 1f / 30f;

        // Idle frames: the reference.
        for (int i = 0; i < 60; i++) FrameLoop.RunFrame(dt);
        var idle = new List<double>();
        for (int i = 0; i < 600; i++) idle.Add(TimedFrame(dt));

        var loading = new List<double>();
        int loads = 0;
        for (int round = 0; round < 10; round++)
        {
            // A fresh bundle each round, so the scene asset is read from its bytes every time.
            bundle.Close(releaseLoadedObjects: true);
            bundle = Bundle.OpenBytes(bytes)!;
            SceneLoadOperation op = Engine.Objects.Scenes.LoadSceneAsync("Plain", LoadSceneMode.Additive)!;
            while (!op.IsDone) loading.Add(TimedFrame(dt));
            for (int i = 0; i < 30; i++) loading.Add(TimedFrame(dt));
            SceneUnloadOperation unload = Engine.Objects.Scenes.UnloadSceneAsync(op.Scene!)!;
            while (!unload.IsDone) loading.Add(TimedFrame(dt));
            loads++;
        }
        double p99 = Percentile(loading, 0.99), reference = Percentile(idle, 0.99);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "frames while {0} loads and unloads of a {1}-object scene run at the Low priority: p99 {2:0.00} ms, max {3:0.00} ms over {4} frames (target < 33 ms); reference, idle frames: p99 {5:0.00} ms; ratio {6:0.0}",
            loads, RootsOf2000 * ObjectsPerRoot, p99, loading.Max(), loading.Count, reference, p99 / reference));
        bundle.Close(releaseLoadedObjects: true);
    }

    private static double TimedFrame(float dt)
    {
        long start = Stopwatch.GetTimestamp();
        FrameLoop.RunFrame(dt);
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        // Let the workers get on with the reading, as frame pacing would.
        Thread.Sleep(1);
        return ms;
    }

    /// <summary>A bundle with a scene of roots, each a tree of ten objects with sprite renderers, and optionally the same roots under one template root.</summary>
    private static byte[] MakeBundle(string bundleName, string sceneName, int rootCount, bool withTemplate)
    {
        var w = new BundleWriter(bundleName);
        byte[] png = Png();
        w.AddTexture("dot.png", png);
        Sprite sprite = w.AddSprite("dot", "dot.png", new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        var roots = new List<SceneObject>();
        for (int r = 0; r < rootCount; r++)
        {
            var root = new SceneObject("Root" + r);
            root.Transform.LocalPosition = new Vector3(r, 0, 0);
            for (int c = 1; c < ObjectsPerRoot; c++)
            {
                var child = new SceneObject("Part" + c);
                child.Transform.SetParent(root.Transform, keepWorldPlacement: false);
                child.Transform.LocalPosition = new Vector3(0, c, 0);
                child.AddComponent<SpriteRenderer>().Sprite = sprite;
            }
            roots.Add(root);
        }
        w.AddScene(sceneName + ".scene", sceneName, roots);
        if (withTemplate)
        {
            var holder = new SceneObject(sceneName);
            foreach (SceneObject root in roots) root.Transform.SetParent(holder.Transform, keepWorldPlacement: false);
            w.AddTemplate(sceneName + ".tpl", holder);
            EngineObject.DestroyImmediate(holder);
        }
        else
        {
            foreach (SceneObject root in roots) EngineObject.DestroyImmediate(root);
        }
        return w.ToBytes();
    }

    // A 4 x 4 white picture.
    private static byte[] Png() => Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAQAAAAECAYAAACp8Z5+AAAAD0lEQVR4nGP4jwYYSBcAAHg8P8FY7imoAAAAAElFTkSuQmCC");

    private static double Percentile(List<double> values, double p)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        int index = (int)Math.Ceiling(p * sorted.Length) - 1;
        return sorted[Math.Clamp(index, 0, sorted.Length - 1)];
    }
}
