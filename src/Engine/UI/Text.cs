using System.Numerics;
using Engine.Objects;
using Engine.Render;
using Engine.Values;
using Engine.Content;

namespace Engine.UI;

/// <summary>
/// A plain text label in a rectangle. Each visible character is one quad of the mesh, its cell as
/// <see cref="TextGenerator"/> placed it; the window draws the character's glyph into the cell. Mesh
/// effects that copy the quads (shadow, outline) draw the same characters again.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    private static TextGenerator s_measure = new();

    private readonly TextGenerator _generator = new();
    private string _text = "";
    private Font? _font;
    private int _fontSize = 14;
    private FontStyle _fontStyle;
    private float _lineSpacing = 1f;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode _horizontal = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _vertical = VerticalWrapMode.Truncate;
    private bool _richText = true;
    private string _fontName = Font.DefaultName;

    // The characters of the mesh's quads, in order.
    private int[] _codepoints = new int[16];
    private int _glyphCount;

    /// <summary>The label's text; named in lower case because the label's own type is named Text.</summary>
    [Saved]
    public string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (string.Equals(_text, value, StringComparison.Ordinal)) return;
            _text = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    /// <summary>The font; the default Latin font when none is set.</summary>
    public Font Font
    {
        get => _font ??= Font.GetFont(_fontName) ?? Font.Default;
        set
        {
            _font = value;
            _fontName = value?.Name ?? Font.DefaultName;
            SetAllDirty();
        }
    }

    /// <summary>The font by name, as templates carry it ("DefaultSans.ttf" is the committed Latin font).</summary>
    [Saved]
    public string FontName
    {
        get => _fontName;
        set
        {
            _fontName = string.IsNullOrEmpty(value) ? Font.DefaultName : value;
            _font = Font.GetFont(_fontName) ?? Font.Default;
            SetAllDirty();
        }
    }

    [Saved]
    public int FontSize
    {
        get => _fontSize;
        set
        {
            int v = Math.Clamp(value, 0, 1000);
            if (_fontSize == v) return;
            _fontSize = v;
            SetAllDirty();
        }
    }

    [Saved]
    public FontStyle FontStyle
    {
        get => _fontStyle;
        set { if (_fontStyle != value) { _fontStyle = value; SetAllDirty(); } }
    }

    [Saved]
    public float LineSpacing
    {
        get => _lineSpacing;
        set
        {
            float v = float.IsFinite(value) ? value : 1f;
            if (_lineSpacing != v) { _lineSpacing = v; SetAllDirty(); }
        }
    }

    [Saved]
    public TextAnchor Alignment
    {
        get => _alignment;
        set { if (_alignment != value) { _alignment = value; SetVerticesDirty(); } }
    }

    [Saved]
    public HorizontalWrapMode HorizontalOverflow
    {
        get => _horizontal;
        set { if (_horizontal != value) { _horizontal = value; SetAllDirty(); } }
    }

    [Saved]
    public VerticalWrapMode VerticalOverflow
    {
        get => _vertical;
        set { if (_vertical != value) { _vertical = value; SetAllDirty(); } }
    }

    [Saved]
    public bool SupportRichText
    {
        get => _richText;
        set { if (_richText != value) { _richText = value; SetAllDirty(); } }
    }

    /// <summary>The generator of the last mesh, with its glyphs.</summary>
    public TextGenerator CachedTextGenerator
    {
        get
        {
            _ = Mesh;
            return _generator;
        }
    }

    /// <summary>The generator for measuring with other settings.</summary>
    public TextGenerator CachedTextGeneratorForLayout => s_measure;

    /// <summary>The settings this label lays out with, for a rectangle of the given size.</summary>
    public TextGenerationSettings GetGenerationSettings(Vector2 extents) => new()
    {
        Font = Font,
        FontSize = _fontSize,
        FontStyle = _fontStyle,
        LineSpacing = _lineSpacing,
        RichText = _richText,
        TextAnchor = _alignment,
        HorizontalOverflow = _horizontal,
        VerticalOverflow = _vertical,
        GenerationExtents = extents,
        Color = Color,
        Links = ParsesLinks,
    };

    /// <summary>Whether the label reads link tags; plain labels show them as text.</summary>
    private protected virtual bool ParsesLinks => false;

    /// <summary>The atlas the characters are drawn from was rebuilt: the mesh is rebuilt (the layout stays).</summary>
    public void FontTextureChanged()
    {
        if (IsDestroyed) return;
        SetVerticesDirty();
    }

    /// <summary>The character drawn in quad i of the mesh (quads past the text's own, copied by effects, repeat them).</summary>
    public int CodepointOfQuad(int quad) => _glyphCount == 0 ? ' ' : _codepoints[quad % _glyphCount];

    internal int GlyphCount => _glyphCount;

    // ---- layout element ---------------------------------------------------------------------

    public virtual void CalculateLayoutInputHorizontal()
    {
    }

    public virtual void CalculateLayoutInputVertical()
    {
    }

    public float MinWidth => 0f;

    public float PreferredWidth => s_measure.GetPreferredWidth(_text, GetGenerationSettings(Vector2.Zero));

    public float FlexibleWidth => -1f;

    public float MinHeight => 0f;

    /// <summary>The height of the text wrapped at the rectangle's width.</summary>
    public float PreferredHeight => s_measure.GetPreferredHeight(_text, GetGenerationSettings(new Vector2(RectTransform.Rect.Width, 0f)));

    public float FlexibleHeight => -1f;

    public int LayoutPriority => 0;

    // ---- mesh -------------------------------------------------------------------------------

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        Rect r = RectTransform.Rect;
        TextGenerationSettings settings = GetGenerationSettings(r.Size);
        settings.Color = Color * TintColor;
        _generator.Populate(_text, settings, r.Min);
        ReadOnlySpan<TextGlyph> glyphs = _generator.Glyphs;
        if (_codepoints.Length < glyphs.Length) _codepoints = new int[Math.Max(glyphs.Length, _codepoints.Length * 2)];
        _glyphCount = glyphs.Length;
        Color32 tint = TintColor;
        for (int i = 0; i < glyphs.Length; i++)
        {
            ref readonly TextGlyph g = ref glyphs[i];
            _codepoints[i] = g.Codepoint;
            Color32 c = g.Color;
            // Tag colours are tinted too.
            if (tint != Color32.White) c = (Color)c * (Color)tint;
            vh.AddQuad(g.Min, g.Max, c, Vector2.Zero, Vector2.One);
        }
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        Font.TextureRebuilt += OnFontRebuilt;
    }

    protected override void OnDisabled()
    {
        Font.TextureRebuilt -= OnFontRebuilt;
        base.OnDisabled();
    }

    private void OnFontRebuilt(Font font) => FontTextureChanged();

    /// <summary>The shared measuring generator holds only scratch buffers; a fresh one drops them.</summary>
    internal static new void ResetForTests() => s_measure = new TextGenerator();
}
