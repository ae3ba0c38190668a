using Engine;

namespace Ostmere;

/// <summary>
/// Stand-in for the camera rig of scene presentation: here only its 32 per-layer cull distances,
/// applied to the camera on its object. The rig's own work comes with the real component.
/// </summary>
public sealed class CamCtl : Behaviour
{
    /// <summary>Per layer, the distance beyond which the camera draws nothing of it; 0 is the far plane.</summary>
    public float[] cullDistances = new float[32];

    /// <summary>
    /// Sets a layer's cull distance and applies all 32 to the camera. A distance below 0 is ignored; so
    /// is a layer outside 0 to 31, with a warning (it names no entry of the table).
    /// </summary>
    public void SetCullDis(int layer, float cullDis)
    {
        if (cullDis < 0f) return;
        if ((uint)layer >= 32u)
        {
            Log.System.Warning("CamCtl.SetCullDis: layer " + layer + " is outside 0 to 31 and is ignored");
            return;
        }
        if (cullDistances is not { Length: 32 }) Array.Resize(ref cullDistances, 32);
        cullDistances[layer] = cullDis;
        if (GetComponent<Camera>() is { } camera) camera.LayerCullDistances = cullDistances;
    }
}

/// <summary>
/// Stand-in for the water-reflection camera component: the three values scripts set. The desktop
/// draws no reflection for it yet. Kept as built: scripts cannot replace its methods.
/// </summary>
[NoOverrideSlots]
public sealed class WaterRefOnCam : Behaviour
{
    /// <summary>Side of the reflection picture in pixels.</summary>
    public int m_TextureSize;

    /// <summary>Height of the water plane.</summary>
    public float waterPosY;

    /// <summary>One bit per reflected layer.</summary>
    public int m_ReflectLayers;
}

/// <summary>Stand-in for the camera component that copies depth and colour for later passes: added and removed whole.</summary>
public sealed class DepthRender : Behaviour
{
}
