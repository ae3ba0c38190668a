using Engine.Platform;

namespace Engine.Objects;

/// <summary>A set of root objects. Scenes are made and unloaded through <see cref="Scenes"/>.</summary>
public sealed class Scene
{
    /// <summary>A scene value of no scene: what a query for an unknown name answers. Never loaded, never valid.</summary>
    public static Scene Invalid => new("", valid: false);

    internal Scene(string name) : this(name, valid: true)
    {
    }

    private Scene(string name, bool valid)
    {
        Name = name;
        IsValid = valid;
        IsLoaded = valid;
    }

    public string Name { get; }

    /// <summary>Whether the value stands for a scene the engine made (loaded or unloaded since); false for <see cref="Invalid"/>.</summary>
    public bool IsValid { get; }

    /// <summary>False once the scene was unloaded (or replaced by a load).</summary>
    public bool IsLoaded { get; internal set; }

    /// <summary>An asynchronous unload of the scene has been started and has not finished.</summary>
    public bool IsUnloading { get; internal set; }

    /// <summary>The scene's root objects in order.</summary>
    public SceneObject[] GetRootObjects()
    {
        var roots = new SceneObject[Roots.Count];
        for (int i = 0; i < roots.Length; i++) roots[i] = Roots[i].SceneObject;
        return roots;
    }

    public int RootCount => Roots.Count;

    /// <summary>Root transforms in order.</summary>
    internal List<Transform> Roots { get; } = new();

    /// <summary>Fills results (cleared first) with the scene's root objects in order.</summary>
    public void GetRootObjects(List<SceneObject> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        foreach (Transform t in Roots) results.Add(t.SceneObject);
    }

    public override string ToString() => Name;
}

/// <summary>
/// The open scenes: the active one (where new objects go), any others opened beside it, and the
/// scene of objects kept across loads, which no load or unload touches.
/// </summary>
public static partial class Scenes
{
    public const string DefaultSceneName = "Untitled";
    public const string KeptSceneName = "KeptAcrossLoads";

    private static readonly List<Scene> s_loaded = new();

    static Scenes()
    {
        Active = new Scene(DefaultSceneName);
        s_loaded.Add(Active);
        Kept = new Scene(KeptSceneName);
    }

    /// <summary>The scene that new objects join.</summary>
    public static Scene Active { get; private set; }

    /// <summary>Holds the hierarchies passed to <see cref="SceneObject.KeepAcrossLoads"/>; not counted as loaded.</summary>
    public static Scene Kept { get; private set; }

    /// <summary>Number of open scenes, the kept scene not included.</summary>
    public static int LoadedCount => s_loaded.Count;

    public static Scene GetLoaded(int index) => s_loaded[index];

    /// <summary>The first open scene with this name (the kept scene included), or null.</summary>
    public static Scene? FindLoaded(string name)
    {
        foreach (Scene s in s_loaded)
            if (s.Name == name) return s;
        return Kept.Name == name ? Kept : null;
    }

    /// <summary>Opens a new empty scene beside the open ones; the active scene stays.</summary>
    public static Scene Create(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var scene = new Scene(name);
        s_loaded.Add(scene);
        return scene;
    }

    /// <summary>
    /// Makes an open scene the active one, raising <see cref="ActiveSceneChanged"/> when it changes;
    /// false for the kept scene or an unloaded one.
    /// </summary>
    public static bool SetActive(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!scene.IsLoaded || ReferenceEquals(scene, Kept) || !s_loaded.Contains(scene)) return false;
        Scene old = Active;
        if (ReferenceEquals(old, scene)) return true;
        Active = scene;
        RaiseActiveChanged(old, scene);
        return true;
    }

    /// <summary>
    /// Closes a scene and destroys its objects at once. The last open scene cannot be closed (load
    /// another in its place); the kept scene is never closed. When the active scene closes, the first
    /// remaining one becomes active.
    /// </summary>
    public static bool Unload(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!scene.IsLoaded || ReferenceEquals(scene, Kept) || !s_loaded.Contains(scene)) return false;
        if (s_loaded.Count == 1)
        {
            EngineLog.Error("Cannot unload '" + scene.Name + "': it is the only open scene");
            return false;
        }
        s_loaded.Remove(scene);
        scene.IsLoaded = false;
        if (ReferenceEquals(Active, scene)) Active = s_loaded[0];
        DestroyRoots(scene);
        return true;
    }

    /// <summary>
    /// Replaces every open scene with one new, empty, active scene: the objects of the old scenes are
    /// destroyed at once; the objects kept across loads stay.
    /// </summary>
    public static Scene LoadEmpty(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var old = s_loaded.ToArray();
        var scene = new Scene(name);
        s_loaded.Clear();
        s_loaded.Add(scene);
        Active = scene;
        foreach (Scene s in old)
        {
            s.IsLoaded = false;
            DestroyRoots(s);
        }
        return scene;
    }

    /// <summary>
    /// Fills results (cleared first) with every component of type T in the open scenes and then the
    /// kept scene, each hierarchy depth first in child order; inactive objects only with includeInactive.
    /// </summary>
    public static void FindComponents<T>(List<T> results, bool includeInactive = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        foreach (Scene s in s_loaded) Collect(s, results, includeInactive);
        Collect(Kept, results, includeInactive);
    }

    private static void Collect<T>(Scene scene, List<T> results, bool includeInactive) where T : class
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) roots[i].SceneObject.CollectInChildren(results, includeInactive);
    }

    /// <summary>Visits objects active in the hierarchy in find order until visit returns false.</summary>
    internal static void VisitActiveObjects(Func<SceneObject, bool> visit)
    {
        foreach (Scene s in s_loaded)
            if (!VisitScene(s, visit)) return;
        VisitScene(Kept, visit);
    }

    private static bool VisitScene(Scene scene, Func<SceneObject, bool> visit)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
            if (!VisitTree(roots[i], visit)) return false;
        return true;
    }

    private static bool VisitTree(Transform t, Func<SceneObject, bool> visit)
    {
        if (!t.SceneObject.ActiveInHierarchy) return true;
        if (!visit(t.SceneObject)) return false;
        for (int i = 0; i < t.ChildCount; i++)
            if (!VisitTree(t.GetChild(i), visit)) return false;
        return true;
    }

    internal static void MoveRoot(Transform root, Scene to)
    {
        if (ReferenceEquals(root.SceneObject.RootScene, to)) return;
        root.MoveRootTo(to);
    }

    /// <summary>Destroys every object of every scene, the kept one included (the end of the application).</summary>
    internal static void DestroyEverything()
    {
        foreach (Scene s in s_loaded.ToArray()) DestroyRoots(s);
        DestroyRoots(Kept);
    }

    private static void DestroyRoots(Scene scene)
    {
        // In root order. The list is emptied first so that each destroyed root's removal from it is
        // free; objects that destroyed notices put into the scene are taken by the next round, and
        // a root moved elsewhere meanwhile (kept across loads, or parented) is left to its new place.
        var batch = ListPool<Transform>.Rent();
        try
        {
            while (scene.Roots.Count > 0)
            {
                batch.Clear();
                batch.AddRange(scene.Roots);
                scene.Roots.Clear();
                foreach (Transform root in batch)
                {
                    if (root.Parent is null && ReferenceEquals(root.SceneObject.RootScene, scene))
                        root.SceneObject.DestroyNow();
                }
            }
        }
        finally
        {
            ListPool<Transform>.Return(batch);
        }
    }

    /// <summary>Abandons every object without notices and starts over with one empty scene (tests).</summary>
    internal static void ResetForTests()
    {
        foreach (Scene s in s_loaded) AbandonRoots(s);
        AbandonRoots(Kept);
        foreach (Scene s in s_loaded) s.IsLoaded = false;
        Kept.IsLoaded = false;
        s_loaded.Clear();
        ResetLoadingForTests();
        Active = new Scene(DefaultSceneName);
        s_loaded.Add(Active);
        Kept = new Scene(KeptSceneName);
    }

    private static void AbandonRoots(Scene scene)
    {
        foreach (Transform t in scene.Roots) t.SceneObject.Abandon();
        scene.Roots.Clear();
    }
}
