using Engine.Render;
using Engine.Values;

namespace Engine.Content;

/// <summary>How a tile collides: not at all, by its sprite's outline, or by its whole grid cell.</summary>
public enum TileColliderType : byte
{
    None = 0,
    Sprite = 1,
    Grid = 2,
}

/// <summary>A map tile as a bundle asset: a sprite of the same bundle, a tint and a collider type.</summary>
public sealed class Tile : BundleAsset
{
    public Tile(string name, Sprite sprite, Color color, TileColliderType collider = TileColliderType.None) : base(name)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        if (!Enum.IsDefined(collider)) throw new ArgumentOutOfRangeException(nameof(collider), collider, "not a collider type");
        Sprite = sprite;
        Color = color;
        Collider = collider;
    }

    public Sprite Sprite { get; }

    public Color Color { get; }

    public TileColliderType Collider { get; }
}
