/*
 * Appends values to a growing in-memory buffer, fixed-width numbers in little-endian order. No
 * type tags are stored, so a reader must ask for the same types in the same order. Vectors and
 * quaternions go out through Single, signed numbers and string lengths through VarUInt. The result
 * leaves through ToArray, CopyTo or Span.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Engine.UI;

namespace Engine.Content;

/// <summary>Writes the primitives that <see cref="WireReader"/> reads.</summary>
internal sealed class WireWriter
{
    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly MemoryStream _out = new();

    public long Length => _out.Length;

    public byte[] ToArray() => _out.ToArray();

    public void CopyTo(Stream target)
    {
        // CopyTo starts at the current position, which writing has left at the end.
        _out.Position = 0;
        _out.CopyTo(target);
        _out.Position = _out.Length;
    }

    /// <summary>
    /// A view of the live buffer, cut to exclude spare capacity; fetch it again after writing,
    /// since growth swaps the array.
    /// </summary>
    public ReadOnlySpan<byte> Span => _out.GetBuffer().AsSpan(0, (int)_out.Length);

    public void Bytes(ReadOnlySpan<byte> bytes) => _out.Write(bytes);

    public void Byte(byte b) => _out.WriteByte(b);

    public void Bool(bool b) => _out.WriteByte(b ? (byte)1 : (byte)0);

    public void UInt16(ushort v)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(b, v);
        _out.Write(b);
    }

    public void UInt32(uint v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(b, v);
        _out.Write(b);
    }

    public void UInt64(ulong v)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteUInt64LittleEndian(b, v);
        _out.Write(b);
    }

    public void Single(float v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(b, v);
        _out.Write(b);
    }

    public void Double(double v)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteDoubleLittleEndian(b, v);
        _out.Write(b);
    }

    public void Vector2(Vector2 v)
    {
        Single(v.X);
        Single(v.Y);
    }

    public void Vector3(Vector3 v)
    {
        Single(v.X);
        Single(v.Y);
        Single(v.Z);
    }

    public void Vector4(Vector4 v)
    {
        Single(v.X);
        Single(v.Y);
        Single(v.Z);
        Single(v.W);
    }

    public void Quaternion(Quaternion q)
    {
        Single(q.X);
        Single(q.Y);
        Single(q.Z);
        Single(q.W);
    }

    public void VarUInt(ulong v)
    {
        // Low seven bits go first, with the top bit meaning more follow: 300 becomes 0xAC, 0x02.
        while (v >= 0x80)
        {
            _out.WriteByte((byte)(v | 0x80));
            v >>= 7;
        }
        _out.WriteByte((byte)v);
    }

    /// <summary>
    /// Zig-zag keeps small negatives short: 0, -1, 1, -2 become 0, 1, 2, 3.
    /// </summary>
    public void VarInt(long v) => VarUInt((ulong)((v << 1) ^ (v >> 63)));

    public void String(string s)
    {
        // Counts bytes, not chars; a lone surrogate throws here, before anything is written.
        int count = s_utf8.GetByteCount(s);
        VarUInt((ulong)count);
        // Short strings are encoded on the stack to spare an array; the output is the same either
        // way.
        if (count <= 256)
        {
            Span<byte> b = stackalloc byte[count];
            s_utf8.GetBytes(s, b);
            _out.Write(b);
        }
        else
        {
            _out.Write(s_utf8.GetBytes(s));
        }
    }
}
