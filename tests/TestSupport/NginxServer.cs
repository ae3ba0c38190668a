using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace TestSupport;

/// <summary>
/// Debian's nginx serving a folder on a free loopback port, for the real thing behind range requests:
/// started as <c>nginx -p TMP -c TMP/nginx.conf -g 'daemon off;'</c> with its pid file, logs and temporary
/// paths under its own temporary folder (and <c>user</c> set when it runs as root), ready once the port
/// answers, killed at dispose. Tests that need it skip with <see cref="Missing"/> when nginx is not
/// installed, except under CI=true, where they run and fail.
/// </summary>
public sealed class NginxServer : IDisposable
{
    private static readonly Lazy<string?> s_executable = new(FindExecutable);

    private readonly Process _process;

    private NginxServer(string prefix, string root, int port, Process process)
    {
        Prefix = prefix;
        Root = root;
        Port = port;
        _process = process;
    }

    /// <summary>Why nginx cannot run here, or null when it can.</summary>
    public static string? Missing => s_executable.Value is null ? "nginx is not installed (install the nginx package; ./test.sh does as root)" : null;

    /// <summary>Whether this is a CI run, where a missing tool is a failure.</summary>
    /// <summary>The folder served at "/"; put files here.</summary>
    public string Root { get; }

    /// <summary>The server's own folder: configuration, pid file, logs and temporary paths.</summary>
    public string Prefix { get; }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:PORT".</summary>
    public string Origin => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    public string Url(string path) => Origin + (path.StartsWith('/') ? "" : "/") + path;

    /// <summary>Starts nginx serving <paramref name="root"/> (a new empty folder when null).</summary>
    /// <param name="root">The folder served; a new empty folder when null.</param>
    /// <param name="serverLines">More directives of the server block, such as "limit_rate 2m;".</param>
    /// <param name="port">The loopback port to listen on (a server back on the port of one that was stopped); 0 picks a free one.</param>
    public static NginxServer Start(string? root = null, string serverLines = "", int port = 0)
    {
        string executable = s_executable.Value ?? throw new InvalidOperationException(Missing);
        string prefix = Path.Combine(Path.GetTempPath(), "nginx-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(prefix, "logs"));
        Directory.CreateDirectory(Path.Combine(prefix, "temp"));
        root ??= Path.Combine(prefix, "www");
        Directory.CreateDirectory(root);

        for (int attempt = 0; ; attempt++)
        {
            int listen = port != 0 ? port : FreePort();
            File.WriteAllText(Path.Combine(prefix, "nginx.conf"), Config(prefix, root, listen, serverLines));
            var info = new ProcessStartInfo(executable)
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            foreach (string arg in new[] { "-p", prefix + "/", "-c", Path.Combine(prefix, "nginx.conf"), "-g", "daemon off;" }) info.ArgumentList.Add(arg);
            var process = Process.Start(info) ?? throw new InvalidOperationException("nginx did not start");
            var server = new NginxServer(prefix, root, listen, process);
            if (server.WaitUntilAnswering(TimeSpan.FromSeconds(10))) return server;
            string errors = process.HasExited ? process.StandardError.ReadToEnd() : "";
            server.Dispose();
            // Another program may have taken the port between its choice and nginx's bind: try another.
            if (attempt >= 3 || port != 0) throw new InvalidOperationException("nginx did not answer on port " + listen + ": " + errors);
        }
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        _process.Dispose();
        try { Directory.Delete(Prefix, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private bool WaitUntilAnswering(TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit)
        {
            if (_process.HasExited) return false;
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, Port);
                return true;
            }
            catch (SocketException)
            {
                Thread.Sleep(20);
            }
        }
        return false;
    }

    private static string Config(string prefix, string root, int port, string serverLines)
    {
        // Run as root (as CI does), nginx would switch its workers to "nobody", who may not read the files.
        string user = Environment.UserName == "root" || GetUid() == 0 ? "user root;\n" : "";
        string temp = Path.Combine(prefix, "temp");
        return user + $$"""
            worker_processes 1;
            pid {{Path.Combine(prefix, "nginx.pid")}};
            error_log {{Path.Combine(prefix, "logs", "error.log")}} warn;
            events { worker_connections 256; }
            http {
                access_log {{Path.Combine(prefix, "logs", "access.log")}};
                client_body_temp_path {{temp}}/body;
                proxy_temp_path {{temp}}/proxy;
                fastcgi_temp_path {{temp}}/fastcgi;
                uwsgi_temp_path {{temp}}/uwsgi;
                scgi_temp_path {{temp}}/scgi;
                default_type application/octet-stream;
                sendfile on;
                server {
                    listen 127.0.0.1:{{port}};
                    root {{root}};
                    {{serverLines}}
                }
            }
            """;
    }

    private static int GetUid()
    {
        try
        {
            foreach (string line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("Uid:", StringComparison.Ordinal))
                    return int.Parse(line.Split('\t', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return -1;
    }

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private static string? FindExecutable()
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Concat(["/usr/sbin", "/usr/local/sbin", "/sbin"]))
        {
            if (dir.Length == 0) continue;
            string candidate = Path.Combine(dir, "nginx");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
