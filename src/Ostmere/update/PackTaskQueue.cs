namespace Ostmere;

/// <summary>
/// One step of a <see cref="PackTaskQueue"/>: its action gets the node and the user data, and must end
/// by calling <see cref="Finish"/> on the node (at once or from a later callback). Two nodes are equal
/// when their action, finish action and user data are equal.
/// </summary>
public readonly record struct PackTaskNode
{
#pragma warning disable IDE1006 // the design gives these fields their names
    private readonly Action<PackTaskNode, object?> action;
    private readonly Action<PackTaskNode> finish;
    private readonly object? userData;
#pragma warning restore IDE1006

    public PackTaskNode(Action<PackTaskNode, object?> action, Action<PackTaskNode> finish, object? userData)
    {
        this.action = action;
        this.finish = finish;
        this.userData = userData;
    }

    public void Run() => action(this, userData);

    public void Finish() => finish(this);
}

/// <summary>
/// Asynchronous steps run strictly one after another: a node runs only while it is first in the list,
/// and its finish starts the next. Main thread only.
/// </summary>
public sealed class PackTaskQueue
{
#pragma warning disable IDE1006 // the design gives these fields their names
    private readonly List<PackTaskNode> actions = new();
    private PackTaskNode currentTask;
#pragma warning restore IDE1006

    /// <summary>Nodes waiting or running.</summary>
    public int Count => actions.Count;

    /// <summary>Appends a step; it starts at once when nothing else is queued.</summary>
    public void AddAction(Action<PackTaskNode, object?> action, object? userData)
    {
        ArgumentNullException.ThrowIfNull(action);
        actions.Add(new PackTaskNode(action, Finish, userData));
        if (actions.Count == 1) Run();
    }

    /// <summary>
    /// Ends the running step and starts the next. A finish for a node that is not the running one (a
    /// step finished twice, or a node of another queue) is ignored with a warning: it must not start
    /// the running step a second time.
    /// </summary>
    public void Finish(PackTaskNode node)
    {
        if (actions.Count == 0 || !actions[0].Equals(node))
        {
            Log.UpdateDownloader.Warning("PackTaskQueue - a finish for a step that is not running was ignored");
            return;
        }
        actions.RemoveAt(0);
        if (actions.Count > 0) Run();
    }

    private void Run()
    {
        currentTask = actions[0];
        currentTask.Run();
    }
}
