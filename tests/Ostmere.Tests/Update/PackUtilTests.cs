/*
 * Exercises the file helpers PackUtil and ZipUtils on real files below the world's root: deleting
 * a folder's files, digests, backups, patch addresses and unpacking. DeleFiles finishes over
 * several frames, so its tests pump the host with StepUntil, while the other calls are done when
 * they return. Archives are made in memory by Zip, including entries with hostile names or
 * symbolic links, and then written to disk for the unpacker.
 */
using System.Text;
using Engine;
using ICSharpCode.SharpZipLib.Zip;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Update;

public sealed class PackUtilTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Pack);

    /// <summary>
    /// Returns quietly when ten seconds are over, so callers have to assert their own flag
    /// afterwards. The short sleep leaves time for work on other threads between frames.
    /// </summary>
    private void StepUntil(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done() && DateTime.UtcNow < deadline)
        {
            _world.Host.StepFrame();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void DeleFilesDeletesEveryFileThenTheLastOneAndFinishes()
    {
        string folder = Path.Combine(_world.Root, "upd");
        // Lies inside the folder to be deleted, yet must be left out of the normal pass and go
        // last.
        string last = FrameworkWorld.WriteFile(Path.Combine(folder, "PackInfo.txt"), "x");
        string[] files = [FrameworkWorld.WriteFile(Path.Combine(folder, "a.bundle"), "a"), FrameworkWorld.WriteFile(Path.Combine(folder, "sub", "b.bundle"), "b"), FrameworkWorld.WriteFile(Path.Combine(folder, "sub", "deep", "c.txt"), "c")];
        var reports = new List<float>();
        var order = new List<string>();
        bool finished = false;

        PackUtil.DeleFiles(folder, last, p =>
        {
            // Runs before the finish callback, so each report also records whether the last file
            // is still there.
            reports.Add(p);
            if (File.Exists(last)) order.Add("last still there");
        }, () =>
        {
            finished = true;
            order.Add(File.Exists(last) ? "last kept" : "last gone");
        });
        StepUntil(() => finished);

        Assert.True(finished);
        // Three files give 0/3, 1/3 and 2/3. The last file is not counted, and 1 is not reported:
        // the finish callback stands for it.
        Assert.Equal([0f, 1f / 3, 2f / 3], reports);
        Assert.All(files, f => Assert.False(File.Exists(f)));
        Assert.Equal(["last still there", "last still there", "last still there", "last gone"], order);
    }

    [Fact]
    public void DeleFilesOverAnEmptyFolderReportsNothingAndStillDeletesTheLastOne()
    {
        string folder = Directory.CreateDirectory(Path.Combine(_world.Root, "empty")).FullName;
        // Here the last file lies outside the folder, which shows that it is deleted by its own
        // path and not found by the search.
        string last = FrameworkWorld.WriteFile(Path.Combine(_world.Root, "PackInfo.txt"), "x");
        int reports = 0;
        bool finished = false;

        PackUtil.DeleFiles(folder, last, _ => reports++, () => finished = true);
        StepUntil(() => finished);

        Assert.True(finished);
        Assert.Equal(0, reports);
        Assert.False(File.Exists(last));
    }

    [Fact]
    public void DeleFilesDeletesALinkToAnOutsideFolderButNothingInIt()
    {
        string outside = Path.Combine(_world.Root, "outside");
        string precious = FrameworkWorld.WriteFile(Path.Combine(outside, "precious.txt"), "keep me");
        string folder = Path.Combine(_world.Root, "upd");
        string inner = FrameworkWorld.WriteFile(Path.Combine(folder, "a.bundle"), "a");
        string link = Path.Combine(folder, "linked");
        // Following this link while searching would reach precious.txt and delete it. The link
        // itself has to go, its target has to stay.
        Directory.CreateSymbolicLink(link, outside);
        string fileLink = Path.Combine(folder, "file-link");
        File.CreateSymbolicLink(fileLink, precious);
        bool finished = false;

        // Both the last file and the progress callback may be null.
        PackUtil.DeleFiles(folder, null, null, () => finished = true);
        StepUntil(() => finished);

        Assert.True(finished);
        Assert.False(File.Exists(inner));
        // LinkTarget reads the link itself, so a link left behind is noticed even if its target
        // can't be reached.
        Assert.False(Path.Exists(link) || new DirectoryInfo(link).LinkTarget is not null);
        Assert.False(new FileInfo(fileLink).Exists || new FileInfo(fileLink).LinkTarget is not null);
        Assert.Equal("keep me", File.ReadAllText(precious));
    }

    /// <summary>
    /// The same digest in upper case does not match, so the expected value has to be in lower case.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void CheckMD5ComparesTheLowerCaseDigestExactly(bool upperCase, bool matches)
    {
        string file = FrameworkWorld.WriteFile(Path.Combine(_world.Root, "f.bin"), "hello");
        string md5 = "5d41402abc4b2a76b9719d911017c592";

        Assert.Equal(matches, PackUtil.CheckMD5(file, upperCase ? md5.ToUpperInvariant() : md5));
        // A missing file gives false and an Info line, not an exception.
        Assert.False(PackUtil.CheckMD5(Path.Combine(_world.Root, "none.bin"), md5));
        Assert.Contains("检查MD5:" + Path.Combine(_world.Root, "none.bin") + "异常 找不到该文件", _world.Pack.Lines("UpdateDownloader", LogLevel.Info));
    }

    [Fact]
    public void RestoreFileTakesTheBackupWhicheverPathItIsGiven()
    {
        string file = FrameworkWorld.WriteFile(Path.Combine(_world.Root, "a", "b.txt"), "old");
        PackUtil.BackUpFile(file);
        File.WriteAllText(file, "new");

        // Given the path of the backup, it still restores to the path without ".backup", and the
        // backup is used up.
        PackUtil.RestoreFile(file + ".backup");
        Assert.Equal("old", File.ReadAllText(file));
        Assert.False(File.Exists(file + ".backup"));

        PackUtil.BackUpFile(file);
        File.WriteAllText(file, "newer");
        // Given the original path it does the same. The file held "old" again when the second
        // backup was made, so "old" is expected once more.
        PackUtil.RestoreFile(file);
        Assert.Equal("old", File.ReadAllText(file));
    }

    [Fact]
    public void ServerAddressesOfPatchesTakeTheFolderTheNameAndSevenDigitsOfTheDigest()
    {
        var manifest = new UpdateManifest();
        // The first line is a header. Each further line has three fields, with the path first and
        // the digest last.
        manifest.Parse("flag;fversion;1.0.3\nui/login.bundle;10;abcdef1234\ntop.bundle;5;1234567890\n");

        List<UpdateItem> items = PackUtil.CalculateUpdateItemServerUrl(manifest, "Patcher", "1.0.3", diffUpdate: true);

        // The ".bundle" ending is replaced by "_", seven digits of the digest and ".dif":
        // "abcdef1234" gives "abcdef1". The folder in front is kept.
        Assert.Equal(["ui/login_abcdef1.dif", "top_1234567.dif"], items.Select(i => i.fileName));
        Assert.Equal(PackPath.GetPlatformName() + "/1.0.3/Patcher/ui/login_abcdef1.dif", items[0].url);
    }

    /// <summary>
    /// Builds an archive in memory. A null text writes an entry without content, as for a folder,
    /// and for a link the text is the link's target.
    /// </summary>
    private static byte[] Zip(params (string Name, string? Text, bool Link)[] entries)
    {
        var bytes = new MemoryStream();
        // Disposing the zip stream writes the archive's closing directory, so the bytes are taken
        // only after this block. IsStreamOwner = false keeps the memory stream open through that.
        using (var zip = new ZipOutputStream(bytes) { IsStreamOwner = false })
        {
            foreach ((string name, string? text, bool link) in entries)
            {
                var entry = new ZipEntry(name);
                if (link)
                {
                    // The upper 16 bits of the attributes are read as a Unix file mode only when
                    // the entry says it comes from Unix. 0xA1FF is octal 120777, a symbolic link
                    // with all permissions. Shifted, it no longer fits a positive int, hence
                    // unchecked.
                    entry.HostSystem = (int)HostSystemID.Unix;
                    entry.ExternalFileAttributes = unchecked((int)(0xA1FFu << 16));
                }
                zip.PutNextEntry(entry);
                if (text is not null) zip.Write(Encoding.UTF8.GetBytes(text));
                zip.CloseEntry();
            }
        }
        return bytes.ToArray();
    }

    [Theory]
    [InlineData("../escape.txt", false)]
    [InlineData("a/../../b.txt", false)]
    [InlineData("a\\..\\..\\b.txt", false)]
    [InlineData("link", true)]
    public void ExtractingRefusesNamesThatLeaveTheFolderAndSymbolicLinks(string name, bool link)
    {
        string archive = Path.Combine(_world.Root, "bad.zip");
        // The good entry comes first, so the test also shows when the refusal happens: at the bad
        // entry, with earlier files already written and left in place.
        File.WriteAllBytes(archive, Zip(("ok.txt", "fine", false), (name, "/etc/passwd", link)));
        // Two levels deep, so that "../escape.txt" would land in "out", still inside the world's
        // root, where the check below can look for it.
        string target = Path.Combine(_world.Root, "out", "inner");

        Assert.Throws<InvalidDataException>(() => ZipUtils.ExtractZipFile(archive, null, target, null));

        Assert.Equal("fine", File.ReadAllText(Path.Combine(target, "ok.txt")));
        Assert.False(File.Exists(Path.Combine(_world.Root, "out", "escape.txt")));
        Assert.False(Path.Exists(Path.Combine(target, "link")));
    }

    [Fact]
    public void ExtractingNeverWritesThroughALinkAlreadyInTheFolder()
    {
        string outside = Directory.CreateDirectory(Path.Combine(_world.Root, "outside")).FullName;
        string target = Directory.CreateDirectory(Path.Combine(_world.Root, "out")).FullName;
        // The entry name "sub/x.txt" is harmless by itself. Only the link already on disk leads
        // outside, so checking names alone would not catch it.
        Directory.CreateSymbolicLink(Path.Combine(target, "sub"), outside);
        string archive = Path.Combine(_world.Root, "a.zip");
        File.WriteAllBytes(archive, Zip(("sub/x.txt", "x", false)));

        Assert.Throws<InvalidDataException>(() => ZipUtils.ExtractZipFile(archive, null, target, null));
        Assert.Empty(Directory.GetFiles(outside));
    }

    [Fact]
    public void TheProgressOfAnArchiveCountsEveryEntryAndFoldersWriteNothing()
    {
        string archive = Path.Combine(_world.Root, "a.zip");
        // Four entries, so each is worth a quarter. The folder entry "d/" counts as one too,
        // although it has no content to write.
        File.WriteAllBytes(archive, Zip(("d/", null, false), ("d/x.txt", "x", false), ("y.txt", "y", false), ("z.txt", "z", false)));
        var reports = new List<float>();

        ZipUtils.ExtractZipFile(archive, null, Path.Combine(_world.Root, "out"), reports.Add);

        Assert.Equal([0.25f, 0.5f, 0.75f, 1f], reports);
        Assert.Equal("x", File.ReadAllText(Path.Combine(_world.Root, "out", "d", "x.txt")));
    }

    [Fact]
    public void NestedArchivesOfThePackageAreUnpackedStraightFromIt()
    {
        string package = Path.Combine(_world.Root, "app.apk");
        byte[] x = Zip(("x1.txt", "one", false));
        byte[] y = Zip(("deep/y1.txt", "two", false));
        var outer = new MemoryStream();
        using (var zip = new ZipOutputStream(outer) { IsStreamOwner = false })
        {
            // Only the first two entries qualify. "assets/x.zip" is not under "obb", "z.ZIP" has
            // its ending in upper case, and the readme is no archive.
            foreach ((string name, byte[] body) in new[] { ("assets/obb/x.zip", x), ("assets/obb/sub/y.zip", y), ("assets/x.zip", x), ("assets/obb/z.ZIP", x), ("assets/obb/readme.txt", Encoding.UTF8.GetBytes("r")) })
            {
                zip.PutNextEntry(new ZipEntry(name));
                zip.Write(body);
                zip.CloseEntry();
            }
        }
        File.WriteAllBytes(package, outer.ToArray());
        var reports = new List<float>();
        string target = Path.Combine(_world.Root, "out");

        ZipUtils.ExtractApkZip(null, target, package, reports.Add, "obb");

        // The two archives share 0.99, so each adds 0.495, and the final 1 comes when all is done.
        // A third archive taken by mistake would show here, while the file count below would miss
        // it, since it would write x1.txt again.
        Assert.Equal([0.495f, 0.99f, 1f], reports);
        Assert.Equal("one", File.ReadAllText(Path.Combine(target, "x1.txt")));
        Assert.Equal("two", File.ReadAllText(Path.Combine(target, "deep", "y1.txt")));
        Assert.Equal(2, Directory.GetFiles(target, "*", SearchOption.AllDirectories).Length);
    }

    public void Dispose() => _world.Dispose();
}
