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

    /// <summary>The next typed character as a codepoint, 0 when there are no more.</summary>
    int NextTypedCodepoint();

    bool Focused { get; }

    /// <summary>How far the wheel turned since the last poll (Y positive away from the user).</summary>
    Vector2 MouseWheel => Vector2.Zero;
}

/// <summary>
/// Moves one frame's window input into the engine's input feed: the left mouse button acts as a
/// single touch (position, down, up) with the position turned to the engine's bottom-left origin;
/// mapped keys go in as presses and releases (Escape among them, which the engine treats as the back
/// key); typed characters go in as text; focus changes go in as focus notices; the wheel goes in as scrolling.
/// Holding Ctrl and Shift with the left button down adds two more fingers a few pixels from the pointer,
/// so a mouse can make a three-finger touch.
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

    public void Poll()
    {
        var position = RaylibSpace.ToEngineScreen(_window.MousePosition, _window.ScreenHeight);
        if (_window.MousePressed) InputFeed.SetPointer(position, true);
        if (_window.MouseReleased) InputFeed.SetPointer(position, false);
        if (!_window.MousePressed && !_window.MouseReleased && position != _lastPointer)
            InputFeed.SetPointer(position, _window.MouseDown);
        _lastPointer = position;
        Vector2 wheel = _window.MouseWheel;
        if (wheel != Vector2.Zero) InputFeed.AddScroll(wheel);

        foreach (var (code, key) in KeyMap.Pairs)
        {
            if (_window.KeyPressed(key)) InputFeed.SetKey(code, true);
            if (_window.KeyReleased(key)) InputFeed.SetKey(code, false);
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
        }

        bool focused = _window.Focused;
        if (focused != _lastFocus) InputFeed.SetFocus(focused);
        _lastFocus = focused;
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

    public int NextTypedCodepoint() => Raylib.GetCharPressed();

    public bool Focused => Raylib.IsWindowFocused();

    public Vector2 MouseWheel => Raylib.GetMouseWheelMoveV();
}
