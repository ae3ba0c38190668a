/*
 * Rebuilds a target from a patch stream that is read strictly forwards, one window at a time.
 * Decode creates a decoder, reads the header once and calls DecodeWindow until the patch ends at a
 * window boundary. DecodeWindow reads the sizes and the three sections, and Execute replays the
 * instructions into the shared _target buffer, with DecodeAddress and CopyFrom resolving the
 * copies. Source bytes come through a SegmentReader, either a mapped file or a block cache.
 * _written, the buffer and the inflaters carry over between windows, while the address caches
 * start afresh in each. The caller's streams are left open.
 */
using System.Buffers.Binary;
using System.IO.MemoryMappedFiles;

namespace Ostmere;

/// <summary>
/// Decodes a VCDIFF patch: the header (with the application header and the secondary-compressor
/// choice), then window after window. Each window copies from a segment of the source (or of the
/// target written so far), adds literal bytes and repeats runs, addresses coded through the
/// near/same cache, instructions through the default table. A window's Adler-32 is checked when it
/// carries one; sections compressed with LZMA are inflated first. A section compressed with DJW or
/// FGK, custom instruction tables and a patch without any window are refused. Every size the patch
/// states is checked against <see cref="MaxSize"/> before any buffer is made, and every address
/// against the bytes it may reach, so a damaged patch ends in a <see cref="VcdiffException"/>, never
/// in a bad read or a huge allocation.
/// </summary>
[NoOverrideSlots]
public sealed class VcdiffDecoder
{
    /// <summary>The default bound on a target window and on each section of a window: 64 MiB.</summary>
    public const int DefaultMaxSize = 64 << 20;

    /// <summary>
    /// Three flag sets follow, for the header, window and delta indicator bytes. They reuse the
    /// same bit values, so each constant may only be tested against the byte it belongs to.
    /// </summary>
    private const byte HeaderDecompress = 0x01;
    private const byte HeaderCodeTable = 0x02;
    private const byte HeaderAppHeader = 0x04;
    private const byte WindowSource = 0x01;
    private const byte WindowTarget = 0x02;
    private const byte WindowAdler32 = 0x04;
    private const byte DataCompressed = 0x01;
    private const byte InstCompressed = 0x02;
    private const byte AddrCompressed = 0x04;
    private const byte SecondaryDjw = 1;
    private const byte SecondaryLzma = 2;
    private const byte SecondaryFgk = 16;
    private const int NearSize = 4;
    private const int SameSize = 3;

    private readonly Stream? _source;
    private readonly Stream _patch;
    private readonly Stream _output;
    private readonly SegmentReader? _sourceReader;
    /// <summary>
    /// The last four copy addresses, overwritten in turn at _nextNear.
    /// </summary>
    private readonly long[] _near = new long[NearSize];
    /// <summary>
    /// Copy addresses filed under address % 768, so that one byte and one of three modes can name a
    /// recent address again.
    /// </summary>
    private readonly long[] _same = new long[SameSize * 256];
    private readonly VcdiffCodeTable.Entry[] _table = VcdiffCodeTable.BuildDefault();
    /// <summary>
    /// Indexed by section kind: 0 data, 1 instruction, 2 address. Each inflater is made when a
    /// compressed section of its kind first turns up.
    /// </summary>
    private readonly VcdiffLzma[] _inflaters = new VcdiffLzma[3];
    private byte[] _target = [];
    private int _nextNear;
    /// <summary>
    /// Stays 0 when the header names no compressor, which DecodeWindow relies on to refuse
    /// compressed sections.
    /// </summary>
    private byte _secondary;
    /// <summary>
    /// Bytes sent to the output by finished windows. It bounds target segments and also locates the
    /// start of the target in the output, so it must grow by exactly what was written.
    /// </summary>
    private long _written;
    private int _windows;

    private VcdiffDecoder(Stream? source, Stream patch, Stream output, int maxSize)
    {
        _source = source;
        _patch = patch;
        _output = output;
        MaxSize = maxSize;
        // The reader may hold a file mapping, so Decode disposes it in its finally block. Without
        // a source it stays null, and DecodeWindow refuses source windows before a copy could
        // reach it.
        if (source is not null) _sourceReader = SegmentReader.For(source);
    }

    /// <summary>The largest target window or section this decoder accepts.</summary>
    public int MaxSize { get; }

    /// <summary>The application header the patch carries (empty when it has none).</summary>
    public byte[] AppHeader { get; private set; } = [];

    /// <summary>
    /// Decodes <paramref name="patch"/> against <paramref name="source"/> (seekable; null when the patch
    /// needs none) into <paramref name="output"/>. A window that copies from the target written so far
    /// needs an output that can also be read and sought. Returns the number of bytes written.
    /// </summary>
    public static long Decode(Stream? source, Stream patch, Stream output, int maxSize = DefaultMaxSize)
    {
        ArgumentNullException.ThrowIfNull(patch);
        ArgumentNullException.ThrowIfNull(output);
        if (source is not null && !source.CanSeek) throw new ArgumentException("the source must be seekable", nameof(source));
        ArgumentOutOfRangeException.ThrowIfLessThan(maxSize, 1);
        var decoder = new VcdiffDecoder(source, patch, output, maxSize);
        try
        {
            decoder.ReadHeader();
            // An encoder writes a window even for an empty target: a patch without one was cut short.
            if (!decoder.DecodeWindow()) throw new VcdiffException("the patch holds no window (it ends after its header)");
            // False comes back only when the patch ends exactly between two windows; an end
            // anywhere inside a window throws instead.
            while (decoder.DecodeWindow()) { }
            return decoder._written;
        }
        finally
        {
            decoder._sourceReader?.Dispose();
        }
    }

    private void ReadHeader()
    {
        Span<byte> magic = stackalloc byte[4];
        // The buffer is exactly as long as the minimum, so no byte after the magic is consumed. A
        // short patch gives got < 4 rather than an EndOfStreamException.
        int got = _patch.ReadAtLeast(magic, 4, throwOnEndOfStream: false);
        if (got < 4 || magic[0] != 0xD6 || magic[1] != 0xC3 || magic[2] != 0xC4)
            throw new VcdiffException("not a VCDIFF patch (wrong magic)");
        if (magic[3] != 0) throw new VcdiffException("unsupported VCDIFF version " + magic[3]);
        byte indicator = ReadByte("header indicator");
        if ((indicator & ~(HeaderDecompress | HeaderCodeTable | HeaderAppHeader)) != 0)
            throw new VcdiffException("unknown header indicator bits 0x" + indicator.ToString("x2"));
        // The optional header fields have no tags of their own, so they must be read in this
        // order: compressor byte, code table, application header.
        if ((indicator & HeaderDecompress) != 0)
        {
            _secondary = ReadByte("secondary compressor");
            // DJW and FGK are refused only when a section is compressed with them: encoders leave most sections as they are.
            if (_secondary is not (SecondaryLzma or SecondaryDjw or SecondaryFgk))
                throw new VcdiffException("unknown secondary compressor " + _secondary);
        }
        if ((indicator & HeaderCodeTable) != 0) throw new VcdiffException("custom instruction tables are not supported");
        if ((indicator & HeaderAppHeader) != 0)
        {
            // ReadSize holds the length to MaxSize before the array is made.
            int length = ReadSize("application header length");
            AppHeader = new byte[length];
            ReadExactly(AppHeader, "application header");
        }
    }

    /// <summary>
    /// Decodes one window and appends it to the output. Fields are consumed in the order they are
    /// stored, so no read here can be moved. The output is written only after the instructions and
    /// any checksum have passed, so a window that fails adds nothing, though earlier windows stay
    /// written.
    /// </summary>
    private bool DecodeWindow()
    {
        // Reads the stream directly because the end of the patch is a normal result here, whereas
        // the ReadByte helper would throw.
        int first = _patch.ReadByte();
        if (first < 0) return false;
        byte indicator = (byte)first;
        if ((indicator & ~(WindowSource | WindowTarget | WindowAdler32)) != 0)
            throw new VcdiffException("unknown window indicator bits 0x" + indicator.ToString("x2"));
        if ((indicator & WindowSource) != 0 && (indicator & WindowTarget) != 0)
            throw new VcdiffException("a window cannot copy from both the source and the target");

        // Both stay 0 for a window without a segment; copy addresses then refer to the window's
        // own bytes alone.
        long segmentLength = 0, segmentPosition = 0;
        byte[]? targetSegment = null;
        if ((indicator & (WindowSource | WindowTarget)) != 0)
        {
            segmentLength = ReadLong("segment length");
            segmentPosition = ReadLong("segment position");
            if ((indicator & WindowSource) != 0)
            {
                if (_source is null) throw new VcdiffException("the patch copies from a source, but none was given");
                long sourceLength = _source.Length;
                // Testing the position first keeps the subtraction from going negative, and
                // subtracting instead of adding keeps two huge values from overflowing. With a
                // source of 100 bytes, position 90 allows a length of at most 10.
                if (segmentPosition > sourceLength || segmentLength > sourceLength - segmentPosition)
                    throw new VcdiffException("the source segment lies outside the source (" + segmentPosition + "+" + segmentLength + " of " + sourceLength + ")");
            }
            else
            {
                if (segmentPosition > _written || segmentLength > _written - segmentPosition)
                    throw new VcdiffException("the target segment lies outside the target written so far");
                // A target segment is loaded whole, so it needs the size bound and must fit an
                // int. A source segment is read piece by piece and needs only the range check
                // above.
                if (segmentLength > MaxSize) throw new VcdiffException("target segment of " + segmentLength + " bytes exceeds the bound of " + MaxSize);
                targetSegment = ReadBackTarget(segmentPosition, (int)segmentLength);
            }
        }

        long deltaLength = ReadLong("delta encoding length");
        long targetLengthRaw = ReadLong("target window length");
        if (targetLengthRaw > MaxSize) throw new VcdiffException("target window of " + targetLengthRaw + " bytes exceeds the bound of " + MaxSize);
        int targetLength = (int)targetLengthRaw;
        byte deltaIndicator = ReadByte("delta indicator");
        if ((deltaIndicator & ~(DataCompressed | InstCompressed | AddrCompressed)) != 0)
            throw new VcdiffException("unknown delta indicator bits 0x" + deltaIndicator.ToString("x2"));
        if (deltaIndicator != 0)
        {
            // LZMA is the one value that passes through: ReadHeader admits no compressors but the
            // three named ones, and the cases here refuse the other two and 0.
            switch (_secondary)
            {
                case 0: throw new VcdiffException("a section is marked compressed, but the header names no secondary compressor");
                case SecondaryDjw: throw new VcdiffException("DJW secondary compression is not supported (a section of window " + _windows + " uses it)");
                case SecondaryFgk: throw new VcdiffException("FGK secondary compression is not supported (a section of window " + _windows + " uses it)");
            }
        }
        int dataLength = ReadSize("data section length");
        int instLength = ReadSize("instruction section length");
        int addrLength = ReadSize("address section length");
        uint checksum = 0;
        bool hasChecksum = (indicator & WindowAdler32) != 0;
        if (hasChecksum)
        {
            Span<byte> sum = stackalloc byte[4];
            ReadExactly(sum, "window checksum");
            checksum = BinaryPrimitives.ReadUInt32BigEndian(sum);
        }
        // Recomputes the length from the fields after it, counting each varint in its shortest
        // form and 1 for the delta indicator. A checksummed window of 100 bytes with sections of
        // 10, 2 and 0 gives 1+1+1+1+1+4+12 = 21. The cast to long keeps the sum of the section
        // sizes from overflowing an int.
        long expected = VarintLength(targetLengthRaw) + 1 + VarintLength(dataLength) + VarintLength(instLength) + VarintLength(addrLength)
            + (hasChecksum ? 4 : 0) + (long)dataLength + instLength + addrLength;
        if (deltaLength != expected) throw new VcdiffException("the delta encoding length " + deltaLength + " does not match its parts (" + expected + ")");

        byte[] data = ReadSection(dataLength, (deltaIndicator & DataCompressed) != 0, 0, "data");
        byte[] inst = ReadSection(instLength, (deltaIndicator & InstCompressed) != 0, 1, "instruction");
        byte[] addr = ReadSection(addrLength, (deltaIndicator & AddrCompressed) != 0, 2, "address");

        // One buffer serves every window (grown to the largest): the instructions must fill all of a window's bytes.
        if (_target.Length < targetLength) _target = new byte[targetLength];
        // The buffer can be longer than this window and still hold bytes of an earlier one, so
        // everything below must stay within targetLength.
        byte[] target = _target;
        Execute(target, targetLength, data, inst, addr, segmentLength, segmentPosition, targetSegment);
        if (hasChecksum && Adler32.Compute(target.AsSpan(0, targetLength)) != checksum)
            throw new VcdiffException("window checksum mismatch at target offset " + _written);
        _output.Write(target, 0, targetLength);
        // Advanced only after the write, because the checksum message and the next window's target
        // segment both take it as the count of bytes already in the output.
        _written += targetLength;
        _windows++;
        return true;
    }

    /// <summary>
    /// Runs the instruction section over four cursors: ip in the instructions, dp in the data, ap
    /// in the addresses and tp in the target. On success each section is used up exactly and tp
    /// equals targetLength.
    /// </summary>
    private void Execute(byte[] target, int targetLength, byte[] data, byte[] inst, byte[] addr, long segmentLength, long segmentPosition, byte[]? targetSegment)
    {
        // Addresses are coded relative to the caches, so they must begin each window zeroed, with
        // the near slot at 0; leftovers from the last window would decode to other addresses.
        Array.Clear(_near);
        Array.Clear(_same);
        _nextNear = 0;
        var table = _table;
        int ip = 0, dp = 0, ap = 0, tp = 0;
        while (ip < inst.Length)
        {
            // One opcode byte selects a table entry holding up to two instructions. The second
            // half runs after tp has moved past the first, so it can copy what the first just
            // wrote.
            var entry = table[inst[ip++]];
            for (int half = 0; half < 2; half++)
            {
                byte type = half == 0 ? entry.Type1 : entry.Type2;
                if (type == VcdiffCodeTable.Noop) continue;
                int size = half == 0 ? entry.Size1 : entry.Size2;
                byte mode = half == 0 ? entry.Mode1 : entry.Mode2;
                // A table size of 0 means that the size follows as a varint in the instruction
                // section. It is compared as a long before the cast, so a huge value cannot wrap
                // into a small int.
                if (size == 0)
                {
                    long read = ReadVarint(inst, ref ip, "instruction size");
                    if (read > targetLength - tp) throw new VcdiffException("an instruction of " + read + " bytes overruns the target window");
                    size = (int)read;
                }
                // Covers sizes taken from the table as well. From here on tp + size stays within
                // targetLength, which the slices below and CopyFrom depend on.
                if (size > targetLength - tp) throw new VcdiffException("an instruction of " + size + " bytes overruns the target window");
                switch (type)
                {
                    case VcdiffCodeTable.Add:
                        if (size > data.Length - dp) throw new VcdiffException("an ADD reads past the data section");
                        data.AsSpan(dp, size).CopyTo(target.AsSpan(tp));
                        dp += size;
                        break;
                    case VcdiffCodeTable.Run:
                        if (dp >= data.Length) throw new VcdiffException("a RUN reads past the data section");
                        // A run takes a single data byte whatever its size.
                        target.AsSpan(tp, size).Fill(data[dp++]);
                        break;
                    default:
                        // Addresses count through the segment first and then the window. With a
                        // segment of 1000 bytes and tp at 20, here is 1020, and address 1005 means
                        // byte 5 of this window.
                        long here = segmentLength + tp;
                        long address = DecodeAddress(addr, ref ap, mode, here);
                        CopyFrom(address, size, target, tp, segmentLength, segmentPosition, targetSegment);
                        break;
                }
                tp += size;
            }
        }
        // A gap would let bytes of an earlier window through, since the buffer is reused without
        // clearing.
        if (tp != targetLength) throw new VcdiffException("the instructions fill " + tp + " of the window's " + targetLength + " bytes");
        if (dp != data.Length || ap != addr.Length) throw new VcdiffException("the window leaves data or addresses unused");
    }

    /// <summary>
    /// Turns an address mode and its operand into an address in 0..here-1, then records it in both
    /// caches. The mode picks the base: 0 none, 1 back from here, 2 to 5 a near slot, 6 to 8 a
    /// block of the same cache.
    /// </summary>
    private long DecodeAddress(byte[] addr, ref int ap, byte mode, long here)
    {
        long address;
        if (mode == 0) address = ReadVarint(addr, ref ap, "address");
        else if (mode == 1) address = here - ReadVarint(addr, ref ap, "address");
        else if (mode < 2 + NearSize)
        {
            long offset = ReadVarint(addr, ref ap, "address");
            long near = _near[mode - 2];
            // Both values are non-negative, so this comparison catches overflow before the
            // addition could wrap.
            if (offset > long.MaxValue - near) throw new VcdiffException("address overflows");
            address = near + offset;
        }
        else if (mode < 2 + NearSize + SameSize)
        {
            if (ap >= addr.Length) throw new VcdiffException("the address section ends early");
            // The same modes take one raw byte, not a varint. Address 1500 was filed under 1500 %
            // 768 = 732, which is 2 * 256 + 220, so mode 8 with byte 220 finds it again.
            address = _same[(mode - 2 - NearSize) * 256 + addr[ap++]];
        }
        else throw new VcdiffException("unknown address mode " + mode);
        // Also catches mode 1 with a distance greater than here, which gives a negative address.
        // The check comes before the cache updates, so only accepted addresses are stored.
        if (address < 0 || address >= here) throw new VcdiffException("copy address " + address + " outside 0.." + here);
        // Both caches are updated after each copy, whichever mode it used. Later cached modes
        // depend on this exact sequence, so skipping or reordering an update would shift the
        // addresses that follow.
        _near[_nextNear] = address;
        _nextNear = (_nextNear + 1) % NearSize;
        _same[address % (SameSize * 256)] = address;
        return address;
    }

    /// <summary>
    /// Copies size bytes to tp, first from the segment and then from the window. With a segment of
    /// 1000, address 995 and size 10, five bytes come from the segment and five from the window's
    /// bytes 0 to 4. Relies on DecodeAddress for address &lt; segmentLength + tp, and on Execute
    /// for room in the target.
    /// </summary>
    private void CopyFrom(long address, int size, byte[] target, int tp, long segmentLength, long segmentPosition, byte[]? targetSegment)
    {
        if (address < segmentLength)
        {
            // Starts in the segment; the part past its end continues at the window's own start.
            int fromSegment = (int)Math.Min(size, segmentLength - address);
            // Without a targetSegment, an address below segmentLength can only come from a source
            // window, so _sourceReader is not null here.
            if (targetSegment is not null) targetSegment.AsSpan((int)address, fromSegment).CopyTo(target.AsSpan(tp));
            else _sourceReader!.Read(segmentPosition + address, target, tp, fromSegment);
            tp += fromSegment;
            size -= fromSegment;
            address = segmentLength;
        }
        // Fits an int because the address lies below segmentLength + tp, which makes the
        // difference less than tp.
        int from = (int)(address - segmentLength);
        if (size == 0) return;
        // The block copy needs its whole input to be written already, that is, to end at or before
        // tp.
        if (from + size <= tp) target.AsSpan(from, size).CopyTo(target.AsSpan(tp));
        else
        {
            // The copy overlaps its own output: bytes written early in it are read again later.
            for (int i = 0; i < size; i++) target[tp + i] = target[from + i];
        }
    }

    /// <summary>
    /// Loads earlier output for a window that copies from the target. Restoring the position
    /// afterwards matters, because the next write must append where the last one ended.
    /// </summary>
    private byte[] ReadBackTarget(long position, int length)
    {
        if (!_output.CanSeek || !_output.CanRead)
            throw new VcdiffException("the patch copies from earlier output, which needs a readable, seekable output");
        var segment = new byte[length];
        long end = _output.Position;
        // The output need not have started at position 0. If it began at 100 and 50 bytes are
        // written, its position is 150, and segment position 10 is found at 150 - 50 + 10 = 110.
        _output.Position = _output.Position - _written + position;
        _output.ReadExactly(segment);
        _output.Position = end;
        return segment;
    }

    /// <summary>
    /// Reads a section's stored bytes and inflates them when they are marked compressed. The length
    /// given is the stored one; a compressed section opens with a varint of its inflated size,
    /// which is checked against MaxSize before the cast.
    /// </summary>
    private byte[] ReadSection(int length, bool compressed, int kind, string name)
    {
        var raw = new byte[length];
        ReadExactly(raw, name + " section");
        if (!compressed) return raw;
        int ip = 0;
        long size = ReadVarint(raw, ref ip, name + " section size");
        if (size > MaxSize) throw new VcdiffException("the " + name + " section inflates to " + size + " bytes, past the bound of " + MaxSize);
        // The inflater is kept for the same section kind in later windows. Only the bytes after
        // the size varint are passed on.
        return (_inflaters[kind] ??= new VcdiffLzma(name, MaxSize)).Inflate(raw.AsSpan(ip), (int)size);
    }

    private byte ReadByte(string what)
    {
        int b = _patch.ReadByte();
        if (b < 0) throw new VcdiffException("the patch ends inside the " + what);
        return (byte)b;
    }

    /// <summary>
    /// Fills the whole buffer or throws; an empty buffer reads nothing, so sections of length 0
    /// pass.
    /// </summary>
    private void ReadExactly(Span<byte> buffer, string what)
    {
        if (_patch.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false) < buffer.Length)
            throw new VcdiffException("the patch ends inside the " + what);
    }

    private int ReadSize(string what)
    {
        long value = ReadLong(what);
        if (value > MaxSize) throw new VcdiffException(what + " " + value + " exceeds the bound of " + MaxSize);
        return (int)value;
    }

    /// <summary>
    /// Reads a big-endian varint from the patch, seven bits a byte, the top bit set on all but the
    /// last: 0x81 0x00 gives 1 * 128 + 0 = 128. The result is never negative, which the range
    /// checks and VarintLength rely on.
    /// </summary>
    private long ReadLong(string what)
    {
        long value = 0;
        for (int i = 0; i < 10; i++)
        {
            byte b = ReadByte(what);
            // Tested before the shift: a value above long.MaxValue >> 7 would lose its top bits or
            // turn negative.
            if (value > (long.MaxValue >> 7)) throw new VcdiffException(what + " overflows");
            value = (value << 7) | (long)(b & 0x7F);
            if ((b & 0x80) == 0) return value;
        }
        throw new VcdiffException(what + " overflows");
    }

    /// <summary>
    /// The same coding as ReadLong, but from a section in memory. It moves the caller's cursor and
    /// stops at the end of the array.
    /// </summary>
    private static long ReadVarint(byte[] buffer, ref int position, string what)
    {
        long value = 0;
        for (int i = 0; i < 10; i++)
        {
            if (position >= buffer.Length) throw new VcdiffException("the section ends inside an " + what);
            byte b = buffer[position++];
            if (value > (long.MaxValue >> 7)) throw new VcdiffException(what + " overflows");
            value = (value << 7) | (long)(b & 0x7F);
            if ((b & 0x80) == 0) return value;
        }
        throw new VcdiffException(what + " overflows");
    }

    /// <summary>
    /// Counts the bytes of the shortest coding: 127 takes 1, 128 takes 2. The value must not be
    /// negative, since shifting a negative number right settles at -1 and the loop would not end.
    /// </summary>
    private static int VarintLength(long value)
    {
        int length = 1;
        while ((value >>= 7) != 0) length++;
        return length;
    }

    /// <summary>Reads the source's bytes that copies name, wherever in the source they jump.</summary>
    private abstract class SegmentReader : IDisposable
    {
        /// <summary>
        /// A view of the file mapped into memory for a file source (the system pages it in and out); a
        /// block cache for any other source, and for a file the system will not map.
        /// </summary>
        public static SegmentReader For(Stream source)
        {
            // An empty file cannot be mapped, and the exception for that is not among those caught
            // below, so it goes to the block cache.
            if (source is FileStream file && file.Length > 0)
            {
                try
                {
                    return new MappedReader(file);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
            return new BlockCache(source);
        }

        public abstract void Read(long position, byte[] destination, int offset, int count);

        public virtual void Dispose() { }
    }

    /// <summary>Copies straight from a read-only mapped view of the source file: no read call and no buffer of ours per copy.</summary>
    private sealed class MappedReader : SegmentReader
    {
        private readonly MemoryMappedFile _map;
        private readonly MemoryMappedViewAccessor _view;
        /// <summary>
        /// The length of the file when it was mapped. The view can be rounded up to whole pages, so
        /// its own capacity would not show where the file ends.
        /// </summary>
        private readonly long _length;

        public MappedReader(FileStream file)
        {
            _length = file.Length;
            // Capacity 0 takes the file's current length, and leaveOpen keeps the caller's stream
            // usable after the map is disposed.
            _map = MemoryMappedFile.CreateFromFile(file, null, 0, MemoryMappedFileAccess.Read, HandleInheritability.None, leaveOpen: true);
            try
            {
                _view = _map.CreateViewAccessor(0, 0, MemoryMappedFileAccess.Read);
            }
            catch
            {
                // When the constructor throws, the caller gets no object to dispose, so the map
                // must be released here.
                _map.Dispose();
                throw;
            }
        }

        public override void Read(long position, byte[] destination, int offset, int count)
        {
            if (position + count > _length) throw new VcdiffException("the source ends before " + (position + count));
            _view.ReadArray(position, destination, offset, count);
        }

        public override void Dispose()
        {
            _view.Dispose();
            _map.Dispose();
        }
    }

    /// <summary>
    /// Reads source bytes through a bounded cache of aligned blocks, the least recently used given up
    /// first: copies that jump back and forth across the source read each block once while it stays
    /// in use, and the source is never held whole.
    /// </summary>
    private sealed class BlockCache(Stream stream) : SegmentReader
    {
        /// <summary>
        /// Blocks of 32 KiB, at most 512 of them, cap the cache at 16 MiB. The buffers are
        /// allocated one by one as blocks are first needed.
        /// </summary>
        internal const int BlockShift = 15;
        internal const int BlockSize = 1 << BlockShift;
        internal const int MaxBlocks = 512;
        /// <summary>
        /// Maps a block number to its slot; _blockOf is the reverse. The lists below are all
        /// indexed by slot, and _newer and _older link the slots in order of use, with -1 for no
        /// neighbour.
        /// </summary>
        private readonly Dictionary<long, int> _slotOf = [];
        private readonly List<byte[]> _blocks = [];
        private readonly List<long> _blockOf = [];
        /// <summary>
        /// Bytes actually read into each slot: fewer than BlockSize for the block at the end of the
        /// source, 0 for one past it.
        /// </summary>
        private readonly List<int> _lengths = [];
        private readonly List<int> _newer = [];
        private readonly List<int> _older = [];
        private int _newest = -1, _oldest = -1;

        public override void Read(long position, byte[] destination, int offset, int count) => Read(position, destination.AsSpan(offset, count));

        private void Read(long position, Span<byte> destination)
        {
            while (!destination.IsEmpty)
            {
                // Position 70000 falls in block 2, which starts at 65536, at offset 4464. A copy
                // that crosses a block's end goes round the loop again for the next one.
                long block = position >> BlockShift;
                int slot = Slot(block);
                int offset = (int)(position - (block << BlockShift));
                int count = Math.Min(destination.Length, _lengths[slot] - offset);
                // Nothing is left in the block at this offset, so the source has ended; throwing
                // here also keeps the loop from spinning without progress.
                if (count <= 0) throw new VcdiffException("the source ends before " + position);
                _blocks[slot].AsSpan(offset, count).CopyTo(destination);
                destination = destination[count..];
                position += count;
            }
        }

        /// <summary>
        /// Returns the slot holding the block, loading it if needed, and leaves that slot the
        /// newest. The slot stays valid only until a later call reuses it, so Read copies out of it
        /// before asking for the next block.
        /// </summary>
        private int Slot(long block)
        {
            // Consecutive reads from one block skip both the lookup and the relinking.
            if (_newest >= 0 && _blockOf[_newest] == block) return _newest;
            if (_slotOf.TryGetValue(block, out int slot))
            {
                Unlink(slot);
                Link(slot);
                return slot;
            }
            if (_blocks.Count < MaxBlocks)
            {
                slot = _blocks.Count;
                _blocks.Add(new byte[BlockSize]);
                _blockOf.Add(block);
                _lengths.Add(0);
                _newer.Add(-1);
                _older.Add(-1);
            }
            else
            {
                // With the cache full, the oldest slot's buffer is reused. Its old block number
                // must leave _slotOf before _blockOf is overwritten, or a later lookup would find
                // the wrong bytes under it.
                slot = _oldest;
                Unlink(slot);
                _slotOf.Remove(_blockOf[slot]);
                _blockOf[slot] = block;
            }
            // The position is set before each load, so loads do not depend on where the last one
            // left the stream.
            stream.Position = block << BlockShift;
            _lengths[slot] = stream.ReadAtLeast(_blocks[slot], BlockSize, throwOnEndOfStream: false);
            _slotOf[block] = slot;
            Link(slot);
            return slot;
        }

        /// <summary>
        /// Puts a slot at the newest end. It must not be in the list already: it is either new or
        /// has just been unlinked. The first slot becomes both newest and oldest.
        /// </summary>
        private void Link(int slot)
        {
            _older[slot] = _newest;
            _newer[slot] = -1;
            if (_newest >= 0) _newer[_newest] = slot;
            _newest = slot;
            if (_oldest < 0) _oldest = slot;
        }

        /// <summary>
        /// Joins the slot's neighbours to each other. With 3, 1, 2 from newest to oldest, removing
        /// 1 sets _older[3] to 2 and _newer[2] to 3. A missing neighbour means that the slot was an
        /// end, so _newest or _oldest moves instead. The slot's own links stay stale until Link
        /// rewrites them.
        /// </summary>
        private void Unlink(int slot)
        {
            int newer = _newer[slot], older = _older[slot];
            if (newer >= 0) _older[newer] = older; else _newest = older;
            if (older >= 0) _newer[older] = newer; else _oldest = newer;
        }
    }
}
