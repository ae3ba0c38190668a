/*
 * Caches codepoint-to-slot lookups for the font last passed to Refresh, which must run before
 * either lookup.
 */
using Raylib_cs;

namespace Engine.Desktop.Drawing;

using Font = Raylib_cs.Font;

/// <summary>Where each character sits in a font's glyph table, looked up again when the atlas changes.</summary>
internal sealed unsafe class GlyphIndex
{
    private readonly Dictionary<int, int> _index = new();
    private uint _texture = uint.MaxValue;
    /// <summary>
    /// No real glyph count is -1, so the first Refresh builds the map.
    /// </summary>
    private int _count = -1;

    public void Refresh(Font font)
    {
        if (font.Texture.Id == _texture && font.GlyphCount == _count) return;
        _texture = font.Texture.Id;
        _count = font.GlyphCount;
        _index.Clear();
        // TryAdd keeps the first slot when a codepoint repeats.
        for (int i = 0; i < font.GlyphCount; i++) _index.TryAdd(font.Glyphs[i].Value, i);
    }

    public int IndexOfExact(int codepoint) => _index.TryGetValue(codepoint, out int i) ? i : -1;

    /// <summary>
    /// Gives -1 when '?' is missing too.
    /// </summary>
    public int IndexOf(int codepoint) =>
        _index.TryGetValue(codepoint, out int i) ? i : _index.TryGetValue('?', out int fallback) ? fallback : -1;
}
