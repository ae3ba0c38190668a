using Engine;
using ResComplete;

namespace Ostmere;

/// <summary>
/// Carries one bundle from its request until the bundle and all its dependencies are open: opens the
/// file (at once, or through an asynchronous lane), makes the bundle's record, requests the
/// dependencies and reports completion. A load that fails answers everyone waiting with none.
/// Pooled; every reuse bumps <see cref="Generation"/>, so notices meant for an earlier use are
/// recognised and ignored. Main thread only.
/// </summary>
public sealed class AssetbundleLoader : IClassObj
{
    /// <summary>An on-demand download of the file is running.</summary>
    public bool bDownloading;

    /// <summary>The open in flight, or one handed over by a synchronous takeover.</summary>
    public BundleOpenOperation? abRequest;

    private string[]? _depABNames;
    private int _loadedDepABCount;
    private int _depTarget;
    private AssetbundleInfo? _assetbundleInfo;
    private int _recordTicket;
    private LoadABCompleteNotifier? _depNotice;

    public string AssetbundleName { get; private set; } = "";

    public ResourceLoadMethod LoadMethod { get; set; } = ResourceLoadMethod.Sync;

    /// <summary>The table the record goes to.</summary>
    public ResourceLoadType LoadType { get; set; } = ResourceLoadType.NormalLoad;

    public ResourceLoadState LoadState { get; set; } = ResourceLoadState.None;

    /// <summary>The module's notice that the bundle's own file is open.</summary>
    public LoadedABSelfCompleteNotifier? LoadSelfCompleteNotifier;

    /// <summary>Completion callbacks: handed to the record when the file opens.</summary>
    public LoadABCompleteNotifier? LoadAllCompleteCallback;

    /// <summary>Self-completion callbacks: called with the record as soon as the file is open.</summary>
    public LoadABCompleteNotifier? LoadSelfCompleteCallback;

    /// <summary>Number of dependencies (0 without any).</summary>
    public int DepABCount => _depABNames?.Length ?? 0;

    public AssetbundleInfo? ABInfo => _assetbundleInfo;

    /// <summary>The dependencies counted in so far.</summary>
    public int LoadedDepABCount => _loadedDepABCount;

    /// <summary>Bumped at every return to the pool.</summary>
    public int Generation { get; private set; }

    /// <summary>Real time at which the lane's download of the file began.</summary>
    internal double DownloadStartTime { get; set; }

    internal AssetSystemModule? Module { get; private set; }

    internal void Setup(AssetSystemModule module, string abName, string[]? dependencies)
    {
        Module = module;
        AssetbundleName = abName;
        _depABNames = dependencies;
    }

    /// <summary>Starts (or, for a synchronous loader whose file is open, continues) the load.</summary>
    public void StartLoad()
    {
        switch (LoadState)
        {
            case ResourceLoadState.None:
                LoadState = ResourceLoadState.Waiting;
                LoadOwnBundle();
                break;
            case ResourceLoadState.SelfComplete when LoadMethod == ResourceLoadMethod.Sync:
                LoadDependencies();
                break;
            case ResourceLoadState.DownLoad:
                AssetbundleLogger.LogErr("AB : {0}处于网络下载状态，不应该再被调用startLoad，请检查资源加载是否异常！", AssetbundleName);
                break;
            case ResourceLoadState.Waiting:
                AssetbundleLogger.LogErr("AB : {0}处于等待加载中状态，不应该再被调用startLoad，请检查资源加载是否异常！", AssetbundleName);
                break;
            case ResourceLoadState.Loading:
                AssetbundleLogger.LogErr("AB : {0}处于加载中状态，不应该再被调用startLoad，请检查资源加载是否异常！", AssetbundleName);
                break;
            case ResourceLoadState.SelfComplete:
                AssetbundleLogger.LogErr("ABInfo:<color=#3CEC2B>{0}</color>已经处于自身加载完成状态，不应该再被调用startLoad，请检查资源加载是否异常！", AssetbundleName);
                break;
            case ResourceLoadState.AllComplete:
                AssetbundleLogger.LogErr("ABInfo:<color=#3CEC2B>{0}</color>已经处于自身以及依赖AB加载完成状态，不应该再被调用startLoad，请检查资源加载是否异常！", AssetbundleName);
                break;
            default:
                AssetbundleLogger.LogErr("ABInfo:<color=#3CEC2B>{0}</color>处于Error状态，无法加载!", AssetbundleName);
                break;
        }
    }

    private void LoadOwnBundle()
    {
        AssetbundleLogger.Log("【{1}】加载ABInfo:<color=#3CEC2B>{0}</color>", AssetbundleName, MethodWord(LoadMethod));
        if (LoadMethod == ResourceLoadMethod.Sync)
        {
            _LoadAssetbundleSync();
            return;
        }
        LoadState = ResourceLoadState.Waiting;
        Module!.EnqueueLoader(this);
    }

#pragma warning disable IDE1006 // scripts fill override slots by method name: the design's name stays
    private void _LoadAssetbundleSync()
#pragma warning restore IDE1006
    {
        if (AssetbundleConfig.ResourceLoadMode != ResourceLoadMode.AssetBundle)
        {
            OnSelfABLoadComplete(null);
            return;
        }
        Bundle? bundle = null;
        if (abRequest is { } handedOver)
        {
            abRequest = null;
            handedOver.FinishNow();
            if (handedOver.IsDone) bundle = handedOver.Bundle;
            else DiscardRequest(handedOver);
        }
        else
        {
            ResCompleteDownloadCtrl.Get().AssetLackPreCheck(AssetbundleName, null);
            if (AssetBundlePath.GetABLoadFullPath(AssetbundleName) is { } path)
                bundle = Bundle.OpenFile(path, AssetbundleConfig.ENCRYPT_OFFSET);
        }
        if (bundle is null)
        {
            AssetbundleLogger.LogErr("同步加载AB包: {0} 失败!", AssetbundleName);
            FailOwnBundle();
            return;
        }
        OnSelfABLoadComplete(bundle);
    }

    /// <summary>The bundle's own file is open (none in the editor's source-asset mode): make the record, then load the dependencies.</summary>
    public void OnSelfABLoadComplete(Bundle? bundle)
    {
        AssetbundleLogger.Log("ABInfo:<color=#3CEC2B>{0}</color>自身加载完成!", AssetbundleName);
        int generation = Generation;
        AssetbundleInfo record = Module!.CreateAssetBundleInfo(AssetbundleName, bundle);
        record.UpdateLastUsedTime();
        _assetbundleInfo = record;
        _recordTicket = record.Counter;
        record.LoadCompleteCallBack = LoadAllCompleteCallback;
        LoadAllCompleteCallback = null;
        LoadState = ResourceLoadState.SelfComplete;
        abRequest = null;

        LoadedABSelfCompleteNotifier? notifier = LoadSelfCompleteNotifier;
        LoadSelfCompleteNotifier = null;
        LoadCallbacks.Invoke(notifier, this);

        LoadABCompleteNotifier? self = LoadSelfCompleteCallback;
        LoadSelfCompleteCallback = null;
        LoadCallbacks.Invoke(self, record);

        // A callback may have shut the module down, which returns this loader to its pool.
        if (generation == Generation) LoadDependencies();
    }

    private void LoadDependencies()
    {
        string[]? names = _depABNames;
        if (names is null || names.Length == 0)
        {
            _allABLoaderComplete();
            return;
        }
        _depTarget = DistinctCount(names);
        int generation = Generation;
        _depNotice = dependency => _onDepABLoadComplete(dependency, generation);
        foreach (string name in names)
        {
            Module!.requstResource(name, null, ResourceLoadType.NormalLoad, LoadMethod, _depNotice);
            // Completed or given up inside the request: the rest is no longer this loader's business.
            if (generation != Generation) return;
        }
    }

#pragma warning disable IDE1006 // scripts fill override slots by method name: the design's name stays
    private void _onDepABLoadComplete(AssetbundleInfo? dependency, int generation)
#pragma warning restore IDE1006
    {
        if (generation != Generation) return;
        if (dependency is null)
        {
            FailDependency();
            return;
        }
        AssetbundleLogger.Log("依赖ABInfo:<color=#3CEC2B>{0}</color>加载成功!", dependency.AssetbundleName);
        if (!RecordIsMine())
        {
            // The record was unloaded while its dependencies loaded; whoever waited was answered then.
            Module?.FreeLoader(this);
            return;
        }
        if (_assetbundleInfo!.AddDependency(dependency)) _loadedDepABCount++;
        dependency.UpdateLastUsedTime();
        if (_loadedDepABCount >= _depTarget) _allABLoaderComplete();
    }

#pragma warning disable IDE1006 // scripts fill override slots by method name: the design's name stays
    private void _allABLoaderComplete()
#pragma warning restore IDE1006
    {
        if (!RecordIsMine())
        {
            Module?.FreeLoader(this);
            return;
        }
        AssetbundleLogger.Log("ABInfo:<color=#3CEC2B>{0}</color>,所有AB加载完成!", AssetbundleName);
        LoadState = ResourceLoadState.AllComplete;
        AssetbundleInfo record = _assetbundleInfo!;
        AssetSystemModule module = Module!;
        record.IsReady = true;
        record.LoadAssetbundleFinish();
        module.FreeLoader(this);
    }

    /// <summary>
    /// The bundle's own file could not be opened: the task entry goes, the loader goes back to its
    /// pool, and every completion and self-completion callback is answered with none, so no caller
    /// and no loader waiting for this bundle as a dependency is left waiting.
    /// </summary>
    internal void FailOwnBundle()
    {
        LoadABCompleteNotifier? all = LoadAllCompleteCallback;
        LoadABCompleteNotifier? self = LoadSelfCompleteCallback;
        LoadAllCompleteCallback = null;
        LoadSelfCompleteCallback = null;
        AssetSystemModule? module = Module;
        if (abRequest is { } pending)
        {
            abRequest = null;
            DiscardRequest(pending);
        }
        if (module is not null)
        {
            module.RemoveTask(AssetbundleName, this);
            module.FreeLoader(this);
        }
        LoadCallbacks.Invoke(all, null);
        LoadCallbacks.Invoke(self, null);
    }

    /// <summary>
    /// A dependency could not be loaded, so this bundle never becomes ready: the loader goes back to
    /// its pool and the record is unloaded, which answers its completion callbacks with none.
    /// </summary>
    private void FailDependency()
    {
        AssetSystemModule? module = Module;
        if (module is null) return;
        // A record unloaded already (the module shut down) has answered its callers then.
        AssetbundleInfo? record = RecordIsMine() ? _assetbundleInfo : null;
        module.FreeLoader(this);
        if (record is null) return;
        AssetbundleLogger.LogErr("ABInfo:<color=#3CEC2B>{0}</color>: a dependency could not be loaded; the bundle is given up", record.AssetbundleName);
        module.DiscardRecord(record);
    }

    private bool RecordIsMine() => _assetbundleInfo is { } r && r.Counter == _recordTicket;

    /// <summary>An open nobody waits for any more: the bundle it brings is closed when it arrives.</summary>
    internal static void DiscardRequest(BundleOpenOperation request) =>
        request.Completed += static done => ((BundleOpenOperation)done).Bundle?.Close(releaseLoadedObjects: true);

    internal static string MethodWord(ResourceLoadMethod method) => method == ResourceLoadMethod.Sync ? "同步" : "异步";

    private static int DistinctCount(string[] names)
    {
        if (names.Length < 2) return names.Length;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (string n in names) seen.Add(n);
        return seen.Count;
    }

    public void Reset()
    {
        Generation++;
        bDownloading = false;
        AssetbundleName = "";
        _depABNames = null;
        _depNotice = null;
        LoadSelfCompleteNotifier = null;
        LoadAllCompleteCallback = null;
        LoadSelfCompleteCallback = null;
        LoadMethod = ResourceLoadMethod.Sync;
        LoadState = ResourceLoadState.None;
        LoadType = ResourceLoadType.NormalLoad;
        _loadedDepABCount = 0;
        _depTarget = 0;
        abRequest = null;
        _assetbundleInfo = null;
        _recordTicket = 0;
        DownloadStartTime = 0;
        Module = null;
    }

    public override string ToString() => "Loader " + AssetbundleName + " (" + LoadState + ")";
}
