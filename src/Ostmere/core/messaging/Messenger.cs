using System.Runtime.CompilerServices;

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
        Delegate? combined = MessengerInternal.Find(eventType, mode);
        if (combined is null) return;
        // Every listener of a type has the entry's own type, so one test covers them all.
        if (combined.GetType() != typeof(Action)) throw MessengerInternal.CreateBroadcastSignatureException(eventType);
        Unsafe.As<Action>(combined)();
    }

    public static void Broadcast<TReturn>(int eventType, Action<TReturn> returnCall) =>
        Broadcast(eventType, returnCall, MessengerInternal.defaultMode);

    /// <summary>Calls every function listener in order, each followed at once by the return call with its value.</summary>
    public static void Broadcast<TReturn>(int eventType, Action<TReturn> returnCall, MessengerMode mode)
    {
        ArgumentNullException.ThrowIfNull(returnCall);
        Delegate? combined = MessengerInternal.Find(eventType, mode);
        if (combined is null) return;
        if (combined.GetType() != typeof(Func<TReturn>)) throw MessengerInternal.CreateBroadcastSignatureException(eventType);
        foreach (Func<TReturn> listener in Delegate.EnumerateInvocationList(Unsafe.As<Func<TReturn>>(combined))) returnCall(listener());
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
        Delegate? combined = MessengerInternal.Find(eventType, mode);
        if (combined is null) return;
        // Every listener of a type has the entry's own type, so one test covers them all.
        if (combined.GetType() != typeof(Action<T>)) throw MessengerInternal.CreateBroadcastSignatureException(eventType);
        Unsafe.As<Action<T>>(combined)(arg1);
    }

    public static void Broadcast<TReturn>(int eventType, T arg1, Action<TReturn> returnCall) =>
        Broadcast(eventType, arg1, returnCall, MessengerInternal.defaultMode);

    /// <summary>Calls every function listener in order, each followed at once by the return call with its value.</summary>
    public static void Broadcast<TReturn>(int eventType, T arg1, Action<TReturn> returnCall, MessengerMode mode)
    {
        ArgumentNullException.ThrowIfNull(returnCall);
        Delegate? combined = MessengerInternal.Find(eventType, mode);
        if (combined is null) return;
        if (combined.GetType() != typeof(Func<T, TReturn>)) throw MessengerInternal.CreateBroadcastSignatureException(eventType);
        foreach (Func<T, TReturn> listener in Delegate.EnumerateInvocationList(Unsafe.As<Func<T, TReturn>>(combined))) returnCall(listener(arg1));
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
        Delegate? combined = MessengerInternal.Find(eventType, mode);
        if (combined is null) return;
        // Every listener of a type has the entry's own type, so one test covers them all.
        if (combined.GetType() != typeof(Action<T1, T2>)) throw MessengerInternal.CreateBroadcastSignatureException(eventType);
        Unsafe.As<Action<T1, T2>>(combined)(arg1, arg2);
    }

    public static void Broadcast<TReturn>(int eventType, T1 arg1, T2 arg2, Action<TReturn> returnCall) =>
        Broadcast(eventType, arg1, arg2, returnCall, MessengerInternal.defaultMode);

    /// <summary>Calls every function listener in order, each followed at once by the return call with its value.</summary>
    public static void Broadcast<TReturn>(int eventType, T1 arg1, T2 arg2, Action<TReturn> returnCall, MessengerMode mode)
    {
        ArgumentNullException.ThrowIfNull(returnCall);
        Delegate? combined = MessengerInternal.Find(eventType, mode);
        if (combined is null) return;
        if (combined.GetType() != typeof(Func<T1, T2, TReturn>)) throw MessengerInternal.CreateBroadcastSignatureException(eventType);
        foreach (Func<T1, T2, TReturn> listener in Delegate.EnumerateInvocationList(Unsafe.As<Func<T1, T2, TReturn>>(combined))) returnCall(listener(arg1, arg2));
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
        Delegate? combined = MessengerInternal.Find(eventType, mode);
        if (combined is null) return;
        // Every listener of a type has the entry's own type, so one test covers them all.
        if (combined.GetType() != typeof(Action<T1, T2, T3>)) throw MessengerInternal.CreateBroadcastSignatureException(eventType);
        Unsafe.As<Action<T1, T2, T3>>(combined)(arg1, arg2, arg3);
    }

    public static void Broadcast<TReturn>(int eventType, T1 arg1, T2 arg2, T3 arg3, Action<TReturn> returnCall) =>
        Broadcast(eventType, arg1, arg2, arg3, returnCall, MessengerInternal.defaultMode);

    /// <summary>Calls every function listener in order, each followed at once by the return call with its value.</summary>
    public static void Broadcast<TReturn>(int eventType, T1 arg1, T2 arg2, T3 arg3, Action<TReturn> returnCall, MessengerMode mode)
    {
        ArgumentNullException.ThrowIfNull(returnCall);
        Delegate? combined = MessengerInternal.Find(eventType, mode);
        if (combined is null) return;
        if (combined.GetType() != typeof(Func<T1, T2, T3, TReturn>)) throw MessengerInternal.CreateBroadcastSignatureException(eventType);
        foreach (Func<T1, T2, T3, TReturn> listener in Delegate.EnumerateInvocationList(Unsafe.As<Func<T1, T2, T3, TReturn>>(combined))) returnCall(listener(arg1, arg2, arg3));
    }
}
