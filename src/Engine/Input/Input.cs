using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>
/// The input state of the current frame, as applied from <see cref="InputFeed"/> at the frame's input
/// step. "Pressed" and "released" hold for the one frame in which the change was applied; a press
/// and release that both arrive before one frame show as pressed and released in that frame, and
/// not held. The pointer acts as a single touch; its position is in screen pixels with the origin
/// at the bottom left.
/// </summary>
public static class Input
{
    private static readonly int KeySlots = Enum.GetValues<KeyCode>().Max(k => (int)k) + 1;
    private static readonly bool[] Held = new bool[KeySlots];
    private static readonly bool[] Pressed = new bool[KeySlots];
    private static readonly bool[] Released = new bool[KeySlots];
    private static readonly List<KeyCode> EdgedKeys = new();
    private static readonly StringBuilder Typed = new();

    public static bool IsKeyDown(KeyCode key) => Slot(key) is int i && Held[i];

    public static bool IsKeyPressed(KeyCode key) => Slot(key) is int i && Pressed[i];

    public static bool IsKeyReleased(KeyCode key) => Slot(key) is int i && Released[i];

    /// <summary>Whether any key is held.</summary>
    public static bool AnyKeyDown { get; private set; }

    public static Vector2 PointerPosition { get; private set; }

    public static bool IsPointerDown { get; private set; }

    public static bool IsPointerPressed { get; private set; }

    public static bool IsPointerReleased { get; private set; }

    /// <summary>1 while the pointer is down and in the frame it was released (a touch's last frame), else 0.</summary>
    public static int TouchCount => IsPointerDown || IsPointerReleased ? 1 : 0;

    /// <summary>Characters typed since the previous frame, in order; empty when none.</summary>
    public static string TypedText { get; private set; } = "";

    private static int? Slot(KeyCode key) => (uint)key < (uint)KeySlots && key != KeyCode.None ? (int)key : null;

    /// <summary>The frame's input step: takes what the feed gathered since the last frame.</summary>
    internal static void ApplyFeed(out bool? focus)
    {
        foreach (KeyCode k in EdgedKeys)
        {
            Pressed[(int)k] = false;
            Released[(int)k] = false;
        }
        EdgedKeys.Clear();
        IsPointerPressed = false;
        IsPointerReleased = false;
        Typed.Clear();
        focus = null;

        List<InputFeed.Event> events = InputFeed.TakeEvents();
        foreach (InputFeed.Event e in events)
        {
            switch (e.Kind)
            {
                case InputFeed.EventKind.Key:
                    if (Slot(e.Key) is not int i || Held[i] == e.Down) break;
                    Held[i] = e.Down;
                    if (e.Down) Pressed[i] = true;
                    else Released[i] = true;
                    EdgedKeys.Add(e.Key);
                    break;
                case InputFeed.EventKind.Pointer:
                    PointerPosition = e.Position;
                    if (IsPointerDown == e.Down) break;
                    IsPointerDown = e.Down;
                    if (e.Down) IsPointerPressed = true;
                    else IsPointerReleased = true;
                    break;
                case InputFeed.EventKind.Text:
                    Typed.Append(e.Character);
                    break;
                case InputFeed.EventKind.Focus:
                    focus = e.Down;
                    break;
            }
        }
        InputFeed.ReturnEvents(events);
        Gyroscope.ApplyFeed();

        bool any = false;
        for (int i = 0; i < KeySlots && !any; i++) any = Held[i];
        AnyKeyDown = any;
        TypedText = Typed.Length == 0 ? "" : Typed.ToString();
    }

    internal static void ResetForTests()
    {
        Array.Clear(Held);
        Array.Clear(Pressed);
        Array.Clear(Released);
        EdgedKeys.Clear();
        Typed.Clear();
        TypedText = "";
        AnyKeyDown = false;
        PointerPosition = Vector2.Zero;
        IsPointerDown = false;
        IsPointerPressed = false;
        IsPointerReleased = false;
        InputFeed.ResetForTests();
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

    private static readonly object Gate = new();
    private static List<Event> s_pending = new();
    private static List<Event> s_spare = new();

    /// <summary>A key went down (true) or up (false).</summary>
    public static void SetKey(KeyCode key, bool down) => Add(new Event(EventKind.Key, key, down, default, '\0'));

    /// <summary>The pointer is at position (screen pixels, origin bottom left), down or up.</summary>
    public static void SetPointer(Vector2 position, bool down) =>
        Add(new Event(EventKind.Pointer, KeyCode.None, down, position, '\0'));

    /// <summary>A character was typed.</summary>
    public static void AddText(char character) => Add(new Event(EventKind.Text, KeyCode.None, false, default, character));

    /// <summary>The gyroscope's attitude is now this; a running gyroscope reports the latest one at the next frame.</summary>
    public static void SetAttitude(Quaternion attitude) => Gyroscope.Feed(attitude);

    /// <summary>The application gained or lost the input focus; behaviours hear of changes only.</summary>
    public static void SetFocus(bool focused) => Add(new Event(EventKind.Focus, KeyCode.None, focused, default, '\0'));

    private static void Add(in Event e)
    {
        lock (Gate) s_pending.Add(e);
    }

    internal static List<Event> TakeEvents()
    {
        lock (Gate)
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
        lock (Gate)
        {
            s_pending.Clear();
            s_spare.Clear();
        }
    }
}
