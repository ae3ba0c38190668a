using System.Numerics;
using Engine.Values;

namespace Engine.UI;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft = 0,
    UpperCenter = 1,
    UpperRight = 2,
    MiddleLeft = 3,
    MiddleCenter = 4,
    MiddleRight = 5,
    LowerLeft = 6,
    LowerCenter = 7,
    LowerRight = 8,
}

public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldAndItalic = 3,
}

/// <summary>What text does at the rectangle's right edge.</summary>
public enum HorizontalWrapMode
{
    Wrap = 0,
    Overflow = 1,
}

/// <summary>What text does at the rectangle's bottom edge.</summary>
public enum VerticalWrapMode
{
    Truncate = 0,
    Overflow = 1,
}

/// <summary>The settings a text is laid out with.</summary>
public struct TextGenerationSettings
{
    public Font? Font;
    public int FontSize;
    public FontStyle FontStyle;
    public float LineSpacing;
    public bool RichText;
    public TextAnchor TextAnchor;
    public HorizontalWrapMode HorizontalOverflow;
    public VerticalWrapMode VerticalOverflow;

    /// <summary>The rectangle's size.</summary>
    public Vector2 GenerationExtents;

    /// <summary>The colour of text outside colour tags.</summary>
    public Color Color;

    /// <summary>Whether link tags (&lt;link="id"&gt;…&lt;/link&gt;) are read with the other rich-text tags.</summary>
    public bool Links;
}

/// <summary>One laid-out character: its cell (advance wide, a line's ascent and descent high) in the rectangle's space, relative to its pivot.</summary>
public struct TextGlyph
{
    public int Codepoint;
    public Vector2 Min;
    public Vector2 Max;
    public Color32 Color;

    /// <summary>The pixel size the glyph is drawn at.</summary>
    public float Size;
    public FontStyle Style;

    /// <summary>The link the glyph belongs to (an index of <see cref="TextGenerator.GetLinkId"/>), or -1.</summary>
    public int Link;
}

/// <summary>
/// Lays text out in a rectangle: line breaks, word wrap at spaces (East Asian characters break
/// anywhere, a word longer than the line breaks where it must), vertical truncation of lines that
/// do not fit whole, alignment, and rich-text tags: &lt;color=#RRGGBB&gt;, &lt;color=#RRGGBBAA&gt; and
/// named colours, &lt;b&gt;, &lt;i&gt; and &lt;size=n&gt;, each closed by its end tag, and, when the
/// settings ask for them, links &lt;link="id"&gt;…&lt;/link&gt; (also unquoted), whose glyphs carry the
/// link's index. A tag that does not parse is shown as text. Warm layouts allocate nothing.
/// </summary>
public sealed class TextGenerator
{
    private struct Run
    {
        public int Codepoint;
        public float Size;
        public Color32 Color;
        public FontStyle Style;
        public float Advance;
        public int Link;
    }

    private Run[] _runs = new Run[64];
    private int _runCount;
    private TextGlyph[] _glyphs = new TextGlyph[64];
    private int _glyphCount;
    private int[] _lineStarts = new int[8];
    private float[] _lineWidths = new float[8];
    private float[] _lineHeights = new float[8];
    private float[] _lineAscents = new float[8];
    private int _lineCount;
    private readonly Stack<Color32> _colorStack = new();
    private readonly Stack<float> _sizeStack = new();
    private readonly Stack<int> _linkStack = new();
    private readonly List<string> _links = new();
    private int _linkCount;

    /// <summary>The glyphs of the last <see cref="Populate"/>.</summary>
    public ReadOnlySpan<TextGlyph> Glyphs => _glyphs.AsSpan(0, _glyphCount);

    /// <summary>How many links the last laid-out text opened.</summary>
    public int LinkCount => _linkCount;

    /// <summary>The id of a link of the last laid-out text, by its index.</summary>
    public string GetLinkId(int index)
    {
        if ((uint)index >= (uint)_linkCount) throw new ArgumentOutOfRangeException(nameof(index));
        return _links[index];
    }

    /// <summary>Lines of the last <see cref="Populate"/> that are shown.</summary>
    public int LineCount { get; private set; }

    /// <summary>The width of the widest line, unwrapped.</summary>
    public float GetPreferredWidth(string? text, TextGenerationSettings settings)
    {
        settings.HorizontalOverflow = HorizontalWrapMode.Overflow;
        Parse(text, settings);
        BreakLines(settings, float.PositiveInfinity);
        float width = 0f;
        for (int i = 0; i < _lineCount; i++) width = Math.Max(width, _lineWidths[i]);
        return width;
    }

    /// <summary>The height of all lines wrapped at the extents' width (unwrapped with overflow).</summary>
    public float GetPreferredHeight(string? text, TextGenerationSettings settings)
    {
        Parse(text, settings);
        BreakLines(settings, settings.HorizontalOverflow == HorizontalWrapMode.Wrap ? settings.GenerationExtents.X : float.PositiveInfinity);
        float height = 0f;
        for (int i = 0; i < _lineCount; i++) height += _lineHeights[i];
        return height;
    }

    /// <summary>Lays the text out in a rectangle whose lower-left corner is rectMin.</summary>
    public void Populate(string? text, TextGenerationSettings settings, Vector2 rectMin)
    {
        _glyphCount = 0;
        Parse(text, settings);
        Vector2 extents = settings.GenerationExtents;
        BreakLines(settings, settings.HorizontalOverflow == HorizontalWrapMode.Wrap ? extents.X : float.PositiveInfinity);
        // Lines that do not fit whole are dropped when truncating; the first line always shows.
        int shown = _lineCount;
        float total = 0f;
        for (int i = 0; i < _lineCount; i++)
        {
            if (settings.VerticalOverflow == VerticalWrapMode.Truncate && i > 0 && total + _lineHeights[i] > extents.Y + 0.001f)
            {
                shown = i;
                break;
            }
            total += _lineHeights[i];
        }
        if (settings.VerticalOverflow == VerticalWrapMode.Truncate && _lineCount > 0 && _lineHeights[0] > extents.Y + 0.001f) shown = 0;
        LineCount = shown;
        int row = (int)settings.TextAnchor / 3, column = (int)settings.TextAnchor % 3;
        float top = row switch
        {
            0 => rectMin.Y + extents.Y,
            1 => rectMin.Y + (extents.Y + total) / 2f,
            _ => rectMin.Y + total,
        };
        Font font = settings.Font ?? Font.Default;
        float y = top;
        for (int line = 0; line < shown; line++)
        {
            float width = _lineWidths[line];
            float x = column switch
            {
                0 => rectMin.X,
                1 => rectMin.X + (extents.X - width) / 2f,
                _ => rectMin.X + extents.X - width,
            };
            float lineHeight = _lineHeights[line];
            float baseline = y - _lineAscents[line] - (lineHeight - LineBox(font, line)) / 2f;
            int end = line + 1 < _lineCount ? _lineStarts[line + 1] : _runCount;
            for (int i = _lineStarts[line]; i < end; i++)
            {
                ref Run r = ref _runs[i];
                if (r.Codepoint is '\n' or '\r') continue;
                if (r.Codepoint != ' ' && r.Codepoint != '\t')
                {
                    if (_glyphCount == _glyphs.Length) Array.Resize(ref _glyphs, _glyphs.Length * 2);
                    _glyphs[_glyphCount++] = new TextGlyph
                    {
                        Codepoint = r.Codepoint,
                        Min = new Vector2(x, baseline - font.Descent(r.Size)),
                        Max = new Vector2(x + r.Advance, baseline + font.Ascent(r.Size)),
                        Color = r.Color,
                        Size = r.Size,
                        Style = r.Style,
                        Link = r.Link,
                    };
                }
                x += r.Advance;
            }
            y -= lineHeight;
        }
    }

    private float LineBox(Font font, int line)
    {
        int end = line + 1 < _lineCount ? _lineStarts[line + 1] : _runCount;
        float box = 0f;
        for (int i = _lineStarts[line]; i < end; i++) box = Math.Max(box, font.Ascent(_runs[i].Size) + font.Descent(_runs[i].Size));
        return box;
    }

    private void Parse(string? text, in TextGenerationSettings settings)
    {
        _runCount = 0;
        _linkCount = 0;
        if (string.IsNullOrEmpty(text)) return;
        Font font = settings.Font ?? Font.Default;
        float size = settings.FontSize > 0 ? settings.FontSize : 14;
        Color32 color = settings.Color;
        FontStyle style = settings.FontStyle;
        int bold = 0, italic = 0, link = -1;
        _colorStack.Clear();
        _sizeStack.Clear();
        _linkStack.Clear();
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (settings.RichText && ch == '<' && (TryTag(text, i, ref color, ref size, ref bold, ref italic, out int tagEnd)
                || (settings.Links && TryLinkTag(text, i, ref link, out tagEnd))))
            {
                i = tagEnd;
                continue;
            }
            int codepoint = ch;
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                codepoint = char.ConvertToUtf32(ch, text[i + 1]);
                i++;
            }
            FontStyle runStyle = style | (bold > 0 ? FontStyle.Bold : 0) | (italic > 0 ? FontStyle.Italic : 0);
            if (_runCount == _runs.Length) Array.Resize(ref _runs, _runs.Length * 2);
            _runs[_runCount++] = new Run { Codepoint = codepoint, Size = size, Color = color, Style = runStyle, Advance = font.Advance(codepoint, size), Link = link };
        }
    }

    private bool TryTag(string text, int at, ref Color32 color, ref float size, ref int bold, ref int italic, out int end)
    {
        end = text.IndexOf('>', at + 1);
        if (end < 0) return false;
        ReadOnlySpan<char> tag = text.AsSpan(at + 1, end - at - 1);
        if (tag.SequenceEqual("b")) { bold++; return true; }
        if (tag.SequenceEqual("/b")) { if (bold == 0) return false; bold--; return true; }
        if (tag.SequenceEqual("i")) { italic++; return true; }
        if (tag.SequenceEqual("/i")) { if (italic == 0) return false; italic--; return true; }
        if (tag.SequenceEqual("/color"))
        {
            if (_colorStack.Count == 0) return false;
            color = _colorStack.Pop();
            return true;
        }
        if (tag.SequenceEqual("/size"))
        {
            if (_sizeStack.Count == 0) return false;
            size = _sizeStack.Pop();
            return true;
        }
        if (tag.StartsWith("color="))
        {
            ReadOnlySpan<char> value = Unquote(tag[6..]);
            if (!TryParseColor(value, out Color32 c)) return false;
            _colorStack.Push(color);
            color = c;
            return true;
        }
        if (tag.StartsWith("size="))
        {
            ReadOnlySpan<char> value = Unquote(tag[5..]);
            if (!float.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float s) || !(s > 0f) || s > 10000f) return false;
            _sizeStack.Push(size);
            size = s;
            return true;
        }
        return false;
    }

    // <link="id"> opens a link (inside another it nests until its end tag); </link> closes the innermost.
    private bool TryLinkTag(string text, int at, ref int link, out int end)
    {
        end = text.IndexOf('>', at + 1);
        if (end < 0) return false;
        ReadOnlySpan<char> tag = text.AsSpan(at + 1, end - at - 1);
        if (tag.SequenceEqual("/link"))
        {
            if (_linkStack.Count == 0) return false;
            link = _linkStack.Pop();
            return true;
        }
        if (!tag.StartsWith("link=")) return false;
        ReadOnlySpan<char> id = Unquote(tag[5..]);
        _linkStack.Push(link);
        // Warm layouts keep the id strings of the last one.
        if (_linkCount < _links.Count)
        {
            if (!id.SequenceEqual(_links[_linkCount])) _links[_linkCount] = id.ToString();
        }
        else
        {
            _links.Add(id.ToString());
        }
        link = _linkCount++;
        return true;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;

    /// <summary>#RRGGBB, #RRGGBBAA, or a colour name.</summary>
    public static bool TryParseColor(ReadOnlySpan<char> value, out Color32 color)
    {
        color = default;
        if (value.Length > 0 && value[0] == '#')
        {
            ReadOnlySpan<char> hex = value[1..];
            if (hex.Length != 6 && hex.Length != 8) return false;
            if (!uint.TryParse(hex, System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture, out uint v)) return false;
            if (hex.Length == 6) v = (v << 8) | 0xFF;
            color = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            return true;
        }
        Span<char> lower = stackalloc char[Math.Min(value.Length, 16)];
        if (value.Length > 16) return false;
        value.ToLowerInvariant(lower);
        switch (lower)
        {
            case "black": color = new Color32(0, 0, 0, 255); return true;
            case "blue": color = new Color32(0, 0, 255, 255); return true;
            case "brown": color = new Color32(165, 42, 42, 255); return true;
            case "cyan": case "aqua": color = new Color32(0, 255, 255, 255); return true;
            case "darkblue": color = new Color32(0, 0, 160, 255); return true;
            case "fuchsia": case "magenta": color = new Color32(255, 0, 255, 255); return true;
            case "green": color = new Color32(0, 128, 0, 255); return true;
            case "grey": case "gray": color = new Color32(128, 128, 128, 255); return true;
            case "lightblue": color = new Color32(173, 216, 230, 255); return true;
            case "lime": color = new Color32(0, 255, 0, 255); return true;
            case "maroon": color = new Color32(128, 0, 0, 255); return true;
            case "navy": color = new Color32(0, 0, 128, 255); return true;
            case "olive": color = new Color32(128, 128, 0, 255); return true;
            case "orange": color = new Color32(255, 165, 0, 255); return true;
            case "purple": color = new Color32(128, 0, 128, 255); return true;
            case "red": color = new Color32(255, 0, 0, 255); return true;
            case "silver": color = new Color32(192, 192, 192, 255); return true;
            case "teal": color = new Color32(0, 128, 128, 255); return true;
            case "white": color = new Color32(255, 255, 255, 255); return true;
            case "yellow": color = new Color32(255, 255, 0, 255); return true;
            default: return false;
        }
    }

    private void BreakLines(in TextGenerationSettings settings, float maxWidth)
    {
        Font font = settings.Font ?? Font.Default;
        float spacing = settings.LineSpacing;
        _lineCount = 0;
        int lineStart = 0;
        float width = 0f;
        int lastBreak = -1; // index of the run after which the line may break
        float widthAtBreak = 0f;
        StartLine(0);
        for (int i = 0; i < _runCount; i++)
        {
            ref Run r = ref _runs[i];
            if (r.Codepoint == '\n')
            {
                EndLine(lineStart, i + 1, width, font, spacing);
                lineStart = i + 1;
                width = 0f;
                lastBreak = -1;
                StartLine(lineStart);
                continue;
            }
            bool isSpace = r.Codepoint is ' ' or '\t';
            if (!isSpace && width + r.Advance > maxWidth + 0.001f && i > lineStart)
            {
                int breakAfter = lastBreak >= lineStart ? lastBreak : i - 1;
                float kept = lastBreak >= lineStart ? widthAtBreak : width;
                EndLine(lineStart, breakAfter + 1, kept, font, spacing);
                lineStart = breakAfter + 1;
                // Spaces at the start of a wrapped line take no room.
                while (lineStart < i && _runs[lineStart].Codepoint is ' ' or '\t') lineStart++;
                width = 0f;
                for (int k = lineStart; k < i; k++) width += _runs[k].Advance;
                lastBreak = -1;
                StartLine(lineStart);
            }
            if (isSpace)
            {
                lastBreak = i;
                widthAtBreak = width;
            }
            else if (Font.IsWide(r.Codepoint))
            {
                // A wide character may end a line after itself, and before itself.
                if (i > lineStart && lastBreak != i - 1) { lastBreak = i - 1; widthAtBreak = width; }
            }
            width += r.Advance;
            if (Font.IsWide(r.Codepoint)) { lastBreak = i; widthAtBreak = width; }
        }
        EndLine(lineStart, _runCount, width, font, spacing);
    }

    private void StartLine(int start)
    {
        if (_lineCount == _lineStarts.Length)
        {
            int n = _lineStarts.Length * 2;
            Array.Resize(ref _lineStarts, n);
            Array.Resize(ref _lineWidths, n);
            Array.Resize(ref _lineHeights, n);
            Array.Resize(ref _lineAscents, n);
        }
        _lineStarts[_lineCount] = start;
    }

    private void EndLine(int start, int end, float width, Font font, float spacing)
    {
        // Trailing spaces do not count toward the width a line is aligned by.
        for (int k = end - 1; k >= start && _runs[k].Codepoint is ' ' or '\t' or '\n' or '\r'; k--) width -= _runs[k].Advance;
        float size = 0f;
        for (int k = start; k < end; k++) size = Math.Max(size, _runs[k].Size);
        if (size == 0f) size = start < _runCount ? _runs[start].Size : (_runCount > 0 ? _runs[_runCount - 1].Size : 0f);
        _lineStarts[_lineCount] = start;
        _lineWidths[_lineCount] = Math.Max(0f, width);
        _lineHeights[_lineCount] = font.LineHeight(size) * (spacing > 0f ? spacing : 1f);
        _lineAscents[_lineCount] = font.Ascent(size);
        _lineCount++;
    }
}
