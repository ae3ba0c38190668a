/*
 * Checks that FollowItem keeps a UI element over a scene object although two different cameras see
 * them. Scene starts the views, builds the main camera and returns the target, Plate makes the
 * element, and FollowItem.Get ties the two together. The element moves when the loader steps
 * frames, so positions are compared after a step, and in screen coordinates because the cameras
 * stand far apart in the world.
 */
using System.Numerics;
using Engine;
using Ostmere.Tests.UI.View;
using Ostmere.Tests.World;
using Ostmere.UI;

namespace Ostmere.Tests.UI.Widget;

/// <summary>Screen followers between the main camera and the UI camera.</summary>
public sealed class FollowItemTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Views);

    /// <summary>
    /// Set by Scene, which therefore has to run before ScreenOf is used.
    /// </summary>
    private Camera _main = null!;

    private SceneObject Scene()
    {
        _world.Views.StartViews(new ViewSpec("Hud"));
        var cam = new SceneObject("Main");
        cam.Transform.Position = new Vector3(0, 0, -10);
        _main = cam.AddComponent<Camera>();
        _main.Orthographic = true;
        _main.OrthographicSize = 5f;
        _main.IsMain = true;
        _main.Depth = -1;
        // With the UI camera at x = 500 and the main one at x = 0, a follower that merely copied
        // the target's world position would land far off.
        _world.Views.Views.uiCamera!.Transform.Position = new Vector3(500, 0, -20);
        var box = new SceneObject("Box");
        box.Transform.Position = new Vector3(1, 2, 0);
        return box;
    }

    private static SceneObject Plate()
    {
        var plate = new SceneObject("Plate");
        // In line with the UI camera in x and y and 100 units from it along z.
        plate.Transform.Position = new Vector3(500, 0, 80);
        return plate;
    }

    private Vector2 ScreenOf(Transform t) => new(_main.WorldToScreen(t.Position).X, _main.WorldToScreen(t.Position).Y);

    private Vector2 UiScreenOf(Transform t)
    {
        Vector3 s = _world.Views.Views.uiCamera!.WorldToScreen(t.Position);
        return new Vector2(s.X, s.Y);
    }

    [Fact]
    public void TheElementStaysOverItsTargetAndKeepsItsDepthInFrontOfTheUiCamera()
    {
        SceneObject box = Scene();
        SceneObject plate = Plate();
        // Read before Get, since following may shift the element across the screen but must leave
        // this distance alone.
        float depth = _world.Views.Views.uiCamera!.WorldToScreen(plate.Transform.Position).Z;
        FollowItem item = FollowItem.Get(plate, box)!;
        _world.Loader.Step(2);
        Assert.True(Vector2.Distance(ScreenOf(box.Transform), UiScreenOf(plate.Transform)) < 0.05f);
        Assert.Equal(depth, _world.Views.Views.uiCamera.WorldToScreen(plate.Transform.Position).Z, 2);

        box.Transform.Position = new Vector3(-3, -1, 0);
        _world.Loader.Step();
        Assert.True(Vector2.Distance(ScreenOf(box.Transform), UiScreenOf(plate.Transform)) < 0.05f);
        Assert.Same(item, FollowItem.Get(plate, box));
    }

    [Fact]
    public void AMissingElementOrTargetGivesNoneAndADestroyedTargetLeavesTheElementWhereItWas()
    {
        SceneObject box = Scene();
        SceneObject plate = Plate();
        Assert.Null(FollowItem.Get(null, box));
        Assert.Null(FollowItem.Get(plate, null));
        // A refused call must not leave a follower component behind on the element.
        Assert.Null(plate.GetComponent<FollowItem>());

        FollowItem.Get(plate, box);
        _world.Loader.Step(2);
        EngineObject.Destroy(box);
        _world.Loader.Step();
        Assert.False(EngineObject.IsAlive(box));
        // Read after the step in which the target went away, so the three frames below show
        // whether anything still moves the element.
        Vector3 last = plate.Transform.Position;
        _world.Loader.Step(3);
        Assert.Equal(last, plate.Transform.Position);
    }

    [Fact]
    public void GetOnAFollowerParksItOffScreenForOneFrameThenPlacesIt()
    {
        SceneObject box = Scene();
        SceneObject other = new("Other");
        other.Transform.Position = new Vector3(-2, 0, 0);
        SceneObject plate = Plate();
        FollowItem.Get(plate, box);
        _world.Loader.Step(2);
        FollowItem.Get(plate, other);
        // Get on an element that already follows moves it away at once, before a frame runs, so it
        // is not seen at the old target's place.
        Assert.Equal(-10000f, plate.Transform.Position.X);
        _world.Loader.Step();
        Assert.True(Vector2.Distance(ScreenOf(other.Transform), UiScreenOf(plate.Transform)) < 0.05f);

        FollowItem.Get(plate, box)!.Clear();
        _world.Loader.Step(2);
        // Taken once Clear has had two frames to settle. Moving the box afterwards must then have
        // no effect on the element.
        Vector3 kept = plate.Transform.Position;
        box.Transform.Position = new Vector3(4, 4, 0);
        _world.Loader.Step();
        Assert.Equal(kept, plate.Transform.Position);
    }

    public void Dispose() => _world.Dispose();
}
