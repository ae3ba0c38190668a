using System.Numerics;
using Engine;

namespace Ostmere;

/// <summary>
/// Transforms by id (the transform registry): a punch tween and direction conversions. An id that
/// does not name a live transform gives 0 from the tween maker and (0, 0, 0) from the conversions.
/// </summary>
public class TransformProcessor : CompontProcessor<Transform>
{
    protected TransformProcessor()
    {
    }

    /// <summary>Punches the local position along (x, y, z) and back; the tween's id in the host-object registry.</summary>
    public static int DoPunchPosition(int id, float x, float y, float z, float duration, int vibrato, float elasticity, bool snapping)
    {
        if (Live(id) is not { } transform) return NULL_INST_ID;
        return HostObjProcessor.RegistInstanceID(TweenMgr.DOPunchPosition(transform, new Vector3(x, y, z), duration, vibrato, elasticity, snapping));
    }

    /// <summary>A world direction in the transform's local space: rotation and scale apply, translation does not.</summary>
    public static void WorldToLocalMulVector(int id, float x, float y, float z, out float ox, out float oy, out float oz)
    {
        Vector3 v = Live(id) is { } t ? Vector3.TransformNormal(new Vector3(x, y, z), t.WorldToLocal) : Vector3.Zero;
        ox = v.X;
        oy = v.Y;
        oz = v.Z;
    }

    /// <summary>A local direction of the transform in world space: rotation and scale apply, translation does not.</summary>
    public static void LocalToWorldMulVector(int id, float x, float y, float z, out float ox, out float oy, out float oz)
    {
        Vector3 v = Live(id) is { } t ? Vector3.TransformNormal(new Vector3(x, y, z), t.LocalToWorld) : Vector3.Zero;
        ox = v.X;
        oy = v.Y;
        oz = v.Z;
    }

    private static Transform? Live(int id)
    {
        Transform? transform = Get(id);
        return EngineObject.IsAlive(transform) ? transform : null;
    }
}

/// <summary>Rectangle transforms by id (the rectangle-transform registry); an id that does not name a live one does nothing.</summary>
public class RectTransformProcessor : CompontProcessor<RectTransform>
{
    protected RectTransformProcessor()
    {
    }

    /// <summary>Lays out the rectangle and everything below it now instead of at the next layout pass.</summary>
    public static void ForceRebuildLayoutImmediate(int id)
    {
        if (Live(id) is { } rect) LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
    }

    public static void SetAnchoredPosition(int id, float x, float y)
    {
        if (Live(id) is { } rect) rect.AnchoredPosition = new Vector2(x, y);
    }

    private static RectTransform? Live(int id)
    {
        RectTransform? rect = Get(id);
        return EngineObject.IsAlive(rect) ? rect : null;
    }
}
