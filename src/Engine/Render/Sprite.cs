using System.Numerics;
using Engine.Values;

namespace Engine.Render;

/// <summary>
/// A picture cut from a texture: a rectangle of it in pixels (origin bottom left, like the texture's
/// rows), a pivot in that rectangle (0..1 on each axis; (0.5, 0.5) is its centre) and how many of
/// its pixels make one world unit.
/// </summary>
public sealed class Sprite
{
    public const float DefaultPixelsPerUnit = 100f;

    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = DefaultPixelsPerUnit)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!(pixelsPerUnit > 0f) || float.IsInfinity(pixelsPerUnit))
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), pixelsPerUnit, "pixels per unit must be positive");
        if (!(rect.Width > 0f && rect.Height > 0f) || rect.X < 0f || rect.Y < 0f || rect.X + rect.Width > texture.Width || rect.Y + rect.Height > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), rect, $"the rectangle must lie inside the {texture.Width}x{texture.Height} texture");
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Name = texture.Name;
    }

    /// <summary>A sprite of a whole texture, pivot at its centre.</summary>
    public static Sprite FromTexture(Texture2D texture, float pixelsPerUnit = DefaultPixelsPerUnit)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return new Sprite(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit);
    }

    public Texture2D Texture { get; }

    public Rect Rect { get; }

    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    public string Name { get; set; }

    /// <summary>
    /// The nine-slice border in pixels: left, bottom, right, top widths of the edges that a sliced image
    /// keeps unstretched. Each is clamped to 0..the rectangle's size.
    /// </summary>
    public Vector4 Border
    {
        get => _border;
        set => _border = new Vector4(
            Math.Clamp(float.IsFinite(value.X) ? value.X : 0f, 0f, Rect.Width),
            Math.Clamp(float.IsFinite(value.Y) ? value.Y : 0f, 0f, Rect.Height),
            Math.Clamp(float.IsFinite(value.Z) ? value.Z : 0f, 0f, Rect.Width),
            Math.Clamp(float.IsFinite(value.W) ? value.W : 0f, 0f, Rect.Height));
    }

    private Vector4 _border;

    /// <summary>The size in world units, before the object's scale.</summary>
    public Vector2 WorldSize => Rect.Size / PixelsPerUnit;

    /// <summary>The rectangle in 0..1 texture coordinates, V up from the bottom row.</summary>
    public (Vector2 Min, Vector2 Max) TextureCoordinates =>
        (new Vector2(Rect.X / Texture.Width, Rect.Y / Texture.Height),
         new Vector2((Rect.X + Rect.Width) / Texture.Width, (Rect.Y + Rect.Height) / Texture.Height));
}
