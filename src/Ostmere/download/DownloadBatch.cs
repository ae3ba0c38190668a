using System.Globalization;
using Engine;

namespace HttpDownload;

/// <summary>What a pick does with a ready job it meets.</summary>
internal enum PickVerdict
{
    /// <summary>Hand it out (it leaves the ready list).</summary>
    Take,

    /// <summary>It leaves the ready list without being handed out (held by a worker, or done).</summary>
    Drop,

    /// <summary>It stays where it is for a later pick (waiting out its retry delay).</summary>
    Keep,
}

/// <summary>
/// Jobs scheduled, suspended, timed and reported together, with their progress and speed. Sizes are
/// counted in 64 bits; the 32-bit members saturate at <see cref="uint.MaxValue"/> instead of wrapping.
/// Called by the downloader on the main thread, and by workers (the pick) under the downloader's lock.
/// </summary>
public sealed class DownloadBatch
{
    private const int MaxSpeedSamples = 10;

    public readonly int id;
    public volatile bool bSuspend;
    public bool bFinished;
    public Dictionary<string, DownloadFileAction> allDict = new(StringComparer.Ordinal);
    public LinkedList<DownloadFileAction> readyList = new();
    public CallbackAllDownloadComplete? baseAllCompleteFun;
    public int sumFileCount;
    public int curFileCount;
    public int extraFileCount;
    public float _instantSpeed;
    public List<float> speedShotList = new();
    public long lastCheckDownloadSize;
    public float lastUpdateProgressTime;
    public float accTickTime;
    public float lastTickTime = -1;

    private long _sumFileSize;
    private long _curFileSize;
    private long _extraFileSize;

    public DownloadBatch(int id) => this.id = id;

    /// <summary>Bytes of the batch (listed sizes plus statistics), saturating.</summary>
    public uint sumFileSize => Saturate(_sumFileSize);

    /// <summary>Bytes downloaded so far, saturating.</summary>
    public uint curFileSize => Saturate(_curFileSize);

    /// <summary>Bytes counted by statistics only, saturating.</summary>
    public uint extraFileSize => Saturate(_extraFileSize);

    /// <summary>Bytes of the batch, in full.</summary>
    public long SumFileSize64 => _sumFileSize;

    /// <summary>Bytes downloaded so far, in full.</summary>
    public long CurFileSize64 => _curFileSize;

    /// <summary>Puts the batch back to a new batch's values, keeping its id and timing.</summary>
    public void ResetParam()
    {
        bSuspend = false;
        bFinished = false;
        allDict = new Dictionary<string, DownloadFileAction>(StringComparer.Ordinal);
        readyList = new LinkedList<DownloadFileAction>();
        baseAllCompleteFun = null;
        sumFileCount = curFileCount = extraFileCount = 0;
        _sumFileSize = _curFileSize = _extraFileSize = 0;
        _instantSpeed = 0;
        speedShotList = new List<float>();
    }

    /// <summary>Adds the units' jobs (one job per name, shared with other batches) to this batch.</summary>
    public void EnqueueDownload(List<DownloadUnitInfo> units, HttpDownloader loader)
    {
        ArgumentNullException.ThrowIfNull(units);
        ArgumentNullException.ThrowIfNull(loader);
        foreach (DownloadUnitInfo unit in units)
        {
            DownloadFileAction job = loader.AddAction(unit);
            readyList.AddLast(job);
            allDict[unit.name] = job;
            unit.refBatches.Add(this);
            sumFileCount++;
            _sumFileSize += unit.refSize;
        }
        if (allDict.Count == 0) bFinished = true;
        Logger.WriteLog("Batch {0} >  EnqueueDownload Now SumFileCount {1}， SumFileSize {2}, {3}, bFinished? {4}",
            id, sumFileCount, sumFileSize, allDict.Count, bFinished);
    }

    /// <summary>
    /// Takes jobs off the front of the ready list until one is accepted, which is returned; a job the
    /// filter keeps stays where it is and the walk goes on past it.
    /// </summary>
    internal DownloadFileAction? GetReadyAction(Func<DownloadFileAction, PickVerdict> filter)
    {
        LinkedListNode<DownloadFileAction>? node = readyList.First;
        while (node is not null)
        {
            LinkedListNode<DownloadFileAction>? next = node.Next;
            PickVerdict verdict = filter(node.Value);
            if (verdict != PickVerdict.Keep)
            {
                readyList.Remove(node);
                if (verdict == PickVerdict.Take) return node.Value;
            }
            node = next;
        }
        return null;
    }

    /// <summary>Whether some job of the ready list passes the filter now.</summary>
    internal bool HasReady(Func<DownloadFileAction, bool> ready)
    {
        for (LinkedListNode<DownloadFileAction>? node = readyList.First; node is not null; node = node.Next)
            if (ready(node.Value)) return true;
        return false;
    }

    public void SetAllCompleteCallback(CallbackAllDownloadComplete? func) => baseAllCompleteFun = func;

    /// <summary>Counts files that need no download as already done.</summary>
    public void AddDownloadedFileToStatistics(int fileCount, uint fileSize)
    {
        Logger.WriteLog("AddDownloadedFileToStatistics fileCount:{0}, fileSize:{1}", fileCount, fileSize);
        _extraFileSize += fileSize;
        _sumFileSize += fileSize;
        _curFileSize += fileSize;
        extraFileCount += fileCount;
        sumFileCount += fileCount;
        curFileCount += fileCount;
        lastCheckDownloadSize = _extraFileSize;
    }

    public static void OnBatchFileDownloaded(DownloadBatch batch, DownloadUnitInfo unit)
    {
        ArgumentNullException.ThrowIfNull(batch);
        batch.OnFileDownloaded(unit);
    }

    /// <summary>A file of the batch completed; the last one finishes the batch and raises its callback.</summary>
    public void OnFileDownloaded(DownloadUnitInfo unit)
    {
        curFileCount++;
        if (curFileCount < sumFileCount) return;
        foreach (DownloadFileAction job in allDict.Values)
            if (!job.DownUnitInfo.isDone) return;
        Logger.WriteLog("Batch Finished {0} !!", id);
        UpdateProgress();
        bFinished = true;
        baseAllCompleteFun?.Invoke();
        Logger.hitPointLog("Completed", [GetProgressCount()]);
    }

    /// <summary>Takes a speed sample (the downloader calls this once a second at most).</summary>
    public void UpdateProgress()
    {
        if (bFinished || bSuspend)
        {
            speedShotList.Clear();
            _instantSpeed = 0;
            lastCheckDownloadSize = 0;
            lastUpdateProgressTime = 0;
            return;
        }
        ReCalcCurDownloadSize();
        long growth = _curFileSize - lastCheckDownloadSize;
        if (lastUpdateProgressTime != 0 && growth >= 0)
        {
            float span = Now() - lastUpdateProgressTime;
            if (span > 0)
            {
                speedShotList.Add(growth / span);
                if (speedShotList.Count > MaxSpeedSamples) speedShotList.RemoveAt(0);
                float sum = 0;
                foreach (float sample in speedShotList) sum += sample;
                _instantSpeed = sum / speedShotList.Count;
            }
        }
        lastCheckDownloadSize = _curFileSize;
        lastUpdateProgressTime = Now();
    }

    public void ReCalcCurDownloadSize()
    {
        long sum = _extraFileSize;
        foreach (DownloadFileAction job in allDict.Values) sum += job.CurSize64;
        _curFileSize = sum;
    }

    public void ForeachAction(Action<DownloadFileAction>? callback)
    {
        if (callback is null) return;
        foreach (DownloadFileAction job in allDict.Values.ToArray()) callback(job);
    }

    public void TickStart()
    {
        if (lastTickTime == -1) lastTickTime = Now();
    }

    public void TickStop()
    {
        if (lastTickTime == -1) return;
        accTickTime += Now() - lastTickTime;
        lastTickTime = -1;
    }

    public float GetAccTickTime()
    {
        TickStop();
        if (!bFinished && !bSuspend) TickStart();
        return accTickTime;
    }

    public float GetSpeed() => _instantSpeed;

    public int GetSumFileCount() => sumFileCount;

    public uint GetNeedDownloadSize() => sumFileSize;

    public uint GetCurDownloadSize() => bFinished ? sumFileSize : curFileSize;

    public uint GetRemainSize() => Saturate(Math.Max(0, _sumFileSize - _curFileSize));

    public float GetProgress() => _sumFileSize == 0 ? 0f : (float)((double)_curFileSize / _sumFileSize);

    public float GetAvgSpeed()
    {
        float time = GetAccTickTime();
        return time == 0 ? 0 : (float)((bFinished ? _sumFileSize : _curFileSize) / (double)time);
    }

    public string GetProgressCount() => string.Format(CultureInfo.InvariantCulture, "{0}/{1}", curFileCount, sumFileCount);

    public string GetProgressSize() =>
        (_curFileSize / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture) + "MB/" +
        (_sumFileSize / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture) + "MB";

    private static uint Saturate(long value) => value <= 0 ? 0u : value >= uint.MaxValue ? uint.MaxValue : (uint)value;

    private static float Now() => (float)Time.RealTimeSinceStartup;
}
