using System.Globalization;
using System.Text;
using Engine;
using HttpDownload;
using Ostmere;

namespace ResComplete;

/// <summary>
/// The files of resource completion: its folders, the sub-package probe, reads of packaged files, the
/// flag file "ResCompleteFlag.txt", the task configuration, the full list and the inner list, and the
/// MD5 of a file. Files are written in UTF-8 without a byte-order mark, lines ended by "\n", and replaced
/// atomically, so a kill during a save leaves the old file or the new one. Names read from the lists
/// become paths below the update folder only through the path policy; a refused name is skipped with an
/// Error and counts as missing. Main thread only.
/// </summary>
[NoOverrideSlots]
public static class ResCompleteFile
{
    public const string ResCompleteTempDirName = "ResCompleteTemp";
    public const string ResDLTargetDirName = UpdateFolder.Name;
    public const string FlagFileName = "ResCompleteFlag.txt";
    public const string PrefStrKey_Active = "Active";
    public const string PrefStrKey_Modal = "Modal";
    public const string PrefStrKey_Stage = "Stage";
    public const string PrefStrKey_SumSize = "SumSize";

    private static readonly UTF8Encoding s_utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

#pragma warning disable CA2211 // the design gives these fields their names
    public static bool bReadFlagFile;
    public static int isSubPackage = -1;
    public static string subpkgFlagPath = "subpkg.flag";
    public static string subPkgInnerListName = "subpkglist.txt";
    public static Dictionary<string, string> subPkgInnerRes = new(StringComparer.Ordinal);
#pragma warning restore CA2211

    private static byte[]? s_md5Buffer;
    private static StringBuilder? s_md5RetSB;
    private static string? s_resCompleteTempPath;
    private static string? s_resDLTargetPath;
    private static string? s_cachedFileFolder;

    /// <summary>How long a read of a packaged file may wait for the engine's request.</summary>
    internal static TimeSpan PackageReadTimeout { get; set; } = TimeSpan.FromSeconds(10);

    public static string PersistentDataPath
    {
        get
        {
            string path = FileUtils.PersistentDataPath;
            if (!Directory.Exists(path))
            {
                Directory.CreateDirectory(path);
                ResCompleteCallback.Log("PersistentDataPath " + path);
            }
            return path;
        }
    }

    public static string ResCompleteTempPath => s_resCompleteTempPath ??= PersistentDataPath + "/" + ResCompleteTempDirName;

    public static string ResCompleteFlagFile => ResCompleteTempPath + "/" + FlagFileName;

    public static string ResDLTargetPath => s_resDLTargetPath ??= UpdateFolder.Root;

    public static string CachedFileFolder => s_cachedFileFolder ??= UpdateFolder.Root;

    public static string httpDLLogSavePath => "";

    /// <summary>The file of that name in the completion folder, or null (after an Error) for an unsafe name.</summary>
    public static string? ResCompleteTempFile(string name) => JoinChecked(ResCompleteTempPath, name);

    /// <summary>Where a downloaded file of that name is saved, or null (after an Error) for an unsafe name.</summary>
    public static string? ResDLTargetFile(string name) => JoinChecked(ResDLTargetPath, name);

    /// <summary>The file of that name in the update folder, or null (after an Error) for an unsafe name.</summary>
    public static string? CachedFilePath(string name) => JoinChecked(CachedFileFolder, name);

    private static string? JoinChecked(string root, string? name)
    {
        string? full = PathPolicy.Join(root, name);
        if (full is null) ResCompleteCallback.LogError("refused file name \"" + name + "\" below " + root);
        return full?.Replace('\\', '/');
    }

    public static void Init()
    {
        CreateResCompleteTempDir();
        CreateResDLTargetDir();
    }

    public static void CreateResCompleteTempDir() => Directory.CreateDirectory(ResCompleteTempPath);

    public static void CreateResDLTargetDir() => Directory.CreateDirectory(ResDLTargetPath);

    public static void CheckReadFlagFile()
    {
        if (!bReadFlagFile) ReadFlagTxt();
    }

    /// <summary>Reads the flag file into the manager's tasks, stopping at the first malformed line.</summary>
    public static void ReadFlagTxt()
    {
        ResCompleteCallback.Log("Read Flag Text Start!");
        bReadFlagFile = true;
        string path = ResCompleteFlagFile;
        ResCompleteCallback.Log("Flag File: " + path);
        if (!File.Exists(path))
        {
            ResCompleteCallback.Log("No Flag Text!");
            return;
        }
        try
        {
            var info = new FileInfo(path);
            DateTime written = info.LastWriteTimeUtc;
            DateTime created = info.CreationTimeUtc;
            ResCompleteCallback.Log(string.Format(CultureInfo.InvariantCulture, "{0} lastModify {1}|{2},", path, written, written.Millisecond)
                + string.Format(CultureInfo.InvariantCulture, "CreateTime {0}|{1}", created, created.Millisecond));
            string[] lines = File.ReadAllLines(path, s_utf8NoBom);
            ResCompleteCallback.Log(string.Format(CultureInfo.InvariantCulture, "read lines All {0}", lines.Length));
            ResCompleteMgr? mgr = ResCompleteMgr.Get();
            bool inSection = false;
            ResCompleteTask? task = null;
            foreach (string raw in lines)
            {
                string line = raw.TrimEnd('\r');
                if (line.StartsWith('['))
                {
                    string name = line.Length >= 2 ? line[1..^1] : "";
                    inSection = true;
                    task = mgr?.GenerateTask(name, -1);
                    // A normal read, not a fault: the game's exit status counts errors.
                    ResCompleteCallback.Log("读取当前任务打印，read Task:" + name);
                    continue;
                }
                if (!inSection)
                {
                    ResCompleteCallback.LogError("Flag File Read Error! No Section Name!");
                    return;
                }
                if (task is null)
                {
                    ResCompleteCallback.LogError("Flag File Read Error! Not Ref Task");
                    return;
                }
                int eq = line.LastIndexOf('=');
                if (eq < 0) throw new FormatException("line \"" + line + "\" has no \"=\"");
                string key = line[..eq];
                string value = line[(eq + 1)..];
                ResCompleteCallback.Log(task.name + " read " + key + " = " + value);
                switch (key)
                {
                    case PrefStrKey_Active: task.IsActive = bool.Parse(value); break;
                    case PrefStrKey_Modal: task.bModal = bool.Parse(value); break;
                    case PrefStrKey_Stage: task.stage = (ResCompleteTask.Stage)int.Parse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture); break;
                    case PrefStrKey_SumSize: task.sumSize = uint.Parse(value, NumberStyles.None, CultureInfo.InvariantCulture); break;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or OverflowException)
        {
            ResCompleteCallback.LogError(string.Format(CultureInfo.InvariantCulture, "Read Flag File Error: {0}", ex.Message));
        }
    }

    /// <summary>The flag file's text for the manager's tasks, five lines a task in table order.</summary>
    internal static string FormatFlagText(ResCompleteMgr? mgr)
    {
        var sb = new StringBuilder();
        mgr?.ForeachTask(task => sb
            .Append('[').Append(task.name).Append("]\n")
            .Append(PrefStrKey_Active).Append('=').Append(task.IsActive ? "True" : "False").Append('\n')
            .Append(PrefStrKey_Modal).Append('=').Append(task.bModal ? "True" : "False").Append('\n')
            .Append(PrefStrKey_Stage).Append('=').Append(((int)task.stage).ToString(CultureInfo.InvariantCulture)).Append('\n')
            .Append(PrefStrKey_SumSize).Append('=').Append(task.sumSize.ToString(CultureInfo.InvariantCulture)).Append('\n'));
        return sb.ToString();
    }

    /// <summary>Rewrites the flag file from the manager's tasks, replacing the old file atomically.</summary>
    public static void SaveFlagTxt()
    {
        string path = ResCompleteFlagFile;
        ResCompleteCallback.Log("SaveFlagTxt! " + path);
        string parent = GetParentDir(path);
        if (!Directory.Exists(parent)) Directory.CreateDirectory(parent);
        AtomicFile.WriteAllText(Path.GetFullPath(path), FormatFlagText(ResCompleteMgr.Get()));
        ResCompleteCallback.Log("SaveFlagTxt End!");
    }

    public static void RewriteTaskFlagTxt(string taskName, bool active, bool modal, ResCompleteTask.Stage stage)
    {
        ResCompleteCallback.Log(string.Format(CultureInfo.InvariantCulture, "RewriteTaskFlagTxt task:{0}, active: {1}, modal:{2}, stage:{3}",
            taskName, active, modal, stage));
        CheckReadFlagFile();
        if (ResCompleteMgr.Get()?.GetTask(taskName) is { } task)
        {
            task.IsActive = active;
            task.bModal = modal;
            task.stage = stage;
            SaveFlagTxt();
        }
        else
        {
            ResCompleteCallback.Log("No Mask Task Record, Stop Rewrite!");
        }
    }

    /// <summary>Whether the package carries the sub-package marker; probed once per process.</summary>
    public static bool IsSubPackage()
    {
        if (isSubPackage == -1)
        {
            isSubPackage = IsPackageFileExist(subpkgFlagPath) ? 1 : 0;
            ResCompleteCallback.Log(string.Format(CultureInfo.InvariantCulture, "Refresh isSubPkg: {0}", isSubPackage));
        }
        return isSubPackage == 1;
    }

    public static bool IsPackageFileExist(string fileName)
    {
        using WebRequest? request = RequestPackageFile(fileName, "IsPackageFileExist Try To Access APKFile {0}");
        return request is not null && string.IsNullOrEmpty(request.Error);
    }

    /// <summary>The text of a packaged file, or null when it cannot be read.</summary>
    public static string? AccessPackageFile(string fileName)
    {
        using WebRequest? request = RequestPackageFile(fileName, "AccessPackageFile Try To Access APKFile {0}");
        if (request is null || !string.IsNullOrEmpty(request.Error)) return null;
        byte[]? bytes = request.Bytes;
        return bytes is null ? null : s_utf8NoBom.GetString(bytes);
    }

    // Null when the name is unsafe or the request did not end within the bound.
    private static WebRequest? RequestPackageFile(string fileName, string logFormat)
    {
        string? path = PathPolicy.Join(FileUtils.StreamingAssetsPath, fileName);
        if (path is null)
        {
            ResCompleteCallback.LogError("refused package file name \"" + fileName + "\"");
            return null;
        }
        string uri = new Uri(Path.GetFullPath(path)).AbsoluteUri;
        ResCompleteCallback.Log(string.Format(CultureInfo.InvariantCulture, logFormat, uri));
        WebRequest request = WebRequest.Get(uri, TimeSpan.FromSeconds(1000));
        DateTime deadline = DateTime.UtcNow + PackageReadTimeout;
        while (!request.Wait(TimeSpan.FromMilliseconds(100)))
        {
            if (DateTime.UtcNow < deadline) continue;
            ResCompleteCallback.LogError("package read " + uri + " gave no answer within " + PackageReadTimeout.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s");
            request.Dispose();
            return null;
        }
        return request;
    }

    // The packaged text split at "\n", each line without its trailing "\r"; empty for a missing file.
    private static string[] PackageLines(string? text)
    {
        if (string.IsNullOrEmpty(text)) return [];
        if (text[0] == '\uFEFF') text = text[1..];
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++) lines[i] = lines[i].TrimEnd('\r');
        return lines;
    }

    // The update-folder copy read line by line ("\n", "\r\n" and "\r" end lines), else the packaged copy;
    // null when neither has text.
    private static string[]? ReadListLines(string name, string updateFolderPath)
    {
        if (File.Exists(updateFolderPath))
        {
            string[] lines = File.ReadAllLines(updateFolderPath, s_utf8NoBom);
            for (int i = 0; i < lines.Length; i++) lines[i] = lines[i].TrimEnd('\r');
            return lines;
        }
        string? text = AccessPackageFile(name);
        return string.IsNullOrEmpty(text) ? null : PackageLines(text);
    }

    /// <summary>Reads the inner list the package carries, unless a hook reads it instead.</summary>
    public static void ParseSubPkgInnerList()
    {
        if (ResCompleteCallback.CustomParseSubPkgInnerList()) return;
        subPkgInnerRes.Clear();
        string? text = AccessPackageFile(subPkgInnerListName);
        if (string.IsNullOrEmpty(text)) return;
        foreach (string line in PackageLines(text))
        {
            string[] fields = line.Split('|');
            if (fields.Length < 2) continue;
            subPkgInnerRes[fields[0]] = fields[1];
        }
        ResCompleteCallback.Log(string.Format(CultureInfo.InvariantCulture, "ParseSubPkgInnerList Count:{0}", subPkgInnerRes.Count));
    }

    /// <summary>
    /// Reads the package's inner list with keys in the full list's form (no first folder, "/" only); a
    /// missing or empty list leaves the table as it was. The hook both the pipeline and the running game install.
    /// </summary>
    internal static void ParseSubPkgInnerListWithoutFirstFolder()
    {
        string? text = AccessPackageFile(subPkgInnerListName);
        if (string.IsNullOrEmpty(text)) return;
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string raw in text.Split('\n'))
        {
            string[] fields = raw.TrimEnd('\r').Split('|');
            if (fields.Length < 2) continue;
            table[DropFirstFolder(fields[0])] = fields[1];
        }
        subPkgInnerRes = table;
        ResCompleteCallback.Log(string.Format(CultureInfo.InvariantCulture, "ParseSubPkgInnerList Count:{0}", table.Count));
    }

    /// <summary>The path with "\" made "/" and everything up to and including the first "/" removed.</summary>
    internal static string DropFirstFolder(string path)
    {
        string unix = path.Replace('\\', '/');
        int slash = unix.IndexOf('/');
        return slash < 0 ? unix : unix[(slash + 1)..];
    }

    public static string GetSubPkgResVerifyCode(string fileName) =>
        fileName is not null && subPkgInnerRes.TryGetValue(fileName, out string? code) ? code : "";

    public static bool IsSubPkgResExist(string fileName) => GetSubPkgResVerifyCode(fileName).Length > 0;

    public static bool ParseFullList()
    {
        ResCompleteCallback.Log("ResCompleteFile ParseFullList");
        if (ResCompleteCallback.CustomParseFullListCallback()) return true;
        string name = ResCompleteMgr.Get()?.cfg?.ResCompleteFullListPath ?? new ResCompleteCfgAsset().ResCompleteFullListPath;
        return ParseDefaultFormatFullList(name);
    }

    /// <summary>
    /// Reads the full list, the update folder's copy first, into the manager. Lines whose name is unsafe,
    /// whose size is not a 32-bit unsigned number or whose MD5 is not 32 lowercase hexadecimal digits are
    /// skipped with an Error. False, after the exception hook heard of it, when no list can be read.
    /// </summary>
    public static bool ParseDefaultFormatFullList(string listName)
    {
        string? path = CachedFilePath(listName);
        ResCompleteCallback.Log("Try To Find FullList In: " + path);
        string[]? lines = ReadListLines(listName, path ?? "");
        if (lines is null)
        {
            ResCompleteCallback.OnException(ResCompleteException.InitFullListFail, "");
            return false;
        }
        ResCompleteMgr? mgr = ResCompleteMgr.Get();
        for (int i = 0; i < lines.Length; i++)
        {
            string[] fields = lines[i].Split('|');
            if (fields.Length < 3) continue;
            string name = fields[0];
            if (name == "flag" || name.Contains(".dif", StringComparison.Ordinal)) continue;
            if (EntryProblem(name, fields[1], fields[2], out uint size) is { } problem)
            {
                ResCompleteCallback.LogError(listName + " line " + (i + 1).ToString(CultureInfo.InvariantCulture) + " skipped: " + problem);
                continue;
            }
            mgr?.AddFileInfo(new ResCompleteItem { name = string.Intern(name), refSize = size, md5 = fields[2] });
        }
        return true;
    }

    /// <summary>
    /// Why a list entry cannot be taken (a size that is not a 32-bit unsigned number, an MD5 that is not
    /// 32 lowercase hexadecimal digits, a name that is no safe path below the update folder), or null.
    /// Every builder of the full list checks its entries with this.
    /// </summary>
    public static string? EntryProblem(string name, string sizeText, string md5, out uint size)
    {
        if (!uint.TryParse(sizeText, NumberStyles.None, CultureInfo.InvariantCulture, out size)) return "its size is not a 32-bit unsigned number";
        if (!IsLowerHexMd5(md5)) return "its MD5 is not 32 lowercase hexadecimal digits";
        if (PathPolicy.Join(CachedFileFolder, name) is null) return "its name is not a safe path below the update folder";
        return null;
    }

    private static bool IsLowerHexMd5(string text)
    {
        if (text.Length != 32) return false;
        foreach (char c in text)
        {
            if (!char.IsAsciiDigit(c) && c is not (>= 'a' and <= 'f')) return false;
        }
        return true;
    }

    /// <summary>Reads the task configuration, the update folder's copy first, unless a hook reads it instead.</summary>
    public static void ParseResCompleteTaskCfg()
    {
        ResCompleteCallback.Log("ParseResCompleteTaskCfg");
        if (ResCompleteCallback.CustomParseResCompleteTask()) return;
        ResCompleteMgr? mgr = ResCompleteMgr.Get();
        string listName = mgr?.cfg?.ResCompleteTaskPath ?? new ResCompleteCfgAsset().ResCompleteTaskPath;
        string[]? lines = ReadListLines(listName, CachedFilePath(listName) ?? "");
        if (lines is null || mgr is null) return;
        var names = new Dictionary<int, string>();
        string section = "";
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            if (line.StartsWith('['))
            {
                section = line.Length >= 2 ? line[1..^1] : "";
                continue;
            }
            int eq = line.IndexOf('=');
            if (eq < 0) continue;
            string key = line[..eq];
            string value = line[(eq + 1)..];
            if (section == "Task")
            {
                if (!TryParseIndex(value, out int index))
                {
                    BadIndex(listName, i);
                    continue;
                }
                mgr.GenerateTask(key, index);
                names[index] = key;
            }
            else if (section == "Content")
            {
                string[] parts = value.Split('|');
                var indexes = new int[parts.Length];
                bool good = true;
                for (int p = 0; p < parts.Length && good; p++) good = TryParseIndex(parts[p], out indexes[p]);
                if (!good)
                {
                    BadIndex(listName, i);
                    continue;
                }
                foreach (int index in indexes)
                {
                    if (names.TryGetValue(index, out string? taskName) && mgr.GetTask(taskName) is { } task) task.AddFile(key);
                }
            }
        }
    }

    private static bool TryParseIndex(string text, out int index) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out index);

    private static void BadIndex(string listName, int line) =>
        ResCompleteCallback.LogError(listName + " line " + (line + 1).ToString(CultureInfo.InvariantCulture) + " skipped: its index is not a 32-bit number");

    /// <summary>The file is in the update folder, or else in the package; an unsafe name is missing.</summary>
    public static bool IsFileExist(string fileName)
    {
        string? path = CachedFilePath(fileName);
        if (path is null) return false;
        return File.Exists(path) || IsPackageFileExist(fileName);
    }

    /// <summary>Whether the file's MD5 is the given one; false for a file the path policy does not let scripts read.</summary>
    public static bool CheckMD5(string md5, string filePath)
    {
        string actual = CalculateMD5(filePath);
        return actual.Length > 0 && string.Equals(md5, actual, StringComparison.Ordinal);
    }

    /// <summary>
    /// The lowercase hexadecimal MD5 of a file, with buffers shared between calls; "" for a file the
    /// path policy does not let scripts read (scripts call this too, and a digest tells of a file).
    /// </summary>
    public static string CalculateMD5(string filePath)
    {
        if (PathPolicy.ResolveForRead(filePath) is not { } full) return "";
        filePath = full;
        s_md5Buffer ??= new byte[Math.Max(1, DownloadFileAction.Md5ReadLen)];
        s_md5RetSB ??= new StringBuilder(32);
        return DownloadFileAction.GetMD5HashFromFile(filePath, s_md5Buffer, null, s_md5RetSB);
    }

    public static string GetParentDir(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string unix = EnsureUnixStyle(path);
        int slash = unix.LastIndexOf('/');
        if (slash >= 0) return unix[..slash].Trim();
        return Path.GetDirectoryName(path) ?? "";
    }

    public static string EnsureUnixStyle(string path) => path.Contains('\\') ? path.Replace('\\', '/') : path;

    public static string TrimSuffix(string fileName)
    {
        int underscore = fileName.LastIndexOf('_');
        return underscore < 0 ? fileName : fileName[..underscore];
    }

    public static string GetPlatformName() => "Android";

    /// <summary>Makes the next <see cref="CheckReadFlagFile"/> read again and forgets the update folder's place.</summary>
    public static void Reset()
    {
        bReadFlagFile = false;
        s_cachedFileFolder = null;
    }

    internal static void ResetForTests()
    {
        Reset();
        isSubPackage = -1;
        subpkgFlagPath = "subpkg.flag";
        subPkgInnerListName = "subpkglist.txt";
        subPkgInnerRes = new Dictionary<string, string>(StringComparer.Ordinal);
        s_resCompleteTempPath = null;
        s_resDLTargetPath = null;
        s_md5Buffer = null;
        s_md5RetSB = null;
        PackageReadTimeout = TimeSpan.FromSeconds(10);
    }
}
