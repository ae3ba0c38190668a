/*
 * Checks how window input reaches the engine: InputPump.Poll reads an IWindowInput and puts what
 * it finds into the engine's feed, and the host's next StepFrame turns the feed into what Input
 * reports. FakeWindow plays the window, with state the tests set by hand. Frame does one poll and
 * one step in the right order, while the tests on resting games call the parts separately to poll
 * several times per step. Input state is static, so it is reset around each test. The last tests
 * cover the key table and the mapping of window positions to a letterboxed screen.
 */
using System.Numerics;
using Engine.Desktop.Input;
using Raylib_cs;

namespace Engine.Desktop.Tests;

using Input = Engine.Input.Input;

public sealed class InputPumpTests : IDisposable
{
    /// <summary>
    /// Holds two kinds of state: levels such as MouseDown, Down and Focused, which stay until a
    /// test changes them, and reports such as MousePressed and Typed, which EndPoll clears.
    /// </summary>
    private sealed class FakeWindow : IWindowInput
    {
        /// <summary>
        /// The pump needs the height to turn the window's top-left origin into the engine's
        /// bottom-left one: a mouse at y 150 becomes 600 - 150 = 450.
        /// </summary>
        public float ScreenHeight { get; set; } = 600;
        public Vector2 MousePosition { get; set; }
        public bool MouseDown { get; set; }
        public bool MousePressed { get; set; }
        public bool MouseReleased { get; set; }
        public HashSet<KeyboardKey> Pressed { get; } = new();
        public HashSet<KeyboardKey> Released { get; } = new();
        public HashSet<KeyboardKey> Down { get; } = new();
        public Queue<KeyboardKey> PressedQueue { get; } = new();
        public Queue<int> Typed { get; } = new();
        public bool Focused { get; set; } = true;
        /// <summary>
        /// Off by default, so most tests drive the button through MouseDown, MousePressed and
        /// MouseReleased instead of the Edges queue.
        /// </summary>
        public bool KeepsButtonEdges { get; set; }
        public Queue<(bool Down, Vector2 Position)> Edges { get; } = new();

        public bool TryTakeButtonEdge(out bool down, out Vector2 position)
        {
            // On an empty queue TryDequeue leaves the default value, so both out parameters are
            // still set, to false and the zero vector.
            bool any = Edges.TryDequeue(out var edge);
            (down, position) = edge;
            return any;
        }

        public bool KeyPressed(KeyboardKey key) => Pressed.Contains(key);
        public bool KeyReleased(KeyboardKey key) => Released.Contains(key);
        public bool KeyDown(KeyboardKey key) => Down.Contains(key);
        /// <summary>
        /// Zero stands for an empty queue, as in raylib, so the pump can read until it gets 0.
        /// </summary>
        public int NextPressedKey() => PressedQueue.Count > 0 ? (int)PressedQueue.Dequeue() : 0;
        public int NextTypedCodepoint() => Typed.Count > 0 ? Typed.Dequeue() : 0;

        /// <summary>What the window reports lasts one poll, like the library's edge states and queues.</summary>
        public void EndPoll()
        {
            // The levels are left alone, and so is Edges, which empties only as the pump takes
            // from it.
            MousePressed = MouseReleased = false;
            Pressed.Clear();
            Released.Clear();
            PressedQueue.Clear();
            Typed.Clear();
        }
    }

    private sealed class Listener : Behaviour
    {
        /// <summary>
        /// Static, so what was heard outlives the component and the test; the constructor has to
        /// clear it.
        /// </summary>
        public static readonly List<string> Heard = new();
        protected override void OnBackKey() => Heard.Add("back");
        protected override void OnFocus(bool focused) => Heard.Add(focused ? "focus" : "blur");
    }

    private readonly FakeWindow _window = new();
    private readonly InputPump _pump;
    private readonly HeadlessHost _host;

    /// <summary>
    /// The reset comes first, so that the pump and the host start from clean engine state.
    /// </summary>
    public InputPumpTests()
    {
        EngineState.Reset();
        Listener.Heard.Clear();
        _pump = new InputPump(_window);
        _host = new HeadlessHost();
    }

    public void Dispose() => EngineState.Reset();

    /// <summary>
    /// EndPoll must follow the poll, or the next one would find the same press again. StepFrame
    /// comes last, so that the frame sees what this poll fed.
    /// </summary>
    private void Frame()
    {
        _pump.Poll();
        _window.EndPoll();
        _host.StepFrame();
    }

    [Fact]
    public void TheMouseActsAsATouchWithTheOriginAtTheBottomLeft()
    {
        _window.MousePosition = new Vector2(100, 150);
        // A real press sets both: the level that lasts while the button is held and the edge that
        // lasts one poll.
        _window.MouseDown = _window.MousePressed = true;
        Frame();
        Assert.True(Engine.Input.Input.IsPointerPressed && Engine.Input.Input.IsPointerDown);
        Assert.Equal(new Vector2(100, 450), Engine.Input.Input.PointerPosition);
        Assert.Equal(1, Engine.Input.Input.TouchCount);

        // Moves with the button held. The pressed edge was cleared after the first poll, so the
        // pointer stays down without being pressed anew, now at 600 - 160 = 440.
        _window.MousePosition = new Vector2(120, 160);
        Frame();
        Assert.False(Engine.Input.Input.IsPointerPressed);
        Assert.True(Engine.Input.Input.IsPointerDown);
        Assert.Equal(new Vector2(120, 440), Engine.Input.Input.PointerPosition);

        _window.MouseDown = false;
        _window.MouseReleased = true;
        Frame();
        Assert.True(Engine.Input.Input.IsPointerReleased);
        Assert.False(Engine.Input.Input.IsPointerDown);

        // The touch count is checked one frame after the release, when the finger must be gone.
        Frame();
        Assert.Equal(0, Engine.Input.Input.TouchCount);
    }

    [Fact]
    public void KeysArrivePressedThenHeldThenReleased()
    {
        // Only the edge is reported and Down stays empty, so the key has to be remembered as held
        // until a release arrives.
        _window.Pressed.Add(KeyboardKey.A);
        _window.Pressed.Add(KeyboardKey.Enter);
        Frame();
        Assert.True(Engine.Input.Input.IsKeyPressed(KeyCode.A) && Engine.Input.Input.IsKeyPressed(KeyCode.Return));

        Frame();
        Assert.False(Engine.Input.Input.IsKeyPressed(KeyCode.A));
        Assert.True(Engine.Input.Input.IsKeyDown(KeyCode.A));

        _window.Released.Add(KeyboardKey.A);
        Frame();
        Assert.True(Engine.Input.Input.IsKeyReleased(KeyCode.A));
        Assert.False(Engine.Input.Input.IsKeyDown(KeyCode.A));
        // Return never got a release, so letting go of A mustn't affect it.
        Assert.True(Engine.Input.Input.IsKeyDown(KeyCode.Return));
    }

    [Fact]
    public void EscapeIsTheBackKeyAndFocusChangesAreNoticed()
    {
        new SceneObject("listener").AddComponent<Listener>();
        // A first frame brings the listener to life and lets the pump meet the focused window
        // before anything changes.
        Frame();

        _window.Pressed.Add(KeyboardKey.Escape);
        Frame();
        _window.Focused = false;
        // Two frames without focus must give one "blur", since what is reported is the change and
        // not the state.
        Frame();
        Frame();
        _window.Focused = true;
        Frame();

        // The list begins with "back", so the focus the window had from the start wasn't
        // announced.
        Assert.Equal(["back", "blur", "focus"], Listener.Heard);
    }

    [Fact]
    public void TypedCharactersArriveAsTextInOrder()
    {
        // The middle three are a Chinese character, an emoji outside the basic plane and a lone
        // surrogate, each passed as one codepoint the way the window reports them.
        foreach (int c in new[] { 'a', 0x4F60, 0x1F600, 0xD800, 'b' }) _window.Typed.Enqueue(c);
        Frame();
        // A lone surrogate is no character and is dropped; one outside the basic plane is two UTF-16 units.
        Assert.Equal("a你😀b", Engine.Input.Input.TypedText);

        // Typed text belongs to one frame; without new characters the next one has to be empty.
        Frame();
        Assert.Equal("", Engine.Input.Input.TypedText);
    }

    /// <summary>
    /// A resting game polls its window many times between two frames; what the polls found stays in the
    /// feed until the next frame, also a key that came and went inside one poll, and each poll says
    /// whether it found input.
    /// </summary>
    [Theory]
    [InlineData("key")]
    [InlineData("character")]
    [InlineData("button")]
    public void APressBetweenTwoFramesIsHeldForTheNextFrameAndSaysItCame(string kind)
    {
        // The pointer's starting place is fed and used up in a frame of its own, otherwise the
        // poll below would report the move as input.
        _window.MousePosition = new Vector2(40, 100);
        Frame();
        Assert.False(_pump.Poll(), "a poll with nothing new took input");
        _window.EndPoll();

        // Polls while the frame waits: the first has the press, the later ones nothing.
        switch (kind)
        {
            case "key":
                // Goes in the queue only, with neither Pressed nor Down set: that is how a key
                // looks that came and went inside one poll.
                _window.PressedQueue.Enqueue(KeyboardKey.Enter);
                break;
            case "character":
                _window.Typed.Enqueue('4');
                break;
            case "button":
                _window.MouseDown = _window.MousePressed = true;
                break;
        }
        Assert.True(_pump.Poll(), kind + " was not taken as input");
        _window.EndPoll();
        // A button has no queue: its release comes in a later poll, still before the frame.
        if (kind == "button")
        {
            _window.MouseDown = false;
            _window.MouseReleased = true;
        }
        // Just the button has something new in this second poll, its release. For the key and the
        // character the result must be false.
        Assert.Equal(kind == "button", _pump.Poll());
        _window.EndPoll();
        Assert.False(_pump.Poll());
        _window.EndPoll();
        // Steps without polling through Frame, because the polls above have already filled the
        // feed.
        _host.StepFrame();

        switch (kind)
        {
            case "key":
                // The key is seen as pressed and released in the same frame and doesn't remain
                // held.
                Assert.True(Input.IsKeyPressed(KeyCode.Return) && Input.IsKeyReleased(KeyCode.Return));
                Assert.False(Input.IsKeyDown(KeyCode.Return));
                break;
            case "character":
                Assert.Equal("4", Input.TypedText);
                break;
            case "button":
                Assert.True(Input.IsPointerPressed && Input.IsPointerReleased);
                // 600 - 100 = 500, the place of the click measured from the bottom.
                Assert.Equal(new Vector2(40, 500), Input.PointerPosition);
                break;
        }
        Assert.True(Input.AnyInputThisFrame);

        // The feed was used up by the frame before, so nothing of the press may show a second
        // time.
        _host.StepFrame();
        Assert.False(Input.AnyInputThisFrame);
        Assert.False(Input.IsKeyPressed(KeyCode.Return) || Input.IsPointerPressed || Input.TypedText.Length > 0);
    }

    /// <summary>
    /// A window that keeps every edge of the button: edges that one poll holds together, which leave the
    /// button's state as it was, go in one by one at the pointer's place of each, and the frame sees them.
    /// </summary>
    [Theory]
    [InlineData("press and release", false, true, true, false)]
    [InlineData("release and press again", true, true, true, true)]
    [InlineData("two clicks", false, true, true, false)]
    public void EdgesThatOnePollHoldsTogetherAllReachTheFrame(string edges, bool downBefore, bool pressed, bool released, bool downAfter)
    {
        _window.KeepsButtonEdges = true;
        _window.MousePosition = new Vector2(40, 100);
        _window.MouseDown = downBefore;
        // A button that is already held has its earlier press queued as well, so that the first
        // frame takes it from the edges.
        if (downBefore) _window.Edges.Enqueue((true, new Vector2(40, 100)));
        Frame();
        Assert.Equal(downBefore, Input.IsPointerDown);

        // The pointer moved on after the edges; the state the window reports is the same as before them.
        _window.MousePosition = new Vector2(60, 120);
        // All edges lie at window y 110, which is 600 - 110 = 490 in the feed.
        foreach (var (down, x) in EdgesOf(edges)) _window.Edges.Enqueue((down, new Vector2(x, 110)));
        // No MousePressed or MouseReleased is set and the level is unchanged, so the queue is the
        // sole sign that the button moved.
        _window.MouseDown = downBefore;
        Assert.True(_pump.Poll(), edges + " was not taken as input");
        _window.EndPoll();
        Assert.Empty(_window.Edges);

        // In the feed: each edge at its own place (origin bottom left), then the pointer's move after them.
        var fed = InputFeed.TakeEvents().Select(e => (e.Down, e.Position)).ToArray();
        // The events were taken out to be compared. The feed is reset here and given the same
        // events again below, in their order, so that the frame can still be tested on them.
        InputFeed.ResetForTests();
        // After the edges one more event is expected: the pointer's present place, (60, 600 - 120
        // = 480), with the button as it now stands.
        var expected = EdgesOf(edges).Select(e => (e.Down, new Vector2(e.X, 490f))).Append((downBefore, new Vector2(60, 480))).ToArray();
        Assert.Equal(expected, fed);
        foreach (var e in fed) InputFeed.SetPointer(e.Position, e.Down);
        _host.StepFrame();
        // Pressed and released can both be true in one frame, while the held state follows the
        // last edge.
        Assert.Equal((pressed, released, downAfter), (Input.IsPointerPressed, Input.IsPointerReleased, Input.IsPointerDown));

        // The two clicks differ in x, 50 and then 52, so mixing up the places of the edges would
        // show.
        static (bool Down, float X)[] EdgesOf(string edges) => edges switch
        {
            "press and release" => [(true, 50f), (false, 50f)],
            "release and press again" => [(false, 50f), (true, 50f)],
            _ => [(true, 50f), (false, 50f), (true, 52f), (false, 52f)],
        };
    }

    [Fact]
    public void AQueuedPressOfAKeyStillDownOrSeenPressedIsFedOnce()
    {
        // The same press is reported three ways: as an edge, as a level and in the queue. It must
        // be fed once, and without a release, since the key is still down.
        _window.Pressed.Add(KeyboardKey.A);
        _window.Down.Add(KeyboardKey.A);
        _window.PressedQueue.Enqueue(KeyboardKey.A);
        Frame();
        Assert.True(Input.IsKeyPressed(KeyCode.A) && Input.IsKeyDown(KeyCode.A));
        Assert.False(Input.IsKeyReleased(KeyCode.A));

        // Up and down again inside one poll: still held, nothing new.
        _window.PressedQueue.Enqueue(KeyboardKey.A);
        // Down still holds A because EndPoll leaves levels alone, so the queued press mustn't be
        // taken for a short tap that ends in a release.
        Frame();
        Assert.True(Input.IsKeyDown(KeyCode.A));
        Assert.False(Input.IsKeyReleased(KeyCode.A));
    }

    [Fact]
    public void EveryEngineKeyHasExactlyOneWindowKey()
    {
        // None stands for no key and needs no partner in the table. The set also merges enum names
        // that share a value.
        var codes = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).ToHashSet();
        // Kept as a list, so that an engine key mapped twice makes it longer and the comparison
        // below fails, just as a missing key does.
        var mapped = KeyMap.Pairs.Select(p => p.Code).ToList();
        var keys = KeyMap.Pairs.Select(p => p.Key).ToList();

        Assert.Equal(codes.Order(), mapped.Order());
        // The other direction: one window key mustn't stand for two engine keys.
        Assert.Equal(keys.Count, keys.Distinct().Count());
        // Spot checks in the digits, letters and function keys, since a table shifted by one would
        // still pass the counts above.
        Assert.Contains((KeyCode.Digit7, KeyboardKey.Seven), KeyMap.Pairs);
        Assert.Contains((KeyCode.Z, KeyboardKey.Z), KeyMap.Pairs);
        Assert.Contains((KeyCode.F12, KeyboardKey.F12), KeyMap.Pairs);
    }

    [Fact]
    public void AShownFixedScreenTurnsWindowPositionsIntoItsOwnPixels()
    {
        // A 1080 x 2340 screen shown at half size, 100 px from the window's left and 50 from its top.
        LetterBox.Set(100f, 50f, 0.5f, 2340f);
        try
        {
            Assert.Equal(Vector2.Zero, LetterBox.ToScreen(new Vector2(100, 50)));
            // The far corner: (640 - 100) / 0.5 = 1080 and (1220 - 50) / 0.5 = 2340.
            Assert.Equal(new Vector2(1080, 2340), LetterBox.ToScreen(new Vector2(640, 1220)));
            // A point in the border left of the picture isn't clamped: (0 - 100) / 0.5 = -200.
            Assert.Equal(new Vector2(-200, 100), LetterBox.ToScreen(new Vector2(0, 100)));
            Assert.Equal(2340f, LetterBox.ScreenHeight);
        }
        finally
        {
            // The letterbox is static, so it is cleared even when a check fails; otherwise later
            // tests would get shifted positions.
            LetterBox.Clear();
        }
        // Once cleared, positions pass through unchanged.
        Assert.Equal(new Vector2(7, 9), LetterBox.ToScreen(new Vector2(7, 9)));
    }
}
