using System.Globalization;
using Engine;

namespace Ostmere;

/// <summary>
/// The console commands that show the scene manager at work: "scene NAME" loads a scene of the
/// content beside the main scene (the demo's "SceneA" is kept cached when another scene replaces
/// it; both demo scenes become current as soon as they are loaded), "unscene" unloads the current
/// scene. A line in the window follows the load's progress and names the current and cached scenes.
/// </summary>
public static class SceneCommands
{
    public const string SceneLine = "scene";

    /// <summary>How often the window line looks at the manager (seconds of real time).</summary>
    public const float LabelPeriod = 0.1f;

    /// <summary>The demo scenes that are cached instead of unloaded when another scene replaces them.</summary>
    public static readonly IReadOnlyList<string> CachedDemoScenes = ["SceneA"];

    private static int s_labelTimer = -1;
    private static string? s_shown;
    // What the shown text was made from; the text is made again only when one of these changes.
    private static (string? Current, string? Loading, int Percent, int Scenes, bool Running) s_shownState = (null, null, -1, -1, false);

    /// <summary>Adds the commands; the program calls this whenever it adds its own.</summary>
    public static void Register()
    {
        GM.AddCommand("scene", LoadScene,
            "scene NAME: load a scene beside the main scene (SceneA or SceneB); SceneA is cached, not unloaded, when replaced");
        GM.AddCommand("unscene", _ => UnloadScene(), "unload the current scene (a cached one is unloaded for good)");
        if (s_labelTimer < 0) s_labelTimer = Timer.RepeatCall(0f, LabelPeriod, _ => ShowLabel());
    }

    private static object? LoadScene(string[] words)
    {
        if (words.Length != 2 || words[1].Length == 0) return "usage: scene NAME";
        if (SceneMgr.Instance is not { } mgr) return "scene: no scene manager is running";
        string name = words[1];
        mgr.MarkAutoActive(name);
        if (CachedDemoScenes.Contains(name)) mgr.MarkCacheFlag(name);
        bool cached = mgr.IsInCache(name);
        bool answered = false;
        mgr.LoadScene(name, op =>
        {
            answered = true;
            string how = op is null ? (cached ? "back from the cache" : "not loaded") : op.Error is null ? "loaded" : "failed: " + op.Error;
            ScreenConsole.LogOutput("scene " + name + ": " + how);
            ShowLabel();
        }, null);
        ShowLabel();
        // A refused or cached load answers at once; only a load still running is "requested".
        return answered ? null : "scene: " + name + " requested";
    }

    private static string UnloadScene()
    {
        if (SceneMgr.Instance is not { } mgr) return "scene: no scene manager is running";
        if (mgr.GetCurrentSceneName() is not { } name) return "scene: there is no current scene";
        mgr.UnloadScene(name, op => ScreenConsole.LogOutput("scene " + name + ": " + (op is null ? "not unloaded" : "unloaded")), force: true);
        return "scene: unloading " + name;
    }

    // The text is made only when what it says has changed, so steady frames make no garbage.
    private static void ShowLabel()
    {
        SceneMgr? mgr = SceneMgr.Instance;
        var state = mgr is null
            ? (null, null, -1, -1, false)
            : (mgr.GetCurrentSceneName(), mgr.GetIsLoading() ? mgr.GetLoadingScene() : null,
               mgr.GetIsLoading() ? (int)(mgr.GetAsyncProgress() * 100f) : -1, Scenes.SceneCount, true);
        if (s_shown is not null && state == s_shownState) return;
        s_shownState = state;
        string text = Describe();
        if (text == s_shown) return;
        s_shown = text;
        ScreenOverlay.SetLine(SceneLine, text);
    }

    private static string Describe()
    {
        if (SceneMgr.Instance is not { } mgr) return "scene: no manager";
        string current = mgr.GetCurrentSceneName() ?? "none";
        var cached = new List<string>();
        for (int i = 0; i < Scenes.SceneCount; i++)
        {
            string n = Scenes.GetSceneAt(i).Name;
            if (mgr.IsInCache(n) && !cached.Contains(n)) cached.Add(n);
        }
        string tail = ", current " + current + (cached.Count > 0 ? ", cached " + string.Join(" ", cached) : "");
        if (mgr.GetIsLoading())
            return "scene: loading " + mgr.GetLoadingScene() + " " +
                   (mgr.GetAsyncProgress() * 100f).ToString("0", CultureInfo.InvariantCulture) + "%" + tail;
        return "scene:" + tail[1..];
    }

    internal static void ResetForTests()
    {
        if (s_labelTimer >= 0) Timer.Cancel(s_labelTimer);
        s_labelTimer = -1;
        s_shown = null;
        s_shownState = (null, null, -1, -1, false);
    }
}
