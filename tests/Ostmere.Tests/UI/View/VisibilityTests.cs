/*
 * Checks how parts attached to scene objects combine a control flag and a logic flag into what is
 * really shown: layer, raycaster, renderer, playback, culling or active state, depending on the
 * kind of object. The first tests work on one part at a time, through its own flag setters. Later
 * ones go through the static helpers, which find or create the part and can apply a flag to a
 * whole view. Plain objects may instead be moved far away, where one flag serves both callers. The
 * last test follows a closed view through to the layer its camera sees.
 */
using System.Numerics;
using Engine;
using Ostmere.Tests.World;
using Ostmere.UI;

namespace Ostmere.Tests.UI.View;

public class VisibilityTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Views);

    /// <summary>
    /// Five kinds with four flag combinations each give 20 cases.
    /// </summary>
    public static TheoryData<string, bool, bool> FlagPairs()
    {
        var data = new TheoryData<string, bool, bool>();
        foreach (string kind in new[] { "canvas", "renderer", "particle", "animator", "other" })
            foreach (bool ctrl in new[] { true, false })
                foreach (bool logic in new[] { true, false })
                    data.Add(kind, ctrl, logic);
        return data;
    }

    private static (SceneObject Go, UIVisibleBase Part) Make(string kind)
    {
        // The object starts on the UI layer because a canvas part reads its first control flag
        // from there; on another layer the canvas would begin hidden.
        var go = new SceneObject(kind) { Layer = UIVisible.UI_LAYER };
        switch (kind)
        {
            case "canvas":
                go.AddComponent<Canvas>();
                go.AddComponent<GraphicRaycaster>();
                return (go, UIVisibleCanvas.Get(go));
            case "renderer":
                go.AddComponent<QuadRenderer>();
                return (go, UIVisibleRenderer.Get(go));
            case "particle":
                go.AddComponent<ParticleSystem>();
                go.AddComponent<ParticleSystemRenderer>();
                // A particle object is asked for through the renderer's Get, which picks the
                // particle part by itself when it finds a particle system.
                return (go, UIVisibleRenderer.Get(go));
            case "animator":
                go.AddComponent<Animator>();
                return (go, UIVisibleAnimator.Get(go));
            default:
                return (go, UIVisibleOther.Get(go));
        }
    }

    /// <summary>
    /// Reads the engine's own state, not the part's flags, so a part that records a flag but fails
    /// to apply it is caught.
    /// </summary>
    private static string State(string kind, SceneObject go) => kind switch
    {
        "canvas" => Layers.LayerToName(go.Layer) + " raycaster " + go.GetComponent<GraphicRaycaster>()!.enabled + " active " + go.ActiveSelf,
        "renderer" => "renderer " + go.GetComponent<Renderer>()!.Enabled,
        "particle" => Layers.LayerToName(go.Layer) + " playing " + go.GetComponent<ParticleSystem>()!.IsPlaying,
        "animator" => "enabled " + go.GetComponent<Animator>()!.enabled + " " + go.GetComponent<Animator>()!.CullingMode,
        _ => "active " + go.ActiveSelf,
    };

    [Theory]
    [MemberData(nameof(FlagPairs))]
    public void EachKindShowsOnlyWhileBothFlagsAreSet(string kind, bool ctrl, bool logic)
    {
        _world.Loader.Start();
        var (go, part) = Make(kind);
        part.SetCtrlVisible(ctrl);
        part.SetLogicVisible(logic);
        // Hiding needs only one false flag, while showing needs both true: control true with logic
        // false is hidden.
        bool shown = ctrl && logic;
        Assert.Equal(shown, part.GetShow());
        // A hidden canvas changes layer and loses its raycaster but stays active, whereas the
        // fallback kind is switched off as an object.
        string expected = kind switch
        {
            "canvas" => shown ? "UI raycaster True active True" : "Disable raycaster False active True",
            "renderer" => "renderer " + shown,
            "particle" => shown ? "UI playing True" : "UIParticleHide playing False",
            // The animator's switch follows the logic flag, its culling the control flag.
            "animator" => "enabled " + logic + " " + (ctrl ? AnimatorCullingMode.AlwaysAnimate : AnimatorCullingMode.CullCompletely),
            _ => "active " + shown,
        };
        if (kind == "animator" && ctrl && logic) expected = "enabled True AlwaysAnimate";
        // A part whose flags never changed has applied nothing; force it once so each state is real.
        if (ctrl && logic) part.InitCtrlVisible(true);
        Assert.Equal(expected, State(kind, go));
    }

    [Fact]
    public void PartsTakeTheirFirstFlagsFromTheObject()
    {
        _world.Loader.Start();
        var canvas = new SceneObject("c"); // on "Default", not "UI"
        canvas.AddComponent<Canvas>();
        // Only the control flag is read from the layer here; the parts below take their logic flag
        // from the state of their component or object.
        Assert.False(UIVisibleCanvas.Get(canvas).GetCtrlShow());
        var renderer = new SceneObject("r");
        renderer.AddComponent<QuadRenderer>().Enabled = false;
        Assert.False(UIVisibleRenderer.Get(renderer).GetLogicShow());
        var particle = new SceneObject("p");
        particle.AddComponent<ParticleSystem>();
        var particlePart = UIVisibleRenderer.Get(particle);
        // The particle system alone is enough to get this part, as no ParticleSystemRenderer was
        // added.
        Assert.IsType<UIVisibleParticleSystem>(particlePart);
        Assert.False(particlePart.GetLogicShow());
        var animator = new SceneObject("a");
        var anim = animator.AddComponent<Animator>();
        anim.enabled = false;
        anim.CullingMode = AnimatorCullingMode.CullCompletely;
        var animPart = UIVisibleAnimator.Get(animator);
        Assert.False(animPart.GetLogicShow());
        // Creating the part also writes to the animator: the culling mode set above is replaced,
        // while the disabled switch is kept as the logic flag.
        Assert.Equal(AnimatorCullingMode.AlwaysAnimate, anim.CullingMode);
        var other = new SceneObject("o");
        other.SetActive(false);
        Assert.False(UIVisibleOther.Get(other).GetLogicShow());
    }

    [Fact]
    public void AnEqualValueReappliesNothingWhileInitCtrlVisibleAlwaysDoes()
    {
        _world.Loader.Start();
        var notices = new List<(string, bool)>();
        ViewManager.CanvasLayerChanged += (go, visible) => notices.Add((go.Name, visible));
        var (go, part) = Make("canvas");
        part.SetCtrlVisible(true);
        part.SetLogicVisible(true);
        // Both flags were already true from the UI layer, so neither setter applied anything or
        // raised a notice.
        Assert.Empty(notices);
        go.Layer = Layers.Default; // moved by someone else: an equal flag does not put it back
        part.SetCtrlVisible(true);
        Assert.Equal(Layers.Default, go.Layer);
        part.InitCtrlVisible(true);
        Assert.Equal(UIVisible.UI_LAYER, go.Layer);
        part.SetCtrlVisible(false);
        part.SetLogicVisible(false);
        part.SetCtrlVisible(true); // still hidden by the logic flag, but the state is applied again
        // The first notice comes from InitCtrlVisible and the other three from the setters that
        // follow. The last setter changes the control flag but not the result, and still raises a
        // notice, so listeners must accept the same value twice in a row.
        Assert.Equal([("canvas", true), ("canvas", false), ("canvas", false), ("canvas", false)], notices);
        Assert.True(go.ActiveSelf);
    }

    [Fact]
    public void TheMoveAwayPartHidesFarAwayAndComesBack()
    {
        _world.Loader.Start();
        var go = new SceneObject("Plain");
        go.Transform.LocalPosition = new Vector3(1, 2, 3);
        // With no canvas, renderer or other special component, the object is hidden by position:
        // it goes from (1, 2, 3) to moveVector, and its old place has to be remembered for the way
        // back.
        UIVisible.SetCtrlGoVisible(go, false);
        Assert.Equal(UIVisibleCtl.moveVector, go.Transform.LocalPosition);
        Assert.False(UIVisible.GetGoVisible(go));
        UIVisible.SetLogicGoVisible(go, true); // one flag: the last caller decides
        Assert.Equal(new Vector3(1, 2, 3), go.Transform.LocalPosition);
        Assert.True(UIVisible.GetGoVisible(go));

        var ctl = go.GetComponent<UIVisibleCtl>()!;
        // The result tells whether the call took effect; a disabled part returns false instead.
        Assert.True(ctl.SetVisible(false));
        go.SetActive(false);
        Assert.False(UIVisible.GetGoVisible(go));
        Assert.True(ctl.SetVisible(true)); // showing an inactive object activates it
        Assert.True(go.ActiveSelf);
        Assert.True(ctl.GetVisible());
    }

    /// <summary>
    /// The view name in the warning comes from a view above the item. Without such a view that
    /// piece is left out, including the trailing space.
    /// </summary>
    [Theory]
    [InlineData(true, "UIVisibleCtl set visible while sceneObject is not active ! sceneObject name is Item, viewName is Owner ")]
    [InlineData(false, "UIVisibleCtl set visible while sceneObject is not active ! sceneObject name is Item")]
    public void HidingThroughADisabledMoveAwayPartWarnsAndChangesNothing(bool underView, string warning)
    {
        _world.Loader.Start();
        var owner = new SceneObject("OwnerObject");
        if (underView)
        {
            var view = owner.AddComponent<Ostmere.UI.View>();
            view.SetViewName("Owner");
            view.SetLayer(100);
        }
        var item = new SceneObject("Item");
        item.Transform.SetParent(owner.Transform);
        var ctl = UIVisibleCtl.Get(item);
        // Only the component is disabled and the object stays active, yet this already makes the
        // part refuse to hide it.
        ctl.Enabled = false;
        Assert.False(ctl.SetVisible(false));
        // The position must be unchanged, since a refused hide that still moved the item would
        // leave it far away.
        Assert.Equal(Vector3.Zero, item.Transform.LocalPosition);
        Assert.Equal([warning], _world.Views.ViewWarnings);
    }

    [Fact]
    public void GetGoVisibleFollowsTheLayerOfAnUntouchedCanvasAndItsPartOnceTouched()
    {
        _world.Loader.Start();
        // Null is accepted and counts as not visible.
        Assert.False(UIVisible.GetGoVisible(null));
        var go = new SceneObject("c") { Layer = UIVisible.UI_LAYER };
        go.AddComponent<Canvas>();
        Assert.True(UIVisible.GetGoVisible(go));
        go.Layer = UIVisible.DISABLE_LAYER;
        Assert.False(UIVisible.GetGoVisible(go));
        go.Layer = UIVisible.UI_LAYER;
        // This call gives the canvas its part. From here the answer comes from the part's flags,
        // where before it followed the layer directly.
        UIVisible.SetLogicGoVisible(go, false);
        Assert.False(UIVisible.GetGoVisible(go));
        Assert.False(ViewManager.GetGoVisible(go));
        UIVisible.SetLogicGoVisible(go, true);
        Assert.True(UIVisible.GetGoVisible(go));
        // An object with neither a canvas nor a part counts as visible, even though it was never
        // placed on the UI layer.
        Assert.True(new SceneObject("plain").Transform is not null && UIVisible.GetGoVisible(new SceneObject("never touched")));
    }

    [Fact]
    public void AControlHiddenPartStaysHiddenUntilTheControlFlagReturns()
    {
        _world.Loader.Start();
        var view = new SceneObject("V") { Layer = UIVisible.UI_LAYER };
        view.AddComponent<Canvas>();
        var child = new SceneObject("Img");
        child.Transform.SetParent(view.Transform);
        var quad = child.AddComponent<QuadRenderer>();
        var fx = new SceneObject("Fx") { Layer = UIVisible.UI_LAYER };
        fx.Transform.SetParent(view.Transform);
        var particle = fx.AddComponent<ParticleSystem>();
        fx.AddComponent<ParticleSystemRenderer>();
        // One call on the root reaches the canvas, the quad and the particle system below it, each
        // hidden in its own way: by layer, by switching off, or by layer and stopped playback.
        UIVisible.SetCtrlViewVisible(view, false);
        Assert.Equal(UIVisible.DISABLE_LAYER, view.Layer);
        Assert.Equal(UIVisible.UI_PARTICLA_HIDE_LAYER, fx.Layer);
        Assert.False(particle.IsPlaying);
        // Setting the logic flag to true cannot show the quad while its control flag is false. The
        // flag is kept, so the quad appears once control returns.
        UIVisible.SetLogicRendererVisible(view, true);
        Assert.False(quad.Enabled);
        UIVisible.SetCtrlViewVisible(view, true);
        Assert.True(quad.Enabled);
        Assert.Equal(UIVisible.UI_LAYER, view.Layer);
        Assert.True(particle.IsPlaying);
        Assert.True(UIVisible.SetCtrlCanvasVisible(view, true));
        // The result tells whether the object had a canvas to set: the view has one, the child
        // carries only a quad.
        Assert.False(UIVisible.SetCtrlCanvasVisible(child, true));
    }

    /// <summary>
    /// A closed view leaves the UI camera's picture on the next frame, though the game is still (the
    /// frame rate lowered, nothing else under the view's canvas changing): its draw list is built
    /// again with the layer its camera does not see.
    /// </summary>
    [Fact]
    public void AViewClosedInAStillGameStopsDrawingOnTheNextFrame()
    {
        _world.Views.StartViews(new ViewSpec("Still"));
        Ostmere.UI.View view = _world.Views.Views.Open("Still", null)!;
        Canvas canvas = view.GetRootCanvas()!;
        Camera camera = _world.Views.Config.uiCamera!;
        // Lets the picture settle first, so that closing the view is the one change that can cause
        // the draw list to be rebuilt.
        _world.Host.StepFrames(5, 1f);
        Assert.True(camera.SeesLayer(canvas.DrawList.Layer));

        Assert.True(_world.Views.Views.Close("Still"));
        _world.Host.StepFrame(1f);
        Assert.False(camera.SeesLayer(canvas.DrawList.Layer), "the closed view is still drawn on layer " + canvas.DrawList.Layer);

        _world.Views.Views.Open("Still", null);
        _world.Host.StepFrame(1f);
        // The canvas fetched at the first opening is read again, so this holds only if reopening
        // brings that same object back and rebuilds its list.
        Assert.True(camera.SeesLayer(canvas.DrawList.Layer));
    }

    public void Dispose() => _world.Dispose();
}
