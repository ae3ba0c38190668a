using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Ostmere.Tests.Net;

/// <summary>A clock the test moves by hand; safe to read from the peer's threads.</summary>
internal sealed class ManualClock(uint start) : IKcpClock
{
    private long _now = start;

    public uint Now => unchecked((uint)Interlocked.Read(ref _now));

    public void Advance(uint ms) => Interlocked.Add(ref _now, ms);

    /// <summary>For the peer, which takes its clock as a function.</summary>
    public Func<uint> Reader => () => Now;
}

/// <summary>
/// A bare UDP socket on loopback standing in for a server, so a test decides every byte of every
/// reply: it records each datagram it gets and answers only when told to.
/// </summary>
internal sealed class RawUdpServer : IDisposable
{
    private readonly Socket _socket;
    private EndPoint? _client;

    public RawUdpServer(AddressFamily family = AddressFamily.InterNetwork, int port = 0)
    {
        _socket = new Socket(family, SocketType.Dgram, ProtocolType.Udp);
        _socket.Bind(new IPEndPoint(family == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Loopback : IPAddress.Loopback, port));
        EndPoint = (IPEndPoint)_socket.LocalEndPoint!;
    }

    public IPEndPoint EndPoint { get; }

    /// <summary>The client's address, learnt from its first datagram.</summary>
    public EndPoint? Client => _client;

    /// <summary>The datagrams that arrive within <paramref name="waitMs"/> ms (at least one wait, then until quiet).</summary>
    public List<byte[]> Take(int waitMs = 50)
    {
        var got = new List<byte[]>();
        var buffer = new byte[64 * 1024];
        int wait = waitMs * 1000;
        while (_socket.Poll(wait, SelectMode.SelectRead))
        {
            EndPoint from = new IPEndPoint(_socket.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0);
            int n = _socket.ReceiveFrom(buffer, ref from);
            _client = from;
            got.Add(buffer.AsSpan(0, n).ToArray());
            wait = 5000;
        }
        return got;
    }

    /// <summary>Exactly <paramref name="count"/> datagrams; fails when they do not come within two seconds.</summary>
    public List<byte[]> Expect(int count)
    {
        var got = new List<byte[]>();
        var clock = Stopwatch.StartNew();
        while (got.Count < count && clock.Elapsed < TimeSpan.FromSeconds(2)) got.AddRange(Take(20));
        Assert.True(got.Count >= count, "expected " + count + " datagram(s), got " + got.Count);
        return got;
    }

    public void Reply(params byte[] datagram) => _socket.SendTo(datagram, _client ?? throw new InvalidOperationException("no client yet"));

    public void Dispose() => _socket.Dispose();

    /// <summary>A loopback UDP port that nothing listens on now (bound once by the system's choice, then let go).</summary>
    public static int FreePort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }
}
