using System.Numerics;
using Engine.Content;
using Engine.Objects;
using Engine.Platform;
using Engine.Render;
using Engine.Values;

namespace Engine.UI;

/// <summary>
/// The base of everything a canvas draws: a coloured mesh in its object's rectangle. The mesh is
/// built in local space by <see cref="OnPopulateMesh"/>, passed through the mesh modifiers of the
/// object, and kept until something marks it dirty; the canvas places the kept mesh on the screen.
/// Hits test the rectangle, not the mesh.
/// </summary>
public abstract class Graphic : Behaviour
{
    private static readonly List<IMeshModifier> s_modifiers = new();

    private Color _color = Color.White;
    private Material? _material;
    private bool _raycastTarget = true;
    private RectTransform? _rect;
    private Canvas? _canvas;
    private int _canvasStamp = -1;
    private Action? _onDirtyVertices;
    private Action? _onDirtyLayout;
    private Action? _onDirtyMaterial;

    // The kept mesh, local space.
    private readonly VertexHelper _mesh = new();
    private bool _verticesDirty = true;

    // A colour fade started by CrossFadeColor.
    private Color _tint = Color.White;
    internal Color FadeFrom;
    internal Color FadeTo;
    internal float FadeLength;
    internal float FadeElapsed;
    internal bool FadeUnscaled;
    internal bool Fading;

    [Saved]
    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The material to draw with; none means the default.</summary>
    [Saved]
    public Material? Material
    {
        get => _material;
        set
        {
            if (ReferenceEquals(_material, value)) return;
            _material = value;
            SetMaterialDirty();
        }
    }

    /// <summary>The material the canvas draws the graphic with: <see cref="Material"/> unless a graphic knows better.</summary>
    public virtual Material? MaterialForRendering => _material;

    /// <summary>Whether pointer hits may land on this graphic.</summary>
    [Saved]
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set => _raycastTarget = value;
    }

    /// <summary>A colour multiplied over <see cref="Color"/>, changed by <see cref="CrossFadeColor"/>.</summary>
    public Color TintColor => _tint;

    /// <summary>The texture the mesh samples; none draws untextured (white).</summary>
    public virtual Texture2D? MainTexture => null;

    /// <summary>The graphic's rectangle; added with the graphic when missing.</summary>
    public RectTransform RectTransform =>
        _rect is { IsDestroyed: false } r ? r : (_rect = GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>());

    /// <summary>The nearest enabled canvas at or above this object, or null.</summary>
    public Canvas? Canvas
    {
        get
        {
            if (_canvasStamp != Canvas.HierarchyStamp || _canvas is { IsActiveAndEnabled: false })
            {
                _canvas = Canvas.FindFor(Transform);
                _canvasStamp = Canvas.HierarchyStamp;
            }
            return _canvas;
        }
    }

    /// <summary>How deep below its canvas the graphic sits: 1 for a child of the canvas's object.</summary>
    public int Depth
    {
        get
        {
            Canvas? canvas = Canvas;
            int depth = 0;
            for (Transform? t = Transform; t is not null && (canvas is null || !ReferenceEquals(t, canvas.Transform)); t = t.Parent) depth++;
            return depth;
        }
    }

    internal bool VerticesDirty => _verticesDirty;

    /// <summary>The mesh as last built (local space); built now when dirty.</summary>
    internal VertexHelper Mesh
    {
        get
        {
            if (_verticesDirty) RebuildMesh();
            return _mesh;
        }
    }

    public void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
        SetMaterialDirty();
    }

    /// <summary>The mesh is rebuilt before the next drawing; the dirty-vertices callbacks run now.</summary>
    public virtual void SetVerticesDirty()
    {
        _verticesDirty = true;
        // Only the mesh changed: the list rewrites this graphic's place when the mesh keeps its shape.
        if (Canvas is { } canvas && !canvas.IsDestroyed) canvas.SortingCanvas.DrawList.GraphicChanged(this);
        _onDirtyVertices?.Invoke();
    }

    /// <summary>Where the graphic's vertices went in the last draw list that placed it.</summary>
    internal DrawSlot Slot;

    internal bool PatchQueued;

    /// <summary>The layout around this graphic is rebuilt this frame; the dirty-layout callbacks run now.</summary>
    public virtual void SetLayoutDirty()
    {
        if (!IsDestroyed) LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
        _onDirtyLayout?.Invoke();
    }

    public virtual void SetMaterialDirty()
    {
        MarkCanvasDirty();
        _onDirtyMaterial?.Invoke();
    }

    public void RegisterDirtyVerticesCallback(Action action) => _onDirtyVertices += action;

    public void UnregisterDirtyVerticesCallback(Action action) => _onDirtyVertices -= action;

    public void RegisterDirtyLayoutCallback(Action action) => _onDirtyLayout += action;

    public void UnregisterDirtyLayoutCallback(Action action) => _onDirtyLayout -= action;

    public void RegisterDirtyMaterialCallback(Action action) => _onDirtyMaterial += action;

    public void UnregisterDirtyMaterialCallback(Action action) => _onDirtyMaterial -= action;

    /// <summary>
    /// Fades the tint to a colour over duration seconds (at once when duration is 0 or less); with
    /// useAlpha false the alpha stays as it is.
    /// </summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        if (!useAlpha) target = target.WithAlpha(_tint.A);
        if (!(duration > 0f))
        {
            Fading = false;
            SetTint(target);
            return;
        }
        FadeFrom = _tint;
        FadeTo = target;
        FadeLength = duration;
        FadeElapsed = 0f;
        FadeUnscaled = ignoreTimeScale;
        if (!Fading)
        {
            Fading = true;
            CanvasUpdate.StartFade(this);
        }
    }

    internal void SetTint(Color tint)
    {
        if (_tint == tint) return;
        _tint = tint;
        SetVerticesDirty();
    }

    /// <summary>
    /// Whether a screen point (pixels from the bottom left) lands on this graphic: its rectangle holds
    /// it and no enabled mask above it clips it. The camera is the canvas's (none for an overlay).
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!IsActiveAndEnabled) return false;
        if (!RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint, eventCamera)) return false;
        return !MaskUtility.IsClippedAt(Transform, screenPoint, eventCamera);
    }

    /// <summary>Fills the mesh in local space; the base draws the rectangle in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        Rect r = RectTransform.Rect;
        vh.AddQuad(r.Min, r.Max, VertexColor, Vector2.Zero, Vector2.One);
    }

    /// <summary>The colour vertices get: the colour times the tint.</summary>
    protected Color32 VertexColor => _color * _tint;

    /// <summary>Builds the mesh now and runs the modifiers over it.</summary>
    internal void RebuildMesh()
    {
        _verticesDirty = false;
        _mesh.Clear();
        try
        {
            OnPopulateMesh(_mesh);
            s_modifiers.Clear();
            SceneObject.GetComponents(s_modifiers);
            for (int i = 0; i < s_modifiers.Count; i++)
            {
                IMeshModifier m = s_modifiers[i];
                if (m is Behaviour { IsActiveAndEnabled: false }) continue;
                m.ModifyMesh(_mesh);
            }
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
        finally
        {
            s_modifiers.Clear();
        }
    }

    /// <summary>Draws the canvas again without rebuilding the mesh (a move, a clip or an alpha change).</summary>
    internal void MarkCanvasDirty() => Canvas?.MarkDrawListDirty();

    /// <summary>The rectangle changed size: rebuild the mesh.</summary>
    internal virtual void OnRectangleResized() => SetVerticesDirty();

    protected override void OnCreated()
    {
        _rect = RectTransform;
    }

    protected override void OnEnabled()
    {
        _canvasStamp = -1;
        SetAllDirty();
    }

    protected override void OnDisabled()
    {
        Canvas.MarkAllDirty();
        LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    internal static void ResetForTests() => s_modifiers.Clear();

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        Fading = false;
        Canvas.MarkAllDirty();
    }
}
