using System.Numerics;
using Engine;

/// <summary>The orders in which <see cref="SceneUtils.DoUntil{T}(Component, Func{T, bool}, bool, TraversalAlgorithm)"/> visits the descendants of an object.</summary>
public enum TraversalAlgorithm
{
    Default = 0,
#pragma warning disable CA1069 // depth first is the default order: both names mean 0
    DepthFirst = 0,
#pragma warning restore CA1069
    BreadthFirst = 1,
    ReverseDepthFirst = 2,
    ReverseBreadthFirst = 3,
}

/// <summary>
/// Helpers over the scene tree: searches by name, part of a name and tag, ancestry tests, components
/// above or below an object, a walk over the components of one type below an object in four orders,
/// switching renderers and colliders, render queues, fitting box colliders and bone objects. It keeps
/// no state; everything runs on the main thread.
/// <para>There is one name walker: depth first, the start object itself first, then its children in
/// child order, inactive objects included; the first match wins. <see cref="GameUtil.FindBone"/> uses
/// it too.</para>
/// </summary>
public static class SceneUtils
{
    // ---- searches by name and tag -------------------------------------------------------------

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

    /// <summary>The first of the object and its descendants whose name holds the text, ignoring case; no log.</summary>
    public static SceneObject? FindChildBySubstring(SceneObject? go, string? text)
    {
        if (!EngineObject.IsAlive(go) || text is null) return null;
        return Walk(go.Transform, text, static (name, wanted) => name.Contains(wanted, StringComparison.OrdinalIgnoreCase))?.SceneObject;
    }

    /// <summary>The child at index 0, or null when there is none.</summary>
    public static Transform? FirstChild(Transform? transform) =>
        EngineObject.IsAlive(transform) && transform.ChildCount > 0 ? transform.GetChild(0) : null;

    /// <summary>Among the object and its active descendants, the first with the tag.</summary>
    public static SceneObject? FindChildByTag(SceneObject? go, string? tag)
    {
        if (!EngineObject.IsAlive(go) || tag is null) return null;
        var all = new List<Transform>();
        go.GetComponentsInChildren(all);
        foreach (Transform t in all)
            if (t.SceneObject.CompareTag(tag)) return t.SceneObject;
        return null;
    }

    internal static Transform? Walk(Transform from, string name) =>
        Walk(from, name, static (candidate, wanted) => string.Equals(candidate, wanted, StringComparison.Ordinal));

    private static Transform? Walk(Transform from, string name, Func<string, string, bool> matches)
    {
        if (matches(from.SceneObject.Name, name)) return from;
        for (int i = 0; i < from.ChildCount; i++)
            if (Walk(from.GetChild(i), name, matches) is { } found) return found;
        return null;
    }

    // ---- ancestry -----------------------------------------------------------------------------

    /// <summary>The root of the component's hierarchy.</summary>
    public static SceneObject FindTopParent(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        return component.Transform.Root.SceneObject;
    }

    /// <summary>The root of the object's hierarchy; the object itself when it has no parent.</summary>
    public static SceneObject FindTopParent(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.Transform.Root.SceneObject;
    }

    /// <summary>Whether the ancestor is the descendant or one of its parents.</summary>
    public static bool IsAncestorOf(SceneObject? ancestor, SceneObject? descendant) =>
        IsAncestorOf(ancestor?.Transform, descendant?.Transform);

    /// <summary>Whether the ancestor's transform is the descendant's or one of its parents.</summary>
    public static bool IsAncestorOf(Component? ancestor, Component? descendant)
    {
        if (!EngineObject.IsAlive(ancestor) || !EngineObject.IsAlive(descendant)) return false;
        Transform top = ancestor.Transform;
        for (Transform? t = descendant.Transform; t is not null; t = t.Parent)
            if (ReferenceEquals(t, top)) return true;
        return false;
    }

    /// <summary>Whether the descendant is the ancestor or lies anywhere below it.</summary>
    public static bool IsDescendantOf(SceneObject? descendant, SceneObject? ancestor) =>
        IsDescendantOf(descendant?.Transform, ancestor?.Transform);

    public static bool IsDescendantOf(SceneObject? descendant, Component? ancestor) =>
        IsDescendantOf(descendant?.Transform, ancestor);

    public static bool IsDescendantOf(Component? descendant, SceneObject? ancestor) =>
        IsDescendantOf(descendant, ancestor?.Transform);

    /// <summary>Whether the descendant's transform is the ancestor's or lies below it (searched downward).</summary>
    public static bool IsDescendantOf(Component? descendant, Component? ancestor)
    {
        if (!EngineObject.IsAlive(descendant) || !EngineObject.IsAlive(ancestor)) return false;
        return Below(ancestor.Transform, descendant.Transform);
    }

    private static bool Below(Transform from, Transform wanted)
    {
        if (ReferenceEquals(from, wanted)) return true;
        for (int i = 0; i < from.ChildCount; i++)
            if (Below(from.GetChild(i), wanted)) return true;
        return false;
    }

    // ---- renderers and colliders --------------------------------------------------------------

    /// <summary>
    /// Sets the render queue of the own material of every renderer with a material on the object and
    /// its active descendants (the shared material stays as it was).
    /// </summary>
    public static void SetRenderQueue(SceneObject? go, int renderQueue)
    {
        if (!EngineObject.IsAlive(go)) return;
        var renderers = new List<Renderer>();
        go.GetComponentsInChildren(renderers);
        foreach (Renderer r in renderers)
            if (r.SharedMaterial is not null && r.Material is { } own) own.RenderQueue = renderQueue;
    }

    /// <summary>Switches every renderer on the object and its descendants (inactive ones only with includeInactive).</summary>
    public static void EnableRenderers(SceneObject? go, bool enable, bool includeInactive = false)
    {
        if (!EngineObject.IsAlive(go)) return;
        var renderers = new List<Renderer>();
        go.GetComponentsInChildren(renderers, includeInactive);
        foreach (Renderer r in renderers) r.Enabled = enable;
    }

    public static void EnableRenderers(Component? component, bool enable, bool includeInactive = false) =>
        EnableRenderers(EngineObject.IsAlive(component) ? component.SceneObject : null, enable, includeInactive);

    /// <summary>Switches every collider on the object and its active descendants.</summary>
    public static void EnableColliders(SceneObject? go, bool enable)
    {
        if (!EngineObject.IsAlive(go)) return;
        var colliders = new List<Collider>();
        go.GetComponentsInChildren(colliders);
        foreach (Collider c in colliders) c.Enabled = enable;
    }

    public static void EnableColliders(Component? component, bool enable) =>
        EnableColliders(EngineObject.IsAlive(component) ? component.SceneObject : null, enable);

    /// <summary>The first collider and the first renderer of the object and of every descendant, active or not.</summary>
    public static void EnableRenderersAndColliders(SceneObject? go, bool enable)
    {
        if (!EngineObject.IsAlive(go)) return;
        if (go.GetComponent<Collider>() is { } collider) collider.Enabled = enable;
        if (go.GetComponent<Renderer>() is { } renderer) renderer.Enabled = enable;
        Transform t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) EnableRenderersAndColliders(t.GetChild(i).SceneObject, enable);
    }

    public static void EnableRenderersAndColliders(Component? component, bool enable) =>
        EnableRenderersAndColliders(EngineObject.IsAlive(component) ? component.SceneObject : null, enable);

    // ---- box colliders ------------------------------------------------------------------------

    /// <summary>
    /// Fits the box collider on the target's object to the box between two world corners, in the
    /// target's local space. A target object without a collider, or without a box collider, is left as it is.
    /// </summary>
    public static void ResizeBoxCollider(SceneObject? target, Vector3 corner1, Vector3 corner2)
    {
        if (!EngineObject.IsAlive(target) || target.GetComponent<Collider>() is not { } collider) return;
        ResizeBoxCollider(collider, corner1, corner2);
    }

    public static void ResizeBoxCollider(Component? target, Vector3 corner1, Vector3 corner2)
    {
        if (!EngineObject.IsAlive(target)) return;
        Transform t = target.Transform;
        Vector3 a = t.InverseTransformPoint(corner1);
        Vector3 b = t.InverseTransformPoint(corner2);
        Vector3 min = Vector3.Min(a, b), max = Vector3.Max(a, b);
        if (target.SceneObject.GetComponent<BoxCollider>() is not { } box) return;
        box.Center = (min + max) / 2f;
        box.Size = max - min;
    }

    public static void ResizeBoxCollider(SceneObject? target, Bounds bounds) => ResizeBoxCollider(target, bounds.Min, bounds.Max);

    public static void ResizeBoxCollider(Component? target, Bounds bounds) => ResizeBoxCollider(target, bounds.Min, bounds.Max);

    public static void ResizeBoxCollider(SceneObject? target, SceneObject corner1, SceneObject corner2) =>
        ResizeBoxCollider(target, corner1.Transform.Position, corner2.Transform.Position);

    public static void ResizeBoxCollider(SceneObject? target, SceneObject corner1, Component corner2) =>
        ResizeBoxCollider(target, corner1.Transform.Position, corner2.Transform.Position);

    public static void ResizeBoxCollider(SceneObject? target, Component corner1, SceneObject corner2) =>
        ResizeBoxCollider(target, corner1.Transform.Position, corner2.Transform.Position);

    public static void ResizeBoxCollider(SceneObject? target, Component corner1, Component corner2) =>
        ResizeBoxCollider(target, corner1.Transform.Position, corner2.Transform.Position);

    public static void ResizeBoxCollider(Component? target, SceneObject corner1, SceneObject corner2) =>
        ResizeBoxCollider(target, corner1.Transform.Position, corner2.Transform.Position);

    public static void ResizeBoxCollider(Component? target, SceneObject corner1, Component corner2) =>
        ResizeBoxCollider(target, corner1.Transform.Position, corner2.Transform.Position);

    public static void ResizeBoxCollider(Component? target, Component corner1, SceneObject corner2) =>
        ResizeBoxCollider(target, corner1.Transform.Position, corner2.Transform.Position);

    public static void ResizeBoxCollider(Component? target, Component corner1, Component corner2) =>
        ResizeBoxCollider(target, corner1.Transform.Position, corner2.Transform.Position);

    // ---- bones --------------------------------------------------------------------------------

    /// <summary>A new empty object "{name}Bone" made at the world origin and put under the template's parent, its world placement kept.</summary>
    public static Transform CreateBone(SceneObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        var bone = new SceneObject(template.Name + "Bone");
        bone.Transform.SetParent(template.Transform.Parent, keepWorldPlacement: true);
        return bone.Transform;
    }

    public static Transform CreateBone(Component template)
    {
        ArgumentNullException.ThrowIfNull(template);
        return CreateBone(template.SceneObject);
    }

    // ---- walks over components below an object ------------------------------------------------

    /// <summary>
    /// Gives the T of each descendant of the component's object (never the object itself) to the
    /// action, in the order asked for; a false answer ends the walk of the level it was given in.
    /// </summary>
    public static void DoUntil<T>(Component component, Func<T, bool> action, bool recursive = true,
        TraversalAlgorithm order = TraversalAlgorithm.Default) where T : class
    {
        ArgumentNullException.ThrowIfNull(component);
        ArgumentNullException.ThrowIfNull(action);
        DoUntil(component.Transform, action, recursive, order);
    }

    private static void DoUntil<T>(Transform parent, Func<T, bool> action, bool recursive, TraversalAlgorithm order) where T : class
    {
        int count = parent.ChildCount;
        switch (order)
        {
            case TraversalAlgorithm.ReverseDepthFirst:
                for (int i = 0; i < count; i++)
                {
                    Transform child = parent.GetChild(i);
                    if (recursive) DoUntil(child, action, true, order);
                    if (child.SceneObject.GetComponent<T>() is { } found && !action(found)) return;
                }
                return;
            case TraversalAlgorithm.BreadthFirst:
            {
                var queue = recursive ? new List<Transform>(count) : null;
                for (int i = 0; i < count; i++)
                {
                    Transform child = parent.GetChild(i);
                    if (child.SceneObject.GetComponent<T>() is { } found && !action(found)) return;
                    queue?.Add(child);
                }
                if (queue is null) return;
                foreach (Transform child in queue) DoUntil(child, action, recursive, order);
                return;
            }
            case TraversalAlgorithm.ReverseBreadthFirst:
            {
                var children = new Stack<Transform>(count);
                var components = new Stack<T>(count);
                for (int i = 0; i < count; i++)
                {
                    Transform child = parent.GetChild(i);
                    if (recursive) children.Push(child);
                    if (child.SceneObject.GetComponent<T>() is { } found) components.Push(found);
                }
                while (children.Count > 0) DoUntil(children.Pop(), action, recursive, order);
                while (components.Count > 0)
                    if (!action(components.Pop())) return;
                return;
            }
            default:
                for (int i = 0; i < count; i++)
                {
                    Transform child = parent.GetChild(i);
                    if (child.SceneObject.GetComponent<T>() is { } found && !action(found)) return;
                    if (recursive) DoUntil(child, action, true, order);
                }
                return;
        }
    }

    /// <summary>Calls the action for every T the walk meets.</summary>
    public static void ForEachChild<T>(Component component, Action<T> action, bool recursive = true,
        TraversalAlgorithm order = TraversalAlgorithm.Default) where T : class
    {
        ArgumentNullException.ThrowIfNull(action);
        DoUntil<T>(component, t =>
        {
            action(t);
            return true;
        }, recursive, order);
    }

    /// <summary>The T of the component's own object first (when it has one), then every T the walk meets.</summary>
    public static void ForThisAndEachChild<T>(Component component, Action<T> action, bool recursive = true,
        TraversalAlgorithm order = TraversalAlgorithm.Default) where T : class
    {
        ArgumentNullException.ThrowIfNull(component);
        ArgumentNullException.ThrowIfNull(action);
        if (component.SceneObject.GetComponent<T>() is { } own) action(own);
        ForEachChild(component, action, recursive, order);
    }

    /// <summary>The T the walk meets that pass the predicate (all of them without one), in walk order.</summary>
    public static List<T> GetChildren<T>(Component component, Func<T, bool>? predicate, bool recursive = true,
        TraversalAlgorithm order = TraversalAlgorithm.Default) where T : class
    {
        var results = new List<T>();
        ForEachChild<T>(component, t =>
        {
            if (predicate is null || predicate(t)) results.Add(t);
        }, recursive, order);
        return results;
    }

    public static List<T> GetChildren<T>(Component component, bool recursive = true,
        TraversalAlgorithm order = TraversalAlgorithm.Default) where T : class =>
        GetChildren<T>(component, null, recursive, order);

    /// <summary>
    /// A T below the component's object that passes the predicate, by a depth-first walk that records a
    /// match and stops that level: a later match at a higher level replaces one found deeper.
    /// </summary>
    public static T? Find<T>(Component component, Func<T, bool> predicate, bool recursive = true) where T : class
    {
        ArgumentNullException.ThrowIfNull(predicate);
        T? result = null;
        DoUntil<T>(component, t =>
        {
            if (!predicate(t)) return true;
            result = t;
            return false;
        }, recursive, TraversalAlgorithm.Default);
        return result;
    }

    public static T? Find<T>(Component component, bool recursive = true) where T : class => Find<T>(component, static _ => true, recursive);

    /// <summary>The nearest T above the component's object (its parent first) that passes the predicate.</summary>
    public static T? FindParent<T>(Component component, Func<T, bool> predicate) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        ArgumentNullException.ThrowIfNull(predicate);
        Transform? parent = component.Transform.Parent;
        if (parent is null) return null;
        T? nearest = parent.SceneObject.GetComponentInParent<T>();
        if (nearest is null) return null;
        return predicate(nearest) ? nearest : FindParent(nearest, predicate);
    }

    public static T? FindParent<T>(Component component) where T : Component => FindParent<T>(component, static _ => true);

    /// <summary>The T of the nearest parent that has one; the object itself is not considered.</summary>
    public static T? FindComponentInParents<T>(SceneObject? go) where T : class
    {
        if (!EngineObject.IsAlive(go)) return null;
        for (Transform? t = go.Transform.Parent; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<T>() is { } found) return found;
        return null;
    }

    public static T? FindComponentInParents<T>(Component? component) where T : class =>
        FindComponentInParents<T>(EngineObject.IsAlive(component) ? component.SceneObject : null);

    /// <summary>The T of the object itself or of its nearest parent that has one.</summary>
    public static T? FindComponentInThisOrParents<T>(SceneObject? go) where T : class
    {
        if (!EngineObject.IsAlive(go)) return null;
        return go.GetComponent<T>() ?? FindComponentInParents<T>(go);
    }

    public static T? FindComponentInThisOrParents<T>(Component? component) where T : class =>
        FindComponentInThisOrParents<T>(EngineObject.IsAlive(component) ? component.SceneObject : null);

    /// <summary>The first T found below each direct child in turn (the child and its active descendants); the object's own components are not considered.</summary>
    public static T? GetComponentInChildrenOnly<T>(SceneObject? go) where T : class
    {
        if (!EngineObject.IsAlive(go)) return null;
        Transform t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).SceneObject.GetComponentInChildren<T>() is { } found) return found;
        return null;
    }

    public static T? GetComponentInChildrenOnly<T>(Component? component) where T : class =>
        GetComponentInChildrenOnly<T>(EngineObject.IsAlive(component) ? component.SceneObject : null);

    /// <summary>Every T below the direct children, child by child; the object's own components are not included.</summary>
    public static T[] GetComponentsInChildrenOnly<T>(SceneObject? go, bool includeInactive = false) where T : class
    {
        if (!EngineObject.IsAlive(go)) return [];
        var all = new List<T>();
        var one = new List<T>();
        Transform t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            t.GetChild(i).SceneObject.GetComponentsInChildren(one, includeInactive);
            all.AddRange(one);
        }
        return all.ToArray();
    }

    public static T[] GetComponentsInChildrenOnly<T>(Component? component, bool includeInactive = false) where T : class =>
        GetComponentsInChildrenOnly<T>(EngineObject.IsAlive(component) ? component.SceneObject : null, includeInactive);
}
