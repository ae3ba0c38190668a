using Engine.Platform;

namespace Engine.Loop;

/// <summary>
/// Completions posted from any thread, run on the main thread by the frame loop: once per frame,
/// right after input, every completion pending at that moment, in the order posted. Completions
/// posted while the queue drains wait for the next frame. An exception in one is logged and the
/// others still run.
/// </summary>
public static class MainThreadQueue
{
    private readonly struct Item
    {
        public readonly Action? Plain;
        public readonly Action<object?>? WithState;
        public readonly object? State;

        public Item(Action? plain, Action<object?>? withState, object? state)
        {
            Plain = plain;
            WithState = withState;
            State = state;
        }
    }

    private static readonly object s_gate = new();
    private static List<Item> s_incoming = new();
    private static List<Item> s_draining = new();

    /// <summary>Completions waiting for the next drain.</summary>
    public static int PendingCount
    {
        get
        {
            lock (s_gate) return s_incoming.Count;
        }
    }

    public static void Post(Action completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        lock (s_gate) s_incoming.Add(new Item(completion, null, null));
    }

    /// <summary>Posts a completion with a state object, which spares the caller a closure.</summary>
    public static void Post(Action<object?> completion, object? state)
    {
        ArgumentNullException.ThrowIfNull(completion);
        lock (s_gate) s_incoming.Add(new Item(null, completion, state));
    }

    /// <summary>Runs every completion pending now (main thread; the frame loop calls this).</summary>
    internal static void Drain()
    {
        List<Item> batch;
        lock (s_gate)
        {
            if (s_incoming.Count == 0) return;
            batch = s_incoming;
            s_incoming = s_draining;
            s_draining = batch;
        }
        try
        {
            for (int i = 0; i < batch.Count; i++)
            {
                Item item = batch[i];
                try
                {
                    if (item.Plain is not null) item.Plain();
                    else item.WithState!(item.State);
                }
                catch (Exception ex)
                {
                    EngineLog.Exception(ex);
                }
            }
        }
        finally
        {
            batch.Clear();
        }
    }

    internal static void ResetForTests()
    {
        lock (s_gate)
        {
            s_incoming.Clear();
            s_draining.Clear();
        }
    }
}
