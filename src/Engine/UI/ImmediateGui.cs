using System.Numerics;
using Engine.Input;
using Engine.Objects;
using Engine.Platform;
using Engine.Values;

namespace Engine.UI;

using Input = Engine.Input.Input;

/// <summary>
/// A behaviour drawn by the immediate-mode GUI: its <see cref="OnGUI"/> runs once per frame, after the
/// user interface has been laid out, headless as well as in the window.
/// </summary>
public abstract class GuiBehaviour : Behaviour
{
    /// <summary>Draws the behaviour's controls with <see cref="GUI"/> and <see cref="GUILayout"/>.</summary>
    protected internal abstract void OnGUI();

    protected override void OnEnabled() => GUI.Add(this);

    protected override void OnDisabled() => GUI.Remove(this);
}

/// <summary>What the immediate-mode GUI drew in a pass, for the backend to show.</summary>
public enum GuiDrawKind
{
    Window = 0,
    Button = 1,
}

/// <summary>One shape of a pass: a window (framed box with its title) or a button; Y runs from the top.</summary>
public readonly record struct GuiDrawCommand(GuiDrawKind Kind, Rect Rect, string Text, bool Pressed);

/// <summary>
/// The immediate-mode GUI: windows with laid-out buttons, drawn anew in every pass. Rectangles are in
/// screen pixels with Y running from the top. A button is clicked by a pointer release inside it
/// after a press inside it; a window marked with <see cref="DragWindow"/> follows a press anywhere
/// else in it. An exception in a behaviour's pass is logged and the next pass draws again.
/// </summary>
public static class GUI
{
    /// <summary>Height of a window's title bar; laid-out controls start below it.</summary>
    public const float TitleHeight = 20f;

    /// <summary>Space between a window's edge and its controls, and between controls.</summary>
    public const float Padding = 4f;

    public delegate void WindowFunction(int id);

    private static readonly List<GuiBehaviour> s_behaviours = new();
    private static GuiBehaviour[] s_pass = new GuiBehaviour[8];
    private static readonly List<GuiDrawCommand> s_commands = new();

    private static bool s_inWindow;
    private static int s_windowId;
    private static Rect s_window;
    private static float s_cursorY;
    private static bool s_pressTaken;
    private static int s_dragging = -1;
    private static Vector2 s_pressAt;
    private static Vector2 s_lastPointer;

    /// <summary>The shapes of the last pass, in drawing order.</summary>
    public static IReadOnlyList<GuiDrawCommand> DrawCommands => s_commands;

    /// <summary>
    /// Draws a window at rect with its title and runs body inside it (id identifies the window for
    /// dragging). Returns the rectangle after this pass's drag, as tall as its laid-out controls need.
    /// </summary>
    public static Rect Window(int id, Rect rect, WindowFunction body, string title)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (s_inWindow) throw new InvalidOperationException("a window cannot open inside another window");
        Vector2 pointer = Pointer();
        if (s_dragging == id)
        {
            if (Input.IsPointerDown)
            {
                Vector2 move = pointer - s_lastPointer;
                rect = new Rect(rect.X + move.X, rect.Y + move.Y, rect.Width, rect.Height);
            }
            else
            {
                s_dragging = -1;
            }
        }
        int commandIndex = s_commands.Count;
        s_commands.Add(new GuiDrawCommand(GuiDrawKind.Window, rect, title ?? "", false));
        s_inWindow = true;
        s_windowId = id;
        s_window = rect;
        s_cursorY = TitleHeight;
        try
        {
            body(id);
        }
        finally
        {
            s_inWindow = false;
        }
        float height = Math.Max(rect.Height, s_cursorY + Padding);
        var laidOut = new Rect(rect.X, rect.Y, rect.Width, height);
        s_commands[commandIndex] = new GuiDrawCommand(GuiDrawKind.Window, laidOut, title ?? "", s_dragging == id);
        if (Input.IsPointerPressed && Inside(laidOut, pointer)) s_pressTaken = true;
        return laidOut;
    }

    /// <summary>Makes the whole current window the area that drags it (controls drawn before keep their presses).</summary>
    public static void DragWindow()
    {
        if (!s_inWindow) return;
        if (Input.IsPointerPressed && !s_pressTaken && Inside(s_window, Pointer()))
        {
            s_dragging = s_windowId;
            s_pressTaken = true;
        }
    }

    internal static void LayoutSpace(float height) => s_cursorY += Math.Max(0f, height);

    internal static bool LayoutButton(string text, float height)
    {
        if (!s_inWindow) throw new InvalidOperationException("a laid-out button needs a window");
        s_cursorY += Padding;
        var rect = new Rect(s_window.X + Padding, s_window.Y + s_cursorY, Math.Max(0f, s_window.Width - 2 * Padding), height);
        s_cursorY += height;
        Vector2 pointer = Pointer();
        if (Input.IsPointerPressed && !s_pressTaken && Inside(rect, pointer)) s_pressTaken = true;
        bool held = Input.IsPointerDown && Inside(rect, s_pressAt) && Inside(rect, pointer);
        bool clicked = Input.IsPointerReleased && s_dragging < 0 && Inside(rect, s_pressAt) && Inside(rect, pointer);
        s_commands.Add(new GuiDrawCommand(GuiDrawKind.Button, rect, text ?? "", held));
        return clicked;
    }

    internal static void Add(GuiBehaviour behaviour)
    {
        if (!s_behaviours.Contains(behaviour)) s_behaviours.Add(behaviour);
    }

    internal static void Remove(GuiBehaviour behaviour) => s_behaviours.Remove(behaviour);

    /// <summary>The frame's pass: every enabled GUI behaviour draws, each guarded on its own.</summary>
    internal static void RunPass()
    {
        s_commands.Clear();
        Vector2 pointer = Pointer();
        if (Input.IsPointerPressed) s_pressAt = pointer;
        s_pressTaken = false;
        int count = s_behaviours.Count;
        if (count > s_pass.Length) s_pass = new GuiBehaviour[Math.Max(count, 2 * s_pass.Length)];
        s_behaviours.CopyTo(s_pass);
        for (int i = 0; i < count; i++)
        {
            GuiBehaviour b = s_pass[i];
            s_pass[i] = null!;
            if (!b.IsActiveAndEnabled) continue;
            try
            {
                b.OnGUI();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
        if (!Input.IsPointerDown && !Input.IsPointerPressed) s_dragging = -1;
        s_lastPointer = pointer;
    }

    private static Vector2 Pointer() => new(Input.PointerPosition.X, Device.ScreenHeight - Input.PointerPosition.Y);

    private static bool Inside(Rect r, Vector2 p) => p.X >= r.X && p.X < r.X + r.Width && p.Y >= r.Y && p.Y < r.Y + r.Height;

    internal static void ResetForTests()
    {
        s_behaviours.Clear();
        Array.Clear(s_pass);
        s_commands.Clear();
        s_inWindow = false;
        s_dragging = -1;
        s_pressTaken = false;
        s_pressAt = Vector2.Zero;
        s_lastPointer = Vector2.Zero;
    }
}

/// <summary>Controls laid out one under the other inside the current <see cref="GUI.Window"/>.</summary>
public static class GUILayout
{
    /// <summary>Leaves height pixels of empty space.</summary>
    public static void Space(float height) => GUI.LayoutSpace(height);

    /// <summary>A button as wide as the window and height pixels high; true in the pass of a click on it.</summary>
    public static bool Button(string text, float height) => GUI.LayoutButton(text, height);
}
