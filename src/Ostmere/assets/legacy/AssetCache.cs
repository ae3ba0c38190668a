using Engine;

namespace Ostmere;

/// <summary>Called when an asset load ends: the asset name, the loaded object or none, the caller's data.</summary>
public delegate void ObjectCallback(string name, object? obj, object? callbackData);

/// <summary>One waiting caller of an asset load.</summary>
public sealed class ObjectRequester
{
#pragma warning disable IDE1006 // the design gives these fields their names
    public ObjectCallback? callback;
    public object? callbackData;
#pragma warning restore IDE1006
}

/// <summary>
/// The assets the older loader family has loaded, one cache per bundle name, each filing its cached
/// assets and its waiting requests by asset name. Every cached asset holds one reference on its
/// bundle in the bundle manager, given back when it is unloaded. Main thread only.
/// </summary>
public sealed class AssetCache
{
    private static readonly Dictionary<string, AssetCache> s_cacheTable = new(StringComparer.Ordinal);
    private static readonly List<bool> s_clearAllCalls = new();
    private static long s_cacheClearTime;

#pragma warning disable IDE1006 // the design gives these fields their names
    private readonly Dictionary<string, CachedAsset> m_assetMap = new(StringComparer.Ordinal);
    private readonly Dictionary<string, CacheRequest> m_assetRequestMap = new(StringComparer.Ordinal);
#pragma warning restore IDE1006

    /// <summary>The argument of every <see cref="ClearAllCaches"/> call since the last reset, in order.</summary>
    internal static IReadOnlyList<bool> ClearAllCalls => s_clearAllCalls;

    /// <summary>The bundle names that have a cache.</summary>
    public static IReadOnlyCollection<string> BundleNames => s_cacheTable.Keys.ToArray();

    /// <summary>This bundle's cached asset names (a copy).</summary>
    public IReadOnlyCollection<string> ItemNames => m_assetMap.Keys.ToArray();

    /// <summary>This bundle's request names (a copy).</summary>
    public IReadOnlyCollection<string> RequestNames => m_assetRequestMap.Keys.ToArray();

    /// <summary>The cache of a bundle; none when nothing was ever filed under it.</summary>
    public static AssetCache? GetCache(string assetBundleName) => s_cacheTable.TryGetValue(assetBundleName, out AssetCache? c) ? c : null;

    // ----- lookup -----

    public static CachedAsset? Find(string assetBundleName, string assetName) => GetCache(assetBundleName)?.GetItem(assetName);

    /// <summary>Finds by asset name alone: the index gives the bundle, the cache is asked with the short name.</summary>
    public static CachedAsset? Find(string assetName)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        string bundle = AssetSystem.AssetBundleIndex.GetAssetBundleIndex(assetName);
        if (string.IsNullOrEmpty(bundle)) return null;
        return Find(bundle, LegacyAssetNames.ShortName(assetName));
    }

    public static bool HasItem(string assetBundleName, string assetName) => GetCache(assetBundleName)?.HasItem(assetName) ?? false;

    // ----- filing -----

    public static void Add(CachedAsset item)
    {
        ArgumentNullException.ThrowIfNull(item);
        GetOrMake(item.assetBundleName).AddItem(item);
    }

    public static void Add(string assetBundleName, string assetName, bool persistent, object? assetObject)
    {
        var item = new CachedAsset(assetName, assetBundleName, persistent) { assetObject = assetObject };
        Add(item);
    }

    public static void SetItemPersistent(string assetBundleName, string assetName, bool persistent)
    {
        if (Find(assetBundleName, assetName) is { } item) item.persistent = persistent;
    }

    // ----- clearing -----

    public static void ForceClearAllCaches()
    {
        foreach (AssetCache cache in s_cacheTable.Values.ToArray()) cache.ForceClear();
        s_cacheClearTime = TimeUtils.BinaryStamp();
    }

    public static void ClearAllCaches(bool clearPersistent)
    {
        s_clearAllCalls.Add(clearPersistent);
        foreach (AssetCache cache in s_cacheTable.Values.ToArray()) cache.Clear(clearPersistent);
        s_cacheClearTime = TimeUtils.BinaryStamp();
    }

    public static void ClearCache(string assetBundleName, bool clearPersistent) => GetCache(assetBundleName)?.Clear(clearPersistent);

    public static void ClearAllCachesSince(long sinceTimestamp, bool clearPersistent) =>
        ClearAllCachesBetween(sinceTimestamp, TimeUtils.BinaryStamp(), clearPersistent);

    public static void ClearAllCachesBetween(long startTimestamp, long endTimestamp, bool clearPersistent)
    {
        foreach (AssetCache cache in s_cacheTable.Values.ToArray()) cache.ClearItemsBetween(startTimestamp, endTimestamp, clearPersistent);
    }

    public static void ClearItems(string assetBundleName, IEnumerable<string>? names)
    {
        if (names is null) return;
        GetCache(assetBundleName)?.ClearItems(names);
    }

    public static bool ClearItem(string assetBundleName, string name) => GetCache(assetBundleName)?.ClearItem(name) ?? false;

    public static void ClearAllCachesFailedRequests()
    {
        foreach (AssetCache cache in s_cacheTable.Values) cache.ClearAllFailedRequests();
    }

    public static long GetCacheClearTime() => s_cacheClearTime;

    /// <summary>
    /// Forgets every cached asset of a bundle that was unloaded with all its objects: their objects
    /// are gone and the bundle's references were dropped with it, so nothing is unloaded or given back.
    /// </summary>
    internal static void ForgetUnloadedBundle(string assetBundleName)
    {
        if (GetCache(assetBundleName) is not { } cache) return;
        foreach (CachedAsset item in cache.m_assetMap.Values) item.Forget();
        cache.m_assetMap.Clear();
    }

    // ----- requests -----

    public static CacheRequest? GetRequest(string assetBundleName, string assetName) => GetCache(assetBundleName)?.GetRequest(assetName);

    public static bool HasRequest(string assetBundleName, string assetName) => GetCache(assetBundleName)?.HasRequest(assetName) ?? false;

    public static void AddRequest(string assetBundleName, string assetName, CacheRequest request) =>
        GetOrMake(assetBundleName).AddRequest(assetName, request);

    public static bool RemoveRequest(string assetBundleName, string assetName) => GetCache(assetBundleName)?.RemoveRequest(assetName) ?? false;

    public static bool RemoveRequest(string assetBundleName, string assetName, ObjectCallback? callback, object? callbackData) =>
        GetCache(assetBundleName)?.RemoveRequest(assetName, callback, callbackData) ?? false;

    private static AssetCache GetOrMake(string assetBundleName)
    {
        ArgumentNullException.ThrowIfNull(assetBundleName);
        if (!s_cacheTable.TryGetValue(assetBundleName, out AssetCache? cache))
        {
            cache = new AssetCache();
            s_cacheTable[assetBundleName] = cache;
        }
        return cache;
    }

    // ----- one bundle's cache -----

    public CachedAsset? GetItem(string key) => m_assetMap.TryGetValue(key, out CachedAsset? item) ? item : null;

    public bool HasItem(string key) => m_assetMap.ContainsKey(key);

    public void AddItem(CachedAsset item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (m_assetMap.ContainsKey(item.name))
        {
            Log.Asset.Warning("AssetCache: Loaded asset {0} twice.  This probably happened because it was loaded asynchronously and synchronously.", item.name);
            return;
        }
        m_assetMap[item.name] = item;
    }

    public void ForceClear()
    {
        foreach (CachedAsset item in m_assetMap.Values.ToArray()) item.UnloadAssetObject();
        foreach (CacheRequest request in m_assetRequestMap.Values) request.Cancel();
        m_assetMap.Clear();
        m_assetRequestMap.Clear();
    }

    public void Clear(bool clearPersistent)
    {
        var items = new List<string>();
        foreach (CachedAsset item in m_assetMap.Values)
            if (clearPersistent || !item.persistent) items.Add(item.name);
        foreach (string name in items) ClearItem(name);
        var requests = new List<string>();
        foreach ((string name, CacheRequest request) in m_assetRequestMap)
            if (clearPersistent || !request.persistent) requests.Add(name);
        foreach (string name in requests) ClearItem(name);
    }

    public void ClearItemsBetween(long start, long end, bool clearPersistent)
    {
        if (end < start) return;
        var names = new List<string>();
        foreach (CachedAsset item in m_assetMap.Values)
            if ((clearPersistent || !item.persistent) && item.lastRequestTimestamp >= start && item.lastRequestTimestamp <= end && !names.Contains(item.name))
                names.Add(item.name);
        foreach ((string name, CacheRequest request) in m_assetRequestMap)
            if ((clearPersistent || !request.persistent) && request.lastRequestTimestamp >= start && request.lastRequestTimestamp <= end && !names.Contains(name))
                names.Add(name);
        foreach (string name in names) ClearItem(name);
    }

    public void ClearItems(IEnumerable<string> itemsToRemove)
    {
        ArgumentNullException.ThrowIfNull(itemsToRemove);
        foreach (string name in itemsToRemove.ToArray()) ClearItem(name);
    }

    /// <summary>Unloads and forgets the cached asset of that name, then cancels and forgets its request; false when there was neither.</summary>
    public bool ClearItem(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        bool found = false;
        if (m_assetMap.Remove(key, out CachedAsset? item))
        {
            item.UnloadAssetObject();
            found = true;
        }
        if (m_assetRequestMap.Remove(key, out CacheRequest? request))
        {
            request.Cancel();
            found = true;
        }
        if (!found) Log.Asset.Info("AssetCache.ClearItem() - there is no asset and no request for key {0} in {1}", key, ToString());
        return found;
    }

    public CacheRequest? GetRequest(string assetName) => m_assetRequestMap.TryGetValue(assetName, out CacheRequest? r) ? r : null;

    public bool HasRequest(string assetName) => m_assetRequestMap.ContainsKey(assetName);

    public void AddRequest(string assetName, CacheRequest request)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        ArgumentNullException.ThrowIfNull(request);
        m_assetRequestMap[assetName] = request;
    }

    public bool RemoveRequest(string assetName) => m_assetRequestMap.Remove(assetName);

    public bool RemoveRequest(string assetName, ObjectCallback? callback, object? callbackData)
    {
        if (!m_assetRequestMap.TryGetValue(assetName, out CacheRequest? request)) return false;
        bool removed = request.RemoveRequester(callback, callbackData);
        if (!request.HasRequester()) m_assetRequestMap.Remove(assetName);
        return removed;
    }

    public void ClearAllFailedRequests()
    {
        foreach ((string name, CacheRequest request) in m_assetRequestMap.ToArray())
            if (request.DidFail()) m_assetRequestMap.Remove(name);
    }

    public override string ToString() => typeof(AssetCache).FullName!;

    internal static void ResetForTests()
    {
        s_cacheTable.Clear();
        s_clearAllCalls.Clear();
        s_cacheClearTime = 0;
        CachedAsset.ResetForTests();
    }
}

/// <summary>One asset filed in the asset cache, with its bundle reference and a count of its instances and users.</summary>
public sealed class CachedAsset
{
    private static readonly Dictionary<object, CachedAsset> s_assetTable = new(ReferenceEqualityComparer.Instance);

#pragma warning disable IDE1006 // the design gives these fields their names
    private readonly string m_name;
    private readonly string m_assetBundleName;
    private bool m_persistent;
    private bool m_autoDestroy;
    private readonly long m_createdTimestamp;
    private long m_lastRequestTimestamp;
    private object? m_assetObject;
    private int m_referencedCount;
#pragma warning restore IDE1006

    public CachedAsset(string name, string assetBundleName, bool persistent)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(assetBundleName);
        m_name = name;
        m_assetBundleName = assetBundleName;
        m_persistent = persistent;
        m_createdTimestamp = TimeUtils.BinaryStamp();
        m_lastRequestTimestamp = m_createdTimestamp;
    }

#pragma warning disable IDE1006 // the design gives these members their names
    public string name => m_name;

    public string assetBundleName => m_assetBundleName;

    public bool persistent
    {
        get => m_persistent;
        set => m_persistent = value;
    }

    public bool autoDestroy
    {
        get => m_autoDestroy;
        set => m_autoDestroy = value;
    }

    public long createdTimestamp => m_createdTimestamp;

    public long lastRequestTimestamp
    {
        get => m_lastRequestTimestamp;
        set => m_lastRequestTimestamp = value;
    }

    /// <summary>The loaded object; setting one files it in the object table.</summary>
    public object? assetObject
    {
        get => m_assetObject;
        set
        {
            m_assetObject = value;
            if (value is not null) s_assetTable[value] = this;
        }
    }

    public int referencedCount => m_referencedCount;
#pragma warning restore IDE1006

    /// <summary>The cached asset an object belongs to; none for no object or an object no cached asset holds.</summary>
    public static CachedAsset? Find(object? obj) => obj is not null && s_assetTable.TryGetValue(obj, out CachedAsset? item) ? item : null;

    /// <summary>The object exists and can be unloaded on its own: not a scene object, component, bundle or template.</summary>
    public bool IsIndividualAsset() => AssetKinds.IsIndividualAsset(m_assetObject);

    /// <summary>Unloads the object when it can go on its own, and gives the bundle reference of the load back.</summary>
    public void UnloadAssetObject()
    {
        Log.Asset.Debug("Asset.UnloadAssetObject() - unloading name={0} assetbundle={1} persistent={2}", m_name, m_assetBundleName, m_persistent);
        if (m_assetObject is { } obj)
        {
            s_assetTable.Remove(obj);
            if (IsIndividualAsset())
            {
                Log.Asset.Debug("<color=green>AssetMemory.UnloadAsset - {0}</color>", NameOf(obj));
                Bundles.Release(obj);
            }
            else
            {
                Log.Asset.Debug("<color=yellow>尝试卸载一个非独立资源 - {0}</color>", NameOf(obj));
            }
        }
        m_assetObject = null;
        AssetBundleManager.UnloadAssetBundle(m_assetBundleName, m_name);
    }

    /// <summary>Drops the object from the object table without unloading anything.</summary>
    internal void Forget()
    {
        if (m_assetObject is { } obj) s_assetTable.Remove(obj);
        m_assetObject = null;
    }

    public void Retain() => m_referencedCount++;

    /// <summary>One use less; true when it was the last and the cached asset, auto-destroying, cleared itself.</summary>
    public bool Release()
    {
        if (m_referencedCount == 0)
        {
            Log.Asset.Error("Try to release a asset that reference is zero! - {0}.{1}", m_assetBundleName, m_name);
            return false;
        }
        EngineLog.Log("Release Asset,refCount:" + m_referencedCount + ",m_autoDestroy:" + m_autoDestroy);
        m_referencedCount--;
        if (m_referencedCount > 0 || !m_autoDestroy) return false;
        AssetCache.ClearItem(m_assetBundleName, m_name);
        return true;
    }

    private static string NameOf(object obj) => obj switch
    {
        EngineObject e => e.Name,
        Template t => t.Name,
        _ => obj.ToString() ?? "",
    };

    internal static void ResetForTests() => s_assetTable.Clear();
}

/// <summary>A load that is waiting (or failed): everyone who asked, called back together when it ends.</summary>
public sealed class CacheRequest
{
#pragma warning disable IDE1006 // the design gives these fields their names
    private readonly List<ObjectRequester> m_requesters = new();
    private bool m_complete;
    private bool m_success;

    public long createdTimestamp;
    public long lastRequestTimestamp;
    public bool persistent;
#pragma warning restore IDE1006

    /// <summary>How many callers wait.</summary>
    public int RequesterCount => m_requesters.Count;

    public void AddRequester(ObjectCallback? callback, object? callbackData) =>
        m_requesters.Add(new ObjectRequester { callback = callback, callbackData = callbackData });

    /// <summary>Removes the last requester with an equal callback and the very same data; false when there is none.</summary>
    public bool RemoveRequester(ObjectCallback? callback, object? callbackData)
    {
        for (int i = m_requesters.Count - 1; i >= 0; i--)
        {
            ObjectRequester r = m_requesters[i];
            if (Equals(r.callback, callback) && ReferenceEquals(r.callbackData, callbackData))
            {
                m_requesters.RemoveAt(i);
                return true;
            }
        }
        return false;
    }

    public bool HasRequester() => m_requesters.Count > 0;

    public void OnLoadSucceeded(string name, object? asset)
    {
        m_complete = true;
        m_success = true;
        OnLoadComplete(name, asset);
        Log.Asset.Debug("Profile Asset Load {0}: {1}, Persistent={2}", name, TimeUtils.GetElapsedTimeFromBinary(createdTimestamp).TotalSeconds, persistent);
    }

    public void OnLoadFailed(string name)
    {
        m_complete = true;
        m_success = false;
        OnLoadComplete(name, null);
        Log.Asset.Error("Fatal Error: Asset not found in bundles: {0}", name);
    }

    /// <summary>The load was dropped before it ended (the bundle manager was cleaned up): everyone hears none.</summary>
    internal void OnLoadDropped(string name)
    {
        m_complete = true;
        m_success = false;
        Log.Asset.Info("AssetBundleManager.Cleanup() - dropped the load of {0}", name);
        OnLoadComplete(name, null);
    }

    /// <summary>Ends the request without calling anyone.</summary>
    public void Cancel()
    {
        m_complete = true;
        m_success = false;
    }

    public bool DidSucceed() => m_complete && m_success;

    public bool DidFail() => m_complete && !m_success;

    private void OnLoadComplete(string name, object? asset)
    {
        foreach (ObjectRequester r in m_requesters.ToArray())
            if (GeneralUtils.IsCallbackValid(r.callback)) r.callback!(name, asset, r.callbackData);
    }
}
