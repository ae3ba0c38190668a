namespace Ostmere;

/// <summary>
/// One private instance of a Lua module, run in an environment of its own through
/// <see cref="ScriptMgr.LoadNewModule"/>: the building block of the per-object hosts. The owner puts
/// its globals into <see cref="runLuaTable"/>, then calls <see cref="Init"/>, so the module's functions
/// see them from their first call. Functions are called by name and a missing one is skipped; while
/// <see cref="tryCatch"/> is set, an error in a call is logged and execution goes on, otherwise it
/// reaches the caller. After <see cref="OnRelease"/> or <see cref="Quit"/> nothing is called any more.
/// </summary>
public class LuaBehaviour
{
    /// <summary>When set, every call by name is guarded and its error logged on "Main".</summary>
    public static bool tryCatch;

    private LuaFunction? _luaUpdate;
    private LuaFunction? _luaFixedUpdate;
    private LuaFunction? _luaLateUpdate;
    private bool _quite;
    private readonly string _luaFile;

    /// <summary>The module table, or null once released.</summary>
    public LuaTable? luaReturn;

    /// <summary>The instance's environment, or null once released.</summary>
    public LuaTable? runLuaTable;

    /// <summary>Loads a new instance of the module; throws when the module gives no table.</summary>
    public LuaBehaviour(string luaFile)
    {
        ArgumentNullException.ThrowIfNull(luaFile);
        _luaFile = luaFile;
        ScriptMgr? scriptMgr = App.GetModule<ScriptMgr>();
        runLuaTable = scriptMgr?.NewEnv();
        try
        {
            luaReturn = runLuaTable is null ? null : scriptMgr!.LoadNewModule(luaFile, runLuaTable);
        }
        catch
        {
            ClearLuaData();
            throw;
        }
        if (luaReturn is null)
        {
            ClearLuaData();
            throw new InvalidOperationException("lua not return module table! error file name " + luaFile);
        }
    }

    /// <summary>Keeps "update", "fixedUpdate" and "lateUpdate", then calls "init".</summary>
    public void Init()
    {
        _luaUpdate = Function("update");
        _luaFixedUpdate = Function("fixedUpdate");
        _luaLateUpdate = Function("lateUpdate");
        RunLuaFun("init");
    }

    public void Call(string name) => RunLuaFun(name);

    /// <summary>Calls the function of that name: guarded while <see cref="tryCatch"/> is set, else directly.</summary>
    public void RunLuaFun(string funName)
    {
        if (tryCatch)
        {
            TryRunLuaFun(funName);
            return;
        }
        using LuaFunction? function = Function(funName);
        function?.Action();
    }

    /// <summary>Calls the function of that name and logs an error it raises instead of passing it on.</summary>
    public void TryRunLuaFun(string funName)
    {
        using LuaFunction? function = Function(funName);
        if (function is null) return;
        try
        {
            function.Action();
        }
        catch (Exception e)
        {
            GameLog.logger.Error("lua file {0} run {1} error! Exception msg: {2}", _luaFile, funName, e.Message);
        }
    }

    public void Show() => RunLuaFun("show");

    public void Hide()
    {
        if (!_quite) RunLuaFun("hide");
    }

    public void StashSave() => RunLuaFun("stashSave");

    public void StashPop() => RunLuaFun("stashPop");

    /// <summary>Calls "release" once and drops the module; nothing after <see cref="Quit"/>.</summary>
    public void OnRelease()
    {
        if (_quite || luaReturn is null) return;
        try
        {
            RunLuaFun("release");
        }
        finally
        {
            ClearLuaData();
        }
    }

    /// <summary>The application quits: drops the module without calling it.</summary>
    public void Quit()
    {
        _quite = true;
        ClearLuaData();
    }

    /// <summary>Disposes of the module table and the environment and forgets the kept functions.</summary>
    public void ClearLuaData()
    {
        luaReturn?.Dispose();
        luaReturn = null;
        runLuaTable?.Dispose();
        runLuaTable = null;
        _luaUpdate?.Dispose();
        _luaUpdate = null;
        _luaFixedUpdate?.Dispose();
        _luaFixedUpdate = null;
        _luaLateUpdate?.Dispose();
        _luaLateUpdate = null;
    }

    public string GetLuaFilename() => _luaFile;

    // Forwarders for scripts; no host drives them.

    public void CallAwake() => RunLuaFun("awake");

    public void CallStart() => RunLuaFun("start");

    public void CallUpdate() => _luaUpdate?.Action();

    public void CallFixedUpdate() => _luaFixedUpdate?.Action();

    public void CallLateUpdate() => _luaLateUpdate?.Action();

    internal static void ResetForTests() => tryCatch = false;

    private LuaFunction? Function(string name)
    {
        if (luaReturn is null) return null;
        object? value = luaReturn.Get<object?>(name);
        if (value is LuaFunction function) return function;
        (value as LuaRef)?.Dispose();
        return null;
    }
}
