using Engine;

namespace Ostmere;

/// <summary>Stand-in for the Lua host module; the Lua scripting host replaces this file.</summary>
public sealed class ScriptMgr : IModule
{
    public void Init() { }
    public void DoUpdate(float elapsed) { }
    public void Shutdown() { }
}

/// <summary>
/// Stand-in for the component that runs one root Lua module; the Lua scripting host replaces this file.
/// It checks the name, remembers which module would run and logs it; no Lua runs.
/// </summary>
public class LuaRootBehaviour : Behaviour
{
    /// <summary>The root module's name, used when RunLua gets none.</summary>
    public string? luaMainFile;

    /// <summary>Handed to the root module as its field "arg".</summary>
    public string? arg;

    /// <summary>The root module that would be running; null while none is.</summary>
    public string? RunningModule { get; private set; }

    /// <summary>Every module name RunLua accepted, in order.</summary>
    internal List<string> Runs { get; } = new();

    /// <summary>Runs a root module: the one named, else <see cref="luaMainFile"/>.</summary>
    public void RunLua(string? fileName)
    {
        if (RunningModule is not null) Clear();
        string? name = fileName ?? luaMainFile;
        if (string.IsNullOrEmpty(name)) throw new InvalidOperationException("lua main file is null!");
        RunningModule = name;
        Runs.Add(name);
        Log.System.Info("LuaRootBehaviour.RunLua {0}: no Lua host yet", name);
    }

    /// <summary>Releases the root module; nothing when none is loaded.</summary>
    public void Clear() => RunningModule = null;

    public void LuaCall(string name) { }
}

/// <summary>Stand-in for the application's root Lua component; the Lua scripting host replaces this file.</summary>
public sealed class LuaMain : LuaRootBehaviour
{
    private string? _nextLua;

    /// <summary>The component created last.</summary>
    public static LuaMain? instance { get; private set; }

    protected override void OnCreated() => instance = this;

    /// <summary>Starts the game's root module after the update pipeline.</summary>
    public void StartGame()
    {
        Log.System.Info("LuaMain ResCompleteModule InitLuaModule");
        App.GetModule<ResCompleteModule>()?.InitLuaModule();
        RunLua(luaMainFile);
    }

    /// <summary>Restarts the Lua world with another root module at the end of this frame.</summary>
    public void RunNextLua(string fileName) => _nextLua = fileName;

    protected override void OnLateUpdate()
    {
        if (_nextLua is not { } next) return;
        _nextLua = null;
        Clear();
        App.Restart();
        RunLua(next);
    }

    internal static void ResetForTests() => instance = null;
}

/// <summary>Stand-in for a game mode driven by a Lua module; the Lua scripting host replaces this file.</summary>
public sealed class LuaGameState : GameState
{
    public const int LOGIN = 1;
    public const int LOBBY = 2;
    public const int GAME_PLAY = 3;

    public LuaGameState(string name) => _name = name;
}
