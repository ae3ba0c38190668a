using System.Text;

namespace Ostmere;

/// <summary>
/// A plain text file per run for scripts: "Info" in the persistent-data folder, one run folder per set-up
/// (named as the log files' run folders are), one file "info_" + run name + ".log" in it. Every text is
/// one line, flushed at once. Used by scripts on the main thread. Its root decides where script text is
/// written, so a script cannot replace its methods.
/// </summary>
[NoOverrideSlots]
public sealed class InfoWriter : IDisposable
{
    public const string InfoFolderName = "Info";

    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private static readonly object s_instanceLock = new();
    private static volatile InfoWriter? s_instance;

    private readonly Func<DateTime> _now;
    private readonly Func<string> _persistentDataPath;
    private StreamWriter? _writer;
    private string _path = "";
    private bool _initialised;
    private string _currentRunName = "";
    private string _rootFolder = "";

#pragma warning disable RS0030 // the writer's clock hook (the constructor's now) defaults to the wall clock
    private InfoWriter() : this(static () => DateTime.Now, static () => FileUtils.PersistentDataPath) { }
#pragma warning restore RS0030

    internal InfoWriter(Func<DateTime> now, Func<string> persistentDataPath)
    {
        _now = now;
        _persistentDataPath = persistentDataPath;
    }

    /// <summary>The one writer of the process, created on first use.</summary>
    public static InfoWriter Instance
    {
        get
        {
            if (s_instance is { } writer) return writer;
            lock (s_instanceLock) return s_instance ??= new InfoWriter();
        }
    }

    /// <summary>
    /// "Info" in the persistent-data folder, computed once. Beside the executable's data, where it used
    /// to live, is not writable on every desktop; every writable path lives under the persistent root.
    /// </summary>
    public string RootFolder
    {
        get
        {
            if (_rootFolder.Length == 0) _rootFolder = _persistentDataPath() + "/" + InfoFolderName;
            return _rootFolder;
        }
    }

    /// <summary>The current file's path; empty before the first set-up.</summary>
    public string FilePath => _path;

    /// <summary>Sets up when needed, then writes the text as one line.</summary>
    public void Write(string? text)
    {
        if (!_initialised) InitFileWriter();
        if (_writer is null) return;
        try
        {
            _writer.Write(text ?? "");
            _writer.Write('\n');
            _writer.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Logger.EngineConsoleError(e.Message);
        }
    }

    /// <summary>Closes the file and sets up a new run folder at once.</summary>
    public void UseNewLog()
    {
        CloseWriter();
        InitFileWriter();
    }

    public void Dispose() => CloseWriter();

    private void InitFileWriter()
    {
        if (_initialised) return;
        try
        {
            string folder = RunFolders.Create(RootFolder, _now());
            _currentRunName = RunFolders.NameOf(folder);
            _path = folder + "/info_" + _currentRunName + ".log";
            _writer = new StreamWriter(new FileStream(_path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete), s_utf8);
            _initialised = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.System.Error(e.Message);
        }
    }

    private void CloseWriter()
    {
        _initialised = false;
        if (_writer is null) return;
        try { _writer.Dispose(); }
        catch (IOException) { }
        _writer = null;
    }

    internal static void ResetForTests()
    {
        lock (s_instanceLock)
        {
            s_instance?.Dispose();
            s_instance = null;
        }
    }
}
