using System.Numerics;
using AssetSystem;
using Engine;
using Ostmere;

public static partial class GameUtil
{
    /// <summary>
    /// A new instance of the template <paramref name="name"/> (the template suffix is appended), named
    /// name; with a parent it goes under the parent keeping its world placement and then takes the
    /// local position and rotation. Null, with "LoadAssetError:" + name on the engine log, when
    /// nothing was made.
    /// </summary>
    public static SceneObject? InstGameObj(string name, Transform? parent, Vector3 localPosition, Quaternion localRotation)
    {
        SceneObject? go = InstantiateTemplate(name);
        if (go is null) return null;
        if (EngineObject.IsAlive(parent))
        {
            go.Transform.SetParent(parent, keepWorldPlacement: true);
            go.Transform.LocalPosition = localPosition;
            go.Transform.LocalRotation = localRotation;
        }
        go.Name = name;
        return go;
    }

    /// <summary>The same without placement: named first, then put under the parent (keeping its world placement) when one is given.</summary>
    public static SceneObject? InstGameObj(string name, Transform? parent)
    {
        SceneObject? go = InstantiateTemplate(name);
        if (go is null) return null;
        go.Name = name;
        if (EngineObject.IsAlive(parent)) go.Transform.SetParent(parent, keepWorldPlacement: true);
        return go;
    }

    private static SceneObject? InstantiateTemplate(string name)
    {
        SceneObject? go = string.IsNullOrEmpty(name)
            ? null
            : GOResLoader.Singleton.InstPfbAsset(name + AssetNameSuffix.Template, ResourceLoadType.NormalLoad);
        if (EngineObject.IsAlive(go)) return go;
        EngineLog.Error("LoadAssetError:" + name);
        return null;
    }

    /// <summary>
    /// An instance of the template from the instance pools, at the world origin; with a parent object it
    /// goes under it keeping its local placement. Null when the pools are not running.
    /// </summary>
    public static SceneObject? LoadTemplate(string name, SceneObject? parentObject)
    {
        SceneObject? go = GameObjPool.Inst?.Pop(name, Vector3.Zero, -1);
        if (EngineObject.IsAlive(go) && EngineObject.IsAlive(parentObject))
            go.Transform.SetParent(parentObject.Transform, keepWorldPlacement: false);
        return go;
    }

    /// <summary>
    /// Gives an instance back to the pool of its name without hiding it, and puts it under the pools'
    /// parent keeping its local placement. Nothing for a missing object or when the pools are not running.
    /// </summary>
    public static void CacheTemplate(SceneObject? go)
    {
        if (!EngineObject.IsAlive(go) || GameObjPool.Inst is not { } pools) return;
        string name = go.Name;
        pools.Cache(go, name, hide: false, -1);
        // An instance without a pool of its name is destroyed by the pools (at once outside the frame loop).
        if (!EngineObject.IsAlive(go)) return;
        Transform? parent = pools.GetPoolParent(name);
        if (EngineObject.IsAlive(parent)) go.Transform.SetParent(parent, keepWorldPlacement: false);
    }

    public static EffectCtl? GetOrAddEffectCtl(SceneObject? go) => GetOrAddCom<EffectCtl>(go);

    public static EffLifeTimer? GetOrAddEffLifeTimer(SceneObject? go) => GetOrAddCom<EffLifeTimer>(go);
}
