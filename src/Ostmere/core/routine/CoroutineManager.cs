using System.Collections;
using Engine;

namespace Ostmere;

/// <summary>
/// Runs resumable routines under 64-bit ids, so code that is not a component can start, stop, pause
/// and resume them by id. A scene component: the scene provides one, and the instance created last
/// becomes <see cref="Singleton"/> with a fresh table of routines. Main thread only.
/// </summary>
public sealed class CoroutineManager : Behaviour
{
    /// <summary>One routine's state; the flags are read by its wrapper each time it is resumed.</summary>
    public sealed class CoroutineTask
    {
        public CoroutineTask(long id)
        {
            Id = id;
        }

        public long Id { get; }

        public bool Running = true;

        public bool Paused;
    }

    public static CoroutineManager? Singleton { get; private set; }

    private static Dictionary<long, CoroutineTask> s_coroutines = new();

    private long _nowId;

    /// <summary>Routines running or paused.</summary>
    public static int Count => s_coroutines.Count;

    /// <summary>
    /// Starts the routine under a new id and runs its first step before returning; -1, and nothing
    /// started, when this component's object is inactive.
    /// </summary>
    public long startCoroutine(IEnumerator? routine)
    {
        if (!SceneObject.ActiveInHierarchy || !IsAlive(this)) return -1;
        long id = NewId();
        var task = new CoroutineTask(id);
        Dictionary<long, CoroutineTask> table = s_coroutines;
        table[id] = task;
        if (StartRoutine(Wrap(task, routine, table)) is null)
        {
            table.Remove(id);
            return -1;
        }
        return id;
    }

    /// <summary>Stops the routine at its next resumption; an unknown id does nothing.</summary>
    public void stopCoroutine(long id)
    {
        if (!s_coroutines.Remove(id, out CoroutineTask? task)) return;
        task.Running = false;
    }

    public void pauseCoroutine(long id)
    {
        if (s_coroutines.TryGetValue(id, out CoroutineTask? task)) task.Paused = true;
        else EngineLog.Error("coroutine: " + id + " is not exist!");
    }

    public void resumeCoroutine(long id)
    {
        if (s_coroutines.TryGetValue(id, out CoroutineTask? task)) task.Paused = false;
        else EngineLog.Error("coroutine: " + id + " is not exist!");
    }

    /// <summary>
    /// Calls the action after delayedTime seconds of game time (0 still waits for a later frame); a
    /// negative delay calls it at once, before this returns.
    /// </summary>
    public long delayedCall(float delayedTime, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return startCoroutine(Delayed(delayedTime, action));
    }

    public long delayedCall(float delayedTime, Action<object?> action, object? param)
    {
        ArgumentNullException.ThrowIfNull(action);
        return startCoroutine(Delayed(delayedTime, action, param));
    }

    protected override void OnCreated()
    {
        Singleton = this;
        s_coroutines = new Dictionary<long, CoroutineTask>();
    }

    protected override void OnDestroyed()
    {
        foreach (CoroutineTask task in s_coroutines.Values) task.Running = false;
        s_coroutines.Clear();
    }

    private long NewId()
    {
        do _nowId++;
        while (s_coroutines.ContainsKey(_nowId));
        return _nowId;
    }

    private static IEnumerator Wrap(CoroutineTask task, IEnumerator? inner, Dictionary<long, CoroutineTask> table)
    {
        while (task.Running)
        {
            if (task.Paused)
            {
                yield return null;
                continue;
            }
            if (inner is not null && inner.MoveNext())
            {
                yield return inner.Current;
                continue;
            }
            task.Running = false;
        }
        // The table may have been replaced by a newer component; only this task's own entry goes.
        if (table.TryGetValue(task.Id, out CoroutineTask? entry) && ReferenceEquals(entry, task))
            table.Remove(task.Id);
    }

    private static IEnumerator Delayed(float delayedTime, Action action)
    {
        if (delayedTime >= 0f) yield return new WaitSeconds(delayedTime);
        action();
    }

    private static IEnumerator Delayed(float delayedTime, Action<object?> action, object? param)
    {
        if (delayedTime >= 0f) yield return new WaitSeconds(delayedTime);
        action(param);
    }

    internal static void ResetForTests()
    {
        Singleton = null;
        s_coroutines = new Dictionary<long, CoroutineTask>();
    }
}
