using System.Numerics;
using Engine.Desktop.Drawing.Shaders;
using Raylib_cs;

namespace Engine.Desktop.Drawing;

/// <summary>
/// The window's copies of meshes: one vertex array per mesh, with its positions, texture coordinates,
/// normals and colours at the library's attribute locations and its triangles as 32-bit indices (a
/// combined mesh passes 65,535 vertices). A mesh whose <see cref="Mesh.Version"/> changed is updated
/// in place (its buffers rewritten when the sizes hold, remade when they do not); a copy goes when the
/// engine frees it (<see cref="MeshCopies.Freed"/>). Main thread only, with a window open.
/// </summary>
internal sealed unsafe class MeshCache : IDisposable
{
    // The library's attribute locations (its default shader attribute locations).
    public const uint PositionLocation = 0, TexCoordLocation = 1, NormalLocation = 2, ColorLocation = 3;

    private const int FloatType = 0x1406;

    private sealed class Copy
    {
        public uint Vao, Positions, TexCoords, Normals, Colors, Indices;
        public int Version = -1, Vertices, IndexCount;
        public bool HasTexCoords, HasNormals, HasColors;
    }

    private readonly Dictionary<long, Copy> _copies = new();
    private readonly Action<long> _onFreed;
    private bool _disposed;

    public MeshCache()
    {
        _onFreed = Free;
        MeshCopies.Freed += _onFreed;
    }

    /// <summary>How many meshes have a copy.</summary>
    public int Count => _copies.Count;

    /// <summary>How many times a copy's buffers were written (made or updated), for tests.</summary>
    public int Uploads { get; private set; }

    /// <summary>Binds the vertex array of a mesh, making or updating its copy first; gives false for a mesh with nothing to draw.</summary>
    public bool Bind(Mesh mesh)
    {
        if (mesh.VertexCount == 0 || mesh.TriangleSpan.Length == 0) return false;
        if (!_copies.TryGetValue(mesh.Id, out Copy? copy))
        {
            copy = new Copy { Vao = Rlgl.LoadVertexArray() };
            if (copy.Vao == 0) return false;
            _copies.Add(mesh.Id, copy);
            MeshCopies.Track(mesh);
        }
        Rlgl.EnableVertexArray(copy.Vao);
        if (copy.Version != mesh.Version) Upload(copy, mesh);
        // A mesh without colours draws white, one without normals or coordinates reads zeros.
        if (!copy.HasColors)
        {
            Vector4 white = Vector4.One;
            Rlgl.SetVertexAttributeDefault((int)ColorLocation, &white, (int)ShaderAttributeDataType.Vec4, 1);
        }
        return true;
    }

    /// <summary>Unbinds the vertex array bound by <see cref="Bind"/>.</summary>
    public static void Unbind() => Rlgl.DisableVertexArray();

    private void Upload(Copy copy, Mesh mesh)
    {
        Uploads++;
        ReadOnlySpan<Vector3> positions = mesh.VertexSpan;
        ReadOnlySpan<int> indices = mesh.TriangleSpan;
        bool sameSize = copy.Vertices == positions.Length && copy.IndexCount == indices.Length;
        Stream(ref copy.Positions, positions, PositionLocation, 3, sameSize, true);
        copy.HasTexCoords = Stream(ref copy.TexCoords, mesh.UVSpan, TexCoordLocation, 2, sameSize, copy.HasTexCoords);
        copy.HasNormals = Stream(ref copy.Normals, mesh.NormalSpan, NormalLocation, 3, sameSize, copy.HasNormals);
        copy.HasColors = Stream(ref copy.Colors, mesh.ColorSpan, ColorLocation, 4, sameSize, copy.HasColors);
        fixed (int* p = indices)
        {
            if (sameSize && copy.Indices != 0) Rlgl.UpdateVertexBufferElements(copy.Indices, p, indices.Length * sizeof(int), 0);
            else
            {
                if (copy.Indices != 0) Rlgl.UnloadVertexBuffer(copy.Indices);
                copy.Indices = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(int), true);
            }
        }
        copy.Vertices = positions.Length;
        copy.IndexCount = indices.Length;
        copy.Version = mesh.Version;
    }

    // One attribute's buffer: rewritten in place when its size holds, else made again; an attribute the
    // mesh lacks has its buffer dropped and reads the attribute's constant value. Gives whether it has one.
    private static bool Stream<T>(ref uint buffer, ReadOnlySpan<T> values, uint location, int components, bool sameSize, bool had)
        where T : unmanaged
    {
        if (values.IsEmpty)
        {
            if (buffer != 0) Rlgl.UnloadVertexBuffer(buffer);
            buffer = 0;
            Rlgl.DisableVertexAttribute(location);
            return false;
        }
        int bytes = values.Length * sizeof(T);
        fixed (T* p = values)
        {
            if (sameSize && had && buffer != 0)
            {
                Rlgl.UpdateVertexBuffer(buffer, p, bytes, 0);
                return true;
            }
            if (buffer != 0) Rlgl.UnloadVertexBuffer(buffer);
            buffer = Rlgl.LoadVertexBuffer(p, bytes, true);
        }
        Rlgl.SetVertexAttribute(location, components, FloatType, false, 0, 0);
        Rlgl.EnableVertexAttribute(location);
        return true;
    }

    private void Free(long id)
    {
        if (_disposed || !_copies.Remove(id, out Copy? copy)) return;
        Unload(copy);
    }

    private static void Unload(Copy copy)
    {
        foreach (uint buffer in new[] { copy.Positions, copy.TexCoords, copy.Normals, copy.Colors, copy.Indices })
            if (buffer != 0) Rlgl.UnloadVertexBuffer(buffer);
        Rlgl.UnloadVertexArray(copy.Vao);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        MeshCopies.Freed -= _onFreed;
        foreach (Copy copy in _copies.Values) Unload(copy);
        _copies.Clear();
    }
}

/// <summary>
/// The per-instance matrices of instanced draws, in vertex buffers at
/// <see cref="ShaderPrelude.InstanceMatrixLocation"/> (four vec4 columns, divisor 1). A command buffer's
/// draw keeps its own buffer, written when the command buffer's recording changes, so a replay uploads
/// nothing; the frame's draws share a pool rewritten every frame. The engine's row-vector matrices are
/// uploaded as they lie in memory, with no transposition (see <see cref="RaylibSpace"/>).
/// </summary>
internal sealed unsafe class InstanceBuffers : IDisposable
{
    private const int FloatType = 0x1406;
    private static readonly int s_bytes = Graphics.MaxInstancedMatrices * sizeof(Matrix4x4);

    private readonly Dictionary<CommandBuffer, List<(uint Buffer, int Version)>> _recorded = new(ReferenceEqualityComparer.Instance);
    private readonly List<uint> _frame = new();
    private readonly List<CommandBuffer> _gone = new();
    private int _frameUsed;

    /// <summary>How many times matrices were written to a buffer, for tests and the benchmark.</summary>
    public int Uploads { get; private set; }

    /// <summary>Starts a frame: the frame draws' pool is free again; buffers of disposed command buffers go.</summary>
    public void BeginFrame()
    {
        _frameUsed = 0;
        _gone.Clear();
        foreach (var pair in _recorded)
            if (pair.Key.IsDisposed) _gone.Add(pair.Key);
        foreach (CommandBuffer b in _gone)
        {
            foreach (var (buffer, _) in _recorded[b]) Rlgl.UnloadVertexBuffer(buffer);
            _recorded.Remove(b);
        }
    }

    /// <summary>
    /// Points the bound vertex array's instance attributes at the matrices: the <paramref name="ordinal"/>-th
    /// instanced draw of a command buffer keeps its buffer; a frame draw (no command buffer) takes one of the pool.
    /// </summary>
    public void Bind(CommandBuffer? source, int ordinal, ReadOnlySpan<Matrix4x4> matrices)
    {
        uint buffer;
        if (source is null)
        {
            if (_frameUsed == _frame.Count) _frame.Add(Rlgl.LoadVertexBuffer(null, s_bytes, true));
            buffer = _frame[_frameUsed++];
            Write(buffer, matrices);
        }
        else
        {
            if (!_recorded.TryGetValue(source, out var list)) _recorded.Add(source, list = new List<(uint, int)>());
            while (list.Count <= ordinal) list.Add((Rlgl.LoadVertexBuffer(null, s_bytes, true), -1));
            (buffer, int version) = list[ordinal];
            if (version != source.Version)
            {
                Write(buffer, matrices);
                list[ordinal] = (buffer, source.Version);
            }
        }
        Rlgl.EnableVertexBuffer(buffer);
        for (uint c = 0; c < 4; c++)
        {
            uint location = ShaderPrelude.InstanceMatrixLocation + c;
            Rlgl.SetVertexAttribute(location, 4, FloatType, false, sizeof(Matrix4x4), (int)(c * sizeof(Vector4)));
            Rlgl.EnableVertexAttribute(location);
            Rlgl.SetVertexAttributeDivisor(location, 1);
        }
    }

    /// <summary>Turns the bound vertex array's instance attributes off again (for draws that are not instanced).</summary>
    public static void Unbind()
    {
        for (uint c = 0; c < 4; c++) Rlgl.DisableVertexAttribute(ShaderPrelude.InstanceMatrixLocation + c);
    }

    private void Write(uint buffer, ReadOnlySpan<Matrix4x4> matrices)
    {
        Uploads++;
        fixed (Matrix4x4* p = matrices) Rlgl.UpdateVertexBuffer(buffer, p, matrices.Length * sizeof(Matrix4x4), 0);
    }

    public void Dispose()
    {
        foreach (var list in _recorded.Values)
            foreach (var (buffer, _) in list) Rlgl.UnloadVertexBuffer(buffer);
        _recorded.Clear();
        foreach (uint buffer in _frame) Rlgl.UnloadVertexBuffer(buffer);
        _frame.Clear();
    }
}
