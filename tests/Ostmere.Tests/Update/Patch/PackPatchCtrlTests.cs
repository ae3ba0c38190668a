/*
 * Runs PackPatchCtrl over lists of patch items and checks the resulting files, the job's finish
 * and error lists, the progress reports and the log. WriteSourceAndPatch lays out an installed
 * file and its patch, Job names the patches to apply, and RunToEnd steps the host until the finish
 * callback comes. Installed files lie directly under the update folder, while fetched patches and
 * patched results lie under the cache folder of the target version. A failing item goes to the
 * error list and the run carries on to its end.
 */
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Update.Patch;

public sealed class PackPatchCtrlTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Pack);

    private const string Name = "ui/a.bundle";
    /// <summary>
    /// The file name followed by the old and the new version. Both must agree with localResVersion
    /// and serverResVersion in Job, and cutting off this suffix gives the name of the source and of
    /// the result.
    /// </summary>
    private const string PatchName = Name + "-1.0.0.3_1.0.0.9.dif";

    /// <summary>
    /// Forward slashes throughout, because the log assertions compare whole paths as text.
    /// </summary>
    private string Save => _world.UpdateRoot.Replace('\\', '/');
    private string Source => Save + "/" + Name;
    private string Fetched => Save + "/Cache/1.0.0.9/" + PatchName;
    private string Result => Save + "/Cache/1.0.0.9/" + Name;

    /// <summary>
    /// The finish and error lists start empty and are filled by the run, so each run needs a job of
    /// its own.
    /// </summary>
    private PackDownloadList Job(params string[] names) => new()
    {
        items = [],
        downList = names.Select(n => (IPackUpdateItem)new PackUpdateItem { fileName = n, savePath = n, uriName = "", md5 = "", trueMd5 = "" }).ToList(),
        finishList = [],
        errorList = [],
        savePath = Save,
        localResVersion = "1.0.0.3",
        serverResVersion = "1.0.0.9",
        diffPatcher = true,
    };

    private static byte[] Bytes(int seed, int length)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private byte[] WriteSourceAndPatch()
    {
        byte[] old = Bytes(1, 80_000);
        // Replaces 1,000 old bytes with 2,000 new ones: 30,000 + 2,000 + 49,000 = 81,000. The tail
        // moves by 1,000, so the patch has to copy from shifted positions.
        byte[] target = [.. old.AsSpan(0, 30_000), .. Bytes(2, 2000), .. old.AsSpan(31_000)];
        WriteBytes(Source, old);
        string scratch = Directory.CreateTempSubdirectory("ppc-").FullName;
        WriteBytes(Path.Combine(scratch, "n"), target);
        Directory.CreateDirectory(Path.GetDirectoryName(Fetched)!);
        Assert.True(PatcherTool.DoDiff(Source, Path.Combine(scratch, "n"), Fetched));
        Directory.Delete(scratch, recursive: true);
        return target;
    }

    private static void WriteBytes(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private List<(long, long)> RunToEnd(PackDownloadList job)
    {
        var ctrl = new PackPatchCtrl();
        ctrl.Init(job);
        var reports = new List<(long, long)>();
        int finished = 0;
        ctrl.Run(() => finished++, (done, total) => reports.Add((done, total)));
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (finished == 0 && DateTime.UtcNow < deadline)
        {
            _world.Host.StepFrame();
            Thread.Sleep(1);
        }
        // A few more frames after the end give a wrongly repeated finish callback the chance to
        // show up in the count.
        _world.Host.StepFrames(3);
        Assert.Equal(1, finished);
        return reports;
    }

    [Fact]
    public void AnEmptyRunReportsNothingDoneOfNothingAndFinishes()
    {
        PackDownloadList job = Job();

        List<(long, long)> reports = RunToEnd(job);

        // One report comes at the start and one after each item, so an empty run still reports
        // once.
        Assert.Equal([(0L, 0L)], reports);
        Assert.Contains("所有差异资源完毕:成功0  失败:0", _world.Pack.Lines("UpdateDownloader", LogLevel.Info));
    }

    [Fact]
    public void APatchLandsInTheCacheThroughItsTemporaryAndTheInstalledFileStays()
    {
        byte[] target = WriteSourceAndPatch();
        byte[] old = File.ReadAllBytes(Source);
        PackDownloadList job = Job(PatchName);

        List<(long, long)> reports = RunToEnd(job);

        Assert.Equal(target, File.ReadAllBytes(Result));
        // The patched bytes are written beside the result first and then moved, so no temporary
        // may remain after success.
        Assert.False(File.Exists(Result + ".tmp"));
        Assert.Equal(old, File.ReadAllBytes(Source));
        Assert.Equal([PatchName], job.finishList!.Select(i => i.fileName));
        Assert.Empty(job.errorList!);
        Assert.Equal([(0L, 1L), (1L, 1L)], reports);
        Assert.Contains("合并文件成功:" + Fetched, _world.Pack.Lines("UpdateDownloader", LogLevel.Info));
    }

    [Fact]
    public void APatchWhoseResultCannotBeMovedInPlaceFailsTheItemAndTheRunStillFinishes()
    {
        WriteSourceAndPatch();
        // A folder where the patched file must go: the move after the decode throws.
        Directory.CreateDirectory(Result);
        PackDownloadList job = Job(PatchName);

        RunToEnd(job);

        // The exception is caught per item: it ends up in the error list and the log, and the
        // finish callback still comes.
        Assert.Equal([PatchName], job.errorList!.Select(i => i.fileName));
        Assert.Empty(job.finishList!);
        Assert.Contains("所有差异资源完毕:成功0  失败:1", _world.Pack.Lines("UpdateDownloader", LogLevel.Info));
        Assert.Contains(_world.Pack.Lines("UpdateDownloader", LogLevel.Error), l => l.StartsWith("合并文件异常 " + Fetched, StringComparison.Ordinal));
    }

    [Fact]
    public void ACorruptPatchFailsTheItemAndLeavesAResultAlreadyThere()
    {
        WriteSourceAndPatch();
        byte[] patch = File.ReadAllBytes(Fetched);
        // The exclusive or with a non-zero value is sure to change the byte, while the length of
        // the patch stays the same.
        patch[^3] ^= 0x55;
        File.WriteAllBytes(Fetched, patch);
        // A result from before makes it visible that a failed decode touches only the temporary.
        WriteBytes(Result, [1, 2, 3]);
        PackDownloadList job = Job(PatchName);

        RunToEnd(job);

        Assert.Equal([1, 2, 3], File.ReadAllBytes(Result));
        Assert.False(File.Exists(Result + ".tmp"));
        Assert.Equal([PatchName], job.errorList!.Select(i => i.fileName));
        Assert.Contains("合并文件失败:" + Fetched, _world.Pack.Lines("UpdateDownloader", LogLevel.Info));
        Assert.Contains("所有差异资源完毕:成功0  失败:1", _world.Pack.Lines("UpdateDownloader", LogLevel.Info));
    }

    [Fact]
    public void ASourceFoundNeitherInTheUpdateFolderNorInThePackageFailsTheItem()
    {
        // The first item has a patch but no source, and the second has neither. A bare header will
        // do, as the missing source already stops the item.
        WriteBytes(Fetched, [0xD6, 0xC3, 0xC4, 0]);
        PackDownloadList job = Job(PatchName, "ui/b.bundle-1.0.0.3_1.0.0.9.dif");

        List<(long, long)> reports = RunToEnd(job);

        Assert.Equal(2, job.errorList!.Count);
        Assert.Contains("找不到元文件:" + Source, _world.Pack.Lines("UpdateDownloader", LogLevel.Error));
        // Failed items count as done, so the progress still reaches the total: 0, 1, then 2 of 2.
        Assert.Equal([(0L, 2L), (1L, 2L), (2L, 2L)], reports);
    }

    public void Dispose() => _world.Dispose();
}
