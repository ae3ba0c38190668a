using System.Buffers.Binary;

namespace Ostmere.Tests.Update.Patch;

/// <summary>Writes small VCDIFF patches by hand, for cases an encoder never makes (overlaps, target copies, damage).</summary>
internal sealed class PatchBuilder
{
    private readonly MemoryStream _out = new();

    public PatchBuilder(byte headerIndicator = 0, params byte[] headerExtra)
    {
        _out.Write([0xD6, 0xC3, 0xC4, 0x00, headerIndicator]);
        _out.Write(headerExtra);
    }

    /// <summary>
    /// One window. <paramref name="checksumOf"/> adds an Adler-32 of those bytes; <paramref name="deltaLengthAdjust"/> damages the stated length;
    /// <paramref name="deltaIndicator"/> marks sections as compressed (the sections are written as given).
    /// </summary>
    public PatchBuilder Window(byte indicator, long segmentLength, long segmentPosition, long targetLength, byte[] data, byte[] inst, byte[] addr,
        byte[]? checksumOf = null, int deltaLengthAdjust = 0, byte deltaIndicator = 0)
    {
        var body = new MemoryStream();
        Varint(body, targetLength);
        body.WriteByte(deltaIndicator);
        Varint(body, data.Length);
        Varint(body, inst.Length);
        Varint(body, addr.Length);
        if (checksumOf is not null)
        {
            indicator |= 0x04;
            Span<byte> sum = stackalloc byte[4];
            BinaryPrimitives.WriteUInt32BigEndian(sum, Adler(checksumOf));
            body.Write(sum);
        }
        body.Write(data);
        body.Write(inst);
        body.Write(addr);
        _out.WriteByte(indicator);
        if ((indicator & 0x03) != 0)
        {
            Varint(_out, segmentLength);
            Varint(_out, segmentPosition);
        }
        Varint(_out, body.Length + deltaLengthAdjust);
        body.WriteTo(_out);
        return this;
    }

    public byte[] Build() => _out.ToArray();

    /// <summary>The length of a patch's header: magic and version, the indicator, the secondary compressor's byte, the application header.</summary>
    public static int HeaderLength(byte[] patch)
    {
        int at = 5;
        byte indicator = patch[4];
        if ((indicator & 0x01) != 0) at++;
        if ((indicator & 0x04) != 0)
        {
            long length = 0;
            byte b;
            do
            {
                b = patch[at++];
                length = (length << 7) | (long)(b & 0x7F);
            }
            while ((b & 0x80) != 0);
            at += (int)length;
        }
        return at;
    }

    public static byte[] V(long value)
    {
        var s = new MemoryStream();
        Varint(s, value);
        return s.ToArray();
    }

    public static void Varint(Stream s, long value)
    {
        Span<byte> buffer = stackalloc byte[10];
        int i = buffer.Length;
        buffer[--i] = (byte)(value & 0x7F);
        while ((value >>= 7) != 0) buffer[--i] = (byte)(0x80 | (value & 0x7F));
        s.Write(buffer[i..]);
    }

    private static uint Adler(byte[] data)
    {
        uint a = 1, b = 0;
        foreach (byte x in data)
        {
            a = (a + x) % 65521;
            b = (b + a) % 65521;
        }
        return (b << 16) | a;
    }
}
