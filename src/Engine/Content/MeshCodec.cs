/*
 * Turns a mesh into a flat byte payload and back. Encode writes and Decode reads the same fields
 * in the same order, so a change to one side needs the same change in the other. The vertex count
 * comes first because it also sizes the optional arrays and bounds the indices. Decode checks
 * positions, indices and flags as it reads, throws what the reader's Fail returns on bad data, and
 * builds the mesh only after the whole payload has been read.
 */
using System.Numerics;
using Engine.Render;
using Engine.Values;

namespace Engine.Content;

/// <summary>
/// The bytes of a mesh asset: vertex count and positions (three floats each), index count and the
/// indices, then a byte of flags (1 normals, 2 texture coordinates, 4 colours) and each array the flags
/// name, one entry per vertex (three, two and four floats). A mesh with none of them ends after the
/// flags.
/// </summary>
internal static class MeshCodec
{
    private const byte HasNormals = 1, HasUV = 2, HasColors = 4;

    public static byte[] Encode(Mesh mesh)
    {
        var w = new WireWriter();
        ReadOnlySpan<Vector3> vertices = mesh.VertexSpan;
        w.VarUInt((ulong)vertices.Length);
        foreach (Vector3 v in vertices) w.Vector3(v);
        ReadOnlySpan<int> triangles = mesh.TriangleSpan;
        w.VarUInt((ulong)triangles.Length);
        foreach (int i in triangles) w.VarUInt((ulong)i);
        ReadOnlySpan<Vector3> normals = mesh.NormalSpan;
        ReadOnlySpan<Vector2> uv = mesh.UVSpan;
        ReadOnlySpan<Color> colors = mesh.ColorSpan;
        // An empty span leaves its bit clear: normals and colours without texture coordinates give
        // 1 | 4 = 5.
        byte flags = (byte)((normals.Length != 0 ? HasNormals : 0) | (uv.Length != 0 ? HasUV : 0) | (colors.Length != 0 ? HasColors : 0));
        w.Byte(flags);
        // These arrays carry no length of their own; Decode reads one entry per vertex, so each
        // non-empty one must match the vertex count.
        foreach (Vector3 n in normals) w.Vector3(n);
        foreach (Vector2 t in uv) w.Vector2(t);
        foreach (Color c in colors) w.Vector4(c.ToVector4());
        return w.ToArray();
    }

    public static Mesh Decode(string name, byte[] payload, string where)
    {
        var r = new WireReader(payload, where);
        int count = r.Count("vertex count", 12);
        var vertices = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            vertices[i] = r.Vector3("vertex");
            if (!float.IsFinite(vertices[i].X) || !float.IsFinite(vertices[i].Y) || !float.IsFinite(vertices[i].Z))
                throw r.Fail("vertex " + i + " is not a finite point");
        }
        int indexCount = r.Count("index count", 1);
        // Zero passes, so a mesh may have vertices and no triangles.
        if (indexCount % 3 != 0) throw r.Fail("triangle indices come in threes, not " + indexCount);
        var triangles = new int[indexCount];
        for (int i = 0; i < indexCount; i++)
        {
            ulong index = r.VarUInt("index");
            // Comparing as ulong before the cast keeps a huge value from wrapping into a valid
            // int. With 4 vertices, 3 passes and 4 fails; with none, every index fails.
            if (index >= (ulong)count) throw r.Fail("index " + index + " has no vertex (the mesh has " + count + ")");
            triangles[i] = (int)index;
        }
        byte flags = r.Byte("mesh flags");
        // Bits outside the mask 7 are refused, for example 8, since this reader could not tell
        // what data they announce.
        if ((flags & ~(HasNormals | HasUV | HasColors)) != 0) throw r.Fail("unknown mesh flags " + flags);
        Vector3[]? normals = null;
        Vector2[]? uv = null;
        Color[]? colors = null;
        if ((flags & HasNormals) != 0)
        {
            normals = new Vector3[count];
            for (int i = 0; i < count; i++) normals[i] = r.Vector3("normal");
        }
        if ((flags & HasUV) != 0)
        {
            uv = new Vector2[count];
            for (int i = 0; i < count; i++) uv[i] = r.Vector2("texture coordinate");
        }
        if ((flags & HasColors) != 0)
        {
            colors = new Color[count];
            for (int i = 0; i < count; i++) colors[i] = Color.FromVector4(r.Vector4("colour"));
        }
        r.ExpectEnd();
        var mesh = new Mesh(name) { Vertices = vertices, Triangles = triangles };
        // An array whose flag was clear is still null here, and its setter is not called.
        if (normals is not null) mesh.SetNormals(normals);
        if (uv is not null) mesh.SetUVs(uv);
        if (colors is not null) mesh.SetColors(colors);
        return mesh;
    }
}
