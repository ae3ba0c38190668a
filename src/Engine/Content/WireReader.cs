using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Engine.UI;

namespace Engine.Content;

/// <summary>
/// Reads the little-endian primitives of the bundle format from a span. Every read is checked against
/// the bytes left, and every count is checked before anything is allocated for it, so damaged or
/// hostile data ends in a <see cref="BundleFormatException"/> naming the place, never in an
/// allocation the data cannot pay for.
/// </summary>
internal ref struct WireReader
{
    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly ReadOnlySpan<byte> _data;
    private readonly string _where;
    private int _pos;

    public WireReader(ReadOnlySpan<byte> data, string where)
    {
        _data = data;
        _where = where;
        _pos = 0;
    }

    public int Position => _pos;

    public int Remaining => _data.Length - _pos;

    public bool AtEnd => _pos == _data.Length;

    public BundleFormatException Fail(string problem) => new(_where + ": " + problem + " (at byte " + _pos + ")");

    public ReadOnlySpan<byte> Bytes(int count, string what)
    {
        if (count < 0 || count > Remaining)
            throw Fail(what + " needs " + count + " bytes but only " + Remaining + " are left");
        ReadOnlySpan<byte> slice = _data.Slice(_pos, count);
        _pos += count;
        return slice;
    }

    public byte Byte(string what) => Bytes(1, what)[0];

    public bool Bool(string what)
    {
        byte b = Byte(what);
        if (b > 1) throw Fail(what + " is " + b + ", not 0 or 1");
        return b == 1;
    }

    public ushort UInt16(string what) => BinaryPrimitives.ReadUInt16LittleEndian(Bytes(2, what));

    public uint UInt32(string what) => BinaryPrimitives.ReadUInt32LittleEndian(Bytes(4, what));

    public ulong UInt64(string what) => BinaryPrimitives.ReadUInt64LittleEndian(Bytes(8, what));

    public float Single(string what) => BinaryPrimitives.ReadSingleLittleEndian(Bytes(4, what));

    public double Double(string what) => BinaryPrimitives.ReadDoubleLittleEndian(Bytes(8, what));

    public Vector2 Vector2(string what) => new(Single(what), Single(what));

    public Vector3 Vector3(string what) => new(Single(what), Single(what), Single(what));

    public Vector4 Vector4(string what) => new(Single(what), Single(what), Single(what), Single(what));

    public Quaternion Quaternion(string what) => new(Single(what), Single(what), Single(what), Single(what));

    /// <summary>An unsigned number in 7-bit groups, lowest first, at most ten bytes.</summary>
    public ulong VarUInt(string what)
    {
        ulong value = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            byte b = Byte(what);
            if (shift == 63 && b > 1) throw Fail(what + " does not fit in 64 bits");
            value |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return value;
        }
        throw Fail(what + " does not fit in 64 bits");
    }

    /// <summary>A signed number stored zig-zag in 7-bit groups.</summary>
    public long VarInt(string what)
    {
        ulong raw = VarUInt(what);
        return (long)(raw >> 1) ^ -(long)(raw & 1);
    }

    /// <summary>
    /// A count of items that take at least <paramref name="minBytesEach"/> bytes each: refused when the
    /// bytes left could not hold that many, which bounds whatever the caller allocates for them.
    /// </summary>
    public int Count(string what, int minBytesEach)
    {
        ulong n = VarUInt(what);
        ulong room = (ulong)Remaining / (ulong)Math.Max(1, minBytesEach);
        if (n > room)
            throw Fail(what + " is " + n + " but the " + Remaining + " bytes left hold at most " + room);
        return (int)n;
    }

    /// <summary>A length-prefixed UTF-8 string; the length is its byte count.</summary>
    public string String(string what)
    {
        ulong length = VarUInt(what + " length");
        if (length > (ulong)Remaining)
            throw Fail(what + " is " + length + " bytes long but only " + Remaining + " are left");
        ReadOnlySpan<byte> bytes = Bytes((int)length, what);
        try
        {
            return s_strictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw Fail(what + " is not valid UTF-8");
        }
    }

    public void ExpectEnd()
    {
        if (!AtEnd) throw Fail(Remaining + " unexpected bytes after the end");
    }
}
