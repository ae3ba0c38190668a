using System.Collections;
using Engine;

namespace Ostmere;

/// <summary>
/// Stand-in for the content-network fetcher of small files until the update pipeline builds it: a scene
/// component that fetches a name relative to its roots (or an absolute "http://" or "https://"
/// address) with the engine's web request, trying each root in turn, and calls back once on the main
/// thread with the finished request or with null when every try failed or no root is set. It keeps no
/// preferred root, adds no cache-breaking query and caches nothing. The update pipeline replaces this
/// file.
/// </summary>
public sealed class WWWDownloader : Behaviour
{
    private static WWWDownloader? s_instance;

    /// <summary>The content-network roots, in order.</summary>
    public List<string> m_remoteUri = new();

    /// <summary>Tries per root.</summary>
    public int m_tryCount = 1;

    /// <summary>Time-out of one try, in seconds.</summary>
    public float m_timeout = 2f;

    /// <summary>The live fetcher, or null.</summary>
    public static WWWDownloader? Get() => s_instance == null ? null : s_instance;

    protected override void OnCreated() => s_instance = this;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    /// <summary>Starts one fetch; the callback runs once, never before this returns unless no root is set.</summary>
    public void Download(string name, Action<WebRequest?>? callback, bool refreshCdn)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (m_remoteUri.Count == 0)
        {
            Log.Net.Warning("WWWDownloader dont have any remote uri!");
            callback?.Invoke(null);
            return;
        }
        if (StartRoutine(Downloading(name, callback)) is null)
            throw new InvalidOperationException("The fetcher's object is inactive");
    }

    /// <summary>The address of a relative name at a root: one "/" between them, "\" turned into "/".</summary>
    public static string DownloadURI(string root, string name)
    {
        string joined = root.EndsWith('/') ? root + name : root + "/" + name;
        return joined.Replace('\\', '/');
    }

    private IEnumerator Downloading(string name, Action<WebRequest?>? callback)
    {
        bool absolute = name.StartsWith("http://", StringComparison.Ordinal) || name.StartsWith("https://", StringComparison.Ordinal);
        int tries = Math.Max(1, m_tryCount) * m_remoteUri.Count;
        string error = "";
        for (int attempt = 0; attempt < tries; attempt++)
        {
            string address = absolute ? name : DownloadURI(m_remoteUri[attempt % m_remoteUri.Count], name);
            Log.UpdateDownloader.Info("WWW:{0}", address);
            WebRequest request = WebRequest.Get(address, TimeSpan.FromSeconds(Math.Max(0.01f, m_timeout)));
            while (!request.IsDone) yield return null;
            error = request.Error ?? "";
            if (error.Length == 0)
            {
                callback?.Invoke(request);
                yield break;
            }
            EngineLog.Warning("downloading error from " + address);
        }
        if (callback is null) yield break;
        Log.UpdateDownloader.Warning("WWW异常:{0} error:{1}", absolute ? name : DownloadURI(m_remoteUri[0], name), error);
        callback(null);
    }

    internal static void ResetForTests() => s_instance = null;
}
