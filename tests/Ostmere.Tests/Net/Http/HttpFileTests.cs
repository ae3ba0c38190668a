/*
 * Runs HttpFile downloads against a scripted server and checks the result in up to three places:
 * the fields of the download object, the requests the server recorded and the bytes on disk. The
 * usual path is to put a script on a server path, prepare the target file, construct HttpFile,
 * which starts the download by itself, and block in WaitDone before reading anything. No module
 * update is pumped here, so a download has to advance without help from the test thread. The
 * full-disk test also needs a mount, made and removed through Run and guarded by
 * SmallDiskFactAttribute.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Ostmere.Tests.World;
using TestSupport;

namespace Ostmere.Tests.Net.Http;

/// <summary>The resumable download: ranges, restarts, refusals, errors that keep the bytes, cancelling and a full disk.</summary>
public sealed class HttpFileTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Http);

    /// <summary>
    /// Lies under the data root because HttpFile refuses a target outside the writable roots before
    /// it sends a request.
    /// </summary>
    private string Target => Path.Combine(_world.DataRoot, "download.bin");

    /// <summary>
    /// Polls keepWaiting, which goes false on success, error and cancel alike, so a caller has to
    /// check the outcome itself. Past 20 seconds Assert.Fail throws, which also ends the loop.
    /// </summary>
    private static void WaitDone(HttpFile file)
    {
        var clock = Stopwatch.StartNew();
        while (file.keepWaiting)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20)) Assert.Fail("the download did not finish");
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// 1000 of 1500 bytes are on disk, so the request is the open-ended range "bytes=1000-" and the
    /// server sends the last 500.
    /// </summary>
    [Fact]
    public void APartialFileAsksForTheRestAndEndsWithTheWholeFile()
    {
        byte[] whole = HttpHelpers.Pattern(1500);
        _world.Http.Server.Put("/f", FaultScript.Ok(whole));
        File.WriteAllBytes(Target, whole[..1000]);

        var file = new HttpFile(_world.Http.Server.Url("/f"), Target, continueFromLast: true);
        WaitDone(file);

        Assert.Null(file.error);
        Assert.Equal("bytes=1000-", _world.Http.Server.Requests.Single().Header("Range"));
        Assert.Equal("close", _world.Http.Server.Requests.Single().Header("Connection"));
        // contentLength is the length of this answer (500), while size and bytesReceived also
        // count the 1000 bytes that were already on disk.
        Assert.Equal(500, file.contentLength);
        Assert.Equal(1500, file.size);
        Assert.Equal(1500, file.bytesReceived);
        Assert.Equal(1f, file.progress);
        Assert.True(file.isDone);
        Assert.Equal(whole, File.ReadAllBytes(Target));
    }

    [Fact]
    public void WithoutContinueAnExistingFileIsEmptiedAndNoRangeIsAsked()
    {
        byte[] whole = HttpHelpers.Pattern(200_000);
        _world.Http.Server.Put("/f", FaultScript.Ok(whole));
        // The old bytes come from another seed, so a leftover start would show: appending would
        // give 205,000 bytes beginning with the wrong pattern.
        File.WriteAllBytes(Target, HttpHelpers.Pattern(5000, seed: 9));

        var file = new HttpFile(_world.Http.Server.Url("/f"), Target, continueFromLast: false);
        WaitDone(file);

        Assert.Null(file.error);
        Assert.Null(_world.Http.Server.Requests.Single().Header("Range"));
        Assert.Equal(whole, File.ReadAllBytes(Target));
        Assert.Equal(200_000, file.size);
    }

    [Fact]
    public void AWholeFileAnsweringTheRangeRestartsFromAnEmptiedFile()
    {
        byte[] whole = HttpHelpers.Pattern(3000);
        // With HonourRange off the server answers the range request with all 3000 bytes. Appending
        // them to the 1000 on disk would give 4000, so the file has to be emptied and
        // bytesReceived has to count from zero.
        _world.Http.Server.Put("/f", FaultScript.Ok(whole) with { HonourRange = false });
        File.WriteAllBytes(Target, HttpHelpers.Pattern(1000, seed: 7));

        var file = new HttpFile(_world.Http.Server.Url("/f"), Target, continueFromLast: true);
        WaitDone(file);

        Assert.Null(file.error);
        Assert.Equal("bytes=1000-", _world.Http.Server.Requests.Single().Header("Range"));
        Assert.Equal(3000, file.size);
        Assert.Equal(3000, file.bytesReceived);
        Assert.True(file.isDone);
        Assert.Equal(whole, File.ReadAllBytes(Target));
    }

    /// <summary>
    /// A row holds a label, the server's answer and a fragment of the expected error text. The
    /// answers meet a request for the bytes from 1000 on. In the second row 900-1399 has the right
    /// kind of status and a consistent length of 500, but starts 100 bytes too early, so joining it
    /// would corrupt the file.
    /// </summary>
    public static TheoryData<string, FaultScript, string> Refusals => new()
    {
        { "a missing length", FaultScript.Ok(HttpHelpers.Pattern(3000)) with { Length = LengthMode.Missing }, "announced no length" },
        { "a part that starts elsewhere", new FaultScript
            {
                Status = 206, Body = HttpHelpers.Pattern(500), HonourRange = false,
                Headers = new Dictionary<string, string> { ["Content-Range"] = "bytes 900-1399/1400" },
            }, "starts at byte 900, not at the 1000 bytes on disk" },
        { "a part without its range", new FaultScript { Status = 206, Body = HttpHelpers.Pattern(500), HonourRange = false }, "starts at byte (none)" },
        { "an error page", FaultScript.Text(404, "<html>gone</html>"), "status 404" },
        { "a server error", FaultScript.ServerError(), "status 500" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void AnAnswerThatCannotExtendTheFileIsAnErrorAndLeavesTheBytesOnDisk(string what, FaultScript script, string message)
    {
        // Seed 3 differs from the seed of the scripted bodies, so even one refused byte written to
        // the file would break the final comparison.
        byte[] partial = HttpHelpers.Pattern(1000, seed: 3);
        _world.Http.Server.Put("/f", script);
        File.WriteAllBytes(Target, partial);

        var file = new HttpFile(_world.Http.Server.Url("/f"), Target, continueFromLast: true);
        WaitDone(file);

        // The label is passed as the failure message, so a failing row names itself.
        Assert.True(file.error is not null, what);
        Assert.Contains(message, file.error!.Message);
        Assert.False(file.isDone);
        Assert.Equal(partial, File.ReadAllBytes(Target));
    }

    /// <summary>
    /// The cases are a relative path, an absolute path elsewhere, one that starts in the data root
    /// but climbs out of it through "..", and the data root itself, which is a folder and not a
    /// file in it.
    /// </summary>
    [Theory]
    [InlineData("relative/download.bin")]
    [InlineData("/tmp/ostmere-http-outside.bin")]
    [InlineData("DATA/../outside.bin")]
    [InlineData("DATA")]
    public void APathOutsideTheWritableRootsIsRefusedAndNothingIsCreated(string path)
    {
        // Attribute arguments must be constants, so DATA marks where the root known at run time
        // goes.
        path = path.Replace("DATA", _world.DataRoot, StringComparison.Ordinal);
        _world.Http.Server.Put("/f", FaultScript.Ok(HttpHelpers.Pattern(100)));
        // A file left by an earlier run would fail the check below that nothing was created.
        // Deleting a missing file does not throw.
        File.Delete("/tmp/ostmere-http-outside.bin");

        var file = new HttpFile(_world.Http.Server.Url("/f"), path, continueFromLast: false);

        // There is no WaitDone: the refusal has to be complete when the constructor returns, and
        // the empty request list shows that it came before any network traffic.
        Assert.False(file.keepWaiting);
        Assert.IsType<UnauthorizedAccessException>(file.error);
        Assert.False(File.Exists("/tmp/ostmere-http-outside.bin"));
        Assert.False(File.Exists(Path.Combine(_world.Root, "outside.bin")));
        Assert.Empty(_world.Http.Server.Requests);
        Assert.Contains(_world.SystemErrors, e => e.StartsWith("PathPolicy - refused write", StringComparison.Ordinal));
    }

    [Fact]
    public void TheUpdateFolderIsWritable()
    {
        Directory.CreateDirectory(_world.UpdateRoot);
        _world.Http.Server.Put("/f", FaultScript.Ok(HttpHelpers.Pattern(100)));
        var file = new HttpFile(_world.Http.Server.Url("/f"), Path.Combine(_world.UpdateRoot, "pack.bin"), continueFromLast: false);
        WaitDone(file);
        Assert.Null(file.error);
        Assert.Equal(HttpHelpers.Pattern(100), File.ReadAllBytes(Path.Combine(_world.UpdateRoot, "pack.bin")));
    }

    /// <summary>
    /// The first download is cut by the scripted server, and the second continues the same file
    /// from nginx, which serves the same bytes. This checks the range request against a real
    /// server's reading of it.
    /// </summary>
    [NeedsTool("nginx")]
    public void ADownloadCutInTheMiddleResumesAgainstNginxToTheSameDigest()
    {
        using var nginx = NginxServer.Start();
        byte[] whole = HttpHelpers.Pattern(3 * 1024 * 1024 + 123);
        File.WriteAllBytes(Path.Combine(nginx.Root, "pack.bin"), whole);
        _world.Http.Server.Put("/pack.bin", FaultScript.Ok(whole) with { CutAfter = 1_234_567 });

        var first = new HttpFile(_world.Http.Server.Url("/pack.bin"), Target, continueFromLast: true);
        WaitDone(first);
        Assert.NotNull(first.error);
        // The kept length is measured because the cut may lose bytes that were sent but not yet
        // read. If all 1,234,567 arrived, the second answer would announce 3,145,851 - 1,234,567 =
        // 1,911,284 bytes.
        long kept = new FileInfo(Target).Length;
        Assert.Equal(first.bytesReceived, kept);
        Assert.InRange(kept, 1, 1_234_567);

        var second = new HttpFile(nginx.Url("/pack.bin"), Target, continueFromLast: true);
        WaitDone(second);

        Assert.Null(second.error);
        Assert.Equal(whole.Length, second.size);
        Assert.Equal(whole.Length - kept, second.contentLength);
        Assert.True(second.isDone);
        Assert.Equal(Convert.ToHexString(MD5.HashData(whole)), Convert.ToHexString(MD5.HashData(File.ReadAllBytes(Target))));
    }

    [Fact]
    public void CancelStopsAStalledDownloadAndKeepsItsBytesForAResume()
    {
        byte[] whole = HttpHelpers.Pattern(300_000);
        _world.Http.Server.Put("/f", FaultScript.Ok(whole) with { StallAfter = 100_000 });
        var file = new HttpFile(_world.Http.Server.Url("/f"), Target, continueFromLast: true);
        // Waiting for exactly 100,000 bytes puts the download inside the stall, so the cancel has
        // to break off a read that gets no data.
        HttpHelpers.WaitFor(() => file.bytesReceived == 100_000, "the bytes before the stall");

        file.Cancel();
        WaitDone(file);
        // A cancel is reported through cancelled and leaves error null, so callers can tell it
        // from a failure.
        Assert.True(file.cancelled);
        Assert.Null(file.error);
        Assert.Equal(100_000, new FileInfo(Target).Length);

        // The script is replaced by one without the stall before the resume, which then needs only
        // the remaining 200,000 bytes.
        _world.Http.Server.Put("/f", FaultScript.Ok(whole));
        var resumed = new HttpFile(_world.Http.Server.Url("/f"), Target, continueFromLast: true);
        WaitDone(resumed);
        Assert.Null(resumed.error);
        Assert.Equal(whole, File.ReadAllBytes(Target));
    }

    [Fact]
    public void CancelRacingTheLastReadFinishesOnceAndClosesTheFile()
    {
        byte[] whole = HttpHelpers.Pattern(70_000);
        _world.Http.Server.Put("/f", FaultScript.Ok(whole));
        for (int round = 0; round < 60; round++)
        {
            var file = new HttpFile(_world.Http.Server.Url("/f"), Target, continueFromLast: false);
            // Spin until the body is arriving, then cancel somewhere around its last read.
            SpinWait.SpinUntil(() => file.bytesReceived > 0 || !file.keepWaiting, TimeSpan.FromSeconds(5));
            // Even rounds spin longer as the rounds go on, from 0 to 2900 iterations, and odd
            // rounds cancel at once. The cancel thus lands before, on and after the last read
            // across the 60 rounds.
            if (round % 2 == 0) Thread.SpinWait(round * 50);
            file.Cancel();
            WaitDone(file);

            // Cancel and the end of the body both lead to finishing, and whichever comes second
            // must not finish the download again.
            Assert.Equal(1, file.FinishCount);
            Assert.Null(file.error);
            // Closed: the file opens without sharing, and holds exactly what was counted.
            using (var check = new FileStream(Target, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
                Assert.Equal(file.bytesReceived, check.Length);
            // The cancel may win or lose, so the file is compared with a prefix as long as the
            // counted bytes, up to the whole 70,000.
            Assert.Equal(whole[..(int)file.bytesReceived], File.ReadAllBytes(Target));
        }
    }

    [SmallDiskFact]
    public void AFullDiskEndsWithAnErrorAndKeepsTheBytesWritten()
    {
        string small = Path.Combine(_world.DataRoot, "small");
        Directory.CreateDirectory(small);
        // The mount sits inside the data root so that the path check accepts the target, and its
        // 256 KiB cannot hold the 1 MiB body.
        Assert.True(Mount(small, out string? problem), "a small tmpfs could not be mounted: " + problem);
        try
        {
            byte[] whole = HttpHelpers.Pattern(1024 * 1024);
            _world.Http.Server.Put("/f", FaultScript.Ok(whole));
            string target = Path.Combine(small, "big.bin");
            var file = new HttpFile(_world.Http.Server.Url("/f"), target, continueFromLast: false);
            WaitDone(file);

            // Accepts IOException or a type derived from it.
            Assert.IsAssignableFrom<IOException>(file.error);
            byte[] kept = File.ReadAllBytes(target);
            Assert.InRange(kept.Length, 1, 256 * 1024);
            Assert.Equal(whole[..kept.Length], kept);
            Assert.False(file.isDone);
        }
        finally
        {
            // Runs even when an assertion fails, so the mount does not outlive the test. The
            // result is ignored to keep the test's own failure visible.
            Run("umount", small, out _);
        }
    }

    /// <summary>
    /// The folder goes into the argument string unquoted, so its path must not contain spaces.
    /// </summary>
    private static bool Mount(string dir, out string? problem) => Run("mount", "-t tmpfs -o size=256k tmpfs " + dir, out problem);

    /// <summary>
    /// Returns true with a null problem for exit code 0. Otherwise it returns false with the tool's
    /// name and its error output, in the form "mount: ...".
    /// </summary>
    internal static bool Run(string tool, string args, out string? problem)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(tool, args) { RedirectStandardError = true, RedirectStandardOutput = true })!;
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            problem = p.ExitCode == 0 ? null : tool + ": " + err.Trim();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            // Process.Start throws this when the tool is missing or cannot be run. It is turned
            // into the same false and problem text as a failed exit, so callers have one case to
            // handle.
            problem = tool + ": " + ex.Message;
            return false;
        }
    }

    public void Dispose() => _world.Dispose();
}

/// <summary>A test that mounts a small tmpfs: it needs Linux and root (as CI runs); skipped elsewhere.</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    /// <summary>
    /// xunit skips a test whose Skip is set and shows the text as the reason. On Linux as root it
    /// stays null and the test runs.
    /// </summary>
    public SmallDiskFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "a small tmpfs needs Linux";
        else if (Environment.UserName != "root") Skip = "mounting a small tmpfs needs root";
    }
}
