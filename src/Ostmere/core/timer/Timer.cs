using Engine;

namespace Ostmere;

/// <summary>
/// The main thread's timers: a callback once after a delay (<see cref="DelayCall"/>) or repeatedly
/// with a period (<see cref="RepeatCall"/>), each under an id (1, 2, 3 … never reused) by which it
/// can be cancelled. <see cref="Update"/> runs once per frame. Time is the engine's real time since
/// start-up unless a timer is made with realtime false, in which case it adds up scaled frame times.
/// Timer objects are pooled, so making and finishing timers does not allocate once the pool is warm.
/// </summary>
public static class Timer
{
    /// <summary>One timer. The object is reused for later timers once this one is released.</summary>
    public sealed class TimerTask
    {
        public int id;
        public bool realTime;
        public float delay;
        public float period;
        public Action<int>? callback;
        public bool running;
        public bool needCancel;
        public bool alive;

        // Bumped on every release, so a pass can tell that the object it holds now belongs to
        // another timer (or to none).
        internal int generation;
        internal double _startTime;
        internal float _elapsed;
        internal TimerTask? previous;
        internal TimerTask? next;

        /// <summary>Measures and, when due, fires; true when the timer is finished.</summary>
        internal bool Run()
        {
            running = true;
            if (realTime) _elapsed = (float)(Time.RealTimeSinceStartup - _startTime);
            else _elapsed += Time.DeltaTime;
            if (_elapsed < delay) return false;
            int generationBefore = generation;
            if (callback is { } cb)
            {
                try { cb(id); }
                catch (Exception e) { Log.System.Error(e.ToString()); }
            }
            // Released from inside its own callback (by Clear), perhaps already reused: the schedule
            // belongs to whichever timer owns the object now.
            if (!alive || generation != generationBefore) return false;
            if (period > 0f)
            {
                delay += period;
                return false;
            }
            return true;
        }
    }

    private static readonly ObjectPool<TimerTask> _freePool = new();
    private static readonly Dictionary<int, TimerTask> _byId = new();
    private static TimerTask? _first;
    private static TimerTask? _last;
    private static int _taskIdCount;
    private static int _liveCount;

    // The timer the running pass goes on with; a release of that timer moves it on.
    private static TimerTask? _passNext;
    private static bool _inPass;

    /// <summary>Live timers.</summary>
    public static int Count => _liveCount;

    /// <summary>A one-shot timer due after delay seconds; its id, or -1 (and no timer) for an invalid callback.</summary>
    public static int DelayCall(float delay, Action<int> callback, bool realtime = true) =>
        Add(delay, 0f, callback, realtime);

    /// <summary>A timer due after delay seconds and then every period seconds; its id, or -1 for an invalid callback.</summary>
    public static int RepeatCall(float delay, float period, Action<int> callback, bool realtime = true) =>
        Add(delay, period, callback, realtime);

    /// <summary>
    /// Stops the timer with this id. Called from the timer's own callback it takes effect when the
    /// callback returns (a one-shot ends then anyway). An unknown id does nothing.
    /// </summary>
    public static void Cancel(int id)
    {
        if (!_byId.TryGetValue(id, out TimerTask? task)) return;
        if (task.running) task.needCancel = true;
        else Release(task);
    }

    /// <summary>Releases every timer, in creation order.</summary>
    public static void Clear()
    {
        while (_first is { } task) Release(task);
    }

    /// <summary>
    /// One pass over the timers; the module host calls it once per frame. Each timer fires at most
    /// once per pass, so a repeating timer that fell behind catches up one firing per frame. Timers
    /// created during the pass first run in the next pass; a timer released during the pass (by a
    /// callback's Cancel or Clear) is not run, even when its object is reused by a new timer. A call
    /// made from inside a callback does nothing.
    /// </summary>
    public static void Update()
    {
        if (_inPass) return;
        _inPass = true;
        int lastId = _taskIdCount;
        try
        {
            // The clock only moves between frames, so the pass reads it once; a timer that is not
            // due is measured in place without the full run, which is what most timers are on
            // most frames. Times are read again after a callback, in case one stepped the clock.
            double now = Time.RealTimeSinceStartup;
            float dt = Time.DeltaTime;
            TimerTask? task = _first;
            while (task is not null && task.id <= lastId)
            {
                float elapsed = task.realTime ? (float)(now - task._startTime) : task._elapsed + dt;
                if (elapsed < task.delay)
                {
                    task._elapsed = elapsed;
                    task = task.next;
                    continue;
                }
                _passNext = task.next;
                int generation = task.generation;
                bool finished = task.Run();
                if (task.alive && task.generation == generation)
                {
                    task.running = false;
                    if (finished || task.needCancel) Release(task);
                }
                task = _passNext;
                now = Time.RealTimeSinceStartup;
                dt = Time.DeltaTime;
            }
        }
        finally
        {
            _passNext = null;
            _inPass = false;
        }
    }

    private static int Add(float delay, float period, Action<int> callback, bool realtime)
    {
        if (!GeneralUtils.IsCallbackValid(callback)) return -1;
        TimerTask task = _freePool.Get();
        task._startTime = Time.RealTimeSinceStartup;
        task._elapsed = 0f;
        task.alive = true;
        task.running = false;
        task.needCancel = false;
        task.id = ++_taskIdCount;
        task.realTime = realtime;
        task.delay = delay;
        task.period = period;
        task.callback = callback;
        task.previous = _last;
        task.next = null;
        if (_last is not null) _last.next = task;
        else _first = task;
        _last = task;
        _byId[task.id] = task;
        _liveCount++;
        return task.id;
    }

    private static void Release(TimerTask task)
    {
        if (!task.alive) return;
        if (ReferenceEquals(_passNext, task)) _passNext = task.next;
        if (task.previous is not null) task.previous.next = task.next;
        else _first = task.next;
        if (task.next is not null) task.next.previous = task.previous;
        else _last = task.previous;
        task.previous = null;
        task.next = null;
        _byId.Remove(task.id);
        _liveCount--;
        task.needCancel = false;
        task.alive = false;
        task.running = false;
        task.callback = null;
        task.generation++;
        _freePool.Release(task);
    }

    /// <summary>No timers, an empty pool and ids counting from 1 again (tests).</summary>
    internal static void ResetForTests()
    {
        Clear();
        _freePool.Clear();
        _taskIdCount = 0;
        _passNext = null;
        _inPass = false;
    }
}
