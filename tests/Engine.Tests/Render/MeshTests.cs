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
        vertices[0] = new Vector3(-5, 0, 0);
        Assert.Equal(Vector3.Zero, mesh.Vertices[0]);
        Assert.Equal(new Vector3(0, 0, 0), mesh.Bounds.Min);
        mesh.Vertices = vertices;
        Assert.Equal(new Vector3(-5, 0, 0), mesh.Bounds.Min);

        Assert.Throws<ArgumentException>(() => mesh.Triangles = [0, 1]);
        Assert.Throws<ArgumentException>(() => mesh.Triangles = [0, 1, 4]);
        Assert.Throws<ArgumentException>(() => mesh.Vertices = [Vector3.Zero, Vector3.One]);
        Assert.Equal(6, mesh.Triangles.Length);

        mesh.Clear();
        Assert.Equal(0, mesh.VertexCount);
        Assert.Empty(mesh.Triangles);
        Assert.Equal(default, mesh.Bounds);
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
        EngineWorld.AssertNear(new Vector3(6, 2, 1), filter.Transform.TransformPoint(vertices[2]));

        Bounds b = renderer.Bounds;
        EngineWorld.AssertNear(new Vector3(6, 0, 0), b.Min);
        EngineWorld.AssertNear(new Vector3(10, 2, 1), b.Max);

        filter.SharedMesh = null;
        Assert.Equal(new Bounds(so.Transform.Position, Vector3.Zero), renderer.Bounds);
        Assert.True(ComponentTypes.TryResolve("MeshFilter", out _));
        Assert.True(ComponentTypes.TryResolve("MeshRenderer", out _));
    }

    public void Dispose() => _world.Dispose();
}
