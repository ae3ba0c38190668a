/*
 * Builds one fixed table of key pairs when the type is initialised, so readers loop over a ready
 * array; a key absent from it has no counterpart here.
 */
using Raylib_cs;

namespace Engine.Desktop.Input;

/// <summary>Which window-library key stands for each engine key.</summary>
internal static class KeyMap
{
    /// <summary>
    /// Built once by the static initialiser and then shared, in the order Build adds the pairs: 26
    /// letters, 10 digits, 12 function keys, then the 23 listed by hand.
    /// </summary>
    public static readonly (KeyCode Code, KeyboardKey Key)[] Pairs = Build();

    private static (KeyCode, KeyboardKey)[] Build()
    {
        var pairs = new List<(KeyCode, KeyboardKey)>();
        // Adding the same offset to both enums only works while each numbers its letters
        // consecutively in alphabetical order: i = 2 pairs KeyCode.A + 2 with KeyboardKey.C. A gap
        // or reordering in either would silently mismatch keys.
        for (int i = 0; i < 26; i++) pairs.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) pairs.Add((KeyCode.Digit0 + i, KeyboardKey.Zero + i));
        // Offsets 0 to 11 end at KeyboardKey.F12.
        for (int i = 0; i < 12; i++) pairs.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        // These keys are paired by name, so they don't depend on how either enum is numbered.
        pairs.AddRange(new (KeyCode, KeyboardKey)[]
        {
            (KeyCode.ArrowUp, KeyboardKey.Up),
            (KeyCode.ArrowDown, KeyboardKey.Down),
            (KeyCode.ArrowLeft, KeyboardKey.Left),
            (KeyCode.ArrowRight, KeyboardKey.Right),
            (KeyCode.Escape, KeyboardKey.Escape),
            (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Backspace, KeyboardKey.Backspace),
            (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.Home, KeyboardKey.Home),
            (KeyCode.End, KeyboardKey.End),
            (KeyCode.Space, KeyboardKey.Space),
            (KeyCode.Tab, KeyboardKey.Tab),
            (KeyCode.LeftShift, KeyboardKey.LeftShift),
            (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl),
            (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt),
            (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.LeftSuper, KeyboardKey.LeftSuper),
            (KeyCode.RightSuper, KeyboardKey.RightSuper),
            (KeyCode.LeftBracket, KeyboardKey.LeftBracket),
            (KeyCode.RightBracket, KeyboardKey.RightBracket),
            (KeyCode.BackQuote, KeyboardKey.Grave),
        });
        return pairs.ToArray();
    }
}
