using System.Text;

namespace Engine.Desktop.Text;

/// <summary>
/// The characters a font atlas must hold: printable ASCII from the start, then every character of
/// the texts drawn so far. It only grows, so an atlas built from it never loses a glyph a text used.
/// </summary>
internal sealed class GlyphSet
{
    public const int FirstPrintableAscii = 32;
    public const int LastPrintableAscii = 126;

    private readonly SortedSet<int> _codepoints = new();

    public GlyphSet()
    {
        for (int c = FirstPrintableAscii; c <= LastPrintableAscii; c++) _codepoints.Add(c);
    }

    /// <summary>How many codepoints the set holds.</summary>
    public int Count => _codepoints.Count;

    /// <summary>Goes up by one each time the set grows; an atlas remembers the version it was built from.</summary>
    public int Version { get; private set; }

    public bool Contains(int codepoint) => _codepoints.Contains(codepoint);

    /// <summary>
    /// Adds the characters of a text. Control characters (line breaks, tabs) are layout, not glyphs,
    /// and are left out; a broken surrogate counts as the replacement character, which is what gets
    /// drawn for it. Returns true when the text brought a character the set did not hold.
    /// </summary>
    public bool AddText(string? text) => AddText(text.AsSpan());

    /// <summary>The same for characters that are not a string.</summary>
    public bool AddText(ReadOnlySpan<char> text)
    {
        if (text.IsEmpty) return false;
        bool grew = false;
        foreach (Rune rune in text.EnumerateRunes())
        {
            if (Rune.IsControl(rune)) continue;
            if (_codepoints.Add(rune.Value)) grew = true;
        }
        if (grew) Version++;
        return grew;
    }

    /// <summary>Adds one character; control characters are left out. Returns true when it is new.</summary>
    public bool AddCodepoint(int codepoint)
    {
        if (codepoint < 32 || (codepoint >= 0x7F && codepoint < 0xA0) || codepoint > 0x10FFFF) return false;
        if (!_codepoints.Add(codepoint)) return false;
        Version++;
        return true;
    }

    /// <summary>The codepoints in ascending order.</summary>
    public int[] ToArray() => _codepoints.ToArray();
}
