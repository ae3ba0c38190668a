/*
 * Runs bundle loads against a real nginx server to see what happens when a bundle is not in the
 * package. Completion lays out the content, the server's files and the completion settings, and
 * has to run before the server's log or a load is used. LoadAsync and PumpUntil then step frames
 * while the downloader works on its own threads, whereas LoadSync expects its answer before the
 * request returns. The tests judge the result from three sides: the returned record, the
 * downloader's log with nginx's access log, and the flag that completion keeps for the file.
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

namespace Ostmere.Tests.Assets.BundleLoading;

/// <summary>
/// The missing-bundle hook through the real bundle loader, with resource completion initialised on a
/// sub-package whose missing bundles nginx serves. "ok" is in the package (and its inner list); "late" and
/// "late2" are only on nginx; "stuck" is on nginx behind a crawling rate, so its download never ends in a test.
/// </summary>
public sealed class CompletionHookTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Loader);

    /// <summary>
    /// The order matters: Completion leaves "ok" installed and uses Skip(1) to take the other names
    /// off the disk and put them on the server.
    /// </summary>
    private static readonly string[] s_bundles = ["ok", "late", "late2", "stuck"];

    private readonly StringWriter _downloaderLog = new();
    /// <summary>
    /// The downloader writes from its own threads. The synchronized wrapper locks on itself, so a
    /// reader that locks the same object cannot meet a half-done write.
    /// </summary>
    private readonly TextWriter _syncedLog;
    private NginxServer? _nginx;

    public CompletionHookTests()
    {
        _syncedLog = TextWriter.Synchronized(_downloaderLog);
    }

    public void Dispose()
    {
        _world.Dispose();
        // Null when Completion did not get as far as starting the server.
        _nginx?.Dispose();
    }

    private static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    private string DownloaderLog
    {
        get
        {
            // The lock has to be on the wrapper, not on the StringWriter, because the wrapper is
            // what the writing threads hold.
            lock (_syncedLog) return _downloaderLog.ToString();
        }
    }

    /// <summary>
    /// Needs a started server, so Completion has to come first. A request shows up as "GET /late
    /// HTTP/1.1"; the tests search for "/late " with the closing space so that "/late2" does not
    /// match.
    /// </summary>
    private string NginxRequests => File.ReadAllText(Path.Combine(_nginx!.Prefix, "logs", "access.log"));

    private string SavedPath(string bundle) => ResCompleteFile.ResDLTargetFile(PlatformFolderName.Current + "/" + bundle)!;

    /// <summary>Writes the content, serves the missing bundles and initialises completion on the roots.</summary>
    private ResCompleteMgr Completion(string? taskConfig = null)
    {
        _world.Loader.Content.Bundle("ok", ["ok.txt"]);
        _world.Loader.Content.Bundle("late", ["late.txt"]);
        _world.Loader.Content.Bundle("late2", ["late2.txt"]);
        // The padding makes the file long enough for the crawling rate: nginx counts limit_rate in
        // bytes per second, so 20,000 bytes at 100 take 200 seconds, ten times the default limit
        // of PumpUntil.
        _world.Loader.Content.Bundle("stuck", ["stuck.txt"]).AddText("pad", new string('x', 20_000));
        foreach (string missing in s_bundles.Skip(1)) _world.Loader.Content.WithoutFile(missing);
        _world.Loader.Start();
        FrameworkWorld.StartDownloader();
        _nginx = NginxServer.Start(serverLines: "location /slow/ { limit_rate 100; }");
        Directory.CreateDirectory(Path.Combine(_nginx.Root, "slow"));
        // Only "stuck" goes under /slow/, the one location with a rate limit; the others are
        // served at full speed from the root.
        foreach (string missing in s_bundles.Skip(1))
            File.WriteAllBytes(Path.Combine(_nginx.Root, missing == "stuck" ? "slow" : "", missing), _world.Loader.Content.BytesOf(missing));

        FrameworkWorld.WriteFile(Path.Combine(_world.PackageRoot, "subpkg.flag"), "");
        // The inner list has one line, path|md5, for "ok" alone. Its hash is taken from the real
        // bytes, and the tests then see "ok" with flag 1.
        FrameworkWorld.WriteFile(Path.Combine(_world.PackageRoot, "subpkglist.txt"), PlatformFolderName.Current + "/ok|" + Md5(_world.Loader.Content.BytesOf("ok")) + "\n");
        if (taskConfig is not null) FrameworkWorld.WriteFile(Path.Combine(_world.PackageRoot, "ResCompleteTask.txt"), taskConfig);
        var mgr = new SceneObject("ResCompleteMgr").AddComponent<ResCompleteMgr>();
        // The loader's names are the bundle names; the files are saved where the loader looks for them.
        ResCompleteCallback.SetCustomParseFullList(() =>
        {
            foreach (string b in s_bundles)
            {
                byte[] bytes = _world.Loader.Content.BytesOf(b);
                // The item is looked up by bare bundle name but saved under the platform folder.
                // Size and hash come from the real bytes, and the blocking-load test later finds
                // the same two values in the file cache.
                mgr.AddFileInfo(new ResCompleteItem { name = b, savePath = PlatformFolderName.Current + "/" + b, refSize = (uint)bytes.Length, md5 = Md5(bytes) });
            }
        });
        // The files completion brings are opened from the update folder when a signed manifest of the run names them.
        var signed = new UpdateManifest();
        // One line per bundle in the form path;size;md5, with the same platform path as savePath
        // above. If the two differed, the manifest would not name the saved file.
        signed.Parse(string.Concat(s_bundles.Select(b => PlatformFolderName.Current + "/" + b + ";" + _world.Loader.Content.BytesOf(b).Length + ";" + Md5(_world.Loader.Content.BytesOf(b)) + "\n")));
        UpdateFolderCopies.AddSigned(signed);
        // Gives the part of the address after the root. "stuck" has to be sent to slow/, where its
        // file was put; the other names are used unchanged.
        ResCompleteCallback.SetJoinVersionFilePathProcessor(item => item.name == "stuck" ? "slow/stuck" : item.name);
        ResCompleteCallback.SetCustomDownloadLogWriter(() => _syncedLog);
        // The address is known only once nginx runs, and the roots have to be in place before
        // Init.
        mgr.cfg!.rootUrls = [_nginx.Origin];
        Assert.True(mgr.Init());
        return mgr;
    }

    // Frames in real time: the downloads run on the downloader's threads.
    private void PumpUntil(Func<bool> done, string what, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            // The downloader's log goes into the failure message, since the cause of a stall
            // usually lies on its threads.
            if (clock.Elapsed.TotalSeconds > seconds) Assert.Fail("timed out waiting for " + what + "\n" + DownloaderLog);
            _world.Host.StepFrame();
            // A short sleep gives the download threads time; without it the loop would burn
            // through thousands of frames while waiting for the network.
            Thread.Sleep(2);
        }
    }

    private AssetbundleInfo? LoadAsync(string bundle, out int frames)
    {
        AssetbundleInfo? record = null;
        // A failed load answers with null, so the record alone cannot tell "failed" from "not
        // answered yet".
        bool answered = false;
        _world.Loader.Module.requstResource(bundle, r =>
        {
            record = r;
            answered = true;
        }, ResourceLoadType.NormalLoad, ResourceLoadMethod.Async, null);
        // Counting starts after the request is made, so frames holds only the frames stepped while
        // waiting.
        int start = Time.FrameCount;
        PumpUntil(() => answered, "the load of " + bundle);
        frames = Time.FrameCount - start;
        return record;
    }

    private AssetbundleInfo? LoadSync(string bundle)
    {
        AssetbundleInfo? record = null;
        // No frame is stepped here, so the callback has to run inside the call. A null result
        // means either a null answer or no answer.
        _world.Loader.Module.requstResource(bundle, r => record = r, ResourceLoadType.NormalLoad, ResourceLoadMethod.Sync, null);
        return record;
    }

    [NeedsTool("nginx")]
    public void APackageCopyOpensWithoutTouchingTheDownloader()
    {
        ResCompleteMgr mgr = Completion();
        Assert.Equal(1, mgr.GetFileInfo("ok")!.flag);

        Assert.NotNull(LoadAsync("ok", out _));
        Assert.NotNull(LoadSync("ok"));

        // Three independent signs that nothing was downloaded: no file action, no line in the
        // downloader's log and no request at nginx.
        Assert.Null(ResCompleteDownloadCtrl.loader!.GetFileAction("ok"));
        Assert.DoesNotContain("File ok", DownloaderLog, StringComparison.Ordinal);
        Assert.DoesNotContain("/ok ", NginxRequests, StringComparison.Ordinal);
    }

    [NeedsTool("nginx")]
    public void AMissingBundleOnALaneIsFetchedFirstAndItsCallbackComesOnceTheFileIsIn()
    {
        ResCompleteMgr mgr = Completion();

        AssetbundleInfo? record = LoadAsync("late", out _);

        Assert.NotNull(record);
        Assert.True(File.Exists(SavedPath("late")));
        Assert.Equal(2, mgr.GetFileInfo("late")!.flag);
        Assert.Contains("EmergencyTask Start", DownloaderLog, StringComparison.Ordinal);

        // The hook itself: true, then the task's id (not -1) once the file is there, and flag 2 at the
        // latest one downloader update later.
        int? heard = null;
        bool fileThere = false;
        Assert.True(ResCompleteDownloadCtrl.Get().AssetLackPreCheck("late2", id =>
        {
            heard = id;
            // Looked up inside the callback, because the claim is that the file exists at the
            // moment of the notice, not just some time later.
            fileThere = File.Exists(SavedPath("late2"));
        }));
        PumpUntil(() => heard is not null, "the callback of late2");
        Assert.True(heard >= 0, "callback value " + heard);
        Assert.True(fileThere);
        if (mgr.GetFileInfo("late2")!.flag != 2) ResCompleteDownloadCtrl.Get().Update();
        Assert.Equal(2, mgr.GetFileInfo("late2")!.flag);
        // Present now: the next check answers false at once.
        Assert.False(ResCompleteDownloadCtrl.Get().AssetLackPreCheck("late2", _ => Assert.Fail("called back")));
    }

    [NeedsTool("nginx")]
    public void WithOnlyTheForcedTaskPushedABundleOfAnotherTaskIsNotFetchedOnEitherPath()
    {
        // Two tasks are declared, Force with id 0 and Main with id 1; "stuck" belongs to the first
        // and "late" to the second. As only the forced task is pushed, batch 1 does not exist and
        // "late" has no download to wait for.
        ResCompleteMgr mgr = Completion("[Task]\nForce=0\nMain=1\n[Content]\nstuck=0\nlate=1\n");
        Assert.Null(ResCompleteDownloadCtrl.loader!.GetBatch(1));

        Assert.False(ResCompleteDownloadCtrl.Get().AssetLackPreCheck("late", _ => Assert.Fail("called back")));
        Assert.Null(LoadAsync("late", out int frames));
        // The hook answered false, so the lane has nothing to wait for and fails within a few
        // frames, well before any download time limit.
        Assert.True(frames <= 3, "the lane waited " + frames + " frames");
        Assert.Null(LoadSync("late"));

        Assert.Contains("AB Lack Move: late", _world.App.Lines("ResComplete", LogLevel.Info));
        Assert.Contains("SyncDownload: File late No In AllDict!", DownloaderLog, StringComparison.Ordinal);
        // Still 0 after both attempts: neither path marked the file as fetched.
        Assert.Equal(0, mgr.GetFileInfo("late")!.flag);
        Assert.Contains("异步加载AB包: late 失败!", _world.Loader.AssetErrors);
        Assert.Contains("同步加载AB包: late 失败!", _world.Loader.AssetErrors);
        Assert.DoesNotContain("/late ", NginxRequests, StringComparison.Ordinal);
    }

    [NeedsTool("nginx")]
    public void ADroppedDownloadReleasesTheLaneAtOnceAndTheLoadFails()
    {
        // Every emergency task is overdue at once, and the time-out hook gives it up.
        ResCompleteCallback.SetEmergencyTimeoutCallback(() => true);
        Completion();
        DownloadFileAction.EmergencyTimeoutSec = 0;
        var heard = new List<int>();
        Assert.True(ResCompleteDownloadCtrl.Get().AssetLackPreCheck("stuck", heard.Add));
        PumpUntil(() => heard.Count > 0, "the drop notice");
        // A list rather than a single value, so that a second notice for the same drop would fail
        // the comparison.
        Assert.Equal([ResCompleteDownloadCtrl.DroppedTask], heard);

        AssetbundleInfo? record = LoadAsync("stuck", out int frames);

        Assert.Null(record);
        Assert.True(frames <= 5, "the lane waited " + frames + " frames");
        // Gives the frame count above its meaning: with a limit of at least 60 seconds, an answer
        // within 5 frames can only come from the drop notice. The missing "did not end within"
        // error says the same.
        Assert.True(AssetbundleConfig.LaneDownloadTimeLimit >= 60f);
        Assert.Contains("异步加载AB包: stuck 失败!", _world.Loader.AssetErrors);
        Assert.DoesNotContain(_world.Loader.AssetErrors, e => e.Contains("did not end within", StringComparison.Ordinal));
        Assert.Equal(0, LoaderHelpers.ActiveLoaders);
        _world.Loader.AssertTablesConsistent();
    }

    [NeedsTool("nginx")]
    public void ABlockingLoadWaitsForTheFileAndRecordsItInTheCache()
    {
        ResCompleteMgr mgr = Completion();

        AssetbundleInfo? record = LoadSync("late");

        Assert.NotNull(record);
        ResCompleteItem item = mgr.GetFileInfo("late")!;
        Assert.Equal(2, item.flag);
        string path = SavedPath("late");
        // The cache is keyed by the full saved path, not by the bundle name. Its entry has to
        // carry the item's hash and size.
        Assert.True(mgr.fileCache!.states.TryGetValue(path, out FileStateCache.FileState? state), "no cache entry for " + path);
        Assert.Equal(item.md5, state!.verifyCode);
        Assert.Equal(item.refSize, state.size);
        string[] info = _world.App.Lines("ResComplete", LogLevel.Info);
        Assert.Contains("AB Lack Move: late", info);
        Assert.Contains("AssetLack: RecordFileState " + path + " > " + item.md5, info);
    }
}
