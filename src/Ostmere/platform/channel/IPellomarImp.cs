/*
 * Sets the contract between the facade Pellomar, which forwards each operation under the same
 * name, and PellomarImpDulmAndroid, which carries it out, so a member added or changed here needs
 * the same change in both.
 */
namespace Pellomar;

/// <summary>An implementation of the channel SDK plug-in, one per maker; operations in the plug-in's order.</summary>
public interface IPellomarImp
{
    void setListener(PellomarListener? listener);
    void init();
    void exit();
    void login();
    void logout();
    string userId();
    void createRole(RoleInfo? role);
    void enterGame(RoleInfo? role);
    void updateRole(RoleInfo? role);
    bool showToolBar(ToolBarPlace place);
    bool hideToolBar();
    bool isFunctionSupported(FuncType type);
    void callFunction(FuncType type);
    void callFunction(FuncType type, string text);
    void callFunction(object?[]? args);
    /// <summary>
    /// A bare null as second argument fits this overload and the string one equally, so the
    /// compiler rejects it as ambiguous; cast it to the type meant.
    /// </summary>
    void callFunction(FuncType type, FuncParams? parameters);
    string callbackFuncType(FuncType type);
    void callFunctionWithParamsCallBack(FuncType type);
    string channelName();
    string channelVersion();
    string SDKVersion();
    int channelType();
    string? getConfigValue(string? key);
    bool isChannelHasExitDialog();
    void exitGame();
    void updateRoleInfoWith(RoleInfo? role, bool isNewRole);
    bool enterUserCenter();
    bool enterRealNameRegister();
    void enterKF(RoleInfo? role);
    void callSDKShare(ShareInfo info);
}
