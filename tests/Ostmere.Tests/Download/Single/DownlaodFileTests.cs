/*
 * Checks a resumable downloader for single files against scripted loopback servers and, in one
 * test, nginx. A test typically prepares the ".temp" file beside the save path, starts a transfer,
 * hangs a Seen recorder on the returned handle and steps frames until an ending is recorded; then
 * it compares events, error text, Range header and files on disk. Time-outs follow game time,
 * which the test moves by stepping frames, while the network runs in real time; StepUntil joins
 * the two. Recorders are attached before the next frame is stepped, so that no event is missed.
 */
using System.Security.Cryptography;
using Engine;
using Ostmere.Tests.Net.Http;
using Ostmere.Tests.Update;
using Ostmere.Tests.World;
using TestSupport;

namespace Ostmere.Tests.Download.Single;

/// <summary>The resumable single-file downloader against the loopback fault server and nginx, on the manual clock.</summary>
public sealed class DownlaodFileTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Pack);

    private readonly List<FaultServer> _servers = new();
    /// <summary>
    /// Guarded by its own lock, because a log message may be raised on a thread other than the
    /// test's.
    /// </summary>
    private readonly List<string> _engineLines = new();

    public DownlaodFileTests()
    {
        EngineLog.MessageReceived += OnEngineLine;
    }

    public void Dispose()
    {
        // The event is static: a handler left on it would keep this instance alive and go on
        // recording the lines of later tests.
        EngineLog.MessageReceived -= OnEngineLine;
        foreach (FaultServer server in _servers) server.Dispose();
        _world.Dispose();
    }

    private void OnEngineLine(string message, string stack, LogType type)
    {
        lock (_engineLines) _engineLines.Add(message);
    }

    /// <summary>
    /// Matches a whole message, not a part of one.
    /// </summary>
    private bool EngineLogged(string line)
    {
        lock (_engineLines) return _engineLines.Contains(line);
    }

    /// <summary>
    /// Without an answer function, the test sets the replies afterwards through Put. The list hands
    /// each server to Dispose, so a test need not close it.
    /// </summary>
    private FaultServer Server(Func<FaultRequest, FaultScript>? answer = null)
    {
        var server = new FaultServer(answer);
        _servers.Add(server);
        return server;
    }

    /// <summary>
    /// The same count and seed give the same bytes on each call, so a test can call this again for
    /// the expected content. Another seed stands for foreign content.
    /// </summary>
    private static byte[] Bytes(int count, int seed = 7)
    {
        var bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>What one transfer's listeners saw, in order.</summary>
    private sealed class Seen
    {
        public readonly List<string> Events = new();
        /// <summary>
        /// Stays empty when a transfer fails before its length is reported, which the too-large
        /// test relies on.
        /// </summary>
        public readonly List<int> Totals = new();
        /// <summary>
        /// Starts at -1 so that "no report" differs from a reported progress of 0.
        /// </summary>
        public float LastProgress = -1;
        public string? Completed;
        public string? Error;
        /// <summary>
        /// Counts completions and errors together, so a second ending of either kind shows as 2.
        /// </summary>
        public int Ends;

        public static Seen On(_DownloadHandler? handle)
        {
            // StartDownload returns null for an address already in flight; failing here names the
            // cause before a listener is registered.
            Assert.NotNull(handle);
            var seen = new Seen();
            handle.RegisteReceiveTotalLengthBack(n =>
            {
                seen.Totals.Add(n);
                seen.Events.Add("total");
            });
            handle.RegisteProgressBack(p => seen.LastProgress = p);
            handle.RegisteCompleteBack(path =>
            {
                seen.Completed = path;
                seen.Ends++;
                seen.Events.Add("complete");
            });
            handle.RegisteErrorBack(error =>
            {
                seen.Error = error;
                seen.Ends++;
                seen.Events.Add("error");
            });
            return seen;
        }
    }

    /// <summary>Steps short frames until the condition holds (10 s of wall clock at most), then one more.</summary>
    private void StepUntil(Func<bool> done, float dt = 0.001f)
    {
        // The limit is wall-clock time because the server and sockets work in real time, whatever
        // the game clock says.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done() && DateTime.UtcNow < deadline)
        {
            _world.Host.StepFrame(dt);
            // Gives the network threads time to run. With the default 1 ms frame it also keeps
            // game time from outrunning real time, so a five-second receive time-out does not fire
            // merely because frames are stepped fast.
            Thread.Sleep(1);
        }
        Assert.True(done(), "the condition did not come true in time");
        // A second ending that follows directly on the first can still be recorded before the
        // caller's checks.
        _world.Host.StepFrame(dt);
    }

    /// <summary>
    /// Forward slashes on each platform, because tests compare this text with the path the
    /// completion listener receives.
    /// </summary>
    private string SavePath(string name = "x.bin") => Path.Combine(_world.Root, "dl", name).Replace('\\', '/');

    private static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    private static string Md5(string path) => Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(path)));

    /// <summary>
    /// With 0 kept bytes the request still carries a Range header, "bytes=0-". With 1000 it asks
    /// for "bytes=1000-" and receives 4000 bytes, yet the total reported is 5000, the kept bytes
    /// included.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1000)]
    public void ARangeRequestResumesFromTheKeptBytesAndReportsTheWholeLength(int kept)
    {
        byte[] body = Bytes(5000);
        FaultServer server = Server();
        server.Put("/x.bin", body);
        string save = SavePath();
        Directory.CreateDirectory(Path.GetDirectoryName(save)!);
        File.WriteAllBytes(save + ".temp", body[..kept]);
        // A file already at the save path must be replaced by the finished download, not block the
        // final move.
        File.WriteAllText(save, "an older file");

        Seen seen = Seen.On(DownlaodFile._Instance.StartDownload(server.Url("/x.bin"), save));
        StepUntil(() => seen.Ends > 0 && !DownlaodFile._Instance.IsDownling(server.Url("/x.bin")));

        Assert.Equal("bytes=" + kept + "-", server.Requests.Single().Header("Range"));
        Assert.Equal([5000], seen.Totals);
        Assert.Equal(["total", "complete"], seen.Events);
        Assert.Equal(1f, seen.LastProgress);
        Assert.Equal(save, seen.Completed);
        Assert.Equal(Md5(body), Md5(save));
        Assert.False(File.Exists(save + ".temp"));
    }

    /// <summary>
    /// The requests are "bytes=0-" for the empty file and "bytes=5000-" for the whole one, each
    /// starting one past the last byte. Here the 416 counts as success, unlike the 404 and 500
    /// tested further down.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5000)]
    public void NothingPastTheKeptBytesCompletesTheFile(int size)
    {
        // An empty file, or a ".temp" already whole: the server answers 416 with the whole length.
        byte[] body = Bytes(size);
        FaultServer server = Server();
        server.Put("/x.bin", body);
        string save = SavePath();
        Directory.CreateDirectory(Path.GetDirectoryName(save)!);
        File.WriteAllBytes(save + ".temp", body);

        Seen seen = Seen.On(DownlaodFile._Instance.StartDownload(server.Url("/x.bin"), save));
        StepUntil(() => seen.Ends > 0);
        // The extra frames give a wrong second ending the chance to show up in Events; other tests
        // step on for the same reason.
        _world.Host.StepFrames(5);

        Assert.Equal("bytes=" + size + "-", server.Requests.Single().Header("Range"));
        Assert.Equal(["total", "complete"], seen.Events);
        Assert.Equal([size], seen.Totals);
        Assert.Equal(body, File.ReadAllBytes(save));
        Assert.False(File.Exists(save + ".temp"));
    }

    [Fact]
    public void AWholeFileAnsweringARangedRequestRestartsTheFileFromItsFirstByte()
    {
        byte[] body = Bytes(5000);
        FaultServer server = Server();
        server.Put("/x.bin", FaultScript.Ok(body) with { HonourRange = false });
        string save = SavePath();
        Directory.CreateDirectory(Path.GetDirectoryName(save)!);
        // The seed differs from the body's, so a kept byte that survived the restart would change
        // the digest.
        File.WriteAllBytes(save + ".temp", Bytes(1000, seed: 99));

        Seen seen = Seen.On(DownlaodFile._Instance.StartDownload(server.Url("/x.bin"), save));
        StepUntil(() => seen.Ends > 0);

        Assert.Equal("bytes=1000-", server.Requests.Single().Header("Range"));
        Assert.Equal([5000], seen.Totals);
        Assert.Equal(save, seen.Completed);
        Assert.Equal(Md5(body), Md5(save));
    }

    [Fact]
    public void APartialAnswerStartingElsewhereThanAskedIsRefusedAndNothingIsMoved()
    {
        byte[] body = Bytes(5000);
        FaultServer server = Server();
        // With range handling off the script sends its own header: a 206 that starts at byte 0,
        // although the request asks from 1000. Appending it would corrupt the file without any
        // sign in the status code.
        server.Put("/x.bin", FaultScript.Ok(body) with
        {
            HonourRange = false,
            Status = 206,
            Headers = new Dictionary<string, string> { ["Content-Range"] = "bytes 0-4999/5000" },
        });
        string save = SavePath();
        Directory.CreateDirectory(Path.GetDirectoryName(save)!);
        File.WriteAllBytes(save + ".temp", body[..1000]);

        Seen seen = Seen.On(DownlaodFile._Instance.StartDownload(server.Url("/x.bin"), save));
        StepUntil(() => seen.Ends > 0);
        _world.Host.StepFrames(5);

        Assert.Equal(["error"], seen.Events);
        Assert.StartsWith("Content-Range bytes 0-4999/5000", seen.Error, StringComparison.Ordinal);
        Assert.False(File.Exists(save));
        // The refused answer must leave the kept bytes exactly as they were, neither extended nor
        // emptied.
        Assert.Equal(body[..1000], File.ReadAllBytes(save + ".temp"));
    }

    [Theory]
    [InlineData(404, "HTTP/1.1 404 Not Found")]
    [InlineData(500, "HTTP/1.1 500 Internal Server Error")]
    public void ABodyWithAnErrorStatusIsNeitherKeptNorMovedAndTheErrorListenersReportIt(int status, string error)
    {
        FaultServer server = Server();
        // The error page is 3000 bytes and the ".temp" holds 1000, so an appended page would show
        // as 4000 bytes in the comparison below.
        server.Put("/x.bin", FaultScript.Text(status, new string('e', 3000)) with { HonourRange = false });
        string save = SavePath();
        Directory.CreateDirectory(Path.GetDirectoryName(save)!);
        File.WriteAllBytes(save + ".temp", Bytes(1000));

        Seen seen = Seen.On(DownlaodFile._Instance.StartDownload(server.Url("/x.bin"), save));
        StepUntil(() => seen.Ends > 0);
        _world.Host.StepFrames(5);

        Assert.Equal(["error"], seen.Events);
        // For an error status the listeners receive the status line itself as the text.
        Assert.Equal(error, seen.Error);
        Assert.False(File.Exists(save));
        Assert.Equal(Bytes(1000), File.ReadAllBytes(save + ".temp"));
        Assert.False(DownlaodFile._Instance.IsDownling(server.Url("/x.bin")));
    }

    [Fact]
    public void ATempFileMissingAtTheEndCallsTheErrorListenersNotTheCompletionListeners()
    {
        // Holds back the server's answer, so that the ".temp" can be deleted after StartDownload
        // has created it but before any byte arrives.
        using var release = new ManualResetEventSlim(false);
        byte[] body = Bytes(5000);
        FaultServer server = Server(_ =>
        {
            // The wait is bounded, so a failed assertion in the test does not block the server's
            // thread for good.
            release.Wait(TimeSpan.FromSeconds(10));
            return FaultScript.Ok(body);
        });
        string save = SavePath();

        Seen seen = Seen.On(DownlaodFile._Instance.StartDownload(server.Url("/x.bin"), save));
        // The file exists as soon as StartDownload returns, before the server has answered.
        Assert.True(File.Exists(save + ".temp"));
        File.Delete(save + ".temp");
        release.Set();
        StepUntil(() => seen.Ends > 0);
        _world.Host.StepFrames(5);

        // The length is reported as usual, because the answer itself is fine; only the last step,
        // turning the ".temp" into the saved file, finds nothing there.
        Assert.Equal(["total", "error"], seen.Events);
        Assert.Equal("生成文件失败=>下载的文件不存在！", seen.Error);
        Assert.True(EngineLogged("生成文件失败=>下载的文件不存在！"));
        Assert.False(File.Exists(save));
    }

    /// <summary>
    /// Without a setting the limit is 30 seconds of game time; the second case lowers it to 7
    /// through the config file.
    /// </summary>
    [Theory]
    [InlineData(null, 30)]
    [InlineData(7, 7)]
    public void AServerThatNeverAnswersFailsAfterTheHeaderTimeOut(int? setting, int seconds)
    {
        if (setting is { } value)
        {
            _world.WriteContent("client.config", "[Download]\nHeaderTimeout = " + value + "\n");
            // Has to follow the write and precede StartDownload, so that the new value is in force
            // for this transfer.
            Vars.OnReset();
        }
        FaultServer server = Server(_ => new FaultScript { Hang = true });
        Seen seen = Seen.On(DownlaodFile._Instance.StartDownload(server.Url("/x.bin"), SavePath()));
        // The request must have reached the server before game time moves, so that what runs out
        // is the wait for headers and not the connecting.
        Assert.NotNull(server.NextRequest(TimeSpan.FromSeconds(5)));

        // Reaching the limit is not yet a failure, only passing it. For 7 seconds, frames of half
        // a second lead to 7.0 with no ending, and two more lead to 8.0 and the error.
        _world.Host.StepSeconds(seconds, 0.5f);
        Assert.Equal(0, seen.Ends);
        _world.Host.StepFrames(2, 0.5f);

        Assert.Equal(["error"], seen.Events);
        Assert.Equal("HeaderTimeout", seen.Error);
        Assert.True(EngineLogged("下载异常"));
        Assert.False(DownlaodFile._Instance.IsDownling(server.Url("/x.bin")));
    }

    [Theory]
    [InlineData(LengthMode.Exact)]
    [InlineData(LengthMode.Missing)]
    public void NoBlockForMoreThanFiveSecondsFailsTheTransferWhetherOrNotTheLengthCame(LengthMode length)
    {
        FaultServer server = Server();
        server.Put("/x.bin", FaultScript.Ok(Bytes(5000)) with { StallAfter = 1000, Length = length });
        string save = SavePath();
        _DownloadHandler? handle = DownlaodFile._Instance.StartDownload(server.Url("/x.bin"), save);
        Seen seen = Seen.On(handle);
        // Waits for the 1000 bytes sent before the stall, so the silence is counted from the last
        // block.
        StepUntil(() => handle!.DownedLength == 1000);

        // After 4.9 seconds of silence the transfer still lives; the frame of 0.2 takes it to
        // about 5.1, past the limit of five.
        _world.Host.StepSeconds(4.9, 0.5f);
        Assert.Equal(0, seen.Ends);
        _world.Host.StepFrame(0.2f);

        Assert.Equal("ReceiveTimeout", seen.Error);
        Assert.Equal(1, seen.Ends);
        // The bytes received before the time-out stay in the ".temp", where a later start can
        // resume from them.
        Assert.Equal(1000, new FileInfo(save + ".temp").Length);
        Assert.False(File.Exists(save));
    }

    /// <summary>
    /// The listeners take an int, at most 2,147,483,647. The first length exceeds that alone. The
    /// second, 2,147,483,147, fits, but with the 1000 kept bytes it makes 2,147,484,147, so the sum
    /// has to be checked and not just the header.
    /// </summary>
    [Theory]
    [InlineData(0, 3_000_000_000L)]
    [InlineData(1000, int.MaxValue - 500L)]
    public void AFileTooLargeForTheListenersFailsInsteadOfWrapping(int kept, long announced)
    {
        FaultServer server = Server();
        server.Put("/x.bin", FaultScript.Ok(Bytes(5000)) with { Length = LengthMode.Wrong, WrongLength = announced });
        string save = SavePath();
        Directory.CreateDirectory(Path.GetDirectoryName(save)!);
        File.WriteAllBytes(save + ".temp", Bytes(kept));
        Seen seen = Seen.On(DownlaodFile._Instance.StartDownload(server.Url("/x.bin"), save));
        StepUntil(() => seen.Ends > 0);

        // The size check comes before the total is reported, so no listener sees a wrapped or
        // negative number.
        Assert.Empty(seen.Totals);
        Assert.Equal(["error"], seen.Events);
        Assert.Equal("file too large: " + (kept + announced) + " bytes", seen.Error);
        Assert.False(File.Exists(save));
    }

    [Fact]
    public void AnAddressInFlightIsNotStartedTwice()
    {
        using var release = new ManualResetEventSlim(false);
        FaultServer server = Server(_ =>
        {
            release.Wait(TimeSpan.FromSeconds(10));
            return FaultScript.Ok(Bytes(100));
        });
        string url = server.Url("/x.bin");
        Seen first = Seen.On(DownlaodFile._Instance.StartDownload(url, SavePath()));

        // The address alone decides: another save path does not make it a different transfer.
        Assert.Null(DownlaodFile._Instance.StartDownload(url, SavePath("y.bin")));
        Assert.True(EngineLogged("下载列表已经存在路径=>" + url));
        Assert.True(DownlaodFile._Instance.IsDownling(url));
        release.Set();
        StepUntil(() => first.Ends > 0 && !DownlaodFile._Instance.IsDownling(url));

        Assert.Equal(SavePath(), first.Completed);
        // The refusal comes before any file is created for the second path.
        Assert.False(File.Exists(SavePath("y.bin") + ".temp"));
    }

    [Fact]
    public void StopDownloadCallsNoListenerAndALaterStartResumesToTheRightDigest()
    {
        byte[] body = Bytes(40_000);
        FaultServer server = Server();
        // Sent in pieces of 4000 with 30 ms between them, the 40,000 bytes take about 0.3 seconds,
        // long enough to stop midway.
        server.Put("/x.bin", FaultScript.Ok(body) with { SlowBytes = 4000, SlowPause = TimeSpan.FromMilliseconds(30) });
        string url = server.Url("/x.bin");
        string save = SavePath("sub\\x.bin");
        _DownloadHandler? handle = DownlaodFile._Instance.StartDownload(url, save);
        Seen stopped = Seen.On(handle);
        StepUntil(() => handle!.DownedLength >= 8000);
        DownlaodFile._Instance.StopDownload(url);
        // Blocks still under way get a few frames to turn up before the kept length is read.
        _world.Host.StepFrames(20);
        long kept = new FileInfo(save.Replace('\\', '/') + ".temp").Length;

        Assert.Equal(0, stopped.Ends);
        Assert.False(DownlaodFile._Instance.IsDownling(url));
        // The upper bound proves that the stop came before the end; otherwise the second start
        // would have nothing to resume.
        Assert.InRange(kept, 8000, body.Length - 1);

        server.Put("/x.bin", FaultScript.Ok(body));
        Seen resumed = Seen.On(DownlaodFile._Instance.StartDownload(url, save));
        StepUntil(() => resumed.Ends > 0);

        Assert.Equal("bytes=" + kept + "-", server.Requests[^1].Header("Range"));
        Assert.Equal(save.Replace('\\', '/'), resumed.Completed);
        Assert.Equal(Md5(body), Md5(resumed.Completed!));
        // Checked again after the second transfer: the stopped handle must not hear the ending of
        // a later one for the same address.
        Assert.Equal(0, stopped.Ends);
    }

    [NeedsTool("nginx")]
    public void StopDownloadThenResumeFromNginxGivesTheRightDigest()
    {
        using NginxServer nginx = NginxServer.Start();
        // 48 MiB, large enough that the transfer is still running when the first progress report
        // stops it.
        byte[] body = Bytes(48 << 20);
        File.WriteAllBytes(Path.Combine(nginx.Root, "big.bin"), body);
        string url = nginx.Url("/big.bin");
        string save = SavePath("big.bin");
        DownlaodFile single = DownlaodFile._Instance;
        _DownloadHandler? handle = single.StartDownload(url, save);
        Seen stopped = Seen.On(handle);
        // Stops from inside the first progress report: blocks already on their way are dropped.
        handle!.RegisteProgressBack(_ =>
        {
            // Progress may be reported again after the stop; the check keeps StopDownload from
            // being called for an address no longer in flight.
            if (single.IsDownling(url)) single.StopDownload(url);
        });
        StepUntil(() => !single.IsDownling(url));
        _world.Host.StepFrames(5);
        long kept = new FileInfo(save + ".temp").Length;
        Assert.InRange(kept, 1, body.Length - 1);
        Assert.Equal(0, stopped.Ends);

        Seen resumed = Seen.On(single.StartDownload(url, save));
        StepUntil(() => resumed.Ends > 0);

        Assert.Equal(["total", "complete"], resumed.Events);
        Assert.Equal([body.Length], resumed.Totals);
        Assert.Equal(Md5(body), Md5(save));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void GetFileSizeAnswersTheLengthOfAFoundFileOnly(bool found)
    {
        FaultServer server = Server();
        if (found) server.Put("/x.bin", Bytes(12_345));
        long? size = null;
        DownlaodFile._Instance.GetFileSize(server.Url("/x.bin"), s => size = s);
        // Waits only for the request to arrive; the answer to it is awaited separately below.
        StepUntil(() => server.Requests.Count == 1);
        // For a missing file the callback is not called, so there is no event to wait for. The
        // loop then runs all 100 frames, about 0.3 seconds, so that a wrong answer would have time
        // to arrive; a found file ends it early.
        for (int i = 0; i < 100 && size is null; i++)
        {
            _world.Host.StepFrame(0.001f);
            Thread.Sleep(3);
        }

        Assert.Equal("HEAD", server.Requests.Single().Method);
        Assert.Equal(found ? 12_345 : null, size);
    }

    /// <summary>
    /// Each answer breaks the expected 5000 bytes in one way. An announced length is judged
    /// together with the kept bytes: 1000 kept and 3000 announced make 4000, so the transfer is
    /// refused.
    /// </summary>
    public static TheoryData<string, int, string> AnswersOtherThanTheExpectedSize => new()
    {
        // the answer, bytes already kept, the error listeners' text
        { "endless body", 0, "body exceeds 5000 bytes" },
        { "gzip bomb", 0, "body exceeds 5000 bytes" },
        { "Content-Length longer", 0, "Content-Length 9000 after 0 kept bytes disagrees with the expected 5000 bytes" },
        { "Content-Length shorter", 1000, "Content-Length 3000 after 1000 kept bytes disagrees with the expected 5000 bytes" },
        { "no length, body short", 0, "incomplete body: 3000 of the expected 5000 bytes" },
        { "no length, body long", 0, "body exceeds 5000 bytes" },
        { "stall", 0, "ReceiveTimeout" },
    };

    [Theory]
    [MemberData(nameof(AnswersOtherThanTheExpectedSize))]
    public void AnAnswerThatDisagreesWithTheExpectedSizeFailsWithoutKeepingMoreThanIt(string answer, int kept, string error)
    {
        byte[] body = Bytes(5000);
        FaultServer server = Server();
        // Without a length the two bodies fail at different points: 3000 bytes prove too few only
        // when the body ends, 9000 prove too many once the count passes 5000. The last arm serves
        // "stall", as it does any name the others don't match.
        server.Put("/x.bin", answer switch
        {
            "endless body" => FaultScript.Ok(body) with { Endless = true, SlowPause = TimeSpan.FromMilliseconds(1) },
            "gzip bomb" => FaultScript.Ok(HostileBodies.GzipBomb(256L << 20)) with { Headers = HostileBodies.GzipEncoded },
            "Content-Length longer" => FaultScript.Ok(body) with { Length = LengthMode.Wrong, WrongLength = 9000 },
            "Content-Length shorter" => FaultScript.Ok(body) with { Length = LengthMode.Wrong, WrongLength = 3000 },
            "no length, body short" => FaultScript.Ok(body[..3000]) with { Length = LengthMode.Missing },
            "no length, body long" => FaultScript.Ok(Bytes(9000)) with { Length = LengthMode.Missing },
            _ => FaultScript.Ok(body) with { StallAfter = 1000 },
        });
        string save = SavePath();
        Directory.CreateDirectory(Path.GetDirectoryName(save)!);
        if (kept > 0) File.WriteAllBytes(save + ".temp", body[..kept]);
        long before = HostileBodies.AllocatedBytes();

        // The third argument is the expected size; the time-out and resume tests above leave it
        // out.
        Seen seen = Seen.On(DownlaodFile._Instance.StartDownload(server.Url("/x.bin"), save, body.Length));
        // Frames of 10 ms: five seconds of game time without a block are half a thousand frames.
        StepUntil(() => seen.Ends > 0, dt: 0.01f);

        long allocated = HostileBodies.AllocatedBytes() - before;
        // The bomb is built with a size of 256 MiB, so holding its expanded body in memory would
        // exceed this limit of 64 MiB.
        Assert.True(allocated < 64L << 20, answer + " allocated " + (allocated >> 20) + " MiB");
        // Whether the length is reported before the failure depends on the case, so "total" is
        // left out of the comparison.
        Assert.Equal(["error"], seen.Events.Where(e => e != "total"));
        Assert.Equal(error, seen.Error);
        Assert.False(File.Exists(save));
        // A missing ".temp" counts as 0 bytes. At most the expected 5000 may reach the disk, even
        // from the endless body.
        Assert.InRange(File.Exists(save + ".temp") ? new FileInfo(save + ".temp").Length : 0, 0, body.Length);
        Assert.False(DownlaodFile._Instance.IsDownling(server.Url("/x.bin")));
    }

    [Fact]
    public void KeptBytesBeyondTheExpectedSizeAreDroppedAndTheFileIsFetchedWhole()
    {
        byte[] body = Bytes(5000);
        FaultServer server = Server();
        server.Put("/x.bin", body);
        string save = SavePath();
        Directory.CreateDirectory(Path.GetDirectoryName(save)!);
        // 6000 bytes are kept where 5000 are expected, and their seed differs, so a leftover would
        // also change the digest.
        File.WriteAllBytes(save + ".temp", Bytes(6000, seed: 3));

        Seen seen = Seen.On(DownlaodFile._Instance.StartDownload(server.Url("/x.bin"), save, body.Length));
        StepUntil(() => seen.Ends > 0);

        // The oversized ".temp" is dropped before the request is made, which therefore asks from 0
        // and not from 6000.
        Assert.Equal("bytes=0-", server.Requests.Single().Header("Range"));
        Assert.Equal(save, seen.Completed);
        Assert.Equal(Md5(body), Md5(save));
    }
}
