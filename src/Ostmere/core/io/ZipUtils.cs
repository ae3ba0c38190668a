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
}
