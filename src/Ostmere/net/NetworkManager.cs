using System.Net.Sockets;

namespace Ostmere;

/// <summary>
/// The framework module that owns the named client connections. Scripts create a connection by name
/// and protocol, subscribe to the six events and drive the connection through <see cref="IConnection"/>;
/// every socket event reaches them as one of the events on the main thread, during
/// <see cref="DoUpdate"/> as a rule. Main thread only; no lock guards the lists.
/// </summary>
public sealed class NetworkManager : IModule
{
    /// <summary>The message id on which connections ask for a heartbeat to be sent.</summary>
    public const int SendHeartBeatPacket = 999999;

    /// <summary>IP protocol numbers of the two transports.</summary>
    public const int Tcp = (int)ProtocolType.Tcp;
    public const int Udp = (int)ProtocolType.Udp;

    private readonly List<IConnection?> _connections = new();

    // The connections that closed and left the list, the newest of each name, until one of that name is
    // made again; and the last error each listed connection reported, which its closing keeps.
    private readonly List<ClosedConnection> _closed = new();
    private readonly Dictionary<IConnection, NetErrors> _lastErrors = new(ReferenceEqualityComparer.Instance);

    private readonly Action<IConnection> _connectedRelay;
    private readonly Action<IConnection> _closedRelay;
    private readonly Action<IConnection, int> _sentRelay;
    private readonly Action<IConnection, object> _receivedRelay;
    private readonly Func<IConnection, byte[], bool> _lentRelay;
    private readonly Func<bool> _relayBorrows;
    private readonly Action<IConnection, int> _missRelay;
    private readonly Action<IConnection, NetErrors, string> _errorRelay;

    public NetworkManager()
    {
        _connectedRelay = c =>
        {
            _lastErrors.Remove(c);
            NetworkConnected?.Invoke(c);
        };
        _closedRelay = c =>
        {
            // The notice of a socket that a connect has replaced: the connection goes on with its new
            // one, so nothing closed and listeners hear nothing (the notice may come after the new
            // session's connected notice).
            if (c is NetConnection { HoldsSocket: true }) return;
            if (_connections.Remove(c)) NoteClosed(c);
            NetworkClosed?.Invoke(c);
        };
        _sentRelay = (c, n) => NetworkSendPacket?.Invoke(c, n);
        _receivedRelay = (c, data) => NetworkReceivePacket?.Invoke(c, data);
        _lentRelay = (c, body) => NetworkReceivePacket is not { } handlers || PacketBodies.Deliver(c, handlers, body);
        _relayBorrows = () => NetworkReceivePacket is not { } handlers || PacketBodies.AllBorrow(handlers);
        _missRelay = (c, n) => NetworkMissHeartBeat?.Invoke(c, n);
        _errorRelay = (c, code, message) =>
        {
            _lastErrors[c] = code;
            NetworkError?.Invoke(c, code, message);
        };
    }

    /// <summary>The registered module, or null (scripts reach the manager through this).</summary>
    public static NetworkManager? Inst => App.GetModule<NetworkManager>();

    public event Action<IConnection>? NetworkConnected;
    public event Action<IConnection>? NetworkClosed;
    public event Action<IConnection, int>? NetworkSendPacket;
    /// <summary>
    /// A received packet: with the default codec its body's bytes, in an array that the handlers
    /// share; when every handler only borrows them (<see cref="IBorrowsPacketBodies"/>, or a script's
    /// function) the array is reused after the call.
    /// </summary>
    public event Action<IConnection, object>? NetworkReceivePacket;
    public event Action<IConnection, int>? NetworkMissHeartBeat;
    public event Action<IConnection, NetErrors, string>? NetworkError;

    public void Init() => ClearHandlers();

    /// <summary>Updates every connection from the last to the first, so one may leave the list during its own update.</summary>
    public void DoUpdate(float elapsed)
    {
        for (int i = _connections.Count - 1; i >= 0; i--)
        {
            if (i >= _connections.Count) continue;
            _connections[i]?.Update(elapsed);
        }
    }

    public void Shutdown()
    {
        for (int i = _connections.Count - 1; i >= 0; i--)
        {
            if (i >= _connections.Count) continue;
            _connections[i]?.Shutdown();
        }
        _connections.Clear();
        _closed.Clear();
        _lastErrors.Clear();
        ClearHandlers();
    }

    /// <summary>
    /// The connections that closed (by the server, by the game, or after the error they name) and left the
    /// list, the newest of each name, oldest first, until a connection of that name is made again.
    /// </summary>
    public IReadOnlyList<ClosedConnection> RecentlyClosed => _closed;

    private void NoteClosed(IConnection c)
    {
        _closed.RemoveAll(x => string.Equals(x.Name, c.name, StringComparison.Ordinal));
        NetErrors? error = _lastErrors.Remove(c, out NetErrors code) ? code : null;
        _closed.Add(new ClosedConnection(c.name, global::Engine.Loop.Time.RealTimeSinceStartup, error, c is NetConnection { ClosedByServer: true }));
    }

    /// <summary>
    /// A new connection of that name: TCP for protocol 6, UDP over the reliability engine for 17; any
    /// other number gives null and creates nothing. Throws when the name is in use.
    /// </summary>
    public IConnection? CreateConnection(string name, int protocolType)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (HasConnection(name)) throw new InvalidOperationException("Already exist network channel '" + name + "'.");
        _closed.RemoveAll(x => string.Equals(x.Name, name, StringComparison.Ordinal));
        NetConnection connection;
        switch (protocolType)
        {
            case Tcp:
                connection = new TcpConnection(name);
                break;
            case Udp:
                connection = new UdpConnection(name);
                break;
            default:
                return null;
        }
        connection.OnConnected = _connectedRelay;
        connection.OnClosed = _closedRelay;
        connection.OnSended = _sentRelay;
        connection.OnReceived = _receivedRelay;
        connection.LendingRelay = _receivedRelay;
        connection.LentRelay = _lentRelay;
        connection.RelayBorrows = _relayBorrows;
        connection.OnMissHeartBeat = _missRelay;
        connection.OnError = _errorRelay;
        _connections.Add(connection);
        return connection;
    }

    public bool HasConnection(string name) => GetConnection(name) is not null;

    public IConnection? GetConnection(string name)
    {
        foreach (IConnection? c in _connections)
            if (c is not null && string.Equals(c.name, name, StringComparison.Ordinal)) return c;
        return null;
    }

    public IConnection[] GetAllConnections()
    {
        var all = new List<IConnection>(_connections.Count);
        foreach (IConnection? c in _connections)
            if (c is not null) all.Add(c);
        return all.ToArray();
    }

    /// <summary>Shuts the connection down and takes it off the list; false when no connection has the name or it had already left.</summary>
    public bool DestroyConnection(string name)
    {
        IConnection? connection = GetConnection(name);
        if (connection is null) return false;
        connection.Shutdown();
        return _connections.Remove(connection);
    }

    private void ClearHandlers()
    {
        NetworkConnected = null;
        NetworkClosed = null;
        NetworkSendPacket = null;
        NetworkReceivePacket = null;
        NetworkMissHeartBeat = null;
        NetworkError = null;
    }
}

/// <summary>
/// A connection that closed and left the connection list: its name, the real time it closed at
/// (seconds since start), the error it closed after, if any, and whether the server ended it.
/// </summary>
public readonly record struct ClosedConnection(string Name, double ClosedAt, NetErrors? Error, bool ByServer);
