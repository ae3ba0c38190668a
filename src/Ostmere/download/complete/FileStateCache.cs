using System.Globalization;
using System.Text;
using Engine;
using Ostmere;

namespace ResComplete;

/// <summary>
/// Remembers each file's size, last-write time (UTC ticks) and verify code, so that a file whose size and
/// write time have not changed is not hashed again. The table lives in memory and is written whole by
/// <see cref="TickCheckCacheDirty"/>, atomically: a reader always finds the previous table or the new one.
/// The file holds one record per line, "name|size|ticks|code", each record ended by "\n\r", UTF-8 without
/// a byte-order mark. A damaged line is skipped with a warning. Main thread only.
/// <para>
/// Scripts make caches of their own, so every path goes through <see cref="PathPolicy"/>: the cache
/// file is a single name in a folder that may be written, a recorded file must be readable, and a name
/// or a code that holds a line break or "|" (which would forge records of its own) is refused.
/// </para>
/// </summary>
[NoOverrideSlots]
public sealed class FileStateCache
{
    public const string DefaultName = "fileStateCache.txt";

    private static readonly UTF8Encoding s_utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>One file's remembered state.</summary>
    public sealed class FileState
    {
        public long size = -1;
        public string name = "";
        public string verifyCode = "";
        public DateTime modifyTime = new(0, DateTimeKind.Utc);
    }

    public readonly string name;
    public readonly string cacheFileDirectory;
    public readonly Dictionary<string, FileState> states = new(StringComparer.Ordinal);
    public bool bDirty;

    private Func<string, string>? _verifyCodeCalculator;
    private Action<FileStateCache>? _customLoadCache;
    private Action<FileStateCache>? _customSaveCache;

    public FileStateCache(string name, string cacheFileDirectory)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(cacheFileDirectory);
        if (name.Contains('/') || RecordProblem(name) is not null || !PathPolicy.IsSafeRelativeName(name))
            throw new ArgumentException("The file state cache's name \"" + name + "\" is refused: it must be one plain file name", nameof(name));
        string? file = PathPolicy.ResolveForWrite(cacheFileDirectory.TrimEnd('/') + "/" + name);
        if (file is null || Path.GetDirectoryName(file) is not { } folder)
            throw new ArgumentException("The file state cache's folder \"" + cacheFileDirectory + "\" is refused: the cache may be written only where the path policy allows", nameof(cacheFileDirectory));
        this.name = name;
        this.cacheFileDirectory = folder;
        Init();
    }

    /// <summary>Why the text cannot be a field of a record (a line break or the field separator), or null.</summary>
    private static string? RecordProblem(string? text)
    {
        if (text is null) return null;
        if (text.AsSpan().IndexOfAny('\r', '\n') >= 0) return "it holds a line break";
        if (text.Contains('|')) return "it holds \"|\"";
        return null;
    }

    public string cacheFilePath => cacheFileDirectory + "/" + name;

    public void Init() => LoadCache();

    public void SetVerifyCodeCalculateAction(Func<string, string>? calculator) => _verifyCodeCalculator = calculator;

    public void SetCustomLoadCache(Action<FileStateCache>? load) => _customLoadCache = load;

    public void SetCustomSaveCache(Action<FileStateCache>? save) => _customSaveCache = save;

    /// <summary>Reads the cache file into the table. A missing file leaves the table empty.</summary>
    public void LoadCache()
    {
        if (_customLoadCache is not null)
        {
            _customLoadCache(this);
            return;
        }
        string? path = PathPolicy.ResolveForRead(cacheFilePath);
        if (path is null || !File.Exists(path)) return;
        string text;
        try
        {
            text = File.ReadAllText(path, s_utf8NoBom);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Ostmere.Log.ResComplete.Warning("file state cache " + path + " cannot be read: " + ex.Message);
            return;
        }
        // A byte-order mark some editor added is not part of the first name.
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        Parse(text, path);
        ResCompleteCallback.Log(string.Format(CultureInfo.InvariantCulture, "LoadCache Cache {0}, Count {1}", path, states.Count));
    }

    private void Parse(string text, string path)
    {
        int lineNumber = 0;
        foreach (string raw in SplitLines(text))
        {
            lineNumber++;
            string line = raw.TrimEnd('\r');
            string[] fields = line.Split('|');
            if (fields.Length < 4) continue;
            if (!long.TryParse(fields[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long size)
                || !long.TryParse(fields[2], NumberStyles.None, CultureInfo.InvariantCulture, out long ticks)
                || ticks > DateTime.MaxValue.Ticks)
            {
                Ostmere.Log.ResComplete.Warning("file state cache " + path + " line " + lineNumber.ToString(CultureInfo.InvariantCulture)
                    + " skipped: its size or time is not a number");
                continue;
            }
            states[fields[0]] = new FileState
            {
                name = fields[0],
                size = size,
                modifyTime = new DateTime(ticks, DateTimeKind.Utc),
                verifyCode = fields[3],
            };
        }
    }

    // "\n", "\r\n" and a lone "\r" each end a line.
    private static IEnumerable<string> SplitLines(string text)
    {
        int start = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c != '\n' && c != '\r') continue;
            yield return text[start..i];
            if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n') i++;
            start = i + 1;
        }
        if (start < text.Length) yield return text[start..];
    }

    /// <summary>Writes the whole table to the cache file, replacing it atomically.</summary>
    public void SaveCache()
    {
        if (_customSaveCache is not null)
        {
            _customSaveCache(this);
            return;
        }
        // Checked again at each save: a link laid in the folder since must not carry the write elsewhere.
        string? path = PathPolicy.ResolveForWrite(cacheFilePath);
        if (path is null) return;
        string folder = cacheFileDirectory;
        if (!Directory.Exists(folder))
        {
            Directory.CreateDirectory(folder);
            ResCompleteCallback.Log("Create Dir " + folder);
        }
        var sb = new StringBuilder(states.Count * 96);
        foreach (FileState state in states.Values)
        {
            if ((RecordProblem(state.name) ?? RecordProblem(state.verifyCode)) is { } problem)
            {
                Ostmere.Log.ResComplete.Error("file state cache " + path + ": a record is left out, " + problem);
                continue;
            }
            sb.Append(state.name).Append('|')
              .Append(state.size.ToString(CultureInfo.InvariantCulture)).Append('|')
              .Append(state.modifyTime.Ticks.ToString(CultureInfo.InvariantCulture)).Append('|')
              .Append(state.verifyCode).Append("\n\r");
        }
        AtomicFile.WriteAllText(path, sb.ToString());
        ResCompleteCallback.Log("Save Cache " + path);
    }

    /// <summary>
    /// Records a file that exists with the given code (computed when empty) and size (measured when -1);
    /// answers the code, or "" for a missing file, which is not recorded.
    /// </summary>
    public string RecordFileState(string path, string? verifyCode, long size = -1)
    {
        ArgumentNullException.ThrowIfNull(path);
        if ((RecordProblem(path) ?? RecordProblem(verifyCode)) is { } problem)
        {
            Ostmere.Log.ResComplete.Error("file state cache: the record of " + path.ReplaceLineEndings(" ") + " is refused, " + problem);
            return "";
        }
        if (PathPolicy.ResolveForRead(path) is not { } full) return "";
        var info = new FileInfo(full);
        if (!info.Exists) return "";
        if (!states.TryGetValue(path, out FileState? state))
        {
            state = new FileState { name = path };
            states[path] = state;
        }
        state.modifyTime = info.LastWriteTimeUtc;
        state.size = size == -1 ? info.Length : size;
        string code = string.IsNullOrEmpty(verifyCode) ? Calculate(full) : verifyCode;
        if (RecordProblem(code) is { } calculated)
        {
            Ostmere.Log.ResComplete.Error("file state cache: the code calculated for " + path + " is refused, " + calculated);
            code = "";
        }
        state.verifyCode = code;
        bDirty = true;
        return code;
    }

    public void DeleteFileState(string path)
    {
        if (path is not null && states.Remove(path)) bDirty = true;
    }

    /// <summary>The stored code while size and write time match, else the recomputed one; "" for a missing file.</summary>
    public string GetFileVerifyCode(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (RecordProblem(path) is not null || PathPolicy.ResolveForRead(path) is not { } full) return "";
        var info = new FileInfo(full);
        if (!info.Exists) return "";
        if (!states.TryGetValue(path, out FileState? state)) return RecordFileState(path, "", -1);
        long length = info.Length;
        DateTime written = info.LastWriteTimeUtc;
        if (state.size == length && state.modifyTime.Ticks == written.Ticks) return state.verifyCode;
        string code = Calculate(full);
        if (RecordProblem(code) is not null) code = "";
        state.verifyCode = code;
        state.size = length;
        state.modifyTime = written;
        bDirty = true;
        ResCompleteCallback.Log("Refresh File Cache " + path + " > " + code);
        return code;
    }

    /// <summary>Saves the table when it changed since the last save.</summary>
    public void TickCheckCacheDirty()
    {
        if (!bDirty) return;
        SaveCache();
        bDirty = false;
    }

    private string Calculate(string path)
    {
        if (_verifyCodeCalculator is null)
        {
            Ostmere.Log.ResComplete.Error("file state cache has no verify code calculator; " + path + " gets no code");
            return "";
        }
        return _verifyCodeCalculator(path) ?? "";
    }
}
