using Engine;
using Engine.Platform.Sdk;

namespace Ostmere;

/// <summary>
/// The back ends of <see cref="CrashSDK"/>: the app-services crash reporter and the standalone
/// crash-reporting SDK. The three handlers are made once and each is subscribed at most once per
/// process, however often the start runs. Forwarding never feeds itself: a line logged on a thread
/// while that thread forwards a line (the Java call's own journal line, say) is not forwarded.
/// </summary>
public static class CrashSDKUtil
{
    /// <summary>The custom key that carries the application version.</summary>
    public const string AppVersionKey = "App-Version";

    private static readonly Action s_onServicesReady = OnServicesReady;
    private static readonly LogMessageHandler s_forwardLog = ForwardLog;
    private static readonly UnhandledExceptionEventHandler s_forwardException = ForwardException;

    private static int s_waiting;
    private static int s_forwarding;

    [ThreadStatic] private static bool s_inForward;

    /// <summary>Waits for the app-services SDK; once it is up, the engine's log and unhandled exceptions reach its crash reporter.</summary>
    public static void ServicesCrashInit()
    {
        Log.System.Info("ServicesCrashInit");
        if (Interlocked.Exchange(ref s_waiting, 1) == 0) AppServicesMain.InitSiccessHandler += s_onServicesReady;
    }

    public static void SetUserIdServicesCrash(string userId) =>
        JavaCalls.Check(AppServicesCrash.SetUserId(userId), AppServicesCrash.JavaClass, "setUserId");

    public static void SetAppVersionServicesCrash(string version) =>
        JavaCalls.Check(AppServicesCrash.SetCustomKey(AppVersionKey, version), AppServicesCrash.JavaClass, "setCustomKey");

    public static void StandaloneCrashInit()
    {
        Log.System.Info("StandaloneCrashInit");
        JavaCalls.Check(StandaloneCrash.Init(), StandaloneCrash.JavaClass, "init");
    }

    public static void SetUserIdStandaloneCrash(string userId) =>
        JavaCalls.Check(StandaloneCrash.SetUserIdentifier(userId), StandaloneCrash.JavaClass, "setUserIdentifier");

    public static void SetAppVersionStandaloneCrash(string version) =>
        JavaCalls.Check(StandaloneCrash.SetAppVersion(version), StandaloneCrash.JavaClass, "setAppVersion");

    private static void OnServicesReady()
    {
        Log.System.Info("ServicesCrashInit success!");
        if (Interlocked.Exchange(ref s_forwarding, 1) != 0) return;
        EngineLog.MessageReceived += s_forwardLog;
        AppDomain.CurrentDomain.UnhandledException += s_forwardException;
    }

    private static void ForwardLog(string condition, string stackTrace, LogType type)
    {
        if (s_inForward) return;
        s_inForward = true;
        try
        {
            // The text alone: the reporter keeps its own stacks.
            AppServicesCrash.Log(condition);
        }
        finally
        {
            s_inForward = false;
        }
    }

    private static void ForwardException(object sender, UnhandledExceptionEventArgs e)
    {
        if (e.ExceptionObject is not Exception ex || s_inForward) return;
        s_inForward = true;
        try
        {
            AppServicesCrash.RecordException(ex.GetType().FullName ?? ex.GetType().Name, ex.Message, ex.StackTrace ?? "");
        }
        finally
        {
            s_inForward = false;
        }
    }

    /// <summary>Takes the handlers off again (tests: each test is a new process as far as these go).</summary>
    internal static void ResetForTests()
    {
        EngineLog.MessageReceived -= s_forwardLog;
        AppDomain.CurrentDomain.UnhandledException -= s_forwardException;
        AppServicesMain.InitSiccessHandler -= s_onServicesReady;
        s_waiting = 0;
        s_forwarding = 0;
    }
}
