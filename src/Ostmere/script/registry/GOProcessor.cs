using System.Numerics;
using AssetSystem;
using Engine;
using Ostmere.UI;

namespace Ostmere;

/// <summary>
/// Scripts' handle on scene objects by id (the scene-object registry): pooled instances taken and
/// given back, placement, rotation, scale, parents, finds, visibility and a local-move tween. Every
/// operation acts only when its id names a live object; otherwise an action does nothing and a query
/// answers its zero value (positions, scales and converted points (0, 0, 0), rotations
/// (0, 0, 0, 1), finds 0; <see cref="FindBone"/> -1 for a missing bone and <see cref="GetParent"/>
/// -1 for an id that does not resolve). World values are the transform's world position and
/// rotation, local ones those relative to the parent; scale is always the local scale. Out
/// parameters reach scripts as further results. Main thread only.
/// </summary>
public class GOProcessor : ObjProcessor<SceneObject>
{
    /// <summary>What <see cref="FindChild"/> puts in front of the path it did not find, on the engine's log.</summary>
    public const string FindChildMiss = "Can Not FindChild:";

    protected GOProcessor()
    {
    }

    // ---- pool and life ------------------------------------------------------------------------

    /// <summary>
    /// An instance of the asset from the pools (or made outside them) under the parent object (local
    /// position and rotation) or, when parentGOID does not resolve, at the world position and rotation;
    /// its registered id. 0, with the pool's error, for an empty asset name or one the bundle index
    /// does not know (no placeholder is handed out), and when nothing could be made.
    /// </summary>
    public static int PopOrInstWithID(string? assetName, int parentGOID, float x, float y, float z, float qx, float qy, float qz, float qw)
    {
        if (GameObjPool.Inst is not { } pools) return NULL_INST_ID;
        if (string.IsNullOrEmpty(assetName))
        {
            AssetbundleLogger.LogErr("实例化资源错误,assetName is null");
            return NULL_INST_ID;
        }
        // A pool with nothing waiting would hand out a named empty placeholder for an unknown asset.
        if (pools.NeedInstantiate(assetName) && !AssetSystem.AssetBundleIndex.HasAssetBundleIndex(assetName + AssetNameSuffix.Template))
        {
            AssetbundleLogger.LogErr("实例化资源错误,asset->{0}", assetName);
            return NULL_INST_ID;
        }
        Transform? parent = Live(parentGOID)?.Transform;
        SceneObject? instance = pools.PopOrInst(assetName, parent, new Vector3(x, y, z), new Quaternion(qx, qy, qz, qw));
        return EngineObject.IsAlive(instance) ? RegistInstanceID(instance) : NULL_INST_ID;
    }

    /// <summary>
    /// Gives the object back to the pool of key (of its name when key is empty), hidden first when
    /// asked; without such a pool it is destroyed. The id leaves the registry until the instance is
    /// handed out again, under the same id.
    /// </summary>
    public static void Cache(int id, string? key, bool hide)
    {
        if (Live(id) is not { } go) return;
        GameObjPool.Inst?.Cache(go, key, hide, -1);
    }

    /// <summary>Keeps the object's hierarchy across scene loads.</summary>
    public static void DontDestroyOnLoad(int id)
    {
        if (Live(id) is { } go) SceneObject.KeepAcrossLoads(go);
    }

    public static void SetActive(int id, bool active) => Live(id)?.SetActive(active);

    // ---- position -----------------------------------------------------------------------------

    public static void SetPos(int id, float x, float y, float z)
    {
        if (Live(id) is { } go) go.Transform.Position = new Vector3(x, y, z);
    }

    public static void MovePos(int id, float x, float y, float z)
    {
        if (Live(id) is { } go) go.Transform.Position += new Vector3(x, y, z);
    }

    /// <summary>Moves the world position towards (x, y, z) by t, t clamped to [0, 1].</summary>
    public static void LerpPos(int id, float t, float x, float y, float z)
    {
        if (Live(id) is not { } go) return;
        Transform transform = go.Transform;
        transform.Position = Vector3.Lerp(transform.Position, new Vector3(x, y, z), Math.Clamp(t, 0f, 1f));
    }

    public static void GetPos(int id, out float x, out float y, out float z) => Split(Live(id)?.Transform.Position ?? Vector3.Zero, out x, out y, out z);

    public static void SetLocalPos(int id, float x, float y, float z)
    {
        if (Live(id) is { } go) go.Transform.LocalPosition = new Vector3(x, y, z);
    }

    public static void MoveLocalPos(int id, float x, float y, float z)
    {
        if (Live(id) is { } go) go.Transform.LocalPosition += new Vector3(x, y, z);
    }

    public static void GetLocalPos(int id, out float x, out float y, out float z) => Split(Live(id)?.Transform.LocalPosition ?? Vector3.Zero, out x, out y, out z);

    /// <summary>The distance between the world positions; 0 when either object is gone.</summary>
    public static float GetPosDistance(int id1, int id2)
    {
        if (Live(id1) is not { } a || Live(id2) is not { } b) return 0f;
        return Vector3.Distance(a.Transform.Position, b.Transform.Position);
    }

    /// <summary>The distance between the local positions; 0 when either object is gone.</summary>
    public static float GetLocalPosDistance(int id1, int id2)
    {
        if (Live(id1) is not { } a || Live(id2) is not { } b) return 0f;
        return Vector3.Distance(a.Transform.LocalPosition, b.Transform.LocalPosition);
    }

    /// <summary>Sets the anchored position of the object's rectangle; nothing without one.</summary>
    public static void SetAnchorPos(int id, float x, float y)
    {
        if (Live(id)?.GetComponent<RectTransform>() is { } rect) rect.AnchoredPosition = new Vector2(x, y);
    }

    /// <summary>The anchored position of the object's rectangle; (0, 0) without one.</summary>
    public static void GetAnchorPos(int id, out float x, out float y)
    {
        Vector2 p = Live(id)?.GetComponent<RectTransform>()?.AnchoredPosition ?? Vector2.Zero;
        x = p.X;
        y = p.Y;
    }

    /// <summary>A world point in the object's local space (translation applies).</summary>
    public static void WorldPos2Local(int id, float x, float y, float z, out float ox, out float oy, out float oz) =>
        Split(Live(id) is { } go ? go.Transform.InverseTransformPoint(new Vector3(x, y, z)) : Vector3.Zero, out ox, out oy, out oz);

    /// <summary>A local point of the object in world space (translation applies).</summary>
    public static void Local2WorldPos(int id, float x, float y, float z, out float ox, out float oy, out float oz) =>
        Split(Live(id) is { } go ? go.Transform.TransformPoint(new Vector3(x, y, z)) : Vector3.Zero, out ox, out oy, out oz);

    /// <summary>
    /// Where B sits when its vertex indexB joins vertex indexA of A (see <see cref="GameUtil.CalMeshConPoint"/>).
    /// An id that does not name a live object is an error raised to the script.
    /// </summary>
    public static void CalMeshConPoint(int goIDRenderB, int indexB, int goIDRenderA, int indexA, out float x, out float y, out float z)
    {
        SceneObject b = Live(goIDRenderB) ?? throw new ArgumentException("CalMeshConPoint: no live object of id " + goIDRenderB, nameof(goIDRenderB));
        SceneObject a = Live(goIDRenderA) ?? throw new ArgumentException("CalMeshConPoint: no live object of id " + goIDRenderA, nameof(goIDRenderA));
        Split(GameUtil.CalMeshConPoint(b, indexB, a, indexA), out x, out y, out z);
    }

    // ---- rotation and scale -------------------------------------------------------------------

    /// <summary>Turns the object by the Euler angles (degrees, the engine's convention) about its own axes.</summary>
    public static void Rotate(int id, float x, float y, float z)
    {
        if (Live(id) is not { } go) return;
        Transform transform = go.Transform;
        transform.LocalRotation = Quaternion.Normalize(transform.LocalRotation * Euler.ToQuaternion(x, y, z));
    }

    public static void SetRot(int id, float x, float y, float z, float w)
    {
        if (Live(id) is { } go) go.Transform.Rotation = new Quaternion(x, y, z, w);
    }

    /// <summary>
    /// Sets the world rotation to the normalised linear blend from the current one to (x, y, z, w) at t
    /// (clamped to [0, 1]), taking the shorter way round (the target is negated when the two point apart).
    /// </summary>
    public static void LerpRot(int id, float t, float x, float y, float z, float w)
    {
        if (Live(id) is not { } go) return;
        Transform transform = go.Transform;
        transform.Rotation = Quaternion.Lerp(transform.Rotation, new Quaternion(x, y, z, w), Math.Clamp(t, 0f, 1f));
    }

    public static void GetRot(int id, out float x, out float y, out float z, out float w)
    {
        Quaternion q = Live(id)?.Transform.Rotation ?? Quaternion.Identity;
        x = q.X;
        y = q.Y;
        z = q.Z;
        w = q.W;
    }

    public static void SetScale(int id, float x, float y, float z)
    {
        if (Live(id) is { } go) go.Transform.LocalScale = new Vector3(x, y, z);
    }

    public static void SetScale(int id, float val) => SetScale(id, val, val, val);

    public static void GetScale(int id, out float x, out float y, out float z) => Split(Live(id)?.Transform.LocalScale ?? Vector3.Zero, out x, out y, out z);

    /// <summary>Sets the local scale of an object passed directly.</summary>
    public static void SetScaleByGo(SceneObject? go, float x, float y, float z)
    {
        if (EngineObject.IsAlive(go)) go.Transform.LocalScale = new Vector3(x, y, z);
    }

    /// <summary>Sets the local scale of an object passed directly to (val, val, val).</summary>
    public static void SetScaleByGO(SceneObject? go, float val) => SetScaleByGo(go, val, val, val);

    // ---- hierarchy and search -----------------------------------------------------------------

    /// <summary>Puts the object under the parent object, keeping its world placement; nothing unless both are live.</summary>
    public static void SetParent(int id, int idGOParent)
    {
        if (Live(id) is not { } child || Live(idGOParent) is not { } parent) return;
        child.Transform.SetParent(parent.Transform, keepWorldPlacement: true);
    }

    /// <summary>The same as <see cref="SetParent(int, int)"/>.</summary>
    public static void ChangeParent(int childId, int parentId) => SetParent(childId, parentId);

    /// <summary>Puts an object under another, both passed directly; the world placement stays only with worldPositionStays.</summary>
    public static void SetParentByGO(SceneObject? go, SceneObject? goParent, bool worldPositionStays)
    {
        if (!EngineObject.IsAlive(go) || !EngineObject.IsAlive(goParent)) return;
        go.Transform.SetParent(goParent.Transform, worldPositionStays);
    }

    /// <summary>The parent's registered id; 0 when the object is gone or has no parent.</summary>
    public static int GetFromParent(int id)
    {
        if (Live(id)?.Transform.Parent is not { } parent) return NULL_INST_ID;
        return RegistInstanceID(parent.SceneObject);
    }

    /// <summary>The parent's registered id; -1 when the object is gone, 0 when it is a root.</summary>
    public static int GetParent(int id)
    {
        if (Live(id) is not { } go) return -1;
        return go.Transform.Parent is { } parent ? RegistInstanceID(parent.SceneObject) : NULL_INST_ID;
    }

    /// <summary>The object at a transform path below this one ("a/b"), registered; 0, logging the miss, when there is none.</summary>
    public static int FindChild(int id, string? path)
    {
        if (Live(id) is not { } go) return NULL_INST_ID;
        if (GameUtil.FindChild(go, path) is { } child) return RegistInstanceID(child);
        EngineLog.Warning(FindChildMiss + path);
        return NULL_INST_ID;
    }

    /// <summary>The first object of the hierarchy (itself first, inactive ones included) named bone, registered; -1 when none is.</summary>
    public static int FindBone(int id, string? bone)
    {
        if (Live(id) is not { } go) return NULL_INST_ID;
        return GameUtil.FindBone(go, bone) is { } found ? RegistInstanceID(found) : -1;
    }

    /// <summary>An active object with the tag, registered; 0 when there is none.</summary>
    public static int FindGOIDWithTag(string? tag)
    {
        if (tag is null) return NULL_INST_ID;
        return SceneObject.FindWithTag(tag) is { } found ? RegistInstanceID(found) : NULL_INST_ID;
    }

    /// <summary>Of the active objects with the tag, in the engine's order, the first in the named scene, registered; 0 when there is none.</summary>
    public static int FindGOIDWithTagAndScene(string? tag, string? sceneName)
    {
        if (tag is null) return NULL_INST_ID;
        var found = new List<SceneObject>();
        SceneObject.FindAllWithTag(tag, found);
        foreach (SceneObject go in found)
            if (string.Equals(go.Scene?.Name, sceneName, StringComparison.Ordinal)) return RegistInstanceID(go);
        return NULL_INST_ID;
    }

    // ---- other --------------------------------------------------------------------------------

    /// <summary>Whether a UI object is shown by both visibility flags; false when it is gone.</summary>
    public static bool GetUIGoVisible(int id) => Live(id) is { } go && ViewManager.GetGoVisible(go);

    /// <summary>Moves the local position to the end over duration, then calls the callback; the tween's id, 0 when the object is gone.</summary>
    public static int TweenDoLocalMove(int goID, float endPosX, float endPosY, float endPosZ, float duration, Action? callBack, bool snapping)
    {
        if (Live(goID) is not { } go) return NULL_INST_ID;
        return HostObjProcessor.RegistInstanceID(TweenMgr.DOLocalMove(go.Transform, new Vector3(endPosX, endPosY, endPosZ), duration, callBack, snapping));
    }

    // ---- helpers ------------------------------------------------------------------------------

    private static SceneObject? Live(int id)
    {
        SceneObject? go = Get(id);
        return EngineObject.IsAlive(go) ? go : null;
    }

    private static void Split(Vector3 v, out float x, out float y, out float z)
    {
        x = v.X;
        y = v.Y;
        z = v.Z;
    }
}
