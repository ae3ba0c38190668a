/*
 * Runs the two console commands through the console's own entry points and checks the text they
 * leave in its log, in the overlay and as the command's result. The constructor clears the log and
 * takes both names off before it registers them, so a test reads only its own output; Dispose
 * takes the names off again before the world goes.
 */
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Core.Messaging;

/// <summary>The console commands that show broadcasts and the event pool.</summary>
public sealed class MessageCommandsTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Tasks);

    public MessageCommandsTests()
    {
        ScreenConsole.ClearLog();
        foreach (string name in new[] { "msg", "eventpool" }) ScreenConsole.UnRegisterCommandCallback(name);
        MessageCommands.Register();
    }

    public void Dispose()
    {
        foreach (string name in new[] { "msg", "eventpool" }) ScreenConsole.UnRegisterCommandCallback(name);
        _world.Dispose();
    }

    private static string? Line(string key) => ScreenOverlay.GetLines().Where(l => l.Key == key).Select(l => l.Text).FirstOrDefault();

    /// <summary>
    /// One message can hold several lines, so each is split and compared on its own; null text
    /// counts as one empty line.
    /// </summary>
    private static string[] Output() => ScreenConsole.Messages()
        .Where(m => m.type == LogMessage.MessageType.OUTPUT).SelectMany(m => (m.text ?? "").Split('\n')).ToArray();

    [Fact]
    public void MsgPrintsTheListenersCallsAndAnswersInOrder()
    {
        // A second registration, as after a restart, keeps one copy of each listener.
        MessageCommands.Register();
        // The number passed grows with each command, heard or not: 7 gets 1, the unheard 8 uses up
        // 2, and the two 9s get 3 and 4, which gives one odd and one even answer.
        foreach (string type in new[] { "7", "8", "9", "9" }) ScreenConsole.EvalInputString("msg " + type);
        Assert.Equal([
            "action listener on 7 called with 1",
            "Broadcasting message 8 but no listener found.",
            "answering listener on 9 called with 3, answers true (odd)",
            "return call got true",
            "answering listener on 9 called with 4, answers false (even)",
            "return call got false",
        ], Output());
        Assert.StartsWith("usage: msg N", (string)ScreenConsole.doCmd("msg", ["msg", "seven"])!);
    }

    [Fact]
    public void MsgReportsListenersOfAnotherSignature()
    {
        // The listener takes a string, which the command's broadcast does not pass; the mismatch
        // comes back as the command's result instead of an exception.
        Messenger<string>.AddListener(11, _ => { });
        Assert.Equal("Broadcasting message 11 but listeners have a different signature than the broadcaster.",
            ScreenConsole.doCmd("msg", ["msg", "11"]));
    }

    [Fact]
    public void EventPoolDeliversEveryEventOnTheMainThreadOverSeveralFrames()
    {
        Assert.Equal("eventpool: 4 threads sending 1000 events each", ScreenConsole.doCmd("eventpool", ["eventpool"]));
        Assert.StartsWith("eventpool: already running", (string)ScreenConsole.doCmd("eventpool", ["eventpool"])!);
        // Read after the start and before any stepping, so the difference covers only the frames
        // that deliver events.
        int frameBefore = Time.FrameCount;
        _world.Tasks.StepUntil(() => Output().Any(o => o.StartsWith("eventpool: 4000/4000", StringComparison.Ordinal)), "the last event");
        Assert.Matches(@"^eventpool: \d+ delivered this frame \(at most \d+\), 4000/4000 in total$", Line(MessageCommands.EventPoolLine));
        string summary = Assert.Single(Output(), o => o.StartsWith("eventpool: 4000/4000", StringComparison.Ordinal));
        Assert.EndsWith("each thread's in order, 0 lost", summary);
        Assert.True(Time.FrameCount - frameBefore > 1, "the events arrived in one frame");

        // Done: it may run again.
        Assert.Equal("eventpool: 4 threads sending 1000 events each", ScreenConsole.doCmd("eventpool", ["eventpool"]));
        // The first run's summary is still in the log, so the wait is for a second one.
        _world.Tasks.StepUntil(() => Output().Count(o => o.StartsWith("eventpool: 4000/4000", StringComparison.Ordinal)) == 2, "the second run");
    }
}
