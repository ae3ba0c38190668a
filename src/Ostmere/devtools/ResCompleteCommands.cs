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
/// trust from the cache.
/// </summary>
public static class ResCompleteCommands
{
    public static void Register() => GM.AddCommand("rc", Run,
        "rc files | stage TASK N | hash: what the completion files hold; set a task's stage; digest the listed files through the cache");

    private static string Run(string[] words)
    {
        string verb = words.Length > 1 ? words[1] : "";
        switch (verb)
        {
            case "files" when words.Length == 2:
                return Files();
            case "stage" when words.Length == 4 && int.TryParse(words[3], NumberStyles.None, CultureInfo.InvariantCulture, out int stage) && stage <= (int)ResCompleteTask.Stage.Over:
                return SetStage(words[2], (ResCompleteTask.Stage)stage);
            case "hash" when words.Length == 2:
                return Hash();
            default:
                return "usage: rc files | rc stage TASK N (0-3) | rc hash";
        }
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
