using Ostmere;

namespace ResComplete;

/// <summary>The kinds of completion failure handed to the exception hook.</summary>
public enum ResCompleteException
{
    Unknown = 0,
    InitFullListFail = 1,
    DiskFull = 2,
    MergeFail = 3,
    DownloadError = 4,
    SyncDownloadError = 5,
}

/// <summary>
/// The static hooks through which the code driving resource completion replaces its parsers, builds
/// download paths, hears logs, failures and stage changes, and answers the downloader's questions.
/// Each hook has a setter and an invoker; the invoker falls back to a fixed default when no hook is set.
/// A hook that raises is caught: the invoker logs the error with the slot's name and answers its default,
/// so one bad listener never stops its caller half way. Main thread only.
/// </summary>
[NoOverrideSlots]
public static class ResCompleteCallback
{
    /// <summary>The log writer key of the completion downloader's log.</summary>
    internal const string DownloadLogKey = "resComplete";

    private static Func<ResCompleteException, bool>? s_exceptionCallback;
    private static Action<ResCompleteTask.Stage, ResCompleteTask.Stage, ResCompleteTask>? s_taskStageChangeCallback;
    private static Func<TextWriter>? s_customDownloadLogWriter;
    private static Action<string>? s_logCallback;
    private static Action<string>? s_logErrorCallback;
    private static Action? s_customParseFullList;
    private static Action? s_customParseResCompleteTask;
    private static Action? s_customParseSubPkgInnerList;
    private static Func<ResCompleteItem, string>? s_joinVersionFilePath;
    private static Func<string, string>? s_assetLackNameHandle;
    private static Func<ResCompleteItem, bool>? s_fileStateRefreshDelegate;

#pragma warning disable CA2211 // the design gives these public fields their names
    /// <summary>Asked once a blocking download has waited its time: true gives it up.</summary>
    public static Func<bool>? syncDownloadTimeoutAction;

    /// <summary>Told when the downloader finds its work stuck.</summary>
    public static Action? stuckDownloadAction;

    /// <summary>Asked while an emergency task is past its deadline: true drops the task.</summary>
    public static Func<bool>? emergencyTimeoutCallback;
#pragma warning restore CA2211

    public static void SetExceptionCallback(Func<ResCompleteException, bool>? callback) => s_exceptionCallback = callback;
    public static void SetTaskStageChangeListen(Action<ResCompleteTask.Stage, ResCompleteTask.Stage, ResCompleteTask>? callback) => s_taskStageChangeCallback = callback;
    public static void SetCustomDownloadLogWriter(Func<TextWriter>? callback) => s_customDownloadLogWriter = callback;
    public static void SetLogCallback(Action<string>? callback) => s_logCallback = callback;
    public static void SetLogErrorCallback(Action<string>? callback) => s_logErrorCallback = callback;

    /// <summary>The log hooks set now, so that one who sets them for a while can put them back.</summary>
    internal static (Action<string>? Log, Action<string>? Error) LogCallbacks => (s_logCallback, s_logErrorCallback);
    public static void SetCustomParseFullList(Action? callback) => s_customParseFullList = callback;
    public static void SetCustomParseResCompleteTask(Action? callback) => s_customParseResCompleteTask = callback;
    public static void SetCustomParseSubPkgInnerList(Action? callback) => s_customParseSubPkgInnerList = callback;
    public static void SetJoinVersionFilePathProcessor(Func<ResCompleteItem, string>? callback) => s_joinVersionFilePath = callback;
    public static void SetSyncDownloadTimeoutAction(Func<bool>? callback) => syncDownloadTimeoutAction = callback;
    public static void SetStuckDownloadAction(Action? callback) => stuckDownloadAction = callback;
    public static void SetEmergencyTimeoutCallback(Func<bool>? callback) => emergencyTimeoutCallback = callback;
    public static void SetAssetLackCheckNameHandle(Func<string, string>? callback) => s_assetLackNameHandle = callback;
    public static void SetFileStateRefreshDelegate(Func<ResCompleteItem, bool>? callback) => s_fileStateRefreshDelegate = callback;

    /// <summary>The exception hook's answer (it hears the kind only), or false.</summary>
    public static bool OnException(ResCompleteException kind, string? message)
    {
        var hook = s_exceptionCallback;
        if (hook is null) return false;
        try { return hook(kind); }
        catch (Exception ex) { HookFailed("_exceptionCallback", ex); return false; }
    }

    public static void OnTaskStageChange(ResCompleteTask.Stage oldStage, ResCompleteTask.Stage newStage, ResCompleteTask task)
    {
        var hook = s_taskStageChangeCallback;
        if (hook is null) return;
        try { hook(oldStage, newStage, task); }
        catch (Exception ex) { HookFailed("_taskStageChangeCallback", ex); }
    }

    /// <summary>The writer the downloader's log should use, or null to let it open its own file.</summary>
    public static TextWriter? GetCustomDownloadLogWriter()
    {
        var hook = s_customDownloadLogWriter;
        if (hook is null) return null;
        try { return hook(); }
        catch (Exception ex) { HookFailed("_customDownloadLogWriter", ex); return null; }
    }

    public static void Log(string message)
    {
        var hook = s_logCallback;
        if (hook is not null)
        {
            try { hook(message); return; }
            catch (Exception ex) { HookFailed("_logCallback", ex); }
        }
        Ostmere.Log.ResComplete.Info(message);
    }

    public static void LogError(string message)
    {
        var hook = s_logErrorCallback;
        if (hook is not null)
        {
            try { hook(message); return; }
            catch (Exception ex) { Ostmere.Log.ResComplete.Error("hook _logErrorCallback raised: " + ex.Message); }
        }
        Ostmere.Log.ResComplete.Error(message);
    }

    /// <summary>Runs the full-list parser hook: true when one ran, false to let the default parser run.</summary>
    public static bool CustomParseFullListCallback() => RunParser(s_customParseFullList, "_customParseFullList");

    public static bool CustomParseResCompleteTask() => RunParser(s_customParseResCompleteTask, "_customParseResCompleteTask");

    public static bool CustomParseSubPkgInnerList() => RunParser(s_customParseSubPkgInnerList, "_customParseSubPkgInnerList");

    /// <summary>The item's download path below a root: the joiner's answer, or the item's name.</summary>
    public static string JoinVersionFilePath(ResCompleteItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        var hook = s_joinVersionFilePath;
        if (hook is null) return item.name;
        try { return hook(item) ?? item.name; }
        catch (Exception ex) { HookFailed("_joinVersionFilePath", ex); return item.name; }
    }

    public static void StuckDownloadAction()
    {
        var hook = stuckDownloadAction;
        if (hook is null) return;
        try { hook(); }
        catch (Exception ex) { HookFailed("stuckDownloadAction", ex); }
    }

    public static bool EmergencyTimeoutCallback()
    {
        var hook = emergencyTimeoutCallback;
        if (hook is null) return false;
        try { return hook(); }
        catch (Exception ex) { HookFailed("emergencyTimeoutCallback", ex); return false; }
    }

    public static string AssetLackCheckNameHandle(string name)
    {
        var hook = s_assetLackNameHandle;
        if (hook is null) return name;
        try { return hook(name) ?? name; }
        catch (Exception ex) { HookFailed("_assetLackNameHandle", ex); return name; }
    }

    /// <summary>True when the hook has set the item's flag itself, so the usual checks are skipped.</summary>
    public static bool FileStateRefreshDelegate(ResCompleteItem item)
    {
        var hook = s_fileStateRefreshDelegate;
        if (hook is null) return false;
        try { return hook(item); }
        catch (Exception ex) { HookFailed("_fileStateRefreshDelegate", ex); return false; }
    }

    /// <summary>
    /// Clears every hook except the download-log writer, the stuck hook and the emergency time-out hook,
    /// which outlive one owner until the next installs its own.
    /// </summary>
    public static void Reset()
    {
        s_exceptionCallback = null;
        s_taskStageChangeCallback = null;
        s_logCallback = null;
        s_logErrorCallback = null;
        s_customParseFullList = null;
        s_customParseResCompleteTask = null;
        s_customParseSubPkgInnerList = null;
        s_joinVersionFilePath = null;
        s_assetLackNameHandle = null;
        s_fileStateRefreshDelegate = null;
        syncDownloadTimeoutAction = null;
    }

    internal static void ResetForTests()
    {
        Reset();
        ResCompletePipeline.ResetForTests();
        s_customDownloadLogWriter = null;
        stuckDownloadAction = null;
        emergencyTimeoutCallback = null;
    }

    private static bool RunParser(Action? hook, string slot)
    {
        if (hook is null) return false;
        try
        {
            hook();
            return true;
        }
        catch (Exception ex)
        {
            HookFailed(slot, ex);
            return false;
        }
    }

    private static void HookFailed(string slot, Exception ex) => LogError("hook " + slot + " raised: " + ex.Message);
}
