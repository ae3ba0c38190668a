/*
 * Checks the on-screen console from its stored records up to the lines on the overlay. Messages
 * come in through the loggers, through ScreenConsole itself or as typed commands; VisibleLines
 * turns the records into coloured lines, and a ScreenConsoleView component puts those on
 * ScreenOverlay when a frame is stepped. The tests therefore always step a frame between a change
 * and a look at the overlay, and use VisibleLines as the measure of what it should show.
 */
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Core.Log;

using Log = Ostmere.Log;

/// <summary>The console's records as the screen shows them, and the log commands.</summary>
public sealed class ConsoleLineTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.App);

    [Fact]
    public void TheConsoleColoursAndMarksEachKindAndTheViewShowsTheNewestLines()
    {
        // The words include the command's own name, so the first is skipped: "echo one" returns
        // "one".
        GM.AddCommand("echo", words => string.Join(" ", words.Skip(1)), "say it back");
        // Has to be set before the first message, as this output is what carries logger lines to
        // the console.
        LogOutputs.Screen = new ScreenConsoleOutput();
        Log.System.Warning("careful");
        Log.Net.Error("broken");
        ScreenConsole.EvalInputString("echo one");

        var lines = ScreenConsoleView.VisibleLines(ScreenConsole.Messages(), 10);

        Assert.Equal(4, lines.Count);
        Assert.Matches(@"^\* \[.+\] \[System\] careful$", lines[0].Text);
        Assert.Equal(LogMessage.warningColor, lines[0].Color);
        Assert.Matches(@"^\*\* \[.+\] \[Net F:1520\] broken$", lines[1].Text);
        Assert.Equal(Color.Red, lines[1].Color);
        Assert.Equal((">>> echo one", LogMessage.inputColor), lines[2]);
        Assert.Equal(("= one", LogMessage.outputColor), lines[3]);
        // A limit below the number of lines drops the oldest and keeps the order of the rest.
        Assert.Equal(new[] { ">>> echo one", "= one" }, ScreenConsoleView.VisibleLines(ScreenConsole.Messages(), 2).Select(l => l.Text));
    }

    [Fact]
    public void TheViewPutsTheLinesOnTheOverlayWhenTheConsoleChanges()
    {
        var view = new SceneObject("console").AddComponent<ScreenConsoleView>();
        // The tag is cut from the text, and its colour is not used either: the line keeps the
        // warning colour.
        ScreenConsole.LogWarning("<color=#3CEC2B>tinted</color> part");
        _world.Host.StepFrame();

        var shown = ScreenOverlay.GetLines().Where(l => l.Key.StartsWith(ScreenConsoleView.KeyPrefix, StringComparison.Ordinal)).ToArray();
        var line = Assert.Single(shown);
        Assert.Matches(@"^\* \[.+\] tinted part$", line.Text);
        Assert.Equal(LogMessage.warningColor, line.Color);

        ScreenConsole.ClearLog();
        _world.Host.StepFrame();
        Assert.DoesNotContain(ScreenOverlay.GetLines(), l => l.Key.StartsWith(ScreenConsoleView.KeyPrefix, StringComparison.Ordinal));
        // Keeps the view reachable to the end of the test, so that a collection cannot take it
        // before the last frame.
        GC.KeepAlive(view);
    }

    [Fact]
    public void TheViewShowsWhatTheRecordsRenderAndANewLineInAFullRingCostsNothing()
    {
        var view = new SceneObject("console").AddComponent<ScreenConsoleView>();
        string[] Shown() => ScreenOverlay.GetLines().Where(l => l.Key.StartsWith(ScreenConsoleView.KeyPrefix, StringComparison.Ordinal))
            .Select(l => l.Text).ToArray();
        // Several lines in one record, an empty line between, tags of six, eight and nine digits and a broken one.
        ScreenConsole.Log("first\n\nsecond");
        ScreenConsole.LogWarning("<color=#3CEC2B>six</color> <color=#3CEC2BFF>eight</color> <color=#3CEC2BFFA>nine</color> <color=#3C>short");
        ScreenConsole.Log("\n");
        ScreenConsole.EvalInputString("no such command");
        _world.Host.StepFrame();
        Assert.Equal(ScreenConsoleView.VisibleLines(ScreenConsole.Messages(), ScreenConsoleView.ShownLines).Select(l => l.Text), Shown());
        // Tags of six and eight digits vanish together with their closing tags. Nine or two digits
        // make no valid opening tag, so these stay as text, though the closing tag after "nine" is
        // still removed.
        Assert.Contains(Shown(), l => l.EndsWith("six eight <color=#3CEC2BFFA>nine <color=#3C>short", StringComparison.Ordinal));

        // The ring full of lines of one length: a new one moves the lines up without making a string.
        for (int i = 0; i <= ScreenConsole.MaxLinesForDisplay; i++) ScreenConsole.Log("line " + (i % 10));
        // Lets the view catch up with the full ring first, so that the measured frame has one new
        // line to deal with.
        _world.Host.StepFrame();
        ScreenConsole.Log("line x");
        // Read after the new line is logged, so the strings of logging itself are not counted, and
        // per thread, so that work on other threads does not disturb the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        _world.Host.StepFrame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(ScreenConsoleView.VisibleLines(ScreenConsole.Messages(), ScreenConsoleView.ShownLines).Select(l => l.Text), Shown());
        Assert.EndsWith("] line x", Shown()[^1]);
        Assert.Equal(0, allocated);
        GC.KeepAlive(view);
    }

    [Fact]
    public void AFullQueueRefillsItsOldestRecord()
    {
        for (int i = 0; i <= ScreenConsole.MaxLinesForDisplay; i++) ScreenConsole.Log("line " + i);
        ScreenConsole.LogError("newest");

        var messages = ScreenConsole.Messages();
        Assert.Equal(ScreenConsole.MaxLinesForDisplay + 1, messages.Count);
        Assert.EndsWith("] line 1", messages[0].text);
        Assert.Equal(LogMessage.MessageType.ERROR, messages[^1].type);
        Assert.Equal(LogMessage.errorColor, messages[^1].color);
        // The rendered form wraps the line in a tag of its record's colour, with the two stars of
        // an error inside it.
        Assert.StartsWith("<color=#FF0000>** [", messages[^1].ToGUIString());
    }

    public void Dispose() => _world.Dispose();
}
