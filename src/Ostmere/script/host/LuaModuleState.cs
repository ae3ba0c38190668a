namespace Ostmere;

/// <summary>
/// A game mode whose behaviour is the Lua module named like the mode. Entering the mode ends the
/// switch at once, before any script runs, then loads the module into a new environment (unless it is
/// loaded already) and calls its "init"; every frame calls "update" with the frame time; leaving calls
/// "release" and drops the module, so the next entry starts with fresh module state. An error inside
/// one of the module's functions reaches the game-mode switcher. A mode that calls more of the
/// module's functions takes them in <see cref="OnModuleLoaded"/> and lets them go in
/// <see cref="OnModuleDropped"/>. Kept as built: each mode decides whether scripts override it.
/// </summary>
[NoOverrideSlots]
public abstract class LuaModuleState : GameState
{
    private LuaTable? _scriptEnv;
    private LuaTable? _luaReturn;
    private LuaFunction? _luaInit;
    private LuaFunction? _luaUpdate;
    private LuaFunction? _luaRelease;

    /// <summary>A mode named <paramref name="name"/>; nothing is loaded yet.</summary>
    protected LuaModuleState(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        _name = name;
    }

    /// <summary>The module table; null before the first entry and after leaving.</summary>
    protected LuaTable? Module => _luaReturn;

    public override void OnInit()
    {
        GameStateMgr.NotifySceneLoaded();
        if (_scriptEnv is null && LuaModeModule.Load(name, out _scriptEnv, out _luaReturn))
        {
            _luaInit = LuaModeModule.Function(_luaReturn!, "init");
            _luaUpdate = LuaModeModule.Function(_luaReturn!, "update");
            _luaRelease = LuaModeModule.Function(_luaReturn!, "release");
            OnModuleLoaded(_luaReturn!);
        }
        _luaInit?.Action();
    }

    public override void OnUpdate(float elapsed) => _luaUpdate?.Action(elapsed);

    /// <summary>Calls "release" and drops the module (also when "release" fails); nothing before the first entry.</summary>
    public override void OnDestroy()
    {
        if (_scriptEnv is null) return;
        try
        {
            _luaRelease?.Action();
        }
        finally
        {
            DropModule();
        }
    }

    /// <summary>The module has just been loaded, its "init", "update" and "release" taken; "init" has not run yet.</summary>
    protected virtual void OnModuleLoaded(LuaTable module)
    {
    }

    /// <summary>The module is being dropped: dispose what <see cref="OnModuleLoaded"/> took.</summary>
    protected virtual void OnModuleDropped()
    {
    }

    private void DropModule()
    {
        _luaInit?.Dispose();
        _luaInit = null;
        _luaUpdate?.Dispose();
        _luaUpdate = null;
        _luaRelease?.Dispose();
        _luaRelease = null;
        OnModuleDropped();
        _luaReturn?.Dispose();
        _luaReturn = null;
        _scriptEnv?.Dispose();
        _scriptEnv = null;
    }
}
