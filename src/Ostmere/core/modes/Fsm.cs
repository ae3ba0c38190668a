namespace Ostmere;

/// <summary>
/// A state machine whose states are kept by name (ordinal, case-sensitive), with a list of delayed
/// actions that count down with the time given to <see cref="Update"/> and fire once. It does not tick
/// itself: its owner calls <see cref="Update"/> every frame. Nothing is caught: an exception from a
/// state or an action reaches the caller. Main thread only.
/// </summary>
public class Fsm
{
    private readonly Dictionary<string, State> _states = new(StringComparer.Ordinal);
    private State? _state;

    /// <summary>Pending delayed actions in the order they were added.</summary>
    internal readonly List<FsmAction> actions = new();

    public Dictionary<string, State> statesDict => _states;

    /// <summary>The current state; null until the first <see cref="SetState(State)"/>.</summary>
    public State? State => _state;

    /// <summary>Adds the state under the name, unless the name is taken (a warning, and nothing else).</summary>
    public void AddState(string name, State target)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(target);
        if (_states.ContainsKey(name))
        {
            Log.GameState.Warning("重复添加状态:{0}", name);
            return;
        }
        target.stateName = name;
        _states.Add(name, target);
    }

    /// <summary>
    /// Adds a plain state with the callbacks and returns it; when the name is taken the new state is
    /// returned but not added.
    /// </summary>
    public State AddState(string name, Action? onEnter = null, Action<float>? onUpdate = null, Action? onExit = null)
    {
        var state = new State(onEnter, onUpdate, onExit);
        AddState(name, state);
        return state;
    }

    /// <summary>
    /// Replaces all three callbacks of the named state (nulls included) and returns it; an unknown name
    /// adds a plain state with them. An empty name is refused with an error and gives null.
    /// </summary>
    public State? CoverState(string? name, Action? onEnter = null, Action<float>? onUpdate = null, Action? onExit = null)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.GameState.Error("参数异常: name == null");
            return null;
        }
        if (!_states.TryGetValue(name, out State? state)) return AddState(name, onEnter, onUpdate, onExit);
        state.CoverAction(onEnter, onUpdate, onExit);
        return state;
    }

    public State? GetState(string? name) =>
        name is not null && _states.TryGetValue(name, out State? state) ? state : null;

    /// <summary>Makes the named state current; an unknown name does nothing.</summary>
    public void SetState(string? name)
    {
        if (GetState(name) is { } state) SetState(state);
    }

    /// <summary>
    /// Exits the current state and enters the target, which is current before its enter runs, so a
    /// change of state from inside that enter takes effect at once. Null or the current state: nothing.
    /// </summary>
    public void SetState(State? target)
    {
        if (target is null || ReferenceEquals(target, _state)) return;
        _state?.Exit();
        _state = target;
        target.Enter();
    }

    /// <summary>Schedules <paramref name="action"/>(<paramref name="userData"/>) after <paramref name="time"/> seconds of updates.</summary>
    public void DelayCall(float time, Action<object?> action, object? userData)
    {
        ArgumentNullException.ThrowIfNull(action);
        actions.Add(new FsmAction(time, action, userData));
    }

    /// <summary>
    /// The current state's update, then one pass over the delayed actions: each loses dt and fires when
    /// its time is up. The length is read at every step, so an action added by a firing one is visited
    /// in the same pass. An action leaves the list before it is called: one that throws is gone, its
    /// error reaches the caller, and the actions after it run at the next update.
    /// </summary>
    public void Update(float dt)
    {
        _state?.Update(dt);
        List<FsmAction> list = actions;
        for (int i = 0; i < list.Count;)
        {
            FsmAction entry = list[i];
            entry.time -= dt;
            if (!(entry.time <= 0f))
            {
                i++;
                continue;
            }
            list.RemoveAt(i);
            entry.action(entry.userData);
        }
    }
}
