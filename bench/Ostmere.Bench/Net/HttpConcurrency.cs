using System.Diagnostics;
using GameServerPeer;
using TestSupport;

namespace Ostmere.Bench.Net;

/// <summary>
/// The HTTP module under load, each figure with its reference from the same run and the ratio:
/// 1,000 concurrent GETs of the peer's "/motd" issued through <see cref="HttpClientLua"/> and completed
/// by <see cref="HttpManager.DoUpdate"/> in a tight loop, against the same 1,000 GETs through a bare
/// HttpClient awaited together; and the time of one DoUpdate while 1,000 requests hang on the fault
/// server, against the 1 ms goal. The whole run is made with ConnectionClose on (each request closes
/// its connection) and again with it off (connections are kept and reused).
/// </summary>
public static class HttpConcurrency
{
    private const int Requests = 1000;
    private const int Rounds = 5;

    public static void Run(string[] args)
    {
        using var peer = PeerHttpServer.Start();
        var manager = new HttpManager();
        App.RegisterModule(manager);
        manager.Init();
        try
        {
            foreach (bool close in new[] { true, false })
            {
                HttpManager.ConnectionClose = close;
                Console.WriteLine($"ConnectionClose {(close ? "on" : "off")}: {Requests:N0} concurrent GETs of /motd, median of {Rounds} rounds");
                using var bare = new HttpClient(new SocketsHttpHandler()) { Timeout = TimeSpan.FromSeconds(60) };
                string url = peer.Origin + "/motd";
                // Warm both paths (connections, JIT) before timing.
                Ours(manager, url);
                Bare(bare, url, close);
                var (ours, reference) = AbRounds.Run(Rounds, () => Ours(manager, url), () => Bare(bare, url, close), alternate: false);
                double o = BenchStats.Median(ours), r = BenchStats.Median(reference);
                Console.WriteLine($"  HttpClientLua + DoUpdate {o,8:N1} ms   bare HttpClient {r,8:N1} ms   ratio {o / r,5:N2} (goal at most 1.30)");

                double update = PendingUpdate(manager);
                Console.WriteLine($"  DoUpdate with {Requests:N0} pending {update * 1000,8:N1} µs a frame   goal 1,000 µs   ratio {update / 1.0,5:N3}");
            }
        }
        finally
        {
            manager.Shutdown();
            App.RemoveModule(manager);
            HttpManager.ConnectionClose = true;
        }
    }

    // Milliseconds from the first issue to the last callback.
    private static double Ours(HttpManager manager, string url)
    {
        int done = 0, failed = 0;
        Action<string, int, string> callback = (_, status, _) =>
        {
            done++;
            if (status != 200) failed++;
        };
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < Requests; i++) HttpClientLua.Get(url, callback);
        // Updates as fast as the main thread can, giving up its time slice between updates as a frame
        // loop gives up the rest of its frame, so the spin does not starve the client's own threads.
        while (done < Requests)
        {
            manager.DoUpdate(0);
            Thread.Yield();
        }
        double ms = clock.Elapsed.TotalMilliseconds;
        if (failed > 0) Console.WriteLine($"  warning: {failed} of our requests failed");
        return ms;
    }

    private static double Bare(HttpClient client, string url, bool close)
    {
        var clock = Stopwatch.StartNew();
        var tasks = new System.Threading.Tasks.Task<string>[Requests];
        for (int i = 0; i < Requests; i++) tasks[i] = GetText(client, url, close);
        System.Threading.Tasks.Task.WaitAll(tasks);
        return clock.Elapsed.TotalMilliseconds;
    }

    private static async System.Threading.Tasks.Task<string> GetText(HttpClient client, string url, bool close)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        request.Headers.ConnectionClose = close;
        using HttpResponseMessage response = await client.SendAsync(request).ConfigureAwait(false);
        return await response.Content.ReadAsStringAsync().ConfigureAwait(false);
    }

    // Milliseconds of one DoUpdate over 1,000 frames while 1,000 requests hang.
    private static double PendingUpdate(HttpManager manager)
    {
        using var server = new FaultServer();
        server.Put("/hang", new FaultScript { Hang = true });
        HttpClientLua.SetTimeout(120);
        int called = 0;
        for (int i = 0; i < Requests; i++) HttpClientLua.Get(server.Url("/hang"), (_, _, _) => called++);
        var wait = Stopwatch.StartNew();
        while (server.Requests.Count < Requests && wait.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(10);
        for (int i = 0; i < 100; i++) manager.DoUpdate(0);
        const int frames = 1000;
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) manager.DoUpdate(1f / 30f);
        double perFrame = clock.Elapsed.TotalMilliseconds / frames;
        if (manager.PendingCount != Requests || called != 0) Console.WriteLine($"  warning: {manager.PendingCount} pending, {called} called back");
        // A restart of the module calls them all back.
        manager.Shutdown();
        manager.Init();
        HttpClientLua.SetTimeout(30);
        return perFrame;
    }
}
