namespace Ostmere;

/// <summary>
/// The crash reporting of the game: started by the start-up sequence before the app-services SDK, it
/// waits for that SDK to come up and then feeds the engine's log lines and the process's unhandled
/// exceptions to the app-services crash reporter. Scripts set the reports' user id and application version.
/// </summary>
public static class CrashSDK
{
    public static void Init()
    {
        Log.System.Info("CrashSDK Init!");
        CrashSDKUtil.ServicesCrashInit();
    }

    public static void SetUserId(string userId) => CrashSDKUtil.SetUserIdServicesCrash(userId);

    public static void SetAppVersion(string version) => CrashSDKUtil.SetAppVersionServicesCrash(version);
}
