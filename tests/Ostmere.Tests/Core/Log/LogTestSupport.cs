using System.Collections.Concurrent;
using System.Globalization;

namespace Ostmere.Tests.Core;

/// <summary>Records what reaches one console-like output.</summary>
internal sealed class RecordingLines : ILogLineOutput
{
    public readonly ConcurrentQueue<(LogLevel Level, string Line)> Lines = new();

    public Action<LogLevel, string>? OnWrite;

    public void Write(LogLevel level, string line)
    {
        OnWrite?.Invoke(level, line);
        Lines.Enqueue((level, line));
    }

    public string[] Texts => Lines.Select(l => l.Line).ToArray();
}

internal sealed class RecordingFile : ILogFileOutput
{
    public readonly ConcurrentQueue<(LogLevel Level, string Line)> Lines = new();

    public void FilePrint(LogLevel level, string line) => Lines.Enqueue((level, line));

    public string[] Texts => Lines.Select(l => l.Line).ToArray();
}

/// <summary>
/// Gives each test a fresh world: the engine's and the framework's process-wide state reset (the
/// engine's first, see <see cref="FrameworkReset"/>), then a temporary content folder (no "log.config"
/// unless the test writes one), recording outputs, a pinned clock and frame number, and the engine log's
/// console output switched off. Fixtures that do not derive from this one call <see cref="ResetAll"/>.
/// </summary>
public class LogTestBase : IDisposable
{
    internal readonly RecordingFile File = new();
    internal readonly RecordingLines Console = new();
    internal readonly RecordingLines Screen = new();
    protected readonly string ContentDir;
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    protected LogTestBase()
    {
        ContentDir = Path.Combine(Path.GetTempPath(), "ostmere-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(ContentDir);
        ResetAll();
        Engine.Platform.EngineLog.Enabled = false;
        PackagedFiles.ContentRoot = ContentDir;
        ReloadLog();
        Logger.Now = () => new DateTime(2024, 5, 6, 14, 3, 9);
        Logger.FrameCount = () => 1520;
    }

    /// <summary>
    /// The engine's reset, then the framework's, which runs after it. What the loggers print while the
    /// framework's reset reloads them (there is no "log.config" beside the tests) goes nowhere rather than
    /// to the terminal; the reset then puts the outputs back to their defaults.
    /// </summary>
    internal static void ResetAll()
    {
        Engine.Loop.EngineReset.All();
        LogOutputs.File = null;
        LogOutputs.Console = Discard.Lines;
        LogOutputs.Screen = Discard.Lines;
        FrameworkReset.All();
    }

    private sealed class Discard : ILogLineOutput
    {
        public static readonly Discard Lines = new();

        public void Write(LogLevel level, string line) { }
    }

    /// <summary>Rebuilds the registry (reading "log.config" from the content folder) and clears the recordings.</summary>
    protected void ReloadLog()
    {
        LogOutputs.File = File;
        LogOutputs.Console = Console;
        LogOutputs.Screen = Screen;
        Log.ResetForTests();
        File.Lines.Clear();
        Console.Lines.Clear();
        Screen.Lines.Clear();
    }

    protected string WriteContent(string name, string text)
    {
        string path = Path.Combine(ContentDir, name);
        System.IO.File.WriteAllText(path, text);
        return path;
    }

    /// <summary>Messages that reached the console output from one logger, without the "[name] " prefix.</summary>
    internal string[] ConsoleMessagesOf(string loggerName) => Console.Texts
        .Where(t => t.StartsWith("[" + loggerName + "] ", StringComparison.Ordinal) || t.StartsWith("[" + loggerName + " F:", StringComparison.Ordinal))
        .Select(t => t[(t.IndexOf("] ", StringComparison.Ordinal) + 2)..])
        .ToArray();

    public virtual void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        ResetAll();
        try { Directory.Delete(ContentDir, recursive: true); }
        catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
