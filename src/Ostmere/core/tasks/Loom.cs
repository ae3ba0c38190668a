using Engine;

namespace Ostmere;

/// <summary>
/// Hands actions to the main thread, now or after a delay of game time, and runs actions on pool
/// threads with at most <see cref="maxThreads"/> in flight. A component on the object "Loom" (kept
/// across scene loads) created on first use while the application plays; its per-frame update runs the
/// queued actions. Every operation is static.
/// </summary>
public sealed class Loom : Behaviour
{
    public const string ObjectName = "Loom";

    private const string OffMainThread = "Loom.Initialize must be called on the main thread";

    /// <summary>A delayed action and the game time at which it becomes due.</summary>
    public readonly record struct DelayedQueueItem(float time, Action action);

    /// <summary>Limit of pool actions in flight.</summary>
    public static int maxThreads = 8;

    private static readonly object s_initSync = new();
    private static readonly WaitCallback s_runStep = RunStep;
    private static int s_numThreads;
    private static volatile Loom? s_current;
    private static volatile bool s_initialized;
    private static long s_frameGameTimeBits;

    private readonly List<Action> _actions = new();
    private readonly List<DelayedQueueItem> _delayed = new();
    private readonly List<Action> _currentActions = new();
    private readonly List<DelayedQueueItem> _currentDelayed = new();

    /// <summary>The component (created when missing); null once it was disabled or while nothing plays.</summary>
    public static Loom? Current
    {
        get
        {
            Initialize();
            return s_current;
        }
    }

    /// <summary>Pool actions in flight.</summary>
    internal static int InFlight => Volatile.Read(ref s_numThreads);

    /// <summary>
    /// Game time of the current frame for threads other than the main thread, which publishes it each
    /// frame; the main thread reads the clock itself.
    /// </summary>
    private static float GameClockNow =>
        MainThread.IsCurrent ? (float)Time.GameTime : (float)BitConverter.Int64BitsToDouble(Volatile.Read(ref s_frameGameTimeBits));

    /// <summary>
    /// Creates the component once, while the application plays; later calls return at once from any
    /// thread. The first call must be on the main thread.
    /// </summary>
    public static void Initialize()
    {
        if (s_initialized || !FrameLoop.IsPlaying) return;
        lock (s_initSync)
        {
            if (s_initialized) return;
            MainThread.Require(OffMainThread);
            PublishGameTime();
            var host = new SceneObject(ObjectName);
            SceneObject.KeepAcrossLoads(host);
            s_current = host.AddComponent<Loom>();
            s_initialized = true;
        }
    }

    public static void QueueOnMainThread(Action action) => QueueOnMainThread(action, 0f);

    /// <summary>
    /// Queues the action for the next frame (time 0) or for the first frame at least time seconds of
    /// game time from now. Dropped when there is no component.
    /// </summary>
    public static void QueueOnMainThread(Action action, float time)
    {
        Loom? current = Current;
        if (current is null) return;
        if (time == 0f)
        {
            lock (current._actions) current._actions.Add(action);
            return;
        }
        var item = new DelayedQueueItem(GameClockNow + time, action);
        lock (current._delayed) current._delayed.Add(item);
    }

    /// <summary>
    /// Runs the action on a pool thread; while <see cref="maxThreads"/> actions are in flight the caller
    /// waits (1 ms sleeps) for a free slot. Gives no thread handle.
    /// </summary>
    public static Thread? RunAsync(Action action)
    {
        Initialize();
#pragma warning disable RS0030 // RunAsync holds its caller in 1 ms sleeps until a slot is free, as it says
        while (Volatile.Read(ref s_numThreads) >= maxThreads) Thread.Sleep(1);
#pragma warning restore RS0030
        Interlocked.Increment(ref s_numThreads);
        ThreadPool.QueueUserWorkItem(s_runStep, action);
        return null;
    }

    private static void RunStep(object? state)
    {
        try { ((Action)state!)(); }
        catch (Exception ex) { Log.System.Exception(ex); }
        finally { Interlocked.Decrement(ref s_numThreads); }
    }

    private static void PublishGameTime() => Volatile.Write(ref s_frameGameTimeBits, BitConverter.DoubleToInt64Bits(Time.GameTime));

    protected override void OnDisabled()
    {
        if (ReferenceEquals(s_current, this)) s_current = null;
    }

    /// <summary>
    /// The drain: the actions queued before this frame, then the delayed ones now due, each in queue
    /// order. An action that fails is logged on "System" and the others still run.
    /// </summary>
    protected override void OnUpdate()
    {
        PublishGameTime();
        // A component that was disabled stays stopped, also when enabled again.
        if (!ReferenceEquals(s_current, this)) return;

        lock (_actions)
        {
            _currentActions.Clear();
            _currentActions.AddRange(_actions);
            _actions.Clear();
        }
        for (int i = 0; i < _currentActions.Count; i++) Call(_currentActions[i]);
        _currentActions.Clear();

        float now = (float)Time.GameTime;
        lock (_delayed)
        {
            _currentDelayed.Clear();
            int kept = 0;
            for (int i = 0; i < _delayed.Count; i++)
            {
                DelayedQueueItem item = _delayed[i];
                if (item.time <= now) _currentDelayed.Add(item);
                else _delayed[kept++] = item;
            }
            _delayed.RemoveRange(kept, _delayed.Count - kept);
        }
        for (int i = 0; i < _currentDelayed.Count; i++) Call(_currentDelayed[i].action);
        _currentDelayed.Clear();
    }

    private static void Call(Action action)
    {
        try { action(); }
        catch (Exception ex) { Log.System.Exception(ex); }
    }

    internal static void ResetForTests()
    {
        lock (s_initSync)
        {
            s_current = null;
            s_initialized = false;
            maxThreads = 8;
            Volatile.Write(ref s_frameGameTimeBits, 0);
        }
    }
}
