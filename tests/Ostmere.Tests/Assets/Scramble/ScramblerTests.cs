/*
 * Tests a byte scramble that depends only on a byte's position in its file, along with everything
 * built on it: EncryptStream, the build step EncryptBundle and the read-only NativeStream over the
 * package. The constructor installs small static settings, so files of a few kilobytes cross all
 * range borders. Most tests make repeatable bytes with Plain, write a scrambled file and read it
 * back through a stream, comparing with the plain bytes or with the independent Reference formula.
 * The last tests cover the native library's handles and the buffers it lends, which callers must
 * give back.
 */
using CsCheck;
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Assets.Scramble;

/// <summary>The position scramble, its streams and the build step that writes scrambled copies.</summary>
public sealed class ScramblerTests : IDisposable
{
    private readonly FrameworkWorld _world = new();

    /// <summary>s_small values so that files of a few kilobytes cross every range: key, window 10..1000, inner range (100, 300].</summary>
    private static readonly ScramblerSettings s_small = new(0x5A, 10, 1000, 100, 300);

    /// <summary>
    /// The settings are static, so they are set anew for each test; one test below replaces them.
    /// </summary>
    public ScramblerTests() => EncryptLib.Settings = s_small;

    /// <summary>
    /// A second, simple statement of the rule to compare the library with. Position 50 gives b ^
    /// 0x5A, position 300 gives b ^ 44 because only the low byte of the position is used, and 9 or
    /// 1001 give b unchanged.
    /// </summary>
    private static byte Reference(byte b, long position) =>
        position < 10 || position > 1000 ? b : position is > 100 and <= 300 ? (byte)(b ^ (byte)position) : (byte)(b ^ 0x5A);

    /// <summary>
    /// The rows sit on both sides of each border. 0x11 becomes 0x4B under the key, 0x74 at position
    /// 101 and 0x3D at position 300. The window includes both its ends; the inner range leaves out
    /// 100 and includes 300.
    /// </summary>
    [Theory]
    [InlineData(0, 0x11)]
    [InlineData(9, 0x11)]
    [InlineData(10, 0x11 ^ 0x5A)]
    [InlineData(100, 0x11 ^ 0x5A)]
    [InlineData(101, 0x11 ^ 101)]
    [InlineData(300, 0x11 ^ (300 & 0xFF))]
    [InlineData(301, 0x11 ^ 0x5A)]
    [InlineData(1000, 0x11 ^ 0x5A)]
    [InlineData(1001, 0x11)]
    [InlineData(1L << 40, 0x11)]
    public void EachByteChangesByItsPosition(long position, int expected)
    {
        Assert.Equal((byte)expected, EncryptLib.XOR(0x11, position));
        // XOR with the same mask undoes itself, so one function serves both directions.
        Assert.Equal(0x11, EncryptLib.XOR(EncryptLib.XOR(0x11, position), position));
    }

    [Fact]
    public void ARunChangesAsEachOfItsBytesWouldAndTwiceGivesItBack()
    {
        // Starts up to 1400 and lengths up to 1500 give runs that begin before, inside or after
        // the window and may cross several borders at once. Empty runs occur too.
        Gen.Select(Gen.Long[0, 1400], Gen.Byte.Array[0, 1500]).Sample((position, bytes) =>
        {
            // Encrypt works in place, so the original bytes are kept for the comparison.
            byte[] run = (byte[])bytes.Clone();
            EncryptLib.Encrypt(run, position);
            for (int i = 0; i < run.Length; i++)
                if (run[i] != Reference(bytes[i], position + i)) return false;
            EncryptLib.Decrypt(run, position);
            return run.AsSpan().SequenceEqual(bytes);
        });
    }

    [Fact]
    public void DecryptTouchesOnlyTheWindow()
    {
        byte[] above = [1, 2, 3];
        EncryptLib.Decrypt(above, 1001);
        Assert.Equal([1, 2, 3], above);

        // Zero bytes show the mask itself: the first ten positions lie below the window and stay
        // 0, the next ten become 0x5A.
        byte[] below = new byte[20];
        EncryptLib.Decrypt(below, 0);
        Assert.All(below[..10], b => Assert.Equal(0, b));
        Assert.All(below[10..], b => Assert.Equal(0x5A, b));

        // The window's last byte is changed, the byte after it is not.
        byte[] across = new byte[4];
        // Covers positions 998 to 1001, so three bytes change and the fourth does not.
        EncryptLib.Decrypt(across, 998);
        Assert.Equal([0x5A, 0x5A, 0x5A, 0], across);
    }

    [Fact]
    public void TheSettingsComeFromTheScramblerSection()
    {
        // The settings from the constructor must be dropped first. The config file is then written
        // and the variables reset, so that the next read of Settings takes the values from the
        // file.
        EncryptLib.ResetForTests();
        FrameworkWorld.WriteFile(Path.Combine(PackagedFiles.ContentRoot, "client.config"), "[Scrambler]\nKey = 7\nWindowStart = 1\nWindowEnd = 50\nInnerLow = 5\nInnerHigh = 9\n");
        Vars.OnReset();

        Assert.Equal(new ScramblerSettings(7, 1, 50, 5, 9), EncryptLib.Settings);
        Assert.Equal(7, EncryptLib.ENCRYPT_KEY);
        Assert.Equal(1, EncryptLib.POS_START);
        Assert.Equal(50, EncryptLib.POS_END);
        // The key masks a single byte, so 300 is out of range and must be rejected instead of
        // being cut down to 44.
        string file = FrameworkWorld.WriteFile(Path.Combine(_world.Root, "tool.config"), "[Scrambler]\nKey = 300\n");
        Assert.Throws<FormatException>(() => ScramblerSettings.FromFile(file));
    }

    /// <summary>
    /// The seed is fixed, so equal arguments give equal bytes. Tests call it again for the expected
    /// content instead of keeping a copy.
    /// </summary>
    private static byte[] Plain(int length, int seed = 3)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Writes one input file and runs the build step on the folder. The count of 1 holds only while
    /// the input folder has no other bundle, so a second call with another name in the same test
    /// would fail.
    /// </summary>
    private string ScrambledCopy(byte[] plain, string name = "a.bundle")
    {
        string input = Path.Combine(_world.Root, "in");
        Directory.CreateDirectory(input);
        File.WriteAllBytes(Path.Combine(input, name), plain);
        string output = Path.Combine(_world.Root, "out");
        Assert.Equal(1, EncryptLib.EncryptBundle(input, output, encrypt: true));
        return Path.Combine(output, name);
    }

    [Fact]
    public void AScrambledCopyReadsBackPlainWhateverTheSeeksAndReadSizes()
    {
        // 2600 bytes reach well past the window's end at 1000, leaving plain bytes at both ends of
        // the file.
        byte[] plain = Plain(2600);
        string copy = ScrambledCopy(plain);
        byte[] onDisk = File.ReadAllBytes(copy);
        Assert.Equal(plain.Length, onDisk.Length);
        Assert.Equal(plain[..10], onDisk[..10]);
        // The slice covers positions 10 to 1000, which is the whole window.
        Assert.NotEqual(plain[10..1001], onDisk[10..1001]);
        Assert.Equal(plain[1001..], onDisk[1001..]);

        // Offsets run up to ten bytes past the end, and the same place is reached either from the
        // start or from the end.
        Gen.Select(Gen.Int[0, plain.Length + 10], Gen.Int[0, 700], Gen.Bool).Sample((offset, size, fromEnd) =>
        {
            using Stream stream = EncryptLib.LoadStream(copy, encrypt: true);
            Assert.IsType<EncryptStream>(stream);
            long at = fromEnd ? stream.Seek(offset - stream.Length, SeekOrigin.End) : stream.Seek(offset, SeekOrigin.Begin);
            var read = new byte[size];
            // A single Read may return fewer bytes than asked for, so this repeats until the
            // buffer is full or the stream ends.
            int n = stream.ReadAtLeast(read, size, throwOnEndOfStream: false);
            // At 2500 with size 700 only 100 bytes are left; at 2605 the difference is negative
            // and the clamp makes it 0.
            int expected = (int)Math.Clamp(plain.Length - at, 0, size);
            return at == offset && n == expected && read.AsSpan(0, n).SequenceEqual(plain.AsSpan((int)Math.Min(at, plain.Length), n));
        }, iter: 300);
    }

    /// <summary>
    /// The base Stream routes some read methods through others. If two layers of one path both
    /// unscrambled, the second would scramble the bytes again, so each path is compared with the
    /// plain bytes.
    /// </summary>
    [Fact]
    public async System.Threading.Tasks.Task EveryReadPathOfTheStreamUnscramblesOnce()
    {
        byte[] plain = Plain(1500);
        string copy = ScrambledCopy(plain);
        // Opens a fresh stream for each path, so that each begins at position 0.
        byte[] Whole(Func<EncryptStream, byte[]> read)
        {
            using var stream = (EncryptStream)EncryptLib.LoadStream(copy, encrypt: true);
            return read(stream);
        }

        Assert.Equal(plain, Whole(s => { var b = new byte[plain.Length]; s.ReadExactly(b, 0, b.Length); return b; }));
        Assert.Equal(plain, Whole(s => { var b = new byte[plain.Length]; s.ReadExactly(b.AsSpan()); return b; }));
        Assert.Equal(plain, Whole(s => { var b = new List<byte>(); int c; while ((c = s.ReadByte()) >= 0) b.Add((byte)c); return b.ToArray(); }));
        Assert.Equal(plain, Whole(s => { var m = new MemoryStream(); s.CopyTo(m); return m.ToArray(); }));
        Assert.Equal(plain, Whole(s => { var b = new byte[plain.Length]; int n = s.EndRead(s.BeginRead(b, 0, b.Length, null, null)); return b[..n]; }));
        // Reads the second part before the first, so the mask must follow the Position that was
        // set and not a running count of bytes read.
        Assert.Equal(plain, Whole(s => { var b = new byte[plain.Length]; s.Position = 700; s.ReadExactly(b, 700, 800); s.Position = 0; s.ReadExactly(b, 0, 700); return b; }));

        await using (var stream = (EncryptStream)EncryptLib.LoadStream(copy, encrypt: true))
        {
            var copied = new MemoryStream();
            await stream.CopyToAsync(copied);
            Assert.Equal(plain, copied.ToArray());
        }
        await using (var stream = (EncryptStream)EncryptLib.LoadStream(copy, encrypt: true))
        {
            var read = new byte[plain.Length];
            await stream.ReadExactlyAsync(read);
            Assert.Equal(plain, read);
        }
    }

    [Fact]
    public async System.Threading.Tasks.Task WritingScramblesACopyAndLeavesTheCallersBytesAlone()
    {
        byte[] plain = Plain(1200);
        byte[] given = (byte[])plain.Clone();
        string path = Path.Combine(_world.Root, "w.bundle");
        await using (var stream = new EncryptStream(path, FileMode.Create, encrypt: true))
        {
            // Four write methods share the 1200 bytes as 600, 1, 1 and 598. Each must carry on at
            // the position where the last one stopped, or the masks would shift.
            stream.Write(given, 0, 600);
            stream.Write(given.AsSpan(600, 1));
            stream.WriteByte(given[601]);
            await stream.WriteAsync(given.AsMemory(602, 598));
        }

        // Scrambling in the caller's buffer would alter it, so the stream has to work on a copy.
        Assert.Equal(plain, given);
        byte[] onDisk = File.ReadAllBytes(path);
        for (int i = 0; i < plain.Length; i++) Assert.Equal(Reference(plain[i], i), onDisk[i]);
        using var plainWriter = new EncryptStream(Path.Combine(_world.Root, "p.bundle"), FileMode.Create, encrypt: false);
        plainWriter.Write(plain);
        // The writer is still open when the file is read, so its bytes must be flushed first.
        plainWriter.Flush();
        Assert.Equal(plain, File.ReadAllBytes(Path.Combine(_world.Root, "p.bundle")));
    }

    [Fact]
    public void AScrambledBundleOpensThroughItsStream()
    {
        var writer = new BundleWriter("scrambled");
        writer.AddText("note.txt", "behind the scramble");
        string input = Path.Combine(_world.Root, "in");
        writer.WriteFile(Path.Combine(input, "sub", "s.bundle"));
        EncryptLib.EncryptBundle(input, Path.Combine(_world.Root, "out"), encrypt: true);
        string copy = Path.Combine(_world.Root, "out", "sub", "s.bundle");
        // Opened directly, the scrambled bytes are not recognised as a bundle, and the result is
        // null.
        Assert.Null(Bundle.OpenFile(copy));

        Stream? handed = null;
        // The callback hands the underlying stream to the caller, who then owns it. It is still
        // readable after the load, and is disposed only once the bundle is closed.
        Bundle? bundle = EncryptLib.LoadAssetBundle(copy, encrypt: true, (b, s) => handed = s);

        Assert.NotNull(bundle);
        Assert.Equal("behind the scramble", bundle.Load<TextAsset>("note.txt")!.Text);
        Assert.NotNull(handed);
        Assert.True(handed.CanRead);
        bundle.Close(true);
        handed.Dispose();

        // The callback replaces the handed stream with the one of this request, so the last
        // Dispose closes the second stream.
        BundleOpenOperation request = EncryptLib.LoadAssetBundleAsync(copy, encrypt: true, (_, s) => handed = s);
        for (int i = 0; i < 50 && !request.IsDone; i++) _world.Host.StepFrame();
        Assert.Equal("scrambled", request.Bundle!.Name);
        request.Bundle.Close(true);
        handed.Dispose();
    }

    // ------------------------------------------------------------------ the build step

    public enum Existing { None, Empty, Marked, Foreign }

    /// <summary>
    /// A null refusal means the run must succeed. A marker file lets a filled output folder be
    /// emptied, but it does not excuse a folder inside the input. Using the input folder itself is
    /// allowed without a marker, since that run works in place and empties nothing.
    /// </summary>
    public static TheoryData<string, Existing, string?> OutputCases => new()
    {
        { "out", Existing.None, null },
        { "out", Existing.Empty, null },
        { "out", Existing.Marked, null },
        { "out", Existing.Foreign, "it is not empty and no earlier run wrote it" },
        { "in/sub/out", Existing.None, "it lies inside the input folder" },
        { "in/deeper", Existing.Marked, "it lies inside the input folder" },
        { ".", Existing.Foreign, "it holds the input folder" },
        { "in", Existing.Foreign, null },
    };

    [Theory]
    [MemberData(nameof(OutputCases))]
    public void TheBuildStepEmptiesOnlyAnOutputFolderItMayOwn(string outputName, Existing existing, string? refusal)
    {
        string input = Path.Combine(_world.Root, "in");
        // At 64 bytes the bundle reaches past the window start at 10, so scrambling visibly
        // changes it.
        File.WriteAllBytes(Path.Combine(Directory.CreateDirectory(Path.Combine(input, "sub")).FullName, "x.bundle"), Plain(64));
        File.WriteAllText(Path.Combine(input, "notes.txt"), "not a bundle");
        string output = Path.GetFullPath(Path.Combine(_world.Root, outputName));
        string stale = Path.Combine(output, "stale.txt");
        if (existing != Existing.None) Directory.CreateDirectory(output);
        if (existing == Existing.Marked) File.WriteAllText(Path.Combine(output, EncryptLib.OutputMarkerName), "");
        // The stale file shows whether the output folder was emptied. It exists only in the marked
        // and foreign cases.
        if (existing is Existing.Marked or Existing.Foreign) File.WriteAllText(stale, "kept unless owned");

        if (refusal is not null)
        {
            // A refusal must come before anything is deleted or written: the stale file and the
            // input bundle are both checked for being untouched.
            IOException e = Assert.Throws<IOException>(() => EncryptLib.EncryptBundle(input, output, encrypt: true));
            Assert.Contains(refusal, e.Message);
            Assert.Equal(existing is Existing.Marked or Existing.Foreign, File.Exists(stale));
            Assert.Equal(Plain(64), File.ReadAllBytes(Path.Combine(input, "sub", "x.bundle")));
            return;
        }

        // Only the bundle is counted. The notes file is no bundle, so it is neither scrambled nor
        // copied.
        Assert.Equal(1, EncryptLib.EncryptBundle(input, output, encrypt: true));
        byte[] scrambled = Plain(64);
        // Positions count from the start of each file, so the expected content is a run beginning
        // at 0.
        EncryptLib.Encrypt(scrambled, 0);
        Assert.Equal(scrambled, File.ReadAllBytes(Path.Combine(output, "sub", "x.bundle")));
        // In place, the stale file and the notes survive and no marker is left. With a separate
        // output folder the stale file is gone, the notes are not copied and the marker is written
        // for the next run.
        bool inPlace = output == input;
        Assert.Equal(inPlace, File.Exists(stale));
        Assert.Equal(inPlace, File.Exists(Path.Combine(output, "notes.txt")));
        Assert.Equal(!inPlace, File.Exists(Path.Combine(output, EncryptLib.OutputMarkerName)));
    }

    [Fact]
    public void TheBuildStepCopiesUnchangedWithoutScramblingAndDoesNothingWithoutInput()
    {
        string input = Path.Combine(_world.Root, "in");
        // The .bundle.manifest ending is treated as a bundle file too.
        File.WriteAllBytes(Path.Combine(Directory.CreateDirectory(input).FullName, "y.bundle.manifest"), Plain(300));
        string output = Path.Combine(_world.Root, "out");

        Assert.Equal(1, EncryptLib.EncryptBundle(input, output, encrypt: false));
        Assert.Equal(Plain(300), File.ReadAllBytes(Path.Combine(output, "y.bundle.manifest")));
        // A second run over its own output replaces it.
        Assert.Equal(1, EncryptLib.EncryptBundle(input, output, encrypt: true));
        Assert.NotEqual(Plain(300), File.ReadAllBytes(Path.Combine(output, "y.bundle.manifest")));

        // A missing input folder is not an error: the count is 0 and the output folder is not even
        // created.
        Assert.Equal(0, EncryptLib.EncryptBundle(Path.Combine(_world.Root, "missing"), Path.Combine(_world.Root, "out2"), encrypt: true));
        Assert.False(Directory.Exists(Path.Combine(_world.Root, "out2")));
    }

    // ------------------------------------------------------------------ the native stream

    [Fact]
    public void TheNativeStreamReadsThePackageByPathAndGivesEveryBufferBack()
    {
        byte[] plain = Plain(5000);
        File.WriteAllBytes(Path.Combine(Directory.CreateDirectory(Path.Combine(_world.PackageRoot, "Windows")).FullName, "n.bundle"), plain);

        // The streaming assets prefix selects the native stream instead of a file stream.
        using (Stream stream = EncryptLib.LoadStream(EncryptLib.streamingAssetsPath + "Windows/n.bundle", encrypt: false))
        {
            var native = Assert.IsType<NativeStream>(stream);
            Assert.True(native.CanRead && native.CanSeek && !native.CanWrite);
            Assert.Equal(plain.Length, native.Length);
            var whole = new MemoryStream();
            // 777 does not divide 5000, so after six full reads the last one returns only 338
            // bytes.
            native.CopyTo(whole, 777);
            Assert.Equal(plain, whole.ToArray());
            Assert.Equal(plain.Length, native.Position);

            // At the end: 0, and the position stays.
            Assert.Equal(0, native.Read(new byte[10], 0, 10));
            Assert.Equal(plain.Length, native.Position);
            // From the end, 5000 - 10 gives 4990, and five further on is 4995. That leaves 5 bytes
            // for a read of 10.
            Assert.Equal(4990, native.Seek(-10, SeekOrigin.End));
            Assert.Equal(4995, native.Seek(5, SeekOrigin.Current));
            Assert.Equal(5, native.Read(new byte[10], 0, 10));
            Assert.Throws<IOException>(() => native.Seek(-1, SeekOrigin.Begin));
            // The stream is read-only, so writing, flushing and changing the length all throw.
            Assert.Throws<NotImplementedException>(() => native.Write([1], 0, 1));
            Assert.Throws<NotImplementedException>(native.Flush);
            Assert.Throws<NotImplementedException>(() => native.SetLength(1));
            // Checked while the stream is still open: each read has already returned its borrowed
            // buffer, and only the file handle remains.
            Assert.Equal(0, NativeStreamLib.LentCount);
            Assert.Equal(1, NativeStreamLib.OpenCount);
        }
        Assert.Equal(0, NativeStreamLib.OpenCount);

        // A plain package path works without the prefix, and unscrambles when asked.
        File.WriteAllBytes(Path.Combine(_world.PackageRoot, "Windows", "s.bundle"), File.ReadAllBytes(ScrambledCopy(plain, "s.bundle")));
        // Offsets go up to 100 past the end of the 5000 bytes, where the clamp expects 0 bytes.
        Gen.Select(Gen.Int[0, 5100], Gen.Int[1, 900]).Sample((offset, size) =>
        {
            using var stream = new NativeStream("Windows/s.bundle", encrypt: true);
            stream.Position = offset;
            var read = new byte[size];
            int n = stream.ReadAtLeast(read, size, throwOnEndOfStream: false);
            return n == Math.Clamp(plain.Length - offset, 0, size) && read.AsSpan(0, n).SequenceEqual(plain.AsSpan(Math.Min(offset, plain.Length), n));
        }, iter: 100);
        Assert.Equal(0, NativeStreamLib.LentCount);
    }

    [Theory]
    [InlineData("Windows/missing.bundle")]
    [InlineData("../outside.bundle")]
    [InlineData("/etc/hostname")]
    [InlineData("Windows\\n.bundle")]
    public void ANativeFileThatCannotBeOpenedThrowsTheLibrarysMessage(string path)
    {
        // Both files exist, so the climbing path and the one with a backslash fail because of
        // their form, not because nothing is there.
        FrameworkWorld.WriteFile(Path.Combine(_world.Root, "outside.bundle"), "beside the package");
        FrameworkWorld.WriteFile(Path.Combine(_world.PackageRoot, "Windows", "n.bundle"), "inside");

        // The library reports failure as -1. LoadStream turns that into an exception whose message
        // names the path without the prefix.
        Assert.Equal(-1, NativeStreamLib.Open(path, out _));
        IOException e = Assert.Throws<IOException>(() => EncryptLib.LoadStream(EncryptLib.streamingAssetsPath + path, encrypt: false));
        Assert.Equal("open file err! path=" + path, e.Message);
        Assert.Equal(0, NativeStreamLib.OpenCount);
    }

    [Fact]
    public void TheLibraryAnswersByItsContractAndReportsBuffersKeptAtClose()
    {
        FrameworkWorld.WriteFile(Path.Combine(_world.PackageRoot, "f.bin"), "abcdef");
        var lines = new List<string>();
        EngineLog.MessageReceived += (text, _, _) => lines.Add(text);

        Assert.Equal(0, NativeStreamLib.Open("f.bin", out nint handle));
        Assert.Equal(6, NativeStreamLib.Length(handle));
        // Asks for 10 bytes from position 2 of a 6-byte file and gets the 4 that are left. The
        // returned count, not the buffer's length, says how many bytes are valid.
        Assert.Equal(4, NativeStreamLib.Read(handle, out byte[] first, 2, 10));
        Assert.Equal("cdef"u8.ToArray(), first[..4]);
        NativeStreamLib.ReleaseBytes(first);
        Assert.Equal(0, NativeStreamLib.Read(handle, out byte[] atEnd, 6, 10));
        // A read at the end returns 0 but still lends a buffer, which has to be released like any
        // other.
        Assert.NotNull(atEnd);
        NativeStreamLib.ReleaseBytes(atEnd);
        Assert.Equal(0, NativeStreamLib.LentCount);
        // An array the library did not lend is accepted without an exception.
        NativeStreamLib.ReleaseBytes(new byte[4]);

        // The buffer is dropped on purpose, so that Close finds one still lent and reports it.
        // Close succeeds nonetheless.
        Assert.Equal(2, NativeStreamLib.Read(handle, out _, 0, 2));
        Assert.Equal(0, NativeStreamLib.Close(handle));
        Assert.Contains(lines, l => l.Contains("1 buffer(s) of f.bin were not released", StringComparison.Ordinal));

        // After closing, the handle is no longer valid, and each call answers -1 instead of
        // throwing. The buffer from the failed read can still be passed to ReleaseBytes.
        Assert.Equal(-1, NativeStreamLib.Close(handle));
        Assert.Equal(-1, NativeStreamLib.Length(handle));
        Assert.Equal(-1, NativeStreamLib.Read(handle, out byte[] closed, 0, 1));
        NativeStreamLib.ReleaseBytes(closed);
    }

    public void Dispose() => _world.Dispose();
}
