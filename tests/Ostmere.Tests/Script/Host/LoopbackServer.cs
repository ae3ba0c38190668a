using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using SystemTask = System.Threading.Tasks.Task;

namespace Ostmere.Tests.ScriptHost;

/// <summary>Serves fixed bodies under paths on a free loopback port; records every path asked for.</summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly ConcurrentDictionary<string, byte[]> _files = new();

    public LoopbackServer()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Root = "http://127.0.0.1:" + port + "/cdn";
        _listener.Prefixes.Add("http://127.0.0.1:" + port + "/");
        _listener.Start();
        _ = SystemTask.Run(Serve);
    }

    public string Root { get; }

    public ConcurrentQueue<string> Requests { get; } = new();

    public void Put(string path, byte[] body) => _files["/cdn/" + path] = body;

    /// <summary>A body at a path of the server outside the content-network root.</summary>
    public void PutOutsideTheRoot(string absolutePath, byte[] body) => _files[absolutePath] = body;

    public string Origin => Root[..^"/cdn".Length];

    private async SystemTask Serve()
    {
        while (true)
        {
            HttpListenerContext context;
            try { context = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            string path = context.Request.Url!.AbsolutePath;
            Requests.Enqueue(path);
            try
            {
                if (_files.TryGetValue(path, out byte[]? body))
                {
                    context.Response.StatusCode = 200;
                    context.Response.ContentLength64 = body.Length;
                    context.Response.OutputStream.Write(body);
                }
                else
                {
                    context.Response.StatusCode = 404;
                }
                context.Response.Close();
            }
            catch (Exception) { }
        }
    }

    public void Dispose() => _listener.Close();
}
