using System.Globalization;
using Engine;

namespace Ostmere;

/// <summary>
/// A read-only, seekable stream over a file inside the installed package, read through the native
/// file-reading library (<see cref="NativeStreamLib"/>) at absolute positions, unscrambled on the way
/// when asked. Each read borrows the library's buffer and gives it back at once; disposing closes
/// the library's handle. Used on the thread that opened it.
/// </summary>
public sealed class NativeStream : Stream
{
    private readonly nint _asset;
    private readonly long _len;
    private readonly bool _encrypt;
    private readonly ScramblerSettings _settings;
    private readonly string _path;
    private long _pos;
    private bool _closed;

    /// <summary>Opens the file at its path inside the package; throws "open file err! path={0}" when the library cannot open it.</summary>
    public NativeStream(string path, bool encrypt)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (NativeStreamLib.Open(path, out _asset) == -1)
            throw new IOException(string.Format(CultureInfo.InvariantCulture, "open file err! path={0}", path));
        _path = path;
        _encrypt = encrypt;
        _settings = encrypt ? EncryptLib.Settings : default;
        _len = NativeStreamLib.Length(_asset);
    }

    public override bool CanRead => !_closed;

    public override bool CanSeek => !_closed;

    public override bool CanWrite => false;

    public override long Length => _len;

    public override long Position
    {
        get => _pos;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "A position cannot be negative.");
            _pos = value;
        }
    }

    /// <summary>
    /// Reads up to <paramref name="count"/> bytes from the current position; 0 at the end of the file,
    /// where the position stays. A failure of the library is an <see cref="IOException"/>, never an
    /// early end.
    /// </summary>
    public override int Read(byte[] buffer, int offset, int count)
    {
        ValidateBufferArguments(buffer, offset, count);
        return Read(buffer.AsSpan(offset, count));
    }

    public override int Read(Span<byte> buffer)
    {
        ObjectDisposedException.ThrowIf(_closed, this);
        int n = NativeStreamLib.Read(_asset, out byte[] native, _pos, buffer.Length);
        try
        {
            if (n < 0)
                throw new IOException(string.Format(CultureInfo.InvariantCulture, "read file err! path={0} position={1}", _path, _pos));
            if (n > 0)
            {
                native.AsSpan(0, n).CopyTo(buffer);
                if (_encrypt) EncryptLib.Apply(buffer[..n], _pos, _settings);
                _pos += n;
            }
            return n;
        }
        finally
        {
            NativeStreamLib.ReleaseBytes(native);
        }
    }

    public override long Seek(long offset, SeekOrigin origin)
    {
        ObjectDisposedException.ThrowIf(_closed, this);
        _pos = SeekTarget(offset, origin, _pos, _len);
        return _pos;
    }

    /// <summary>The absolute position a seek leads to; one before the start is an <see cref="IOException"/>.</summary>
    internal static long SeekTarget(long offset, SeekOrigin origin, long current, long length)
    {
        long target = origin switch
        {
            SeekOrigin.Begin => offset,
            SeekOrigin.Current => current + offset,
            SeekOrigin.End => length + offset,
            _ => throw new ArgumentOutOfRangeException(nameof(origin), origin, null),
        };
        if (target < 0) throw new IOException("An attempt was made to move the position before the beginning of the stream.");
        return target;
    }

    public override void Flush() => throw new NotImplementedException();

    public override void SetLength(long value) => throw new NotImplementedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotImplementedException();

    protected override void Dispose(bool disposing)
    {
        if (!_closed)
        {
            _closed = true;
            NativeStreamLib.Close(_asset);
        }
        base.Dispose(disposing);
    }
}
