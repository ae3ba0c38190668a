using System.Numerics;
using System.Text;
using Engine.Desktop.Drawing;
using Raylib_cs;

namespace Engine.Desktop.Input;

/// <summary>What the window reports about input since the last poll; the window library's own, or a test's.</summary>
internal interface IWindowInput
{
    /// <summary>Height of the window's screen in pixels, for turning positions to the engine's bottom-left origin.</summary>
    float ScreenHeight { get; }

    /// <summary>The mouse position, origin top left.</summary>
    Vector2 MousePosition { get; }

    bool MouseDown { get; }

    bool MousePressed { get; }

    bool MouseReleased { get; }

    bool KeyPressed(KeyboardKey key);

    bool KeyReleased(KeyboardKey key);

    /// <summary>Whether a key is down now.</summary>
    bool KeyDown(KeyboardKey key) => false;

    /// <summary>
    /// The next key that went down since the last poll, 0 when there are no more; it lists presses whose
    /// release came in the same poll too.
    /// </summary>
    int NextPressedKey() => 0;

    /// <summary>The next typed character as a codepoint, 0 when there are no more.</summary>
    int NextTypedCodepoint();

    bool Focused { get; }

    /// <summary>How far the wheel turned since the last poll (Y positive away from the user).</summary>
    Vector2 MouseWheel => Vector2.Zero;

    /// <summary>Whether the window keeps every press and release of the left button (<see cref="TryTakeButtonEdge"/>), not only its state at each poll.</summary>
    bool KeepsButtonEdges => false;

    /// <summary>The oldest press (true) or release of the left button not taken yet, with the pointer's place then (origin top left); false when there is none.</summary>
    bool TryTakeButtonEdge(out bool down, out Vector2 position)
    {
        down = false;
        position = default;
        return false;
    }
}

/// <summary>
/// Moves one frame's window input into the engine's input feed: the left mouse button acts as a
/// single touch (position, down, up) with the position turned to the engine's bottom-left origin;
/// mapped keys go in as presses and releases (Escape among them, which the engine treats as the back
/// key); typed characters go in as text; focus changes go in as focus notices; the wheel goes in as scrolling.
/// Holding Ctrl and Shift with the left button down adds two more fingers a few pixels from the pointer,
/// so a mouse can make a three-finger touch.
/// The window library shows a key or a button as pressed only when one poll finds it down where the
/// poll before found it up; a key pressed and released inside one poll (a quick tap) is taken from the
/// library's queue of pressed keys and goes in as a press and its release, so the next frame sees both.
/// The library keeps no such queue of buttons: where the window keeps every edge of the left button
/// (<see cref="ButtonEdges"/>) each goes in as it came, at the pointer's place then, so a click inside
/// one poll is a press and its release too; elsewhere the button's state at each poll is read.
/// </summary>
internal sealed class InputPump
{
    private readonly IWindowInput _window;
    private Vector2? _lastPointer;
    // The engine starts out focused; it hears of every change from there.
    private bool _lastFocus = true;
    private bool _ctrl;
    private bool _shift;
    private bool _chord;

    /// <summary>Pixels between the fingers of the mouse's three-finger chord.</summary>
    public const float ChordSpacing = 6f;

    public InputPump(IWindowInput window) => _window = window;

    private void TrackModifiers()
    {
        if (_window.KeyPressed(KeyboardKey.LeftControl) || _window.KeyPressed(KeyboardKey.RightControl)) _ctrl = true;
        if (_window.KeyReleased(KeyboardKey.LeftControl) || _window.KeyReleased(KeyboardKey.RightControl)) _ctrl = false;
        if (_window.KeyPressed(KeyboardKey.LeftShift) || _window.KeyPressed(KeyboardKey.RightShift)) _shift = true;
        if (_window.KeyReleased(KeyboardKey.LeftShift) || _window.KeyReleased(KeyboardKey.RightShift)) _shift = false;
    }

    private readonly HashSet<KeyboardKey> _queued = new();

    /// <summary>Feeds what the window's last poll found; true when it held a press, a release, a typed character or a wheel turn.</summary>
    public bool Poll()
    {
        var position = RaylibSpace.ToEngineScreen(_window.MousePosition, _window.ScreenHeight);
        bool took = false;
        if (_window.KeepsButtonEdges)
        {
            while (_window.TryTakeButtonEdge(out bool down, out Vector2 at))
            {
                _lastPointer = RaylibSpace.ToEngineScreen(at, _window.ScreenHeight);
                InputFeed.SetPointer(_lastPointer.Value, down);
                took = true;
            }
        }
        else
        {
            if (_window.MousePressed) InputFeed.SetPointer(position, true);
            if (_window.MouseReleased) InputFeed.SetPointer(position, false);
            took = _window.MousePressed || _window.MouseReleased;
            if (took) _lastPointer = position;
        }
        if (position != _lastPointer) InputFeed.SetPointer(position, _window.MouseDown);
        _lastPointer = position;
        Vector2 wheel = _window.MouseWheel;
        if (wheel != Vector2.Zero)
        {
            InputFeed.AddScroll(wheel);
            took = true;
        }

        _queued.Clear();
        for (int key; (key = _window.NextPressedKey()) != 0;) _queued.Add((KeyboardKey)key);
        foreach (var (code, key) in KeyMap.Pairs)
        {
            bool pressed = _window.KeyPressed(key), released = _window.KeyReleased(key);
            if (pressed) InputFeed.SetKey(code, true);
            if (released) InputFeed.SetKey(code, false);
            if (!pressed && !released && _queued.Contains(key) && !_window.KeyDown(key))
            {
                // Down and up again inside one poll.
                InputFeed.SetKey(code, true);
                InputFeed.SetKey(code, false);
                took = true;
            }
            took |= pressed || released;
        }
        TrackModifiers();
        bool chord = _ctrl && _shift && (_window.MouseDown || _window.MousePressed) && !_window.MouseReleased;
        if (chord || _chord)
        {
            TouchPhase phase = chord ? (_chord ? TouchPhase.Moved : TouchPhase.Began) : TouchPhase.Ended;
            InputFeed.SetTouch(1, phase, position + new Vector2(ChordSpacing, 0f));
            InputFeed.SetTouch(2, phase, position + new Vector2(2 * ChordSpacing, 0f));
        }
        _chord = chord;

        Span<char> units = stackalloc char[2];
        for (int codepoint; (codepoint = _window.NextTypedCodepoint()) != 0;)
        {
            if (!Rune.IsValid(codepoint)) continue;
            int n = new Rune(codepoint).EncodeToUtf16(units);
            for (int i = 0; i < n; i++) InputFeed.AddText(units[i]);
            took = true;
        }

        bool focused = _window.Focused;
        if (focused != _lastFocus) InputFeed.SetFocus(focused);
        _lastFocus = focused;
        return took;
    }
}

/// <summary>
/// Where a fixed screen sits in the window: its top-left corner in window pixels, its scale and its
/// height; pointer positions are turned from the window into that screen. Main thread only.
/// </summary>
internal static class LetterBox
{
    private static bool s_on;
    private static Vector2 s_corner;
    private static float s_scale = 1f;
    private static float s_height;

    public static void Set(float x, float y, float scale, float screenHeight)
    {
        s_on = true;
        s_corner = new Vector2(x, y);
        s_scale = scale;
        s_height = screenHeight;
    }

    public static void Clear() => s_on = false;

    /// <summary>A window position (origin top left) in the screen's pixels (origin top left).</summary>
    public static Vector2 ToScreen(Vector2 window) => s_on ? (window - s_corner) / s_scale : window;

    /// <summary>The screen's height, or the window's when no fixed screen is shown.</summary>
    public static float ScreenHeight => s_on ? s_height : Raylib.GetScreenHeight();
}

/// <summary>The window library's input.</summary>
internal sealed class RaylibWindowInput : IWindowInput
{
    public float ScreenHeight => LetterBox.ScreenHeight;

    public Vector2 MousePosition => LetterBox.ToScreen(Raylib.GetMousePosition());

    public bool MouseDown => Raylib.IsMouseButtonDown(MouseButton.Left);

    public bool MousePressed => Raylib.IsMouseButtonPressed(MouseButton.Left);

    public bool MouseReleased => Raylib.IsMouseButtonReleased(MouseButton.Left);

    public bool KeyPressed(KeyboardKey key) => Raylib.IsKeyPressed(key);

    public bool KeyReleased(KeyboardKey key) => Raylib.IsKeyReleased(key);

    public bool KeyDown(KeyboardKey key) => Raylib.IsKeyDown(key);

    public int NextPressedKey() => Raylib.GetKeyPressed();

    public int NextTypedCodepoint() => Raylib.GetCharPressed();

    public bool Focused => Raylib.IsWindowFocused();

    public Vector2 MouseWheel => Raylib.GetMouseWheelMoveV();

    public bool KeepsButtonEdges => ButtonEdges.Kept;

    public bool TryTakeButtonEdge(out bool down, out Vector2 position)
    {
        bool any = ButtonEdges.TryTake(out down, out Vector2 window);
        position = any ? LetterBox.ToScreen(window) : default;
        return any;
    }
}
