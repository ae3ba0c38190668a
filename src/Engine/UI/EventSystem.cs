using System.Numerics;

namespace Engine;

/// <summary>A pointer as the hit test sees it.</summary>
public sealed class PointerEventData
{
    /// <summary>Screen pixels, origin at the bottom left.</summary>
    public Vector2 Position { get; set; }
}

/// <summary>One object under the pointer.</summary>
public struct RaycastResult
{
    public SceneObject SceneObject { get; set; }

    /// <summary>Levels below its canvas: 1 for a child of the canvas's object.</summary>
    public int Depth { get; set; }

    /// <summary>The sorting order of its canvas.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Its place in the results list.</summary>
    public int Index { get; set; }
}

/// <summary>Finds the user-interface objects under a pointer.</summary>
public sealed class EventSystem
{
    private static EventSystem? s_current;

    // Canvases of one hit test, top-most first; kept between calls so that a test allocates nothing.
    private readonly List<Canvas> _canvases = new();

    /// <summary>The event system; made on first use.</summary>
    public static EventSystem Current => s_current ??= new EventSystem();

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

    internal static void ResetForTests() => s_current = null;
}
