/*
 * Checks labels with link markup: which characters become glyphs, which link lies under a screen
 * point and what a click hands to the callback. Label places a label at a known spot, and Over
 * turns the middle of a laid-out glyph into a screen point, so the tests aim at real glyphs and
 * not at fixed coordinates. Those points go in through the pointer, through FindLinkAt or through
 * the input feed. The last test sets a plain label against a rich one and reads gradient colours
 * from the mesh.
 */
using System.Numerics;
using Engine;
using Ostmere.Tests.UI.Widget;
using Ostmere.Tests.World;

namespace Ostmere.Tests.UI.Text;

public sealed class RichTextLinkTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Trigger);

    /// <summary>
    /// One id is quoted and holds a caret, the other is bare and holds none. The text shown is
    /// "AAAA xx BBBB", with "xx" outside both links.
    /// </summary>
    private const string Linked = "<link=\"a^b\">AAAA</link> xx <link=abc>BBBB</link>";

    /// <summary>
    /// With anchors and pivot at zero, x and y give the label's lower left corner from that of its
    /// parent: (50, 300) spans 50 to 650 across and 300 to 360 upwards.
    /// </summary>
    private static RichText2D Label(Transform parent, float x, float y)
    {
        var so = new SceneObject("label");
        so.Transform.SetParent(parent, keepWorldPlacement: false);
        var rect = so.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(600, 60);
        rect.AnchoredPosition = new Vector2(x, y);
        var label = so.AddComponent<RichText2D>();
        label.FontAsset = new FontAsset("Body", Font.DefaultName);
        label.FontSize = 30;
        return label;
    }

    // The screen point over the middle of the first glyph of a codepoint.
    private static Vector2 Over(CanvasRichText label, int codepoint, Camera? camera)
    {
        foreach (TextGlyph g in label.CachedTextGenerator.Glyphs)
        {
            if (g.Codepoint != codepoint) continue;
            // The glyph box is in the label's own space, so its midpoint goes through the label's
            // matrix to the world and then through the camera to the screen. The camera is null
            // for a canvas drawn without one.
            Vector2 local = (g.Min + g.Max) / 2f;
            return RectTransformUtility.WorldToScreenPoint(camera, Vector3.Transform(new Vector3(local, 0f), label.Transform.LocalToWorld));
        }
        // Throwing here keeps a missing glyph from passing as a point that merely hits no link.
        throw new InvalidOperationException("no glyph " + (char)codepoint);
    }

    [Fact]
    public void AClickOnALinkCallsBackWithItsIdSplitAtTheCaret()
    {
        RichText2D label = Label(_world.Trigger.Canvas, 50, 300);
        // A label does not take pointer hits until SetLinkText switches them on.
        Assert.False(label.RaycastTarget);
        var calls = new List<string>();
        label.SetLinkText(Linked, (first, second) => calls.Add(first + "|" + second));
        Assert.True(label.RaycastTarget);
        // Spaces have no glyphs, so the glyphs spell "AAAAxxBBBB". Inserting at 4 gives "AAAA
        // xxBBBB", and inserting at 7 then gives "AAAA xx BBBB".
        Assert.Equal("AAAA xx BBBB", string.Concat(label.CachedTextGenerator.Glyphs.ToArray().Select(g => (char)g.Codepoint)).Insert(4, " ").Insert(7, " "));

        // "a^b" splits into "a" and "b", "abc" has no caret and leaves the second part blank, and
        // a click on "x" must make no call.
        foreach ((int c, string? expected) in new[] { ('A', "a|b"), ('x', null), ('B', "abc|") })
        {
            calls.Clear();
            Vector2 at = Over(label, c, null);
            // A press and a release at the same point make up one click, which must give exactly
            // one call.
            _world.Trigger.Pointer(at.X, at.Y, true);
            _world.Trigger.Pointer(at.X, at.Y, false);
            Assert.Equal(expected is null ? [] : [expected], calls);
        }
        // The markup takes no room: the preferred width is that of the shown text.
        float shown = label.CachedTextGeneratorForLayout.GetPreferredWidth("AAAA xx BBBB", label.GetGenerationSettings(Vector2.Zero));
        Assert.Equal(shown, label.PreferredWidth, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheLinkUnderAScreenPointIsFoundThroughTheCanvasCamera(bool cameraCanvas)
    {
        Camera? camera = null;
        Transform parent = _world.Trigger.Canvas;
        if (cameraCanvas)
        {
            camera = new SceneObject("camera").AddComponent<Camera>();
            camera.Orthographic = true;
            camera.OrthographicSize = 300;
            var canvas = new SceneObject("camera ui").AddComponent<Canvas>();
            canvas.RenderMode = RenderMode.ScreenSpaceCamera;
            canvas.WorldCamera = camera;
            parent = canvas.Transform;
        }
        RichText2D label = Label(parent, 80, 200);
        label.text = Linked;
        // The canvas takes its place in the camera's frame with the first frame.
        _world.Host.StepFrame();
        Vector2 a = Over(label, 'A', camera), x = Over(label, 'x', camera), b = Over(label, 'B', camera);
        Assert.Equal("a^b", label.FindLinkAt(a, camera));
        Assert.Equal("abc", label.FindLinkAt(b, camera));
        Assert.Null(label.FindLinkAt(x, camera));
        // The label is 60 high, so a point 200 above the glyph falls outside it.
        Assert.Null(label.FindLinkAt(new Vector2(a.X, a.Y + 200), camera));
        var extend = label.SceneObject.AddComponent<RichTextLinkExtend>();
        string? clicked = null;
        extend.SetClick(id => clicked = id);
        InputFeed.SetPointer(b, false);
        _world.Host.StepFrame();
        // The handler gets no event data, so the link has to be found from the pointer position
        // fed in before the frame was stepped.
        extend.OnPointerClick(null);
        Assert.Equal("abc", clicked);
    }

    [Fact]
    public void PlainLabelsShowLinkMarkupAsTextAndGradientsColourEachCorner()
    {
        var so = new SceneObject("plain");
        so.Transform.SetParent(_world.Trigger.Canvas, keepWorldPlacement: false);
        var plain = so.AddComponent<Engine.UI.Text>();
        plain.RectTransform.SizeDelta = new Vector2(600, 60);
        plain.text = "<link=x>A</link>";
        // A plain label gives a glyph to each of the 16 characters, markup included, because the
        // text has no spaces.
        Assert.Equal(plain.text.Length, plain.CachedTextGenerator.Glyphs.Length);

        RichText2D label = Label(_world.Trigger.Canvas, 0, 0);
        label.text = "AB";
        label.SetColorGradient(Color.Red, Color.Green, Color.Blue, Color.White);
        label.ColorMode = ColorMode.FourCornersGradient;
        // The script's colour mode writes the field without a redraw; the next change of the text shows it.
        label.SetVerticesDirty();
        VertexHelper mesh = label.Mesh;
        // Two glyphs with four vertices each make 8, so "B" owns vertices 4 to 7.
        Assert.Equal(8, mesh.CurrentVertCount);
        // Vertices do not follow the order of the gradient's arguments: the third colour comes
        // first, then the first, the second and the fourth.
        Assert.Equal(new Color32(0, 0, 255, 255), mesh.PopulateUIVertex(4).Color);
        Assert.Equal(new Color32(255, 0, 0, 255), mesh.PopulateUIVertex(5).Color);
        Assert.Equal(new Color32(0, 255, 0, 255), mesh.PopulateUIVertex(6).Color);
        Assert.Equal(new Color32(255, 255, 255, 255), mesh.PopulateUIVertex(7).Color);
        Assert.Equal(new VertexGradient(Color.Red, Color.Green, Color.Blue, Color.White), label.FontColorGradient);
    }

    public void Dispose() => _world.Dispose();
}
