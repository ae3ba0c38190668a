using System.Numerics;
using Engine;

namespace Ostmere;

#pragma warning disable CA1707 // the same

/// <summary>The return key of the Android keyboard.</summary>
public enum AndroidReturnType
{
    kKeyboardReturnTypeDefault = 0,
    kKeyboardReturnTypeDone = 1,
    kKeyboardReturnTypeSend = 2,
    kKeyboardReturnTypeSearch = 3,
    kKeyboardReturnTypeGo = 4,
}

/// <summary>The kind of text the Android dialog accepts.</summary>
public enum AndroidInputModle
{
    kEditBoxInputModeAny = 0,
    kEditBoxInputModeEmailAddr = 1,
    kEditBoxInputModeNumeric = 2,
    kEditBoxInputModePhoneNumber = 3,
    kEditBoxInputModeUrl = 4,
    kEditBoxInputModeDecimal = 5,
    kEditBoxInputModeSingleLine = 6,
}

/// <summary>The password, sensitive or capitalisation flag of the Android dialog.</summary>
public enum AndroidInputFlag
{
    kEditBoxInputFlagPassword = 0,
    kEditBoxInputFlagSensitive = 1,
    kEditBoxInputFlagInitialCapsWord = 2,
    kEditBoxInputFlagInitialCapsSentence = 3,
    kEditBoxInputFlagInitialCapsAllCharacters = 4,
    kEditBoxInputFlagCapsTypeNone = 5,
}

/// <summary>The return key on iOS.</summary>
public enum IOSKeyboardReturnType
{
    UIReturnKeyDefault = 0,
    UIReturnKeyGo = 1,
    UIReturnKeyGoogle = 2,
    UIReturnKeyJoin = 3,
    UIReturnKeyNext = 4,
    UIReturnKeyRoute = 5,
    UIReturnKeySearch = 6,
    UIReturnKeySend = 7,
    UIReturnKeyYahoo = 8,
    UIReturnKeyDone = 9,
    UIReturnKeyEmergencyCall = 10,
}

/// <summary>The keyboard kind on iOS.</summary>
public enum IOSKeyboardType
{
    UIKeyboardTypeDefault = 0,
    UIKeyboardTypeASCIICapable = 1,
    UIKeyboardTypeNumbersAndPunctuation = 2,
    UIKeyboardTypeURL = 3,
    UIKeyboardTypeNumberPad = 4,
    UIKeyboardTypePhonePad = 5,
    UIKeyboardTypeNamePhonePad = 6,
    UIKeyboardTypeEmailAddress = 7,
}

#pragma warning restore CA1707

/// <summary>
/// Lets the native edit dialog stand in for an input field: sits on the field's scene object, and
/// <see cref="showEditBox"/> measures the field on the screen through the UI camera, asks the native
/// message receiver for a dialog over it in screen pixels, and hides the field while the dialog is up.
/// The dialog's replies come back on the main thread: the sent text is written into the field and
/// handed to <see cref="onEditResult"/>, a cancel or a close shows the field again, text edits and
/// height changes go to their callbacks. The field itself takes no pointer input. Nothing on this
/// path writes a log line: the texts may be passwords.
/// </summary>
public sealed class EditBox : Behaviour
{
    /// <summary>The name of the UI camera's scene object, looked up when no camera is set.</summary>
    public const string UICameraName = "UICamera";

    private const float DESIGN_WIDTH = 750f;

    public AndroidReturnType androidReturnType;
    public AndroidInputModle androidInputMode;
    public AndroidInputFlag androidInputFlag;
    public IOSKeyboardReturnType iosKeyboardReturnType;
    public IOSKeyboardType iosKeyboardType;
    public bool forbideTouch;
    public int characterLimit;
    public bool multiline;
    public bool iscenter;
    public Color fontColor = Color.Black;
    public int fontSize;
    public bool shouldCloseAfterSend = true;
    public bool ignoreOutSideTouch;
    public Action<float>? onHeightChange;
    public Action<string>? onEditResult;
    public Action<string>? onEditBoxClose;
    public Action<string, int>? onTextChange;

    private InputFieldRichText? _inputField;
    private Camera? _cam;
    private Canvas? _canvas;

    private readonly Action<string> _result;
    private readonly Action<string> _cancel;
    private readonly Action<string> _close;
    private readonly Action<float> _heightChange;
    private readonly Action<string, int> _textChange;

    public EditBox()
    {
        _result = ResultReply;
        _cancel = CancelReply;
        _close = CloseReply;
        _heightChange = HeightReply;
        _textChange = TextChangeReply;
    }

    /// <summary>The UI camera used to measure; setting it replaces the one found by name.</summary>
    public Camera? UICamera
    {
        get => ResolveCamera();
        set => _cam = value;
    }

    /// <summary>The canvas sent with the request; setting it replaces the one found on or above the object.</summary>
    public Canvas? Canvas
    {
        get => _canvas;
        set => _canvas = value;
    }

    /// <summary>The input field the dialog stands in for, or null.</summary>
    public InputFieldRichText? InputField => _inputField;

    protected override void OnCreated()
    {
        base.OnCreated();
        FindField();
        _canvas ??= GetComponentInParent<Canvas>(includeInactive: true);
    }

    protected override void OnDestroyed()
    {
        IClear();
        base.OnDestroyed();
    }

    /// <summary>Opens the native edit dialog over the field with a starting text, or closes the one that is open.</summary>
    public void showEditBox(string? content)
    {
        if (NativeManager.GetInstance() is not { } native) return;
        if (native.IsKeyBoardOpened)
        {
            native.CloseEditBox();
            return;
        }
        native.editBoxForbideTouch = forbideTouch;
        EditBoxMessage message = Measure(content);
        try
        {
            native.ShowEditBox(message, _result, _cancel, _heightChange, _textChange, _close);
        }
        catch
        {
            // No dialog came up: the field stays in place and the next tap tries again.
            native.IsKeyBoardOpened = false;
            throw;
        }
        FindField();
        if (EngineObject.IsAlive(_inputField)) _inputField.SceneObject.SetActive(false);
    }

    /// <summary>The request for a dialog over the field as it lies on the screen now.</summary>
    public EditBoxMessage Measure(string? content)
    {
        Camera? camera = ResolveCamera();
        Rect viewport = camera is not null ? camera.Rect : new Rect(0f, 0f, 1f, 1f);
        int screenWidth = Device.ScreenWidth, screenHeight = Device.ScreenHeight;
        float viewWidth = viewport.Width * screenWidth;
        float scale = viewWidth / DESIGN_WIDTH;
        Vector2 point = RectTransformUtility.WorldToScreenPoint(camera, Transform.Position);
        Rect rect = GetComponent<RectTransform>() is { } own ? own.Rect : default;
        return new EditBoxMessage
        {
            content = content ?? "",
            inputMode = (int)androidInputMode,
            inputFlag = (int)androidInputFlag,
            returnType = (int)androidReturnType,
            iosKeyboardType = (int)iosKeyboardType,
            iosKeyboardReturnType = (int)iosKeyboardReturnType,
            maxLength = characterLimit,
            ignoreOutSideTouch = ignoreOutSideTouch,
            multiline = multiline,
            viewX = viewport.X * screenWidth,
            viewY = viewport.Y * screenHeight,
            viewWidth = viewWidth,
            viewHeight = viewport.Height * screenHeight,
            screenWidth = screenWidth,
            screenHeight = screenHeight,
            x = point.X,
            y = point.Y,
            width = MathF.Truncate(rect.Width * scale),
            height = MathF.Truncate(rect.Height * scale),
            color = ColorToInt(fontColor),
            fontColor = new EditBoxColor(fontColor.R, fontColor.G, fontColor.B, fontColor.A),
            fontSize = MathF.Truncate(fontSize * scale),
            canvas = EngineObject.IsAlive(_canvas) ? _canvas.SceneObject : null,
            shouldCloseAfterSend = shouldCloseAfterSend,
            iscenter = iscenter,
        };
    }

    /// <summary>Replaces the text of the open dialog; nothing while none is open.</summary>
    public void SetContent(string? text)
    {
        if (NativeManager.GetInstance() is { } native) native.SetEditBoxString(text ?? "");
    }

    /// <summary>Closes the open dialog; nothing while none is open.</summary>
    public void ClickClose()
    {
        if (NativeManager.GetInstance() is { IsKeyBoardOpened: true } native) native.CloseEditBox();
    }

    /// <summary>Stores each callback given; an absent one leaves the stored one.</summary>
    public void SetCallBack(Action<string, int>? textChange, Action<float>? heightChange, Action<string>? result)
    {
        if (textChange is not null) onTextChange = textChange;
        if (heightChange is not null) onHeightChange = heightChange;
        if (result is not null) onEditResult = result;
    }

    /// <summary>Stores the close callback when given.</summary>
    public void SetCloseCallBack(Action<string>? close)
    {
        if (close is not null) onEditBoxClose = close;
    }

    /// <summary>Drops all four callbacks.</summary>
    public void IClear()
    {
        onTextChange = null;
        onHeightChange = null;
        onEditResult = null;
        onEditBoxClose = null;
    }

    /// <summary>A colour packed as alpha, red, green and blue from the high byte down, each rounded from 0..1 to 0..255.</summary>
    public static uint ColorToInt(Color color) =>
        (Channel(color.A) << 24) | (Channel(color.R) << 16) | (Channel(color.G) << 8) | Channel(color.B);

    private static uint Channel(float value) =>
        float.IsNaN(value) ? 0u : (uint)MathF.Round(Math.Clamp(value, 0f, 1f) * 255f, MidpointRounding.AwayFromZero);

    // ----- the dialog's replies -----

    private void ResultReply(string text)
    {
        if (EngineObject.IsAlive(_inputField)) _inputField.Text = text;
        onEditResult?.Invoke(text);
    }

    private void CancelReply(string text)
    {
        if (!EngineObject.IsAlive(_inputField)) return;
        _inputField.SceneObject.SetActive(true);
        _inputField.Text = text;
    }

    private void CloseReply(string text)
    {
        if (!EngineObject.IsAlive(_inputField)) return;
        _inputField.SceneObject.SetActive(true);
        onEditBoxClose?.Invoke(text);
    }

    private void TextChangeReply(string text, int inputIndex) => onTextChange?.Invoke(text, inputIndex);

    private void HeightReply(float height)
    {
        if (onHeightChange is not { } callback) return;
        if (height < 0f)
        {
            callback(0f);
            return;
        }
        Camera? camera = ResolveCamera();
        float viewWidth = (camera is not null ? camera.Rect.Width : 1f) * Device.ScreenWidth;
        callback(viewWidth > 0f ? height * DESIGN_WIDTH / viewWidth : 0f);
    }

    private Camera? ResolveCamera()
    {
        if (EngineObject.IsAlive(_cam)) return _cam;
        _cam = SceneObject.Find(UICameraName)?.GetComponent<Camera>();
        return _cam;
    }

    // The field on this object, found once and made to take no pointer input of its own.
    private void FindField()
    {
        if (EngineObject.IsAlive(_inputField)) return;
        _inputField = GetComponent<InputFieldRichText>();
        if (EngineObject.IsAlive(_inputField)) _inputField.Interactable = false;
    }
}
