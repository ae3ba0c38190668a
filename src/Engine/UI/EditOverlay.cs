using System.Globalization;
using Engine.Platform.Java;
using Engine.Values;

namespace Engine.UI;

/// <summary>What the native text-input dialog is asked to show.</summary>
public sealed class EditOverlayRequest
{
    public string Title { get; init; } = "";

    /// <summary>The starting text.</summary>
    public string Content { get; init; } = "";

    /// <summary>The most codepoints the text may hold; 0 or less: no limit.</summary>
    public int MaxLength { get; init; }

    public bool Multiline { get; init; }

    /// <summary>The box in screen pixels, origin at the bottom left: its lower-left corner and size.</summary>
    public float X { get; init; }

    public float Y { get; init; }

    public float Width { get; init; }

    public float Height { get; init; }

    public Color FontColor { get; init; } = new(0f, 0f, 0f, 1f);

    public float FontSize { get; init; }

    /// <summary>Return also closes the dialog after reporting the text.</summary>
    public bool ShouldCloseAfterSend { get; init; }

    /// <summary>The scene object that the dialog's messages are sent to.</summary>
    public string MessageObject { get; init; } = "";
}

/// <summary>
/// The native text-input dialog on a machine without one: a box over everything in the window, edited
/// with the same editing core as the toolkit's input field, reading the frame's typed text and keys. Its
/// replies go to the requesting object as Java messages: "OnEditBoxHeightChange" once when it opens,
/// "OnEditBoxTextChange" ("length.text") whenever the text changes, "OnEditBoxResult" on Return,
/// "OnEditBoxCancel" on Escape (which also closes it) and "OnEditBoxClose" when it closes. One dialog at
/// a time; opening another replaces it. The frame loop steps it right after the input step, while it is
/// open the back key does not reach the scene. Main thread only.
/// </summary>
public sealed class EditOverlay
{
    private readonly TextEditCore _core;

    private EditOverlay(EditOverlayRequest request)
    {
        Request = request;
        _core = new TextEditCore(request.Multiline, Math.Max(0, request.MaxLength)) { Text = request.Content };
        _core.MoveCaretTo(_core.Text.Length, extend: false);
    }

    /// <summary>The open dialog, or null.</summary>
    public static EditOverlay? Current { get; private set; }

    public static bool IsOpen => Current is not null;

    public EditOverlayRequest Request { get; }

    public string Text => _core.Text;

    public int CaretPosition => _core.CaretPosition;

    /// <summary>Opens the dialog and reports its height.</summary>
    public static EditOverlay Open(EditOverlayRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var overlay = new EditOverlay(request);
        Current = overlay;
        overlay.Send("OnEditBoxHeightChange", request.Height.ToString("0.###", CultureInfo.InvariantCulture));
        return overlay;
    }

    /// <summary>Replaces the text of the open dialog (the set-text call); reports the change. Nothing when none is open.</summary>
    public static void SetText(string? text)
    {
        if (Current is not { } overlay) return;
        string before = overlay._core.Text;
        overlay._core.Text = text ?? "";
        overlay._core.MoveCaretTo(overlay._core.Text.Length, extend: false);
        if (overlay._core.Text != before) overlay.SendTextChange();
    }

    /// <summary>Closes the open dialog and reports the close. Nothing when none is open.</summary>
    public static void Close()
    {
        if (Current is not { } overlay) return;
        Current = null;
        overlay.Send("OnEditBoxClose", overlay._core.Text);
    }

    /// <summary>Applies this frame's input to the open dialog (the frame loop calls it).</summary>
    internal static void Step()
    {
        if (Current is not { } overlay) return;
        TextEditResult result = overlay._core.ApplyInput();
        if ((result & TextEditResult.Changed) != 0) overlay.SendTextChange();
        if ((result & TextEditResult.Submitted) != 0)
        {
            overlay.Send("OnEditBoxResult", overlay._core.Text);
            if (overlay.Request.ShouldCloseAfterSend && ReferenceEquals(Current, overlay)) Close();
        }
        if ((result & TextEditResult.Cancelled) != 0 && ReferenceEquals(Current, overlay))
        {
            overlay.Send("OnEditBoxCancel", overlay._core.Text);
            Close();
        }
    }

    private void SendTextChange() =>
        Send("OnEditBoxTextChange", _core.Text.Length.ToString(CultureInfo.InvariantCulture) + "." + _core.Text);

    private void Send(string method, string text)
    {
        if (Request.MessageObject.Length > 0) JavaMessages.Send(Request.MessageObject, method, text);
    }

    internal static void ResetForTests() => Current = null;
}
