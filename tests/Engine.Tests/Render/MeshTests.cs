/*
 * Checks the rules that Mesh keeps whenever its data changes: triangles only point at existing
 * vertices, an attribute has no entries or one per vertex, and bounds and version follow each
 * change. Square supplies a valid mesh of four vertices and six indices, which the tests then
 * alter or try to break. One test puts it behind a MeshFilter and MeshRenderer to follow the
 * vertices and bounds into world space.
 */
using System.Numerics;
using Engine.Tests.World;

namespace Engine.Tests.Render;

public sealed class MeshTests : IDisposable
{
    private readonly EngineWorld _world = new();

    /// <summary>A unit square in XY from (0, 0) to (1, 2), as two triangles, raised to z = 0.5 at one corner.</summary>
    private static Mesh Square()
    {
        var mesh = new Mesh("square")
        {
            Vertices = [new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 2, 0.5f), new Vector3(0, 2, 0)],
        };
        // Set after the vertices, because indices are checked against the vertex count at the
        // moment of assignment.
        mesh.Triangles = [0, 2, 1, 0, 3, 2];
        return mesh;
    }

    [Fact]
    public void MeshBoundsFollowTheVerticesAndTheArraysAreCopies()
    {
        Mesh mesh = Square();
        Assert.Equal(new Vector3(0, 0, 0), mesh.Bounds.Min);
        Assert.Equal(new Vector3(1, 2, 0.5f), mesh.Bounds.Max);

        Vector3[] vertices = mesh.Vertices;
        // This changes only the caller's copy. The mesh and its bounds move when the array is
        // assigned back below.
        vertices[0] = new Vector3(-5, 0, 0);
        Assert.Equal(Vector3.Zero, mesh.Vertices[0]);
        Assert.Equal(new Vector3(0, 0, 0), mesh.Bounds.Min);
        mesh.Vertices = vertices;
        Assert.Equal(new Vector3(-5, 0, 0), mesh.Bounds.Min);

        // Indices come in threes.
        Assert.Throws<ArgumentException>(() => mesh.Triangles = [0, 1]);
        // With four vertices the highest valid index is 3.
        Assert.Throws<ArgumentException>(() => mesh.Triangles = [0, 1, 4]);
        // Two vertices would leave the present triangles pointing at vertices 2 and 3, so the
        // change is refused.
        Assert.Throws<ArgumentException>(() => mesh.Vertices = [Vector3.Zero, Vector3.One]);
        // The refused assignments left the old six indices in place.
        Assert.Equal(6, mesh.Triangles.Length);

        mesh.Clear();
        Assert.Equal(0, mesh.VertexCount);
        Assert.Empty(mesh.Triangles);
        Assert.Equal(default, mesh.Bounds);
        // Clear removed the triangles too, so a single vertex is accepted now. The bounds shrink
        // to that point, with no size.
        mesh.Vertices = [Vector3.One];
        Assert.Equal(new Bounds(Vector3.One, Vector3.Zero), mesh.Bounds);
    }

    [Fact]
    public void VerticesAndRendererBoundsGoThroughTheFilterTransform()
    {
        var so = new SceneObject("board");
        so.Transform.LocalPosition = new Vector3(10, 0, 0);
        so.Transform.LocalScale = new Vector3(2, 2, 2);
        so.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var filter = so.AddComponent<MeshFilter>();
        filter.SharedMesh = Square();
        var renderer = so.AddComponent<MeshRenderer>();

        // Turned a quarter about Z and doubled: local (x, y, z) lands at (10 - 2y, 2x, 2z).
        Vector3[] vertices = filter.SharedMesh.Vertices;
        EngineWorld.AssertNear(new Vector3(10, 2, 0), filter.Transform.TransformPoint(vertices[1]));
        // Vertex 2 is (1, 2, 0.5): 10 - 2·2 = 6, 2·1 = 2 and 2·0.5 = 1.
        EngineWorld.AssertNear(new Vector3(6, 2, 1), filter.Transform.TransformPoint(vertices[2]));

        // World bounds span the transformed corners: x runs from 6 to 10, y from 0 to 2 and z from
        // 0 to 1.
        Bounds b = renderer.Bounds;
        EngineWorld.AssertNear(new Vector3(6, 0, 0), b.Min);
        EngineWorld.AssertNear(new Vector3(10, 2, 1), b.Max);

        // Without a mesh the bounds become a point at the object's position, not at the world
        // origin.
        filter.SharedMesh = null;
        Assert.Equal(new Bounds(so.Transform.Position, Vector3.Zero), renderer.Bounds);
        Assert.True(ComponentTypes.TryResolve("MeshFilter", out _));
        Assert.True(ComponentTypes.TryResolve("MeshRenderer", out _));
    }

    [Fact]
    public void AttributesAreNoneOrOnePerVertexAndAVertexCountChangeDropsThem()
    {
        Mesh mesh = Square();
        // An attribute that was never set reads as an empty array, not as null.
        Assert.Empty(mesh.Normals);
        mesh.UV = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        mesh.Colors = [Color.White, Color.White, Color.White, Color.White];
        var wrong = Assert.Throws<ArgumentException>(() => mesh.Normals = [Vector3.UnitZ]);
        Assert.Contains("1 given for 4 vertices", wrong.Message);
        Assert.Throws<ArgumentException>(() => mesh.UV = new Vector2[5]);
        Assert.Throws<ArgumentException>(() => mesh.SetColors(new Color[3]));
        // The refused array of five did not disturb the four coordinates already there.
        Assert.Equal(4, mesh.UVSpan.Length);

        // None is always allowed.
        mesh.Colors = [];
        Assert.Equal(0, mesh.ColorSpan.Length);

        // Moving the same vertices keeps what fits; another count no longer fits.
        mesh.SetVertices([new(0, 0, 1), new(1, 0, 1), new(1, 2, 1), new(0, 2, 1)]);
        Assert.Equal(4, mesh.UV.Length);
        Assert.Equal(1f, mesh.Bounds.Min.Z);
        // Cutting the triangles down to vertices 0 to 2 first is what makes the last check below
        // clear: one vertex cannot serve indices 1 and 2.
        mesh.SetTriangles([0, 1, 2]);
        // Five vertices no longer match four texture coordinates, so those are dropped rather than
        // padded.
        mesh.SetVertices([new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0), new(2, 2, 2)]);
        Assert.Empty(mesh.UV);
        Assert.Throws<ArgumentException>(() => mesh.SetVertices([Vector3.Zero]));
    }

    [Fact]
    public void RecalculatedNormalsLeaveTheClockwiseSideAndWeighByArea()
    {
        // Seen from -Z (a camera looking along +Z), 0 → 1 → 2 runs clockwise: the front faces -Z.
        var mesh = new Mesh("tri") { Vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 0, 0), new(5, 5, 5)] };
        mesh.Triangles = [0, 1, 2];
        // The normal is the cross product of the edges 0→1 and 0→2: (0, 1, 0) × (1, 0, 0) = (0, 0,
        // -1).
        mesh.RecalculateNormals();
        EngineWorld.AssertNear(-Vector3.UnitZ, mesh.Normals[0]);
        // A vertex no triangle uses gets none.
        Assert.Equal(Vector3.Zero, mesh.Normals[3]);

        // A corner shared by a big triangle facing -Z and a small one facing -X leans to the big one.
        var corner = new Mesh("corner") { Vertices = [new(0, 0, 0), new(0, 10, 0), new(10, 0, 0), new(0, 0, 1), new(0, 1, 0)] };
        corner.Triangles = [0, 1, 2, 0, 3, 4];
        // The edge products are (0, 0, -100) for the big triangle and (-1, 0, 0) for the small
        // one. Their sum normalizes to about (-0.01, 0, -1); with equal weights Z would be only
        // -0.71.
        corner.RecalculateNormals();
        Vector3 n = corner.Normals[0];
        Assert.True(n.Z < -0.99f && n.X < 0f, $"the shared normal {n}");
        // Vertex 3 belongs to the small triangle alone, so it takes that normal undiluted.
        EngineWorld.AssertNear(-Vector3.UnitX, corner.Normals[3]);
    }

    [Fact]
    public void EveryChangeMovesTheVersionAndADestroyedMeshIsDeadForGood()
    {
        Mesh mesh = Square();
        var versions = new List<int> { mesh.Version };
        // Runs one change and requires a version above the last one recorded, so versions must
        // rise strictly from step to step.
        void Step(Action change)
        {
            change();
            Assert.True(mesh.Version > versions[^1], "the version moves");
            versions.Add(mesh.Version);
        }
        // Assigning equal data still counts as a change here, unlike setting an equal value on a
        // Material.
        Step(() => mesh.Vertices = mesh.Vertices);
        Step(() => mesh.SetTriangles(mesh.TriangleSpan));
        Step(() => mesh.Normals = new Vector3[4]);
        Step(() => mesh.RecalculateNormals());
        Step(() => mesh.SetUVs(new Vector2[4]));
        Step(() => mesh.Colors = new Color[4]);
        Step(mesh.Destroy);
        Assert.True(mesh.IsDestroyed);
        Assert.False(Mesh.IsAlive(mesh));
        int last = mesh.Version;
        // Destroying counts as a change once; a second call does nothing.
        mesh.Destroy();
        Assert.Equal(last, mesh.Version);
        Assert.Equal(1, mesh.SubMeshCount);
        Assert.NotEqual(mesh.Id, Square().Id);
    }

    public void Dispose() => _world.Dispose();
}
