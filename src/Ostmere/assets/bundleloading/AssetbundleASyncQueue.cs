using Engine;
using ResComplete;

namespace Ostmere;

/// <summary>
/// One asynchronous lane: a first-in first-out queue of loaders with at most one bundle file in
/// flight, advanced once per frame by the asset module. A lane starts at most one loader per frame.
/// Before a file is opened, resource completion is asked whether it still has to be downloaded; the
/// lane waits for such a download at most <see cref="AssetbundleConfig.LaneDownloadTimeLimit"/>
/// seconds. Main thread only.
/// </summary>
public sealed class AssetbundleASyncQueue
{
    private readonly struct Entry(AssetbundleLoader loader)
    {
        public readonly AssetbundleLoader Loader = loader;
        public readonly int Generation = loader.Generation;

        public bool IsCurrent => Loader.Generation == Generation;
    }

    private readonly Queue<Entry> _abQueue = new();
    private Entry _inFlight;
    private bool _hasInFlight;

    public bool IsLoadStart { get; private set; }

    /// <summary>The loader whose file is in flight, or none.</summary>
    public AssetbundleLoader? CurrentLoadingLoader => _hasInFlight ? _inFlight.Loader : null;

    public void StartABAsyncLoad()
    {
        if (IsLoadStart)
        {
            AssetbundleLogger.LogErr("AB异步加载任务协程已经启动！ 不能重复开启！");
            return;
        }
        IsLoadStart = true;
    }

    /// <summary>Queued loaders plus the one in flight.</summary>
    public int GetLoaderCount() => _abQueue.Count + (_hasInFlight ? 1 : 0);

    /// <summary>Queues an asynchronous loader; a synchronous one is refused.</summary>
    public void EnqueueLoader(AssetbundleLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        if (loader.LoadMethod != ResourceLoadMethod.Async)
        {
            AssetbundleLogger.LogErr("严重错误，同步加载资源 : {0} 不应该添加到异步加载队列里！", loader.AssetbundleName);
            return;
        }
        _abQueue.Enqueue(new Entry(loader));
    }

    /// <summary>One step: finish the open in flight when it is done, else start the next loader.</summary>
    public void DoUpdate(float elapsed)
    {
        if (!IsLoadStart) return;
        if (_hasInFlight) StepInFlight();
        if (_hasInFlight) return;
        while (_abQueue.Count > 0)
        {
            Entry next = _abQueue.Dequeue();
            if (!next.IsCurrent) continue;
            AssetbundleLoader loader = next.Loader;
            if (loader.LoadState == ResourceLoadState.None)
            {
                AssetbundleLogger.LogWar("资源：{0}还未开始异步加载就被同步加载打断!", loader.AssetbundleName);
                loader.Module?.FreeLoader(loader);
                continue;
            }
            if (loader.LoadState == ResourceLoadState.Loading) continue;
            _inFlight = next;
            _hasInFlight = true;
            loader.LoadState = ResourceLoadState.Loading;
            int generation = loader.Generation;
            bool downloading = ResCompleteDownloadCtrl.Get().AssetLackPreCheck(loader.AssetbundleName,
                task => OnDownloaded(loader, generation, task));
            if (!IsMine(loader, generation)) return;
            if (downloading)
            {
                loader.bDownloading = true;
                loader.DownloadStartTime = Time.RealTimeSinceStartup;
                return;
            }
            if (StartOpen(loader)) return;
        }
    }

    private void StepInFlight()
    {
        Entry current = _inFlight;
        AssetbundleLoader loader = current.Loader;
        if (!current.IsCurrent)
        {
            // Returned to its pool by someone else: nothing of it is this lane's any more.
            _hasInFlight = false;
            return;
        }
        if (loader.LoadState == ResourceLoadState.None || (!loader.bDownloading && loader.abRequest is null))
        {
            AssetbundleLogger.LogWar("资源 : {0}加载已完成，异步加载被打断!", loader.AssetbundleName);
            _hasInFlight = false;
            loader.Module?.FreeLoader(loader);
            return;
        }
        if (loader.bDownloading)
        {
            if (Time.RealTimeSinceStartup - loader.DownloadStartTime <= AssetbundleConfig.LaneDownloadTimeLimit) return;
            _hasInFlight = false;
            loader.bDownloading = false;
            AssetbundleLogger.LogErr("AB : {0}: the download did not end within {1} seconds", loader.AssetbundleName,
                AssetbundleConfig.LaneDownloadTimeLimit);
            AssetbundleLogger.LogErr("异步加载AB包: {0} 失败!", loader.AssetbundleName);
            loader.FailOwnBundle();
            return;
        }
        BundleOpenOperation request = loader.abRequest!;
        if (!request.IsDone) return;
        // Out of flight before anything is called back: the callbacks may queue new loaders here.
        _hasInFlight = false;
        if (request.Bundle is not { } bundle)
        {
            loader.abRequest = null;
            AssetbundleLogger.LogErr("异步加载AB包: {0} 失败!", loader.AssetbundleName);
            loader.FailOwnBundle();
            return;
        }
        loader.OnSelfABLoadComplete(bundle);
    }

    /// <summary>Starts the asynchronous open of the loader's file; false when the name gives no path (the loader has failed then).</summary>
    private bool StartOpen(AssetbundleLoader loader)
    {
        if (AssetBundlePath.GetABLoadFullPath(loader.AssetbundleName) is not { } path)
        {
            _hasInFlight = false;
            AssetbundleLogger.LogErr("异步加载AB包: {0} 失败!", loader.AssetbundleName);
            loader.FailOwnBundle();
            return false;
        }
        loader.abRequest = Bundle.OpenFileAsync(path, AssetbundleConfig.ENCRYPT_OFFSET);
        return true;
    }

    // The download's answer counts only while the loader that asked is still this lane's loader in
    // flight and still waits for it; a loader taken over by a synchronous request has moved on.
    private void OnDownloaded(AssetbundleLoader loader, int generation, int task)
    {
        if (task == -1) return;
        if (!IsMine(loader, generation) || loader.LoadState != ResourceLoadState.Loading || !loader.bDownloading) return;
        loader.bDownloading = false;
        StartOpen(loader);
    }

    private bool IsMine(AssetbundleLoader loader, int generation) =>
        _hasInFlight && ReferenceEquals(_inFlight.Loader, loader) && loader.Generation == generation && _inFlight.Generation == generation;

    /// <summary>
    /// Stops the lane: the loader in flight and every queued loader still this lane's (one taken over
    /// by a synchronous request waits here for nothing) go back to their pool; a late open is closed
    /// when it arrives.
    /// </summary>
    public void ClearABAsyncLoad()
    {
        IsLoadStart = false;
        if (_hasInFlight)
        {
            Entry current = _inFlight;
            _hasInFlight = false;
            if (current.IsCurrent) Drop(current.Loader);
        }
        _inFlight = default;
        while (_abQueue.Count > 0)
        {
            Entry queued = _abQueue.Dequeue();
            // A loader returned to its pool already (the module frees those of its task table first) is left alone.
            if (queued.IsCurrent) Drop(queued.Loader);
        }
    }

    private static void Drop(AssetbundleLoader loader)
    {
        if (loader.abRequest is { } request)
        {
            loader.abRequest = null;
            AssetbundleLoader.DiscardRequest(request);
        }
        if (loader.Module is { } module) module.FreeLoader(loader);
        else ClassPoolFactory.Free(loader);
    }
}
