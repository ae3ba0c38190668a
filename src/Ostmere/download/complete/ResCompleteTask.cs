using System.Globalization;
using HttpDownload;
using Ostmere;

namespace ResComplete;

/// <summary>
/// A named group of full-list files fetched as one downloader batch (its <see cref="index"/>), with a
/// stage that survives restarts through the flag file.
/// </summary>
public sealed class ResCompleteTask
{
    /// <summary>How far a task has come; written to the flag file as its number.</summary>
    public enum Stage
    {
        None = 0,
        Download = 1,
        WaitMergeMove = 2,
        Over = 3,
    }

    public const string DefaultDownloadFirstFileName = "downloadFirst.txt";

    public readonly string name;
    public int index;
    public uint sumSize;
    public bool IsActive;
    public bool IsPushFile;
    public bool bModal;
    public Stage stage = Stage.None;
    public string downloadFirstFileName = DefaultDownloadFirstFileName;
    public readonly OrderedDictionary<string, ResCompleteItem> files = new(StringComparer.Ordinal);

    public ResCompleteTask(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        this.name = name;
    }

    /// <summary>
    /// The stage, once the flag file has been read. Setting a new stage stores it, rewrites the flag file
    /// and raises the stage notice; setting the current one does nothing.
    /// </summary>
    public Stage DownloadStage
    {
        get
        {
            ResCompleteFile.CheckReadFlagFile();
            return stage;
        }
        set
        {
            if (value == stage) return;
            Stage old = stage;
            stage = value;
            // Entering WaitMergeMove makes the task modal before the write, so the file never shows the
            // new stage without it.
            if (value == Stage.WaitMergeMove) bModal = true;
            ResCompleteFile.SaveFlagTxt();
            OnStageChange(old);
        }
    }

    /// <summary>The stage notice: the log line, the stage listener, then the new stage's own action.</summary>
    public void OnStageChange(Stage oldStage)
    {
        ResCompleteCallback.Log(string.Format(CultureInfo.InvariantCulture, "Task {0} StageChange {1} > {2}", name, oldStage, stage));
        ResCompleteCallback.OnTaskStageChange(oldStage, stage, this);
        if (stage == Stage.Download) ResCompleteDownloadCtrl.Get().StartBatchDownload(index);
        if (stage == Stage.WaitMergeMove) bModal = true;
    }

    /// <summary>Marks the task active and starts it: a new task enters Download, one in Download resumes.</summary>
    public void StartDownload()
    {
        ResCompleteCallback.Log("Task " + name + " StartDownload");
        IsActive = true;
        if (stage <= Stage.None) DownloadStage = Stage.Download;
        else if (stage == Stage.Download) ResumeDownload();
    }

    public void StopDownload()
    {
        ResCompleteCallback.Log(string.Format(CultureInfo.InvariantCulture, "Task StopDownload {0}, {1}", name, index));
        ResCompleteDownloadCtrl.Get().StopBatchDownload(index);
    }

    public void ResumeDownload()
    {
        ResCompleteCallback.Log(string.Format(CultureInfo.InvariantCulture, "Task ResumeDownload {0}, {1}", name, index));
        ResCompleteDownloadCtrl.Get().StartBatchDownload(index);
    }

    public void Active() => IsActive = true;

    public void SetModal(bool modal) => bModal = modal;

    /// <summary>Every file of the task is present; true for a task without files.</summary>
    public bool IsTaskFileAllDone()
    {
        foreach (ResCompleteItem item in files.Values)
        {
            if (!item.exist) return false;
        }
        return true;
    }

    /// <summary>The batch-complete callback: the task waits for its files to be merged.</summary>
    public void OnAllFileDownloaded()
    {
        ResCompleteCallback.Log("Task " + name + " Download Finished! ");
        DownloadStage = Stage.WaitMergeMove;
    }

    /// <summary>
    /// The task's missing files as download units, with their first-download priorities; present files go
    /// to <paramref name="skipped"/>. An item whose save path is refused by the path policy is left out
    /// with an Error. <see cref="sumSize"/> becomes the units' total size.
    /// </summary>
    public List<DownloadUnitInfo> CollectDownloadUnit(Action<ResCompleteItem>? skipped)
    {
        ulong total = 0;
        IReadOnlyDictionary<string, int> first = DownloadFirstList.Get(downloadFirstFileName);
        var units = new List<DownloadUnitInfo>();
        foreach (ResCompleteItem item in files.Values)
        {
            if (item.exist)
            {
                skipped?.Invoke(item);
                continue;
            }
            string? savePath = ResCompleteFile.ResDLTargetFile(item.GetSavePath());
            if (savePath is null)
            {
                ResCompleteCallback.LogError("Task " + name + " skips " + item.name + ": its save path is refused");
                continue;
            }
            units.Add(new DownloadUnitInfo(item.name)
            {
                md5 = item.md5,
                refSize = item.refSize,
                downUrl = ResCompleteCallback.JoinVersionFilePath(item),
                savePath = savePath,
                priority = !string.IsNullOrEmpty(item.downUrl) && first.TryGetValue(item.downUrl, out int priority) ? priority : -1,
                filePath = item.savePath,
            });
            total += item.refSize;
        }
        sumSize = total > uint.MaxValue ? uint.MaxValue : (uint)total;
        return units;
    }

    /// <summary>The download order: listed units by line number, then the unlisted ones (-1).</summary>
    public static int CompareDownloadOrder(DownloadUnitInfo a, DownloadUnitInfo b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        return a.priority != -1 && b.priority != -1 ? a.priority.CompareTo(b.priority) : b.priority.CompareTo(a.priority);
    }

    public float GetProgress() => DownloadStage == Stage.Over ? 1f : ResCompleteDownloadCtrl.Get().GetProgress(index);

    public uint GetNeedDownloadSize() => ResCompleteDownloadCtrl.Get().GetNeedDownloadSize(index);

    public uint GetCurDownloadSize() => ResCompleteDownloadCtrl.Get().GetCurDownloadSize(index);

    public float GetSpeed() => ResCompleteDownloadCtrl.Get().GetSpeed(index);

    public bool IsTaskSuspend() => ResCompleteDownloadCtrl.Get().IsTaskSuspend(index);

    /// <summary>Adds the full list's item of that name, unless the task has it already or the list has none.</summary>
    public void AddFile(string fileName)
    {
        if (fileName is null || files.ContainsKey(fileName)) return;
        if (ResCompleteMgr.Get()?.GetFileInfo(fileName) is { } item) files.Add(fileName, item);
    }

    /// <summary>Adds the item under its name unless the task has that name already.</summary>
    public void AddFile(ResCompleteItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        files.TryAdd(item.name, item);
    }
}
