/*
 * Runs the demonstration receiver against real requests: one report sent by the reporter
 * component, and several malformed ones built by hand. Each test gets a new world and a new
 * receiver that stores reports in a folder under the world's root. Requests finish in the
 * background, so the tests wait with a time limit and then check the stored files and the
 * receiver's counters.
 */
using System.Text;
using Engine;
using Ostmere.Tests.World;
using ReportReceiver;

namespace Ostmere.Tests.Core.Log;

/// <summary>The demonstration receiver, fed by the reporter and by hand.</summary>
public sealed class ReportReceiverTests : IDisposable
{
    private readonly FrameworkWorld _world = new();

    private static readonly TimeSpan s_patience = TimeSpan.FromSeconds(10);
    private readonly string _out;
    private readonly ReceiverServer _receiver;

    public ReportReceiverTests()
    {
        _out = Path.Combine(_world.Root, "reports");
        // Needs the world first, since the output folder lies under its root; Dispose goes the
        // other way round and stops the receiver before the world.
        _receiver = new ReceiverServer(0, _out);
    }

    public void Dispose()
    {
        _receiver.Dispose();
        _world.Dispose();
    }

    [Fact]
    public void AReportFromTheReporterIsStoredUnderItsHash()
    {
        var summaries = new List<string>();
        // The list is locked here and where it is read, so the test does not depend on which
        // thread raises the event.
        _receiver.Received += (_, summary) => { lock (summaries) summaries.Add(summary); };
        ErrorReporterSettings.SetSubmitUrl(_receiver.ServerUrl);
        var reporter = new SceneObject("Reporter").AddComponent<ErrorReporter>();

        // The message contains "<", "&" and ">", so it also checks that markup characters survive
        // the trip: the summary must come back exactly as written.
        EngineLog.Write("Fault <&> here", "at X()", Engine.Platform.LogType.Exception);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Waits for both ends, the reporter being idle and the receiver having stored something,
        // and steps frames meanwhile so that the reporter can go on. If time runs out the loop
        // just ends and the checks below fail.
        while ((reporter.busy || _receiver.StoredCount == 0) && clock.Elapsed < s_patience)
        {
            _world.Host.StepFrame();
            Thread.Sleep(1);
        }

        string hash = ErrorReporter.HashOf("Fault <&> here", "at X()");
        Assert.Equal([hash + ".xml"], Directory.GetFiles(_out).Select(Path.GetFileName));
        Assert.Equal(ErrorReporter.MarkupOf("Fault <&> here", "at X()"), File.ReadAllText(Path.Combine(_out, hash + ".xml")));
        lock (summaries) Assert.Equal(["Fault <&> here"], summaries);
        Assert.Equal(1, reporter.DeliveredCount);
    }

    [Theory]
    [InlineData("plain")]
    [InlineData("no file field")]
    [InlineData("too large")]
    [InlineData("no report")]
    public void ABadPostGetsFourHundredAndStoresNothing(string kind)
    {
        string url = _receiver.SubmitUrl;
        var form = new WebForm();
        WebRequest request;
        switch (kind)
        {
            case "plain":
                request = WebRequest.Post(url, Encoding.UTF8.GetBytes("<ReportedIssue><Summary>x</Summary></ReportedIssue>"), "text/xml");
                break;
            case "no file field":
                form.AddField("report", "<ReportedIssue><Summary>x</Summary></ReportedIssue>");
                request = WebRequest.Post(url, form);
                break;
            case "too large":
                // The file content alone is one byte over the limit, before the form adds its own
                // boundaries and headers.
                form.AddBinaryData("file", new byte[ReceiverServer.MaxBodyBytes + 1], "ReportedIssue.xml");
                request = WebRequest.Post(url, form);
                break;
            default:
                // Sent in the right field and form, but with a document type that declares an
                // entity; this must be refused like the others.
                form.AddBinaryData("file", Encoding.UTF8.GetBytes("<!DOCTYPE x [<!ENTITY e \"e\">]><ReportedIssue/>"), "ReportedIssue.xml");
                request = WebRequest.Post(url, form);
                break;
        }
        using (request)
        {
            Assert.True(request.Wait(s_patience));
            Assert.Equal(400, request.StatusCode);
        }
        // GetFiles throws when the folder does not exist, so this also relies on the receiver
        // having created it without storing a report.
        Assert.Empty(Directory.GetFiles(_out));
        Assert.Equal(1, _receiver.RefusedCount);
    }

    [Fact]
    public void OnlyTheSubmitPathAnswers()
    {
        using WebRequest request = WebRequest.Get(_receiver.ServerUrl + "/other");
        Assert.True(request.Wait(s_patience));
        Assert.Equal(404, request.StatusCode);
    }
}
