/*
 * Sends requests to a loopback server that answers with oversized, endless or falsely labelled
 * bodies, and checks that the body limit ends them. A test puts a script on a path, creates the
 * request, sets MaxBodyBytes, calls Send and waits. The limit has to be set before sending, since
 * a request refuses a change afterwards. A streaming handler gets its calls while the test steps a
 * HeadlessHost, so that test pumps frames instead of calling Wait.
 */
using System.Diagnostics;
using System.Text;
using TestSupport;

namespace Engine.Tests.Platform;

/// <summary>
/// Hostile answers from the loopback fault server: each request ends, within its bound, with a clear
/// error, and the process's memory grows by a small fraction of what the answer claims or inflates to.
/// </summary>
public sealed class WebRequestBoundsTests : PlatformFixture
{
    /// <summary>
    /// 4 MiB, which is the 4194304 in the expected errors.
    /// </summary>
    private const long Limit = 4L << 20;

    // Far below what any of the answers would have cost without the limit (a quarter GiB and more).
    private const long MostAllocated = 64L << 20;

    /// <summary>
    /// Longer than the 5 second time-out given to the hostile requests, so a request gets the
    /// chance to end by itself before the test gives up.
    /// </summary>
    private static readonly TimeSpan s_patience = TimeSpan.FromSeconds(10);

    private readonly FaultServer _server = new();

    public override void Dispose()
    {
        _server.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Bytes rise by 7 and shift by one more every 251 places, so a lost or moved block shows up in
    /// a comparison. Index 1 gives 7, and index 251 gives 1758, which is 222 as a byte.
    /// </summary>
    private static byte[] Numbered(int length) => Enumerable.Range(0, length).Select(i => (byte)(i * 7 + i / 251)).ToArray();

    /// <summary>
    /// Pairs a script name with the exact error expected. An empty error means that some message
    /// must be there but its wording is not fixed.
    /// </summary>
    public static TheoryData<string, string> Hostile => new()
    {
        // 256 KiB on the wire that inflate to 256 MiB.
        { "gzip bomb", "body exceeds 4194304 bytes" },
        // Bytes without end, no length stated.
        { "endless body", "body exceeds 4194304 bytes" },
        // An announced length of almost 2 GB: refused before a byte, and never used to size a buffer.
        { "announced too long", "body exceeds 4194304 bytes" },
        // "gzip" on bytes that are no gzip: the decompression fails, and the request still ends.
        { "not gzip", "" },
    };

    /// <summary>
    /// Must have an arm for each name in Hostile; a name without one throws and fails its test.
    /// </summary>
    private FaultScript Script(string name) => name switch
    {
        "gzip bomb" => FaultScript.Ok(HostileBodies.GzipBomb(256L << 20)) with { Headers = HostileBodies.GzipEncoded },
        "endless body" => FaultScript.Ok(Numbered(64 * 1024)) with { Endless = true, SlowPause = TimeSpan.FromMilliseconds(1) },
        "announced too long" => FaultScript.Ok(Numbered(1000)) with { Length = LengthMode.Wrong, WrongLength = 2_000_000_000 },
        "not gzip" => FaultScript.Ok(Encoding.ASCII.GetBytes("plain text, not compressed at all")) with { Headers = HostileBodies.GzipEncoded },
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void AHostileAnswerEndsTheRequestWithAClearErrorAndLittleMemory(string name, string error)
    {
        _server.Put("/hostile", Script(name));
        // Read after the script is built, so the cost of making the compressed body is not counted
        // against the request.
        long before = HostileBodies.AllocatedBytes();
        var clock = Stopwatch.StartNew();

        using var request = WebRequest.Create(_server.Url("/hostile"), "GET", TimeSpan.FromSeconds(5));
        request.MaxBodyBytes = Limit;
        request.Send();
        Assert.True(request.Wait(s_patience), name + ": the request never finished");

        long allocated = HostileBodies.AllocatedBytes() - before;
        Assert.True(allocated < MostAllocated, name + " allocated " + (allocated >> 20) + " MiB");
        // Four seconds lies below the request's own 5 second time-out, so a request that merely
        // ran out of time fails here.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(4), name + " took " + clock.Elapsed);
        Assert.NotNull(request.Error);
        Assert.NotEqual("Request timeout", request.Error);
        if (error.Length > 0) Assert.Equal(error, request.Error);
        else Assert.NotEmpty(request.Error);
        Assert.Null(request.Bytes);
    }

    [Fact]
    public void TheLimitCountsTheInflatedBodyAndABodyOfExactlyTheLimitIsKept()
    {
        byte[] body = Numbered((int)Limit);
        _server.Put("/exact", FaultScript.Ok(HostileBodies.Gzip(body)) with { Headers = HostileBodies.GzipEncoded });
        // One byte more than the limit, 4194305 once inflated, though far fewer may travel
        // compressed.
        _server.Put("/over", FaultScript.Ok(HostileBodies.Gzip([.. body, 1])) with { Headers = HostileBodies.GzipEncoded });

        using var exact = WebRequest.Create(_server.Url("/exact"));
        exact.MaxBodyBytes = Limit;
        exact.Send();
        using var over = WebRequest.Create(_server.Url("/over"));
        over.MaxBodyBytes = Limit;
        over.Send();
        Assert.True(exact.Wait(s_patience) && over.Wait(s_patience));

        Assert.Null(exact.Error);
        Assert.Equal(body, exact.Bytes);
        Assert.Equal("body exceeds 4194304 bytes", over.Error);
    }

    [Fact]
    public void RequestsWithoutALimitOfTheirOwnTakeTheDefault()
    {
        // The default is static, so this holds only if changes made by earlier tests have been
        // undone.
        Assert.Equal(64L << 20, WebRequest.DefaultMaxBodyBytes);
        // Lowered before the requests are made, because a request without a limit of its own takes
        // the default.
        WebRequest.DefaultMaxBodyBytes = 1000;
        _server.Put("/big", Numbered(1001));
        string file = WriteContent("big.bin", Numbered(1001));

        using var fetched = WebRequest.Get(_server.Url("/big"));
        using var read = WebRequest.Get(new Uri(file).AbsoluteUri);
        Assert.True(fetched.Wait(s_patience) && read.Wait(s_patience));

        Assert.Equal(1000, fetched.MaxBodyBytes);
        Assert.Equal("body exceeds 1000 bytes", fetched.Error);
        Assert.Equal("body exceeds 1000 bytes", read.Error);
        Assert.Throws<ArgumentOutOfRangeException>(() => WebRequest.DefaultMaxBodyBytes = 0);
        // The limit is fixed once a request has been sent.
        Assert.Throws<InvalidOperationException>(() => fetched.MaxBodyBytes = 5000);
    }

    /// <summary>
    /// Counts the bytes and does not keep them, so an endless body costs the test no memory. End
    /// stays null until the request is over, which is what the frame loop waits for.
    /// </summary>
    private sealed class Collector : DownloadHandler
    {
        public long Received;
        public string? End;

        protected internal override void OnData(ReadOnlySpan<byte> piece) => Received += piece.Length;

        protected internal override void OnComplete() => End = "complete";

        protected internal override void OnError(string error) => End = "error " + error;
    }

    [Fact]
    public void AStreamingHandlerGetsNoByteBeyondTheLimitOfAnEndlessBody()
    {
        _server.Put("/endless", FaultScript.Ok(Numbered(64 * 1024)) with { Endless = true, SlowPause = TimeSpan.FromMilliseconds(1) });
        var host = new HeadlessHost();
        var handler = new Collector();

        using var request = WebRequest.Create(_server.Url("/endless"), "GET", TimeSpan.FromSeconds(5));
        request.MaxBodyBytes = 1_000_000;
        request.DownloadHandler = handler;
        request.Send();
        var clock = Stopwatch.StartNew();
        while (handler.End is null && clock.Elapsed < s_patience)
        {
            Thread.Sleep(1);
            // The handler is called during a frame step, so without this the loop would run until
            // its patience ends.
            host.StepFrame();
        }

        Assert.Equal("error body exceeds 1000000 bytes", handler.End);
        // A lower count is accepted, since the limit may strike before the last allowed bytes are
        // handed over.
        Assert.InRange(handler.Received, 0, 1_000_000);
    }
}
