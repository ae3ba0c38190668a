using System.Buffers.Text;
using Engine;
using Ostmere;

namespace Game;

/// <summary>
/// The overlay line of the demo connection "game-udp": the peer's address, the conversation id, the
/// connection's round trip (<see cref="UdpConnection.RTT"/>) and <see cref="UdpConnection.lag"/> in
/// milliseconds (none before the first round trip; one measured across a rest's long frame is that
/// frame's length and is not shown, the last one measured awake stays), the echoes sent and received, the sequence number of the last echo and how many
/// echoes came out of order or after a gap (0 while the transport keeps its promise). It formats into a
/// buffer of its own and writes only when a value changed, so a steady frame costs nothing.
/// </summary>
public sealed class UdpLine : Behaviour, IBorrowsPacketBodies
{
    public const string OverlayKey = "udp";
    public const string ConnectionName = "game-udp";

    public string Address = "";

    private readonly Action<IConnection, object> _received;
    private readonly Action<IConnection> _closed;
    private readonly Action<IConnection> _connected;
    private readonly Action<IConnection, NetErrors, string> _error;
    private readonly AwakeSpan _awake = new();

    private UdpConnection? _seen;
    private char[] _text = new char[192];
    private bool _closedSeen;
    private NetErrors? _lastError;
    private long _lastSeq;
    private int _outOfOrder;
    private int _rawRtt = -1;
    private int _rtt = -1;
    private int _lag = -1;
    private (bool Connected, bool Closed, NetErrors? Error, uint Conv, int Rtt, int Lag, int Sent, int Received, long Seq, int OutOfOrder) _shown;

    public UdpLine()
    {
        _shown = (false, false, null, uint.MaxValue, -1, -1, -1, -1, -1, -1);
        _received = (c, data) =>
        {
            if (c != _seen || data is not byte[] bytes || !TryReadSeq(bytes, out long seq)) return;
            if (seq != _lastSeq + 1) _outOfOrder++;
            _lastSeq = seq;
        };
        // The closed notice of a socket that a connect again replaced leaves a connected line alone.
        _closed = c =>
        {
            if (c == _seen && !c.connected) _closedSeen = true;
        };
        _connected = c =>
        {
            if (c != _seen) return;
            _closedSeen = false;
            _lastError = null;
        };
        _error = (c, code, _) =>
        {
            if (c == _seen) _lastError = code;
        };
    }

    /// <summary>The sequence number of an echo "echo SEQ MS".</summary>
    internal static bool TryReadSeq(ReadOnlySpan<byte> body, out long seq)
    {
        seq = 0;
        if (!body.StartsWith("echo "u8)) return false;
        body = body[5..];
        int space = body.IndexOf((byte)' ');
        return space > 0 && Utf8Parser.TryParse(body[..space], out seq, out int used) && used == space;
    }

    protected override void OnUpdate()
    {
        _awake.Frame(Time.RealTimeSinceStartup, Time.UnscaledDeltaTime);
        NetworkManager? manager = NetworkManager.Inst;
        if (manager?.GetConnection(ConnectionName) is UdpConnection c && c != _seen)
        {
            _seen = c;
            _closedSeen = false;
            _lastError = null;
            _lastSeq = 0;
            _outOfOrder = 0;
            _rawRtt = _rtt = _lag = -1;
            manager.NetworkReceivePacket -= _received;
            manager.NetworkReceivePacket += _received;
            manager.NetworkClosed -= _closed;
            manager.NetworkClosed += _closed;
            manager.NetworkConnected -= _connected;
            manager.NetworkConnected += _connected;
            manager.NetworkError -= _error;
            manager.NetworkError += _error;
        }

        UdpConnection? u = _seen;
        if (u is not null) Measure(u.RTT, u.lag, Time.RealTimeSinceStartup, Time.UnscaledDeltaTime);
        var now = (Connected: !_closedSeen && u is { connected: true }, Closed: _closedSeen, Error: _lastError, Conv: u?.Conversation ?? 0, Rtt: _rtt, Lag: _lag,
            Sent: u?.framesSent ?? 0, Received: u?.framesReceived ?? 0, Seq: _lastSeq, OutOfOrder: _outOfOrder);
        if (now == _shown) return;
        _shown = now;

        string state = _closedSeen ? (_lastError is null ? "closed by the server" : "closed") : now.Connected ? "KCP" : u is null ? "no connection" : "connecting";
        string errorName = _lastError is { } e ? "  NetworkError " + CodeName(e) : "";
        var culture = System.Globalization.CultureInfo.InvariantCulture;
        int length;
        while (!(_rtt < 0
                   ? _text.AsSpan().TryWrite(culture,
                       $"udp {Address}: {state} conv {now.Conv}{errorName}  echoes sent {now.Sent}  received {now.Received}  last #{_lastSeq}  out of order {_outOfOrder}", out length)
                   : _text.AsSpan().TryWrite(culture,
                       $"udp {Address}: {state} conv {now.Conv}{errorName}  RTT {now.Rtt} ms  lag {now.Lag} ms  echoes sent {now.Sent}  received {now.Received}  last #{_lastSeq}  out of order {_outOfOrder}", out length)))
            _text = new char[_text.Length * 2];
        ScreenOverlay.SetLine(OverlayKey, _text.AsSpan(0, length));
    }

    /// <summary>The round trip and lag shown: a new round trip when it began after the last long frame, the lag while the round trip is such a one.</summary>
    internal (int Rtt, int Lag) Measure(int rtt, int lag, double now, float frameSeconds)
    {
        _awake.Frame(now, frameSeconds);
        if (rtt != _rawRtt)
        {
            _rawRtt = rtt;
            // The engine's zero before its first acknowledgement is no round trip.
            if (rtt > 0 && _awake.Trusts(rtt, now) is { } trusted) _rtt = (int)trusted;
        }
        if (_rtt >= 0 && _rtt == _rawRtt && frameSeconds <= AwakeSpan.LongFrame) _lag = lag;
        return (_rtt, _lag);
    }

    private static string CodeName(NetErrors code) => code switch
    {
        NetErrors.ConnectError => "ConnectError",
        NetErrors.SendError => "SendError",
        NetErrors.ReceiveError => "ReceiveError",
        NetErrors.SocketError => "SocketError",
        NetErrors.DeserializePacketHeaderError => "DeserializePacketHeaderError",
        NetErrors.DeserializePacketError => "DeserializePacketError",
        _ => "AddressFamilyError",
    };
}
