namespace Ostmere;

/// <summary>
/// Applies a binary patch to an installed file: decodes the patch against the source into a
/// temporary file and, once that has worked, moves it over the result path. A failed decode
/// removes the temporary file and leaves the result as it was.
/// </summary>
public static class PatcherTool
{
    /// <summary>The name the patch tool goes by in its argument lists.</summary>
    public const string XDELTA_DLL = "xdelta3";

    /// <summary>The bound on a target window and on a section of a patch, checked before anything is allocated.</summary>
    public static int MaxPatchSize { get; set; } = VcdiffDecoder.DefaultMaxSize;

    /// <summary>Decodes <paramref name="diffPath"/> against <paramref name="sourcePath"/> into <paramref name="tempPath"/>, then, when
    /// <paramref name="overwriteSource"/> is set, moves it to <paramref name="megrePath"/>. True when the patch was applied.</summary>
    public static bool DoPatch(string sourcePath, string diffPath, string tempPath, string megrePath, bool overwriteSource) =>
        DoPatch(sourcePath, diffPath, tempPath, megrePath, overwriteSource, out _);

    /// <summary>As the other overload; <paramref name="diskFull"/> says whether a failed decode ran out of storage.</summary>
    public static bool DoPatch(string sourcePath, string diffPath, string tempPath, string megrePath, bool overwriteSource, out bool diskFull)
    {
        diskFull = false;
        if (!File.Exists(sourcePath))
        {
            Log.UpdateDownloader.Error("找不到元文件:{0}", sourcePath);
            return false;
        }
        if (!File.Exists(diffPath))
        {
            Log.UpdateDownloader.Error("找不到差异文件:{0}", diffPath);
            return false;
        }
        if (sourcePath == tempPath)
        {
            Log.UpdateDownloader.Error("合并文件禁止路径相同:{0}", tempPath);
            return false;
        }
        int slash = megrePath.LastIndexOf('/');
        if (slash > 0) Directory.CreateDirectory(megrePath[..slash]);
        if (!Decode(sourcePath, diffPath, tempPath, out diskFull))
        {
            try
            {
                if (File.Exists(tempPath)) File.Delete(tempPath);
            }
            catch (IOException) { }
            return false;
        }
        if (overwriteSource && File.Exists(tempPath))
        {
            if (File.Exists(megrePath)) File.Delete(megrePath);
            File.Move(tempPath, megrePath);
        }
        return true;
    }

    /// <summary>Writes a patch at <paramref name="diffPath"/> that turns the source into the target; false when an input is missing or a file cannot be read or written.</summary>
    public static bool DoDiff(string sourcePath, string targetPath, string diffPath)
    {
        if (!File.Exists(sourcePath) || !File.Exists(targetPath)) return false;
        try
        {
            using var source = new FileStream(sourcePath, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            using var target = new FileStream(targetPath, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            using var patch = new FileStream(diffPath, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
            VcdiffEncoder.Encode(source, target, patch);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.UpdateDownloader.Warning("{0} -e -f -s {1} {2} {3}: {4}", XDELTA_DLL, sourcePath, targetPath, diffPath, e.Message);
            return false;
        }
        return true;
    }

    /// <summary>The decode with the arguments "-d -f -s SOURCE PATCH OUT": the output is overwritten; false on any failure.</summary>
    private static bool Decode(string sourcePath, string diffPath, string tempPath, out bool diskFull)
    {
        diskFull = false;
        try
        {
            using var source = new FileStream(sourcePath, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            using var patch = new FileStream(diffPath, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            using var output = new FileStream(tempPath, FileMode.Create, FileAccess.ReadWrite, FileShare.None, 1 << 16);
            VcdiffDecoder.Decode(source, patch, output, MaxPatchSize);
            return true;
        }
        catch (Exception e) when (e is VcdiffException or IOException or UnauthorizedAccessException)
        {
            Log.UpdateDownloader.Warning("{0} -d -f -s {1} {2} {3}: {4}", XDELTA_DLL, sourcePath, diffPath, tempPath, e.Message);
            diskFull = e is IOException io && HttpDownload.DownloadFileAction.IsDiskFull(io);
            return false;
        }
    }

    internal static void ResetForTests() => MaxPatchSize = VcdiffDecoder.DefaultMaxSize;
}
