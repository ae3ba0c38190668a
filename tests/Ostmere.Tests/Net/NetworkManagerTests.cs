using GameServerPeer;

namespace Ostmere.Tests.Net;

/// <summary>The manager's rules: names, protocols, the list during updates, destroying, shutting down, restarting.</summary>
public sealed class NetworkManagerTests : NetTestBase
{
    [Fact]
    public void ANameInUseIsRefusedUntilItsConnectionHasGone()
    {
        var first = Manager.CreateConnection("game", NetworkManager.Tcp);
        var e = Assert.Throws<InvalidOperationException>(() => Manager.CreateConnection("game", NetworkManager.Tcp));
        Assert.Equal("Already exist network channel 'game'.", e.Message);
        Assert.NotNull(Manager.CreateConnection("Game", NetworkManager.Tcp));
        Assert.Same(first, Manager.GetConnection("game"));

        Assert.True(Manager.DestroyConnection("game"));
        Assert.NotSame(first, Manager.CreateConnection("game", NetworkManager.Tcp));
        Assert.Equal(new[] { "Game", "game" }, Manager.GetAllConnections().Select(c => c.name));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(99)]
    public void ProtocolsOtherThanTCPAndUDPGiveNothing(int protocol)
    {
        Assert.Null(Manager.CreateConnection("game", protocol));
        Assert.Empty(Manager.GetAllConnections());
        Assert.False(Manager.HasConnection("game"));
    }

    [Fact]
    public void UnknownNamesGiveNullAndFalse()
    {
        Assert.Null(Manager.GetConnection("none"));
        Assert.False(Manager.DestroyConnection("none"));
    }

    [Fact]
    public void AConnectionClosedDuringTheUpdateLeavesTheListFirstAndTheOthersStillUpdate()
    {
        var closing = StartPeer(PeerMode.Echo);
        var echo = StartPeer(PeerMode.Echo);
        // Created first, so it is visited after the closing one (the walk goes from last to first).
        var later = Connected("later", echo.TcpEndPoint);
        var c = Connected("closing", closing.TcpEndPoint);
        bool listedAtClose = true;
        Manager.NetworkClosed += conn => listedAtClose = Manager.HasConnection(conn.name);

        // Both notices are queued before the one update that runs them.
        later.SendBytes(Bytes("echo"));
        Manager.DoUpdate(0);
        closing.CloseClients();
        var until = DateTime.UtcNow.AddSeconds(5);
        while ((c.state != "no socket" || later.QueuedPackets == 0) && DateTime.UtcNow < until) Thread.Sleep(1);
        Manager.DoUpdate(0);

        Assert.Contains("NetworkClosed closing", Events);
        Assert.False(listedAtClose);
        Assert.Equal("echo", Text(Assert.Single(PacketsOf("later"))));
        Assert.Equal(new[] { "later" }, Manager.GetAllConnections().Select(x => x.name));
    }

    [Fact]
    public void AHandlerThatThrowsLosesNoPacketReordersNoneAndLeavesTheOtherConnectionsUpdated()
    {
        var peer = StartPeer();
        // Created first, so it is visited after "game" in the same update.
        var other = Connected("other", peer.TcpEndPoint);
        var c = Connected("game", peer.TcpEndPoint);
        var order = new List<string>();
        Manager.NetworkReceivePacket += (conn, data) =>
        {
            order.Add(conn.name + " " + Text((byte[])data));
            if (Text((byte[])data) == "B") throw new InvalidOperationException("the handler broke on B");
        };
        // Each connection sends at the end of its own update, after its delivery: the echoes are delivered by the next.
        foreach (string m in new[] { "A", "B", "C" }) c.SendBytes(Bytes(m));
        other.SendBytes(Bytes("X"));
        Manager.DoUpdate(0);
        WaitFor(() => c.QueuedPackets == 3 && other.QueuedPackets == 1, "the echoes");
        Manager.DoUpdate(0);
        c.SendBytes(Bytes("D"));
        Manager.DoUpdate(0);
        WaitFor(() => c.QueuedPackets == 1, "the last echo");
        Manager.DoUpdate(0);

        Assert.Equal(new[] { "game A", "game B", "game C", "other X", "game D" }, order);
        string error = Assert.Single(ConsoleMessagesOf("Net"), m => m.Contains("handler failed", StringComparison.Ordinal));
        Assert.StartsWith("game: a receive handler failed: System.InvalidOperationException: the handler broke on B", error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(NetworkManager.Tcp)]
    [InlineData(NetworkManager.Udp)]
    public void AConnectionConnectedAgainAfterADeadPortStaysListedDeliversAndIsClosedByShutdown(int protocol)
    {
        var tcp = StartPeer();
        var udp = Own(UdpPeer.Start());
        var peer = protocol == NetworkManager.Tcp ? tcp.TcpEndPoint : udp.EndPoint;
        var c = (NetConnection)Manager.CreateConnection("game", protocol)!;
        // Nothing listens there: TCP is refused at once, UDP is still asking when the second connect comes.
        c.ConnectByAddr(System.Net.IPAddress.Loopback, protocol == NetworkManager.Tcp ? FreeTcpPort() : RawUdpServer.FreePort());
        if (protocol == NetworkManager.Tcp) Pump(() => Errors.Count > 0, "the refusal");
        else Manager.DoUpdate(0);

        c.ConnectByAddr(peer.Address, peer.Port);
        Pump(() => Events.Contains("NetworkConnected game"), "the second connect");
        c.SendBytes(Bytes("again"));
        Pump(() => PacketsOf("game").Count > 0, "the echo");

        Assert.Equal("again", Text(Assert.Single(PacketsOf("game"))));
        Assert.Same(c, Manager.GetConnection("game"));
        // The replaced socket's notice closes nothing: listeners hear no close of a live connection.
        PumpFor(TimeSpan.FromMilliseconds(200));
        Assert.DoesNotContain("NetworkClosed game", Events);
        Manager.Shutdown();
        WaitFor(() => c.state == "no socket", "the socket to close");
    }

    private static int FreeTcpPort()
    {
        using var probe = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        probe.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return ((System.Net.IPEndPoint)probe.LocalEndPoint!).Port;
    }

    /// <summary>Waits on this thread, without updating anything, until the condition holds (at most five seconds).</summary>
    private static void WaitFor(Func<bool> done, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(5);
        while (!done())
        {
            if (DateTime.UtcNow > until) Assert.Fail("timed out waiting for " + what);
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void DestroyingAConnectedTCPConnectionGivesTrueAndNoClosedNotice()
    {
        var peer = StartPeer();
        Connected("game", peer.TcpEndPoint);
        Assert.True(Manager.DestroyConnection("game"));
        PumpFor(TimeSpan.FromMilliseconds(200));
        Assert.DoesNotContain("NetworkClosed game", Events);
        Assert.False(Manager.HasConnection("game"));
    }

    [Fact]
    public void ShutdownDropsTheNoticesAlreadyQueued()
    {
        var peer = StartPeer();
        var c = Connected("game", peer.TcpEndPoint);
        peer.CloseClients();
        var until = DateTime.UtcNow.AddSeconds(5);
        while (c.state != "no socket" && DateTime.UtcNow < until) Thread.Sleep(1);
        Assert.Equal("no socket", c.state); // the closed notice waits in the queue

        Manager.Shutdown();
        Manager.Init();
        c.Update(0);
        Manager.DoUpdate(0);
        Assert.DoesNotContain("NetworkClosed game", Events);
        Assert.Empty(Manager.GetAllConnections());
    }

    [Fact]
    public void NoHandlerSurvivesInitAndOneAddedAfterItHearsEvents()
    {
        var peer = StartPeer();
        Manager.Shutdown();
        Manager.Init();
        var heard = new List<string>();
        Manager.NetworkConnected += c => heard.Add("connected " + c.name);

        var conn = Manager.CreateConnection("game", NetworkManager.Tcp)!;
        conn.ConnectByAddr(peer.TcpEndPoint.Address, peer.TcpEndPoint.Port);
        Pump(() => heard.Count == 1, "the new handler");
        Assert.Empty(Events);
    }

    [Fact]
    public void AHandlerRemovedAgainHearsNothing()
    {
        var peer = StartPeer();
        int heard = 0;
        Action<IConnection> handler = _ => heard++;
        Manager.NetworkConnected += handler;
        Manager.NetworkConnected += handler;
        Manager.NetworkConnected -= handler;
        Connected("game", peer.TcpEndPoint);
        Assert.Equal(1, heard);
    }
}
