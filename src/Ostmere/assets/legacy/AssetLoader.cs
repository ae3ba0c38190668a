using Engine;

namespace Ostmere;

/// <summary>
/// The editor-side loader that can stand in for the older loader family inside the game engine's
/// editor; nothing of it exists on a device or on the desktop.
/// </summary>
public interface IEditorLoader
{
    bool Active { get; set; }

    string ActiveBuildTarget();

    bool HasAssetBundle(string assetBundleName);

    bool HasAsset(string assetBundleName, string assetName);

    object? Load(string assetBundleName, string assetName);

    void LoadAsync(string assetBundleName, string assetName);

    void LoadLevel(string assetBundleName, string levelName, bool isAdditive);

    object? LoadAtPath(string assetPath, Type type);

    T? LoadAtPath<T>(string assetPath) where T : class;

    string GetAssetPath(object asset);

    object? GetBuiltinResource(Type type, string path);

    T? GetBuiltinResource<T>(string path) where T : class;
}

/// <summary>
/// The front of the older loader family: loads assets by name, synchronously or asynchronously,
/// through the asset cache and the bundle manager; loads scenes from their bundles; clears assets
/// with their recorded dependents; and measures the progress of the running operations. As a module
/// it initialises the bundle manager and polls it every frame; the start-up sequence does not
/// register it. Every other member is static. Main thread only. It has no script override slots:
/// the update pipeline takes its paths' platform folder from it.
/// </summary>
[NoOverrideSlots]
public sealed class AssetLoader : IModule
{
    private static AssetLoader? s_instance;
    private static IEditorLoader? s_loader;
    private static bool s_loaderSought;
    private static readonly List<LoadOperation> s_inProgressOperations = new();
    private static readonly Dictionary<string, List<string>> s_dicAssetDepends = new(StringComparer.Ordinal);
    private static readonly List<string> s_listToUnload = new();

    /// <summary>The module object of the last <see cref="Init"/>; none before.</summary>
    public static AssetLoader? Instance => s_instance;

    /// <summary>Whether an editor-side loader is present and active.</summary>
    public static bool IsSimulating => GetLoader() is { Active: true };

    // ----- module -----

    public void Init()
    {
        s_instance = this;
        Log.Asset.Info("Simulation Mode: {0}", IsSimulating ? "Enabled" : "Disabled");
        AssetSystem.AssetBundleIndex.Initialize();
        if (IsSimulating) return;
        AssetBundleManager.Initialize();
        Application.BackgroundLoadingPriority = LoadingPriority.Low;
    }

    public void DoUpdate(float elapsed) => AssetBundleManager.Update();

    public void Shutdown()
    {
        AssetCache.ForceClearAllCaches();
        AssetBundleManager.Cleanup();
    }

    // ----- platform and editor -----

    /// <summary>The platform folder name of content paths: the editor loader's build target, else <see cref="FileUtils.PlatformName"/>.</summary>
    public static string GetPlatformName() => GetLoader() is { } loader ? loader.ActiveBuildTarget() : FileUtils.PlatformName;

    /// <summary>The editor-side loader; always none outside the game engine's editor.</summary>
    public static IEditorLoader? GetLoader()
    {
        if (!Application.IsEditor) return null;
        if (s_loader is not null || s_loaderSought) return s_loader;
        s_loaderSought = true;
        foreach (System.Reflection.Assembly assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            string? name = assembly.GetName().Name;
            if (name is null || !(name.StartsWith("Ostmere.Editor", StringComparison.Ordinal) || name.StartsWith("Assembly-CSharp-Editor", StringComparison.Ordinal)))
                continue;
            if (assembly.GetType("Ostmere.EditorLoader") is { } type && Activator.CreateInstance(type) is IEditorLoader loader)
            {
                s_loader = loader;
                break;
            }
        }
        return s_loader;
    }

    // ----- assets -----

    /// <summary>Loads an asset found through the bundle index; a name with an extension is filed under its short name.</summary>
    public static object? LoadAsset(string assetName, bool persistent)
    {
        if (string.IsNullOrEmpty(assetName)) return null;
        string bundle = AssetSystem.AssetBundleIndex.GetAssetBundleIndex(assetName);
        if (bundle.Length == 0) return null;
        return LoadAsset(bundle, LegacyAssetNames.ShortName(assetName), persistent);
    }

    /// <summary>Loads an asset now: from the cache, else from its bundle (opened with its dependencies), and files it.</summary>
    public static object? LoadAsset(string assetBundleName, string assetName, bool persistent)
    {
        if (string.IsNullOrEmpty(assetBundleName) || string.IsNullOrEmpty(assetName)) return null;
        string bundleName = RemapBundle(assetBundleName, assetName);
        long stamp = TimeUtils.BinaryStamp();
        if (AssetCache.Find(bundleName, assetName) is { } cached)
        {
            cached.lastRequestTimestamp = stamp;
            return cached.assetObject;
        }
        object? asset;
        if (GetLoader() is { Active: true } editor)
        {
            asset = editor.Load(bundleName, assetName);
        }
        else
        {
            Bundle? bundle = AssetBundleManager.LoadAssetBundle(bundleName, assetName);
            if (bundle is null)
            {
                Log.Asset.Error("{0} is not a valid asset bundle.", bundleName);
                return null;
            }
            asset = LegacyAssetNames.Resolve(bundle, assetName) is { } entry ? bundle.Load(entry) : null;
            if (asset is null) AssetBundleManager.UnloadAssetBundle(bundleName, assetName);
        }
        if (asset is null)
        {
            Log.MissingAssets.Error("Failed to load bundle for {0}. Should be in bundle {1}.", assetName, bundleName);
            return null;
        }
        Log.Asset.Debug("Profile Asset Load {0}: {1}, Persistent={2}", assetName, TimeUtils.GetElapsedTimeFromBinary(stamp).TotalSeconds, persistent);
        AssetCache.Add(bundleName, assetName, persistent, asset);
        if (AssetCache.GetRequest(bundleName, assetName) is { } request)
        {
            AssetCache.RemoveRequest(bundleName, assetName);
            request.OnLoadSucceeded(assetName, asset);
        }
        return asset;
    }

    /// <summary>Starts an asynchronous load of an asset found through the bundle index.</summary>
    public static void LoadAssetAsync(string assetName, ObjectCallback? callback, object? callbackData, bool persistent)
    {
        if (string.IsNullOrEmpty(assetName))
        {
            callback?.Invoke(assetName ?? "", null, callbackData);
            return;
        }
        string bundle = AssetSystem.AssetBundleIndex.GetAssetBundleIndex(assetName);
        LoadAssetAsync(bundle, LegacyAssetNames.ShortName(assetName), callback, callbackData, persistent);
    }

    /// <summary>
    /// Starts an asynchronous load: a cached asset answers at once; a waiting request takes one more
    /// requester; otherwise a request is filed and the bundle and asset operations start.
    /// </summary>
    public static void LoadAssetAsync(string assetBundleName, string assetName, ObjectCallback? callback, object? callbackData, bool persistent)
    {
        if (string.IsNullOrEmpty(assetBundleName) || string.IsNullOrEmpty(assetName))
        {
            callback?.Invoke(assetName ?? "", null, callbackData);
            return;
        }
        string bundleName = RemapBundle(assetBundleName, assetName);
        long stamp = TimeUtils.BinaryStamp();
        if (AssetCache.Find(bundleName, assetName) is { } cached)
        {
            cached.lastRequestTimestamp = stamp;
            callback?.Invoke(assetName, cached.assetObject, callbackData);
            return;
        }
        if (AssetCache.GetRequest(bundleName, assetName) is { } filed)
        {
            filed.lastRequestTimestamp = stamp;
            if (callback is null) return;
            if (filed.DidFail()) callback(assetName, null, callbackData);
            else filed.AddRequester(callback, callbackData);
            return;
        }
        var request = new CacheRequest { persistent = persistent, createdTimestamp = stamp, lastRequestTimestamp = stamp };
        if (callback is not null) request.AddRequester(callback, callbackData);
        AssetCache.AddRequest(bundleName, assetName, request);
        if (GetLoader() is { Active: true } editor)
        {
            editor.LoadAsync(bundleName, assetName);
            return;
        }
        AssetBundleManager.LoadAssetBundleAsync(bundleName, assetName);
        AssetBundleManager.loadingOperations.Add(new AssetLoadFromBundleOperation(bundleName, assetName));
    }

    // ----- scenes -----

    /// <summary>Loads a scene found through the bundle index.</summary>
    public static void LoadLevel(string levelName, bool isAdditive)
    {
        if (string.IsNullOrEmpty(levelName)) return;
        string bundle = AssetSystem.AssetBundleIndex.GetAssetBundleIndex(levelName);
        LoadLevel(bundle, LegacyAssetNames.ShortName(levelName), isAdditive);
    }

    /// <summary>Opens the scene's bundle asynchronously and starts a <see cref="LevelLoadOperation"/> behind it.</summary>
    public static void LoadLevel(string assetBundleName, string levelName, bool isAdditive)
    {
        ArgumentNullException.ThrowIfNull(assetBundleName);
        ArgumentNullException.ThrowIfNull(levelName);
        if (GetLoader() is { Active: true } editor)
        {
            editor.LoadLevel(assetBundleName, levelName, isAdditive);
            return;
        }
        string bundleName = AssetBundleManager.RemapVariantName(assetBundleName);
        AssetBundleManager.LoadAssetBundleAsync(bundleName, levelName);
        AssetBundleManager.loadingOperations.Add(new LevelLoadOperation(bundleName, levelName, isAdditive));
    }

    // ----- queries -----

    /// <summary>Whether a request (waiting or failed) is filed for the asset.</summary>
    public static bool IsAssetLoading(string assetBundleName, string assetName) =>
        AssetCache.HasRequest(AssetBundleManager.RemapVariantName(assetBundleName), assetName);

    public static bool HasAssetBundle(string assetBundleName)
    {
        string bundleName = AssetBundleManager.RemapVariantName(assetBundleName);
        return GetLoader() is { Active: true } editor ? editor.HasAssetBundle(bundleName) : AssetBundleManager.HasAssetBundle(bundleName);
    }

    public static bool HasAsset(string assetBundleName, string assetName)
    {
        string bundleName = AssetBundleManager.RemapVariantName(assetBundleName);
        return GetLoader() is { Active: true } editor ? editor.HasAsset(bundleName, assetName) : AssetBundleManager.HasAsset(bundleName, assetName);
    }

    // ----- progress -----

    /// <summary>Takes a snapshot of the running operations; false (the snapshot unchanged) when none runs.</summary>
    public static bool BeginProgress()
    {
        List<LoadOperation> running = AssetBundleManager.loadingOperations;
        if (running.Count == 0) return false;
        s_inProgressOperations.Clear();
        s_inProgressOperations.AddRange(running);
        return true;
    }

    /// <summary>The mean progress of the snapshot: a running operation counts at most 0.99, a finished one 1 once it is off the list.</summary>
    public static float CurrentProgress() => MeanProgress(s_inProgressOperations);

    public static void EndProgress() => s_inProgressOperations.Clear();

    /// <summary>The progress of a set of operations as <see cref="CurrentProgress"/> measures it; 0 for none.</summary>
    public static float MeanProgress(IReadOnlyList<LoadOperation> operations)
    {
        if (operations.Count == 0) return 0f;
        List<LoadOperation> running = AssetBundleManager.loadingOperations;
        float sum = 0f;
        foreach (LoadOperation operation in operations)
            sum += operation.isDone && !running.Contains(operation) ? 1f : operation.progress * 0.99f;
        return sum / operations.Count;
    }

    // ----- dependent clearing -----

    /// <summary>Records that asset depends on assetDepended, so clearing assetDepended clears asset first.</summary>
    public static void SetDepended(string asset, string assetDepended)
    {
        ArgumentNullException.ThrowIfNull(asset);
        ArgumentNullException.ThrowIfNull(assetDepended);
        if (!s_dicAssetDepends.TryGetValue(assetDepended, out List<string>? dependents))
        {
            dependents = new List<string>();
            s_dicAssetDepends[assetDepended] = dependents;
        }
        if (!dependents.Contains(asset)) dependents.Add(asset);
        Log.Asset.Info("添加依赖:{0}依赖{1}", asset, assetDepended);
    }

    /// <summary>The assets recorded as depending on an asset (a copy; empty when none).</summary>
    public static IReadOnlyList<string> GetDependents(string asset) =>
        s_dicAssetDepends.TryGetValue(asset, out List<string>? list) ? list.ToArray() : [];

    /// <summary>Clears the asset from the cache, its recorded dependents first (depth first); each name once per call.</summary>
    public static void ClearAsset(string assetName)
    {
        if (string.IsNullOrEmpty(assetName)) return;
        ClearAsset(assetName, new HashSet<string>(StringComparer.Ordinal));
    }

    private static void ClearAsset(string assetName, HashSet<string> visited)
    {
        if (!visited.Add(assetName)) return;
        if (s_dicAssetDepends.TryGetValue(assetName, out List<string>? dependents))
            foreach (string dependent in dependents.ToArray()) ClearAsset(dependent, visited);
        string bundle = AssetSystem.AssetBundleIndex.GetAssetBundleIndex(assetName);
        AssetCache.ClearItem(bundle, LegacyAssetNames.ShortName(assetName));
    }

    public static void AddToUnlaodList(string asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (s_listToUnload.Contains(asset)) return;
        s_listToUnload.Add(asset);
        Log.Asset.Info("添加到待清理:{0}", asset);
    }

    public static void ClearToUnloadList()
    {
        Log.Asset.Info("清理待清理列表中的资源");
        foreach (string name in s_listToUnload.ToArray()) ClearAsset(name);
        s_listToUnload.Clear();
    }

    /// <summary>
    /// Unloads the bundle of the asset with all its loaded objects. The record stays filed with no
    /// references; the next load of that bundle opens its file again. The bundle's cached assets
    /// went with their objects, so the cache forgets them.
    /// </summary>
    public static void ClearAssetWithAB(string assetName)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        string bundle = AssetSystem.AssetBundleIndex.GetAssetBundleIndex(assetName);
        if (AssetBundleManager.GetLoadedAssetBundle(bundle, out _) is not { } record) return;
        record.Unload(true);
        AssetCache.ForgetUnloadedBundle(bundle);
    }

    public static void UnloadUnusedAssets()
    {
        Log.Asset.Info("<color=yellow>UnloadUnusedAssets</color>");
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Bundles.ReleaseUnusedAssetsAsync();
    }

    private static string RemapBundle(string assetBundleName, string assetName)
    {
        string bundleName = AssetBundleManager.RemapVariantName(assetBundleName);
        if (UpdateDownloader.Get() is not null) bundleName = UpdateDownloader.RemapBundleName(bundleName, assetName);
        return bundleName;
    }

    internal static void ResetForTests()
    {
        s_instance = null;
        s_loader = null;
        s_loaderSought = false;
        s_inProgressOperations.Clear();
        s_dicAssetDepends.Clear();
        s_listToUnload.Clear();
    }
}
