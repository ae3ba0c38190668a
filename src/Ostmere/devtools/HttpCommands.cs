using System.Collections;
using System.Globalization;
using System.Text;
using Engine;

namespace Ostmere;

/// <summary>
/// Console commands for the HTTP module: "http get URL" prints an answer's status, header lines and body
/// length; "http file" downloads the game-server peer's 5 MiB file into the persistent-data root with a
/// progress line in the window, resuming from the bytes already there ("http file new" starts over);
/// "http cancel" stops it, keeping those bytes. A finished download prints its MD5 beside the served one.
/// </summary>
public static class HttpCommands
{
    public const string FileLine = "http-file";
    public const string FileName = "http-demo.bin";

    private static Func<string?>? s_peerOrigin;
    private static Func<string?>? s_servedMd5;
    private static HttpFile? s_file;

    /// <summary>Adds the commands; <paramref name="peerOrigin"/> gives the peer's HTTP address and <paramref name="servedMd5"/> its file's digest (null: no peer).</summary>
    public static void Register(Func<string?>? peerOrigin = null, Func<string?>? servedMd5 = null)
    {
        s_peerOrigin = peerOrigin;
        s_servedMd5 = servedMd5;
        GM.AddCommand("http", Run,
            "http get URL | http file [new] | http cancel: a request's status and headers; the peer's 5 MiB download, resumed or new, and stopping it");
    }

    /// <summary>Where "http file" writes.</summary>
    public static string FilePath => FileUtils.PersistentDataPath + "/" + FileName;

    private static string Run(string[] words)
    {
        string verb = words.Length > 1 ? words[1] : "";
        switch (verb)
        {
            case "get" when words.Length > 2:
                return Get(words[2]);
            case "file":
                return StartFile(fresh: words.Length > 2 && words[2] == "new");
            case "cancel":
                if (s_file is not { keepWaiting: true } running) return "http: no download running";
                running.Cancel();
                return "http: cancelling the download";
            default:
                return "usage: http get URL | http file [new] | http cancel";
        }
    }

    private static string Get(string url)
    {
        if (HttpManager.Inst is not { } manager) return "http: no HTTP module";
        manager.Get(url, response =>
        {
            if (response is null)
            {
                ScreenConsole.LogOutput("http get " + url + ": failed: " + (manager.Exception?.InnerException ?? manager.Exception)?.Message);
                return;
            }
            var text = new StringBuilder();
            text.Append(CultureInfo.InvariantCulture, $"http get {url}: {(int)response.StatusCode} {response.ReasonPhrase}");
            foreach (var (name, values) in response.Headers) text.Append('\n').Append(name).Append(": ").AppendJoin(", ", values);
            foreach (var (name, values) in response.Content.Headers) text.Append('\n').Append(name).Append(": ").AppendJoin(", ", values);
            long length = response.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult().Length;
            text.Append(CultureInfo.InvariantCulture, $"\nbody: {length} bytes");
            ScreenConsole.LogOutput(text.ToString());
        });
        return "http get " + url + ": sent";
    }

    private static string StartFile(bool fresh)
    {
        if (s_peerOrigin?.Invoke() is not { } origin) return "http: no game-server peer in this run";
        if (s_file is { keepWaiting: true }) return "http: a download is running (http cancel stops it)";
        if (CoroutineManager.Singleton is not { } routines) return "http: no routine host";
        bool resume = !fresh && File.Exists(FilePath);
        long onDisk = resume ? new FileInfo(FilePath).Length : 0;
        var file = new HttpFile(origin + "/file.bin", FilePath, continueFromLast: resume);
        s_file = file;
        routines.startCoroutine(Follow(file));
        return resume ? "http file: resuming from byte " + onDisk.ToString(CultureInfo.InvariantCulture) : "http file: downloading " + FilePath;
    }

    // The progress line, once a frame until the download ends.
    private static IEnumerator Follow(HttpFile file)
    {
        while (file.keepWaiting)
        {
            ScreenOverlay.SetLine(FileLine, Progress(file, "downloading"));
            yield return null;
        }
        string how = file.isDone ? "done" : file.cancelled ? "cancelled" : "failed: " + file.error?.Message;
        ScreenOverlay.SetLine(FileLine, Progress(file, how));
        if (file.isDone)
        {
            string md5 = MD5Util.MD5File(FilePath);
            string? served = s_servedMd5?.Invoke();
            ScreenConsole.LogOutput("http file: md5 " + md5 + (served is null ? "" : " (served " + served + (md5 == served ? ", equal)" : ", DIFFERENT)")));
        }
        else
        {
            ScreenConsole.LogOutput("http file: " + how + " at " + file.bytesReceived.ToString(CultureInfo.InvariantCulture) + " bytes");
        }
        if (s_file == file) s_file = null;
    }

    private static string Progress(HttpFile file, string state) => string.Format(CultureInfo.InvariantCulture,
        "http file: {0} {1:0.0}%  {2} of {3} bytes", state, file.progress * 100, file.bytesReceived, file.size < 0 ? "?" : file.size.ToString(CultureInfo.InvariantCulture));

    /// <summary>Forgets the peer and the running download (tests).</summary>
    internal static void ResetForTests()
    {
        s_file?.Cancel();
        s_file = null;
        s_peerOrigin = null;
        s_servedMd5 = null;
    }
}
