using System.Buffers.Binary;

namespace Ostmere;

/// <summary>
/// A small VCDIFF encoder: the source is indexed by a hash of each aligned block, the target is
/// scanned with a rolling hash of the same width, and a match found in the index is checked byte for
/// byte, grown both ways and sent as a COPY from the source; everything else goes as ADD. Windows
/// carry an Adler-32 and no secondary compression. The source is read through a seekable stream.
/// </summary>
[NoOverrideSlots]
public static class VcdiffEncoder
{
    private const int WindowSize = 1 << 20;
    private const ulong Multiplier = 0x100000001B3;

    /// <summary>Writes a patch that turns <paramref name="source"/> (seekable) into <paramref name="target"/>.</summary>
    public static void Encode(Stream source, Stream target, Stream patch)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(patch);
        if (!source.CanSeek) throw new ArgumentException("the source must be seekable", nameof(source));
        long sourceLength = source.Length;
        // Wider blocks for larger sources keep the index at about a million entries.
        int block = (int)Math.Clamp(sourceLength / (1 << 20), 16, 4096);
        var index = BuildIndex(source, sourceLength, block);
        ulong power = 1;
        for (int i = 0; i < block; i++) power *= Multiplier;

        patch.Write([0xD6, 0xC3, 0xC4, 0x00, 0x00]);
        var window = new byte[WindowSize];
        var probe = new byte[4096];
        var data = new MemoryStream();
        var inst = new MemoryStream();
        var addr = new MemoryStream();
        bool any = false;
        while (true)
        {
            int length = target.ReadAtLeast(window, WindowSize, throwOnEndOfStream: false);
            if (length == 0) break;
            any = true;
            data.SetLength(0);
            inst.SetLength(0);
            addr.SetLength(0);
            int pending = 0; // start of the bytes not yet sent
            int p = 0;
            ulong hash = 0;
            bool hashed = false;
            while (p + block <= length && sourceLength > 0)
            {
                if (!hashed)
                {
                    hash = Hash(window.AsSpan(p, block));
                    hashed = true;
                }
                if (index.TryGetValue(hash, out long at) && Matches(source, at, window.AsSpan(p, block), probe))
                {
                    // Grow the match backwards over unsent bytes and forwards as far as it holds.
                    long start = at;
                    int from = p;
                    while (from > pending && start > 0 && ReadByte(source, start - 1) == window[from - 1])
                    {
                        from--;
                        start--;
                    }
                    int end = p + block;
                    long sourceEnd = at + block;
                    end += Extend(source, sourceEnd, sourceLength, window.AsSpan(end, length - end), probe);
                    Add(window.AsSpan(pending, from - pending), data, inst);
                    Copy(start, end - from, inst, addr);
                    pending = p = end;
                    hashed = false;
                    continue;
                }
                if (p + block < length) hash = hash * Multiplier + window[p + block] - power * window[p];
                p++;
            }
            Add(window.AsSpan(pending, length - pending), data, inst);
            WriteWindow(patch, sourceLength, window.AsSpan(0, length), data, inst, addr);
        }
        // An empty target still gets one (empty) window, so that a decoder has something to write.
        if (!any) WriteWindow(patch, 0, [], data, inst, addr);
    }

    private static Dictionary<ulong, long> BuildIndex(Stream source, long sourceLength, int block)
    {
        var index = new Dictionary<ulong, long>();
        var buffer = new byte[block * 1024];
        source.Position = 0;
        long offset = 0;
        while (offset + block <= sourceLength)
        {
            int got = source.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
            int whole = got / block * block;
            for (int i = 0; i < whole; i += block) index.TryAdd(Hash(buffer.AsSpan(i, block)), offset + i);
            offset += whole;
            if (got < buffer.Length) break;
        }
        return index;
    }

    private static ulong Hash(ReadOnlySpan<byte> bytes)
    {
        ulong hash = 0;
        foreach (byte b in bytes) hash = hash * Multiplier + b;
        return hash;
    }

    private static bool Matches(Stream source, long at, ReadOnlySpan<byte> bytes, byte[] probe)
    {
        source.Position = at;
        int got = source.ReadAtLeast(probe.AsSpan(0, bytes.Length), bytes.Length, throwOnEndOfStream: false);
        return got == bytes.Length && probe.AsSpan(0, got).SequenceEqual(bytes);
    }

    private static int ReadByte(Stream source, long at)
    {
        source.Position = at;
        return source.ReadByte();
    }

    /// <summary>How many bytes of <paramref name="rest"/> equal the source from <paramref name="at"/> on.</summary>
    private static int Extend(Stream source, long at, long sourceLength, ReadOnlySpan<byte> rest, byte[] probe)
    {
        int matched = 0;
        source.Position = at;
        while (matched < rest.Length && at + matched < sourceLength)
        {
            int want = (int)Math.Min(Math.Min(probe.Length, rest.Length - matched), sourceLength - at - matched);
            int got = source.ReadAtLeast(probe.AsSpan(0, want), want, throwOnEndOfStream: false);
            int same = probe.AsSpan(0, got).CommonPrefixLength(rest.Slice(matched, got));
            matched += same;
            if (same < want) break;
        }
        return matched;
    }

    private static void Add(ReadOnlySpan<byte> bytes, MemoryStream data, MemoryStream inst)
    {
        if (bytes.IsEmpty) return;
        inst.WriteByte(1); // ADD, size follows
        Varint(inst, bytes.Length);
        data.Write(bytes);
    }

    private static void Copy(long address, int size, MemoryStream inst, MemoryStream addr)
    {
        inst.WriteByte(19); // COPY in the plain address mode, size follows
        Varint(inst, size);
        Varint(addr, address);
    }

    private static void WriteWindow(Stream patch, long sourceLength, ReadOnlySpan<byte> target, MemoryStream data, MemoryStream inst, MemoryStream addr)
    {
        var body = new MemoryStream();
        Varint(body, target.Length);
        body.WriteByte(0);
        Varint(body, data.Length);
        Varint(body, inst.Length);
        Varint(body, addr.Length);
        Span<byte> sum = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(sum, Adler32.Compute(target));
        body.Write(sum);
        data.WriteTo(body);
        inst.WriteTo(body);
        addr.WriteTo(body);
        const byte adler = 0x04, fromSource = 0x01;
        if (sourceLength > 0)
        {
            patch.WriteByte(fromSource | adler);
            Varint(patch, sourceLength);
            Varint(patch, 0);
        }
        else patch.WriteByte(adler);
        Varint(patch, body.Length);
        body.WriteTo(patch);
    }

    private static void Varint(Stream s, long value)
    {
        Span<byte> buffer = stackalloc byte[10];
        int i = buffer.Length;
        buffer[--i] = (byte)(value & 0x7F);
        while ((value >>= 7) != 0) buffer[--i] = (byte)(0x80 | (value & 0x7F));
        s.Write(buffer[i..]);
    }
}
