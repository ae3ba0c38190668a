using System.Buffers.Binary;
using System.Diagnostics;
using GameServerPeer;
using Ostmere.Tests.Net;

namespace Ostmere.Bench.Net;

/// <summary>
/// Echoes of 520-byte messages (524 bytes with the echo's length header: one segment each way) over
/// a UDP connection through the lossy relay to the game-server peer, at 0, 10 and 30 % loss in each
/// direction, on the real monotonic clock with frames unpaced; against the TCP connection sending the
/// same messages to the peer in the same run. Both keep 32 messages in flight (the engine's window).
/// Printed per run: messages a second, MB a second, the mean and largest round trip of a message, the
/// share of the window limit (32 × 524 bytes per mean round trip) reached, the time spent inside
/// one connection <c>Update</c> on the main thread (wall clock around the call, per call and per
/// message echoed), and, after sending stops, how many of the
/// messages sent came back. A row of UDP straight to the peer shows what the relay (stepped on the
/// main thread, between the updates) adds.
/// </summary>
public static class UdpRelayThroughput
{
    private const int MessageSize = 520;
    private const int InFlight = 32;
    private static readonly TimeSpan s_drain = TimeSpan.FromSeconds(20);

    private sealed record Figures(double MessagesPerSecond, double MeanMs, double MaxMs, double UpdateMicros, double UpdateMicrosPerMessage, long Sent, long Received, string Note);

    public static void Run(int seconds)
    {
        var time = TimeSpan.FromSeconds(seconds);
        // The connections' log lines (and the engine's "UDP: connect …") stay off the table.
        global::Engine.Platform.EngineLog.Console = TextWriter.Null;
        LogOutputs.Console = new NullLogOutput();
        LogOutputs.Screen = new NullLogOutput();
        Console.WriteLine($"echoes of {MessageSize} B, {InFlight} in flight, unpaced, {seconds} s each; UDP through the lossy relay, TCP straight to the peer");
        Console.WriteLine($"{"run",-14} {"msg/s",9} {"MB/s",7} {"mean RT ms",11} {"max RT ms",10} {"window use",11} {"µs/Update",10} {"µs/msg",7} {"delivered",16}");
        Udp(0, TimeSpan.FromMilliseconds(500), print: false);
        Tcp(TimeSpan.FromMilliseconds(500), print: false);
        Figures tcp = Tcp(time, print: true);
        Figures direct = UdpDirect(time);
        Console.WriteLine($"{"",-14} UDP/TCP: throughput {direct.MessagesPerSecond / tcp.MessagesPerSecond:0.00}×, mean round trip {direct.MeanMs / tcp.MeanMs:0.00}×, time per Update {direct.UpdateMicros / tcp.UpdateMicros:0.00}×");
        foreach (int loss in new[] { 0, 10, 30 })
        {
            Figures udp = Udp(loss, time, print: true);
            Console.WriteLine($"{"",-14} UDP/TCP: throughput {udp.MessagesPerSecond / tcp.MessagesPerSecond:0.00}×, mean round trip {udp.MeanMs / tcp.MeanMs:0.00}×, time per Update {udp.UpdateMicros / tcp.UpdateMicros:0.00}×");
        }
    }

    private static Figures Udp(int loss, TimeSpan time, bool print)
    {
        using var peer = UdpPeer.Start();
        using var relay = new LossyRelay(peer.EndPoint, seed: 17 + loss, lossPercent: loss);
        var c = new UdpConnection("bench-udp");
        c.ConnectByAddr(relay.EndPoint.Address, relay.EndPoint.Port);
        var until = Stopwatch.StartNew();
        while (!c.connected)
        {
            if (until.Elapsed > TimeSpan.FromSeconds(10)) throw new InvalidOperationException("no handshake through the relay");
            c.Update(0);
            relay.Step(100);
        }
        Figures f = Exchange(c, time, () => relay.Step(), () => c.state == "inactive" ? "dead link" : null);
        c.Shutdown();
        if (print) Print("UDP " + loss + " % loss", f);
        return f;
    }

    /// <summary>The same echoes over UDP straight to the peer, without the relay (and its work on the main thread).</summary>
    private static Figures UdpDirect(TimeSpan time)
    {
        using var peer = UdpPeer.Start();
        var c = new UdpConnection("bench-udp");
        c.ConnectByAddr(peer.EndPoint.Address, peer.EndPoint.Port);
        var until = Stopwatch.StartNew();
        while (!c.connected)
        {
            if (until.Elapsed > TimeSpan.FromSeconds(10)) throw new InvalidOperationException("no handshake");
            c.Update(0);
        }
        Figures f = Exchange(c, time, () => { }, () => c.state == "inactive" ? "dead link" : null);
        c.Shutdown();
        Print("UDP direct", f);
        return f;
    }

    private static Figures Tcp(TimeSpan time, bool print)
    {
        using var peer = PeerServer.StartTcp();
        var c = new TcpConnection("bench-tcp");
        c.ConnectByAddr(peer.TcpEndPoint.Address, peer.TcpEndPoint.Port);
        var until = Stopwatch.StartNew();
        while (c.state != "established")
        {
            if (until.Elapsed > TimeSpan.FromSeconds(10)) throw new InvalidOperationException("no TCP connect");
            c.Update(0);
            Thread.Sleep(1);
        }
        Figures f = Exchange(c, time, () => { }, () => null);
        c.Shutdown();
        if (print) Print("TCP", f);
        return f;
    }

    /// <summary>Sends numbered, stamped messages with at most <see cref="InFlight"/> outstanding for the time, then drains.</summary>
    private static Figures Exchange(NetConnection c, TimeSpan time, Action step, Func<string?> broken)
    {
        var stamps = new List<long>(1 << 16);
        long received = 0;
        double sumMs = 0, maxMs = 0;
        long updates = 0, updateTicks = 0;
        bool outOfOrder = false;
        c.OnReceived = (_, data) =>
        {
            var bytes = (byte[])data;
            int seq = BinaryPrimitives.ReadInt32BigEndian(bytes);
            if (seq != received) outOfOrder = true;
            double ms = Stopwatch.GetElapsedTime(stamps[seq]).TotalMilliseconds;
            sumMs += ms;
            maxMs = Math.Max(maxMs, ms);
            received++;
        };
        var message = new byte[MessageSize];
        var clock = Stopwatch.StartNew();
        TimeSpan measured = TimeSpan.Zero;
        string? note = null;
        long receivedInTime = 0;
        while (true)
        {
            bool sending = clock.Elapsed < time;
            if (!sending && measured == TimeSpan.Zero)
            {
                measured = clock.Elapsed;
                receivedInTime = received;
            }
            if (!sending && received == stamps.Count) break;
            if (!sending && clock.Elapsed > time + s_drain)
            {
                note = "drain timed out";
                break;
            }
            if ((note = broken()) is not null) break;
            while (sending && stamps.Count - received < InFlight)
            {
                BinaryPrimitives.WriteInt32BigEndian(message, stamps.Count);
                stamps.Add(Stopwatch.GetTimestamp());
                c.SendBytes(message);
            }
            long t0 = Stopwatch.GetTimestamp();
            c.Update(0);
            updateTicks += Stopwatch.GetTimestamp() - t0;
            updates++;
            step();
        }
        if (measured == TimeSpan.Zero)
        {
            measured = clock.Elapsed;
            receivedInTime = received;
        }
        if (outOfOrder) note = (note is null ? "" : note + ", ") + "OUT OF ORDER";
        return new Figures(receivedInTime / measured.TotalSeconds, received == 0 ? 0 : sumMs / received, maxMs,
            updates == 0 ? 0 : updateTicks * 1e6 / Stopwatch.Frequency / updates,
            received == 0 ? 0 : updateTicks * 1e6 / Stopwatch.Frequency / received, stamps.Count, received, note ?? "");
    }

    private static void Print(string run, Figures f)
    {
        double bytesPerSecond = f.MessagesPerSecond * (MessageSize + 4);
        double limit = f.MeanMs > 0 ? InFlight * 524 / (f.MeanMs / 1000) : 0;
        string delivered = f.Received + "/" + f.Sent + (f.Note.Length > 0 ? " " + f.Note : "");
        Console.WriteLine($"{run,-14} {f.MessagesPerSecond,9:N0} {bytesPerSecond / 1e6,7:N1} {f.MeanMs,11:0.000} {f.MaxMs,10:0.0} {(limit > 0 ? bytesPerSecond / limit : 0),11:P0} {f.UpdateMicros,10:0.0} {f.UpdateMicrosPerMessage,7:0.00} {delivered,16}");
    }
}
