using System.Buffers;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Ostmere;

/// <summary>
/// A growable buffer of protocol-buffers wire data. Length-delimited values (nested messages,
/// packed arrays, map entries) are written in one pass: <see cref="BeginLength"/> leaves one byte
/// for the length, <see cref="EndLength"/> fills it in and moves the value up when the length needs
/// more bytes. The buffer comes from the shared array pool and is reused between encodes.
/// </summary>
[NoOverrideSlots]
internal sealed class PbWireWriter : IDisposable
{
    private byte[] _buffer;
    private int _length;

    public PbWireWriter(int capacity = 256)
    {
        _buffer = ArrayPool<byte>.Shared.Rent(capacity);
    }

    public int Length => _length;

    public ReadOnlySpan<byte> WrittenSpan => _buffer.AsSpan(0, _length);

    public void Clear() => _length = 0;

    /// <summary>Drops what was written after <paramref name="length"/>.</summary>
    public void Truncate(int length) => _length = length;

    public void Dispose()
    {
        var buffer = _buffer;
        _buffer = [];
        _length = 0;
        if (buffer.Length > 0) ArrayPool<byte>.Shared.Return(buffer);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Ensure(int bytes)
    {
        if (_buffer.Length - _length < bytes) Grow(bytes);
    }

    private void Grow(int bytes)
    {
        long wanted = Math.Max((long)_buffer.Length * 2, (long)_length + bytes);
        if (wanted > Array.MaxLength) wanted = (long)_length + bytes;
        if (wanted > Array.MaxLength) throw new PbException("encoded message too large");
        var bigger = ArrayPool<byte>.Shared.Rent((int)wanted);
        _buffer.AsSpan(0, _length).CopyTo(bigger);
        ArrayPool<byte>.Shared.Return(_buffer);
        _buffer = bigger;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteVarint(ulong value)
    {
        if (_buffer.Length - _length < PbWire.MaxVarintLength) Grow(PbWire.MaxVarintLength);
        // Room for ten bytes was made above: the stores need no bounds checks.
        ref byte start = ref MemoryMarshal.GetArrayDataReference(_buffer);
        int n = _length;
        while (value >= 0x80)
        {
            Unsafe.Add(ref start, n++) = (byte)(value | 0x80);
            value >>= 7;
        }
        Unsafe.Add(ref start, n++) = (byte)value;
        _length = n;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void WriteTag(int number, int wireType) => WriteVarint((uint)(number << 3 | wireType));

    public void WriteFixed32(uint value)
    {
        Ensure(4);
        PbWire.WriteFixed32(_buffer.AsSpan(_length, 4), value);
        _length += 4;
    }

    public void WriteFixed64(ulong value)
    {
        Ensure(8);
        PbWire.WriteFixed64(_buffer.AsSpan(_length, 8), value);
        _length += 8;
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(_buffer.AsSpan(_length));
        _length += bytes.Length;
    }

    public void WriteLengthDelimited(ReadOnlySpan<byte> bytes)
    {
        WriteVarint((uint)bytes.Length);
        WriteBytes(bytes);
    }

    /// <summary>Reserves one byte for a length; returns the position of the value that follows.</summary>
    public int BeginLength()
    {
        Ensure(1);
        _length++;
        return _length;
    }

    /// <summary>Writes the length of everything since <paramref name="start"/> in front of it.</summary>
    public void EndLength(int start)
    {
        int length = _length - start;
        if (length < 0x80)
        {
            _buffer[start - 1] = (byte)length;
            return;
        }
        int size = PbWire.VarintLength((uint)length);
        Ensure(size - 1);
        var buffer = _buffer;
        Buffer.BlockCopy(buffer, start, buffer, start + size - 1, length);
        PbWire.WriteVarint(buffer.AsSpan(start - 1, size), (uint)length);
        _length += size - 1;
    }
}
