namespace Engine.Tests.UI;

using Input = Engine.Input.Input;

public sealed class DispatchTests : UITestBase
{
    private static string TakeLog()
    {
        string text = string.Join(" ", EventRecorder.Log);
        EventRecorder.Log.Clear();
        return text;
    }

    /// <summary>"panel" (100..400, 100..300) with a recorder, holding "button" (110..160) with a recorder.</summary>
    private (EventRecorder Panel, EventRecorder Button) Scene()
    {
        Canvas canvas = MakeCanvas();
        RectTransform panel = Box(canvas.Transform, "panel", 100, 100, 300, 200);
        RectTransform button = Box(panel.Transform, "button", 10, 10, 50, 50);
        return (panel.SceneObject.AddComponent<EventRecorder>(), button.SceneObject.AddComponent<EventRecorder>());
    }

    [Fact]
    public void AClickGoesEnterDownUpClickAndLeavingExitsInnermostFirst()
    {
        Scene();
        MoveTo(700, 500, false);
        Assert.Equal("", TakeLog());
        Press(130, 130);
        Assert.Equal("button:enter panel:enter button:down button:init", TakeLog());
        Release(130, 130);
        Assert.Equal("button:up button:click1", TakeLog());
        Assert.True(Sys.IsPointerOverGameObject());
        MoveTo(300, 200, false);
        Assert.Equal("button:exit", TakeLog());
        MoveTo(700, 500, false);
        Assert.Equal("panel:exit", TakeLog());
        Assert.False(Sys.IsPointerOverGameObject());
    }

    [Fact]
    public void APressAndReleaseInOneFrameStillClicksAndQuickClicksCount()
    {
        Scene();
        InputFeed.SetPointer(new(130, 130), true);
        InputFeed.SetPointer(new(130, 130), false);
        Host.StepFrame();
        Assert.Equal("button:enter panel:enter button:down button:init button:up button:click1", TakeLog());
        Press(130, 130);
        Release(130, 130);
        Assert.Contains("button:click2", TakeLog());
    }

    [Fact]
    public void ADragOfThePressedObjectEndsWithADropOnWhatLiesBelow()
    {
        Scene();
        Press(130, 130);
        TakeLog();
        MoveTo(135, 135, true); // within the threshold: no drag yet
        Assert.Equal("", TakeLog());
        Release(300, 250);
        Assert.Equal("button:exit button:begin button:drag button:up panel:drop button:end", TakeLog());
    }

    [Fact]
    public void ADragTakenByAnAncestorGivesThePressedObjectItsUpAndNoClick()
    {
        Canvas canvas = MakeCanvas();
        RectTransform list = Box(canvas.Transform, "list", 100, 100, 300, 300);
        list.SceneObject.AddComponent<DragOnly>();
        RectTransform item = Box(list.Transform, "item", 0, 0, 300, 50);
        item.SceneObject.AddComponent<ClickOnly>();

        Press(150, 120);
        Assert.Equal("item:down", TakeLog());
        MoveTo(150, 160, true);
        Assert.Equal("list:begin item:up list:drag", TakeLog());
        MoveTo(150, 170, true);
        Assert.Equal("list:drag", TakeLog());
        MoveTo(150, 170, true); // not moving: no drag event
        Assert.Equal("", TakeLog());
        Release(150, 130);
        Assert.Equal("list:drag list:end", TakeLog());

        // A short move under the threshold still clicks.
        Press(150, 120);
        MoveTo(155, 125, true);
        Release(155, 125);
        Assert.Equal("item:down item:up item:click", TakeLog());
    }

    [Fact]
    public void EventsBubbleToTheFirstHandlerUpward()
    {
        Canvas canvas = MakeCanvas();
        RectTransform outer = Box(canvas.Transform, "outer", 0, 0, 400, 400);
        outer.SceneObject.AddComponent<ClickOnly>();
        RectTransform middle = Box(outer.Transform, "middle", 0, 0, 300, 300);
        middle.SceneObject.AddComponent<DragOnly>(); // handles no clicks: passed over
        Box(middle.Transform, "inner", 0, 0, 200, 200);

        Press(50, 50);
        Release(50, 50);
        Assert.Equal("outer:down outer:up outer:click", TakeLog());
        Assert.Same(outer.SceneObject, ExecuteEvents.GetEventHandler<IPointerClickHandler>(canvas.Transform.GetChild(0).GetChild(0).GetChild(0).SceneObject));
        Assert.Null(ExecuteEvents.GetEventHandler<IScrollHandler>(middle.SceneObject));
        Assert.Same(middle.SceneObject, ExecuteEvents.ExecuteHierarchy(middle.SceneObject, null, ExecuteEvents.DragHandler));
        Assert.Equal("middle:drag", TakeLog()); // handlers take empty data
    }

    [Fact]
    public void TheWheelScrollsTheFirstScrollHandlerUnderThePointer()
    {
        Scene();
        MoveTo(300, 250, false);
        TakeLog();
        InputFeed.AddScroll(new(0, 1));
        InputFeed.AddScroll(new(0, 2));
        Host.StepFrame();
        Assert.Equal("panel:scroll3", TakeLog());
        Host.StepFrame();
        Assert.Equal(System.Numerics.Vector2.Zero, Input.MouseScrollDelta);
        Assert.Equal("", TakeLog());
    }

    [Fact]
    public void ADisabledEventSystemDispatchesNothingAndTheNextEnabledOneTakesOver()
    {
        Scene();
        Sys.Enabled = false;
        Assert.Null(EventSystem.Current);
        Press(130, 130);
        Release(130, 130);
        Assert.Equal("", TakeLog());

        var other = new SceneObject("other");
        EventSystem second = other.AddComponent<EventSystem>();
        other.AddComponent<StandaloneInputModule>();
        Sys.Enabled = true;
        Assert.Same(second, EventSystem.Current);
        Press(130, 130);
        Release(130, 130);
        Assert.Equal("button:enter panel:enter button:down button:init button:up button:click1", TakeLog());
    }

    [Fact]
    public void AThrowingHandlerIsLoggedAndTheOthersStillRun()
    {
        var (panel, button) = Scene();
        button.SceneObject.AddComponent<ClickOnly>().OnClick = () => throw new InvalidOperationException("boom");
        Press(130, 130);
        Release(130, 130);
        Press(130, 130);
        Assert.Equal(
            "button:enter panel:enter button:down button:down button:init button:up button:up button:click1 button:click " +
            "button:down button:down button:init",
            TakeLog());
        Assert.Single(Exceptions);
        Assert.Contains("boom", Exceptions[0].Message);
    }

    [Fact]
    public void ADestroyedObjectGetsNoLaterEvents()
    {
        var (panel, button) = Scene();
        // The click closes the view: the panel and its button go at once.
        button.Then = what =>
        {
            if (what.StartsWith("click", StringComparison.Ordinal)) EngineObject.DestroyImmediate(panel.SceneObject);
        };
        Press(130, 130);
        TakeLog();
        Release(130, 130);
        Assert.Equal("button:up button:click1", TakeLog());
        MoveTo(700, 500, false);
        Assert.Equal("", TakeLog());
        Assert.False(Sys.IsPointerOverGameObject());

        // A drag whose target goes in the middle ends without an end-drag.
        var (panel2, button2) = Scene();
        button2.Then = what =>
        {
            if (what == "drag") EngineObject.DestroyImmediate(button2.SceneObject);
        };
        Press(130, 130);
        MoveTo(180, 180, true);
        Release(180, 180);
        Assert.Equal("button:enter panel:enter button:down button:init button:exit button:begin button:drag", TakeLog());
        Assert.Empty(Exceptions);
    }

    [Fact]
    public void SelectionMovesAndTheSelectedObjectGetsKeysAndUpdates()
    {
        var (panel, button) = Scene();
        button.SkipUpdateSelected = false;
        Sys.SetSelectedGameObject(button.SceneObject);
        Assert.Equal("button:select", TakeLog());
        Host.StepFrame();
        Assert.Equal("button:updsel", TakeLog());
        Key(KeyCode.ArrowUp);
        Assert.Equal("button:updsel button:moveUp", TakeLog());
        Key(KeyCode.ArrowLeft);
        Assert.Equal("button:updsel button:moveLeft", TakeLog());
        Key(KeyCode.Return);
        Assert.Equal("button:updsel button:submit", TakeLog());
        Key(KeyCode.Escape);
        Assert.Equal("button:updsel button:cancel", TakeLog());

        // A press elsewhere, on nothing that selects, ends the selection.
        Press(700, 500);
        Assert.Equal("button:updsel button:deselect", TakeLog());
        Assert.Null(Sys.CurrentSelectedGameObject);
        Sys.SetSelectedGameObject(panel.SceneObject);
        Sys.SetSelectedGameObject(button.SceneObject);
        Assert.Equal("panel:select panel:deselect button:select", TakeLog());
    }

    [Fact]
    public void HoveringPressingAndScrollingOverControlsAllocatesNothingOnceWarm()
    {
        Canvas canvas = MakeCanvas();
        var button = Box(canvas.Transform, "button", 100, 100, 100, 50).SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        RectTransform view = Box(canvas.Transform, "view", 300, 100, 200, 200);
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        RectTransform content = Box(view.Transform, "content", 0, -800, 200, 1000, image: false);
        scroll.Content = content;
        scroll.OnValueChanged.AddListener(_ => { });

        void Round(int i)
        {
            bool onList = i % 2 == 1;
            float x = onList ? 400 : 150, to = onList ? 160 + i % 7 : 125;
            MoveTo(x, 120, false);
            Press(x, 121);
            MoveTo(x, to, true); // a drag on the list, a slip under the threshold on the button
            Release(x, to);
            InputFeed.AddScroll(new System.Numerics.Vector2(0, 1));
            MoveTo(x, 170, false);
        }
        for (int i = 0; i < 30; i++) Round(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Round(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(clicks > 0);
    }
}
