using Engine;

namespace Ostmere;

/// <summary>The download state of a pack; <see cref="Pack.Init"/> sets only the first two.</summary>
#pragma warning disable CA1707 // the design gives the values their names
public enum PackDownLoadStateEnum
{
    UnInit = 0,
    UnDownload = 1,
    Downloading = 2,
    Decompressing = 3,
    DownloadFinished = 4,
}
#pragma warning restore CA1707

/// <summary>
/// One resource pack named by the version file: whether its files ship inside the package, which
/// version of it is installed, its local and server manifests, and the content-network path of its
/// files ("{platform}/{version}/Source/{pack}/…", patches under "{platform}/{version}/Patcher/…").
/// </summary>
public sealed class Pack
{
    public string name = "";
    public bool buildInApk;
    public PackDownLoadStateEnum state;
    public string version = "";
    private UpdateManifest? _localUpdateManifest;
    private UpdateManifest? _serverUpdateManifets;

    public UpdateManifest? LocalUpdateManifest
    {
        get => _localUpdateManifest;
        set => _localUpdateManifest = value;
    }

    public UpdateManifest? ServerUpdateManifets
    {
        get => _serverUpdateManifets;
        set => _serverUpdateManifets = value;
    }

    private string UpdateFileName => name + PackCfg.PackUpdateFile;

    /// <summary>The pack's manifest in the update folder, such as "…/Updates/baseupdate.txt".</summary>
    public string UpdateFilePath => PackPath.GetUpdateFilePath(UpdateFileName);

    /// <summary>
    /// Reads the pack's local manifest and decides its state: installed at the manifest's version, else
    /// at the build version when its files ship in the package, else not installed.
    /// </summary>
    public void Init(string packName, string buildVersion)
    {
        name = packName;
        _localUpdateManifest = LoadLocalManifest(UpdateFilePath);
        Log.UpdateDownloader.Info("初始化PackData:{0} Version:{1} is null:{2}", name, buildVersion, _localUpdateManifest is null);
        if (_localUpdateManifest is not null)
        {
            state = PackDownLoadStateEnum.UnDownload;
            version = _localUpdateManifest.version!.ToString();
        }
        else if (buildInApk)
        {
            state = PackDownLoadStateEnum.UnDownload;
            version = buildVersion;
        }
        else
        {
            state = PackDownLoadStateEnum.UnInit;
        }
        Log.UpdateDownloader.Info("新增资源包:{0} 状态:{1}", name, state.ToString());
    }

    /// <summary>
    /// The local manifest, or null when there is none or it cannot be trusted: unreadable, cut short by
    /// a bad record, or without a resource version (a manifest the pipeline wrote always has one).
    /// </summary>
    private static UpdateManifest? LoadLocalManifest(string path)
    {
        if (!File.Exists(path)) return null;
        var manifest = new UpdateManifest();
        try
        {
            manifest.Load(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Log.UpdateDownloader.Error("{0} cannot be read: {1}", path, e.Message);
            return null;
        }
        if (manifest.ParseFailed)
        {
            Log.UpdateDownloader.Error("{0} is damaged; the pack counts as not installed", path);
            return null;
        }
        if (manifest.version is null)
        {
            Log.UpdateDownloader.Error("{0} names no resource version; the pack counts as not installed", path);
            return null;
        }
        return manifest;
    }

    public string CalculateServerFileUrl(string packTypeName, string fileName, string? targetVersion)
    {
        string target = string.IsNullOrEmpty(targetVersion) ? version : targetVersion;
        return PackPath.CalculateServerFileUrl(target, packTypeName, fileName, name);
    }

    /// <summary>
    /// The relative server path of a whole file (the pack's name is its folder and the prefix of the
    /// file name, so "update.txt" is "…/Source/base/baseupdate.txt") or of a patch from the old to the
    /// last version; empty versions stand for the pack's own.
    /// </summary>
    public string GetServerFileUrl(string fileName, bool diffUpdate, string? oldVersion, string? lastVersion)
    {
        string last = string.IsNullOrEmpty(lastVersion) ? version : lastVersion;
        if (!diffUpdate) return CalculateServerFileUrl(PackCfg.ServerSource, name + fileName, last);
        string old = string.IsNullOrEmpty(oldVersion) ? version : oldVersion;
        return CalculateServerFileUrl(PackCfg.ServerPatcherFile, old + "_" + last + "/" + fileName, last);
    }

    /// <summary>
    /// Merges the server manifest into the local one (server items replace or join; local-only items
    /// stay), saves it at the server's resource version and drops the server manifest.
    /// </summary>
    public void OverlapServerUpdateItemToLocal()
    {
        UpdateManifest? server = _serverUpdateManifets;
        UpdateManifest? local = _localUpdateManifest;
        if (server is null || local is null || server.version is null)
        {
            EngineLog.Log("试图覆盖服务器更新列表文件到本地 但是存在资源缺失");
            return;
        }
        EngineLog.Log("覆盖资源文件");
        OrderedDictionary<string, UpdateItem> mine = local.GetItemDict();
        foreach (KeyValuePair<string, UpdateItem> entry in server.GetItemDict())
        {
            if (!mine.ContainsKey(entry.Key)) EngineLog.Log("新增:" + entry.Key);
            mine[entry.Key] = entry.Value;
        }
        local.Save(UpdateFilePath, server.version.ToString());
        _serverUpdateManifets = null;
    }
}
