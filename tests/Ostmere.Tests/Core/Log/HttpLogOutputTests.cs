/*
 * Tests the HTTP log output: which addresses it accepts, how a line becomes one query value, and
 * what its bounded queue does when the server is slow. LoopbackEndpoint plays the server; its gate
 * can hold an answer back, and with it the output's worker, while the test goes on sending. Tests
 * then read the arrived requests in order and decode their query.
 */
using Ostmere.Tests.World;
using TestSupport;

namespace Ostmere.Tests.Core.Log;

using Log = Ostmere.Log;

/// <summary>
/// The log endpoint on the fault server: records each request target and answers 200 once
/// <see cref="Gate"/> is open.
/// </summary>
internal sealed class LoopbackEndpoint : IDisposable
{
    private static readonly TimeSpan s_patience = TimeSpan.FromSeconds(10);
    private readonly FaultServer _server = new();

    public readonly ManualResetEventSlim Gate = new(initialState: true);

    public LoopbackEndpoint()
    {
        _server.Put("/log", _ =>
        {
            // The limit keeps a test that leaves the gate shut from blocking the server for good.
            Gate.Wait(s_patience);
            return FaultScript.Ok([]);
        });
    }

    public string BaseUrl => _server.Url("/log");

    public string Next()
    {
        FaultRequest? request = _server.NextRequest(s_patience);
        Assert.True(request is not null, "no request arrived");
        return request!.Target;
    }

    /// <summary>Whether another request arrives within the wait.</summary>
    public bool AnotherArrives(TimeSpan wait) => _server.NextRequest(wait) is not null;

    /// <summary>
    /// Decodes each pair after splitting, so an escaped &amp; or = inside a value can't split it.
    /// UnescapeDataString leaves + as it is, so a space has to arrive as %20. A bare &amp; in the
    /// content would make a piece without = and fail here.
    /// </summary>
    public static Dictionary<string, string> Query(string target)
    {
        string query = target[(target.IndexOf('?') + 1)..];
        return query.Split('&').Select(p => p.Split('=', 2))
            .ToDictionary(kv => kv[0], kv => Uri.UnescapeDataString(kv[1]));
    }

    public void Dispose()
    {
        // Opened first so that a handler still waiting at the gate can finish before the server
        // goes.
        Gate.Set();
        _server.Dispose();
    }
}

public class HttpLogOutputTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Log);

    [Theory]
    [InlineData("https://logs.example.com/collect", true)]
    [InlineData("https://10.1.2.3:8443/", true)]
    [InlineData("http://127.0.0.1:8080/log", true)]
    [InlineData("http://127.8.9.10/log", true)]
    [InlineData("http://localhost/log", true)]
    [InlineData("http://[::1]:9000/", true)]
    [InlineData("http://logs.example.com/collect", false)]
    [InlineData("http://10.0.0.1/", false)]
    [InlineData("http://127.0.0.1.example.com/", false)]
    [InlineData("ftp://127.0.0.1/", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/relative/log", false)]
    [InlineData("not an address", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void OnlyHttpsOrLoopbackHttpIsAccepted(string? url, bool allowed) =>
        Assert.Equal(allowed, HttpLogOutput.IsAllowedAddress(url));

    [Fact]
    public void ARefusedAddressQueuesNothing()
    {
        using var output = new HttpLogOutput(4);
        Assert.False(output.Send("http://logs.example.com/", "t", "f", "line"));
        Assert.Equal(1, output.RefusedCount);
        Assert.Equal(0, output.DroppedCount);
    }

    [Fact]
    public void PrintedLinesArriveWholeAsOneContentValue()
    {
        using var endpoint = new LoopbackEndpoint();
        var logger = new Logger("T");
        logger.SetMinLevel(LogLevel.Warning);
        Log.SetLogInfo("T", "0000");
        Logger.url = endpoint.BaseUrl;
        Logger.type = "t y";
        Logger.logFilename = "f&n=1";

        logger.Info("below the minimum: not sent");
        // The switch goes on only now, after the address, type and file name are set. The Info
        // line before it is held back by both switch and level, the next one by level alone.
        Logger.sendByHttp = true;
        logger.Info("below the minimum: not sent either");
        logger.Warning("a&b#c=d e+f%20 中");

        string target = endpoint.Next();
        Assert.StartsWith("/log?type=", target);
        Dictionary<string, string> query = LoopbackEndpoint.Query(target);
        Assert.Equal(["type", "filename", "content"], query.Keys);
        Assert.Equal("t y", query["type"]);
        Assert.Equal("f&n=1", query["filename"]);
        // Sent although every output switch of the logger is off.
        Assert.Equal("W 14:03:09 [T] [@F: 1520] a&b#c=d e+f%20 中", query["content"]);
        Assert.False(endpoint.AnotherArrives(TimeSpan.FromMilliseconds(200)));
    }

    [Fact]
    public void AFullQueueDropsItsOldestLinesAndCountsThem()
    {
        using var endpoint = new LoopbackEndpoint();
        using var output = new HttpLogOutput(capacity: 4);
        endpoint.Gate.Reset();

        // The worker takes the first line off the queue and then waits for its answer, so the
        // queue is empty again. Waiting for the request to arrive makes that certain before the
        // next ten lines.
        Assert.True(output.Send(endpoint.BaseUrl, "t", "f", "first"));
        Assert.Equal("first", LoopbackEndpoint.Query(endpoint.Next())["content"]);

        // The worker now waits for the endpoint's answer; the printing side must not wait with it.
        for (int i = 0; i < 10; i++)
            Assert.True(output.Send(endpoint.BaseUrl, "t", "f", "n" + i));
        // Ten lines into a queue of four push out n0 to n5.
        Assert.Equal(6, output.DroppedCount);

        endpoint.Gate.Set();
        string[] rest = Enumerable.Range(0, 4).Select(_ => LoopbackEndpoint.Query(endpoint.Next())["content"]).ToArray();
        Assert.Equal(["n6", "n7", "n8", "n9"], rest);
        Assert.False(endpoint.AnotherArrives(TimeSpan.FromMilliseconds(200)));
        Assert.Equal(6, output.DroppedCount);
    }

    [Fact]
    public void BuildingTheAddressEscapesEveryReservedCharacter()
    {
        string url = HttpLogOutput.BuildRequestUrl("https://h/p", "a b", "c/d", "x&y#z=?+%");
        Assert.Equal("https://h/p?type=a%20b&filename=c%2Fd&content=x%26y%23z%3D%3F%2B%25", url);
    }

    public void Dispose() => _world.Dispose();
}
