using Raylib_cs;

namespace Engine.Desktop.Text;

using Font = Raylib_cs.Font;
using Image = Raylib_cs.Image;

/// <summary>
/// The text font on the GPU. The window library rasterises only the characters it is told about,
/// so the cache collects the characters of every text it is asked to draw and rebuilds the atlas,
/// with all of them, when a text brings new ones. The atlas is made from an ordered list of font
/// files, each character from the first that has it (<see cref="FontFallback"/>): by default the
/// committed Latin font the canvases use (Latin, Cyrillic, Greek...) and then the committed text
/// font for Chinese, Japanese and Korean. A character none of them has is taken from the library's
/// built-in font, scaled up, when that has it, and is otherwise drawn as the replacement mark, so
/// no character ever vanishes. Without the first font file every text is drawn with the built-in
/// font (ASCII only), after one warning; a later file that is missing is left out, after one
/// warning. Main thread only; needs an open window.
/// </summary>
internal sealed unsafe class FontCache : IDisposable
{
    public const string FontFileName = "DroidSansFallbackFull.ttf";
    public const int DefaultBaseSize = 48;
    public const int GlyphPadding = 4;

    private readonly string[] _fontPaths;
    private readonly int _baseSize;
    private byte[]?[]? _fontData;
    private FontFallback? _fallback;
    private bool _useBuiltIn;
    private Font _font;
    private bool _ownsFont;
    private bool _loaded;
    private int _builtVersion = -1;
    private Image _builtInSheet;
    private bool _haveBuiltInSheet;

    /// <summary>A cache of one font file; without one, of the committed fonts (<see cref="CommittedFontPaths"/>).</summary>
    public FontCache(string? fontPath = null, int baseSize = DefaultBaseSize)
        : this(fontPath is null ? CommittedFontPaths : [fontPath], baseSize)
    {
    }

    /// <summary>A cache of font files in the order their characters are looked for.</summary>
    public FontCache(IReadOnlyList<string> fontPaths, int baseSize = DefaultBaseSize)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(baseSize, 8);
        ArgumentOutOfRangeException.ThrowIfZero(fontPaths.Count);
        _fontPaths = fontPaths.ToArray();
        _baseSize = baseSize;
    }

    /// <summary>The committed text font (East Asian characters) beside the program.</summary>
    public static string DefaultFontPath => Path.Combine(AppContext.BaseDirectory, "Fonts", FontFileName);

    /// <summary>The committed Latin font the canvases use, beside the program.</summary>
    public static string LatinFontPath => Engine.UI.Font.Default.FilePath ?? Path.Combine(AppContext.BaseDirectory, "Fonts", Engine.UI.Font.FileName);

    /// <summary>The committed fonts in fallback order: the Latin font, then the text font.</summary>
    public static string[] CommittedFontPaths => [LatinFontPath, DefaultFontPath];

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

    /// <summary>
    /// Where a character's glyph comes from: the font file and the character drawn from it (the
    /// replacement character when no file has it); a null file is the built-in font or, for the
    /// replacement character, the atlas's own box. Needs the fonts read: after <see cref="Current"/>.
    /// </summary>
    public (string? FontFile, int Codepoint) SourceOf(int codepoint)
    {
        if (_useBuiltIn || _fallback is null) return (null, codepoint);
        if (_fallback.FontOf(codepoint) is int font and >= 0) return (_fontPaths[font], codepoint);
        if (BuiltInIndex(codepoint) >= 0) return (null, codepoint);
        var (replacement, drawn) = _fallback.SourceOf(codepoint);
        return (replacement >= 0 ? _fontPaths[replacement] : null, drawn);
    }

    private void ReadFonts()
    {
        _fontData = new byte[]?[_fontPaths.Length];
        var tables = new Engine.UI.FontTables?[_fontPaths.Length];
        for (int i = 0; i < _fontPaths.Length && !_useBuiltIn; i++)
        {
            string path = _fontPaths[i];
            string? problem = null;
            if (!File.Exists(path)) problem = $"the font file {path} is missing";
            else
            {
                try { _fontData[i] = File.ReadAllBytes(path); }
                catch (IOException ex) { problem = $"cannot read the font file {path} ({ex.Message})"; }
                catch (UnauthorizedAccessException ex) { problem = $"cannot read the font file {path} ({ex.Message})"; }
                if (_fontData[i] is { } data && (tables[i] = FontFallback.TryRead(data, out string? why)) is null)
                    problem = $"the font file {path} could not be read as a font ({why})";
            }
            if (problem is null) continue;
            _fontData[i] = null;
            // The first font is the text's own: without it everything is drawn with the built-in font.
            if (i == 0) FallBack(problem);
            else EngineLog.Warning($"Text: {problem}; its characters are drawn from the other fonts or as the replacement mark");
        }
        _fallback = new FontFallback(tables);
    }

    private void Rebuild()
    {
        if (!_useBuiltIn && _fontData is null) ReadFonts();

        if (_useBuiltIn)
        {
            ReplaceFont(Raylib.GetFontDefault(), owns: false);
            _builtVersion = Glyphs.Version;
            return;
        }

        int[] codepoints = Glyphs.ToArray();
        GlyphInfo* glyphs = Gather(codepoints);
        if (glyphs is null)
        {
            FallBack($"the font file {_fontPaths[0]} could not be read as a font");
            ReplaceFont(Raylib.GetFontDefault(), owns: false);
            _builtVersion = Glyphs.Version;
            return;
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

    /// <summary>
    /// The glyphs of the characters in their order, each rasterised from the font that draws it (the
    /// replacement character's for one no font has), in one table the atlas owns; null when the first
    /// font cannot be rasterised.
    /// </summary>
    private GlyphInfo* Gather(int[] codepoints)
    {
        int n = codepoints.Length;
        var sources = new (int Font, int Codepoint)[n];
        for (int i = 0; i < n; i++)
        {
            sources[i] = _fallback!.SourceOf(codepoints[i]);
            // The built-in font's letter comes before the replacement mark.
            if (_fallback.FontOf(codepoints[i]) < 0 && BuiltInIndex(codepoints[i]) >= 0) sources[i] = (FontFallback.DrawnBox, codepoints[i]);
        }

        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(Math.Max(n, 1) * sizeof(GlyphInfo)));
        var filled = new bool[n];
        for (int f = 0; f < _fontPaths.Length; f++)
        {
            var at = new List<int>();
            for (int i = 0; i < n; i++) if (sources[i].Font == f) at.Add(i);
            if (at.Count == 0) continue;
            int[] asked = at.Select(i => sources[i].Codepoint).ToArray();
            GlyphInfo* made = _fontData![f] is { } data ? GlyphAtlas.Rasterise(data, _baseSize, asked) : null;
            if (made is null)
            {
                if (f == 0)
                {
                    for (int i = 0; i < n; i++) if (filled[i]) Raylib.UnloadImage(glyphs[i].Image);
                    Raylib.MemFree(glyphs);
                    return null;
                }
                continue;
            }
            for (int k = 0; k < at.Count; k++)
            {
                glyphs[at[k]] = made[k];
                glyphs[at[k]].Value = codepoints[at[k]];
                filled[at[k]] = true;
            }
            // The pictures now belong to the gathered table.
            Raylib.MemFree(made);
        }

        for (int i = 0; i < n; i++)
        {
            if (!filled[i])
            {
                glyphs[i] = new GlyphInfo { Value = codepoints[i] };
                if (BuiltInIndex(codepoints[i]) < 0 || !BorrowBuiltIn(ref glyphs[i])) DrawBox(ref glyphs[i]);
            }
            else if (IsMissing(glyphs[i]) && !BorrowBuiltIn(ref glyphs[i]))
            {
                DrawBox(ref glyphs[i]);
            }
        }
        return glyphs;
    }

    private static int BuiltInIndex(int codepoint)
    {
        Font builtIn = Raylib.GetFontDefault();
        for (int i = 0; i < builtIn.GlyphCount; i++)
            if (builtIn.Glyphs[i].Value == codepoint) return i;
        return -1;
    }

    /// <summary>The replacement mark of the atlas's own: a hollow box about as big as a capital, for a character no font draws.</summary>
    private void DrawBox(ref GlyphInfo glyph)
    {
        int width = Math.Max(4, _baseSize * 11 / 20), height = Math.Max(6, _baseSize * 7 / 10);
        int stroke = Math.Max(1, _baseSize / 16);
        byte* pixels = (byte*)Raylib.MemAlloc((uint)(width * height));
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                pixels[y * width + x] = x < stroke || y < stroke || x >= width - stroke || y >= height - stroke ? (byte)255 : (byte)0;
        Raylib.UnloadImage(glyph.Image);
        glyph.Image = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        glyph.OffsetX = _baseSize / 16;
        glyph.OffsetY = (_baseSize - height) / 2;
        glyph.AdvanceX = width + _baseSize / 8;
    }

    /// <summary>A glyph the font file has no outline for comes back empty, with no advance.</summary>
    private static bool IsMissing(in GlyphInfo glyph) =>
        glyph.Value != ' ' && glyph.AdvanceX == 0 && (glyph.Image.Width == 0 || glyph.Image.Height == 0);

    /// <summary>Replaces a missing glyph by the built-in font's, scaled to the atlas size, if it has one.</summary>
    private bool BorrowBuiltIn(ref GlyphInfo glyph)
    {
        Font builtIn = Raylib.GetFontDefault();
        int index = BuiltInIndex(glyph.Value);
        if (index < 0) return false;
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
        return true;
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
