/*
 * Exercises the download controller through a manager built over files on disk. Completion writes
 * the package fixture, adds the manager, points the log hooks at two lists, sets the roots and
 * runs Init, which creates the static loader and hands it the task. The tests then call the
 * controller and read the outcome from the loader, the manager or the logged lines, so they fetch
 * the loader only after Init. One test downloads from nginx and one from a server that hangs.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Engine;
using HttpDownload;
using Ostmere.Tests.Net.Http;
using Ostmere.Tests.World;
using ResComplete;
using TestSupport;
using Xunit;

namespace Ostmere.Tests.Download.Complete;

/// <summary>The download control: speed modes, the connection's scheme, the hand-over sums, a full disk and the scripts' blocking download.</summary>
public sealed class ResCompleteDownloadCtrlTests : IDisposable
{
    private readonly FrameworkWorld _world = new();

    private readonly List<string> _infos = [];
    private readonly List<string> _errors = [];

    /// <summary>
    /// The digest is lower-case hex because the list parser refuses a line with upper-case digits.
    /// </summary>
    private static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    private static byte[] Bytes(int length, byte fill) => Enumerable.Repeat(fill, length).ToArray();

    /// <summary>A sub-package whose full list has the given files; those with bytes on disk are in the update folder.</summary>
    private ResCompleteMgr Completion((string Name, byte[] Bytes, bool Downloaded)[] files, string[]? roots = null, string? innerList = null)
    {
        // Init answers false without this marker file; an empty one is enough.
        FrameworkWorld.WriteFile(Path.Combine(_world.PackageRoot, "subpkg.flag"), "");
        // One line a file as name|size|digest, so "m1" with 5 bytes starts with "m1|5|". Files
        // that are not on disk are listed too, which is how Init learns that they are missing.
        FrameworkWorld.WriteFile(Path.Combine(_world.PackageRoot, "ResCompleteFullList.txt"), string.Concat(files.Select(f => f.Name + "|" + f.Bytes.Length + "|" + Md5(f.Bytes) + "\n")));
        if (innerList is not null) FrameworkWorld.WriteFile(Path.Combine(_world.PackageRoot, "subpkglist.txt"), innerList);
        foreach ((string name, byte[] bytes, bool downloaded) in files)
        {
            // A file skipped here is missing to Init unless the inner list vouches for a packaged
            // copy.
            if (!downloaded) continue;
            Directory.CreateDirectory(_world.UpdateRoot);
            File.WriteAllBytes(Path.Combine(_world.UpdateRoot, name), bytes);
        }
        // Adding the component already provides cfg, so the roots can be set before Init builds
        // the loader from them. The hooks also go in before Init, or its log lines would not reach
        // the lists.
        var mgr = new SceneObject("ResCompleteMgr").AddComponent<ResCompleteMgr>();
        ResCompleteCallback.SetLogCallback(_infos.Add);
        ResCompleteCallback.SetLogErrorCallback(_errors.Add);
        mgr.cfg!.rootUrls = roots;
        Assert.True(mgr.Init());
        return mgr;
    }

    private ResCompleteMgr OneMissingFile(string[]? roots = null) => Completion([("m.bin", Bytes(3000, 7), false)], roots);

    /// <summary>
    /// The cap is threads times the rate of one thread: 2 × 131072 = 262144, 5 × 131072 = 655360
    /// and, for custom, 3 × 1000 = 3000. Normal and full bring back two threads but do not switch
    /// on a cap that unlimited switched off. Resume returns to the configured speed, so custom then
    /// resume ends at 262144, and it leaves full speed as it was.
    /// </summary>
    public static TheoryData<string, int, int, bool, bool> SpeedCases => new()
    {
        // modes applied in order → threads, cap in bytes per second, cap switched on, full speed
        { "normal", 2, 262144, true, false },
        { "full", 2, 262144, true, true },
        { "unlimited", 5, 655360, false, false },
        { "unlimited full", 2, 262144, false, true },
        { "full unlimited normal", 2, 262144, false, false },
        { "custom", 3, 3000, true, false },
        { "full custom", 3, 3000, true, false },
        { "custom resume", 2, 262144, true, false },
        { "full resume", 2, 262144, true, true },
    };

    [Theory]
    [MemberData(nameof(SpeedCases))]
    public void SpeedModesSetTheThreadsAndTheCapAndOnlyTheUnlimitedOneSwitchesTheCapOff(string modes, int threads, int cap, bool capOn, bool full)
    {
        OneMissingFile();
        ResCompleteDownloadCtrl ctrl = ResCompleteDownloadCtrl.Get();
        HttpDownloader dl = ResCompleteDownloadCtrl.loader!;
        // Init alone leaves the loader idle, so the working state asserted at the end comes from
        // the mode calls.
        Assert.False(ctrl.IsLoaderWorking());

        foreach (string mode in modes.Split(' '))
        {
            switch (mode)
            {
                case "normal": ctrl.NormalSpeedDownload(); break;
                case "full": ctrl.FullSpeedDownload(); break;
                case "unlimited": ctrl.UnlimitedSpeedDownload(); break;
                case "custom": ctrl.CustomSpeedDownload(3, 1000); break;
                case "resume": ctrl.ResumeDownload(); break;
            }
        }

        Assert.Equal((threads, cap, capOn, full), (dl.curMaxThreadCount, dl.SpeedLimit, dl.bSpeedLimit, ctrl.IsFullSpeedNow()));
        Assert.True(ctrl.IsLoaderWorking());
        if (modes.StartsWith("custom", StringComparison.Ordinal)) Assert.Contains("CustomSpeedDownload!! tCount: 3, sumSpeed: 3000 KB/s", _infos);
    }

    /// <summary>
    /// A null array, an empty array and an empty first entry all count as https.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(new string[0], true)]
    [InlineData(new[] { "" }, true)]
    [InlineData(new[] { "http://127.0.0.1:1/a", "https://b" }, false)] // only the first root is looked at
    [InlineData(new[] { "https://127.0.0.1:1/a" }, true)]
    public void TheFirstRootAloneDecidesHttps(string[]? roots, bool https)
    {
        OneMissingFile(roots);

        Assert.Equal(https, ResCompleteDownloadCtrl.loader!.IsHttps);
        // The loader and the controller hold the very array from the settings, so a change to its
        // elements shows in both.
        Assert.Same(roots, ResCompleteDownloadCtrl.loader.rootUrls);
        Assert.Same(roots, ResCompleteDownloadCtrl.Get().urlRoots);
    }

    [Fact]
    public void APushedTaskCountsItsDownloadedFilesIntoTheBatchAndItsSize()
    {
        // Three files downloaded (10, 20, 30 bytes), two missing (5, 7), one in the package (100): not counted.
        byte[] packaged = Bytes(100, 9);
        // The inner list gives p the same digest as the full list, which makes it a packaged file
        // and keeps its 100 bytes out of the sums.
        ResCompleteMgr mgr = Completion(
        [
            ("d1", Bytes(10, 1), true), ("d2", Bytes(20, 2), true), ("d3", Bytes(30, 3), true),
            ("m1", Bytes(5, 4), false), ("m2", Bytes(7, 5), false), ("p", packaged, false),
        ], innerList: "p|" + Md5(packaged) + "\n");

        ResCompleteTask main = mgr.GetTask("Main")!;
        DownloadBatch batch = ResCompleteDownloadCtrl.loader!.GetBatch(main.index)!;
        Assert.True(main.IsPushFile);
        // 10 + 20 + 30 = 60 bytes are present and 5 + 7 = 12 are missing, which makes 72.
        Assert.Equal(72u, main.sumSize);
        Assert.Contains("Task Downloaded Statistics 3, doneFileSize: 60, SumSize 72", _infos);
        Assert.Contains("Fill Task Main, index: 0 > units 2 finished!", _infos);
        // Only the two missing files become download units, yet the batch counts five because the
        // three present ones are added to its totals.
        Assert.Equal(5, batch.GetSumFileCount());
        Assert.Equal(72u, batch.GetNeedDownloadSize());
        Assert.False(batch.bSuspend);
        // The sum is already in the flag file when Init returns.
        Assert.Contains("SumSize=72", File.ReadAllText(ResCompleteFile.ResCompleteFlagFile));
    }

    [NeedsTool("nginx")]
    public void AFullDiskIsReportedAsDiskFullAndStopsTheDownloader()
    {
        using NginxServer nginx = NginxServer.Start();
        byte[] bytes = Bytes(200_000, 3);
        File.WriteAllBytes(Path.Combine(nginx.Root, "m.bin"), bytes);
        ResCompleteMgr mgr = Completion([("m.bin", bytes, false)], [nginx.Origin]);
        var kinds = new List<ResCompleteException>();
        ResCompleteCallback.SetExceptionCallback(kind =>
        {
            kinds.Add(kind);
            return false;
        });
        // The server can deliver the file, so the replaced write step is what makes the download
        // fail.
        DownloadFileAction.Write = (_, _, _) => throw new IOException("No space left on device", 28);

        // StartAction moves the task to its download stage and the speed call sets the loader
        // working.
        mgr.StartAction();
        ResCompleteDownloadCtrl.Get().NormalSpeedDownload();
        var clock = Stopwatch.StartNew();
        // Frames are stepped until the hook reports, and the 20 second bound turns a report that
        // does not come into a failed assertion instead of a hang.
        while (kinds.Count == 0 && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            _world.Host.StepFrame();
            Thread.Sleep(2);
        }

        Assert.Equal(ResCompleteException.DiskFull, kinds.FirstOrDefault());
        Assert.Contains("Catch a Disk Full Error!", _errors);
        Assert.False(ResCompleteDownloadCtrl.Get().IsLoaderWorking());
        // Flag 0 means the file still counts as missing after the failed write.
        Assert.Equal(0, mgr.GetFileInfo("m.bin")!.flag);
    }

    [Fact]
    public void TheScriptsBlockingDownloadEndsAtTheDownloadersHardBound()
    {
        using var server = new FaultServer();
        server.Put("/m.bin", FaultScript.Ok(Bytes(3000, 7)) with { Hang = true });
        OneMissingFile([server.Origin]);
        HttpDownloaderCfgAsset cfg = ResCompleteDownloadCtrl.Get().GetDownloaderCfgAsset()!;
        // Both limits drop to one second before the call, so the blocking wait ends soon; the
        // range below leaves slack for a slow machine.
        cfg.SyncTimedout = 1;
        cfg.SyncHardTimeout = 1;

        var clock = Stopwatch.StartNew();
        bool ok = ResCompleteDownloadCtrl.Get().SyncDownload("m.bin");

        Assert.False(ok);
        Assert.InRange(clock.Elapsed.TotalSeconds, 0, 10);
        // This message arrives in the world's system errors, not through the error hook.
        Assert.Contains(_world.SystemErrors, e => e.StartsWith("SyncDownload: m.bin still missing after", StringComparison.Ordinal));
    }

    [Fact]
    public void AFinishedFileThatIsNotListedChangesNothing()
    {
        ResCompleteMgr mgr = OneMissingFile();
        HttpDownloader dl = ResCompleteDownloadCtrl.loader!;

        // The loader's completion handler is called directly, so no transfer takes place. The
        // unlisted name is only logged, while the listed one moves its file to flag 2.
        dl.baseFileCompleteFun!("other.bin", _world.UpdateRoot + "/other.bin", false);
        dl.baseFileCompleteFun("m.bin", _world.UpdateRoot + "/m.bin", false);

        Assert.Contains("File Downloaded other.bin But Not Exist??", _infos);
        Assert.Equal(2, mgr.GetFileInfo("m.bin")!.flag);
        Assert.Equal(1, mgr.allFiles.Values.Count(i => i.flag != 0));
    }

    public void Dispose() => _world.Dispose();
}
