using System.Text.Json;
using Engine;

namespace Pellomar;

/// <summary>
/// The base of the channel SDK's listener: a component of the object the Java side sends the SDK's
/// messages to. Each message becomes a record, or its text, handed to an overridable handler. Message
/// texts come from outside: a text that should be a JSON object and is not calls nothing and logs one
/// warning that names the message, never the text (a login's holds its token); a key that is missing
/// gives an empty field, a number its JSON text.
/// </summary>
[Ostmere.NoOverrideSlots]
public abstract class PellomarListener : Behaviour, IJavaMessageReceiver
{
    public bool OnJavaMessage(string method, string text)
    {
        text ??= "";
        switch (method)
        {
            case "onInitSuccess": onInitSuccess(); break;
            case "onInitFailed": WithJson(method, text, static (l, j) => l.onInitFailed(ErrorOf(j))); break;
            case "onLoginSuccess": WithJson(method, text, static (l, j) => l.onLoginSuccess(UserOf(j))); break;
            case "onSwitchAccountSuccess": WithJson(method, text, static (l, j) => l.onSwitchAccountSuccess(UserOf(j))); break;
            case "onLoginFailed": WithJson(method, text, static (l, j) => l.onLoginFailed(ErrorOf(j))); break;
            case "onLogoutSuccess": onLogoutSuccess(); break;
            case "onBindAccount":
                WithJson(method, text, static (l, j) => l.onBindAccount(new BindResult
                {
                    bindConstantStr = Field(j, "bindConstantStr"),
                    bindMsg = Field(j, "bindMsg"),
                }));
                break;
            case "onExitSuccess": onExitSuccess(); break;
            case "onShareResult":
                WithJson(method, text, static (l, j) => l.onShareResult(new ShareResult
                {
                    callType = Field(j, "callType"),
                    msg = Field(j, "msg"),
                }));
                break;
            case "onRealNameInfo": onRealNameInfoCall(text); break;
            case "onCallFuncWithCB": onCallFuncWithCBCall(text); break;
            case "onSuccess": onSucceed(text); break;
            case "onFail": onFailed(text); break;
            default: return false;
        }
        return true;
    }

    public virtual void onInitSuccess() { }
    public virtual void onInitFailed(ErrorMsg msg) { }
    public virtual void onLoginSuccess(UserInfo info) { }
    public virtual void onSwitchAccountSuccess(UserInfo info) { }
    public virtual void onLoginFailed(ErrorMsg msg) { }
    public virtual void onLogoutSuccess() { }
    public virtual void onBindAccount(BindResult result) { }
    public virtual void onSucceed(string text) { }
    public virtual void onFailed(string text) { }
    public virtual void onExitSuccess() { }
    public virtual void onShareResult(ShareResult result) { }
    public virtual void onRealNameInfoCall(string text) { }
    public virtual void onCallFuncWithCBCall(string text) { }

    private void WithJson(string message, string text, Action<PellomarListener, JsonElement> handle)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text);
        }
        catch (JsonException)
        {
            NotAnObject(message);
            return;
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                NotAnObject(message);
                return;
            }
            handle(this, document.RootElement);
        }
    }

    private static void NotAnObject(string message) =>
        Ostmere.Log.System.Warning("{0}: the message is not a JSON object; nothing called", message);

    private static ErrorMsg ErrorOf(JsonElement json) => new() { errMsg = Field(json, "msg") };

    private static UserInfo UserOf(JsonElement json) => new()
    {
        uid = Field(json, "userId"),
        token = Field(json, "userToken"),
        userName = Field(json, "userName"),
        errMsg = Field(json, "msg"),
    };

    /// <summary>A member as text: a string as it is, a missing member or null as "", anything else its JSON text.</summary>
    private static string Field(JsonElement json, string name)
    {
        if (!json.TryGetProperty(name, out JsonElement value)) return "";
        return value.ValueKind switch
        {
            JsonValueKind.String => value.GetString() ?? "",
            JsonValueKind.Null or JsonValueKind.Undefined => "",
            _ => value.GetRawText(),
        };
    }
}
