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
    private BoneWeight[] _boneWeights = [];
    private Matrix4x4[] _bindPoses = [];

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
            _boneWeights = [];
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

    /// <summary>
    /// Per vertex, up to four bones and their weights, or none (a copy). Weights are normalised as they
    /// are set (all zero stays zero: the vertex keeps its bind place); another count than the vertex
    /// count, a bone index without a bind pose, or a negative or non-finite weight is refused.
    /// </summary>
    public BoneWeight[] BoneWeights
    {
        get => (BoneWeight[])_boneWeights.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            SetBoneWeights(value);
        }
    }

    public void SetBoneWeights(ReadOnlySpan<BoneWeight> weights)
    {
        if (weights.Length != 0 && weights.Length != _vertices.Length)
            throw new ArgumentException("a mesh has no bone weights or one set per vertex: " + weights.Length + " given for " + _vertices.Length + " vertices", nameof(weights));
        for (int i = 0; i < weights.Length; i++) weights[i].Check(i, _bindPoses.Length);
        if (weights.Length != _boneWeights.Length) _boneWeights = new BoneWeight[weights.Length];
        for (int i = 0; i < weights.Length; i++) _boneWeights[i] = weights[i].Normalized();
        Version++;
    }

    /// <summary>
    /// Per bone, the matrix from mesh space to the bone's space at bind time (row vectors), or none (a
    /// copy). Fewer than the bone weights refer to, or a non-finite value, is refused.
    /// </summary>
    public Matrix4x4[] BindPoses
    {
        get => (Matrix4x4[])_bindPoses.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            SetBindPoses(value);
        }
    }

    public void SetBindPoses(ReadOnlySpan<Matrix4x4> bindPoses)
    {
        for (int i = 0; i < bindPoses.Length; i++)
            if (!IsFinite(bindPoses[i])) throw new ArgumentException("bind pose " + i + " is not finite", nameof(bindPoses));
        for (int i = 0; i < _boneWeights.Length; i++) _boneWeights[i].Check(i, bindPoses.Length);
        if (bindPoses.Length != _bindPoses.Length) _bindPoses = new Matrix4x4[bindPoses.Length];
        bindPoses.CopyTo(_bindPoses);
        Version++;
    }

    /// <summary>
    /// Fills this mesh with the source skinned by per-bone matrices (row vectors): positions and normals
    /// as Σ wᵢ · v · skinᵢ, all-zero weights keeping v; the same triangles, texture coordinates and
    /// colours, no bone weights. Reuses the arrays of the same length.
    /// </summary>
    internal void SetSkinned(Mesh source, ReadOnlySpan<Matrix4x4> skin)
    {
        int count = source._vertices.Length;
        if (_vertices.Length != count) _vertices = new Vector3[count];
        bool normals = source._normals.Length == count && count > 0;
        if (_normals.Length != (normals ? count : 0)) _normals = normals ? new Vector3[count] : [];
        Copy(ref _triangles, source._triangles);
        Copy(ref _uv, source._uv);
        Copy(ref _colors, source._colors);
        _boneWeights = [];
        _bindPoses = [];
        BoneWeight[] weights = source._boneWeights;
        Vector3[] from = source._vertices, fromNormals = source._normals;
        for (int i = 0; i < count; i++)
        {
            Vector3 v = from[i];
            if (weights.Length == 0)
            {
                _vertices[i] = v;
                if (normals) _normals[i] = fromNormals[i];
                continue;
            }
            ref readonly BoneWeight w = ref weights[i];
            float sum = w.Weight0 + w.Weight1 + w.Weight2 + w.Weight3;
            if (!(sum > 0f))
            {
                _vertices[i] = v;
                if (normals) _normals[i] = fromNormals[i];
                continue;
            }
            Vector3 p = Vector3.Zero, n = Vector3.Zero;
            Vector3 vn = normals ? fromNormals[i] : default;
            Blend(skin, w.BoneIndex0, w.Weight0, v, vn, normals, ref p, ref n);
            Blend(skin, w.BoneIndex1, w.Weight1, v, vn, normals, ref p, ref n);
            Blend(skin, w.BoneIndex2, w.Weight2, v, vn, normals, ref p, ref n);
            Blend(skin, w.BoneIndex3, w.Weight3, v, vn, normals, ref p, ref n);
            _vertices[i] = p;
            if (normals)
            {
                float length = n.Length();
                _normals[i] = length > 0f ? n / length : Vector3.Zero;
            }
        }
        Bounds = Enclose(_vertices);
        Version++;
    }

    private static void Blend(ReadOnlySpan<Matrix4x4> skin, int bone, float weight, Vector3 v, Vector3 vn, bool normals, ref Vector3 p, ref Vector3 n)
    {
        if (weight == 0f) return;
        ref readonly Matrix4x4 m = ref skin[bone];
        p += Vector3.Transform(v, m) * weight;
        if (normals) n += Vector3.TransformNormal(vn, m) * weight;
    }

    private static void Copy<T>(ref T[] store, T[] from)
    {
        if (store.Length != from.Length) store = new T[from.Length];
        from.CopyTo(store, 0);
    }

    /// <summary>The bone weights without a copy (empty when the mesh has none).</summary>
    public ReadOnlySpan<BoneWeight> BoneWeightSpan => _boneWeights;

    /// <summary>The bind poses without a copy.</summary>
    public ReadOnlySpan<Matrix4x4> BindPoseSpan => _bindPoses;

    private static bool IsFinite(in Matrix4x4 m) =>
        float.IsFinite(m.M11) && float.IsFinite(m.M12) && float.IsFinite(m.M13) && float.IsFinite(m.M14) &&
        float.IsFinite(m.M21) && float.IsFinite(m.M22) && float.IsFinite(m.M23) && float.IsFinite(m.M24) &&
        float.IsFinite(m.M31) && float.IsFinite(m.M32) && float.IsFinite(m.M33) && float.IsFinite(m.M34) &&
        float.IsFinite(m.M41) && float.IsFinite(m.M42) && float.IsFinite(m.M43) && float.IsFinite(m.M44);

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
        _boneWeights = [];
        _bindPoses = [];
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
