/*
 * Translates the plug-in's operations into calls on DulmActivitySupportAndroid, which holds the
 * Java activity. Operations without a counterpart there do nothing or return a constant, so they
 * work without an activity. The forwarded ones let its exceptions through to the caller. The class
 * keeps no state of its own.
 */
using Engine;
using Pellomar;

namespace Ostmere;

/// <summary>
/// The maker's implementation of the channel SDK plug-in: the operations this game uses go to the
/// current activity through <see cref="DulmActivitySupportAndroid"/>, the others answer fixed values.
/// </summary>
[NoOverrideSlots]
public sealed class PellomarImpDulmAndroid : IPellomarImp
{
    /// <summary>
    /// The first read creates the singleton and thereby fixes which activity later calls use.
    /// </summary>
    private static DulmActivitySupportAndroid Activity => DulmActivitySupportAndroid.instance;

    public void setListener(PellomarListener? listener) => Activity.setListener(listener);
    public void init() { }
    public void exit() { }
    public void login() => Activity.requestLogin();
    public void logout() => Activity.requestLogout();
    public string userId() => "";
    public void createRole(RoleInfo? role) { }
    public void enterGame(RoleInfo? role) { }
    public void updateRole(RoleInfo? role) { }
    public bool showToolBar(ToolBarPlace place) => false;
    public bool hideToolBar() => false;
    public bool isFunctionSupported(FuncType type) => false;
    public void callFunction(FuncType type) { }

    public void callFunction(FuncType type, string text)
    {
        EngineLog.Log("###调用callFunction自定义接口，" + type + "    " + text);
        // The enum goes to Java as its number while the log line shows its name: FuncType.Share
        // logs "Share" and sends 5. Renumbering FuncType therefore changes what Java receives.
        Activity.callFunctionCustom((int)type, text);
    }

    public void callFunction(object?[]? args) { }
    public void callFunction(FuncType type, FuncParams? parameters) { }
    public string callbackFuncType(FuncType type) => "";
    public void callFunctionWithParamsCallBack(FuncType type) { }
    public string channelName() => "";
    public string channelVersion() => "";
    public string SDKVersion() => "";
    public int channelType() => 0;
    /// <summary>
    /// A null or empty key returns null before the activity is needed; another key throws when
    /// there is none.
    /// </summary>
    public string? getConfigValue(string? key) => Activity.getConfigValue(key);
    public bool isChannelHasExitDialog() => false;
    public void exitGame() => Activity.exitGame();
    public void updateRoleInfoWith(RoleInfo? role, bool isNewRole) { }

    /// <summary>Opens the user centre; true, as the Java call has no result.</summary>
    public bool enterUserCenter()
    {
        // Without an activity this throws, so the caller gets true or an exception, not false.
        Activity.enterUserCenter();
        return true;
    }

    public bool enterRealNameRegister() => false;
    public void enterKF(RoleInfo? role) { }

    public void callSDKShare(ShareInfo info)
    {
        // Checked first, so a null argument is reported as such before the activity is looked up.
        ArgumentNullException.ThrowIfNull(info);
        Activity.callSDKShare(info.url, info.imgPath, info.title);
    }
}
