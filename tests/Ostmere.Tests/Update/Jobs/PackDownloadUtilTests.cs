/*
 * Tests the two file handlers of the pack downloader: UnZip, which unpacks an archive, and
 * Patcher, which rebuilds a file from its old version and a patch. UnZip reports inside the call,
 * so its tests assert right after it. Patcher may report later, so most of its tests step host
 * frames through StepUntil; a refused name is the exception. Archives come from ZipOutputStream
 * and patches from PatcherTool.DoDiff, and results are read from disk, from the callbacks and from
 * the world's log.
 */
using System.Text;
using Engine;
using ICSharpCode.SharpZipLib.Zip;
using Ostmere.Tests.World;
using Ostmere.Util;

namespace Ostmere.Tests.Update.Jobs;

public sealed class PackDownloadUtilTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Pack);

    /// <summary>
    /// Steps frames until the condition holds. The limit of 20 seconds makes a handler that does
    /// not report fail the test instead of hanging it, and the condition is read once more after
    /// the loop, so an end reached in the last step still counts.
    /// </summary>
    private void StepUntil(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!done() && DateTime.UtcNow < deadline)
        {
            _world.Host.StepFrame();
            // Leaves work outside the frame loop a moment to advance between two frames.
            Thread.Sleep(1);
        }
        Assert.True(done(), "timed out");
    }

    private string Zip(params (string Name, string? Text)[] entries)
    {
        string path = Path.Combine(_world.Root, "in", "pack.zip");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The using declaration closes the stream as the method returns, which writes the zip's
        // central directory, so the caller gets the path of a finished archive.
        using var zip = new ZipOutputStream(File.Create(path));
        foreach ((string name, string? text) in entries)
        {
            zip.PutNextEntry(new ZipEntry(name));
            // A null text makes an entry without data, used for a folder name such as "ui/".
            if (text is not null) zip.Write(Encoding.UTF8.GetBytes(text));
            zip.CloseEntry();
        }
        return path;
    }

    [Fact]
    public void UnZipWritesEveryEntryListsFoldersTooAndDeletesTheArchive()
    {
        string zip = Zip(("ui/", null), ("ui/a.txt", "A"), ("b.txt", "B"));
        string target = Path.Combine(_world.Root, "out");
        List<IPackUpdateItem>? got = null;
        int calls = 0;
        bool progressed = false;

        // No frames are stepped: UnZip has called back by the time it returns, so the values read
        // below are final.
        PackDownloadUtil.UnZip(zip, target, _ => progressed = true, items => { got = items; calls++; });

        Assert.Equal(1, calls);
        Assert.Equal(["ui/", "ui/a.txt", "b.txt"], got!.Select(i => i.fileName));
        // Items made from an archive carry an empty digest, not null and not a computed one, so
        // they cannot be checked by it.
        Assert.All(got!, i => Assert.Equal("", i.md5));
        Assert.Equal("A", File.ReadAllText(Path.Combine(target, "ui", "a.txt")));
        Assert.Equal("B", File.ReadAllText(Path.Combine(target, "b.txt")));
        Assert.False(File.Exists(zip));
        // For three entries this small no progress is reported, although a callback was given.
        Assert.False(progressed);
    }

    [Fact]
    public void UnZipWithoutATargetUnpacksBesideTheArchive()
    {
        string zip = Zip(("c.txt", "C"));

        // A null target falls back to the archive's own folder, and a null progress callback is
        // accepted.
        PackDownloadUtil.UnZip(zip, null, null, _ => { });

        Assert.Equal("C", File.ReadAllText(Path.Combine(Path.GetDirectoryName(zip)!, "c.txt")));
    }

    [Theory]
    [InlineData("../x")]
    [InlineData("ui/../../x")]
    public void AnEntryLeavingTheFolderKeepsTheArchiveWritesNothingOutsideAndFinishesWithNone(string badName)
    {
        // The bad entry stands between two good ones: z.txt must be missing afterwards, so
        // unpacking stops at the bad name instead of skipping it. Nothing is asserted about a.txt,
        // which comes before it.
        string zip = Zip(("a.txt", "A"), (badName, "evil"), ("z.txt", "Z"));
        // Two levels deep, so that both names lead to the same place: from out/deep, "../x" and
        // "ui/../../x" each resolve to out/x, the path checked below.
        string target = Path.Combine(_world.Root, "out", "deep");
        var calls = new List<List<IPackUpdateItem>?>();

        PackDownloadUtil.UnZip(zip, target, null, calls.Add);

        // One call with null: failure is told by the missing list, and it is told once.
        Assert.Equal([null], calls);
        Assert.True(File.Exists(zip));
        Assert.False(File.Exists(Path.Combine(_world.Root, "out", "x")));
        Assert.False(File.Exists(Path.Combine(target, "z.txt")));
        Assert.Contains(_world.Pack.Lines("Main", LogLevel.Error), l => l.StartsWith("解压文件时失败:", StringComparison.Ordinal));
    }

    [Fact]
    public void AMissingOrBrokenArchiveIsLoggedAndFinishesWithNone()
    {
        string broken = FrameworkWorld.WriteFile(Path.Combine(_world.Root, "broken.zip"), "not a zip");
        var calls = new List<List<IPackUpdateItem>?>();

        PackDownloadUtil.UnZip(broken, Path.Combine(_world.Root, "o"), null, calls.Add);
        PackDownloadUtil.UnZip(Path.Combine(_world.Root, "none.zip"), Path.Combine(_world.Root, "o"), null, calls.Add);

        Assert.Equal([null, null], calls);
        Assert.True(File.Exists(broken));
        // The log gathers over both calls, one line for the broken archive and one for the missing
        // one.
        Assert.Equal(2, _world.Pack.Lines("Main", LogLevel.Error).Count(l => l.StartsWith("解压文件时失败:", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The same seed and length give the same bytes again, and different seeds give unrelated
    /// content, so a mix-up of two versions shows in the comparison.
    /// </summary>
    private static byte[] Bytes(int seed, int length)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>Writes a patch of our encoder from old to new at the path.</summary>
    private void WritePatch(byte[] old, byte[] target, string patchPath)
    {
        // DoDiff works on paths, so both versions pass through a scratch folder that is removed
        // once the patch is written.
        string scratch = Directory.CreateTempSubdirectory("pdu-").FullName;
        File.WriteAllBytes(Path.Combine(scratch, "o"), old);
        File.WriteAllBytes(Path.Combine(scratch, "n"), target);
        Directory.CreateDirectory(Path.GetDirectoryName(patchPath)!);
        // Asserted so that a failed encode shows here and not as a fault of the handler under
        // test.
        Assert.True(PatcherTool.DoDiff(Path.Combine(scratch, "o"), Path.Combine(scratch, "n"), patchPath));
        Directory.Delete(scratch, recursive: true);
    }

    /// <summary>
    /// The digests are empty and the sizes 0: what matters to these tests is the name, which holds
    /// the file to rebuild, its old version and its new one.
    /// </summary>
    private static PackUpdateItem PatchItem(string name) => new() { fileName = name, savePath = name, uriName = "", md5 = "", trueMd5 = "" };

    [Fact]
    public void ThePatchHandlerRebuildsIntoCacheCoverAndDeletesThePatch()
    {
        string save = _world.UpdateRoot.Replace('\\', '/');
        byte[] old = Bytes(1, 50_000);
        // 20,000 old bytes, 500 new ones and the old bytes from 21,000 on: 1,000 bytes are
        // replaced by 500, giving 49,500 in all, so the patch has to both copy and insert.
        byte[] target = [.. old.AsSpan(0, 20_000), .. Bytes(2, 500), .. old.AsSpan(21_000)];
        System.IO.Directory.CreateDirectory(Path.Combine(_world.UpdateRoot, "ui"));
        File.WriteAllBytes(Path.Combine(_world.UpdateRoot, "ui", "a-b.bundle"), old);
        WritePatch(old, target, Path.Combine(_world.UpdateRoot, "ui", "a-b.bundle-1.0.0.3_1.0.0.9.dif"));
        // Null means no report yet, so the wait ends on failure as well as on success, and the
        // assert after it tells them apart.
        bool? flag = null;

        // The file's own name has a dash, so only the part from the last dash on may be cut off:
        // source and result are both ui/a-b.bundle.
        PackDownloadUtil.Patcher(PatchItem("ui/a-b.bundle-1.0.0.3_1.0.0.9.dif"), "unused", save, (ok, _) => flag = ok);
        StepUntil(() => flag is not null);

        Assert.True(flag);
        Assert.Equal(target, File.ReadAllBytes(Path.Combine(_world.UpdateRoot, "Cache", "Cover", "ui", "a-b.bundle")));
        // The source must stay as it was: the result is set aside under Cache/Cover and does not
        // overwrite the installed file.
        Assert.Equal(old, File.ReadAllBytes(Path.Combine(_world.UpdateRoot, "ui", "a-b.bundle")));
        Assert.False(File.Exists(Path.Combine(_world.UpdateRoot, "ui", "a-b.bundle-1.0.0.3_1.0.0.9.dif")));
    }

    [Fact]
    public void ThePatchHandlerTakesAMissingSourceOutOfThePackage()
    {
        string save = _world.UpdateRoot.Replace('\\', '/');
        byte[] old = Bytes(3, 20_000);
        byte[] target = [.. Bytes(4, 100), .. old];
        // The old file lies in the package folder and not in the save folder, so the handler has
        // to copy it over before it can patch; that copy is checked below and stays.
        File.WriteAllBytes(Path.Combine(_world.PackageRoot, "c.bundle"), old);
        WritePatch(old, target, Path.Combine(_world.UpdateRoot, "c.bundle-1.0.0.3_1.0.0.9.dif"));
        bool? flag = null;

        PackDownloadUtil.Patcher(PatchItem("c.bundle-1.0.0.3_1.0.0.9.dif"), "", save, (ok, _) => flag = ok);
        StepUntil(() => flag is not null);

        Assert.True(flag);
        Assert.Equal(old, File.ReadAllBytes(Path.Combine(_world.UpdateRoot, "c.bundle")));
        Assert.Equal(target, File.ReadAllBytes(Path.Combine(_world.UpdateRoot, "Cache", "Cover", "c.bundle")));
        Assert.Contains("CheckOrWWWFile 对象:" + FileUtils.StreamingAssetsPath + "/c.bundle", _world.Pack.Lines("UpdateDownloader", LogLevel.Info));
    }

    [Fact]
    public void ThePatchHandlerReportsAResultThatCannotBeMovedInPlace()
    {
        string save = _world.UpdateRoot.Replace('\\', '/');
        byte[] old = Bytes(5, 20_000);
        // File.WriteAllBytes makes no folders, and it runs here before WritePatch, which would
        // otherwise have made this one.
        Directory.CreateDirectory(_world.UpdateRoot);
        File.WriteAllBytes(Path.Combine(_world.UpdateRoot, "e.bundle"), old);
        WritePatch(old, [.. old, .. Bytes(6, 100)], Path.Combine(_world.UpdateRoot, "e.bundle-1.0.0.3_1.0.0.9.dif"));
        // A folder where the rebuilt file must go: the move after the decode throws.
        Directory.CreateDirectory(Path.Combine(_world.UpdateRoot, "Cache", "Cover", "e.bundle"));
        bool? flag = null;

        PackDownloadUtil.Patcher(PatchItem("e.bundle-1.0.0.3_1.0.0.9.dif"), "", save, (ok, _) => flag = ok);
        StepUntil(() => flag is not null);

        Assert.False(flag);
        Assert.Contains(_world.Pack.Lines("UpdateDownloader", LogLevel.Error), l => l.StartsWith("合并文件异常 e.bundle-1.0.0.3_1.0.0.9.dif: ", StringComparison.Ordinal));
    }

    [Fact]
    public void ThePatchHandlerReportsASourceFoundNowhere()
    {
        string save = _world.UpdateRoot.Replace('\\', '/');
        // One letter will do as a patch: the expected error is the one for a missing source, so
        // the content plays no part.
        FrameworkWorld.WriteFile(Path.Combine(_world.UpdateRoot, "d.bundle-1.0.0.3_1.0.0.9.dif"), "p");
        bool? flag = null;

        PackDownloadUtil.Patcher(PatchItem("d.bundle-1.0.0.3_1.0.0.9.dif"), "", save, (ok, _) => flag = ok);
        StepUntil(() => flag is not null);

        Assert.False(flag);
        Assert.Contains("合并文件异常 找不到源文件:" + save + "/d.bundle", _world.Pack.Lines("UpdateDownloader", LogLevel.Error));
    }

    [Fact]
    public void ThePatchHandlerRefusesANameLeavingTheSaveFolder()
    {
        string outside = Path.Combine(_world.Root, "x");
        bool? flag = null;

        // The answer is asserted without stepping a frame, so the refusal has to arrive inside the
        // call.
        PackDownloadUtil.Patcher(PatchItem("../x-1.0.0.3_1.0.0.9.dif"), "", _world.UpdateRoot.Replace('\\', '/'), (ok, _) => flag = ok);

        Assert.False(flag);
        Assert.False(File.Exists(outside));
    }

    public void Dispose() => _world.Dispose();
}
