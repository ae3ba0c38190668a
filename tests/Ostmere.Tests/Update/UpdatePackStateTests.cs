/*
 * Runs whole updates of a packaged game against a real nginx and checks what was fetched,
 * installed, recorded and shown. Each test publishes a signed update, arranges the published
 * files, the pack record, the network or the free space, then runs a PipelineDriver until it
 * reports "finish" or "quit". The driver's Answer callback plays the user at a dialog: true goes
 * on or retries, false declines. Tests also use it to inspect the state between two tries and to
 * remove the obstacle. Evidence comes from nginx's access log, the log lines, the pack record and
 * the folders of the one FrameworkWorld a test instance owns.
 */
using ContentBuilder;
using Engine;
using Ostmere.Tests.Net.Http;
using Ostmere.Tests.World;
using TestSupport;

namespace Ostmere.Tests.Update;

/// <summary>"DownloadUpdatePack" and "HotUpdateFinish" against nginx serving a published update.</summary>
public sealed class UpdatePackStateTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Pack);

    private NginxServer? _nginx;

    public void Dispose()
    {
        // Null until Nginx is first read, so a test that fails earlier disposes only the world.
        _nginx?.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Starts the server on first use and hands out the same one afterwards, so the paths, origin
    /// and access log a test reads belong to one server.
    /// </summary>
    private NginxServer Nginx => _nginx ??= NginxServer.Start();

    private string Manifest => Path.Combine(_world.UpdateRoot, "baseupdate.txt");

    /// <summary>Short waits between the attempts of a file, for tests whose file fails every attempt.</summary>
    private const string QuickRetries = "[Download]\nRetryDelay = 0.01\nMaxRetryDelay = 0.02\n";

    /// <summary>
    /// Publishes from the package folder into nginx's root, signed with the pack's own key, then
    /// resets Vars. Tests that write client.config afterwards call Vars.OnReset again before they
    /// start the driver.
    /// </summary>
    private UpdateWorld Publish(int size = 96 * 1024)
    {
        UpdateWorld world = UpdateWorld.Publish(_world.PackageRoot, Nginx.Root, Nginx.Origin, _world.Pack.SigningKey, size);
        Vars.OnReset();
        return world;
    }

    private PipelineDriver Driver() => PipelineDriver.Start(Nginx.Origin + "/");

    /// <summary>
    /// Takes the path out of each logged request: from a line holding "GET /x/Source/base/c.txt?v=1
    /// HTTP/1.1" the split at the quotes gives the request, the split at spaces its second word,
    /// and the cut at the question mark /x/Source/base/c.txt. Only paths with /Source/ stay, so the
    /// version file in nginx's root is not counted, while manifests and their .sig files are.
    /// Repeated requests stay repeated, which lets tests prove that something was fetched once.
    /// </summary>
    private string[] Fetched() => File.ReadAllLines(Path.Combine(Nginx.Prefix, "logs", "access.log"))
        .Select(l => l.Split('"')[1].Split(' ')[1].Split('?')[0])
        .Where(p => p.Contains("/Source/", StringComparison.Ordinal))
        .ToArray();

    private void WritePackInfo(string text) => FrameworkWorld.WriteFile(_world.Pack.PackInfoPath, text);

    /// <summary>Writes and signs a version file naming the packs, the target being the update's.</summary>
    private void PublishVersionFile(params string[] packs)
    {
        var record = new PackVersion();
        record.SetVersion("1.0.0.0", UpdateWorld.To, UpdateWorld.To, UpdateWorld.To);
        foreach (string pack in packs) record.AddPack(pack);
        string path = Path.Combine(Nginx.Root, PackVersion.VERSION_FILENAME);
        // The publisher writes outside the game's folders, where PackVersion.Save may not.
        File.WriteAllText(path, record.ToJson());
        // Signed after the write, because the signature has to match the bytes on disk; the name
        // signed with it is the file's name below nginx's root.
        CodeSigner.SignFile(_world.Pack.SigningKey, path, PackVersion.VERSION_FILENAME);
    }

    /// <summary>
    /// Runs the pipeline twice over the same folders: the first run installs, the second finds the
    /// recorded version equal to the remote one and must ask nginx for nothing below /Source/.
    /// </summary>
    [NeedsTool("nginx")]
    public void ALaunchInstallsTheUpdateWithPatchesAndTheNextLaunchGoesStraightToTheFinish()
    {
        UpdateWorld world = Publish();
        PipelineDriver driver = Driver();

        Assert.Equal("finish", driver.Run(_world.Host, TimeSpan.FromSeconds(30)));

        // CheckOneVersion answers in two parts: null means no complaint, and seen tells the
        // version it met, 0 for the one before the update and 1 for the target. Both are asserted,
        // since null alone would also fit an untouched old version.
        Assert.Null(world.CheckOneVersion(_world.DataRoot, _world.PackageRoot, out int seen));
        Assert.Equal(1, seen);
        Assert.Empty(driver.Events);
        Assert.Equal(PackProgressEnum.Finish, driver.Pack.progress!.type);
        Assert.Equal(0, driver.Pack.progress.value);
        Assert.Contains("打包版本号:1.0.0.1 远端版本号:1.0.0.2 进行热更", _world.Pack.Lines("UpdateDownloader", LogLevel.Info));
        Assert.Contains("更新完毕，开始进入游戏", _world.Pack.Lines("UpdateDownloader", LogLevel.Info));
        // Three changed files came as patches; the new and the unchanged ones whole (no local manifest yet).
        string[] fetched = Fetched();
        Assert.Equal(3, fetched.Count(p => p.EndsWith(".dif", StringComparison.Ordinal)));
        // A patch for this file ends in .dif, so the check fails only if the whole bundle was
        // requested.
        Assert.DoesNotContain(fetched, p => p.EndsWith("/a.bundle", StringComparison.Ordinal));
        Assert.Contains(fetched, p => p.EndsWith("/ui/e.bundle", StringComparison.Ordinal));
        // The saved manifest: no patch, the version before the update; the records: the target, no download.
        var saved = new UpdateManifest();
        saved.Load(Manifest);
        Assert.Equal(world.New.Keys.Order(StringComparer.Ordinal), saved.GetItemDict().Keys.Order(StringComparer.Ordinal));
        // The manifest lists the new files but carries the version the update started from; the
        // version reached is in the pack record, checked below.
        Assert.Equal(UpdateWorld.From, saved.version!.ToString());
        var record = new ConfigFile();
        Assert.True(record.FullLoad(_world.Pack.PackInfoPath));
        Assert.Equal(UpdateWorld.To, record.Get(PackCfg.ResVersionKeyName));
        Assert.Equal("-1", record.Get(PackCfg.CurrentDownloadResVersionKey));
        Assert.False(Directory.Exists(Path.Combine(_world.UpdateRoot, "Cache", UpdateWorld.To)));

        // Counted after the first run, because the access log keeps growing across both runs.
        int before = Fetched().Length;
        Assert.Equal("finish", driver.Run(_world.Host, TimeSpan.FromSeconds(30)));
        Assert.Contains("当前版本号:1.0.0.2 == 远端版本号:1.0.0.2", _world.Pack.Lines("UpdateDownloader", LogLevel.Info));
        Assert.Equal(before, Fetched().Length);
    }

    /// <summary>
    /// The first update (no local manifest yet): a packaged file that already has the target's digest is
    /// not fetched; one whose packaged bytes differ is. The log's download count is the files that differ.
    /// </summary>
    [NeedsToolTheory("nginx")]
    [InlineData(false)]
    [InlineData(true)]
    public void AFirstUpdateFetchesOnlyTheFilesWhoseDigestDiffers(bool packagedCopyDamaged)
    {
        UpdateWorld world = Publish();
        string packagedC = Path.Combine(_world.PackageRoot, UpdateWorld.Plat, "c.txt");
        // Only the case of the last letter changes, so the length stays at 15 bytes and a
        // comparison by size alone would miss the damage.
        if (packagedCopyDamaged) File.WriteAllText(packagedC, "unchanged texT\n");
        PipelineDriver driver = Driver();

        Assert.Equal("finish", driver.Run(_world.Host, TimeSpan.FromSeconds(30)));

        Assert.Empty(driver.Events);
        // Leaves out the manifest and the signatures, so what remains is one request per file, be
        // it a patch or a whole file.
        string[] fetched = Fetched().Where(p => !p.EndsWith("update.txt", StringComparison.Ordinal) && !p.EndsWith(".sig", StringComparison.Ordinal)).ToArray();
        // The update has five files. With c.txt intact four differ from the package; with it
        // damaged all five do, and the logged count and the requests must both follow.
        string[] differing = world.New.Keys.Where(n => n != UpdateWorld.Plat + "/c.txt" || packagedCopyDamaged).ToArray();
        Assert.Contains("准备下载，更新数量:" + differing.Length, _world.Pack.Lines("UpdateDownloader", LogLevel.Info));
        Assert.Equal(differing.Length, fetched.Length);
        Assert.Equal(packagedCopyDamaged ? 1 : 0, fetched.Count(p => p.EndsWith("/c.txt", StringComparison.Ordinal)));
        // With the damaged package, the published text must arrive in the update folder; with the
        // intact one, the usual one-version check applies.
        if (packagedCopyDamaged)
            Assert.Equal("unchanged text\n", File.ReadAllText(Path.Combine(_world.UpdateRoot, UpdateWorld.Plat, "c.txt")));
        else
            Assert.Null(world.CheckOneVersion(_world.DataRoot, _world.PackageRoot, out _));
        // The digests went into the file-state cache, so the next check hashes nothing unchanged.
        string cache = File.ReadAllText(Path.Combine(ResComplete.ResCompleteFile.ResCompleteTempPath, ResComplete.FileStateCache.DefaultName));
        Assert.Contains(packagedC.Replace('\\', '/') + "|", cache.Replace('\\', '/'), StringComparison.Ordinal);
    }

    /// <summary>
    /// A sub-package's first update: the files it ships are brought up to date (a changed one by its
    /// patch), the unchanged one is not fetched, content resource completion defers (in its full list, not
    /// shipped) is not fetched, and a name no list knows is.
    /// </summary>
    [NeedsTool("nginx")]
    public void ASubPackagesFirstUpdateFetchesTheChangedFilesItHasAndNeitherDeferredNorUnchangedOnes()
    {
        UpdateWorld world = Publish();
        // The package lacks d.bundle, and the flag file below marks it as a sub-package. The
        // update's e.bundle is missing from the full list as well, so it is the name no list
        // knows.
        File.Delete(Path.Combine(_world.PackageRoot, UpdateWorld.Plat, "d.bundle"));
        FrameworkWorld.WriteFile(Path.Combine(_world.PackageRoot, "subpkg.flag"), "");
        // Resource completion's full list names the deferred d.bundle.
        FrameworkWorld.WriteFile(Path.Combine(_world.PackageRoot, "ResCompleteFullList.txt"), UpdateWorld.Plat + "/d.bundle|98304|" + world.New[UpdateWorld.Plat + "/d.bundle"] + "\n");
        var completion = new SceneObject("ResCompleteMgr").AddComponent<ResComplete.ResCompleteMgr>();
        // Checked before the run: without this mode the test would not exercise the deferral at
        // all.
        Assert.True(completion.IsCanDownloadMiniMode());
        PipelineDriver driver = Driver();

        Assert.Equal("finish", driver.Run(_world.Host, TimeSpan.FromSeconds(30)));

        Assert.Empty(driver.Events);
        // Cuts each path behind "/base/", which is six characters long, leaving names such as the
        // platform folder followed by /ui/e.bundle. Both sides are sorted ordinally because the
        // order of the downloads is not part of the check.
        string[] fetched = Fetched().Where(p => !p.EndsWith("update.txt", StringComparison.Ordinal) && !p.EndsWith(".sig", StringComparison.Ordinal)).Select(p => p[(p.IndexOf("/base/", StringComparison.Ordinal) + 6)..]).Order(StringComparer.Ordinal).ToArray();
        string plat = UpdateWorld.Plat;
        Assert.Equal(new[] { plat + "/a.bundle-1.0.0.1_1.0.0.2.dif", plat + "/ui/b.bundle-1.0.0.1_1.0.0.2.dif", plat + "/ui/e.bundle" }.Order(StringComparer.Ordinal), fetched);
        Assert.Contains("@@@文件No Exists，不加入下载列表：" + PackPath.GetUpdatePath() + "/" + plat + "/d.bundle", _world.Pack.Lines("ResComplete", LogLevel.Info));
    }

    [NeedsTool("nginx")]
    public void ATargetBelowTheRecordedVersionRunsTheUpdateWithWholeFiles()
    {
        UpdateWorld world = Publish();
        WritePackInfo("[AppInfo]\nFirstDecompressState = true\nStripDecompressState = true\nFirstBuildResVersion = 1.0.0.1\nResVresion = 1.0.0.3\n");
        PipelineDriver driver = Driver();

        Assert.Equal("finish", driver.Run(_world.Host, TimeSpan.FromSeconds(30)));

        Assert.Contains("打包版本号:1.0.0.3 远端版本号:1.0.0.2 进行热更", _world.Pack.Lines("UpdateDownloader", LogLevel.Info));
        Assert.Null(world.CheckOneVersion(_world.DataRoot, _world.PackageRoot, out int seen));
        Assert.Equal(1, seen);
        Assert.DoesNotContain(Fetched(), p => p.EndsWith(".dif", StringComparison.Ordinal)); // no patch starts at 1.0.0.3
        var saved = new UpdateManifest();
        saved.Load(Manifest);
        // As in a normal update, the saved manifest carries the version recorded before the run,
        // here the higher one.
        Assert.Equal("1.0.0.3", saved.version!.ToString());
    }

    /// <summary>
    /// The version file names three packs while the app info lists only "base" and "more", which
    /// leaves "extra" uninitialised. The flag decides whether "more" ships c.txt with the bytes
    /// "base" has or with others; the first must install, the second must be refused as a whole.
    /// </summary>
    [NeedsToolTheory("nginx")]
    [InlineData(true)]
    [InlineData(false)]
    public void AnUninitialisedPackIsNeitherFetchedNorSavedAndTwoPacksListingOneFileInstallItOnlyWithTheSameBytes(bool sameBytes)
    {
        UpdateWorld world = Publish();
        string shared = Path.Combine(_world.Root, "more-source");
        FrameworkWorld.WriteFile(Path.Combine(shared, UpdateWorld.Plat, "c.txt"), sameBytes ? "unchanged text\n" : "other text\n");
        FrameworkWorld.WriteFile(Path.Combine(shared, UpdateWorld.Plat, "more.txt"), "more\n");
        CdnReport more = CdnPublisher.Publish(shared, Nginx.Root, UpdateWorld.To, "more", UpdateWorld.Plat);
        // The signature binds the manifest to its path below nginx's root, so the name is derived
        // from where the publisher put the file.
        CodeSigner.SignFile(_world.Pack.SigningKey, more.ManifestPath, CodeSigner.NameBelow(Nginx.Root, more.ManifestPath, out _)!);
        PublishVersionFile("base", "more", "extra");
        _world.Pack.WriteAppInfo("""{"buildVersion": "1.0.0.1", "codeVersion": "1", "channel": "int", "inApkPack": ["base", "more"], "bundleVersionCode": "1"}""");
        PipelineDriver driver = Driver();
        var engineLines = new List<string>();
        EngineLog.MessageReceived += (m, _, _) => engineLines.Add(m);
        if (!sameBytes)
        {
            // A publishing mistake: whichever bytes were installed, one pack's saved manifest would disagree.
            driver.Answer = _ => false;
            Assert.Equal("quit", driver.Run(_world.Host, TimeSpan.FromSeconds(30)));
            PackEventData refusal = Assert.Single(driver.Events);
            Assert.Equal(PackEventEnum.CUSTOM_INFO, refusal.eventEnum);
            string expected = "the file \"" + UpdateWorld.Plat + "/c.txt\" is listed by the packs \"base\" and \"more\" with different contents";
            Assert.Equal("the update was refused: " + expected, refusal.msg);
            Assert.Contains("refused the update to " + UpdateWorld.To + ": " + expected, _world.Pack.Lines("UpdateDownloader", LogLevel.Error));
            Assert.Null(world.CheckOneVersion(_world.DataRoot, _world.PackageRoot, out int before));
            Assert.Equal(0, before);
            Assert.All(Fetched(), p => Assert.Contains("update.txt", p, StringComparison.Ordinal)); // the manifests, no file
            // The file and manifest that only "more" brings must be absent too: a conflict over
            // c.txt stops the entire update, not just that file.
            Assert.False(File.Exists(Path.Combine(_world.UpdateRoot, UpdateWorld.Plat, "more.txt")));
            Assert.False(File.Exists(Path.Combine(_world.UpdateRoot, "moreupdate.txt")));
            return;
        }

        Assert.Equal("finish", driver.Run(_world.Host, TimeSpan.FromSeconds(30)));

        Assert.Null(world.CheckOneVersion(_world.DataRoot, _world.PackageRoot, out _));
        Assert.Equal("more\n", File.ReadAllText(Path.Combine(_world.UpdateRoot, UpdateWorld.Plat, "more.txt")));
        Assert.True(File.Exists(Path.Combine(_world.UpdateRoot, "moreupdate.txt")));
        Assert.False(File.Exists(Path.Combine(_world.UpdateRoot, "extraupdate.txt")));
        Assert.DoesNotContain(Fetched(), p => p.Contains("/extra/", StringComparison.Ordinal));
        Assert.Contains("state:extra: --UnInit", engineLines);
        // Both packs list c.txt, packaged with its digest: neither fetches it; base's four changed files and more.txt come.
        Assert.Contains("准备下载，更新数量:" + (world.New.Count - 1 + 1), _world.Pack.Lines("UpdateDownloader", LogLevel.Info));
        Assert.Equal(0, Fetched().Count(p => p.EndsWith("/c.txt", StringComparison.Ordinal)));
    }

    [NeedsTool("nginx")]
    public void ACutShortManifestIsAFailedFetchWhoseRetryInstallsTheWholeOne()
    {
        UpdateWorld world = Publish();
        string good = File.ReadAllText(world.ManifestPath);
        string name = CodeSigner.NameBelow(Nginx.Root, world.ManifestPath, out _)!;
        string[] lines = good.Split('\n');
        // Puts a line that is no record behind the first five lines and keeps all the others, so
        // the fault lies in the middle of the text.
        File.WriteAllText(world.ManifestPath, string.Join('\n', lines.Take(5)) + "\nbroken record\n" + string.Join('\n', lines.Skip(5)));
        // Signed again over the altered bytes, so that the signature matches and it is the reading
        // of the manifest that fails.
        CodeSigner.SignFile(_world.Pack.SigningKey, world.ManifestPath, name);
        PipelineDriver driver = Driver();
        driver.Answer = e =>
        {
            // The user retries once the publisher has put the whole manifest back.
            File.WriteAllText(world.ManifestPath, good);
            CodeSigner.SignFile(_world.Pack.SigningKey, world.ManifestPath, name);
            return true;
        };

        Assert.Equal("finish", driver.Run(_world.Host, TimeSpan.FromSeconds(30)));

        Assert.Equal([PackEventEnum.NO_NET_WORK], driver.Events.Select(e => e.eventEnum));
        Assert.Contains(_world.Pack.Lines("UpdateDownloader", LogLevel.Error), l => l.StartsWith("WWW_UpdateManifest异常:", StringComparison.Ordinal));
        Assert.Null(world.CheckOneVersion(_world.DataRoot, _world.PackageRoot, out int seen));
        Assert.Equal(1, seen);
    }

    /// <summary>
    /// One new file is moved away on the server so that the first try fails, and the dialog's
    /// answer puts it back. The rest of the update is already in the cache by then, and the retry
    /// must use it.
    /// </summary>
    [NeedsTool("nginx")]
    public void AFailedDownloadSaysWhyInstallsNothingAndItsConfirmResumesFromTheCache()
    {
        UpdateWorld world = Publish();
        _world.WriteContent("client.config", QuickRetries);
        Vars.OnReset();
        string missing = Path.Combine(Nginx.Root, UpdateWorld.Plat, UpdateWorld.To, "Source", "base", UpdateWorld.Plat, "ui", "e.bundle");
        string aside = missing + ".aside";
        File.Move(missing, aside);
        // A cache left by a job for another target goes; this target's partial cache stays.
        WritePackInfo("[AppInfo]\nCurrentDownloadResVersion = 1.0.0.7\n");
        FrameworkWorld.WriteFile(Path.Combine(_world.UpdateRoot, "Cache", "1.0.0.7", "old.bundle"), "old");
        PipelineDriver driver = Driver();
        var records = new List<(string Res, string Current)>();
        driver.Answer = e =>
        {
            var record = new ConfigFile();
            record.FullLoad(_world.Pack.PackInfoPath);
            // "?" marks a missing key. The single expected pair shows that, while the dialog is
            // up, the resource version is still the old one and the target is recorded as the
            // current download.
            records.Add((record.Get(PackCfg.ResVersionKeyName, "?"), record.Get(PackCfg.CurrentDownloadResVersionKey, "?")));
            Assert.Null(world.CheckOneVersion(_world.DataRoot, _world.PackageRoot, out int before));
            Assert.Equal(0, before);
            // Works only once, since a second move would find no source and throw; the test
            // therefore relies on the dialog appearing a single time.
            File.Move(aside, missing);
            return true;
        };

        Assert.Equal("finish", driver.Run(_world.Host, TimeSpan.FromSeconds(60)));

        PackEventData failure = Assert.Single(driver.Events);
        Assert.Equal(PackEventEnum.CUSTOM_INFO, failure.eventEnum);
        Assert.Equal("1 files could not be downloaded or failed their check", failure.msg);
        Assert.Equal([(UpdateWorld.From, UpdateWorld.To)], records);
        Assert.False(Directory.Exists(Path.Combine(_world.UpdateRoot, "Cache", "1.0.0.7")));
        Assert.Null(world.CheckOneVersion(_world.DataRoot, _world.PackageRoot, out int seen));
        Assert.Equal(1, seen);
        // The retry fetched only what the cache lacked.
        Assert.Equal(1, Fetched().Count(p => p.EndsWith("/d.bundle-1.0.0.1_1.0.0.2.dif", StringComparison.Ordinal)));
    }

    /// <summary>
    /// False answers both dialogs: first the question about carrier data, then the message that the
    /// download was cancelled, whose cancel action is ExitGame.
    /// </summary>
    [NeedsTool("nginx")]
    public void DecliningCarrierDataSaysSoAndCancellingTheMessageQuits()
    {
        Publish(size: 5 * 1024 * 1024);
        PipelineDriver driver = Driver();
        Application.Reachability = Reachability.ViaCarrier;
        driver.Answer = _ => false;

        Assert.Equal("quit", driver.Run(_world.Host, TimeSpan.FromSeconds(20)));

        // Distinct keeps the first of each kind in order, so a repeated dialog does not matter but
        // a third kind or a swapped order fails.
        Assert.Equal([PackEventEnum.WIFI_TO_FLOW_MODE, PackEventEnum.CUSTOM_INFO], driver.Events.Select(e => e.eventEnum).Distinct());
        Assert.Equal("the download was cancelled", driver.Events.Last().msg);
        Assert.Equal(nameof(PackMgr.ExitGame), driver.Events.Last().cancel!.Method.Name);
        var record = new ConfigFile();
        record.FullLoad(_world.Pack.PackInfoPath);
        // Declining leaves the target recorded as the current download, although no manifest was
        // saved.
        Assert.Equal(UpdateWorld.To, record.Get(PackCfg.CurrentDownloadResVersionKey));
        Assert.False(File.Exists(Manifest));
    }

    /// <summary>Fails the install's byte copy at the <paramref name="nth"/> call (counting from 1) with ENOSPC.</summary>
    private static void FailCopy(int nth)
    {
        // Shared by all calls of the lambda, so just one copy fails: with nth = 2 the first
        // succeeds, the second throws and the third goes through again. The interlocked increment
        // keeps the count right should copies run on several threads.
        int calls = 0;
        PackInstallJournal.CopyBytes = (source, target) =>
        {
            if (Interlocked.Increment(ref calls) == nth) throw new IOException("No space left on device", 28);
            source.CopyTo(target);
        };
    }

    /// <summary>
    /// The four cases fail each of the four copies in turn, from the first, when nothing has been
    /// copied, to the last, when three files already were. In each the old version must be whole
    /// again when the dialog appears.
    /// </summary>
    [NeedsToolTheory("nginx")]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void AFullDiskAtTheNthCopyRaisesTheDiskFullDialogOverTheOldVersionWholeAndTheRetryInstallsWhole(int nth)
    {
        UpdateWorld world = Publish();
        // Five files, of which the packaged c.txt already has its digest: the first update copies the other four.
        Assert.Equal(5, world.New.Count);
        FailCopy(nth);
        PipelineDriver driver = Driver();
        driver.Answer = e =>
        {
            Assert.Null(world.CheckOneVersion(_world.DataRoot, _world.PackageRoot, out int before));
            Assert.Equal(0, before);
            // No journal may be left at this point, and the copy hook is reset only after the
            // state has been checked.
            Assert.False(File.Exists(Path.Combine(_world.UpdateRoot, "Cache", UpdateWorld.To, PackInstallJournal.FileName)));
            PackInstallJournal.ResetForTests();
            return true;
        };

        Assert.Equal("finish", driver.Run(_world.Host, TimeSpan.FromSeconds(60)));

        PackEventData full = Assert.Single(driver.Events);
        Assert.Equal(PackEventEnum.DISK_FULL, full.eventEnum);
        Assert.StartsWith("not enough space: ", (string)full.msg!, StringComparison.Ordinal);
        Assert.Null(world.CheckOneVersion(_world.DataRoot, _world.PackageRoot, out int seen));
        Assert.Equal(1, seen);
    }

    [NeedsTool("nginx")]
    public void AnInstallTheFreeSpaceCannotTakeIsRefusedBeforeItsJournalWithTheSpaceNeededAndFree()
    {
        UpdateWorld world = Publish(size: 400 * 1024);
        // Room for the download (two small patches, one large, one new file) but not for the copy of every whole file.
        long free = PackInstallJournal.SpaceMargin + 1000 * 1024;
        PackInstallJournal.FreeSpaceProbe = _ => free;
        PipelineDriver driver = Driver();
        driver.Answer = e =>
        {
            Assert.Null(world.CheckOneVersion(_world.DataRoot, _world.PackageRoot, out int before));
            Assert.Equal(0, before);
            Assert.False(File.Exists(Path.Combine(_world.UpdateRoot, "Cache", UpdateWorld.To, PackInstallJournal.FileName)));
            // Lifts the fixed figure only after checking that no journal was begun, so that the
            // retry can install.
            PackInstallJournal.FreeSpaceProbe = null;
            return true;
        };

        Assert.Equal("finish", driver.Run(_world.Host, TimeSpan.FromSeconds(60)));

        PackEventData full = Assert.Single(driver.Events);
        Assert.Equal(PackEventEnum.DISK_FULL, full.eventEnum);
        Assert.Matches(@"^not enough space: 2\.[0-9] MB needed, 2\.0 MB free$", (string)full.msg!);
        Assert.Contains(_world.Pack.Lines("UpdateDownloader", LogLevel.Error), l => l == "更新失败:" + full.msg);
        Assert.Null(world.CheckOneVersion(_world.DataRoot, _world.PackageRoot, out int seen));
        Assert.Equal(1, seen);
        // The retry took the verified files from the cache.
        Assert.Equal(1, Fetched().Count(p => p.EndsWith("/ui/e.bundle", StringComparison.Ordinal)));
    }

    [NeedsTool("nginx")]
    public void ADownloadTheFreeSpaceCannotHoldIsRefusedBeforeAnyFileIsFetched()
    {
        UpdateWorld world = Publish();
        // 200 KiB is 0.195 MB, shown as 0.2 in the message. The figure stays in force, as the
        // dialog is declined and the run quits.
        PackInstallJournal.FreeSpaceProbe = _ => 200 * 1024;
        PipelineDriver driver = Driver();
        driver.Answer = _ => false;

        Assert.Equal("quit", driver.Run(_world.Host, TimeSpan.FromSeconds(20)));

        PackEventData full = Assert.Single(driver.Events);
        Assert.Equal(PackEventEnum.DISK_FULL, full.eventEnum);
        Assert.Matches(@"^not enough space: 1\.[0-9] MB needed, 0\.2 MB free$", (string)full.msg!);
        Assert.All(Fetched(), p => Assert.Contains("update.txt", p, StringComparison.Ordinal)); // the manifest, no file
        Assert.Null(world.CheckOneVersion(_world.DataRoot, _world.PackageRoot, out int seen));
        Assert.Equal(0, seen);
    }

    [NeedsTool("nginx")]
    public void ACacheFolderThatCannotBeMadeFailsTheJobWithADialogSayingWhy()
    {
        UpdateWorld world = Publish();
        // A file where the cache folder must go.
        FrameworkWorld.WriteFile(Path.Combine(_world.UpdateRoot, "Cache"), "in the way");
        PipelineDriver driver = Driver();
        driver.Answer = _ => false;

        Assert.Equal("quit", driver.Run(_world.Host, TimeSpan.FromSeconds(20)));

        PackEventData failure = Assert.Single(driver.Events);
        Assert.Equal(PackEventEnum.CUSTOM_INFO, failure.eventEnum);
        Assert.Contains(Path.Combine(_world.UpdateRoot, "Cache"), (string)failure.msg!, StringComparison.Ordinal);
        Assert.Contains(_world.Pack.Lines("UpdateDownloader", LogLevel.Error), l => l.StartsWith("the download job could not start: ", StringComparison.Ordinal));
        Assert.Null(world.CheckOneVersion(_world.DataRoot, _world.PackageRoot, out int seen));
        Assert.Equal(0, seen);
        // A job that could not start must not leave a loader registered with the download manager.
        Assert.Empty(driver.Pack.downloadMgr.loaders);
    }

    [NeedsTool("nginx")]
    public void RetriesOfAFailingDownloadLeaveNoControllerBehind()
    {
        UpdateWorld world = Publish();
        _world.WriteContent("client.config", QuickRetries);
        Vars.OnReset();
        string missing = Path.Combine(Nginx.Root, UpdateWorld.Plat, UpdateWorld.To, "Source", "base", UpdateWorld.Plat, "ui", "e.bundle");
        File.Move(missing, missing + ".aside");
        PipelineDriver driver = Driver();
        var running = new List<int>();
        driver.Answer = e =>
        {
            // Counts the loaders while each dialog is open. The file returns at the third dialog,
            // so three tries fail and the fourth succeeds; a loader left by any failed try would
            // show up as a number above zero.
            running.Add(driver.Pack.downloadMgr.loaders.Count);
            if (running.Count == 3) File.Move(missing + ".aside", missing);
            return true;
        };

        Assert.Equal("finish", driver.Run(_world.Host, TimeSpan.FromSeconds(60)));

        Assert.Equal([0, 0, 0], running);
        Assert.Empty(driver.Pack.downloadMgr.loaders);
        Assert.Null(world.CheckOneVersion(_world.DataRoot, _world.PackageRoot, out int seen));
        Assert.Equal(1, seen);
    }
}
