using Engine;
using Ostmere;

namespace Game.Tests;

[CollectionDefinition(Name)]
public sealed class SampleGameCollection : ICollectionFixture<SampleGameRun>
{
    public const string Name = "sample game";
}

/// <summary>
/// The whole sample game run once in this process, headless on the manual clock, for most of a minute
/// and a quarter of game time, with the command line's frame rate 0; the tests of the collection read
/// what it recorded and the world it leaves. The engine and the framework keep process-wide state that
/// this test project cannot reset, so the game starts only once per test run.
/// </summary>
public sealed class SampleGameRun : IDisposable
{
    public const int Frames = 60 * 75;

    /// <summary>The frames whose allocations are measured: 1,000 from 40 s on, past the first wave of markers.</summary>
    public const int MeasuredFrom = 60 * 40;
    public const int MeasuredFrames = 1000;

    private readonly string _data = Path.Combine(Path.GetTempPath(), "ostmere-demo-tests", Guid.NewGuid().ToString("N"));

    public SampleGameRun()
    {
        DestroyEverything();
        new EngineSettings { PersistentDataRoot = _data }.Apply();
        LogOutputs.Console = Errors;
        Startup.Configure();
        // As the program does: the fake Java layer answers the bridges (the channel login among them).
        JavaLayerSetup.InstallFromSettings();
        FirstScene.Build(pipeline: false, frameRate: 0);
        var host = new HeadlessHost();
        Demo = SceneObject.Find(DemoScene.RootName)!;
        var heartbeat = Demo.GetComponent<Heartbeat>()!;
        var showcase = Demo.GetComponent<PoolShowcase>()!;
        var picker = Demo.GetComponent<RayPicker>()!;

        long processBefore = 0;
        for (int frame = 0; frame < Frames; frame++)
        {
            if (frame == 1) FrameRateAfterStart = Time.TargetFrameRate;
            int beats = heartbeat.Beats, culled = showcase.Culled, popped = showcase.Popped;
            if (frame == MeasuredFrom) processBefore = GC.GetTotalAllocatedBytes(precise: true);
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.StepFrame();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (frame == MeasuredFrom + MeasuredFrames - 1) ProcessBytesMeasured = GC.GetTotalAllocatedBytes(precise: true) - processBefore;

            if (frame == MeasuredFrom) PoppedBeforeMeasuring = showcase.Popped;
            if (frame >= MeasuredFrom && frame < MeasuredFrom + MeasuredFrames)
            {
                bool changed = heartbeat.Beats != beats || showcase.Culled != culled || showcase.Popped != popped;
                Measured.Add((allocated, changed));
                if (picker.Picked is { } hit) PickedWhileMeasured.Add(hit.Name);
            }

            if (picker.Picked is { } box) Picked.Add(box.Name);
            MostOut = Math.Max(MostOut, showcase.Out);
            if (showcase.Culled == 0) WaitingBeforeFirstCull = WaitingMarkers();
            else if (FirstCull == 0) FirstCull = showcase.Culled;
        }

        // Last, so the frames above are the plain demo's: the hexagon demo, as F4 shows it.
        Hex = HexDemoRun.Exercise(host, Demo.GetComponent<HexShowcase>()!);
    }

    /// <summary>What the hexagon demo showed once shown after the run.</summary>
    public HexDemoRun Hex { get; }

    /// <summary>Counts the loggers' error lines; prints nothing.</summary>
    public ErrorCounter Errors { get; } = new(new SilentOutput());

    public SceneObject Demo { get; }

    public int FrameRateAfterStart { get; private set; }

    /// <summary>Bytes each measured frame allocated, and whether a shown value (heartbeat, pool counts) changed in it.</summary>
    public List<(long Bytes, bool ShownValueChanged)> Measured { get; } = new(MeasuredFrames);

    // Sized ahead, like the list above, so recording what the frames did allocates nothing while they run.
    public HashSet<string> PickedWhileMeasured { get; } = new(8);

    /// <summary>
    /// Bytes the whole process allocated over the measured frames, every thread counted: the loop's
    /// own thread, any worker the game's frames set off, and whatever the test runner does meanwhile.
    /// </summary>
    public long ProcessBytesMeasured { get; private set; }

    public int PoppedBeforeMeasuring { get; private set; }

    public HashSet<string> Picked { get; } = new();

    public int MostOut { get; private set; }

    public int WaitingBeforeFirstCull { get; private set; } = -1;

    public int FirstCull { get; private set; }

    public void Dispose()
    {
        if (FrameLoop.IsPlaying) FrameLoop.Quit();
        App.GetModule<GameObjPool>()?.Shutdown();
        DestroyEverything();
        try { Directory.Delete(_data, recursive: true); }
        catch (IOException) { }
    }

    private static int WaitingMarkers()
    {
        if (GameObjPool.Inst is not { } pools) return 0;
        foreach (var (key, pool) in pools.GetPool())
            if (key == PoolShowcase.MarkerKey) return pool.unUseCount;
        return 0;
    }

    private sealed class SilentOutput : ILogLineOutput
    {
        public void Write(LogLevel level, string line) { }
    }

    private static void DestroyEverything()
    {
        var roots = new List<SceneObject>();
        for (int i = 0; i < Scenes.LoadedCount; i++)
        {
            var some = new List<SceneObject>();
            Scenes.GetLoaded(i).GetRootObjects(some);
            roots.AddRange(some);
        }
        foreach (SceneObject root in roots) EngineObject.DestroyImmediate(root);
    }
}
