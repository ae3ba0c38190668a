namespace Engine.Platform;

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
    /// <summary>Pieces of 64 KiB, at most 16 undelivered at a time.</summary>
    protected DownloadHandler()
        : this(64 * 1024, 16)
    {
    }

    /// <summary>
    /// Pieces of up to pieceSize bytes, at most piecesInFlight of them read ahead of the main thread: the
    /// product bounds what a transfer holds in memory, and over it divided by the frame time bounds its
    /// throughput.
    /// </summary>
    protected DownloadHandler(int pieceSize, int piecesInFlight)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(pieceSize, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(piecesInFlight, 1);
        PieceSize = pieceSize;
        PiecesInFlight = piecesInFlight;
    }

    internal int PieceSize { get; }

    internal int PiecesInFlight { get; }

    /// <summary>
    /// The response's status (0 for file addresses) and headers, once, before <see cref="OnContentLength"/>
    /// and the body: a handler may judge the answer (a whole file for a ranged request, an error page)
    /// before it keeps any of it.
    /// </summary>
    protected internal virtual void OnResponse(int statusCode, IReadOnlyDictionary<string, string> headers)
    {
    }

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
