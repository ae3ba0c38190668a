using System.Globalization;
using System.Text;

namespace Ostmere;

/// <summary>
/// Console commands for the network connections: "net" prints every connection and its state, and
/// the ones that closed since they were made ("closed by the server 2 s ago");
/// "peer WORD" hands the words to the program's game-server peer, when the program runs one.
/// </summary>
public static class NetCommands
{
    /// <summary>Adds the commands; <paramref name="peer"/> answers "peer …" lines (null: this run has no peer).</summary>
    public static void Register(Func<string[], string>? peer = null)
    {
        GM.AddCommand("net", _ => Describe(), "every network connection and its state");
        GM.AddCommand("peer", words => peer is null ? "no game-server peer in this run" : peer(words),
            "peer silent|echo|close|reset|loss N: what the in-process game-server peer does with its clients (loss: the share of UDP datagrams it drops, in %)");
    }

    /// <summary>One line per connection of the connection manager (the program's own, unless another is given).</summary>
    internal static string Describe(NetworkManager? manager = null)
    {
        manager ??= NetworkManager.Inst;
        if (manager is null) return "no connection manager";
        IConnection[] all = manager.GetAllConnections();
        IReadOnlyList<ClosedConnection> closed = manager.RecentlyClosed;
        if (all.Length == 0 && closed.Count == 0) return "no connections";
        var text = new StringBuilder();
        // A connection that closed has left the list; it is named until one of its name is made again.
        double now = global::Engine.Loop.Time.RealTimeSinceStartup;
        foreach (ClosedConnection c in closed)
        {
            if (text.Length > 0) text.Append('\n');
            text.Append(c.Name).Append(": ").Append(c.Error is { } error ? "closed after " + error : c.ByServer ? "closed by the server" : "closed by the game")
                .Append(CultureInfo.InvariantCulture, $" {Math.Max(0, now - c.ClosedAt):0.#} s ago; not listed until the game makes it again");
        }
        foreach (IConnection c in all)
        {
            if (text.Length > 0) text.Append('\n');
            text.Append(c.name).Append(": ");
            if (c is not NetConnection n)
            {
                text.Append(c.connected ? "connected" : "not connected");
                continue;
            }
            text.Append(n.state);
            if (n.ip is { } ip) text.Append(", ").Append(ip);
            text.Append(CultureInfo.InvariantCulture,
                $", header {n.packetHeaderLength} bytes, heartbeat {n.heartBeatInterval:0.##} s, missed {n.HeartBeatCounters().Misses}, sent {n.framesSent}, received {n.framesReceived}, waiting {n.QueuedPackets}");
            if (n is TcpConnection t) text.Append(CultureInfo.InvariantCulture, $", holding {t.HoldingBytes} bytes");
            if (n is UdpConnection u)
                text.Append(CultureInfo.InvariantCulture, $", KCP conv {u.Conversation}, RTT {u.RTT} ms, lag {u.lag} ms, RTO {u.Rto} ms, resent {u.Retransmissions}, receive-queue drops {u.DroppedDatagrams}");
        }
        return text.ToString();
    }
}
