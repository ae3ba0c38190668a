/*
 * Drives an EditBox through a simulated screen, camera, input feed and Java layer, one frame at a
 * time. The constructor builds a canvas on which one design unit is two pixels, and places the
 * field at a known spot, so expected numbers can be worked out by hand. Tests then open the
 * dialog, feed it characters or keys, step frames so that replies are delivered, and look at the
 * callbacks, the field, the current overlay and the journal of Java calls. Screen size, overlay
 * and journal are reached through static members, so tests compare call counts with a value taken
 * beforehand.
 */
using System.Numerics;
using Engine;
using Ostmere.Tests.Platform;
using Ostmere.Tests.World;

namespace Ostmere.Tests.UI.EditBox;

using EditBox = Ostmere.EditBox;

/// <summary>
/// The edit box on an input field of a camera canvas, with the fake Java layer answering as the phone's
/// would: the request it measures, the dialog drawn over the field, and the five replies.
/// </summary>
public sealed class EditBoxTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Platform);

    private readonly Camera _camera;
    private readonly InputFieldRichText _field;
    private readonly EditBox _box;

    public EditBoxTests()
    {
        Device.ScreenWidth = 1500;
        Device.ScreenHeight = 900;
        _camera = new SceneObject(EditBox.UICameraName).AddComponent<Camera>();
        var root = new SceneObject("Canvas");
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = _camera;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(750f, 1334f);
        // Zero matches the width alone, so the scale is 1500 / 750 = 2 and the height of 900
        // against 1334 plays no part.
        scaler.MatchWidthOrHeight = 0f;
        var fieldObject = new SceneObject("Field");
        fieldObject.Transform.SetParent(root.Transform, keepWorldPlacement: false);
        var rect = fieldObject.AddComponent<RectTransform>();
        // With anchors and pivot all at the lower left corner, SizeDelta is the field's full size
        // and AnchoredPosition runs from the canvas corner to the field's corner.
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        // The fractions are chosen to show truncation: doubled, the size is 603 by 200.5 pixels,
        // and the measured height must be 200.
        rect.SizeDelta = new Vector2(301.5f, 100.25f);
        rect.AnchoredPosition = new Vector2(100f, 120f);
        _field = fieldObject.AddComponent<InputFieldRichText>();
        _field.TextComponent = new SceneObject("FieldText").AddComponent<Engine.UI.Text>();
        _box = fieldObject.AddComponent<EditBox>();
        _box.fontSize = 28;
        _world.Host.StepFrame();
    }

    private RectTransform FieldRect => _field.SceneObject.GetComponent<RectTransform>()!;

    [Fact]
    public void OnA1500PixelScreenTheScaleIsTwoAndTheFieldIsMeasuredThroughTheUICamera()
    {
        EditBoxMessage m = _box.Measure("hi");

        Assert.Equal(("hi", 1500, 900, 0f, 0f, 1500f, 900f), (m.content, m.screenWidth, m.screenHeight, m.viewX, m.viewY, m.viewWidth, m.viewHeight));
        // The font size is scaled like the field: 28 * 2 = 56.
        Assert.Equal((56f, 603f, 200f), (m.fontSize, m.width, m.height));
        Vector2 pivot = RectTransformUtility.WorldToScreenPoint(_camera, _field.Transform.Position);
        Assert.Equal(pivot.X, m.x, 3);
        Assert.Equal(pivot.Y, m.y, 3);
        // A design unit is two pixels: the pivot 100, 120 units from the canvas corner lies 200, 240 pixels from the screen's.
        Assert.Equal(200f, m.x, 1);
        Assert.Equal(240f, m.y, 1);
        Assert.Same(_field.SceneObject.Transform.Parent!.SceneObject, m.canvas);
        Assert.True(m.shouldCloseAfterSend);
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 1f)]
    [InlineData(0.25f, 0f, 0.5f, 1f)]
    [InlineData(0.1f, 0.2f, 0.6f, 0.7f)]
    public void TheDialogOpensExactlyOverTheFieldsScreenRectangle(float vx, float vy, float vw, float vh)
    {
        _camera.Rect = new Rect(vx, vy, vw, vh);
        FieldRect.SizeDelta = new Vector2(300f, 60f);
        // The frame runs before the expected rectangle is taken, so that it and the dialog are
        // worked out from the same viewport and field size.
        _world.Host.StepFrame();
        Rect screen = RectTransformUtility.ScreenBounds(FieldRect, _camera);

        _box.showEditBox("");
        _world.Host.StepFrame();

        EditOverlayRequest r = Assert.IsType<EditOverlay>(EditOverlay.Current).Request;
        // The size is truncated to whole pixels, so the dialog may fall short of the field by less than one (and the projection rounds by a little).
        Assert.Equal(screen.X, r.X, 2);
        Assert.Equal(screen.Y, r.Y, 2);
        Assert.InRange(screen.Width - r.Width, -0.01f, 1f);
        Assert.InRange(screen.Height - r.Height, -0.01f, 1f);
        // The view is the camera's part of the screen, so a viewport width of 0.5 measures 750
        // pixels.
        Assert.Equal(vw * 1500f, _box.Measure("").viewWidth, 2);
    }

    [Fact]
    public void TypingReportsChangesReturnWritesTheFieldAndClosingShowsItAgainAllOnTheMainThread()
    {
        int main = Environment.CurrentManagedThreadId;
        var seen = new List<string>();
        // As a set it collapses repeats, so comparing it with the single main thread id covers all
        // the callbacks at once.
        var threads = new HashSet<int>();
        _box.SetCallBack((t, n) => { seen.Add("text " + n + " " + t); threads.Add(Environment.CurrentManagedThreadId); },
            h => { seen.Add("height " + h); threads.Add(Environment.CurrentManagedThreadId); },
            t => { seen.Add("result " + t + " field " + _field.Text); threads.Add(Environment.CurrentManagedThreadId); });
        // Recording ActiveSelf inside the callback shows that the field is visible again before
        // the close callback runs, not merely afterwards.
        _box.SetCloseCallBack(t => { seen.Add("close " + t + " shown " + _field.SceneObject.ActiveSelf); threads.Add(Environment.CurrentManagedThreadId); });

        _box.showEditBox("pw:");
        Assert.False(_field.SceneObject.ActiveSelf);
        Assert.True(_world.Platform.Native.IsKeyBoardOpened);
        _world.Host.StepFrame();
        // Both characters arrive within one frame and give a single text report, with length 3 + 2
        // = 5.
        foreach (char c in "秘密") InputFeed.AddText(c);
        _world.Host.StepFrame();
        // A reply the Java side sends from its own thread is delivered on the main thread too.
        var sender = new Thread(() => JavaMessages.Send(NativeManager.DefaultObjectName, "OnEditBoxTextChange", "4.pw:x"));
        sender.Start();
        // Joining first makes sure the message has been sent before the next frame, which delivers
        // it.
        sender.Join();
        _world.Host.StepFrame();
        Press(KeyCode.Return);

        // The height is 200 pixels / 2 = 100 design units. The reply "4.pw:x" is split at the dot
        // into length and text; it is reported but does not alter the dialog, whose own text is
        // still what Return hands over.
        Assert.Equal(["height 100", "text 5 pw:秘密", "text 4 pw:x", "result pw:秘密 field pw:秘密", "close pw:秘密 shown True"], seen);
        Assert.Equal([main], threads);
        Assert.True(_field.SceneObject.ActiveSelf);
        Assert.False(_world.Platform.Native.IsKeyBoardOpened);
        Assert.Null(EditOverlay.Current);
        // Neither the request nor the typed text is in a log line or in the journal's text form.
        string[] logged = _world.ConsoleLines.Texts.Concat(_world.Platform.EngineLines.Select(l => l.Message)).Concat(PlatformHelpers.Calls()).ToArray();
        Assert.DoesNotContain(logged, l => l.Contains("pw:", StringComparison.Ordinal) || l.Contains("秘密", StringComparison.Ordinal));
    }

    [Fact]
    public void EscapeCancelsShowsTheFieldWithTheDialogsTextAndCallsNoResult()
    {
        string? result = null, closed = null;
        // Only the result callback is set, so a null result at the end proves that cancelling
        // never called it.
        _box.SetCallBack(null, null, t => result = t);
        _box.SetCloseCallBack(t => closed = t);
        _field.Text = "before";

        _box.showEditBox("");
        _world.Host.StepFrame();
        InputFeed.AddText('z');
        _world.Host.StepFrame();
        Press(KeyCode.Escape);

        Assert.Null(result);
        // Cancelling does not bring back "before": the dialog's text replaces it, though no result
        // is reported.
        Assert.Equal("z", _field.Text);
        // The dialog's close follows its cancel; it shows the field and leaves its text.
        Assert.Equal("z", closed);
        Assert.True(_field.SceneObject.ActiveSelf);
        Assert.False(_world.Platform.Native.IsKeyBoardOpened);
    }

    [Fact]
    public void ASecondShowWhileOpenClosesInsteadOfReopening()
    {
        _box.showEditBox("a");
        _world.Host.StepFrame();
        EditOverlay first = EditOverlay.Current!;
        long calls = JavaInterop.CallCount;

        // The first show hid the field, so it is made active by hand to let the second call start
        // from a visible field with the dialog still open.
        _field.SceneObject.SetActive(true);
        _box.showEditBox("b");
        _world.Host.StepFrame();

        Assert.Null(EditOverlay.Current);
        Assert.False(_world.Platform.Native.IsKeyBoardOpened);
        Assert.Equal("CloseEditBoxDialog", JavaInterop.Journal()[^1].Member);
        // Exactly one more Java call, the close, means that no second open request was sent.
        Assert.Equal(calls + 1, JavaInterop.CallCount);
        // The closed dialog still holds its first text, so "b" never reached it.
        Assert.Equal("a", first.Text);
    }

    [Fact]
    public void SetContentAndClickCloseDoNothingWithoutADialogAndActOnAnOpenOne()
    {
        long calls = JavaInterop.CallCount;
        _box.SetContent("x");
        _box.ClickClose();
        // An unchanged count shows that without a dialog neither call gets as far as the Java
        // layer.
        Assert.Equal(calls, JavaInterop.CallCount);

        _box.showEditBox("a");
        _world.Host.StepFrame();
        _box.SetContent("replaced");
        Assert.Equal("replaced", EditOverlay.Current!.Text);
        _box.ClickClose();
        _world.Host.StepFrame();
        Assert.Null(EditOverlay.Current);
        Assert.True(_field.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The divisor is the viewport's width in pixels over the 750 design units. Full width on 1500
    /// pixels gives 2, so 400 becomes 200; half width gives 1, so 400 stays 400; a 750 pixel screen
    /// also gives 1, so 90 stays 90.
    /// </summary>
    [Theory]
    [InlineData(1f, 1500, 400f, 200f)]
    [InlineData(1f, 1500, -3f, 0f)]
    [InlineData(0.5f, 1500, 400f, 400f)]
    [InlineData(1f, 750, 90f, 90f)]
    public void AHeightInPixelsIsReportedInDesignUnitsOfTheViewport(float viewportWidth, int screenWidth, float pixels, float reported)
    {
        Device.ScreenWidth = screenWidth;
        _camera.Rect = new Rect(0f, 0f, viewportWidth, 1f);
        // Starts as null so that a callback that never ran fails at Value below, where a plain 0
        // would pass the row expecting 0.
        float? seen = null;
        _box.SetCallBack(null, h => seen = h, null);
        _box.showEditBox("");

        // The receiver refuses a negative height on its own; the edit box's handler still maps it to 0.
        _world.Platform.Native.onEditBoxHeightChange!(pixels);

        Assert.Equal(reported, seen!.Value, 3);
    }

    /// <summary>
    /// Channels are clamped to 0..1, then scaled to 255 and rounded: 0.5 gives 127.5 and so 0x80,
    /// while 0.2, 0.4, 0.6 and 0.8 give 0x33, 0x66, 0x99 and 0xCC. The last row has 2 and -1 packed
    /// as 0xFF and 0x00.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 1f, 0xFFFFFFFFu)]
    [InlineData(1f, 0f, 0f, 1f, 0xFFFF0000u)]
    [InlineData(0f, 0.5f, 1f, 0f, 0x000080FFu)]
    [InlineData(0.2f, 0.4f, 0.6f, 0.8f, 0xCC336699u)]
    [InlineData(2f, -1f, 0f, 1f, 0xFFFF0000u)]
    public void ColoursPackAsAlphaRedGreenBlueFromTheHighByte(float r, float g, float b, float a, uint packed)
    {
        Assert.Equal(packed, EditBox.ColorToInt(new Color(r, g, b, a)));
    }

    [Fact]
    public void CallbacksGivenAloneKeepTheOthersAndClearOrDestroyDropsThemAll()
    {
        var seen = new List<string>();
        _box.SetCallBack((t, _) => seen.Add("text"), h => seen.Add("height"), t => seen.Add("result"));
        // A null argument leaves the callback set earlier in place, so only the height callback
        // changes here; the close callback below follows the same rule.
        _box.SetCallBack(null, h => seen.Add("height2"), null);
        _box.SetCloseCallBack(t => seen.Add("close"));
        _box.SetCloseCallBack(null);
        _box.onTextChange!("", 0);
        _box.onHeightChange!(1f);
        _box.onEditResult!("");
        _box.onEditBoxClose!("");
        Assert.Equal(["text", "height2", "result", "close"], seen);

        _box.IClear();
        // The chain yields the first callback that is not null, so the assertion holds only when
        // all four are gone. The casts give the different delegate types a common type.
        Assert.Null(_box.onTextChange ?? (object?)_box.onHeightChange ?? (object?)_box.onEditResult ?? _box.onEditBoxClose);

        _box.SetCallBack((t, _) => { }, h => { }, t => { });
        _box.SetCloseCallBack(t => { });
        // Set again first, so that destroying the component is tested as a second way of dropping
        // them, apart from IClear.
        EngineObject.DestroyImmediate(_box);
        Assert.Null(_box.onTextChange ?? (object?)_box.onHeightChange ?? (object?)_box.onEditResult ?? _box.onEditBoxClose);
    }

    [Fact]
    public void TheFieldUnderTheEditBoxTakesNoPointerInputOfItsOwn()
    {
        // The constructor never touches Interactable, so the false value comes from adding the
        // EditBox to the field's object.
        Assert.False(_field.Interactable);
        Assert.Same(_field, _box.InputField);
    }

    [Fact]
    public void ScriptsSetTheCallbacksAndOpenTheDialog()
    {
        using var lua = new LuaMachine();
        // The box arrives as the chunk's argument, while "seen" is left global so that the later
        // Run can read what the callbacks stored.
        LuaFunction run = lua.Load("""
            local box = ...
            seen = {}
            box.characterLimit = 12
            box.androidInputFlag = Ostmere.AndroidInputFlag.kEditBoxInputFlagPassword
            box:SetCallBack(function(text, n) seen[#seen + 1] = "text " .. n .. " " .. text end, nil,
                function(text) seen[#seen + 1] = "result " .. text end)
            box:showEditBox("go")
            return Ostmere.EditBox.ColorToInt(box.fontColor)
            """);
        object?[]? packed = run.Call(_box);
        _world.Host.StepFrame();
        InputFeed.AddText('!');
        _world.Host.StepFrame();
        Press(KeyCode.Return);

        // The untouched font colour is opaque black. Convert accepts whichever boxed number type
        // the script returns.
        Assert.Equal(0xFF000000u, Convert.ToUInt32(packed![0], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal("text 3 go! | result go!", lua.Run("return table.concat(seen, ' | ')")![0]);
        // Measure builds its message from the box's current properties, so it shows the values the
        // script assigned.
        Assert.Equal(12, _box.Measure("").maxLength);
        Assert.Equal((int)AndroidInputFlag.kEditBoxInputFlagPassword, _box.Measure("").inputFlag);
    }

    /// <summary>
    /// Gives the key one frame down and one frame up, so the dialog can see the press and the key
    /// is not left held for later frames.
    /// </summary>
    private void Press(KeyCode key)
    {
        InputFeed.SetKey(key, true);
        _world.Host.StepFrame();
        InputFeed.SetKey(key, false);
        _world.Host.StepFrame();
    }

    public void Dispose() => _world.Dispose();
}
