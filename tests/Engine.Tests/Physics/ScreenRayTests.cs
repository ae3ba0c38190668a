/*
 * Checks that a camera's screen ray agrees with its conversions between screen and world, for both
 * projections. A pixel and a depth give a world point, a small box is put there, and the ray
 * through the same pixel must hit it and project back onto that pixel.
 */
using System.Numerics;
using Engine.Tests.World;

namespace Engine.Tests.Physics;

public sealed class ScreenRayTests : IDisposable
{
    private readonly EngineWorld _world = new();

    public ScreenRayTests()
    {
        // The expected pixels assume this size. The world field is initialised before the
        // constructor body runs, so the size is set with the world already in place.
        Device.ScreenWidth = 800;
        Device.ScreenHeight = 600;
    }

    [Theory]
    [InlineData(true, 200f, 450f, 7f)]
    [InlineData(true, 799f, 0f, 30f)]
    [InlineData(false, 200f, 450f, 7f)]
    [InlineData(false, 400f, 300f, 12f)]
    [InlineData(false, 10f, 590f, 50f)]
    public void AScreenRayLandsOnTheWorldPointUnderItsPixel(bool orthographic, float x, float y, float depth)
    {
        var so = new SceneObject("camera");
        so.Transform.LocalPosition = new Vector3(1, 2, -10);
        so.Transform.LocalEulerAngles = new Vector3(10, 30, 0);
        var camera = so.AddComponent<Camera>();
        camera.Orthographic = orthographic;
        camera.OrthographicSize = 4f;

        Vector3 target = camera.ScreenToWorld(new Vector3(x, y, depth));
        Ray ray = camera.ScreenPointToRay(new Vector3(x, y, 0));

        Vector3 forward = Vector3.Transform(Vector3.UnitZ, so.Transform.Rotation);
        if (orthographic)
        {
            EngineWorld.AssertNear(forward, ray.Direction);
            // Parallel rays start on the near plane, whereas perspective rays all start at the
            // camera.
            Assert.Equal(camera.NearPlane, camera.WorldToScreen(ray.Origin).Z, 3);
        }
        else
        {
            EngineWorld.AssertNear(so.Transform.Position, ray.Origin);
        }

        // A small box around the target, turned with the camera, is hit on the pixel.
        var boxObject = new SceneObject("box");
        boxObject.Transform.LocalPosition = target;
        boxObject.Transform.LocalRotation = so.Transform.Rotation;
        boxObject.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.2f);
        Assert.True(Engine.Physics.Physics.Raycast(ray, out RaycastHit hit));
        Vector3 screen = camera.WorldToScreen(hit.Point);
        Assert.Equal(x, screen.X, 1);
        Assert.Equal(y, screen.Y, 1);
        // Screen depth runs along the camera's forward axis, and the box, 0.2 deep and turned with
        // the camera, shows its front face 0.1 before the target.
        Assert.Equal(depth - 0.1f, screen.Z, 2);
    }

    public void Dispose() => _world.Dispose();
}
