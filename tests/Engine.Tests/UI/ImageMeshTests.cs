/*
 * Checks the vertices, texture coordinates and triangles that an Image generates for its sliced,
 * filled and simple types, and what an Outline adds to them. Each test builds one image through
 * Make, changes its properties and reads the result through Verts, which rebuilds the mesh on the
 * spot, so no frame has to be stepped. xUnit creates a new instance per test, so each one gets its
 * own EngineWorld and disposes it at the end.
 */
using System.Numerics;
using Engine.Tests.World;

namespace Engine.Tests.UI;

public sealed class ImageMeshTests : IDisposable
{
    private readonly EngineWorld _world = new();

    public ImageMeshTests()
    {
        Device.ScreenWidth = 800;
        Device.ScreenHeight = 600;
    }

    private static Image Make(float w, float h, Sprite? sprite)
    {
        Canvas canvas = UiFixture.Canvas();
        Image img = UiFixture.ImageBox(canvas.Transform, "img", 0, 0, w, h);
        img.Sprite = sprite;
        return img;
    }

    /// <summary>
    /// The explicit rebuild makes property changes made since the last call show up; reading
    /// img.Mesh alone would test whatever was built before.
    /// </summary>
    private static UIVertex[] Verts(Image img)
    {
        img.RebuildMesh();
        var vh = img.Mesh;
        return Enumerable.Range(0, vh.CurrentVertCount).Select(vh.PopulateUIVertex).ToArray();
    }

    [Fact]
    public void ASlicedImageKeepsItsBordersAndCanLeaveItsCentreOut()
    {
        var sprite = Sprite.FromTexture(UiFixture.Texture(30, 30), 100f);
        sprite.Border = new Vector4(10, 5, 10, 5);
        Image img = Make(100, 50, sprite);
        img.Type = Image.ImageType.Sliced;
        UIVertex[] v = Verts(img);
        // Two borders per axis cut the 100 × 50 rectangle into nine quads of four vertices each,
        // 36 in all. The border is 10 of the texture's 30 pixels, so the inner texture coordinates
        // fall at 1/3 and 2/3.
        Assert.Equal(36, v.Length);
        Assert.Equal(new[] { 0f, 10f, 90f, 100f }, v.Select(x => x.Position.X).Distinct().Order().ToArray());
        Assert.Equal(new[] { 0f, 5f, 45f, 50f }, v.Select(x => x.Position.Y).Distinct().Order().ToArray());
        Assert.Equal(new[] { 0f, 1f / 3f, 2f / 3f, 1f }, v.Select(x => x.Uv0.X).Distinct().Order().ToArray());
        Assert.Equal(10f + 10f, img.MinWidth);

        img.FillCenter = false;
        // Leaving out the centre quad drops its four vertices: 36 - 4 = 32.
        Assert.Equal(32, Verts(img).Length);
        // Smaller than its borders: the edges shrink together.
        img.RectTransform.SizeDelta = new Vector2(10, 50);
        // Borders of 10 + 10 need 20 but the width is 10, so both are halved to 5 and meet in the
        // middle, leaving three distinct x values instead of four.
        Assert.Equal(new[] { 0f, 5f, 10f }, Verts(img).Select(x => x.Position.X).Distinct().Order().ToArray());
    }

    [Fact]
    public void FilledImagesShowTheirShare()
    {
        Image img = Make(100, 50, Sprite.FromTexture(UiFixture.Texture(10, 10)));
        img.Type = Image.ImageType.Filled;
        img.FillMethod = Image.FillMethodKind.Horizontal;
        img.FillOrigin = 1;
        img.FillAmount = 0.25f;
        UIVertex[] v = Verts(img);
        // Origin 1 fills from the right, so a quarter of 100 starts at x = 75. The texture
        // coordinate is cut at the same share, so the sprite is cropped rather than squeezed.
        Assert.Equal(75f, v.Min(x => x.Position.X), 3);
        Assert.Equal(0.75f, v.Min(x => x.Uv0.X), 3);

        img.FillMethod = Image.FillMethodKind.Radial360;
        img.FillOrigin = 0;
        img.FillClockwise = true;
        v = Verts(img);
        // A quarter from the bottom, clockwise: the lower-left quarter.
        Assert.All(v, x => Assert.True(x.Position.X <= 50.001f && x.Position.Y <= 25.001f, x.Position.ToString()));
        // The sweep must reach the middle of the left edge; without this check a smaller wedge
        // would also pass the bounds above.
        Assert.Contains(v, x => x.Position.X < 0.001f && MathF.Abs(x.Position.Y - 25f) < 0.01f);

        img.FillAmount = 0f;
        Assert.Empty(Verts(img));
    }

    [Fact]
    public void SimpleImagesDrawWhiteWithoutASpriteAndCanKeepTheSpritesAspect()
    {
        Image img = Make(100, 100, null);
        Assert.Null(img.MainTexture);
        Assert.Equal(4, Verts(img).Length);
        img.Sprite = Sprite.FromTexture(UiFixture.Texture(20, 10));
        img.PreserveAspect = true;
        UIVertex[] v = Verts(img);
        // A 2:1 sprite in a 100 × 100 box keeps its full width and becomes 50 high, centred
        // between 25 and 75.
        Assert.Equal(25f, v.Min(x => x.Position.Y), 3);
        Assert.Equal(75f, v.Max(x => x.Position.Y), 3);
        img.SetNativeSize();
        Assert.Equal(new Vector2(20, 10), img.RectTransform.Rect.Size);
        Assert.Equal(20f, img.PreferredWidth);
    }

    [Fact]
    public void AMeshModifierRewritesTheMeshAndOutlinesCopyItFourTimesUnderIt()
    {
        Image img = Make(10, 10, null);
        var outline = img.SceneObject.AddComponent<Outline>();
        outline.EffectDistance = new Vector2(2, 3);
        img.RebuildMesh();
        VertexHelper vh = img.Mesh;
        // Four copies plus the original make 5 quads: 5 × 4 vertices and 5 × 6 indices.
        Assert.Equal(20, vh.CurrentVertCount);
        Assert.Equal(30, vh.CurrentIndexCount);
        // The graphic's own triangles come last.
        Assert.True(vh.Indices[^1] < 4 && vh.Indices[0] >= 4);
        Assert.Contains(Enumerable.Range(0, 20).Select(vh.PopulateUIVertex), x => x.Position == new Vector3(-2, -3, 0));

        int dirty = 0;
        img.RegisterDirtyVerticesCallback(() => dirty++);
        outline.Enabled = false;
        // Switching the modifier off has to mark the vertices dirty exactly once; the next rebuild
        // then yields the bare quad.
        Assert.Equal(1, dirty);
        img.RebuildMesh();
        Assert.Equal(4, img.Mesh.CurrentVertCount);
    }

    [Fact]
    public void TheVertexHelperRefusesTrianglesOverMissingVertices()
    {
        var vh = new VertexHelper();
        vh.AddVert(Vector3.Zero, Color32.White, Vector2.Zero);
        // Only vertex 0 exists, so indices 1 and 2 are out of range, and 1 is also the first index
        // that cannot be read back.
        Assert.Throws<ArgumentOutOfRangeException>(() => vh.AddTriangle(0, 1, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => vh.PopulateUIVertex(1));
    }

    public void Dispose() => _world.Dispose();
}
