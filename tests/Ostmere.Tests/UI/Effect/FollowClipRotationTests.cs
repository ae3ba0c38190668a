/*
 * Checks the UI follower, the particle clip and the stepped rotation by comparing transforms,
 * material properties and listener counts with worked numbers. The follower tests build a scene
 * camera, and where needed a UI camera, then step frames of the framework world so that the
 * component runs. The clip tests get their objects from List(), which steps no frame itself, and
 * then scroll, move or destroy them. The rotation tests step no frames: they call the component
 * and expect the gears to have turned on return. Engine errors are gathered from the constructor
 * on, and some tests end by requiring that there were none.
 */
using System.Numerics;
using Engine.Tests.UI;
using Engine;
using Ostmere.Tests.UI.Widget;
using Ostmere.Tests.World;
using Ostmere.UI;

namespace Ostmere.Tests.UI.Effect;

/// <summary>
/// Screen followers, particle clipping and stepped rotation on an 800 × 600 overlay canvas (world units
/// are screen pixels there, origin at the bottom left), with a scene camera at z = -10.
/// </summary>
public sealed class FollowClipRotationTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Trigger);

    /// <summary>
    /// Holds errors and exceptions only, so an empty list does not rule out warnings.
    /// </summary>
    private readonly List<string> _engineErrors = new();

    /// <summary>
    /// The world is made by the field initializer, before this body runs, so messages logged while
    /// it is built are not collected.
    /// </summary>
    public FollowClipRotationTests()
    {
        EngineLog.MessageReceived += (message, _, type) =>
        {
            if (type is LogType.Error or LogType.Exception) _engineErrors.Add(message);
        };
    }

    private static Camera SceneCamera()
    {
        var cam = new SceneObject("SceneCamera");
        cam.Transform.Position = new Vector3(0, 0, -10);
        var camera = cam.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5f;
        return camera;
    }

    /// <summary>
    /// Stands at x = 500 with a smaller orthographic size than the scene camera, so the two cameras
    /// put the same world point at different pixels. A follower that mixed them up would then miss
    /// the expected place.
    /// </summary>
    private static Camera UiCamera()
    {
        var cam = new SceneObject("UiCamera");
        cam.Transform.Position = new Vector3(500, 0, -20);
        var camera = cam.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 3f;
        return camera;
    }

    /// <summary>
    /// Drops the depth that WorldToScreen returns in Z, so that distances are measured in pixels
    /// alone.
    /// </summary>
    private static Vector2 Xy(Vector3 v) => new(v.X, v.Y);

    // ---- the follower --------------------------------------------------------------------------

    public static TheoryData<int, int[]> Gates => new()
    {
        { 3, [3, 6, 9, 12] },
        { -3, [3, 6, 9, 12] },
        { 1, [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12] },
        { 5, [5, 10] },
        { 0, [] },
    };

    /// <summary>
    /// The expected numbers are frame counts read after each step. Rate -3 gives the same frames as
    /// 3, rate 5 gives only 5 and 10 because the run ends at 12, and rate 0 gives no move at all
    /// instead of failing on a division.
    /// </summary>
    [Theory]
    [MemberData(nameof(Gates))]
    public void TheFollowerMovesOnlyOnFramesThatAreMultiplesOfItsRate(int rate, int[] moves)
    {
        Camera camera = SceneCamera();
        var box = new SceneObject("Box");
        var marker = new SceneObject("Marker");
        var follow = marker.AddComponent<UIFollowTarget>();
        follow.updateRate = rate;
        follow.target = box.Transform;
        follow.camera3D = camera;
        follow.ScreenSpace = true;
        // The default rate is read from a fresh component, because the one under test has already
        // had its rate overwritten.
        Assert.Equal(3, new SceneObject("Fresh").AddComponent<UIFollowTarget>().updateRate);

        var moved = new List<int>();
        // A move is recognised by a changed position. That works because the box is somewhere else
        // in each frame, so a follow can't land on the pixel of the one before.
        Vector3 last = marker.Transform.Position;
        while (Time.FrameCount < 12)
        {
            // The box moves every frame, before the follower's late step.
            box.Transform.Position = new Vector3(0.1f * (Time.FrameCount + 1), -0.05f * (Time.FrameCount + 1), 0f);
            // The step raises FrameCount by one, which is why the box was placed with FrameCount +
            // 1: in frame 3 it stands at (0.3, -0.15, 0).
            _world.Host.StepFrame();
            Vector3 now = marker.Transform.Position;
            if (now != last)
            {
                moved.Add(Time.FrameCount);
                // On a pixel canvas it stands at the box's screen pixel, in the plane z = 0.
                Vector3 screen = camera.WorldToScreen(box.Transform.Position);
                // Exact equality also shows that the follower lags by no frame, as the expected
                // pixel comes from the box's position in this same frame.
                Assert.Equal(new Vector3(screen.X, screen.Y, 0f), now);
            }
            last = now;
        }
        Assert.Equal(moves, moved);
    }

    /// <summary>
    /// The target (1, 2, 0) plus the offset (0, 1.5, 0) gives (1, 3.5, 0). The scene camera turns
    /// that into a pixel, and the UI camera turns the pixel back into a world position for the
    /// element.
    /// </summary>
    [Fact]
    public void WithAUiCameraTheElementIsTakenBackIntoTheWorldOverTheOffsetTarget()
    {
        Camera camera = SceneCamera();
        Camera ui = UiCamera();
        var box = new SceneObject("Box");
        box.Transform.Position = new Vector3(1, 2, 0);
        var marker = new SceneObject("Marker");
        var follow = marker.AddComponent<UIFollowTarget>();
        // With rate 1 a single step is enough; at the default of 3 the first frame would be passed
        // over.
        follow.updateRate = 1;
        follow.target = box.Transform;
        follow.camera3D = camera;
        follow.cameraUI = ui;
        follow.offset = new Vector3(0, 1.5f, 0);
        _world.Host.StepFrame();

        Vector2 wanted = Xy(camera.WorldToScreen(new Vector3(1, 3.5f, 0)));
        // Projecting the element through the UI camera must give the pixel at which the scene
        // camera sees the offset target. The small tolerance allows for rounding on the way to the
        // world and back.
        Assert.True(Vector2.Distance(wanted, Xy(ui.WorldToScreen(marker.Transform.Position))) < 0.05f);
        Assert.Equal(0f, marker.Transform.Position.Z);
        // Not the screen pixel itself: the UI camera looks at another part of the world.
        Assert.True(Vector2.Distance(wanted, Xy(marker.Transform.Position)) > 10f);
    }

    [Fact]
    public void UnderAPerspectiveUiCameraTheElementKeepsItsDepthInFrontOfIt()
    {
        Camera camera = SceneCamera();
        var uiObject = new SceneObject("PerspectiveUi");
        uiObject.Transform.Position = new Vector3(0, 0, 0);
        Camera ui = uiObject.AddComponent<Camera>();
        var box = new SceneObject("Box");
        box.Transform.Position = new Vector3(-2, 1, 0);
        var marker = new SceneObject("Marker");
        marker.Transform.Position = new Vector3(3, 3, 100);
        // Measured before the follower exists, since following changes the element's position and
        // only its distance from the UI camera has to survive.
        float depth = ui.WorldToScreen(marker.Transform.Position).Z;
        var follow = marker.AddComponent<UIFollowTarget>();
        follow.updateRate = 1;
        follow.target = box.Transform;
        follow.camera3D = camera;
        follow.cameraUI = ui;
        // Two follows run here, and the second starts from the first one's result, so a depth that
        // crept with each follow would show up too.
        _world.Host.StepFrames(2);

        Vector3 seen = ui.WorldToScreen(marker.Transform.Position);
        Assert.True(Vector2.Distance(Xy(camera.WorldToScreen(box.Transform.Position)), Xy(seen)) < 0.05f);
        Assert.Equal(depth, seen.Z, 2);
    }

    [Fact]
    public void AMissingOrDestroyedTargetOrCameraLeavesTheElementWhereItIsWithoutErrors()
    {
        Camera camera = SceneCamera();
        var box = new SceneObject("Box");
        box.Transform.Position = new Vector3(1, 1, 0);
        var marker = new SceneObject("Marker");
        var follow = marker.AddComponent<UIFollowTarget>();
        follow.updateRate = 1;
        follow.camera3D = camera;
        follow.ScreenSpace = true;
        // The z of -9 matters: a follow in screen space sets z to 0, so it would be noticed even
        // if x and y happened to agree.
        var parked = new Vector3(-7, -8, -9);
        marker.Transform.Position = parked;

        _world.Host.StepFrames(2);                                  // no target
        Assert.Equal(parked, marker.Transform.Position);

        follow.target = box.Transform;
        follow.camera3D = null;
        _world.Host.StepFrames(2);                                  // no scene camera
        Assert.Equal(parked, marker.Transform.Position);

        follow.camera3D = camera;
        // The counter-check: once target and camera are both set the element does move, so
        // standing still above was due to the missing reference and not to the setup.
        _world.Host.StepFrame();
        Assert.NotEqual(parked, marker.Transform.Position);
        marker.Transform.Position = parked;

        // A destroyed object lasts until the end of its frame.
        EngineObject.Destroy(box);
        _world.Host.StepFrame();
        // The target may still be followed during the frame in which it is destroyed, so the
        // element is parked again before the frames that count.
        marker.Transform.Position = parked;
        _world.Host.StepFrames(3);                                  // the target destroyed
        Assert.Equal(parked, marker.Transform.Position);

        follow.target = new SceneObject("Other").Transform;
        // The new target is alive, which leaves the camera as the only thing missing.
        // DestroyImmediate takes effect at once, so no frame has to pass and the element needs no
        // second parking.
        EngineObject.DestroyImmediate(camera.SceneObject);
        _world.Host.StepFrames(3);                                  // the scene camera destroyed
        Assert.Equal(parked, marker.Transform.Position);
        Assert.Empty(_engineErrors);
    }

    // ---- particle clipping ---------------------------------------------------------------------

    private sealed record ClipFixture(ScrollRect Scroll, SceneObject Viewport, SceneObject Sparkle, Material Material);

    /// <summary>
    /// A list "List" at (100, 50), 200 × 150, whose viewport fills it and carries the rectangle mask
    /// (when asked), with a content holding a particle object whose renderer has a material.
    /// </summary>
    private ClipFixture List(bool withMask = true, bool withScroll = true, bool useClip = true)
    {
        SceneObject list = UiBox.Box(_world.Trigger.Canvas, "List", 100, 50, 200, 150).SceneObject;
        SceneObject viewport = UiBox.Box(list.Transform, "Viewport", 0, 0, 200, 150).SceneObject;
        if (withMask) viewport.AddComponent<RectMask2D>();
        // The content reaches from -300 to 150, so its top is level with the viewport's top and it
        // has 300 units to scroll.
        SceneObject content = UiBox.Box(viewport.Transform, "Content", 0, -300, 200, 450).SceneObject;
        var scroll = withScroll ? list.AddComponent<ScrollRect>() : null;
        if (scroll is not null)
        {
            scroll.Viewport = viewport.GetComponent<RectTransform>();
            scroll.Content = content.GetComponent<RectTransform>();
            scroll.Horizontal = false;
        }
        var sparkle = new SceneObject("Sparkle");
        sparkle.Transform.SetParent(content.Transform, keepWorldPlacement: false);
        sparkle.AddComponent<ParticleSystem>();
        var renderer = sparkle.AddComponent<ParticleSystemRenderer>();
        var shared = new Material("Sparkle", "UI/Particle");
        renderer.SharedMaterial = shared;
        var clip = sparkle.AddComponent<UIParticleSystem>();
        clip.useClip = useClip;
        // The component works on a material of its own, so writing a clip rectangle can't affect
        // other users of the shared one. It can be read before any frame has run.
        Assert.NotSame(shared, clip.ClipMaterial);
        // Scroll is null when withScroll is false, in spite of the null-forgiving mark, so a test
        // that passes that flag has to check it before use.
        return new ClipFixture(scroll!, viewport, sparkle, clip.ClipMaterial!);
    }

    /// <summary>
    /// When the property is missing, the NaN result equals no expected rectangle, so an assertion
    /// fails instead of matching a default of zeros.
    /// </summary>
    private static Vector4 ClipRect(Material m) => m.TryGet(UIParticleSystem.ClipRectProperty, out Vector4 v) ? v : new Vector4(float.NaN);

    [Fact]
    public void TheClipRectangleIsTheMasksWorldCornersAndFollowsEveryScroll()
    {
        ClipFixture f = List();
        _world.Host.StepFrame();
        // The order is left, bottom, right, top: (100, 50) is the lower left corner, and adding
        // the size 200 × 150 gives (300, 200).
        Assert.Equal(new Vector4(100, 50, 300, 200), ClipRect(f.Material));
        Assert.True(f.Material.TryGet(UIParticleSystem.UseClipRectProperty, out float use));
        Assert.Equal(1f, use);
        // The renderer draws with the clipped instance; the shared material is untouched.
        Assert.Same(f.Material, f.Sparkle.GetComponent<ParticleSystemRenderer>()!.SharedMaterial);

        // The list moves (its panel slides): the next scroll puts the rectangle where the mask is now.
        f.Scroll.Transform.Position += new Vector3(40, -20, 0);
        // Nothing has been scrolled and no frame stepped since the move, so the material still
        // holds the old corners.
        Assert.Equal(new Vector4(100, 50, 300, 200), ClipRect(f.Material));
        f.Scroll.OnValueChanged.Invoke(new Vector2(0, 0.5f));
        // Both corners move by (40, -20): 100 and 300 become 140 and 340, 50 and 200 become 30 and
        // 180. The value passed with the event plays no part in these numbers.
        Assert.Equal(new Vector4(140, 30, 340, 180), ClipRect(f.Material));
    }

    /// <summary>
    /// Each row takes away one of the three conditions and keeps the other two, so clipping has to
    /// depend on all of them.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(true, true, false)]
    public void WithoutAMaskAndAScrollRectOrWithoutClippingTheMaterialIsLeftUnclipped(bool withMask, bool withScroll, bool useClip)
    {
        ClipFixture f = List(withMask, withScroll, useClip);
        _world.Host.StepFrames(2);
        // The properties must be absent, not merely zero: the component writes nothing to the
        // material when it does not clip.
        Assert.False(f.Material.Has(UIParticleSystem.ClipRectProperty));
        Assert.False(f.Material.Has(UIParticleSystem.UseClipRectProperty));
        if (f.Scroll is not null) Assert.Equal(0, f.Scroll.OnValueChanged.ListenerCount);
    }

    [Fact]
    public void ADestroyedClipLeavesTheScrollRectsEvent()
    {
        ClipFixture f = List();
        _world.Host.StepFrame();
        Assert.Equal(1, f.Scroll.OnValueChanged.ListenerCount);
        // Only the component is destroyed, and the list and the material live on. Destruction is
        // complete once the frame has been stepped, so the listeners are counted after that.
        EngineObject.Destroy(f.Sparkle.GetComponent<UIParticleSystem>()!);
        _world.Host.StepFrame();
        Assert.Equal(0, f.Scroll.OnValueChanged.ListenerCount);

        f.Scroll.Transform.Position += new Vector3(40, -20, 0);
        f.Scroll.OnValueChanged.Invoke(new Vector2(0, 0.5f));
        // The list has moved and its event was raised, yet the material keeps the last rectangle
        // written, which shows that nobody reacts to the scroll any longer.
        Assert.Equal(new Vector4(100, 50, 300, 200), ClipRect(f.Material));

        // The whole particle object destroyed with the list still there: no listener is left either.
        ClipFixture g = List();
        _world.Host.StepFrame();
        EngineObject.Destroy(g.Sparkle);
        _world.Host.StepFrame();
        Assert.Equal(0, g.Scroll.OnValueChanged.ListenerCount);
        Assert.Empty(_engineErrors);
    }

    [Fact]
    public void TheAuthoringFillRunsOnlyInTheEditor()
    {
        ClipFixture f = List();
        var clip = f.Sparkle.GetComponent<UIParticleSystem>()!;
        // No frame has been stepped since List(), so the two references are still empty and only
        // this call could fill them.
        clip.FillClipTargets();
        Assert.Null(clip.mask);
        Assert.Null(clip.scrollRect);

        Application.IsEditor = true;
        clip.FillClipTargets();
        Assert.Same(f.Viewport.GetComponent<RectMask2D>(), clip.mask);
        Assert.Same(f.Scroll, clip.scrollRect);
        clip.useClip = false;
        // With clipping off, the fill clears references that are already set; it does not just
        // skip them.
        clip.FillClipTargets();
        Assert.Null(clip.mask);
        Assert.Null(clip.scrollRect);
    }

    // ---- stepped rotation ----------------------------------------------------------------------

    private static (UIRotation Dial, RectTransform[] Gears) Dial()
    {
        // The second gear turns the opposite way at double speed, so a step that ignored an
        // element's speed or its sign would be seen.
        var dial = new SceneObject("Dial");
        var rotation = dial.AddComponent<UIRotation>();
        var gears = new RectTransform[2];
        for (int i = 0; i < gears.Length; i++)
        {
            var gear = new SceneObject("Gear" + i);
            gear.Transform.SetParent(dial.Transform, keepWorldPlacement: false);
            gears[i] = gear.AddComponent<RectTransform>();
        }
        // Speeds 1 and -2, and an entry without a rectangle, which is skipped.
        rotation.dataList =
        [
            new ElementRotateData { rectTransform = gears[0] },
            new ElementRotateData { rectTransform = gears[1], speed = -2f },
            new ElementRotateData(),
        ];
        return (rotation, gears);
    }

    // The element's turn about its z axis, in (-180, 180].
    private static float Turn(RectTransform rt)
    {
        // Euler angles are read here as 0 to 360, so a turn of -16 comes back as 344 and is mapped
        // to 344 - 360 = -16; exactly 180 stays as it is.
        float z = rt.Transform.LocalEulerAngles.Z;
        return z > 180f ? z - 360f : z;
    }

    private static void AssertTurns(RectTransform[] gears, float angle)
    {
        // Comparing works while the doubled angle stays within half a turn. The limits of ±10 keep
        // the second gear within ±20, far from the wrap.
        Assert.Equal(angle, Turn(gears[0]), 3);
        Assert.Equal(-2f * angle, Turn(gears[1]), 3);
    }

    [Fact]
    public void ARotationStopsAtItsLimitAndTurnsEachElementByTheAppliedStepTimesItsSpeed()
    {
        var (dial, gears) = Dial();
        // The defaults are pinned first, because the numbers below rest on limits of ±10 and on a
        // default angle of 0.
        Assert.Equal((0f, 10f, -10f, 1f), (dial.defaultRotate, dial.maxRotate, dial.minRotate, new ElementRotateData().speed));
        dial.RotateTo(8f);
        AssertTurns(gears, 8f);

        // From 8 with limits ±10, +5 goes to 10: each element turns by 2 × its speed.
        dial.BeginRotate(5f);
        Assert.Equal(10f, dial.rotate);
        Assert.Equal(10f, dial.CurrentRotate);
        AssertTurns(gears, 10f);
        // At the limit, a further step does nothing.
        dial.BeginRotate(1f);
        Assert.Equal(10f, dial.rotate);
        AssertTurns(gears, 10f);
        dial.BeginRotate(float.NaN);
        // A NaN step must not reach the stored angle, because each later sum and comparison with
        // the limits would then be spoiled.
        Assert.Equal(10f, dial.CurrentRotate);
        AssertTurns(gears, 10f);

        // RotateTo(-25) from 10 stops at -10: the elements turn by -20 × their speed.
        dial.RotateTo(-25f);
        Assert.Equal(-10f, dial.rotate);
        AssertTurns(gears, -10f);

        // Writing the shown angle changes nothing the component works from.
        dial.rotate = 100f;
        dial.BeginRotate(3f);
        // The sum starts from the kept -10, so -10 + 3 = -7. Starting from the written 100 it
        // would have stopped at the upper limit, 10.
        Assert.Equal(-7f, dial.rotate);
        AssertTurns(gears, -7f);
        dial.RotateToDefault();
        Assert.Equal(0f, dial.rotate);
        AssertTurns(gears, 0f);
    }

    [Fact]
    public void ARotationKeepsWhatElseTheElementsHaveAndSkipsDestroyedOnes()
    {
        var (dial, gears) = Dial();
        // Gear 0 starts tilted about x: the step turns it about its own z axis, after the tilt.
        gears[0].Transform.LocalRotation = Euler.ToQuaternion(30f, 0f, 0f);
        // The entry stays in dataList with its rectangle destroyed, a different case from the
        // entry that never had one.
        EngineObject.DestroyImmediate(gears[1].SceneObject);
        dial.BeginRotate(5f);
        // A product of System.Numerics quaternions applies the right factor first, so the turn on
        // the right is about the gear's own z axis. Swapped, it would turn about the parent's.
        Quaternion wanted = Euler.ToQuaternion(30f, 0f, 0f) * Euler.ToQuaternion(0f, 0f, 5f);
        // A quaternion and its negative describe the same rotation, hence the absolute value. The
        // bound lets through a difference of about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(wanted, gears[0].Transform.LocalRotation)) > 0.99999f);
        Assert.Equal(5f, dial.rotate);
    }

    /// <summary>
    /// xUnit makes a new instance of the class for each test and theory row, so the world and the
    /// error list are not carried over from one to the next.
    /// </summary>
    public void Dispose() => _world.Dispose();
}
