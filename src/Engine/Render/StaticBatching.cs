using System.Numerics;
using Engine.Content;
using Engine.Objects;
using Engine.Values;

namespace Engine.Render;

/// <summary>
/// Combines the meshes of objects that do not move into one mesh per material, so that a camera draws
/// many of them with few meshes. Every member keeps its renderer: its filter then shows the combined
/// mesh, named "Combined Mesh (root: NAME)", and it draws its own range of it, so culling, enabling and
/// disabling still work per member.
/// </summary>
public static class StaticBatching
{
    /// <summary>
    /// Combines the enabled mesh renderers on active objects among <paramref name="objects"/> (their
    /// filters' live meshes, with a live material) into one mesh per material, in the space of
    /// <paramref name="root"/> (the world without one), and gives the combined meshes in the order of
    /// their materials' first members. Other objects, disabled renderers and members already batched
    /// are left alone, and so is a single object that would be combined alone. Normals, texture coordinates and colours are kept where any member has them
    /// (a member without them gets zero normals and coordinates, and white); a mirroring placement has
    /// its triangles turned, so front faces stay clockwise.
    /// </summary>
    public static Mesh[] Combine(SceneObject[] objects, SceneObject? root)
    {
        ArgumentNullException.ThrowIfNull(objects);
        var groups = new List<(Material Material, List<MeshRenderer> Members)>();
        var seen = new HashSet<MeshRenderer>(ReferenceEqualityComparer.Instance);
        foreach (SceneObject so in objects)
        {
            if (so is null || !so.ActiveInHierarchy) continue;
            if (so.GetComponent<MeshRenderer>() is not { Enabled: true, IsBatched: false } renderer || !seen.Add(renderer)) continue;
            if (so.GetComponent<MeshFilter>()?.SharedMesh is not { IsDestroyed: false } mesh || mesh.TriangleSpan.Length == 0) continue;
            if (renderer.SharedMaterial is not { IsDestroyed: false } material) continue;
            int g = groups.FindIndex(x => ReferenceEquals(x.Material, material));
            if (g < 0)
            {
                groups.Add((material, new List<MeshRenderer>()));
                g = groups.Count - 1;
            }
            groups[g].Members.Add(renderer);
        }

        // One object alone gains nothing from a batch: it keeps its own mesh.
        int members = 0;
        foreach (var group in groups) members += group.Members.Count;
        if (members < 2) return [];

        Matrix4x4 toRoot = Matrix4x4.Identity;
        if (root is not null && !Matrix4x4.Invert(root.Transform.LocalToWorld, out toRoot))
            throw new ArgumentException("the root " + root.Name + " has a placement that cannot be undone (a zero scale)", nameof(root));
        string name = "Combined Mesh (root: " + (root?.Name ?? "scene") + ")";
        var combined = new Mesh[groups.Count];
        for (int g = 0; g < groups.Count; g++) combined[g] = CombineGroup(groups[g].Members, toRoot, root?.Transform, name);
        return combined;
    }

    private static Mesh CombineGroup(List<MeshRenderer> members, Matrix4x4 toRoot, Transform? root, string name)
    {
        int vertexCount = 0, indexCount = 0;
        bool normals = false, uv = false, colors = false;
        foreach (MeshRenderer r in members)
        {
            Mesh m = r.GetComponent<MeshFilter>()!.SharedMesh!;
            vertexCount += m.VertexCount;
            indexCount += m.TriangleSpan.Length;
            normals |= m.NormalSpan.Length > 0;
            uv |= m.UVSpan.Length > 0;
            colors |= m.ColorSpan.Length > 0;
        }
        var vertices = new Vector3[vertexCount];
        var triangles = new int[indexCount];
        Vector3[] normalData = normals ? new Vector3[vertexCount] : [];
        Vector2[] uvData = uv ? new Vector2[vertexCount] : [];
        Color[] colorData = colors ? new Color[vertexCount] : [];
        var ranges = new (int Start, int Count, Bounds Box)[members.Count];
        int v = 0, t = 0;
        for (int i = 0; i < members.Count; i++)
        {
            MeshRenderer r = members[i];
            Mesh m = r.GetComponent<MeshFilter>()!.SharedMesh!;
            Matrix4x4 place = r.Transform.LocalToWorld * toRoot;
            // Normals go through the inverse transpose, so a stretched member keeps them at right angles.
            Matrix4x4 normalPlace = Matrix4x4.Invert(place, out Matrix4x4 inverse) ? Matrix4x4.Transpose(inverse) : place;
            bool mirrored = place.GetDeterminant() < 0f;
            ReadOnlySpan<Vector3> mv = m.VertexSpan;
            var box = new Bounds(Vector3.Transform(mv[0], place), Vector3.Zero);
            for (int k = 0; k < mv.Length; k++)
            {
                Vector3 p = Vector3.Transform(mv[k], place);
                vertices[v + k] = p;
                box.Encapsulate(p);
                if (normals)
                    normalData[v + k] = m.NormalSpan.Length > 0 ? SafeNormalise(Vector3.TransformNormal(m.NormalSpan[k], normalPlace)) : Vector3.Zero;
                if (uv) uvData[v + k] = m.UVSpan.Length > 0 ? m.UVSpan[k] : Vector2.Zero;
                if (colors) colorData[v + k] = m.ColorSpan.Length > 0 ? m.ColorSpan[k] : Color.White;
            }
            ReadOnlySpan<int> mt = m.TriangleSpan;
            for (int k = 0; k < mt.Length; k += 3)
            {
                triangles[t + k] = mt[k] + v;
                triangles[t + k + 1] = (mirrored ? mt[k + 2] : mt[k + 1]) + v;
                triangles[t + k + 2] = (mirrored ? mt[k + 1] : mt[k + 2]) + v;
            }
            ranges[i] = (t, mt.Length, box);
            v += mv.Length;
            t += mt.Length;
        }
        var mesh = new Mesh(name);
        mesh.SetVertices(vertices);
        mesh.SetTriangles(triangles);
        if (normals) mesh.SetNormals(normalData);
        if (uv) mesh.SetUVs(uvData);
        if (colors) mesh.SetColors(colorData);
        for (int i = 0; i < members.Count; i++)
        {
            MeshRenderer r = members[i];
            r.GetComponent<MeshFilter>()!.SharedMesh = mesh;
            r.SetBatch(mesh, ranges[i].Start, ranges[i].Count, root, ranges[i].Box);
        }
        return mesh;
    }

    private static Vector3 SafeNormalise(Vector3 n)
    {
        float length = n.Length();
        return length > 0f ? n / length : Vector3.Zero;
    }
}
