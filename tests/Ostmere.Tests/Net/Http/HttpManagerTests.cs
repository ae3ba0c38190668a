/*
 * Checks how HttpManager and the HttpClientLua calls in front of it carry requests from issue to
 * callback. A request finishes in the background, but its callback is held until DoUpdate or
 * Shutdown runs it on the calling thread. PendingCount counts requests still owed a callback, and
 * CompletedPendingCount those among them that have finished. The tests therefore use WaitFor to
 * let answers gather undelivered, and Pump or DoUpdate(0) to deliver them. The forms with out
 * parameters block and need no update.
 */
using System.Text;
using Ostmere.Tests.World;
using TestSupport;

namespace Ostmere.Tests.Net.Http;

/// <summary>Completion on the main thread in issue order, outcomes and their texts, time-outs, headers and shutdown.</summary>
public sealed class HttpManagerTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Http);

    [Fact]
    public void ALaterRequestThatCompletesFirstIsCalledBackAtOnceAndBothCompletedGoInIssueOrder()
    {
        // Holds the server's answer to /a until the test sets it, which fixes the order of
        // completion. The handler's wait ends after ten seconds, so a failed test does not leave
        // it blocked.
        using var releaseA = new ManualResetEventSlim();
        _world.Http.Server.Put("/a", _ =>
        {
            releaseA.Wait(TimeSpan.FromSeconds(10));
            return FaultScript.Text(200, "A");
        });
        _world.Http.Server.Put("/b", FaultScript.Text(200, "B"));
        var order = new List<string>();
        HttpClientLua.Get(_world.Http.Server.Url("/a"), (body, _, _) => order.Add(body));
        HttpClientLua.Get(_world.Http.Server.Url("/b"), (body, _, _) => order.Add(body));

        // /a is still held, so the one completed request must be B. WaitFor runs no update, which
        // leaves its delivery to the single DoUpdate below.
        HttpHelpers.WaitFor(() => _world.Http.Manager.CompletedPendingCount == 1, "B's answer");
        _world.Http.Manager.DoUpdate(0);
        Assert.Equal(["B"], order);
        // A is still owed its callback: an unfinished earlier request neither blocks B nor gets
        // dropped.
        Assert.Equal(1, _world.Http.Manager.PendingCount);
        releaseA.Set();
        _world.Http.Pump(() => order.Count == 2, "A's answer");
        Assert.Equal(["B", "A"], order);

        // Both complete before one update: issue order wins, whichever finished first.
        order.Clear();
        using var releaseC = new ManualResetEventSlim();
        _world.Http.Server.Put("/c", _ =>
        {
            releaseC.Wait(TimeSpan.FromSeconds(10));
            return FaultScript.Text(200, "C");
        });
        HttpClientLua.Get(_world.Http.Server.Url("/c"), (body, _, _) => order.Add(body));
        HttpClientLua.Get(_world.Http.Server.Url("/b"), (body, _, _) => order.Add(body));
        // B has finished while C is held. C is released only now, and no update runs until both
        // are complete, so the DoUpdate below finds two finished requests whose completion order
        // is the reverse of their issue order.
        HttpHelpers.WaitFor(() => _world.Http.Manager.CompletedPendingCount == 1, "the second request's answer");
        releaseC.Set();
        HttpHelpers.WaitFor(() => _world.Http.Manager.CompletedPendingCount == 2, "both answers");
        _world.Http.Manager.DoUpdate(0);
        Assert.Equal(["C", "B"], order);
    }

    [Fact]
    public void AnErrorStatusIsAnOrdinaryAnswerWithTheContentHeaders()
    {
        // The text is 12 bytes long, which is the Content-Length expected below. A 404 passes
        // through with its own body and code and is not turned into a failure.
        _world.Http.Server.Put("/missing", FaultScript.Text(404, "no such page"));
        var answers = new List<HttpHelpers.Answer>();
        HttpClientLua.Get(_world.Http.Server.Url("/missing"), HttpHelpers.Into(answers));
        _world.Http.Pump(() => answers.Count == 1, "the 404");

        Assert.Equal("no such page", answers[0].Body);
        Assert.Equal(404, answers[0].Code);
        Assert.Contains("Content-Type: text/plain; charset=utf-8\r\n", answers[0].Headers);
        Assert.Contains("Content-Length: 12\r\n", answers[0].Headers);
        // Only the content's headers: the answer's own ("Connection: close") are not among them.
        Assert.DoesNotContain("Connection", answers[0].Headers);
    }

    [Fact]
    public void AHangingServerPastTheTimeOutGivesTheWrapperTextForGetAndJsonAndTheCauseForPost()
    {
        _world.Http.Server.Put("/hang", new FaultScript { Hang = true });
        // Set before the three requests are issued, because a request takes the time-out in force
        // at its issue.
        HttpClientLua.SetTimeout(0.3);
        var get = new List<HttpHelpers.Answer>();
        var json = new List<HttpHelpers.Answer>();
        var post = new List<HttpHelpers.Answer>();
        HttpClientLua.Get(_world.Http.Server.Url("/hang"), HttpHelpers.Into(get));
        HttpClientLua.PostByJson(_world.Http.Server.Url("/hang"), "{}", HttpHelpers.Into(json));
        HttpClientLua.Post(_world.Http.Server.Url("/hang"), new Dictionary<string, string> { ["a"] = "1" }, HttpHelpers.Into(post));
        _world.Http.Pump(() => get.Count + json.Count + post.Count == 3, "three time-outs");

        // On failure the code is 10061 and the headers are empty in all three forms, but the body
        // differs. Get and PostByJson give only the message of the wrapping AggregateException,
        // while Post gives the full exception text, in which the inner TimeoutException and its
        // "0.3 s" can be found. Scripts may see these texts, so the difference has to be kept.
        Assert.Equal(new HttpHelpers.Answer("One or more errors occurred.", 10061, ""), get[0]);
        Assert.Equal(new HttpHelpers.Answer("One or more errors occurred.", 10061, ""), json[0]);
        Assert.Equal(10061, post[0].Code);
        Assert.Equal("", post[0].Headers);
        Assert.StartsWith("System.AggregateException: One or more errors occurred.", post[0].Body);
        Assert.Contains("System.TimeoutException", post[0].Body);
        Assert.Contains("time-out of 0.3 s", post[0].Body);
    }

    /// <summary>
    /// The blocking forms report a failure as code 500, not 10061, and give the message of the
    /// cause without the AggregateException wrapper. Three causes are tried: a time-out, an
    /// unusable address and a refused connection.
    /// </summary>
    [Fact]
    public void TheBlockingFormsGiveTheAnswerOrCode500WithTheFailuresOwnMessage()
    {
        _world.Http.Server.Put("/ok", FaultScript.Text(201, "made"));
        _world.Http.Server.Put("/hang", new FaultScript { Hang = true });
        HttpClientLua.Get(_world.Http.Server.Url("/ok"), out string body, out int code, out string headers);
        Assert.Equal(("made", 201), (body, code));
        Assert.Contains("Content-Length: 4", headers);

        HttpClientLua.SetTimeout(0.3);
        HttpClientLua.Get(_world.Http.Server.Url("/hang"), out body, out code, out headers);
        Assert.Equal((500, ""), (code, headers));
        Assert.Equal("The request to " + _world.Http.Server.Url("/hang") + " had no answer within its time-out of 0.3 s.", body);

        HttpClientLua.PostByJson("not an address", "{}", out body, out code, out headers);
        Assert.Equal((500, ""), (code, headers));
        Assert.Equal("Not an absolute http or https address: \"not an address\"", body);

        // With the server stopped its port refuses connections. The null form is accepted, so the
        // failure reported is the one from the connection.
        _world.Http.Server.Stop();
        HttpClientLua.Post(_world.Http.Server.Url("/ok"), null, out body, out code, out headers);
        Assert.Equal(500, code);
        Assert.Contains("Connection refused", body);
        Assert.DoesNotContain("One or more errors", body);
    }

    [Fact]
    public void ChangingTheTimeOutAfterRequestsAndWhileOneIsInFlightKeepsEachRequestsOwn()
    {
        // The answer takes 600 ms, between the two time-outs of 5 s and 0.2 s. If the second
        // SetTimeout reached the request in flight, the patient one would fail too.
        _world.Http.Server.Put("/slow", FaultScript.Text(200, "slow") with { Delay = TimeSpan.FromMilliseconds(600) });
        var patient = new List<HttpHelpers.Answer>();
        var hasty = new List<HttpHelpers.Answer>();
        HttpClientLua.SetTimeout(5);
        HttpClientLua.Get(_world.Http.Server.Url("/slow"), HttpHelpers.Into(patient));
        // Shorter than the delay, but only for requests issued from now on.
        HttpClientLua.SetTimeout(0.2);
        HttpClientLua.Get(_world.Http.Server.Url("/slow"), HttpHelpers.Into(hasty));
        _world.Http.Pump(() => patient.Count + hasty.Count == 2, "both requests");

        Assert.Equal(10061, Assert.Single(hasty).Code);
        Assert.Equal(("slow", 200), (Assert.Single(patient).Body, patient[0].Code));
        // The getter gives the latest setting, not the time-out of a request that is still
        // running.
        Assert.Equal(0.2, HttpClientLua.GetTimeout());
    }

    [Fact]
    public void TheTimeOutComesFromItsSettingAndReadsBackAsSet()
    {
        Assert.Equal(30, HttpClientLua.GetTimeout());
        HttpClientLua.SetTimeout(2.5);
        Assert.Equal(2.5, HttpClientLua.GetTimeout());
        // Below one tick nothing is left: refused, the time-out stays.
        HttpClientLua.SetTimeout(1e-8);
        Assert.Equal(2.5, HttpClientLua.GetTimeout());
        // A tick is 100 ns. These 150 ns are 1.5 ticks and are cut down to 1, the smallest
        // time-out accepted, whereas the 10 ns above come to 0.1 tick and would be cut to zero.
        HttpClientLua.SetTimeout(0.00000015);
        Assert.Equal(TimeSpan.FromTicks(1), _world.Http.Manager.Timeout);
    }

    /// <summary>
    /// A null expectation means that the header is absent. Both the callback form and the blocking
    /// form are sent, since each has to apply the setting.
    /// </summary>
    [Theory]
    [InlineData(true, "close")]
    [InlineData(false, null)]
    public void EachRequestCarriesTheConnectionHeaderOfItsMoment(bool close, string? expected)
    {
        _world.Http.Server.Put("/x", FaultScript.Text(200, "x"));
        HttpManager.ConnectionClose = close;
        var answers = new List<HttpHelpers.Answer>();
        HttpClientLua.Get(_world.Http.Server.Url("/x"), HttpHelpers.Into(answers));
        _world.Http.Pump(() => answers.Count == 1, "the answer");
        HttpClientLua.Get(_world.Http.Server.Url("/x"), out _, out _, out _);

        FaultRequest[] requests = _world.Http.Server.Requests.ToArray();
        Assert.Equal(2, requests.Length);
        Assert.All(requests, r => Assert.Equal(expected, r.Header("Connection")));
        // A restart leaves the shared client's own headers alone: the header is each request's.
        _world.Http.Manager.Shutdown();
        _world.Http.Manager.Init();
        Assert.Empty(HttpManager.Client.DefaultRequestHeaders);
    }

    [Fact]
    public void TheFormAndTheJsonPostSendTheirBodiesWithTheirMediaTypes()
    {
        _world.Http.Server.Put("/in", FaultScript.Text(200, "ok"));
        var answers = new List<HttpHelpers.Answer>();
        // The values are chosen for what needs escaping: a space, an ampersand inside a value, and
        // characters outside ASCII.
        HttpClientLua.Post(_world.Http.Server.Url("/in"), new Dictionary<string, string> { ["name"] = "a b&c", ["城"] = "市" }, HttpHelpers.Into(answers));
        HttpClientLua.PostByJson(_world.Http.Server.Url("/in"), "{\"城\":1}", HttpHelpers.Into(answers));
        _world.Http.Pump(() => answers.Count == 2, "both posts");

        // Both posts are in flight together and may arrive in either order, so they are told apart
        // by media type and not by position.
        FaultRequest form = _world.Http.Server.Requests.Single(r => r.Header("Content-Type")!.StartsWith("application/x-www-form-urlencoded", StringComparison.Ordinal));
        // The space becomes "+", the ampersand in the value becomes %26, and the two characters
        // become their three UTF-8 bytes each. The bare "&" is the separator between fields.
        Assert.Equal("name=a+b%26c&%E5%9F%8E=%E5%B8%82", Encoding.ASCII.GetString(form.Body));
        FaultRequest json = _world.Http.Server.Requests.Single(r => r.Header("Content-Type")!.StartsWith("application/json", StringComparison.Ordinal));
        // The exact comparison also rules out a charset parameter after the media type.
        Assert.Equal("application/json", json.Header("Content-Type"));
        Assert.Equal("{\"城\":1}", Encoding.UTF8.GetString(json.Body));
    }

    [Fact]
    public void APendingRequestIsCalledBackOnceDuringShutdownAndOneIssuedAfterItIsCancelledAtOnce()
    {
        _world.Http.Server.Put("/hang", new FaultScript { Hang = true });
        _world.Http.Server.Put("/ok", FaultScript.Text(200, "done"));
        var hanging = new List<HttpHelpers.Answer>();
        var answered = new List<HttpHelpers.Answer>();
        HttpClientLua.Get(_world.Http.Server.Url("/hang"), HttpHelpers.Into(hanging));
        HttpClientLua.Get(_world.Http.Server.Url("/ok"), HttpHelpers.Into(answered));
        // Waits until /ok has finished and /hang has reached the server. That gives Shutdown one
        // completed and one running request, and fixes the server's count at 2 for the check
        // further down.
        HttpHelpers.WaitFor(() => _world.Http.Manager.CompletedPendingCount == 1 && _world.Http.Server.Requests.Count == 2, "the answer that arrives before the shutdown");

        // Shutdown delivers to both: the finished request gets its real answer, and the hanging
        // one is cancelled and gets the failure text. No DoUpdate is needed for either.
        _world.Http.Manager.Shutdown();
        Assert.Equal([new HttpHelpers.Answer("One or more errors occurred.", 10061, "")], hanging);
        Assert.Equal("done", Assert.Single(answered).Body);
        Assert.Equal(0, _world.Http.Manager.PendingCount);

        var late = new List<HttpHelpers.Answer>();
        HttpClientLua.Get(_world.Http.Server.Url("/ok"), HttpHelpers.Into(late));
        HttpClientLua.Post(_world.Http.Server.Url("/ok"), null, HttpHelpers.Into(late));
        // Requests issued after the shutdown count as completed at once, already cancelled, but
        // their callbacks still wait for the next update and do not run inside the issuing call.
        Assert.Equal(2, _world.Http.Manager.CompletedPendingCount);
        _world.Http.Manager.DoUpdate(0);
        Assert.Equal(new HttpHelpers.Answer("One or more errors occurred.", 10061, ""), late[0]);
        Assert.Contains("TaskCanceledException", late[1].Body);
        HttpClientLua.PostByJson(_world.Http.Server.Url("/ok"), "{}", out _, out int code, out _);
        Assert.Equal(500, code);
        // The count is unchanged, so none of the three late requests reached the server.
        Assert.Equal(2, _world.Http.Server.Requests.Count);
        Assert.Single(hanging);

        // A restart brings a fresh cancellation source.
        _world.Http.Manager.Init();
        HttpClientLua.Get(_world.Http.Server.Url("/ok"), HttpHelpers.Into(late));
        _world.Http.Pump(() => late.Count == 3, "a request after the restart");
        Assert.Equal(200, late[2].Code);
    }

    [Fact]
    public void CallbacksThatIssueTheirGetAgainOnFailureLetShutdownReturnAndEachTryIsAnsweredAtTheNextUpdate()
    {
        _world.Http.Server.Put("/hang", new FaultScript { Hang = true });
        var answers = new List<string>();
        // Each tries again after every failure (bounded, so that a walk that never ends still ends the test).
        void Get(string name) => HttpClientLua.Get(_world.Http.Server.Url("/hang"), (_, code, _) =>
        {
            answers.Add(name + " " + code);
            if (code != 200 && answers.Count < 1_000) Get(name);
        });
        Get("a");
        Get("b");
        HttpHelpers.WaitFor(() => _world.Http.Server.Requests.Count == 2, "the requests in flight");

        // Shutdown has to answer just the requests pending when it starts. Going on until none
        // were left would not end here, because each failure callback issues a new request that is
        // cancelled in turn.
        _world.Http.Manager.Shutdown();
        // Only the requests in flight were answered inside the shutdown; their next tries wait, cancelled.
        Assert.Equal(["a 10061", "b 10061"], answers);
        Assert.Equal(2, _world.Http.Manager.CompletedPendingCount);
        // Each update answers the tries issued before it, and no more.
        _world.Http.Manager.DoUpdate(0);
        Assert.Equal(4, answers.Count);
        _world.Http.Manager.DoUpdate(0);
        Assert.Equal(["a 10061", "b 10061", "a 10061", "b 10061", "a 10061", "b 10061"], answers);
        Assert.Equal(2, _world.Http.Manager.PendingCount);
        // The retries were cancelled before being sent, so the server still has just the first two
        // requests.
        Assert.Equal(2, _world.Http.Server.Requests.Count);
    }

    [Fact]
    public void ACallbackThatThrowsIsLoggedAndTheOthersStillRun()
    {
        _world.Http.Server.Put("/ok", FaultScript.Text(200, "ok"));
        var answers = new List<HttpHelpers.Answer>();
        bool called = false;
        // Pump calls DoUpdate without a catch, so an exception that escaped from this callback
        // would fail the test there.
        HttpClientLua.Get(_world.Http.Server.Url("/ok"), (_, _, _) => { called = true; throw new InvalidOperationException("script failed"); });
        HttpClientLua.Get(_world.Http.Server.Url("/ok"), HttpHelpers.Into(answers));
        // Either request may complete first: wait for both, then the throwing one has been called too.
        _world.Http.Pump(() => answers.Count == 1 && _world.Http.Manager.PendingCount == 0, "both callbacks");
        Assert.Single(answers);
        Assert.True(called, "the throwing callback was never called");
    }

    public void Dispose() => _world.Dispose();
}
