using Engine;

/// <summary>
/// Stand-in for the script-facing game helpers: only the child and component lookups the script id
/// registries use. The application core's helper class replaces this file.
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
