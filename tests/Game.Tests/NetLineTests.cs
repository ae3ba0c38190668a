namespace Game.Tests;

/// <summary>
/// The overlay's "net" and "udp" lines: nothing of a round trip before the first one, a close the
/// server made said as such, and no round trip taken from a rest's long frames.
/// </summary>
public sealed class NetLineTests
{
    private static string Net(bool made, bool connected, bool closed, Ostmere.NetErrors? error, long roundTrip)
    {
        var text = new char[256];
        Assert.True(NetLine.TryWrite(text, "127.0.0.1:7000", made, connected, closed, error, roundTrip, 3, 2, 0, out int length));
        return new string(text, 0, length);
    }

    public static TheoryData<string, bool, bool, bool, Ostmere.NetErrors?, long, string> Lines => new()
    {
        { "no connection made", false, false, false, null, -1, "net 127.0.0.1:7000: no connection  sent 3  received 2  missed 0" },
        { "connecting, no echo yet", true, false, false, null, -1, "net 127.0.0.1:7000: connecting  sent 3  received 2  missed 0" },
        { "connected, no echo yet", true, true, false, null, -1, "net 127.0.0.1:7000: connected  sent 3  received 2  missed 0" },
        { "an echo back", true, true, false, null, 0, "net 127.0.0.1:7000: connected  echo 0 ms  sent 3  received 2  missed 0" },
        { "closed by the server", true, false, true, null, 12, "net 127.0.0.1:7000: closed by the server  echo 12 ms  sent 3  received 2  missed 0" },
        { "closed after an error", true, false, true, Ostmere.NetErrors.ReceiveError, 12, "net 127.0.0.1:7000: closed  NetworkError ReceiveError  echo 12 ms  sent 3  received 2  missed 0" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void TheNetLineSaysTheStateAndTheEchoOnlyOnceOneCameBack(string state, bool made, bool connected, bool closed, Ostmere.NetErrors? error, long roundTrip, string expected) =>
        Assert.True(expected == Net(made, connected, closed, error, roundTrip), state + ": " + Net(made, connected, closed, error, roundTrip));

    [Fact]
    public void ARoundTripCountsOnlyWhenItBeganAfterTheLastLongFrame()
    {
        var awake = new AwakeSpan();
        // Awake at 30 frames a second: an echo sent 40 ms ago counts.
        awake.Frame(10.0, 1f / 30);
        Assert.Equal(40L, awake.Trusts(40, 10.0));
        // A rest: frames a second apart; an echo read in the frame after one counts the wait.
        awake.Frame(11.0, 1f);
        Assert.Null(awake.Trusts(1000, 11.0));
        Assert.Null(awake.Trusts(3, 11.0));
        awake.Frame(11.033, 0.033f);
        Assert.Equal(30L, awake.Trusts(30, 11.033));
        Assert.Null(awake.Trusts(1000, 11.033));
        Assert.Null(awake.Trusts(-1, 11.033));
    }

    [Fact]
    public void TheUdpLineKeepsTheLastAwakeRoundTripWhileResting()
    {
        var line = new SceneObject("udp line").AddComponent<UdpLine>();
        try
        {
            // Before the engine's first acknowledgement its round trip is 0: none is shown.
            Assert.Equal((-1, -1), line.Measure(0, 0, 5.0, 1f / 30));
            Assert.Equal((12, 15), line.Measure(12, 15, 5.1, 1f / 30));
            // At rest the acknowledgement is read a second late: the engine says 1000 ms; the line keeps 12.
            Assert.Equal((12, 15), line.Measure(1000, 1000, 6.1, 1f));
            Assert.Equal((12, 15), line.Measure(1000, 1000, 7.1, 1f));
            // Awake again, the stale figure is no round trip either, a new one is.
            Assert.Equal((12, 15), line.Measure(1000, 1000, 7.133, 0.033f));
            Assert.Equal((14, 20), line.Measure(14, 20, 7.166, 0.033f));
        }
        finally
        {
            EngineObject.DestroyImmediate(line.SceneObject);
        }
    }
}
