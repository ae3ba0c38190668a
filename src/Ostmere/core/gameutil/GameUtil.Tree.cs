using Engine;

public static partial class GameUtil
{
    /// <summary>The object at a relative path below <paramref name="parent"/> ("a/b" names a grandchild); null when parent is missing or nothing is there.</summary>
    public static SceneObject? FindChild(SceneObject? parent, string? path)
    {
        if (!EngineObject.IsAlive(parent) || string.IsNullOrEmpty(path)) return null;
        return parent.Transform.Find(path)?.SceneObject;
    }

    /// <summary>The component T of the object at a relative path below <paramref name="parent"/>; null when either is missing.</summary>
    public static T? FindChild<T>(SceneObject? parent, string? path) where T : Component =>
        FindChild(parent, path)?.GetComponent<T>();

    /// <summary>The 3D text label of the object at a relative path.</summary>
    public static TextLabel? FindChildTextMesh(SceneObject? parent, string? path) => FindChild<TextLabel>(parent, path);

    /// <summary>The UI text of the object at a relative path.</summary>
    public static Text? FindChildText(SceneObject? parent, string? path) => FindChild<Text>(parent, path);

    /// <summary>The camera of the object at a relative path.</summary>
    public static Camera? FindChildCamera(SceneObject? parent, string? path) => FindChild<Camera>(parent, path);

    /// <summary>
    /// The first of <paramref name="parent"/> and its descendants, inactive ones included, depth first
    /// in child order, whose name is exactly <paramref name="boneName"/>; null when none is.
    /// </summary>
    public static SceneObject? FindBone(SceneObject? parent, string? boneName)
    {
        if (!EngineObject.IsAlive(parent) || boneName is null) return null;
        return SceneUtils.Walk(parent.Transform, boneName)?.SceneObject;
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
        var t = parent.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (child.CompareTag(tag) && (includeInactive || child.ActiveInHierarchy)) return child;
        }
        return null;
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

    /// <summary>The direct children of <paramref name="parent"/> named <paramref name="childName"/>, in child order; empty for a missing parent.</summary>
    public static SceneObject[] GOList(SceneObject? parent, string? childName)
    {
        if (!EngineObject.IsAlive(parent) || childName is null) return [];
        var t = parent.Transform;
        var found = new List<SceneObject>();
        for (int i = 0; i < t.ChildCount; i++)
        {
            SceneObject child = t.GetChild(i).SceneObject;
            if (string.Equals(child.Name, childName, StringComparison.Ordinal)) found.Add(child);
        }
        return found.ToArray();
    }

    /// <summary>All direct children of <paramref name="parent"/>, in child order; empty for a missing parent.</summary>
    public static SceneObject[] GOList(SceneObject? parent)
    {
        if (!EngineObject.IsAlive(parent)) return [];
        var t = parent.Transform;
        var children = new SceneObject[t.ChildCount];
        for (int i = 0; i < children.Length; i++) children[i] = t.GetChild(i).SceneObject;
        return children;
    }
}
