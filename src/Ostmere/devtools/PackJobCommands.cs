using System.Collections;
using System.Globalization;
using Engine;
using Ostmere.Util;

namespace Ostmere;

/// <summary>
/// Console command "pack job ROOT VERSION": fetches the signed manifest of the base pack of VERSION
/// from the content root ROOT, and runs one update job of its files into a scratch folder below the
/// persistent data ("PackJobDemo", never the update folder), printing the six step lines, the progress
/// (once a second, and as a window line) and the result. Keys A and D pause and resume the downloads.
/// A dialog of the job goes to the pipeline's dialog listener when one is bound; otherwise it is printed
/// and "pack job yes" or "pack job no" answers it.
/// </summary>
public static class PackJobCommands
{
    public const string ProgressLine = "pack-job";
    public const string ScratchFolderName = "PackJobDemo";
    private const string Pack = "base";

    private static PackUpdateCtrl? s_running;
    private static bool s_fetching;
    private static PackEventData? s_dialog;
    private static double s_lastPrint;

    /// <summary>Where the job writes.</summary>
    public static string ScratchFolder => FileUtils.PersistentDataPath + "/" + ScratchFolderName;

    /// <summary>"pack job …" as the pack command hands it on.</summary>
    internal static string Run(string[] words)
    {
        if (words.Length == 3 && words[2] is "yes" or "no") return Answer(words[2] == "yes");
        if (words.Length != 4) return "usage: pack job ROOT VERSION | pack job yes|no";
        string root = words[2].TrimEnd('/'), version = words[3];
        if (!Uri.TryCreate(root, UriKind.Absolute, out Uri? uri) || uri.Scheme is not ("http" or "https")) return "pack job: ROOT is an http or https address";
        if (!PackVersion.IsVersion(version)) return "pack job: \"" + version + "\" is not a resource version";
        if (s_fetching || s_running is { Ended: false }) return "pack job: a job is running";
        if (App.GetModule<PackMgr>() is not { } pack) return "pack job: no update pipeline module is registered";
        if (CoroutineManager.Singleton is not { } routines) return "pack job: no routine host";
        s_fetching = true;
        routines.startCoroutine(FetchAndStart(pack, root, version));
        return "pack job: fetching the manifest of " + version + " from " + root + " (keys A/D pause and resume)";
    }

    private static string Answer(bool yes)
    {
        if (s_dialog is not { } dialog) return "pack job: no dialog is waiting";
        s_dialog = null;
        (yes ? dialog.confirm : dialog.cancel)?.Invoke();
        return "pack job: answered " + (yes ? "yes" : "no");
    }

    // The manifest and its signature; the job only with a signature of the trusted key.
    private static IEnumerator FetchAndStart(PackMgr pack, string root, string version)
    {
        string folder = PackPath.CalculateWithPack(version, PackCfg.ServerSource, Pack, "").TrimEnd('/');
        string name = folder + "/" + Pack + PackCfg.PackUpdateFile;
        WebRequest manifest = WebRequest.Get(root + "/" + name);
        while (!manifest.IsDone) yield return null;
        WebRequest signature = WebRequest.Get(root + "/" + name + CodeSignature.SignatureSuffix);
        while (!signature.IsDone) yield return null;
        s_fetching = false;
        if (manifest.Error is not null || manifest.Bytes is not { } bytes)
        {
            ScreenConsole.LogOutput("pack job: " + name + ": " + (manifest.Error ?? "no body"));
            yield break;
        }
        byte[] sig = signature.Error is null && signature.Bytes is { } s ? s : [];
        if (!CodeSignature.Verify(name, bytes, sig, out string problem))
        {
            ScreenConsole.LogOutput("pack job: the manifest is refused: " + problem);
            yield break;
        }
        var parsed = new UpdateManifest();
        parsed.Parse(System.Text.Encoding.UTF8.GetString(bytes).TrimStart('\uFEFF'));
        if (parsed.ParseFailed)
        {
            ScreenConsole.LogOutput("pack job: the manifest is damaged");
            yield break;
        }
        Start(pack, root, version, folder, parsed);
    }

    private static void Start(PackMgr pack, string root, string version, string folder, UpdateManifest manifest)
    {
        var job = new PackDownloadList
        {
            items = PackDownloadUtil.Convenrt(manifest.GetItemDict().Values, folder),
            savePath = ScratchFolder,
            sourcePath = ScratchFolder,
            localResVersion = pack.data?.ResVersion ?? "0.0.0.0",
            serverResVersion = version,
            diffPatcher = true,
            serverUri = [root],
        };
        var ctrl = (PackUpdateCtrl)pack.downloadMgr.CreateDownLoader();
        ctrl.StepLine = line => ScreenConsole.LogOutput("pack job: " + line);
        ctrl.WWWCheck = (code, confirm, cancel, message) =>
        {
            if (pack.packEvent.IsBound)
            {
                pack.packEvent.Fire(code, confirm, cancel, message);
                return;
            }
            s_dialog = new PackEventData(code, message, confirm, cancel);
            ScreenConsole.LogOutput("pack job: dialog " + code + " (" + (message?.ToString() ?? "") + "): answer with \"pack job yes\" or \"pack job no\"");
        };
        s_running = ctrl;
        s_lastPrint = double.NegativeInfinity;
        ScreenConsole.LogOutput(string.Format(CultureInfo.InvariantCulture, "pack job: {0} files into {1}", job.items.Count, ScratchFolder));
        pack.downloadMgr.Download(job, Progress, result =>
        {
            ScreenOverlay.SetLine(ProgressLine, null);
            ScreenConsole.LogOutput(string.Format(CultureInfo.InvariantCulture, "pack job: finished: {0}, {1} files in place, {2} failed",
                result, job.finishList?.Count ?? 0, job.errorList?.Count ?? 0));
        }, ctrl);
    }

    private static void Progress(IPackDownload ctrl)
    {
        string text = string.Format(CultureInfo.InvariantCulture, "pack job: {0} of {1}", ctrl.DownedSize, ctrl.TotalSize);
        ScreenOverlay.SetLine(ProgressLine, text);
        double now = Time.RealTimeSinceStartup;
        if (now - s_lastPrint < 1) return;
        s_lastPrint = now;
        ScreenConsole.LogOutput(text);
    }

    internal static void ResetForTests()
    {
        s_running = null;
        s_fetching = false;
        s_dialog = null;
        s_lastPrint = 0;
    }
}
