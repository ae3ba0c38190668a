/*
 * Checks that pointer, drag, drop, navigation and selection events reach the callbacks set on
 * trigger components, and that a child forwarder hands its events to a trigger further up. Scene
 * builds two boxes and binds their callbacks to the world's recorder, which logs "object:event"
 * and keeps the event data beside it. Tests feed input through the simulated pointer and keys, or
 * call handlers directly, and compare the log. TakeLog empties the log as it reads it, so each
 * stage of a test sees only its own events.
 */
using Engine.Tests.UI;
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.UI.Widget;

public sealed class PointerTriggerTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Trigger);

    /// <summary>"a" at (100, 100) and "b" at (300, 100), each 100 × 100, with every trigger bound to the log.</summary>
    private (SceneObject A, SceneObject B) Scene()
    {
        SceneObject a = UiBox.Box(_world.Trigger.Canvas, "a", 100, 100, 100, 100).SceneObject;
        SceneObject b = UiBox.Box(_world.Trigger.Canvas, "b", 300, 100, 100, 100).SceneObject;
        foreach (SceneObject go in new[] { a, b })
        {
            // Get returns the component already on the object when called again; the tests reach
            // the bound callbacks that way.
            DragEventTrigger drag = DragEventTrigger.Get(go);
            drag.beginDrag = _world.Trigger.Record("begin");
            drag.drag = _world.Trigger.Record("drag");
            drag.endDrag = _world.Trigger.Record("end");
            DrogEventTrigger.Get(go).drop = _world.Trigger.Record("drop");
            MoveEventTrigger move = MoveEventTrigger.Get(go);
            move.move = _world.Trigger.Record("move");
            move.enter = _world.Trigger.Record("enter");
            move.exit = _world.Trigger.Record("exit");
            SelectEventTrigger select = SelectEventTrigger.Get(go);
            select.select = _world.Trigger.Record("select");
            select.updateSelect = _world.Trigger.Record("updsel");
        }
        return (a, b);
    }

    private string TakeLog()
    {
        // Joins the entries in the order they came, so a comparison checks order as well as
        // content.
        string text = string.Join(" ", _world.Trigger.Events);
        _world.Trigger.ClearLog();
        return text;
    }

    [Fact]
    public void DragsDropsEnterAndExitReachTheirCallbacksWithPointerData()
    {
        (SceneObject a, SceneObject b) = Scene();
        // Without their select callbacks the boxes log pointer events alone.
        SelectEventTrigger.Get(a).Clear();
        SelectEventTrigger.Get(b).Clear();
        _world.Trigger.Pointer(150, 150, false);
        Assert.Equal("a:enter", TakeLog());
        _world.Trigger.Pointer(150, 150, true);
        // Box "a" spans x 100 to 200 and "b" 300 to 400. At 250 the pointer is in the gap, so "a"
        // is left and its drag begins; at 350 it enters "b" while "a" is still the dragged object.
        // The release then drops on "b" before the drag ends on "a".
        _world.Trigger.Pointer(250, 150, true);
        _world.Trigger.Pointer(350, 150, true);
        _world.Trigger.Pointer(350, 150, false);
        Assert.Equal("a:exit a:begin a:drag b:enter a:drag b:drop a:end", string.Join(" ", _world.Trigger.Events));
        Assert.All(_world.Trigger.Data, d => Assert.IsType<PointerEventData>(d));
    }

    [Fact]
    public void SelectionAndNavigationMovesReachTheirCallbacks()
    {
        (SceneObject a, _) = Scene();
        _world.Trigger.Sys.SetSelectedGameObject(a);
        // Selecting raises one event with plain base data, as no pointer or axis is involved.
        Assert.IsType<BaseEventData>(Assert.Single(_world.Trigger.Data));
        Assert.Equal("a:select", TakeLog());
        InputFeed.SetKey(KeyCode.ArrowLeft, true);
        // One frame with the key down brings both events: the update of the selected object first,
        // then the move.
        _world.Host.StepFrame();
        InputFeed.SetKey(KeyCode.ArrowLeft, false);
        string log = TakeLog();
        Assert.StartsWith("a:updsel", log);
        Assert.Contains("a:move", log);
    }

    [Fact]
    public void MovesCarryAxisData()
    {
        (SceneObject a, _) = Scene();
        _world.Trigger.Sys.SetSelectedGameObject(a);
        _world.Trigger.ClearLog();
        InputFeed.SetKey(KeyCode.ArrowLeft, true);
        _world.Host.StepFrame();
        // Events and Data grow together, so the index of a log entry also finds the data that came
        // with it.
        int at = _world.Trigger.Events.IndexOf("a:move");
        Assert.True(at >= 0, string.Join(" ", _world.Trigger.Events));
        var axis = Assert.IsType<AxisEventData>(_world.Trigger.Data[at]);
        Assert.Equal(MoveDirection.Left, axis.MoveDir);
    }

    [Fact]
    public void ClearDropsEveryCallbackOfEachTrigger()
    {
        (SceneObject a, SceneObject b) = Scene();
        foreach (SceneObject go in new[] { a, b })
        {
            DragEventTrigger.Get(go).Clear();
            DrogEventTrigger.Get(go).Clear();
            MoveEventTrigger.Get(go).Clear();
            SelectEventTrigger.Get(go).Clear();
        }
        // Repeats the selection, drag and key input that fill the log in the tests above; with the
        // callbacks cleared it has to stay empty.
        _world.Trigger.Sys.SetSelectedGameObject(a);
        _world.Trigger.Pointer(150, 150, true);
        _world.Trigger.Pointer(350, 150, true);
        _world.Trigger.Pointer(350, 150, false);
        InputFeed.SetKey(KeyCode.ArrowLeft, true);
        _world.Host.StepFrame();
        Assert.Empty(_world.Trigger.Events);
        Assert.Null(DragEventTrigger.Get(a).beginDrag);
        Assert.Null(MoveEventTrigger.Get(a).exit);
        Assert.Null(SelectEventTrigger.Get(a).updateSelect);
    }

    [Fact]
    public void HandlersCalledDirectlyPassEmptyDataThrough()
    {
        (SceneObject a, _) = Scene();
        // Null data is passed on to the callback rather than stopping it, and the log still names
        // the object, since that name does not come from the data.
        DragEventTrigger.Get(a).OnBeginDrag(null);
        DrogEventTrigger.Get(a).OnDrop(null);
        MoveEventTrigger.Get(a).OnMove(null);
        SelectEventTrigger.Get(a).OnUpdateSelected(null);
        Assert.Equal("a:begin a:drop a:move a:updsel", TakeLog());
    }

    [Fact]
    public void AChildForwarderUsesTheNearestAncestorTriggerOnceFoundAndIgnoresEventsWithoutOne()
    {
        // The three boxes share a corner, so (50, 50) lies inside each of them and the innermost
        // one, the leaf, takes the pointer.
        SceneObject top = UiBox.Box(_world.Trigger.Canvas, "top", 0, 0, 400, 400).SceneObject;
        SceneObject mid = UiBox.Box(top.Transform, "mid", 0, 0, 300, 300).SceneObject;
        SceneObject leaf = UiBox.Box(mid.Transform, "leaf", 0, 0, 100, 100).SceneObject;
        ClickEventTriggerChild child = leaf.AddComponent<ClickEventTriggerChild>();

        // No trigger above: the events do nothing.
        _world.Trigger.Pointer(50, 50, true);
        _world.Trigger.Pointer(50, 50, false);
        Assert.Empty(_world.Trigger.Events);
        // The failed search leaves the field null, so a later event searches again.
        Assert.Null(child.trigger);

        // Found on first use and kept, even when a nearer one appears later.
        _world.Trigger.Bind(top, "down up click");
        _world.Trigger.Pointer(50, 50, true);
        _world.Trigger.Pointer(50, 50, false);
        Assert.Equal("top:down top:up top:click", TakeLog());
        _world.Trigger.Bind(mid, "down up click");
        _world.Trigger.Pointer(50, 50, true);
        _world.Trigger.Pointer(50, 50, false);
        // The trigger on "mid" is nearer to the leaf, but the one already kept is alive and goes
        // on being used.
        Assert.Equal("top:down top:up top:click", TakeLog());

        // Once the kept one is gone the nearest live one takes over.
        EngineObject.DestroyImmediate(top.GetComponent<ClickEventTrigger>()!);
        child.OnPointerDown(null);
        child.OnPointerUp(null);
        child.OnPointerClick(null);
        Assert.Equal("mid:down mid:up mid:click", TakeLog());
        // The first call after the loss searched upwards again and replaced the kept trigger by
        // the one on "mid".
        Assert.Same(mid.GetComponent<ClickEventTrigger>(), child.trigger);
    }

    [Fact]
    public void AChildForwarderCarriesTheLongPressOfItsAncestor()
    {
        SceneObject button = UiBox.Box(_world.Trigger.Canvas, "button", 0, 0, 200, 200).SceneObject;
        SceneObject label = UiBox.Box(button.Transform, "label", 0, 0, 100, 100).SceneObject;
        label.AddComponent<ClickEventTriggerChild>();
        _world.Trigger.Bind(button, "down up click longPress longPressing");
        _world.Trigger.Hold(50, 50, 1.1);
        // The press outlasts the long-press time, so the release gives an up but no click.
        Assert.Equal("button:down button:long button:up", _world.Trigger.Calls);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(7, 7)]
    public void TheActionCodeIsTheMarkersOrZero(int code, int expected)
    {
        SceneObject go = new("x");
        // For code 0 no marker is added, so that row checks an object without one, not a marker
        // holding zero.
        if (code != 0) go.AddComponent<ClickActionTrigger>().actionCode = code;
        Assert.Equal(expected, ClickActionTrigger.CodeOf(go));
        Assert.Equal(0, ClickActionTrigger.CodeOf(null));
    }

    public void Dispose() => _world.Dispose();
}
