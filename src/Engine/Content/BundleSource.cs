using Microsoft.Win32.SafeHandles;

namespace Engine.Content;

/// <summary>Where an open bundle reads its bytes from while it lives. Reads may come from several threads.</summary>
internal abstract class BundleSource : IDisposable
{
    public abstract long Length { get; }

    /// <summary>Fills the span from an absolute position; data that ends early is a format error.</summary>
    public abstract void ReadAt(long position, Span<byte> into);

    public virtual void Dispose()
    {
    }

    protected static BundleFormatException EndedEarly(long position, int wanted) =>
        new("the data ends before the " + wanted + " bytes at " + position);
}

/// <summary>
/// A bundle file, read by position through the shared open files (<see cref="BundleFileHandles"/>):
/// the bundle does not hold a descriptor of its own while nothing reads it. A file that was closed
/// meanwhile is opened again by its path; when it is no longer the file the bundle was opened on
/// (another length or write time), the read fails rather than mixing two files' bytes.
/// </summary>
internal sealed class FileSource : BundleSource
{
    private readonly BundleFileHandles.Slot _slot;
    private readonly DateTime _written;

    public FileSource(string path)
    {
        _slot = new BundleFileHandles.Slot(path);
        try
        {
            SafeFileHandle handle = BundleFileHandles.Acquire(_slot, out _);
            try
            {
                Length = RandomAccess.GetLength(handle);
                _written = File.GetLastWriteTimeUtc(handle);
            }
            finally
            {
                BundleFileHandles.Release(_slot);
            }
        }
        catch
        {
            BundleFileHandles.Dispose(_slot);
            throw;
        }
    }

    public override long Length { get; }

    public override void ReadAt(long position, Span<byte> into)
    {
        SafeFileHandle handle = BundleFileHandles.Acquire(_slot, out bool reopened);
        try
        {
            if (reopened && (RandomAccess.GetLength(handle) != Length || File.GetLastWriteTimeUtc(handle) != _written))
                throw new IOException("the file " + _slot.Path + " was replaced after the bundle was opened");
            int done = 0;
            while (done < into.Length)
            {
                int n = RandomAccess.Read(handle, into[done..], position + done);
                if (n <= 0) throw EndedEarly(position, into.Length);
                done += n;
            }
        }
        finally
        {
            BundleFileHandles.Release(_slot);
        }
    }

    public override void Dispose() => BundleFileHandles.Dispose(_slot);
}

/// <summary>
/// A caller's stream, read while the bundle lives and left open when it closes (the caller owns it).
/// It must be readable and seekable; reads are serialised on the stream.
/// </summary>
internal sealed class StreamSource : BundleSource
{
    private readonly Stream _stream;

    public StreamSource(Stream stream)
    {
        _stream = stream;
        Length = stream.Length;
    }

    public override long Length { get; }

    public override void ReadAt(long position, Span<byte> into)
    {
        lock (_stream)
        {
            _stream.Position = position;
            int done = 0;
            while (done < into.Length)
            {
                int n = _stream.Read(into[done..]);
                if (n <= 0) throw EndedEarly(position, into.Length);
                done += n;
            }
        }
    }
}

/// <summary>Bytes in memory; the bundle reads the array as it is, so the caller must not change it.</summary>
internal sealed class MemorySource : BundleSource
{
    private readonly byte[] _bytes;

    public MemorySource(byte[] bytes) => _bytes = bytes;

    public override long Length => _bytes.Length;

    public override void ReadAt(long position, Span<byte> into)
    {
        if (position < 0 || position > _bytes.Length - into.Length) throw EndedEarly(position, into.Length);
        _bytes.AsSpan((int)position, into.Length).CopyTo(into);
    }
}
