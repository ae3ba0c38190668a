using System.Buffers.Binary;
using System.Text;
using GameServerPeer;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Net;

/// <summary>
/// UDP connections to the peer through the lossy relay, on one manual clock that the client and the
/// peer share: the test advances it and steps the relay, so the losses, duplicates and reorderings
/// come from the seed. Messages arrive exactly once and in order whatever the relay does.
/// </summary>
public sealed class UdpRelayTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Net);

    private const uint StepMs = 10;

    private ManualClock _clock = new(5_000);
    private UdpPeer? _peer;
    private LossyRelay? _relay;

    private UdpConnection Through(int seed, int loss = 0, int duplicates = 0, int reorder = 1, uint start = 5_000, string name = "udp", int mtu = UdpPeer.ClientMtu)
    {
        _clock = new ManualClock(start);
        _peer = _world.Net.Own(UdpPeer.Start(clock: _clock.Reader, mtu: mtu));
        _relay = _world.Net.Own(new LossyRelay(_peer.EndPoint, seed, loss, duplicates, reorder));
        var c = (UdpConnection)_world.Net.Manager.CreateConnection(name, NetworkManager.Udp)!;
        c.Clock = _clock;
        c.ConnectByAddr(_relay.EndPoint.Address, _relay.EndPoint.Port);
        Step(until: () => c.connected, "the handshake");
        return c;
    }

    /// <summary>
    /// One step: the clock moves on and the connections update; the relay takes what the client sent,
    /// forwards what is due, waits for the peer to have dealt with it, and half a step later (the time
    /// the network takes) runs the peer's clock step, takes the peer's datagrams and forwards what is
    /// due to the client, and the step ends once the client's socket has them all. So nothing depends
    /// on how fast a thread runs.
    /// </summary>
    private void Step()
    {
        _clock.Advance(StepMs / 2);
        _world.Net.Manager.DoUpdate(StepMs / 1000f);
        LossyRelay relay = _relay!;
        UdpPeer peer = _peer!;
        var clients = _world.Net.Manager.GetAllConnections().OfType<UdpConnection>().ToArray();
        relay.NextStep();
        relay.ReadFromClient(until: clients.Sum(c => c.DatagramsSent));
        relay.ForwardToServer();
        Wait(() => peer.DatagramsReceived >= relay.ToServer, "the peer to take the relay's datagrams");
        _clock.Advance(StepMs - StepMs / 2);
        peer.Tick();
        relay.ReadFromServer(until: peer.DatagramsSent);
        relay.ForwardToClient();
        Wait(() => clients.Sum(c => c.DatagramsArrived) >= relay.ToClient, "the client to take the relay's datagrams");
    }

    private static void Wait(Func<bool> done, string what)
    {
        long deadline = Environment.TickCount64 + 2000;
        while (!done())
        {
            if (Environment.TickCount64 > deadline) Assert.Fail("timed out waiting for " + what);
            Thread.Yield();
        }
    }

    private void Step(Func<bool> until, string what, int limit = 20_000)
    {
        for (int i = 0; i < limit; i++)
        {
            if (until()) return;
            Step();
        }
        Assert.Fail("never came after " + limit + " steps: " + what + "; errors: " + string.Join(" | ", _world.Net.Errors.Select(e => e.Code + " " + e.Message))
            + "; received " + _world.Net.PacketsOf(_world.Net.Manager.GetAllConnections().FirstOrDefault()?.name ?? "").Count + "; " + Diagnose());
    }

    private string Diagnose()
    {
        var c = _world.Net.Manager.GetAllConnections().FirstOrDefault() as UdpConnection;
        var k = c?.Engine;
        return k is null ? "no engine" : $"client wait {k.WaitSend} flight {k.InFlight} rmt {k.RemoteWindow} rto {k.Rto} resent {k.Retransmissions} state {c!.state}; peer in {_peer?.DatagramsReceived} echoed {_peer?.MessagesEchoed} largest {_peer?.LargestMessage}; relay fwd {_relay?.Forwarded} drop {_relay?.Dropped}";
    }

    /// <summary>Messages of 8 to 1,500 bytes (some of several fragments), each naming its number.</summary>
    private static byte[] Message(int i)
    {
        int size = i % 7 == 3 ? 1_500 : 8 + i % 40;
        var m = new byte[size];
        BinaryPrimitives.WriteInt32BigEndian(m, i);
        for (int k = 4; k < size; k++) m[k] = (byte)(i + k);
        return m;
    }

    public static TheoryData<int, int, int, int> Conditions => new()
    {
        // loss %, duplicate %, reorder window, seed
        { 0, 0, 1, 1 },
        { 10, 0, 1, 2 },
        { 10, 0, 1, 3 },
        { 30, 0, 1, 4 },
        { 30, 0, 1, 5 },
        { 0, 10, 1, 6 },
        { 0, 0, 5, 7 },
        { 10, 10, 5, 8 },
        { 30, 10, 5, 9 },
    };

    [Theory]
    [MemberData(nameof(Conditions))]
    public void EveryMessageArrivesExactlyOnceAndInOrder(int loss, int duplicates, int reorder, int seed)
    {
        var c = Through(seed, loss, duplicates, reorder);
        const int total = 120;
        int sent = 0;
        var got = _world.Net.PacketsOf("udp");
        _world.Net.Received["udp"] = got;
        int rtoMin = int.MaxValue, rtoMax = 0;
        Step(until: () =>
        {
            // Up to 16 messages in flight, so the engine's queue stays short.
            while (sent < total && sent - got.Count < 16) c.SendBytes(Message(sent++));
            rtoMin = Math.Min(rtoMin, c.Rto);
            rtoMax = Math.Max(rtoMax, c.Rto);
            return got.Count >= total;
        }, "all echoes");
        for (int i = 0; i < 50; i++) Step();

        Assert.Equal(Enumerable.Range(0, total).Select(Message), got);
        Assert.Empty(_world.Net.Errors);
        Assert.True(rtoMin >= 30 && rtoMax <= 60_000, "time-out out of bounds: " + rtoMin + " .. " + rtoMax);
        if (loss > 0) Assert.True(c.Retransmissions > 0 && _relay!.Dropped > 0);
        if (duplicates > 0) Assert.True(_relay!.Duplicated > 0);
    }

    [Fact]
    public void MessagesStillArriveInOrderAcrossTheClockWrap()
    {
        var c = Through(seed: 11, loss: 10, reorder: 3, start: uint.MaxValue - 400);
        var got = _world.Net.PacketsOf("udp");
        _world.Net.Received["udp"] = got;
        int sent = 0;
        Step(until: () =>
        {
            while (sent < 60 && sent - got.Count < 8) c.SendBytes(Message(sent++));
            return got.Count >= 60;
        }, "all echoes");

        Assert.True(_clock.Now < 1_000_000, "the clock did not wrap");
        Assert.Equal(Enumerable.Range(0, 60).Select(Message), got);
        Assert.Empty(_world.Net.Errors);
    }

    [Fact]
    public void ADatagramOfAnotherConversationIsDroppedAndTheConnectionGoesOn()
    {
        var c = Through(seed: 1);
        var stranger = new byte[KCP.Overhead + 5];
        BinaryPrimitives.WriteUInt32BigEndian(stranger, 43);
        stranger[4] = KCP.CmdPush;
        BinaryPrimitives.WriteUInt16BigEndian(stranger.AsSpan(6), 32);
        BinaryPrimitives.WriteUInt32BigEndian(stranger.AsSpan(20), 5);
        "\0\0\0\u0001x"u8.CopyTo(stranger.AsSpan(KCP.Overhead));
        _relay!.InjectToClient(stranger);
        for (int i = 0; i < 5; i++) Step();
        c.SendBytes(NetHelpers.Bytes("mine"));
        Step(until: () => _world.Net.PacketsOf("udp").Count > 0, "the echo");
        for (int i = 0; i < 5; i++) Step();

        Assert.Equal(new[] { "mine" }, _world.Net.PacketsOf("udp").Select(NetHelpers.Text));
        Assert.Empty(_world.Net.Errors);
    }

    [Fact]
    public void WhileTheOldestSegmentIsOlderThanTheLastRoundTripLagReportsItsAge()
    {
        var c = Through(seed: 1);
        c.SendBytes(NetHelpers.Bytes("warm"));
        Step(until: () => _world.Net.PacketsOf("udp").Count > 0, "the first echo");
        int rtt = c.RTT;
        Assert.True(rtt > 0);
        Assert.Equal(rtt, c.lag);

        _relay!.LossPercent = 100;
        c.SendBytes(NetHelpers.Bytes("lost"));
        _world.Net.Manager.DoUpdate(0);
        uint sentAt = _clock.Now;
        var seen = new List<(int Age, int Lag)>();
        while (_clock.Now - sentAt + 1 < (uint)c.Rto)
        {
            _clock.Advance(1);
            _world.Net.Manager.DoUpdate(0);
            seen.Add(((int)(_clock.Now - sentAt), c.lag));
        }

        Assert.All(seen, s => Assert.Equal(Math.Max(rtt, s.Age), s.Lag));
        Assert.Contains(seen, s => s.Lag > rtt);
        Assert.Equal(rtt, c.RTT);
    }

    /// <summary>
    /// A resting game reads its socket's datagrams a second late: the round trip, and the "net" command's
    /// line, give the time until the acknowledgement arrived (half a step here), not until the late frame
    /// read it.
    /// </summary>
    [Fact]
    public void TheRoundTripEndsWhenTheAcknowledgementArrivesNotWhenALateFrameReadsIt()
    {
        var c = Through(seed: 1);
        c.SendBytes(NetHelpers.Bytes("warm"));
        Step(until: () => _world.Net.PacketsOf("udp").Count > 0, "the first echo");

        c.SendBytes(NetHelpers.Bytes("again"));
        // The message leaves, and its acknowledgement is in the client's socket half a step later.
        Step();
        _clock.Advance(1_000);
        _world.Net.Manager.DoUpdate(1f);

        Assert.Equal(new[] { "warm", "again" }, _world.Net.PacketsOf("udp").Select(NetHelpers.Text));
        Assert.Equal((int)(StepMs - StepMs / 2), c.RTT);
        Assert.Contains($"RTT {StepMs - StepMs / 2} ms,", NetCommands.Describe(_world.Net.Manager), StringComparison.Ordinal);
    }

    [Fact]
    public void TheLargestAllowedMessageArrivesAndALargerOneIsRefused()
    {
        var c = Through(seed: 1);
        int max = UdpConnection.MaxMessageSize;
        c.SendBytes(new byte[max + 1]);
        c.SendBytes([]);
        Step();
        Assert.Equal(new[]
        {
            ("udp", NetErrors.SendError, "message too large: 16769 bytes, at most 16768"),
            ("udp", NetErrors.SendError, "empty message"),
        }, _world.Net.Errors);

        // The largest message reaches the peer, and its echo (one fragment more than the window, with the
        // echo's header) comes back whole, then a smaller one.
        byte[] largest = Enumerable.Range(0, max).Select(i => (byte)i).ToArray();
        c.SendBytes(largest);
        Step(until: () => _peer!.LargestMessage == max, "the largest message at the peer");
        byte[] back = Enumerable.Range(0, max - 4).Select(i => (byte)(i * 3)).ToArray();
        c.SendBytes(back);
        Step(until: () => _world.Net.PacketsOf("udp").Count > 1, "both echoes");

        Assert.Equal(new[] { largest, back }, _world.Net.PacketsOf("udp"));
        Assert.True(c.connected);
        Assert.Equal(2, _world.Net.Errors.Count);
    }

    [Theory]
    [InlineData(1_400, 1_000)]   // one segment longer than the client's own payload size
    [InlineData(1_400, 16_000)]  // 12 such segments
    [InlineData(548, 16_000)]    // 31 fragments of the client's size
    public void APeerWithItsOwnMtuEchoesALongMessageThenAShortOneAndBothArriveInOrder(int mtu, int size)
    {
        var c = Through(seed: 1, mtu: mtu);
        byte[] message = Enumerable.Range(0, size).Select(i => (byte)(i * 5)).ToArray();
        c.SendBytes(message);
        c.SendBytes(NetHelpers.Bytes("0123456789"));
        Step(until: () => _world.Net.PacketsOf("udp").Count > 1, "both echoes");
        for (int i = 0; i < 20; i++) Step();

        Assert.Equal(new[] { message, NetHelpers.Bytes("0123456789") }, _world.Net.PacketsOf("udp"));
        Assert.Empty(_world.Net.Errors);
        Assert.Equal(0, _peer!.Retransmissions);
    }

    [Fact]
    public void ADeadLinkMakesTheConnectionInactiveWithOneSendError()
    {
        var c = Through(seed: 1);
        _relay!.LossPercent = 100;
        c.SendBytes(NetHelpers.Bytes("into the void"));
        Step(until: () => _world.Net.Errors.Count > 0, "the dead link");
        for (int i = 0; i < 100; i++) Step();

        Assert.Equal(new[] { ("udp", NetErrors.SendError, "dead link") }, _world.Net.Errors);
        Assert.Equal("inactive", c.state);
        Assert.True(c.connected);
        Assert.True(c.Engine!.DeadLinkFlushes > 0);
    }

    [Fact]
    public void TwoUdpConnectionsToOneServerPortWorkAtOnce()
    {
        var peer = _world.Net.Own(UdpPeer.Start());
        var a = (UdpConnection)_world.Net.Manager.CreateConnection("a", NetworkManager.Udp)!;
        var b = (UdpConnection)_world.Net.Manager.CreateConnection("b", NetworkManager.Udp)!;
        a.ConnectByAddr(peer.EndPoint.Address, peer.EndPoint.Port);
        b.ConnectByAddr(peer.EndPoint.Address, peer.EndPoint.Port);
        _world.Net.Pump(() => a.connected && b.connected, "both handshakes");
        for (int i = 0; i < 20; i++)
        {
            a.SendBytes(Encoding.ASCII.GetBytes("a" + i));
            b.SendBytes(Encoding.ASCII.GetBytes("b" + i));
        }
        _world.Net.Pump(() => _world.Net.PacketsOf("a").Count == 20 && _world.Net.PacketsOf("b").Count == 20, "both echoes");

        Assert.Equal(2, peer.ClientCount);
        Assert.Equal(Enumerable.Range(0, 20).Select(i => "a" + i), _world.Net.PacketsOf("a").Select(NetHelpers.Text));
        Assert.Equal(Enumerable.Range(0, 20).Select(i => "b" + i), _world.Net.PacketsOf("b").Select(NetHelpers.Text));
        Assert.Equal(42u, a.Conversation);
        Assert.Equal(42u, b.Conversation);
    }

    public void Dispose() => _world.Dispose();
}
