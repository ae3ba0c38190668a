using System.Numerics;
using Engine.Desktop.Text;
using Raylib_cs;

namespace Engine.Desktop.Drawing;

using Font = Raylib_cs.Font;

/// <summary>
/// Draws the last pass of the immediate-mode GUI (<see cref="GUI.DrawCommands"/>) over the user
/// interface: each window a framed box with its title, each button a lighter box with its label.
/// Its rectangles already run from the top, as the window's do. Main thread only.
/// </summary>
internal static class GuiDrawer
{
    private const float FontSize = 16f;

    /// <summary>Asks the font for the pass's glyphs; called before the frame's atlas is taken.</summary>
    public static void Require(FontCache fonts)
    {
        var commands = GUI.DrawCommands;
        for (int i = 0; i < commands.Count; i++) fonts.Require(commands[i].Text);
    }

    public static void Draw(Font font)
    {
        var commands = GUI.DrawCommands;
        for (int i = 0; i < commands.Count; i++)
        {
            GuiDrawCommand c = commands[i];
            var box = new Rectangle(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height);
            if (c.Kind == GuiDrawKind.Window)
            {
                Raylib.DrawRectangleRec(box, new Raylib_cs.Color(20, 20, 24, 200));
                Raylib.DrawRectangleLinesEx(box, 1f, new Raylib_cs.Color(200, 200, 210, 255));
                TextDrawer.Draw(font, c.Text, FontSize, LabelAnchor.Top, new Vector2(box.X + box.Width / 2, box.Y + 2), new Raylib_cs.Color(235, 235, 235, 255));
            }
            else
            {
                Raylib.DrawRectangleRec(box, c.Pressed ? new Raylib_cs.Color(90, 90, 110, 255) : new Raylib_cs.Color(60, 60, 72, 255));
                Raylib.DrawRectangleLinesEx(box, 1f, new Raylib_cs.Color(150, 150, 170, 255));
                TextDrawer.Draw(font, c.Text, FontSize, LabelAnchor.Center, new Vector2(box.X + box.Width / 2, box.Y + box.Height / 2),
                    new Raylib_cs.Color(240, 240, 240, 255));
            }
        }
    }
}
