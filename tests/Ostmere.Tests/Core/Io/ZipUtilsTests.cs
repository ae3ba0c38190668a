/*
 * Drives ZipUtils against real files under the world's root folder, packing in the first half and
 * unpacking in the second. Packed archives are read back with unzip or SharpZipLib, while the
 * archives to unpack are mostly built in memory by Zip, so the unpacker is not judged by its own
 * packer's output. Understated and Package build on Zip, the one forging size fields and the other
 * wrapping whole archives as entries of a package file. The failure tests share one pattern: set
 * up the state before, let the call fail, then compare what is on disk.
 */
using System.Buffers.Binary;
using System.Text;
using Engine;
using ICSharpCode.SharpZipLib.Zip;
using Ostmere.Tests.Core.Log;
using Ostmere.Tests.Net.Http;
using Ostmere.Tests.Update;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Core.Io;

/// <summary>Packing and unpacking through the zip helpers, with Debian's unzip as the oracle of what was written.</summary>
public sealed class ZipUtilsTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Pack);

    /// <summary>
    /// Writes the files into a new folder under the world's root and returns its path. Six hex
    /// digits of a GUID keep several folders of one test apart, and a name may hold slashes, as
    /// "sub/deeper/c.txt" does.
    /// </summary>
    private string Folder(params (string Name, string Text)[] files)
    {
        string root = Path.Combine(_world.Root, "src-" + Guid.NewGuid().ToString("N")[..6]);
        // Created here because a call without files, as the empty-folder test makes, would
        // otherwise leave no folder at all.
        Directory.CreateDirectory(root);
        foreach ((string name, string text) in files) FrameworkWorld.WriteFile(Path.Combine(root, name), text);
        return root;
    }

    /// <summary>
    /// Builds an archive in memory with the entries in the order given, which the unpacking tests
    /// rely on. A null body writes an entry without content, used for folder names such as "d/".
    /// </summary>
    private static byte[] Zip(int level, params (string Name, byte[]? Body)[] entries)
    {
        var bytes = new MemoryStream();
        using (var zip = new ZipOutputStream(bytes) { IsStreamOwner = false })
        {
            zip.SetLevel(level);
            foreach ((string name, byte[]? body) in entries)
            {
                // A known size keeps the headers free of zip64 fields.
                zip.PutNextEntry(body is null ? new ZipEntry(name) : new ZipEntry(name) { Size = body.Length });
                if (body is not null) zip.Write(body);
                zip.CloseEntry();
            }
        }
        // Disposing the zip stream writes the central directory, so the bytes are complete only
        // after the using block.
        return bytes.ToArray();
    }

    private static byte[] Text(string text) => Encoding.UTF8.GetBytes(text);

    // ----- packing -----

    [NeedsToolTheory("unzip")]
    [InlineData(12, 9)]
    [InlineData(-3, 0)]
    public void TheLevelIsClampedToZeroToNine(int asked, int used)
    {
        string text = string.Concat(Enumerable.Repeat("a line that repeats itself, over and over ", 2000)) + string.Join(",", Enumerable.Range(0, 3000));
        string folder = Folder(("big.txt", text));
        string a = Path.Combine(_world.Root, "asked.zip"), b = Path.Combine(_world.Root, "used.zip");

        // The same folder is packed twice, once at the level out of range and once at the limit it
        // should fall back to, so only the level can make the entries differ.
        Assert.True(ZipUtils.Compress(folder, a, asked, null));
        Assert.True(ZipUtils.Compress(folder, b, used, null));

        Assert.Equal(["big.txt"], Unzip.TestAndList(a));
        Assert.Equal(text, Unzip.Read(a, "big.txt"));
        using var asks = new ZipFile(a);
        using var uses = new ZipFile(b);
        // Equal compressed sizes of the same text show 12 acting as 9 and -3 acting as 0.
        Assert.Equal(uses[0].CompressedSize, asks[0].CompressedSize);
    }

    [Fact]
    public void AFolderOfEmptyFoldersAndAListOfPlainFilesGiveValidEmptyArchives()
    {
        // Three folders and no file: folders get no entries of their own, so the archive counts
        // zero entries and the call still succeeds.
        string empty = Folder();
        Directory.CreateDirectory(Path.Combine(empty, "a", "b"));
        Directory.CreateDirectory(Path.Combine(empty, "c"));
        string files = Folder(("x.txt", "x"));
        string one = Path.Combine(_world.Root, "one.zip"), two = Path.Combine(_world.Root, "two.zip");

        Assert.True(ZipUtils.Compress(empty, one, 6, null));
        // The list is taken as folders to pack, so the path of a plain file adds nothing, yet the
        // result is true and a valid archive is written.
        Assert.True(ZipUtils.CompressFileList([Path.Combine(files, "x.txt")], two, 6, null));

        foreach (string archive in new[] { one, two })
        {
            using var zip = new ZipFile(archive);
            Assert.Equal(0, zip.Count);
            Assert.True(zip.TestArchive(testData: true));
        }
        // A missing source folder is a plain false rather than an exception, and the archive is
        // not even created.
        Assert.False(ZipUtils.Compress(Path.Combine(_world.Root, "missing"), Path.Combine(_world.Root, "three.zip"), 6, null));
        Assert.False(File.Exists(Path.Combine(_world.Root, "three.zip")));
    }

    [NeedsTool("unzip")]
    public void TheExclusionIsACaseSensitiveTestOfTheExtensionAndFilesComeBeforeSubfolders()
    {
        // Only "a.log" and "sub/a.log" have exactly the extension ".log". "a.log.bak" ends in
        // ".bak", "README" has none and "A.LOG" differs in case, so these three must stay in.
        string folder = Folder(("z.txt", "z"), ("a.log", "1"), ("a.log.bak", "2"), ("README", "3"), ("A.LOG", "4"),
            ("sub/b.txt", "b"), ("sub/deeper/c.txt", "c"), ("sub/a.log", "5"), ("other/d.txt", "d"));
        string archive = Path.Combine(_world.Root, "out.zip");

        Assert.True(ZipUtils.Compress(folder, archive, 6, ".log"));

        // The folder's own files first, then each subfolder depth first.
        Assert.Equal(["A.LOG", "README", "a.log.bak", "z.txt", "other/d.txt", "sub/b.txt", "sub/deeper/c.txt"], Unzip.TestAndList(archive));
        Assert.Equal("4", Unzip.Read(archive, "A.LOG"));
    }

    [Fact]
    public void APackThatFailsPartWayLeavesTheOldArchiveAndNoHalfWrittenOne()
    {
        string folder = Folder(("a.txt", new string('a', 100_000)));
        // Listed as a file, but it cannot be opened: the pack fails after "a.txt" went in.
        File.CreateSymbolicLink(Path.Combine(folder, "b-dangling"), Path.Combine(_world.Root, "nowhere"));
        string archive = Path.Combine(_world.Root, "logs.zip");
        // An archive from an earlier pack, kept as bytes so that the comparison below catches any
        // change to it.
        byte[] old = Zip(6, ("old.txt", Text("old")));
        File.WriteAllBytes(archive, old);

        // Opening the dangling link fails with an IOException, which must reach the caller instead
        // of turning into a false result. The next line takes the same failure through the list
        // variant.
        Assert.ThrowsAny<IOException>(() => ZipUtils.Compress(folder, archive, 6, null));
        Assert.ThrowsAny<IOException>(() => ZipUtils.CompressFileList([folder], archive, 6, null));

        Assert.Equal(old, File.ReadAllBytes(archive));
        // Looks only at the root's own files, so the source folder does not count, while a
        // temporary file left beside the archive would show up as a second name.
        Assert.Equal(["logs.zip"], Directory.GetFiles(_world.Root).Select(Path.GetFileName));
    }

    // ----- unpacking -----

    public static TheoryData<string, bool> RefusedNames => new()
    {
        { "../x", false },
        { "/x", false },
        { "a\\b", false },
        { "link", true },
    };

    [Theory]
    [MemberData(nameof(RefusedNames))]
    public void NamesThatCouldLeaveTheFolderAndLinksAreRefusedAndNothingLandsOutside(string name, bool link)
    {
        var bytes = new MemoryStream();
        // Names written raw: the writer's own cleaning would repair them.
        using (var zip = new ZipOutputStream(bytes) { IsStreamOwner = false, NameTransform = new RawNames() })
        {
            // A harmless entry goes first, so that the refusal comes when something has already
            // been unpacked.
            var entry = new ZipEntry("ok.txt");
            zip.PutNextEntry(entry);
            zip.Write(Text("fine"));
            var bad = new ZipEntry(name);
            if (link)
            {
                bad.HostSystem = (int)HostSystemID.Unix;
                // The upper 16 bits hold the Unix mode when the host system is Unix. 0xA1FF is the
                // symbolic link type 0xA000 plus the permissions 0777, and the entry's body,
                // "/etc/passwd", is then the link's destination.
                bad.ExternalFileAttributes = unchecked((int)(0xA1FFu << 16));
            }
            zip.PutNextEntry(bad);
            zip.Write(Text("/etc/passwd"));
            zip.CloseEntry();
        }
        string archive = Path.Combine(_world.Root, "bad.zip");
        File.WriteAllBytes(archive, bytes.ToArray());
        string target = Path.Combine(_world.Root, "out", "inner");
        // Taken after the archive is written and before unpacking, so the difference later is
        // exactly what the two calls added.
        var before = Directory.GetFileSystemEntries(_world.Root, "*", SearchOption.AllDirectories).ToHashSet();

        // The same archive goes through both entry points: ExtractZipFile throws on the refused
        // name, Decompress turns the failure into false.
        Assert.Throws<InvalidDataException>(() => ZipUtils.ExtractZipFile(archive, null, target, null));
        Assert.False(ZipUtils.Decompress(archive, target));

        var added = Directory.GetFileSystemEntries(_world.Root, "*", SearchOption.AllDirectories).Where(p => !before.Contains(p)).ToArray();
        // An added path may lie in the target or be one of its parents, here "out", which had to
        // be created on the way to "out/inner".
        Assert.All(added, p => Assert.True(p.StartsWith(target, StringComparison.Ordinal) || target.StartsWith(p + "/", StringComparison.Ordinal), p));
        // The good entry before the refused one stays, as a refusal does not undo earlier entries.
        Assert.Equal(["ok.txt"], Directory.GetFiles(target).Select(Path.GetFileName));
        // The root folder is outside the before-and-after comparison, so the absolute name needs a
        // check of its own.
        Assert.False(File.Exists("/x"));
    }

    /// <summary>
    /// Hands names back unchanged, so that "../x" and "/x" get into the archive's headers exactly
    /// as the test case spells them.
    /// </summary>
    private sealed class RawNames : ICSharpCode.SharpZipLib.Core.INameTransform
    {
        public string TransformFile(string name) => name;

        public string TransformDirectory(string name) => name;
    }

    /// <summary>An archive whose one entry declares <paramref name="declared"/> bytes in both headers while its data inflates to <paramref name="body"/>.</summary>
    private static byte[] Understated(byte[] body, uint declared)
    {
        // With a single entry the local header starts at offset 0, so its fields can be addressed
        // directly. Only the uncompressed size is changed, the compressed data stays intact.
        byte[] zip = Zip(9, ("bomb.bin", body));
        // The local header's uncompressed size sits at 22, the central header's at 24.
        BinaryPrimitives.WriteUInt32LittleEndian(zip.AsSpan(22), declared);
        // Searched from the end, because the central directory follows the entry data and chance
        // matches in that data must not win.
        int central = zip.AsSpan().LastIndexOf("PK\u0001\u0002"u8);
        BinaryPrimitives.WriteUInt32LittleEndian(zip.AsSpan(central + 24), declared);
        return zip;
    }

    [Fact]
    public void AnEntryNeverWritesMoreThanItDeclares()
    {
        string archive = Path.Combine(_world.Root, "bomb.zip");
        // The entry claims 100 bytes and inflates to 4,194,304, so a check of the declared sizes
        // alone would let it through; the count has to be kept while writing.
        File.WriteAllBytes(archive, Understated(new byte[4 << 20], 100));
        string target = Path.Combine(_world.Root, "out");

        var error = Assert.Throws<InvalidDataException>(() => ZipUtils.ExtractZipFile(archive, null, target, null));

        Assert.Contains("more than its declared 100 bytes", error.Message);
        // GetFiles would throw on a missing folder, so the target exists by now, but not even the
        // first 100 bytes remain in it.
        Assert.Empty(Directory.GetFiles(target, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void AnArchiveDeclaringMoreThanTheCapOrTheFreeSpaceWritesNothing()
    {
        string archive = Path.Combine(_world.Root, "two.zip");
        // Each entry of 600 bytes is below the cap of 1000 and only their sum of 1200 exceeds it,
        // so the total has to be known before the first entry is written.
        File.WriteAllBytes(archive, Zip(6, ("a.bin", new byte[600]), ("b.bin", new byte[600])));
        string target = Path.Combine(_world.Root, "out");
        _world.WriteContent("client.config", "[Zip]\nMaxUnpackBytes = 1000\n");
        // Comes after the config is written, so that the new cap takes effect; the second half of
        // the test repeats the pair.
        Vars.OnReset();

        var capped = Assert.Throws<InvalidDataException>(() => ZipUtils.ExtractZipFile(archive, null, target, null));
        Assert.Contains("1200 bytes", capped.Message);
        // Either outcome is accepted, no target folder or an empty one.
        Assert.False(Directory.Exists(target) && Directory.EnumerateFileSystemEntries(target).Any());

        _world.WriteContent("client.config", "[Zip]\nMaxUnpackBytes = 5000\n");
        Vars.OnReset();
        // The same archive passes under a cap of 5000, which shows that the cap refused it before
        // and not its content.
        ZipUtils.ExtractZipFile(archive, null, target, null);
        Assert.Equal(2, Directory.GetFiles(target).Length);
    }

    [SmallDiskFact]
    public void AnArchiveLargerThanASmallDisksFreeSpaceWritesNothingThere()
    {
        string small = Path.Combine(_world.Root, "small");
        Directory.CreateDirectory(small);
        // Stands before the try, since a mount that failed leaves nothing to unmount.
        Assert.True(HttpFileTests.Run("mount", "-t tmpfs -o size=256k tmpfs " + small, out string? problem), "a small tmpfs could not be mounted: " + problem);
        try
        {
            string archive = Path.Combine(_world.Root, "big.zip");
            // Each file of 200,000 bytes would fit alone on the disk of 256k, or 262,144 bytes,
            // but both together need 400,000. The archive itself lies outside the small disk and
            // takes none of its space.
            File.WriteAllBytes(archive, Zip(9, ("a.bin", new byte[200_000]), ("b.bin", new byte[200_000])));

            var error = Assert.Throws<InvalidDataException>(() => ZipUtils.ExtractZipFile(archive, null, small, null));

            Assert.Contains("400000 bytes", error.Message);
            Assert.Empty(Directory.EnumerateFileSystemEntries(small));
        }
        finally
        {
            // In a finally block, so that the mount goes even when an assertion fails.
            HttpFileTests.Run("umount", small, out _);
        }
    }

    [Fact]
    public void AnEntryCutOffPartWayLeavesTheOldFileWholeAndNoTemporaryFile()
    {
        string target = Path.Combine(_world.Root, "out");
        FrameworkWorld.WriteFile(Path.Combine(target, "big.bin"), "the old content");
        byte[] body = new byte[1 << 20];
        new Random(3).NextBytes(body);
        // Level 0 does not shrink the random body, so half the archive's length falls about half a
        // megabyte into the entry's data, well past its header.
        byte[] zip = Zip(0, ("big.bin", body));

        // The stream throws once reading reaches the mark. The IOException arrives unchanged,
        // unlike the InvalidDataException given for a bad archive.
        Assert.Throws<IOException>(() => ZipUtils.ExtractZipFile(new ReadMark(new MemoryStream(zip), zip.Length / 2, () => throw new IOException("the read failed part way")), null, target, null));

        Assert.Equal("the old content", File.ReadAllText(Path.Combine(target, "big.bin")));
        Assert.Equal(["big.bin"], Directory.GetFiles(target).Select(Path.GetFileName));
    }

    [Fact]
    public void AChildKilledMidEntryLeavesTheTargetOldOrAbsentAndTheStartUpSweepRemovesTheLeftover()
    {
        string target = Path.Combine(_world.Root, "out");
        FrameworkWorld.WriteFile(Path.Combine(target, "a.bin"), "old a");
        byte[] body = new byte[4 << 20];
        new Random(5).NextBytes(body);
        string archive = Path.Combine(_world.Root, "two.zip");
        File.WriteAllBytes(archive, Zip(0, ("a.bin", body), ("b.bin", body)));

        // The child is told to hold after half of a body, 2,097,152 bytes, which is in the middle
        // of "a.bin", the first entry.
        using (var child = new ChildRun(ChildProgram.UnzipHold, archive, target, (body.Length / 2).ToString(System.Globalization.CultureInfo.InvariantCulture)))
        {
            Assert.True(child.WaitFor("writing"), "the child ended before it held: " + string.Join(" | ", child.Seen));
            // A killed process runs no cleanup, so unlike after an exception the temporary file is
            // left behind.
            Assert.True(child.KillNow());
            child.End();
        }

        Assert.Equal("old a", File.ReadAllText(Path.Combine(target, "a.bin")));
        Assert.False(File.Exists(Path.Combine(target, "b.bin")));
        // The unfinished data sits beside its target under a hidden name made from the target's,
        // and the length check proves that writing had really begun.
        string leftover = Assert.Single(Directory.GetFiles(target, ".a.bin.*.tmp"));
        Assert.True(new FileInfo(leftover).Length > 0);

        Assert.Equal(1, AtomicFile.RemoveStaleTemporaryFiles(target));
        Assert.Equal(["a.bin"], Directory.GetFiles(target).Select(Path.GetFileName));
    }

    [Fact]
    public void DecompressAsyncReportsWithItsIndexAndFaultsOnADamagedArchive()
    {
        string good = Path.Combine(_world.Root, "good.zip"), damaged = Path.Combine(_world.Root, "damaged.zip");
        // Four entries including the folder "d/", and each counts as one step of progress: 0.25,
        // 0.5, 0.75, 1.
        File.WriteAllBytes(good, Zip(6, ("d/", null), ("d/x.txt", Text("x")), ("y.txt", Text("y")), ("z.txt", Text("z"))));
        byte[] broken = Zip(6, ("x.txt", Text(new string('x', 5000))));
        // Offset 40 lies past the 30 bytes of the local header and the five of the name "x.txt",
        // so the flipped byte damages the compressed data and leaves the header readable.
        broken[40] ^= 0xFF;
        File.WriteAllBytes(damaged, broken);
        var reports = new List<(float, int)>();

        // A missing archive gives null instead of a faulted task, and the target folder is not
        // created, so callers have to test the result before waiting on it.
        Assert.Null(ZipUtils.DecompressAsync(Path.Combine(_world.Root, "missing.zip"), Path.Combine(_world.Root, "none"), null, 0));
        Assert.False(Directory.Exists(Path.Combine(_world.Root, "none")));
        // The callback may run on another thread, hence the lock; the list is read only after the
        // wait.
        Task ok = ZipUtils.DecompressAsync(good, Path.Combine(_world.Root, "out"), (f, i) => { lock (reports) reports.Add((f, i)); }, 7)!;
        Task bad = ZipUtils.DecompressAsync(damaged, Path.Combine(_world.Root, "out2"), null, 0)!;
        ok.Wait();
        // Waiting on a faulted task returns normally here, and the failure is read from its state.
        bad.Wait();

        Assert.Equal(Task.TState.Successful, ok.state);
        Assert.Equal([(0.25f, 7), (0.5f, 7), (0.75f, 7), (1f, 7)], reports);
        Assert.Equal(Task.TState.Faulted, bad.state);
        Assert.False(File.Exists(Path.Combine(_world.Root, "out2", "x.txt")));
    }

    // ----- the installed package -----

    private string Package(params (string Name, byte[]? Body)[] entries)
    {
        // The name is fixed, so a second call in a test replaces the first package.
        string package = Path.Combine(_world.Root, "app.apk");
        File.WriteAllBytes(package, Zip(0, entries));
        return package;
    }

    [Fact]
    public void ThePackagesArchivesUnpackInOrderWithProgressAndADamagedOneFaultsTheTask()
    {
        byte[] x = Zip(6, ("x1.txt", Text("one"))), y = Zip(6, ("deep/y1.txt", Text("two"))), w = Zip(6, ("w1.txt", Text("three")));
        byte[] broken = Zip(6, ("v.txt", Text(new string('v', 5000))));
        broken[40] ^= 0xFF;
        // Only x.zip, sub/y.zip and w.zip qualify: "assets/x.zip" lies outside "obb" and "z.ZIP"
        // differs in case. Both of those hold the same content as x.zip, so it is the number of
        // progress reports that shows they were skipped.
        string package = Package(("assets/obb/x.zip", x), ("assets/obb/sub/y.zip", y), ("assets/x.zip", x), ("assets/obb/z.ZIP", x), ("assets/obb/w.zip", w));
        var reports = new List<float>();
        string target = Path.Combine(_world.Root, "out");

        ZipUtils.ExtractApkZip(null, target, package, reports.Add, "obb");

        // Each of the three archives adds 0.33 and a closing 1 follows. True thirds would round to
        // 0.67 at the second step.
        Assert.Equal([0.33f, 0.66f, 0.99f, 1f], reports.Select(r => MathF.Round(r, 2)));
        Assert.Equal(["deep/y1.txt", "w1.txt", "x1.txt"], Directory.GetFiles(target, "*", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(target, p)).Order(StringComparer.Ordinal));

        // A test zip stands for the installed package of a forced Android.
        Application.Platform = DevicePlatform.Android;
        FileUtils.DataPath = Package(("assets/obb/good.zip", x), ("assets/obb/bad.zip", broken));
        // No package path is passed, so it is taken from FileUtils.DataPath, set just above.
        Task task = ZipUtils.DecompressApkAsync(Path.Combine(_world.Root, "out2"), null, "obb");
        task.Wait();

        Assert.Equal(Task.TState.Faulted, task.state);
        Assert.Contains("assets/obb/bad.zip", task.exception!.ToString());
        // The archive before the damaged one was unpacked and stays, as the fault undoes nothing.
        Assert.Equal("one", File.ReadAllText(Path.Combine(_world.Root, "out2", "x1.txt")));
        Assert.Contains(_world.Pack.Lines("Main", LogLevel.Error), l => l.StartsWith("apkerror", StringComparison.Ordinal) && l.Contains("assets/obb/bad.zip", StringComparison.Ordinal));
    }

    public void Dispose() => _world.Dispose();
}
