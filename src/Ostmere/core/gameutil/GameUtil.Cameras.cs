using System.Numerics;
using Engine;

public static partial class GameUtil
{
    /// <summary>Sets (visible) or clears bit <paramref name="index"/> mod 32 of the camera's culling mask; nothing for a missing camera.</summary>
    public static void SetCamLayerVisibleWithIndex(Camera? camera, int index, bool visible)
    {
        if (!EngineObject.IsAlive(camera)) return;
        int bit = 1 << (index & 31);
        camera.CullingMask = visible ? camera.CullingMask | bit : camera.CullingMask & ~bit;
    }

    /// <summary>
    /// The same for a layer given by name. A name no layer has changes nothing (its index, -1, would
    /// otherwise stand for layer 31).
    /// </summary>
    public static void SetCamLayerVisible(Camera? camera, string? layerName, bool visible)
    {
        if (!EngineObject.IsAlive(camera)) return;
        int layer = Layers.NameToLayer(layerName);
        if (layer < 0) return;
        SetCamLayerVisibleWithIndex(camera, layer, visible);
    }

    /// <summary>The world size an orthographic camera of this size shows: (2 × size × screen aspect, 2 × size).</summary>
    public static Vector2 CalCamOrthViewSize(float orthographicSize) =>
        new(2f * orthographicSize * Camera.ScreenAspect, 2f * orthographicSize);
}
