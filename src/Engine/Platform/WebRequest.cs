using System.Buffers;
using System.Globalization;
using System.Net;
using System.Net.Http;
using System.Net.Http.Headers;
using Engine.Loop;
using Engine.UI;

namespace Engine.Platform;

/// <summary>
/// A request of a file:// or http(s):// address that progresses on a background worker from the moment
/// it is sent. <see cref="Get(string)"/>, <see cref="Head(string, TimeSpan?)"/> and the two <c>Post</c> overloads
/// send at once; <see cref="Create"/> makes an unsent request whose headers, body and download handler
/// are set before <see cref="Send"/>. The main thread polls <see cref="IsDone"/> (or blocks in
/// <see cref="Wait"/>); once done, either <see cref="Error"/> is null and <see cref="Bytes"/> hold the body,
/// or it says what failed. An HTTP status outside 2xx is an error, with the body still available. Every
/// request has a time-out, after which it ends with an error, and a body limit (<see cref="MaxBodyBytes"/>),
/// counted on the body as it is kept (after decompression): a longer body, or one announced longer,
/// ends the request with the error "body exceeds N bytes". With a <see cref="DownloadHandler"/> the
/// body is not kept: it goes to the handler piece by piece on the main thread.
/// <para>
/// File addresses answer status 0; they take HEAD (the file's size as "Content-Length") and a "Range"
/// header of the form "bytes=N-" or "bytes=N-M".
/// </para>
/// </summary>
public sealed class WebRequest : IDisposable
{
    /// <summary>The time-out of requests made without one; 30 seconds unless set.</summary>
    public static TimeSpan DefaultTimeout
    {
        get => TimeSpan.FromTicks(Interlocked.Read(ref s_defaultTimeoutTicks));
        set
        {
            if (value <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(value), value, "The time-out must be positive.");
            Interlocked.Exchange(ref s_defaultTimeoutTicks, value.Ticks);
        }
    }

    /// <summary>The body limit of requests made without one; 64 MiB unless set.</summary>
    public static long DefaultMaxBodyBytes
    {
        get => Interlocked.Read(ref s_defaultMaxBodyBytes);
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            Interlocked.Exchange(ref s_defaultMaxBodyBytes, value);
        }
    }

    // Pieces of an upload body.
    private const int PieceSize = 64 * 1024;

    private const long InitialMaxBodyBytes = 64L << 20;

    private static long s_defaultTimeoutTicks = TimeSpan.FromSeconds(30).Ticks;
    private static long s_defaultMaxBodyBytes = InitialMaxBodyBytes;

    // One client for the process: connections are pooled, and certificates are checked the default way.
    private static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        // Each request brings its own time-out.
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private static readonly IReadOnlyDictionary<string, string> s_noHeaders = new Dictionary<string, string>();

    private readonly CancellationTokenSource _cancel = new();
    private readonly ManualResetEventSlim _done = new(false);
    private readonly Dictionary<string, string> _requestHeaders = new(StringComparer.OrdinalIgnoreCase);
    private byte[]? _uploadBody;
    private string? _uploadType;
    private DownloadHandler? _handler;
    private long _maxBodyBytes = DefaultMaxBodyBytes;
    private bool _maxBodyBytesGiven;
    private bool _sent;
    private volatile bool _isDone;
    private string? _error;
    private byte[]? _bytes;
    private string? _text;
    private int _statusCode;
    private int _responseStatus;
    private int _aborted;
    private long _uploaded;
    private long _uploadTotal;
    private long _downloaded;
    private long _downloadTotal = -1;
    private IReadOnlyDictionary<string, string> _responseHeaders = s_noHeaders;

    private WebRequest(string url, string method, TimeSpan timeout)
    {
        Url = url;
        Method = method;
        Timeout = timeout;
    }

    /// <summary>
    /// An unsent request: set headers, a body or a download handler, then <see cref="Send"/>. A time-out of
    /// <see cref="System.Threading.Timeout.InfiniteTimeSpan"/> gives the request no time limit of its own.
    /// </summary>
    public static WebRequest Create(string url, string method = "GET", TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentException.ThrowIfNullOrEmpty(method);
        TimeSpan limit = timeout ?? DefaultTimeout;
        if (limit <= TimeSpan.Zero && limit != System.Threading.Timeout.InfiniteTimeSpan) throw new ArgumentOutOfRangeException(nameof(timeout), timeout, "The time-out must be positive.");
        return new WebRequest(url, method.ToUpperInvariant(), limit);
    }

    /// <summary>Starts a GET of the address; the request runs on its own from here.</summary>
    public static WebRequest Get(string url) => Get(url, DefaultTimeout);

    public static WebRequest Get(string url, TimeSpan timeout) => Create(url, "GET", timeout).Send();

    /// <summary>Starts a HEAD: the status and the response headers, without a body.</summary>
    public static WebRequest Head(string url, TimeSpan? timeout = null) => Create(url, "HEAD", timeout).Send();

    /// <summary>Starts a POST of a raw body with its content type.</summary>
    public static WebRequest Post(string url, byte[] body, string contentType, TimeSpan? timeout = null)
    {
        WebRequest request = Create(url, "POST", timeout);
        request.SetBody(body, contentType);
        return request.Send();
    }

    /// <summary>Starts a POST of a multipart form.</summary>
    public static WebRequest Post(string url, WebForm form, TimeSpan? timeout = null)
    {
        WebRequest request = Create(url, "POST", timeout);
        request.SetForm(form);
        return request.Send();
    }

    public string Url { get; }

    /// <summary>"GET", "HEAD", "POST", …</summary>
    public string Method { get; }

    public TimeSpan Timeout { get; }

    /// <summary>Whether <see cref="Send"/> has been called.</summary>
    public bool IsSent => _sent;

    /// <summary>The handler that receives the body in pieces; set before sending. Null keeps the body in <see cref="Bytes"/>.</summary>
    public DownloadHandler? DownloadHandler
    {
        get => _handler;
        set
        {
            ThrowIfSent();
            _handler = value;
        }
    }

    /// <summary>
    /// The most bytes the body may have, counted after decompression; set before sending (positive). A
    /// longer body, or an answer that announces a longer one, ends the request with "body exceeds N bytes"
    /// and without the body; a handler gets none of the bytes past the limit. A file address read with
    /// no limit set here is read whole: its length is known before the first byte.
    /// </summary>
    public long MaxBodyBytes
    {
        get => _maxBodyBytes;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            ThrowIfSent();
            _maxBodyBytes = value;
            _maxBodyBytesGiven = true;
        }
    }

    /// <summary>Sets a request header before sending ("Range", "Content-Type", …); a later value replaces an earlier one.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        if (name.AsSpan().IndexOfAny("\r\n:") >= 0 || value.AsSpan().IndexOfAny("\r\n") >= 0)
            throw new ArgumentException("a header's name and value cannot hold line breaks (nor the name a colon)", nameof(name));
        ThrowIfSent();
        _requestHeaders[name] = value;
    }

    /// <summary>The header set before sending, or null.</summary>
    public string? GetRequestHeader(string name) => _requestHeaders.TryGetValue(name, out string? value) ? value : null;

    /// <summary>The body to upload and its content type; set before sending.</summary>
    public void SetBody(byte[] body, string contentType)
    {
        ArgumentNullException.ThrowIfNull(body);
        ArgumentException.ThrowIfNullOrEmpty(contentType);
        ThrowIfSent();
        _uploadBody = body;
        _uploadType = contentType;
        _uploadTotal = body.Length;
    }

    /// <summary>Uploads the form's encoding as the body.</summary>
    public void SetForm(WebForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        SetBody(form.Encode(), form.ContentType);
    }

    /// <summary>Starts the request (once); it runs on its own background worker from here.</summary>
    public WebRequest Send()
    {
        ThrowIfSent();
        _sent = true;
        Start();
        return this;
    }

    /// <summary>True once the request has finished, failed, timed out or been aborted.</summary>
    public bool IsDone => _isDone;

    /// <summary>What went wrong, or null after a success (and while running).</summary>
    public string? Error => _isDone ? _error : null;

    /// <summary>The body, or null while running, when no body arrived, and when a download handler took it.</summary>
    public byte[]? Bytes => _isDone ? _bytes : null;

    /// <summary>The body as text (UTF-8 unless a byte-order mark says otherwise), or null without a body.</summary>
    public string? Text
    {
        get
        {
            if (!_isDone || _bytes is null) return null;
            return _text ??= TextBytes.Decode(_bytes);
        }
    }

    /// <summary>The HTTP status of the response; 0 for file addresses and when no response came.</summary>
    public int StatusCode => _isDone ? _statusCode : 0;

    /// <summary>The response's headers once done (names compared without case); empty before and without a response.</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders => _isDone ? _responseHeaders : s_noHeaders;

    /// <summary>One response header once done, found without regard to case; null when absent.</summary>
    public string? GetResponseHeader(string name) => ResponseHeaders.TryGetValue(name, out string? value) ? value : null;

    /// <summary>The body's length as the response states it; -1 while unknown.</summary>
    public long ContentLength => Interlocked.Read(ref _downloadTotal);

    /// <summary>Bytes of the body received so far.</summary>
    public long DownloadedBytes => Interlocked.Read(ref _downloaded);

    /// <summary>0..1: the part of the body received; 0 until done when the length is unknown; 1 after a success.</summary>
    public float DownloadProgress
    {
        get
        {
            if (_isDone && _error is null) return 1f;
            long total = ContentLength;
            return total > 0 ? Math.Clamp((float)((double)DownloadedBytes / total), 0f, 1f) : 0f;
        }
    }

    /// <summary>0..1: the part of the upload body sent; 1 after a success, and once sent when there is none.</summary>
    public float UploadProgress
    {
        get
        {
            if (_isDone && _error is null) return 1f;
            long total = Interlocked.Read(ref _uploadTotal);
            return total > 0 ? Math.Clamp((float)((double)Interlocked.Read(ref _uploaded) / total), 0f, 1f) : 0f;
        }
    }

    /// <summary>Blocks until the request is done or the wait has lasted timeout; true when done.</summary>
    public bool Wait(TimeSpan timeout) => _isDone || _done.Wait(timeout);

    /// <summary>Ends a running request with the error "Request aborted"; nothing once it is done.</summary>
    public void Abort()
    {
        if (_isDone || Interlocked.Exchange(ref _aborted, 1) != 0) return;
        try { _cancel.Cancel(); }
        catch (ObjectDisposedException) { }
        // An unsent request has no worker to notice.
        if (!_sent) Finish(null, 0, "Request aborted");
    }

    /// <summary>Aborts the request if it still runs.</summary>
    public void Dispose() => Abort();

    private void ThrowIfSent()
    {
        if (_sent) throw new InvalidOperationException("The request was already sent.");
    }

    private void Start()
    {
        if (_aborted != 0)
        {
            Finish(null, 0, "Request aborted");
            return;
        }
        if (!Uri.TryCreate(Url, UriKind.Absolute, out Uri? uri))
        {
            Finish(null, 0, "Malformed URL: " + Url);
            return;
        }
        if (uri.IsFile)
        {
            _ = Task.Run(() => ReadFileAsync(uri));
            return;
        }
        if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        {
            _ = Task.Run(() => FetchAsync(uri));
            return;
        }
        Finish(null, 0, "Unsupported URL scheme: " + uri.Scheme);
    }

    private async Task ReadFileAsync(Uri uri)
    {
        using var timer = new CancellationTokenSource(Timeout);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timer.Token, _cancel.Token);
        string path = uri.LocalPath;
        try
        {
            if (Method is not ("GET" or "HEAD"))
            {
                Finish(null, 0, "A file address takes GET and HEAD only, not " + Method);
                return;
            }
            await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
            long size = file.Length;
            long first = 0, count = size;
            if (_requestHeaders.TryGetValue("Range", out string? range))
            {
                if (!TryParseRange(range, size, out first, out long last))
                {
                    Finish(null, 0, "Range not satisfiable: " + range + " of " + size.ToString(CultureInfo.InvariantCulture) + " bytes");
                    return;
                }
                count = last - first + 1;
                file.Position = first;
            }
            _responseHeaders = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
            {
                ["Content-Length"] = count.ToString(CultureInfo.InvariantCulture),
            };
            Interlocked.Exchange(ref _downloadTotal, count);
            // A local file's length is known before a byte is read and nothing inflates it: without a
            // limit of the request's own it is read whole, however large the default would allow.
            if (!_maxBodyBytesGiven) _maxBodyBytes = Math.Max(_maxBodyBytes, Math.Max(count, 1));
            byte[]? body = await ReceiveAsync(file, Method == "HEAD" ? 0 : count, linked.Token).ConfigureAwait(false);
            Finish(body, 0, null);
        }
        catch (OperationCanceledException)
        {
            Finish(null, 0, _cancel.IsCancellationRequested ? "Request aborted" : "Request timeout");
        }
        catch (BodyTooLongException e)
        {
            Finish(null, 0, e.Message);
        }
        catch (Exception e)
        {
            Finish(null, 0, "Cannot read " + path + ": " + e.Message);
        }
    }

    private async Task FetchAsync(Uri uri)
    {
        using var timer = new CancellationTokenSource(Timeout);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timer.Token, _cancel.Token);
        int status = 0;
        try
        {
            using var message = new HttpRequestMessage(new HttpMethod(Method), uri);
            if (_uploadBody is not null) message.Content = new UploadContent(this, _uploadBody, _uploadType!);
            foreach (var (name, value) in _requestHeaders)
            {
                if (!message.Headers.TryAddWithoutValidation(name, value))
                {
                    message.Content ??= new ByteArrayContent([]);
                    message.Content.Headers.Remove(name);
                    message.Content.Headers.TryAddWithoutValidation(name, value);
                }
            }
            using var response = await s_client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            status = (int)response.StatusCode;
            _responseStatus = status;
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var header in response.Headers.Concat(response.Content.Headers))
                headers[header.Key] = string.Join(", ", header.Value);
            _responseHeaders = headers;
            long total = response.Content.Headers.ContentLength ?? -1;
            Interlocked.Exchange(ref _downloadTotal, Method == "HEAD" ? (total >= 0 ? total : -1) : total);
            await using Stream body = await response.Content.ReadAsStreamAsync(linked.Token).ConfigureAwait(false);
            byte[]? bytes = await ReceiveAsync(body, Method == "HEAD" ? 0 : -1, linked.Token).ConfigureAwait(false);
            string? error = response.IsSuccessStatusCode ? null : "HTTP/1.1 " + status + " " + response.ReasonPhrase;
            Finish(bytes, status, error);
        }
        catch (OperationCanceledException)
        {
            Finish(null, 0, _cancel.IsCancellationRequested ? "Request aborted" : "Request timeout");
        }
        catch (HttpRequestException e)
        {
            Finish(null, e.StatusCode is { } code ? (int)code : 0, e.Message);
        }
        catch (Exception e)
        {
            // The body broke off after the head, was longer than allowed or could not be decompressed:
            // the status stays, the error says why. Whatever it was, the request ends here.
            Finish(null, status, e.Message);
        }
    }

    /// <summary>
    /// Reads the body (up to limit bytes; -1 reads to its end) through the body limit: kept whole without
    /// a handler, else handed to the handler piece by piece, never more than a few pieces ahead of the
    /// main thread.
    /// </summary>
    private async Task<byte[]?> ReceiveAsync(Stream body, long limit, CancellationToken stop)
    {
        DownloadHandler? handler = _handler;
        if (handler is not null)
        {
            long length = ContentLength;
            int status = _responseStatus;
            IReadOnlyDictionary<string, string> headers = _responseHeaders;
            MainThreadQueue.Post(_ => handler.OnResponse(status, headers), null);
            MainThreadQueue.Post(_ => handler.OnContentLength(length), null);
        }
        if (limit == 0) return handler is null ? [] : null;
        // The caller owns the body stream.
        await using var source = new BoundedReadStream(body, _maxBodyBytes, limit >= 0 ? limit : ContentLength, leaveOpen: true);

        if (handler is null)
        {
            // Grown as bytes arrive, never sized by what the answer announces.
            using var whole = new MemoryStream();
            byte[] buffer = ArrayPool<byte>.Shared.Rent(PieceSize);
            try
            {
                long remaining = limit;
                while (remaining != 0)
                {
                    int want = remaining < 0 ? buffer.Length : (int)Math.Min(buffer.Length, remaining);
                    int read = await source.ReadAsync(buffer.AsMemory(0, want), stop).ConfigureAwait(false);
                    if (read == 0) break;
                    whole.Write(buffer, 0, read);
                    Interlocked.Add(ref _downloaded, read);
                    if (remaining > 0) remaining -= read;
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
            return whole.ToArray();
        }

        int pieceSize = handler.PieceSize;
        using var window = new SemaphoreSlim(handler.PiecesInFlight, handler.PiecesInFlight);
        var pending = new PieceDelivery(handler, window);
        long left = limit;
        while (left != 0)
        {
            await window.WaitAsync(stop).ConfigureAwait(false);
            byte[] piece = ArrayPool<byte>.Shared.Rent(pieceSize);
            int read;
            try
            {
                int want = left < 0 ? pieceSize : (int)Math.Min(pieceSize, left);
                read = await source.ReadAsync(piece.AsMemory(0, want), stop).ConfigureAwait(false);
            }
            catch
            {
                ArrayPool<byte>.Shared.Return(piece);
                window.Release();
                throw;
            }
            if (read == 0)
            {
                ArrayPool<byte>.Shared.Return(piece);
                window.Release();
                break;
            }
            Interlocked.Add(ref _downloaded, read);
            if (left > 0) left -= read;
            MainThreadQueue.Post(PieceDelivery.Deliver, new PieceDelivery.Piece(pending, piece, read));
        }
        // Every piece is posted; the window may be dropped once the last is delivered.
        pending.Close();
        return null;
    }

    /// <summary>Restores the default time-out and body limit (tests).</summary>
    internal static void ResetForTests()
    {
        Interlocked.Exchange(ref s_defaultTimeoutTicks, TimeSpan.FromSeconds(30).Ticks);
        Interlocked.Exchange(ref s_defaultMaxBodyBytes, InitialMaxBodyBytes);
    }

    private void Finish(byte[]? bytes, int status, string? error)
    {
        if (_isDone) return;
        _bytes = bytes;
        _statusCode = status;
        _error = error;
        if (_handler is { } handler && _sent)
        {
            // After the pieces, in the same queue.
            if (error is null) MainThreadQueue.Post(_ => handler.OnComplete(), null);
            else MainThreadQueue.Post(_ => handler.OnError(error), null);
        }
        // The results are written before the flag, and read only after it (volatile).
        _isDone = true;
        _done.Set();
    }

    private static bool TryParseRange(string header, long size, out long first, out long last)
    {
        first = 0;
        last = size - 1;
        string text = header.Trim();
        if (!text.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase)) return false;
        string[] ends = text[6..].Split('-', 2);
        if (ends.Length != 2 || !long.TryParse(ends[0], NumberStyles.None, CultureInfo.InvariantCulture, out first) || first >= size) return false;
        if (ends[1].Length == 0) return true;
        if (!long.TryParse(ends[1], NumberStyles.None, CultureInfo.InvariantCulture, out last) || last < first) return false;
        last = Math.Min(last, size - 1);
        return true;
    }

    /// <summary>Hands posted pieces to the handler on the main thread and gives their room back to the worker.</summary>
    private sealed class PieceDelivery(DownloadHandler handler, SemaphoreSlim window)
    {
        private int _closed;

        public static readonly Action<object?> Deliver = state =>
        {
            var piece = (Piece)state!;
            try
            {
                piece.Owner.DeliverData(piece);
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(piece.Buffer);
                piece.Owner.Release();
            }
        };

        public sealed record Piece(PieceDelivery Owner, byte[] Buffer, int Length);

        public void Close() => Volatile.Write(ref _closed, 1);

        private void DeliverData(Piece piece) => handler.OnData(piece.Buffer.AsSpan(0, piece.Length));

        private void Release()
        {
            // Once the worker has left, nobody waits on the window any more.
            if (Volatile.Read(ref _closed) != 0) return;
            try { window.Release(); }
            catch (ObjectDisposedException) { }
            catch (SemaphoreFullException) { }
        }
    }

    /// <summary>The upload body, written in pieces so that the upload progress moves.</summary>
    private sealed class UploadContent : HttpContent
    {
        private readonly WebRequest _owner;
        private readonly byte[] _body;

        public UploadContent(WebRequest owner, byte[] body, string contentType)
        {
            _owner = owner;
            _body = body;
            Headers.TryAddWithoutValidation("Content-Type", contentType);
        }

        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
            await SerializeToStreamAsync(stream, context, CancellationToken.None).ConfigureAwait(false);

        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
        {
            Interlocked.Exchange(ref _owner._uploaded, 0);
            for (int at = 0; at < _body.Length; at += PieceSize)
            {
                int count = Math.Min(PieceSize, _body.Length - at);
                await stream.WriteAsync(_body.AsMemory(at, count), cancellationToken).ConfigureAwait(false);
                Interlocked.Add(ref _owner._uploaded, count);
            }
        }

        protected override bool TryComputeLength(out long length)
        {
            length = _body.Length;
            return true;
        }
    }
}
