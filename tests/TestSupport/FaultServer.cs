using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TestSupport;

/// <summary>
/// An HTTP/1.1 server on 127.0.0.1 with an ephemeral port, for tests and benchmarks, that answers every
/// request by running a <see cref="FaultScript"/>: a body, a status, and the faults to inject (delay,
/// hang, stall, cut, wrong or missing length, range honoured or ignored, slow bytes, dropped connection).
/// <para>
/// Scripts are chosen per request: a path given to <see cref="Put(string, FaultScript)"/> (or a handler
/// given to <see cref="Put(string, Func{FaultRequest, FaultScript})"/>) answers that path; any other path
/// asks <see cref="Fallback"/>, which answers 404 unless set. A handler runs on the connection's own
/// worker and may block (to hold an answer back until a test lets it go). Every request is recorded, in
/// order of arrival, before its script runs: <see cref="Requests"/> and <see cref="NextRequest"/>.
/// </para>
/// Every answer carries "Connection: close", and the connection is closed after it. <see cref="Stop"/>
/// takes the server off its port (connections are then refused) and <see cref="Start"/> puts it back on
/// the same port.
/// </summary>
public sealed class FaultServer : IDisposable
{
    private const int PieceSize = 64 * 1024;

    private readonly ConcurrentDictionary<string, Func<FaultRequest, FaultScript>> _routes = new(StringComparer.Ordinal);
    private readonly BlockingCollection<FaultRequest> _arrivals = new();
    private readonly ConcurrentQueue<FaultRequest> _requests = new();
    private readonly object _gate = new();
    private TcpListener? _listener;
    private CancellationTokenSource _stop = new();
    private int _connections;

    /// <summary>Starts on a free loopback port.</summary>
    public FaultServer(Func<FaultRequest, FaultScript>? fallback = null)
    {
        Fallback = fallback;
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        Begin(listener);
    }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:PORT".</summary>
    public string Origin => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    /// <summary>The address of a path on this server ("/a/b?c=d").</summary>
    public string Url(string pathAndQuery) => Origin + (pathAndQuery.StartsWith('/') ? "" : "/") + pathAndQuery;

    /// <summary>Answers paths that no route names; null answers 404.</summary>
    public Func<FaultRequest, FaultScript>? Fallback { get; set; }

    /// <summary>Every request received so far, in order of arrival.</summary>
    public IReadOnlyList<FaultRequest> Requests => _requests.ToArray();

    /// <summary>How many requests so far asked for a path below the prefix ("/cdn/").</summary>
    public int RequestsUnder(string prefix) => _requests.Count(r => r.Path.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>Connections accepted so far.</summary>
    public int ConnectionCount => Volatile.Read(ref _connections);

    /// <summary>Whether the server is on its port.</summary>
    public bool IsRunning
    {
        get
        {
            lock (_gate) return _listener is not null;
        }
    }

    /// <summary>Serves the body with status 200 at the path.</summary>
    public void Put(string path, byte[] body, string? contentType = null) => Put(path, FaultScript.Ok(body, contentType));

    /// <summary>Runs the script for every request of the path.</summary>
    public void Put(string path, FaultScript script)
    {
        ArgumentNullException.ThrowIfNull(script);
        Put(path, _ => script);
    }

    /// <summary>Asks the handler for the script of each request of the path.</summary>
    public void Put(string path, Func<FaultRequest, FaultScript> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _routes[Normalise(path)] = handler;
    }

    public void Remove(string path) => _routes.TryRemove(Normalise(path), out _);

    /// <summary>The next request not yet taken, waiting up to the timeout; null when none came.</summary>
    public FaultRequest? NextRequest(TimeSpan timeout) => _arrivals.TryTake(out FaultRequest? request, timeout) ? request : null;

    /// <summary>Takes the server off its port: connections are refused, and open ones are closed.</summary>
    public void Stop()
    {
        lock (_gate)
        {
            if (_listener is null) return;
            _stop.Cancel();
            _listener.Stop();
            _listener = null;
        }
    }

    /// <summary>Puts a stopped server back on its port.</summary>
    public void Start()
    {
        lock (_gate)
        {
            if (_listener is not null) return;
            var listener = new TcpListener(IPAddress.Loopback, Port);
            listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            listener.Start();
            _stop = new CancellationTokenSource();
            Begin(listener);
        }
    }

    public void Dispose()
    {
        Stop();
        _arrivals.CompleteAdding();
    }

    private static string Normalise(string path) => path.StartsWith('/') ? path : "/" + path;

    private void Begin(TcpListener listener)
    {
        _listener = listener;
        CancellationToken stop = _stop.Token;
        _ = Task.Run(() => AcceptLoop(listener, stop));
    }

    private async Task AcceptLoop(TcpListener listener, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop).ConfigureAwait(false); }
            catch (Exception) { return; }
            Interlocked.Increment(ref _connections);
            _ = Task.Run(() => ServeAsync(client, stop));
        }
    }

    private async Task ServeAsync(TcpClient client, CancellationToken stop)
    {
        using (client)
        {
            client.NoDelay = true;
            try
            {
                NetworkStream stream = client.GetStream();
                using CancellationTokenRegistration closeOnStop = stop.Register(client.Dispose);
                FaultRequest? request = await ReadRequestAsync(stream, stop).ConfigureAwait(false);
                if (request is null) return;
                _requests.Enqueue(request);
                if (!_arrivals.IsAddingCompleted)
                {
                    try { _arrivals.Add(request); }
                    catch (InvalidOperationException) { }
                }
                FaultScript script = _routes.TryGetValue(request.Path, out var handler) ? handler(request)
                    : Fallback is { } fallback ? fallback(request) : FaultScript.NotFound();
                await RunAsync(script, request, client, stream, stop).ConfigureAwait(false);
            }
            catch (Exception)
            {
                // The client went away, the server is stopping, or the script said to cut.
            }
        }
    }

    private static async Task<FaultRequest?> ReadRequestAsync(NetworkStream stream, CancellationToken stop)
    {
        var reader = new ByteReader(stream);
        string? requestLine = await reader.ReadLineAsync(stop).ConfigureAwait(false);
        if (string.IsNullOrEmpty(requestLine)) return null;
        string[] words = requestLine.Split(' ');
        if (words.Length < 2) return null;
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        while (true)
        {
            string? line = await reader.ReadLineAsync(stop).ConfigureAwait(false);
            if (line is null) return null;
            if (line.Length == 0) break;
            int colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon <= 0) continue;
            string name = line[..colon].Trim(), value = line[(colon + 1)..].Trim();
            headers[name] = headers.TryGetValue(name, out string? before) ? before + ", " + value : value;
        }
        if (headers.TryGetValue("Expect", out string? expect) && expect.Equals("100-continue", StringComparison.OrdinalIgnoreCase))
            await stream.WriteAsync("HTTP/1.1 100 Continue\r\n\r\n"u8.ToArray(), stop).ConfigureAwait(false);

        byte[] body;
        if (headers.TryGetValue("Transfer-Encoding", out string? coding) && coding.Contains("chunked", StringComparison.OrdinalIgnoreCase))
        {
            using var collected = new MemoryStream();
            while (true)
            {
                string? sizeLine = await reader.ReadLineAsync(stop).ConfigureAwait(false) ?? throw new IOException("cut chunked body");
                int size = int.Parse(sizeLine.Split(';')[0].Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                if (size == 0)
                {
                    while (!string.IsNullOrEmpty(await reader.ReadLineAsync(stop).ConfigureAwait(false))) { }
                    break;
                }
                collected.Write(await reader.ReadExactlyAsync(size, stop).ConfigureAwait(false));
                await reader.ReadLineAsync(stop).ConfigureAwait(false);
            }
            body = collected.ToArray();
        }
        else if (headers.TryGetValue("Content-Length", out string? length) && long.TryParse(length, NumberStyles.None, CultureInfo.InvariantCulture, out long count) && count > 0)
        {
            body = await reader.ReadExactlyAsync(checked((int)count), stop).ConfigureAwait(false);
        }
        else
        {
            body = [];
        }
        return new FaultRequest(words[0], words[1], headers, body);
    }

    private static async Task RunAsync(FaultScript script, FaultRequest request, TcpClient client, NetworkStream stream, CancellationToken stop)
    {
        if (script.Delay > TimeSpan.Zero) await Task.Delay(script.Delay, stop).ConfigureAwait(false);
        if (script.Drop)
        {
            client.Client.LingerState = new LingerOption(true, 0);
            return;
        }
        if (script.Hang)
        {
            await HoldAsync(stream, stop).ConfigureAwait(false);
            return;
        }

        long total = script.BodyFile is { } file ? new FileInfo(file).Length : script.Body.Length;
        long offset = 0, count = total;
        int status = script.Status;
        var head = new StringBuilder();
        string? contentRange = null;
        if (status == 200 && script.HonourRange && !script.Endless && request.Header("Range") is { } range)
        {
            if (TryParseRange(range, total, out long first, out long last))
            {
                status = 206;
                offset = first;
                count = last - first + 1;
                contentRange = string.Create(CultureInfo.InvariantCulture, $"bytes {first}-{last}/{total}");
            }
            else
            {
                status = 416;
                count = 0;
                contentRange = string.Create(CultureInfo.InvariantCulture, $"bytes */{total}");
            }
        }
        head.Append(CultureInfo.InvariantCulture, $"HTTP/1.1 {status} {Reason(status)}\r\n");
        head.Append("Connection: close\r\n");
        if (script.ContentType is { } type) head.Append("Content-Type: ").Append(type).Append("\r\n");
        if (contentRange is not null) head.Append("Content-Range: ").Append(contentRange).Append("\r\n");
        if (script.HonourRange) head.Append("Accept-Ranges: bytes\r\n");
        if (script.Length == LengthMode.Exact && !script.Endless) head.Append(CultureInfo.InvariantCulture, $"Content-Length: {count}\r\n");
        else if (script.Length == LengthMode.Wrong) head.Append(CultureInfo.InvariantCulture, $"Content-Length: {script.WrongLength}\r\n");
        foreach (var (name, value) in script.Headers) head.Append(name).Append(": ").Append(value).Append("\r\n");
        head.Append("\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), stop).ConfigureAwait(false);
        if (request.Method.Equals("HEAD", StringComparison.OrdinalIgnoreCase)) return;
        if (script.Endless)
        {
            await SendEndlesslyAsync(script, stream, stop).ConfigureAwait(false);
            return;
        }

        long limit = count;
        if (script.StallAfter is { } stall) limit = Math.Min(limit, stall);
        if (script.CutAfter is { } cut) limit = Math.Min(limit, cut);
        int piece = script.SlowPause > TimeSpan.Zero ? Math.Max(1, script.SlowBytes) : PieceSize;
        using Stream source = script.BodyFile is { } path
            ? new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan)
            : new MemoryStream(script.Body, writable: false);
        source.Position = offset;
        byte[] buffer = new byte[Math.Min(piece, PieceSize)];
        long sent = 0;
        while (sent < limit)
        {
            int want = (int)Math.Min(buffer.Length, limit - sent);
            int read = await source.ReadAsync(buffer.AsMemory(0, want), stop).ConfigureAwait(false);
            if (read == 0) break;
            await stream.WriteAsync(buffer.AsMemory(0, read), stop).ConfigureAwait(false);
            sent += read;
            if (script.SlowPause > TimeSpan.Zero) await Task.Delay(script.SlowPause, stop).ConfigureAwait(false);
        }
        await stream.FlushAsync(stop).ConfigureAwait(false);
        if (script.StallAfter is { } stalled && sent >= stalled && sent < count) await HoldAsync(stream, stop).ConfigureAwait(false);
        else if (script.CutAfter is not null) client.Client.LingerState = new LingerOption(true, 0);
    }

    // Sends the body again and again until the client leaves or the server stops (the write then fails).
    private static async Task SendEndlesslyAsync(FaultScript script, NetworkStream stream, CancellationToken stop)
    {
        byte[] body = script.BodyFile is { } path ? await File.ReadAllBytesAsync(path, stop).ConfigureAwait(false) : script.Body;
        if (body.Length == 0) throw new InvalidOperationException("an endless body needs bytes to repeat");
        while (!stop.IsCancellationRequested)
        {
            for (int at = 0; at < body.Length; at += PieceSize)
                await stream.WriteAsync(body.AsMemory(at, Math.Min(PieceSize, body.Length - at)), stop).ConfigureAwait(false);
            if (script.SlowPause > TimeSpan.Zero) await Task.Delay(script.SlowPause, stop).ConfigureAwait(false);
        }
    }

    // Holds a connection open without sending until the client leaves or the server stops.
    private static async Task HoldAsync(NetworkStream stream, CancellationToken stop)
    {
        byte[] sink = new byte[256];
        while (await stream.ReadAsync(sink, stop).ConfigureAwait(false) > 0) { }
    }

    private static bool TryParseRange(string header, long total, out long first, out long last)
    {
        first = 0;
        last = total - 1;
        if (!header.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase) || header.Contains(',', StringComparison.Ordinal)) return false;
        string[] ends = header[6..].Split('-', 2);
        if (ends.Length != 2) return false;
        if (!long.TryParse(ends[0], NumberStyles.None, CultureInfo.InvariantCulture, out first) || first >= total) return false;
        if (ends[1].Length == 0) return true;
        if (!long.TryParse(ends[1], NumberStyles.None, CultureInfo.InvariantCulture, out last) || last < first) return false;
        last = Math.Min(last, total - 1);
        return true;
    }

    private static string Reason(int status) => status switch
    {
        100 => "Continue",
        200 => "OK",
        201 => "Created",
        204 => "No Content",
        206 => "Partial Content",
        301 => "Moved Permanently",
        302 => "Found",
        304 => "Not Modified",
        400 => "Bad Request",
        403 => "Forbidden",
        404 => "Not Found",
        410 => "Gone",
        413 => "Content Too Large",
        416 => "Range Not Satisfiable",
        500 => "Internal Server Error",
        502 => "Bad Gateway",
        503 => "Service Unavailable",
        _ => "Status",
    };

    /// <summary>Reads the head line by line and the body by count, from one buffer.</summary>
    private sealed class ByteReader(NetworkStream stream)
    {
        private readonly byte[] _buffer = new byte[8192];
        private int _start;
        private int _end;

        public async Task<string?> ReadLineAsync(CancellationToken stop)
        {
            var line = new List<byte>();
            while (true)
            {
                if (_start == _end && !await FillAsync(stop).ConfigureAwait(false)) return line.Count == 0 ? null : Encoding.UTF8.GetString(line.ToArray());
                byte b = _buffer[_start++];
                if (b == '\n')
                {
                    if (line.Count > 0 && line[^1] == '\r') line.RemoveAt(line.Count - 1);
                    return Encoding.UTF8.GetString(line.ToArray());
                }
                line.Add(b);
                if (line.Count > 64 * 1024) throw new IOException("a header line is too long");
            }
        }

        public async Task<byte[]> ReadExactlyAsync(int count, CancellationToken stop)
        {
            byte[] result = new byte[count];
            int have = 0;
            while (have < count)
            {
                if (_start == _end && !await FillAsync(stop).ConfigureAwait(false)) throw new IOException("the body was cut");
                int take = Math.Min(count - have, _end - _start);
                Array.Copy(_buffer, _start, result, have, take);
                _start += take;
                have += take;
            }
            return result;
        }

        private async Task<bool> FillAsync(CancellationToken stop)
        {
            _start = 0;
            _end = await stream.ReadAsync(_buffer, stop).ConfigureAwait(false);
            return _end > 0;
        }
    }
}
