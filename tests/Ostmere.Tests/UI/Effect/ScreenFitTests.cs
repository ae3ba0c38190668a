using System.Numerics;
using Engine;
using Ostmere.Tests.UI.View;
using Ostmere.Tests.World;
using Ostmere.UI;

namespace Ostmere.Tests.UI.Effect;

/// <summary>
/// Backgrounds stretched into the notch bands, sized over their canvas, scaled to fill a camera's view,
/// and scene cameras given the UI camera's band.
/// </summary>
public sealed class ScreenFitTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Views);

    // A 750-wide design on a 750 × 1624 screen: one design unit is one pixel.
    private void UseScreen(int width, int height, Rect? safeArea = null)
    {
        Device.ScreenWidth = width;
        Device.ScreenHeight = height;
        DesktopJava.Install(new DesktopJavaFacts { NotchScreen = 0 });
        _world.Views.StartViews(new ViewSpec("Fit"));
        _world.Views.Config.CheckAdaptation();
        if (safeArea is { } safe)
        {
            UIMatchUtil.takeOverRect = safe;
            UIMatchUtil.bTakeOverBySpecialCfg = true;
        }
        UIMatchUtil.Refresh();
    }

    private static SceneObject Rectangle(string name, SceneObject? parent, Vector2 size, Vector2 position = default)
    {
        var go = new SceneObject(name) { Layer = UIVisible.UI_LAYER };
        if (parent is not null) go.Transform.SetParent(parent.Transform, false);
        var rect = go.AddComponent<RectTransform>();
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return go;
    }

    private static void Near(Vector2 expected, Vector2 actual, float tolerance = 0.01f)
    {
        Assert.Equal(expected.X, actual.X, tolerance);
        Assert.Equal(expected.Y, actual.Y, tolerance);
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 0.001f)
    {
        Assert.Equal(expected.X, actual.X, tolerance);
        Assert.Equal(expected.Y, actual.Y, tolerance);
        Assert.Equal(expected.Z, actual.Z, tolerance);
    }

    // ---- the notch band backgrounds ----------------------------------------------------------------

    public static TheoryData<NotchBgScaler.Way, bool, bool, bool, Vector2, Vector2, Vector2, Vector2, Vector2> NotchCases => new()
    {
        // way, margins, only move, anchor first: pivot, anchor min, anchor max, size delta, local position.
        // The safe area leaves 60 on top, 40 below, 30 on the left and 20 on the right.
        { NotchBgScaler.Way.Top, true, false, true, new(0.5f, 1f), new(0f, 1f), new(1f, 1f), new(750, 260), new(10, 160) },
        { NotchBgScaler.Way.Top, true, true, true, new(0.5f, 1f), new(0f, 1f), new(1f, 1f), new(750, 200), new(10, 160) },
        { NotchBgScaler.Way.Top, true, false, false, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(750, 260), new(10, 160) },
        { NotchBgScaler.Way.Down, true, false, true, new(0.5f, 0f), new(0f, 0f), new(1f, 0f), new(750, 240), new(10, 60) },
        { NotchBgScaler.Way.Left, true, false, true, new(0f, 0.5f), new(0f, 0f), new(0f, 1f), new(780, 200), new(-20, 100) },
        { NotchBgScaler.Way.Right, true, true, true, new(1f, 0.5f), new(1f, 0f), new(1f, 1f), new(750, 200), new(30, 100) },
        // No margin: only the re-anchoring.
        { NotchBgScaler.Way.Top, false, false, true, new(0.5f, 1f), new(0f, 1f), new(1f, 1f), new(750, 200), new(10, 100) },
        { NotchBgScaler.Way.Down, false, false, true, new(0.5f, 0f), new(0f, 0f), new(1f, 0f), new(750, 200), new(10, 100) },
        // An edge that is not one of the four changes nothing.
        { (NotchBgScaler.Way)7, true, false, true, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(750, 200), new(10, 100) },
    };

    [Theory]
    [MemberData(nameof(NotchCases))]
    public void ANotchBackgroundCoversItsEdgesBand(NotchBgScaler.Way way, bool margins, bool onlyMove, bool anchor,
        Vector2 pivot, Vector2 anchorMin, Vector2 anchorMax, Vector2 size, Vector2 position)
    {
        UseScreen(750, 1624, margins ? new Rect(30, 40, 700, 1524) : null);
        Assert.Equal(margins ? new Vector4(60, 40, 30, 20) : Vector4.Zero, UIMatchUtil.margin);
        SceneObject canvas = Rectangle("Canvas", null, new Vector2(750, 1624));
        SceneObject bg = Rectangle("Bar", canvas, new Vector2(750, 200), new Vector2(10, 100));
        bg.Transform.LocalPosition = new Vector3(10, 100, 5);
        var scaler = bg.AddComponent<NotchBgScaler>();
        scaler.NotchWay = way;
        scaler.OnlyAlignNotScale = onlyMove;
        scaler.autoSetRect = anchor;
        _world.Loader.Step();

        var rect = bg.GetComponent<RectTransform>()!;
        Assert.Equal(pivot, rect.Pivot);
        Assert.Equal(anchorMin, rect.AnchorMin);
        Assert.Equal(anchorMax, rect.AnchorMax);
        Near(size, rect.SizeDelta);
        Near(new Vector3(position, 5), bg.Transform.LocalPosition);
        // Acting once: a later change of margins moves nothing.
        UIMatchUtil.takeOverRect = new Rect(0, 0, 750, 1500);
        UIMatchUtil.Refresh();
        _world.Loader.Step(2);
        Near(size, rect.SizeDelta);
        Near(new Vector3(position, 5), bg.Transform.LocalPosition);
    }

    // ---- the canvas-covering pictures --------------------------------------------------------------

    [Theory]
    // The widths match within 1, the area is taller: the proportions are kept and the width overflows.
    [InlineData(750, 1624, false, 913.0f, 1624f)]
    [InlineData(750.5f, 1624, false, 913.0f, 1624f)]
    // The widths differ by more than 1 and the picture is taller than the area: it keeps its size.
    [InlineData(800, 1000, false, 750f, 1334f)]
    // Matching widths on a shorter area: as wide as the area.
    [InlineData(750, 1000, false, 750f, 1334f)]
    // A wider area that is taller than the picture: grown to the area's height.
    [InlineData(1000, 2000, false, 1124.44f, 2000f)]
    // Stretched: exactly the area.
    [InlineData(750, 1624, true, 750f, 1624f)]
    [InlineData(800, 1000, true, 800f, 1000f)]
    public void APictureCoversAGivenArea(float areaWidth, float areaHeight, bool stretch, float width, float height)
    {
        UseScreen(750, 1334);
        SceneObject area = Rectangle("Area", null, new Vector2(areaWidth, areaHeight));
        SceneObject bg = Rectangle("Bg", area, new Vector2(750, 1334));
        var fill = bg.AddComponent<CanvasFillBgMatch>();
        fill.bAssignCanvasManual = true;
        fill.rootCanvasObj = area;
        fill.fillNoEquRatio = stretch;
        _world.Loader.Step();

        var rect = bg.GetComponent<RectTransform>()!;
        if (stretch) Assert.Equal(new Vector2(areaWidth, areaHeight), rect.SizeDelta);
        else Near(new Vector2(width, height), rect.SizeDelta, 0.05f);
        Assert.Equal(new Vector2(750, 1334), new Vector2(fill.width, fill.height));
    }

    [Theory]
    [InlineData(CanvasFillBgMatch.ScaleCenterInScreen.Top, 0.5f, 1f, 0f, -60f)]
    [InlineData(CanvasFillBgMatch.ScaleCenterInScreen.Bottom, 0.5f, 0f, 0f, -40f)]
    [InlineData(CanvasFillBgMatch.ScaleCenterInScreen.Center, 0.5f, 0.5f, -100f, -50f)]
    public void AViewsPictureCoversTheAdaptedDesignArea(CanvasFillBgMatch.ScaleCenterInScreen type, float px, float py, float x, float y)
    {
        UseScreen(750, 1624, new Rect(0, 40, 750, 1524));
        SceneObject view = Rectangle("Fit", _world.Views.UIRoot, new Vector2(750, 1624));
        view.AddComponent<CountingView>();
        // The picture sits in a group away from the view's centre.
        SceneObject group = Rectangle("Group", view, new Vector2(400, 400), new Vector2(100, 50));
        SceneObject bg = Rectangle("Bg", group, new Vector2(750, 1334));
        // A hand-set scale goes back to 1; centring reads the picture's own space, so it starts unscaled there.
        if (type != CanvasFillBgMatch.ScaleCenterInScreen.Center) bg.Transform.LocalScale = new Vector3(2, 2, 1);
        var fill = bg.AddComponent<CanvasFillBgMatch>();
        fill.ScaleCenterType = type;
        _world.Loader.Step();

        var rect = bg.GetComponent<RectTransform>()!;
        Assert.Same(view, fill.rootCanvasObj);
        Assert.Equal(new Vector2(px, py), rect.Pivot);
        Assert.Equal(new Vector2(px, py), rect.AnchorMin);
        Assert.Equal(new Vector2(px, py), rect.AnchorMax);
        // Centred, the picture's pivot lands on the view's centre.
        Near(new Vector2(x, y), rect.AnchoredPosition);
        Assert.Equal(Vector3.One, bg.Transform.LocalScale);
        Assert.Equal(new Vector2(750, 1624), new Vector2(UIMatchUtil.designWidthAdapt, UIMatchUtil.designHeightAdapt));
        Near(new Vector2(913.04f, 1624f), rect.SizeDelta);
        if (type == CanvasFillBgMatch.ScaleCenterInScreen.Center) Near(Vector3.Zero, bg.Transform.Position - view.Transform.Position);
    }

    [Theory]
    // Pivoted at its centre, or at its lower-left corner as a canvas root is.
    [InlineData(0.5f, 30f, -40f)]
    [InlineData(0f, 30f, -40f)]
    public void ACentredPictureLandsOnTheCentreOfAViewAwayFromItsParentsOrigin(float pivot, float x, float y)
    {
        UseScreen(750, 1624);
        // The view stands 200 right and 100 up of the UI root's origin, as a layer's child can.
        SceneObject view = Rectangle("Fit", _world.Views.UIRoot, new Vector2(750, 1624), new Vector2(200, 100));
        view.GetComponent<RectTransform>()!.Pivot = new Vector2(pivot, pivot);
        view.AddComponent<CountingView>();
        SceneObject group = Rectangle("Group", view, new Vector2(400, 400), new Vector2(-30, 40));
        SceneObject bg = Rectangle("Bg", group, new Vector2(750, 1334));
        bg.AddComponent<CanvasFillBgMatch>();
        _world.Loader.Step();
        Near(new Vector2(x, y), bg.GetComponent<RectTransform>()!.AnchoredPosition);
        var corners = new Vector3[4];
        view.GetComponent<RectTransform>()!.GetWorldCorners(corners);
        Near((corners[0] + corners[2]) / 2f, bg.Transform.Position);
    }

    [Fact]
    public void TheViewAboveTheContainingOneCanBeTheArea()
    {
        UseScreen(750, 1624);
        SceneObject outer = Rectangle("Outer", _world.Views.UIRoot, new Vector2(750, 1624));
        outer.AddComponent<CountingView>();
        SceneObject inner = Rectangle("Inner", outer, new Vector2(300, 300));
        inner.AddComponent<CountingView>();
        SceneObject bg = Rectangle("Bg", inner, new Vector2(750, 1334));
        var fill = bg.AddComponent<CanvasFillBgMatch>();
        fill.catchParentViewCanvas = true;
        _world.Loader.Step();
        Assert.Same(outer, fill.rootCanvasObj);
    }

    [Fact]
    public void WithoutAnAreaOrAUiCameraThePictureKeepsItsSize()
    {
        UseScreen(750, 1624);
        // No view above the picture and none given: nothing moves.
        SceneObject lone = Rectangle("Lone", null, new Vector2(750, 1334), new Vector2(5, 5));
        var alone = lone.AddComponent<CanvasFillBgMatch>();
        alone.ScaleCenterType = CanvasFillBgMatch.ScaleCenterInScreen.Top;
        _world.Loader.Step();
        var loneRect = lone.GetComponent<RectTransform>()!;
        Assert.Null(alone.rootCanvasObj);
        Assert.Equal(new Vector2(0.5f, 0.5f), loneRect.Pivot);
        Assert.Equal(new Vector2(5, 5), loneRect.AnchoredPosition);

        // Without the UI camera the picture is placed but not sized.
        EngineObject.DestroyImmediate(_world.Views.Config.uiCamera!.SceneObject);
        SceneObject area = Rectangle("Area", null, new Vector2(750, 1624));
        SceneObject bg = Rectangle("Bg", area, new Vector2(750, 1334));
        var fill = bg.AddComponent<CanvasFillBgMatch>();
        fill.bAssignCanvasManual = true;
        fill.rootCanvasObj = area;
        fill.ScaleCenterType = CanvasFillBgMatch.ScaleCenterInScreen.Top;
        _world.Loader.Step();
        var rect = bg.GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(0.5f, 1f), rect.Pivot);
        Assert.Equal(new Vector2(750, 1334), rect.SizeDelta);
    }

    [Fact]
    public void AScriptRefitsAPictureWithItsOwnSize()
    {
        UseScreen(750, 1334);
        SceneObject area = Rectangle("Area", null, new Vector2(750, 1624));
        SceneObject bg = Rectangle("Bg", area, new Vector2(750, 1334));
        var fill = bg.AddComponent<CanvasFillBgMatch>();
        fill.bAssignCanvasManual = true;
        fill.rootCanvasObj = area;
        _world.Loader.Step();

        // The screen changed: the area is now 800 × 1200.
        area.GetComponent<RectTransform>()!.SizeDelta = new Vector2(800, 1200);
        using var lua = new LuaMachine();
        object?[] results = lua.Load("""
            local fill = ...
            fill.customSize = true
            fill.width = 375
            fill.height = 1000
            fill:FitCanvas()
            return fill.ScaleCenterType == Ostmere.UI.CanvasFillBgMatch.ScaleCenterInScreen.Center, fill.width
            """).Call(fill)!;
        Assert.Equal([true, 375.0], results.Select(r => r is bool b ? (object)b : Convert.ToDouble(r)).ToArray());
        var rect = bg.GetComponent<RectTransform>()!;
        // Its own 375 × 1000 picture, grown to the area's height of 1200.
        Near(new Vector2(450, 1200), rect.SizeDelta);
        lua.Load("local fill = ... fill.fillNoEquRatio = true fill:FitCanvas()").Call(fill);
        Assert.Equal(new Vector2(800, 1200), rect.SizeDelta);
    }

    // ---- the world backdrop ------------------------------------------------------------------------

    // A camera at the origin looking along +Z with a field of view of 60 on a 2:1 screen sees, 10 units
    // ahead, 11.547 high and 23.094 wide; with a border of 1, 12.547 and 24.094.
    private (BGTxuAutoSetter Bg, Camera Camera) Backdrop(float pictureWidth, float pictureHeight)
    {
        UseScreen(1000, 500);
        var camera = new SceneObject("Cam").AddComponent<Camera>();
        camera.FieldOfView = 60f;
        var quad = new SceneObject("Backdrop");
        quad.Transform.Position = new Vector3(2f, 1f, 10f);
        var bg = quad.AddComponent<BGTxuAutoSetter>();
        bg.customCamera = camera;
        bg.border = 1f;
        bg.sizeOrigin = new Vector2(pictureWidth, pictureHeight);
        return (bg, camera);
    }

    [Theory]
    // Width first, kept inside: as wide as the view, bands above and below.
    [InlineData(400, 100, false, false, 24.094f, 6.0235f)]
    // Width first, covering: too short, so grown to the view's height.
    [InlineData(400, 100, false, true, 50.188f, 12.547f)]
    // Height first, kept inside: as high as the view, bands at the sides.
    [InlineData(100, 100, true, false, 12.547f, 12.547f)]
    // Height first, covering: too narrow, so grown to the view's width.
    [InlineData(100, 100, true, true, 24.094f, 24.094f)]
    // Height first, covering, already wider than the view: no change.
    [InlineData(400, 100, true, true, 50.188f, 12.547f)]
    // Width first, covering, already taller than the view: no change.
    [InlineData(100, 100, false, true, 24.094f, 24.094f)]
    public void ABackdropFillsTheCamerasView(float pw, float ph, bool heightFirst, bool cover, float sx, float sy)
    {
        (BGTxuAutoSetter bg, _) = Backdrop(pw, ph);
        bg.priorityAdaptHeight = heightFirst;
        bg.bFill = cover;
        _world.Loader.Step();
        Near(new Vector3(sx, sy, 1f), bg.Transform.LocalScale);
        Near(new Vector3(0f, 0f, 10f), bg.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(BGTxuAutoSetter.AlignMarginType.Top, 2f, 3.2618f)]
    [InlineData(BGTxuAutoSetter.AlignMarginType.Bottom, 2f, -3.2618f)]
    [InlineData(BGTxuAutoSetter.AlignMarginType.Center, 0f, 0f)]
    public void ABackdropAlignsAnEdgeWithTheView(BGTxuAutoSetter.AlignMarginType align, float x, float y)
    {
        (BGTxuAutoSetter bg, _) = Backdrop(400, 100);
        bg.alignMargin = align;
        _world.Loader.Step();
        Near(new Vector3(x, y, 10f), bg.Transform.LocalPosition);
        float edge = align switch
        {
            BGTxuAutoSetter.AlignMarginType.Top => y + bg.Transform.LocalScale.Y / 2f,
            BGTxuAutoSetter.AlignMarginType.Bottom => y - bg.Transform.LocalScale.Y / 2f,
            _ => 12.547f / 2f,
        };
        // The aligned edge meets the view's (with its border): half of 12.547 from the centre line.
        Assert.Equal(align == BGTxuAutoSetter.AlignMarginType.Bottom ? -6.2735f : 6.2735f, edge, 0.001f);
    }

    [Fact]
    public void ABackdropFollowsTheScreenAndItsCamera()
    {
        (BGTxuAutoSetter bg, Camera camera) = Backdrop(100, 100);
        _world.Loader.Step();
        Near(new Vector3(24.094f, 24.094f, 1f), bg.Transform.LocalScale);
        // A square screen next frame: 11.547 + 1 wide.
        Device.ScreenWidth = 500;
        _world.Loader.Step();
        Near(new Vector3(12.547f, 12.547f, 1f), bg.Transform.LocalScale);
        // The camera backs off by 10: twice the distance.
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        _world.Loader.Step();
        Near(new Vector3(24.094f, 24.094f, 1f), bg.Transform.LocalScale);
        // Without its own camera the main one (a field of view of 90, 10 ahead) is fitted.
        var main = new SceneObject("Main").AddComponent<Camera>();
        main.FieldOfView = 90f;
        main.IsMain = true;
        EngineObject.DestroyImmediate(camera.SceneObject);
        _world.Loader.Step();
        Near(new Vector3(21f, 21f, 1f), bg.Transform.LocalScale);
        // The UI camera when asked for.
        _world.Views.Config.uiCamera!.FieldOfView = 60f;
        bg.bUseUICamera = true;
        _world.Loader.Step();
        Near(new Vector3(12.547f, 12.547f, 1f), bg.Transform.LocalScale);
    }

    [Theory]
    // A picture without height, or without width: no aspect ratio.
    [InlineData(100f, 0f, false, "has no aspect ratio")]
    [InlineData(0f, 100f, false, "has no aspect ratio")]
    // The containing view grows from scale 0 on its entry.
    [InlineData(100f, 100f, true, "has a scale of 0")]
    public void AZeroDivisorSkipsTheFrameAndWarnsOnce(float pw, float ph, bool inView, string why)
    {
        UseScreen(1000, 500);
        var camera = new SceneObject("Cam").AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.IsMain = true;
        SceneObject view = Rectangle("Fit", _world.Views.UIRoot, new Vector2(1000, 500));
        view.AddComponent<CountingView>();
        view.Transform.LocalScale = inView ? Vector3.Zero : Vector3.One;
        SceneObject quad = Rectangle("Backdrop", view, Vector2.Zero);
        quad.Transform.Position = new Vector3(0f, 0f, 10f);
        var bg = quad.AddComponent<BGTxuAutoSetter>();
        bg.bAdaptInCanvasNode = true;
        bg.sizeOrigin = new Vector2(pw, ph);
        _world.Loader.Step(3);

        Vector3 scale = bg.Transform.LocalScale;
        Assert.True(float.IsFinite(scale.X) && float.IsFinite(scale.Y), scale.ToString());
        Assert.Equal(Vector3.One, scale);
        string[] warnings = _world.Views.ViewWarnings.Where(l => l.Contains("BGTxuAutoSetter", StringComparison.Ordinal)).ToArray();
        Assert.Single(warnings);
        Assert.Contains(why, warnings[0], StringComparison.Ordinal);

        // Once the divisor is back the backdrop fits again, with the view's scale cancelled.
        bg.sizeOrigin = new Vector2(100, 100);
        view.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        _world.Loader.Step();
        // Ten units ahead of the camera in the world: 11.547 × 2 wide on the 2:1 screen, halved for the view.
        float d = MathF.Abs(camera.Transform.InverseTransformPoint(quad.Transform.Position).Z);
        Assert.Equal(23.094f * d / 10f / 2f, bg.Transform.LocalScale.X, 0.001f);
        Assert.Equal(bg.Transform.LocalScale.X, bg.Transform.LocalScale.Y, 0.0001f);
        Assert.Single(_world.Views.ViewWarnings, l => l.Contains("BGTxuAutoSetter", StringComparison.Ordinal));
    }

    // ---- the scene camera's band -------------------------------------------------------------------

    [Theory]
    // Inside the allowed range: the scene camera keeps its own viewport.
    [InlineData(750, 1334, false)]
    [InlineData(1080, 2340, false)]
    // Wider than 0.7: the UI is pillar-boxed and so is the scene camera.
    [InlineData(1536, 2048, true)]
    // Narrower than 0.4: letter-boxed.
    [InlineData(1080, 2880, true)]
    public void ASceneCameraTakesTheUiCamerasBand(int w, int h, bool adapted)
    {
        UseScreen(w, h);
        Assert.Equal(adapted, _world.Views.Config.needAdaptation);
        var own = new Rect(0.1f, 0.2f, 0.5f, 0.5f);
        var camera = new SceneObject("Scene").AddComponent<Camera>();
        camera.Rect = own;
        camera.SceneObject.AddComponent<SceneCameraAdaptation>();
        // Without a camera on its object it does nothing.
        new SceneObject("NoCamera").AddComponent<SceneCameraAdaptation>();
        _world.Loader.Step();
        Assert.Equal(adapted ? _world.Views.Config.uiCamera!.Rect : own, camera.Rect);
        if (adapted) Assert.NotEqual(new Rect(0, 0, 1, 1), camera.Rect);
    }

    public void Dispose() => _world.Dispose();
}
