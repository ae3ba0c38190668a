/*
 * Guards the frame loop against garbage: with scenery, grass and clouds in place and the camera at
 * rest, 300 frames must allocate no managed memory, with and without instancing. The scene is
 * built through the helpers of the instance and cloud tests, warmed up, and then measured frame by
 * frame.
 */
using System.Numerics;
using Engine;
using Ostmere.Render;
using Ostmere.Tests.Scene.Cloud;
using Ostmere.Tests.Scene.Instance;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Scene;

public class SteadyFrameTests : IDisposable
{
    private readonly FrameworkWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WithTheCameraStillSceneryCloudsAndGrassAllocateNothingAFrame(bool instancing)
    {
        // Set before the managers are created, because their start reads it; without instancing
        // the scenery holds no objects.
        Device.Graphics = Device.GraphicsFacts.Headless with { SupportsInstancing = instancing };
        GraphicsMgr.instance.SetLevel(GraphicsLevel.HEIGHT);
        var cam = new SceneObject("idle cam") { Tag = "IdleCamera" };
        cam.AddComponent<Camera>().Aspect = 1f;
        var places = Enumerable.Range(0, 3000).Select(i => new Vector3(i % 60 - 30f, 0f, 10f + i / 60 * 3f)).ToArray();
        GPUInstanceMgr scenery = GPUInstanceMgrTests.Manager<GPUInstanceMgr>(_world, Vector3.Zero, places);
        GPUInstanceMgrTests.Manager<GPUInstanceGrassMgr>(_world, Vector3.Zero, places.Take(500), g => g.belongSceneName = "Meadow");
        for (int i = 0; i < 8; i++) NoiseCloudRenderTests.Cloud(new Vector3(i * 25f - 100f, 20f, 30f + i * 20f));
        // Lets countdowns, first rebuilds and one-time allocations finish before measuring begins.
        _world.Host.StepFrames(60);
        Assert.Equal(instancing ? 3000 : 0, scenery.instanceObjsCount);
        int builds = scenery.RebuildCount;

        long worst = 0;
        for (int frame = 0; frame < 300; frame++)
        {
            // Counts this thread's allocations only, and exactly, whether or not a collection runs
            // in between.
            long before = GC.GetAllocatedBytesForCurrentThread();
            _world.Host.StepFrame();
            // Keeps the largest single frame, so one allocating frame among 300 is enough to fail.
            worst = Math.Max(worst, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0L, worst);
        Assert.Equal(builds, scenery.RebuildCount);
        // The two clouds furthest left lie outside the view; without instancing each cloud is one shell.
        Assert.Equal(6, NoiseCloudRender.cloudRenderList!.Count(c => c.isShow));
        if (!instancing) Assert.Equal(6, NoiseCloudRender.drawSumLayer);
    }
}
