namespace Ostmere;

/// <summary>A delayed action of <see cref="Fsm"/>: it fires once when its time has run out.</summary>
public sealed class FsmAction
{
    /// <summary>Seconds left until the action fires.</summary>
    public float time;

    public Action<object?> action;

    /// <summary>The argument passed to <see cref="action"/>.</summary>
    public object? userData;

    public FsmAction(float time, Action<object?> action, object? userData)
    {
        this.time = time;
        this.action = action;
        this.userData = userData;
    }
}
