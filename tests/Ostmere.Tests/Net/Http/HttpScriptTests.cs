/*
 * Runs Lua code in a LuaMachine against the HTTP module and reads the results back from Lua
 * globals with Eval. The callback forms still depend on the module's update, so the tests have to
 * pump, update or shut the manager down before looking at what a callback stored. The forms
 * without a callback return their values inside lua.Run.
 */
using Ostmere.Tests.Script;
using Ostmere.Tests.World;
using TestSupport;

namespace Ostmere.Tests.Net.Http;

/// <summary>Scripts reach the module through the bindings: callbacks with three values, out parameters as extra results, forms as tables.</summary>
public sealed class HttpScriptTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Http);

    [Fact]
    public void AScriptGetsPostsAndPollsThroughTheBindings()
    {
        _world.Http.Server.Put("/motd", FaultScript.Text(200, "hello"));
        _world.Http.Server.Put("/form", request => FaultScript.Text(200, System.Text.Encoding.ASCII.GetString(request.Body)));
        _world.Http.Server.Put("/missing", FaultScript.Text(404, "nope"));
        using var lua = new LuaMachine();
        // In a raw string with two dollar signs, single braces are plain Lua tables and double
        // braces insert C# values, here the server's addresses.
        lua.Run($$"""
            got = {}
            local http = Ostmere.HttpClientLua
            http.Get("{{_world.Http.Server.Url("/motd")}}", function(body, status, headers) got.get = body .. " " .. status .. " " .. headers end)
            http.Post("{{_world.Http.Server.Url("/form")}}", { a = "1 2", n = 5 }, function(body, status) got.post = body end)
            body, code, headers = http.Get("{{_world.Http.Server.Url("/missing")}}")
            http.SetTimeout(2.5)
            timeout = http.GetTimeout()
            close = Ostmere.HttpManager.ConnectionClose
            req = Ostmere.HttpRequest("no address")
            """);
        // Just the two callbacks need pumping. The blocking Get and the plain reads had their
        // values when Run returned.
        _world.Http.Pump(() => lua.Eval<bool>("return got.get ~= nil and got.post ~= nil"), "the script's callbacks");

        Assert.StartsWith("hello 200 Content-Type: text/plain; charset=utf-8\r\n", lua.Eval<string>("return got.get"));
        // Lua does not fix the order in which a table's fields are walked, so the pairs are sorted
        // before comparing. The number 5 is sent as text.
        Assert.Equal(["a=1+2", "n=5"], lua.Eval<string>("return got.post").Split('&').Order());
        Assert.Equal("nope", lua.Eval<string>("return body"));
        Assert.Equal(404, lua.Eval<long>("return code"));
        Assert.Contains("Content-Length: 4", lua.Eval<string>("return headers"));
        Assert.Equal(2.5, lua.Eval<double>("return timeout"));
        Assert.True(lua.Eval<bool>("return close"));
        Assert.False(lua.Eval<bool>("return req.keepWaiting"));
        Assert.True(lua.Eval<bool>("return req.error ~= nil"));
    }

    [Fact]
    public void AScriptCallbackThatTriesItsGetAgainOnFailureLetsTheShutdownEnd()
    {
        _world.Http.Server.Put("/hang", new FaultScript { Hang = true });
        using var lua = new LuaMachine();
        lua.Run($$"""
            tries = 0
            local function get()
                Ostmere.HttpClientLua.Get("{{_world.Http.Server.Url("/hang")}}", function(body, status)
                    tries = tries + 1
                    if status ~= 200 and tries < 1000 then get() end
                end)
            end
            get()
            """);
        HttpHelpers.WaitFor(() => _world.Http.Server.Requests.Count == 1, "the request in flight");

        _world.Http.Manager.Shutdown();
        // The retry was issued from inside the shutdown's callback, yet it is not answered there:
        // tries stays at 1, the next update makes it 2, and the third try is then the one pending.
        Assert.Equal(1, lua.Eval<long>("return tries"));
        _world.Http.Manager.DoUpdate(0);
        Assert.Equal(2, lua.Eval<long>("return tries"));
        Assert.Equal(1, _world.Http.Manager.PendingCount);
    }

    [Fact]
    public void AFormWhoseFieldIsNotTextIsRefusedAsAScriptError()
    {
        using var lua = new LuaMachine();
        // The nested table has no text form, so the call fails in the binding with an error that
        // names the field, and the empty request list shows that nothing was sent.
        var error = Assert.ThrowsAny<Exception>(() => lua.Run($$"""
            Ostmere.HttpClientLua.Post("{{_world.Http.Server.Url("/form")}}", { a = {} }, nil)
            """));
        Assert.Contains("the value of field \"a\" must be a string", error.Message);
        Assert.Empty(_world.Http.Server.Requests);
    }

    public void Dispose() => _world.Dispose();
}
