using Engine;

namespace Ostmere;

/// <summary>
/// Base of scene components of which the first registered instance serves the whole run. The
/// registered component's object is kept across scene loads; a later registration takes over only
/// once the registered component has been destroyed.
/// </summary>
public abstract class SingletonComponentTemplate<T> : Behaviour where T : SingletonComponentTemplate<T>
{
    private static T? s_instance;

    /// <summary>The registered instance, or null when none was registered or it has been destroyed.</summary>
    public static T? getInstance() => s_instance == null ? null : s_instance;

    /// <summary>
    /// Registers t unless a live instance is registered already; on registering, this component's
    /// object is kept across scene loads.
    /// </summary>
    public void setInstance(T t)
    {
        if (s_instance != null) return;
        s_instance = t;
        SceneObject.KeepAcrossLoads(this);
    }

    internal static void ResetForTests() => s_instance = null;
}
