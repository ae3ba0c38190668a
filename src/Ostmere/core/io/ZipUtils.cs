using Engine;
using ICSharpCode.SharpZipLib.Zip;

namespace Ostmere;

/// <summary>
/// Reads packaged files out of the installed package on Android, where the package is a zip archive
/// whose packaged files sit under "assets/". Elsewhere there is no such package and these do nothing.
/// No script override slots: the packaged settings that trust rests on are read through here.
/// </summary>
[NoOverrideSlots]
public static class ZipUtils
{
    private const string AssetsPrefix = "assets/";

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
