/*
 * Checks what a logger prints: which lines reach the file, console and screen outputs, how they
 * are worded, and what a failing callback or output may cost. xUnit builds a new instance for each
 * test case, so each gets its own world, whose outputs record the lines and whose clock and frame
 * number are fixed. A test names a logger, usually "T", sets its minimum level and switches,
 * prints, and then compares the recordings. The settings belong to the name rather than to the
 * logger object, so they can be changed through either the logger or the registry.
 */
using System.Reflection;
using Ostmere.Tests.World;

namespace Ostmere.Tests.Core.Log;

using Log = Ostmere.Log;

public class LoggerTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.Log);

    private const string Prefix = "14:03:09 [T] [@F: 1520] ";

    // flags: file, console, screen, frame ("1" on). Expected lines: null = the output got nothing.
    public static TheoryData<LogLevel, string, LogLevel, string?, string?, string?> FilterCases => new()
    {
        // below the minimum: nothing anywhere
        { LogLevel.Warning, "1110", LogLevel.Info, null, null, null },
        { LogLevel.Info, "1111", LogLevel.Debug, null, null, null },
        // at or above the minimum, every output on
        { LogLevel.Warning, "1110", LogLevel.Warning, "W " + Prefix + "m", "[T] m", "[T] m" },
        { LogLevel.Debug, "1110", LogLevel.Debug, "D " + Prefix + "m", "[T] m", "[T] m" },
        { LogLevel.Debug, "1110", LogLevel.Info, "I " + Prefix + "m", "[T] m", "[T] m" },
        // the frame switch changes console and screen, never the file line
        { LogLevel.Debug, "1111", LogLevel.Info, "I " + Prefix + "m", "[T F:1520] m", "[T F:1520] m" },
        // console off, screen on: file and screen only
        { LogLevel.Debug, "1010", LogLevel.Warning, "W " + Prefix + "m", null, "[T] m" },
        { LogLevel.Debug, "0110", LogLevel.Warning, null, "[T] m", "[T] m" },
        // Off silences everything but errors
        { LogLevel.Off, "1111", LogLevel.Warning, null, null, null },
        // errors pass whatever the minimum and the switches, with the frame number on console and screen
        { LogLevel.Off, "0000", LogLevel.Error, "E " + Prefix + "m", "[T F:1520] m", "[T F:1520] m" },
        { LogLevel.Warning, "1110", LogLevel.Error, "E " + Prefix + "m", "[T F:1520] m", "[T F:1520] m" },
    };

    [Theory]
    [MemberData(nameof(FilterCases))]
    public void FilterAndLineFormats(LogLevel min, string flags, LogLevel level, string? file, string? console, string? screen)
    {
        var logger = new Logger("T");
        logger.SetMinLevel(min);
        // The switches go in after the minimum and must leave it alone: the Debug rows still
        // expect their line, and the Warning row still expects Info to be dropped. With "1010",
        // file and screen are on, console and frame number off.
        Log.SetLogInfo("T", flags);

        switch (level)
        {
            case LogLevel.Debug: logger.Debug("m"); break;
            case LogLevel.Info: logger.Info("m"); break;
            case LogLevel.Warning: logger.Warning("m"); break;
            case LogLevel.Error: logger.Error("m"); break;
        }

        // A null column turns into an empty expected list, and the whole recording is compared, so
        // a line printed twice fails just as a missing one does. The level handed to the output is
        // checked along with its text.
        Assert.Equal(file is null ? [] : [(level, file)], _world.FileLines.Lines.ToArray());
        Assert.Equal(console is null ? [] : [(level, console)], _world.ConsoleLines.Lines.ToArray());
        Assert.Equal(screen is null ? [] : [(level, screen)], _world.ScreenLines.Lines.ToArray());
    }

    [Fact]
    public void FormattedFormsFilterTheSameWayAndFormatOnlyWhatPrints()
    {
        var logger = new Logger("T");
        logger.SetMinLevel(LogLevel.Warning);
        var counted = new CountingFormattable();

        // Info is below the Warning minimum, so the argument's ToString must not run at all: a
        // filtered call has to be dropped before its message is built.
        logger.Info("{0}", counted);
        Assert.Equal(0, counted.Calls);
        Assert.Empty(_world.ConsoleLines.Lines);

        logger.Warning("{0} and {1}", counted, 7);
        // Exactly one ToString call for the printed line; a second would mean that the message is
        // formatted more than once.
        Assert.Equal(1, counted.Calls);
        Assert.Equal(["[T] formatted and 7"], _world.ConsoleLines.Texts);
    }

    /// <summary>
    /// Each row holds the reason shown on failure, the call and the bare message expected. A null
    /// argument prints as the word "null", where string.Format alone would leave a gap. In the
    /// broken row "{1}" has no second argument, so the raw format is kept and the arguments follow
    /// it in brackets: "{1} lost [x]".
    /// </summary>
    public static TheoryData<string, Action<Logger>, string> MessageCases => new()
    {
        { "null argument prints as null", l => l.Info("{0} loaded", (string?)null), "null loaded" },
        { "value zero is no null", l => l.Info("{0} loaded", 0), "0 loaded" },
        { "null format at Error prints", l => l.Error(null), "null" },
        { "null format with arguments prints", l => l.Warning(null, 1, 2), "null" },
        { "one-argument form does not format", l => l.Debug("50%{x}"), "50%{x}" },
        { "format strings of items", l => l.Info("{0:HH:mm:ss}|{1:D3}", new DateTime(2020, 1, 2, 3, 4, 5), 7), "03:04:05|007" },
        { "nine arguments", l => l.Info("{0}{1}{2}{3}{4}{5}{6}{7}{8}", 1, "2", 3L, '4', 5.0, true, LogLevel.Off, (object?)null, 9u), "12345TrueOffnull9" },
        { "broken format keeps the line", l => l.Error("{1} lost", "x"), "{1} lost [x]" },
        { "tab-joined parts", l => LogUtil.Info(l, "a", "b", "c"), "a\tb\tc" },
    };

    [Theory]
    [MemberData(nameof(MessageCases))]
    public void MessageTexts(string because, Action<Logger> print, string expected)
    {
        // The ":" in "HH:mm:ss" stands for the culture's time separator, so another current
        // culture could turn the expected "03:04:05" into something else.
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        var logger = new Logger("T");
        logger.SetMinLevel(LogLevel.Debug);
        print(logger);
        // Only the message is compared, so rows printed at Error, whose console prefix carries the
        // frame number, need no expected text of a different shape.
        Assert.True(_world.ConsoleMessagesOf("T").SequenceEqual([expected]), because + ": got " + string.Join(" | ", _world.ConsoleLines.Texts));
    }

    [Fact]
    public void ExceptionPrintsTheWrappedExceptionAndANeverThrownOneToo()
    {
        var logger = new Logger("T");
        Exception thrown;
        // The exception has to be really thrown to carry a stack trace. The second throw is never
        // reached, but it lets the compiler see that the block can only be left through the catch,
        // and so that the variable is assigned.
        try { ThrowInner(); throw new InvalidOperationException("unreachable"); }
        catch (InvalidOperationException e) { thrown = e; }

        logger.Exception(new TargetInvocationException(thrown));
        logger.Exception(new ArgumentException("never thrown"));

        string[] messages = _world.ConsoleMessagesOf("T");
        Assert.Equal(2, messages.Length);
        // The wrapper's own type and message must not show: the text starts with the inner
        // exception's type and message, then a line break and its stack trace.
        Assert.StartsWith("InvalidOperationException: inner boom\n", messages[0]);
        Assert.Contains(nameof(ThrowInner), messages[0]);
        // An exception that was never thrown has a null StackTrace, which prints as "null" on the
        // second line.
        Assert.Equal("ArgumentException: never thrown\nnull", messages[1]);
        Assert.All(_world.FileLines.Lines, l => Assert.Equal(LogLevel.Error, l.Level));
    }

    private static void ThrowInner() => throw new InvalidOperationException("inner boom");

    [Fact]
    public void ErrorCallbackRunsBeforeTheOutputsOnlyForErrorsAndCannotCostTheLine()
    {
        var logger = new Logger("T");
        logger.SetMinLevel(LogLevel.Debug);
        var seen = new List<int>();
        Logger.SetErrorHappenedCb(() =>
        {
            // Notes how many lines the file held when the callback ran, then throws. The value 1
            // proves that the warning was already written and the error was not; the throw must
            // not keep the error from being printed.
            seen.Add(_world.FileLines.Lines.Count);
            throw new InvalidOperationException("callback fails");
        });

        logger.Warning("w");
        logger.Error("e");

        Assert.Equal([1], seen); // once, for the error, when only the warning was in the file
        Assert.Equal(["[T] w", "[T F:1520] e"], _world.ConsoleLines.Texts);

        // Passing null takes the callback away. The third print would otherwise add a second entry
        // to the list.
        Logger.SetErrorHappenedCb(null);
        logger.Error("again");
        Assert.Single(seen);
    }

    [Fact]
    public void FailingOutputDoesNotStopTheOthers()
    {
        // Replaces the world's recording console, so this has to come after the world is built. An
        // Error is printed because it passes every switch, which leaves the throwing console as
        // the one thing that could stop the file and screen lines.
        LogOutputs.Console = new ThrowingLines();
        new Logger("T").Error("e");
        Assert.Single(_world.FileLines.Lines);
        Assert.Single(_world.ScreenLines.Lines);
    }

    [Fact]
    public void ResetLogInfoPrintsEverythingButLeavesConsoleAndFrameSwitches()
    {
        var logger = new Logger("T");
        // Starts from file, console and screen off, frame on and minimum Off, so that whatever the
        // reset changes is visible: minimum, file and screen move, while console stays off and
        // frame stays on.
        Log.SetLogInfo("T", "0001");
        logger.SetMinLevel(LogLevel.Off);

        logger.ResetLogInfo();

        LogInfo info = logger.GetLogInfo()!;
        Assert.Equal(LogLevel.Debug, info.minLevel);
        Assert.True(info.filePrinting);
        Assert.True(info.screenPrinting);
        Assert.False(info.consolePrinting);
        Assert.True(info.showFrame);
    }

    [Fact]
    public void LoggerWithoutANamePrintsOnlyErrors()
    {
        // An empty name gets no settings entry, so the minimum reads as Off and only the error
        // passes. Its lines keep the brackets with nothing for the name: "[ F:1520] e".
        var logger = new Logger("");
        Assert.Null(logger.GetLogInfo());
        Assert.Equal(LogLevel.Off, logger.GetLogMinLevel());

        logger.Debug("d");
        logger.Info("i");
        logger.Warning("w");
        logger.Error("e");

        Assert.Equal(["[ F:1520] e"], _world.ConsoleLines.Texts);
        Assert.Equal(["E 14:03:09 [] [@F: 1520] e"], _world.FileLines.Texts);
        Assert.Single(_world.ScreenLines.Lines);
    }

    [Fact]
    public void SettingsAreLookedUpOnEveryPrint()
    {
        var logger = new Logger("T");
        logger.Info("dropped at the default minimum");
        // Puts a new settings object under the name of a logger that already exists. The next
        // print must obey it, so a logger may not hold on to the settings it found earlier.
        Log.AddLogInfo("T", new LogInfo("T") { minLevel = LogLevel.Info });
        logger.Info("printed");
        Assert.Equal(["printed"], _world.ConsoleMessagesOf("T"));
    }

    [Fact]
    public void DisposeTakesTheLoggerOutOfTheList()
    {
        var logger = new Logger("Gone");
        // Constructing the logger is enough to register it under its name; Dispose has to undo
        // that, or the lookup would go on returning a disposed logger.
        Assert.Same(logger, Log.GetLoggerByName("Gone"));
        logger.Dispose();
        Assert.Null(Log.GetLoggerByName("Gone"));
    }

    /// <summary>
    /// Counts its ToString calls, which shows whether and how often a message was formatted.
    /// </summary>
    private sealed class CountingFormattable
    {
        public int Calls;

        public override string ToString()
        {
            Calls++;
            return "formatted";
        }
    }

    private sealed class ThrowingLines : ILogLineOutput
    {
        public void Write(LogLevel level, string line) => throw new IOException("console gone");
    }

    public void Dispose() => _world.Dispose();
}
