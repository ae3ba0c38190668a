/*
 * Checks what a canvas's draw list holds after frames are stepped, and how little work is done to
 * keep it current. A test builds a small tree through UiFixture, steps the shared world's host,
 * and then reads the list's graphics, vertices, batches and layer. Changes to the tree are
 * asserted only after another step, since the frame is what brings the list up to date. The Builds
 * and Patches counters tell a full rebuild from a rewrite in place. Some tests also raycast the
 * same graphics, so that clicks and drawing stay in agreement.
 */
using System.Numerics;
using Engine.Tests.World;

namespace Engine.Tests.UI;

public sealed class DrawListTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the world already exists when the
    /// screen size is set. xUnit makes a new instance of the class for each test, so each one gets
    /// its own world.
    /// </summary>
    private readonly EngineWorld _world = new();

    public DrawListTests()
    {
        Device.ScreenWidth = 800;
        Device.ScreenHeight = 600;
    }

    /// <summary>
    /// Gives the graphics' names in drawing order, parted by spaces, so one string comparison
    /// checks both what is drawn and in which order. An empty list gives an empty string.
    /// </summary>
    private static string Names(Canvas canvas) => string.Join(" ", canvas.DrawList.Graphics.ToArray().Select(g => g.Name));

    [Fact]
    public void GraphicsDrawDepthFirstAndAStillCanvasIsNotRebuilt()
    {
        Canvas canvas = UiFixture.Canvas();
        Image panel = UiFixture.ImageBox(canvas.Transform, "panel", 0, 0, 300, 300);
        UiFixture.ImageBox(panel.Transform, "a", 10, 10, 50, 50);
        Image b = UiFixture.ImageBox(panel.Transform, "b", 70, 10, 50, 50);
        UiFixture.ImageBox(b.Transform, "b1", 0, 0, 10, 10);
        UiFixture.ImageBox(canvas.Transform, "cover", 0, 0, 800, 600);
        _world.Host.StepFrame();
        // A parent comes before its children, and a whole subtree before the next sibling: b1
        // follows b, and cover, the canvas's second child, comes last.
        Assert.Equal("panel a b b1 cover", Names(canvas));
        // The count is kept as a baseline and compared later, so the test does not depend on how
        // many builds the first frame took.
        int builds = canvas.DrawList.Builds;

        _world.Host.StepFrames(10);
        Assert.Equal(builds, canvas.DrawList.Builds);

        // One change is written into the list once (in place: the mesh kept its shape), and the list shows it.
        b.Color = Color.Red;
        _world.Host.StepFrames(3);
        Assert.Equal(builds, canvas.DrawList.Builds);
        Assert.Equal(1, canvas.DrawList.Patches);
        // Each image has four vertices, so panel takes 0 to 3, a takes 4 to 7, and index 8 is the
        // first vertex of b.
        Assert.Equal((Color32)Color.Red, canvas.DrawList.Vertices[8].Color);
        b.Transform.SetAsFirstSibling();
        _world.Host.StepFrame();
        // Moving b to the front of its siblings takes its child along, so b1 now comes before a as
        // well.
        Assert.Equal("panel b b1 a cover", Names(canvas));
    }

    /// <summary>
    /// A canvas hidden by moving its object to a layer its camera does not see (as a closed view is)
    /// leaves the picture on the next frame, though nothing else under it changed and the game is still.
    /// </summary>
    [Fact]
    public void ACanvasMovedToAnotherLayerIsDrawnByItsNewLayerOnTheNextFrame()
    {
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 300;
        // The mask holds only bit 5, so this camera sees layer 5 and no other.
        camera.CullingMask = 1 << 5;
        Canvas canvas = UiFixture.Canvas();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        canvas.SceneObject.Layer = 5;
        UiFixture.ImageBox(canvas.Transform, "panel", 0, 0, 300, 300);
        _world.Host.StepFrames(3);
        Assert.Equal(5, canvas.DrawList.Layer);
        int builds = canvas.DrawList.Builds;

        canvas.SceneObject.Layer = 6;
        _world.Host.StepFrame();
        Assert.Equal(6, canvas.DrawList.Layer);
        // Layer 6 is bit 64 and the mask is 32. They share no bit, so the camera skips the list.
        Assert.False(camera.SeesLayer(canvas.DrawList.Layer));

        // Setting the layer it has already changes nothing.
        builds = canvas.DrawList.Builds;
        canvas.SceneObject.Layer = 6;
        _world.Host.StepFrames(3);
        Assert.Equal(builds, canvas.DrawList.Builds);

        canvas.SceneObject.Layer = 5;
        _world.Host.StepFrame();
        Assert.Equal(5, canvas.DrawList.Layer);
    }

    [Fact]
    public void AChangedMeshOfTheSameShapeIsRewrittenInPlaceAndAnyOtherChangeRebuilds()
    {
        Canvas canvas = UiFixture.Canvas();
        Image a = UiFixture.ImageBox(canvas.Transform, "a", 0, 0, 10, 10);
        var label = UiFixture.Box(canvas.Transform, "label", 0, 20, 200, 40).SceneObject.AddComponent<Text>();
        label.text = "abc";
        // The shadow draws the label's letters a second time, so the list holds two runs of the
        // text: the shadow's first, then the label's own.
        var shadow = label.SceneObject.AddComponent<Shadow>();
        Image b = UiFixture.ImageBox(canvas.Transform, "b", 20, 0, 10, 10);
        _world.Host.StepFrame();
        CanvasDrawList list = canvas.DrawList;
        int builds = list.Builds;

        b.Color = Color.Red;
        // Three letters replace three letters, so the label's mesh keeps its size and can be
        // written over the old one.
        label.text = "xyz";
        _world.Host.StepFrame();
        Assert.Equal(builds, list.Builds);
        // Two graphics changed before the same frame, yet the count rises by one: Patches counts
        // updates of the list, not graphics.
        Assert.Equal(1, list.Patches);
        // b is the last sibling, so the last vertex of the list is one of its own.
        Assert.Equal((Color32)Color.Red, list.Vertices[^1].Color);
        Assert.Equal("xyzxyz", string.Concat(list.Codepoints.ToArray().Select(char.ConvertFromUtf32)));
        // The shadow's copies still come first, in its colour.
        Assert.Equal(shadow.EffectColor.ToBytes().A, list.Vertices[4].Color.A);

        // What the same list would hold if built afresh.
        UIDrawVertex[] patched = list.Vertices.ToArray();
        // A new sorting order forces a full build without altering any vertex. That makes it a
        // fair way to compare the patched vertices, copied just before, with freshly built ones.
        canvas.SortingOrder = 1;
        _world.Host.StepFrame();
        Assert.Equal(builds + 1, list.Builds);
        Assert.Equal(patched, list.Vertices.ToArray());

        // Another length of text does not fit its place.
        label.text = "longer";
        _world.Host.StepFrame();
        Assert.Equal(builds + 2, list.Builds);
        // "longer" has six letters, and the shadow doubles them to twelve.
        Assert.Equal(12, list.Codepoints.Length);
        a.Transform.LocalPosition = new System.Numerics.Vector3(5, 5, 0);
        _world.Host.StepFrame();
        // A move costs a rebuild too, even though the mesh of a has the same shape as before.
        Assert.Equal(builds + 3, list.Builds);
        Assert.Equal(new System.Numerics.Vector2(5, 5), list.Vertices[0].Position);
    }

    [Fact]
    public void VerticesLandOnTheScreenWithTheGraphicsColourAndTheGroupsAlpha()
    {
        Canvas canvas = UiFixture.Canvas();
        // The scale factor applies to the finished layout. The image's corner at (10, 20) lands at
        // (20, 40), and the opposite one at (40, 60) lands at (80, 120).
        canvas.SceneObject.AddComponent<CanvasScaler>().ScaleFactor = 2f;
        var outer = UiFixture.Box(canvas.Transform, "outer", 0, 0, 100, 100).SceneObject.AddComponent<CanvasGroup>();
        outer.Alpha = 0.5f;
        var inner = UiFixture.Box(outer.Transform, "inner", 10, 20, 50, 50).SceneObject.AddComponent<CanvasGroup>();
        inner.Alpha = 0.5f;
        Image img = UiFixture.ImageBox(inner.Transform, "img", 0, 0, 30, 40);
        img.Color = new Color(1f, 0f, 0f, 1f);
        _world.Host.StepFrame();

        ReadOnlySpan<UIDrawVertex> v = canvas.DrawList.Vertices;
        Assert.Equal(4, v.Length);
        Assert.Equal(new Vector2(20, 40), v[0].Position);
        Assert.Equal(new Vector2(80, 120), v[2].Position);
        // The alphas multiply: 1 × 0.5 × 0.5 is 0.25, and 0.25 × 255 is 63.75, which rounds to 64.
        Assert.Equal(new Color32(255, 0, 0, 64), v[0].Color);
        Assert.Equal(6, canvas.DrawList.Indices.Length);

        // From here only the inner group's own 0.5 counts, and 127.5 rounds to 128.
        inner.IgnoreParentGroups = true;
        _world.Host.StepFrame();
        Assert.Equal(128, canvas.DrawList.Vertices[0].Color.A);
        outer.Alpha = 0f;
        // Ignoring must be switched off again, or the outer group's zero would not reach the
        // image.
        inner.IgnoreParentGroups = false;
        _world.Host.StepFrame();
        // A graphic whose combined alpha is zero is left out of the list altogether, not kept as
        // invisible vertices.
        Assert.Equal(0, canvas.DrawList.Graphics.Length);
    }

    [Fact]
    public void NestedRectMasksIntersectAndCullWhatLiesOutside()
    {
        Canvas canvas = UiFixture.Canvas();
        RectTransform outer = UiFixture.Box(canvas.Transform, "outer", 100, 100, 200, 200);
        outer.SceneObject.AddComponent<RectMask2D>();
        // Positions are relative to the parent, so inner spans 250 to 450 across and 100 to 200
        // up, and hangs out of outer, which ends at 300.
        RectTransform inner = UiFixture.Box(outer.Transform, "inner", 150, 0, 200, 100);
        inner.SceneObject.AddComponent<RectMask2D>();
        UiFixture.ImageBox(inner.Transform, "seen", 0, 0, 20, 20);
        // This one lies at 350 to 370 across: within inner but beyond outer, so it is dropped only
        // if both masks are taken into account.
        UiFixture.ImageBox(inner.Transform, "outsideOuter", 100, 0, 20, 20);
        UiFixture.ImageBox(outer.Transform, "outsideAll", -200, 0, 20, 20);
        _world.Host.StepFrame();

        Assert.Equal("seen", Names(canvas));
        UIDrawBatch batch = canvas.DrawList.Batches[0];
        Assert.True(batch.Clipped);
        // The overlap of the two masks runs from 250 to 300 across and from 100 to 200 up, hence a
        // width of 50 and a height of 100.
        Assert.Equal(new Rect(250, 100, 50, 100), batch.Clip);

        // Hits agree with the drawing.
        Graphic seen = canvas.DrawList.Graphics[0];
        Assert.True(seen.Raycast(new Vector2(255, 105), null));
        var outsideOuter = canvas.Transform.Find("outer/inner/outsideOuter")!.SceneObject.GetComponent<Image>()!;
        // The point is on the image's own rectangle, so only the masks can make this miss. The
        // same point hits at the end, once they are off.
        Assert.False(outsideOuter.Raycast(new Vector2(355, 105), null));

        inner.SceneObject.GetComponent<RectMask2D>()!.enabled = false;
        outer.SceneObject.GetComponent<RectMask2D>()!.enabled = false;
        _world.Host.StepFrame();
        // outsideAll lies at -100 to -80 across, left of the screen, and is listed all the same:
        // the masks cull here, not the screen's edge.
        Assert.Equal("seen outsideOuter outsideAll", Names(canvas));
        Assert.True(outsideOuter.Raycast(new Vector2(355, 105), null));
    }

    [Fact]
    public void AMaskClipsToItsGraphicAndCanHideIt()
    {
        Canvas canvas = UiFixture.Canvas();
        Image frame = UiFixture.ImageBox(canvas.Transform, "frame", 0, 0, 100, 100);
        var mask = frame.SceneObject.AddComponent<Mask>();
        UiFixture.ImageBox(frame.Transform, "in", 10, 10, 10, 10);
        UiFixture.ImageBox(frame.Transform, "out", 200, 10, 10, 10);
        _world.Host.StepFrame();
        // The masking graphic is drawn itself, ahead of its children, while "out" at 200 lies
        // beyond the frame's right edge at 100.
        Assert.Equal("frame in", Names(canvas));
        Assert.True(mask.IsClipped(new Vector2(150, 50)));
        Assert.False(mask.IsClipped(new Vector2(50, 50)));

        mask.ShowMaskGraphic = false;
        _world.Host.StepFrame();
        Assert.Equal("in", Names(canvas));
        // With the frame gone from the list, the first batch is that of "in". It still carries the
        // clip, so hiding the mask's graphic does not end the masking.
        Assert.True(canvas.DrawList.Batches[0].Clipped);
    }

    [Fact]
    public void AnOverridingNestedCanvasKeepsItsOwnListAndCanvasesSortByOrderThenBirth()
    {
        Canvas first = UiFixture.Canvas("first", sortingOrder: 1);
        Canvas second = UiFixture.Canvas("second", sortingOrder: 0);
        Canvas third = UiFixture.Canvas("third", sortingOrder: 1);
        var nested = UiFixture.Child(second.Transform, "nested").AddComponent<Canvas>();
        UiFixture.ImageBox(nested.Transform, "inNested", 0, 0, 10, 10);
        UiFixture.ImageBox(second.Transform, "inSecond", 0, 0, 10, 10);
        _world.Host.StepFrame();
        // Without OverrideSorting a nested canvas has its graphics drawn in its parent's list, at
        // its place among the siblings.
        Assert.Equal("inNested inSecond", Names(second));

        nested.OverrideSorting = true;
        nested.SortingOrder = 5;
        _world.Host.StepFrame();
        Assert.Equal("inSecond", Names(second));
        Assert.Equal("inNested", Names(nested));

        var order = new List<Canvas>();
        CanvasUpdate.GetSortingCanvases(order);
        // first and third share order 1, so the earlier created one comes first. nested sorts by
        // its own 5, apart from its parent's 0.
        Assert.Equal("second first third nested", string.Join(" ", order.Select(c => c.Name)));
    }

    [Fact]
    public void AStillInterfaceOfImagesAndLabelsAllocatesNothingPerFrame()
    {
        Canvas canvas = UiFixture.Canvas();
        // The tree mixes layout, images, coloured text and outlines, so a per-frame allocation in
        // the upkeep of one of them would show up.
        var layout = UiFixture.Box(canvas.Transform, "list", 0, 0, 400, 600).SceneObject.AddComponent<VerticalLayoutGroup>();
        for (int i = 0; i < 20; i++)
        {
            Image row = UiFixture.ImageBox(layout.Transform, "row" + i, 0, 0, 100, 20);
            var label = UiFixture.Child(row.Transform, "label").AddComponent<Text>();
            label.text = "<color=#ff0000>row</color> " + i;
            label.SceneObject.AddComponent<Outline>();
        }
        // The first frames may allocate while meshes and buffers are built, so they are run before
        // the measurement starts.
        _world.Host.StepFrames(5);
        // The counter covers the calling thread only, so this measures the work StepFrames does on
        // the test's own thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        _world.Host.StepFrames(1000);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    public void Dispose() => _world.Dispose();
}
