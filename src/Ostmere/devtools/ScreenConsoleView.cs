using System.Text.RegularExpressions;
using Engine;

namespace Ostmere;

/// <summary>
/// Shows the newest lines of the console's main channel on the screen overlay, each in its record's
/// colour with the visible text of its rendering ("* " before warnings, "** " before errors, ">>> "
/// before typed input, "= " before each answer line). The overlay draws plain text, so colour tags
/// inside the lines are dropped. It redraws only when the console has changed.
/// </summary>
public sealed partial class ScreenConsoleView : Behaviour
{
    public const string KeyPrefix = "console.line.";
    public const int ShownLines = 8;

    private int _seen = -1;
    private int _shown;

    protected override void OnUpdate()
    {
        int changes = ScreenConsole.Changes;
        if (changes == _seen) return;
        _seen = changes;
        var lines = VisibleLines(ScreenConsole.Messages(), ShownLines);
        for (int i = 0; i < lines.Count; i++) ScreenOverlay.SetLine(KeyPrefix + i, lines[i].Text, lines[i].Color);
        for (int i = lines.Count; i < _shown; i++) ScreenOverlay.RemoveLine(KeyPrefix + i);
        _shown = lines.Count;
    }

    protected override void OnDisabled()
    {
        for (int i = 0; i < _shown; i++) ScreenOverlay.RemoveLine(KeyPrefix + i);
        _shown = 0;
        _seen = -1;
    }

    /// <summary>The last <paramref name="count"/> visible lines of the records' renderings, oldest first.</summary>
    public static List<(string Text, Color Color)> VisibleLines(IReadOnlyList<LogMessage> messages, int count)
    {
        var lines = new List<(string Text, Color Color)>();
        for (int i = messages.Count - 1; i >= 0 && lines.Count < count; i--)
        {
            LogMessage message = messages[i];
            string[] parts = ColorTags().Replace(message.ToGUIString(), "").TrimEnd('\n').Split('\n');
            for (int p = parts.Length - 1; p >= 0 && lines.Count < count; p--)
                if (parts[p].Length > 0) lines.Add((parts[p], message.color));
        }
        lines.Reverse();
        return lines;
    }

    [GeneratedRegex("<color=#[0-9A-Fa-f]{6,8}>|</color>")]
    private static partial Regex ColorTags();
}
