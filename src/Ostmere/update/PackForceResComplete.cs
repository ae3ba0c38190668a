using System.Globalization;
using System.Text;
using Engine;
using ResComplete;

namespace Ostmere;

/// <summary>
/// "ForceResComplete": on a sub-package install, downloads every file of the forced list
/// "needDownloadFiles.txt" as the forced completion task, after the user has accepted its size, before
/// any version check. Every way out leads to "DownloadVersion"; refusing the download quits. The forced
/// task's stages reach the scripts as custom pack events. Main thread only.
/// </summary>
public sealed class PackForceResComplete : PackStateBase
{
    public const string ForceResCompleteFileName = "needDownloadFiles.txt";

    private const float BytesToMiB = 1f / 1048576f;

    private static readonly UTF8Encoding s_utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    // The writer-change listener is process-wide, like the hooks it serves: added once, however often
    // the state installs its hooks.
    private static readonly Action<string, TextWriter?> s_writerChanged = (key, writer) =>
    {
        if (key == ResCompleteLogKey) ResCompleteDownloadCtrl.SetDownloadLogFileWriter(writer);
    };

    private static bool s_writerListenerAdded;

    /// <summary>The log writer key of the completion downloader's log.</summary>
    public const string ResCompleteLogKey = ResCompleteCallback.DownloadLogKey;

    private ResCompleteMgr? _rcMgr;

    public ResCompleteMgr? RcMgr => _rcMgr ??= ResCompleteMgr.Get();

    private string ForceTaskName => RcMgr?.cfg?.ForceFirstTaskName ?? new ResCompleteCfgAsset().ForceFirstTaskName;

    private ResCompleteTask? ForceTask => RcMgr?.GetTask(ForceTaskName);

    protected override void OnEnter()
    {
        Log.System.Info("PackForceResComplete  OnEnter!!");
        PrepareSubPkgInnerList();
        ResCompleteFile.CheckReadFlagFile();
        if (!ResCompleteFile.IsFileExist(ForceResCompleteFileName))
        {
            Log.System.Info("No Force First Complete List Found! Skip To Next State");
            SetState(PackStateEnum.DownloadVersion);
            return;
        }
        if (ForceTask is { DownloadStage: ResCompleteTask.Stage.Over })
        {
            Log.System.Info("Force First Complete had Done! Skip To Next State");
            // A launch that ended between saving the task as over and deleting the list leaves the list behind.
            DeleteUpdateFolderList();
            SetState(PackStateEnum.DownloadVersion);
            return;
        }
        RegisterCustomLogic();
        if (RcMgr is not { } rc || !rc.Init())
        {
            // Nothing to force on this run (not a sub-package, already started, or every task over):
            // waiting here would hold the pipeline for good.
            Log.System.Warning("PackForceResComplete: the completion manager did not start; going on to {0}", PackStateEnum.DownloadVersion);
            SetState(PackStateEnum.DownloadVersion);
            return;
        }
        SetProgress();
        OpenForceResCompleteDialog();
        base.OnEnter();
    }

    protected override void OnUpdate(float dt)
    {
        if (ForceTask is { } task) progress?.SetValue(task.GetCurDownloadSize(), task.GetNeedDownloadSize());
        base.OnUpdate(dt);
    }

    protected override void OnExit() => base.OnExit();

    /// <summary>Installs the completion hooks for the forced task.</summary>
    public void RegisterCustomLogic()
    {
        string curVersion = data?.ResVersion ?? "";
        WWWDownloader? downloader = WWWDownloader.Get();
        List<string> roots = downloader?.m_remoteUri ?? new List<string>();
        string platform = PackPath.GetPlatformName();
        Log.System.Info("PackForceResComplete RegisterCustomLogic : " + FileUtils.JoinUrl(roots.Count > 0 ? roots[0] : "", platform + "/" + curVersion + "/Source/"));
        ResCompleteCallback.SetJoinVersionFilePathProcessor(item => platform + "/" + curVersion + "/Source/" + item.downUrl);
        if (RcMgr?.cfg is { } cfg) cfg.rootUrls = roots.ToArray();
        ResCompleteCallback.SetCustomParseSubPkgInnerList(PrepareSubPkgInnerList);
        ResCompleteCallback.SetCustomParseFullList(PrepareNeedDownloadList);
        ResCompleteCallback.SetCustomParseResCompleteTask(CreateCompleteTask);
        ResCompleteCallback.SetExceptionCallback(OnForceResCompleteException);
        ResCompleteCallback.SetTaskStageChangeListen(OnForceResCompleteStageChange);
        InstallLogHooks();
    }

    /// <summary>
    /// The download-log writer (the run's "resComplete" file), its writer-change listener (added once per
    /// process) and the log hooks onto the "ResComplete" logger. Shared with the completion module.
    /// </summary>
    internal static void InstallLogHooks()
    {
        ResCompleteCallback.SetCustomDownloadLogWriter(() => LogFileWriter.Instance.AddCustomFileWriter(ResCompleteLogKey)!);
        if (!s_writerListenerAdded)
        {
            s_writerListenerAdded = true;
            LogFileWriter.Instance.AddCustomFileWriterUpdateCallback(s_writerChanged);
        }
        ResCompleteCallback.SetLogCallback(message => Log.ResComplete.Info(message));
        ResCompleteCallback.SetLogErrorCallback(message => Log.ResComplete.Error(message));
    }

    /// <summary>A new forced-task view becomes the progress model's download, which begins its idle phase.</summary>
    public void SetProgress()
    {
        if (progress is not { } p) return;
        p.packDownload = new PackForceResCompleteCtrl();
        p.Begin(PackProgressEnum.Idle);
    }

    /// <summary>The remaining size in MiB as the dialog shows it: two decimals, invariant culture.</summary>
    public static string FormatRemainMiB(uint need, uint current, out float mib)
    {
        mib = unchecked(need - current) * BytesToMiB;
        return mib.ToString("0.00", CultureInfo.InvariantCulture);
    }

    /// <summary>Asks the user to accept the remaining download.</summary>
    public void OpenForceResCompleteDialog()
    {
        ResCompleteTask? task = ForceTask;
        string text = FormatRemainMiB(task?.GetNeedDownloadSize() ?? 0, task?.GetCurDownloadSize() ?? 0, out float mib);
        Log.System.Info(string.Format(CultureInfo.InvariantCulture, "remain Download size {0}MB", mib));
        mgr.packEvent.Fire(PackEventEnum.FORCE_RES_COMPLETE, ChooseOK, ChooseCancel, text);
    }

    public void ChooseOK()
    {
        mgr.packEvent.Fire(PackEventEnum.CUSTOM_EVENT, null, null, "enter_force_download");
        RcMgr?.StartAction();
        ResCompleteDownloadCtrl.Get().UnlimitedSpeedDownload();
        progress?.Begin(PackProgressEnum.Download);
    }

    public void ChooseCancel()
    {
        mgr.packEvent.Fire(PackEventEnum.CUSTOM_EVENT, null, null, "quit_force_download");
        App.Quit();
    }

    /// <summary>The disk-full dialog's confirm: the application quits.</summary>
    public void ExceptionDialogClick() => App.Quit();

    public void OnForceResCompleteStageChange(ResCompleteTask.Stage oldStage, ResCompleteTask.Stage newStage, ResCompleteTask task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (!string.Equals(task.name, ForceTaskName, StringComparison.Ordinal)) return;
        Log.System.Info(string.Format(CultureInfo.InvariantCulture, "ForceComplete Task! Enter {0} > {1}, {2}", oldStage, newStage, task));
        switch (newStage)
        {
            case ResCompleteTask.Stage.Download:
                mgr.packEvent.Fire(PackEventEnum.CUSTOM_EVENT, null, null, "download_state_force_download");
                break;
            case ResCompleteTask.Stage.WaitMergeMove:
                if (RcMgr is { } rc) rc.bMoveFileLimit = false;
                progress?.Begin(PackProgressEnum.Patch);
                mgr.packEvent.Fire(PackEventEnum.CUSTOM_EVENT, null, null, "wait_merge_state_force_download");
                break;
            case ResCompleteTask.Stage.Over:
                Log.System.Info("PackForceResComplete Finished!");
                progress?.Begin(PackProgressEnum.Finish);
                RcMgr?.Reset();
                DeleteUpdateFolderList();
                SetState(PackStateEnum.DownloadVersion);
                mgr.packEvent.Fire(PackEventEnum.CUSTOM_EVENT, null, null, "over_state_force_download");
                Log.System.Info("After Set State");
                ResCompleteFile.ReadFlagTxt();
                break;
        }
    }

    /// <summary>Deletes the update folder's copy of the forced list, when there is one.</summary>
    private static void DeleteUpdateFolderList()
    {
        string? path = ResCompleteFile.CachedFilePath(ForceResCompleteFileName);
        Log.System.Info("Check ForceList In " + path);
        if (path is null || !File.Exists(path)) return;
        Log.System.Info("Delete needDownloadFiles.txt In Update Path");
        File.Delete(path);
    }

    /// <summary>Disk full quits through its dialog; every other kind is left to the downloader's retries.</summary>
    public bool OnForceResCompleteException(ResCompleteException kind)
    {
        if (kind == ResCompleteException.DiskFull) mgr.packEvent.Fire(PackEventEnum.DISK_FULL, ExceptionDialogClick, null, null);
        return false;
    }

    /// <summary>
    /// Reads the package's inner list with keys in the full list's form (no first folder, "/" only); a
    /// missing or empty list leaves the table as it was.
    /// </summary>
    public static void PrepareSubPkgInnerList() => ResCompleteFile.ParseSubPkgInnerListWithoutFirstFolder();

    /// <summary>The path with "\" made "/" and everything up to and including the first "/" removed.</summary>
    public static string DropFirstFolder(string path) => ResCompleteFile.DropFirstFolder(path);

    /// <summary>Reads the forced list, the update folder's copy first, into the manager's full list.</summary>
    public void PrepareNeedDownloadList()
    {
        Log.System.Info("PackForceResComplete PrepareNeedDownloadList!");
        string? path = ResCompleteFile.CachedFilePath(ForceResCompleteFileName);
        ResCompleteCallback.Log("Try To Find ForceResCompleteFile In: " + path);
        string[] lines;
        if (path is not null && File.Exists(path))
        {
            lines = File.ReadAllText(path, s_utf8NoBom).Split('\n');
        }
        else
        {
            string? text = ResCompleteFile.AccessPackageFile(ForceResCompleteFileName);
            if (string.IsNullOrEmpty(text))
            {
                ResCompleteCallback.OnException(ResCompleteException.InitFullListFail, "");
                return;
            }
            lines = text.Split('\n');
        }
        ResCompleteMgr? rc = RcMgr;
        foreach (ResCompleteItem item in ParseForceList(lines)) rc?.AddFileInfo(item);
    }

    /// <summary>
    /// The items of the forced list's lines. Lines with fewer than three fields, a first field "flag" or
    /// one containing ".dif" are skipped; a line whose size, MD5 or name fails the full list's checks is
    /// skipped with an Error. A later line of a name already given adds nothing.
    /// </summary>
    public static List<ResCompleteItem> ParseForceList(IEnumerable<string> lines)
    {
        ArgumentNullException.ThrowIfNull(lines);
        var items = new List<ResCompleteItem>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        int number = 0;
        foreach (string raw in lines)
        {
            number++;
            string[] fields = raw.TrimEnd('\r').Split('|');
            if (fields.Length < 3) continue;
            string downUrl = fields[0];
            if (downUrl == "flag" || downUrl.Contains(".dif", StringComparison.Ordinal)) continue;
            string name = DropFirstFolder(downUrl);
            if (ResCompleteFile.EntryProblem(name, fields[1], fields[2], out uint size) is { } problem)
            {
                ResCompleteCallback.LogError(ForceResCompleteFileName + " line " + number.ToString(CultureInfo.InvariantCulture) + " skipped: " + problem);
                continue;
            }
            if (!seen.Add(name)) continue;
            items.Add(new ResCompleteItem { name = string.Intern(name), refSize = size, md5 = fields[2], downUrl = downUrl });
        }
        return items;
    }

    /// <summary>Builds the forced task from the whole full list, unless it is over already.</summary>
    public void CreateCompleteTask()
    {
        if (RcMgr is not { } rc) return;
        if (ForceTask is { DownloadStage: ResCompleteTask.Stage.Over }) return;
        Log.System.Info("PackForceResComplete CreateCompleteTask!");
        ResCompleteTask task = rc.GenerateTask(ForceTaskName, -1);
        rc.ForeachFiles(item => task.AddFile(item.name));
        task.IsActive = true;
    }

    /// <summary>
    /// Writes the forced list of the next launch from a task's files, replacing the update folder's copy
    /// atomically. False, leaving any list untouched, for an empty name, an unknown task or one without files.
    /// </summary>
    public static bool GenerateForceDownloadCfgFromTask(string fromTaskName)
    {
        Log.System.Info("PackForceResComplete GenerateForceDownloadCfg!");
        if (string.IsNullOrEmpty(fromTaskName)) return false;
        if (ResCompleteMgr.Get()?.GetTask(fromTaskName) is not { } task || task.files.Count == 0) return false;
        string? path = ResCompleteFile.CachedFilePath(ForceResCompleteFileName);
        ResCompleteCallback.Log("Try To Find ForceResCompleteFile In: " + path);
        if (path is null) return false;
        Log.System.Info(string.Format(CultureInfo.InvariantCulture, "PackForceResComplete Start Write {0} , FileCount {1}!", ForceResCompleteFileName, task.files.Count));
        var sb = new StringBuilder();
        foreach (ResCompleteItem item in task.files.Values)
        {
            sb.Append(string.Format(CultureInfo.InvariantCulture, "{0}|{1}|{2}", item.downUrl ?? "", item.refSize, item.md5)).Append('\n');
        }
        Directory.CreateDirectory(ResCompleteFile.GetParentDir(path));
        AtomicFile.WriteAllText(Path.GetFullPath(path), sb.ToString());
        Log.System.Info("PackForceResComplete Write needDownloadFiles.txt Success!");
        return true;
    }

    internal static void ResetForTests()
    {
        if (s_writerListenerAdded) LogFileWriter.Instance.RemoveCustomFileWriterUpdateCallback(s_writerChanged);
        s_writerListenerAdded = false;
    }
}

/// <summary>The forced task shown to the pipeline's progress model: its progress and byte counts.</summary>
public sealed class PackForceResCompleteCtrl : IPackDownload
{
    private ResCompleteMgr? _rcMgr;

    public ResCompleteMgr? RcMgr => _rcMgr ??= ResCompleteMgr.Get();

    private ResCompleteTask? Task => RcMgr is { } rc ? rc.GetTask(rc.cfg?.ForceFirstTaskName ?? "Force") : null;

    /// <summary>The batch's progress; 1 without a task.</summary>
    public float Progress => Task is { } task ? ResCompleteDownloadCtrl.Get().GetProgress(task.index) : 1f;

    /// <summary>The batch's bytes done, or the task's total once it is over.</summary>
    public long DownedSize => Task is not { } task ? 0 : task.DownloadStage == ResCompleteTask.Stage.Over ? task.sumSize : task.GetCurDownloadSize();

    /// <summary>The batch's bytes needed, or the task's total once it is over.</summary>
    public long TotalSize => Task is not { } task ? 0 : task.DownloadStage == ResCompleteTask.Stage.Over ? task.sumSize : task.GetNeedDownloadSize();

    public void Update(float deltaTime) { }

    /// <summary>Kept for the progress view; this controller asks nothing.</summary>
    public Action<PackEventEnum, Action?, Action?, object?>? WWWCheck { get; set; }

    public void DownloadList(IPackDownloadList list, Action<IPackDownload>? onDowning, Action<PackEventEnum>? callback) { }
}
