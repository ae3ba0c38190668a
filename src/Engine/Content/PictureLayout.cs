using System.Buffers.Binary;

namespace Engine.Content;

/// <summary>
/// Walks the block structure of an encoded PNG or JPEG without decoding it, so that a length field
/// in damaged or hostile data is refused before the decoder allocates what it claims. A PNG is its
/// signature and chunks (length, type, data, check value) up to IEND; a JPEG is its start marker and
/// segments, each with a length that counts itself, and entropy-coded data after each scan header.
/// </summary>
internal static class PictureLayout
{
    private const int PngSignatureLength = 8;
    private const int PngChunkOverhead = 12;
    private const uint PngIhdr = 0x49484452;
    private const uint PngIend = 0x49454E44;

    private const byte JpegSos = 0xDA;
    private const byte JpegEoi = 0xD9;

    private static ReadOnlySpan<byte> PngMark => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private static ReadOnlySpan<byte> JpegMark => [0xFF, 0xD8, 0xFF];

    /// <summary>Whether the bytes start as a PNG file does.</summary>
    public static bool IsPng(ReadOnlySpan<byte> encoded) => encoded.StartsWith(PngMark);

    /// <summary>Whether the bytes start as a JPEG file does.</summary>
    public static bool IsJpeg(ReadOnlySpan<byte> encoded) => encoded.StartsWith(JpegMark);

    /// <summary>Why a PNG's or JPEG's blocks do not fit the bytes present, or null when they do (and for other formats).</summary>
    public static string? Problem(ReadOnlySpan<byte> encoded) =>
        IsPng(encoded) ? PngProblem(encoded) : IsJpeg(encoded) ? JpegProblem(encoded) : null;

    /// <summary>Why the PNG's chunks do not fit the bytes present, or null when they do.</summary>
    public static string? PngProblem(ReadOnlySpan<byte> png)
    {
        int pos = PngSignatureLength;
        bool first = true;
        while (true)
        {
            int left = png.Length - pos;
            if (left < PngChunkOverhead) return "the PNG ends at byte " + png.Length + " before its IEND chunk";
            uint length = BinaryPrimitives.ReadUInt32BigEndian(png.Slice(pos, 4));
            uint type = BinaryPrimitives.ReadUInt32BigEndian(png.Slice(pos + 4, 4));
            if (first && type != PngIhdr) return "the PNG does not start with its IHDR chunk";
            first = false;
            if (length > (uint)(left - PngChunkOverhead))
                return "the PNG chunk " + TypeName(type) + " at byte " + pos + " claims " + length + " bytes where "
                    + (left - PngChunkOverhead) + " are left";
            pos += PngChunkOverhead + (int)length;
            if (type == PngIend) return null;
        }
    }

    /// <summary>Why the JPEG's segments do not fit the bytes present, or null when they do.</summary>
    public static string? JpegProblem(ReadOnlySpan<byte> jpeg)
    {
        // Decoders accept a file cut inside or after its last scan (the rest reads as blank), so the
        // end of the data is only an error where a segment's own length says more bytes follow.
        int pos = 2;
        while (pos < jpeg.Length)
        {
            if (jpeg[pos] != 0xFF) return "the JPEG has the byte " + jpeg[pos] + " at byte " + pos + " where a marker belongs";
            while (pos < jpeg.Length && jpeg[pos] == 0xFF) pos++;
            if (pos >= jpeg.Length) return null;
            byte marker = jpeg[pos++];
            if (marker == JpegEoi) return null;
            if (marker == 0x01 || marker is >= 0xD0 and <= 0xD8) continue;
            int at = pos - 2;
            if (jpeg.Length - pos < 2) return "the JPEG ends inside the length of its segment FF" + marker.ToString("X2") + " at byte " + at;
            int length = BinaryPrimitives.ReadUInt16BigEndian(jpeg.Slice(pos, 2));
            if (length < 2) return "the JPEG segment FF" + marker.ToString("X2") + " at byte " + at + " has the length " + length;
            if (length > jpeg.Length - pos)
                return "the JPEG segment FF" + marker.ToString("X2") + " at byte " + at + " claims " + length + " bytes where "
                    + (jpeg.Length - pos) + " are left";
            pos += length;
            if (marker == JpegSos) pos = AfterEntropyData(jpeg, pos);
        }
        return null;
    }

    // The entropy-coded data of a scan runs to the next marker: 0xFF followed by anything but a
    // stuffed zero, a restart marker or another fill byte.
    private static int AfterEntropyData(ReadOnlySpan<byte> jpeg, int pos)
    {
        while (true)
        {
            int ff = jpeg[pos..].IndexOf((byte)0xFF);
            if (ff < 0) return jpeg.Length;
            pos += ff;
            if (pos + 1 >= jpeg.Length) return jpeg.Length;
            byte next = jpeg[pos + 1];
            if (next == 0x00 || next is >= 0xD0 and <= 0xD7) pos += 2;
            else if (next == 0xFF) pos += 1;
            else return pos;
        }
    }

    private static string TypeName(uint type)
    {
        Span<char> name = stackalloc char[4];
        for (int i = 0; i < 4; i++)
        {
            char c = (char)((type >> (24 - 8 * i)) & 0xFF);
            name[i] = char.IsAsciiLetter(c) ? c : '?';
        }
        return new string(name);
    }
}
