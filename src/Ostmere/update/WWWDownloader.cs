using System.Collections;
using System.Globalization;
using System.Text;
using Engine;

namespace Ostmere;

/// <summary>
/// Fetches small files (texts, manifests, scripts, pictures) from the content network: a scene component
/// of the start-up scene with an ordered list of roots. A request names a file relative to the current
/// root or gives an absolute "http://" or "https://" address. A try times out, in game time, when no byte
/// arrived for the time-out, or when the whole transfer outlasts the overall bound; after every failed try the fetcher moves on to the next root and remembers it in the
/// preference "PREFERRED_CDN_INDEX", so the next fetch, in this run or a later one, starts there. A fetch
/// calls its callback once, on the main thread, with the finished request or with null.
/// <para>
/// The roots, the tries per root and both time-outs come from "[CDN]" of the packaged "client.config"
/// (<see cref="ApplySettings"/>); <see cref="SetRootsForRun"/> (the program's "--cdn") replaces the roots
/// for one run. Every body is bounded by <see cref="MaxBodyBytes"/>: a longer one fails the try.
/// </para>
/// </summary>
public sealed class WWWDownloader : Behaviour
{
    /// <summary>The preference that holds the index of the root the next fetch starts from.</summary>
    public const string PreferredCdnIndexKey = "PREFERRED_CDN_INDEX";

    /// <summary>The "client.config" settings of the fetcher.</summary>
    public const string RootsSetting = "CDN.Roots";
    public const string TriesSetting = "CDN.Tries";
    public const string TimeoutSetting = "CDN.Timeout";
    public const string OverallTimeoutSetting = "CDN.OverallTimeout";

    /// <summary>The error of a try that timed out.</summary>
    public const string TimeoutError = "timeout";

    /// <summary>The setting of the most bytes one fetched file may have (after decompression).</summary>
    public const string MaxBodySetting = ContentNetworkLimits.MaxBodySetting;

    /// <summary>The most bytes of one fetched file without the setting: 8 MiB.</summary>
    public const int DefaultMaxBodyBytes = ContentNetworkLimits.DefaultMaxBodyBytes;

    private static WWWDownloader? s_instance;
    private static string[]? s_rootsForRun;

    /// <summary>While true no time stamp is appended to any address; the version-download state clears it.</summary>
    public static bool DISTABLE_CDN_TIME_REFERSH = true;

    /// <summary>The current content-network roots, in order.</summary>
    public List<string> m_remoteUri = new();

    private List<string>? _cacheRemoteUri;

    /// <summary>Tries per root.</summary>
    public int m_tryCount = 3;

    /// <summary>Seconds of game time without a new byte after which a try times out.</summary>
    public float m_timeout = 2f;

    /// <summary>Seconds of game time one try may take in all, however steadily its bytes arrive.</summary>
    public float m_overallTimeout = 120f;

    private string? _error;
    private int _remoteUriIndex;

    /// <summary>The live fetcher, or null.</summary>
    public static WWWDownloader? Get() => s_instance == null ? null : s_instance;

    /// <summary>The error text of the latest finished try (empty after a success).</summary>
    public string? LastError => _error;

    /// <summary>The most bytes one file fetched from the content network may have: <see cref="ContentNetworkLimits.MaxBodyBytes"/>.</summary>
    public static long MaxBodyBytes
    {
        [NoOverrideSlots]
        get => ContentNetworkLimits.MaxBodyBytes;
    }

    /// <summary>The index of the current root.</summary>
    public int RemoteUriIndex => _remoteUriIndex;

    protected override void OnCreated()
    {
        s_instance = this;
        ResCompletePipeline.Install(PackResCompleteView.Instance);
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    /// <summary>Roots that replace the configured ones for this run (the program's "--cdn"); null keeps the setting.</summary>
    public static void SetRootsForRun(IEnumerable<string>? roots) => s_rootsForRun = roots?.ToArray();

    /// <summary>
    /// Takes the roots (separated by spaces or commas), the tries per root and both time-outs from the
    /// packaged settings; roots given for the run replace the configured ones. A setting that is absent
    /// keeps the component's value.
    /// </summary>
    public void ApplySettings()
    {
        string[] roots = s_rootsForRun ?? Vars.Key(RootsSetting).GetStr("")
            .Split([' ', ',', '\t'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        m_remoteUri = new List<string>(roots);
        m_tryCount = Vars.Key(TriesSetting).GetInt(m_tryCount);
        m_timeout = Vars.Key(TimeoutSetting).GetFloat(m_timeout);
        m_overallTimeout = Vars.Key(OverallTimeoutSetting).GetFloat(m_overallTimeout);
    }

    /// <summary>
    /// Starts one fetch and returns; the callback runs once, on the main thread, and never before this
    /// returns unless there is no root at all (then at once, with null).
    /// </summary>
    public void Download(string name, Action<WebRequest?>? callback, bool refresh) =>
        Download(name, callback is null ? null : (request, _) => callback(request), refresh);

    /// <summary>
    /// As <see cref="Download(string, Action{WebRequest?}, bool)"/>; the callback also gets the error of
    /// the last try ("timeout" for a try that timed out), or "" after a success.
    /// </summary>
    public void Download(string name, Action<WebRequest?, string>? callback, bool refresh)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (m_remoteUri.Count == 0)
        {
            Log.Net.Warning("WWWDownloader dont have any remote uri!");
            callback?.Invoke(null, "no content-network root");
            return;
        }
        var fetch = new Fetch(name, callback, refresh);
        if (StartRoutine(Downloading(fetch)) is null)
            throw new InvalidOperationException("The fetcher's object is inactive");
        fetch.Returned = true;
    }

    /// <summary>A fetch with refresh whose body is also kept in a cache file; a failed fetch gives the cached text, else "".</summary>
    public void DownloadAndCacheText(string name, Action<string> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        string cache = CacheFile(name, ".txt");
        Download(name, request =>
        {
            if (request?.Text is { } text)
            {
                AtomicFile.WriteAllText(cache, text, new UTF8Encoding(false));
                callback(text);
                return;
            }
            callback(File.Exists(cache) ? File.ReadAllText(cache, Encoding.UTF8) : "");
        }, true);
    }

    /// <summary>A fetch with refresh of a picture kept as a JPEG cache file; a failed fetch gives the cached picture, else null.</summary>
    public void DownloadAndCacheTexture(string name, Action<Texture2D?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        string cache = CacheFile(name, ".jpg");
        Download(name, request =>
        {
            if (request?.Bytes is { } bytes && Texture2D.Decode(bytes, name) is { } picture)
            {
                AtomicFile.WriteAllBytes(cache, picture.EncodeToJPG(Texture2D.DefaultJpgQuality));
                callback(picture);
                return;
            }
            callback(File.Exists(cache) ? Texture2D.Decode(File.ReadAllBytes(cache), name) : null);
        }, true);
    }

    /// <summary>Makes the list current, keeping the scene's list for <see cref="ResetUri"/>; an empty list is ignored.</summary>
    public void RedirectUri(List<string>? uris)
    {
        if (uris is null || uris.Count == 0)
        {
            Log.System.Warning("RedirectUri ignored an empty root list; the current roots stay");
            return;
        }
        Log.System.Info("RedirectUri " + uris[0]);
        _cacheRemoteUri ??= m_remoteUri;
        m_remoteUri = new List<string>(uris);
        _remoteUriIndex = 0;
    }

    /// <summary>Makes the scene's list current again; nothing before the first redirect.</summary>
    public void ResetUri()
    {
        if (_cacheRemoteUri is null || _cacheRemoteUri.Count == 0) return;
        m_remoteUri = new List<string>(_cacheRemoteUri);
        Log.System.Info("ResetUri " + m_remoteUri[0]);
        _remoteUriIndex = 0;
    }

    /// <summary>Ends every fetch in progress without calling its callback.</summary>
    public void Stop() => StopAllRoutines();

    /// <summary>The current root index from the remembered one.</summary>
    public void InitValues()
    {
        int remembered = Preferences.GetInt(PreferredCdnIndexKey, 0);
        _remoteUriIndex = m_remoteUri.Count == 0 ? 0 : (int)((uint)remembered % (uint)m_remoteUri.Count);
    }

    /// <summary>The address of a relative name at the current root, stamped with "?t=" when asked and allowed.</summary>
    public string DownloadURI(string name, bool refresh)
    {
        string root = m_remoteUri[_remoteUriIndex];
        string joined = (root.EndsWith('/') ? root + name : root + "/" + name).Replace('\\', '/');
        if (refresh && !DISTABLE_CDN_TIME_REFERSH)
            return joined + "?t=" + TimeUtils.BinaryStamp().ToString(CultureInfo.InvariantCulture);
        return joined;
    }

    /// <summary>Moves to the next root and remembers it.</summary>
    public void MoveToNextCDN()
    {
        if (m_remoteUri.Count == 0) return;
        _remoteUriIndex = (_remoteUriIndex + 1) % m_remoteUri.Count;
        Preferences.SetInt(PreferredCdnIndexKey, _remoteUriIndex);
    }

    /// <summary>Tries of one fetch: every root, max(1, tries per root) times.</summary>
    public int GetTryCount() => Math.Max(1, m_tryCount) * m_remoteUri.Count;

    private static bool IsAbsolute(string name) =>
        name.StartsWith("http://", StringComparison.Ordinal) || name.StartsWith("https://", StringComparison.Ordinal);

    private static string CacheFile(string name, string extension) =>
        Path.Combine(FileUtils.PersistentDataPath, Path.GetFileNameWithoutExtension(name.Replace('\\', '/').Split('/')[^1]) + extension);

    private IEnumerator Downloading(Fetch fetch)
    {
        InitValues();
        bool absolute = IsAbsolute(fetch.Name);
        for (int attempt = 0; attempt < GetTryCount(); attempt++)
        {
            string address = absolute ? fetch.Name : DownloadURI(fetch.Name, fetch.Refresh);
            Log.UpdateDownloader.Info("WWW:{0}", address);
            // The engine's own time-out only ends a request that game time never timed out (a clock that
            // stands still waits for the request).
            WebRequest request = WebRequest.Create(address, "GET", TimeSpan.FromSeconds(Math.Max(30f, Math.Max(m_overallTimeout, m_timeout) * 2)));
            request.MaxBodyBytes = MaxBodyBytes;
            request.Send();
            float spent = 0;
            float idle = 0;
            long received = 0;
            bool timedOut = false;
            while (!request.IsDone)
            {
                long now = request.DownloadedBytes;
                if (now != received)
                {
                    received = now;
                    idle = 0;
                }
                if (idle > m_timeout || spent > m_overallTimeout)
                {
                    timedOut = true;
                    break;
                }
                spent += Time.DeltaTime;
                idle += Time.DeltaTime;
                yield return null;
            }
            string error = timedOut ? TimeoutError : request.Error ?? "";
            fetch.Error = error;
            _error = error;
            if (error.Length == 0)
            {
                // Never before Download has returned.
                if (!fetch.Returned) yield return null;
                fetch.Callback?.Invoke(request, "");
                yield break;
            }
            EngineLog.Warning("downloading error from " + address);
            MoveToNextCDN();
            request.Abort();
        }
        if (fetch.Callback is null) yield break;
        Log.UpdateDownloader.Warning("WWW异常:{0} error:{1}", absolute ? fetch.Name : DownloadURI(fetch.Name, fetch.Refresh), fetch.Error);
        if (!fetch.Returned) yield return null;
        fetch.Callback(null, fetch.Error);
    }

    private sealed class Fetch(string name, Action<WebRequest?, string>? callback, bool refresh)
    {
        public string Name { get; } = name;
        public Action<WebRequest?, string>? Callback { get; } = callback;
        public bool Refresh { get; } = refresh;
        public bool Returned { get; set; }
        public string Error { get; set; } = "";
    }

    internal static void ResetForTests()
    {
        s_instance = null;
        s_rootsForRun = null;
        DISTABLE_CDN_TIME_REFERSH = true;
    }
}
