/*
 * Checks how the connection manager keeps its list of named connections and when it raises or
 * drops events. Socket work goes on in the background and leaves notices and packets queued on a
 * connection; they take effect only when an update runs on the test's thread. Many tests therefore
 * wait without updating until the queues hold what they need, then run a single DoUpdate, which
 * makes the order of events predictable. Where the order doesn't matter, the helper's Pump updates
 * and waits in one loop.
 */
using GameServerPeer;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Net;

/// <summary>The manager's rules: names, protocols, the list during updates, destroying, shutting down, restarting.</summary>
public sealed class NetworkManagerTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Net);

    [Fact]
    public void ANameInUseIsRefusedUntilItsConnectionHasGone()
    {
        // The connection is never connected: creating it is enough to take the name.
        var first = _world.Net.Manager.CreateConnection("game", NetworkManager.Tcp);
        var e = Assert.Throws<InvalidOperationException>(() => _world.Net.Manager.CreateConnection("game", NetworkManager.Tcp));
        Assert.Equal("Already exist network channel 'game'.", e.Message);
        // Names are compared by case, so "Game" is free while "game" is taken.
        Assert.NotNull(_world.Net.Manager.CreateConnection("Game", NetworkManager.Tcp));
        Assert.Same(first, _world.Net.Manager.GetConnection("game"));

        Assert.True(_world.Net.Manager.DestroyConnection("game"));
        Assert.NotSame(first, _world.Net.Manager.CreateConnection("game", NetworkManager.Tcp));
        // The list keeps the order of creation. The new "game" was added after "Game", although
        // the first "game" came before it.
        Assert.Equal(new[] { "Game", "game" }, _world.Net.Manager.GetAllConnections().Select(c => c.name));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(99)]
    public void ProtocolsOtherThanTCPAndUDPGiveNothing(int protocol)
    {
        // An unknown protocol gives null instead of throwing, and the name isn't taken, as the
        // next two checks show.
        Assert.Null(_world.Net.Manager.CreateConnection("game", protocol));
        Assert.Empty(_world.Net.Manager.GetAllConnections());
        Assert.False(_world.Net.Manager.HasConnection("game"));
    }

    [Fact]
    public void UnknownNamesGiveNullAndFalse()
    {
        Assert.Null(_world.Net.Manager.GetConnection("none"));
        // Destroying a name that isn't listed is no error; the result only tells whether there was
        // something to destroy.
        Assert.False(_world.Net.Manager.DestroyConnection("none"));
    }

    [Fact]
    public void AConnectionClosedDuringTheUpdateLeavesTheListFirstAndTheOthersStillUpdate()
    {
        var closing = _world.Net.StartPeer(PeerMode.Echo);
        var echo = _world.Net.StartPeer(PeerMode.Echo);
        // Created first, so it is visited after the closing one (the walk goes from last to first).
        var later = _world.Net.Connected("later", echo.TcpEndPoint);
        var c = _world.Net.Connected("closing", closing.TcpEndPoint);
        // Starts as true so that the check below also fails if the closed handler never runs.
        bool listedAtClose = true;
        // Runs inside DoUpdate, so it sees the list exactly as any closed handler would at that
        // moment.
        _world.Net.Manager.NetworkClosed += conn => listedAtClose = _world.Net.Manager.HasConnection(conn.name);

        // Both notices are queued before the one update that runs them.
        later.SendBytes(NetHelpers.Bytes("echo"));
        // Sends the queued "echo"; without this update no reply could arrive during the wait
        // below.
        _world.Net.Manager.DoUpdate(0);
        closing.CloseClients();
        // The wait must not update, or the close and the echo might be handled in different
        // updates. Running out of time doesn't fail here; the checks after the update do.
        var until = DateTime.UtcNow.AddSeconds(5);
        while ((c.state != "no socket" || later.QueuedPackets == 0) && DateTime.UtcNow < until) Thread.Sleep(1);
        _world.Net.Manager.DoUpdate(0);

        Assert.Contains("NetworkClosed closing", _world.Net.Events);
        Assert.False(listedAtClose);
        Assert.Equal("echo", NetHelpers.Text(Assert.Single(_world.Net.PacketsOf("later"))));
        Assert.Equal(new[] { "later" }, _world.Net.Manager.GetAllConnections().Select(x => x.name));
    }

    /// <summary>
    /// A connection the server closed leaves the list, and the console's "net" says so ("closed by the
    /// server … s ago") beside the connections still listed, until one of its name is made again; one the
    /// game closed itself is said to be closed by the game.
    /// </summary>
    [Fact]
    public void TheNetCommandNamesAConnectionTheServerClosedUntilItIsMadeAgain()
    {
        var closing = _world.Net.StartPeer(PeerMode.Echo);
        var echo = _world.Net.StartPeer(PeerMode.Echo);
        _world.Net.Connected("other", echo.TcpEndPoint);
        var c = _world.Net.Connected("game", closing.TcpEndPoint);
        Assert.DoesNotContain("closed", NetCommands.Describe(_world.Net.Manager), StringComparison.Ordinal);

        closing.CloseClients();
        var until = DateTime.UtcNow.AddSeconds(5);
        while (c.state != "no socket" && DateTime.UtcNow < until) Thread.Sleep(1);
        // The socket is already gone, but the connection stays listed until this update handles
        // the queued notice.
        _world.Net.Manager.DoUpdate(0);
        Assert.False(_world.Net.Manager.HasConnection("game"));

        string[] lines = NetCommands.Describe(_world.Net.Manager).Split('\n');
        // The closed connection comes first and the one still listed after it, one line each.
        Assert.Equal(2, lines.Length);
        Assert.Matches(@"^game: closed by the server [0-9.]+ s ago; not listed until the game makes it again$", lines[0]);
        Assert.StartsWith("other: ", lines[1], StringComparison.Ordinal);

        // Making "game" again, here to the other peer, removes its closed entry, so the name isn't
        // reported both as closed and as listed.
        var again = _world.Net.Connected("game", echo.TcpEndPoint);
        Assert.DoesNotContain("closed", NetCommands.Describe(_world.Net.Manager), StringComparison.Ordinal);
        Assert.Empty(_world.Net.Manager.RecentlyClosed);

        // Closed by the game itself, it is not put on the server.
        again.Close();
        until = DateTime.UtcNow.AddSeconds(5);
        // Unlike the wait above, this one has to update, because the closed connection leaves the
        // list only in an update.
        while (_world.Net.Manager.HasConnection("game") && DateTime.UtcNow < until)
        {
            Thread.Sleep(1);
            _world.Net.Manager.DoUpdate(0);
        }
        Assert.StartsWith("game: closed by the game ", NetCommands.Describe(_world.Net.Manager), StringComparison.Ordinal);
    }

    [Fact]
    public void AHandlerThatThrowsLosesNoPacketReordersNoneAndLeavesTheOtherConnectionsUpdated()
    {
        var peer = _world.Net.StartPeer();
        // Created first, so it is visited after "game" in the same update.
        var other = _world.Net.Connected("other", peer.TcpEndPoint);
        var c = _world.Net.Connected("game", peer.TcpEndPoint);
        var order = new List<string>();
        // Added after the world's recording handler, so it runs second for each packet. It notes
        // the packet before it throws, so B still appears in the order.
        _world.Net.Manager.NetworkReceivePacket += (conn, data) =>
        {
            order.Add(conn.name + " " + NetHelpers.Text((byte[])data));
            if (NetHelpers.Text((byte[])data) == "B") throw new InvalidOperationException("the handler broke on B");
        };
        // Each connection sends at the end of its own update, after its delivery: the echoes are delivered by the next.
        foreach (string m in new[] { "A", "B", "C" }) c.SendBytes(NetHelpers.Bytes(m));
        other.SendBytes(NetHelpers.Bytes("X"));
        _world.Net.Manager.DoUpdate(0);
        // Waiting for all four echoes lets the next update deliver them together: A, B and C from
        // "game", which is visited first, then X from "other".
        WaitFor(() => c.QueuedPackets == 3 && other.QueuedPackets == 1, "the echoes");
        _world.Net.Manager.DoUpdate(0);
        // D goes out only after the update in which B's handler threw, so its echo shows that the
        // connection still sends and receives.
        c.SendBytes(NetHelpers.Bytes("D"));
        _world.Net.Manager.DoUpdate(0);
        WaitFor(() => c.QueuedPackets == 1, "the last echo");
        _world.Net.Manager.DoUpdate(0);

        Assert.Equal(new[] { "game A", "game B", "game C", "other X", "game D" }, order);
        // Only B makes the handler throw, so exactly one message is expected; the exception is
        // reported on the console and doesn't leave DoUpdate.
        string error = Assert.Single(_world.ConsoleMessagesOf("Net"), m => m.Contains("handler failed", StringComparison.Ordinal));
        Assert.StartsWith("game: a receive handler failed: System.InvalidOperationException: the handler broke on B", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Both protocols follow the same steps on one connection object: connect to a dead port,
    /// connect to the live peer, echo, shut down.
    /// </summary>
    [Theory]
    [InlineData(NetworkManager.Tcp)]
    [InlineData(NetworkManager.Udp)]
    public void AConnectionConnectedAgainAfterADeadPortStaysListedDeliversAndIsClosedByShutdown(int protocol)
    {
        var tcp = _world.Net.StartPeer();
        var udp = _world.Net.Own(UdpPeer.Start());
        var peer = protocol == NetworkManager.Tcp ? tcp.TcpEndPoint : udp.EndPoint;
        var c = (NetConnection)_world.Net.Manager.CreateConnection("game", protocol)!;
        // Nothing listens there: TCP is refused at once, UDP is still asking when the second connect comes.
        c.ConnectByAddr(System.Net.IPAddress.Loopback, protocol == NetworkManager.Tcp ? FreeTcpPort() : RawUdpServer.FreePort());
        // For TCP the error event has to come first, so that the second connect follows a finished
        // failure. For UDP a single update leaves the first attempt pending.
        if (protocol == NetworkManager.Tcp) _world.Net.Pump(() => _world.Net.Errors.Count > 0, "the refusal");
        else _world.Net.Manager.DoUpdate(0);

        c.ConnectByAddr(peer.Address, peer.Port);
        _world.Net.Pump(() => _world.Net.Events.Contains("NetworkConnected game"), "the second connect");
        c.SendBytes(NetHelpers.Bytes("again"));
        _world.Net.Pump(() => _world.Net.PacketsOf("game").Count > 0, "the echo");

        Assert.Equal("again", NetHelpers.Text(Assert.Single(_world.Net.PacketsOf("game"))));
        Assert.Same(c, _world.Net.Manager.GetConnection("game"));
        // The replaced socket's notice closes nothing: listeners hear no close of a live connection.
        _world.Net.PumpFor(TimeSpan.FromMilliseconds(200));
        Assert.DoesNotContain("NetworkClosed game", _world.Net.Events);
        _world.Net.Manager.Shutdown();
        // Waits without updating, since the socket has to close as a result of Shutdown alone.
        WaitFor(() => c.state == "no socket", "the socket to close");
    }

    /// <summary>
    /// Binding to port 0 lets the system pick a free port. The probe never listens and is released
    /// on return, so a connect to that port is refused unless another process takes it meanwhile.
    /// </summary>
    private static int FreeTcpPort()
    {
        using var probe = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        probe.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return ((System.Net.IPEndPoint)probe.LocalEndPoint!).Port;
    }

    /// <summary>Waits on this thread, without updating anything, until the condition holds (at most five seconds).</summary>
    private static void WaitFor(Func<bool> done, string what)
    {
        // Differs from the helper's Pump in leaving queued notices and packets where they are, so
        // that a test can choose which update handles them.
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
        var peer = _world.Net.StartPeer();
        _world.Net.Connected("game", peer.TcpEndPoint);
        Assert.True(_world.Net.Manager.DestroyConnection("game"));
        // Gives a late notice from the destroyed socket time to show up.
        _world.Net.PumpFor(TimeSpan.FromMilliseconds(200));
        Assert.DoesNotContain("NetworkClosed game", _world.Net.Events);
        Assert.False(_world.Net.Manager.HasConnection("game"));
    }

    [Fact]
    public void ShutdownDropsTheNoticesAlreadyQueued()
    {
        var peer = _world.Net.StartPeer();
        var c = _world.Net.Connected("game", peer.TcpEndPoint);
        peer.CloseClients();
        var until = DateTime.UtcNow.AddSeconds(5);
        while (c.state != "no socket" && DateTime.UtcNow < until) Thread.Sleep(1);
        Assert.Equal("no socket", c.state); // the closed notice waits in the queue

        _world.Net.Manager.Shutdown();
        _world.Net.Manager.Init();
        // Shutdown took c off the list, so the manager's update doesn't reach it and it is updated
        // by hand.
        c.Update(0);
        _world.Net.Manager.DoUpdate(0);
        Assert.DoesNotContain("NetworkClosed game", _world.Net.Events);
        Assert.Empty(_world.Net.Manager.GetAllConnections());
    }

    [Fact]
    public void NoHandlerSurvivesInitAndOneAddedAfterItHearsEvents()
    {
        var peer = _world.Net.StartPeer();
        _world.Net.Manager.Shutdown();
        _world.Net.Manager.Init();
        var heard = new List<string>();
        _world.Net.Manager.NetworkConnected += c => heard.Add("connected " + c.name);

        // The helper's Connected can't be used here: it waits for a line in Events, and the
        // handlers that write those went with the restart.
        var conn = _world.Net.Manager.CreateConnection("game", NetworkManager.Tcp)!;
        conn.ConnectByAddr(peer.TcpEndPoint.Address, peer.TcpEndPoint.Port);
        _world.Net.Pump(() => heard.Count == 1, "the new handler");
        // The helper subscribed when the world was made, so an empty list shows that its handlers
        // are gone.
        Assert.Empty(_world.Net.Events);
    }

    [Fact]
    public void AHandlerRemovedAgainHearsNothing()
    {
        var peer = _world.Net.StartPeer();
        int heard = 0;
        Action<IConnection> handler = _ => heard++;
        _world.Net.Manager.NetworkConnected += handler;
        // Adding the same handler twice makes it run twice, and -= takes away one of the two. 2 -
        // 1 leaves one, so the single connect counts 1.
        _world.Net.Manager.NetworkConnected += handler;
        _world.Net.Manager.NetworkConnected -= handler;
        _world.Net.Connected("game", peer.TcpEndPoint);
        Assert.Equal(1, heard);
    }

    public void Dispose() => _world.Dispose();
}
