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

    private HttpResponseMessage? _request;
    private int _cancelled;
    private int _finished;
    private long _contentLength;
    private long _fileSize = -1;
    private long _bytesReceived;
    private float _progressPercentage;
    private long _bufferLength;
    private byte[]? _innerBuffer;
    private FileStream? _writeStream;
    private Stream? _readStream;
    private volatile Exception? _error;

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
                _writeStream = new FileStream(fullPath, FileMode.Open, FileAccess.Write, FileShare.Read, 1);
                _bytesReceived = _writeStream.Seek(0, SeekOrigin.End);
            }
            else
            {
                _writeStream = new FileStream(fullPath, FileMode.Create, FileAccess.Write, FileShare.Read, 1);
            }
            request = new HttpRequestMessage(HttpMethod.Get, uri);
            request.Headers.ConnectionClose = true;
            if (_bytesReceived > 0) request.Headers.Range = new RangeHeaderValue(_bytesReceived, null);
        }
        catch (Exception ex)
        {
            Fail(ex);
            return;
        }
        _ = RunAsync(request);
    }

    /// <summary>The bytes the answer announced.</summary>
    public long contentLength => Interlocked.Read(ref _contentLength);

    /// <summary>The whole file's size (announced bytes plus the bytes already on disk); -1 until the answer arrives.</summary>
    public long size => Interlocked.Read(ref _fileSize);

    /// <summary>The bytes in the file so far, a resumed part included.</summary>
    public long bytesReceived => Interlocked.Read(ref _bytesReceived);

    /// <summary>The fraction done, 0 to 1.</summary>
    public float progress => Volatile.Read(ref _progressPercentage);

    /// <summary>The failure that ended the download, or null.</summary>
    public Exception? error => _error;

    public bool cancelled => Volatile.Read(ref _cancelled) == 1;

    /// <summary>Whether the whole file has arrived.</summary>
    public bool isDone => progress >= 1f;

    /// <summary>True until the download has finished (complete, cancelled or failed).</summary>
    public bool keepWaiting => Volatile.Read(ref _finished) == 0;

    bool IWait.KeepWaiting => keepWaiting;

    /// <summary>How often the finishing steps ran (once at most; tests).</summary>
    internal int FinishCount => Volatile.Read(ref _finishCount);

    /// <summary>Stops the download at its next read, which this also cuts short; the bytes on disk stay.</summary>
    public void Cancel()
    {
        Interlocked.Exchange(ref _cancelled, 1);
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
            _request = response;
            if (!OnResponse(response)) return;
            _readStream = await response.Content.ReadAsStreamAsync(_abort.Token).ConfigureAwait(false);
            while (true)
            {
                wait.CancelAfter(_timeout);
                int n = await _readStream.ReadAsync(_innerBuffer.AsMemory(0, (int)_bufferLength), wait.Token).ConfigureAwait(false);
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
        long onDisk = Interlocked.Read(ref _bytesReceived);
        RangeVerdict verdict = RangeAnswer.Judge(status, response.Content.Headers.ContentRange?.ToString(), onDisk);
        if (verdict == RangeVerdict.AlreadyComplete)
        {
            // Nothing lies past the bytes on disk: they are the whole file.
            Interlocked.Exchange(ref _fileSize, onDisk);
            UpdateProgress();
            Finish();
            return false;
        }
        if (verdict == RangeVerdict.DiscardHeld)
        {
            // The bytes on disk are no start of the file: a later download starts it again.
            _writeStream!.SetLength(0);
            Interlocked.Exchange(ref _bytesReceived, 0);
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
            _writeStream!.SetLength(0);
            onDisk = 0;
            Interlocked.Exchange(ref _bytesReceived, 0);
        }
        Interlocked.Exchange(ref _contentLength, announced);
        Interlocked.Exchange(ref _fileSize, announced + onDisk);
        _bufferLength = Math.Min(announced, DefaultDownloadBufferLength);
        _innerBuffer = new byte[_bufferLength];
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
        _writeStream!.Write(_innerBuffer!, 0, n);
        Interlocked.Add(ref _bytesReceived, n);
        UpdateProgress();
    }

    private void UpdateProgress()
    {
        long total = Interlocked.Read(ref _fileSize);
        long have = Interlocked.Read(ref _bytesReceived);
        float fraction = total < 0 ? 0f : total == 0 ? 1f : Math.Min(1f, (float)((double)have / total));
        Volatile.Write(ref _progressPercentage, fraction);
    }

    private void Fail(Exception failure)
    {
        if (Volatile.Read(ref _finishing) != 0) return;
        _error = failure;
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
            _readStream?.Dispose();
            _request?.Dispose();
        }
        catch (Exception)
        {
            // Nothing more is read from it.
        }
        try
        {
            _writeStream?.Dispose();
        }
        catch (IOException ex)
        {
            _error ??= ex;
        }
        _abort.Dispose();
        Interlocked.Exchange(ref _finished, 1);
    }
}
