/*
 * Checks that a camera canvas under a scaled plain parent ends up with the same world position,
 * scale and hit area as one without a parent, by laying out one of each for the same camera and
 * comparing them after a frame.
 */
using System.Numerics;
using Engine.Tests.World;

namespace Engine.Tests.UI;

public sealed class CameraCanvasParentTests : IDisposable
{
    private readonly EngineWorld _world = new();

    [Fact]
    public void ACameraRootUnderAPlainParentLiesInFrontOfItsCameraAsARootDoes()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        var parent = new SceneObject("UIRoot");
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        Canvas alone = UiFixture.Canvas("alone");
        Canvas child = UiFixture.Canvas("child");
        // Passing false keeps the local values, so the parent's scale of 2 would double the canvas
        // if its layout did not make up for it.
        child.Transform.SetParent(parent.Transform, false);
        foreach (Canvas c in new[] { alone, child })
        {
            c.RenderMode = RenderMode.ScreenSpaceCamera;
            c.WorldCamera = cam;
        }
        Image a = UiFixture.ImageBox(alone.Transform, "a", 100, 100, 200, 200);
        Image b = UiFixture.ImageBox(child.Transform, "b", 100, 100, 200, 200);
        _world.Host.StepFrame();
        Assert.True(child.IsRootCanvas);
        Assert.True(Vector3.Distance(alone.Transform.LossyScale, child.Transform.LossyScale) < 1e-5f, child.Transform.LossyScale.ToString());
        Assert.True(Vector3.Distance(alone.Transform.Position, child.Transform.Position) < 1e-3f);
        Assert.True(b.Raycast(new Vector2(150, 150), cam));
        // The box spans 100 to 300 on both axes, so 350 lies beyond it; both canvases must give
        // the same answer there.
        Assert.Equal(a.Raycast(new Vector2(350, 350), cam), b.Raycast(new Vector2(350, 350), cam));
    }

    public void Dispose() => _world.Dispose();
}
