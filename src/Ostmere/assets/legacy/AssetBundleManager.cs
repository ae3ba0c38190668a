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

#pragma warning disable IDE1006 // the design gives these fields their names
    private static BundleManifest? m_assetBundleManifest;
    private static bool m_isInitialize;
    private static readonly Dictionary<string, LoadedAssetBundle> m_assetBundleCache = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, AssetBundleLoadOperation> m_loadingBundles = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string[]> m_dependencies = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string> m_loadingErrors = new(StringComparer.Ordinal);
    private static readonly List<LoadOperation> m_loadingOperations = new();
#pragma warning restore IDE1006

    /// <summary>The active variant; nothing in the client sets it.</summary>
    public static string Variant { get; set; } = "";

    /// <summary>The running operations of every kind, in start order (this very list).</summary>
#pragma warning disable IDE1006 // the design gives this member its name
    public static List<LoadOperation> loadingOperations => m_loadingOperations;
#pragma warning restore IDE1006

    /// <summary>The manifest read by <see cref="Initialize"/>; none before.</summary>
    public static BundleManifest? Manifest => m_assetBundleManifest;

    /// <summary>The open bundles' records by name (a copy).</summary>
    public static IReadOnlyDictionary<string, LoadedAssetBundle> LoadedBundles => new Dictionary<string, LoadedAssetBundle>(m_assetBundleCache, StringComparer.Ordinal);

    /// <summary>The recorded dependency list of a bundle; none when none was recorded.</summary>
    public static string[]? GetDependencies(string assetBundleName) =>
        m_dependencies.TryGetValue(assetBundleName, out string[]? list) ? (string[])list.Clone() : null;

    /// <summary>Whether the bundle is being opened asynchronously.</summary>
    public static bool IsLoading(string assetBundleName) => m_loadingBundles.ContainsKey(assetBundleName);

    /// <summary>The manifest bundle's name: the platform folder name followed by ".bundle".</summary>
    public static string ManifestBundleName => AssetLoader.GetPlatformName() + BundleExt;

    // ----- start and end -----

    /// <summary>Reads the manifest from the manifest bundle; the manifest bundle itself is closed again at once.</summary>
    public static void Initialize()
    {
        m_isInitialize = true;
        try
        {
            string name = ManifestBundleName;
            if (LoadAssetBundle(name, null) is { } bundle) m_assetBundleManifest = BundleManifest.ReadFrom(bundle);
            UnloadAssetBundle(name, null);
        }
        finally
        {
            m_isInitialize = false;
        }
    }

    /// <summary>
    /// Forgets every bundle (unloaded with their objects), operation, failure and dependency list; the
    /// manifest stays. Whoever still waits for an asset of a dropped operation is answered with none first.
    /// </summary>
    public static void Cleanup()
    {
        var waiting = new List<(string Asset, CacheRequest Request)>();
        foreach (LoadOperation operation in m_loadingOperations)
        {
            if (operation is not AssetLoadOperation load) continue;
            if (AssetCache.GetRequest(load.assetBundleName, load.assetName) is not { } request) continue;
            AssetCache.RemoveRequest(load.assetBundleName, load.assetName);
            waiting.Add((load.assetName, request));
        }
        foreach (LoadedAssetBundle record in m_assetBundleCache.Values) record.Unload(true);
        m_assetBundleCache.Clear();
        m_loadingOperations.Clear();
        m_loadingBundles.Clear();
        m_loadingErrors.Clear();
        m_dependencies.Clear();
        AssetLoader.EndProgress();
        // Called after the tables are empty, so a requester that loads again starts afresh.
        foreach ((string asset, CacheRequest request) in waiting) request.OnLoadDropped(asset);
    }

    /// <summary>Polls the operations once: a done one is finished and taken off; the others take a step.</summary>
    public static void Update()
    {
        int i = 0;
        while (i < m_loadingOperations.Count)
        {
            LoadOperation operation = m_loadingOperations[i];
            if (operation.isDone)
            {
                operation.OnFinished();
                // The handler may have changed the list; take this very operation off.
                int at = i < m_loadingOperations.Count && ReferenceEquals(m_loadingOperations[i], operation) ? i : m_loadingOperations.IndexOf(operation);
                if (at >= 0) m_loadingOperations.RemoveAt(at);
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
        if (m_loadingErrors.TryGetValue(assetBundleName, out string? own))
        {
            error = own;
            return null;
        }
        if (!m_assetBundleCache.TryGetValue(assetBundleName, out LoadedAssetBundle? record)) return null;
        if (!m_dependencies.TryGetValue(assetBundleName, out string[]? dependencies)) return record;
        foreach (string dependency in dependencies)
        {
            if (m_loadingErrors.TryGetValue(dependency, out string? failed))
            {
                error = failed;
                return null;
            }
            if (!m_assetBundleCache.ContainsKey(dependency)) return null;
        }
        return record;
    }

    /// <summary>Whether the manifest knows the bundle (its hash is valid); false without a manifest.</summary>
    public static bool HasAssetBundle(string assetBundleName) =>
        m_assetBundleManifest is { } manifest && manifest.HashOf(assetBundleName).IsValid;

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
        m_dependencies[assetBundleName] = dependencies;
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
        m_dependencies[assetBundleName] = dependencies;
    }

    // The manifest's list, or none when there is nothing to take (no manifest, taken already, empty).
    private static string[]? TakeDependencies(string assetBundleName)
    {
        if (m_assetBundleManifest is null)
        {
            if (!m_isInitialize) EngineLog.Error("Please initialize BundleManifest by calling AssetBundleManager.Initialize()");
            return null;
        }
        if (m_dependencies.ContainsKey(assetBundleName)) return null;
        string[] dependencies = m_assetBundleManifest.DependenciesOf(assetBundleName);
        return dependencies.Length == 0 ? null : dependencies;
    }

    private static LoadedAssetBundle? LoadAssetBundleInternal(string assetBundleName, bool async)
    {
        if (m_assetBundleCache.TryGetValue(assetBundleName, out LoadedAssetBundle? cached))
        {
            if (cached.assetBundle is { IsClosed: false })
            {
                cached.Retain();
                return cached;
            }
            // Its bundle was unloaded with its objects: this load opens the file again.
            m_assetBundleCache.Remove(assetBundleName);
        }
        string? path = FileUtils.GetAssetPath(AssetLoader.GetPlatformName() + "/" + assetBundleName);
        if (async)
        {
            if (m_loadingBundles.TryGetValue(assetBundleName, out AssetBundleLoadOperation? opening))
            {
                opening.assetBundle.Retain();
                return opening.assetBundle;
            }
            var operation = new AssetBundleCreateOperation(assetBundleName, path is null ? null : Bundle.OpenFileAsync(path));
            m_loadingOperations.Add(operation);
            m_loadingBundles[assetBundleName] = operation;
            m_loadingErrors.Remove(assetBundleName);
            return null;
        }
        if (m_loadingBundles.ContainsKey(assetBundleName))
        {
            Log.Asset.Warning("LoadAsset Failed! - {0} is loading async.", assetBundleName);
            return null;
        }
        Bundle? bundle = path is null ? null : Bundle.OpenFile(path);
        if (bundle is null)
        {
            m_loadingErrors[assetBundleName] = string.Format("{0} is not a valid asset bundle.", assetBundleName);
            return null;
        }
        var record = new LoadedAssetBundle(bundle) { Name = assetBundleName };
        m_assetBundleCache[assetBundleName] = record;
        m_loadingErrors.Remove(assetBundleName);
        return record;
    }

    private static bool LoadAssetBundleFromWWWInternal(string assetBundleName)
    {
        if (m_assetBundleCache.TryGetValue(assetBundleName, out LoadedAssetBundle? cached) && cached.assetBundle is { IsClosed: false })
        {
            cached.Retain();
            return true;
        }
        m_assetBundleCache.Remove(assetBundleName);
        if (m_loadingBundles.TryGetValue(assetBundleName, out AssetBundleLoadOperation? opening))
        {
            opening.assetBundle.Retain();
            return true;
        }
        string? url = FileUtils.GetFileUrl(AssetLoader.GetPlatformName() + "/" + assetBundleName);
        var operation = new AssetBundleDownloadOperation(assetBundleName, url is null ? null : WebRequest.Get(url));
        m_loadingOperations.Add(operation);
        m_loadingBundles[assetBundleName] = operation;
        m_loadingErrors.Remove(assetBundleName);
        return false;
    }

    private static void UnloadAssetBundleInternal(string assetBundleName)
    {
        if (m_assetBundleCache.TryGetValue(assetBundleName, out LoadedAssetBundle? record) && record.Release())
        {
            m_assetBundleCache.Remove(assetBundleName);
            Log.Asset.Info("{0} has been unloaded successfully", assetBundleName);
        }
    }

    private static void UnloadDependencies(string assetBundleName)
    {
        if (!m_dependencies.Remove(assetBundleName, out string[]? dependencies)) return;
        foreach (string dependency in dependencies) UnloadAssetBundleInternal(dependency);
    }

    private static void ProcessFinishedOperation(LoadOperation operation)
    {
        if (operation is not AssetBundleLoadOperation bundleOperation) return;
        string name = bundleOperation.assetBundleName;
        if (bundleOperation.error is { } failure)
            m_loadingErrors[name] = string.Format("Failed downloading bundle {0}: {1}", name, failure);
        else
            m_assetBundleCache[name] = bundleOperation.assetBundle;
        m_loadingBundles.Remove(name);
    }

    internal static void ResetForTests()
    {
        foreach (LoadedAssetBundle record in m_assetBundleCache.Values) record.Unload(true);
        m_assetBundleManifest = null;
        m_isInitialize = false;
        m_assetBundleCache.Clear();
        m_loadingBundles.Clear();
        m_dependencies.Clear();
        m_loadingErrors.Clear();
        m_loadingOperations.Clear();
        Variant = "";
    }
}
