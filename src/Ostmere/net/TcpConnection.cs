using System.Buffers;
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Ostmere;

/// <summary>
/// The stream transport: one TCP socket, connected, read and written asynchronously on system I/O
/// threads, its byte stream cut into length-prefixed frames (the body length in
/// <see cref="NetConnection.packetHeaderLength"/> bytes, big-endian, then the body). Frames written
/// during a frame of the game loop collect in a holding buffer and leave in one send from
/// <see cref="Update"/>; each close runs on a short-lived thread of its own.
/// </summary>
/// <remarks>
/// Locks: the send lock guards the holding and sending buffers, their exchange and the in-flight flag
/// (a send completion pushes its notice while holding it); the connection's own lock guards
/// <see cref="Close"/>, which starts the closer thread while holding it. Nothing else nests.
/// </remarks>
public sealed class TcpConnection : NetConnection
{
    private readonly object _lock = new();
    private readonly object _sendLock = new();
    private readonly Action _connectedNotice;
    private readonly Action _closedNotice;

    /// <summary>The sent notice, one for every send, and the byte counts of the sends it reports (under the send lock).</summary>
    private readonly Action _sentNotice;
    private readonly Queue<int> _sentCounts = new(4);

    private volatile Socket? _socket;
    private volatile Session? _session;
    private GrowBuffer _sendingStream = new(DefaultBufferLength);
    private GrowBuffer _holdingStream = new(DefaultBufferLength);
    private int _sendingPosition;
    private bool _isSending;
    private Thread? _t;

    /// <summary>Bytes of the pooled block each receive offers the socket.</summary>
    internal const int ReadBlockLength = 256 * 1024;

    /// <summary>Packets a receive queues together at most, so that the first of a long run wait little for the rest.</summary>
    private const int BatchFrames = 32;

    public TcpConnection(string name) : base(name)
    {
        _connectedNotice = () => OnConnected?.Invoke(this);
        _closedNotice = () => OnClosed?.Invoke(this);
        _sentNotice = () =>
        {
            int n;
            lock (_sendLock)
            {
                if (_sentCounts.Count == 0) return;
                n = _sentCounts.Dequeue();
            }
            OnSended?.Invoke(this, n);
        };
    }

    /// <summary>Everything that belongs to one socket: its operations, its receive buffer and where the frame being read stands.</summary>
    private sealed class Session : IDisposable
    {
        public readonly Socket Socket;
        public readonly SocketAsyncEventArgs Connecting = new();
        public readonly SocketAsyncEventArgs Receiving = new();
        public readonly SocketAsyncEventArgs Sending = new();

        /// <summary>
        /// The frame buffer: the <see cref="Held"/> bytes of a header or body that a receive left
        /// partial, at its start (everything else is read where it was received, in <see cref="Block"/>).
        /// </summary>
        public byte[] Buffer = new byte[DefaultBufferLength];
        public int Held;
        public int HeaderWidth;

        /// <summary>Body length announced by the last header read; -1 while a header is expected.</summary>
        public int Length = -1;

        /// <summary>The pooled block receives go into while the receive loop runs; null before and after.</summary>
        public byte[]? Block;

        /// <summary>Set when the outstanding receive goes straight into the frame buffer (the rest of a long body).</summary>
        public bool IntoFrameBuffer;

        /// <summary>The packets of the receive being cut, queued together at its end.</summary>
        public readonly PacketBatch Batch = new();

        /// <summary>Set by <see cref="Close"/>: completions from here on are the socket's own closing.</summary>
        public volatile bool Closing;

        public Session(Socket socket, TcpConnection owner)
        {
            Socket = socket;
            Connecting.UserToken = this;
            Receiving.UserToken = this;
            Sending.UserToken = this;
            Connecting.Completed += owner.ConnectCompleted;
            Receiving.Completed += owner.ReceiveCompleted;
            Sending.Completed += owner.SendCompleted;
        }

        public void Dispose()
        {
            Connecting.Dispose();
            Receiving.Dispose();
            Sending.Dispose();
        }
    }

    public override bool connected => _socket is { } socket && socket.Connected;

    public override IPAddress remoteIPAddress => RemoteEndPoint().Address;

    public override int remotePort => RemoteEndPoint().Port;

    public override string state
    {
        get
        {
            Session? s = _session;
            if (s is null) return "no socket";
            if (s.Closing) return "closing";
            if (!s.Socket.Connected) return _active ? "inactive" : "connecting";
            return _active ? "established" : "inactive";
        }
    }

    internal override bool HoldsSocket => _socket is not null;

    /// <summary>Bytes waiting in the holding buffer.</summary>
    internal int HoldingBytes
    {
        get
        {
            lock (_sendLock) return _holdingStream.Length;
        }
    }

    /// <summary>
    /// The most bytes one send offers the socket (all by default): a send that takes less goes on from
    /// where it stopped when it completes, as a socket that accepts part of what it is offered makes it.
    /// </summary>
    internal int SendChunk { get; set; } = int.MaxValue;

    /// <summary>Capacity of the current socket's frame buffer (0 without a socket).</summary>
    internal int ReceiveBufferCapacity => _session?.Buffer.Length ?? 0;

    /// <summary>The closer thread of the last close, while it runs.</summary>
    internal Thread? CloserThread => _t;

    private IPEndPoint RemoteEndPoint()
    {
        Socket socket = _socket ?? throw new InvalidOperationException("You must connect first.");
        try
        {
            if (socket.RemoteEndPoint is IPEndPoint end) return end;
        }
        catch (ObjectDisposedException) { }
        catch (SocketException) { }
        throw new InvalidOperationException("Remote end point is invalid.");
    }

    public override void ConnectByAddr(IPAddress ipAddress, int port) => ConnectCore(ipAddress, port, raise: true);

    protected override void ConnectFromWorker(IPAddress ipAddress, int port) => ConnectCore(ipAddress, port, raise: false);

    private void ConnectCore(IPAddress ipAddress, int port, bool raise)
    {
        ArgumentNullException.ThrowIfNull(ipAddress);
        if (_socket is not null)
        {
            Close();
            lock (_sendLock)
            {
                _socket = null;
                _session = null;
            }
        }
        if (ipAddress.AddressFamily is not (AddressFamily.InterNetwork or AddressFamily.InterNetworkV6))
        {
            Fail(NetErrors.AddressFamilyError, "Not supported address family '" + ipAddress.AddressFamily + "'.", raise);
            return;
        }

        var socket = new Socket(ipAddress.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        var session = new Session(socket, this);
        PrepareHeader(session);
        lock (_sendLock)
        {
            _socket = socket;
            _session = session;
            // A send in flight on an earlier socket went with it; the holding buffer stays.
            _isSending = false;
            _sendingStream.Length = 0;
            _sendingPosition = 0;
        }
        try
        {
            session.Connecting.RemoteEndPoint = new IPEndPoint(ipAddress, port);
            if (!socket.ConnectAsync(session.Connecting)) ConnectDone(session);
        }
        catch (Exception e) when (e is SocketException or ArgumentException or InvalidOperationException or NotSupportedException)
        {
            Fail(NetErrors.ConnectError, e.Message, raise);
        }
    }

    private void ConnectCompleted(object? sender, SocketAsyncEventArgs e)
    {
        try
        {
            ConnectDone((Session)e.UserToken!);
        }
        catch (Exception x)
        {
            Escaped(x);
        }
    }

    private void ConnectDone(Session s)
    {
        if (s != _session || s.Closing) return;
        SocketError error = s.Connecting.SocketError;
        if (error == SocketError.OperationAborted) return;
        if (error != SocketError.Success)
        {
            Fail(NetErrors.ConnectError, new SocketException((int)error).Message, raise: false);
            return;
        }
        _active = true;
        ClosedByServer = false;
        ResetHeartBeat();
        if (OnConnected is not null) _dispatcher.Push(_connectedNotice);
        ReceiveLoop(s);
    }

    // ----- receiving -----

    private void PrepareHeader(Session s)
    {
        s.HeaderWidth = _packetHeaderLength;
        s.Held = 0;
        s.Length = -1;
    }

    /// <summary>
    /// Receives until one is pending; one receive is outstanding at a time, and the read block is
    /// this loop's from its first receive to its end, when it goes back to the pool.
    /// </summary>
    private void ReceiveLoop(Session s)
    {
        while (true)
        {
            bool pending;
            try
            {
                s.Block ??= ArrayPool<byte>.Shared.Rent(ReadBlockLength);
                // The rest of a long body goes straight into the frame buffer; anything else into the read block.
                int rest = s.Length - s.Held;
                s.IntoFrameBuffer = s.Length >= 0 && rest >= ReadBlockLength;
                if (s.IntoFrameBuffer) s.Receiving.SetBuffer(s.Buffer, s.Held, rest);
                else s.Receiving.SetBuffer(s.Block, 0, s.Block.Length);
                pending = s.Socket.ReceiveAsync(s.Receiving);
            }
            catch (ObjectDisposedException)
            {
                ReleaseBlock(s);
                return;
            }
            catch (Exception e) when (e is SocketException or InvalidOperationException)
            {
                ReleaseBlock(s);
                if (!s.Closing) Fail(NetErrors.ReceiveError, e.Message, raise: false);
                return;
            }
            if (pending) return;
            if (!ReceiveDone(s))
            {
                ReleaseBlock(s);
                return;
            }
        }
    }

    private static void ReleaseBlock(Session s)
    {
        byte[]? block = s.Block;
        s.Block = null;
        if (block is not null) ArrayPool<byte>.Shared.Return(block);
    }

    private void ReceiveCompleted(object? sender, SocketAsyncEventArgs e)
    {
        var s = (Session)e.UserToken!;
        try
        {
            if (ReceiveDone(s)) ReceiveLoop(s);
            else ReleaseBlock(s);
        }
        catch (Exception x)
        {
            Escaped(x);
        }
    }

    /// <summary>One receive completion; true when the loop goes on.</summary>
    private bool ReceiveDone(Session s)
    {
        // The socket's own closing (or a socket this connection has left) ends the loop silently.
        if (s.Closing || s != _session) return false;
        SocketError error = s.Receiving.SocketError;
        if (error == SocketError.OperationAborted) return false;
        if (error != SocketError.Success)
        {
            Fail(NetErrors.ReceiveError, new SocketException((int)error).Message, raise: false);
            return false;
        }
        int n = s.Receiving.BytesTransferred;
        if (n == 0)
        {
            // The peer closed its side. At a frame boundary that is a plain close.
            ClosedByServer = true;
            if (s.Length >= 0 || s.Held > 0)
            {
                bool body = s.Length >= 0;
                int got = body ? s.HeaderWidth + s.Held : s.Held;
                int total = body ? s.HeaderWidth + s.Length : s.HeaderWidth;
                Fail(NetErrors.ReceiveError, "connection closed inside a frame (" + got + " of " + total + " bytes)", raise: false);
            }
            Close();
            return false;
        }

        try
        {
            if (!s.IntoFrameBuffer) return CutFrames(s, s.Block!, n);
            s.Held += n;
            return s.Held < s.Length || FrameDone(s, s.Buffer, 0);
        }
        finally
        {
            QueueBatch(s.Batch);
        }
    }

    /// <summary>
    /// Cuts every frame out of the <paramref name="count"/> bytes received into <paramref name="block"/>,
    /// in order: a header or body begun in an earlier receive is completed in the frame buffer first,
    /// whole frames are read where they lie, and a partial header or body at the end is kept in the
    /// frame buffer for the next receive.
    /// </summary>
    private bool CutFrames(Session s, byte[] block, int count)
    {
        int at = 0;
        while (true)
        {
            if (s.Length < 0)
            {
                int width = s.HeaderWidth;
                if (s.Held > 0 || count - at < width)
                {
                    at += Keep(s, block, at, count, width);
                    if (s.Held < width) return true;
                    s.Held = 0;
                    if (!Header(s, s.Buffer, 0)) return Stop();
                }
                else
                {
                    if (!Header(s, block, at)) return Stop();
                    at += width;
                }
            }
            int length = s.Length;
            if (s.Held > 0 || count - at < length)
            {
                at += Keep(s, block, at, count, length);
                if (s.Held < length) return true;
                if (!FrameDone(s, s.Buffer, 0)) return false;
            }
            else
            {
                if (!FrameDone(s, block, at)) return false;
                at += length;
            }
        }
    }

    /// <summary>Moves what the block has of the unit being read (up to <paramref name="unit"/> bytes held) into the frame buffer; the bytes taken.</summary>
    private static int Keep(Session s, byte[] block, int at, int count, int unit)
    {
        int take = Math.Min(unit - s.Held, count - at);
        Buffer.BlockCopy(block, at, s.Buffer, s.Held, take);
        s.Held += take;
        return take;
    }

    /// <summary>
    /// Reads the header at <paramref name="offset"/>; the frame buffer grows for a body longer than it
    /// is, so that whatever the receives cut, the body fits.
    /// </summary>
    private bool Header(Session s, byte[] bytes, int offset)
    {
        if (!ReadPacketHeader(bytes, offset, s.HeaderWidth, s.HeaderWidth, out s.Length)) return false;
        if (s.Length > s.Buffer.Length) s.Buffer = new byte[Math.Max(s.Length, Math.Min(s.Buffer.Length * 2, maxFrameLength))];
        return true;
    }

    /// <summary>A whole body at <paramref name="offset"/> (a zero length is an empty packet): decoded into the receive's batch; true when reading goes on.</summary>
    private bool FrameDone(Session s, byte[] bytes, int offset)
    {
        if (!ProcessPacket(bytes, offset, s.Length, s.Batch)) return Stop();
        if (s.Batch.Frames >= BatchFrames) QueueBatch(s.Batch);
        s.Held = 0;
        s.HeaderWidth = _packetHeaderLength;
        s.Length = -1;
        return !s.Closing && s == _session;
    }

    /// <summary>A frame that cannot be read leaves the stream unreadable: the error notice is queued, the connection closes.</summary>
    private bool Stop()
    {
        Close();
        return false;
    }

    // ----- sending -----

    public override void Send(byte[] buffer, int offset, int size) => Append(buffer, offset, size, framed: true);

    public override void RawSend(byte[] buffer, int offset, int size) => Append(buffer, offset, size, framed: false);

    protected override void Send(ReadOnlySpan<byte> body) => Append(body, framed: true);

    /// <summary>The longest body a header of this width can announce.</summary>
    internal static long MaxBody(int width) => width switch
    {
        1 => byte.MaxValue,
        2 => ushort.MaxValue,
        _ => int.MaxValue,
    };

    private void Append(byte[] buffer, int offset, int size, bool framed)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        if (offset > buffer.Length - size) throw new ArgumentOutOfRangeException(nameof(size), "offset and size run past the end of the buffer");
        Append(buffer.AsSpan(offset, size), framed);
    }

    private void Append(ReadOnlySpan<byte> body, bool framed)
    {
        int size = body.Length;
        if (_socket is null)
        {
            Fail(NetErrors.SocketError, "You must connect first.", raise: true);
            return;
        }
        int width = framed ? _packetHeaderLength : 0;
        if (framed && size > MaxBody(width))
        {
            Refuse(NetErrors.SendError, "packet too large for header width " + width + ": " + size + " bytes");
            return;
        }
        bool full;
        lock (_sendLock)
        {
            full = (long)_holdingStream.Length + width + size > maxHoldingLength;
            if (!full)
            {
                Span<byte> into = _holdingStream.Append(width + size, maxHoldingLength);
                switch (width)
                {
                    case 1:
                        into[0] = (byte)size;
                        break;
                    case 2:
                        BinaryPrimitives.WriteUInt16BigEndian(into, (ushort)size);
                        break;
                    case 4:
                        BinaryPrimitives.WriteUInt32BigEndian(into, (uint)size);
                        break;
                }
                body.CopyTo(into[width..]);
            }
        }
        if (full)
        {
            Refuse(NetErrors.SendError, "send buffer full");
            return;
        }
        if (framed) CountSent();
    }

    /// <summary>The base update (notices, packets, heartbeat), then the send step, so a beat queued here leaves this frame.</summary>
    public override void Update(float elapsed)
    {
        base.Update(elapsed);
        if (connected && _active) SendStep();
    }

    protected override void NoticesDropped()
    {
        lock (_sendLock) _sentCounts.Clear();
    }

    /// <summary>Everything held since the last step leaves in one send, unless one is still in flight.</summary>
    private void SendStep()
    {
        lock (_sendLock)
        {
            Session? s = _session;
            if (s is null || s.Closing || _holdingStream.Length == 0 || _isSending) return;
            (_holdingStream, _sendingStream) = (_sendingStream, _holdingStream);
            _holdingStream.Length = 0;
            _sendingPosition = 0;
            _isSending = true;
            SendLoop(s, raise: true);
        }
    }

    /// <summary>With the send lock held: begins sends of what remains until one is pending or all is sent.</summary>
    private void SendLoop(Session s, bool raise)
    {
        while (true)
        {
            bool pending;
            try
            {
                s.Sending.SetBuffer(_sendingStream.Data, _sendingPosition, Math.Min(_sendingStream.Length - _sendingPosition, SendChunk));
                pending = s.Socket.SendAsync(s.Sending);
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            catch (Exception e) when (e is SocketException or InvalidOperationException)
            {
                Fail(NetErrors.SendError, e.Message, raise);
                return;
            }
            if (pending || !SendDone(s)) return;
        }
    }

    private void SendCompleted(object? sender, SocketAsyncEventArgs e)
    {
        try
        {
            var s = (Session)e.UserToken!;
            lock (_sendLock)
            {
                if (SendDone(s)) SendLoop(s, raise: false);
            }
        }
        catch (Exception x)
        {
            Escaped(x);
        }
    }

    /// <summary>With the send lock held: one send completion; true when bytes remain to be sent.</summary>
    private bool SendDone(Session s)
    {
        if (s != _session) return false;
        SocketError error = s.Sending.SocketError;
        if (error == SocketError.OperationAborted) return false;
        if (error != SocketError.Success)
        {
            if (!s.Closing) Fail(NetErrors.SendError, new SocketException((int)error).Message, raise: false);
            return false;
        }
        int n = s.Sending.BytesTransferred;
        _sendingPosition += n;
        bool more = _sendingPosition < _sendingStream.Length;
        if (!more) _isSending = false;
        if (OnSended is not null)
        {
            // The counts wait in order beside the queue; each notice takes the oldest.
            _sentCounts.Enqueue(n);
            _dispatcher.Push(_sentNotice);
        }
        return more;
    }

    // ----- closing -----

    /// <summary>Shuts the socket down and closes it on a thread of its own; its closed notice follows. Nothing without a socket.</summary>
    public override void Close()
    {
        lock (_lock)
        {
            Session? s = _session;
            if (_socket is null || s is null || s.Closing) return;
            _active = false;
            s.Closing = true;
            try
            {
                s.Socket.Shutdown(SocketShutdown.Both);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // Already unconnected: closing is all that is left.
            }
            var closer = new Thread(() => CloseSocket(s)) { IsBackground = true, Name = "Net close " + _name };
            _t = closer;
            closer.Start();
        }
    }

    private void CloseSocket(Session s)
    {
        try
        {
            s.Socket.Close();
            lock (_sendLock)
            {
                if (_session == s)
                {
                    _socket = null;
                    _session = null;
                }
            }
            if (OnClosed is not null) _dispatcher.Push(_closedNotice);
        }
        catch (Exception e)
        {
            Log.Net.Error("{0}: closing the socket failed: {1}", _name, e.ToString());
        }
        finally
        {
            _t = null;
        }
    }

    /// <summary>Whatever escapes a completion on an I/O thread is logged on "Net", never left to end the process.</summary>
    private void Escaped(Exception e)
    {
        _active = false;
        Log.Net.Error("{0}: {1}", _name, e.ToString());
    }
}

/// <summary>A byte buffer whose length is the bytes in use; emptied by setting the length to 0, capacity kept.</summary>
internal sealed class GrowBuffer(int capacity)
{
    public byte[] Data = new byte[capacity];
    public int Length;

    /// <summary>Extends the length by <paramref name="count"/> bytes (capacity at most <paramref name="cap"/> where it can be) and returns them.</summary>
    public Span<byte> Append(int count, int cap)
    {
        int need = Length + count;
        if (need > Data.Length)
        {
            int grown = Math.Max(need, Math.Min(Data.Length * 2, Math.Max(cap, need)));
            Array.Resize(ref Data, grown);
        }
        Span<byte> into = Data.AsSpan(Length, count);
        Length = need;
        return into;
    }
}
