using Engine;

namespace Ostmere;

/// <summary>
/// Where the per-run log files plug in. The writer receives the finished file line and the level and
/// decides which files get it. It must accept calls from several threads at once.
/// </summary>
public interface ILogFileOutput
{
    void FilePrint(LogLevel level, string line);
}

/// <summary>
/// A console that shows finished "[name] message" lines. The level given to <see cref="Write"/> is Debug or Info
/// (normal severity), Warning or Error. Implementations serialise their own writers.
/// </summary>
public interface ILogLineOutput
{
    void Write(LogLevel level, string line);
}

/// <summary>
/// The outputs every logger writes to. Start-up plugs the log-file writer into <see cref="File"/> and the
/// on-screen console into <see cref="Screen"/>; until then file lines go nowhere and screen lines are
/// kept in a small in-memory buffer.
/// </summary>
public static class LogOutputs
{
    private static volatile ILogFileOutput? s_file;
    private static volatile ILogLineOutput s_console = new TextConsoleOutput();
    private static volatile ILogLineOutput s_screen = new ScreenLineBuffer();

    /// <summary>The log-file output; null while no writer is plugged in.</summary>
    public static ILogFileOutput? File
    {
        get => s_file;
        set => s_file = value;
    }

    /// <summary>The console output; by default the process's standard output and error streams.</summary>
    public static ILogLineOutput Console
    {
        get => s_console;
        set => s_console = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The on-screen console output; by default an in-memory <see cref="ScreenLineBuffer"/>.</summary>
    public static ILogLineOutput Screen
    {
        get => s_screen;
        set => s_screen = value ?? throw new ArgumentNullException(nameof(value));
    }

    internal static void ResetForTests()
    {
        s_file = null;
        s_console = new TextConsoleOutput();
        s_screen = new ScreenLineBuffer();
    }
}

/// <summary>
/// Writes console lines to text writers: errors to the error writer, everything else to the normal one.
/// The engine's own console is switched off at start-up, so this is how logger lines reach a terminal.
/// </summary>
public sealed class TextConsoleOutput : ILogLineOutput
{
    private readonly object _lock = new();
    private readonly TextWriter? _out;
    private readonly TextWriter? _error;

    /// <summary>Writes to the process's standard output and standard error as they are at each write.</summary>
    public TextConsoleOutput() { }

    public TextConsoleOutput(TextWriter output, TextWriter error)
    {
        _out = output ?? throw new ArgumentNullException(nameof(output));
        _error = error ?? throw new ArgumentNullException(nameof(error));
    }

    public void Write(LogLevel level, string line)
    {
        lock (_lock)
        {
            TextWriter w = level == LogLevel.Error ? _error ?? System.Console.Error : _out ?? System.Console.Out;
            w.WriteLine(line);
            w.Flush();
        }
    }
}

/// <summary>
/// Hands console lines to the engine's log at normal, warning or error severity. The engine raises its
/// message event for them; the registry's hook recognises them by the printing thread's console flag
/// and does not print them a second time on the "Engine" logger.
/// </summary>
public sealed class EngineConsoleOutput : ILogLineOutput
{
    public void Write(LogLevel level, string line)
    {
        switch (level)
        {
            case LogLevel.Debug:
            case LogLevel.Info:
                EngineLog.Log(line);
                break;
            case LogLevel.Warning:
                EngineLog.Warning(line);
                break;
            case LogLevel.Error:
                EngineLog.Error(line);
                break;
        }
    }
}

/// <summary>
/// Keeps the most recent screen lines in memory until the on-screen console takes over this output.
/// When full, the oldest line makes room for the new one.
/// </summary>
public sealed class ScreenLineBuffer : ILogLineOutput
{
    public const int DefaultCapacity = 200;

    private readonly object _lock = new();
    private readonly Queue<(LogLevel Level, string Line)> _lines = new();

    public ScreenLineBuffer(int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        Capacity = capacity;
    }

    public int Capacity { get; }

    public void Write(LogLevel level, string line)
    {
        lock (_lock)
        {
            if (_lines.Count == Capacity) _lines.Dequeue();
            _lines.Enqueue((level, line));
        }
    }

    /// <summary>A copy of the kept lines, oldest first.</summary>
    public IReadOnlyList<(LogLevel Level, string Line)> Snapshot()
    {
        lock (_lock) return _lines.ToArray();
    }

    public void Clear()
    {
        lock (_lock) _lines.Clear();
    }
}
