/*
 * Checks the vertices, triangles and visibility that three UI effects produce, comparing them with
 * coordinates worked out by hand. Small helpers build the scene: one makes a centred rectangle,
 * one a hollow mask, one a whole camera setup with a blocker. The tests then mark graphics dirty,
 * send canvas events or destroy objects, and read the result back. The mask list, the current mask
 * and the blocker's material are static, so the exact-list and null asserts hold only if each test
 * starts with them empty. The blocker tests also need a stepped frame before its mesh and quad can
 * be inspected.
 */
using System.Numerics;
using Engine;
using Ostmere.Tests.Assets.BundleLoading;
using Ostmere.Tests.World;
using Ostmere.UI;

namespace Ostmere.Tests.UI.Effect;

/// <summary>The hexagon, the hollow guide mask with its one-at-a-time rule, and the near-plane blocker's quad.</summary>
public sealed class ShapesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each gets its own world. The field
    /// initializer runs before the constructor body, so the world exists when the layers and view
    /// types are registered.
    /// </summary>
    private readonly FrameworkWorld _world = new(WorldKind.Loader);

    public ShapesTests()
    {
        Layers.EnsureUserInterfaceLayers();
        ViewTypes.Register();
    }

    private static RectTransform Rect(string name, Vector2 size, Transform? parent = null, Vector2 position = default)
    {
        var go = new SceneObject(name);
        if (parent is not null) go.Transform.SetParent(parent, keepWorldPlacement: false);
        var rect = go.AddComponent<RectTransform>();
        // Both anchors sit on one point, so SizeDelta is the rectangle's real size whatever the
        // parent measures. The expected coordinates in the tests depend on that.
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return rect;
    }

    /// <summary>
    /// Copies the vertices out, so an array taken earlier keeps its values when the graphic is
    /// rebuilt.
    /// </summary>
    private static UIVertex[] Vertices(Graphic g) => g.Mesh.Vertices.ToArray();

    [Fact]
    public void TheHexagonHasTenVerticesAndEightTrianglesFromTheRectangle()
    {
        // A 100 × 100 rectangle centred on the origin spans -50 to 50 on both axes. The expansion
        // of 0.25 gives 0.25 × 100 = 25, so the top and bottom edges run from -25 to 25 while the
        // middle row keeps the full width.
        RectTransform rect = Rect("Hex", new Vector2(100, 100));
        var image = rect.SceneObject.AddComponent<Image>();
        var shape = rect.SceneObject.AddComponent<UICustomShape>();
        shape.edgeExpandFromMid = new Vector4(0.25f, 0.25f, 0f, 0f);
        shape.mColor = new Color(1f, 0f, 0f);
        // The shape's fields were set after the components were added, so the image is marked
        // dirty to have its mesh built from them.
        image.SetVerticesDirty();
        UIVertex[] v = Vertices(image);
        Vector2[] expected =
        [
            new(-25, 50), new(25, 50), new(-50, 0), new(0, 0), new(50, 0),
            new(-50, 0), new(0, 0), new(50, 0), new(-25, -50), new(25, -50),
        ];
        Assert.Equal(expected, v.Select(x => new Vector2(x.Position.X, x.Position.Y)).ToArray());
        Assert.All(v, x => Assert.Equal(0f, x.Position.Z));
        // Texture coordinates follow the position in the rectangle: (-25, 50) gives (-25 + 50) /
        // 100 = 0.25 and (50 + 50) / 100 = 1.
        Assert.Equal(new Vector2(0.25f, 1f), v[0].Uv0);
        Assert.Equal(new Vector2(0.75f, 0f), v[9].Uv0);
        Assert.All(v, x => Assert.Equal((Color32)new Color(1f, 0f, 0f), x.Color));
        // The middle row is stored twice, as 2 to 4 and 5 to 7. Three triangles fill the upper
        // half and three the lower; the two between them, 5-2-4 and 5-4-7, join the rows and have
        // no area here because the rows coincide.
        Assert.Equal([2, 0, 3, 0, 1, 3, 3, 1, 4, 5, 2, 4, 5, 4, 7, 5, 6, 8, 8, 6, 9, 6, 7, 9], image.Mesh.Indices.ToArray());
        Assert.Equal((new Vector2(-50, -50), new Vector2(100, 100)), (shape.RtLBCorner, shape.RtSize));

        // The other shapes have no outline: nothing is drawn.
        shape.shapeType = UICustomShape.eCustomShape.Circle;
        image.SetVerticesDirty();
        Assert.Equal(0, image.Mesh.CurrentVertCount);
    }

    /// <summary>A full-screen mask (800 × 600) over a hole around a 100 × 40 target at (150, -100).</summary>
    private static UIHollowBlackBg Mask(string name, SceneObject? canvas = null, Vector2 margin = default)
    {
        var proto = new SceneObject(name);
        // Inactive while it is being set up, so the prototype's own mask does not join the static
        // list or become current ahead of its copy.
        proto.SetActive(false);
        RectTransform outer = Rect("Outer", new Vector2(800, 600), proto.Transform);
        outer.SceneObject.AddComponent<Image>();
        RectTransform inner = Rect("Target", new Vector2(100, 40), proto.Transform, new Vector2(150, -100));
        inner.SceneObject.AddComponent<Image>();
        var mask = outer.SceneObject.AddComponent<UIHollowBlackBg>();
        mask.InnerRect = inner;
        mask.OutterRect = outer;
        // The canvas lies outside the prototype, so the copy has to refer to this same object for
        // canvas events to match it.
        mask.reltiveCanvasRoot = canvas;
        mask.InnerMarginOffset = margin;
        // Made from a prototype, as a template instance is: the settings are in place when it is created.
        SceneObject made = Templates.Instantiate(proto)!;
        EngineObject.DestroyImmediate(proto);
        // Activation is what lists the mask and makes it current, so the order of calls to this
        // helper decides the order of the list.
        made.SetActive(true);
        // The mask sits on the "Outer" child, not on the returned root. Tests that destroy a whole
        // mask therefore go through its Transform.Parent.
        return made.GetComponentInChildren<UIHollowBlackBg>(includeInactive: true)!;
    }

    [Fact]
    public void TheHollowMaskHasTwelveVerticesAroundTheGrownHole()
    {
        // The margin is a total per axis, split between the two sides: (100 + 20) / 2 = 60 and (40
        // + 10) / 2 = 25. The hole then runs from 90 to 210 across and from -125 to -75 up.
        UIHollowBlackBg mask = Mask("Guide", margin: new Vector2(20, 10));
        var image = mask.SceneObject.GetComponent<Image>()!;
        image.SetVerticesDirty();
        UIVertex[] v = Vertices(image);
        // Hole half sizes (60, 25) around (150, -100); outer half sizes (400, 300) around (0, 0).
        Vector2[] expected =
        [
            new(-400, -300), new(-400, 300), new(400, 300), new(400, -300),
            new(90, -125), new(90, -75), new(210, -75), new(210, -125),
            new(90, -300), new(90, 300), new(210, 300), new(210, -300),
        ];
        Assert.Equal(expected, v.Select(x => new Vector2(x.Position.X, x.Position.Y)).ToArray());
        Assert.All(v, x => Assert.Equal(Vector2.One, x.Uv0));
        Assert.All(v, x => Assert.Equal((Color32)new Color(0f, 0f, 0f, 0.6f), x.Color));
        // Vertices 0 to 3 are the outer corners, 4 to 7 the hole's corners, and 8 to 11 the hole's
        // sides carried to the outer bottom and top edges. Each six indices fill one piece: left
        // of the hole, above it, right of it and below it. No triangle covers the hole itself.
        Assert.Equal([0, 1, 9, 0, 9, 8, 5, 9, 10, 5, 10, 6, 11, 10, 2, 11, 2, 3, 8, 4, 7, 8, 7, 11], image.Mesh.Indices.ToArray());

        // The hole follows its target: a move of the target rebuilds the mask.
        mask.InnerRect!.AnchoredPosition = new Vector2(0, 0);
        // Only the target's graphic is marked dirty here, so the next assert shows that the mask's
        // image is notified through it. That flag is checked before the mesh is read.
        mask.InnerRect.SceneObject.GetComponent<Image>()!.SetVerticesDirty();
        Assert.True(image.VerticesDirty);
        Assert.Equal(new Vector2(-60, -25), new Vector2(Vertices(image)[4].Position.X, Vertices(image)[4].Position.Y));

        // Without a target there is no hole to cut, and the mask draws nothing at all rather than
        // a solid sheet.
        mask.InnerRect = null;
        image.SetVerticesDirty();
        Assert.Equal(0, image.Mesh.CurrentVertCount);
    }

    [Fact]
    public void MasksShowOneAtATimeAndTheLastListedComesBackWhenTheCurrentGoes()
    {
        UIHollowBlackBg first = Mask("First");
        Assert.Same(first, UIHollowBlackBg.curActiveHollow);
        UIHollowBlackBg second = Mask("Second");
        Assert.Same(second, UIHollowBlackBg.curActiveHollow);
        Assert.False(first.SceneObject.ActiveSelf);
        Assert.True(second.SceneObject.ActiveSelf);
        // The first mask is hidden by deactivating its object, yet it stays listed. That entry is
        // what allows it to come back later.
        Assert.Equal([first, second], UIHollowBlackBg.allHollowBlackBgList);

        // Destroying the current mask removes its entry and hands over to the last one left, whose
        // object is activated again.
        EngineObject.DestroyImmediate(second.SceneObject.Transform.Parent!.SceneObject);
        Assert.Same(first, UIHollowBlackBg.curActiveHollow);
        Assert.True(first.SceneObject.ActiveSelf);
        Assert.Equal([first], UIHollowBlackBg.allHollowBlackBgList);
    }

    /// <summary>
    /// A mask's canvas event with true lists it and makes it current, and with false takes it off
    /// the list. Events match on the canvas object given to the mask.
    /// </summary>
    [Fact]
    public void CanvasEventsJoinAndLeaveAndAListedMaskIsListedOnce()
    {
        var canvasA = new SceneObject("CanvasA");
        var canvasB = new SceneObject("CanvasB");
        UIHollowBlackBg a = Mask("A", canvasA);
        UIHollowBlackBg b = Mask("B", canvasB);

        // Another canvas's event is ignored; a shown event of a listed mask adds no second entry.
        ViewManager.OnCanvasLayerChanged(new SceneObject("Elsewhere"), false);
        ViewManager.OnCanvasLayerChanged(canvasA, true);
        Assert.Equal([a, b], UIHollowBlackBg.allHollowBlackBgList);
        // A is already listed, so its shown event does not take the place of B either.
        Assert.Same(b, UIHollowBlackBg.curActiveHollow);

        // Leaving removes the mask entirely: a later destroy of the current one does not bring it back.
        ViewManager.OnCanvasLayerChanged(canvasA, false);
        Assert.Equal([b], UIHollowBlackBg.allHollowBlackBgList);
        // B is current and now leaves. Were A still listed, it would be made current here, so the
        // empty list and the null current mask prove that its removal was complete.
        ViewManager.OnCanvasLayerChanged(canvasB, false);
        Assert.Empty(UIHollowBlackBg.allHollowBlackBgList);
        Assert.Null(UIHollowBlackBg.curActiveHollow);
        // The leaving mask's object stays as it was.
        Assert.True(b.SceneObject.ActiveSelf);

        // An unlisted mask rejoins on its canvas's shown event and is activated, although B had
        // hidden its object.
        ViewManager.OnCanvasLayerChanged(canvasA, true);
        Assert.Same(a, UIHollowBlackBg.curActiveHollow);
        Assert.True(a.SceneObject.ActiveSelf);
        ViewManager.OnCanvasLayerChanged(canvasB, true);
        Assert.Same(b, UIHollowBlackBg.curActiveHollow);
        Assert.False(a.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ADestroyedMaskIsNeverMadeCurrentAndIsNotCalledBack()
    {
        // Only A has a canvas, so the later event could concern no other mask. A callback left
        // behind by A would show up as an extra entry in the list.
        var canvas = new SceneObject("Canvas");
        UIHollowBlackBg a = Mask("A", canvas);
        UIHollowBlackBg b = Mask("B");
        // A destroyed while hidden behind B: it leaves the list at once.
        EngineObject.DestroyImmediate(a.SceneObject.Transform.Parent!.SceneObject);
        Assert.Equal([b], UIHollowBlackBg.allHollowBlackBgList);
        // Its canvas event reaches no destroyed mask.
        ViewManager.OnCanvasLayerChanged(canvas, true);
        Assert.Equal([b], UIHollowBlackBg.allHollowBlackBgList);
        EngineObject.DestroyImmediate(b.SceneObject.Transform.Parent!.SceneObject);
        Assert.Null(UIHollowBlackBg.curActiveHollow);
        Assert.Empty(UIHollowBlackBg.allHollowBlackBgList);
    }

    // ---- near-plane blocker ------------------------------------------------------------------

    /// <summary>
    /// An 800 × 600 screen, an orthographic UI camera seeing 600 units high, a 60° scene camera with its
    /// near plane at 0.3 tagged "IdleCamera", and a blocker over the lower half of the screen.
    /// </summary>
    private (UIPreZZone Zone, Camera Scene, SceneObject Canvas) Blocker(bool withShader = true, float orthographicSize = 0f)
    {
        // The screen size is set first because the 4:3 ratio enters every expected width.
        Device.ScreenWidth = 800;
        Device.ScreenHeight = 600;
        BundleWriter ui = _world.Loader.Content.Bundle("ui");
        // The bundle's content is settled before the loader starts. Leaving the shader out gives
        // the case in which no material can be made.
        if (withShader)
        {
            ui.AddShader(UIPreZZone.ShaderAsset, Shader.BuiltInSource);
            _world.Loader.Content.IndexOnly(UIPreZZone.ShaderAsset, "ui");
        }
        _world.Loader.Start();
        var uiCamGo = new SceneObject("UICamera") { Tag = "UICamera" };
        uiCamGo.Transform.Position = new Vector3(0, 0, -100);
        var uiCam = uiCamGo.AddComponent<Camera>();
        uiCam.Orthographic = true;
        // An orthographic size is half the visible height, so 300 shows 600 units on 600 pixels:
        // one unit is one pixel.
        uiCam.OrthographicSize = 300;
        var sceneGo = new SceneObject("SceneCamera") { Tag = "IdleCamera" };
        var scene = sceneGo.AddComponent<Camera>();
        scene.FieldOfView = 60;
        scene.NearPlane = 0.3f;
        // The default of 0 keeps the perspective camera; a positive value switches to an
        // orthographic view twice that high.
        if (orthographicSize > 0f)
        {
            scene.Orthographic = true;
            scene.OrthographicSize = orthographicSize;
        }

        var canvas = new SceneObject("Canvas");
        var proto = new SceneObject("Bottom");
        proto.SetActive(false);
        var rect = proto.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(800, 300);
        // A height of 300 centred at -150 spans -300 to 0, which is the lower half of the screen
        // at full width.
        proto.Transform.Position = new Vector3(0, -150, 0);
        proto.AddComponent<UIPreZZone>().reltiveCanvasRoot = canvas;
        SceneObject made = Templates.Instantiate(proto)!;
        EngineObject.DestroyImmediate(proto);
        made.SetActive(true);
        // The cameras are in place before this frame, in which the blocker finds its camera and
        // builds its mesh.
        _world.Host.StepFrame();
        return (made.GetComponent<UIPreZZone>()!, scene, canvas);
    }

    [Fact]
    public void TheBlockerQuadCoversThePanelsScreenRegionOnTheNearPlane()
    {
        (UIPreZZone zone, Camera scene, _) = Blocker();
        Assert.Same(scene, zone.TargetCamera);
        Vector3[] v = zone.mesh!.Vertices;
        // The near plane's visible height is 2 × 0.3 × tan 30° = 0.3464, and its half width 0.3464
        // × 4/3 / 2 = 0.2309. The quad's corners run bottom left, top left, top right, bottom
        // right.
        float h = 2f * 0.3f * MathF.Tan(MathF.PI / 6f);
        float halfWidth = h * 800f / 600f / 2f;
        Vector3[] expected = [new(-halfWidth, -h / 2, 0.3f), new(-halfWidth, 0, 0.3f), new(halfWidth, 0, 0.3f), new(halfWidth, -h / 2, 0.3f)];
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(expected[i].X, v[i].X, 4);
            Assert.Equal(expected[i].Y, v[i].Y, 4);
            Assert.Equal(expected[i].Z, v[i].Z, 4);
        }
        // Repeats the lower edge as a plain number, so a mistake shared by the formula above and
        // the code would still show.
        Assert.Equal(-0.1732f, v[0].Y, 4);
        Assert.Equal([0, 1, 2, 0, 2, 3], zone.mesh.Triangles);

        SceneObject quad = zone.PreZGo!;
        Assert.Equal(UIPreZZone.QuadName, quad.Name);
        Assert.Same(scene.Transform, quad.Transform.Parent);
        // The mesh already lies at the near plane's depth of 0.3. This small offset puts the quad
        // just beyond it, at 0.3001, so that it is not clipped.
        Assert.Equal(new Vector3(0, 0, 0.0001f), quad.Transform.LocalPosition);
        Assert.Same(zone.mesh, quad.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Same(UIPreZZone.material, quad.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.Equal(UIPreZZone.ShaderAsset, UIPreZZone.material!.ShaderName);
    }

    [Fact]
    public void AnOrthographicSceneCameraGetsAQuadOfItsOwnHeight()
    {
        (UIPreZZone zone, Camera scene, _) = Blocker(orthographicSize: 5f);
        Vector3[] v = zone.mesh!.Vertices;
        // The lower half of a view 10 high and 10 × 4/3 wide.
        Assert.Equal(-5f, v[0].Y, 4);
        Assert.Equal(0f, v[1].Y, 4);
        // Half the height times the aspect ratio: 5 × 800 / 600 = 6.667 to the left of the centre.
        Assert.Equal(-5f * 800f / 600f, v[0].X, 4);
        Assert.Equal(scene.NearPlane, v[0].Z, 4);
    }

    [Fact]
    public void TheBlockerFollowsItsCanvasAndItsSwitchAndGoesWithItsComponent()
    {
        (UIPreZZone zone, _, SceneObject canvas) = Blocker();
        SceneObject quad = zone.PreZGo!;
        ViewManager.OnCanvasLayerChanged(canvas, false);
        Assert.False(quad.ActiveSelf);
        // A shown event for another canvas must not bring the hidden quad back.
        ViewManager.OnCanvasLayerChanged(new SceneObject("Other"), true);
        Assert.False(quad.ActiveSelf);
        ViewManager.OnCanvasLayerChanged(canvas, true);
        Assert.True(quad.ActiveSelf);
        zone.Enabled = false;
        Assert.False(quad.ActiveSelf);
        zone.Enabled = true;
        Assert.True(quad.ActiveSelf);

        // The quad is a child of the scene camera, so it does not go with the blocker's hierarchy;
        // the component has to remove it. The frame stepped next lets a deferred destruction
        // finish.
        EngineObject.DestroyImmediate(zone.SceneObject);
        _world.Host.StepFrame();
        Assert.False(EngineObject.IsAlive(quad));
    }

    [Fact]
    public void WithoutTheShaderOrASceneCameraTheBlockerBuildsNoObject()
    {
        (UIPreZZone zone, Camera scene, _) = Blocker(withShader: false);
        // The mesh needs only the cameras and the rectangle, so it exists without the shader. The
        // quad needs the material too, and nothing is attached to the scene camera.
        Assert.NotNull(zone.mesh);
        Assert.Null(zone.PreZGo);
        Assert.Null(UIPreZZone.material);
        Assert.Equal(0, scene.Transform.ChildCount);

        // The UI camera is still there, so the null target shows that it is not taken in place of
        // a scene camera. Without a target, not even the mesh is built.
        EngineObject.DestroyImmediate(scene.SceneObject);
        var lone = new SceneObject("Lone");
        lone.AddComponent<RectTransform>();
        var zone2 = lone.AddComponent<UIPreZZone>();
        _world.Host.StepFrame();
        Assert.Null(zone2.TargetCamera);
        Assert.Null(zone2.mesh);
    }

    public void Dispose() => _world.Dispose();
}
