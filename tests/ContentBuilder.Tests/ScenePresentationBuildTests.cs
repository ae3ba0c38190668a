/*
 * Builds presentation data from JSON, which is post-processing profiles and GPU instance sets, and
 * reads it back as the client does. Sources are written with Put, packed by Build and loaded from
 * the opened bundle. The profile test goes on to instantiate a template and follow its references,
 * while the instance test feeds the built bytes to GPUInstanceData.Read.
 */
using System.Buffers.Binary;
using Engine;
using Ostmere;
using Ostmere.Render;

namespace ContentBuilder.Tests;

public class ScenePresentationBuildTests : BuildFixture
{
    [Fact]
    public void ProfilesAreBuiltFromJsonAndTemplatesReferToThemByName()
    {
        Put("look/warm.profile.json", """
            // comments are allowed
            { "colorFilter": "#FF800040", "saturation": 1.25 }
            """);
        Put("look/cool.profile.json", """{ "colorFilter": [0, 0.5, 1] }""");
        Put("look/Cam.tpl.json", """
            { "components": [
                { "type": "Camera" },
                { "type": "PostProcessingBehaviour", "Profile": "cool.profile" },
                { "type": "GraphicsProcessingSetter", "commonProfile": "warm.profile", "heightProfile": "cool.profile" } ] }
            """);
        Build();

        Bundle bundle = Open("look");
        Assert.Equal(BundleAssetKind.PostProcessingProfile, bundle.KindOf("warm.profile"));
        PostProcessingProfile warm = bundle.Load<PostProcessingProfile>("warm.profile")!;
        // The hex form is read as red, green, blue, alpha, so the last pair 40 is the alpha.
        Assert.Equal(Color.FromBytes(0xFF, 0x80, 0x00, 0x40), warm.ColorFilter);
        Assert.Equal(1.25f, warm.Saturation);
        // A colour array of three numbers gets an alpha of 1.
        Assert.Equal(new Color(0f, 0.5f, 1f, 1f), bundle.Load<PostProcessingProfile>("cool.profile")!.ColorFilter);

        SceneObject camera = Instantiate(bundle.Load<Template>("Cam.tpl")!);
        var setter = camera.GetComponent<GraphicsProcessingSetter>()!;
        Assert.Same(warm, setter.commonProfile);
        // The source sets no postProcsss, yet the instance holds the behaviour found on its own
        // object.
        Assert.Same(camera.GetComponent<PostProcessingBehaviour>(), setter.postProcsss);
        Assert.Same(bundle.Load<PostProcessingProfile>("cool.profile"), camera.GetComponent<PostProcessingBehaviour>()!.Profile);
    }

    [Fact]
    public void InstanceDataFilesAreBuiltAsDataAssetsThatTheClientReads()
    {
        Put("map/example.gpuinst.json", """{ "example": true }""");
        Put("map/big.gpuinst.json", """{ "generate": { "objects": 5000, "seed": 3, "extent": 300 } }""");
        Put("map/again.gpuinst.json", """{ "generate": { "objects": 5000, "seed": 3, "extent": 300 } }""");
        Build();

        Bundle bundle = Open("map");
        DataAsset example = bundle.Load<DataAsset>("example.gpuinst")!;
        Assert.Equal(GPUInstanceData.DataKind, example.Kind);
        Assert.Equal(253, example.Bytes.Length);
        Assert.Equal(1, BinaryPrimitives.ReadInt32LittleEndian(example.Bytes.Span[168..]));

        DataAsset big = bundle.Load<DataAsset>("big.gpuinst")!;
        // Equal generator settings, seed included, must give equal bytes, so that a rebuild does
        // not change the content.
        Assert.Equal(big.Bytes.ToArray(), bundle.Load<DataAsset>("again.gpuinst")!.Bytes.ToArray());
        var host = new SceneObject("mgr");
        var mgr = host.AddComponent<GPUInstanceMgr>();
        for (int i = 0; i < 3; i++) mgr.instanceSamples.Add(new GPUInstanceSample());
        Assert.True(GPUInstanceData.Read(big.Bytes, mgr));
        Assert.Equal(5000, mgr.instanceObjs.Count);
        // The extent is the full width of a square centred on zero: 300 gives positions from -150
        // to 150.
        Assert.All(mgr.instanceObjs, o => Assert.InRange(o.pos.X, -150f, 150f));
        EngineObject.DestroyImmediate(host);
    }
}
