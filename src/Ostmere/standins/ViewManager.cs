using Engine;

namespace Ostmere.UI;

/// <summary>Stand-in for the view module; the user interface replaces this file.</summary>
public sealed class ViewManager : IModule
{
    public void Init() { }
    public void DoUpdate(float elapsed) { }
    public void Shutdown() { }

    /// <summary>
    /// Tears down a view's object. There are no view components yet, so every object is destroyed with
    /// the engine's destroy; a missing object is ignored.
    /// </summary>
    public static void DestroyView(SceneObject? go)
    {
        if (!EngineObject.IsAlive(go)) return;
        EngineObject.Destroy(go);
    }
}
