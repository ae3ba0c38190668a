using Engine;

namespace Ostmere;

/// <summary>
/// The bundle layer of the older loader family: opens bundle files whole, by name, with the bundles
/// the platform's manifest bundle says they need; counts references per bundle; remembers the
/// bundles that failed; and polls one list of load operations once per <see cref="Update"/> (the
/// module <see cref="AssetLoader"/> calls it every frame). It keeps its own tables beside the bundle
/// loader of the asset module. Main thread only.
/// </summary>
public static class AssetBundleManager
{
    public const string BundleExt = ".bundle";

    public const string VariantPath = "variant";

    private static BundleManifest? s_assetBundleManifest;
    private static bool s_isInitialize;
    private static readonly Dictionary<string, LoadedAssetBundle> s_assetBundleCache = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, AssetBundleLoadOperation> s_loadingBundles = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string[]> s_dependencies = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string> s_loadingErrors = new(StringComparer.Ordinal);
    private static readonly List<LoadOperation> s_loadingOperations = new();

    /// <summary>The active variant; nothing in the client sets it.</summary>
    public static string Variant { get; set; } = "";

    /// <summary>The running operations of every kind, in start order (this very list).</summary>
    public static List<LoadOperation> loadingOperations => s_loadingOperations;

    /// <summary>The manifest read by <see cref="Initialize"/>; none before.</summary>
    public static BundleManifest? Manifest => s_assetBundleManifest;

    /// <summary>The open bundles' records by name (a copy).</summary>
    public static IReadOnlyDictionary<string, LoadedAssetBundle> LoadedBundles => new Dictionary<string, LoadedAssetBundle>(s_assetBundleCache, StringComparer.Ordinal);

    /// <summary>The recorded dependency list of a bundle; none when none was recorded.</summary>
    public static string[]? GetDependencies(string assetBundleName) =>
        s_dependencies.TryGetValue(assetBundleName, out string[]? list) ? (string[])list.Clone() : null;

    /// <summary>Whether the bundle is being opened asynchronously.</summary>
    public static bool IsLoading(string assetBundleName) => s_loadingBundles.ContainsKey(assetBundleName);

    /// <summary>The manifest bundle's name: the platform folder name followed by ".bundle".</summary>
    public static string ManifestBundleName => AssetLoader.GetPlatformName() + BundleExt;

    // ----- start and end -----

    /// <summary>Reads the manifest from the manifest bundle; the manifest bundle itself is closed again at once.</summary>
    public static void Initialize()
    {
        s_isInitialize = true;
        try
        {
            string name = ManifestBundleName;
            if (LoadAssetBundle(name, null) is { } bundle) s_assetBundleManifest = BundleManifest.ReadFrom(bundle);
            UnloadAssetBundle(name, null);
        }
        finally
        {
            s_isInitialize = false;
        }
    }

    /// <summary>
    /// Forgets every bundle (unloaded with their objects), operation, failure and dependency list; the
    /// manifest stays. Whoever still waits for an asset of a dropped operation is answered with none first.
    /// </summary>
    public static void Cleanup()
    {
        var waiting = new List<(string Asset, CacheRequest Request)>();
        foreach (LoadOperation operation in s_loadingOperations)
        {
            if (operation is not AssetLoadOperation load) continue;
            if (AssetCache.GetRequest(load.assetBundleName, load.assetName) is not { } request) continue;
            AssetCache.RemoveRequest(load.assetBundleName, load.assetName);
            waiting.Add((load.assetName, request));
        }
        foreach (LoadedAssetBundle record in s_assetBundleCache.Values) record.Unload(true);
        s_assetBundleCache.Clear();
        s_loadingOperations.Clear();
        s_loadingBundles.Clear();
        s_loadingErrors.Clear();
        s_dependencies.Clear();
        AssetLoader.EndProgress();
        // Called after the tables are empty, so a requester that loads again starts afresh.
        foreach ((string asset, CacheRequest request) in waiting) request.OnLoadDropped(asset);
    }

    /// <summary>Polls the operations once: a done one is finished and taken off; the others take a step.</summary>
    public static void Update()
    {
        int i = 0;
        while (i < s_loadingOperations.Count)
        {
            LoadOperation operation = s_loadingOperations[i];
            if (operation.isDone)
            {
                operation.OnFinished();
                // The handler may have changed the list; take this very operation off.
                int at = i < s_loadingOperations.Count && ReferenceEquals(s_loadingOperations[i], operation) ? i : s_loadingOperations.IndexOf(operation);
                if (at >= 0) s_loadingOperations.RemoveAt(at);
                ProcessFinishedOperation(operation);
            }
            else
            {
                operation.Update();
                i++;
            }
        }
    }

    // ----- loading -----

    /// <summary>Loads the bundle and its dependencies now; the engine bundle, or none when it failed or is opening asynchronously.</summary>
    public static Bundle? LoadAssetBundle(string assetBundleName, string? assetName)
    {
        ArgumentNullException.ThrowIfNull(assetBundleName);
        if (assetName is not null) LoadedAssetBundle.SetLoadingAsset(assetName);
        try
        {
            LoadDependencies(assetBundleName, false);
            return LoadAssetBundleInternal(assetBundleName, false)?.assetBundle;
        }
        finally
        {
            LoadedAssetBundle.SetLoadingAsset(null);
        }
    }

    /// <summary>Starts opening the bundle and its dependencies; <see cref="GetLoadedAssetBundle"/> finds the result later.</summary>
    public static void LoadAssetBundleAsync(string assetBundleName, string? assetName)
    {
        ArgumentNullException.ThrowIfNull(assetBundleName);
        if (assetName is not null) LoadedAssetBundle.SetLoadingAsset(assetName);
        try
        {
            if (LoadAssetBundleInternal(assetBundleName, true) is null) LoadDependencies(assetBundleName, true);
        }
        finally
        {
            LoadedAssetBundle.SetLoadingAsset(null);
        }
    }

    /// <summary>Starts fetching the bundle and its dependencies from their file addresses.</summary>
    public static void LoadAssetBundleFromWWW(string assetBundleName)
    {
        ArgumentNullException.ThrowIfNull(assetBundleName);
        if (!LoadAssetBundleFromWWWInternal(assetBundleName)) LoadDependenciesFromWWW(assetBundleName);
    }

    /// <summary>Gives back one reference of the bundle and the references of its recorded dependency list.</summary>
    public static void UnloadAssetBundle(string assetBundleName, string? assetName)
    {
        ArgumentNullException.ThrowIfNull(assetBundleName);
        if (assetName is not null) LoadedAssetBundle.SetLoadingAsset(assetName);
        try
        {
            UnloadAssetBundleInternal(assetBundleName);
            UnloadDependencies(assetBundleName);
        }
        finally
        {
            LoadedAssetBundle.SetLoadingAsset(null);
        }
    }

    /// <summary>
    /// The record of an open bundle whose recorded dependencies are open too; none while something is
    /// missing, and none with the failure text when the bundle or one of its dependencies failed.
    /// </summary>
    public static LoadedAssetBundle? GetLoadedAssetBundle(string assetBundleName, out string? error)
    {
        error = null;
        if (s_loadingErrors.TryGetValue(assetBundleName, out string? own))
        {
            error = own;
            return null;
        }
        if (!s_assetBundleCache.TryGetValue(assetBundleName, out LoadedAssetBundle? record)) return null;
        if (!s_dependencies.TryGetValue(assetBundleName, out string[]? dependencies)) return record;
        foreach (string dependency in dependencies)
        {
            if (s_loadingErrors.TryGetValue(dependency, out string? failed))
            {
                error = failed;
                return null;
            }
            if (!s_assetBundleCache.ContainsKey(dependency)) return null;
        }
        return record;
    }

    /// <summary>Whether the manifest knows the bundle (its hash is valid); false without a manifest.</summary>
    public static bool HasAssetBundle(string assetBundleName) =>
        s_assetBundleManifest is { } manifest && manifest.HashOf(assetBundleName).IsValid;

    /// <summary>Whether the bundle is open with its dependencies, without failure, and holds the asset.</summary>
    public static bool HasAsset(string assetBundleName, string assetName)
    {
        LoadedAssetBundle? record = GetLoadedAssetBundle(assetBundleName, out string? error);
        return record?.assetBundle is { } bundle && error is null && LegacyAssetNames.Resolve(bundle, assetName) is not null;
    }

    /// <summary>
    /// The bundle name for the active variant: only names that contain "variant" change; the part
    /// after the last dot becomes the variant (a name of fewer than three parts gets it appended).
    /// </summary>
    public static string RemapVariantName(string assetBundleName)
    {
        ArgumentNullException.ThrowIfNull(assetBundleName);
        if (!assetBundleName.Contains(VariantPath, StringComparison.Ordinal)) return assetBundleName;
        if (Application.IsEditor && (Application.Platform is DevicePlatform.WindowsDesktop or DevicePlatform.MacDesktop))
            return assetBundleName + "." + Variant;
        string[] parts = assetBundleName.Split('.');
        if (parts.Length < 3) return assetBundleName + "." + Variant;
        parts[^1] = Variant;
        return string.Join(".", parts);
    }

    // ----- internal steps -----

    private static void LoadDependencies(string assetBundleName, bool async)
    {
        string[]? dependencies = TakeDependencies(assetBundleName);
        if (dependencies is null) return;
        for (int i = 0; i < dependencies.Length; i++)
        {
            dependencies[i] = RemapVariantName(dependencies[i]);
            LoadAssetBundleInternal(dependencies[i], async);
        }
        s_dependencies[assetBundleName] = dependencies;
    }

    private static void LoadDependenciesFromWWW(string assetBundleName)
    {
        string[]? dependencies = TakeDependencies(assetBundleName);
        if (dependencies is null) return;
        for (int i = 0; i < dependencies.Length; i++)
        {
            dependencies[i] = RemapVariantName(dependencies[i]);
            LoadAssetBundleFromWWWInternal(dependencies[i]);
        }
        s_dependencies[assetBundleName] = dependencies;
    }

    // The manifest's list, or none when there is nothing to take (no manifest, taken already, empty).
    private static string[]? TakeDependencies(string assetBundleName)
    {
        if (s_assetBundleManifest is null)
        {
            if (!s_isInitialize) EngineLog.Error("Please initialize BundleManifest by calling AssetBundleManager.Initialize()");
            return null;
        }
        if (s_dependencies.ContainsKey(assetBundleName)) return null;
        string[] dependencies = s_assetBundleManifest.DependenciesOf(assetBundleName);
        return dependencies.Length == 0 ? null : dependencies;
    }

    private static LoadedAssetBundle? LoadAssetBundleInternal(string assetBundleName, bool async)
    {
        if (s_assetBundleCache.TryGetValue(assetBundleName, out LoadedAssetBundle? cached))
        {
            if (cached.assetBundle is { IsClosed: false })
            {
                cached.Retain();
                return cached;
            }
            // Its bundle was unloaded with its objects: this load opens the file again.
            s_assetBundleCache.Remove(assetBundleName);
        }
        string? path = FileUtils.GetAssetPath(AssetLoader.GetPlatformName() + "/" + assetBundleName);
        if (async)
        {
            if (s_loadingBundles.TryGetValue(assetBundleName, out AssetBundleLoadOperation? opening))
            {
                opening.assetBundle.Retain();
                return opening.assetBundle;
            }
            var operation = new AssetBundleCreateOperation(assetBundleName, path is null ? null : Bundle.OpenFileAsync(path));
            s_loadingOperations.Add(operation);
            s_loadingBundles[assetBundleName] = operation;
            s_loadingErrors.Remove(assetBundleName);
            return null;
        }
        if (s_loadingBundles.ContainsKey(assetBundleName))
        {
            Log.Asset.Warning("LoadAsset Failed! - {0} is loading async.", assetBundleName);
            return null;
        }
        Bundle? bundle = path is null ? null : Bundle.OpenFile(path);
        if (bundle is null)
        {
            s_loadingErrors[assetBundleName] = string.Format("{0} is not a valid asset bundle.", assetBundleName);
            return null;
        }
        var record = new LoadedAssetBundle(bundle) { Name = assetBundleName };
        s_assetBundleCache[assetBundleName] = record;
        s_loadingErrors.Remove(assetBundleName);
        return record;
    }

    private static bool LoadAssetBundleFromWWWInternal(string assetBundleName)
    {
        if (s_assetBundleCache.TryGetValue(assetBundleName, out LoadedAssetBundle? cached) && cached.assetBundle is { IsClosed: false })
        {
            cached.Retain();
            return true;
        }
        s_assetBundleCache.Remove(assetBundleName);
        if (s_loadingBundles.TryGetValue(assetBundleName, out AssetBundleLoadOperation? opening))
        {
            opening.assetBundle.Retain();
            return true;
        }
        string? url = FileUtils.GetFileUrl(AssetLoader.GetPlatformName() + "/" + assetBundleName);
        var operation = new AssetBundleDownloadOperation(assetBundleName, url is null ? null : WebRequest.Get(url));
        s_loadingOperations.Add(operation);
        s_loadingBundles[assetBundleName] = operation;
        s_loadingErrors.Remove(assetBundleName);
        return false;
    }

    private static void UnloadAssetBundleInternal(string assetBundleName)
    {
        if (s_assetBundleCache.TryGetValue(assetBundleName, out LoadedAssetBundle? record) && record.Release())
        {
            s_assetBundleCache.Remove(assetBundleName);
            Log.Asset.Info("{0} has been unloaded successfully", assetBundleName);
        }
    }

    private static void UnloadDependencies(string assetBundleName)
    {
        if (!s_dependencies.Remove(assetBundleName, out string[]? dependencies)) return;
        foreach (string dependency in dependencies) UnloadAssetBundleInternal(dependency);
    }

    private static void ProcessFinishedOperation(LoadOperation operation)
    {
        if (operation is not AssetBundleLoadOperation bundleOperation) return;
        string name = bundleOperation.assetBundleName;
        if (bundleOperation.error is { } failure)
            s_loadingErrors[name] = string.Format("Failed downloading bundle {0}: {1}", name, failure);
        else
            s_assetBundleCache[name] = bundleOperation.assetBundle;
        s_loadingBundles.Remove(name);
    }

    internal static void ResetForTests()
    {
        foreach (LoadedAssetBundle record in s_assetBundleCache.Values) record.Unload(true);
        s_assetBundleManifest = null;
        s_isInitialize = false;
        s_assetBundleCache.Clear();
        s_loadingBundles.Clear();
        s_dependencies.Clear();
        s_loadingErrors.Clear();
        s_loadingOperations.Clear();
        Variant = "";
    }
}
