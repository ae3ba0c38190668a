using System.Text.Json;
using Engine;

namespace Ostmere;

/// <summary>
/// The pipeline's persistent state and its view of the installed package: the packaged build
/// information "AppInfo" and the record "PackInfo.txt" in the update folder (section "AppInfo": first
/// unpack, recorded build version, resource version reached, download under way, second-pack
/// status), plus the packs the version file names. Every setter that matters saves at once.
/// </summary>
public sealed class PackData
{
    public Dictionary<string, Pack> packs = new(StringComparer.Ordinal);
    public ConfigFile config = new();
    public int versionCompare = -1;
    public PackMgr.AppConfig? streamingClient;

    /// <summary>
    /// Set when "PackInfo.txt" exists but could not be read: the install records in it are unknown, so
    /// this object never writes the file (saving would replace the records with defaults).
    /// </summary>
    public bool RecordUnreadable { get; private set; }

    /// <summary>
    /// Reads the packaged build information and "PackInfo.txt"; creates the file when it is absent.
    /// False when the run cannot go on: the build information is missing, or the file exists and
    /// cannot be read (logged; the file is left as it is).
    /// </summary>
    public bool Load()
    {
        string? text = PackagedAssets.LoadText(PackCfg.AppInfoFileName);
        if (text is null)
        {
            Log.UpdateDownloader.Error("检查Resources目录：找不到{0}", PackCfg.AppInfoFileName);
            return false;
        }
        try
        {
            streamingClient = JsonSerializer.Deserialize<PackMgr.AppConfig>(text, JsonOptions());
        }
        catch (JsonException e)
        {
            Log.UpdateDownloader.Error("{0} is not a valid record: {1}", PackCfg.AppInfoFileName, e.Message);
            return false;
        }
        if (streamingClient is null)
        {
            Log.UpdateDownloader.Error("{0} holds no record", PackCfg.AppInfoFileName);
            return false;
        }
        Log.UpdateDownloader.Info("安装包版本号:{0} Channel:{1}", streamingClient.buildVersion, streamingClient.GetUseChannel());

        config = new ConfigFile();
        string path = ConfigPath;
        Log.UpdateDownloader.Info("加载配置路径:{0}", path);
        if (!Path.Exists(path))
        {
            Save();
            return true;
        }
        if (!config.FullLoad(path))
        {
            RecordUnreadable = true;
            Log.UpdateDownloader.Error("{0} exists but cannot be read; it is kept as it is and nothing is written to it", path);
            return false;
        }
        return true;
    }

    /// <summary>Writes "PackInfo.txt" (creating the update folder), replacing it whole; never over a record that could not be read.</summary>
    public void Save()
    {
        string path = ConfigPath;
        if (RecordUnreadable)
        {
            Log.UpdateDownloader.Error("{0} was not saved: the file on disk could not be read and is kept", path);
            return;
        }
        FileUtils.CheckAndCreateFolder(PackPath.GetUpdatePath());
        config.Save(path);
    }

    /// <summary>"PackInfo.txt" in the update folder. No script override slot: the record is written there.</summary>
    public string ConfigPath
    {
        [NoOverrideSlots]
        get => PackPath.GetUpdateFilePath(PackCfg.PackDataName);
    }

    public bool ExistsConfig
    {
        [NoOverrideSlots]
        get => File.Exists(ConfigPath);
    }

    public string StreamingBuildVersion => streamingClient?.buildVersion ?? "";

    public string CodeVersion => streamingClient?.codeVersion ?? "";

    public string BundleVersionCode => streamingClient?.bundleVersionCode ?? "";

    /// <summary>The channel in use: the "HOTUPDATE_CHANNEL" override, else the packaged one.</summary>
    public string Channel => streamingClient?.GetUseChannel() ?? "";

    public string BuildVersion => config.Get(PackCfg.BuildVersionKeyName, "-1");

    public string ResVersion
    {
        get => config.Get(PackCfg.ResVersionKeyName, StreamingBuildVersion);
        set
        {
            config.Set(PackCfg.ResVersionKeyName, value);
            Save();
        }
    }

    public string CurrentDownloadResVersion
    {
        get => config.Get(PackCfg.CurrentDownloadResVersionKey, PackCfg.CURRENT_NO_DOWNLOAD);
        set
        {
            config.Set(PackCfg.CurrentDownloadResVersionKey, value);
            Save();
        }
    }

    /// <summary>
    /// Records a finished install: no download under way and the resource version reached, in one save
    /// of "PackInfo.txt", so no reader sees one record without the other. False when it was not saved.
    /// </summary>
    public bool RecordInstalled(string version)
    {
        if (RecordUnreadable)
        {
            Save();
            return false;
        }
        FileUtils.CheckAndCreateFolder(PackPath.GetUpdatePath());
        return PackInstallJournal.RecordInstalled(config, ConfigPath, version);
    }

    public bool IsVanguard
    {
        get => config.Get(PackCfg.IsVanguard, false);
        set
        {
            config.Set(PackCfg.IsVanguard, value);
            Save();
        }
    }

    public bool FirstDecompressState => config.Get(PackCfg.FirstDecompressState, false);

    public bool StripDecompressState => config.Get(PackCfg.StripDecompressState, false);

    public int APKSecondPackStatus => config.Get(PackCfg.APKSecondPackKeyName, 1);

    public void FirstDecompressFinish()
    {
        config.Set(PackCfg.FirstDecompressState, true);
        config.Set(PackCfg.BuildVersionKeyName, StreamingBuildVersion);
        config.Set(PackCfg.ResVersionKeyName, StreamingBuildVersion);
        Save();
    }

    public void UpdateBuildVersion()
    {
        config.Set(PackCfg.BuildVersionKeyName, StreamingBuildVersion);
        Save();
    }

    public void SecondDecompressFinish()
    {
        config.Set(PackCfg.StripDecompressState, true);
        Save();
    }

    /// <summary>
    /// Adds the pack the version file names (replacing one of that name). The name becomes a file name
    /// in the update folder, so only letters, digits, "_" and "-" are accepted; any other is refused
    /// with an error and no pack is added.
    /// </summary>
    public void InitPack(string? name)
    {
        if (!IsPackName(name))
        {
            Log.UpdateDownloader.Error("InitPack refused the pack name \"{0}\": only letters, digits, \"_\" and \"-\" are allowed", name ?? "null");
            return;
        }
        var pack = new Pack { buildInApk = streamingClient?.inApkPack?.Contains(name!) == true };
        pack.Init(name!, BuildVersion);
        packs[name!] = pack;
    }

    private static JsonSerializerOptions JsonOptions() => new() { IncludeFields = true };

    internal static bool IsPackName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        foreach (char c in name)
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('_' or '-')) return false;
        return true;
    }

    public void OverlapServerUpdateItemToLocal()
    {
        foreach (Pack pack in packs.Values) pack.OverlapServerUpdateItemToLocal();
    }

    /// <summary>Every item of every pack's server manifest, with its server path; the pack type name has no effect.</summary>
    public List<UpdateItem> GetTotalServerUpdateItem(string version, string packTypeName, bool diffUpdate)
    {
        var result = new List<UpdateItem>();
        foreach (Pack pack in packs.Values)
        {
            if (pack.ServerUpdateManifets is not { } server) continue;
            foreach (UpdateItem item in server.GetItemDict().Values)
            {
                result.Add(new UpdateItem(item.fileName, item.size, item.md5)
                {
                    url = pack.GetServerFileUrl(item.fileName, diffUpdate, ResVersion, version),
                    savePath = "",
                });
            }
        }
        return result;
    }
}
