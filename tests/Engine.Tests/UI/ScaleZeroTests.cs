/*
 * Checks that a panel scaled to zero on some axis never yields NaN or infinity, neither in hit
 * tests, nor in point conversions, nor in the canvas's drawn vertices. Each case runs twice, on an
 * overlay canvas and on one seen through a camera, because the two turn a screen point into a ray
 * differently.
 */
using System.Numerics;
using Engine.Tests.World;

namespace Engine.Tests.UI;

public sealed class ScaleZeroTests : IDisposable
{
    private readonly EngineWorld _world = new();

    public ScaleZeroTests()
    {
        Device.ScreenWidth = 800;
        Device.ScreenHeight = 600;
    }

    /// <summary>
    /// Flattening z leaves the panel's face intact, so it can still be hit. A zero in x or y alone
    /// collapses the face to a line, and the hit must fail.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0f, true)]
    [InlineData(0f, 1f, 1f, false)]
    [InlineData(1f, 0f, 0f, false)]
    [InlineData(0f, 0f, 0f, false)]
    public void AFlattenedPanelAnswersNoHitAndNeverNaN(float sx, float sy, float sz, bool stillHit)
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        foreach (bool throughCamera in new[] { false, true })
        {
            Canvas canvas = UiFixture.Canvas(throughCamera ? "camera" : "overlay");
            if (throughCamera)
            {
                canvas.RenderMode = RenderMode.ScreenSpaceCamera;
                canvas.WorldCamera = cam;
            }
            Image panel = UiFixture.ImageBox(canvas.Transform, "panel", 100, 100, 200, 200);
            panel.Transform.LocalScale = new Vector3(sx, sy, sz);
            Image child = UiFixture.ImageBox(panel.Transform, "child", 10, 10, 50, 50);
            _world.Host.StepFrame();
            Camera? eventCamera = canvas.EventCamera;
            // The child covers 110 to 160 on both axes when unscaled, so this point misses only
            // because of the scale.
            var point = new Vector2(120, 120);

            Assert.Equal(stillHit, child.Raycast(point, eventCamera));
            Assert.Equal(stillHit, RectTransformUtility.ScreenPointToLocalPointInRectangle(child.RectTransform, point, eventCamera, out Vector2 local));
            // The out value is checked even when the conversion returned false, since a caller may
            // read it regardless.
            Assert.True(float.IsFinite(local.X) && float.IsFinite(local.Y));
            Assert.Equal(stillHit, RectTransformUtility.ScreenPointToWorldPointInRectangle(child.RectTransform, point, eventCamera, out Vector3 world));
            Assert.True(float.IsFinite(world.X) && float.IsFinite(world.Y) && float.IsFinite(world.Z));
            foreach (UIDrawVertex v in canvas.DrawList.Vertices)
                Assert.True(float.IsFinite(v.Position.X) && float.IsFinite(v.Position.Y));
            // Takes the overlay canvas out of play before the camera round begins.
            canvas.SceneObject.SetActive(false);
        }
        Assert.Empty(_world.Exceptions);
    }

    public void Dispose() => _world.Dispose();
}
