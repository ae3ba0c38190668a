using Engine;

namespace Ostmere;

// The triggers below each report the events of the object that carries them to callbacks, with the
// trigger's object and the event's data (empty when a caller runs a handler directly). Scripts fetch
// a trigger with its class's Get and assign the callbacks they want.


/// <summary>Reports begin-drag, drag and end-drag events.</summary>
public sealed class DragEventTrigger : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public Action<SceneObject, object?>? beginDrag;
    public Action<SceneObject, object?>? drag;
    public Action<SceneObject, object?>? endDrag;

    public static DragEventTrigger Get(SceneObject go) => TriggerUtil.GetOrAdd<DragEventTrigger>(go);

    public void OnBeginDrag(PointerEventData? eventData) => beginDrag?.Invoke(SceneObject, eventData);

    public void OnDrag(PointerEventData? eventData) => drag?.Invoke(SceneObject, eventData);

    public void OnEndDrag(PointerEventData? eventData) => endDrag?.Invoke(SceneObject, eventData);

    public void Clear()
    {
        beginDrag = null;
        drag = null;
        endDrag = null;
    }
}

/// <summary>Reports drops on its object.</summary>
public sealed class DrogEventTrigger : Behaviour, IDropHandler
{
    public Action<SceneObject, object?>? drop;

    public static DrogEventTrigger Get(SceneObject go) => TriggerUtil.GetOrAdd<DrogEventTrigger>(go);

    public void OnDrop(PointerEventData? eventData) => drop?.Invoke(SceneObject, eventData);

    public void Clear() => drop = null;
}

/// <summary>Reports navigation moves (axis data) and the pointer entering and leaving (pointer data).</summary>
public sealed class MoveEventTrigger : Behaviour, IMoveHandler, IPointerEnterHandler, IPointerExitHandler
{
    public Action<SceneObject, object?>? move;
    public Action<SceneObject, object?>? enter;
    public Action<SceneObject, object?>? exit;

    public static MoveEventTrigger Get(SceneObject go) => TriggerUtil.GetOrAdd<MoveEventTrigger>(go);

    public void OnMove(AxisEventData? eventData) => move?.Invoke(SceneObject, eventData);

    public void OnPointerEnter(PointerEventData? eventData) => enter?.Invoke(SceneObject, eventData);

    public void OnPointerExit(PointerEventData? eventData) => exit?.Invoke(SceneObject, eventData);

    public void Clear()
    {
        move = null;
        enter = null;
        exit = null;
    }
}

/// <summary>Reports its object being selected and, each frame while selected, the update-selected event.</summary>
public sealed class SelectEventTrigger : Behaviour, ISelectHandler, IUpdateSelectedHandler
{
    public Action<SceneObject, object?>? select;
    public Action<SceneObject, object?>? updateSelect;

    public static SelectEventTrigger Get(SceneObject go) => TriggerUtil.GetOrAdd<SelectEventTrigger>(go);

    public void OnSelect(BaseEventData? eventData) => select?.Invoke(SceneObject, eventData);

    public void OnUpdateSelected(BaseEventData? eventData) => updateSelect?.Invoke(SceneObject, eventData);

    public void Clear()
    {
        select = null;
        updateSelect = null;
    }
}

