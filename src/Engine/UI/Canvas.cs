using System.Numerics;
using Engine.Objects;
using Engine.Platform;
using Engine.Render;
using Engine.Values;
using Engine.Content;

namespace Engine.UI;

/// <summary>How a root canvas is placed.</summary>
public enum RenderMode
{
    /// <summary>Over everything, in screen pixels, after every camera has drawn.</summary>
    ScreenSpaceOverlay = 0,

    /// <summary>In front of <see cref="Canvas.WorldCamera"/> at <see cref="Canvas.PlaneDistance"/>, drawn in that camera's frame.</summary>
    ScreenSpaceCamera = 1,
}

/// <summary>
/// The root of a user interface. A root canvas places its object's <see cref="Engine.Objects.RectTransform"/>
/// (added with the canvas when missing): an overlay root covers the screen, with its pivot at the
/// lower-left corner on the world origin, unrotated, scaled by <see cref="ScaleFactor"/> and as large
/// as the screen divided by it, so world units under an unscaled overlay are screen pixels with the
/// origin at the bottom left. A camera root covers its camera's viewport rectangle, turned with the
/// camera and placed at the plane distance in front of it, sized so that one canvas unit is
/// <see cref="ScaleFactor"/> screen pixels. A camera root without a camera acts as an overlay. A canvas
/// below another canvas lays out like any rectangle. The root's placement is brought up to date when
/// it goes live, every frame, and whenever its rectangle is read. A canvas added to an object that had
/// its rectangle already keeps that rectangle's own values aside while it places it as a root: it gives
/// them back once it is nested or off, and copies and saved templates record them, so a canvas that is
/// a root only while its tree is built or copied keeps its authored rectangle.
///
/// Canvases draw by <see cref="SortingOrder"/>, then in the order they went live; the graphics of one
/// canvas draw depth first, parents before children. Each root canvas, and each nested canvas with
/// <see cref="OverrideSorting"/>, keeps a draw list that is rebuilt only when something under it changed.
/// </summary>
public sealed class Canvas : Behaviour
{
    /// <summary>The live canvases, in the order they went live.</summary>
    internal static readonly List<Canvas> Live = new();

    private static int s_liveCounter;
    private static int s_hierarchyStamp;

    private RectTransform? _rect;
    private RenderMode _renderMode;
    private Camera? _worldCamera;
    private float _planeDistance = 100f;
    private int _sortingOrder;
    private bool _overrideSorting;
    private float _scaleFactor = 1f;
    private Canvas? _parentCanvas;
    private int _parentStamp = -1;

    // The rectangle as authored, kept while the canvas places it as a root and given back when it is not one.
    // Only a rectangle the object had before the canvas came has values of its own; one the canvas
    // brought along keeps where it was last placed.
    private AuthoredRect? _authored;
    private bool _hasOwnRect;

    /// <summary>Rises whenever the tree of canvases may have changed (a canvas went live or away, an object moved to another parent).</summary>
    internal static int HierarchyStamp => s_hierarchyStamp;

    /// <summary>The order in which this canvas last went live.</summary>
    internal int LiveOrder { get; private set; }

    /// <summary>What the canvas draws, built in the user-interface step; see <see cref="CanvasDrawList"/>.</summary>
    public CanvasDrawList DrawList { get; } = new();

    [Saved]
    public RenderMode RenderMode
    {
        get => _renderMode;
        set
        {
            if (_renderMode == value) return;
            _renderMode = value;
            MarkDrawListDirty();
        }
    }

    /// <summary>The camera of a <see cref="RenderMode.ScreenSpaceCamera"/> canvas.</summary>
    [Saved]
    public Camera? WorldCamera
    {
        get => _worldCamera;
        set
        {
            if (ReferenceEquals(_worldCamera, value)) return;
            _worldCamera = value;
            MarkDrawListDirty();
        }
    }

    /// <summary>How far in front of its camera a camera canvas lies.</summary>
    [Saved]
    public float PlaneDistance
    {
        get => _planeDistance;
        set => _planeDistance = float.IsFinite(value) ? value : 100f;
    }

    /// <summary>Canvases with a higher order lie above those with a lower one. A nested canvas without <see cref="OverrideSorting"/> reads its root's.</summary>
    [Saved]
    public int SortingOrder
    {
        get => IsRootCanvas || _overrideSorting ? _sortingOrder : RootCanvas._sortingOrder;
        set
        {
            if (_sortingOrder == value) return;
            _sortingOrder = value;
            MarkDrawListDirty();
        }
    }

    /// <summary>A nested canvas with this set sorts by its own order and keeps its own draw list.</summary>
    [Saved]
    public bool OverrideSorting
    {
        get => _overrideSorting;
        set
        {
            if (_overrideSorting == value) return;
            _overrideSorting = value;
            MarkAllDirty();
        }
    }

    /// <summary>Stored for templates; drawing does not snap to pixels.</summary>
    [Saved]
    public bool PixelPerfect { get; set; }

    /// <summary>Screen pixels per canvas unit of the root; a nested canvas reads its root's. Set by a <see cref="CanvasScaler"/>.</summary>
    public float ScaleFactor
    {
        get => IsRootCanvas ? _scaleFactor : RootCanvas._scaleFactor;
        set
        {
            float v = float.IsFinite(value) && value > 0f ? value : 1f;
            if (_scaleFactor == v) return;
            _scaleFactor = v;
            if (IsActiveAndEnabled) Refresh();
            MarkDrawListDirty();
        }
    }

    /// <summary>The enabled canvas nearest above this one, or null for a root.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            if (_parentStamp != s_hierarchyStamp)
            {
                _parentCanvas = Transform.Parent is { } p ? FindFor(p) : null;
                _parentStamp = s_hierarchyStamp;
            }
            return _parentCanvas;
        }
    }

    public bool IsRootCanvas => ParentCanvas is null;

    /// <summary>The top-most canvas of this one's tree (itself for a root).</summary>
    public Canvas RootCanvas
    {
        get
        {
            Canvas c = this;
            while (c.ParentCanvas is { } p) c = p;
            return c;
        }
    }

    /// <summary>The camera that turns this canvas's world points into screen points: none for an overlay.</summary>
    public Camera? EventCamera
    {
        get
        {
            Canvas root = RootCanvas;
            return root._renderMode == RenderMode.ScreenSpaceCamera && root._worldCamera is { IsDestroyed: false } cam ? cam : null;
        }
    }

    /// <summary>Whether this canvas keeps a draw list of its own: a root, or a nested canvas sorting by its own order.</summary>
    internal bool IsSortingCanvas => IsRootCanvas || _overrideSorting;

    /// <summary>The canvas whose draw list holds this canvas's graphics.</summary>
    internal Canvas SortingCanvas
    {
        get
        {
            Canvas c = this;
            while (!c.IsSortingCanvas && c.ParentCanvas is { } p) c = p;
            return c;
        }
    }

    /// <summary>The canvas's rectangle, placed as it is now.</summary>
    public RectTransform RectTransform
    {
        get
        {
            Refresh();
            return _rect!;
        }
    }

    /// <summary>
    /// The rectangle's own values while the canvas is placing it as a root, null otherwise. A canvas that
    /// is a root only for a while (its tree built or copied before it hangs under another canvas) gets
    /// them back once it is nested again, and a copy or a saved template records them, not the screen's.
    /// </summary>
    internal AuthoredRect? Authored => _authored;

    /// <summary>The draw list must be built again before it is next read.</summary>
    internal void MarkDrawListDirty()
    {
        if (IsDestroyed) return;
        Canvas target = SortingCanvas;
        target.DrawList.Dirty = true;
        // A nested sorting canvas is clipped and faded by what lies above it.
        if (!ReferenceEquals(target, this) || !target.IsRootCanvas) RootCanvas.DrawList.Dirty = true;
    }

    /// <summary>Every live canvas builds its draw list again; for changes whose reach is not worth working out.</summary>
    internal static void MarkAllDirty()
    {
        for (int i = 0; i < Live.Count; i++) Live[i].DrawList.Dirty = true;
    }

    /// <summary>A transform moved to another parent: canvas lookups are redone.</summary>
    internal static void HierarchyChanged()
    {
        s_hierarchyStamp++;
        MarkAllDirty();
    }

    /// <summary>The nearest enabled canvas at or above a transform.</summary>
    internal static Canvas? FindFor(Transform t)
    {
        if (Live.Count == 0) return null;
        for (Transform? at = t; at is not null; at = at.Parent)
            if (at.SceneObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true } c) return c;
        return null;
    }

    /// <summary>The live canvases in drawing order: ascending sorting order, then the order they went live.</summary>
    public static void GetCanvasesInDrawOrder(List<Canvas> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        for (int i = 0; i < Live.Count; i++)
        {
            Canvas c = Live[i];
            int at = results.Count;
            int order = c.SortingOrder;
            while (at > 0 && (results[at - 1].SortingOrder > order
                || (results[at - 1].SortingOrder == order && results[at - 1].LiveOrder > c.LiveOrder))) at--;
            results.Insert(at, c);
        }
    }

    protected override void OnCreated() => TakeRect();

    protected override void OnEnabled()
    {
        LiveOrder = ++s_liveCounter;
        Live.Add(this);
        HierarchyChanged();
        Refresh();
    }

    protected override void OnDisabled()
    {
        // A canvas that is off places nothing: its rectangle lays out as authored.
        RestoreAuthored();
        Live.Remove(this);
        HierarchyChanged();
    }

    protected override void OnUpdate() => Refresh();

    /// <summary>Places a root canvas over the screen or its camera's viewport; writes only what differs.</summary>
    internal void Refresh()
    {
        RectTransform rect = _rect is { IsDestroyed: false } kept ? kept : TakeRect();
        if (!IsRootCanvas)
        {
            RestoreAuthored();
            return;
        }
        if (_hasOwnRect) _authored ??= new AuthoredRect(rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.AnchoredPosition, rect.SizeDelta);
        Transform t = Transform;
        float scale = _scaleFactor;
        Camera? cam = _renderMode == RenderMode.ScreenSpaceCamera && _worldCamera is { IsActiveAndEnabled: true } c ? c : null;
        Vector2 size;
        Vector3 position;
        Quaternion rotation;
        Vector3 localScale;
        if (cam is null)
        {
            size = new Vector2(Device.ScreenWidth, Device.ScreenHeight) / scale;
            position = Vector3.Zero;
            rotation = Quaternion.Identity;
            localScale = new Vector3(scale, scale, 1f);
        }
        else
        {
            Rect viewport = cam.PixelRect;
            size = viewport.Size / scale;
            float worldPerPixel = WorldPerPixel(cam, _planeDistance);
            position = cam.ScreenToWorld(new Vector3(viewport.X, viewport.Y, _planeDistance));
            rotation = cam.Transform.Rotation;
            localScale = new Vector3(scale * worldPerPixel, scale * worldPerPixel, scale * worldPerPixel);
        }
        if (t.Parent is null)
        {
            if (t.LocalRotation != rotation) t.LocalRotation = rotation;
            if (t.LocalScale != localScale) t.LocalScale = localScale;
        }
        else
        {
            // A root under a plain parent (a user-interface root object, a console's holder) is still
            // placed as a root: an overlay's world rotation and scale are the screen's, a camera root's
            // are its camera's, whatever the parent's.
            if (t.Rotation != rotation) t.Rotation = rotation;
            Vector3 parentScale = t.Parent.LossyScale;
            Vector3 wanted = new(localScale.X / NonZero(parentScale.X), localScale.Y / NonZero(parentScale.Y), localScale.Z / NonZero(parentScale.Z));
            if (t.LocalScale != wanted) t.LocalScale = wanted;
        }
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = size;
        if (t.Position != position) t.Position = position;
    }

    /// <summary>The object's rectangle after the kept one went away: another one, or a new one the canvas brings along.</summary>
    private RectTransform TakeRect()
    {
        _authored = null;
        _rect = GetComponent<RectTransform>();
        _hasOwnRect = _rect is not null;
        return _rect ??= SceneObject.AddComponent<RectTransform>();
    }

    private void RestoreAuthored()
    {
        if (_authored is not { } a) return;
        _authored = null;
        if (_rect is not { IsDestroyed: false } rect) return;
        rect.AnchorMin = a.AnchorMin;
        rect.AnchorMax = a.AnchorMax;
        rect.Pivot = a.Pivot;
        rect.SizeDelta = a.SizeDelta;
        rect.AnchoredPosition = a.AnchoredPosition;
    }

    private static float NonZero(float v) => v != 0f && float.IsFinite(v) ? v : 1f;

    /// <summary>World units that one screen pixel spans at a distance in front of a camera.</summary>
    internal static float WorldPerPixel(Camera cam, float distance)
    {
        float height = Math.Max(1, Device.ScreenHeight);
        float visible = cam.Orthographic
            ? 2f * cam.OrthographicSize
            : 2f * distance * MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        return visible / height;
    }

    internal static void ResetForTests()
    {
        Live.Clear();
        CanvasUpdate.ResetForTests();
        LayoutRebuilder.ResetForTests();
    }
}

/// <summary>A rectangle's own values, kept by a root canvas while it places the rectangle over the screen.</summary>
internal readonly record struct AuthoredRect(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 AnchoredPosition, Vector2 SizeDelta)
{
    /// <summary>The value of a saved rectangle member by name, or null for a member the canvas does not place.</summary>
    public object? ValueOf(string member) => member switch
    {
        nameof(RectTransform.AnchorMin) => AnchorMin,
        nameof(RectTransform.AnchorMax) => AnchorMax,
        nameof(RectTransform.Pivot) => Pivot,
        nameof(RectTransform.AnchoredPosition) => AnchoredPosition,
        nameof(RectTransform.SizeDelta) => SizeDelta,
        _ => null,
    };
}
