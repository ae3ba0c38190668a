using System.Globalization;
using System.Reflection;

namespace Ostmere;

/// <summary>
/// A named logger. Everything that decides what happens to a line lives in the name's
/// <see cref="LogInfo"/>, looked up on every print. Errors always pass the level filter and reach the
/// file, console and screen outputs. A print runs wholly on the calling thread; only the HTTP output
/// hands its line to a background sender.
/// </summary>
/// <remarks>
/// The formatting overloads are generic so that a line below the minimum level costs a table lookup and
/// nothing else: value-type arguments are boxed only once the line is known to print. Missing values
/// (a null format, a null argument, an exception without a stack trace) print as "null"; a line is never
/// dropped for them.
/// </remarks>
public sealed class Logger : IDisposable
{
    private const string NullText = "null";

#pragma warning disable IDE1006 // thread-static fields are named t_camelCase
    [ThreadStatic] private static bool t_logingConsole;
#pragma warning restore IDE1006
    private static volatile Action? s_errorHappened;
    private static volatile bool s_sendByHttp;
    private static volatile string s_url = "";
    private static volatile string s_type = "";
    private static volatile string s_logFilename = "";

    /// <summary>Clock of the file line's time of day; tests pin it.</summary>
#pragma warning disable RS0030 // the clock hook's default is the wall clock
    internal static Func<DateTime> Now = static () => DateTime.Now;
#pragma warning restore RS0030

    /// <summary>Frame number shown in lines; tests pin it.</summary>
    internal static Func<int> FrameCount = static () => Engine.Loop.Time.FrameCount;

    private readonly string _name;
    private static long s_linesPrinted;

    public Logger(string name)
    {
        _name = name ?? "";
        Log.AddLogger(this);
    }

    public string name => _name;

    /// <summary>The HTTP output's application-wide switch.</summary>
    public static bool sendByHttp
    {
        get => s_sendByHttp;
        set => s_sendByHttp = value;
    }

    /// <summary>The HTTP output's address (https, or http to the loopback host).</summary>
    public static string url
    {
        get => s_url;
        set => s_url = value ?? "";
    }

    /// <summary>The "type" query value of the HTTP output.</summary>
    public static string type
    {
        get => s_type;
        set => s_type = value ?? "";
    }

    /// <summary>The "filename" query value of the HTTP output.</summary>
    public static string logFilename
    {
        get => s_logFilename;
        set => s_logFilename = value ?? "";
    }

    /// <summary>Lines that passed a logger's filter and went to its outputs since start-up, every thread counted.</summary>
    public static long linesPrinted => Interlocked.Read(ref s_linesPrinted);

    /// <summary>True while this thread is inside a logger's console print.</summary>
    public static bool isLogingConsole => t_logingConsole;

    /// <summary>
    /// Puts an error straight on the engine's console, marked as a logger's own console line so that the
    /// "Engine" logger does not print it a second time. For outputs that report their own failures.
    /// </summary>
    internal static void EngineConsoleError(string message)
    {
        bool outer = t_logingConsole;
        t_logingConsole = true;
        try { Engine.Platform.EngineLog.Error(message); }
        catch (System.Exception) { /* a failing console must not throw into the output */ }
        finally { t_logingConsole = outer; }
    }

    /// <summary>Replaces the action run on the printing thread before every error line (null removes it).</summary>
    public static void SetErrorHappenedCb(Action? callback) => s_errorHappened = callback;

    // ----- settings -----

    public LogInfo? logInfo => GetLogInfo();

    /// <summary>The settings record of this name, created with the defaults when missing; null for an empty name.</summary>
    public LogInfo? GetLogInfo() => Log.GetOrAddLogInfo(_name);

    public LogLevel GetLogMinLevel() => GetLogInfo()?.minLevel ?? LogLevel.Off;

    public void SetMinLevel(LogLevel level)
    {
        if (GetLogInfo() is { } info) info.minLevel = level;
    }

    /// <summary>Prints everything to file and screen again; the console and frame switches stay as they are.</summary>
    public void ResetLogInfo()
    {
        if (GetLogInfo() is not { } info) return;
        info.minLevel = LogLevel.Debug;
        info.filePrinting = true;
        info.screenPrinting = true;
    }

    /// <summary>Takes the logger out of the registry's list.</summary>
    public void Dispose() => Log.RemoveLogger(this);

    public override string ToString() => _name;

    // ----- printing -----

    /// <summary>Whether a line of this level passes the filter now.</summary>
    private bool IsEnabled(LogLevel level)
    {
        if (level == LogLevel.Error) return true;
        LogInfo? info = Log.GetOrAddLogInfo(_name);
        return info is not null && level >= info.minLevel;
    }

    public void Debug(string? message) => PrintMessage(LogLevel.Debug, message);
    public void Info(string? message) => PrintMessage(LogLevel.Info, message);
    public void Warning(string? message) => PrintMessage(LogLevel.Warning, message);
    public void Error(string? message) => PrintMessage(LogLevel.Error, message);

    /// <summary>
    /// Prints an exception at Error as "type: message", a line break and the stack trace. A
    /// target-invocation wrapper is replaced by the exception it wraps.
    /// </summary>
    public void Exception(Exception? exception)
    {
        if (exception is TargetInvocationException { InnerException: { } inner }) exception = inner;
        if (exception is null)
        {
            PrintMessage(LogLevel.Error, null);
            return;
        }
        // An exception that was never thrown has no stack trace; it still prints, with "null" there.
        Error("{0}: {1}{2}{3}", exception.GetType().Name, exception.Message, "\n", exception.StackTrace);
    }

    private void PrintMessage(LogLevel level, string? message)
    {
        if (!IsEnabled(level)) return;
        Internal_Print(level, message ?? NullText);
    }

    private void PrintFormatted(LogLevel level, string? format, object?[] args)
    {
        // The caller has already passed the filter; arguments arrive boxed with nulls replaced.
        Internal_Print(level, FormatLine(format, args));
    }

    internal static string FormatLine(string? format, object?[] args)
    {
        if (format is null) return NullText;
        try
        {
            return string.Format(CultureInfo.CurrentCulture, format, args);
        }
        catch (FormatException)
        {
            // A broken format must not cost the line, nor throw into the code that logs.
            return format + " [" + string.Join(", ", args) + "]";
        }
    }

    private static object Arg<T>(T value) => value is null ? NullText : value;

    private void Internal_Print(LogLevel level, string message)
    {
        Interlocked.Increment(ref s_linesPrinted);
        LogInfo? info = Log.GetOrAddLogInfo(_name);
        bool isError = level == LogLevel.Error;

        if (isError && s_errorHappened is { } callback)
        {
            try { callback(); }
            catch (System.Exception) { /* a failing callback must not cost the error line */ }
        }

        string? fileLine = null;
        if (isError || (info?.filePrinting ?? false))
        {
            ILogFileOutput? file = LogOutputs.File;
            if (file is LogFileWriter files && !s_sendByHttp)
            {
                // The run's files take the line from a buffer on the stack: it never becomes a string.
                Span<char> buffer = stackalloc char[512];
                try
                {
                    if (TryFormatMessage(buffer, message, level, out int length)) files.FilePrint(level, buffer[..length]);
                    else files.FilePrint(level, FormatMessage(message, level));
                }
                catch (System.Exception) { /* the writer reports its own failures */ }
            }
            else if (file is not null)
            {
                fileLine = FormatMessage(message, level);
                try { file.FilePrint(level, fileLine); }
                catch (System.Exception) { /* the writer reports its own failures */ }
            }
        }

        bool withFrame = isError || (info?.showFrame ?? false);
        // The console and the screen show the same line: it is made once for both.
        string? consoleLine = null;
        if (isError || (info?.consolePrinting ?? false))
        {
            string line = consoleLine = ConsoleLine(message, withFrame);
            bool outer = t_logingConsole;
            t_logingConsole = true;
            try { LogOutputs.Console.Write(level, line); }
            catch (System.Exception) { }
            finally { t_logingConsole = outer; }
        }

        if (isError || (info?.screenPrinting ?? false))
        {
            try { LogOutputs.Screen.Write(level, consoleLine ?? ConsoleLine(message, withFrame)); }
            catch (System.Exception) { }
        }

        if (s_sendByHttp)
            HttpLogOutput.Shared.Send(s_url, s_type, s_logFilename, fileLine ?? FormatMessage(message, level));
    }

    // Numbers and times are formatted straight into the line: no string of their own.
    private string ConsoleLine(string message, bool withFrame) => withFrame
        ? string.Create(CultureInfo.InvariantCulture, $"[{_name} F:{FrameCount()}] {message}")
        : "[" + _name + "] " + message;

    /// <summary>The file and HTTP line: level letter, time of day, logger name, frame number, message.</summary>
    internal string FormatMessage(string message, LogLevel level) =>
        // Invariant culture: the separators must be colons whatever the user's time format says.
        string.Create(CultureInfo.InvariantCulture, $"{Letter(level)}{Now():HH:mm:ss} [{_name}] [@F: {FrameCount()}] {message}");

    /// <summary>The file line of <see cref="FormatMessage"/> written into a buffer; false when it does not fit.</summary>
    internal bool TryFormatMessage(Span<char> buffer, string message, LogLevel level, out int length) =>
        buffer.TryWrite(CultureInfo.InvariantCulture, $"{Letter(level)}{Now():HH:mm:ss} [{_name}] [@F: {FrameCount()}] {message}", out length);

    private static string Letter(LogLevel level) => level switch
    {
        LogLevel.Debug => "D ",
        LogLevel.Info => "I ",
        LogLevel.Warning => "W ",
        LogLevel.Error => "E ",
        _ => "",
    };

    internal static void ResetForTests()
    {
        t_logingConsole = false;
        s_errorHappened = null;
        s_sendByHttp = false;
        s_url = "";
        s_type = "";
        s_logFilename = "";
#pragma warning disable RS0030 // the clock hook's default is the wall clock
        Now = static () => DateTime.Now;
#pragma warning restore RS0030
        FrameCount = static () => Engine.Loop.Time.FrameCount;
    }

    // ----- formatting overloads, one to nine arguments -----

    public void Debug<T0>(string? format, T0 a0)
    {
        if (IsEnabled(LogLevel.Debug)) PrintFormatted(LogLevel.Debug, format, [Arg(a0)]);
    }

    public void Debug<T0, T1>(string? format, T0 a0, T1 a1)
    {
        if (IsEnabled(LogLevel.Debug)) PrintFormatted(LogLevel.Debug, format, [Arg(a0), Arg(a1)]);
    }

    public void Debug<T0, T1, T2>(string? format, T0 a0, T1 a1, T2 a2)
    {
        if (IsEnabled(LogLevel.Debug)) PrintFormatted(LogLevel.Debug, format, [Arg(a0), Arg(a1), Arg(a2)]);
    }

    public void Debug<T0, T1, T2, T3>(string? format, T0 a0, T1 a1, T2 a2, T3 a3)
    {
        if (IsEnabled(LogLevel.Debug)) PrintFormatted(LogLevel.Debug, format, [Arg(a0), Arg(a1), Arg(a2), Arg(a3)]);
    }

    public void Debug<T0, T1, T2, T3, T4>(string? format, T0 a0, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        if (IsEnabled(LogLevel.Debug)) PrintFormatted(LogLevel.Debug, format, [Arg(a0), Arg(a1), Arg(a2), Arg(a3), Arg(a4)]);
    }

    public void Debug<T0, T1, T2, T3, T4, T5>(string? format, T0 a0, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        if (IsEnabled(LogLevel.Debug)) PrintFormatted(LogLevel.Debug, format, [Arg(a0), Arg(a1), Arg(a2), Arg(a3), Arg(a4), Arg(a5)]);
    }

    public void Debug<T0, T1, T2, T3, T4, T5, T6>(string? format, T0 a0, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        if (IsEnabled(LogLevel.Debug)) PrintFormatted(LogLevel.Debug, format, [Arg(a0), Arg(a1), Arg(a2), Arg(a3), Arg(a4), Arg(a5), Arg(a6)]);
    }

    public void Debug<T0, T1, T2, T3, T4, T5, T6, T7>(string? format, T0 a0, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7)
    {
        if (IsEnabled(LogLevel.Debug)) PrintFormatted(LogLevel.Debug, format, [Arg(a0), Arg(a1), Arg(a2), Arg(a3), Arg(a4), Arg(a5), Arg(a6), Arg(a7)]);
    }

    public void Debug<T0, T1, T2, T3, T4, T5, T6, T7, T8>(string? format, T0 a0, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8)
    {
        if (IsEnabled(LogLevel.Debug)) PrintFormatted(LogLevel.Debug, format, [Arg(a0), Arg(a1), Arg(a2), Arg(a3), Arg(a4), Arg(a5), Arg(a6), Arg(a7), Arg(a8)]);
    }

    public void Info<T0>(string? format, T0 a0)
    {
        if (IsEnabled(LogLevel.Info)) PrintFormatted(LogLevel.Info, format, [Arg(a0)]);
    }

    public void Info<T0, T1>(string? format, T0 a0, T1 a1)
    {
        if (IsEnabled(LogLevel.Info)) PrintFormatted(LogLevel.Info, format, [Arg(a0), Arg(a1)]);
    }

    public void Info<T0, T1, T2>(string? format, T0 a0, T1 a1, T2 a2)
    {
        if (IsEnabled(LogLevel.Info)) PrintFormatted(LogLevel.Info, format, [Arg(a0), Arg(a1), Arg(a2)]);
    }

    public void Info<T0, T1, T2, T3>(string? format, T0 a0, T1 a1, T2 a2, T3 a3)
    {
        if (IsEnabled(LogLevel.Info)) PrintFormatted(LogLevel.Info, format, [Arg(a0), Arg(a1), Arg(a2), Arg(a3)]);
    }

    public void Info<T0, T1, T2, T3, T4>(string? format, T0 a0, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        if (IsEnabled(LogLevel.Info)) PrintFormatted(LogLevel.Info, format, [Arg(a0), Arg(a1), Arg(a2), Arg(a3), Arg(a4)]);
    }

    public void Info<T0, T1, T2, T3, T4, T5>(string? format, T0 a0, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        if (IsEnabled(LogLevel.Info)) PrintFormatted(LogLevel.Info, format, [Arg(a0), Arg(a1), Arg(a2), Arg(a3), Arg(a4), Arg(a5)]);
    }

    public void Info<T0, T1, T2, T3, T4, T5, T6>(string? format, T0 a0, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        if (IsEnabled(LogLevel.Info)) PrintFormatted(LogLevel.Info, format, [Arg(a0), Arg(a1), Arg(a2), Arg(a3), Arg(a4), Arg(a5), Arg(a6)]);
    }

    public void Info<T0, T1, T2, T3, T4, T5, T6, T7>(string? format, T0 a0, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7)
    {
        if (IsEnabled(LogLevel.Info)) PrintFormatted(LogLevel.Info, format, [Arg(a0), Arg(a1), Arg(a2), Arg(a3), Arg(a4), Arg(a5), Arg(a6), Arg(a7)]);
    }

    public void Info<T0, T1, T2, T3, T4, T5, T6, T7, T8>(string? format, T0 a0, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8)
    {
        if (IsEnabled(LogLevel.Info)) PrintFormatted(LogLevel.Info, format, [Arg(a0), Arg(a1), Arg(a2), Arg(a3), Arg(a4), Arg(a5), Arg(a6), Arg(a7), Arg(a8)]);
    }

    public void Warning<T0>(string? format, T0 a0)
    {
        if (IsEnabled(LogLevel.Warning)) PrintFormatted(LogLevel.Warning, format, [Arg(a0)]);
    }

    public void Warning<T0, T1>(string? format, T0 a0, T1 a1)
    {
        if (IsEnabled(LogLevel.Warning)) PrintFormatted(LogLevel.Warning, format, [Arg(a0), Arg(a1)]);
    }

    public void Warning<T0, T1, T2>(string? format, T0 a0, T1 a1, T2 a2)
    {
        if (IsEnabled(LogLevel.Warning)) PrintFormatted(LogLevel.Warning, format, [Arg(a0), Arg(a1), Arg(a2)]);
    }

    public void Warning<T0, T1, T2, T3>(string? format, T0 a0, T1 a1, T2 a2, T3 a3)
    {
        if (IsEnabled(LogLevel.Warning)) PrintFormatted(LogLevel.Warning, format, [Arg(a0), Arg(a1), Arg(a2), Arg(a3)]);
    }

    public void Warning<T0, T1, T2, T3, T4>(string? format, T0 a0, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        if (IsEnabled(LogLevel.Warning)) PrintFormatted(LogLevel.Warning, format, [Arg(a0), Arg(a1), Arg(a2), Arg(a3), Arg(a4)]);
    }

    public void Warning<T0, T1, T2, T3, T4, T5>(string? format, T0 a0, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        if (IsEnabled(LogLevel.Warning)) PrintFormatted(LogLevel.Warning, format, [Arg(a0), Arg(a1), Arg(a2), Arg(a3), Arg(a4), Arg(a5)]);
    }

    public void Warning<T0, T1, T2, T3, T4, T5, T6>(string? format, T0 a0, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        if (IsEnabled(LogLevel.Warning)) PrintFormatted(LogLevel.Warning, format, [Arg(a0), Arg(a1), Arg(a2), Arg(a3), Arg(a4), Arg(a5), Arg(a6)]);
    }

    public void Warning<T0, T1, T2, T3, T4, T5, T6, T7>(string? format, T0 a0, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7)
    {
        if (IsEnabled(LogLevel.Warning)) PrintFormatted(LogLevel.Warning, format, [Arg(a0), Arg(a1), Arg(a2), Arg(a3), Arg(a4), Arg(a5), Arg(a6), Arg(a7)]);
    }

    public void Warning<T0, T1, T2, T3, T4, T5, T6, T7, T8>(string? format, T0 a0, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8)
    {
        if (IsEnabled(LogLevel.Warning)) PrintFormatted(LogLevel.Warning, format, [Arg(a0), Arg(a1), Arg(a2), Arg(a3), Arg(a4), Arg(a5), Arg(a6), Arg(a7), Arg(a8)]);
    }

    public void Error<T0>(string? format, T0 a0)
    {
        if (IsEnabled(LogLevel.Error)) PrintFormatted(LogLevel.Error, format, [Arg(a0)]);
    }

    public void Error<T0, T1>(string? format, T0 a0, T1 a1)
    {
        if (IsEnabled(LogLevel.Error)) PrintFormatted(LogLevel.Error, format, [Arg(a0), Arg(a1)]);
    }

    public void Error<T0, T1, T2>(string? format, T0 a0, T1 a1, T2 a2)
    {
        if (IsEnabled(LogLevel.Error)) PrintFormatted(LogLevel.Error, format, [Arg(a0), Arg(a1), Arg(a2)]);
    }

    public void Error<T0, T1, T2, T3>(string? format, T0 a0, T1 a1, T2 a2, T3 a3)
    {
        if (IsEnabled(LogLevel.Error)) PrintFormatted(LogLevel.Error, format, [Arg(a0), Arg(a1), Arg(a2), Arg(a3)]);
    }

    public void Error<T0, T1, T2, T3, T4>(string? format, T0 a0, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        if (IsEnabled(LogLevel.Error)) PrintFormatted(LogLevel.Error, format, [Arg(a0), Arg(a1), Arg(a2), Arg(a3), Arg(a4)]);
    }

    public void Error<T0, T1, T2, T3, T4, T5>(string? format, T0 a0, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        if (IsEnabled(LogLevel.Error)) PrintFormatted(LogLevel.Error, format, [Arg(a0), Arg(a1), Arg(a2), Arg(a3), Arg(a4), Arg(a5)]);
    }

    public void Error<T0, T1, T2, T3, T4, T5, T6>(string? format, T0 a0, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6)
    {
        if (IsEnabled(LogLevel.Error)) PrintFormatted(LogLevel.Error, format, [Arg(a0), Arg(a1), Arg(a2), Arg(a3), Arg(a4), Arg(a5), Arg(a6)]);
    }

    public void Error<T0, T1, T2, T3, T4, T5, T6, T7>(string? format, T0 a0, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7)
    {
        if (IsEnabled(LogLevel.Error)) PrintFormatted(LogLevel.Error, format, [Arg(a0), Arg(a1), Arg(a2), Arg(a3), Arg(a4), Arg(a5), Arg(a6), Arg(a7)]);
    }

    public void Error<T0, T1, T2, T3, T4, T5, T6, T7, T8>(string? format, T0 a0, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8)
    {
        if (IsEnabled(LogLevel.Error)) PrintFormatted(LogLevel.Error, format, [Arg(a0), Arg(a1), Arg(a2), Arg(a3), Arg(a4), Arg(a5), Arg(a6), Arg(a7), Arg(a8)]);
    }
}
