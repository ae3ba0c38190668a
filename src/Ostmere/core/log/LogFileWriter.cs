using System.Globalization;
using System.Text;

namespace Ostmere;

/// <summary>
/// The log files of the running application: one folder per run under "Logs" in the persistent-data
/// folder, with an error, warning, info and debug file, and extra files ("custom writers") that other
/// subsystems open by key and that follow the writer into each new run folder. Every logger's file
/// output ends here. Scripts use it to start a new run folder, read the current run back, list and
/// delete run folders and export them as zip archives.
/// </summary>
/// <remarks>
/// One lock serialises set-up, the writes of each line, closing, custom-writer changes and the switches
/// to a new run folder. A line that the writer's own set-up or failure report prints on the same thread
/// skips the files and never waits for the lock, so a failing set-up cannot recurse. Run folders are
/// kept until scripts delete them, unless the "Log.KeepRunFolders" setting of "client.config" is above
/// zero: then the first set-up of the process deletes all but that many of the newest.
/// Scripts hand it keys and folder names, and it alone decides which paths they reach (its root, the
/// paths of its files, the folders it deletes and zips), so a script cannot replace its methods.
/// </remarks>
[NoOverrideSlots]
public sealed class LogFileWriter : ILogFileOutput, IDisposable
{
    public const string LogsFolderName = "Logs";
    public const string KeepRunFoldersKey = "Log.KeepRunFolders";
    public const string DiskFullMessage = "Disk full! Cannot Write Log!!";
    public const int ArchiveLevel = 6;

    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private static readonly object s_instanceLock = new();
    private static volatile LogFileWriter? s_instance;

    /// <summary>True while this thread runs the writer's own set-up, closing or failure report.</summary>
#pragma warning disable IDE1006 // thread-static fields are named t_camelCase
    [ThreadStatic] private static bool t_busy;
#pragma warning restore IDE1006

    private readonly object _lock = new();
    private readonly object _exportLock = new();
    private readonly Func<DateTime> _now;
    private readonly Func<string> _persistentDataPath;
    private readonly Dictionary<string, TextWriter> _customWriters = new(StringComparer.Ordinal);
    private readonly List<string> _customKeys = new();
    private readonly List<Action<string, TextWriter?>> _updateListeners = new();

    private LineFile? _errorWriter, _warningWriter, _infoWriter, _debugWriter;
    private string _errorPath = "", _warningPath = "", _infoPath = "", _debugPath = "";
    private volatile bool _initialised;
    private int _pruneDone;
    private string _currentRunName = "";
    private string _rootFolder = "";

#pragma warning disable RS0030 // the writer's clock hook (the constructor's now) defaults to the wall clock
    private LogFileWriter() : this(static () => DateTime.Now, static () => FileUtils.PersistentDataPath) { }
#pragma warning restore RS0030

    /// <param name="now">The local time that names run folders and archives.</param>
    /// <param name="persistentDataPath">The folder that holds "Logs".</param>
    internal LogFileWriter(Func<DateTime> now, Func<string> persistentDataPath)
    {
        _now = now;
        _persistentDataPath = persistentDataPath;
    }

    /// <summary>The one writer of the process, created on first use.</summary>
    public static LogFileWriter Instance
    {
        get
        {
            if (s_instance is { } writer) return writer;
            lock (s_instanceLock) return s_instance ??= new LogFileWriter();
        }
    }

    /// <summary>Opens a file for writing, replacing what it held; tests put failing streams here.</summary>
    internal Func<string, Stream> OpenStream { get; set; } = static path =>
        new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, 4096);

    /// <summary>The log root, "Logs" in the persistent-data folder; computed once.</summary>
    public string LogRoot
    {
        get
        {
            lock (_lock) return Root();
        }
    }

    /// <summary>The name of the current run folder; empty before the first.</summary>
    public string CurrentRunName
    {
        get
        {
            lock (_lock) return _currentRunName;
        }
    }

    // ----- lines -----

    /// <summary>Sets up when needed, then writes the line, without its style tags, to the files of its level.</summary>
    public void FilePrint(LogLevel level, string line)
    {
        if (t_busy) return;
        Print(level, PlainLogText.Strip(line).AsSpan());
    }

    /// <summary>
    /// The same for a line the caller formatted in a buffer of its own: a line without style tags reaches
    /// the files without becoming a string.
    /// </summary>
    internal void FilePrint(LogLevel level, ReadOnlySpan<char> line)
    {
        if (t_busy) return;
        if (line.Contains('<')) Print(level, PlainLogText.Strip(line.ToString()).AsSpan());
        else Print(level, line);
    }

    private void Print(LogLevel level, ReadOnlySpan<char> line)
    {
        string? setupFailure, writeFailure = null, secondWriteFailure = null;
        lock (_lock)
        {
            setupFailure = _initialised ? null : InitFileWriter();
            if (_initialised)
            {
                switch (level)
                {
                    case LogLevel.Debug:
                        writeFailure = WriteLine(_debugWriter, line);
                        break;
                    case LogLevel.Info:
                        writeFailure = WriteLine(_infoWriter, line);
                        break;
                    case LogLevel.Warning:
                        writeFailure = WriteLine(_warningWriter, line);
                        secondWriteFailure = WriteLine(_infoWriter, line);
                        break;
                    case LogLevel.Error:
                        writeFailure = WriteLine(_errorWriter, line);
                        secondWriteFailure = WriteLine(_infoWriter, line);
                        break;
                }
            }
        }
        AfterLock(setupFailure);
        ReportWriteFailure(writeFailure);
        ReportWriteFailure(secondWriteFailure);
    }

    /// <summary>Closes every file and sets up a new run folder at once.</summary>
    public void UseNewLog()
    {
        string? failure;
        lock (_lock) failure = SwitchRun();
        AfterLock(failure);
    }

    // ----- custom writers -----

    /// <summary>
    /// Remembers the key and returns its open writer, or opens the key's file in the current run folder
    /// (choosing one when there is none yet). The key becomes part of a file name, so only letters,
    /// digits, "_" and "-" are taken; any other key is refused with an error and gives null.
    /// </summary>
    public TextWriter? AddCustomFileWriter(string? key)
    {
        if (!RunFolders.IsPlainKey(key))
        {
            Log.System.Error("LogFileWriter.AddCustomFileWriter - refused key \"{0}\": only letters, digits, \"_\" and \"-\" make a file name", key);
            return null;
        }
        string? failure = null;
        lock (_lock)
        {
            if (!_customKeys.Contains(key!)) _customKeys.Add(key!);
            if (_customWriters.TryGetValue(key!, out TextWriter? open)) return open;
            bool outer = t_busy;
            t_busy = true;
            try
            {
                string folder;
                if (_currentRunName.Length == 0)
                {
                    folder = RunFolders.Create(Root(), _now());
                    _currentRunName = RunFolders.NameOf(folder);
                }
                else
                {
                    folder = Root() + "/" + _currentRunName;
                    Directory.CreateDirectory(folder);
                }
                TextWriter writer = OpenCustom(folder, key!);
                _customWriters[key!] = writer;
                return writer;
            }
            catch (Exception e) when (IsFileFailure(e))
            {
                failure = e.Message;
            }
            finally
            {
                t_busy = outer;
            }
        }
        AfterLock(failure);
        return null;
    }

    /// <summary>The key's open writer, or null.</summary>
    public TextWriter? GetCustomFileWriter(string? key)
    {
        if (key is null) return null;
        lock (_lock) return _customWriters.TryGetValue(key, out TextWriter? writer) ? writer : null;
    }

    /// <summary>Adds a listener told (key, none) when a custom writer closes and (key, writer) when one opens in a new run folder.</summary>
    public void AddCustomFileWriterUpdateCallback(Action<string, TextWriter?>? listener)
    {
        if (listener is null) return;
        lock (_lock) _updateListeners.Add(listener);
    }

    /// <summary>How many writer-change listeners are registered.</summary>
    internal int CustomFileWriterUpdateListenerCount
    {
        get
        {
            lock (_lock) return _updateListeners.Count;
        }
    }

    public void RemoveCustomFileWriterUpdateCallback(Action<string, TextWriter?>? listener)
    {
        if (listener is null) return;
        lock (_lock) _updateListeners.Remove(listener);
    }

    // ----- reading back, listing, deleting -----

    /// <summary>
    /// The current run's error, warning, info and debug texts, then one per custom writer (null for a
    /// file that is missing), after switching to a new run folder; null before the first run.
    /// </summary>
    public List<string?>? GetLogContent()
    {
        string folder, name;
        string[] keys;
        string? failure;
        lock (_lock)
        {
            if (!_initialised || _currentRunName.Length == 0) return null;
            name = _currentRunName;
            folder = Root() + "/" + name;
            keys = _customWriters.Keys.ToArray();
            failure = SwitchRun();
        }
        AfterLock(failure);
        // The old run's files are closed and the new run writes elsewhere, so they are read whole.
        var contents = new List<string?>(4 + keys.Length)
        {
            FileUtils.LoadStringByPath(LevelPath(folder, "error_", name)),
            FileUtils.LoadStringByPath(LevelPath(folder, "warning_", name)),
            FileUtils.LoadStringByPath(LevelPath(folder, "info_", name)),
            FileUtils.LoadStringByPath(LevelPath(folder, "debug_", name)),
        };
        foreach (string key in keys) contents.Add(FileUtils.LoadStringByPath(CustomPath(folder, key, name)));
        return contents;
    }

    /// <summary>The run folders under the log root, in the file system's order: full paths or bare names.</summary>
    public List<string> GetLogFilesList(bool fullNames)
    {
        string root = LogRoot;
        var list = new List<string>();
        if (!Directory.Exists(root)) return list;
        foreach (string dir in Directory.EnumerateDirectories(root))
        {
            string name = Path.GetFileName(dir);
            list.Add(fullNames ? root + "/" + name : name);
        }
        return list;
    }

    /// <summary>
    /// Deletes a run folder with everything in it. Only a plain folder name of the log root is taken (not
    /// empty, no separator, not "." or ".."), and never the current run.
    /// </summary>
    public void DeleteLog(string? runName)
    {
        if (!RunFolders.IsPlainFolderName(runName))
        {
            Log.System.Warning("LogFileWriter.DeleteLog - \"{0}\" is not a folder name of the log root; nothing deleted", runName);
            return;
        }
        lock (_lock)
        {
            if (string.Equals(runName, _currentRunName, StringComparison.Ordinal)) return;
            FileUtils.DeleteDirectory(Root() + "/" + runName);
        }
    }

    // ----- export -----

    /// <summary>
    /// Zips run folders into a new archive "yyyyMMddHHmmss.zip" under the log root and returns its path,
    /// or null when the archive utility reports nothing done (an empty list). Only run folders that are
    /// direct children of the log root, given by name or by full path, are taken; others are skipped with
    /// a warning. When the current run is among them the writer moves to a new run folder first. Failures
    /// of the archive utility reach the caller.
    /// </summary>
    public string? CompressLogFileList(List<string>? folders)
    {
        string root = LogRoot;
        var accepted = new List<string>();
        foreach (string entry in folders ?? [])
        {
            if (RunFolders.ResolveRunFolder(root, entry) is { } full) accepted.Add(full);
            else Log.System.Warning("LogFileWriter.CompressLogFileList - skipped \"{0}\": not a run folder of {1}", entry, root);
        }
        string? failure = null;
        bool switched = false;
        lock (_lock)
        {
            string current = _currentRunName;
            if (current.Length > 0 && accepted.Any(f => string.Equals(RunFolders.NameOf(f), current, StringComparison.Ordinal)))
            {
                failure = SwitchRun();
                switched = true;
            }
        }
        if (switched) AfterLock(failure);
        lock (_exportLock)
        {
            // A second export in the same second gets a name of its own ("…_1.zip"), as a second run
            // folder does, instead of replacing the first archive.
            string stamp = root + "/" + _now().ToString(RunFolders.StampFormat, CultureInfo.InvariantCulture);
            string archive = stamp + ".zip";
            for (int n = 1; File.Exists(archive); n++) archive = stamp + "_" + n.ToString(CultureInfo.InvariantCulture) + ".zip";
            return ZipUtils.CompressFileList(accepted, archive, ArchiveLevel, "") ? archive : null;
        }
    }

    /// <summary>Zips every run folder, the current one included (the writer moves to a new one first).</summary>
    public string? CompressAllLogFile() =>
        CompressLogFileList(GetLogFilesList(true).Where(f => RunFolders.IsRunName(RunFolders.NameOf(f))).ToList());

    /// <summary>Moves to a new run folder and zips the one that was current; null before the first run.</summary>
    public string? CompressCurrentLogFile()
    {
        string folder;
        string? failure;
        lock (_lock)
        {
            if (!_initialised || _currentRunName.Length == 0) return null;
            folder = Root() + "/" + _currentRunName;
            failure = SwitchRun();
        }
        AfterLock(failure);
        return CompressLogFileList([folder]);
    }

    /// <summary>Closes every file.</summary>
    public void Dispose()
    {
        lock (_lock)
        {
            bool outer = t_busy;
            t_busy = true;
            try { CloseWriter(); }
            finally { t_busy = outer; }
        }
    }

    // ----- inside the lock -----

    private string Root()
    {
        if (_rootFolder.Length == 0) _rootFolder = _persistentDataPath() + "/" + LogsFolderName;
        return _rootFolder;
    }

    private string? SwitchRun()
    {
        bool outer = t_busy;
        t_busy = true;
        try { CloseWriter(); }
        finally { t_busy = outer; }
        return InitFileWriter();
    }

    /// <summary>Opens a new run folder with its level files and the custom files of every remembered key.
    /// Returns the failure to report, or null.</summary>
    private string? InitFileWriter()
    {
        if (_initialised) return null;
        bool outer = t_busy;
        t_busy = true;
        try
        {
            string folder = RunFolders.Create(Root(), _now());
            string name = RunFolders.NameOf(folder);
            _currentRunName = name;
            _errorPath = LevelPath(folder, "error_", name);
            _warningPath = LevelPath(folder, "warning_", name);
            _infoPath = LevelPath(folder, "info_", name);
            _debugPath = LevelPath(folder, "debug_", name);
            _errorWriter ??= new LineFile(OpenStream(_errorPath));
            _warningWriter ??= new LineFile(OpenStream(_warningPath));
            _infoWriter ??= new LineFile(OpenStream(_infoPath));
            _debugWriter ??= new LineFile(OpenStream(_debugPath));
            foreach (string key in _customKeys)
            {
                if (_customWriters.Remove(key, out TextWriter? old)) CloseQuietly(old);
                TextWriter writer = OpenCustom(folder, key);
                _customWriters[key] = writer;
                Tell(key, writer);
            }
            _initialised = true;
            return null;
        }
        catch (Exception e) when (IsFileFailure(e))
        {
            // Nothing half-open stays behind: the next attempt starts whole in a folder of its own.
            CloseLevelFiles();
            return e.Message;
        }
        finally
        {
            t_busy = outer;
        }
    }

    private void CloseWriter()
    {
        _initialised = false;
        CloseLevelFiles();
        if (_customWriters.Count == 0 && _customKeys.Count == 0) return;
        foreach (var (key, writer) in _customWriters)
        {
            Tell(key, null);
            CloseQuietly(writer);
        }
        _customWriters.Clear();
    }

    private void CloseLevelFiles()
    {
        CloseQuietly(ref _errorWriter);
        CloseQuietly(ref _warningWriter);
        CloseQuietly(ref _infoWriter);
        CloseQuietly(ref _debugWriter);
    }

    private void Tell(string key, TextWriter? writer)
    {
        foreach (var listener in _updateListeners.ToArray())
        {
            try { listener(key, writer); }
            catch (Exception e) { Log.System.Error("LogFileWriter - a custom writer listener failed: {0}", e.Message); }
        }
    }

    private TextWriter OpenCustom(string folder, string key) =>
        new StreamWriter(OpenStream(CustomPath(folder, key, _currentRunName.Length > 0 ? _currentRunName : RunFolders.NameOf(folder))), s_utf8)
        {
            AutoFlush = true,
            NewLine = "\n",
        };

    /// <summary>Writes the line and a line feed and flushes; the failure to report, or null.</summary>
    private static string? WriteLine(LineFile? file, ReadOnlySpan<char> line)
    {
        if (file is null) return null;
        try
        {
            file.WriteLine(line);
            return null;
        }
        catch (Exception e) when (IsFileFailure(e) || e is ObjectDisposedException)
        {
            return IsDiskFull(e) ? DiskFullMessage : e.Message;
        }
    }

    // ----- outside the lock -----

    /// <summary>
    /// Reports a failed set-up at Error on "System" (its own lines skip the files, so it cannot recurse),
    /// then, once per writer after its first run folder opened, applies the setting of folders to keep.
    /// </summary>
    private void AfterLock(string? setupFailure)
    {
        if (setupFailure is not null)
        {
            bool outer = t_busy;
            t_busy = true;
            try { Log.System.Error(setupFailure); }
            finally { t_busy = outer; }
        }
        if (Volatile.Read(ref _pruneDone) == 0 && _initialised && Interlocked.Exchange(ref _pruneDone, 1) == 0) PruneRunFolders();
    }

    /// <summary>A failed write goes to the engine's console as a logger's own line: the "Engine" logger does not print it again.</summary>
    private static void ReportWriteFailure(string? failure)
    {
        if (failure is null) return;
        bool outer = t_busy;
        t_busy = true;
        try { Logger.EngineConsoleError(failure); }
        finally { t_busy = outer; }
    }

    /// <summary>With "Log.KeepRunFolders" above zero, deletes all but that many of the newest run folders, never the current one.</summary>
    private void PruneRunFolders()
    {
        int keep = Vars.Key(KeepRunFoldersKey).GetInt(0);
        if (keep <= 0) return;
        string current = CurrentRunName;
        List<string> runs = GetLogFilesList(false).Where(RunFolders.IsRunName).ToList();
        runs.Sort(RunFolders.CompareNewestFirst);
        int kept = runs.Contains(current) ? 1 : 0;
        foreach (string run in runs)
        {
            if (run == current) continue;
            if (kept < keep)
            {
                kept++;
                continue;
            }
            try { DeleteLog(run); }
            catch (Exception e) when (IsFileFailure(e))
            {
                Log.System.Warning("LogFileWriter - could not delete the old run folder {0}: {1}", run, e.Message);
            }
        }
    }

    // ----- helpers -----

    private static string LevelPath(string folder, string prefix, string name) => folder + "/" + prefix + name + ".log";

    private static string CustomPath(string folder, string key, string name) => folder + "/" + key + "_" + name + ".txt";

    private static bool IsFileFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException;

    private static bool IsDiskFull(Exception e) =>
        e.Message.Contains("Disk full", StringComparison.Ordinal)
        // No space left on the device: ENOSPC where the runtime reports the errno, ERROR_DISK_FULL on Windows.
        || e is IOException { HResult: 28 or unchecked((int)0x80070070) or unchecked((int)0x80070027) };

    private static void CloseQuietly(ref LineFile? file)
    {
        if (file is null) return;
        try { file.Dispose(); }
        catch (Exception e) when (IsFileFailure(e)) { }
        file = null;
    }

    private static void CloseQuietly(TextWriter writer)
    {
        try { writer.Dispose(); }
        catch (Exception e) when (IsFileFailure(e) || e is ObjectDisposedException) { }
    }

    internal static void ResetForTests()
    {
        lock (s_instanceLock)
        {
            s_instance?.Dispose();
            s_instance = null;
        }
    }

    /// <summary>A level file: each line is encoded into one buffer with its line feed, written and flushed.</summary>
    private sealed class LineFile(Stream stream) : IDisposable
    {
        private byte[] _buffer = new byte[512];

        public void WriteLine(ReadOnlySpan<char> line)
        {
            int most = s_utf8.GetMaxByteCount(line.Length) + 1;
            if (_buffer.Length < most) _buffer = new byte[Math.Max(most, _buffer.Length * 2)];
            int length = s_utf8.GetBytes(line, _buffer);
            _buffer[length++] = (byte)'\n';
            stream.Write(_buffer, 0, length);
            stream.Flush();
        }

        public void Dispose() => stream.Dispose();
    }
}
