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
        public float delay => alive ? s_due[slot] : 0f;

        /// <summary>Whether the pass is running this timer's callback now.</summary>
        public bool running => alive && slot == s_firingSlot;

        /// <summary>Whether the timer's own callback cancelled it; it is released when the callback returns.</summary>
        public bool needCancel => running && s_firingCancelled;
    }

    private const int FirstCapacity = 16;

    private static readonly ObjectPool<TimerTask> s_freePool = new();
    private static readonly Dictionary<int, TimerTask> s_byId = new();
    private static TimerTask?[] s_tasks = new TimerTask?[FirstCapacity];
    private static Action<int>?[] s_callbacks = new Action<int>?[FirstCapacity];
    private static int[] s_ids = new int[FirstCapacity];
    private static float[] s_periods = new float[FirstCapacity];
    private static float[] s_elapsed = new float[FirstCapacity];
    private static float[] s_due = new float[FirstCapacity];
    private static double[] s_start = new double[FirstCapacity];
    private static bool[] s_realTime = new bool[FirstCapacity];
    private static int s_used; // slots in use, holes included
    private static int s_taskIdCount;
    private static int s_liveCount;
    private static bool s_inPass;
    private static bool s_clearing;

    // The slot being fired (-1: none, or its timer was released meanwhile) and whether its
    // callback cancelled it; the slot whose callback runs now (-1: none), for a callback that throws.
    private static int s_firingSlot = -1;
    private static bool s_firingCancelled;
    private static int s_callbackSlot = -1;

    /// <summary>Live timers.</summary>
    public static int Count => s_liveCount;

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
        if (!s_byId.TryGetValue(id, out TimerTask? task)) return;
        if (task.running) s_firingCancelled = true;
        else Release(task);
    }

    /// <summary>Releases every timer, in creation order.</summary>
    public static void Clear()
    {
        bool outer = !s_clearing;
        s_clearing = true;
        try
        {
            // Slots only move when holes are squeezed out, which waits for the end of the clear.
            for (int i = 0; i < s_used; i++)
                if (s_tasks[i] is { } task) Release(task);
        }
        finally
        {
            if (outer) s_clearing = false;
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
        if (s_inPass) return;
        s_inPass = true;
        try
        {
            Pass();
        }
        finally
        {
            s_inPass = false;
        }
        SqueezeIfSparse();
    }

    // The pass runs in Run, which has no exception handler (that would keep its variables out of
    // registers); a callback that throws ends up here, and the pass goes on after its timer.
    private static void Pass()
    {
        int end = s_used;
        int next = 0;
        while (next < end)
        {
            try
            {
                next = Run(next, end);
            }
            catch (Exception e) when (s_callbackSlot >= 0)
            {
                int thrower = s_callbackSlot;
                s_callbackSlot = -1;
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
        float[] elapsedOf = s_elapsed, dueOf = s_due;
        double[] startOf = s_start;
        bool[] realTimeOf = s_realTime;
        for (int i = from; i < end; i++)
        {
            float elapsed = realTimeOf[i] ? (float)(now - startOf[i]) : elapsedOf[i] + dt;
            elapsedOf[i] = elapsed;
            if (elapsed < dueOf[i]) continue;
            // Only holes have no callback (a hole's time may come out as no number).
            if (s_callbacks[i] is not { } cb) continue;

            // Due: fire. The callback may cancel or clear timers, this one included.
            s_firingSlot = i;
            s_firingCancelled = false;
            s_callbackSlot = i;
            cb(s_ids[i]);
            s_callbackSlot = -1;
            AfterCallback(i);
            now = Time.RealTimeSinceStartup;
            dt = Time.DeltaTime;
            elapsedOf = s_elapsed;
            dueOf = s_due;
            startOf = s_start;
            realTimeOf = s_realTime;
        }
        return end;
    }

    // A repeating timer is next due one period after this due time; a one-shot ends, and so does a
    // timer its own callback cancelled. A timer its callback released (Clear) is left as it is.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static void AfterCallback(int slot)
    {
        if (s_firingSlot != slot) return;
        s_firingSlot = -1;
        float period = s_periods[slot];
        if (period > 0f && !s_firingCancelled) s_due[slot] += period;
        else Release(s_tasks[slot]!);
    }

    private static int Add(float delay, float period, Action<int> callback, bool realtime)
    {
        if (!GeneralUtils.IsCallbackValid(callback)) return -1;
        TimerTask task = s_freePool.Get();
        task.alive = true;
        task.id = ++s_taskIdCount;
        task.realTime = realtime;
        task.period = period;
        task.callback = callback;
        if (s_used == s_tasks.Length) Grow();
        int slot = s_used++;
        task.slot = slot;
        s_tasks[slot] = task;
        s_callbacks[slot] = callback;
        s_ids[slot] = task.id;
        s_periods[slot] = period;
        s_elapsed[slot] = 0f;
        s_due[slot] = delay;
        s_start[slot] = Time.RealTimeSinceStartup;
        s_realTime[slot] = realtime;
        s_byId[task.id] = task;
        s_liveCount++;
        return task.id;
    }

    private static void Release(TimerTask task)
    {
        if (!task.alive) return;
        // Released by its own callback (Clear): the object may serve a new timer, in a new slot,
        // before the callback returns, and that timer is not the one firing.
        if (task.slot == s_firingSlot) s_firingSlot = -1;
        int slot = task.slot;
        s_tasks[slot] = null;
        s_callbacks[slot] = null;
        // A hole is never due, so a pass passes it by without looking at a timer.
        s_due[slot] = float.PositiveInfinity;
        s_realTime[slot] = false;
        s_byId.Remove(task.id);
        s_liveCount--;
        task.alive = false;
        task.callback = null;
        s_freePool.Release(task);
        SqueezeIfSparse();
    }

    private static void Grow()
    {
        int capacity = s_tasks.Length * 2;
        Array.Resize(ref s_tasks, capacity);
        Array.Resize(ref s_callbacks, capacity);
        Array.Resize(ref s_ids, capacity);
        Array.Resize(ref s_periods, capacity);
        Array.Resize(ref s_elapsed, capacity);
        Array.Resize(ref s_due, capacity);
        Array.Resize(ref s_start, capacity);
        Array.Resize(ref s_realTime, capacity);
    }

    // Squeezes out the holes, keeping the order, once they are more than a quarter of the live
    // timers (so a pass walks at most a quarter more slots than there are timers, and each squeeze
    // moves a few slots per release it follows); never while a pass or a clear walks the slots.
    private static void SqueezeIfSparse()
    {
        int holes = s_used - s_liveCount;
        if (s_inPass || s_clearing || holes <= FirstCapacity || holes <= s_liveCount / 4) return;
        int kept = 0;
        for (int i = 0; i < s_used; i++)
        {
            if (s_tasks[i] is not { } task) continue;
            if (kept != i)
            {
                s_tasks[kept] = task;
                s_callbacks[kept] = s_callbacks[i];
                s_ids[kept] = s_ids[i];
                s_periods[kept] = s_periods[i];
                s_elapsed[kept] = s_elapsed[i];
                s_due[kept] = s_due[i];
                s_start[kept] = s_start[i];
                s_realTime[kept] = s_realTime[i];
                task.slot = kept;
            }
            kept++;
        }
        Array.Clear(s_tasks, kept, s_used - kept);
        Array.Clear(s_callbacks, kept, s_used - kept);
        s_used = kept;
    }

    /// <summary>No timers, an empty pool and ids counting from 1 again (tests).</summary>
    internal static void ResetForTests()
    {
        s_inPass = false;
        s_clearing = false;
        s_firingSlot = -1;
        s_callbackSlot = -1;
        Clear();
        s_freePool.Clear();
        s_tasks = new TimerTask?[FirstCapacity];
        s_callbacks = new Action<int>?[FirstCapacity];
        s_ids = new int[FirstCapacity];
        s_periods = new float[FirstCapacity];
        s_elapsed = new float[FirstCapacity];
        s_due = new float[FirstCapacity];
        s_start = new double[FirstCapacity];
        s_realTime = new bool[FirstCapacity];
        s_used = 0;
        s_liveCount = 0;
        s_taskIdCount = 0;
    }
}
