/*
 * Checks VcdiffDecoder from two sides: with patches written by the xdelta3 tool, and with patches
 * put together byte by byte through PatchBuilder. The tool-based tests make a source and a target,
 * let Xdelta3.Encode write the patch into this instance's temporary folder, and compare the target
 * with what the private Decode helper returns. The hand-built patches pin single instructions,
 * addresses and error messages. Damaged input has to surface as VcdiffException, and the mutation
 * test also limits how much memory a decode may allocate. Where a damaged patch still decodes to
 * other bytes, xdelta3 supplies the expected result.
 */
using System.Text;
using CsCheck;

namespace Ostmere.Tests.Update.Patch;

public sealed class VcdiffDecoderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the fixed file names that Xdelta3.Encode
    /// and XdeltaDecode use here do not meet those of another case.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("vcdiff-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Seeded, so a failing case can be repeated with the same bytes; random content also gives the
    /// encoder no accidental matches worth copying. Inside the body, "new Random" still means
    /// System.Random, because a lookup for a type skips methods of that name.
    /// </summary>
    private static byte[] Random(int seed, int length)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>Source and target pairs, each named for what the patch must express.</summary>
    private static (byte[]? Source, byte[] Target) Fixture(string name)
    {
        byte[] baseFile = Random(1, 300_000);
        switch (name)
        {
            // A null source and an empty one are different cases: for null, Xdelta3.Encode passes
            // no "-s" and the decoder gets no stream, while an empty array becomes a source file
            // and a stream of length zero.
            case "no source": return (null, Random(2, 50_000));
            case "empty source": return ([], Random(3, 20_000));
            case "empty target": return (baseFile, []);
            case "identical": return (baseFile, baseFile);
            case "appended": return (baseFile, [.. baseFile, .. Random(4, 10_000)]);
            case "random edits":
            {
                // At most 299 bytes go in each of the 200 rounds, so at least 300,000 - 200 * 299
                // = 240,200 remain. The index below therefore stays valid, and the mutation test
                // can cut this target to 200,000 bytes.
                var target = new List<byte>(baseFile);
                var rng = new Random(5);
                for (int i = 0; i < 200; i++)
                {
                    int at = rng.Next(target.Count);
                    switch (rng.Next(3))
                    {
                        case 0: target[at] ^= 0x5A; break;
                        case 1: target.InsertRange(at, Random(100 + i, rng.Next(1, 300))); break;
                        default: target.RemoveRange(at, Math.Min(rng.Next(1, 300), target.Count - at)); break;
                    }
                }
                return (baseFile, [.. target]);
            }
            case "repeating text":
            {
                // Periodic bytes: the encoder copies from its own fresh output, overlapping it.
                byte[] phrase = Encoding.ASCII.GetBytes("the quick brown fox ");
                var target = new byte[100_000];
                // The phrase is 20 bytes long, so target[20] is phrase[0] again and the text
                // repeats 5,000 times.
                for (int i = 0; i < target.Length; i++) target[i] = phrase[i % phrase.Length];
                return (null, target);
            }
            case "moved blocks":
            {
                // The second half first, then the first: copies far from here, through the near and same caches.
                return (baseFile, [.. baseFile.AsSpan(150_000), .. baseFile.AsSpan(0, 150_000), .. baseFile.AsSpan(1000, 5000)]);
            }
            default: throw new ArgumentOutOfRangeException(nameof(name));
        }
    }

    /// <summary>
    /// Crosses 8 fixtures with 6 option sets into 48 cases. A name added to the fixtures needs its
    /// own case in Fixture, which throws for names it does not know.
    /// </summary>
    public static TheoryData<string, string> RoundTrips()
    {
        var data = new TheoryData<string, string>();
        string[] fixtures = ["no source", "empty source", "empty target", "identical", "appended", "random edits", "repeating text", "moved blocks"];
        // Default (LZMA secondary), none, small target windows (many windows), a small source window, a large one.
        string[] modes = ["", "-S none", "-S none -W 16384", "-W 16384", "-S none -B 524288", "-B 67108864"];
        foreach (string fixture in fixtures)
            foreach (string mode in modes) data.Add(fixture, mode);
        return data;
    }

    [NeedsToolTheory("xdelta3")]
    [MemberData(nameof(RoundTrips))]
    public void DecodesWhatXdelta3Encodes(string fixture, string options)
    {
        var (source, target) = Fixture(fixture);
        // Removing empty entries turns the mode "" into no options at all; otherwise xdelta3 would
        // receive an empty argument.
        byte[] patch = Xdelta3.Encode(_folder, source, target, options.Split(' ', StringSplitOptions.RemoveEmptyEntries));

        Assert.Equal(target, Decode(source, patch));
    }

    /// <summary>
    /// Assert.Throws accepts exactly VcdiffException, so an end-of-stream or index error escaping
    /// from the decoder fails the test just as a silent success does.
    /// </summary>
    [NeedsTool("xdelta3")]
    public void EveryShortenedPatchFailsWithAPatchError()
    {
        var (source, target) = Fixture("random edits");
        foreach (string options in new[] { "", "-S none" })
        {
            byte[] patch = Xdelta3.Encode(_folder, source, target, options.Split(' ', StringSplitOptions.RemoveEmptyEntries));
            // Starts with the empty patch and stays below the full length, which would decode.
            // Long patches are sampled: 40,000 bytes give a step of 100 and 400 cuts, while
            // anything under 800 bytes is cut at each length.
            for (int length = 0; length < patch.Length; length += Math.Max(1, patch.Length / 400))
                Assert.Throws<VcdiffException>(() => Decode(source, patch[..length]));
        }
    }

    /// <summary>
    /// Needs a patch in which xdelta3 really compressed a section, since naming the compressor in
    /// the header alone is accepted, as the tests below show. The many edits make the sections
    /// large enough for that.
    /// </summary>
    [NeedsToolTheory("xdelta3")]
    [InlineData("djw", "DJW")]
    [InlineData("fgk", "FGK")]
    public void OtherSecondaryCompressorsAreRefusedByName(string compressor, string named)
    {
        var (source, target) = Fixture("random edits");
        byte[] patch = Xdelta3.Encode(_folder, source, target, "-S", compressor);

        var error = Assert.Throws<VcdiffException>(() => Decode(source, patch));
        Assert.Contains(named, error.Message);
    }

    /// <summary>
    /// The compressor named in the header matters once a window marks a section as compressed. Both
    /// windows here leave those marks clear, so the decoder has to read them as plain sections
    /// instead of refusing the patch at its header.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(16)]
    public void AHeaderNamingDjwOrFgkDecodesWindowsThatCompressNoSection(byte compressor)
    {
        // The first window adds "hello". The second takes the 4 bytes at position 1 of that output
        // ("ello") as its segment, copies them and adds "!", which makes "helloello!".
        byte[] patch = new PatchBuilder(0x01, compressor)
            .Window(0, 0, 0, 5, "hello"u8.ToArray(), [6], [], checksumOf: "hello"u8.ToArray())
            .Window(0x02, 4, 1, 5, "!"u8.ToArray(), [19 + 1, 2], [0])
            .Build();

        Assert.Equal("helloello!", Encoding.ASCII.GetString(Decode(null, patch)));
    }

    [NeedsToolTheory("xdelta3")]
    [InlineData("djw", "small target")]
    [InlineData("fgk", "small target")]
    [InlineData("djw", "empty target")]
    [InlineData("fgk", "empty target")]
    public void Xdelta3PatchesNamingDjwOrFgkDecodeWhenNoSectionIsCompressed(string compressor, string fixture)
    {
        // xdelta3 compresses a section only where that saves bytes: a few bytes never are.
        byte[] source = Random(6, 4000);
        // The small target is 40 bytes found in the source plus the 7 of "patched", 47 in all.
        byte[] target = fixture == "empty target" ? [] : [.. source.AsSpan(100, 40), .. "patched"u8];
        byte[] patch = Xdelta3.Encode(_folder, source, target, "-S", compressor);

        Assert.Equal(target, Decode(source, patch));
    }

    /// <summary>
    /// Shows why the decoder may refuse a patch without windows: xdelta3 writes a window even for
    /// an empty target, so a patch that stops after its header has been cut and does not stand for
    /// an empty file.
    /// </summary>
    [NeedsToolTheory("xdelta3")]
    [InlineData(false, "")]
    [InlineData(true, "")]
    [InlineData(true, "-S none")]
    public void Xdelta3WritesAWindowForAnEmptyTargetAndThePatchCutAfterItsHeaderIsRefused(bool withSource, string options)
    {
        byte[]? source = withSource ? Random(7, 5000) : null;
        byte[] patch = Xdelta3.Encode(_folder, source, [], options.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Empty(Decode(source, patch));

        int header = PatchBuilder.HeaderLength(patch);
        // Guards the assertion after it: without a window, the cut patch would be the whole patch
        // and the refusal would prove nothing.
        Assert.True(header < patch.Length, "xdelta3 wrote no window");
        var error = Assert.Throws<VcdiffException>(() => Decode(source, patch[..header]));
        Assert.Contains("holds no window", error.Message, StringComparison.Ordinal);
    }

    [NeedsToolTheory("xdelta3")]
    [InlineData("memory")]
    [InlineData("file")]
    public void CopiesJumpingBackAndForthAcrossALargeSourceDecodeAsXdelta3DoesAndReadTheSourceAFewTimesAtMost(string sourceKind)
    {
        // 24 MiB (more than the block cache holds) cut into blocks of 4-64 KiB, shuffled, some edited:
        // each block is a copy from somewhere else in the source than the one before it.
        byte[] source = Random(8, 24 << 20);
        var rng = new Random(9);
        var blocks = new List<(int Start, int Length)>();
        for (int start = 0; start < source.Length;)
        {
            // The upper bound is exclusive, and the last block takes whatever is left, which may
            // be less than 4 KiB. The blocks thus cover the source exactly once.
            int length = Math.Min(source.Length - start, rng.Next(4 << 10, 64 << 10));
            blocks.Add((start, length));
            start += length;
        }
        // The span is a view of the list's own storage, so this shuffles the list in place; the
        // list must not grow while the span is in use.
        rng.Shuffle(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(blocks));
        var target = new List<byte>(source.Length + 4096);
        foreach (var (start, length) in blocks)
        {
            // Remembers where this block starts in the target, so that the possible edit below
            // falls inside the block just appended.
            int mark = target.Count;
            target.AddRange(source.AsSpan(start, length));
            if (rng.Next(4) == 0) target[mark + rng.Next(length)] ^= 0x5A;
        }
        byte[] targetBytes = [.. target];
        // The 32 MiB source window is larger than the 24 MiB source, so the encoder can find a
        // block wherever it came from.
        byte[] patch = Xdelta3.Encode(_folder, source, targetBytes, "-S", "none", "-B", "33554432");
        // These are the names under which Xdelta3.Encode has just left the source and the patch in
        // the folder; the tool decodes those same files.
        string sourcePath = Path.Combine(_folder, "source.bin"), patchPath = Path.Combine(_folder, "patch.vcd");
        byte[] expected = Xdelta3.Decode(sourcePath, patchPath, Path.Combine(_folder, "xdelta3.out"));
        Assert.Equal(targetBytes, expected);

        using var output = new MemoryStream();
        if (sourceKind == "file")
        {
            using var file = new FileStream(sourcePath, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            VcdiffDecoder.Decode(file, new MemoryStream(patch, writable: false), output);
        }
        else
        {
            using var counted = new CountingStream(source);
            VcdiffDecoder.Decode(counted, new MemoryStream(patch, writable: false), output);
            // Whole blocks are read and kept: a jump back to a block read before costs nothing while it stays cached.
            Assert.InRange(counted.BytesRead, source.Length / 2, 4L * source.Length);
        }
        Assert.Equal(expected, output.ToArray());
    }

    /// <summary>A read-only source in memory that counts the bytes read from it.</summary>
    private sealed class CountingStream(byte[] bytes) : MemoryStream(bytes, writable: false)
    {
        public long BytesRead { get; private set; }

        public override int Read(byte[] buffer, int offset, int count) => Counted(base.Read(buffer, offset, count));

        public override int Read(Span<byte> buffer) => Counted(base.Read(buffer));

        private int Counted(int read)
        {
            BytesRead += read;
            return read;
        }
    }

    /// <summary>
    /// In the default VCDIFF code table, opcodes 2 to 18 add 1 to 17 bytes, so 4 adds 3. Opcode 19
    /// copies with an explicit size, and 19 + n copies n + 3 bytes from an absolute address, so 19
    /// + 5 copies 8. Addresses count through the source segment first and then through the window
    /// being written.
    /// </summary>
    [Fact]
    public void ACopyMayOverlapItsOwnOutputAndRunFromTheSourceIntoTheWindow()
    {
        // "abc", then 8 bytes copied from address 0 while they are being written.
        byte[] overlap = new PatchBuilder().Window(0, 0, 0, 11, "abc"u8.ToArray(), [4, 19 + 5], [0]).Build();
        Assert.Equal("abcabcabcab", Encoding.ASCII.GetString(Decode(null, overlap)));

        // A copy of 6 from a 2-byte source segment: the first 2 from the source, the rest from the window itself.
        byte[] spanning = new PatchBuilder().Window(0x01, 2, 1, 6, [], [19 + 3], [0]).Build();
        Assert.Equal("bcbcbc", Encoding.ASCII.GetString(Decode("abc"u8.ToArray(), spanning)));
    }

    [Fact]
    public void AWindowCopiesFromTheTargetWrittenBeforeIt()
    {
        // The segment of the second window is given as length 4 at position 1 of the output so
        // far. Its checksum covers that window's own 5 bytes, "ello!", and not the whole output.
        byte[] patch = new PatchBuilder()
            .Window(0, 0, 0, 5, "hello"u8.ToArray(), [6], [], checksumOf: "hello"u8.ToArray())
            .Window(0x02, 4, 1, 5, "!"u8.ToArray(), [19 + 1, 2], [0], checksumOf: "ello!"u8.ToArray())
            .Build();

        Assert.Equal("helloello!", Encoding.ASCII.GetString(Decode(null, patch)));
    }

    [Fact]
    public void RunsRepeatOneByte()
    {
        // Opcode 0 is a run whose size follows, here 5. It takes the single byte "x" from the data
        // section, and opcode 2 then adds "y".
        byte[] patch = new PatchBuilder().Window(0, 0, 0, 6, "xy"u8.ToArray(), [0, 5, 2], []).Build();

        Assert.Equal("xxxxxy", Encoding.ASCII.GetString(Decode(null, patch)));
    }

    /// <summary>
    /// Each entry holds a case name, the patch and a piece of the expected message. The message
    /// part matters: many of these patches would fail somewhere in any case, and the text shows
    /// that the intended check caught them.
    /// </summary>
    public static TheoryData<string, byte[], string> Malformed()
    {
        // With these 5 data bytes, opcode 6 adds all of them, 7 asks for a sixth, and 5 leaves one
        // unused. Combined with a target length of 4, 5 or 6, that separates overrunning the data,
        // overrunning the window and leaving either incomplete.
        byte[] hello = "hello"u8.ToArray();
        // Integers are base-128 digits, highest first, with the top bit set on all but the last.
        // The size 0x88, 0x80, 0x80, 0x80, 0 is 8 * 2^28 = 2^31, one more than an int holds. The
        // overlong varint has 11 digits, or 77 bits. The copy opcodes choose their address mode in
        // steps of 16: 19 + 16 + 1 counts back from the current position, so address 2 after one
        // written byte lands at -1.
        var data = new TheoryData<string, byte[], string>
        {
            { "empty file", [], "magic" },
            { "wrong magic", [0xD6, 0xC3, 0xC5, 0, 0], "magic" },
            { "version 1", [0xD6, 0xC3, 0xC4, 1, 0], "version" },
            { "custom code table", new PatchBuilder(0x02).Build(), "instruction tables" },
            { "unknown secondary", new PatchBuilder(0x01, 7).Build(), "secondary" },
            { "unknown header bits", new PatchBuilder(0x08).Build(), "header indicator" },
            { "header cut short", [0xD6, 0xC3, 0xC4, 0], "ends" },
            { "application header cut short", new PatchBuilder(0x04, 9, (byte)'a').Build(), "ends" },
            { "unknown window bits", new PatchBuilder().Window(0x08, 0, 0, 0, [], [], []).Build(), "window indicator" },
            { "source and target segment", new PatchBuilder().Window(0x03, 1, 0, 0, [], [], []).Build(), "both" },
            { "source segment past the source", new PatchBuilder().Window(0x01, 4, 3, 1, [], [19 + 1], [0]).Build(), "outside the source" },
            { "source segment position overflows", new PatchBuilder().Window(0x01, 4, long.MaxValue, 1, [], [19 + 1], [0]).Build(), "outside the source" },
            { "target segment before any output", new PatchBuilder().Window(0x02, 1, 0, 1, [], [19 + 1], [0]).Build(), "target segment" },
            { "varint longer than 64 bits", [0xD6, 0xC3, 0xC4, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x7F], "overflows" },
            { "window larger than the bound", new PatchBuilder().Window(0, 0, 0, 1L << 40, [], [], []).Build(), "bound" },
            { "section larger than the bound", [0xD6, 0xC3, 0xC4, 0, 0, 0, 0x10, 0x01, 0, .. PatchBuilder.V(1L << 30)], "bound" },
            { "delta length does not match", new PatchBuilder().Window(0, 0, 0, 5, hello, [6], [], deltaLengthAdjust: 1).Build(), "delta encoding length" },
            { "compressed section without compressor", Compressed(), "secondary compressor" },
            { "checksum mismatch", new PatchBuilder().Window(0, 0, 0, 5, hello, [6], [], checksumOf: "hellO"u8.ToArray()).Build(), "checksum" },
            { "add past the data", new PatchBuilder().Window(0, 0, 0, 6, hello, [7], []).Build(), "data section" },
            { "run past the data", new PatchBuilder().Window(0, 0, 0, 5, [], [0, 5], []).Build(), "data section" },
            { "instruction past the window", new PatchBuilder().Window(0, 0, 0, 4, hello, [6], []).Build(), "overruns" },
            { "explicit size past the window", new PatchBuilder().Window(0, 0, 0, 4, hello, [1, 0x88, 0x80, 0x80, 0x80, 0], []).Build(), "overruns" },
            { "instruction size cut short", new PatchBuilder().Window(0, 0, 0, 4, hello, [1], []).Build(), "section ends" },
            { "window not filled", new PatchBuilder().Window(0, 0, 0, 6, hello, [6], []).Build(), "fill" },
            { "data left unused", new PatchBuilder().Window(0, 0, 0, 4, hello, [5], []).Build(), "unused" },
            { "copy from here onwards", new PatchBuilder().Window(0, 0, 0, 5, "h"u8.ToArray(), [2, 19 + 1], [1]).Build(), "copy address" },
            { "copy before the start", new PatchBuilder().Window(0, 0, 0, 5, "h"u8.ToArray(), [2, 19 + 16 + 1], [2]).Build(), "copy address" },
            { "near address overflows", new PatchBuilder().Window(0, 0, 0, 5, "h"u8.ToArray(), [2, 19 + 32 + 1], [0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x7F]).Build(), "address" },
            { "address section cut short", new PatchBuilder().Window(0, 0, 0, 5, "h"u8.ToArray(), [2, 19 + 96 + 1], []).Build(), "address section" },
            { "copy from a source not given", new PatchBuilder().Window(0x01, 1, 0, 1, [], [19 + 1], [0]).Build(), "source" },
            { "header only", new PatchBuilder().Build(), "holds no window" },
            { "header and application header only", new PatchBuilder(0x04, 2, (byte)'a', (byte)'b').Build(), "holds no window" },
            { "header naming LZMA only", new PatchBuilder(0x01, 2).Build(), "holds no window" },
            { "DJW section", new PatchBuilder(0x01, 1).Window(0, 0, 0, 5, hello, [6], [], deltaIndicator: 0x01).Build(), "DJW secondary compression is not supported" },
            { "FGK section", new PatchBuilder(0x01, 16).Window(0, 0, 0, 5, hello, [6], [], deltaIndicator: 0x02).Build(), "FGK secondary compression is not supported" },
            { "DJW section in a later window", new PatchBuilder(0x01, 1).Window(0, 0, 0, 5, hello, [6], []).Window(0, 0, 0, 5, hello, [6], [], deltaIndicator: 0x04).Build(), "window 1" },
        };
        return data;

        static byte[] Compressed()
        {
            // The fixed index works because the header takes 5 bytes and both lengths are below
            // 128, so each fills a single byte: 5 is the window indicator, 6 the delta length, 7
            // the target length, 8 the delta indicator.
            byte[] patch = new PatchBuilder().Window(0, 0, 0, 5, "hello"u8.ToArray(), [6], []).Build();
            patch[8] = 0x01; // the delta indicator, after the window indicator, the delta length and the target length
            return patch;
        }
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void MalformedPatchesFailWithAClearPatchError(string name, byte[] patch, string message)
    {
        // One case is told apart by its name, so renaming it in Malformed has to be matched here.
        // The others get a 3-byte source, which is what puts a segment of 4 bytes at position 3
        // outside it.
        byte[]? source = name == "copy from a source not given" ? null : "abc"u8.ToArray();

        var error = Assert.Throws<VcdiffException>(() => Decode(source, patch, maxSize: 1 << 20));
        Assert.Contains(message, error.Message);
    }

    /// <summary>
    /// Damages one byte of a good patch, 400 times over, and accepts three outcomes: the right
    /// target, a VcdiffException, or other bytes that xdelta3 produces as well.
    /// </summary>
    [NeedsTool("xdelta3")]
    public void AMutatedPatchDecodesToTheRightBytesOrFailsWithAPatchErrorWithinTheBound()
    {
        int bound = 1 << 20;
        var (source, target) = Fixture("random edits");
        // The shorter target stays below the bound of 1,048,576 bytes, so the undamaged patches
        // decode. With windows of 65,536 bytes it needs four of them, as three hold 196,608.
        target = target[..200_000];
        byte[][] patches = [Xdelta3.Encode(_folder, source, target), Xdelta3.Encode(_folder, source, target, "-S", "none", "-W", "65536")];

        Gen.Select(Gen.Int[0, 1], Gen.Int[0, int.MaxValue], Gen.Byte, Gen.Int[0, 2]).Sample((which, at, value, kind) =>
        {
            byte[] patch = patches[which];
            // The remainder brings the generated number into the patch, so each of the three kinds
            // of damage has a valid position.
            int position = at % patch.Length;
            byte[] mutant = kind switch
            {
                0 => Replace(patch, position, value),
                1 => [.. patch.AsSpan(0, position), value, .. patch.AsSpan(position)],
                _ => [.. patch.AsSpan(0, position), .. patch.AsSpan(position + 1)],
            };
            // Counts this thread's allocations alone, so work on other threads does not disturb
            // the figure. The decode has to run on the calling thread for it to mean anything.
            long before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                byte[] decoded = Decode(source, mutant, bound);
                // A damaged length can skip whole windows and leave a well-formed patch of other bytes:
                // then xdelta3 must read it the same way.
                if (!decoded.AsSpan().SequenceEqual(target)) Assert.Equal(XdeltaDecode(source, mutant), decoded);
            }
            catch (VcdiffException) { }
            // The limit comes to 12 * 1,048,576 + 2 * 200,000 = 12,982,912 bytes. A decoder that
            // allocated by a damaged length before checking it would pass that at once.
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // Output, one window, three sections, the source buffer and the decompressor, each within the bound.
            Assert.True(allocated < 12L * bound + 2 * target.Length, "a mutant allocated " + allocated + " bytes");
        }, iter: 400);
    }

    /// <summary>
    /// Xdelta3.Run throws InvalidOperationException when the tool rejects the patch. The caller
    /// catches VcdiffException alone, so a mutant that our decoder accepts and xdelta3 refuses
    /// fails the test. A null source becomes an empty file because Xdelta3.Decode passes "-s" in
    /// any case.
    /// </summary>
    private byte[] XdeltaDecode(byte[]? source, byte[] patch)
    {
        string sourcePath = Path.Combine(_folder, "mutant-source.bin"), patchPath = Path.Combine(_folder, "mutant.vcd");
        File.WriteAllBytes(sourcePath, source ?? []);
        File.WriteAllBytes(patchPath, patch);
        return Xdelta3.Decode(sourcePath, patchPath, Path.Combine(_folder, "mutant.out"));
    }

    /// <summary>
    /// Works on a copy: the two patches are shared by all samples, and a change in place would
    /// carry over into later ones.
    /// </summary>
    private static byte[] Replace(byte[] patch, int position, byte value)
    {
        byte[] copy = [.. patch];
        copy[position] = value;
        return copy;
    }

    /// <summary>
    /// The way into the decoder for nearly all tests here. It also checks on each successful decode
    /// that the returned count equals the bytes that reached the output, which starts empty.
    /// </summary>
    private static byte[] Decode(byte[]? source, byte[] patch, int maxSize = VcdiffDecoder.DefaultMaxSize)
    {
        using var sourceStream = source is null ? null : new MemoryStream(source, writable: false);
        using var output = new MemoryStream();
        long written = VcdiffDecoder.Decode(sourceStream, new MemoryStream(patch, writable: false), output, maxSize);
        Assert.Equal(output.Length, written);
        return output.ToArray();
    }
}
