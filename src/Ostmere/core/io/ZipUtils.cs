using System.Globalization;
using Engine;
using ICSharpCode.SharpZipLib.Checksum;
using ICSharpCode.SharpZipLib.Zip;
using Task = Ostmere.Task;

namespace Ostmere;

/// <summary>
/// Zip archives: packs folders into archives, unpacks archive files and streams into folders (also the
/// archives packed inside the installed package on Android), on the calling thread or on a background
/// <see cref="Task"/>, and reads packaged files out of that package (elsewhere there is no such package
/// and those reads do nothing). No state is kept between calls.
/// Every entry name passes <see cref="EntryTarget"/>; every entry is written to a temporary sibling and
/// renamed over its target only once it is whole and its CRC matches, so a reader never sees half a
/// file; an entry never writes more bytes than it declares; and an archive whose declared sizes exceed
/// the volume's free space or "Zip.MaxUnpackBytes" writes nothing.
/// No script override slots: the packaged settings that trust rests on are read through here, and the
/// unpacking guards decide what is written.
/// </summary>
[NoOverrideSlots]
public static class ZipUtils
{
    private const string AssetsPrefix = "assets/";

    /// <summary>The setting with the most bytes one archive may unpack (its entries' declared sizes summed).</summary>
    public const string MaxUnpackBytesSetting = "Zip.MaxUnpackBytes";

    public const long DefaultMaxUnpackBytes = 8L << 30;

    // The copy buffer of packing and of archive unpacking, and the block of the sequential unpacker.
    private const int CopyBuffer = 4096;
    private const int BlockSize = 2048;

    // ----- packing -----

    /// <summary>
    /// Packs every file below the folder into a new archive at <paramref name="targetPathName"/>, named
    /// relative to the folder; empty folders are not stored. The archive replaces an existing file only
    /// once it is whole: a read or write error leaves the old file (or none) and reaches the caller.
    /// False, and nothing written, when the folder does not exist. The level is clamped to 0..9.
    /// </summary>
    public static bool Compress(string sourcePath, string targetPathName, int zipLevel, string? excludeExtension)
    {
        ArgumentException.ThrowIfNullOrEmpty(targetPathName);
        if (string.IsNullOrEmpty(sourcePath) || !Directory.Exists(sourcePath)) return false;
        WriteArchive(targetPathName, zipLevel, (zip, buffer) => CompressFolder(FolderOf(sourcePath), zip, -1, buffer, excludeExtension ?? ""));
        return true;
    }

    /// <summary>
    /// Writes a new archive at <paramref name="targetPathName"/> holding, for each entry of
    /// <paramref name="sourcePathList"/> that is an existing folder, every file below it, named by its path
    /// relative to that folder with "/" separators. Files whose extension occurs in
    /// <paramref name="excludeExtension"/> (ordinal, case-sensitive) are left out; entries that are not
    /// folders add nothing. False, and nothing written, for an empty list. As with <see cref="Compress"/>
    /// the archive replaces an old file only once whole; errors reach the caller.
    /// </summary>
    public static bool CompressFileList(List<string>? sourcePathList, string targetPathName, int zipLevel, string? excludeExtension)
    {
        ArgumentException.ThrowIfNullOrEmpty(targetPathName);
        if (sourcePathList is null || sourcePathList.Count == 0) return false;
        WriteArchive(targetPathName, zipLevel, (zip, buffer) =>
        {
            foreach (string source in sourcePathList)
                if (!string.IsNullOrEmpty(source) && Directory.Exists(source))
                    CompressFolder(FolderOf(source), zip, -1, buffer, excludeExtension ?? "");
        });
        return true;
    }

    // The folder's full path without a trailing separator, so that names never lose their first letter.
    private static string FolderOf(string path) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));

    private static void WriteArchive(string targetPathName, int zipLevel, Action<ZipOutputStream, byte[]> fill)
    {
        using AtomicWriteStream file = AtomicFile.Create(Path.GetFullPath(targetPathName));
        using (var zip = new ZipOutputStream(file) { IsStreamOwner = false })
        {
            zip.SetLevel(Math.Clamp(zipLevel, 0, 9));
            fill(zip, new byte[CopyBuffer]);
            zip.Finish();
        }
        file.Commit();
    }

    /// <summary>
    /// Adds the folder's files (in ordinal name order), then, depth first, those of each subfolder; a
    /// linked folder is not walked (it could lead back up). <paramref name="folderOffset"/> is the length
    /// of the names' common prefix, or -1 for the folder's own path plus its separator.
    /// </summary>
    private static void CompressFolder(string path, ZipOutputStream zip, int folderOffset, byte[] buffer, string excludeExtension)
    {
        if (folderOffset < 0) folderOffset = path.Length + 1;
        string[] files = Directory.GetFiles(path);
        Array.Sort(files, StringComparer.Ordinal);
        foreach (string file in files)
        {
            string extension = Path.GetExtension(file);
            if (excludeExtension.Length > 0 && extension.Length > 0 && excludeExtension.Contains(extension, StringComparison.Ordinal)) continue;
            var info = new FileInfo(file);
            var entry = new ZipEntry(ZipEntry.CleanName(file[folderOffset..])) { DateTime = info.LastWriteTime };
            zip.PutNextEntry(entry);
            using (FileStream input = new(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
            {
                int read;
                while ((read = input.Read(buffer, 0, buffer.Length)) > 0) zip.Write(buffer, 0, read);
            }
            zip.CloseEntry();
        }
        string[] folders = Directory.GetDirectories(path);
        Array.Sort(folders, StringComparer.Ordinal);
        foreach (string folder in folders)
            if (new DirectoryInfo(folder).LinkTarget is null) CompressFolder(folder, zip, folderOffset, buffer, excludeExtension);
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

    /// <summary>The most bytes one archive may unpack: the setting "Zip.MaxUnpackBytes" (8 GiB when unset or not a positive number).</summary>
    public static long MaxUnpackBytes =>
        long.TryParse(Vars.Key(MaxUnpackBytesSetting).GetStr("").Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out long max) && max > 0
            ? max
            : DefaultMaxUnpackBytes;

    /// <summary>The bytes an unpack into the folder may write: the least of the setting and the free space of its volume.</summary>
    internal static long UnpackAllowance(string outFolder)
    {
        long allowance = MaxUnpackBytes;
        try
        {
            string? existing = Path.GetFullPath(outFolder);
            while (existing is not null && !Directory.Exists(existing)) existing = Path.GetDirectoryName(existing);
            if (existing is not null) allowance = Math.Min(allowance, FreeSpace(existing));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // The volume cannot be asked: the setting alone bounds the unpack, and a full disk still fails the write.
        }
        return allowance;
    }

    private static long FreeSpace(string folder) => new DriveInfo(folder).AvailableFreeSpace;

    /// <summary>
    /// Unpacks an archive file into <paramref name="targetPath"/> (created when missing). False when the
    /// archive does not exist, and when the unpacking fails (logged as an exception on "System").
    /// </summary>
    public static bool Decompress(string sourcePathName, string targetPath)
    {
        if (string.IsNullOrEmpty(sourcePathName) || !File.Exists(sourcePathName)) return false;
        try
        {
            Directory.CreateDirectory(targetPath);
            ExtractZipFile(sourcePathName, null, targetPath, null);
            return true;
        }
        catch (Exception e)
        {
            Log.System.Exception(e);
            return false;
        }
    }

    /// <summary>
    /// Unpacks the archive file into <paramref name="outFolder"/> in the order of its central directory,
    /// reporting (index + 1) / count after every entry. An entry whose name leaves the folder, that is a
    /// symbolic link, that holds more or fewer bytes than it declares or whose CRC does not match stops
    /// the unpacking with an error; an archive whose declared sizes exceed the allowance writes nothing.
    /// Errors reach the caller; entries written before stay, and the one being written leaves no trace.
    /// </summary>
    public static void ExtractZipFile(string archiveFilenameIn, string? password, string outFolder, Action<float>? progress)
    {
        ArgumentException.ThrowIfNullOrEmpty(archiveFilenameIn);
        FileStream stream = new(archiveFilenameIn, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024);
        ExtractZipFile(stream, password, outFolder, progress);
    }

    /// <summary>The unpacking of a seekable archive stream (closed at the end); see the public overload.</summary>
    internal static void ExtractZipFile(Stream archiveFileStream, string? password, string outFolder, Action<float>? progress)
    {
        ArgumentException.ThrowIfNullOrEmpty(outFolder);
        using var zip = new ZipFile(archiveFileStream, leaveOpen: false);
        if (!string.IsNullOrEmpty(password)) zip.Password = password;
        long count = zip.Count;
        long declared = 0;
        for (int i = 0; i < count; i++)
        {
            ZipEntry entry = zip[i];
            if (!entry.IsFile) continue;
            if (entry.Size < 0) throw new InvalidDataException("The archive entry \"" + entry.Name + "\" declares no size");
            declared += entry.Size;
        }
        CheckAllowance(declared, outFolder);
        var buffer = new byte[CopyBuffer];
        string root = Path.GetFullPath(outFolder);
        for (int i = 0; i < count; i++)
        {
            ZipEntry entry = zip[i];
            string target = EntryTarget(root, entry.Name, IsSymbolicLink(entry));
            if (entry.IsFile)
            {
                using Stream input = zip.GetInputStream(entry);
                // The declared sizes were checked against the allowance before the first write.
                WriteEntry(input, entry, target, buffer, long.MaxValue);
            }
            progress?.Invoke((i + 1) / (float)count);
        }
    }

    private static void CheckAllowance(long declared, string outFolder)
    {
        long allowance = UnpackAllowance(outFolder);
        if (declared > allowance)
            throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture,
                "The archive declares {0} bytes, more than the {1} bytes it may unpack into {2}; nothing was unpacked", declared, allowance, outFolder));
    }

    /// <summary>
    /// Copies one entry into a temporary sibling of the target (the name <see cref="AtomicFile"/> gives,
    /// which the start-up sweep removes when left behind) and renames it over the target once whole.
    /// With a declared size, a byte beyond it, or fewer bytes, fail the entry; past
    /// <paramref name="allowance"/> the unpack stops; with a CRC (read once the data is through, as a
    /// data descriptor gives it), a mismatch fails the entry. Entries are not flushed to the disk one by
    /// one: what marks an unpack done is written, durably, after it. Gives the bytes written.
    /// </summary>
    private static long WriteEntry(Stream input, ZipEntry entry, string target, byte[] buffer, long allowance)
    {
        long declared = entry.Size;
        var check = new Crc32();
        long written = 0;
        using AtomicWriteStream output = AtomicFile.Create(target);
        int read;
        while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
        {
            written += read;
            if (declared >= 0 && written > declared)
                throw new InvalidDataException("The archive entry \"" + entry.Name + "\" holds more than its declared " + declared.ToString(CultureInfo.InvariantCulture) + " bytes");
            if (written > allowance) CheckAllowance(written, Path.GetDirectoryName(target)!);
            check.Update(new ArraySegment<byte>(buffer, 0, read));
            output.Write(buffer, 0, read);
        }
        if (declared >= 0 && written != declared)
            throw new InvalidDataException("The archive entry \"" + entry.Name + "\" holds " + written.ToString(CultureInfo.InvariantCulture) + " bytes, not its declared " + declared.ToString(CultureInfo.InvariantCulture));
        if (entry.HasCrc && (uint)check.Value != (uint)entry.Crc)
            throw new InvalidDataException("The archive entry \"" + entry.Name + "\" does not match its CRC");
        output.Commit(flushToDisk: false);
        return written;
    }

    /// <summary>
    /// Starts unpacking the archive file into <paramref name="targetPath"/> (created when missing) on a
    /// background task whose progress action gets (fraction, <paramref name="index"/>); null, and nothing
    /// started, when the archive does not exist. An error faults the task; nothing is logged here.
    /// </summary>
    public static Task? DecompressAsync(string sourcePathName, string targetPath, Action<float, int>? progress, int index)
    {
        if (string.IsNullOrEmpty(sourcePathName) || !File.Exists(sourcePathName)) return null;
        Directory.CreateDirectory(targetPath);
        Action<float>? p = progress is null ? null : fraction => progress(fraction, index);
        return Task.Run(() => ExtractZipFile(sourcePathName, null, targetPath, p));
    }

    /// <summary>
    /// Starts <see cref="ExtractApkZip"/> over the installed package on a background task; the package's
    /// path is read here, on the calling thread.
    /// </summary>
    public static Task DecompressApkAsync(string targetPath, Action<float>? progress, string? folder)
    {
        Directory.CreateDirectory(targetPath);
        string dataPath = FileUtils.DataPath;
        Action<float> report = progress ?? (_ => { });
        return Task.Run(() => ExtractApkZip(null, targetPath, dataPath, report, folder));
    }

    /// <summary>
    /// Unpacks every ".zip" below "assets/{folder}/" of the installed package file into
    /// <paramref name="outFolder"/>: each nested archive is read as a stream straight out of the package,
    /// never copied to disk. Reports 0.99 / n × k before the k-th archive and 1 at the end. A nested
    /// archive that fails (logged by <see cref="UnZip"/>) does not stop the others, but the call then
    /// ends with an error naming every such archive. Errors are logged ("apkerror") and reach the caller.
    /// </summary>
    public static void ExtractApkZip(string? password, string outFolder, string dataPath, Action<float> progress, string? folder)
    {
        ArgumentNullException.ThrowIfNull(progress);
        try
        {
            using var zip = new ZipFile(dataPath);
            if (!string.IsNullOrEmpty(password)) zip.Password = password;
            GameLog.logger.Info("FILECOUNT" + zip.Count.ToString(CultureInfo.InvariantCulture));
            string prefix = AssetsPrefix + (string.IsNullOrEmpty(folder) ? "" : folder + "/");
            var archives = new List<ZipEntry>();
            foreach (ZipEntry entry in zip)
                if (entry.IsFile && entry.Name.StartsWith(prefix, StringComparison.Ordinal) && string.Equals(Path.GetExtension(entry.Name), ".zip", StringComparison.Ordinal))
                    archives.Add(entry);
            var failed = new List<string>();
            for (int k = 1; k <= archives.Count; k++)
            {
                ZipEntry entry = archives[k - 1];
                GameLog.logger.Info("zip-->！" + entry.Name);
                progress(0.99f / archives.Count * k);
                if (!UnZipLogged(zip.GetInputStream(entry), outFolder, null)) failed.Add(entry.Name);
            }
            if (failed.Count > 0)
                throw new InvalidDataException("The packaged archive" + (failed.Count > 1 ? "s " : " ") + string.Join(", ", failed) + " could not be unpacked");
            progress(1f);
        }
        catch (Exception e)
        {
            GameLog.logger.Error("apkerror" + e.Message);
            throw;
        }
    }

    /// <summary>
    /// Unpacks an archive read sequentially from the stream into the folder (the stream is closed), with
    /// the same guards as <see cref="ExtractZipFile(string, string?, string, Action{float}?)"/>; as the
    /// entries come one by one, the bytes are bounded as they arrive. Errors are logged
    /// ("解压文件时失败:") and not passed on; the final progress then does not come.
    /// </summary>
    public static void UnZip(Stream input, string fileDir, Action<float>? progress) => UnZipLogged(input, fileDir, progress);

    private static bool UnZipLogged(Stream input, string fileDir, Action<float>? progress)
    {
        try
        {
            Directory.CreateDirectory(fileDir);
            using (var reader = new ZipInputStream(input))
            {
                long allowance = UnpackAllowance(fileDir);
                long total = 0;
                string root = Path.GetFullPath(fileDir);
                while (reader.GetNextEntry() is { } entry)
                {
                    // Local headers carry no file type; every entry is written as a plain file or folder.
                    string target = EntryTarget(root, entry.Name, isSymbolicLink: false);
                    if (entry.IsDirectory)
                    {
                        Directory.CreateDirectory(target);
                        continue;
                    }
                    if (entry.Size >= 0 && total + entry.Size > allowance) CheckAllowance(total + entry.Size, fileDir);
                    total += CreateFile(reader, entry, target, allowance - total);
                }
            }
            progress?.Invoke(1f);
            return true;
        }
        catch (Exception e)
        {
            GameLog.logger.Error("解压文件时失败:" + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Writes the reader's current entry to the file through a temporary sibling, in blocks of 2,048
    /// bytes, bounded by its declared size when the header gives one and by <paramref name="allowance"/>
    /// in any case; gives the bytes written.
    /// </summary>
    private static long CreateFile(ZipInputStream reader, ZipEntry entry, string fileName, long allowance) =>
        WriteEntry(reader, entry, fileName, new byte[BlockSize], allowance);

    // ----- packaged files -----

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
}
