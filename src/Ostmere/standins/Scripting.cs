namespace Ostmere;

/// <summary>Stand-in for a game mode driven by a Lua module; the Lua game modes replace this file.</summary>
public sealed class LuaGameState : GameState
{
    public const int LOGIN = 1;
    public const int LOBBY = 2;
    public const int GAME_PLAY = 3;

    public LuaGameState(string name) => _name = name;
}
