using Ostmere;

namespace ResComplete;

// The manager's start, task start and reset, in the form the forced state and the completion module call
// them. The downloader is not pushed here: starting a task only moves its stage and resumes its batch.
public sealed partial class ResCompleteMgr
{
    /// <summary>Reads the lists, the file states and the tasks; true only when this call initialised the manager.</summary>
    public bool Init()
    {
        if (!ResCompleteFile.IsSubPackage())
        {
            ResCompleteCallback.Log("No SubPkg or No Open Module：ResCompleteMgr Disable!");
            return false;
        }
        if (bInit) return false;
        ResCompleteCallback.Log("================= ResComplete Init ===================");
        ResCompleteFile.ReadFlagTxt();
        if (!ResCompleteFile.ParseFullList()) return false;
        ResCompleteFile.ParseSubPkgInnerList();
        ResCompleteFile.ParseResCompleteTaskCfg();
        if (allTask.Count > 0 && allTask.Values.All(t => t.stage == ResCompleteTask.Stage.Over)) return false;
        ResCompleteFile.Init();
        bInit = true;
        return true;
    }

    /// <summary>Starts the unfinished forced task alone, or else every active task that is not yet merging.</summary>
    public void StartAction()
    {
        if (!bInit) return;
        if (allTask.Count == 0)
        {
            ResCompleteCallback.Log("No Task Need To Complete");
            return;
        }
        ResCompleteCallback.Log("ResCompleteMgr StartAction!");
        string force = cfg?.ForceFirstTaskName ?? "Force";
        if (GetTask(force) is { } forced && forced.DownloadStage != ResCompleteTask.Stage.Over)
        {
            ResCompleteCallback.Log("Start Force First Complete Task!");
            foreach (ResCompleteTask task in allTask.Values.ToList())
            {
                if (ReferenceEquals(task, forced)) task.StartDownload();
                else task.StopDownload();
            }
            return;
        }
        ResCompleteCallback.Log("Start All Active Task!");
        foreach (ResCompleteTask task in allTask.Values.ToList())
        {
            if (task.stage <= ResCompleteTask.Stage.Download && task.IsActive) task.StartDownload();
        }
    }

    /// <summary>Drops the lists, the tasks and most hooks; the configuration and the sub-package answer stay.</summary>
    public void Reset()
    {
        ResCompleteCallback.Log("================= ResComplete Reset ===================");
        allFiles.Clear();
        allTask.Clear();
        bInit = false;
        bMoveFileLimit = true;
        ResCompleteCallback.Reset();
        ResCompleteFile.Reset();
    }
}
