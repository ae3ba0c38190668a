/*
 * Covers which material a tween writes to and who owns it, and how the shader pulse keeps its
 * centre up to date. The first tests go through Tween, which adds a material tween with a flat
 * curve and steps two frames, and then check the material after the tween is destroyed: a copy
 * made by the tween goes with it outside the editor, while one that was given or shared stays. The
 * pulse tests place icons on a canvas centred on an 800 by 600 screen and compare the centre in
 * the material with the icon's offset from that canvas. Pulse materials are pooled, so the order
 * in which pulses are disabled and added decides which material the next one gets.
 */
using System.Numerics;
using Engine;
using Ostmere.Tests.World;
using Ostmere.UI;

namespace Ostmere.Tests.UI.Effect;

/// <summary>The alpha and colour tweens' materials, and the shader pulse of <see cref="DULMUITween"/>.</summary>
public sealed class TweenMaterialTests : IDisposable
{
    private readonly FrameworkWorld _world = new();

    private const float Quarter = 0.25f;

    private static AnimationCurve Constant(float value) => new(new Keyframe(0f, value));

    private static Material Shared()
    {
        var material = new Material("Shared", "UI/Default");
        // Serves as a marker: a copy of this material carries the property, while a fresh one made
        // from the shader alone need not.
        material.Set("_MainTex_ST", new Vector4(1, 1, 0, 0));
        return material;
    }

    private T Tween<T>(Image image, Action<T>? setup = null) where T : UITweenMaterialBase, new()
    {
        T tween = image.SceneObject.AddComponent<T>();
        // Set before the setup runs, so that a test can still replace the curve.
        tween.anim = Constant(0.25f);
        setup?.Invoke(tween);
        // The first frame starts the tween and the second applies the value 0.25.
        _world.Host.StepFrames(2, Quarter);
        return tween;
    }

    [Fact]
    public void ACopiedMaterialIsMadeOnceGivenToTheGraphicAndDestroyedWithTheTween()
    {
        Material shared = Shared();
        var image = new SceneObject("Tint").AddComponent<Image>();
        image.Material = shared;
        UITweenColor tint = Tween<UITweenColor>(image, t =>
        {
            t.source = new Color(1, 0, 0, 1);
            t.target = new Color(0, 0, 1, 1);
        });

        Material copy = tint.targetMaterial!;
        Assert.NotSame(shared, copy);
        Assert.Same(copy, image.Material);
        Assert.Equal("UI/Default", copy.ShaderName);
        Assert.True(copy.Has("_MainTex_ST")); // a copy of the graphic's own
        Assert.True(copy.TryGet("_TintColor", out Color written));
        // The curve's 0.25 gives 0.75 of the red source and 0.25 of the blue target.
        Assert.Equal(new Color(0.75f, 0, 0.25f, 1), written);
        // The write went to the copy only, so other graphics drawing with the shared material keep
        // their look.
        Assert.False(shared.Has("_TintColor"));
        _world.Host.StepFrames(4, Quarter);
        Assert.Same(copy, tint.targetMaterial); // made once

        EngineObject.Destroy(tint);
        // Destroy is followed by a frame before the checks, so that the tween's own clean-up has
        // run.
        _world.Host.StepFrame(Quarter);
        Assert.True(copy.IsDestroyed);
        // Counting the calls catches a second destroy, which IsDestroyed alone would hide.
        Assert.Equal(1, copy.DestroyCalls);
        Assert.Null(tint.targetMaterial);
        Assert.Null(image.Material); // the graphic keeps no destroyed material
        Assert.False(shared.IsDestroyed);
    }

    [Fact]
    public void NoMaterialWritesColorAndTheAlphaTweenWritesWhiteWithTheValueAsAlpha()
    {
        var image = new SceneObject("Fade").AddComponent<Image>();
        // NoMaterial selects the property "_Color". With the default, tested on the second image
        // below, the tween writes "_TintColor" instead.
        UITweenAlpha fade = Tween<UITweenAlpha>(image, t => t.NoMaterial = true);
        Assert.Equal("_Color", fade.ColorProperty);
        Material made = fade.targetMaterial!;
        // A graphic without a material of its own draws with the default interface program: the copy is of that.
        Assert.Equal(UITweenMaterialBase.DefaultUIShader, made.ShaderName);
        Assert.True(made.TryGet("_Color", out Color color));
        Assert.Equal(new Color(1, 1, 1, 0.25f), color);
        Assert.False(made.Has("_TintColor"));

        var other = new SceneObject("Fade2").AddComponent<Image>();
        UITweenAlpha tinted = Tween<UITweenAlpha>(other);
        Assert.Equal("_TintColor", tinted.ColorProperty);
        Assert.True(tinted.targetMaterial!.TryGet("_TintColor", out Color tint));
        Assert.Equal(0.25f, tint.A);
    }

    /// <summary>
    /// With copying off the tween writes straight into the graphic's material, so the change
    /// reaches whatever else uses it. The tween does not own that material and must leave it alive
    /// and on the graphic.
    /// </summary>
    [Fact]
    public void WithoutCopyingTheGraphicsOwnMaterialChangesInPlaceAndOutlivesTheTween()
    {
        Material shared = Shared();
        var image = new SceneObject("InPlace").AddComponent<Image>();
        image.Material = shared;
        UITweenColor tint = Tween<UITweenColor>(image, t =>
        {
            t.copyNewMaterial = false;
            t.target = Color.White;
        });
        Assert.Same(shared, tint.targetMaterial);
        Assert.True(shared.TryGet("_TintColor", out Color _));
        EngineObject.Destroy(tint);
        _world.Host.StepFrame(Quarter);
        Assert.False(shared.IsDestroyed);
        Assert.Same(shared, image.Material);
    }

    [Fact]
    public void WithoutAnyMaterialTheTweenRemovesItself()
    {
        var image = new SceneObject("Bare").AddComponent<Image>();
        // With copying off and no material on the image there is nothing to write to, and the
        // tween is gone within the two frames.
        UITweenAlpha fade = Tween<UITweenAlpha>(image, t => t.copyNewMaterial = false);
        Assert.False(EngineObject.IsAlive(fade));
        Assert.Null(image.Material);

        var lone = new SceneObject("NoGraphic");
        lone.AddComponent<RectTransform>();
        // Copying is left on here, but without a graphic there is nothing to copy from or to draw
        // with, so the outcome is the same.
        var orphan = lone.AddComponent<UITweenColor>();
        _world.Host.StepFrames(2, Quarter);
        Assert.False(EngineObject.IsAlive(orphan));
    }

    [Fact]
    public void AMaterialSetFromOutsideIsNotDestroyedWithTheTween()
    {
        // A template may hand the tween a material asset that other graphics share: only a copy the
        // tween made itself is the tween's to destroy.
        Material asset = Shared();
        var image = new SceneObject("Given").AddComponent<Image>();
        image.Material = asset;
        // Copying is left on, yet a target set before the first frame is used as it is and no copy
        // is made.
        UITweenColor tint = Tween<UITweenColor>(image, t => t.targetMaterial = asset);
        Assert.Same(asset, tint.targetMaterial);
        EngineObject.Destroy(tint);
        _world.Host.StepFrame(Quarter);
        Assert.False(asset.IsDestroyed);
        Assert.Same(asset, image.Material);
    }

    [Fact]
    public void ADestroyedMaterialOnTheGraphicCountsAsNoneAndWhileEditingTheCopyIsKept()
    {
        Material gone = Shared();
        // The graphic still refers to this material after it is destroyed. The tween must not copy
        // it and falls back to the default interface shader.
        gone.Destroy();
        var image = new SceneObject("Gone").AddComponent<Image>();
        image.Material = gone;
        UITweenColor tint = Tween<UITweenColor>(image);
        Material copy = tint.targetMaterial!;
        Assert.Equal(UITweenMaterialBase.DefaultUIShader, copy.ShaderName);

        // Switched on only after the copy was made, so that the destroy alone runs under the
        // editor's rule.
        Application.IsEditor = true;
        EngineObject.Destroy(tint);
        _world.Host.StepFrame(Quarter);
        Assert.False(copy.IsDestroyed);
    }

    // ---- the shader pulse -------------------------------------------------------------------

    // An overlay canvas (its units are screen pixels, its origin the screen's lower left) holding a
    // canvas whose pivot is the screen's centre: the icons' canvas.
    private Canvas OverlayCanvas()
    {
        // Puts the screen's centre at (400, 300), the position the panel gets below. A pulse's
        // centre is then the icon's world position less these numbers.
        Device.ScreenWidth = 800;
        Device.ScreenHeight = 600;
        var root = new SceneObject("Canvas");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>().RenderMode = RenderMode.ScreenSpaceOverlay;
        var panel = new SceneObject("Panel");
        panel.AddComponent<RectTransform>().SizeDelta = new Vector2(400, 300);
        panel.Transform.SetParent(root.Transform, keepWorldPlacement: false);
        var canvas = panel.AddComponent<Canvas>();
        _world.Host.StepFrame(Quarter);
        panel.Transform.Position = new Vector3(400, 300, 0);
        return canvas;
    }

    private static Image IconAt(Canvas canvas, Vector3 world)
    {
        var go = new SceneObject("Icon");
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(50, 50);
        go.Transform.SetParent(canvas.Transform, keepWorldPlacement: false);
        // Set after parenting: without keeping the world placement, the parent's offset would
        // shift a position given earlier.
        go.Transform.Position = world;
        return go.AddComponent<Image>();
    }

    /// <summary>
    /// Without the property the result is NaN, which matches none of the finite centres expected,
    /// so a missing write fails the comparison.
    /// </summary>
    private static Vector4 Center(DULMUITween pulse) =>
        pulse.PulseMaterial!.TryGet("_Center", out Vector4 c) ? c : new Vector4(float.NaN);

    [Fact]
    public void ThePulseDrawsWithAPooledMaterialOfItsShaderAndItsCentreInCanvasUnits()
    {
        Canvas canvas = OverlayCanvas();
        Assert.Equal(new Vector3(400, 300, 0), canvas.Transform.Position);
        Image icon = IconAt(canvas, new Vector3(500, 350, 0));
        var pulse = icon.SceneObject.AddComponent<DULMUITween>();
        Assert.Null(icon.Material); // put on with the first frame
        _world.Host.StepFrame(Quarter);

        Material material = icon.Material!;
        Assert.Same(material, pulse.PulseMaterial);
        Assert.Equal("DULM/UI/Scale", material.ShaderName);
        Assert.True(material.TryGet("_Scale", out float scale));
        Assert.Equal(0.2f, scale);
        Assert.True(material.TryGet("_ScaleSpeed", out float speed));
        Assert.Equal(1f, speed);
        // The icon at (500, 350) less the canvas at (400, 300).
        Assert.Equal(new Vector4(100, 50, 0, 0), Center(pulse));
        var ids = DULMUITween.PropertyIds;
        Assert.Equal(Shader.PropertyToID("_Center"), ids.Center);
        Assert.Equal(Shader.PropertyToID("_Scale"), ids.Scale);

        // A move is followed at the next check, once a cycle.
        icon.Transform.Position = new Vector3(300, 300, 0);
        _world.Host.StepSeconds(0.5, Quarter);
        // Half a second after the move the old centre still stands. At 1.25 s the check has run
        // and gives 300 - 400 = -100 and 300 - 300 = 0.
        Assert.Equal(new Vector4(100, 50, 0, 0), Center(pulse));
        _world.Host.StepSeconds(0.75, Quarter);
        Assert.Equal(new Vector4(-100, 0, 0, 0), Center(pulse));

        // Disabled, the material goes back to the pool and comes out again at the next enable.
        pulse.Enabled = false;
        // Enabling and disabling act at once, so no frame is stepped between these checks.
        Assert.Null(icon.Material);
        Assert.Null(pulse.PulseMaterial);
        pulse.scale = 0.3f;
        pulse.Enabled = true;
        Assert.Same(material, icon.Material);
        Assert.True(material.TryGet("_Scale", out scale));
        // The scale was changed while the pulse was off, so enabling must write the settings again
        // and not trust what the pooled material holds.
        Assert.Equal(0.3f, scale);
    }

    [Fact]
    public void APulseAtTheWorldOriginGetsItsCentreAtOnceAlsoFromAMaterialAnotherIconUsed()
    {
        Canvas canvas = OverlayCanvas();
        Image first = IconAt(canvas, new Vector3(600, 500, 0));
        var firstPulse = first.SceneObject.AddComponent<DULMUITween>();
        _world.Host.StepFrame(Quarter);
        Material material = first.Material!;
        Assert.Equal(new Vector4(200, 200, 0, 0), Center(firstPulse));
        // Returns the material to the pool before the second pulse is added. Otherwise the second
        // would not be given the same one and the leftover centre would go untested.
        firstPulse.Enabled = false;

        // The pooled material still carries the first icon's centre; the second icon stands at the
        // world origin, where its cached position starts, and still gets its own centre.
        Image second = IconAt(canvas, Vector3.Zero);
        var secondPulse = second.SceneObject.AddComponent<DULMUITween>();
        _world.Host.StepFrame(Quarter);
        Assert.Same(material, second.Material);
        Assert.Equal(new Vector4(-400, -300, 0, 0), Center(secondPulse));
        // Two more seconds take in later position checks, which must leave the centre as it is.
        _world.Host.StepSeconds(2, Quarter);
        Assert.Equal(new Vector4(-400, -300, 0, 0), Center(secondPulse));
    }

    [Fact]
    public void AStaticPulseWorksItsCentreOutOnceAndAPulseWithoutAnImageRemovesItself()
    {
        Canvas canvas = OverlayCanvas();
        Image icon = IconAt(canvas, new Vector3(500, 300, 0));
        var go = icon.SceneObject;
        // Removed immediately, so that the image is already gone when the pulse is added in the
        // next step.
        EngineObject.DestroyImmediate(icon);
        var bare = go.AddComponent<DULMUITween>();
        _world.Host.StepFrame(Quarter);
        Assert.False(EngineObject.IsAlive(bare));

        Image still = IconAt(canvas, new Vector3(500, 300, 0));
        var pulse = still.SceneObject.AddComponent<DULMUITween>();
        _world.Host.StepFrame(Quarter);
        // Set after a first frame has worked out the centre (100, 0), and followed by disabling
        // and enabling, so that the pulse starts again as a static one.
        pulse.isStatic = true;
        pulse.Enabled = false;
        pulse.Enabled = true;
        still.Transform.Position = new Vector3(400, 300, 0);
        _world.Host.StepSeconds(3, Quarter);
        // Had the move to (400, 300) been followed, the centre would be (0, 0). Three seconds
        // would have been time enough for that at one check a cycle.
        Assert.Equal(new Vector4(100, 0, 0, 0), Center(pulse));
    }

    public void Dispose() => _world.Dispose();
}
