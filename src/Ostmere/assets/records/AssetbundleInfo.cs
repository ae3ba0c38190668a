using System.Collections;
using Engine;

namespace Ostmere;

/// <summary>
/// The record of one open bundle: the engine bundle, whether it and all its dependencies are in, who
/// keeps it (leases and weak owners), the records of its dependencies, the assets already taken from
/// it and the callers waiting for assets still loading. Records are pooled; each reuse bumps a
/// counter, the ticket by which late answers for an earlier use are recognised and dropped, and ends
/// every lease of the earlier use. Main thread only.
/// </summary>
public sealed class AssetbundleInfo : IClassObj
{
    /// <summary>The reuse counter wraps to 0 after this value.</summary>
    public const int MaxCounter = 60000;

    /// <summary>Told when the record is unloaded; set by the module that made it.</summary>
    public LoadABCompleteNotifier? onAssetbundleUnloaderCallback;

    private readonly Dictionary<string, AssetbundleInfo> _depAssetbundleInfoDict = new(StringComparer.Ordinal);
    // The lease on each dependency record: one that has been reused since keeps the references of its new bundle.
    private readonly Dictionary<string, BundleLease> _depLeases = new(StringComparer.Ordinal);
    // The tokens of the leases held on this use of the record.
    private readonly HashSet<long> _leases = new();
    private long _lastLeaseToken;
    private readonly Dictionary<string, object> _loadedAssetMap = new(StringComparer.Ordinal);
    private readonly List<WeakReference<object>> _referenceOwnerList = new();
    // The owners of that list, held as weakly, so that adding one more copy's owner asks one table
    // rather than every owner before it.
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<object, object> _owners = new();
    // Callers waiting for an asset still loading, by name and asked type: a picture's texture and its
    // sprite are two loads of one name.
    private readonly Dictionary<(string Name, Type? Type), Action<object?>?> _loadingActionDict = new();
    private Action<object[]?>? _loadingAllCallBack;
    private bool _isAllAssetLoaded;
    private long _loadAllAssetCorId = -1;
    private int _counter;
    private long _generation;

    /// <summary>Called once when the record becomes ready (or with none when it is unloaded before).</summary>
    public LoadABCompleteNotifier? LoadCompleteCallBack;

    public string AssetbundleName { get; internal set; } = "";

    /// <summary>The engine bundle; none before opening and after unloading.</summary>
    public Bundle? CurAssetbundle { get; internal set; }

    /// <summary>Game time in seconds of the last use.</summary>
    public float LastUseTime { get; set; }

    /// <summary>The bundle and all its dependencies are in.</summary>
    public bool IsReady { get; internal set; }

    /// <summary>The leases held on the record: its strong references.</summary>
    public int RefCount => _leases.Count;

    /// <summary>The reuse counter: the ticket of asynchronous asset loads.</summary>
    public int Counter => _counter;

    /// <summary>Bumped at every reuse and never wrapping: the use of the record that a lease belongs to.</summary>
    public long Generation => _generation;

    public IReadOnlyDictionary<string, object> LoadedAssetMap => _loadedAssetMap;

    public IReadOnlyList<WeakReference<object>> ReferenceOwnerList => _referenceOwnerList;

    /// <summary>The dependency records held by this one, by bundle name.</summary>
    public IReadOnlyDictionary<string, AssetbundleInfo> DependencyDict => _depAssetbundleInfoDict;

    /// <summary>The module whose tables hold the record; its frame update polls the record's asset loads.</summary>
    internal AssetSystemModule? Module { get; set; }

    // ----- references -----

    /// <summary>Takes a strong reference; the lease is what gives it back.</summary>
    public BundleLease Retain()
    {
        long token = ++_lastLeaseToken;
        _leases.Add(token);
        return new BundleLease(this, _generation, token);
    }

    internal bool Counts(BundleLease lease) => lease.Generation == _generation && _leases.Contains(lease.Token);

    internal bool Release(BundleLease lease)
    {
        if (lease.Generation != _generation)
        {
            AssetbundleLogger.LogWar("ABInfo:<color=#3CEC2B>{0}</color>: a reference from an earlier use of the record (generation {1}, now {2}) is ignored",
                AssetbundleName, lease.Generation, _generation);
            return false;
        }
        return _leases.Remove(lease.Token);
    }

    /// <summary>Adds a weak owner: an engine object (instance, component) that uses the bundle.</summary>
    public void RetainOwner(object? owner)
    {
        if (owner is null || IsGone(owner))
        {
            AssetbundleLogger.LogErr("引用对象不能为空!无法为ABInfo:<color=#3CEC2B>{0}</color>添加引用!", AssetbundleName);
            return;
        }
        if (!_owners.TryAdd(owner, s_owned)) return;
        _referenceOwnerList.Add(new WeakReference<object>(owner));
    }

    private static readonly object s_owned = new();

    /// <summary>Drops the owners that were collected or destroyed, keeping the order of the rest; gives how many are left.</summary>
    public int UpdateOwnerReference()
    {
        int kept = 0;
        for (int i = 0; i < _referenceOwnerList.Count; i++)
        {
            WeakReference<object> w = _referenceOwnerList[i];
            if (!w.TryGetTarget(out object? o)) continue;
            if (IsGone(o))
            {
                _owners.Remove(o);
                continue;
            }
            _referenceOwnerList[kept++] = w;
        }
        _referenceOwnerList.RemoveRange(kept, _referenceOwnerList.Count - kept);
        return _referenceOwnerList.Count;
    }

    /// <summary>The owners still alive, counted without dropping the others.</summary>
    public int LiveOwnerCount
    {
        get
        {
            int count = 0;
            foreach (WeakReference<object> w in _referenceOwnerList)
                if (w.TryGetTarget(out object? o) && !IsGone(o)) count++;
            return count;
        }
    }

    /// <summary>Ready, held by nothing and owned by nothing alive. A record that is not ready is never unused.</summary>
    public bool IsUnused => IsReady && RefCount <= 0 && UpdateOwnerReference() == 0;

    public void UpdateLastUsedTime() => LastUseTime = (float)Time.GameTime;

    // ----- dependencies -----

    /// <summary>Holds a dependency's record (one lease); false for none or a bundle held already.</summary>
    public bool AddDependency(AssetbundleInfo? abInfo)
    {
        if (abInfo is null || _depAssetbundleInfoDict.ContainsKey(abInfo.AssetbundleName)) return false;
        _depLeases[abInfo.AssetbundleName] = abInfo.Retain();
        _depAssetbundleInfoDict[abInfo.AssetbundleName] = abInfo;
        return true;
    }

    // ----- assets -----

    /// <summary>The named asset of type (any type when null), from the cache or loaded now; null with an error when it cannot be had.</summary>
    public object? LoadAsset(string assetName, Type? type = null)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        if (!CanServeAssets())
        {
            AssetbundleLogger.LogErr("异常状态，ABInfo:<color=#3CEC2B>{0}</color>未就绪就请求Asset资源:<color=#4faaff>{1}</color>", AssetbundleName, assetName);
            return null;
        }
        if (_loadedAssetMap.TryGetValue(assetName, out object? cached))
        {
            AssetbundleLogger.Log("ABInfo:<color=#3CEC2B>{0}</color>已缓存资源:<color=#4faaff>{1}</color>,直接回调函数", AssetbundleName, assetName);
            if (Fits(cached, type)) return cached;
            // A picture cached as its texture can still be asked for as its sprite, and the other way round.
            return CurAssetbundle?.Load(assetName, type);
        }
        object? asset = null;
        if (CurAssetbundle is null)
            AssetbundleLogger.LogErr("ABInfo:<color=#3CEC2B>{0}</color>资源丢失，不存在！", AssetbundleName);
        else
            asset = CurAssetbundle.Load(assetName, type);
        _loadAssetCallBack(assetName, type, asset, _counter);
        return asset;
    }

    /// <summary>
    /// Loads the named asset asynchronously; callback gets it (or none). Requests for one name and type
    /// made before it arrives share one engine load. A picture cached in its other form (texture or
    /// sprite) is loaded in the form asked for, as <see cref="LoadAsset"/> does.
    /// </summary>
    public void LoadAssetAsync(string assetName, Action<object?>? callback, Type? type = null)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        if (!CanServeAssets())
        {
            LoadCallbacks.Invoke(callback, null);
            AssetbundleLogger.LogErr("异常状态，ABInfo:<color=#3CEC2B>{0}</color>未就绪就请求Asset资源:<color=#4faaff>{1}</color>", AssetbundleName, assetName);
            return;
        }
        if (_loadedAssetMap.TryGetValue(assetName, out object? cached) && Fits(cached, type))
        {
            AssetbundleLogger.Log("ABInfo:<color=#3CEC2B>{0}</color>已缓存资源:<color=#4faaff>{1}</color>,直接回调函数", AssetbundleName, assetName);
            LoadCallbacks.Invoke(callback, cached);
            return;
        }
        if (_loadingActionDict.TryGetValue((assetName, type), out Action<object?>? waiting))
        {
            _loadingActionDict[(assetName, type)] = waiting + callback;
            return;
        }
        AssetSystemModule? module = Module ?? App.GetModule<AssetSystemModule>();
        if (module is null)
        {
            // Nothing would poll the load: answer now rather than never.
            AssetbundleLogger.LogErr("ABInfo:<color=#3CEC2B>{0}</color>: no asset module polls the load of {1}", AssetbundleName, assetName);
            LoadCallbacks.Invoke(callback, null);
            return;
        }
        AssetbundleLogger.Log("ABInfo:<color=#3CEC2B>{0}</color>开始进行【异步】请求资源:<color=#4faaff>{1}</color>", AssetbundleName, assetName);
        _loadingActionDict[(assetName, type)] = callback;
        AssetRequest request = ClassPoolFactory.Get<AssetRequest>();
        request.name = assetName;
        request.type = type;
        request.ticket = _counter;
        request.request = CurAssetbundle?.LoadAsync(assetName, type);
        request.callBack = _loadAssetCallBack;
        module.AddAssetRequestToList(request);
    }

    /// <summary>The asset loaded for an owner, which is then recorded as a weak owner of the bundle.</summary>
    public object? getAsset(object? owner, string assetName, Type? type = null)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        if (owner is null || IsGone(owner))
        {
            AssetbundleLogger.LogErr("不能绑定Asset到空对象上!加载AB:{0} Asset:{1}失败!", AssetbundleName, assetName);
            return null;
        }
        if (owner is not (SceneObject or Component))
            AssetbundleLogger.LogErr("不能绑定Asset到非SceneObject对象上!加载AB:{0} Asset:{1}失败!{2}", AssetbundleName, assetName, owner);
        object? asset = LoadAsset(assetName, type);
        RetainOwner(owner);
        UpdateLastUsedTime();
        return asset;
    }

    /// <summary>The asynchronous form of <see cref="getAsset"/>; the record is held while the asset loads.</summary>
    public void getAssetAsync(object? owner, string assetName, Action<object?>? callback, Type? type = null)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        if (owner is null || IsGone(owner))
        {
            AssetbundleLogger.LogErr("不能绑定Asset到空对象上!加载AB:{0} Asset:{1}失败!", AssetbundleName, assetName);
            return;
        }
        BundleLease lease = Retain();
        LoadAssetAsync(assetName, asset =>
        {
            lease.Release();
            if (asset is not null)
            {
                if (!IsGone(owner))
                {
                    if (owner is not (SceneObject or Component))
                        AssetbundleLogger.LogErr("不能绑定Asset到非SceneObject对象上!加载AB:{0} Asset:{1}失败!{2}", AssetbundleName, assetName, owner);
                    RetainOwner(owner);
                }
                UpdateLastUsedTime();
            }
            LoadCallbacks.Invoke(callback, asset);
        }, type);
    }

    /// <summary>A copy of the named template, recorded as an owner of the bundle; null when the asset is no template.</summary>
    public SceneObject? instantiateAsset(string assetName)
    {
        if (LoadAsset(assetName) is not Template template) return null;
        SceneObject? instance = Templates.Instantiate(template);
        if (instance is null) return null;
        RetainOwner(instance);
        UpdateLastUsedTime();
        return instance;
    }

    /// <summary>
    /// Loads the named template asynchronously and gives a copy of it. A check given answers for the
    /// name without folder and extension; when it refuses, nothing is made and the callback gets none.
    /// </summary>
    public void instantiateAssetAsync(string assetName, Action<SceneObject?>? callback, Func<string, bool>? check = null)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        BundleLease lease = Retain();
        LoadAssetAsync(assetName, asset =>
        {
            lease.Release();
            string baseName = FileUtils.GetPathWithoutExtension(FileUtils.GameAssetPathToName(assetName));
            if (check is not null && !check(baseName))
            {
                AssetbundleLogger.LogErr("实例化ab资源预检测未通过：{0}", assetName);
                LoadCallbacks.Invoke(callback, (SceneObject?)null);
                return;
            }
            if (asset is Template template)
            {
                SceneObject? instance = Templates.Instantiate(template);
                if (instance is not null)
                {
                    RetainOwner(instance);
                    UpdateLastUsedTime();
                }
                LoadCallbacks.Invoke(callback, instance);
                return;
            }
            if (asset is not null)
                AssetbundleLogger.LogErr("AB:{0}里加载SceneObject Asset:{1}失败!", AssetbundleName, assetName);
            LoadCallbacks.Invoke(callback, (SceneObject?)null);
        });
    }

    /// <summary>
    /// Every asset of the bundle (callback gets them, or none), loaded now or by a routine. Assets that
    /// may be cached enter the cache; once all were loaded the cached ones are answered at once.
    /// </summary>
    public void LoadAllAsset(ResourceLoadMethod method, Action<object[]?>? callback)
    {
        if (!IsReady || CurAssetbundle is null)
        {
            LoadCallbacks.Invoke(callback, null);
            AssetbundleLogger.LogErr("异常状态，ABInfo:<color=#3CEC2B>{0}</color>未就绪就请求加载所有Asset资源", AssetbundleName);
            return;
        }
        if (_isAllAssetLoaded)
        {
            LoadCallbacks.Invoke(callback, _loadedAssetMap.Values.ToArray());
            return;
        }
        if (_loadingAllCallBack is not null)
        {
            _loadingAllCallBack += callback;
            return;
        }
        // A placeholder keeps later requests joining while the load runs, even when this one has no callback.
        _loadingAllCallBack = callback ?? (static _ => { });
        if (method == ResourceLoadMethod.Sync)
        {
            object[]? all = null;
            if (CurAssetbundle is null) AssetbundleLogger.LogErr("ABInfo:<color=#3CEC2B>{0}</color>资源丢失，不存在！", AssetbundleName);
            else all = CurAssetbundle.LoadAll();
            FinishLoadAll(all);
            return;
        }
        CoroutineManager? routines = CoroutineManager.Singleton;
        long id = routines is null ? -1 : routines.startCoroutine(LoadAllRoutine(CurAssetbundle, _counter));
        if (id >= 0)
        {
            // The routine may have finished within its first step.
            if (_loadingAllCallBack is not null) _loadAllAssetCorId = id;
            return;
        }
        AssetbundleLogger.LogErr("ABInfo:<color=#3CEC2B>{0}</color>: no routine manager runs the load of all assets", AssetbundleName);
        FinishLoadAll(null);
    }

    private IEnumerator LoadAllRoutine(Bundle bundle, int ticket)
    {
        Engine.Content.AssetLoadOperation operation = bundle.LoadAllAsync();
        while (!operation.IsDone) yield return null;
        if (ticket != _counter) yield break;
        _loadAllAssetCorId = -1;
        FinishLoadAll(operation.Assets);
    }

    private void FinishLoadAll(object[]? all)
    {
        if (all is null)
        {
            AssetbundleLogger.LogErr("ABInfo:<color=#3CEC2B>{0}</color>,请求加载所有资源失败!", AssetbundleName);
        }
        else
        {
            foreach (object asset in all)
            {
                string name = NameOf(asset);
                if (!_loadedAssetMap.ContainsKey(name) && isCacheAsset(asset)) _loadedAssetMap[name] = asset;
                else AssetbundleLogger.LogErr("ABInfo:<color=#3CEC2B>{0}</color>里有同名资源！Asset资源:<color=#4faaff>{1}</color>添加失败!", AssetbundleName, name);
            }
            _isAllAssetLoaded = true;
        }
        Action<object[]?>? waiting = _loadingAllCallBack;
        _loadingAllCallBack = null;
        LoadCallbacks.Invoke(waiting, all);
    }

#pragma warning disable IDE1006 // scripts fill override slots by method name: the design's name stays
    private void _loadAssetCallBack(string assetName, Type? type, object? asset, int ticket)
#pragma warning restore IDE1006
    {
        if (ticket != _counter) return;
        if (asset is null)
        {
            AssetbundleLogger.LogErr("ABInfo:<color=#3CEC2B>{0}</color>里加载 Asset:<color=#4faaff>{1}</color>失败!,callback null", AssetbundleName, assetName);
        }
        else
        {
            UpdateLastUsedTime();
            AssetbundleLogger.Log("ABInfo:<color=#3CEC2B>{0}</color>里加载 Asset:<color=#4faaff>{1}</color> 成功!，开始回调", AssetbundleName, assetName);
            if (isCacheAsset(asset) && !_loadedAssetMap.ContainsKey(assetName))
            {
                _loadedAssetMap[assetName] = asset;
                AssetbundleLogger.Log("ABInfo:<color=#3CEC2B>{0}</color>缓存新资源:<color=#4faaff>{1}</color>", AssetbundleName, assetName);
            }
        }
        if (_loadingActionDict.Remove((assetName, type), out Action<object?>? waiting)) LoadCallbacks.Invoke(waiting, asset);
    }

    /// <summary>Whether an asset may enter the cache: never with the cache setting off, never for text (script sources).</summary>
#pragma warning disable IDE1006 // scripts fill override slots by method name: the design's name stays
    private static bool isCacheAsset(object? asset)
#pragma warning restore IDE1006
    {
        if (!AssetbundleConfig.LoadedAssetCache) return false;
        return asset is not TextAsset;
    }

    // ----- life -----

    /// <summary>The bundle and its dependencies are in: the completion callback is called once.</summary>
    public void LoadAssetbundleFinish()
    {
        LoadABCompleteNotifier? complete = LoadCompleteCallBack;
        LoadCompleteCallBack = null;
        LoadCallbacks.Invoke(complete, this);
    }

    /// <summary>
    /// Unloads the record: its dependencies are released, everyone still waiting (for assets, for all
    /// assets, for the record to become ready) is answered with none, and the bundle is closed with
    /// every object loaded from it.
    /// </summary>
    public void Dispose()
    {
        foreach (BundleLease dependency in _depLeases.Values) dependency.Release();
        _depAssetbundleInfoDict.Clear();
        _depLeases.Clear();

        if (_loadingActionDict.Count > 0)
        {
            Action<object?>?[] waiting = _loadingActionDict.Values.ToArray();
            _loadingActionDict.Clear();
            foreach (Action<object?>? w in waiting) LoadCallbacks.Invoke(w, null);
        }

        Action<object[]?>? all = _loadingAllCallBack;
        _loadingAllCallBack = null;
        LoadCallbacks.Invoke(all, null);

        if (!IsReady)
        {
            LoadABCompleteNotifier? complete = LoadCompleteCallBack;
            LoadCompleteCallBack = null;
            LoadCallbacks.Invoke(complete, null);
        }

        if (CurAssetbundle is not null)
        {
            CurAssetbundle.Close(releaseLoadedObjects: true);
            AssetbundleLogger.Log("卸载ABInfo:<color=#3CEC2B>{0}</color>", AssetbundleName);
            CurAssetbundle = null;
        }

        LoadABCompleteNotifier? unloaded = onAssetbundleUnloaderCallback;
        onAssetbundleUnloaderCallback = null;
        LoadCallbacks.Invoke(unloaded, this);
    }

    public void Reset()
    {
        if (_loadAllAssetCorId != -1)
        {
            CoroutineManager.Singleton?.stopCoroutine(_loadAllAssetCorId);
            _loadAllAssetCorId = -1;
        }
        CurAssetbundle = null;
        AssetbundleName = "";
        LastUseTime = 0f;
        IsReady = false;
        _isAllAssetLoaded = false;
        _leases.Clear();
        _depAssetbundleInfoDict.Clear();
        _depLeases.Clear();
        _referenceOwnerList.Clear();
        _owners.Clear();
        _loadedAssetMap.Clear();
        _loadingActionDict.Clear();
        _loadingAllCallBack = null;
        onAssetbundleUnloaderCallback = null;
        LoadCompleteCallBack = null;
        Module = null;
        _counter = _counter >= MaxCounter ? 0 : _counter + 1;
        _generation++;
    }

    public void PrintABInfo()
    {
        int owners = UpdateOwnerReference();
        AssetbundleLogger.Log(string.Format("ABInfo:<color=#3CEC2B>{0}</color> ，引用计数：{1}，弱引用个数：{2}，已缓存资源：{3}",
            AssetbundleName, RefCount, owners, _loadedAssetMap.Count));
    }

    // ----- helpers -----

    private bool CanServeAssets() =>
        IsReady && (CurAssetbundle is not null || AssetbundleConfig.ResourceLoadMode != ResourceLoadMode.AssetBundle);

    private static bool Fits(object asset, Type? type) => type is null || type.IsInstanceOfType(asset);

    private static bool IsGone(object owner) => owner is EngineObject e && !EngineObject.IsAlive(e);

    private static string NameOf(object asset) => asset switch
    {
        BundleAsset b => b.Name,
        Texture2D t => t.Name,
        Sprite s => s.Name,
        _ => asset.ToString() ?? "",
    };

    public override string ToString() => "ABInfo " + AssetbundleName + (IsReady ? " (ready)" : "");
}
