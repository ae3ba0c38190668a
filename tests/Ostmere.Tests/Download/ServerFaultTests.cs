/*
 * Drives the batch downloader against a scripted HTTP server, one file per test, and checks how an
 * attempt ends: the job's state and error text, the length of the ".temp" file, the requests the
 * server saw. A test puts a script on the server, enqueues one unit as batch 1 and pumps frames
 * until a condition holds. A partial file has to be on disk before the unit is enqueued, because
 * its length decides the Range header. Each test hands its loader to DisposeAndCheck as its last
 * step.
 */
using HttpDownload;
using Ostmere.Tests.World;
using TestSupport;

namespace Ostmere.Tests.Download;

/// <summary>How one attempt ends against a server that misbehaves: the job's state and text, the partial file, the workers.</summary>
public sealed class ServerFaultTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets its own world and Dispose
    /// ends it.
    /// </summary>
    private readonly FrameworkWorld _world = new(WorldKind.Downloader);

    private const int Size = 5000;

    public static TheoryData<string> FailingCases => new()
    {
        "206 at the wrong start", "Content-Length missing", "Content-Length wrong", "short body", "long body",
        "404", "500", "no answer", "read stall", "dropped connection",
    };

    [Theory]
    [MemberData(nameof(FailingCases))]
    public void AFailingAttemptLeavesAnErrorTextAndKeepsThePartialFile(string fault)
    {
        byte[] bytes = DownloaderHelpers.Pattern(Size);
        // The expected text of the "read stall" case quotes this number, so the two change
        // together.
        var cfg = new HttpDownloaderCfgAsset { TimeOutWait = 1500 };
        // Stays 0 except in the case that plants a partial file, where it also switches on the
        // Range check at the end. In the tuple below, tempAfter is what the attempt leaves on
        // disk: a body cut after 2000 bytes leaves 2000, while a refused status or length leaves
        // 0.
        long tempBefore = 0;
        (FaultScript script, string expected, long tempAfter) = fault switch
        {
            "206 at the wrong start" => (new FaultScript
            {
                Status = 206,
                Body = bytes[..4000],
                Headers = new Dictionary<string, string> { ["Content-Range"] = "bytes 0-3999/5000" },
            }, "Content-Range Start 0 != .temp Length 1000", 1000L),
            "Content-Length missing" => (FaultScript.Ok(bytes) with { Length = LengthMode.Missing }, "No Content-Length", 0L),
            "Content-Length wrong" => (FaultScript.Ok(bytes) with { Length = LengthMode.Wrong, WrongLength = 4000 },
                "Net File Size Different From List：" + _world.Downloader.Server.Url("/f.bin") + ", totalSize: 4000, startPos: 0", 0L),
            "short body" => (FaultScript.Ok(bytes) with { CutAfter = 2000 }, "Download Error : ", 2000L),
            "long body" => (FaultScript.Ok(DownloaderHelpers.Pattern(Size + 1000)), "totalSize: 6000, startPos: 0", 0L),
            "404" => (FaultScript.NotFound(), "Http Status 404", 0L),
            "500" => (FaultScript.ServerError(), "Http Status 500", 0L),
            "no answer" => (new FaultScript { Hang = true }, "HttpClient.Timeout", 0L),
            "read stall" => (FaultScript.Ok(bytes) with { StallAfter = 1000 }, "Read Timed Out After 1500 ms", 1000L),
            "dropped connection" => (new FaultScript { Drop = true }, "Download Error : ", 0L),
            _ => throw new ArgumentOutOfRangeException(nameof(fault)),
        };
        if (fault == "206 at the wrong start")
        {
            // The client holds 1000 bytes and asks from byte 1000, but the scripted 206 starts at
            // 0. Appending it would put the file's first bytes at offset 1000.
            tempBefore = 1000;
            Directory.CreateDirectory(_world.Downloader.SaveFolder);
            File.WriteAllBytes(_world.Downloader.SaveFolder + "/f.bin.temp", bytes[..1000]);
        }
        _world.Downloader.Server.Put("/f.bin", script);
        // A minute between attempts keeps a second one from starting during the checks, so one try
        // and one request can be asserted.
        HttpDownloader loader = _world.Downloader.NewLoader(cfg: cfg, retryDelayMs: 60000);
        DownloadUnitInfo unit = _world.Downloader.Unit("f.bin", bytes);
        var completed = new List<string>();
        unit.completeFun = (name, _, _) => completed.Add(name);
        loader.EnqueueDownload([unit], 1);

        DownloadFileAction job = loader.GetFileAction("f.bin")!;
        // The error state alone is not enough: the file must also have stopped downloading before
        // its ".temp" is measured.
        _world.Downloader.Pump(loader, () => job.State == DownloadState.Error && !loader.IsFileDownloading("f.bin"), "the first attempt to fail");

        Assert.Equal(1, job._tryCount);
        Assert.Contains(expected, job._error, StringComparison.Ordinal);
        // For "short body" and "dropped connection" the expected text is this prefix alone; what
        // follows it is left open.
        Assert.StartsWith("Download Error : ", job._error, StringComparison.Ordinal);
        // FileInfo.Length throws for a missing file, so an expected 0 also demands that an empty
        // ".temp" exists.
        Assert.Equal(tempAfter, new FileInfo(unit.savePath + ".temp").Length);
        Assert.False(File.Exists(unit.savePath));
        Assert.Empty(completed);
        // The handler itself may try a reset connection again; the job still made one attempt.
        if (fault == "dropped connection") Assert.NotEmpty(_world.Downloader.Server.Requests);
        else Assert.Single(_world.Downloader.Server.Requests);
        if (tempBefore > 0) Assert.Equal("bytes=1000-", _world.Downloader.Server.Requests[0].Header("Range"));
        DownloaderHelpers.DisposeAndCheck(loader);
    }

    public static TheoryData<string> RestartCases => new() { "200 to a ranged request", "temp longer than the list" };

    [Theory]
    [MemberData(nameof(RestartCases))]
    public void AnUnusablePartialFileIsEmptiedAndTheFileDownloadedFromByteZero(string fault)
    {
        byte[] bytes = DownloaderHelpers.Pattern(Size);
        Directory.CreateDirectory(_world.Downloader.SaveFolder);
        // Either 1000 good bytes, or 6000: the whole file followed by 1000 foreign ones, more than
        // the 5000 the unit lists.
        byte[] temp = fault == "200 to a ranged request" ? bytes[..1000] : [.. bytes, .. DownloaderHelpers.Pattern(1000, seed: 9)];
        File.WriteAllBytes(_world.Downloader.SaveFolder + "/f.bin.temp", temp);
        // The server ignores Range and sends all 5000 bytes; appended to the 1000 kept ones they
        // would make a file of 6000.
        _world.Downloader.Server.Put("/f.bin", FaultScript.Ok(bytes) with { HonourRange = false });
        HttpDownloader loader = _world.Downloader.NewLoader();
        DownloadUnitInfo unit = _world.Downloader.Unit("f.bin", bytes);
        int completions = 0;
        unit.completeFun = (_, _, _) => completions++;
        loader.EnqueueDownload([unit], 1);

        _world.Downloader.Pump(loader, () => completions == 1, "the download");

        Assert.Equal(bytes, File.ReadAllBytes(unit.savePath));
        Assert.False(File.Exists(unit.savePath + ".temp"));
        FaultRequest request = Assert.Single(_world.Downloader.Server.Requests);
        // A ".temp" that is too long is discarded before the request, so no Range header goes out.
        // The shorter one is offered and given up only when the 200 arrives.
        Assert.Equal(fault == "200 to a ranged request" ? "bytes=1000-" : null, request.Header("Range"));
        Assert.Equal(1, loader.GetFileAction("f.bin")!._tryCount);
        DownloaderHelpers.DisposeAndCheck(loader);
    }

    [Fact]
    public void AnElevenSecondStallIsEndedByTheWatchdogAfterTenSecondsAndTheFileResumes()
    {
        byte[] bytes = DownloaderHelpers.Pattern(Size);
        int calls = 0;
        // Only the first request stalls, after 1000 of the 5000 bytes. The interlocked count holds
        // even if requests are answered on different threads.
        _world.Downloader.Server.Put("/f.bin", _ => Interlocked.Increment(ref calls) == 1
            ? FaultScript.Ok(bytes) with { StallAfter = 1000, Delay = TimeSpan.Zero }
            : FaultScript.Ok(bytes));
        // The read time-out is longer than the stall, so only the watchdog can end it.
        HttpDownloader loader = _world.Downloader.NewLoader(cfg: new HttpDownloaderCfgAsset { TimeOutWait = 30000 });
        DownloadUnitInfo unit = _world.Downloader.Unit("f.bin", bytes);
        int completions = 0;
        unit.completeFun = (_, _, _) => completions++;
        loader.EnqueueDownload([unit], 1);
        // Timing starts once the last byte before the stall has been counted, which keeps
        // connecting out of the measurement.
        _world.Downloader.Pump(loader, () => loader.GetFileAction("f.bin")!.CurSize == 1000, "the first 1000 bytes");
        var clock = System.Diagnostics.Stopwatch.StartNew();

        _world.Downloader.Pump(loader, () => _world.Downloader.Trace.Has("Thread Stuck In Read Loop! f.bin"), "the watchdog", seconds: 15);
        TimeSpan stuck = clock.Elapsed;
        _world.Downloader.Pump(loader, () => completions == 1, "the resumed download");

        // The clock starts slightly after the last byte came in, so a ten-second limit may read
        // just under 10; the upper bound leaves room for a slow machine.
        Assert.InRange(stuck.TotalSeconds, 9.9, 12);
        Assert.Equal(bytes, File.ReadAllBytes(unit.savePath));
        Assert.Equal(2, _world.Downloader.Server.Requests.Count);
        // The second request continues at byte 1000, so the bytes read before the stall were kept.
        Assert.Equal("bytes=1000-", _world.Downloader.Server.Requests[1].Header("Range"));
        Assert.Contains(_world.Downloader.Trace.Lines, l => l.Contains("Thread Stuck! ReBack to ReadyList ; batch 1", StringComparison.Ordinal));
        DownloaderHelpers.DisposeAndCheck(loader);
    }

    public void Dispose() => _world.Dispose();
}
