using Engine;

namespace Ostmere;

/// <summary>
/// A unit of background work: one action run on a dedicated background thread, through the states
/// <see cref="TState.Created"/> → <see cref="TState.Running"/> → one of the completed states. Other code
/// can block on it (<see cref="Wait"/>), poll it, queue completion actions, chain continuations on a
/// background thread or on the main thread, combine tasks (<see cref="WhenAll(Task[])"/>,
/// <see cref="WhenAny(Task[])"/>), or yield it from a routine, which then waits until it has completed.
/// Completion actions run on the thread that completes the task, one at a time and in the order added.
/// </summary>
public class Task : IWait
{
    public enum TState
    {
        Created = 0,
        Running = 1,
        Successful = 2,
        Aborted = 3,
        Faulted = 4,
    }

    private static readonly object s_completedSync = new();
    private static Task? s_completedTask;

#pragma warning disable IDE1006 // thread-static fields are named t_camelCase
    [ThreadStatic]
    private static Task? t_running;
#pragma warning restore IDE1006

    private protected Action? m_action;
    private Thread? _runThread;
    private volatile TState _state;
    private protected readonly object m_stateSync = new();
    private readonly ManualResetEventSlim _syncEvent = new(false);
    private readonly Queue<Action<Task>> _whenDone = new();
    private readonly object _whenDoneSync = new();
    private volatile bool _abortRequested;
    private CancellationTokenSource? _abortSource;

    /// <summary>A task without an action, completed by whoever holds it; creates the dispatcher when needed.</summary>
    public Task()
    {
        Dispatcher.Initialize(null);
    }

    public Task(Action action)
    {
        m_action = action;
    }

    /// <summary>The current state; read without a lock.</summary>
    public TState state
    {
        get => _state;
        internal set => SetState(value);
    }

    public bool isCompleted => IsCompletedState(_state);

    public bool isFaulted => _state == TState.Faulted;

    public bool isAborted => _state == TState.Aborted;

    /// <summary>The errors of a faulted task, or null.</summary>
    public AggregateException? exception { get; internal set; }

    /// <summary>Keeps a routine waiting until the task has completed.</summary>
    public virtual bool KeepWaiting => !isCompleted;

    /// <summary>
    /// On a task's own thread, the token that <see cref="AbortThread"/> cancels; elsewhere a token that
    /// is never cancelled. Long actions read it and return (or throw <see cref="OperationCanceledException"/>).
    /// </summary>
    public static CancellationToken CurrentAbortToken => t_running?.AbortToken ?? CancellationToken.None;

    /// <summary>A task that has finished (it may still read Running for the moment its thread takes to end).</summary>
    public static Task CompletedTask
    {
        get
        {
            if (Volatile.Read(ref s_completedTask) is { } done) return done;
            lock (s_completedSync)
            {
                if (s_completedTask is null)
                {
                    var task = new Task(static () => { });
                    task.RunAsync();
                    Volatile.Write(ref s_completedTask, task);
                }
                return s_completedTask;
            }
        }
    }

    /// <summary>Whether the run thread was asked to stop.</summary>
    internal bool AbortRequested => _abortRequested;

    /// <summary>Jobs still waiting in the completion queue (tests).</summary>
    internal int PendingCompletionActions
    {
        get
        {
            lock (_whenDoneSync) return _whenDone.Count;
        }
    }

    private CancellationToken AbortToken
    {
        get
        {
            CancellationTokenSource? source = Volatile.Read(ref _abortSource);
            if (source is null)
            {
                var made = new CancellationTokenSource();
                source = Interlocked.CompareExchange(ref _abortSource, made, null) ?? made;
                if (!ReferenceEquals(source, made)) made.Dispose();
            }
            // A stop asked before the token existed still reaches it.
            if (_abortRequested) source.Cancel();
            return source.Token;
        }
    }

    public static Task Run(Action action) => new Task(action).RunAsync();

    /// <summary>Starts the action on a new background thread and returns this task, now Running.</summary>
    public Task RunAsync()
    {
        _state = TState.Running;
        var thread = new Thread(RunBody) { IsBackground = true };
        _runThread = thread;
        thread.Start();
        return this;
    }

    /// <summary>Runs the action on the main thread in the dispatcher's next drain; the task completes with it.</summary>
    public static Task RunInMainThread(Action action)
    {
        Dispatcher.Initialize(null);
        return Dispatcher.instance.TaskToMainThread(action);
    }

    /// <summary>
    /// Asks the running action to stop: <see cref="CurrentAbortToken"/> is cancelled on its thread, and
    /// the task ends Aborted when the action returns or throws <see cref="OperationCanceledException"/>.
    /// </summary>
    public virtual void AbortThread()
    {
        if (_runThread is null) return;
        _abortRequested = true;
        Volatile.Read(ref _abortSource)?.Cancel();
    }

    /// <summary>Blocks until the task has completed, in whatever state; the error of a faulted task is not raised.</summary>
    public void Wait()
    {
        while (!isCompleted) _syncEvent.Wait();
    }

    /// <summary>
    /// Queues an action that runs with this task when it completes, on the completing thread. Given
    /// after completion, it runs at once on the calling thread.
    /// </summary>
    public void AddCompletionAction(Action<Task> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!TryAddCompletionAction(action)) InvokeCompletionAction(action);
    }

    /// <summary>Runs the action with this task on a new background thread once this task has completed.</summary>
    public Task ContinueWith(Action<Task> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Run(() =>
        {
            Wait();
            action(this);
        });
    }

    /// <summary>
    /// Runs the action with this task on the main thread, in the dispatcher's drain after this task has
    /// completed. The returned task completes there, or faults with the action's error.
    /// </summary>
    public Task ContinueInMainThreadWith(Action<Task> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return ContinueOnMainThread(this, action);
    }

    public static Task WhenAll(List<Task> tasks)
    {
        return WhenAll(tasks?.ToArray()!);
    }

    /// <summary>A task that completes once every member has; Faulted when a member faulted, aborted members count as success.</summary>
    public static Task WhenAll(params Task[] tasks)
    {
        Task[]? members = CheckMembers(tasks);
        return members is null ? CompletedTask : new WhenAllPromise(members);
    }

    public static Task WhenAny(List<Task> tasks)
    {
        return WhenAny(tasks?.ToArray()!);
    }

    /// <summary>
    /// A task that completes once a member ends Successful or Aborted, or Faulted with every error once
    /// all members have faulted.
    /// </summary>
    public static Task WhenAny(params Task[] tasks)
    {
        Task[]? members = CheckMembers(tasks);
        return members is null ? CompletedTask : new WhenAnyPromise(members);
    }

    public override string ToString() => "Task(" + _state + ")";

    private protected static Task ContinueOnMainThread<TTask>(TTask antecedent, Action<TTask> action)
        where TTask : Task
    {
        var source = new TaskCompletionSource<bool>();
        Run(() =>
        {
            antecedent.Wait();
            Dispatcher.instance.ToMainThread(() =>
            {
                try { action(antecedent); }
                catch (Exception ex)
                {
                    source.SetError(ex);
                    return;
                }
                source.SetResult(true);
            });
        });
        return source.Task;
    }

    private static Task[]? CheckMembers(Task[] tasks)
    {
        if (tasks is null) throw new ArgumentException("Tasks cannot be null");
        foreach (Task t in tasks)
            if (t is null) throw new ArgumentException("A task cannot be null");
        if (tasks.Length == 0) return null;
        return (Task[])tasks.Clone();
    }

    private static bool IsCompletedState(TState s) => s is TState.Successful or TState.Aborted or TState.Faulted;

    private static InvalidOperationException InvalidTransition(TState from, TState to) =>
        new(string.Format("Invalid state transition; {0} -> {1}", from, to));

    /// <summary>
    /// The validating state setter: Created or Running only from Created, a completed state only from
    /// Running. Reaching a completed state signals waiters and runs the completion actions.
    /// </summary>
    private protected void SetState(TState value)
    {
        if (value != _state)
        {
            lock (m_stateSync) TransitionLocked(value);
        }
        if (isCompleted) RunCompletionActions();
    }

    /// <summary>The checked transition; the caller holds <see cref="m_stateSync"/>. Completion actions are not run.</summary>
    private protected void TransitionLocked(TState value)
    {
        TState old = _state;
        if (old == value) return;
        switch (value)
        {
            case TState.Created:
            case TState.Running:
                if (old != TState.Created) throw InvalidTransition(old, value);
                _state = value;
                break;
            case TState.Successful:
            case TState.Aborted:
            case TState.Faulted:
                if (old != TState.Running) throw InvalidTransition(old, value);
                _state = value;
                _syncEvent.Set();
                break;
            default:
                throw new InvalidOperationException(string.Format("Unexpected state; {0}", value));
        }
    }

    /// <summary>For combined tasks: stores a state without the transition rules, signalling on completion.</summary>
    private protected void StoreStateLocked(TState value)
    {
        _state = value;
        if (IsCompletedState(value)) _syncEvent.Set();
    }

    /// <summary>
    /// Runs the queued completion actions in order, each under <see cref="_whenDoneSync"/>. An action that
    /// fails is logged and the others still run.
    /// </summary>
    private protected void RunCompletionActions()
    {
        while (true)
        {
            lock (_whenDoneSync)
            {
                if (_whenDone.Count == 0) return;
                InvokeCompletionAction(_whenDone.Dequeue());
            }
        }
    }

    /// <summary>
    /// Queues the action unless the task has completed and nothing is left to drain, in one step under
    /// the lock the drain takes; false when the caller is to run it itself.
    /// </summary>
    private protected bool TryAddCompletionAction(Action<Task> action)
    {
        lock (_whenDoneSync)
        {
            // After completion a non-empty queue is still being drained: the drainer picks this one up.
            if (isCompleted && _whenDone.Count == 0) return false;
            _whenDone.Enqueue(action);
            return true;
        }
    }

    private void InvokeCompletionAction(Action<Task> action)
    {
        lock (_whenDoneSync)
        {
            try { action(this); }
            catch (Exception ex) { Log.System.Exception(ex); }
        }
    }

    private void RunBody()
    {
        t_running = this;
        try
        {
            TState end;
            try
            {
                m_action?.Invoke();
                end = _abortRequested ? TState.Aborted : TState.Successful;
            }
            catch (OperationCanceledException) when (_abortRequested)
            {
                end = TState.Aborted;
            }
            catch (Exception ex)
            {
                if (!isCompleted) exception = new AggregateException([ex]);
                end = TState.Faulted;
            }
            Finish(end);
        }
        finally
        {
            t_running = null;
            _runThread = null;
        }
    }

    // A task whose source completed it first keeps that state.
    private void Finish(TState end)
    {
        try { SetState(end); }
        catch (InvalidOperationException) when (isCompleted) { }
    }

    /// <summary>The combined task of <see cref="WhenAll(Task[])"/>: completes once every member has.</summary>
    public sealed class WhenAllPromise : Task
    {
        private readonly Task[] _tasks;

        internal WhenAllPromise(Task[] tasks)
        {
            _tasks = tasks;
            foreach (Task member in _tasks)
            {
                if (!member.TryAddCompletionAction(Invoke)) Invoke(member);
            }
        }

        public void Invoke(Task member) => Recompute(_tasks, all: true);

        /// <summary>Asks every running member to stop.</summary>
        public override void AbortThread()
        {
            foreach (Task member in _tasks)
                if (member.state == TState.Running) member.AbortThread();
        }
    }

    /// <summary>The combined task of <see cref="WhenAny(Task[])"/>: completes once a member ends Successful or Aborted.</summary>
    public sealed class WhenAnyPromise : Task
    {
        private readonly Task[] _tasks;

        internal WhenAnyPromise(Task[] tasks)
        {
            _tasks = tasks;
            foreach (Task member in _tasks)
            {
                if (isCompleted) break;
                if (member.TryAddCompletionAction(Invoke)) continue;
                Invoke(member);
                // A faulted member does not end the combined task: the later members still count.
                if (isCompleted) break;
            }
        }

        public void Invoke(Task member) => Recompute(_tasks, all: false);

        /// <summary>Asks every running member to stop.</summary>
        public override void AbortThread()
        {
            foreach (Task member in _tasks)
                if (member.state == TState.Running) member.AbortThread();
        }
    }

    /// <summary>Recomputes a combined task from all its members; completes it (once) when the outcome says so.</summary>
    private void Recompute(Task[] members, bool all)
    {
        bool completedNow;
        lock (m_stateSync)
        {
            bool wasCompleted = isCompleted;
            if (_state == TState.Created) _state = TState.Running;
            TState outcome = all ? TState.Successful : TState.Running;
            bool allEnded = true;
            AggregateException? errors = null;
            foreach (Task member in members)
            {
                TState s = member.state;
                switch (s)
                {
                    case TState.Created:
                    case TState.Running:
                        allEnded = false;
                        if (all) outcome = TState.Running;
                        break;
                    case TState.Successful:
                    case TState.Aborted:
                        if (!all) outcome = TState.Successful;
                        break;
                    case TState.Faulted:
                        errors ??= new AggregateException([]);
                        if (member.exception is { } error) errors.AddException(error);
                        break;
                    default:
                        throw new InvalidOperationException("Unknown task state: " + s);
                }
            }
            TState final = outcome == TState.Successful && errors is not null ? TState.Faulted : outcome;
            // Every member of a combined any-task faulted: nothing is left that could end it.
            if (!all && final == TState.Running && allEnded) final = TState.Faulted;
            exception = errors;
            StoreStateLocked(final);
            completedNow = !wasCompleted && isCompleted;
        }
        if (completedNow) RunCompletionActions();
    }
}
