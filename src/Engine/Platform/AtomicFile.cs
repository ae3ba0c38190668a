using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Engine.UI;

namespace Engine.Platform;

/// <summary>
/// Replaces files so that a reader sees either the old content or the new one, never a mixture:
/// the new content goes to a temporary file in the same folder, is flushed to the disk and then
/// renamed over the old file. A write that fails or is cut short leaves the old file as it was.
/// Paths must be absolute; the folder is created when missing. A process killed in the middle of a
/// write leaves its temporary file behind; <see cref="RemoveStaleTemporaryFiles"/> sweeps them.
/// </summary>
public static partial class AtomicFile
{
    private static readonly UTF8Encoding s_utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    // The temporary files of the writes of this process that are still open.
    private static readonly ConcurrentDictionary<string, byte> s_live = new(ContainedPath.PathComparison == StringComparison.Ordinal
        ? StringComparer.Ordinal : StringComparer.OrdinalIgnoreCase);

    // "." + the file's name + "." + twelve lower-case hexadecimal digits + ".tmp": the name Create gives.
    [GeneratedRegex(@"\A\..+\.[0-9a-f]{12}\.tmp\z", RegexOptions.CultureInvariant)]
    private static partial Regex TemporaryName();

    public static void WriteAllBytes(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Write(path, stream => stream.Write(bytes, 0, bytes.Length));
    }

    /// <summary>Writes the text as UTF-8 without a byte-order mark.</summary>
    public static void WriteAllText(string path, string text) => WriteAllText(path, text, s_utf8NoBom);

    /// <summary>Writes the text in the given encoding, preceded by the encoding's preamble if it has one.</summary>
    public static void WriteAllText(string path, string text, Encoding encoding)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(encoding);
        Write(path, stream =>
        {
            using var writer = new StreamWriter(stream, encoding, bufferSize: 16 * 1024, leaveOpen: true);
            writer.Write(text);
        });
    }

    /// <summary>
    /// Lets <paramref name="write"/> fill the new file through a stream; the file replaces the old
    /// one only when the callback returns normally. An exception from the callback leaves the old
    /// file untouched and is passed on.
    /// </summary>
    public static void Write(string path, Action<Stream> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        using var stream = Create(path);
        write(stream);
        stream.Commit();
    }

    /// <summary>
    /// Opens a stream for writing the new content of <paramref name="path"/> bit by bit.
    /// <see cref="AtomicWriteStream.Commit()"/> puts it in place; disposing without committing
    /// discards it and leaves the old file as it was.
    /// </summary>
    public static AtomicWriteStream Create(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!Path.IsPathFullyQualified(path))
            throw new ArgumentException("An absolute path is required: " + path, nameof(path));
        string target = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(target)
            ?? throw new ArgumentException("The path names no file: " + path, nameof(path));
        string name = Path.GetFileName(target);
        if (name.Length == 0)
            throw new ArgumentException("The path names no file: " + path, nameof(path));
        Directory.CreateDirectory(folder);
        // A unique name per write, so two writers of one file never share a temporary file; it
        // starts with a dot and ends in ".tmp" so listings of the folder can tell it apart.
        string temp = Path.Combine(folder, "." + name + "." + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6)) + ".tmp");
        s_live[temp] = 0;
        try
        {
            var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 16 * 1024);
            return new AtomicWriteStream(file, temp, target);
        }
        catch
        {
            s_live.TryRemove(temp, out _);
            throw;
        }
    }

    /// <summary>Whether a file name is one that <see cref="Create"/> gives its temporary files.</summary>
    public static bool IsTemporaryFileName(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        return TemporaryName().IsMatch(fileName);
    }

    /// <summary>
    /// Deletes the temporary files that interrupted writes left in <paramref name="folder"/> and,
    /// with <paramref name="recursive"/>, in the folders below it (symbolic links are not followed).
    /// Only names of this class's own form are touched, never a file that a write of this process is
    /// still using, and never one that another process holds open. Returns how many were deleted; a
    /// file that cannot be deleted is left with a warning on the engine log, and a missing folder
    /// deletes nothing.
    /// </summary>
    public static int RemoveStaleTemporaryFiles(string folder, bool recursive = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        if (!Path.IsPathFullyQualified(folder))
            throw new ArgumentException("An absolute path is required: " + folder, nameof(folder));
        if (!Directory.Exists(folder)) return 0;
        var options = new EnumerationOptions
        {
            RecurseSubdirectories = recursive,
            IgnoreInaccessible = true,
            AttributesToSkip = FileAttributes.ReparsePoint,
            MatchType = MatchType.Simple,
            MatchCasing = MatchCasing.CaseSensitive,
        };
        int removed = 0;
        IEnumerable<string> candidates;
        try
        {
            candidates = Directory.EnumerateFiles(folder, ".*.tmp", options).ToList();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("Could not list " + folder + " for stale temporary files: " + ex.Message);
            return 0;
        }
        foreach (string path in candidates)
        {
            if (!IsTemporaryFileName(Path.GetFileName(path)) || s_live.ContainsKey(Path.GetFullPath(path))) continue;
            try
            {
                // A writer holds its temporary file open without sharing; one that can be opened so is
                // nobody's any more.
                using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
                {
                }
                File.Delete(path);
                removed++;
            }
            catch (FileNotFoundException)
            {
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning("Left the temporary file " + path + ": " + ex.Message);
            }
        }
        return removed;
    }

    internal static void Finished(string tempPath) => s_live.TryRemove(tempPath, out _);
}

/// <summary>The new content of a file being replaced; see <see cref="AtomicFile.Create"/>.</summary>
public sealed class AtomicWriteStream : Stream
{
    private readonly FileStream _file;
    private readonly string _tempPath;
    private readonly string _targetPath;
    private bool _finished;

    internal AtomicWriteStream(FileStream file, string tempPath, string targetPath)
    {
        _file = file;
        _tempPath = tempPath;
        _targetPath = targetPath;
    }

    /// <summary>The file this stream will replace.</summary>
    public string TargetPath => _targetPath;

    /// <summary>
    /// Flushes the content to the disk and renames it over the target. Once committed (or failed)
    /// the stream is closed.
    /// </summary>
    public void Commit() => Commit(flushToDisk: true);

    /// <summary>
    /// Renames the content over the target, first flushing it to the disk when told to. Without the
    /// flush a reader still never sees half a file, but a power cut may lose the new content: writers
    /// of many files (an unpack) record that they are done durably after the last one instead.
    /// </summary>
    public void Commit(bool flushToDisk)
    {
        ObjectDisposedException.ThrowIf(_finished, this);
        _finished = true;
        try
        {
            _file.Flush(flushToDisk);
            _file.Dispose();
            File.Move(_tempPath, _targetPath, overwrite: true);
            AtomicFile.Finished(_tempPath);
        }
        catch
        {
            Discard();
            throw;
        }
    }

    public override bool CanRead => false;
    public override bool CanSeek => !_finished && _file.CanSeek;
    public override bool CanWrite => !_finished;
    public override long Length => Open.Length;

    public override long Position
    {
        get => Open.Position;
        set => Open.Position = value;
    }

    public override void Write(byte[] buffer, int offset, int count) => Open.Write(buffer, offset, count);
    public override void Write(ReadOnlySpan<byte> buffer) => Open.Write(buffer);
    public override void WriteByte(byte value) => Open.WriteByte(value);

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        Open.WriteAsync(buffer, offset, count, cancellationToken);

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default) =>
        Open.WriteAsync(buffer, cancellationToken);

    public override void Flush() => Open.Flush();
    public override Task FlushAsync(CancellationToken cancellationToken) => Open.FlushAsync(cancellationToken);
    public override long Seek(long offset, SeekOrigin origin) => Open.Seek(offset, origin);
    public override void SetLength(long value) => Open.SetLength(value);
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing && !_finished)
        {
            _finished = true;
            Discard();
        }
        base.Dispose(disposing);
    }

    private FileStream Open
    {
        get
        {
            ObjectDisposedException.ThrowIf(_finished, this);
            return _file;
        }
    }

    private void Discard()
    {
        AtomicFile.Finished(_tempPath);
        try
        {
            _file.Dispose();
        }
        catch (IOException)
        {
            // Buffered bytes that cannot be written any more do not matter: the file is thrown away.
        }
        try
        {
            File.Delete(_tempPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("Could not remove the temporary file " + _tempPath + ": " + ex.Message);
        }
    }
}
