/*
 * Draws small canvases into a real window and checks the colours that come out: clipping by a
 * camera's viewport and by a mask, blending, text and textures. A test builds its scene with Box,
 * calls Frame once and samples the picture through the function it returns. Frame updates the
 * canvases, draws with _drawer and copies the screen before it is presented. Box and the sampling
 * both count from the bottom left, so the numbers of a box can be compared with pixels directly.
 */
using System.Numerics;
using Engine.Desktop.Drawing;
using Engine.Desktop.Text;
using Raylib_cs;

namespace Engine.Desktop.Tests;

using Image = Raylib_cs.Image;

/// <summary>
/// Tests of one xUnit collection run one after another and share its fixture, so they do not draw
/// into the window at the same time.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class UiDrawerWindowTests : IDisposable
{
    private readonly SceneDrawer _drawer = new(new FontCache(), new TextureCache());

    public UiDrawerWindowTests(WindowFixture _)
    {
        EngineState.Reset();
        // The engine's screen gets the size of the window, without which the boxes and the sampled
        // pixels would not line up.
        Device.ScreenWidth = WindowFixture.Width;
        Device.ScreenHeight = WindowFixture.Height;
    }

    public void Dispose()
    {
        _drawer.Dispose();
        EngineState.Reset();
    }

    /// <summary>
    /// Anchors and pivot at zero make x and y the distance from the parent's bottom left corner to
    /// the box's own, and SizeDelta the plain size. Joining the parent without keeping the world
    /// placement leaves no offset from where the object was created.
    /// </summary>
    private static RectTransform Box(Transform parent, string name, float x, float y, float w, float h)
    {
        var so = new SceneObject(name);
        var rect = so.AddComponent<RectTransform>();
        so.Transform.SetParent(parent, keepWorldPlacement: false);
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(w, h);
        rect.AnchoredPosition = new Vector2(x, y);
        return rect;
    }

    // Reads the frame's pixels (engine coordinates: origin bottom left) before it is presented.
    private Func<int, int, Raylib_cs.Color> Frame()
    {
        // Layout has to be current before drawing, since the tests change sizes, texts and colours
        // right up to this call.
        CanvasUpdate.Run();
        Raylib_cs.Color[,] pixels = new Raylib_cs.Color[WindowFixture.Width, WindowFixture.Height];
        Raylib.BeginDrawing();
        _drawer.Draw(WindowFixture.Width, WindowFixture.Height);
        // Raylib gathers quads and sends them later. Without this flush the copy of the screen
        // would miss those still waiting.
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        for (int y = 0; y < WindowFixture.Height; y++)
            for (int x = 0; x < WindowFixture.Width; x++)
                pixels[x, y] = Raylib.GetImageColor(image, x, y);
        Raylib.UnloadImage(image);
        Raylib.EndDrawing();
        _drawer.Textures.EndFrame();
        // The image has its origin at the top left, so the row is flipped: in a window 480 high, y
        // = 150 reads row 480 - 1 - 150 = 329.
        return (x, y) => pixels[x, WindowFixture.Height - 1 - y];
    }

    [WindowFact]
    public void ACameraWithANarrowedViewportDrawsOnlyInsideIt()
    {
        var camera = new SceneObject("cam").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5;
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.ClearColor = Engine.Values.Color.Black;
        camera.Rect = new Engine.Values.Rect(0.25f, 0f, 0.5f, 1f); // pixels 160 to 480 across
        var canvas = new SceneObject("band").AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        canvas.Refresh();
        // Wider than the band on both sides, with a masked child reaching out of it too.
        var white = Box(canvas.Transform, "white", -100, 100, 520, 100).SceneObject.AddComponent<Engine.UI.Image>();
        white.Color = Engine.Values.Color.White;
        RectTransform masked = Box(canvas.Transform, "mask", -100, 300, 520, 100);
        masked.SceneObject.AddComponent<RectMask2D>();
        var red = Box(masked.Transform, "red", 0, 0, 520, 100).SceneObject.AddComponent<Engine.UI.Image>();
        red.Color = Engine.Values.Color.Red;

        // The canvas begins at the viewport's left edge, pixel 160, so a box from -100 to 420
        // would reach from 60 to 580 without clipping. Pixels 100 and 500 lie inside the box but
        // outside the viewport, and so does 150 for the masked child.
        var pixel = Frame();
        Assert.Equal(255, pixel(200, 150).R);
        Assert.Equal(255, pixel(470, 150).G);
        Assert.True(pixel(100, 150).R < 50, "drawn left of the viewport");
        Assert.True(pixel(500, 150).R < 50, "drawn right of the viewport");
        Assert.Equal(255, pixel(300, 350).R);
        Assert.True(pixel(150, 350).R < 50, "a masked child drawn outside the viewport");
    }

    [WindowFact]
    public void ACameraCanvasAboveTheRenderersDrawsOnce()
    {
        var camera = new SceneObject("cam").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5;
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.ClearColor = Engine.Values.Color.Black;
        var canvas = new SceneObject("veil").AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        canvas.Refresh();
        var veil = Box(canvas.Transform, "veil", 0, 0, 640, 480).SceneObject.AddComponent<Engine.UI.Image>();
        veil.Color = new Engine.Values.Color(1f, 1f, 1f, 0.5f);

        // Half white over black once is mid grey; twice it would be three quarters.
        var pixel = Frame();
        // On the scale to 255, one layer gives about 128 and two would give about 191, so the
        // range tells them apart and leaves room for rounding.
        Assert.InRange(pixel(320, 240).R, 120, 136);
    }

    [WindowFact]
    public void AnOverlayCanvasDrawsItsImagesInsideTheirClipAndItsLabelsWithTheLatinFont()
    {
        var canvas = new SceneObject("ui").AddComponent<Canvas>();
        RectTransform viewport = Box(canvas.Transform, "viewport", 100, 100, 100, 100);
        viewport.SceneObject.AddComponent<RectMask2D>();
        var red = Box(viewport.Transform, "red", 50, 50, 200, 30).SceneObject.AddComponent<Engine.UI.Image>();
        red.Color = Engine.Values.Color.Red;
        var label = Box(canvas.Transform, "label", 300, 300, 200, 60).SceneObject.AddComponent<Engine.UI.Text>();
        label.FontSize = 40;
        label.text = "WWW";
        label.Color = Engine.Values.Color.Green;

        var pixel = Frame();
        // The red image starts at 100 + 50 = 150 and would run to 350, but the mask ends at 200:
        // 170 must be red, and 230 is within the image yet clipped.
        Assert.Equal(255, pixel(170, 165).R);
        Assert.True(pixel(230, 165).R < 100, "the image shows outside its mask");
        int ink = 0;
        for (int y = 300; y < 360; y++)
            for (int x = 300; x < 500; x++)
                if (pixel(x, y) is { G: > 150, R: < 100 }) ink++;
        Assert.True(ink > 200, "the label drew " + ink + " pixels");
        // The ink ends where the measured text ends.
        float width = label.CachedTextGeneratorForLayout.GetPreferredWidth("WWW", label.GetGenerationSettings(Vector2.Zero));
        for (int y = 300; y < 360; y++)
            for (int x = 300 + (int)width + 4; x < 500; x++)
                Assert.False(pixel(x, y) is { G: > 150, R: < 100 }, $"ink at {x},{y} past the measured width {width}");
    }

    // A texture change and a mask's flush both open a new draw; the texture must survive either, or
    // pictures draw plain white and glyphs as solid blocks.
    [WindowFact]
    public void TexturedImagesAndGlyphsKeepTheirTexturesAfterAMaskAndAtTheStartOfACanvas()
    {
        var blue = new Texture2D(4, 4);
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                blue.SetPixel(x, y, 0, 0, 255);
        var canvas = new SceneObject("ui").AddComponent<Canvas>();
        // One textured image stands at the start of the canvas and one inside the mask, so either
        // kind of new draw is followed by a picture that needs its texture.
        var first = Box(canvas.Transform, "first", 20, 20, 60, 60).SceneObject.AddComponent<Engine.UI.Image>();
        first.Sprite = Sprite.FromTexture(blue);
        RectTransform viewport = Box(canvas.Transform, "viewport", 100, 100, 100, 100);
        viewport.SceneObject.AddComponent<RectMask2D>();
        var masked = Box(viewport.Transform, "masked", 10, 10, 60, 60).SceneObject.AddComponent<Engine.UI.Image>();
        masked.Sprite = Sprite.FromTexture(blue);
        var label = Box(viewport.Transform, "label", 0, 0, 100, 100).SceneObject.AddComponent<Engine.UI.Text>();
        label.FontSize = 80;
        label.text = "O";
        label.Color = Engine.Values.Color.Green;

        var pixel = Frame();
        // The centres of the two pictures: 20 + 60/2 = 50, and 100 + 10 + 60/2 = 140 in the mask.
        foreach ((int x, int y) in new[] { (50, 50), (140, 140) })
        {
            Raylib_cs.Color c = pixel(x, y);
            Assert.True(c is { B: > 200, R: < 60, G: < 60 }, $"the picture at {x},{y} drew {c.R},{c.G},{c.B} instead of blue");
        }
        // The bounds of the green ink start inverted. If no pixel matches, maxX - minX is far
        // below zero, and the size check fails instead of passing on an empty box.
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        for (int y = 100; y < 200; y++)
            for (int x = 100; x < 200; x++)
                if (pixel(x, y) is { G: > 150, R: < 100, B: < 100 })
                {
                    minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                    minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
                }
        Assert.True(maxX - minX > 20 && maxY - minY > 20, "the letter drew no ink");
        // The middle of an O's bounds is its hole. Green there means that the quad was filled
        // without the glyph's texture.
        Assert.False(pixel((minX + maxX) / 2, (minY + maxY) / 2) is { G: > 150, R: < 100 }, "the letter O drew as a solid block");
    }
}
