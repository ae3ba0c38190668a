using System.Globalization;
using Engine;
using Ostmere.Expand;
using Ostmere.Util;

namespace Ostmere;

/// <summary>
/// "ClearUpdate": empties an update folder that no longer fits the installed package and restarts the
/// pipeline. The folder is first renamed aside in one step and an empty one takes its place, so no
/// reader ever sees half a folder; the renamed one is then deleted file by file ("PackInfo.txt" last)
/// with the progress of phase ClearFile. A start-up deletes what a cut-short clear left aside.
/// </summary>
public sealed class PackClearUpdateState : PackStateBase
{
    protected override void OnEnter()
    {
        Logger.Info("清理旧资源版本");
        progress?.Begin(PackProgressEnum.ClearFile);
        string trash = MoveAside(TrustState.UpdateRoot);
        PackUtil.DeleFiles(trash, Path.GetFullPath(trash + "/" + PackCfg.PackDataName), fraction => progress?.SetValue(fraction), () =>
        {
            if (!string.Equals(trash, TrustState.UpdateRoot, StringComparison.Ordinal)) PackUtil.DeleteTree(trash);
            Logger.Info("旧资源版本清理完毕");
            progress?.Finish();
            mgr.Run(false);
        });
    }

    /// <summary>
    /// Renames the folder to "Updates.trash-{stamp}" beside it and creates an empty one; gives the
    /// folder to delete (the folder itself when it could not be renamed). No script override slot: it
    /// chooses what is deleted.
    /// </summary>
    [NoOverrideSlots]
    private string MoveAside(string folder)
    {
        if (!Directory.Exists(folder))
        {
            Directory.CreateDirectory(folder);
            return folder;
        }
        string trash = PackInstallJournal.TrashPathBeside(folder);
        try
        {
            Directory.Move(folder, trash);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.Error("the update folder could not be renamed aside ({0}); it is emptied in place", e.Message);
            return folder;
        }
        Directory.CreateDirectory(folder);
        return trash;
    }

    protected override void OnUpdate(float dt) => base.OnUpdate(dt);

    protected override void OnExit() => base.OnExit();
}

/// <summary>"HotUpdateFinish": shows the finished phase and waits for the scripts to start the game.</summary>
public sealed class PackHotUpdateFinishState : PackStateBase
{
    protected override void OnEnter()
    {
        progress?.Begin(PackProgressEnum.Finish);
        Logger.Info("更新完毕，开始进入游戏");
    }

    protected override void OnUpdate(float dt) => base.OnUpdate(dt);

    protected override void OnExit() => base.OnExit();
}

/// <summary>
/// "DownloadUpdatePack": brings the installed resources to the version file's target. Each
/// initialised pack's manifest of the target is fetched and compared with the local one; the files that
/// differ make one download job, which the controller downloads, patches, verifies and installs through
/// the install journal; the new manifests and the resource version are recorded with it.
/// </summary>
public sealed class PackDownloadUpdatePackState : PackStateBase
{
    protected override void OnEnter()
    {
        PackData pack = data!;
        if (version is not { } file)
        {
            Logger.Info("找不到版本信息 进入下载版本状态");
            SetState(PackStateEnum.DownloadVersion);
            return;
        }
        string latest = file.LatestVersion;
        string recorded = pack.ResVersion;
        int compare;
        try
        {
            compare = PackVersion.CompareTo(recorded, latest);
        }
        catch (FormatException e)
        {
            // A record that names no version cannot be updated from: the folder is cleared and set up again.
            Logger.Error("the resource versions \"{0}\" and \"{1}\" cannot be compared: {2}", recorded, latest, e.Message);
            mgr.packEvent.Fire(PackEventEnum.CUSTOM_INFO, () => SetState(PackStateEnum.ClearUpdate), mgr.ExitGame, "资源版本号异常");
            return;
        }
        pack.versionCompare = compare;
        if (compare == 0)
        {
            Logger.Info("当前版本号:{0} == 远端版本号:{1}", recorded, latest);
            SetState(PackStateEnum.HotUpdateFinish);
            return;
        }
        Logger.Info("打包版本号:{0} 远端版本号:{1} 进行热更", recorded, latest);
        StartUpdate(pack, recorded, latest);
    }

    private void StartUpdate(PackData pack, string recorded, string latest)
    {
        Logger.Info("准备更新");
        string folder = PackPath.GetUpdatePath();
        var job = new PackDownloadList
        {
            localResVersion = recorded,
            serverResVersion = latest,
            sourcePath = folder,
            savePath = folder,
            diffPatcher = true,
            items = new List<IPackUpdateItem>(),
        };
        var queue = new PackTaskQueue();
        foreach (Pack entry in pack.packs.Values)
        {
            if (entry.state == PackDownLoadStateEnum.UnInit)
            {
                EngineLog.Log("state:" + entry.name + ": --" + entry.state.ToString());
                continue;
            }
            Logger.Info("准备更新:");
            Pack one = entry;
            queue.AddAction((node, _) => FetchManifest(node, one, job, recorded, latest), null);
        }
        queue.AddAction((node, _) => Download(node, pack, job, recorded, latest), null);
    }

    private void FetchManifest(PackTaskNode node, Pack pack, PackDownloadList job, string recorded, string latest)
    {
        string location = pack.GetServerFileUrl(PackCfg.PackUpdateFile, false, recorded, latest);
        Logger.Info("包资源文件目录:{0}", location);
        PackUtil.WWWUpdateManifst(location, manifest =>
        {
            Logger.Info("资源下载完毕:{0}", location);
            pack.ServerUpdateManifets = manifest;
            List<UpdateItem> changed;
            if (pack.LocalUpdateManifest is { } local)
            {
                Logger.Info("使用本地差异下载:{0}", pack.name);
                changed = manifest.CompareDifference(local, false);
            }
            else
            {
                // No manifest yet (the first update): what the device holds with the right digest stays.
                Logger.Info("找不到本地差异文件清单 按本地文件比对:{0}", pack.name);
                changed = PackLocalCopy.Changed(manifest.GetItemList());
            }
            string files = PackPath.GetPlatformName() + "/" + latest + "/" + PackCfg.ServerSource + "/" + pack.name;
            job.items!.AddRange(PackDownloadUtil.Convenrt(changed, files));
            node.Finish();
        }, mgr.DialogNoNetWork);
    }

    private void Download(PackTaskNode node, PackData pack, PackDownloadList job, string recorded, string latest)
    {
        if (SharedPathProblem(pack) is { } shared)
        {
            // A publishing mistake: whichever pack's bytes were installed, the other pack's saved manifest would disagree with them.
            node.Finish();
            Logger.Error("refused the update to {0}: {1}", latest, shared);
            mgr.packEvent.Fire(PackEventEnum.CUSTOM_INFO, OnEnter, mgr.ExitGame, "the update was refused: " + shared);
            return;
        }
        IPackDownload controller = mgr.downloadMgr.CreateDownLoader();
        controller.WWWCheck = mgr.packEvent.Fire;
        progress?.Begin(PackProgressEnum.Download);
        RemoveStaleCache(pack.CurrentDownloadResVersion, latest);
        pack.CurrentDownloadResVersion = latest;

        // The manifests the install saves: without patches, stamped with the version before the update.
        var manifests = new List<PackInstallJournal.ManifestEntry>();
        foreach (Pack entry in pack.packs.Values)
        {
            if (entry.state == PackDownLoadStateEnum.UnInit || entry.ServerUpdateManifets is not { } server) continue;
            PackExtance.RemoveDiff(server);
            server.SetResourceVersion(recorded);
            manifests.Add(new PackInstallJournal.ManifestEntry { path = entry.name + PackCfg.PackUpdateFile, text = server.ToString() });
        }
        PackInstallJournal journal = PackInstallJournal.For(latest, manifests);
        if (controller is PackUpdateCtrl ours) ours.Journal = journal;
        if (progress is not null) progress.packDownload = controller;
        mgr.downloadMgr.Download(job, c => progress?.SetValue(c.DownedSize, c.TotalSize), result =>
        {
            if (progress is not null) progress.packDownload = null;
            node.Finish();
            if (result == PackEventEnum.DOWN_ASSET_BUNDLE_ERROR)
            {
                // Nothing was installed; the verified files stay in the cache for the next try.
                string reason = (controller as PackUpdateCtrl)?.FailReason ?? "the update could not be downloaded";
                Logger.Error("更新失败:{0}", reason);
                bool full = controller is PackUpdateCtrl { DiskFull: true };
                mgr.packEvent.Fire(full ? PackEventEnum.DISK_FULL : PackEventEnum.CUSTOM_INFO, OnEnter, mgr.ExitGame, reason);
                return;
            }
            if (!journal.Complete(pack.RecordInstalled))
            {
                // The game never runs on files the records do not name: the old version comes back whole.
                bool back = journal.RollBack();
                Logger.Error("the update to {0} could not be recorded; {1}", latest, back ? "it was rolled back" : "the next start finishes it");
                string reason = journal.DiskFull
                    ? PackInstallJournal.NotEnoughSpace(journal.SpaceNeeded(), PackInstallJournal.FreeSpace(TrustState.UpdateRoot))
                    : "the update could not be recorded";
                mgr.packEvent.Fire(journal.DiskFull ? PackEventEnum.DISK_FULL : PackEventEnum.CUSTOM_INFO, OnEnter, mgr.ExitGame, reason);
                return;
            }
            SetState(PackStateEnum.HotUpdateFinish);
        }, controller);
    }

    /// <summary>
    /// The first file two initialised packs both list with different contents, named with both packs;
    /// null when every shared file has one digest. No script override slot: it decides what is installed.
    /// </summary>
    [NoOverrideSlots]
    private static string? SharedPathProblem(PackData pack)
    {
        var owners = new Dictionary<string, (string Pack, string Md5)>(StringComparer.Ordinal);
        foreach (Pack entry in pack.packs.Values)
        {
            if (entry.state == PackDownLoadStateEnum.UnInit || entry.ServerUpdateManifets is not { } server) continue;
            foreach (UpdateItem item in server.GetItemDict().Values)
            {
                if (item.fileName is null || PackExpand.IsDiffName(item.fileName)) continue;
                if (!owners.TryGetValue(item.fileName, out (string Pack, string Md5) first))
                {
                    owners[item.fileName] = (entry.name, item.md5);
                    continue;
                }
                if (!string.Equals(first.Md5, item.md5, StringComparison.OrdinalIgnoreCase))
                    return "the file \"" + item.fileName + "\" is listed by the packs \"" + first.Pack + "\" and \"" + entry.name + "\" with different contents";
            }
        }
        return null;
    }

    /// <summary>The cache folder of an earlier target that is no longer the one fetched is deleted, unless an install journal waits in it.</summary>
    private void RemoveStaleCache(string marker, string latest)
    {
        if (marker == PackCfg.CURRENT_NO_DOWNLOAD || string.Equals(marker, latest, StringComparison.Ordinal) || !PackVersion.IsVersion(marker)) return;
        string folder = PackInstallJournal.CacheRoot + "/" + marker;
        if (!Directory.Exists(folder)) return;
        if (File.Exists(folder + "/" + PackInstallJournal.FileName))
        {
            Logger.Error("the cache of {0} holds an unfinished install; it is kept", marker);
            return;
        }
        Logger.Info("deleting the cache of {0}, which is no longer the target ({1})", marker, latest);
        PackUtil.DeleteTree(folder);
    }

    protected override void OnUpdate(float dt) => base.OnUpdate(dt);

    protected override void OnExit() => base.OnExit();
}
