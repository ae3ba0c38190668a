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

    private static readonly string[] s_keys = Enumerable.Range(0, ShownLines).Select(i => KeyPrefix + i).ToArray();

    private int _seen = -1;
    private int _shown;

    // The newest records, and the visible text of their renderings with where each shown line lies in
    // it, rewritten at every change: once the buffers are long enough, a change costs nothing.
    private readonly LogMessage[] _newest = new LogMessage[ShownLines];
    private readonly (int Start, int Length, Color Color)[] _lines = new (int, int, Color)[ShownLines];
    private char[] _text = new char[4096];

    protected override void OnUpdate()
    {
        int changes = ScreenConsole.Changes;
        if (changes == _seen) return;
        _seen = changes;
        int count = Newest();
        for (int i = 0; i < count; i++) ScreenOverlay.SetLine(s_keys[i], _text.AsSpan(_lines[i].Start, _lines[i].Length), _lines[i].Color);
        for (int i = count; i < _shown; i++) ScreenOverlay.RemoveLine(s_keys[i]);
        _shown = count;
    }

    /// <summary>The last <see cref="ShownLines"/> visible lines into <see cref="_lines"/>, oldest first, as <see cref="VisibleLines"/> gives them; how many.</summary>
    private int Newest()
    {
        int records = ScreenConsole.CopyNewest(_newest);
        // Each record gives at least one line unless its rendering is empty: the newest records suffice
        // but for such; without enough lines the whole queue is read.
        int count = 0, used = 0;
        for (int i = records - 1; i >= 0 && count < ShownLines; i--)
        {
            LogMessage message = _newest[i];
            string rendering = message.ToGUIString();
            if (_text.Length - used < rendering.Length) Array.Resize(ref _text, Math.Max(_text.Length * 2, used + rendering.Length));
            Span<char> visible = _text.AsSpan(used, StripColorTags(rendering, _text.AsSpan(used))).TrimEnd('\n');
            int start = used;
            used += visible.Length;
            // The record's lines from its last, as the parts of a split on line breaks.
            int end = visible.Length;
            while (end >= 0 && count < ShownLines)
            {
                int cut = end == 0 ? -1 : visible[..end].LastIndexOf('\n');
                int from = cut + 1;
                if (end - from > 0) _lines[count++] = (start + from, end - from, message.color);
                if (cut < 0) break;
                end = cut;
            }
        }
        if (count < ShownLines && records == ShownLines)
        {
            var all = VisibleLines(ScreenConsole.Messages(), ShownLines);
            used = 0;
            for (int i = 0; i < all.Count; i++)
            {
                string line = all[i].Text;
                if (_text.Length - used < line.Length) Array.Resize(ref _text, Math.Max(_text.Length * 2, used + line.Length));
                line.CopyTo(_text.AsSpan(used));
                _lines[i] = (used, line.Length, all[i].Color);
                used += line.Length;
            }
            return all.Count;
        }
        Array.Reverse(_lines, 0, count);
        return count;
    }

    /// <summary>
    /// The rendering without its colour tags ("&lt;color=#" and six to eight hexadecimal digits and
    /// "&gt;", and "&lt;/color&gt;"), written into <paramref name="into"/>, which has room for all of it; the characters written.
    /// </summary>
    internal static int StripColorTags(ReadOnlySpan<char> rendering, Span<char> into)
    {
        int n = 0;
        for (int i = 0; i < rendering.Length;)
        {
            int tag = TagAt(rendering[i..]);
            if (tag > 0)
            {
                i += tag;
                continue;
            }
            into[n++] = rendering[i++];
        }
        return n;
    }

    /// <summary>The length of the colour tag the text starts with, or 0.</summary>
    private static int TagAt(ReadOnlySpan<char> text)
    {
        if (text.StartsWith("</color>")) return 8;
        if (!text.StartsWith("<color=#")) return 0;
        int digits = 0;
        while (8 + digits < text.Length && char.IsAsciiHexDigit(text[8 + digits])) digits++;
        // The longest run that a closing bracket ends, as the pattern's six-to-eight digits match it.
        for (int d = Math.Min(digits, 8); d >= 6; d--)
            if (8 + d < text.Length && text[8 + d] == '>') return 9 + d;
        return 0;
    }

    protected override void OnDisabled()
    {
        for (int i = 0; i < _shown; i++) ScreenOverlay.RemoveLine(s_keys[i]);
        _shown = 0;
        _seen = -1;
    }

    private static string[] Parts(string rendering) => ColorTags().Replace(rendering, "").TrimEnd('\n').Split('\n');

    /// <summary>The last <paramref name="count"/> visible lines of the records' renderings, oldest first.</summary>
    public static List<(string Text, Color Color)> VisibleLines(IReadOnlyList<LogMessage> messages, int count)
    {
        var lines = new List<(string Text, Color Color)>();
        for (int i = messages.Count - 1; i >= 0 && lines.Count < count; i--)
        {
            LogMessage message = messages[i];
            string[] parts = Parts(message.ToGUIString());
            for (int p = parts.Length - 1; p >= 0 && lines.Count < count; p--)
                if (parts[p].Length > 0) lines.Add((parts[p], message.color));
        }
        lines.Reverse();
        return lines;
    }

    [GeneratedRegex("<color=#[0-9A-Fa-f]{6,8}>|</color>")]
    private static partial Regex ColorTags();
}
