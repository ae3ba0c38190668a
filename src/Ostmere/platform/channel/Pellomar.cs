/*
 * Gives scripts one fixed object to call, while the choice of implementation stays in PellomarImp.
 * A call goes from getInstance() to the operation, which reads PellomarImp.imp and passes its
 * arguments on unchanged; the first such read creates the implementation. Return values and
 * exceptions come straight back from it, as nothing here checks or catches. SDK messages go to the
 * listener given to setListener, so set it before an operation whose outcome matters, such as
 * login.
 */
namespace Pellomar;

/// <summary>
/// The channel SDK plug-in's facade for scripts: a singleton that hands every operation to the
/// implementation <see cref="PellomarImp"/> holds. Results come back as Java messages to the listener.
/// </summary>
[Ostmere.NoOverrideSlots]
public sealed class Pellomar
{
    /// <summary>
    /// Creating the facade touches neither the implementation nor Java; both wait for the first
    /// operation.
    /// </summary>
    private static readonly Pellomar s_instance = new();

    private Pellomar() { }

    public static Pellomar getInstance() => s_instance;

    /// <summary>
    /// Read anew for each operation instead of being kept in a field, so after PellomarImp is reset
    /// the next call gets the new implementation.
    /// </summary>
    private static IPellomarImp Imp => PellomarImp.imp;

    public void setListener(PellomarListener? listener) => Imp.setListener(listener);
    public void init() => Imp.init();
    public void exit() => Imp.exit();
    public void login() => Imp.login();
    public void logout() => Imp.logout();
    public string userId() => Imp.userId();
    public void createRole(RoleInfo? role) => Imp.createRole(role);
    public void enterGame(RoleInfo? role) => Imp.enterGame(role);
    public void updateRole(RoleInfo? role) => Imp.updateRole(role);
    public bool showToolBar(ToolBarPlace place) => Imp.showToolBar(place);
    public bool hideToolBar() => Imp.hideToolBar();
    public bool isFunctionSupported(FuncType type) => Imp.isFunctionSupported(type);
    public void callFunction(FuncType type) => Imp.callFunction(type);
    public void callFunction(FuncType type, string text) => Imp.callFunction(type, text);
    public void callFunction(object?[]? args) => Imp.callFunction(args);
    public void callFunction(FuncType type, FuncParams? parameters) => Imp.callFunction(type, parameters);
    public string callbackFuncType(FuncType type) => Imp.callbackFuncType(type);
    public void callFunctionWithParamsCallBack(FuncType type) => Imp.callFunctionWithParamsCallBack(type);
    public string channelName() => Imp.channelName();
    public string channelVersion() => Imp.channelVersion();
    public string SDKVersion() => Imp.SDKVersion();
    public int channelType() => Imp.channelType();
    public string? getConfigValue(string? key) => Imp.getConfigValue(key);
    public bool isChannelHasExitDialog() => Imp.isChannelHasExitDialog();
    public void exitGame() => Imp.exitGame();
    public void updateRoleInfoWith(RoleInfo? role, bool isNewRole) => Imp.updateRoleInfoWith(role, isNewRole);
    public bool enterUserCenter() => Imp.enterUserCenter();
    public bool enterRealNameRegister() => Imp.enterRealNameRegister();
    public void enterKF(RoleInfo? role) => Imp.enterKF(role);
    public void callSDKShare(ShareInfo info) => Imp.callSDKShare(info);
}

/// <summary>The implementation behind the facade: always the maker's own.</summary>
[Ostmere.NoOverrideSlots]
public static class PellomarImp
{
    private static IPellomarImp? s_imp;

    public static IPellomarImp imp => s_imp ??= new Ostmere.PellomarImpDulmAndroid();

    /// <summary>
    /// Drops the implementation alone. The activity is held by DulmActivitySupportAndroid, a
    /// separate singleton with its own reset, so an activity read earlier outlives this call.
    /// </summary>
    internal static void ResetForTests() => s_imp = null;
}
