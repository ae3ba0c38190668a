namespace Ostmere;

/// <summary>
/// One game mode. <see cref="GameStateMgr"/> calls <see cref="OnInit"/> when the mode becomes current,
/// <see cref="OnUpdate"/> every frame while no switch is open and <see cref="OnDestroy"/> when it is
/// left. A mode ends the switch to it by calling <see cref="GameStateMgr.NotifySceneLoaded"/>.
/// </summary>
public class GameState
{
    protected string? _name;

    /// <summary>The stored name; while none is stored, the runtime type name, which is then stored.</summary>
    public virtual string name
    {
        get => _name ??= GetType().Name;
        set => _name = value;
    }

    public virtual void OnInit() { }

    /// <param name="elapsed">The modules' unscaled frame time in seconds.</param>
    public virtual void OnUpdate(float elapsed) { }

    public virtual void OnDestroy() { }
}
