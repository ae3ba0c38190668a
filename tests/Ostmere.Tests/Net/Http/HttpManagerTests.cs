using System.Text;
using TestSupport;

namespace Ostmere.Tests.Net.Http;

/// <summary>Completion on the main thread in issue order, outcomes and their texts, time-outs, headers and shutdown.</summary>
public sealed class HttpManagerTests : HttpTestBase
{
    [Fact]
    public void ALaterRequestThatCompletesFirstIsCalledBackAtOnceAndBothCompletedGoInIssueOrder()
    {
        using var releaseA = new ManualResetEventSlim();
        Server.Put("/a", _ =>
        {
            releaseA.Wait(TimeSpan.FromSeconds(10));
            return FaultScript.Text(200, "A");
        });
        Server.Put("/b", FaultScript.Text(200, "B"));
        var order = new List<string>();
        HttpClientLua.Get(Server.Url("/a"), (body, _, _) => order.Add(body));
        HttpClientLua.Get(Server.Url("/b"), (body, _, _) => order.Add(body));

        WaitFor(() => Manager.CompletedPendingCount == 1, "B's answer");
        Manager.DoUpdate(0);
        Assert.Equal(["B"], order);
        Assert.Equal(1, Manager.PendingCount);
        releaseA.Set();
        Pump(() => order.Count == 2, "A's answer");
        Assert.Equal(["B", "A"], order);

        // Both complete before one update: issue order wins, whichever finished first.
        order.Clear();
        using var releaseC = new ManualResetEventSlim();
        Server.Put("/c", _ =>
        {
            releaseC.Wait(TimeSpan.FromSeconds(10));
            return FaultScript.Text(200, "C");
        });
        HttpClientLua.Get(Server.Url("/c"), (body, _, _) => order.Add(body));
        HttpClientLua.Get(Server.Url("/b"), (body, _, _) => order.Add(body));
        WaitFor(() => Manager.CompletedPendingCount == 1, "the second request's answer");
        releaseC.Set();
        WaitFor(() => Manager.CompletedPendingCount == 2, "both answers");
        Manager.DoUpdate(0);
        Assert.Equal(["C", "B"], order);
    }

    [Fact]
    public void AnErrorStatusIsAnOrdinaryAnswerWithTheContentHeaders()
    {
        Server.Put("/missing", FaultScript.Text(404, "no such page"));
        var answers = new List<Answer>();
        HttpClientLua.Get(Server.Url("/missing"), Into(answers));
        Pump(() => answers.Count == 1, "the 404");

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
        Server.Put("/hang", new FaultScript { Hang = true });
        HttpClientLua.SetTimeout(0.3);
        var get = new List<Answer>();
        var json = new List<Answer>();
        var post = new List<Answer>();
        HttpClientLua.Get(Server.Url("/hang"), Into(get));
        HttpClientLua.PostByJson(Server.Url("/hang"), "{}", Into(json));
        HttpClientLua.Post(Server.Url("/hang"), new Dictionary<string, string> { ["a"] = "1" }, Into(post));
        Pump(() => get.Count + json.Count + post.Count == 3, "three time-outs");

        Assert.Equal(new Answer("One or more errors occurred.", 10061, ""), get[0]);
        Assert.Equal(new Answer("One or more errors occurred.", 10061, ""), json[0]);
        Assert.Equal(10061, post[0].Code);
        Assert.Equal("", post[0].Headers);
        Assert.StartsWith("System.AggregateException: One or more errors occurred.", post[0].Body);
        Assert.Contains("System.TimeoutException", post[0].Body);
        Assert.Contains("time-out of 0.3 s", post[0].Body);
    }

    [Fact]
    public void TheBlockingFormsGiveTheAnswerOrCode500WithTheFailuresOwnMessage()
    {
        Server.Put("/ok", FaultScript.Text(201, "made"));
        Server.Put("/hang", new FaultScript { Hang = true });
        HttpClientLua.Get(Server.Url("/ok"), out string body, out int code, out string headers);
        Assert.Equal(("made", 201), (body, code));
        Assert.Contains("Content-Length: 4", headers);

        HttpClientLua.SetTimeout(0.3);
        HttpClientLua.Get(Server.Url("/hang"), out body, out code, out headers);
        Assert.Equal((500, ""), (code, headers));
        Assert.Equal("The request to " + Server.Url("/hang") + " had no answer within its time-out of 0.3 s.", body);

        HttpClientLua.PostByJson("not an address", "{}", out body, out code, out headers);
        Assert.Equal((500, ""), (code, headers));
        Assert.Equal("Not an absolute http or https address: \"not an address\"", body);

        Server.Stop();
        HttpClientLua.Post(Server.Url("/ok"), null, out body, out code, out headers);
        Assert.Equal(500, code);
        Assert.Contains("Connection refused", body);
        Assert.DoesNotContain("One or more errors", body);
    }

    [Fact]
    public void ChangingTheTimeOutAfterRequestsAndWhileOneIsInFlightKeepsEachRequestsOwn()
    {
        Server.Put("/slow", FaultScript.Text(200, "slow") with { Delay = TimeSpan.FromMilliseconds(600) });
        var patient = new List<Answer>();
        var hasty = new List<Answer>();
        HttpClientLua.SetTimeout(5);
        HttpClientLua.Get(Server.Url("/slow"), Into(patient));
        // Shorter than the delay, but only for requests issued from now on.
        HttpClientLua.SetTimeout(0.2);
        HttpClientLua.Get(Server.Url("/slow"), Into(hasty));
        Pump(() => patient.Count + hasty.Count == 2, "both requests");

        Assert.Equal(10061, Assert.Single(hasty).Code);
        Assert.Equal(("slow", 200), (Assert.Single(patient).Body, patient[0].Code));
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
        HttpClientLua.SetTimeout(0.00000015);
        Assert.Equal(TimeSpan.FromTicks(1), Manager.Timeout);
    }

    [Theory]
    [InlineData(true, "close")]
    [InlineData(false, null)]
    public void EachRequestCarriesTheConnectionHeaderOfItsMoment(bool close, string? expected)
    {
        Server.Put("/x", FaultScript.Text(200, "x"));
        HttpManager.ConnectionClose = close;
        var answers = new List<Answer>();
        HttpClientLua.Get(Server.Url("/x"), Into(answers));
        Pump(() => answers.Count == 1, "the answer");
        HttpClientLua.Get(Server.Url("/x"), out _, out _, out _);

        FaultRequest[] requests = Server.Requests.ToArray();
        Assert.Equal(2, requests.Length);
        Assert.All(requests, r => Assert.Equal(expected, r.Header("Connection")));
        // A restart leaves the shared client's own headers alone: the header is each request's.
        Manager.Shutdown();
        Manager.Init();
        Assert.Empty(HttpManager.Client.DefaultRequestHeaders);
    }

    [Fact]
    public void TheFormAndTheJsonPostSendTheirBodiesWithTheirMediaTypes()
    {
        Server.Put("/in", FaultScript.Text(200, "ok"));
        var answers = new List<Answer>();
        HttpClientLua.Post(Server.Url("/in"), new Dictionary<string, string> { ["name"] = "a b&c", ["城"] = "市" }, Into(answers));
        HttpClientLua.PostByJson(Server.Url("/in"), "{\"城\":1}", Into(answers));
        Pump(() => answers.Count == 2, "both posts");

        FaultRequest form = Server.Requests.Single(r => r.Header("Content-Type")!.StartsWith("application/x-www-form-urlencoded", StringComparison.Ordinal));
        Assert.Equal("name=a+b%26c&%E5%9F%8E=%E5%B8%82", Encoding.ASCII.GetString(form.Body));
        FaultRequest json = Server.Requests.Single(r => r.Header("Content-Type")!.StartsWith("application/json", StringComparison.Ordinal));
        Assert.Equal("application/json", json.Header("Content-Type"));
        Assert.Equal("{\"城\":1}", Encoding.UTF8.GetString(json.Body));
    }

    [Fact]
    public void APendingRequestIsCalledBackOnceDuringShutdownAndOneIssuedAfterItIsCancelledAtOnce()
    {
        Server.Put("/hang", new FaultScript { Hang = true });
        Server.Put("/ok", FaultScript.Text(200, "done"));
        var hanging = new List<Answer>();
        var answered = new List<Answer>();
        HttpClientLua.Get(Server.Url("/hang"), Into(hanging));
        HttpClientLua.Get(Server.Url("/ok"), Into(answered));
        WaitFor(() => Manager.CompletedPendingCount == 1 && Server.Requests.Count == 2, "the answer that arrives before the shutdown");

        Manager.Shutdown();
        Assert.Equal([new Answer("One or more errors occurred.", 10061, "")], hanging);
        Assert.Equal("done", Assert.Single(answered).Body);
        Assert.Equal(0, Manager.PendingCount);

        var late = new List<Answer>();
        HttpClientLua.Get(Server.Url("/ok"), Into(late));
        HttpClientLua.Post(Server.Url("/ok"), null, Into(late));
        Assert.Equal(2, Manager.CompletedPendingCount);
        Manager.DoUpdate(0);
        Assert.Equal(new Answer("One or more errors occurred.", 10061, ""), late[0]);
        Assert.Contains("TaskCanceledException", late[1].Body);
        HttpClientLua.PostByJson(Server.Url("/ok"), "{}", out _, out int code, out _);
        Assert.Equal(500, code);
        Assert.Equal(2, Server.Requests.Count);
        Assert.Single(hanging);

        // A restart brings a fresh cancellation source.
        Manager.Init();
        HttpClientLua.Get(Server.Url("/ok"), Into(late));
        Pump(() => late.Count == 3, "a request after the restart");
        Assert.Equal(200, late[2].Code);
    }

    [Fact]
    public void CallbacksThatIssueTheirGetAgainOnFailureLetShutdownReturnAndEachTryIsAnsweredAtTheNextUpdate()
    {
        Server.Put("/hang", new FaultScript { Hang = true });
        var answers = new List<string>();
        // Each tries again after every failure (bounded, so that a walk that never ends still ends the test).
        void Get(string name) => HttpClientLua.Get(Server.Url("/hang"), (_, code, _) =>
        {
            answers.Add(name + " " + code);
            if (code != 200 && answers.Count < 1_000) Get(name);
        });
        Get("a");
        Get("b");
        WaitFor(() => Server.Requests.Count == 2, "the requests in flight");

        Manager.Shutdown();
        // Only the requests in flight were answered inside the shutdown; their next tries wait, cancelled.
        Assert.Equal(["a 10061", "b 10061"], answers);
        Assert.Equal(2, Manager.CompletedPendingCount);
        // Each update answers the tries issued before it, and no more.
        Manager.DoUpdate(0);
        Assert.Equal(4, answers.Count);
        Manager.DoUpdate(0);
        Assert.Equal(["a 10061", "b 10061", "a 10061", "b 10061", "a 10061", "b 10061"], answers);
        Assert.Equal(2, Manager.PendingCount);
        Assert.Equal(2, Server.Requests.Count);
    }

    [Fact]
    public void ACallbackThatThrowsIsLoggedAndTheOthersStillRun()
    {
        Server.Put("/ok", FaultScript.Text(200, "ok"));
        var answers = new List<Answer>();
        bool called = false;
        HttpClientLua.Get(Server.Url("/ok"), (_, _, _) => { called = true; throw new InvalidOperationException("script failed"); });
        HttpClientLua.Get(Server.Url("/ok"), Into(answers));
        // Either request may complete first: wait for both, then the throwing one has been called too.
        Pump(() => answers.Count == 1 && Manager.PendingCount == 0, "both callbacks");
        Assert.Single(answers);
        Assert.True(called, "the throwing callback was never called");
    }
}
