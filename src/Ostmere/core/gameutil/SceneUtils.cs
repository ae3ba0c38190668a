using Engine;

/// <summary>
/// Searches of the scene tree by name. There is one walker: depth first, the start object itself
/// first, then its children in child order, inactive objects included; the first exact (ordinal)
/// match wins. <see cref="GameUtil.FindBone"/> uses it too.
/// </summary>
public static class SceneUtils
{
    /// <summary>
    /// The first of <paramref name="go"/> and its descendants named <paramref name="name"/>; when there
    /// is none, an engine error naming it is logged and the result is null.
    /// </summary>
    public static SceneObject? FindChild(SceneObject? go, string? name)
    {
        SceneObject? found = EngineObject.IsAlive(go) && name is not null ? Walk(go.Transform, name)?.SceneObject : null;
        if (found is null) EngineLog.Error("[SceneUtils]找不到节点，大概率是用了UIMatchUtil没赋值" + name);
        return found;
    }

    /// <summary>The same search on transforms, without a log.</summary>
    public static Transform? FindChild(Transform? transform, string? name)
    {
        if (!EngineObject.IsAlive(transform) || name is null) return null;
        return Walk(transform, name);
    }

    internal static Transform? Walk(Transform from, string name)
    {
        if (string.Equals(from.SceneObject.Name, name, StringComparison.Ordinal)) return from;
        for (int i = 0; i < from.ChildCount; i++)
            if (Walk(from.GetChild(i), name) is { } found) return found;
        return null;
    }
}
