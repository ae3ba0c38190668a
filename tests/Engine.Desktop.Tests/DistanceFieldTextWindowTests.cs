using System.Numerics;
using Engine.Desktop.Drawing;
using Engine.Desktop.Text;
using Raylib_cs;

namespace Engine.Desktop.Tests;

using Image = Raylib_cs.Image;

[Collection(WindowCollection.Name)]
public sealed class DistanceFieldTextWindowTests : IDisposable
{
    private readonly SceneDrawer _drawer = new(new FontCache(), new TextureCache());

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

    private Func<int, int, Raylib_cs.Color> Frame(string? save = null)
    {
        CanvasUpdate.Run();
        var pixels = new Raylib_cs.Color[WindowFixture.Width, WindowFixture.Height];
        Raylib.BeginDrawing();
        _drawer.Draw(WindowFixture.Width, WindowFixture.Height);
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        if (save is not null) Raylib.ExportImage(image, save);
        for (int y = 0; y < WindowFixture.Height; y++)
            for (int x = 0; x < WindowFixture.Width; x++)
                pixels[x, y] = Raylib.GetImageColor(image, x, y);
        Raylib.UnloadImage(image);
        Raylib.EndDrawing();
        _drawer.Textures.EndFrame();
        return (x, y) => pixels[x, WindowFixture.Height - 1 - y];
    }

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
        var plain = new FontAsset("plain", Font.DefaultName);
        var looks = new FontAsset("looks", Font.DefaultName);
        Material m = looks.Material;
        m.Set(DistanceFieldShader.FaceColor, Color.Green);
        m.Set(DistanceFieldShader.OutlineColor, Color.Red);
        m.Set(DistanceFieldShader.OutlineWidth, 0.2f);
        m.EnableKeyword(DistanceFieldShader.KeywordUnderlayOn);
        m.Set(DistanceFieldShader.UnderlayColor, Color.Blue);
        m.Set(DistanceFieldShader.UnderlayOffsetX, 1f);
        m.Set(DistanceFieldShader.UnderlayOffsetY, -1f);

        CanvasRichText bare = Label(canvas.Transform, "bare", 20, 300, 600, 120, plain);
        bare.FontSize = 80;
        bare.text = "汉字";
        bare.Color = Color.Green;
        CanvasRichText styled = Label(canvas.Transform, "styled", 20, 100, 600, 120, looks);
        styled.FontSize = 80;
        styled.text = "汉字";

        var pixel = Frame(Environment.GetEnvironmentVariable("SDF_TEST_SHOT"));
        static bool IsGreen(Raylib_cs.Color c) => c is { G: > 150, R: < 90, B: < 90 };
        static bool IsRed(Raylib_cs.Color c) => c is { R: > 150, G: < 90, B: < 90 };
        static bool IsBlue(Raylib_cs.Color c) => c is { B: > 150, R: < 90, G: < 90 };
        int bareFace = Count(pixel, 20, 300, 620, 420, IsGreen);
        Assert.True(bareFace > 500, "the plain distance-field label drew " + bareFace + " face pixels");
        Assert.Equal(0, Count(pixel, 20, 300, 620, 420, IsRed));
        int face = Count(pixel, 20, 60, 620, 220, IsGreen);
        int outline = Count(pixel, 20, 60, 620, 220, IsRed);
        int underlay = Count(pixel, 20, 60, 620, 220, IsBlue);
        Assert.True(face > 200, "the face drew " + face + " pixels");
        Assert.True(outline > 200, "the outline drew " + outline + " pixels");
        Assert.True(underlay > 100, "the underlay drew " + underlay + " pixels");
        // The outline eats into the face: the styled label has less face than the bare one.
        Assert.True(face < bareFace, $"face {face} of the outlined label against {bareFace} bare");
    }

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
        int minY = int.MaxValue, maxY = -1;
        for (int y = 100; y < 300; y++)
            for (int x = 20; x < 620; x++)
                if (pixel(x, y).A > 0 && (pixel(x, y).R > 100 || pixel(x, y).B > 100))
                {
                    minY = Math.Min(minY, y);
                    maxY = Math.Max(maxY, y);
                }
        Assert.True(maxY - minY > 40, "the letters drew no ink");
        int upper = Count(pixel, 20, maxY - 10, 620, maxY, c => c.R > c.B + 40);
        int lower = Count(pixel, 20, minY, 620, minY + 10, c => c.B > c.R + 40);
        Assert.True(upper > 20, "the tops of the letters are not red: " + upper);
        Assert.True(lower > 20, "the bottoms of the letters are not blue: " + lower);
    }
}
