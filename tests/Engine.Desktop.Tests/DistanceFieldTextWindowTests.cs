/*
 * Draws rich text through the real window and judges the result by counting coloured pixels in the
 * picture read back from the screen. Canvas tests place boxes with Label, world tests set up a
 * camera with PixelCamera and place texts with WorldLabel. Frame then lays out, draws and returns
 * a pixel lookup whose origin is the bottom left, as in the engine. Count and InkBox read regions
 * through that lookup. Engine state is process-wide, so it is reset before and after each test,
 * and the scene must be complete before Frame is called.
 */
using System.Numerics;
using Engine.Desktop.Drawing;
using Engine.Desktop.Text;
using Raylib_cs;

namespace Engine.Desktop.Tests;

using Image = Raylib_cs.Image;

[Collection(WindowCollection.Name)]
public sealed class DistanceFieldTextWindowTests : IDisposable
{
    /// <summary>
    /// One drawer per test, since xUnit builds a new instance of the class for each test; Dispose
    /// releases it.
    /// </summary>
    private readonly SceneDrawer _drawer = new(new FontCache(), new TextureCache());

    /// <summary>
    /// The unused parameter makes xUnit hand over the collection's window, so the window exists
    /// before a test body draws. The device size is set after the reset and matches the size that
    /// Frame passes to the drawer, which keeps box coordinates and picture pixels one to one.
    /// </summary>
    public DistanceFieldTextWindowTests(WindowFixture _)
    {
        EngineState.Reset();
        Device.ScreenWidth = WindowFixture.Width;
        Device.ScreenHeight = WindowFixture.Height;
    }

    public void Dispose()
    {
        _drawer.Dispose();
        EngineState.Reset();
    }

    /// <summary>
    /// Anchors and pivot are all zero, so x and y give the lower left corner of the box in pixels,
    /// with y growing upwards. A label at (20, 300) of size 600 by 120 covers x from 20 to 620 and
    /// y from 300 to 420, the very region the tests count in.
    /// </summary>
    private static CanvasRichText Label(Transform parent, string name, float x, float y, float w, float h, FontAsset font)
    {
        var so = new SceneObject(name);
        var rect = so.AddComponent<RectTransform>();
        so.Transform.SetParent(parent, keepWorldPlacement: false);
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(w, h);
        rect.AnchoredPosition = new Vector2(x, y);
        var label = so.AddComponent<CanvasRichText>();
        label.FontAsset = font;
        return label;
    }

    /// <summary>
    /// Runs the canvas update, draws one frame and copies the screen into an array, so that the
    /// returned lookup stays usable after the image is freed and after later frames. A path in save
    /// also writes the picture to disk.
    /// </summary>
    private Func<int, int, Raylib_cs.Color> Frame(string? save = null)
    {
        // Text and layout set by the test have to be worked into the canvas before the drawer
        // runs.
        CanvasUpdate.Run();
        var pixels = new Raylib_cs.Color[WindowFixture.Width, WindowFixture.Height];
        Raylib.BeginDrawing();
        _drawer.Draw(WindowFixture.Width, WindowFixture.Height);
        // Raylib collects draw calls in a batch. Without this flush the read below could miss
        // whatever is still waiting in it.
        Rlgl.DrawRenderBatchActive();
        // Read before EndDrawing, which swaps the buffers; after the swap the back buffer's
        // content can no longer be relied on.
        Image image = Raylib.LoadImageFromScreen();
        if (save is not null) Raylib.ExportImage(image, save);
        for (int y = 0; y < WindowFixture.Height; y++)
            for (int x = 0; x < WindowFixture.Width; x++)
                pixels[x, y] = Raylib.GetImageColor(image, x, y);
        // The image lives in unmanaged memory, so it has to be released by hand once its pixels
        // are copied.
        Raylib.UnloadImage(image);
        Raylib.EndDrawing();
        _drawer.Textures.EndFrame();
        // Image rows run from the top down and engine rows from the bottom up, so y is mirrored:
        // in a window 480 high, engine row 0 reads image row 479.
        return (x, y) => pixels[x, WindowFixture.Height - 1 - y];
    }

    /// <summary>
    /// The lower bounds are inside the region and the upper ones outside, so neighbouring regions
    /// can share an edge without counting a pixel twice. An empty region gives 0.
    /// </summary>
    private static int Count(Func<int, int, Raylib_cs.Color> pixel, int x0, int y0, int x1, int y1, Func<Raylib_cs.Color, bool> what)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (what(pixel(x, y))) n++;
        return n;
    }

    [WindowFact]
    public void ADistanceFieldLabelDrawsItsFaceOutlineAndUnderlayWithChineseGlyphs()
    {
        var canvas = new SceneObject("ui").AddComponent<Canvas>();
        // Both assets name the same font, but only the material of the second is styled. The check
        // for red in the plain label below shows that the styling stays with its own asset.
        var plain = new FontAsset("plain", Font.DefaultName);
        var looks = new FontAsset("looks", Font.DefaultName);
        Material m = looks.Material;
        m.Set(DistanceFieldShader.FaceColor, Color.Green);
        m.Set(DistanceFieldShader.OutlineColor, Color.Red);
        m.Set(DistanceFieldShader.OutlineWidth, 0.2f);
        // The underlay is switched on by a keyword besides having its colour and offsets set.
        m.EnableKeyword(DistanceFieldShader.KeywordUnderlayOn);
        m.Set(DistanceFieldShader.UnderlayColor, Color.Blue);
        m.Set(DistanceFieldShader.UnderlayOffsetX, 1f);
        m.Set(DistanceFieldShader.UnderlayOffsetY, -1f);

        // The two boxes lie apart, the plain one at y 300 to 420 and the styled one at y 100 to
        // 220, so their pixels can be counted separately.
        CanvasRichText bare = Label(canvas.Transform, "bare", 20, 300, 600, 120, plain);
        bare.FontSize = 80;
        bare.text = "汉字";
        bare.Color = Color.Green;
        CanvasRichText styled = Label(canvas.Transform, "styled", 20, 100, 600, 120, looks);
        styled.FontSize = 80;
        styled.text = "汉字";

        // The variable is normally unset, which gives null and saves nothing. Set to a path, it
        // keeps the picture for looking at.
        var pixel = Frame(Environment.GetEnvironmentVariable("SDF_TEST_SHOT"));
        static bool IsGreen(Raylib_cs.Color c) => c is { G: > 150, R: < 90, B: < 90 };
        static bool IsRed(Raylib_cs.Color c) => c is { R: > 150, G: < 90, B: < 90 };
        static bool IsBlue(Raylib_cs.Color c) => c is { B: > 150, R: < 90, G: < 90 };
        // The thresholds in these tests leave wide slack, because exact pixel counts depend on how
        // the glyph edges are smoothed.
        int bareFace = Count(pixel, 20, 300, 620, 420, IsGreen);
        Assert.True(bareFace > 500, "the plain distance-field label drew " + bareFace + " face pixels");
        Assert.Equal(0, Count(pixel, 20, 300, 620, 420, IsRed));
        // This region begins 40 pixels below the styled box, because the underlay is shifted
        // downwards and may leave the box.
        int face = Count(pixel, 20, 60, 620, 220, IsGreen);
        int outline = Count(pixel, 20, 60, 620, 220, IsRed);
        int underlay = Count(pixel, 20, 60, 620, 220, IsBlue);
        Assert.True(face > 200, "the face drew " + face + " pixels");
        Assert.True(outline > 200, "the outline drew " + outline + " pixels");
        Assert.True(underlay > 100, "the underlay drew " + underlay + " pixels");
        // The outline eats into the face: the styled label has less face than the bare one.
        Assert.True(face < bareFace, $"face {face} of the outlined label against {bareFace} bare");
    }

    /// <summary>
    /// The ink's own top and bottom rows are found first and the colours checked there, so the test
    /// doesn't depend on where exactly the font places its letters inside the box.
    /// </summary>
    [WindowFact]
    public void AFourCornerGradientColoursTheTopAndTheBottomOfEachCharacter()
    {
        var canvas = new SceneObject("ui").AddComponent<Canvas>();
        var font = new FontAsset("plain", Font.DefaultName);
        CanvasRichText label = Label(canvas.Transform, "gradient", 20, 100, 600, 200, font);
        label.FontSize = 150;
        label.text = "II";
        label.ColorMode = ColorMode.VerticalGradient;
        label.ColorGradient = new VertexGradient(Color.Red, Color.Red, Color.Blue, Color.Blue);

        var pixel = Frame();
        // With no ink these starting values remain, and maxY - minY is -1 - int.MaxValue, which
        // just fits as int.MinValue. The height check below then fails as it should.
        int minY = int.MaxValue, maxY = -1;
        for (int y = 100; y < 300; y++)
            for (int x = 20; x < 620; x++)
                if (pixel(x, y).A > 0 && (pixel(x, y).R > 100 || pixel(x, y).B > 100))
                {
                    minY = Math.Min(minY, y);
                    maxY = Math.Max(maxY, y);
                }
        Assert.True(maxY - minY > 40, "the letters drew no ink");
        // Takes the ten rows just under the topmost ink row. Red need only lead blue by 40, since
        // the gradient already mixes in some blue a little below the top edge.
        int upper = Count(pixel, 20, maxY - 10, 620, maxY, c => c.R > c.B + 40);
        int lower = Count(pixel, 20, minY, 620, minY + 10, c => c.B > c.R + 40);
        Assert.True(upper > 20, "the tops of the letters are not red: " + upper);
        Assert.True(lower > 20, "the bottoms of the letters are not blue: " + lower);
    }

    // One world unit per pixel: the window is 480 pixels high and the camera shows 480 units.
    private static Camera PixelCamera()
    {
        // Half of 480 is 240 units above and below the centre, so a world point (x, y) lands on
        // pixel (320 + x, 240 + y). The black clear colour makes anything brighter count as ink.
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = WindowFixture.Height / 2f;
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        camera.ClearColor = Color.Black;
        return camera;
    }

    /// <summary>
    /// The text box is 400 by 100 units before scaling and is centred on position. The given
    /// material replaces the font asset's own look, so every label can have colours of its own to
    /// be counted by.
    /// </summary>
    private static WorldRichText WorldLabel(string name, Vector3 position, Vector3 degrees, float scale, string text, Material material)
    {
        var so = new SceneObject(name);
        so.Transform.Position = position;
        so.Transform.Rotation = Euler.ToQuaternion(degrees);
        so.Transform.LocalScale = new Vector3(scale, scale, scale);
        var label = so.AddComponent<WorldRichText>();
        label.FontAsset = new FontAsset(name, Font.DefaultName);
        label.Material = material;
        label.FontSize = 80;
        label.Size = new Vector2(400f, 100f);
        label.text = text;
        return label;
    }

    /// <summary>
    /// Makes a new material per call, so labels don't share colours. A width of 0 is passed where
    /// only the face is to be counted.
    /// </summary>
    private static Material Look(Color face, Color outline, float width)
    {
        Material m = DistanceFieldShader.CreateMaterial("look");
        m.Set(DistanceFieldShader.FaceColor, face);
        m.Set(DistanceFieldShader.OutlineColor, outline);
        m.Set(DistanceFieldShader.OutlineWidth, width);
        return m;
    }

    /// <summary>
    /// A pixel counts only when one channel is strong and the other two are weak. Smoothed edges
    /// fall into no class: green blended half and half with black is about 127 and is left out.
    /// </summary>
    private static bool IsGreen(Raylib_cs.Color c) => c is { G: > 150, R: < 90, B: < 90 };

    private static bool IsRed(Raylib_cs.Color c) => c is { R: > 150, G: < 90, B: < 90 };

    private static bool IsBlue(Raylib_cs.Color c) => c is { B: > 150, R: < 90, G: < 90 };

    /// <summary>
    /// Much looser than the colour tests: one channel above 60 is enough, so dim edge pixels widen
    /// the ink box and also count where nothing may be drawn.
    /// </summary>
    private static bool IsInk(Raylib_cs.Color c) => c.R > 60 || c.G > 60 || c.B > 60;

    // The smallest box of engine pixels around the ink inside a region.
    private static (int X0, int Y0, int X1, int Y1) InkBox(Func<int, int, Raylib_cs.Color> pixel, int x0, int y0, int x1, int y1)
    {
        // The box's edges are inclusive. A region without ink returns int.MaxValue for the minima
        // and -1 for the maxima, whose middle lies far outside the ranges tested.
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                if (!IsInk(pixel(x, y))) continue;
                minX = Math.Min(minX, x);
                maxX = Math.Max(maxX, x);
                minY = Math.Min(minY, y);
                maxY = Math.Max(maxY, y);
            }
        return (minX, minY, maxX, maxY);
    }

    /// <summary>
    /// Three labels in separate parts of the screen check position, rotation with scale, and layer
    /// culling in a single frame.
    /// </summary>
    [WindowFact]
    public void AWorldTextDrawsItsFaceAndOutlineInItsObjectsPlane()
    {
        PixelCamera();
        // Centred on (-100, 80) from the screen's middle, that is at pixel (220, 320).
        WorldLabel("flat", new Vector3(-100f, 80f, 0f), Vector3.Zero, 1f, "汉字AB", Look(Color.Green, Color.Red, 0.25f));
        // Turned a quarter round and shown at half size at pixel (500, 140): it runs up the screen.
        WorldLabel("turned", new Vector3(180f, -100f, 0f), new Vector3(0f, 0f, 90f), 0.5f, "ABCD", Look(Color.Blue, Color.Black, 0f));
        // On a layer the camera does not draw.
        WorldLabel("hidden", new Vector3(-100f, -140f, 0f), Vector3.Zero, 1f, "汉字AB", Look(Color.Green, Color.Red, 0.25f)).SceneObject.Layer = 7;
        // Clears bit 7 and leaves the other bits set, so the camera skips layer 7 and still draws
        // the other two labels.
        Camera.Main!.CullingMask = ~(1 << 7);

        var pixel = Frame(Environment.GetEnvironmentVariable("WORLD_TEXT_SHOT"));
        // This region surrounds pixel (220, 320) and keeps clear of the turned label, which starts
        // right of x 440.
        int face = Count(pixel, 0, 240, 440, 400, IsGreen);
        int outline = Count(pixel, 0, 240, 440, 400, IsRed);
        Assert.True(face > 300, "the world text's face drew " + face + " pixels");
        Assert.True(outline > 300, "the world text's outline drew " + outline + " pixels");
        // The ink sits round the object's point, inside the box centred there.
        var (x0, y0, x1, y1) = InkBox(pixel, 0, 240, 440, 400);
        // Twenty pixels of slack either way, since the ink of the glyphs need not fill the box
        // evenly.
        Assert.InRange((x0 + x1) / 2, 200, 240);
        Assert.InRange((y0 + y1) / 2, 300, 340);
        Assert.True(x1 - x0 > 150 && x1 - x0 < 400, $"the flat text is {x1 - x0} pixels wide");

        // At half size the 400 by 100 box becomes 200 by 50, and the quarter turn stands it
        // upright. The ink must therefore be much higher than wide, with its middle near y 140.
        var turned = InkBox(pixel, 440, 0, 640, 300);
        Assert.True(Count(pixel, 440, 0, 640, 300, IsBlue) > 100, "the turned text drew no face");
        int wide = turned.X1 - turned.X0, high = turned.Y1 - turned.Y0;
        Assert.True(high > 2 * wide, $"the turned text is {wide} wide and {high} high");
        Assert.InRange((turned.Y0 + turned.Y1) / 2, 120, 160);
        // Unscaled letters would run about twice as long, so this limit catches a scale that was
        // ignored.
        Assert.True(high < 150, $"the half-size text is {high} pixels long");

        // The hidden label would be centred on pixel (220, 100). A single bright pixel here means
        // the culling mask was not obeyed.
        Assert.Equal(0, Count(pixel, 0, 20, 440, 220, IsInk));
    }

    [WindowFact]
    public void AWorldTextsCharacterNoFontHasDrawsTheReplacementMark()
    {
        PixelCamera();
        // Egyptian hieroglyphs: neither committed font has them.
        WorldLabel("unknown", new Vector3(-100f, 80f, 0f), Vector3.Zero, 1f, "\U00013000\U00013001", Look(Color.Green, Color.Red, 0.25f));

        var pixel = Frame();
        // Green pixels prove that something was drawn in the label's face colour; which glyph it
        // was is left to the font cache's tests.
        int face = Count(pixel, 0, 240, 440, 400, IsGreen);
        Assert.True(face > 100, "the unknown characters drew " + face + " face pixels");
    }

    [WindowFact]
    public void NearerWorldTextsCoverFartherOnesWhateverTheOrderTheyWentLive()
    {
        // Depth has to matter here, so the camera becomes a perspective one, 400 units from the
        // near text and 440 from the far one.
        Camera camera = PixelCamera();
        camera.Orthographic = false;
        camera.FieldOfView = 60f;
        camera.Transform.Position = new Vector3(0f, 0f, -400f);
        // Created first on purpose: drawing in order of creation would paint the far blocks over
        // it. Although farther away, the blocks still appear about 1.36 times as large per unit
        // (1.5 * 400 / 440), so they would cover the letters.
        WorldLabel("near", new Vector3(0f, 0f, 0f), Vector3.Zero, 1f, "IIII", Look(Color.Green, Color.Black, 0f));
        // Full blocks, larger: drawn over the near text they would hide it.
        WorldLabel("far", new Vector3(0f, 0f, 40f), Vector3.Zero, 1.5f, "\u2588\u2588\u2588", Look(Color.Blue, Color.Black, 0f));

        var pixel = Frame();
        int near = Count(pixel, 120, 140, 520, 340, IsGreen);
        int far = Count(pixel, 120, 140, 520, 340, IsBlue);
        Assert.True(near > 500, "the near text drew " + near + " pixels");
        // Blue has to show around and between the letters, which proves that the far text was
        // drawn and is only partly covered.
        Assert.True(far > 2 * near, "the far text drew " + far + " pixels");
        // Turn the camera round: both texts lie behind it and nothing shows.
        camera.Transform.Rotation = Euler.ToQuaternion(0f, 180f, 0f);
        // The lookup from the first frame holds old pixels, so a new frame is needed to see the
        // turned camera.
        pixel = Frame();
        Assert.Equal(0, Count(pixel, 0, 0, WindowFixture.Width, WindowFixture.Height, IsInk));
    }
}
