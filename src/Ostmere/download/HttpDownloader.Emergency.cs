using System.Diagnostics;
using System.Globalization;
using Engine;
using ResComplete;

namespace HttpDownload;

/// <summary>
/// Emergency work: files the game needs now jump every batch, ignore the byte cap, a stopped downloader
/// and suspended batches, and get workers of their own. Several files make one task with one callback;
/// a blocking download holds the calling thread until its file is in. The emergency state lasts while a
/// task is registered; an emergency step that leaves no task ends it, so batches never wait on jobs of
/// withdrawn tasks (those jobs are still taken first while they remain on the stack). Also the stuck
/// accounting of blocking downloads and the batch snapshot line. Main thread only.
/// </summary>
public sealed partial class HttpDownloader
{
    /// <summary>How long the blocking download sleeps between its checks.</summary>
    private static readonly TimeSpan s_syncPoll = TimeSpan.FromMilliseconds(100);

    private readonly List<DownloadTask> _finishedTasks = new();
    private readonly List<DownloadTask> _droppedTasks = new();
    private int _taskAddIndex;
    private long _stuckAccResSize;
    private long _stuckSumResSize;
    private long _stuckSumResCount;

    public int stuckCallbackCount;
    public int stuckAccResCount;
    public Action? stuckCallback;

    /// <summary>Bytes of stuck files since the last stuck callback (counted in 64 bits, read saturated).</summary>
    public uint stuckAccResSize
    {
        get => Saturate(_stuckAccResSize);
        set => _stuckAccResSize = value;
    }

    /// <summary>Bytes of stuck files since the last snapshot reset (counted in 64 bits, read saturated).</summary>
    public uint StuckSumResSize
    {
        get => Saturate(_stuckSumResSize);
        set => _stuckSumResSize = value;
    }

    /// <summary>Stuck files since the last snapshot reset (read saturated).</summary>
    public uint StuckSumResCount
    {
        get => Saturate(_stuckSumResCount);
        set => _stuckSumResCount = value;
    }

    /// <summary>Tasks registered and not yet finished or dropped (tests).</summary>
    internal int EmergencyTaskCount
    {
        get
        {
            lock (s_lock) return _emergencyTaskDict.Count;
        }
    }

    /// <summary>Jobs waiting on the emergency stack (tests).</summary>
    internal int EmergencyStackCount
    {
        get
        {
            lock (s_lock) return _emergencyStack.Count;
        }
    }

    /// <summary>The registered task of that id, or null.</summary>
    internal DownloadTask? GetEmergencyTask(int taskId)
    {
        lock (s_lock) return _emergencyTaskDict.GetValueOrDefault(taskId);
    }

    private static uint Saturate(long value) => value <= 0 ? 0 : value >= uint.MaxValue ? uint.MaxValue : (uint)value;

    public void SetEmergencyTimeoutCB(Func<bool>? cb) => emergencyTimeoutFun = cb;

    public void SetStuckCallback(Action? cb) => stuckCallback = cb;

    /// <summary>Registers the task under the next id and answers it.</summary>
    public int AddEmergencyTask(DownloadTask task)
    {
        ArgumentNullException.ThrowIfNull(task);
        lock (s_lock)
        {
            task.id = _taskAddIndex++;
            _emergencyTaskDict[task.id] = task;
            return task.id;
        }
    }

    /// <summary>Withdraws the task: the next emergency step drops it without its callback. False for an unknown id.</summary>
    public bool StopEmergencyTask(int taskID)
    {
        DownloadTask? task;
        lock (s_lock)
        {
            if (!_emergencyTaskDict.TryGetValue(taskID, out task)) return false;
            task.isDelete = true;
        }
        task.RaiseDropNotice();
        return true;
    }

    /// <summary>
    /// Makes the listed files one emergency task. Names without a job are skipped; a done file is only
    /// marked. With nothing left to fetch the callback hears -1 at once and the answer is -1; otherwise
    /// the task's id, and the callback hears it when every file is in.
    /// </summary>
    public int AsyncEmergencyTask(List<string> files, Action<int>? callback)
    {
        ArgumentNullException.ThrowIfNull(files);
        var task = new DownloadTask();
        int added = 0;
        foreach (string file in files)
        {
            if (file is null || GetFileAction(file) is not { } job) continue;
            DownloadUnitInfo unit = job.DownUnitInfo;
            unit.bSpeedLimit = false;
            unit.bEmergency = true;
            if (unit.isDone) continue;
            Logger.WriteLog("EmergencyTask file " + file);
            lock (s_lock) _emergencyStack.Push(job);
            task.AddAction(job);
            added++;
        }
        if (added == 0)
        {
            Logger.WriteLog("EmergencyTask Direct Success!!");
            callback?.Invoke(-1);
            return -1;
        }
        task.AddCompleteListen(callback);
        int id = AddEmergencyTask(task);
        bEmergencyRunning = true;
        int want = Math.Min(added, cfg.emergencyThreadLimit), old, spawn, running;
        lock (s_lock)
        {
            old = curEmergencyThread;
            if (old < want) curEmergencyThread = want;
            spawn = Math.Max(0, curEmergencyThread - old);
            running = _runningDict.Count;
        }
        Logger.WriteLog("EmergencyTask Start {0}, File Count {1}, Need New Thread {2}, CurEmer {3}, SumCount {4}", id, task.actionList.Count, spawn, old, running);
        for (int i = 0; i < spawn; i++)
        {
            lastThreadCreateTime = 0;
            UpdateThread(true);
        }
        return id;
    }

    /// <summary>The one-file emergency task: its id, or -1 (callback(-1) at once) when there is nothing to fetch.</summary>
    public int AsyncEmergencyTask(string file, Action<int>? callback)
    {
        var task = new DownloadTask();
        if (file is not null && GetFileAction(file) is { } job)
        {
            DownloadUnitInfo unit = job.DownUnitInfo;
            unit.bSpeedLimit = false;
            unit.bEmergency = true;
            if (!unit.isDone)
            {
                Logger.WriteLog("EmergencyTask file " + file);
                lock (s_lock) _emergencyStack.Push(job);
                task.AddAction(job);
                task.AddCompleteListen(callback);
                int id = AddEmergencyTask(task);
                bEmergencyRunning = true;
                int threads;
                lock (s_lock)
                {
                    curEmergencyThread = Math.Max(curEmergencyThread, Math.Min(1, cfg.emergencyThreadLimit));
                    threads = curEmergencyThread;
                }
                Logger.WriteLog("EmergencyTask Start {0}, one File Only, Thread {1}", id, threads);
                Logger.WriteLog("Try To Create For Emergency");
                lastThreadCreateTime = 0;
                UpdateThread(false);
                return id;
            }
        }
        Logger.WriteLog("EmergencyTask Direct Success!!");
        callback?.Invoke(-1);
        return -1;
    }

    /// <summary>Queues the file as an emergency task: true when one was queued (a done file gives false after its callback(-1)).</summary>
    public bool AsyncDownload(string file, Action<int>? callback)
    {
        if (string.IsNullOrEmpty(file)) return false;
        try
        {
            Logger.WriteLog("AsyncDownload: File " + file);
            if (GetFileAction(file) is not null) return AsyncEmergencyTask(file, callback) != -1;
            Logger.WriteLog("AsyncDownload: File " + file + " No In AllDict!");
            return false;
        }
        catch (Exception ex)
        {
            ExceptionCallback("Async Download Error " + ex.Message);
            Logger.WriteLog("Async Download Error: {0}", ex.ToString());
            return false;
        }
    }

    /// <summary>
    /// Holds the calling thread until the file is in (true) or its task is withdrawn (false). Every 100 ms,
    /// and at once whenever a worker's job ends, the task is checked and the workers are swept and spawned
    /// as a frame would, so a dead worker or a spawn refused while the network was down does not hold the
    /// wait. Once <see cref="Ostmere.HttpDownloaderCfgAsset.SyncTimedout"/> has
    /// passed the hook is asked once whether to give up; after
    /// <see cref="Ostmere.HttpDownloaderCfgAsset.SyncHardTimeout"/> (never less) the task is withdrawn in any case.
    /// </summary>
    public bool SyncDownload(string file, Func<bool>? syncTimedOutCallback)
    {
        if (string.IsNullOrEmpty(file)) return false;
        Logger.WriteLog("SyncDownload: File " + file);
        bool seenDeleted = false;
        try
        {
            if (GetFileAction(file) is null)
            {
                Logger.WriteLog("SyncDownload: File " + file + " No In AllDict!");
                return false;
            }
            RecordStuck(file);
            long start = DownloadFileAction.GetTimeStampSecond();
            int id = AsyncEmergencyTask(file, static _ => { });
            if (id == -1) return true;
            DownloadTask task = GetEmergencyTask(id) ?? throw new InvalidOperationException("emergency task " + id + " vanished");
            long hardBound = Math.Max(cfg.SyncHardTimeout, cfg.SyncTimedout);
            bool timeoutReported = false;
            var spawnClock = Stopwatch.StartNew();
            while (true)
            {
                if (task.isDelete)
                {
                    seenDeleted = true;
                    UpdateEmergencyTask(true);
                    Logger.WriteLog("SyncDownload: File " + file + " EmergeyTask Delete");
                    return false;
                }
                if (task.IsTaskComplete())
                {
                    UpdateEmergencyTask(true);
                    return true;
                }
                // At most one poll's time: a job that ends wakes the wait at once.
                _jobEnded.WaitOne(s_syncPoll);
                long elapsed = DownloadFileAction.GetTimeStampSecond() - start;
                if (!timeoutReported && cfg.CheckSyncTimedout && syncTimedOutCallback is not null && elapsed >= cfg.SyncTimedout)
                {
                    timeoutReported = true;
                    Logger.WriteLog("Sync Timed out! {0}, deltaTime: {1}", file, elapsed);
                    if (syncTimedOutCallback()) Withdraw(task);
                }
                if (!task.isDelete && elapsed >= hardBound && !task.IsTaskComplete())
                {
                    Logger.WriteLog("SyncDownload: File {0} still missing after {1} s, given up", file, elapsed);
                    Ostmere.Log.System.Error("SyncDownload: " + file + " still missing after " + elapsed.ToString(CultureInfo.InvariantCulture) + " s, given up");
                    Withdraw(task);
                }
                // No frame runs while this thread waits: sweep and spawn here, with the spawn gap in real time.
                if (spawnClock.ElapsedMilliseconds >= 300)
                {
                    lastThreadCreateTime = 0;
                    spawnClock.Restart();
                }
                UpdateThreadCore(false, sweep: true);
            }
        }
        catch (Exception ex)
        {
            ExceptionCallback("Sync Download Error " + ex.Message);
            Logger.WriteLog("Sync Download Error: {0}", ex.ToString());
            if (seenDeleted) Logger.WriteLog("SyncDownload: File " + file + " EmergeyTask Delete");
            ResCompleteCallback.OnException(ResComplete.ResCompleteException.SyncDownloadError, file);
            return false;
        }
    }

    private static void Withdraw(DownloadTask task)
    {
        lock (s_lock) task.isDelete = true;
        task.RaiseDropNotice();
    }

    /// <summary>
    /// The emergency step: finished tasks call back, withdrawn ones and those past their deadline that the
    /// time-out hook gives up are dropped. With <paramref name="bTempCall"/> it works on fresh lists, so it
    /// may run inside a blocking download.
    /// </summary>
    public void UpdateEmergencyTask(bool bTempCall)
    {
        List<DownloadTask> finished = bTempCall ? new List<DownloadTask>() : _finishedTasks;
        List<DownloadTask> dropped = bTempCall ? new List<DownloadTask>() : _droppedTasks;
        finished.Clear();
        dropped.Clear();
        DownloadTask[] tasks;
        lock (s_lock)
        {
            if (_emergencyTaskDict.Count == 0) return;
            tasks = [.. _emergencyTaskDict.Values];
        }
        foreach (DownloadTask task in tasks)
        {
            if (task.isDelete) dropped.Add(task);
            else if (task.IsTaskComplete()) finished.Add(task);
            else if (task.IsTaskTimeout() && AskEmergencyTimeout()) dropped.Add(task);
        }
        if (finished.Count == 0 && dropped.Count == 0) return;
        bool noneLeft;
        lock (s_lock)
        {
            if (_emergencyStack.Count == 0)
            {
                Logger.WriteLog("EmergencyStack is Empty! Reduce Thread {0}", curEmergencyThread);
                bEmergencyRunning = false;
                curEmergencyThread = 0;
            }
            foreach (DownloadTask task in dropped) _emergencyTaskDict.Remove(task.id);
            foreach (DownloadTask task in finished) _emergencyTaskDict.Remove(task.id);
            noneLeft = _emergencyTaskDict.Count == 0;
            if (noneLeft && bEmergencyRunning)
            {
                // Jobs of withdrawn tasks stay on the stack and are still taken first, but batches go on.
                Logger.WriteLog("EmergencyTask None Left! Stack {0}, CurEmer {1}", _emergencyStack.Count, curEmergencyThread);
                bEmergencyRunning = false;
            }
        }
        foreach (DownloadTask task in dropped)
        {
            Logger.WriteLog("EmergencyTask -- Delete {0}", task.id);
            task.RaiseDropNotice();
        }
        foreach (DownloadTask task in finished)
        {
            Logger.WriteLog("EmergencyTask -- Finished {0}", task.id);
            try
            {
                task.completeCallback?.Invoke(task.id);
            }
            catch (Exception ex)
            {
                // One raising callback does not keep the other tasks from theirs.
                ExceptionCallback("UpdateEmergencyTask " + ex.Message);
                Logger.WriteLog("EmergencyTask {0} Callback Error {1}", task.id, ex.ToString());
            }
        }
        finished.Clear();
        dropped.Clear();
    }

    /// <summary>Counts one file the game had to wait for; raises the stuck callback when the limits are reached.</summary>
    public void RecordStuck(string file)
    {
        if (!cfg.CheckStuck || stuckCallbackCount >= cfg.MaxStuckCallbackCount) return;
        if (file is null || GetFileAction(file) is not { } job) return;
        uint size = job.DownUnitInfo.refSize;
        stuckAccResCount++;
        _stuckSumResCount++;
        _stuckAccResSize += size;
        _stuckSumResSize += size;
        if (stuckAccResCount < cfg.StuckResCountLimitCallback && _stuckAccResSize < ((long)cfg.StuckResSizeLimitCallback << 20)) return;
        Logger.WriteLog("Stuck Callback Condition Complete! count: {0}, size: {1}", stuckAccResCount, _stuckAccResSize);
        _stuckAccResSize = 0;
        stuckAccResCount = 0;
        stuckCallbackCount++;
        try
        {
            stuckCallback?.Invoke();
        }
        catch (Exception ex)
        {
            Logger.WriteLog("Stuck Callback Error {0}", ex.ToString());
        }
    }

    // The time-out hook's answer; a hook that raises keeps the task.
    private bool AskEmergencyTimeout()
    {
        if (emergencyTimeoutFun is not { } hook) return false;
        try
        {
            return hook();
        }
        catch (Exception ex)
        {
            Logger.WriteLog("Emergency Timeout Callback Error {0}", ex.ToString());
            return false;
        }
    }

    /// <summary>The batch's progress, average speed, remaining bytes and the stuck sums; "" for an unknown batch.</summary>
    public string GetBatchSnapShotStr(int batchId, bool bReset)
    {
        if (GetBatch(batchId) is not { } batch) return "";
        string text;
        lock (s_lock)
        {
            text = string.Format(CultureInfo.InvariantCulture, "Progress:{0}, avgSpeed:{1}, remainSize:{2}, stuckCount:{3}, Size:{4}",
                batch.GetProgress(), batch.GetAvgSpeed(), batch.GetRemainSize(), StuckSumResCount, StuckSumResSize);
        }
        Logger.WriteLog("ResCompete SnapShot Batch_{0} -- {1}", batchId, text);
        if (bReset)
        {
            _stuckSumResSize = 0;
            _stuckSumResCount = 0;
        }
        return text;
    }

    // The stuck counters and task ids start again (ResetParam).
    private void ResetEmergencyParam()
    {
        _taskAddIndex = 0;
        stuckCallbackCount = 0;
        stuckAccResCount = 0;
        _stuckAccResSize = 0;
    }

    // A frame sweeps the workers every 5th frame; a blocking download, whose frame never ends, at each check.
    private static bool SweepThisFrame() => Time.FrameCount % 5 == 0;
}
