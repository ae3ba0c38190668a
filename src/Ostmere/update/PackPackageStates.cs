using Engine;
using ICSharpCode.SharpZipLib.Zip;
using Ostmere.Expand;
using Ostmere.Util;

namespace Ostmere;

/// <summary>
/// "DownloadCompletePackage": the build is below the version file's minimum. A package address (a name
/// ending exactly in ".apk") downloads the package into "Updates/apk", checks it against its signed proof
/// ("apk/{file name}.sha256", <see cref="PackageProof"/>) and hands it to the system installer; any other
/// address is a store page, opened in the browser. Every failure asks the user: retry or quit.
/// </summary>
public sealed class PackDownloadCompletePackageState : PackStateBase
{
    /// <summary>The package's size in bytes as the size query reported it; it scales the progress.</summary>
    public float maxSize;

    /// <summary>The folder of package proofs below the content-network root: "apk/{file name}.sha256".</summary>
    public const string ProofFolder = "apk";

    private PackageProofData? _proof;
    private string _url = "";
    private string _localPath = "";

    protected override void OnEnter()
    {
        _url = channelData?.appUrl ?? "";
        if (!string.Equals(Path.GetExtension(_url), ".apk", StringComparison.Ordinal))
        {
            Logger.Info("本地资源版本号:{0}，最低版本号:{1} 请前往下载:{2}", data?.BuildVersion, version?.MinVersion, _url);
            string page = _url;
            mgr.packEvent.Fire(PackEventEnum.EXPIRE_APP_VERSION, () =>
            {
                Logger.Info("open: " + page);
                Application.OpenURL(page);
                App.Quit();
            }, null, version?.LatestVersion);
            return;
        }
        if (FileName(_url) is not { } name)
        {
            mgr.packEvent.Fire(PackEventEnum.CUSTOM_INFO, mgr.ExitGame, mgr.ExitGame, "the package address names no file that can be saved");
            return;
        }
        _localPath = PackPath.GetApkSavePath(Path.GetFileNameWithoutExtension(name));
        if (WWWDownloader.Get() is not { } downloader)
        {
            mgr.DialogNoNetWork(OnEnter);
            return;
        }
        PackageProof.Fetch(downloader, ProofFolder + "/" + name, (proof, why) =>
        {
            if (proof is null)
            {
                Logger.Error("the package's proof could not be had: {0}", why);
                mgr.DialogNoNetWork(OnEnter);
                return;
            }
            _proof = proof;
            if (!File.Exists(_localPath))
            {
                AskSize();
                return;
            }
            PackageProof.CheckAsync(_localPath, proof.Value, problem =>
            {
                if (problem is null)
                {
                    Install(_localPath);
                    return;
                }
                Logger.Error("the saved package is deleted: {0}", problem);
                DeleteSaved();
                AskSize();
            });
        });
    }

    /// <summary>
    /// The package's file name: the address's last path segment, unescaped; null (logged) when it is no
    /// plain name inside "Updates/apk". No script override slot: it names the file that is written.
    /// </summary>
    [NoOverrideSlots]
    private string? FileName(string url)
    {
        string path = Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) ? uri.AbsolutePath : url;
        string name = Uri.UnescapeDataString(path[(path.LastIndexOf('/') + 1)..]);
        string stem = Path.GetFileNameWithoutExtension(name);
        if (stem.Length == 0 || name.Contains('/', StringComparison.Ordinal)
            || !ContainedPath.TryJoin(PackPath.GetApkPath(), stem, out _, out string? problem))
        {
            Logger.Error("the package address {0} is refused: its file name \"{1}\" is not a plain name", url, name);
            return null;
        }
        return name;
    }

    private void AskSize()
    {
        Logger.Info("下载保存akp路径：{0}", _localPath);
        DownlaodFile._Instance.GetFileSize(_url, size =>
        {
            Logger.Info("请求准备获取文件大小" + size.ToString(System.Globalization.CultureInfo.InvariantCulture));
            mgr.packEvent.Fire(PackEventEnum.DOWNLOAD_APK, () =>
            {
                maxSize = size;
                DownLoadApk(_url, _localPath);
            }, mgr.ExitGame, size);
        }, error =>
        {
            Logger.Error("the package's size could not be had: {0}", error);
            mgr.packEvent.Fire(PackEventEnum.CUSTOM_INFO, AskSize, mgr.ExitGame, "the package's size could not be had: " + error);
        });
    }

    public void DownLoadApk(string url, string localPath)
    {
        Logger.Info("启动下载器开始下载");
        progress?.Begin(PackProgressEnum.Download);
        _DownloadHandler? handle = DownlaodFile._Instance.StartDownload(url, localPath, _proof?.Size ?? -1);
        if (handle is null) return;
        handle.RegisteCompleteBack(OnComplete);
        handle.RegisteProgressBack(OnProgress);
        handle.RegisteErrorBack(error =>
        {
            // Confirm resumes from the ".temp" file.
            Logger.Error("the package download failed: {0}", error);
            mgr.packEvent.Fire(PackEventEnum.CUSTOM_INFO, () => DownLoadApk(url, localPath), mgr.ExitGame, "the package could not be downloaded: " + error);
        });
    }

    public void OnProgress(float fraction) => progress?.SetValue((long)(maxSize * fraction), (long)maxSize);

    public void OnComplete(string path)
    {
        if (_proof is not { } proof) return;
        PackageProof.CheckAsync(path, proof, problem =>
        {
            if (problem is not null)
            {
                Logger.Error("the downloaded package is deleted: {0}", problem);
                DeleteSaved();
                mgr.packEvent.Fire(PackEventEnum.CUSTOM_INFO, AskSize, mgr.ExitGame, "the downloaded package was damaged");
                return;
            }
            progress?.Begin(PackProgressEnum.Finish);
            Install(path);
        });
    }

    private void Install(string path)
    {
        if (App.InstallAPK(path))
        {
            App.Quit();
            return;
        }
        // No installer here (or it failed): the verified file stays for the user.
        Logger.Warning("the package {0} could not be handed to an installer", path);
        mgr.packEvent.Fire(PackEventEnum.CUSTOM_INFO, mgr.ExitGame, null, "no installer for the verified package " + path);
    }

    private void DeleteSaved()
    {
        try
        {
            if (File.Exists(_localPath)) File.Delete(_localPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.Error("the package {0} could not be deleted: {1}", _localPath, e.Message);
        }
    }

    protected override void OnUpdate(float dt) => base.OnUpdate(dt);

    protected override void OnExit() => base.OnExit();
}

/// <summary>
/// "DownloadSecondPack": the install's second pack is outstanding and no expansion file is on the
/// device; downloads the files of the signed second-pack manifest into the update folder, then goes on
/// to "DecompressObb", which records the second pack done.
/// </summary>
public sealed class PackDownloadSecondPackState : PackStateBase
{
    /// <summary>The folder of the second pack below a version's folder on the content network.</summary>
    public const string SubPackage = "SubPackage";

    public int errorCount;

    protected override void OnEnter()
    {
        PackData pack = data!;
        Logger.Info("开始下载二次分包 版本号:", pack.BuildVersion);
        string folder = PackPath.GetUpdatePath();
        var job = new PackDownloadList
        {
            localResVersion = pack.BuildVersion,
            serverResVersion = pack.BuildVersion,
            sourcePath = folder,
            savePath = folder,
            diffPatcher = false,
            items = new List<IPackUpdateItem>(),
        };
        UpdateManifest? manifest = null;
        var queue = new PackTaskQueue();
        queue.AddAction((node, _) => PackUtil.WWWUpdateManifst(PackPath.Calculate(pack.BuildVersion, SubPackage, PackCfg.PackUpdateFile), m =>
        {
            manifest = m;
            node.Finish();
        }, mgr.DialogNoNetWork), null);
        queue.AddAction((node, _) =>
        {
            List<UpdateItem> items = manifest!.GetItemList();
            Logger.Info("启动下载,目标文件数量:{0} 未过滤本地md5相同文件", items.Count);
            progress?.Begin(PackProgressEnum.Download);
            job.items!.AddRange(PackDownloadUtil.Convenrt(items, PackPath.GetPlatformName() + "/" + pack.BuildVersion + "/" + SubPackage));
            IPackDownload controller = mgr.downloadMgr.CreateDownLoader();
            controller.WWWCheck = mgr.packEvent.Fire;
            if (progress is not null) progress.packDownload = controller;
            mgr.downloadMgr.Download(job, c => progress?.SetValue(c.DownedSize, c.TotalSize), result =>
            {
                Logger.Info("下载完毕:" + result.ToString());
                if (progress is not null) progress.packDownload = null;
                progress?.Finish();
                if (result == PackEventEnum.DOWN_ASSET_BUNDLE_ERROR)
                {
                    string reason = (controller as PackUpdateCtrl)?.FailReason ?? "the second pack could not be downloaded";
                    Logger.Error("二次分包下载失败:{0}", reason);
                    mgr.packEvent.Fire(PackEventEnum.CUSTOM_INFO, OnEnter, mgr.ExitGame, reason);
                    return;
                }
                // Every file is in place: the cache of the job goes; the status changes only at the end of "DecompressObb".
                PackUtil.DeleteTree(PackExpand.GetUpdateCachePath(job));
                node.Finish();
            }, controller);
        }, null);
        queue.AddAction((node, _) =>
        {
            node.Finish();
            SetState(PackStateEnum.DecompressObb);
        }, null);
    }

    protected override void OnUpdate(float dt) => base.OnUpdate(dt);

    protected override void OnExit() => base.OnExit();
}

/// <summary>The base of the expansion-file state.</summary>
public abstract class PackObbState : PackStateBase
{
}

/// <summary>
/// "DecompressObb": unpacks the expansion file (the system's, else a copy in the update folder) into
/// the update folder on a background task, refreshes every pack's local manifest to the build version,
/// records the second pack done and goes on to "DownloadUpdatePack". A failed unpack changes nothing
/// it records: a damaged archive is deleted, and the user is asked to check again (which downloads the
/// pack when no file is left) or to quit.
/// </summary>
public sealed class PackDecompressObb : PackObbState
{
    public Task? task;
    public float progressValue;
    private string _source = "";

    protected override void OnEnter()
    {
        progress?.Begin(PackProgressEnum.Decompress);
        _source = File.Exists(ObbPath) ? ObbPath : File.Exists(UpdateObbPath) ? UpdateObbPath : "";
        if (_source.Length == 0)
        {
            RefreshMainfest();
            return;
        }
        Logger.Debug("开始解压Obb文件:{0}", _source);
        progressValue = 0;
        task = ZipUtils.DecompressAsync(_source, PackPath.GetUpdatePath(), (fraction, _) => progressValue = fraction, 0);
        if (task is null) RefreshMainfest();
    }

    protected override void OnUpdate(float dt)
    {
        if (task is not { } running) return;
        if (!running.isCompleted)
        {
            progress?.SetValue(progressValue);
            return;
        }
        task = null;
        if (running.state != Task.TState.Successful)
        {
            Failed(running);
            return;
        }
        progress?.SetValue(1f);
        Logger.Debug("解压完毕:{0}", _source);
        RefreshMainfest();
    }

    private void Failed(Task running)
    {
        Exception? error = running.exception?.InnerExceptions.FirstOrDefault();
        Logger.Error("the expansion file {0} could not be unpacked: {1}", _source, error?.Message ?? running.state.ToString());
        // A damaged archive never unpacks: it goes, so the next check downloads the pack. A disk error keeps it.
        if (error is InvalidDataException or ZipException or ICSharpCode.SharpZipLib.SharpZipBaseException)
        {
            try
            {
                File.Delete(_source);
                Logger.Error("the damaged expansion file {0} was deleted", _source);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Logger.Error("the damaged expansion file {0} could not be deleted: {1}", _source, e.Message);
            }
        }
        mgr.packEvent.Fire(PackEventEnum.CUSTOM_INFO, () => SetState(PackStateEnum.CheckVersion), mgr.ExitGame, "the expansion file could not be unpacked");
    }

    public void RefreshMainfest()
    {
        PackData pack = data!;
        var queue = new PackTaskQueue();
        foreach (Pack entry in pack.packs.Values)
        {
            if (entry.state == PackDownLoadStateEnum.UnInit) continue;
            Logger.Info("准备更新:");
            Pack one = entry;
            queue.AddAction((node, _) =>
            {
                string location = one.GetServerFileUrl(PackCfg.PackUpdateFile, false, pack.BuildVersion, pack.BuildVersion);
                Logger.Info("包资源文件目录:{0}", location);
                PackUtil.WWWUpdateManifst(location, manifest =>
                {
                    Logger.Info("资源下载完毕:{0}", location);
                    one.LocalUpdateManifest = manifest;
                    PackExtance.RemoveDiff(manifest);
                    manifest.Save(one.UpdateFilePath, pack.ResVersion);
                    node.Finish();
                }, mgr.DialogNoNetWork);
            }, null);
        }
        queue.AddAction((node, _) =>
        {
            pack.config.Set(PackCfg.APKSecondPackKeyName, 4);
            pack.Save();
            node.Finish();
            try
            {
                if (File.Exists(UpdateObbPath)) File.Delete(UpdateObbPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Logger.Error("the expansion file copy {0} could not be deleted: {1}", UpdateObbPath, e.Message);
            }
            SetState(PackStateEnum.DownloadUpdatePack);
        }, null);
    }

    protected override void OnExit() => base.OnExit();
}
