/*
 * Checks web requests from start to end against a scripted loopback server and against local
 * files. A test puts a FaultScript on a path, starts a request, waits for it, then compares the
 * request's result with what the server recorded through NextRequest. Get, Post and Head start the
 * request themselves, while Create leaves it idle so that headers, a body limit or a download
 * handler can be set before Send. The streaming tests give the request a handler and step a
 * HeadlessHost, because handler calls arrive during frame steps. The last part repeats the pattern
 * with answers that try to exceed the body limit.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using TestSupport;

namespace Engine.Tests.Platform;

/// <summary>Requests against the fault-injecting loopback server (hostile answers included) and against files.</summary>
public sealed class WebRequestTests : PlatformFixture
{
    /// <summary>
    /// Upper bound for each wait. Wait returns false when it runs out, so a request that hangs
    /// fails its test and does not block the run.
    /// </summary>
    private static readonly TimeSpan s_patience = TimeSpan.FromSeconds(10);

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one has its own server and no
    /// scripts left over from another.
    /// </summary>
    private readonly FaultServer _server = new();

    public override void Dispose()
    {
        _server.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Gives each position a value that depends on it: 7 per step, plus one more every 251 bytes.
    /// Since 251 does not divide 256, blocks that are swapped or repeated do not line up and the
    /// comparison fails.
    /// </summary>
    private static byte[] Numbered(int length) => Enumerable.Range(0, length).Select(i => (byte)(i * 7 + i / 251)).ToArray();

    [Fact]
    public void AGetFinishesOnItsOwnWithStatusBytesAndText()
    {
        // The body opens with the UTF-8 byte order mark. Bytes keeps those three bytes, while Text
        // leaves them out.
        _server.Put("/hello", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("你好 world")]);

        using var request = WebRequest.Get(_server.Url("/hello"));
        Assert.True(request.Wait(s_patience));

        Assert.True(request.IsDone);
        Assert.Null(request.Error);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal(3 + Encoding.UTF8.GetByteCount("你好 world"), request.Bytes!.Length);
        Assert.Equal("你好 world", request.Text);
        Assert.Equal(1f, request.DownloadProgress);
    }

    [Fact]
    public void AStatusOutsideSuccessIsAnErrorAndKeepsTheBody()
    {
        _server.Put("/gone", FaultScript.Text(410, "gone for good"));
        _server.Put("/broken", FaultScript.ServerError());

        // No script is set for this path, and the server answers 404.
        using var missing = WebRequest.Get(_server.Url("/nothing-here"));
        using var gone = WebRequest.Get(_server.Url("/gone"));
        using var broken = WebRequest.Get(_server.Url("/broken"));
        Assert.True(missing.Wait(s_patience) && gone.Wait(s_patience) && broken.Wait(s_patience));

        // For a status outside success the error is the status line itself, which is why code and
        // reason appear in it.
        Assert.Equal((404, "HTTP/1.1 404 Not Found"), (missing.StatusCode, missing.Error));
        Assert.Equal(410, gone.StatusCode);
        Assert.StartsWith("HTTP/1.1 410", gone.Error);
        Assert.Equal("gone for good", gone.Text);
        Assert.Equal((500, "HTTP/1.1 500 Internal Server Error"), (broken.StatusCode, broken.Error));
    }

    [Fact]
    public void ARequestThatOutlivesItsTimeOutEndsWithAnError()
    {
        _server.Put("/slow", new FaultScript { Hang = true });

        using var request = WebRequest.Get(_server.Url("/slow"), TimeSpan.FromMilliseconds(200));
        // Checked right after the start, while the 200 ms have not run out: a pending request has
        // neither a result nor an error.
        Assert.False(request.IsDone);
        Assert.Null(request.Error);
        Assert.True(request.Wait(s_patience));

        Assert.Equal("Request timeout", request.Error);
        Assert.Null(request.Bytes);
        // The server sent no status line, so the code keeps its zero.
        Assert.Equal(0, request.StatusCode);
    }

    [Fact]
    public void ABodyThatStallsRunsIntoTheTimeOut()
    {
        // The head and the first 1000 of 10,000 bytes arrive and then nothing more, so the
        // time-out has to cover the body too and not just the wait for an answer. The part that
        // came is dropped.
        _server.Put("/stall", FaultScript.Ok(Numbered(10_000)) with { StallAfter = 1000 });

        using var request = WebRequest.Get(_server.Url("/stall"), TimeSpan.FromMilliseconds(300));
        Assert.True(request.Wait(s_patience));

        Assert.Equal("Request timeout", request.Error);
        Assert.Null(request.Bytes);
    }

    [Fact]
    public void AbortEndsARunningRequest()
    {
        _server.Put("/slow", new FaultScript { Hang = true });

        var request = WebRequest.Get(_server.Url("/slow"));
        // Waits until the server has the request, so the abort meets one that is truly under way.
        Assert.NotNull(_server.NextRequest(s_patience));
        request.Abort();
        Assert.True(request.Wait(s_patience));

        Assert.Equal("Request aborted", request.Error);
    }

    /// <summary>
    /// Row one announces all 5000 bytes and sends 3000. Row two sends 3000 and announces nothing.
    /// Row three sends all 5000 but announces 9000. The client can tell that something is missing
    /// in the first and last rows only.
    /// </summary>
    [Theory]
    [InlineData(LengthMode.Exact, 500, false)]
    [InlineData(LengthMode.Missing, 0, true)]
    [InlineData(LengthMode.Wrong, 9000, false)]
    public void ABodyCutShortIsAnErrorUnlessItsLengthWasLeftOpen(LengthMode length, long wrongLength, bool succeeds)
    {
        byte[] body = Numbered(5000);
        // The wrong length needs no cut, because the whole body already falls 4000 bytes short of
        // what was announced.
        _server.Put("/cut", FaultScript.Ok(body) with { CutAfter = length == LengthMode.Wrong ? null : 3000, Length = length, WrongLength = wrongLength });

        using var request = WebRequest.Get(_server.Url("/cut"));
        Assert.True(request.Wait(s_patience));

        if (succeeds)
        {
            // Without a length the closed connection ends the body: what came is the body.
            Assert.Null(request.Error);
            Assert.Equal(body[..3000], request.Bytes);
        }
        else
        {
            // The wording is left open here; what counts is that there is an error and that the
            // partial body is not handed out.
            Assert.False(string.IsNullOrEmpty(request.Error));
            Assert.Null(request.Bytes);
        }
    }

    [Fact]
    public void APostCarriesItsBodyAndContentTypeAndReportsUploadProgress()
    {
        byte[] payload = Numbered(300_000);
        _server.Put("/upload", FaultScript.Text(201, "thanks"));

        using var request = WebRequest.Post(_server.Url("/upload"), payload, "application/x-test");
        Assert.True(request.Wait(s_patience));

        // What the server recorded, so the checks below cover what went over the wire and not what
        // the request believes it sent.
        FaultRequest received = _server.NextRequest(s_patience)!;
        Assert.Equal("POST", received.Method);
        // Looked up in lower case to show that the spelling of the header name does not matter.
        Assert.Equal("application/x-test", received.Header("content-type"));
        Assert.Equal(payload, received.Body);
        Assert.Null(request.Error);
        Assert.Equal(201, request.StatusCode);
        Assert.Equal("thanks", request.Text);
        Assert.Equal(1f, request.UploadProgress);
    }

    [Fact]
    public void AFormPostsTextAndFileFieldsBetweenItsBoundary()
    {
        var form = new WebForm();
        form.AddField("name", "值 & more");
        // The bytes include zero, 255 and a line break (13, 10), which would be damaged if file
        // data were treated as text or split at line ends.
        form.AddBinaryData("file", [0, 1, 2, 255, 13, 10], "ReportedIssue.xml", "application/octet-stream");
        _server.Put("/form", FaultScript.Text(200, "ok"));

        using var request = WebRequest.Post(_server.Url("/form"), form);
        Assert.True(request.Wait(s_patience));

        FaultRequest received = _server.NextRequest(s_patience)!;
        Assert.Equal(form.ContentType, received.Header("Content-Type"));
        IReadOnlyList<FormPart> parts = received.FormParts();
        Assert.Equal(2, parts.Count);
        // A plain text field carries neither a file name nor a content type of its own.
        Assert.Equal(("name", null, null), (parts[0].Name, parts[0].FileName, parts[0].ContentType));
        Assert.Equal("值 & more", parts[0].Text);
        Assert.Equal(("file", "ReportedIssue.xml", "application/octet-stream"), (parts[1].Name, parts[1].FileName, parts[1].ContentType));
        Assert.Equal(new byte[] { 0, 1, 2, 255, 13, 10 }, parts[1].Data);
        // Each form makes its own boundary, so two forms do not share one.
        Assert.NotEqual(new WebForm().Boundary, form.Boundary);
    }

    /// <summary>
    /// Names are written inside quotes in a part's head. A quote would end the name early, and a
    /// line break would begin a header of the caller's choosing. The file name gets the same check
    /// as the field name.
    /// </summary>
    [Theory]
    [InlineData("a\"b")]
    [InlineData("a\r\nX-Injected: 1")]
    public void FormNamesThatCouldBreakTheHeadAreRefused(string name)
    {
        var form = new WebForm();
        Assert.Throws<ArgumentException>(() => form.AddField(name, "v"));
        Assert.Throws<ArgumentException>(() => form.AddBinaryData("f", [1], name));
    }

    [Fact]
    public void HeadersGoOutBeforeSendingAndComeBackWithoutRegardToCase()
    {
        // The script is a function of the request here, so the answer can send the received header
        // back under another name.
        _server.Put("/echo", request => FaultScript.Text(200, "") with
        {
            Headers = new Dictionary<string, string> { ["X-Echo"] = request.Header("X-Custom") ?? "none", ["ETag"] = "\"v1\"" },
        });

        using var request = WebRequest.Create(_server.Url("/echo"));
        request.SetRequestHeader("X-Custom", "custom value");
        request.Send();
        Assert.True(request.Wait(s_patience));

        // Both lookups use a different case from the one the server sent.
        Assert.Equal("custom value", request.GetResponseHeader("x-echo"));
        Assert.Equal("\"v1\"", request.GetResponseHeader("ETAG"));
        Assert.Null(request.GetResponseHeader("X-Absent"));
        // Once sent, a request takes no more headers and cannot be sent again.
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("X-Late", "1"));
        Assert.Throws<InvalidOperationException>(() => request.Send());
        // A line break in a value would start a second header, so it is refused when the header is
        // set, before anything is sent.
        Assert.Throws<ArgumentException>(() => WebRequest.Create(_server.Url("/")).SetRequestHeader("X-Bad", "a\r\nX-Injected: 1"));
    }

    [Fact]
    public void HeadAnswersTheLengthWithoutABody()
    {
        _server.Put("/big", Numbered(12_345));

        using var request = WebRequest.Head(_server.Url("/big"));
        Assert.True(request.Wait(s_patience));

        Assert.Equal("HEAD", _server.NextRequest(s_patience)!.Method);
        Assert.Null(request.Error);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal("12345", request.GetResponseHeader("Content-Length"));
        // The announced length is reported although no body follows, and Bytes is then empty and
        // not null.
        Assert.Equal(12_345, request.ContentLength);
        Assert.Empty(request.Bytes!);
    }

    /// <summary>
    /// Of 5000 bytes, "bytes=1000-" leaves 4000, and "bytes=10-19" gives 10 because both ends are
    /// included. In the last row the server ignores the range and sends everything with status 200.
    /// </summary>
    [Theory]
    [InlineData("bytes=1000-", true, 206, 1000, 4000)]
    [InlineData("bytes=10-19", true, 206, 10, 10)]
    [InlineData("bytes=1000-", false, 200, 0, 5000)]
    public void ARangeIsAnsweredInPartOrWhole(string range, bool honoured, int status, int offset, int length)
    {
        byte[] body = Numbered(5000);
        _server.Put("/file", FaultScript.Ok(body) with { HonourRange = honoured });

        using var request = WebRequest.Create(_server.Url("/file"));
        request.SetRequestHeader("Range", range);
        request.Send();
        Assert.True(request.Wait(s_patience));

        Assert.Equal(range, _server.NextRequest(s_patience)!.Header("Range"));
        // An ignored range is no error, so a caller has to look at the status to learn whether it
        // got the part or the whole.
        Assert.Null(request.Error);
        Assert.Equal(status, request.StatusCode);
        Assert.Equal(body.AsSpan(offset, length).ToArray(), request.Bytes);
        if (honoured) Assert.StartsWith("bytes " + offset + "-", request.GetResponseHeader("content-range"));
    }

    [Fact]
    public void DownloadProgressMovesWithTheBodyAndStaysZeroWithoutALength()
    {
        byte[] body = Numbered(40_000);
        // Four steps of 10,000 bytes with 150 ms between them, so progress rests near 0.25, 0.5
        // and 0.75 long enough to be sampled every 5 ms.
        _server.Put("/slow", FaultScript.Ok(body) with { SlowBytes = 10_000, SlowPause = TimeSpan.FromMilliseconds(150) });
        _server.Put("/open", FaultScript.Ok(body) with { Length = LengthMode.Missing, SlowBytes = 10_000, SlowPause = TimeSpan.FromMilliseconds(150) });

        using var known = WebRequest.Get(_server.Url("/slow"));
        using var open = WebRequest.Get(_server.Url("/open"));
        // Progress may reach 1 a moment before the request says it is done, so the samples are judged by
        // whether any lay strictly between 0 and 1.
        float middleKnown = 0f, middleOpen = 0f;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!(known.IsDone && open.IsDone) && clock.Elapsed < s_patience)
        {
            float k = known.DownloadProgress, o = open.DownloadProgress;
            if (k > 0f && k < 1f) middleKnown = Math.Max(middleKnown, k);
            if (o > 0f && o < 1f) middleOpen = Math.Max(middleOpen, o);
            Thread.Sleep(5);
        }
        Assert.True(known.Wait(s_patience) && open.Wait(s_patience));

        // The lower bound sits just below the first step of 0.25, so one sample taken between two
        // steps is enough.
        Assert.InRange(middleKnown, 0.2f, 0.99f);
        Assert.Equal(0f, middleOpen);
        // An unknown length is reported as -1, and progress then has nothing to measure against
        // until the request ends and it becomes 1.
        Assert.Equal(-1, open.ContentLength);
        Assert.Equal((1f, 1f), (known.DownloadProgress, open.DownloadProgress));
    }

    /// <summary>
    /// Writes down the order of the handler calls, the bytes received and the thread that delivered
    /// the length and each piece.
    /// </summary>
    private sealed class Recorder : DownloadHandler
    {
        public readonly List<string> Calls = [];
        public readonly MemoryStream Body = new();
        public readonly List<int> Threads = [];

        protected internal override void OnContentLength(long length)
        {
            Calls.Add("length " + length);
            Threads.Add(Environment.CurrentManagedThreadId);
        }

        protected internal override void OnData(ReadOnlySpan<byte> piece)
        {
            // The piece is a span, which cannot be stored, so its bytes are copied during the
            // call.
            Body.Write(piece);
            // A run of pieces is noted as a single "data", so the expected list does not depend on
            // how the body was split.
            if (Calls.Count == 0 || Calls[^1] != "data") Calls.Add("data");
            Threads.Add(Environment.CurrentManagedThreadId);
        }

        protected internal override void OnComplete() => Calls.Add("complete");

        protected internal override void OnError(string error) => Calls.Add("error " + error);
    }

    /// <summary>
    /// True once the last call is one of the two that end a request; a handler gets either
    /// "complete" or "error".
    /// </summary>
    private static bool Ended(Recorder handler) =>
        handler.Calls.Count > 0 && (handler.Calls[^1] == "complete" || handler.Calls[^1].StartsWith("error", StringComparison.Ordinal));

    [Fact]
    public void AStreamingHandlerGetsTheBodyInOrderOnTheMainThreadInTheFramesDrain()
    {
        byte[] body = Numbered(3_000_000);
        _server.Put("/stream", body);
        var host = new HeadlessHost();
        var handler = new Recorder();

        using var request = WebRequest.Create(_server.Url("/stream"));
        // The handler has to be in place before Send, so the body goes to it from the first byte.
        request.DownloadHandler = handler;
        request.Send();
        int frames = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Waits for both signs, since the request can be done before the handler has been told, or
        // the other way round.
        while (!(request.IsDone && Ended(handler)) && clock.Elapsed < s_patience)
        {
            // Between frames nothing is delivered: the worker waits for the main thread.
            int before = handler.Threads.Count;
            // Gives the worker time to deliver a piece at the wrong moment, which the next check
            // would catch.
            Thread.Sleep(2);
            Assert.Equal(before, handler.Threads.Count);
            host.StepFrame();
            frames++;
        }

        Assert.Null(request.Error);
        // The handler owns the body, so the request keeps no copy of it.
        Assert.Null(request.Bytes);
        Assert.Equal(["length 3000000", "data", "complete"], handler.Calls);
        Assert.Equal(body, handler.Body.ToArray());
        // The test's own thread steps the frames, so it plays the main thread here.
        Assert.All(handler.Threads, id => Assert.Equal(Environment.CurrentManagedThreadId, id));
        // The body came in many pieces over many frames, never held whole.
        Assert.True(frames > 2, frames + " frames");
    }

    [Fact]
    public void AStreamingHandlerHearsOfAFailureAfterThePiecesThatCame()
    {
        _server.Put("/cut", FaultScript.Ok(Numbered(500_000)) with { CutAfter = 200_000 });
        var host = new HeadlessHost();
        var handler = new Recorder();

        using var request = WebRequest.Create(_server.Url("/cut"));
        request.DownloadHandler = handler;
        request.Send();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!request.IsDone && clock.Elapsed < s_patience) host.StepFrame();
        // One more frame after the request is done, so that an ending still queued reaches the
        // handler.
        host.StepFrame();

        Assert.NotNull(request.Error);
        Assert.Equal("length 500000", handler.Calls[0]);
        Assert.StartsWith("error ", handler.Calls[^1]);
        // At most the 200,000 bytes the server sent. Fewer are accepted, because the failure may
        // overtake some of them.
        Assert.InRange(handler.Body.Length, 0, 200_000);
    }

    /// <summary>
    /// Passes its piece size and its number of pieces in flight to the base class, then measures
    /// whether both are kept. The test resets PiecesThisFrame before each step, so the highest
    /// count is per frame and not over the whole body.
    /// </summary>
    private sealed class Judge(int pieceSize, int piecesInFlight) : DownloadHandler(pieceSize, piecesInFlight)
    {
        public readonly List<string> Calls = [];
        public readonly MemoryStream Body = new();
        public int LargestPiece;
        public int PiecesThisFrame;
        public int MostPiecesInAFrame;

        /// <summary>
        /// Notes a dash when the answer has no Content-Range, so a range the server ignored would
        /// look different in the list.
        /// </summary>
        protected internal override void OnResponse(int statusCode, IReadOnlyDictionary<string, string> headers) =>
            Calls.Add("response " + statusCode + " " + (headers.TryGetValue("Content-Range", out string? range) ? range : "-"));

        protected internal override void OnContentLength(long length) => Calls.Add("length " + length);

        protected internal override void OnData(ReadOnlySpan<byte> piece)
        {
            Body.Write(piece);
            LargestPiece = Math.Max(LargestPiece, piece.Length);
            // The count is raised before the comparison, so the current piece is included.
            MostPiecesInAFrame = Math.Max(MostPiecesInAFrame, ++PiecesThisFrame);
        }

        protected internal override void OnComplete() => Calls.Add("complete");

        protected internal override void OnError(string error) => Calls.Add("error " + error);
    }

    [Fact]
    public void AStreamingHandlerJudgesTheAnswerFirstAndGetsPiecesOfItsOwnSizeAndWindow()
    {
        byte[] body = Numbered(50_000);
        _server.Put("/judged", body);
        var host = new HeadlessHost();
        var handler = new Judge(1000, 2);

        using var request = WebRequest.Create(_server.Url("/judged"));
        request.SetRequestHeader("Range", "bytes=10000-");
        request.DownloadHandler = handler;
        request.Send();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Stops at "complete" or at any error, so a failed request does not use up the whole
        // patience before the checks report it.
        while (!(handler.Calls.Count > 0 && handler.Calls[^1] is "complete" || handler.Calls.Any(c => c.StartsWith("error", StringComparison.Ordinal))) && clock.Elapsed < s_patience)
        {
            Thread.Sleep(1);
            handler.PiecesThisFrame = 0;
            host.StepFrame();
        }

        // The response comes first, before length and body, so a handler can judge status and
        // range before any data. The length is that of the part: 50,000 less the 10,000 skipped.
        Assert.Equal(["response 206 bytes 10000-49999/50000", "length 40000", "complete"], handler.Calls);
        Assert.Equal(body[10_000..], handler.Body.ToArray());
        // No piece is larger than asked for and at least one is full.
        Assert.Equal(1000, handler.LargestPiece);
        // With two pieces in flight a frame hands over at most two, so these 40,000 bytes take at
        // least 20 frames.
        Assert.InRange(handler.MostPiecesInAFrame, 1, 2);
    }

    [Fact]
    public void FilesAreReadByTheirFileAddress()
    {
        // The space and the # have to be escaped in an address; a bare # would begin a fragment
        // and cut the path short. Building the address with Uri does the escaping.
        string path = WriteContent("dir with space/a#b.txt", Encoding.UTF8.GetBytes("file text"));

        using var found = WebRequest.Get(new Uri(path).AbsoluteUri);
        using var missing = WebRequest.Get(new Uri(path + ".none").AbsoluteUri);
        Assert.True(found.Wait(s_patience) && missing.Wait(s_patience));

        Assert.Null(found.Error);
        Assert.Equal("file text", found.Text);
        // No HTTP takes place for a file, so the status stays 0 even on success.
        Assert.Equal(0, found.StatusCode);
        // The message names the path as it is on disk, not in its escaped form.
        Assert.StartsWith("Cannot read " + path + ".none", missing.Error);
        Assert.Null(missing.Bytes);
    }

    /// <summary>
    /// The file has nine bytes. "bytes=5-" gives the last 4, "bytes=2-3" gives 2 because both ends
    /// count, and "bytes=2-100" is cut at the end of the file and gives 7. HEAD reports all 9 and
    /// returns an empty body.
    /// </summary>
    [Theory]
    [InlineData(null, "HEAD", 0, 9)]
    [InlineData("bytes=5-", "GET", 5, 4)]
    [InlineData("bytes=2-3", "GET", 2, 2)]
    [InlineData("bytes=2-100", "GET", 2, 7)]
    public void FileAddressesTakeHeadAndRanges(string? range, string method, int offset, int length)
    {
        byte[] text = Encoding.ASCII.GetBytes("012345678");
        string path = WriteContent("ranged.bin", text);

        using var request = WebRequest.Create(new Uri(path).AbsoluteUri, method);
        if (range is not null) request.SetRequestHeader("Range", range);
        request.Send();
        Assert.True(request.Wait(s_patience));

        Assert.Null(request.Error);
        Assert.Equal(length.ToString(System.Globalization.CultureInfo.InvariantCulture), request.GetResponseHeader("content-length"));
        Assert.Equal(method == "HEAD" ? [] : text.AsSpan(offset, length).ToArray(), request.Bytes);
    }

    [Fact]
    public void AFileRangePastItsEndIsAnError()
    {
        string path = WriteContent("short.bin", [1, 2, 3]);
        using var request = WebRequest.Create(new Uri(path).AbsoluteUri);
        // Three bytes have the offsets 0 to 2, so 3 is the first start that lies past the end.
        request.SetRequestHeader("Range", "bytes=3-");
        request.Send();
        Assert.True(request.Wait(s_patience));
        Assert.StartsWith("Range not satisfiable", request.Error);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/x", "Unsupported URL scheme: ftp")]
    [InlineData("not a url", "Malformed URL: not a url")]
    public void AddressesItCannotFetchFailAtOnce(string url, string error)
    {
        using var request = WebRequest.Get(url);
        // There is no Wait here: a bad address is found while the request is made, so it is
        // already done when Get returns.
        Assert.True(request.IsDone);
        Assert.Equal(error, request.Error);
    }

    [Fact]
    public void ARefusedConnectionIsAnError()
    {
        // Port 0 lets the system choose a free port. The listener is stopped again before the
        // request, which leaves a port number on which nothing is expected to listen.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        using var request = WebRequest.Get("http://127.0.0.1:" + port + "/");
        Assert.True(request.Wait(s_patience));
        // The message comes from the connection failure, so its text is not pinned down.
        Assert.False(string.IsNullOrEmpty(request.Error));
        Assert.Null(request.Bytes);
    }

    // Hostile answers: each request ends within its bound with a clear error, and the process's memory
    // grows by a small fraction of what the answer claims or inflates to.
    private const long Limit = 4L << 20;

    // Far below what any of the answers would have cost without the limit (a quarter GiB and more).
    private const long MostAllocated = 64L << 20;

    /// <summary>
    /// The first value selects the arm in Script and the second is the whole expected error, with
    /// an empty text where any message will do.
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
    /// Turns a row's name into the server's behaviour. The theory data holds just strings, and the
    /// larger bodies are built when the test asks for them.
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
        // The script is made before the memory reading below, which keeps the building of the
        // hostile body out of the measurement.
        _server.Put("/hostile", Script(name));
        long before = HostileBodies.AllocatedBytes();
        var clock = Stopwatch.StartNew();

        using var request = WebRequest.Create(_server.Url("/hostile"), "GET", TimeSpan.FromSeconds(5));
        request.MaxBodyBytes = Limit;
        request.Send();
        Assert.True(request.Wait(s_patience), name + ": the request never finished");

        // Taken as soon as the request has ended, before the checks allocate anything of their
        // own.
        long allocated = HostileBodies.AllocatedBytes() - before;
        Assert.True(allocated < MostAllocated, name + " allocated " + (allocated >> 20) + " MiB");
        // The request's time-out is 5 seconds, so ending in under 4 shows that the limit or the
        // failed decompression stopped it.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(4), name + " took " + clock.Elapsed);
        Assert.NotNull(request.Error);
        Assert.NotEqual("Request timeout", request.Error);
        // An exact match where the limit speaks; otherwise a message of any wording.
        if (error.Length > 0) Assert.Equal(error, request.Error);
        else Assert.NotEmpty(request.Error);
        Assert.Null(request.Bytes);
    }

    [Fact]
    public void TheLimitCountsTheInflatedBodyAndABodyOfExactlyTheLimitIsKept()
    {
        byte[] body = Numbered((int)Limit);
        _server.Put("/exact", FaultScript.Ok(HostileBodies.Gzip(body)) with { Headers = HostileBodies.GzipEncoded });
        // Adds a single byte to the same body, so the two requests differ by just the byte that
        // crosses the limit.
        _server.Put("/over", FaultScript.Ok(HostileBodies.Gzip([.. body, 1])) with { Headers = HostileBodies.GzipEncoded });

        using var exact = WebRequest.Create(_server.Url("/exact"));
        exact.MaxBodyBytes = Limit;
        exact.Send();
        using var over = WebRequest.Create(_server.Url("/over"));
        over.MaxBodyBytes = Limit;
        over.Send();
        // Both requests run side by side and each is judged on its own inflated size.
        Assert.True(exact.Wait(s_patience) && over.Wait(s_patience));

        Assert.Null(exact.Error);
        Assert.Equal(body, exact.Bytes);
        Assert.Equal("body exceeds 4194304 bytes", over.Error);
    }

    [Fact]
    public void RequestsWithoutALimitOfTheirOwnTakeTheDefault()
    {
        // Has to come before the assignment below, and relies on the static default being
        // untouched by earlier tests.
        Assert.Equal(64L << 20, WebRequest.DefaultMaxBodyBytes);
        WebRequest.DefaultMaxBodyBytes = 1000;
        _server.Put("/big", Numbered(1001));
        string file = WriteContent("big.bin", Numbered(1001));

        using var fetched = WebRequest.Get(_server.Url("/big"));
        // A local file is read whole without a limit of its own, and within one when it is given.
        using var read = WebRequest.Get(new Uri(file).AbsoluteUri);
        // Create and not Get, because Get would send the request before a limit could be set.
        using var bounded = WebRequest.Create(new Uri(file).AbsoluteUri);
        bounded.MaxBodyBytes = 1000;
        bounded.Send();
        Assert.True(fetched.Wait(s_patience) && read.Wait(s_patience) && bounded.Wait(s_patience));

        Assert.Equal(1000, fetched.MaxBodyBytes);
        Assert.Equal("body exceeds 1000 bytes", fetched.Error);
        Assert.Null(read.Error);
        Assert.Equal(Numbered(1001), read.Bytes);
        Assert.Equal("body exceeds 1000 bytes", bounded.Error);
        // Zero is refused by the setter, so the default cannot be turned into a limit that lets
        // nothing through.
        Assert.Throws<ArgumentOutOfRangeException>(() => WebRequest.DefaultMaxBodyBytes = 0);
        // The request has already been sent, and its limit can no longer change.
        Assert.Throws<InvalidOperationException>(() => fetched.MaxBodyBytes = 5000);
    }

    /// <summary>
    /// Holds a running total and the way the request ended, without storing the body. End is null
    /// while the request is still going.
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
        // Differs from the 65,536-byte block that the server repeats: 1,000,000 is about 15.3
        // blocks, so the limit falls inside a block and not at its edge.
        request.MaxBodyBytes = 1_000_000;
        request.DownloadHandler = handler;
        request.Send();
        var clock = Stopwatch.StartNew();
        // Stops at the handler's ending and not at IsDone, since it is the handler's view that is
        // checked.
        while (handler.End is null && clock.Elapsed < s_patience)
        {
            Thread.Sleep(1);
            host.StepFrame();
        }

        Assert.Equal("error body exceeds 1000000 bytes", handler.End);
        // The total may stay below the limit, as the error can come before all permitted pieces
        // have been delivered.
        Assert.InRange(handler.Received, 0, 1_000_000);
    }
}
