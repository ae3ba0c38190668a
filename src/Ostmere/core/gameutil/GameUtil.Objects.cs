using System.Numerics;
using Engine;

public static partial class GameUtil
{
    /// <summary>Destroys the engine object when it exists.</summary>
    public static void DestroyObj(EngineObject? obj)
    {
        if (EngineObject.IsAlive(obj)) EngineObject.Destroy(obj);
    }

    /// <summary>True for null and for a destroyed engine object.</summary>
    public static bool IsNull(object? obj) => obj is null || (obj is EngineObject e && !EngineObject.IsAlive(e));

    /// <summary>The object's component of type T, added when missing; null (with an engine error) for a missing object.</summary>
    public static T? GetOrAddCom<T>(SceneObject? go) where T : Component
    {
        if (!EngineObject.IsAlive(go))
        {
            EngineLog.Error("try GetOrAddCom,but go is null");
            return null;
        }
        return go.GetComponent<T>() ?? (T)go.AddComponent(typeof(T));
    }

    public static SpriteRenderer? GetOrAddSpriteRenderer(SceneObject? go) => GetOrAddCom<SpriteRenderer>(go);

    /// <summary>
    /// Gives the transform the wanted world scale: its local scale becomes the wanted scale divided
    /// by the world scale it has under a local scale of one. On an axis where that world scale is 0
    /// (a parent collapses it) no local scale can help; that axis takes the wanted value as it is.
    /// </summary>
    public static void SetWorldScale(Transform? transform, Vector3 scale)
    {
        if (!EngineObject.IsAlive(transform)) return;
        transform.LocalScale = Vector3.One;
        Vector3 lossy = transform.LossyScale;
        transform.LocalScale = new Vector3(
            lossy.X != 0f ? scale.X / lossy.X : scale.X,
            lossy.Y != 0f ? scale.Y / lossy.Y : scale.Y,
            lossy.Z != 0f ? scale.Z / lossy.Z : scale.Z);
    }

    /// <summary>Puts the object of every renderer in the object and its active descendants on the named layer.</summary>
    public static void SetRenderLayer(SceneObject? go, string? layerName)
    {
        if (!EngineObject.IsAlive(go)) return;
        SetLayerOf<Renderer>(go!, layerName);
    }

    private static void SetLayerOf<T>(SceneObject go, string? layerName) where T : Component
    {
        int layer = Layers.NameToLayer(layerName);
        var found = new List<T>();
        go.GetComponentsInChildren(found);
        foreach (T component in found) component.SceneObject.Layer = layer;
    }

    /// <summary>
    /// The root objects kept across scene loads: every active scene object, without the roots of
    /// the loaded scenes and without every object that has a parent.
    /// </summary>
    public static SceneObject[] getPersistentRootObjects()
    {
        var all = new List<Transform>();
        Scenes.FindComponents(all);
        var loaded = new HashSet<Scene>();
        for (int i = 0; i < Scenes.LoadedCount; i++) loaded.Add(Scenes.GetLoaded(i));
        var kept = new List<SceneObject>();
        foreach (Transform t in all)
        {
            if (t.Parent is not null) continue;
            if (t.SceneObject.Scene is { } scene && loaded.Contains(scene)) continue;
            kept.Add(t.SceneObject);
        }
        return kept.ToArray();
    }
}
