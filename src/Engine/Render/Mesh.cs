using System.Numerics;
using Engine.Objects;
using Engine.Values;

namespace Engine.Render;

/// <summary>
/// Geometry as data: vertex positions in local space and triangles as triples of vertex indices.
/// The arrays are copied in and out, so the stored geometry and its <see cref="Bounds"/> cannot drift
/// apart; every triangle index refers to an existing vertex.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private int[] _triangles = [];

    public Mesh(string name = "")
    {
        Name = name ?? "";
    }

    public string Name { get; set; }

    public int VertexCount => _vertices.Length;

    /// <summary>
    /// The vertex positions (a copy). Setting them recomputes the bounds; fewer vertices than the
    /// triangles refer to are refused (clear the mesh, or set the triangles, first).
    /// </summary>
    public Vector3[] Vertices
    {
        get => (Vector3[])_vertices.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            foreach (int index in _triangles)
                if (index >= value.Length)
                    throw new ArgumentException("the triangles refer to vertex " + index + " of " + value.Length, nameof(value));
            _vertices = (Vector3[])value.Clone();
            Bounds = Enclose(_vertices);
        }
    }

    /// <summary>Triples of vertex indices (a copy); a count that is not a multiple of 3, or an index without a vertex, is refused.</summary>
    public int[] Triangles
    {
        get => (int[])_triangles.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length % 3 != 0)
                throw new ArgumentException("triangle indices come in threes, not " + value.Length, nameof(value));
            foreach (int index in value)
                if ((uint)index >= (uint)_vertices.Length)
                    throw new ArgumentException("triangle index " + index + " has no vertex (the mesh has " + _vertices.Length + ")", nameof(value));
            _triangles = (int[])value.Clone();
        }
    }

    /// <summary>The vertex positions without a copy, for drawing.</summary>
    public ReadOnlySpan<Vector3> VertexSpan => _vertices;

    /// <summary>The triangle indices without a copy, for drawing.</summary>
    public ReadOnlySpan<int> TriangleSpan => _triangles;

    /// <summary>The local axis-aligned box around the vertices; empty at the origin without vertices.</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>Removes every vertex and triangle.</summary>
    public void Clear()
    {
        _triangles = [];
        _vertices = [];
        Bounds = default;
    }

    private static Bounds Enclose(Vector3[] vertices)
    {
        if (vertices.Length == 0) return default;
        Vector3 min = vertices[0], max = vertices[0];
        for (int i = 1; i < vertices.Length; i++)
        {
            min = Vector3.Min(min, vertices[i]);
            max = Vector3.Max(max, vertices[i]);
        }
        var bounds = new Bounds();
        bounds.SetMinMax(min, max);
        return bounds;
    }
}

/// <summary>Holds the mesh its object shows; the renderer beside it reads it.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? SharedMesh { get; set; }
}

/// <summary>
/// Shows the mesh of the <see cref="MeshFilter"/> on its object: a backend draws its triangles in its
/// material's program, among the other renderers in render-queue order. Its bounds are the mesh's
/// through the transform.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>The world axis-aligned box around the mesh's local box; an empty box at the object without a mesh.</summary>
    public override Bounds Bounds =>
        GetComponent<MeshFilter>()?.SharedMesh is { } mesh
            ? mesh.Bounds.Transformed(Transform.LocalToWorld)
            : new Bounds(Transform.Position, Vector3.Zero);

    internal override bool TryMakeQuad(out RenderQuad quad)
    {
        quad = default;
        return false;
    }
}
