using System.Numerics;
using Engine.Desktop.Drawing;
using Engine.Desktop.Drawing.Shaders;
using Engine.Desktop.Text;
using PictureCheck;
using Raylib_cs;

namespace Engine.Desktop.Tests;

/// <summary>One small picture per program of the window, each read back through the picture checker.</summary>
[Collection(WindowCollection.Name)]
public sealed class ShaderProgramWindowTests : IDisposable
{
    private const int W = 160, H = 120;
    private readonly SceneDrawer _drawer = new(new FontCache(), new TextureCache());
    private readonly string _dir = Directory.CreateTempSubdirectory("shader-pictures-").FullName;
    private readonly List<(string Message, LogType Type)> _log = new();

    public ShaderProgramWindowTests(WindowFixture _)
    {
        EngineState.Reset();
        EngineLog.MessageReceived += (message, _, type) => _log.Add((message, type));
        Device.ScreenWidth = W;
        Device.ScreenHeight = H;
        foreach (string name in ProgramTable.BuiltInNames) Engine.Content.Shader.RegisterBuiltIn(name);
    }

    public void Dispose()
    {
        _drawer.Dispose();
        EngineState.Reset();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>Draws the scene into a picture of W × H, saves it as PNG and reads it back (rows from the top).</summary>
    private Picture Draw(string name, bool writeThrough = false)
    {
        CanvasUpdate.Run();
        return ScenePictures.Draw(_drawer, _dir, name, W, H, writeThrough);
    }

    /// <summary>The picture region of an engine rectangle (origin bottom left).</summary>
    private static PixelRect Region(float x, float y, float w, float h, int inset = 0) =>
        new((int)x + inset, H - (int)(y + h) + inset, (int)w - 2 * inset, (int)h - 2 * inset);

    private static Canvas Overlay()
    {
        var canvas = new SceneObject("ui").AddComponent<Canvas>();
        return canvas;
    }

    private static Engine.UI.Image Box(Canvas canvas, string name, float x, float y, float w, float h, Material? material = null, Texture2D? texture = null)
    {
        var so = new SceneObject(name);
        var rect = so.AddComponent<RectTransform>();
        so.Transform.SetParent(canvas.Transform, keepWorldPlacement: false);
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(w, h);
        rect.AnchoredPosition = new Vector2(x, y);
        var image = so.AddComponent<Engine.UI.Image>();
        if (texture is not null) image.Sprite = Sprite.FromTexture(texture);
        image.Material = material;
        return image;
    }

    private static Texture2D Stripes()
    {
        var t = new Texture2D(3, 1);
        t.SetPixel(0, 0, 255, 0, 0);
        t.SetPixel(1, 0, 0, 255, 0);
        t.SetPixel(2, 0, 40, 60, 255);
        return t;
    }

    [WindowFact]
    public void GrayDrawsEveryPixelOfImagesAndTextsWithEqualRedGreenAndBlue()
    {
        Canvas canvas = Overlay();
        // Through the asset whose source names the program, as the content ships it.
        Engine.Content.Shader gray = Engine.Content.Shader.Loaded(new Engine.Content.Shader("UIGray.shader", "builtin:UI/Gray"));
        var material = new Material(gray);
        Box(canvas, "plain", 10, 10, 60, 40, texture: Stripes());
        Box(canvas, "gray", 90, 10, 60, 40, material, Stripes());
        var labelObject = new SceneObject("label");
        var rect = labelObject.AddComponent<RectTransform>();
        labelObject.Transform.SetParent(canvas.Transform, keepWorldPlacement: false);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(140, 40);
        rect.AnchoredPosition = new Vector2(10, 70);
        var label = labelObject.AddComponent<Engine.UI.Text>();
        label.FontSize = 30;
        label.text = "WWW";
        label.Color = Engine.Values.Color.Red;
        label.Material = material;

        Picture p = Draw("gray");
        Assert.True(p.NotGray(Region(10, 10, 60, 40)) > 1000, "the plain image is not in colour");
        Assert.Equal(0, p.NotGray(Region(90, 10, 60, 40)));
        Assert.True(p.Count(Region(90, 10, 60, 40), c => c.R > 40) > 1000, "the gray image is black");
        // The label's ink is there, and gray.
        Assert.True(p.Count(Region(10, 70, 140, 40), c => c.R > 30) > 50, "the gray label drew nothing");
        Assert.Equal(0, p.NotGray(Region(10, 70, 140, 40)));
        Assert.DoesNotContain(_log, l => l.Type <= LogType.Warning);
    }

    [WindowFact]
    public void TheCircleLeavesTheCornersOfItsRectangleTransparent()
    {
        Canvas canvas = Overlay();
        var circle = new Material("circle", ProgramTable.UiExName);
        circle.EnableKeyword("UI_CIRCLE");
        Box(canvas, "square", 10, 20, 80, 80);
        Box(canvas, "circle", 100, 40, 40, 40, circle);

        Picture p = Draw("circle");
        // Corners of the square and of the circle's rectangle, two pixels in.
        Assert.Equal((255, 255, 255), Rgb(p, 12, H - 22));
        foreach (var (x, y) in new[] { (102, 42), (137, 42), (102, 77), (137, 77) })
            Assert.Equal((0, 0, 0), Rgb(p, x, H - 1 - y));
        // Inside the circle, near its edge on the axes, and at its centre.
        foreach (var (x, y) in new[] { (120, 60), (102, 60), (137, 60), (120, 42), (120, 77) })
            Assert.True(Rgb(p, x, H - 1 - y).Item1 > 200, $"the circle is missing at {x},{y}");
        // The edge is soft: the first row holds in-between values, not only black and white.
        Assert.True(p.Count(Region(100, 40, 40, 40), c => c.R is > 20 and < 235) > 10, "the circle's edge is hard");
        // The circle covers about π/4 of its square.
        int lit = p.Count(Region(100, 40, 40, 40), c => c.R > 127);
        Assert.InRange(lit, (int)(1600 * 0.74), (int)(1600 * 0.83));
    }

    private static (int, int, int) Rgb(Picture p, int x, int y)
    {
        var c = p[x, y];
        return (c.R, c.G, c.B);
    }

    [WindowFact]
    public void ZeroClipLeavesNoPixelWithAlphaBelowAThousandth()
    {
        // Four columns: the left two fully transparent, the right two opaque; drawn 80 pixels wide the
        // blend between them steps in twentieths, so no pixel lands between 0.001 and one 255th.
        var texture = new Texture2D(4, 4);
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                texture.SetPixel(x, y, 255, 255, 255, (byte)(x < 2 ? 0 : 255));
        Canvas canvas = Overlay();
        var clip = new Material("clip", ProgramTable.UiExName);
        clip.EnableKeyword("UI_AUTOZEROCLIP");
        Box(canvas, "image", 40, 20, 80, 80, clip, texture);

        Picture clipped = Draw("zeroclip", writeThrough: true);
        Assert.True(clipped.MinAlpha(clipped.Whole) >= 0.001f, "a pixel with alpha " + clipped.MinAlpha(clipped.Whole));
        Assert.True(clipped.Count(Region(40, 20, 80, 80), c => c is { R: 255, A: 255 }) > 2000, "the opaque half is missing");

        // Without the keyword the transparent half is written with its alpha of 0.
        // A keyword needs no rebuild of the list: the window picks the variant as it draws.
        clip.DisableKeyword("UI_AUTOZEROCLIP");
        Picture plain = Draw("nozeroclip", writeThrough: true);
        Assert.True(plain.Count(Region(40, 20, 80, 80), c => c.A == 0) > 2000, "the control drew no transparent pixel");
    }

    [WindowFact]
    public void ParticlesLeaveNoPixelOutsideTheirClipRectangle()
    {
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5;          // 12 pixels a unit
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.ClearColor = Engine.Values.Color.Black;
        var fx = new SceneObject("sparkles");
        var system = fx.AddComponent<ParticleSystem>();
        system.Random = new RandomSource(11);
        system.EmissionRate = 600f;
        system.Lifetime = 100f;
        system.StartSpeed = 0f;
        system.ShapeRadius = 6f;
        system.StartSize = 0.3f;
        var renderer = fx.AddComponent<ParticleSystemRenderer>();
        renderer.SharedMaterial = new Material("UIParticle", ProgramTable.UiParticleName);
        Material own = renderer.Material!;
        own.SetVector("_ClipRect", new Vector4(-2f, -1.5f, 2f, 1.5f));
        own.SetFloat("_UseClipRect", 1f);
        var host = new HeadlessHost();
        host.StepFrames(60, 1f / 60f);
        Assert.InRange(system.ParticleCount, 590, 600);

        // World (-2, -1.5)..(2, 1.5) lands on pixels 56..104 across and 42..78 up.
        PixelRect inside = Region(56, 42, 48, 36);
        var grown = inside with { X = inside.X - 1, Y = inside.Y - 1, Width = inside.Width + 2, Height = inside.Height + 2 };
        Picture clipped = Draw("particles");
        Assert.Equal(0, clipped.DrawnOutside(grown, (0, 0, 0)));
        Assert.True(clipped.Count(inside, c => c.R > 200) > 100, "no particle inside the clip");

        own.SetFloat("_UseClipRect", 0f);
        Picture free = Draw("particles-unclipped");
        Assert.True(free.DrawnOutside(grown, (0, 0, 0)) > 500, "the control drew nothing outside");
    }

    [WindowFact]
    public void TheBlockerHidesTheWorldBehindItsQuadAndColourWritesStayOff()
    {
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.NearPlane = 0.3f;
        camera.ClearColor = Engine.Values.Color.Black;
        var box = new SceneObject("box").AddComponent<QuadRenderer>();
        box.Transform.Position = new Vector3(0, 0, 10);
        box.Size = new Vector2(40, 40);
        box.Color = Engine.Values.Color.Red;
        box.SortingOrder = 5;

        // The left half of the view, on the near plane: h = 2 × 0.3 × tan 30°, a = 4 / 3.
        float h = 2f * 0.3f * MathF.Tan(MathF.PI / 6f), w = h * W / H;
        var mesh = new Mesh("PreZ") { Vertices = [new(-w / 2, -h / 2, 0.3001f), new(-w / 2, h / 2, 0.3001f), new(0, h / 2, 0.3001f), new(0, -h / 2, 0.3001f)] };
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        var blocker = new SceneObject("PreZMesh");
        blocker.Transform.SetParent(camera.Transform, keepWorldPlacement: false);
        blocker.AddComponent<MeshFilter>().SharedMesh = mesh;
        Engine.Content.Shader preZ = Engine.Content.Shader.Loaded(new Engine.Content.Shader("UIPreZ.shader", "builtin:UIPreZ"));
        blocker.AddComponent<MeshRenderer>().SharedMaterial = new Material(preZ);

        Picture p = Draw("prez");
        Assert.Equal(0, p.Count(new PixelRect(0, 0, W / 2 - 2, H), c => c.R > 10));    // hidden, and nothing of the blocker shows
        Assert.Equal((W / 2 - 2) * H, p.Count(new PixelRect(W / 2 + 2, 0, W / 2 - 2, H), c => c is { R: 255, G: 0 }));

        blocker.SetActive(false);
        Picture open = Draw("prez-off");
        Assert.Equal(W * H, open.Count(open.Whole, c => c is { R: 255, G: 0 }));
    }

    [WindowFact]
    public void EffectsTintsAndTheWorldProgramApplyTheirValues()
    {
        Canvas canvas = Overlay();
        // UI/Default: texture × vertex colour × _Color × _TintColor.
        var tinted = new Material("tint", ProgramTable.UiDefaultName);
        tinted.SetColor("_Color", new Engine.Values.Color(1f, 0.5f, 1f, 1f));
        tinted.SetColor("_TintColor", new Engine.Values.Color(0f, 1f, 1f, 1f));
        Box(canvas, "tinted", 0, 0, 30, 30, tinted);
        // Colour add: rgb × (1 + _ColorAdd).
        var add = new Material("add", ProgramTable.UiExName);
        add.EnableKeyword("UI_COLOR_ADD");
        add.SetFloat("_ColorAdd", 1f);
        Box(canvas, "add", 40, 0, 30, 30, add).Color = new Engine.Values.Color(0.25f, 0.25f, 0.25f, 1f);
        // Soft mask: alpha × the mask's alpha, here its left half clear.
        var mask = new Texture2D(2, 1);
        mask.SetPixel(0, 0, 255, 255, 255, 0);
        mask.SetPixel(1, 0, 255, 255, 255, 255);
        var masked = new Material("mask", ProgramTable.UiExName);
        masked.EnableKeyword("UI_MASK");
        masked.SetTexture("_maskTex", mask);
        // Scale 0 samples one point of the mask over the whole image: the middle of the clear texel here,
        // of the opaque one in the copy.
        masked.SetTextureScale("_maskTex", new Vector2(0f, 1f));
        masked.SetTextureOffset("_maskTex", new Vector2(0.25f, 0f));
        Box(canvas, "masked", 80, 0, 30, 30, masked);
        var shown = new Material(masked, "shown");
        shown.SetTextureOffset("_maskTex", new Vector2(0.75f, 0f));
        Box(canvas, "shown", 40, 40, 30, 30, shown);
        // Flow: the base scaled by _flowBGPow plus the flow texture × _flowColor × _flowPow.
        var flow = new Material("flow", ProgramTable.UiExName);
        flow.EnableKeyword("UI_FLOW");
        flow.SetColor("_flowColor", Engine.Values.Color.Blue);
        flow.SetFloat("_flowBGPow", 0f);
        Box(canvas, "flow", 120, 0, 30, 30, flow);
        // Additive: the same program added to what is below.
        Box(canvas, "under", 0, 40, 30, 30).Color = new Engine.Values.Color(0.5f, 0f, 0f, 1f);
        var additive = new Material("additive", ProgramTable.UiExAddName);
        Box(canvas, "over", 0, 40, 30, 30, additive).Color = new Engine.Values.Color(0f, 0.5f, 0f, 1f);

        // The world program: the renderer's block over its material.
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5;
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.ClearColor = Engine.Values.Color.Black;
        var quad = new SceneObject("quad").AddComponent<QuadRenderer>();
        quad.Transform.Position = new Vector3(4f, 2f, 0f); // pixels 116..140 across, 72..96 up
        quad.Size = new Vector2(2f, 2f);
        var world = new Material("world", ProgramTable.WorldName);
        world.SetColor("_Color", Engine.Values.Color.Red);
        world.SetFloat("_Brightness", 0.5f);
        quad.SharedMaterial = world;
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", Engine.Values.Color.Green);
        quad.SetPropertyBlock(block);

        Picture p = Draw("effects");
        Assert.Equal((0, 128, 255), Near(p, 15, 15));
        Assert.Equal((128, 128, 128), Near(p, 55, 15));
        Assert.Equal((0, 0, 0), Near(p, 95, 15));
        Assert.Equal((255, 255, 255), Near(p, 55, 55));
        Assert.Equal((0, 0, 255), Near(p, 135, 15));
        Assert.Equal((128, 128, 0), Near(p, 15, 55));
        Assert.Equal((0, 128, 0), Near(p, 128, 84));
        Assert.DoesNotContain(_log, l => l.Type <= LogType.Warning);
    }

    // A pixel's colour rounded to the nearest of 0, 128 and 255, by engine coordinates.
    private static (int, int, int) Near(Picture p, int x, int y)
    {
        var c = p[x, H - 1 - y];
        static int N(byte v) => v < 64 ? 0 : v < 192 ? 128 : 255;
        return (N(c.R), N(c.G), N(c.B));
    }

    [WindowFact]
    public void TheScaleProgramScalesAboutItsCentreWithTheClock()
    {
        Canvas canvas = Overlay();
        var pulse = new Material("pulse", ProgramTable.UiScaleName);
        var image = Box(canvas, "icon", 60, 40, 40, 40, pulse);
        CanvasUpdate.Run();
        Vector3 centre = canvas.Transform.InverseTransformPoint(image.RectTransform.Transform.TransformPoint(new Vector3(20, 20, 0)));
        pulse.SetVector("_Center", new Vector4(centre.X, centre.Y, 0, 0));
        pulse.SetFloat("_Scale", 0.5f);
        pulse.SetFloat("_ScaleSpeed", 2f);

        Time.GameTime = Math.PI / 4;        // sin(π/2) = 1: half as large again
        Picture grown = Draw("scale-grown");
        Assert.Equal(60 * 60, grown.Count(grown.Whole, c => c.R > 127));
        Assert.True(grown[52, H - 1 - 60].R > 127, "the grown icon does not reach its new left edge");

        Time.GameTime = Math.PI * 3 / 4;    // sin(3π/2) = -1: half the size
        Picture shrunk = Draw("scale-shrunk");
        Assert.Equal(20 * 20, shrunk.Count(shrunk.Whole, c => c.R > 127));
        Assert.True(shrunk[80, H - 1 - 60].R > 127, "the shrunk icon left its centre");
    }
}
