using System.Collections;
using System.Globalization;
using Engine;
using Ostmere;

namespace ResComplete;

/// <summary>
/// The centre of resource completion: the full list with each file's presence, and the completion
/// tasks. A scene component; the one created last is <see cref="Get"/>'s answer. Both tables enumerate in
/// insertion order, which is the order of the flag file and of the indices given out when it is read.
/// On a sub-package install <see cref="Init"/> reads the lists and states and hands the tasks' missing
/// files to the download control; then each frame pumps the downloader, and an end-of-frame routine
/// saves the file-state cache every 600 frames and checks the tasks for completion every 10. Every line
/// goes through the log hooks of <see cref="ResCompleteCallback"/>. Main thread only.
/// </summary>
public sealed partial class ResCompleteMgr : Behaviour
{
    public const string NeedDownloadFilesName = "needDownloadFiles.txt";

    private static readonly WaitForEndOfFrame s_endOfFrame = new();
    private static ResCompleteMgr? s_instance;

    public ResCompleteCfgAsset? cfg;
    public int isResCompleteOpenState = -1;
    public bool bMoveFileLimit = true;
    public FileStateCache? fileCache;
    public OrderedDictionary<string, ResCompleteItem> allFiles = new(StringComparer.Ordinal);
    public OrderedDictionary<string, ResCompleteTask> allTask = new(StringComparer.Ordinal);

    public static ResCompleteMgr? Get() => s_instance == null ? null : s_instance;

    /// <summary>Whether this install is a sub-package; probed once and kept, across resets too.</summary>
    public bool IsEnable
    {
        get
        {
            if (isResCompleteOpenState == -1) isResCompleteOpenState = ResCompleteFile.IsSubPackage() ? 1 : 0;
            return isResCompleteOpenState == 1;
        }
    }

    /// <summary>True from a successful initialisation until the reset.</summary>
    public bool bInit { get; private set; }

    private ResCompleteCfgAsset Cfg => cfg ??= new ResCompleteCfgAsset();

    /// <summary>Brackets a measured section; nothing is measured on this platform.</summary>
    public static void BeginSample(string tag)
    {
    }

    public static void EndSample()
    {
    }

    protected override void OnCreated()
    {
        s_instance = this;
        cfg ??= ResCompleteCfgAsset.LoadPackaged();
        cfg.deploy();
    }

    protected override void OnStart() => StartRoutine(EndOfFrameChecks());

    /// <summary>The per-frame pump: the downloader raises its callbacks here.</summary>
    protected override void OnUpdate()
    {
        if (bInit && IsEnable) ResCompleteDownloadCtrl.Get().Update();
    }

    protected override void OnDestroyed()
    {
        Reset();
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    // After every per-frame callback: the cache save first, then the completion check. A failing hook is
    // logged and the routine goes on, so one bad listener does not end the checks for the whole run.
    private IEnumerator EndOfFrameChecks()
    {
        while (true)
        {
            yield return s_endOfFrame;
            if (!bInit || !IsEnable) continue;
            int frame = Time.FrameCount;
            try
            {
                if (frame % 600 == 0 && fileCache is { } cache)
                {
                    BeginSample("FileCacheCheckAndSave");
                    cache.TickCheckCacheDirty();
                    EndSample();
                }
                if (frame % 10 == 0)
                {
                    BeginSample("CheckTaskComplete");
                    CheckTaskComplete();
                    EndSample();
                }
            }
            catch (Exception ex)
            {
                ResCompleteCallback.LogError("ResCompleteMgr end-of-frame check failed: " + ex);
            }
        }
    }

    /// <summary>
    /// Reads the flag file, the full list, the inner list, the files on disk and the task configuration,
    /// and sets up the download control. True only when this call initialised the manager: false on a
    /// full install, when already initialised, without a full list, or when every task is over.
    /// </summary>
    public bool Init()
    {
        if (!IsEnable)
        {
            ResCompleteCallback.Log("No SubPkg or No Open Module：ResCompleteMgr Disable!");
            return false;
        }
        if (bInit) return false;
        ResCompleteCallback.Log("================= ResComplete Init ===================");
        ResCompleteFile.ReadFlagTxt();
        if (!ResCompleteFile.ParseFullList()) return false;
        ResCompleteFile.ParseSubPkgInnerList();
        RefreshFileState();
        ResCompleteFile.ParseResCompleteTaskCfg();
        CheckDefaultTask();
        if (IsAllTaskComplete()) return false;
        ResCompleteFile.Init();
        bInit = true;
        ResCompleteDownloadCtrl.Get().Init(Cfg.rootUrls);
        return true;
    }

    /// <summary>Starts the forced task alone while it is unfinished, else every active task not yet merged.</summary>
    public void StartAction()
    {
        if (!IsEnable || !bInit) return;
        if (allTask.Count == 0)
        {
            ResCompleteCallback.Log("No Task Need To Complete");
            return;
        }
        ResCompleteCallback.Log("ResCompleteMgr StartAction!");
        if (GetTask(Cfg.ForceFirstTaskName) is { } force && force.DownloadStage != ResCompleteTask.Stage.Over)
        {
            ResCompleteCallback.Log("Start Force First Complete Task!");
            foreach (ResCompleteTask task in Snapshot())
            {
                if (ReferenceEquals(task, force)) task.StartDownload();
                else task.StopDownload();
            }
            return;
        }
        ResCompleteCallback.Log("Start All Active Task!");
        foreach (ResCompleteTask task in Snapshot())
        {
            if (task.stage is ResCompleteTask.Stage.None or ResCompleteTask.Stage.Download && task.IsActive) task.StartDownload();
        }
    }

    // Starting a task may rewrite the flag file and call listeners; they must not change the walk.
    private ResCompleteTask[] Snapshot() => [.. allTask.Values];

    /// <summary>Marks every pushed task whose files are all present as over.</summary>
    public void CheckTaskComplete()
    {
        if (!IsEnable || !bInit || allTask.Count == 0) return;
        foreach (ResCompleteTask task in Snapshot())
        {
            if (task.stage == ResCompleteTask.Stage.Over || !task.IsPushFile || !task.IsTaskFileAllDone()) continue;
            task.DownloadStage = ResCompleteTask.Stage.Over;
        }
    }

    /// <summary>
    /// Drops the lists, the tasks, the downloader and the hooks (all but the three that outlive an owner);
    /// the settings, the sub-package answer, the last cache object and the speed mode stay.
    /// </summary>
    public void Reset()
    {
        ResCompleteCallback.Log("================= ResComplete Reset ===================");
        allFiles = new OrderedDictionary<string, ResCompleteItem>(StringComparer.Ordinal);
        allTask = new OrderedDictionary<string, ResCompleteTask>(StringComparer.Ordinal);
        bInit = false;
        bMoveFileLimit = true;
        ResCompleteDownloadCtrl.Get().Reset();
        ResCompleteCallback.Reset();
        ResCompleteFile.Reset();
    }

    /// <summary>After an install over another build: the flag file and the forced list go, then the reset.</summary>
    public void ResetDownloadMgrModule()
    {
        if (!IsEnable) return;
        DeleteIfPresent(ResCompleteFile.ResCompleteFlagFile);
        if (ResCompleteFile.CachedFilePath(NeedDownloadFilesName) is { } forcedList) DeleteIfPresent(forcedList);
        Reset();
        Log.System.Warning("###目前是覆盖安装，这里进行一个资源重置，DiffBuildCheckResetResComplete");
    }

    private static void DeleteIfPresent(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            ResCompleteCallback.LogError("cannot delete " + path + ": " + ex.Message);
        }
    }

    /// <summary>
    /// Sets every item's flag from the disk: 2 for a good copy in the update folder (a wrong one is
    /// deleted), 1 for a good package copy by the inner list, else 0. Digests come from the file-state cache.
    /// </summary>
    public void RefreshFileState()
    {
        ResCompleteCallback.Log("RefreshFileState start");
        var cache = new FileStateCache(FileStateCache.DefaultName, ResCompleteFile.ResCompleteTempPath);
        cache.SetVerifyCodeCalculateAction(ResCompleteFile.CalculateMD5);
        fileCache = cache;
        foreach (ResCompleteItem item in allFiles.Values)
        {
            if (ResCompleteCallback.FileStateRefreshDelegate(item)) continue;
            string savePath = item.GetSavePath();
            // Only a path the policy accepted is read or deleted; a refused name counts as not downloaded.
            if (ResCompleteFile.CachedFilePath(savePath) is { } path)
            {
                string code = cache.GetFileVerifyCode(path);
                if (code.Length > 0 && string.Equals(code, item.md5, StringComparison.Ordinal))
                {
                    item.flag = 2;
                    continue;
                }
                if (code.Length > 0)
                {
                    DeleteIfPresent(path);
                    cache.DeleteFileState(path);
                    ResCompleteCallback.Log("File In UpdatePath MD5 Incorrect, Delete! " + path + ", " + item.md5 + ", " + code);
                }
            }
            string inner = ResCompleteFile.GetSubPkgResVerifyCode(savePath);
            item.flag = (byte)(inner.Length > 0 && string.Equals(inner, item.md5, StringComparison.Ordinal) ? 1 : 0);
        }
        cache.TickCheckCacheDirty();
    }

    /// <summary>Without an unfinished forced task, makes sure the default task exists and has files.</summary>
    public void CheckDefaultTask()
    {
        if (GetTask(Cfg.ForceFirstTaskName) is { } force && force.DownloadStage != ResCompleteTask.Stage.Over)
        {
            ResCompleteCallback.Log("Already Have ForceTask, No Need To Create DefaultTask");
            return;
        }
        ResCompleteCallback.Log("CheckDefaultTask");
        ResCompleteTask? main = GetTask(Cfg.defaultTaskName);
        if (main is null || main.files.Count == 0) GenerateAll2DefaultTask(main);
        else ResCompleteCallback.Log(string.Format(CultureInfo.InvariantCulture, "DefaultMask FileCount: {0}", main.files.Count));
    }

    /// <summary>Puts every listed file into the default task (made when missing) and makes it active.</summary>
    public void GenerateAll2DefaultTask(ResCompleteTask? task)
    {
        task ??= GenerateTask(Cfg.defaultTaskName, -1);
        ResCompleteCallback.Log("GenerateAll2DefaultTask！");
        foreach (ResCompleteItem item in allFiles.Values) task.AddFile(item);
        task.IsActive = true;
    }

    /// <summary>Adds the item under its name; the first item of a name wins.</summary>
    public void AddFileInfo(ResCompleteItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        allFiles.TryAdd(item.name, item);
    }

    public ResCompleteItem? GetFileInfo(string name) =>
        name is not null && allFiles.TryGetValue(name, out ResCompleteItem? item) ? item : null;

    /// <summary>The file is listed and a good copy is present.</summary>
    public bool IsFileExist(string name) => GetFileInfo(name) is { exist: true };

    public void SetFileExistFlag(string name, byte flag)
    {
        if (GetFileInfo(name) is { } item) item.flag = flag;
    }

    public void SetFileExistFlag(ResCompleteItem item, byte flag)
    {
        ArgumentNullException.ThrowIfNull(item);
        item.flag = flag;
    }

    public void ForeachFiles(Action<ResCompleteItem>? callback)
    {
        if (callback is null) return;
        foreach (ResCompleteItem item in allFiles.Values) callback(item);
    }

    public int GetFileCount() => allFiles.Count;

    /// <summary>A listed name drawn uniformly, every position included; "" for an empty list.</summary>
    public string Random1File()
    {
        int n = allFiles.Count;
        return n == 0 ? "" : allFiles.GetAt(Random.Shared.Next(n)).Key;
    }

    public ResCompleteTask? GetTask(string name) =>
        name is not null && allTask.TryGetValue(name, out ResCompleteTask? task) ? task : null;

    /// <summary>The task of that name, unchanged when it exists; otherwise a new one with the index (-1: the next free).</summary>
    public ResCompleteTask GenerateTask(string name, int index)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (allTask.TryGetValue(name, out ResCompleteTask? task)) return task;
        task = new ResCompleteTask(name) { index = index == -1 ? GenNewTaskIndex() : index };
        allTask.Add(name, task);
        return task;
    }

    /// <summary>0 with no task, else one above the highest index.</summary>
    public int GenNewTaskIndex()
    {
        if (allTask.Count == 0) return 0;
        int highest = int.MinValue;
        foreach (ResCompleteTask task in allTask.Values) highest = Math.Max(highest, task.index);
        return highest + 1;
    }

    /// <summary>Removes the task and rewrites the flag file; false for an unknown name.</summary>
    public bool RemoveTask(string name)
    {
        if (name is null || !allTask.Remove(name)) return false;
        ResCompleteFile.SaveFlagTxt();
        return true;
    }

    /// <summary>Sets an existing task's index and adds the listed files it does not hold (unlisted names are skipped).</summary>
    public void FillTask(string name, int index, List<string> files)
    {
        if (GetTask(name) is not { } task) return;
        task.index = index;
        if (files is null) return;
        foreach (string file in files) task.AddFile(file);
    }

    /// <summary>Copies one task's files into another (made when missing, emptied first on reset), which starts over active.</summary>
    public bool FillTaskWithFromAnotherTask(string fromName, string toName, bool reset)
    {
        if (string.IsNullOrEmpty(fromName) || string.IsNullOrEmpty(toName)) return false;
        if (GetTask(fromName) is not { } from || from.files.Count == 0) return false;
        ResCompleteTask to = GenerateTask(toName, -1);
        if (reset) to.files.Clear();
        foreach (KeyValuePair<string, ResCompleteItem> file in from.files) to.files[file.Key] = file.Value;
        to.IsActive = true;
        to.DownloadStage = ResCompleteTask.Stage.None;
        return true;
    }

    public void ActiveTask(string name) => GetTask(name)?.Active();

    public bool IsTaskActive(string name) => GetTask(name)?.IsActive ?? false;

    public void ForeachTask(Action<ResCompleteTask>? callback)
    {
        if (callback is null) return;
        foreach (ResCompleteTask task in allTask.Values) callback(task);
    }

    public void StartTask(string name)
    {
        if (GetTask(name) is not { } task) return;
        ResCompleteCallback.Log(string.Format(CultureInfo.InvariantCulture, "ResCompleteMgr: StartTask! {0} index: {1}", task.name, task.index));
        if (task.DownloadStage == ResCompleteTask.Stage.Download) task.ResumeDownload();
        else task.StartDownload();
    }

    public void ResumeTask(string name)
    {
        if (GetTask(name) is not { } task) return;
        ResCompleteCallback.Log(string.Format(CultureInfo.InvariantCulture, "ResCompleteMgr: ResumeTask! {0} index: {1}", task.name, task.index));
        task.ResumeDownload();
    }

    public void StopTask(string name)
    {
        if (GetTask(name) is not { } task) return;
        ResCompleteCallback.Log(string.Format(CultureInfo.InvariantCulture, "ResCompleteMgr: StopTask! {0} index: {1}", task.name, task.index));
        task.StopDownload();
    }

    public void StopAllTask()
    {
        ResCompleteCallback.Log("ResCompleteMgr: StopAllTask! ");
        foreach (ResCompleteTask task in Snapshot()) task.StopDownload();
    }

    public void ResumeAll()
    {
        ResCompleteCallback.Log("ResComplete ResumeAll");
        ResCompleteDownloadCtrl.Get().ResumeDownload();
    }

    public void StopAll()
    {
        ResCompleteCallback.Log("ResComplete StopAll");
        ResCompleteDownloadCtrl.Get().StopDownload();
    }

    /// <summary>True on a full install; false without tasks; otherwise whether every task is over.</summary>
    public bool IsAllTaskComplete()
    {
        if (!IsEnable) return true;
        if (allTask.Count == 0) return false;
        foreach (ResCompleteTask task in allTask.Values)
        {
            if (task.DownloadStage != ResCompleteTask.Stage.Over) return false;
        }
        return true;
    }

    public bool IsForceFirstComplete() => GetTask(Cfg.ForceFirstTaskName)?.DownloadStage == ResCompleteTask.Stage.Over;

    /// <summary>Whether an update may fetch only what the device has: a sub-package whose default task is not over.</summary>
    public bool IsCanDownloadMiniMode()
    {
        if (!ResCompleteFile.IsSubPackage()) return false;
        return GetTask(Cfg.defaultTaskName)?.DownloadStage != ResCompleteTask.Stage.Over;
    }

    public bool IsModalState()
    {
        foreach (ResCompleteTask task in allTask.Values)
        {
            if (task.bModal) return true;
        }
        return false;
    }

    public ResCompleteTask.Stage GetTaskStage(string name) => GetTask(name)?.DownloadStage ?? ResCompleteTask.Stage.None;

    public uint GetTaskNeedDownloadSize(string name) => GetTask(name) is not { } task ? 0
        : task.DownloadStage == ResCompleteTask.Stage.Over ? task.sumSize : ResCompleteDownloadCtrl.Get().GetNeedDownloadSize(task.index);

    public uint GetTaskCurDownloadSize(string name) => GetTask(name) is not { } task ? 0
        : task.DownloadStage == ResCompleteTask.Stage.Over ? task.sumSize : ResCompleteDownloadCtrl.Get().GetCurDownloadSize(task.index);

    public float GetTaskSpeed(string name) => GetTask(name) is { } task ? ResCompleteDownloadCtrl.Get().GetSpeed(task.index) : 0f;

    public float GetTaskProgress(string name) => GetTask(name) is { } task ? ResCompleteDownloadCtrl.Get().GetProgress(task.index) : 0f;

    /// <summary>Writes the state to the log hook: the sub-package answer and the initialised flag, tasks, worker threads, files.</summary>
    public void Dump() => Dump(ResCompleteCallback.Log);

    /// <summary>The dump's lines, each handed to write (the console prints them).</summary>
    internal void Dump(Action<string> write)
    {
        write("---- ResCompleteMgr Dump Start----");
        write(string.Format(CultureInfo.InvariantCulture, "isEnable: {0}, isInit {1}", IsEnable, bInit));
        write("-----AllTask:");
        foreach (ResCompleteTask task in allTask.Values)
        {
            write(string.Format(CultureInfo.InvariantCulture, "{0} > stage:{1}|index:{2}|fileCount:{3}",
                task.name, task.stage, task.index, task.files.Count));
        }
        write("-----AllThreadInfo:");
        ResCompleteDownloadCtrl.Get().Dump(write);
        write("-----AllFile:");
        foreach (ResCompleteItem item in allFiles.Values)
        {
            write(string.Format(CultureInfo.InvariantCulture, "{0} > flag:{1}|md5:{2}|item:{3}", item.name, item.flag, item.md5, item.refSize));
        }
        write("---- ResCompleteMgr Dump End----");
    }

    internal static void ResetForTests() => s_instance = null;
}
