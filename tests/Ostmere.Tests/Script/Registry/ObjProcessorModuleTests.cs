/*
 * Checks which registries ObjProcessorModule empties when it shuts down. The tests fill the static
 * registries directly, drive the module through its life cycle and then look the old ids up again,
 * expecting null. The Marker registry serves as the counterexample that must survive. Lookups go
 * by position in the id arrays, so the order of registration and of the assertions must match.
 */
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Script.Registry;

public sealed class ObjProcessorModuleTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Registry);

    [Fact]
    public void ShutdownEmptiesItsRegistriesAndLeavesTheOthers()
    {
        var go = new SceneObject("world");
        var camera = go.AddComponent<Camera>();
        var renderer = go.AddComponent<SpriteRenderer>();
        var kept = go.AddComponent<Marker>();
        var animator = go.AddComponent<Animator>();
        var rect = go.AddComponent<RectTransform>();
        // Positions 0 to 5 are read back one by one below; a new entry belongs at the end, or the
        // indexes there must move with it.
        int[] cleared =
        [
            RegistryHelpers.GoId(go),
            ObjProcessor<Transform>.RegistInstanceID(go.Transform),
            ObjProcessor<Camera>.RegistInstanceID(camera),
            ObjProcessor<Renderer>.RegistInstanceID(renderer),
            ObjProcessor<Animator>.RegistInstanceID(animator),
            ObjProcessor<RectTransform>.RegistInstanceID(rect),
        ];
        int tween = HostObjProcessor.RegistInstanceID(new object());
        int text = StringProcessor.Register("label");
        int keptId = ObjProcessor<Marker>.RegistInstanceID(kept);
        var module = new ObjProcessorModule();

        module.Init();
        module.DoUpdate(0.1f);
        // Still valid after Init and an update, so the nulls below can only come from Shutdown.
        Assert.Equal(1, ObjProcessor<SceneObject>.IsValid(cleared[0]));
        module.Shutdown();

        Assert.Null(ObjProcessor<SceneObject>.Get(cleared[0]));
        Assert.Null(ObjProcessor<Transform>.Get(cleared[1]));
        Assert.Null(ObjProcessor<Camera>.Get(cleared[2]));
        Assert.Null(ObjProcessor<Renderer>.Get(cleared[3]));
        Assert.Null(ObjProcessor<Animator>.Get(cleared[4]));
        Assert.Null(ObjProcessor<RectTransform>.Get(cleared[5]));
        Assert.Null(HostObjProcessor.Get(tween));
        Assert.Null(StringProcessor.Get(text));
        // A registry the module does not own keeps its entries across the restart.
        Assert.Same(kept, ObjProcessor<Marker>.Get(keptId));

        module.Init();
        // A scene object registers under its own instance id, so it gets the same number after a
        // restart, unlike host objects and texts, whose ids are not reused.
        Assert.Equal(cleared[0], RegistryHelpers.GoId(go));
    }

    [Fact]
    public void ShutdownClearsTheLabelAndPostProcessingRegistriesToo()
    {
        var canvas = new SceneObject("canvas");
        var label = new SceneObject("label").AddComponent<Text>();
        var rich = new SceneObject("rich").AddComponent<RichText2D>();
        var post = canvas.AddComponent<PostProcessingBehaviour>();
        int[] ids =
        [
            ObjProcessor<Text>.RegistInstanceID(label),
            ObjProcessor<RichText2D>.RegistInstanceID(rich),
            ObjProcessor<PostProcessingBehaviour>.RegistInstanceID(post),
        ];

        // Shutdown runs here without Init before it, so the clearing must not depend on anything
        // Init sets up.
        new ObjProcessorModule().Shutdown();

        Assert.Null(ObjProcessor<Text>.Get(ids[0]));
        Assert.Null(ObjProcessor<RichText2D>.Get(ids[1]));
        Assert.Null(ObjProcessor<PostProcessingBehaviour>.Get(ids[2]));
    }

    public void Dispose() => _world.Dispose();
}
