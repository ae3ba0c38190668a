using System.Buffers.Binary;

namespace Engine.UI;

/// <summary>
/// The metrics of a TrueType font read from three of its tables: the character map (cmap, formats 4
/// and 12), the horizontal header (hhea: ascender, descender, line gap) and the horizontal metrics
/// (hmtx: each glyph's advance), with the units per em from the font header. Enough to lay out text
/// the same way headless and in the window; the outlines are never read.
/// </summary>
public sealed class FontTables
{
    private readonly Dictionary<int, int> _glyphOf = new();
    private readonly ushort[] _advances;

    private FontTables(int unitsPerEm, int ascender, int descender, int lineGap, ushort[] advances)
    {
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        _advances = advances;
    }

    public int UnitsPerEm { get; }

    /// <summary>Font units above the baseline.</summary>
    public int Ascender { get; }

    /// <summary>Font units below the baseline (negative).</summary>
    public int Descender { get; }

    public int LineGap { get; }

    /// <summary>How many characters the character map names.</summary>
    public int MappedCount => _glyphOf.Count;

    /// <summary>The glyph for a codepoint, or 0 (the missing glyph).</summary>
    public int GlyphOf(int codepoint) => _glyphOf.TryGetValue(codepoint, out int g) ? g : 0;

    public bool HasGlyph(int codepoint) => _glyphOf.ContainsKey(codepoint);

    /// <summary>The advance of a glyph in font units; glyphs past the metrics list share the last advance.</summary>
    public int AdvanceOfGlyph(int glyph)
    {
        if (_advances.Length == 0) return 0;
        return _advances[Math.Clamp(glyph, 0, _advances.Length - 1)];
    }

    /// <summary>Reads the tables; a font that lacks one, or whose tables run past the data, is refused.</summary>
    public static FontTables Read(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) throw new FormatException("the font is shorter than its table directory");
        int tableCount = U16(data, 4);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1, maxp = -1;
        for (int i = 0; i < tableCount; i++)
        {
            int at = 12 + i * 16;
            if (at + 16 > data.Length) throw new FormatException("the table directory runs past the font");
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(data[at..]);
            int offset = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data[(at + 8)..]));
            switch (tag)
            {
                case 0x68656164: head = offset; break; // head
                case 0x68686561: hhea = offset; break; // hhea
                case 0x686D7478: hmtx = offset; break; // hmtx
                case 0x636D6170: cmap = offset; break; // cmap
                case 0x6D617870: maxp = offset; break; // maxp
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0) throw new FormatException("the font lacks one of the head, hhea, hmtx and cmap tables");
        int unitsPerEm = U16(data, head + 18);
        if (unitsPerEm == 0) throw new FormatException("the font has no units per em");
        int ascender = I16(data, hhea + 4), descender = I16(data, hhea + 6), lineGap = I16(data, hhea + 8);
        int metricCount = U16(data, hhea + 34);
        int glyphCount = maxp >= 0 ? U16(data, maxp + 4) : metricCount;
        var advances = new ushort[Math.Max(metricCount, glyphCount)];
        for (int g = 0; g < metricCount; g++) advances[g] = (ushort)U16(data, hmtx + g * 4);
        for (int g = metricCount; g < advances.Length; g++) advances[g] = metricCount > 0 ? advances[metricCount - 1] : (ushort)0;
        var tables = new FontTables(unitsPerEm, ascender, descender, lineGap, advances);
        tables.ReadCharacterMap(data, cmap);
        return tables;
    }

    private void ReadCharacterMap(ReadOnlySpan<byte> data, int cmap)
    {
        int count = U16(data, cmap + 2);
        int best = -1, bestFormat = 0;
        for (int i = 0; i < count; i++)
        {
            int at = cmap + 4 + i * 8;
            int platform = U16(data, at), encoding = U16(data, at + 2);
            int offset = cmap + checked((int)BinaryPrimitives.ReadUInt32BigEndian(data[(at + 4)..]));
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            int format = U16(data, offset);
            // Format 12 covers everything format 4 does and more.
            if (format == 12 || (format == 4 && bestFormat != 12))
            {
                best = offset;
                bestFormat = format;
            }
        }
        if (best < 0) throw new FormatException("the font has no Unicode character map");
        if (bestFormat == 12)
        {
            long groups = BinaryPrimitives.ReadUInt32BigEndian(data[(best + 12)..]);
            for (long g = 0; g < groups; g++)
            {
                int at = checked(best + 16 + (int)g * 12);
                uint start = BinaryPrimitives.ReadUInt32BigEndian(data[at..]);
                uint end = BinaryPrimitives.ReadUInt32BigEndian(data[(at + 4)..]);
                uint glyph = BinaryPrimitives.ReadUInt32BigEndian(data[(at + 8)..]);
                if (end < start || end > 0x10FFFF) continue;
                for (uint c = start; c <= end; c++) _glyphOf[(int)c] = (int)(glyph + (c - start));
            }
            return;
        }
        int segments = U16(data, best + 6) / 2;
        int ends = best + 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, ranges = deltas + segments * 2;
        for (int s = 0; s < segments; s++)
        {
            int end = U16(data, ends + s * 2), start = U16(data, starts + s * 2);
            int delta = I16(data, deltas + s * 2), rangeAt = ranges + s * 2, range = U16(data, rangeAt);
            if (start > end) continue;
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (range == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    int at = rangeAt + range + (c - start) * 2;
                    glyph = U16(data, at);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) _glyphOf[c] = glyph;
            }
        }
    }

    private static int U16(ReadOnlySpan<byte> data, int at)
    {
        if ((uint)at > (uint)(data.Length - 2)) throw new FormatException("a font table runs past the data");
        return BinaryPrimitives.ReadUInt16BigEndian(data[at..]);
    }

    private static int I16(ReadOnlySpan<byte> data, int at)
    {
        if ((uint)at > (uint)(data.Length - 2)) throw new FormatException("a font table runs past the data");
        return BinaryPrimitives.ReadInt16BigEndian(data[at..]);
    }
}
