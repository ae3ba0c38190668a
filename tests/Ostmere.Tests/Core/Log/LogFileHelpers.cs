using System.Collections.Concurrent;
using System.Text;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Core.Log;

/// <summary>
/// A log-file writer of its own for each test, writing under the test's persistent-data root and
/// plugged in as every logger's file output, on a clock the test sets.
/// </summary>
internal sealed class LogFileHelpers : IDisposable
{
    private readonly FrameworkWorld _world;

    public static readonly DateTime Noon = new(2024, 5, 6, 14, 3, 9);

    public LogFileHelpers(FrameworkWorld world)
    {
        _world = world;
        // The writer reads its keep setting from "client.config" after its first set-up; a missing file
        // would put the reader's own warning into the files under test.
        _world.WriteContent("client.config", "; no settings\n");
        Writer = new LogFileWriter(() => Clock, () => _world.DataRoot);
        LogOutputs.File = Writer;
    }

    public DateTime Clock { get; set; } = Noon;

    internal LogFileWriter Writer { get; }

    public string LogsRoot => _world.DataRoot + "/Logs";

    public string RunFolder(string run) => LogsRoot + "/" + run;

    public string LevelFile(string run, string level) => RunFolder(run) + "/" + level + "_" + run + ".log";

    public string ReadLevel(string run, string level) => File.ReadAllText(LevelFile(run, level));

    /// <summary>The run folders on disk, by name.</summary>
    public string[] Runs() => Directory.Exists(LogsRoot)
        ? Directory.GetDirectories(LogsRoot).Select(d => Path.GetFileName(d)).OrderBy(n => n, StringComparer.Ordinal).ToArray()
        : [];

    /// <summary>Warning lines printed by the "System" logger, whole.</summary>
    public string[] SystemWarnings => _world.ConsoleLines.Lines
        .Where(l => l.Level == LogLevel.Warning && l.Line.StartsWith("[System", StringComparison.Ordinal))
        .Select(l => l.Line).ToArray();

    public void Dispose()
    {
        Writer.Dispose();
    }
}

/// <summary>Passes writes through and records which file each went to, in order.</summary>
internal sealed class RecordingStream(Stream inner, string name, ConcurrentQueue<string> writes) : Stream
{
    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => inner.Length;
    public override long Position { get => inner.Position; set => inner.Position = value; }
    public override void Flush() => inner.Flush();
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count)
    {
        writes.Enqueue(name + ":" + Encoding.UTF8.GetString(buffer, offset, count));
        inner.Write(buffer, offset, count);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }
}

/// <summary>Opens fine; every write fails with the given message, as a full disk does.</summary>
internal sealed class FailingStream(string message) : Stream
{
    public int Attempts;

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => 0;
    public override long Position { get => 0; set { } }
    public override void Flush() { }
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count)
    {
        Interlocked.Increment(ref Attempts);
        throw new IOException(message);
    }
}
