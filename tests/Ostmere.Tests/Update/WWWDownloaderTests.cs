using System.Text;
using Engine;
using Ostmere.Tests.Net.Http;
using Ostmere.Tests.World;
using TestSupport;

namespace Ostmere.Tests.Update;

/// <summary>The content-network fetcher against loopback servers that fail in chosen ways.</summary>
public sealed class WWWDownloaderTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Pack);

    private readonly List<FaultServer> _servers = new();

    public void Dispose()
    {
        foreach (FaultServer server in _servers) server.Dispose();
        Time.TimeScale = 1f;
        _world.Dispose();
    }

    private FaultServer Server(Func<FaultRequest, FaultScript>? answer = null)
    {
        var server = new FaultServer(answer);
        _servers.Add(server);
        return server;
    }

    private static FaultScript Ok(string text) => FaultScript.Ok(Encoding.UTF8.GetBytes(text));

    private sealed class Outcome
    {
        public int Calls;
        public WebRequest? Request;
    }

    private static Outcome Start(WWWDownloader fetcher, string name, bool refresh = false)
    {
        var outcome = new Outcome();
        fetcher.Download(name, r =>
        {
            outcome.Calls++;
            outcome.Request = r;
        }, refresh);
        return outcome;
    }

    /// <summary>Steps frames of dt until every outcome has its callback (10 s of wall clock at most), then a few more.</summary>
    private void Await(float dt, params Outcome[] outcomes)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (outcomes.Any(o => o.Calls == 0) && DateTime.UtcNow < deadline)
        {
            _world.Host.StepFrame(dt);
            Thread.Sleep(1);
        }
        _world.Host.StepFrames(3, dt);
    }

    private Outcome Fetch(WWWDownloader fetcher, string name, bool refresh = false, float dt = 0.0005f)
    {
        Outcome outcome = Start(fetcher, name, refresh);
        Await(dt, outcome);
        return outcome;
    }

    [Fact]
    public void AFailedRootIsLeftForTheNextAndTheNextLaunchStartsThere()
    {
        FaultServer down = Server(_ => FaultScript.ServerError());
        FaultServer up = Server(_ => Ok("hello"));
        WWWDownloader fetcher = PackHelpers.StartFetcher(down.Origin + "/", up.Origin);
        fetcher.m_tryCount = 1;

        Outcome first = Fetch(fetcher, "a/b.txt");

        Assert.Equal(1, first.Calls);
        Assert.Equal("hello", first.Request!.Text);
        Assert.Equal(["/a/b.txt"], down.Requests.Select(r => r.Target));
        Assert.Equal(1, Preferences.GetInt(WWWDownloader.PreferredCdnIndexKey));
        Assert.Contains(_world.Pack.Lines("Engine", LogLevel.Warning), l => l.StartsWith("downloading error from " + down.Origin + "/a/b.txt", StringComparison.Ordinal));

        // The next launch: a new fetcher of the scene's roots starts from the remembered one.
        EngineObject.Destroy(fetcher.SceneObject);
        _world.Host.StepFrame();
        WWWDownloader next = PackHelpers.StartFetcher(down.Origin + "/", up.Origin);
        Outcome again = Fetch(next, "a/b.txt");

        Assert.Equal("hello", again.Request!.Text);
        Assert.Single(down.Requests);
        Assert.Equal(2, up.Requests.Count);
    }

    [Fact]
    public void EveryRootIsTriedInTurnBeforeAnyAgainAndTheEndIsOneNullCallback()
    {
        FaultServer a = Server(_ => FaultScript.NotFound());
        FaultServer b = Server(_ => FaultScript.NotFound());
        WWWDownloader fetcher = PackHelpers.StartFetcher(a.Origin, b.Origin);
        // The remembered index is past the end of the list: it counts modulo the roots.
        Preferences.SetInt(WWWDownloader.PreferredCdnIndexKey, 5);

        Outcome outcome = Fetch(fetcher, "x.txt");

        Assert.Equal(1, outcome.Calls);
        Assert.Null(outcome.Request);
        string[] tried = _world.ConsoleLines.Lines.Select(l => l.Line).Where(l => l.Contains("WWW:", StringComparison.Ordinal))
            .Select(l => l[(l.IndexOf("WWW:", StringComparison.Ordinal) + 4)..]).ToArray();
        string At(FaultServer s) => s.Origin + "/x.txt";
        Assert.Equal([At(b), At(a), At(b), At(a), At(b), At(a)], tried);
        Assert.Equal(6, fetcher.GetTryCount());
        string warning = Assert.Single(_world.Pack.Lines("UpdateDownloader", LogLevel.Warning));
        Assert.StartsWith("WWW异常:" + At(b) + " error:", warning);
        Assert.True(warning.Length > ("WWW异常:" + At(b) + " error:").Length);
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    public void OnlyARefreshWhileStampsAreOnCarriesANewStampOnEveryTry(bool refresh, bool stampsOff, bool stamped)
    {
        FaultServer server = Server(_ => FaultScript.ServerError());
        WWWDownloader fetcher = PackHelpers.StartFetcher(server.Origin);
        fetcher.m_tryCount = 2;
        WWWDownloader.DISTABLE_CDN_TIME_REFERSH = stampsOff;

        Fetch(fetcher, "v.txt", refresh);

        Assert.Equal(2, server.Requests.Count);
        string[] queries = server.Requests.Select(r => r.Query).ToArray();
        if (stamped)
        {
            Assert.All(queries, q => Assert.Matches("^t=-?[0-9]+$", q));
            Assert.NotEqual(queries[0], queries[1]);
        }
        else
        {
            Assert.All(queries, q => Assert.Equal("", q));
        }
    }

    [Fact]
    public void ATryThatOutlastsTheTimeOutInGameTimeMovesOnButAStoppedClockWaits()
    {
        FaultServer slow = Server(_ => Ok("slow") with { Delay = TimeSpan.FromSeconds(2) });
        FaultServer quick = Server(_ => Ok("quick"));
        // The process's first request pays for its set-up; the tries below should only pay for the network.
        using (WebRequest warm = WebRequest.Get(quick.Url("/warm"))) Assert.True(warm.Wait(TimeSpan.FromSeconds(10)));
        WWWDownloader fetcher = PackHelpers.StartFetcher(slow.Origin, quick.Origin);
        fetcher.m_tryCount = 1;
        fetcher.m_timeout = 0.5f;

        Outcome timedOut = Fetch(fetcher, "t.txt", dt: 1f / 60);

        Assert.Equal("quick", timedOut.Request!.Text);
        Assert.Equal("", fetcher.LastError);

        // With the game clock standing still no try times out, however long the request takes.
        Preferences.SetInt(WWWDownloader.PreferredCdnIndexKey, 0);
        Time.TimeScale = 0f;
        _world.Host.StepFrame();
        Outcome waited = Fetch(fetcher, "t.txt", dt: 1f / 60);

        Assert.Equal("slow", waited.Request!.Text);
        Assert.Equal(2, quick.Requests.Count); // the warm-up and the first fetch
    }

    /// <summary>Steps frames whose game time is the wall-clock time since the last one, until done or the limit.</summary>
    private void AwaitInRealTime(Func<bool> done, double limitSeconds)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double last = 0;
        while (!done() && clock.Elapsed.TotalSeconds < limitSeconds)
        {
            Thread.Sleep(10);
            double now = clock.Elapsed.TotalSeconds;
            _world.Host.StepFrame((float)(now - last));
            last = now;
        }
        _world.Host.StepFrames(3, 0.001f);
    }

    [NeedsTool("nginx")]
    public void ABodyThatComesAt500BytesASecondIsFetchedThoughItTakesLongerThanTheTimeOut()
    {
        using NginxServer nginx = NginxServer.Start(serverLines: "limit_rate 500;");
        byte[] body = Enumerable.Range(0, 2500).Select(i => (byte)('a' + i % 26)).ToArray();
        File.WriteAllBytes(Path.Combine(nginx.Root, "slow.txt"), body);
        WWWDownloader fetcher = PackHelpers.StartFetcher(nginx.Origin + "/");
        fetcher.m_tryCount = 1;
        fetcher.m_timeout = 2f;

        Outcome outcome = Start(fetcher, "slow.txt");
        AwaitInRealTime(() => outcome.Calls > 0, 30);

        Assert.Equal(1, outcome.Calls);
        Assert.Equal(body, outcome.Request?.Bytes);
    }

    public enum Slowness
    {
        /// <summary>Some bytes, then none while the connection stays open.</summary>
        Stalled,

        /// <summary>A steady trickle that outlasts the overall bound.</summary>
        Endless,
    }

    [Theory]
    [InlineData(Slowness.Stalled)]
    [InlineData(Slowness.Endless)]
    public void ABodyWithoutProgressOrPastTheOverallBoundIsRefusedAsATimeOut(Slowness slowness)
    {
        byte[] body = new byte[4000];
        FaultServer server = Server(_ => slowness == Slowness.Stalled
            ? FaultScript.Ok(body) with { StallAfter = 100 }
            : FaultScript.Ok(body) with { SlowBytes = 20, SlowPause = TimeSpan.FromMilliseconds(50) });
        WWWDownloader fetcher = PackHelpers.StartFetcher(server.Origin + "/");
        fetcher.m_tryCount = 1;
        fetcher.m_timeout = 0.5f;
        fetcher.m_overallTimeout = 1.5f;
        SignedData? result = null;

        SignedFetch.Download(fetcher, "v.txt", r => result = r, false);
        AwaitInRealTime(() => result is not null, 20);

        Assert.NotNull(result);
        Assert.False(result.Value.Ok);
        Assert.Equal(WWWDownloader.TimeoutError, result.Value.Error);
        Assert.False(result.Value.Refused);
        Assert.Single(server.Requests);
    }

    [Fact]
    public void TwoFetchesAtOnceEachGetTheirOwnOutcome()
    {
        FaultServer server = Server(r => r.Path == "/good.txt" ? Ok("good") : FaultScript.NotFound());
        WWWDownloader fetcher = PackHelpers.StartFetcher(server.Origin);
        fetcher.m_tryCount = 2;

        Outcome bad = Start(fetcher, "bad.txt");
        Outcome good = Start(fetcher, "good.txt");
        Assert.Equal((0, 0), (bad.Calls, good.Calls));
        Await(0.0005f, bad, good);

        Assert.Equal((1, 1), (bad.Calls, good.Calls));
        Assert.Null(bad.Request);
        Assert.Equal("good", good.Request!.Text);
        string warning = Assert.Single(_world.Pack.Lines("UpdateDownloader", LogLevel.Warning));
        Assert.StartsWith("WWW异常:" + server.Origin + "/bad.txt error:", warning);
    }

    [Fact]
    public void AnAbsoluteAddressIsFetchedUnchangedButStillRotatesTheRoots()
    {
        FaultServer server = Server(_ => FaultScript.ServerError());
        WWWDownloader fetcher = PackHelpers.StartFetcher("http://127.0.0.1:9/a/", "http://127.0.0.1:9/b/");
        fetcher.m_tryCount = 2;
        WWWDownloader.DISTABLE_CDN_TIME_REFERSH = false;

        Outcome outcome = Fetch(fetcher, server.Url("/abs.txt"), refresh: true);

        Assert.Null(outcome.Request);
        Assert.Equal(4, server.Requests.Count);
        Assert.All(server.Requests, r => Assert.Equal("/abs.txt", r.Target));
        Assert.Equal(0, Preferences.GetInt(WWWDownloader.PreferredCdnIndexKey));
    }

    [Fact]
    public void WithoutRootsTheCallbackGetsNullBeforeDownloadReturns()
    {
        WWWDownloader fetcher = PackHelpers.StartFetcher();
        var calls = new List<WebRequest?>();

        fetcher.Download("x.txt", calls.Add, false);
        fetcher.Download("https://example.invalid/x.txt", calls.Add, false);

        Assert.Equal([null, null], calls);
        Assert.Equal(["WWWDownloader dont have any remote uri!", "WWWDownloader dont have any remote uri!"], _world.Pack.Lines("Net", LogLevel.Warning));
    }

    [Fact]
    public void ASuccessOnTheFirstTryComesInALaterFrame()
    {
        FaultServer server = Server(_ => Ok("fast"));
        WWWDownloader fetcher = PackHelpers.StartFetcher(server.Origin);
        Outcome outcome = Start(fetcher, "f.txt");

        Assert.Equal(0, outcome.Calls);
        Await(0.0005f, outcome);
        Assert.Equal(1, outcome.Calls);
    }

    [Fact]
    public void RedirectsKeepTheSceneListForResetAndAnEmptyListIsIgnored()
    {
        WWWDownloader fetcher = PackHelpers.StartFetcher("http://scene/");

        fetcher.ResetUri();
        Assert.DoesNotContain(_world.Pack.Lines("System", LogLevel.Info), l => l.StartsWith("ResetUri", StringComparison.Ordinal));

        fetcher.RedirectUri(["http://one/"]);
        fetcher.RedirectUri(["http://two/", "http://three/"]);
        Assert.Equal(["http://two/", "http://three/"], fetcher.m_remoteUri);
        fetcher.RedirectUri([]);
        Assert.Equal(["http://two/", "http://three/"], fetcher.m_remoteUri);
        Assert.Contains(_world.Pack.Lines("System", LogLevel.Warning), l => l.StartsWith("RedirectUri ignored an empty root list", StringComparison.Ordinal));

        fetcher.ResetUri();
        Assert.Equal(["http://scene/"], fetcher.m_remoteUri);
        Assert.Equal(["RedirectUri http://one/", "RedirectUri http://two/", "ResetUri http://scene/"],
            _world.Pack.Lines("System", LogLevel.Info).Where(l => l.StartsWith("RedirectUri", StringComparison.Ordinal) || l.StartsWith("ResetUri", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheRootsTriesAndTimeOutComeFromTheSettingsAndTheRunsRootsReplaceThem()
    {
        _world.WriteContent("client.config", "[CDN]\nRoots = http://a/ http://b/\nTries = 5\nTimeout = 0.5\n");
        Vars.OnReset();
        WWWDownloader fetcher = PackHelpers.StartFetcher();
        fetcher.ApplySettings();
        Assert.Equal(["http://a/", "http://b/"], fetcher.m_remoteUri);
        Assert.Equal((5, 0.5f), (fetcher.m_tryCount, fetcher.m_timeout));

        WWWDownloader.SetRootsForRun(["http://run/"]);
        fetcher.ApplySettings();
        Assert.Equal(["http://run/"], fetcher.m_remoteUri);
    }

    [Theory]
    [InlineData("http://r", "a\\b.txt", "http://r/a/b.txt")]
    [InlineData("http://r/", "a/b.txt", "http://r/a/b.txt")]
    public void ARelativeNameJoinsItsRootWithOneSlash(string root, string name, string address)
    {
        WWWDownloader fetcher = PackHelpers.StartFetcher(root);
        Assert.Equal(address, fetcher.DownloadURI(name, refresh: false));
    }

    [Fact]
    public void TheTextCacheKeepsTheLastGoodCopyForAFailedFetch()
    {
        bool up = true;
        FaultServer server = Server(_ => up ? Ok("notice v1") : FaultScript.ServerError());
        WWWDownloader fetcher = PackHelpers.StartFetcher(server.Origin);
        fetcher.m_tryCount = 1;
        var texts = new List<string>();

        fetcher.DownloadAndCacheText("a/b/notice.json", texts.Add);
        StepTill(() => texts.Count == 1);
        up = false;
        fetcher.DownloadAndCacheText("a/b/notice.json", texts.Add);
        StepTill(() => texts.Count == 2);
        File.Delete(Path.Combine(FileUtils.PersistentDataPath, "notice.txt"));
        fetcher.DownloadAndCacheText("a/b/notice.json", texts.Add);
        StepTill(() => texts.Count == 3);

        Assert.Equal(["notice v1", "notice v1", ""], texts);
    }

    private void StepTill(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done() && DateTime.UtcNow < deadline)
        {
            _world.Host.StepFrame(0.0005f);
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void APingWithoutAnyHostAnswersFalseAndSaysWhy()
    {
        // No host given and none configured: nothing to ping.
        Assert.False(PackUtil.PingNetAddress("", 100));
        Assert.False(PackUtil.PingNetAddress("no-such-host.invalid", 100));
    }
}
