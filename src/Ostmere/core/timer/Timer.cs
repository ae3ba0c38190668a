using Engine;

namespace Ostmere;

/// <summary>
/// The main thread's timers: a callback once after a delay (<see cref="DelayCall"/>) or repeatedly
/// with a period (<see cref="RepeatCall"/>), each under an id (1, 2, 3 … never reused) by which it
/// can be cancelled. <see cref="Update"/> runs once per frame. Time is the engine's real time since
/// start-up unless a timer is made with realtime false, in which case it adds up scaled frame times.
/// Timer objects are pooled, so making and finishing timers does not allocate once the pool is warm.
/// </summary>
/// <remarks>
/// Live timers sit in creation order in slots: the timer objects and, in arrays of their own, what
/// a pass reads (elapsed time, due time, start, clock, and for a due timer its callback, id and
/// period), so a pass over thousands of timers walks a few small arrays instead of every timer
/// object. A released
/// timer leaves a hole that is never due; holes are squeezed out between passes once they are
/// more than a quarter of the live timers.
/// </remarks>
public static class Timer
{
    /// <summary>
    /// One timer: the handle of its slot. The object is reused for later timers once this one is
    /// released.
    /// </summary>
    public sealed class TimerTask
    {
        public int id;
        public bool realTime;
        public float period;
        public Action<int>? callback;
        public bool alive;
        internal int slot;

        /// <summary>Seconds after the start at which the timer is next due (0 once released).</summary>
        public float delay => alive ? _due[slot] : 0f;

        /// <summary>Whether the pass is running this timer's callback now.</summary>
        public bool running => alive && slot == _firingSlot;

        /// <summary>Whether the timer's own callback cancelled it; it is released when the callback returns.</summary>
        public bool needCancel => running && _firingCancelled;
    }

    private const int FirstCapacity = 16;

    private static readonly ObjectPool<TimerTask> _freePool = new();
    private static readonly Dictionary<int, TimerTask> _byId = new();
    private static TimerTask?[] _tasks = new TimerTask?[FirstCapacity];
    private static Action<int>?[] _callbacks = new Action<int>?[FirstCapacity];
    private static int[] _ids = new int[FirstCapacity];
    private static float[] _periods = new float[FirstCapacity];
    private static float[] _elapsed = new float[FirstCapacity];
    private static float[] _due = new float[FirstCapacity];
    private static double[] _start = new double[FirstCapacity];
    private static bool[] _realTime = new bool[FirstCapacity];
    private static int _used; // slots in use, holes included
    private static int _taskIdCount;
    private static int _liveCount;
    private static bool _inPass;
    private static bool _clearing;

    // The slot being fired (-1: none, or its timer was released meanwhile) and whether its
    // callback cancelled it; the slot whose callback runs now (-1: none), for a callback that throws.
    private static int _firingSlot = -1;
    private static bool _firingCancelled;
    private static int _callbackSlot = -1;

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
        if (task.running) _firingCancelled = true;
        else Release(task);
    }

    /// <summary>Releases every timer, in creation order.</summary>
    public static void Clear()
    {
        bool outer = !_clearing;
        _clearing = true;
        try
        {
            // Slots only move when holes are squeezed out, which waits for the end of the clear.
            for (int i = 0; i < _used; i++)
                if (_tasks[i] is { } task) Release(task);
        }
        finally
        {
            if (outer) _clearing = false;
        }
        if (outer) SqueezeIfSparse();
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
        try
        {
            Pass();
        }
        finally
        {
            _inPass = false;
        }
        SqueezeIfSparse();
    }

    // The pass runs in Run, which has no exception handler (that would keep its variables out of
    // registers); a callback that throws ends up here, and the pass goes on after its timer.
    private static void Pass()
    {
        int end = _used;
        int next = 0;
        while (next < end)
        {
            try
            {
                next = Run(next, end);
            }
            catch (Exception e) when (_callbackSlot >= 0)
            {
                int thrower = _callbackSlot;
                _callbackSlot = -1;
                Log.System.Error(e.ToString());
                AfterCallback(thrower);
                next = thrower + 1;
            }
        }
    }

    // Runs slots [from, end); gives end. The clock only moves between frames, so it is read once;
    // it and the arrays are read again after a callback, which may step the clock or add timers
    // (into slots past the end of this pass, or into grown arrays).
    private static int Run(int from, int end)
    {
        double now = Time.RealTimeSinceStartup;
        float dt = Time.DeltaTime;
        float[] elapsedOf = _elapsed, dueOf = _due;
        double[] startOf = _start;
        bool[] realTimeOf = _realTime;
        for (int i = from; i < end; i++)
        {
            float elapsed = realTimeOf[i] ? (float)(now - startOf[i]) : elapsedOf[i] + dt;
            elapsedOf[i] = elapsed;
            if (elapsed < dueOf[i]) continue;
            // Only holes have no callback (a hole's time may come out as no number).
            if (_callbacks[i] is not { } cb) continue;

            // Due: fire. The callback may cancel or clear timers, this one included.
            _firingSlot = i;
            _firingCancelled = false;
            _callbackSlot = i;
            cb(_ids[i]);
            _callbackSlot = -1;
            AfterCallback(i);
            now = Time.RealTimeSinceStartup;
            dt = Time.DeltaTime;
            elapsedOf = _elapsed;
            dueOf = _due;
            startOf = _start;
            realTimeOf = _realTime;
        }
        return end;
    }

    // A repeating timer is next due one period after this due time; a one-shot ends, and so does a
    // timer its own callback cancelled. A timer its callback released (Clear) is left as it is.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static void AfterCallback(int slot)
    {
        if (_firingSlot != slot) return;
        _firingSlot = -1;
        float period = _periods[slot];
        if (period > 0f && !_firingCancelled) _due[slot] += period;
        else Release(_tasks[slot]!);
    }

    private static int Add(float delay, float period, Action<int> callback, bool realtime)
    {
        if (!GeneralUtils.IsCallbackValid(callback)) return -1;
        TimerTask task = _freePool.Get();
        task.alive = true;
        task.id = ++_taskIdCount;
        task.realTime = realtime;
        task.period = period;
        task.callback = callback;
        if (_used == _tasks.Length) Grow();
        int slot = _used++;
        task.slot = slot;
        _tasks[slot] = task;
        _callbacks[slot] = callback;
        _ids[slot] = task.id;
        _periods[slot] = period;
        _elapsed[slot] = 0f;
        _due[slot] = delay;
        _start[slot] = Time.RealTimeSinceStartup;
        _realTime[slot] = realtime;
        _byId[task.id] = task;
        _liveCount++;
        return task.id;
    }

    private static void Release(TimerTask task)
    {
        if (!task.alive) return;
        // Released by its own callback (Clear): the object may serve a new timer, in a new slot,
        // before the callback returns, and that timer is not the one firing.
        if (task.slot == _firingSlot) _firingSlot = -1;
        int slot = task.slot;
        _tasks[slot] = null;
        _callbacks[slot] = null;
        // A hole is never due, so a pass passes it by without looking at a timer.
        _due[slot] = float.PositiveInfinity;
        _realTime[slot] = false;
        _byId.Remove(task.id);
        _liveCount--;
        task.alive = false;
        task.callback = null;
        _freePool.Release(task);
        SqueezeIfSparse();
    }

    private static void Grow()
    {
        int capacity = _tasks.Length * 2;
        Array.Resize(ref _tasks, capacity);
        Array.Resize(ref _callbacks, capacity);
        Array.Resize(ref _ids, capacity);
        Array.Resize(ref _periods, capacity);
        Array.Resize(ref _elapsed, capacity);
        Array.Resize(ref _due, capacity);
        Array.Resize(ref _start, capacity);
        Array.Resize(ref _realTime, capacity);
    }

    // Squeezes out the holes, keeping the order, once they are more than a quarter of the live
    // timers (so a pass walks at most a quarter more slots than there are timers, and each squeeze
    // moves a few slots per release it follows); never while a pass or a clear walks the slots.
    private static void SqueezeIfSparse()
    {
        int holes = _used - _liveCount;
        if (_inPass || _clearing || holes <= FirstCapacity || holes <= _liveCount / 4) return;
        int kept = 0;
        for (int i = 0; i < _used; i++)
        {
            if (_tasks[i] is not { } task) continue;
            if (kept != i)
            {
                _tasks[kept] = task;
                _callbacks[kept] = _callbacks[i];
                _ids[kept] = _ids[i];
                _periods[kept] = _periods[i];
                _elapsed[kept] = _elapsed[i];
                _due[kept] = _due[i];
                _start[kept] = _start[i];
                _realTime[kept] = _realTime[i];
                task.slot = kept;
            }
            kept++;
        }
        Array.Clear(_tasks, kept, _used - kept);
        Array.Clear(_callbacks, kept, _used - kept);
        _used = kept;
    }

    /// <summary>No timers, an empty pool and ids counting from 1 again (tests).</summary>
    internal static void ResetForTests()
    {
        _inPass = false;
        _clearing = false;
        _firingSlot = -1;
        _callbackSlot = -1;
        Clear();
        _freePool.Clear();
        _tasks = new TimerTask?[FirstCapacity];
        _callbacks = new Action<int>?[FirstCapacity];
        _ids = new int[FirstCapacity];
        _periods = new float[FirstCapacity];
        _elapsed = new float[FirstCapacity];
        _due = new float[FirstCapacity];
        _start = new double[FirstCapacity];
        _realTime = new bool[FirstCapacity];
        _used = 0;
        _liveCount = 0;
        _taskIdCount = 0;
    }
}
