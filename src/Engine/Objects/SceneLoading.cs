using Engine.Content;
using Engine.Platform;

namespace Engine.Objects;

/// <summary>How a scene load treats the scenes open already.</summary>
public enum LoadSceneMode
{
    /// <summary>Every open scene (the kept scene aside) is closed and the new scene becomes active.</summary>
    Single = 0,

    /// <summary>The new scene opens beside the others; the active scene stays.</summary>
    Additive = 1,
}

/// <summary>
/// The asynchronous loading and unloading of scenes from their bundle assets, the queries over the
/// open scenes, and the scene events. Every event is raised on the main thread; an exception in a
/// handler is logged and the other handlers still run.
/// </summary>
public static partial class Scenes
{
    private static Action<Scene, LoadSceneMode>? s_sceneLoaded;
    private static Action<Scene>? s_sceneUnloaded;
    private static Action<Scene, Scene>? s_activeSceneChanged;
    private static Scene? s_creationScene;

    /// <summary>A scene has been loaded and its roots made (the scene, the mode it was loaded in).</summary>
    public static event Action<Scene, LoadSceneMode> SceneLoaded
    {
        add => s_sceneLoaded += value;
        remove => s_sceneLoaded -= value;
    }

    /// <summary>A scene has been closed by an unload or a single-mode load; its objects are gone.</summary>
    public static event Action<Scene> SceneUnloaded
    {
        add => s_sceneUnloaded += value;
        remove => s_sceneUnloaded -= value;
    }

    /// <summary>The active scene changed (old, new).</summary>
    public static event Action<Scene, Scene> ActiveSceneChanged
    {
        add => s_activeSceneChanged += value;
        remove => s_activeSceneChanged -= value;
    }

    /// <summary>Number of open scenes, the kept scene not included.</summary>
    public static int SceneCount => s_loaded.Count;

    /// <summary>The open scene at index, in the order they were opened.</summary>
    public static Scene GetSceneAt(int index)
    {
        if ((uint)index >= (uint)s_loaded.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, "there are " + s_loaded.Count + " open scenes");
        return s_loaded[index];
    }

    /// <summary>The open scene of that name loaded last; <see cref="Scene.Invalid"/> when none is open.</summary>
    public static Scene GetSceneByName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        for (int i = s_loaded.Count - 1; i >= 0; i--)
            if (s_loaded[i].Name == name) return s_loaded[i];
        return Scene.Invalid;
    }

    public static Scene GetActiveScene() => Active;

    /// <summary>See <see cref="SetActive"/>.</summary>
    public static bool SetActiveScene(Scene scene) => SetActive(scene);

    /// <summary>
    /// Starts loading the scene named like the file name of name without its extension, from the
    /// first open bundle that has a scene asset of that name. The scene asset is read on the content
    /// worker; at completion, on the main thread and within the loading budget, a new scene is made and
    /// its roots are built with their components' notices, and <see cref="SceneLoaded"/> is raised.
    /// Null, with an engine error, when no open bundle holds such a scene. An asset that does not
    /// decode ends the operation with its <see cref="ContentOperation.Error"/> and no scene.
    /// </summary>
    public static SceneLoadOperation? LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        ArgumentNullException.ThrowIfNull(name);
        string key = SceneAsset.LoadNameOf(name);
        foreach (Bundle bundle in Bundles.GetOpenBundles())
        {
            if (bundle.FindScene(key) is not { } assetName) continue;
            var operation = new SceneLoadOperation(key, mode, bundle, assetName);
            operation.Begin();
            return operation;
        }
        EngineLog.Error("Scene '" + key + "' cannot be loaded: no open bundle holds a scene of that name");
        return null;
    }

    /// <summary>
    /// Starts unloading an open scene: at completion its roots are destroyed, it is closed and
    /// <see cref="SceneUnloaded"/> is raised (after <see cref="ActiveSceneChanged"/> when it was the
    /// active scene, whose place the first remaining scene takes). Null, with an engine error, for a
    /// scene that is not open, is being unloaded already, or is the last one that would stay open.
    /// </summary>
    public static SceneUnloadOperation? UnloadSceneAsync(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!scene.IsValid || !scene.IsLoaded || scene.IsUnloading || !s_loaded.Contains(scene))
        {
            EngineLog.Error("Cannot unload the scene '" + scene.Name + "': it is not loaded");
            return null;
        }
        int staying = 0;
        foreach (Scene s in s_loaded)
            if (!s.IsUnloading) staying++;
        if (staying <= 1)
        {
            EngineLog.Error("Cannot unload '" + scene.Name + "': it is the only open scene");
            return null;
        }
        scene.IsUnloading = true;
        var operation = new SceneUnloadOperation(scene);
        operation.Begin();
        return operation;
    }

    /// <summary>While the scope lasts, new objects join scene instead of the active scene (main thread).</summary>
    internal static CreationScope CreateIn(Scene scene)
    {
        Scene? before = s_creationScene;
        s_creationScene = scene;
        return new CreationScope(before, true);
    }

    /// <summary>The scene that a new object joins.</summary>
    internal static Scene CreationScene => s_creationScene ?? Active;

    internal readonly struct CreationScope : IDisposable
    {
        private readonly Scene? _before;
        private readonly bool _set;

        public CreationScope(Scene? before, bool set)
        {
            _before = before;
            _set = set;
        }

        public void Dispose()
        {
            if (_set) s_creationScene = _before;
        }
    }

    /// <summary>Opens a loaded scene (main thread, finishing step of a load) and builds its roots.</summary>
    internal static Scene? FinishLoad(SceneLoadOperation operation, SceneAsset asset, out string? problem)
    {
        problem = null;
        var scene = new Scene(operation.SceneName);
        if (operation.Mode == LoadSceneMode.Single)
        {
            Scene[] old = s_loaded.ToArray();
            Scene oldActive = Active;
            s_loaded.Clear();
            s_loaded.Add(scene);
            Active = scene;
            foreach (Scene s in old)
            {
                s.IsLoaded = false;
                s.IsUnloading = false;
                DestroyRoots(s);
            }
            foreach (Scene s in old) Raise(s_sceneUnloaded, s);
            RaiseActiveChanged(oldActive, scene);
        }
        else
        {
            s_loaded.Add(scene);
        }

        TemplateModel? model = asset.Model;
        if (model is null)
        {
            problem = "the scene asset " + asset.Name + " has been released";
        }
        else if (model.InstantiateRoots(scene, "the scene " + scene.Name) is null)
        {
            problem = "the roots of the scene " + scene.Name + " cannot be made";
        }
        if (problem is not null && operation.Mode == LoadSceneMode.Additive)
        {
            s_loaded.Remove(scene);
            scene.IsLoaded = false;
            DestroyRoots(scene);
            return null;
        }
        RaiseLoaded(scene, operation.Mode);
        return scene;
    }

    /// <summary>Closes a scene at the end of its unload (main thread).</summary>
    internal static void FinishUnload(Scene scene)
    {
        scene.IsUnloading = false;
        if (!scene.IsLoaded || !s_loaded.Contains(scene)) return;
        s_loaded.Remove(scene);
        scene.IsLoaded = false;
        Scene oldActive = Active;
        if (ReferenceEquals(Active, scene)) Active = s_loaded[0];
        DestroyRoots(scene);
        if (!ReferenceEquals(oldActive, Active)) RaiseActiveChanged(oldActive, Active);
        Raise(s_sceneUnloaded, scene);
    }

    private static void RaiseLoaded(Scene scene, LoadSceneMode mode)
    {
        if (s_sceneLoaded is not { } handlers) return;
        foreach (Action<Scene, LoadSceneMode> h in handlers.GetInvocationList().Cast<Action<Scene, LoadSceneMode>>())
        {
            try { h(scene, mode); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
    }

    private static void RaiseActiveChanged(Scene old, Scene now)
    {
        if (s_activeSceneChanged is not { } handlers) return;
        foreach (Action<Scene, Scene> h in handlers.GetInvocationList().Cast<Action<Scene, Scene>>())
        {
            try { h(old, now); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
    }

    private static void Raise(Action<Scene>? handlers, Scene scene)
    {
        if (handlers is null) return;
        foreach (Action<Scene> h in handlers.GetInvocationList().Cast<Action<Scene>>())
        {
            try { h(scene); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
    }

    private static void ResetLoadingForTests()
    {
        s_sceneLoaded = null;
        s_sceneUnloaded = null;
        s_activeSceneChanged = null;
        s_creationScene = null;
    }
}
