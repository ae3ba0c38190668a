using Engine;
using Ostmere.Expand;

namespace Ostmere;

/// <summary>One resource of the older manifest model: a manifest item with the patches that rebuild it.</summary>
public sealed class ResItem
{
    public string path = "";
    public string md5 = "";
    public long size;

    /// <summary>The MD5 of the local copy when it differs from <see cref="md5"/>; null otherwise.</summary>
    public string? _localMd5;

    /// <summary>The patch entries by their MD5, made on first use.</summary>
    public Dictionary<string, ResDiffItem>? diffItems;

    public static ResItem Convert(UpdateItem item) => new() { path = item.fileName, md5 = item.md5, size = item.size };

    /// <summary>
    /// Attaches the patch entry; false, and nothing attached, when the item already holds a patch of
    /// that MD5 (a malformed manifest: one patch cannot be two entries).
    /// </summary>
    public bool AddDiffItem(ResItem patch)
    {
        ArgumentNullException.ThrowIfNull(patch);
        diffItems ??= new Dictionary<string, ResDiffItem>(StringComparer.Ordinal);
        return diffItems.TryAdd(patch.md5, new ResDiffItem(md5, patch.path, patch.md5, patch.size));
    }

    public void FromDiffItem(string? localMd5) => _localMd5 = localMd5;
}

/// <summary>A patch entry of a <see cref="ResItem"/>: the MD5 of the item it applies to, and the patch's path, MD5 and size.</summary>
public readonly record struct ResDiffItem(string oldMD5, string path, string md5, long size);

/// <summary>
/// The older in-memory model of a pack manifest: resource items keyed by path with their patches
/// attached, and the list of a remote manifest's items that differ from a local one. Main thread only.
/// </summary>
public sealed class ResInfo
{
    private readonly List<ResItem> _items = new();
    private readonly Dictionary<string, ResItem> _dict = new(StringComparer.Ordinal);

    private static Logger Logger => Log.UpdateDownloader;

    /// <summary>
    /// The model of the manifest: every full item in order, then every patch attached to the item it
    /// rebuilds (so a patch listed before its file is still attached). A patch whose name has no "-" (so
    /// no source), whose source is not listed, or that repeats another patch's MD5 for one item is
    /// logged as an Error and dropped.
    /// </summary>
    public static ResInfo Convert(UpdateManifest manifest)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        var info = new ResInfo();
        var groups = new List<(string Source, List<ResItem> Patches)>();
        var bySource = new Dictionary<string, List<ResItem>>(StringComparer.Ordinal);
        foreach (UpdateItem entry in manifest.GetItemList())
        {
            ResItem item = ResItem.Convert(entry);
            if (!PackExpand.IsDiffName(item.path))
            {
                info.AddResItem(item);
                continue;
            }
            if (!isDiffItem(item.path, out string source))
            {
                Logger.Error("清单补丁没有源文件:{0}", item.path);
                continue;
            }
            if (!bySource.TryGetValue(source, out List<ResItem>? patches))
            {
                bySource[source] = patches = new List<ResItem>();
                groups.Add((source, patches));
            }
            patches.Add(item);
        }
        foreach ((string source, List<ResItem> patches) in groups)
            foreach (ResItem patch in patches) info.AddDiffItem(source, patch);
        EngineLog.Log("远端:清单>>");
        foreach (string path in info._dict.Keys) EngineLog.Log(path);
        EngineLog.Log("远端:清单<<");
        return info;
    }

    public List<ResItem> GetItems() => _items;

    public ResItem? GetItem(string path) => _dict.GetValueOrDefault(path);

    /// <summary>
    /// Whether the path names a patch with a source: a ".dif" name (the pipeline's one rule for patch
    /// names) that holds a "-"; the source is the path up to its last "-". Otherwise false with an empty source.
    /// </summary>
    public static bool isDiffItem(string itemPath, out string source)
    {
        int dash = itemPath?.LastIndexOf('-') ?? -1;
        if (PackExpand.IsDiffName(itemPath) && dash > 0)
        {
            source = itemPath![..dash];
            return true;
        }
        source = "";
        return false;
    }

    public void AddResItem(ResItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (!_dict.TryAdd(item.path, item))
        {
            Logger.Error("清单重复添加item:{0}", item.path);
            return;
        }
        _items.Add(item);
    }

    public void AddDiffItem(string source, ResItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (!_dict.TryGetValue(source, out ResItem? target))
        {
            Logger.Error("尝试添加DiffItem对象但是找不到源对象:{0}", source);
            return;
        }
        if (!target.AddDiffItem(item)) Logger.Error("清单补丁MD5重复:{0} {1}", item.path, item.md5);
    }

    public void RemoveResItem(string path)
    {
        if (_dict.Remove(path, out ResItem? item)) _items.Remove(item);
    }

    /// <summary>
    /// The items of this (remote) model that the local one lacks or holds with another MD5, in order; an
    /// item whose local copy differs carries the local MD5. The result shares the item objects.
    /// </summary>
    public ResInfo AnalysisUpdateList(ResInfo localResInfo)
    {
        ArgumentNullException.ThrowIfNull(localResInfo);
        var result = new ResInfo();
        foreach (ResItem item in _dict.Values)
        {
            if (localResInfo.GetItem(item.path) is { } local)
            {
                if (string.Equals(local.md5, item.md5, StringComparison.Ordinal)) continue;
                item.FromDiffItem(local.md5);
            }
            result.AddResItem(item);
        }
        return result;
    }
}
