/*
 * Keeps log lines in memory, in arrival order, in queues that accept concurrent writers;
 * FrameworkWorld.ReloadLog installs and clears these recorders.
 */
using System.Collections.Concurrent;

namespace Ostmere.Tests.World;

/// <summary>Records what reaches one console-like output.</summary>
internal sealed class RecordingLines : ILogLineOutput
{
    public readonly ConcurrentQueue<(LogLevel Level, string Line)> Lines = new();

    public Action<LogLevel, string>? OnWrite;

    public void Write(LogLevel level, string line)
    {
        // Runs before the line is queued, so a callback that throws leaves it unrecorded.
        OnWrite?.Invoke(level, line);
        Lines.Enqueue((level, line));
    }

    public string[] Texts => Lines.Select(l => l.Line).ToArray();
}

internal sealed class RecordingFile : ILogFileOutput
{
    public readonly ConcurrentQueue<(LogLevel Level, string Line)> Lines = new();

    public void FilePrint(LogLevel level, string line) => Lines.Enqueue((level, line));

    /// <summary>
    /// Builds a new array per read; later lines don't appear in it.
    /// </summary>
    public string[] Texts => Lines.Select(l => l.Line).ToArray();
}
