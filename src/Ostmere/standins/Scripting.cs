namespace Ostmere;

/// <summary>Stand-in for the module that clears the script id registries; the script bridge replaces this file.</summary>
public sealed class ObjProcessorModule : IModule
{
    public void Init() { }
    public void DoUpdate(float elapsed) { }
    public void Shutdown() { }
}

/// <summary>Stand-in for a game mode driven by a Lua module; the Lua game modes replace this file.</summary>
public sealed class LuaGameState : GameState
{
    public const int LOGIN = 1;
    public const int LOBBY = 2;
    public const int GAME_PLAY = 3;

    public LuaGameState(string name) => _name = name;
}
