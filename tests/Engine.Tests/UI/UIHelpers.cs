/*
 * Drives the event system from a test and records what its handlers receive. The constructor sets
 * up the screen, event system and input module; the pointer and key helpers then feed input and
 * step one frame so that it is dispatched. The handler components append "name:event" entries to
 * one static log, so a test can check the order of events across several objects.
 */
using System.Numerics;
using Engine.Tests.World;

namespace Engine.Tests.UI;

/// <summary>An 800 × 600 screen, an event system with its input module, and helpers to build boxes and drive the pointer.</summary>
internal sealed class UIHelpers
{
    /// <summary>
    /// Its host steps the frames, so the world must have created the host before any pointer or key
    /// helper is called.
    /// </summary>
    private readonly EngineWorld _world;

    public UIHelpers(EngineWorld world)
    {
        _world = world;
        Device.ScreenWidth = 800;
        Device.ScreenHeight = 600;
        // The log is static and outlives a test, so entries from an earlier one would otherwise
        // stay in front.
        EventRecorder.Log.Clear();
        var es = new SceneObject("EventSystem");
        Sys = es.AddComponent<EventSystem>();
        Module = es.AddComponent<StandaloneInputModule>();
    }

    public EventSystem Sys { get; }

    public StandaloneInputModule Module { get; }

    /// <summary>
    /// The raycaster lets the event system find this canvas's graphics under the pointer;
    /// UiFixture.Canvas adds none and suits tests that only draw.
    /// </summary>
    public static Canvas MakeCanvas(string name = "ui", int sortingOrder = 0)
    {
        var so = new SceneObject(name);
        var canvas = so.AddComponent<Canvas>();
        so.AddComponent<GraphicRaycaster>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>
    /// The flag is the button's state, not a change of it. Press(10, 10), then MoveTo(50, 10,
    /// true), then Release(50, 10) is a press held while moving, over three frames; passing false
    /// in the middle would end the press early.
    /// </summary>
    public void MoveTo(float x, float y, bool down)
    {
        InputFeed.SetPointer(new Vector2(x, y), down);
        _world.Host.StepFrame();
    }

    public void Press(float x, float y) => MoveTo(x, y, true);

    public void Release(float x, float y) => MoveTo(x, y, false);

    /// <summary>
    /// Down and up are both fed before the single frame, so the key is not left held for the frames
    /// that follow.
    /// </summary>
    public void Key(KeyCode key)
    {
        InputFeed.SetKey(key, true);
        InputFeed.SetKey(key, false);
        _world.Host.StepFrame();
    }
}

/// <summary>Records every event it handles as "name:event" into a shared list, and runs an optional action.</summary>
public sealed class EventRecorder : Behaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler,
    IMoveHandler, ISelectHandler, IDeselectHandler, IUpdateSelectedHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>
    /// ClickOnly and DragOnly write here too, which keeps events of different components in one
    /// sequence.
    /// </summary>
    public static readonly List<string> Log = new();

    /// <summary>The events this recorder takes; null takes all.</summary>
    public HashSet<string>? Only;

    /// <summary>Runs after an event is recorded, with the event's name.</summary>
    public Action<string>? Then;

    /// <summary>
    /// While true, update-selected events are neither logged nor passed to Then; a test that wants
    /// them must set it to false.
    /// </summary>
    public bool SkipUpdateSelected = true;

    /// <summary>
    /// The entry is added before the action runs, so Then can read the log with its own event
    /// already last, and a throwing action does not lose the entry. The action runs inside the
    /// dispatch of the event.
    /// </summary>
    private void Record(string what)
    {
        Log.Add(Name + ":" + what);
        Then?.Invoke(what);
    }

    public void OnPointerEnter(PointerEventData? eventData) => Record("enter");
    public void OnPointerExit(PointerEventData? eventData) => Record("exit");
    public void OnPointerDown(PointerEventData? eventData) => Record("down");
    public void OnPointerUp(PointerEventData? eventData) => Record("up");
    /// <summary>
    /// The click count is part of the entry, so a second click on an object named a reads
    /// "a:click2"; with null data it is just "a:click".
    /// </summary>
    public void OnPointerClick(PointerEventData? eventData) => Record("click" + (eventData is null ? "" : eventData.ClickCount.ToString()));
    public void OnInitializePotentialDrag(PointerEventData? eventData) => Record("init");
    public void OnBeginDrag(PointerEventData? eventData) => Record("begin");
    public void OnDrag(PointerEventData? eventData) => Record("drag");
    public void OnEndDrag(PointerEventData? eventData) => Record("end");
    public void OnDrop(PointerEventData? eventData) => Record("drop");
    /// <summary>
    /// Null data adds nothing after the word. The number is formatted in the current culture, which
    /// matters for fractional deltas.
    /// </summary>
    public void OnScroll(PointerEventData? eventData) => Record("scroll" + eventData?.ScrollDelta.Y);
    public void OnMove(AxisEventData? eventData) => Record("move" + eventData?.MoveDir);
    public void OnSelect(BaseEventData? eventData) => Record("select");
    public void OnDeselect(BaseEventData? eventData) => Record("deselect");
    public void OnUpdateSelected(BaseEventData? eventData)
    {
        if (!SkipUpdateSelected) Record("updsel");
    }
    public void OnSubmit(BaseEventData? eventData) => Record("submit");
    public void OnCancel(BaseEventData? eventData) => Record("cancel");
}

/// <summary>A handler of downs and clicks only.</summary>
public sealed class ClickOnly : Behaviour, IPointerDownHandler, IPointerClickHandler, IPointerUpHandler
{
    public Action? OnClick;
    public void OnPointerDown(PointerEventData? eventData) => EventRecorder.Log.Add(Name + ":down");
    public void OnPointerUp(PointerEventData? eventData) => EventRecorder.Log.Add(Name + ":up");
    public void OnPointerClick(PointerEventData? eventData)
    {
        EventRecorder.Log.Add(Name + ":click");
        // Runs after the entry is logged, so whatever the action logs comes behind the click.
        OnClick?.Invoke();
    }
}

/// <summary>A handler of drags only.</summary>
public sealed class DragOnly : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Uses the same words as EventRecorder, so expected logs read alike for both. With no down or
    /// click handler here, presses leave no entry from this component.
    /// </summary>
    public void OnBeginDrag(PointerEventData? eventData) => EventRecorder.Log.Add(Name + ":begin");
    public void OnDrag(PointerEventData? eventData) => EventRecorder.Log.Add(Name + ":drag");
    public void OnEndDrag(PointerEventData? eventData) => EventRecorder.Log.Add(Name + ":end");
}
