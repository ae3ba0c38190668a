/*
 * Checks the scene components that feed drawing, without opening a window: the quads of sprite and
 * plain renderers, the registry of live components, camera order, layers and projections, and the
 * overlay's text lines. The registry, the screen size and the overlay are static state shared by
 * all tests, so the engine is reset before and after each one; the checks for empty lists depend
 * on that. Most tests build their objects with `Make` and then read the result directly from the
 * component or the registry.
 */
using System.Numerics;

namespace Engine.Desktop.Tests;

public sealed class RenderComponentTests : IDisposable
{
    public RenderComponentTests() => EngineState.Reset();

    public void Dispose() => EngineState.Reset();

    /// <summary>
    /// Places the object before the component is added, so the component starts out at its final
    /// position.
    /// </summary>
    private static T Make<T>(string name, Vector3 position = default) where T : Component, new()
    {
        var so = new SceneObject(name);
        so.Transform.Position = position;
        return so.AddComponent<T>();
    }

    /// <summary>
    /// Compares by distance, since rotations and projections leave small rounding errors that exact
    /// equality would reject.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void ASpriteIsPlacedByItsPivotSizeAndTheObjectsTransform()
    {
        var texture = new Texture2D(400, 200);
        // The right half of the texture, 200x100 pixels, pivot at its bottom left, 100 pixels a unit.
        var sprite = new Sprite(texture, new Rect(200, 100, 200, 100), Vector2.Zero);
        var renderer = Make<SpriteRenderer>("sprite", new Vector3(1, 2, 0));
        renderer.Transform.LocalScale = new Vector3(2, 2, 1);
        renderer.Sprite = sprite;

        Assert.True(renderer.TryGetQuad(out var quad));

        // The pivot corner stays at the object's position (1, 2). The sprite is 200 / 100 = 2 by 1
        // units, doubled by the scale to 4 by 2, so the opposite corner is (5, 4).
        AssertNear(new Vector3(1, 2, 0), quad.BottomLeft);
        AssertNear(new Vector3(5, 2, 0), quad.BottomRight);
        AssertNear(new Vector3(5, 4, 0), quad.TopRight);
        AssertNear(new Vector3(1, 4, 0), quad.TopLeft);
        // Texture coordinates are the rectangle over the texture's size: 200 / 400 and 100 / 200
        // at the lower corner, 400 / 400 and 200 / 200 at the upper.
        Assert.Equal(new Vector2(0.5f, 0.5f), quad.UvMin);
        Assert.Equal(new Vector2(1f, 1f), quad.UvMax);
        Assert.Same(texture, quad.Texture);
    }

    [Fact]
    public void ACentredSpriteTurnsWithItsObject()
    {
        var renderer = Make<SpriteRenderer>("turned");
        renderer.Sprite = Sprite.FromTexture(new Texture2D(200, 100));
        // 90° about Z: the sprite's right edge points up.
        renderer.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);

        Assert.True(renderer.TryGetQuad(out var quad));

        // Unturned, the 2 by 1 sprite has its bottom left at (-1, -0.5). A quarter turn sends (x,
        // y) to (-y, x), giving (0.5, -1). Corner names belong to the sprite and not to the view,
        // so "bottom left" is now at the lower right.
        AssertNear(new Vector3(0.5f, -1f, 0), quad.BottomLeft);
        AssertNear(new Vector3(0.5f, 1f, 0), quad.BottomRight);
        AssertNear(new Vector3(-0.5f, 1f, 0), quad.TopRight);
    }

    [Fact]
    public void ASpriteRendererWithoutASpriteDrawsNothingAndAQuadRendererDrawsItsSize()
    {
        // With no sprite there is no size or texture to build from, so the method answers false
        // and the quad is ignored.
        Assert.False(Make<SpriteRenderer>("empty").TryGetQuad(out _));

        var quadRenderer = Make<QuadRenderer>("quad", new Vector3(0, 0, 3));
        quadRenderer.Size = new Vector2(4, 2);
        quadRenderer.Color = Color.Red;
        Assert.True(quadRenderer.TryGetQuad(out var quad));
        // The quad is centred on its object: half of 4 by 2 on each side of (0, 0), at the
        // object's depth of 3.
        AssertNear(new Vector3(-2, -1, 3), quad.BottomLeft);
        AssertNear(new Vector3(2, 1, 3), quad.TopRight);
        Assert.Null(quad.Texture);
        Assert.Equal(Color.Red, quad.Color);
    }

    /// <summary>
    /// In turn: starts left of the texture, one pixel too wide, no width, and 300 + 101 = 401 past
    /// the right edge. The last one's height fits exactly, 150 + 50 = 200, so only its width can
    /// cause the exception.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 10, 10)]
    [InlineData(0, 0, 401, 10)]
    [InlineData(0, 0, 0, 10)]
    [InlineData(300, 150, 101, 50)]
    public void ASpriteRectangleMustLieInsideItsTexture(float x, float y, float w, float h)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new Sprite(new Texture2D(400, 200), new Rect(x, y, w, h), Vector2.Zero));
    }

    [Fact]
    public void OnlyLiveComponentsAreRegisteredForDrawing()
    {
        var camera = Make<Camera>("camera");
        var renderer = Make<QuadRenderer>("quad");
        var label = Make<TextLabel>("label");
        Assert.Contains(camera, RenderRegistry.Cameras);
        Assert.Contains(renderer, RenderRegistry.Renderers);
        Assert.Contains(label, RenderRegistry.Labels);

        // Three ways to stop being live: the component is disabled, its object is deactivated, or
        // its object is destroyed. Each must take it off its list at once, as no frame runs before
        // the checks.
        renderer.Enabled = false;
        label.SceneObject.SetActive(false);
        EngineObject.DestroyImmediate(camera.SceneObject);

        Assert.Empty(RenderRegistry.Cameras);
        Assert.Empty(RenderRegistry.Renderers);
        Assert.Empty(RenderRegistry.Labels);

        renderer.Enabled = true;
        Assert.Contains(renderer, RenderRegistry.Renderers);
    }

    [Fact]
    public void CamerasDrawInDepthOrderAndTheMainCameraIsTheMarkedOneOrTheFirst()
    {
        var back = Make<Camera>("back");
        var front = Make<Camera>("front");
        var middle = Make<Camera>("middle");
        var twin = Make<Camera>("twin of middle");
        back.Depth = -1;
        front.Depth = 5;
        middle.Depth = 2;
        twin.Depth = 2;
        var order = new List<Camera>();

        Camera.GetLiveCameras(order);

        // Lower depth comes first, and the two cameras of depth 2 keep the order they were made
        // in, so the sort must be stable.
        Assert.Equal(["back", "middle", "twin of middle", "front"], order.Select(c => c.Name));
        Assert.Same(back, Camera.Main);
        front.IsMain = true;
        Assert.Same(front, Camera.Main);
        // A marked camera counts only while enabled; without it the choice falls back to the first
        // in drawing order.
        front.Enabled = false;
        Assert.Same(back, Camera.Main);
    }

    /// <summary>
    /// Bit n of the mask stands for layer n. -1 has all bits set, and `int.MinValue` has only bit
    /// 31, the sign bit, so a test for "greater than zero" on the masked value would miss layer 31.
    /// </summary>
    [Theory]
    [InlineData(0, -1, true)]
    [InlineData(5, 1 << 5, true)]
    [InlineData(5, ~(1 << 5), false)]
    [InlineData(31, int.MinValue, true)]
    [InlineData(0, 0, false)]
    public void TheCullingMaskPicksLayersByBit(int layer, int mask, bool seen)
    {
        var camera = Make<Camera>("camera");
        camera.CullingMask = mask;
        Assert.Equal(seen, camera.SeesLayer(layer));
    }

    [Fact]
    public void CameraProjectionsUseTheScreenFacts()
    {
        Device.ScreenWidth = 800;
        Device.ScreenHeight = 600;
        var camera = Make<Camera>("camera", new Vector3(0, 0, -10));
        camera.Orthographic = true;
        camera.OrthographicSize = 5;

        Vector3 screen = camera.WorldToScreen(new Vector3(2, 1, 0));
        Vector3 viewport = camera.WorldToViewport(new Vector3(2, 1, 0));

        // 600 pixels over 10 units is 60 a unit, from the centre (400, 300): 400 + 2 * 60 = 520
        // and 300 + 1 * 60 = 360, with y upwards. z is the distance from the camera, 0 - (-10) =
        // 10.
        AssertNear(new Vector3(520, 360, 10), screen);
        // The same point as a fraction of the screen: 520 / 800 and 360 / 600.
        AssertNear(new Vector3(0.65f, 0.6f, 10), viewport);
        // The way back needs the z of `screen` as well, since it says how far in front of the
        // camera the point lies.
        AssertNear(new Vector3(2, 1, 0), camera.ScreenToWorld(screen));
    }

    [Fact]
    public void OverlayLinesKeepTheOrderTheirKeysFirstCameIn()
    {
        ScreenOverlay.SetLine("fps", "60 fps");
        ScreenOverlay.SetLine("log", "loaded", Color.Yellow);
        ScreenOverlay.SetLine("fps", "59 fps");

        // The second "fps" call replaces the text in place; it does not move the line behind
        // "log".
        Assert.Equal([("fps", "59 fps"), ("log", "loaded")], ScreenOverlay.GetLines().Select(l => (l.Key, l.Text)));
        Assert.Equal(Color.Yellow, ScreenOverlay.GetLines()[1].Color);

        // A null text removes the line, which is why `RemoveLine` then finds nothing and returns
        // false.
        ScreenOverlay.SetLine("fps", null);
        Assert.False(ScreenOverlay.RemoveLine("fps"));
        Assert.True(ScreenOverlay.RemoveLine("log"));
        Assert.Empty(ScreenOverlay.GetLines());
    }

    [Fact]
    public void OverlayLinesCanBeSetFromSeveralThreadsAtOnce()
    {
        Parallel.For(0, 8, t =>
        {
            for (int i = 0; i < 500; i++) ScreenOverlay.SetLine("thread " + t, "line " + i);
        });

        var lines = ScreenOverlay.GetLines();
        Assert.Equal(8, lines.Length);
        Assert.All(lines, l => Assert.Equal("line 499", l.Text));
    }
}
