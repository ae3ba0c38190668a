using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using GameServerPeer;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Net;

/// <summary>
/// A connection manager with every event recorded as a line ("NetworkClosed game", "NetworkError game
/// SendError …"), loopback peers that the test disposes, and a pump that runs the manager's update on
/// this thread until a condition holds.
/// </summary>
internal sealed class NetHelpers : IDisposable
{
    private readonly FrameworkWorld _world;

    private readonly List<IDisposable> _owned = new();

    public NetHelpers(FrameworkWorld world)
    {
        _world = world;
        Manager = new NetworkManager();
        Manager.Init();
        Subscribe(Manager);
    }

    public NetworkManager Manager { get; }

    /// <summary>Every event in the order raised.</summary>
    public List<string> Events { get; } = new();

    /// <summary>Received packets per connection name.</summary>
    public Dictionary<string, List<byte[]>> Received { get; } = new();

    public List<(string Name, NetErrors Code, string Message)> Errors { get; } = new();

    public void Subscribe(NetworkManager manager)
    {
        manager.NetworkConnected += c => Events.Add("NetworkConnected " + c.name);
        manager.NetworkClosed += c => Events.Add("NetworkClosed " + c.name);
        manager.NetworkSendPacket += (c, n) => Events.Add("NetworkSendPacket " + c.name + " " + n);
        manager.NetworkReceivePacket += (c, data) =>
        {
            if (!Received.TryGetValue(c.name, out var list)) Received[c.name] = list = new List<byte[]>();
            list.Add((byte[])data);
        };
        manager.NetworkMissHeartBeat += (c, n) => Events.Add("NetworkMissHeartBeat " + c.name + " " + n);
        manager.NetworkError += (c, code, message) =>
        {
            Events.Add("NetworkError " + c.name + " " + code);
            Errors.Add((c.name, code, message));
        };
    }

    public PeerServer StartPeer(PeerMode mode = PeerMode.Echo, int width = 4, PeerScript? script = null)
    {
        var peer = PeerServer.StartTcp(0, mode, width);
        peer.Script = script;
        _owned.Add(peer);
        return peer;
    }

    public T Own<T>(T disposable) where T : IDisposable
    {
        _owned.Add(disposable);
        return disposable;
    }

    /// <summary>A TCP connection of the manager, connected to the peer (or to the end point) and established.</summary>
    public TcpConnection Connected(string name, IPEndPoint to, int width = 4)
    {
        var c = (TcpConnection)Manager.CreateConnection(name, NetworkManager.Tcp)!;
        c.packetHeaderLength = width;
        c.ConnectByAddr(to.Address, to.Port);
        Pump(() => Events.Contains("NetworkConnected " + name), "connect " + name);
        return c;
    }

    /// <summary>Runs the manager's update (1/60 s a time) until the condition holds; fails after five seconds.</summary>
    public void Pump(Func<bool> done, string what, float elapsed = 1f / 60f)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(5)) Assert.Fail("timed out waiting for " + what + "; events: " + string.Join(" | ", Events));
            Manager.DoUpdate(elapsed);
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs the manager's update for a while (to show that nothing more arrives).</summary>
    public void PumpFor(TimeSpan time)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < time)
        {
            Manager.DoUpdate(1f / 60f);
            Thread.Sleep(1);
        }
    }

    public List<byte[]> PacketsOf(string name) => Received.TryGetValue(name, out var list) ? list : new List<byte[]>();

    public static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    public static string Text(byte[] bytes) => Encoding.UTF8.GetString(bytes);

    public void Dispose()
    {
        Manager.Shutdown();
        foreach (IDisposable d in _owned) d.Dispose();
    }
}

/// <summary>A plain listening socket on loopback that records every byte a client sends it.</summary>
public sealed class RawListener : IDisposable
{
    private readonly Socket _listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly ConcurrentQueue<byte> _bytes = new();
    private Socket? _client;

    public RawListener()
    {
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen(4);
        EndPoint = (IPEndPoint)_listener.LocalEndPoint!;
        _ = Accept();
    }

    public IPEndPoint EndPoint { get; }

    public int Count => _bytes.Count;

    public byte[] Bytes => _bytes.ToArray();

    public Socket? Client => _client;

    /// <summary>Waits until at least that many bytes have arrived.</summary>
    public byte[] WaitFor(int count)
    {
        var clock = Stopwatch.StartNew();
        while (_bytes.Count < count)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(5)) Assert.Fail("the listener got " + _bytes.Count + " of " + count + " bytes");
            Thread.Sleep(1);
        }
        return Bytes;
    }

    private async System.Threading.Tasks.Task Accept()
    {
        try
        {
            _client = await _listener.AcceptAsync();
            var buffer = new byte[128 * 1024];
            while (true)
            {
                int n = await _client.ReceiveAsync(buffer, SocketFlags.None);
                if (n == 0) return;
                for (int i = 0; i < n; i++) _bytes.Enqueue(buffer[i]);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        _client?.Dispose();
        _listener.Dispose();
    }
}

/// <summary>A connection without a socket: it is connected from the start and records what it is asked to send.</summary>
public sealed class FakeConnection(string name) : NetConnection(name)
{
    public readonly List<byte[]> Sent = new();

    public bool IsConnected { get; set; } = true;

    public override bool connected => IsConnected;

    public override IPAddress remoteIPAddress => IPAddress.Loopback;

    public override int remotePort => 0;

    public override string state => _active ? "established" : "inactive";

    public void Establish()
    {
        _active = true;
        ResetHeartBeat();
    }

    /// <summary>One body arriving from the server, as a transport hands it over.</summary>
    public bool Receive(byte[] body) => ProcessPacket(body, 0, body.Length);

    public bool Header(byte[] header) => ProcessPacketHeader(header, 0, header.Length);

    public int AnnouncedLength => _packetLength;

    public override void ConnectByAddr(IPAddress ipAddress, int port) => Establish();

    protected override void ConnectFromWorker(IPAddress ipAddress, int port) => Establish();

    public override void Close() => _active = false;

    public override void Send(byte[] buffer, int offset, int size) => Sent.Add(buffer.AsSpan(offset, size).ToArray());

    public override void RawSend(byte[] buffer, int offset, int size) => Send(buffer, offset, size);
}
