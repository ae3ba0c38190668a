using Ostmere.Expand;
using Ostmere.Util;

namespace Ostmere;

/// <summary>
/// Applies the downloaded patches of a job one after another and reports progress in files. Each item's
/// installed file is patched into its whole-file place in the job's cache folder, through a ".tmp" name.
/// The decode runs on a pool worker and the item's step finishes from the main-thread queue, so order and
/// callbacks stay on the main thread while the window keeps drawing.
/// </summary>
public sealed class PackPatchCtrl
{
    private IPackDownloadList? _list;
    private Action? _finish;
    private Action<long, long>? _updateProgress;
    private long _count;
    private long _total;

    private PackTaskQueue? _queue;

    private static Logger Logger => Log.UpdateDownloader;

    /// <summary>Patches handled so far.</summary>
    public long Count => _count;

    public void Init(IPackDownloadList job)
    {
        _list = job ?? throw new ArgumentNullException(nameof(job));
        _count = 0;
    }

    /// <summary>Patches every item of the job's <c>downList</c>, in order; <paramref name="finish"/> runs once at the end.</summary>
    public void Run(Action? finish, Action<long, long>? updateProgress)
    {
        IPackDownloadList job = _list ?? throw new InvalidOperationException("PackPatchCtrl.Run before Init");
        _finish = finish;
        _updateProgress = updateProgress;
        job.downList ??= new List<IPackUpdateItem>();
        job.finishList ??= new List<IPackUpdateItem>();
        job.errorList ??= new List<IPackUpdateItem>();
        _total = job.downList.Count;
        _queue = new PackTaskQueue();
        UpdateProgress();
        foreach (IPackUpdateItem item in job.downList.ToArray()) _queue.AddAction(PatchItem, item);
        _queue.AddAction(AllDone, null);
    }

    public void UpdateProgress() => _updateProgress?.Invoke(_count, _total);

    private void PatchItem(PackTaskNode node, object? userData)
    {
        IPackDownloadList job = _list!;
        var item = (IPackUpdateItem)userData!;
        string source = PackExpand.GetUpdateSavePath(job, item);
        string patch = PackExpand.GetUpdateCachePath(job, item, false);
        string result = PackExpand.GetUpdateCachePath(job, item, true);
        string temporary = result + ".tmp";
        PackDownloadUtil.CheckOrWWWFile(source, () =>
        {
            Logger.Debug("源文件:{0} + 差异文件:{1} => {2}", source, patch, result);
            Loom.RunAsync(() =>
            {
                bool ok, full;
                try
                {
                    ok = PatcherTool.DoPatch(source, patch, temporary, result, true, out full);
                }
                catch (Exception e)
                {
                    // A throw outside the decode (a folder that cannot be made, a file that cannot be moved) fails the item, never the queue.
                    Logger.Error("合并文件异常 {0}: {1}", patch, e.Message);
                    ok = false;
                    full = e is IOException io && HttpDownload.DownloadFileAction.IsDiskFull(io);
                }
                Loom.QueueOnMainThread(() => Patched(node, item, patch, ok, full));
            });
        });
    }

    /// <summary>Whether a patch failed because the storage is full.</summary>
    public bool DiskFull { get; private set; }

    private void Patched(PackTaskNode node, IPackUpdateItem item, string patch, bool ok, bool full)
    {
        DiskFull |= full;
        IPackDownloadList job = _list!;
        if (ok)
        {
            Logger.Info("合并文件成功:{0}", patch);
            (job.finishList ??= new List<IPackUpdateItem>()).Add(item);
        }
        else
        {
            Logger.Info("合并文件失败:{0}", patch);
            (job.errorList ??= new List<IPackUpdateItem>()).Add(item);
        }
        _count++;
        UpdateProgress();
        node.Finish();
    }

    private void AllDone(PackTaskNode node, object? userData)
    {
        IPackDownloadList job = _list!;
        Logger.Info("所有差异资源完毕:成功{0}  失败:{1}", job.finishList?.Count ?? 0, job.errorList?.Count ?? 0);
        node.Finish();
        _finish?.Invoke();
    }
}
