using System.Numerics;
using System.Text;
using Engine.Desktop.Text;
using Raylib_cs;

namespace Engine.Desktop.Drawing;

using Font = Raylib_cs.Font;

/// <summary>
/// Draws text with a font atlas, line by line, around an anchor point in the library's screen space.
/// The text is read as characters and handed to the library as UTF-8 in a buffer kept from call to
/// call, so drawing the same texts frame after frame allocates nothing. Main thread only.
/// </summary>
internal static unsafe class TextDrawer
{
    private const int StackLines = 16;

    private static byte[] s_utf8 = new byte[256];

    /// <summary>The width of the text's widest line, measured through the same buffer as drawing.</summary>
    public static float Width(Font font, ReadOnlySpan<char> text, float fontSize)
    {
        float width = 0f;
        ReadOnlySpan<char> rest = text;
        while (!rest.IsEmpty)
        {
            ReadOnlySpan<char> line = TextLayout.NextLine(ref rest);
            int need = Encoding.UTF8.GetMaxByteCount(line.Length) + 1;
            if (s_utf8.Length < need) s_utf8 = new byte[Math.Max(need, s_utf8.Length * 2)];
            int used = Encoding.UTF8.GetBytes(line, s_utf8);
            s_utf8[used] = 0;
            fixed (byte* utf8 = s_utf8) width = Math.Max(width, Raylib.MeasureTextEx(font, (sbyte*)utf8, fontSize, 0f).X);
        }
        return width;
    }

    public static void Draw(Font font, ReadOnlySpan<char> text, float fontSize, LabelAnchor anchor, Vector2 point, Raylib_cs.Color color,
        Raylib_cs.Color? shadow = null)
    {
        if (text.IsEmpty) return;
        int count = TextLayout.CountLines(text);
        Span<float> widths = count <= StackLines ? stackalloc float[StackLines] : new float[count];
        Span<Vector2> corners = count <= StackLines ? stackalloc Vector2[StackLines] : new Vector2[count];
        Span<int> starts = count <= StackLines ? stackalloc int[StackLines] : new int[count];
        widths = widths[..count];
        corners = corners[..count];

        // Every line once into the buffer, each ended by the zero the library looks for.
        int need = Encoding.UTF8.GetMaxByteCount(text.Length) + count;
        if (s_utf8.Length < need) s_utf8 = new byte[Math.Max(need, s_utf8.Length * 2)];
        ReadOnlySpan<char> rest = text;
        int at = 0;
        for (int i = 0; i < count; i++)
        {
            starts[i] = at;
            at += Encoding.UTF8.GetBytes(TextLayout.NextLine(ref rest), s_utf8.AsSpan(at));
            s_utf8[at++] = 0;
        }

        fixed (byte* utf8 = s_utf8)
        {
            for (int i = 0; i < count; i++) widths[i] = Raylib.MeasureTextEx(font, (sbyte*)utf8 + starts[i], fontSize, 0f).X;
            TextLayout.PlaceLines(widths, fontSize, anchor, point, corners);
            for (int i = 0; i < count; i++)
            {
                sbyte* line = (sbyte*)utf8 + starts[i];
                if (*line == 0) continue;
                if (shadow is { } s) Raylib.DrawTextEx(font, line, corners[i] + new Vector2(1f, 1f), fontSize, 0f, s);
                Raylib.DrawTextEx(font, line, corners[i], fontSize, 0f, color);
            }
        }
    }
}
