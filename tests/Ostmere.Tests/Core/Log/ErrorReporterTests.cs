/*
 * Checks the path of an error report from a log message to a form post on a fault server, and what
 * happens when that server is down, slow, failing or not allowed. For each test the constructor
 * puts a handler on the server and writes the settings; the test then places a reporter, raises
 * log messages and steps frames by hand. Game time moves with those frames while the server
 * answers in real time, so StepUntil joins the two. Results are read from the server's requests,
 * the reporter's counters and the captured log lines.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Xml;
using System.Xml.Linq;
using Engine;
using Ostmere.Tests.World;
using TestSupport;

namespace Ostmere.Tests.Core.Log;

public sealed class ErrorReporterTests : IDisposable
{
    private readonly FrameworkWorld _world = new();

    private static readonly TimeSpan s_patience = TimeSpan.FromSeconds(10);
    private const string Stack = "at Game.Thing.Update()\nat Engine.Behaviour.InvokeUpdate()";

    private readonly FaultServer _server = new();
    private int _received;

    public ErrorReporterTests()
    {
        // The count goes up on the server's side while the test thread reads it, so the increment
        // is atomic. Tests that need another answer put their own handler on the same path, and
        // _received then stays at 0.
        _server.Put("/submit/", _ =>
        {
            Interlocked.Increment(ref _received);
            return FaultScript.Text(200, "stored");
        });
        Configure();
    }

    public void Dispose()
    {
        _server.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Rewrites the settings for the whole world. Only a null url falls back to the fault server;
    /// an empty string is written as an empty SubmitUrl. The extra text comes last, so it may open
    /// a section of its own, such as [Application].
    /// </summary>
    private void Configure(string extra = "", string? url = null)
    {
        _world.WriteContent("client.config", "Locale = enUS\n[ErrorReport]\nSubmitUrl = " + (url ?? _server.Origin) + "\nRetries = 3\nRetryDelay = 1\n" + extra);
        // The file has to be written before the reset, so that settings read afterwards come from
        // the new text.
        Vars.OnReset();
        Localization.Initialize(); // as start-up does
    }

    private static ErrorReporter Place() => new SceneObject("Reporter").AddComponent<ErrorReporter>();

    private static void Raise(string message, string stack = Stack, Engine.Platform.LogType type = Engine.Platform.LogType.Exception) =>
        EngineLog.Write(message, stack, type);

    /// <summary>Steps frames (dt seconds each) until the condition holds or real patience runs out.</summary>
    // With holdClock, frames pass without game time while it answers true: a request in flight then
    // costs no game time, however long the machine takes to answer it.
    private bool StepUntil(Func<bool> condition, float dt = 0.1f, Func<bool>? holdClock = null)
    {
        // The condition is tested before the first frame, so one that already holds steps nothing.
        // The limit is real time, and the short sleep gives the server and the request time to
        // move on between frames.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > s_patience) return false;
            _world.Host.StepFrame(holdClock?.Invoke() == true ? 0f : dt);
            Thread.Sleep(1);
        }
        return true;
    }

    private string[] UncaughtLines => _world.SystemErrors.Where(l => l.StartsWith("Uncaught Exception!", StringComparison.Ordinal)).ToArray();

    private string[] NetLines(LogLevel level) => _world.ConsoleLines.Lines
        .Where(l => l.Level == level && l.Line.StartsWith("[Net", StringComparison.Ordinal)).Select(l => l.Line).ToArray();

    /// <summary>
    /// The third case holds text that already looks escaped: it must be escaped once more, or
    /// parsing would turn it into a bare ampersand. Its empty stack must come back as an empty
    /// value.
    /// </summary>
    [Theory]
    [InlineData("plain message", "at A()")]
    [InlineData("a & b < c > d \" e ' f", "at List<T>.Add(\"x\") & 'y'")]
    [InlineData("中文 &amp; already escaped", "")]
    public void TheDocumentParsesBackWithEveryValueIntact(string message, string stack)
    {
        string document = ErrorReporter.MarkupOf(message, stack);

        XDocument xml = XDocument.Parse(document, LoadOptions.PreserveWhitespace);
        XElement root = xml.Root!;
        Assert.Equal("ReportedIssue", root.Name.LocalName);
        Assert.Equal(message, root.Element("Summary")!.Value);
        Assert.Equal(stack, root.Element("Assertion")!.Value);
        // The hash is SHA-1 over the UTF-8 bytes of message and stack joined with nothing between,
        // in upper-case hex. The reporter tells repeats by this hash, so a change here also
        // changes which reports count as equal.
        string expectedHash = Convert.ToHexString(SHA1.HashData(Encoding.UTF8.GetBytes(message + stack)));
        Assert.Equal(expectedHash, root.Element("HashBlock")!.Value);
        Assert.Equal(expectedHash, ErrorReporter.HashOf(message, stack));
        Assert.Equal("Exception", root.Element("IssueType")!.Value);
        var pairs = root.Element("Metadata")!.Element("NameValuePairs")!.Elements("NameValuePair")
            .ToDictionary(p => p.Element("Name")!.Value, p => p.Element("Value")!.Value);
        Assert.Equal(["Build", "OS.Platform", "Engine.Version", "Locale"], pairs.Keys);
        Assert.Equal(Application.Version, pairs["Build"]);
        Assert.Equal("enUS", pairs["Locale"]);
    }

    [Fact]
    public void TheDocumentKeepsItsExactLines()
    {
        // Seventeen lines each end in a newline, so the split gives 18 entries and the last is
        // empty.
        string[] lines = ErrorReporter.MarkupOf("m", "s").Split('\n');

        Assert.Equal(18, lines.Length);
        Assert.Equal("", lines[^1]);
        Assert.Equal("<?xml version=\"1.0\" encoding=\"utf-8\"?>", lines[0]);
        Assert.Equal("<ReportedIssue>", lines[1]);
        Assert.Equal("\t<Summary>m</Summary>", lines[2]);
        Assert.Equal("\t<Assertion>s</Assertion>", lines[3]);
        Assert.Equal("\t <BuildNumber>" + Application.Version + "</BuildNumber>", lines[5]);
        Assert.Equal("\t<Module>" + Application.ProductName + "</Module>", lines[6]);
        Assert.Equal(["\t<EnteredBy>0</EnteredBy>", "\t<IssueType>Exception</IssueType>", "\t<ProjectId>0</ProjectId>", "\t<Metadata><NameValuePairs>"], lines[7..11]);
        Assert.Equal("\t\t<NameValuePair><Name>Build</Name><Value>" + Application.Version + "</Value></NameValuePair>", lines[11]);
        Assert.Equal("\t</NameValuePairs></Metadata>", lines[15]);
        Assert.Equal("</ReportedIssue>", lines[16]);
    }

    [Fact]
    public void AnExceptionIsPostedOnceAsTheFileFieldOfAForm()
    {
        ErrorReporter reporter = Place();
        Assert.False(reporter.busy);

        // A hundred equal messages are raised before any frame runs; message and stack give one
        // hash, so they make one report. The reporter is busy at once, without waiting for a
        // frame.
        for (int i = 0; i < 100; i++) Raise("Boom & <bang>");
        Assert.True(reporter.busy);
        Assert.True(StepUntil(() => !reporter.busy));
        _world.Host.StepFrames(5);

        FaultRequest post = _server.NextRequest(s_patience)!;
        Assert.Equal(("POST", "/submit/"), (post.Method, post.Path));
        FormPart file = Assert.Single(post.FormParts());
        Assert.Equal(("file", "ReportedIssue.xml", "application/octet-stream"), (file.Name, file.FileName, file.ContentType));
        Assert.Equal(ErrorReporter.MarkupOf("Boom & <bang>", Stack), file.Text);
        Assert.Null(_server.NextRequest(TimeSpan.FromMilliseconds(200)));
        Assert.Equal(1, reporter.DeliveredCount);
        Assert.Single(UncaughtLines);
        Assert.Equal("Uncaught Exception!\nBoom & <bang>\nAt:\n" + Stack, UncaughtLines[0]);
        // Two subscriptions: every message came twice, and still one report and one line.
        Assert.Equal(2, reporter.SubscriptionCount);

        Raise("Boom & <bang>", "at Elsewhere()");
        // The server counts the request before its answer gets back, so the wait needs both the
        // count and the end of busy.
        Assert.True(StepUntil(() => _received == 2 && !reporter.busy));
        Assert.Equal(2, UncaughtLines.Length);
    }

    [Fact]
    public void BusyHoldsWhileTheAnswerIsOutstanding()
    {
        using var gate = new ManualResetEventSlim();
        _server.Put("/submit/", _ =>
        {
            gate.Wait(s_patience);
            return FaultScript.Text(200, "stored");
        });
        ErrorReporter reporter = Place();

        Raise("slow");
        // No frame is stepped between the log call and this wait, so the post has to start from
        // the log call itself.
        Assert.NotNull(_server.NextRequest(s_patience));
        _world.Host.StepFrames(10);
        Assert.True(reporter.busy);

        gate.Set();
        Assert.True(StepUntil(() => !reporter.busy));
        Assert.Equal(1, reporter.DeliveredCount);
    }

    [Fact]
    public void AServerThatIsDownIsTriedAgainAndLaterReportsStillGo()
    {
        _server.Stop();
        ErrorReporter reporter = Place();

        Raise("first");
        Raise("second");
        // A report waiting for its retry doesn't make the reporter busy, so the wait can end
        // between attempts. Frames of 0.01 s stretch the one-second delay over about 100 frames,
        // which leaves retries over for when the server is back.
        Assert.True(StepUntil(() => NetLines(LogLevel.Warning).Length >= 2 && !reporter.busy, dt: 0.01f));
        Assert.Equal(0, reporter.DeliveredCount);
        Assert.Contains(NetLines(LogLevel.Warning), l => l.Contains("(attempt 1)", StringComparison.Ordinal));
        // Failures cost no subscription.
        Assert.Equal(2, reporter.SubscriptionCount);

        _server.Start();
        Assert.True(StepUntil(() => reporter.DeliveredCount == 2));
        Raise("third");
        Assert.True(StepUntil(() => reporter.DeliveredCount == 3));

        Assert.Equal(3, _received);
        Assert.Equal(0, reporter.AbandonedCount);
        // Delivered hashes are sent: a repeat makes nothing.
        Raise("first");
        _world.Host.StepFrames(30);
        Assert.Equal(3, _received);
    }

    [Fact]
    public void AnAnswerOfFiveHundredIsRetriedUntilTheRetriesAreSpent()
    {
        _world.WriteContent("client.config", "[ErrorReport]\nSubmitUrl = " + _server.Origin + "\nRetries = 2\nRetryDelay = 1\n");
        Vars.OnReset();
        int attempts = 0;
        _server.Put("/submit/", _ =>
        {
            Interlocked.Increment(ref attempts);
            return FaultScript.ServerError();
        });
        ErrorReporter reporter = Place();

        Raise("always failing");
        // The waits of 1 and then 2 seconds are game time, so giving up takes about 60 frames of
        // 0.05 s.
        Assert.True(StepUntil(() => reporter.AbandonedCount == 1, dt: 0.05f));

        Assert.Equal(3, attempts);
        Assert.Equal(3, NetLines(LogLevel.Warning).Count(l => l.Contains("HTTP/1.1 500", StringComparison.Ordinal)));
        Assert.Contains(NetLines(LogLevel.Error), l => l.Contains("given up after 3 attempts", StringComparison.Ordinal));
        // Given up counts as sent: the same report is not made again.
        Raise("always failing");
        // Ten seconds of game time, well past the 3 seconds that the retries waited, so a repeat
        // would have shown itself.
        _world.Host.StepFrames(100, 0.1f);
        Assert.Equal(3, attempts);
        Assert.False(reporter.busy);
    }

    [Fact]
    public void RetriesWaitLongerEachTime()
    {
        _world.WriteContent("client.config", "[ErrorReport]\nSubmitUrl = " + _server.Origin + "\nRetries = 3\nRetryDelay = 1\n");
        Vars.OnReset();
        var at = new List<double>();
        int calls = 0;
        // Interlocked.Increment returns the new count, so calls 1 to 3 fail and call 4 succeeds.
        _server.Put("/submit/", _ => Interlocked.Increment(ref calls) < 4 ? FaultScript.ServerError() : FaultScript.Text(200, "ok"));
        ErrorReporter reporter = Place();

        Raise("flaky");
        int seen = 0;
        // Each check notes the time of a newly seen attempt. The delays are at least a second, or
        // 20 frames of 0.05 s, so two attempts can't fall between two checks. The clock stands
        // still while a request is in flight, so the differences hold only the retry delay.
        Assert.True(StepUntil(() =>
        {
            int now = Volatile.Read(ref calls);
            if (now > seen)
            {
                seen = now;
                at.Add(Time.RealTimeSinceStartup);
            }
            return reporter.DeliveredCount == 1;
        }, dt: 0.05f, holdClock: () => reporter.busy));

        Assert.Equal(4, at.Count);
        // 1, 2 and 4 seconds between the attempts, to within the frame that starts each.
        Assert.InRange(at[1] - at[0], 0.99, 1.12);
        Assert.InRange(at[2] - at[1], 1.99, 2.12);
        Assert.InRange(at[3] - at[2], 3.99, 4.12);
    }

    [Fact]
    public void TooManyWaitingReportsAreDroppedCountedAndLogged()
    {
        _world.WriteContent("client.config", "[ErrorReport]\nSubmitUrl = " + _server.Origin + "\nMaxWaiting = 2\n");
        Vars.OnReset();
        // A server that doesn't answer keeps the first report in flight, so nothing leaves the
        // queue during the test.
        _server.Put("/submit/", new FaultScript { Hang = true });
        ErrorReporter reporter = Place();

        for (int i = 0; i < 5; i++) Raise("report " + i);

        // Of five different reports two are kept and three dropped, so the one in flight counts
        // towards MaxWaiting.
        Assert.Equal(3, reporter.DroppedCount);
        Assert.Equal(3, NetLines(LogLevel.Warning).Count(l => l.Contains("Error report dropped", StringComparison.Ordinal)));
        Assert.True(reporter.busy);
    }

    [Fact]
    public void WhatIsSentFollowsTheSettings()
    {
        ErrorReporter reporter = Place();
        Raise("an assert", type: Engine.Platform.LogType.Assert);
        Raise("an error", type: Engine.Platform.LogType.Error);
        Raise("a warning", type: Engine.Platform.LogType.Warning);
        _world.Host.StepFrames(20);
        Assert.Equal(0, _received);

        // The settings change under a reporter that already exists, so it can't rely on values
        // read once at its creation.
        Configure("[Application]\nSendExceptions = false\nSendErrors = true\n");
        Raise("quiet exception");
        Assert.True(StepUntil(() => !reporter.busy));
        Assert.Equal(0, _received);
        Assert.Single(UncaughtLines);

        Raise("a later error", type: Engine.Platform.LogType.Error);
        Assert.True(StepUntil(() => _received == 1 && !reporter.busy));
        Assert.Empty(UncaughtLines.Skip(1));
    }

    [Fact]
    public void AnErrorReportSaysExceptionWhateverItsLogType()
    {
        Configure("[Application]\nSendErrors = true\n");
        Place();
        Raise("an error", type: Engine.Platform.LogType.Error);
        Assert.True(StepUntil(() => _received == 1));
        FaultRequest post = _server.NextRequest(s_patience)!;
        Assert.Contains("<IssueType>Exception</IssueType>", post.FormParts()[0].Text, StringComparison.Ordinal);
    }

    [Fact]
    public void SubscriptionsFollowCreationEnablingAndDisabling()
    {
        // One subscription lasts from creation to destruction and the other follows Enabled, which
        // gives 2, 1 and 2.
        ErrorReporter first = Place();
        Assert.Equal(2, first.SubscriptionCount);
        first.Enabled = false;
        Assert.Equal(1, first.SubscriptionCount);
        first.Enabled = true;
        Assert.Equal(2, first.SubscriptionCount);

        ErrorReporter second = Place();
        Assert.Same(second, ErrorReporter.Get());
        // Both reporters hear it, and the shared hashes make one report.
        Raise("shared");
        Assert.True(StepUntil(() => _received == 1 && !first.busy && !second.busy));
        _world.Host.StepFrames(10);
        Assert.Equal(1, _received);

        EngineObject.DestroyImmediate(first.SceneObject);
        Assert.Equal(0, first.SubscriptionCount);
    }

    /// <summary>
    /// An empty address means reports are off without a problem, while a refused one gives null and
    /// a problem text. A bare origin, with or without its closing slash, gets the path /submit/;
    /// another path, another scheme or plain http to a host that isn't loopback is refused.
    /// </summary>
    [Theory]
    [InlineData("", null, false)]
    [InlineData("https://reports.example.com:8443", "https://reports.example.com:8443/submit/", false)]
    [InlineData("https://reports.example.com/", "https://reports.example.com/submit/", false)]
    [InlineData("http://127.0.0.1:9000", "http://127.0.0.1:9000/submit/", false)]
    [InlineData("http://reports.example.com", null, true)]
    [InlineData("https://reports.example.com/other/", null, true)]
    [InlineData("ftp://127.0.0.1/", null, true)]
    public void TheSubmitAddressIsHttpsOrLoopbackWithItsFixedPath(string configured, string? expected, bool refused)
    {
        Configure(url: configured);
        Assert.Equal(expected, ErrorReporterSettings.SubmitUrl(out string? problem));
        Assert.Equal(refused, problem is not null);

        // An address set from code takes the place of the configured one, even where that one was
        // refused.
        ErrorReporterSettings.SetSubmitUrl("http://localhost:1234");
        Assert.Equal("http://localhost:1234/submit/", ErrorReporterSettings.SubmitUrl(out _));
    }

    [Fact]
    public void ARefusedAddressSendsNothingAndSaysSoOnce()
    {
        Configure(url: "http://reports.example.com");
        ErrorReporter reporter = Place();
        Raise("one");
        Raise("two");
        _world.Host.StepFrames(5);
        Assert.False(reporter.busy);
        Assert.Single(NetLines(LogLevel.Error), l => l.Contains("Error reports are off", StringComparison.Ordinal));
        Assert.Equal(2, UncaughtLines.Length);
    }

    [Fact]
    public void TheLocalTimeIsInTheChineseFullForm()
    {
        string text = ErrorReporter.localTime();
        // Needs ICU: under invariant globalisation the culture has no Chinese form.
        Assert.Contains("年", text, StringComparison.Ordinal);
        // Eight characters cover the year, the month and, for a one-digit month, the start of the
        // day, as in 2024年5月6. The time of day is left out, since it may change between the two
        // calls.
        Assert.Equal(DateTime.Now.ToString("F", CultureInfo.GetCultureInfo("zh-CN"))[..8], text[..8]);
    }

    [Fact]
    public void TheAddressIsAnIPv4AddressOrNothing()
    {
        string? address = ErrorReporter.ipAddress();
        if (address is not null)
        {
            Assert.True(System.Net.IPAddress.TryParse(address, out var parsed));
            Assert.Equal(System.Net.Sockets.AddressFamily.InterNetwork, parsed!.AddressFamily);
        }
    }

    /// <summary>
    /// A missing or unknown locale falls back to zhCN. Initialize has to run after the reset, since
    /// it takes the name from the settings.
    /// </summary>
    [Theory]
    [InlineData("Locale = enGB\n", "enGB")]
    [InlineData("", "zhCN")]
    [InlineData("Locale = klingon\n", "zhCN")]
    public void TheLocaleNameComesFromTheSettings(string config, string expected)
    {
        _world.WriteContent("client.config", config);
        Vars.OnReset();
        Localization.Initialize();
        Assert.Equal(expected, Localization.GetLocaleName());
    }
}
