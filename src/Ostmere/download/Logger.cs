using System.Globalization;
using System.Text;
using Engine;
using Ostmere;

namespace HttpDownload;

/// <summary>Receives a named event of the downloader with its parameters.</summary>
public delegate void HitPointCallback(string eventName, string[]? paramAry);

/// <summary>
/// The downloader's own trace: one text file per opening, "httpdl_" + local date and time + ".txt" in
/// the folder the owner sets (a second opening within the same second adds "_1", "_2", … so no file is
/// replaced). Lines are "[HH-mm-ss]: message", flushed one by one, from the main thread and the workers
/// alike under the log's own lock. The owner may give a writer of its own, detach it (lines then wait in
/// memory) and attach one again, collect the finished files through an upload hook, and hear a few named
/// events. The log never takes the downloader's lock, so the order is always downloader, then log.
/// A full disk is said once on the engine's console; lines are then dropped, one tried again at most
/// every <see cref="DiskFullProbeMs"/>, and the first that is written again is preceded by the count lost.
/// No script override slots: workers write here.
/// </summary>
[NoOverrideSlots]
public static class Logger
{
    public const string FilePrefix = "httpdl_";

    private static readonly object s_lock = new();

    public static bool bInit;
    public static string logFileRoot = "";
    public static Action<string>? logUploadFun;
    public static HitPointCallback? hitPointFunc;

    /// <summary>While the disk is full, how often (milliseconds) a line is tried again; the others are dropped.</summary>
    public const long DiskFullProbeMs = 1000;

    private static TextWriter? s_logWriter;
    private static Func<long> s_clockMs = () => Environment.TickCount64;
    private static long? s_fullSinceMs;
    private static long s_lastProbeMs;
    private static long s_droppedLines;
    private static StringBuilder? s_cacheBuffer;
    private static string? s_currentPath;

    /// <summary>The file the log writes now, or null when it writes elsewhere or nowhere.</summary>
    public static string? CurrentFilePath
    {
        get
        {
            lock (s_lock) return s_currentPath;
        }
    }

    /// <summary>Opens the log: onto <paramref name="assignWriter"/>, or a new file in <see cref="logFileRoot"/>.</summary>
    public static void InitLogFile(TextWriter? assignWriter = null)
    {
        lock (s_lock)
        {
            if (assignWriter is not null && ReferenceEquals(assignWriter, s_logWriter)) return;
            try
            {
                CloseWriter();
                TextWriter writer;
                if (assignWriter is null)
                {
                    string path = NewFilePath();
                    writer = new StreamWriter(new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read), new UTF8Encoding(false));
                    s_currentPath = path;
                }
                else
                {
                    writer = assignWriter;
                }
                s_logWriter = writer;
                bInit = true;
            }
            catch (IOException ex) when (DownloadFileAction.IsDiskFull(ex))
            {
                if (s_fullSinceMs is null) ConsoleLine(LogFileWriter.DiskFullMessage + " (" + logFileRoot + ")");
                s_fullSinceMs ??= s_clockMs();
                s_lastProbeMs = s_clockMs();
                CloseWriter();
            }
            catch (Exception ex)
            {
                ConsoleLine(string.Format(CultureInfo.InvariantCulture, "Init Http Log Error {0} ,{1}", ex, ex.StackTrace));
                CloseWriter();
            }
        }
    }

    /// <summary>Writes one time-stamped line; dropped until the log was opened once.</summary>
    public static void WriteLog(string message)
    {
        if (!bInit) return;
        lock (s_lock)
        {
            long now = s_clockMs();
            if (s_fullSinceMs is not null && now - s_lastProbeMs < DiskFullProbeMs)
            {
                // The disk is full: lines are dropped until a probe finds room again.
                s_droppedLines++;
                return;
            }
            try
            {
#pragma warning disable RS0030 // lines carry the wall-clock time of day; the logger's clock hook counts milliseconds for the disk-full probe only
                string line = string.Format(CultureInfo.InvariantCulture, "[{0:HH-mm-ss}]: {1}", DateTime.Now, message);
#pragma warning restore RS0030
                if (s_logWriter is { } writer)
                {
                    if (s_fullSinceMs is not null)
                    {
                        s_lastProbeMs = now;
#pragma warning disable RS0030 // lines carry the wall-clock time of day; the logger's clock hook counts milliseconds for the disk-full probe only
                        writer.WriteLine(string.Format(CultureInfo.InvariantCulture, "[{0:HH-mm-ss}]: the disk was full: {1} lines were not written", DateTime.Now, s_droppedLines));
#pragma warning restore RS0030
                        writer.Flush();
                        s_fullSinceMs = null;
                        s_droppedLines = 0;
                    }
                    writer.WriteLine(line);
                    writer.Flush();
                }
                else
                {
                    AppendCacheLog(line);
                }
            }
            catch (IOException ex) when (DownloadFileAction.IsDiskFull(ex))
            {
                // Said once, without a stack trace; probes follow at most once per interval.
                if (s_fullSinceMs is null) ConsoleLine(LogFileWriter.DiskFullMessage + " (" + (s_currentPath ?? "the download log") + ")");
                s_fullSinceMs ??= now;
                s_lastProbeMs = now;
                s_droppedLines++;
            }
            catch (Exception ex)
            {
                ConsoleLine("Write Log Error! " + ex.Message);
            }
        }
    }

    /// <summary>Formats with the invariant culture, then writes the line.</summary>
    public static void WriteLog(string format, params object?[] args)
    {
        if (!bInit) return;
        WriteLog(string.Format(CultureInfo.InvariantCulture, format, args));
    }

    /// <summary>Replaces the writer (none: lines wait in memory); lines waiting are written to a new one first.</summary>
    public static void SetLogWriter(TextWriter? sw)
    {
        ConsoleLine(string.Format(CultureInfo.InvariantCulture, "SetLogWrite!!! sw:{0}", sw is null ? 0 : 1));
        lock (s_lock)
        {
            s_logWriter = sw;
            s_currentPath = null;
            FlushCacheLog();
        }
    }

    public static TextWriter? GetLogWriter()
    {
        lock (s_lock) return s_logWriter;
    }

    /// <summary>Writes the lines that waited for a writer, unchanged, and forgets them.</summary>
    public static void FlushCacheLog()
    {
        ConsoleLine("FlushCacheLog!!!");
        lock (s_lock)
        {
            if (s_logWriter is null || s_cacheBuffer is null) return;
            s_logWriter.Write(s_cacheBuffer.ToString());
            s_logWriter.Flush();
            s_cacheBuffer = null;
        }
    }

    /// <summary>Keeps a line for the next writer when there is none now.</summary>
    public static void AppendCacheLog(string msg)
    {
        ConsoleLine("AppendCacheLog " + msg);
        lock (s_lock)
        {
            if (s_logWriter is not null) return;
            (s_cacheBuffer ??= new StringBuilder()).Append(msg).Append('\n');
        }
    }

    public static void SetLogUploadCallback(Action<string>? func) => logUploadFun = func;

    /// <summary>Hands every "httpdl_*.txt" of the folder to the upload hook, then begins a new file.</summary>
    public static void UploadLog()
    {
        if (logUploadFun is { } upload && Directory.Exists(logFileRoot))
        {
            foreach (string file in Directory.GetFiles(logFileRoot, FilePrefix + "*.txt", SearchOption.TopDirectoryOnly))
                upload(Path.GetFullPath(file));
        }
        InitLogFile(null);
    }

    public static void SetHitPointCallback(HitPointCallback? cb) => hitPointFunc = cb;

    public static void hitPointLog(string eventName, string[]? paramAry) => hitPointFunc?.Invoke(eventName, paramAry);

    // "httpdl_yyyyMMddHHmmss.txt", or with "_1", "_2", … when a file of that name exists already.
    private static string NewFilePath()
    {
        if (logFileRoot.Length > 0) Directory.CreateDirectory(logFileRoot);
#pragma warning disable RS0030 // the file is named by the wall-clock time
        string stem = logFileRoot + "/" + FilePrefix + DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
#pragma warning restore RS0030
        string path = stem + ".txt";
        for (int n = 1; File.Exists(path); n++) path = stem + "_" + n.ToString(CultureInfo.InvariantCulture) + ".txt";
        return path;
    }

    private static void CloseWriter()
    {
        TextWriter? writer = s_logWriter;
        s_logWriter = null;
        s_currentPath = null;
        writer?.Dispose();
    }

    // The engine's own console, at error level, not this log.
    private static void ConsoleLine(string message) => EngineLog.Error(message);

    /// <summary>The clock of the disk-full probes, in milliseconds (tests).</summary>
    internal static void SetClockForTests(Func<long> clockMs)
    {
        lock (s_lock) s_clockMs = clockMs;
    }

    /// <summary>Closes the file and forgets every setting and hook (tests).</summary>
    internal static void ResetForTests()
    {
        lock (s_lock)
        {
            try { CloseWriter(); }
            catch (IOException) { }
            catch (ObjectDisposedException) { }
            s_cacheBuffer = null;
            s_clockMs = () => Environment.TickCount64;
            s_fullSinceMs = null;
            s_lastProbeMs = 0;
            s_droppedLines = 0;
            bInit = false;
            logFileRoot = "";
            logUploadFun = null;
            hitPointFunc = null;
        }
    }
}
