using System.Text;
using Engine;

namespace Ostmere;

/// <summary>
/// The window's input line for the console: typed characters gather into a line shown on the screen
/// overlay, Backspace takes the last one back, Return runs the line through
/// <see cref="ConsoleInputQueue.RunOrPost"/> (at once, unless the console cannot run it yet) and the
/// console's last answer is shown under it. While an input field of the interface is being edited,
/// the line leaves the typing to it.
/// </summary>
public sealed class ConsoleInputLine : Behaviour
{
    public const string InputKey = "console.input";
    public const string AnswerKey = "console.answer";
    public const int MaxAnswerLength = 240;

    private readonly StringBuilder _line = new();

    /// <summary>The text typed so far.</summary>
    public string Line => _line.ToString();

    protected override void OnEnabled() => ScreenConsole.OutputAdded += ShowAnswer;

    protected override void OnDisabled()
    {
        ScreenConsole.OutputAdded -= ShowAnswer;
        ScreenOverlay.RemoveLine(InputKey);
        ScreenOverlay.RemoveLine(AnswerKey);
    }

    protected override void OnUpdate()
    {
        // While the native text-input dialog is open, what is typed is its text.
        if (EditOverlay.IsOpen) return;
        // Typing meant for a text field of the interface is not a console line.
        if (InputField.TakesKeyboard) return;
        bool changed = false;
        foreach (char c in Input.TypedText)
        {
            if (char.IsControl(c)) continue;
            _line.Append(c);
            changed = true;
        }
        if (Input.IsKeyPressed(KeyCode.Backspace) && _line.Length > 0)
        {
            _line.Length--;
            changed = true;
        }
        if (Input.IsKeyPressed(KeyCode.Return) && _line.Length > 0)
        {
            string line = _line.ToString();
            _line.Clear();
            ScreenOverlay.SetLine(InputKey, null);
            ConsoleInputQueue.RunOrPost(line);
            return;
        }
        if (changed) ScreenOverlay.SetLine(InputKey, _line.Length > 0 ? "> " + _line : null);
    }

    private static void ShowAnswer(string text)
    {
        string shown = text.Replace("\r", "").Replace('\n', '|');
        if (shown.Length > MaxAnswerLength) shown = shown[..MaxAnswerLength] + "…";
        ScreenOverlay.SetLine(AnswerKey, shown, new Color(0.6f, 0.9f, 1f));
    }
}
