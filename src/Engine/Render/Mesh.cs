using System.Numerics;
using Engine.Objects;
using Engine.Values;

namespace Engine.Render;

/// <summary>
/// Geometry as data: vertex positions in local space, triangles as triples of vertex indices, and
/// optional normals, texture coordinates and colours, each either absent or one per vertex. The
/// arrays are copied in and out, so the stored geometry and its <see cref="Bounds"/> cannot drift
/// apart; every triangle index refers to an existing vertex. A mesh has one sub-mesh (index 0), and a
/// triangle's front face is the side from which its corners run clockwise (the world is left-handed).
/// </summary>
public sealed class Mesh
{
    private static long s_nextId;

    private Vector3[] _vertices = [];
    private int[] _triangles = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private Color[] _colors = [];

    public Mesh(string name = "")
    {
        Name = name ?? "";
        Id = Interlocked.Increment(ref s_nextId);
    }

    public string Name { get; set; }

    /// <summary>Unique for the life of the process: what a backend keys its copy of the mesh by.</summary>
    public long Id { get; }

    public int VertexCount => _vertices.Length;

    /// <summary>How many sub-meshes the mesh has: always one.</summary>
    public int SubMeshCount => 1;

    /// <summary>
    /// Counts the changes to the geometry or its attributes, so a backend that keeps a copy of the mesh
    /// updates it only when this moved.
    /// </summary>
    public int Version { get; private set; }

    /// <summary>Whether <see cref="Destroy"/> ran: a destroyed mesh draws nothing.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>
    /// Destroys the mesh: it draws nothing from then on, and the copy a backend made of it is freed at
    /// the next unload of unused assets. Destroying it again does nothing.
    /// </summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        Version++;
    }

    /// <summary>Whether a mesh exists and has not been destroyed.</summary>
    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] Mesh? mesh) => mesh is { IsDestroyed: false };

    /// <summary>
    /// The vertex positions (a copy). Setting them recomputes the bounds; fewer vertices than the
    /// triangles refer to are refused (clear the mesh, or set the triangles, first). Normals, texture
    /// coordinates and colours of another vertex count are dropped, since they no longer fit.
    /// </summary>
    public Vector3[] Vertices
    {
        get => (Vector3[])_vertices.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            SetVertices(value);
        }
    }

    /// <summary>Sets the vertex positions from a span, as <see cref="Vertices"/> does; the same count reuses the storage.</summary>
    public void SetVertices(ReadOnlySpan<Vector3> vertices)
    {
        foreach (int index in _triangles)
            if (index >= vertices.Length)
                throw new ArgumentException("the triangles refer to vertex " + index + " of " + vertices.Length, nameof(vertices));
        if (vertices.Length != _vertices.Length)
        {
            _vertices = new Vector3[vertices.Length];
            _normals = [];
            _uv = [];
            _colors = [];
        }
        vertices.CopyTo(_vertices);
        Bounds = Enclose(_vertices);
        Version++;
    }

    /// <summary>Triples of vertex indices (a copy); a count that is not a multiple of 3, or an index without a vertex, is refused.</summary>
    public int[] Triangles
    {
        get => (int[])_triangles.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            SetTriangles(value);
        }
    }

    /// <summary>Sets the triangles from a span, as <see cref="Triangles"/> does; the same count reuses the storage.</summary>
    public void SetTriangles(ReadOnlySpan<int> triangles)
    {
        if (triangles.Length % 3 != 0)
            throw new ArgumentException("triangle indices come in threes, not " + triangles.Length, nameof(triangles));
        foreach (int index in triangles)
            if ((uint)index >= (uint)_vertices.Length)
                throw new ArgumentException("triangle index " + index + " has no vertex (the mesh has " + _vertices.Length + ")", nameof(triangles));
        if (triangles.Length != _triangles.Length) _triangles = new int[triangles.Length];
        triangles.CopyTo(_triangles);
        Version++;
    }

    /// <summary>The normals, one per vertex, or none (a copy). Another count is refused.</summary>
    public Vector3[] Normals
    {
        get => (Vector3[])_normals.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            SetNormals(value);
        }
    }

    public void SetNormals(ReadOnlySpan<Vector3> normals) => SetAttribute(ref _normals, normals, "normals");

    /// <summary>The texture coordinates, one per vertex, or none (a copy). Another count is refused.</summary>
    public Vector2[] UV
    {
        get => (Vector2[])_uv.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            SetUVs(value);
        }
    }

    public void SetUVs(ReadOnlySpan<Vector2> uv) => SetAttribute(ref _uv, uv, "texture coordinates");

    /// <summary>The vertex colours, one per vertex, or none (a copy). Another count is refused.</summary>
    public Color[] Colors
    {
        get => (Color[])_colors.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            SetColors(value);
        }
    }

    public void SetColors(ReadOnlySpan<Color> colors) => SetAttribute(ref _colors, colors, "colours");

    private void SetAttribute<T>(ref T[] store, ReadOnlySpan<T> values, string what)
    {
        if (values.Length != 0 && values.Length != _vertices.Length)
            throw new ArgumentException("a mesh has no " + what + " or one per vertex: " + values.Length + " given for " + _vertices.Length + " vertices", nameof(values));
        if (values.Length != store.Length) store = new T[values.Length];
        values.CopyTo(store);
        Version++;
    }

    /// <summary>
    /// Sets every vertex's normal to the normalised sum of the normals of the triangles that use it,
    /// each weighted by the triangle's area, facing out of the front (clockwise) side. A vertex that no
    /// triangle uses (or only degenerate ones) gets a zero normal.
    /// </summary>
    public void RecalculateNormals()
    {
        if (_normals.Length != _vertices.Length) _normals = new Vector3[_vertices.Length];
        else Array.Clear(_normals);
        for (int i = 0; i + 2 < _triangles.Length; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            // Clockwise in a left-handed world: (b - a) × (c - a) points out of the front. Its length
            // is twice the area, which gives the weighting for free.
            Vector3 face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            _normals[a] += face;
            _normals[b] += face;
            _normals[c] += face;
        }
        for (int i = 0; i < _normals.Length; i++)
        {
            float length = _normals[i].Length();
            _normals[i] = length > 0f ? _normals[i] / length : Vector3.Zero;
        }
        Version++;
    }

    /// <summary>The vertex positions without a copy, for drawing.</summary>
    public ReadOnlySpan<Vector3> VertexSpan => _vertices;

    /// <summary>The triangle indices without a copy, for drawing.</summary>
    public ReadOnlySpan<int> TriangleSpan => _triangles;

    /// <summary>The normals without a copy (empty when the mesh has none).</summary>
    public ReadOnlySpan<Vector3> NormalSpan => _normals;

    /// <summary>The texture coordinates without a copy (empty when the mesh has none).</summary>
    public ReadOnlySpan<Vector2> UVSpan => _uv;

    /// <summary>The vertex colours without a copy (empty when the mesh has none).</summary>
    public ReadOnlySpan<Color> ColorSpan => _colors;

    /// <summary>The local axis-aligned box around the vertices; empty at the origin without vertices.</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>Removes every vertex, triangle and attribute.</summary>
    public void Clear()
    {
        _triangles = [];
        _vertices = [];
        _normals = [];
        _uv = [];
        _colors = [];
        Bounds = default;
        Version++;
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
/// through the transform. Once statically batched (<see cref="StaticBatching.Combine"/>) its filter
/// shows the combined mesh, and it draws its own range of it, placed by the batch's root.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    // Set by static batching: the combined mesh, the range of its triangle indices that is this
    // renderer's, the root whose space the combined vertices are in, and the range's box in that space.
    private Mesh? _batch;
    private int _batchStart;
    private int _batchCount;
    private Transform? _batchRoot;
    private Bounds _batchBounds;

    /// <summary>Whether it draws a range of a statically batched mesh.</summary>
    public bool IsBatched => _batch is not null && ReferenceEquals(GetComponent<MeshFilter>()?.SharedMesh, _batch);

    /// <summary>The world axis-aligned box around the mesh's local box; an empty box at the object without a mesh.</summary>
    public override Bounds Bounds =>
        IsBatched ? _batchBounds.Transformed(BatchSpace)
        : GetComponent<MeshFilter>()?.SharedMesh is { } mesh
            ? mesh.Bounds.Transformed(Transform.LocalToWorld)
            : new Bounds(Transform.Position, Vector3.Zero);

    private Matrix4x4 BatchSpace => _batchRoot is { } root && root.SceneObject is { IsDestroyed: false } ? root.LocalToWorld : Matrix4x4.Identity;

    /// <summary>The mesh it draws: its filter's, unless destroyed.</summary>
    internal Mesh? DrawnMesh => GetComponent<MeshFilter>()?.SharedMesh is { IsDestroyed: false } mesh ? mesh : null;

    /// <summary>Where its mesh is placed: its object, or the batch's root once batched.</summary>
    internal Matrix4x4 DrawMatrix => IsBatched ? BatchSpace : Transform.LocalToWorld;

    /// <summary>The triangle indices it draws: its range of a batch, else the whole mesh.</summary>
    internal void DrawnRange(out int start, out int count)
    {
        if (IsBatched)
        {
            start = _batchStart;
            count = _batchCount;
            return;
        }
        start = 0;
        count = DrawnMesh?.TriangleSpan.Length ?? 0;
    }

    internal void SetBatch(Mesh combined, int start, int count, Transform? root, Bounds localBounds)
    {
        _batch = combined;
        _batchStart = start;
        _batchCount = count;
        _batchRoot = root;
        _batchBounds = localBounds;
    }

    internal override bool TryMakeQuad(out RenderQuad quad)
    {
        quad = default;
        return false;
    }
}
