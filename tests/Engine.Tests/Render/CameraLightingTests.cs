/*
 * Checks what a camera hands to rendering: its aspect, its turn in the depth order, and the sun,
 * ambient, point lights and shadow distance recorded for it. Scenes are built from components, a
 * frame is stepped, and the results are read from RenderRecord.LastFrame or the live registries.
 * Quality, Lighting and Device are static, so tests set them while their own world exists.
 */
using System.Numerics;
using Engine.Render.Rendering;
using Engine.Tests.World;

namespace Engine.Tests.Render;

public sealed class CameraLightingTests : IDisposable
{
    private readonly EngineWorld _world = new();

    /// <summary>
    /// The field initialiser has already built the world when this runs, so these sizes are set
    /// after it. 800 by 400 gives the aspect of 2 expected below.
    /// </summary>
    public CameraLightingTests()
    {
        Device.ScreenWidth = 800;
        Device.ScreenHeight = 400;
    }

    [Fact]
    public void TheAspectFollowsTheScreenUntilSetAndPlacesScreenPointsByWhatWasSet()
    {
        var camera = new SceneObject("cam").AddComponent<Camera>();
        Assert.Equal(2f, camera.Aspect);
        Vector3 wide = camera.WorldToScreen(new Vector3(1f, 0f, 10f));

        camera.Aspect = 1f;
        Assert.Equal(1f, camera.Aspect);
        Vector3 square = camera.WorldToScreen(new Vector3(1f, 0f, 10f));
        // The same point lies twice as far from the middle across a picture half as wide.
        Assert.Equal((wide.X - 400f) * 2f, square.X - 400f, 3);
        Assert.Throws<ArgumentOutOfRangeException>(() => camera.Aspect = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => camera.Aspect = float.PositiveInfinity);

        camera.ResetAspect();
        Assert.Equal(2f, camera.Aspect);
        // AspectFor uses the size passed in, 300 / 200, now that no aspect is set on the camera.
        Assert.Equal(1.5f, camera.AspectFor(300, 200));
    }

    [Fact]
    public void CamerasRenderByDepthWithCurrentSetOnlyWhileEachRendersAndABrokenOneIsReportedOnce()
    {
        var seen = new List<string>();
        Camera Make(string name, float depth)
        {
            var c = new SceneObject(name).AddComponent<Camera>();
            c.Depth = depth;
            // The sphere lies in view of its target camera, so its group reports a change while
            // that camera renders. The callback can then note Camera.Current at that very moment.
            var group = new CullingGroup { TargetCamera = c };
            group.SetSpheres([new BoundingSphere(new Vector3(0f, 0f, 10f), 1f)], 1);
            group.StateChanged = _ => seen.Add(name + " as " + Camera.Current?.Name);
            return c;
        }
        // The cameras are made in the order 10, 0, 5, so creation order cannot pass for depth
        // order.
        Camera ui = Make("ui", 10f);
        ui.ClearFlags = CameraClearFlags.Depth;
        Make("world", 0f);
        Camera broken = Make("broken", 5f);
        // With so near a far plane this camera cannot draw; it must be skipped without stopping
        // ui, which comes after it.
        broken.FarPlane = 0.1f;

        _world.Host.StepFrame();
        Assert.Equal(["world as world", "ui as ui"], seen);
        Assert.Null(Camera.Current);
        Assert.Equal(["world", "ui"], RenderRecord.LastFrame.Cameras.Select(c => c.Camera.Name));
        Assert.Equal([CameraClearFlags.Skybox, CameraClearFlags.Depth], RenderRecord.LastFrame.Cameras.Select(c => c.ClearFlags));
        // A second frame meets the same broken camera, and Single fails if the error is logged
        // again.
        _world.Host.StepFrame();
        Assert.Single(_world.Errors, e => e.Message.Contains("Camera broken draws nothing"));
    }

    [Fact]
    public void LightsGoLiveAsTheyAreEnabledAndTheirValuesAndTheQualitySettingsAreChecked()
    {
        var sun = new SceneObject("sun").AddComponent<Light>();
        var lamp = new SceneObject("lamp").AddComponent<Light>();
        lamp.Type = LightType.Point;
        lamp.Range = 4f;
        Assert.Equal([sun, lamp], RenderRegistry.Lights);
        sun.Enabled = false;
        Assert.Equal([lamp], RenderRegistry.Lights);

        Assert.Throws<ArgumentOutOfRangeException>(() => lamp.Range = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => lamp.Intensity = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => Quality.PixelLightCount = 5);
        Assert.Throws<ArgumentOutOfRangeException>(() => Quality.ShadowDistance = float.NaN);
        Quality.ShadowDistance = 40f;
        Assert.Equal(40f, Quality.ShadowDistance);

        var map = new Texture2D(2, 2);
        Lighting.Lightmaps = [map];
        // An index outside the array, above or below, gives null instead of throwing.
        Assert.Same(map, Lighting.Lightmap(0));
        Assert.Null(Lighting.Lightmap(1));
        Assert.Null(Lighting.Lightmap(-1));

        var renderer = new SceneObject("r").AddComponent<QuadRenderer>();
        Assert.Equal(-1, renderer.LightmapIndex);
        var first = new Material("first", "Lit");
        var second = new Material("second", "Lit");
        renderer.SharedMaterials = [first, second];
        Assert.Same(first, renderer.SharedMaterial);
        Assert.Equal([first, second], renderer.SharedMaterials);
        // Slot 1 already held second, so replacing the first slot is enough to make both read the
        // same.
        renderer.SharedMaterial = second;
        Assert.Equal([second, second], renderer.SharedMaterials);
        Assert.True(ComponentTypes.TryResolve("Light", out _));
        Assert.True(ComponentTypes.TryResolve("Skybox", out _));
    }

    [Fact]
    public void EachCameraGetsTheBrightestSunTheAmbientTheNearestPointLightsAndTheShadowDistance()
    {
        var camera = new SceneObject("cam").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 0f, 0f);
        // Steps a frame before reading, because lights are gathered when the camera renders; a
        // changed light or setting shows only after another call.
        CameraLights Lights()
        {
            _world.Host.StepFrame();
            return RenderRecord.LastFrame.For(camera)!.Lights;
        }

        CameraLights none = Lights();
        // With no lights the sun has a zero direction and black colour, rather than a null or a
        // made-up default.
        Assert.Equal((Vector3.Zero, new Color(0f, 0f, 0f, 1f), 0), (none.SunDirection, none.SunColor, none.PointLightCount));
        Assert.Equal(150f, none.ShadowDistance);

        Light Add(string name, LightType type, float intensity, Vector3 at = default)
        {
            var light = new SceneObject(name).AddComponent<Light>();
            light.Type = type;
            light.Intensity = intensity;
            // The alpha of 0.5 is there to show that it is not carried over: intensity scales red,
            // green and blue, and the expected colours have alpha 1.
            light.Color = new Color(0.5f, 1f, 0.25f, 0.5f);
            light.Transform.Position = at;
            return light;
        }
        Light dim = Add("dim", LightType.Directional, 0.5f);
        Light sun = Add("sun", LightType.Directional, 2f);
        // Light travels along the object's +Z: tipped 90 degrees about X it shines straight down.
        sun.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        float[] distances = [9f, 3f, 7f, 1f, 5f, 3f];
        // Intensity and range grow with the index, so a result can be traced to its light: p3 at
        // distance 1 has range 13 and intensity 4, giving colour (2, 4, 1).
        for (int i = 0; i < distances.Length; i++) Add("p" + i, LightType.Point, 1f + i, new Vector3(distances[i], 0f, 0f)).Range = 10f + i;
        // At 0.5 this would be the nearest light, so it would head the list if disabled lights
        // were counted.
        Add("off", LightType.Point, 1f, new Vector3(0.5f, 0f, 0f)).Enabled = false;
        Lighting.Ambient = new Color(0.1f, 0.2f, 0.3f, 1f);
        Quality.ShadowDistance = 60f;

        CameraLights lights = Lights();
        // SunDirection points towards the light, opposite to its travel: light going down gives
        // +Y. The comparison is by distance because the rotation is rounded.
        Assert.Equal(0f, Vector3.Distance(Vector3.UnitY, lights.SunDirection), 5);
        Assert.Equal(new Color(1f, 2f, 0.5f, 1f), lights.SunColor);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), lights.Ambient);
        Assert.Equal(60f, lights.ShadowDistance);
        // The four nearest, nearest first; of two as near, the one enabled first.
        Assert.Equal([new Vector4(1, 0, 0, 13), new Vector4(3, 0, 0, 11), new Vector4(3, 0, 0, 15), new Vector4(5, 0, 0, 14)], lights.PointLightPositions.ToArray());
        Assert.Equal(new Vector4(2f, 4f, 1f, 1f), lights.PointLightColors[0]);

        Quality.PixelLightCount = 1;
        sun.Enabled = false;
        lights = Lights();
        Assert.Equal([new Vector4(1, 0, 0, 13)], lights.PointLightPositions.ToArray());
        // The dimmer sun is the only one left; it shines along +Z.
        Assert.Equal(-Vector3.UnitZ, lights.SunDirection);
        Assert.Equal(new Color(0.25f, 0.5f, 0.125f, 1f), lights.SunColor);
        // A sun of zero intensity counts as no sun, so the direction falls back to zero although
        // the light is still enabled.
        dim.Intensity = 0f;
        Assert.Equal(Vector3.Zero, Lights().SunDirection);
    }

    public void Dispose() => _world.Dispose();
}
