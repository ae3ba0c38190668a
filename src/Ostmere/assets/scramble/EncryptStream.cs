using System.Buffers;
using Microsoft.Win32.SafeHandles;
using Tasks = System.Threading.Tasks;

namespace Ostmere;

/// <summary>
/// A file stream that scrambles what it writes and unscrambles what it reads, by each byte's absolute
/// position in the file (see <see cref="EncryptLib"/>), so reads and writes may start anywhere. Others
/// may read the file while it is open. Every read and write path of the stream goes through the
/// change; the bytes a caller writes are scrambled into a copy and stay as they were. Writes go to
/// the file at once.
/// </summary>
public class EncryptStream : FileStream
{
    private const int BufferSize = 4096;
    private const int ScratchSize = 81920;

    private readonly bool _encrypt;
    private readonly ScramblerSettings _settings;

    /// <summary>A stream opened for writing.</summary>
    public EncryptStream(string path, FileMode mode, bool encrypt)
        : this(path, encrypt, mode, FileAccess.Write)
    {
    }

    /// <summary>A stream with the given access.</summary>
    public EncryptStream(string path, bool encrypt, FileMode mode, FileAccess access)
        : this(path, encrypt, mode, access, EncryptLib.Settings)
    {
    }

    internal EncryptStream(string path, bool encrypt, FileMode mode, FileAccess access, ScramblerSettings settings)
        : base(path, mode, access, FileShare.Read, BufferSize)
    {
        _encrypt = encrypt;
        _settings = settings;
        _file = SafeFileHandle;
        _pos = mode == FileMode.Append ? RandomAccess.GetLength(_file) : 0;
    }

    // Reads and writes go to the file at the absolute position _pos, not through the file stream's own
    // position: the stream's buffer would cost a copy on every read. Reads smaller than the buffer are
    // served from _buffer, which holds unscrambled bytes of the file from _bufferStart on.
    private readonly SafeFileHandle _file;
    private readonly byte[] _buffer = new byte[BufferSize];
    private long _pos;
    private long _bufferStart;
    private int _bufferLength;

    public override long Position
    {
        get => _pos;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _pos = value;
        }
    }

    public override long Length => RandomAccess.GetLength(_file);

    public override long Seek(long offset, SeekOrigin origin)
    {
        _pos = NativeStream.SeekTarget(offset, origin, _pos, origin == SeekOrigin.End ? Length : 0);
        return _pos;
    }

    public override void SetLength(long value)
    {
        _bufferLength = 0;
        base.SetLength(value);
    }

    public override int Read(byte[] buffer, int offset, int count)
    {
        ValidateBufferArguments(buffer, offset, count);
        return Read(buffer.AsSpan(offset, count));
    }

    public override int Read(Span<byte> buffer)
    {
        if (!CanRead) throw new NotSupportedException("The stream does not support reading.");
        if (buffer.IsEmpty) return 0;
        long inBuffer = _pos - _bufferStart;
        if (inBuffer >= 0 && inBuffer < _bufferLength)
        {
            int n = Math.Min(buffer.Length, _bufferLength - (int)inBuffer);
            _buffer.AsSpan((int)inBuffer, n).CopyTo(buffer);
            _pos += n;
            return n;
        }
        if (buffer.Length >= BufferSize)
        {
            int n = RandomAccess.Read(_file, buffer, _pos);
            if (_encrypt && n > 0) EncryptLib.Apply(buffer[..n], _pos, _settings);
            _pos += n;
            return n;
        }
        _bufferStart = _pos;
        _bufferLength = RandomAccess.Read(_file, _buffer, _pos);
        if (_bufferLength == 0) return 0;
        if (_encrypt) EncryptLib.Apply(_buffer.AsSpan(0, _bufferLength), _pos, _settings);
        return Read(buffer);
    }

    public override int ReadByte()
    {
        Span<byte> one = stackalloc byte[1];
        return Read(one) == 1 ? one[0] : -1;
    }

    public override Tasks.Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        return Tasks.Task.FromResult(Read(buffer, offset, count));
    }

    public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        cancellationToken.ThrowIfCancellationRequested();
        return ValueTask.FromResult(Read(buffer.Span));
    }

    public override void Write(byte[] buffer, int offset, int count)
    {
        ValidateBufferArguments(buffer, offset, count);
        Write(buffer.AsSpan(offset, count));
    }

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        if (buffer.IsEmpty) return;
        byte[] scratch = ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length, ScratchSize));
        try
        {
            if (!CanWrite) throw new NotSupportedException("The stream does not support writing.");
            _bufferLength = 0;
            while (!buffer.IsEmpty)
            {
                int count = Math.Min(buffer.Length, scratch.Length);
                buffer[..count].CopyTo(scratch);
                if (_encrypt) EncryptLib.Apply(scratch.AsSpan(0, count), _pos, _settings);
                RandomAccess.Write(_file, scratch.AsSpan(0, count), _pos);
                buffer = buffer[count..];
                _pos += count;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
        }
    }

    public override void WriteByte(byte value) => Write([value]);

    public override Tasks.Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        Write(buffer, offset, count);
        return Tasks.Task.CompletedTask;
    }

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        cancellationToken.ThrowIfCancellationRequested();
        Write(buffer.Span);
        return ValueTask.CompletedTask;
    }

    public override IAsyncResult BeginRead(byte[] buffer, int offset, int count, AsyncCallback? callback, object? state) =>
        Completed(Read(buffer, offset, count), callback, state);

    public override int EndRead(IAsyncResult asyncResult) => ((Tasks.Task<int>)asyncResult).GetAwaiter().GetResult();

    public override IAsyncResult BeginWrite(byte[] buffer, int offset, int count, AsyncCallback? callback, object? state)
    {
        Write(buffer, offset, count);
        return Completed(count, callback, state);
    }

    public override void EndWrite(IAsyncResult asyncResult) => ((Tasks.Task<int>)asyncResult).GetAwaiter().GetResult();

    public override void CopyTo(Stream destination, int bufferSize)
    {
        ArgumentNullException.ThrowIfNull(destination);
        byte[] scratch = ArrayPool<byte>.Shared.Rent(Math.Max(bufferSize, BufferSize));
        try
        {
            int n;
            while ((n = Read(scratch, 0, scratch.Length)) > 0) destination.Write(scratch, 0, n);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
        }
    }

    public override Tasks.Task CopyToAsync(Stream destination, int bufferSize, CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        CopyTo(destination, bufferSize);
        return Tasks.Task.CompletedTask;
    }

    /// <summary>A finished operation for the old-style asynchronous calls: the work was done on the calling thread.</summary>
    private static Tasks.Task<int> Completed(int result, AsyncCallback? callback, object? state)
    {
        var source = new Tasks.TaskCompletionSource<int>(state);
        source.SetResult(result);
        callback?.Invoke(source.Task);
        return source.Task;
    }
}
