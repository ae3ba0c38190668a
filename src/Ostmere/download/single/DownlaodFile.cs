using System.Collections;
using System.Globalization;
using Engine;

namespace Ostmere;

/// <summary>
/// Fetches one file per address with the engine's web request and a streaming handler
/// (<see cref="_DownloadHandler"/>): the body goes to "savePath.temp", which is renamed to the save path
/// once the body is complete. A later transfer to the same save path resumes from the bytes already in
/// the ".temp" file with a "Range" request. Once a frame the component looks at its transfers: it drops
/// the ones that ended, and fails the ones that got no answer within the header time-out or no data for
/// the receive time-out. A failure reaches the handle's error listeners once, from that check; a success
/// reaches its completion listeners once, when the engine delivers the end of the body. Main thread only.
/// </summary>
public sealed class DownlaodFile : Behaviour
{
    /// <summary>The setting with the seconds a transfer may wait for the server's answer.</summary>
    public const string HeaderTimeoutSetting = "Download.HeaderTimeout";

    public const int DefaultHeaderTimeout = 30;

    /// <summary>Bytes a handle receives at a time.</summary>
    public const int ReceiveBufferSize = 204_800;

    // Bytes a transfer may read ahead of the main thread. The handle takes everything that arrived once a
    // frame, so this over the frame time bounds what one transfer can fetch a second (64 MiB at 30
    // frames a second: about 2 GB/s); it is the most a transfer holds in memory when the disk or the
    // frames are slower than the network.
    private const int PendingBytes = 64 << 20;

    private static bool s_configured;

#pragma warning disable CA2211 // the design gives these fields their names
    /// <summary>The single instance; see <see cref="_Instance"/>.</summary>
    public static DownlaodFile? instance;

    /// <summary>Whole-request time-out in seconds; 0 means none.</summary>
    public static int DOWN_TIME_OUT;

    /// <summary>Longest wait in seconds for the next block once the answer came; 0 turns the check off.</summary>
    public static int RECEIVE_TIME_OUT = 5;

    /// <summary>Longest wait in seconds for the server's answer (status and headers); 0 turns it off.</summary>
    public static int HEADER_TIME_OUT = DefaultHeaderTimeout;

    private readonly Dictionary<string, WebRequest> _listRequest = new(StringComparer.Ordinal);
    private readonly List<string> _removeList = new();
    private readonly List<_DownloadHandler> _faildDown = new();
#pragma warning restore CA2211

    /// <summary>
    /// The single instance: the existing one, else a new one on the scene object "Main" (made and kept
    /// across scene loads when there is none).
    /// </summary>
    public static DownlaodFile _Instance
    {
        get
        {
            Configure();
            if (EngineObject.IsAlive(instance)) return instance;
            SceneObject? main = SceneObject.Find("Main");
            if (main is null)
            {
                main = new SceneObject("Main");
                SceneObject.KeepAcrossLoads(main);
            }
            instance = main.AddComponent<DownlaodFile>();
            return instance;
        }
    }

    /// <summary>Transfers in flight.</summary>
    public int Count => _listRequest.Count;

    internal static int PiecesInFlight => Math.Max(1, PendingBytes / ReceiveBufferSize);

    // The time-outs are read once, when the class is first used.
    private static void Configure()
    {
        if (s_configured) return;
        s_configured = true;
        DOWN_TIME_OUT = 0;
        RECEIVE_TIME_OUT = 5;
        HEADER_TIME_OUT = Math.Max(0, Vars.Key(HeaderTimeoutSetting).GetInt(DefaultHeaderTimeout));
    }

    /// <summary>Whether a transfer of the address is in flight.</summary>
    public bool IsDownling(string url) => _listRequest.ContainsKey(url);

    /// <summary>
    /// Starts a transfer of the address to the save path, resuming from "savePath.temp" when it holds
    /// bytes; null when the address is already being fetched. With an expected size (0 or more; the
    /// manifest's) the file must be exactly that long: a disagreeing length or a longer body fails the
    /// transfer (see <see cref="_DownloadHandler"/>), and the request reads no more than that many bytes.
    /// Register the listeners on the handle right away, in the same frame: no event comes before the next frame.
    /// </summary>
    public _DownloadHandler? StartDownload(string url, string savePath, long expectedSize = -1)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(savePath);
        Configure();
        if (_listRequest.ContainsKey(url))
        {
            EngineLog.Log("下载列表已经存在路径=>" + url);
            return null;
        }
        string folder = Path.GetDirectoryName(savePath.Replace('\\', '/'))!;
        if (folder.Length > 0) Directory.CreateDirectory(folder);

        var handle = new _DownloadHandler(savePath, expectedSize)
        {
            timeout = RECEIVE_TIME_OUT,
            headerTimeout = HEADER_TIME_OUT,
            lastReceiveTime = Time.GameTime,
            startTime = Time.GameTime,
        };
        WebRequest request;
        try
        {
            request = WebRequest.Create(url, "GET", DOWN_TIME_OUT > 0 ? TimeSpan.FromSeconds(DOWN_TIME_OUT) : Timeout.InfiniteTimeSpan);
        }
        catch
        {
            handle.OnDispose();
            throw;
        }
        request.SetRequestHeader("Range", "bytes=" + handle.DownedLength.ToString(CultureInfo.InvariantCulture) + "-");
        // A whole file answering the range is at most the expected size too; without one, the handle's
        // own 32-bit bound stops the file.
        request.MaxBodyBytes = handle.ExpectedLength >= 0 ? Math.Max(1, handle.ExpectedLength) : long.MaxValue;
        request.DownloadHandler = handle;
        request.Send();
        _listRequest.Add(url, request);
        return handle;
    }

    /// <summary>Cancels a transfer without reporting it; its ".temp" file stays for a later resume.</summary>
    public void StopDownload(string url)
    {
        if (!_listRequest.Remove(url, out WebRequest? request))
        {
            EngineLog.Log("不存在下载的请求=>" + url);
            return;
        }
        HandleOf(request)?.OnDispose();
        request.Abort();
    }

    /// <summary>Asks the server for the file's size (HEAD); the callback gets "Content-Length", and is not called when the request fails or the header is missing.</summary>
    public void GetFileSize(string url, Action<long>? callBack) => GetFileSize(url, callBack, null);

    /// <summary>As <see cref="GetFileSize(string, Action{long}?)"/>; a failed request or a missing length calls <paramref name="failed"/> with the reason.</summary>
    public void GetFileSize(string url, Action<long>? callBack, Action<string>? failed)
    {
        ArgumentNullException.ThrowIfNull(url);
        StartRoutine(GetLength(url, callBack, failed));
    }

    /// <summary>The routine behind <see cref="GetFileSize(string, Action{long}?)"/>.</summary>
    public IEnumerator GetLength(string url, Action<long>? callBack) => GetLength(url, callBack, null);

    private IEnumerator GetLength(string url, Action<long>? callBack, Action<string>? failed)
    {
        Configure();
        WebRequest request = WebRequest.Head(url, HEADER_TIME_OUT > 0 ? TimeSpan.FromSeconds(HEADER_TIME_OUT) : Timeout.InfiniteTimeSpan);
        while (!request.IsDone) yield return null;
        // The length of an error page is not the file's.
        if (request.Error is not null)
        {
            failed?.Invoke(request.Error);
            yield break;
        }
        if (long.TryParse(request.GetResponseHeader("Content-Length"), NumberStyles.None, CultureInfo.InvariantCulture, out long size))
            callBack?.Invoke(size);
        else
            failed?.Invoke("the answer gives no Content-Length");
    }

    protected override void OnUpdate() => CheckTransfers();

    protected override void OnQuit() => CloseAll();

    protected override void OnDestroyed()
    {
        CloseAll();
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>The per-frame check: drops ended transfers and fails refused and stalled ones.</summary>
    internal void CheckTransfers()
    {
        if (_listRequest.Count == 0) return;
        foreach (var (url, request) in _listRequest)
        {
            _DownloadHandler handle = HandleOf(request)!;
            if (handle.Refusal is { } refusal)
            {
                // The handle turned the answer down (a length it cannot report, a wrong range, a missing file).
                handle.errorCode = refusal;
                request.Abort();
                _faildDown.Add(handle);
                _removeList.Add(url);
            }
            else if (handle.Ended)
            {
                // The engine delivered the last piece and the end; only then is the body whole.
                if (handle.RequestError is { } error)
                {
                    handle.errorCode = error.Length > 0 ? error : "timeout";
                    _faildDown.Add(handle);
                }
                _removeList.Add(url);
            }
            else if (handle.CheckFaild())
            {
                string? own = request.IsDone ? request.Error : null;
                handle.errorCode = !string.IsNullOrEmpty(own) ? own : handle.Responded ? "ReceiveTimeout" : "HeaderTimeout";
                request.Abort();
                _faildDown.Add(handle);
                _removeList.Add(url);
                EngineLog.Log("下载异常");
            }
        }
        if (_removeList.Count == 0) return;
        foreach (string url in _removeList) _listRequest.Remove(url);
        _removeList.Clear();
        // Listeners may start new transfers; the walk is over by now.
        _DownloadHandler[] failed = _faildDown.ToArray();
        _faildDown.Clear();
        foreach (_DownloadHandler handle in failed) handle.Faild();
    }

    private void CloseAll()
    {
        foreach (WebRequest request in _listRequest.Values)
        {
            HandleOf(request)?.OnDispose();
            request.Abort();
        }
        _listRequest.Clear();
        _removeList.Clear();
        _faildDown.Clear();
    }

    private static _DownloadHandler? HandleOf(WebRequest request) => request.DownloadHandler as _DownloadHandler;

    /// <summary>Closes every transfer of the instance and forgets it (tests).</summary>
    internal static void ResetForTests()
    {
        if (instance is not null) instance.CloseAll();
        instance = null;
        s_configured = false;
        DOWN_TIME_OUT = 0;
        RECEIVE_TIME_OUT = 5;
        HEADER_TIME_OUT = DefaultHeaderTimeout;
    }
}
