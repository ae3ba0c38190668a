/*
 * Checks how clouds choose their number of shells, share a budget, sort themselves and register
 * for culling and drawing. The constructor sets up instancing, the COMMON level and a camera; a
 * test then places clouds with Cloud and steps frames, because a cloud starts only when frames
 * run. Much of what is checked is static on NoiseCloudRender: the cloud lists, the culling group,
 * the two command buffers, the dirty flags and the drawn sum. A test that sets one of these by
 * hand does so after the frames, so that they do not overwrite it.
 */
using System.Numerics;
using Engine;
using Ostmere.Render;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Scene.Cloud;

public class NoiseCloudRenderTests : IDisposable
{
    private readonly FrameworkWorld _world = new();
    private readonly Camera _camera;

    public NoiseCloudRenderTests()
    {
        // Without instancing support a cloud is limited to one shell, as the last test shows, so
        // the layer counts below depend on this line.
        Device.Graphics = Device.GraphicsFacts.Headless with { SupportsInstancing = true };
        GraphicsMgr.instance.SetLevel(GraphicsLevel.COMMON);
        // At the origin looking along +Z.
        _camera = new SceneObject("cam").AddComponent<Camera>();
        _camera.Aspect = 1f;
    }

    public void Dispose() => _world.Dispose();

    internal static NoiseCloudRender Cloud(Vector3 at, string name = "cloud")
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.AddComponent<MeshFilter>().SharedMesh = new Mesh("shell");
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material("cloud", "WorldMap/NoiseCloud") { EnableInstancing = true };
        // The cloud component is added last, when the mesh and the instanced material are already
        // in place.
        return o.AddComponent<NoiseCloudRender>();
    }

    /// <summary>
    /// The rows sit on both sides of the steps: at COMMON 55 still gives 10 layers, 60 gives 8, 65
    /// to 189 give 6 and 190 gives 4. At 210 the cloud is far culled: curLayer stays at 1, while
    /// nothing is drawn.
    /// </summary>
    [Theory]
    [InlineData(GraphicsLevel.COMMON, 50f, 10, false)]
    [InlineData(GraphicsLevel.COMMON, 55f, 10, false)]
    [InlineData(GraphicsLevel.COMMON, 60f, 8, false)]
    [InlineData(GraphicsLevel.COMMON, 65f, 6, false)]
    [InlineData(GraphicsLevel.COMMON, 189f, 6, false)]
    [InlineData(GraphicsLevel.COMMON, 190f, 4, false)]
    [InlineData(GraphicsLevel.COMMON, 210f, 1, true)]
    [InlineData(GraphicsLevel.HEIGHT, 45f, 16, false)]
    [InlineData(GraphicsLevel.HEIGHT, 100f, 9, false)]
    [InlineData(GraphicsLevel.HEIGHT, 195f, 6, false)]
    [InlineData(GraphicsLevel.LOW, 45f, 4, false)]
    [InlineData(GraphicsLevel.LOW, 195f, 1, false)]
    public void TheLayersFollowTheDistanceWithinTheLevelsPreset(GraphicsLevel level, float distance, int layers, bool farCulled)
    {
        GraphicsMgr.instance.SetLevel(level);
        NoiseCloudRender cloud = Cloud(new Vector3(0f, 0f, distance));
        _world.Host.StepFrames(2);
        Assert.Equal(farCulled, cloud.bFarCulling);
        Assert.Equal(layers, cloud.curLayer);
        Assert.Equal(farCulled ? 0 : layers, cloud.realDrawLayer);
        // The sum is static over the clouds drawn, so with a single cloud it equals that cloud's
        // own count.
        Assert.Equal(farCulled ? 0 : layers, NoiseCloudRender.drawSumLayer);
    }

    [Fact]
    public void LevelChangesReApplyThePresetAndTheShellCountFollows()
    {
        NoiseCloudRender cloud = Cloud(new Vector3(0f, 0f, 30f));
        _world.Host.StepFrames(2);
        List<int> shells = [];
        // At distance 30 the cloud takes the full count of each level, so one frame after the
        // change the sum reads 16, 10 and then 4.
        foreach (GraphicsLevel level in new[] { GraphicsLevel.HEIGHT, GraphicsLevel.COMMON, GraphicsLevel.LOW })
        {
            GraphicsMgr.instance.SetLevel(level);
            _world.Host.StepFrame();
            shells.Add(NoiseCloudRender.drawSumLayer);
        }
        Assert.Equal([16, 10, 4], shells);
        // Assert.Single also proves that the level changes did not attach a second buffer to the
        // camera.
        CommandBuffer colour = Assert.Single(_camera.GetCommandBuffers(CameraStage.AfterOpaque));
        Assert.Same(NoiseCloudRender.cb, colour);
        Assert.Same(NoiseCloudRender.preZ_cb, Assert.Single(_camera.GetCommandBuffers(CameraStage.BeforeOpaque)));
        // The loop ends on LOW, so this reads the property block as it stands with four shells.
        Assert.Equal(0.25f, cloud.matProperty!.GetFloat(Shader.PropertyToID("_ClipFactor")));
    }

    [Fact]
    public void ACloudBehindTheCameraIsFarCulledAndAnUnchangedCountMarksNothing()
    {
        NoiseCloudRender cloud = Cloud(new Vector3(0f, 0f, -30f));
        _world.Host.StepFrames(2);
        Assert.True(cloud.bFarCulling);

        // The flag is cleared by hand because the frames may have set it. The first call changes
        // the count and raises it; the second has the same arguments, gives the same count and
        // must leave it down, or the buffers would be refilled for nothing.
        NoiseCloudRender.bCommandDirty = false;
        cloud.SetCurLayer(100f, 1f);
        Assert.True(NoiseCloudRender.bCommandDirty);
        NoiseCloudRender.bCommandDirty = false;
        cloud.SetCurLayer(100f, 1f);
        Assert.False(NoiseCloudRender.bCommandDirty);
    }

    /// <summary>
    /// With 12 the first cloud takes 10 (2 left), the second max(2, 4) = 4 (-2 left) and the third
    /// 1, so the sum of 15 may exceed the budget. With 30 there is enough for three times 10, and
    /// -1 sets no cap.
    /// </summary>
    [Theory]
    [InlineData(12, new[] { 10, 4, 1 }, 15)]
    [InlineData(13, new[] { 10, 4, 1 }, 15)]
    [InlineData(30, new[] { 10, 10, 10 }, 30)]
    [InlineData(-1, new[] { 10, 10, 10 }, 30)]
    public void ABudgetCapsTheLayersOfAllClouds(int budget, int[] drawn, int sum)
    {
        // 13: the first takes 10 (3 left), the second max(3, 4) = 4 (-1 left): spent, so the third takes 1.
        NoiseCloudRender[] clouds = [Cloud(new Vector3(-20f, 0f, 30f)), Cloud(new Vector3(0f, 0f, 30f)), Cloud(new Vector3(20f, 0f, 30f))];
        _world.Host.StepFrames(2);
        Assert.All(clouds, c => Assert.Equal(10, c.curLayer));
        // Set after the frames, when the clouds have already chosen 10 layers each; the budget
        // lowers realDrawLayer and leaves curLayer alone.
        NoiseCloudRender.LayerCanUsed = budget;
        // Replaces the sorted list with the array order, so that the expected counts line up with
        // the array.
        NoiseCloudRender.cloudRenderList = [.. clouds];
        using var buffer = new CommandBuffer();
        NoiseCloudRender.DrawCloudRender(buffer, false);
        Assert.Equal(drawn, clouds.Select(c => c.realDrawLayer).ToArray());
        Assert.Equal(sum, NoiseCloudRender.drawSumLayer);
        // Each cloud adds one command, however many layers it draws.
        Assert.Equal(3, buffer.Count);
    }

    [Fact]
    public void CloudsFarApartInDepthGoByDepthAndNearOnesSideways()
    {
        NoiseCloudRender a = Cloud(new Vector3(0f, 0f, 150f), "a");
        NoiseCloudRender b = Cloud(new Vector3(30f, 0f, 50f), "b");
        NoiseCloudRender c = Cloud(new Vector3(-10f, 0f, 70f), "c");
        _world.Host.StepFrames(3);
        // b and c are 20 apart (gap 0): the smaller sideways distance first; a is 80 deeper than c.
        Assert.Equal(["c", "b", "a"], NoiseCloudRender.cloudRenderList!.Select(x => x.SceneObject.Name).ToArray());
        // The order must be strict: exactly one of two different clouds goes first, and a cloud
        // never goes before itself.
        Assert.True(NoiseCloudRender.DrawsBefore(c, a));
        Assert.False(NoiseCloudRender.DrawsBefore(a, c));
        Assert.False(NoiseCloudRender.DrawsBefore(c, c));
    }

    [Fact]
    public void ARemovedCloudLeavesAnEmptyEntryAndOneSphereFewer()
    {
        NoiseCloudRender[] clouds = [Cloud(new Vector3(0f, 0f, 30f)), Cloud(new Vector3(0f, 0f, 60f)), Cloud(new Vector3(0f, 0f, 90f))];
        _world.Host.StepFrames(2);
        Assert.Equal(3, NoiseCloudRender.CloudSum);
        EngineObject.Destroy(clouds[1].SceneObject);
        _world.Host.StepFrames(2);
        // The slot is set to null rather than removed, so the clouds behind it keep their index;
        // the culling group, by contrast, is packed down to the two that remain. Code that walks
        // cloudRenders must expect null entries.
        Assert.Equal(3, NoiseCloudRender.cloudRenders!.Count);
        Assert.Null(NoiseCloudRender.cloudRenders[1]);
        Assert.Equal(2, NoiseCloudRender.cullingGroup!.Count);
        Assert.Equal(2, NoiseCloudRender.CloudSum);
        Assert.Same(clouds[2], NoiseCloudRender.cloudRenders[2]);
    }

    [Fact]
    public void EveryCloudKeepsItsOwnEntryHoweverManyThereAre()
    {
        // Enough clouds that identity hash codes repeat among them; registered without starting.
        var clouds = new List<NoiseCloudRender>();
        // On an inactive object the components do not start and so do not register themselves,
        // which leaves the registration to the explicit call.
        var host = new SceneObject("clouds");
        host.SetActive(false);
        for (int i = 0; i < 40000; i++)
        {
            NoiseCloudRender cloud = host.AddComponent<NoiseCloudRender>();
            NoiseCloudRender.AddCloudRenders(cloud);
            clouds.Add(cloud);
        }
        // Compares element by element, so a cloud that took over another's entry would show up as
        // a wrong item or a shorter list.
        Assert.Equal(clouds, NoiseCloudRender.cloudRenders!);
        NoiseCloudRender.RemoveCloudRender(clouds[0]);
        Assert.Equal(clouds.Count - 1, NoiseCloudRender.cloudRenders!.Count(c => c is not null));
        Assert.Equal(clouds.Count - 1, NoiseCloudRender.CloudSum);
    }

    [Fact]
    public void ACloudDestroyedBeforeItStartedLeavesTheCountAndSubscriptionsAlone()
    {
        NoiseCloudRender early = Cloud(new Vector3(0f, 0f, 30f));
        // No frame has run, so the cloud never registered; its removal must not take the count
        // below 0.
        EngineObject.DestroyImmediate(early.SceneObject);
        Assert.Equal(0, NoiseCloudRender.CloudSum);
        // Taken after the early cloud is gone; the cloud made next must add exactly one handler.
        int levelHandlers = GraphicsMgr.instance.HandlerCount;

        NoiseCloudRender cloud = Cloud(new Vector3(0f, 0f, 30f));
        _world.Host.StepFrames(2);
        Assert.Equal(1, NoiseCloudRender.CloudSum);
        Assert.Equal(levelHandlers + 1, GraphicsMgr.instance.HandlerCount);
        Assert.Equal(1, IdleSceneChangeNotify.SceneMovedHandlerCount);
        GraphicsMgr.instance.SetLevel(GraphicsLevel.HEIGHT);
        _world.Host.StepFrame();
        Assert.Equal(16, cloud.curLayer);
    }

    [Fact]
    public void AReloadForgetsTheCloudsDetachesBothBuffersAndALaterMoveDoesNothing()
    {
        NoiseCloudRender cloud = Cloud(new Vector3(0f, 0f, 30f));
        _world.Host.StepFrames(2);
        Assert.Single(_camera.GetCommandBuffers(CameraStage.AfterOpaque));
        Assert.False(NoiseCloudRender.bCullingSphereDirty);

        // The cloud object itself lives on after the reload, but the static lists no longer know
        // it.
        NoiseCloudRender.OnReloadMap();
        Assert.Empty(_camera.GetCommandBuffers(CameraStage.AfterOpaque));
        Assert.Empty(_camera.GetCommandBuffers(CameraStage.BeforeOpaque));
        Assert.Null(NoiseCloudRender.cloudRenders);
        Assert.Null(NoiseCloudRender.cullingGroup);
        // With no clouds registered the move must not mark the spheres dirty.
        IdleSceneChangeNotify.OnSceneMovedToConnect("Meadow");
        Assert.False(NoiseCloudRender.bCullingSphereDirty);

        // A move with clouds: they take their matrices from where they are now.
        NoiseCloudRender moved = Cloud(new Vector3(0f, 0f, 40f));
        _world.Host.StepFrames(2);
        moved.Transform.Position = new Vector3(5f, 0f, 40f);
        IdleSceneChangeNotify.OnSceneMovedToConnect("Meadow");
        // M41 is the x of the translation; it is already 5 without another frame, so the move
        // handler itself rewrote the matrices. The cloud forgotten by the reload keeps its old z
        // of 30.
        Assert.Equal(5f, moved.matrixAry![0].M41);
        Assert.True(NoiseCloudRender.bCullingSphereDirty);
        Assert.Equal(30f, cloud.matrixAry![0].M43);
    }

    [Fact]
    public void WithoutInstancingEveryCloudIsOneShell()
    {
        // Replaces the constructor's setting before the cloud is made; with instancing the same
        // distance and level would give 10 layers.
        Device.Graphics = Device.GraphicsFacts.Headless;
        NoiseCloudRender cloud = Cloud(new Vector3(0f, 0f, 30f));
        _world.Host.StepFrames(2);
        Assert.Equal(1, NoiseCloudRender.MaxLayer);
        Assert.Equal(1, cloud.curLayer);
        Assert.Equal(1, cloud.realDrawLayer);
    }
}
