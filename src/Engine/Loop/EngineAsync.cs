using Engine.Platform;

namespace Engine.Loop;

/// <summary>Where engine asynchronous work runs.</summary>
public enum AsyncWorkMode
{
    /// <summary>On thread-pool workers; completions come back through <see cref="MainThreadQueue"/>.</summary>
    Background,

    /// <summary>
    /// On the main thread at the next frame's completion point, work and completion together, so a
    /// test that steps frames sees every operation finish in a known frame.
    /// </summary>
    Stepped,
}

/// <summary>
/// Runs the engine's own asynchronous operations (content and scene loads): the work off the main
/// thread, or stepped by the headless host, and the completion always on the main thread.
/// </summary>
public static class EngineAsync
{
    private static readonly object s_gate = new();
    private static readonly List<Action> s_stepped = new();
    private static readonly List<Action> s_steppedBatch = new();

    /// <summary>Set by the hosts: headless hosts step the work, real-time hosts use workers.</summary>
    public static AsyncWorkMode Mode { get; internal set; } = AsyncWorkMode.Background;

    /// <summary>
    /// What a host that runs in real time (outside the engine too: the desktop window's) calls as it
    /// starts: new work goes to workers, even after a headless host in the same process stepped it.
    /// Work already queued for stepping still runs at the next frame. Only this direction is open to
    /// every host; stepping stays the engine's own headless host's, which steps the clock with it.
    /// </summary>
    public static void UseWorkers() => Mode = AsyncWorkMode.Background;

    /// <summary>
    /// Runs work, then completed on the main thread with its result; when work throws, failed gets
    /// the exception instead (or the engine log, when failed is null).
    /// </summary>
    public static void Run<T>(Func<T> work, Action<T> completed, Action<Exception>? failed = null)
    {
        ArgumentNullException.ThrowIfNull(work);
        ArgumentNullException.ThrowIfNull(completed);
        if (Mode == AsyncWorkMode.Stepped)
        {
            lock (s_gate)
                s_stepped.Add(() =>
                {
                    T result;
                    try { result = work(); }
                    catch (Exception ex)
                    {
                        Fail(failed, ex);
                        return;
                    }
                    completed(result);
                });
            return;
        }
        ThreadPool.QueueUserWorkItem(_ =>
        {
            try
            {
                T result = work();
                MainThreadQueue.Post(() => completed(result));
            }
            catch (Exception ex)
            {
                MainThreadQueue.Post(() => Fail(failed, ex));
            }
        });
    }

    /// <summary>Runs work, then completed on the main thread (failed as for the other overload).</summary>
    public static void Run(Action work, Action completed, Action<Exception>? failed = null)
    {
        ArgumentNullException.ThrowIfNull(work);
        ArgumentNullException.ThrowIfNull(completed);
        Run<bool>(() =>
        {
            work();
            return true;
        }, _ => completed(), failed);
    }

    /// <summary>Operations waiting for the next stepped run.</summary>
    public static int PendingSteppedCount
    {
        get
        {
            lock (s_gate) return s_stepped.Count;
        }
    }

    /// <summary>Runs the stepped operations started before this frame (frame loop, after the queue drain).</summary>
    internal static void RunSteppedWork()
    {
        lock (s_gate)
        {
            if (s_stepped.Count == 0) return;
            s_steppedBatch.AddRange(s_stepped);
            s_stepped.Clear();
        }
        try
        {
            foreach (Action step in s_steppedBatch)
            {
                try { step(); }
                catch (Exception ex) { EngineLog.Exception(ex); }
            }
        }
        finally
        {
            s_steppedBatch.Clear();
        }
    }

    private static void Fail(Action<Exception>? failed, Exception ex)
    {
        if (failed is null)
        {
            EngineLog.Exception(ex);
            return;
        }
        failed(ex);
    }

    internal static void ResetForTests()
    {
        lock (s_gate) s_stepped.Clear();
        s_steppedBatch.Clear();
        Mode = AsyncWorkMode.Background;
    }
}
