using System.Buffers.Text;
using Engine;
using Ostmere;

namespace Game;

/// <summary>
/// The overlay line of the demo connection "game": the peer's address, its state ("closed by the
/// server" when the peer ended it), the last echo's round trip (stamped by the script in real
/// milliseconds and timed at delivery, so it counts whole frames; none before the first echo, and an
/// echo that waited through a rest's long frame is not counted), the frames sent and received and the
/// heartbeats missed. It formats into a buffer of its own and writes only when a value changed, so a
/// steady frame costs nothing.
/// </summary>
public sealed class NetLine : Behaviour, IBorrowsPacketBodies
{
    public const string OverlayKey = "net";
    public const string ConnectionName = "game";

    public string Address = "";

    private readonly Action<IConnection, object> _received;
    private readonly Action<IConnection, int> _missed;
    private readonly Action<IConnection> _closed;
    private readonly Action<IConnection> _connected;
    private readonly Action<IConnection, NetErrors, string> _error;
    private readonly AwakeSpan _awake = new();

    private IConnection? _seen;
    private char[] _text = new char[192];
    private bool _closedSeen;
    private NetErrors? _lastError;
    private long _roundTrip = -1;
    private int _misses;
    private (bool Connected, bool Closed, NetErrors? Error, long RoundTrip, int Misses, int Sent, int Received) _shown = (false, false, null, -2, -1, -1, -1);

    public NetLine()
    {
        _received = (c, data) =>
        {
            if (c != _seen) return;
            _misses = 0;
            // The frame may deliver before this line's own update has noted it.
            _awake.Frame(Time.RealTimeSinceStartup, Time.UnscaledDeltaTime);
            if (data is byte[] bytes && TryReadStamp(bytes, out long stamp)
                && _awake.Trusts((long)(Time.RealTimeSinceStartup * 1000) - stamp, Time.RealTimeSinceStartup) is { } roundTrip)
                _roundTrip = roundTrip;
        };
        _missed = (c, n) =>
        {
            if (c == _seen) _misses = n;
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

    /// <summary>The stamp of an echo "echo SEQ MS".</summary>
    internal static bool TryReadStamp(ReadOnlySpan<byte> body, out long stamp)
    {
        stamp = 0;
        if (!body.StartsWith("echo "u8)) return false;
        body = body[5..];
        int space = body.IndexOf((byte)' ');
        return space > 0 && Utf8Parser.TryParse(body[(space + 1)..], out stamp, out int used) && used == body.Length - space - 1;
    }

    protected override void OnUpdate()
    {
        _awake.Frame(Time.RealTimeSinceStartup, Time.UnscaledDeltaTime);
        NetworkManager? manager = NetworkManager.Inst;
        IConnection? c = manager?.GetConnection(ConnectionName);
        if (c is not null && c != _seen)
        {
            // A new connection of that name (the first, or one made after a restart, which clears the handlers).
            _seen = c;
            _closedSeen = false;
            _lastError = null;
            _roundTrip = -1;
            _misses = 0;
            manager!.NetworkReceivePacket -= _received;
            manager.NetworkReceivePacket += _received;
            manager.NetworkMissHeartBeat -= _missed;
            manager.NetworkMissHeartBeat += _missed;
            manager.NetworkClosed -= _closed;
            manager.NetworkClosed += _closed;
            manager.NetworkConnected -= _connected;
            manager.NetworkConnected += _connected;
            manager.NetworkError -= _error;
            manager.NetworkError += _error;
        }

        var n = _seen as NetConnection;
        var now = (Connected: !_closedSeen && _seen is { connected: true }, _closedSeen, _lastError, _roundTrip, _misses, n?.framesSent ?? 0, n?.framesReceived ?? 0);
        if (now == _shown) return;
        _shown = now;

        int length;
        while (!TryWrite(_text, Address, _seen is not null, now.Connected, _closedSeen, _lastError, _roundTrip, now.Item6, now.Item7, _misses, out length))
            _text = new char[_text.Length * 2];
        ScreenOverlay.SetLine(OverlayKey, _text.AsSpan(0, length));
    }

    /// <summary>
    /// The line's text: the state (a close with no error before it was the server's), the echo's round
    /// trip once one came back, the frames and the misses.
    /// </summary>
    internal static bool TryWrite(Span<char> text, string address, bool made, bool connected, bool closed, NetErrors? error, long roundTrip, int sent, int received, int missed,
        out int length)
    {
        string state = closed ? (error is null ? "closed by the server" : "closed") : connected ? "connected" : made ? "connecting" : "no connection";
        string errorName = error is { } e ? "  NetworkError " + CodeName(e) : "";
        var culture = System.Globalization.CultureInfo.InvariantCulture;
        return roundTrip < 0
            ? text.TryWrite(culture, $"net {address}: {state}{errorName}  sent {sent}  received {received}  missed {missed}", out length)
            : text.TryWrite(culture, $"net {address}: {state}{errorName}  echo {roundTrip} ms  sent {sent}  received {received}  missed {missed}", out length);
    }

    /// <summary>An error code's name without formatting the enumeration through a string each time.</summary>
    private static string CodeName(NetErrors code) => code switch
    {
        NetErrors.AddressFamilyError => "AddressFamilyError",
        NetErrors.SocketError => "SocketError",
        NetErrors.SerializeError => "SerializeError",
        NetErrors.DeserializePacketHeaderError => "DeserializePacketHeaderError",
        NetErrors.DeserializePacketError => "DeserializePacketError",
        NetErrors.ConnectError => "ConnectError",
        NetErrors.SendError => "SendError",
        _ => "ReceiveError",
    };
}

/// <summary>
/// Tells a round trip that counts the network from one that waited through a long frame: the game at
/// rest runs about a frame a second, and what arrives meanwhile is read in the next frame, so a figure
/// measured across such a frame is the frame's length. A round trip counts only when it began after
/// the last long frame ended.
/// </summary>
internal sealed class AwakeSpan
{
    /// <summary>A frame longer than this (in seconds) holds what arrives during it.</summary>
    public const float LongFrame = 0.25f;

    private double _awakeSince;

    /// <summary>Notes this frame: the real time at its start and how long the frame before it took.</summary>
    public void Frame(double now, float frameSeconds)
    {
        if (frameSeconds > LongFrame) _awakeSince = now;
    }

    /// <summary>The round trip in milliseconds when it began after the last long frame; null when it may count a frame's wait.</summary>
    public long? Trusts(long roundTrip, double now) => roundTrip >= 0 && roundTrip <= (now - _awakeSince) * 1000 ? roundTrip : null;
}
