/*
 * Puts a camera brain and virtual cameras into an engine world and checks which one is shown, how
 * a blend progresses and how following is damped. Brain and Virtual build the scene; a test then
 * steps frames through the world's host and reads the outcome from the brain's own Transform and
 * Camera. A change of priority, blend or target therefore has to come before the step that should
 * show it.
 */
using System.Numerics;
using Engine.Tests.World;

namespace Engine.Tests.Render;

public sealed class CameraBrainTests : IDisposable
{
    private readonly EngineWorld _world = new();

    public void Dispose() => _world.Dispose();

    private static CameraBrain Brain(CameraBlendDefinition? blend = null)
    {
        var so = new SceneObject("camera");
        so.AddComponent<Camera>();
        var brain = so.AddComponent<CameraBrain>();
        // Null leaves the brain's own default in place, which the blend test relies on when it
        // asserts ease-in-out over 2 seconds.
        if (blend is { } b) brain.DefaultBlend = b;
        return brain;
    }

    private static VirtualCamera Virtual(string name, Vector3 at, int priority = 10, float fov = 60f)
    {
        var cam = new SceneObject(name).AddComponent<VirtualCamera>();
        cam.Transform.Position = at;
        cam.Priority = priority;
        cam.FieldOfView = fov;
        return cam;
    }

    [Fact]
    public void TheBrainShowsTheHighestPriorityAndOfEqualsTheLastToGoLive()
    {
        CameraBrain brain = Brain(new CameraBlendDefinition(CameraBlendStyle.Cut, 0f));
        VirtualCamera low = Virtual("low", new Vector3(1, 0, 0), 5);
        VirtualCamera first = Virtual("first", new Vector3(2, 0, 0), 10, fov: 40f);
        VirtualCamera second = Virtual("second", new Vector3(3, 0, 0), 10);
        _world.Host.StepFrame();
        Assert.Same(second, brain.ActiveVirtualCamera);
        // Toggling Enabled renews its place in the go-live order, so it now wins the tie at
        // priority 10 without a change of priority.
        first.Enabled = false;
        first.Enabled = true; // went live last now
        _world.Host.StepFrame();
        Assert.Same(first, brain.ActiveVirtualCamera);
        Assert.Equal(new Vector3(2, 0, 0), brain.Transform.Position);
        Assert.Equal(40f, brain.GetComponent<Camera>()!.FieldOfView);
        low.Priority = 11;
        _world.Host.StepFrame();
        Assert.Same(low, brain.ActiveVirtualCamera);
    }

    [Fact]
    public void AnEaseInOutBlendIsHalfWayAtHalfItsTimeAndATimeOfZeroCuts()
    {
        CameraBrain brain = Brain();
        Assert.Equal(new CameraBlendDefinition(CameraBlendStyle.EaseInOut, 2f), brain.DefaultBlend);
        Virtual("a", new Vector3(0, 0, 0));
        _world.Host.StepFrame();
        VirtualCamera b = Virtual("b", new Vector3(10, 0, 0), 20, fov: 30f);
        _world.Host.StepFrame(0.5f);
        Assert.True(brain.IsBlending);
        // A quarter of the way through the 2 seconds a linear blend would already be at 2.5, so
        // the upper limit of 2 tells the two styles apart.
        Assert.True(brain.Transform.Position.X is > 0f and < 2f); // eased: slow at first
        _world.Host.StepFrame(0.5f);
        Assert.Equal(5f, brain.Transform.Position.X, 4);
        Assert.Equal(45f, brain.GetComponent<Camera>()!.FieldOfView, 3);
        _world.Host.StepFrames(2, 0.5f);
        Assert.False(brain.IsBlending);
        Assert.Equal(10f, brain.Transform.Position.X, 4);

        // With b dropped to priority 0, a wins at 10. The style is Linear on purpose: only the
        // zero time can cause the cut, and dividing by that time would let NaN into the pose.
        brain.DefaultBlend = new CameraBlendDefinition(CameraBlendStyle.Linear, 0f);
        b.Priority = 0;
        _world.Host.StepFrame(0.5f);
        Assert.False(brain.IsBlending);
        Assert.Equal(0f, brain.Transform.Position.X);
        Assert.False(float.IsNaN(brain.Transform.Rotation.W));
    }

    [Fact]
    public void ADisabledBrainLeavesTheCameraAlone()
    {
        CameraBrain brain = Brain();
        Virtual("a", new Vector3(4, 0, 0));
        brain.Enabled = false;
        brain.Transform.Position = new Vector3(-1, -1, -1);
        _world.Host.StepFrames(3);
        Assert.Equal(new Vector3(-1, -1, -1), brain.Transform.Position);
    }

    [Fact]
    public void ALookAtTargetOnTheCameraKeepsItsRotationAndNoNaNReachesTheCamera()
    {
        CameraBrain brain = Brain();
        VirtualCamera cam = Virtual("a", Vector3.Zero);
        Quaternion turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        cam.Transform.Rotation = turned;
        // A target at the camera's own position gives a look direction of zero length, which
        // cannot be normalised.
        cam.LookAt = cam.Transform;
        _world.Host.StepFrames(3);
        Assert.Equal(turned, brain.Transform.Rotation);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(120)]
    public void DampingClosesTheSameShareOfTheGapAtAnyFrameRate(int fps)
    {
        Brain(new CameraBlendDefinition(CameraBlendStyle.Cut, 0f));
        var target = new SceneObject("target");
        VirtualCamera cam = Virtual("a", Vector3.Zero);
        cam.Follow = target.Transform;
        cam.FollowOffset = Vector3.Zero;
        cam.FollowDamping = 1f;
        // One frame runs with the target still at the origin, so the jump to 100 is followed with
        // damping from a settled start.
        _world.Host.StepFrame(1f / fps);
        target.Transform.Position = new Vector3(100, 0, 0);
        // The share left after a step must depend on its length: 0.01^(1/30) over 30 steps and
        // 0.01^(1/120) over 120 both leave 1 of the 100 units.
        _world.Host.StepFrames(fps, 1f / fps); // one second: 99 % of the gap closed
        Assert.Equal(99f, cam.Transform.Position.X, 2);
    }
}
