using System.Globalization;
using Engine;
using Ostmere;

namespace HttpDownload;

/// <summary>
/// Downloads many files at once on its own worker threads, each worker running one file's job at a
/// time. Files come in batches that take turns one file each and can be suspended and started one by
/// one; a failed file goes back (to the front when it has a priority) and is tried again after a delay
/// that doubles from 1 s to 60 s. The owner sets the roots and callbacks and calls <see cref="Update"/>
/// once a frame on the main thread, which spawns workers, watches for stuck reads and raises every
/// callback; workers raise none. One process-wide lock guards every shared list; the log's lock is the
/// only one taken inside it. Workers are never aborted: each has a cancellation token that its reads,
/// cap sleeps and hashing watch. No script override slots: most of this runs on workers.
/// </summary>
[NoOverrideSlots]
public sealed partial class HttpDownloader : IDisposable
{
    /// <summary>The one lock of every downloader (re-entrant).</summary>
    private static readonly object s_lock = new();

    /// <summary>How long <see cref="Dispose"/> waits for the workers to end.</summary>
    private static readonly TimeSpan s_disposeWait = TimeSpan.FromSeconds(10);

    public readonly HttpDownloaderCfgAsset cfg;
    public int curMaxThreadCount = 3;
    public int SpeedLimit = 524288;
    public volatile bool bSpeedLimit = true;
    public long curSecondValidBandWidth;
    public uint historyThreadCount;
    public int curEmergencyThread;
    public volatile bool bEmergencyRunning;
    public readonly bool IsHttps;
    public string[]? rootUrls;
    public int isInitNetworkState = -1;
    public CallbackDownloadComplete? baseFileCompleteFun;
    public CallbackDownloadProgress? baseFileProgressFun;
    public CallBackDownloadError? baseFileErrorFun;
    public Action<bool>? networkChangeFun;
    public Action<bool>? wifiChangeFun;
    public Func<string, bool>? exceptionFun;
    public Func<bool>? emergencyTimeoutFun;
    public float lastUpdateProgressTime;
    public float lastThreadCreateTime;
    public long lastSpeedCheckTime = -1;
    public readonly List<DownloadBatch> batchList = new();
    public int batchIndex_download;

    private volatile bool _isWorking;
    private Dictionary<string, DownloadFileAction> _allDict = new(StringComparer.Ordinal);
    private Dictionary<Worker, DownloadFileAction?> _runningDict = new();
    private List<DownloadUnitInfo> _doneList = new();
    // Failed jobs to report, each with its error text as it was when the failure was posted: the job
    // may fail again, and its text change, before the report goes out.
    private List<FailureReport> _exceptionList = new();
    private Stack<DownloadFileAction> _emergencyStack = new();
    private Dictionary<int, DownloadTask> _emergencyTaskDict = new();
    private bool _lastNetworkCheck = true;
    private bool _lastWifiAvaliableCheck = true;
    private int _liveWorkers;

    /// <summary>Set by a worker whenever a job ends, done or failed, so a blocking download need not sleep out its poll.</summary>
    private readonly AutoResetEvent _jobEnded = new(false);

    public HttpDownloader(bool isHttps, int connectionLimit, HttpDownloaderCfgAsset? settings)
    {
        cfg = settings ?? HttpDownloaderCfgAsset.LoadDefault();
        Logger.WriteLog(string.Format(CultureInfo.InvariantCulture, "HttpDownload cfg : emergencyThreadLimit: {0}, Md5ReadLen: {1}, ", cfg.emergencyThreadLimit, cfg.Md5ReadLen)
            + string.Format(CultureInfo.InvariantCulture, "ReadWriteTimeOut: {0}, TimeOutWait: {1}, SyncRetryLimit: {2}, ", cfg.ReadWriteTimeOut, cfg.TimeOutWait, cfg.SyncRetryLimit)
            + string.Format(CultureInfo.InvariantCulture, "ReadWriteTimeOut: {0}, oneReadLen: {1}", cfg.ReadWriteTimeOut, cfg.oneReadLen));
        ResetParam();
        DownloadFileAction.ConnectionLimit = connectionLimit;
        IsHttps = isHttps;
    }

    /// <summary>Milliseconds before a failed file's first retry; each further failure doubles it.</summary>
    internal long RetryDelayMs { get; set; } = 1000;

    /// <summary>The longest wait between a file's tries.</summary>
    internal long RetryDelayMaxMs { get; set; } = 60000;

    /// <summary>Milliseconds a read may hang before the watchdog ends its worker.</summary>
    internal long StuckReadMs { get; set; } = 10000;

    /// <summary>Worker threads of this downloader that have not ended yet.</summary>
    internal int LiveWorkerCount => Volatile.Read(ref _liveWorkers);

    /// <summary>Entries of the worker table (tests).</summary>
    internal int RunningCount
    {
        get
        {
            lock (s_lock) return _runningDict.Count;
        }
    }

    public bool IsWorking() => _isWorking;

    /// <summary>Empties every list and table and puts the flags and file callbacks back; batches stay.</summary>
    public void ResetParam()
    {
        lock (s_lock)
        {
            _allDict = new Dictionary<string, DownloadFileAction>(StringComparer.Ordinal);
            _runningDict = new Dictionary<Worker, DownloadFileAction?>();
            _doneList = new List<DownloadUnitInfo>();
            _exceptionList = new List<FailureReport>();
            _emergencyTaskDict = new Dictionary<int, DownloadTask>();
            _emergencyStack = new Stack<DownloadFileAction>();
            _isWorking = false;
            curEmergencyThread = 0;
            bEmergencyRunning = false;
            historyThreadCount = 0;
            _lastNetworkCheck = true;
            emergencyTimeoutFun = null;
            ResetEmergencyParam();
            wifiChangeFun = null;
            networkChangeFun = null;
            baseFileCompleteFun = null;
            baseFileProgressFun = null;
            baseFileErrorFun = null;
        }
        DownloadFileAction.Md5ReadLen = cfg.Md5ReadLen;
        DownloadFileAction.oneReadLen = cfg.oneReadLen;
        DownloadFileAction.ReadWriteTimeOut = cfg.ReadWriteTimeOut;
        DownloadFileAction.TimeOutWait = cfg.TimeOutWait;
        DownloadFileAction.EmergencyTimeoutSec = cfg.EmergencyTimeoutSec;
        DownloadFileAction.NetErrorLimit = cfg.NetErrorLimit;
        DownloadFileAction.isNeedErrorCallAction = null;
    }

    public void Start()
    {
        _isWorking = true;
        Logger.WriteLog(">>>> Loader Start!!");
        Logger.hitPointLog("Start", null);
        lock (s_lock)
            foreach (DownloadBatch batch in batchList)
                if (!batch.bFinished && !batch.bSuspend) batch.TickStart();
    }

    public void Stop()
    {
        _isWorking = false;
        Logger.WriteLog(">>>> Loader Stop!!");
        Logger.hitPointLog("Stop", null);
        lock (s_lock)
            foreach (DownloadBatch batch in batchList)
                if (!batch.bFinished && !batch.bSuspend) batch.TickStop();
    }

    /// <summary>Ends every worker (cancelled under the lock, waited for outside it, with a bound) and empties the tables.</summary>
    public void Dispose()
    {
        Logger.WriteLog("HttpDownloader Dispose!!!");
        List<Thread> threads = new();
        DownloadTask[] tasks;
        lock (s_lock)
        {
            tasks = [.. _emergencyTaskDict.Values];
            foreach (Worker worker in _runningDict.Keys)
            {
                worker.Abort();
                threads.Add(worker.Thread);
            }
            ResetParam();
        }
        // Tasks still registered will never complete now.
        foreach (DownloadTask task in tasks) task.RaiseDropNotice();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        foreach (Thread thread in threads)
        {
            TimeSpan left = s_disposeWait - clock.Elapsed;
            if (left <= TimeSpan.Zero || !thread.Join(left))
            {
                Logger.WriteLog("HttpDownloader Dispose: a worker did not end in time " + thread.Name);
                return;
            }
        }
        // A worker that had already taken its own entry out may still be on its way out.
#pragma warning disable RS0030 // Dispose waits, bounded by its time limit, for a worker on its way out
        while (Volatile.Read(ref _liveWorkers) > 0 && clock.Elapsed < s_disposeWait) Thread.Sleep(1);
#pragma warning restore RS0030
    }

    /// <summary>
    /// Adds the units to the batch (made when needed). A unit whose MD5 is not 32 lower-case hex digits,
    /// or whose save path is not inside the update folder, is refused: it is not enqueued, and its error is
    /// reported once by the next <see cref="Update"/>.
    /// </summary>
    public void EnqueueDownload(List<DownloadUnitInfo> units, int batchId)
    {
        ArgumentNullException.ThrowIfNull(units);
        lock (s_lock)
        {
            var accepted = new List<DownloadUnitInfo>(units.Count);
            foreach (DownloadUnitInfo unit in units)
            {
                if (RefusalOf(unit) is { } problem)
                {
                    Logger.WriteLog("EnqueueDownload Refused {0}: {1}", unit.name, problem);
                    var refused = new DownloadFileAction(unit, this) { _error = "Download Refused : " + unit.name + " " + problem };
                    refused.MarkRefused();
                    _exceptionList.Add(new FailureReport(refused, refused._error));
                    continue;
                }
                accepted.Add(unit);
            }
            AddBatch(batchId).EnqueueDownload(accepted, this);
        }
    }

    // Why the unit may not be downloaded, or null.
    private static string? RefusalOf(DownloadUnitInfo unit)
    {
        if (!IsMd5Text(unit.md5)) return "md5 \"" + unit.md5 + "\" is not 32 lower-case hex digits";
        if (PathPolicy.Check(unit.savePath + ".temp", PathAccess.Download, out string? full) is { } problem)
            return "savePath \"" + unit.savePath + "\" refused: " + problem;
        string update = PathPolicy.TrimSeparators(Path.GetFullPath(PathPolicy.UpdateRoot));
        if (!full!.StartsWith(update + "/", StringComparison.Ordinal))
            return "savePath \"" + unit.savePath + "\" is outside the update folder " + update;
        return null;
    }

    private static bool IsMd5Text(string? md5)
    {
        if (md5 is not { Length: 32 }) return false;
        foreach (char c in md5)
            if (c is not (>= '0' and <= '9' or >= 'a' and <= 'f')) return false;
        return true;
    }

    public void AddDownloadedFileToStatistics(int batchId, int fileCount, uint fileSize)
    {
        lock (s_lock) AddBatch(batchId).AddDownloadedFileToStatistics(fileCount, fileSize);
    }

    /// <summary>The job recorded for the unit's name, else a new job for this unit.</summary>
    public DownloadFileAction AddAction(DownloadUnitInfo unit)
    {
        ArgumentNullException.ThrowIfNull(unit);
        lock (s_lock)
        {
            if (_allDict.TryGetValue(unit.name, out DownloadFileAction? job)) return job;
            job = new DownloadFileAction(unit, this);
            _allDict[unit.name] = job;
            return job;
        }
    }

    private DownloadBatch AddBatch(int batchId)
    {
        lock (s_lock)
        {
            if (GetBatch(batchId) is { } existing) return existing;
            var batch = new DownloadBatch(batchId);
            if (batchId == 0) batch.TickStart();
            batchList.Add(batch);
            Logger.WriteLog("Add Batch {0}， {1}", batchList.Count, batchId);
            return batch;
        }
    }

    public void SetBatchCompleteCallback(int batchId, CallbackAllDownloadComplete? func)
    {
        lock (s_lock) GetBatch(batchId)?.SetAllCompleteCallback(func);
    }

    public void StartBatch(int batchId)
    {
        lock (s_lock)
        {
            if (GetBatch(batchId) is not { } batch) return;
            batch.bSuspend = false;
            batch.TickStart();
        }
    }

    public void StopBatch(int batchId)
    {
        lock (s_lock)
        {
            if (GetBatch(batchId) is not { } batch) return;
            batch.bSuspend = true;
            batch.TickStop();
        }
    }

    public DownloadBatch? GetBatch(int batchId)
    {
        lock (s_lock)
        {
            foreach (DownloadBatch batch in batchList)
                if (batch.id == batchId) return batch;
            return null;
        }
    }

    /// <summary>One round-robin step from the cursor: the next batch (only running ones when asked).</summary>
    public int IteracteBatch(int cursorIndex, bool onlyActiveBatch, out DownloadBatch? batch)
    {
        lock (s_lock)
        {
            int count = batchList.Count;
            batch = null;
            if (count == 0) return 0;
            int index = cursorIndex + 1;
            if (index >= count) index = 0;
            if (onlyActiveBatch)
            {
                while (IsIdle(batchList[index]))
                {
                    index++;
                    if (index >= count) index = 0;
                    if (index == cursorIndex || (cursorIndex >= count && index == 0)) break;
                }
                if (index >= count) index = 0;
                batch = IsIdle(batchList[index]) ? null : batchList[index];
                return index;
            }
            batch = batchList[index];
            return index;
        }
    }

    private static bool IsIdle(DownloadBatch batch) => batch.bFinished || batch.bSuspend;

    /// <summary>Whether some running batch has a file ready to be tried now.</summary>
    public bool IsAnyBatchNotYet()
    {
        lock (s_lock)
        {
            long now = DownloadFileAction.GetTimeStamp();
            foreach (DownloadBatch batch in batchList)
                if (!batch.bSuspend && batch.HasReady(job => !job.InRun && !job.DownUnitInfo.isDone && job.NotBefore <= now)) return true;
            return false;
        }
    }

    public float GetSpeed()
    {
        lock (s_lock)
        {
            float sum = 0;
            foreach (DownloadBatch batch in batchList) sum += batch.GetSpeed();
            return sum;
        }
    }

    public bool ChangeThreadNumb(int thread)
    {
        if (thread < 0 || thread > cfg.maxThreadlimit) return false;
        Logger.WriteLog("Thread Count Change! {0}", thread);
        curMaxThreadCount = thread;
        return true;
    }

    public void SetThreadSpeedLimit(int threadMax, int speedMax)
    {
        curMaxThreadCount = threadMax;
        SpeedLimit = speedMax;
    }

    public static void SetFileReadLen(int oneReadLen) => DownloadFileAction.oneReadLen = oneReadLen;

    /// <summary>Withdraws the unit: it is dropped when next picked and raises no more callbacks.</summary>
    public void DeleteDownload(DownloadUnitInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        lock (s_lock) info.isDelete = true;
    }

    /// <summary>Ends the worker running the file (its job goes back to the ready lists with <paramref name="reEnqueue"/>).</summary>
    public bool CancelDownloading(string file, bool reEnqueue)
    {
        lock (s_lock)
        {
            if (!_allDict.TryGetValue(file, out DownloadFileAction? job) || job.State == DownloadState.Done || job.DownUnitInfo.isDelete) return false;
            Worker? holder = null;
            foreach (var (worker, held) in _runningDict)
                if (ReferenceEquals(held, job)) holder = worker;
            if (holder is null) return false;
            holder.Abort();
            if (reEnqueue)
            {
                if (job.DownUnitInfo.bEmergency)
                {
                    _emergencyStack.Push(job);
                    Logger.WriteLog("Thread Stuck! ReBack to Emergency " + job.DownUnitInfo.name);
                }
                else
                {
                    foreach (DownloadBatch batch in job.DownUnitInfo.refBatches) batch.readyList.AddLast(job);
                }
            }
            _runningDict[holder] = null;
            return true;
        }
    }

    public bool IsFileDownloading(string file)
    {
        lock (s_lock)
            return _allDict.TryGetValue(file, out DownloadFileAction? job) && _runningDict.ContainsValue(job);
    }

    public DownloadFileAction? GetFileAction(string file)
    {
        lock (s_lock) return _allDict.GetValueOrDefault(file);
    }

    public void ForeachRunningList(Action<DownloadFileAction> cb)
    {
        ArgumentNullException.ThrowIfNull(cb);
        lock (s_lock)
            foreach (DownloadFileAction? job in _runningDict.Values)
                if (job is not null) cb(job);
    }

    public void ForeachRunningThread(Action<Thread, DownloadFileAction?> cb)
    {
        ArgumentNullException.ThrowIfNull(cb);
        lock (s_lock)
            foreach (var (worker, job) in _runningDict) cb(worker.Thread, job);
    }

    /// <summary>The owner's once-a-frame step on the main thread: reporting, watchdog, spawning and the cap window.</summary>
    public void Update()
    {
        UpdateNetState();
        UpdateProgress();
        CheckComplete();
        UpdateEmergencyTask(false);
        UpdateRunning();
        CheckException();
        CheckErrorLimit();
        UpdateThread(false);
        UpdateSpeedCtrl();
    }

    /// <summary>The sweep of ended and stuck workers (every 5th frame) and the spawning of one worker.</summary>
    public void UpdateThread(bool bForce) => UpdateThreadCore(bForce, SweepThisFrame());

    private void UpdateThreadCore(bool bForce, bool sweep)
    {
        if (!_isWorking && !bEmergencyRunning && !bForce) return;
        if (sweep)
        {
            lock (s_lock)
            {
                if (_emergencyStack.Count == 0 && !IsAnyBatchNotYet() && _runningDict.Count == 0) return;
                long now = DownloadFileAction.GetTimeStamp();
                List<Worker>? gone = null;
                foreach (var (worker, job) in _runningDict)
                {
                    if (worker.Ended)
                    {
                        if (job is not null) PutBack(job);
                        (gone ??= new List<Worker>()).Add(worker);
                    }
                    else if (job is not null && Interlocked.Read(ref job.readCancelStamp) is var stamp && stamp != -1 && now - stamp >= StuckReadMs)
                    {
                        Logger.WriteLog("Thread Stuck In Read Loop! {0}, curStamp:{1}, stamp: {2}", job.DownUnitInfo.name, now, stamp);
                        worker.Abort();
                    }
                }
                if (gone is not null)
                {
                    foreach (Worker worker in gone)
                    {
                        _runningDict.Remove(worker);
                        worker.Abort();
                        Logger.WriteLog("Abort Thread");
                    }
                }
            }
        }

        if (!CheckNetworkActive()) return;
        float now2 = (float)Time.RealTimeSinceStartup;
        if (lastThreadCreateTime != 0 && now2 - lastThreadCreateTime <= 0.3f) return;
        lastThreadCreateTime = now2;
        lock (s_lock)
        {
            if (_runningDict.Count >= curMaxThreadCount + curEmergencyThread) return;
            if (_emergencyStack.Count == 0 && !IsAnyBatchNotYet()) return;
            historyThreadCount++;
            var worker = new Worker(this, historyThreadCount);
            _runningDict[worker] = null;
            Interlocked.Increment(ref _liveWorkers);
            worker.Thread.Start();
            Logger.WriteLog("Create Thread! index: {0}, curThreadCount {1}", worker.Tid, _runningDict.Count);
        }
    }

    // A job whose worker ended without its post-processing goes back where it came from.
    private void PutBack(DownloadFileAction job)
    {
        if (job.DownUnitInfo.bEmergency)
        {
            _emergencyStack.Push(job);
            Logger.WriteLog("Thread Stuck! Update Thread ReBack to Emergency " + job.DownUnitInfo.name);
            return;
        }
        foreach (DownloadBatch batch in job.DownUnitInfo.refBatches)
        {
            batch.readyList.AddLast(job);
            Logger.WriteLog("Thread Stuck! ReBack to ReadyList ; batch {0}", batch.id);
        }
    }

    private void ThreadLoop(Worker self)
    {
        uint n = self.Tid;
        try
        {
            Logger.WriteLog("t_{0} Thread Start! {1}", n, Environment.CurrentManagedThreadId);
            while (true)
            {
                if (self.Token.IsCancellationRequested) throw new OperationCanceledException("cancelled by the downloader");
                if (!ThreadPickAction(self)) throw new OperationCanceledException("the worker left by itself");
                DownloadFileAction? job;
                lock (s_lock) job = _runningDict.GetValueOrDefault(self);
                if (job is null)
                {
                    if (self.Token.WaitHandle.WaitOne(50)) throw new OperationCanceledException("cancelled by the downloader");
                    continue;
                }
                job.Run(n, self.Token);
                if (self.Token.IsCancellationRequested) throw new OperationCanceledException("cancelled by the downloader");
                if (job.State is not (DownloadState.Done or DownloadState.Error))
                    Logger.WriteLog("t_{0} Action Run Result {1} Error!(Only Done Or Error Allowed!)", n, job.GetState());
                bool? carryOn = ThreadCheckActionStage(self, job);
                if (carryOn is null) throw new OperationCanceledException("the emergency worker left by itself");
                if (carryOn == false)
                {
                    Logger.WriteLog("t_{0} Thread Break While 2!", n);
                    Logger.WriteLog("t_{0} Thread Zombie!", n);
                    return;
                }
            }
        }
        catch (OperationCanceledException ex)
        {
            Logger.WriteLog("t_{0} Thread Abort! {1}", n, ex.Message);
        }
        catch (Exception ex)
        {
            Logger.WriteLog("t_{0} Thread Error! {1} {2}", n, ex.Message, ex.StackTrace);
        }
        finally
        {
            self.Ended = true;
            Interlocked.Decrement(ref _liveWorkers);
        }
    }

    // False when the worker is to end (it has taken its own entry out).
    private bool ThreadPickAction(Worker self)
    {
        uint n = self.Tid;
        lock (s_lock)
        {
            if (self.Token.IsCancellationRequested) return false;
            int count = _runningDict.Count, limit = curMaxThreadCount + curEmergencyThread;
            if (count > limit)
            {
                if (_runningDict.Remove(self)) Logger.WriteLog("t_{0} Thread Beyond Max Limit Count, Exit One!! {1} > {2}", n, count, limit);
                else Logger.WriteLog("t_{0} Error: Remove Thread Fail!", n);
                return false;
            }
            DownloadFileAction? job;
            if (_emergencyStack.Count > 0)
            {
                job = _emergencyStack.Pop();
                Logger.WriteLog("t_{0} Thread Catch Emergency {1}", n, job.DownUnitInfo.name);
            }
            else if (bEmergencyRunning || !_isWorking)
            {
                // Batch work waits: for the emergency, or for the downloader to start again.
                return true;
            }
            else
            {
                job = PickReady();
                if (job is null)
                {
                    if (_runningDict.Remove(self)) Logger.WriteLog("t_{0} One Thread Nothing To Do, Abort!!", n);
                    else Logger.WriteLog("t_{0} Error: Nothing To Do,But Remove Thread Fail!", n);
                    return false;
                }
            }
            if (!_runningDict.ContainsKey(self)) return false;
            if (!_runningDict.ContainsValue(job) && !job.InRun)
            {
                _runningDict[self] = job;
                Logger.WriteLog("t_{0} Thread Catch Normal {1}", n, job.DownUnitInfo.name);
                if (job.DownUnitInfo.isDelete)
                {
                    Logger.WriteLog("t_{0} Thread Catch Delete {1}? Reset!", n, job.DownUnitInfo.name);
                    _runningDict[self] = null;
                }
            }
            return true;
        }
    }

    // The batches take turns, one file each, from the batch after the last that gave one.
    private DownloadFileAction? PickReady()
    {
        long now = DownloadFileAction.GetTimeStamp();
        int start = batchIndex_download, cursor = start;
        while (true)
        {
            batchIndex_download = IteracteBatch(cursor, true, out DownloadBatch? batch);
            if (batch is null) return null;
            DownloadFileAction? job = batch.GetReadyAction(candidate =>
                _runningDict.ContainsValue(candidate) || candidate.DownUnitInfo.isDone ? PickVerdict.Drop
                : candidate.InRun || candidate.NotBefore > now ? PickVerdict.Keep
                : PickVerdict.Take);
            if (job is not null) return job;
            cursor = batchIndex_download;
            if (cursor == start) return null;
        }
    }

    // True: pick again; false: the worker breaks off; null: it ends (an emergency worker's exit).
    private bool? ThreadCheckActionStage(Worker self, DownloadFileAction? assignAction)
    {
        uint n = self.Tid;
        lock (s_lock)
        {
            // Cancelled under this lock (Dispose, the watchdog, CancelDownloading): no post-processing.
            if (self.Token.IsCancellationRequested) return null;
            DownloadFileAction? job = assignAction ?? _runningDict.GetValueOrDefault(self);
            if (job is null) return false;
            DownloadUnitInfo unit = job.DownUnitInfo;
            switch (job.State)
            {
                case DownloadState.Done:
                    _doneList.Add(unit);
                    unit.isDone = true;
                    _jobEnded.Set();
                    if (unit.bEmergency && _emergencyStack.Count == 0)
                    {
                        curEmergencyThread = Math.Max(0, curEmergencyThread - 1);
                        if (_runningDict.Remove(self)) Logger.WriteLog("t_{0} Emergency Thread No EmergencyTask, Exit Self!", n);
                        else Logger.WriteLog("t_{0} Error: EmergencyTask Over,But Remove Thread Fail!", n);
                        return null;
                    }
                    if (_runningDict.ContainsKey(self)) _runningDict[self] = null;
                    return true;
                case DownloadState.Error:
                    Logger.WriteLog("t_{0} {1} DownloadError PostProcess", n, unit.name);
                    _jobEnded.Set();
                    if (unit.bEmergency)
                    {
                        _emergencyStack.Push(job);
                        Logger.WriteLog("t_{0} Thread Stuck! ReBack to Emergency {1}", n, unit.name);
                    }
                    else
                    {
                        foreach (DownloadBatch batch in unit.refBatches)
                        {
                            if (unit.priority == -1) batch.readyList.AddLast(job);
                            else batch.readyList.AddFirst(job);
                            Logger.WriteLog("t_{0} {1} Error ReBack to ReadyList ; batch {2}", n, unit.name, batch.id);
                        }
                    }
                    string error = job._error;
                    if (error.Contains("Disk full", StringComparison.Ordinal) || job.IsNeedErrorCall()) _exceptionList.Add(new FailureReport(job, error));
                    if (_runningDict.ContainsKey(self)) _runningDict[self] = null;
                    return true;
                default:
                    Logger.WriteLog("t_{0} Error DownloadState {1} ,name: {2}", n, job.GetState(), unit.name);
                    return false;
            }
        }
    }

    /// <summary>A worker thread with its number and the token that ends it.</summary>
    private sealed class Worker
    {
        private readonly CancellationTokenSource _abort = new();
        private volatile bool _ended;

        public Worker(HttpDownloader owner, uint tid)
        {
            Tid = tid;
            Thread = new Thread(() => owner.ThreadLoop(this)) { IsBackground = true, Name = "httpdl-t" + tid.ToString(CultureInfo.InvariantCulture) };
        }

        public uint Tid { get; }

        public Thread Thread { get; }

        public CancellationToken Token => _abort.Token;

        public bool Ended
        {
            get => _ended;
            set => _ended = value;
        }

        public void Abort()
        {
            try { _abort.Cancel(); }
            catch (ObjectDisposedException) { }
        }
    }
}
