using System.Numerics;

namespace Engine;

/// <summary>
/// Sends the user interface its events. The first enabled event system is <see cref="Current"/>; each
/// frame, in the update step, the current one has the first enabled input module on its object turn
/// the engine input into pointer, navigation and selection events. With no enabled event system
/// nothing is dispatched. It also keeps the selected object, which navigation and submit go to.
/// </summary>
public sealed class EventSystem : Behaviour
{
    // The enabled event systems, in the order they were enabled.
    private static readonly List<EventSystem> s_systems = new();

    // Canvases of one hit test, top-most first; kept between calls so that a test allocates nothing.
    private readonly List<Canvas> _canvases = new();
    private readonly List<BaseInputModule> _modules = new();
    private SceneObject? _selected;
    private BaseEventData? _selectionData;
    private bool _selecting;

    /// <summary>The event system that dispatches: the first enabled one; null when there is none.</summary>
    public static EventSystem? Current
    {
        get => s_systems.Count > 0 ? s_systems[0] : null;
        set
        {
            if (value is null || !s_systems.Remove(value)) return;
            s_systems.Insert(0, value);
        }
    }

    /// <summary>The selected object, which gets navigation, submit and update-selected events.</summary>
    public SceneObject? CurrentSelectedGameObject => EngineObject.IsAlive(_selected) ? _selected : null;

    /// <summary>The object selected when the event system starts.</summary>
    public SceneObject? FirstSelectedGameObject { get; set; }

    /// <summary>How far in pixels a pressed pointer moves before a drag begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    /// <summary>Whether the arrow keys, Return and Escape send move, submit and cancel events.</summary>
    public bool SendNavigationEvents { get; set; } = true;

    /// <summary>True while a selection change is sending its deselect and select events.</summary>
    public bool AlreadySelecting => _selecting;

    /// <summary>The input module that dispatched in the last frame.</summary>
    public BaseInputModule? CurrentInputModule { get; private set; }

    /// <summary>
    /// Selects an object: the old selection gets a deselect event and the new one a select event.
    /// Called while a selection change is under way, it does nothing.
    /// </summary>
    public void SetSelectedGameObject(SceneObject? selected, BaseEventData? pointer = null)
    {
        if (_selecting) return;
        if (!EngineObject.IsAlive(selected)) selected = null;
        if (selected == CurrentSelectedGameObject) return;
        _selecting = true;
        try
        {
            BaseEventData data = pointer ?? (_selectionData ??= new BaseEventData(this));
            data.Reset();
            ExecuteEvents.Execute(CurrentSelectedGameObject, data, ExecuteEvents.DeselectHandler);
            _selected = selected;
            ExecuteEvents.Execute(selected, data, ExecuteEvents.SelectHandler);
        }
        finally
        {
            _selecting = false;
        }
    }

    /// <summary>Whether the pointer is over an object of the user interface.</summary>
    public bool IsPointerOverGameObject() => IsPointerOverGameObject(-1);

    /// <summary>Whether the pointer with this id is over an object of the user interface.</summary>
    public bool IsPointerOverGameObject(int pointerId) =>
        CurrentInputModule is { } module && module.IsPointerOverGameObject(pointerId);

    protected override void OnEnabled()
    {
        s_systems.Add(this);
    }

    protected override void OnDisabled()
    {
        s_systems.Remove(this);
    }

    protected override void OnStart()
    {
        if (FirstSelectedGameObject is { } first && CurrentSelectedGameObject is null) SetSelectedGameObject(first);
    }

    protected override void OnUpdate()
    {
        if (Current != this) return;
        SceneObject.GetComponents(_modules);
        BaseInputModule? module = null;
        for (int i = 0; i < _modules.Count; i++)
        {
            if (_modules[i].IsActiveAndEnabled)
            {
                module = _modules[i];
                break;
            }
        }
        _modules.Clear();
        if (module != CurrentInputModule)
        {
            CurrentInputModule?.DeactivateModule();
            CurrentInputModule = module;
            module?.ActivateModule();
        }
        module?.Process();
    }

    /// <summary>
    /// Appends to results (without clearing it) every object under the pointer: active in the
    /// hierarchy, with a rectangle whose world corners contain the pointer, below an enabled canvas
    /// (the canvas's own object is not a result, and a canvas below another one answers for its own
    /// objects). Top-most first: canvases of higher sorting order first (of equal orders, the one that
    /// went live later), and within a canvas the later in drawing order first, drawing order being
    /// depth first, parents before children and siblings in order.
    /// </summary>
    public void RaycastAll(PointerEventData data, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(results);
        _canvases.Clear();
        var live = Canvas.Live;
        for (int i = 0; i < live.Count; i++)
        {
            Canvas c = live[i];
            // An insertion that puts a later canvas of the same order first.
            int at = _canvases.Count;
            while (at > 0 && _canvases[at - 1].SortingOrder <= c.SortingOrder) at--;
            _canvases.Insert(at, c);
        }
        Vector2 pointer = data.Position;
        for (int i = 0; i < _canvases.Count; i++)
        {
            Canvas canvas = _canvases[i];
            canvas.Refresh();
            Transform root = canvas.Transform;
            for (int k = root.ChildCount - 1; k >= 0; k--)
                Visit(root.GetChild(k), 1, canvas.SortingOrder, pointer, results);
        }
        _canvases.Clear();
    }

    // Reverse drawing order: later siblings, and children before their parent.
    private static void Visit(Transform t, int depth, int sortingOrder, Vector2 pointer, List<RaycastResult> results)
    {
        SceneObject so = t.SceneObject;
        if (!so.ActiveInHierarchy) return;
        if (so.GetComponent<Canvas>() is { IsActiveAndEnabled: true }) return;
        for (int k = t.ChildCount - 1; k >= 0; k--)
            Visit(t.GetChild(k), depth + 1, sortingOrder, pointer, results);
        if (t.Layout is not { IsDestroyed: false } rect) return;
        rect.GetWorldCorners(out Vector3 a, out Vector3 b, out Vector3 c, out Vector3 d);
        if (!Contains(a, b, c, d, pointer)) return;
        results.Add(new RaycastResult { SceneObject = so, Depth = depth, SortingOrder = sortingOrder, Index = results.Count });
    }

    /// <summary>Whether the point lies in the quadrilateral a-b-c-d seen along Z (edges included).</summary>
    private static bool Contains(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 p)
    {
        float e0 = Cross(a, b, p), e1 = Cross(b, c, p), e2 = Cross(c, d, p), e3 = Cross(d, a, p);
        // Inside a convex outline the point is on the same side of every edge, whichever way it winds.
        bool anyNegative = e0 < 0f || e1 < 0f || e2 < 0f || e3 < 0f;
        bool anyPositive = e0 > 0f || e1 > 0f || e2 > 0f || e3 > 0f;
        if (anyNegative && anyPositive) return false;
        // A rectangle seen edge-on has no area and holds nothing.
        return anyNegative || anyPositive;
    }

    private static float Cross(Vector3 from, Vector3 to, Vector2 p) =>
        (to.X - from.X) * (p.Y - from.Y) - (to.Y - from.Y) * (p.X - from.X);

    internal static void ResetForTests() => s_systems.Clear();
}
