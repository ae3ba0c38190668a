using Engine.Platform;

namespace Engine.UI;

/// <summary>
/// A text font as layout sees it: glyph advances and line metrics from the font file's tables. The
/// committed Latin font answers for "DefaultSans.ttf"; characters it lacks (Chinese, Japanese,
/// Korean) are measured one em wide, as the window's atlas draws them. Without the font file, Latin
/// characters are measured at 0.55 em, after one warning.
/// </summary>
public sealed class Font
{
    /// <summary>The name the default font is asked for by.</summary>
    public const string DefaultName = "DefaultSans.ttf";

    /// <summary>The committed Latin font's file, beside the program under "Fonts/".</summary>
    public const string FileName = "DejaVuSans.ttf";

    private static readonly object s_gate = new();
    private static Font? s_default;

    private Font(string name, FontTables? tables, string? path)
    {
        Name = name;
        Tables = tables;
        FilePath = path;
    }

    public string Name { get; }

    /// <summary>The font file the window rasterises, or null when it could not be read.</summary>
    public string? FilePath { get; }

    /// <summary>The font's tables, or null when the file could not be read.</summary>
    public FontTables? Tables { get; }

    /// <summary>
    /// Raised on the main thread when the window rebuilt the atlas a font's characters are drawn from;
    /// texts keep their layout, and listeners that cache glyph pictures take them again.
    /// </summary>
    public static event Action<Font>? TextureRebuilt;

    /// <summary>The committed Latin font, read once.</summary>
    public static Font Default
    {
        get
        {
            lock (s_gate)
            {
                if (s_default is not null) return s_default;
                string path = Path.Combine(AppContext.BaseDirectory, "Fonts", FileName);
                FontTables? tables = null;
                try
                {
                    tables = FontTables.Read(File.ReadAllBytes(path));
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or OverflowException)
                {
                    EngineLog.Warning("The text font " + path + " could not be read (" + ex.Message + "); texts are measured with fixed widths");
                }
                s_default = new Font(DefaultName, tables, tables is null ? null : path);
                return s_default;
            }
        }
    }

    /// <summary>The font a name asks for: the default for "DefaultSans.ttf", the committed file's name or an empty name, otherwise null.</summary>
    public static Font? GetFont(string? name)
    {
        if (string.IsNullOrEmpty(name) || name == DefaultName || name == FileName) return Default;
        return null;
    }

    /// <summary>Whether the font's own tables map a character.</summary>
    public bool HasCharacter(int codepoint) => Tables?.HasGlyph(codepoint) ?? codepoint < 0x80;

    /// <summary>The advance of a character at a font size (pixels of the em).</summary>
    public float Advance(int codepoint, float size)
    {
        if (codepoint is '\n' or '\r') return 0f;
        if (Tables is { } t)
        {
            int glyph = t.GlyphOf(codepoint);
            if (glyph != 0 || codepoint == 0) return t.AdvanceOfGlyph(glyph) * size / t.UnitsPerEm;
        }
        else if (codepoint < 0x2E80)
        {
            return 0.55f * size;
        }
        return IsWide(codepoint) ? size : 0.55f * size;
    }

    /// <summary>Height above the baseline at a size.</summary>
    public float Ascent(float size) => Tables is { } t ? t.Ascender * size / t.UnitsPerEm : 0.8f * size;

    /// <summary>Depth below the baseline at a size (positive).</summary>
    public float Descent(float size) => Tables is { } t ? -t.Descender * size / t.UnitsPerEm : 0.2f * size;

    /// <summary>The distance between baselines at a size, before line spacing.</summary>
    public float LineHeight(float size) => Tables is { } t ? (t.Ascender - t.Descender + t.LineGap) * size / t.UnitsPerEm : 1.2f * size;

    /// <summary>East Asian wide characters, drawn from the window's CJK atlas.</summary>
    public static bool IsWide(int c) =>
        (c >= 0x1100 && c <= 0x115F) || (c >= 0x2E80 && c <= 0xA4CF) || (c >= 0xAC00 && c <= 0xD7A3)
        || (c >= 0xF900 && c <= 0xFAFF) || (c >= 0xFE30 && c <= 0xFE4F) || (c >= 0xFF00 && c <= 0xFF60)
        || (c >= 0xFFE0 && c <= 0xFFE6) || (c >= 0x20000 && c <= 0x3FFFD);

    /// <summary>The window rebuilt its glyph atlas: tells the listeners. The window calls it on the main thread, while it draws.</summary>
    public static void NotifyTextureRebuilt(Font font)
    {
        ArgumentNullException.ThrowIfNull(font);
        Action<Font>? handlers = TextureRebuilt;
        if (handlers is null) return;
        foreach (Action<Font> h in handlers.GetInvocationList())
        {
            try { h(font); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
    }

    internal static void ResetForTests() => TextureRebuilt = null;
}
