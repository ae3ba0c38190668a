using System.Net.NetworkInformation;
using Engine;

namespace Ostmere;

/// <summary>An empty marker class of the unzip helpers; nothing makes one.</summary>
public sealed class PackUnZipCtrl
{
}

/// <summary>
/// The pipeline's utilities: network reachability, fetch and load of pack manifests, the MD5 test of a
/// file, backups of single files, in-place patching, bulk deletion and unzipping on pool workers, and the
/// server addresses of a manifest's items.
/// </summary>
public static class PackUtil
{
    /// <summary>Appended to a file's path to name its backup.</summary>
    public const string backUpSuffix = ".backup";

    /// <summary>The "client.config" setting naming the host <see cref="PingNetAddress"/> pings when given none.</summary>
    public const string PingHostSetting = "CDN.PingHost";

    private static Logger Logger => Log.UpdateDownloader;

    // ----- network -----

    public static bool NetWork_UnableToWork() => Application.Reachability == Reachability.NotReachable;

    public static bool NetWork_IsMobile => Application.Reachability == Reachability.ViaCarrier;

    public static bool NetWork_IsWifi => Application.Reachability == Reachability.ViaLocalArea;

    /// <summary>One ping of the host (the configured default when empty); whether it answered in time.</summary>
    public static bool PingNetAddress(string? url, int timeout)
    {
        try
        {
            string host = string.IsNullOrEmpty(url) ? Vars.Key(PingHostSetting).GetStr("").Trim() : url;
            if (host.Length == 0) throw new InvalidOperationException("no host to ping (\"" + PingHostSetting + "\" in client.config is empty)");
            using var ping = new Ping();
            return ping.Send(host, timeout).Status == IPStatus.Success;
        }
        catch (Exception e) when (e is PingException or InvalidOperationException or ArgumentException or System.Net.Sockets.SocketException or NotSupportedException)
        {
            EngineLog.Log("网络连接信号异常" + e.Message);
            return false;
        }
    }

    // ----- manifests -----

    /// <summary>The manifest at the path inside the update folder, or null (the error goes to the engine log).</summary>
    public static UpdateManifest? LoadUpdateManifst(string path)
    {
        try
        {
            var manifest = new UpdateManifest();
            manifest.Load(PackPath.GetUpdateFilePath(path));
            return manifest;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentException)
        {
            EngineLog.Log(e.Message);
            return null;
        }
    }

    /// <summary>
    /// Fetches the signed manifest at the path below the current content-network root and hands it to the
    /// callback once. A fetch that fails, a missing or bad signature, and a manifest whose reading stopped
    /// at a bad record are all a failed fetch: logged, and given as a retry action to
    /// <paramref name="action"/> when there is one (the callback then never runs for that try).
    /// </summary>
    public static void WWWUpdateManifst(string path, Action<UpdateManifest>? callback, Action<Action>? action)
    {
        ArgumentNullException.ThrowIfNull(path);
        Action<UpdateManifest>? once = callback;
        Action retry = () => WWWUpdateManifst(path, callback, action);
        WWWDownloader? downloader = WWWDownloader.Get();
        if (downloader is null)
        {
            Logger.Error("{0} 下载异常:{1}", path, "null");
            action?.Invoke(retry);
            return;
        }
        SignedFetch.Download(downloader, path, result =>
        {
            if (!result.Ok)
            {
                Logger.Error("{0} 下载异常:{1}", path, result.Error.Length == 0 ? "null" : result.Error);
                action?.Invoke(retry);
                return;
            }
            string text = result.Text!;
            var manifest = new UpdateManifest();
            bool parsed;
            try
            {
                manifest.Parse(text);
                parsed = !manifest.ParseFailed;
            }
            catch (FormatException)
            {
                parsed = false;
            }
            if (!parsed)
            {
                // A cut-short manifest would make the update skip or delete files: fetch it again.
                Logger.Error("WWW_UpdateManifest异常:\n{0}", text);
                action?.Invoke(retry);
                return;
            }
            Action<UpdateManifest>? call = once;
            once = null;
            call?.Invoke(manifest);
        }, false);
    }

    /// <summary>Does nothing: packaged texts are read through the packaged-file readers.</summary>
    public static void WWWStreamingAssetsText(string fileName, Action<string>? callback)
    {
    }

    // ----- files -----

    /// <summary>Whether the file's MD5 (32 lower-case hexadecimal digits) is exactly the given text.</summary>
    [NoOverrideSlots]
    public static bool CheckMD5(string file, string md5)
    {
        if (!File.Exists(file))
        {
            Logger.Info("检查MD5:{0}异常 找不到该文件", file);
            return false;
        }
        string found;
        using (var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan))
            found = CryptoUtils.MD5Encrypt(stream);
        if (string.Equals(found, md5, StringComparison.Ordinal)) return true;
        Logger.Info("检查MD5不匹配:{0} 目标MD5:{1} 当前MD5:{2}", file, md5, found);
        return false;
    }

    public static void BackUpFile(string filePath)
    {
        if (!File.Exists(filePath))
        {
            EngineLog.Log("备份资源失败:" + filePath);
            return;
        }
        string backup = filePath + backUpSuffix;
        if (File.Exists(backup)) File.Delete(backup);
        Logger.Info("备份资源:{0}", filePath);
        File.Copy(filePath, backup);
    }

    public static bool CoverFile(string sourcePath, string targetPath)
    {
        if (string.Equals(sourcePath, targetPath, StringComparison.Ordinal))
        {
            Logger.Error("合并文件禁止路径相同:{0}", targetPath);
            return false;
        }
        if (!File.Exists(sourcePath))
        {
            Logger.Error("文件不存在:{0}", sourcePath);
            return false;
        }
        File.Copy(sourcePath, targetPath, overwrite: true);
        EngineLog.Log(targetPath);
        return true;
    }

    public static void DelBackUpFile(string filePath)
    {
        if (File.Exists(filePath)) File.Delete(filePath);
    }

    public static void DelAllBackUpFile(string directoryPath)
    {
        foreach (string file in Directory.GetFiles(directoryPath, "*" + backUpSuffix, SearchOption.AllDirectories)) DelBackUpFile(file);
    }

    public static void RestoreFile(string filePath)
    {
        string backup, target;
        if (filePath.EndsWith(backUpSuffix, StringComparison.Ordinal))
        {
            backup = filePath;
            target = filePath[..^backUpSuffix.Length];
        }
        else
        {
            backup = filePath + backUpSuffix;
            target = filePath;
        }
        if (!File.Exists(backup)) return;
        if (File.Exists(target)) File.Delete(target);
        File.Copy(backup, target);
        File.Delete(backup);
    }

    public static void RestoreAllFile(string directoryPath)
    {
        foreach (string file in Directory.GetFiles(directoryPath, "*" + backUpSuffix, SearchOption.AllDirectories))
        {
            EngineLog.Log("回滚文件:" + file);
            RestoreFile(file);
        }
    }

    public static void DelCacheFile(string path)
    {
        if (!Directory.Exists(path)) return;
        foreach (string file in Directory.GetFiles(path)) File.Delete(file);
        foreach (string folder in Directory.GetDirectories(path))
        {
            if (new DirectoryInfo(folder).LinkTarget is not null) Directory.Delete(folder);
            else DelCacheFile(folder);
        }
        Directory.Delete(path);
    }

    // ----- patching and server addresses -----

    /// <summary>Applies the listed patch files of the update folder in place, in order; the first failure stops the run.</summary>
    public static void Patcher(List<UpdateItem> items, Action<PackEventEnum>? callback)
    {
        string root = PackPath.GetUpdatePath();
        foreach (UpdateItem item in items)
        {
            if (!ContainedPath.TryJoin(root, item.fileName, out _, out _))
            {
                callback?.Invoke(PackEventEnum.PATCHER_ERROR);
                return;
            }
        }
        foreach (UpdateItem item in items)
        {
            string patch = PackPath.GetUpdateFilePath(item.fileName);
            string target = PackPath.GetUpdateFilePath(item.fileName[..^4]);
            string temporary = target + "_temp";
            bool ok = PatcherTool.DoPatch(target, patch, temporary, target, true);
            if (File.Exists(patch)) File.Delete(patch);
            if (!ok)
            {
                callback?.Invoke(PackEventEnum.PATCHER_ERROR);
                return;
            }
            if (File.Exists(temporary)) File.Delete(temporary);
        }
        callback?.Invoke(PackEventEnum.Success);
    }

    /// <summary>The manifest's items with their server paths; with <paramref name="diffUpdate"/> the names of their patch files.</summary>
    public static List<UpdateItem> CalculateUpdateItemServerUrl(UpdateManifest mainifest, string packTypeName, string version, bool diffUpdate)
    {
        var result = new List<UpdateItem>();
        foreach (UpdateItem item in mainifest.GetItemDict().Values)
        {
            string name = item.fileName;
            if (diffUpdate)
            {
                int slash = name.LastIndexOf('/');
                string folder = slash < 0 ? "" : name[..(slash + 1)];
                name = folder + Path.GetFileNameWithoutExtension(name) + "_" + item.md5[..Math.Min(7, item.md5.Length)] + ".dif";
            }
            result.Add(new UpdateItem(name, item.size, item.md5) { url = PackPath.Calculate(version, packTypeName, name), savePath = null! });
        }
        return result;
    }

    // ----- pool workers -----

    /// <summary>
    /// Deletes every file below the folder, then <paramref name="last"/>: the files are listed on a pool
    /// worker and deleted on the main thread, <paramref name="progress"/>(i / count) after each. Links
    /// below the folder are deleted as links: the walk never goes through one into its target.
    /// </summary>
    public static void DeleFiles(string path, string? last, Action<float>? progress, Action? finish)
    {
        Loom.RunAsync(() =>
        {
            var files = new List<string>();
            if (Directory.Exists(path)) ListForDeletion(path, files);
            if (last is not null) files.Remove(last);
            Loom.QueueOnMainThread(() =>
            {
                for (int i = 0; i < files.Count; i++)
                {
                    DeleteEntry(files[i]);
                    progress?.Invoke(i / (float)files.Count);
                }
                if (last is not null) DeleteEntry(last);
                finish?.Invoke();
            });
        });
    }

    /// <summary>
    /// As <see cref="DeleFiles"/>, with the deletions on the pool worker too: <paramref name="progress"/>
    /// is called there; <paramref name="finish"/> is queued on the main thread.
    /// </summary>
    internal static void DeleFilesOnWorker(string path, string? last, Action<float>? progress, Action? finish)
    {
        Loom.RunAsync(() =>
        {
            try
            {
                var files = new List<string>();
                if (Directory.Exists(path)) ListForDeletion(path, files);
                if (last is not null) files.Remove(last);
                for (int i = 0; i < files.Count; i++)
                {
                    DeleteEntry(files[i]);
                    progress?.Invoke(i / (float)files.Count);
                }
                if (last is not null) DeleteEntry(last);
            }
            finally
            {
                if (finish is not null) Loom.QueueOnMainThread(finish);
            }
        });
    }

    /// <summary>
    /// Deletes the folder and everything below it at once, on the calling thread. A link is deleted as
    /// a link and never walked through, so nothing outside the folder is touched; the folder itself may
    /// be a link. Failures are logged and leave what could not be deleted.
    /// </summary>
    public static void DeleteTree(string path)
    {
        var info = new DirectoryInfo(path);
        if (info.LinkTarget is not null)
        {
            DeleteEntry(path);
            return;
        }
        if (!info.Exists) return;
        var files = new List<string>();
        ListForDeletion(path, files);
        foreach (string file in files) DeleteEntry(file);
        try
        {
            // Only folders are left: every link below went with the files.
            Directory.Delete(path, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.Error("DeleteTree could not delete {0}: {1}", path, e.Message);
        }
    }

    // Files in walk order; a link (to a file or a folder) is listed itself and never followed.
    private static void ListForDeletion(string folder, List<string> files)
    {
        foreach (FileSystemInfo entry in new DirectoryInfo(folder).EnumerateFileSystemInfos())
        {
            if (entry.LinkTarget is not null || (entry.Attributes & FileAttributes.ReparsePoint) != 0) files.Add(entry.FullName);
            else if (entry is DirectoryInfo) ListForDeletion(entry.FullName, files);
            else files.Add(entry.FullName);
        }
    }

    private static void DeleteEntry(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget is not null && Directory.Exists(path))
                Directory.Delete(path); // the link to a folder, not the folder it leads to
            else if (info.Exists || info.LinkTarget is not null)
                File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.Error("DeleFiles could not delete {0}: {1}", path, e.Message);
        }
    }

    /// <summary>Runs the action on a pool worker, then queues <paramref name="finish"/> on the main thread.</summary>
    public static void RunAsync(Action action, Action? finish)
    {
        Loom.RunAsync(() =>
        {
            Loom.QueueOnMainThread(action);
            if (finish is not null) Loom.QueueOnMainThread(finish);
        });
    }

    public static void DecompressZip(string targetFileName, Action? finishCallback, Action<float>? progress)
    {
        if (FileUtils.IsAndroid) DecompressAndroid(targetFileName, finishCallback, progress);
        else DecompressCommon(PackPath.GetStreamingFilePath(targetFileName), finishCallback, progress);
    }

    public static void DecompressAndroid(string targetFileName, Action? finishCallback, Action<float>? progressCallBack)
    {
        string dataPath = FileUtils.DataPath;
        string outFolder = PackPath.GetUpdatePath();
        Loom.RunAsync(() =>
        {
            try
            {
                ZipUtils.ExtractApkZip(null, outFolder, dataPath, p =>
                {
                    if (progressCallBack is not null) Loom.QueueOnMainThread(() => progressCallBack(p));
                }, targetFileName);
            }
            finally
            {
                if (finishCallback is not null) Loom.QueueOnMainThread(finishCallback);
            }
        });
    }

    public static void DecompressCommon(string path, Action? finishCallback, Action<float>? progressCallBack)
    {
        string[] archives = Directory.Exists(path) ? Directory.GetFiles(path, "*.zip", SearchOption.AllDirectories) : [];
        string outFolder = PackPath.GetUpdatePath();
        Loom.RunAsync(() =>
        {
            try
            {
                foreach (string archive in archives) ZipUtils.ExtractZipFile(archive, null, outFolder, null);
            }
            finally
            {
                if (finishCallback is not null) Loom.QueueOnMainThread(finishCallback);
            }
        });
    }

    public static void DecompressFiles(List<string> source, Action? finishCallBack, Action<float>? progressCallBack, bool dele)
    {
        if (source.Count == 0)
        {
            finishCallBack?.Invoke();
            return;
        }
        var list = new List<string>(source);
        Loom.RunAsync(() =>
        {
            try
            {
                for (int i = 0; i < list.Count; i++)
                {
                    string archive = list[i];
                    if (!File.Exists(archive)) continue;
                    ZipUtils.ExtractZipFile(archive, null, Path.GetDirectoryName(archive)!, null);
                    float value = i / (float)list.Count;
                    if (progressCallBack is not null) Loom.QueueOnMainThread(() => progressCallBack(value));
                }
                if (dele)
                    foreach (string archive in list)
                        if (File.Exists(archive)) File.Delete(archive);
            }
            finally
            {
                if (finishCallBack is not null) Loom.QueueOnMainThread(finishCallBack);
            }
        });
    }
}
