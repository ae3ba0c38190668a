using System.Numerics;
using Engine.Values;

namespace Engine.Render.Rendering;

/// <summary>
/// The light one camera's shaders read in a frame: the sun (the brightest enabled directional
/// <see cref="Light"/>), the ambient colour (<see cref="Lighting.Ambient"/>), the point lights nearest
/// the camera (at most <see cref="Quality.PixelLightCount"/>, nearest first) and the shadow distance
/// (<see cref="Quality.ShadowDistance"/>). Kept by its camera's render and refilled every frame.
/// </summary>
public sealed class CameraLights
{
    /// <summary>The most point lights a camera's shaders are given.</summary>
    public const int MaxPointLights = 4;

    private readonly Vector4[] _pointPositions = new Vector4[MaxPointLights];
    private readonly Vector4[] _pointColors = new Vector4[MaxPointLights];
    private readonly float[] _pointDistances = new float[MaxPointLights];

    /// <summary>The direction towards the sun (against its object's +Z), unit length; zero without a sun.</summary>
    public Vector3 SunDirection { get; private set; }

    /// <summary>The sun's colour times its intensity; black without a sun.</summary>
    public Color SunColor { get; private set; }

    public Color Ambient { get; private set; }

    public float ShadowDistance { get; private set; }

    public int PointLightCount { get; private set; }

    /// <summary>The point lights' positions (xyz) and ranges (w), nearest the camera first.</summary>
    public ReadOnlySpan<Vector4> PointLightPositions => _pointPositions.AsSpan(0, PointLightCount);

    /// <summary>The point lights' colours times their intensities (alpha 1), in the order of <see cref="PointLightPositions"/>.</summary>
    public ReadOnlySpan<Vector4> PointLightColors => _pointColors.AsSpan(0, PointLightCount);

    internal void Gather(Vector3 cameraPosition)
    {
        Ambient = Lighting.Ambient;
        ShadowDistance = Quality.ShadowDistance;
        SunDirection = Vector3.Zero;
        SunColor = new Color(0f, 0f, 0f, 1f);
        PointLightCount = 0;
        int pixelLights = Math.Min(Quality.PixelLightCount, MaxPointLights);
        Light? sun = null;
        foreach (Light light in RenderRegistry.Lights)
        {
            if (!light.IsActiveAndEnabled || light.Intensity <= 0f) continue;
            if (light.Type == LightType.Directional)
            {
                if (sun is null || light.Intensity > sun.Intensity) sun = light;
                continue;
            }
            if (pixelLights > 0) AddPoint(light, Vector3.Distance(light.Transform.Position, cameraPosition), pixelLights);
        }
        if (sun is not null)
        {
            Vector3 along = Vector3.Transform(Vector3.UnitZ, sun.Transform.Rotation);
            SunDirection = along.LengthSquared() > 0f ? -Vector3.Normalize(along) : Vector3.Zero;
            SunColor = Scaled(sun);
        }
    }

    // Keeps the nearest lights in order: a light goes in before the first one farther away, and the
    // farthest drops out when all places are taken. Equal distances keep the registry's order.
    private void AddPoint(Light light, float distance, int places)
    {
        int at = PointLightCount;
        while (at > 0 && _pointDistances[at - 1] > distance) at--;
        if (at >= places) return;
        int last = Math.Min(PointLightCount, places - 1);
        for (int i = last; i > at; i--)
        {
            _pointDistances[i] = _pointDistances[i - 1];
            _pointPositions[i] = _pointPositions[i - 1];
            _pointColors[i] = _pointColors[i - 1];
        }
        _pointDistances[at] = distance;
        _pointPositions[at] = new Vector4(light.Transform.Position, light.Range);
        _pointColors[at] = Scaled(light).ToVector4();
        PointLightCount = Math.Min(PointLightCount + 1, places);
    }

    private static Color Scaled(Light light) =>
        new(light.Color.R * light.Intensity, light.Color.G * light.Intensity, light.Color.B * light.Intensity, 1f);
}
