using System.Buffers.Binary;

namespace Ostmere;

/// <summary>
/// The protocol-buffers wire primitives the script-side reader and writer share: varints of up to
/// ten bytes, zigzag for the signed kinds, and little-endian fixed 32- and 64-bit words.
/// </summary>
internal static class PbWire
{
    public const int MaxVarintLength = 10;

    /// <summary>
    /// Reads a varint at <paramref name="pos"/> (advanced past it on success). False when the data
    /// ends inside it or it runs past ten bytes; bits beyond the 64th are dropped, as every decoder does.
    /// </summary>
    public static bool TryReadVarint(ReadOnlySpan<byte> data, ref int pos, int end, out ulong value)
    {
        value = 0;
        int p = pos;
        for (int shift = 0, i = 0; i < MaxVarintLength; i++, shift += 7)
        {
            if (p >= end) return false;
            byte b = data[p++];
            if (shift < 64) value |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                pos = p;
                return true;
            }
        }
        return false;
    }

    public static int VarintLength(ulong value)
    {
        int n = 1;
        while (value >= 0x80)
        {
            value >>= 7;
            n++;
        }
        return n;
    }

    /// <summary>Writes a varint into <paramref name="target"/> and returns its length.</summary>
    public static int WriteVarint(Span<byte> target, ulong value)
    {
        int n = 0;
        while (value >= 0x80)
        {
            target[n++] = (byte)(value | 0x80);
            value >>= 7;
        }
        target[n++] = (byte)value;
        return n;
    }

    public static uint ZigZag32(int value) => (uint)((value << 1) ^ (value >> 31));

    public static int UnZigZag32(uint value) => (int)(value >> 1) ^ -(int)(value & 1);

    public static ulong ZigZag64(long value) => (ulong)((value << 1) ^ (value >> 63));

    public static long UnZigZag64(ulong value) => (long)(value >> 1) ^ -(long)(value & 1);

    /// <summary>A 32-bit value as the 64-bit varint protocol buffers write for it (negative int32 sign-extended).</summary>
    public static ulong ExpandInt32(int value) => (ulong)(long)value;

    public static bool TryReadFixed32(ReadOnlySpan<byte> data, ref int pos, int end, out uint value)
    {
        if (end - pos < 4)
        {
            value = 0;
            return false;
        }
        value = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos, 4));
        pos += 4;
        return true;
    }

    public static bool TryReadFixed64(ReadOnlySpan<byte> data, ref int pos, int end, out ulong value)
    {
        if (end - pos < 8)
        {
            value = 0;
            return false;
        }
        value = BinaryPrimitives.ReadUInt64LittleEndian(data.Slice(pos, 8));
        pos += 8;
        return true;
    }
}
