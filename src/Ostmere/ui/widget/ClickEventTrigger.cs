using System.Collections;
using Engine;

namespace Ostmere;

/// <summary>
/// Reports an object's pointer downs, ups and clicks to callbacks, and adds a long press: held for
/// the begin time the press counts as long (progress reports from there, and the click that follows
/// is swallowed), held for the long-press time it fires. Scripts fetch it with <see cref="Get"/> and
/// assign the callbacks they want; each callback gets the trigger's object and the event's data
/// (empty when a caller runs a handler directly, a boxed float for the two long-press callbacks).
/// </summary>
public sealed class ClickEventTrigger : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private const float DefaultLongPressTime = 1f;
    private const float DefaultLongPressBeginTime = 0.5f;

    public Action<SceneObject, object?>? click;
    public Action<SceneObject, object?>? up;
    public Action<SceneObject, object?>? down;

    /// <summary>Called once with the seconds held (a boxed float) when a press reaches the long-press time.</summary>
    public Action<SceneObject, object?>? longPress;

    /// <summary>Called each frame of a long press in progress with its progress 0..1 (a boxed float).</summary>
    public Action<SceneObject, object?>? longPressing;

    // Shared by every trigger of the application.
    private static float s_longPressTime = DefaultLongPressTime;
    private static float s_longPressBeginTime = DefaultLongPressBeginTime;

    private float _pressTotalTime;
    private bool _up = true;
    private bool _isLongPress;
    private Routine? _grow;

    /// <summary>Press duration at which the long press fires, in seconds.</summary>
    public static float LongPressTime => s_longPressTime;

    /// <summary>Press duration from which a press counts as a long press in progress, in seconds.</summary>
    public static float LongPressBeginTime => s_longPressBeginTime;

    /// <summary>The object's trigger; one is added when it has none.</summary>
    public static ClickEventTrigger Get(SceneObject go) => TriggerUtil.GetOrAdd<ClickEventTrigger>(go);

    /// <summary>Sets the two durations for every trigger.</summary>
    public static void SetLongPressTime(float beginTime, float time)
    {
        s_longPressBeginTime = beginTime;
        s_longPressTime = time;
    }

    public void OnPointerDown(PointerEventData? eventData)
    {
        if (longPress is not null)
        {
            _up = false;
            _pressTotalTime = 0f;
            // A press that follows a release within the same frame must not leave the earlier
            // press's routine counting alongside the new one.
            StopRoutine(_grow);
            _grow = StartRoutine(Grow());
        }
        down?.Invoke(SceneObject, eventData);
        _isLongPress = false;
    }

    public void OnPointerUp(PointerEventData? eventData)
    {
        up?.Invoke(SceneObject, eventData);
        if (longPress is not null) _up = true;
    }

    public void OnPointerClick(PointerEventData? eventData)
    {
        if (click is not null && !_isLongPress) click(SceneObject, eventData);
    }

    /// <summary>Drops every callback and ends a running long press at its next step.</summary>
    public void Clear()
    {
        _up = true;
        click = null;
        up = null;
        down = null;
        longPress = null;
        longPressing = null;
    }

    /// <summary>
    /// One step a frame while the pointer is held, the first at the press. It counts the engine's
    /// scaled frame time, so a paused game (time scale 0) never long-presses.
    /// </summary>
    private IEnumerator Grow()
    {
        while (!_up)
        {
            _pressTotalTime += Time.DeltaTime;
            if (_pressTotalTime >= s_longPressTime)
            {
                longPress?.Invoke(SceneObject, _pressTotalTime);
                _pressTotalTime = 0f;
                break;
            }
            if (_pressTotalTime >= s_longPressBeginTime)
            {
                _isLongPress = true;
                longPressing?.Invoke(SceneObject, Math.Min((_pressTotalTime - s_longPressBeginTime) / (s_longPressTime - s_longPressBeginTime), 1f));
            }
            yield return null;
        }
        _grow = null;
    }

    internal static void ResetForTests()
    {
        s_longPressTime = DefaultLongPressTime;
        s_longPressBeginTime = DefaultLongPressBeginTime;
    }
}

/// <summary>
/// Forwards a child object's pointer downs, ups and clicks to the <see cref="ClickEventTrigger"/> of
/// its own object or the nearest ancestor, found on first use and then kept while it lives. Without
/// one the events are ignored.
/// </summary>
public sealed class ClickEventTriggerChild : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public ClickEventTrigger? trigger;

    public void OnPointerDown(PointerEventData? eventData) => Target()?.OnPointerDown(eventData);

    public void OnPointerUp(PointerEventData? eventData) => Target()?.OnPointerUp(eventData);

    public void OnPointerClick(PointerEventData? eventData) => Target()?.OnPointerClick(eventData);

    private ClickEventTrigger? Target()
    {
        if (!EngineObject.IsAlive(trigger)) trigger = GetComponentInParent<ClickEventTrigger>();
        return trigger;
    }
}

/// <summary>Marks an object's clicks with an action code that click reports carry (0 for an object without one).</summary>
public sealed class ClickActionTrigger : Behaviour
{
    public int actionCode;

    /// <summary>The action code of the object's marker, or 0 when it has none.</summary>
    public static int CodeOf(SceneObject? go) =>
        EngineObject.IsAlive(go) && go.GetComponent<ClickActionTrigger>() is { } marker ? marker.actionCode : 0;
}

internal static class TriggerUtil
{
    public static T GetOrAdd<T>(SceneObject go) where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<T>() ?? go.AddComponent<T>();
    }
}
