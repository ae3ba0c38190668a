using System.Globalization;
using Engine;

namespace Ostmere;

/// <summary>
/// One transfer of <see cref="DownlaodFile"/>: writes the body to "savePath.temp" (opened for appending,
/// so a new handle resumes where an earlier one stopped) and moves it to the save path at the end. The
/// caller registers its listeners right after the transfer starts: the total length once when the answer
/// came, the progress after every block, then either the completion (with the final path) once, or the
/// error once, from the component's per-frame check. Byte counts are 64-bit; a file longer than the
/// 32-bit total-length listeners can be told fails instead of wrapping.
/// <para>
/// An answer is judged before any of it is kept: a body with an HTTP error status is never written (the
/// request's error is the report), and <see cref="RangeAnswer"/> decides the rest: a whole file (200)
/// answering a ranged request restarts the file from its first byte, a partial answer (206) starting
/// anywhere but at the offset asked for is refused, and nothing past the offset (416) completes the file
/// when the server's length is the kept bytes' and empties the ".temp" file otherwise.
/// </para>
/// <para>
/// With an expected length (the manifest's size), the file is that long or it fails: an answer whose
/// "Content-Length" disagrees with it is refused before a byte is kept, a body that runs past it is
/// refused at the first piece too many (nothing past it is written), and a body that ends short of it
/// is not moved to the save path.
/// </para>
/// </summary>
#pragma warning disable IDE1006 // the design gives this public type its name (types stay checked)
public sealed class _DownloadHandler : DownloadHandler
#pragma warning restore IDE1006
{
    private FileStream? _fs;
    private long _contentLength;
    private long _downedLength;
    private readonly string _fileName;
    private readonly string _savePath;

    /// <summary>Stall limit in seconds of game time; 0 turns the stall and answer checks off.</summary>
    public float timeout;

    /// <summary>Game time of the last block, or of the start.</summary>
    public double lastReceiveTime;

    private Action<int>? _eventTotalLength;
    private Action<float>? _eventProgress;
    private Action<string>? _eventComplete;

    /// <summary>Error text of a failed transfer.</summary>
    public string? errorCode;

    private Action<string>? _errorComplete;

    // Seconds of game time the answer may take, and when the transfer started; the offset asked for.
    internal float headerTimeout;
    internal double startTime;
    private readonly long _offset;
    private readonly long _expected;
    private bool _discard;
    private bool _closed;
    private bool _keptWhole;

    /// <summary>
    /// Opens "filePath.temp" for appending (made when missing); its length is the resume offset. With an
    /// expected length (0 or more; -1 for none) a ".temp" file already longer than it starts again empty.
    /// </summary>
    public _DownloadHandler(string filePath, long expectedLength = -1)
        : base(DownlaodFile.ReceiveBufferSize, DownlaodFile.PiecesInFlight)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        _savePath = filePath.Replace('\\', '/');
        int slash = _savePath.LastIndexOf('/');
        _fileName = slash >= 0 ? _savePath[(slash + 1)..] : _savePath;
        _expected = expectedLength < 0 ? -1 : expectedLength;
        _fs = new FileStream(_savePath + ".temp", FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 0);
        if (_expected >= 0 && _fs.Length > _expected)
        {
            // The kept bytes cannot be the start of the file.
            EngineLog.Warning("断点续传被忽略, 从头下载=>" + _savePath);
            StartTempAgain();
        }
        _downedLength = _fs.Length;
        _offset = _downedLength;
    }

    /// <summary>The length the file must have, or -1 when none is expected.</summary>
    public long ExpectedLength => _expected;

    /// <summary>Bytes in the ".temp" file.</summary>
    public long DownedLength => _downedLength;

    private long ContentLength => _contentLength;

    public string FileName => _fileName;

    public string FileNameTemp => _fileName + ".temp";

    /// <summary>The save path up to its last "/"; empty for a bare file name.</summary>
    public string DirectoryPath
    {
        get
        {
            int slash = _savePath.LastIndexOf('/');
            return slash >= 0 ? _savePath[..slash] : "";
        }
    }

    /// <summary>The save path, with "/" separators.</summary>
    public string SavePath => _savePath;

    /// <summary>The file's whole size once the answer came (bytes kept plus bytes announced); 0 before and when unannounced.</summary>
    public long TotalLength => ContentLength;

    /// <summary>Whether the server's answer (status and headers) came.</summary>
    internal bool Responded { get; private set; }

    /// <summary>Whether the engine delivered the end of the transfer (its completion or its error).</summary>
    internal bool Ended { get; private set; }

    /// <summary>The request's error, when it ended with one.</summary>
    internal string? RequestError { get; private set; }

    /// <summary>Why the handle turned the transfer down; the per-frame check fails it with this text.</summary>
    internal string? Refusal { get; private set; }

    public void RegisteReceiveTotalLengthBack(Action<int>? back)
    {
        if (back is not null) _eventTotalLength += back;
    }

    public void RegisteProgressBack(Action<float>? back)
    {
        if (back is not null) _eventProgress += back;
    }

    public void RegisteCompleteBack(Action<string>? back)
    {
        if (back is not null) _eventComplete += back;
    }

    public void RegisteErrorBack(Action<string>? back)
    {
        if (back is not null) _errorComplete += back;
    }

    /// <summary>
    /// Whether the transfer has stalled: no answer within the header time-out, or, once answered, no block
    /// for longer than <see cref="timeout"/> while bytes are still missing (also when no length was announced).
    /// </summary>
    public bool CheckFaild()
    {
        if (timeout == 0 || Ended || _closed) return false;
        double now = Time.GameTime;
        if (!Responded) return headerTimeout > 0 && now - startTime > headerTimeout;
        if (_contentLength > 0 && _downedLength >= _contentLength) return false;
        return now - lastReceiveTime > timeout;
    }

    /// <summary>Closes the ".temp" file and calls the error listeners with <see cref="errorCode"/>.</summary>
    public void Faild()
    {
        OnDispose();
        _errorComplete?.Invoke(errorCode ?? "");
    }

    /// <summary>Closes and releases the ".temp" file; later blocks are dropped.</summary>
    public void OnDispose()
    {
        _discard = true;
        _closed = true;
        _fs?.Dispose();
        _fs = null;
    }

    protected override void OnResponse(int statusCode, IReadOnlyDictionary<string, string> headers)
    {
        if (_closed) return;
        Responded = true;
        lastReceiveTime = Time.GameTime;
        // No HTTP answer (a local file): what comes is the file.
        if (statusCode == 0) return;
        headers.TryGetValue("Content-Range", out string? range);
        switch (RangeAnswer.Judge(statusCode, range, _offset))
        {
            case RangeVerdict.Append:
                return;
            case RangeVerdict.AlreadyComplete:
                // Nothing lies past the kept bytes (an empty file, or one kept whole): the file is complete.
                _keptWhole = true;
                _discard = true;
                return;
            case RangeVerdict.RestartFromZero:
                // The whole file, not the range asked for: appending it would corrupt the kept bytes.
                EngineLog.Warning("断点续传被忽略, 从头下载=>" + _savePath);
                StartTempAgain();
                return;
            case RangeVerdict.DiscardHeld:
                // The kept bytes are no start of the file: the next transfer asks from its first byte, and
                // the request's error reports this one.
                StartTempAgain();
                _discard = true;
                return;
            default:
                // An error page: the request's error reports it, and none of it goes into the file.
                if (statusCode is < 200 or > 299) _discard = true;
                else if (statusCode == 206) Refuse("Content-Range " + (range ?? "missing") + " does not start at " + _offset.ToString(CultureInfo.InvariantCulture));
                else Refuse("status " + statusCode.ToString(CultureInfo.InvariantCulture) + " is no answer to a request from byte " + _offset.ToString(CultureInfo.InvariantCulture));
                return;
        }
    }

    // Empties the ".temp" file: what is written next starts the file.
    private void StartTempAgain()
    {
        _fs!.Dispose();
        _fs = new FileStream(_savePath + ".temp", FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
        _downedLength = 0;
    }

    protected override void OnContentLength(long length)
    {
        if (_discard || length < 0) return;
        _contentLength = length + _downedLength;
        if (_expected >= 0 && _contentLength != _expected)
        {
            Refuse("Content-Length " + length.ToString(CultureInfo.InvariantCulture) + " after " + _downedLength.ToString(CultureInfo.InvariantCulture)
                + " kept bytes disagrees with the expected " + _expected.ToString(CultureInfo.InvariantCulture) + " bytes");
            return;
        }
        if (_contentLength > int.MaxValue)
        {
            Refuse("file too large: " + _contentLength.ToString(CultureInfo.InvariantCulture) + " bytes");
            return;
        }
        _eventTotalLength?.Invoke((int)_contentLength);
    }

    protected override void OnData(ReadOnlySpan<byte> piece)
    {
        if (_discard) return;
        if (piece.IsEmpty)
        {
            EngineLog.Log("没有获取到数据缓存！");
            Refuse("没有获取到数据缓存！");
            return;
        }
        lastReceiveTime = Time.GameTime;
        if (_expected >= 0 && piece.Length > _expected - _downedLength)
        {
            // Nothing past the expected length is written.
            Refuse("body longer than the expected " + _expected.ToString(CultureInfo.InvariantCulture) + " bytes");
            return;
        }
        try
        {
            _fs!.Write(piece);
        }
        catch (IOException e)
        {
            Refuse(e.Message);
            return;
        }
        _downedLength += piece.Length;
        if (_downedLength > int.MaxValue)
        {
            // No length was announced, and the file outgrew what the listeners can be told.
            Refuse("file too large: more than " + int.MaxValue.ToString(CultureInfo.InvariantCulture) + " bytes");
            return;
        }
        _eventProgress?.Invoke(_contentLength > 0 ? (float)((double)_downedLength / _contentLength) : 0f);
    }

    protected override void OnComplete()
    {
        Ended = true;
        if (!_discard) Finish();
    }

    // Moves the whole ".temp" file to the save path and tells the completion listeners.
    private void Finish()
    {
        string target = DirectoryPath.Length > 0 ? DirectoryPath + "/" + FileName : FileName;
        string temp = _savePath + ".temp";
        OnDispose();
        if (_expected >= 0 && _downedLength != _expected)
        {
            Refuse("incomplete body: " + _downedLength.ToString(CultureInfo.InvariantCulture) + " of the expected " + _expected.ToString(CultureInfo.InvariantCulture) + " bytes");
            return;
        }
        if (_contentLength > 0 && _downedLength != _contentLength)
        {
            Refuse("incomplete body: " + _downedLength.ToString(CultureInfo.InvariantCulture) + " of " + _contentLength.ToString(CultureInfo.InvariantCulture) + " bytes");
            return;
        }
        if (!File.Exists(temp))
        {
            EngineLog.Log("生成文件失败=>下载的文件不存在！");
            Refuse("生成文件失败=>下载的文件不存在！");
            return;
        }
        try
        {
            File.Move(temp, target, overwrite: true);
        }
        catch (IOException e)
        {
            Refuse(e.Message);
            return;
        }
        catch (UnauthorizedAccessException e)
        {
            Refuse(e.Message);
            return;
        }
        _eventComplete?.Invoke(target);
    }

    protected override void OnError(string error)
    {
        Ended = true;
        if (_keptWhole && !_closed)
        {
            _contentLength = _downedLength;
            _eventTotalLength?.Invoke((int)Math.Min(_contentLength, int.MaxValue));
            _eventProgress?.Invoke(1f);
            Finish();
            return;
        }
        RequestError = error;
    }

    private void Refuse(string reason)
    {
        _discard = true;
        Refusal ??= reason;
    }
}
