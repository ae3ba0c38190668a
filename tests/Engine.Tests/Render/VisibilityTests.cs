/*
 * Tests when an object's components hear that its renderer has come into or gone out of view. Each
 * test places a quad and one or more cameras, steps the world frame by frame and compares the
 * watcher's ordered record with the changes expected. Moving a camera or switching something off
 * shows in that record once a frame has been stepped, so each change is followed by a step before
 * the assertion. xUnit builds a new instance for each test, which gives every test its own world,
 * disposed at the end.
 */
using System.Numerics;
using Engine.Tests.World;

namespace Engine.Tests.Render;

public sealed class VisibilityTests : IDisposable
{
    private readonly EngineWorld _world = new();

    /// <summary>
    /// Keeps the callbacks in the order they arrive, so a test can check both their number and
    /// their sequence.
    /// </summary>
    private sealed class Watcher : Behaviour
    {
        public readonly List<string> Heard = new();
        public bool Throw;

        protected override void OnBecameVisible()
        {
            // Recorded before the throw, so a failing watcher still shows that it was called.
            Heard.Add("visible");
            if (Throw) throw new InvalidOperationException("watcher failed");
        }

        protected override void OnBecameInvisible() => Heard.Add("invisible");
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Renderer and watcher sit on the same object, since the watcher hears about the renderer
    /// beside it. An unrotated camera at the origin looks along +Z: z = 5 is in view, z = -5 is
    /// behind it.
    /// </summary>
    private static (QuadRenderer Quad, Watcher Watcher) Watched(string name, Vector3 at, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = at;
        return (o.AddComponent<QuadRenderer>(), o.AddComponent<Watcher>());
    }

    [Fact]
    public void VisibleOnTheFirstFrameSeenAndInvisibleWhenTheCameraTurnsAway()
    {
        var camera = new SceneObject("cam").AddComponent<Camera>();
        var (quad, watcher) = Watched("quad", new Vector3(0, 0, 5));
        Assert.False(quad.IsVisible);
        _world.Host.StepFrame();
        Assert.Equal(new[] { "visible" }, watcher.Heard);
        Assert.True(quad.IsVisible);
        _world.Host.StepFrames(3);
        // Three more frames in view add nothing, because the callback marks a change and not a
        // state.
        Assert.Single(watcher.Heard);

        // Half a turn about Y makes the camera look along -Z, which leaves the quad behind it.
        camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        _world.Host.StepFrame();
        Assert.Equal(new[] { "visible", "invisible" }, watcher.Heard);
        Assert.False(quad.IsVisible);
        camera.Transform.Rotation = Quaternion.Identity;
        _world.Host.StepFrame();
        Assert.Equal(new[] { "visible", "invisible", "visible" }, watcher.Heard);
    }

    [Fact]
    public void ADisabledRendererOrAGoneCameraMakesItInvisible()
    {
        var camera = new SceneObject("cam").AddComponent<Camera>();
        var (quad, watcher) = Watched("quad", new Vector3(0, 0, 5));
        _world.Host.StepFrame();
        quad.Enabled = false;
        _world.Host.StepFrame();
        Assert.Equal(new[] { "visible", "invisible" }, watcher.Heard);
        quad.Enabled = true;
        _world.Host.StepFrame();
        EngineObject.Destroy(camera.SceneObject);
        _world.Host.StepFrame();
        Assert.Equal(new[] { "visible", "invisible", "visible", "invisible" }, watcher.Heard);
    }

    [Fact]
    public void NeverSeenHearsNothingAndAMaskedLayerIsNotSeen()
    {
        var camera = new SceneObject("cam").AddComponent<Camera>();
        // Clears bit 5 alone, so this camera skips layer 5 and still draws the others.
        camera.CullingMask = ~(1 << 5);
        var (_, behind) = Watched("behind", new Vector3(0, 0, -5));
        var (masked, maskedWatcher) = Watched("masked", new Vector3(0, 0, 5), layer: 5);
        _world.Host.StepFrames(3);
        Assert.Empty(behind.Heard);
        Assert.Empty(maskedWatcher.Heard);
        Assert.False(masked.IsVisible);
        camera.CullingMask = ~0;
        _world.Host.StepFrame();
        Assert.Equal(new[] { "visible" }, maskedWatcher.Heard);
    }

    [Fact]
    public void TwoCamerasKeepItVisibleUntilNeitherSeesIt()
    {
        var front = new SceneObject("front").AddComponent<Camera>();
        var side = new SceneObject("side").AddComponent<Camera>();
        side.Transform.Position = new Vector3(-5, 0, 5);
        // A quarter turn about Y swings the view from +Z to +X, so from (-5, 0, 5) the camera
        // faces the quad five units away.
        side.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var (_, watcher) = Watched("quad", new Vector3(0, 0, 5));
        _world.Host.StepFrame();
        Assert.True(side.Draws(watcher.GetComponent<QuadRenderer>()!), "the side camera sees it too");
        front.Enabled = false;
        _world.Host.StepFrame();
        // Losing the front camera is no change for the quad while the side camera still sees it.
        Assert.Equal(new[] { "visible" }, watcher.Heard);
        side.Enabled = false;
        _world.Host.StepFrame();
        Assert.Equal(new[] { "visible", "invisible" }, watcher.Heard);
    }

    [Fact]
    public void AThrowingListenerIsLoggedAndTheOthersStillHear()
    {
        new SceneObject("cam").AddComponent<Camera>();
        var (_, first) = Watched("a", new Vector3(0, 0, 5));
        first.Throw = true;
        // A second watcher on the throwing one's own object, so the test covers siblings as well
        // as other objects.
        var second = first.SceneObject.AddComponent<Watcher>();
        var (_, other) = Watched("b", new Vector3(0.5f, 0, 5));
        _world.Host.StepFrame();
        Assert.Equal(new[] { "visible" }, second.Heard);
        Assert.Equal(new[] { "visible" }, other.Heard);
        Assert.Contains("watcher failed", Assert.Single(_world.Exceptions).Message);
    }
}
