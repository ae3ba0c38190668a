using System.Globalization;
using System.Text.Json;
using Engine;

namespace Ostmere;

/// <summary>
/// Receives the Java layer's general messages on the start-up object and turns each into a call of the
/// callback registered for it: calls into scripts ("onNativeCall"), permission answers, the native edit
/// dialog's replies, the end of the start logo, chat and share notices, single-file download results and
/// Java log lines. It also drives the native edit dialog for the edit box: it keeps the dialog's five
/// callbacks and the keyboard-open flag and forwards show, set-text and close to the edit box back end.
/// Message texts come from outside: their number parts are read with the invariant culture and checked,
/// and a text that does not fit calls nothing (the error is logged, never the text, which may be typed
/// input). A scene component and a module; main thread only.
/// </summary>
public sealed class NativeManager : Behaviour, IModule, IJavaMessageReceiver
{
    /// <summary>The start-up object's name, which the Java side addresses by default.</summary>
    public const string DefaultObjectName = "Main";

    private static NativeManager? s_instance;
    private static EditBoxBase? s_editBox;

    private static readonly Dictionary<string, Action<NativeManager, string>> s_messages = new(StringComparer.Ordinal)
    {
        ["onNativeCall"] = static (m, t) => m.onNativeCall(t),
        ["OnPermissionResult"] = static (m, t) => m.OnPermissionResult(t),
        ["OnServiceChatCallback"] = static (m, t) => m.onServiceChatCallback?.Invoke(t),
        ["OnShareCallback"] = static (m, t) => m.onShareCallback?.Invoke(t),
        ["OnSingleFileDownloadCallback"] = static (m, t) => m.OnSingleFileDownloadCallback(t),
        ["OnLogoEnd"] = static (m, _) => m.OnLogoEnd(),
        ["LogCatAndroid"] = static (m, t) => m.LogCatAndroid(t),
        ["OnEditBoxHeightChange"] = static (m, t) => m.OnEditBoxHeightChange(t),
        ["OnEditBoxResult"] = static (m, t) => m.onEditBoxResult?.Invoke(t),
        ["OnEditBoxCancel"] = static (m, t) => m.OnEditBoxCancel(t),
        ["OnEditBoxClose"] = static (m, t) => m.OnEditBoxClose(t),
        ["OnEditBoxTextChange"] = static (m, t) => m.OnEditBoxTextChange(t),
    };

    public Action<string>? onEditBoxResult;
    public Action<string>? onEditBoxCancel;
    public Action<string>? onEditBoxClose;
    public Action<float>? onEditBoxHeightChange;
    public Action<string, int>? onEditBoxTextChange;
    public Action? onLogoEnd;
    public Action<string>? onPermissionResult;
    public Action<string>? onServiceChatCallback;
    public Action<string>? onShareCallback;
    public Action<string, int>? onSplitPackSingleFileDownloadCallback;

    /// <summary>Written by the edit box when it opens the dialog.</summary>
    public bool editBoxForbideTouch;

    /// <summary>The logo-end message has arrived; it never goes back.</summary>
    public bool isLogoFinish;

    /// <summary>The Java-to-script call record of "onNativeCall".</summary>
    public sealed class NativeCallStruct
    {
        public string? methodName { get; set; }
        public string? paramString { get; set; }
    }

    /// <summary>The message names this component takes.</summary>
    public static IReadOnlyCollection<string> MessageNames => s_messages.Keys;

    /// <summary>The native text-input dialog is open as far as this component knows.</summary>
    public bool IsKeyBoardOpened { get; set; }

    /// <summary>The edit box back end, made on first use (the Android one).</summary>
    public static EditBoxBase EditBox => s_editBox ??= new EditBoxAndroid();

    /// <summary>The component made last, or null.</summary>
    public static NativeManager? GetInstance() => s_instance == null ? null : s_instance;

    protected override void OnCreated() => s_instance = this;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    public bool OnJavaMessage(string method, string text)
    {
        if (!s_messages.TryGetValue(method, out var handle)) return false;
        handle(this, text);
        return true;
    }

    // ----- module -----

    public void Init() { }

    public void DoUpdate(float elapsed) { }

    /// <summary>Drops the waiting permission answer, the chat, logo and edit-box callbacks; keeps the share and download callbacks and the flags.</summary>
    public void Shutdown()
    {
        onPermissionResult = null;
        onServiceChatCallback = null;
        onLogoEnd = null;
        ClearEditBoxDelegate();
    }

    // ----- operations -----

    public void SetPermissionResult(Action<string>? callback) => onPermissionResult = callback;

    public void SetServiceChatCallback(Action<string>? callback) => onServiceChatCallback = callback;

    public void SetShareCallback(Action<string>? callback) => onShareCallback = callback;

    public void SetSplitPackSingleFileDownloadCallback(Action<string, int>? callback) => onSplitPackSingleFileDownloadCallback = callback;

    /// <summary>After the logo has ended the callback runs at once and nothing is kept; before, it replaces the one waiting.</summary>
    public void SetOnLogoEnd(Action? callback)
    {
        if (isLogoFinish)
        {
            callback?.Invoke();
            return;
        }
        onLogoEnd = callback;
    }

    public void ShowEditBox(EditBoxMessage message, Action<string>? onResult, Action<string>? onCancel, Action<float>? onHeightChange,
        Action<string, int>? onTextChange, Action<string>? onClose)
    {
        IsKeyBoardOpened = true;
        onEditBoxResult = onResult;
        onEditBoxCancel = onCancel;
        onEditBoxHeightChange = onHeightChange;
        onEditBoxTextChange = onTextChange;
        onEditBoxClose = onClose;
        EditBox.ShowEditBox(message);
    }

    /// <summary>Only while the dialog is open.</summary>
    public void SetEditBoxString(string text)
    {
        if (IsKeyBoardOpened) EditBox.SetEditBoxString(text);
    }

    /// <summary>Closes the dialog; the callbacks stay.</summary>
    public void CloseEditBox()
    {
        IsKeyBoardOpened = false;
        EditBox.CloseEditBox();
    }

    public void ClearEditBoxDelegate()
    {
        onEditBoxResult = null;
        onEditBoxCancel = null;
        onEditBoxClose = null;
        onEditBoxHeightChange = null;
        onEditBoxTextChange = null;
    }

    public void LogCatAndroid(string text) => EngineLog.Log("[Android]:  " + text);

    // ----- messages -----

#pragma warning disable IDE1006 // scripts fill override slots by method name: the design's name stays
    private void onNativeCall(string text)
#pragma warning restore IDE1006
    {
        NativeCallStruct? call;
        try
        {
            call = JsonSerializer.Deserialize<NativeCallStruct>(text);
        }
        catch (JsonException)
        {
            Log.System.Warning("onNativeCall: the message is not a call record; nothing called");
            return;
        }
        if (call is null || string.IsNullOrEmpty(call.methodName)) return;
        LuaNativeBridge.InvokeCallback(call.methodName, call.paramString ?? "");
    }

    private void OnPermissionResult(string text)
    {
        Action<string>? callback = onPermissionResult;
        if (callback is null) return;
        // Cleared first: a request made from inside the callback keeps its own.
        onPermissionResult = null;
        callback(text);
    }

    private void OnLogoEnd()
    {
        // Taken and cleared before it runs, so a second message, even one delivered from inside it, runs nothing.
        Action? callback = onLogoEnd;
        onLogoEnd = null;
        isLogoFinish = true;
        callback?.Invoke();
    }

    private void OnSingleFileDownloadCallback(string text)
    {
        Action<string, int>? callback = onSplitPackSingleFileDownloadCallback;
        if (callback is null) return;
        int bar = text.IndexOf('|', StringComparison.Ordinal);
        if (bar <= 0)
        {
            Log.System.Info("SingleFileDownload Callback Param Error!!!");
            return;
        }
        if (!int.TryParse(text.AsSpan(bar + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int result))
        {
            Log.System.Error("OnSingleFileDownloadCallback: the result after the \"|\" is not a 32-bit decimal integer; nothing called");
            return;
        }
        callback(SplitPackUtil.getInstance().cutoffPlatformPrefix(text[..bar]), result);
    }

    private void OnEditBoxHeightChange(string text)
    {
        Action<float>? callback = onEditBoxHeightChange;
        if (callback is null) return;
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float height) || !float.IsFinite(height) || height < 0)
        {
            Log.System.Error("OnEditBoxHeightChange: the height is not a finite number of at least 0; nothing called");
            return;
        }
        callback(height);
    }

    private void OnEditBoxCancel(string text)
    {
        IsKeyBoardOpened = false;
        onEditBoxCancel?.Invoke(text);
    }

    private void OnEditBoxClose(string text)
    {
        IsKeyBoardOpened = false;
        onEditBoxClose?.Invoke(text);
    }

    private void OnEditBoxTextChange(string text)
    {
        Action<string, int>? callback = onEditBoxTextChange;
        if (callback is null) return;
        int dot = text.IndexOf('.', StringComparison.Ordinal);
        if (dot <= 0)
        {
            callback(text, -1);
            return;
        }
        if (!int.TryParse(text.AsSpan(0, dot), NumberStyles.None, CultureInfo.InvariantCulture, out int length))
        {
            Log.System.Error("OnEditBoxTextChange: the length before the \".\" is not a 32-bit decimal integer of at least 0; nothing called");
            return;
        }
        callback(text[(dot + 1)..], length);
    }

    internal static void ResetForTests()
    {
        s_instance = null;
        s_editBox = null;
    }
}
