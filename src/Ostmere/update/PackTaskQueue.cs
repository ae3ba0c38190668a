namespace Ostmere;

/// <summary>
/// One step of a <see cref="PackTaskQueue"/>: its action gets the node and the user data, and must end
/// by calling <see cref="Finish"/> on the node (at once or from a later callback). Two nodes are equal
/// when their action, finish action and user data are equal.
/// </summary>
public readonly record struct PackTaskNode
{
    private readonly Action<PackTaskNode, object?> _action;
    private readonly Action<PackTaskNode> _finish;
    private readonly object? _userData;

    public PackTaskNode(Action<PackTaskNode, object?> action, Action<PackTaskNode> finish, object? userData)
    {
        _action = action;
        _finish = finish;
        _userData = userData;
    }

    public void Run() => _action(this, _userData);

    public void Finish() => _finish(this);
}

/// <summary>
/// Asynchronous steps run strictly one after another: a node runs only while it is first in the list,
/// and its finish starts the next. Main thread only.
/// </summary>
public sealed class PackTaskQueue
{
    private readonly List<PackTaskNode> _actions = new();
    private PackTaskNode _currentTask;

    /// <summary>Nodes waiting or running.</summary>
    public int Count => _actions.Count;

    /// <summary>Appends a step; it starts at once when nothing else is queued.</summary>
    public void AddAction(Action<PackTaskNode, object?> action, object? userData)
    {
        ArgumentNullException.ThrowIfNull(action);
        _actions.Add(new PackTaskNode(action, Finish, userData));
        if (_actions.Count == 1) Run();
    }

    /// <summary>
    /// Ends the running step and starts the next. A finish for a node that is not the running one (a
    /// step finished twice, or a node of another queue) is ignored with a warning: it must not start
    /// the running step a second time.
    /// </summary>
    public void Finish(PackTaskNode node)
    {
        if (_actions.Count == 0 || !_actions[0].Equals(node))
        {
            Log.UpdateDownloader.Warning("PackTaskQueue - a finish for a step that is not running was ignored");
            return;
        }
        _actions.RemoveAt(0);
        if (_actions.Count > 0) Run();
    }

    private void Run()
    {
        _currentTask = _actions[0];
        _currentTask.Run();
    }
}
