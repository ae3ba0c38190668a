/*
 * Drives the client side of the UDP connect handshake step by step and checks what it sends,
 * reports and ignores. Two clocks are at work: the connection reads a manual one that moves only
 * when a test advances it, while waits for real datagrams use the machine's time. A typical test
 * opens a connection, updates once to send the request, answers from the bare server, waits until
 * the reply is queued and updates again to have it taken. Later tests cover closed ports,
 * restarts, the receive queue and the connection's defaults.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using GameServerPeer;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Net;

/// <summary>
/// The connect handshake of a UDP connection under a manual clock, against a bare socket that
/// answers only what the test tells it to; each rule also across the 32-bit wrap of the clock.
/// </summary>
public sealed class UdpHandshakeTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Net);

    /// <summary>Clock starts: an ordinary one, and one 300 ms before the 32-bit wrap.</summary>
    public static TheoryData<uint> Starts => new() { 1_000u, uint.MaxValue - 300 };

    /// <summary>
    /// The server is bound before the connect, and the manual clock is set before it too, so that
    /// no handshake time is measured on the default clock. Nothing has been sent on return; the
    /// first update does that.
    /// </summary>
    private (UdpConnection Connection, RawUdpServer Server, ManualClock Clock) Open(uint start, string name = "udp")
    {
        var server = _world.Net.Own(new RawUdpServer());
        var clock = new ManualClock(start);
        var c = (UdpConnection)_world.Net.Manager.CreateConnection(name, NetworkManager.Udp)!;
        c.Clock = clock;
        c.ConnectByAddr(server.EndPoint.Address, server.EndPoint.Port);
        return (c, server, clock);
    }

    /// <summary>
    /// Builds the good reply, which is the conversation id as four big-endian bytes: 42 becomes 00
    /// 00 00 2A.
    /// </summary>
    private static byte[] Conv(uint id)
    {
        var reply = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(reply, id);
        return reply;
    }

    /// <summary>Waits for the reply to be queued, without updating, then runs the one update that takes it (one a frame in the handshake).</summary>
    private void UpdateUntilTaken(UdpConnection c)
    {
        WaitFor(() => c.QueuedDatagrams > 0, "the reply to arrive");
        _world.Net.Manager.DoUpdate(0);
    }

    /// <summary>Waits on this thread, without updating anything, until the condition holds (at most two seconds).</summary>
    private static void WaitFor(Func<bool> done, string what)
    {
        // Real time, not the manual clock: the connection's clock stands still during the wait, so
        // waiting cannot trigger a resend or the time-out.
        long deadline = Environment.TickCount64 + 2000;
        while (!done())
        {
            if (Environment.TickCount64 > deadline) Assert.Fail("timed out waiting for " + what);
            Thread.Sleep(1);
        }
    }

    [Theory]
    [MemberData(nameof(Starts))]
    public void RequestsGoOutAtOnceThenAfterMoreThan500MsAndTheTimeoutComesOnceAfterMoreThan10s(uint start)
    {
        var (c, server, clock) = Open(start);

        _world.Net.Manager.DoUpdate(0);
        // A request without payload is just four zero bytes.
        Assert.Equal(new[] { new byte[4] }, server.Expect(1));
        // At exactly 500 ms nothing may go out yet; the next millisecond brings the second
        // request.
        clock.Advance(500);
        _world.Net.Manager.DoUpdate(0);
        Assert.Empty(server.Take(30));
        clock.Advance(1);
        _world.Net.Manager.DoUpdate(0);
        Assert.Single(server.Expect(1));

        // One at 0, then one each 501 ms: 20 up to 10,000 ms, and no time-out at exactly 10,000.
        int requests = 2;
        // Starts from the two requests already seen and steps one millisecond at a time, because a
        // coarser step would delay the resends and change the count. Requests fall on multiples of
        // 501, the last at 19 * 501 = 9,519 ms, which makes 20 with the one at 0.
        for (uint t = 501; t < 10_000; t += 1)
        {
            clock.Advance(1);
            _world.Net.Manager.DoUpdate(0);
        }
        // Unsigned subtraction gives the time passed even across the wrap: from a start 300 below
        // the maximum, the clock reads 9,699 after 10,000 ms, and the difference is still 10,000.
        clock.Advance(10_000 - (uint)(clock.Now - start));
        _world.Net.Manager.DoUpdate(0);
        requests += server.Take(30).Count;
        Assert.Equal(20, requests);
        Assert.DoesNotContain(_world.Net.Errors, e => e.Message == "Timeout");

        clock.Advance(1);
        _world.Net.Manager.DoUpdate(0);
        // Going on for 5 more seconds shows that the time-out is reported once and that no request
        // follows it.
        clock.Advance(5_000);
        _world.Net.Manager.DoUpdate(0);
        _world.Net.Manager.DoUpdate(0);

        Assert.Equal(new[] { ("udp", NetErrors.ConnectError, "Timeout") }, _world.Net.Errors);
        Assert.False(c.connected);
        Assert.Equal("handshake failed", c.state);
        Assert.Empty(server.Take(30));
    }

    [Theory]
    [MemberData(nameof(Starts))]
    public void TheReply42ConnectsAndEverySegmentAfterItCarriesConversation42(uint start)
    {
        var (c, server, clock) = Open(start);
        _world.Net.Manager.DoUpdate(0);
        server.Expect(1);
        server.Reply(0x00, 0x00, 0x00, 0x2A);
        UpdateUntilTaken(c);

        Assert.Equal(new[] { "NetworkConnected udp" }, _world.Net.Events);
        Assert.True(c.connected);
        Assert.Equal(42u, c.Conversation);

        clock.Advance(7);
        c.SendBytes(NetHelpers.Bytes("hello"));
        c.SendBytes(NetHelpers.Bytes("again"));
        _world.Net.Manager.DoUpdate(0);
        var segments = server.Expect(1);
        // The client takes the id from the reply, so each datagram from now on has to begin with
        // it.
        Assert.All(segments, d => Assert.Equal(new byte[] { 0x00, 0x00, 0x00, 0x2A }, d[..4]));
        Assert.Equal(KCP.CmdPush, segments[0][4]);
        // Each message is one segment of the KCP header plus 5 bytes. Summing over the datagrams
        // makes the check hold whether the two segments share a datagram or not.
        Assert.Equal(2 * (KCP.Overhead + 5), segments.Sum(d => d.Length));
    }

    [Theory]
    [MemberData(nameof(Starts))]
    public void ABadReplyIsWarnedAboutReportedAndDroppedAndTheHandshakeGoesOn(uint start)
    {
        var (c, server, clock) = Open(start);
        _world.Net.Manager.DoUpdate(0);
        server.Expect(1);

        // The first bad reply has the right length but the id 0, the second has only three bytes.
        // Each is taken in an update of its own, as the handshake handles one a frame.
        server.Reply(0x00, 0x00, 0x00, 0x00);
        UpdateUntilTaken(c);
        server.Reply(0x00, 0x00, 0x2A);
        UpdateUntilTaken(c);

        Assert.True(c.InConnectStage);
        Assert.Equal(new[] { NetErrors.ConnectError, NetErrors.ConnectError }, _world.Net.Errors.Select(e => e.Code));
        Assert.Equal(new[] { "inlvaid connect back packet", "connect back packet too short" }, _world.Net.Errors.Select(e => e.Message));
        // Each bad reply also leaves a warning in the console, besides the error event.
        Assert.Equal(2, _world.ConsoleLines.Lines.Count(l => l.Level == LogLevel.Warning && l.Line.StartsWith("[Net", StringComparison.Ordinal)
            && l.Line.Contains("connect back packet", StringComparison.Ordinal)));

        // The next request still goes out, and a good reply is still taken.
        clock.Advance(501);
        _world.Net.Manager.DoUpdate(0);
        Assert.NotEmpty(server.Expect(1));
        server.Reply(Conv(7));
        UpdateUntilTaken(c);
        Assert.True(c.connected);
        Assert.Equal(7u, c.Conversation);
    }

    [Fact]
    public void ABadReplyLeavesTheOtherConnectionsOfThatFrameUpdated()
    {
        var (bad, badServer, _) = Open(1_000, "bad");
        // Created after, so the manager visits it first; the one after the bad reply is created first.
        var (good, goodServer, _) = Open(1_000, "good");
        _world.Net.Manager.DoUpdate(0);
        badServer.Expect(1);
        goodServer.Expect(1);
        badServer.Reply(0x00, 0x00, 0x00, 0x00);
        goodServer.Reply(Conv(42));
        // Both replies have to be queued before the single update, or the good connection might
        // miss its reply for a reason other than the bad one.
        WaitFor(() => bad.QueuedDatagrams > 0 && good.QueuedDatagrams > 0, "both replies");
        _world.Net.Manager.DoUpdate(0);

        Assert.True(good.connected);
        Assert.False(bad.connected);
        Assert.Contains("NetworkConnected good", _world.Net.Events);
        Assert.Contains(("bad", NetErrors.ConnectError, "inlvaid connect back packet"), _world.Net.Errors);
    }

    [Theory]
    [MemberData(nameof(Starts))]
    public void ALateReplyFromThePeerIsAccepted(uint start)
    {
        var clock = new ManualClock(start);
        // The peer reads the same manual clock as the client, so both sides agree on the time.
        var peer = _world.Net.Own(UdpPeer.Start(clock: clock.Reader));
        peer.Fault = UdpFault.LateReply;
        peer.LateAfter = 3;
        var c = (UdpConnection)_world.Net.Manager.CreateConnection("udp", NetworkManager.Udp)!;
        c.Clock = clock;
        c.ConnectByAddr(peer.EndPoint.Address, peer.EndPoint.Port);

        // The clock moves 250 ms a round and a resend needs more than 500, so requests go out at
        // 0, 750, 1,500 and 2,250 ms, and the fourth is the one that completes the handshake.
        // Forty rounds reach 9,750 ms at most, short of the time-out.
        for (int i = 0; i < 40 && !c.connected; i++)
        {
            _world.Net.Manager.DoUpdate(0);
            // Leaves the peer real time to answer between the update that sends and the update
            // that takes the reply, while the manual clock stands still.
            Thread.Sleep(5);
            _world.Net.Manager.DoUpdate(0);
            clock.Advance(250);
        }

        Assert.True(c.connected);
        Assert.Equal(42u, c.Conversation);
        Assert.Equal(4, peer.ConnectRequests);
        Assert.Empty(_world.Net.Errors);
    }

    /// <summary>
    /// Pairs each fault with the first notice the client should raise. An empty datagram ends in a
    /// close, the others in a connect error.
    /// </summary>
    public static TheoryData<UdpFault, string> PeerFaults => new()
    {
        { UdpFault.ZeroId, "NetworkError udp ConnectError: inlvaid connect back packet" },
        { UdpFault.ShortReply, "NetworkError udp ConnectError: connect back packet too short" },
        { UdpFault.EmptyDatagram, "NetworkClosed udp" },
        { UdpFault.Silent, "NetworkError udp ConnectError: Timeout" },
    };

    [Theory]
    [MemberData(nameof(PeerFaults))]
    public void EachFaultOfThePeersHandshakeEndsAsTheClientPromises(UdpFault fault, string outcome)
    {
        var clock = new ManualClock(uint.MaxValue - 300);
        var peer = _world.Net.Own(UdpPeer.Start(clock: clock.Reader));
        peer.Fault = fault;
        var c = (UdpConnection)_world.Net.Manager.CreateConnection("udp", NetworkManager.Udp)!;
        c.Clock = clock;
        c.ConnectByAddr(peer.EndPoint.Address, peer.EndPoint.Port);
        var seen = new List<string>();
        // Errors and closes go into one list, so that their order is kept and the first notice can
        // be picked out.
        _world.Net.Manager.NetworkError += (conn, code, message) => seen.Add("NetworkError " + conn.name + " " + code + ": " + message);
        _world.Net.Manager.NetworkClosed += conn => seen.Add("NetworkClosed " + conn.name);

        _world.Net.Manager.DoUpdate(0);
        WaitFor(() => peer.ConnectRequests == 1, "the peer to see the request");
        if (fault == UdpFault.Silent)
        {
            // Past the time-out, across the clock's wrap.
            clock.Advance(10_001);
        }
        else WaitFor(() => c.DatagramsArrived == 1, "the peer's reply");
        // A single update has to bring the outcome, whether a reply has arrived or the clock has
        // jumped past the time-out.
        _world.Net.Manager.DoUpdate(0);

        Assert.Equal(outcome, seen.FirstOrDefault());
        Assert.False(c.connected);
        Assert.Equal(0, peer.ClientCount);
    }

    /// <summary>
    /// Counts the warnings about a refused datagram, so that tests can tell one warning from
    /// several.
    /// </summary>
    private int Refusals() => _world.ConsoleLines.Lines.Count(l => l.Level == LogLevel.Warning && l.Line.Contains("the server's port refused a datagram", StringComparison.Ordinal));

    [Fact]
    public void AServerThatStartsListeningAfterTheFirstRequestWasRefusedCompletesTheHandshake()
    {
        // The port is free at this point and stays unbound until the refusal has come back.
        int port = RawUdpServer.FreePort();
        var clock = new ManualClock(1_000);
        var c = (UdpConnection)_world.Net.Manager.CreateConnection("udp", NetworkManager.Udp)!;
        c.Clock = clock;
        c.ConnectByAddr(IPAddress.Loopback, port);
        // The first request meets a closed port: the refusal comes back on the pending receive.
        _world.Net.Manager.DoUpdate(0);
        // Waiting for an error as well ends the wait early if the refusal is wrongly reported as
        // one; the check of the events below then fails.
        _world.Net.Pump(() => Refusals() > 0 || _world.Net.Errors.Count > 0, "the refusal", 0);

        var server = _world.Net.Own(new RawUdpServer(port: port));
        // The refused request is not repeated at once. The next one is due after more than 500 ms,
        // and it finds the new server.
        clock.Advance(501);
        _world.Net.Manager.DoUpdate(0);
        Assert.Single(server.Expect(1));
        server.Reply(Conv(42));
        _world.Net.Pump(() => c.connected, "the handshake", 0);

        Assert.Equal(new[] { "NetworkConnected udp" }, _world.Net.Events);
        Assert.Equal("established", c.state);
        Assert.Equal(1, Refusals());
    }

    [Fact]
    public void AServerThatRestartsDuringASessionIsHeardAgainAndTheRefusalIsLoggedOnce()
    {
        var first = new RawUdpServer();
        int port = first.EndPoint.Port;
        var clock = new ManualClock(1_000);
        var c = (UdpConnection)_world.Net.Manager.CreateConnection("udp", NetworkManager.Udp)!;
        c.Clock = clock;
        c.ConnectByAddr(IPAddress.Loopback, port);
        _world.Net.Manager.DoUpdate(0);
        first.Expect(1);
        first.Reply(Conv(42));
        _world.Net.Pump(() => c.connected, "the handshake", 0);
        // Closing the server's socket leaves its port unbound while the client still holds an
        // established session.
        first.Dispose();

        // Two messages into the closed port: two refusals, one warning.
        c.SendBytes(NetHelpers.Bytes("one"));
        _world.Net.Manager.DoUpdate(0);
        _world.Net.Pump(() => Refusals() > 0 || _world.Net.Errors.Count > 0, "the refusal", 0);
        c.SendBytes(NetHelpers.Bytes("two"));
        clock.Advance(10);
        _world.Net.Manager.DoUpdate(0);

        // The server is back on its port: the retransmissions reach it, and its message reaches the client.
        var again = _world.Net.Own(new RawUdpServer(port: port));
        // Moves the clock far enough for the unacknowledged segments to be due again, since KCP
        // resends by its clock.
        clock.Advance(1_000);
        _world.Net.Manager.DoUpdate(0);
        List<byte[]> segments = again.Expect(1);
        // The first segment to reach it is sn 0, "one", sent again.
        Assert.Equal(KCP.CmdPush, segments[0][4]);
        // The sequence number stands at offset 12 of the segment header, behind the conversation,
        // command, fragment, window and time stamp.
        Assert.Equal(0u, BinaryPrimitives.ReadUInt32BigEndian(segments[0].AsSpan(12)));
        Assert.Equal("one", NetHelpers.Text(segments[0][KCP.Overhead..(KCP.Overhead + 3)]));
        // Builds the server's segment by hand: conversation at 0, command at 4, window at 6, data
        // length at 20. The fields left at zero include the sequence number, as this is the first
        // segment the server sends in the session.
        byte[] push = new byte[KCP.Overhead + 6];
        BinaryPrimitives.WriteUInt32BigEndian(push, 42);
        push[4] = KCP.CmdPush;
        BinaryPrimitives.WriteUInt16BigEndian(push.AsSpan(6), 32);
        // The data is 6 bytes: a 4-byte length of 2, then "hi". Messages to the client carry this
        // length, while the client's own segments above have their text right behind the KCP
        // header.
        BinaryPrimitives.WriteUInt32BigEndian(push.AsSpan(20), 6);
        BinaryPrimitives.WriteUInt32BigEndian(push.AsSpan(KCP.Overhead), 2);
        NetHelpers.Bytes("hi").CopyTo(push, KCP.Overhead + 4);
        again.Reply(push);
        _world.Net.Pump(() => _world.Net.PacketsOf("udp").Count > 0, "the server's message", 0);

        Assert.Equal("hi", NetHelpers.Text(Assert.Single(_world.Net.PacketsOf("udp"))));
        Assert.Empty(_world.Net.Errors);
        Assert.Equal("established", c.state);
        Assert.Equal(1, Refusals());
    }

    [Fact]
    public void TheConnectRequestCarriesTheScriptsPayloadAfterFourZeroBytes()
    {
        var server = _world.Net.Own(new RawUdpServer());
        var c = (UdpConnection)_world.Net.Manager.CreateConnection("udp", NetworkManager.Udp)!;
        c.Clock = new ManualClock(0);
        c.Connect("127.0.0.1", server.EndPoint.Port, NetHelpers.Bytes("token"));
        // The first Update sends the request even though the clock reads less than 500 ms.
        _world.Net.Manager.DoUpdate(0);

        Assert.Equal(new byte[] { 0, 0, 0, 0, (byte)'t', (byte)'o', (byte)'k', (byte)'e', (byte)'n' }, server.Expect(1)[0]);
    }

    [Fact]
    public void TheLocalSocketTakesAFreePortAndAnIPv6ServerIsReached()
    {
        var (c, server, _) = Open(1_000);
        // The client binds a port of its own and does not borrow the server's number, which would
        // clash when both run on one machine.
        Assert.NotEqual(server.EndPoint.Port, c.LocalEndPoint!.Port);
        Assert.Equal(AddressFamily.InterNetwork, c.LocalEndPoint.AddressFamily);

        // Without IPv6 the test ends here as passed, with the IPv4 half checked. The system may
        // also claim support yet have no loopback address to bind, which the catch below covers.
        if (!Socket.OSSupportsIPv6) return;
        RawUdpServer v6;
        try
        {
            v6 = _world.Net.Own(new RawUdpServer(AddressFamily.InterNetworkV6));
        }
        catch (SocketException)
        {
            return; // no IPv6 loopback on this machine
        }
        var six = (UdpConnection)_world.Net.Manager.CreateConnection("six", NetworkManager.Udp)!;
        six.Clock = new ManualClock(1_000);
        six.ConnectByAddr(IPAddress.IPv6Loopback, v6.EndPoint.Port);
        _world.Net.Manager.DoUpdate(0);
        v6.Expect(1);
        v6.Reply(Conv(42));
        UpdateUntilTaken(six);

        Assert.True(six.connected);
        // The address family of the local socket follows that of the server's address.
        Assert.Equal(AddressFamily.InterNetworkV6, six.LocalEndPoint!.AddressFamily);
    }

    [Fact]
    public void ASecondConnectClosesTheFirstSocketWithItsClosedNotice()
    {
        var server = _world.Net.Own(new RawUdpServer());
        // Built without the manager, so the test sets the handlers and calls Update and Shutdown
        // itself.
        var c = new UdpConnection("again") { Clock = new ManualClock(1_000) };
        var notices = new List<string>();
        c.OnClosed = _ => notices.Add("closed");
        c.OnConnected = _ => notices.Add("connected");
        c.ConnectByAddr(server.EndPoint.Address, server.EndPoint.Port);
        IPEndPoint first = c.LocalEndPoint!;
        c.ConnectByAddr(server.EndPoint.Address, server.EndPoint.Port);
        IPEndPoint second = c.LocalEndPoint!;

        // The notice is already there though no update has run, so it is raised within the second
        // connect.
        Assert.Equal(new[] { "closed" }, notices);
        Assert.NotEqual(first.Port, second.Port);
        // The first socket is gone: its port can be bound again.
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Binding throws if the old socket still holds the port, so this line is itself the check.
        probe.Bind(new IPEndPoint(IPAddress.Any, first.Port));
        c.Update(0);
        // The first connect was never updated and so sent nothing; this request comes from the
        // second socket, and the reply goes there.
        server.Expect(1);
        server.Reply(Conv(42));
        WaitFor(() => c.QueuedDatagrams > 0, "the reply");
        c.Update(0);
        Assert.Equal(new[] { "closed", "connected" }, notices);
        c.Shutdown();
    }

    [Fact]
    public void TheReceiveQueueKeepsTheNewestDatagramsAndIsDiscardedAfterAFailedHandshake()
    {
        var (c, server, clock) = Open(1_000);
        c.MaxReceiveQueue = 4;
        _world.Net.Manager.DoUpdate(0);
        server.Expect(1);
        // Ten replies meet a queue of four: 101 to 106 are dropped and 107 to 110 stay.
        for (uint id = 101; id <= 110; id++) server.Reply(Conv(id));
        WaitFor(() => c.DroppedDatagrams == 6 && c.QueuedDatagrams == 4, "six datagrams dropped");
        Assert.Equal(4, c.QueuedDatagrams);

        // The oldest were dropped: the first reply taken is the seventh.
        _world.Net.Manager.DoUpdate(0);
        Assert.Equal(107u, c.Conversation);

        var (late, lateServer, lateClock) = Open(1_000, "late");
        _world.Net.Manager.DoUpdate(0);
        lateServer.Expect(1);
        lateServer.Reply(0x00, 0x00, 0x00);
        WaitFor(() => late.QueuedDatagrams == 1, "a datagram queued");
        // The time-out passes while a reply is still queued. That reply is discarded and counted
        // as dropped, not judged as a bad one.
        lateClock.Advance(10_001);
        _world.Net.Manager.DoUpdate(0);
        Assert.Equal(0, late.QueuedDatagrams);
        Assert.Equal(1, late.DroppedDatagrams);
        lateServer.Reply(Conv(42));
        lateServer.Reply(Conv(43));
        // After the failure, arrivals are dropped without any update: the one from before plus
        // these two make 3. Even good ids cannot revive the handshake.
        WaitFor(() => late.DroppedDatagrams == 3, "the later datagrams discarded");
        Assert.Equal(0, late.QueuedDatagrams);
        Assert.False(late.connected);
        _ = clock;
    }

    [Fact]
    public void ASendBeforeTheHandshakeIsRefusedAndAnEmptyDatagramClosesOnTheMainThread()
    {
        var (c, server, _) = Open(1_000);
        // The early send does not throw; it shows up as an error event. The handshake is not
        // disturbed, as its request still reaches the server.
        c.SendBytes(NetHelpers.Bytes("too early"));
        _world.Net.Manager.DoUpdate(0);
        Assert.Contains(("udp", NetErrors.SocketError, "You must connect first."), _world.Net.Errors);

        server.Expect(1);
        // With no bytes given this sends an empty datagram, which the client treats as the end of
        // the connection. The close notice comes only while the test's thread is pumping.
        server.Reply();
        _world.Net.Pump(() => _world.Net.Events.Contains("NetworkClosed udp"), "the close after an empty datagram", 0);
        Assert.False(_world.Net.Manager.HasConnection("udp"));
        Assert.Equal("no socket", c.state);
    }

    [Fact]
    public void ByDefaultTheClockIsTheMonotonicOneAndTheReceiveQueueHolds1024Datagrams()
    {
        var c = new UdpConnection("defaults");
        Assert.Same(MonotonicKcpClock.Instance, c.Clock);
        Assert.Equal(1024, c.MaxReceiveQueue);
        // Milliseconds of the stopwatch (which never steps with the wall clock), on 32 bits.
        uint expected = unchecked((uint)(long)(System.Diagnostics.Stopwatch.GetTimestamp() * 1000.0 / System.Diagnostics.Stopwatch.Frequency));
        uint now = MonotonicKcpClock.Instance.Now;
        Assert.InRange(unchecked(now - expected), 0u, 1000u);
    }

    [Fact]
    public void TheRemoteAddressNeedsAConnectFirst()
    {
        var c = new UdpConnection();
        Assert.Equal("", c.name);
        Assert.Equal("You must connect first.", Assert.Throws<InvalidOperationException>(() => c.remoteIPAddress).Message);
        Assert.Equal("You must connect first.", Assert.Throws<InvalidOperationException>(() => c.remotePort).Message);
        // Unlike the address and the port, these two can be read before any connect and give 0.
        Assert.Equal(0, c.RTT);
        Assert.Equal(0, c.lag);
    }

    [Fact]
    public void Protocol17CreatesAUdpConnectionWhoseDestroyReportsItsClosing()
    {
        var server = _world.Net.Own(new RawUdpServer());
        var c = _world.Net.Manager.CreateConnection("udp", NetworkManager.Udp);
        Assert.IsType<UdpConnection>(c);
        c!.ConnectByAddr(server.EndPoint.Address, server.EndPoint.Port);

        // The call returns false although the connection is closed and gone from the list
        // afterwards, so its result does not tell whether something was removed. The closed notice
        // is raised within the call, with no update needed.
        Assert.False(_world.Net.Manager.DestroyConnection("udp"));
        Assert.Equal(new[] { "NetworkClosed udp" }, _world.Net.Events);
        Assert.Empty(_world.Net.Manager.GetAllConnections());
    }

    public void Dispose() => _world.Dispose();
}
