using Engine;
using Pellomar;

namespace Ostmere;

/// <summary>
/// The channel SDK's calls on the current activity: a singleton made on first use, which reads the
/// activity from the engine's Java player class when it is made. Failures of the activity calls reach
/// the caller; without an activity they throw <see cref="JavaUnavailableException"/> "no current
/// activity" (setting the listener logs it instead, as the SDK's start does).
/// </summary>
[NoOverrideSlots]
public sealed class DulmActivitySupportAndroid
{
    private static DulmActivitySupportAndroid? s_instance;

    private readonly JavaObject? _activity;

    private DulmActivitySupportAndroid()
    {
        JavaAnswer answer = JavaInterop.ReadStaticField(JavaInterop.PlayerClass, "currentActivity");
        _activity = answer.IsAvailable ? answer.Value as JavaObject : null;
    }

    public static DulmActivitySupportAndroid instance => s_instance ??= new DulmActivitySupportAndroid();

    /// <summary>The current activity as read when this was made; null without one.</summary>
    public JavaObject? Activity => _activity;

    /// <summary>Tells the activity the name of the listener's object, to which the SDK's messages go from then on.</summary>
    public void setListener(PellomarListener? listener)
    {
        if (listener is null)
        {
            EngineLog.Error("set PellomarListener error, listener is null");
            return;
        }
        string name = listener.SceneObject.Name;
        EngineLog.Log(name);
        if (_activity is null)
        {
            EngineLog.Error("setListener error, current activity is null");
            return;
        }
        JavaCalls.On(_activity, "setListenerObjectName", JavaType.Void, name);
    }

    public void requestLogin() => JavaCalls.On(RequireActivity(), "requestLogin", JavaType.Void);

    public void requestLogout() => JavaCalls.On(RequireActivity(), "requestLogout", JavaType.Void);

    public void callFunctionCustom(int type, string text) => JavaCalls.On(RequireActivity(), "callFunctionCustom", JavaType.Void, type, text);

    /// <summary>A configuration value of the channel; a missing or empty key gives null without asking Java.</summary>
    public string? getConfigValue(string? key)
    {
        if (string.IsNullOrEmpty(key)) return null;
        return (string?)JavaCalls.On(RequireActivity(), "getConfigValue", JavaType.String, key);
    }

    public void exitGame() => JavaCalls.On(RequireActivity(), "exitGame", JavaType.Void);

    public void enterUserCenter() => JavaCalls.On(RequireActivity(), "enterUserCenter", JavaType.Void);

    public void callSDKShare(string url, string imgPath, string title) =>
        JavaCalls.On(RequireActivity(), "callSDKShare", JavaType.Void, url, imgPath, title);

    private JavaObject RequireActivity() =>
        _activity ?? throw new JavaUnavailableException(JavaInterop.PlayerClass + ".currentActivity", "no current activity");

    internal static void ResetForTests() => s_instance = null;
}
