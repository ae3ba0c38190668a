using Engine;

namespace Ostmere;

/// <summary>
/// A scene component that runs one root Lua module, loaded with <c>require</c> in the global module
/// space, and forwards its own life to the module's functions: "update" (with the unscaled frame time)
/// and then "back" in a frame in which the back key was released, "lateUpdate" every late frame,
/// "focus" on every focus change, "quit" when the application quits. "update", "lateUpdate", "focus"
/// and "back" are looked up once, when the module starts; "quit" is looked up when it is needed.
/// A missing function is skipped. An error inside a module function reaches the caller.
/// </summary>
public class LuaRootBehaviour : Behaviour
{
    /// <summary>The root module's name, used when <see cref="RunLua"/> gets none.</summary>
    public string? luaMainFile;

    /// <summary>Handed to the root module as its field "arg".</summary>
    public string? arg;

    private LuaFunction? _update;
    private LuaFunction? _focuse;
    private LuaFunction? _lateUpdate;
    private LuaFunction? _back;
    private LuaTable? _luaRun;
    private LuaTable? _luaReturn;

    /// <summary>The module running now, or null.</summary>
    internal string? RunningModule { get; private set; }

    /// <summary>The running module's table, or null (tests).</summary>
    internal LuaTable? ModuleTable => _luaReturn;

    /// <summary>
    /// Runs a root module: the one named, else <see cref="luaMainFile"/>. A module already running is
    /// released first. Throws when there is no name or the module gives no table.
    /// </summary>
    public void RunLua(string? fileName)
    {
        if (_luaRun is not null || _luaReturn is not null) Clear();
        string? name = fileName ?? luaMainFile;
        if (string.IsNullOrEmpty(name)) throw new InvalidOperationException("lua main file is null!");

        ScriptMgr? scriptMgr = App.GetModule<ScriptMgr>();
        _luaRun = scriptMgr?.NewEnv();
        _luaReturn = scriptMgr?.LoadModule(name, _luaRun);
        if (_luaReturn is null) throw new InvalidOperationException("lua main file not return module table!");
        RunningModule = name;

        _luaReturn.Set("arg", arg);
        _update = Function("update");
        _lateUpdate = Function("lateUpdate");
        _focuse = Function("focus");
        _back = Function("back");
        using LuaFunction? init = Function("init");
        init?.Action();
    }

    /// <summary>Calls the module's "release" and drops every reference into the machine; nothing when idle.</summary>
    public void Clear()
    {
        try
        {
            if (_luaReturn is not null) LuaCall("release");
        }
        finally
        {
            _luaReturn?.Dispose();
            _luaReturn = null;
            _luaRun?.Dispose();
            _luaRun = null;
            DropFunctions();
            RunningModule = null;
        }
    }

    /// <summary>Calls the module's function of that name without arguments; nothing when it is missing.</summary>
    public void LuaCall(string name)
    {
        using LuaFunction? function = Function(name);
        function?.Action();
    }

    /// <summary>Calls the module's function of that name with one value (an enumeration arrives as its number).</summary>
    public void LuaCall<T>(string name, T value)
    {
        using LuaFunction? function = Function(name);
        function?.Action(value);
    }

    protected override void OnUpdate()
    {
        _update?.Action(Time.UnscaledDeltaTime);
        if (_back is not null && Input.IsKeyReleased(KeyCode.Escape)) _back.Action();
    }

    protected override void OnLateUpdate() => _lateUpdate?.Action();

    protected override void OnFocus(bool focused) => _focuse?.Action(focused);

    protected override void OnQuit()
    {
        try
        {
            if (_luaReturn is not null) LuaCall("quit");
        }
        finally
        {
            Clear();
        }
    }

    /// <summary>The module's function of that name, or null when the module or the function is missing.</summary>
    private LuaFunction? Function(string name)
    {
        if (_luaReturn is null) return null;
        object? value = _luaReturn.Get<object?>(name);
        if (value is LuaFunction function) return function;
        (value as LuaRef)?.Dispose();
        return null;
    }

    private void DropFunctions()
    {
        _update?.Dispose();
        _update = null;
        _lateUpdate?.Dispose();
        _lateUpdate = null;
        _focuse?.Dispose();
        _focuse = null;
        _back?.Dispose();
        _back = null;
    }
}

/// <summary>
/// The application's root Lua component. It starts the game's root module, relays the update
/// pipeline's results to it and restarts the Lua world on request, at the end of the frame. A restart
/// whose root module fails to load is tried again after a pause that doubles each time; after
/// <see cref="MaxRestartAttempts"/> failures it gives up with an error and the program runs on without
/// a root module.
/// </summary>
public sealed class LuaMain : LuaRootBehaviour
{
    /// <summary>Restarts tried for one requested root module before giving up.</summary>
    public const int MaxRestartAttempts = 3;

    /// <summary>Real-time seconds before the second attempt; each later pause is twice the one before.</summary>
    public const float RestartBackoffSeconds = 1f;

    private string? _nextLua;
    private int _requests;
    private int _restartFailures;
    private double _nextRestartAt;

    /// <summary>The component created last.</summary>
    public static LuaMain? instance { get; private set; }

    /// <summary>The root module a restart is pending for, or null.</summary>
    internal string? PendingRestart => _nextLua;

    protected override void OnCreated() => instance = this;

    /// <summary>Starts the game's root module (<see cref="LuaRootBehaviour.luaMainFile"/>), resource completion's module first.</summary>
    public void StartGame()
    {
        Log.System.Info("LuaMain ResCompleteModule InitLuaModule");
        App.GetModule<ResCompleteModule>()?.InitLuaModule();
        RunLua(null);
    }

    /// <summary>The update pipeline has finished updating: "updateFinish".</summary>
    public void OnUpdateFinish() => LuaCall("updateFinish");

    /// <summary>
    /// Restarts the Lua world with another root module at the end of this frame: release, restart of
    /// every module (a new Lua machine), then that module. A later call replaces the name; null cancels.
    /// </summary>
    public void RunNextLua(string? filename)
    {
        _nextLua = filename;
        _requests++;
        _restartFailures = 0;
        _nextRestartAt = 0;
    }

    protected override void OnLateUpdate()
    {
        try
        {
            base.OnLateUpdate();
        }
        finally
        {
            RunPendingRestart();
        }
    }

    private void RunPendingRestart()
    {
        if (string.IsNullOrEmpty(_nextLua) || Time.RealTimeSinceStartup < _nextRestartAt) return;
        string name = _nextLua;
        int request = _requests;
        try
        {
            Clear();
            App.Restart();
            RunLua(name);
        }
        catch (Exception e)
        {
            _restartFailures++;
            if (_restartFailures >= MaxRestartAttempts)
            {
                Log.System.Error("LuaMain gave up restarting with {0} after {1} attempts; running without a root module: {2}",
                    name, _restartFailures, e.Message);
                _nextLua = null;
                _restartFailures = 0;
                return;
            }
            double pause = RestartBackoffSeconds * Math.Pow(2, _restartFailures - 1);
            Log.System.Warning("LuaMain could not restart with {0} (attempt {1} of {2}), trying again in {3} s: {4}",
                name, _restartFailures, MaxRestartAttempts, pause, e.Message);
            _nextRestartAt = Time.RealTimeSinceStartup + pause;
            return;
        }
        // The new root module may itself have asked for another restart while it started.
        if (_requests == request) _nextLua = null;
        _restartFailures = 0;
    }

    internal static void ResetForTests() => instance = null;
}
