using System.Text;
using Engine;

namespace Ostmere;

/// <summary>
/// Where the application's files live and how they are read and written: the packaged content
/// (streaming assets), the writable persistent-data root, the update folder whose downloaded copies
/// take precedence over packaged files once a signed manifest vouches for them
/// (<see cref="UpdateFolderCopies"/>), and the in-package form "{0}!assets/{1}" of packaged files on
/// Android. Names joined onto a root here often come from downloaded data, so they are checked: no
/// ".." segment, no rooted name, no backslash, and the joined path must stay inside its root.
/// The path-taking helpers (LoadStringByPath, WriteString, DeleteFile …) take full paths and are for
/// the framework's own code; scripts reach them only through <see cref="ScriptFileUtils"/>.
/// </summary>
[NoOverrideSlots]
public static class FileUtils
{
    /// <summary>The separators that <see cref="GetLastFolderAndFileFromPath"/> recognises: slash, then backslash.</summary>
    public static readonly char[] FOLDER_SEPARATOR_CHARS = ['/', '\\'];

    private static volatile string? s_customStreamingAssetsPath;
    private static volatile string? s_thePlatform;
    private static volatile string? s_dataPathOverride;
    private static long s_blockingWaitTicks = TimeSpan.FromSeconds(30).Ticks;

    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    // ----- roots -----

    /// <summary>The process's current folder with every backslash turned into "/"; computed once.</summary>
    public static string ProjectDirName =>
        s_customStreamingAssetsPath ??= Directory.GetCurrentDirectory().Replace('\\', '/');

    /// <summary>
    /// The packaged content: in the editor the project folder's "Data"; on Android a location inside
    /// the installed package (not a file-system folder); elsewhere the content folder beside the program.
    /// </summary>
    public static string StreamingAssetsPath => Application.IsEditor ? ProjectDirName + "/Data" : EngineStreamingAssetsPath;

    /// <summary>
    /// The writable persistent-data root, created when it does not exist (on every read, so a folder
    /// removed while the program runs comes back). When it cannot be created the path is still returned.
    /// </summary>
    public static string PersistentDataPath
    {
        get
        {
            string path = Application.PersistentDataPath;
            if (!Directory.Exists(path))
            {
                try
                {
                    Directory.CreateDirectory(path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
                {
                    Log.System.Error("FileUtils.PersistentDataPath - Error creating {0}. Exception={1}", path, e.Message);
                }
            }
            return path;
        }
    }

    /// <summary>The platform folder name of content paths: "Windows", "Mac", "iOS" or "Android"; computed once.</summary>
    public static string PlatformName => s_thePlatform ??= PlatformFolderName.Current;

    /// <summary>Whether the text names an operating-system category exactly (case counts).</summary>
    public static bool IsPlatformName(string name) => EnumUtils.TryGetEnum(name, out OSCategory _);

    /// <summary>
    /// How long a blocking wait on a web request (<see cref="LoadWWW"/>) may take before it gives up
    /// with an error. 30 seconds unless set.
    /// </summary>
    public static TimeSpan BlockingWaitTimeout
    {
        get => TimeSpan.FromTicks(Interlocked.Read(ref s_blockingWaitTicks));
        set
        {
            if (value <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(value), value, "The time-out must be positive.");
            Interlocked.Exchange(ref s_blockingWaitTicks, value.Ticks);
        }
    }

    internal static bool IsAndroid => Application.Platform == DevicePlatform.Android;

    /// <summary>The engine's data path: on Android the installed package file itself.</summary>
    internal static string DataPath
    {
        get => s_dataPathOverride ?? Application.DataPath;
        set => s_dataPathOverride = value;
    }

    // The engine's own streaming-assets location: on Android a URL into the package.
    private static string EngineStreamingAssetsPath =>
        IsAndroid ? "jar:file://" + DataPath + "!/assets" : Application.ContentPath;

    // ----- packaged files -----

    /// <summary>
    /// The path of a packaged file: the copy in the update folder when the update downloader exists and
    /// the copy does; else on Android the in-package form "{package}!assets/{fileName}" (not a
    /// file-system path: the bundle loader opens it); else the file under <see cref="StreamingAssetsPath"/>.
    /// Null, with an error line, for a name that could leave its root.
    /// </summary>
    public static string? GetAssetPath(string fileName)
    {
        if (!CheckName(fileName, nameof(GetAssetPath))) return null;
        if (CachedCopy(fileName) is { } cached) return cached;
        if (IsAndroid) return string.Format("{0}!assets/{1}", DataPath, fileName);
        return Join(StreamingAssetsPath, fileName, nameof(GetAssetPath));
    }

    /// <summary>
    /// A content-network address: the root and the name joined with exactly one "/", whether the root
    /// ends in "/" or not and whether the name starts with one or not.
    /// </summary>
    public static string JoinUrl(string root, string name)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(name);
        return root.TrimEnd('/') + "/" + name.TrimStart('/');
    }

    /// <summary>
    /// The address of a packaged file for the engine's web request, with the same precedence as
    /// <see cref="GetAssetPath"/>: the update-folder copy as a file URL; on Android the package
    /// location; else a file URL under <see cref="StreamingAssetsPath"/>. Null for a refused name.
    /// </summary>
    public static string? GetFileUrl(string fileName)
    {
        if (!CheckName(fileName, nameof(GetFileUrl))) return null;
        if (CachedCopy(fileName) is { } cached) return FileUrl(cached);
        if (IsAndroid) return string.Format("{0}/{1}", EngineStreamingAssetsPath, fileName);
        string? path = Join(StreamingAssetsPath, fileName, nameof(GetFileUrl));
        return path is null ? null : FileUrl(path);
    }

    /// <summary>
    /// A UTF-8 reader over a packaged file. On Android it is always the package entry (a missing entry
    /// throws <see cref="FileNotFoundException"/>); elsewhere the file at <see cref="GetAssetPath"/>, so
    /// a downloaded copy wins, and null when there is none (or the name is refused).
    /// </summary>
    public static TextReader? LoadText(string fileName)
    {
        if (IsAndroid)
        {
            if (!CheckName(fileName, nameof(LoadText))) return null;
            using Stream entry = ZipUtils.LoadApkFile(fileName)
                ?? throw new FileNotFoundException("The package has no entry assets/" + fileName, fileName);
            using var reader = new StreamReader(entry, s_utf8, detectEncodingFromByteOrderMarks: false);
            return new StringReader(reader.ReadToEnd());
        }
        string? path = GetAssetPath(fileName);
        if (path is null || !File.Exists(path)) return null;
        return new StreamReader(path, s_utf8, detectEncodingFromByteOrderMarks: true);
    }

    /// <summary>
    /// The whole text of a packaged file (UTF-8 unless a byte-order mark says otherwise): on Android out
    /// of the package, elsewhere the file at <see cref="GetAssetPath"/>. A missing file throws the file
    /// error; a refused name gives null with an error line.
    /// </summary>
    public static string? LoadString(string fileName)
    {
        if (IsAndroid)
        {
            if (!CheckName(fileName, nameof(LoadString))) return null;
            using Stream entry = ZipUtils.LoadApkFile(fileName)
                ?? throw new FileNotFoundException("The package has no entry assets/" + fileName, fileName);
            using var reader = new StreamReader(entry, s_utf8, detectEncodingFromByteOrderMarks: true);
            return reader.ReadToEnd();
        }
        string? path = GetAssetPath(fileName);
        return path is null ? null : File.ReadAllText(path, s_utf8);
    }

    /// <summary>
    /// The text of a resource of the program: the packaged text asset named like the file without its
    /// extension; else the text embedded in the framework under "Ostmere." + fileName; else "".
    /// </summary>
    public static string LoadStringFromDLL(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        string? text = PackagedAssets.LoadText(GetPathWithoutExtension(fileName));
        if (text is not null) return text;
        EmbeddedText.Register(typeof(FileUtils).Assembly);
        return EmbeddedText.Find("Ostmere." + fileName) ?? "";
    }

    /// <summary>
    /// Puts a copy of a packaged file at targetPath: false when targetPath exists already (nothing
    /// touched) or when anything fails; on Android the package entry is extracted. The copy is written
    /// beside the target and renamed into place, so a failed copy leaves no partial file.
    /// </summary>
    public static bool CopyStreamingAssetTo(string assetName, string targetPath)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        ArgumentException.ThrowIfNullOrEmpty(targetPath);
        if (File.Exists(targetPath) || Directory.Exists(targetPath)) return false;
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(targetPath));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            if (IsAndroid)
            {
                ZipUtils.ExtractApkFile(assetName, targetPath);
                return File.Exists(targetPath);
            }
            string? source = Join(StreamingAssetsPath, assetName, nameof(CopyStreamingAssetTo));
            if (source is null) return false;
            using var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read);
            WriteFromStream(input, targetPath);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException
                                      or ICSharpCode.SharpZipLib.SharpZipBaseException)
        {
            return false;
        }
    }

    /// <summary>
    /// Starts the engine's web request for the address and blocks the calling thread until it is done,
    /// at most <see cref="BlockingWaitTimeout"/>. A request that fails (or runs out of time) is logged
    /// and its error raised as an <see cref="IOException"/> with the request's error text. Meant for short
    /// local reads (packaged and update-folder addresses).
    /// </summary>
    public static WebRequest LoadWWW(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        TimeSpan timeout = BlockingWaitTimeout;
        var request = WebRequest.Get(url, timeout);
        if (!request.Wait(timeout + TimeSpan.FromSeconds(1)))
        {
            // The request's own time-out should have ended it; never wait past it.
            request.Abort();
            request.Wait(TimeSpan.FromSeconds(1));
        }
        string? error = request.IsDone ? request.Error : "Request timeout";
        if (error is not null)
        {
            Log.System.Error("LoadWWW() - \"{0}\" www load failed.({1})", url, error);
            throw new IOException(error);
        }
        return request;
    }

    /// <summary>The text of a packaged file read through the web request (<see cref="GetFileUrl"/>); null for a refused name.</summary>
    public static string? LoadTextFromWWW(string fileName)
    {
        string? url = GetFileUrl(fileName);
        return url is null ? null : LoadWWW(url).Text;
    }

    // ----- path texts -----

    /// <summary>The path with "/" separators, starting at its first "/Assets" (any case), leading "/" dropped; unchanged without one.</summary>
    public static string MakeSourceAssetPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string slashed = path.Replace('\\', '/');
        int at = slashed.IndexOf("/Assets", StringComparison.OrdinalIgnoreCase);
        return at < 0 ? slashed : slashed[(at + 1)..];
    }

    public static string MakeSourceAssetPath(FileSystemInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        return MakeSourceAssetPath(info.FullName);
    }

    public static string MakeMetaPathFromSourcePath(string path) => string.Format("{0}.meta", path);

    public static string MakeSourceAssetMetaPath(string path) => MakeMetaPathFromSourcePath(MakeSourceAssetPath(path));

    /// <summary>
    /// The path of the same file for another locale: "{folder}/{locale}/{file}", where a last folder
    /// named like the default locale (the locale enumeration's member 0) is dropped first.
    /// </summary>
    public static string MakeLocalizedPathFromSourcePath<TLocale>(TLocale locale, string path) where TLocale : struct, Enum
    {
        ArgumentNullException.ThrowIfNull(path);
        string defaultLocale = Enum.GetName(typeof(TLocale), default(TLocale)!) ?? "";
        int cut = path.LastIndexOf('/');
        string folder = cut < 0 ? "" : path[..cut];
        string file = cut < 0 ? path : path[(cut + 1)..];
        int lastCut = folder.LastIndexOf('/');
        string lastFolder = lastCut < 0 ? folder : folder[(lastCut + 1)..];
        if (lastFolder.Length > 0 && lastFolder == defaultLocale)
            folder = lastCut < 0 ? "" : folder[..lastCut];
        return string.Format("{0}/{1}/{2}", folder, locale.ToString(), file);
    }

    /// <summary>The text after the last "/", or the whole path without one.</summary>
    public static string GameAssetPathToName(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        int cut = path.LastIndexOf('/');
        return cut < 0 ? path : path[(cut + 1)..];
    }

    /// <summary>The text before the last ".", or the whole path without one.</summary>
    public static string GetPathWithoutExtension(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        int dot = path.LastIndexOf('.');
        return dot < 0 ? path : path[..dot];
    }

    /// <summary>
    /// The last folder name and the file name of a path split at slashes or backslashes: a/b/c.txt gives
    /// b and c.txt, a/ gives a and null, /c.txt gives null and c.txt. False for an empty path or when
    /// neither part is found.
    /// </summary>
    public static bool GetLastFolderAndFileFromPath(string? path, out string? folderName, out string? fileName)
    {
        folderName = null;
        fileName = null;
        if (string.IsNullOrEmpty(path)) return false;
        int i = path.LastIndexOfAny(FOLDER_SEPARATOR_CHARS);
        if (i < 0)
        {
            fileName = path;
            return true;
        }
        if (i > 0)
        {
            int j = path.LastIndexOfAny(FOLDER_SEPARATOR_CHARS, i - 1);
            folderName = path[(j + 1)..i];
        }
        if (i < path.Length - 1) fileName = path[(i + 1)..];
        return folderName is not null || fileName is not null;
    }

    // ----- whole files by full path (framework code) -----

    /// <summary>The whole text of the file (UTF-8 unless marked otherwise), null when it does not exist.</summary>
    public static string? LoadStringByPath(string path)
    {
        if (!File.Exists(path)) return null;
        try
        {
            return File.ReadAllText(path, s_utf8);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
    }

    /// <summary>All bytes of the file, null when it does not exist.</summary>
    public static byte[]? LoadByteByPath(string path)
    {
        if (!File.Exists(path)) return null;
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Replaces the file with the text (UTF-8, no byte-order mark). The text goes to a temporary file
    /// beside it, is flushed and renamed over the old one, so a failed write leaves the old file whole.
    /// File-system errors reach the caller.
    /// </summary>
    public static void WriteString(string content, string path)
    {
        ArgumentNullException.ThrowIfNull(content);
        AtomicFile.WriteAllText(FullPath(path), content);
    }

    /// <summary>Replaces the file with the bytes, as <see cref="WriteString"/> does.</summary>
    public static void WriteBytes(byte[] bytes, string path)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        AtomicFile.WriteAllBytes(FullPath(path), bytes);
    }

    /// <summary>Creates the folder with its parents when missing; a failure is logged on "System".</summary>
    public static void CheckAndCreateFolder(string folder)
    {
        try
        {
            if (!Directory.Exists(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.System.Error(e.Message);
        }
    }

    /// <summary>Deletes the folder and everything in it when it exists. File-system errors reach the caller.</summary>
    public static void DeleteDirectory(string dirPath)
    {
        if (Directory.Exists(dirPath)) Directory.Delete(dirPath, recursive: true);
    }

    /// <summary>Deletes the file when it exists. File-system errors reach the caller.</summary>
    public static void DeleteFile(string path)
    {
        if (File.Exists(path)) File.Delete(path);
    }

    /// <summary>True when the folder does not exist or holds no file at any depth.</summary>
    public static bool IsEmptyDir(string dirPath)
    {
        if (!Directory.Exists(dirPath)) return true;
        if (Directory.EnumerateFiles(dirPath).Any()) return false;
        foreach (string sub in Directory.EnumerateDirectories(dirPath))
            if (!IsEmptyDir(sub)) return false;
        return true;
    }

    /// <summary>
    /// Clears (setWritable) or sets the file's read-only attribute. True when the file ends with the
    /// wanted attributes (at once when it has them already); false for a missing file or a failure,
    /// which is logged as a warning.
    /// </summary>
    public static bool SetFileWritableFlag(string path, bool setWritable)
    {
        if (!File.Exists(path)) return false;
        try
        {
            FileAttributes current = File.GetAttributes(path);
            FileAttributes wanted = setWritable ? current & ~FileAttributes.ReadOnly : current | FileAttributes.ReadOnly;
            if (setWritable && OperatingSystem.IsMacOS()) wanted |= FileAttributes.Normal;
            // "Normal" is only ever reported on its own, so it takes no part in the comparison:
            // a file made read-only reads back as ReadOnly, not ReadOnly | Normal.
            if (Comparable(wanted) == Comparable(current)) return true;
            File.SetAttributes(path, wanted);
            return Comparable(File.GetAttributes(path)) == Comparable(wanted);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.System.Warning("FileUtils.SetFileWritableFlag - Exception: {0}", e.Message);
            return false;
        }
    }

    /// <summary>Sets the read-only flag of every file below the folder, recursively; always true.</summary>
    public static bool SetFolderWritableFlag(string dirPath, bool writable)
    {
        if (!Directory.Exists(dirPath)) return true;
        foreach (string file in Directory.EnumerateFiles(dirPath)) SetFileWritableFlag(file, writable);
        foreach (string sub in Directory.EnumerateDirectories(dirPath)) SetFolderWritableFlag(sub, writable);
        return true;
    }

    // ----- helpers -----

    /// <summary>Writes a stream to a file through a temporary file renamed into place; the folder is created.</summary>
    internal static void WriteFromStream(Stream input, string targetPath)
    {
        using AtomicWriteStream output = AtomicFile.Create(FullPath(targetPath));
        byte[] buffer = new byte[4096];
        int read;
        while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
            output.Write(buffer, 0, read);
        output.Commit();
    }

    private static FileAttributes Comparable(FileAttributes attributes) => attributes & ~FileAttributes.Normal;

    private static string FullPath(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return Path.GetFullPath(path);
    }

    private static string FileUrl(string path) => new Uri(Path.GetFullPath(path)).AbsoluteUri;

    // The downloaded copy of a packaged file, when the update downloader runs, the copy exists and a
    // signed manifest vouches for it (else the packaged file is read, after an Error). The folder is
    // the update folder itself (the downloader's cache folder is the same), taken from code that
    // scripts cannot replace.
    private static string? CachedCopy(string fileName)
    {
        if (UpdateDownloader.Get() is null) return null;
        string? path = Join(UpdateFolder.Root, fileName, "update folder");
        return path is not null && File.Exists(path) && UpdateFolderCopies.Vouches(fileName, path) ? path : null;
    }

    private static string? Join(string root, string fileName, string what)
    {
        if (ContainedPath.TryJoin(root, fileName, out string? full, out string? problem)) return full;
        Log.System.Error("FileUtils.{0} - refused \"{1}\": {2}", what, fileName, problem);
        return null;
    }

    // The textual checks of a name do not depend on the root it is later joined to; any absolute
    // root lets the containment check run too.
    private static bool CheckName(string? fileName, string what)
    {
        if (ContainedPath.TryJoin(Application.DataPath, fileName, out _, out string? problem)) return true;
        Log.System.Error("FileUtils.{0} - refused \"{1}\": {2}", what, fileName ?? "null", problem);
        return false;
    }

    internal static void ResetForTests()
    {
        s_customStreamingAssetsPath = null;
        s_thePlatform = null;
        s_dataPathOverride = null;
        Interlocked.Exchange(ref s_blockingWaitTicks, TimeSpan.FromSeconds(30).Ticks);
    }
}
