/*
 * Checks which renderers a camera collects for drawing, given a cull distance per layer and a
 * culling mask, and how the camera cleans the values it is given. Quads are placed straight ahead
 * on the Z axis, so their Z is also their distance from the camera at the origin.
 */
using System.Numerics;
using Engine.Tests.World;

namespace Engine.Tests.Render;

public class CameraCullTests : IDisposable
{
    private readonly EngineWorld _world = new();

    private static QuadRenderer Quad(string name, float z, int layer)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = new Vector3(0f, 0f, z);
        return o.AddComponent<QuadRenderer>();
    }

    [Fact]
    public void ARendererBeyondItsLayersDistanceIsLeftOutOfTheDrawList()
    {
        var camera = new SceneObject("cam").AddComponent<Camera>();
        var nearA = Quad("nearA", 5f, 3);
        var farA = Quad("farA", 50f, 3);
        var farB = Quad("farB", 50f, 4);
        var distances = new float[32];
        distances[3] = 10f;
        // Layer 3 is limited to 10, which drops farA at 50; layer 4 stays at 0 and keeps farB at
        // the same distance.
        camera.LayerCullDistances = distances;
        // The camera keeps its own copy.
        distances[4] = 1f;

        var drawn = new List<Renderer>();
        camera.CollectDrawn(drawn);
        Assert.Equal([nearA, farB], drawn);

        // Exactly at the distance still draws; 0 is the far plane again.
        farA.Transform.Position = new Vector3(0f, 0f, 10f);
        // The same list is passed again and compared whole, so CollectDrawn must replace its
        // contents rather than append.
        camera.CollectDrawn(drawn);
        Assert.Equal([nearA, farA, farB], drawn);
        camera.LayerCullDistances = new float[32];
        farA.Transform.Position = new Vector3(0f, 0f, 500f);
        camera.CollectDrawn(drawn);
        Assert.Contains(farA, drawn);

        // The culling mask still applies first.
        camera.CullingMask = ~(1 << 4);
        camera.CollectDrawn(drawn);
        Assert.DoesNotContain(farB, drawn);
    }

    [Fact]
    public void DistancesAreThirtyTwoCleanValuesAndTheDepthModeIsFlags()
    {
        var camera = new SceneObject("cam").AddComponent<Camera>();
        // A short array is padded with zeros to 32 entries, and the negative and NaN entries
        // become 0.
        camera.LayerCullDistances = [1f, -5f, float.NaN, 7f];
        float[] d = camera.LayerCullDistances;
        Assert.Equal(32, d.Length);
        Assert.Equal([1f, 0f, 0f, 7f, 0f], d[..5]);
        camera.DepthTextureMode = DepthTextureMode.Depth | DepthTextureMode.MotionVectors;
        Assert.Equal(5, (int)camera.DepthTextureMode);
    }

    public void Dispose() => _world.Dispose();
}
