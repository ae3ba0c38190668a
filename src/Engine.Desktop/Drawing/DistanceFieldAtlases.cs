using Engine.Desktop.Text;
using Raylib_cs;

namespace Engine.Desktop.Drawing;

using Font = Raylib_cs.Font;

/// <summary>
/// Where a character's distance-field quad lies in its cell, in the cell's units: its left and top
/// edges from the cell's left and top edges (down is positive), its width and height, and the atlas
/// rectangle in texture coordinates (V down from the atlas's top row).
/// </summary>
internal readonly record struct FieldQuad(float Left, float Top, float Width, float Height, float U0, float V0, float U1, float V1);

/// <summary>
/// The distance-field atlases of the committed Latin font and of the text font (East Asian
/// characters), with the program that draws them. The canvases' labels and the world texts share
/// them, so that each atlas is rebuilt at most once a frame, before anything is drawn: characters
/// are required first, then <see cref="Take"/> builds what changed. A character neither font has is
/// drawn as the replacement character (U+FFFD), never as nothing. Main thread only.
/// </summary>
internal sealed class DistanceFieldAtlases : IDisposable
{
    private readonly Engine.UI.Font _measure = Engine.UI.Font.Default;
    private readonly SdfFontCache _latin;
    private readonly SdfFontCache _cjk;
    private readonly GlyphIndex _latinGlyphs = new();
    private readonly GlyphIndex _cjkGlyphs = new();
    private readonly Lazy<Engine.UI.FontTables?> _cjkTables;
    private Font _latinFont;
    private Font _cjkFont;

    public DistanceFieldAtlases(string latinFontPath, Shaders.ShaderPrograms programs)
    {
        Program = new DistanceFieldProgram(programs);
        _latin = new SdfFontCache(latinFontPath);
        _cjk = new SdfFontCache(FontCache.DefaultFontPath);
        _cjkTables = new(() => ReadTables(FontCache.DefaultFontPath));
    }

    // The text font's character map; its atlas reports a file it cannot read.
    private static Engine.UI.FontTables? ReadTables(string path)
    {
        try { return FontFallback.TryRead(File.ReadAllBytes(path), out _); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>The character drawn for a character: itself when a font has it, else the replacement character.</summary>
    private int Drawn(int codepoint) =>
        _measure.HasCharacter(codepoint) || _cjkTables.Value?.HasGlyph(codepoint) != false ? codepoint : FontFallback.ReplacementCharacter;

    /// <summary>The program that draws the atlases' glyphs with a material's look.</summary>
    public DistanceFieldProgram Program { get; }

    /// <summary>Whether any text has asked for a character: until then no atlas is built.</summary>
    public bool Wanted { get; private set; }

    /// <summary>How many times an atlas was built.</summary>
    public int Builds => _latin.Builds + _cjk.Builds;

    /// <summary>Whether both atlases are built and can be drawn from.</summary>
    public bool Usable => Wanted && _latin.Usable && _cjk.Usable;

    /// <summary>Asks for a character in the atlas of the font that has it.</summary>
    public void Require(int codepoint)
    {
        Wanted = true;
        codepoint = Drawn(codepoint);
        if (_measure.HasCharacter(codepoint)) _latin.Glyphs.AddCodepoint(codepoint);
        else _cjk.Glyphs.AddCodepoint(codepoint);
    }

    /// <summary>Builds the atlases that gained characters since the last frame.</summary>
    public void Take()
    {
        if (!Wanted) return;
        _latinFont = _latin.Current();
        _cjkFont = _cjk.Current();
        if (_latin.Usable) _latinGlyphs.Refresh(_latinFont);
        if (_cjk.Usable) _cjkGlyphs.Refresh(_cjkFont);
    }

    /// <summary>
    /// A character's field quad in a cell <paramref name="size"/> high (the cell's height is the font
    /// size, as the window library places text), reaching <paramref name="reach"/> spreads out (two
    /// with an underlay, into the free room the packer leaves around each glyph), and the atlas
    /// texture to draw it from; false when neither atlas has the character nor a '?'.
    /// </summary>
    public unsafe bool TryPlace(int codepoint, float size, int reach, out uint texture, out FieldQuad quad)
    {
        codepoint = Drawn(codepoint);
        bool latin = _measure.HasCharacter(codepoint);
        Font font = latin ? _latinFont : _cjkFont;
        int index = (latin ? _latinGlyphs : _cjkGlyphs).IndexOf(codepoint);
        if (index < 0)
        {
            texture = 0;
            quad = default;
            return false;
        }
        float scale = size / font.BaseSize, pad = font.GlyphPadding * reach;
        GlyphInfo glyph = font.Glyphs[index];
        Rectangle rec = font.Recs[index];
        float tw = font.Texture.Width, th = font.Texture.Height;
        texture = font.Texture.Id;
        quad = new FieldQuad(
            (glyph.OffsetX - pad) * scale, (glyph.OffsetY - pad) * scale,
            (rec.Width + 2f * pad) * scale, (rec.Height + 2f * pad) * scale,
            (rec.X - pad) / tw, (rec.Y - pad) / th, (rec.X + rec.Width + pad) / tw, (rec.Y + rec.Height + pad) / th);
        return true;
    }

    public void Dispose()
    {
        _latin.Dispose();
        _cjk.Dispose();
        Program.Dispose();
    }
}
