using Engine;
using ICSharpCode.SharpZipLib.Zip;

namespace Ostmere;

/// <summary>
/// Zip archives: writes archives of whole folders, and reads packaged files out of the installed package
/// on Android, where the package is a zip archive whose packaged files sit under "assets/" (elsewhere
/// there is no such package and those reads do nothing).
/// No script override slots: the packaged settings that trust rests on are read through here.
/// </summary>
[NoOverrideSlots]
public static class ZipUtils
{
    private const string AssetsPrefix = "assets/";

    /// <summary>
    /// Writes a new archive at <paramref name="zipPath"/> (an existing file there is replaced) holding,
    /// for each entry of <paramref name="sourcePaths"/> that is an existing folder, every file below it,
    /// named by its path relative to that folder with "/" separators. Files whose extension occurs in
    /// <paramref name="excludeExtensions"/> are left out; entries that are not folders add nothing. The
    /// level is clamped to 0 (stored) to 9. False, and nothing written, for an empty list. A file that
    /// cannot be read or written raises its error to the caller.
    /// </summary>
    public static bool CompressFileList(List<string>? sourcePaths, string zipPath, int level, string? excludeExtensions)
    {
        ArgumentException.ThrowIfNullOrEmpty(zipPath);
        if (sourcePaths is null || sourcePaths.Count == 0) return false;
        if (File.Exists(zipPath)) File.Delete(zipPath);
        string excluded = excludeExtensions ?? "";
        using var output = new ZipOutputStream(File.Create(zipPath));
        output.SetLevel(Math.Clamp(level, 0, 9));
        var buffer = new byte[81920];
        foreach (string source in sourcePaths)
        {
            if (string.IsNullOrEmpty(source) || !Directory.Exists(source)) continue;
            string folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(source));
            foreach (string file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            {
                string extension = Path.GetExtension(file);
                if (extension.Length > 0 && excluded.Contains(extension, StringComparison.OrdinalIgnoreCase)) continue;
                string name = Path.GetRelativePath(folder, file).Replace('\\', '/');
                var info = new FileInfo(file);
                var entry = new ZipEntry(ZipEntry.CleanName(name)) { DateTime = info.LastWriteTime };
                output.PutNextEntry(entry);
                using (FileStream input = new(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
                {
                    int read;
                    while ((read = input.Read(buffer, 0, buffer.Length)) > 0) output.Write(buffer, 0, read);
                }
                output.CloseEntry();
            }
        }
        output.Finish();
        return true;
    }

    /// <summary>
    /// On Android: a read-only stream over the whole package entry "assets/{assetName}", or null when
    /// the entry is missing or is a folder. Null on other platforms. Read errors reach the caller.
    /// </summary>
    public static Stream? LoadApkFile(string assetName)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        if (!FileUtils.IsAndroid) return null;
        using var zip = new ZipFile(FileUtils.DataPath);
        ZipEntry? entry = zip.GetEntry(AssetsPrefix + assetName);
        if (entry is null || !entry.IsFile) return null;
        using Stream input = zip.GetInputStream(entry);
        var bytes = new MemoryStream(entry.Size > 0 && entry.Size < int.MaxValue ? (int)entry.Size : 0);
        input.CopyTo(bytes);
        return new MemoryStream(bytes.GetBuffer(), 0, (int)bytes.Length, writable: false);
    }

    /// <summary>
    /// On Android: copies the package entry "assets/{assetName}" to targetPath (its folder created when
    /// needed, an existing file replaced); nothing when the entry is missing or on other platforms.
    /// Errors reach the caller.
    /// </summary>
    public static void ExtractApkFile(string assetName, string targetPath)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        ArgumentException.ThrowIfNullOrEmpty(targetPath);
        if (!FileUtils.IsAndroid) return;
        using var zip = new ZipFile(FileUtils.DataPath);
        ZipEntry? entry = zip.GetEntry(AssetsPrefix + assetName);
        if (entry is null || !entry.IsFile) return;
        using Stream input = zip.GetInputStream(entry);
        FileUtils.WriteFromStream(input, targetPath);
    }

    // ----- unpacking -----

    // The Unix file type bits of an entry's external attributes, and the type of a symbolic link.
    private const int UnixTypeMask = 0xF000;
    private const int UnixSymbolicLink = 0xA000;

    /// <summary>
    /// The path an archive entry is unpacked to below <paramref name="outFolder"/>, by the one rule for
    /// names from outside (<see cref="ContainedPath.TryJoin"/>: no rooted name, no ".." part, no
    /// backslash); an entry that is a symbolic link, and a name that passes through a link already on
    /// disk below the folder, are refused too. Raises <see cref="InvalidDataException"/> with the reason.
    /// </summary>
    public static string EntryTarget(string outFolder, string entryName, bool isSymbolicLink)
    {
        if (isSymbolicLink) throw new InvalidDataException("The archive entry \"" + entryName + "\" is a symbolic link and is not unpacked");
        string name = entryName.TrimEnd('/');
        if (!ContainedPath.TryJoin(outFolder, name, out string? target, out string? problem))
            throw new InvalidDataException("The archive entry \"" + entryName + "\" is not unpacked: " + problem);
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(outFolder));
        string? folder = Path.GetDirectoryName(target);
        while (folder is not null && folder.Length > root.Length)
        {
            var info = new DirectoryInfo(folder);
            if (info.Exists && info.LinkTarget is not null)
                throw new InvalidDataException("The archive entry \"" + entryName + "\" is not unpacked: it passes through the link " + folder);
            folder = Path.GetDirectoryName(folder);
        }
        if (File.Exists(target) && new FileInfo(target).LinkTarget is not null)
            throw new InvalidDataException("The archive entry \"" + entryName + "\" is not unpacked: " + target + " is a link");
        return target;
    }

    /// <summary>Whether the central-directory entry records a Unix symbolic link.</summary>
    public static bool IsSymbolicLink(ZipEntry entry) =>
        entry.HostSystem == (int)HostSystemID.Unix && ((entry.ExternalFileAttributes >> 16) & UnixTypeMask) == UnixSymbolicLink;

    /// <summary>
    /// Unpacks the archive file into <paramref name="outFolder"/> in the order of its central directory,
    /// reporting (index + 1) / count after every entry. An entry whose name leaves the folder, or that is a
    /// symbolic link, stops the unpacking with an error; errors reach the caller, files written stay.
    /// </summary>
    public static void ExtractZipFile(string archiveFilenameIn, string? password, string outFolder, Action<float>? progress)
    {
        ArgumentException.ThrowIfNullOrEmpty(archiveFilenameIn);
        using FileStream stream = File.OpenRead(archiveFilenameIn);
        ExtractZipFile(stream, password, outFolder, progress);
    }

    private static void ExtractZipFile(Stream archiveFileStream, string? password, string outFolder, Action<float>? progress)
    {
        ArgumentException.ThrowIfNullOrEmpty(outFolder);
        using var zip = new ZipFile(archiveFileStream, leaveOpen: false);
        if (!string.IsNullOrEmpty(password)) zip.Password = password;
        var buffer = new byte[4096];
        long count = zip.Count;
        for (int i = 0; i < count; i++)
        {
            ZipEntry entry = zip[i];
            string target = EntryTarget(outFolder, entry.Name, IsSymbolicLink(entry));
            if (entry.IsFile)
            {
                if (Path.GetDirectoryName(target) is { Length: > 0 } folder) Directory.CreateDirectory(folder);
                using Stream input = zip.GetInputStream(entry);
                using FileStream output = File.Create(target);
                ICSharpCode.SharpZipLib.Core.StreamUtils.Copy(input, output, buffer);
            }
            progress?.Invoke((i + 1) / (float)count);
        }
    }

    /// <summary>
    /// Unpacks every ".zip" below "assets/{folder}/" of the installed package file into
    /// <paramref name="outFolder"/>: each nested archive is read as a stream straight out of the package,
    /// never copied to disk. Reports 0.99 / n × k before the k-th archive and 1 at the end. Errors are
    /// logged ("apkerror") and reach the caller.
    /// </summary>
    public static void ExtractApkZip(string? password, string outFolder, string dataPath, Action<float> progress, string? folder)
    {
        ArgumentNullException.ThrowIfNull(progress);
        try
        {
            using var zip = new ZipFile(dataPath);
            if (!string.IsNullOrEmpty(password)) zip.Password = password;
            GameLog.logger.Info("FILECOUNT" + zip.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
            string prefix = AssetsPrefix + (string.IsNullOrEmpty(folder) ? "" : folder + "/");
            var archives = new List<ZipEntry>();
            foreach (ZipEntry entry in zip)
                if (entry.IsFile && entry.Name.StartsWith(prefix, StringComparison.Ordinal) && string.Equals(Path.GetExtension(entry.Name), ".zip", StringComparison.Ordinal))
                    archives.Add(entry);
            for (int k = 1; k <= archives.Count; k++)
            {
                ZipEntry entry = archives[k - 1];
                GameLog.logger.Info("zip-->！" + entry.Name);
                progress(0.99f / archives.Count * k);
                UnZip(zip.GetInputStream(entry), outFolder, null);
            }
            progress(1f);
        }
        catch (Exception e)
        {
            GameLog.logger.Error("apkerror" + e.Message);
            throw;
        }
    }

    /// <summary>
    /// Unpacks an archive read sequentially from the stream into the folder (the stream is closed);
    /// names that leave the folder stop it. Errors are logged ("解压文件时失败:") and not passed on.
    /// </summary>
    public static void UnZip(Stream input, string fileDir, Action<float>? progress)
    {
        try
        {
            Directory.CreateDirectory(fileDir);
            using (var reader = new ZipInputStream(input))
            {
                var buffer = new byte[2048];
                while (reader.GetNextEntry() is { } entry)
                {
                    // Local headers carry no file type; every entry is written as a plain file or folder.
                    string target = EntryTarget(fileDir, entry.Name, isSymbolicLink: false);
                    if (Path.GetDirectoryName(target) is { Length: > 0 } folder) Directory.CreateDirectory(folder);
                    if (entry.IsDirectory)
                    {
                        Directory.CreateDirectory(target);
                        continue;
                    }
                    using FileStream output = File.Create(target);
                    int read;
                    while ((read = reader.Read(buffer, 0, buffer.Length)) > 0) output.Write(buffer, 0, read);
                }
            }
            progress?.Invoke(1f);
        }
        catch (Exception e)
        {
            GameLog.logger.Error("解压文件时失败:" + e.Message);
        }
    }
}
