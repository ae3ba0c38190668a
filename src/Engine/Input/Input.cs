using System.Numerics;
using System.Text;
using Engine.UI;

namespace Engine.Input;

/// <summary>
/// The input state of the current frame, as applied from <see cref="InputFeed"/> at the frame's input
/// step. "Pressed" and "released" hold for the one frame in which the change was applied; a press
/// and release that both arrive before one frame show as pressed and released in that frame, and
/// not held. The pointer acts as a single touch; its position is in screen pixels with the origin
/// at the bottom left.
/// </summary>
public static class Input
{
    private static readonly int s_keySlots = Enum.GetValues<KeyCode>().Max(k => (int)k) + 1;
    private static readonly bool[] s_held = new bool[s_keySlots];
    private static readonly bool[] s_pressed = new bool[s_keySlots];
    private static readonly bool[] s_released = new bool[s_keySlots];
    private static readonly List<KeyCode> s_edgedKeys = new();
    private static readonly StringBuilder s_typed = new();

    public static bool IsKeyDown(KeyCode key) => Slot(key) is int i && s_held[i];

    public static bool IsKeyPressed(KeyCode key) => Slot(key) is int i && s_pressed[i];

    public static bool IsKeyReleased(KeyCode key) => Slot(key) is int i && s_released[i];

    /// <summary>Whether any key is held.</summary>
    public static bool AnyKeyDown { get; private set; }

    /// <summary>
    /// Whether this frame took a player's input: a key pressed or released, a character typed, the
    /// pointer pressed or released, the wheel turned or a finger fed. A pointer that only moved is none.
    /// </summary>
    public static bool AnyInputThisFrame { get; private set; }

    public static Vector2 PointerPosition { get; private set; }

    public static bool IsPointerDown { get; private set; }

    public static bool IsPointerPressed { get; private set; }

    public static bool IsPointerReleased { get; private set; }

    /// <summary>
    /// Touches in this frame: the pointer counts while it is down and in the frame it was released (a
    /// touch's last frame), and each finger fed through <see cref="InputFeed.SetTouch"/> counts too.
    /// </summary>
    public static int TouchCount => TouchState.Count;

    /// <summary>The frame's touch at index (0 to <see cref="TouchCount"/> - 1); the pointer is finger 0.</summary>
    public static Touch GetTouch(int index) => TouchState.Get(index);

    /// <summary>Characters typed since the previous frame, in order; empty when none.</summary>
    public static string TypedText { get; private set; } = "";

    /// <summary>
    /// How far the mouse wheel turned since the previous frame, in notches: Y positive away from the
    /// user (scrolling up), X positive to the right. Zero in a frame without wheel input.
    /// </summary>
    public static Vector2 MouseScrollDelta { get; private set; }

    /// <summary>Whether a named virtual button is held: "Submit" is Return. Unknown names are never held.</summary>
    public static bool GetButton(string buttonName) => ButtonKey(buttonName) is KeyCode k && IsKeyDown(k);

    /// <summary>Whether a named virtual button went down this frame.</summary>
    public static bool GetButtonDown(string buttonName) => ButtonKey(buttonName) is KeyCode k && IsKeyPressed(k);

    /// <summary>Whether a named virtual button went up this frame.</summary>
    public static bool GetButtonUp(string buttonName) => ButtonKey(buttonName) is KeyCode k && IsKeyReleased(k);

    private static KeyCode? ButtonKey(string buttonName) =>
        string.Equals(buttonName, "Submit", StringComparison.Ordinal) ? KeyCode.Return : null;

    private static int? Slot(KeyCode key) => (uint)key < (uint)s_keySlots && key != KeyCode.None ? (int)key : null;

    /// <summary>The frame's input step: takes what the feed gathered since the last frame.</summary>
    internal static void ApplyFeed(out bool? focus)
    {
        foreach (KeyCode k in s_edgedKeys)
        {
            s_pressed[(int)k] = false;
            s_released[(int)k] = false;
        }
        s_edgedKeys.Clear();
        IsPointerPressed = false;
        IsPointerReleased = false;
        s_typed.Clear();
        MouseScrollDelta = Vector2.Zero;
        focus = null;
        Vector2 scroll = Vector2.Zero;
        bool took = false;
        TouchState.BeginFrame();

        List<InputFeed.Event> events = InputFeed.TakeEvents();
        foreach (InputFeed.Event e in events)
        {
            switch (e.Kind)
            {
                case InputFeed.EventKind.Key:
                    if (Slot(e.Key) is not int i || s_held[i] == e.Down) break;
                    s_held[i] = e.Down;
                    if (e.Down) s_pressed[i] = true;
                    else s_released[i] = true;
                    s_edgedKeys.Add(e.Key);
                    took = true;
                    break;
                case InputFeed.EventKind.Pointer:
                    PointerPosition = e.Position;
                    if (IsPointerDown == e.Down) break;
                    IsPointerDown = e.Down;
                    if (e.Down) IsPointerPressed = true;
                    else IsPointerReleased = true;
                    took = true;
                    break;
                case InputFeed.EventKind.Text:
                    s_typed.Append(e.Character);
                    took = true;
                    break;
                case InputFeed.EventKind.Focus:
                    focus = e.Down;
                    break;
                case InputFeed.EventKind.Scroll:
                    scroll += e.Position;
                    took = true;
                    break;
                case InputFeed.EventKind.Touch:
                    TouchState.Feed(e.Character, (TouchPhase)e.Key, e.Position);
                    took = true;
                    break;
            }
        }
        InputFeed.ReturnEvents(events);
        TouchState.EndFrame(PointerPosition, IsPointerDown, IsPointerPressed, IsPointerReleased);
        Gyroscope.ApplyFeed();

        bool any = false;
        for (int i = 0; i < s_keySlots && !any; i++) any = s_held[i];
        AnyKeyDown = any;
        AnyInputThisFrame = took;
        TypedText = s_typed.Length == 0 ? "" : s_typed.ToString();
        MouseScrollDelta = scroll;
    }

    internal static void ResetForTests()
    {
        Array.Clear(s_held);
        Array.Clear(s_pressed);
        Array.Clear(s_released);
        s_edgedKeys.Clear();
        s_typed.Clear();
        TypedText = "";
        MouseScrollDelta = Vector2.Zero;
        AnyKeyDown = false;
        AnyInputThisFrame = false;
        PointerPosition = Vector2.Zero;
        IsPointerDown = false;
        IsPointerPressed = false;
        IsPointerReleased = false;
        InputFeed.ResetForTests();
        TouchState.ResetForTests();
        Gyroscope.ResetForTests();
    }
}

/// <summary>
/// Where a backend or a test puts input: changes are kept in order and applied at the next frame's
/// input step. Safe to call from any thread.
/// </summary>
public static class InputFeed
{
    internal enum EventKind : byte
    {
        Key,
        Pointer,
        Text,
        Focus,
        Scroll,
        Touch,
    }

    internal readonly struct Event
    {
        public readonly EventKind Kind;
        public readonly KeyCode Key;
        public readonly bool Down;
        public readonly Vector2 Position;
        public readonly char Character;

        public Event(EventKind kind, KeyCode key, bool down, Vector2 position, char character)
        {
            Kind = kind;
            Key = key;
            Down = down;
            Position = position;
            Character = character;
        }
    }

    private static readonly object s_gate = new();
    private static List<Event> s_pending = new();
    private static List<Event> s_spare = new();

    /// <summary>A key went down (true) or up (false).</summary>
    public static void SetKey(KeyCode key, bool down) => Add(new Event(EventKind.Key, key, down, default, '\0'));

    /// <summary>The pointer is at position (screen pixels, origin bottom left), down or up.</summary>
    public static void SetPointer(Vector2 position, bool down) =>
        Add(new Event(EventKind.Pointer, KeyCode.None, down, position, '\0'));

    /// <summary>
    /// A finger (id 0 to 65535; 0 stands in for the pointer while fed) is at position in this phase. A
    /// finger fed once stays on the screen, stationary, until it is fed as ended or cancelled.
    /// </summary>
    public static void SetTouch(int fingerId, TouchPhase phase, Vector2 position)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(fingerId);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(fingerId, char.MaxValue);
        Add(new Event(EventKind.Touch, (KeyCode)phase, false, position, (char)fingerId));
    }

    /// <summary>A character was typed.</summary>
    public static void AddText(char character) => Add(new Event(EventKind.Text, KeyCode.None, false, default, character));

    /// <summary>The mouse wheel turned by delta notches (Y positive scrolls up); turns before one frame add up.</summary>
    public static void AddScroll(Vector2 delta) => Add(new Event(EventKind.Scroll, KeyCode.None, false, delta, '\0'));

    /// <summary>The gyroscope's attitude is now this; a running gyroscope reports the latest one at the next frame.</summary>
    public static void SetAttitude(Quaternion attitude) => Gyroscope.Feed(attitude);

    /// <summary>The application gained or lost the input focus; behaviours hear of changes only.</summary>
    public static void SetFocus(bool focused) => Add(new Event(EventKind.Focus, KeyCode.None, focused, default, '\0'));

    private static void Add(in Event e)
    {
        lock (s_gate) s_pending.Add(e);
    }

    internal static List<Event> TakeEvents()
    {
        lock (s_gate)
        {
            List<Event> taken = s_pending;
            s_pending = s_spare;
            s_spare = taken;
            return taken;
        }
    }

    internal static void ReturnEvents(List<Event> events) => events.Clear();

    internal static void ResetForTests()
    {
        lock (s_gate)
        {
            s_pending.Clear();
            s_spare.Clear();
        }
    }
}
