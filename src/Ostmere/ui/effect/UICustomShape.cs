using System.Numerics;
using Engine;

namespace Ostmere.UI;

/// <summary>
/// Replaces the quad of its graphic by a shape built from the graphic's rectangle. The hexagon has a
/// flat top and bottom whose edges reach <see cref="edgeExpandFromMid"/>.x and .y of the width left and
/// right of the middle, and side corners .z above and .w below the middle (fractions of the height).
/// The circle and the rounded rectangle have no outline yet: they add no geometry, so the graphic draws
/// nothing.
/// </summary>
public sealed class UICustomShape : BaseMeshEffect
{
#pragma warning disable IDE1006 // the design gives this public type its name (types stay checked)
    public enum eCustomShape
#pragma warning restore IDE1006
    {
        Circle = 0,
        Hexagon = 1,
        RoundRect = 2,
    }

    public eCustomShape shapeType = eCustomShape.Hexagon;
    public Color mColor = Color.White;
    public Vector4 edgeExpandFromMid = Vector4.One;

    /// <summary>The own rectangle, found when the component starts (or at the first rebuild before that).</summary>
    public RectTransform? mRt { get; private set; }

    /// <summary>The bottom-left corner of the rectangle in its local space, as of the last rebuild.</summary>
    public Vector2 RtLBCorner { get; private set; }

    /// <summary>The width and height of the rectangle, as of the last rebuild.</summary>
    public Vector2 RtSize { get; private set; }

    // The hexagon's triangles over its ten vertices.
    private static ReadOnlySpan<int> HexagonTriangles => [2, 0, 3, 0, 1, 3, 3, 1, 4, 5, 2, 4, 5, 4, 7, 5, 6, 8, 8, 6, 9, 6, 7, 9];

    protected override void OnStart() => mRt = GetComponent<RectTransform>();

    public override void ModifyMesh(VertexHelper vh)
    {
        mRt ??= GetComponent<RectTransform>();
        if (mRt is null) return;
        Rect rect = mRt.Rect;
        RtSize = rect.Size;
        RtLBCorner = new Vector2(rect.X, rect.Y);
        vh.Clear();
        if (shapeType != eCustomShape.Hexagon) return;

        Vector4 e = edgeExpandFromMid;
        AddVertex(vh, 0.5f - e.X, 1f);
        AddVertex(vh, 0.5f + e.Y, 1f);
        AddVertex(vh, 0f, 0.5f + e.Z);
        AddVertex(vh, 0.5f, 0.5f + e.Z);
        AddVertex(vh, 1f, 0.5f + e.Z);
        AddVertex(vh, 0f, 0.5f - e.W);
        AddVertex(vh, 0.5f, 0.5f - e.W);
        AddVertex(vh, 1f, 0.5f - e.W);
        AddVertex(vh, 0.5f - e.X, 0f);
        AddVertex(vh, 0.5f + e.Y, 0f);
        ReadOnlySpan<int> triangles = HexagonTriangles;
        for (int i = 0; i < triangles.Length; i += 3) vh.AddTriangle(triangles[i], triangles[i + 1], triangles[i + 2]);
    }

    private void AddVertex(VertexHelper vh, float u, float v) =>
        vh.AddVert(new Vector3(RtLBCorner.X + RtSize.X * u, RtLBCorner.Y + RtSize.Y * v, 0f), mColor, new Vector2(u, v));
}

/// <summary>
/// A darkened frame around a hole, for guide overlays: it replaces the quad of a full-screen graphic by
/// four bands around <see cref="InnerRect"/> (grown by <see cref="InnerMarginOffset"/>) inside
/// <see cref="OutterRect"/>, and follows the hole's target when that changes its geometry or layout.
/// <para>Only one mask shows at a time across the interface. A mask joins when it is created or its
/// canvas (<see cref="reltiveCanvasRoot"/>) is shown: it becomes current, and the one current before is
/// hidden. It leaves when it is destroyed or its canvas is hidden: the last mask still listed becomes
/// current and is shown again. A mask is listed once, leaving removes it entirely, and a destroyed mask
/// is never made current.</para>
/// </summary>
public sealed class UIHollowBlackBg : BaseMeshEffect
{
    private static readonly List<UIHollowBlackBg> s_list = new();
    private static UIHollowBlackBg? s_current;

    public RectTransform? InnerRect;
    public RectTransform? OutterRect;
    public Color mColor = new(0f, 0f, 0f, 0.6f);
    public SceneObject? reltiveCanvasRoot;
    public Vector2 InnerMarginOffset = Vector2.Zero;

    /// <summary>The masks that take part, in the order they joined.</summary>
    public static IReadOnlyList<UIHollowBlackBg> allHollowBlackBgList => s_list;

    /// <summary>The mask whose object is shown; none at start.</summary>
    public static UIHollowBlackBg? curActiveHollow => s_current;

    private Graphic? _watched;
    private Action? _followTarget;
    private Action<SceneObject, bool>? _onCanvas;

    protected override void OnCreated()
    {
        _onCanvas = OnCanvasLayerChanged;
        ViewManager.CanvasLayerChanged += _onCanvas;
        if (InnerRect is { } inner && EngineObject.IsAlive(inner) && inner.GetComponent<Graphic>() is { } target)
        {
            _watched = target;
            _followTarget = TargetChanged;
            target.RegisterDirtyVerticesCallback(_followTarget);
            target.RegisterDirtyLayoutCallback(_followTarget);
        }
        Join();
    }

    protected override void OnDestroyed()
    {
        if (_onCanvas is not null) ViewManager.CanvasLayerChanged -= _onCanvas;
        _onCanvas = null;
        if (_watched is not null && _followTarget is not null)
        {
            _watched.UnregisterDirtyVerticesCallback(_followTarget);
            _watched.UnregisterDirtyLayoutCallback(_followTarget);
        }
        _watched = null;
        Leave();
    }

    /// <summary>The canvas event of the view manager: this mask's canvas shown joins, hidden leaves.</summary>
    public void OnCanvasLayerChanged(SceneObject canvas, bool shown)
    {
        if (!EngineObject.IsAlive(this)) return;
        if (reltiveCanvasRoot is null || !ReferenceEquals(canvas, reltiveCanvasRoot)) return;
        if (shown) Join();
        else Leave();
    }

    private void TargetChanged()
    {
        if (OutterRect is { } outer && EngineObject.IsAlive(outer) && outer.GetComponent<Graphic>() is { } graphic)
        {
            graphic.SetLayoutDirty();
            graphic.SetVerticesDirty();
        }
    }

    private void Join()
    {
        if (s_list.Contains(this)) return;
        s_list.Add(this);
        if (ReferenceEquals(s_current, this)) return;
        if (s_current is { } previous && EngineObject.IsAlive(previous.SceneObject)) previous.SceneObject.SetActive(false);
        s_current = this;
        SceneObject.SetActive(true);
    }

    private void Leave()
    {
        s_list.RemoveAll(m => ReferenceEquals(m, this));
        if (!ReferenceEquals(s_current, this)) return;
        // Entries whose mask went without leaving are passed over, never made current.
        s_list.RemoveAll(m => !EngineObject.IsAlive(m));
        if (s_list.Count > 0)
        {
            s_current = s_list[^1];
            s_current.SceneObject.SetActive(true);
        }
        else
        {
            s_current = null;
        }
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        vh.Clear();
        if (InnerRect is not { } inner || OutterRect is not { } outer || !EngineObject.IsAlive(inner) || !EngineObject.IsAlive(outer)) return;
        Vector2 ho = outer.Rect.Size / 2f;
        Vector2 hi = (inner.Rect.Size + InnerMarginOffset) / 2f;
        Vector3 outerLocal = outer.Transform.LocalPosition;
        Vector2 co = new(outerLocal.X, outerLocal.Y);
        Vector3 innerCentre = outer.Transform.InverseTransformPoint(inner.Transform.Position);
        Vector2 ci = new(innerCentre.X, innerCentre.Y);

        Add(vh, co.X - ho.X, co.Y - ho.Y);
        Add(vh, co.X - ho.X, co.Y + ho.Y);
        Add(vh, co.X + ho.X, co.Y + ho.Y);
        Add(vh, co.X + ho.X, co.Y - ho.Y);
        Add(vh, ci.X - hi.X, ci.Y - hi.Y);
        Add(vh, ci.X - hi.X, ci.Y + hi.Y);
        Add(vh, ci.X + hi.X, ci.Y + hi.Y);
        Add(vh, ci.X + hi.X, ci.Y - hi.Y);
        Add(vh, ci.X - hi.X, co.Y - ho.Y);
        Add(vh, ci.X - hi.X, co.Y + ho.Y);
        Add(vh, ci.X + hi.X, co.Y + ho.Y);
        Add(vh, ci.X + hi.X, co.Y - ho.Y);

        vh.AddTriangle(0, 1, 9);
        vh.AddTriangle(0, 9, 8);
        vh.AddTriangle(5, 9, 10);
        vh.AddTriangle(5, 10, 6);
        vh.AddTriangle(11, 10, 2);
        vh.AddTriangle(11, 2, 3);
        vh.AddTriangle(8, 4, 7);
        vh.AddTriangle(8, 7, 11);
    }

    private void Add(VertexHelper vh, float x, float y) => vh.AddVert(new Vector3(x, y, 0f), mColor, Vector2.One);

    internal static void ResetForTests()
    {
        s_list.Clear();
        s_current = null;
    }
}
