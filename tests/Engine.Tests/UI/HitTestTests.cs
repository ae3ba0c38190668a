/*
 * Checks which graphics a screen point hits, and in what order, by running EventSystem.RaycastAll
 * over small canvases. The helpers build canvases, boxes and cameras, and Hit turns the results
 * for a point into one string that the tests compare. Most tests hit a point, change one thing and
 * hit the point again, usually without stepping a frame, so the hit test itself has to notice the
 * change. Expected strings run from the topmost graphic down, which is the reverse of the drawing
 * order. The last test holds a warm hit test to zero allocations.
 */
using System.Numerics;
using Engine.Tests.World;

namespace Engine.Tests.UI;

public sealed class HitTestTests : IDisposable
{
    private readonly EngineWorld _world = new();

    private readonly List<RaycastResult> _results = new();
    /// <summary>
    /// Initialisers run in the order they are written, so the world above exists before this object
    /// is made. Keep the two in that order.
    /// </summary>
    private readonly EventSystem _system = new SceneObject("EventSystem").AddComponent<EventSystem>();

    public HitTestTests()
    {
        // Set anew for each test, because the expected points assume 800 by 600 and the stretched
        // bar test changes the size midway.
        Device.ScreenWidth = 800;
        Device.ScreenHeight = 600;
    }

    /// <summary>
    /// Adds the raycaster along with the canvas, since a canvas whose raycaster is off yields no
    /// hits. The canvas is an overlay until a caller gives it another render mode and a camera.
    /// </summary>
    private static Canvas MakeCanvas(string name, int sortingOrder = 0)
    {
        var so = new SceneObject(name);
        var canvas = so.AddComponent<Canvas>();
        so.AddComponent<GraphicRaycaster>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>
    /// Anchors at the parent's opposite corners with no extra size make the rectangle equal to its
    /// parent's. The image is what makes it hittable.
    /// </summary>
    private static RectTransform Stretch(Transform parent, string name)
    {
        var so = new SceneObject(name);
        so.Transform.SetParent(parent, keepWorldPlacement: false);
        var rect = so.AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
        so.AddComponent<Image>();
        return rect;
    }

    /// <summary>
    /// Returns name/depth/sorting order for each result, topmost first, or an empty string when
    /// nothing is hit. Depth counts levels below the canvas, so "label/3/0" is a grandchild of a
    /// direct child. The list is cleared first because RaycastAll only appends, and each Index is
    /// checked against its position in the list.
    /// </summary>
    private string Hit(float x, float y)
    {
        _results.Clear();
        _system.RaycastAll(new PointerEventData { Position = new Vector2(x, y) }, _results);
        for (int i = 0; i < _results.Count; i++) Assert.Equal(i, _results[i].Index);
        return string.Join(" ", _results.Select(r => r.SceneObject.Name + "/" + r.Depth + "/" + r.SortingOrder));
    }

    /// <summary>
    /// On the canvas "ui": "panel" over (100..400, 100..300) holding "button" (110..160) with a
    /// stretched "label", then "cover" over (100..300, 100..300), then "tip" over (240..340).
    /// </summary>
    private static Canvas Scene()
    {
        Canvas canvas = MakeCanvas("ui");
        // The tests fetch panel's children by number: 0 is button, 1 is cover and 2 is tip. The
        // order they are created in also decides which lies on top, so a new box belongs at the
        // end.
        RectTransform panel = UiBox.Box(canvas.Transform, "panel", 100, 100, 300, 200);
        RectTransform button = UiBox.Box(panel.Transform, "button", 10, 10, 50, 50);
        Stretch(button.Transform, "label");
        UiBox.Box(panel.Transform, "cover", 0, 0, 200, 200);
        UiBox.Box(panel.Transform, "tip", 140, 140, 100, 100);
        return canvas;
    }

    // What takes hits at (120, 120) and (250, 250) of the scene after one change.
    [Theory]
    [InlineData("none", "cover/2/0 label/3/0 button/2/0 panel/1/0", "tip/2/0 cover/2/0 panel/1/0")]
    [InlineData("cover not a target", "label/3/0 button/2/0 panel/1/0", "tip/2/0 panel/1/0")]
    [InlineData("cover image disabled", "label/3/0 button/2/0 panel/1/0", "tip/2/0 panel/1/0")]
    [InlineData("raycaster off", "", "")]
    [InlineData("panel group lets through", "", "tip/1/0")]
    [InlineData("panel group lets through, button group takes again", "label/3/0 button/2/0", "tip/1/0")]
    [InlineData("panel group lets through, canvas group does not ignore", "", "tip/1/0")]
    [InlineData("panel group disabled", "cover/2/0 label/3/0 button/2/0 panel/1/0", "tip/2/0 cover/2/0 panel/1/0")]
    [InlineData("canvas group above blocks nothing", "cover/2/0 label/3/0 button/2/0 panel/1/0", "tip/2/0 cover/2/0 panel/1/0")]
    [InlineData("panel clips", "cover/2/0 label/3/0 button/2/0 panel/1/0", "cover/2/0 panel/1/0")]
    [InlineData("panel clip disabled", "cover/2/0 label/3/0 button/2/0 panel/1/0", "tip/2/0 cover/2/0 panel/1/0")]
    [InlineData("button clips with its image", "cover/2/0 label/3/0 button/2/0 panel/1/0", "tip/2/0 cover/2/0 panel/1/0")]
    [InlineData("button flattened", "cover/2/0 panel/1/0", "tip/2/0 cover/2/0 panel/1/0")]
    public void OnlyGraphicsThatTakeHitsAreResults(string change, string at120, string at250)
    {
        Canvas canvas = Scene();
        Transform panel = canvas.Transform.GetChild(0);
        Transform button = panel.GetChild(0), cover = panel.GetChild(1);
        // A name without a case here, such as "none", leaves the scene as built. A misspelt one
        // would do the same without any complaint, so names in the data must match the cases
        // exactly.
        switch (change)
        {
            case "cover not a target": cover.SceneObject.GetComponent<Image>()!.RaycastTarget = false; break;
            case "cover image disabled": cover.SceneObject.GetComponent<Image>()!.Enabled = false; break;
            case "raycaster off": canvas.GetComponent<GraphicRaycaster>()!.enabled = false; break;
            case "panel group lets through":
                // The setting reaches everything below the panel, the panel's own tip included.
                // The new tip directly under the canvas is what answers at (250, 250), hence its
                // depth of 1.
                panel.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                UiBox.Box(canvas.Transform, "tip", 240, 240, 20, 20); // beside the panel: unaffected
                break;
            case "panel group lets through, button group takes again":
                panel.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                var again = button.SceneObject.AddComponent<CanvasGroup>();
                // Cuts the button and the label below it off from the panel's group, so these two
                // take hits again while cover and panel still do not.
                again.IgnoreParentGroups = true;
                UiBox.Box(canvas.Transform, "tip", 240, 240, 20, 20);
                break;
            case "panel group lets through, canvas group does not ignore":
                panel.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                button.SceneObject.AddComponent<CanvasGroup>(); // blocks, but does not ignore the group above
                UiBox.Box(canvas.Transform, "tip", 240, 240, 20, 20);
                break;
            case "panel group disabled":
                var off = panel.SceneObject.AddComponent<CanvasGroup>();
                off.BlocksRaycasts = false;
                // With the component off, its BlocksRaycasts no longer counts and the scene
                // answers as if unchanged.
                off.Enabled = false;
                break;
            // A new group blocks raycasts by default, so adding one changes nothing.
            case "canvas group above blocks nothing": canvas.SceneObject.AddComponent<CanvasGroup>(); break;
            case "panel clips":
                // The tip moved to hang out of the panel's top right corner: (390..490, 290..390).
                panel.SceneObject.AddComponent<RectMask2D>();
                panel.GetChild(2).SceneObject.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(290, 190);
                // The panel ends at (400, 300), so only the 10 by 10 corner of the moved tip is
                // left to hit, and this point lies in it. The tip has also left (250, 250), which
                // is why the data expects no tip there.
                Assert.Equal("tip/2/0 panel/1/0", Hit(395, 295)); // the part inside
                Assert.Equal("", Hit(450, 350)); // the part outside
                break;
            case "panel clip disabled":
                panel.SceneObject.AddComponent<RectMask2D>().enabled = false;
                break;
            case "button clips with its image":
                // Hiding the mask's graphic affects drawing only: the data still expects the
                // button among the hits at (120, 120).
                button.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
                break;
            // Zero width leaves neither the button nor its label any area to hit, so both drop
            // out.
            case "button flattened": button.LocalScale = new Vector3(0, 1, 1); break;
        }
        Assert.Equal(at120, Hit(120, 120));
        Assert.Equal(at250, Hit(250, 250));
    }

    [Fact]
    public void ARectMaskCutsAChildWhereItHangsOutAndNestedMasksIntersect()
    {
        Canvas canvas = MakeCanvas("ui");
        RectTransform outer = UiBox.Box(canvas.Transform, "outer", 100, 100, 200, 200);
        outer.SceneObject.AddComponent<RectMask2D>();
        RectTransform inner = UiBox.Box(outer.Transform, "inner", 100, 0, 200, 200); // (200..400, 100..300)
        inner.SceneObject.AddComponent<RectMask2D>();
        UiBox.Box(inner.Transform, "leaf", -150, 50, 400, 50); // (50..450, 150..200)
        // The masks overlap from 200 to 300 across, and only there can the leaf be hit, though it
        // reaches from 50 to 450.
        Assert.Equal("leaf/3/0 inner/2/0 outer/1/0", Hit(250, 175));
        Assert.Equal("outer/1/0", Hit(150, 175)); // inside outer, outside inner
        Assert.Equal("", Hit(350, 175)); // inside inner, outside outer
        // The leaf covers this point, but it lies left of both masks.
        Assert.Equal("", Hit(60, 175));
    }

    [Fact]
    public void ACameraCanvasIsHitThroughItsCameraAndNotWhileItsLayerIsCulled()
    {
        var cameraObject = new SceneObject("camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        // The size is half the view's height, so 300 matches the 600 pixel screen and one unit
        // covers one pixel. The points are then the same as for an overlay.
        camera.OrthographicSize = 300;
        Canvas canvas = MakeCanvas("world ui");
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        UiBox.Box(canvas.Transform, "panel", 100, 100, 300, 200);
        Assert.Equal("panel/1/0", Hit(120, 120));
        Assert.Equal("", Hit(50, 50));
        canvas.SceneObject.Layer = 5;
        // Every layer but 5 stays visible, and the canvas has just moved to 5. The point that hit
        // a moment ago must now miss.
        camera.CullingMask = ~(1 << 5);
        Assert.Equal("", Hit(120, 120));
    }

    [Fact]
    public void ACameraCanvasTakesHitsOnlyInsideItsCamerasViewport()
    {
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 300;
        camera.Rect = new Rect(0.25f, 0f, 0.5f, 1f); // screen pixels 200 to 600 across
        Canvas canvas = MakeCanvas("band ui");
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        // The canvas takes the size of the camera's band, half of 800 across, and not that of the
        // screen.
        Assert.Equal(new Vector2(400, 600), canvas.RectTransform.Rect.Size);
        // Reaches out of the band on the left: screen 50 to 350.
        UiBox.Box(canvas.Transform, "wide", -150, 100, 300, 100);
        Assert.Equal("wide/1/0", Hit(250, 150));
        Assert.Equal("", Hit(100, 150));
        // One pixel short of the band's left edge at 200, though well inside the box.
        Assert.Equal("", Hit(199, 150));
        // The whole screen again: the canvas moves back to the left edge and the box with it.
        camera.Rect = new Rect(0f, 0f, 1f, 1f);
        // The canvas now starts at 0, so the box spans -150 to 150 and covers 100, the point that
        // missed before.
        Assert.Equal("wide/1/0", Hit(100, 150));
    }

    [Fact]
    public void ResultsComeTopMostFirstChildrenAboveParentsAndLaterSiblingsAboveEarlier()
    {
        Canvas canvas = Scene();
        Assert.Equal(new Rect(0, 0, 800, 600), canvas.RectTransform.Rect);
        Assert.Equal("cover/2/0 label/3/0 button/2/0 panel/1/0", Hit(120, 120));
        Assert.Equal("tip/2/0 cover/2/0 panel/1/0", Hit(250, 250));
        // The tip reaches up to 340 and the panel ends at 300, so a child can be hit where it
        // sticks out of a parent that does not clip.
        Assert.Equal("tip/2/0", Hit(250, 320));
        // Just inside the panel's top right corner at (400, 300), and beyond both cover and tip.
        Assert.Equal("panel/1/0", Hit(399, 299));
        // The canvas covers the whole screen but is never a result itself.
        Assert.Equal("", Hit(700, 500));
        Assert.Equal("", Hit(-5, 120));
    }

    [Fact]
    public void InactiveObjectsAndTheirChildrenArePassedOverAndTheListIsNotCleared()
    {
        Canvas canvas = Scene();
        SceneObject button = canvas.Transform.GetChild(0).GetChild(0).SceneObject;
        button.SetActive(false);
        // The label goes with its inactive parent, although it was not switched off itself.
        Assert.Equal("cover/2/0 panel/1/0", Hit(120, 120));

        // An object without a graphic is not a result, but the graphics below it are.
        var plain = new SceneObject("plain");
        plain.Transform.SetParent(canvas.Transform, keepWorldPlacement: false);
        UiBox.Box(plain.Transform, "deep", 600, 400, 50, 50);
        // The depth is 2 because the plain object counts as a level even though it has no graphic.
        Assert.Equal("deep/2/0", Hit(610, 410));

        var kept = new List<RaycastResult> { new() { SceneObject = plain, Index = 7 } };
        _system.RaycastAll(new PointerEventData { Position = new Vector2(610, 410) }, kept);
        Assert.Equal(2, kept.Count);
        Assert.Same(plain, kept[0].SceneObject);
        Assert.Equal("deep", kept[1].SceneObject.Name);
        // The new result is numbered by its place in the whole list, after the entry that was
        // already there, and not from 0.
        Assert.Equal(1, kept[1].Index);
    }

    [Fact]
    public void CanvasesOfHigherSortingOrderComeFirstAndDisabledOnesNotAtAll()
    {
        Scene();
        Canvas popup = MakeCanvas("popups", sortingOrder: 5);
        Stretch(popup.Transform, "dim");
        UiBox.Box(popup.Transform, "dialog", 100, 100, 30, 30);
        // All of the popup's graphics come before the first one of "ui": sorting order is compared
        // before depth, or label/3/0 would beat dialog/1/5.
        Assert.Equal("dialog/1/5 dim/1/5 cover/2/0 label/3/0 button/2/0 panel/1/0", Hit(120, 120));

        popup.SortingOrder = -1;
        Assert.Equal("cover/2/0 label/3/0 button/2/0 panel/1/0 dialog/1/-1 dim/1/-1", Hit(120, 120));

        // Equal orders: the canvas that went live later lies above.
        popup.SortingOrder = 0;
        Assert.Equal("dialog/1/0 dim/1/0 cover/2/0 label/3/0 button/2/0 panel/1/0", Hit(120, 120));

        popup.Enabled = false;
        Assert.Equal("cover/2/0 label/3/0 button/2/0 panel/1/0", Hit(120, 120));
    }

    private static Canvas CameraCanvas(string name, Camera camera, int sortingOrder)
    {
        Canvas canvas = MakeCanvas(name, sortingOrder);
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        return canvas;
    }

    /// <summary>
    /// Cameras made here differ only in name and depth, so a test can tell that depth alone decides
    /// which one's canvases lie on top.
    /// </summary>
    private static Camera UiCamera(string name, float depth)
    {
        var camera = new SceneObject(name).AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 300;
        camera.Depth = depth;
        return camera;
    }

    /// <summary>
    /// The drawer paints each camera's canvases in the cameras' depth order and the overlays over all of
    /// them: a click takes the same order, whatever the sorting orders say across those passes.
    /// </summary>
    [Fact]
    public void HitsFollowTheDrawingOrderAcrossCamerasAndOverlays()
    {
        Camera low = UiCamera("low camera", depth: 0);
        Camera high = UiCamera("high camera", depth: 10);
        Canvas lobby = CameraCanvas("lobby", high, sortingOrder: 300);
        // The three boxes cover the same rectangle, so the point hits each one and only their
        // order is in question.
        UiBox.Box(lobby.Transform, "tab", 100, 100, 50, 50);
        Canvas under = CameraCanvas("under", low, sortingOrder: 900);
        UiBox.Box(under.Transform, "backdrop", 100, 100, 50, 50);
        Canvas panel = MakeCanvas("panel", sortingOrder: 100); // an overlay, drawn last
        UiBox.Box(panel.Transform, "frame", 100, 100, 50, 50);
        // The sorting orders run the opposite way, 100 above 300 above 900. The overlay wins
        // first, then the camera with depth 10 over the one with depth 0.
        Assert.Equal("frame/1/100 tab/1/300 backdrop/1/900", Hit(120, 120));

        // A camera that draws later puts its canvases on top.
        low.Depth = 20;
        Assert.Equal("frame/1/100 backdrop/1/900 tab/1/300", Hit(120, 120));

        // A camera canvas without its camera draws as an overlay.
        lobby.WorldCamera = null;
        // Both are overlays now, so sorting order decides between them and 300 lies above 100.
        Assert.Equal("tab/1/300 frame/1/100 backdrop/1/900", Hit(120, 120));

        // A canvas whose camera is off is not drawn, and takes no hits.
        lobby.WorldCamera = high;
        low.Enabled = false;
        Assert.Equal("frame/1/100 tab/1/300", Hit(120, 120));
    }

    [Fact]
    public void ACanvasBelowAnotherAnswersForItsOwnObjects()
    {
        Canvas outer = MakeCanvas("outer");
        Canvas inner = MakeCanvas("inner", sortingOrder: 2);
        inner.OverrideSorting = true;
        inner.Transform.SetParent(outer.Transform, keepWorldPlacement: false);
        UiBox.Box(inner.Transform, "inside", 10, 10, 10, 10);
        UiBox.Box(outer.Transform, "outside", 0, 0, 50, 50);
        // Depth starts again at the overriding canvas, so "inside" has 1 there. With that canvas
        // off it is counted from the outer one and becomes 2.
        Assert.Equal("inside/1/2 outside/1/0", Hit(15, 15));
        // Switched off, it is a plain rectangle of the outer canvas, drawn before "outside".
        inner.Enabled = false;
        Assert.Equal("outside/1/0 inside/2/0", Hit(15, 15));
    }

    [Fact]
    public void TurnedRectanglesAreHitByTheirCornersNotTheirBox()
    {
        Canvas canvas = MakeCanvas("ui");
        var so = new SceneObject("diamond");
        so.Transform.SetParent(canvas.Transform, keepWorldPlacement: false);
        var rect = so.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.SizeDelta = new Vector2(100, 100);
        rect.AnchoredPosition = new Vector2(600, 300);
        so.AddComponent<Image>();
        so.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
        // The square's half diagonal is about 70.7, so a point is inside when its distances from
        // (600, 300) along both axes add up to less than that. Here 60 + 0 fits, though the
        // unturned square would end at 650.
        Assert.Equal("diamond/1/0", Hit(660, 300));
        // 45 + 45 is 90, so this misses the diamond while lying inside the upright box around it.
        Assert.Equal("", Hit(645, 345));
        Assert.Equal("diamond/1/0", Hit(600, 369));
    }

    [Fact]
    public void AStretchedBarFollowsTheScreenSize()
    {
        Canvas canvas = MakeCanvas("ui");
        var bar = Stretch(canvas.Transform, "bar");
        bar.AnchorMin = new Vector2(0, 1);
        bar.Pivot = new Vector2(0.5f, 1);
        // With both anchors on the top edge and the pivot at the bar's top, this means the full
        // width and 50 down from the top: 550 to 600 on this screen.
        bar.SizeDelta = new Vector2(0, 50);
        Assert.Equal("bar/1/0", Hit(790, 580));

        Device.ScreenWidth = 1600;
        Device.ScreenHeight = 900;
        // No frame has been stepped since the size changed, so the hit test has to refit the
        // rectangles itself. The bar now lies at 850 to 900, which is why the old point misses.
        Assert.Equal("bar/1/0", Hit(1590, 880));
        Assert.Equal("", Hit(790, 580));
        Assert.Equal(new Vector2(1600, 50), bar.Size);

        // The frame keeps it fitted too, without a hit test.
        Device.ScreenWidth = 640;
        Device.ScreenHeight = 480;
        _world.Host.StepFrame();
        Assert.Equal(new Vector2(640, 50), bar.Size);
        // The position is that of the pivot, the middle of the top edge: half of 640 across and
        // 480 up.
        Assert.Equal(new Vector3(320, 480, 0), bar.Transform.Position);
    }

    [Fact]
    public void ACanvasBringsItsRectangleAndAWarmHitTestAllocatesNothing()
    {
        Canvas canvas = Scene();
        Assert.Same(canvas.GetComponent<RectTransform>(), canvas.RectTransform);
        // MakeCanvas adds no RectTransform, so the single one found here came with the canvas.
        Assert.Single(canvas.SceneObject.ComponentList.OfType<RectTransform>());

        var data = new PointerEventData { Position = new Vector2(120, 120) };
        // Room for 16 results is more than this scene can yield, so the list does not grow while
        // allocations are being counted.
        var results = new List<RaycastResult>(16);
        for (int i = 0; i < 20; i++)
        {
            results.Clear();
            _system.RaycastAll(data, results);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            results.Clear();
            // The points stay within 100 to 399 across and 100 to 299 up, all on the panel. The
            // last, at (199, 299), must therefore leave results behind for the final check.
            data.Position = new Vector2(100 + i % 300, 100 + i % 200);
            _system.RaycastAll(data, results);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.NotEmpty(results);
    }

    public void Dispose() => _world.Dispose();
}
