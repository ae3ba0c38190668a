using System.Numerics;
using Engine.Desktop.Drawing;
using Raylib_cs;
using EngineTexture = Engine.Render.Texture2D;

namespace Engine.Desktop.Tests;

using Image = Raylib_cs.Image;

using Color = Raylib_cs.Color;

[Collection(WindowCollection.Name)]
public sealed class WorldPassWindowTests
{
    private const float Aspect = (float)WindowFixture.Width / WindowFixture.Height;
    private static readonly Color s_background = new(0, 0, 0, 255);
    private static readonly Color s_marker = new(255, 255, 255, 255);

    public WorldPassWindowTests(WindowFixture _)
    {
    }

    private static Quaternion Degrees(Vector3 axis, float degrees) => Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f);

    /// <summary>Draws a frame with the given drawing under a camera, reads it back, then presents it.</summary>
    private static Image Frame(Matrix4x4 view, Matrix4x4 projection, Action<WorldPass> draw)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(s_background);
        using (var pass = WorldPass.Begin(view, projection)) draw(pass);
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        return image;
    }

    /// <summary>The centre of the pixels of one colour, in window pixels (origin top left).</summary>
    private static Vector2? Centroid(Image image, Func<Color, bool> match)
    {
        double sx = 0, sy = 0;
        int n = 0;
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
                if (match(Raylib.GetImageColor(image, x, y)))
                {
                    sx += x + 0.5;
                    sy += y + 0.5;
                    n++;
                }
        return n == 0 ? null : new Vector2((float)(sx / n), (float)(sy / n));
    }

    // The same cameras as the headless conversion cases, on a 640x480 window (the same aspect, so
    // every expected pixel is four fifths of the 800x600 one).
    public static TheoryData<string, bool, Vector3, Quaternion, Vector3, Vector2> Cases => new()
    {
        // name, orthographic, camera position, camera rotation, world point, engine pixel (bottom left)
        { "ortho", true, new(0, 0, -10), Quaternion.Identity, new(2, 1, 0), new(416, 288) },
        { "ortho rolled", true, new(0, 0, -10), Degrees(Vector3.UnitZ, 90), new(0, 2, 0), new(416, 240) },
        { "perspective", false, Vector3.Zero, Quaternion.Identity, new(1, 1, 2), new(440, 360) },
        { "perspective turned to +X", false, Vector3.Zero, Degrees(Vector3.UnitY, 90), new(4, 0, -2), new(440, 240) },
    };

    [WindowTheory]
    [MemberData(nameof(Cases))]
    public void AQuadAtAWorldPointIsDrawnOnTheExpectedPixel(string name, bool orthographic, Vector3 position,
        Quaternion rotation, Vector3 world, Vector2 enginePixel)
    {
        var view = CameraMath.WorldToView(position, rotation);
        var projection = orthographic
            ? CameraMath.Orthographic(5, Aspect, 0.3f, 100)
            : CameraMath.Perspective(90, Aspect, 0.3f, 100);
        // A small square facing the camera, centred on the point.
        var right = Vector3.Transform(Vector3.UnitX, rotation) * 0.05f;
        var up = Vector3.Transform(Vector3.UnitY, rotation) * 0.05f;

        Image image = Frame(view, projection, pass => pass.Quad(Rlgl.GetTextureIdDefault(),
            world - right - up, world + right - up, world + right + up, world - right + up, Vector2.Zero, Vector2.One, s_marker));
        var found = Centroid(image, c => c.R > 128);
        Raylib.UnloadImage(image);

        var expected = RaylibSpace.ToRaylibScreen(enginePixel, WindowFixture.Height);
        Assert.True(found is not null, $"{name}: nothing drawn");
        Assert.True(Vector2.Distance(expected, found!.Value) < 1.5f, $"{name}: drawn at {found}, expected {expected}");
    }

    [WindowFact]
    public void TexturesKeepTheirBottomRowAtTheBottomAndRefreshWhenChanged()
    {
        // Bottom row red, top row blue.
        var texture = new EngineTexture(1, 2);
        texture.SetPixel(0, 0, 255, 0, 0);
        texture.SetPixel(0, 1, 0, 0, 255);
        using var cache = new TextureCache();
        var view = CameraMath.WorldToView(new Vector3(0, 0, -10), Quaternion.Identity);
        var projection = CameraMath.Orthographic(5, Aspect, 0.3f, 100);
        void Draw(WorldPass pass) => pass.Quad(cache.Id(texture), new(-2, -2, 0), new(2, -2, 0), new(2, 2, 0), new(-2, 2, 0),
            Vector2.Zero, Vector2.One, s_marker);

        Image first = Frame(view, projection, Draw);
        // The quad is 192 pixels high; sample 24 pixels in from its bottom and top edges, where a
        // repeating texture would blend in the other row (window rows grow downwards).
        Color low = Raylib.GetImageColor(first, 320, 240 + 72);
        Color high = Raylib.GetImageColor(first, 320, 240 - 72);
        Raylib.UnloadImage(first);
        Assert.True(low.R > 200 && low.B < 50, $"bottom shows {low.R},{low.G},{low.B}");
        Assert.True(high.B > 200 && high.R < 50, $"top shows {high.R},{high.G},{high.B}");

        texture.SetPixel(0, 0, 0, 255, 0);
        Image second = Frame(view, projection, Draw);
        Color changed = Raylib.GetImageColor(second, 320, 240 + 72);
        Raylib.UnloadImage(second);
        Assert.True(changed.G > 200 && changed.R < 50, $"after the change the bottom shows {changed.R},{changed.G},{changed.B}");
        Assert.Equal(2, cache.Uploads);
    }

    [WindowFact]
    public void IdleTexturesGiveTheirGpuCopyBack()
    {
        using var cache = new TextureCache();
        var texture = new EngineTexture(4, 4);
        cache.Id(texture);

        for (int i = 0; i < TextureCache.IdleFrames; i++) cache.EndFrame();
        Assert.Equal(1, cache.Count);
        cache.EndFrame();
        Assert.Equal(0, cache.Count);

        cache.Id(texture);
        Assert.Equal((1, 2), (cache.Count, cache.Uploads));
    }
}
