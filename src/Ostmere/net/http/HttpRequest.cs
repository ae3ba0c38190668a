using Engine;

namespace Ostmere;

/// <summary>
/// One GET whose answer a routine waits for: yield the request and the routine resumes once the response
/// headers or a failure have arrived. The body is not read. The request uses the time-out of the HTTP
/// module (or its setting when no module is registered) and completes on the client's own threads.
/// </summary>
public sealed class HttpRequest : IWait
{
    private volatile HttpResponseMessage? _response;
    private volatile Exception? _error;

    public HttpRequest(string url)
    {
        try
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                throw new UriFormatException("Not an absolute http or https address: \"" + url + "\"");
            TimeSpan timeout = HttpManager.Inst?.Timeout ?? HttpManager.SettingTimeout();
            var request = new HttpRequestMessage(HttpMethod.Get, uri);
            HttpManager.SendAsync(request, CancellationToken.None, timeout, HttpCompletionOption.ResponseHeadersRead)
                .ContinueWith(static (task, state) => ((HttpRequest)state!).Completed(task), this,
                    CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
        catch (Exception ex)
        {
            _error = ex;
        }
    }

    /// <summary>True while there is neither a response nor a failure.</summary>
    public bool keepWaiting => _response is null && _error is null;

    /// <summary>The failure, or null.</summary>
    public Exception? error => _error;

    /// <summary>The response's announced body length; 0 while there is no response.</summary>
    public long contentLength => _response?.Content.Headers.ContentLength ?? 0;

    bool IWait.KeepWaiting => keepWaiting;

    private void Completed(System.Threading.Tasks.Task<HttpResponseMessage> task)
    {
        if (task.IsCompletedSuccessfully)
        {
#pragma warning disable RS0030 // Result is read only once the task has completed, so it does not block
            HttpResponseMessage response = task.Result;
#pragma warning restore RS0030
            // The body is never read: let the connection go now, the headers stay readable.
            response.Content.ReadAsStream().Dispose();
            _response = response;
        }
        else
        {
            _error = task.Exception?.InnerException ?? new TaskCanceledException("The request was cancelled.");
        }
    }
}
