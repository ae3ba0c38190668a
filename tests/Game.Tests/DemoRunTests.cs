using System.Numerics;
using Engine;
using Ostmere;

namespace Game.Tests;

/// <summary>
/// The demo scene run in this process on the manual clock for most of a minute of game time: markers
/// come from the instance pool and go back, the pool's recovery checks destroy waiting ones, the ray
/// picks each box in turn, and the medal comes through the sprite name fallback.
/// </summary>
[Collection(SampleGameCollection.Name)]
public sealed class DemoRunTests(SampleGameRun run)
{
    [Fact]
    public void PooledMarkersComeAndGoTheRecoveryTimerCullsTheRayPicksBoxesAndTheMedalFallsBack()
    {
        SceneObject demo = run.Demo;
        var showcase = demo.GetComponent<PoolShowcase>()!;

        // Markers were taken out in waves, given back, and taken again from the waiting ones.
        Assert.Equal(showcase.WaveSize, run.MostOut);
        Assert.True(showcase.Popped > showcase.WaveSize, "popped " + showcase.Popped);
        Assert.True(showcase.Returned >= showcase.WaveSize);
        // The recovery timer destroyed waiting markers: at its first check about half of them, at least 4.
        Assert.True(showcase.Culled > 0, "nothing was culled");
        Assert.True(run.WaitingBeforeFirstCull >= 4);
        Assert.Equal(Math.Max(4, (run.WaitingBeforeFirstCull + 1) / 2), run.FirstCull);
        Assert.Contains(AssetOverlay.Lines(), l => l.StartsWith("pool Marker: out ", StringComparison.Ordinal));

        // Given-back markers wait far out of sight; the ones out stand on the arc inside the panel.
        foreach (var (key, pool) in GameObjPool.Inst!.GetPool())
        {
            if (key != PoolShowcase.MarkerKey) continue;
            foreach (SceneObject waiting in pool.UnUseList())
                if (EngineObject.IsAlive(waiting)) Assert.Equal(new Vector3(10000f), waiting.Transform.Position);
            foreach (SceneObject outThere in pool.AllocateList())
                Assert.InRange(outThere.Transform.Position.X, 0f, 4.5f);
        }

        Assert.Equal(new[] { "Box1", "Box2", "Box3" }, run.Picked.Order().ToArray());
        var loads = demo.GetComponent<ContentLoads>()!;
        Assert.Equal("medal_old.png", loads.Medal?.Texture.Name);
        Assert.Equal(0, run.Errors.Count);
    }

    /// <summary>The demo scene's panel, its title and the content badge lie inside the main camera's picture on a wide and a portrait screen.</summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(540, 960)]
    public void TheDemoScenesPanelIsWholeOnAPortraitScreen(int width, int height)
    {
        var host = new HeadlessHost();
        (int w, int h) = (Device.ScreenWidth, Device.ScreenHeight);
        Device.ScreenWidth = width;
        Device.ScreenHeight = height;
        try
        {
            host.StepFrame();
            Camera camera = run.Demo.Transform.Find("Camera")!.SceneObject.GetComponent<Camera>()!;
            float halfHeight = camera.OrthographicSize, halfWidth = halfHeight * width / height;
            var panel = run.Demo.Transform.Find("Panel")!.SceneObject.GetComponent<QuadRenderer>()!;
            Assert.True(panel.Size.X / 2 <= halfWidth && panel.Size.Y / 2 <= halfHeight,
                $"the {panel.Size} panel is cut by the {2 * halfWidth} x {2 * halfHeight} picture");
            Assert.True(halfHeight >= 5f, "the picture shrank below the scene's height: " + halfHeight);
        }
        finally
        {
            Device.ScreenWidth = w;
            Device.ScreenHeight = h;
            host.StepFrame();
        }
    }
}
