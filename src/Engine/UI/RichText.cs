using System.Numerics;
using Engine.Content;
using Engine.Objects;
using Engine.Render;
using Engine.Values;

namespace Engine.UI;

/// <summary>How a rich text's four-corner gradient colours its characters.</summary>
public enum ColorMode
{
    /// <summary>No gradient: the text's colour alone.</summary>
    Single = 0,

    /// <summary>Each character from its top-left colour on the left to its top-right colour on the right.</summary>
    HorizontalGradient = 1,

    /// <summary>Each character from its top-left colour at the top to its bottom-left colour at the bottom.</summary>
    VerticalGradient = 2,

    /// <summary>Each corner of each character in its own colour.</summary>
    FourCornersGradient = 3,
}

/// <summary>The four corner colours of a character, multiplied over the text's colour.</summary>
public struct VertexGradient : IEquatable<VertexGradient>
{
    public Color TopLeft;
    public Color TopRight;
    public Color BottomLeft;
    public Color BottomRight;

    public VertexGradient(Color topLeft, Color topRight, Color bottomLeft, Color bottomRight)
    {
        TopLeft = topLeft;
        TopRight = topRight;
        BottomLeft = bottomLeft;
        BottomRight = bottomRight;
    }

    public static VertexGradient White => new(Color.White, Color.White, Color.White, Color.White);

    public readonly bool Equals(VertexGradient other) =>
        TopLeft == other.TopLeft && TopRight == other.TopRight && BottomLeft == other.BottomLeft && BottomRight == other.BottomRight;

    public override readonly bool Equals(object? obj) => obj is VertexGradient g && Equals(g);

    public override readonly int GetHashCode() => HashCode.Combine(TopLeft, TopRight, BottomLeft, BottomRight);

    public static bool operator ==(VertexGradient a, VertexGradient b) => a.Equals(b);

    public static bool operator !=(VertexGradient a, VertexGradient b) => !a.Equals(b);

    /// <summary>The colours the four corners of a character get under a mode (bottom-left, top-left, top-right, bottom-right).</summary>
    public readonly (Color BottomLeft, Color TopLeft, Color TopRight, Color BottomRight) Corners(ColorMode mode) => mode switch
    {
        ColorMode.HorizontalGradient => (TopLeft, TopLeft, TopRight, TopRight),
        ColorMode.VerticalGradient => (BottomLeft, TopLeft, TopLeft, BottomLeft),
        ColorMode.FourCornersGradient => (BottomLeft, TopLeft, TopRight, BottomRight),
        _ => (Color.White, Color.White, Color.White, Color.White),
    };
}

/// <summary>
/// A canvas text drawn with a distance-field font: the plain label's layout (alignment, wrapping,
/// preferred width and height, colour tags) plus a <see cref="FontAsset"/> whose material gives the
/// look (face, outline, underlay), a colour mode with a four-corner gradient, and links
/// &lt;link="id"&gt;…&lt;/link&gt; whose id <see cref="FindLinkAt"/> gives for a screen point. The
/// canvas draws it with <see cref="FontSharedMaterial"/>.
/// </summary>
public class CanvasRichText : Text
{
    private FontAsset? _fontAsset;

    /// <summary>The colour mode, written directly (no redraw); <see cref="ColorMode"/> redraws.</summary>
    protected ColorMode m_colorMode = ColorMode.Single;

    /// <summary>The four-corner gradient, written directly (no redraw); <see cref="ColorGradient"/> redraws.</summary>
    protected VertexGradient m_fontColorGradient = VertexGradient.White;

    /// <summary>The distance-field font; setting it lays the text out with its font and draws it with its material again.</summary>
    [Saved]
    public FontAsset? FontAsset
    {
        get => _fontAsset;
        set
        {
            if (ReferenceEquals(_fontAsset, value)) return;
            _fontAsset = value;
            if (value is not null) FontName = value.FontName;
            Material = null;
            SetAllDirty();
        }
    }

    /// <summary>The material the text is drawn with: the one given, else its font asset's own.</summary>
    public Material? FontSharedMaterial
    {
        get => Material ?? _fontAsset?.Material;
        set => Material = value;
    }

    /// <summary>The same material as <see cref="FontSharedMaterial"/>: a text that wants a look of its own is given an instance.</summary>
    public Material? FontMaterial
    {
        get => FontSharedMaterial;
        set => Material = value;
    }

    public override Material? MaterialForRendering => FontSharedMaterial;

    [Saved]
    public ColorMode ColorMode
    {
        get => m_colorMode;
        set
        {
            if (m_colorMode == value) return;
            m_colorMode = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The four-corner gradient; shown unless the colour mode is <see cref="ColorMode.Single"/>.</summary>
    public VertexGradient ColorGradient
    {
        get => m_fontColorGradient;
        set
        {
            if (m_fontColorGradient == value) return;
            m_fontColorGradient = value;
            SetVerticesDirty();
        }
    }

    private protected override bool ParsesLinks => true;

    /// <summary>
    /// The id of the link whose character lies under a screen point (pixels from the bottom left),
    /// seen through the canvas's camera (none for an overlay canvas); null when no link is there.
    /// </summary>
    public string? FindLinkAt(Vector2 screenPoint, Camera? camera)
    {
        if (!IsActiveAndEnabled) return null;
        int index = FindLinkIndexAt(screenPoint, camera);
        return index < 0 ? null : CachedTextGenerator.GetLinkId(index);
    }

    /// <summary>The index of the link under a screen point, or -1.</summary>
    public int FindLinkIndexAt(Vector2 screenPoint, Camera? camera)
    {
        TextGenerator generator = CachedTextGenerator;
        if (generator.LinkCount == 0) return -1;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, screenPoint, camera, out Vector2 local)) return -1;
        return LinkIndexAt(generator, local);
    }

    /// <summary>The link of the laid-out glyph whose cell holds a point of the text's plane, or -1.</summary>
    internal static int LinkIndexAt(TextGenerator generator, Vector2 local)
    {
        ReadOnlySpan<TextGlyph> glyphs = generator.Glyphs;
        for (int i = 0; i < glyphs.Length; i++)
        {
            ref readonly TextGlyph g = ref glyphs[i];
            if (g.Link < 0) continue;
            if (local.X >= g.Min.X && local.X <= g.Max.X && local.Y >= g.Min.Y && local.Y <= g.Max.Y) return g.Link;
        }
        return -1;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        base.OnPopulateMesh(vh);
        if (m_colorMode == ColorMode.Single) return;
        var (bl, tl, tr, br) = m_fontColorGradient.Corners(m_colorMode);
        int glyphs = GlyphCount;
        for (int q = 0; q < glyphs && q * 4 + 3 < vh.CurrentVertCount; q++)
        {
            Tint(vh, q * 4, bl);
            Tint(vh, q * 4 + 1, tl);
            Tint(vh, q * 4 + 2, tr);
            Tint(vh, q * 4 + 3, br);
        }
    }

    private static void Tint(VertexHelper vh, int index, Color c)
    {
        UIVertex v = vh.PopulateUIVertex(index);
        v.Color = (Color)v.Color * c;
        vh.SetUIVertex(v, index);
    }
}

/// <summary>
/// A world-space text with a distance-field font: its text, colour, size, alignment, box and font
/// asset, the material it renders with (its font asset's own unless given another), and the colour
/// mode and gradient. It is laid out like a canvas text (preferred width and height) in its object's
/// local XY plane, one local unit per unit of the font size: the box <see cref="Size"/> is centred on
/// the object, X runs right and Y up, and the text faces along the object's -Z, towards a camera
/// that looks along +Z. The object's position, rotation and scale place it in the world. Each camera
/// that sees the object's layer draws it after its renderers, farther texts first; links
/// &lt;link="id"&gt;…&lt;/link&gt; are found under a screen point by <see cref="FindLinkAt"/>.
/// </summary>
public class WorldRichText : Behaviour
{
    private static TextGenerator s_measure = new();

    private readonly TextGenerator _generator = new();
    private LayoutKey _laidOut;
    private bool _haveLayout;

    private FontAsset? _fontAsset;
    private Material? _material;
    private string _text = "";

    /// <summary>The colour mode, written directly.</summary>
    protected ColorMode m_colorMode = ColorMode.Single;

    /// <summary>The four-corner gradient, written directly.</summary>
    protected VertexGradient m_fontColorGradient = VertexGradient.White;

    /// <summary>The text; named in lower case like the canvas label's.</summary>
    [Saved]
    public string text
    {
        get => _text;
        set => _text = value ?? "";
    }

    [Saved]
    public FontAsset? FontAsset
    {
        get => _fontAsset;
        set
        {
            _fontAsset = value;
            _material = null;
        }
    }

    [Saved]
    public Color Color { get; set; } = Color.White;

    [Saved]
    public int FontSize { get; set; } = 36;

    [Saved]
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>The text's box, centred on the object, in the units of the font size.</summary>
    [Saved]
    public Vector2 Size { get; set; } = new(20f, 5f);

    /// <summary>Whether pointer hits may land on the text.</summary>
    [Saved]
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The material the text renders with: the one given, else its font asset's own.</summary>
    public Material? Material
    {
        get => _material ?? _fontAsset?.Material;
        set => _material = value;
    }

    /// <summary>The same material as <see cref="Material"/>, as the text reports it.</summary>
    public Material? FontSharedMaterial
    {
        get => Material;
        set => _material = value;
    }

    /// <summary>The same material again, for code that asks for the text's own.</summary>
    public Material? FontMaterial
    {
        get => Material;
        set => _material = value;
    }

    [Saved]
    public ColorMode ColorMode
    {
        get => m_colorMode;
        set => m_colorMode = value;
    }

    public VertexGradient ColorGradient
    {
        get => m_fontColorGradient;
        set => m_fontColorGradient = value;
    }

    /// <summary>
    /// The text laid out in its box: glyph cells in the object's local plane (units of the font size,
    /// origin at the object), laid out again only when the text, font, size, alignment, box or colour
    /// changed since the last call.
    /// </summary>
    public TextGenerator CachedTextGenerator
    {
        get
        {
            var key = new LayoutKey(_text, _fontAsset?.Font, FontSize, Alignment, Size, Color);
            if (!_haveLayout || !key.Equals(_laidOut))
            {
                _generator.Populate(_text, Settings(Size), -Size * 0.5f);
                _laidOut = key;
                _haveLayout = true;
            }
            return _generator;
        }
    }

    /// <summary>
    /// The colours the four corners of a character get (bottom-left, top-left, top-right,
    /// bottom-right), multiplied over its own colour: white for each without a gradient.
    /// </summary>
    public (Color BottomLeft, Color TopLeft, Color TopRight, Color BottomRight) CornerColors => m_fontColorGradient.Corners(m_colorMode);

    private TextGenerationSettings Settings(Vector2 extents) => new()
    {
        Font = _fontAsset?.Font ?? Font.Default,
        FontSize = FontSize,
        LineSpacing = 1f,
        RichText = true,
        TextAnchor = Alignment,
        HorizontalOverflow = HorizontalWrapMode.Wrap,
        VerticalOverflow = VerticalWrapMode.Overflow,
        GenerationExtents = extents,
        Color = Color,
        Links = true,
    };

    /// <summary>The width of the widest line, unwrapped.</summary>
    public float PreferredWidth => s_measure.GetPreferredWidth(_text, Settings(Vector2.Zero));

    /// <summary>The height of the text wrapped at the box's width.</summary>
    public float PreferredHeight => s_measure.GetPreferredHeight(_text, Settings(new Vector2(Size.X, 0f)));

    /// <summary>
    /// The id of the link whose character lies under a screen point (pixels from the bottom left),
    /// seen through a camera; null when no link is there, when the camera is none or does not see the
    /// text's layer, or when the text lies outside the camera's near and far planes.
    /// </summary>
    public string? FindLinkAt(Vector2 screenPoint, Camera? camera)
    {
        if (!IsActiveAndEnabled) return null;
        int index = FindLinkIndexAt(screenPoint, camera);
        return index < 0 ? null : _generator.GetLinkId(index);
    }

    /// <summary>The index of the link under a screen point seen through a camera, or -1.</summary>
    public int FindLinkIndexAt(Vector2 screenPoint, Camera? camera)
    {
        // A world text has no screen of its own: without a camera nothing shows it.
        if (camera is null || !camera.SeesLayer(SceneObject.Layer)) return -1;
        TextGenerator generator = CachedTextGenerator;
        if (generator.LinkCount == 0) return -1;
        if (!RectTransformUtility.ScreenPointToWorldPointInPlane(Transform, screenPoint, camera, out Vector3 world)) return -1;
        float depth = camera.WorldToScreen(world).Z;
        if (!(depth >= camera.NearPlane && depth <= camera.FarPlane)) return -1;
        if (!RectTransformUtility.ScreenPointToLocalPointInPlane(Transform, screenPoint, camera, out Vector2 local)) return -1;
        return CanvasRichText.LinkIndexAt(generator, local);
    }

    protected override void OnEnabled() => RenderRegistry.Register(this);

    protected override void OnDisabled() => RenderRegistry.Unregister(this);

    internal static void ResetForTests() => s_measure = new TextGenerator();

    private readonly record struct LayoutKey(string Text, Font? Font, int FontSize, TextAnchor Alignment, Vector2 Size, Color Color);
}
