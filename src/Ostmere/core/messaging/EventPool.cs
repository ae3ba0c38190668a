using System.Globalization;

namespace Ostmere;

/// <summary>
/// Handlers keyed by an integer event id, with a queue of pending events. Any thread may queue an event
/// (<see cref="Send"/>); the owner delivers the queue from the main thread (<see cref="Update"/>) or an
/// event at once (<see cref="SendNow"/>). Handlers are added and removed on the main thread.
/// </summary>
/// <remarks>
/// The queue object is also its lock. The record pool is shared by the senders, which take records,
/// and the drain, which returns them, so every use of it holds that lock too; delivery runs outside it.
/// </remarks>
public sealed class EventPool<T>
{
    /// <summary>One pending event; recycled through the pool once delivered.</summary>
    public sealed class Event
    {
        public int id;
        public object? sender;
        public T arg = default!;
    }

    private readonly Dictionary<int, EventHandler<T>?> _eventHandlers = new();
    private readonly Queue<Event> _events = new();
    private readonly ObjectPool<Event> _pool = new();

    // The drain takes records from the queue a batch at a time, and gives the delivered ones back to
    // the pool under the lock that takes the next batch, so senders meet the drain once per batch, not
    // once per event. Taken records are still pending: they come before the queue's. Owner's thread only.
    private readonly Event[] _taken = new Event[64];
    private int _takenNext;
    private int _takenCount;
    private readonly Event[] _delivered = new Event[64];
    private int _deliveredCount;

    // The drain's last handler lookup, valid while no handler was added or removed since.
    private int _handlersVersion;
    private int _cachedVersion = -1;
    private int _cachedId;
    private EventHandler<T>? _cachedHandlers;

    /// <summary>Events waiting for <see cref="Update"/>.</summary>
    internal int PendingCount
    {
        get { lock (_events) return _events.Count + _takenCount - _takenNext; }
    }

    /// <summary>Event records the pool ever created.</summary>
    internal int RecordCount
    {
        get { lock (_events) return _pool.countAll; }
    }

    /// <summary>Whether the handler is one of the id's handlers.</summary>
    public bool Check(int id, EventHandler<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!_eventHandlers.TryGetValue(id, out EventHandler<T>? handlers) || handlers is null) return false;
        foreach (EventHandler<T> one in Delegate.EnumerateInvocationList(handlers))
            if (one.Equals(handler)) return true;
        return false;
    }

    /// <summary>Appends the handler to the id's handlers.</summary>
    public void AddHander(int id, EventHandler<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _eventHandlers.TryGetValue(id, out EventHandler<T>? handlers);
        _eventHandlers[id] = handlers + handler;
        _handlersVersion++;
    }

    /// <summary>Takes the handler off the id; the id stays known, perhaps without handlers.</summary>
    public void RemoveHander(int id, EventHandler<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!_eventHandlers.TryGetValue(id, out EventHandler<T>? handlers)) return;
        _eventHandlers[id] = handlers - handler;
        _handlersVersion++;
    }

    /// <summary>Queues the event for the next <see cref="Update"/>; any thread.</summary>
    public void Send(object? sender, int id, T e)
    {
        lock (_events)
        {
            Event record = _pool.Get();
            record.id = id;
            record.sender = sender;
            record.arg = e;
            _events.Enqueue(record);
        }
    }

    /// <summary>Delivers the event at once.</summary>
    public void SendNow(object? sender, int id, T e) => HandleEvent(sender, id, e);

    /// <summary>
    /// Delivers the queued events in order, also those queued while it runs, until the queue is empty.
    /// An event that fails (no handler, or a handler's error) ends the drain with the error; its record
    /// is not reused and the events behind it stay queued.
    /// </summary>
    public void Update()
    {
        while (true)
        {
            if (_takenNext == _takenCount)
            {
                lock (_events)
                {
                    ReleaseDelivered();
                    _takenNext = 0;
                    _takenCount = 0;
                    while (_takenCount < _taken.Length && _events.TryDequeue(out Event? next)) _taken[_takenCount++] = next;
                }
                if (_takenCount == 0) return;
            }
            Event record = _taken[_takenNext];
            _taken[_takenNext++] = null!;
            if (record.id != _cachedId || _cachedVersion != _handlersVersion)
            {
                _eventHandlers.TryGetValue(record.id, out _cachedHandlers);
                _cachedId = record.id;
                _cachedVersion = _handlersVersion;
            }
            if (_cachedHandlers is { } handlers) handlers(record.sender, record.arg);
            else HandleEvent(record.sender, record.id, record.arg);
            // A handler's own drain may have given back the records delivered so far.
            if (_deliveredCount == _delivered.Length) lock (_events) ReleaseDelivered();
            _delivered[_deliveredCount++] = record;
        }
    }

    /// <summary>Drops every pending event.</summary>
    public void Clear()
    {
        lock (_events)
        {
            ReleaseDelivered();
            while (_takenNext < _takenCount)
            {
                Release(_taken[_takenNext]);
                _taken[_takenNext++] = null!;
            }
            while (_events.TryDequeue(out Event? record)) Release(record);
        }
    }

    /// <summary>Drops the pending events and forgets every handler.</summary>
    public void Shutdown()
    {
        Clear();
        _eventHandlers.Clear();
        _handlersVersion++;
    }

    /// <summary>Calls the id's handlers; an id without a handler is an error.</summary>
    public void HandleEvent(object? sender, int id, T e)
    {
        if (!_eventHandlers.TryGetValue(id, out EventHandler<T>? handlers) || handlers is null)
            throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "Event '{0}' not allow no handler.", id));
        handlers(sender, e);
    }

    // These hold the queue's lock.
    private void ReleaseDelivered()
    {
        for (int i = 0; i < _deliveredCount; i++)
        {
            Release(_delivered[i]);
            _delivered[i] = null!;
        }
        _deliveredCount = 0;
    }

    private void Release(Event record)
    {
        record.sender = null;
        record.arg = default!;
        _pool.Release(record);
    }
}
