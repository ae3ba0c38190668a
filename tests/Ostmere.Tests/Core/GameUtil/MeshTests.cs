/*
 * Checks the helpers that turn a mesh vertex into a world position and work out where to move one
 * object so that its vertex meets a vertex of another. Tile builds a placed, turned and scaled
 * square, and the tests hand it to the global GameUtil class and compare positions through
 * CoordinateTests.AssertNear. The alias inside the namespace is needed because GameUtil would
 * otherwise name the enclosing namespace.
 */
using System.Numerics;
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Core.GameUtil;

using GameUtil = global::GameUtil;

public sealed class MeshTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.GameUtil);

    // A unit square in the local XY plane: corners 0 (0,0), 1 (1,0), 2 (1,1), 3 (0,1).
    private static Mesh Square()
    {
        var mesh = new Mesh("square") { Vertices = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)] };
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        return mesh;
    }

    private static SceneObject Tile(string name, Vector3 position, float turnDegrees, float scale)
    {
        var go = new SceneObject(name);
        go.Transform.Position = position;
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turnDegrees * MathF.PI / 180f);
        go.Transform.LocalScale = new Vector3(scale);
        go.AddComponent<MeshFilter>().SharedMesh = Square();
        go.AddComponent<MeshRenderer>();
        return go;
    }

    [Fact]
    public void VerticesComeOutInWorldSpace()
    {
        var tile = Tile("tile", new Vector3(10, 0, 5), 90f, 2f);
        var filter = tile.GetComponent<MeshFilter>()!;
        CoordinateTests.AssertNear(new Vector3(10, 0, 5), GameUtil.GetMeshVerWorldPos(filter, 0));
        // (1,0) scaled by 2 and turned a quarter about Z points along +Y.
        CoordinateTests.AssertNear(new Vector3(10, 2, 5), GameUtil.GetMeshVerWorldPos(filter, 1));
        // Corner (1,1) doubles to (2,2), the quarter turn makes that (-2,2), and adding the
        // position (10,0,5) gives (8,2,5).
        CoordinateTests.AssertNear(new Vector3(8, 2, 5), GameUtil.GetMeshVerWorldPos(filter, 2));
        // The square has vertices 0 to 3, so 4 is the first index past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => GameUtil.GetMeshVerWorldPos(filter, 4));
        Assert.Equal(Vector3.Zero, GameUtil.GetMeshVerWorldPos(null, 0));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 3)]
    [InlineData(3, 0)]
    [InlineData(1, 2)]
    public void MovingBToTheJoiningPointPutsItsVertexOnAs(int indexB, int indexA)
    {
        var a = Tile("a", new Vector3(3, -1, 2), 30f, 1.5f);
        var b = Tile("b", new Vector3(-7, 4, 0), -60f, 0.5f);
        var filterA = a.GetComponent<MeshFilter>()!;
        var filterB = b.GetComponent<MeshFilter>()!;
        Vector3 target = GameUtil.GetMeshVerWorldPos(filterA, indexA);

        // The answer is a new position for b, which keeps its own turn and scale. In the case (0,
        // 1), b's vertex 0 lies on its pivot, so the answer is a's vertex 1 itself, about (4.30,
        // -0.25, 2).
        Vector3 joined = GameUtil.CalMeshConPoint(b, indexB, a, indexA);
        b.Transform.Position = joined;
        CoordinateTests.AssertNear(target, GameUtil.GetMeshVerWorldPos(filterB, indexB));
        Assert.Empty(_world.GameUtil.EngineErrors);
    }

    [Fact]
    public void WithoutMeshFiltersTheAnswerIsZeroWithAnError()
    {
        var a = Tile("a", Vector3.One, 0f, 1f);
        var bare = new SceneObject("bare");
        // Placed away from the origin, so that a zero answer can't be mistaken for the object's
        // own position.
        bare.Transform.Position = new Vector3(4, 4, 4);
        var empty = new SceneObject("empty");
        // A filter that holds no mesh must fail in the same way as a missing filter.
        empty.AddComponent<MeshFilter>();

        Assert.Equal(Vector3.Zero, GameUtil.CalMeshConPoint(bare, 0, a, 0));
        Assert.Equal(Vector3.Zero, GameUtil.CalMeshConPoint(a, 0, bare, 0));
        Assert.Equal(Vector3.Zero, GameUtil.CalMeshConPoint(empty, 0, a, 0));
        Assert.Equal(Vector3.Zero, GameUtil.CalMeshConPoint(null, 0, a, 0));
        Assert.Equal(Enumerable.Repeat("CalMeshConPoint Error", 4), _world.GameUtil.EngineErrors);
    }

    public void Dispose() => _world.Dispose();
}
