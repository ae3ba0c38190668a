using System.Numerics;
using Engine.Objects;

namespace Engine.UI;

/// <summary>What every event of the event system carries: the system that sent it and whether a handler used it.</summary>
public class BaseEventData
{
    public BaseEventData()
    {
    }

    public BaseEventData(EventSystem? eventSystem) => EventSystem = eventSystem;

    /// <summary>The event system that sent the event; null for data made by hand.</summary>
    public EventSystem? EventSystem { get; set; }

    /// <summary>The event system's selected object.</summary>
    public SceneObject? SelectedObject
    {
        get => EventSystem?.CurrentSelectedGameObject;
        set => EventSystem?.SetSelectedGameObject(value, this);
    }

    /// <summary>Whether a handler marked the event as dealt with.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    public void Reset() => Used = false;
}

/// <summary>The four directions of a navigation move, and none.</summary>
public enum MoveDirection
{
    Left,
    Up,
    Right,
    Down,
    None,
}

/// <summary>A navigation move: the arrow keys' vector and its main direction.</summary>
public sealed class AxisEventData : BaseEventData
{
    public AxisEventData()
    {
    }

    public AxisEventData(EventSystem? eventSystem) : base(eventSystem)
    {
    }

    public Vector2 MoveVector { get; set; }

    public MoveDirection MoveDir { get; set; } = MoveDirection.None;
}

/// <summary>Which mouse button a pointer event is about.</summary>
public enum InputButton
{
    Left,
    Right,
    Middle,
}

/// <summary>One object under a pointer.</summary>
public struct RaycastResult
{
    public SceneObject SceneObject { get; set; }

    /// <summary>The graphic that took the ray; null for results made by hand.</summary>
    public Graphic? Graphic { get; set; }

    /// <summary>Levels below its canvas: 1 for a child of the canvas's object.</summary>
    public int Depth { get; set; }

    /// <summary>The sorting order of its canvas.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Its place in the results list.</summary>
    public int Index { get; set; }

    /// <summary>The screen point that was tested (pixels, origin at the bottom left).</summary>
    public Vector2 ScreenPosition { get; set; }

    /// <summary>Whether the result names a live object.</summary>
    public readonly bool IsValid => EngineObject.IsAlive(SceneObject);

    public void Clear() => this = default;
}

/// <summary>A pointer's state for the events it raises: where it is, what it pressed, drags and hovers.</summary>
public sealed class PointerEventData : BaseEventData
{
    public PointerEventData()
    {
    }

    public PointerEventData(EventSystem? eventSystem) : base(eventSystem)
    {
    }

    /// <summary>Screen pixels, origin at the bottom left.</summary>
    public Vector2 Position { get; set; }

    /// <summary>How far the pointer moved since the previous frame.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>Where the current press began.</summary>
    public Vector2 PressPosition { get; set; }

    /// <summary>-1 for the left mouse button or the single touch.</summary>
    public int PointerId { get; set; } = -1;

    public InputButton Button { get; set; }

    /// <summary>Clicks in a row, each within 0.3 seconds of the last.</summary>
    public int ClickCount { get; set; }

    /// <summary>The unscaled time of the last click.</summary>
    public float ClickTime { get; set; }

    /// <summary>Whether a drag is in progress.</summary>
    public bool Dragging { get; set; }

    /// <summary>The wheel's turn in this frame.</summary>
    public Vector2 ScrollDelta { get; set; }

    /// <summary>Whether a drag starts only once the pointer has moved past the event system's threshold.</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>The object the pointer is over (the one that took the enter event).</summary>
    public SceneObject? PointerEnter { get; set; }

    /// <summary>The object that took the current press.</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The object that was pressed last, kept after the release.</summary>
    public SceneObject? LastPress { get; set; }

    /// <summary>The object hit at the press, whether or not it handles the press.</summary>
    public SceneObject? RawPointerPress { get; set; }

    /// <summary>The object that takes the drag events of the current press.</summary>
    public SceneObject? PointerDrag { get; set; }

    public RaycastResult PointerCurrentRaycast { get; set; }

    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>Whether releasing now would click the pressed object.</summary>
    public bool EligibleForClick { get; set; }

    /// <summary>The objects that took enter events and have not had their exit yet, innermost first.</summary>
    public List<SceneObject> Hovered { get; } = new();

    public bool IsPointerMoving() => Delta.LengthSquared() > 0f;

    public bool IsScrolling() => ScrollDelta.LengthSquared() > 0f;
}
