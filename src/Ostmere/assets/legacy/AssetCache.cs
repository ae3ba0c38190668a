using Engine;

namespace Ostmere;

/// <summary>Called when an asset load ends: the asset name, the loaded object or none, the caller's data.</summary>
public delegate void ObjectCallback(string name, object? obj, object? callbackData);

/// <summary>One waiting caller of an asset load.</summary>
public sealed class ObjectRequester
{
    public ObjectCallback? callback;
    public object? callbackData;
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

    private readonly Dictionary<string, CachedAsset> _assetMap = new(StringComparer.Ordinal);
    private readonly Dictionary<string, CacheRequest> _assetRequestMap = new(StringComparer.Ordinal);

    /// <summary>The argument of every <see cref="ClearAllCaches"/> call since the last reset, in order.</summary>
    internal static IReadOnlyList<bool> ClearAllCalls => s_clearAllCalls;

    /// <summary>The bundle names that have a cache.</summary>
    public static IReadOnlyCollection<string> BundleNames => s_cacheTable.Keys.ToArray();

    /// <summary>This bundle's cached asset names (a copy).</summary>
    public IReadOnlyCollection<string> ItemNames => _assetMap.Keys.ToArray();

    /// <summary>This bundle's request names (a copy).</summary>
    public IReadOnlyCollection<string> RequestNames => _assetRequestMap.Keys.ToArray();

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
        foreach (CachedAsset item in cache._assetMap.Values) item.Forget();
        cache._assetMap.Clear();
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

    public CachedAsset? GetItem(string key) => _assetMap.TryGetValue(key, out CachedAsset? item) ? item : null;

    public bool HasItem(string key) => _assetMap.ContainsKey(key);

    public void AddItem(CachedAsset item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (_assetMap.ContainsKey(item.name))
        {
            Log.Asset.Warning("AssetCache: Loaded asset {0} twice.  This probably happened because it was loaded asynchronously and synchronously.", item.name);
            return;
        }
        _assetMap[item.name] = item;
    }

    public void ForceClear()
    {
        foreach (CachedAsset item in _assetMap.Values.ToArray()) item.UnloadAssetObject();
        foreach (CacheRequest request in _assetRequestMap.Values) request.Cancel();
        _assetMap.Clear();
        _assetRequestMap.Clear();
    }

    public void Clear(bool clearPersistent)
    {
        var items = new List<string>();
        foreach (CachedAsset item in _assetMap.Values)
            if (clearPersistent || !item.persistent) items.Add(item.name);
        foreach (string name in items) ClearItem(name);
        var requests = new List<string>();
        foreach ((string name, CacheRequest request) in _assetRequestMap)
            if (clearPersistent || !request.persistent) requests.Add(name);
        foreach (string name in requests) ClearItem(name);
    }

    public void ClearItemsBetween(long start, long end, bool clearPersistent)
    {
        if (end < start) return;
        var names = new List<string>();
        foreach (CachedAsset item in _assetMap.Values)
            if ((clearPersistent || !item.persistent) && item.lastRequestTimestamp >= start && item.lastRequestTimestamp <= end && !names.Contains(item.name))
                names.Add(item.name);
        foreach ((string name, CacheRequest request) in _assetRequestMap)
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
        if (_assetMap.Remove(key, out CachedAsset? item))
        {
            item.UnloadAssetObject();
            found = true;
        }
        if (_assetRequestMap.Remove(key, out CacheRequest? request))
        {
            request.Cancel();
            found = true;
        }
        if (!found) Log.Asset.Info("AssetCache.ClearItem() - there is no asset and no request for key {0} in {1}", key, ToString());
        return found;
    }

    public CacheRequest? GetRequest(string assetName) => _assetRequestMap.TryGetValue(assetName, out CacheRequest? r) ? r : null;

    public bool HasRequest(string assetName) => _assetRequestMap.ContainsKey(assetName);

    public void AddRequest(string assetName, CacheRequest request)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        ArgumentNullException.ThrowIfNull(request);
        _assetRequestMap[assetName] = request;
    }

    public bool RemoveRequest(string assetName) => _assetRequestMap.Remove(assetName);

    public bool RemoveRequest(string assetName, ObjectCallback? callback, object? callbackData)
    {
        if (!_assetRequestMap.TryGetValue(assetName, out CacheRequest? request)) return false;
        bool removed = request.RemoveRequester(callback, callbackData);
        if (!request.HasRequester()) _assetRequestMap.Remove(assetName);
        return removed;
    }

    public void ClearAllFailedRequests()
    {
        foreach ((string name, CacheRequest request) in _assetRequestMap.ToArray())
            if (request.DidFail()) _assetRequestMap.Remove(name);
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

    private readonly string _name;
    private readonly string _assetBundleName;
    private bool _persistent;
    private bool _autoDestroy;
    private readonly long _createdTimestamp;
    private long _lastRequestTimestamp;
    private object? _assetObject;
    private int _referencedCount;

    public CachedAsset(string name, string assetBundleName, bool persistent)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(assetBundleName);
        _name = name;
        _assetBundleName = assetBundleName;
        _persistent = persistent;
        _createdTimestamp = TimeUtils.BinaryStamp();
        _lastRequestTimestamp = _createdTimestamp;
    }

    public string name => _name;

    public string assetBundleName => _assetBundleName;

    public bool persistent
    {
        get => _persistent;
        set => _persistent = value;
    }

    public bool autoDestroy
    {
        get => _autoDestroy;
        set => _autoDestroy = value;
    }

    public long createdTimestamp => _createdTimestamp;

    public long lastRequestTimestamp
    {
        get => _lastRequestTimestamp;
        set => _lastRequestTimestamp = value;
    }

    /// <summary>The loaded object; setting one files it in the object table.</summary>
    public object? assetObject
    {
        get => _assetObject;
        set
        {
            _assetObject = value;
            if (value is not null) s_assetTable[value] = this;
        }
    }

    public int referencedCount => _referencedCount;

    /// <summary>The cached asset an object belongs to; none for no object or an object no cached asset holds.</summary>
    public static CachedAsset? Find(object? obj) => obj is not null && s_assetTable.TryGetValue(obj, out CachedAsset? item) ? item : null;

    /// <summary>The object exists and can be unloaded on its own: not a scene object, component, bundle or template.</summary>
    public bool IsIndividualAsset() => AssetKinds.IsIndividualAsset(_assetObject);

    /// <summary>Unloads the object when it can go on its own, and gives the bundle reference of the load back.</summary>
    public void UnloadAssetObject()
    {
        Log.Asset.Debug("Asset.UnloadAssetObject() - unloading name={0} assetbundle={1} persistent={2}", _name, _assetBundleName, _persistent);
        if (_assetObject is { } obj)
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
        _assetObject = null;
        AssetBundleManager.UnloadAssetBundle(_assetBundleName, _name);
    }

    /// <summary>Drops the object from the object table without unloading anything.</summary>
    internal void Forget()
    {
        if (_assetObject is { } obj) s_assetTable.Remove(obj);
        _assetObject = null;
    }

    public void Retain() => _referencedCount++;

    /// <summary>One use less; true when it was the last and the cached asset, auto-destroying, cleared itself.</summary>
    public bool Release()
    {
        if (_referencedCount == 0)
        {
            Log.Asset.Error("Try to release a asset that reference is zero! - {0}.{1}", _assetBundleName, _name);
            return false;
        }
        EngineLog.Log("Release Asset,refCount:" + _referencedCount + ",m_autoDestroy:" + _autoDestroy);
        _referencedCount--;
        if (_referencedCount > 0 || !_autoDestroy) return false;
        AssetCache.ClearItem(_assetBundleName, _name);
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
    private readonly List<ObjectRequester> _requesters = new();
    private bool _complete;
    private bool _success;

    public long createdTimestamp;
    public long lastRequestTimestamp;
    public bool persistent;

    /// <summary>How many callers wait.</summary>
    public int RequesterCount => _requesters.Count;

    public void AddRequester(ObjectCallback? callback, object? callbackData) =>
        _requesters.Add(new ObjectRequester { callback = callback, callbackData = callbackData });

    /// <summary>Removes the last requester with an equal callback and the very same data; false when there is none.</summary>
    public bool RemoveRequester(ObjectCallback? callback, object? callbackData)
    {
        for (int i = _requesters.Count - 1; i >= 0; i--)
        {
            ObjectRequester r = _requesters[i];
            if (Equals(r.callback, callback) && ReferenceEquals(r.callbackData, callbackData))
            {
                _requesters.RemoveAt(i);
                return true;
            }
        }
        return false;
    }

    public bool HasRequester() => _requesters.Count > 0;

    public void OnLoadSucceeded(string name, object? asset)
    {
        _complete = true;
        _success = true;
        OnLoadComplete(name, asset);
        Log.Asset.Debug("Profile Asset Load {0}: {1}, Persistent={2}", name, TimeUtils.GetElapsedTimeFromBinary(createdTimestamp).TotalSeconds, persistent);
    }

    public void OnLoadFailed(string name)
    {
        _complete = true;
        _success = false;
        OnLoadComplete(name, null);
        Log.Asset.Error("Fatal Error: Asset not found in bundles: {0}", name);
    }

    /// <summary>The load was dropped before it ended (the bundle manager was cleaned up): everyone hears none.</summary>
    internal void OnLoadDropped(string name)
    {
        _complete = true;
        _success = false;
        Log.Asset.Info("AssetBundleManager.Cleanup() - dropped the load of {0}", name);
        OnLoadComplete(name, null);
    }

    /// <summary>Ends the request without calling anyone.</summary>
    public void Cancel()
    {
        _complete = true;
        _success = false;
    }

    public bool DidSucceed() => _complete && _success;

    public bool DidFail() => _complete && !_success;

    private void OnLoadComplete(string name, object? asset)
    {
        foreach (ObjectRequester r in _requesters.ToArray())
            if (GeneralUtils.IsCallbackValid(r.callback)) r.callback!(name, asset, r.callbackData);
    }
}
