using System.Diagnostics;

namespace Game.Tests;

/// <summary>A test that needs Xvfb and xdotool; it skips with the reason without them, except under CI=true.</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute() => Skip = UiPanelWindowTests.WhyNot();
}

/// <summary>
/// Runs the built program in a window on a private X display and drives the interface demo panel
/// with xdotool as a user would: opens it with F5, clicks the button twice, picks the second toggle,
/// drags the list, types Chinese into the text field and submits it; then reads the "ui" log lines and
/// checks the last frame's screenshot is not blank. A second run opens the Texts panel and taps its
/// edit field, whose native edit dialog must lie over the field in the last frame. Two more click
/// LobbyView: under the F5 panel, and on a portrait screen. Others open the console: over the full
/// width and the top seven tenths of a landscape and a portrait screen, and in a resting game. Others
/// click as a user does: instant clicks awake and at rest, and the buttons of the views the lobby opens
/// (the list demo, the effects guide, the shop, a locked tab's note). One more starts the game as a user
/// does, without --log-console, and reads what reaches the terminal and the log files.
/// </summary>
public sealed class UiPanelWindowTests : IDisposable
{
    private static readonly TimeSpan s_lineWait = TimeSpan.FromSeconds(30);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ostmere-ui-window", Guid.NewGuid().ToString("N"));
    private readonly List<string> _lines = new();
    private Process? _xvfb;
    private Process? _game;
    private string _display = "";
    private int _displayNumber = -1;

    internal static string? WhyNot()
    {
        if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase)) return null;
        if (!OperatingSystem.IsLinux()) return "needs Linux with Xvfb and xdotool";
        if (Find("Xvfb") is null) return "needs Xvfb (apt-get install xvfb)";
        if (Find("xdotool") is null) return "needs xdotool (apt-get install xdotool)";
        return null;
    }

    private static string? Find(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);

    public void Dispose()
    {
        CloseDisplay();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>Ends the game and the display server, so the next launch starts afresh.</summary>
    private void CloseDisplay()
    {
        foreach (Process? p in new[] { _game, _xvfb })
        {
            if (p is null) continue;
            try
            {
                if (!p.HasExited) p.Kill(entireProcessTree: true);
                p.WaitForExit(5000);
            }
            catch (InvalidOperationException)
            {
            }
            p.Dispose();
        }
        // A killed server leaves its lock and socket behind; the next test would count the display as taken.
        if (_displayNumber >= 0) TestSupport.XDisplays.ClearAfterKill(_displayNumber);
        _game = _xvfb = null;
        _displayNumber = -1;
    }

    [XdotoolFact]
    public void ThePanelAnswersClicksADragAndChineseTypingInTheWindow()
    {
        string shot = Path.Combine(_dir, "shot.png");
        string window = Launch(shot);

        // F5 opens the panel once the content is loaded; until then it says it has no template.
        ShowByToggle(() =>
        {
            Xdotool("mousemove", "--window", window, "640", "360");
            Hold("key", "F5");
        }, "ui panel shown", "ui panel hidden", "the panel");

        // The sample's views open and close on their own for the first seconds, and a view's entry
        // holds pointer input meanwhile: clicks start once the last of them has closed.
        WaitFor("ViewDemo closed Toast");

        // A game left untouched for a few seconds may lower its frame rate to one a second, where a
        // short click falls between two frames: a long press in a corner ends such a standstill first.
        Click(window, 1270, 710, holdMilliseconds: 1500);
        Thread.Sleep(300);

        // Window pixels, origin at the top left of the 1280 × 720 window, the panel in its middle.
        Click(window, 460, 155);
        WaitFor("ui click 1");
        Click(window, 460, 155);
        WaitFor("ui click 2");
        Click(window, 640, 225);
        WaitFor("ui toggle 1");

        Xdotool("mousemove", "--window", window, "640", "520");
        Thread.Sleep(150);
        Xdotool("mousedown", "1");
        for (int y = 500; y >= 320; y -= 30)
        {
            Thread.Sleep(60);
            Xdotool("mousemove", "--window", window, "640", y.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        Thread.Sleep(150);
        Xdotool("mouseup", "1");
        string list = WaitFor("ui list ");
        float position = float.Parse(list[(list.IndexOf("ui list ", StringComparison.Ordinal) + 8)..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(position, 0f, 0.99f); // dragged up: the list moved down from its top

        // Typing a character outside the keyboard map binds a spare key to it for a moment; a frame
        // late enough reads that key after it was unbound and the character is lost. Such a try is
        // erased and typed again, one character at a time with more room each time.
        for (int attempt = 1; ; attempt++)
        {
            int submitted = Count("ui submit ");
            Click(window, 640, 605);
            Thread.Sleep(300);
            foreach (string character in new[] { "你", "好" })
            {
                Xdotool("type", "--delay", (200 * attempt).ToString(System.Globalization.CultureInfo.InvariantCulture), character);
                Thread.Sleep(400 * attempt);
            }
            Hold("key", "Return");
            WaitForCount("ui submit ", submitted + 1);
            if (Seen("ui submit 你好")) break;
            Assert.True(attempt < 3, "three tries of typing lost characters:\n" + Text());
            Click(window, 640, 605);
            for (int i = 0; i < 4; i++) Hold("key", "BackSpace");
        }

        Quit();
        Assert.Equal(PictureCheck.Program.NotBlank, PictureCheck.Program.Main([shot]));

        // The panel is in the last frame: the third toggle's slate blue, the text field's light grey (both on
        // the right, clear of the overlay's lines at the top left).
        using var stream = File.OpenRead(shot);
        var image = StbImageSharp.ImageResult.FromStream(stream, StbImageSharp.ColorComponents.RedGreenBlue);
        var toggle = Pixel(image, 885, 205);
        Assert.True(toggle.b > toggle.r + 25 && toggle.r < 100, "toggle pixel " + toggle);
        var field = Pixel(image, 880, 620);
        Assert.True(field.r > 190 && field.g > 190 && field.b > 200, "field pixel " + field);
    }

    [XdotoolFact]
    public void TheTextsPanelsFieldOpensTheEditDialogOverItselfAndTypedTextStaysOutOfTheLog()
    {
        string shot = Path.Combine(_dir, "texts.png");
        string window = Launch(shot);
        ShowByToggle(() =>
        {
            _game!.StandardInput.WriteLine("texts");
            _game.StandardInput.Flush();
        }, "texts: shown", "texts: hidden", "the Texts panel");
        WaitFor("texts panel shown");
        Assert.False(Seen("no script bound"), Text());
        WaitFor("ViewDemo closed Toast");
        Click(window, 1275, 715, holdMilliseconds: 1500);
        Thread.Sleep(300);

        // The edit field of the panel at the top right of the UI band (the sample's portrait design
        // pillar-boxes a 1280 × 720 window), window pixels from the top left.
        Click(window, 765, 142);
        WaitFor("texts edit dialog opened");
        Xdotool("type", "--delay", "200", "abc");
        Thread.Sleep(400);
        Hold("key", "Return");
        WaitFor("texts edit dialog closed");
        lock (_lines) _lines.Clear();
        Click(window, 765, 142);
        WaitFor("texts edit dialog opened");
        Xdotool("type", "--delay", "200", "xy");
        Thread.Sleep(600);

        _game!.StandardInput.WriteLine("quit");
        _game.StandardInput.Flush();
        Assert.True(_game.WaitForExit(30000), "the program did not end:\n" + Text());
        Assert.Equal(0, _game.ExitCode);
        lock (_lines) Assert.DoesNotContain(_lines, l => l.Contains("Exception", StringComparison.Ordinal) || l.Contains("abc", StringComparison.Ordinal));
        Assert.Equal(PictureCheck.Program.NotBlank, PictureCheck.Program.Main([shot]));

        // The dialog is open in the last frame, over the field: its light frame on the field's lower edge,
        // where the field alone is dark slate, and its near-black box inside.
        using var stream = File.OpenRead(shot);
        var image = StbImageSharp.ImageResult.FromStream(stream, StbImageSharp.ColorComponents.RedGreenBlue);
        var frame = Pixel(image, 765, 150);
        Assert.True(frame.r > 170 && frame.b > 190, "dialog frame pixel " + frame);
        var inside = Pixel(image, 790, 142);
        Assert.True(inside.b < 45 && inside.r < 40, "dialog pixel " + inside);
    }

    /// <summary>
    /// LobbyView in the 1280 × 720 window (counted in screen pixels, shown in the band from x 438 to
    /// 842) takes a click on its tab; the F5 panel, drawn over it, then
    /// takes the clicks on itself: a press on the panel's list over another lobby tab reaches the list,
    /// not the tab, and the panel's button counts its click.
    /// </summary>
    /// <summary>
    /// The developer overlay in three runs of the default window: the first screen shows none of it,
    /// F1 shows its panel and lines in the top-left corner right of the GM window, F1 again hides them.
    /// Each run's last frame is compared in the overlay's corner.
    /// </summary>
    [XdotoolFact]
    public void F1ShowsTheDeveloperOverlayInItsCornerAndF1AgainHidesIt()
    {
        var shots = new List<PictureCheck.Picture>();
        foreach (int presses in new[] { 0, 1, 2 })
        {
            string shot = Path.Combine(_dir, "hud-" + presses + ".png");
            string window = Launch(shot);
            WaitFor("ViewDemo closed Toast");
            for (int i = 1; i <= presses; i++)
            {
                // A press during a rest's one-second frame can fall between two frames: each waits for its answer.
                string answer = i % 2 == 1 ? "hud: shown" : "hud: hidden";
                int before = Count(answer);
                for (int attempt = 0; Count(answer) == before; attempt++)
                {
                    Assert.True(attempt < 5, "F1 was never answered:\n" + Text());
                    Xdotool("mousemove", "--window", window, "1270", "700");
                    Hold("key", "F1");
                    Thread.Sleep(1500);
                }
            }
            Thread.Sleep(500);
            Quit();
            shots.Add(PictureCheck.Picture.Load(shot));
            CloseDisplay();
        }

        // The first lines' place: right of the GM window (20 to 140 across), from the top.
        var corner = new PictureCheck.PixelRect(156, 8, 300, 48);
        static int TextPixels(PictureCheck.Picture p, PictureCheck.PixelRect r) => p.Count(r, c => c.R > 200 && c.G > 200 && c.B > 200);
        static int PanelPixels(PictureCheck.Picture p, PictureCheck.PixelRect r) => p.Count(r, c => c.R < 40 && c.G < 40 && c.B < 50);
        int area = corner.Width * corner.Height;
        string counts = string.Join("; ", shots.Select(p => $"text {TextPixels(p, corner)}, panel {PanelPixels(p, corner)}"));
        Assert.True(TextPixels(shots[0], corner) == 0, "the first screen shows overlay text: " + counts);
        Assert.True(TextPixels(shots[1], corner) > area / 50 && PanelPixels(shots[1], corner) > area / 2, "F1 shows no overlay in its corner: " + counts);
        Assert.True(TextPixels(shots[2], corner) == 0, "F1 again leaves overlay text: " + counts);
        // Left of the overlay the GM window's column is the same in every run.
        var left = new PictureCheck.PixelRect(0, 8, 150, 48);
        Assert.True(Math.Abs(PanelPixels(shots[0], left) - PanelPixels(shots[1], left)) < left.Width * left.Height / 20, "the overlay spills left of its corner: " + counts);
    }

    [XdotoolFact]
    public void TheF5PanelTakesTheClicksOverLobbyView()
    {
        string window = Launch(Path.Combine(_dir, "panel-over-lobby.png"));
        ShowLobby(window, 1270, 710);

        // The lobby's "Shop" tab, design (-65, 85) in the 405-pixel band of the window.
        Click(window, 605, 314);
        WaitFor("LobbyTabs: tab 1 page");

        ShowByToggle(() =>
        {
            Xdotool("mousemove", "--window", window, "640", "360");
            Hold("key", "F5");
        }, "ui panel shown", "ui panel hidden", "the panel");
        // The panel's list lies over the lobby's "Empty" tab.
        Click(window, 783, 290);
        Click(window, 460, 155);
        WaitFor("ui click 1");
        Thread.Sleep(500);
        Assert.False(Seen("LobbyTabs: tab 2"), "the press on the panel reached the lobby's tab below it:\n" + Text());
        Quit();
    }

    /// <summary>
    /// With a portrait screen of 750 × 1334 (a 404 × 720 window on the 1280 × 800 display, 0.54 window
    /// pixels a screen pixel) LobbyView's "Claim" button and its tabs answer clicks.
    /// </summary>
    [XdotoolFact]
    public void LobbyViewAnswersClicksOnAPortraitScreen()
    {
        string window = Launch(Path.Combine(_dir, "portrait.png"), "--screen", "750x1334");
        // The long press lands on the panel's welcome line, which takes no clicks.
        ShowLobby(window, 235, 276);

        Click(window, 154, 635); // "Claim", screen (285, 1176)
        WaitFor("LobbyStrip: 20 coins claimed");
        Click(window, 200, 314); // the "Shop" tab, screen (370, 582)
        WaitFor("LobbyTabs: tab 1 page");
        Click(window, 292, 314); // the "Empty" tab, screen (540, 582)
        WaitFor("LobbyTabs: tab 2");
        Quit();
    }

    /// <summary>
    /// A resting game (its idle detector shortened to a second, so it rests at one frame a second soon)
    /// loses nothing: a quick back-quote opens the console, a short click puts the typing in its bar, and
    /// "return 4*4" typed with Return prints 16, each sent while the game rests.
    /// </summary>
    [XdotoolFact]
    public void TheConsoleTakesAQuickKeyAClickAndATypedLineWhileTheGameRests()
    {
        string window = Launch(Path.Combine(_dir, "rest.png"));
        WaitFor("ViewDemo closed Toast");
        _game!.StandardInput.WriteLine("idle 0 1 1");
        _game.StandardInput.Flush();
        RestAgain(1);

        Xdotool("key", "grave");
        RestAgain(2);

        // The bar lies along the console's bottom edge, at seven tenths of the window down; the console
        // scales its 640-unit-high reference canvas to the window's height.
        string[] size = Xdotool("getwindowgeometry", "--shell", window).Split('\n');
        int width = int.Parse(size.First(l => l.StartsWith("WIDTH=", StringComparison.Ordinal))[6..], System.Globalization.CultureInfo.InvariantCulture);
        int height = int.Parse(size.First(l => l.StartsWith("HEIGHT=", StringComparison.Ordinal))[7..], System.Globalization.CultureInfo.InvariantCulture);
        int barY = (int)(height * 0.7f - 15f * height / 640f);
        Xdotool("mousemove", "--window", window, (width / 2).ToString(System.Globalization.CultureInfo.InvariantCulture),
            barY.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // A pointer that only moves does not wake the game.
        Thread.Sleep(1500);
        // A short click as a person makes it; one down and up again inside a single read of the window
        // is not seen by the window library at all.
        Xdotool("mousedown", "1");
        Thread.Sleep(80);
        Xdotool("mouseup", "1");
        RestAgain(3);

        Xdotool("type", "return 4*4");
        Xdotool("key", "Return");
        WaitForLine("16");
        Quit();
    }

    /// <summary>
    /// Clicks with no time at all between press and release (xdotool's "click": one read of the window
    /// finds both) answer in the default window: ConfirmPop's "Close" while the game runs at its frame
    /// rate, then the lobby's "Claim" while it rests at a frame a second.
    /// </summary>
    [XdotoolFact]
    public void AClickWhosePressAndReleaseComeTogetherIsTakenAwakeAndAtRest()
    {
        string window = LaunchIn(null, Path.Combine(_dir, "instant.png"));
        WaitFor("ViewDemo closed Toast");
        Xdotool("mousemove", "--window", window, "202", "411"); // ConfirmPop's "Close", design (0, -95)
        Thread.Sleep(300);
        Xdotool("click", "1");
        WaitFor("ConfirmPop: Close clicked");

        _game!.StandardInput.WriteLine("idle 0 1 1");
        _game.StandardInput.Flush();
        RestAgain(1);
        Xdotool("mousemove", "--window", window, "154", "635"); // "Claim", design (-90, -510)
        Thread.Sleep(1500);
        Xdotool("click", "1");
        WaitFor("LobbyStrip: 20 coins claimed");
        Quit();
    }

    [XdotoolFact]
    public void TheConsoleCoversTheFullWidthAndTheTopSevenTenthsOfALandscapeScreen() => ConsoleCovers(1280, 720);

    [XdotoolFact]
    public void TheConsoleCoversTheFullWidthAndTheTopSevenTenthsOfAPortraitScreen() => ConsoleCovers(800, 1280);

    /// <summary>
    /// Opens the console by back-quote on a screen of that size and checks the last frame: the console's
    /// opaque input bar, along its bottom edge at seven tenths of the screen down, runs the whole width,
    /// and the game shows below it.
    /// </summary>
    private void ConsoleCovers(int width, int height)
    {
        string shot = Path.Combine(_dir, "console.png");
        Launch(shot, "--screen", width + "x" + height);
        WaitFor("ViewDemo closed Toast");
        Hold("key", "grave");
        Thread.Sleep(1500);
        Quit();

        using var stream = File.OpenRead(shot);
        var image = StbImageSharp.ImageResult.FromStream(stream, StbImageSharp.ColorComponents.RedGreenBlue);
        Assert.Equal((width, height), (image.Width, image.Height));
        int bottom = (int)MathF.Round(height * 0.7f);
        int[] xs = [.. Enumerable.Range(0, 17).Select(i => Math.Min(width - 2, 2 + i * (width - 4) / 16))];
        bool Black(int x, int y)
        {
            var p = Pixel(image, x, y);
            return Math.Max(p.r, Math.Max(p.g, p.b)) < 12;
        }
        // The bar's bottom rows hold no text (nor the GM window's buttons, which may reach into its top),
        // from the left edge to the right one.
        foreach (int y in new[] { bottom - 3, bottom - 2 })
            foreach (int x in xs)
                Assert.True(Black(x, y), $"bar pixel ({x}, {y}) is not black at {width} x {height}");
        int lit = xs.Count(x => !Black(x, bottom + 6));
        Assert.True(lit > xs.Length / 2, $"only {lit} of {xs.Length} points below the console show the game");
    }

    /// <summary>Waits until the idle detector has begun its standstill for the given time, then a little longer, so the game waits out a slow frame.</summary>
    private void RestAgain(int times)
    {
        WaitForCount("GameMain.standstill begins", times);
        Thread.Sleep(1500);
    }

    private void WaitForLine(string line)
    {
        var until = DateTime.UtcNow + s_lineWait;
        while (true)
        {
            lock (_lines)
                if (_lines.Contains(line)) return;
            Assert.True(DateTime.UtcNow < until && !_game!.HasExited, "no line \"" + line + "\" in:\n" + Text());
            Thread.Sleep(50);
        }
    }

    /// <summary>
    /// The default window (the 540 × 960 portrait window shrunk to nine tenths of the 1280 × 800
    /// display: 405 × 720, 0.54 window pixels a design unit) shows the whole lobby. ConfirmPop's
    /// "Close" closes it; the lobby's "Claim", its tabs, its rich row and its "Effects" button answer
    /// clicks; in the last frame the lobby's header spans the window's top and its panel's left,
    /// right and bottom edges lie inside the window.
    /// </summary>
    [XdotoolFact]
    public void TheDefaultWindowShowsTheWholeLobbyAndItsButtonsAnswer()
    {
        string shot = Path.Combine(_dir, "default.png");
        string window = LaunchIn(null, shot);
        WaitFor("ViewDemo closed Toast");
        // Design (0, -95): ConfirmPop's "Close".
        Click(window, 202, 411);
        WaitFor("ConfirmPop: Close clicked");
        WaitFor("ConfirmPop hidden");
        // The long press lands on the panel's welcome line, which takes no clicks.
        Click(window, 202, 276, holdMilliseconds: 1500);
        Thread.Sleep(300);

        Click(window, 154, 635); // "Claim", design (-90, -510)
        WaitFor("LobbyStrip: 20 coins claimed");
        Click(window, 167, 314); // the "Shop" tab, design (-65, 85)
        WaitFor("LobbyTabs: tab 1 page");
        Click(window, 254, 314); // the "Empty" tab, design (95, 85)
        WaitFor("LobbyTabs: tab 2");
        Click(window, 300, 417); // the rich row's third button, design (180, -105)
        WaitFor("rich item 2");
        Click(window, 284, 214); // "Effects", design (150, 270)
        WaitFor("EffectsDemo");
        _game!.StandardInput.WriteLine("view close EffectsDemo");
        _game.StandardInput.Flush();
        WaitFor("closed EffectsDemo");
        Thread.Sleep(1500);
        Quit();

        using var stream = File.OpenRead(shot);
        var image = StbImageSharp.ImageResult.FromStream(stream, StbImageSharp.ColorComponents.RedGreenBlue);
        Assert.Equal((405, 720), (image.Width, image.Height));
        static bool Header((int r, int g, int b) p) => Math.Abs(p.r - 46) < 12 && Math.Abs(p.g - 111) < 12 && Math.Abs(p.b - 176) < 12;
        static bool Panel((int r, int g, int b) p) => Math.Abs(p.r - 60) < 12 && Math.Abs(p.g - 122) < 12 && Math.Abs(p.b - 74) < 12;
        foreach (int x in new[] { 2, 402 }) Assert.True(Header(Pixel(image, x, 2)), $"header pixel at ({x}, 2): {Pixel(image, x, 2)}");
        // The panel spans design x -350..350 and y -340..300: window x 14..391, bottom edge at y 543.
        foreach (int x in new[] { 20, 385 }) Assert.True(Panel(Pixel(image, x, 535)), $"panel pixel at ({x}, 535): {Pixel(image, x, 535)}");
        foreach (int x in new[] { 8, 397 }) Assert.False(Panel(Pixel(image, x, 535)), $"pixel beside the panel at ({x}, 535): {Pixel(image, x, 535)}");
        Assert.False(Panel(Pixel(image, 20, 552)), $"pixel below the panel: {Pixel(image, 20, 552)}");
    }

    [XdotoolFact]
    public void TheListDemosSendAndCloseAnswerInTheDefaultWindow() => ListDemoButtons(null, (202, 276), (353, 214), (367, 654), (38, 654));

    [XdotoolFact]
    public void TheListDemosSendAndCloseAnswerInA1280By800Window() => ListDemoButtons("1280x800", (640, 306), (807, 238), (823, 727), (457, 727));

    /// <summary>
    /// Opens the list demo by the lobby's "Lists" and clicks its "Send" (the chat grows by a message)
    /// and its "Close" (the view closes), at window pixels worked out from the design's 750 × 1334 units
    /// fitted to the window's height in the UI's band; the long press that ends a standstill lands on
    /// the lobby's welcome line, which takes no clicks.
    /// </summary>
    private void ListDemoButtons(string? windowSize, (int X, int Y) quiet, (int X, int Y) lists, (int X, int Y) send, (int X, int Y) close)
    {
        string window = LaunchIn(windowSize, Path.Combine(_dir, "lists.png"));
        ShowLobby(window, quiet.X, quiet.Y);
        Click(window, lists.X, lists.Y);
        WaitFor("ListDemo: 10000 rows");
        Thread.Sleep(500);
        Click(window, send.X, send.Y);
        Thread.Sleep(500);
        _game!.StandardInput.WriteLine("list stats");
        _game.StandardInput.Flush();
        WaitFor("list Chat: 41 items");
        Click(window, close.X, close.Y);
        Thread.Sleep(500);
        Assert.DoesNotContain("ListDemo", OpenViews(), StringComparison.Ordinal);
        Quit();
    }

    /// <summary>
    /// In the default window the effects demo's guide darkens the whole view but the hole around its
    /// "Claim": a click on the markers section's "Hide B" below it does nothing while the guide is up,
    /// the guide's "Claim" closes it, and then the same click hides B.
    /// </summary>
    [XdotoolFact]
    public void TheEffectsGuideTakesEveryClickButItsClaimUntilItCloses()
    {
        string window = LaunchIn(null, Path.Combine(_dir, "guide.png"));
        ShowLobby(window, 202, 276);
        Click(window, 284, 214); // the lobby's "Effects"
        WaitFor("EffectsDemo: markers ready");
        Click(window, 181, 367); // "Guide", design (335, -680) from the top left
        WaitFor("EffectsImages: guide shown");
        Click(window, 188, 506); // "Hide B", under the guide's darkness
        Thread.Sleep(800);
        Assert.False(Seen("item B hidden"), "the click under the guide reached the markers' button:\n" + Text());
        Click(window, 283, 367); // the guide's "Claim", in its hole
        WaitFor("EffectsImages: guide closed");
        Click(window, 188, 506);
        WaitFor("EffectsDemo: item B hidden");
        Quit();
    }

    /// <summary>
    /// In the default window the note a locked tab shows ("locked 3 vip") lies over the lobby's "Shop"
    /// and "Effects": it takes no clicks, so "Shop" still answers through it, and it closes by itself.
    /// </summary>
    [XdotoolFact]
    public void TheLockedTabsNoteLetsTheButtonsUnderItAnswerAndClosesByItself()
    {
        string window = LaunchIn(null, Path.Combine(_dir, "toast.png"));
        ShowLobby(window, 202, 276);
        int shown = Count("Toast view show");
        Click(window, 340, 314); // the locked "VIP" tab, design (255, 85)
        WaitFor("LobbyTabs: locked 3 vip");
        WaitForCount("Toast view show", shown + 1);
        Click(window, 213, 214); // "Shop", design (20, 270), under the note
        WaitFor("LobbyView: Shop ");
        WaitForCount("Toast view hide", Count("Toast view show"));
        Quit();
    }

    /// <summary>
    /// In the default window the lobby's "Shop" opens the shop over the lobby, and a tap on it closes it
    /// again (the view leaves the open list).
    /// </summary>
    [XdotoolFact]
    public void TheShopOpenedFromTheLobbyClosesOnATap()
    {
        string window = LaunchIn(null, Path.Combine(_dir, "shop.png"));
        ShowLobby(window, 202, 276);
        Click(window, 213, 214); // "Shop", design (20, 270)
        WaitFor("LobbyView: Shop opened");
        Click(window, 202, 360); // the shop's panel, at the design's centre
        WaitFor("Shop: closed by a tap");
        Thread.Sleep(500);
        Assert.DoesNotContain("Shop", OpenViews(), StringComparison.Ordinal);
        Quit();
    }

    /// <summary>The views the console's "view list" names as open, before its stashed and cached ones (once a run).</summary>
    private string OpenViews()
    {
        _game!.StandardInput.WriteLine("view list");
        _game.StandardInput.Flush();
        string views = WaitFor("views: ");
        return views[..views.IndexOf(" | stash", StringComparison.Ordinal)];
    }

    /// <summary>
    /// Waits for the sample's own view steps to end (the ConfirmPop they leave open hides the lobby),
    /// closes the ConfirmPop, and ends a possible low-frame-rate standstill with a long press at a
    /// spot that takes no clicks.
    /// </summary>
    private void ShowLobby(string window, int quietX, int quietY)
    {
        WaitFor("ViewDemo closed Toast");
        _game!.StandardInput.WriteLine("view close ConfirmPop");
        _game.StandardInput.Flush();
        WaitFor("closed ConfirmPop");
        Click(window, quietX, quietY, holdMilliseconds: 1500);
        Thread.Sleep(300);
    }

    private void Quit()
    {
        _game!.StandardInput.WriteLine("quit");
        _game.StandardInput.Flush();
        Assert.True(_game.WaitForExit(30000), "the program did not end:\n" + Text());
        Assert.Equal(0, _game.ExitCode);
        lock (_lines) Assert.DoesNotContain(_lines, l => l.Contains("Exception", StringComparison.Ordinal));
    }

    [XdotoolFact]
    public void WithoutLogConsoleTheLibrariesLinesGoToTheInfoFileAndNotToTheTerminal()
    {
        // As a user starts it: no --log-console. The window library's and the sound library's own lines
        // (an oversized glyph, a missing sound card) belong in the log, not on the terminal.
        Directory.CreateDirectory(_dir);
        StartDisplay();
        string data = Path.Combine(_dir, "data");
        StartGame("--frames", "60", "--no-peer", "--data", data);
        _game!.StandardInput.Close();
        Assert.True(_game.WaitForExit(60000), "the program did not end:\n" + Text());
        _game.WaitForExit();

        Assert.Equal(0, _game.ExitCode);
        lock (_lines)
        {
            Assert.Contains("frames: 60", _lines);
            Assert.DoesNotContain(_lines, l => l.StartsWith("stderr: ", StringComparison.Ordinal) || l.Contains("WARNING:", StringComparison.Ordinal)
                || l.Contains("ALSA", StringComparison.Ordinal) || l.Contains("sound", StringComparison.Ordinal));
        }
        string run = Assert.Single(Directory.GetDirectories(Path.Combine(data, "Logs")));
        string warnings = File.ReadAllText(Assert.Single(Directory.GetFiles(run, "warning_*.log")));
        Assert.True(warnings.Length == 0, "warning file:\n" + warnings);
        string[] library = File.ReadAllLines(Assert.Single(Directory.GetFiles(run, "info_*.log")))
            .Where(l => l.Contains(" [Library] ", StringComparison.Ordinal)).ToArray();
        // A machine without a sound device hears of it once, in the log.
        if (library.Any(l => l.Contains("AUDIO: Failed to initialize playback device", StringComparison.Ordinal)))
            Assert.Single(library, l => l.EndsWith("No sound device could be opened: sounds stay silent", StringComparison.Ordinal));
        Assert.All(library, l => Assert.StartsWith("I ", l));
    }

    /// <summary>Starts a display and the game on it, saving its last frame to <paramref name="shot"/>; the game's window, focused.</summary>
    private string Launch(string shot, params string[] extra) => LaunchIn("1280x720", shot, extra);

    /// <summary>The same in a window of that size, or (null) the program's default window.</summary>
    private string LaunchIn(string? windowSize, string shot, params string[] extra)
    {
        Directory.CreateDirectory(_dir);
        StartDisplay();
        string[] size = windowSize is null ? [] : ["--window", windowSize];
        StartGame(["--frames", "3000", "--log-console", "--no-peer", "--data", Path.Combine(_dir, "data"), "--screenshot", shot, .. size, .. extra]);
        string window = Xdotool("search", "--sync", "--name", "^Ostmere$").Split('\n')[0].Trim();
        Assert.NotEqual("", window);
        Xdotool("windowfocus", window);
        return window;
    }

    private static (int r, int g, int b) Pixel(StbImageSharp.ImageResult image, int x, int y)
    {
        int at = (y * image.Width + x) * 3;
        return (image.Data[at], image.Data[at + 1], image.Data[at + 2]);
    }

    private void StartDisplay()
    {
        int display = Enumerable.Range(120, 100).First(TestSupport.XDisplays.IsFree);
        _displayNumber = display;
        _display = ":" + display;
        var info = new ProcessStartInfo(Find("Xvfb")!, [_display, "-screen", "0", "1280x800x24", "-nolisten", "tcp"])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        _xvfb = Process.Start(info)!;
        _xvfb.OutputDataReceived += (_, _) => { };
        _xvfb.ErrorDataReceived += (_, _) => { };
        _xvfb.BeginOutputReadLine();
        _xvfb.BeginErrorReadLine();
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!File.Exists(TestSupport.XDisplays.Socket(display)))
        {
            Assert.True(DateTime.UtcNow < until && !_xvfb.HasExited, "Xvfb did not start");
            Thread.Sleep(50);
        }
    }

    private void StartGame(params string[] args)
    {
        var info = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet");
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Ostmere.Game.dll"));
        foreach (string a in args) info.ArgumentList.Add(a);
        _game = WindowProcesses.StartCollected(info, _display, _lines);
    }

    private string Xdotool(params string[] args) => WindowProcesses.Xdotool(Find("xdotool")!, _display, args);

    // The window library looks at keys and buttons once a frame: a press must last past a frame, also
    // on a busy machine.
    private void Hold(string kind, string what)
    {
        Xdotool(kind + "down", what);
        Thread.Sleep(300);
        Xdotool(kind + "up", what);
    }

    private void Click(string window, int x, int y, int holdMilliseconds = 600)
    {
        Xdotool("mousemove", "--window", window, x.ToString(System.Globalization.CultureInfo.InvariantCulture),
            y.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Thread.Sleep(150);
        // Held past a slow frame: a press and its release inside one frame are never seen.
        Xdotool("mousedown", "1");
        Thread.Sleep(holdMilliseconds);
        Xdotool("mouseup", "1");
    }

    /// <summary>
    /// Toggles a panel until it stays shown. A toggle sent before the program can answer it waits,
    /// so each toggle waits for its answer first: sending another would hide the panel again.
    /// </summary>
    private void ShowByToggle(Action toggle, string shown, string hidden, string what)
    {
        var until = DateTime.UtcNow + s_lineWait;
        while (true)
        {
            if (LastOf(shown, hidden) == shown)
            {
                Thread.Sleep(1000);
                if (LastOf(shown, hidden) == shown) return;
                continue;
            }
            Assert.True(DateTime.UtcNow < until, what + " never opened:\n" + Text());
            int answers = Count(shown) + Count(hidden);
            toggle();
            var answer = DateTime.UtcNow + TimeSpan.FromSeconds(3);
            while (Count(shown) + Count(hidden) == answers && DateTime.UtcNow < answer) Thread.Sleep(100);
        }
    }

    private string? LastOf(string a, string b)
    {
        lock (_lines)
        {
            for (int i = _lines.Count - 1; i >= 0; i--)
            {
                if (_lines[i].Contains(a, StringComparison.Ordinal)) return a;
                if (_lines[i].Contains(b, StringComparison.Ordinal)) return b;
            }
        }
        return null;
    }

    private int Count(string text)
    {
        lock (_lines) return _lines.Count(l => l.Contains(text, StringComparison.Ordinal));
    }

    private void WaitForCount(string text, int count)
    {
        var until = DateTime.UtcNow + s_lineWait;
        while (Count(text) < count)
        {
            Assert.True(DateTime.UtcNow < until, "no line \"" + text + "\" in:\n" + Text());
            Thread.Sleep(100);
        }
    }

    private bool Seen(string text)
    {
        lock (_lines) return _lines.Any(l => l.Contains(text, StringComparison.Ordinal));
    }

    private string WaitFor(string text)
    {
        var until = DateTime.UtcNow + s_lineWait;
        while (true)
        {
            lock (_lines)
            {
                string? found = _lines.FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal));
                if (found is not null) return found;
            }
            Assert.True(DateTime.UtcNow < until && !_game!.HasExited, "no line \"" + text + "\" in:\n" + Text());
            Thread.Sleep(50);
        }
    }

    private string Text()
    {
        lock (_lines) return string.Join("\n", _lines.TakeLast(60));
    }
}
