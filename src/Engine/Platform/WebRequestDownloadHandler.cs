namespace Engine;

/// <summary>
/// Receives a response body piece by piece instead of holding it whole: set it on an unsent
/// <see cref="WebRequest"/>. Every call arrives on the main thread, in the frame loop's drain of
/// completions (all pending ones each frame), in this order: <see cref="OnContentLength"/> once (when a
/// response came), <see cref="OnData"/> for each piece in order, then exactly one of
/// <see cref="OnComplete"/> or <see cref="OnError"/>. The request's worker waits while a few pieces are
/// still undelivered, so memory stays bounded however large the body.
/// </summary>
public abstract class DownloadHandler
{
    /// <summary>The body's length in bytes as the response states it; -1 when it does not.</summary>
    protected internal virtual void OnContentLength(long length)
    {
    }

    /// <summary>The next piece of the body; the span is valid only during the call.</summary>
    protected internal abstract void OnData(ReadOnlySpan<byte> piece);

    /// <summary>The body ended and the request succeeded.</summary>
    protected internal virtual void OnComplete()
    {
    }

    /// <summary>The request failed (the same text as <see cref="WebRequest.Error"/>); pieces already delivered stay delivered.</summary>
    protected internal virtual void OnError(string error)
    {
    }
}
