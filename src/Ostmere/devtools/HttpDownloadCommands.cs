using System.Collections;
using System.Globalization;
using System.Text;
using Engine;
using HttpDownload;

namespace Ostmere;

/// <summary>
/// Console commands for the background downloader. "httpdl ROOT LIST [cap]" downloads the files that
/// LIST names (lines "name;size;md5", as in a pack manifest; other lines are skipped) from the root URL
/// into "httpdl" in the update folder, the first half as batch 1 and the rest as batch 2, with a byte
/// cap per second when given, and prints once a second each batch's count, size and speed. "httpdl
/// threads N", "httpdl stop", "httpdl start" and "httpdl batch stop|start ID" act on it live. "httpdl
/// urgent NAME..." fetches listed files ahead of both batches as one emergency task and prints its id, and
/// again when it finishes; "httpdl sync NAME" holds the frame until the file is in and prints the answer
/// and the time it waited.
/// </summary>
public static class HttpDownloadCommands
{
    public const string Folder = "httpdl";

    private static HttpDownloader? s_loader;
    private static double s_lastPrint;

    public static void Register() => GM.AddCommand("httpdl", Run,
        "httpdl ROOT LIST [cap] | threads N | stop | start | batch stop|start ID | urgent NAME... | sync NAME: download a list in two batches; act on it live");

    /// <summary>The downloader of the last "httpdl ROOT LIST", or null.</summary>
    internal static HttpDownloader? Loader => s_loader;

    private static string Run(string[] words)
    {
        string verb = words.Length > 1 ? words[1] : "";
        HttpDownloader? loader = s_loader;
        switch (verb)
        {
            case "threads" when words.Length > 2 && int.TryParse(words[2], NumberStyles.None, CultureInfo.InvariantCulture, out int threads):
                if (loader is null) return "httpdl: nothing downloading";
                return loader.ChangeThreadNumb(threads) ? "httpdl: " + threads + " threads" : "httpdl: threads must be 0 to " + loader.cfg.maxThreadlimit;
            case "stop" when loader is not null:
                loader.Stop();
                return "httpdl: stopped";
            case "start" when loader is not null:
                loader.Start();
                return "httpdl: started";
            case "batch" when loader is not null && words.Length > 3 && int.TryParse(words[3], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id):
                if (loader.GetBatch(id) is null) return "httpdl: no batch " + id;
                if (words[2] == "stop") loader.StopBatch(id);
                else if (words[2] == "start") loader.StartBatch(id);
                else break;
                return "httpdl: batch " + id + " " + words[2];
            case "urgent" when loader is not null && words.Length > 2:
                return Urgent(loader, words[2..]);
            case "sync" when loader is not null && words.Length == 3:
                return Sync(loader, words[2]);
            case "stop" or "start" or "batch" or "threads" or "urgent" or "sync":
                break;
            default:
                if (words.Length >= 3) return Begin(words[1], words[2], words.Length > 3 ? words[3] : null);
                break;
        }
        return "usage: httpdl ROOT LIST [cap] | httpdl threads N | httpdl stop | httpdl start | httpdl batch stop|start ID | httpdl urgent NAME... | httpdl sync NAME";
    }

    private static string Urgent(HttpDownloader loader, string[] names)
    {
        string list = string.Join(' ', names);
        int id = loader.AsyncEmergencyTask([.. names], taskId =>
        {
            if (taskId != -1) ScreenConsole.LogOutput("httpdl: urgent task " + taskId + " finished: " + list);
        });
        return id == -1 ? "httpdl: urgent " + list + ": nothing to fetch" : "httpdl: urgent task " + id + ": " + list;
    }

    private static string Sync(HttpDownloader loader, string name)
    {
        bool listed = loader.GetFileAction(name) is not null;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        bool done = loader.SyncDownload(name, null);
        string waited = clock.Elapsed.TotalSeconds.ToString("0.00", CultureInfo.InvariantCulture);
        return "httpdl: sync " + name + (listed ? "" : " No In AllDict!") + " " + (done ? "true" : "false") + " after " + waited + " s";
    }

    private static string Begin(string root, string listPath, string? capText)
    {
        if (!Uri.TryCreate(root, UriKind.Absolute, out Uri? rootUri) || rootUri.Scheme is not ("http" or "https"))
            return "httpdl: ROOT must be an http or https address";
        int cap = 0;
        if (capText is not null && (!int.TryParse(capText, NumberStyles.None, CultureInfo.InvariantCulture, out cap) || cap <= 0))
            return "httpdl: cap must be a positive number of bytes a second";
        string[] lines;
        try
        {
            lines = File.ReadAllLines(listPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return "httpdl: cannot read " + listPath + ": " + ex.Message;
        }
        string folder = UpdateFolder.Root + "/" + Folder;
        var units = new List<DownloadUnitInfo>();
        foreach (string line in lines)
        {
            string[] fields = line.Split(';');
            if (fields.Length != 3 || !uint.TryParse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture, out uint size)) continue;
            if (PathPolicy.Join(folder, fields[0]) is not { } savePath) continue;
            units.Add(new DownloadUnitInfo(fields[0]) { downUrl = fields[0], savePath = savePath, refSize = size, md5 = fields[2] });
        }
        if (units.Count == 0) return "httpdl: " + listPath + " names no file (lines \"name;size;md5\")";

        s_loader?.Dispose();
        HttpDownload.Logger.logFileRoot = folder + "/Logs";
        HttpDownload.Logger.InitLogFile();
        var loader = new HttpDownloader(rootUri.Scheme == "https", 100, null)
        {
            rootUrls = [root.TrimEnd('/')],
            bSpeedLimit = cap > 0,
            SpeedLimit = cap > 0 ? cap : int.MaxValue,
        };
        DownloadFileAction.InitHttpClient(loader.rootUrls[0]);
        loader.SetFileErrorCallback((unit, msg) => ScreenConsole.LogOutput("httpdl: " + unit.name + ": " + msg));
        int half = (units.Count + 1) / 2;
        loader.EnqueueDownload(units.GetRange(0, half), 1);
        loader.EnqueueDownload(units.GetRange(half, units.Count - half), 2);
        foreach (int id in new[] { 1, 2 })
        {
            int batchId = id;
            loader.SetBatchCompleteCallback(batchId, () => ScreenConsole.LogOutput("httpdl: batch " + batchId + " finished " + Progress(loader, batchId)));
        }
        loader.Start();
        s_loader = loader;
        s_lastPrint = Time.RealTimeSinceStartup;
        CoroutineManager.Singleton?.startCoroutine(Follow(loader));
        return "httpdl: " + units.Count + " files in batches 1 and 2 into " + folder + (cap > 0 ? ", cap " + cap + " B/s" : "") +
            "; log " + (HttpDownload.Logger.CurrentFilePath ?? "(none)");
    }

    private static IEnumerator Follow(HttpDownloader loader)
    {
        while (s_loader == loader)
        {
            Tick();
            yield return null;
        }
    }

    /// <summary>One frame of the running download: its update, and the progress lines once a second.</summary>
    internal static void Tick()
    {
        if (s_loader is not { } loader) return;
        loader.Update();
        if (Time.RealTimeSinceStartup - s_lastPrint < 1) return;
        s_lastPrint = Time.RealTimeSinceStartup;
        if (loader.batchList.All(b => b.bFinished)) return;
        var text = new StringBuilder("httpdl:");
        foreach (int id in new[] { 1, 2 }) text.Append(' ').Append(Progress(loader, id));
        ScreenConsole.LogOutput(text.ToString());
    }

    // "batch 1 3/7 1.5MB/20.0MB 120.0KB/s".
    private static string Progress(HttpDownloader loader, int id)
    {
        if (loader.GetBatch(id) is not { } batch) return "batch " + id + " -";
        batch.ReCalcCurDownloadSize();
        return string.Format(CultureInfo.InvariantCulture, "batch {0} {1} {2} {3:0.0}KB/s{4}", id, batch.GetProgressCount(), batch.GetProgressSize(),
            batch.GetSpeed() / 1024, batch.bSuspend ? " (stopped)" : "");
    }

    /// <summary>Ends the running download (tests).</summary>
    internal static void ResetForTests()
    {
        s_loader?.Dispose();
        s_loader = null;
        s_lastPrint = 0;
    }
}
