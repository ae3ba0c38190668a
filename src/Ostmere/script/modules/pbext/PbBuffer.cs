using System.Buffers;

namespace Ostmere;

/// <summary>
/// A wire writer for scripts ("pb.buffer"): bytes appended at the end, with lengths that can be
/// put in front of what was written after a given offset (nested length-delimited values are
/// written first and measured afterwards). Encoders append to it as to any buffer writer.
/// </summary>
public sealed class PbBuffer : IBufferWriter<byte>
{
    private byte[] _bytes = [];
    private int _length;

    internal PbBuffer()
    {
    }

    public int Length => _length;

    /// <summary>Everything written so far.</summary>
    public ReadOnlySpan<byte> Written => _bytes.AsSpan(0, _length);

    public void Append(ReadOnlySpan<byte> data)
    {
        data.CopyTo(Reserve(data.Length));
    }

    public void Advance(int count)
    {
        if (count < 0 || count > _bytes.Length - _length) throw new ArgumentOutOfRangeException(nameof(count));
        _length += count;
    }

    public Memory<byte> GetMemory(int sizeHint = 0)
    {
        Ensure(Math.Max(sizeHint, 1));
        return _bytes.AsMemory(_length);
    }

    public Span<byte> GetSpan(int sizeHint = 0)
    {
        Ensure(Math.Max(sizeHint, 1));
        return _bytes.AsSpan(_length);
    }

    /// <summary>Appends <paramref name="count"/> bytes and returns them to be filled in.</summary>
    internal Span<byte> Reserve(int count)
    {
        Ensure(count);
        var span = _bytes.AsSpan(_length, count);
        _length += count;
        return span;
    }

    internal void AppendVarint(ulong value)
    {
        Ensure(PbWire.MaxVarintLength);
        _length += PbWire.WriteVarint(_bytes.AsSpan(_length), value);
    }

    /// <summary>Inserts, at <paramref name="offset"/>, the varint of the number of bytes written after it.</summary>
    internal void InsertLength(int offset)
    {
        int content = _length - offset;
        ulong length = (ulong)content;
        int size = PbWire.VarintLength(length);
        Ensure(size);
        Array.Copy(_bytes, offset, _bytes, offset + size, content);
        PbWire.WriteVarint(_bytes.AsSpan(offset, size), length);
        _length += size;
    }

    /// <summary>Cuts the buffer back to <paramref name="length"/> bytes (undoing appends).</summary>
    internal void Truncate(int length) => _length = length;

    /// <summary>Empties the buffer; with <paramref name="release"/> its memory goes too.</summary>
    internal void Clear(bool release)
    {
        _length = 0;
        if (release) _bytes = [];
    }

    private void Ensure(int extra)
    {
        long needed = (long)_length + extra;
        if (needed <= _bytes.Length) return;
        if (needed > Array.MaxLength) throw new InvalidOperationException("buffer too large");
        long size = Math.Max(needed, Math.Max(64, (long)_bytes.Length * 2));
        Array.Resize(ref _bytes, (int)Math.Min(size, Array.MaxLength));
    }
}
