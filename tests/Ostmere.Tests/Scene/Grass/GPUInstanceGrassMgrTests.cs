/*
 * Checks the grass manager, which reads its instances, batch sizes and culling distance according
 * to the graphics level. The constructor turns instancing on and tags a camera for the manager to
 * find; Grass then builds a manager over the 600 points of the meadow, with optional settings.
 * Level changes and scene moves reach it as events and take effect without a frame, while the draw
 * commands need frames to build up. The batch sizes and the culling distance are static, so one
 * grass manager's level also affects other instance managers.
 */
using System.Numerics;
using Engine;
using Ostmere.Render;
using Ostmere.Tests.Scene.Instance;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Scene.Grass;

public class GPUInstanceGrassMgrTests : IDisposable
{
    private readonly FrameworkWorld _world = new();
    private readonly Camera _camera;

    public GPUInstanceGrassMgrTests()
    {
        Device.Graphics = Device.GraphicsFacts.Headless with { SupportsInstancing = true };
        // The manager finds its camera by this tag, as the check on grass.camera shows.
        var cam = new SceneObject("idle cam") { Tag = "IdleCamera" };
        _camera = cam.AddComponent<Camera>();
        _camera.Aspect = 1f;
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Integer division makes 20 rows of 30: x runs from -15 to 14 and z from 20 to 39, and the
    /// first point is (-15, 0, 20).
    /// </summary>
    private static readonly Vector3[] s_meadow = Enumerable.Range(0, 600).Select(i => new Vector3(i % 30 - 15f, 0f, 20f + i / 30)).ToArray();

    private GPUInstanceGrassMgr Grass(Action<GPUInstanceGrassMgr>? setup = null) =>
        GPUInstanceMgrTests.Manager(_world, Vector3.Zero, s_meadow, setup);

    [Fact]
    public void AtLowNothingIsReadAndCommonReadsWithItsBatchSizes()
    {
        GraphicsMgr.instance.SetLevel(GraphicsLevel.LOW);
        GPUInstanceGrassMgr grass = Grass();
        Assert.False(grass.bActive);
        Assert.Empty(grass.instanceObjs);
        Assert.Empty(_camera.GetCommandBuffers(CameraStage.BeforeOpaque));

        // The change alone activates the manager and reads the 600 points; no frame is stepped
        // before the checks.
        GraphicsMgr.instance.SetLevel(GraphicsLevel.COMMON);
        Assert.True(grass.bActive);
        Assert.Equal(600, grass.instanceObjsCount);
        Assert.Equal(250, GPUInstanceSample.maxMatrixOneDraw);
        Assert.Equal(500, GPUInstanceSample.maxMatrixOneSample);
        Assert.Equal(6400f, GPUInstanceMgr.maxCullingDistanceSqrt);
        Assert.Equal(250, grass.instanceSamples[0].matrixAry![0]!.Length);
        Assert.Same(_camera, grass.camera);
        _world.Host.StepFrames(8);
        // 600 visible, 500 drawn: two draws of 250.
        Assert.Equal(2, Assert.Single(_camera.GetCommandBuffers(CameraStage.BeforeOpaque)).Count);

        // Going back to LOW takes the buffer off the camera at once.
        GraphicsMgr.instance.SetLevel(GraphicsLevel.LOW);
        Assert.Empty(_camera.GetCommandBuffers(CameraStage.BeforeOpaque));
    }

    [Fact]
    public void TheGrassLevelSetsTheFarCullAndBatchSizeOfEveryManagerButOnlyRemakesItsOwnBatches()
    {
        GraphicsMgr.instance.SetLevel(GraphicsLevel.HEIGHT);
        GPUInstanceMgr scenery = GPUInstanceMgrTests.Manager<GPUInstanceMgr>(_world, Vector3.Zero, [new Vector3(0f, 0f, 20f)]);
        GPUInstanceGrassMgr grass = Grass();
        Assert.Equal(10000f, GPUInstanceMgr.maxCullingDistanceSqrt);
        _world.Host.StepFrames(8);
        // The arrays were made with the HEIGHT size of 500.
        Assert.Equal(500, scenery.instanceSamples[0].matrixAry![0]!.Length);

        GraphicsMgr.instance.SetLevel(GraphicsLevel.COMMON);
        Assert.Equal(6400f, GPUInstanceMgr.maxCullingDistanceSqrt);
        Assert.Equal(250, GPUInstanceSample.maxMatrixOneDraw);
        // The static size is now 250, but the scenery keeps the arrays it already has at 500;
        // array length and maxMatrixOneDraw may therefore differ in a manager that is not grass.
        Assert.Equal(500, scenery.instanceSamples[0].matrixAry![0]!.Length);
        Assert.Equal(250, grass.instanceSamples[0].matrixAry![0]!.Length);
    }

    /// <summary>
    /// Throws when the block lacks the value, so that a missing one is not mistaken for a zero
    /// vector.
    /// </summary>
    private static Vector4 Vec(MaterialPropertyBlock block, int id) =>
        block.TryGetVector(id, out Vector4 v) ? v : throw new Xunit.Sdk.XunitException("no value " + id);

    [Fact]
    public void TheGroundValuesReachTheBlockAndAnEmptyFirstReferenceIncludesTheOrigin()
    {
        GraphicsMgr.instance.SetLevel(GraphicsLevel.HEIGHT);
        var ground = new SceneObject("ground");
        ground.Transform.Position = new Vector3(100f, 0f, 200f);
        var mesh = new Mesh("ground");
        mesh.SetVertices([new Vector3(-10f, 0f, -20f), new Vector3(10f, 0f, 20f), new Vector3(10f, 0f, -20f)]);
        ground.AddComponent<MeshFilter>().SharedMesh = mesh;
        MeshRenderer renderer = ground.AddComponent<MeshRenderer>();

        GPUInstanceGrassMgr grass = Grass(g => g.GrassColour_refMesh = [renderer]);
        // The order is min x, min z, max x, max z: the mesh spans -10 to 10 and -20 to 20, and the
        // position adds 100 and 200.
        Assert.Equal(new Vector4(90f, 180f, 110f, 220f), grass.GroundBound);
        Assert.Equal(new Vector4(0f, 0f, 1f, 1f), Vec(grass.PropBlock!, GPUInstanceGrassMgr.GroundTexUVOffsetId));
        Assert.Equal(grass.GroundBound, Vec(grass.PropBlock!, GPUInstanceGrassMgr.GroundBoundId));

        GPUInstanceGrassMgr widened = Grass(g =>
        {
            // With null as the first entry the bounds begin at the origin and then grow to take in
            // the ground, so both minimums are 0 instead of 90 and 180.
            g.GrassColour_refMesh = [null, renderer];
            g.bUsePropertyBlock = false;
        });
        Assert.Equal(new Vector4(0f, 0f, 110f, 220f), widened.GroundBound);
        // The block is filled even with bUsePropertyBlock off.
        Assert.Equal(widened.GroundBound, Vec(widened.PropBlock!, GPUInstanceGrassMgr.GroundBoundId));
    }

    [Fact]
    public void OnlyAMoveOfItsOwnSceneAppliesTheLevelAgain()
    {
        GraphicsMgr.instance.SetLevel(GraphicsLevel.HEIGHT);
        GPUInstanceGrassMgr named = Grass(g => g.belongSceneName = "Meadow");
        // A manager without a scene name ignores moves, even one announced with an empty name.
        GPUInstanceGrassMgr unnamed = Grass();
        int namedBuilds = named.RebuildCount;
        int unnamedBuilds = unnamed.RebuildCount;
        IdleSceneChangeNotify.OnSceneMovedToConnect("Forest");
        IdleSceneChangeNotify.OnSceneMovedToConnect("");
        Assert.Equal(namedBuilds, named.RebuildCount);
        Assert.Equal(unnamedBuilds, unnamed.RebuildCount);

        // Moving the manager shows that the rebuild reads the points again from where it now
        // stands: the first x is -15 + 50 = 35.
        named.Transform.Position = new Vector3(50f, 0f, 0f);
        IdleSceneChangeNotify.OnSceneMovedToConnect("Meadow");
        Assert.Equal(namedBuilds + 1, named.RebuildCount);
        Assert.Equal(35f, named.instanceObjs[0].pos.X);
        Assert.Equal(unnamedBuilds, unnamed.RebuildCount);
    }

    [Fact]
    public void TogglingTheLevelDoesNotGrowTheRows()
    {
        GraphicsMgr.instance.SetLevel(GraphicsLevel.HEIGHT);
        GridLodMgr grid = GPUInstanceMgrTests.Rows("grass");
        _world.Host.StepFrame();
        Grass(g =>
        {
            g.useGridLod = true;
            g.gridTag = "grass";
        });
        // Passes through LOW, which drops the instances, and back; a reading that left its earlier
        // agents in the rows would push the count above 600.
        foreach (GraphicsLevel level in new[] { GraphicsLevel.COMMON, GraphicsLevel.HEIGHT, GraphicsLevel.LOW, GraphicsLevel.COMMON })
            GraphicsMgr.instance.SetLevel(level);
        Assert.Equal(600, grid.Find("grass")!.AgentCount);
    }

    [Fact]
    public void WithoutInstancingTheGrassDoesNothingAtAll()
    {
        // Instancing is switched off before the manager is made, so it neither reads its points
        // nor subscribes to level changes or scene moves.
        Device.Graphics = Device.GraphicsFacts.Headless;
        int handlers = GraphicsMgr.instance.HandlerCount;
        GPUInstanceGrassMgr grass = Grass();
        Assert.Empty(grass.instanceObjs);
        Assert.Equal(handlers, GraphicsMgr.instance.HandlerCount);
        Assert.Equal(0, IdleSceneChangeNotify.SceneMovedHandlerCount);
        // The removal must also cope with a manager that never set itself up, without a console
        // message about OnSceneReload.
        EngineObject.Destroy(grass.SceneObject);
        _world.Host.StepFrame();
        Assert.DoesNotContain(_world.ConsoleMessagesOf("System"), l => l.Contains("OnSceneReload", StringComparison.Ordinal));
    }
}
