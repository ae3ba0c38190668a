/*
 * Sends requests from Lua through the HTTP binding to a local server that answers with bodies over
 * or exactly at the configured limit. Each test covers both forms of request: the blocking one,
 * which returns its result inside the script, and the one with a callback, which is pumped until
 * the callback has stored its result in the Lua table "got". The limit has to be written to the
 * settings before the requests are made.
 */
using System.Diagnostics;
using Ostmere.Tests.Script;
using Ostmere.Tests.World;
using TestSupport;

namespace Ostmere.Tests.Net.Http;

/// <summary>
/// The scripts' HTTP module against answers longer than "Net.HttpMaxBodyBytes", through the real
/// binding: each request ends within its time-out with "body exceeds N bytes", and the process keeps
/// a small fraction of what the server sends.
/// </summary>
public sealed class HttpBodyLimitTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Http);

    /// <summary>
    /// 1 MiB, or 1048576 bytes, which is the number the error text must name.
    /// </summary>
    private const int Limit = 1 << 20;

    /// <summary>
    /// The letters a to z in turn, so a lost or shifted piece shows in a comparison. Being ASCII,
    /// the body has as many characters as bytes.
    /// </summary>
    private static byte[] Numbered(int length) => Enumerable.Range(0, length).Select(i => (byte)('a' + i % 26)).ToArray();

    private void LimitBodies()
    {
        _world.WriteContent("client.config", "[Net]\nHttpMaxBodyBytes = " + Limit + "\n");
        Vars.OnReset();
    }

    public static TheoryData<string> Hostile => new() { "endless body", "announced too long", "one byte over" };

    /// <summary>
    /// The endless body can only be stopped by counting what arrives. The second announces
    /// 2,000,000,000 bytes but carries 1000, so the announcement is what breaks the limit. The
    /// third exceeds it by the least possible amount.
    /// </summary>
    private FaultScript Script(string name) => name switch
    {
        "endless body" => FaultScript.Ok(Numbered(64 * 1024)) with { Endless = true, SlowPause = TimeSpan.FromMilliseconds(1) },
        "announced too long" => FaultScript.Ok(Numbered(1000)) with { Length = LengthMode.Wrong, WrongLength = 2_000_000_000 },
        "one byte over" => FaultScript.Ok(Numbered(Limit + 1)),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void ABodyOverTheLimitFailsEveryFormOfRequestWithAClearError(string name)
    {
        LimitBodies();
        _world.Http.Server.Put("/hostile", Script(name));
        string url = _world.Http.Server.Url("/hostile");
        using var lua = new LuaMachine();
        // Taken after the Lua machine is built, so its own allocations do not count against the
        // requests.
        long before = HostileBodies.AllocatedBytes();
        var clock = Stopwatch.StartNew();

        lua.Run($$"""
            local http = Ostmere.HttpClientLua
            http.SetTimeout(3)
            got = {}
            http.Post("{{url}}", { a = "1" }, function(body, status) got.post = body; got.postStatus = status end)
            body, code = http.Get("{{url}}")
            """);
        _world.Http.Pump(() => lua.Eval<bool>("return got.post ~= nil"), "the callback");

        long allocated = HostileBodies.AllocatedBytes() - before;
        // The bound of 64 MiB covers both requests together, far less than the two billion bytes
        // one script announces.
        Assert.True(allocated < 64L << 20, name + " allocated " + (allocated >> 20) + " MiB");
        // Less than the time-out set in the script, so the limit ended the requests and not the
        // clock.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(3), name + " took " + clock.Elapsed);
        // The two forms report failure with different codes, but both put the error text where the
        // body would be.
        Assert.Equal(HttpClientLua.FailureCode, lua.Eval<long>("return code"));
        Assert.Equal("body exceeds 1048576 bytes", lua.Eval<string>("return body"));
        Assert.Equal(HttpClientLua.NoResponseCode, lua.Eval<long>("return got.postStatus"));
        Assert.Contains("body exceeds 1048576 bytes", lua.Eval<string>("return got.post"));
    }

    [Fact]
    public void ABodyOfExactlyTheLimitArrivesWholeAndTheLimitIs64MiBUnlessSet()
    {
        // Must come before LimitBodies, while the setting is still absent and the default applies.
        Assert.Equal(64L << 20, HttpManager.SettingMaxBodyBytes());
        LimitBodies();
        Assert.Equal(Limit, HttpManager.SettingMaxBodyBytes());
        _world.Http.Server.Put("/exact", FaultScript.Ok(Numbered(Limit), "text/plain"));
        using var lua = new LuaMachine();

        lua.Run($$"""
            local http = Ostmere.HttpClientLua
            got = {}
            http.Get("{{_world.Http.Server.Url("/exact")}}", function(body, status, headers) got.body = body; got.status = status; got.headers = headers end)
            body, code, headers = http.Get("{{_world.Http.Server.Url("/exact")}}")
            """);
        _world.Http.Pump(() => lua.Eval<bool>("return got.body ~= nil"), "the callback");

        string expected = System.Text.Encoding.ASCII.GetString(Numbered(Limit));
        Assert.Equal(200, lua.Eval<long>("return code"));
        // Compares the whole text, so a body cut off at the limit would fail even though the
        // status is 200.
        Assert.Equal(expected, lua.Eval<string>("return body"));
        Assert.Contains("Content-Type: text/plain", lua.Eval<string>("return headers"));
        Assert.Equal(200, lua.Eval<long>("return got.status"));
        Assert.Equal(expected, lua.Eval<string>("return got.body"));
        Assert.Contains("Content-Length: " + Limit, lua.Eval<string>("return got.headers"));
    }

    public void Dispose() => _world.Dispose();
}
