/*
 * Checks text placed in the world: finding the link under a screen point through a camera, and
 * keeping the layout up to date as properties change. MakeText and MakeCamera build a fixed scene,
 * and Over projects a chosen glyph to the screen, so the hit tests get their points from the
 * layout itself. FindLinkAt must then undo that projection, with the text's turn and scale, to
 * arrive at the same glyph.
 */
using System.Numerics;
using Engine.Tests.World;

namespace Engine.Tests.UI;

public sealed class WorldTextTests : IDisposable
{
    private readonly EngineWorld _world = new();

    /// <summary>
    /// One id is quoted and holds a caret, the other is bare; the xx between them belongs to no
    /// link.
    /// </summary>
    private const string Linked = "<link=\"a^b\">AAAA</link> xx <link=abc>BBBB</link>";

    public WorldTextTests()
    {
        Device.ScreenWidth = 800;
        Device.ScreenHeight = 600;
    }

    /// <summary>
    /// The camera stands at z = -10 and the text at z = 2, so the text is 12 units in front of it.
    /// The far-plane case below depends on that distance.
    /// </summary>
    private static Camera MakeCamera(bool orthographic)
    {
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        camera.Orthographic = orthographic;
        camera.OrthographicSize = 5f;
        return camera;
    }

    // A text turned and shrunk: 0.01 world units per unit of its 40-high letters, at a point off the axis.
    private static WorldRichText MakeText()
    {
        var so = new SceneObject("world label");
        so.Transform.Position = new Vector3(1f, 0.5f, 2f);
        so.Transform.Rotation = Euler.ToQuaternion(0f, 30f, 10f);
        so.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        var text = so.AddComponent<WorldRichText>();
        text.FontAsset = new FontAsset("Body", Font.DefaultName);
        text.FontSize = 40;
        // At a scale of 0.01 this box is 6 by 1 world units.
        text.Size = new Vector2(600f, 100f);
        text.text = Linked;
        return text;
    }

    // The screen point over the middle of the first glyph of a codepoint.
    private static Vector2 Over(WorldRichText text, int codepoint, Camera camera)
    {
        foreach (TextGlyph g in text.CachedTextGenerator.Glyphs)
        {
            if (g.Codepoint != codepoint) continue;
            // Glyph boxes are in the text's local units, so the centre goes through the object's
            // transform before the camera projects it.
            Vector3 world = Vector3.Transform(new Vector3((g.Min + g.Max) / 2f, 0f), text.Transform.LocalToWorld);
            Vector3 screen = camera.WorldToScreen(world);
            return new Vector2(screen.X, screen.Y);
        }
        // A missing glyph stops the test here rather than giving a point that hits nothing and
        // lets a null expectation pass.
        throw new InvalidOperationException("no glyph " + (char)codepoint);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheLinkUnderAScreenPointIsFoundThroughTheCamera(bool orthographic)
    {
        Camera camera = MakeCamera(orthographic);
        WorldRichText text = MakeText();
        foreach ((int c, string? expected) in new[] { ('A', "a^b"), ('x', null), ('B', "abc") })
            Assert.Equal(expected, text.FindLinkAt(Over(text, c, camera), camera));

        // The box is centred on the object: with the middle alignment the text's middle is there.
        ReadOnlySpan<TextGlyph> glyphs = text.CachedTextGenerator.Glyphs;
        // The middle of the line is half way between the first glyph's left edge and the last
        // one's right edge, and should lie at local x = 0.
        float middle = (glyphs[0].Min.X + glyphs[^1].Max.X) / 2f;
        Assert.InRange(middle, -0.5f, 0.5f);

        // Beside the text, and beyond its last glyph, no link.
        Vector3 beside = camera.WorldToScreen(Vector3.Transform(new Vector3(0f, 200f, 0f), text.Transform.LocalToWorld));
        // The box reaches only 50 units above its centre, so local y = 200 is well outside it.
        Assert.Null(text.FindLinkAt(new Vector2(beside.X, beside.Y), camera));
    }

    /// <summary>
    /// Each case switches off one condition and then restores it. The text and camera never move,
    /// so the one point stays over the A, and a renewed hit shows that the miss came from that
    /// condition alone.
    /// </summary>
    [Fact]
    public void NoLinkIsFoundWhereTheCameraDoesNotShowTheText()
    {
        Camera camera = MakeCamera(orthographic: false);
        WorldRichText text = MakeText();
        Vector2 onA = Over(text, 'A', camera);
        Assert.Equal("a^b", text.FindLinkAt(onA, camera));

        // No camera: a world text has no screen of its own.
        Assert.Null(text.FindLinkAt(onA, null));
        // A layer the camera does not draw.
        text.SceneObject.Layer = 5;
        // Clears only bit 5, the text's layer; the -1 set below has every bit on.
        camera.CullingMask = ~(1 << 5);
        // The index form reports no link as -1, where FindLinkAt gives null.
        Assert.Equal(-1, text.FindLinkIndexAt(onA, camera));
        camera.CullingMask = -1;
        Assert.Equal("a^b", text.FindLinkAt(onA, camera));
        // Beyond the far plane.
        camera.FarPlane = 5f;
        // The text is 12 units away, past a far plane of 5.
        Assert.Null(text.FindLinkAt(onA, camera));
        camera.FarPlane = 1000f;
        // A disabled text is neither drawn nor hit.
        Assert.Contains(text, RenderRegistry.WorldTexts);
        // Disabling takes the text out of the render registry, and enabling must bring it back
        // within reach of hit tests.
        text.Enabled = false;
        Assert.DoesNotContain(text, RenderRegistry.WorldTexts);
        Assert.Null(text.FindLinkAt(onA, camera));
        text.Enabled = true;
        Assert.Equal("a^b", text.FindLinkAt(onA, camera));
    }

    [Fact]
    public void TheTextIsLaidOutAgainOnlyWhenWhatShapesItChanges()
    {
        // No frame is stepped between a change and the next read, so the generator must already be
        // current when it is asked for.
        WorldRichText text = MakeText();
        float first = text.CachedTextGenerator.Glyphs[0].Min.X;
        text.Alignment = TextAnchor.MiddleLeft;
        float left = text.CachedTextGenerator.Glyphs[0].Min.X;
        // The box is centred on the object, so a width of 600 has its left edge at -300, and the
        // 800 set below moves it to -400.
        Assert.Equal(-300f, left, 3);
        Assert.True(left < first);
        text.Size = new Vector2(800f, 100f);
        Assert.Equal(-400f, text.CachedTextGenerator.Glyphs[0].Min.X, 3);
        text.Color = Color.Red;
        Assert.Equal((Color32)Color.Red, text.CachedTextGenerator.Glyphs[0].Color);
        text.text = "<link=z>Z</link>";
        Assert.Equal('Z', text.CachedTextGenerator.Glyphs[0].Codepoint);
        // Index 0 is now the new text's link, so the ids of the old text must be gone.
        Assert.Equal("z", text.CachedTextGenerator.GetLinkId(0));
    }

    public void Dispose() => _world.Dispose();
}
