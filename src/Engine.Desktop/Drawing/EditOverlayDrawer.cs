using System.Numerics;
using Engine.Desktop.Text;
using Raylib_cs;

namespace Engine.Desktop.Drawing;

using Font = Raylib_cs.Font;

/// <summary>
/// Draws the open native text-input dialog (<see cref="EditOverlay"/>) over everything else: its box at
/// the requested rectangle, its title above the box, the text in the requested colour and a caret.
/// Draws nothing while no dialog is open. Main thread only.
/// </summary>
internal static class EditOverlayDrawer
{
    private const float DefaultFontSize = 24f;
    private const float Padding = 6f;

    /// <summary>Asks the font for the dialog's glyphs; called before the frame's atlas is taken.</summary>
    public static void Require(FontCache fonts)
    {
        if (EditOverlay.Current is not { } edit) return;
        fonts.Require(edit.Request.Title);
        fonts.Require(edit.Text);
    }

    public static void Draw(Font font, int screenHeight)
    {
        if (EditOverlay.Current is not { } edit) return;
        EditOverlayRequest r = edit.Request;
        float size = r.FontSize > 0 ? r.FontSize : DefaultFontSize;
        // The request's rectangle has its origin at the bottom left; the window's at the top left.
        var box = new Rectangle(r.X, screenHeight - (r.Y + r.Height), r.Width, r.Height);
        Raylib.DrawRectangle(0, 0, Raylib.GetScreenWidth(), screenHeight, new Raylib_cs.Color(0, 0, 0, 110));
        Raylib.DrawRectangleRec(box, new Raylib_cs.Color(30, 30, 38, 235));
        Raylib.DrawRectangleLinesEx(box, 2f, new Raylib_cs.Color(200, 200, 220, 255));
        var shadow = new Raylib_cs.Color(0, 0, 0, 170);
        if (r.Title.Length > 0)
            TextDrawer.Draw(font, r.Title, DefaultFontSize * 0.8f, LabelAnchor.BottomLeft, new Vector2(box.X, box.Y - Padding),
                new Raylib_cs.Color(230, 230, 230, 255), shadow);
        var textCorner = new Vector2(box.X + Padding, box.Y + Padding);
        Raylib_cs.Color color = RaylibSpace.ToRaylib(r.FontColor.WithAlpha(1f));
        TextDrawer.Draw(font, edit.Text, size, LabelAnchor.TopLeft, textCorner, color);
        // The caret after the text before it, on the last line of that text.
        string before = edit.Text[..edit.CaretPosition];
        int lineStart = before.LastIndexOf('\n') + 1;
        int lines = before.Count(c => c == '\n');
        float x = textCorner.X + (before.Length > lineStart ? Raylib.MeasureTextEx(font, before[lineStart..], size, 0f).X : 0f) + 1f;
        float y = textCorner.Y + lines * size * TextLayout.LineSpacing;
        if ((int)(Raylib.GetTime() * 2) % 2 == 0)
            Raylib.DrawLineEx(new Vector2(x, y), new Vector2(x, y + size), 2f, color);
    }
}
