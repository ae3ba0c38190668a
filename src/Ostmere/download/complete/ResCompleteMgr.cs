using Engine;
using Ostmere;

namespace ResComplete;

/// <summary>
/// The centre of resource completion: the full list with each file's presence, and the completion
/// tasks. A scene component; the one created last is <see cref="Get"/>'s answer. Both tables enumerate in
/// insertion order, which is the order of the flag file and of the indices given out when it is read.
/// Initialising, starting and pumping the downloads are not wired yet: <see cref="IsEnable"/> answers false.
/// </summary>
public sealed partial class ResCompleteMgr : Behaviour
{
    private static ResCompleteMgr? s_instance;

#pragma warning disable IDE1006 // the design gives these fields their names
    public ResCompleteCfgAsset? cfg;
    public int isResCompleteOpenState = -1;
    public bool bMoveFileLimit = true;
    public FileStateCache? fileCache;
    public readonly OrderedDictionary<string, ResCompleteItem> allFiles = new(StringComparer.Ordinal);
    public readonly OrderedDictionary<string, ResCompleteTask> allTask = new(StringComparer.Ordinal);
#pragma warning restore IDE1006

    public static ResCompleteMgr? Get() => s_instance == null ? null : s_instance;

    /// <summary>Whether resource completion runs on this install: not until it is wired to the downloader.</summary>
    public bool IsEnable => false;

#pragma warning disable IDE1006 // the design gives this property its name
    /// <summary>True from a successful initialisation until the reset; initialising is not wired yet.</summary>
    public bool bInit { get; private set; }
#pragma warning restore IDE1006

    protected override void OnCreated()
    {
        s_instance = this;
        cfg ??= new ResCompleteCfgAsset();
        cfg.deploy();
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    /// <summary>Would reset the completion's download state after an install over another build; not wired yet.</summary>
    public void ResetDownloadMgrModule()
    {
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

    public void ForeachTask(Action<ResCompleteTask>? callback)
    {
        if (callback is null) return;
        foreach (ResCompleteTask task in allTask.Values) callback(task);
    }

    internal static void ResetForTests() => s_instance = null;
}
