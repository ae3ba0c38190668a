using Engine;

namespace HttpDownload;

/// <summary>
/// The reporting steps of <see cref="HttpDownloader.Update"/>: what the workers left in the lists under
/// the lock becomes callbacks on the main thread, after the lock is released, so a callback may call
/// any downloader operation. Also the network watch, the client renewal after repeated network errors
/// and the one-second window of the byte cap.
/// </summary>
public sealed partial class HttpDownloader
{
    private readonly List<DownloadUnitInfo> _doneCopy = new();
    private readonly List<DownloadFileAction> _runningCopy = new();
    private readonly List<FailureReport> _exceptionCopy = new();

    public void SetFileCompleteCallback(CallbackDownloadComplete? func) => baseFileCompleteFun = func;

    public void SetFileProgressCallback(CallbackDownloadProgress? func) => baseFileProgressFun = func;

    public void SetFileErrorCallback(CallBackDownloadError? func) => baseFileErrorFun = func;

    public void SetNetworkChangeCallback(Action<bool>? func) => networkChangeFun = func;

    public void SetWifiChangeCallback(Action<bool>? func) => wifiChangeFun = func;

    public void SetExceptionCallback(Func<string, bool>? cb) => exceptionFun = cb;

    /// <summary>A full disk stops the downloader; so does the exception hook when it answers true.</summary>
    public void ExceptionCallback(string errorMsg)
    {
        ArgumentNullException.ThrowIfNull(errorMsg);
        if (errorMsg.Contains("Disk full", StringComparison.Ordinal)) Stop();
        if (exceptionFun is { } hook && hook(errorMsg)) Stop();
    }

    public static bool CheckNetworkActive() => Application.Reachability switch
    {
        Reachability.NotReachable => false,
        Reachability.ViaCarrier => true,
        _ => CheckWifiNetworkActive(),
    };

    public static bool CheckWifiNetworkActive() => Application.Reachability == Reachability.ViaLocalArea;

    private void UpdateNetState()
    {
        if (Time.FrameCount % 30 != 0) return;
        bool net = CheckNetworkActive(), wifi = CheckWifiNetworkActive();
        if (isInitNetworkState == -1)
        {
            _lastNetworkCheck = net;
            _lastWifiAvaliableCheck = wifi;
            isInitNetworkState = 1;
            return;
        }
        if (net != _lastNetworkCheck)
        {
            Logger.WriteLog("Network Change {0} > {1}", _lastNetworkCheck, net);
            _lastNetworkCheck = net;
            networkChangeFun?.Invoke(net);
        }
        if (wifi != _lastWifiAvaliableCheck)
        {
            Logger.WriteLog("Network: Wifi State Change {0} > {1}", _lastWifiAvaliableCheck, wifi);
            _lastWifiAvaliableCheck = wifi;
            wifiChangeFun?.Invoke(wifi);
        }
    }

    private void UpdateProgress()
    {
        if (!_isWorking) return;
        float now = (float)Time.RealTimeSinceStartup;
        if (lastUpdateProgressTime == 0)
        {
            lastUpdateProgressTime = now;
            return;
        }
        if (now - lastUpdateProgressTime < 1f) return;
        lock (s_lock)
            foreach (DownloadBatch batch in batchList) batch.UpdateProgress();
        lastUpdateProgressTime = (float)Time.RealTimeSinceStartup;
    }

    private void CheckComplete()
    {
        if (_doneList.Count == 0) return;
        _doneCopy.Clear();
        lock (s_lock)
        {
            _doneCopy.AddRange(_doneList);
            _doneList.Clear();
        }
        foreach (DownloadUnitInfo unit in _doneCopy)
        {
            if (unit.isDelete) continue;
            try
            {
                unit.isDelete = true;
                foreach (DownloadBatch batch in unit.refBatches.ToArray()) DownloadBatch.OnBatchFileDownloaded(batch, unit);
                unit.progressFun?.Invoke(unit, unit.size, unit.size);
                baseFileProgressFun?.Invoke(unit, unit.size, unit.size);
                unit.completeFun?.Invoke(unit.name, unit.savePath, unit.bEmergency);
                baseFileCompleteFun?.Invoke(unit.name, unit.savePath, unit.bEmergency);
            }
            catch (Exception ex)
            {
                ExceptionCallback("CheckComplete " + ex.Message);
                Logger.WriteLog("CheckComplete {0} Error {1}", unit.name, ex.ToString());
            }
        }
        _doneCopy.Clear();
    }

    private void UpdateRunning()
    {
        if (!_isWorking && !bEmergencyRunning) return;
        _runningCopy.Clear();
        lock (s_lock)
        {
            if (_runningDict.Count == 0) return;
            foreach (DownloadFileAction? job in _runningDict.Values)
                if (job is not null) _runningCopy.Add(job);
        }
        foreach (DownloadFileAction job in _runningCopy)
        {
            DownloadUnitInfo unit = job.DownUnitInfo;
            if (unit.isDelete) continue;
            uint cur = job.CurSize, all = job.AllSize;
            unit.progressFun?.Invoke(unit, cur, all);
            baseFileProgressFun?.Invoke(unit, cur, all);
        }
        _runningCopy.Clear();
    }

    private void CheckException()
    {
        if (_exceptionList.Count == 0) return;
        _exceptionCopy.Clear();
        lock (s_lock)
        {
            _exceptionCopy.AddRange(_exceptionList);
            _exceptionList.Clear();
        }
        foreach ((DownloadFileAction job, string error) in _exceptionCopy)
        {
            DownloadUnitInfo unit = job.DownUnitInfo;
            if (unit.isDelete) continue;
            // Each report carries the text its failure posted, however often the job failed since.
            unit.errorFun?.Invoke(unit, error);
            if (baseFileErrorFun is { } baseError)
            {
                baseError(unit, error);
                ExceptionCallback(error);
                ClearReported(job, error);
            }
            else
            {
                ExceptionCallback(error);
                if (unit.errorFun is not null) ClearReported(job, error);
            }
        }
        _exceptionCopy.Clear();
    }

    // The job's text is emptied once reported, unless a later failure has written its own meanwhile.
    private static void ClearReported(DownloadFileAction job, string error) => Interlocked.CompareExchange(ref job._error, "", error);

    /// <summary>A failed job and its error text as posted by the worker that saw the failure.</summary>
    private readonly record struct FailureReport(DownloadFileAction Job, string Error);

    private void CheckErrorLimit()
    {
        int limit = DownloadFileAction.NetErrorLimit;
        if (Volatile.Read(ref DownloadFileAction.sNetErrorCount) < limit) return;
        Logger.WriteLog("NetErrorCount > {0}, ReInit HttpClient!", limit);
        if (rootUrls is { Length: > 0 } roots) DownloadFileAction.InitHttpClient(roots[0]);
        Interlocked.Exchange(ref DownloadFileAction.sNetErrorCount, 0);
    }

    /// <summary>
    /// Begins a new window of the byte cap once at least a second has passed. The bytes read beyond the
    /// cap in the window that ends (each worker's read that crossed it is written before the worker
    /// sleeps) count against the new one, so the cap holds on average and not only cap plus one read per
    /// worker.
    /// </summary>
    public void UpdateSpeedCtrl()
    {
        long t = DownloadFileAction.GetTimeStamp();
        if (lastSpeedCheckTime == -1)
        {
            lastSpeedCheckTime = t;
            return;
        }
        if (t - lastSpeedCheckTime < 1000) return;
        lastSpeedCheckTime = t;
        long limit = Math.Max(0, SpeedLimit);
        long before, after;
        do
        {
            before = Interlocked.Read(ref curSecondValidBandWidth);
            after = Math.Max(0, before - limit);
        }
        while (Interlocked.CompareExchange(ref curSecondValidBandWidth, after, before) != before);
    }
}
