using Engine;

namespace Ostmere;

/// <summary>
/// The asset side of scene loading: it holds one reference on each loaded scene's bundle record,
/// keeps each scene's latest engine load operation so that its progress can be polled, and unloads
/// scenes and gives their bundles back. One loader is in use at a time, created on first use; the
/// asset module starts it with itself and lets go of it when it shuts down. Main thread only.
/// </summary>
public class SceneResLoader
{
    private static SceneResLoader? s_singleton;

    /// <summary>The bundle record held for each loaded scene, with the reference taken on it.</summary>
    private readonly Dictionary<string, (AssetbundleInfo Record, BundleLease Lease)> _dicSceneARI = new(StringComparer.Ordinal);

    /// <summary>The engine operation of each scene's latest load.</summary>
    private readonly Dictionary<string, ContentOperation> _dicSceneAO = new(StringComparer.Ordinal);

    /// <summary>Loads asked for that have no engine operation yet (their bundle is still coming), by scene.</summary>
    private readonly Dictionary<string, int> _waitingForBundle = new(StringComparer.Ordinal);

    /// <summary>The loader in use; a <see cref="DeviceSceneResLoader"/> is made when there is none.</summary>
    public static SceneResLoader Singleton => s_singleton ??= new DeviceSceneResLoader();

    /// <summary>How many times a loader was started (tests).</summary>
    internal static int InitCount { get; private set; }

    /// <summary>Nothing to prepare.</summary>
    public virtual void Init() => InitCount++;

    /// <summary>
    /// Drops the loader in use; the next <see cref="Singleton"/> makes a new one with empty tables.
    /// The references it held are not given back: the asset module has disposed every record just before.
    /// </summary>
    public virtual void Release()
    {
        if (ReferenceEquals(s_singleton, this)) s_singleton = null;
    }

    /// <summary>The part every loader does first: unused preload bundles are dropped.</summary>
    public virtual void LoadLevelAsset(string sceneName, Action<ContentOperation?>? complete, bool isAdditive = true)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        Log.Asset.Debug("加载场景资源->{0}", sceneName);
        App.GetModule<AssetSystemModule>()?.unloadAllUnsedPreloadLoadedResources();
    }

    /// <summary>
    /// Starts the engine's unload of the copy of the scene loaded last; with unloadAsset its bundle is
    /// given back at once. complete gets the unload operation when it finishes, or none at once when
    /// the scene is not loaded or the engine starts no unload (then the bundle stays held).
    /// </summary>
    public virtual void UnloadLevel(string sceneName, Action<ContentOperation?>? complete, bool unloadAsset)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        Scene? scene = null;
        for (int i = Scenes.SceneCount - 1; i >= 0; i--)
        {
            Scene s = Scenes.GetSceneAt(i);
            if (s.Name == sceneName && s.IsValid && s.IsLoaded && !s.IsUnloading)
            {
                scene = s;
                break;
            }
        }
        if (scene is null)
        {
            Log.System.Warning("scene {0} is not loaded; nothing to unload", sceneName);
            LoadCallbacks.Invoke(complete, null);
            return;
        }
        EngineLog.Log("real unload " + sceneName);
        SceneUnloadOperation? operation = Scenes.UnloadSceneAsync(scene);
        if (operation is null)
        {
            Log.System.Error("the engine did not start the unload of scene {0}; its bundle stays held", sceneName);
            LoadCallbacks.Invoke(complete, null);
            return;
        }
        if (unloadAsset) UnLoadLevelAsset(sceneName);
        if (complete is not null) operation.Completed += op => LoadCallbacks.Invoke(complete, op);
    }

    /// <summary>Gives back the reference held on the scene's bundle record, if one is held.</summary>
    public virtual void UnLoadLevelAsset(string sceneName)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        Log.Asset.Debug("卸载场景资源->{0}", sceneName);
        if (!_dicSceneARI.Remove(sceneName, out var held)) return;
        held.Lease.Release();
    }

    /// <summary>Records the latest load operation of a scene, replacing an earlier one.</summary>
    public void AddAsyscOperRecorder(string sceneName, ContentOperation operation)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        ArgumentNullException.ThrowIfNull(operation);
        _dicSceneAO[sceneName] = operation;
    }

    /// <summary>The latest load operation recorded for the scene, or none.</summary>
    public ContentOperation? GetAsyncOper(string sceneName)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        return _dicSceneAO.GetValueOrDefault(sceneName);
    }

    /// <summary>
    /// How far the scene's load has come: 0 while a load asked for has no engine operation yet (its
    /// bundle is still coming), then that operation's progress; 1 when no load is going on for it.
    /// </summary>
    public float GetProgress(string sceneName)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        if (_waitingForBundle.ContainsKey(sceneName)) return 0f;
        return _dicSceneAO.TryGetValue(sceneName, out ContentOperation? operation) ? operation.Progress : 1f;
    }

    /// <summary>Whether a reference is held on a bundle record for the scene (tests and the overlay).</summary>
    public bool HoldsBundle(string sceneName) => _dicSceneARI.ContainsKey(sceneName);

    /// <summary>The scenes whose bundles are held now.</summary>
    public IReadOnlyCollection<string> HeldScenes => _dicSceneARI.Keys;

    // ----- used by the device loader -----

    private protected void BeginWaiting(string sceneName) =>
        _waitingForBundle[sceneName] = _waitingForBundle.GetValueOrDefault(sceneName) + 1;

    private protected void EndWaiting(string sceneName)
    {
        if (!_waitingForBundle.TryGetValue(sceneName, out int count)) return;
        if (count <= 1) _waitingForBundle.Remove(sceneName);
        else _waitingForBundle[sceneName] = count - 1;
    }

    /// <summary>Holds the record for the scene; a record held for it already is given back first.</summary>
    private protected void Hold(string sceneName, AssetbundleInfo record)
    {
        if (_dicSceneARI.Remove(sceneName, out var earlier)) earlier.Lease.Release();
        _dicSceneARI[sceneName] = (record, record.Retain());
    }

    internal static void ResetForTests()
    {
        s_singleton = null;
        InitCount = 0;
    }
}

/// <summary>The loader the client uses: it requests the scene's bundle and starts the engine's load once the bundle is in.</summary>
public class DeviceSceneResLoader : SceneResLoader
{
    /// <summary>
    /// Requests the scene's bundle on the asynchronous lanes; once it and its dependencies are in, a
    /// reference is held on it and the engine's load starts, and complete gets that operation when
    /// it finishes. complete gets none, with an error logged, when the bundle cannot be had or the
    /// engine starts no load.
    /// </summary>
    public override void LoadLevelAsset(string sceneName, Action<ContentOperation?>? complete, bool isAdditive = true)
    {
        base.LoadLevelAsset(sceneName, complete, isAdditive);
        if (App.GetModule<AssetSystemModule>() is not { } module)
        {
            Log.Asset.Error("No asset module is registered; scene {0} is not loaded", sceneName);
            LoadCallbacks.Invoke(complete, null);
            return;
        }
        string abName = AssetSystem.AssetBundleIndex.GetAssetBundleIndex(sceneName + AssetSystem.AssetNameSuffix.Scene);
        BeginWaiting(sceneName);
        module.requstResource(abName, abInfo =>
        {
            EndWaiting(sceneName);
            if (abInfo is null)
            {
                Log.Asset.Error("scene {0}: its bundle {1} cannot be loaded", sceneName, abName);
                LoadCallbacks.Invoke(complete, null);
                return;
            }
            Hold(sceneName, abInfo);
            SceneLoadOperation? operation = LoadLevelInDevice(sceneName, isAdditive);
            if (operation is null)
            {
                Log.Asset.Error("scene {0}: the engine did not start its load", sceneName);
                UnLoadLevelAsset(sceneName);
                LoadCallbacks.Invoke(complete, null);
                return;
            }
            if (complete is not null) operation.Completed += op => LoadCallbacks.Invoke(complete, op);
            AddAsyscOperRecorder(sceneName, operation);
        }, ResourceLoadType.NormalLoad, ResourceLoadMethod.Async, null);
    }

    /// <summary>Starts the engine's load of the scene by its file name without extension, additively or alone.</summary>
    public SceneLoadOperation? LoadLevelInDevice(string sceneName, bool additive)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        string name = Path.GetFileNameWithoutExtension(sceneName);
        return Scenes.LoadSceneAsync(name, additive ? LoadSceneMode.Additive : LoadSceneMode.Single);
    }
}

/// <summary>The loader of the editor's source-asset mode; the client never makes it.</summary>
public class EditorSceneResLoader : SceneResLoader
{
}

/// <summary>One variant folder mapping of the editor's loader.</summary>
public sealed class EditorVariantPathCfg
{
    public string variant = "";
    public string director = "";
}

/// <summary>The editor's settings that map an asset variant to its folder; the client never reads them.</summary>
public sealed class EditorVariantPathMap
{
    public EditorVariantPathCfg[] cfgs = [];

    private Dictionary<string, EditorVariantPathCfg>? _map;

    /// <summary>The folder of a variant, or the variant itself (with an engine warning) when it has no entry.</summary>
    public string Get(string variant)
    {
        ArgumentNullException.ThrowIfNull(variant);
        if (_map is null)
        {
            _map = new Dictionary<string, EditorVariantPathCfg>(StringComparer.Ordinal);
            foreach (EditorVariantPathCfg cfg in cfgs) _map.TryAdd(cfg.variant, cfg);
        }
        if (_map.TryGetValue(variant, out EditorVariantPathCfg? found)) return found.director;
        EngineLog.Warning("EditorAssetLoader>>未找到变体目录映射，使用一致的名字:" + variant);
        return variant;
    }
}

/// <summary>An empty record of the editor's tools.</summary>
public sealed class EditorTemplateIdData
{
}
