using System.Globalization;
using System.Text;
using Engine;
using ResComplete;

namespace Ostmere;

/// <summary>
/// Console commands for the files of resource completion. "rc files" reads the sub-package marker, the
/// full list, the task configuration, the inner list and the flag file afresh and prints what they hold;
/// "rc stage TASK N" sets a task's stage (0 None, 1 Download, 2 WaitMergeMove, 3 Over), which rewrites the
/// flag file, and prints the stage line and the file; "rc hash" takes the digest of every listed file in
/// the update folder through the file-state cache and says how many it had to hash and how many it could
/// trust from the cache. The running completion: "rc" prints the manager's dump; "rc speed
/// normal|full|unlimited" switches the speed mode; "rc stop" and "rc resume" pause and resume the whole
/// downloader; "rc load NAME sync" loads a bundle synchronously through the asset system, which blocks
/// while a missing bundle is downloaded first, and prints how long it waited.
/// </summary>
public static class ResCompleteCommands
{
    public static void Register() => GM.AddCommand("rc", Run,
        "rc | speed normal|full|unlimited | stop | resume | load NAME sync | files | stage TASK N | hash: the completion's dump; its speed mode; pause, resume; a blocking load of a bundle; what the completion files hold; set a task's stage; digest the listed files through the cache");

    private static string Run(string[] words)
    {
        string verb = words.Length > 1 ? words[1] : "";
        switch (verb)
        {
            case "" when words.Length <= 1:
                return Dump();
            case "speed" when words.Length == 3 && words[2] is "normal" or "full" or "unlimited":
                return Speed(words[2]);
            case "stop" when words.Length == 2:
                Manager().StopAll();
                return "rc: stopped; " + LoaderState();
            case "resume" when words.Length == 2:
                Manager().ResumeAll();
                return "rc: resumed; " + LoaderState();
            case "load" when words.Length == 4 && words[3] == "sync":
                return LoadSync(words[2]);
            case "files" when words.Length == 2:
                return Files();
            case "stage" when words.Length == 4 && int.TryParse(words[3], NumberStyles.None, CultureInfo.InvariantCulture, out int stage) && stage <= (int)ResCompleteTask.Stage.Over:
                return SetStage(words[2], (ResCompleteTask.Stage)stage);
            case "hash" when words.Length == 2:
                return Hash();
            default:
                return "usage: rc | rc speed normal|full|unlimited | rc stop | rc resume | rc load NAME sync | rc files | rc stage TASK N (0-3) | rc hash";
        }
    }

    private static string Dump()
    {
        var lines = new List<string>();
        Manager().Dump(lines.Add);
        return string.Join("\n", lines);
    }

    private static string Speed(string mode)
    {
        ResCompleteDownloadCtrl ctrl = ResCompleteDownloadCtrl.Get();
        if (mode == "normal") ctrl.NormalSpeedDownload();
        else if (mode == "full") ctrl.FullSpeedDownload();
        else ctrl.UnlimitedSpeedDownload();
        return "rc: speed " + mode + "; " + LoaderState();
    }

    private static string LoaderState()
    {
        if (ResCompleteDownloadCtrl.loader is not { } dl) return "no completion downloader (the manager is not initialised)";
        return string.Format(CultureInfo.InvariantCulture, "downloader {0}, {1} threads, cap {2}",
            dl.IsWorking() ? "working" : "stopped", dl.curMaxThreadCount, dl.bSpeedLimit ? dl.SpeedLimit + " B/s" : "off");
    }

    // The asset system's own synchronous load: its file check downloads a missing bundle first.
    private static string LoadSync(string bundle)
    {
        if (App.GetModule<AssetSystemModule>() is not { } module) return "rc: no asset module is running";
        AssetbundleInfo? record = null;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        module.requstResource(bundle, r => record = r, ResourceLoadType.NormalLoad, ResourceLoadMethod.Sync, null);
        double waited = clock.Elapsed.TotalSeconds;
        return string.Format(CultureInfo.InvariantCulture, "AB Lack Move: {0} (waited {1:F3} s); {2}", bundle, waited,
            record is null ? "the load failed" : "loaded");
    }

    // The manager of the running game, or one made for the console.
    private static ResCompleteMgr Manager() => ResCompleteMgr.Get() ?? new SceneObject("ResCompleteMgr").AddComponent<ResCompleteMgr>();

    // Reads every list and the flag file into the manager, replacing what it held.
    private static ResCompleteMgr ReadAll(out int innerCount, out int taskCount)
    {
        ResCompleteMgr mgr = Manager();
        mgr.allFiles.Clear();
        mgr.allTask.Clear();
        ResCompleteFile.ParseFullList();
        ResCompleteFile.ParseResCompleteTaskCfg();
        taskCount = mgr.allTask.Count;
        ResCompleteFile.ParseSubPkgInnerList();
        innerCount = ResCompleteFile.subPkgInnerRes.Count;
        ResCompleteFile.Reset();
        ResCompleteFile.CheckReadFlagFile();
        return mgr;
    }

    private static string Files()
    {
        bool sub = ResCompleteFile.IsSubPackage();
        ResCompleteMgr mgr = ReadAll(out int inner, out int configured);
        var text = new StringBuilder();
        text.Append("rc: sub-package ").Append(sub ? "yes" : "no")
            .Append("; full list ").Append(mgr.GetFileCount().ToString(CultureInfo.InvariantCulture))
            .Append(" files, task configuration ").Append(configured.ToString(CultureInfo.InvariantCulture))
            .Append(" tasks, inner list ").Append(inner.ToString(CultureInfo.InvariantCulture)).Append(" files");
        bool flagFile = File.Exists(ResCompleteFile.ResCompleteFlagFile);
        if (!flagFile) text.Append("\nrc: no ").Append(ResCompleteFile.FlagFileName);
        mgr.ForeachTask(task => text.Append(string.Format(CultureInfo.InvariantCulture,
            "\nrc: task {0} #{1}: stage {2} ({3}), size {4}, active {5}, modal {6}, files {7}",
            task.name, task.index, task.stage, (int)task.stage, task.sumSize, task.IsActive, task.bModal, task.files.Count)));
        return text.ToString();
    }

    private static string SetStage(string taskName, ResCompleteTask.Stage stage)
    {
        ResCompleteMgr mgr = ReadAll(out _, out _);
        ResCompleteTask task = mgr.GetTask(taskName) ?? mgr.GenerateTask(taskName, -1);
        ResCompleteTask.Stage old = task.stage;
        task.DownloadStage = stage;
        string line = old == stage
            ? "rc: task " + taskName + " is already " + stage
            : string.Format(CultureInfo.InvariantCulture, "Task {0} StageChange {1} > {2}", task.name, old, task.stage);
        string path = ResCompleteFile.ResCompleteFlagFile;
        string flag = File.Exists(path) ? File.ReadAllText(path) : "(no " + ResCompleteFile.FlagFileName + ")";
        return line + "\n" + path + ":\n" + flag.TrimEnd('\n');
    }

    private static string Hash()
    {
        ResCompleteMgr mgr = ReadAll(out _, out _);
        ResCompleteFile.CreateResCompleteTempDir();
        var cache = new FileStateCache(FileStateCache.DefaultName, ResCompleteFile.ResCompleteTempPath);
        int hashed = 0, present = 0;
        cache.SetVerifyCodeCalculateAction(path =>
        {
            hashed++;
            return ResCompleteFile.CalculateMD5(path);
        });
        mgr.ForeachFiles(item =>
        {
            if (ResCompleteFile.CachedFilePath(item.GetSavePath()) is not { } path || !File.Exists(path)) return;
            present++;
            cache.GetFileVerifyCode(path);
        });
        cache.TickCheckCacheDirty();
        return string.Format(CultureInfo.InvariantCulture, "rc: hashed {0}, trusted {1} of {2} listed files ({3} in the update folder)",
            hashed, present - hashed, mgr.GetFileCount(), present);
    }
}
