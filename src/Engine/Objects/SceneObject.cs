using System.Runtime.CompilerServices;
using Engine.Loop;
using Engine.Platform;

namespace Engine.Objects;

/// <summary>
/// An object in a scene: a name, an active switch, a tag, a layer, a <see cref="Transform"/> and
/// any number of components. A new object is a root of the active scene.
/// </summary>
public sealed class SceneObject : EngineObject
{
    public const string DefaultTag = "Untagged";

    private readonly List<Component> _components = new(2);
    private string _name;
    private string _tag = DefaultTag;
    private int _layer;
    private bool _activeSelf = true;

    public SceneObject(string name = "Object")
    {
        _name = name ?? "";
        Transform = Component.ConstructTransform(this);
        Transform.Ready = true;
        _components.Add(Transform);
        ActiveInHierarchy = true;
        RootScene = Scenes.CreationScene;
        RootScene.Roots.Add(Transform);
    }

    public Transform Transform { get; }

    public override string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>The object's own switch; it is active in the hierarchy only when every ancestor is too.</summary>
    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy { get; private set; }

    public string Tag
    {
        get => _tag;
        set => _tag = value ?? throw new ArgumentNullException(nameof(value));
    }

    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    /// <summary>A layer index in [0, 31]; see <see cref="Layers"/> for names. Other values are refused with an error.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value >= Layers.Count)
            {
                EngineLog.Error("Layer " + value + " is out of range [0, " + (Layers.Count - 1) + "] on " + _name);
                return;
            }
            if (_layer == value) return;
            _layer = value;
            TransformNotices.Receiver?.LayerChanged(this);
        }
    }

    /// <summary>The scene this object's hierarchy belongs to; null once destroyed.</summary>
    public Scene? Scene => IsDestroyed ? null : Transform.Root.SceneObject.RootScene;

    /// <summary>Set on root objects: the scene whose root list holds them.</summary>
    internal Scene? RootScene { get; set; }

    internal bool Dying { get; private set; }

    /// <summary>
    /// Whether the object is being destroyed right now: its behaviours are being stopped and told, and
    /// it reads as destroyed once that is over. Code that runs in those notices (a routine's clean-up,
    /// a disabled notice) must not move or change it.
    /// </summary>
    public bool IsBeingDestroyed => Dying && !IsDestroyed;

    internal List<Component> ComponentList => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        RefreshActivation();
    }

    // ---- components -------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new()
    {
        ThrowIfUnusable();
        return (T)Attach(Component.Construct<T>(this));
    }

    /// <summary>Adds a component of a run-time type, which must be a concrete Component other than Transform.</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type))
            throw new ArgumentException(type.FullName + " is not a component type", nameof(type));
        if (type.IsAbstract || type.ContainsGenericParameters)
            throw new ArgumentException(type.FullName + " cannot be instantiated", nameof(type));
        if (type == typeof(Transform))
            throw new ArgumentException("Every scene object has its transform already", nameof(type));
        ThrowIfUnusable();
        return Attach(Component.Construct(this, type));
    }

    public T? GetComponent<T>() where T : class
    {
        var list = _components;
        if (SealedClass<T>.Is)
        {
            Type exact = typeof(T);
            for (int i = 0; i < list.Count; i++)
                if (list[i].GetType() == exact) return Unsafe.As<T>(list[i]);
            return null;
        }
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T found) return found;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (type.IsInstanceOfType(list[i])) return list[i];
        return null;
    }

    /// <summary>Fills results (cleared first) with this object's components of type T, in order.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        AppendComponents(results);
    }

    /// <summary>
    /// The first component of type T on this object, else on its descendants depth first in child
    /// order. Objects inactive in the hierarchy are skipped unless includeInactive.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        if (GetComponent<T>() is { } own) return own;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive) is { } found)
                return found;
        return null;
    }

    /// <summary>Fills results (cleared first) in the order GetComponentInChildren searches.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    /// <summary>The first component of type T on this object or its ancestors, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            var so = t.SceneObject;
            if (!includeInactive && !so.ActiveInHierarchy) continue;
            if (so.GetComponent<T>() is { } found) return found;
        }
        return null;
    }

    internal void AppendComponents<T>(List<T> results) where T : class
    {
        var list = _components;
        if (SealedClass<T>.Is)
        {
            Type exact = typeof(T);
            for (int i = 0; i < list.Count; i++)
                if (list[i].GetType() == exact) results.Add(Unsafe.As<T>(list[i]));
            return;
        }
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T found) results.Add(found);
    }

    // A component is of a sealed class exactly when its own type is that class: comparing types is
    // much cheaper than the general type test that code shared between component types makes.
    private static class SealedClass<T>
    {
        public static readonly bool Is = typeof(T).IsClass && typeof(T).IsSealed;
    }

    internal void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        AppendComponents(results);
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
            t.GetChild(i).SceneObject.CollectInChildren(results, includeInactive);
    }

    private Component Attach(Component component)
    {
        _components.Add(component);
        if (component is Behaviour b) FrameLoop.Register(b);
        component.InvokeCreated();
        component.Ready = true;
        if (component is Behaviour behaviour) behaviour.SyncEnabled();
        return component;
    }

    private void ThrowIfUnusable()
    {
        if (IsDestroyed || Dying)
            throw new InvalidOperationException("The scene object '" + _name + "' has been destroyed");
    }

    // ---- finding ----------------------------------------------------------------------------

    /// <summary>The first object active in the hierarchy with this exact name, in any loaded scene.</summary>
    public static SceneObject? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        SceneObject? found = null;
        Scenes.VisitActiveObjects(so =>
        {
            if (found is null && string.Equals(so._name, name, StringComparison.Ordinal)) found = so;
            return found is null;
        });
        return found;
    }

    /// <summary>The first object active in the hierarchy with this tag, in any loaded scene.</summary>
    public static SceneObject? FindWithTag(string tag)
    {
        ArgumentNullException.ThrowIfNull(tag);
        SceneObject? found = null;
        Scenes.VisitActiveObjects(so =>
        {
            if (found is null && so.CompareTag(tag)) found = so;
            return found is null;
        });
        return found;
    }

    /// <summary>Fills results (cleared first) with every object active in the hierarchy with this tag.</summary>
    public static void FindAllWithTag(string tag, List<SceneObject> results)
    {
        ArgumentNullException.ThrowIfNull(tag);
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        Scenes.VisitActiveObjects(so =>
        {
            if (so.CompareTag(tag)) results.Add(so);
            return true;
        });
    }

    /// <summary>
    /// Moves the hierarchy that holds obj (a scene object or a component's object) into the scene kept
    /// across scene loads. For an object that is not a root, its root moves, with everything under it.
    /// </summary>
    public static void KeepAcrossLoads(EngineObject? obj)
    {
        SceneObject? so = obj switch
        {
            SceneObject s => s,
            Component c => c.SceneObject,
            _ => null,
        };
        if (!IsAlive(so) || so.Dying) return;
        Transform root = so.Transform.Root;
        Scenes.MoveRoot(root, Scenes.Kept);
    }

    // ---- activation -------------------------------------------------------------------------

    /// <summary>
    /// Recomputes active-in-hierarchy below this object after its switch or its parent changed, then
    /// sends enabled and disabled notices. All flags are settled before the first notice, so a
    /// callback sees the whole hierarchy in its new state.
    /// </summary>
    internal void RefreshActivation()
    {
        var changed = ListPool<SceneObject>.Rent();
        try
        {
            bool parentActive = Transform.Parent is null || Transform.Parent.SceneObject.ActiveInHierarchy;
            UpdateActiveFlags(parentActive, changed);
            for (int i = 0; i < changed.Count; i++)
            {
                SceneObject so = changed[i];
                if (so.IsDestroyed) continue;
                so.SyncBehaviours(stopRoutinesIfInactive: true);
            }
        }
        finally
        {
            ListPool<SceneObject>.Return(changed);
        }
    }

    private void UpdateActiveFlags(bool parentActive, List<SceneObject> changed)
    {
        bool now = _activeSelf && parentActive;
        if (now == ActiveInHierarchy) return; // a subtree below an unchanged object is unchanged
        ActiveInHierarchy = now;
        changed.Add(this);
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
            t.GetChild(i).SceneObject.UpdateActiveFlags(now, changed);
    }

    private void SyncBehaviours(bool stopRoutinesIfInactive)
    {
        var snapshot = ListPool<Component>.Rent();
        try
        {
            snapshot.AddRange(_components);
            for (int i = 0; i < snapshot.Count; i++)
            {
                if (snapshot[i] is not Behaviour b || b.IsDestroyed) continue;
                // Routines end when their object goes inactive, also on a disabled behaviour.
                if (stopRoutinesIfInactive && (!ActiveInHierarchy || Dying)) b.StopAllRoutines();
                b.SyncEnabled();
            }
        }
        finally
        {
            ListPool<Component>.Return(snapshot);
        }
    }

    // ---- destruction ------------------------------------------------------------------------

    /// <summary>
    /// Destroys this object with its components and descendants. Every behaviour of the hierarchy
    /// first gets its disabled notice (parents before children), then every component its destroyed
    /// notice in the same order; only then do the objects read as destroyed.
    /// </summary>
    internal void DestroyNow()
    {
        if (IsDestroyed || Dying) return;
        var doomed = ListPool<SceneObject>.Rent();
        try
        {
            CollectSubtree(doomed);
            foreach (SceneObject so in doomed) so.Dying = true;
            foreach (SceneObject so in doomed) so.SyncBehaviours(stopRoutinesIfInactive: true);
            var snapshot = ListPool<Component>.Rent();
            try
            {
                foreach (SceneObject so in doomed)
                {
                    snapshot.Clear();
                    snapshot.AddRange(so._components);
                    foreach (Component c in snapshot)
                    {
                        if (c.IsDestroyed || c.Dying) continue;
                        c.Dying = true;
                        c.InvokeDestroyed();
                    }
                }
            }
            finally
            {
                ListPool<Component>.Return(snapshot);
            }
            Transform.DetachForDestroy();
            foreach (SceneObject so in doomed) so.FinishDestroy();
        }
        finally
        {
            ListPool<SceneObject>.Return(doomed);
        }
    }

    /// <summary>Destroys one component of this object now.</summary>
    internal void DestroyComponentNow(Component component)
    {
        if (component.IsDestroyed || component.Dying) return;
        if (component is Transform)
        {
            EngineLog.Error("A transform cannot be destroyed on its own; destroy its scene object instead: " + _name);
            return;
        }
        component.Dying = true;
        if (component is Behaviour b)
        {
            b.StopAllRoutines();
            b.SyncEnabled();
        }
        component.InvokeDestroyed();
        _components.Remove(component);
        component.MarkDestroyed();
        if (component is Behaviour gone) FrameLoop.Unregister(gone);
    }

    /// <summary>Marks the object and its components destroyed without any notice (test resets).</summary>
    internal void Abandon()
    {
        foreach (Component c in _components)
        {
            c.MarkDestroyed();
            if (c is Behaviour b) FrameLoop.Unregister(b);
        }
        _components.Clear();
        MarkDestroyed();
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).SceneObject.Abandon();
    }

    private void CollectSubtree(List<SceneObject> into)
    {
        into.Add(this);
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).SceneObject.CollectSubtree(into);
    }

    private void FinishDestroy()
    {
        foreach (Component c in _components)
        {
            c.Dying = true;
            c.MarkDestroyed();
            if (c is Behaviour b) FrameLoop.Unregister(b);
        }
        _components.Clear();
        ActiveInHierarchy = false;
        RootScene = null;
        MarkDestroyed();
    }
}
