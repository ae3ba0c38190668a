/*
 * Checks how the image effect component keeps a material instance on its graphic, how SetGray puts
 * a shared gray material on a panel and takes it off, and how a render queue reaches a renderer's
 * material. StartWith fills the "ui" bundle and starts the loader, and its argument decides which
 * shaders a test can find. Effect fields take hold in the refresh of the next stepped frame, while
 * the setters act at once. The gray settings and material are static state: Panel() installs the
 * settings, and later SetUIGray calls use them. Missing shaders are checked through the warnings
 * logged under "Engine".
 */
using System.Numerics;
using Engine;
using Ostmere.Tests.Assets.BundleLoading;
using Ostmere.Tests.World;
using Ostmere.UI;

namespace Ostmere.Tests.UI.Effect;

using Text = Engine.UI.Text;

/// <summary>The effect component over the shaders of a "ui" bundle, the gray state and the render queue of renderers.</summary>
public sealed class ImageEffectsTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Loader);

    /// <summary>
    /// The plain effect shader, its additive variant and the gray shader. Tests of a missing shader
    /// pass StartWith a shorter list.
    /// </summary>
    private static readonly string[] s_shaders = ["UIEx.shader", "UIExAdd.shader", "UIGray.shader"];

    public ImageEffectsTests()
    {
        Layers.EnsureUserInterfaceLayers();
        ViewTypes.Register();
    }

    /// <summary>A started application whose "ui" bundle holds the given shader assets and a 256 × 512 texture.</summary>
    private void StartWith(params string[] shaders)
    {
        BundleWriter ui = _world.Loader.Content.Bundle("ui");
        foreach (string s in shaders)
        {
            ui.AddShader(s, Shader.BuiltInSource);
            // A shader needs both calls: one puts the asset into the bundle, the other lets the
            // loader find that bundle from the asset's name.
            _world.Loader.Content.IndexOnly(s, "ui");
        }
        // Comes last, so that the loader starts with the bundle and its index already filled.
        _world.Loader.Start();
    }

    /// <summary>
    /// Asks the log again on each access, so an assertion also sees warnings that came after the
    /// previous one.
    /// </summary>
    private string[] EngineWarnings => _world.App.Lines("Engine", LogLevel.Warning);

    private static Texture2D Texture(int w, int h) => new(w, h);

    /// <summary>
    /// The image and its sprite are in place before the effect component is added. No frame is
    /// stepped, so fields that a test sets right afterwards count as set from the start.
    /// </summary>
    private static (UIExImageUnite Effects, Image Image) EffectImage(Sprite? sprite = null)
    {
        var go = new SceneObject("Picture");
        var image = go.AddComponent<Image>();
        image.Sprite = sprite;
        return (go.AddComponent<UIExImageUnite>(), image);
    }

    [Fact]
    public void TheAtlasRectangleIsTheSpritesPlaceInItsTextureAndTheWholeRangeForAText()
    {
        StartWith(s_shaders);
        var sprite = new Sprite(Texture(256, 512), new Rect(64, 128, 128, 128), new Vector2(0.5f, 0.5f));
        (UIExImageUnite effects, Image image) = EffectImage(sprite);
        effects.useCircle = true;
        _world.Host.StepFrame();
        Assert.Same(sprite, effects.ImgSprite);
        Assert.True(image.Material!.TryGet("_AtlasUV", out Vector4 uv));
        // The order is left, bottom, right, top, as fractions of the texture: 64/256 = 0.25,
        // 128/512 = 0.25, (64 + 128)/256 = 0.75 and (128 + 128)/512 = 0.5.
        Assert.Equal(new Vector4(0.25f, 0.25f, 0.75f, 0.5f), uv);
        Assert.Equal(UIExImageUnite.InstanceMaterialName, image.Material.Name);
        Assert.Equal("UIEx.shader", image.Material.ShaderName);

        var label = new SceneObject("Label");
        var text = label.AddComponent<Text>();
        var textEffects = label.AddComponent<UIExImageUnite>();
        // A second effect that needs the atlas rectangle, this time on a text. It has no sprite to
        // take a place from, so the range runs from 0 to 1.
        textEffects.useSmoothMask = true;
        _world.Host.StepFrame();
        Assert.Null(textEffects.ImgSprite);
        Assert.True(text.Material!.TryGet("_AtlasUV", out Vector4 whole));
        Assert.Equal(new Vector4(0f, 0f, 1f, 1f), whole);
    }

    public static TheoryData<string, string, string> Switches => new()
    {
        // switch, keyword, a property the effect writes while on ("" for none)
        { "circle", "UI_CIRCLE", "_AtlasUV" },
        { "flow", "UI_FLOW", "_flowPow" },
        { "colorAdd", "UI_COLOR_ADD", "_ColorAdd" },
        { "mask", "UI_MASK", "_maskTex_ST" },
        { "zeroClip", "UI_AUTOZEROCLIP", "" },
    };

    /// <summary>
    /// Goes through the setters, which change the material without waiting for a frame. "zeroClip"
    /// has no case of its own and lands in the default, as a misspelt name would, so a new switch
    /// needs a case here and in Field.
    /// </summary>
    private static void Set(UIExImageUnite e, string which, bool on)
    {
        switch (which)
        {
            case "circle": e.SetCircleEnable(on); break;
            case "flow": e.SetFlowEnable(on); break;
            case "colorAdd": e.SetColorAddEnable(on); break;
            case "mask": e.SetMaskEnable(on); break;
            default: e.SetAutoZeroClip(on); break;
        }
    }

    private static bool Field(UIExImageUnite e, string which) => which switch
    {
        "circle" => e.useCircle,
        "flow" => e.useFlow,
        "colorAdd" => e.useColorAdd,
        "mask" => e.useSmoothMask,
        _ => e.useAutoZeroClip,
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void EachSwitchTurnsItsKeywordOnAndOffAloneAndWritesItsProperties(string which, string keyword, string property)
    {
        StartWith(s_shaders);
        (UIExImageUnite effects, Image image) = EffectImage();
        // A frame with every switch off comes first, so the setter is tried on a component that is
        // already running.
        _world.Host.StepFrame();
        Set(effects, which, true);
        Material mat = effects.ImgMat!;
        Assert.True(Field(effects, which));
        // Comparing the whole list, not just looking for the keyword, proves that no other switch
        // came on with it.
        Assert.Equal([keyword], mat.ShaderKeywords);
        if (property.Length > 0) Assert.True(mat.Has(property), property + " was not written");
        // The per-frame refresh keeps the switch as it is.
        _world.Host.StepFrames(2);
        Assert.Contains(keyword, effects.ImgMat!.ShaderKeywords);

        Set(effects, which, false);
        Assert.False(Field(effects, which));
        // The material is read from the component again because switching colour add can replace
        // the instance, and an older reference might then point to a destroyed one.
        Assert.Empty(effects.ImgMat!.ShaderKeywords);
        Assert.Same(image.Material, effects.ImgMat);
    }

    [Fact]
    public void AnAbsentEffectIsSkippedBySwitchAndRefresh()
    {
        StartWith(s_shaders);
        (UIExImageUnite effects, _) = EffectImage();
        // A null settings object means that the effect is absent. The setter then refuses to turn
        // it on and leaves the flag false.
        effects.exCircle = null;
        effects.SetCircleEnable(true);
        Assert.False(effects.useCircle);
        // Writing the field goes round the setter's check, so the refresh has to cope by itself:
        // it passes over the missing circle and still applies the flow.
        effects.useCircle = true;
        effects.useFlow = true;
        _world.Host.StepFrame();
        Assert.Equal(["UI_FLOW"], effects.ImgMat!.ShaderKeywords);
    }

    [Fact]
    public void TheFlowWritesItsSettingsAndTiling()
    {
        StartWith(s_shaders);
        (UIExImageUnite effects, _) = EffectImage();
        Texture2D light = Texture(8, 8);
        effects.exFlow = new UIExImageFlow
        {
            flowTex = light, flowTexOffset = new Vector2(0.5f, 0.25f), flowTexScale = new Vector2(2f, 3f),
            flowColor = new Color(1f, 0.5f, 0f), flowDir = new Vector2(-1f, 2f), flowPow = 1.5f, flowBGColorPow = 0.8f,
        };
        effects.useFlow = true;
        _world.Host.StepFrame();
        Material mat = effects.ImgMat!;
        Assert.True(mat.TryGet("_flowTex", out Texture2D? tex));
        Assert.Same(light, tex);
        Assert.True(mat.TryGet("_flowTex_ST", out Vector4 st));
        // Tiling is packed as scale first, then offset: (2, 3) and (0.5, 0.25) become (2, 3, 0.5,
        // 0.25).
        Assert.Equal(new Vector4(2f, 3f, 0.5f, 0.25f), st);
        Assert.True(mat.TryGet("_flowDir", out Vector4 dir));
        // The two-part direction is widened to four with zeros.
        Assert.Equal(new Vector4(-1f, 2f, 0f, 0f), dir);
        Assert.True(mat.TryGet("_flowColor", out Color colour));
        Assert.Equal(new Color(1f, 0.5f, 0f), colour);
        Assert.True(mat.TryGet("_flowPow", out float pow));
        Assert.True(mat.TryGet("_flowBGPow", out float bg));
        Assert.Equal((1.5f, 0.8f), (pow, bg));
    }

    [Fact]
    public void TheAdditiveSwitchMakesANewInstanceAppliesTheEffectsAgainAndDestroysTheDroppedOne()
    {
        StartWith(s_shaders);
        (UIExImageUnite effects, Image image) = EffectImage();
        effects.useCircle = true;
        effects.useFlow = true;
        _world.Host.StepFrame();
        Material first = image.Material!;
        Assert.Equal("UIEx.shader", first.ShaderName);
        _world.Host.StepFrames(3);
        // Refreshing an unchanged component must keep its instance; otherwise a new material would
        // be made in each frame.
        Assert.Same(first, image.Material);

        effects.useColorAdd = true;
        _world.Host.StepFrame();
        Material second = image.Material!;
        Assert.NotSame(first, second);
        Assert.True(first.IsDestroyed);
        // Counts the calls as well, since IsDestroyed alone would not reveal a second destroy of
        // the same instance.
        Assert.Equal(1, first.DestroyCalls);
        Assert.Equal("UIExAdd.shader", second.ShaderName);
        // The new instance has to be given the circle and the flow again, because keywords and
        // properties of the dropped one do not come along by themselves. The list is compared in
        // order: circle, flow, colour add.
        Assert.Equal(["UI_CIRCLE", "UI_FLOW", "UI_COLOR_ADD"], second.ShaderKeywords);
        Assert.True(second.Has("_AtlasUV") && second.Has("_flowPow") && second.Has("_ColorAdd"));

        // The flow's own additive switch, while colour add goes off: still additive, no new instance.
        effects.exFlow!.useAdditiveBlend = true;
        effects.useColorAdd = false;
        _world.Host.StepFrame();
        Material third = image.Material!;
        // The instance is replaced in this step: the second is destroyed, and the third has the
        // additive shader again because the flow now asks for it. The next frame keeps the third,
        // so the change is made once.
        Assert.True(second.IsDestroyed);
        Assert.Equal("UIExAdd.shader", third.ShaderName);
        _world.Host.StepFrame();
        Assert.Same(third, image.Material);

        EngineObject.DestroyImmediate(effects);
        Assert.True(third.IsDestroyed);
        // Destroying the component also clears the graphic's material, which would otherwise point
        // to a destroyed instance.
        Assert.Null(image.Material);
    }

    [Fact]
    public void AnEffectOnAtStartDoesNotRemakeItsInstanceInTheFirstFrame()
    {
        StartWith(s_shaders);
        (UIExImageUnite effects, Image image) = EffectImage();
        effects.useColorAdd = true;
        _world.Host.StepFrame();
        Material made = image.Material!;
        _world.Host.StepFrames(2);
        // The flag was set before the first frame, so the instance seen after that frame is
        // already the additive one, and later refreshes find no difference that would call for
        // another.
        Assert.Same(made, image.Material);
        Assert.False(made.IsDestroyed);
        Assert.Equal("UIExAdd.shader", made.ShaderName);
    }

    [Fact]
    public void AMissingEffectShaderIsWarnedOncePerNameAndTheGraphicKeepsTheDefaultMaterial()
    {
        StartWith("UIGray.shader");
        (UIExImageUnite a, Image imageA) = EffectImage();
        (UIExImageUnite b, Image imageB) = EffectImage();
        a.useCircle = true;
        b.useFlow = true;
        _world.Host.StepFrames(5);
        Assert.Null(imageA.Material);
        Assert.Null(imageB.Material);
        Assert.Null(a.ImgMat);
        // Two components over five frames give a single warning, so the memory of names already
        // reported is shared between components and not kept in each.
        Assert.Single(EngineWarnings, w => w.Contains("UIEx.shader", StringComparison.Ordinal));

        // Colour add asks for the additive shader, a name not reported so far, which brings
        // exactly one more warning and a total of two.
        a.useColorAdd = true;
        _world.Host.StepFrames(3);
        Assert.Null(imageA.Material);
        Assert.Single(EngineWarnings, w => w.Contains("UIExAdd.shader", StringComparison.Ordinal));
        Assert.Equal(2, EngineWarnings.Length);
    }

    [Fact]
    public void TheInstanceComesBackWhenSomeoneClearsTheGraphicsMaterial()
    {
        StartWith(s_shaders);
        (UIExImageUnite effects, Image image) = EffectImage();
        effects.useCircle = true;
        _world.Host.StepFrame();
        Material mine = image.Material!;
        image.Material = null;
        _world.Host.StepFrame();
        // The component still holds its instance and puts the same one back, so the keywords
        // survive and nothing has to be made again.
        Assert.Same(mine, image.Material);
        Assert.Contains("UI_CIRCLE", mine.ShaderKeywords);
    }

    /// <summary>
    /// Image bytes for the bundle's texture. The test looks at the texture's name and identity, not
    /// at its pixels.
    /// </summary>
    private static readonly byte[] s_redPng = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAIAAAACCAYAAABytg0kAAAAEUlEQVR4nGP4z8DwH4QZYAwAR8oH+WdZbrcAAAAASUVORK5CYII=");

    [Fact]
    public void TemplatesCarryTheEffectSettingsWithTheirTexturesAndEveryCopyOwnsItsOwn()
    {
        BundleWriter ui = _world.Loader.Content.Bundle("ui");
        Texture2D light = ui.AddTexture("light", s_redPng);
        var proto = new SceneObject("Fx");
        proto.AddComponent<Image>();
        var fx = proto.AddComponent<UIExImageUnite>();
        fx.useFlow = true;
        fx.exFlow = new UIExImageFlow { flowTex = light, flowPow = 2.5f, flowDir = new Vector2(-1, 0), useAdditiveBlend = true };
        // Cleared on purpose: an effect that is absent in the template must stay null in the
        // copies and not return with default settings.
        fx.exColorAdd = null;
        fx.exSmoothMask!.scale = new Vector2(3, 4);
        ui.AddTemplate("Fx.tpl", proto);
        // The prototype is gone before anything is loaded, so the copies below can only get their
        // values from what the template stored.
        EngineObject.DestroyImmediate(proto);
        _world.Loader.Content.IndexOnly("Fx.tpl", "ui");
        _world.Loader.Start();

        Engine.Content.Template template = AssetSystemModule.LoadAsset<Engine.Content.Template>("Fx.tpl")!;
        UIExImageUnite a = Templates.Instantiate(template)!.GetComponent<UIExImageUnite>()!;
        UIExImageUnite b = Templates.Instantiate(template)!.GetComponent<UIExImageUnite>()!;
        Assert.True(a.useFlow);
        Assert.Equal((2.5f, new Vector2(-1, 0), true), (a.exFlow!.flowPow, a.exFlow.flowDir, a.exFlow.useAdditiveBlend));
        Assert.Equal("light", a.exFlow.flowTex!.Name);
        Assert.Null(a.exColorAdd);
        Assert.Equal(new Vector2(3, 4), a.exSmoothMask!.scale);
        Assert.NotSame(a.exFlow, b.exFlow);
        // The settings object is separate for each copy, but the texture in it is an asset, and
        // both copies refer to the same one.
        Assert.Same(a.exFlow.flowTex, b.exFlow!.flowTex);

        // A copy of a live object gets its own settings too.
        UIExImageUnite c = Templates.Instantiate(a.SceneObject)!.GetComponent<UIExImageUnite>()!;
        Assert.NotSame(a.exFlow, c.exFlow);
        Assert.Equal(2.5f, c.exFlow!.flowPow);
        // Changing the source after copying shows that the two share no settings: the copy still
        // has 2.5.
        a.exFlow.flowPow = 9f;
        Assert.Equal(2.5f, c.exFlow.flowPow);
    }

    // ---- gray --------------------------------------------------------------------------------

    /// <summary>A panel with two images (one inactive) and a text, and a gray settings object.</summary>
    private static (SceneObject Panel, Image A, Image Hidden, Text Label) Panel(string shaderName, bool alwaysIncluded = false)
    {
        var settings = new SceneObject("GraySettings");
        // The object is made inactive before the component is added, so the name and the flag are
        // written before it can start. The instantiated copy is what remains; the source is
        // destroyed.
        settings.SetActive(false);
        var gray = settings.AddComponent<SetGray>();
        gray.grayShaderName = shaderName;
        gray.alwaysIncluded = alwaysIncluded;
        Templates.Instantiate(settings);
        EngineObject.DestroyImmediate(settings);

        var panel = new SceneObject("Panel");
        var a = panel.AddComponent<Image>();
        var hiddenGo = new SceneObject("Hidden");
        hiddenGo.Transform.SetParent(panel.Transform);
        var hidden = hiddenGo.AddComponent<Image>();
        // Switched off after its image was added, so a gray pass over the panel has an inactive
        // graphic to leave out.
        hiddenGo.SetActive(false);
        var labelGo = new SceneObject("Label");
        labelGo.Transform.SetParent(panel.Transform);
        var label = labelGo.AddComponent<Text>();
        return (panel, a, hidden, label);
    }

    [Fact]
    public void GrayLoadsTheShaderAssetWithTheSuffixOnceAndTurnsImagesAndTextsGray()
    {
        StartWith(s_shaders);
        (SceneObject panel, Image a, Image hidden, Text label) = Panel("UIGray");
        SetGray.SetUIGray(panel, raycast: true);
        Material gray = SetGray.GrayMaterial!;
        // The settings say "UIGray" while the asset is "UIGray.shader", so the suffix is added
        // when the shader is looked up.
        Assert.Equal("UIGray.shader", gray.ShaderName);
        Assert.Same(gray, a.Material);
        Assert.Same(gray, label.Material);
        // With raycast: true, graying also stops the graphic from taking pointer hits. With false,
        // as in the second call below, the flag keeps its value.
        Assert.False(a.RaycastTarget);
        // Only active graphics are reached.
        Assert.Null(hidden.Material);
        Assert.True(hidden.RaycastTarget);

        // The second call loads nothing: the bundle's shaders are gone, and the material is shared still.
        _world.Loader.Module.Shutdown();
        var other = new SceneObject("Other").AddComponent<Image>();
        SetGray.SetUIGray(other.SceneObject, raycast: false);
        Assert.Same(gray, other.Material);
        Assert.True(other.RaycastTarget);
        // An attempt to load from the loader that was shut down would have left a warning, so its
        // absence supports that the material was reused.
        Assert.Empty(EngineWarnings);

        SetGray.ResetGray(panel, raycast: true);
        // Reset sets the material to null, meaning the default one; it does not bring back a
        // material remembered from before.
        Assert.Null(a.Material);
        Assert.Null(label.Material);
        Assert.True(a.RaycastTarget);
    }

    [Fact]
    public void AMissingGrayShaderIsWarnedOnEveryCallAndLeavesTheGraphicsAsTheyAre()
    {
        StartWith("UIEx.shader");
        (SceneObject panel, Image a, _, Text label) = Panel("NoSuchGray");
        SetGray.SetUIGray(panel, raycast: true);
        SetGray.SetUIGray(panel, raycast: true);
        // Two calls give two lines, unlike the effect shaders, which are reported once per name.
        // The text is compared in full, so rewording the message in the component breaks this
        // test.
        Assert.Equal(["找不到Shader :NoSuchGray.shader", "找不到Shader :NoSuchGray.shader"], EngineWarnings);
        Assert.Null(a.Material);
        Assert.Null(label.Material);
        // The raycast flag is untouched although true was passed: a graphic that could not be
        // turned gray must not stop taking input.
        Assert.True(a.RaycastTarget);
        Assert.Null(SetGray.GrayMaterial);
    }

    [Fact]
    public void WithoutAShaderNameGrayDoesNothingAndAnIncludedShaderIsFoundByName()
    {
        StartWith(s_shaders);
        (SceneObject panel, Image a, _, _) = Panel("");
        SetGray.SetUIGray(panel, raycast: true);
        Assert.Null(a.Material);
        Assert.True(a.RaycastTarget);
        Assert.Empty(EngineWarnings);

        // Found by its shader name: the loaded bundle's shader stays known while it is alive.
        Shader loaded = AssetSystemModule.LoadAsset<Shader>("UIGray.shader")!;
        (SceneObject panel2, Image b, _, _) = Panel("UIGray.shader", alwaysIncluded: true);
        // The second Panel call has installed new settings, and this call has to use those and not
        // the first panel's.
        SetGray.SetUIGray(panel2, raycast: false);
        Assert.Equal(loaded.Name, b.Material!.ShaderName);
    }

    [Fact]
    public void ResetGrayLeavesOtherMaterialsAloneAndKnowsGrayMaterialsFromBeforeARelease()
    {
        StartWith(s_shaders);
        (SceneObject panel, Image a, _, Text label) = Panel("UIGray");
        var customGo = new SceneObject("Custom");
        customGo.Transform.SetParent(panel.Transform);
        var custom = customGo.AddComponent<Image>();
        var own = new Material("Own", "UI/Default");

        // Custom is a child of the panel and turns gray here too; it gets its own material and a
        // cleared raycast flag only afterwards, so the reset meets a graphic that is no longer
        // gray.
        SetGray.SetUIGray(panel, raycast: true);
        Material old = SetGray.GrayMaterial!;
        custom.Material = own;
        custom.RaycastTarget = false;
        SetGray.Release();
        Assert.Null(SetGray.GrayMaterial);

        // A new gray material for another panel; the first panel still holds the old one.
        var second = new SceneObject("Second").AddComponent<Image>();
        // No new settings are installed after Release, so this call works only because Release
        // drops the material and keeps the settings.
        SetGray.SetUIGray(second.SceneObject, raycast: false);
        Assert.NotSame(old, second.Material);

        SetGray.ResetGray(panel, raycast: true);
        // The old material is no longer the current one, so comparing with GrayMaterial alone
        // would miss it and leave the panel gray.
        Assert.Null(a.Material);
        Assert.Null(label.Material);
        Assert.Same(own, custom.Material);
        // The raycast flag is handled apart from the material: it is turned on again even where a
        // foreign material is left in place.
        Assert.True(custom.RaycastTarget);

        SetGray.ResetGray(second.SceneObject, raycast: false);
        Assert.Null(second.Material);
    }

    // ---- render queue ------------------------------------------------------------------------

    [Theory]
    [InlineData(-1, false, 5)]
    [InlineData(12, false, 12)]
    [InlineData(-1, true, 5)]
    public void TheRenderQueueGoesToTheRenderersMaterialAndTheSortingOrderOnlyWhenGiven(int sortLayer, bool editor, int expectedOrder)
    {
        Application.IsEditor = editor;
        try
        {
            var go = new SceneObject("Fx");
            // Kept inactive while the material, the order and the queue are set, so that the
            // component finds its final values when it is activated.
            go.SetActive(false);
            var renderer = go.AddComponent<MeshRenderer>();
            var shared = new Material("Fx", "UI/Default");
            renderer.SharedMaterial = shared;
            renderer.SortingOrder = 5;
            var queue = go.AddComponent<SetUIRenderQueue>();
            queue.queue = 3100;
            queue.sortLayer = sortLayer;
            go.SetActive(true);
            _world.Host.StepFrame();
            // A sortLayer of -1 leaves the renderer's own order of 5 alone, while 12 replaces it.
            Assert.Equal(expectedOrder, renderer.SortingOrder);
            if (editor)
            {
                // In the editor the queue is written to the shared material itself, and the
                // renderer gets no instance of its own.
                Assert.Same(shared, renderer.SharedMaterial);
                Assert.Equal(3100, shared.RenderQueue);
            }
            else
            {
                // In play the renderer's own instance takes the queue; the shared material stays as designed.
                Assert.NotSame(shared, renderer.SharedMaterial);
                Assert.Equal(3100, renderer.SharedMaterial!.RenderQueue);
                Assert.Equal(Material.ShaderQueue, shared.RenderQueue);
            }
        }
        finally
        {
            // The flag is static, so it has to be put back even when an assertion throws;
            // otherwise tests that run later would take the editor's path.
            Application.IsEditor = false;
        }
    }

    public void Dispose() => _world.Dispose();
}
