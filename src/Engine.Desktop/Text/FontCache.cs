using Raylib_cs;

namespace Engine.Desktop.Text;

using Font = Raylib_cs.Font;
using Image = Raylib_cs.Image;

/// <summary>
/// The text font on the GPU. The window library rasterises only the characters it is told about,
/// so the cache collects the characters of every text it is asked to draw and rebuilds the atlas,
/// with all of them, when a text brings new ones. The committed font covers Chinese, Japanese and
/// Korean but has no Latin letters; characters it lacks are taken from the library's built-in font,
/// scaled up, so mixed texts draw whole. Without the font file every text is drawn with the
/// built-in font (ASCII only), after one warning. Main thread only; needs an open window.
/// </summary>
internal sealed unsafe class FontCache : IDisposable
{
    public const string FontFileName = "DroidSansFallbackFull.ttf";
    public const int DefaultBaseSize = 48;
    public const int GlyphPadding = 4;

    private readonly string _fontPath;
    private readonly int _baseSize;
    private byte[]? _fontData;
    private bool _useBuiltIn;
    private Font _font;
    private bool _ownsFont;
    private bool _loaded;
    private int _builtVersion = -1;
    private Image _builtInSheet;
    private bool _haveBuiltInSheet;

    public FontCache(string? fontPath = null, int baseSize = DefaultBaseSize)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(baseSize, 8);
        _fontPath = fontPath ?? DefaultFontPath;
        _baseSize = baseSize;
    }

    /// <summary>The committed font beside the program.</summary>
    public static string DefaultFontPath => Path.Combine(AppContext.BaseDirectory, "Fonts", FontFileName);

    /// <summary>The characters the next atlas will hold.</summary>
    public GlyphSet Glyphs { get; } = new();

    /// <summary>Whether texts are drawn with the built-in font because the font file is missing or unreadable.</summary>
    public bool UsingBuiltInFont => _useBuiltIn;

    /// <summary>How many times an atlas was built.</summary>
    public int Builds { get; private set; }

    /// <summary>Notes the characters of a text that is about to be drawn.</summary>
    public void Require(string? text) => Glyphs.AddText(text);

    /// <summary>Notes the characters of a text, given as characters, that is about to be drawn.</summary>
    public void Require(ReadOnlySpan<char> text) => Glyphs.AddText(text);

    /// <summary>
    /// The font to draw with, holding every character required so far. Call it after all the texts
    /// of a frame were required, so a frame rebuilds the atlas at most once.
    /// </summary>
    public Font Current()
    {
        if (!_loaded || _builtVersion != Glyphs.Version) Rebuild();
        return _font;
    }

    /// <summary>The font for one text: requires its characters and rebuilds if they are new.</summary>
    public Font For(string? text)
    {
        Require(text);
        return Current();
    }

    /// <summary>Where the current atlas holds a character, or null when it does not.</summary>
    public Rectangle? AtlasRect(int codepoint)
    {
        if (!_loaded) return null;
        for (int i = 0; i < _font.GlyphCount; i++)
        {
            if (_font.Glyphs[i].Value == codepoint) return _font.Recs[i];
        }
        return null;
    }

    private void Rebuild()
    {
        if (!_useBuiltIn && _fontData is null)
        {
            if (File.Exists(_fontPath))
            {
                try { _fontData = File.ReadAllBytes(_fontPath); }
                catch (IOException ex) { FallBack($"cannot read the font file {_fontPath} ({ex.Message})"); }
                catch (UnauthorizedAccessException ex) { FallBack($"cannot read the font file {_fontPath} ({ex.Message})"); }
            }
            else
            {
                FallBack($"the font file {_fontPath} is missing");
            }
        }

        if (_useBuiltIn)
        {
            ReplaceFont(Raylib.GetFontDefault(), owns: false);
            _builtVersion = Glyphs.Version;
            return;
        }

        int[] codepoints = Glyphs.ToArray();
        GlyphInfo* glyphs = GlyphAtlas.Rasterise(_fontData!, _baseSize, codepoints);
        if (glyphs is null)
        {
            FallBack($"the font file {_fontPath} could not be read as a font");
            ReplaceFont(Raylib.GetFontDefault(), owns: false);
            _builtVersion = Glyphs.Version;
            return;
        }

        for (int i = 0; i < codepoints.Length; i++)
        {
            if (IsMissing(glyphs[i])) BorrowBuiltIn(ref glyphs[i]);
        }

        if (!GlyphAtlas.TryBuild(glyphs, codepoints.Length, _baseSize, AtlasStyle.Coverage(GlyphPadding), "Font atlas", out Font font))
        {
            // Keep drawing with the atlas we have; the new characters show as the fallback glyph.
            _builtVersion = Glyphs.Version;
            if (!_loaded) ReplaceFont(Raylib.GetFontDefault(), owns: false);
            return;
        }

        ReplaceFont(font, owns: true);
        _builtVersion = Glyphs.Version;
        Builds++;
    }

    /// <summary>A glyph the font file has no outline for comes back empty, with no advance.</summary>
    private static bool IsMissing(in GlyphInfo glyph) =>
        glyph.Value != ' ' && glyph.AdvanceX == 0 && (glyph.Image.Width == 0 || glyph.Image.Height == 0);

    /// <summary>Replaces a missing glyph by the built-in font's, scaled to the atlas size, if it has one.</summary>
    private void BorrowBuiltIn(ref GlyphInfo glyph)
    {
        Font builtIn = Raylib.GetFontDefault();
        int index = -1;
        for (int i = 0; i < builtIn.GlyphCount; i++)
        {
            if (builtIn.Glyphs[i].Value == glyph.Value) { index = i; break; }
        }
        if (index < 0) return;
        if (!_haveBuiltInSheet)
        {
            _builtInSheet = Raylib.LoadImageFromTexture(builtIn.Texture);
            _haveBuiltInSheet = true;
        }

        // The built-in letters fill their whole cell while an ideograph covers about seven tenths of
        // the em; scaling the cell to 0.8 of the size puts Latin capitals near the ideographs' height.
        int scale = Math.Max(1, (int)MathF.Round(_baseSize * 0.8f / builtIn.BaseSize));
        Rectangle rec = builtIn.Recs[index];
        Image image = Raylib.ImageFromImage(_builtInSheet, rec);
        Raylib.ImageResizeNN(ref image, (int)rec.Width * scale, (int)rec.Height * scale);
        Raylib.UnloadImage(glyph.Image);
        glyph.Image = image;
        glyph.OffsetX = 0;
        glyph.OffsetY = (_baseSize - builtIn.BaseSize * scale) / 2;
        // The built-in font leaves one of its pixels between letters.
        glyph.AdvanceX = ((int)rec.Width + 1) * scale;
    }

    private void FallBack(string reason)
    {
        if (!_useBuiltIn) EngineLog.Warning($"Text: {reason}; drawing text with the built-in font (ASCII only)");
        _useBuiltIn = true;
    }

    private void ReplaceFont(Font font, bool owns)
    {
        if (_loaded && _ownsFont) GlyphAtlas.Replace(_font);
        _font = font;
        _ownsFont = owns;
        _loaded = true;
    }

    public void Dispose()
    {
        if (_loaded && _ownsFont) Raylib.UnloadFont(_font);
        _loaded = false;
        if (_haveBuiltInSheet) Raylib.UnloadImage(_builtInSheet);
        _haveBuiltInSheet = false;
    }
}
