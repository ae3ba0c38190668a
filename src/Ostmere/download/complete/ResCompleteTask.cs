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

#pragma warning disable IDE1006 // the design gives these fields their names
    public readonly string name;
    public int index;
    public uint sumSize;
    public bool IsActive;
    public bool IsPushFile;
    public bool bModal;
    public Stage stage = Stage.None;
    public string downloadFirstFileName = DefaultDownloadFirstFileName;
    public readonly OrderedDictionary<string, ResCompleteItem> files = new(StringComparer.Ordinal);
#pragma warning restore IDE1006

    public ResCompleteTask(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        this.name = name;
    }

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
