using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using GameServerPeer;

namespace Ostmere.Bench.Net;

/// <summary>
/// Two measurements, each printed with its reference from the same run and the ratio:
/// loopback echo through the game-server peer with a TCP connection updated unpaced, against a plain
/// socket client sending the same frames, in interleaved rounds with the best and the median of each
/// ("echo"; numbers after it are the frame sizes to run); and the main-thread update delivering 10,000
/// queued packets, against draining a plain queue into the same handler ("update"). No argument runs both.
/// </summary>
public static class NetThroughput
{
    public static void Run(string[] args)
    {
        bool all = args.Length == 0;
        if (all || args.Contains("echo")) Echo(args.Select(a => int.TryParse(a, out int size) ? size : 0).Where(size => size > 0).ToArray());
        if (all || args.Contains("update")) Update();
    }

    // ----- echo throughput -----

    /// <summary>Rounds of each side per frame size, the first two a warm-up; each side runs <see cref="s_round"/> a round.</summary>
    private const int Rounds = 12;
    private const int WarmUp = 2;
    private static readonly TimeSpan s_round = TimeSpan.FromMilliseconds(300);

    /// <summary>The ratio a round of the connection has to reach at 64 B and 1 KiB, the sizes a game sends most.</summary>
    private const double Target = 0.6;

    /// <summary>The echo at each frame size of <paramref name="sizes"/> (64 B, 1 KiB and 64 KiB when none).</summary>
    private static void Echo(int[] sizes)
    {
        if (sizes.Length == 0) sizes = [64, 1024, 64 * 1024];
        Console.WriteLine($"loopback echo through the peer, unpaced: {Rounds - WarmUp} interleaved rounds of {s_round.TotalMilliseconds:0} ms a side after {WarmUp} of warm-up");
        Console.WriteLine("messages a second (best and median round) and the median's MB/s");
        Console.WriteLine($"{"frame",8} {"connection best",16} {"median",10} {"MB/s",7} {"raw socket best",16} {"median",10} {"MB/s",7} {"ratio best",11} {"median",7}  target");
        foreach (int size in sizes)
        {
            using var peer = PeerServer.StartTcp();
            int window = Math.Clamp(1024 * 1024 / (size + 4), 4, 1024);
            var (ours, raw) = AbRounds.Run(Rounds, () => Connection(peer, size, window, s_round), () => Raw(peer, size, window, s_round), warmUp: WarmUp);
            double oursBest = ours.Max(), oursMedian = BenchStats.Median(ours), rawBest = raw.Max(), rawMedian = BenchStats.Median(raw);
            int met = ours.Zip(raw).Count(r => r.First / r.Second >= Target);
            string target = size <= 1024 ? $"≥ {Target:0.0}: met in {met} of {ours.Count} rounds" : "";
            Console.WriteLine($"{Size(size),8} {oursBest,16:N0} {oursMedian,10:N0} {oursMedian * size / 1e6,7:N1} {rawBest,16:N0} {rawMedian,10:N0} {rawMedian * size / 1e6,7:N1} "
                + $"{oursBest / rawBest,11:0.00} {oursMedian / rawMedian,7:0.00}  {target}");
        }
    }

    private static string Size(int size) => size >= 1024 ? size / 1024 + " KiB" : size + " B";

    /// <summary>Messages a second echoed through a connection whose update runs in a tight loop, at most <paramref name="window"/> in flight.</summary>
    private static double Connection(PeerServer peer, int size, int window, TimeSpan time)
    {
        var body = new byte[size];
        long received = 0;
        var c = new TcpConnection("bench");
        c.OnReceived = (_, _) => received++;
        c.ConnectByAddr(peer.TcpEndPoint.Address, peer.TcpEndPoint.Port);
        while (!c.connected) Thread.Sleep(1);
        long sent = 0;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < time)
        {
            while (sent - received < window)
            {
                c.SendBytes(body);
                sent++;
            }
            c.Update(0);
        }
        double rate = received / clock.Elapsed.TotalSeconds;
        c.Shutdown();
        return rate;
    }

    /// <summary>The same frames from a plain socket: one thread writes whatever the window allows in one send, another reads and counts.</summary>
    private static double Raw(PeerServer peer, int size, int window, TimeSpan time)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        socket.Connect(peer.TcpEndPoint);
        var frame = PeerServer.Frame(4, new byte[size]);
        var batch = new byte[frame.Length * window];
        for (int i = 0; i < window; i++) frame.CopyTo(batch, i * frame.Length);
        long sent = 0, received = 0;
        var clock = Stopwatch.StartNew();
        var reader = new Thread(() =>
        {
            var buffer = new byte[256 * 1024];
            int filled = 0;
            try
            {
                while (true)
                {
                    int n = socket.Receive(buffer, filled, buffer.Length - filled, SocketFlags.None);
                    if (n == 0) return;
                    filled += n;
                    int at = 0;
                    while (filled - at >= 4)
                    {
                        int length = (int)BinaryPrimitives.ReadUInt32BigEndian(buffer.AsSpan(at));
                        if (filled - at - 4 < length) break;
                        at += 4 + length;
                        Interlocked.Increment(ref received);
                    }
                    Buffer.BlockCopy(buffer, at, buffer, 0, filled - at);
                    filled -= at;
                }
            }
            catch (SocketException) { }
            catch (ObjectDisposedException) { }
        });
        reader.Start();
        while (clock.Elapsed < time)
        {
            int free = (int)(window - (sent - Interlocked.Read(ref received)));
            if (free <= 0)
            {
                Thread.Yield();
                continue;
            }
            socket.Send(batch, 0, free * frame.Length, SocketFlags.None);
            sent += free;
        }
        double rate = Interlocked.Read(ref received) / clock.Elapsed.TotalSeconds;
        socket.Shutdown(SocketShutdown.Both);
        socket.Close();
        reader.Join();
        return rate;
    }

    // ----- main-thread delivery -----

    private sealed class QueuedConnection() : NetConnection("bench")
    {
        public override bool connected => true;
        public override IPAddress remoteIPAddress => IPAddress.Loopback;
        public override int remotePort => 0;
        public override string state => "established";
        public void Establish() => _active = true;
        public void Arrive(byte[] frame) => ProcessPacket(frame, 0, frame.Length);
        public override void ConnectByAddr(IPAddress ipAddress, int port) { }
        protected override void ConnectFromWorker(IPAddress ipAddress, int port) { }
        public override void Close() { }
        public override void Send(byte[] buffer, int offset, int size) { }
        public override void RawSend(byte[] buffer, int offset, int size) { }
    }

    private static void Update()
    {
        const int packets = 10_000;
        const int body = 64;
        var frame = new byte[body];
        long delivered = 0;
        Action<IConnection, object> handler = (_, _) => delivered++;
        var c = new QueuedConnection { OnReceived = handler };
        c.Establish();
        var plain = new Queue<object>(packets);

        var (ourRuns, theirRuns) = AbRounds.Run(40,
            () =>
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < packets; i++) c.Arrive(frame);
                long mid = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                c.Update(0);
                long t1 = Stopwatch.GetTimestamp();
                long after = GC.GetAllocatedBytesForCurrentThread();
                return (Ms: Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds, Arrive: mid - before, Update: after - mid);
            },
            () =>
            {
                for (int i = 0; i < packets; i++) plain.Enqueue(frame.ToArray());
                long t0 = Stopwatch.GetTimestamp();
                while (plain.Count > 0) handler(c, plain.Dequeue());
                long t1 = Stopwatch.GetTimestamp();
                return (Ms: Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds, Arrive: 0L, Update: 0L);
            },
            warmUp: 10, alternate: false);
        long arriveBytes = ourRuns.Sum(r => r.Arrive), updateBytes = ourRuns.Sum(r => r.Update);
        double median = BenchStats.Median(ourRuns.Select(r => r.Ms)), reference = BenchStats.Median(theirRuns.Select(r => r.Ms));
        int rounds = ourRuns.Count;
        Console.WriteLine();
        Console.WriteLine($"main-thread update delivering {packets:N0} queued packets of {body} B (median of {rounds} rounds)");
        Console.WriteLine($"  update: {median:0.000} ms (target under 2 ms); plain queue drained into the same handler: {reference:0.000} ms; ratio {median / reference:0.00}");
        Console.WriteLine($"  bytes allocated per message: {(double)arriveBytes / (rounds * packets):0.0} on arrival (the body copy of {body} B and its array header), {(double)updateBytes / (rounds * packets):0.00} in the update");
        GC.KeepAlive(delivered);
    }
}
