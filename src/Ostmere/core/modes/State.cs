namespace Ostmere;

/// <summary>
/// A state of <see cref="Fsm"/>. A derived class gives its behaviour by overriding
/// <see cref="OnEnter"/>, <see cref="OnUpdate"/> and <see cref="OnExit"/>; a plain state is given
/// callbacks instead, and a set callback runs in place of its virtual operation (never both).
/// </summary>
public class State
{
    private Action? _onEnter;
    private Action<float>? _onUpdate;
    private Action? _onExit;

    /// <summary>The name under which the state was added.</summary>
    public string? stateName;

    public State() { }

    public State(Action? enter, Action<float>? update, Action? exit)
    {
        _onEnter = enter;
        _onUpdate = update;
        _onExit = exit;
    }

    /// <summary>Clears the three callbacks.</summary>
    public virtual void Release()
    {
        _onEnter = null;
        _onUpdate = null;
        _onExit = null;
    }

    protected virtual void OnEnter() { }

    protected virtual void OnExit() { }

    protected virtual void OnUpdate(float dt) { }

    public void Enter()
    {
        Log.GameState.Debug("<color=green>StateEnter:{0}</color>", stateName);
        if (_onEnter is not null) _onEnter();
        else OnEnter();
    }

    public void Exit()
    {
        Log.GameState.Debug("<color=green>StateExit:{0}</color>", stateName);
        if (_onExit is not null) _onExit();
        else OnExit();
    }

    public void Update(float dt)
    {
        if (_onUpdate is not null) _onUpdate(dt);
        else OnUpdate(dt);
    }

    /// <summary>Replaces all three callbacks, null ones included.</summary>
    public void CoverAction(Action? enter, Action<float>? update, Action? exit)
    {
        _onEnter = enter;
        _onUpdate = update;
        _onExit = exit;
    }
}
