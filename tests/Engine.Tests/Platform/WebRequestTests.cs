using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Tests.Platform;

/// <summary>GETs against a loopback HTTP server on 127.0.0.1 and against files.</summary>
public sealed class WebRequestTests : PlatformFixture
{
    private static readonly TimeSpan s_patience = TimeSpan.FromSeconds(10);

    /// <summary>A small HTTP server on a free loopback port; each path maps to a handler.</summary>
    private sealed class LoopbackServer : IDisposable
    {
        private readonly HttpListener _listener = new();
        private readonly Dictionary<string, Action<HttpListenerResponse>> _routes;
        private readonly CancellationTokenSource _stop = new();

        public LoopbackServer(Dictionary<string, Action<HttpListenerResponse>> routes)
        {
            _routes = routes;
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            Port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            _listener.Prefixes.Add("http://127.0.0.1:" + Port + "/");
            _listener.Start();
            _ = Task.Run(Serve);
        }

        public int Port { get; }

        public string Url(string path) => "http://127.0.0.1:" + Port + path;

        private async Task Serve()
        {
            while (!_stop.IsCancellationRequested)
            {
                HttpListenerContext context;
                try { context = await _listener.GetContextAsync(); }
                catch (Exception) { return; }
                _ = Task.Run(() =>
                {
                    try
                    {
                        if (_routes.TryGetValue(context.Request.Url!.AbsolutePath, out var route)) route(context.Response);
                        else context.Response.StatusCode = 404;
                        context.Response.Close();
                    }
                    catch (Exception) { }
                });
            }
        }

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Close();
        }
    }

    private static void Body(HttpListenerResponse response, int status, byte[] body)
    {
        response.StatusCode = status;
        response.ContentLength64 = body.Length;
        response.OutputStream.Write(body);
    }

    [Fact]
    public void AGetFinishesOnItsOwnWithStatusBytesAndText()
    {
        using var server = new LoopbackServer(new()
        {
            ["/hello"] = r => Body(r, 200, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("你好 world")]),
        });

        using var request = WebRequest.Get(server.Url("/hello"));
        Assert.True(request.Wait(s_patience));

        Assert.True(request.IsDone);
        Assert.Null(request.Error);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal(3 + Encoding.UTF8.GetByteCount("你好 world"), request.Bytes!.Length);
        Assert.Equal("你好 world", request.Text);
    }

    [Fact]
    public void AStatusOutsideSuccessIsAnErrorAndKeepsTheBody()
    {
        using var server = new LoopbackServer(new()
        {
            ["/gone"] = r => Body(r, 410, Encoding.UTF8.GetBytes("gone for good")),
        });

        using var missing = WebRequest.Get(server.Url("/nothing-here"));
        using var gone = WebRequest.Get(server.Url("/gone"));
        Assert.True(missing.Wait(s_patience) && gone.Wait(s_patience));

        Assert.Equal((404, "HTTP/1.1 404 Not Found"), (missing.StatusCode, missing.Error));
        Assert.Equal(410, gone.StatusCode);
        Assert.StartsWith("HTTP/1.1 410", gone.Error);
        Assert.Equal("gone for good", gone.Text);
    }

    [Fact]
    public void ARequestThatOutlivesItsTimeOutEndsWithAnError()
    {
        using var release = new ManualResetEventSlim();
        using var server = new LoopbackServer(new()
        {
            ["/slow"] = r =>
            {
                release.Wait(s_patience);
                Body(r, 200, [1]);
            },
        });

        using var request = WebRequest.Get(server.Url("/slow"), TimeSpan.FromMilliseconds(200));
        Assert.False(request.IsDone);
        Assert.Null(request.Error);
        Assert.True(request.Wait(s_patience));
        release.Set();

        Assert.Equal("Request timeout", request.Error);
        Assert.Null(request.Bytes);
        Assert.Equal(0, request.StatusCode);
    }

    [Fact]
    public void AbortEndsARunningRequest()
    {
        using var release = new ManualResetEventSlim();
        using var server = new LoopbackServer(new()
        {
            ["/slow"] = r =>
            {
                release.Wait(s_patience);
                Body(r, 200, [1]);
            },
        });

        var request = WebRequest.Get(server.Url("/slow"));
        request.Abort();
        Assert.True(request.Wait(s_patience));
        release.Set();

        Assert.Equal("Request aborted", request.Error);
    }

    [Fact]
    public void FilesAreReadByTheirFileAddress()
    {
        string path = WriteContent("dir with space/a#b.txt", Encoding.UTF8.GetBytes("file text"));

        using var found = WebRequest.Get(new Uri(path).AbsoluteUri);
        using var missing = WebRequest.Get(new Uri(path + ".none").AbsoluteUri);
        Assert.True(found.Wait(s_patience) && missing.Wait(s_patience));

        Assert.Null(found.Error);
        Assert.Equal("file text", found.Text);
        Assert.Equal(0, found.StatusCode);
        Assert.StartsWith("Cannot read " + path + ".none", missing.Error);
        Assert.Null(missing.Bytes);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/x", "Unsupported URL scheme: ftp")]
    [InlineData("not a url", "Malformed URL: not a url")]
    public void AddressesItCannotFetchFailAtOnce(string url, string error)
    {
        using var request = WebRequest.Get(url);
        Assert.True(request.IsDone);
        Assert.Equal(error, request.Error);
    }

    [Fact]
    public void ARefusedConnectionIsAnError()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        using var request = WebRequest.Get("http://127.0.0.1:" + port + "/");
        Assert.True(request.Wait(s_patience));
        Assert.False(string.IsNullOrEmpty(request.Error));
        Assert.Null(request.Bytes);
    }
}
