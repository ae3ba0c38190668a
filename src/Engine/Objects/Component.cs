using Engine.Platform;

namespace Engine.Objects;

/// <summary>
/// A part of a scene object. Components are made only by <see cref="SceneObject.AddComponent{T}"/>
/// (or its Type overload), which binds them to their object before their own constructor body runs.
/// </summary>
public abstract class Component : EngineObject
{
    // The object that AddComponent is building a component for; read once by the constructor below.
#pragma warning disable IDE1006 // thread-static fields are named t_camelCase
    [ThreadStatic] private static SceneObject? t_pendingOwner;
#pragma warning restore IDE1006

    protected Component()
    {
        SceneObject = t_pendingOwner
            ?? throw new InvalidOperationException("Components are created with SceneObject.AddComponent, not with new.");
        t_pendingOwner = null;
    }

    /// <summary>The scene object this component belongs to (for life; also after destruction).</summary>
    public SceneObject SceneObject { get; }

    public Transform Transform => SceneObject.Transform;

    /// <summary>The name of the component's scene object.</summary>
    public override string Name
    {
        get => SceneObject.Name;
        set => SceneObject.Name = value;
    }

    public string Tag
    {
        get => SceneObject.Tag;
        set => SceneObject.Tag = value;
    }

    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public Component? GetComponent(Type type) => SceneObject.GetComponent(type);

    public void GetComponents<T>(List<T> results) where T : class => SceneObject.GetComponents(results);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class =>
        SceneObject.GetComponentsInChildren(results, includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInParent<T>(includeInactive);

    /// <summary>Called once, inside AddComponent, before the component is enabled.</summary>
    protected virtual void OnCreated()
    {
    }

    /// <summary>Called once when the component is destroyed (after its disabled notice).</summary>
    protected virtual void OnDestroyed()
    {
    }

    /// <summary>True from the start of destruction; a dying component gets no further notices.</summary>
    internal bool Dying { get; set; }

    /// <summary>False until OnCreated has returned: enabling waits for creation to finish.</summary>
    internal bool Ready { get; set; }

    internal void InvokeCreated()
    {
        try { OnCreated(); }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }

    internal void InvokeDestroyed()
    {
        try { OnDestroyed(); }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }

    internal static T Construct<T>(SceneObject owner) where T : Component, new()
    {
        t_pendingOwner = owner;
        try { return new T(); }
        catch (System.Reflection.TargetInvocationException ex) when (ex.InnerException is not null)
        {
            // new T() reaches the constructor through reflection; callers see the constructor's own exception.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
            throw;
        }
        finally { t_pendingOwner = null; }
    }

    internal static Component Construct(SceneObject owner, Type type)
    {
        t_pendingOwner = owner;
        try { return (Component)Activator.CreateInstance(type, nonPublic: true)!; }
        catch (System.Reflection.TargetInvocationException ex) when (ex.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
            throw;
        }
        finally { t_pendingOwner = null; }
    }

    internal static Transform ConstructTransform(SceneObject owner)
    {
        t_pendingOwner = owner;
        try { return new Transform(); }
        finally { t_pendingOwner = null; }
    }
}
