/*
 * Checks that the MD5 and SHA-1 helpers of CryptoUtils, MD5Util and IdleCommands agree with the
 * system tools, with .NET's own hashes and with known digests. Files are made under the world's
 * data directory, because MD5Util.MD5File reads only where PathPolicy allows, and tests of that
 * rule configure the policy first. Other tests cover how a stream is read, using a stream that
 * records its reads, and whether threads disturb each other. The rest fix the algorithm names, the
 * error texts and the console output.
 */
using System.Security.Cryptography;
using System.Text;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Core.Util;

/// <summary>MD5 and SHA-1 of texts, bytes, streams and files: against md5sum and sha1sum, and from many threads.</summary>
public sealed class DigestTests : IDisposable
{
    private readonly FrameworkWorld _world = new();

    /// <summary>Fixture files: empty, one byte, one block past 64 KiB, a few MB that are not a whole number of blocks.</summary>
    private static readonly (string Name, int Length)[] s_fixtures =
        [("empty", 0), ("one", 1), ("block", 64 * 1024 + 1), ("large", 3 * 1024 * 1024 + 17)];

    /// <summary>
    /// Makes the file on first use and returns the existing one after that. The length is also the
    /// random seed, so a given length gives the same bytes again and a failure can be repeated.
    /// </summary>
    private string Fixture(string name, int length)
    {
        string path = Path.Combine(_world.DataRoot, "fixtures", name + ".bin");
        if (File.Exists(path)) return path;
        var bytes = new byte[length];
        new Random(length).NextBytes(bytes);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [NeedsTool("md5sum")]
    public void FilesAndStreamsHashAsMd5sumAndSha1sumDo()
    {
        // Has to come before MD5File, which returns an empty string for a path outside the
        // permitted directories.
        PathPolicy.Configure(_world.DataRoot, _world.UpdateRoot, _world.PackageRoot);
        foreach (var (name, length) in s_fixtures)
        {
            string path = Fixture(name, length);
            string md5 = DigestOracle.Digest("md5sum", path);
            string sha1 = DigestOracle.Digest("sha1sum", path);
            // Makes sure the tool gave a bare lower-case digest before it serves as the expected
            // value.
            Assert.Matches("^[0-9a-f]{32}$", md5);

            Assert.Equal(md5, MD5Util.MD5File(path));
            Assert.Equal(md5, MD5Util.HashFile(path, "MD5"));
            Assert.Equal(sha1, MD5Util.HashFile(path, "sha1"));
            // Each digest opens the file anew: hashing starts at the stream's position, and a
            // stream already read would stand at its end.
            using (var s = File.OpenRead(path)) Assert.Equal(md5, CryptoUtils.MD5Encrypt(s));
            using (var s = File.OpenRead(path)) Assert.Equal(sha1, CryptoUtils.SHA1Encrypt(s));
            byte[] bytes = File.ReadAllBytes(path);
            Assert.Equal(md5, CryptoUtils.MD5Encrypt(bytes));
            Assert.Equal(sha1, CryptoUtils.SHA1Encrypt(bytes));
            Assert.Equal(md5, MD5Util.GetMD5ByByte(bytes));
            // A length of 0 asks for the whole array; any other length is a number of bytes, not
            // of digits.
            Assert.Equal(sha1, MD5Util.ByteArrayToHexString(MD5Util.HashDataByte(bytes, "Sha1"), 0));
            using (var s = File.OpenRead(path)) Assert.Equal(sha1, MD5Util.ByteArrayToHexString(MD5Util.HashData(s, "sha1"), 0));
            Assert.Equal(md5, IdleCommands.Digest(["md5", path], "md5").Split(' ')[0]);
            Assert.Equal(sha1, IdleCommands.Digest(["sha1", path], "sha1").Split(' ')[0]);
        }
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e", "da65b2d789c8e4755ffccaefdd482ef14ac16e40")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72", "a9d6c8324dd7c13bf798e82164c14c0bfe27f39f")]
    [InlineData("热更新 ok", null, null)]
    public void TextBytesAndStreamFormsAgree(string text, string? md5, string? sha1)
    {
        byte[] utf8 = new UTF8Encoding(false).GetBytes(text);
        // Rows without a digest take it from .NET's hash of the UTF-8 bytes, which also fixes
        // UTF-8 as the encoding of the text forms.
        md5 ??= Convert.ToHexStringLower(MD5.HashData(utf8));
        sha1 ??= Convert.ToHexStringLower(SHA1.HashData(utf8));
        Assert.Equal(md5, CryptoUtils.MD5Encrypt(text));
        Assert.Equal(md5, CryptoUtils.MD5Encrypt(utf8));
        Assert.Equal(md5, CryptoUtils.MD5Encrypt(new MemoryStream(utf8)));
        // The short form is the middle half of the digest: for the empty text, 8f00b204e9800998.
        Assert.Equal(md5.Substring(8, 16), CryptoUtils.MD5Encrypt16(text));
        Assert.Equal(sha1, CryptoUtils.SHA1Encrypt(text));
        Assert.Equal(sha1, CryptoUtils.SHA1Encrypt(utf8));
        Assert.Equal(sha1, CryptoUtils.SHA1Encrypt(new MemoryStream(utf8)));
    }

    [Fact]
    public void AStreamIsHashedFromItsPositionInBlocksNeverWhole()
    {
        byte[] bytes = File.ReadAllBytes(Fixture("large", 3 * 1024 * 1024 + 17));
        // Starts 10 bytes in, so code that rewinds the stream or hashes it from the start gives
        // another digest.
        var stream = new WatchedStream(bytes) { Position = 10 };
        CryptoUtils.MD5Encrypt(new MemoryStream(bytes, 0, 100));   // warm the block pool
        // The counter covers this thread only, so tests running elsewhere do not add to it. It is
        // read after the warm-up and after the test data is loaded, which leaves only the hashing
        // in the difference.
        long before = GC.GetAllocatedBytesForCurrentThread();
        string digest = CryptoUtils.MD5Encrypt(stream);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(bytes.AsSpan(10))), digest);
        Assert.InRange(stream.LargestRead, 1, CryptoUtils.StreamBlockSize);
        // 3,145,735 bytes remain after position 10, still over 3 MiB, and no read may ask for more
        // than a block, so at least this many reads are needed.
        Assert.True(stream.Reads >= bytes.Length / CryptoUtils.StreamBlockSize, stream.Reads + " reads");
        // A buffer for the whole content would take about 3 MB and break this limit.
        Assert.InRange(allocated, 0, 64 * 1024);
    }

    /// <summary>A read-only stream that notes how much each read asks for; it has no length, like a network stream.</summary>
    private sealed class WatchedStream(byte[] bytes) : Stream
    {
        private readonly MemoryStream _inner = new(bytes, writable: false);

        public int LargestRead { get; private set; }

        public int Reads { get; private set; }

        public override int Read(byte[] buffer, int offset, int count)
        {
            // Notes the size asked for, not the size returned, since a request for everything at
            // once is what the test looks for.
            LargestRead = Math.Max(LargestRead, count);
            Reads++;
            return _inner.Read(buffer, offset, count);
        }

        public override bool CanRead => true;
        /// <summary>
        /// Together with the throwing Length, this fails any hashing code that relies on seeking or
        /// on knowing the size.
        /// </summary>
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException("no length");
        /// <summary>
        /// Can be set although CanSeek is false, because the test needs a starting point other than
        /// 0.
        /// </summary>
        public override long Position { get => _inner.Position; set => _inner.Position = value; }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    [Fact]
    public void EightThreadsAtOnceEachGetTheirOwnDigests()
    {
        const int threads = 8;
        const int rounds = 3000;
        var inputs = new byte[threads][];
        var expected = new string[threads];
        for (int t = 0; t < threads; t++)
        {
            // Text, letter and length differ by thread, from 48 bytes for thread 0 to 55 for
            // thread 7, so a digest taken from another thread's input shows up.
            inputs[t] = Encoding.UTF8.GetBytes("thread " + t + new string((char)('a' + t), 40 + t));
            expected[t] = Convert.ToHexStringLower(MD5.HashData(inputs[t]));
        }
        // Each thread writes only its own slot, so no lock is needed; the slots are read after the
        // joins.
        var wrong = new int[threads];
        using var start = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            // Holds the threads until all eight have arrived, so that their rounds overlap.
            start.SignalAndWait();
            for (int r = 0; r < rounds; r++)
            {
                // A builder shared between threads gives mixed digits or throws part way.
                try
                {
                    if (MD5Util.GetMD5ByByte(inputs[t]) != expected[t]) wrong[t]++;
                    if (MD5Util.ByteArrayToHexString(inputs[t], 4) != Convert.ToHexStringLower(inputs[t], 0, 4)) wrong[t]++;
                }
                catch (ArgumentException)
                {
                    // Counted here because an exception that leaves a thread's delegate would end
                    // the test process instead of failing the test.
                    wrong[t]++;
                }
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());
        Assert.Equal(new int[threads], wrong);
    }

    [Fact]
    public void ScriptsHashOnlyFilesTheyMayReadAndAMissingFileIsEmpty()
    {
        PathPolicy.Configure(_world.DataRoot, _world.UpdateRoot, _world.PackageRoot);
        string outside = Path.Combine(_world.Root, "outside.txt");
        File.WriteAllText(outside, "not for scripts");
        // A refused file and a missing one both give an empty string; the refusal also logs an
        // error with the path.
        Assert.Equal("", MD5Util.MD5File(outside));
        Assert.Contains(_world.SystemErrors, e => e.Contains(outside, StringComparison.Ordinal));
        Assert.Equal("", MD5Util.MD5File(Path.Combine(_world.DataRoot, "missing.bin")));
        string inside = FrameworkWorld.WriteFile(Path.Combine(_world.PackageRoot, "inside.txt"), "abc");
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", MD5Util.MD5File(inside));
    }

    [Fact]
    public void TheAlgorithmIsChosenByNameAndOnlyTwoNamesServe()
    {
        byte[] abc = "abc"u8.ToArray();
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", MD5Util.ByteArrayToHexString(MD5Util.HashDataByte(abc, "Md5"), 0));
        // Case does not matter in the name. Four bytes give eight digits, the start of the full
        // SHA-1 digest.
        Assert.Equal("a9993e36", MD5Util.ByteArrayToHexString(MD5Util.HashDataByte(abc, "SHA1"), 4));
        var none = Assert.Throws<ArgumentNullException>(() => MD5Util.HashDataByte(abc, null!));
        // The message is compared whole, so the exception must carry no parameter name: .NET would
        // append it to the text.
        Assert.Equal("algName 不能为 null", none.Message);
        var other = Assert.Throws<ArgumentException>(() => MD5Util.HashData(new MemoryStream(abc), "sha256"));
        Assert.Equal("algName 只能使用 sha1 或 md5", other.Message);
        // The file does not exist either, yet the exception is about the name, so the name is
        // checked before a missing file can matter.
        Assert.Throws<ArgumentException>(() => MD5Util.HashFile(Path.Combine(_world.DataRoot, "missing"), "crc32"));
        // The array has 3 bytes, so asking for 4 is out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => MD5Util.ByteArrayToHexString(abc, 4));
    }

    [Fact]
    public void TheConsoleCommandsPrintWhatTheToolsPrintAndSayWhenAFileIsMissing()
    {
        string path = FrameworkWorld.WriteFile(Path.Combine(_world.DataRoot, "with space.txt"), "abc");
        // The blank splits the path into two arguments, as a console would, and the command joins
        // them again. Two blanks separate digest and path.
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72  " + path, IdleCommands.Digest(["md5", .. path.Split(' ')], "md5"));
        Assert.Equal("md5: no such file: nowhere.txt", IdleCommands.Digest(["md5", "nowhere.txt"], "md5"));
        Assert.Equal("usage: sha1 FILE", IdleCommands.Digest(["sha1"], "sha1"));
    }

    public void Dispose() => _world.Dispose();
}
