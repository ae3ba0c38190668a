namespace Ostmere;

/// <summary>
/// The skill editor's game mode ("SkillEditorState"): the host of <see cref="LuaGameState"/> with two
/// more module functions, "lateUpdate" and "test", which the skill editor's start calls, and access to
/// the module table. It runs as built: scripts cannot override it.
/// </summary>
[NoOverrideSlots]
public class LuaSkillEditorState : GameState
{
    private LuaTable? _scriptEnv;
    private LuaTable? _luaReturn;
    private LuaFunction? _luaInit;
    private LuaFunction? _luaUpdate;
    private LuaFunction? _luaRelease;
    private LuaFunction? _luaTest;
    private LuaFunction? _luaLateUpdate;

    public LuaSkillEditorState(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        _name = name;
    }

    public override void OnInit()
    {
        GameStateMgr.NotifySceneLoaded();
        if (_scriptEnv is null && LuaModeModule.Load(name, out _scriptEnv, out _luaReturn))
        {
            _luaInit = LuaModeModule.Function(_luaReturn!, "init");
            _luaUpdate = LuaModeModule.Function(_luaReturn!, "update");
            _luaRelease = LuaModeModule.Function(_luaReturn!, "release");
            _luaTest = LuaModeModule.Function(_luaReturn!, "test");
            _luaLateUpdate = LuaModeModule.Function(_luaReturn!, "lateUpdate");
        }
        _luaInit?.Action();
    }

    public override void OnUpdate(float elapsed) => _luaUpdate?.Action(elapsed);

    /// <summary>The late-frame call of the skill editor's start: "lateUpdate", if present.</summary>
    public void OnLateUpdate() => _luaLateUpdate?.Action();

    /// <summary>The skill editor's test request: "test", if present.</summary>
    public void Test() => _luaTest?.Action();

    /// <summary>The module table; null before the first entry and after leaving.</summary>
    public LuaTable? GetLuaTable() => _luaReturn;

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

    private void DropModule()
    {
        _luaInit?.Dispose();
        _luaInit = null;
        _luaUpdate?.Dispose();
        _luaUpdate = null;
        _luaRelease?.Dispose();
        _luaRelease = null;
        _luaTest?.Dispose();
        _luaTest = null;
        _luaLateUpdate?.Dispose();
        _luaLateUpdate = null;
        _luaReturn?.Dispose();
        _luaReturn = null;
        _scriptEnv?.Dispose();
        _scriptEnv = null;
    }
}
