using System.Numerics;

namespace Engine.Desktop.Text;

/// <summary>
/// Places the lines of a text around an anchor point, in the window library's screen space (origin top
/// left, Y down). Each line is aligned on its own: centred text centres every line.
/// </summary>
internal static class TextLayout
{
    /// <summary>Line advance as a multiple of the font size.</summary>
    public const float LineSpacing = 1.2f;

    /// <summary>The top-left corner of each line.</summary>
    public static Vector2[] PlaceLines(ReadOnlySpan<float> lineWidths, float fontSize, LabelAnchor anchor, Vector2 point)
    {
        float lineHeight = fontSize * LineSpacing;
        // The box ends at the bottom of the last line's letters, not below its line gap.
        float boxHeight = lineWidths.Length == 0 ? 0 : (lineWidths.Length - 1) * lineHeight + fontSize;
        float top = point.Y - boxHeight * Vertical(anchor);
        var corners = new Vector2[lineWidths.Length];
        for (int i = 0; i < lineWidths.Length; i++)
            corners[i] = new Vector2(point.X - lineWidths[i] * Horizontal(anchor), top + i * lineHeight);
        return corners;
    }

    /// <summary>The text split into the lines it is drawn as.</summary>
    public static string[] SplitLines(string text) => text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');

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
