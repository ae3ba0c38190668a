namespace Ostmere;

#pragma warning disable CA2227 // the design gives these members their names; the lists are replaced whole
/// <summary>A read-only file record of a download job.</summary>
public interface IPackUpdateItem
{
    /// <summary>Name of the file to fetch, relative to the item's server folder; a patch's name ends in ".dif".</summary>
    string fileName { get; }

    /// <summary>Path of the fetched file relative to the job's save folder.</summary>
    string savePath { get; }

    /// <summary>Server folder of the item, relative to a content-network root.</summary>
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

/// <summary>A file record; two are equal when all seven fields are.</summary>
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

/// <summary>One download job: its files, the lists the downloader pool fills, its roots and folders.</summary>
public interface IPackDownloadList
{
    List<IPackUpdateItem>? items { get; set; }

    /// <summary>Files still to fetch in the current run of the downloader pool, taken from the front.</summary>
    List<IPackUpdateItem>? downList { get; set; }

    /// <summary>Files that ended well in the current step.</summary>
    List<IPackUpdateItem>? finishList { get; set; }

    /// <summary>Files that failed and are to be fetched again in full.</summary>
    List<IPackUpdateItem>? errorList { get; set; }

    /// <summary>Content-network roots to rotate through; when absent, <see cref="PackDownloadDefault.assetServerIp"/>.</summary>
    string[]? serverUri { get; set; }

    string? baseUri { get; set; }

    /// <summary>Folder under which the job's cache and final files lie.</summary>
    string? savePath { get; set; }

    string? sourcePath { get; }

    int downloaderCount { get; }

    string? localResVersion { get; }

    /// <summary>The resource version being fetched; names the job's cache folder.</summary>
    string? serverResVersion { get; }

    /// <summary>Whether patch items may stand in for whole files.</summary>
    bool diffPatcher { get; set; }
}

/// <summary>The plain job record: every member in its own field.</summary>
public sealed class PackDownloadList : IPackDownloadList
{
    public List<IPackUpdateItem>? items { get; set; }

    public List<IPackUpdateItem>? downList { get; set; }

    public List<IPackUpdateItem>? finishList { get; set; }

    public List<IPackUpdateItem>? errorList { get; set; }

    public string[]? serverUri { get; set; }

    public string? baseUri { get; set; }

    public string? savePath { get; set; }

    public string? sourcePath { get; set; }

    /// <summary>Always <see cref="PackDownloadDefault.DOWN_LOADER_COUNT"/>.</summary>
    public int downloaderCount => PackDownloadDefault.DOWN_LOADER_COUNT;

    public string? localResVersion { get; set; }

    public string? serverResVersion { get; set; }

    public bool diffPatcher { get; set; }
}
#pragma warning restore CA2227
