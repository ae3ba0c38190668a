using Microsoft.Win32.SafeHandles;

namespace Engine;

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

/// <summary>A file kept open (shared for reading) while the bundle lives; reads are positional, so threads need no lock.</summary>
internal sealed class FileSource : BundleSource
{
    private readonly SafeFileHandle _handle;

    public FileSource(string path)
    {
        _handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        Length = RandomAccess.GetLength(_handle);
    }

    public override long Length { get; }

    public override void ReadAt(long position, Span<byte> into)
    {
        int done = 0;
        while (done < into.Length)
        {
            int n = RandomAccess.Read(_handle, into[done..], position + done);
            if (n <= 0) throw EndedEarly(position, into.Length);
            done += n;
        }
    }

    public override void Dispose() => _handle.Dispose();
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
