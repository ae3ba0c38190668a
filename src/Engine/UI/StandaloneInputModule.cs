using System.Numerics;
using Engine.Input;
using Engine.Loop;
using Engine.Objects;

namespace Engine.UI;

using Input = Engine.Input.Input;

/// <summary>Turns input into events for the event system on the same object; the event system runs the first enabled one.</summary>
public abstract class BaseInputModule : Behaviour
{
    /// <summary>The event system on the module's object.</summary>
    public EventSystem? EventSystem => GetComponent<EventSystem>();

    /// <summary>Called once a frame while the module dispatches.</summary>
    public abstract void Process();

    /// <summary>Called when the module starts dispatching.</summary>
    public virtual void ActivateModule()
    {
    }

    /// <summary>Called when another module (or none) takes over.</summary>
    public virtual void DeactivateModule()
    {
    }

    public virtual bool IsPointerOverGameObject(int pointerId) => false;
}

/// <summary>
/// The module for the engine's pointer (one touch, or the left mouse button) and keyboard. Each frame,
/// in order: the update-selected event to the selected object; pointer exit and enter along the
/// hierarchy of the object under the pointer (innermost first); a press (pointer down to the first object upward with a
/// down handler, else the first with a click handler, which is then the pressed object; selection
/// moves off an object that the press does not land on); dragging (begin drag once the pointer moved
/// past the drag threshold, then drag, to the first object upward with a drag handler; when that is
/// not the pressed object, the pressed object gets its pointer-up at once and no click); a release
/// (pointer-up to the pressed object, a click when released over it, else a drop on what lies under
/// the pointer after a drag, then end-drag); the wheel (scroll to the first scroll handler upward); and,
/// unless the update-selected event was used, the arrow keys (a move), Return (a submit, the button
/// "Submit") and Escape (a cancel) to the selected object. Objects destroyed in the meantime get no
/// further events.
/// </summary>
public sealed class StandaloneInputModule : BaseInputModule
{
    /// <summary>Two clicks on one object this close together, in seconds, count as a double click.</summary>
    public const float DoubleClickTime = 0.3f;

    private readonly List<RaycastResult> _hits = new();
    private PointerEventData? _pointer;
    private AxisEventData? _axis;
    private BaseEventData? _base;
    private bool _hasPosition;

    /// <summary>The pointer's data, as the last frame left it; null before the first frame.</summary>
    public PointerEventData? PointerData => _pointer;

    public override bool IsPointerOverGameObject(int pointerId) =>
        _pointer is { } p && (pointerId == -1 || pointerId == p.PointerId) && EngineObject.IsAlive(p.PointerEnter);

    public override void DeactivateModule()
    {
        if (_pointer is null) return;
        HandleEnterAndExit(_pointer, null);
        ReleaseWithoutClick(_pointer);
    }

    public override void Process()
    {
        EventSystem? system = EventSystem;
        if (system is null) return;
        PointerEventData pointer = _pointer ??= new PointerEventData(system);
        BaseEventData baseData = _base ??= new BaseEventData(system);

        baseData.Reset();
        bool used = false;
        if (system.CurrentSelectedGameObject is { } selected)
        {
            ExecuteEvents.Execute(selected, baseData, ExecuteEvents.UpdateSelectedHandler);
            used = baseData.Used;
        }

        ProcessPointer(system, pointer);

        if (!used && system.SendNavigationEvents) SendKeys(system, baseData);
    }

    private void ProcessPointer(EventSystem system, PointerEventData p)
    {
        Vector2 position = Input.PointerPosition;
        p.Reset();
        p.Delta = _hasPosition ? position - p.Position : Vector2.Zero;
        p.Position = position;
        p.ScrollDelta = Input.MouseScrollDelta;
        p.Button = InputButton.Left;
        _hasPosition = true;

        _hits.Clear();
        system.RaycastAll(p, _hits);
        p.PointerCurrentRaycast = _hits.Count > 0 ? _hits[0] : default;
        _hits.Clear();
        SceneObject? over = p.PointerCurrentRaycast.IsValid ? p.PointerCurrentRaycast.SceneObject : null;

        HandleEnterAndExit(p, over);
        if (Input.IsPointerPressed) Press(system, p, over);
        if (Input.IsPointerDown || Input.IsPointerReleased) Drag(system, p);
        if (Input.IsPointerReleased)
        {
            Release(p, over);
            // What the release destroyed or showed changes what lies under the pointer.
            _hits.Clear();
            system.RaycastAll(p, _hits);
            p.PointerCurrentRaycast = _hits.Count > 0 ? _hits[0] : default;
            _hits.Clear();
            HandleEnterAndExit(p, p.PointerCurrentRaycast.IsValid ? p.PointerCurrentRaycast.SceneObject : null);
        }

        if (p.IsScrolling() && over is not null)
        {
            SceneObject? scrollTarget = ExecuteEvents.GetEventHandler<IScrollHandler>(over);
            if (scrollTarget is not null) ExecuteEvents.Execute(scrollTarget, p, ExecuteEvents.ScrollHandler);
        }
    }

    private static void Press(EventSystem system, PointerEventData p, SceneObject? over)
    {
        p.EligibleForClick = true;
        p.Delta = Vector2.Zero;
        p.Dragging = false;
        p.UseDragThreshold = true;
        p.PressPosition = p.Position;
        p.PointerPressRaycast = p.PointerCurrentRaycast;

        // A press that lands off the selected object's selection handler ends the selection.
        if (ExecuteEvents.GetEventHandler<ISelectHandler>(over) != system.CurrentSelectedGameObject)
            system.SetSelectedGameObject(null, p);

        SceneObject? pressed = ExecuteEvents.ExecuteHierarchy(over, p, ExecuteEvents.PointerDownHandler)
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);

        float now = (float)Time.RealTimeSinceStartup;
        if (pressed is not null && pressed == p.LastPress && now - p.ClickTime < DoubleClickTime) p.ClickCount++;
        else p.ClickCount = 1;
        p.ClickTime = now;

        p.PointerPress = pressed;
        p.RawPointerPress = over;
        p.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (p.PointerDrag is not null) ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.InitializePotentialDrag);
    }

    private static void Drag(EventSystem system, PointerEventData p)
    {
        if (!EngineObject.IsAlive(p.PointerDrag))
        {
            p.PointerDrag = null;
            return;
        }
        if (!p.IsPointerMoving()) return;
        if (!p.Dragging)
        {
            float threshold = system.PixelDragThreshold;
            if (p.UseDragThreshold && Vector2.DistanceSquared(p.PressPosition, p.Position) < threshold * threshold) return;
            ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.BeginDragHandler);
            p.Dragging = true;
        }
        // A drag taken by another object ends the press: up now, and no click later.
        if (p.PointerPress is not null && p.PointerPress != p.PointerDrag)
        {
            ExecuteEvents.Execute(p.PointerPress, p, ExecuteEvents.PointerUpHandler);
            p.EligibleForClick = false;
            p.PointerPress = null;
            p.RawPointerPress = null;
        }
        ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.DragHandler);
    }

    private static void Release(PointerEventData p, SceneObject? over)
    {
        ExecuteEvents.Execute(p.PointerPress, p, ExecuteEvents.PointerUpHandler);
        SceneObject? clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (p.PointerPress is not null && p.PointerPress == clickHandler && p.EligibleForClick)
            ExecuteEvents.Execute(p.PointerPress, p, ExecuteEvents.PointerClickHandler);
        else if (p.PointerDrag is not null && p.Dragging)
            ExecuteEvents.ExecuteHierarchy(over, p, ExecuteEvents.DropHandler);

        p.EligibleForClick = false;
        p.LastPress = p.PointerPress;
        p.PointerPress = null;
        p.RawPointerPress = null;
        if (p.PointerDrag is not null && p.Dragging) ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.EndDragHandler);
        p.Dragging = false;
        p.PointerDrag = null;
    }

    // Ends a press without a click (the module stops dispatching).
    private static void ReleaseWithoutClick(PointerEventData p)
    {
        ExecuteEvents.Execute(p.PointerPress, p, ExecuteEvents.PointerUpHandler);
        if (p.PointerDrag is not null && p.Dragging) ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.EndDragHandler);
        p.EligibleForClick = false;
        p.PointerPress = null;
        p.RawPointerPress = null;
        p.Dragging = false;
        p.PointerDrag = null;
    }

    // Exits the objects from the old one up to the ancestor both share, then enters those from the new one
    // up to it, innermost first both ways.
    private static void HandleEnterAndExit(PointerEventData p, SceneObject? target)
    {
        List<SceneObject> hovered = p.Hovered;
        SceneObject? old = p.PointerEnter;
        if (target is null || !EngineObject.IsAlive(old))
        {
            for (int i = 0; i < hovered.Count; i++) ExecuteEvents.Execute(hovered[i], p, ExecuteEvents.PointerExitHandler);
            hovered.Clear();
            p.PointerEnter = null;
            if (target is null) return;
            old = null;
        }
        if (old == target) return;

        SceneObject? common = old is null ? null : CommonAncestor(old, target);
        if (old is not null)
        {
            for (Transform? t = old.Transform; t is not null && t.SceneObject != common; t = t.Parent)
            {
                ExecuteEvents.Execute(t.SceneObject, p, ExecuteEvents.PointerExitHandler);
                hovered.Remove(t.SceneObject);
            }
        }
        p.PointerEnter = target;
        if (!EngineObject.IsAlive(target)) return; // an exit handler destroyed it
        for (Transform? t = target.Transform; t is not null && t.SceneObject != common; t = t.Parent)
        {
            ExecuteEvents.Execute(t.SceneObject, p, ExecuteEvents.PointerEnterHandler);
            hovered.Add(t.SceneObject);
        }
    }

    private static SceneObject? CommonAncestor(SceneObject a, SceneObject b)
    {
        for (Transform? ta = a.Transform; ta is not null; ta = ta.Parent)
            for (Transform? tb = b.Transform; tb is not null; tb = tb.Parent)
                if (ta == tb) return ta.SceneObject;
        return null;
    }

    private void SendKeys(EventSystem system, BaseEventData baseData)
    {
        SceneObject? selected = system.CurrentSelectedGameObject;
        if (selected is null) return;
        float x = (Input.IsKeyPressed(KeyCode.ArrowRight) ? 1f : 0f) - (Input.IsKeyPressed(KeyCode.ArrowLeft) ? 1f : 0f);
        float y = (Input.IsKeyPressed(KeyCode.ArrowUp) ? 1f : 0f) - (Input.IsKeyPressed(KeyCode.ArrowDown) ? 1f : 0f);
        if (x != 0f || y != 0f)
        {
            AxisEventData axis = _axis ??= new AxisEventData(system);
            axis.Reset();
            axis.MoveVector = new Vector2(x, y);
            axis.MoveDir = MathF.Abs(x) > MathF.Abs(y)
                ? (x > 0 ? MoveDirection.Right : MoveDirection.Left)
                : (y > 0 ? MoveDirection.Up : MoveDirection.Down);
            ExecuteEvents.Execute(selected, axis, ExecuteEvents.MoveHandler);
            if (axis.Used) return;
        }
        baseData.Reset();
        if (Input.GetButtonDown("Submit")) ExecuteEvents.Execute(system.CurrentSelectedGameObject, baseData, ExecuteEvents.SubmitHandler);
        if (!baseData.Used && Input.IsKeyPressed(KeyCode.Escape))
            ExecuteEvents.Execute(system.CurrentSelectedGameObject, baseData, ExecuteEvents.CancelHandler);
    }
}
