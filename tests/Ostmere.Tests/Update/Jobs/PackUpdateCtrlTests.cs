/*
 * Runs whole update jobs through PackUpdateCtrl. Publish puts files on the server and returns
 * their manifest entries, Job turns these into a job, and Start drives frames until the job
 * reports a result. The steps download into Cache/<version>, merge patches, verify digests, fetch
 * wrong files again in full, copy the cache to the save folder and finish. The tests compare
 * installed files, cache, requests, dialogs and log lines with what those steps should leave. Host
 * and download manager must both be stepped, so the tests that do not use Start have a frame loop
 * of their own.
 */
using System.Security.Cryptography;
using Engine;
using Ostmere.Tests.World;
using Ostmere.Util;
using TestSupport;

namespace Ostmere.Tests.Update.Jobs;

/// <summary>The six steps of a job against the fault server, with the real downloader pool.</summary>
public sealed class PackUpdateCtrlTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Pack);

    /// <summary>
    /// Used both as the path on the server and as the items' uriName, so the URL the job builds
    /// meets the published file.
    /// </summary>
    private const string Folder = "Android/1.0.0.9/Source/base";
    /// <summary>
    /// The installed version, and so the source part of the patch names; a patch with another one
    /// would be dropped from the list.
    /// </summary>
    private const string Local = "1.0.0.3";
    private const string Server = "1.0.0.9";

    private readonly FaultServer _cdn = new();
    /// <summary>
    /// Filled by the handler that Start installs; the tests that drive the manager themselves leave
    /// it empty.
    /// </summary>
    private readonly List<PackEventData> _dialogs = new();

    public void Dispose()
    {
        _cdn.Dispose();
        _world.Dispose();
    }

    private string Save => _world.UpdateRoot.Replace('\\', '/');
    private string Cache => Save + "/Cache/" + Server;

    private static byte[] Bytes(int seed, int length)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>Publishes a file at the job's server folder; its manifest entry.</summary>
    private UpdateItem Publish(string name, byte[] bytes, FaultScript? script = null)
    {
        // A script can make the server answer with something else than the listed bytes: the
        // entry's size and digest are taken from the bytes, not from the script.
        _cdn.Put("/" + Folder + "/" + name, script ?? FaultScript.Ok(bytes));
        return new UpdateItem(name, bytes.Length, Md5(bytes));
    }

    /// <summary>A patch from old to new under its ".dif" name (published), and the whole new file (published); both entries.</summary>
    private UpdateItem[] PublishPatched(string name, byte[] old, byte[] target, bool corruptPatch = false, byte[]? patchMakes = null)
    {
        string scratch = Directory.CreateTempSubdirectory("puc-").FullName;
        File.WriteAllBytes(Path.Combine(scratch, "o"), old);
        // With patchMakes the patch is sound but leads to other content, so it decodes without an
        // error and only the digest of the result gives it away.
        File.WriteAllBytes(Path.Combine(scratch, "n"), patchMakes ?? target);
        Assert.True(PatcherTool.DoDiff(Path.Combine(scratch, "o"), Path.Combine(scratch, "n"), Path.Combine(scratch, "p")));
        byte[] patch = File.ReadAllBytes(Path.Combine(scratch, "p"));
        Directory.Delete(scratch, recursive: true);
        UpdateItem patchEntry = Publish(name + "-" + Local + "_" + Server + ".dif", patch);
        if (corruptPatch)
        {
            byte[] bad = (byte[])patch.Clone();
            // Changes one byte near the end and leaves the length alone, so a check by size does
            // not notice and the damage shows when the patch is merged.
            bad[^2] ^= 0x5A;
            _cdn.Put("/" + Folder + "/" + patchEntry.fileName, FaultScript.Ok(bad)); // the listed digest stays the good one
        }
        // Both entries are returned, since the patch item gets its true digest and size from the
        // whole file's entry.
        return [patchEntry, Publish(name, target)];
    }

    /// <summary>
    /// Save and source folder are the same, so old files are patched from where they are installed.
    /// The server is the one root, so a retry goes to it again.
    /// </summary>
    private PackDownloadList Job(IEnumerable<UpdateItem> entries, bool diff = true) => new()
    {
        items = PackDownloadUtil.Convenrt(entries, Folder),
        savePath = Save,
        sourcePath = Save,
        localResVersion = Local,
        serverResVersion = Server,
        diffPatcher = diff,
        serverUri = [_cdn.Origin],
    };

    /// <summary>
    /// Runs one job to its end, answering each dialog at once from inside its callback. The results
    /// come back as a list, so that a job reporting twice fails the tests' comparison with a single
    /// value.
    /// </summary>
    private (PackUpdateCtrl Ctrl, List<PackEventEnum> Results) Start(PackDownloadList job, bool answerYes = true)
    {
        var mgr = new DownloadMgr();
        // Made before the job starts, so that the dialog handler is in place when the first step
        // may already ask.
        var ctrl = (PackUpdateCtrl)mgr.CreateDownLoader();
        ctrl.WWWCheck = (code, confirm, cancel, message) =>
        {
            _dialogs.Add(new PackEventData(code, message, confirm, cancel));
            if (answerYes) confirm?.Invoke();
            else cancel?.Invoke();
        };
        var results = new List<PackEventEnum>();
        mgr.Download(job, null, results.Add, ctrl);
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (results.Count == 0 && DateTime.UtcNow < deadline)
        {
            // Both are needed: this manager was made by the test, so stepping the host does not
            // tick it.
            _world.Host.StepFrame();
            mgr.Update(HeadlessHost.DefaultFrameTime);
            Thread.Sleep(1);
        }
        // A few frames more give a second report, or a late request, the chance to show.
        _world.Host.StepFrames(5);
        Assert.True(results.Count > 0, "the job did not end");
        return (ctrl, results);
    }

    private string[] Requested => _cdn.Requests.Select(r => r.Path).ToArray();

    /// <summary>
    /// Failed jobs log with the same prefix, the count at Info and the file names at Warning, so
    /// this list does not hold the names.
    /// </summary>
    private string[] StepLines => _world.Pack.Lines("UpdateDownloader", LogLevel.Info).Where(l => l.StartsWith("---- ", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void AJobOfWholeFilesAndAPatchEndsWithEveryFileInPlaceThroughTheSixSteps()
    {
        byte[] a = Bytes(1, 30_000), b = Bytes(2, 5000);
        byte[] old = Bytes(3, 60_000);
        // 1,000 old bytes give way to 700 new ones, so the rebuilt file has 59,700 bytes against
        // the old 60,000.
        byte[] target = [.. old.AsSpan(0, 25_000), .. Bytes(4, 700), .. old.AsSpan(26_000)];
        WriteBytes(Save + "/ui/c.bundle", old);
        List<UpdateItem> entries = [Publish("a.bundle", a), Publish("ui/b.txt", b), .. PublishPatched("ui/c.bundle", old, target)];
        PackDownloadList job = Job(entries);

        (_, List<PackEventEnum> results) = Start(job);

        Assert.Equal([PackEventEnum.Success], results);
        Assert.Equal(a, File.ReadAllBytes(Save + "/a.bundle"));
        Assert.Equal(b, File.ReadAllBytes(Save + "/ui/b.txt"));
        Assert.Equal(target, File.ReadAllBytes(Save + "/ui/c.bundle"));
        Assert.DoesNotContain("/" + Folder + "/ui/c.bundle", Requested); // the patch, not the whole file
        Assert.Contains("/" + Folder + "/ui/c.bundle-" + Local + "_" + Server + ".dif", Requested);
        Assert.Equal(target, File.ReadAllBytes(Cache + "/ui/c.bundle")); // staged in the cache, which stays
        // The cache lies inside the save folder, so this covers temporary files of the downloads
        // as well as of the copies.
        Assert.Empty(Directory.EnumerateFiles(Save, "*.tmp", SearchOption.AllDirectories));
        // The line for fetching wrong files again appears although none was wrong: the step is
        // passed through on a good run too.
        Assert.Equal(
        [
            "---- 初始化下载清单 并进行下载",
            "---- 搜索合并清单 并进行差异文件合并",
            "---- 验证成功下载与合并资源的完整性",
            "---- 错误文件重新下载(不进行差异下载)",
            "---- 将Cache目录 合并到 Save 目录",
            "---- 更新完成",
        ], StepLines);
        // Four entries are listed but three are left to fetch, because the patch takes the place
        // of the whole ui/c.bundle.
        Assert.Contains("准备下载，更新数量:3", _world.Pack.Lines("UpdateDownloader", LogLevel.Info));
    }

    [Fact]
    public void AJobWithNoItemsGetsItsCacheFolderAndSucceedsWithoutARequest()
    {
        (_, List<PackEventEnum> results) = Start(Job([]));

        Assert.Equal([PackEventEnum.Success], results);
        // The folder is made before the items are looked at, so an empty list still leaves it
        // behind.
        Assert.True(Directory.Exists(Cache));
        Assert.Empty(Requested);
    }

    [Fact]
    public void AFileInTheCacheWithTheListedSizeIsNotFetchedAgainOneOfAnotherSizeIs()
    {
        byte[] a = Bytes(5, 4000), b = Bytes(6, 4000);
        // Complete, so its size agrees with the entry and the first step takes it as fetched; its
        // content is hashed in the verify step.
        WriteBytes(Cache + "/a.bundle", a);
        // 1,000 of 4,000 bytes, like a download that broke off.
        WriteBytes(Cache + "/b.bundle", b[..1000]);
        PackDownloadList job = Job([Publish("a.bundle", a), Publish("b.bundle", b)]);

        (_, List<PackEventEnum> results) = Start(job);

        Assert.Equal([PackEventEnum.Success], results);
        Assert.Equal(["/" + Folder + "/b.bundle"], Requested);
        Assert.Equal(a, File.ReadAllBytes(Save + "/a.bundle"));
        Assert.Equal(b, File.ReadAllBytes(Save + "/b.bundle"));
    }

    [Fact]
    public void APatchWhoseWholeFileIsAlreadyInTheCacheIsNeitherFetchedNorPatched()
    {
        byte[] old = Bytes(7, 20_000);
        byte[] target = [.. Bytes(8, 300), .. old];
        WriteBytes(Save + "/c.bundle", old);
        // What is cached is the rebuilt file and not the patch, so the first step has to look for
        // the whole file's name and size as well.
        WriteBytes(Cache + "/c.bundle", target);
        PackDownloadList job = Job(PublishPatched("c.bundle", old, target));

        (_, List<PackEventEnum> results) = Start(job);

        Assert.Equal([PackEventEnum.Success], results);
        Assert.Empty(Requested);
        // Zero merged and zero failed: the merge step ran but had nothing to do.
        Assert.Contains("所有差异资源完毕:成功0  失败:0", _world.Pack.Lines("UpdateDownloader", LogLevel.Info));
        Assert.Equal(target, File.ReadAllBytes(Save + "/c.bundle"));
    }

    [Theory]
    [InlineData(true)] // the patch does not decode: it fails in the patch step
    [InlineData(false)] // the patch decodes to other bytes: the check of the result finds it
    public void APatchThatDoesNotGiveTheListedFileIsFetchedAgainWholeAndTheJobSucceeds(bool corrupt)
    {
        byte[] old = Bytes(9, 40_000);
        byte[] target = [.. old.AsSpan(0, 10_000), .. Bytes(10, 900), .. old.AsSpan(10_000)];
        // Laid out like the target, with 900 other bytes in the middle. Both have 40,900 bytes, so
        // only the digest can tell them apart.
        byte[] other = [.. old.AsSpan(0, 10_000), .. Bytes(19, 900), .. old.AsSpan(10_000)];
        WriteBytes(Save + "/c.bundle", old);
        string patchName = "c.bundle-" + Local + "_" + Server + ".dif";
        PackDownloadList job = Job(PublishPatched("c.bundle", old, target, corruptPatch: corrupt, patchMakes: corrupt ? null : other));

        (_, List<PackEventEnum> results) = Start(job);

        Assert.Equal([PackEventEnum.Success], results);
        Assert.Equal(target, File.ReadAllBytes(Save + "/c.bundle"));
        // The order counts: first the patch, then the whole file. The patch is not tried a second
        // time.
        Assert.Equal(["/" + Folder + "/" + patchName, "/" + Folder + "/c.bundle"], Requested);
        // The log shows which step found the fault: a damaged patch fails while merging, a wrong
        // result fails the digest check under the patch's name.
        if (corrupt) Assert.Contains("合并文件失败:" + Cache + "/" + patchName, _world.Pack.Lines("UpdateDownloader", LogLevel.Info));
        else Assert.Contains("下载文件MD5异常:" + patchName, _world.Pack.Lines("UpdateDownloader", LogLevel.Warning));
        Assert.Contains("针对错误资源重新下载:1", _world.Pack.Lines("UpdateDownloader", LogLevel.Info));
    }

    [Fact]
    public void AFileStillWrongAfterItsDownloadInFullFailsTheJobAndIsNotInstalled()
    {
        // Both have 3,000 bytes, so the size agrees and the file is found wrong by its digest
        // alone.
        byte[] good = Bytes(11, 3000), listed = Bytes(12, 3000);
        byte[] other = Bytes(13, 2000);
        UpdateItem entry = Publish("bad.bundle", good) with { md5 = Md5(listed) }; // the server keeps sending other bytes than listed
        PackDownloadList job = Job([entry, Publish("ok.bundle", other)]);

        (PackUpdateCtrl _, List<PackEventEnum> results) = Start(job);

        Assert.Equal([PackEventEnum.DOWN_ASSET_BUNDLE_ERROR], results);
        Assert.False(File.Exists(Save + "/bad.bundle"));
        // A wrong file has to leave the cache: its size agrees, so the next job would otherwise
        // take it as already fetched.
        Assert.False(File.Exists(Cache + "/bad.bundle"));
        Assert.False(File.Exists(Save + "/ok.bundle")); // all or nothing: no other file is installed either
        Assert.Equal(other, File.ReadAllBytes(Cache + "/ok.bundle"));
        Assert.Equal(["bad.bundle"], job.errorList!.Select(i => i.fileName));
        // Once in the first step and once in the step for wrong files; after that the job gives
        // up.
        Assert.Equal(2, Requested.Count(p => p == "/" + Folder + "/bad.bundle"));
        Assert.Equal(2, _world.Pack.Lines("UpdateDownloader", LogLevel.Warning).Count(l => l == "下载文件MD5异常:bad.bundle"));
        Assert.Contains("---- 更新失败 异常数:1", _world.Pack.Lines("UpdateDownloader", LogLevel.Info));
        Assert.Contains("---- 失败文件:bad.bundle", _world.Pack.Lines("UpdateDownloader", LogLevel.Warning));
    }

    [Fact]
    public void AFileThatCannotBeFetchedAtAllFailsTheJobAndNoneOfTheOthersIsInstalled()
    {
        byte[] other = Bytes(14, 2000);
        // The first entry is listed but not published, so no request for it can succeed.
        PackDownloadList job = Job([new UpdateItem("gone.bundle", 100, Md5([1])), Publish("ok.bundle", other)]);

        (PackUpdateCtrl ctrl, List<PackEventEnum> results) = Start(job);

        Assert.Equal([PackEventEnum.DOWN_ASSET_BUNDLE_ERROR], results);
        // One version or the other: the verified file waits in the cache for the next try.
        Assert.False(File.Exists(Save + "/ok.bundle"));
        Assert.Equal(other, File.ReadAllBytes(Cache + "/ok.bundle"));
        Assert.Equal("1 files could not be downloaded or failed their check", ctrl.FailReason);
        Assert.Equal(["gone.bundle"], job.errorList!.Select(i => i.fileName));
    }

    [Theory]
    [InlineData("../x")]
    [InlineData("ui/../../x")]
    [InlineData("/tmp/x")]
    public void AFileWhosePathLeavesTheFolderFailsTheJobBeforeAnythingIsFetchedOrWritten(string name)
    {
        byte[] bytes = Bytes(15, 100);
        _cdn.Put("/" + Folder + "/x", FaultScript.Ok(bytes));
        // The good entry comes first and still must not be requested, so the paths of the whole
        // list are checked before the first download starts.
        PackDownloadList job = Job([Publish("ok.bundle", bytes), new UpdateItem(name, bytes.Length, Md5(bytes))]);

        (_, List<PackEventEnum> results) = Start(job);

        Assert.Equal([PackEventEnum.DOWN_ASSET_BUNDLE_ERROR], results);
        Assert.Empty(Requested);
        Assert.Empty(Directory.EnumerateFiles(_world.UpdateRoot, "*", SearchOption.AllDirectories));
        // Just the cache folder and its version folder exist, so the refusal comes after they are
        // made and before a file is written.
        Assert.Equal([Path.Combine(_world.UpdateRoot, "Cache"), Path.Combine(_world.UpdateRoot, "Cache", Server)],
            Directory.EnumerateDirectories(_world.UpdateRoot, "*", SearchOption.AllDirectories).Order());
        Assert.False(File.Exists(Path.Combine(_world.Root, "x")));
        Assert.False(File.Exists(Path.Combine(_world.DataRoot, "x")));
    }

    [Fact]
    public void CancellingTheCarrierDataDialogEndsTheJobWithTheDownloadError()
    {
        // Set before the job starts, since the question about carrier data comes ahead of the
        // first request.
        Application.Reachability = Reachability.ViaCarrier;
        // Exactly 2 MiB, the smallest size that makes the job ask.
        byte[] big = Bytes(16, 2_097_152);
        PackDownloadList job = Job([Publish("big.bundle", big)]);

        (_, List<PackEventEnum> results) = Start(job, answerYes: false);

        Assert.Equal([PackEventEnum.DOWN_ASSET_BUNDLE_ERROR], results);
        Assert.Equal([PackEventEnum.WIFI_TO_FLOW_MODE], _dialogs.Select(d => d.eventEnum));
        // The answer is awaited before anything is fetched, so cancelling costs no data.
        Assert.Empty(Requested);
        Assert.False(File.Exists(Save + "/big.bundle"));
    }

    [Theory]
    [InlineData(2_097_151, false)]
    [InlineData(2_097_152, true)]
    public void OnCarrierDataTwoMebibytesLeftAskFirstOneByteLessDoesNot(int size, bool asks)
    {
        Application.Reachability = Reachability.ViaCarrier;
        // The size is split over two files, for example 2,096,152 + 1,000 = 2,097,152, so neither
        // reaches the limit alone and it is the sum that makes the job ask.
        byte[] first = Bytes(17, size - 1000), second = Bytes(18, 1000);
        PackDownloadList job = Job([Publish("one.bundle", first), Publish("two.bundle", second)]);

        (_, List<PackEventEnum> results) = Start(job);

        Assert.Equal([PackEventEnum.Success], results);
        Assert.Equal(asks ? [PackEventEnum.WIFI_TO_FLOW_MODE] : [], _dialogs.Select(d => d.eventEnum).ToArray());
        // The message is an object holding a long, and a boxed int would not equal it, hence the
        // cast.
        if (asks) Assert.Equal((long)size, _dialogs[0].msg);
        Assert.Equal(first, File.ReadAllBytes(Save + "/one.bundle"));
    }

    [Fact]
    public void TheChecksAndCopiesFinishInALaterFrameSoFramesGoOnMeanwhile()
    {
        byte[] a = Bytes(21, 1 << 20);
        WriteBytes(Cache + "/a.bundle", a); // cached: step 1 only checks its size, step 3 hashes it
        PackDownloadList job = Job([Publish("a.bundle", a)]);
        var mgr = new DownloadMgr();
        var ctrl = (PackUpdateCtrl)mgr.CreateDownLoader();
        int frame = 0;
        var frames = new List<(string Line, int Frame)>();
        // Set before Download, because the first step may log inside that call; such a line gets
        // frame 0.
        ctrl.StepLine = line => frames.Add((line, frame));
        var results = new List<PackEventEnum>();

        mgr.Download(job, null, results.Add, ctrl);
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (results.Count == 0 && DateTime.UtcNow < deadline)
        {
            frame++;
            _world.Host.StepFrame();
            mgr.Update(HeadlessHost.DefaultFrameTime);
            Thread.Sleep(1);
        }

        Assert.Equal([PackEventEnum.Success], results);
        // Single also demands that each of these lines is logged exactly once.
        int At(string prefix) => frames.Single(f => f.Line.StartsWith(prefix, StringComparison.Ordinal)).Frame;
        // Strictly less: the next step's line must carry a later frame number. Hashing within one
        // frame would give both lines the same number.
        Assert.True(At("---- 验证") < At("---- 错误文件"), "the hashing of step 3 ended within the frame it began");
        Assert.True(At("---- 将Cache") < At("---- 更新完成"), "the copies of step 5 ended within the frame they began");
        Assert.Equal(a, File.ReadAllBytes(Save + "/a.bundle"));
    }

    [Fact]
    public void KeyAPausesTheJobsDownloadsAndKeyDResumesThem()
    {
        byte[] slow = Bytes(20, 20_000);
        // Sent in portions of 2,000 bytes with pauses of 30 ms, the file takes about 0.3 seconds:
        // long enough for the pause key to come first, and far shorter than the two seconds of
        // holding below.
        PackDownloadList job = Job([Publish("slow.bundle", slow, FaultScript.Ok(slow) with { SlowBytes = 2000, SlowPause = TimeSpan.FromMilliseconds(30) })]);
        var mgr = new DownloadMgr();
        var results = new List<PackEventEnum>();
        // No controller is passed, so the manager has to make its own.
        mgr.Download(job, null, results.Add);
        void Frame()
        {
            _world.Host.StepFrame();
            mgr.Update(HeadlessHost.DefaultFrameTime);
            Thread.Sleep(1);
        }
        void Press(KeyCode key)
        {
            // The key is down for one frame and up for the next, so a check for the moment of
            // pressing sees it once and the next press starts from a released key.
            InputFeed.SetKey(key, true);
            Frame();
            InputFeed.SetKey(key, false);
            Frame();
        }

        Press(KeyCode.A);
        var held = DateTime.UtcNow.AddSeconds(2);
        while (DateTime.UtcNow < held) Frame(); // the file arrives meanwhile, but a paused run reports no end
        Assert.Empty(results);
        Assert.Contains("暂停下载 ", _world.Pack.Lines("UpdateDownloader", LogLevel.Warning));

        Press(KeyCode.D);
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (results.Count == 0 && DateTime.UtcNow < deadline) Frame();
        Assert.Equal([PackEventEnum.Success], results);
        Assert.Equal(slow, File.ReadAllBytes(Save + "/slow.bundle"));
    }

    private static void WriteBytes(string path, byte[] bytes)
    {
        // File.WriteAllBytes does not make missing folders, and the save and cache folders may not
        // exist before the job runs.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
