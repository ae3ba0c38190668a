using System.Runtime.CompilerServices;

namespace Ostmere;

/// <summary>
/// The re-entrant lock of one machine. Nearly every entry comes from the thread that runs the
/// scripts while nobody else waits, so the path without contention is what counts: one
/// compare-and-swap to enter, a plain release store to leave. A thread that finds the lock taken
/// waits on a monitor and retries; a waiter the holder did not see going to sleep wakes within a
/// millisecond on its own.
/// </summary>
[NoOverrideSlots]
internal sealed class LuaLock
{
    private readonly object _gate = new();
    private int _owner; // managed thread id of the holder; 0 when free
    private int _depth; // touched by the holder only
    private int _waiters;

    public bool IsHeldByCurrentThread
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => Volatile.Read(ref _owner) == Environment.CurrentManagedThreadId;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Enter()
    {
        int id = Environment.CurrentManagedThreadId;
        if (_owner == id)
        {
            _depth++;
            return;
        }
        if (Interlocked.CompareExchange(ref _owner, id, 0) != 0) Wait(id);
        _depth = 1;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Exit()
    {
        if (_owner != Environment.CurrentManagedThreadId) throw new SynchronizationLockException("The Lua machine's lock is not held by this thread.");
        if (--_depth > 0) return;
        Volatile.Write(ref _owner, 0);
        if (Volatile.Read(ref _waiters) != 0) Wake();
    }

    /// <summary>Enters unless this thread holds the lock already; true when it entered (and must call <see cref="ExitEntered"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool EnterUnlessHeld()
    {
        int id = Environment.CurrentManagedThreadId;
        if (_owner == id) return false;
        if (Interlocked.CompareExchange(ref _owner, id, 0) != 0) Wait(id);
        _depth = 1;
        return true;
    }

    /// <summary>Leaves after <see cref="EnterUnlessHeld"/> returned true (the caller is known to hold the lock).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void ExitEntered()
    {
        if (--_depth > 0) return;
        Volatile.Write(ref _owner, 0);
        if (Volatile.Read(ref _waiters) != 0) Wake();
    }

    public Scope EnterScope()
    {
        Enter();
        return new Scope(this);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Wait(int id)
    {
        var spinner = new SpinWait();
        while (Interlocked.CompareExchange(ref _owner, id, 0) != 0)
        {
            if (!spinner.NextSpinWillYield)
            {
                spinner.SpinOnce(-1);
                continue;
            }
            lock (_gate)
            {
                _waiters++;
                try
                {
                    if (Volatile.Read(ref _owner) != 0) Monitor.Wait(_gate, 1);
                }
                finally
                {
                    _waiters--;
                }
            }
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Wake()
    {
        lock (_gate) Monitor.PulseAll(_gate);
    }

    /// <summary>Holds the lock until disposed.</summary>
    public readonly ref struct Scope
    {
        private readonly LuaLock _lock;

        internal Scope(LuaLock owner) => _lock = owner;

        public void Dispose() => _lock.Exit();
    }
}
