using System.Globalization;
using Engine;

namespace Ostmere;

/// <summary>
/// The console commands that show the older loader family at work: "legacy ASSET" loads a content
/// asset synchronously, gives it back, and loads it again asynchronously; "legacy-scene NAME" loads a
/// scene beside the open ones through a level operation; "legacy-inst ASSET" makes and destroys
/// copies of a loaded asset through the instance cache. The first use registers the family's module,
/// so its operations are polled every frame. While loads run, each frame prints their mean progress.
/// </summary>
public static class LegacyCommands
{
    public const string ProgressLine = "legacy";

    // Shorter than any frame: the progress timer fires once in every frame's timer pass.
    private const float EveryFrame = 0.0001f;

    private static int s_progressTimer = -1;
    private static Action? s_whenDone;

    /// <summary>Adds the commands; the program calls this whenever it adds its own.</summary>
    public static void Register()
    {
        GM.AddCommand("legacy", LoadAsset, "legacy ASSET: load a content asset through the older loader family, synchronously then asynchronously");
        GM.AddCommand("legacy-scene", LoadScene, "legacy-scene NAME: load a scene beside the open ones through the older loader family");
        GM.AddCommand("legacy-inst", Instances, "legacy-inst ASSET: make and destroy copies of an asset through the instance cache");
    }

    /// <summary>The family's module, registered and initialised on first use.</summary>
    public static AssetLoader EnsureModule()
    {
        if (App.GetModule<AssetLoader>() is { } running) return running;
        var loader = new AssetLoader();
        App.RegisterModule(loader);
        loader.Init();
        ScreenConsole.LogOutput("legacy: the older loader family is registered as a module");
        return loader;
    }

    private static object? LoadAsset(string[] words)
    {
        if (words.Length != 2 || words[1].Length == 0) return "usage: legacy ASSET";
        if (s_progressTimer >= 0) return "legacy: a load is still running";
        EnsureModule();
        string asset = words[1];
        object? now = AssetLoader.LoadAsset(asset, false);
        ScreenConsole.LogOutput("legacy " + asset + ": sync " + Describe(now));
        // Give the synchronous load back, so the asynchronous one goes to the bundle.
        AssetLoader.ClearAsset(asset);
        bool answered = false;
        AssetLoader.LoadAssetAsync(asset, (name, obj, _) =>
        {
            answered = true;
            ScreenConsole.LogOutput("legacy " + name + ": async " + Describe(obj));
        }, null, false);
        if (answered) return null;
        Follow(null);
        return "legacy " + asset + ": async load requested";
    }

    private static object? LoadScene(string[] words)
    {
        if (words.Length != 2 || words[1].Length == 0) return "usage: legacy-scene NAME";
        if (s_progressTimer >= 0) return "legacy: a load is still running";
        EnsureModule();
        string name = words[1];
        // A bare scene name is listed in the index with the scene suffix.
        string listed = !Path.HasExtension(name) && !AssetSystem.AssetBundleIndex.HasAssetBundleIndex(name)
            ? name + AssetSystem.AssetNameSuffix.Scene
            : name;
        if (!AssetSystem.AssetBundleIndex.HasAssetBundleIndex(listed)) return "legacy-scene: the index lists no " + listed;
        int before = AssetBundleManager.loadingOperations.Count;
        AssetLoader.LoadLevel(listed, true);
        LevelLoadOperation? level = null;
        for (int i = before; i < AssetBundleManager.loadingOperations.Count; i++)
            if (AssetBundleManager.loadingOperations[i] is LevelLoadOperation l) level = l;
        if (level is null) return "legacy-scene: no level operation started";
        Follow(() => ScreenConsole.LogOutput("legacy-scene " + level.levelName + ": " + (level.error is null ? "loaded" : "failed: " + level.error)));
        return "legacy-scene " + level.levelName + ": requested";
    }

    private static object? Instances(string[] words)
    {
        if (words.Length != 2 || words[1].Length == 0) return "usage: legacy-inst ASSET";
        EnsureModule();
        string asset = words[1];
        if (AssetLoader.LoadAsset(asset, false) is not { } source) return "legacy-inst: " + asset + " did not load";
        if (CachedAsset.Find(source) is not { } cached) return "legacy-inst: " + asset + " is not cached";
        SceneObject? one = InstanceCache.Instantiate(source);
        SceneObject? two = InstanceCache.Instantiate(source);
        if (one is null || two is null)
        {
            InstanceCache.Destroy(one);
            InstanceCache.Destroy(two);
            return "legacy-inst: " + asset + " has no copies (" + Describe(source) + ")";
        }
        var lines = new List<string> { "legacy-inst " + asset + ": two copies, count " + cached.referencedCount };
        InstanceCache.Destroy(one);
        lines.Add("one destroyed, count " + cached.referencedCount);
        InstanceCache.Destroy(two);
        lines.Add("both destroyed, count " + cached.referencedCount);
        return string.Join("\n", lines);
    }

    // Prints the mean progress of the operations running now, every frame, until all are off the list.
    private static void Follow(Action? whenDone)
    {
        if (!AssetLoader.BeginProgress())
        {
            whenDone?.Invoke();
            return;
        }
        s_whenDone = whenDone;
        Print();
        s_progressTimer = Timer.RepeatCall(EveryFrame, EveryFrame, _ => Print());
    }

    private static void Print()
    {
        float progress = AssetLoader.CurrentProgress();
        string text = "legacy: progress " + progress.ToString("0.000", CultureInfo.InvariantCulture);
        ScreenConsole.LogOutput(text);
        ScreenOverlay.SetLine(ProgressLine, text);
        // A clean-up of the manager drops its operations unfinished: nothing is left to follow then.
        if (progress < 1f && AssetBundleManager.loadingOperations.Count > 0) return;
        AssetLoader.EndProgress();
        if (s_progressTimer >= 0) Timer.Cancel(s_progressTimer);
        s_progressTimer = -1;
        Action? done = s_whenDone;
        s_whenDone = null;
        done?.Invoke();
    }

    private static string Describe(object? asset) => asset switch
    {
        null => "none",
        TextAsset t => "text (" + t.Text.Length + " characters)",
        Template t => "template " + t.Name,
        _ => asset.GetType().Name,
    };

    internal static void ResetForTests()
    {
        if (s_progressTimer >= 0) Timer.Cancel(s_progressTimer);
        s_progressTimer = -1;
        s_whenDone = null;
    }
}
