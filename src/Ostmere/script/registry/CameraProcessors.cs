using System.Numerics;
using Engine;

namespace Ostmere;

/// <summary>
/// Cameras by id: the main and the user-interface camera registered, points projected both ways,
/// layers shown and hidden, clip planes, field of view and depth mode set, and the reflection and depth
/// components added and removed. An id that names no live camera makes an action do nothing and a
/// query answer zeros. Out parameters reach scripts as further results. Main thread only.
/// </summary>
public class CameraProcessor : BehaviourProcessor<Camera>
{
    protected CameraProcessor()
    {
    }

    /// <summary>Registers the main camera; its id, or -1 when there is none.</summary>
    public static int GetFromCamMain() => RegistInstanceID(Camera.Main);

    /// <summary>Registers the view module's user-interface camera; its id, or -1 when there is none.</summary>
    public static int GetFromUICamera() => RegistInstanceID(UI.ViewManager.Inst?.uiCamera);

    /// <summary>The world point in screen pixels (from the bottom left), oz its distance in front of the camera.</summary>
    public static void WorldToScreenPoint(int id, float x, float y, float z, out float ox, out float oy, out float oz) =>
        Vector3Processor.Split(Live(id)?.WorldToScreen(new Vector3(x, y, z)) ?? Vector3.Zero, out ox, out oy, out oz);

    /// <summary>The screen point (z its distance in front of the camera) in the world.</summary>
    public static void ScreenToWorldPoint(int id, float x, float y, float z, out float ox, out float oy, out float oz) =>
        Vector3Processor.Split(Live(id)?.ScreenToWorld(new Vector3(x, y, z)) ?? Vector3.Zero, out ox, out oy, out oz);

    /// <summary>Shows or hides layer (taken modulo 32: 33 is layer 1, -1 is layer 31) in the camera's culling mask.</summary>
    public static void SetCamLayerVisibleWithIndex(int id, int layer, bool visible) => GameUtil.SetCamLayerVisibleWithIndex(Live(id), layer, visible);

    /// <summary>The depth pictures the camera makes: None 0, Depth 1, DepthNormals 2, MotionVectors 4, combined.</summary>
    public static void SetDepthTextureMode(int id, DepthTextureMode mode)
    {
        if (Live(id) is { } camera) camera.DepthTextureMode = mode;
    }

    public static void SetNearClip(int id, float near)
    {
        if (Live(id) is { } camera) camera.NearPlane = near;
    }

    public static void SetFarClip(int id, float far)
    {
        if (Live(id) is { } camera) camera.FarPlane = far;
    }

    /// <summary>The vertical field of view in degrees.</summary>
    public static void SetFOV(int id, float fov)
    {
        if (Live(id) is { } camera) camera.FieldOfView = fov;
    }

    /// <summary>Sets the water reflection of the camera's object (adding the component when it has none).</summary>
    public static void AddReflectCom(int id, int txuSize, float waterPosY, int refLayers)
    {
        if (Live(id) is not { } camera) return;
        WaterRefOnCam reflect = GameUtil.GetOrAddCom<WaterRefOnCam>(camera.SceneObject)!;
        reflect.m_TextureSize = txuSize;
        reflect.waterPosY = waterPosY;
        reflect.m_ReflectLayers = refLayers;
    }

    /// <summary>Destroys the water reflection of the camera's object at once, when it has one.</summary>
    public static void RemoveReflectCom(int id)
    {
        if (Live(id)?.GetComponent<WaterRefOnCam>() is { } reflect) EngineObject.DestroyImmediate(reflect);
    }

    /// <summary>Adds a depth copy to the camera's object; every call adds another.</summary>
    public static void AddDepthRender(int id) => Live(id)?.SceneObject.AddComponent<DepthRender>();

    /// <summary>Destroys one depth copy of the camera's object at once, when it has one.</summary>
    public static void RemoveDepthRender(int id)
    {
        if (Live(id)?.GetComponent<DepthRender>() is { } depth) EngineObject.DestroyImmediate(depth);
    }

    private static Camera? Live(int id) => Get(id) is { } c && EngineObject.IsAlive(c) ? c : null;
}

/// <summary>Camera rigs by id: their per-layer cull distances.</summary>
public class CamCtlProcessor : BehaviourProcessor<CamCtl>
{
    protected CamCtlProcessor()
    {
    }

    /// <summary>The cull distance of a layer (0 to 31); a distance below 0 is ignored.</summary>
    public static void SetCullDis(int id, int layer, float cullDis)
    {
        if (Get(id) is { } rig && EngineObject.IsAlive(rig)) rig.SetCullDis(layer, cullDis);
    }
}

/// <summary>Camera brains by id; the registry's operations are all it offers.</summary>
public class CamBrainProcessor : BehaviourProcessor<CameraBrain>
{
    protected CamBrainProcessor()
    {
    }
}

/// <summary>Dolly carts by id.</summary>
public class CamDollyCartProcessor : BehaviourProcessor<DollyCart>
{
    protected CamDollyCartProcessor()
    {
    }

    /// <summary>The cart's position along its path, in its own units; 0 when the id names no cart.</summary>
    public static float GetPosition(int id) => Get(id) is { } cart && EngineObject.IsAlive(cart) ? cart.Position : 0f;
}

/// <summary>Camera paths by id, read by distance along them (world units).</summary>
public class CamPathProcessor : BehaviourProcessor<SmoothPath>
{
    protected CamPathProcessor()
    {
    }

    /// <summary>The world point at distance dis along the path; 0, 0, 0 when the id names no path.</summary>
    public static void EvaluatePositionAtUnit(int id, float dis, out float x, out float y, out float z) =>
        Vector3Processor.Split(Live(id)?.EvaluatePositionAtUnit(dis, PositionUnits.Distance) ?? Vector3.Zero, out x, out y, out z);

    /// <summary>The path's rotation at distance dis; 0, 0, 0, 0 (no rotation at all) when the id names no path.</summary>
    public static void EvaluateOrientationAtDistance(int id, float dis, out float x, out float y, out float z, out float w)
    {
        Quaternion q = Live(id)?.EvaluateOrientationAtUnit(dis, PositionUnits.Distance) ?? default;
        x = q.X;
        y = q.Y;
        z = q.Z;
        w = q.W;
    }

    public static bool IsLoop(int id) => Live(id)?.Looped ?? false;

    /// <summary>The distance brought onto the path: wrapped into its length on a loop, clamped to it otherwise.</summary>
    public static float NormalizeToDistance(int id, float dis) => Live(id)?.StandardizeUnit(dis, PositionUnits.Distance) ?? 0f;

    public static float GetPathLength(int id) => Live(id)?.PathLength ?? 0f;

    private static SmoothPath? Live(int id) => Get(id) is { } p && EngineObject.IsAlive(p) ? p : null;
}

/// <summary>The tagged sections of camera paths by id.</summary>
public class PathSectionMgrProcessor : BehaviourProcessor<PathSectionMgr>
{
    protected PathSectionMgrProcessor()
    {
    }

    /// <summary>The tag of the first section holding distance dis (ends included); None when none does or the id names nothing.</summary>
    public static ESectoinTag GetTag(int id, float dis) => Get(id) is { } m && EngineObject.IsAlive(m) ? m.GetTag(dis) : ESectoinTag.None;
}

/// <summary>The idle camera path triggers by id; the registry's operations are all it offers.</summary>
public class IdlePathTriProcessor : BehaviourProcessor<IdlePathTrigger>
{
    protected IdlePathTriProcessor()
    {
    }
}
