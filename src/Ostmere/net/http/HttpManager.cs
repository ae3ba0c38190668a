using System.Net;
using System.Net.Http.Headers;
using System.Security.Authentication;
using System.Text;
using Engine;
using SystemAggregateException = System.AggregateException;

namespace Ostmere;

/// <summary>
/// The framework module that owns the process's HTTP client and completes the asynchronous requests on
/// the main thread: each request is kept in issue order with its callback, and <see cref="DoUpdate"/>
/// calls back every request whose response (or failure) has arrived, leaving those still running where
/// they stand. The list is touched only on the main thread; the client completes requests on its own
/// threads and this module only polls them.
/// </summary>
/// <remarks>
/// The client is never reconfigured once made: its own time-out stays infinite and every request
/// carries its own (a linked cancellation with <see cref="CancellationTokenSource.CancelAfter(TimeSpan)"/>)
/// and its own Connection header, so a change of <see cref="Timeout"/> or <see cref="ConnectionClose"/>
/// never touches requests in flight. Certificates are checked by the platform's standard rules: there
/// is no validation callback. A body read whole before completion is bounded by "Net.HttpMaxBodyBytes"
/// (<see cref="SettingMaxBodyBytes"/>): a longer one, or one announced longer, fails the request with
/// "body exceeds N bytes".
/// </remarks>
public sealed class HttpManager : IModule
{
    /// <summary>Setting in "client.config": the request time-out in seconds before a script sets one.</summary>
    public const string TimeoutKey = "Net.HttpTimeout";

    /// <summary>The request time-out without a setting, in seconds.</summary>
    public const float DefaultTimeoutSeconds = 30f;

    /// <summary>Setting in "client.config": the most bytes of one answer's body that a request keeps.</summary>
    public const string MaxBodyKey = "Net.HttpMaxBodyBytes";

    /// <summary>The body limit without a setting: 64 MiB.</summary>
    public const int DefaultMaxBodyBytes = 64 << 20;

    private static readonly HttpClient s_client = CreateClient();

    private static volatile bool s_connectionClose = true;

    /// <summary>The asynchronous requests in flight, in issue order (main thread only).</summary>
    private readonly LinkedList<NodeData> _list = new();

    /// <summary>Cancels every asynchronous request issued with it; null before the first Init.</summary>
    private CancellationTokenSource? _ct;

    private TimeSpan _timeout = SettingTimeout();

    /// <summary>The failure of the last request that failed, as <see cref="DoUpdate"/> or <see cref="Shutdown"/> recorded it.</summary>
    public Exception? Exception;

    /// <summary>One request in flight: its pending response and the callback that gets it (null when it failed).</summary>
    public readonly struct NodeData(System.Threading.Tasks.Task<HttpResponseMessage> task, Action<HttpResponseMessage?> callback)
    {
        public readonly System.Threading.Tasks.Task<HttpResponseMessage> task = task;
        public readonly Action<HttpResponseMessage?> callback = callback;
    }

    /// <summary>The registered module, or null.</summary>
    public static HttpManager? Inst => App.GetModule<HttpManager>();

    /// <summary>The one client of the process (also used by <see cref="HttpRequest"/> and <see cref="HttpFile"/>).</summary>
    internal static HttpClient Client => s_client;

    /// <summary>Whether each request asks for its connection to be closed after it (true unless set).</summary>
    public static bool ConnectionClose
    {
        get => s_connectionClose;
        set => s_connectionClose = value;
    }

    /// <summary>The time-out of each request issued from now on; requests in flight keep theirs.</summary>
    public TimeSpan Timeout
    {
        get => _timeout;
        set
        {
            if (value <= TimeSpan.Zero && value != System.Threading.Timeout.InfiniteTimeSpan)
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time-out must be positive.");
            _timeout = value;
        }
    }

    /// <summary>Requests waiting for <see cref="DoUpdate"/>.</summary>
    public int PendingCount => _list.Count;

    /// <summary>Requests in the list whose answer or failure has arrived (tests).</summary>
    internal int CompletedPendingCount
    {
        get
        {
            int count = 0;
            foreach (NodeData node in _list)
                if (node.task.IsCompleted) count++;
            return count;
        }
    }

    /// <summary>The time-out that "Net.HttpTimeout" gives (30 s without it).</summary>
    internal static TimeSpan SettingTimeout()
    {
        float seconds = Vars.Key(TimeoutKey).GetFloat(DefaultTimeoutSeconds);
        if (!(seconds > 0f) || !float.IsFinite(seconds)) seconds = DefaultTimeoutSeconds;
        return TimeSpan.FromSeconds(seconds);
    }

    /// <summary>The body limit that "Net.HttpMaxBodyBytes" gives (64 MiB without it, or for a value below 1).</summary>
    [NoOverrideSlots]
    internal static long SettingMaxBodyBytes()
    {
        int bytes = Vars.Key(MaxBodyKey).GetInt(DefaultMaxBodyBytes);
        return bytes > 0 ? bytes : DefaultMaxBodyBytes;
    }

    /// <summary>A handler with automatic gzip and deflate decompression (not used by the module itself).</summary>
    public static HttpMessageHandler AutomaticDecompressionHandler() => new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
        SslOptions = { EnabledSslProtocols = SslProtocols.Tls12 | SslProtocols.Tls13 },
    };

    public void Init()
    {
        _ct?.Dispose();
        _ct = new CancellationTokenSource();
    }

    /// <summary>
    /// Calls back, in issue order, every request that has completed; the others stay in the list. A
    /// request issued by a callback during the walk waits for the next update.
    /// </summary>
    public void DoUpdate(float elapsed)
    {
        LinkedListNode<NodeData>? node = _list.First;
        LinkedListNode<NodeData>? last = _list.Last;
        while (node is not null)
        {
            LinkedListNode<NodeData>? next = node == last ? null : node.Next;
            if (node.Value.task.IsCompleted)
            {
                _list.Remove(node);
                Complete(node.Value);
            }
            node = next;
        }
    }

    /// <summary>
    /// Cancels every request in flight and calls each back, in issue order, once it has ended. A
    /// request that a callback issues meanwhile is cancelled at once and answered at the next update,
    /// not here (a callback that tries again on failure would otherwise never let the shutdown end).
    /// </summary>
    public void Shutdown()
    {
        _ct?.Cancel();
        NodeData[] draining = [.. _list];
        _list.Clear();
        foreach (NodeData node in draining)
        {
            try
            {
#pragma warning disable RS0030 // Shutdown waits for each cancelled request to end, as it says
                node.task.Wait();
#pragma warning restore RS0030
            }
            catch (Exception)
            {
                // Recorded by Complete.
            }
            Complete(node);
        }
    }

    // ------------------------------------------------------------------ asynchronous requests

    public void Get(string url, Action<HttpResponseMessage?> callback) =>
        Issue(() => new HttpRequestMessage(HttpMethod.Get, url), callback);

    /// <summary>A form POST: the pairs URL-encoded as an application/x-www-form-urlencoded body.</summary>
    public void Post(string url, Dictionary<string, string>? parameters, Action<HttpResponseMessage?> callback) =>
        Issue(() => FormRequest(url, parameters), callback);

    /// <summary>A JSON POST: the text as UTF-8 with the media type "application/json".</summary>
    public void PostByJson(string url, string? json, Action<HttpResponseMessage?> callback) =>
        Issue(() => JsonRequest(url, json), callback);

    // ------------------------------------------------------------------ blocking requests

    /// <summary>Waits on this thread for the response; a failure (time-out included) is thrown.</summary>
    public HttpResponseMessage Get(string url) => SendBlocking(new HttpRequestMessage(HttpMethod.Get, url), CancellationToken.None);

    public HttpResponseMessage Post(string url, Dictionary<string, string>? parameters) =>
        SendBlocking(FormRequest(url, parameters), CancellationToken.None);

    /// <summary>Unlike the other two, issued with the module's cancellation: after Shutdown it fails at once.</summary>
    public HttpResponseMessage PostByJson(string url, string? json) => SendBlocking(JsonRequest(url, json), ModuleToken());

    // ------------------------------------------------------------------ the requests

    private static HttpClient CreateClient() => new(new SocketsHttpHandler
    {
        SslOptions = { EnabledSslProtocols = SslProtocols.Tls12 | SslProtocols.Tls13 },
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        UseCookies = false,
    })
    {
        // Each request brings its own time-out; this one is never changed.
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private static HttpRequestMessage FormRequest(string url, Dictionary<string, string>? parameters) =>
        new(HttpMethod.Post, url)
        {
            Content = new FormUrlEncodedContent(parameters ?? new Dictionary<string, string>()),
        };

    private static HttpRequestMessage JsonRequest(string url, string? json) =>
        new(HttpMethod.Post, url)
        {
            Content = new StringContent(json ?? "", Encoding.UTF8, new MediaTypeHeaderValue("application/json")),
        };

    // Cancelled when there is no live source: before the first Init and after Shutdown.
    private CancellationToken ModuleToken() => _ct is { IsCancellationRequested: false } source ? source.Token : new CancellationToken(true);

    private void Issue(Func<HttpRequestMessage> build, Action<HttpResponseMessage?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        System.Threading.Tasks.Task<HttpResponseMessage> task;
        try
        {
            task = SendAsync(build(), ModuleToken(), _timeout);
        }
        catch (Exception ex) when (ex is UriFormatException or ArgumentException or InvalidOperationException)
        {
            // A malformed address fails at once, but is still called back from DoUpdate.
            task = System.Threading.Tasks.Task.FromException<HttpResponseMessage>(ex);
        }
        _list.AddLast(new NodeData(task, callback));
    }

    /// <summary>
    /// Sends with the Connection header and the time-out of this moment; unless only the headers are
    /// asked for, the body is read before completion, through the body limit.
    /// </summary>
    internal static async System.Threading.Tasks.Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token, TimeSpan timeout,
        HttpCompletionOption completion = HttpCompletionOption.ResponseContentRead)
    {
        Prepare(request);
        using (request)
        {
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(token);
            if (timeout != System.Threading.Timeout.InfiniteTimeSpan) linked.CancelAfter(timeout);
            try
            {
                HttpResponseMessage response = await s_client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
                if (completion == HttpCompletionOption.ResponseHeadersRead) return response;
                try
                {
                    using var kept = new MemoryStream();
                    HttpContent content = response.Content;
                    await using (var body = new BoundedReadStream(await content.ReadAsStreamAsync(linked.Token).ConfigureAwait(false), SettingMaxBodyBytes(), content.Headers.ContentLength ?? -1))
                        await body.CopyToAsync(kept, linked.Token).ConfigureAwait(false);
                    KeepBody(response, kept);
                    return response;
                }
                catch
                {
                    response.Dispose();
                    throw;
                }
            }
            catch (OperationCanceledException ex) when (!token.IsCancellationRequested)
            {
                throw TimedOut(request, timeout, ex);
            }
        }
    }

    // The body read whole replaces the streamed content; the content's headers stay as they came.
    private static void KeepBody(HttpResponseMessage response, MemoryStream kept)
    {
        var whole = new ByteArrayContent(kept.ToArray());
        foreach (var (name, values) in response.Content.Headers)
        {
            whole.Headers.Remove(name);
            whole.Headers.TryAddWithoutValidation(name, values);
        }
        response.Content.Dispose();
        response.Content = whole;
    }

    private static HttpResponseMessage SendBlocking(HttpRequestMessage request, CancellationToken token)
    {
        TimeSpan timeout = Inst?.Timeout ?? SettingTimeout();
        Prepare(request);
        using (request)
        {
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(token);
            if (timeout != System.Threading.Timeout.InfiniteTimeSpan) linked.CancelAfter(timeout);
            try
            {
                HttpResponseMessage response = s_client.Send(request, HttpCompletionOption.ResponseHeadersRead, linked.Token);
                try
                {
                    // A read of the body does not watch the token: the time-out closes the answer under it.
                    using CancellationTokenRegistration close = linked.Token.Register(response.Dispose);
                    using var kept = new MemoryStream();
                    HttpContent content = response.Content;
                    using (var body = new BoundedReadStream(content.ReadAsStream(linked.Token), SettingMaxBodyBytes(), content.Headers.ContentLength ?? -1))
                        body.CopyTo(kept);
                    linked.Token.ThrowIfCancellationRequested();
                    KeepBody(response, kept);
                    return response;
                }
                catch
                {
                    response.Dispose();
                    throw;
                }
            }
            catch (Exception ex) when (ex is not BodyTooLongException && linked.IsCancellationRequested && !token.IsCancellationRequested)
            {
                throw TimedOut(request, timeout, ex);
            }
        }
    }

    // An address the client cannot send to is refused before anything leaves: absolute http or https only.
    private static void Prepare(HttpRequestMessage request)
    {
        if (request.RequestUri is not { IsAbsoluteUri: true } uri || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new UriFormatException("Not an absolute http or https address: \"" + request.RequestUri + "\"");
        request.Headers.ConnectionClose = s_connectionClose;
    }

    private static TimeoutException TimedOut(HttpRequestMessage request, TimeSpan timeout, Exception inner) =>
        new(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "The request to {0} had no answer within its time-out of {1} s.", request.RequestUri, timeout.TotalSeconds), inner);

    private void Complete(NodeData node)
    {
        System.Threading.Tasks.Task<HttpResponseMessage> task = node.task;
        HttpResponseMessage? response = null;
        if (task.IsCompletedSuccessfully)
        {
#pragma warning disable RS0030 // Result is read only once the task has completed, so it does not block
            response = task.Result;
#pragma warning restore RS0030
        }
        else
        {
            // The wrapper is what a failed task carries ("One or more errors occurred."); a cancelled one
            // carries none, so it gets the same kind of wrapper around its cancellation.
            Exception = task.Exception
                ?? new SystemAggregateException(new TaskCanceledException("The request was cancelled: the HTTP module shut down."));
        }
        try
        {
            node.callback(response);
        }
        catch (Exception ex)
        {
            Log.Net.Error("HttpManager - a request's callback failed: {0}", ex);
        }
        finally
        {
            response?.Dispose();
        }
    }

    /// <summary>Puts the process-wide switch back to its start-up value (tests).</summary>
    internal static void ResetForTests() => s_connectionClose = true;
}
