using System.Threading.Channels;
// The framework's own Task and AggregateException live in this namespace and win over the implicit
// System names, so the .NET ones are named through aliases.
using SystemAggregateException = System.AggregateException;
using SystemTask = System.Threading.Tasks.Task;

namespace Ostmere;

/// <summary>
/// Sends log lines to an HTTP endpoint as GET queries from one background worker, so a print never waits
/// for the network. The queue is bounded: when it is full the oldest waiting line is dropped and counted.
/// Only https addresses and plain http to the loopback host are accepted, because the address can be
/// changed by scripts and log lines may carry anything the game printed.
/// </summary>
public sealed class HttpLogOutput : IDisposable
{
    public const int DefaultCapacity = 256;

    private static readonly TimeSpan s_requestTimeout = TimeSpan.FromSeconds(10);

    private readonly Channel<string> _queue;
    private readonly HttpClient _client;
    private readonly CancellationTokenSource _stop = new();
    private readonly object _startLock = new();
    private SystemTask? _worker;
    private long _dropped;
    private long _refused;

    public HttpLogOutput(int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        Capacity = capacity;
        _queue = Channel.CreateBounded<string>(
            new BoundedChannelOptions(capacity)
            {
                FullMode = BoundedChannelFullMode.DropOldest,
                SingleReader = true,
                SingleWriter = false,
            },
            _ => Interlocked.Increment(ref _dropped));
        // Redirects are not followed: the address rule would not hold for the place they lead to.
        var handler = new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false };
        _client = new HttpClient(handler) { Timeout = s_requestTimeout };
    }

    /// <summary>The output that loggers use while <see cref="Logger.sendByHttp"/> is on.</summary>
    public static HttpLogOutput Shared { get; private set; } = new();

    /// <summary>How many lines may wait for the worker.</summary>
    public int Capacity { get; }

    /// <summary>Lines dropped because the queue was full.</summary>
    public long DroppedCount => Interlocked.Read(ref _dropped);

    /// <summary>Lines not queued because the address was not allowed.</summary>
    public long RefusedCount => Interlocked.Read(ref _refused);

    /// <summary>
    /// Whether lines may be sent to this address: an absolute https address, or an absolute http address
    /// whose host is the loopback host.
    /// </summary>
    public static bool IsAllowedAddress(string? url)
    {
        if (string.IsNullOrEmpty(url) || !Uri.TryCreate(url, UriKind.Absolute, out Uri? uri)) return false;
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        return uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback;
    }

    /// <summary>
    /// The request address: the base address, "?type=", "&amp;filename=" and "&amp;content=" with the three
    /// values escaped for a query (UTF-8, every character outside the unreserved set percent-encoded).
    /// </summary>
    public static string BuildRequestUrl(string? baseUrl, string? type, string? fileName, string? content) =>
        (baseUrl ?? "") + "?type=" + Uri.EscapeDataString(type ?? "")
        + "&filename=" + Uri.EscapeDataString(fileName ?? "")
        + "&content=" + Uri.EscapeDataString(content ?? "");

    /// <summary>
    /// Queues one line for sending. Returns false, and counts the line as refused, when the address is
    /// not allowed. Never waits: a full queue drops its oldest line instead.
    /// </summary>
    public bool Send(string? baseUrl, string? type, string? fileName, string? content)
    {
        if (!IsAllowedAddress(baseUrl))
        {
            Interlocked.Increment(ref _refused);
            return false;
        }
        EnsureWorker();
        // Writes to a bounded channel in drop-oldest mode always succeed unless the channel is closed.
        return _queue.Writer.TryWrite(BuildRequestUrl(baseUrl, type, fileName, content));
    }

    private void EnsureWorker()
    {
        if (Volatile.Read(ref _worker) is not null) return;
        lock (_startLock)
        {
            if (_worker is not null) return;
            Volatile.Write(ref _worker, SystemTask.Run(RunAsync));
        }
    }

    private async SystemTask RunAsync()
    {
        CancellationToken token = _stop.Token;
        try
        {
            while (await _queue.Reader.WaitToReadAsync(token).ConfigureAwait(false))
            {
                while (_queue.Reader.TryRead(out string? requestUrl))
                {
                    try
                    {
                        using HttpResponseMessage response = await _client
                            .GetAsync(requestUrl, HttpCompletionOption.ResponseHeadersRead, token)
                            .ConfigureAwait(false);
                    }
                    catch (OperationCanceledException) when (token.IsCancellationRequested)
                    {
                        return;
                    }
                    catch (Exception)
                    {
                        // The answer is ignored and a failure is not logged: logging it would send
                        // another line to the endpoint that just failed.
                    }
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>Stops the worker; lines still waiting are not sent.</summary>
    public void Dispose()
    {
        _queue.Writer.TryComplete();
        _stop.Cancel();
#pragma warning disable RS0030 // Dispose waits at most 5 s for the sender to stop
        try { _worker?.Wait(TimeSpan.FromSeconds(5)); }
#pragma warning restore RS0030
        catch (SystemAggregateException) { }
        _client.Dispose();
        _stop.Dispose();
    }

    internal static void ResetForTests(HttpLogOutput? replacement = null)
    {
        HttpLogOutput old = Shared;
        Shared = replacement ?? new HttpLogOutput();
        if (!ReferenceEquals(old, Shared)) old.Dispose();
    }
}
