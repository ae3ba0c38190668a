using Pellomar;

namespace Ostmere;

/// <summary>
/// The game's listener of the channel account SDK, a component of the start-up object and a module:
/// each SDK message runs the action that scripts set for it (none set: nothing runs). The module's
/// shutdown clears every action; scripts set them again after a restart. Main thread only.
/// </summary>
[NoOverrideSlots]
public sealed class BraskSDKScript : PellomarListener, IModule
{
    private static BraskSDKScript? s_instance;

    public Action? luaFunInitSuccess;
    public Action<ErrorMsg>? luaFunInitFailed;
    public Action<UserInfo>? luaFunLoginSuccess;
    public Action<UserInfo>? luaFunSwitchAccountSuccess;
    public Action<ErrorMsg>? luaFunLoginFailed;
    public Action? luaFunLogoutSuccess;
    public Action<BindResult>? luaFunBindAccount;
    public Action? luaFunExitSuccess;
    public Action<ShareResult>? luaFunShareResult;
    public Action<string>? luaFunRealNameInfoCall;
    public Action<string>? luaFunCallFuncWithCBCall;

    /// <summary>The component made last, or null.</summary>
    public static BraskSDKScript? GetInstance() => s_instance == null ? null : s_instance;

    protected override void OnCreated() => s_instance = this;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    // ----- module -----

    public void Init() { }

    public void DoUpdate(float elapsed) { }

    public void Shutdown()
    {
        luaFunInitSuccess = null;
        luaFunInitFailed = null;
        luaFunLoginSuccess = null;
        luaFunSwitchAccountSuccess = null;
        luaFunLoginFailed = null;
        luaFunLogoutSuccess = null;
        luaFunBindAccount = null;
        luaFunExitSuccess = null;
        luaFunShareResult = null;
        luaFunRealNameInfoCall = null;
        luaFunCallFuncWithCBCall = null;
    }

    // ----- handlers -----

    public override void onInitSuccess() => luaFunInitSuccess?.Invoke();
    public override void onInitFailed(ErrorMsg msg) => luaFunInitFailed?.Invoke(msg);
    public override void onLoginSuccess(UserInfo info) => luaFunLoginSuccess?.Invoke(info);
    public override void onSwitchAccountSuccess(UserInfo info) => luaFunSwitchAccountSuccess?.Invoke(info);
    public override void onLoginFailed(ErrorMsg msg) => luaFunLoginFailed?.Invoke(msg);
    public override void onLogoutSuccess() => luaFunLogoutSuccess?.Invoke();
    public override void onBindAccount(BindResult result) => luaFunBindAccount?.Invoke(result);
    public override void onSucceed(string text) { }
    public override void onFailed(string text) { }
    public override void onExitSuccess() => luaFunExitSuccess?.Invoke();
    public override void onShareResult(ShareResult result) => luaFunShareResult?.Invoke(result);
    public override void onRealNameInfoCall(string text) => luaFunRealNameInfoCall?.Invoke(text);
    public override void onCallFuncWithCBCall(string text) => luaFunCallFuncWithCBCall?.Invoke(text);

    internal static void ResetForTests() => s_instance = null;
}
