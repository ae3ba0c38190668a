namespace Ostmere;

/// <summary>
/// One <see cref="Subject{T}"/> per event type. The key is the type the caller names, not the runtime
/// type of a value: <c>Publish&lt;object&gt;("x")</c> reaches the subscribers of <c>GetEvent&lt;object&gt;</c>
/// only.
/// </summary>
public sealed class EventAggregator
{
    private readonly Dictionary<Type, object> _events = new();

    /// <summary>The subject for <typeparamref name="T"/>, made on the first request.</summary>
    public IObservable<T> GetEvent<T>()
    {
        if (_events.TryGetValue(typeof(T), out object? subject)) return (Subject<T>)subject;
        var created = new Subject<T>();
        _events.Add(typeof(T), created);
        return created;
    }

    /// <summary>Gives the value to the subject for <typeparamref name="T"/>; without one (nobody asked yet) it is lost.</summary>
    public void Publish<T>(T value)
    {
        if (_events.TryGetValue(typeof(T), out object? subject)) ((Subject<T>)subject).OnNext(value);
    }
}
