/*
 * Runs a small HTTP server on a raw TCP listener: the constructor binds the port and starts
 * AcceptLoop, which hands each connection to its own Serve task. Serve passes the stream to
 * Handle, which reads the head and the counted body through one HeadReader, picks the form field
 * out with MultipartFile, checks it with SummaryOf and writes it to disk. Serve then sends the
 * status and text that Handle returned and closes, so a connection carries one request.
 * Connections run concurrently and share the output folder, the two counters and the events.
 * Dispose cancels the token that the accept loop and the requests in progress observe.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using System.Xml;

namespace ReportReceiver;

/// <summary>
/// Receives error reports on 127.0.0.1 (never another address): a POST to "/submit/" of a multipart form
/// whose field "file" holds the report document. Each report is stored as "&lt;hash&gt;.xml" in the output
/// folder (the document's 40-digit HashBlock, else the SHA-1 of its bytes) and its Summary is passed to
/// <see cref="Received"/>. A post that is not a multipart form, has no "file" field, holds no readable
/// report or is larger than 1 MiB gets 400 and nothing is stored; other paths get 404.
/// </summary>
public sealed partial class ReceiverServer : IDisposable
{
    public const string SubmitPath = "/submit/";
    /// <summary>
    /// The limit applies to the whole multipart body, not just to the document inside it. It also
    /// caps the characters SummaryOf reads and scales how much CloseGently drains.
    /// </summary>
    public const int MaxBodyBytes = 1024 * 1024;

    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly string _outputFolder;
    /// <summary>
    /// Held while a report is written, because two connections may bring the same hash and so write
    /// the same file.
    /// </summary>
    private readonly object _storeGate = new();
    /// <summary>
    /// Counts accepted posts, not files: the same hash posted twice adds 2 here but leaves one
    /// file, the second overwriting the first.
    /// </summary>
    private int _stored;
    /// <summary>
    /// Changed only by Refuse, so 404 answers and connections that break off are not in it.
    /// </summary>
    private int _refused;

    /// <summary>
    /// Listening starts before the constructor returns, so attach event handlers at once: a post
    /// handled earlier is stored and counted without raising anything. A folder that cannot be
    /// created or a port already taken throws here, to the caller.
    /// </summary>
    public ReceiverServer(int port, string outputFolder)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, 65535);
        _outputFolder = Path.GetFullPath(outputFolder);
        Directory.CreateDirectory(_outputFolder);
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        // Read back after Start because port 0 lets the system choose, and the real number is
        // known only once the socket is bound.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:N/submit/".</summary>
    public string SubmitUrl => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture) + SubmitPath;

    /// <summary>The server part of the address, for the game's "--report-url".</summary>
    public string ServerUrl => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    public int StoredCount => Volatile.Read(ref _stored);

    public int RefusedCount => Volatile.Read(ref _refused);

    /// <summary>Raised on a worker for each stored report: its hash and its Summary.</summary>
    public event Action<string, string>? Received;

    /// <summary>Raised on a worker for each refused post, with the reason.</summary>
    public event Action<string>? Refused;

    /// <summary>
    /// Cancelling first ends the pending accept and any request still being read or answered;
    /// stopping the listener then frees the port. It does not wait for Serve tasks to finish.
    /// </summary>
    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Any failure, the cancellation from Dispose included, ends the loop for good.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a slow client does not hold up the next accept.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                // One 30-second budget covers reading the request, storing it and writing the
                // answer; Dispose cuts it short through the link. CloseGently has its own limit
                // instead.
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
                timeout.CancelAfter(TimeSpan.FromSeconds(30));
                NetworkStream stream = client.GetStream();
                (int status, string text) = await Handle(stream, timeout.Token);
                // Encoded before the head is built, since Content-Length must count UTF-8 bytes,
                // the added line break included.
                byte[] body = Encoding.UTF8.GetBytes(text + "\n");
                string head = string.Create(CultureInfo.InvariantCulture,
                    $"HTTP/1.1 {status} {(status == 200 ? "OK" : status == 404 ? "Not Found" : "Bad Request")}\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), timeout.Token);
                await stream.WriteAsync(body, timeout.Token);
                await CloseGently(client, stream);
            }
            catch (Exception)
            {
                // The client went away or took too long.
            }
        }
    }

    /// <summary>
    /// Ends the answer and reads (and drops) what the client still sends before closing: closing with a
    /// refused body unread makes the system reset the connection, and the reset can reach the client
    /// before the answer does.
    /// </summary>
    private static async Task CloseGently(TcpClient client, NetworkStream stream)
    {
        client.Client.Shutdown(SocketShutdown.Send);
        using var linger = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        byte[] scrap = new byte[64 * 1024];
        long drained = 0;
        // Draining stops at the client's end of stream, after 16 MiB, or after 5 seconds, when the
        // cancelled read throws and Serve swallows it.
        while (drained < 16L * MaxBodyBytes)
        {
            int read = await stream.ReadAsync(scrap, linger.Token);
            if (read == 0) return;
            drained += read;
        }
    }

    /// <summary>
    /// Checks run from cheapest to dearest, and nothing is written to disk until all have passed.
    /// An exception thrown in here, such as a cut body, a failed write or a throwing event handler,
    /// reaches Serve, and the client then gets no answer.
    /// </summary>
    private async Task<(int Status, string Text)> Handle(NetworkStream stream, CancellationToken stop)
    {
        var reader = new HeadReader(stream);
        string? requestLine = await reader.Line(stop);
        if (requestLine is null) return Refuse("no request");
        string[] words = requestLine.Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        while (await reader.Line(stop) is { Length: > 0 } line)
        {
            int colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        // The query is cut off before comparing, so "/submit/?a=1" matches while "/submit" without
        // the last slash gets 404. This comes after the header loop, so the head is consumed
        // first.
        if (words.Length < 2 || words[1].Split('?')[0] != SubmitPath) return (404, "not found");
        if (words[0] != "POST") return Refuse("only POST is taken");
        // A chunked body has no count up front, and HeadReader.Exactly needs one.
        if (headers.ContainsKey("Transfer-Encoding")) return Refuse("the post must state its length");
        if (!headers.TryGetValue("Content-Length", out string? lengthText)
            || !long.TryParse(lengthText, NumberStyles.None, CultureInfo.InvariantCulture, out long length))
            return Refuse("the post states no length");
        // Exactly 1048576 bytes still passes. Testing before the body is read keeps a huge stated
        // length from being allocated and makes the cast to int below lossless; NumberStyles.None
        // has already ruled out a minus sign.
        if (length > MaxBodyBytes) return Refuse("the post is larger than 1 MiB");
        // Such a client holds its body back until told to go on, so the interim answer is sent
        // only once the head has been accepted.
        if (headers.TryGetValue("Expect", out string? expect) && expect.Equals("100-continue", StringComparison.OrdinalIgnoreCase))
            await stream.WriteAsync("HTTP/1.1 100 Continue\r\n\r\n"u8.ToArray(), stop);
        byte[] body = await reader.Exactly((int)length, stop);
        headers.TryGetValue("Content-Type", out string? contentType);
        byte[]? document = MultipartFile(contentType, body, "file", out string? problem);
        if (document is null) return Refuse(problem!);
        string? summary = SummaryOf(document, out string? hashBlock);
        if (summary is null) return Refuse("the field \"file\" holds no readable report");
        // The hash becomes the file name, so the document's own value is used only when it fits
        // the pattern. Lowercase digits do not fit and fall back to the SHA-1, which ToHexString
        // writes as 40 uppercase digits, the same form.
        string hash = hashBlock is not null && HashPattern().IsMatch(hashBlock) ? hashBlock : Convert.ToHexString(SHA1.HashData(document));
        lock (_storeGate)
        {
            File.WriteAllBytes(Path.Combine(_outputFolder, hash + ".xml"), document);
        }
        Interlocked.Increment(ref _stored);
        Received?.Invoke(hash, summary);
        return (200, "stored " + hash);
    }

    /// <summary>
    /// Counts and announces the refusal, then returns the 400 answer, so callers can return its
    /// result directly.
    /// </summary>
    private (int, string) Refuse(string why)
    {
        Interlocked.Increment(ref _refused);
        Refused?.Invoke(why);
        return (400, why);
    }

    /// <summary>The bytes of the named field of a multipart form; null (with the reason) for anything else.</summary>
    internal static byte[]? MultipartFile(string? contentType, byte[] body, string field, out string? problem)
    {
        problem = null;
        if (contentType is null || !contentType.StartsWith("multipart/form-data", StringComparison.OrdinalIgnoreCase))
        {
            problem = "the post is not a multipart form";
            return null;
        }
        string? boundary = contentType.Split(';').Select(p => p.Trim())
            .FirstOrDefault(p => p.StartsWith("boundary=", StringComparison.OrdinalIgnoreCase))?["boundary=".Length..].Trim('"');
        if (string.IsNullOrEmpty(boundary))
        {
            problem = "the form names no boundary";
            return null;
        }
        // Holds the line break that precedes a delimiter, so that break is not taken as part of
        // the field's content.
        byte[] delimiter = Encoding.ASCII.GetBytes("\r\n--" + boundary);
        // The first delimiter has no line break before it.
        int at = body.AsSpan().IndexOf(delimiter.AsSpan(2));
        while (at >= 0)
        {
            // With boundary "B" the delimiter is 5 bytes, but "at" points at "--B", past the line
            // break. For at = 0 the head therefore starts at 0 + 5 - 2 = 3.
            int headStart = at + delimiter.Length - 2;
            // Two dashes right after the boundary mark the end of the form.
            if (body.AsSpan(headStart).StartsWith("--"u8)) break;
            int headEnd = IndexOf(body, "\r\n\r\n"u8, headStart);
            if (headEnd < 0) break;
            int next = IndexOf(body, delimiter, headEnd + 4);
            // A part with no delimiter after it is treated as incomplete and not returned.
            if (next < 0) break;
            string head = Encoding.UTF8.GetString(body, headStart, headEnd - headStart);
            Match name = FieldName().Match(head);
            if (name.Success && name.Groups[1].Value == field) return body[(headEnd + 4)..next];
            // Skips the line break, so "at" again points at the dashes, as it did for the first
            // part.
            at = next + 2;
        }
        problem = "the form has no field \"" + field + "\"";
        return null;
    }

    /// <summary>The report's Summary (and HashBlock); null when the document is not a readable report.</summary>
    internal static string? SummaryOf(byte[] document, out string? hashBlock)
    {
        hashBlock = null;
        string? summary = null;
        // A document with a DTD raises XmlException and so counts as unreadable; with no resolver,
        // nothing external is fetched.
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, MaxCharactersInDocument = MaxBodyBytes };
        try
        {
            using var xml = XmlReader.Create(new MemoryStream(document), settings);
            bool root = false;
            while (xml.Read())
            {
                if (xml.NodeType != XmlNodeType.Element) continue;
                if (!root)
                {
                    // Only the first element is tested, as it is the root; another name means this
                    // is not a report.
                    if (xml.Name != "ReportedIssue") return null;
                    root = true;
                    continue;
                }
                if (xml.Name == "Summary") summary = xml.ReadElementContentAsString();
                else if (xml.Name == "HashBlock") hashBlock = xml.ReadElementContentAsString();
            }
        }
        catch (XmlException)
        {
            return null;
        }
        return summary;
    }

    private static int IndexOf(byte[] haystack, ReadOnlySpan<byte> needle, int from)
    {
        // The span search counts from the slice's start, so "from" is added back: a hit at 4 in a
        // slice from 10 gives 14.
        int found = haystack.AsSpan(from).IndexOf(needle);
        return found < 0 ? -1 : from + found;
    }

    [GeneratedRegex("^[0-9A-F]{40}$")]
    private static partial Regex HashPattern();

    [GeneratedRegex("name=\"([^\"]*)\"")]
    private static partial Regex FieldName();

    /// <summary>Reads head lines and then a counted body from one buffer.</summary>
    private sealed class HeadReader(NetworkStream stream)
    {
        private readonly byte[] _buffer = new byte[8192];
        /// <summary>
        /// Unread bytes lie from _start up to _end; equal values mean the buffer is used up. Bytes
        /// read past the head stay here, so the body must be taken through Exactly, not from the
        /// stream.
        /// </summary>
        private int _start;
        private int _end;

        /// <summary>
        /// Returns an empty string for a blank line, which ends the head, and null when the stream
        /// ends before a line break or the line passes 16384 bytes.
        /// </summary>
        public async Task<string?> Line(CancellationToken stop)
        {
            var line = new List<byte>();
            while (true)
            {
                if (_start == _end && !await Fill(stop)) return null;
                byte b = _buffer[_start++];
                if (b == '\n') return Encoding.ASCII.GetString(line.ToArray()).TrimEnd('\r');
                line.Add(b);
                if (line.Count > 16 * 1024) return null;
            }
        }

        /// <summary>
        /// Takes what is left in the buffer first, then refills. A count of 0 returns an empty
        /// array without touching the stream.
        /// </summary>
        public async Task<byte[]> Exactly(int count, CancellationToken stop)
        {
            byte[] result = new byte[count];
            int have = 0;
            while (have < count)
            {
                if (_start == _end && !await Fill(stop)) throw new IOException("the body was cut");
                int take = Math.Min(count - have, _end - _start);
                Array.Copy(_buffer, _start, result, have, take);
                _start += take;
                have += take;
            }
            return result;
        }

        /// <summary>
        /// Call only when the buffer is used up, since it overwrites from the start. False means
        /// the client has ended its side.
        /// </summary>
        private async Task<bool> Fill(CancellationToken stop)
        {
            _start = 0;
            _end = await stream.ReadAsync(_buffer, stop);
            return _end > 0;
        }
    }
}
