/*
 * Runs real TCP connections on loopback against peers that announce too much, stop halfway, reset,
 * refuse or send noise. The world's network part records every notice as a string in Events and
 * every failure in Errors. Socket work finishes on other threads, so each test first pumps until
 * the notice it needs has arrived and only then asserts. HostResolver is replaced before Connect
 * where the outcome of name resolution matters.
 */
using System.Net;
using CsCheck;
using GameServerPeer;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Net;

/// <summary>
/// Servers that misbehave: each case ends in its stated notices, and another connection of the same
/// manager keeps working meanwhile.
/// </summary>
public sealed class HostilePeerTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Net);

    /// <summary>
    /// Each row holds the peer's kind, the notices for "game" in their exact order, and a piece of
    /// the error text. A broken frame gives an error first and then a close.
    /// </summary>
    public static TheoryData<string, string[], string?> Cases() => new()
    {
        { "oversize", ["NetworkError game DeserializePacketHeaderError", "NetworkClosed game"], "frame length 16777217 exceeds the limit of 16777216 bytes" },
        { "2^31", ["NetworkError game DeserializePacketHeaderError", "NetworkClosed game"], "frame length 2147483648 exceeds the limit of 16777216 bytes" },
        { "truncated header", ["NetworkError game ReceiveError", "NetworkClosed game"], "connection closed inside a frame (2 of 4 bytes)" },
        { "close in body", ["NetworkError game ReceiveError", "NetworkClosed game"], "connection closed inside a frame (14 of 204 bytes)" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AMisbehavingServerEndsInTheStatedNotices(string kind, string[] notices, string? message)
    {
        var echo = _world.Net.StartPeer();
        var other = _world.Net.Connected("other", echo.TcpEndPoint);
        PeerServer peer = kind switch
        {
            "oversize" => _world.Net.StartPeer(PeerMode.Scripted, 4, new PeerScript([0x01, 0x00, 0x00, 0x01, 1, 2, 3], [])),
            "2^31" => _world.Net.StartPeer(PeerMode.Hostile),
            "truncated header" => _world.Net.StartPeer(PeerMode.Scripted, 4, new PeerScript([0x00, 0x00], [], CloseAfter: true)),
            "close in body" => _world.Net.StartPeer(PeerMode.CloseInFrame),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };

        var c = (TcpConnection)_world.Net.Manager.CreateConnection("game", NetworkManager.Tcp)!;
        c.ConnectByAddr(peer.TcpEndPoint.Address, peer.TcpEndPoint.Port);
        // The last expected notice is the one to wait for, since the earlier ones have arrived by
        // then.
        string last = notices[^1];
        _world.Net.Pump(() => _world.Net.Events.Contains(last), last);
        // Sent only after "game" has failed, so the echo proves that the manager still serves its
        // other connections.
        other.SendBytes(NetHelpers.Bytes("still here"));
        _world.Net.Pump(() => _world.Net.PacketsOf("other").Count == 1, "the other connection's echo");
        // Leaves time for surplus notices to arrive; without it the exact comparison and the
        // single error below could pass too early.
        _world.Net.PumpFor(TimeSpan.FromMilliseconds(150));

        // The connect notice is filtered out, so the rows state only how the connection ends.
        Assert.Equal(notices, _world.Net.Events.Where(e => e.Contains(" game", StringComparison.Ordinal) && !e.StartsWith("NetworkConnected", StringComparison.Ordinal)));
        var error = Assert.Single(_world.Net.Errors);
        if (message is not null) Assert.Contains(message, error.Message);
        Assert.Empty(_world.Net.PacketsOf("game"));
        Assert.Equal("still here", NetHelpers.Text(_world.Net.PacketsOf("other")[0]));
        // The receive buffer must not grow to the announced length, which is over 16 MiB or even 2
        // GiB in two of the rows.
        Assert.True(c.ReceiveBufferCapacity <= NetConnection.DefaultBufferLength);
    }

    [Fact]
    public void AResetIsOneErrorNoticeAndTheOtherConnectionsGoOn()
    {
        var echo = _world.Net.StartPeer();
        var other = _world.Net.Connected("other", echo.TcpEndPoint);
        var peer = _world.Net.StartPeer(PeerMode.Reset);
        var c = _world.Net.Manager.CreateConnection("game", NetworkManager.Tcp)!;
        c.ConnectByAddr(peer.TcpEndPoint.Address, peer.TcpEndPoint.Port);
        // Waits for the error and not for a close, because a reset brings no NetworkClosed notice.
        _world.Net.Pump(() => _world.Net.Errors.Count == 1, "the error notice");
        other.SendBytes(NetHelpers.Bytes("still here"));
        _world.Net.Pump(() => _world.Net.PacketsOf("other").Count == 1, "the other connection's echo");
        _world.Net.PumpFor(TimeSpan.FromMilliseconds(150));

        // The reset reaches the receive, or, when it comes before the connect's completion is read, the connect.
        var error = Assert.Single(_world.Net.Errors);
        Assert.Contains(error.Code, new[] { NetErrors.ReceiveError, NetErrors.ConnectError });
        Assert.Contains("reset", error.Message, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("NetworkClosed game", _world.Net.Events);
        Assert.False(c.connected && ((NetConnection)c).state == "established");
    }

    [Fact]
    public void ARefusedConnectIsAConnectError()
    {
        int port;
        // The listener is started only to obtain a port and is gone before the connect, so the
        // system refuses the connection.
        using (var gone = PeerServer.StartTcp()) port = gone.TcpEndPoint.Port;
        var c = _world.Net.Manager.CreateConnection("game", NetworkManager.Tcp)!;
        c.Connect("127.0.0.1", port);
        _world.Net.Pump(() => _world.Net.Errors.Count == 1, "the connect error");
        Assert.Equal(NetErrors.ConnectError, _world.Net.Errors[0].Code);
        Assert.Contains("refused", _world.Net.Errors[0].Message, StringComparison.OrdinalIgnoreCase);
        Assert.False(c.connected);
    }

    [Fact]
    public void AFailedResolutionIsReportedInsideConnect()
    {
        HostResolver.Use(_ => throw new System.Net.Sockets.SocketException(11001));
        var c = _world.Net.Manager.CreateConnection("game", NetworkManager.Tcp)!;
        c.Connect("nowhere.invalid", 1);
        // There is no pump before this check: the notice is raised on the calling thread before
        // Connect returns.
        Assert.Equal(new[] { "NetworkError game AddressFamilyError" }, _world.Net.Events);
        Assert.Equal("GetHostAddresses error! ip is nowhere.invalid", _world.Net.Errors[0].Message);
        Assert.Contains("GetHostAddresses error! ip is nowhere.invalid", _world.ConsoleMessagesOf("Net"));

        // An empty answer fails like a throwing resolver but with its own message, and the same
        // connection can be tried again after the first failure.
        HostResolver.Use(_ => []);
        c.Connect("empty.invalid", 1);
        Assert.Equal("Resolve host(empty.invalid) Failed!", _world.Net.Errors[1].Message);

        // Without an error callback the caller gets it.
        var own = new TcpConnection("own");
        Assert.Equal(NetErrors.AddressFamilyError, Assert.Throws<NetConnectionException>(() => own.Connect("empty.invalid", 1)).Code);
    }

    [Fact]
    public void TheFirstResolvedAddressIsTakenWhateverItsFamily()
    {
        var peer = _world.Net.StartPeer();
        // IPv6 comes first on purpose. Only the first address is tried, with no fallback to the
        // IPv4 one that would have worked.
        HostResolver.Use(_ => [IPAddress.IPv6Loopback, IPAddress.Loopback]);
        var c = (NetConnection)_world.Net.Manager.CreateConnection("game", NetworkManager.Tcp)!;
        c.Connect("server.test", peer.TcpEndPoint.Port);
        Assert.Equal("::1", c.ip);
        // The peer listens on IPv4 loopback only.
        _world.Net.Pump(() => _world.Net.Errors.Count == 1, "the connect error");
        Assert.Equal(NetErrors.ConnectError, _world.Net.Errors[0].Code);

        HostResolver.Use(_ => [IPAddress.Loopback]);
        var d = _world.Net.Manager.CreateConnection("second", NetworkManager.Tcp)!;
        d.Connect("server.test", peer.TcpEndPoint.Port);
        _world.Net.Pump(() => _world.Net.Events.Contains("NetworkConnected second"), "the connect");
    }

    [Fact]
    public void TheSystemResolverFindsLocalhost()
    {
        var peer = _world.Net.StartPeer();
        HostResolver.ResetForTests();
        var c = (NetConnection)_world.Net.Manager.CreateConnection("game", NetworkManager.Tcp)!;
        // Still asks the system, but keeps only IPv4 answers: "localhost" may resolve to ::1
        // first, where the peer does not listen.
        HostResolver.Use(host => System.Net.Dns.GetHostAddresses(host).Where(a => a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork).ToArray());
        c.Connect("localhost", peer.TcpEndPoint.Port);
        _world.Net.Pump(() => _world.Net.Events.Contains("NetworkConnected game"), "the connect");
        Assert.Equal("127.0.0.1", c.ip);

        // The asynchronous resolution connects from its own thread.
        var d = (NetConnection)_world.Net.Manager.CreateConnection("async", NetworkManager.Tcp)!;
        d.ConnectAsync("localhost", peer.TcpEndPoint.Port);
        _world.Net.Pump(() => _world.Net.Events.Contains("NetworkConnected async"), "the asynchronous connect");
    }

    [Fact]
    public void GarbageFromAServerNeverCrashesStaysWithinTheLimitsAndEndsClosed()
    {
        var peer = _world.Net.StartPeer(PeerMode.Scripted);
        peer.SplitPause = TimeSpan.Zero;
        int run = 0;
        // Each sample picks a header width, up to 3000 random bytes and up to five cuts where the
        // server splits them. One thread is required because all samples share one peer, whose
        // width and script are replaced each time.
        Gen.Select(Gen.OneOfConst(1, 2, 4), Gen.Byte.Array[0, 3000], Gen.Int[0, 3000].List[0, 5]).Sample((width, garbage, cuts) =>
        {
            peer.HeaderWidth = width;
            peer.Script = new PeerScript(garbage, cuts, CloseAfter: true);
            // A fresh name per sample keeps its notices apart from those of earlier samples in the
            // shared event list.
            string name = "g" + run++;
            var c = (TcpConnection)_world.Net.Manager.CreateConnection(name, NetworkManager.Tcp)!;
            c.packetHeaderLength = width;
            // Lower than the longest garbage and than what a two- or four-byte header can
            // announce, so samples can run into the limit. One-byte headers stop at 255 and
            // cannot.
            c.maxFrameLength = 1000;
            c.ConnectByAddr(peer.TcpEndPoint.Address, peer.TcpEndPoint.Port);
            _world.Net.Pump(() => _world.Net.Events.Contains("NetworkClosed " + name), "the close of " + name);
            Assert.True(_world.Net.Errors.Count(e => e.Name == name) <= 1, "more than one error notice");
            Assert.True(c.ReceiveBufferCapacity <= NetConnection.DefaultBufferLength);
            // Nothing of an unfinished frame may be held once the connection has closed.
            Assert.Equal(0, c.HoldingBytes);
        }, iter: 40, threads: 1);
        // Failures that reach an error callback are not also logged as errors.
        Assert.DoesNotContain(_world.ConsoleLines.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void AFailureOnAnIOThreadWithoutAnErrorCallbackIsLoggedAndDropped()
    {
        var peer = _world.Net.StartPeer(PeerMode.Hostile);
        var closed = 0;
        // Made without the manager and without OnError, so the failure has no listener and the
        // test has to call Update itself while it pumps.
        var c = new TcpConnection("own") { OnClosed = _ => closed++ };
        c.ConnectByAddr(peer.TcpEndPoint.Address, peer.TcpEndPoint.Port);
        _world.Net.Pump(() =>
        {
            c.Update(0);
            return closed == 1;
        }, "the close");
        // The log line is the only trace of the failure: it is not thrown on the I/O thread, where
        // an unhandled exception would end the process.
        string line = Assert.Single(_world.ConsoleMessagesOf("Net"));
        Assert.Contains("own: DeserializePacketHeaderError", line);
        Assert.Contains("frame length 2147483648 exceeds the limit of 16777216 bytes", line);
    }

    public void Dispose() => _world.Dispose();
}
