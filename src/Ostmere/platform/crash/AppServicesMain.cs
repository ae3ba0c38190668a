using Engine;
using Engine.Platform.Sdk;

namespace Ostmere;

/// <summary>
/// Brings the app-services SDK up once per process: its dependency check runs on a pool thread and
/// continues on the main thread, where a check that answers "Available" keeps the SDK's default
/// application, turns analytics on with a 30-minute session timeout and raises
/// <see cref="InitSiccessHandler"/>. Any other answer is logged as an error and ends the start; with no
/// Java layer at all the SDK stays down and says so at Info. Nothing here throws to the start-up.
/// </summary>
[NoOverrideSlots]
public static class AppServicesMain
{
    /// <summary>How long without activity ends an analytics session.</summary>
    public static readonly TimeSpan SessionTimeout = TimeSpan.FromMinutes(30);

    private static Task? s_check;

    /// <summary>The SDK's default application once the start succeeded; null before.</summary>
    public static JavaObject? app { get; private set; }

    /// <summary>
    /// Raised once on the main thread after a successful start, in the order of subscription. Adding
    /// and removing handlers is safe from any thread.
    /// </summary>
    public static event Action? InitSiccessHandler;

    /// <summary>Starts the SDK; returns at once.</summary>
    public static void Init()
    {
        if (!JavaInterop.IsAvailable)
        {
            Log.System.Info("AppServices not started: no Java layer on this platform");
            return;
        }
        s_check = Task.Run(static () =>
        {
            string status;
            try
            {
                JavaAnswer answer = AppServices.CheckAndFixDependencies();
                status = answer.IsAvailable ? answer.Value as string ?? "null" : answer.Problem;
            }
            catch (Exception e)
            {
                status = e.GetType().Name + ": " + e.Message;
            }
            MainThreadQueue.Post(static s => ContinueWithOnMainThread((string)s!), status);
        });
    }

    /// <summary>The dependency check's task, for a test to wait for its hand-off to the main thread.</summary>
    internal static Task? PendingCheck => s_check;

    private static void ContinueWithOnMainThread(string status)
    {
        Log.System.Info("ContinueWithOnMainThread callback");
        if (status != AppServices.Available)
        {
            Log.System.Error("Could not resolve all AppServices dependencies: {0}", status);
            return;
        }
        try
        {
            app = JavaCalls.Check(AppServices.GetDefaultApp(), AppServices.JavaClass, "getDefaultApp") as JavaObject;
            Log.System.Info("AppServicesAnalyticsUtil success!");
            JavaCalls.Check(AppServicesAnalytics.SetAnalyticsCollectionEnabled(true), AppServicesAnalytics.JavaClass, "setAnalyticsCollectionEnabled");
            JavaCalls.Check(AppServicesAnalytics.SetSessionTimeoutDuration(SessionTimeout), AppServicesAnalytics.JavaClass, "setSessionTimeoutDuration");
        }
        catch (Exception e)
        {
            app = null;
            Log.System.Error("AppServices could not start: {0}", e.Message);
            return;
        }
        InitSiccessHandler?.Invoke();
    }

    internal static void ResetForTests()
    {
        InitSiccessHandler = null;
        app = null;
        s_check = null;
    }
}
