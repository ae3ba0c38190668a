using System.Numerics;
using Engine.Desktop.Text;
using Raylib_cs;

namespace Engine.Desktop.Drawing;

/// <summary>Draws text with a font atlas, line by line, around an anchor point in the library's screen space.</summary>
internal static class TextDrawer
{
    public static void Draw(Font font, string text, float fontSize, LabelAnchor anchor, Vector2 point, Raylib_cs.Color color,
        Raylib_cs.Color? shadow = null)
    {
        if (string.IsNullOrEmpty(text)) return;
        string[] lines = TextLayout.SplitLines(text);
        Span<float> widths = lines.Length <= 16 ? stackalloc float[lines.Length] : new float[lines.Length];
        for (int i = 0; i < lines.Length; i++) widths[i] = Raylib.MeasureTextEx(font, lines[i], fontSize, 0f).X;
        Vector2[] corners = TextLayout.PlaceLines(widths, fontSize, anchor, point);
        for (int i = 0; i < lines.Length; i++)
        {
            if (lines[i].Length == 0) continue;
            if (shadow is { } s) Raylib.DrawTextEx(font, lines[i], corners[i] + new Vector2(1f, 1f), fontSize, 0f, s);
            Raylib.DrawTextEx(font, lines[i], corners[i], fontSize, 0f, color);
        }
    }
}
