using Engine;

namespace Ostmere;

/// <summary>The assets a script wants loaded with a scene: names as the bundle index knows them.</summary>
public sealed class PreloadSource
{
    public List<string> sourceList = new();
}

/// <summary>
/// The module through which scripts load and unload the game's scenes. Every scene is loaded
/// additively beside the start-up scene (the main scene), which is never unloaded through it. The
/// manager knows the current scene, can keep a replaced scene loaded but hidden (cached) instead of
/// unloading it, hands each scene its init data and a one-shot activation callback, preloads assets
/// with a scene, drives the scene's root script (<see cref="LuaScene"/>) through show, hide and
/// release, and raises five events. The bundle work and the engine's loads and unloads are the scene
/// loader's (<see cref="SceneResLoader"/>). A call it refuses calls its complete with none and says
/// why at Warning on "System". Main thread only.
/// </summary>
public sealed class SceneMgr : IModule
{
    private Action<string>? _sceneBeginLoading;
    private Action<string>? _sceneBeginUnloading;
    private Action<string>? _sceneLoaded;
    private Action<string>? _sceneUnloaded;
    private Action<string, string>? _activeSceneChanged;
    private bool _isLoadingScene;
    private string? _loadingScene;
    private string? _unloadingScene;
    private string? _mainSceneName;
    private AssetProgress? _assetProgress;
    private float _currentProgress = 1f;
    private string? _currentScene;
    private readonly Dictionary<string, object?> _sceneInitDic = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Action> _sceneActiveCbDic = new(StringComparer.Ordinal);
    private readonly List<string> _sceneCache = new();
    private readonly List<string> _currentCache = new();
    private readonly List<string> _sceneAutoActive = new();
    private readonly Dictionary<string, LuaScene> _luaScenesDic = new(StringComparer.Ordinal);
    private bool _subscribed;

    /// <summary>The registered scene manager, or none.</summary>
    public static SceneMgr? Instance => App.GetModule<SceneMgr>();

    public event Action<string> SceneBeginLoading
    {
        add => _sceneBeginLoading += value;
        remove => _sceneBeginLoading -= value;
    }

    public event Action<string> SceneBeginUnloading
    {
        add => _sceneBeginUnloading += value;
        remove => _sceneBeginUnloading -= value;
    }

    /// <summary>An auto-active scene has been loaded (before it becomes current).</summary>
    public event Action<string> SceneLoaded
    {
        add => _sceneLoaded += value;
        remove => _sceneLoaded -= value;
    }

    /// <summary>An auto-active scene has been unloaded by the engine.</summary>
    public event Action<string> SceneUnloaded
    {
        add => _sceneUnloaded += value;
        remove => _sceneUnloaded -= value;
    }

    /// <summary>A scene other than the main scene became current (new scene, old scene).</summary>
    public event Action<string, string> ActiveSceneChanged
    {
        add => _activeSceneChanged += value;
        remove => _activeSceneChanged -= value;
    }

    // ----- module -----

    public void Init()
    {
        LuaScene.RegisterComponentType();
        ScenePresentationTypes.Register();
        if (!_subscribed)
        {
            Scenes.SceneLoaded += OnSceneLoaded;
            Scenes.SceneUnloaded += OnSceneUnloaded;
            Scenes.ActiveSceneChanged += OnActiveSceneChanged;
            _subscribed = true;
        }
        _mainSceneName = Scenes.GetActiveScene().Name;
        _assetProgress = new AssetProgress();
    }

    /// <summary>While a load runs: its progress from the loader; at 1 the load has ended.</summary>
    public void DoUpdate(float elapsed)
    {
        if (!_isLoadingScene || _loadingScene is null) return;
        _currentProgress = SceneResLoader.Singleton.GetProgress(_loadingScene);
        if (_currentProgress < 1f) return;
        _isLoadingScene = false;
        _loadingScene = null;
    }

    /// <summary>
    /// Lets go of the engine's events, the handlers of its own events, the flags, the stored data and
    /// the registered scene scripts; loaded scenes stay loaded.
    /// </summary>
    public void Shutdown()
    {
        if (_subscribed)
        {
            Scenes.SceneLoaded -= OnSceneLoaded;
            Scenes.SceneUnloaded -= OnSceneUnloaded;
            Scenes.ActiveSceneChanged -= OnActiveSceneChanged;
            _subscribed = false;
        }
        _currentScene = null;
        _sceneBeginLoading = null;
        _sceneBeginUnloading = null;
        _sceneLoaded = null;
        _sceneUnloaded = null;
        _activeSceneChanged = null;
        _sceneInitDic.Clear();
        _sceneActiveCbDic.Clear();
        _luaScenesDic.Clear();
        _sceneCache.Clear();
        _currentCache.Clear();
        _sceneAutoActive.Clear();
    }

    // ----- loading -----

    /// <summary>
    /// Loads a scene additively, or re-activates it when it is cached. initData waits for the scene's
    /// script; activeCb runs once when the scene becomes current; the assets of preloadSource are
    /// requested first. complete gets the engine's load operation when it finishes, none when the
    /// scene came from the cache or the call is refused (an empty name, a load running, the scene
    /// being unloaded, the current scene) or the scene cannot be loaded.
    /// </summary>
    public void LoadScene(string? sceneName, Action<ContentOperation?>? complete, Action? activeCb, object? initData = null,
        PreloadSource? preloadSource = null)
    {
        string? refusal = string.IsNullOrEmpty(sceneName) ? "no scene name was given"
            : _isLoadingScene ? "scene " + _loadingScene + " is loading"
            : sceneName == _unloadingScene ? "it is being unloaded"
            : sceneName == _currentScene ? "it is the current scene"
            : null;
        if (refusal is not null)
        {
            Log.System.Warning("load scene {0} refused: {1}", sceneName ?? "", refusal);
            LoadCallbacks.Invoke(complete, null);
            return;
        }
        string name = sceneName!;
        if (initData is not null) _sceneInitDic[name] = initData;
        if (activeCb is not null) _sceneActiveCbDic[name] = activeCb;

        if (IsInCache(name))
        {
            ActiveCache(name);
            LoadCallbacks.Invoke(complete, null);
            return;
        }

        _isLoadingScene = true;
        _loadingScene = name;
        _currentProgress = 0f;
        _assetProgress?.BeginCapture();
        if (preloadSource is not null)
            foreach (string asset in preloadSource.sourceList.ToArray())
                AssetSystemModule.LoadAssetAsync(asset, null, null, null, ResourceLoadType.PreLoad);
        Raise(_sceneBeginLoading, name);
        Log.System.Info("load scene, scene name is {0}", name);
        SceneResLoader.Singleton.LoadLevelAsset(name, complete, isAdditive: true);
        _assetProgress?.EndCapture();
    }

    // ----- unloading -----

    /// <summary>Unloads (or caches) the current scene; refused when there is none.</summary>
    public void UnloadScene(Action<ContentOperation?>? complete = null, bool force = false)
    {
        if (_currentScene is null)
        {
            Log.System.Warning("scene unload refused: there is no current scene");
            LoadCallbacks.Invoke(complete, null);
            return;
        }
        UnloadScene(_currentScene, complete, force);
    }

    /// <summary>
    /// Unloads a scene, or caches it when it has the cache flag and force is not set. Refused for the
    /// main scene, a scene the engine has not loaded, and a cached scene without force.
    /// </summary>
    public void UnloadScene(string sceneName, Action<ContentOperation?>? complete, bool force = false)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        string? refusal = sceneName == _mainSceneName ? "it is the main scene"
            : !Scenes.GetSceneByName(sceneName).IsValid ? "it is not loaded"
            : IsInCache(sceneName) && !force ? "it is cached; only a forced unload unloads it"
            : null;
        if (refusal is not null)
        {
            Log.System.Warning("scene unload {0} refused: {1}", sceneName, refusal);
            LoadCallbacks.Invoke(complete, null);
            return;
        }
        if (IsInCache(sceneName)) _currentCache.Remove(sceneName);
        else if (CheckCacheFlag(sceneName) && !force)
        {
            CacheScene(sceneName);
            LoadCallbacks.Invoke(complete, null);
            return;
        }
        if (sceneName == _currentScene) _currentScene = null;
        _unloadingScene = sceneName;
        Raise(_sceneBeginUnloading, sceneName);
        Log.System.Info("scene unload, scene name is {0}", sceneName);
        UnloadLevel(sceneName, complete, force: true);
    }

    /// <summary>Unloads every cached scene, in cache order.</summary>
    public void UnloadCacheScene()
    {
        foreach (string name in _currentCache.ToArray()) UnloadLevel(name, null, force: true);
        _currentCache.Clear();
    }

    /// <summary>Unloads the current scene and every cached one; other loaded scenes stay.</summary>
    public void UnloadAll()
    {
        if (_currentScene is not null) UnloadLevel(_currentScene, null, force: true);
        _currentScene = null;
        UnloadCacheScene();
    }

    // ----- flags and queries -----

    public bool IsInCache(string sceneName) => _currentCache.Contains(sceneName);

    public bool CheckCacheFlag(string sceneName) => _sceneCache.Contains(sceneName);

    public void MarkCacheFlag(string sceneName)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        if (!_sceneCache.Contains(sceneName)) _sceneCache.Add(sceneName);
    }

    public void UnMarkCacheFlag(string sceneName) => _sceneCache.Remove(sceneName);

    /// <summary>The scene becomes current as soon as it is loaded; the flag goes when its unload completes.</summary>
    public void MarkAutoActive(string sceneName)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        if (!_sceneAutoActive.Contains(sceneName)) _sceneAutoActive.Add(sceneName);
    }

    /// <summary>
    /// Registers the scene's root script; a second one for a registered scene is refused with a
    /// warning (false) and the first stays the one the manager drives.
    /// </summary>
    public bool SetLuaScene(string sceneName, LuaScene component)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        ArgumentNullException.ThrowIfNull(component);
        if (_luaScenesDic.ContainsKey(sceneName))
        {
            Log.System.Warning("{0} has more then one lua scene component!", sceneName);
            return false;
        }
        _luaScenesDic[sceneName] = component;
        return true;
    }

    /// <summary>The init data stored for the scene, handed out once.</summary>
    public object? GetSceneInitData(string sceneName)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        return _sceneInitDic.Remove(sceneName, out object? data) ? data : null;
    }

    public string? GetCurrentSceneName() => _currentScene;

    public float GetAsyncProgress() => _currentProgress;

    public bool GetIsLoading() => _isLoadingScene;

    public string? GetLoadingScene() => _loadingScene;

    public string? GetUnloadingScene() => _unloadingScene;

    public Camera? GetMainCamera() => Camera.Main;

    // ----- private -----

    private void CacheScene(string sceneName)
    {
        if (_currentCache.Contains(sceneName)) return;
        _currentCache.Add(sceneName);
        if (_luaScenesDic.TryGetValue(sceneName, out LuaScene? script)) script.OnHide();
        SetRootsActive(sceneName, false);
        if (sceneName == _currentScene && MainScene() is { } main) Scenes.SetActiveScene(main);
    }

    private void ActiveCache(string sceneName)
    {
        if (!_currentCache.Contains(sceneName)) return;
        UnloadCurrent();
        _currentCache.Remove(sceneName);
        SetRootsActive(sceneName, true);
        if (_luaScenesDic.TryGetValue(sceneName, out LuaScene? script)) script.OnShow();
        Scene scene = Scenes.GetSceneByName(sceneName);
        if (scene.IsValid) Scenes.SetActiveScene(scene);
    }

    // The internal form of "unload the current scene": no current scene is nothing to refuse.
    private void UnloadCurrent()
    {
        if (_currentScene is not null) UnloadScene(_currentScene, null, false);
    }

    private void UnloadLevel(string sceneName, Action<ContentOperation?>? complete, bool force)
    {
        if (_luaScenesDic.Remove(sceneName, out LuaScene? script)) script.OnRelease();
        SceneResLoader.Singleton.UnloadLevel(sceneName, complete, unloadAsset: force);
    }

    private static void SetRootsActive(string sceneName, bool active)
    {
        Scene scene = Scenes.GetSceneByName(sceneName);
        if (!scene.IsValid) return;
        foreach (SceneObject root in scene.GetRootObjects())
            if (EngineObject.IsAlive(root)) root.SetActive(active);
    }

    private Scene? MainScene()
    {
        if (_mainSceneName is null) return null;
        Scene main = Scenes.GetSceneByName(_mainSceneName);
        return main.IsValid ? main : null;
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        string name = scene.Name;
        Log.System.Info("on scene loaded, scene name is {0}", name);
        if (!_sceneAutoActive.Contains(name)) return;
        Raise(_sceneLoaded, name);
        UnloadCurrent();
        Log.System.Info("set scene active, scene name is {0}", name);
        Scenes.SetActiveScene(scene);
    }

    private void OnActiveSceneChanged(Scene old, Scene now)
    {
        Log.System.Info("on scene active, scene name is {0}, old scene is {1}", now.Name, old.Name);
        if (now.Name == _mainSceneName)
        {
            _currentScene = null;
            return;
        }
        if (_sceneActiveCbDic.Remove(now.Name, out Action? callback))
        {
            try { callback(); }
            catch (Exception e) { Log.System.Exception(e); }
        }
        _currentScene = now.Name;
        Raise(_activeSceneChanged, now.Name, old.Name);
    }

    private void OnSceneUnloaded(Scene scene)
    {
        string name = scene.Name;
        Log.System.Info("on scene unloaded, scene name is {0}", name);
        SceneResLoader.Singleton.UnLoadLevelAsset(name);
        if (_unloadingScene == name) _unloadingScene = null;
        if (!_sceneAutoActive.Remove(name)) return;
        if (_currentScene == name) _currentScene = null;
        Raise(_sceneUnloaded, name);
    }

    private static void Raise(Action<string>? handlers, string name)
    {
        if (handlers is null) return;
        foreach (Delegate d in handlers.GetInvocationList())
        {
            try { ((Action<string>)d)(name); }
            catch (Exception e) { Log.System.Exception(e); }
        }
    }

    private static void Raise(Action<string, string>? handlers, string a, string b)
    {
        if (handlers is null) return;
        foreach (Delegate d in handlers.GetInvocationList())
        {
            try { ((Action<string, string>)d)(a, b); }
            catch (Exception e) { Log.System.Exception(e); }
        }
    }
}
