/*
 * Checks StaticBatching.Combine, which merges the meshes of several scene objects into one mesh
 * per material and points their mesh filters at it. Member builds the objects to combine, and the
 * tests then look at the combined vertices, the index range drawn for each renderer and the
 * objects that must stay untouched. One test also steps the world's host and reads the draw
 * entries from RenderRecord.LastFrame, to see that the members are still drawn and culled
 * separately.
 */
using System.Numerics;
using Engine.Render.Rendering;
using Engine.Tests.World;

namespace Engine.Tests.Render;

public sealed class StaticBatchingTests : IDisposable
{
    private readonly EngineWorld _world = new();
    /// <summary>
    /// Two separate materials that differ only in name; members are grouped by the material they
    /// carry, so these two lead to two combined meshes.
    /// </summary>
    private readonly Material _rock = new("rock", "Lit");
    private readonly Material _grass = new("grass", "Lit");

    /// <summary>A unit square facing -Z (clockwise seen from there), with normals and texture coordinates.</summary>
    private static Mesh Square()
    {
        // The corner order matters to the tests below: corner 0 is the object's own origin, and
        // corner 2 is the one with texture coordinate (1, 1).
        var mesh = new Mesh("square") { Vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0)] };
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        mesh.RecalculateNormals();
        mesh.UV = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
        return mesh;
    }

    /// <summary>
    /// Without a mesh argument the object gets a square of its own, so two members that share a
    /// mesh afterwards can only do so because they were combined.
    /// </summary>
    private static MeshRenderer Member(string name, Vector3 position, Material material, Mesh? mesh = null)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<MeshFilter>().SharedMesh = mesh ?? Square();
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    [Fact]
    public void ThreeObjectsWithTwoMaterialsGiveTwoMeshesAndEachMemberDrawsItsOwnRange()
    {
        var root = new SceneObject("Terrain");
        root.Transform.Position = new Vector3(0f, 0f, 20f);
        MeshRenderer a = Member("a", new Vector3(-3f, 0f, 20f), _rock);
        MeshRenderer b = Member("b", new Vector3(0f, 0f, 20f), _grass);
        MeshRenderer c = Member("c", new Vector3(3f, 0f, 20f), _rock);
        // Mirrored: its triangles must be turned to keep facing -Z.
        c.Transform.LocalScale = new Vector3(-1f, 1f, 1f);

        Mesh[] combined = StaticBatching.Combine([a.SceneObject, b.SceneObject, c.SceneObject], root);

        Assert.Equal(2, combined.Length);
        Assert.All(combined, m => Assert.Equal("Combined Mesh (root: Terrain)", m.Name));
        // The rock mesh comes first, as the first object in the list uses that material.
        Mesh rock = combined[0];
        Assert.Same(rock, a.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Same(rock, c.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Same(combined[1], b.GetComponent<MeshFilter>()!.SharedMesh);
        // Two squares of 4 vertices and 6 indices each, from a and c.
        Assert.Equal(8, rock.VertexCount);
        Assert.Equal(12, rock.TriangleSpan.Length);
        Assert.True(a.IsBatched && b.IsBatched && c.IsBatched);

        // In the root's space: a's first corner is 3 to the left of the root.
        EngineWorld.AssertNear(new Vector3(-3f, 0f, 0f), rock.VertexSpan[0]);
        // a fills vertices 0 to 3 and c fills 4 to 7, so index 6 is c's corner 2.
        Assert.Equal(new Vector2(1f, 1f), rock.UVSpan[6]);

        // Every triangle still faces -Z, the mirrored member's too.
        ReadOnlySpan<int> t = rock.TriangleSpan;
        for (int i = 0; i < t.Length; i += 3)
        {
            // The cross product of two edges shows the facing. For the plain square, (0, 1, 0) x
            // (1, 1, 0) has Z = -1; mirroring makes the second edge (-1, 1, 0) and Z = +1, unless
            // two of the triangle's indices are swapped.
            Vector3 face = Vector3.Cross(rock.VertexSpan[t[i + 1]] - rock.VertexSpan[t[i]], rock.VertexSpan[t[i + 2]] - rock.VertexSpan[t[i]]);
            Assert.True(face.Z < 0f, $"triangle {i / 3} faces {face}");
        }
        Assert.All(rock.Normals, n => EngineWorld.AssertNear(-Vector3.UnitZ, n));

        // The bounds stay each member's own, and so do the ranges a camera draws.
        EngineWorld.AssertNear(new Vector3(2f, 0f, 20f), c.Bounds.Min);
        EngineWorld.AssertNear(new Vector3(3f, 1f, 20f), c.Bounds.Max);
        var camera = new SceneObject("cam").AddComponent<Camera>();
        camera.Aspect = 1f;
        _world.Host.StepFrame();
        CameraRender render = RenderRecord.LastFrame.For(camera)!;
        // Sorted by name, since the order in which the camera draws the members isn't what is
        // tested.
        var ranges = render.Entries.Where(e => e.Kind == RenderEntryKind.Renderer)
            .Select(e => (render.Order[e.Item].Renderer!.Name, e.IndexStart, e.IndexCount, e.Matrix)).OrderBy(x => x.Name).ToList();
        // Within the rock mesh c starts at index 6, right behind a's six indices; b is alone in
        // its mesh and starts at 0.
        Assert.Equal([("a", 0, 6), ("b", 0, 6), ("c", 6, 6)], ranges.Select(x => (x.Name, x.IndexStart, x.IndexCount)));
        // The combined vertices are in the root's space, so the root's matrix places them and not
        // the member's own.
        Assert.All(ranges, x => Assert.Equal(root.Transform.LocalToWorld, x.Matrix));

        // Members still cull one by one.
        c.Enabled = false;
        _world.Host.StepFrame();
        Assert.Equal(2, RenderRecord.LastFrame.For(camera)!.MeshDraws);
    }

    [Fact]
    public void DisabledMembersAndObjectsOutsideTheListAreLeftAlone()
    {
        // Only this member and "also" can be combined. Two are needed, because a single candidate
        // would be left as it is.
        MeshRenderer on = Member("on", Vector3.Zero, _rock);
        MeshRenderer also = Member("also", -Vector3.UnitX, _rock);
        MeshRenderer off = Member("off", Vector3.UnitX, _rock);
        off.Enabled = false;
        MeshRenderer inactive = Member("inactive", Vector3.UnitY, _rock);
        inactive.SceneObject.SetActive(false);
        MeshRenderer outside = Member("outside", Vector3.UnitZ, _rock);
        // The meshes are fetched before combining, since Combine replaces the mesh in the filter
        // of each member it takes.
        Mesh own = outside.GetComponent<MeshFilter>()!.SharedMesh!;
        Mesh offMesh = off.GetComponent<MeshFilter>()!.SharedMesh!;

        Mesh[] combined = StaticBatching.Combine([on.SceneObject, off.SceneObject, inactive.SceneObject, also.SceneObject], null);

        Mesh only = Assert.Single(combined);
        Assert.Equal("Combined Mesh (root: scene)", only.Name);
        // Eight vertices are two squares, so neither the disabled renderer nor the inactive object
        // added its own.
        Assert.Equal(8, only.VertexCount);
        Assert.Same(offMesh, off.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.False(off.IsBatched);
        Assert.Same(own, outside.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.False(outside.IsBatched);

        // Combining again leaves the batched member where it is.
        Assert.Empty(StaticBatching.Combine([on.SceneObject, also.SceneObject], null));
        Assert.Same(only, on.GetComponent<MeshFilter>()!.SharedMesh);
    }

    [Fact]
    public void ALoneObjectIsLeftAloneEvenAmongOthersThatCannotBeCombined()
    {
        MeshRenderer lone = Member("lone", Vector3.Zero, _rock);
        Mesh own = lone.GetComponent<MeshFilter>()!.SharedMesh!;
        MeshRenderer bare = Member("bare", Vector3.UnitX, _rock);
        // Without a material this object cannot be combined. The list has two entries but only one
        // candidate, so the count that matters is taken after such objects are left out.
        bare.SharedMaterial = null;

        Assert.Empty(StaticBatching.Combine([lone.SceneObject, bare.SceneObject], null));
        Assert.Same(own, lone.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.False(lone.IsBatched);
    }

    public void Dispose() => _world.Dispose();
}
