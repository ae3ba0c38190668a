using System.Numerics;
using Engine.Objects;
using Engine.Render;
using Engine.Values;

namespace Engine.UI;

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
    private readonly List<int> _ranks = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<BaseInputModule> _modules = new();
    private readonly List<CanvasGroup> _groups = new();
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
    /// Appends to results (without clearing it) every graphic under the pointer that takes hits: its
    /// <see cref="Graphic.RaycastTarget"/> set, active and enabled, its rectangle holding the point, no
    /// enabled mask above it clipping the point away, no canvas group above it that stops hits, below a
    /// canvas with an enabled <see cref="GraphicRaycaster"/>, and on a camera canvas only while the
    /// camera sees the canvas's layer and the point lies in the camera's viewport (<see cref="Camera.Rect"/>)
    /// and that camera is live. One result per object. Top-most first, the reverse of the drawing order:
    /// overlay canvases (drawn over every camera's picture) before camera canvases, and those of a camera
    /// drawn later (higher depth) before those of one drawn earlier; within one pass canvases of higher sorting
    /// order first (of equal orders, the one that went live later), a nested canvas that sorts by its
    /// own order by itself and any other nested canvas with its parent; within a canvas the later in
    /// drawing order first, drawing order being depth first, parents before children and siblings in
    /// order. A rectangle scaled to nothing holds no point.
    /// </summary>
    public void RaycastAll(PointerEventData data, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(results);
        _canvases.Clear();
        _ranks.Clear();
        Camera.GetLiveCameras(_cameras);
        var live = Canvas.Live;
        for (int i = 0; i < live.Count; i++)
        {
            Canvas c = live[i];
            if (!c.IsActiveAndEnabled || !c.IsSortingCanvas) continue;
            int rank = DrawRank(c);
            if (rank < 0) continue;
            // An insertion in reverse drawing order: a later pass first, then a higher order, then the canvas that went live later.
            int at = _canvases.Count;
            while (at > 0 && (_ranks[at - 1] < rank
                || (_ranks[at - 1] == rank && (_canvases[at - 1].SortingOrder < c.SortingOrder
                    || (_canvases[at - 1].SortingOrder == c.SortingOrder && _canvases[at - 1].LiveOrder < c.LiveOrder))))) at--;
            _canvases.Insert(at, c);
            _ranks.Insert(at, rank);
        }
        _cameras.Clear();
        Vector2 pointer = data.Position;
        for (int i = 0; i < _canvases.Count; i++)
        {
            Canvas canvas = _canvases[i];
            canvas.Refresh();
            Camera? camera = canvas.EventCamera;
            if (canvas.RenderMode == RenderMode.ScreenSpaceCamera && camera is not null
                && (!camera.SeesLayer(canvas.SceneObject.Layer) || !camera.PixelRect.Contains(pointer))) continue;
            bool blocked = BlockedAbove(canvas.Transform);
            Visit(canvas.Transform, 0, canvas, camera, blocked, false, pointer, results);
        }
        _canvases.Clear();
        _ranks.Clear();
    }

    // The pass a canvas is drawn in: its camera's place among the live cameras (in depth order), and
    // after every camera the overlays (a camera canvas without a camera is one). A canvas whose camera
    // is not live is not drawn at all: -1.
    private int DrawRank(Canvas canvas)
    {
        if (canvas.EventCamera is not { } camera) return _cameras.Count;
        for (int i = 0; i < _cameras.Count; i++)
            if (ReferenceEquals(_cameras[i], camera)) return i;
        return -1;
    }

    // Reverse drawing order: later siblings, and children before their parent.
    private void Visit(Transform t, int depth, Canvas sorting, Camera? camera, bool blocked, bool raycasting, Vector2 pointer, List<RaycastResult> results)
    {
        SceneObject so = t.SceneObject;
        if (!so.ActiveInHierarchy) return;
        if (so.GetComponent<Canvas>() is { IsActiveAndEnabled: true } own)
        {
            // A nested canvas sorting by its own order answers for itself.
            if (depth > 0 && own.IsSortingCanvas) return;
            raycasting = so.GetComponent<GraphicRaycaster>() is { IsActiveAndEnabled: true };
        }
        blocked = BlockedHere(so, blocked);
        for (int k = t.ChildCount - 1; k >= 0; k--)
            Visit(t.GetChild(k), depth + 1, sorting, camera, blocked, raycasting, pointer, results);
        if (depth == 0 || blocked || !raycasting) return;
        if (so.GetComponent<Graphic>() is not { RaycastTarget: true } graphic || !graphic.Raycast(pointer, camera)) return;
        results.Add(new RaycastResult
        {
            SceneObject = so,
            Graphic = graphic,
            Depth = depth,
            SortingOrder = sorting.SortingOrder,
            Index = results.Count,
            ScreenPosition = pointer,
        });
    }

    // Whether the groups on an object stop hits below it, given whether those above did.
    private bool BlockedHere(SceneObject so, bool blockedAbove)
    {
        so.GetComponents(_groups);
        bool blocked = blockedAbove;
        for (int i = 0; i < _groups.Count; i++)
        {
            CanvasGroup g = _groups[i];
            if (!g.IsActiveAndEnabled) continue;
            if (g.IgnoreParentGroups) blocked = !g.BlocksRaycasts;
            else if (!g.BlocksRaycasts) blocked = true;
        }
        _groups.Clear();
        return blocked;
    }

    // Whether the groups above a canvas's object stop its hits.
    private bool BlockedAbove(Transform t)
    {
        bool blocked = false;
        for (Transform? at = t.Parent; at is not null; at = at.Parent)
        {
            at.SceneObject.GetComponents(_groups);
            bool stop = false;
            for (int i = 0; i < _groups.Count; i++)
            {
                CanvasGroup g = _groups[i];
                if (!g.IsActiveAndEnabled) continue;
                if (!g.BlocksRaycasts) blocked = true;
                if (g.IgnoreParentGroups) stop = true;
            }
            _groups.Clear();
            if (blocked || stop) break;
        }
        return blocked;
    }

    internal static void ResetForTests() => s_systems.Clear();
}
