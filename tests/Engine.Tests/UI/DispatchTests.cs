/*
 * Tests which objects receive pointer, drag, scroll, key and selection events, and in which order.
 * Recorders on the objects all write to one static log, so its sequence shows the order between
 * objects as well as within one. A test moves the simulated pointer or feeds input, then takes the
 * log as one string, which also empties it, so each assertion covers only what happened since the
 * last take. The remaining tests cover handlers that throw, objects destroyed during dispatch, and
 * memory allocated per round of input.
 */
using Engine.Tests.World;

namespace Engine.Tests.UI;

using Input = Engine.Input.Input;

public sealed class DispatchTests : IDisposable
{
    private readonly EngineWorld _world = new(EngineKind.UI);

    /// <summary>
    /// Reading empties the log. Tests also call this and ignore the result, to drop events they are
    /// not interested in.
    /// </summary>
    private static string TakeLog()
    {
        string text = string.Join(" ", EventRecorder.Log);
        EventRecorder.Log.Clear();
        return text;
    }

    /// <summary>"panel" (100..400, 100..300) with a recorder, holding "button" (110..160) with a recorder.</summary>
    private (EventRecorder Panel, EventRecorder Button) Scene()
    {
        Canvas canvas = UIHelpers.MakeCanvas();
        RectTransform panel = UiBox.Box(canvas.Transform, "panel", 100, 100, 300, 200);
        RectTransform button = UiBox.Box(panel.Transform, "button", 10, 10, 50, 50);
        return (panel.SceneObject.AddComponent<EventRecorder>(), button.SceneObject.AddComponent<EventRecorder>());
    }

    [Fact]
    public void AClickGoesEnterDownUpClickAndLeavingExitsInnermostFirst()
    {
        Scene();
        _world.UI.MoveTo(700, 500, false);
        Assert.Equal("", TakeLog());
        _world.UI.Press(130, 130);
        // Enter goes to the button and to the panel around it, innermost first. Down and drag
        // initialisation stop at the button, the first handler upward, although the panel's
        // recorder would take them too.
        Assert.Equal("button:enter panel:enter button:down button:init", TakeLog());
        _world.UI.Release(130, 130);
        Assert.Equal("button:up button:click1", TakeLog());
        Assert.True(_world.UI.Sys.IsPointerOverGameObject());
        // This point is outside the button but still on the panel, so only the button is left and
        // the panel gets no second enter.
        _world.UI.MoveTo(300, 200, false);
        Assert.Equal("button:exit", TakeLog());
        _world.UI.MoveTo(700, 500, false);
        Assert.Equal("panel:exit", TakeLog());
        Assert.False(_world.UI.Sys.IsPointerOverGameObject());
    }

    [Fact]
    public void APressAndReleaseInOneFrameStillClicksAndQuickClicksCount()
    {
        Scene();
        // Both changes are queued before a frame runs; looking only at the final pointer state
        // would lose the click.
        InputFeed.SetPointer(new(130, 130), true);
        InputFeed.SetPointer(new(130, 130), false);
        _world.Host.StepFrame();
        Assert.Equal("button:enter panel:enter button:down button:init button:up button:click1", TakeLog());
        _world.UI.Press(130, 130);
        _world.UI.Release(130, 130);
        // The second click follows at the same place without a pause, so its count goes up to 2.
        Assert.Contains("button:click2", TakeLog());
    }

    [Fact]
    public void ADragOfThePressedObjectEndsWithADropOnWhatLiesBelow()
    {
        Scene();
        _world.UI.Press(130, 130);
        TakeLog();
        _world.UI.MoveTo(135, 135, true); // within the threshold: no drag yet
        Assert.Equal("", TakeLog());
        // The release happens at a new place, so one step has to begin the drag, move it and end
        // it. The panel gets the drop as the object under the pointer, and the button gets no
        // click.
        _world.UI.Release(300, 250);
        Assert.Equal("button:exit button:begin button:drag button:up panel:drop button:end", TakeLog());
    }

    [Fact]
    public void ADragTakenByAnAncestorGivesThePressedObjectItsUpAndNoClick()
    {
        Canvas canvas = UIHelpers.MakeCanvas();
        RectTransform list = UiBox.Box(canvas.Transform, "list", 100, 100, 300, 300);
        // The list handles only drags and the item only clicks, so the pressed object and the
        // dragged one differ.
        list.SceneObject.AddComponent<DragOnly>();
        RectTransform item = UiBox.Box(list.Transform, "item", 0, 0, 300, 50);
        item.SceneObject.AddComponent<ClickOnly>();

        _world.UI.Press(150, 120);
        Assert.Equal("item:down", TakeLog());
        _world.UI.MoveTo(150, 160, true);
        // Once the list takes the drag, the item gets its up at once, which ends its press before
        // the first drag event.
        Assert.Equal("list:begin item:up list:drag", TakeLog());
        _world.UI.MoveTo(150, 170, true);
        Assert.Equal("list:drag", TakeLog());
        _world.UI.MoveTo(150, 170, true); // not moving: no drag event
        Assert.Equal("", TakeLog());
        // This point is over the item again, so the missing click comes from the drag and not from
        // releasing elsewhere. The move to it gives one last drag event.
        _world.UI.Release(150, 130);
        Assert.Equal("list:drag list:end", TakeLog());

        // A short move under the threshold still clicks.
        _world.UI.Press(150, 120);
        _world.UI.MoveTo(155, 125, true);
        _world.UI.Release(155, 125);
        Assert.Equal("item:down item:up item:click", TakeLog());
    }

    [Fact]
    public void EventsBubbleToTheFirstHandlerUpward()
    {
        Canvas canvas = UIHelpers.MakeCanvas();
        RectTransform outer = UiBox.Box(canvas.Transform, "outer", 0, 0, 400, 400);
        outer.SceneObject.AddComponent<ClickOnly>();
        RectTransform middle = UiBox.Box(outer.Transform, "middle", 0, 0, 300, 300);
        middle.SceneObject.AddComponent<DragOnly>(); // handles no clicks: passed over
        // The innermost box has no handler at all, but it is what the pointer hits, so each event
        // has to climb from here.
        UiBox.Box(middle.Transform, "inner", 0, 0, 200, 200);

        _world.UI.Press(50, 50);
        _world.UI.Release(50, 50);
        Assert.Equal("outer:down outer:up outer:click", TakeLog());
        Assert.Same(outer.SceneObject, ExecuteEvents.GetEventHandler<IPointerClickHandler>(canvas.Transform.GetChild(0).GetChild(0).GetChild(0).SceneObject));
        // The search climbs to the top and gives null when nothing on the way handles scrolling.
        Assert.Null(ExecuteEvents.GetEventHandler<IScrollHandler>(middle.SceneObject));
        // Returns the object that handled the event, here the starting one itself.
        Assert.Same(middle.SceneObject, ExecuteEvents.ExecuteHierarchy(middle.SceneObject, null, ExecuteEvents.DragHandler));
        Assert.Equal("middle:drag", TakeLog()); // handlers take empty data
    }

    [Fact]
    public void TheWheelScrollsTheFirstScrollHandlerUnderThePointer()
    {
        Scene();
        _world.UI.MoveTo(300, 250, false);
        TakeLog();
        // Scroll amounts fed before one frame are added up and sent as a single event: 1 + 2 = 3.
        InputFeed.AddScroll(new(0, 1));
        InputFeed.AddScroll(new(0, 2));
        _world.Host.StepFrame();
        Assert.Equal("panel:scroll3", TakeLog());
        _world.Host.StepFrame();
        // The delta lasts for one frame only, so a quiet frame neither shows it nor repeats the
        // event.
        Assert.Equal(System.Numerics.Vector2.Zero, Input.MouseScrollDelta);
        Assert.Equal("", TakeLog());
    }

    [Fact]
    public void ADisabledEventSystemDispatchesNothingAndTheNextEnabledOneTakesOver()
    {
        Scene();
        _world.UI.Sys.Enabled = false;
        Assert.Null(EventSystem.Current);
        _world.UI.Press(130, 130);
        _world.UI.Release(130, 130);
        Assert.Equal("", TakeLog());

        var other = new SceneObject("other");
        // Added while the first system is off, so this one becomes the current one.
        EventSystem second = other.AddComponent<EventSystem>();
        other.AddComponent<StandaloneInputModule>();
        // Switching the first system on again does not take the role back. The log below holds
        // each event once, so only one of the two dispatches.
        _world.UI.Sys.Enabled = true;
        Assert.Same(second, EventSystem.Current);
        _world.UI.Press(130, 130);
        _world.UI.Release(130, 130);
        Assert.Equal("button:enter panel:enter button:down button:init button:up button:click1", TakeLog());
    }

    [Fact]
    public void AThrowingHandlerIsLoggedAndTheOthersStillRun()
    {
        var (panel, button) = Scene();
        // The button now has two handlers, so down, up and click appear twice in the log. The
        // press after the failed click shows that dispatch goes on.
        button.SceneObject.AddComponent<ClickOnly>().OnClick = () => throw new InvalidOperationException("boom");
        _world.UI.Press(130, 130);
        _world.UI.Release(130, 130);
        _world.UI.Press(130, 130);
        Assert.Equal(
            "button:enter panel:enter button:down button:down button:init button:up button:up button:click1 button:click " +
            "button:down button:down button:init",
            TakeLog());
        Assert.Single(_world.Exceptions);
        Assert.Contains("boom", _world.Exceptions[0].Message);
    }

    [Fact]
    public void ADestroyedObjectGetsNoLaterEvents()
    {
        var (panel, button) = Scene();
        // The click closes the view: the panel and its button go at once.
        button.Then = what =>
        {
            // The log has the click before the object goes, so the recorder runs this hook after
            // writing its entry.
            if (what.StartsWith("click", StringComparison.Ordinal)) EngineObject.DestroyImmediate(panel.SceneObject);
        };
        _world.UI.Press(130, 130);
        TakeLog();
        _world.UI.Release(130, 130);
        Assert.Equal("button:up button:click1", TakeLog());
        _world.UI.MoveTo(700, 500, false);
        // Neither panel nor button gets an exit once destroyed, and the pointer no longer counts
        // as being over anything.
        Assert.Equal("", TakeLog());
        Assert.False(_world.UI.Sys.IsPointerOverGameObject());

        // A drag whose target goes in the middle ends without an end-drag.
        var (panel2, button2) = Scene();
        button2.Then = what =>
        {
            if (what == "drag") EngineObject.DestroyImmediate(button2.SceneObject);
        };
        _world.UI.Press(130, 130);
        // Leaves the button and passes the drag threshold in one move, so the first drag event
        // destroys the button.
        _world.UI.MoveTo(180, 180, true);
        _world.UI.Release(180, 180);
        // After the drag there is no up and no end for the button, and no drop on the panel.
        Assert.Equal("button:enter panel:enter button:down button:init button:exit button:begin button:drag", TakeLog());
        Assert.Empty(_world.Exceptions);
    }

    [Fact]
    public void SelectionMovesAndTheSelectedObjectGetsKeysAndUpdates()
    {
        var (panel, button) = Scene();
        // Lets the recorder log the update that the selected object gets each frame.
        button.SkipUpdateSelected = false;
        _world.UI.Sys.SetSelectedGameObject(button.SceneObject);
        Assert.Equal("button:select", TakeLog());
        _world.Host.StepFrame();
        Assert.Equal("button:updsel", TakeLog());
        _world.UI.Key(KeyCode.ArrowUp);
        // The update comes first in the frame, then the event the key stands for.
        Assert.Equal("button:updsel button:moveUp", TakeLog());
        _world.UI.Key(KeyCode.ArrowLeft);
        Assert.Equal("button:updsel button:moveLeft", TakeLog());
        _world.UI.Key(KeyCode.Return);
        Assert.Equal("button:updsel button:submit", TakeLog());
        _world.UI.Key(KeyCode.Escape);
        Assert.Equal("button:updsel button:cancel", TakeLog());

        // A press elsewhere, on nothing that selects, ends the selection.
        _world.UI.Press(700, 500);
        Assert.Equal("button:updsel button:deselect", TakeLog());
        Assert.Null(_world.UI.Sys.CurrentSelectedGameObject);
        _world.UI.Sys.SetSelectedGameObject(panel.SceneObject);
        _world.UI.Sys.SetSelectedGameObject(button.SceneObject);
        // Selecting from code takes effect without a frame, and the old object is deselected
        // before the new one is selected.
        Assert.Equal("panel:select panel:deselect button:select", TakeLog());
    }

    [Fact]
    public void HoveringPressingAndScrollingOverControlsAllocatesNothingOnceWarm()
    {
        Canvas canvas = UIHelpers.MakeCanvas();
        var button = UiBox.Box(canvas.Transform, "button", 100, 100, 100, 50).SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        RectTransform view = UiBox.Box(canvas.Transform, "view", 300, 100, 200, 200);
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        RectTransform content = UiBox.Box(view.Transform, "content", 0, -800, 200, 1000, image: false);
        scroll.Content = content;
        // An empty listener makes the scroll area's event path run too, so its cost is part of the
        // measurement.
        scroll.OnValueChanged.AddListener(_ => { });

        // Even rounds click the button: a slip from y = 121 to 125 stays under the drag threshold.
        // Odd rounds drag the list to between 160 and 166, with the end varying so that the
        // content keeps moving. Both then scroll the wheel.
        void Round(int i)
        {
            bool onList = i % 2 == 1;
            float x = onList ? 400 : 150, to = onList ? 160 + i % 7 : 125;
            _world.UI.MoveTo(x, 120, false);
            _world.UI.Press(x, 121);
            _world.UI.MoveTo(x, to, true); // a drag on the list, a slip under the threshold on the button
            _world.UI.Release(x, to);
            InputFeed.AddScroll(new System.Numerics.Vector2(0, 1));
            _world.UI.MoveTo(x, 170, false);
        }
        // The first rounds pay for compiled code, grown buffers and filled caches, so they run
        // before the count is taken.
        for (int i = 0; i < 30; i++) Round(i);
        // Counts the allocations of this thread only, so other threads do not disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Round(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Without this, rounds in which no input reached the button could pass as free of
        // allocation.
        Assert.True(clicks > 0);
    }

    public void Dispose() => _world.Dispose();
}
