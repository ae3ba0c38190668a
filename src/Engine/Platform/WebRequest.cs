using System.Net;
using System.Net.Http;

namespace Engine;

/// <summary>
/// A GET of a file:// or http(s):// address that progresses on a background worker from the moment it
/// is made. The main thread polls <see cref="IsDone"/> (or blocks in <see cref="Wait"/>); once done,
/// either <see cref="Error"/> is null and <see cref="Bytes"/> hold the body, or it says what failed.
/// An HTTP status outside 2xx is an error, with the body still available. Every request has a
/// time-out, after which it ends with an error.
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

    private static long s_defaultTimeoutTicks = TimeSpan.FromSeconds(30).Ticks;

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

    private readonly CancellationTokenSource _cancel = new();
    private readonly ManualResetEventSlim _done = new(false);
    private volatile bool _isDone;
    private string? _error;
    private byte[]? _bytes;
    private string? _text;
    private int _statusCode;
    private int _aborted;

    private WebRequest(string url, TimeSpan timeout)
    {
        Url = url;
        Timeout = timeout;
    }

    /// <summary>Starts a GET of the address; the request runs on its own from here.</summary>
    public static WebRequest Get(string url) => Get(url, DefaultTimeout);

    public static WebRequest Get(string url, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (timeout <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(timeout), timeout, "The time-out must be positive.");
        var request = new WebRequest(url, timeout);
        request.Start();
        return request;
    }

    public string Url { get; }

    public TimeSpan Timeout { get; }

    /// <summary>True once the request has finished, failed, timed out or been aborted.</summary>
    public bool IsDone => _isDone;

    /// <summary>What went wrong, or null after a success (and while running).</summary>
    public string? Error => _isDone ? _error : null;

    /// <summary>The body, or null while running and when no body arrived.</summary>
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

    /// <summary>Blocks until the request is done or the wait has lasted timeout; true when done.</summary>
    public bool Wait(TimeSpan timeout) => _isDone || _done.Wait(timeout);

    /// <summary>Ends a running request with the error "Request aborted"; nothing once it is done.</summary>
    public void Abort()
    {
        if (_isDone || Interlocked.Exchange(ref _aborted, 1) != 0) return;
        try { _cancel.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    /// <summary>Aborts the request if it still runs.</summary>
    public void Dispose() => Abort();

    private void Start()
    {
        Uri? uri;
        if (!Uri.TryCreate(Url, UriKind.Absolute, out uri))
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
        try
        {
            byte[] bytes = await File.ReadAllBytesAsync(uri.LocalPath, linked.Token).ConfigureAwait(false);
            Finish(bytes, 0, null);
        }
        catch (OperationCanceledException)
        {
            Finish(null, 0, _cancel.IsCancellationRequested ? "Request aborted" : "Request timeout");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Finish(null, 0, "Cannot read " + uri.LocalPath + ": " + e.Message);
        }
    }

    private async Task FetchAsync(Uri uri)
    {
        using var timer = new CancellationTokenSource(Timeout);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timer.Token, _cancel.Token);
        try
        {
            using var response = await s_client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            byte[] body = await response.Content.ReadAsByteArrayAsync(linked.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            string? error = response.IsSuccessStatusCode ? null : "HTTP/1.1 " + status + " " + response.ReasonPhrase;
            Finish(body, status, error);
        }
        catch (OperationCanceledException)
        {
            Finish(null, 0, _cancel.IsCancellationRequested ? "Request aborted" : "Request timeout");
        }
        catch (HttpRequestException e)
        {
            Finish(null, e.StatusCode is { } code ? (int)code : 0, e.Message);
        }
    }

    /// <summary>Restores the default time-out (tests).</summary>
    internal static void ResetForTests() => Interlocked.Exchange(ref s_defaultTimeoutTicks, TimeSpan.FromSeconds(30).Ticks);

    private void Finish(byte[]? bytes, int status, string? error)
    {
        if (_isDone) return;
        _bytes = bytes;
        _statusCode = status;
        _error = error;
        // The results are written before the flag, and read only after it (volatile).
        _isDone = true;
        _done.Set();
    }
}
