using Engine.Content;
using Engine.Objects;
using Engine.Values;

namespace Engine.Render;

/// <summary>The kinds of <see cref="Light"/>.</summary>
public enum LightType
{
    /// <summary>A sun: parallel light along its object's +Z, everywhere.</summary>
    Directional = 1,

    /// <summary>Light from its object's position, fading out at <see cref="Light.Range"/>.</summary>
    Point = 2,
}

/// <summary>
/// A light the world's shaders read: a sun along its object's forward axis or a point light at its
/// position, in a colour at an intensity. Enabled lights are listed in <see cref="RenderRegistry.Lights"/>.
/// </summary>
public sealed class Light : Behaviour
{
    private float _intensity = 1f;
    private float _range = 10f;

    public LightType Type { get; set; } = LightType.Directional;

    public Color Color { get; set; } = Color.White;

    /// <summary>How bright the light is; at least 0.</summary>
    public float Intensity
    {
        get => _intensity;
        set => _intensity = value >= 0f && float.IsFinite(value)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "a light's intensity lies from 0 up");
    }

    /// <summary>How far a point light reaches; above 0.</summary>
    public float Range
    {
        get => _range;
        set => _range = value > 0f && float.IsFinite(value)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "a light's range must be positive");
    }

    protected override void OnEnabled() => RenderRegistry.Register(this);

    protected override void OnDisabled() => RenderRegistry.Unregister(this);
}

/// <summary>
/// The scene's light beyond its <see cref="Light"/>s: the ambient colour, the sky material cameras clear
/// with (see <see cref="Camera.ClearFlags"/>) and the light maps renderers index
/// (<see cref="Renderer.LightmapIndex"/>).
/// </summary>
public static class Lighting
{
    private static readonly List<Texture2D> s_lightmaps = new();

    public static Color Ambient { get; set; } = new(0.2f, 0.2f, 0.2f, 1f);

    /// <summary>The sky of cameras that clear with the sky and have no <see cref="Skybox"/> of their own.</summary>
    public static Material? Skybox { get; set; }

    /// <summary>The light maps; setting copies the list (null for none).</summary>
    public static Texture2D[] Lightmaps
    {
        get => s_lightmaps.ToArray();
        set
        {
            s_lightmaps.Clear();
            if (value is null) return;
            foreach (Texture2D t in value) s_lightmaps.Add(t ?? throw new ArgumentException("a light map cannot be null", nameof(value)));
        }
    }

    /// <summary>The light map at an index, or null when there is none there.</summary>
    public static Texture2D? Lightmap(int index) => (uint)index < (uint)s_lightmaps.Count ? s_lightmaps[index] : null;

    internal static void ResetForTests()
    {
        Ambient = new Color(0.2f, 0.2f, 0.2f, 1f);
        Skybox = null;
        s_lightmaps.Clear();
    }
}

/// <summary>The quality settings the world's drawing reads.</summary>
public static class Quality
{
    private static float s_shadowDistance = 150f;
    private static int s_pixelLightCount = 4;

    /// <summary>How far from the camera shadows are drawn; at least 0.</summary>
    public static float ShadowDistance
    {
        get => s_shadowDistance;
        set => s_shadowDistance = value >= 0f && float.IsFinite(value)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "the shadow distance lies from 0 up");
    }

    /// <summary>How many point lights light a pixel, from 0 to 4.</summary>
    public static int PixelLightCount
    {
        get => s_pixelLightCount;
        set => s_pixelLightCount = value is >= 0 and <= 4
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "the pixel light count lies from 0 to 4");
    }

    internal static void ResetForTests()
    {
        s_shadowDistance = 150f;
        s_pixelLightCount = 4;
    }
}

/// <summary>The sky a camera on the same object clears with, before <see cref="Lighting.Skybox"/>.</summary>
public sealed class Skybox : Behaviour
{
    public Material? Material { get; set; }
}
