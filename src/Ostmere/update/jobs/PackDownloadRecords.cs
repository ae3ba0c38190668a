namespace Ostmere;

#pragma warning disable IDE1006 // the design gives these members their names

/// <summary>One file of a download job, read only: what to fetch, where it goes, and what the whole file must be.</summary>
public interface IPackUpdateItem
{
    /// <summary>The name below the item's server folder; a patch's name ends in ".dif".</summary>
    string fileName { get; }

    /// <summary>Where the fetched file goes, relative to the job's save folder.</summary>
    string savePath { get; }

    /// <summary>The server folder of the item, relative to a content-network root.</summary>
    string uriName { get; }

    /// <summary>Bytes of the file to fetch (of the patch, for a patch item).</summary>
    int size { get; }

    /// <summary>MD5 of the file to fetch, 32 lower-case hexadecimal digits.</summary>
    string md5 { get; }

    /// <summary>MD5 of the whole file that results (after patching, for a patch item).</summary>
    string trueMd5 { get; }

    /// <summary>Bytes of the whole file that results.</summary>
    long trueSize { get; }
}

/// <summary>The plain file record: seven fields; two records are equal when all seven are.</summary>
public record struct PackUpdateItem : IPackUpdateItem
{
    public string fileName { get; set; }
    public string savePath { get; set; }
    public string uriName { get; set; }
    public int size { get; set; }
    public string md5 { get; set; }
    public string trueMd5 { get; set; }
    public long trueSize { get; set; }
}

/// <summary>One download job: its files, the lists of the run in progress, its folders and versions.</summary>
public interface IPackDownloadList
{
    /// <summary>Every file of the job; the list analysis replaces it with the files actually to fetch.</summary>
    List<IPackUpdateItem> items { get; set; }

    /// <summary>Files still to fetch in the current run of the downloader pool, taken from the front.</summary>
    List<IPackUpdateItem> downList { get; set; }

    /// <summary>Files that ended well in the current step.</summary>
    List<IPackUpdateItem> finishList { get; set; }

    /// <summary>Files that failed and are to be fetched again in full.</summary>
    List<IPackUpdateItem> errorList { get; set; }

    /// <summary>Content-network roots to rotate through; when absent, the shared download servers.</summary>
    string[]? serverUri { get; set; }

    string? baseUri { get; set; }

    /// <summary>The folder under which the job's cache and final files lie.</summary>
    string savePath { get; set; }

    /// <summary>The folder holding the current files.</summary>
    string sourcePath { get; }

    int downloaderCount { get; }

    /// <summary>The resource version installed now.</summary>
    string localResVersion { get; }

    /// <summary>The resource version being fetched; it names the job's cache folder.</summary>
    string serverResVersion { get; }

    /// <summary>Whether patch items may stand in for whole files.</summary>
    bool diffPatcher { get; set; }
}

/// <summary>The plain job record; every list and text starts absent, <see cref="diffPatcher"/> false.</summary>
public sealed class PackDownloadList : IPackDownloadList
{
    public List<IPackUpdateItem> items { get; set; } = null!;
    public List<IPackUpdateItem> downList { get; set; } = null!;
    public List<IPackUpdateItem> finishList { get; set; } = null!;
    public List<IPackUpdateItem> errorList { get; set; } = null!;
    public string[]? serverUri { get; set; }
    public string? baseUri { get; set; }
    public string savePath { get; set; } = null!;
    public string sourcePath { get; set; } = null!;

    /// <summary>Always <see cref="PackDownloadDefault.DOWN_LOADER_COUNT"/>; nothing is stored for it.</summary>
    public int downloaderCount => PackDownloadDefault.DOWN_LOADER_COUNT;

    public string localResVersion { get; set; } = null!;
    public string serverResVersion { get; set; } = null!;
    public bool diffPatcher { get; set; }
}

#pragma warning restore IDE1006

/// <summary>A controller that carries out one download job and reports one event code at its end.</summary>
public interface IPackDownload
{
    /// <summary>A progress fraction.</summary>
    float Progress { get; }

    /// <summary>Bytes (or, while patching, files) done so far.</summary>
    long DownedSize { get; }

    /// <summary>Bytes (or files) in all.</summary>
    long TotalSize { get; }

    /// <summary>Per-frame work, on the main thread.</summary>
    void Update(float deltaTime);

    /// <summary>Where the controller's questions to the user go, as (event code, confirm, cancel, message); set before the job starts.</summary>
    Action<PackEventEnum, Action?, Action?, object?>? WWWCheck { get; set; }

    /// <summary>Starts the job: <paramref name="onDowning"/> whenever the figures change, <paramref name="callback"/> once at its end.</summary>
    void DownloadList(IPackDownloadList list, Action<IPackDownload>? onDowning, Action<PackEventEnum>? callback);
}

/// <summary>Starts download controllers and ticks every one it started, each frame, in start order. Main thread only.</summary>
public sealed class DownloadMgr
{
#pragma warning disable IDE1006 // the design gives the field its name
    /// <summary>The controllers started, in start order; nothing removes them.</summary>
    public readonly List<IPackDownload> loaders = new();
#pragma warning restore IDE1006

    /// <summary>Starts the job on the given controller (a new default one when none is given), then lists it.</summary>
    public IPackDownload Download(IPackDownloadList list, Action<IPackDownload>? onDowning, Action<PackEventEnum>? callback, IPackDownload? loader = null)
    {
        ArgumentNullException.ThrowIfNull(list);
        loader ??= CreateDownLoader();
        loader.DownloadList(list, onDowning, callback);
        loaders.Add(loader);
        return loader;
    }

    /// <summary>A new default controller, not started.</summary>
    public IPackDownload CreateDownLoader() => throw new NotSupportedException("TEMP");

    public void Update(float deltaTime)
    {
        // A controller's update may start another job through this manager: walk by index.
        for (int i = 0; i < loaders.Count; i++) loaders[i].Update(deltaTime);
    }
}
