using System.Globalization;
using HttpDownload;
using Ostmere;

namespace ResComplete;

/// <summary>
/// Answers the missing-bundle question in place of the manager and its downloader. Only tests set one
/// (<see cref="ResCompleteDownloadCtrl.LackSource"/>); the running game never does.
/// </summary>
internal interface IAssetLackSource
{
    bool AssetLackPreCheck(string fileName, Action<int>? callback);
}

/// <summary>
/// Connects resource completion to the background downloader: makes the downloader and wires its
/// callbacks to the completion hooks, hands each task's missing files over as one batch in first-download
/// order, switches the speed modes, marks a file present once it is in, offers emergency downloads to
/// scripts, and answers the bundle loader's question before it opens a file
/// (<see cref="AssetLackPreCheck"/>). A missing bundle on an asynchronous lane becomes a one-file
/// emergency task whose end, or whose drop (-2), is called back; a synchronous load blocks until the file
/// is in. Main thread only.
/// </summary>
public sealed class ResCompleteDownloadCtrl
{
    /// <summary>The value a waiting lane hears when its emergency task is dropped instead of finishing.</summary>
    public const int DroppedTask = -2;

    private static ResCompleteDownloadCtrl? s_instance;
    private static Func<string, string, bool>? s_singleFileDownloadCallback;

    /// <summary>The downloader of completion: made by <see cref="Init"/>, disposed and dropped by <see cref="Reset"/>.</summary>
    public static HttpDownloader? loader { get; private set; }

    /// <summary>The content roots last given to <see cref="Init"/>.</summary>
    public string[]? urlRoots { get; private set; }

    /// <summary>The full speed mode is chosen; kept across resets.</summary>
    public bool bFullSpeed { get; private set; }

    /// <summary>Takes the missing-bundle question when set; tests only.</summary>
    internal static IAssetLackSource? LackSource { get; set; }

    /// <summary>The single download control, created on first use.</summary>
    public static ResCompleteDownloadCtrl Get() => s_instance ??= new ResCompleteDownloadCtrl();

    private static ResCompleteCfgAsset Cfg => ResCompleteMgr.Get()?.cfg ?? new ResCompleteCfgAsset();

    /// <summary>Opens the downloader's log, makes the downloader on the roots and hands it the tasks; it is not started.</summary>
    public void Init(string[]? urls)
    {
        ResCompleteCallback.Log("DownloaderCtrl Init !");
        InitLogger();
        InitLoader(urls);
        PushTaskToLoader();
    }

    private static void InitLogger()
    {
        string root = ResCompleteFile.ResCompleteTempPath + "/Logs";
        Directory.CreateDirectory(root);
        HttpDownload.Logger.logFileRoot = root;
        HttpDownload.Logger.InitLogFile(ResCompleteCallback.GetCustomDownloadLogWriter());
    }

    private void InitLoader(string[]? urls)
    {
        ResCompleteCallback.Log("ResetLoaderParam Start");
        urlRoots = urls;
        // Only the first root decides; no root at all means HTTPS.
        bool https = urls is null || urls.Length == 0 || string.IsNullOrEmpty(urls[0]) || urls[0].Contains("https", StringComparison.Ordinal);
        // A downloader left by an earlier set-up without a reset would keep its workers: end it first.
        loader?.Dispose();
        var made = new HttpDownloader(https, 100, null) { rootUrls = urlRoots };
        made.SetExceptionCallback(OnLoaderException);
        made.SetStuckCallback(ResCompleteCallback.StuckDownloadAction);
        made.SetEmergencyTimeoutCB(ResCompleteCallback.EmergencyTimeoutCallback);
        made.SetFileCompleteCallback(OnSingleFileDownload);
        loader = made;
        if (urlRoots is { Length: > 0 } roots && !string.IsNullOrEmpty(roots[0])) DownloadFileAction.InitHttpClient(roots[0]);
    }

    // True makes the downloader stop all work; a full disk stops it in any case.
    private static bool OnLoaderException(string text)
    {
        if (text.Contains("not enough space", StringComparison.Ordinal) || text.Contains("Disk full", StringComparison.Ordinal))
        {
            ResCompleteCallback.LogError("Catch a Disk Full Error!");
            return ResCompleteCallback.OnException(ResCompleteException.DiskFull, text);
        }
        return ResCompleteCallback.OnException(ResCompleteException.DownloadError, text);
    }

    /// <summary>The downloader's per-frame work: its callbacks are raised here.</summary>
    public void Update() => loader?.Update();

    /// <summary>Disposes the downloader (its workers end, its batches go) and drops it.</summary>
    public void Reset()
    {
        HttpDownloader? old = loader;
        loader = null;
        old?.Dispose();
    }

    /// <summary>Hands over the forced task alone while it is unfinished, else every task in table order.</summary>
    public void PushTaskToLoader()
    {
        ResCompleteCallback.Log("PushTaskToLoader !");
        if (ResCompleteMgr.Get() is not { } mgr) return;
        if (mgr.GetTask(Cfg.ForceFirstTaskName) is { } force && force.DownloadStage != ResCompleteTask.Stage.Over)
        {
            PushOneTaskToLoader(force);
            return;
        }
        foreach (ResCompleteTask task in mgr.allTask.Values.ToArray()) PushOneTaskToLoader(task);
    }

    /// <summary>
    /// Enqueues the task's missing files as its batch, counts the files already downloaded into the batch's
    /// totals and the task's size, and makes the batch's end the task's.
    /// </summary>
    public void PushOneTaskToLoader(ResCompleteTask task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (loader is not { } dl) return;
        ResCompleteCallback.Log(string.Format(CultureInfo.InvariantCulture, "Task {0}, index: {1}, FileCount: {2}", task.name, task.index, task.files.Count));
        int doneFiles = 0;
        ulong doneBytes = 0;
        List<DownloadUnitInfo> units = task.CollectDownloadUnit(item =>
        {
            // Package copies were never downloaded: only update-folder files count as done.
            if (item.flag != 2) return;
            doneFiles++;
            doneBytes += item.refSize;
        });
        units = [.. units.OrderBy(u => u, Comparer<DownloadUnitInfo>.Create(ResCompleteTask.CompareDownloadOrder))];
        uint done = doneBytes > uint.MaxValue ? uint.MaxValue : (uint)doneBytes;
        dl.EnqueueDownload(units, task.index);
        dl.AddDownloadedFileToStatistics(task.index, doneFiles, done);
        task.IsPushFile = true;
        ulong sum = (ulong)task.sumSize + done;
        task.sumSize = sum > uint.MaxValue ? uint.MaxValue : (uint)sum;
        ResCompleteCallback.Log(string.Format(CultureInfo.InvariantCulture, "Task Downloaded Statistics {0}, doneFileSize: {1}, SumSize {2}", doneFiles, done, task.sumSize));
        dl.SetBatchCompleteCallback(task.index, task.OnAllFileDownloaded);
        ResCompleteCallback.Log(string.Format(CultureInfo.InvariantCulture, "Fill Task {0}, index: {1} > units {2} finished!", task.name, task.index, units.Count));
        ResCompleteFile.SaveFlagTxt();
    }

    /// <summary>A finished download: a listed file becomes present and its expected digest goes into the cache.</summary>
    private static void OnSingleFileDownload(string fileName, string savePath, bool bEmergency)
    {
        ResCompleteMgr.BeginSample("OnSingleFileDownload");
        try
        {
            ResCompleteMgr? mgr = ResCompleteMgr.Get();
            if (mgr?.GetFileInfo(fileName) is not { } item)
            {
                ResCompleteCallback.Log("File Downloaded " + fileName + " But Not Exist??");
                return;
            }
            if (s_singleFileDownloadCallback is { } callback)
            {
                try { callback(fileName, savePath); }
                catch (Exception ex) { ResCompleteCallback.LogError("hook _singleFileDownloadCallback raised: " + ex.Message); }
            }
            mgr.SetFileExistFlag(fileName, 2);
            mgr.fileCache?.RecordFileState(savePath, item.md5, item.refSize);
        }
        finally
        {
            ResCompleteMgr.EndSample();
        }
    }

    public static void SetDownloadLogFileWriter(TextWriter? writer) => HttpDownload.Logger.SetLogWriter(writer);

    public static void SetSingleFileDownloadCallback(Func<string, string, bool>? callback) => s_singleFileDownloadCallback = callback;

    public void SetNetworkChangeCallback(Action<bool>? callback) => loader?.SetNetworkChangeCallback(callback);

    public void SetWifiChangeCallback(Action<bool>? callback) => loader?.SetWifiChangeCallback(callback);

    /// <summary>One line per running worker thread: its job's unit, read-cancel stamp and sleep time.</summary>
    public void Dump() => Dump(ResCompleteCallback.Log);

    internal void Dump(Action<string> write)
    {
        loader?.ForeachRunningThread((thread, job) =>
        {
            if (thread is null) return;
            if (job?.DownUnitInfo is { } unit)
            {
                write(string.Format(CultureInfo.InvariantCulture, "Thread {0} isAlive {1}, action {2}, readStamp:{3}, sleep:{4}",
                    thread.ManagedThreadId, thread.IsAlive, unit.name, Interlocked.Read(ref job.readCancelStamp), job.sleepTime));
            }
            else
            {
                write(string.Format(CultureInfo.InvariantCulture, "Thread {0} isAlive {1}, action is null", thread.ManagedThreadId, thread.IsAlive));
            }
        });
    }

    // ---- speed modes --------------------------------------------------------------------------

    public void NormalSpeedDownload()
    {
        ResCompleteCallback.Log("NormalSpeedDownload!!");
        bFullSpeed = false;
        ApplyMode(Cfg.defaultMaxThreadCount, Cfg.speedOfOneThread);
    }

    public void FullSpeedDownload()
    {
        ResCompleteCallback.Log("FullSpeedDownload!!");
        bFullSpeed = true;
        ApplyMode(Cfg.FullMaxThreadlimit, Cfg.speedOfOneThread);
    }

    /// <summary>The unlimited mode's threads, with the byte cap switched off until the next downloader.</summary>
    public void UnlimitedSpeedDownload()
    {
        ResCompleteCallback.Log("UnlimitedSpeedDownload!!");
        if (loader is { } dl) dl.bSpeedLimit = false;
        ApplyMode(Cfg.UnlimitMaxThreadlimit, Cfg.speedOfOneThread);
    }

    public void CustomSpeedDownload(int maxThread, int speedOneThread)
    {
        int cap = Cap(maxThread, speedOneThread);
        ResCompleteCallback.Log(string.Format(CultureInfo.InvariantCulture, "CustomSpeedDownload!! tCount: {0}, sumSpeed: {1} KB/s", maxThread, cap));
        bFullSpeed = false;
        ApplyMode(maxThread, speedOneThread);
    }

    private static void ApplyMode(int threads, int perThread)
    {
        if (loader is not { } dl) return;
        dl.SetThreadSpeedLimit(threads, Cap(threads, perThread));
        dl.Start();
    }

    private static int Cap(int threads, int perThread) => (int)Math.Clamp((long)threads * perThread, 0, int.MaxValue);

    public bool IsFullSpeedNow() => bFullSpeed;

    public void StartBackDownload()
    {
        ResCompleteCallback.Log("ResCompleteMgr: StartBackDownload!");
        loader?.Start();
    }

    public bool IsLoaderWorking() => loader?.IsWorking() ?? false;

    /// <summary>Re-applies the normal or full mode's threads and cap, and starts a downloader that is not working.</summary>
    public void ResumeDownload()
    {
        ResCompleteCallback.Log("ResCompleteMgr: ResumeDownload!");
        if (loader is not { } dl) return;
        int threads = bFullSpeed ? Cfg.FullMaxThreadlimit : Cfg.defaultMaxThreadCount;
        dl.curMaxThreadCount = threads;
        dl.SpeedLimit = Cap(threads, Cfg.speedOfOneThread);
        if (!dl.IsWorking()) dl.Start();
    }

    /// <summary>Unsuspends the batch and starts its timing, with the current mode re-applied.</summary>
    public void StartBatchDownload(int batchId)
    {
        ResumeDownload();
        loader?.StartBatch(batchId);
    }

    /// <summary>Suspends the batch.</summary>
    public void StopBatchDownload(int batchId) => loader?.StopBatch(batchId);

    public void StopDownload()
    {
        ResCompleteCallback.Log("ResCompleteMgr: StopDownload!");
        if (loader is { } dl && dl.IsWorking()) dl.Stop();
    }

    // ---- batch queries ------------------------------------------------------------------------

    private static DownloadBatch? Batch(int batchId) => loader?.GetBatch(batchId);

    public uint GetNeedDownloadSize(int batchId) => Batch(batchId)?.GetNeedDownloadSize() ?? 0;

    public uint GetCurDownloadSize(int batchId) => Batch(batchId)?.GetCurDownloadSize() ?? 0;

    public float GetSpeed(int batchId) => Batch(batchId)?.GetSpeed() ?? 0f;

    public float GetAvgSpeed(int batchId) => Batch(batchId)?.GetAvgSpeed() ?? 0f;

    public uint GetRemainSize(int batchId) => Batch(batchId)?.GetRemainSize() ?? 0;

    /// <summary>The batch's progress; 1 without a downloader, without such a batch, or once it is finished.</summary>
    public float GetProgress(int batchId) => Batch(batchId) is { bFinished: false } batch ? batch.GetProgress() : 1f;

    public bool IsTaskSuspend(int batchId) => Batch(batchId)?.bSuspend ?? false;

    /// <summary>The batch's snapshot line; the stuck totals start again after it.</summary>
    public string GetSnapShotStr(int batchId) => loader?.GetBatchSnapShotStr(batchId, true) ?? "";

    public uint GetStuckSumResCount() => loader?.StuckSumResCount ?? 0;

    public uint GetStuckSumResSize() => loader?.StuckSumResSize ?? 0;

    public void ResetStuckCallbackCount()
    {
        if (loader is { } dl) dl.stuckCallbackCount = 0;
    }

    public HttpDownloaderCfgAsset? GetDownloaderCfgAsset() => loader?.cfg;

    // ---- emergency downloads for scripts ------------------------------------------------------

    /// <summary>
    /// Blocks until the file is in (true) or its download is given up (false): the downloader's hard bound
    /// (<see cref="HttpDownloaderCfgAsset.SyncHardTimeout"/>) ends the wait in any case.
    /// </summary>
    public bool SyncDownload(string fileName) => loader?.SyncDownload(fileName, null) ?? false;

    /// <summary>The listed files as one emergency task: its id, or -1 (the callback heard -1) when every file was in.</summary>
    public int AsyncDownload(List<string> files, Action<int>? callback) => loader?.AsyncEmergencyTask(files, callback) ?? -1;

    /// <summary>The bundles of the assets and all their dependencies as one emergency task.</summary>
    public int AsyncDownloadAsset(List<string> assets, Action<int>? callback)
    {
        if (loader is not { } dl || assets is null) return -1;
        var bundles = new HashSet<string>(StringComparer.Ordinal);
        foreach (string asset in assets)
        {
            string bundle = asset is null ? "" : AssetSystem.AssetBundleIndex.GetAssetBundleIndex(asset) ?? "";
            bundles.Add(bundle);
            if (AssetbundleUtils.GetAssetbundleDepInfo(bundle) is { } dependencies)
            {
                foreach (string dependency in dependencies) bundles.Add(dependency);
            }
        }
        return dl.AsyncEmergencyTask([.. bundles], callback);
    }

    public bool AsyncDownloadOne(string fileName, Action<int>? callback) => loader?.AsyncDownload(fileName, callback) ?? false;

    public bool StopAsyncDownload(int taskId) => loader?.StopEmergencyTask(taskId) ?? false;

    // ---- the bundle loader's question ---------------------------------------------------------

    /// <summary>
    /// Asked before a bundle file is opened. True only when a background download of a listed, missing
    /// bundle was started: the callback then hears the emergency task's id once the file is in, or
    /// <see cref="DroppedTask"/> when the task is dropped. Without a callback a missing bundle is downloaded
    /// before the answer, which is then false. False also tells the caller to open the file now.
    /// </summary>
    public bool AssetLackPreCheck(string fileName, Action<int>? callback)
    {
        if (LackSource is { } source) return source.AssetLackPreCheck(fileName, callback);
        try
        {
            if (ResCompleteMgr.Get() is not { } mgr || !mgr.bInit || !mgr.IsEnable || mgr.IsAllTaskComplete()) return false;
            string name = ResCompleteCallback.AssetLackCheckNameHandle(fileName);
            if (mgr.IsFileExist(name)) return false;
            if (mgr.GetFileInfo(name) is not { } item) return false;
            if (loader is not { } dl) return false;
            if (callback is not null) return StartLaneDownload(dl, name, callback);

            bool ok = dl.SyncDownload(name, ResCompleteCallback.syncDownloadTimeoutAction);
            ResCompleteCallback.Log("AB Lack Move: " + name);
            if (ok)
            {
                mgr.SetFileExistFlag(name, 2);
                if (ResCompleteFile.ResDLTargetFile(item.GetSavePath()) is { } path)
                {
                    ResCompleteCallback.Log("AssetLack: RecordFileState " + path + " > " + item.md5);
                    mgr.fileCache?.RecordFileState(path, item.md5, item.refSize);
                }
            }
            return false;
        }
        catch (Exception ex)
        {
            ResCompleteCallback.LogError(string.Format(CultureInfo.InvariantCulture, "AssetLackPreCheck Error {0}, {1}", fileName, ex));
            ResCompleteCallback.OnException(ResCompleteException.SyncDownloadError, ex.ToString());
            return false;
        }
    }

    // A one-file emergency task whose drop also reaches the waiting lane, so it fails at once instead of at its time limit.
    private static bool StartLaneDownload(HttpDownloader dl, string name, Action<int> callback)
    {
        if (dl.GetFileAction(name) is null) return dl.AsyncDownload(name, callback);
        HttpDownload.Logger.WriteLog("AsyncDownload: File " + name);
        int id = dl.AsyncEmergencyTask(name, callback);
        if (id == -1) return false;
        if (dl.GetEmergencyTask(id) is { } task) task.DropNotice = _ => callback(DroppedTask);
        return true;
    }

    internal static void ResetForTests()
    {
        HttpDownloader? old = loader;
        loader = null;
        old?.Dispose();
        s_instance = null;
        s_singleFileDownloadCallback = null;
        LackSource = null;
    }
}
