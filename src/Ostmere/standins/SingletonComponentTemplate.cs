using Engine;

namespace Ostmere;

/// <summary>
/// Stand-in for the scene-component singleton base; the real one replaces this file. The first
/// registered instance is the one for the whole run, and its object is kept across scene loads.
/// </summary>
public abstract class SingletonComponentTemplate<T> : Behaviour where T : SingletonComponentTemplate<T>
{
    private static T? mInstance;

    /// <summary>The registered instance; one whose object was destroyed counts as none.</summary>
    public static T? getInstance() => IsAlive(mInstance) ? mInstance : null;

    /// <summary>Registers <paramref name="t"/> unless a live instance is registered already.</summary>
    public void setInstance(T t)
    {
        if (IsAlive(mInstance)) return;
        mInstance = t;
        SceneObject.KeepAcrossLoads(this);
    }

    internal static void ResetForTests() => mInstance = null;
}
