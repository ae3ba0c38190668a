using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Ostmere;

/// <summary>
/// Reads protocol-buffers wire data from a span. Every read checks the bytes left first, so
/// malformed or truncated input ends in a <see cref="PbException"/>, never in a read past the end,
/// and a length prefix can never ask for more than the input holds.
/// </summary>
internal ref struct WireReader
{
    private readonly ReadOnlySpan<byte> _data;
    private readonly int _base;
    private int _pos;

    /// <param name="data">The bytes to read.</param>
    /// <param name="baseOffset">Where <paramref name="data"/> starts in the whole input, for error messages.</param>
    public WireReader(ReadOnlySpan<byte> data, int baseOffset = 0)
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
        if (tag > uint.MaxValue || (tag >> 3) == 0) throw new PbException("invalid field number " + (tag >> 3) + " at offset " + (_base + start + 1));
        if ((tag & 7) > 5) throw new PbException("invalid wire type " + (tag & 7) + " at offset " + (_base + start + 1));
        return (uint)tag;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ulong ReadVarint()
    {
        var data = _data;
        int pos = _pos;
        if ((uint)pos < (uint)data.Length && data[pos] < 0x80)
        {
            _pos = pos + 1;
            return data[pos];
        }
        return ReadVarintSlow();
    }

    private ulong ReadVarintSlow()
    {
        ulong result = 0;
        int pos = _pos;
        // At most ten bytes; bits beyond the 64th in the last byte are dropped, as other readers do.
        for (int shift = 0; shift < 70; shift += 7)
        {
            if (pos >= _data.Length) throw Truncated();
            byte b = _data[pos++];
            result |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                _pos = pos;
                return result;
            }
        }
        throw new PbException("malformed varint at offset " + Offset);
    }

    public uint ReadFixed32()
    {
        if (Remaining < 4) throw Truncated();
        uint value = BinaryPrimitives.ReadUInt32LittleEndian(_data.Slice(_pos, 4));
        _pos += 4;
        return value;
    }

    public ulong ReadFixed64()
    {
        if (Remaining < 8) throw Truncated();
        ulong value = BinaryPrimitives.ReadUInt64LittleEndian(_data.Slice(_pos, 8));
        _pos += 8;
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
    public WireReader ReadNested()
    {
        ulong length = ReadVarint();
        if (length > (ulong)Remaining) throw Truncated();
        var nested = new WireReader(_data.Slice(_pos, (int)length), _base + _pos);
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
    public ulong ReadScalarBits(int wireType) => wireType switch
    {
        WireType.Varint => ReadVarint(),
        WireType.Fixed32 => ReadFixed32(),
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
            case WireType.Varint:
                ReadVarint();
                break;
            case WireType.Fixed64:
                if (Remaining < 8) throw Truncated();
                _pos += 8;
                break;
            case WireType.Len:
                ReadLengthDelimited();
                break;
            case WireType.Fixed32:
                if (Remaining < 4) throw Truncated();
                _pos += 4;
                break;
            case WireType.StartGroup:
                if (depth >= PbLimits.MaxDepth) throw PbLimits.TooDeep();
                while (true)
                {
                    if (AtEnd) throw Truncated();
                    uint inner = ReadTag();
                    if ((inner & 7) == WireType.EndGroup)
                    {
                        if ((inner >> 3) != (tag >> 3)) throw new PbException("mismatched end of group " + (tag >> 3) + " at offset " + Offset);
                        break;
                    }
                    Skip(inner, depth + 1);
                }
                break;
            default:
                throw new PbException("unexpected end of group " + (tag >> 3) + " at offset " + Offset);
        }
    }

    /// <summary>The 1-based position in the whole input of the next byte, for messages.</summary>
    private readonly int Offset => _base + _pos + 1;

    private readonly PbException Truncated() => new("truncated data at offset " + Offset);
}

internal static class PbLimits
{
    /// <summary>How deep messages (and groups) may nest, in decoding and encoding alike.</summary>
    public const int MaxDepth = 100;

    public static PbException TooDeep() => new("message nesting deeper than " + MaxDepth);
}
