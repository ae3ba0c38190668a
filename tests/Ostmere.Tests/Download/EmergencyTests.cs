/*
 * Checks the emergency path of HttpDownloader, where named files are fetched ahead of the batches,
 * either with a callback (AsyncEmergencyTask) or by blocking the caller (SyncDownload). Tests
 * first put units in a batch, since names are looked up among known jobs, and then ask for some of
 * them. Asynchronous tasks are carried on by Frame or Pump, which run the owner's update, while
 * SyncDownload finishes inside the call. Many downloaders are left unstarted or given zero
 * threads, so that requests come from emergency workers. Results are read from the server's
 * request list, the log lines and the downloader's counters.
 */
using System.Diagnostics;
using Engine;
using HttpDownload;
using Ostmere.Tests.Script;
using Ostmere.Tests.World;
using ResComplete;
using TestSupport;

namespace Ostmere.Tests.Download;

/// <summary>Emergency tasks that jump every batch, the blocking download and its bounds, stuck accounting and snapshots.</summary>
public sealed class EmergencyTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Downloader);

    // Serves "/name" with bytes made from the name, slowly enough that several files run at once.
    private void ServeByName(int length = 3000, bool slow = false) =>
        _world.Downloader.Server.Fallback = request => FaultScript.Ok(DownloaderHelpers.Pattern(length, request.Path.GetHashCode(StringComparison.Ordinal))) with
        {
            SlowBytes = slow ? 500 : 0,
            SlowPause = slow ? TimeSpan.FromMilliseconds(40) : TimeSpan.Zero,
        };

    /// <summary>
    /// The server seeds its bytes from the request path, which starts with a slash, so the slash is
    /// added here too. String hashes differ between processes but hold within one, so size and
    /// digest agree with what is served as long as the length matches the one given to ServeByName.
    /// </summary>
    private DownloadUnitInfo Named(string name, int length = 3000) => _world.Downloader.Unit(name, DownloaderHelpers.Pattern(length, ("/" + name).GetHashCode(StringComparison.Ordinal)));

    private static List<string> Names(string prefix, int count) => Enumerable.Range(0, count).Select(i => prefix + i).ToList();

    private static int Number(LuaMachine lua, string code) => Convert.ToInt32(lua.Run(code)![0], System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Each label needs a branch in the switch below, where an unknown one throws. As theory rows
    /// they run in separate instances of the class, each with a world of its own.
    /// </summary>
    public static TheoryData<string> EdgeCases() => ["direct success", "six files", "task ids", "stuck callback", "snapshot"];

    [Theory]
    [MemberData(nameof(EdgeCases))]
    public void EmergencyEdgeCase(string edge)
    {
        switch (edge)
        {
            case "direct success": DirectSuccess(); break;
            case "six files": SixFilesGetFourWorkersAndASecondTaskNone(); break;
            case "task ids": TaskIdsCountFromZeroAndStartAgainAfterDispose(); break;
            case "stuck callback": StuckCallbackOnTheTwentiethFileOrAtFiveMebibytesAndNoneAfterThree(); break;
            case "snapshot": SnapshotOfABatchAndOfAnUnknownOne(); break;
            default: throw new ArgumentOutOfRangeException(nameof(edge));
        }
    }

    // Names without a job and done files: -1 at once, inside the call, and no emergency begins.
    private void DirectSuccess()
    {
        ServeByName();
        HttpDownloader loader = _world.Downloader.NewLoader();
        DownloadUnitInfo done = Named("done");
        loader.EnqueueDownload([done], 1);
        _world.Downloader.Pump(loader, () => done.isDelete, "the file");
        // A file fetched through its batch keeps the speed limit; the emergency requests below
        // must clear it and set bEmergency even though the file is already in.
        Assert.True(done.bSpeedLimit);

        var heard = new List<int>();
        Assert.Equal(-1, loader.AsyncEmergencyTask(["nobody", "done"], heard.Add));
        Assert.Equal([-1], heard);
        Assert.Equal(-1, loader.AsyncEmergencyTask("done", heard.Add));
        Assert.False(loader.AsyncDownload("done", heard.Add));
        Assert.False(loader.AsyncDownload("nobody", heard.Add));
        // The three single-name calls add only two notices between them, so not every refusal
        // reaches the callback; the unknown name shows up in the log instead.
        Assert.Equal([-1, -1, -1], heard);
        Assert.True(loader.SyncDownload("done", null));
        Assert.False(loader.SyncDownload("nobody", null));
        Assert.False(loader.SyncDownload("", null));
        Assert.True(_world.Downloader.Trace.Has("EmergencyTask Direct Success!!"));
        Assert.True(_world.Downloader.Trace.Has("AsyncDownload: File nobody No In AllDict!"));
        Assert.True(_world.Downloader.Trace.Has("SyncDownload: File nobody No In AllDict!"));
        Assert.False(loader.bEmergencyRunning);
        Assert.Equal(0, loader.EmergencyTaskCount);
        Assert.True(done.bEmergency);
        Assert.False(done.bSpeedLimit);
    }

    // Six new files make four workers at once; a second task while the first runs adds none; both finish
    // ahead of a batch that the stopped downloader holds, and the state ends with the stack empty.
    private void SixFilesGetFourWorkersAndASecondTaskNone()
    {
        // At 500 bytes per 40 ms pause a 3000-byte file takes about a fifth of a second, so the
        // first four workers are still busy when the second task arrives.
        ServeByName(slow: true);
        HttpDownloader loader = _world.Downloader.NewLoader(threads: 0, start: false);
        loader.EnqueueDownload(Names("e", 8).Select(n => Named(n)).ToList(), 1);
        loader.EnqueueDownload([Named("b0")], 2);
        var finished = new List<int>();

        int first = loader.AsyncEmergencyTask(Names("e", 6), finished.Add);
        // Workers are started inside the call, before any frame: six files could use six, but the
        // limit is four.
        Assert.Equal(4, loader.curEmergencyThread);
        Assert.Equal(4, loader.RunningCount);
        Assert.True(_world.Downloader.Trace.Has("EmergencyTask Start 0, File Count 6, Need New Thread 4, CurEmer 0, SumCount 0"));
        // All four emergency places are taken, so the log says 0 new threads; e6 and e7 wait until
        // a running worker is free.
        int second = loader.AsyncEmergencyTask(["e6", "e7"], finished.Add);
        Assert.Equal(4, loader.curEmergencyThread);
        Assert.True(_world.Downloader.Trace.Has("EmergencyTask Start 1, File Count 2, Need New Thread 0, CurEmer 4, SumCount 4"));
        Assert.True(loader.bEmergencyRunning);

        _world.Downloader.Pump(loader, () => finished.Count == 2, "both tasks");
        Assert.Equal([first, second], finished.Order());
        Assert.True(_world.Downloader.Trace.Has("EmergencyTask -- Finished 0"));
        Assert.False(loader.bEmergencyRunning);
        Assert.Equal(0, loader.curEmergencyThread);
        Assert.DoesNotContain(_world.Downloader.Server.Requests, r => r.Path == "/b0");
        // Eight requests for eight files also rules out a file being taken by two workers.
        Assert.Equal(8, _world.Downloader.Server.Requests.Count);
        for (int i = 0; i < 8; i++) Assert.True(File.Exists(_world.Downloader.SaveFolder + "/e" + i));
    }

    private void TaskIdsCountFromZeroAndStartAgainAfterDispose()
    {
        ServeByName();
        HttpDownloader loader = _world.Downloader.NewLoader(start: false);
        loader.EnqueueDownload(Names("f", 4).Select(n => Named(n)).ToList(), 1);
        Assert.Equal([0, 1, 2], new[] { "f0", "f1", "f2" }.Select(n => loader.AsyncEmergencyTask(n, null)));
        var dropped = new List<int>();
        // The notice is hung on the last task only; with no frame run since, that task is still
        // listed when Dispose drops it.
        loader.GetEmergencyTask(2)!.DropNotice = t => dropped.Add(t.id);
        loader.Dispose();
        Assert.Equal([2], dropped);

        loader.EnqueueDownload([Named("f3")], 1);
        Assert.Equal(0, loader.AsyncEmergencyTask(["f3"], null));
        Assert.False(loader.StopEmergencyTask(7));
        Assert.True(loader.StopEmergencyTask(0));
        DownloaderHelpers.DisposeAndCheck(loader);
    }

    private void StuckCallbackOnTheTwentiethFileOrAtFiveMebibytesAndNoneAfterThree()
    {
        HttpDownloader loader = _world.Downloader.NewLoader(cfg: new HttpDownloaderCfgAsset { CheckStuck = true }, start: false);
        int raised = 0;
        loader.SetStuckCallback(() => raised++);
        // RecordStuck takes the size from the registered unit, so the units are added first.
        // Twenty files of 1000 bytes reach the count limit long before the size limit of 5 << 20
        // bytes, which is 5242880.
        for (int i = 0; i < 40; i++) loader.AddAction(new DownloadUnitInfo("s" + i) { refSize = 1000 });
        loader.AddAction(new DownloadUnitInfo("big") { refSize = 5 << 20 });
        loader.AddAction(new DownloadUnitInfo("huge") { refSize = uint.MaxValue });

        for (int i = 0; i < 19; i++) loader.RecordStuck("s" + i);
        Assert.Equal(0, raised);
        // An unknown name is not counted; if it were, it would be the twentieth and raise the
        // callback.
        loader.RecordStuck("nobody");
        Assert.Equal(0, raised);
        loader.RecordStuck("s19");
        Assert.Equal(1, raised);
        Assert.True(_world.Downloader.Trace.Has("Stuck Callback Condition Complete! count: 20, size: 20000"));
        // Raising empties the running count and size, so the next round starts from zero: s20 and
        // big give 2 files and 1000 + 5242880 = 5243880 bytes.
        Assert.Equal((0, 0u), (loader.stuckAccResCount, loader.stuckAccResSize));

        loader.RecordStuck("s20");
        loader.RecordStuck("big");
        Assert.Equal(2, raised);
        Assert.True(_world.Downloader.Trace.Has("Stuck Callback Condition Complete! count: 2, size: 5243880"));
        // The first huge raises the callback for the third time, the second is ignored. The
        // overall size stops at uint.MaxValue, where 20000 + 5243880 + 4294967295 would wrap
        // round.
        loader.RecordStuck("huge");
        loader.RecordStuck("huge");
        Assert.Equal(3, raised);
        Assert.Equal(uint.MaxValue, loader.StuckSumResSize);

        uint count = loader.StuckSumResCount;
        // After three raises further records are dropped entirely, so the overall count stands
        // still too.
        for (int i = 0; i < 30; i++) loader.RecordStuck("s" + i);
        Assert.Equal(3, raised);
        Assert.Equal(count, loader.StuckSumResCount);
        // Clearing the counter opens the way again, and one file of exactly 5 MiB is enough, so
        // the size limit is inclusive.
        loader.stuckCallbackCount = 0;
        loader.RecordStuck("big");
        Assert.Equal(4, raised);
    }

    private void SnapshotOfABatchAndOfAnUnknownOne()
    {
        HttpDownloader loader = _world.Downloader.NewLoader(cfg: new HttpDownloaderCfgAsset { CheckStuck = true }, start: false);
        loader.EnqueueDownload([Named("a", 1000), Named("b", 3000)], 1);
        loader.RecordStuck("b");
        // An unknown batch gives an empty string and leaves the stuck totals alone, even with true
        // as the second argument.
        Assert.Equal("", loader.GetBatchSnapShotStr(99, true));
        Assert.Equal((1u, 3000u), (loader.StuckSumResCount, loader.StuckSumResSize));

        // The remaining size is 1000 + 3000, as nothing was fetched. The true argument then clears
        // the stuck totals, which is why the next call reports zeros.
        Assert.Equal("Progress:0, avgSpeed:0, remainSize:4000, stuckCount:1, Size:3000", loader.GetBatchSnapShotStr(1, true));
        Assert.True(_world.Downloader.Trace.Has("ResCompete SnapShot Batch_1 -- Progress:0, avgSpeed:0, remainSize:4000, stuckCount:1, Size:3000"));
        Assert.Equal((0u, 0u), (loader.StuckSumResCount, loader.StuckSumResSize));
        Assert.EndsWith("stuckCount:0, Size:0", loader.GetBatchSnapShotStr(1, false));
    }

    public static TheoryData<string> LivenessCases() => ["network down at the call", "connection cut"];

    /// <summary>The wait sweeps and spawns workers itself: neither a refused spawn nor a dead worker holds it.</summary>
    [Theory]
    [MemberData(nameof(LivenessCases))]
    public void SyncDownloadReturnsTrueOnceTheFileIsIn(string fault)
    {
        byte[] body = DownloaderHelpers.Pattern(200_000, seed: 9);
        int calls = 0;
        // Server handlers run off the test thread, hence the interlocked count. In the cut case
        // the first answer breaks off after 20000 of 200000 bytes and later ones are whole.
        _world.Downloader.Server.Put("/s.bin", _ => Interlocked.Increment(ref calls) == 1 && fault == "connection cut"
            ? FaultScript.Ok(body) with { CutAfter = 20_000 }
            : FaultScript.Ok(body));
        HttpDownloader loader = _world.Downloader.NewLoader(threads: 0);
        DownloadUnitInfo unit = _world.Downloader.Unit("s.bin", body);
        loader.EnqueueDownload([unit], 1);
        if (fault == "network down at the call")
        {
            // With no network the first spawn is refused, and since SyncDownload blocks this
            // thread, the network has to come back from a pool thread 700 ms later.
            Application.Reachability = Reachability.NotReachable;
            _ = System.Threading.Tasks.Task.Delay(700).ContinueWith(_ => Application.Reachability = Reachability.ViaLocalArea, TaskScheduler.Default);
        }

        var clock = Stopwatch.StartNew();
        Assert.True(loader.SyncDownload("s.bin", null));
        Assert.True(unit.isDone);
        Assert.Equal(DownloaderHelpers.Md5(body), DownloaderHelpers.Md5(File.ReadAllBytes(unit.savePath)));
        // A cut needs at least a second request. The other case must outlast the outage, with 100
        // ms of slack because the clock starts a little after the delay does.
        if (fault == "connection cut") Assert.True(calls >= 2);
        else Assert.True(clock.ElapsedMilliseconds >= 600);
        Assert.Equal(0, loader.EmergencyTaskCount);
        Assert.False(loader.bEmergencyRunning);
        DownloaderHelpers.DisposeAndCheck(loader);
    }

    [Fact]
    public void AFileThatNeverComesGivesFalseAtTheBoundWithOneDropNoticeAndTheHookAskedOnce()
    {
        _world.Downloader.Server.Fallback = _ => FaultScript.NotFound();
        var cfg = new HttpDownloaderCfgAsset { SyncTimedout = 2, SyncHardTimeout = 0 };
        HttpDownloader loader = _world.Downloader.NewLoader(cfg: cfg, threads: 0);
        loader.EnqueueDownload([Named("gone")], 1);
        int asked = 0;

        var clock = Stopwatch.StartNew();
        // The hook answers false, which means go on waiting, so it is the bound and not the hook
        // that ends the call.
        Assert.False(loader.SyncDownload("gone", () =>
        {
            asked++;
            return false;
        }));
        // The bound is never below the time-out: 2 whole seconds of the clock here.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.9, 4);
        Assert.Equal(1, asked);
        Assert.Single(_world.Downloader.Trace.Lines, l => l.Contains("Sync Timed out! gone, deltaTime: ", StringComparison.Ordinal));
        Assert.True(_world.Downloader.Trace.Has("SyncDownload: File gone EmergeyTask Delete"));
        Assert.Contains(_world.SystemErrors, e => e.StartsWith("SyncDownload: gone still missing after ", StringComparison.Ordinal));
        Assert.Equal(0, loader.EmergencyTaskCount);
        Assert.False(loader.bEmergencyRunning);
        DownloaderHelpers.DisposeAndCheck(loader);
    }

    [Fact]
    public void TheTimeOutHookGivesUpTheWaitAndAnEmergencyTaskPastItsDeadlineIsAskedEveryStep()
    {
        _world.Downloader.Server.Fallback = _ => FaultScript.NotFound();
        var cfg = new HttpDownloaderCfgAsset { SyncTimedout = 1, EmergencyTimeoutSec = 0 };
        HttpDownloader loader = _world.Downloader.NewLoader(cfg: cfg, threads: 0);
        loader.EnqueueDownload([Named("x"), Named("y")], 1);
        // Here the hook answers true, which ends the wait at the time-out and withdraws the task.
        Assert.False(loader.SyncDownload("x", () => true));
        Assert.True(_world.Downloader.Trace.Has("SyncDownload: File x EmergeyTask Delete"));

        var finished = new List<int>();
        int id = loader.AsyncEmergencyTask(["y"], finished.Add);
        int dropNotices = 0;
        loader.GetEmergencyTask(id)!.DropNotice = _ => dropNotices++;
        int asked = 0;
        // With zero seconds allowed, y is past its deadline from its first frame, so the hook is
        // asked once a frame: false, false, then true, which drops the task without its completion
        // callback.
        loader.SetEmergencyTimeoutCB(() => ++asked >= 3);
        for (int i = 0; i < 2; i++) _world.Downloader.Frame(loader);
        Assert.Equal(2, asked);
        Assert.Equal(1, loader.EmergencyTaskCount);
        _world.Downloader.Frame(loader);
        Assert.Equal(0, loader.EmergencyTaskCount);
        Assert.Equal(1, dropNotices);
        Assert.Empty(finished);
        Assert.True(_world.Downloader.Trace.Has("EmergencyTask -- Delete " + id));
        DownloaderHelpers.DisposeAndCheck(loader);
    }

    [Fact]
    public void TheLastTaskWithdrawnWithJobsOnTheStackLetsBatchesGoOnAndTheStackIsTakenFirst()
    {
        ServeByName();
        HttpDownloader loader = _world.Downloader.NewLoader(threads: 1);
        DownloadUnitInfo batchFile = Named("b");
        loader.EnqueueDownload([Named("e0"), Named("e1")], 1);
        // Each batch is stopped right after queueing and before any frame, so that the single
        // worker cannot take a file too early.
        loader.StopBatch(1);
        loader.EnqueueDownload([batchFile], 2);
        loader.StopBatch(2);
        // Without a network no emergency worker can start, so both jobs are still on the stack
        // when the task is withdrawn.
        Application.Reachability = Reachability.NotReachable;
        int id = loader.AsyncEmergencyTask(["e0", "e1"], _ => Assert.Fail("a withdrawn task never calls back"));
        int dropNotices = 0;
        loader.GetEmergencyTask(id)!.DropNotice = _ => dropNotices++;
        Assert.True(loader.StopEmergencyTask(id));
        Assert.Equal(1, dropNotices);

        // The frame removes the task but not its jobs: two stay on the stack while
        // bEmergencyRunning is false, which lets batches go on. The drop notice was already given
        // by StopEmergencyTask and is not repeated.
        _world.Downloader.Frame(loader);
        Assert.Equal(0, loader.EmergencyTaskCount);
        Assert.Equal(2, loader.EmergencyStackCount);
        Assert.False(loader.bEmergencyRunning);
        Assert.Equal(1, dropNotices);

        int completions = 0;
        loader.SetFileCompleteCallback((_, _, _) => completions++);
        loader.StartBatch(2);
        Application.Reachability = Reachability.ViaLocalArea;
        _world.Downloader.Pump(loader, () => completions == 3, "the stack's jobs and the batch file");
        // With one thread the order of requests is the order of taking: e0 and e1 in either order,
        // although their batch is still stopped, and only then b.
        Assert.Equal(["/e0", "/e1"], _world.Downloader.Server.Requests.Take(2).Select(r => r.Path).Order());
        Assert.Equal("/b", _world.Downloader.Server.Requests[2].Path);
        DownloaderHelpers.DisposeAndCheck(loader);
    }

    [Fact]
    public void AnEmergencyFileRunsThroughAStoppedDownloaderTheCapAndASuspendedBatch()
    {
        byte[] body = DownloaderHelpers.Pattern(120_000, seed: 3);
        _world.Downloader.Server.Put("/u.bin", FaultScript.Ok(body) with { SlowBytes = 4000, SlowPause = TimeSpan.FromMilliseconds(5) });
        HttpDownloader loader = _world.Downloader.NewLoader(threads: 1);
        // Three brakes are on before the emergency request: a cap far below the 120000 bytes of
        // the body, a suspended batch and a stopped downloader.
        loader.bSpeedLimit = true;
        loader.SpeedLimit = 1000;
        DownloadUnitInfo unit = _world.Downloader.Unit("u.bin", body);
        loader.EnqueueDownload([unit], 1);
        loader.StopBatch(1);
        loader.Stop();
        var heard = new List<int>();

        int id = loader.AsyncEmergencyTask(["u.bin"], heard.Add);
        _world.Downloader.Pump(loader, () => heard.Count == 1, "the emergency file");
        Assert.Equal([id], heard);
        Assert.True(unit.isDone);
        Assert.False(unit.bSpeedLimit);
        // Still zero, so the emergency bytes were not charged to the bandwidth count. It is read
        // atomically because workers run on other threads.
        Assert.Equal(0, Interlocked.Read(ref loader.curSecondValidBandWidth));
        DownloaderHelpers.DisposeAndCheck(loader);
    }

    [Fact]
    public void ScriptsQueueEmergencyWorkAndFillItsHooksWithLuaFunctions()
    {
        ServeByName();
        HttpDownloader loader = _world.Downloader.NewLoader(cfg: new HttpDownloaderCfgAsset { CheckStuck = true, StuckResCountLimitCallback = 1 }, start: false);
        loader.EnqueueDownload([Named("a"), Named("b")], 1);
        using var lua = new LuaMachine();
        lua.Globals["loader"] = loader;
        lua.Run("""
            heard, stuck = nil, 0
            loader:SetStuckCallback(function() stuck = stuck + 1 end)
            loader:SetEmergencyTimeoutCB(function() error("script hook broke") end)
            id = loader:AsyncEmergencyTask("a", function(task) heard = task end)
            listed = loader:SyncDownload("b", nil)
            missing = loader:SyncDownload("nobody", nil)
            """);

        Assert.Equal(0, Number(lua, "return id"));
        Assert.True(lua.Eval<bool>("return listed"));
        Assert.False(lua.Eval<bool>("return missing"));
        Assert.Equal(1, Number(lua, "return stuck"));
        // The variable starts as nil, so any value in it, even task id 0, shows that the Lua
        // callback ran.
        _world.Downloader.Pump(loader, () => lua.Run("return heard")![0] is not null, "the script's task");
        Assert.Equal(0, Number(lua, "return heard"));
        // A raising script hook keeps the task past its deadline.
        _world.Downloader.Server.Put("/c", new FaultScript { Hang = true });
        loader.EnqueueDownload([Named("c")], 1);
        DownloadTask late = loader.GetEmergencyTask(loader.AsyncEmergencyTask(["c"], null))!;
        // Moves the deadline of this one task into the past, so the next frame asks the hook
        // without a real wait.
        late.furtureTimeoutSec = 0;
        _world.Downloader.Frame(loader);
        Assert.True(_world.Downloader.Trace.Has("script hook broke"));
        // The script's error is logged and works like an answer of false, so the task stays and
        // its worker still hangs on /c.
        Assert.Same(late, loader.GetEmergencyTask(late.id));
        Assert.Equal(1, Number(lua, "return loader.curEmergencyThread"));
        // The worker is still inside a hanging request, so this also checks that disposal ends it.
        DownloaderHelpers.DisposeAndCheck(loader);
    }

    public void Dispose() => _world.Dispose();
}
