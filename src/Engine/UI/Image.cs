/*
 * Builds the mesh of a picture in its rectangle and reports the sizes that layout reads from it.
 * Property setters store a value and mark the graphic dirty only on a real change; the base class
 * later calls OnPopulateMesh when the dirty mesh is next read. That method picks one of three
 * shapes: a single quad, a grid of up to nine quads, or a partial fill. Radial fills are worked
 * out in normalised coordinates, 0 to 1 across the rectangle, and turned into positions and
 * texture coordinates only as each vertex is added.
 */
using System.Numerics;
using Engine.Objects;
using Engine.Render;
using Engine.Values;
using Engine.Content;

namespace Engine.UI;

/// <summary>A picture in a rectangle: a sprite (none draws white), stretched, nine-sliced or partly filled.</summary>
public class Image : Graphic, ILayoutElement
{
    /// <summary>How the sprite fills the rectangle.</summary>
    public enum ImageType
    {
        Simple = 0,
        Sliced = 1,
        /// <summary>
        /// OnPopulateMesh sends every value other than Simple and Sliced down the filled branch, so
        /// a new kind needs its own branch there.
        /// </summary>
        Filled = 3,
    }

    /// <summary>
    /// Horizontal and Vertical crop one quad; the radial kinds build a triangle fan whose full
    /// sweep is the number of degrees in the name.
    /// </summary>
    public enum FillMethodKind
    {
        Horizontal = 0,
        Vertical = 1,
        Radial90 = 2,
        Radial180 = 3,
        Radial360 = 4,
    }

    private Sprite? _sprite;
    private ImageType _type;
    private bool _preserveAspect;
    private FillMethodKind _fillMethod = FillMethodKind.Radial360;
    /// <summary>
    /// Stored unchecked. Radial fills use only the low two bits, so 5 acts as 1; horizontal and
    /// vertical fills treat anything but 1 as 0.
    /// </summary>
    private int _fillOrigin;
    private float _fillAmount = 1f;
    private bool _fillClockwise = true;
    private bool _fillCenter = true;

    [Saved]
    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            // Compared by reference, so changing something inside the same sprite marks nothing
            // dirty here. A different sprite can alter the preferred size, the mesh and the
            // texture, hence SetAllDirty.
            if (ReferenceEquals(_sprite, value)) return;
            _sprite = value;
            SetAllDirty();
        }
    }

    [Saved]
    public ImageType Type
    {
        get => _type;
        set { if (_type != value) { _type = value; SetVerticesDirty(); } }
    }

    /// <summary>A simple or filled image keeps the sprite's aspect ratio, centred in the rectangle.</summary>
    [Saved]
    public bool PreserveAspect
    {
        get => _preserveAspect;
        set { if (_preserveAspect != value) { _preserveAspect = value; SetVerticesDirty(); } }
    }

    [Saved]
    public FillMethodKind FillMethod
    {
        get => _fillMethod;
        set { if (_fillMethod != value) { _fillMethod = value; SetVerticesDirty(); } }
    }

    /// <summary>
    /// Where the fill starts. Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial 90: the
    /// corner, 0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right. Radial 180 and 360: the edge,
    /// 0 bottom, 1 left, 2 top, 3 right.
    /// </summary>
    [Saved]
    public int FillOrigin
    {
        get => _fillOrigin;
        set { if (_fillOrigin != value) { _fillOrigin = value; SetVerticesDirty(); } }
    }

    /// <summary>How much of a filled image shows, 0..1.</summary>
    [Saved]
    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            // Math.Clamp lets NaN through, and NaN differs from itself, so without this test each
            // assignment of it would dirty the mesh again and the bad number would reach the
            // vertices.
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (_fillAmount != v) { _fillAmount = v; SetVerticesDirty(); }
        }
    }

    [Saved]
    public bool FillClockwise
    {
        get => _fillClockwise;
        set { if (_fillClockwise != value) { _fillClockwise = value; SetVerticesDirty(); } }
    }

    /// <summary>Whether a sliced image draws its centre.</summary>
    [Saved]
    public bool FillCenter
    {
        get => _fillCenter;
        set { if (_fillCenter != value) { _fillCenter = value; SetVerticesDirty(); } }
    }

    public override Texture2D? MainTexture => _sprite?.Texture;

    /// <summary>Sprite pixels per canvas unit (the sprite's own pixels per unit over the canvas reference of 100).</summary>
    public float PixelsPerUnit => _sprite is null ? 1f : _sprite.PixelsPerUnit / Sprite.DefaultPixelsPerUnit;

    /// <summary>Sizes the rectangle to the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        if (_sprite is null) return;
        RectTransform rt = RectTransform;
        // For example, a sprite 200 pixels wide with 200 pixels per unit gives PixelsPerUnit 2 and
        // a width of 100.
        Vector2 size = _sprite.Rect.Size / PixelsPerUnit;
        // The anchors are brought together first so that SizeDelta is the size itself and not an
        // addition to the span between them.
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = size;
        SetAllDirty();
    }

    // ---- layout element ---------------------------------------------------------------------

    public virtual void CalculateLayoutInputHorizontal()
    {
    }

    /// <summary>
    /// Neither layout pass has anything to prepare, because the size properties below compute from
    /// the sprite and type on each read.
    /// </summary>
    public virtual void CalculateLayoutInputVertical()
    {
    }

    /// <summary>
    /// The left and right borders with no centre between them: borders of 10 and 20 pixels at
    /// PixelsPerUnit 2 give 15.
    /// </summary>
    public float MinWidth => _type == ImageType.Sliced && _sprite is not null ? (_sprite.Border.X + _sprite.Border.Z) / PixelsPerUnit : 0f;

    /// <summary>
    /// A sliced image asks for no more than its borders, since its centre stretches; the other
    /// types ask for the sprite's full width.
    /// </summary>
    public float PreferredWidth => _sprite is null ? 0f : _type == ImageType.Sliced ? MinWidth : _sprite.Rect.Width / PixelsPerUnit;

    public float FlexibleWidth => -1f;

    public float MinHeight => _type == ImageType.Sliced && _sprite is not null ? (_sprite.Border.Y + _sprite.Border.W) / PixelsPerUnit : 0f;

    public float PreferredHeight => _sprite is null ? 0f : _type == ImageType.Sliced ? MinHeight : _sprite.Rect.Height / PixelsPerUnit;

    public float FlexibleHeight => -1f;

    public int LayoutPriority => 0;

    // ---- mesh -------------------------------------------------------------------------------

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        Rect r = RectTransform.Rect;
        Color32 color = VertexColor;
        (Vector2 uvMin, Vector2 uvMax) = _sprite is null ? (Vector2.Zero, Vector2.One) : _sprite.TextureCoordinates;
        // With no sprite the type is ignored, so a sliced or filled image also draws its whole
        // rectangle. The branches below can rely on a sprite being there.
        if (_sprite is null || _type == ImageType.Simple)
        {
            if (_preserveAspect && _sprite is not null) r = FitAspect(r, _sprite.Rect.Size);
            vh.AddQuad(r.Min, r.Max, color, uvMin, uvMax);
        }
        else if (_type == ImageType.Sliced)
        {
            AddSliced(vh, r, color, _sprite);
        }
        else
        {
            // The fit comes before the fill so that the amount is a share of the fitted picture,
            // not of the whole rectangle.
            if (_preserveAspect) r = FitAspect(r, _sprite.Rect.Size);
            AddFilled(vh, r, color, uvMin, uvMax);
        }
    }

    private static Rect FitAspect(Rect r, Vector2 spriteSize)
    {
        // Written as a negation so that NaN is turned away along with zero and negative sizes,
        // before any of them reaches the divisions below.
        if (!(spriteSize.X > 0f && spriteSize.Y > 0f && r.Width > 0f && r.Height > 0f)) return r;
        float spriteRatio = spriteSize.X / spriteSize.Y, rectRatio = r.Width / r.Height;
        // The sprite is relatively wider, so width limits it: a 200 by 100 sprite in a 100 by 100
        // rectangle becomes 50 high, moved up by 25.
        if (spriteRatio > rectRatio)
        {
            float h = r.Width / spriteRatio;
            return new Rect(r.X, r.Y + (r.Height - h) / 2f, r.Width, h);
        }
        float w = r.Height * spriteRatio;
        return new Rect(r.X + (r.Width - w) / 2f, r.Y, w, r.Height);
    }

    private void AddSliced(VertexHelper vh, Rect r, Color32 color, Sprite sprite)
    {
        Vector4 border = sprite.Border;
        // Without borders there is nothing to slice, so one quad covers the rectangle and
        // FillCenter is not consulted.
        if (border == Vector4.Zero)
        {
            (Vector2 a, Vector2 b) = sprite.TextureCoordinates;
            vh.AddQuad(r.Min, r.Max, color, a, b);
            return;
        }
        float ppu = PixelsPerUnit;
        // Edge widths in canvas units, shrunk together when the rectangle is smaller than the borders.
        float left = border.X / ppu, bottom = border.Y / ppu, right = border.Z / ppu, top = border.W / ppu;
        // Each axis shrinks on its own: edges of 30 and 10 in a width of 20 are scaled by 0.5 to
        // 15 and 5, leaving no centre column. The second test prevents a division by zero when
        // both edges are zero.
        float sx = left + right > r.Width && left + right > 0f ? r.Width / (left + right) : 1f;
        float sy = bottom + top > r.Height && bottom + top > 0f ? r.Height / (bottom + top) : 1f;
        left *= sx; right *= sx; bottom *= sy; top *= sy;
        Span<float> xs = stackalloc float[] { r.X, r.X + left, r.X + r.Width - right, r.X + r.Width };
        Span<float> ys = stackalloc float[] { r.Y, r.Y + bottom, r.Y + r.Height - top, r.Y + r.Height };
        Texture2D tex = sprite.Texture;
        Rect s = sprite.Rect;
        // Texture cuts use the unscaled borders, so shrunken edges squeeze their part of the
        // picture instead of cropping it. Index i here must match index i in xs.
        Span<float> us = stackalloc float[] { s.X / tex.Width, (s.X + border.X) / tex.Width, (s.X + s.Width - border.Z) / tex.Width, (s.X + s.Width) / tex.Width };
        Span<float> vs = stackalloc float[] { s.Y / tex.Height, (s.Y + border.Y) / tex.Height, (s.Y + s.Height - border.W) / tex.Height, (s.Y + s.Height) / tex.Height };
        for (int y = 0; y < 3; y++)
        {
            for (int x = 0; x < 3; x++)
            {
                if (x == 1 && y == 1 && !_fillCenter) continue;
                // Drops cells with no area, such as those of a zero border or a centre squeezed
                // out by the edges.
                if (xs[x + 1] - xs[x] <= 0f || ys[y + 1] - ys[y] <= 0f) continue;
                vh.AddQuad(new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), color,
                    new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]));
            }
        }
    }

    private void AddFilled(VertexHelper vh, Rect r, Color32 color, Vector2 uvMin, Vector2 uvMax)
    {
        float amount = _fillAmount;
        if (amount <= 0f) return;
        if (_fillMethod is FillMethodKind.Horizontal or FillMethodKind.Vertical)
        {
            bool horizontal = _fillMethod == FillMethodKind.Horizontal;
            Vector2 min = r.Min, max = r.Max, tMin = uvMin, tMax = uvMax;
            if (horizontal)
            {
                // Position and texture are cut by the same fraction, so the picture is cropped,
                // not squeezed. With origin 1, width 100 and amount 0.25, the quad keeps the
                // rightmost 25 units and the last quarter of the texture range.
                if (_fillOrigin == 1) { min.X = max.X - r.Width * amount; tMin.X = tMax.X - (uvMax.X - uvMin.X) * amount; }
                else { max.X = min.X + r.Width * amount; tMax.X = tMin.X + (uvMax.X - uvMin.X) * amount; }
            }
            else
            {
                if (_fillOrigin == 1) { min.Y = max.Y - r.Height * amount; tMin.Y = tMax.Y - (uvMax.Y - uvMin.Y) * amount; }
                else { max.Y = min.Y + r.Height * amount; tMax.Y = tMin.Y + (uvMax.Y - uvMin.Y) * amount; }
            }
            vh.AddQuad(min, max, color, tMin, tMax);
            return;
        }
        // Radial fills: a fan about the centre point, swept from the start direction.
        Vector2 centre;
        // Angles are in degrees, counter-clockwise from the positive X axis, and the centre is in
        // normalised coordinates.
        float startAngle, sweep;
        switch (_fillMethod)
        {
            case FillMethodKind.Radial90:
                centre = (_fillOrigin & 3) switch
                {
                    0 => new Vector2(0f, 0f),
                    1 => new Vector2(0f, 1f),
                    2 => new Vector2(1f, 1f),
                    _ => new Vector2(1f, 0f),
                };
                // Clockwise from the corner's vertical edge.
                startAngle = (_fillOrigin & 3) switch { 0 => 90f, 1 => 0f, 2 => 270f, _ => 180f };
                // The start angles keep the quarter turn inside the rectangle: origin 0 sweeps
                // from 90 down to 0, origin 1 from 0 down to -90.
                sweep = 90f;
                break;
            case FillMethodKind.Radial180:
                centre = (_fillOrigin & 3) switch
                {
                    0 => new Vector2(0.5f, 0f),
                    1 => new Vector2(0f, 0.5f),
                    2 => new Vector2(0.5f, 1f),
                    _ => new Vector2(1f, 0.5f),
                };
                startAngle = (_fillOrigin & 3) switch { 0 => 180f, 1 => 90f, 2 => 0f, _ => 270f };
                sweep = 180f;
                break;
            default:
                centre = new Vector2(0.5f, 0.5f);
                startAngle = (_fillOrigin & 3) switch { 0 => 270f, 1 => 180f, 2 => 90f, _ => 0f };
                sweep = 360f;
                break;
        }
        // Radial 90 with origin 0 then runs from 0 up to 90, and Radial 180 with origin 0 from 360
        // up to 540, the same half as before. A full circle keeps its start, as both directions
        // begin at the same edge.
        if (!_fillClockwise)
        {
            // Counter-clockwise sweeps from the other side of the same range.
            startAngle = sweep == 90f ? startAngle - 90f : sweep == 180f ? startAngle + 180f : startAngle;
        }
        float direction = _fillClockwise ? -1f : 1f;
        float total = sweep * amount;
        // Steps are at most 15 degrees: half of a full circle is 180 degrees, so 12 segments and
        // 13 edge points. At least one segment keeps the division by segments valid.
        int segments = Math.Max(1, (int)MathF.Ceiling(total / 15f));
        // Indices are relative to this vertex, the fan's centre. Edge point i lands at start + 1 +
        // i, so each triangle joins the centre, the previous point and the current one.
        int start = vh.CurrentVertCount;
        AddPolarVert(vh, r, centre, color, uvMin, uvMax);
        for (int i = 0; i <= segments; i++)
        {
            float angle = (startAngle + direction * total * i / segments) * MathF.PI / 180f;
            Vector2 onEdge = EdgePoint(centre, new Vector2(MathF.Cos(angle), MathF.Sin(angle)));
            AddPolarVert(vh, r, onEdge, color, uvMin, uvMax);
            if (i > 0) vh.AddTriangle(start, start + i, start + i + 1);
        }
    }

    // The point where a ray from c (normalised coordinates) along d leaves the unit square.
    private static Vector2 EdgePoint(Vector2 c, Vector2 d)
    {
        // Each side the ray heads towards offers a distance, and the smallest is where it leaves.
        // The thresholds skip near-parallel sides: at 90 degrees the cosine comes out as a tiny
        // negative number, which from a centre at X 0 would otherwise give distance 0 and collapse
        // the point onto the centre.
        float t = float.MaxValue;
        if (d.X > 1e-6f) t = Math.Min(t, (1f - c.X) / d.X);
        if (d.X < -1e-6f) t = Math.Min(t, -c.X / d.X);
        if (d.Y > 1e-6f) t = Math.Min(t, (1f - c.Y) / d.Y);
        if (d.Y < -1e-6f) t = Math.Min(t, -c.Y / d.Y);
        if (t == float.MaxValue) t = 0f;
        // Clamping removes rounding that would put the point slightly outside the square.
        return Vector2.Clamp(c + d * t, Vector2.Zero, Vector2.One);
    }

    /// <summary>
    /// One normalised point drives both position and texture coordinate, so the picture stays in
    /// place while the fan uncovers it. In a rectangle that is not square, the sweep angles stretch
    /// with it.
    /// </summary>
    private static void AddPolarVert(VertexHelper vh, Rect r, Vector2 n, Color32 color, Vector2 uvMin, Vector2 uvMax)
    {
        vh.AddVert(new Vector3(r.X + r.Width * n.X, r.Y + r.Height * n.Y, 0f), color, uvMin + (uvMax - uvMin) * n);
    }
}
