namespace Ostmere;

/// <summary>
/// The skill editor's game mode ("SkillEditorState"): a <see cref="LuaModuleState"/> with two
/// more module functions, "lateUpdate" and "test", which the skill editor's start calls, and access to
/// the module table. It runs as built: scripts cannot override it.
/// </summary>
[NoOverrideSlots]
public class LuaSkillEditorState : LuaModuleState
{
    private LuaFunction? _luaTest;
    private LuaFunction? _luaLateUpdate;

    public LuaSkillEditorState(string name) : base(name)
    {
    }

    /// <summary>The late-frame call of the skill editor's start: "lateUpdate", if present.</summary>
    public void OnLateUpdate() => _luaLateUpdate?.Action();

    /// <summary>The skill editor's test request: "test", if present.</summary>
    public void Test() => _luaTest?.Action();

    /// <summary>The module table; null before the first entry and after leaving.</summary>
    public LuaTable? GetLuaTable() => Module;

    protected override void OnModuleLoaded(LuaTable module)
    {
        _luaTest = LuaModeModule.Function(module, "test");
        _luaLateUpdate = LuaModeModule.Function(module, "lateUpdate");
    }

    protected override void OnModuleDropped()
    {
        _luaTest?.Dispose();
        _luaTest = null;
        _luaLateUpdate?.Dispose();
        _luaLateUpdate = null;
    }
}
