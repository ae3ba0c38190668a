namespace Ostmere;


/// <summary>The operations of a split-package download SDK back end.</summary>
public interface ISplitPackUtilApi
{
    void downloadFullResource();
    bool isSplitPackage();
    bool isDownloadFinished();
    void openDownload();
    void closeDownload();
    int singleFileDownload(string platformFilePath);
    void setGameUpdatePath(string path);
    int getDownloadProgress();
    void twiceLoad();
    void setResExtracting();
    long getTotalSize();
    long getCurrentDlSize();
    string getResCachePath();
    bool isFileInResCache(string path);
}

/// <summary>The back end of a complete, non-split package: everything is there, nothing is downloading.</summary>
[NoOverrideSlots]
public sealed class SplitPackUtilApiSilent : ISplitPackUtilApi
{
    public void downloadFullResource() { }
    public bool isSplitPackage() => false;
    public bool isDownloadFinished() => true;
    public void openDownload() { }
    public void closeDownload() { }
    public int singleFileDownload(string platformFilePath) => 100;
    public void setGameUpdatePath(string path) { }
    public int getDownloadProgress() => 100;
    public void twiceLoad() { }
    public void setResExtracting() { }
    public long getTotalSize() => 0;
    public long getCurrentDlSize() => 0;
    public string getResCachePath() => "";
    public bool isFileInResCache(string path) => false;
}

/// <summary>Holds the split-package back end, which is always the silent one.</summary>
[NoOverrideSlots]
public static class SplitPackUtilApi
{
    public static ISplitPackUtilApi Api { get; internal set; } = new SplitPackUtilApiSilent();

    internal static void ResetForTests() => Api = new SplitPackUtilApiSilent();
}

/// <summary>
/// The bridge to the split-package download SDK. It is switched off (<see cref="IsEnable"/> answers
/// false) and its back end reports a complete package, but its path rules serve the message receiver
/// and the update folder lookups. Main thread only.
/// </summary>
[NoOverrideSlots]
public sealed class SplitPackUtil
{
    private static SplitPackUtil? s_instance;

    public string platformFileDir = "";
    public string platformNativeFileDir = "";
    public int platformFileDirLength;
    public int platformNativeFileDirLength;
    public Action? actionDownloadStart;
    public Action? actionDownloadFinish;
    public Action<int>? actionDownloadUpdate;
    public int lastDownloadProgress = -1;

    private SplitPackUtil()
    {
    }

    public static SplitPackUtil getInstance() => s_instance ??= new SplitPackUtil();

    private static ISplitPackUtilApi Api => SplitPackUtilApi.Api;

    public bool IsEnable() => false;

    public void downloadFullResource() => Api.downloadFullResource();
    public void openDownload() => Api.openDownload();
    public void closeDownload() => Api.closeDownload();
    public void twiceLoad() => Api.twiceLoad();
    public void setResExtracting() => Api.setResExtracting();
    public bool isSplitPackage() => Api.isSplitPackage();
    public bool isDownloadFinished() => Api.isDownloadFinished();

    public int singleFileDownload(string fileName, bool isNative) => Api.singleFileDownload(platformFilePath(fileName, isNative));

    public void setGameUpdatePath(string path)
    {
        Log.System.Info(">>>>>> setGameUpdatePath：{0}", path);
        Api.setGameUpdatePath(path);
    }

    /// <summary>Tells the SDK the update downloader's folder.</summary>
    public void checkGameUpdatePath() => setGameUpdatePath(UpdateDownloader.CachedFileFolder);

    public int getDownloadProgress() => Api.getDownloadProgress();
    public long getTotalSize() => Api.getTotalSize();
    public long getCurrentDlSize() => Api.getCurrentDlSize();
    public string getResCachePath() => Api.getResCachePath();
    public bool isFileInResCache(string path) => Api.isFileInResCache(path);

    /// <summary>1 when the update folder holds the file, 2 when the SDK's cache does, 0 otherwise.</summary>
    public int isFileInResCacheOrUpdatePath(string filePath, bool isNative)
    {
        // Scripts ask this: a name that would leave the update folder is in neither place.
        if (PathPolicy.Join(UpdateDownloader.CachedFileFolder, filePath) is not { } updated) return 0;
        if (File.Exists(updated))
        {
            Log.System.Info(">>>>>> FileInUpdatePath " + updated);
            return 1;
        }
        string? cached = getResCachePath() is { Length: > 0 } cache ? PathPolicy.Join(cache, platformFilePath(filePath, isNative)) : null;
        if (cached is not null && File.Exists(cached))
        {
            Log.System.Info(">>>>>> FileInSplitPackResCachePath " + cached);
            return 2;
        }
        return 0;
    }

    public void setPlatformFileDir(string? prefix)
    {
        if (prefix is null) return;
        platformFileDir = prefix;
        platformFileDirLength = prefix.Length;
    }

    public void setPlatformNativeFileDir(string? prefix)
    {
        if (prefix is null) return;
        platformNativeFileDir = prefix;
        platformNativeFileDirLength = prefix.Length;
    }

    public string platformFilePath(string filePath, bool isNative) => (isNative ? platformNativeFileDir : platformFileDir) + filePath;

    /// <summary>The path without its native or ordinary folder prefix; a path shorter than the prefix gives the empty text.</summary>
    public string cutoffPlatformPrefix(string path)
    {
        int drop = path.StartsWith(platformNativeFileDir, StringComparison.Ordinal)
            ? platformNativeFileDirLength
            : platformFileDirLength;
        return path.Length < drop ? "" : path[drop..];
    }

    public void setDownloadCallback(Action? start, Action? finish, Action<int>? update)
    {
        actionDownloadStart = start;
        actionDownloadFinish = finish;
        actionDownloadUpdate = update;
    }

    /// <summary>Polls the progress: start on the first poll, then update on each change, finish at 100.</summary>
    public void updateDownloadProgress()
    {
        int progress = getDownloadProgress();
        if (lastDownloadProgress == -1)
        {
            lastDownloadProgress = progress;
            actionDownloadStart?.Invoke();
            return;
        }
        if (progress == lastDownloadProgress) return;
        if (progress == 100) actionDownloadFinish?.Invoke();
        else actionDownloadUpdate?.Invoke(progress);
        lastDownloadProgress = progress;
    }

    internal static void ResetForTests() => s_instance = null;
}

