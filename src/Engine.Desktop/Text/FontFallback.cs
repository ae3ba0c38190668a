using Engine.UI;

namespace Engine.Desktop.Text;

/// <summary>
/// Which font of an ordered list draws a character: the first whose character map has it. A
/// character no font has is drawn as the replacement character (U+FFFD) of the first font that has
/// one, or, when none has, as a box the atlas draws itself, so that it is always seen and never
/// vanishes. A font whose tables could not be read has no characters.
/// </summary>
internal sealed class FontFallback
{
    public const int ReplacementCharacter = 0xFFFD;

    /// <summary>The font index of a character drawn as the box of its own, not from any font.</summary>
    public const int DrawnBox = -1;

    private readonly FontTables?[] _fonts;
    private readonly int _replacementFont = DrawnBox;

    public FontFallback(IReadOnlyList<FontTables?> fonts)
    {
        _fonts = fonts.ToArray();
        for (int i = 0; i < _fonts.Length; i++)
        {
            if (_fonts[i]?.HasGlyph(ReplacementCharacter) != true) continue;
            _replacementFont = i;
            break;
        }
    }

    /// <summary>The index of the first font that has the character, or -1 when none has.</summary>
    public int FontOf(int codepoint)
    {
        for (int i = 0; i < _fonts.Length; i++)
            if (_fonts[i]?.HasGlyph(codepoint) == true) return i;
        return -1;
    }

    /// <summary>
    /// What to draw for a character: the font and the character taken from it, which is the character
    /// itself when a font has it and the replacement character otherwise (font <see cref="DrawnBox"/>
    /// when no font has that either).
    /// </summary>
    public (int Font, int Codepoint) SourceOf(int codepoint)
    {
        int font = FontOf(codepoint);
        return font >= 0 ? (font, codepoint) : (_replacementFont, ReplacementCharacter);
    }

    /// <summary>The tables of a font file, or null (after the reason in <paramref name="problem"/>) when it cannot be read as a font.</summary>
    public static FontTables? TryRead(byte[] data, out string? problem)
    {
        try
        {
            problem = null;
            return FontTables.Read(data);
        }
        catch (Exception ex) when (ex is FormatException or OverflowException or ArgumentOutOfRangeException)
        {
            problem = ex.Message;
            return null;
        }
    }
}
