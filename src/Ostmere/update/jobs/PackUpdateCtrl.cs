using System.Globalization;
using Engine;
using Ostmere.Expand;

namespace Ostmere;

/// <summary>The steps of the default download controller's job, for an update screen.</summary>
public enum PackUpdateStep
{
    None = 0,
    Download = 1,
    Patch = 2,
    Verify = 3,
    DownloadAgain = 4,
    Install = 5,
}

/// <summary>
/// The default download controller. It brings every file of a job into the update folder in six steps,
/// one after another: download (patches where the job allows them) into the job's cache folder
/// "Cache/{version}", apply the patches, verify every resulting file by MD5, download the failures again
/// in full and verify them the same way, copy the verified files to their final places (each through a
/// temporary name and a rename), and report one event code. Hashing, decoding and copying run on pool
/// workers; each step finishes from the main-thread queue, so order and callbacks stay on the main
/// thread and the window keeps drawing during a large job. Nothing in the cache folder is deleted here
/// but files that failed their check.
/// </summary>
public sealed class PackUpdateCtrl : IPackDownload
{
#pragma warning disable CA2211 // the design gives these fields their names; the pool size is a shared setting
    public float Progress;
    private long _downloadSize;
    private long _totalSize = 1;
    private IPackDownloadList? _downList;
    private Action<PackEventEnum>? _finishCallback;
    private Action<IPackDownload>? _onDowning;
    private PackTaskQueue? _packTaskQueue;

    /// <summary>The size of the downloader pool.</summary>
    public static int maxDownloadCount = 3;

    private PackDownloadCtrl? _downCtrl;
    private PackPatchCtrl? _patchCtrl;
#pragma warning restore CA2211

    private bool _ended;

    private static Logger Logger => Log.UpdateDownloader;

    float IPackDownload.Progress => Progress;

    public long DownedSize => _downloadSize;

    public long TotalSize => _totalSize;

    public Action<PackEventEnum, Action?, Action?, object?>? WWWCheck { get; set; }

    /// <summary>
    /// The install to follow in the copy step: the journal is written before the first file is copied.
    /// Without one the files are copied one by one and nothing finishes a copy cut short.
    /// </summary>
    public PackInstallJournal? Journal { get; set; }

    /// <summary>Why the job failed, for the user; null while it has not.</summary>
    public string? FailReason { get; private set; }

    /// <summary>Whether the job failed for want of storage; <see cref="FailReason"/> then says how much is needed and free.</summary>
    public bool DiskFull { get; private set; }

    /// <summary>The step under way; <see cref="PackUpdateStep.None"/> before the first and after the end.</summary>
    public PackUpdateStep Step { get; private set; }

    /// <summary>Bytes of the job's files that an earlier run of the same version left verified-ready in the cache (not fetched again).</summary>
    public long CachedSize { get; private set; }

    /// <summary>Bytes of all the job's files as the download step counts them: <see cref="CachedSize"/> and what it fetches.</summary>
    public long JobSize { get; private set; }

    /// <summary>How many of the job's files an earlier run left in the cache.</summary>
    public int CachedFiles { get; private set; }

    /// <summary>The job's files: those in the cache and those the download step fetches.</summary>
    public int FileCount { get; private set; }

    /// <summary>Files of the job done so far: those in the cache and those fetched by this run.</summary>
    public int FilesDone => CachedFiles + (Step is PackUpdateStep.Download ? _downList?.finishList?.Count ?? 0 : FileCount - CachedFiles);

    /// <summary>Hears each step's line as it begins, and the report's (the console's job demo prints them).</summary>
    internal Action<string>? StepLine { get; set; }

    /// <summary>Whether the job has reported its end.</summary>
    internal bool Ended => _ended;

    public void DownloadList(IPackDownloadList list, Action<IPackDownload>? onDowning, Action<PackEventEnum>? callback)
    {
        _downList = list ?? throw new ArgumentNullException(nameof(list));
        _onDowning = onDowning;
        _finishCallback = callback;
        try
        {
            Init();
            Start();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A cache folder that cannot be made (a read-only or full storage) fails the job, so the user is told why.
            Logger.Error("the download job could not start: {0}", e.Message);
            if (e is IOException io && HttpDownload.DownloadFileAction.IsDiskFull(io)) FailDiskFull(PackInstallJournal.SpaceMargin);
            else Fail(e.Message);
        }
    }

    public void Update(float deltaTime) => _downCtrl?.Update(deltaTime);

    private void Init()
    {
        IPackDownloadList job = _downList!;
        job.items ??= new List<IPackUpdateItem>();
        PackExpand.AnalysisUpdateList(job);
        PackExpand.CheckPackUpdateDirectory(job);
        Logger.Info("准备下载，更新数量:{0}", Items.Count);
        _packTaskQueue = new PackTaskQueue();
        _downCtrl = new PackDownloadCtrl(maxDownloadCount);
        _downCtrl.Init(job, UpdateDownloadState, WWWCheck);
        _patchCtrl = new PackPatchCtrl();
        _patchCtrl.Init(job);
    }

    // No script override slot: the check of the manifest's paths runs here.
    [NoOverrideSlots]
    private void Start()
    {
        IPackDownloadList job = _downList!;
        if (Items.Count == 0)
        {
            Finish();
            return;
        }
        foreach (IPackUpdateItem item in Items)
        {
            // Names come from a downloaded manifest: none may leave the job's folders.
            if (PackExpand.PathProblem(item) is { } problem)
            {
                Logger.Error("refused the job: the file \"{0}\" would leave the update folder ({1})", item.savePath, problem);
                Fail("the update names a file outside the update folder");
                return;
            }
        }
        _packTaskQueue!.AddAction(StepDownload, null);
        _packTaskQueue.AddAction(StepPatch, null);
        _packTaskQueue.AddAction(StepVerify, null);
        _packTaskQueue.AddAction(StepDownloadFailures, null);
        _packTaskQueue.AddAction(StepCopy, null);
        _packTaskQueue.AddAction(StepReport, null);
    }

    // ----- the six steps -----

    private void StepDownload(PackTaskNode node, object? userData)
    {
        IPackDownloadList job = _downList!;
        StepLineOf(PackUpdateStep.Download, "---- 初始化下载清单 并进行下载");
        job.downList = new List<IPackUpdateItem>();
        job.finishList = new List<IPackUpdateItem>();
        IPackUpdateItem[] items = Items.ToArray();
        OnWorker(() =>
        {
            var toFetch = new List<IPackUpdateItem>();
            foreach (IPackUpdateItem item in items)
            {
                if (Exists(FetchedPath(item), item.size, null)) continue;
                // Patched in an earlier run of this version.
                if (PackExpand.IsDiffUpdateItem(item) && Exists(FullPath(item), -1, item.trueMd5)) continue;
                toFetch.Add(item);
            }
            return toFetch;
        }, toFetch =>
        {
            CachedFiles = items.Length - toFetch.Count;
            CachedSize = items.Except(toFetch).Sum(i => Math.Max(i.size, 0));
            FileCount = items.Length;
            JobSize = items.Sum(i => Math.Max(i.size, 0));
            long needed = toFetch.Sum(i => Math.Max(i.size, 0)) + PackInstallJournal.SpaceMargin;
            if (toFetch.Count > 0 && PackInstallJournal.FreeSpace(PackExpand.GetUpdateCachePath(job)) < needed)
            {
                FailDiskFull(needed);
                return;
            }
            DownQueue.AddRange(toFetch);
            _downCtrl!.Run(result =>
            {
                if (result == PackEventEnum.CANCEL_DOWNLOAD) CancelDown();
                else node.Finish();
            }, true);
        });
    }

    private void StepPatch(PackTaskNode node, object? userData)
    {
        IPackDownloadList job = _downList!;
        ResetProgress(PackProgressEnum.Patch);
        StepLineOf(PackUpdateStep.Patch, "---- 搜索合并清单 并进行差异文件合并");
        job.downList = new List<IPackUpdateItem>();
        job.finishList = new List<IPackUpdateItem>();
        IPackUpdateItem[] patches = Items.Where(PackExpand.IsDiffUpdateItem).ToArray();
        OnWorker(() =>
        {
            var toPatch = new List<IPackUpdateItem>();
            foreach (IPackUpdateItem item in patches)
            {
                if (Exists(FullPath(item), -1, item.trueMd5)) continue;
                if (Exists(FetchedPath(item), item.size, null)) toPatch.Add(item);
            }
            return toPatch;
        }, toPatch =>
        {
            DownQueue.AddRange(toPatch);
            _patchCtrl!.Run(() =>
            {
                if (_patchCtrl.DiskFull) FailDiskFull(PackInstallJournal.SpaceMargin + ErrorList.Sum(i => Math.Max(i.size, 0)));
                else node.Finish();
            }, UpdatePatchState);
        });
    }

    private void StepVerify(PackTaskNode node, object? userData)
    {
        IPackDownloadList job = _downList!;
        StepLineOf(PackUpdateStep.Verify, "---- 验证成功下载与合并资源的完整性");
        IPackUpdateItem[] toCheck = Items.Where(i => !ErrorList.Contains(i)).ToArray();
        OnWorker(() => VerifyAll(toCheck), failed =>
        {
            foreach (IPackUpdateItem item in failed)
            {
                Logger.Warning("下载文件MD5异常:{0}", item.fileName);
                ErrorList.Add(item);
            }
            node.Finish();
        });
    }

    private void StepDownloadFailures(PackTaskNode node, object? userData)
    {
        IPackDownloadList job = _downList!;
        StepLineOf(PackUpdateStep.DownloadAgain, "---- 错误文件重新下载(不进行差异下载)");
        job.downList = new List<IPackUpdateItem>(ErrorList);
        IPackUpdateItem[] again = DownQueue.ToArray();
        ErrorList.Clear();
        Logger.Info("针对错误资源重新下载:{0}", DownQueue.Count);
        ResetProgress(PackProgressEnum.Download);
        _downCtrl!.ErrorListReDownload();
        _downCtrl.Run(result =>
        {
            switch (result)
            {
                case PackEventEnum.Success:
                    // What came again in full is checked like the first time; a file that still fails stays on the error list.
                    IPackUpdateItem[] toCheck = again.Where(i => !ErrorList.Contains(i)).ToArray();
                    OnWorker(() => VerifyAll(toCheck), failed =>
                    {
                        foreach (IPackUpdateItem item in failed)
                        {
                            Logger.Warning("下载文件MD5异常:{0}", item.fileName);
                            ErrorList.Add(item);
                        }
                        node.Finish();
                    });
                    break;
                case PackEventEnum.CANCEL_DOWNLOAD:
                    CancelDown();
                    break;
                default:
                    Fail("the files could not be downloaded (" + result.ToString() + ")");
                    break;
            }
        }, false);
    }

    private void StepCopy(PackTaskNode node, object? userData)
    {
        IPackDownloadList job = _downList!;
        // While a file failed nothing is installed: the step stays the one before.
        StepLineOf(ErrorList.Count == 0 ? PackUpdateStep.Install : Step, "---- 将Cache目录 合并到 Save 目录");
        if (ErrorList.Count > 0)
        {
            // All or nothing: while one file failed, not one is put in place.
            node.Finish();
            return;
        }
        IPackUpdateItem[] items = Items.ToArray();
        if (Journal is { } journal)
        {
            CopyWithJournal(node, journal, items);
            return;
        }
        OnWorker(() =>
        {
            var outcomes = new List<(IPackUpdateItem Item, string? Error, bool Missing, string Cache, string Final)>();
            foreach (IPackUpdateItem item in items)
            {
                string cache = FullPath(item);
                string final = PackExpand.GetUpdateSavePath(_downList!, item);
                if (!File.Exists(cache))
                {
                    outcomes.Add((item, null, true, cache, final));
                    continue;
                }
                outcomes.Add((item, PackInstallJournal.CopyFile(cache, final), false, cache, final));
            }
            return outcomes;
        }, outcomes =>
        {
            foreach ((IPackUpdateItem item, string? error, bool missing, string cache, string final) in outcomes)
            {
                if (missing)
                {
                    Logger.Error("从Cache移动到Save异常 找不到文件:{0}", cache);
                    ErrorList.Add(item);
                }
                else if (error is not null)
                {
                    Logger.Error("拷贝资源错误:{0} {1}", final, error);
                    ErrorList.Add(item);
                }
                else
                {
                    FinishList.Add(item);
                }
            }
            node.Finish();
        });
    }

    // The journal names every verified file before the first one is copied: from then on a start-up
    // finishes the install even when this process is gone.
    [NoOverrideSlots]
    private void CopyWithJournal(PackTaskNode node, PackInstallJournal journal, IPackUpdateItem[] items)
    {
        IPackDownloadList job = _downList!;
        if (!string.Equals(Path.GetFullPath(job.savePath ?? ""), Path.GetFullPath(PackPath.GetUpdatePath()), StringComparison.Ordinal)
            || !string.Equals(journal.cache, job.serverResVersion, StringComparison.Ordinal))
        {
            Logger.Error("the install journal of {0} does not fit the job saved to {1} at {2}", journal.target, job.savePath, job.serverResVersion);
            Fail("the install could not start");
            return;
        }
        journal.files = items.Select(i => PackExpand.GetTrueFileSavePath(i)).Distinct(StringComparer.Ordinal).ToList();
        if (journal.Problem() is { } problem)
        {
            Logger.Error("refused the install: {0}", problem);
            Fail("the install was refused: " + problem);
            return;
        }
        OnWorker(() =>
        {
            foreach (IPackUpdateItem item in items)
                if (!File.Exists(FullPath(item))) return (new List<string> { PackExpand.GetTrueFileSavePath(item) }, 0L);
            // Before the journal: an install the storage cannot take is never begun.
            if (journal.SpaceProblem(out long needed, out _) is not null) return (new List<string>(), needed);
            journal.Write();
            List<string> failed = journal.CopyFiles();
            if (failed.Count == 0) return (failed, 0L);
            // The old version comes back whole; the verified cache stays for the next try.
            journal.RollBack();
            return (failed, journal.DiskFull ? Math.Max(journal.SpaceNeeded(), 1) : 0L);
        }, outcome =>
        {
            (List<string> failed, long short_) = outcome;
            if (short_ > 0)
            {
                FailDiskFull(short_);
                return;
            }
            var bad = new HashSet<string>(failed, StringComparer.Ordinal);
            foreach (IPackUpdateItem item in items)
            {
                if (bad.Contains(PackExpand.GetTrueFileSavePath(item))) ErrorList.Add(item);
                else FinishList.Add(item);
            }
            node.Finish();
        });
    }

    private void StepReport(PackTaskNode node, object? userData)
    {
        IPackDownloadList job = _downList!;
        node.Finish();
        if (ErrorList.Count == 0)
        {
            StepLineOf(PackUpdateStep.None, "---- 更新完成");
            Finish();
            return;
        }
        StepLineOf(PackUpdateStep.None, string.Format(CultureInfo.InvariantCulture, "---- 更新失败 异常数:{0}", ErrorList.Count));
        foreach (IPackUpdateItem item in ErrorList) Logger.Warning("---- 失败文件:{0}", item.fileName);
        // Downloads that failed while the storage cannot hold what is left failed for want of space.
        long left = ErrorList.Sum(i => Math.Max(i.size, 0)) + PackInstallJournal.SpaceMargin;
        if (PackInstallJournal.FreeSpace(PackExpand.GetUpdateCachePath(job)) < left)
        {
            FailDiskFull(left);
            return;
        }
        Fail(string.Format(CultureInfo.InvariantCulture, "{0} files could not be downloaded or failed their check", ErrorList.Count));
    }

    // ----- figures, checks and the end -----

    /// <summary>The pool's progress: its figures become the controller's.</summary>
    public void UpdateDownloadState()
    {
        if (_downCtrl is null) return;
        _downloadSize = _downCtrl.DownedSize;
        _totalSize = _downCtrl.TotalSize;
        _onDowning?.Invoke(this);
    }

    /// <summary>The patcher's progress: while patching the figures count files.</summary>
    public void UpdatePatchState(long current, long total)
    {
        _downloadSize = current;
        _totalSize = total;
        _onDowning?.Invoke(this);
    }

    /// <summary>
    /// Whether the file is there and, with a <paramref name="size"/> other than -1, has that length;
    /// with -1, whether its MD5 is <paramref name="md5"/>. Safe on any thread.
    /// </summary>
    [NoOverrideSlots]
    public bool Exists(string path, long size, string? md5)
    {
        try
        {
            if (!File.Exists(path)) return false;
            if (size != -1) return new FileInfo(path).Length == size;
            if (md5 is not null) return PackUtil.CheckMD5(path, md5);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.Warning("{0}: {1}", path, e.Message);
            return false;
        }
        Logger.Error("检测文件状态未传入 size or md5");
        return false;
    }

    public void Finish()
    {
        if (!End()) return;
        Logger.Info("下载完成");
        _finishCallback?.Invoke(PackEventEnum.Success);
    }

    public void Faild()
    {
        if (!End()) return;
        _finishCallback?.Invoke(PackEventEnum.DOWN_ASSET_BUNDLE_ERROR);
    }

    /// <summary>A cancelled job reports the same code as a failed one.</summary>
    public void CancelDown()
    {
        if (_ended) return;
        FailReason ??= "the download was cancelled";
        if (!End()) return;
        _finishCallback?.Invoke(PackEventEnum.DOWN_ASSET_BUNDLE_ERROR);
    }

    public void ResetProgress(int phase) => PackMgr.Inst?.progress?.Begin(phase);

    /// <summary>Raises a dialog on the pipeline's event channel; without a cancel action, cancel quits the game.</summary>
    public void OpenDialog(PackEventEnum code, Action? confirm, Action? cancel, object? message)
    {
        PackMgr? mgr = PackMgr.Inst;
        if (mgr is null)
        {
            Logger.Warning("OpenDialog {0}: there is no pack manager", code.ToString());
            return;
        }
        mgr.packEvent.Fire(code, confirm, cancel ?? mgr.ExitGame, message);
    }

    // The storage cannot take the job: the reason says how much it needs and how much is free.
    private void FailDiskFull(long needed)
    {
        if (_ended) return;
        string folder = _downList?.savePath is { Length: > 0 } save ? save : TrustState.UpdateRoot;
        string reason = PackInstallJournal.NotEnoughSpace(needed, PackInstallJournal.FreeSpace(folder));
        DiskFull = true;
        Fail(reason);
    }

    private void Fail(string reason)
    {
        if (_ended) return;
        FailReason ??= reason;
        Faild();
    }

    // The one end of a job: a second report (a late callback after a failure) is dropped.
    private bool End()
    {
        if (_ended) return false;
        _ended = true;
        Step = PackUpdateStep.None;
        return true;
    }

    internal static void ResetForTests() => maxDownloadCount = 3;

    private void StepLineOf(PackUpdateStep step, string line)
    {
        Step = step;
        Logger.Info(line);
        StepLine?.Invoke(line);
    }

    private List<IPackUpdateItem> Items => _downList!.items ??= new List<IPackUpdateItem>();

    private List<IPackUpdateItem> ErrorList => _downList!.errorList ??= new List<IPackUpdateItem>();

    private List<IPackUpdateItem> FinishList => _downList!.finishList ??= new List<IPackUpdateItem>();

    private List<IPackUpdateItem> DownQueue => _downList!.downList ??= new List<IPackUpdateItem>();

    // No script override slots on the cache paths, the checks and the journaled copy: they decide
    // what is read, deleted and installed.
    [NoOverrideSlots]
    private string FetchedPath(IPackUpdateItem item) => PackExpand.GetUpdateCachePath(_downList!, item, false);

    [NoOverrideSlots]
    private string FullPath(IPackUpdateItem item) => PackExpand.GetUpdateCachePath(_downList!, item, true);

    /// <summary>The items whose whole file in the cache has the wrong MD5; each such file is deleted.</summary>
    [NoOverrideSlots]
    private List<IPackUpdateItem> VerifyAll(IPackUpdateItem[] items)
    {
        var failed = new List<IPackUpdateItem>();
        foreach (IPackUpdateItem item in items)
        {
            string full = FullPath(item);
            string md5 = PackExpand.IsDiffUpdateItem(item) ? item.trueMd5 : item.md5;
            if (Exists(full, -1, md5)) continue;
            failed.Add(item);
            try
            {
                if (File.Exists(full)) File.Delete(full);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Logger.Warning("{0}: {1}", full, e.Message);
            }
        }
        return failed;
    }

    /// <summary>Runs the work on a pool worker and its continuation from the main-thread queue; a work that throws fails the job.</summary>
    private void OnWorker<T>(Func<T> work, Action<T> then)
    {
        Loom.RunAsync(() =>
        {
            T result;
            try
            {
                result = work();
            }
            catch (Exception e)
            {
                Logger.Exception(e);
                Loom.QueueOnMainThread(() => Fail(e.Message));
                return;
            }
            Loom.QueueOnMainThread(() => then(result));
        });
    }
}
