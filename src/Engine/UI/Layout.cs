using System.Numerics;
using Engine.Objects;
using Engine.Platform;
using Engine.Content;

namespace Engine.UI;

/// <summary>What a rectangle asks of the layout that places it, per axis. A value below 0 means "no opinion".</summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();

    void CalculateLayoutInputVertical();

    float MinWidth { get; }

    float PreferredWidth { get; }

    float FlexibleWidth { get; }

    float MinHeight { get; }

    float PreferredHeight { get; }

    float FlexibleHeight { get; }

    /// <summary>Of several elements on one object, the highest priority with an opinion decides.</summary>
    int LayoutPriority { get; }
}

/// <summary>Places rectangles: its own (a fitter) or its children's (a group).</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();

    void SetLayoutVertical();
}

/// <summary>Insets of a layout group's rectangle, in canvas units.</summary>
public struct RectOffset
{
    public int Left;
    public int Right;
    public int Top;
    public int Bottom;

    public RectOffset(int left, int right, int top, int bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }

    public readonly int Horizontal => Left + Right;

    public readonly int Vertical => Top + Bottom;
}

/// <summary>Overrides the sizes the layout reads from an object, or takes it out of its group's layout.</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement
{
    private bool _ignoreLayout;
    private float _minWidth = -1f, _minHeight = -1f, _preferredWidth = -1f, _preferredHeight = -1f, _flexibleWidth = -1f, _flexibleHeight = -1f;
    private int _priority = 1;

    /// <summary>The group above leaves this object where it is and does not count it.</summary>
    [Saved]
    public bool IgnoreLayout { get => _ignoreLayout; set => Set(ref _ignoreLayout, value); }

    [Saved]
    public float MinWidth { get => _minWidth; set => Set(ref _minWidth, value); }

    [Saved]
    public float MinHeight { get => _minHeight; set => Set(ref _minHeight, value); }

    [Saved]
    public float PreferredWidth { get => _preferredWidth; set => Set(ref _preferredWidth, value); }

    [Saved]
    public float PreferredHeight { get => _preferredHeight; set => Set(ref _preferredHeight, value); }

    [Saved]
    public float FlexibleWidth { get => _flexibleWidth; set => Set(ref _flexibleWidth, value); }

    [Saved]
    public float FlexibleHeight { get => _flexibleHeight; set => Set(ref _flexibleHeight, value); }

    [Saved]
    public int LayoutPriority { get => _priority; set => Set(ref _priority, value); }

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        MarkDirty();
    }

    private void MarkDirty()
    {
        if (GetComponent<RectTransform>() is { } rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected override void OnEnabled() => MarkDirty();

    protected override void OnDisabled() => MarkDirty();
}

/// <summary>Reads the sizes of a rectangle from the layout elements on its object.</summary>
public static class LayoutUtility
{
    private static readonly List<ILayoutElement> s_elements = new();

    internal static void ResetForTests() => s_elements.Clear();

    public static float GetMinWidth(RectTransform rect) => Get(rect, 0, e => e.MinWidth, 0f);

    public static float GetPreferredWidth(RectTransform rect) =>
        Math.Max(GetMinWidth(rect), Get(rect, 0, e => e.PreferredWidth, 0f));

    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, 0, e => e.FlexibleWidth, 0f);

    public static float GetMinHeight(RectTransform rect) => Get(rect, 1, e => e.MinHeight, 0f);

    public static float GetPreferredHeight(RectTransform rect) =>
        Math.Max(GetMinHeight(rect), Get(rect, 1, e => e.PreferredHeight, 0f));

    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, 1, e => e.FlexibleHeight, 0f);

    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    /// <summary>Whether a layout element on the object asks to be left out of its group's layout.</summary>
    public static bool IgnoresLayout(RectTransform rect) =>
        rect.SceneObject.GetComponent<LayoutElement>() is { IsActiveAndEnabled: true, IgnoreLayout: true };

    // Of the enabled elements with an opinion (a value of 0 or more), the one of highest priority; equal priorities take the largest value.
    private static float Get(RectTransform rect, int axis, Func<ILayoutElement, float> read, float fallback)
    {
        _ = axis;
        s_elements.Clear();
        rect.SceneObject.GetComponents(s_elements);
        float value = fallback;
        int best = int.MinValue;
        try
        {
            for (int i = 0; i < s_elements.Count; i++)
            {
                ILayoutElement e = s_elements[i];
                if (e is Behaviour { IsActiveAndEnabled: false }) continue;
                float v = read(e);
                if (!(v >= 0f)) continue;
                int priority = e.LayoutPriority;
                if (priority > best)
                {
                    best = priority;
                    value = v;
                }
                else if (priority == best && v > value)
                {
                    value = v;
                }
            }
        }
        finally
        {
            s_elements.Clear();
        }
        return value;
    }
}

/// <summary>
/// Rebuilds layouts: marked ones once per frame, in the user-interface step after the late step and
/// before drawing, or one at once on request. A rebuild computes the sizes the elements ask for
/// bottom up and places top down, first across (widths), then down (heights), so a height can
/// depend on a width set in the same rebuild.
/// </summary>
public static class LayoutRebuilder
{
    private static readonly List<RectTransform> s_marked = new();
    private static readonly HashSet<RectTransform> s_markedSet = new(ReferenceEqualityComparer.Instance);
    private static readonly List<RectTransform> s_snapshot = new();
    private static readonly List<ILayoutController> s_controllers = new();
    private static bool s_rebuilding;

    /// <summary>How many rebuilds ran; for tests and the benchmark.</summary>
    internal static int Rebuilds { get; private set; }

    /// <summary>
    /// Marks the layout that places a rectangle for rebuilding this frame: the top-most of the layout
    /// groups directly above it, or the rectangle itself when no group places it. Marks made while a
    /// rebuild runs are dropped: the rebuild places everything below its root.
    /// </summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        if (s_rebuilding || rect.IsDestroyed) return;
        RectTransform root = rect;
        for (Transform? p = rect.Transform.Parent; p is not null; p = p.Parent)
        {
            if (p.SceneObject.GetComponent<LayoutGroup>() is not { IsActiveAndEnabled: true } || p.SceneObject.GetComponent<RectTransform>() is not { } pr) break;
            root = pr;
        }
        if (!HasController(root)) return;
        if (s_markedSet.Add(root)) s_marked.Add(root);
    }

    /// <summary>Rebuilds the layout at and below a rectangle now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        if (rect.IsDestroyed) return;
        bool outer = !s_rebuilding;
        s_rebuilding = true;
        try
        {
            Rebuilds++;
            CalculateInputs(rect.Transform, horizontal: true);
            Place(rect.Transform, horizontal: true);
            CalculateInputs(rect.Transform, horizontal: false);
            Place(rect.Transform, horizontal: false);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
        finally
        {
            if (outer) s_rebuilding = false;
        }
    }

    internal static void RebuildMarked()
    {
        if (s_marked.Count == 0) return;
        s_snapshot.Clear();
        s_snapshot.AddRange(s_marked);
        s_marked.Clear();
        s_markedSet.Clear();
        for (int i = 0; i < s_snapshot.Count; i++)
        {
            RectTransform rect = s_snapshot[i];
            if (rect.IsDestroyed || !rect.SceneObject.ActiveInHierarchy) continue;
            ForceRebuildLayoutImmediate(rect);
        }
        s_snapshot.Clear();
    }

    private static bool HasController(RectTransform rect)
    {
        s_controllers.Clear();
        rect.SceneObject.GetComponents(s_controllers);
        bool any = false;
        for (int i = 0; i < s_controllers.Count; i++)
            if (s_controllers[i] is Behaviour { IsActiveAndEnabled: true }) any = true;
        s_controllers.Clear();
        return any;
    }

    // Children first; only into the children of objects that a group lays out.
    private static void CalculateInputs(Transform t, bool horizontal)
    {
        SceneObject so = t.SceneObject;
        if (!so.ActiveInHierarchy) return;
        if (so.GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true })
            for (int i = 0; i < t.ChildCount; i++) CalculateInputs(t.GetChild(i), horizontal);
        var elements = ListPool<ILayoutElement>.Rent();
        try
        {
            so.GetComponents(elements);
            for (int i = 0; i < elements.Count; i++)
            {
                if (elements[i] is Behaviour { IsActiveAndEnabled: false }) continue;
                if (horizontal) elements[i].CalculateLayoutInputHorizontal();
                else elements[i].CalculateLayoutInputVertical();
            }
        }
        finally
        {
            ListPool<ILayoutElement>.Return(elements);
        }
    }

    // Parents first; on one object the fitters before the groups.
    private static void Place(Transform t, bool horizontal)
    {
        SceneObject so = t.SceneObject;
        if (!so.ActiveInHierarchy) return;
        var controllers = ListPool<ILayoutController>.Rent();
        try
        {
            so.GetComponents(controllers);
            for (int pass = 0; pass < 2; pass++)
            {
                for (int i = 0; i < controllers.Count; i++)
                {
                    ILayoutController c = controllers[i];
                    if (c is Behaviour { IsActiveAndEnabled: false }) continue;
                    if ((c is ContentSizeFitter) != (pass == 0)) continue;
                    if (horizontal) c.SetLayoutHorizontal();
                    else c.SetLayoutVertical();
                }
            }
        }
        finally
        {
            ListPool<ILayoutController>.Return(controllers);
        }
        if (so.GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true })
            for (int i = 0; i < t.ChildCount; i++) Place(t.GetChild(i), horizontal);
    }

    internal static void ResetForTests()
    {
        s_marked.Clear();
        s_markedSet.Clear();
        s_snapshot.Clear();
        s_controllers.Clear();
        s_rebuilding = false;
        Rebuilds = 0;
    }
}

/// <summary>Fits its object's rectangle to the size its layout elements ask for.</summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutController
{
    public enum FitMode
    {
        Unconstrained = 0,
        MinSize = 1,
        PreferredSize = 2,
    }

    private FitMode _horizontal;
    private FitMode _vertical;

    [Saved]
    public FitMode HorizontalFit { get => _horizontal; set { if (_horizontal != value) { _horizontal = value; MarkDirty(); } } }

    [Saved]
    public FitMode VerticalFit { get => _vertical; set { if (_vertical != value) { _vertical = value; MarkDirty(); } } }

    public void SetLayoutHorizontal() => Fit(0, _horizontal);

    public void SetLayoutVertical() => Fit(1, _vertical);

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained || GetComponent<RectTransform>() is not { } rect) return;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rect, axis) : LayoutUtility.GetPreferredSize(rect, axis);
        rect.SetSizeWithCurrentAnchors(axis, size);
    }

    private void MarkDirty()
    {
        if (GetComponent<RectTransform>() is { } rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected override void OnEnabled() => MarkDirty();

    protected override void OnDisabled() => MarkDirty();
}
