using System.Buffers.Binary;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Ostmere;

/// <summary>
/// The datagram transport: one UDP socket towards the server, a connect handshake (4 zero bytes and
/// the script's payload, answered by a conversation id), then every message carried reliably and in
/// order by a <see cref="KCP"/> engine. The receive completions on I/O threads only queue datagrams;
/// the handshake, the engine and every callback run on the main thread inside <see cref="Update"/>.
/// </summary>
/// <remarks>
/// The receive queue's lock is the only lock shared with the I/O thread besides the dispatcher's. All
/// clock readings are 32-bit milliseconds of a monotonic clock compared on unsigned differences.
/// </remarks>
public sealed class UdpConnection : NetConnection
{
    /// <summary>Milliseconds without a valid handshake reply before the connect fails.</summary>
    public const uint ConnectTimeout = 10000;

    /// <summary>Milliseconds after which the connect request is sent again.</summary>
    public const uint ResendConnect = 500;

    /// <summary>The most datagrams waiting in the receive queue unless "client.config" says otherwise.</summary>
    public const int DefaultMaxReceiveQueue = 1024;

    /// <summary>Setting in "client.config": the most datagrams waiting in a UDP connection's receive queue; the oldest go first.</summary>
    public const string MaxReceiveQueueKey = "Net.MaxReceiveQueue";

    /// <summary>The engine's settings on this connection.</summary>
    public const int KcpMtu = 548;
    public const int KcpWindow = 32;
    public const int KcpInterval = 100;
    public const int KcpDeadLink = 10;

    private static readonly NetKcpLog s_kcpLog = new();

    private Socket? _udpClient;
    private IPEndPoint? _serverEP;
    private KCP? _kcp;
    private volatile Session? _session;
    private bool _needUpdateFlag;
    private uint _nextUpdateTime;
    private bool _inConnectStage;
    private bool _connectSucceed;
    private volatile bool _handshakeFailed;
    private bool _requestSent;
    private bool _deadLinkReported;
    private bool _replacing;
    private uint _connectStartTime;
    private uint _lastSendConnectTime;
    // Each datagram with the clock's reading when it arrived: the main thread reads it up to a frame
    // later (a resting game's frame is a second), and a round trip ends when the answer arrived.
    private readonly SwitchQueue<Arrival> _recvQueue = new(128);

    private sealed record Arrival(byte[] Datagram, uint At);
    private byte[] _connectPacket = new byte[4];
    private readonly Action<byte[], int> _output;
    private long _droppedDatagrams;
    private long _datagramsSent;
    private long _datagramsArrived;
    private byte[] _message = new byte[DefaultBufferLength];

    public UdpConnection() : this("") { }

    public UdpConnection(string name) : base(name)
    {
        _output = SendDatagram;
        MaxReceiveQueue = Math.Max(1, Vars.Key(MaxReceiveQueueKey).GetInt(DefaultMaxReceiveQueue));
    }

    /// <summary>Everything that belongs to one socket: its receive operation and buffer.</summary>
    private sealed class Session : IDisposable
    {
        public readonly Socket Socket;
        public readonly SocketAsyncEventArgs Receiving = new();
        public readonly byte[] Buffer = new byte[64 * 1024];
        public volatile bool Closing;

        /// <summary>Set once the first refusal of this socket has been logged.</summary>
        public int RefusalLogged;

        public Session(Socket socket, UdpConnection owner)
        {
            Socket = socket;
            Receiving.UserToken = this;
            Receiving.Completed += owner.ReceiveCompleted;
            Receiving.SetBuffer(Buffer, 0, Buffer.Length);
        }

        public void Dispose() => Receiving.Dispose();
    }

    /// <summary>The clock of the handshake and the engine (the monotonic one unless a test puts in its own).</summary>
    internal IKcpClock Clock { get; set; } = MonotonicKcpClock.Instance;

    /// <summary>The most datagrams held in the receive queue.</summary>
    public int MaxReceiveQueue { get; internal set; }

    /// <summary>Datagrams dropped because the receive queue was full, or discarded after a failed handshake.</summary>
    public long DroppedDatagrams => Interlocked.Read(ref _droppedDatagrams);

    /// <summary>The conversation id of the handshake, 0 before it.</summary>
    public uint Conversation => _kcp?.Conv ?? 0;

    public override bool connected => _connectSucceed;

    public override IPAddress remoteIPAddress => (_serverEP ?? throw new InvalidOperationException("You must connect first.")).Address;

    public override int remotePort => (_serverEP ?? throw new InvalidOperationException("You must connect first.")).Port;

    /// <summary>The round trip of the last acknowledged segment in ms (0 without an engine).</summary>
    public int RTT => _kcp?.rtt ?? 0;

    /// <summary>The larger of <see cref="RTT"/> and the age of the oldest unacknowledged segment, in ms (0 without an engine).</summary>
    public int lag => _kcp is { } k ? Math.Max(k.rtt, k.time_out) : 0;

    /// <summary>The engine's current retransmission time-out in ms (0 without an engine).</summary>
    public int Rto => _kcp?.Rto ?? 0;

    /// <summary>Retransmitted segments (0 without an engine).</summary>
    public long Retransmissions => _kcp?.Retransmissions ?? 0;

    /// <summary>The largest message the server can reassemble: its receive window's segments of the engine's payload size.</summary>
    public static int MaxMessageSize => KcpWindow * (KcpMtu - KCP.Overhead);

    /// <summary>The engine, for tests and the developer tools.</summary>
    internal KCP? Engine => _kcp;

    internal bool InConnectStage => _inConnectStage;

    internal override bool HoldsSocket => _udpClient is not null || _replacing;

    internal int QueuedDatagrams => _recvQueue.Count;

    /// <summary>Datagrams handed to the socket.</summary>
    internal long DatagramsSent => Interlocked.Read(ref _datagramsSent);

    /// <summary>Datagrams the receive loop has seen (queued, dropped or empty).</summary>
    internal long DatagramsArrived => Interlocked.Read(ref _datagramsArrived);

    /// <summary>The local end point of the socket (null without one).</summary>
    internal IPEndPoint? LocalEndPoint => _udpClient?.LocalEndPoint as IPEndPoint;

    public override string state
    {
        get
        {
            if (_udpClient is null) return "no socket";
            if (_inConnectStage) return "connecting";
            if (_handshakeFailed) return "handshake failed";
            if (!_connectSucceed) return "not connected";
            return _active ? "established" : "inactive";
        }
    }

    /// <summary>The base connect (resolution, then <see cref="ConnectByAddr"/>); the connect request then carries a copy of <paramref name="connectPacket"/>.</summary>
    public void Connect(string host, int port, byte[]? connectPacket)
    {
        Connect(host, port);
        int length = connectPacket?.Length ?? 0;
        var request = new byte[4 + length];
        connectPacket?.CopyTo(request, 4);
        _connectPacket = request;
    }

    public override void ConnectByAddr(IPAddress ipAddress, int port) => ConnectCore(ipAddress, port, raise: true);

    /// <summary>After an asynchronous resolution: the socket is opened on the main thread, in the next <see cref="Update"/>.</summary>
    protected override void ConnectFromWorker(IPAddress ipAddress, int port) =>
        _dispatcher.Push(() =>
        {
            if (_alive) ConnectCore(ipAddress, port, raise: false);
        });

    private void ConnectCore(IPAddress ipAddress, int port, bool raise)
    {
        ArgumentNullException.ThrowIfNull(ipAddress);
        // An earlier socket goes first, with its closed notice (which leaves the connection listed).
        _replacing = true;
        try
        {
            Close();
        }
        finally
        {
            _replacing = false;
        }
        if (ipAddress.AddressFamily is not (AddressFamily.InterNetwork or AddressFamily.InterNetworkV6))
        {
            Fail(NetErrors.AddressFamilyError, "Not supported address family '" + ipAddress.AddressFamily + "'.", raise);
            return;
        }
        _serverEP = new IPEndPoint(ipAddress, port);

        // Any free local port in the server address's own family: the server's port number is
        // usually taken on the same host, and an IPv4 socket cannot reach an IPv6 server.
        var socket = new Socket(ipAddress.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            IPAddress any = ipAddress.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any;
            socket.Bind(new IPEndPoint(any, 0));
            socket.Connect(_serverEP);
        }
        catch (Exception e) when (e is SocketException or ArgumentException or InvalidOperationException)
        {
            socket.Dispose();
            if (raise) throw;
            Fail(NetErrors.ConnectError, e.Message, raise: false);
            return;
        }
        _udpClient = socket;
        var session = new Session(socket, this);
        _session = session;
        global::Engine.Platform.EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "[{0}]UDP: connect {1}:{2} ", TimeOfDay(), ipAddress, port));

        ResetState();
        _inConnectStage = true;
        _connectStartTime = Clock.Now;
        ReceiveLoop(session);
    }

    private void ResetState()
    {
        _needUpdateFlag = false;
        _nextUpdateTime = 0;
        _inConnectStage = false;
        _connectSucceed = false;
        _handshakeFailed = false;
        _requestSent = false;
        _deadLinkReported = false;
        _connectStartTime = 0;
        _lastSendConnectTime = 0;
        _recvQueue.Clear();
        _kcp = null;
    }

    /// <summary>The transport step at the clock's reading, then the base update, so what it decodes is delivered this frame.</summary>
    public override void Update(float elapsed)
    {
        TransportStep(Clock.Now);
        base.Update(elapsed);
    }

    private void TransportStep(uint now)
    {
        if (_inConnectStage)
        {
            if (unchecked(now - _connectStartTime) > ConnectTimeout)
            {
                _inConnectStage = false;
                _handshakeFailed = true;
                // Whatever came meanwhile (and anything still coming) is of no use now.
                DiscardReceived();
                var onError = OnError;
                if (onError is not null) onError(this, NetErrors.ConnectError, "Timeout");
                else Log.Net.Error("{0}: {1} {2}", _name, NetErrors.ConnectError, "Timeout");
                return;
            }
            if (!_requestSent || unchecked(now - _lastSendConnectTime) > ResendConnect)
            {
                _requestSent = true;
                _lastSendConnectTime = now;
                SendRaw(_connectPacket, _connectPacket.Length);
                global::Engine.Platform.EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "[{0}]UDP: send connect request.", TimeOfDay()));
            }
            HandshakeReply();
            return;
        }
        if (_kcp is not { } kcp) return;

        _recvQueue.Switch();
        while (!_recvQueue.Empty())
        {
            Arrival arrival = _recvQueue.Pop();
            kcp.Input(arrival.Datagram, arrival.At);
            _needUpdateFlag = true;
            ReceiveMessages(kcp);
        }
        if (_needUpdateFlag || unchecked((int)(now - _nextUpdateTime)) >= 0)
        {
            kcp.Update(now, force: _needUpdateFlag);
            _nextUpdateTime = kcp.Check(now);
            _needUpdateFlag = false;
            if (kcp.DeadLinkFlushes > 0 && !_deadLinkReported)
            {
                _deadLinkReported = true;
                Log.Net.Warning("{0}: dead link: a segment was sent {1} times without an acknowledgement", _name, KcpDeadLink);
                Fail(NetErrors.SendError, "dead link", raise: false);
            }
        }
        else kcp.Age(now);
    }

    /// <summary>One queued datagram a frame, read as the handshake reply; a bad one is warned about, reported and dropped, and the handshake goes on.</summary>
    private void HandshakeReply()
    {
        _recvQueue.Switch();
        if (_recvQueue.Empty()) return;
        byte[] reply = _recvQueue.Pop().Datagram;
        if (reply.Length < 4)
        {
            Log.Net.Warning("{0}: connect back packet too short: {1} bytes", _name, reply.Length);
            ErrorEvent(NetErrors.ConnectError, "connect back packet too short");
            return;
        }
        uint conv = BinaryPrimitives.ReadUInt32BigEndian(reply);
        global::Engine.Platform.EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "[{0}]UDP: connect conv {1}", TimeOfDay(), conv));
        if (conv == 0)
        {
            Log.Net.Warning("{0}: connect back packet with conversation id 0", _name);
            ErrorEvent(NetErrors.ConnectError, "inlvaid connect back packet");
            return;
        }

        var kcp = new KCP(conv, _output, s_kcpLog);
        kcp.NoDelay(1, KcpInterval, 0, 1);
        kcp.WndSize(KcpWindow, KcpWindow);
        kcp.SetMtu(KcpMtu);
        kcp.DeadLink = KcpDeadLink;
        _kcp = kcp;
        _inConnectStage = false;
        _connectSucceed = true;
        _active = true;
        ClosedByServer = false;
        ResetHeartBeat();
        OnConnected?.Invoke(this);
    }

    /// <summary>Every whole message the engine holds: its length header is read, the rest is the packet.</summary>
    private void ReceiveMessages(KCP kcp)
    {
        int size;
        while ((size = kcp.PeekSize()) > 0)
        {
            if (_message.Length < size) _message = new byte[Math.Max(size, _message.Length * 2)];
            int n = kcp.Recv(_message);
            if (n <= 0) return;
            int width = _packetHeaderLength;
            if (n < width)
            {
                // Each message stands alone: a short one is dropped and the connection goes on.
                Log.Net.Warning("{0}: a message of {1} bytes is shorter than the {2}-byte header; dropped", _name, n, width);
                continue;
            }
            if (ProcessPacketHeader(_message, 0, n)) ProcessPacket(_message, width, n - width);
        }
    }

    // ----- sending -----

    /// <summary>Messages to the server carry no length header: the same as <see cref="RawSend"/>, counted as a frame sent.</summary>
    public override void Send(byte[] buffer, int offset, int size)
    {
        if (Enqueue(buffer, offset, size)) CountSent();
    }

    public override void RawSend(byte[] buffer, int offset, int size) => Enqueue(buffer, offset, size);

    protected override void Send(ReadOnlySpan<byte> body)
    {
        if (Enqueue(body)) CountSent();
    }

    /// <summary>One message to the engine, flushed in this frame's transport step (or the next frame's, after it). False when refused.</summary>
    private bool Enqueue(byte[] buffer, int offset, int size)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        if (offset > buffer.Length - size) throw new ArgumentOutOfRangeException(nameof(size), "offset and size run past the end of the buffer");
        return Enqueue(buffer.AsSpan(offset, size));
    }

    private bool Enqueue(ReadOnlySpan<byte> body)
    {
        int size = body.Length;
        if (_kcp is not { } kcp)
        {
            Refuse(NetErrors.SocketError, "You must connect first.");
            return false;
        }
        if (size == 0)
        {
            Refuse(NetErrors.SendError, "empty message");
            return false;
        }
        // A message of more fragments than the server's receive window holds could never be put back together.
        int max = MaxMessageSize;
        if (size > max)
        {
            Refuse(NetErrors.SendError, "message too large: " + size + " bytes, at most " + max);
            return false;
        }
        kcp.Send(body);
        _needUpdateFlag = true;
        return true;
    }

    /// <summary>The engine's output: each datagram goes through the socket at once.</summary>
    private void SendDatagram(byte[] buffer, int length) => SendRaw(buffer, length);

    private void SendRaw(byte[] buffer, int length)
    {
        Socket? socket = _udpClient;
        if (socket is null) return;
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                socket.Send(buffer, 0, length, SocketFlags.None);
                Interlocked.Increment(ref _datagramsSent);
                return;
            }
            catch (SocketException e) when (attempt == 1 && e.SocketErrorCode is SocketError.ConnectionRefused or SocketError.ConnectionReset)
            {
                // The refusal of an earlier datagram, reported on this send before the receive took it:
                // this one has not left yet.
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // A lost datagram: the handshake and the engine send again.
                Log.Net.Debug("{0}: a datagram of {1} bytes was not sent: {2}", _name, length, e.Message);
                return;
            }
        }
    }

    // ----- receiving (I/O threads) -----

    private void ReceiveLoop(Session s)
    {
        while (true)
        {
            bool pending;
            try
            {
                pending = s.Socket.ReceiveAsync(s.Receiving);
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            catch (Exception e) when (e is SocketException or InvalidOperationException)
            {
                if (!s.Closing)
                {
                    _active = false;
                    ErrorEvent(NetErrors.ReceiveError, e.Message);
                }
                return;
            }
            if (pending || !ReceiveDone(s)) return;
        }
    }

    private void ReceiveCompleted(object? sender, SocketAsyncEventArgs e)
    {
        try
        {
            var s = (Session)e.UserToken!;
            if (ReceiveDone(s)) ReceiveLoop(s);
        }
        catch (Exception x)
        {
            _active = false;
            Log.Net.Error("{0}: {1}", _name, x.ToString());
        }
    }

    /// <summary>One receive completion: the datagram is queued; true when the loop goes on.</summary>
    private bool ReceiveDone(Session s)
    {
        if (s.Closing || s != _session) return false;
        SocketError error = s.Receiving.SocketError;
        if (error == SocketError.OperationAborted) return false;
        if (error is SocketError.ConnectionRefused or SocketError.ConnectionReset)
        {
            // A port-unreachable answer to an earlier datagram (a server not listening yet, or
            // restarting): nothing is lost on this socket, which goes on listening; the handshake and
            // the engine send again.
            if (Interlocked.Exchange(ref s.RefusalLogged, 1) == 0)
                Log.Net.Warning("{0}: the server's port refused a datagram ({1}); still listening", _name, error);
            return true;
        }
        if (error != SocketError.Success)
        {
            _active = false;
            ErrorEvent(NetErrors.ReceiveError, new SocketException((int)error).Message);
            return false;
        }
        int n = s.Receiving.BytesTransferred;
        try
        {
            return Arrived(s, n);
        }
        finally
        {
            Interlocked.Increment(ref _datagramsArrived);
        }
    }

    private bool Arrived(Session s, int n)
    {
        if (n == 0)
        {
            // An empty datagram from the server: the connection closes on the main thread.
            ClosedByServer = true;
            _dispatcher.Push(Close);
            return false;
        }
        if (_handshakeFailed)
        {
            Interlocked.Increment(ref _droppedDatagrams);
            return true;
        }
        byte[] datagram = s.Buffer.AsSpan(0, n).ToArray();
        int dropped = _recvQueue.PushBounded(new Arrival(datagram, Clock.Now), MaxReceiveQueue);
        if (dropped > 0) Interlocked.Add(ref _droppedDatagrams, dropped);
        return true;
    }

    private void DiscardReceived()
    {
        int held = _recvQueue.Count;
        _recvQueue.Clear();
        if (held > 0) Interlocked.Add(ref _droppedDatagrams, held);
    }

    // ----- closing -----

    /// <summary>Closes the socket, resets the state and reports the closing at once. Nothing without a socket.</summary>
    public override void Close()
    {
        Socket? socket = _udpClient;
        if (socket is null) return;
        Session? s = _session;
        if (s is not null) s.Closing = true;
        _udpClient = null;
        _session = null;
        _active = false;
        socket.Dispose();
        s?.Dispose();
        ResetState();
        OnClosed?.Invoke(this);
    }

#pragma warning disable RS0030 // the engine's UDP lines carry the wall-clock time of day
    private static string TimeOfDay() => DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture);
#pragma warning restore RS0030

    /// <summary>The engine's lines on the "Net" logger.</summary>
    [NoOverrideSlots]
    private sealed class NetKcpLog : IKcpLog
    {
        public void Debug(string line) => Log.Net.Debug(line);

        public void Debug<T0>(string format, T0 a0) => Log.Net.Debug(format, a0);

        public void Debug<T0, T1>(string format, T0 a0, T1 a1) => Log.Net.Debug(format, a0, a1);

        public void Debug<T0, T1, T2>(string format, T0 a0, T1 a1, T2 a2) => Log.Net.Debug(format, a0, a1, a2);

        public void Error(string line) => Log.Net.Error(line);
    }
}
