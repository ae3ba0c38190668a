/*
 * Checks which file the workers pick next, and when they retry, report, wait or refuse. The tests
 * enqueue units, run frames through the world's Pump, and read the outcome from the server's list
 * of requests, the callbacks and the job's try count. Most use one worker thread, which makes the
 * order of requests the order of picks. Served and expected bytes both come from the file's name,
 * so ServeByName and Named must be given the same length. The full-disk test swaps the static
 * write function and uses gates to hold the workers between frames.
 */
using System.Diagnostics;
using HttpDownload;
using Ostmere.Tests.World;
using TestSupport;

namespace Ostmere.Tests.Download;

/// <summary>The pick order, retries and their reports, roots, delays, stops, refusals and a full disk.</summary>
public sealed class SchedulerTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Downloader);

    // Serves "/name" with bytes made from the name.
    private void ServeByName(int length = 3000) =>
        _world.Downloader.Server.Fallback = request => FaultScript.Ok(DownloaderHelpers.Pattern(length, request.Path.GetHashCode(StringComparison.Ordinal)));

    /// <summary>
    /// The seed is the hash of "/" + name, which equals the request path that ServeByName hashes.
    /// String hashes differ from one process to the next but agree within one, which is enough
    /// here.
    /// </summary>
    private DownloadUnitInfo Named(string name, int length = 3000) => _world.Downloader.Unit(name, DownloaderHelpers.Pattern(length, ("/" + name).GetHashCode(StringComparison.Ordinal)));

    /// <summary>
    /// With three batches of three files the turn starts at the second batch and goes round one
    /// file at a time: B C A, three times. With B suspended only C and A alternate, which leaves
    /// six files. The length of the expected order is also the number of completions to wait for.
    /// </summary>
    [Theory]
    [InlineData(false, "BCABCABCA")]
    [InlineData(true, "CACACA")]
    public void BatchesTakeTurnsOneFileEachSkippingSuspendedAndFinishedOnes(bool suspendB, string order)
    {
        ServeByName();
        // Not started yet, so all batches are queued and B is suspended before the first pick.
        HttpDownloader loader = _world.Downloader.NewLoader(threads: 1, start: false);
        foreach ((char letter, int id) in new[] { ('A', 1), ('B', 2), ('C', 3) })
            loader.EnqueueDownload([Named(letter + "0"), Named(letter + "1"), Named(letter + "2")], id);
        // A batch without files has nothing to wait for and is finished at once.
        loader.EnqueueDownload([], 4);
        Assert.True(loader.GetBatch(4)!.bFinished);
        if (suspendB) loader.StopBatch(2);
        int completions = 0;
        loader.SetFileCompleteCallback((_, _, _) => completions++);
        loader.Start();

        _world.Downloader.Pump(loader, () => completions == order.Length, "the running batches");
        // The second character of a path is the batch letter: "/B0" gives B.
        Assert.Equal(order, string.Concat(_world.Downloader.Server.Requests.Select(r => r.Path[1])));
        if (suspendB)
        {
            loader.StartBatch(2);
            // Three more files bring the total to nine: suspending kept B's files in the queue.
            _world.Downloader.Pump(loader, () => completions == 9, "batch B after it is started");
        }
        DownloaderHelpers.DisposeAndCheck(loader);
    }

    /// <summary>
    /// After its first failure f1 competes with f2 and f3, which have waited longer. Priority 5
    /// puts it ahead of them, so it is asked for twice in a row; with -1 it goes behind both.
    /// </summary>
    [Theory]
    [InlineData(5, "f1 f1 f2 f3")]
    [InlineData(-1, "f1 f2 f3 f1")]
    public void AFailedFileWithAPriorityIsTriedAgainBeforeOlderReadyFiles(int priority, string order)
    {
        ServeByName();
        int f1Calls = 0;
        // Only the first request for f1 fails. The count is atomic because the handler does not
        // run on the test's thread.
        _world.Downloader.Server.Put("/f1", request => Interlocked.Increment(ref f1Calls) == 1 ? FaultScript.ServerError() : FaultScript.Ok(DownloaderHelpers.Pattern(3000, "/f1".GetHashCode(StringComparison.Ordinal))));
        HttpDownloader loader = _world.Downloader.NewLoader(threads: 1);
        DownloadUnitInfo first = Named("f1");
        first.priority = priority;
        int completions = 0;
        loader.SetFileCompleteCallback((_, _, _) => completions++);
        loader.EnqueueDownload([first, Named("f2"), Named("f3")], 1);

        _world.Downloader.Pump(loader, () => completions == 3, "three files");
        Assert.Equal(order, string.Join(' ', _world.Downloader.Server.Requests.Select(r => r.Path[1..])));
        DownloaderHelpers.DisposeAndCheck(loader);
    }

    [Fact]
    public void FailuresAreReportedOnTriesThreeTenAndHundredAndTheRootMovesOnEveryThirdTry()
    {
        _world.Downloader.Server.Fallback = _ => FaultScript.NotFound();
        // Two roots on the same server, so the path of a request shows which root was used.
        HttpDownloader loader = _world.Downloader.NewLoader([_world.Downloader.Server.Url("/r0"), _world.Downloader.Server.Url("/r1")], threads: 1);
        DownloadUnitInfo unit = _world.Downloader.Unit("f.bin", DownloaderHelpers.Pattern(100));
        var unitErrors = new List<string>();
        var baseErrors = new List<string>();
        var hook = new List<string>();
        unit.errorFun = (_, msg) => unitErrors.Add(msg);
        loader.SetFileErrorCallback((_, msg) => baseErrors.Add(msg));
        loader.SetExceptionCallback(msg =>
        {
            hook.Add(msg);
            // Answering false lets the downloader carry on, which the 105 tries and the IsWorking
            // check below depend on.
            return false;
        });
        loader.EnqueueDownload([unit], 1);
        DownloadFileAction job = loader.GetFileAction("f.bin")!;

        // Going past 100 takes in the third report, and a few more tries would reveal a report
        // made on each later one.
        _world.Downloader.Pump(loader, () => job._tryCount >= 105, "105 tries", seconds: 60);
        _world.Downloader.PumpFor(loader, TimeSpan.FromMilliseconds(200));

        Assert.Equal(3, unitErrors.Count);
        Assert.Equal(unitErrors, baseErrors);
        Assert.Equal(unitErrors, hook);
        Assert.All(unitErrors, e => Assert.Contains("Http Status 404", e, StringComparison.Ordinal));
        // The third character of "/r0/f.bin" is the root's digit. Tries 1 and 2 use root 0, tries
        // 3 to 5 root 1, tries 6 to 8 root 0 and tries 9 and 10 root 1: the root moves on with
        // tries 3, 6 and 9.
        Assert.Equal("0 0 1 1 1 0 0 0 1 1", string.Join(' ', _world.Downloader.Server.Requests.Take(10).Select(r => r.Path[2])));
        Assert.True(loader.IsWorking());
        DownloaderHelpers.DisposeAndCheck(loader);
    }

    [Fact]
    public void WithNoErrorCallbackTheExceptionHookStillSeesTheText()
    {
        _world.Downloader.Server.Fallback = _ => FaultScript.NotFound();
        HttpDownloader loader = _world.Downloader.NewLoader(threads: 1);
        var hook = new List<string>();
        loader.SetExceptionCallback(msg =>
        {
            hook.Add(msg);
            // The answer true stops the downloader, whereas false lets it go on.
            return true;
        });
        loader.EnqueueDownload([_world.Downloader.Unit("f.bin", DownloaderHelpers.Pattern(100))], 1);

        _world.Downloader.Pump(loader, () => hook.Count == 1, "the report of the third try");
        Assert.Contains("Http Status 404", hook[0], StringComparison.Ordinal);
        Assert.False(loader.IsWorking()); // the hook answered true
        DownloaderHelpers.DisposeAndCheck(loader);
    }

    [Fact]
    public void AFailedFileWaitsOneSecondThenTwoBeforeItsNextTries()
    {
        _world.Downloader.Server.Fallback = _ => FaultScript.NotFound();
        HttpDownloader loader = _world.Downloader.NewLoader(threads: 1, retryDelayMs: 1000);
        loader.EnqueueDownload([_world.Downloader.Unit("f.bin", DownloaderHelpers.Pattern(100))], 1);
        var arrivals = new List<TimeSpan>();
        var clock = Stopwatch.StartNew();

        _world.Downloader.Pump(loader, () =>
        {
            while (_world.Downloader.Server.NextRequest(TimeSpan.Zero) is not null) arrivals.Add(clock.Elapsed);
            return arrivals.Count == 3;
        }, "three tries");

        // The lower bounds allow for that lag, and the wider upper ones for a busy machine. The
        // ranges do not overlap, so the second wait is proved longer than the first.
        Assert.InRange((arrivals[1] - arrivals[0]).TotalSeconds, 0.95, 1.9);
        Assert.InRange((arrivals[2] - arrivals[1]).TotalSeconds, 1.95, 3.5);
        DownloaderHelpers.DisposeAndCheck(loader);
    }

    /// <summary>
    /// A stop ends the running transfer at its next read, keeps the partial file and starts nothing
    /// new, though other.bin is waiting and frames go on. After the start the slow file continues
    /// from the kept bytes.
    /// </summary>
    [Fact]
    public void WorkersOfAStoppedDownloaderWaitInsteadOfMakingRequests()
    {
        byte[] slow = DownloaderHelpers.Pattern(200_000);
        _world.Downloader.Server.Put("/slow.bin", FaultScript.Ok(slow) with { SlowBytes = 2000, SlowPause = TimeSpan.FromMilliseconds(10) });
        _world.Downloader.Server.Put("/other.bin", FaultScript.Ok(DownloaderHelpers.Pattern(3000)));
        HttpDownloader loader = _world.Downloader.NewLoader(threads: 1);
        DownloadUnitInfo slowUnit = _world.Downloader.Unit("slow.bin", slow);
        int completions = 0;
        loader.SetFileCompleteCallback((_, _, _) => completions++);
        loader.EnqueueDownload([slowUnit, _world.Downloader.Unit("other.bin", DownloaderHelpers.Pattern(3000))], 1);
        DownloadFileAction job = loader.GetFileAction("slow.bin")!;
        _world.Downloader.Pump(loader, () => job.CurSize > 0, "the first bytes");

        loader.Stop();
        _world.Downloader.Pump(loader, () => job.State == DownloadState.Error, "the stop at the next read");
        // Taken once the running job has ended, so any later request would have to come from a new
        // pick.
        int requestsAtStop = _world.Downloader.Server.Requests.Count;
        long kept = new FileInfo(slowUnit.savePath + ".temp").Length;
        Assert.InRange(kept, 1, slow.Length - 1);
        // One second of frames gives the worker ample time to make a request if it did not respect
        // the stop.
        _world.Downloader.PumpFor(loader, TimeSpan.FromSeconds(1));

        Assert.Equal("Download Error : Stop With Flag!", job._error);
        Assert.Equal(requestsAtStop, _world.Downloader.Server.Requests.Count);
        Assert.Equal(1, job._tryCount);
        Assert.Equal(0, completions);
        Assert.True(job.CurSize < slow.Length);

        loader.Start();
        _world.Downloader.Pump(loader, () => completions == 2, "both files after the start");
        Assert.Equal(slow, File.ReadAllBytes(slowUnit.savePath));
        // The range begins at the size of the partial file: with 6,000 bytes kept, the header is
        // "bytes=6000-".
        Assert.Equal("bytes=" + kept + "-", _world.Downloader.Server.Requests.Last(r => r.Path == "/slow.bin").Header("Range"));
        DownloaderHelpers.DisposeAndCheck(loader);
    }

    /// <summary>
    /// The "update" rows keep a good path and vary the digest: upper-case letters, 31 characters
    /// instead of 32, or a "g", which is no hex digit. The last three rows have a well-formed
    /// digest, so only their path can cause the refusal.
    /// </summary>
    public static TheoryData<string, string> RefusedUnits => new()
    {
        { "", "update" },
        { "0123456789ABCDEF0123456789ABCDEF", "update" },
        { "0123456789abcdef0123456789abcde", "update" },
        { "0123456789abcdef0123456789abcdeg", "update" },
        { "0123456789abcdef0123456789abcdef", "data" },
        { "0123456789abcdef0123456789abcdef", "parent" },
        { "0123456789abcdef0123456789abcdef", "tmp" },
    };

    [Theory]
    [MemberData(nameof(RefusedUnits))]
    public void AUnitWithABadDigestOrAPathOutsideTheUpdateFolderIsRefusedAndReportedOnce(string md5, string where)
    {
        ServeByName();
        HttpDownloader loader = _world.Downloader.NewLoader();
        DownloadUnitInfo unit = Named("f.bin");
        unit.md5 = md5;
        unit.savePath = where switch
        {
            "data" => _world.DataRoot + "/f.bin",
            "parent" => _world.UpdateRoot + "/../f.bin",
            "tmp" => Path.GetTempPath().TrimEnd('/') + "/f.bin",
            _ => unit.savePath,
        };
        var errors = new List<string>();
        unit.errorFun = (_, msg) => errors.Add(msg);
        int completions = 0;
        loader.SetFileCompleteCallback((_, _, _) => completions++);
        // The good unit in the same batch shows that a refusal does not hold up its neighbours,
        // and its completion tells the test when to look.
        loader.EnqueueDownload([unit, Named("good.bin")], 1);

        _world.Downloader.Pump(loader, () => completions == 1, "the good file");
        // More frames after the completion, so that a second report of the same refusal would be
        // seen.
        _world.Downloader.PumpFor(loader, TimeSpan.FromMilliseconds(300));

        string error = Assert.Single(errors);
        Assert.StartsWith("Download Refused : f.bin ", error, StringComparison.Ordinal);
        Assert.Null(loader.GetFileAction("f.bin"));
        Assert.DoesNotContain(_world.Downloader.Server.Requests, r => r.Path == "/f.bin");
        // Only good.bin is counted; counting the refused unit would leave the batch waiting for a
        // file that never comes.
        Assert.Equal(1, loader.GetBatch(1)!.sumFileCount);
        Assert.True(loader.GetBatch(1)!.bFinished);
        DownloaderHelpers.DisposeAndCheck(loader);
    }

    [Fact]
    public void AFullDiskIsReportedAtOnceAndStopsTheDownloader()
    {
        ServeByName(50_000);
        // Every write fails as on a full disk. The first write of each file waits for the first gate, the
        // third for the second: so each file fails exactly twice between two frames, and both of its
        // failures wait in the report list together, whatever the load of the machine.
        var writes = new System.Collections.Concurrent.ConcurrentDictionary<string, int>(StringComparer.Ordinal);
        using var firstGate = new ManualResetEventSlim();
        using var thirdGate = new ManualResetEventSlim();
        DownloadFileAction.Write = (temp, _, _) =>
        {
            // Counts the writes per file name atomically, since two workers call this at the same
            // time. Here n is 1 for a file's first write, 2 for its second, which fails without
            // being held, and 3 for the one held at the second gate.
            int n = writes.AddOrUpdate(Path.GetFileName(temp.Name), 1, (_, c) => c + 1);
            // The time limit keeps a worker from hanging for good if the test fails before it
            // opens the gate.
            if (n == 1) firstGate.Wait(TimeSpan.FromSeconds(30));
            if (n == 3) thirdGate.Wait(TimeSpan.FromSeconds(30));
            throw new IOException("No space left on device", 28);
        };
        HttpDownloader loader = _world.Downloader.NewLoader(threads: 2);
        var errors = new List<string>();
        var done = new List<string>();
        loader.SetFileErrorCallback((_, msg) => errors.Add(msg));
        loader.SetFileCompleteCallback((name, _, _) => done.Add(name));
        DownloadUnitInfo unit = Named("a.bin", 50_000);
        loader.EnqueueDownload([unit, Named("b.bin", 50_000)], 1);

        // Frames spawn the two workers; each holds at its file's first write, before any failure.
        _world.Downloader.Pump(loader, () => writes.Count == 2, "both files' first writes");
        Assert.Empty(errors);
        firstGate.Set();
        WaitWithoutFrames(() => writes.Values.All(n => n == 3), () => "both files' third writes: " + string.Join(", ", writes));

        // One frame reports the four failures, each with its file and cause, and stops the downloader.
        _world.Downloader.Frame(loader);
        // Two files with two failures each. All are reported although none is a third try, so a
        // full disk does not wait for the usual try numbers.
        Assert.Equal(4, errors.Count);
        Assert.All(errors, e => Assert.Matches(@"^Download Error : Disk full\. Path .*/dl/[ab]\.bin\.temp$", e));
        Assert.Equal(2, errors.Count(e => e.EndsWith("/a.bin.temp", StringComparison.Ordinal)));
        Assert.False(loader.IsWorking());

        // The held third attempts fail too, and are reported the same way; nothing is tried after the stop.
        thirdGate.Set();
        // Frames still deliver reports after the stop; the two held attempts bring the count from
        // four to six.
        _world.Downloader.Pump(loader, () => errors.Count == 6, "the third failures");
        _world.Downloader.PumpFor(loader, TimeSpan.FromMilliseconds(200));
        Assert.Equal(6, errors.Count);
        // A fourth write of either file would mean that a worker had picked it again after the
        // stop.
        Assert.All(writes.Values, n => Assert.Equal(3, n));
        Assert.Empty(done);
        Assert.All(errors, e => Assert.Matches(@"^Download Error : Disk full\. Path .*/dl/[ab]\.bin\.temp$", e));
        Assert.False(File.Exists(unit.savePath));
        DownloaderHelpers.DisposeAndCheck(loader);
    }

    // Waits for the workers alone: no frame runs, so nothing is reported meanwhile.
    private static void WaitWithoutFrames(Func<bool> reached, Func<string> what)
    {
        // Gives up after 20 seconds, before the 30-second limit of a gate could let a held worker
        // go on by itself. The description is a function so that it shows the counts at the time
        // of failure.
        var clock = Stopwatch.StartNew();
        while (!reached())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20)) Assert.Fail("timed out waiting for " + what());
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void TheOperatingSystemsNoSpaceErrorIsRecognisedAsAFullDisk()
    {
        // Linux's /dev/full fails every write with ENOSPC.
        using var full = new FileStream("/dev/full", FileMode.Open, FileAccess.Write, FileShare.ReadWrite, 1);
        IOException error = Assert.ThrowsAny<IOException>(() =>
        {
            full.Write(new byte[4096]);
            full.Flush();
        });
        Assert.True(DownloadFileAction.IsDiskFull(error), error.Message + " " + error.HResult);
        // Another IOException with a different code must not pass, so the check has to look at the
        // error code and not just the type.
        Assert.False(DownloadFileAction.IsDiskFull(new IOException("other", 5)));
    }

    public void Dispose() => _world.Dispose();
}
