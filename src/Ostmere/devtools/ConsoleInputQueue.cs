using Engine;

namespace Ostmere;

/// <summary>
/// Typed lines on their way to <see cref="ScreenConsole.EvalInputString"/>. A line waits here while the
/// console has neither an evaluator nor a command (before the modules first run, and while a restart
/// has them down), and runs, in the order typed, at the start of the first frame in which it can. Lines
/// may arrive from any thread; they run on the main thread. A failing line is reported in one line on
/// the console, its trace in the log file (<see cref="ReportFailure"/>), and the next line still runs.
/// </summary>
public static class ConsoleInputQueue
{
    private static readonly object s_gate = new();
    private static readonly Queue<string> s_waiting = new();
    private static readonly Action<object?> s_runWaiting = static _ => RunWaiting();
    private static bool s_runPosted;

    /// <summary>Lines not yet run.</summary>
    public static int Waiting
    {
        get
        {
            lock (s_gate) return s_waiting.Count;
        }
    }

    /// <summary>
    /// Whether the console has something to run a line with: an evaluator or a command of the modules.
    /// The built-in commands exist from the console's first frame, before the modules are up, so they
    /// alone do not count.
    /// </summary>
    public static bool ConsoleCanRun => ScreenConsole.evalInputString is not null || ScreenConsole.HasModuleCommands;

    /// <summary>Queues a line (any thread); it runs in a coming frame once the console can run it.</summary>
    public static void Post(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        lock (s_gate)
        {
            s_waiting.Enqueue(line);
            PostRunLocked();
        }
    }

    /// <summary>
    /// Runs a line at once when nothing waits before it and the console can run it, else queues it
    /// (main thread). A failure of a line run at once reaches the caller.
    /// </summary>
    public static void RunOrPost(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        if (Waiting == 0 && ConsoleCanRun) ScreenConsole.EvalInputString(line);
        else Post(line);
    }

    private static void PostRunLocked()
    {
        if (s_runPosted) return;
        s_runPosted = true;
        MainThreadQueue.Post(s_runWaiting, null);
    }

    private static void RunWaiting()
    {
        lock (s_gate) s_runPosted = false;
        while (true)
        {
            string line;
            lock (s_gate)
            {
                if (s_waiting.Count == 0) return;
                // Checked before every line: one line (a restart) can take the console's means away.
                if (!ConsoleCanRun)
                {
                    PostRunLocked();
                    return;
                }
                line = s_waiting.Dequeue();
            }
            try
            {
                ScreenConsole.EvalInputString(line);
            }
            catch (Exception e)
            {
                ReportFailure(e);
            }
        }
    }

    /// <summary>
    /// Reports a typed line that failed: the on-screen console and the terminal get one line (a Lua
    /// error as Lua words it, "[string ...]:1: unexpected symbol near '='", any other failure its type
    /// and message), and the log file the whole of it with its stack traces. A typing slip is no fault
    /// of the program, so it counts as no error line of the loggers.
    /// </summary>
    internal static void ReportFailure(Exception failure)
    {
        if (failure is System.Reflection.TargetInvocationException { InnerException: { } inner }) failure = inner;
        string line = failure is LuaScriptException ? failure.Message : failure.GetType().Name + ": " + failure.Message;
        int end = line.IndexOf('\n');
        if (end >= 0) line = line[..end].TrimEnd('\r');
        try { LogOutputs.Screen.Write(LogLevel.Error, line); }
        catch (Exception) { /* the console's own outputs report nothing back */ }
        try { LogOutputs.Console.Write(LogLevel.Error, line); }
        catch (Exception) { }
        if (LogOutputs.File is not { } file) return;
        try { file.FilePrint(LogLevel.Error, Log.Engine.FormatMessage("console line failed: " + failure, LogLevel.Error)); }
        catch (Exception) { /* the writer reports its own failures */ }
    }

    internal static void ResetForTests()
    {
        lock (s_gate)
        {
            s_waiting.Clear();
            s_runPosted = false;
        }
    }
}
