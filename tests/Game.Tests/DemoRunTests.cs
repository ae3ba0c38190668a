using System.Numerics;
using Engine;
using Ostmere;

namespace Game.Tests;

/// <summary>
/// The demo scene run in this process on the manual clock for most of a minute of game time: markers
/// come from the instance pool and go back, the pool's recovery checks destroy waiting ones, the ray
/// picks each box in turn, and the medal comes through the sprite name fallback.
/// </summary>
public sealed class DemoRunTests : IDisposable
{
    private readonly ErrorCounter _errors = new(new SilentOutput());
    private readonly string _data = Path.Combine(Path.GetTempPath(), "ostmere-demo-tests", Guid.NewGuid().ToString("N"));

    public DemoRunTests()
    {
        DestroyEverything();
        new EngineSettings { PersistentDataRoot = _data }.Apply();
        LogOutputs.Console = _errors;
        Startup.Configure();
    }

    public void Dispose()
    {
        if (FrameLoop.IsPlaying) FrameLoop.Quit();
        App.GetModule<GameObjPool>()?.Shutdown();
        DestroyEverything();
        try { Directory.Delete(_data, recursive: true); }
        catch (IOException) { }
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

    [Fact]
    public void PooledMarkersComeAndGoTheRecoveryTimerCullsTheRayPicksBoxesAndTheMedalFallsBack()
    {
        FirstScene.Build(pipeline: false);
        var host = new HeadlessHost();
        SceneObject demo = SceneObject.Find(DemoScene.RootName)!;
        var showcase = demo.GetComponent<PoolShowcase>()!;
        var picker = demo.GetComponent<RayPicker>()!;
        var picked = new HashSet<string>();
        int mostOut = 0;
        int seenWaitingBeforeFirstCull = -1;
        int firstCull = 0;

        for (int frame = 0; frame < 60 * 75; frame++)
        {
            host.StepFrame();
            if (picker.Picked is { } box) picked.Add(box.Name);
            mostOut = Math.Max(mostOut, showcase.Out);
            if (showcase.Culled == 0) seenWaitingBeforeFirstCull = WaitingMarkers();
            else if (firstCull == 0) firstCull = showcase.Culled;
        }

        // Markers were taken out in waves, given back, and taken again from the waiting ones.
        Assert.Equal(showcase.WaveSize, mostOut);
        Assert.True(showcase.Popped > showcase.WaveSize, "popped " + showcase.Popped);
        Assert.True(showcase.Returned >= showcase.WaveSize);
        // The recovery timer destroyed waiting markers: at its first check about half of them, at least 4.
        Assert.True(showcase.Culled > 0, "nothing was culled");
        Assert.True(seenWaitingBeforeFirstCull >= 4);
        Assert.Equal(Math.Max(4, (seenWaitingBeforeFirstCull + 1) / 2), firstCull);
        Assert.Contains(AssetOverlay.Lines(), l => l.StartsWith("pool Marker: out ", StringComparison.Ordinal));

        // Given-back markers wait far out of sight; the ones out stand on the arc inside the panel.
        foreach (var (key, pool) in GameObjPool.Inst!.GetPool())
        {
            if (key != PoolShowcase.MarkerKey) continue;
            foreach (SceneObject waiting in pool.UnUseList())
                if (EngineObject.IsAlive(waiting)) Assert.Equal(new Vector3(10000f), waiting.Transform.Position);
            foreach (SceneObject outThere in pool.AllocateList())
                Assert.InRange(outThere.Transform.Position.X, 0f, 4.5f);
        }

        Assert.Equal(new[] { "Box1", "Box2", "Box3" }, picked.Order().ToArray());
        var loads = demo.GetComponent<ContentLoads>()!;
        Assert.Equal("medal_old.png", loads.Medal?.Texture.Name);
        Assert.Equal(0, _errors.Count);
    }

    private static int WaitingMarkers()
    {
        if (GameObjPool.Inst is not { } pools) return 0;
        foreach (var (key, pool) in pools.GetPool())
            if (key == PoolShowcase.MarkerKey) return pool.unUseCount;
        return 0;
    }
}
