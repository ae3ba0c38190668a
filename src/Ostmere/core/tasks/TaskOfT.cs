namespace Ostmere;

/// <summary>A task with a result: made by a function run on a background thread, or set by a <see cref="TaskCompletionSource{T}"/>.</summary>
public class Task<T> : Task
{
    public Task()
    {
        Result = default!;
    }

    public Task(Func<T> function)
    {
        ArgumentNullException.ThrowIfNull(function);
        Result = default!;
        m_action = () => Result = function();
    }

    /// <summary>The value; the default of T until set.</summary>
    public T Result { get; private set; }

    public static Task<T> Run(Func<T> function)
    {
        var task = new Task<T>(function);
        task.RunAsync();
        return task;
    }

    /// <summary>Runs the function on the main thread in the dispatcher's next drain; the task completes with its value.</summary>
    public static Task<T> RunInMainThread(Func<T> function)
    {
        Dispatcher.Initialize(null);
        return Dispatcher.instance.TaskToMainThread(function);
    }

    /// <summary>Completes the task with the value through Running; false, with nothing changed, once completed.</summary>
    public bool TrySetResult(T value)
    {
        lock (m_stateSync)
        {
            if (isCompleted) return false;
            if (state == TState.Created) TransitionLocked(TState.Running);
            Result = value;
            TransitionLocked(TState.Successful);
        }
        RunCompletionActions();
        return true;
    }

    /// <summary>Faults the task with the error through Running; false, with nothing changed, once completed.</summary>
    public bool TrySetError(Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        lock (m_stateSync)
        {
            if (isCompleted) return false;
            if (state == TState.Created) TransitionLocked(TState.Running);
            exception = new AggregateException([error]);
            TransitionLocked(TState.Faulted);
        }
        RunCompletionActions();
        return true;
    }

    public void SetIsRunning() => SetState(TState.Running);

    /// <summary>Runs the action with this task on a new background thread once this task has completed.</summary>
    public Task ContinueWith(Action<Task<T>> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Run(() =>
        {
            Wait();
            action(this);
        });
    }

    /// <summary>Runs the action with this task on the main thread after completion; see <see cref="Task.ContinueInMainThreadWith"/>.</summary>
    public Task ContinueInMainThreadWith(Action<Task<T>> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return ContinueOnMainThread(this, action);
    }
}

/// <summary>A task that no thread runs: whoever holds the source completes it.</summary>
public class TaskCompletionSource<T>
{
    private readonly Task<T> _task;

    public TaskCompletionSource()
    {
        _task = new Task<T>();
    }

    public Task<T> Task => _task;

    public bool TrySetResult(T value)
    {
        if (_task.TrySetResult(value)) return true;
        if (!_task.isCompleted) _task.Wait();
        return false;
    }

    public bool TrySetError(Exception error)
    {
        if (_task.TrySetError(error)) return true;
        if (!_task.isCompleted) _task.Wait();
        return false;
    }

    public void SetResult(T value)
    {
        if (!TrySetResult(value))
            throw new InvalidOperationException("Set Result: TaskT_TransitionToFinal_AlreadyCompletd\n" + value);
    }

    public void SetError(Exception error)
    {
        if (!TrySetError(error))
            throw new InvalidOperationException("Set ERROR: TaskT_TransitionToFinal_AlreadyCompleted\n" + error);
    }

    public void SetIsRunning() => _task.SetIsRunning();

    /// <summary>Sleeps in steps of 10 ms until the task has completed.</summary>
    public void SpinUntilCompleted()
    {
#pragma warning disable RS0030 // SpinUntilCompleted polls in 10 ms sleeps, as it says
        while (!_task.isCompleted) Thread.Sleep(10);
#pragma warning restore RS0030
    }
}
