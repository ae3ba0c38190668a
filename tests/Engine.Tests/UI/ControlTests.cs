/*
 * Drives buttons, toggles, input fields and a scroll area with simulated pointer, key and text
 * input, and checks their state and the events they raise. Pointer and key helpers on the world's
 * UI have taken effect when they return, while text put into the input feed waits for the next
 * stepped frame. Listeners write to a counter or a list, so the tests can check how many events
 * came and in which order. Further tests follow the caret of a focused field and send handlers
 * null event data.
 */
using System.Numerics;
using Engine.Tests.World;

namespace Engine.Tests.UI;

using Input = Engine.Input.Input;

public sealed class ControlTests : IDisposable
{
    private readonly EngineWorld _world = new(EngineKind.UI);

    /// <summary>
    /// The control is added to the object that already holds the box's image. The tint test counts
    /// on this: it reads the button's target graphic without ever assigning one.
    /// </summary>
    private static T Control<T>(Transform parent, string name, float x, float y, float w, float h) where T : Selectable, new()
    {
        RectTransform rect = UiBox.Box(parent, name, x, y, w, h);
        return rect.SceneObject.AddComponent<T>();
    }

    [Fact]
    public void AButtonCountsClicksAndSubmitsButNotWhenSwitchedOffOrUnderANonInteractableGroup()
    {
        Canvas canvas = UIHelpers.MakeCanvas();
        var button = Control<Button>(canvas.Transform, "button", 100, 100, 100, 50);
        int clicks = 0;
        // One counter takes both pointer clicks and key submits, so the expected totals run on
        // through the whole test.
        button.OnClick.AddListener(() => clicks++);

        _world.UI.Press(150, 120);
        Assert.Equal(SelectionState.Pressed, button.CurrentSelectionState);
        _world.UI.Release(150, 120);
        Assert.Equal(1, clicks);
        // The press also selected the button, which is why the Return key below reaches it and
        // counts as a second click.
        Assert.Same(button.SceneObject, _world.UI.Sys.CurrentSelectedGameObject);
        Assert.Equal(SelectionState.Selected, button.CurrentSelectionState);
        _world.UI.Key(KeyCode.Return);
        Assert.Equal(2, clicks);

        button.Interactable = false;
        // Switching the button off drops the selection at once, without a frame in between.
        Assert.Null(_world.UI.Sys.CurrentSelectedGameObject);
        _world.UI.Press(150, 120);
        _world.UI.Release(150, 120);
        Assert.Equal(2, clicks);
        Assert.Equal(SelectionState.Disabled, button.CurrentSelectionState);

        button.Interactable = true;
        // The group sits on the canvas, above the button, and blocks it although the button's own
        // flag is on again.
        CanvasGroup group = canvas.SceneObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        _world.UI.Press(150, 120);
        _world.UI.Release(150, 120);
        Assert.Equal(2, clicks);
        group.Interactable = true;
        _world.UI.Press(150, 120);
        _world.UI.Release(150, 120);
        Assert.Equal(3, clicks);
    }

    [Fact]
    public void AColourTintFollowsTheStateOnTheTargetGraphic()
    {
        Canvas canvas = UIHelpers.MakeCanvas();
        var button = Control<Button>(canvas.Transform, "button", 100, 100, 100, 50);
        var colors = ColorBlock.DefaultColorBlock;
        colors.HighlightedColor = new Color(1, 0, 0);
        colors.PressedColor = new Color(0, 1, 0);
        // With no fade the tint reaches its final colour within the one stepped frame, so exact
        // colours can be compared.
        colors.FadeDuration = 0f;
        button.Colors = colors;
        // The last argument says whether the pointer is held down; false makes this a mere hover.
        _world.UI.MoveTo(150, 120, false);
        Assert.Equal(SelectionState.Highlighted, button.CurrentSelectionState);
        _world.Host.StepFrame();
        Assert.Equal(new Color(1, 0, 0), button.TargetGraphic!.TintColor);
        _world.UI.Press(150, 120);
        _world.Host.StepFrame();
        Assert.Equal(new Color(0, 1, 0), button.TargetGraphic!.TintColor);
    }

    [Fact]
    public void AnAnimationTransitionSetsTheTriggerOfTheState()
    {
        Canvas canvas = UIHelpers.MakeCanvas();
        var button = Control<Button>(canvas.Transform, "button", 100, 100, 100, 50);
        var animator = button.SceneObject.AddComponent<Animator>();
        // The controller knows Normal and Pressed but has no state named Selected, which the last
        // assertion relies on.
        animator.Controller = new AnimatorController("button", [new AnimatorClip("c", 1f)],
            [new AnimatorState("Normal", "c"), new AnimatorState("Pressed", "c")], defaultState: "Normal");
        button.Transition = SelectableTransition.Animation;
        _world.UI.Press(150, 120);
        Assert.Equal("Pressed", animator.CurrentStateName);
        _world.UI.Release(700, 500);
        // Released elsewhere: selected (no state of that name), so the trigger stays set.
        Assert.True(animator.IsTriggerSet("Selected"));
    }

    [Fact]
    public void AToggleGroupWithoutSwitchOffKeepsExactlyOneOn()
    {
        Canvas canvas = UIHelpers.MakeCanvas();
        // The toggles start at x = 0, 200 and 400 and are 150 wide, so a press at 250 hits the
        // second and one at 450 the third.
        var groupObject = UiBox.Box(canvas.Transform, "group", 0, 0, 600, 100, image: false);
        var group = groupObject.SceneObject.AddComponent<ToggleGroup>();
        var toggles = new Toggle[3];
        var seen = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            toggles[i] = Control<Toggle>(groupObject.Transform, "t" + i, i * 200, 0, 150, 100);
            var check = UiBox.Box(toggles[i].Transform, "check", 0, 0, 20, 20).SceneObject.GetComponent<Image>()!;
            toggles[i].Graphic = check;
            toggles[i].Group = group;
            // A lambda captures the variable, not its value. Without this copy every listener
            // would read the loop counter after the loop and log 3.
            int index = i;
            toggles[i].OnValueChanged.AddListener(on => seen.Add(index + (on ? "+" : "-")));
        }
        _world.Host.StepFrame();
        // No toggle was switched on here: after the first frame the group itself has seen to it
        // that one is on, and it is the first.
        Assert.Equal([true, false, false], toggles.Select(t => t.IsOn));
        Assert.True(toggles[0].Graphic!.Enabled);
        Assert.False(toggles[1].Graphic!.Enabled);
        // Drops whatever the first frame raised, so the next list holds only the events of the
        // click.
        seen.Clear();

        _world.UI.Press(250, 50);
        _world.UI.Release(250, 50);
        Assert.Equal([false, true, false], toggles.Select(t => t.IsOn));
        // The old toggle reports going off before the new one reports going on.
        Assert.Equal(["0-", "1+"], seen);
        seen.Clear();

        _world.UI.Press(250, 50);
        _world.UI.Release(250, 50);
        Assert.True(toggles[1].IsOn); // the last one on stays on
        Assert.Empty(seen);
        Assert.Same(toggles[1], Assert.Single(group.ActiveToggles()));

        // The group rule still applies to a silent change: the second toggle goes off, and it
        // raises no event either.
        toggles[2].SetIsOnWithoutNotify(true);
        Assert.Equal([false, false, true], toggles.Select(t => t.IsOn));
        Assert.Empty(seen);

        // Switches off the last one too, although the group does not allow that for a click, and
        // unlike the silent setter it notifies.
        group.SetAllTogglesOff();
        Assert.False(group.AnyTogglesOn());
        Assert.Equal(["2-"], seen);
        seen.Clear();

        // Setting the value it has raises nothing; code may switch the one on off, whatever the group allows.
        toggles[1].IsOn = true;
        toggles[1].IsOn = true;
        Assert.Equal(["1+"], seen);
        toggles[1].IsOn = false;
        Assert.False(group.AnyTogglesOn());
        Assert.Equal(["1+", "1-"], seen);
        seen.Clear();

        // A toggle that is not interactable takes no click.
        toggles[2].Interactable = false;
        _world.UI.Press(450, 50);
        _world.UI.Release(450, 50);
        Assert.False(toggles[2].IsOn);
        Assert.Empty(seen);
        toggles[2].Interactable = true;

        group.AllowSwitchOff = true;
        toggles[0].IsOn = true;
        toggles[0].IsOn = false;
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void AnInputFieldTellsWhenAPressSelectsItAndAnotherPressDeselectsIt()
    {
        Canvas canvas = UIHelpers.MakeCanvas();
        var field = Control<InputField>(canvas.Transform, "field", 100, 100, 300, 40);
        field.Text = "abc";
        var log = new List<string>();
        // The suffix records the focus at the moment of the call: the field already has it when
        // selection is reported and has already lost it when deselection is.
        field.OnSelected.AddListener(t => log.Add("select " + t + (field.IsFocused ? " focused" : "")));
        field.OnDeselected.AddListener(t => log.Add("deselect " + t + (field.IsFocused ? " focused" : "")));
        _world.UI.Press(150, 120);
        _world.UI.Release(150, 120);
        // A second press on the field that is already selected must not report the selection
        // again.
        _world.UI.Press(150, 120);
        _world.UI.Release(150, 120);
        Assert.Equal(["select abc focused"], log);
        _world.UI.Press(700, 500);
        _world.UI.Release(700, 500);
        Assert.Equal(["select abc focused", "deselect abc"], log);
    }

    [Fact]
    public void AnInputFieldTakesTypedTextAndEndsOnReturnEscapeOrAPressElsewhere()
    {
        Canvas canvas = UIHelpers.MakeCanvas();
        var field = Control<InputField>(canvas.Transform, "field", 100, 100, 300, 40);
        var label = UiBox.Box(field.Transform, "text", 0, 0, 300, 40, image: false).SceneObject.AddComponent<Text>();
        // Both texts cover the whole field. As they are no raycast targets, a press goes to the
        // field's own box.
        label.RaycastTarget = false;
        var placeholder = UiBox.Box(field.Transform, "placeholder", 0, 0, 300, 40, image: false).SceneObject.AddComponent<Text>();
        placeholder.RaycastTarget = false;
        field.TextComponent = label;
        field.Placeholder = placeholder;
        // The limit counts an emoji as one character although it takes two chars: two ideographs,
        // the emoji and "a" make four, and "b" is dropped.
        field.CharacterLimit = 4;
        var log = new List<string>();
        field.OnValueChanged.AddListener(t => log.Add("value " + t));
        field.OnSubmit.AddListener(t => log.Add("submit " + t));
        // Asks for the submit button inside the callback, so the log shows that a listener can
        // still tell an end by Return from one by Escape or by a press elsewhere.
        field.OnEndEdit.AddListener(t => log.Add("end " + t + (Input.GetButtonDown("Submit") ? " (submit)" : "")));
        Assert.True(placeholder.Enabled);

        _world.UI.Press(150, 120);
        _world.UI.Release(150, 120);
        Assert.True(field.IsFocused);
        Assert.False(placeholder.Enabled);
        // The loop yields UTF-16 units, so the emoji arrives as two halves which the field has to
        // join. The whole batch is taken in one frame and raises a single value event.
        foreach (char c in "你好\U0001F600ab") InputFeed.AddText(c);
        _world.Host.StepFrame();
        Assert.Equal("你好\U0001F600a", field.Text);
        Assert.Equal("你好\U0001F600a", label.text);
        _world.UI.Key(KeyCode.Backspace);
        // The second backspace removes both halves of the emoji in one go; half a pair would leave
        // broken text.
        _world.UI.Key(KeyCode.Backspace);
        Assert.Equal("你好", field.Text);
        _world.UI.Key(KeyCode.Return);
        Assert.False(field.IsFocused);
        // Submit comes before the end of editing, and both carry the final text.
        Assert.Equal(["value 你好\U0001F600a", "value 你好\U0001F600", "value 你好", "submit 你好", "end 你好 (submit)"], log);
        log.Clear();

        // Return on the selected field that is not being edited starts editing again; Escape puts back the text.
        _world.UI.Key(KeyCode.Return);
        Assert.True(field.IsFocused);
        InputFeed.AddText('x');
        _world.Host.StepFrame();
        _world.UI.Key(KeyCode.Escape);
        Assert.False(field.IsFocused);
        Assert.Equal("你好", field.Text);
        // Putting the old text back is itself a change and raises a value event before the end,
        // and no submit is raised.
        Assert.Equal(["value 你好x", "value 你好", "end 你好"], log);
        log.Clear();

        // A press elsewhere ends editing.
        field.ActivateInputField();
        _world.UI.Press(700, 500);
        _world.UI.Release(700, 500);
        Assert.False(field.IsFocused);
        Assert.Equal(["end 你好"], log);
        // Text that arrives while the field is not being edited is not added to it.
        InputFeed.AddText('y');
        _world.Host.StepFrame();
        Assert.Equal("你好", field.Text);

        field.Text = "";
        // Emptying the text from code brings the placeholder back at once, without a frame.
        Assert.True(placeholder.Enabled);
    }

    public void Dispose() => _world.Dispose();
}

/// <summary>
/// Follows one caret from its creation on focus, through moving and blinking, to being hidden when
/// the focus goes.
/// </summary>
public sealed class CaretTests : IDisposable
{
    private readonly EngineWorld _world = new(EngineKind.UI);

    [Fact]
    public void TheCaretFollowsTheTextWhileFocusedAndGoesWithTheFocus()
    {
        Canvas canvas = UIHelpers.MakeCanvas();
        RectTransform fieldRect = UiBox.Box(canvas.Transform, "field", 100, 100, 300, 40);
        var field = fieldRect.SceneObject.AddComponent<InputField>();
        var label = UiBox.Box(fieldRect.Transform, "text", 0, 0, 300, 40, image: false).SceneObject.AddComponent<Text>();
        // Left alignment starts the text at the left edge, so the caret's X is 0 at the start and
        // grows with the text before it.
        label.Alignment = TextAnchor.MiddleLeft;
        field.TextComponent = label;
        field.Text = "ab";
        // The caret does not exist until editing begins, so code that reads it must allow for
        // null.
        Assert.Null(field.Caret);

        field.ActivateInputField();
        _world.Host.StepFrame();
        // Fetched once and used to the end: the field moves and hides this same object.
        RectTransform caret = field.Caret!;
        Assert.True(caret.SceneObject.ActiveSelf);
        float atEnd = caret.AnchoredPosition.X;
        Assert.True(atEnd > 0f, "caret at " + atEnd);

        _world.UI.Key(KeyCode.Home);
        Assert.Equal(0f, caret.AnchoredPosition.X);
        // Typed at the caret, so before "ab". The text is then four characters long, and End must
        // take the caret beyond the place measured after two.
        foreach (char c in "中文") InputFeed.AddText(c);
        _world.Host.StepFrame();
        Assert.True(caret.AnchoredPosition.X > 0f);
        _world.UI.Key(KeyCode.End);
        Assert.True(caret.AnchoredPosition.X > atEnd);

        // It blinks: hidden for the second half of each second.
        bool seenHidden = false;
        // Stops at the first hidden frame; the limit of 40 keeps a caret that never blinks from
        // looping forever.
        for (int i = 0; i < 40 && !seenHidden; i++)
        {
            _world.Host.StepFrame();
            seenHidden = !caret.SceneObject.ActiveSelf;
        }
        Assert.True(seenHidden);

        field.DeactivateInputField();
        _world.Host.StepFrame();
        Assert.False(caret.SceneObject.ActiveSelf);
        Assert.Empty(_world.Exceptions);
    }

    public void Dispose() => _world.Dispose();
}

/// <summary>
/// Sends null event data through each handler type to four controls, since code may run handlers
/// without a pointer event behind them.
/// </summary>
public sealed class EmptyDataTests : IDisposable
{
    private readonly EngineWorld _world = new(EngineKind.UI);

    [Fact]
    public void EveryControlHandlerAcceptsEmptyData()
    {
        Canvas canvas = UIHelpers.MakeCanvas();
        SceneObject so = UiBox.Box(canvas.Transform, "all", 0, 0, 100, 100).SceneObject;
        var button = so.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        SceneObject other = UiBox.Box(canvas.Transform, "other", 0, 0, 100, 100).SceneObject;
        // Toggle and scroll area share one object, so the loop below, which goes by component,
        // sends that object the whole sequence twice.
        var toggle = other.AddComponent<Toggle>();
        var scroll = other.AddComponent<ScrollRect>();
        SceneObject third = UiBox.Box(canvas.Transform, "third", 0, 0, 100, 100).SceneObject;
        var field = third.AddComponent<InputField>();

        foreach (Component c in new Component[] { button, toggle, scroll, field })
        {
            SceneObject target = c.SceneObject;
            // The order is that of a full interaction: enter, press, drag, release, click, select,
            // submit, leave. Handlers that depend on an earlier step thus find it done.
            ExecuteEvents.Execute(target, null, ExecuteEvents.PointerEnterHandler);
            ExecuteEvents.Execute(target, null, ExecuteEvents.PointerDownHandler);
            ExecuteEvents.Execute(target, null, ExecuteEvents.InitializePotentialDrag);
            ExecuteEvents.Execute(target, null, ExecuteEvents.BeginDragHandler);
            ExecuteEvents.Execute(target, null, ExecuteEvents.DragHandler);
            ExecuteEvents.Execute(target, null, ExecuteEvents.EndDragHandler);
            ExecuteEvents.Execute(target, null, ExecuteEvents.ScrollHandler);
            ExecuteEvents.Execute(target, null, ExecuteEvents.PointerUpHandler);
            ExecuteEvents.Execute(target, null, ExecuteEvents.PointerClickHandler);
            ExecuteEvents.Execute(target, null, ExecuteEvents.SelectHandler);
            ExecuteEvents.Execute(target, null, ExecuteEvents.UpdateSelectedHandler);
            ExecuteEvents.Execute(target, null, ExecuteEvents.SubmitHandler);
            ExecuteEvents.Execute(target, null, ExecuteEvents.DeselectHandler);
            ExecuteEvents.Execute(target, null, ExecuteEvents.PointerExitHandler);
        }
        // An exception thrown in a handler is collected by the world and does not reach the test,
        // so it has to be looked for here.
        Assert.Empty(_world.Exceptions);
        Assert.Equal(2, clicks); // the click and the submit
        // Two passes switch it four times, on, off, on, off, so it ends as it began.
        Assert.False(toggle.IsOn); // clicked on, then submitted off
        // One more frame shows that the events without data left no state behind that makes a
        // later update fail.
        _world.Host.StepFrame();
        Assert.Empty(_world.Exceptions);
    }

    public void Dispose() => _world.Dispose();
}
