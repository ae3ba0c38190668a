namespace Ostmere;

/// <summary>
/// The game modes of the start (login, lobby, game play): a <see cref="LuaModuleState"/> whose
/// entry, frame and exit scripts can override.
/// </summary>
public class LuaGameState : LuaModuleState
{
    public const int LOGIN = 1;
    public const int LOBBY = 2;
    public const int GAME_PLAY = 3;

    /// <summary>A mode named <paramref name="name"/>; nothing is loaded yet.</summary>
    public LuaGameState(string name) : base(name)
    {
    }

    // Declared here so that each has its override slot on this class.
    public override void OnInit() => base.OnInit();

    public override void OnUpdate(float elapsed) => base.OnUpdate(elapsed);

    /// <summary>Calls "release" and drops the module (also when "release" fails); nothing before the first entry.</summary>
    public override void OnDestroy() => base.OnDestroy();
}
