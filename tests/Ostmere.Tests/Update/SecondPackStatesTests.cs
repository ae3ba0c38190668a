/*
 * Drives a PackMgr through the states that fetch a second pack or unpack an expansion file, with a
 * real nginx as the server, and checks the files, the recorded status, the dialogs and the log
 * left behind. A typical test publishes content, calls Start for a manager whose pack data is set
 * up by hand, sets one state and then pumps frames through StepUntil until a state or a dialog
 * appears. DownloadUpdatePack is covered with an empty state, so a successful run comes to rest
 * there. The world, the list of dialogs and the server are instance fields, which xUnit creates
 * afresh for each test. The last test needs neither a server nor a manager and only checks how the
 * expansion folder is resolved.
 */
using ContentBuilder;
using Engine;
using ICSharpCode.SharpZipLib.Zip;
using Ostmere.Tests.World;
using TestSupport;

namespace Ostmere.Tests.Update;

/// <summary>"DownloadSecondPack" and "DecompressObb" against nginx serving a published second pack and the build's manifest.</summary>
public sealed class SecondPackStatesTests : IDisposable
{
    private const string Build = "1.0.2";

    private readonly FrameworkWorld _world = new(WorldKind.Pack);
    private readonly List<PackEventData> _events = new();
    private NginxServer? _nginx;

    /// <summary>
    /// Starts nginx on first use, so a test that never asks for it runs on a machine without the
    /// tool. Dispose and StepUntil read the field instead, because the property would start a
    /// server only to stop it or to look for its log.
    /// </summary>
    private NginxServer Nginx => _nginx ??= NginxServer.Start();

    private static readonly string s_plat = PackPath.GetPlatformName();

    public void Dispose()
    {
        _nginx?.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Nothing moves unless frames are stepped, so waiting means pumping the host and App.Update by
    /// hand. The limit is wall-clock time, since the downloads run against a real server while each
    /// frame adds only 0.0005 s of game time. The condition is evaluated again after the loop, so
    /// one with side effects must bear an extra call.
    /// </summary>
    private void StepUntil(Func<bool> done, int seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done() && DateTime.UtcNow < deadline)
        {
            _world.Host.StepFrame(0.0005f);
            // What the start-up component does every frame.
            App.Update();
            Thread.Sleep(1);
        }
        // The message is built before Assert.True runs, on success too, so the server's access log
        // has to be readable whenever nginx was started.
        Assert.True(done(), "the wait timed out; events: " + string.Join(", ", _events.Select(e => e.eventEnum + " " + e.msg)) + "\n" + string.Join("\n", _world.ConsoleLines.Texts.TakeLast(12).Concat(_nginx is null ? [] : File.ReadAllLines(Path.Combine(_nginx.Prefix, "logs", "access.log")).TakeLast(8))));
    }

    /// <summary>
    /// The build's base manifest (with a patch entry, which saved manifests must drop) and a second pack
    /// of two files, published and signed on nginx.
    /// </summary>
    private void Publish(bool withSecondPack = true)
    {
        // The two lobby texts differ in one digit and share 4000 characters, which makes the
        // publisher produce one patch. The assertion on Patches pins that, because the later check
        // that saved manifests drop patches would otherwise prove nothing.
        string old = Path.Combine(_world.Root, "old"), build = Path.Combine(_world.Root, "build");
        FrameworkWorld.WriteFile(Path.Combine(old, "ui", "lobby.bundle"), "lobby of 1.0.1 " + new string('o', 4000));
        FrameworkWorld.WriteFile(Path.Combine(build, "ui", "lobby.bundle"), "lobby of 1.0.2 " + new string('o', 4000));
        CdnReport report = CdnPublisher.Publish(build, Nginx.Root, Build, "base", s_plat, old, "1.0.1");
        Assert.Equal(1, report.Patches);
        CodeSigner.SignFile(_world.Pack.SigningKey, report.ManifestPath, s_plat + "/" + Build + "/Source/base/baseupdate.txt");
        if (!withSecondPack) return;
        string second = Path.Combine(_world.Root, "second");
        FrameworkWorld.WriteFile(Path.Combine(second, "ui", "corner.bundle"), "the corner bundle");
        // One ASCII character is one byte, so the downloaded file must be exactly 70,000 bytes
        // long.
        FrameworkWorld.WriteFile(Path.Combine(second, "big.bin"), new string('b', 70_000));
        CdnPublisher.PublishSecondPack(second, Nginx.Root, Build, s_plat, _world.Pack.SigningKey);
    }

    /// <summary>A machine with the install's pack data (build 1.0.2, pack "base" initialised) and "DownloadUpdatePack" covered, so a test sees it entered and nothing more.</summary>
    private PackMgr Start(string extraSettings = "")
    {
        _world.Pack.WriteAppInfo();
        _world.Pack.TrustKey();
        _world.WriteContent("client.config", "[Download]\nRetryDelay = 0.01\nMaxRetryDelay = 0.02\n" + extraSettings);
        // Must follow the write of client.config: the settings are taken from the file again only
        // after a reset. The short retry delays keep a failing download within the time StepUntil
        // allows.
        Vars.OnReset();
        PackMgr pack = PackHelpers.NewManager();
        App.Init();
        PackHelpers.StartFetcher(Nginx.Origin + "/").m_tryCount = 1;
        // What the channel check sets: the roots of the files.
        PackDownloadDefault.assetServerIp = [Nginx.Origin + "/"];
        Application.Reachability = Reachability.ViaLocalArea;
        pack.BindDialog(_events.Add);
        // Run(true) leaves the manager without pack data, so the data, the base pack, the progress
        // and the version file are supplied below, before a test sets a state that reads them.
        pack.Run(true);
        pack.data = new PackData();
        Assert.True(pack.data.Load());
        pack.data.UpdateBuildVersion();
        pack.data.InitPack("base");
        pack.progress = new PackProgress();
        pack.version = PackVersion.Parse("""{"minVersion":"1.0.0","lastVersion":"1.0.2","packs":[{"name":"base"}]}""");
        pack.CoverState(PackStateEnum.DownloadUpdatePack, () => { }, null, null);
        return pack;
    }

    private string Updates(string name) => Path.Combine(_world.UpdateRoot, name);

    /// <summary>
    /// Reads the record from disk through a new ConfigFile, so it shows what was saved and not what
    /// the manager holds in memory. A missing key reads as 1, the same value as a pack not yet
    /// done.
    /// </summary>
    private static int RecordedStatus(string updateRoot)
    {
        var config = new ConfigFile();
        config.FullLoad(Path.Combine(updateRoot, PackCfg.PackDataName));
        return config.Get(PackCfg.APKSecondPackKeyName, 1);
    }

    /// <summary>
    /// Covers the whole successful course: download, the pass through DecompressObb, and arrival at
    /// the covered state without a dialog.
    /// </summary>
    [NeedsTool("nginx")]
    public void TheSecondPackIsDownloadedIntoPlaceTheCacheGoesAndThePackIsRecordedDoneWithManifestsWithoutPatches()
    {
        Publish();
        PackMgr pack = Start();
        var seen = new List<string>();

        pack.SetState(PackStateEnum.DownloadSecondPack);
        // Adds a state only when it differs from the last one seen, so hundreds of frames in
        // DownloadSecondPack leave a single entry and the list can be compared as a course.
        StepUntil(() =>
        {
            string now = pack.GetState()?.stateName ?? "";
            if (seen.Count == 0 || seen[^1] != now) seen.Add(now);
            return now == PackStateEnum.DownloadUpdatePack;
        });

        Assert.Empty(_events);
        Assert.Equal([PackStateEnum.DownloadSecondPack, PackStateEnum.DecompressObb, PackStateEnum.DownloadUpdatePack], seen);
        Assert.Equal("the corner bundle", File.ReadAllText(Updates("ui/corner.bundle")));
        Assert.Equal(70_000, new FileInfo(Updates("big.bin")).Length);
        Assert.False(Directory.Exists(Updates("Cache/" + Build)));
        // The finished pack is recorded as 4, where an untouched record would read as 1.
        Assert.Equal(4, RecordedStatus(_world.UpdateRoot));
        var saved = new UpdateManifest();
        saved.Load(Updates("baseupdate.txt"));
        // The manifest is loaded back from disk. Its one key shows that the patch entry was
        // dropped and that the second pack's own files were not mixed into the base manifest.
        Assert.Equal(["ui/lobby.bundle"], saved.GetItemDict().Keys);
        Assert.Contains(_world.Pack.Lines("UpdateDownloader", LogLevel.Info), l => l == "下载完毕:Success");
    }

    [NeedsTool("nginx")]
    public void AFileOfTheSecondPackThatCannotBeHadAsksWithTheReasonAndRetriesTheStateAndTheStatusStays()
    {
        Publish();
        // Deleted after publishing, so the pack still lists big.bin while the server no longer has
        // it. Only that file fails; corner.bundle can still be fetched.
        File.Delete(Path.Combine(Nginx.Root, s_plat, Build, "SubPackage", "big.bin"));
        PackMgr pack = Start();

        pack.SetState(PackStateEnum.DownloadSecondPack);
        // The controller's own dialogs are answered "retry" until the state gives up with its reason.
        StepUntil(() =>
        {
            // Answers the newest dialog unless it is the CUSTOM_INFO being waited for. The empty
            // event is added before the call, so the same dialog is not answered again on the next
            // frame and a dialog raised inside the call still ends up last. The count stops the
            // answers at 20 events: with one dialog and one empty event per round, that is ten
            // rounds.
            if (_events.Count > 0 && _events[^1].eventEnum != PackEventEnum.CUSTOM_INFO && _events[^1].confirm is { } again && _events.Count < 20)
            {
                _events.Add(default);
                again();
            }
            return _events.Any(e => e.eventEnum == PackEventEnum.CUSTOM_INFO);
        }, 60);

        PackEventData asked = _events.Last(e => e.eventEnum == PackEventEnum.CUSTOM_INFO);
        Assert.Equal("1 files could not be downloaded or failed their check", asked.msg);
        // The cancel action is compared by method name and not invoked, since running it would
        // leave the game.
        Assert.Equal(nameof(PackMgr.ExitGame), asked.cancel!.Method.Name);
        Assert.Equal(PackStateEnum.DownloadSecondPack, pack.GetState()!.stateName);
        Assert.Equal(1, pack.data!.APKSecondPackStatus);
        // Holds when no record was written or when the written one still says 1; it fails only for
        // a record with another status.
        Assert.False(File.Exists(Path.Combine(_world.UpdateRoot, PackCfg.PackDataName)) && RecordedStatus(_world.UpdateRoot) != 1);
        Assert.True(FrameLoop.IsPlaying);
        // The file that could be fetched may already be in place or still wait in the build's
        // cache folder; either shows that the work done was not thrown away.
        Assert.True(File.Exists(Updates("ui/corner.bundle")) || Directory.Exists(Updates("Cache/" + Build)));

        // Confirm runs the state again.
        int entries = _world.Pack.Lines("UpdateDownloader", LogLevel.Info).Count(l => l.StartsWith("开始下载二次分包", StringComparison.Ordinal));
        // No frame is stepped between this call and the count, so the state has to be entered
        // again within the confirm action itself.
        asked.confirm!();
        Assert.Equal(entries + 1, _world.Pack.Lines("UpdateDownloader", LogLevel.Info).Count(l => l.StartsWith("开始下载二次分包", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Follows Android's naming of main expansion files: version code 7 and identifier
    /// com.example.app give main.7.com.example.app.obb. It reads pack.data, so call it after Start.
    /// </summary>
    private string ObbFile(PackMgr pack) => "main." + pack.data!.BundleVersionCode + "." + App.identifier + ".obb";

    private static void WriteObb(string path, params (string Name, string Text)[] entries)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The zip's central directory is written when the stream is disposed at the end of the
        // method, so the archive is readable only after the return.
        using var zip = new ZipOutputStream(File.Create(path));
        foreach ((string name, string text) in entries)
        {
            zip.PutNextEntry(new ZipEntry(name));
            zip.Write(System.Text.Encoding.UTF8.GetBytes(text));
            zip.CloseEntry();
        }
    }

    /// <summary>
    /// The same archive is placed once in the update folder and once in the obb folder below the
    /// data root. Both are unpacked, but only the copy in the update folder may be deleted.
    /// </summary>
    [NeedsToolTheory("nginx")]
    [InlineData(true)]
    [InlineData(false)]
    public void AnExpansionFileIsUnpackedAndOnlyTheUpdateFoldersCopyIsDeleted(bool inUpdateFolder)
    {
        Publish(withSecondPack: false);
        PackMgr pack = Start();
        string obb = inUpdateFolder ? Updates(ObbFile(pack)) : Path.Combine(_world.DataRoot, "obb", ObbFile(pack));
        WriteObb(obb, ("ui/corner.bundle", "from the expansion file"), ("a/b.txt", "b"));
        var fractions = new List<float>();
        // Attached before the state is set, so that progress reported on entry is not missed; the
        // last assertion needs the full value 1 among the collected ones.
        pack.progress!.onChange = () => fractions.Add(pack.progress.value);

        pack.SetState(PackStateEnum.DecompressObb);
        StepUntil(() => pack.GetState()?.stateName == PackStateEnum.DownloadUpdatePack);

        Assert.Empty(_events);
        Assert.Equal(PackProgressEnum.Decompress, pack.progress.type);
        Assert.Equal("from the expansion file", File.ReadAllText(Updates("ui/corner.bundle")));
        Assert.Equal(4, RecordedStatus(_world.UpdateRoot));
        Assert.Equal(!inUpdateFolder, File.Exists(obb));
        Assert.Contains(1f, fractions);
    }

    [NeedsTool("nginx")]
    public void WithoutAnExpansionFileTheManifestsAreRefreshedAndThePackRecordedDone()
    {
        Publish(withSecondPack: false);
        PackMgr pack = Start();

        pack.SetState(PackStateEnum.DecompressObb);
        StepUntil(() => pack.GetState()?.stateName == PackStateEnum.DownloadUpdatePack);

        Assert.Equal(4, RecordedStatus(_world.UpdateRoot));
        // With no archive to unpack and an update folder that held no manifest, this file can only
        // come from the refresh against the server.
        Assert.True(File.Exists(Updates("baseupdate.txt")));
        Assert.Contains(_world.Pack.Lines("UpdateDownloader", LogLevel.Info), l => l.StartsWith("资源下载完毕:", StringComparison.Ordinal));
    }

    /// <summary>
    /// A damaged archive is deleted from either folder, unlike an intact one, which survives in the
    /// obb folder. Neither the status nor a manifest may be written on the way.
    /// </summary>
    [NeedsToolTheory("nginx")]
    [InlineData(true)]
    [InlineData(false)]
    public void ADamagedExpansionFileChangesNothingRecordedIsDeletedAndTheCheckRunsAgain(bool inUpdateFolder)
    {
        Publish(withSecondPack: false);
        PackMgr pack = Start();
        string obb = inUpdateFolder ? Updates(ObbFile(pack)) : Path.Combine(_world.DataRoot, "obb", ObbFile(pack));
        WriteObb(obb, ("x.txt", new string('x', 5000)));
        byte[] bytes = File.ReadAllBytes(obb);
        // Inverts one byte past the 30 fixed bytes of the zip's local header and the five of the
        // name. The length and the directory at the end stay intact, so the archive is found and
        // opened, and the damage shows only when the entry is read.
        bytes[40] ^= 0xFF;
        File.WriteAllBytes(obb, bytes);
        // Covered before the dialog is confirmed, so that the test sees CheckVersion entered
        // without running the real check.
        pack.CoverState(PackStateEnum.CheckVersion, () => { }, null, null);

        pack.SetState(PackStateEnum.DecompressObb);
        StepUntil(() => _events.Count > 0);

        PackEventData asked = Assert.Single(_events);
        Assert.Equal(PackEventEnum.CUSTOM_INFO, asked.eventEnum);
        Assert.False(File.Exists(obb));
        Assert.Equal(1, pack.data!.APKSecondPackStatus);
        Assert.False(File.Exists(Updates("baseupdate.txt")));
        Assert.Contains(_world.Pack.Lines("UpdateDownloader", LogLevel.Error), l => l.Contains("could not be unpacked", StringComparison.Ordinal));
        asked.confirm!();
        Assert.Equal(PackStateEnum.CheckVersion, pack.GetState()!.stateName);
    }

    [Fact]
    public void TheDesktopsExpansionFolderIsTheSettingBelowTheDataRootAndRefusesToLeaveIt()
    {
        Assert.Equal(_world.DataRoot + "/obb/", PackPath.GetObbFolder());
        _world.WriteContent("client.config", "[Obb]\nRoot = packs/obb\n");
        Vars.OnReset();
        Assert.Equal(_world.DataRoot + "/packs/obb/", PackPath.GetObbFolder());
        // This path climbs above the data root, so the setting is ignored and the default obb
        // folder comes back. The reset after each write is what makes the new value count.
        _world.WriteContent("client.config", "[Obb]\nRoot = ../../elsewhere\n");
        Vars.OnReset();
        Assert.Equal(_world.DataRoot + "/obb/", PackPath.GetObbFolder());
        Application.Platform = DevicePlatform.Android;
        Assert.Equal("/storage/emulated/0/Android/obb/" + Application.Identifier + "/", PackPath.GetObbFolder());
    }
}
