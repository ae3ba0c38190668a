using Raylib_cs;

namespace Engine.Desktop.Text;

using Font = Raylib_cs.Font;
using Image = Raylib_cs.Image;

/// <summary>
/// How an atlas holds its glyphs: the free room the packer leaves around each glyph, the glyph
/// padding the font announces (how far a drawn quad reaches past the glyph's rectangle), and the
/// spread of a distance field (0: the glyph's coverage as rasterised).
/// </summary>
internal readonly record struct AtlasStyle(int PackPadding, int GlyphPadding, int FieldSpread)
{
    /// <summary>Coverage atlas: the glyphs as rasterised, <paramref name="padding"/> pixels apart.</summary>
    public static AtlasStyle Coverage(int padding) => new(padding, padding, 0);

    /// <summary>
    /// Distance-field atlas: each glyph's field reaches <paramref name="spread"/> pixels past its
    /// rectangle, and as much again is left free around it.
    /// </summary>
    public static AtlasStyle DistanceField(int spread) => new(2 * spread, spread, spread);
}

/// <summary>
/// Builds glyph atlases for the font caches: rasterises a font file's characters, packs them and
/// writes them into one grey-alpha texture (white everywhere, the glyph in alpha, like the window
/// library's own atlases), either as coverage or as a distance field. Main thread only; needs an
/// open window.
/// </summary>
internal static unsafe class GlyphAtlas
{
    /// <summary>The glyphs of <paramref name="codepoints"/> in that order, or null when <paramref name="fontData"/> is not a font.</summary>
    public static GlyphInfo* Rasterise(byte[] fontData, int baseSize, int[] codepoints)
    {
        fixed (byte* data = fontData)
        fixed (int* cps = codepoints)
        {
            return Raylib.LoadFontData(data, fontData.Length, baseSize, cps, codepoints.Length, FontType.Default);
        }
    }

    /// <summary>
    /// Packs <paramref name="count"/> glyphs and builds their atlas into a font that owns them. When
    /// they do not fit, logs a warning naming <paramref name="what"/>, unloads the glyphs and gives false.
    /// </summary>
    public static bool TryBuild(GlyphInfo* glyphs, int count, int baseSize, AtlasStyle style, string what, out Font font)
    {
        var sizes = new (int Width, int Height)[count];
        for (int i = 0; i < sizes.Length; i++) sizes[i] = (glyphs[i].Image.Width, glyphs[i].Image.Height);
        AtlasLayout layout;
        try
        {
            layout = AtlasPacker.Pack(sizes, style.PackPadding);
        }
        catch (InvalidOperationException ex)
        {
            EngineLog.Warning(what + " not rebuilt: " + ex.Message);
            Raylib.UnloadFontData(glyphs, count);
            font = default;
            return false;
        }
        font = Build(glyphs, count, layout, baseSize, style);
        return true;
    }

    /// <summary>Unloads <paramref name="font"/> after drawing what is queued: queued text still samples its atlas.</summary>
    public static void Replace(Font font)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.UnloadFont(font);
    }

    private static Font Build(GlyphInfo* glyphs, int count, AtlasLayout layout, int baseSize, AtlasStyle style)
    {
        int width = layout.Width, height = layout.Height;
        byte* pixels = (byte*)Raylib.MemAlloc((uint)(width * height * 2));
        for (int i = 0; i < width * height; i++)
        {
            pixels[2 * i] = 255;
            pixels[2 * i + 1] = 0;
        }
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        for (int g = 0; g < count; g++)
        {
            Image image = glyphs[g].Image;
            var (x0, y0) = layout.Positions[g];
            recs[g] = new Rectangle(x0, y0, image.Width, image.Height);
            if (image.Data is null) continue;
            if (style.FieldSpread > 0) WriteField(pixels, width, height, image, x0, y0, style.FieldSpread);
            else WriteCoverage(pixels, width, image, x0, y0);
        }

        var atlas = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        var texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return new Font
        {
            BaseSize = baseSize,
            GlyphCount = count,
            GlyphPadding = style.GlyphPadding,
            Texture = texture,
            Recs = recs,
            Glyphs = glyphs,
        };
    }

    /// <summary>The coverage of a glyph's pixel: a grey-alpha picture keeps it in its second byte, a greyscale one in its only byte.</summary>
    private static byte Coverage(Image image, int x, int y)
    {
        int bytesPerPixel = image.Format == PixelFormat.UncompressedGrayAlpha ? 2 : 1;
        return ((byte*)image.Data)[(y * image.Width + x) * bytesPerPixel + (bytesPerPixel - 1)];
    }

    private static void WriteCoverage(byte* pixels, int width, Image image, int x0, int y0)
    {
        for (int y = 0; y < image.Height; y++)
        {
            for (int x = 0; x < image.Width; x++)
            {
                pixels[((y0 + y) * width + x0 + x) * 2 + 1] = Coverage(image, x, y);
            }
        }
    }

    /// <summary>The glyph padded by <paramref name="spread"/> on every side, turned into its distance field, written around its rectangle.</summary>
    private static void WriteField(byte* pixels, int width, int height, Image image, int x0, int y0, int spread)
    {
        if (image.Width == 0 || image.Height == 0) return;
        int w = image.Width + 2 * spread, h = image.Height + 2 * spread;
        var coverage = new byte[w * h];
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
                coverage[(y + spread) * w + x + spread] = Coverage(image, x, y);
        byte[] field = DistanceField.FromCoverage(coverage, w, h, spread);
        for (int y = 0; y < h; y++)
        {
            int ay = y0 - spread + y;
            if (ay < 0 || ay >= height) continue;
            for (int x = 0; x < w; x++)
            {
                int ax = x0 - spread + x;
                if (ax < 0 || ax >= width) continue;
                pixels[(ay * width + ax) * 2 + 1] = field[y * w + x];
            }
        }
    }
}
