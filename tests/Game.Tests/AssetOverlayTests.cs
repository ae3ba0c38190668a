/*
 * Checks the text that AssetOverlay puts into ScreenOverlay against the load state reported by a
 * running AssetSystemModule. The constructor clears engine state, points persistent data at a
 * fresh temporary folder and configures the program; StartAssetModule then registers and starts
 * the module. The test loads one asset for two owners, destroys one owner, and compares the
 * overlay's lines while hidden, shown and hidden again. Dispose undoes the setup, since modules
 * and scene objects are shared by the whole process.
 */
using Engine;
using Ostmere;

namespace Game.Tests;

/// <summary>
/// The F3 picture of the bundle loader over the program's packaged content, with the real asset
/// module running. Loads are made at once, so no frame is run: the frame loop is left as it was.
/// </summary>
public sealed class AssetOverlayTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "ostmere-overlay-tests", Guid.NewGuid().ToString("N"));

    public AssetOverlayTests()
    {
        // Another test of this process may have left its modules registered.
        App.Shutdown(clear: true);
        DestroyEverything();
        // Applied before Configure, so that whatever Configure sets up already sees this test's
        // own data folder.
        new EngineSettings { PersistentDataRoot = _data }.Apply();
        LogOutputs.Console = new SilentOutput();
        Startup.Configure();
    }

    public void Dispose()
    {
        App.Shutdown(clear: true);
        DestroyEverything();
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException and so is passed over too.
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
        // Runs only after the roots of all loaded scenes are gathered, so destroying one cannot
        // change a list still being walked.
        foreach (SceneObject root in roots) EngineObject.DestroyImmediate(root);
    }

    private static AssetSystemModule StartAssetModule()
    {
        var main = new SceneObject("Main");
        var module = main.AddComponent<AssetSystemModule>();
        module.setInstance(module);
        main.AddComponent<CoroutineManager>();
        App.RegisterModule(module);
        App.Init();
        return module;
    }

    /// <summary>
    /// Picks this overlay's lines by key prefix and keeps their order, so lines set by others
    /// cannot disturb the comparisons.
    /// </summary>
    private static string[] Ours() =>
        ScreenOverlay.GetLines().Where(l => l.Key.StartsWith(AssetOverlay.KeyPrefix, StringComparison.Ordinal)).Select(l => l.Text).ToArray();

    [Fact]
    public void TheLinesOfTheRunningModuleGoIntoTheWindowCountOnlyLiveOwnersAndLeaveWhenHidden()
    {
        AssetSystemModule module = StartAssetModule();
        var kept = new SceneObject("kept");
        var gone = new SceneObject("gone");
        Assert.NotNull(AssetSystemModule.LoadAsset<Template>(ContentLoads.BoardAsset, kept));
        Assert.NotNull(AssetSystemModule.LoadAsset<Template>(ContentLoads.BoardAsset, gone));
        // Two loads of the same asset under different owners count as owners 2 on one bundle line,
        // with refs still 0.
        Assert.Contains(AssetOverlay.Lines(), l => l.Contains(" demo refs 0 owners 2;", StringComparison.Ordinal));
        var overlay = new SceneObject("overlay").AddComponent<AssetOverlay>();

        overlay.Refresh();
        Assert.Empty(Ours());
        // Destroyed at once, as no frame runs here; the owner count must fall from 2 to 1 without
        // an explicit unload.
        EngineObject.DestroyImmediate(gone);
        overlay.Shown = true;
        overlay.Refresh();

        Assert.Equal(module.DescribeLoadState(), Ours());
        Assert.Contains(Ours(), l => l.StartsWith("NormalLoad (", StringComparison.Ordinal) && l.Contains(" demo refs 0 owners 1;", StringComparison.Ordinal));
        overlay.Shown = false;
        overlay.Refresh();
        Assert.Empty(Ours());
        // Keeps the surviving owner reachable to the end, so the count of 1 cannot hang on when a
        // garbage collection runs.
        GC.KeepAlive(kept);
    }
}
