namespace Ostmere;

/// <summary>Broadcasts with no arguments to the listeners of an event type, in the order they were added; see <see cref="MessengerInternal"/> for the table and its rules.</summary>
public static class Messenger
{
    public static void AddListener(int eventType, Action handler) => MessengerInternal.AddListener(eventType, handler);

    public static void AddListener<TReturn>(int eventType, Func<TReturn> handler) => MessengerInternal.AddListener(eventType, handler);

    public static void RemoveListener(int eventType, Action handler) => MessengerInternal.RemoveListener(eventType, handler);

    public static void RemoveListener<TReturn>(int eventType, Func<TReturn> handler) => MessengerInternal.RemoveListener(eventType, handler);

    public static void Broadcast(int eventType) => Broadcast(eventType, MessengerInternal.defaultMode);

    /// <summary>Calls every action listener in order; a listener's error ends the broadcast and reaches the caller.</summary>
    public static void Broadcast(int eventType, MessengerMode mode)
    {
        MessengerInternal.OnBroadcasting(eventType, mode);
        MessengerInternal.Listeners<Action>(eventType)?.Invoke();
    }

    public static void Broadcast<TReturn>(int eventType, Action<TReturn> returnCall) =>
        Broadcast(eventType, returnCall, MessengerInternal.defaultMode);

    /// <summary>Calls every function listener in order, each followed at once by the return call with its value.</summary>
    public static void Broadcast<TReturn>(int eventType, Action<TReturn> returnCall, MessengerMode mode)
    {
        ArgumentNullException.ThrowIfNull(returnCall);
        MessengerInternal.OnBroadcasting(eventType, mode);
        Func<TReturn>? listeners = MessengerInternal.Listeners<Func<TReturn>>(eventType);
        if (listeners is null) return;
        foreach (Func<TReturn> listener in Delegate.EnumerateInvocationList(listeners)) returnCall(listener());
    }
}

/// <summary>The front end of <see cref="MessengerInternal"/> for broadcasts with one argument.</summary>
public static class Messenger<T>
{
    public static void AddListener(int eventType, Action<T> handler) => MessengerInternal.AddListener(eventType, handler);

    public static void AddListener<TReturn>(int eventType, Func<T, TReturn> handler) => MessengerInternal.AddListener(eventType, handler);

    public static void RemoveListener(int eventType, Action<T> handler) => MessengerInternal.RemoveListener(eventType, handler);

    public static void RemoveListener<TReturn>(int eventType, Func<T, TReturn> handler) => MessengerInternal.RemoveListener(eventType, handler);

    public static void Broadcast(int eventType, T arg1) => Broadcast(eventType, arg1, MessengerInternal.defaultMode);

    /// <summary>Calls every action listener in order; a listener's error ends the broadcast and reaches the caller.</summary>
    public static void Broadcast(int eventType, T arg1, MessengerMode mode)
    {
        MessengerInternal.OnBroadcasting(eventType, mode);
        MessengerInternal.Listeners<Action<T>>(eventType)?.Invoke(arg1);
    }

    public static void Broadcast<TReturn>(int eventType, T arg1, Action<TReturn> returnCall) =>
        Broadcast(eventType, arg1, returnCall, MessengerInternal.defaultMode);

    /// <summary>Calls every function listener in order, each followed at once by the return call with its value.</summary>
    public static void Broadcast<TReturn>(int eventType, T arg1, Action<TReturn> returnCall, MessengerMode mode)
    {
        ArgumentNullException.ThrowIfNull(returnCall);
        MessengerInternal.OnBroadcasting(eventType, mode);
        Func<T, TReturn>? listeners = MessengerInternal.Listeners<Func<T, TReturn>>(eventType);
        if (listeners is null) return;
        foreach (Func<T, TReturn> listener in Delegate.EnumerateInvocationList(listeners)) returnCall(listener(arg1));
    }
}

/// <summary>The front end of <see cref="MessengerInternal"/> for broadcasts with two arguments.</summary>
public static class Messenger<T1, T2>
{
    public static void AddListener(int eventType, Action<T1, T2> handler) => MessengerInternal.AddListener(eventType, handler);

    public static void AddListener<TReturn>(int eventType, Func<T1, T2, TReturn> handler) => MessengerInternal.AddListener(eventType, handler);

    public static void RemoveListener(int eventType, Action<T1, T2> handler) => MessengerInternal.RemoveListener(eventType, handler);

    public static void RemoveListener<TReturn>(int eventType, Func<T1, T2, TReturn> handler) => MessengerInternal.RemoveListener(eventType, handler);

    public static void Broadcast(int eventType, T1 arg1, T2 arg2) => Broadcast(eventType, arg1, arg2, MessengerInternal.defaultMode);

    /// <summary>Calls every action listener in order; a listener's error ends the broadcast and reaches the caller.</summary>
    public static void Broadcast(int eventType, T1 arg1, T2 arg2, MessengerMode mode)
    {
        MessengerInternal.OnBroadcasting(eventType, mode);
        MessengerInternal.Listeners<Action<T1, T2>>(eventType)?.Invoke(arg1, arg2);
    }

    public static void Broadcast<TReturn>(int eventType, T1 arg1, T2 arg2, Action<TReturn> returnCall) =>
        Broadcast(eventType, arg1, arg2, returnCall, MessengerInternal.defaultMode);

    /// <summary>Calls every function listener in order, each followed at once by the return call with its value.</summary>
    public static void Broadcast<TReturn>(int eventType, T1 arg1, T2 arg2, Action<TReturn> returnCall, MessengerMode mode)
    {
        ArgumentNullException.ThrowIfNull(returnCall);
        MessengerInternal.OnBroadcasting(eventType, mode);
        Func<T1, T2, TReturn>? listeners = MessengerInternal.Listeners<Func<T1, T2, TReturn>>(eventType);
        if (listeners is null) return;
        foreach (Func<T1, T2, TReturn> listener in Delegate.EnumerateInvocationList(listeners)) returnCall(listener(arg1, arg2));
    }
}

/// <summary>The front end of <see cref="MessengerInternal"/> for broadcasts with three arguments.</summary>
public static class Messenger<T1, T2, T3>
{
    public static void AddListener(int eventType, Action<T1, T2, T3> handler) => MessengerInternal.AddListener(eventType, handler);

    public static void AddListener<TReturn>(int eventType, Func<T1, T2, T3, TReturn> handler) => MessengerInternal.AddListener(eventType, handler);

    public static void RemoveListener(int eventType, Action<T1, T2, T3> handler) => MessengerInternal.RemoveListener(eventType, handler);

    public static void RemoveListener<TReturn>(int eventType, Func<T1, T2, T3, TReturn> handler) => MessengerInternal.RemoveListener(eventType, handler);

    public static void Broadcast(int eventType, T1 arg1, T2 arg2, T3 arg3) => Broadcast(eventType, arg1, arg2, arg3, MessengerInternal.defaultMode);

    /// <summary>Calls every action listener in order; a listener's error ends the broadcast and reaches the caller.</summary>
    public static void Broadcast(int eventType, T1 arg1, T2 arg2, T3 arg3, MessengerMode mode)
    {
        MessengerInternal.OnBroadcasting(eventType, mode);
        MessengerInternal.Listeners<Action<T1, T2, T3>>(eventType)?.Invoke(arg1, arg2, arg3);
    }

    public static void Broadcast<TReturn>(int eventType, T1 arg1, T2 arg2, T3 arg3, Action<TReturn> returnCall) =>
        Broadcast(eventType, arg1, arg2, arg3, returnCall, MessengerInternal.defaultMode);

    /// <summary>Calls every function listener in order, each followed at once by the return call with its value.</summary>
    public static void Broadcast<TReturn>(int eventType, T1 arg1, T2 arg2, T3 arg3, Action<TReturn> returnCall, MessengerMode mode)
    {
        ArgumentNullException.ThrowIfNull(returnCall);
        MessengerInternal.OnBroadcasting(eventType, mode);
        Func<T1, T2, T3, TReturn>? listeners = MessengerInternal.Listeners<Func<T1, T2, T3, TReturn>>(eventType);
        if (listeners is null) return;
        foreach (Func<T1, T2, T3, TReturn> listener in Delegate.EnumerateInvocationList(listeners)) returnCall(listener(arg1, arg2, arg3));
    }
}
