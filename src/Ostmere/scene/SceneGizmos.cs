using System.Numerics;
using Engine;

namespace Ostmere;

/// <summary>One shape of the editor's scene view: a wire sphere, or a line from Center to End.</summary>
public readonly record struct GizmoShape(bool IsLine, Vector3 Center, Vector3 End, float Radius, Color Color);

/// <summary>
/// What the editor-only debug drawing of the scene components draws, as shapes: the editor's scene
/// view shows them. The desktop has no editor, so nothing is recorded there; tests pretend to be the
/// editor and read the shapes. Main thread only.
/// </summary>
public static class SceneGizmos
{
    private static readonly List<GizmoShape> s_shapes = new();

    /// <summary>The shapes drawn since the last <see cref="Clear"/>.</summary>
    public static IReadOnlyList<GizmoShape> Shapes => s_shapes;

    public static void WireSphere(Vector3 center, float radius, Color color)
    {
        if (Application.IsEditor) s_shapes.Add(new GizmoShape(false, center, center, radius, color));
    }

    public static void Line(Vector3 from, Vector3 to, Color color)
    {
        if (Application.IsEditor) s_shapes.Add(new GizmoShape(true, from, to, 0f, color));
    }

    public static void Clear() => s_shapes.Clear();

    internal static void ResetForTests() => s_shapes.Clear();
}
