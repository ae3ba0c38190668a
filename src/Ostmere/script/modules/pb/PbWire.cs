using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Ostmere;

/// <summary>
/// The protocol-buffers wire primitives of "pb" and the wire modules beside it: varints of up to
/// ten bytes, zigzag for the signed kinds, and little-endian fixed 32- and 64-bit words. The
/// codec's reader and writer (<see cref="PbWireReader"/>, <see cref="PbWireWriter"/>) and the
/// scripts' slices and buffers all read and write through these.
/// </summary>
[NoOverrideSlots]
internal static class PbWire
{
    public const int MaxVarintLength = 10;

    /// <summary>
    /// Reads a varint at <paramref name="pos"/> (advanced past it on success). False when the data
    /// ends inside it (before <paramref name="end"/>) or it runs past ten bytes; bits beyond the
    /// 64th are dropped, as every decoder does.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryReadVarint(ReadOnlySpan<byte> data, ref int pos, int end, out ulong value)
    {
        int p = pos;
        if ((uint)p < (uint)end && (uint)p < (uint)data.Length && data[p] < 0x80)
        {
            value = data[p];
            pos = p + 1;
            return true;
        }
        return TryReadVarintSlow(data, ref pos, end, out value);
    }

    private static bool TryReadVarintSlow(ReadOnlySpan<byte> data, ref int pos, int end, out ulong value)
    {
        value = 0;
        int p = pos;
        if (end > data.Length) end = data.Length;
        for (int shift = 0; shift < 7 * MaxVarintLength; shift += 7)
        {
            if (p >= end) return false;
            byte b = data[p++];
            if (shift < 64) value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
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

    /// <summary>Writes a varint into <paramref name="target"/> (room for ten bytes, or for its length) and returns its length.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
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

    public static void WriteFixed32(Span<byte> target, uint value) => BinaryPrimitives.WriteUInt32LittleEndian(target, value);

    public static void WriteFixed64(Span<byte> target, ulong value) => BinaryPrimitives.WriteUInt64LittleEndian(target, value);
}
