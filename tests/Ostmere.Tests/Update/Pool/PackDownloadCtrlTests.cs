/*
 * Drives PackDownloadCtrl frame by frame against local FaultServer instances and checks what it
 * requests, asks and reports. A test describes its files with Item, which also fixes the length
 * Body will serve, wraps them with Job, and starts the pool through Pool and Run. The pool's
 * callbacks only record: dialogs go to _dialogs, where the test itself confirms or cancels, and
 * end reports go to _ends. Nothing moves on unless frames are stepped, so StepUntil alternates a
 * frame with a short sleep in which the servers can answer.
 */
using System.Collections.Concurrent;
using System.Text;
using Engine;
using Ostmere.Tests.World;
using TestSupport;

namespace Ostmere.Tests.Update.Pool;

/// <summary>The downloader pool against loopback fault servers: concurrency, root rotation, the dialogs and the run's one report.</summary>
public sealed class PackDownloadCtrlTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Pack);

    private readonly List<FaultServer> _servers = new();
    /// <summary>
    /// Recorded dialogs stay unanswered until the test invokes one of the two actions, which lets
    /// it check that nothing is fetched in the meantime.
    /// </summary>
    private readonly List<(PackEventEnum Code, Action? Confirm, Action? Cancel, object? Message)> _dialogs = new();
    /// <summary>
    /// A list and not a single value, so that a run reporting its end twice is noticed.
    /// </summary>
    private readonly List<PackEventEnum> _ends = new();

    public void Dispose()
    {
        foreach (FaultServer server in _servers) server.Dispose();
        _world.Dispose();
    }

    private FaultServer Server(Func<FaultRequest, FaultScript>? answer = null)
    {
        var server = new FaultServer(answer);
        _servers.Add(server);
        return server;
    }

    // The length of each path's body: the size its item lists, as the downloader insists.
    private readonly ConcurrentDictionary<string, int> _sizes = new(StringComparer.Ordinal);

    /// <summary>
    /// Call this before the server has to answer for the file: it records the size under "/v1/"
    /// plus the name, the path the downloader requests, and Body looks it up there.
    /// </summary>
    private PackUpdateItem Item(string name, int size = 100)
    {
        _sizes["/v1/" + name] = size;
        return new PackUpdateItem
        {
            fileName = name,
            savePath = name,
            uriName = "v1",
            size = size,
            md5 = "",
            trueMd5 = "",
            trueSize = size,
        };
    }

    /// <summary>"body of PATH" repeated to the length its item lists (as it is when no item lists the path).</summary>
    private byte[] Body(string path)
    {
        // For "/v1/a" the text has 13 bytes, so a size of 100 gives seven whole repeats and the
        // first 9 bytes of an eighth. As the path is part of the text, a body saved under the
        // wrong name is detected.
        byte[] text = Encoding.UTF8.GetBytes("body of " + path);
        if (!_sizes.TryGetValue(path, out int size)) return text;
        return Enumerable.Range(0, size).Select(i => text[i % text.Length]).ToArray();
    }

    private PackDownloadList Job(string[] roots, params PackUpdateItem[] items) => new()
    {
        serverUri = roots,
        savePath = Path.Combine(_world.Root, "upd").Replace('\\', '/'),
        serverResVersion = "1.0.1",
        downList = items.Cast<IPackUpdateItem>().ToList(),
    };

    /// <summary>
    /// Mirrors where the pool puts finished files: below the job's savePath, in "Cache" and then
    /// the job's serverResVersion. It has to change together with Job.
    /// </summary>
    private string CachePath(string name) => Path.Combine(_world.Root, "upd", "Cache", "1.0.1", name);

    private PackDownloadCtrl Pool(PackDownloadList job, int count = 3)
    {
        var pool = new PackDownloadCtrl(count);
        pool.Init(job, null, (code, confirm, cancel, message) => _dialogs.Add((code, confirm, cancel, message)));
        return pool;
    }

    private void Run(PackDownloadCtrl pool, bool useDiff = true) => pool.Run(_ends.Add, useDiff);

    /// <summary>Steps frames of 50 ms game time (the waits between attempts pass quickly) until the condition holds (10 s of wall clock at most).</summary>
    private void StepUntil(Func<bool> done)
    {
        // The limit is wall-clock time because the servers answer in real time, however much game
        // time the frames add.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done() && DateTime.UtcNow < deadline)
        {
            _world.Host.StepFrame(0.05f);
            Thread.Sleep(1);
        }
        // Asks once more after the loop, so a condition met by the very last frame still counts.
        // The condition may thus be evaluated again after it was true.
        Assert.True(done(), "the condition did not come true in time");
    }

    /// <summary>A server whose answers wait until the test lets each path go.</summary>
    private sealed class Gate(Func<string, byte[]> body)
    {
        private readonly ConcurrentDictionary<string, ManualResetEventSlim> _gates = new();

        /// <summary>
        /// Test and server may come in either order: whoever asks first creates the gate and the
        /// other gets the same one. Once set it stays open, so releasing a path before its request
        /// arrives works too.
        /// </summary>
        public ManualResetEventSlim For(string path) => _gates.GetOrAdd(path, _ => new ManualResetEventSlim(false));

        public FaultScript Answer(FaultRequest request)
        {
            // The wait gives up after 10 seconds and answers anyway, so a test that fails before
            // opening its gates does not block the server for good.
            For(request.Path).Wait(TimeSpan.FromSeconds(10));
            return FaultScript.Ok(body(request.Path));
        }
    }

    [Fact]
    public void ThreeFilesLoadAtOnceAndTheFourthStartsWhenOneOfThemEnds()
    {
        var gate = new Gate(Body);
        FaultServer server = Server(gate.Answer);
        PackDownloadList job = Job([server.Origin], Item("a"), Item("b"), Item("c"), Item("d"));
        PackDownloadCtrl pool = Pool(job);
        Run(pool);

        StepUntil(() => server.Requests.Count == 3);
        // Gives the pool 20 more frames in which a fourth request could wrongly start. The paths
        // are then sorted, as three parallel requests may arrive in any order.
        _world.Host.StepFrames(20);
        Assert.Equal(["/v1/a", "/v1/b", "/v1/c"], server.Requests.Select(r => r.Path).Order());
        Assert.Equal(3, pool.DownloadingCount);

        gate.For("/v1/b").Set();
        StepUntil(() => server.Requests.Count == 4);
        Assert.Equal("/v1/d", server.Requests[3].Path);
        // By the time "d" is requested, "b" must already be on the finish list: a place becomes
        // free through a completed file.
        Assert.Equal(["b"], job.finishList!.Select(i => i.fileName));

        foreach (string name in new[] { "a", "c", "d" }) gate.For("/v1/" + name).Set();
        StepUntil(() => _ends.Count > 0);
        // Extra frames after the first report, so that a second one would show up in _ends.
        _world.Host.StepFrames(5);

        Assert.Equal([PackEventEnum.Success], _ends);
        Assert.Empty(_dialogs);
        Assert.Equal(["a", "b", "c", "d"], job.finishList!.Select(i => i.fileName).Order());
        Assert.Empty(job.errorList!);
        Assert.Equal(400, pool.TotalSize);
        Assert.Equal(400, pool.DownedSize);
        foreach (string name in new[] { "a", "b", "c", "d" })
            Assert.Equal(Body("/v1/" + name), File.ReadAllBytes(CachePath(name)));
    }

    /// <summary>
    /// The expected values fit 0.5 * 2^(failures - 1) * (0.75 + 0.5 * unit), cut at 8. Five
    /// failures with unit 0 give 8 * 0.75 = 6; with unit 0.9999 they give almost 10, so 8. The case
    /// of 40 failures shows that the doubling does not run away before the cut.
    /// </summary>
    [Theory]
    [InlineData(1, 0.0, 0.375)]
    [InlineData(1, 0.5, 0.5)]
    [InlineData(1, 0.9999, 0.625)]
    [InlineData(2, 0.5, 1.0)]
    [InlineData(4, 0.5, 4.0)]
    [InlineData(5, 0.0, 6.0)]
    [InlineData(5, 0.9999, 8.0)] // the cap holds after the jitter too
    [InlineData(40, 0.5, 8.0)]
    public void TheWaitBeforeARetryDoublesFromHalfASecondUpToEightWithAQuarterOfJitter(int failures, double unit, double seconds)
    {
        // Compared to three decimals because unit stays below 1: one failure at 0.9999 gives
        // 0.624975, which rounds to the listed 0.625.
        Assert.Equal(seconds, PackDownloadCtrl.RetryDelay(failures, unit), 3);
    }

    [Fact]
    public void AServerAwayForAWhileIsWaitedForOnTheFrameClockAndTheFileArrivesWithoutADialog()
    {
        // Away for the first four attempts (1.5 s of waits at the least), then back.
        var arrivals = new ConcurrentQueue<double>();
        int asked = 0;
        FaultServer server = Server(_ =>
        {
            // Notes the game time at which a request arrives. The gap between two arrivals
            // contains the answer as well as the wait, which is why the test checks lower bounds.
            arrivals.Enqueue(_world.Host.Clock.Now);
            // The first four requests fail and the fifth succeeds. Interlocked keeps the count
            // right even if answers run on different threads.
            return Interlocked.Increment(ref asked) <= 4 ? FaultScript.ServerError() : FaultScript.Ok(Body("/v1/late"));
        });
        PackDownloadList job = Job([server.Origin], Item("late"));
        PackDownloadCtrl pool = Pool(job);
        Run(pool);
        // Does not use StepUntil, whose 50 ms frames would measure the waits coarsely. The waits
        // add up to at least 0.375 + 0.75 + 1.5 + 3 = 5.625 s of game time, over 560 frames of 10
        // ms, so the deadline is longer as well.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (_ends.Count == 0 && DateTime.UtcNow < deadline)
        {
            _world.Host.StepFrame(0.01f);
            Thread.Sleep(1);
        }
        _world.Host.StepFrames(5);

        Assert.Equal([PackEventEnum.Success], _ends);
        Assert.Equal(["late"], job.finishList!.Select(i => i.fileName));
        Assert.Empty(_dialogs);
        double[] at = arrivals.ToArray();
        Assert.Equal(5, at.Length);
        // Each wait is at least three quarters of 0.5 s, 1 s, 2 s, 4 s of game time (the server's answer only adds).
        double[] least = [0.375, 0.75, 1.5, 3.0];
        for (int i = 0; i < least.Length; i++)
            Assert.True(at[i + 1] - at[i] >= least[i], "wait " + i + " was " + (at[i + 1] - at[i]) + " s");
    }

    /// <summary>
    /// A series is three attempts that alternate between the two roots and begin at the first
    /// again, so its requests read 0, 1, 0. With no setting there are three series and nine
    /// requests; with the setting at 1 there are three requests.
    /// </summary>
    [Theory]
    [InlineData(null, 3)]
    [InlineData(1, 1)]
    public void AFileFailingOnAWorkingNetworkRotatesRootsAndEndsOnTheErrorListAfterItsSeries(int? setting, int series)
    {
        if (setting is { } value)
        {
            _world.WriteContent("client.config", "[Download]\nMaxUnconfirmedSeries = " + value + "\n");
            // The setting takes effect through this reset, so the file has to be written before
            // it, and both have to come before the pool is made.
            Vars.OnReset();
        }
        var order = new ConcurrentQueue<int>();
        FaultServer first = Server(_ =>
        {
            order.Enqueue(0);
            return FaultScript.ServerError();
        });
        FaultServer second = Server(_ =>
        {
            order.Enqueue(1);
            return FaultScript.ServerError();
        });
        FaultServer good = Server(_ => FaultScript.Ok(Body("ok")));
        PackDownloadList job = Job([first.Origin, second.Origin], Item("bad"));
        PackDownloadCtrl pool = Pool(job);
        Run(pool);
        StepUntil(() => _ends.Count > 0);
        _world.Host.StepFrames(5);

        // Success says that the run came to its end, not that each file arrived; the failed file
        // is found on errorList.
        Assert.Equal([PackEventEnum.Success], _ends);
        Assert.Equal(Enumerable.Repeat(new[] { 0, 1, 0 }, series).SelectMany(x => x), order);
        Assert.Equal(["bad"], job.errorList!.Select(i => i.fileName));
        Assert.Empty(job.finishList!);
        Assert.False(File.Exists(CachePath("bad") + ".temp"));
        Assert.Contains("下载放弃:bad ", _world.Pack.Lines("UpdateDownloader", LogLevel.Error));
        Assert.Empty(good.Requests);
    }

    /// <summary>
    /// The limit is inclusive: 2,097,151 bytes load without a question and 2,097,152 ask.
    /// </summary>
    [Theory]
    [InlineData(2_097_151, false, PackEventEnum.Success)]
    [InlineData(2_097_152, true, PackEventEnum.Success)]
    [InlineData(2_097_152, false, PackEventEnum.CANCEL_DOWNLOAD)]
    public void OnCarrierDataTwoMebibytesLeftNeedTheUsersConsent(int size, bool confirm, PackEventEnum end)
    {
        Application.Reachability = Reachability.ViaCarrier;
        FaultServer server = Server(r => FaultScript.Ok(Body(r.Path)));
        // Split so that neither file reaches the limit alone (the larger has 2,096,152 bytes at
        // most). The dialog thus depends on the sum of what is left.
        PackDownloadList job = Job([server.Origin], Item("x", size - 1000), Item("y", 1000));
        PackDownloadCtrl pool = Pool(job);
        Run(pool);

        bool asks = size >= 2 << 20;
        if (asks)
        {
            // No frame has been stepped since Run, so the dialog has to be raised inside that
            // call, before the first request goes out.
            var (code, ok, cancel, message) = Assert.Single(_dialogs);
            Assert.Equal(PackEventEnum.WIFI_TO_FLOW_MODE, code);
            Assert.Equal((long)size, message);
            Assert.Empty(server.Requests);
            (confirm ? ok : cancel)!();
        }
        StepUntil(() => _ends.Count > 0);
        _world.Host.StepFrames(5);

        Assert.Equal(asks ? 1 : 0, _dialogs.Count);
        Assert.Equal([end], _ends);
        Assert.Equal(end == PackEventEnum.Success ? 2 : 0, server.Requests.Count);
    }

    /// <summary>
    /// The network is looked at again before a retry, not just at the start. With 3 MiB left the
    /// pool has to ask first; 1 MiB is below the limit of 2 MiB and the retry goes ahead.
    /// </summary>
    [Theory]
    [InlineData(3 << 20, true)]
    [InlineData(1 << 20, false)]
    public void AFailureAfterTheDeviceLeftWiFiWaitsForConsentBeforeSpendingCarrierData(int size, bool asks)
    {
        int calls = 0;
        FaultServer server = Server(request =>
        {
            if (Interlocked.Increment(ref calls) > 1) return FaultScript.Ok(Body(request.Path));
            // The device leaves Wi-Fi while the first attempt runs, and that attempt fails.
            Application.Reachability = Reachability.ViaCarrier;
            return FaultScript.ServerError();
        });
        PackDownloadList job = Job([server.Origin], Item("x", size));
        PackDownloadCtrl pool = Pool(job);
        Run(pool);
        StepUntil(() => _dialogs.Count > 0 || _ends.Count > 0);

        if (asks)
        {
            var (code, confirm, _, message) = Assert.Single(_dialogs);
            Assert.Equal(PackEventEnum.WIFI_TO_FLOW_MODE, code);
            Assert.Equal((long)size, message);
            // While the question is open the frames go on, and the retry must not start: the
            // server still has the one failed request.
            _world.Host.StepFrames(20);
            Assert.Single(server.Requests);
            confirm!();
        }
        StepUntil(() => _ends.Count > 0);

        Assert.Equal(asks ? 1 : 0, _dialogs.Count);
        Assert.Equal([PackEventEnum.Success], _ends);
        // Two requests in both cases, the failed one and its retry, so the consent neither adds
        // nor loses an attempt.
        Assert.Equal(2, server.Requests.Count);
        Assert.Equal(["x"], job.finishList!.Select(i => i.fileName));
    }

    /// <summary>
    /// No frame is stepped until the end is checked, so the first dialog, its repetition after the
    /// confirm and the report after the cancel all have to happen inside the calls themselves.
    /// </summary>
    [Fact]
    public void TheNoNetworkDialogAsksAgainWhileTheNetworkIsDownAndItsCancelEndsTheRun()
    {
        Application.Reachability = Reachability.NotReachable;
        FaultServer server = Server(r => FaultScript.Ok(Body(r.Path)));
        PackDownloadCtrl pool = Pool(Job([server.Origin], Item("x")));
        Run(pool);

        Assert.Equal(PackEventEnum.NO_NET_WORK, Assert.Single(_dialogs).Code);
        _dialogs[0].Confirm!();
        Assert.Equal(2, _dialogs.Count);
        Assert.Equal(PackEventEnum.NO_NET_WORK, _dialogs[1].Code);
        _dialogs[1].Cancel!();

        Assert.Equal([PackEventEnum.CANCEL_DOWNLOAD], _ends);
        // Lets frames pass after the cancel, so a download started late would be seen at the
        // server.
        _world.Host.StepFrames(10);
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void WhenTheNetworkComesBackTheConfirmStartsTheRun()
    {
        Application.Reachability = Reachability.NotReachable;
        FaultServer server = Server(r => FaultScript.Ok(Body(r.Path)));
        PackDownloadList job = Job([server.Origin], Item("x"));
        PackDownloadCtrl pool = Pool(job);
        Run(pool);
        // Set before the confirm, because the confirm checks the network anew; while it is still
        // down, the same dialog comes back.
        Application.Reachability = Reachability.ViaLocalArea;
        Assert.Single(_dialogs).Confirm!();
        StepUntil(() => _ends.Count > 0);

        Assert.Equal([PackEventEnum.Success], _ends);
        Assert.Equal(["x"], job.finishList!.Select(i => i.fileName));
    }

    [Fact]
    public void FilesThatCannotBeWrittenFailEveryAttemptAndTheRunStillEndsOnce()
    {
        // 270 failed attempts: the waits between them are kept short, so the run takes a few hundred frames, not 40 s of game time.
        _world.WriteContent("client.config", "[Download]\nRetryDelay = 0.01\nMaxRetryDelay = 0.01\n");
        Vars.OnReset();
        FaultServer server = Server(r => FaultScript.Ok(Body(r.Path)));
        PackUpdateItem[] items = Enumerable.Range(0, 30).Select(i => Item("f" + i)).ToArray();
        PackDownloadList job = Job([server.Origin], items);
        // A file where the cache folder should be: no save path below it can be made.
        File.WriteAllText(Path.Combine(_world.Root, "upd"), "in the way");
        PackDownloadCtrl pool = Pool(job);
        Run(pool);
        // The failing attempts must not end the run inside the call to Run; the report comes once
        // frames have been stepped.
        Assert.Empty(_ends);
        StepUntil(() => _ends.Count > 0);
        _world.Host.StepFrames(5);

        Assert.Equal([PackEventEnum.Success], _ends);
        Assert.Equal(30, job.errorList!.Count);
        // The save path is found unusable before anything is sent, so these attempts cost no
        // traffic.
        Assert.Empty(server.Requests);
        // Each attempt logs one start line, and each file gets 3 series of 3 attempts, so 30 files
        // give 270 lines.
        Assert.Equal(30 * 9, _world.Pack.Lines("UpdateDownloader", LogLevel.Info).Count(l => l.StartsWith("开始下载:", StringComparison.Ordinal)));
    }

    [Fact]
    public void AnEmptyListReportsSuccessAtOnceWithoutADialog()
    {
        // With no network a run that has files would raise a dialog, so this shows that the empty
        // list is handled before the network is checked.
        Application.Reachability = Reachability.NotReachable;
        PackDownloadCtrl pool = Pool(Job(["http://127.0.0.1:9"]));
        Run(pool);

        Assert.Equal([PackEventEnum.Success], _ends);
        Assert.Empty(_dialogs);
    }

    [Theory]
    [InlineData("longer body")]
    [InlineData("endless body")]
    public void AnAnswerLongerThanTheListedSizeNeverCompletesTheItem(string answer)
    {
        // The item lists 100 bytes. One answer ends after 1,000; the other goes on without end, so
        // the downloader has to break it off by itself instead of judging the length after the
        // last byte.
        FaultServer server = Server(_ => answer == "endless body"
            ? FaultScript.Ok(new byte[64 * 1024]) with { Endless = true, SlowPause = TimeSpan.FromMilliseconds(1) }
            : FaultScript.Ok(new byte[1000]));
        PackDownloadList job = Job([server.Origin], Item("x"));
        PackDownloadCtrl pool = Pool(job);
        Run(pool);
        StepUntil(() => _ends.Count > 0);

        Assert.Equal([PackEventEnum.Success], _ends);
        Assert.Equal(["x"], job.errorList!.Select(i => i.fileName));
        Assert.Empty(job.finishList!);
        Assert.False(File.Exists(CachePath("x")));
        // The partial file has to go as well, or its surplus bytes would be left lying next to the
        // cache.
        Assert.False(File.Exists(CachePath("x") + ".temp"));
        Assert.Contains(_world.Pack.Lines("UpdateDownloader", LogLevel.Error), l => l.StartsWith("下载失败 清理 tmp ", StringComparison.Ordinal));
    }

    [Fact]
    public void AfterErrorListReDownloadOneFileIsInFlightAtATime()
    {
        // The delay keeps each download running for some frames, so that two at once would be
        // caught by the count taken after each frame.
        FaultServer server = Server(r => FaultScript.Ok(Body(r.Path)) with { Delay = TimeSpan.FromMilliseconds(20) });
        PackDownloadList job = Job([server.Origin], Item("a"), Item("b"), Item("c"), Item("d"));
        PackDownloadCtrl pool = Pool(job);
        // Called before Run, it limits the pool to one download at a time in spite of the three
        // places it was made with.
        pool.ErrorListReDownload();
        Run(pool, useDiff: false);
        int most = 0;
        // The condition also records the highest number of downloads seen, as StepUntil evaluates
        // it between frames.
        StepUntil(() =>
        {
            most = Math.Max(most, pool.DownloadingCount);
            return _ends.Count > 0;
        });

        Assert.Equal(1, most);
        Assert.Equal([PackEventEnum.Success], _ends);
        // Not sorted here, unlike with parallel loading: one at a time, the files must be
        // requested in the order of the list.
        Assert.Equal(["/v1/a", "/v1/b", "/v1/c", "/v1/d"], server.Requests.Select(r => r.Path));
    }

    [Fact]
    public void ResumeAfterTheLastDownloadEndedWhilePausedReportsTheRunsEnd()
    {
        var gate = new Gate(Body);
        FaultServer server = Server(gate.Answer);
        PackDownloadList job = Job([server.Origin], Item("a"));
        PackDownloadCtrl pool = Pool(job);
        Run(pool);
        StepUntil(() => server.Requests.Count == 1);
        pool.Pause();
        gate.For("/v1/a").Set();
        // The download in flight is not broken off by the pause: it completes and reaches the
        // finish list, while the end of the run is held back.
        StepUntil(() => job.finishList!.Count == 1);
        _world.Host.StepFrames(10);
        Assert.Empty(_ends);

        pool.Resume();
        // The second call must change nothing, which the single end report and the single resume
        // line in the log confirm.
        pool.Resume();
        _world.Host.StepFrames(10);

        Assert.Equal([PackEventEnum.Success], _ends);
        Assert.Equal(["暂停下载 ", "恢复下载 "], _world.Pack.Lines("UpdateDownloader", LogLevel.Warning));
    }

    [Fact]
    public void APatchFetchedWholeComesFromTheWholeFilesAddressToItsTruePath()
    {
        FaultServer server = Server(r => FaultScript.Ok(Body(r.Path)));
        // The listed file is a 10-byte patch for a 500-byte file. Without diffs the pool has to
        // drop "-1.0.0.dif" from the name, ask for "ui/a.bundle" and count trueSize instead of
        // size.
        var patch = Item("ui/a.bundle-1.0.0.dif", 10) with { trueSize = 500 };
        // Item recorded a size for the patch's path alone, so the whole file's path needs its own
        // entry; otherwise Body would serve its short text once and the length would not match.
        _sizes["/v1/ui/a.bundle"] = 500;
        // The root ends in a slash here, and the requested path must still be "/v1/ui/a.bundle"
        // without a doubled one.
        PackDownloadList job = Job([server.Origin + "/"], patch);
        PackDownloadCtrl pool = Pool(job);
        Run(pool, useDiff: false);
        StepUntil(() => _ends.Count > 0);

        Assert.Equal("/v1/ui/a.bundle", server.Requests.Single().Path);
        Assert.Equal(500, pool.TotalSize);
        Assert.Equal(Body("/v1/ui/a.bundle"), File.ReadAllBytes(CachePath("ui/a.bundle")));
    }
}
