using Engine;

namespace Ostmere;

/// <summary>Where a downloader's file goes, or where it comes from, for one attempt.</summary>
public delegate string CalculatePath(IPackUpdateItem item, Downloader downloader);

/// <summary>
/// One member of the downloader pool: fetches one file at a time through <see cref="DownlaodFile"/>,
/// resuming from the save path's ".temp" file. Each attempt ends exactly once, with <see cref="finish"/>;
/// <see cref="error"/> then says whether it failed. The content is not verified here.
/// </summary>
public sealed class Downloader
{
#pragma warning disable CA2211 // the design gives these fields their names
    /// <summary>Whether a failed attempt deletes its partial file, so that the next one starts from the first byte.</summary>
    public static bool DOWN_LOAD_ERROR_DEL_FILE = true;

    public CalculatePath? calculateSavePath;
    public CalculatePath? calculateUrlPath;

    /// <summary>The bytes the fetched file must have (a patch fetched whole has its whole file's); null: the item's size.</summary>
    public Func<IPackUpdateItem, long>? calculateSize;

    /// <summary>Attempts per series.</summary>
    public int errorRetryCount;

    /// <summary>The end of an attempt; a progress report.</summary>
    public Action<Downloader>? finish;
    public Action<Downloader>? progress;

    private _DownloadHandler? _handler;

    /// <summary>Expected bytes of the file: the manifest's size, which the answer must agree with.</summary>
    public long fileSize;

    private string? _url;
    private int _currentSize;
    private string? _savePath;

    /// <summary>Error of the last attempt; null when it succeeded.</summary>
    public string? error;

    /// <summary>Failed attempts in the current series; picks the root.</summary>
    public int errorIndex;

    private IPackUpdateItem? _item;
#pragma warning restore CA2211

    // Counts attempts, so that a late report of an earlier one is ignored.
    private int _attempt;

    public string? url => _url;

    public IPackUpdateItem? item => _item;

    /// <summary>Bytes received so far.</summary>
    public int downedSize
    {
        get => _currentSize;
        set => _currentSize = value;
    }

    /// <summary>Series of attempts of the current file started without the user's consent.</summary>
    internal int UnconfirmedSeries { get; set; }

    /// <summary>The save path of the current attempt.</summary>
    public string? SavePath => _savePath;

    /// <summary>Whether an attempt is in flight.</summary>
    public bool IsDownloading => _handler is not null;

    /// <summary>Starts an attempt of the item: to the save path, from the address of the current root.</summary>
    public void DownLoad(IPackUpdateItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (calculateSavePath is null || calculateUrlPath is null) throw new InvalidOperationException("The downloader has no path rules.");
        _currentSize = 0;
        error = null;
        _item = item;
        fileSize = calculateSize?.Invoke(item) ?? item.size;
        _savePath = calculateSavePath(item, this);
        _url = calculateUrlPath(item, this);

        DownlaodFile single = DownlaodFile._Instance;
        if (single.IsDownling(_url))
        {
            Log.UpdateDownloader.Info("目标对象:{0}正在下载中 请求Stop", _url);
            single.StopDownload(_url);
        }
        _DownloadHandler? handle;
        try
        {
            handle = single.StartDownload(_url, _savePath, fileSize);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The save path cannot be written.
            handle = null;
            error = e.Message;
        }
        Log.UpdateDownloader.Info("开始下载:{0} MD5:{1} SavePath:{2}", _url, item.md5, _savePath);
        int attempt = ++_attempt;
        if (handle is null)
        {
            // The attempt fails in the next frame, never inside this call, so that a run of files that all
            // fail at once does not nest one attempt inside the other.
            error ??= "下载列表已经存在路径=>" + _url;
            MainThreadQueue.Post(() =>
            {
                if (_attempt == attempt && _handler is null) End();
            });
            return;
        }
        _handler = handle;
        handle.RegisteProgressBack(fraction =>
        {
            if (_handler != handle) return;
            _currentSize = (int)Math.Clamp(fileSize * (double)fraction, 0, int.MaxValue);
            progress?.Invoke(this);
        });
        handle.RegisteErrorBack(text =>
        {
            if (_handler != handle) return;
            error = text;
            End();
        });
        handle.RegisteCompleteBack(_ =>
        {
            if (_handler == handle) End();
        });
        _currentSize = (int)handle.DownedLength;
    }

    /// <summary>Cancels the attempt in flight without ending it (its ".temp" file stays).</summary>
    internal void Stop()
    {
        _attempt++;
        if (_handler is null) return;
        _handler = null;
        if (_url is not null && EngineObjectAlive()) DownlaodFile._Instance.StopDownload(_url);
    }

    internal static void ResetForTests() => DOWN_LOAD_ERROR_DEL_FILE = true;

    private static bool EngineObjectAlive() => EngineObject.IsAlive(DownlaodFile.instance);

    // Ends the current attempt: drops the handle, reports and clears up, then tells the pool.
    private void End()
    {
        _handler = null;
        if (error is null)
        {
            Log.UpdateDownloader.Info("下载成功{0}", _item!.fileName);
        }
        else
        {
            string temp = _savePath + ".temp";
            if (!File.Exists(temp))
            {
                Log.UpdateDownloader.Error("下载失败 无 tmp {0}", _savePath);
            }
            else if (DOWN_LOAD_ERROR_DEL_FILE)
            {
                Log.UpdateDownloader.Error("下载失败 清理 tmp {0}", _savePath);
                try { File.Delete(temp); }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
            else
            {
                Log.UpdateDownloader.Error("下载失败 {0}", _savePath);
            }
        }
        finish?.Invoke(this);
    }
}
