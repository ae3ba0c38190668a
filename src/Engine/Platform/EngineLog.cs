namespace Engine.Platform;

/// <summary>Kinds of engine log message, in the order the type filter compares them.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

/// <summary>Receives every engine log message: the text, its stack trace and its kind.</summary>
public delegate void LogMessageHandler(string condition, string stackTrace, LogType type);

/// <summary>
/// The engine's own log. <see cref="Enabled"/> and <see cref="FilterType"/> govern only what reaches
/// the console; every message still raises <see cref="MessageReceived"/>, so subscribers (the
/// framework's "Engine" logger among them) see everything. May be called from any thread.
/// </summary>
public static class EngineLog
{
    private static readonly object s_consoleLock = new();
    private static TextWriter? s_console;

    /// <summary>
    /// Raised for every message on the thread that logged it. The same handler may subscribe twice
    /// and is then called twice; each removal takes away one subscription.
    /// </summary>
    public static event LogMessageHandler? MessageReceived;

    /// <summary>
    /// Whether a plain message (<see cref="LogType.Log"/>) carries its caller's stack to the subscribers;
    /// without, it carries "". Warnings, errors, asserts and exceptions always carry theirs. Taking a
    /// stack costs some kilobytes of text per message.
    /// </summary>
    public static volatile bool PlainStackTraces = true;

    /// <summary>Whether messages reach the console at all.</summary>
    public static volatile bool Enabled = true;

    /// <summary>
    /// The least severe kind still printed: a message is printed when its kind is at or above this
    /// one in severity (Error is the most severe); exceptions print whenever errors do.
    /// </summary>
    public static LogType FilterType { get; set; } = LogType.Log;

    /// <summary>
    /// Where console lines go. Unless set, ordinary lines go to standard output and errors, asserts
    /// and exceptions to standard error; setting it sends every line here.
    /// </summary>
    public static TextWriter Console
    {
        get => s_console ?? System.Console.Out;
        set => s_console = value;
    }

    public static void Log(string message) => Write(message, PlainStackTraces ? CaptureStack() : "", LogType.Log);

    public static void Warning(string message) => Write(message, CaptureStack(), LogType.Warning);

    public static void Error(string message) => Write(message, CaptureStack(), LogType.Error);

    public static void Assert(string message) => Write(message, CaptureStack(), LogType.Assert);

    /// <summary>Logs an exception with its own stack trace (or the caller's when it was never thrown).</summary>
    public static void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        string condition = exception.GetType().Name + ": " + exception.Message;
        string stack = exception.StackTrace ?? CaptureStack();
        // A script error carries the script's own stack, which says more than the host's.
        if (exception is IScriptStackTrace { ScriptStackTrace: { Length: > 0 } scriptStack })
            stack = scriptStack + "\n--- host:\n" + stack;
        if (exception.InnerException is { } inner)
            stack += "\n--- inner: " + inner.GetType().Name + ": " + inner.Message + "\n" + inner.StackTrace;
        Write(condition, stack, LogType.Exception);
    }

    /// <summary>Writes one message of the given kind with an explicit stack trace.</summary>
    public static void Write(string message, string stackTrace, LogType type)
    {
        message ??= "null";
        stackTrace ??= "";
        if (Enabled && PassesFilter(type))
        {
            lock (s_consoleLock)
            {
                var w = s_console ?? (type is LogType.Error or LogType.Assert or LogType.Exception
                    ? System.Console.Error : System.Console.Out);
                w.WriteLine(type switch
                {
                    LogType.Error => "Error: " + message,
                    LogType.Assert => "Assert: " + message,
                    LogType.Warning => "Warning: " + message,
                    LogType.Exception => "Exception: " + message + (stackTrace.Length > 0 ? "\n" + stackTrace : ""),
                    _ => message,
                });
                w.Flush();
            }
        }
        var handlers = MessageReceived;
        if (handlers is null) return;
        // Walked without copying the invocation list: a subscriber costs no allocation per message.
        foreach (LogMessageHandler h in Delegate.EnumerateInvocationList(handlers))
        {
            try { h(message, stackTrace, type); }
            catch (Exception ex)
            {
                // A failing subscriber must not take the logging thread or the other subscribers down.
                lock (s_consoleLock) Console.WriteLine("Exception in log handler: " + ex);
            }
        }
    }

    /// <summary>Whether a message of this kind is printed under the current filter.</summary>
    public static bool PassesFilter(LogType type)
    {
        // Exceptions are errors for the filter: they print whenever errors do, which is always.
        if (type == LogType.Exception) return true;
        return (int)type <= (int)FilterType;
    }

    // The stack starts at the first frame outside this class: the runtime may inline the entry points
    // into their callers, so a fixed count of frames to skip could skip the caller instead.
    private static string CaptureStack()
    {
        var here = new System.Diagnostics.StackTrace(0, false);
        int skip = 0;
        while (skip < here.FrameCount && here.GetFrame(skip)?.GetMethod()?.DeclaringType == typeof(EngineLog)) skip++;
        return new System.Diagnostics.StackTrace(skip, false).ToString();
    }

    /// <summary>Restores the defaults and drops every subscriber (tests).</summary>
    internal static void ResetForTests()
    {
        MessageReceived = null;
        Enabled = true;
        PlainStackTraces = true;
        FilterType = LogType.Log;
        s_console = null;
    }
}

/// <summary>
/// An exception raised inside a script, which knows the script's call stack at the point of the
/// error. <see cref="EngineLog.Exception"/> puts that stack in front of the host's.
/// </summary>
public interface IScriptStackTrace
{
    /// <summary>The script's stack traceback, or "".</summary>
    string ScriptStackTrace { get; }
}
