using Engine;
using Ostmere;

namespace Game.Tests;

/// <summary>The F3 picture of the bundle loader, over the demo's first scene with the real asset module.</summary>
public sealed class AssetOverlayTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "ostmere-overlay-tests", Guid.NewGuid().ToString("N"));

    public AssetOverlayTests()
    {
        DestroyEverything();
        new EngineSettings { PersistentDataRoot = _data }.Apply();
        LogOutputs.Console = new SilentOutput();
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

    // The owners a tier line gives for a bundle: "... name refs R owners N; ...".
    private static int OwnersOf(string bundle, IEnumerable<string> lines)
    {
        string key = " " + bundle + " refs ";
        string? line = lines.FirstOrDefault(l => l.Contains(key, StringComparison.Ordinal));
        Assert.NotNull(line);
        int at = line!.IndexOf(key, StringComparison.Ordinal);
        string entry = line[(at + 1)..line.IndexOf(';', at)];
        return int.Parse(entry[(entry.LastIndexOf(' ') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public void TheLinesOfTheRunningModuleGoIntoTheWindowCountOnlyLiveOwnersAndLeaveWhenHidden()
    {
        FirstScene.Build(pipeline: false);
        var host = new HeadlessHost();
        host.StepFrames(3);
        Assert.True(App.GetModule<AssetSystemModule>()?.IsRunning);
        // The demo's board holder owns the "demo" bundle: the board was loaded for it at once.
        SceneObject holder = SceneObject.Find(DemoScene.RootName)!.Transform.Find("BoardHolder")!.SceneObject;
        int owners = OwnersOf("demo", AssetOverlay.Lines());
        Assert.True(owners >= 1, "owners " + owners);
        var overlay = new SceneObject("overlay").AddComponent<AssetOverlay>();
        string[] Ours() => ScreenOverlay.GetLines().Where(l => l.Key.StartsWith(AssetOverlay.KeyPrefix, StringComparison.Ordinal)).Select(l => l.Text).ToArray();

        overlay.Refresh();
        Assert.Empty(Ours());
        EngineObject.DestroyImmediate(holder);
        overlay.Shown = true;
        overlay.Refresh();

        Assert.Equal(AssetOverlay.Lines(), Ours());
        Assert.Equal(owners - 1, OwnersOf("demo", Ours()));
        overlay.Shown = false;
        overlay.Refresh();
        Assert.Empty(Ours());
        EngineObject.DestroyImmediate(overlay.SceneObject);
    }
}
