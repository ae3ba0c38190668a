using Engine;

namespace Ostmere;

/// <summary>
/// The bundle loader of the client. A module of the host and the single scene component of its class
/// on the start-up object. Its static operations are the front end through which everything loads an
/// asset by name: the bundle index names the asset's bundle, the bundle is loaded with its
/// dependencies in one of three tiers (normal, preload, permanent), at once or on one of the
/// asynchronous lanes, and the asset is taken from the bundle's record. A bundle is in at most one
/// place: the task table while its own file is not open yet, then one of the three tier tables.
/// Main thread only; callbacks may run inside the request or in a later frame.
/// </summary>
public sealed partial class AssetSystemModule : SingletonComponentTemplate<AssetSystemModule>, IModule
{
    private static readonly ResourceLoadType[] s_tableOrder =
        [ResourceLoadType.NormalLoad, ResourceLoadType.PreLoad, ResourceLoadType.PermanentLoad];

    private readonly Dictionary<ResourceLoadType, Dictionary<string, AssetbundleInfo>> _allLoadedABInfoDict = new(new ResourceLoadTypeComparer());
    private readonly Dictionary<string, AssetbundleLoader> _loadingABTaskDict = new(StringComparer.Ordinal);
    private readonly List<AssetRequest> _loadingAssetRequest = new();
    private readonly List<AssetbundleASyncQueue> _assetBundleAsyncQueueList = new();
    // The rate is measured over a second, so one slow frame does not hold the recycler back.
    private const float FrameRateInterval = 1f;
    private readonly FrameRateMeter _frameRate = new(FrameRateInterval);
    private bool _running;

    /// <summary>Kept for scripts; read nowhere.</summary>
    public static string Variant = "";

    /// <summary>Kept for scripts; read nowhere.</summary>
    public static string VariantPath = "variant";

    /// <summary>The frame rate measured by the frame update.</summary>
    public int CurrentFPS => _frameRate.Current;

    /// <summary>Bundles whose own file is not open yet, with their loaders.</summary>
    public IReadOnlyDictionary<string, AssetbundleLoader> LoadingABTaskDict => _loadingABTaskDict;

    public IReadOnlyList<AssetbundleASyncQueue> AssetBundleAsyncQueueList => _assetBundleAsyncQueueList;

    /// <summary>Asynchronous asset loads still being polled.</summary>
    public int PendingAssetRequestCount => _loadingAssetRequest.Count;

    /// <summary>Between <see cref="Init"/> and <see cref="Shutdown"/>.</summary>
    public bool IsRunning => _running;

    // ----- static front end -----

    /// <summary>
    /// The named asset, loaded synchronously with its bundle and the bundle's dependencies; null when
    /// the index does not know it, the bundle cannot be loaded or is not ready yet, or the bundle has no
    /// such asset. A live owner is recorded as a weak owner of the bundle.
    /// </summary>
    public static object? LoadAsset(string assetName, Type? type = null, object? owner = null,
        ResourceLoadType loadType = ResourceLoadType.NormalLoad) =>
        LoadNow(assetName, loadType, abInfo => IsLiveOwner(owner) ? abInfo.getAsset(owner, assetName, type) : abInfo.LoadAsset(assetName, type));

    public static T? LoadAsset<T>(string assetName, object? owner = null, ResourceLoadType loadType = ResourceLoadType.NormalLoad)
        where T : class => LoadAsset(assetName, typeof(T), owner, loadType) as T;

    /// <summary>
    /// Loads the named asset asynchronously: the bundle and its dependencies on the lanes, then the
    /// asset; result gets it, or none when it cannot be had. The bundle is held while the asset loads.
    /// </summary>
    public static void LoadAssetAsync(string assetName, Type? type, object? owner, Action<object?>? result,
        ResourceLoadType loadType = ResourceLoadType.NormalLoad) =>
        LoadOnLanes(assetName, type, loadType, result, abInfo =>
        {
            if (IsLiveOwner(owner)) abInfo.RetainOwner(owner);
        });

    /// <summary>
    /// The synchronous request behind the loads: the asset's bundle is loaded at once and take gets
    /// its record. A record that becomes ready only later still gets take then, but the call has
    /// answered with none by then.
    /// </summary>
    private static object? LoadNow(string assetName, ResourceLoadType loadType, Func<AssetbundleInfo, object?> take)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        if (RegisteredModule(assetName) is not { } module) return null;
        string abName = AssetSystem.AssetBundleIndex.GetAssetBundleIndex(assetName);
        object? result = null;
        bool answered = false;
        module.requstResource(abName, abInfo =>
        {
            if (abInfo is null) return;
            object? asset = take(abInfo);
            if (!answered) result = asset;
        }, loadType, ResourceLoadMethod.Sync, null);
        answered = true;
        return result;
    }

    /// <summary>
    /// The asynchronous request behind the loads: the bundle comes on the lanes, a lease holds it
    /// while the asset loads, and keep gets the record once the asset is there. A record unloaded
    /// meanwhile answers with none and is never kept for the bundle it stands for next.
    /// </summary>
    private static void LoadOnLanes(string assetName, Type? type, ResourceLoadType loadType, Action<object?>? result,
        Action<AssetbundleInfo>? keep)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        if (RegisteredModule(assetName) is not { } module)
        {
            LoadCallbacks.Invoke(result, null);
            return;
        }
        string abName = AssetSystem.AssetBundleIndex.GetAssetBundleIndex(assetName);
        module.requstResource(abName, abInfo =>
        {
            if (abInfo is null)
            {
                LoadCallbacks.Invoke(result, null);
                return;
            }
            BundleLease lease = abInfo.Retain();
            abInfo.LoadAssetAsync(assetName, asset =>
            {
                if (!lease.Release()) asset = null;
                if (asset is not null) keep?.Invoke(abInfo);
                LoadCallbacks.Invoke(result, asset);
            }, type);
        }, loadType, ResourceLoadMethod.Async, null);
    }

    /// <summary>Unloads every unused normal bundle now, through the registered module.</summary>
    public static void UnloadAllUnsedNormalLoadedResources() => App.GetModule<AssetSystemModule>()?.UnloadUnusedNormalResources();

    /// <summary>The same as <see cref="UnloadAllUnsedNormalLoadedResources"/>, under the name other parts call.</summary>
    public static void unloadAllUnsedNormalLoadedResources() => UnloadAllUnsedNormalLoadedResources();

    private static AssetSystemModule? RegisteredModule(string assetName)
    {
        var module = App.GetModule<AssetSystemModule>();
        if (module is null) AssetbundleLogger.LogErr("No asset module is registered; {0} is not loaded", assetName);
        return module;
    }

    private static bool IsLiveOwner(object? owner) => owner is EngineObject o && EngineObject.IsAlive(o);

    // ----- module -----

    public void Init()
    {
        AssetbundleConfig.LoadConfig();
        AssetbundleUtils.LoadConfig();
        foreach (ResourceLoadType type in s_tableOrder)
        {
            if (_allLoadedABInfoDict.TryGetValue(type, out var table)) table.Clear();
            else _allLoadedABInfoDict[type] = new Dictionary<string, AssetbundleInfo>(StringComparer.Ordinal);
        }
        _assetBundleAsyncQueueList.Clear();
        for (int i = 0; i < AssetbundleConfig.MaxmumAsyncCoroutine; i++)
        {
            var lane = new AssetbundleASyncQueue();
            lane.StartABAsyncLoad();
            _assetBundleAsyncQueueList.Add(lane);
        }
        _running = true;
        AssetbundleUtils.LoadAllAssetDependencInfo(this);
        SceneResLoader.Singleton.Init();
        StartAssetbundleRecyclingTask();
    }

    public void DoUpdate(float elapsed)
    {
        NoteTargetFrameRate();
        _frameRate.Tick(elapsed);

        // A callback may shut the module down in the middle: the lists are then empty.
        for (int i = 0; i < _assetBundleAsyncQueueList.Count; i++) _assetBundleAsyncQueueList[i].DoUpdate(elapsed);

        for (int i = _loadingAssetRequest.Count - 1; i >= 0; i--)
        {
            if (i >= _loadingAssetRequest.Count) continue;
            AssetRequest request = _loadingAssetRequest[i];
            if (!request.IsDone) continue;
            if (i < _loadingAssetRequest.Count && ReferenceEquals(_loadingAssetRequest[i], request)) _loadingAssetRequest.RemoveAt(i);
            else if (!_loadingAssetRequest.Remove(request)) continue;
            ClassPoolFactory.Free(request);
        }
    }

    public void Shutdown() => Reset();

    /// <summary>
    /// Everything back to before <see cref="Init"/>: every record of every tier unloaded whether used
    /// or not, pending asset loads and loaders dropped, the lanes cleared. Whoever still waited for a
    /// bundle is answered with none once the tables are empty; opens and asset loads that finish later
    /// are ignored (a late bundle is closed as it arrives).
    /// </summary>
    private void Reset()
    {
        _running = false;
        StopRecyclingTask();
        AssetSystem.AssetbundleRef.Shutdown();
        UnloadEveryRecord();

        AssetRequest[] requests = _loadingAssetRequest.ToArray();
        _loadingAssetRequest.Clear();
        foreach (AssetRequest r in requests) ClassPoolFactory.Free(r);

        AssetbundleLoader[] loaders = _loadingABTaskDict.Values.ToArray();
        _loadingABTaskDict.Clear();
        LoadABCompleteNotifier? waiting = null;
        foreach (AssetbundleLoader loader in loaders)
        {
            waiting += loader.LoadAllCompleteCallback;
            waiting += loader.LoadSelfCompleteCallback;
            if (loader.abRequest is { } request)
            {
                loader.abRequest = null;
                AssetbundleLoader.DiscardRequest(request);
            }
            FreeLoader(loader);
        }

        AssetbundleASyncQueue[] lanes = _assetBundleAsyncQueueList.ToArray();
        _assetBundleAsyncQueueList.Clear();
        foreach (AssetbundleASyncQueue lane in lanes) lane.ClearABAsyncLoad();

        SceneResLoader.Singleton.Release();
        LoadCallbacks.Invoke(waiting, null);
    }

    // ----- requests -----

    /// <summary>
    /// The bundle request of the whole asset system. completion gets the record once the bundle and all
    /// its dependencies are in, selfCompletion as soon as its own file is open; both get none when it
    /// cannot be loaded. A white-listed bundle is always loaded as permanent.
    /// </summary>
    public void requstResource(string abName, LoadABCompleteNotifier? completion, ResourceLoadType loadType,
        ResourceLoadMethod method, LoadABCompleteNotifier? selfCompletion)
    {
        ArgumentNullException.ThrowIfNull(abName);
        if (AssetbundleUtils.IsPerAssetbundleByName(abName)) loadType = ResourceLoadType.PermanentLoad;
        _loadAssetbundle(abName, completion, method, loadType, selfCompletion);
    }

#pragma warning disable IDE1006 // scripts fill override slots by method name: the design's name stays
    private void _loadAssetbundle(string abName, LoadABCompleteNotifier? completion, ResourceLoadMethod method,
        ResourceLoadType loadType, LoadABCompleteNotifier? selfCompletion)
#pragma warning restore IDE1006
    {
        if (abName.Length == 0)
        {
            LoadCallbacks.Invoke(completion, null);
            LoadCallbacks.Invoke(selfCompletion, null);
            return;
        }
        if (!_running)
        {
            AssetbundleLogger.LogErr("ABInfo:<color=#3CEC2B>{0}</color>: the asset module is not running; nothing is loaded", abName);
            LoadCallbacks.Invoke(completion, null);
            LoadCallbacks.Invoke(selfCompletion, null);
            return;
        }

        foreach (ResourceLoadType type in s_tableOrder)
        {
            if (!_allLoadedABInfoDict[type].TryGetValue(abName, out AssetbundleInfo? loaded)) continue;
            AssetbundleLogger.Log("ABInfo:<color=#3CEC2B>{0}</color>已被加载在 AssetbundleManager 中", abName);
            if (type < loadType) _updateLoadedAssetbundleInfoLoadType(abName, type, loadType);
            if (completion is not null)
            {
                if (loaded.IsReady)
                {
                    LoadCallbacks.Invoke(completion, loaded);
                }
                else
                {
                    loaded.LoadCompleteCallBack -= completion;
                    loaded.LoadCompleteCallBack += completion;
                }
            }
            LoadCallbacks.Invoke(selfCompletion, loaded);
            return;
        }

        if (_loadingABTaskDict.TryGetValue(abName, out AssetbundleLoader? loader))
        {
            AssetbundleLogger.Log("ABInfo:<color=#3CEC2B>{0}</color>已在异步加载队列中！本次加载方式：【{1}】", abName, AssetbundleLoader.MethodWord(method));
            if (loader.LoadMethod != ResourceLoadMethod.Async)
            {
                // Asked again from inside its own synchronous open: it finishes within that call.
                JoinCallbacks(loader, completion, selfCompletion);
                return;
            }
            if (method == ResourceLoadMethod.Sync)
            {
                AssetbundleLoader takeover = _createABLoader(abName);
                takeover.LoadSelfCompleteCallback += loader.LoadSelfCompleteCallback;
                takeover.LoadAllCompleteCallback += loader.LoadAllCompleteCallback;
                takeover.abRequest = loader.abRequest;
                loader.LoadSelfCompleteCallback = null;
                loader.LoadAllCompleteCallback = null;
                loader.LoadSelfCompleteNotifier = null;
                loader.abRequest = null;
                loader.LoadState = ResourceLoadState.None;
                _loadingABTaskDict[abName] = takeover;
                loader = takeover;
            }
            loader.LoadMethod = method;
            loader.LoadType = loadType;
            JoinCallbacks(loader, completion, selfCompletion);
            if (method == ResourceLoadMethod.Sync)
            {
                loader.LoadState = ResourceLoadState.None;
                loader.StartLoad();
            }
            return;
        }

        AssetbundleLogger.Log("ABInfo:<color=#3CEC2B>{0}</color>开始申请加载，本次加载方式：【{1}】", abName, AssetbundleLoader.MethodWord(method));
        AssetbundleLoader created = _createABLoader(abName);
        created.LoadMethod = method;
        created.LoadType = loadType;
        if (completion is not null) created.LoadAllCompleteCallback = completion;
        if (selfCompletion is not null) created.LoadSelfCompleteCallback = selfCompletion;
        created.LoadSelfCompleteNotifier = _onABLoadCompleteNotifier;
        _loadingABTaskDict[created.AssetbundleName] = created;
        created.StartLoad();
    }

    private void JoinCallbacks(AssetbundleLoader loader, LoadABCompleteNotifier? completion, LoadABCompleteNotifier? selfCompletion)
    {
        if (completion is not null)
        {
            loader.LoadAllCompleteCallback -= completion;
            loader.LoadAllCompleteCallback += completion;
        }
        loader.LoadSelfCompleteNotifier = _onABLoadCompleteNotifier;
        if (selfCompletion is not null)
        {
            loader.LoadSelfCompleteCallback -= selfCompletion;
            loader.LoadSelfCompleteCallback += selfCompletion;
        }
    }

#pragma warning disable IDE1006 // scripts fill override slots by method name: the design's name stays
    private AssetbundleLoader _createABLoader(string abName)
#pragma warning restore IDE1006
    {
        AssetbundleLoader loader = ClassPoolFactory.Get<AssetbundleLoader>();
        string name = string.Intern(abName);
        loader.Setup(this, name, AssetbundleUtils.GetAssetbundleDepInfo(name));
        return loader;
    }

    /// <summary>A loader's own file is open: the bundle leaves the task table and enters its tier's table.</summary>
#pragma warning disable IDE1006 // scripts fill override slots by method name: the design's name stays
    private void _onABLoadCompleteNotifier(AssetbundleLoader loader)
#pragma warning restore IDE1006
    {
        if (_loadingABTaskDict.TryGetValue(loader.AssetbundleName, out AssetbundleLoader? task) && ReferenceEquals(task, loader))
        {
            _loadingABTaskDict.Remove(loader.AssetbundleName);
            if (loader.ABInfo is { } record && _allLoadedABInfoDict.TryGetValue(loader.LoadType, out var table))
            {
                table[loader.AssetbundleName] = record;
                if (AssetbundleConfig.AssetbundleAnalysisSwitch) AssetbundleAnalysis.Singleton.AddAssetbundleLoadTimes(loader.AssetbundleName);
            }
            return;
        }
        AssetbundleLogger.LogErr("收到不在加载任务请求队列里的AB:{0}加载完成回调!", loader.AssetbundleName);
    }

#pragma warning disable IDE1006 // scripts fill override slots by method name: the design's name stays
    private void _updateLoadedAssetbundleInfoLoadType(string abName, ResourceLoadType from, ResourceLoadType to)
#pragma warning restore IDE1006
    {
        if (!_allLoadedABInfoDict[from].Remove(abName, out AssetbundleInfo? record))
        {
            AssetbundleLogger.LogErr("资源类型 : {0}里找不到已加载的资源 : {1}，无法更新该资源的加载类型！", from, abName);
            return;
        }
        _allLoadedABInfoDict[to][abName] = record;
        AssetbundleLogger.Log("ABInfo:<color=#3CEC2B>{0}</color> 从资源类型 : {1}更新到资源类型 : {2}！", abName, from, to);
    }

    /// <summary>A record for a bundle whose file just opened (none in the editor's source-asset mode).</summary>
    public AssetbundleInfo CreateAssetBundleInfo(string abName, Bundle? bundle)
    {
        ArgumentNullException.ThrowIfNull(abName);
        AssetbundleInfo record = ClassPoolFactory.Get<AssetbundleInfo>();
        record.AssetbundleName = string.Intern(abName);
        record.CurAssetbundle = bundle;
        record.Module = this;
        record.onAssetbundleUnloaderCallback = s_onAssetbundleUnloaded;
        return record;
    }

    private static readonly LoadABCompleteNotifier s_onAssetbundleUnloaded = static abInfo =>
    {
        if (abInfo is not null && AssetbundleConfig.AssetbundleAnalysisSwitch)
            AssetbundleAnalysis.Singleton.AddAssetbundleUnloadTimes(abInfo.AssetbundleName);
    };

    /// <summary>Adds an asynchronous asset load to the list polled every frame.</summary>
    public void AddAssetRequestToList(AssetRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        _loadingAssetRequest.Add(request);
    }

    /// <summary>Queues an asynchronous loader on the lane with the fewest loaders (the lowest such lane).</summary>
    public void EnqueueLoader(AssetbundleLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        if (_assetBundleAsyncQueueList.Count == 0)
        {
            AssetbundleLogger.LogErr("ABInfo:<color=#3CEC2B>{0}</color>: there is no asynchronous lane", loader.AssetbundleName);
            loader.FailOwnBundle();
            return;
        }
        int best = 0;
        int bestCount = _assetBundleAsyncQueueList[0].GetLoaderCount();
        for (int i = 1; i < _assetBundleAsyncQueueList.Count; i++)
        {
            int count = _assetBundleAsyncQueueList[i].GetLoaderCount();
            if (count < bestCount)
            {
                best = i;
                bestCount = count;
            }
        }
        _assetBundleAsyncQueueList[best].EnqueueLoader(loader);
    }

    // ----- tables -----

    /// <summary>The first tier (normal, preload, permanent) whose table holds the bundle.</summary>
    public bool TryGetLoadedABType(string abName, out ResourceLoadType loadType, out AssetbundleInfo? abInfo)
    {
        foreach (ResourceLoadType type in s_tableOrder)
        {
            if (_allLoadedABInfoDict.TryGetValue(type, out var table) && table.TryGetValue(abName, out abInfo))
            {
                loadType = type;
                return true;
            }
        }
        loadType = 0;
        abInfo = null;
        return false;
    }

    /// <summary>The table of one tier, or null (with an error) for a tier that has none.</summary>
    public Dictionary<string, AssetbundleInfo>? GetSpecificLoadTypeMap(ResourceLoadType loadType)
    {
        if (_allLoadedABInfoDict.TryGetValue(loadType, out var table)) return table;
        AssetbundleLogger.LogErr("找不到资源类型 : {0}的已加载AB信息!", loadType);
        return null;
    }

    /// <summary>How many records of a tier are unused.</summary>
    public int GetUnusedABNumber(ResourceLoadType loadType)
    {
        if (GetSpecificLoadTypeMap(loadType) is not { } table) return 0;
        int count = 0;
        foreach (AssetbundleInfo record in table.Values)
            if (record.IsUnused) count++;
        return count;
    }

    public void PrintAllLoadedAssetbundleInfo()
    {
        foreach (ResourceLoadType type in s_tableOrder)
        {
            if (!_allLoadedABInfoDict.TryGetValue(type, out var table) || table.Count == 0) continue;
            AssetbundleLogger.Log("打印已加载AB列表:【{0}】", type.ToString());
            foreach (AssetbundleInfo record in table.Values.ToArray()) record.PrintABInfo();
        }
    }

    /// <summary>Nothing is done on low memory.</summary>
    public void RunLowMenoryTime()
    {
    }

    // ----- unloading on demand -----

    /// <summary>Unloads every unused normal bundle now.</summary>
    public void UnloadUnusedNormalResources() => _unloadSpecificLoadTypeUnsedResource(ResourceLoadType.NormalLoad);

    /// <summary>Unloads every unused preload bundle now.</summary>
    public void unloadAllUnsedPreloadLoadedResources() => _unloadSpecificLoadTypeUnsedResource(ResourceLoadType.PreLoad);

    /// <summary>Unloads one bundle whatever holds it; an unknown name is logged.</summary>
    public void ForceUnloadSpecificResource(string abName)
    {
        ArgumentNullException.ThrowIfNull(abName);
        if (!TryGetLoadedABType(abName, out ResourceLoadType type, out AssetbundleInfo? record))
        {
            AssetbundleLogger.LogErr("未找到指定卸载的AB包：{0}", abName);
            return;
        }
        _allLoadedABInfoDict[type].Remove(abName);
        UnloadRecord(record!);
    }

#pragma warning disable IDE1006 // scripts fill override slots by method name: the design's name stays
    private void _unloadSpecificLoadTypeUnsedResource(ResourceLoadType loadType)
#pragma warning restore IDE1006
    {
        if (loadType == ResourceLoadType.PermanentLoad)
        {
            AssetbundleLogger.LogErr("不允许卸载常驻AB资源!");
            return;
        }
        _doUnloadSpecificLoadTypeUnsedResource(loadType);
    }

#pragma warning disable IDE1006 // scripts fill override slots by method name: the design's name stays
    private void _doUnloadSpecificLoadTypeUnsedResource(ResourceLoadType loadType)
#pragma warning restore IDE1006
    {
        if (!_allLoadedABInfoDict.TryGetValue(loadType, out var table)) return;
        var picked = new List<AssetbundleInfo>();
        foreach (AssetbundleInfo record in table.Values)
            if (record.IsUnused) picked.Add(record);
        foreach (AssetbundleInfo record in picked)
        {
            if (!table.TryGetValue(record.AssetbundleName, out AssetbundleInfo? current) || !ReferenceEquals(current, record)) continue;
            table.Remove(record.AssetbundleName);
            UnloadRecord(record);
        }
        if (picked.Count > 0 && AssetbundleConfig.ResourceLoadMode == ResourceLoadMode.AssetDatabase)
            Bundles.ReleaseUnusedAssetsAsync();
    }

    /// <summary>
    /// Unloads every record of every tier. All are disposed before any goes back to its pool, so a
    /// record releases its dependencies while they still stand for their bundles, whichever tier or
    /// order they are in.
    /// </summary>
    private void UnloadEveryRecord()
    {
        var records = new List<(AssetbundleInfo Record, int Ticket)>();
        foreach (ResourceLoadType type in s_tableOrder)
        {
            if (!_allLoadedABInfoDict.TryGetValue(type, out var table)) continue;
            foreach (AssetbundleInfo record in table.Values) records.Add((record, record.Counter));
            table.Clear();
        }
        // A callback answered by one disposal may have unloaded another record already.
        foreach ((AssetbundleInfo record, int ticket) in records)
            if (record.Counter == ticket) record.Dispose();
        foreach ((AssetbundleInfo record, int ticket) in records)
            if (record.Counter == ticket) ClassPoolFactory.Free(record);
        if (records.Count > 0 && AssetbundleConfig.ResourceLoadMode == ResourceLoadMode.AssetDatabase)
            Bundles.ReleaseUnusedAssetsAsync();
    }

    // ----- used by loaders and lanes -----

    /// <summary>Removes the task entry of a bundle when it is this loader's.</summary>
    internal void RemoveTask(string abName, AssetbundleLoader loader)
    {
        if (_loadingABTaskDict.TryGetValue(abName, out AssetbundleLoader? task) && ReferenceEquals(task, loader))
            _loadingABTaskDict.Remove(abName);
    }

    /// <summary>Takes a record that can never become ready out of its table and unloads it.</summary>
    internal void DiscardRecord(AssetbundleInfo record)
    {
        foreach (Dictionary<string, AssetbundleInfo> table in _allLoadedABInfoDict.Values)
        {
            if (table.TryGetValue(record.AssetbundleName, out AssetbundleInfo? current) && ReferenceEquals(current, record))
            {
                table.Remove(record.AssetbundleName);
                break;
            }
        }
        UnloadRecord(record);
    }

    internal void FreeLoader(AssetbundleLoader loader) => ClassPoolFactory.Free(loader);

    private static void UnloadRecord(AssetbundleInfo record)
    {
        int ticket = record.Counter;
        record.Dispose();
        // A callback answered by the disposal may have unloaded it already.
        if (record.Counter == ticket) ClassPoolFactory.Free(record);
    }

    /// <summary>Restores the variant fields kept for scripts (tests); the singleton itself is reset by its base.</summary>
    internal static void ResetVariantForTests()
    {
        Variant = "";
        VariantPath = "variant";
    }
}
