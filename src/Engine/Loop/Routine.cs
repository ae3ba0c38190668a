using System.Collections;
using Engine.Objects;
using Engine.Platform;

namespace Engine.Loop;

/// <summary>Something a routine can yield to wait on: it is resumed once KeepWaiting reads false.</summary>
public interface IWait
{
    bool KeepWaiting { get; }
}

/// <summary>
/// Yielded by a routine to wait this many seconds of game (scaled) time, counted from the yield.
/// It holds no state, so one instance can be kept and yielded again and again. Zero or less still
/// waits for a later frame.
/// </summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }
}

/// <summary>
/// Yielded by a routine to be resumed in the frame's end-of-frame step: after the late updates, the
/// user interface's layouts and the immediate-mode pass, before the end-of-frame destruction. Yielded
/// before that step, it resumes in the same frame; yielded inside it, in the next frame's. Stateless,
/// so one instance can be kept and yielded again and again.
/// </summary>
public sealed class WaitForEndOfFrame
{
}

/// <summary>
/// A routine running on a behaviour: the handle that <see cref="Behaviour.StartRoutine"/> gives.
/// Yielding a handle from another routine waits until this one ends; as an <see cref="IWait"/> it
/// keeps waiting while running.
/// </summary>
public sealed class Routine : IWait, ISlotted
{
    private enum WaitKind : byte
    {
        None,
        NextFrame,
        Seconds,
        Custom,
        Routine,
        Ready,
        EndOfFrame,
    }

    private readonly IEnumerator _body;
    private WaitKind _wait;
    private int _yieldFrame;
    private long _endStepsBefore;
    private double _resumeAt;
    private IWait? _custom;
    private Routine? _waitingOn;
    private Routine? _firstWaiter;
    private Routine? _nextWaiter;
    private bool _stepping;
    private int _slot = -1;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        _body = body;
        IsRunning = true;
    }

    /// <summary>The behaviour the routine runs on.</summary>
    public Behaviour Owner { get; }

    /// <summary>True until the routine ends, is stopped, or its behaviour stops it by going away.</summary>
    public bool IsRunning { get; private set; }

    bool IWait.KeepWaiting => IsRunning;

    ref int ISlotted.Slot(int kind) => ref _slot;

    // Links in the owner's list of routines.
    internal Routine? OwnerPrevious { get; set; }

    internal Routine? OwnerNext { get; set; }

    /// <summary>Whether the routine is due in this frame's routine step.</summary>
    internal bool IsDue(int frame, double gameTime)
    {
        switch (_wait)
        {
            case WaitKind.NextFrame:
                return frame > _yieldFrame;
            case WaitKind.Seconds:
                return frame > _yieldFrame && gameTime >= _resumeAt;
            case WaitKind.Custom:
                if (frame <= _yieldFrame) return false;
                try { return !_custom!.KeepWaiting; }
                catch (Exception ex)
                {
                    EngineLog.Exception(ex);
                    Finish();
                    return false;
                }
            case WaitKind.Ready:
                return true;
            default:
                return false;
        }
    }

    /// <summary>Whether the routine waits for the end-of-frame step that has just begun.</summary>
    internal bool IsDueAtEndOfFrame(long endStep) => _wait == WaitKind.EndOfFrame && endStep > _endStepsBefore;

    /// <summary>Runs the body up to its next wait or its end.</summary>
    internal void Step()
    {
        while (IsRunning)
        {
            bool more;
            _stepping = true;
            try { more = _body.MoveNext(); }
            catch (Exception ex)
            {
                _stepping = false;
                EngineLog.Exception(ex);
                Finish();
                return;
            }
            _stepping = false;
            if (!IsRunning)
            {
                // Stopped from inside its own step: the body could not be disposed then.
                DisposeBody();
                return;
            }
            if (!more)
            {
                Finish();
                return;
            }
            if (Wait(_body.Current)) return;
        }
    }

    // Records what the routine waits for; false when it can go straight on.
    private bool Wait(object? yielded)
    {
        _custom = null;
        _yieldFrame = Time.FrameCount;
        switch (yielded)
        {
            case null:
                _wait = WaitKind.NextFrame;
                return true;
            case WaitForEndOfFrame:
                _wait = WaitKind.EndOfFrame;
                _endStepsBefore = RoutineRunner.EndStepCount;
                return true;
            case WaitSeconds w:
                _wait = WaitKind.Seconds;
                _resumeAt = Time.GameTime + Math.Max(0f, w.Seconds);
                return true;
            case Routine other:
                if (!other.IsRunning) return false;
                if (other.WaitsOn(this))
                {
                    EngineLog.Error("A routine of '" + Owner.Name + "' waits on a routine that waits on it; it waits one frame instead");
                    _wait = WaitKind.NextFrame;
                    return true;
                }
                _wait = WaitKind.Routine;
                _waitingOn = other;
                _nextWaiter = other._firstWaiter;
                other._firstWaiter = this;
                return true;
            case IWait custom:
                _wait = WaitKind.Custom;
                _custom = custom;
                return true;
            default:
                // Anything else is a plain one-frame wait.
                _wait = WaitKind.NextFrame;
                return true;
        }
    }

    private bool WaitsOn(Routine target)
    {
        for (Routine? r = this; r is not null; r = r._waitingOn)
            if (ReferenceEquals(r, target)) return true;
        return false;
    }

    /// <summary>Ends the routine (idempotent) and wakes the routines waiting on it.</summary>
    internal void Finish()
    {
        if (!IsRunning) return;
        IsRunning = false;
        _wait = WaitKind.None;
        _custom = null;
        RoutineRunner.Remove(this);
        if (_waitingOn is { } target)
        {
            target.RemoveWaiter(this);
            _waitingOn = null;
        }
        if (!_stepping) DisposeBody();

        Routine? waiter = _firstWaiter;
        _firstWaiter = null;
        while (waiter is not null)
        {
            Routine? next = waiter._nextWaiter;
            waiter._nextWaiter = null;
            waiter._waitingOn = null;
            if (waiter.IsRunning)
            {
                // Inside the routine step a waiter goes on in the same frame; elsewhere at the next step.
                if (RoutineRunner.InStep) waiter.Step();
                else waiter._wait = WaitKind.Ready;
            }
            waiter = next;
        }
    }

    /// <summary>Marks the routine ended without running or disposing anything (test resets).</summary>
    internal void Abandon()
    {
        IsRunning = false;
        _wait = WaitKind.None;
        _firstWaiter = null;
        _waitingOn = null;
    }

    private void RemoveWaiter(Routine waiter)
    {
        if (ReferenceEquals(_firstWaiter, waiter))
        {
            _firstWaiter = waiter._nextWaiter;
        }
        else
        {
            for (Routine? r = _firstWaiter; r is not null; r = r._nextWaiter)
            {
                if (!ReferenceEquals(r._nextWaiter, waiter)) continue;
                r._nextWaiter = waiter._nextWaiter;
                break;
            }
        }
        waiter._nextWaiter = null;
    }

    private void DisposeBody()
    {
        if (_body is not IDisposable disposable) return;
        try { disposable.Dispose(); }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }
}

/// <summary>Keeps every running routine and resumes the due ones once per frame.</summary>
internal static class RoutineRunner
{
    private static readonly SlotList<Routine> s_running = new(0, 256);

    /// <summary>True while the frame's routine step runs.</summary>
    public static bool InStep { get; private set; }

    public static int Count => s_running.LiveCount;

    /// <summary>End-of-frame steps begun so far.</summary>
    public static long EndStepCount { get; private set; }

    /// <summary>Registers a new routine with its owner and runs its first step.</summary>
    public static void Start(Routine routine)
    {
        Behaviour owner = routine.Owner;
        routine.OwnerNext = owner.FirstRoutine;
        if (owner.FirstRoutine is { } head) head.OwnerPrevious = routine;
        owner.FirstRoutine = routine;
        s_running.Add(routine);
        routine.Step();
    }

    public static void Remove(Routine routine)
    {
        s_running.Remove(routine);
        Behaviour owner = routine.Owner;
        if (routine.OwnerPrevious is { } previous) previous.OwnerNext = routine.OwnerNext;
        else if (ReferenceEquals(owner.FirstRoutine, routine)) owner.FirstRoutine = routine.OwnerNext;
        if (routine.OwnerNext is { } next) next.OwnerPrevious = routine.OwnerPrevious;
        routine.OwnerPrevious = null;
        routine.OwnerNext = null;
    }

    /// <summary>The frame's routine step: resumes each routine whose wait is over.</summary>
    public static void RunStep()
    {
        int frame = Time.FrameCount;
        double gameTime = Time.GameTime;
        InStep = true;
        s_running.BeginPass();
        try
        {
            int count = s_running.Count;
            for (int i = 0; i < count; i++)
            {
                Routine? r = s_running[i];
                if (r is not null && r.IsDue(frame, gameTime)) r.Step();
            }
        }
        finally
        {
            s_running.EndPass();
            InStep = false;
        }
    }

    /// <summary>
    /// The frame's end-of-frame step: resumes, in start order, each routine that yielded a
    /// <see cref="WaitForEndOfFrame"/> before this step began.
    /// </summary>
    public static void RunEndOfFrameStep()
    {
        long step = ++EndStepCount;
        s_running.BeginPass();
        try
        {
            int count = s_running.Count;
            for (int i = 0; i < count; i++)
            {
                Routine? r = s_running[i];
                if (r is not null && r.IsDueAtEndOfFrame(step)) r.Step();
            }
        }
        finally
        {
            s_running.EndPass();
        }
    }

    public static void ResetForTests()
    {
        for (int i = 0; i < s_running.Count; i++) s_running[i]?.Abandon();
        s_running.Clear();
        InStep = false;
        EndStepCount = 0;
    }
}
