using System.Collections;
using Engine;

namespace Ostmere;

/// <summary>
/// The main-thread side of tasks: a component on the object "Dispatcher" (kept across scene loads) whose
/// queue of actions, filled from any thread, is drained on the main thread every frame. Start-up creates
/// it, so tasks can be made on any thread from then on.
/// </summary>
public sealed class Dispatcher : Behaviour
{
    public const string ObjectName = "Dispatcher";

    private const string NotInitialized = "You need to call Initialize on the Main thread before using the Dispatcher";
    private const string OffMainThread = "Dispatcher.Initialize must be called on the main thread";

    private static readonly object s_initSync = new();
    private static volatile Dispatcher? s_instance;
    private static volatile bool s_initialized;

    private readonly Queue<Action?> _q = new();

    /// <summary>The component; before <see cref="Initialize"/> this logs and raises.</summary>
    public static Dispatcher instance
    {
        get
        {
            Dispatcher? d = s_instance;
            if (d is not null) return d;
            EngineLog.Error(NotInitialized);
            throw new InvalidOperationException(NotInitialized);
        }
    }

    /// <summary>Actions waiting for the next drain.</summary>
    internal int PendingCount
    {
        get
        {
            lock (_q) return _q.Count;
        }
    }

    /// <summary>
    /// Creates the dispatcher once, on the given object, else on the object named "Dispatcher", else on a
    /// new one; later calls return at once from any thread. The first call must be on the main thread.
    /// </summary>
    public static void Initialize(SceneObject? host)
    {
        if (s_initialized) return;
        lock (s_initSync)
        {
            if (s_initialized) return;
            MainThread.Require(OffMainThread);
            SceneObject target = host ?? SceneObject.Find(ObjectName) ?? new SceneObject(ObjectName);
            s_instance = target.GetComponent<Dispatcher>() ?? target.AddComponent<Dispatcher>();
            SceneObject.KeepAcrossLoads(target);
            s_initialized = true;
        }
    }

    /// <summary>Queues the action for the main thread's next drain.</summary>
    public void ToMainThread(Action? action)
    {
        lock (_q) _q.Enqueue(action);
    }

    /// <summary>Runs the action on the main thread; the task completes after it, or faults with its error.</summary>
    public Task TaskToMainThread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var source = new TaskCompletionSource<bool>();
        ToMainThread(() =>
        {
            try { action(); }
            catch (Exception ex)
            {
                source.SetError(ex);
                return;
            }
            source.SetResult(true);
        });
        return source.Task;
    }

    /// <summary>Runs the function on the main thread; the task completes with its value, or faults with its error.</summary>
    public Task<T> TaskToMainThread<T>(Func<T> function)
    {
        ArgumentNullException.ThrowIfNull(function);
        var source = new TaskCompletionSource<T>();
        ToMainThread(() =>
        {
            T value;
            try { value = function(); }
            catch (Exception ex)
            {
                source.SetError(ex);
                return;
            }
            source.SetResult(value);
        });
        return source.Task;
    }

    /// <summary>Runs the action on the main thread after that many seconds of game (scaled) time.</summary>
    public void ToMainThreadAfterDelay(float seconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        ToMainThread(() => LaunchCoroutine(ExecuteDelayed(seconds, action)));
    }

    /// <summary>Waits the game-time seconds, then queues the action for the next drain.</summary>
    public IEnumerator ExecuteDelayed(float seconds, Action action)
    {
        yield return new WaitSeconds(seconds);
        ToMainThread(action);
    }

    public Routine? LaunchCoroutine(IEnumerator routine) => StartRoutine(routine);

    /// <summary>
    /// The drain: every queued action in order, those queued meanwhile included. An action's error ends
    /// the drain (the engine reports it); the rest wait for the next frame.
    /// </summary>
    protected override void OnUpdate()
    {
        while (true)
        {
            Action? action;
            lock (_q)
            {
                if (!_q.TryDequeue(out action)) return;
            }
            action?.Invoke();
        }
    }

    internal static void ResetForTests()
    {
        lock (s_initSync)
        {
            s_instance = null;
            s_initialized = false;
        }
        MainThread.ResetForTests();
    }
}
