using System.Runtime.CompilerServices;

namespace Ostmere;

/// <summary>
/// Reads protocol-buffers wire data from a span. Every read checks the bytes left first, so
/// malformed or truncated input ends in a <see cref="PbException"/>, never in a read past the end,
/// and a length prefix can never ask for more than the input holds.
/// </summary>
internal ref struct PbWireReader
{
    private readonly ReadOnlySpan<byte> _data;
    private readonly int _base;
    private int _pos;

    /// <param name="data">The bytes to read.</param>
    /// <param name="baseOffset">Where <paramref name="data"/> starts in the whole input, for error messages.</param>
    public PbWireReader(ReadOnlySpan<byte> data, int baseOffset = 0)
    {
        _data = data;
        _base = baseOffset;
        _pos = 0;
    }

    public readonly int Position => _pos;

    public readonly int Remaining => _data.Length - _pos;

    public readonly bool AtEnd => _pos >= _data.Length;

    /// <summary>A field key: number and wire type. Number 0 and the wire types 6 and 7 are malformed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public uint ReadTag()
    {
        int start = _pos;
        ulong tag = ReadVarint();
        if (tag > uint.MaxValue || (tag >> 3) == 0 || (tag & 7) > 5) throw BadTag(tag, start);
        return (uint)tag;
    }

    // Kept out of the inlined readers, so the code of the decoding loops stays small.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private readonly PbException BadTag(ulong tag, int start) =>
        tag > uint.MaxValue || (tag >> 3) == 0
            ? new PbException("invalid field number " + (tag >> 3) + " at offset " + (_base + start + 1))
            : new PbException("invalid wire type " + (tag & 7) + " at offset " + (_base + start + 1));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ulong ReadVarint()
    {
        if (!PbWire.TryReadVarint(_data, ref _pos, _data.Length, out ulong value)) throw BadVarint();
        return value;
    }

    /// <summary>The data ends inside the varint, or (with ten bytes or more left) it runs past ten bytes.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private readonly PbException BadVarint() =>
        Remaining >= PbWire.MaxVarintLength ? new PbException("malformed varint at offset " + Offset) : Truncated();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public uint ReadFixed32()
    {
        if (!PbWire.TryReadFixed32(_data, ref _pos, _data.Length, out uint value)) throw Truncated();
        return value;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ulong ReadFixed64()
    {
        if (!PbWire.TryReadFixed64(_data, ref _pos, _data.Length, out ulong value)) throw Truncated();
        return value;
    }

    /// <summary>A length prefix and the bytes it covers.</summary>
    public ReadOnlySpan<byte> ReadLengthDelimited()
    {
        ulong length = ReadVarint();
        if (length > (ulong)Remaining) throw Truncated();
        var bytes = _data.Slice(_pos, (int)length);
        _pos += (int)length;
        return bytes;
    }

    /// <summary>A reader over the next length-delimited value (a nested message or a packed block).</summary>
    public PbWireReader ReadNested()
    {
        ulong length = ReadVarint();
        if (length > (ulong)Remaining) throw Truncated();
        var nested = new PbWireReader(_data.Slice(_pos, (int)length), _base + _pos);
        _pos += (int)length;
        return nested;
    }

    /// <summary>How many varints the rest of the data holds (bytes below 0x80 end one each).</summary>
    public readonly int CountVarintEnds()
    {
        int count = 0;
        foreach (byte b in _data[_pos..])
            if (b < 0x80) count++;
        return count;
    }

    /// <summary>Reads the value of a wire type as raw bits (varint, fixed32, fixed64).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ulong ReadScalarBits(int wireType) => wireType switch
    {
        PbWireType.Varint => ReadVarint(),
        PbWireType.Fixed32 => ReadFixed32(),
        _ => ReadFixed64(),
    };

    /// <summary>
    /// Skips the value of a field whose key was just read. Groups are skipped to their matching
    /// end key; <paramref name="depth"/> counts the nesting so far, and groups count against the
    /// same limit as messages.
    /// </summary>
    public void Skip(uint tag, int depth)
    {
        switch ((int)(tag & 7))
        {
            case PbWireType.Varint:
                ReadVarint();
                break;
            case PbWireType.Fixed64:
                if (Remaining < 8) throw Truncated();
                _pos += 8;
                break;
            case PbWireType.Len:
                ReadLengthDelimited();
                break;
            case PbWireType.Fixed32:
                if (Remaining < 4) throw Truncated();
                _pos += 4;
                break;
            case PbWireType.StartGroup:
                if (depth >= PbLimits.MaxDepth) throw PbLimits.TooDeep();
                while (true)
                {
                    if (AtEnd) throw Truncated();
                    uint inner = ReadTag();
                    if ((inner & 7) == PbWireType.EndGroup)
                    {
                        if ((inner >> 3) != (tag >> 3)) throw MismatchedEnd(tag >> 3);
                        break;
                    }
                    Skip(inner, depth + 1);
                }
                break;
            default:
                throw new PbException("unexpected end of group " + (tag >> 3) + " at offset " + Offset);
        }
    }

    /// <summary>
    /// How many values of the same key follow one just read, the first of them included: the size
    /// a repeated field's array starts at. Only keys and lengths are read, and nothing is raised:
    /// malformed data further on ends the count and is reported when the decoder reaches it.
    /// Groups are not counted ahead (1).
    /// </summary>
    public readonly int CountRun(uint tag)
    {
        int wire = (int)(tag & 7);
        if (wire == PbWireType.StartGroup) return 1;
        var data = _data;
        int pos = _pos, end = data.Length, count = 0;
        while (true)
        {
            switch (wire)
            {
                case PbWireType.Varint:
                    if (!PbWire.TryReadVarint(data, ref pos, end, out _)) return Math.Max(count, 1);
                    break;
                case PbWireType.Fixed64:
                    if (end - pos < 8) return Math.Max(count, 1);
                    pos += 8;
                    break;
                case PbWireType.Fixed32:
                    if (end - pos < 4) return Math.Max(count, 1);
                    pos += 4;
                    break;
                default:
                    if (!PbWire.TryReadVarint(data, ref pos, end, out ulong length) || length > (ulong)(end - pos)) return Math.Max(count, 1);
                    pos += (int)length;
                    break;
            }
            count++;
            if (!PbWire.TryReadVarint(data, ref pos, end, out ulong next) || next != tag) return count;
        }
    }

    /// <summary>
    /// A reader over the body of a group whose start key was just read (up to its end key, which
    /// is read too): for a group where a reader of its own is needed, such as a map value.
    /// </summary>
    public PbWireReader ReadGroupBody(uint tag, int depth)
    {
        if (depth >= PbLimits.MaxDepth) throw PbLimits.TooDeep();
        int start = _pos;
        while (true)
        {
            if (AtEnd) throw Truncated();
            int end = _pos;
            uint inner = ReadTag();
            if ((inner & 7) == PbWireType.EndGroup)
            {
                if ((inner >> 3) != (tag >> 3)) throw MismatchedEnd(tag >> 3);
                return new PbWireReader(_data.Slice(start, end - start), _base + start);
            }
            Skip(inner, depth + 1);
        }
    }

    /// <summary>The 1-based position in the whole input of the next byte, for messages.</summary>
    private readonly int Offset => _base + _pos + 1;

    [MethodImpl(MethodImplOptions.NoInlining)]
    public readonly PbException Truncated() => new("truncated data at offset " + Offset);

    public readonly PbException MismatchedEnd(uint group) => new("mismatched end of group " + group + " at offset " + Offset);
}
