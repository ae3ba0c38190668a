/*
 * Checks how a TCP connection turns bodies into length-prefixed frames and back, including sends
 * it must refuse and streams cut at awkward places. For sending, a raw listener records the exact
 * bytes; for receiving, a scripted peer writes a prepared stream in pieces. Nothing moves unless
 * the test updates the connection, which the world's pump does for connections made through its
 * manager, while a connection built by hand needs its own Update and Shutdown. Packets, events and
 * errors are collected by the world and compared in order.
 */
using CsCheck;
using GameServerPeer;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Net;

/// <summary>Frames on the wire in both directions, against a raw listener and the loopback peer.</summary>
public sealed class TcpFramingTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Net);

    /// <summary>
    /// Gives the header width, the body size and the header expected in hex, or null where the size
    /// does not fit. Headers are big-endian: 300 is 0x012C, so two bytes hold 01 2C, while one byte
    /// ends at 255 and two at 65,535.
    /// </summary>
    public static TheoryData<int, int, string?> Widths()
    {
        var data = new TheoryData<int, int, string?>
        {
            { 1, 0, "00" }, { 1, 255, "FF" }, { 1, 300, null }, { 1, 65_535, null }, { 1, 65_536, null },
            { 2, 0, "0000" }, { 2, 255, "00FF" }, { 2, 300, "012C" }, { 2, 65_535, "FFFF" }, { 2, 65_536, null },
            { 4, 0, "00000000" }, { 4, 255, "000000FF" }, { 4, 300, "0000012C" }, { 4, 65_535, "0000FFFF" }, { 4, 65_536, "00010000" },
        };
        return data;
    }

    [Theory]
    [MemberData(nameof(Widths))]
    public void ABodyLeavesBehindItsHeaderOrIsRefusedWhenTheHeaderCannotHoldIt(int width, int size, string? header)
    {
        using var listener = new RawListener();
        var c = _world.Net.Connected("game", listener.EndPoint, width);
        byte[] body = new byte[size];
        new Random(size).NextBytes(body);
        // A one-byte frame sent behind the tested body shows where the next frame starts on the
        // wire.
        byte[] marker = [0x5A];

        c.SendBytes(body);
        c.SendBytes(marker);
        _world.Net.Pump(() => c.HoldingBytes == 0, "the send step");

        string markerFrame = Convert.ToHexString(PeerServer.Frame(width, marker));
        if (header is null)
        {
            // Refused, and nothing of it went out: the next frame is the first on the wire.
            _world.Net.Pump(() => _world.Net.Errors.Count > 0, "the refusal");
            Assert.Equal((NetErrors.SendError, "packet too large for header width " + width + ": " + size + " bytes"), (_world.Net.Errors[0].Code, _world.Net.Errors[0].Message));
            Assert.Equal(markerFrame, Convert.ToHexString(listener.WaitFor(width + 1)));
            Assert.True(c.connected);
        }
        else
        {
            // The whole wire is header, body, then the marker's header and byte: for width 2 and
            // size 300 that is 2 + 300 + 2 + 1 = 305 bytes.
            byte[] wire = listener.WaitFor(width + size + width + 1);
            Assert.Equal(header, Convert.ToHexString(wire, 0, width));
            Assert.Equal(body, wire.AsSpan(width, size).ToArray());
            Assert.Equal(markerFrame, Convert.ToHexString(wire, width + size, width + 1));
            Assert.Empty(_world.Net.Errors);
        }
    }

    [Fact]
    public void ThreeSendsInOneFrameLeaveInOneSendReportedWithTheirHeaders()
    {
        using var listener = new RawListener();
        var c = _world.Net.Connected("game", listener.EndPoint, 2);
        c.SendBytes(new byte[10]);
        c.SendBytes(new byte[20]);
        // Sends 30 bytes from offset 5, not the whole array. With 2-byte headers the three frames
        // make 12 + 22 + 32 = 66 bytes.
        c.Send(new byte[40], 5, 30);

        _world.Net.Pump(() => _world.Net.Events.Any(e => e.StartsWith("NetworkSendPacket", StringComparison.Ordinal)), "the sent notice");
        // Pumps on after the first notice, so that a second send would have time to show up and
        // fail the count.
        _world.Net.PumpFor(TimeSpan.FromMilliseconds(100));
        Assert.Equal(new[] { "NetworkSendPacket game 66" }, _world.Net.Events.Where(e => e.StartsWith("NetworkSendPacket", StringComparison.Ordinal)));
        Assert.Equal(66, listener.WaitFor(66).Length);
        Assert.Equal(3, c.framesSent);
    }

    /// <summary>
    /// The same mistake surfaces in two ways: a connection made by the manager reports it as an
    /// error event, while one without an error handler throws it to the caller.
    /// </summary>
    [Fact]
    public void SendingBeforeAnyConnectIsASocketError()
    {
        var c = _world.Net.Manager.CreateConnection("game", NetworkManager.Tcp)!;
        c.SendBytes([1]);
        _world.Net.Manager.DoUpdate(0);
        Assert.Equal(("game", NetErrors.SocketError, "You must connect first."), Assert.Single(_world.Net.Errors));

        var own = new TcpConnection("own");
        Assert.Equal("You must connect first.", Assert.Throws<NetConnectionException>(() => own.SendBytes([1])).Message);
        Assert.Equal("You must connect first.", Assert.Throws<InvalidOperationException>(() => own.remotePort).Message);
        own.Close(); // nothing to close, nothing raised
    }

    [Fact]
    public void AFrameSentWhileConnectingLeavesOnceConnected()
    {
        var peer = _world.Net.StartPeer();
        var c = _world.Net.Manager.CreateConnection("game", NetworkManager.Tcp)!;
        c.ConnectByAddr(peer.TcpEndPoint.Address, peer.TcpEndPoint.Port);
        // No update has run since the connect began, so the frame has to be held until the socket
        // is ready.
        c.SendBytes(NetHelpers.Bytes("early"));
        _world.Net.Pump(() => _world.Net.PacketsOf("game").Count == 1, "the echo");
        Assert.Equal("early", NetHelpers.Text(_world.Net.PacketsOf("game")[0]));
        Assert.Equal(peer.TcpEndPoint.Port, c.remotePort);
        Assert.Equal("127.0.0.1", c.remoteIPAddress.ToString());
    }

    /// <summary>
    /// The limit counts headers too: 56 + 4 = 60, then 4 + 4 more make 68. The last frame would add
    /// 44 and reach 112, over 100, so it is refused whole and the 68 bytes stay as they were.
    /// </summary>
    [Fact]
    public void TheHoldingBufferRefusesPastItsLimitAndKeepsWhatItHoldsAcrossAReconnect()
    {
        using var listener = new RawListener();
        var peer = _world.Net.StartPeer();
        var errors = new List<string>();
        var received = new List<string>();
        var c = new TcpConnection("own") { maxHoldingLength = 100 };
        // With a handler set, the refusal lands in this list and SendBytes does not throw, so the
        // test can go on.
        c.OnError = (_, code, message) => errors.Add(code + " " + message);
        c.OnReceived = (_, data) => received.Add(NetHelpers.Text((byte[])data));
        c.ConnectByAddr(listener.EndPoint.Address, listener.EndPoint.Port);

        c.SendBytes(new byte[56]);        // 60 held
        c.SendBytes(NetHelpers.Bytes("kept"));       // 68
        c.SendBytes(new byte[40]);        // would be 112: refused
        Assert.Equal(68, c.HoldingBytes);

        // Connected elsewhere before anything was flushed: the held frames go to the new server.
        c.ConnectByAddr(peer.TcpEndPoint.Address, peer.TcpEndPoint.Port);
        _world.Net.Pump(() =>
        {
            // The manager does not know this connection, so the pump's condition has to update it.
            c.Update(0);
            return received.Count == 2;
        }, "the held frames' echoes");
        Assert.Equal(new[] { "SendError send buffer full" }, errors);
        Assert.Equal(56, received[0].Length);
        Assert.Equal("kept", received[1]);
        // The first server got no byte at all, so the held frames were not split between the two.
        Assert.Equal(0, listener.Count);
        c.Shutdown();
    }

    [Fact]
    public void AnEmptyFrameArrivesAsAnEmptyPacketAndReadingGoesOn()
    {
        // Empty frames stand first and last around a normal one. A body of zero bytes must count
        // as a packet and must not be mistaken for the zero-byte receive that marks a close.
        var peer = _world.Net.StartPeer(PeerMode.Scripted, 4, new PeerScript(PeerScript.Frames(4, [], NetHelpers.Bytes("after"), []), []));
        _world.Net.Connected("game", peer.TcpEndPoint);
        _world.Net.Pump(() => _world.Net.PacketsOf("game").Count == 3, "three packets");
        Assert.Equal(new[] { "", "after", "" }, _world.Net.PacketsOf("game").Select(NetHelpers.Text));
        Assert.DoesNotContain(_world.Net.Events, e => e.StartsWith("NetworkClosed", StringComparison.Ordinal));
    }

    [Fact]
    public void FramesCutByteByByteArriveWhole()
    {
        byte[] stream = PeerScript.Frames(2, NetHelpers.Bytes("one"), NetHelpers.Bytes("two two"), new byte[40]);
        // Cuts at each offset from 1 to length - 1 make every byte its own piece. The stream is 5
        // + 9 + 42 = 56 bytes, so there are 55 cuts, some inside headers.
        var peer = _world.Net.StartPeer(PeerMode.Scripted, 2, new PeerScript(stream, Enumerable.Range(1, stream.Length - 1).ToArray()));
        peer.SplitPause = TimeSpan.FromMilliseconds(1);
        _world.Net.Connected("game", peer.TcpEndPoint, 2);
        _world.Net.Pump(() => _world.Net.PacketsOf("game").Count == 3, "three packets");
        Assert.Equal(new[] { "one", "two two" }, _world.Net.PacketsOf("game").Take(2).Select(NetHelpers.Text));
        Assert.Equal(40, _world.Net.PacketsOf("game")[2].Length);
    }

    [Fact]
    public void RandomFramesCutAtRandomOffsetsArriveWholeAndInOrder()
    {
        var peer = _world.Net.StartPeer(PeerMode.Scripted);
        peer.SplitPause = TimeSpan.Zero;
        int run = 0;
        var frames = Gen.Int[0, 20_000].SelectMany(n => Gen.Byte.Array[n]);
        Gen.Select(Gen.OneOfConst(1, 2, 4), frames.List[1, 6], Gen.Int[0, 1_000_000].List[0, 12])
            .Sample((width, bodies, cuts) =>
            {
                // Bodies are generated without regard to the width, so those too long for the
                // header are shortened to the most it can hold; with width 1 a body of 20,000
                // bytes becomes 255.
                var fitting = bodies.Select(b => b.Length <= TcpConnection.MaxBody(width) ? b : b[..(int)TcpConnection.MaxBody(width)]).ToArray();
                byte[] stream = PeerScript.Frames(width, fitting);
                // The width and the script have to be in place before the client connects, as the
                // peer is shared by all runs and plays what it holds at that time.
                peer.HeaderWidth = width;
                // The remainder brings a random offset inside the stream: 1,000,000 in a stream of
                // 30 bytes becomes 10. Cuts may still be unsorted, repeated or 0.
                peer.Script = new PeerScript(stream, cuts.Select(c => c % Math.Max(1, stream.Length)).ToArray());
                // A new name for each run keeps its packets apart from those of earlier runs,
                // since PacketsOf looks them up by name.
                string name = "game" + run++;
                var c = _world.Net.Connected(name, peer.TcpEndPoint, width);
                _world.Net.Pump(() => _world.Net.PacketsOf(name).Count == fitting.Length, fitting.Length + " packets");
                Assert.Equal(fitting.Length, _world.Net.PacketsOf(name).Count);
                for (int i = 0; i < fitting.Length; i++) Assert.Equal(fitting[i], _world.Net.PacketsOf(name)[i]);
                // Only a body longer than the default buffer may make it grow. Many small frames
                // arriving together must be handled within the default size.
                if (fitting.Any(b => b.Length > NetConnection.DefaultBufferLength))
                    Assert.True(c.ReceiveBufferCapacity >= fitting.Max(b => b.Length), "the receive buffer did not grow");
                else
                    Assert.Equal(NetConnection.DefaultBufferLength, c.ReceiveBufferCapacity);
                // The runs share the peer, the world and the run counter, which is why sampling
                // stays on one thread and each run removes its connection.
                _world.Net.Manager.DestroyConnection(name);
            }, iter: 40, threads: 1);
    }

    /// <summary>
    /// Each cut is written as a sum of frame lengths, header included. In the first case 14 + 24 +
    /// 34 covers three whole frames, then come 4 header bytes and 100 of the body. In the fourth,
    /// the first frame ends at 8190, leaving 2 bytes of an 8192-byte buffer for a 4-byte header. In
    /// the last, the buffer grows to 20,000, exactly the long body.
    /// </summary>
    public static TheoryData<string, int, int[], int[], int> ReadAheadCases() => new()
    {
        // width, body sizes, cuts in the stream, receive buffer capacity afterwards
        { "frames and a partial body in one receive, the body as long as the buffer", 4, [10, 20, 30, 8192], [14 + 24 + 34 + 4 + 100], 8192 },
        { "a header split across receives after a body", 4, [50, 70], [54 + 2], 8192 },
        { "a 2-byte header split after an empty frame", 2, [3, 0, 7], [5 + 2 + 1], 8192 },
        { "a header running past the end of the buffer", 4, [8186, 9], [], 8192 },
        { "a long body begun behind other frames grows the buffer with its first part", 4, [10, 20_000, 5], [14 + 4 + 1000, 14 + 4 + 20_000 + 2], 20_000 },
    };

    [Theory]
    [MemberData(nameof(ReadAheadCases))]
    public void FramesReadAheadArriveWholeAndInOrderWithinTheBuffer(string what, int width, int[] sizes, int[] cuts, int capacity)
    {
        // Seeding from the sizes gives the same bytes on each run, so a failure can be repeated.
        var random = new Random(sizes.Sum());
        byte[][] bodies = sizes.Select(n =>
        {
            var body = new byte[n];
            random.NextBytes(body);
            return body;
        }).ToArray();
        var peer = _world.Net.StartPeer(PeerMode.Scripted, width, new PeerScript(PeerScript.Frames(width, bodies), cuts));
        // The pause between pieces gives the client time to receive each one by itself; without it
        // the cuts could merge into one receive.
        peer.SplitPause = TimeSpan.FromMilliseconds(20);
        var c = _world.Net.Connected("game", peer.TcpEndPoint, width);
        _world.Net.Pump(() => _world.Net.PacketsOf("game").Count == bodies.Length, what);
        for (int i = 0; i < bodies.Length; i++) Assert.Equal(bodies[i], _world.Net.PacketsOf("game")[i]);
        Assert.Empty(_world.Net.Errors);
        Assert.Equal(capacity, c.ReceiveBufferCapacity);
    }

    [Fact]
    public void ACloseInsideAFrameAfterWholeFramesInTheSameReceiveCountsOnlyThatFrame()
    {
        // Two whole frames are followed by a header announcing 100 bytes and only 30 of them. The
        // error must count that last frame alone: 4 + 30 = 34 of 4 + 100 = 104 bytes.
        byte[] stream = [.. PeerScript.Frames(4, NetHelpers.Bytes("first"), NetHelpers.Bytes("second")), 0, 0, 0, 100, .. new byte[30]];
        var peer = _world.Net.StartPeer(PeerMode.Scripted, 4, new PeerScript(stream, [], CloseAfter: true));
        var c = _world.Net.Connected("game", peer.TcpEndPoint);
        _world.Net.Pump(() => _world.Net.Events.Contains("NetworkClosed game"), "the close");
        // The order matters: the error is reported before the close. Received packets do not
        // appear among the events, so the two whole frames are checked by the counter below.
        Assert.Equal(new[] { "NetworkConnected game", "NetworkError game ReceiveError", "NetworkClosed game" }, _world.Net.Events);
        Assert.Equal("connection closed inside a frame (34 of 104 bytes)", Assert.Single(_world.Net.Errors).Message);
        Assert.Equal(2, c.framesReceived);
    }

    [Fact]
    public void APeerCloseAtAFrameBoundaryIsAPlainClose()
    {
        var peer = _world.Net.StartPeer(PeerMode.Scripted, 4, new PeerScript(PeerScript.Frames(4, NetHelpers.Bytes("last")), [], CloseAfter: true));
        var c = _world.Net.Connected("game", peer.TcpEndPoint);
        _world.Net.Pump(() => _world.Net.Events.Contains("NetworkClosed game"), "the close");
        Assert.Equal(new[] { "NetworkConnected game", "NetworkClosed game" }, _world.Net.Events);
        Assert.Empty(_world.Net.Errors);
        // The manager drops the connection by itself on a close, yet the object can still be asked
        // for its state.
        Assert.False(_world.Net.Manager.HasConnection("game"));
        Assert.Equal("no socket", ((TcpConnection)c).state);
    }

    public void Dispose() => _world.Dispose();
}
