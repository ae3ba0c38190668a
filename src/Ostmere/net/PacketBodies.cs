namespace Ostmere;

/// <summary>
/// Marks a receive handler that reads a packet's bytes during its call and keeps no reference to the
/// array: when every handler of <see cref="NetworkManager.NetworkReceivePacket"/> (or of a connection's
/// receive callback) borrows, a received body's pooled array is reused once they have returned. Scripts'
/// handlers borrow too, since a body reaches a script as a Lua string, a copy. With any other handler
/// the array is theirs to keep, as a received array always was.
/// </summary>
public interface IBorrowsPacketBodies;

/// <summary>
/// The bodies of the default codec: each received body is copied into an array of its exact length
/// taken from a pool, queued, handed to the receive handlers on the main thread and put back when they
/// only borrowed it, so a steady exchange of messages makes no new array. Bodies longer than <see cref="MaxPooledLength"/>
/// are plain arrays. Any thread takes and puts back.
/// </summary>
internal static class PacketBodies
{
    /// <summary>The longest body kept in the pool.</summary>
    internal const int MaxPooledLength = 4096;

    /// <summary>Free bodies kept per length, and lengths kept at most.</summary>
    private const int PerLength = 32;
    private const int MostLengths = 256;

    private static readonly object s_gate = new();
    private static readonly Dictionary<int, Stack<Lent>> s_free = new();

    /// <summary>A pooled body: its array, whose length is the body's.</summary>
    internal sealed class Lent(int length)
    {
        public readonly byte[] Bytes = new byte[length];
    }

    /// <summary>A pooled body holding a copy of <paramref name="body"/> (1 to <see cref="MaxPooledLength"/> bytes).</summary>
    public static Lent Take(ReadOnlySpan<byte> body)
    {
        Lent? lent = null;
        lock (s_gate)
        {
            if (s_free.TryGetValue(body.Length, out Stack<Lent>? free) && free.Count > 0) lent = free.Pop();
        }
        lent ??= new Lent(body.Length);
        body.CopyTo(lent.Bytes);
        return lent;
    }

    /// <summary>Puts a body back once nothing reads it any more.</summary>
    public static void PutBack(Lent lent)
    {
        int length = lent.Bytes.Length;
        lock (s_gate)
        {
            if (!s_free.TryGetValue(length, out Stack<Lent>? free))
            {
                if (s_free.Count >= MostLengths) return;
                s_free[length] = free = new Stack<Lent>(PerLength);
            }
            if (free.Count < PerLength) free.Push(lent);
        }
    }

    /// <summary>Empties the pool and forgets the last handler list.</summary>
    internal static void ResetForTests()
    {
        lock (s_gate) s_free.Clear();
        s_lastHandlers = null;
        s_lastBorrow = false;
    }

    /// <summary>Free bodies in the pool (tests).</summary>
    internal static int FreeCount(int length)
    {
        lock (s_gate) return s_free.TryGetValue(length, out Stack<Lent>? free) ? free.Count : 0;
    }

    /// <summary>
    /// Calls the handlers with the pooled body; true when every one of them only borrows it
    /// (<see cref="IBorrowsPacketBodies"/>, or a script's function), so that it may go back to the pool.
    /// Otherwise the array is the keepers' from here on, shared by all the handlers as one received
    /// array always was, and the pool makes another. Main thread.
    /// </summary>
    public static bool Deliver(IConnection connection, Action<IConnection, object> handlers, byte[] body)
    {
        bool borrowed = AllBorrow(handlers);
        handlers(connection, body);
        return borrowed;
    }

    // The last handler list asked about and the answer: lists change when handlers are added or removed, rarely.
    private static Action<IConnection, object>? s_lastHandlers;
    private static bool s_lastBorrow;

    /// <summary>Whether every handler of the list only borrows the body.</summary>
    internal static bool AllBorrow(Action<IConnection, object> handlers)
    {
        if (ReferenceEquals(handlers, s_lastHandlers)) return s_lastBorrow;
        bool all = true;
        foreach (Action<IConnection, object> handler in Delegate.EnumerateInvocationList(handlers))
            all &= Borrows(handler);
        s_lastBorrow = all;
        s_lastHandlers = handlers;
        return all;
    }

    /// <summary>Whether a handler only reads the body during its call.</summary>
    internal static bool Borrows(Delegate handler) =>
        handler.Target is IBorrowsPacketBodies || LuaDelegateFactory.IsLuaCallback(handler);
}
