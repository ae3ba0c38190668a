/*
 * Tests the KCP engine at two levels. Some tests go through a connected UdpConnection, which
 * Established prepares against a raw UDP server; the others create bare engines with Engine, feed
 * them datagrams built by Segment and collect what they send in lists. Bare engines take the time
 * as an argument in milliseconds, so round trips and time-outs are exact and nothing sleeps.
 * Update is called after Send or Input and before a list is read, because that is when data and
 * acknowledgements are written out.
 */
using System.Buffers.Binary;
using System.Globalization;
using Ostmere.Tests.Net;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Net.Kcp;

/// <summary>
/// The segments on the wire against byte fixtures written out by hand, so that a mistake the client
/// and the peer would share (both run this engine) cannot pass unseen; and the engine's own rules:
/// round-trip sampling, time-out bounds, refusals, the age of the oldest segment, the clock wrap.
/// </summary>
public sealed class KcpSegmentTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Net);

    /// <summary>
    /// Its four bytes all differ, so a stamp written in the wrong byte order cannot match the
    /// fixtures.
    /// </summary>
    private const uint Stamp = 0x01020304;

    /// <summary>
    /// Returns a connected client with a frozen clock. The clock and the header width are set
    /// before connecting, so they hold from the first datagram on. The server waits for the
    /// client's opening datagram, then answers with 00 00 00 2A, the conversation number 42 with
    /// which the fixtures of these tests begin.
    /// </summary>
    private (UdpConnection Connection, RawUdpServer Server, ManualClock Clock) Established(int width = 4)
    {
        var server = _world.Net.Own(new RawUdpServer());
        var clock = new ManualClock(Stamp);
        var c = (UdpConnection)_world.Net.Manager.CreateConnection("udp", NetworkManager.Udp)!;
        c.Clock = clock;
        c.packetHeaderLength = width;
        c.ConnectByAddr(server.EndPoint.Address, server.EndPoint.Port);
        _world.Net.Manager.DoUpdate(0);
        server.Expect(1);
        server.Reply(0x00, 0x00, 0x00, 0x2A);
        _world.Net.Pump(() => c.connected, "the handshake", 0);
        return (c, server, clock);
    }

    [Fact]
    public void ASendOf600BytesLeavesAsFragmentsOf524And76BytesWithoutALengthHeader()
    {
        var (c, server, _) = Established();
        byte[] message = Enumerable.Range(0, 600).Select(i => (byte)i).ToArray();
        c.SendBytes(message);
        _world.Net.Manager.DoUpdate(0);
        var datagrams = server.Expect(2);

        // Read in the layout that Segment writes: conversation 42, command 51, one fragment still
        // to follow, window 0x20 = 32, the stamp, number 0, nothing received yet, and length
        // 0x020C = 524. The second header differs in three fields: no fragment to follow, number 1
        // and length 0x4C = 76. 524 is the 548-byte MTU less the 24-byte header.
        byte[] first = Hex("00 00 00 2A 51 01 00 20 01 02 03 04 00 00 00 00 00 00 00 00 00 00 02 0C");
        byte[] second = Hex("00 00 00 2A 51 00 00 20 01 02 03 04 00 00 00 01 00 00 00 00 00 00 00 4C");
        Assert.Equal(2, datagrams.Count);
        Assert.Equal(first.Concat(message[..524]), datagrams[0]);
        Assert.Equal(second.Concat(message[524..]), datagrams[1]);
    }

    [Fact]
    public void ATenByteServerMessageUnderAFourByteHeaderIsASixBytePacketAndIsAcknowledged()
    {
        var (c, server, _) = Established(width: 4);
        // The header says 99: its value is read, but the message's own size decides where the packet ends.
        byte[] segment = Hex("00 00 00 2A 51 00 00 20 0A 0B 0C 0D 00 00 00 00 00 00 00 00 00 00 00 0A 00 00 00 63")
            .Concat(NetHelpers.Bytes("abcdef")).ToArray();
        server.Reply(segment);
        _world.Net.Pump(() => _world.Net.PacketsOf("udp").Count > 0, "the packet", 0);

        Assert.Equal(NetHelpers.Bytes("abcdef"), Assert.Single(_world.Net.PacketsOf("udp")));
        // The acknowledgement repeats the server's stamp and number 0, and its next expected
        // number is 1. The window is the full 32, so the packet no longer occupies a place in it.
        byte[] ack = Hex("00 00 00 2A 52 00 00 20 0A 0B 0C 0D 00 00 00 00 00 00 00 01 00 00 00 00");
        Assert.Equal(ack, Assert.Single(server.Expect(1)));
    }

    [Theory]
    [InlineData(4, 2)]
    [InlineData(4, 3)]
    [InlineData(2, 1)]
    public void AServerMessageShorterThanTheHeaderIsDroppedWithAWarningAndTheNextArrives(int width, int shortLength)
    {
        var (c, server, _) = Established(width);
        byte[] next = new byte[width].Concat(NetHelpers.Bytes("next")).ToArray();
        // The header is big-endian, so the length 4 goes into its last byte: 00 00 00 04 for width
        // 4, 00 04 for width 2.
        next[width - 1] = 4;
        // Both segments travel in one datagram, so dropping the short message must not discard
        // what follows it.
        server.Reply(Segment(42, KCP.CmdPush, sn: 0, ts: 1, data: NetHelpers.Bytes("ABCD")[..shortLength])
            .Concat(Segment(42, KCP.CmdPush, sn: 1, ts: 1, data: next)).ToArray());
        _world.Net.Pump(() => _world.Net.PacketsOf("udp").Count > 0, "the next message", 0);

        Assert.Equal("next", NetHelpers.Text(Assert.Single(_world.Net.PacketsOf("udp"))));
        Assert.Empty(_world.Net.Errors);
        Assert.Equal("established", c.state);
        Assert.Equal(new[] { "udp: a message of " + shortLength + " bytes is shorter than the " + width + "-byte header; dropped" },
            _world.ConsoleMessagesOf("Net").Where(m => m.Contains("shorter than", StringComparison.Ordinal)));
    }

    [Fact]
    public void EachSegmentKindWritesItsDebugLine()
    {
        var log = new RecordingKcpLog();
        var toB = new List<byte[]>();
        var toA = new List<byte[]>();
        // Only this engine gets the log, so the lines of the other side do not mix with those
        // expected below.
        var a = Engine(1, toB, log);
        var b = Engine(1, toA);

        // A data segment of 3 bytes, sn 0, stamped 1000, acknowledged by the other side; the acknowledgement arrives at 1012.
        a.Send([1, 2, 3]);
        a.Update(1000, force: true);
        b.Input(toB[0], 1000);
        b.Update(1005, force: true);
        a.Input(toA[0], 1012);
        a.Input(Segment(1, KCP.CmdWindowAsk, sn: 0, ts: 0, data: []), 1012);
        a.Input(Segment(1, KCP.CmdWindowTell, sn: 0, ts: 0, data: [], wnd: 17), 1012);
        // Number 0 was also used by this engine's own segment, but the two directions are numbered
        // separately, so this one counts as new.
        a.Input(Segment(1, KCP.CmdPush, sn: 0, ts: 990, data: [9]), 1012);
        Assert.Equal(1, a.Recv(new byte[4]));

        // The round trip is 1012 − 1000 = 12. The time-out is taken from the engine, so this list
        // checks how the line is written and not how the value is computed. The 25-byte input is a
        // 24-byte header with one byte of data.
        Assert.Equal(new[]
        {
            "[kcp] input 24 bytes",
            "[kcp] input ack: sn=0 rtt=12 rto=" + a.Rto,
            "[kcp] input 24 bytes",
            "[kcp] input probe",
            "[kcp] input 24 bytes",
            "[kcp] input wins: 17",
            "[kcp] input 25 bytes",
            "[kcp] input psh: sn=0 ts=990",
            "[kcp] recv sn=0",
        }, log.Lines);
    }

    [Theory]
    [InlineData(0, 30)]          // the sample and its variation round to nothing: the floor holds
    [InlineData(40, 120)]        // first sample: 40 + 4 × 20
    [InlineData(100_000, 60_000)] // the ceiling holds
    public void TheRetransmissionTimeOutFollowsTheFirstSampleWithinItsBounds(int sample, int rto)
    {
        var wire = new List<byte[]>();
        var a = Engine(5, wire);
        Assert.Equal(KCP.RtoDefault, a.Rto);
        a.Send([7]);
        a.Update(50_000, force: true);
        // The acknowledgement echoes the sending time, so the sample is the arrival time less
        // 50,000. A sample of 100,000 would give 100,000 + 4 × 50,000 = 300,000 by the same rule
        // and is cut to 60,000.
        a.Input(Segment(5, KCP.CmdAck, sn: 0, ts: 50_000, data: []), (uint)(50_000 + sample));

        Assert.Equal(sample, a.rtt);
        Assert.Equal(rto, a.Rto);
    }

    [Fact]
    public void ANegativeRoundTripIsStoredButLeavesTheEstimateAlone()
    {
        var a = Engine(5, new List<byte[]>());
        a.Send([7]);
        a.Update(1_000, force: true);
        // The echoed stamp lies 5 ms after the arrival time, so the signed difference is −5. The
        // segment still counts as acknowledged, which is why nothing is left waiting.
        a.Input(Segment(5, KCP.CmdAck, sn: 0, ts: 1_005, data: []), 1_000);

        Assert.Equal(-5, a.rtt);
        Assert.Equal(KCP.RtoDefault, a.Rto);
        Assert.Equal(0, a.WaitSend);
    }

    [Fact]
    public void EmptyMessagesAndMessagesOfMoreThan255FragmentsAreRefused()
    {
        var a = Engine(5, new List<byte[]>());
        Assert.Equal(-1, a.Send([]));
        // With a payload of 524 bytes, 255 fragments hold 133,620 bytes, and one byte more would
        // need a 256th. The fragment field is a single byte.
        Assert.Equal(0, a.Send(new byte[255 * a.Mss]));
        Assert.Equal(-2, a.Send(new byte[255 * a.Mss + 1]));
        // Exactly the accepted message is queued: neither refused call left a fragment behind.
        Assert.Equal(255, a.WaitSend);
        Assert.Equal(133_620, 255 * a.Mss);
        // The connection sets a lower limit of its own: 16,768 is 32 × 524, a message of 32 full
        // fragments.
        Assert.Equal(16_768, UdpConnection.MaxMessageSize);
    }

    [Theory]
    [InlineData(1_000u)]
    [InlineData(uint.MaxValue - 100)]
    public void TheOldestSegmentsAgeAndItsRetransmissionWorkAcrossTheWrap(uint start)
    {
        var wire = new List<byte[]>();
        var a = Engine(5, wire);
        a.Send([7]);
        a.Update(start, force: true);
        Assert.Single(wire);
        uint next = a.Check(start);
        // The subtraction is unchecked because the clock is a 32-bit counter that wraps. From
        // uint.MaxValue − 100, the time 150 ms later reads 49, yet the difference is still 150.
        Assert.Equal(100u, unchecked(next - start));

        // 150 ms on: no retransmission yet (the time-out is 200), the age is 150.
        a.Update(unchecked(start + 150));
        Assert.Single(wire);
        // Despite its name, time_out holds the age of the oldest unacknowledged segment, not the
        // retransmission time-out.
        Assert.Equal(150, a.time_out);
        // Past the time-out, across the wrap for the second start: sent again.
        a.Update(unchecked(start + 201), force: true);
        Assert.Equal(2, wire.Count);
        Assert.Equal(1, a.Retransmissions);
        // The age still runs from the first sending; the retransmission does not restart it.
        Assert.Equal(201, a.time_out);
    }

    [Fact]
    public void ADatagramOfAnotherConversationIsDropped()
    {
        var a = Engine(5, new List<byte[]>());
        Assert.Equal(-1, a.Input(Segment(6, KCP.CmdPush, sn: 0, ts: 1, data: [1]), 10));
        Assert.Equal(-1, a.PeekSize());
        // The same segment under the right number is accepted, so the conversation number alone
        // caused the refusal above.
        Assert.Equal(0, a.Input(Segment(5, KCP.CmdPush, sn: 0, ts: 1, data: [1]), 10));
        Assert.Equal(1, a.PeekSize());
    }

    /// <summary>Senders other than the client's own settings: a server keeping the common MTU of 1400, a wider send window.</summary>
    public static TheoryData<int, int, int> Senders => new()
    {
        // MTU, send window, fragments of the long message
        { 1400, 32, 1 },
        { 1400, 32, 40 },
        { 548, 32, 40 },
        { 548, 128, 40 },
        { 548, 32, 255 },
    };

    /// <summary>
    /// Messages of 40 and 255 fragments exceed the client's receive window of 32, so the client
    /// must go on accepting fragments of a message it cannot hand over yet. The long message is 7
    /// bytes short of full fragments, which leaves the fragment count as given.
    /// </summary>
    [Theory]
    [MemberData(nameof(Senders))]
    public void ALongMessageFromAServerWithOtherSettingsThenAShortOneBothArriveInOrder(int mtu, int sendWindow, int fragments)
    {
        var toClient = new List<byte[]>();
        var toServer = new List<byte[]>();
        var server = new KCP(9, (bytes, length) => toClient.Add(bytes.AsSpan(0, length).ToArray()));
        server.NoDelay(1, 100, 0, 1);
        server.WndSize(sendWindow, 32);
        Assert.True(server.SetMtu(mtu));
        var client = Engine(9, toServer);

        // One fragment: 1,000 bytes in one segment, longer than the client's own payload size of 524.
        int length = fragments == 1 ? 1_000 : fragments * server.Mss - 7;
        // Multiplying by 7 makes neighbouring fragments start differently, for example with 0 and
        // 84 at a payload of 524, so swapped fragments are noticed.
        byte[] message = Enumerable.Range(0, length).Select(i => (byte)(i * 7)).ToArray();
        Assert.Equal(0, server.Send(message));
        Assert.Equal(0, server.Send(NetHelpers.Bytes("0123456789")));

        var got = new List<byte[]>();
        uint now = 10_000;
        // One step is 10 ms of simulated time, and the step limit turns a stalled transfer into a
        // failure instead of an endless loop. The client's update is forced so that its
        // acknowledgements reach the server within the same step.
        for (int step = 0; step < 2_000 && got.Count < 2; step++, now += 10)
        {
            server.Update(now);
            foreach (byte[] d in toClient) Assert.Equal(0, client.Input(d, now));
            toClient.Clear();
            client.Update(now, force: true);
            int size;
            while ((size = client.PeekSize()) > 0)
            {
                var buffer = new byte[size];
                Assert.Equal(size, client.Recv(buffer));
                got.Add(buffer);
            }
            foreach (byte[] d in toServer) Assert.Equal(0, server.Input(d, now));
            toServer.Clear();
        }

        Assert.Equal(2, got.Count);
        Assert.Equal(message, got[0]);
        Assert.Equal("0123456789", NetHelpers.Text(got[1]));
        Assert.Equal(0, server.WaitSend);
        // Nothing is lost or delayed here, so a retransmission would mean that an acknowledgement
        // came late or was missing.
        Assert.Equal(0, server.Retransmissions);
    }

    [Fact]
    public void AHandMadeSegmentLongerThanThePayloadSizeIsKeptWholeAndAcknowledgedOnce()
    {
        var wire = new List<byte[]>();
        var client = Engine(9, wire);
        byte[] data = Enumerable.Range(0, 1_000).Select(i => (byte)i).ToArray();
        Assert.Equal(0, client.Input(Segment(9, KCP.CmdPush, sn: 0, ts: 77, data: data), 100));
        Assert.Equal(0, client.Input(Segment(9, KCP.CmdPush, sn: 1, ts: 78, data: [1, 2, 3]), 100));
        client.Update(100, force: true);

        var buffer = new byte[2_000];
        Assert.Equal(1_000, client.Recv(buffer));
        Assert.Equal(data, buffer[..1_000]);
        Assert.Equal(3, client.Recv(buffer));
        // Both acknowledged with the window less the two stored, and the unacknowledged number says both were stored: 2.
        byte[] acks = Assert.Single(wire);
        // Both segments were fed in before the single update, so their acknowledgements share one
        // datagram of 2 × 24 = 48 bytes.
        Assert.Equal(2 * KCP.Overhead, acks.Length);
        // 0x1E is the window of 30, 32 less the two stored; 0x4D and 0x4E are the stamps 77 and 78
        // sent back.
        Assert.Equal(Hex("00 00 00 09 52 00 00 1E 00 00 00 4D 00 00 00 00 00 00 00 02 00 00 00 00"), acks[..KCP.Overhead]);
        Assert.Equal(Hex("00 00 00 09 52 00 00 1E 00 00 00 4E 00 00 00 01 00 00 00 02 00 00 00 00"), acks[KCP.Overhead..]);
    }

    [Fact]
    public void AMessageOfMoreFragmentsThanTheWindowStillOpensTheWindowForItsLastFragments()
    {
        var wire = new List<byte[]>();
        var client = Engine(9, wire);
        // The first 32 of a 40-fragment message, as a server with a window of 32 sends them.
        for (uint sn = 0; sn < 32; sn++)
            Assert.Equal(0, client.Input(Segment(9, KCP.CmdPush, sn: sn, ts: 5, data: [(byte)sn], frg: (byte)(39 - sn)), 100));
        client.Update(100, force: true);
        Assert.Equal(-1, client.PeekSize());
        // The acknowledgements announce room for the 8 still to come, not a closed window.
        var acks = wire.SelectMany(d => d.Chunk(KCP.Overhead)).ToList();
        // The 32 acknowledgements take 768 bytes, more than one 548-byte datagram, so they are
        // gathered from all datagrams and cut into headers before counting.
        Assert.Equal(32, acks.Count);
        Assert.Equal(8, BinaryPrimitives.ReadUInt16BigEndian(acks[^1].AsSpan(6)));

        for (uint sn = 32; sn < 40; sn++)
            Assert.Equal(0, client.Input(Segment(9, KCP.CmdPush, sn: sn, ts: 5, data: [(byte)sn], frg: (byte)(39 - sn)), 100));
        // Number 40 is a message of its own, so it must come out separately and not as a 41st byte
        // of the long one.
        Assert.Equal(0, client.Input(Segment(9, KCP.CmdPush, sn: 40, ts: 5, data: [0xEE]), 100));
        var buffer = new byte[64];
        Assert.Equal(40, client.Recv(buffer));
        Assert.Equal(Enumerable.Range(0, 40).Select(i => (byte)i), buffer[..40]);
        Assert.Equal(1, client.Recv(buffer));
        Assert.Equal(0xEE, buffer[0]);
    }

    /// <summary>
    /// Builds an engine with the client's settings: window 32 both ways and an MTU of 548, which
    /// leaves 524 bytes of payload. The output callback copies the first length bytes of the
    /// buffer, so later writes to that buffer cannot alter what the test has recorded.
    /// </summary>
    private static KCP Engine(uint conv, List<byte[]> wire, IKcpLog? log = null)
    {
        var k = new KCP(conv, (bytes, length) => wire.Add(bytes.AsSpan(0, length).ToArray()), log);
        k.NoDelay(1, 100, 0, 1);
        k.WndSize(32, 32);
        k.SetMtu(548);
        k.DeadLink = 10;
        return k;
    }

    /// <summary>
    /// Writes a segment without using the engine's own encoder, so an encoding mistake there cannot
    /// hide itself. Numbers are big-endian: conversation at 0, command at 4, fragments still to
    /// follow at 5, window at 6, stamp at 8, number at 12, next expected number at 16, data length
    /// at 20, data from 24. The default fragment value of 0 makes a one-segment message.
    /// </summary>
    private static byte[] Segment(uint conv, byte cmd, uint sn, uint ts, byte[] data, ushort wnd = 32, uint una = 0, byte frg = 0)
    {
        var s = new byte[KCP.Overhead + data.Length];
        BinaryPrimitives.WriteUInt32BigEndian(s, conv);
        s[4] = cmd;
        s[5] = frg;
        BinaryPrimitives.WriteUInt16BigEndian(s.AsSpan(6), wnd);
        BinaryPrimitives.WriteUInt32BigEndian(s.AsSpan(8), ts);
        BinaryPrimitives.WriteUInt32BigEndian(s.AsSpan(12), sn);
        BinaryPrimitives.WriteUInt32BigEndian(s.AsSpan(16), una);
        BinaryPrimitives.WriteUInt32BigEndian(s.AsSpan(20), (uint)data.Length);
        data.CopyTo(s, KCP.Overhead);
        return s;
    }

    /// <summary>
    /// Expects byte values separated by spaces; a group above FF or one that is not hexadecimal
    /// throws, so a mistyped fixture fails at once.
    /// </summary>
    private static byte[] Hex(string text) =>
        text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(h => byte.Parse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture)).ToArray();

    private sealed class RecordingKcpLog : IKcpLog
    {
        public readonly List<string> Lines = new();

        public void Debug(string line) => Lines.Add(line);

        public void Debug<T0>(string format, T0 a0) => Lines.Add(string.Format(CultureInfo.InvariantCulture, format, a0));

        public void Debug<T0, T1>(string format, T0 a0, T1 a1) => Lines.Add(string.Format(CultureInfo.InvariantCulture, format, a0, a1));

        public void Debug<T0, T1, T2>(string format, T0 a0, T1 a1, T2 a2) => Lines.Add(string.Format(CultureInfo.InvariantCulture, format, a0, a1, a2));

        /// <summary>
        /// The prefix sets errors apart from debug lines, so an unexpected error breaks the
        /// comparison of the recorded list.
        /// </summary>
        public void Error(string line) => Lines.Add("error " + line);
    }

    public void Dispose() => _world.Dispose();
}
