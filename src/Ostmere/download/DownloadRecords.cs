using System.Globalization;

namespace HttpDownload;

/// <summary>The state of one file's download job.</summary>
public enum DownloadState
{
    None = 0,
    InitSize = 1,
    Download = 2,
    Verify = 3,
    Done = 4,
    Error = 5,
}

/// <summary>A reported failure of a file: the unit and the job's error text.</summary>
public delegate void CallBackDownloadError(DownloadUnitInfo downUnitInfo, string msg);

/// <summary>Bytes of a file so far and expected.</summary>
public delegate void CallbackDownloadProgress(DownloadUnitInfo downUnitInfo, uint curSize, uint allSize);

/// <summary>A completed file.</summary>
public delegate void CallbackDownloadComplete(string fileName, string savePath, bool bEmergency);

/// <summary>A finished batch.</summary>
public delegate void CallbackAllDownloadComplete();

/// <summary>A failure inside a file's attempt; caught at the attempt's edge.</summary>
public class HttpExceptionBase : Exception
{
    public HttpExceptionBase()
        : base("HttpExceptionBase")
    {
    }

    public HttpExceptionBase(string message)
        : base(message)
    {
    }

    public HttpExceptionBase(string message, Exception inner)
        : base(message, inner)
    {
    }
}

/// <summary>The server's size disagrees with the list, or the body ended early or late.</summary>
public sealed class NetFileSizeMisMatching(string message) : HttpExceptionBase(message);

/// <summary>The read loop stopped because the downloader stopped or a batch of the file was suspended.</summary>
public sealed class ThreadStopByFlagChange(string message) : HttpExceptionBase(message);

/// <summary>
/// One file to download. The caller fills it before enqueuing it; the downloader writes only
/// <see cref="fullDownUrl"/>, <see cref="size"/>, the flags and <see cref="refBatches"/>.
/// </summary>
public sealed class DownloadUnitInfo
{
    public string name;
    public string downUrl = "";
    public string fullDownUrl = "";
    public string savePath = "";
    public string filePath = "";
    public uint size;
    public uint refSize;
    public string md5 = "";
    public int priority = -1;
    public volatile bool isDelete;
    public volatile bool isDone;
    public bool bSpeedLimit = true;
    public bool bEmergency;
    public List<DownloadBatch> refBatches = new();
    public CallBackDownloadError? errorFun;
    public CallbackDownloadProgress? progressFun;
    public CallbackDownloadComplete? completeFun;

    public DownloadUnitInfo(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        this.name = name;
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "{0}=[\n\tdownUrl={1}, \n\tsavePath={2}, \n\tpriority={3}]\n, \n\trefSize={4}, \n\tmd5={5}]\n",
        name, downUrl, savePath, priority, refSize, md5);

    public void ForeachRefBatch(Action<DownloadBatch, DownloadUnitInfo>? action)
    {
        if (action is null) return;
        foreach (DownloadBatch batch in refBatches.ToArray()) action(batch, this);
    }

    /// <summary>Whether any batch of this unit is suspended (read without the lock by the read loop).</summary>
    public bool IsRefBatchSuspend()
    {
        List<DownloadBatch> batches = refBatches;
        // The main thread may be adding a batch meanwhile: a slot not yet filled reads as null.
        for (int i = 0; i < batches.Count; i++)
            if (batches[i] is { bSuspend: true }) return true;
        return false;
    }
}

/// <summary>A group of files wanted at once, ahead of every batch.</summary>
public sealed class DownloadTask
{
    public int id = -1;
    public Action<int>? completeCallback;
    public List<DownloadFileAction> actionList = new();
    public bool isDelete;
    public long furtureTimeoutSec = DownloadFileAction.GetTimeStampSecond() + DownloadFileAction.EmergencyTimeoutSec;

    public void AddAction(DownloadFileAction job) => actionList.Add(job);

    public void AddCompleteListen(Action<int>? callback) => completeCallback = callback;

    public bool IsTaskComplete() => actionList.TrueForAll(a => a.DownUnitInfo.isDone);

    public bool IsTaskTimeout() => DownloadFileAction.GetTimeStampSecond() >= furtureTimeoutSec;

    private bool _dropNoticeRaised;

    /// <summary>
    /// Told once, on the main thread, when the task is dropped or withdrawn without completing (its
    /// completion callback will never come); a waiting load uses it to give up.
    /// </summary>
    internal Action<DownloadTask>? DropNotice { get; set; }

    /// <summary>Raises <see cref="DropNotice"/> unless it was raised already; a raising listener is logged.</summary>
    internal void RaiseDropNotice()
    {
        if (_dropNoticeRaised) return;
        _dropNoticeRaised = true;
        if (DropNotice is not { } notice) return;
        try
        {
            notice(this);
        }
        catch (Exception ex)
        {
            Logger.WriteLog("EmergencyTask {0} drop notice raised: {1}", id, ex.ToString());
        }
    }
}
