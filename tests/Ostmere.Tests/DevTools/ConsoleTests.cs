using Engine;
using Ostmere.Tests.AppCore;

namespace Ostmere.Tests.DevTools;

public sealed class ConsoleTests : AppTestBase
{
    private readonly List<string> _calls = new();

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

    private static string[] Shown(LogMessage.MessageType type) =>
        ScreenConsole.Messages().Where(m => m.type == type).Select(m => m.text).ToArray();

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
        Assert.Equal(new[] { line }, Shown(LogMessage.MessageType.INPUT));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(" ; ;")]
    public void ALineWithoutWordsDoesNothing(string line)
    {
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

        GM.RemoveCommand("x");
        Assert.False(ScreenConsole.IsCommandRegistered("x"));
        Assert.Equal(new[] { "x", "y" }, GM.commands);

        new GM().Shutdown();
        Assert.Empty(GM.commands);
        Assert.Empty(ScreenConsole.commands);
        GM.RemoveCommand("x"); // again: no effect
    }

    [Fact]
    public void AfterARestartOfTheModulesNoCommandAddedThroughTheModuleRemains()
    {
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
        int ranOn = -1;
        GM.AddCommand("where", _ =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            return null;
        }, "");
        var output = new StringWriter();
        using var console = new LineConsole(new StringReader("echo one\n\n   \nboom\nwhere\necho two\n"), output);

        console.Start();
        Assert.True(console.WaitForEnd(TimeSpan.FromSeconds(10)));
        Assert.Empty(_calls);
        Host.StepFrame();

        Assert.Equal(new[] { "echo,one", "echo,two" }, _calls);
        Assert.Equal(mainThread, ranOn);
        Assert.Equal("one" + Environment.NewLine + "two" + Environment.NewLine, output.ToString());
        Assert.Contains(Lines("Engine", LogLevel.Error), l => l.Contains("InvalidOperationException: bad"));
    }

    [Fact]
    public void LinesThatArriveBeforeTheConsoleCanRunThemWaitAndRunInOrder()
    {
        var output = new StringWriter();
        using var console = new LineConsole(new StringReader("echo early\nreturn 11\ndown\necho late\nx = 5; return x\n"), output);
        console.Start();
        Assert.True(console.WaitForEnd(TimeSpan.FromSeconds(10)));

        // Neither an evaluator nor a command yet: nothing runs, nothing is lost.
        Host.StepFrames(3);
        Assert.Empty(ScreenConsole.Messages());
        Assert.Equal(5, ConsoleInputQueue.Waiting);

        var evaluator = new Evaluator();
        ScreenConsole.evalInputString = evaluator;
        AddCommands();
        // "down" takes the console's means away, as a restart of the modules does.
        GM.AddCommand("down", _ =>
        {
            new GM().Shutdown();
            ScreenConsole.evalInputString = null;
            return "going down";
        }, "");
        Host.StepFrame();

        Assert.Equal(new[] { "echo,early" }, _calls);
        Assert.Equal(new[] { "return 11" }, evaluator.Seen);
        Assert.Equal(2, ConsoleInputQueue.Waiting);
        Host.StepFrames(2);
        Assert.Equal(2, ConsoleInputQueue.Waiting);

        ScreenConsole.evalInputString = evaluator;
        AddCommands();
        Host.StepFrame();

        Assert.Equal(new[] { "echo,early", "echo,late" }, _calls);
        Assert.Equal(new[] { "return 11", "x = 5; return x" }, evaluator.Seen);
        Assert.Equal(0, ConsoleInputQueue.Waiting);
        string nl = Environment.NewLine;
        Assert.Equal("early" + nl + "eval:return 11" + nl + "going down" + nl + "late" + nl + "eval:x = 5; return x" + nl, output.ToString());
    }

    [Fact]
    public void ALineTypedInTheWindowBeforeTheConsoleCanRunItWaits()
    {
        new SceneObject("console").AddComponent<ConsoleInputLine>();
        Host.StepFrame();
        foreach (char c in "echo soon") InputFeed.AddText(c);
        InputFeed.SetKey(KeyCode.Return, true);
        Host.StepFrame();
        InputFeed.SetKey(KeyCode.Return, false);
        Host.StepFrame();
        Assert.Empty(_calls);

        AddCommands();
        Host.StepFrame();

        Assert.Equal(new[] { "echo,soon" }, _calls);
        Assert.Contains(ScreenOverlay.GetLines(), l => l.Key == ConsoleInputLine.AnswerKey && l.Text == "soon");
    }

    [Fact]
    public void TheWindowsInputLineGathersTypedTextAndRunsItOnReturn()
    {
        AddCommands();
        var line = new SceneObject("console").AddComponent<ConsoleInputLine>();
        Host.StepFrame();

        foreach (char c in "echo hix") InputFeed.AddText(c);
        InputFeed.SetKey(KeyCode.Backspace, true);
        Host.StepFrame();
        InputFeed.SetKey(KeyCode.Backspace, false);
        Assert.Equal("echo hi", line.Line);
        Assert.Contains(ScreenOverlay.GetLines(), l => l.Key == ConsoleInputLine.InputKey && l.Text == "> echo hi");

        InputFeed.SetKey(KeyCode.Return, true);
        Host.StepFrame();

        Assert.Equal(new[] { "echo,hi" }, _calls);
        Assert.Equal("", line.Line);
        Assert.DoesNotContain(ScreenOverlay.GetLines(), l => l.Key == ConsoleInputLine.InputKey);
        Assert.Contains(ScreenOverlay.GetLines(), l => l.Key == ConsoleInputLine.AnswerKey && l.Text == "hi");
    }

    [Fact]
    public void TypingIntoAnInterfaceTextFieldStaysOutOfTheInputLine()
    {
        AddCommands();
        var line = new SceneObject("console").AddComponent<ConsoleInputLine>();
        var systemObject = new SceneObject("EventSystem");
        systemObject.AddComponent<EventSystem>();
        systemObject.AddComponent<StandaloneInputModule>();
        var field = new SceneObject("field").AddComponent<InputField>();
        Host.StepFrame();
        field.ActivateInputField();

        foreach (char c in "echo 你好") InputFeed.AddText(c);
        Host.StepFrame();
        InputFeed.SetKey(KeyCode.Return, true);
        Host.StepFrame();
        InputFeed.SetKey(KeyCode.Return, false);
        Assert.Equal("echo 你好", field.Text);
        Assert.False(field.IsFocused);
        Assert.Equal("", line.Line);
        Assert.Empty(_calls);

        // Once the field has let go, typing reaches the line again.
        Host.StepFrame();
        foreach (char c in "echo x") InputFeed.AddText(c);
        Host.StepFrame();
        Assert.Equal("echo x", line.Line);
    }
}
