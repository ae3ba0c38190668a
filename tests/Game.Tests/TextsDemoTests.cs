/*
 * Drives the Texts panel of the already running sample game by feeding pointer, text and key
 * input, stepping headless frames and reading the widgets back. Both tests share that game and the
 * engine's static state, so each opens the panel with Show and undoes its changes in a finally
 * block that ends in Hide. Click and Tap aim at the screen rectangle that Bounds computes, so the
 * panel must be shown before either is used.
 */
using System.Numerics;
using Engine;
using Ostmere;

namespace Game.Tests;

/// <summary>
/// The Texts panel over the sample game's world after its run: the locale stepper and its plural line,
/// the number stepper's ends, the placeholder, and a tap on the script-bound field opening the edit
/// dialog over it, with the fake Java layer standing in for the phone's.
/// </summary>
[Collection(SampleGameCollection.Name)]
public sealed class TextsDemoTests(SampleGameRun run)
{
    [Fact]
    public void TheLocaleStepperChangesThePluralFormsAndTheNumberStepperStopsAtItsEnds()
    {
        var showcase = run.Demo.GetComponent<TextsShowcase>()!;
        var host = new HeadlessHost();
        string before = Localization.GetLocaleName();
        Show(showcase, host);
        try
        {
            StepperRichText locales = showcase.LocaleStepper!;
            var seen = new Dictionary<string, string>();
            // Starting at index 0 lets Count - 1 clicks visit the whole list; the last pass skips
            // the click because the next button is disabled there, as asserted below.
            locales.SetIndex(0);
            for (int i = 0; i < TextsShowcase.Locales.Count; i++)
            {
                // Keyed by the locale shown, not by i: a click that failed to advance would
                // overwrite the same entry, and a lookup below would then find its key missing.
                seen[locales.GetContent()!] = showcase.PluralLine!.text;
                if (i + 1 < TextsShowcase.Locales.Count) Click(host, locales.nextButton!);
            }
            // The counts exercise the plural rules: in Russian and Polish 22 ends in 2 without
            // being 12, so it takes the form of 3, while Chinese keeps one form throughout.
            Assert.Equal("1 item / 3 items / 22 items", seen["enUS"]);
            Assert.Equal("1 предмет / 3 предмета / 22 предмета", seen["ruRU"]);
            Assert.Equal("1 przedmiot / 3 przedmioty / 22 przedmioty", seen["plPL"]);
            Assert.Equal("1 个物品 / 3 个物品 / 22 个物品", seen["zhCN"]);
            Assert.False(locales.nextButton!.Interactable);

            StepperRichText number = showcase.NumberStepper!;
            number.ShowNumber(0f);
            Assert.False(number.preButton!.Interactable);
            // Eight is only an upper bound; the guard stops the clicking once the button is
            // disabled, so NumberMax must lie within eight steps of 0.
            for (int i = 0; i < 8; i++)
                if (number.nextButton!.Interactable) Click(host, number.nextButton);
            Assert.Equal(TextsShowcase.NumberMax, number.GetNumber());
            Assert.False(number.nextButton!.Interactable);
            Assert.True(number.preButton.Interactable);
        }
        finally
        {
            Localization.SetLocaleName(before);
            GameStrings.OnReset();
            Hide(showcase, host);
        }
    }

    [Fact]
    public void APlaceholderEmptiesWhileSelectedAndATapOnTheBoundFieldOpensTheDialogOverIt()
    {
        var showcase = run.Demo.GetComponent<TextsShowcase>()!;
        var host = new HeadlessHost();
        IJavaBackend? backend = JavaInterop.Backend;
        // The backend is static, so the previous one is kept above and put back in the finally
        // block.
        DesktopJava.Install(new DesktopJavaFacts { MessageObject = NativeManager.DefaultObjectName });
        Show(showcase, host);
        try
        {
            var placeholder = (RichText2D)showcase.NameField!.Placeholder!;
            string hint = placeholder.text;
            // An empty hint would make the check for an emptied placeholder pass without proving
            // anything.
            Assert.NotEqual("", hint);
            Tap(host, Bounds(showcase.NameField.SceneObject));
            Assert.Equal("", placeholder.text);
            EventSystem.Current!.SetSelectedGameObject(null);
            // No frame is stepped after deselecting, so the hint must return at once.
            Assert.Equal(hint, placeholder.text);

            Assert.True(showcase.ScriptBound);
            EditBox box = showcase.EditBox!;
            Rect field = Bounds(box.SceneObject);
            Tap(host, field);

            EditOverlayRequest request = Assert.IsType<EditOverlay>(EditOverlay.Current).Request;
            Assert.Equal(field.X, request.X, 2);
            Assert.Equal(field.Y, request.Y, 2);
            // The dialog may be up to one pixel smaller than the field but not larger: for a field
            // 200.6 wide, a request of 200 passes and 201 fails.
            Assert.InRange(field.Width - request.Width, -0.01f, 1f);
            Assert.InRange(field.Height - request.Height, -0.01f, 1f);
            Assert.False(box.SceneObject.ActiveSelf);

            foreach (char c in "秘") InputFeed.AddText(c);
            host.StepFrame();
            host.StepFrame();
            // The 6 matches the characters of the whole text, five already in the field plus the
            // typed one; its UTF-8 form would take 8 bytes.
            Assert.Equal("typing 6: hello秘", showcase.TypingLine!.text);
            InputFeed.SetKey(KeyCode.Return, true);
            host.StepFrame();
            InputFeed.SetKey(KeyCode.Return, false);
            host.StepFrame();

            Assert.Equal("result: hello秘", showcase.ResultLine!.text);
            Assert.Equal("hello秘", box.InputField!.Text);
            Assert.True(box.SceneObject.ActiveSelf);
            Assert.Null(EditOverlay.Current);
        }
        finally
        {
            // Closed first, while the fake backend is still installed, in case a failed assertion
            // left the dialog open.
            EditOverlay.Close();
            JavaInterop.Backend = backend;
            Hide(showcase, host);
        }
    }

    private static void Show(TextsShowcase showcase, HeadlessHost host)
    {
        // Toggle flips the state, so calling it on a shown panel would hide it.
        if (!showcase.Shown) showcase.Toggle();
        Assert.True(showcase.Shown);
        host.StepFrames(2);
    }

    private static void Hide(TextsShowcase showcase, HeadlessHost host)
    {
        if (showcase.Shown) showcase.Toggle();
        host.StepFrame();
    }

    private static Rect Bounds(SceneObject so)
    {
        Camera camera = SceneObject.Find(UIRootScene.CameraName)!.GetComponent<Camera>()!;
        return RectTransformUtility.ScreenBounds(so.GetComponent<RectTransform>()!, camera);
    }

    private static void Click(HeadlessHost host, Button button) => Tap(host, Bounds(button.SceneObject));

    private static void Tap(HeadlessHost host, Rect r)
    {
        // The centre of the rectangle: X 100 with width 40 gives 120. Press and release each get
        // their own frame, so the press is processed before the release is fed.
        var at = new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        InputFeed.SetPointer(at, true);
        host.StepFrame();
        InputFeed.SetPointer(at, false);
        host.StepFrame();
    }
}
