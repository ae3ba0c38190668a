using System.Globalization;
using System.Text;
using Engine;
using ResComplete;

namespace Ostmere;

/// <summary>
/// Drives resource completion in the running game: binds the scripts' "ResCompleteUtil" module (its
/// seven optional functions hear the completion events), installs the completion hooks, builds the full
/// list from the pack manifests (the update folder's copies, else the signed ones of the content
/// network) and starts the manager. What it needs of the update pipeline above it (the content network's
/// roots, the pack data, the packs of the version file) comes through <see cref="ResCompletePipeline"/>,
/// which the pipeline fills. Registered last among the application modules; no per-frame work.
/// Main thread only.
/// </summary>
[NoOverrideSlots]
public sealed class ResCompleteModule : IModule
{
    /// <summary>The "client.config" setting of one text download's time-out, in seconds.</summary>
    public const string WebRequestTimeoutSetting = "ResComplete.WebRequestTimeout";

    public const float DefaultWebRequestTimeoutSeconds = 30f;

    private const string BaseUpdateFile = "baseupdate.txt";

    private ResCompleteMgr? _rcMgr;
    public readonly string luaName;
    private LuaTable? _scriptEnv;
    private LuaTable? _luaReturn;
    private LuaFunction? _luaOnStageChange;
    private LuaFunction? _luaOnException;
    private LuaFunction? _luaOnSyncTimeout;
    private LuaFunction? _luaOnDownloadStuck;
    private LuaFunction? _luaOnEmergencyDownloadTimeout;
    private LuaFunction? _luaOnGainSplitPackProgress;
    private LuaFunction? _luaRelease;
    public bool bCheckAndUseSplitPackRes;
    public bool bInit;
    private Action<string, TextWriter?>? _updateDownloadLogFileWriter;

    public ResCompleteModule() => luaName = "ResCompleteUtil";

    /// <summary>The registered module, or null.</summary>
    public static ResCompleteModule? Inst => App.GetModule<ResCompleteModule>();

    public ResCompleteMgr? RcMgr => _rcMgr ??= ResCompleteMgr.Get();

    /// <summary>How long one attempt of <see cref="WebRequestDownload"/> may take.</summary>
    public static TimeSpan WebRequestTimeout =>
        TimeSpan.FromSeconds(Math.Max(0.1f, Vars.Key(WebRequestTimeoutSetting).GetFloat(DefaultWebRequestTimeoutSeconds)));

    public void Init() { }

    public void DoUpdate(float elapsed) { }

    public void Shutdown()
    {
        Log.System.Info("ResCompleteModule Shutdown!!");
        // The script manager shuts down first; once its machine is closed there is no script left to tell.
        if (_luaRelease is { IsAlive: true } release) Guarded("_luaRelease Action Error! ", release.Action);
        foreach (LuaFunction? function in new[] { _luaOnStageChange, _luaOnException, _luaOnSyncTimeout, _luaOnDownloadStuck, _luaOnEmergencyDownloadTimeout, _luaOnGainSplitPackProgress, _luaRelease })
            function?.Dispose();
        _luaOnStageChange = _luaOnException = _luaOnSyncTimeout = _luaOnDownloadStuck = null;
        _luaOnEmergencyDownloadTimeout = _luaOnGainSplitPackProgress = _luaRelease = null;
        if (_updateDownloadLogFileWriter is not null)
        {
            LogFileWriter.Instance.RemoveCustomFileWriterUpdateCallback(_updateDownloadLogFileWriter);
            _updateDownloadLogFileWriter = null;
        }
        _luaReturn?.Dispose();
        _scriptEnv?.Dispose();
        _luaReturn = null;
        _scriptEnv = null;
        bCheckAndUseSplitPackRes = false;
        bInit = false;
    }

    /// <summary>Binds the Lua module once; a failed binding is tried again by the next call.</summary>
    public void InitLuaModule()
    {
        if (bInit) return;
        try
        {
            Log.System.Info("ResCompleteModule InitLuaModule Start!!");
            if (App.GetModule<ScriptMgr>() is not { } scripts) return;
            // A binding that failed half way left its environment behind.
            _luaReturn?.Dispose();
            _scriptEnv?.Dispose();
            _luaReturn = null;
            _scriptEnv = null;
            if (scripts.NewEnv() is not { } env) return;
            _scriptEnv = env;
            if (scripts.LoadNewModule(luaName, env) is not { } table) return;
            _luaReturn = table;
            _luaOnStageChange = Function(table, "onTaskStageChange");
            _luaOnException = Function(table, "onTaskException");
            _luaOnSyncTimeout = Function(table, "onSyncTimeout");
            _luaOnDownloadStuck = Function(table, "onDownloadStuck");
            _luaOnEmergencyDownloadTimeout = Function(table, "onEmergencyDownloadTimeout");
            _luaOnGainSplitPackProgress = Function(table, "onGainSplitPackProgress");
            _luaRelease = Function(table, "release");
            Log.System.Info("ResCompleteModule InitLuaModule Success!!");
            bInit = true;
        }
        catch (Exception e) when (e is LuaScriptException or InvalidOperationException)
        {
            Log.System.Error("ResCompleteModule InitLuaModule Error! " + e.Message);
        }
    }

    private static LuaFunction? Function(LuaTable table, string name)
    {
        object? value = table.RawGet<object?>(name);
        if (value is LuaFunction function) return function;
        (value as LuaRef)?.Dispose();
        return null;
    }

    /// <summary>Installs the hooks, starts the manager and, when asked, its tasks at full speed.</summary>
    public void InitResComplete(bool bAutoStartAction, bool checkAndUseSplitPackRes)
    {
        bCheckAndUseSplitPackRes = checkAndUseSplitPackRes;
        Log.System.Info(string.Format(CultureInfo.InvariantCulture, "InitResComplete!! autoStart: {0}, checkSplitPack: {1}", bAutoStartAction, checkAndUseSplitPackRes));
        ResCompleteCallback.SetCustomDownloadLogWriter(() => LogFileWriter.Instance.AddCustomFileWriter(ResCompleteCallback.DownloadLogKey)!);
        if (_updateDownloadLogFileWriter is null)
        {
            _updateDownloadLogFileWriter = (key, writer) =>
            {
                if (key == ResCompleteCallback.DownloadLogKey) ResCompleteDownloadCtrl.SetDownloadLogFileWriter(writer);
            };
            LogFileWriter.Instance.AddCustomFileWriterUpdateCallback(_updateDownloadLogFileWriter);
        }
        ResCompleteCallback.SetLogCallback(message => Log.ResComplete.Info(message));
        ResCompleteCallback.SetLogErrorCallback(message => Log.ResComplete.Error(message));
        ResCompleteFile.CheckReadFlagFile();
        RegisterCustomLogic();
        if (RcMgr is not { } rc || !rc.Init())
        {
            Log.System.Info("ResCompleteMgr No Open!");
            return;
        }
        if (!bAutoStartAction) return;
        rc.StartAction();
        ResCompleteDownloadCtrl.Get().FullSpeedDownload();
    }

    public void RegisterCustomLogic()
    {
        IResCompletePipeline? pipeline = ResCompletePipeline.Current;
        string curVersion = pipeline?.ResVersion ?? "";
        List<string> roots = pipeline?.Roots ?? new List<string>();
        string platform = PackPath.GetPlatformName();
        Log.System.Info("RunTime ResComplete RegisterCustomLogic : " + FileUtils.JoinUrl(roots.Count > 0 ? roots[0] : "", platform + "/" + curVersion + "/Source/"));
        ResCompleteCallback.SetJoinVersionFilePathProcessor(item => platform + "/" + curVersion + "/Source/" + item.downUrl);
        if (RcMgr?.cfg is { } cfg)
        {
            cfg.rootUrls = roots.ToArray();
            cfg.MoveCheckFrameInterval = 3;
            cfg.MoveCountOndFrame = 6;
        }
        ResCompleteCallback.SetCustomParseSubPkgInnerList(ResCompleteFile.ParseSubPkgInnerListWithoutFirstFolder);
        ResCompleteCallback.SetCustomParseFullList(PrepareCompleteList);
        ResCompleteCallback.SetExceptionCallback(OnResCompleteException);
        ResCompleteCallback.SetTaskStageChangeListen(OnResCompleteStageChange);
        ResCompleteCallback.SetSyncDownloadTimeoutAction(onResCompleteSyncTimeout);
        ResCompleteCallback.SetStuckDownloadAction(onResDownloadStuck);
        ResCompleteCallback.SetEmergencyTimeoutCallback(onEmergencyDownloadTimeout);
    }

    public void OnResCompleteStageChange(ResCompleteTask.Stage oldStage, ResCompleteTask.Stage newStage, ResCompleteTask task)
    {
        ArgumentNullException.ThrowIfNull(task);
        Log.System.Info(string.Format(CultureInfo.InvariantCulture, "ResComplete Task<{0}> Stage {1} --> {2}", task.name, oldStage, newStage));
        if (_luaOnStageChange is { } f) Guarded("_luaOnStageChange Action Error! ", () => f.Action((int)oldStage, (int)newStage, task));
    }

    public bool OnResCompleteException(ResCompleteException kind)
    {
        if (_luaOnException is { } f) Guarded("_luaOnException Action Error! ", () => f.Call((int)kind));
        return false;
    }

    public bool onResCompleteSyncTimeout()
    {
        Log.System.Info("onResCompleteSyncTimeout!!");
        return Ask(_luaOnSyncTimeout, "_luaOnSyncTimeout Action Error! ");
    }

    public void onResDownloadStuck()
    {
        Log.System.Info("onResDownloadStuck!!");
        if (_luaOnDownloadStuck is { } f) Guarded("_luaOnDownloadStuck Action Error! ", f.Action);
    }

    public bool onEmergencyDownloadTimeout()
    {
        Log.System.Info("onEmergencyDownloadTimeout!!");
        return Ask(_luaOnEmergencyDownloadTimeout, "_luaOnEmergencyDownloadTimeout Action Error! ");
    }

    public void onGainSplitPackProgress(int current, int sum)
    {
        Log.System.Info(string.Format(CultureInfo.InvariantCulture, "onGainSplitPackProgress!! {0}/{1}", current, sum));
        if (_luaOnGainSplitPackProgress is { } f) Guarded("_luaOnGainSplitPackProgress Action Error! ", () => f.Action(current, sum));
    }

    // A question to the script: its first result when that is true, false otherwise (unbound, nil, raised).
    private static bool Ask(LuaFunction? function, string errorPrefix)
    {
        if (function is null) return false;
        bool answer = false;
        Guarded(errorPrefix, () => answer = function.Call() is [true, ..]);
        return answer;
    }

    private static void Guarded(string errorPrefix, Action call)
    {
        try
        {
            call();
        }
        catch (Exception e) when (e is LuaScriptException or InvalidOperationException or ObjectDisposedException)
        {
            Log.System.Error(errorPrefix + e.Message);
        }
    }

    /// <summary>The full-list hook: the update folder's manifests when "baseupdate.txt" is there, else the network's.</summary>
    public void PrepareCompleteList()
    {
        Log.System.Info("ResComplete Init  PrepareCompleteList!");
        string folder = ResCompleteFile.CachedFileFolder.Replace('\\', '/');
        string path = (folder + "/" + BaseUpdateFile).Replace('\\', '/');
        Log.System.Info("Search baseUpdate " + path);
        if (File.Exists(path))
        {
            Log.System.Info("ResComplete Init  PrepareCompleteList: baseupdate.txt exist! Collect Complete List By Local");
            foreach (string raw in Directory.GetFiles(folder, "*.txt", SearchOption.TopDirectoryOnly))
            {
                string file = raw.Replace('\\', '/');
                Log.System.Info("Get File " + file + "!");
                if (!file.EndsWith(PackCfg.PackUpdateFile, StringComparison.Ordinal)) continue;
                int slash = file.LastIndexOf('/');
                int end = file.LastIndexOf(PackCfg.PackUpdateFile, StringComparison.Ordinal);
                string pack = end > slash ? file[(slash + 1)..end] : "";
                PreparePackCompleteListFromLocal(pack, file);
            }
        }
        else
        {
            Log.System.Info("ResComplete Init  PrepareCompleteList: baseupdate.txt not exist! Need Download From Network");
            IResCompletePipeline? pipeline = ResCompletePipeline.Current;
            string version = pipeline?.StreamingBuildVersion ?? "";
            string channel = pipeline?.Channel ?? "";
            string file = PackCfg.VersionFileName;
            Log.System.Info("versionFileName " + file);
            List<string> roots = pipeline?.Roots ?? new List<string>();
            if (roots.Count > 0) roots[0] = WithChannel(roots[0], channel);
            // The downloader takes its roots after this hook: it fetches below the rewritten root too.
            if (RcMgr?.cfg is { } cfg) cfg.rootUrls = roots.ToArray();
            string root = roots.Count > 0 ? roots[0] : "";
            string url = FileUtils.JoinUrl(root, file);
            Log.System.Info("versionFileUrl " + url);
            string? text = SignedWebRequestDownload(url, roots);
            Log.System.Info(text ?? "");
            if (text is not null)
            {
                IReadOnlyList<string> packs = [];
                try
                {
                    packs = pipeline?.PackNames(text) ?? throw new FormatException("no update pipeline reads it");
                }
                catch (FormatException e)
                {
                    Log.System.Error(url + " cannot be read, nothing added from it: " + e.Message);
                }
                foreach (string pack in packs) PreparePackCompleteListFromNet(pack, version);
            }
        }
        Log.System.Info("ResComplete Init  PrepareCompleteList! End");
        if (bCheckAndUseSplitPackRes) TryGainMatchResInSplitPackDir();
    }

    /// <summary>Adopts the split-package cache's bundles that match the full list.</summary>
    public void TryGainMatchResInSplitPackDir() => SplitPackAdoption.TryGainMatchResInSplitPackDir();

    /// <summary>
    /// A root of the form scheme://host/folder/ (a fifth "/"-separated piece that is empty) with the channel
    /// appended; any other root unchanged.
    /// </summary>
    public static string WithChannel(string root, string channel)
    {
        ArgumentNullException.ThrowIfNull(root);
        string[] pieces = root.Split('/');
        return pieces.Length >= 5 && pieces[4].Length == 0 ? root + channel : root;
    }

    public void PreparePackCompleteListFromNet(string pack, string version)
    {
        Log.System.Info("ResComplete Init  PreparePackCompleteList " + pack + " From Net, Version " + version + "!");
        List<string> roots = ResCompletePipeline.Current?.Roots ?? new List<string>();
        string root = roots.Count > 0 ? roots[0] : "";
        string url = FileUtils.JoinUrl(root, PackPath.GetPlatformName() + "/" + version + "/Source/" + pack + "/" + pack + PackCfg.PackUpdateFile);
        string? text = SignedWebRequestDownload(url, roots);
        if (string.IsNullOrEmpty(text))
        {
            Log.System.Error(url + "资源清单无内容");
            return;
        }
        AddManifest(text, pack, "包" + pack + "的资源清单无内容");
        // Its signature held: the files it names, once completed into the update folder, may be opened there, in later runs too.
        var signed = new UpdateManifest();
        try
        {
            signed.Parse(text);
            if (!signed.ParseFailed) UpdateFolderCopies.AddSigned(pack, signed, text);
        }
        catch (FormatException)
        {
            // AddManifest has said so.
        }
    }

    public void PreparePackCompleteListFromLocal(string pack, string path)
    {
        Log.System.Info("ResComplete Init  PreparePackCompleteList " + pack + ", path: " + path + "!");
        string text = File.Exists(path) ? File.ReadAllText(path, Encoding.UTF8) : "";
        if (text.Length == 0)
        {
            Log.System.Error(path + "资源清单无内容");
            return;
        }
        AddManifest(text, pack, "包" + path + "的资源清单无内容");
    }

    private void AddManifest(string text, string pack, string emptyWarning)
    {
        var manifest = new UpdateManifest();
        try
        {
            manifest.Parse(text);
        }
        catch (FormatException e)
        {
            Log.System.Error("pack " + pack + ": unreadable manifest, nothing added: " + e.Message);
            return;
        }
        if (manifest.ParseFailed)
        {
            Log.System.Error("pack " + pack + ": the manifest is cut short, nothing added");
            return;
        }
        if (manifest.GetItemDict().Count > 0) PreparePackCompleteList(manifest, pack);
        else Log.System.Warning(emptyWarning);
    }

    /// <summary>Adds the manifest's files, patches left out; an entry the full list's checks refuse is skipped with an Error.</summary>
    public void PreparePackCompleteList(UpdateManifest manifest, string pack)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        ResCompleteMgr? rc = RcMgr;
        foreach (ResCompleteItem item in BuildItems(manifest, pack)) rc?.AddFileInfo(item);
        Log.System.Info(string.Format(CultureInfo.InvariantCulture, "Pack {0} List Count: {1}", pack, manifest.GetItemDict().Count));
    }

    /// <summary>The full-list items of a manifest's entries, in manifest order.</summary>
    public static List<ResCompleteItem> BuildItems(UpdateManifest manifest, string pack)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        string prefix = AssetBundlePath.GetPlatformName() + "/";
        var items = new List<ResCompleteItem>();
        foreach (UpdateItem entry in manifest.GetItemDict().Values)
        {
            string path = entry.fileName.Replace('\\', '/');
            if (string.Equals(Path.GetExtension(path), ".dif", StringComparison.Ordinal)) continue;
            string name = entry.fileName.StartsWith(prefix, StringComparison.Ordinal) ? path[prefix.Length..] : path;
            // The save path is the whole path, so it is what lands in the update folder.
            string? problem = entry.size < 0 ? "its size is not a 32-bit unsigned number"
                : ResCompleteFile.EntryProblem(path, entry.size.ToString(CultureInfo.InvariantCulture), entry.md5, out _)
                  ?? (ContainedPath.ProblemOf(name) is { } bad ? "its name " + bad : null);
            if (problem is not null)
            {
                ResCompleteCallback.LogError("pack " + pack + " entry \"" + entry.fileName + "\" skipped: " + problem);
                continue;
            }
            items.Add(new ResCompleteItem
            {
                name = string.Intern(name),
                refSize = (uint)entry.size,
                md5 = entry.md5,
                savePath = path,
                downUrl = pack + "/" + path,
            });
        }
        return items;
    }

    /// <summary>
    /// The text at the address when its signature "address.sig" holds for it under its published name;
    /// null, after an Error, when either cannot be fetched or the signature is missing or bad.
    /// </summary>
    private string? SignedWebRequestDownload(string url, IEnumerable<string> roots)
    {
        byte[]? body = WebRequestDownloadBytes(url, 3);
        if (body is null || body.Length == 0) return null;
        byte[] signature = WebRequestDownloadBytes(url + CodeSignature.SignatureSuffix, 3) ?? [];
        string? published = CodeSignature.PublishedName(url, roots);
        if (!CodeSignature.Verify(published, body, signature, out string why))
        {
            Log.System.Error(url + " refused, nothing added from it: " + why);
            return null;
        }
        return Encoding.UTF8.GetString(body).TrimStart('\uFEFF');
    }

    // Why the address is not one below the content-network roots, or null. The address is judged as the
    // web request will send it (dot segments resolved), and what lies below the root must be a plain name.
    private static string? ContentNetworkAddressProblem(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return "only http and https addresses are fetched";
        List<string> roots = ResCompletePipeline.Current?.Roots ?? [];
        string sent = uri.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.UriEscaped);
        foreach (string address in new[] { url, sent })
        {
            string? name = CodeSignature.PublishedName(address, roots);
            if (name is null) return "it lies under no content-network root";
            if (CodeSignature.NameProblem(Uri.UnescapeDataString(name.Split('?', 2)[0])) is { } problem) return "the name below the root is refused: " + problem;
        }
        return null;
    }

    /// <summary>
    /// A blocking text download on the calling thread: up to retry + 1 attempts, each bounded by
    /// <see cref="WebRequestTimeout"/>; the body of the first good attempt, else that of the last one (often "").
    /// Scripts call this, so only an http or https address below a content-network root is fetched;
    /// any other (a file address above all) answers "" with an Error.
    /// </summary>
    public string WebRequestDownload(string url, int retry)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (ContentNetworkAddressProblem(url) is { } problem)
        {
            Log.System.Error("WebRequestDownload refused \"" + url + "\": " + problem);
            return "";
        }
        byte[]? bytes = WebRequestDownloadBytes(url, retry);
        return bytes is null ? "" : Encoding.UTF8.GetString(bytes);
    }

    // Each attempt's body is bounded as every content-network file is, and its wait ends a second after the
    // request's own time-out at the latest: a request still running then is aborted, its error the time-out.
    private static byte[]? WebRequestDownloadBytes(string url, int retry)
    {
        ArgumentNullException.ThrowIfNull(url);
        TimeSpan timeout = WebRequestTimeout;
        while (true)
        {
            using WebRequest request = WebRequest.Create(url, "GET", timeout);
            request.MaxBodyBytes = ContentNetworkLimits.MaxBodyBytes;
            request.Send();
            if (!request.Wait(timeout + TimeSpan.FromSeconds(1)))
            {
                request.Abort();
                request.Wait(TimeSpan.FromSeconds(1));
            }
            if (request.IsDone && string.IsNullOrEmpty(request.Error) && request.Bytes is { } good) return good;
            bool last = retry <= 0;
            Log.System.Error("下载失败 path:" + url + ", msg:" + (request.IsDone ? request.Error : "Request timeout") + (last ? "" : "，准备重试！"));
            if (last) return request.Bytes;
            retry--;
        }
    }

}
