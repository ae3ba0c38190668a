using Engine.Objects;
using Engine.Platform;

namespace Engine.UI;

/// <summary>Calls one kind of handler with the event's data.</summary>
public delegate void EventFunction<in T>(T handler, BaseEventData? eventData);

/// <summary>
/// Sends events to the handlers of objects. A handler is an active and enabled component (or, for a
/// component that is not a behaviour, any component of an active object) implementing the kind's
/// interface. A handler that throws is logged on the engine log and the others still get the event.
/// </summary>
public static class ExecuteEvents
{
    public static EventFunction<IPointerEnterHandler> PointerEnterHandler { get; } = (h, d) => h.OnPointerEnter(d as PointerEventData);

    public static EventFunction<IPointerExitHandler> PointerExitHandler { get; } = (h, d) => h.OnPointerExit(d as PointerEventData);

    public static EventFunction<IPointerDownHandler> PointerDownHandler { get; } = (h, d) => h.OnPointerDown(d as PointerEventData);

    public static EventFunction<IPointerUpHandler> PointerUpHandler { get; } = (h, d) => h.OnPointerUp(d as PointerEventData);

    public static EventFunction<IPointerClickHandler> PointerClickHandler { get; } = (h, d) => h.OnPointerClick(d as PointerEventData);

    public static EventFunction<IInitializePotentialDragHandler> InitializePotentialDrag { get; } = (h, d) => h.OnInitializePotentialDrag(d as PointerEventData);

    public static EventFunction<IBeginDragHandler> BeginDragHandler { get; } = (h, d) => h.OnBeginDrag(d as PointerEventData);

    public static EventFunction<IDragHandler> DragHandler { get; } = (h, d) => h.OnDrag(d as PointerEventData);

    public static EventFunction<IEndDragHandler> EndDragHandler { get; } = (h, d) => h.OnEndDrag(d as PointerEventData);

    public static EventFunction<IDropHandler> DropHandler { get; } = (h, d) => h.OnDrop(d as PointerEventData);

    public static EventFunction<IScrollHandler> ScrollHandler { get; } = (h, d) => h.OnScroll(d as PointerEventData);

    public static EventFunction<IMoveHandler> MoveHandler { get; } = (h, d) => h.OnMove(d as AxisEventData);

    public static EventFunction<ISelectHandler> SelectHandler { get; } = (h, d) => h.OnSelect(d);

    public static EventFunction<IDeselectHandler> DeselectHandler { get; } = (h, d) => h.OnDeselect(d);

    public static EventFunction<IUpdateSelectedHandler> UpdateSelectedHandler { get; } = (h, d) => h.OnUpdateSelected(d);

    public static EventFunction<ISubmitHandler> SubmitHandler { get; } = (h, d) => h.OnSubmit(d);

    public static EventFunction<ICancelHandler> CancelHandler { get; } = (h, d) => h.OnCancel(d);

    /// <summary>Sends the event to every handler of its kind on the target; whether there was one.</summary>
    public static bool Execute<T>(SceneObject? target, BaseEventData? eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        ArgumentNullException.ThrowIfNull(functor);
        if (!EngineObject.IsAlive(target)) return false;
        List<T> handlers = ListPool<T>.Rent();
        try
        {
            CollectHandlers(target, handlers);
            for (int i = 0; i < handlers.Count; i++)
            {
                T handler = handlers[i];
                // An earlier handler may have destroyed or switched off a later one.
                if (!IsLiveHandler(handler)) continue;
                try
                {
                    functor(handler, eventData);
                }
                catch (Exception ex)
                {
                    EngineLog.Exception(ex);
                }
            }
            return handlers.Count > 0;
        }
        finally
        {
            ListPool<T>.Return(handlers);
        }
    }

    /// <summary>
    /// Sends the event to the first object, from the root upward, that has a handler of its kind, and
    /// returns that object; null when none has.
    /// </summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, BaseEventData? eventData, EventFunction<T> callbackFunction) where T : class, IEventSystemHandler
    {
        SceneObject? handler = GetEventHandler<T>(root);
        if (handler is null) return null;
        Execute(handler, eventData, callbackFunction);
        return handler;
    }

    /// <summary>The first object, from the root upward, with a handler of the kind; null when none has.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root) where T : class, IEventSystemHandler
    {
        if (!EngineObject.IsAlive(root)) return null;
        for (Transform? t = root.Transform; t is not null; t = t.Parent)
        {
            if (CanHandleEvent<T>(t.SceneObject)) return t.SceneObject;
        }
        return null;
    }

    /// <summary>Whether the object has a live handler of the kind.</summary>
    public static bool CanHandleEvent<T>(SceneObject? target) where T : class, IEventSystemHandler
    {
        if (!EngineObject.IsAlive(target) || !target.ActiveInHierarchy) return false;
        List<T> handlers = ListPool<T>.Rent();
        try
        {
            CollectHandlers(target, handlers);
            return handlers.Count > 0;
        }
        finally
        {
            ListPool<T>.Return(handlers);
        }
    }

    private static void CollectHandlers<T>(SceneObject target, List<T> handlers) where T : class, IEventSystemHandler
    {
        if (!target.ActiveInHierarchy) return;
        target.GetComponents(handlers);
        for (int i = handlers.Count - 1; i >= 0; i--)
            if (!IsLiveHandler(handlers[i])) handlers.RemoveAt(i);
    }

    private static bool IsLiveHandler<T>(T handler) => handler switch
    {
        Behaviour b => b.IsActiveAndEnabled,
        Component c => EngineObject.IsAlive(c) && c.SceneObject.ActiveInHierarchy,
        _ => false,
    };
}
