using System.Buffers.Binary;
using System.Net;

namespace Ostmere;

/// <summary>
/// What both connection kinds share: the name and settings, host-name resolution in front of
/// <see cref="ConnectByAddr"/>, the reading of a frame's length header, body decoding through the
/// codec, the two queues that bring notices and packets from I/O threads to the main thread, the
/// error-notice rule and the heartbeat with its miss counting.
/// </summary>
/// <remarks>
/// Threads: I/O threads call <see cref="ProcessPacketHeader"/>, <see cref="ReadPacketHeader"/>, <see cref="ProcessPacket(byte[], int, int)"/> and
/// <see cref="ErrorEvent"/>; the main thread runs <see cref="Update"/> (the only consumer of both
/// queues), the heartbeat step, <see cref="Connect"/> and <see cref="Shutdown"/>. No operation holds
/// two of the heartbeat lock and a queue lock at once.
/// </remarks>
public abstract class NetConnection : IConnection
{
    /// <summary>Initial size, in bytes, of the transports' buffers.</summary>
    public const int DefaultBufferLength = 8192;

    /// <summary>The largest frame body accepted from a server unless "client.config" says otherwise.</summary>
    public const int DefaultMaxFrameLength = 16 * 1024 * 1024;

    /// <summary>The most bytes held for sending unless "client.config" says otherwise.</summary>
    public const int DefaultMaxHoldingLength = 4 * 1024 * 1024;

    /// <summary>Setting in "client.config": the largest received frame body, in bytes.</summary>
    public const string MaxFrameLengthKey = "Net.MaxFrameLength";

    /// <summary>Setting in "client.config": the most bytes waiting in a connection's holding buffer.</summary>
    public const string MaxHoldingLengthKey = "Net.MaxHoldingBuffer";

    public Action<IConnection>? OnConnected;
    public Action<IConnection>? OnClosed;
    public Action<IConnection, int>? OnSended;
    public Action<IConnection, object>? OnReceived;
    public Action<IConnection, int>? OnMissHeartBeat;
    public Action<IConnection, NetErrors, string>? OnError;

    /// <summary>Packets are delivered and the heartbeat runs only while set.</summary>
    protected volatile bool _active;
    protected readonly string _name;
    protected readonly SwitchQueue<Action> _dispatcher = new(16);
    protected readonly SwitchQueue<object> _packetQueue = new(16);

    /// <summary>Body length announced by the last header <see cref="ProcessPacketHeader"/> read; -1 while a header is expected.</summary>
    protected int _packetLength = -1;
    protected int _packetHeaderLength = 4;
    protected PacketCodec _packetCodec = new();
    protected readonly HeartBeatState _heartBeatState = new();
    protected float _heartBeatInterval;
    protected volatile bool _alive = true;
    protected volatile string? _ip;

    /// <summary>Result of the last heartbeat send.</summary>
    public bool sendSuccess;

    private readonly Action<bool> _storeSendResult;
    private int _framesSent;
    private int _framesReceived;

    protected NetConnection(string name)
    {
        _name = name;
        _storeSendResult = sent => sendSuccess = sent;
        maxFrameLength = Math.Max(1, Vars.Key(MaxFrameLengthKey).GetInt(DefaultMaxFrameLength));
        maxHoldingLength = Math.Max(1, Vars.Key(MaxHoldingLengthKey).GetInt(DefaultMaxHoldingLength));
    }

    /// <summary>The largest frame body this connection accepts; a longer announced length is a header error.</summary>
    public int maxFrameLength { get; internal set; }

    /// <summary>The most bytes this connection holds for sending; a send past it is refused.</summary>
    public int maxHoldingLength { get; internal set; }

    public string name => _name;

    /// <summary>Text form of the address the last connect resolved.</summary>
    public string? ip => _ip;

    /// <summary>The body codec (a plain copy by default).</summary>
    public PacketCodec packetCodec
    {
        get => _packetCodec;
        set => _packetCodec = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Framed messages accepted for sending.</summary>
    public int framesSent => Volatile.Read(ref _framesSent);

    /// <summary>Frames received and decoded.</summary>
    public int framesReceived => Volatile.Read(ref _framesReceived);

    public float heartBeatInterval
    {
        get => _heartBeatInterval;
        set => _heartBeatInterval = value;
    }

    public int packetHeaderLength
    {
        get => _packetHeaderLength;
        set
        {
            if (value is 1 or 2 or 4) _packetHeaderLength = value;
            else Log.Net.Warning("not support packet header lenght: {0}", value);
        }
    }

    public abstract bool connected { get; }

    public abstract IPAddress remoteIPAddress { get; }

    public abstract int remotePort { get; }

    public abstract void ConnectByAddr(IPAddress ipAddress, int port);

    public abstract void Close();

    public abstract void Send(byte[] buffer, int offset, int size);

    public abstract void RawSend(byte[] buffer, int offset, int size);

    /// <summary>One framed message of the bytes, copied before the call returns (here through an array; the transports copy them straight in).</summary>
    protected virtual void Send(ReadOnlySpan<byte> body)
    {
        byte[] copy = body.ToArray();
        Send(copy, 0, copy.Length);
    }

    /// <summary>A short description of the connection's state, for the developer console.</summary>
    public abstract string state { get; }

    /// <summary>
    /// True while the connection has a socket, or is opening one in place of an earlier: the closed
    /// notice of an earlier socket then leaves the connection in its manager's list.
    /// </summary>
    internal virtual bool HoldsSocket => false;

    /// <summary>Whether the last closing came from the server (it ended the stream, or sent the empty datagram that ends a session); false again once connected.</summary>
    internal bool ClosedByServer { get; private protected set; }

    /// <summary>
    /// Connects to a literal address, or resolves the host name on this thread first. A failed or
    /// empty resolution calls the error callback at once (without one, it is raised here).
    /// </summary>
    public void Connect(string ip, int port)
    {
        ArgumentNullException.ThrowIfNull(ip);
        if (IPAddress.TryParse(ip, out IPAddress? literal))
        {
            _ip = literal.ToString();
            ConnectByAddr(literal, port);
            return;
        }
        IPAddress[] addresses;
        try
        {
            addresses = HostResolver.Resolve(ip);
        }
        catch (Exception)
        {
            Log.Net.Warning("GetHostAddresses error! ip is {0}", ip);
            ReportAtOnce(NetErrors.AddressFamilyError, "GetHostAddresses error! ip is " + ip);
            return;
        }
        if (addresses is null || addresses.Length == 0)
        {
            Log.Net.Error("Resolve host({0}) Failed!", ip);
            ReportAtOnce(NetErrors.AddressFamilyError, "Resolve host(" + ip + ") Failed!");
            return;
        }
        _ip = addresses[0].ToString();
        ConnectByAddr(addresses[0], port);
    }

    /// <summary>
    /// Connects to a literal address as <see cref="Connect"/> does, or resolves the host name on
    /// another thread and connects from there, unless the connection has been shut down meanwhile.
    /// </summary>
    public void ConnectAsync(string ip, int port)
    {
        ArgumentNullException.ThrowIfNull(ip);
        if (IPAddress.TryParse(ip, out _))
        {
            Connect(ip, port);
            return;
        }
        HostResolver.ResolveAsync(ip).ContinueWith(done =>
        {
            try
            {
#pragma warning disable RS0030 // Result is read only once the task has completed, so it does not block
                IPAddress[]? addresses = done.IsCompletedSuccessfully ? done.Result : null;
#pragma warning restore RS0030
                if (addresses is null || addresses.Length == 0)
                {
                    Log.Net.Error("Resolve host({0}) Failed!", ip);
                    Fail(NetErrors.AddressFamilyError, "Resolve host(" + ip + ") Failed!", raise: false);
                    return;
                }
                _ip = addresses[0].ToString();
                if (_alive) ConnectFromWorker(addresses[0], port);
            }
            catch (Exception e)
            {
                Log.Net.Error("{0}: connect after resolving {1} failed: {2}", _name, ip, e.Message);
            }
        }, System.Threading.Tasks.TaskScheduler.Default);
    }

    /// <summary><see cref="ConnectByAddr"/> from an I/O thread: failures are queued or logged, never raised.</summary>
    protected abstract void ConnectFromWorker(IPAddress ipAddress, int port);

    public void SendPacket(object packet)
    {
        byte[]? bytes = _packetCodec.Encode(packet);
        if (bytes is null) return;
        Send(bytes, 0, bytes.Length);
    }

    public void SendBytes(byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        Send(buffer, 0, buffer.Length);
    }

    public void SendBytes(LuaBytes bytes) => Send(bytes.Span);

    /// <summary>
    /// Main thread, once per frame: runs the queued notices, then, while connected and active,
    /// delivers the queued packets and beats. A handler that throws is logged with the connection's
    /// name and the rest follow in order in the same update (nothing leaves for the next frame's queue
    /// swap, which would put it behind newer items).
    /// </summary>
    public virtual void Update(float elapsed)
    {
        _dispatcher.Switch();
        while (!_dispatcher.Empty())
        {
            Action notice = _dispatcher.Pop();
            try
            {
                notice();
            }
            catch (Exception e)
            {
                Log.Net.Error("{0}: a notice's handler failed: {1}", _name, e);
            }
        }

        if (!connected || !_active) return;

        _packetQueue.Switch();
        while (!_packetQueue.Empty())
        {
            object packet = _packetQueue.Pop();
            try
            {
                if (packet is PacketBodies.Lent lent) DeliverLent(lent);
                else
                {
                    OnReceived?.Invoke(this, packet);
                    if (packet is byte[]) _lendBodies = HandlersBorrow();
                }
            }
            catch (Exception e)
            {
                Log.Net.Error("{0}: a receive handler failed: {1}", _name, e);
            }
        }

        if (_heartBeatInterval > 0) HeartBeat(elapsed);
    }

    /// <summary>
    /// The relay a manager set as <see cref="OnReceived"/>, and what it does with a pooled body: it hands
    /// the body to the manager's handlers, which <see cref="PacketBodies.Deliver"/> then lends it to or copies it for.
    /// </summary>
    internal Action<IConnection, object>? LendingRelay;
    internal Func<IConnection, byte[], bool>? LentRelay;

    /// <summary>A pooled body to the receive callback, then back to the pool unless a handler may keep it.</summary>
    private void DeliverLent(PacketBodies.Lent lent)
    {
        bool borrowed = true;
        try
        {
            Action<IConnection, object>? handlers = OnReceived;
            if (handlers is null) return;
            borrowed = LentRelay is { } relay && ReferenceEquals(handlers, LendingRelay)
                ? relay(this, lent.Bytes)
                : PacketBodies.Deliver(this, handlers, lent.Bytes);
        }
        finally
        {
            if (borrowed) PacketBodies.PutBack(lent);
            _lendBodies = borrowed;
        }
    }

    /// <summary>
    /// Whether the received bodies come from the pool: while the last delivery's handlers all borrowed.
    /// With a keeper among them a pooled array would not come back, so bodies are plain arrays again
    /// until the handlers change.
    /// </summary>
    private volatile bool _lendBodies = true;

    /// <summary>The manager's answer for its handlers, when <see cref="OnReceived"/> is its relay.</summary>
    internal Func<bool>? RelayBorrows;

    private bool HandlersBorrow()
    {
        Action<IConnection, object>? handlers = OnReceived;
        if (handlers is null) return true;
        return RelayBorrows is { } relay && ReferenceEquals(handlers, LendingRelay) ? relay() : PacketBodies.AllBorrow(handlers);
    }

    /// <summary>Final close: pending notices are dropped, not run, and every callback is cleared.</summary>
    public void Shutdown()
    {
        _alive = false;
        Close();
        _dispatcher.Clear();
        NoticesDropped();
        OnConnected = null;
        OnClosed = null;
        OnSended = null;
        OnReceived = null;
        OnMissHeartBeat = null;
        OnError = null;
    }

    /// <summary>After <see cref="Shutdown"/> dropped the pending notices: whatever a transport kept for them goes too.</summary>
    protected virtual void NoticesDropped() { }

    private void HeartBeat(float elapsed)
    {
        int previous;
        lock (_heartBeatState)
        {
            _heartBeatState.elapseSeconds += elapsed;
            if (_heartBeatState.elapseSeconds < _heartBeatInterval) return;
            previous = _heartBeatState.missCount;
            _heartBeatState.elapseSeconds = 0;
            _heartBeatState.missCount++;
        }
        sendSuccess = false;
        Messenger<IConnection>.Broadcast(NetworkManager.SendHeartBeatPacket, this, _storeSendResult, MessengerMode.DontRequireListener);
        if (previous > 0 && sendSuccess) OnMissHeartBeat?.Invoke(this, previous);
    }

    /// <summary>Queues the error notice; false (nothing queued) when the connection has no error callback.</summary>
    protected bool ErrorEvent(NetErrors err, string msg)
    {
        if (OnError is null) return false;
        _dispatcher.Push(() => OnError?.Invoke(this, err, msg));
        return true;
    }

    /// <summary>
    /// The error rule: the connection becomes inactive and the notice is queued. Without an error
    /// callback the failure is raised when it happened on the caller's thread, else logged on "Net".
    /// </summary>
    protected void Fail(NetErrors code, string message, bool raise)
    {
        _active = false;
        Report(code, message, raise);
    }

    /// <summary>A refused call (the connection stays as it is): queued like a failure, or raised without an error callback.</summary>
    protected void Refuse(NetErrors code, string message) => Report(code, message, raise: true);

    private void Report(NetErrors code, string message, bool raise)
    {
        if (ErrorEvent(code, message)) return;
        if (raise) throw new NetConnectionException(code, message);
        Log.Net.Error("{0}: {1} {2}", _name, code, message);
    }

    /// <summary>A failure on the caller's thread reported during the call itself.</summary>
    private void ReportAtOnce(NetErrors code, string message)
    {
        _active = false;
        var onError = OnError;
        if (onError is null) throw new NetConnectionException(code, message);
        onError(this, code, message);
    }

    /// <summary>
    /// Reads the length header at <paramref name="offset"/> in the connection's header width into
    /// <see cref="_packetLength"/>, as <see cref="ReadPacketHeader"/> does.
    /// </summary>
    protected bool ProcessPacketHeader(byte[] bytes, int offset, int available)
    {
        bool read = ReadPacketHeader(bytes, offset, available, _packetHeaderLength, out int length);
        _packetLength = length;
        return read;
    }

    /// <summary>
    /// Reads a length header of <paramref name="width"/> bytes at <paramref name="offset"/>. A header
    /// that is too short or announces more than <see cref="maxFrameLength"/> bytes makes the connection
    /// inactive and queues the header error; the result is then false and the length -1.
    /// </summary>
    protected bool ReadPacketHeader(byte[] bytes, int offset, int available, int width, out int length)
    {
        string? problem = null;
        long announced = 0;
        if (bytes is null || offset < 0 || available < width || offset + width > bytes.Length)
            problem = "a header of " + width + " bytes needs " + width + " bytes, " + Math.Max(0, available) + " available";
        else
        {
            announced = width switch
            {
                1 => bytes[offset],
                2 => BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(offset, 2)),
                _ => BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(offset, 4)),
            };
            if (announced > maxFrameLength)
                problem = "frame length " + announced + " exceeds the limit of " + maxFrameLength + " bytes";
        }
        if (problem is not null)
        {
            length = -1;
            Fail(NetErrors.DeserializePacketHeaderError, new InvalidDataException(problem).ToString(), raise: false);
            return false;
        }
        length = (int)announced;
        return true;
    }

    /// <summary>
    /// One received body: the heartbeat counters are reset under the heartbeat lock, then the body is
    /// decoded without it and queued. A decoding failure makes the connection inactive and queues the
    /// decoding error; the result is then false.
    /// </summary>
    protected bool ProcessPacket(byte[] bytes, int offset, int available)
    {
        lock (_heartBeatState) _heartBeatState.Reset();
        if (!Decode(bytes, offset, available, out object? packet)) return false;
        Interlocked.Increment(ref _framesReceived);
        if (packet is not null) _packetQueue.Push(packet);
        return true;
    }

    /// <summary>The body through the codec; a failure makes the connection inactive and queues the decoding error.</summary>
    private bool Decode(byte[] bytes, int offset, int available, out object? packet)
    {
        try
        {
            // The default codec's copy comes from the pool of bodies: the same bytes, in an array that is reused.
            packet = _lendBodies && available is > 0 and <= PacketBodies.MaxPooledLength && _packetCodec.GetType() == typeof(PacketCodec)
                && offset >= 0 && offset <= bytes.Length - available
                ? PacketBodies.Take(bytes.AsSpan(offset, available))
                : _packetCodec.Decode(bytes, offset, available);
            return true;
        }
        catch (Exception e)
        {
            packet = null;
            Fail(NetErrors.DeserializePacketError, e.ToString(), raise: false);
            return false;
        }
    }

    /// <summary>The bodies one receive brought: decoded one by one, queued together by <see cref="QueueBatch"/>.</summary>
    protected sealed class PacketBatch
    {
        internal readonly List<object> Packets = new(16);
        internal int Frames;
    }

    /// <summary>
    /// One received body decoded into <paramref name="batch"/>, as <see cref="ProcessPacket(byte[], int, int)"/>
    /// decodes it; the heartbeat reset and the queueing wait for <see cref="QueueBatch"/>. A decoding
    /// failure makes the connection inactive and queues the decoding error; the result is then false.
    /// </summary>
    protected bool ProcessPacket(byte[] bytes, int offset, int available, PacketBatch batch)
    {
        if (!Decode(bytes, offset, available, out object? packet)) return false;
        batch.Frames++;
        if (packet is not null) batch.Packets.Add(packet);
        return true;
    }

    /// <summary>
    /// The bodies of <paramref name="batch"/>, if any: the heartbeat counters are reset once, then the
    /// packets are queued in order under one lock; the batch is left empty.
    /// </summary>
    protected void QueueBatch(PacketBatch batch)
    {
        if (batch.Frames == 0) return;
        lock (_heartBeatState) _heartBeatState.Reset();
        Interlocked.Add(ref _framesReceived, batch.Frames);
        _packetQueue.PushAll(batch.Packets);
        batch.Packets.Clear();
        batch.Frames = 0;
    }

    /// <summary>Resets the heartbeat counters under the heartbeat lock (a connection was established).</summary>
    protected void ResetHeartBeat()
    {
        lock (_heartBeatState) _heartBeatState.Reset();
    }

    protected void CountSent() => Interlocked.Increment(ref _framesSent);

    /// <summary>The heartbeat counters (a snapshot taken under the heartbeat lock).</summary>
    internal (float Elapsed, int Misses) HeartBeatCounters()
    {
        lock (_heartBeatState) return (_heartBeatState.elapseSeconds, _heartBeatState.missCount);
    }

    /// <summary>Packets waiting for delivery, for the developer console.</summary>
    internal int QueuedPackets => _packetQueue.Count;

    public override string ToString() => GetType().Name + " '" + _name + "'";
}
