/*
 * Places one camera and a grid of 100,000 translations, then times three pairs of paths over them
 * and prints the results to the console. The timed steps are local functions that return
 * microseconds and share the camera, buffer and matrices by capture, so what a call measures
 * depends on the scene state left by the lines before it. The first and third pairs go to
 * SpeedReport.Print as delegates; the second gathers its own samples in blocks and prints them
 * through PrintTimes. Each path is warmed up before its samples are taken.
 */
using System.Diagnostics;
using System.Numerics;
using Engine.Render.Rendering;

namespace Engine.Bench;

/// <summary>
/// The world renderer's headless figures, each against a reference measured in the same run:
/// replaying a recorded 100,000-instance buffer against recording it again every frame; 100,000
/// instances in recorded draws against 100,000 mesh renderers; a culling group of 100,000 spheres
/// against an inline loop of the same tests.
/// </summary>
public static class WorldSpeed
{
    private const int Instances = 100_000;

    public static void Run(int rounds)
    {
        EngineRuntime.ResetForTests();
        EngineLog.Enabled = false;
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.Aspect = 16f / 9f;
        camera.FarPlane = 2000f;
        var mesh = new Mesh("tree") { Vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 0, 0)] };
        mesh.Triangles = [0, 1, 2];
        var material = new Material("tree", "World/Tree");
        var matrices = new Matrix4x4[Instances];
        // Rows of 400 along x from -200 to 199, one row per unit of z: i = 401 lands at (-199, 0,
        // 11), and the last instance at (199, 0, 259), well short of the far plane's 2000.
        for (int i = 0; i < Instances; i++) matrices[i] = Matrix4x4.CreateTranslation(i % 400 - 200, 0, 10 + i / 400);
        var batch = new Matrix4x4[Graphics.MaxInstancedMatrices];

        var buffer = new CommandBuffer("trees");
        void Record()
        {
            // Without the clear, each call would append another 100,000 instances to those already
            // recorded.
            buffer.Clear();
            for (int start = 0; start < Instances; start += batch.Length)
            {
                // Copies a full batch each time, so Instances must stay a multiple of the batch
                // length; a shorter remainder would make the last copy run past the end of
                // matrices and throw.
                Array.Copy(matrices, start, batch, 0, batch.Length);
                buffer.DrawMeshInstanced(mesh, 0, material, 0, batch, batch.Length);
            }
        }
        Record();
        camera.AddCommandBuffer(CameraStage.BeforeOpaque, buffer);
        double Replay()
        {
            long start = Stopwatch.GetTimestamp();
            RenderRecord.Record(1280, 720);
            return Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        double ReRecord()
        {
            long start = Stopwatch.GetTimestamp();
            Record();
            RenderRecord.Record(1280, 720);
            return Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        WarmUp(() => { Replay(); ReRecord(); });
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Replay();
        // Counts this thread's allocations only, over 100 replays. The division when printing is
        // integral, so a total under 100 bytes shows as 0.
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        SpeedReport.Print("a frame of a 100,000-instance buffer (us)", "replayed", "re-recorded", rounds, Replay, ReRecord);
        Console.WriteLine($"  bytes a replayed frame: {bytes / 100}");

        // The same instances as one mesh renderer each.
        var renderers = new SceneObject[Instances];
        for (int i = 0; i < Instances; i++)
        {
            var o = new SceneObject("r");
            o.Transform.Position = matrices[i].Translation;
            o.AddComponent<MeshFilter>().SharedMesh = mesh;
            o.AddComponent<MeshRenderer>().SharedMaterial = material;
            o.SetActive(false);
            renderers[i] = o;
        }
        // Same body as Replay; the difference lies in the scene state, so Use(true) must come
        // first.
        double Renderers()
        {
            long start = Stopwatch.GetTimestamp();
            RenderRecord.Record(1280, 720);
            return Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        // Touches all 100,000 objects, so it is called outside the timed functions.
        void Use(bool viaRenderers)
        {
            foreach (SceneObject o in renderers) o.SetActive(viaRenderers);
            if (viaRenderers) camera.RemoveCommandBuffer(CameraStage.BeforeOpaque, buffer);
            else camera.AddCommandBuffer(CameraStage.BeforeOpaque, buffer);
        }
        // Switching between the two is slow: time each in blocks, alternating the blocks.
        var (drawsTimes, rendererTimes) = (new List<double>(), new List<double>());
        Use(false);
        WarmUp(() => Replay());
        Use(true);
        WarmUp(() => Renderers(), 20);
        // Each round adds ten samples per side: rounds = 50 gives 5 rounds and 50 samples, while
        // anything below 40 gives 3 rounds and 30.
        for (int round = 0; round < Math.Max(3, rounds / 10); round++)
        {
            Use(false);
            // Untimed frames, so that the first ones after a switch stay out of the samples.
            for (int i = 0; i < 5; i++) Replay();
            for (int i = 0; i < 10; i++) drawsTimes.Add(Replay());
            Use(true);
            for (int i = 0; i < 2; i++) Renderers();
            for (int i = 0; i < 10; i++) rendererTimes.Add(Renderers());
        }
        PrintTimes("a frame of 100,000 instances (us)", "recorded draws", drawsTimes, "mesh renderers", rendererTimes);
        Use(false);
        foreach (SceneObject o in renderers) EngineObject.DestroyImmediate(o);

        // A culling group of 100,000 fixed spheres, evaluated with no change, against the same tests inline.
        var spheres = new BoundingSphere[Instances];
        for (int i = 0; i < Instances; i++) spheres[i] = new BoundingSphere(matrices[i].Translation, 1f);
        var group = new CullingGroup { TargetCamera = camera };
        group.SetSpheres(spheres, Instances);
        float[] bands = [60f, 120f];
        group.SetBands(bands);
        Frustum frustum = camera.FrustumFor(camera.Aspect);
        // Takes the group's first evaluation before timing. The spheres, bands and camera then
        // stay fixed, so later calls have no change to find.
        CullingGroup.EvaluateFor(camera, frustum);
        var visible = new bool[Instances];
        var band = new int[Instances];
        int changes = 0;
        double Group()
        {
            long start = Stopwatch.GetTimestamp();
            CullingGroup.EvaluateFor(camera, frustum);
            return Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        double Inline()
        {
            long start = Stopwatch.GetTimestamp();
            Vector3 eye = camera.Transform.Position;
            for (int i = 0; i < spheres.Length; i++)
            {
                BoundingSphere s = spheres[i];
                bool v = frustum.Intersects(s.Position, s.Radius);
                // Distance to the sphere's surface, held at 0 when the eye is inside. The band
                // limits are exclusive: with radius 1, a centre 61 away gives 60 and falls in band
                // 1, and one 121 away falls in band 2.
                float surface = MathF.Max(0f, Vector3.Distance(s.Position, eye) - s.Radius);
                int b = surface < bands[0] ? 0 : surface < bands[1] ? 1 : 2;
                if (v != visible[i] || b != band[i])
                {
                    visible[i] = v;
                    band[i] = b;
                    changes++;
                }
            }
            return Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        WarmUp(() => { Group(); Inline(); });
        SpeedReport.Print("100,000 culling spheres, no change (us)", "culling group", "inline loop", rounds, Group, Inline);
        group.Dispose();
        EngineRuntime.ResetForTests();
    }

    // Enough calls, with pauses, that the runtime has compiled the measured code at its final tier.
    private static void WarmUp(Action step, int calls = 200)
    {
        // The default makes 600 calls, and 20 a pass makes 60. The sleep lets background
        // compilation finish, so that the next pass already runs the newer code.
        for (int pass = 0; pass < 3; pass++)
        {
            for (int i = 0; i < calls; i++) step();
            Thread.Sleep(250);
        }
    }

    private static void PrintTimes(string what, string nameA, List<double> a, string nameB, List<double> b)
    {
        double ma = Ostmere.Bench.BenchStats.Median(a.ToArray()), mb = Ostmere.Bench.BenchStats.Median(b.ToArray());
        double ba = Ostmere.Bench.BenchStats.Min(a.ToArray()), bb = Ostmere.Bench.BenchStats.Min(b.ToArray());
        Console.WriteLine($"{what}, {a.Count} and {b.Count} frames in alternating blocks");
        Console.WriteLine($"  {nameA,-16} best {ba,10:F3}  median {ma,10:F3}");
        Console.WriteLine($"  {nameB,-16} best {bb,10:F3}  median {mb,10:F3}");
        // B over A, so a figure above 1 means A is faster: 500 us against 2,000 us prints 4.00x.
        Console.WriteLine($"  ratio            best {bb / ba,10:F2}x median {mb / ma,10:F2}x faster");
    }
}
