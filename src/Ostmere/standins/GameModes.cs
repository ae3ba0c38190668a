namespace Ostmere;

/// <summary>Stand-in for the base of a game mode; the game-mode switcher replaces this file.</summary>
public class GameState
{
    protected string? _name;

    /// <summary>The stored name, else the runtime type name (which is then stored).</summary>
    public virtual string name
    {
        get => _name ??= GetType().Name;
        set => _name = value;
    }

    public virtual void OnInit() { }
    public virtual void OnUpdate(float elapsed) { }
    public virtual void OnDestroy() { }
}

/// <summary>
/// Stand-in for the game-mode switcher module; the game-mode switcher replaces this file. It keeps the
/// registered modes (their list position is the mode number) and switches nothing.
/// </summary>
public sealed class GameStateMgr : IModule
{
#pragma warning disable IDE1006 // the design gives these fields their names
    private static readonly List<GameState> _stateList = new();
#pragma warning restore IDE1006

    /// <summary>Appends the mode unless a registered mode has the same name.</summary>
    public static void Register(GameState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        foreach (GameState s in _stateList)
            if (string.Equals(s.name, state.name, StringComparison.Ordinal)) return;
        _stateList.Add(state);
    }

    /// <summary>The registered modes in mode-number order (a copy).</summary>
    internal static IReadOnlyList<GameState> States => _stateList.ToArray();

    public void Init() { }
    public void DoUpdate(float elapsed) { }
    public void Shutdown() { }

    internal static void ResetForTests() => _stateList.Clear();
}
