/*
 * Drives a FakeConnection by hand, so time passes only through Update and no test waits on a real
 * clock or socket. The connection's callbacks write short lines into _events, and Run merges them
 * with the beats found in Sent into a timeline of "second: what happened". Errors and packets are
 * queued when they arise and reach the callbacks in the next Update, which is why several tests
 * call Update(0) before they look. NetHeart is the static side of the heartbeat: it needs both a
 * message and a start before beats go out.
 */
using Ostmere.Tests.World;

namespace Ostmere.Tests.Net;

/// <summary>The shared connection machinery on a connection without a socket: header reading, the heartbeat timeline, the queues.</summary>
public sealed class ConnectionBaseTests : IDisposable
{
    private readonly FrameworkWorld _world = new();

    private readonly List<string> _events = new();

    private FakeConnection Fake(float interval = 5f)
    {
        var c = new FakeConnection("fake") { heartBeatInterval = interval };
        c.OnMissHeartBeat = (_, n) => _events.Add("miss " + n);
        c.OnError = (_, code, message) => _events.Add("error " + code + " " + message);
        c.OnReceived = (_, data) => _events.Add("packet " + ((byte[])data).Length);
        c.Establish();
        return c;
    }

    /// <summary>Runs whole seconds of updates; <paramref name="at"/> runs after the update of that second.</summary>
    private List<string> Run(FakeConnection c, int seconds, Action<int>? at = null)
    {
        // The counts taken before each update mark what that second added. Beats are listed before
        // events within a second, whatever order they came in. Because the hook runs after the
        // update, a frame it feeds in at second 12 shows up at second 13.
        var timeline = new List<string>();
        for (int t = 1; t <= seconds; t++)
        {
            int sent = c.Sent.Count, seen = _events.Count;
            c.Update(1f);
            for (int i = sent; i < c.Sent.Count; i++) timeline.Add(t + ": beat");
            for (int i = seen; i < _events.Count; i++) timeline.Add(t + ": " + _events[i]);
            at?.Invoke(t);
        }
        return timeline;
    }

    [Fact]
    public void WithoutFramesBeatsGoOutEveryIntervalAndMissesCountUpFromTheSecond()
    {
        NetHeart.SetHeartBeat("ping"u8.ToArray());
        NetHeart.Start();
        var c = Fake();

        // The first beat has no earlier one that could be unanswered, so miss n comes with beat n
        // + 1: beats at 5, 10 and 15 give miss 1 at 10 and miss 2 at 15.
        Assert.Equal(new[] { "5: beat", "10: beat", "10: miss 1", "15: beat", "15: miss 2" }, Run(c, 15));
        Assert.True(c.sendSuccess);
        Assert.Equal("ping", System.Text.Encoding.ASCII.GetString(c.Sent[0]));
    }

    [Fact]
    public void AFrameRestartsTheCountAndTheClock()
    {
        NetHeart.SetHeartBeat("ping"u8.ToArray());
        NetHeart.Start();
        var c = Fake();

        var timeline = Run(c, 22, t =>
        {
            if (t == 12) Assert.True(c.Receive("pong"u8.ToArray()));
        });

        // The frame arrives after the update of second 12 and is delivered in that of 13. The next
        // beat falls at 12 + 5 = 17, not 15, and brings no miss because the count has started
        // over; 22 brings miss 1 again.
        Assert.Equal(new[] { "5: beat", "10: beat", "10: miss 1", "13: packet 4", "17: beat", "22: beat", "22: miss 1" }, timeline);
    }

    [Fact]
    public void WithoutAListenerOrAnIntervalNoMissIsRaisedThoughTheCountGrows()
    {
        var noListener = Fake();
        // NetHeart has not been started yet, so nothing is sent and no miss is raised, but the
        // connection still counts 30 / 5 = 6 intervals.
        Assert.Empty(Run(noListener, 30));
        Assert.Equal(6, noListener.HeartBeatCounters().Misses);

        NetHeart.SetHeartBeat("ping"u8.ToArray());
        NetHeart.Start();
        // Zero and negative intervals both switch the heartbeat off instead of firing on every
        // update.
        foreach (float interval in new[] { 0f, -1f })
        {
            var off = Fake(interval);
            Assert.Empty(Run(off, 30));
            Assert.Empty(off.Sent);
        }

        // Started but without a message: nothing is sent, so nothing is missed either.
        NetHeart.SetHeartBeat(null!);
        Assert.Empty(Run(Fake(), 30));
    }

    [Fact]
    public void StartingTheSenderTwiceSendsEveryBeatTwice()
    {
        NetHeart.SetHeartBeat("ping"u8.ToArray());
        NetHeart.Start();
        NetHeart.Start();
        int prepared = 0;
        NetHeart.SetPrepareSendHeartBeatAction(() => prepared++);
        var c = Fake();

        // Each start registers the sender once more, so every interval sends two beats. The miss
        // count belongs to the connection and grows once per interval, hence a single "miss 1".
        // The prepare action runs per beat: 2 intervals times 2 senders is 4.
        Assert.Equal(new[] { "5: beat", "5: beat", "10: beat", "10: beat", "10: miss 1" }, Run(c, 10));
        Assert.Equal(4, prepared);

        // Closing forgets the message: the listener left over sends nothing, and neither does a new start.
        NetHeart.Close();
        Assert.DoesNotContain(Run(c, 10), l => l.EndsWith(": beat", StringComparison.Ordinal));
        NetHeart.Start();
        Assert.DoesNotContain(Run(c, 10), l => l.EndsWith(": beat", StringComparison.Ordinal));
    }

    [Fact]
    public void ADisconnectedConnectionGetsNoBeatFromTheSender()
    {
        NetHeart.SetHeartBeat("ping"u8.ToArray());
        var c = Fake();
        c.IsConnected = false;
        Assert.False(NetHeart.SendHeartBeat(c));
        c.IsConnected = true;
        Assert.True(NetHeart.SendHeartBeat(c));
        // Only the second call may have sent; the refused one returned false and left nothing in
        // Sent.
        Assert.Single(c.Sent);
    }

    /// <summary>
    /// The most significant byte comes first: 0x01, 0x2C is 1 * 256 + 44 = 300. A length of zero is
    /// a valid header, not an error.
    /// </summary>
    [Theory]
    [InlineData(1, new byte[] { 0xFF }, 255)]
    [InlineData(2, new byte[] { 0x01, 0x2C }, 300)]
    [InlineData(4, new byte[] { 0x00, 0x00, 0x01, 0x2C }, 300)]
    [InlineData(4, new byte[] { 0x00, 0x00, 0x00, 0x00 }, 0)]
    public void AHeaderAnnouncesItsBigEndianLength(int width, byte[] header, int length)
    {
        var c = Fake();
        c.packetHeaderLength = width;
        Assert.True(c.Header(header));
        Assert.Equal(length, c.AnnouncedLength);
    }

    /// <summary>
    /// The length has to be read as unsigned: 0x80000000 taken as a signed number would be negative
    /// and slip under the limit. The last row, 16777217, is one past the limit.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x80, 0x00, 0x00, 0x00 }, "2147483648")]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF }, "4294967295")]
    [InlineData(new byte[] { 0x01, 0x00, 0x00, 0x01 }, "16777217")]
    public void ALengthPastTheLimitIsAHeaderErrorNamingTheLengthAndTheLimit(byte[] header, string length)
    {
        var c = Fake();
        Assert.False(c.Header(header));
        c.Update(0);
        string error = Assert.Single(_events);
        Assert.StartsWith("error DeserializePacketHeaderError ", error);
        Assert.Contains("frame length " + length + " exceeds the limit of 16777216 bytes", error);
    }

    [Fact]
    public void TheFrameLimitComesFromTheClientSettings()
    {
        FrameworkWorld.WriteFile(Path.Combine(_world.ContentDir, "client.config"), "[Net]\nMaxFrameLength = 1000\nMaxHoldingBuffer = 2000\n");
        // The reset makes the settings be read again, so it must follow the write and come before
        // the connection that is to show the new limits.
        Vars.OnReset();
        var c = Fake();
        Assert.Equal(1000, c.maxFrameLength);
        Assert.Equal(2000, c.maxHoldingLength);
        // The limit itself is allowed: 0x03E8 is 1000 and passes, 0x03E9 is 1001 and fails.
        Assert.True(c.Header([0, 0, 0x03, 0xE8]));
        Assert.False(c.Header([0, 0, 0x03, 0xE9]));
    }

    [Fact]
    public void AHeaderWidthOf3IsRefusedWithAWarningAndTheOldWidthStays()
    {
        var c = Fake();
        c.packetHeaderLength = 2;
        c.packetHeaderLength = 3;
        Assert.Equal(2, c.packetHeaderLength);
        Assert.Contains("not support packet header lenght: 3", _world.ConsoleMessagesOf("Net"));
    }

    [Fact]
    public void ADecodingFailureMakesTheConnectionInactiveUntilItIsEstablishedAgain()
    {
        var c = Fake();
        c.packetCodec = new FailingCodec();
        Assert.False(c.Receive([1, 2, 3]));
        c.packetCodec = new PacketCodec();
        // The inactive connection still accepts the frame and returns true, but holds it back:
        // none of the updates below delivers it.
        Assert.True(c.Receive([1, 2]));
        NetHeart.SetHeartBeat("ping"u8.ToArray());
        NetHeart.Start();

        // Twenty seconds would bring four beats on an active connection; here the only event is
        // the decoding error.
        Run(c, 20);
        Assert.Single(_events);
        Assert.StartsWith("error DeserializePacketError System.FormatException: cannot decode", _events[0]);
        Assert.Empty(c.Sent);

        c.Establish();
        c.Update(0);
        // The frame taken in while inactive was kept, and comes out once the connection is
        // established again.
        Assert.Equal("packet 2", _events[^1]);
    }

    [Fact]
    public void ShutdownDropsQueuedNoticesAndEveryCallback()
    {
        var c = Fake();
        // The refused header leaves an error notice waiting for an Update, and Shutdown comes
        // before there is one.
        c.Header([0xFF, 0xFF, 0xFF, 0xFF]);
        c.Shutdown();
        c.Establish();
        c.Update(0);
        Assert.Empty(_events);
        Assert.Null(c.OnError);
        Assert.Null(c.OnReceived);
    }

    [Fact]
    public void SendingAnythingButBytesSendsNothing()
    {
        var c = Fake();
        c.SendPacket("text");
        c.SendPacket(42);
        c.SendPacket(new byte[] { 7 });
        Assert.Equal(new byte[] { 7 }, Assert.Single(c.Sent));
    }

    [Fact]
    public void ASwitchQueueHandsBackWhatWasLeftAfterWhatWasPushedMeanwhile()
    {
        var q = new SwitchQueue<string>();
        q.Push("a");
        q.Push("b");
        // Pop reads only the side that the last Switch handed over; Push fills the other.
        q.Switch();
        Assert.Equal("a", q.Pop());
        q.Push("c");
        q.Switch(); // "b" goes to the produce side
        Assert.Equal("c", q.Pop());
        Assert.True(q.Empty());
        q.Switch();
        Assert.Equal("b", q.Pop());
        q.Push("d");
        q.Clear();
        // "d" was still on the produce side when Clear ran, so an empty queue after the switch
        // shows that Clear empties that side too.
        q.Switch();
        Assert.True(q.Empty());
    }

    /// <summary>
    /// Decode throws so that Receive has an exception to turn into an error notice, which carries
    /// the exception's type and message.
    /// </summary>
    private sealed class FailingCodec : PacketCodec
    {
        public override object? Decode(byte[] buffer, int offer, int available) => throw new FormatException("cannot decode");
    }

    public void Dispose() => _world.Dispose();
}
