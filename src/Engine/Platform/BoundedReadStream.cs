using System.Globalization;

namespace Engine.Platform;

/// <summary>A body longer than its reader allows; the message is "body exceeds N bytes".</summary>
public sealed class BodyTooLongException : IOException
{
    public BodyTooLongException(long limit)
        : base("body exceeds " + limit.ToString(CultureInfo.InvariantCulture) + " bytes")
    {
        Limit = limit;
    }

    /// <summary>The most bytes the body could have had.</summary>
    public long Limit { get; }
}

/// <summary>
/// Reads a body to its end, but never past a limit: the read that would take the count above it raises
/// <see cref="BodyTooLongException"/> instead of giving its bytes, and so does the first read when the
/// length the answer announced is already above it. Put it on the stream that gives the body as it is
/// used (after any decompression), so that the limit counts what is kept. Disposing it disposes the
/// inner stream unless it was made to leave it open.
/// </summary>
public sealed class BoundedReadStream : Stream
{
    private readonly Stream _inner;
    private readonly long _announced;
    private readonly bool _leaveOpen;
    private long _read;

    /// <param name="inner">The body.</param>
    /// <param name="limit">The most bytes the body may have; positive.</param>
    /// <param name="announced">The length the answer states, or -1 when it states none.</param>
    /// <param name="leaveOpen">Whether disposing this stream leaves the inner one open.</param>
    public BoundedReadStream(Stream inner, long limit, long announced = -1, bool leaveOpen = false)
    {
        ArgumentNullException.ThrowIfNull(inner);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(limit);
        _inner = inner;
        Limit = limit;
        _announced = announced;
        _leaveOpen = leaveOpen;
    }

    /// <summary>The most bytes the body may have.</summary>
    public long Limit { get; }

    /// <summary>Bytes given so far.</summary>
    public long BytesRead => _read;

    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        CheckAnnounced();
        return Count(_inner.Read(buffer));
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        CheckAnnounced();
        return Count(await _inner.ReadAsync(buffer, cancellationToken).ConfigureAwait(false));
    }

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing && !_leaveOpen) _inner.Dispose();
        base.Dispose(disposing);
    }

    public override async ValueTask DisposeAsync()
    {
        if (!_leaveOpen) await _inner.DisposeAsync().ConfigureAwait(false);
        await base.DisposeAsync().ConfigureAwait(false);
    }

    private void CheckAnnounced()
    {
        // A body announced longer than the limit is refused before a byte of it is read.
        if (_announced > Limit) throw new BodyTooLongException(Limit);
    }

    private int Count(int read)
    {
        if (read > Limit - _read) throw new BodyTooLongException(Limit);
        _read += read;
        return read;
    }
}
