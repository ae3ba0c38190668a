using GameServerPeer;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Net;

/// <summary>
/// The TCP connection's batches through the loopback peer: the frames of one update leaving in one
/// gathered send (also when the socket takes it in parts), and received frames cut out of the pooled
/// read block, kept in the frame buffer across receives, or read straight into it.
/// </summary>
public sealed class TcpBatchTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Net);

    /// <summary>Bodies of random bytes of the given lengths.</summary>
    private static byte[][] Bodies(params int[] sizes)
    {
        var random = new Random(sizes.Sum());
        return sizes.Select(n =>
        {
            var body = new byte[n];
            random.NextBytes(body);
            return body;
        }).ToArray();
    }

    public static TheoryData<string, int> SendCases() => new()
    {
        // what, the most bytes a send offers the socket
        { "one send taking everything", int.MaxValue },
        { "sends of 1000 bytes", 1000 },
        { "sends of 7 bytes, cutting headers", 7 },
    };

    [Theory]
    [MemberData(nameof(SendCases))]
    public void FramesQueuedInOneUpdateLeaveTogetherAndComeBackWholeAndInOrder(string what, int chunk)
    {
        var peer = _world.Net.StartPeer();
        var c = _world.Net.Connected("game", peer.TcpEndPoint);
        c.SendChunk = chunk;
        // Small frames, one longer than the holding buffer's first capacity, an empty one and more small ones.
        int[] sizes = [.. Enumerable.Range(0, 40).Select(i => i * 7 % 200), 20_000, 0, .. Enumerable.Range(0, 10).Select(i => 50 + i)];
        byte[][] bodies = Bodies(sizes);
        foreach (byte[] body in bodies) c.SendBytes(body);
        int wire = sizes.Sum() + 4 * sizes.Length;
        Assert.Equal(wire, c.HoldingBytes);

        _world.Net.Manager.DoUpdate(0);
        _world.Net.Pump(() => _world.Net.PacketsOf("game").Count == bodies.Length, what);

        Assert.Equal(0, c.HoldingBytes);
        for (int i = 0; i < bodies.Length; i++) Assert.Equal(bodies[i], _world.Net.PacketsOf("game")[i]);
        Assert.Equal(bodies.Length, peer.FramesReceived);
        int[] sent = _world.Net.Events.Where(e => e.StartsWith("NetworkSendPacket", StringComparison.Ordinal)).Select(e => int.Parse(e.Split(' ')[2])).ToArray();
        Assert.Equal(wire, sent.Sum());
        if (chunk == int.MaxValue) Assert.Single(sent);
        else Assert.All(sent, n => Assert.True(n <= chunk, n + " bytes in one send"));
        Assert.Empty(_world.Net.Errors);
    }

    [Fact]
    public void FramesQueuedWhileAPartialSendIsInFlightFollowItInOrder()
    {
        var peer = _world.Net.StartPeer();
        var c = _world.Net.Connected("game", peer.TcpEndPoint);
        c.SendChunk = 3;
        byte[][] bodies = Bodies(30, 1, 500, 12, 0, 64);
        for (int i = 0; i < bodies.Length; i++)
        {
            c.SendBytes(bodies[i]);
            _world.Net.Manager.DoUpdate(0);
        }
        _world.Net.Pump(() => _world.Net.PacketsOf("game").Count == bodies.Length, "the echoes");
        for (int i = 0; i < bodies.Length; i++) Assert.Equal(bodies[i], _world.Net.PacketsOf("game")[i]);
        Assert.Empty(_world.Net.Errors);
    }

    public static TheoryData<string, int[], int[], int> ReceiveCases() => new()
    {
        // what, body sizes, cuts in the stream, frame buffer capacity afterwards
        { "frames of 61 B running past the read block, a header cut at its end", Enumerable.Repeat(61, ReadBlock / 65 + 100).ToArray(), [ReadBlock - 2, ReadBlock + 65 * 5 + 1], 8192 },
        { "a body as long as the read block, then a small frame", [ReadBlock, 3], [4 + 10, 4 + ReadBlock + 2], ReadBlock },
        { "a body longer than the read block read straight into the frame buffer", [10, 3 * ReadBlock + 10, 10], [14 + 4 + 100, 14 + 4 + 2 * ReadBlock, 14 + 4 + 3 * ReadBlock + 10 + 3], 3 * ReadBlock + 10 },
        { "a long body whose header comes alone", [5, 2 * ReadBlock + 1, 0, 7], [9 + 4, 9 + 4 + ReadBlock + 1], 2 * ReadBlock + 1 },
        { "a body past the frame buffer's first capacity cut every 229 bytes, which doubles it", [9000, 1, 2], Enumerable.Range(1, 40).Select(i => i * 229).ToArray(), 16_384 },
    };

    private const int ReadBlock = TcpConnection.ReadBlockLength;

    [Theory]
    [MemberData(nameof(ReceiveCases))]
    public void ReceivedFramesArriveWholeAndInOrderWhereverTheReceivesCutThem(string what, int[] sizes, int[] cuts, int capacity)
    {
        byte[][] bodies = Bodies(sizes);
        var peer = _world.Net.StartPeer(PeerMode.Scripted, 4, new PeerScript(PeerScript.Frames(4, bodies), cuts));
        peer.SplitPause = TimeSpan.FromMilliseconds(20);
        var c = _world.Net.Connected("game", peer.TcpEndPoint);
        _world.Net.Pump(() => _world.Net.PacketsOf("game").Count == bodies.Length, what);
        for (int i = 0; i < bodies.Length; i++) Assert.Equal(bodies[i], _world.Net.PacketsOf("game")[i]);
        Assert.Equal(bodies.Length, c.framesReceived);
        Assert.Empty(_world.Net.Errors);
        Assert.Equal(capacity, c.ReceiveBufferCapacity);
    }

    public void Dispose() => _world.Dispose();
}
