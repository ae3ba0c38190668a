using Engine;

namespace Ostmere;

/// <summary>
/// Base of scene components of which the first registered instance serves the whole run. The
/// registered component's object is kept across scene loads; a later registration takes over only
/// once the registered component has been destroyed.
/// </summary>
public abstract class SingletonComponentTemplate<T> : Behaviour where T : SingletonComponentTemplate<T>
{
#pragma warning disable IDE1006 // the design gives these fields their names
    private static T? mInstance;
#pragma warning restore IDE1006

    /// <summary>The registered instance, or null when none was registered or it has been destroyed.</summary>
    public static T? getInstance() => mInstance == null ? null : mInstance;

    /// <summary>
    /// Registers t unless a live instance is registered already; on registering, this component's
    /// object is kept across scene loads.
    /// </summary>
    public void setInstance(T t)
    {
        if (mInstance != null) return;
        mInstance = t;
        SceneObject.KeepAcrossLoads(this);
    }

    internal static void ResetForTests() => mInstance = null;
}
