using Engine;
using ResComplete;

namespace Ostmere;

/// <summary>
/// "RevertUpdate": on a sub-package install whose update folder no longer fits the package, deletes
/// the update copies that shadow files of the package's sub-package list and the pack data file, marks
/// resource completion's default task for a new check and restarts the pipeline, which then starts like
/// a first launch. A copy that cannot be deleted is logged and the rest still go; when the pack data
/// file or the task flag cannot be written the pipeline does not restart (it would revert again) but
/// asks: confirm tries again, cancel quits.
/// </summary>
public sealed class PackTriggerResCompleteState : PackStateBase
{
    /// <summary>The dialog's text when the clean-up could not finish.</summary>
    public const string FailedMessage = "资源回滚失败";

    protected override void OnEnter()
    {
        Log.System.Info("PackTriggerResCompleteState 触发资源补全模块重新检查热更资源");
        Logger.Info("RevertUpdate: the update copies of the sub-package's files go, then the pipeline restarts");
        progress?.Begin(PackProgressEnum.ClearFile);
        string? failure = null;
        PackUtil.RunAsync(() => failure = CleanUp(), () =>
        {
            if (failure is not null)
            {
                Logger.Error("RevertUpdate did not finish, so the pipeline does not restart: {0}", failure);
                mgr.packEvent.Fire(PackEventEnum.CUSTOM_INFO, OnEnter, mgr.ExitGame, FailedMessage);
                return;
            }
            progress?.Finish();
            mgr.Run(false);
        });
    }

    /// <summary>The clean-up; null when done, else why the restart must not follow. No script override slot: it chooses what is deleted.</summary>
    [NoOverrideSlots]
    private string? CleanUp()
    {
        if (ResCompleteMgr.Get() is not { } completion) return null;
        (Action<string>? log, Action<string>? error) = ResCompleteCallback.LogCallbacks;
        ResCompleteCallback.SetLogCallback(message => Log.ResComplete.Info(message));
        ResCompleteCallback.SetLogErrorCallback(message => Log.ResComplete.Error(message));
        try
        {
            PackForceResComplete.PrepareSubPkgInnerList();
            ResCompleteCallback.Log("PrepareSubPkgInnerList Over!");
            ResCompleteCallback.Log("清除热更目录中与包内资源同名的资源");
            foreach (string name in ResCompleteFile.subPkgInnerRes.Keys)
            {
                if (ResCompleteFile.CachedFilePath(name) is not { } path || !File.Exists(path)) continue;
                ResCompleteCallback.Log(path);
                try
                {
                    File.Delete(path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // The others still go; completion checks this one again with the rest.
                    ResCompleteCallback.LogError("RevertUpdate could not delete " + path + ": " + e.Message);
                }
            }
            ResCompleteCallback.Log("Delete PackInfo.txt");
            string record = data!.ConfigPath;
            try
            {
                if (File.Exists(record)) File.Delete(record);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return "PackInfo.txt could not be deleted: " + e.Message;
            }
            ResCompleteCallback.Log("重置资源补全主任务标记，触发资源检查!");
            try
            {
                ResCompleteFile.RewriteTaskFlagTxt(completion.cfg?.defaultTaskName ?? new ResCompleteCfgAsset().defaultTaskName, true, false, ResCompleteTask.Stage.None);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return "the completion task flag could not be written: " + e.Message;
            }
            return null;
        }
        finally
        {
            ResCompleteCallback.SetLogCallback(log);
            ResCompleteCallback.SetLogErrorCallback(error);
        }
    }

    protected override void OnUpdate(float dt) => base.OnUpdate(dt);

    protected override void OnExit() => base.OnExit();
}

/// <summary>
/// "Test", a developer state: lists in the engine's console log the files of the test manifest (the
/// setting "Update.TestManifestUrl", an address below a content-network root, fetched signed) that differ
/// from the local base manifest. Without the setting or the local manifest it says which is missing and stays.
/// </summary>
public sealed class PackTestState : PackStateBase
{
    /// <summary>The setting with the address of the test manifest; empty by default.</summary>
    public const string TestManifestUrlSetting = "Update.TestManifestUrl";

    /// <summary>The local manifest compared with: the base pack's.</summary>
    public const string BaseManifest = "base" + PackCfg.PackUpdateFile;

    protected override void OnEnter()
    {
        string url = Vars.Key(TestManifestUrlSetting).GetStr("").Trim();
        if (url.Length == 0)
        {
            Logger.Error("Test: the setting \"{0}\" names no test manifest; the state stays", TestManifestUrlSetting);
            return;
        }
        string localPath = PackPath.GetUpdateFilePath(BaseManifest);
        if (!File.Exists(localPath) || PackUtil.LoadUpdateManifst(BaseManifest) is not { } local)
        {
            Logger.Error("Test: there is no local {0} to compare with; the state stays", BaseManifest);
            return;
        }
        new UpdateMgr().DoUpdate(url, ResInfo.Convert(local), () => { });
    }
}
