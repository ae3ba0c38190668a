using System.Numerics;

namespace Engine.Desktop.Text;

/// <summary>
/// Places the lines of a text around an anchor point, in the window library's screen space (origin top
/// left, Y down). Each line is aligned on its own: centred text centres every line. A line ends at a
/// line feed; a carriage return just before one belongs to the break.
/// </summary>
internal static class TextLayout
{
    /// <summary>Line advance as a multiple of the font size.</summary>
    public const float LineSpacing = 1.2f;

    /// <summary>The top-left corner of each line.</summary>
    public static Vector2[] PlaceLines(ReadOnlySpan<float> lineWidths, float fontSize, LabelAnchor anchor, Vector2 point)
    {
        var corners = new Vector2[lineWidths.Length];
        PlaceLines(lineWidths, fontSize, anchor, point, corners);
        return corners;
    }

    /// <summary>The top-left corner of each line, into a span as long as the widths.</summary>
    public static void PlaceLines(ReadOnlySpan<float> lineWidths, float fontSize, LabelAnchor anchor, Vector2 point, Span<Vector2> corners)
    {
        if (corners.Length < lineWidths.Length) throw new ArgumentException("one corner per line", nameof(corners));
        float lineHeight = fontSize * LineSpacing;
        // The box ends at the bottom of the last line's letters, not below its line gap.
        float boxHeight = lineWidths.Length == 0 ? 0 : (lineWidths.Length - 1) * lineHeight + fontSize;
        float top = point.Y - boxHeight * Vertical(anchor);
        for (int i = 0; i < lineWidths.Length; i++)
            corners[i] = new Vector2(point.X - lineWidths[i] * Horizontal(anchor), top + i * lineHeight);
    }

    /// <summary>The text split into the lines it is drawn as.</summary>
    public static string[] SplitLines(string text)
    {
        var lines = new string[CountLines(text)];
        ReadOnlySpan<char> rest = text;
        for (int i = 0; i < lines.Length; i++) lines[i] = new string(NextLine(ref rest));
        return lines;
    }

    /// <summary>How many lines a text is drawn as: one more than its line feeds.</summary>
    public static int CountLines(ReadOnlySpan<char> text) => text.Count('\n') + 1;

    /// <summary>The first line of what is left of a text, which then starts after that line's break.</summary>
    public static ReadOnlySpan<char> NextLine(ref ReadOnlySpan<char> rest)
    {
        int end = rest.IndexOf('\n');
        if (end < 0)
        {
            ReadOnlySpan<char> last = rest;
            rest = default;
            return last;
        }
        ReadOnlySpan<char> line = rest[..end];
        rest = rest[(end + 1)..];
        return line.EndsWith('\r') ? line[..^1] : line;
    }

    private static float Horizontal(LabelAnchor anchor) => anchor switch
    {
        LabelAnchor.TopLeft or LabelAnchor.Left or LabelAnchor.BottomLeft => 0f,
        LabelAnchor.Top or LabelAnchor.Center or LabelAnchor.Bottom => 0.5f,
        _ => 1f,
    };

    private static float Vertical(LabelAnchor anchor) => anchor switch
    {
        LabelAnchor.TopLeft or LabelAnchor.Top or LabelAnchor.TopRight => 0f,
        LabelAnchor.Left or LabelAnchor.Center or LabelAnchor.Right => 0.5f,
        _ => 1f,
    };
}
