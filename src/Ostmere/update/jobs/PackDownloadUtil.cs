using System.Globalization;
using Engine;
using ICSharpCode.SharpZipLib.Zip;
using Ostmere.Expand;

namespace Ostmere.Util;

/// <summary>
/// Turns manifest entries into download items, fetches a missing patch source out of the installed
/// package, and is the default patch and unzip handler of the download jobs.
/// </summary>
public static class PackDownloadUtil
{
    /// <summary>One patch path taken apart: "file-old_new.dif".</summary>
    public sealed class DiffFile
    {
        public string sourcePath;
        public string oldVersion = "";
        public string newVersion = "";
        public string filePath;

        public DiffFile(string path)
        {
            ArgumentNullException.ThrowIfNull(path);
            sourcePath = path;
            int dash = path.LastIndexOf('-');
            if (dash < 0)
            {
                filePath = path;
                return;
            }
            filePath = path[..dash];
            string versions = path[(dash + 1)..];
            int dot = versions.LastIndexOf('.');
            if (dot >= 0) versions = versions[..dot];
            string[] parts = versions.Split('_');
            oldVersion = parts[0];
            if (parts.Length > 1) newVersion = parts[1];
        }
    }

    private static Logger Logger => Log.UpdateDownloader;

    private static Logger MainLogger => Log.GetLoggerByName("Main") ?? new Logger("Main");

    /// <summary>
    /// One download item per entry, in order, patches included; each item's whole-file digest and size
    /// are those of the entry for its true file name when the same list has one.
    /// </summary>
    public static List<IPackUpdateItem> Convenrt(IEnumerable<UpdateItem> entries, string serverFolder)
    {
        ArgumentNullException.ThrowIfNull(entries);
        List<UpdateItem> all = entries.ToList();
        var whole = new Dictionary<string, (string Md5, int Size)>(StringComparer.Ordinal);
        foreach (UpdateItem entry in all)
            if (entry.fileName is not null && !PackExpand.IsDiffName(entry.fileName)) whole[entry.fileName] = (entry.md5, entry.size);
        var items = new List<IPackUpdateItem>(all.Count);
        foreach (UpdateItem entry in all)
        {
            var item = new PackUpdateItem
            {
                fileName = entry.fileName ?? "",
                savePath = entry.fileName ?? "",
                md5 = entry.md5,
                size = entry.size,
                uriName = serverFolder,
            };
            if (whole.TryGetValue(PackExpand.GetTrueFilePath(item), out (string Md5, int Size) found))
            {
                item.trueMd5 = found.Md5;
                item.trueSize = found.Size;
            }
            else
            {
                item.trueMd5 = entry.md5;
                item.trueSize = entry.size;
            }
            items.Add(item);
        }
        return items;
    }

    /// <summary>
    /// Makes sure the file of the update folder exists: when it is missing, copies the packaged file of
    /// the same name there (on a pool worker, through a temporary name). <paramref name="finish"/> runs on
    /// the main thread in every case; the caller checks whether the file now exists.
    /// </summary>
    public static void CheckOrWWWFile(string targetPath, Action? finish)
    {
        ArgumentNullException.ThrowIfNull(targetPath);
        if (File.Exists(targetPath))
        {
            finish?.Invoke();
            return;
        }
        string updateRoot = PackPath.GetUpdatePath();
        string source = targetPath.Replace(updateRoot, FileUtils.StreamingAssetsPath, StringComparison.Ordinal);
        Logger.Info("源对象:{0}", targetPath);
        Logger.Info("CheckOrWWWFile 对象:{0}", source);
        string? relative = targetPath.StartsWith(updateRoot + "/", StringComparison.Ordinal) ? targetPath[(updateRoot.Length + 1)..] : null;
        if (relative is null || ContainedPath.ProblemOf(relative) is not null)
        {
            // Only a file of the update folder has a packaged counterpart.
            finish?.Invoke();
            return;
        }
        bool android = Application.Platform == DevicePlatform.Android;
        Loom.RunAsync(() =>
        {
            string temporary = targetPath + ".tmp";
            try
            {
                if (Path.GetDirectoryName(targetPath) is { Length: > 0 } folder) Directory.CreateDirectory(folder);
                if (android)
                {
                    ZipUtils.ExtractApkFile(relative, temporary);
                }
                else if (File.Exists(source))
                {
                    File.Copy(source, temporary, overwrite: true);
                }
                if (File.Exists(temporary)) File.Move(temporary, targetPath, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ZipException)
            {
                Logger.Error("CheckOrWWWFile {0}: {1}", source, e.Message);
                try { File.Delete(temporary); }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
            Loom.QueueOnMainThread(() => finish?.Invoke());
        });
    }

    /// <summary>
    /// The default patch handler: rebuilds the whole file of the patch item below the save folder into
    /// "Cache/Cover/", from the installed file (copied out of the package first when missing). The
    /// decode runs on a pool worker; <paramref name="finish"/> runs on the main thread, with false only
    /// when the installed file is missing or the patching threw (a folder that cannot be made, a file
    /// that cannot be moved); a wrong result shows in the digest check.
    /// </summary>
    public static void Patcher(IPackUpdateItem item, string sourcePath, string savePath, Action<bool, IPackUpdateItem>? finish)
    {
        ArgumentNullException.ThrowIfNull(item);
        ArgumentNullException.ThrowIfNull(savePath);
        int dash = item.fileName.LastIndexOf('-');
        string trueName = dash < 0 ? item.fileName : item.fileName[..dash];
        // Names come from a downloaded manifest: neither may leave the save folder.
        if ((ContainedPath.ProblemOf(item.savePath) ?? ContainedPath.ProblemOf(trueName)) is { } problem)
        {
            Logger.Error("合并文件异常 {0}: {1}", item.fileName, problem);
            finish?.Invoke(false, item);
            return;
        }
        string diffPath = Join(savePath, item.savePath);
        string target = Join(savePath, trueName);
        string output = Join(Join(savePath, "Cache/Cover/"), trueName);
        Logger.Info("CheckOrWWWFile;{0} <- {1}", target, diffPath);
        CheckOrWWWFile(target, () =>
        {
            if (!File.Exists(target))
            {
                Logger.Error("合并文件异常 找不到源文件:{0}", target);
                finish?.Invoke(false, item);
                return;
            }
            Logger.Info("差异合并;{0} <- {1}", target, diffPath);
            Loom.RunAsync(() =>
            {
                bool ok = true;
                try
                {
                    if (PatcherTool.DoPatch(target, diffPath, diffPath + "_temp", output, true))
                    {
                        try { File.Delete(diffPath); }
                        catch (IOException) { }
                        catch (UnauthorizedAccessException) { }
                    }
                }
                catch (Exception e)
                {
                    // A throw outside the decode fails the item, so whoever waits on it is told.
                    Logger.Error("合并文件异常 {0}: {1}", item.fileName, e.Message);
                    ok = false;
                }
                Loom.QueueOnMainThread(() => finish?.Invoke(ok, item));
            });
        });
    }

    /// <summary>
    /// The default unzip handler: unpacks the archive into the folder (the archive's own folder when none
    /// is given) through the archive reader's entry-name guard; on success deletes the archive and calls
    /// <paramref name="finish"/> with an item per entry, folders included. Any failure is logged on the
    /// "Main" logger, keeps the archive and calls <paramref name="finish"/> with none. Never throws; the
    /// progress action is not called.
    /// </summary>
    public static void UnZip(string zipFile, string? targetPath, Action<float>? progress, Action<List<IPackUpdateItem>?>? finish)
    {
        List<IPackUpdateItem>? items = null;
        try
        {
            string folder = string.IsNullOrEmpty(targetPath) ? Path.GetDirectoryName(Path.GetFullPath(zipFile)) ?? "." : targetPath;
            Directory.CreateDirectory(folder);
            var names = new List<string>();
            using (var zip = new ZipFile(zipFile))
            {
                for (int i = 0; i < zip.Count; i++) names.Add(zip[i].Name);
            }
            ZipUtils.ExtractZipFile(zipFile, null, folder, null);
            items = names.Select(name => (IPackUpdateItem)new PackUpdateItem { fileName = name, savePath = "", uriName = "", md5 = "", trueMd5 = "" }).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ZipException or InvalidDataException or ArgumentException or NotSupportedException)
        {
            MainLogger.Error("解压文件时失败:" + e.Message);
            finish?.Invoke(null);
            return;
        }
        try { File.Delete(zipFile); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            MainLogger.Error("解压文件时失败:" + e.Message);
        }
        finish?.Invoke(items);
    }

    /// <summary>The second-to-last part of the file name split at "." ("a.1.0.3.dif" gives "3").</summary>
    public static string GetDiffVersion(string path)
    {
        string[] parts = Path.GetFileName(path ?? "").Split('.');
        return parts.Length < 2 ? "" : parts[^2];
    }

    private static string Join(string first, string second) =>
        first.EndsWith('/') ? first + second : string.Format(CultureInfo.InvariantCulture, "{0}/{1}", first, second);
}
