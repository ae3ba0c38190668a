using Engine;

namespace Ostmere;

/// <summary>
/// The developers' console: a command table, the evaluator for other input, and the queues of lines the
/// loggers print to the screen. This first console has no window of its own; the line readers (standard
/// input, the window's input line) hand their lines through <see cref="ConsoleInputQueue"/> to
/// <see cref="EvalInputString"/> and show what <see cref="OutputAdded"/> reports. The on-screen console replaces the class and keeps its interface.
/// All state is process-wide. Adding lines is safe from any thread; commands run on the main thread.
/// </summary>
public static class ScreenConsole
{
    /// <summary>A queue holds at most one more line than this.</summary>
    public const int MaxLinesForDisplay = 2000;

    private static readonly object s_gate = new();
#pragma warning disable IDE1006 // the design gives these fields their names
    private static readonly Queue<LogMessage> _messages = new();
    private static readonly Dictionary<string, Queue<LogMessage>> _customQueueMessages = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Func<string[], object?>> _cmdTable = new(StringComparer.Ordinal);
#pragma warning restore IDE1006
    private static readonly List<string> s_cmdOrder = new();
#pragma warning disable IDE1006 // the design gives these fields their names
    private static readonly Dictionary<string, string> _cmdTableDiscribes = new(StringComparer.Ordinal);
#pragma warning restore IDE1006

    private static int s_changes;

    /// <summary>Counts every change of the queues, so a view redraws only when there is something new.</summary>
    public static int Changes => Volatile.Read(ref s_changes);

    /// <summary>The evaluator for input that names no command; null until the Lua host sets one.</summary>
    public static IEvalInputString? evalInputString { get; set; }

    /// <summary>Raised on the adding thread for every OUTPUT line (command answers, evaluator replies).</summary>
    public static event Action<string>? OutputAdded;

    public static object? Log(object? message, string? customType = null) => Add(LogMessage.MessageType.NORMAL, message, customType);

    public static object? LogWarning(object? message, string? customType = null) => Add(LogMessage.MessageType.WARNING, message, customType);

    public static object? LogError(object? message, string? customType = null) => Add(LogMessage.MessageType.ERROR, message, customType);

    public static object? LogInput(object? message) => Add(LogMessage.MessageType.INPUT, message, null);

    public static object? LogOutput(object? message)
    {
        Add(LogMessage.MessageType.OUTPUT, message, null);
        OutputAdded?.Invoke(TextOf(message));
        return message;
    }

    /// <summary>The lines of the main queue (empty custom type) or of one custom type's queue, oldest first.</summary>
    public static IReadOnlyList<LogMessage> Messages(string? customType = null)
    {
        lock (s_gate)
        {
            if (string.IsNullOrEmpty(customType)) return _messages.ToArray();
            return _customQueueMessages.TryGetValue(customType.ToLowerInvariant(), out var q) ? q.ToArray() : [];
        }
    }

    public static void ClearLog()
    {
        lock (s_gate)
        {
            _messages.Clear();
            _customQueueMessages.Clear();
            s_changes++;
        }
    }

    // ----- commands -----

    /// <summary>Command name to description, in registration order.</summary>
    public static IReadOnlyList<KeyValuePair<string, string>> commands
    {
        get
        {
            lock (s_gate) return s_cmdOrder.Select(n => new KeyValuePair<string, string>(n, _cmdTableDiscribes[n])).ToArray();
        }
    }

    /// <summary>Whether any command is registered.</summary>
    public static bool HasCommands
    {
        get
        {
            lock (s_gate) return _cmdTable.Count > 0;
        }
    }

    public static bool IsCommandRegistered(string name)
    {
        lock (s_gate) return _cmdTable.ContainsKey(name);
    }

    /// <summary>Adds a command; a name registered already keeps its first callback and description.</summary>
    public static void RegisterCommandCallback(string name, Func<string[], object?> callback, string? description)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(callback);
        lock (s_gate)
        {
            if (!_cmdTable.TryAdd(name, callback)) return;
            _cmdTableDiscribes[name] = description ?? "";
            s_cmdOrder.Add(name);
        }
    }

    public static void UnRegisterCommandCallback(string name)
    {
        lock (s_gate)
        {
            if (!_cmdTable.Remove(name)) return;
            _cmdTableDiscribes.Remove(name);
            s_cmdOrder.Remove(name);
        }
    }

    /// <summary>Runs the named command with the words; an unregistered name does nothing.</summary>
    public static object? doCmd(string name, string[] words)
    {
        Func<string[], object?>? callback;
        lock (s_gate)
        {
            if (!_cmdTable.TryGetValue(name, out callback)) return null;
        }
        return callback(words);
    }

    /// <summary>
    /// Runs a typed line. It splits at ";" into parts and each part at blanks into words (empty ones
    /// dropped), and the line is echoed. When the first part names a registered command, each part that
    /// names one runs it with its words (the command first) and a non-empty text answer is shown. Any
    /// other line goes to the evaluator whole, ";" and all (Lua uses it too), and its reply is shown. A
    /// failing command or evaluator ends the line there; the exception reaches the caller.
    /// </summary>
    public static void EvalInputString(string? line)
    {
        if (line is null) return;
        string[][] parts = line.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            .Where(words => words.Length > 0)
            .ToArray();
        if (parts.Length == 0) return;
        LogInput(line);
        if (parts.Length == 1 || !IsCommandRegistered(parts[0][0]))
        {
            string[] words = parts[0];
            if (IsCommandRegistered(words[0]))
            {
                if (doCmd(words[0], words) is string { Length: > 0 } answer) LogOutput(answer);
            }
            else if (evalInputString is { } evaluator)
            {
                LogOutput(evaluator.EvalInputString(line));
            }
            return;
        }
        foreach (string[] words in parts)
        {
            if (!IsCommandRegistered(words[0])) continue;
            if (doCmd(words[0], words) is string { Length: > 0 } answer) LogOutput(answer);
        }
    }

    private static object? Add(LogMessage.MessageType type, object? message, string? customType)
    {
        string custom = customType ?? "";
        Color color = LogMessage.ColorOf(type);
        lock (s_gate)
        {
            Queue<LogMessage> queue;
            if (custom.Length == 0)
            {
                queue = _messages;
            }
            else
            {
                string key = custom.ToLowerInvariant();
                if (!_customQueueMessages.TryGetValue(key, out queue!))
                {
                    queue = new Queue<LogMessage>();
                    _customQueueMessages[key] = queue;
                }
            }
            if (queue.Count > MaxLinesForDisplay)
            {
                // The oldest record makes room and is filled anew with this line.
                LogMessage reused = queue.Dequeue();
                reused.Set(message, type, color, custom);
                queue.Enqueue(reused);
            }
            else
            {
                queue.Enqueue(new LogMessage(message, type, color, custom));
            }
            s_changes++;
        }
        return message;
    }

    private static string TextOf(object? message) => message?.ToString() ?? "<null>";

    internal static void ResetForTests()
    {
        lock (s_gate)
        {
            _messages.Clear();
            _customQueueMessages.Clear();
            _cmdTable.Clear();
            s_cmdOrder.Clear();
            _cmdTableDiscribes.Clear();
        }
        evalInputString = null;
        OutputAdded = null;
        ConsoleInputQueue.ResetForTests();
    }
}

/// <summary>The loggers' screen output: Debug and Info lines as normal console lines, warnings and errors as theirs.</summary>
public sealed class ScreenConsoleOutput : ILogLineOutput
{
    public void Write(LogLevel level, string line)
    {
        switch (level)
        {
            case LogLevel.Warning:
                ScreenConsole.LogWarning(line);
                break;
            case LogLevel.Error:
                ScreenConsole.LogError(line);
                break;
            default:
                ScreenConsole.Log(line);
                break;
        }
    }
}
