using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using Engine;

namespace Ostmere;

/// <summary>
/// A resumable download of one file, which a routine waits for. With continueFromLast set and the file
/// present, the download asks for the bytes after those on disk and appends them; otherwise the file is
/// created empty. The target goes through the path policy (writes only inside the persistent-data root
/// and the update folder): a refused path is an error and nothing is created. The answer and each read
/// complete on the client's own threads; scripts poll <see cref="keepWaiting"/> and
/// <see cref="progress"/>. A failure ends the download with <see cref="error"/> set and keeps the bytes
/// written so far, so a later download can resume from them.
/// </summary>
/// <remarks>
/// <see cref="RangeAnswer"/> takes the answer: a server that ignores the range and sends the whole file
/// (200) restarts the download from an emptied file; a partial answer (206) that does not start at the
/// bytes on disk is an error, as is any other status, so an error page never lands in the file; nothing
/// past the bytes on disk (416) completes the download when the server's length is theirs, and else
/// empties the file for a later download and is an error. Waiting for the answer, and each read, may take
/// at most the HTTP module's time-out.
/// </remarks>
public sealed class HttpFile : IWait, IDisposable
{
    public const int DefaultDownloadBufferLength = 65536;

#pragma warning disable IDE1006 // the design gives these fields their names
    private HttpResponseMessage? m_request;
    private int m_cancelled;
    private int m_finished;
    private long m_contentLength;
    private long m_fileSize = -1;
    private long m_bytesReceived;
    private float m_progressPercentage;
    private long m_bufferLength;
    private byte[]? m_innerBuffer;
    private FileStream? m_writeStream;
    private Stream? m_readStream;
    private volatile Exception? m_error;
#pragma warning restore IDE1006

    private readonly CancellationTokenSource _abort = new();
    private readonly TimeSpan _timeout;
    private int _finishCount;
    private int _finishing;

    public HttpFile(string url, string filePath, bool continueFromLast)
    {
        _timeout = HttpManager.Inst?.Timeout ?? HttpManager.SettingTimeout();
        HttpRequestMessage request;
        try
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                throw new UriFormatException("Not an absolute http or https address: \"" + url + "\"");
            if (!PathPolicy.TryCheck(filePath, PathAccess.Write, out string? fullPath))
                throw new UnauthorizedAccessException("HttpFile may not write \"" + filePath + "\": writes are allowed only inside the persistent-data root and the update folder.");
            if (continueFromLast && File.Exists(fullPath))
            {
                // Not opened for appending: a whole file in place of the rest must be able to empty it.
                m_writeStream = new FileStream(fullPath, FileMode.Open, FileAccess.Write, FileShare.Read, 1);
                m_bytesReceived = m_writeStream.Seek(0, SeekOrigin.End);
            }
            else
            {
                m_writeStream = new FileStream(fullPath, FileMode.Create, FileAccess.Write, FileShare.Read, 1);
            }
            request = new HttpRequestMessage(HttpMethod.Get, uri);
            request.Headers.ConnectionClose = true;
            if (m_bytesReceived > 0) request.Headers.Range = new RangeHeaderValue(m_bytesReceived, null);
        }
        catch (Exception ex)
        {
            Fail(ex);
            return;
        }
        _ = RunAsync(request);
    }

#pragma warning disable IDE1006 // the design gives these members their names
    /// <summary>The bytes the answer announced.</summary>
    public long contentLength => Interlocked.Read(ref m_contentLength);

    /// <summary>The whole file's size (announced bytes plus the bytes already on disk); -1 until the answer arrives.</summary>
    public long size => Interlocked.Read(ref m_fileSize);

    /// <summary>The bytes in the file so far, a resumed part included.</summary>
    public long bytesReceived => Interlocked.Read(ref m_bytesReceived);

    /// <summary>The fraction done, 0 to 1.</summary>
    public float progress => Volatile.Read(ref m_progressPercentage);

    /// <summary>The failure that ended the download, or null.</summary>
    public Exception? error => m_error;

    public bool cancelled => Volatile.Read(ref m_cancelled) == 1;

    /// <summary>Whether the whole file has arrived.</summary>
    public bool isDone => progress >= 1f;

    /// <summary>True until the download has finished (complete, cancelled or failed).</summary>
    public bool keepWaiting => Volatile.Read(ref m_finished) == 0;
#pragma warning restore IDE1006

    bool IWait.KeepWaiting => keepWaiting;

    /// <summary>How often the finishing steps ran (once at most; tests).</summary>
    internal int FinishCount => Volatile.Read(ref _finishCount);

    /// <summary>Stops the download at its next read, which this also cuts short; the bytes on disk stay.</summary>
    public void Cancel()
    {
        Interlocked.Exchange(ref m_cancelled, 1);
        try
        {
            _abort.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // Already finished.
        }
    }

    /// <summary>A discarded download cancels itself.</summary>
    public void Dispose() => Cancel();

    private async System.Threading.Tasks.Task RunAsync(HttpRequestMessage request)
    {
        try
        {
            using var wait = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token);
            wait.CancelAfter(_timeout);
            HttpResponseMessage response;
            try
            {
                response = await HttpManager.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, wait.Token).ConfigureAwait(false);
            }
            finally
            {
                request.Dispose();
            }
            m_request = response;
            if (!OnResponse(response)) return;
            m_readStream = await response.Content.ReadAsStreamAsync(_abort.Token).ConfigureAwait(false);
            while (true)
            {
                wait.CancelAfter(_timeout);
                int n = await m_readStream.ReadAsync(m_innerBuffer.AsMemory(0, (int)m_bufferLength), wait.Token).ConfigureAwait(false);
                if (n > 0) Append(n);
                if (n == 0 || cancelled)
                {
                    Finish();
                    return;
                }
            }
        }
        catch (OperationCanceledException) when (cancelled)
        {
            Finish();
        }
        catch (OperationCanceledException ex)
        {
            Fail(new TimeoutException(string.Format(CultureInfo.InvariantCulture,
                "The download had no answer within its time-out of {0} s.", _timeout.TotalSeconds), ex));
        }
        catch (Exception ex)
        {
            Fail(ex);
        }
    }

    // The answer's checks and sizes; false when it ended the download.
    private bool OnResponse(HttpResponseMessage response)
    {
        int status = (int)response.StatusCode;
        long onDisk = Interlocked.Read(ref m_bytesReceived);
        RangeVerdict verdict = RangeAnswer.Judge(status, response.Content.Headers.ContentRange?.ToString(), onDisk);
        if (verdict == RangeVerdict.AlreadyComplete)
        {
            // Nothing lies past the bytes on disk: they are the whole file.
            Interlocked.Exchange(ref m_fileSize, onDisk);
            UpdateProgress();
            Finish();
            return false;
        }
        if (verdict == RangeVerdict.DiscardHeld)
        {
            // The bytes on disk are no start of the file: a later download starts it again.
            m_writeStream!.SetLength(0);
            Interlocked.Exchange(ref m_bytesReceived, 0);
        }
        if (status is < 200 or > 299)
        {
            Fail(new HttpRequestException("The server answered with status " + status + " " + response.ReasonPhrase + ".", null, response.StatusCode));
            return false;
        }
        if (response.Content.Headers.ContentLength is not long announced)
        {
            Fail(new HttpRequestException("The answer announced no length."));
            return false;
        }
        if (verdict == RangeVerdict.Fail)
        {
            Fail(new HttpRequestException(response.StatusCode == HttpStatusCode.PartialContent
                ? string.Format(CultureInfo.InvariantCulture, "The partial answer starts at byte {0}, not at the {1} bytes on disk.",
                    response.Content.Headers.ContentRange?.From?.ToString(CultureInfo.InvariantCulture) ?? "(none)", onDisk)
                : "The server answered with status " + status + " " + response.ReasonPhrase + ", which is no answer to a download from byte " + onDisk.ToString(CultureInfo.InvariantCulture) + "."));
            return false;
        }
        if (verdict == RangeVerdict.RestartFromZero)
        {
            // The whole file came in place of the rest: start again from an empty file.
            m_writeStream!.SetLength(0);
            onDisk = 0;
            Interlocked.Exchange(ref m_bytesReceived, 0);
        }
        Interlocked.Exchange(ref m_contentLength, announced);
        Interlocked.Exchange(ref m_fileSize, announced + onDisk);
        m_bufferLength = Math.Min(announced, DefaultDownloadBufferLength);
        m_innerBuffer = new byte[m_bufferLength];
        UpdateProgress();
        if (announced == 0)
        {
            Finish();
            return false;
        }
        return true;
    }

    private void Append(int n)
    {
        m_writeStream!.Write(m_innerBuffer!, 0, n);
        Interlocked.Add(ref m_bytesReceived, n);
        UpdateProgress();
    }

    private void UpdateProgress()
    {
        long total = Interlocked.Read(ref m_fileSize);
        long have = Interlocked.Read(ref m_bytesReceived);
        float fraction = total < 0 ? 0f : total == 0 ? 1f : Math.Min(1f, (float)((double)have / total));
        Volatile.Write(ref m_progressPercentage, fraction);
    }

    private void Fail(Exception failure)
    {
        if (Volatile.Read(ref _finishing) != 0) return;
        m_error = failure;
        Log.Net.Warning("HttpFile - {0}", failure.Message);
        Finish();
    }

    // At most once: aborts the request and closes the file, and only then stops the waiting, so a routine
    // that resumes finds the file closed. A close that fails (a full disk refusing the last flush) is kept
    // as the error unless one is already there.
    private void Finish()
    {
        if (Interlocked.Exchange(ref _finishing, 1) != 0) return;
        Interlocked.Increment(ref _finishCount);
        try
        {
            m_readStream?.Dispose();
            m_request?.Dispose();
        }
        catch (Exception)
        {
            // Nothing more is read from it.
        }
        try
        {
            m_writeStream?.Dispose();
        }
        catch (IOException ex)
        {
            m_error ??= ex;
        }
        _abort.Dispose();
        Interlocked.Exchange(ref m_finished, 1);
    }
}
