using Engine;

namespace Ostmere;

/// <summary>
/// The file helpers as scripts see them (bound under the name "FileUtils"): the same operations as
/// <see cref="FileUtils"/>, with every operation that takes a path checked by <see cref="PathPolicy"/>
/// first. A refused read answers as a missing file would (null); a refused write, delete or folder
/// listing raises <see cref="UnauthorizedAccessException"/>, as a file system without permission would;
/// the helpers whose answer is a flag answer false. Packaged-file names are checked by FileUtils itself.
/// </summary>
[NoOverrideSlots]
public static class ScriptFileUtils
{
    public static string StreamingAssetsPath => FileUtils.StreamingAssetsPath;

    public static string PersistentDataPath => FileUtils.PersistentDataPath;

    public static string PlatformName => FileUtils.PlatformName;

    public static bool IsPlatformName(string name) => FileUtils.IsPlatformName(name);

    public static string? GetAssetPath(string fileName) => FileUtils.GetAssetPath(fileName);

    public static string? GetFileUrl(string fileName) => FileUtils.GetFileUrl(fileName);

    public static string MakeSourceAssetPath(string path) => FileUtils.MakeSourceAssetPath(path);

    public static string MakeMetaPathFromSourcePath(string path) => FileUtils.MakeMetaPathFromSourcePath(path);

    public static string MakeSourceAssetMetaPath(string path) => FileUtils.MakeSourceAssetMetaPath(path);

    public static string GameAssetPathToName(string path) => FileUtils.GameAssetPathToName(path);

    public static string GetPathWithoutExtension(string path) => FileUtils.GetPathWithoutExtension(path);

    public static bool GetLastFolderAndFileFromPath(string? path, out string? folderName, out string? fileName) =>
        FileUtils.GetLastFolderAndFileFromPath(path, out folderName, out fileName);

    public static TextReader? LoadText(string fileName) => FileUtils.LoadText(fileName);

    public static string? LoadString(string fileName) => FileUtils.LoadString(fileName);

    public static string LoadStringFromDLL(string fileName) => FileUtils.LoadStringFromDLL(fileName);

    public static string? LoadTextFromWWW(string fileName) => FileUtils.LoadTextFromWWW(fileName);

    public static string? LoadStringByPath(string path) =>
        PathPolicy.TryCheck(path, PathAccess.Read, out string? full) ? FileUtils.LoadStringByPath(full) : null;

    public static byte[]? LoadByteByPath(string path) =>
        PathPolicy.TryCheck(path, PathAccess.Read, out string? full) ? FileUtils.LoadByteByPath(full) : null;

    public static void WriteString(string content, string path) => FileUtils.WriteString(content, Writable(path));

    public static void WriteBytes(byte[] bytes, string path) => FileUtils.WriteBytes(bytes, Writable(path));

    public static void CheckAndCreateFolder(string folder)
    {
        if (PathPolicy.TryCheck(folder, PathAccess.Write, out string? full)) FileUtils.CheckAndCreateFolder(full);
    }

    public static void DeleteDirectory(string dirPath) => FileUtils.DeleteDirectory(Writable(dirPath));

    public static void DeleteFile(string path) => FileUtils.DeleteFile(Writable(path));

    public static bool IsEmptyDir(string dirPath)
    {
        if (!PathPolicy.TryCheck(dirPath, PathAccess.Read, out string? full)) throw Refused(dirPath);
        return FileUtils.IsEmptyDir(full);
    }

    public static bool CopyStreamingAssetTo(string assetName, string targetPath) =>
        PathPolicy.TryCheck(targetPath, PathAccess.Write, out string? full) && FileUtils.CopyStreamingAssetTo(assetName, full);

    public static bool SetFileWritableFlag(string path, bool setWritable) =>
        PathPolicy.TryCheck(path, PathAccess.Write, out string? full) && FileUtils.SetFileWritableFlag(full, setWritable);

    public static bool SetFolderWritableFlag(string dirPath, bool writable) =>
        PathPolicy.TryCheck(dirPath, PathAccess.Write, out string? full) && FileUtils.SetFolderWritableFlag(full, writable);

    /// <summary>
    /// As <see cref="FileUtils.LoadWWW"/>; a file address must name a readable place under the policy,
    /// other addresses are left to the web request (which takes only http and https besides files).
    /// </summary>
    public static WebRequest LoadWWW(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) && uri.IsFile
            && !PathPolicy.TryCheck(uri.LocalPath, PathAccess.Read, out _))
            throw new IOException("The address " + url + " is outside the readable folders.");
        return FileUtils.LoadWWW(url);
    }

    private static string Writable(string path) =>
        PathPolicy.TryCheck(path, PathAccess.Write, out string? full) ? full : throw Refused(path);

    private static UnauthorizedAccessException Refused(string? path) =>
        new("Access to the path \"" + path + "\" is refused.");
}
