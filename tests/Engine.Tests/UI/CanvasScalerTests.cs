/*
 * Tests how a canvas gets its scale factor and size from the screen, from its scaler or from a
 * camera's viewport, and how anchored children follow. Each test sets the device's screen size
 * first, builds the canvas, then steps one frame, after which scale, rectangles and corners are
 * read. The screen size is static state on the device, so each test sets the size it needs and
 * does not count on an earlier one.
 */
using System.Numerics;
using Engine.Tests.World;

namespace Engine.Tests.UI;

public sealed class CanvasScalerTests : IDisposable
{
    private readonly EngineWorld _world = new();

    /// <summary>
    /// The scale blends the two screen-to-reference ratios by their logarithms, with match as the
    /// weight of the height. For 1600x600 against 800x600 the ratios are 2 and 1, their base-2
    /// logarithms 1 and 0, the even blend 0.5, and 2^0.5 = 1.4142. At match 0 only the width
    /// counts: 1080 / 750 = 1.44. At match 1 only the height counts: 2340 / 1334 = 1.754.
    /// </summary>
    [Theory]
    // screen, reference, match, scale factor
    [InlineData(1080, 2340, 750, 1334, 0f, 1.44f)]
    [InlineData(1080, 2340, 750, 1334, 1f, 1.754123f)]
    [InlineData(750, 1334, 750, 1334, 0.5f, 1f)]
    [InlineData(1600, 600, 800, 600, 0.5f, 1.4142135f)]
    [InlineData(960, 640, 960, 640, 1f, 1f)]
    public void ScaleWithScreenSizeMatchesWidthOrHeightLogarithmically(int sw, int sh, int rw, int rh, float match, float expected)
    {
        Device.ScreenWidth = sw;
        Device.ScreenHeight = sh;
        Canvas canvas = UiFixture.Canvas();
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(rw, rh);
        scaler.MatchWidthOrHeight = match;
        _world.Host.StepFrame();

        Assert.Equal(expected, canvas.ScaleFactor, 4);
        // The canvas covers the screen: its size in canvas units times the scale is the screen.
        Vector2 size = canvas.RectTransform.Rect.Size;
        // Compared to one decimal place, since the division by the scale and the product here both
        // round.
        Assert.Equal(sw, size.X * expected, 1);
        Assert.Equal(sh, size.Y * expected, 1);
    }

    /// <summary>
    /// The unmatched side follows from the scale: 2340 / 1.44 = 1625 units high at match 0, and
    /// 1080 / 1.754 = 615.7 units wide at match 1.
    /// </summary>
    [Theory]
    // match 0 keeps the width of the design, match 1 its height: a centred 750x1334 panel and a corner badge.
    [InlineData(0f, 750f, 1625f)]
    [InlineData(1f, 615.7f, 1334f)]
    public void AnchorsUnderTheScalerFollowTheMatchedAxis(float match, float canvasWidth, float canvasHeight)
    {
        Device.ScreenWidth = 1080;
        Device.ScreenHeight = 2340;
        Canvas canvas = UiFixture.Canvas();
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(750, 1334);
        scaler.MatchWidthOrHeight = match;
        RectTransform badge = UiFixture.Child(canvas.Transform, "badge").GetComponent<RectTransform>()!;
        // With anchors and pivot all at (1, 1) the badge's own top-right corner sits on the
        // canvas's, whatever size the canvas gets.
        badge.AnchorMin = badge.AnchorMax = Vector2.One;
        badge.Pivot = Vector2.One;
        badge.SizeDelta = new Vector2(100, 100);
        RectTransform stretched = UiFixture.Child(canvas.Transform, "full").GetComponent<RectTransform>()!;
        stretched.AnchorMin = Vector2.Zero;
        stretched.AnchorMax = Vector2.One;
        // Between anchors in opposite corners the size delta is added to the parent's size, so -40
        // turns a width of 750 into 710.
        stretched.SizeDelta = new Vector2(-40, -40);
        _world.Host.StepFrame();

        // Zero decimals compares whole units, so the rounded 615.7 in the test data is close
        // enough.
        Assert.Equal(canvasWidth, canvas.RectTransform.Rect.Width, 0);
        Assert.Equal(canvasHeight, canvas.RectTransform.Rect.Height, 0);
        Assert.Equal(new Vector2(canvasWidth - 40, canvasHeight - 40).X, stretched.Rect.Width, 0);
        // The badge's top-right corner is the screen's top-right corner, in pixels.
        badge.GetWorldCorners(out _, out _, out Vector3 topRight, out _);
        // This canvas is not tied to a camera, so its world units are screen pixels and the
        // corners compare directly with the screen size.
        Assert.Equal(1080f, topRight.X, 1);
        Assert.Equal(2340f, topRight.Y, 1);
        // And it is 100 canvas units, that is 100 times the scale in pixels, wide.
        badge.GetWorldCorners(out Vector3 bottomLeft, out _, out _, out _);
        // At match 0, for example, the badge is 100 x 1.44 = 144 pixels wide.
        Assert.Equal(100f * canvas.ScaleFactor, topRight.X - bottomLeft.X, 1);
    }

    [Fact]
    public void ConstantPixelSizeUsesTheGivenFactorAndNestedCanvasesReadTheRoots()
    {
        Device.ScreenWidth = 800;
        Device.ScreenHeight = 600;
        Canvas canvas = UiFixture.Canvas();
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        // The scale mode is left at its default, in which this factor is used as given: 800x600
        // pixels become 400x300 units.
        scaler.ScaleFactor = 2f;
        var nested = UiFixture.Child(canvas.Transform, "nested").AddComponent<Canvas>();
        _world.Host.StepFrame();
        Assert.Equal(2f, canvas.ScaleFactor);
        Assert.Equal(new Vector2(400, 300), canvas.RectTransform.Rect.Size);
        Assert.False(nested.IsRootCanvas);
        Assert.Same(canvas, nested.RootCanvas);
        // The nested canvas has no scaler of its own; its factor is the one of its root.
        Assert.Equal(2f, nested.ScaleFactor);
    }

    [Fact]
    public void ACameraCanvasCoversItsCamerasViewportInFrontOfIt()
    {
        Device.ScreenWidth = 800;
        Device.ScreenHeight = 600;
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 3f;
        cam.Transform.Position = new Vector3(10, 0, -10);
        // The viewport is given in fractions of the screen: it starts at 0.25 x 800 = 200 pixels
        // and is 0.5 x 800 = 400 wide, over the full height. The canvas must take this size and
        // not that of the screen.
        cam.Rect = new Rect(0.25f, 0f, 0.5f, 1f);
        Canvas canvas = UiFixture.Canvas();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        canvas.PlaneDistance = 5f;
        Image img = UiFixture.ImageBox(canvas.Transform, "img", 0, 0, 400, 600);
        _world.Host.StepFrame();

        Assert.Equal(new Vector2(400, 600), canvas.RectTransform.Rect.Size);
        Assert.Same(cam, canvas.EventCamera);
        // The image spans the viewport band on the screen.
        Rect onScreen = RectTransformUtility.ScreenBounds(img.RectTransform, cam);
        Assert.Equal(200f, onScreen.X, 1);
        Assert.Equal(400f, onScreen.Width, 1);
        Assert.Equal(600f, onScreen.Height, 1);
        // The camera stands at z = -10 and looks along +Z, so a plane distance of 5 puts the
        // canvas at -5.
        Assert.Equal(-5f, canvas.Transform.Position.Z, 3);
        Assert.True(img.Raycast(new Vector2(250, 300), cam));
        // Pixel 150 lies left of the viewport, which begins at 200, so the image is missed there
        // although it fills its canvas.
        Assert.False(img.Raycast(new Vector2(150, 300), cam));
    }

    public void Dispose() => _world.Dispose();
}
