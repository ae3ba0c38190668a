namespace Ostmere;

/// <summary>
/// A state of <see cref="Fsm"/>. A derived class gives its behaviour by overriding
/// <see cref="OnEnter"/>, <see cref="OnUpdate"/> and <see cref="OnExit"/>; a plain state is given
/// callbacks instead, and a set callback runs in place of its virtual operation (never both).
/// </summary>
public class State
{
#pragma warning disable IDE1006 // the design gives these fields their names
    private Action? onEnter;
    private Action<float>? onUpdate;
    private Action? onExit;
#pragma warning restore IDE1006

    /// <summary>The name under which the state was added.</summary>
    public string? stateName;

    public State() { }

    public State(Action? enter, Action<float>? update, Action? exit)
    {
        onEnter = enter;
        onUpdate = update;
        onExit = exit;
    }

    /// <summary>Clears the three callbacks.</summary>
    public virtual void Release()
    {
        onEnter = null;
        onUpdate = null;
        onExit = null;
    }

    protected virtual void OnEnter() { }

    protected virtual void OnExit() { }

    protected virtual void OnUpdate(float dt) { }

    public void Enter()
    {
        Log.GameState.Debug("<color=green>StateEnter:{0}</color>", stateName);
        if (onEnter is not null) onEnter();
        else OnEnter();
    }

    public void Exit()
    {
        Log.GameState.Debug("<color=green>StateExit:{0}</color>", stateName);
        if (onExit is not null) onExit();
        else OnExit();
    }

    public void Update(float dt)
    {
        if (onUpdate is not null) onUpdate(dt);
        else OnUpdate(dt);
    }

    /// <summary>Replaces all three callbacks, null ones included.</summary>
    public void CoverAction(Action? enter, Action<float>? update, Action? exit)
    {
        onEnter = enter;
        onUpdate = update;
        onExit = exit;
    }
}
