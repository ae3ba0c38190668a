/*
 * Checks that a GPUInstanceMgr survives the trip through a bundle and that copies do not share
 * mutable data. A prototype is filled, written as a template and destroyed; the loader is then
 * started, the template loaded and instantiated twice, and a third copy is taken from a live
 * object. Lists, records and keyword lists must be separate in each copy, while the material stays
 * one shared asset.
 */
using System.Numerics;
using Engine;
using Ostmere.Render;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Scene.Instance;

public class GPUInstanceTemplateTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Loader);

    public void Dispose() => _world.Dispose();

    [Fact]
    public void TemplatesCarryTheSampleAndBlockListsAndEveryCopyOwnsItsOwn()
    {
        // Comes before AddTemplate, which has to write the component's fields, and before
        // Instantiate, which reads them back.
        ScenePresentationTypes.Register();
        BundleWriter bundle = _world.Loader.Content.Bundle("worldmap");
        Material tree = bundle.AddMaterial(new Material("Tree", "WorldMap/Scenery"));
        var proto = new SceneObject("Scenery");
        var mgr = proto.AddComponent<GPUInstanceMgr>();
        mgr.gridTag = "scenery";
        mgr.instanceSamples.Add(new GPUInstanceSample { index = 0, instanceSum = 4000, boundingSphereRadius = 3f, mat = tree, matKeywords = ["SWAY", "WIND"] });
        // Leaves the keywords unset, so the test can see that null comes back as null and not as
        // an empty list.
        mgr.instanceSamples.Add(new GPUInstanceSample { index = 1, instanceSum = 20 });
        mgr.PropertyBlockAry.Add(new GPUInstanceMgr.PropertyBlockData { key = "_Tint", value = new Vector4(1f, 2f, 3f, 4f) });
        bundle.AddTemplate("Scenery.tpl", proto);
        // With the prototype gone, the values checked below can only come from the bundle.
        EngineObject.DestroyImmediate(proto);
        // The asset name must be mapped to its bundle before the loader starts and is asked for
        // it.
        _world.Loader.Content.IndexOnly("Scenery.tpl", "worldmap");
        _world.Loader.Start();

        Template template = AssetSystemModule.LoadAsset<Template>("Scenery.tpl")!;
        GPUInstanceMgr a = Templates.Instantiate(template)!.GetComponent<GPUInstanceMgr>()!;
        GPUInstanceMgr b = Templates.Instantiate(template)!.GetComponent<GPUInstanceMgr>()!;
        Assert.Equal("scenery", a.gridTag);
        Assert.Equal([4000, 20], a.instanceSamples.Select(s => s.instanceSum));
        Assert.Equal([0, 1], a.instanceSamples.Select(s => s.index));
        Assert.Equal(3f, a.instanceSamples[0].boundingSphereRadius);
        Assert.Equal("Tree", a.instanceSamples[0].mat!.Name);
        Assert.Equal(["SWAY", "WIND"], a.instanceSamples[0].matKeywords!);
        Assert.Null(a.instanceSamples[1].matKeywords);
        GPUInstanceMgr.PropertyBlockData block = Assert.Single(a.PropertyBlockAry);
        Assert.Equal(("_Tint", new Vector4(1f, 2f, 3f, 4f)), (block.key, block.value));

        // Separation is checked at three depths, because a new outer list could still hold the
        // same records or keyword lists.
        Assert.NotSame(a.instanceSamples, b.instanceSamples);
        Assert.NotSame(a.instanceSamples[0], b.instanceSamples[0]);
        Assert.NotSame(a.instanceSamples[0].matKeywords, b.instanceSamples[0].matKeywords);
        Assert.Same(a.instanceSamples[0].mat, b.instanceSamples[0].mat);

        // A copy of a live object gets its own records and keyword lists too.
        GPUInstanceMgr c = Templates.Instantiate(a.SceneObject)!.GetComponent<GPUInstanceMgr>()!;
        // Changes the source after the copy was taken; a shared list or record would carry the
        // change into c.
        a.instanceSamples[0].matKeywords!.Add("MORE");
        a.PropertyBlockAry[0].key = "_Other";
        Assert.Equal(["SWAY", "WIND"], c.instanceSamples[0].matKeywords!);
        Assert.Equal("_Tint", c.PropertyBlockAry[0].key);
    }
}
