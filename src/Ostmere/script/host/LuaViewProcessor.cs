using Engine;

namespace Ostmere;

/// <summary>The registry of Lua views by id, with click binding addressed by ids.</summary>
public sealed class LuaViewProcessor : CompontProcessor<LuaView>
{
    private LuaViewProcessor()
    {
    }

    /// <summary>Binds the click of the object through the view; nothing unless both ids name live objects.</summary>
    public static void OnClick(int viewID, int goID, Action<SceneObject, object?, object?>? handler, object? userData)
    {
        LuaView? view = Get(viewID);
        SceneObject? go = ObjProcessor<SceneObject>.Get(goID);
        if (!EngineObject.IsAlive(view) || !EngineObject.IsAlive(go)) return;
        view.OnClick(go, handler, userData);
    }
}
