/*
 * Serves a few fixed HTTP paths to local clients over plain sockets. Start binds the listener and
 * the constructor sets off the accept loop, which gives each connection its own task. That task
 * reads a request, answers it and repeats until the client closes, asks to close, or sends
 * something unreadable. The connections share only the stop signal, the request counter, the pace
 * setting and two lazily made byte arrays; Dispose raises the signal, which ends the accept loop
 * and closes the open sockets.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace GameServerPeer;

/// <summary>
/// The peer's HTTP side on 127.0.0.1, for the sample game's HTTP demo and the benchmarks: "/motd" (a
/// text), "/echo" (a POST answered with its own body and type), "/file.bin" (5 MiB of fixed bytes that
/// honours "Range: bytes=N-" and is sent at <see cref="FileBytesPerSecond"/>, so a download can be
/// stopped half way) and "/image.png" (a small picture). Connections are kept open between requests
/// unless the client asks to close them. Only what those paths need of HTTP/1.1 is understood.
/// </summary>
public sealed class PeerHttpServer : IDisposable
{
    public const string MotdText = "Welcome to the Ostmere game-server peer.";
    public const int FileLength = 5 * 1024 * 1024;

    /// <summary>
    /// Used twice: as the size of each connection's read buffer and as the longest head line
    /// accepted, in characters.
    /// </summary>
    private const int MaxHead = 16 * 1024;
    /// <summary>
    /// Compared with the announced length before the body's array is allocated, so a huge
    /// Content-Length costs no memory.
    /// </summary>
    private const int MaxBody = 1024 * 1024;

    /// <summary>
    /// Made at first use and then shared by all connections. The array must not be written to,
    /// since the digest and resumed downloads rely on its staying the same.
    /// </summary>
    private static readonly Lazy<byte[]> s_file = new(MakeFile);
    private static readonly Lazy<byte[]> s_image = new(MakeImage);

    private readonly Socket _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly Action<string> _log;
    /// <summary>
    /// Raised from many connection tasks at once, hence the interlocked access here and in the
    /// property that reads it.
    /// </summary>
    private long _requests;

    /// <summary>
    /// Expects a socket that is already bound and listening. The accept loop is started last,
    /// because it uses the fields set above it.
    /// </summary>
    private PeerHttpServer(Socket listener, Action<string>? log)
    {
        _listener = listener;
        _log = log ?? (_ => { });
        EndPoint = (IPEndPoint)listener.LocalEndPoint!;
        _ = AcceptLoop();
    }

    /// <summary>Starts on 127.0.0.1 at the port (0: one the system picks).</summary>
    public static PeerHttpServer Start(int port = 0, Action<string>? log = null)
    {
        var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            // Binding fails if the port is taken; the socket is then closed before the exception
            // goes on, as no server object exists yet to own it.
            listener.Bind(new IPEndPoint(IPAddress.Loopback, port));
            listener.Listen(1024);
        }
        catch
        {
            listener.Dispose();
            throw;
        }
        return new PeerHttpServer(listener, log);
    }

    /// <summary>
    /// Read back from the bound socket, so it holds the real port even when 0 was asked for.
    /// </summary>
    public IPEndPoint EndPoint { get; }

    /// <summary>"http://127.0.0.1:PORT".</summary>
    public string Origin => "http://" + EndPoint;

    /// <summary>The pace of "/file.bin"; 0 sends at full speed. 1 MiB a second unless set.</summary>
    public int FileBytesPerSecond { get; set; } = 1024 * 1024;

    /// <summary>Requests answered so far.</summary>
    public long RequestCount => Interlocked.Read(ref _requests);

    /// <summary>The bytes of "/file.bin".</summary>
    public static ReadOnlyMemory<byte> FileBytes => s_file.Value;

    /// <summary>The MD5 of "/file.bin", lower-case hexadecimal as md5sum prints it.</summary>
    public static string FileMd5 => Convert.ToHexStringLower(MD5.HashData(s_file.Value));

    /// <summary>The bytes of "/image.png".</summary>
    public static ReadOnlyMemory<byte> ImageBytes => s_image.Value;

    /// <summary>
    /// Cancelling comes first, so the loops see a stop and not a stray socket error, and it also
    /// closes each open connection through the callback registered in Serve. It does not wait for
    /// the connection tasks to finish.
    /// </summary>
    public void Dispose()
    {
        _stop.Cancel();
        _listener.Dispose();
    }

    private async System.Threading.Tasks.Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            // The pending accept ends with an exception when the server is disposed; that is the
            // loop's normal way out.
            try { socket = await _listener.AcceptAsync(_stop.Token).ConfigureAwait(false); }
            catch (Exception) { return; }
            // Not awaited, so a slow download on one connection does not keep others from being
            // accepted.
            _ = System.Threading.Tasks.Task.Run(() => Serve(socket));
        }
    }

    /// <summary>
    /// Handles the requests of one connection strictly in turn, so answers leave in the order of
    /// the requests even if the client sends several without waiting.
    /// </summary>
    private async System.Threading.Tasks.Task Serve(Socket socket)
    {
        using (socket)
        using (var stream = new NetworkStream(socket, ownsSocket: false))
        using (_stop.Token.Register(socket.Dispose))
        {
            // Head and body go out as separate writes; without this the body could wait for the
            // acknowledgement of the head.
            socket.NoDelay = true;
            // One reader for the whole connection: its buffer may already hold the start of the
            // next request, which a new reader would lose.
            var reader = new HeadReader(stream);
            try
            {
                while (!_stop.IsCancellationRequested)
                {
                    Request? request = await reader.ReadAsync(_stop.Token).ConfigureAwait(false);
                    if (request is null) return;
                    // Counted when the request has been read in full and before its answer is
                    // sent, so answers of 404 and 405 count too.
                    Interlocked.Increment(ref _requests);
                    // A missing header reads as an empty text, so the connection stays open by
                    // default.
                    bool keep = !request.Header("Connection").Equals("close", StringComparison.OrdinalIgnoreCase);
                    await AnswerAsync(stream, request, keep).ConfigureAwait(false);
                    if (!keep) return;
                }
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException or FormatException)
            {
                // The client left, the server is stopping, or the request made no sense.
            }
        }
    }

    private async System.Threading.Tasks.Task AnswerAsync(NetworkStream stream, Request request, bool keep)
    {
        switch (request.Method, request.Path)
        {
            case ("GET", "/motd"):
                await SendAsync(stream, 200, "text/plain; charset=utf-8", Encoding.UTF8.GetBytes(MotdText), keep).ConfigureAwait(false);
                break;
            case ("POST", "/echo"):
                string type = request.Header("Content-Type");
                await SendAsync(stream, 200, type.Length > 0 ? type : "application/octet-stream", request.Body, keep).ConfigureAwait(false);
                break;
            case ("GET", "/image.png"):
                await SendAsync(stream, 200, "image/png", s_image.Value, keep).ConfigureAwait(false);
                break;
            case ("GET", "/file.bin"):
                await SendFileAsync(stream, request, keep).ConfigureAwait(false);
                break;
            // Must stay below the four exact matches: it catches a known path with another method,
            // so a DELETE of "/motd" gets 405 while an unknown path falls to 404.
            case (_, "/motd" or "/echo" or "/image.png" or "/file.bin"):
                await SendAsync(stream, 405, "text/plain; charset=utf-8", "method not allowed"u8.ToArray(), keep).ConfigureAwait(false);
                break;
            default:
                await SendAsync(stream, 404, "text/plain; charset=utf-8", "not found"u8.ToArray(), keep).ConfigureAwait(false);
                break;
        }
    }

    /// <summary>
    /// Sends a whole answer at once. Content-Length is the body's size in bytes, which is how the
    /// client finds the end on a connection that stays open. A text in "extra" goes between two
    /// header lines and must therefore end with its own line break.
    /// </summary>
    private static async System.Threading.Tasks.Task SendAsync(NetworkStream stream, int status, string type, byte[] body, bool keep, string? extra = null)
    {
        string head = string.Create(CultureInfo.InvariantCulture,
            $"HTTP/1.1 {status} {Reason(status)}\r\nContent-Type: {type}\r\nContent-Length: {body.Length}\r\n{extra}Connection: {(keep ? "keep-alive" : "close")}\r\n\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head)).ConfigureAwait(false);
        await stream.WriteAsync(body).ConfigureAwait(false);
    }

    private async System.Threading.Tasks.Task SendFileAsync(NetworkStream stream, Request request, bool keep)
    {
        byte[] file = s_file.Value;
        long from = 0;
        string range = request.Header("Range");
        if (range.Length > 0)
        {
            // The prefix and the final dash make up at least 7 characters, so the slice is never
            // negative. "bytes=1048576-" has 14, leaving the 7 digits in between. An empty number,
            // a sign, a closed range or a start at or past the end gives 416 with the full size.
            if (!range.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase) || !range.EndsWith('-')
                || !long.TryParse(range.AsSpan(6, range.Length - 7), NumberStyles.None, CultureInfo.InvariantCulture, out from) || from >= file.Length)
            {
                await SendAsync(stream, 416, "text/plain; charset=utf-8", [], keep, "Content-Range: bytes */" + file.Length + "\r\n").ConfigureAwait(false);
                return;
            }
        }
        // The header's presence decides, not the offset: "bytes=0-" is answered with 206 although
        // it covers everything.
        int status = range.Length > 0 ? 206 : 200;
        // The last position is inclusive, hence the minus one: from 1048576 the range is
        // 1048576-5242879/5242880 and the length sent is 4194304.
        string extra = "Accept-Ranges: bytes\r\n" + (status == 206
            ? string.Create(CultureInfo.InvariantCulture, $"Content-Range: bytes {from}-{file.Length - 1}/{file.Length}\r\n") : "");
        string head = string.Create(CultureInfo.InvariantCulture,
            $"HTTP/1.1 {status} {Reason(status)}\r\nContent-Type: application/octet-stream\r\nContent-Length: {file.Length - from}\r\n{extra}Connection: {(keep ? "keep-alive" : "close")}\r\n\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token).ConfigureAwait(false);
        const int piece = 64 * 1024;
        for (long at = from; at < file.Length; at += piece)
        {
            int count = (int)Math.Min(piece, file.Length - at);
            await stream.WriteAsync(file.AsMemory((int)at, count), _stop.Token).ConfigureAwait(false);
            // Read again for every piece, so a change takes effect during a transfer. At 1 MiB a
            // second a 64 KiB piece is followed by a wait of 0.0625 seconds, and the 80 pieces of
            // the whole take about 5 seconds.
            int pace = FileBytesPerSecond;
            if (pace > 0) await System.Threading.Tasks.Task.Delay(TimeSpan.FromSeconds((double)count / pace), _stop.Token).ConfigureAwait(false);
        }
        // Reached only when everything from the offset on was written; a broken download leaves by
        // exception and is not logged.
        _log("http: sent /file.bin from byte " + from);
    }

    private static string Reason(int status) => status switch
    {
        200 => "OK",
        206 => "Partial Content",
        404 => "Not Found",
        405 => "Method Not Allowed",
        416 => "Range Not Satisfiable",
        _ => "Status",
    };

    // Fixed bytes, the same in every run, so a resumed download can be checked against the digest.
    private static byte[] MakeFile()
    {
        var bytes = new byte[FileLength];
        // A fixed seed gives the same sequence each time. Changing the seed or the length changes
        // the digest that clients compare with.
        new Random(20260101).NextBytes(bytes);
        return bytes;
    }

    // A 32 × 32 picture of four coloured squares, written as a PNG by hand (no image library here).
    private static byte[] MakeImage()
    {
        const int size = 32;
        // Each row is one filter byte and 32 pixels of 4 bytes, 129 bytes in all, so 4128 for the
        // picture.
        var raw = new byte[size * (1 + size * 4)];
        int i = 0;
        for (int y = 0; y < size; y++)
        {
            raw[i++] = 0; // no filter
            for (int x = 0; x < size; x++)
            {
                bool right = x >= size / 2, bottom = y >= size / 2;
                raw[i++] = (byte)(right ? 230 : 40);
                raw[i++] = (byte)(bottom ? 200 : 90);
                // Blue depends on whether both halves agree, which makes the four squares differ:
                // (40, 90, 60) and (230, 90, 220) above, (40, 200, 220) and (230, 200, 60) below.
                raw[i++] = (byte)(right == bottom ? 60 : 220);
                raw[i++] = 255;
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // Width and height take the first 8 bytes. The last three stay 0, meaning standard
        // compression, standard filtering and no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, size);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), size);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(png, "IHDR", header);
        using (var packed = new MemoryStream())
        {
            // The compressor must be disposed before the bytes are taken, as only then are its
            // last block and checksum written.
            using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);
            Chunk(png, "IDAT", packed.ToArray());
        }
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and checksum. The length counts the data alone, while the checksum
    /// covers type and data; a reader rejects the picture if either is wrong.
    /// </summary>
    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        byte[] typeBytes = Encoding.ASCII.GetBytes(type);
        png.Write(typeBytes);
        png.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typeBytes, data));
        png.Write(word);
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked out bit by bit over both arrays as if they were one. It
    /// starts with all bits set and is inverted at the end. For "IEND" with no data it gives
    /// 0xAE426082.
    /// </summary>
    private static uint Crc32(byte[] first, byte[] second)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte[] part in new[] { first, second })
        {
            foreach (byte b in part)
            {
                crc ^= b;
                for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
            }
        }
        return ~crc;
    }

    private sealed record Request(string Method, string Path, Dictionary<string, string> Headers, byte[] Body)
    {
        /// <summary>
        /// Gives an empty text for a missing header, so callers need no null check. Case is ignored
        /// because of the comparer the dictionary was made with.
        /// </summary>
        public string Header(string name) => Headers.TryGetValue(name, out string? value) ? value : "";
    }

    /// <summary>Reads requests one after another from a kept-open connection.</summary>
    private sealed class HeadReader(NetworkStream stream)
    {
        private readonly byte[] _buffer = new byte[MaxHead];
        /// <summary>
        /// The bytes from _start up to _end are received but not yet used. They carry over from
        /// head to body and from one request to the next.
        /// </summary>
        private int _start;
        private int _end;

        /// <summary>
        /// Returns null when the client closes between requests, which is a normal end. A close
        /// inside a request throws IOException, and a malformed one FormatException; Serve ends the
        /// connection on both.
        /// </summary>
        public async Task<Request?> ReadAsync(CancellationToken stop)
        {
            string? line = await LineAsync(stop).ConfigureAwait(false);
            if (line is null) return null;
            string[] words = line.Split(' ');
            if (words.Length < 3) throw new FormatException("not a request line");
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            while (true)
            {
                string? h = await LineAsync(stop).ConfigureAwait(false) ?? throw new IOException("cut head");
                if (h.Length == 0) break;
                int colon = h.IndexOf(':', StringComparison.Ordinal);
                // Splits at the first colon, so a value may contain more of them. Lines without a
                // name are skipped, and a repeated header keeps its last value.
                if (colon > 0) headers[h[..colon].Trim()] = h[(colon + 1)..].Trim();
            }
            int length = 0;
            // The number style allows digits only, so the length is never negative. Without the
            // header it stays 0 and no body is read.
            if (headers.TryGetValue("Content-Length", out string? text)
                && (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out length) || length > MaxBody))
                throw new FormatException("a body length that is refused");
            var body = new byte[length];
            for (int have = 0; have < length;)
            {
                // Part of the body may have arrived with the head, so the buffer is emptied before
                // the socket is read again.
                if (_start == _end && !await FillAsync(stop).ConfigureAwait(false)) throw new IOException("cut body");
                int take = Math.Min(length - have, _end - _start);
                Array.Copy(_buffer, _start, body, have, take);
                _start += take;
                have += take;
            }
            string path = words[1];
            // The query is dropped, so "/motd?x=1" is answered like "/motd".
            int query = path.IndexOf('?', StringComparison.Ordinal);
            return new Request(words[0], query < 0 ? path : path[..query], headers, body);
        }

        /// <summary>
        /// Tells two endings apart: an empty text is the blank line that closes a head, while null
        /// means that the connection ended before any byte of a line.
        /// </summary>
        private async Task<string?> LineAsync(CancellationToken stop)
        {
            var line = new StringBuilder();
            while (true)
            {
                if (_start == _end && !await FillAsync(stop).ConfigureAwait(false)) return line.Length == 0 ? null : throw new IOException("cut line");
                byte b = _buffer[_start++];
                if (b == '\n') return line.ToString().TrimEnd('\r');
                line.Append((char)b);
                if (line.Length > MaxHead) throw new FormatException("a head line is too long");
            }
        }

        /// <summary>
        /// Overwrites the buffer from its start, so it may be called only when all bytes are used.
        /// A read of 0 bytes means that the client has closed its side, and the buffer then stays
        /// empty.
        /// </summary>
        private async Task<bool> FillAsync(CancellationToken stop)
        {
            _start = 0;
            _end = await stream.ReadAsync(_buffer, stop).ConfigureAwait(false);
            return _end > 0;
        }
    }
}
