using System.Numerics;
using Engine.Objects;
using Engine.Values;

namespace Engine.UI;

/// <summary>A colour of four bytes, as meshes carry it.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A)
{
    public static Color32 White => new(255, 255, 255, 255);

    public static implicit operator Color32(Color c)
    {
        (byte r, byte g, byte b, byte a) = c.ToBytes();
        return new Color32(r, g, b, a);
    }

    public static implicit operator Color(Color32 c) => Color.FromBytes(c.R, c.G, c.B, c.A);

    /// <summary>The colour with its alpha multiplied by a factor in 0..1.</summary>
    public Color32 WithAlphaFactor(float factor) =>
        new(R, G, B, (byte)Math.Clamp((int)MathF.Round(A * factor), 0, 255));
}

/// <summary>One vertex of a user-interface mesh: a position in the graphic's local space, a colour and a texture coordinate.</summary>
public struct UIVertex
{
    public Vector3 Position;
    public Color32 Color;
    public Vector2 Uv0;

    public UIVertex(Vector3 position, Color32 color, Vector2 uv0)
    {
        Position = position;
        Color = color;
        Uv0 = uv0;
    }
}

/// <summary>
/// The vertices and triangles of one graphic while its mesh is built; mesh modifiers read and rewrite
/// them. The buffers are kept between rebuilds, so a warm rebuild allocates nothing.
/// </summary>
public sealed class VertexHelper
{
    private UIVertex[] _vertices = new UIVertex[16];
    private int[] _indices = new int[24];
    private int _vertexCount;
    private int _indexCount;

    public int CurrentVertCount => _vertexCount;

    public int CurrentIndexCount => _indexCount;

    public void Clear()
    {
        _vertexCount = 0;
        _indexCount = 0;
    }

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) => AddVert(new UIVertex(position, color, uv0));

    public void AddVert(UIVertex vertex)
    {
        if (_vertexCount == _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        _vertices[_vertexCount++] = vertex;
    }

    /// <summary>A triangle of three vertex indices; indices outside the vertices added are refused.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        if ((uint)a >= (uint)_vertexCount || (uint)b >= (uint)_vertexCount || (uint)c >= (uint)_vertexCount)
            throw new ArgumentOutOfRangeException(nameof(a), "a triangle names a vertex that was not added");
        if (_indexCount + 3 > _indices.Length) Array.Resize(ref _indices, _indices.Length * 2);
        _indices[_indexCount++] = a;
        _indices[_indexCount++] = b;
        _indices[_indexCount++] = c;
    }

    /// <summary>Adds a quad of four vertices (bottom-left, top-left, top-right, bottom-right) as two triangles.</summary>
    public void AddQuad(Vector2 min, Vector2 max, Color32 color, Vector2 uvMin, Vector2 uvMax)
    {
        int start = _vertexCount;
        AddVert(new Vector3(min.X, min.Y, 0f), color, uvMin);
        AddVert(new Vector3(min.X, max.Y, 0f), color, new Vector2(uvMin.X, uvMax.Y));
        AddVert(new Vector3(max.X, max.Y, 0f), color, uvMax);
        AddVert(new Vector3(max.X, min.Y, 0f), color, new Vector2(uvMax.X, uvMin.Y));
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    public UIVertex PopulateUIVertex(int index)
    {
        if ((uint)index >= (uint)_vertexCount) throw new ArgumentOutOfRangeException(nameof(index));
        return _vertices[index];
    }

    /// <summary>Reads a vertex into vertex.</summary>
    public void PopulateUIVertex(ref UIVertex vertex, int index) => vertex = PopulateUIVertex(index);

    public void SetUIVertex(UIVertex vertex, int index)
    {
        if ((uint)index >= (uint)_vertexCount) throw new ArgumentOutOfRangeException(nameof(index));
        _vertices[index] = vertex;
    }

    internal ReadOnlySpan<UIVertex> Vertices => _vertices.AsSpan(0, _vertexCount);

    internal ReadOnlySpan<int> Indices => _indices.AsSpan(0, _indexCount);

    /// <summary>Copies vertices [start, start+count) once more after the last one and repeats their triangles; for effects.</summary>
    internal void DuplicateRange(int start, int count, int triangleStart, int triangleCount)
    {
        int offset = _vertexCount - start;
        for (int i = 0; i < count; i++) AddVert(_vertices[start + i]);
        for (int i = 0; i < triangleCount; i++)
        {
            int at = triangleStart + i * 3;
            AddTriangle(_indices[at] + offset, _indices[at + 1] + offset, _indices[at + 2] + offset);
        }
    }

    /// <summary>Moves the last count triangles to the front, so what was added last draws first.</summary>
    internal void MoveTrianglesToFront(int triangleIndexStart)
    {
        int tail = _indexCount - triangleIndexStart;
        if (tail <= 0 || triangleIndexStart == 0) return;
        int[] copy = System.Buffers.ArrayPool<int>.Shared.Rent(_indexCount);
        Array.Copy(_indices, triangleIndexStart, copy, 0, tail);
        Array.Copy(_indices, 0, copy, tail, triangleIndexStart);
        Array.Copy(copy, 0, _indices, 0, _indexCount);
        System.Buffers.ArrayPool<int>.Shared.Return(copy);
    }
}

/// <summary>A component that rewrites its graphic's mesh on every geometry rebuild.</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}

/// <summary>A mesh modifier on the graphic's object; switching it or changing it rebuilds the graphic.</summary>
public abstract class BaseMeshEffect : Behaviour, IMeshModifier
{
    /// <summary>The graphic on the same object, if any.</summary>
    public Graphic? Graphic => GetComponent<Graphic>();

    public abstract void ModifyMesh(VertexHelper vh);

    protected override void OnEnabled() => Graphic?.SetVerticesDirty();

    protected override void OnDisabled() => Graphic?.SetVerticesDirty();

    /// <summary>Rebuilds the graphic after a change of the effect's settings.</summary>
    protected void Changed() => Graphic?.SetVerticesDirty();
}
