using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Ostmere;

namespace GameServerPeer;

/// <summary>How the UDP peer answers a connect request.</summary>
public enum UdpFault
{
    /// <summary>The conversation id, 4 bytes big-endian.</summary>
    None,

    /// <summary>A conversation id of 0.</summary>
    ZeroId,

    /// <summary>A reply of 3 bytes.</summary>
    ShortReply,

    /// <summary>No reply at all.</summary>
    Silent,

    /// <summary>The first <see cref="UdpPeer.LateAfter"/> requests go unanswered, then the id comes.</summary>
    LateReply,

    /// <summary>An empty datagram.</summary>
    EmptyDatagram,
}

/// <summary>
/// The UDP side of the loopback game-server peer, on 127.0.0.1 only. A connect request (4 zero bytes
/// and any payload) from a new client address is answered with the conversation id, after which that
/// address talks through a reliability engine of its own with the client's settings (or with a
/// datagram size of its own, <see cref="Mtu"/>, as a server may keep another): each message comes back
/// behind a length header in <see cref="HeaderWidth"/> bytes (the heartbeat request gets the heartbeat
/// reply). It can misbehave on purpose (<see cref="UdpFault"/>) and drop a share of the
/// datagrams in both directions (<see cref="LossPercent"/>, from a seed).
/// </summary>
/// <remarks>
/// Threads: one receive thread and, on the monotonic clock, one timer thread that runs every
/// engine's clock step about every 5 ms; both work under the peer's lock. On a clock of the
/// caller's there is no timer thread: the caller runs the clock steps with <see cref="Tick"/>.
/// </remarks>
public sealed class UdpPeer : IDisposable
{
    private readonly Socket _socket;
    private readonly object _lock = new();
    private readonly Dictionary<EndPoint, Session> _sessions = new();
    private readonly Dictionary<EndPoint, int> _requests = new();
    private readonly List<Session> _dirty = new();
    private readonly Action<string> _log;
    private readonly Func<uint> _clock;
    private readonly Thread _receiver;
    private readonly Thread? _timer;
    private volatile bool _stopped;
    private Random _random;
    private int _lossPercent;
    private long _datagramsIn;
    private long _datagramsOut;
    private long _datagramsDropped;
    private long _messages;
    private int _largest;
    private int _connectRequests;

    private UdpPeer(Socket socket, uint conversation, int width, Action<string>? log, Func<uint>? clock, int seed, int mtu)
    {
        _socket = socket;
        Conversation = conversation;
        HeaderWidth = width;
        Mtu = mtu;
        _log = log ?? (_ => { });
        _clock = clock ?? (() => MonotonicKcpClock.Instance.Now);
        _random = new Random(seed);
        EndPoint = (IPEndPoint)socket.LocalEndPoint!;
        _receiver = new Thread(ReceiveLoop) { IsBackground = true, Name = "UDP peer receive" };
        _receiver.Start();
        if (clock is null)
        {
            _timer = new Thread(TimerLoop) { IsBackground = true, Name = "UDP peer timer" };
            _timer.Start();
        }
    }

    /// <summary>
    /// Starts a UDP peer on 127.0.0.1 at the port (0: one the system picks), answering with
    /// <paramref name="conversation"/>; <paramref name="clock"/> gives its engines' time in ms (the
    /// monotonic clock by default; with a clock of its own the caller runs the engines' clock steps
    /// with <see cref="Tick"/>), <paramref name="seed"/> the loss draws, <paramref name="mtu"/> the
    /// largest datagram its engines send (the client's 548 by default).
    /// </summary>
    public static UdpPeer Start(int port = 0, uint conversation = 42, int headerWidth = 4, Action<string>? log = null, Func<uint>? clock = null, int seed = 1, int mtu = ClientMtu)
    {
        if (headerWidth is not (1 or 2 or 4)) throw new ArgumentOutOfRangeException(nameof(headerWidth), "header width must be 1, 2 or 4");
        if (mtu is < MinMtu or > MaxMtu) throw new ArgumentOutOfRangeException(nameof(mtu), "the MTU must be from " + MinMtu + " to " + MaxMtu + " bytes");
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, port));
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        return new UdpPeer(socket, conversation, headerWidth, log, clock, seed, mtu);
    }

    /// <summary>The datagram size of the client's engine, the peer's unless it is given another.</summary>
    public const int ClientMtu = 548;

    /// <summary>The bounds of <see cref="Mtu"/>: the engine's smallest, and the largest UDP payload over IPv4.</summary>
    public const int MinMtu = 50;
    public const int MaxMtu = 65507;

    /// <summary>The largest datagram the peer's engines send.</summary>
    public int Mtu { get; }

    /// <summary>The bound address.</summary>
    public IPEndPoint EndPoint { get; }

    /// <summary>The id given to each new client.</summary>
    public uint Conversation { get; set; }

    /// <summary>Width of the length header of the echoes.</summary>
    public int HeaderWidth { get; set; }

    public UdpFault Fault { get; set; }

    /// <summary>Requests of one client left unanswered under <see cref="UdpFault.LateReply"/>.</summary>
    public int LateAfter { get; set; } = 3;

    /// <summary>Share of datagrams dropped, in either direction, 0 to 100.</summary>
    public int LossPercent
    {
        get => Volatile.Read(ref _lossPercent);
        set => Volatile.Write(ref _lossPercent, Math.Clamp(value, 0, 100));
    }

    /// <summary>Starts the loss draws again from a seed.</summary>
    public void Seed(int seed)
    {
        lock (_lock) _random = new Random(seed);
    }

    /// <summary>Clients with an engine now.</summary>
    public int ClientCount
    {
        get
        {
            lock (_lock) return _sessions.Count;
        }
    }

    /// <summary>Connect requests received, answered or not.</summary>
    public int ConnectRequests => Volatile.Read(ref _connectRequests);

    /// <summary>Datagrams received and dealt with (dropped by the loss rate included).</summary>
    public long DatagramsReceived => Interlocked.Read(ref _datagramsIn);

    /// <summary>Datagrams sent (those dropped by the loss rate not included).</summary>
    public long DatagramsSent => Interlocked.Read(ref _datagramsOut);

    /// <summary>Datagrams dropped by the loss rate, in both directions.</summary>
    public long DatagramsDropped => Interlocked.Read(ref _datagramsDropped);

    /// <summary>The largest message received from a client, in bytes.</summary>
    public int LargestMessage => Volatile.Read(ref _largest);

    /// <summary>Segments the clients' engines have sent again, in all.</summary>
    public long Retransmissions
    {
        get
        {
            lock (_lock) return _sessions.Values.Sum(s => s.Kcp.Retransmissions);
        }
    }

    /// <summary>Messages echoed.</summary>
    public long MessagesEchoed => Interlocked.Read(ref _messages);

    /// <summary>Forgets every client (their next datagrams are ignored until they connect again).</summary>
    public void DropClients()
    {
        lock (_lock)
        {
            _sessions.Clear();
            _dirty.Clear();
            _requests.Clear();
        }
    }

    /// <summary>One client's engine, its address and its receive buffer.</summary>
    private sealed class Session
    {
        public readonly EndPoint Remote;
        public readonly KCP Kcp;
        public byte[] Message = new byte[8192];

        public Session(UdpPeer peer, EndPoint remote, uint conversation)
        {
            Remote = remote;
            Kcp = new KCP(conversation, (bytes, length) => peer.Output(remote, bytes, length));
            Kcp.NoDelay(1, 100, 0, 1);
            Kcp.WndSize(32, 32);
            Kcp.SetMtu(peer.Mtu);
            Kcp.DeadLink = 10;
        }
    }

    /// <summary>With the lock held: true when the loss draw drops this datagram.</summary>
    private bool Lost()
    {
        int loss = LossPercent;
        if (loss <= 0 || _random.Next(100) >= loss) return false;
        Interlocked.Increment(ref _datagramsDropped);
        return true;
    }

    /// <summary>With the lock held: one datagram to a client, unless the loss draw drops it.</summary>
    private void Output(EndPoint to, byte[] bytes, int length)
    {
        if (Lost()) return;
        try
        {
            _socket.SendTo(bytes, 0, length, SocketFlags.None, to);
            Interlocked.Increment(ref _datagramsOut);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // A client that has gone gets nothing more.
        }
    }

    private void ReceiveLoop()
    {
        var buffer = new byte[64 * 1024];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        while (!_stopped)
        {
            int n;
            try
            {
                n = _socket.ReceiveFrom(buffer, ref from);
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionReset or SocketError.ConnectionRefused or SocketError.MessageSize)
            {
                continue;
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }
            lock (_lock)
            {
                if (!Lost()) Handle(from, buffer.AsSpan(0, n));
                // Acknowledgements and echoes leave once nothing more is waiting, several to a datagram.
                if (SafeAvailable() == 0) FlushDirty();
                Interlocked.Increment(ref _datagramsIn);
            }
        }
    }

    /// <summary>With the lock held: a connect request, or a datagram for a client's engine.</summary>
    private void Handle(EndPoint from, ReadOnlySpan<byte> datagram)
    {
        if (datagram.Length >= 4 && BinaryPrimitives.ReadUInt32BigEndian(datagram) == 0)
        {
            Interlocked.Increment(ref _connectRequests);
            EndPoint key = Copy(from);
            _requests[key] = _requests.TryGetValue(key, out int count) ? count + 1 : 1;
            Answer(key, _requests[key]);
            return;
        }
        if (!_sessions.TryGetValue(from, out Session? s)) return;
        uint now = _clock();
        if (s.Kcp.Input(datagram, now) != 0) return;
        int size;
        while ((size = s.Kcp.PeekSize()) > 0)
        {
            if (s.Message.Length < size) s.Message = new byte[Math.Max(size, s.Message.Length * 2)];
            int n = s.Kcp.Recv(s.Message);
            if (n <= 0) break;
            Echo(s, s.Message.AsSpan(0, n));
        }
        if (!_dirty.Contains(s)) _dirty.Add(s);
    }

    /// <summary>With the lock held: the clock step of each engine that took datagrams since the last.</summary>
    private void FlushDirty()
    {
        if (_dirty.Count == 0) return;
        uint now = _clock();
        foreach (Session s in _dirty) s.Kcp.Update(now, force: true);
        _dirty.Clear();
    }

    private int SafeAvailable()
    {
        try
        {
            return _socket.Available;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            return 0;
        }
    }

    private void Answer(EndPoint to, int requestNumber)
    {
        switch (Fault)
        {
            case UdpFault.Silent:
                return;
            case UdpFault.LateReply when requestNumber <= LateAfter:
                return;
            case UdpFault.ZeroId:
                Output(to, new byte[4], 4);
                return;
            case UdpFault.ShortReply:
                Output(to, new byte[3], 3);
                return;
            case UdpFault.EmptyDatagram:
                Output(to, [], 0);
                return;
        }
        uint conversation = Conversation;
        // A request repeated after the reply was lost gets the same conversation again.
        if (!_sessions.ContainsKey(to))
        {
            _sessions[to] = new Session(this, to, conversation);
            _log("udp client " + to + ": conversation " + conversation);
        }
        var reply = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(reply, _sessions[to].Kcp.Conv);
        Output(to, reply, 4);
    }

    private void Echo(Session s, ReadOnlySpan<byte> message)
    {
        if (message.Length > _largest) Volatile.Write(ref _largest, message.Length);
        ReadOnlySpan<byte> body = message.SequenceEqual("ping"u8) ? "pong"u8 : message;
        int width = HeaderWidth;
        var framed = new byte[width + body.Length];
        switch (width)
        {
            case 1:
                framed[0] = (byte)body.Length;
                break;
            case 2:
                BinaryPrimitives.WriteUInt16BigEndian(framed, (ushort)body.Length);
                break;
            default:
                BinaryPrimitives.WriteUInt32BigEndian(framed, (uint)body.Length);
                break;
        }
        body.CopyTo(framed.AsSpan(width));
        // The client puts back together a message of up to the engine's most fragments, whatever its window.
        if (framed.Length > s.Kcp.MaxMessageSize(KCP.MaxFragments))
        {
            _log("udp client " + s.Remote + ": an echo of " + framed.Length + " bytes is more than the client can take; not sent");
            return;
        }
        if (s.Kcp.Send(framed) == 0) Interlocked.Increment(ref _messages);
        else _log("udp client " + s.Remote + ": an echo of " + framed.Length + " bytes was refused by the engine");
    }

    /// <summary>Every engine's clock step at the clock's reading now.</summary>
    public void Tick()
    {
        lock (_lock)
        {
            FlushDirty();
            uint now = _clock();
            foreach (Session s in _sessions.Values) s.Kcp.Update(now);
        }
    }

    private void TimerLoop()
    {
        while (!_stopped)
        {
            Tick();
            Thread.Sleep(5);
        }
    }

    private static EndPoint Copy(EndPoint from) => from is IPEndPoint ip ? new IPEndPoint(ip.Address, ip.Port) : from;

    public void Dispose()
    {
        _stopped = true;
        _socket.Dispose();
        if (_timer is not null && Thread.CurrentThread != _timer) _timer.Join();
    }
}
