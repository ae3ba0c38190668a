using System.Globalization;

namespace Ostmere;

/// <summary>
/// The process-wide broadcast table behind <see cref="Messenger"/> and its generic front ends: one
/// combined (multicast) callback per event type, whose listeners all share one callback type. Main
/// thread only; it takes no locks.
/// </summary>
/// <remarks>
/// Delegates are immutable, so a broadcast walks the combined callback it found when it started: a
/// listener added or removed meanwhile replaces the entry and leaves that walk alone.
/// </remarks>
public static class MessengerInternal
{
    /// <summary>A listener whose callback type differs from the type's present listeners.</summary>
    public sealed class ListenerException(string msg) : Exception(msg);

    /// <summary>A broadcast without listeners in <see cref="MessengerMode.RequireListener"/> mode, or with the wrong signature.</summary>
    public sealed class BroadcastException(string msg) : Exception(msg);

    /// <summary>
    /// The listeners of each event type as one combined callback. An entry holds listeners, except
    /// one made by adding a null callback, which stays empty until a listener is added.
    /// </summary>
    internal static readonly Dictionary<int, Delegate?> eventTable = new();

    /// <summary>Mode of the broadcasts that do not name one.</summary>
    public static MessengerMode defaultMode = MessengerMode.RequireListener;

    public static void AddListener(int eventType, Delegate? callback)
    {
        OnListenerAdding(eventType, callback);
        eventTable[eventType] = Delegate.Combine(eventTable[eventType], callback);
    }

    /// <summary>Takes the callback's last occurrence off the type's listeners.</summary>
    public static void RemoveListener(int eventType, Delegate? callback)
    {
        if (!OnListenerRemoving(eventType, callback)) return;
        eventTable[eventType] = Delegate.Remove(eventTable[eventType], callback);
        OnListenerRemoved(eventType);
    }

    /// <summary>
    /// The type's listeners in call order, each taken as <typeparamref name="T"/>; null when the type
    /// has no entry. Listeners of another type raise the signature <see cref="BroadcastException"/>.
    /// </summary>
    public static T[]? GetInvocationList<T>(int eventType) where T : Delegate
    {
        if (!eventTable.TryGetValue(eventType, out Delegate? combined)) return null;
        if (combined is null) return [];
        if (combined is not T listeners) throw CreateBroadcastSignatureException(eventType);
        var list = new List<T>();
        foreach (T listener in Delegate.EnumerateInvocationList(listeners)) list.Add(listener);
        return list.ToArray();
    }

    public static void OnListenerAdding(int eventType, Delegate? callback)
    {
        if (!eventTable.TryGetValue(eventType, out Delegate? present))
        {
            eventTable.Add(eventType, null);
            return;
        }
        if (present is not null && callback is not null && present.GetType() != callback.GetType())
            throw new ListenerException(string.Format(CultureInfo.InvariantCulture,
                "Attempting to add listener with inconsistent signature for event type {0}. Current listeners have type {1} and listener being added has type {2}",
                eventType, present.GetType(), callback.GetType()));
    }

    /// <summary>Whether the callback may be taken off the type; the refusals other than an unknown type say why on "System".</summary>
    public static bool OnListenerRemoving(int eventType, Delegate? callback)
    {
        if (!eventTable.TryGetValue(eventType, out Delegate? present)) return false;
        if (present is null)
        {
            Log.System.Warning("Attempting to remove listener with for event type {0} but current listener is null.",
                eventType.ToString(CultureInfo.InvariantCulture));
            return false;
        }
        if (callback is not null && present.GetType() != callback.GetType())
        {
            Log.System.Warning("Attempting to remove listener with inconsistent signature for event type {0}. Current listeners have type {1} and listener being removed has type {2}",
                eventType.ToString(CultureInfo.InvariantCulture), present.GetType().ToString(), callback.GetType().ToString());
            return false;
        }
        return true;
    }

    public static void OnListenerRemoved(int eventType)
    {
        if (eventTable.TryGetValue(eventType, out Delegate? left) && left is null) eventTable.Remove(eventType);
    }

    public static void OnBroadcasting(int eventType, MessengerMode mode)
    {
        if (mode == MessengerMode.RequireListener && !eventTable.ContainsKey(eventType)) throw NoListener(eventType);
    }

    public static BroadcastException CreateBroadcastSignatureException(int eventType) =>
        new(string.Format(CultureInfo.InvariantCulture,
            "Broadcasting message {0} but listeners have a different signature than the broadcaster.", eventType));

    /// <summary>
    /// <see cref="OnBroadcasting"/> and the lookup of a broadcast in one: the type's combined callback,
    /// null when there is none (an empty entry, or no entry in <see cref="MessengerMode.DontRequireListener"/> mode).
    /// </summary>
    internal static Delegate? Find(int eventType, MessengerMode mode)
    {
        if (eventTable.TryGetValue(eventType, out Delegate? combined)) return combined;
        if (mode == MessengerMode.RequireListener) throw NoListener(eventType);
        return null;
    }

    private static BroadcastException NoListener(int eventType) =>
        new(string.Format(CultureInfo.InvariantCulture, "Broadcasting message {0} but no listener found.", eventType));

    /// <summary>An empty table and the default mode <see cref="MessengerMode.RequireListener"/> again (tests).</summary>
    internal static void ResetForTests()
    {
        eventTable.Clear();
        defaultMode = MessengerMode.RequireListener;
    }
}
