/*
 * Tests the on-screen console as a component in a stepped world: what its window looks like, which
 * messages a page shows, how input opens or pages it, and what its commands print. Most of the
 * console's state is static, so it is shared by all console components in a test and must start
 * fresh with each world. AddConsole creates the component and gives it a frame to start; tests of
 * paging alone do without it. Input is fed through InputFeed and takes effect when the host steps.
 * Outputs and ViewTexts read the results back, the first from the message list and the second from
 * the visible page.
 */
using System.Numerics;
using Engine;
using Ostmere.Tests.World;

namespace Ostmere.Tests.DevTools;

using Scenes = Engine.Objects.Scenes;

/// <summary>The on-screen console component: its window, paging, filters, history, the hold and the built-in commands.</summary>
public sealed class ScreenConsoleTests : IDisposable
{
    private readonly FrameworkWorld _world = new(WorldKind.App);

    /// <summary>
    /// Sets up an Internal build. The reset follows the write so that the trust state is worked out
    /// from this file and not kept from earlier; the test for a public build repeats the same two
    /// steps with its own mode.
    /// </summary>
    public ScreenConsoleTests()
    {
        FrameworkWorld.WriteFile(Path.Combine(_world.PackageRoot, "client.config"), "[Application]\nMode = Internal\n");
        TrustState.ResetForTests();
    }

    /// <summary>
    /// The lock is set before the first frame, so the component already has it when it starts.
    /// After that frame the built-in commands are registered and the component reacts to input.
    /// </summary>
    private ScreenConsole AddConsole(bool isLock = false)
    {
        var console = new SceneObject("Console").AddComponent<ScreenConsole>();
        console.isLock = isLock;
        _world.Host.StepFrame();
        return console;
    }

    private static string[] Outputs() =>
        ScreenConsole.Messages().Where(m => m.type == LogMessage.MessageType.OUTPUT).Select(m => m.text).ToArray();

    /// <summary>
    /// Feeds the key going down and up with no frame between, so the next stepped frame has to
    /// notice a press that is already over.
    /// </summary>
    private static void Press(KeyCode key)
    {
        InputFeed.SetKey(key, true);
        InputFeed.SetKey(key, false);
    }

    [Fact]
    public void TheWindowIsBuiltAsItsTablesSayAndOnlyOneEventSystemIsMade()
    {
        // An event system already exists before the console builds its window; the count at the
        // end shows that the console didn't add a second one.
        var existing = new SceneObject("EventSystem");
        existing.AddComponent<EventSystem>();
        AddConsole();
        ScreenConsole.isOpen = true;
        _world.Host.StepFrame();

        var window = SceneObject.Find("ScreenConsole")!;
        Assert.Equal("Console", window.Transform.Parent!.SceneObject.Name);
        var canvas = window.GetComponent<Canvas>()!;
        Assert.Equal((RenderMode.ScreenSpaceOverlay, 10086, false), (canvas.RenderMode, canvas.SortingOrder, canvas.PixelPerfect));
        var scaler = window.GetComponent<CanvasScaler>()!;
        Assert.Equal((ScaleMode.ScaleWithScreenSize, new Vector2(960, 640), 1f), (scaler.UiScaleMode, scaler.ReferenceResolution, scaler.MatchWidthOrHeight));
        Assert.Equal(GraphicRaycaster.BlockingObjects.All, window.GetComponent<GraphicRaycaster>()!.BlockingObjectsMode);
        // The order of the children matters as well as their names, since later siblings are drawn
        // over earlier ones.
        Assert.Equal(new[] { "blackground", "scrollview", "input" },
            Enumerable.Range(0, window.Transform.ChildCount).Select(i => window.Transform.GetChild(i).SceneObject.Name));
        Assert.Equal(new Color(0, 0, 0, 0.8f), window.Transform.Find("blackground")!.SceneObject.GetComponent<Image>()!.Color);
        Assert.False(window.Transform.Find("scrollview")!.SceneObject.GetComponent<Mask>()!.ShowMaskGraphic);
        var content = window.Transform.Find("scrollview/content")!.SceneObject.GetComponent<Text>()!;
        Assert.Equal((16, TextAnchor.LowerLeft, Font.DefaultName), (content.FontSize, content.Alignment, content.FontName));
        var typed = window.Transform.Find("input/inputText")!.SceneObject.GetComponent<Text>()!;
        // Rich text is off for the typed line, so tags in it stay visible as typed.
        Assert.False(typed.SupportRichText);
        Assert.Same(typed, window.Transform.Find("input")!.SceneObject.GetComponent<InputField>()!.TextComponent);
        Assert.Equal(TextAnchor.MiddleRight, window.Transform.Find("input/pageamount")!.SceneObject.GetComponent<Text>()!.Alignment);
        var systems = new List<EventSystem>();
        Scenes.FindComponents(systems, includeInactive: true);
        Assert.Single(systems);

        // The window fills the top seven tenths; the bar is 30 units at its bottom.
        var input = window.Transform.Find("input")!.SceneObject.GetComponent<RectTransform>()!;
        // Anchored at 0.3 of the height, the bar sits on the window's lower edge, and its height
        // stays 30 canvas units whatever the screen's size.
        Assert.Equal(new Vector2(0, 0.3f), input.AnchorMin);
        Assert.Equal(30f, input.Rect.Height, 3);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 1280)]
    [InlineData(640, 480)]
    [InlineData(1920, 1080)]
    [InlineData(960, 640)]
    [InlineData(750, 1334)]
    public void TheWindowCoversTheFullWidthAndTheTopSevenTenthsOfAnyScreen(int width, int height)
    {
        // The screen size is set before the console exists, so the window is built and scaled for
        // it from the beginning.
        Device.ScreenWidth = width;
        Device.ScreenHeight = height;
        AddConsole();
        ScreenConsole.isOpen = true;
        _world.Host.StepFrame();

        // Screen pixels, origin at the bottom left.
        var window = SceneObject.Find("ScreenConsole")!.Transform;
        // Converts a child's rectangle to screen pixels; the camera is null because the canvas is
        // a screen-space overlay.
        Rect Screen(string path) => RectTransformUtility.ScreenBounds(window.Find(path)!.SceneObject.GetComponent<RectTransform>()!, null);
        foreach (Rect covered in new[] { Screen("blackground"), Screen("scrollview") })
        {
            Assert.Equal(0f, covered.X, 2);
            Assert.Equal(width, covered.Width, 2);
            // The top edge must meet the top of the screen. At 1280x720 the background runs from
            // 216 to 720, and at 800x1280 from 384 to 1280.
            Assert.Equal(height, covered.Y + covered.Height, 2);
        }
        Assert.Equal(0.3f * height, Screen("blackground").Y, 2);
        // The bar lies along the window's bottom edge, full width.
        Rect bar = Screen("input");
        Assert.Equal(0f, bar.X, 2);
        Assert.Equal(width, bar.Width, 2);
        Assert.Equal(0.3f * height, bar.Y, 2);
        // The scroll view begins exactly where the bar ends, so the two neither overlap nor leave
        // a gap.
        Assert.Equal(bar.Y + bar.Height, Screen("scrollview").Y, 2);
    }

    [Fact]
    public void OpeningShowsTheNewestPageAndTheWelcomeLine()
    {
        AddConsole();
        ScreenConsole.isOpen = true;
        _world.Host.StepFrame();
        var text = ScreenConsole.windows!.LogContent!.text;
        Assert.Contains("Enter '?' For Help", text);
        Assert.Equal("100%", ScreenConsole.windows.PageCount!.text);
        ScreenConsole.isOpen = false;
        // Accepts both a window that is gone and one that is merely inactive.
        Assert.False(SceneObject.Find("ScreenConsole")?.ActiveSelf ?? false);
    }

    [Theory]
    // Lines of 1,000 characters of display text: a page is the run that first passes 9,999, so ten lines.
    [InlineData(0, 0, -1, 0)]          // an empty view reads 0 %
    [InlineData(1, 0, 0, 100)]         // a view of one is that line, at 100 %
    [InlineData(30, 20, 29, 100)]      // the newest page: ten lines ending at the newest
    public void ThePageEndsAtTheNewestMessageWhenOpened(int count, int begin, int end, int percent)
    {
        // The markup around an OUTPUT line takes 26 characters, so 974 of text make 1,000. Nine
        // lines are 9,000 and ten are 10,000, the first sum past 9,999. With 30 lines the page is
        // therefore 20 to 29.
        for (int i = 0; i < count; i++) ScreenConsole.LogOutput(new string('x', 974));
        ScreenConsole.isOpen = true;
        Assert.Equal((begin, end), ScreenConsole.PageBounds);
        Assert.Equal(percent, ScreenConsole.currentPersent);
    }

    [Fact]
    public void PagingMovesByPagesSharingBoundariesAndRebuildsAtEitherEnd()
    {
        // Each OUTPUT line shows as "<color=#00FFFF>= " + text + "\n</color>": 1,000 characters.
        for (int i = 0; i < 30; i++) ScreenConsole.LogOutput(new string((char)('a' + i % 26), 974));
        // Guards the arithmetic of the whole test: if the markup changed length, the page bounds
        // below would no longer hold.
        Assert.Equal(1000, ScreenConsole.Messages()[0].ToGUIString().Length);
        ScreenConsole.isOpen = true;
        Assert.Equal((20, 29), ScreenConsole.PageBounds);

        var steps = new List<string>();
        // One step forward at the newest page, five back to run past the oldest, then three
        // forward to reach the newest again.
        foreach (int direction in new[] { 1, -1, -1, -1, -1, -1, 1, 1, 1 })
        {
            // Cleared before each step, so the assertion after it proves that this very call to
            // AddPage asked for the rebuild.
            ScreenConsole.isNeedRefreshContent = false;
            ScreenConsole.AddPage(direction);
            // Rebuilt in every case, also when the page stayed where it was.
            Assert.True(ScreenConsole.isNeedRefreshContent);
            var (b, e) = ScreenConsole.PageBounds;
            // Notes the bounds, the percentage and a plus sign when the view follows new lines.
            // The percentage is the page's last index over the last index of the view, truncated:
            // 11 / 29 gives 37 and 27 / 29 gives 93.
            steps.Add(b + "-" + e + "@" + ScreenConsole.currentPersent + (ScreenConsole.needAutoToMax ? "+" : ""));
        }
        Assert.Equal(new[]
        {
            "20-29@100+",  // forward at the end: stays
            "11-20@68",    // back: ends at the old first line; 20 / 29 truncated
            "2-11@37",
            "0-9@31",      // reaches the start: the end is measured again from 0
            "0-9@31",      // back at the start: stays
            "0-9@31",
            "9-18@62",     // forward: starts at the old last line
            "18-27@93",
            "20-29@100+",  // the newest page again: follows new lines once more
        }, steps);
        // The page's text is the plain concatenation of its ten messages, with nothing added
        // between them.
        Assert.Equal(string.Concat(ScreenConsole.Messages().Skip(20).Select(m => m.ToGUIString())), ScreenConsole.PageText());
    }

    [Fact]
    public void AMessageOverTheLimitIsAPageOfItsOwnAndTheQueueKeeps2001()
    {
        ScreenConsole.LogOutput("small");
        // With its markup this message is 10,026 characters, past the limit by itself. The page
        // therefore starts and ends at index 1 and leaves out the small message at index 0.
        ScreenConsole.LogOutput(new string('y', 10000));
        ScreenConsole.isOpen = true;
        Assert.Equal((1, 1), ScreenConsole.PageBounds);

        for (int i = 1; i <= ScreenConsole.MaxLinesForDisplay + 2; i++) ScreenConsole.Log("line " + i, "Net");
        var net = ScreenConsole.Messages("net");
        Assert.Equal(ScreenConsole.MaxLinesForDisplay + 1, net.Count);
        Assert.EndsWith("line 2", net[0].text);
        Assert.EndsWith("line 2002", net[^1].text);
    }

    [Fact]
    public void FiltersChooseTheViewAndTheirRepliesFollowTheRules()
    {
        AddConsole();
        ScreenConsole.isOpen = true;
        ScreenConsole.Log("custom net line", "Net");
        ScreenConsole.LogError("an error");
        ScreenConsole.LogWarning("a warning");

        // Filter 2 selects errors. The command's own reply is an OUTPUT message, so it doesn't
        // show up in the filtered view.
        ScreenConsole.EvalInputString(": 2");
        Assert.Equal("ERROR", Outputs()[^1]);
        Assert.Equal(2, ScreenConsole.currentShowMessageType);
        // Cuts each text after the first closing bracket and the blank behind it, which leaves the
        // message without its prefix.
        Assert.Equal(new[] { "an error" }, ViewTexts().Select(t => t[(t.IndexOf(']') + 2)..]));

        // A number without a message type is still taken as a filter: it is echoed as typed and
        // leaves an empty view.
        ScreenConsole.EvalInputString(": 9");
        Assert.Equal("9", Outputs()[^1]);
        Assert.Equal(0, ScreenConsole.MaxMsgCount);
        // An argument that isn't a number falls back to showing everything, which is type -1.
        ScreenConsole.EvalInputString(": x");
        Assert.Equal(("ALL", -1), (Outputs()[^1], ScreenConsole.currentShowMessageType));

        foreach (string word in new[] { "net", "NET" })
        {
            ScreenConsole.EvalInputString("show " + word);
            // The reply repeats the word as it was typed, while the lookup ignores its case.
            Assert.Equal(word, Outputs()[^1]);
            Assert.Equal(new[] { "custom net line" }, ViewTexts().Select(t => t[(t.IndexOf(']') + 2)..]));
        }
        int before = Outputs().Length;
        // Without a word, show returns to the main view and prints no reply, and lines logged
        // under Net aren't part of that view.
        ScreenConsole.EvalInputString("show");
        Assert.Equal(before, Outputs().Length);
        Assert.DoesNotContain(ViewTexts(), t => t.Contains("custom net line"));
    }

    /// <summary>
    /// Takes the visible page apart into message texts: it splits at each closing tag, drops the
    /// opening tag up to its first &gt; and trims the line break. It covers the current page only,
    /// so it suits views short enough to fit on one, and texts that contain no closing colour tag.
    /// </summary>
    private static string[] ViewTexts()
    {
        string page = ScreenConsole.PageText();
        return page.Split("</color>", StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p[(p.IndexOf('>') + 1)..].TrimEnd('\n'))
            .Where(p => p.Length > 0)
            .ToArray();
    }

    [Theory]
    [InlineData("UUUUU", "c|b|a|a|c")]   // past the oldest: the oldest once more, then from the newest
    [InlineData("D", "typed")]           // Down while not walking gives back the field's own text
    [InlineData("UD", "c|c")]            // Down right after the first Up gives c again
    public void TheHistoryWalksOlderAndNewer(string keys, string expected)
    {
        var history = new History();
        foreach (string e in new[] { "a", "b", "c" }) history.Add(e);
        string field = "typed";
        var shown = new List<string>();
        foreach (char k in keys)
        {
            // Each result is fed back as the field's text, as it would be in the window. Fetch can
            // thus return the typed text unchanged when no walk is going on.
            field = history.Fetch(field, older: k == 'U');
            shown.Add(field);
        }
        Assert.Equal(expected, string.Join("|", shown));
    }

    [Fact]
    public void ThreeFingersHeldToggleAfterASecondAndAgainAboutASecondLater()
    {
        AddConsole();
        var toggles = new List<double>();
        bool was = ScreenConsole.isOpen;
        // Three fingers go down and are never lifted, so the whole run is one continuous hold.
        for (int f = 0; f < 3; f++) InputFeed.SetTouch(f + 1, TouchPhase.Began, new Vector2(100 + f * 10, 500));
        double start = Time.RealTimeSinceStartup;
        // 150 frames at 60 a second are 2.5 seconds: long enough for the toggles near 1 and 2
        // seconds, too short for a third.
        for (int frame = 0; frame < 150; frame++)
        {
            _world.Host.StepFrame();
            Assert.Equal(3, Input.TouchCount);
            if (ScreenConsole.isOpen != was)
            {
                toggles.Add(Time.RealTimeSinceStartup - start);
                was = ScreenConsole.isOpen;
            }
        }
        Assert.Equal(2, toggles.Count);
        Assert.InRange(toggles[0], 1.0, 1.05);
        Assert.InRange(toggles[1], 2.0, 2.1);
        // An even number of toggles brings the console back to closed.
        Assert.False(ScreenConsole.isOpen);
    }

    [Fact]
    public void TheLockStopsTheHoldCloseAndSettingTheState()
    {
        var console = AddConsole(isLock: true);
        Assert.True(console.GetIsLock());
        for (int f = 0; f < 3; f++) InputFeed.SetTouch(f + 1, TouchPhase.Began, new Vector2(100, 500));
        // Longer than the second after which an unlocked console would toggle.
        _world.Host.StepSeconds(1.5);
        Assert.False(ScreenConsole.isOpen);
        // The setter ignores the assignment without throwing, so the property still reads false
        // afterwards.
        ScreenConsole.isOpen = true;
        Assert.False(ScreenConsole.isOpen);
        Press(KeyCode.BackQuote);
        _world.Host.StepFrame();
        Assert.False(ScreenConsole.isOpen);

        // The console has to be unlocked to get it open at all; locking it again then shows that
        // the lock holds the open state just as it holds the closed one.
        console.SetLock(false);
        ScreenConsole.isOpen = true;
        console.SetLock(true);
        ScreenConsole.EvalInputString("close");
        // The close command prints its reply even though the lock keeps the window open, so the
        // reply is no proof that it closed.
        Assert.Equal("closed", Outputs()[^1]);
        Assert.True(ScreenConsole.isOpen);
    }

    [Fact]
    public void APublicBuildLocksTheConsoleWhateverTheSceneSays()
    {
        // Replaces the Internal configuration written by the constructor. The file and the reset
        // must come before AddConsole, so that the component starts under the public mode.
        FrameworkWorld.WriteFile(Path.Combine(_world.PackageRoot, "client.config"), "[Application]\nMode = Public\n");
        TrustState.ResetForTests();
        var console = AddConsole(isLock: false);
        // Neither the scene's value nor a later call can lift the lock in this mode; GetIsLock
        // goes on returning true.
        console.SetLock(false);
        Assert.True(console.GetIsLock());
        ScreenConsole.isOpen = true;
        Press(KeyCode.BackQuote);
        _world.Host.StepFrame();
        Assert.False(ScreenConsole.isOpen);
        // The operator's own commands still run.
        ScreenConsole.EvalInputString("sys");
        Assert.Equal("end.", Outputs()[^1]);
        // The Lua host's evaluator is not installed, so other lines show nothing.
        ScriptMgr.EvaluatorChanged!(new Evaluator());
        Assert.Null(ScreenConsole.evalInputString);
        int shown = Outputs().Length;
        ScreenConsole.EvalInputString("return 1+1");
        Assert.Equal(shown, Outputs().Length);
    }

    [Fact]
    public void AnInternalBuildInstallsTheLuaHostsEvaluator()
    {
        var evaluator = new Evaluator();
        ScriptMgr.EvaluatorChanged!(evaluator);
        // No console component is needed for this: the hook alone installs the evaluator in an
        // Internal build.
        Assert.Same(evaluator, ScreenConsole.evalInputString);
        ScreenConsole.EvalInputString("return 1+1");
        Assert.Equal("2", Outputs()[^1]);
    }

    private sealed class Evaluator : IEvalInputString
    {
        /// <summary>
        /// Answers 2 for exactly one text and a question mark for others, so the expected 2 also
        /// shows that the line arrives unaltered.
        /// </summary>
        public string EvalInputString(string text) => text == "return 1+1" ? "2" : "?";
    }

    [Fact]
    public void TheBackQuoteKeyOpensAndBracketsPage()
    {
        AddConsole();
        // With its markup each line is 1,001 characters, so ten fill a page and 30 give enough
        // pages to move through.
        for (int i = 0; i < 30; i++) ScreenConsole.LogOutput(new string('z', 975));
        Press(KeyCode.BackQuote);
        _world.Host.StepFrame();
        Assert.True(ScreenConsole.isOpen);
        Assert.Equal("100%", ScreenConsole.windows!.PageCount!.text);
        Press(KeyCode.LeftBracket);
        _world.Host.StepFrame();
        Assert.NotEqual("100%", ScreenConsole.windows.PageCount!.text);
        Press(KeyCode.RightBracket);
        _world.Host.StepFrames(2);
        // Going back ended the page at the old first line, and going forward starts from that line
        // again, which leads to the newest page.
        Assert.Equal("100%", ScreenConsole.windows.PageCount!.text);
        Press(KeyCode.BackQuote);
        _world.Host.StepFrame();
        Assert.False(ScreenConsole.isOpen);
    }

    [Fact]
    public void ClearLeavesOnlyItsReplyAndHelpListsEveryCommandInOrder()
    {
        AddConsole();
        // Added after the component has registered the built-ins, so it must come last in the
        // help, which lists commands in order of registration.
        GM.AddCommand("later", _ => "", "registered after the built-ins");
        ScreenConsole.EvalInputString("?");
        string help = Outputs()[^1];
        string[] lines = help.Split('\n');
        Assert.Equal("可用命令列表: ", lines[0]);
        // Command lines have the form [name] -> text; the name is cut out from between the
        // brackets, and lines of other forms are skipped.
        Assert.Equal(new[] { "?", ":", "close", "clear", "sys", "show", "fps", "mem", "later" },
            lines.Where(l => l.StartsWith('[')).Select(l => l[1..l.IndexOf(']')]));
        Assert.Contains("[fps] -> 控制显示FPS，0表示不显示,1表示显示fps,2表示也显示fps&内存", lines);
        // The hint stands second from the end because the help closes with a line break, which
        // leaves an empty last element after the split.
        Assert.Equal("--------------------------" + BuiltinCmd.DesktopHint, lines[^2]);

        ScreenConsole.isOpen = true;
        ScreenConsole.EvalInputString("clear");
        var left = ScreenConsole.Messages();
        // The reply is printed after the messages are dropped, so it is the one message left.
        Assert.Equal("clear", Assert.Single(left).text);
    }

    [Fact]
    public void BuiltInsComeBackForALaterComponentOnlyOnce()
    {
        var first = AddConsole();
        EngineObject.Destroy(first.SceneObject);
        // Destroy takes effect with the frame, so the commands are unregistered only once this
        // step has run.
        _world.Host.StepFrame();
        Assert.False(ScreenConsole.IsCommandRegistered("?"));

        AddConsole();
        Assert.True(ScreenConsole.IsCommandRegistered("?"));
        // A second live component must not add the built-ins again; the next assertion counts the
        // key in the command list.
        AddConsole();
        Assert.Single(ScreenConsole.commands, c => c.Key == "?");
        // The set is made once per process: the later components register it again without greeting again.
        Assert.DoesNotContain(ScreenConsole.Messages(), m => m.text.EndsWith("Enter '?' For Help", StringComparison.Ordinal));
    }

    [Fact]
    public void AThrowingCommandEndsItsLineOutsideTheHistoryAndTheFramesGoOn()
    {
        AddConsole();
        var ran = new List<string>();
        GM.AddCommand("boom", _ => throw new InvalidOperationException("bad"), "");
        GM.AddCommand("after", _ =>
        {
            ran.Add("after");
            return "after ran";
        }, "");
        // A successful line first, so that the history has one entry to compare with after the
        // failing ones.
        ScreenConsole.EvalInputString("after");
        // A semicolon separates commands on one line. When boom throws, the after behind it is
        // skipped, ran keeps its single entry from before, and the line isn't added to the
        // history. Called directly, EvalInputString passes the exception on to its caller.
        Assert.Throws<InvalidOperationException>(() => ScreenConsole.EvalInputString("boom; after"));
        Assert.Single(ran);
        Assert.Equal(new[] { "after" }, ScreenConsole.history.history);

        // Typed in the window: reported, and the next frames run.
        ScreenConsole.isOpen = true;
        _world.Host.StepFrame();
        var field = ScreenConsole.windows!.input!;
        // The field must have focus before text is fed in. The characters get a frame of their
        // own, so that they are in the field when Return submits it.
        field.ActivateInputField();
        foreach (char c in "boom") InputFeed.AddText(c);
        _world.Host.StepFrame();
        InputFeed.SetKey(KeyCode.Return, true);
        _world.Host.StepFrame();
        InputFeed.SetKey(KeyCode.Return, false);
        // Further frames after the failure show that the exception didn't end the component's
        // updates.
        _world.Host.StepFrames(3);
        // Reported in one line on the console; the trace goes to the log file only.
        Assert.Contains((LogLevel.Error, "InvalidOperationException: bad"), _world.ConsoleLines.Lines);
        // The exception is caught and reported by the console, so the engine has no error of its
        // own to log.
        Assert.Empty(_world.App.Lines("Engine", LogLevel.Error));
        Assert.Contains(_world.FileLines.Texts, l => l.Contains("InvalidOperationException: bad") && l.Contains(" at "));
        Assert.Equal(new[] { "after" }, ScreenConsole.history.history);
    }

    [Fact]
    public void TheFrameRateLabelShowsTheRateAndSixMemoryLines()
    {
        AddConsole();
        ScreenConsole.EvalInputString("fps 0");
        var label = ScreenConsole.windows!.FpsContent!;
        // Until the first measurement is ready the label shows this placeholder.
        Assert.Equal("fps", label.text);
        var canvas = SceneObject.Find("fps")!.GetComponent<Canvas>()!;
        Assert.Equal((10000, true), (canvas.SortingOrder, canvas.PixelPerfect));
        // 40 frames at 60 a second are about 0.67 seconds, more than the half second the counter
        // gathers before it gives a rate.
        _world.Host.StepFrames(40);
        string[] lines = label.text.Split('\n');
        Assert.Equal("60", lines[0]);
        Assert.Equal(new[] { "Mem(Total):", "Mem(Alloc):", "Mem(Managed):", "Mem(GraphicsDriver)", "Mem(ManagedHeap)", "Mem(ManagedUsed)" },
            lines.Skip(1).Select(l => l[..(l.IndexOfAny("0123456789".ToCharArray()))]));
        Assert.All(lines.Skip(1), l => Assert.EndsWith("M", l));

        ScreenConsole.EvalInputString("fps");
        // The label object goes away with the next frame, so the search has to wait for one.
        _world.Host.StepFrame();
        Assert.Null(SceneObject.Find("fps"));
        ScreenConsole.EvalInputString("fps");
        // Calling fps once more makes a fresh label, which starts again with the placeholder and
        // not with the last rate.
        Assert.Equal("fps", ScreenConsole.windows.FpsContent!.text);
    }

    [Theory]
    [InlineData(new[] { 0f, 0.25f, 0.25f }, true)]  // a frame of no time is skipped, not divided by
    [InlineData(new[] { -1f, 0.25f, 0.25f }, true)]
    [InlineData(new[] { 0.25f }, false)]
    public void TheFrameRateCounterSkipsFramesOfNoTime(float[] deltas, bool ready)
    {
        var counter = new FPSCounter();
        bool done = false;
        // Two frames of 0.25 seconds make the half second needed, and 2 / 0.5 gives the expected 4
        // frames a second. Zero and negative times add neither time nor a frame; a single 0.25
        // isn't enough for a result.
        foreach (float d in deltas) done = counter.Update(d, 1f);
        Assert.Equal(ready, done);
        if (ready) Assert.Equal(4f, counter.current);
        // Holds for the case without a result too: the value must be a finite number before the
        // first measurement.
        Assert.True(float.IsFinite(counter.current));
    }

    [Fact]
    public void TheMemoryCounterSamplesAtOnceThenOnceASecond()
    {
        var counter = new MemoryCounter();
        // The first call samples whatever time is passed in. The second comes half a second later,
        // within the one-second interval, so it returns false and leaves the text as it was.
        Assert.True(counter.Update(0.5f));
        string text = counter.ToString();
        Assert.False(counter.Update(0.5f));
        Assert.Equal(text, counter.ToString());
        Assert.True(counter.managedMemory > 0);
    }

    [Fact]
    public void SysAndMemPrintTheirListings()
    {
        AddConsole();
        // At four bytes a pixel the big texture takes 16,384 bytes, about 0.0156 MB and shown as
        // 0.02; the small one takes 64 bytes and is shown as 0.
        var big = new Texture2D(64, 64) { Name = "big" };
        var small = new Texture2D(4, 4) { Name = "small" };
        ScreenConsole.EvalInputString("sys");
        string[] sys = Outputs();
        Assert.Equal("end.", sys[^1]);
        Assert.Contains("graphicsDeviceName Null Device", sys);
        Assert.Contains(sys, l => l.StartsWith("processorCount ", StringComparison.Ordinal));
        Assert.Contains("Profiler.enabled = : False", sys);
        Assert.Matches(@"^Total memory: [\d,]+ kb$", sys[^2]);

        ScreenConsole.EvalInputString("mem");
        // Skips the sys output still in the message list, so that index 0 is the heading of the
        // texture section.
        string[] mem = Outputs().SkipWhile(l => l != "----------TEXTURE-----------").ToArray();
        int bigLine = Array.IndexOf(mem, "big : 0.02mb");
        int smallLine = Array.IndexOf(mem, "small : 0mb");
        // IndexOf gives -1 for a missing line, so bigLine > 0 proves that the line exists, and
        // smallLine > bigLine that the larger texture is listed first.
        Assert.True(bigLine > 0 && smallLine > bigLine, string.Join("|", mem));
        Assert.Equal(new[] { "----------Sound-----------", "Sound Count:0", "end." }, mem[^3..]);
        // Keeps both textures reachable until the listing has been read; otherwise the collector
        // could take them earlier, as nothing after their creation uses them.
        GC.KeepAlive(big);
        GC.KeepAlive(small);
    }

    [Fact]
    public void LoggingFromEightThreadsWhileTheMainThreadPagesStaysWithinTheCap()
    {
        AddConsole();
        using var stop = new CancellationTokenSource();
        var errors = new List<Exception>();
        // Even threads log to the main list and odd ones to Net, so both queues are under load at
        // once. Exceptions are collected under a lock, because one that escaped a thread would end
        // the whole test process.
        var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
        {
            try
            {
                int i = 0;
                while (!stop.IsCancellationRequested) ScreenConsole.Log("thread " + t + " line " + i++, t % 2 == 0 ? null : "Net");
            }
            catch (Exception e)
            {
                lock (errors) errors.Add(e);
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        for (int round = 0; round < 40; round++)
        {
            ScreenConsole.isOpen = true;
            ScreenConsole.AddPage(-1);
            _world.Host.StepFrame();
            // The three lines take turns: rounds 0, 3, 6 filter by type, rounds 1, 4, 7 switch to
            // the Net view, and rounds 2, 5, 8 clear the messages while the threads go on logging.
            ScreenConsole.EvalInputString(round % 3 == 0 ? ": 0" : round % 3 == 1 ? "show net" : "clear");
            _world.Host.StepFrame();
            // The limit must hold at any moment, not just once the threads are quiet, so both
            // lists are measured while logging continues.
            Assert.InRange(ScreenConsole.Messages().Count, 0, ScreenConsole.MaxLinesForDisplay + 1);
            Assert.InRange(ScreenConsole.Messages("net").Count, 0, ScreenConsole.MaxLinesForDisplay + 1);
            ScreenConsole.isOpen = false;
        }
        stop.Cancel();
        // Once the threads are joined none of them can write any more, so errors can be read
        // without the lock.
        threads.ForEach(t => t.Join());
        Assert.Empty(errors);
        string[] engineErrors = _world.App.Lines("Engine", LogLevel.Error);
        // Errors the engine caught during a frame don't reach the list above, so its log is
        // checked as well.
        Assert.True(engineErrors.Length == 0, string.Join("\n", engineErrors));
    }

    public void Dispose() => _world.Dispose();
}
