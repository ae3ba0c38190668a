/*
 * Drives the developer console from a typed or streamed line to its visible answer. A line handed
 * to ScreenConsole runs commands added through GM or goes to the evaluator, and input and answers
 * land in message queues. Lines from a text stream or the window's input field wait in
 * ConsoleInputQueue until a frame step can run them, so those tests step the host before checking.
 * Commands, evaluator and queues are static; every test builds its own FrameworkWorld and disposes
 * it at the end.
 */
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.DevTools;

public sealed class ConsoleTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.App);

    /// <summary>
    /// Holds one entry per command run, with the command name as the first word, so a test sees
    /// both the order of the runs and how the line was split.
    /// </summary>
    private readonly List<string> _calls = new();

    /// <summary>
    /// Stands in for the script engine: Seen shows whether a line arrived whole, and the "eval:"
    /// prefix tells its answers from those of commands.
    /// </summary>
    private sealed class Evaluator : IEvalInputString
    {
        public readonly List<string> Seen = new();

        public string EvalInputString(string text)
        {
            Seen.Add(text);
            return "eval:" + text;
        }
    }

    /// <summary>"echo" answers its arguments; "quiet" answers nothing; "count" answers a number (not shown).</summary>
    private void AddCommands()
    {
        GM.AddCommand("echo", words =>
        {
            _calls.Add(string.Join(",", words));
            return string.Join(" ", words.Skip(1));
        }, "say it back");
        GM.AddCommand("quiet", words =>
        {
            _calls.Add(string.Join(",", words));
            return "";
        }, "says nothing");
        GM.AddCommand("count", words =>
        {
            _calls.Add(string.Join(",", words));
            return words.Length;
        }, "not a text answer");
    }

    /// <summary>
    /// Reads the main queue, oldest first; lines logged under a custom type are not in it.
    /// </summary>
    private static string[] Shown(LogMessage.MessageType type) =>
        ScreenConsole.Messages().Where(m => m.type == type).Select(m => m.text).ToArray();

    /// <summary>
    /// The first part decides the route. If its first word is a registered command, the line is
    /// split at ";" and the parts run in turn; empty parts are skipped, and a part that is no
    /// command, such as "print(2)", is dropped. Otherwise the whole line goes to the evaluator, so
    /// in "print(1); echo a" the command echo does not run. Runs of spaces count as one separator.
    /// </summary>
    [Theory]
    [InlineData("echo a b", "echo,a,b", "a b", "")]
    [InlineData("  echo   a  ", "echo,a", "a", "")]
    [InlineData("quiet x", "quiet,x", "", "")]
    [InlineData("count 1 2", "count,1,2", "", "")]
    [InlineData("Echo a", "", "eval:Echo a", "Echo a")] // command names are case-sensitive
    [InlineData("print(1)", "", "eval:print(1)", "print(1)")]
    [InlineData("echo a; echo b;; quiet", "echo,a|echo,b|quiet", "a|b", "")]
    [InlineData("echo a; print(2)", "echo,a", "a", "")] // after a command, the other parts only run commands
    [InlineData("x = 5; return x", "", "eval:x = 5; return x", "x = 5; return x")] // Lua with ";" stays whole
    [InlineData("print(1); echo a", "", "eval:print(1); echo a", "print(1); echo a")]
    public void ALineRunsItsCommandsOrGoesToTheEvaluator(string line, string calls, string outputs, string evaluated)
    {
        AddCommands();
        var evaluator = new Evaluator();
        ScreenConsole.evalInputString = evaluator;

        ScreenConsole.EvalInputString(line);

        Assert.Equal(calls, string.Join("|", _calls));
        Assert.Equal(outputs, string.Join("|", Shown(LogMessage.MessageType.OUTPUT)));
        Assert.Equal(evaluated, string.Join("|", evaluator.Seen));
        // The input is echoed once and as typed, with its extra spaces, however many commands it
        // held.
        Assert.Equal(new[] { line }, Shown(LogMessage.MessageType.INPUT));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(" ; ;")]
    public void ALineWithoutWordsDoesNothing(string line)
    {
        // With an evaluator set, the empty queue shows that the line itself was ignored, not that
        // nothing could run it.
        ScreenConsole.evalInputString = new Evaluator();
        ScreenConsole.EvalInputString(line);
        Assert.Empty(ScreenConsole.Messages());
    }

    [Fact]
    public void WithoutAnEvaluatorOtherInputIsOnlyEchoed()
    {
        ScreenConsole.EvalInputString("anything");
        Assert.Equal(new[] { "anything" }, Shown(LogMessage.MessageType.INPUT));
        Assert.Empty(Shown(LogMessage.MessageType.OUTPUT));
    }

    [Fact]
    public void AddingACommandTwiceKeepsTheFirstCallbackAndListsTheNameOnce()
    {
        GM.AddCommand("x", _ => "first", "one");
        // The second registration is ignored as a whole: neither its callback nor its description
        // replaces the first.
        GM.AddCommand("x", _ => "second", "two");

        ScreenConsole.EvalInputString("x");

        Assert.Equal(new[] { "x" }, GM.commands);
        Assert.Equal(new[] { "first" }, Shown(LogMessage.MessageType.OUTPUT));
        Assert.Equal("one", ScreenConsole.commands.Single().Value);
    }

    [Fact]
    public void RemoveCommandUnregistersButOnlyShutdownForgetsTheName()
    {
        GM.AddCommand("x", _ => "x", "");
        GM.AddCommand("y", _ => "y", "");

        // Two lists are involved: the callbacks in ScreenConsole and the names in GM.commands.
        // RemoveCommand clears just the callback, so "x" can no longer run but stays listed.
        GM.RemoveCommand("x");
        Assert.False(ScreenConsole.IsCommandRegistered("x"));
        Assert.Equal(new[] { "x", "y" }, GM.commands);

        // A fresh GM instance can clear everything because the names are static.
        new GM().Shutdown();
        Assert.Empty(GM.commands);
        Assert.Empty(ScreenConsole.commands);
        GM.RemoveCommand("x"); // again: no effect
    }

    [Fact]
    public void AfterARestartOfTheModulesNoCommandAddedThroughTheModuleRemains()
    {
        // The module is registered before Init so that Restart shuts it down and takes its
        // commands along. "console-own" goes straight to ScreenConsole, is unknown to GM, and so
        // survives.
        App.RegisterModule(new GM());
        App.Init();
        GM.AddCommand("x", _ => "x", "");
        ScreenConsole.RegisterCommandCallback("console-own", _ => "c", "not through the module");

        App.Restart();

        Assert.False(ScreenConsole.IsCommandRegistered("x"));
        Assert.True(ScreenConsole.IsCommandRegistered("console-own"));
    }

    [Fact]
    public void AFailingCommandEndsTheLineAndReachesTheCaller()
    {
        GM.AddCommand("boom", _ => throw new InvalidOperationException("bad"), "");
        AddCommands();

        // The exception is not caught per part, so "echo later" after it does not run.
        Assert.Throws<InvalidOperationException>(() => ScreenConsole.EvalInputString("boom; echo later"));
        Assert.Empty(_calls);
    }

    [Fact]
    public void EachQueueKeepsAtMostOneLineMoreThanTheDisplayLimit()
    {
        for (int i = 1; i <= ScreenConsole.MaxLinesForDisplay + 2; i++) ScreenConsole.Log("line " + i);
        ScreenConsole.LogWarning("net line", "Net");

        var main = ScreenConsole.Messages();
        Assert.Equal(ScreenConsole.MaxLinesForDisplay + 1, main.Count);
        // Logged text gets a bracketed prefix, so the checks look at the end of the line.
        Assert.EndsWith("] line 2", main[0].text);
        Assert.EndsWith("] line 2002", main[^1].text);
        // A custom type has its own queue, found ignoring case, and stays out of the main one.
        var net = Assert.Single(ScreenConsole.Messages("NET"));
        Assert.Equal(LogMessage.MessageType.WARNING, net.type);
        Assert.Same(net.text, ScreenConsole.Messages("net").Single().text);
        Assert.DoesNotContain(ScreenConsole.Messages(), m => m.text.EndsWith("net line", StringComparison.Ordinal));

        // A missing message is shown as such, without a time stamp.
        ScreenConsole.Log(null);
        Assert.Equal("<null>", ScreenConsole.Messages()[^1].text);
    }

    [Fact]
    public void TheLoggersScreenLinesReachTheConsoleByLevel()
    {
        // Screen lines reach the console only through this output, so it has to be set before the
        // first log call.
        LogOutputs.Screen = new ScreenConsoleOutput();
        Log.System.Info("an info line");
        Log.System.Warning("a warning line");
        Log.Net.Error("an error line");

        var lines = ScreenConsole.Messages();
        Assert.Equal(new[] { LogMessage.MessageType.NORMAL, LogMessage.MessageType.WARNING, LogMessage.MessageType.ERROR },
            lines.Select(m => m.type));
        Assert.EndsWith("[System] an info line", lines[0].text);
        Assert.Contains("[Net F:", lines[2].text);
    }

    [Fact]
    public void LinesFromAStreamRunOnTheMainThreadInTheNextFrame()
    {
        AddCommands();
        GM.AddCommand("boom", _ => throw new InvalidOperationException("bad"), "");
        int mainThread = Environment.CurrentManagedThreadId;
        // Stays -1 if the command does not run, so a skipped command cannot pass for one on the
        // main thread.
        int ranOn = -1;
        GM.AddCommand("where", _ =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            return null;
        }, "");
        var output = new StringWriter();
        // The empty line and the line of spaces must be skipped; "boom" sits in the middle to show
        // that a failure does not stop the lines after it.
        using var console = new LineConsole(new StringReader("echo one\n\n   \nboom\nwhere\necho two\n"), output);

        console.Start();
        Assert.True(console.WaitForEnd(TimeSpan.FromSeconds(10)));
        // The whole stream has been read by now, yet nothing ran: reading only queues the lines,
        // and the frame step runs them.
        Assert.Empty(_calls);
        _world.Host.StepFrame();

        Assert.Equal(new[] { "echo,one", "echo,two" }, _calls);
        Assert.Equal(mainThread, ranOn);
        // "where" returns null and "boom" fails, so neither adds a line to the output.
        Assert.Equal("one" + Environment.NewLine + "two" + Environment.NewLine, output.ToString());
        // Reported in one line on the console; the trace goes to the log file only.
        Assert.Contains((LogLevel.Error, "InvalidOperationException: bad"), _world.ConsoleLines.Lines);
        // The failure is reported by the console itself and does not surface as an Engine error.
        Assert.Empty(_world.App.Lines("Engine", LogLevel.Error));
        Assert.Contains(_world.FileLines.Texts, l => l.Contains("InvalidOperationException: bad") && l.Contains(" at "));
    }

    [Fact]
    public void LinesThatArriveBeforeTheConsoleCanRunThemWaitAndRunInOrder()
    {
        var output = new StringWriter();
        using var console = new LineConsole(new StringReader("echo early\nreturn 11\ndown\necho late\nx = 5; return x\n"), output);
        console.Start();
        Assert.True(console.WaitForEnd(TimeSpan.FromSeconds(10)));

        // Neither an evaluator nor a command yet: nothing runs, nothing is lost.
        _world.Host.StepFrames(3);
        Assert.Empty(ScreenConsole.Messages());
        // All five lines are kept, although three frames have passed.
        Assert.Equal(5, ConsoleInputQueue.Waiting);

        var evaluator = new Evaluator();
        ScreenConsole.evalInputString = evaluator;
        AddCommands();
        // "down" takes the console's means away, as a restart of the modules does.
        GM.AddCommand("down", _ =>
        {
            // Shutdown removes the commands while the queue is being worked through, so the queue
            // has to check again before each line whether it can run it.
            new GM().Shutdown();
            ScreenConsole.evalInputString = null;
            return "going down";
        }, "");
        _world.Host.StepFrame();

        Assert.Equal(new[] { "echo,early" }, _calls);
        Assert.Equal(new[] { "return 11" }, evaluator.Seen);
        // The frame ran "echo early", "return 11" and "down"; "echo late" and the Lua line are
        // left and must outlast the next two frames as well.
        Assert.Equal(2, ConsoleInputQueue.Waiting);
        _world.Host.StepFrames(2);
        Assert.Equal(2, ConsoleInputQueue.Waiting);

        ScreenConsole.evalInputString = evaluator;
        AddCommands();
        _world.Host.StepFrame();

        Assert.Equal(new[] { "echo,early", "echo,late" }, _calls);
        Assert.Equal(new[] { "return 11", "x = 5; return x" }, evaluator.Seen);
        Assert.Equal(0, ConsoleInputQueue.Waiting);
        string nl = Environment.NewLine;
        // The answer of "down" is still written, although the command removed itself while
        // running.
        Assert.Equal("early" + nl + "eval:return 11" + nl + "going down" + nl + "late" + nl + "eval:x = 5; return x" + nl, output.ToString());
    }

    // The window's input field: the console opens (an internal build's console can), the bar takes the typing.
    private InputField OpenConsoleInput()
    {
        // The mode is written before the trust state is reset and the console created, so that the
        // console finds Internal when it starts.
        FrameworkWorld.WriteFile(Path.Combine(_world.PackageRoot, "client.config"), "[Application]\nMode = Internal\n");
        TrustState.ResetForTests();
        new SceneObject("Console").AddComponent<ScreenConsole>();
        // One frame starts the component, and another after isOpen is set brings up the window,
        // whose input field is read below.
        _world.Host.StepFrame();
        ScreenConsole.isOpen = true;
        _world.Host.StepFrame();
        var field = ScreenConsole.windows!.input!;
        field.ActivateInputField();
        return field;
    }

    private void Submit()
    {
        // The key is held for one frame and released for the next, so that a later Return counts
        // as a new press.
        InputFeed.SetKey(KeyCode.Return, true);
        _world.Host.StepFrame();
        InputFeed.SetKey(KeyCode.Return, false);
        _world.Host.StepFrame();
    }

    [Fact]
    public void ALineTypedInTheWindowBeforeTheConsoleCanRunItWaits()
    {
        OpenConsoleInput();
        // The console's own commands go, as a shutdown of the modules takes them.
        foreach (var c in ScreenConsole.commands) ScreenConsole.UnRegisterCommandCallback(c.Key);
        foreach (char c in "echo soon") InputFeed.AddText(c);
        // The typed text is taken in by its own frame before Return is pressed.
        _world.Host.StepFrame();
        Submit();
        Assert.Empty(_calls);
        Assert.Equal(1, ConsoleInputQueue.Waiting);

        // Commands alone are enough to release the waiting line; the test sets no evaluator.
        AddCommands();
        _world.Host.StepFrame();

        Assert.Equal(new[] { "echo,soon" }, _calls);
        Assert.Equal("soon", Shown(LogMessage.MessageType.OUTPUT)[^1]);
    }

    [Fact]
    public void TheWindowsInputFieldRunsItsTextOnReturnAndShowsTheAnswerOnThePage()
    {
        AddCommands();
        var field = OpenConsoleInput();

        foreach (char c in "echo hix") InputFeed.AddText(c);
        _world.Host.StepFrame();
        // Backspace removes the surplus "x", so the line that runs also proves that editing works.
        InputFeed.SetKey(KeyCode.Backspace, true);
        _world.Host.StepFrame();
        InputFeed.SetKey(KeyCode.Backspace, false);
        Assert.Equal("echo hi", field.Text);

        Submit();

        Assert.Equal(new[] { "echo,hi" }, _calls);
        // After Return the field is emptied but keeps the focus, so the next line can be typed at
        // once.
        Assert.Equal("", field.Text);
        Assert.True(field.IsFocused);
        // The page marks input with ">>>> " and answers with "= ".
        Assert.Contains(">>>> echo hi", ScreenConsole.windows!.LogContent!.text);
        Assert.Contains("= hi", ScreenConsole.windows.LogContent.text);

        // Up brings the line back, once released.
        InputFeed.SetKey(KeyCode.ArrowUp, true);
        _world.Host.StepFrame();
        InputFeed.SetKey(KeyCode.ArrowUp, false);
        _world.Host.StepFrame();
        Assert.Equal("echo hi", field.Text);
    }

    [Fact]
    public void TypingIntoAnotherInterfaceTextFieldStaysOutOfTheConsole()
    {
        AddCommands();
        var console = OpenConsoleInput();
        console.DeactivateInputField();
        var field = new SceneObject("field").AddComponent<InputField>();
        _world.Host.StepFrame();
        field.ActivateInputField();

        // The backquote and the bracket arrive both as text and as key presses. The focused field
        // must take the characters, while the console neither closes nor receives them.
        foreach (char c in "echo 你好`[") InputFeed.AddText(c);
        InputFeed.SetKey(KeyCode.BackQuote, true);
        InputFeed.SetKey(KeyCode.LeftBracket, true);
        _world.Host.StepFrame();
        InputFeed.SetKey(KeyCode.BackQuote, false);
        InputFeed.SetKey(KeyCode.LeftBracket, false);
        _world.Host.StepFrame();
        Assert.Equal("echo 你好`[", field.Text);
        Assert.True(ScreenConsole.isOpen);
        Assert.Equal("", console.Text);
        // Return belongs to the focused field as well, so nothing is submitted to the console.
        InputFeed.SetKey(KeyCode.Return, true);
        _world.Host.StepFrame();
        InputFeed.SetKey(KeyCode.Return, false);
        _world.Host.StepFrame();
        Assert.Empty(_calls);
    }

    /// <summary>Reads the window's rectangle in the update step, after the start step and before the GUI pass.</summary>
    private sealed class RectProbe : Behaviour
    {
        public GMUI? Window;
        public float Height;

        /// <summary>
        /// Window is assigned before the first frame, so it is set by the time this runs.
        /// </summary>
        protected override void OnUpdate() => Height = Window!.windowRect.Height;
    }

    [Fact]
    public void AGmWindowOfThreeEntriesStarts170HighAndItsLayoutThenSizesIt()
    {
        var gm = new SceneObject("GM").AddComponent<GMUI>();
        gm.AddCmd("a", "return 1");
        gm.AddCmd("b", "return 2");
        gm.AddCmd("c", "return 3");
        var probe = new SceneObject("probe").AddComponent<RectProbe>();
        probe.Window = gm;
        _world.Host.StepFrame();
        // The probe saw the height before the layout changed it; the checks below read the state
        // after the GUI pass.
        Assert.Equal(170f, probe.Height);
        Assert.Equal(new[] { "GM", "a", "b", "c" }, GUI.DrawCommands.Select(c => c.Text));
        // The space of one button height, then the buttons one under the other.
        Assert.Equal(new[] { 374f, 428f, 482f }, GUI.DrawCommands.Skip(1).Select(c => c.Rect.Y));
        // Title, the leading space of 50, three buttons each with its padding, and a closing
        // padding add up to the height.
        Assert.Equal(GUI.TitleHeight + 50 + 3 * (GUI.Padding + 50) + GUI.Padding, gm.windowRect.Height);
        gm.AddCmd("d", "return 4");
        _world.Host.StepFrame();
        // The title and four buttons: an entry added later appears in the next frame.
        Assert.Equal(5, GUI.DrawCommands.Count);
    }

    public void Dispose() => _world.Dispose();
}
