namespace Ostmere;

/// <summary>
/// Two first-in-first-out queues behind one lock: any thread pushes onto the produce queue; the one
/// consumer exchanges the two with <see cref="Switch"/> and drains the consume queue without locking.
/// </summary>
[NoOverrideSlots]
public sealed class SwitchQueue<T> where T : class
{
    private readonly object _lock = new();
    private Queue<T> _produce;
    private Queue<T> _consume;

    public SwitchQueue() : this(16) { }

    public SwitchQueue(int capacity)
    {
        _produce = new Queue<T>(capacity);
        _consume = new Queue<T>(capacity);
    }

    public void Push(T item)
    {
        lock (_lock) _produce.Enqueue(item);
    }

    /// <summary>Pushes every item of <paramref name="items"/> onto the produce queue in order, under one lock.</summary>
    public void PushAll(List<T> items)
    {
        lock (_lock)
        {
            foreach (T item in items) _produce.Enqueue(item);
        }
    }

    /// <summary>
    /// Pushes onto the produce queue, first dropping its oldest items while it holds
    /// <paramref name="cap"/> or more; the number dropped.
    /// </summary>
    public int PushBounded(T item, int cap)
    {
        int dropped = 0;
        lock (_lock)
        {
            while (_produce.Count >= cap && _produce.Count > 0)
            {
                _produce.Dequeue();
                dropped++;
            }
            _produce.Enqueue(item);
        }
        return dropped;
    }

    /// <summary>Exchanges the two queues; anything left on the consume side comes back after the items pushed meanwhile.</summary>
    public void Switch()
    {
        lock (_lock) Swap(ref _consume, ref _produce);
    }

    public T Pop() => _consume.Dequeue();

    public bool Empty() => _consume.Count == 0;

    public void Clear()
    {
        lock (_lock)
        {
            _produce.Clear();
            _consume.Clear();
        }
    }

    public static void Swap<TRef>(ref TRef a, ref TRef b) => (a, b) = (b, a);

    /// <summary>Items on both sides (a snapshot, for the developer tools).</summary>
    internal int Count
    {
        get
        {
            lock (_lock) return _produce.Count + _consume.Count;
        }
    }
}
