using SharpCompress.Compressors.Xz;

namespace Ostmere;

/// <summary>
/// Inflates the LZMA-compressed sections of one kind (data, instructions or addresses). The encoder
/// keeps one XZ stream per kind for the whole patch and flushes it at the end of each window's
/// section, so one decompressor reads the sections of that kind one after another, each yielding
/// exactly the bytes it states. The dictionary the stream asks for is checked against the bound
/// before the decompressor is made, since the decompressor sizes its window from it; any failure
/// inside the decompressor becomes a patch error.
/// </summary>
[NoOverrideSlots]
internal sealed class VcdiffLzma(string name, int maxSize)
{
    private const byte FilterLzma2 = 0x21;
    // Stream header: 6 magic bytes, 2 flag bytes, a CRC32. The first block header follows.
    private const int StreamHeader = 12;

    private readonly SectionFeed _feed = new();
    private XZStream? _xz;
    private bool _broken;

    public byte[] Inflate(ReadOnlySpan<byte> compressed, int size)
    {
        if (_broken) throw new VcdiffException("the " + name + " sections' LZMA stream failed earlier");
        if (_xz is null)
        {
            long dictionary = Lzma2Dictionary(compressed, name);
            if (dictionary > maxSize) throw new VcdiffException("the " + name + " section asks for an LZMA dictionary of " + dictionary + " bytes, past the bound of " + maxSize);
        }
        _feed.Append(compressed);
        var result = new byte[size];
        try
        {
            _xz ??= new XZStream(_feed);
            int got = _xz.ReadAtLeast(result, size, throwOnEndOfStream: false);
            if (got < size) throw new VcdiffException("the " + name + " section inflates to fewer bytes (" + got + ") than it states (" + size + ")");
        }
        catch (VcdiffException)
        {
            _broken = true;
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _broken = true;
            throw new VcdiffException("the " + name + " section is not a valid LZMA stream: " + e.Message, e);
        }
        return result;
    }

    /// <summary>The dictionary size named by the first block's LZMA2 filter; 0 when the header does not say (the decompressor then refuses it).</summary>
    private static long Lzma2Dictionary(ReadOnlySpan<byte> xz, string name)
    {
        if (xz.Length < StreamHeader + 2) throw new VcdiffException("the " + name + " section is too short for an LZMA stream");
        int headerSize = (xz[StreamHeader] + 1) * 4;
        if (xz[StreamHeader] == 0 || StreamHeader + headerSize > xz.Length) return 0;
        var header = xz.Slice(StreamHeader, headerSize);
        byte flags = header[1];
        int filters = (flags & 0x03) + 1;
        int p = 2;
        if ((flags & 0x40) != 0 && !SkipXzVarint(header, ref p)) return 0;
        if ((flags & 0x80) != 0 && !SkipXzVarint(header, ref p)) return 0;
        for (int f = 0; f < filters; f++)
        {
            if (!ReadXzVarint(header, ref p, out ulong id) || !ReadXzVarint(header, ref p, out ulong propsSize)) return 0;
            if (propsSize > (ulong)(header.Length - p)) return 0;
            if (id == FilterLzma2 && propsSize == 1)
            {
                byte bits = header[p];
                if (bits > 40) throw new VcdiffException("the " + name + " section names an invalid LZMA dictionary size");
                return bits == 40 ? uint.MaxValue : (2L | (bits & 1)) << (bits / 2 + 11);
            }
            p += (int)propsSize;
        }
        return 0;
    }

    /// <summary>The compressed bytes handed over so far and not yet read by the decompressor; it sees the end of them as the end of input.</summary>
    private sealed class SectionFeed : Stream
    {
        private byte[] _buffer = [];
        private int _position;
        private long _consumed;

        public void Append(ReadOnlySpan<byte> bytes)
        {
            _buffer = [.. _buffer.AsSpan(_position), .. bytes];
            _position = 0;
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            int n = Math.Min(buffer.Length, _buffer.Length - _position);
            _buffer.AsSpan(_position, n).CopyTo(buffer);
            _position += n;
            _consumed += n;
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        // The block reader works out its padding from how far into the stream it is.
        public override long Position { get => _consumed; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    private static bool SkipXzVarint(ReadOnlySpan<byte> span, ref int p) => ReadXzVarint(span, ref p, out _);

    private static bool ReadXzVarint(ReadOnlySpan<byte> span, ref int p, out ulong value)
    {
        value = 0;
        for (int shift = 0; shift < 63; shift += 7)
        {
            if (p >= span.Length) return false;
            byte b = span[p++];
            value |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return true;
        }
        return false;
    }
}
