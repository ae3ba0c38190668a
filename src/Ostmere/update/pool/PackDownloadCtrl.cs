using Engine;
using Ostmere.Expand;

namespace Ostmere;

/// <summary>
/// Fetches the files of a job's <c>downList</c> with a fixed pool of <see cref="Downloader"/>s, at most
/// <see cref="MaxDownloadCount"/> at once. A failed attempt is retried on the next content-network root, three
/// attempts a series; a file whose series are used up starts a new series while the network works (at
/// most <see cref="MaxUnconfirmedSeriesSetting"/> series a file without the user's consent, then it goes
/// on the job's <c>errorList</c>), or waits for the network. Before spending carrier data on 2 MiB or
/// more, and when the network is gone, it asks through <see cref="WWWCheck"/>. Each attempt of a file after
/// a failure waits on the frame clock (<see cref="RetryDelay"/>: by default 0.5 s doubling per failure of
/// that file, at most 8 s, with jitter; the settings <see cref="RetryDelaySetting"/> and
/// <see cref="MaxRetryDelaySetting"/>), so a short outage heals within the attempts instead of using them up. A run ends with one call
/// of its finish action: Success (the failures are on <c>errorList</c>) or CANCEL_DOWNLOAD when a dialog
/// was cancelled. Main thread only; log lines go to "UpdateDownloader".
/// </summary>
public sealed class PackDownloadCtrl
{
    /// <summary>The setting with the most series of attempts one file gets without the user's consent.</summary>
    public const string MaxUnconfirmedSeriesSetting = "Download.MaxUnconfirmedSeries";

    public const int DefaultMaxUnconfirmedSeries = 3;

#pragma warning disable CA2211 // the design gives these fields their names
    /// <summary>Remaining MiB from which carrier data needs the user's consent.</summary>
    public static int MIN_NO_MESSAGE_SIZE = 2;

    private readonly Stack<Downloader> _pool = new();
    private readonly List<Downloader> _downloading = new();
    private readonly List<Downloader> _downErrorWaitReConnect = new();
    private int _maxDownloadCount;
    private bool _pause;
    private bool _useDiff;
    private IPackDownloadList? _list;
    private Action? _progress;
    private Action<PackEventEnum>? _finish;
    private bool _noNetWork;
    private bool _isWifidowning;

    /// <summary>The dialog hook: (event code, confirm, cancel, message).</summary>
    public Action<PackEventEnum, Action?, Action?, object?>? WWWCheck;

    private long _finishSize;
    private readonly List<Downloader> _downFailedWaitReDown = new();
    private bool _waitDialog;
#pragma warning restore CA2211

    // A run is between Run and its one report; the end was due while paused.
    private bool _running;
    private bool _endHeld;
    private int _maxUnconfirmedSeries = DefaultMaxUnconfirmedSeries;

    // Failed attempts of each downloader's current file; the run a waiting retry belongs to.
    private readonly Dictionary<Downloader, int> _failures = new();
    private readonly Random _jitter = new();
    private int _runNumber;
    private double _firstRetryDelay = DefaultRetryDelay;
    private double _maxRetryDelay = DefaultMaxRetryDelay;

    /// <summary>A pool of ctrlCount downloaders (also the most downloads in flight at once).</summary>
    public PackDownloadCtrl(int ctrlCount)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(ctrlCount, 1);
        _maxDownloadCount = ctrlCount;
    }

    /// <summary>Bytes of the whole run.</summary>
    public long TotalSize { get; set; }

    /// <summary>Bytes done: the finished files of this run and what the downloads in flight hold.</summary>
    public long DownedSize
    {
        get
        {
            long sum = _finishSize;
            foreach (Downloader downloader in _downloading) sum += downloader.downedSize;
            return sum;
        }
    }

    /// <summary>The most downloads in flight at once.</summary>
    public int MaxDownloadCount => _maxDownloadCount;

    /// <summary>Downloads in flight (also those waiting for the network or a dialog).</summary>
    public int DownloadingCount => _downloading.Count;

    public bool IsPaused => _pause;

    /// <summary>The most series one file gets without the user's consent; the setting, read by <see cref="Init"/>.</summary>
    public int MaxUnconfirmedSeries => _maxUnconfirmedSeries;

    /// <summary>Takes the job, the progress action and the dialog hook; fills the pool; gives the job new finish and error lists.</summary>
    public void Init(IPackDownloadList job, Action? progress, Action<PackEventEnum, Action?, Action?, object?>? wwwCheck)
    {
        ArgumentNullException.ThrowIfNull(job);
        _list = job;
        _progress = progress;
        WWWCheck = wwwCheck;
        _maxUnconfirmedSeries = Math.Max(1, Vars.Key(MaxUnconfirmedSeriesSetting).GetInt(DefaultMaxUnconfirmedSeries));
        _firstRetryDelay = Math.Max(0, Vars.Key(RetryDelaySetting).GetFloat((float)DefaultRetryDelay));
        _maxRetryDelay = Math.Max(_firstRetryDelay, Vars.Key(MaxRetryDelaySetting).GetFloat((float)DefaultMaxRetryDelay));
        _pool.Clear();
        for (int i = 0; i < _maxDownloadCount; i++)
        {
            _pool.Push(new Downloader
            {
                calculateUrlPath = (item, downloader) => UpdateItemUrl(job, item, downloader, _useDiff),
                calculateSavePath = (item, _) => UpdateCachePath(job, item, !_useDiff),
                calculateSize = RunSize,
                finish = downloadFinish,
                progress = downloadProgress,
                errorRetryCount = 3,
            });
        }
        job.finishList = new List<IPackUpdateItem>();
        job.errorList = new List<IPackUpdateItem>();
    }

    /// <summary>Starts a run over the job's <c>downList</c>; success gets the run's one event code.</summary>
    public void Run(Action<PackEventEnum>? success, bool useDiff)
    {
        IPackDownloadList job = _list ?? throw new InvalidOperationException("The pool has no job; call Init first.");
        _isWifidowning = PackUtil.NetWork_IsWifi;
        _useDiff = useDiff;
        _finish = success;
        _running = true;
        _runNumber++;
        _endHeld = false;
        job.downList ??= new List<IPackUpdateItem>();
        if (job.downList.Count == 0)
        {
            AllFinish();
            return;
        }
        _finishSize = 0;
        long total = 0;
        foreach (IPackUpdateItem item in job.downList) total += RunSize(item);
        TotalSize = total;
        Log.UpdateDownloader.Info("启动下载器:   下载器数量:{0} 差异更新:{1}", _maxDownloadCount, useDiff);
        BeforeDownWWWCheck(_ => RunLoader(), TotalSize - DownedSize);
    }

    /// <summary>The next run has at most one download in flight.</summary>
    public void ErrorListReDownload() => _maxDownloadCount = 1;

    public void Pause()
    {
        if (_pause) return;
        Log.UpdateDownloader.Warning("暂停下载 ");
        _pause = true;
    }

    /// <summary>Lets downloads start again; a run whose last download ended while paused reports its end now.</summary>
    public void Resume()
    {
        if (!_pause) return;
        Log.UpdateDownloader.Warning("恢复下载 ");
        _pause = false;
        RunLoader();
        if (_endHeld && _downloading.Count == 0 && (_list?.downList is null || _list.downList.Count == 0)) AllFinish();
    }

    /// <summary>Developer keys: A pauses, D resumes.</summary>
    public void Update(float deltaTime)
    {
        if (Input.IsKeyPressed(KeyCode.A)) Pause();
        if (Input.IsKeyPressed(KeyCode.D)) Resume();
    }

    /// <summary>Ends the run with CANCEL_DOWNLOAD; the downloads in flight stop (their ".temp" files stay).</summary>
    public void CancelDown()
    {
        foreach (Downloader downloader in _downloading) downloader.Stop();
        Report(PackEventEnum.CANCEL_DOWNLOAD);
    }

    /// <summary>Ends the run with DOWN_ASSET_BUNDLE_ERROR.</summary>
    public void Faild() => Report(PackEventEnum.DOWN_ASSET_BUNDLE_ERROR);

    private void RunLoader()
    {
        _downErrorWaitReConnect.Clear();
        while (_pool.Count > 0 && _downloading.Count < _maxDownloadCount && _list?.downList is { Count: > 0 })
        {
            if (!Download()) break;
        }
    }

    private bool Download()
    {
        if (_pause || !_running || _list?.downList is not { Count: > 0 } queue || _pool.Count == 0) return false;
        Downloader downloader = _pool.Pop();
        IPackUpdateItem item = queue[0];
        queue.RemoveAt(0);
        downloader.errorIndex = 0;
        downloader.UnconfirmedSeries = 1;
        _failures[downloader] = 0;
        _downloading.Add(downloader);
        downloader.DownLoad(item);
        return true;
    }

#pragma warning disable IDE1006 // scripts fill override slots by method name: the design's name stays
    private void downloadProgress(Downloader downloader) => _progress?.Invoke();
#pragma warning restore IDE1006

#pragma warning disable IDE1006 // scripts fill override slots by method name: the design's name stays
    private void downloadFinish(Downloader downloader)
#pragma warning restore IDE1006
    {
        if (!_running) return;
        if (downloader.error is null)
        {
            _list!.finishList!.Add(downloader.item!);
            TryNextDownload(downloader);
            return;
        }
        downloader.errorIndex++;
        if (downloader.errorIndex < downloader.errorRetryCount && !(_isWifidowning && !PackUtil.NetWork_IsWifi))
        {
            Log.UpdateDownloader.Error("下载失败 重試:{0}, 次数:{1}  {2}", downloader.error, downloader.errorIndex, downloader.item!.fileName);
            RetryLater(downloader);
            return;
        }
        DownloadFailed(downloader);
    }

    /// <summary>
    /// The wait before the next attempt of a file that failed <paramref name="failures"/> times (at least
    /// one): <paramref name="first"/> seconds doubling per failure, times a jitter of 0.75 to 1.25 from
    /// <paramref name="unit"/> in [0, 1), never more than <paramref name="most"/>.
    /// </summary>
    public static float RetryDelay(int failures, double unit, double first = DefaultRetryDelay, double most = DefaultMaxRetryDelay)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(failures, 1);
        double step = Math.Min(most, first * Math.Pow(2, Math.Min(failures - 1, 16)));
        return (float)Math.Min(most, Math.Max(0, step) * (0.75 + 0.5 * Math.Clamp(unit, 0, 1)));
    }

    /// <summary>The settings of the first wait before a retry and of the longest, in seconds.</summary>
    public const string RetryDelaySetting = "Download.RetryDelay";
    public const string MaxRetryDelaySetting = "Download.MaxRetryDelay";
    public const double DefaultRetryDelay = 0.5;
    public const double DefaultMaxRetryDelay = 8;

    // The next attempt of the downloader's file after the wait, counted in frames of the frame clock
    // (unscaled); dropped when the run ended or the downloader moved on meanwhile.
    private void RetryLater(Downloader downloader)
    {
        int failures = _failures.GetValueOrDefault(downloader) + 1;
        _failures[downloader] = failures;
        float left = RetryDelay(failures, _jitter.NextDouble(), _firstRetryDelay, _maxRetryDelay);
        int run = _runNumber;
        IPackUpdateItem item = downloader.item!;
        void Tick()
        {
            if (!_running || run != _runNumber || downloader.IsDownloading || !ReferenceEquals(downloader.item, item)) return;
            left -= Time.UnscaledDeltaTime;
            if (left > 0)
            {
                MainThreadQueue.Post(Tick);
                return;
            }
            downloader.DownLoad(item);
        }
        MainThreadQueue.Post(Tick);
    }

    private void TryNextDownload(Downloader downloader)
    {
        _finishSize += RunSize(downloader.item!);
        _downloading.Remove(downloader);
        _pool.Push(downloader);
        if (_downloading.Count > 0 || _list!.downList!.Count > 0) Download();
        else AllFinish();
        // A pause held the next download back; the pool reports the end on Resume.
    }

    private void DownloadFailed(Downloader downloader)
    {
        downloader.errorIndex = 0;
        string name = downloader.item!.fileName;
        Log.UpdateDownloader.Error("下载异常:{0} ", name);
        if (!PackUtil.NetWork_UnableToWork() && PackUtil.NetWork_IsWifi)
        {
            if (!TakeUnconfirmedSeries(downloader)) return;
            Log.UpdateDownloader.Debug("当前存在网络 再来一次:{0} ", name);
            RetryLater(downloader);
            return;
        }
        _downFailedWaitReDown.Add(downloader);
        if (_waitDialog)
        {
            Log.UpdateDownloader.Debug("当前无存在网络 添加到标记列表{0} ", name);
            return;
        }
        Log.UpdateDownloader.Debug("当前无存在网络 标记并进行网络检查:{0} ", name);
        _waitDialog = true;
        BeforeDownWWWCheck(asked =>
        {
            _waitDialog = false;
            Downloader[] waiting = _downFailedWaitReDown.ToArray();
            _downFailedWaitReDown.Clear();
            foreach (Downloader each in waiting)
            {
                if (!asked && !TakeUnconfirmedSeries(each)) continue;
                each.errorIndex = 0;
                each.DownLoad(each.item!);
            }
        }, TotalSize - DownedSize);
    }

    // Counts a series started without the user's consent; at the bound the file is given up instead.
    private bool TakeUnconfirmedSeries(Downloader downloader)
    {
        if (downloader.UnconfirmedSeries >= _maxUnconfirmedSeries)
        {
            GiveUpThisFailed(downloader);
            return false;
        }
        downloader.UnconfirmedSeries++;
        return true;
    }

    private void GiveUpThisFailed(Downloader downloader)
    {
        string name = downloader.item!.fileName;
        Log.UpdateDownloader.Error("下载放弃:{0} ", name);
        if (_noNetWork)
        {
            Log.UpdateDownloader.Debug("网络异常添加重试对象:{0} ", name);
            _downErrorWaitReConnect.Add(downloader);
            return;
        }
        _noNetWork = PackUtil.NetWork_UnableToWork();
        if (_noNetWork)
        {
            _downErrorWaitReConnect.Add(downloader);
            Log.UpdateDownloader.Debug("网络异常 ");
            Log.UpdateDownloader.Debug("网络异常添加重试对象:{0} ", name);
            Pause();
            BeforeDownWWWCheck(_ =>
            {
                Log.UpdateDownloader.Info("网络恢复");
                Downloader[] waiting = _downErrorWaitReConnect.ToArray();
                _downErrorWaitReConnect.Clear();
                foreach (Downloader each in waiting)
                {
                    each.errorIndex = 0;
                    each.DownLoad(each.item!);
                }
                _noNetWork = false;
                Resume();
            }, TotalSize - DownedSize);
            return;
        }
        Log.UpdateDownloader.Warning("文件异常添加到重下列表:{0}", name);
        _list!.errorList!.Add(downloader.item);
        TryNextDownload(downloader);
    }

    private void AllFinish()
    {
        if (_pause)
        {
            _endHeld = _running;
            return;
        }
        Log.UpdateDownloader.Info("全部下载完毕 下载完成:{0} 下载失败:{1}", _list?.finishList?.Count ?? 0, _list?.errorList?.Count ?? 0);
        Report(PackEventEnum.Success);
    }

    // The run's one report.
    private void Report(PackEventEnum code)
    {
        if (!_running) return;
        _running = false;
        _endHeld = false;
        _finish?.Invoke(code);
    }

    /// <summary>
    /// Asks before going on: no network shows the no-network dialog (its confirm asks again); carrier data
    /// with at least <see cref="MIN_NO_MESSAGE_SIZE"/> MiB left shows the carrier-data dialog (message: the
    /// bytes left); otherwise confirm runs at once. Cancel ends the run. confirm learns whether the user was asked.
    /// </summary>
    private void BeforeDownWWWCheck(Action<bool> confirm, long size)
    {
        if (PackUtil.NetWork_UnableToWork())
        {
            Ask(PackEventEnum.NO_NET_WORK, () => BeforeDownWWWCheck(confirm, size), null);
            return;
        }
        if (PackUtil.NetWork_IsWifi || size < ((long)MIN_NO_MESSAGE_SIZE << 20))
        {
            confirm(false);
            return;
        }
        Ask(PackEventEnum.WIFI_TO_FLOW_MODE, () => confirm(true), size);
    }

    private void Ask(PackEventEnum code, Action confirm, object? message)
    {
        if (WWWCheck is null)
        {
            // Nobody can answer: the run cannot go on.
            Log.UpdateDownloader.Error("no dialog hook for " + code);
            CancelDown();
            return;
        }
        WWWCheck(code, confirm, CancelDown, message ?? "");
    }

    internal static void ResetForTests() => MIN_NO_MESSAGE_SIZE = 2;

    private long RunSize(IPackUpdateItem item) => !_useDiff && IsPatch(item) ? item.trueSize : item.size;

    private static bool IsPatch(IPackUpdateItem item) => PackExpand.IsDiffUpdateItem(item);

    // No script override slots on the two path builders: they decide where a file is fetched from and written to.
    [NoOverrideSlots]
    private static string UpdateItemUrl(IPackDownloadList job, IPackUpdateItem item, Downloader downloader, bool usePatch) =>
        PackExpand.GetUpdateItemUrl(job, item, downloader.errorIndex, usePatch);

    [NoOverrideSlots]
    private static string UpdateCachePath(IPackDownloadList job, IPackUpdateItem item, bool useTruePath) =>
        PackExpand.GetUpdateCachePath(job, item, useTruePath);
}
