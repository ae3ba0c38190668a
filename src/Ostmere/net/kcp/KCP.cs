using System.Buffers.Binary;

namespace Ostmere;

/// <summary>
/// The reliability engine of a UDP connection: an automatic-repeat-request protocol that cuts
/// messages into segments, numbers them, retransmits those not acknowledged in time and hands
/// messages out whole and in order. Every datagram carries one or more segments, each behind a
/// 24-byte header whose multi-byte fields are unsigned and big-endian:
/// conversation (4), command (1: 81 data, 82 acknowledgement, 83 window probe, 84 window answer),
/// fragments still to follow (1), receive window (2), time stamp (4), sequence number (4),
/// unacknowledged number (4), data length (4), then the data.
/// </summary>
/// <remarks>
/// One thread only: the owner calls every operation from the same thread and the engine takes no
/// lock. It knows nothing of sockets or of the framework: datagrams leave through the output given
/// at construction, the time comes in as an argument of each call, and lines go to the log sink.
/// Sequence numbers and clock values are compared on their unsigned 32-bit differences.
/// </remarks>
[NoOverrideSlots]
internal sealed class KCP
{
    public const int Overhead = 24;
    public const byte CmdPush = 81;
    public const byte CmdAck = 82;
    public const byte CmdWindowAsk = 83;
    public const byte CmdWindowTell = 84;

    /// <summary>The most fragments of one message (the fragment count is one byte).</summary>
    public const int MaxFragments = 255;

    public const int DefaultMtu = 1400;
    public const int DefaultWindow = 32;
    public const int DefaultInterval = 100;
    public const int DefaultDeadLink = 20;
    public const int RtoDefault = 200;
    public const int RtoMinNormal = 100;
    public const int RtoMinNoDelay = 30;
    public const int RtoMax = 60000;

    private const uint AskSend = 1;
    private const uint AskTell = 2;
    private const int ProbeInit = 7000;
    private const int ProbeLimit = 120000;
    private const int ThreshMin = 2;

    private sealed class Segment
    {
        public uint Conv;
        public byte Cmd;
        public byte Frg;
        public ushort Wnd;
        public uint Ts;
        public uint Sn;
        public uint Una;
        public uint ResendTs;
        public int Rto;
        public uint FastAck;
        public uint Xmit;
        public byte[] Data = [];
        public int Length;
    }

    private readonly uint _conv;
    private readonly Action<byte[], int> _output;
    private readonly IKcpLog? _log;
    private readonly Queue<Segment> _sndQueue = new();
    private readonly List<Segment> _sndBuf = new();
    private readonly List<Segment> _rcvQueue = new();
    private readonly List<Segment> _rcvBuf = new();
    private readonly List<(uint Sn, uint Ts)> _ackList = new();
    private readonly Stack<Segment> _pool = new();

    private int _mtu = DefaultMtu;
    private int _mss = DefaultMtu - Overhead;
    private uint _sndUna;
    private uint _sndNxt;
    private uint _rcvNxt;
    private int _ssthresh = 2;
    private int _rxRttval;
    private int _rxSrtt;
    private int _rxRto = RtoDefault;
    private int _rxMinRto = RtoMinNormal;
    private int _sndWnd = DefaultWindow;
    private int _rcvWnd = DefaultWindow;
    private int _rmtWnd = DefaultWindow;
    private int _cwnd;
    private int _incr;
    private uint _probe;
    private uint _current;
    private int _interval = DefaultInterval;
    private uint _tsFlush = DefaultInterval;
    private int _nodelay;
    private bool _updated;
    private uint _tsProbe;
    private int _probeWait;
    private int _deadLink = DefaultDeadLink;
    private int _fastResend;
    private bool _noCwnd;
    private byte[] _buffer;

    /// <summary>The round trip of the last acknowledged segment (clock at its arrival minus its stamp), stored even when negative; 0 until the first.</summary>
    public int rtt;

    /// <summary>At each update while segments wait for acknowledgement: the clock minus the stamp of the oldest; kept while none wait.</summary>
    public int time_out;

    public KCP(uint conv, Action<byte[], int> output, IKcpLog? log = null)
    {
        _conv = conv;
        _output = output;
        _log = log;
        _buffer = new byte[(_mtu + Overhead) * 3];
    }

    public uint Conv => _conv;

    public int Mtu => _mtu;

    /// <summary>The largest segment payload: the MTU less the header.</summary>
    public int Mss => _mss;

    public int SendWindow => _sndWnd;

    public int ReceiveWindow => _rcvWnd;

    /// <summary>The window the peer announced last (the default until it announces one).</summary>
    public int RemoteWindow => _rmtWnd;

    /// <summary>The current retransmission time-out, in ms.</summary>
    public int Rto => _rxRto;

    public int SmoothedRtt => _rxSrtt;

    public int MinRto => _rxMinRto;

    public int Interval => _interval;

    public int DeadLink
    {
        get => _deadLink;
        set => _deadLink = Math.Max(1, value);
    }

    /// <summary>Segments sent and not yet acknowledged plus messages' segments still queued.</summary>
    public int WaitSend => _sndBuf.Count + _sndQueue.Count;

    /// <summary>Segments in the send window, sent at least once and not yet acknowledged.</summary>
    public int InFlight => _sndBuf.Count;

    /// <summary>Flushes at which some segment had reached the dead-link count of transmissions.</summary>
    public int DeadLinkFlushes { get; private set; }

    /// <summary>Queued messages' segments dropped at a dead link.</summary>
    public int DroppedAtDeadLink { get; private set; }

    /// <summary>Retransmissions (transmissions after the first) since creation.</summary>
    public long Retransmissions { get; private set; }

    /// <summary>The largest message a peer whose receive window holds <paramref name="peerWindow"/> segments can reassemble.</summary>
    public int MaxMessageSize(int peerWindow) => Math.Min(MaxFragments, Math.Max(1, peerWindow)) * _mss;

    // ----- settings -----

    /// <summary>
    /// No-delay mode (minimum retransmission time-out 30 ms instead of 100, gentler back-off), the
    /// update interval (10 to 5,000 ms), fast resend after that many skipping acknowledgements
    /// (0: off) and whether the congestion window is left out.
    /// </summary>
    public void NoDelay(int nodelay, int interval, int resend, int nc)
    {
        if (nodelay >= 0)
        {
            _nodelay = nodelay;
            _rxMinRto = nodelay != 0 ? RtoMinNoDelay : RtoMinNormal;
        }
        if (interval >= 0) _interval = Math.Clamp(interval, 10, 5000);
        if (resend >= 0) _fastResend = resend;
        if (nc >= 0) _noCwnd = nc == 1;
    }

    /// <summary>The largest datagram; false for one of fewer than 50 bytes or under the header.</summary>
    public bool SetMtu(int mtu)
    {
        if (mtu < 50 || mtu < Overhead) return false;
        _mtu = mtu;
        _mss = mtu - Overhead;
        _buffer = new byte[(mtu + Overhead) * 3];
        return true;
    }

    public void WndSize(int sndWnd, int rcvWnd)
    {
        if (sndWnd > 0) _sndWnd = sndWnd;
        if (rcvWnd > 0) _rcvWnd = rcvWnd;
    }

    // ----- the user side -----

    /// <summary>Queues one message; -1 for an empty one, -2 for one of more than <see cref="MaxFragments"/> fragments (nothing is queued).</summary>
    public int Send(ReadOnlySpan<byte> data)
    {
        if (data.Length == 0) return -1;
        int count = data.Length <= _mss ? 1 : (data.Length + _mss - 1) / _mss;
        if (count > MaxFragments) return -2;
        for (int i = 0; i < count; i++)
        {
            int size = Math.Min(_mss, data.Length);
            Segment seg = NewSegment(size);
            data[..size].CopyTo(seg.Data);
            seg.Length = size;
            seg.Frg = (byte)(count - i - 1);
            _sndQueue.Enqueue(seg);
            data = data[size..];
        }
        return 0;
    }

    /// <summary>The size of the next whole message waiting to be received; -1 when none is complete.</summary>
    public int PeekSize()
    {
        if (_rcvQueue.Count == 0) return -1;
        Segment first = _rcvQueue[0];
        if (first.Frg == 0) return first.Length;
        if (_rcvQueue.Count < first.Frg + 1) return -1;
        int length = 0;
        foreach (Segment seg in _rcvQueue)
        {
            length += seg.Length;
            if (seg.Frg == 0) break;
        }
        return length;
    }

    /// <summary>Takes the next whole message into <paramref name="buffer"/>; its size, or -1 (none), -2 (incomplete), -3 (buffer too small).</summary>
    public int Recv(Span<byte> buffer)
    {
        if (_rcvQueue.Count == 0) return -1;
        int peekSize = PeekSize();
        if (peekSize < 0) return -2;
        if (peekSize > buffer.Length) return -3;
        bool recover = WindowUnused() == 0;

        int length = 0;
        int taken = 0;
        foreach (Segment seg in _rcvQueue)
        {
            seg.Data.AsSpan(0, seg.Length).CopyTo(buffer[length..]);
            length += seg.Length;
            taken++;
            _log?.Debug("[kcp] recv sn={0}", seg.Sn);
            if (seg.Frg == 0) break;
        }
        for (int i = 0; i < taken; i++) Release(_rcvQueue[i]);
        _rcvQueue.RemoveRange(0, taken);
        if (length != peekSize) _log?.Error("[kcp] recv len != peekSize");

        MoveReceived();
        // The window had been full: tell the peer at once that there is room again.
        if (recover && WindowUnused() > 0) _probe |= AskTell;
        return length;
    }

    // ----- the network side -----

    /// <summary>
    /// One datagram from the peer, which arrived at clock <paramref name="now"/> (the round trip of an
    /// acknowledgement in it ends then, however late it is read). 0 when taken; -1 when too
    /// short or of another conversation, -2 when a segment runs past the end, -3 for an unknown
    /// command (segments before the bad one have been taken).
    /// </summary>
    public int Input(ReadOnlySpan<byte> data, uint now)
    {
        _log?.Debug("[kcp] input {0} bytes", data.Length);
        if (data.Length < Overhead) return -1;
        uint prevUna = _sndUna;
        uint maxAck = 0;
        bool ackSeen = false;

        while (data.Length >= Overhead)
        {
            uint conv = BinaryPrimitives.ReadUInt32BigEndian(data);
            if (conv != _conv) return -1;
            byte cmd = data[4];
            byte frg = data[5];
            ushort wnd = BinaryPrimitives.ReadUInt16BigEndian(data[6..]);
            uint ts = BinaryPrimitives.ReadUInt32BigEndian(data[8..]);
            uint sn = BinaryPrimitives.ReadUInt32BigEndian(data[12..]);
            uint una = BinaryPrimitives.ReadUInt32BigEndian(data[16..]);
            uint len = BinaryPrimitives.ReadUInt32BigEndian(data[20..]);
            data = data[Overhead..];
            if (len > (uint)data.Length) return -2;
            if (cmd is not (CmdPush or CmdAck or CmdWindowAsk or CmdWindowTell)) return -3;

            _rmtWnd = wnd;
            ParseUna(una);
            ShrinkBuf();

            switch (cmd)
            {
                case CmdAck:
                    rtt = unchecked((int)(now - ts));
                    if (rtt >= 0) UpdateAck(rtt);
                    ParseAck(sn);
                    ShrinkBuf();
                    if (!ackSeen || Diff(sn, maxAck) > 0) maxAck = sn;
                    ackSeen = true;
                    _log?.Debug("[kcp] input ack: sn={0} rtt={1} rto={2}", sn, rtt, _rxRto);
                    break;
                case CmdPush:
                    _log?.Debug("[kcp] input psh: sn={0} ts={1}", sn, ts);
                    if (Diff(sn, _rcvNxt + (uint)_rcvWnd) < 0)
                    {
                        // Acknowledged only because it is stored (or was already): a segment of any
                        // length the datagram carries is taken whole, whatever this side's own MTU.
                        _ackList.Add((sn, ts));
                        if (Diff(sn, _rcvNxt) >= 0)
                        {
                            Segment seg = NewSegment((int)len);
                            seg.Conv = conv;
                            seg.Cmd = cmd;
                            seg.Frg = frg;
                            seg.Wnd = wnd;
                            seg.Ts = ts;
                            seg.Sn = sn;
                            seg.Una = una;
                            data[..(int)len].CopyTo(seg.Data);
                            seg.Length = (int)len;
                            ParseData(seg);
                        }
                    }
                    break;
                case CmdWindowAsk:
                    _probe |= AskTell;
                    _log?.Debug("[kcp] input probe");
                    break;
                default:
                    _log?.Debug("[kcp] input wins: {0}", wnd);
                    break;
            }
            data = data[(int)len..];
        }

        if (ackSeen) ParseFastAck(maxAck);

        if (Diff(_sndUna, prevUna) > 0 && _cwnd < _rmtWnd)
        {
            int mss = _mss;
            if (_cwnd < _ssthresh)
            {
                _cwnd++;
                _incr += mss;
            }
            else
            {
                if (_incr < mss) _incr = mss;
                _incr += mss * mss / _incr + mss / 16;
                if ((_cwnd + 1) * mss <= _incr) _cwnd = (_incr + mss - 1) / Math.Max(1, mss);
            }
            if (_cwnd > _rmtWnd)
            {
                _cwnd = _rmtWnd;
                _incr = _rmtWnd * mss;
            }
        }
        return 0;
    }

    /// <summary>
    /// The engine's clock step at <paramref name="now"/>: flushes when its interval has come round,
    /// or at once when <paramref name="force"/> is set (after input or a send, so acknowledgements
    /// and new messages leave without waiting for the interval).
    /// </summary>
    public void Update(uint now, bool force = false)
    {
        _current = now;
        if (!_updated)
        {
            _updated = true;
            _tsFlush = now;
        }
        if (_sndBuf.Count > 0) time_out = unchecked((int)(now - _sndBuf[0].Ts));

        int slap = Diff(now, _tsFlush);
        if (slap >= 10000 || slap < -10000)
        {
            _tsFlush = now;
            slap = 0;
        }
        if (slap >= 0)
        {
            _tsFlush += (uint)_interval;
            if (Diff(now, _tsFlush) >= 0) _tsFlush = now + (uint)_interval;
            Flush();
        }
        else if (force)
        {
            Flush();
        }
    }

    /// <summary>Brings <see cref="time_out"/> up to <paramref name="now"/> between updates (no flush, nothing else changes).</summary>
    public void Age(uint now)
    {
        if (_sndBuf.Count > 0) time_out = unchecked((int)(now - _sndBuf[0].Ts));
    }

    /// <summary>When <see cref="Update"/> is next due: <paramref name="now"/> when a flush or a retransmission is due already.</summary>
    public uint Check(uint now)
    {
        if (!_updated) return now;
        uint tsFlush = _tsFlush;
        if (Diff(now, tsFlush) >= 10000 || Diff(now, tsFlush) < -10000) tsFlush = now;
        if (Diff(now, tsFlush) >= 0) return now;

        int tmFlush = Diff(tsFlush, now);
        int tmPacket = int.MaxValue;
        foreach (Segment seg in _sndBuf)
        {
            int d = Diff(seg.ResendTs, now);
            if (d <= 0) return now;
            if (d < tmPacket) tmPacket = d;
        }
        int minimal = Math.Min(Math.Min(tmPacket, tmFlush), _interval);
        return now + (uint)minimal;
    }

    private void Flush()
    {
        if (!_updated) return;
        uint current = _current;
        ushort wnd = (ushort)WindowUnused();
        int offset = 0;

        foreach ((uint sn, uint ts) in _ackList)
        {
            offset = Room(offset, Overhead);
            Encode(_buffer.AsSpan(offset), CmdAck, 0, wnd, ts, sn, _rcvNxt, 0);
            offset += Overhead;
        }
        _ackList.Clear();

        // A peer that announced a closed window is asked for it now and then.
        if (_rmtWnd == 0)
        {
            if (_probeWait == 0)
            {
                _probeWait = ProbeInit;
                _tsProbe = current + (uint)_probeWait;
            }
            else if (Diff(current, _tsProbe) >= 0)
            {
                if (_probeWait < ProbeInit) _probeWait = ProbeInit;
                _probeWait = Math.Min(ProbeLimit, _probeWait + _probeWait / 2);
                _tsProbe = current + (uint)_probeWait;
                _probe |= AskSend;
            }
        }
        else
        {
            _tsProbe = 0;
            _probeWait = 0;
        }
        if ((_probe & AskSend) != 0)
        {
            offset = Room(offset, Overhead);
            Encode(_buffer.AsSpan(offset), CmdWindowAsk, 0, wnd, 0, 0, _rcvNxt, 0);
            offset += Overhead;
        }
        if ((_probe & AskTell) != 0)
        {
            offset = Room(offset, Overhead);
            Encode(_buffer.AsSpan(offset), CmdWindowTell, 0, wnd, 0, 0, _rcvNxt, 0);
            offset += Overhead;
        }
        _probe = 0;

        int cwnd = Math.Min(_sndWnd, _rmtWnd);
        if (!_noCwnd) cwnd = Math.Min(_cwnd, cwnd);
        while (Diff(_sndNxt, _sndUna + (uint)cwnd) < 0 && _sndQueue.Count > 0)
        {
            Segment seg = _sndQueue.Dequeue();
            seg.Conv = _conv;
            seg.Cmd = CmdPush;
            seg.Wnd = wnd;
            seg.Ts = current;
            seg.Sn = _sndNxt++;
            seg.Una = _rcvNxt;
            seg.ResendTs = current;
            seg.Rto = _rxRto;
            seg.FastAck = 0;
            seg.Xmit = 0;
            _sndBuf.Add(seg);
        }

        uint resent = _fastResend > 0 ? (uint)_fastResend : uint.MaxValue;
        int rtoMin = _nodelay == 0 ? _rxRto >> 3 : 0;
        bool lost = false;
        bool change = false;
        bool dead = false;
        foreach (Segment seg in _sndBuf)
        {
            bool needSend = false;
            if (seg.Xmit == 0)
            {
                needSend = true;
                seg.Xmit++;
                seg.Rto = _rxRto;
                seg.ResendTs = current + (uint)seg.Rto + (uint)rtoMin;
            }
            else if (Diff(current, seg.ResendTs) >= 0)
            {
                needSend = true;
                seg.Xmit++;
                Retransmissions++;
                if (_nodelay == 0) seg.Rto += Math.Max(seg.Rto, _rxRto);
                else seg.Rto += (_nodelay < 2 ? seg.Rto : _rxRto) / 2;
                seg.ResendTs = current + (uint)seg.Rto;
                lost = true;
            }
            else if (seg.FastAck >= resent)
            {
                needSend = true;
                seg.Xmit++;
                Retransmissions++;
                seg.FastAck = 0;
                seg.ResendTs = current + (uint)seg.Rto;
                change = true;
            }

            if (!needSend) continue;
            seg.Ts = current;
            seg.Wnd = wnd;
            seg.Una = _rcvNxt;
            offset = Room(offset, Overhead + seg.Length);
            Encode(_buffer.AsSpan(offset), CmdPush, seg.Frg, wnd, seg.Ts, seg.Sn, seg.Una, seg.Length);
            offset += Overhead;
            seg.Data.AsSpan(0, seg.Length).CopyTo(_buffer.AsSpan(offset));
            offset += seg.Length;
            if (seg.Xmit >= (uint)_deadLink) dead = true;
        }
        if (offset > 0) _output(_buffer, offset);

        if (dead)
        {
            // No dead state: the messages not yet in the window are given up, those in flight go on.
            DeadLinkFlushes++;
            DroppedAtDeadLink += _sndQueue.Count;
            while (_sndQueue.Count > 0) Release(_sndQueue.Dequeue());
        }

        if (change)
        {
            int inflight = (int)(_sndNxt - _sndUna);
            _ssthresh = Math.Max(ThreshMin, inflight / 2);
            _cwnd = _ssthresh + (int)resent;
            _incr = _cwnd * _mss;
        }
        if (lost)
        {
            _ssthresh = Math.Max(ThreshMin, cwnd / 2);
            _cwnd = 1;
            _incr = _mss;
        }
        if (_cwnd < 1)
        {
            _cwnd = 1;
            _incr = _mss;
        }
    }

    /// <summary>Sends what the buffer holds when <paramref name="need"/> more bytes would not fit in one datagram.</summary>
    private int Room(int offset, int need)
    {
        if (offset + need <= _mtu) return offset;
        _output(_buffer, offset);
        return 0;
    }

    private void Encode(Span<byte> into, byte cmd, byte frg, ushort wnd, uint ts, uint sn, uint una, int length)
    {
        BinaryPrimitives.WriteUInt32BigEndian(into, _conv);
        into[4] = cmd;
        into[5] = frg;
        BinaryPrimitives.WriteUInt16BigEndian(into[6..], wnd);
        BinaryPrimitives.WriteUInt32BigEndian(into[8..], ts);
        BinaryPrimitives.WriteUInt32BigEndian(into[12..], sn);
        BinaryPrimitives.WriteUInt32BigEndian(into[16..], una);
        BinaryPrimitives.WriteUInt32BigEndian(into[20..], (uint)length);
    }

    /// <summary>
    /// The most segments the receive queue holds now: the receive window, or the whole of the message
    /// at its head when that one has more fragments (at most 256: the count is one byte), so that a
    /// message of up to <see cref="MaxFragments"/> fragments is always put back together.
    /// </summary>
    private int QueueLimit() => _rcvQueue.Count > 0 ? Math.Max(_rcvWnd, _rcvQueue[0].Frg + 1) : _rcvWnd;

    /// <summary>The window announced to the peer: the room left in the receive queue, never more than the receive window.</summary>
    private int WindowUnused() => Math.Clamp(QueueLimit() - _rcvQueue.Count, 0, _rcvWnd);

    private void UpdateAck(int sample)
    {
        if (_rxSrtt == 0)
        {
            _rxSrtt = sample;
            _rxRttval = sample / 2;
        }
        else
        {
            int delta = Math.Abs(sample - _rxSrtt);
            _rxRttval = (3 * _rxRttval + delta) / 4;
            _rxSrtt = (7 * _rxSrtt + sample) / 8;
            if (_rxSrtt < 1) _rxSrtt = 1;
        }
        int rto = _rxSrtt + Math.Max(1, 4 * _rxRttval);
        _rxRto = Math.Clamp(rto, _rxMinRto, RtoMax);
    }

    private void ShrinkBuf() => _sndUna = _sndBuf.Count > 0 ? _sndBuf[0].Sn : _sndNxt;

    private void ParseAck(uint sn)
    {
        if (Diff(sn, _sndUna) < 0 || Diff(sn, _sndNxt) >= 0) return;
        for (int i = 0; i < _sndBuf.Count; i++)
        {
            Segment seg = _sndBuf[i];
            if (seg.Sn == sn)
            {
                _sndBuf.RemoveAt(i);
                Release(seg);
                return;
            }
            if (Diff(sn, seg.Sn) < 0) return;
        }
    }

    private void ParseUna(uint una)
    {
        int count = 0;
        while (count < _sndBuf.Count && Diff(una, _sndBuf[count].Sn) > 0)
        {
            Release(_sndBuf[count]);
            count++;
        }
        if (count > 0) _sndBuf.RemoveRange(0, count);
    }

    private void ParseFastAck(uint sn)
    {
        if (Diff(sn, _sndUna) < 0 || Diff(sn, _sndNxt) >= 0) return;
        foreach (Segment seg in _sndBuf)
        {
            if (Diff(sn, seg.Sn) < 0) break;
            if (sn != seg.Sn) seg.FastAck++;
        }
    }

    private void ParseData(Segment incoming)
    {
        uint sn = incoming.Sn;
        if (Diff(sn, _rcvNxt + (uint)_rcvWnd) >= 0 || Diff(sn, _rcvNxt) < 0)
        {
            Release(incoming);
            return;
        }
        int i = _rcvBuf.Count - 1;
        bool repeat = false;
        for (; i >= 0; i--)
        {
            Segment seg = _rcvBuf[i];
            if (seg.Sn == sn)
            {
                repeat = true;
                break;
            }
            if (Diff(sn, seg.Sn) > 0) break;
        }
        if (repeat) Release(incoming);
        else _rcvBuf.Insert(i + 1, incoming);
        MoveReceived();
    }

    /// <summary>Moves the segments that are next in order from the receive buffer to the receive queue, while the queue has room (<see cref="QueueLimit"/>).</summary>
    private void MoveReceived()
    {
        int moved = 0;
        while (moved < _rcvBuf.Count)
        {
            Segment seg = _rcvBuf[moved];
            if (seg.Sn != _rcvNxt || _rcvQueue.Count >= QueueLimit()) break;
            _rcvQueue.Add(seg);
            _rcvNxt++;
            moved++;
        }
        if (moved > 0) _rcvBuf.RemoveRange(0, moved);
    }

    /// <summary>A segment from the pool whose data holds at least <paramref name="size"/> bytes (and never less than the payload size).</summary>
    private Segment NewSegment(int size)
    {
        Segment seg = _pool.Count > 0 ? _pool.Pop() : new Segment();
        if (seg.Data.Length < size || seg.Data.Length < _mss) seg.Data = new byte[Math.Max(size, _mss)];
        seg.Length = 0;
        return seg;
    }

    private void Release(Segment seg)
    {
        if (_pool.Count < 256) _pool.Push(seg);
    }

    private static int Diff(uint later, uint earlier) => unchecked((int)(later - earlier));
}
