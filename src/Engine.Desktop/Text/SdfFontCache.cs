using Raylib_cs;

namespace Engine.Desktop.Text;

using Font = Raylib_cs.Font;

/// <summary>
/// A distance-field atlas of one font file: each glyph is rasterised, padded by <see cref="Spread"/>
/// pixels on every side and turned into its distance to the outline (0.5 on the edge, rising to 1
/// inside and falling to 0 outside over the spread), kept in the alpha channel. Glyph rectangles are
/// the unpadded ones and the font's glyph padding is the spread, so a quad drawn with that padding
/// holds the whole field; the packer leaves as much again free around each glyph, room for an
/// underlay's offset. Like <see cref="FontCache"/>, it collects characters and rebuilds when a text
/// brings new ones. Main thread only; needs an open window.
/// </summary>
internal sealed unsafe class SdfFontCache : IDisposable
{
    public const int DefaultBaseSize = 48;
    public const int Spread = 10;

    private readonly string _fontPath;
    private readonly int _baseSize;
    private byte[]? _fontData;
    private bool _failed;
    private Font _font;
    private bool _loaded;
    private int _builtVersion = -1;

    public SdfFontCache(string fontPath, int baseSize = DefaultBaseSize)
    {
        _fontPath = fontPath;
        _baseSize = baseSize;
    }

    public GlyphSet Glyphs { get; } = new();

    public int Builds { get; private set; }

    /// <summary>Whether the atlas could be built (the font file was read).</summary>
    public bool Usable => _loaded && !_failed;

    /// <summary>The atlas holding every character required so far.</summary>
    public Font Current()
    {
        if (!_loaded || _builtVersion != Glyphs.Version) Rebuild();
        return _font;
    }

    private void Rebuild()
    {
        _builtVersion = Glyphs.Version;
        if (_failed) return;
        if (_fontData is null)
        {
            try
            {
                _fontData = File.ReadAllBytes(_fontPath);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Fail("cannot read " + _fontPath + " (" + ex.Message + ")");
                return;
            }
        }
        int[] codepoints = Glyphs.ToArray();
        GlyphInfo* glyphs = GlyphAtlas.Rasterise(_fontData, _baseSize, codepoints);
        if (glyphs is null)
        {
            Fail(_fontPath + " could not be read as a font");
            return;
        }
        if (!GlyphAtlas.TryBuild(glyphs, codepoints.Length, _baseSize, AtlasStyle.DistanceField(Spread), "Distance-field atlas", out Font font)) return;
        if (_loaded) GlyphAtlas.Replace(_font);
        _font = font;
        _loaded = true;
        Builds++;
    }

    private void Fail(string why)
    {
        EngineLog.Warning("Distance-field text: " + why + "; such texts draw plain");
        _failed = true;
    }

    public void Dispose()
    {
        if (_loaded) Raylib.UnloadFont(_font);
        _loaded = false;
    }
}

/// <summary>Signed distance fields from coverage pictures, by exact Euclidean distance transforms.</summary>
internal static class DistanceField
{
    /// <summary>
    /// The field of a coverage picture (255 inside): 128 on the edge, 255 at <paramref name="spread"/>
    /// pixels inside or deeper, 0 at that distance outside or farther. Edge pixels (partly covered)
    /// take their coverage as their sub-pixel distance.
    /// </summary>
    public static byte[] FromCoverage(byte[] coverage, int width, int height, int spread)
    {
        int n = width * height;
        var toInside = new float[n];
        var toOutside = new float[n];
        for (int i = 0; i < n; i++)
        {
            bool inside = coverage[i] >= 128;
            toInside[i] = inside ? 0f : float.MaxValue;
            toOutside[i] = inside ? float.MaxValue : 0f;
        }
        Transform(toInside, width, height);
        Transform(toOutside, width, height);
        var field = new byte[n];
        for (int i = 0; i < n; i++)
        {
            byte c = coverage[i];
            float d;
            if (c > 0 && c < 255) d = c / 255f - 0.5f;
            else if (c >= 128) d = MathF.Sqrt(toOutside[i]) - 0.5f;
            else d = -(MathF.Sqrt(toInside[i]) - 0.5f);
            float v = 0.5f + d / (2f * spread);
            field[i] = (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        }
        return field;
    }

    // Squared distances to the nearest zero, in place: rows then columns (Felzenszwalb and Huttenlocher).
    private static void Transform(float[] grid, int width, int height)
    {
        int longest = Math.Max(width, height);
        var f = new float[longest];
        var d = new float[longest];
        var v = new int[longest];
        var z = new float[longest + 1];
        for (int x = 0; x < width; x++)
        {
            for (int y = 0; y < height; y++) f[y] = grid[y * width + x];
            OneD(f, height, d, v, z);
            for (int y = 0; y < height; y++) grid[y * width + x] = d[y];
        }
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++) f[x] = grid[y * width + x];
            OneD(f, width, d, v, z);
            for (int x = 0; x < width; x++) grid[y * width + x] = d[x];
        }
    }

    private const float Far = 1e20f;

    private static void OneD(float[] f, int n, float[] d, int[] v, float[] z)
    {
        for (int i = 0; i < n; i++) if (f[i] > Far) f[i] = Far;
        int k = 0;
        v[0] = 0;
        z[0] = float.NegativeInfinity;
        z[1] = float.PositiveInfinity;
        for (int q = 1; q < n; q++)
        {
            float s = ((f[q] + q * q) - (f[v[k]] + v[k] * v[k])) / (2f * q - 2f * v[k]);
            while (s <= z[k])
            {
                k--;
                s = ((f[q] + q * q) - (f[v[k]] + v[k] * v[k])) / (2f * q - 2f * v[k]);
            }
            k++;
            v[k] = q;
            z[k] = s;
            z[k + 1] = float.PositiveInfinity;
        }
        k = 0;
        for (int q = 0; q < n; q++)
        {
            while (z[k + 1] < q) k++;
            float dq = q - v[k];
            d[q] = dq * dq + f[v[k]];
        }
    }
}
