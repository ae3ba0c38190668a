/*
 * Checks post-processing profiles on their way through a bundle and as the source of a camera's
 * tint, and with them material keywords, a renderer's own material and the graphics tier setting.
 * The bundle test writes profiles and a template to bytes, opens them again and follows the
 * template's reference to the loaded profile. The other tests set up small scenes and change one
 * condition at a time.
 */
using Engine.Tests.Content;
using Engine.Tests.World;

namespace Engine.Tests.Render;

public class PostProcessingTests : IDisposable
{
    private readonly EngineWorld _world = new(EngineKind.Content);

    [Fact]
    public void AProfileTravelsInABundleAndATemplateRefersToItByName()
    {
        var writer = new BundleWriter();
        writer.AddPostProcessingProfile(new PostProcessingProfile("warm") { ColorFilter = new Color(1f, 0.5f, 0f, 0.25f), Saturation = 1.5f });
        var camera = new SceneObject("Camera");
        camera.AddComponent<Camera>();
        var post = camera.AddComponent<PostProcessingBehaviour>();
        // The writer hands back the profile it was given to store, so the behaviour refers to a
        // profile that is in the bundle by the time the template is added.
        post.Profile = writer.AddPostProcessingProfile(new PostProcessingProfile("cold"));
        writer.AddTemplate("cam", camera);

        Bundle bundle = Bundle.OpenBytes(writer.ToBytes())!;
        Assert.Equal(BundleAssetKind.PostProcessingProfile, bundle.KindOf("warm"));
        PostProcessingProfile warm = bundle.Load<PostProcessingProfile>("warm")!;
        Assert.Equal(new Color(1f, 0.5f, 0f, 0.25f), warm.ColorFilter);
        Assert.Equal(1.5f, warm.Saturation);
        var loaded = bundle.Load<Template>("cam")!.Instantiate()!.GetComponent<PostProcessingBehaviour>()!;
        // The template's reference and a load by name lead to the same object, not to two equal
        // copies.
        Assert.Same(bundle.Load<PostProcessingProfile>("cold"), loaded.Profile);
        Assert.Equal(BundleAssetKind.PostProcessingProfile, AssetKinds.KindOf(warm));
        Assert.Equal(typeof(PostProcessingProfile), BundleFormat.TypeOf(BundleAssetKind.PostProcessingProfile));
    }

    [Fact]
    public void TheTintIsTheFilterOfAnEnabledBehavioursProfile()
    {
        var o = new SceneObject("Camera");
        var camera = o.AddComponent<Camera>();
        Assert.False(PostProcessingBehaviour.TryGetTint(camera, out _));
        var post = o.AddComponent<PostProcessingBehaviour>();
        // A behaviour without a profile gives no tint, just like a camera without the behaviour.
        Assert.False(PostProcessingBehaviour.TryGetTint(camera, out _));
        post.Profile = new PostProcessingProfile("p") { ColorFilter = new Color(0f, 0f, 1f, 0.3f) };
        Assert.True(PostProcessingBehaviour.TryGetTint(camera, out Color tint));
        Assert.Equal(new Color(0f, 0f, 1f, 0.3f), tint);
        // The profile is still assigned; being disabled is enough to take the tint away.
        post.Enabled = false;
        Assert.False(PostProcessingBehaviour.TryGetTint(camera, out _));
        // The setter itself refuses NaN, so the value never reaches the profile.
        Assert.Throws<ArgumentOutOfRangeException>(() => post.Profile.Saturation = float.NaN);
    }

    [Fact]
    public void KeywordsAreCopiedWithTheMaterialAndSwitchOnce()
    {
        var m = new Material("m", "Lit");
        m.EnableKeyword("FOG");
        // Enabling a keyword twice keeps one entry, so the single DisableKeyword below removes it
        // completely.
        m.EnableKeyword("FOG");
        m.EnableKeyword("WIND");
        // Copied before FOG is switched off: the copy keeps its own keyword set and does not
        // follow the source afterwards.
        var copy = new Material(m);
        m.DisableKeyword("FOG");
        Assert.Equal(["WIND"], m.ShaderKeywords);
        Assert.Equal(["FOG", "WIND"], copy.ShaderKeywords);
        Assert.True(copy.IsKeywordEnabled("FOG"));
        Assert.False(m.IsKeywordEnabled("FOG"));
    }

    [Fact]
    public void ARenderersOwnMaterialIsACopyThatNoOtherRendererSees()
    {
        var shared = new Material("stone", "Lit");
        var a = new SceneObject("a").AddComponent<QuadRenderer>();
        var b = new SceneObject("b").AddComponent<QuadRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;
        // The first read copies the shared material. Later reads return that same copy, and so
        // does SharedMaterial, while the other renderer keeps the original.
        Material own = a.Material!;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        own.EnableKeyword("WET");
        Assert.False(b.SharedMaterial!.IsKeywordEnabled("WET"));
        // With no shared material there is nothing to copy, and the result is null rather than a
        // new material.
        Assert.Null(new SceneObject("c").AddComponent<QuadRenderer>().Material);
    }

    [Fact]
    public void TheGraphicsTierIsASettingFromOneToThree()
    {
        // The tier is 1 until something sets it.
        Assert.Equal(1, Device.GraphicsTier);
        Device.GraphicsTier = 3;
        Assert.Equal(3, Device.GraphicsTier);
        // 0 and 4 lie just outside the allowed 1 to 3 on either side.
        Assert.Throws<ArgumentOutOfRangeException>(() => Device.GraphicsTier = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => Device.GraphicsTier = 4);
        Assert.False(Application.IsEditor);
    }

    public void Dispose() => _world.Dispose();
}
