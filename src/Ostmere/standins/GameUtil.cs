using System.Numerics;
using AssetSystem;
using Engine;
using Ostmere;

/// <summary>
/// Stand-in for the script-facing game helpers: only the child and component lookups the script id
/// registries use and the template instantiation the instance pools fall back on. The application
/// core's helper class replaces this file.
/// </summary>
public static class GameUtil
{
    /// <summary>The object at a relative path below <paramref name="parent"/> ("a/b" names a grandchild); null when parent is missing or nothing is there.</summary>
    public static SceneObject? FindChild(SceneObject? parent, string? path)
    {
        if (!EngineObject.IsAlive(parent) || string.IsNullOrEmpty(path)) return null;
        return parent!.Transform.Find(path)?.SceneObject;
    }

    /// <summary>
    /// With <paramref name="includeGrandson"/>: the first of parent and its descendants, depth first,
    /// whose tag is <paramref name="tag"/> (inactive ones only with <paramref name="includeInactive"/>).
    /// Without it: the first direct child with that tag that is active in the hierarchy (or any, with
    /// <paramref name="includeInactive"/>). Null when nothing matches.
    /// </summary>
    public static SceneObject? FindChildWithTag(SceneObject? parent, string? tag, bool includeGrandson, bool includeInactive)
    {
        if (!EngineObject.IsAlive(parent) || tag is null) return null;
        if (includeGrandson) return FindTagged(parent!, tag, includeInactive);
        var t = parent!.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (child.CompareTag(tag) && (includeInactive || child.ActiveInHierarchy)) return child;
        }
        return null;
    }

    /// <summary>
    /// A new instance of the template <paramref name="name"/> (the template suffix is appended), named
    /// name; with a parent it goes under the parent keeping its world placement and then takes the local
    /// position and rotation. Null, with "LoadAssetError:" + name on the engine log, when nothing was made.
    /// </summary>
    public static SceneObject? InstGameObj(string name, Transform? parent, Vector3 localPosition, Quaternion localRotation)
    {
        SceneObject? go = GOResLoader.Singleton.InstPfbAsset(name + AssetNameSuffix.Template, ResourceLoadType.NormalLoad);
        if (!EngineObject.IsAlive(go))
        {
            EngineLog.Error("LoadAssetError:" + name);
            return null;
        }
        if (EngineObject.IsAlive(parent))
        {
            go!.Transform.SetParent(parent, keepWorldPlacement: true);
            go.Transform.LocalPosition = localPosition;
            go.Transform.LocalRotation = localRotation;
        }
        go!.Name = name;
        return go;
    }

    /// <summary>The same without placement: named first, then put under the parent (keeping its world placement) when one is given.</summary>
    public static SceneObject? InstGameObj(string name, Transform? parent)
    {
        SceneObject? go = GOResLoader.Singleton.InstPfbAsset(name + AssetNameSuffix.Template, ResourceLoadType.NormalLoad);
        if (!EngineObject.IsAlive(go))
        {
            EngineLog.Error("LoadAssetError:" + name);
            return null;
        }
        go!.Name = name;
        if (EngineObject.IsAlive(parent)) go.Transform.SetParent(parent, keepWorldPlacement: true);
        return go;
    }

    /// <summary>The object's component of type T, added when missing; null (with an engine error) for a missing object.</summary>
    public static T? GetOrAddCom<T>(SceneObject? go) where T : Component
    {
        if (!EngineObject.IsAlive(go))
        {
            EngineLog.Error("try GetOrAddCom,but go is null");
            return null;
        }
        return go!.GetComponent<T>() ?? (T)go.AddComponent(typeof(T));
    }

    private static SceneObject? FindTagged(SceneObject from, string tag, bool includeInactive)
    {
        if (!includeInactive && !from.ActiveInHierarchy) return null;
        if (from.CompareTag(tag)) return from;
        var t = from.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (FindTagged(t.GetChild(i).SceneObject, tag, includeInactive) is { } found) return found;
        return null;
    }
}
