using System.Numerics;
using Engine.Content;
using Engine.Objects;
using Engine.Values;

namespace Engine.Render;

/// <summary>
/// A flat quad in its object's local XY plane, facing along the object's -Z (towards a camera that
/// looks along +Z), as world corners with texture coordinates (V up from the texture's bottom row).
/// A null texture draws plain colour. Part of the drawing contract (see <see cref="RenderRegistry"/>):
/// renderers make quads, a backend draws them.
/// </summary>
public readonly record struct RenderQuad(
    Vector3 BottomLeft, Vector3 BottomRight, Vector3 TopRight, Vector3 TopLeft,
    Vector2 UvMin, Vector2 UvMax, Texture2D? Texture, Color Color)
{
    public Vector3 Center => (BottomLeft + TopRight) * 0.5f;

    /// <summary>The quad for a local rectangle placed by a local-to-world matrix.</summary>
    internal static RenderQuad Place(Vector2 min, Vector2 max, Matrix4x4 localToWorld, Vector2 uvMin, Vector2 uvMax, Texture2D? texture, Color color) =>
        new(Vector3.Transform(new Vector3(min.X, min.Y, 0f), localToWorld),
            Vector3.Transform(new Vector3(max.X, min.Y, 0f), localToWorld),
            Vector3.Transform(new Vector3(max.X, max.Y, 0f), localToWorld),
            Vector3.Transform(new Vector3(min.X, max.Y, 0f), localToWorld),
            uvMin, uvMax, texture, color);
}

/// <summary>
/// Something a camera draws as a quad. Within one camera, renderers draw in ascending render queue
/// (<see cref="DrawQueue"/>), then in ascending <see cref="SortingOrder"/>, and within the same order the farther ones first, so nearer
/// transparent quads cover farther ones.
/// </summary>
public abstract class Renderer : Behaviour
{
    public int SortingOrder { get; set; }

    /// <summary>
    /// Whether some live camera drew it at the frame's last visibility check; kept only for renderers
    /// whose object has a became-visible or became-invisible listener.
    /// </summary>
    public bool IsVisible { get; internal set; }

    /// <summary>The visibility check that last looked at this renderer.</summary>
    internal int VisibilityCheck { get; set; }

    /// <summary>Tint, multiplied with the texture's colour.</summary>
    public Color Color { get; set; } = Color.White;

    private Material? _sharedMaterial;
    private Material? _ownMaterial;

    /// <summary>
    /// The material the renderer draws with, shared with every other renderer that holds it. Setting
    /// it drops the renderer's own copy.
    /// </summary>
    public Material? SharedMaterial
    {
        get => _sharedMaterial;
        set
        {
            _sharedMaterial = value;
            _ownMaterial = null;
        }
    }

    /// <summary>
    /// The materials, one per sub-mesh: <see cref="SharedMaterial"/> first. A mesh has one sub-mesh, so
    /// only the first draws; the others are kept. Reading gives a copy (empty without a material);
    /// setting copies the array, and its first material becomes the shared one.
    /// </summary>
    public Material?[] SharedMaterials
    {
        get
        {
            if (_sharedMaterial is null && _moreMaterials.Length == 0) return [];
            var all = new Material?[1 + _moreMaterials.Length];
            all[0] = _sharedMaterial;
            _moreMaterials.CopyTo(all, 1);
            return all;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            SharedMaterial = value.Length > 0 ? value[0] : null;
            _moreMaterials = value.Length > 1 ? value[1..] : [];
        }
    }

    private Material?[] _moreMaterials = [];

    /// <summary>The light map it reads (<see cref="Lighting.Lightmaps"/>); -1 for none.</summary>
    public int LightmapIndex { get; set; } = -1;

    /// <summary>Scale in x and y and offset in z and w of its light-map coordinates.</summary>
    public Vector4 LightmapScaleOffset { get; set; } = new(1f, 1f, 0f, 0f);

    /// <summary>
    /// The renderer's own material: on first use a copy of the shared material, which then becomes
    /// the shared material of this renderer alone, so changes to it reach no other renderer. Null
    /// while there is no shared material. Setting it makes the given material this renderer's own.
    /// </summary>
    public Material? Material
    {
        get
        {
            if (_ownMaterial is null && _sharedMaterial is { } shared)
            {
                _ownMaterial = new Material(shared, shared.Name + " (Instance)");
                _sharedMaterial = _ownMaterial;
            }
            return _ownMaterial;
        }
        set
        {
            _sharedMaterial = value;
            _ownMaterial = value;
        }
    }

    private MaterialPropertyBlock? _block;
    private static readonly int s_colorId = Shader.PropertyToID("_Color");
    private static readonly int s_alphaId = Shader.PropertyToID("_Alpha");
    private static readonly int s_brightnessId = Shader.PropertyToID("_Brightness");

    /// <summary>
    /// Copies the block's values into the renderer, replacing every value it had from an earlier block;
    /// null (or an empty block) leaves it with none. They override the material's values when drawing.
    /// </summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block is null || block.IsEmpty)
        {
            _block?.Clear();
            return;
        }
        (_block ??= new MaterialPropertyBlock()).CopyFrom(block);
    }

    /// <summary>Fills the block with the renderer's values (none when it has none), replacing what it held.</summary>
    public void GetPropertyBlock(MaterialPropertyBlock block)
    {
        ArgumentNullException.ThrowIfNull(block);
        block.CopyFrom(_block);
    }

    /// <summary>Whether the renderer holds values of a property block.</summary>
    public bool HasPropertyBlock => _block is { IsEmpty: false };

    /// <summary>
    /// The colour a quad draws in: the tint times "_Color", with alpha times "_Alpha" and red, green
    /// and blue times "_Brightness" (each 1 when unset), every value taken from the property block
    /// before the shared material.
    /// </summary>
    protected Color DrawColor()
    {
        Color color = Color;
        if (_tintOnly) return color;
        Material? material = _sharedMaterial;
        if (_block is null && material is null) return color;
        if (TryColor(s_colorId, "_Color", material, out Color tint))
            color = new Color(color.R * tint.R, color.G * tint.G, color.B * tint.B, color.A * tint.A);
        if (TryFloat(s_alphaId, "_Alpha", material, out float alpha)) color = color.WithAlpha(color.A * alpha);
        if (TryFloat(s_brightnessId, "_Brightness", material, out float brightness))
            color = new Color(color.R * brightness, color.G * brightness, color.B * brightness, color.A);
        return color;
    }

    private bool TryFloat(int id, string name, Material? material, out float value) =>
        (_block is not null && _block.TryGetFloat(id, out value)) || (material is not null && material.TryGet(name, out value)) || Unset(out value);

    private bool TryColor(int id, string name, Material? material, out Color value)
    {
        if (_block is not null && _block.TryGetColor(id, out value)) return true;
        if (material is not null && material.TryGet(name, out value)) return true;
        value = default;
        return false;
    }

    private static bool Unset(out float value)
    {
        value = 0f;
        return false;
    }
    /// <summary>
    /// The render queue it draws in: its material's queue, or <see cref="Material.DefaultQueue"/> when
    /// it has no material or the material keeps the shader's own queue. Queues draw in ascending order
    /// before <see cref="SortingOrder"/> orders within a queue.
    /// </summary>
    public int DrawQueue => _sharedMaterial is { RenderQueue: >= 0 } m ? m.RenderQueue : Material.DefaultQueue;

    /// <summary>The quad to draw this frame, or false when there is nothing to draw.</summary>
    public bool TryGetQuad(out RenderQuad quad) => TryMakeQuad(out quad);

    // Set while a quad is made for a program that applies the material's values itself.
    private bool _tintOnly;

    /// <summary>
    /// The quad to draw this frame coloured by <see cref="Color"/> alone: for a backend whose program
    /// multiplies "_Color", "_Alpha" and "_Brightness" of the property block and material itself.
    /// </summary>
    public bool TryGetTintQuad(out RenderQuad quad)
    {
        _tintOnly = true;
        try
        {
            return TryMakeQuad(out quad);
        }
        finally
        {
            _tintOnly = false;
        }
    }

    // Only the engine's own renderers make quads: the backends draw exactly the kinds they know.
    internal abstract bool TryMakeQuad(out RenderQuad quad);

    /// <summary>
    /// The world axis-aligned box around what it draws: for a quad, its rectangle through the
    /// transform (no thickness along the object's local Z). With nothing to draw, an empty box at the
    /// object's position.
    /// </summary>
    public virtual Bounds Bounds
    {
        get
        {
            if (!TryGetQuad(out RenderQuad quad)) return new Bounds(Transform.Position, Vector3.Zero);
            var bounds = new Bounds(quad.BottomLeft, Vector3.Zero);
            bounds.Encapsulate(quad.BottomRight);
            bounds.Encapsulate(quad.TopRight);
            bounds.Encapsulate(quad.TopLeft);
            return bounds;
        }
    }

    protected override void OnEnabled() => RenderRegistry.Register(this);

    protected override void OnDisabled() => RenderRegistry.Unregister(this);
}

/// <summary>Draws a sprite at its pivot, one world unit per <see cref="Sprite.PixelsPerUnit"/> pixels.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }

    internal override bool TryMakeQuad(out RenderQuad quad)
    {
        if (Sprite is not { } sprite)
        {
            quad = default;
            return false;
        }
        Vector2 size = sprite.WorldSize;
        Vector2 min = -sprite.Pivot * size;
        var (uvMin, uvMax) = sprite.TextureCoordinates;
        quad = RenderQuad.Place(min, min + size, Transform.LocalToWorld, uvMin, uvMax, sprite.Texture, DrawColor());
        return true;
    }
}

/// <summary>Draws a quad of a size in world units, centred on its object, in a colour or with a texture.</summary>
public sealed class QuadRenderer : Renderer
{
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>Stretched over the whole quad when set.</summary>
    public Texture2D? Texture { get; set; }

    internal override bool TryMakeQuad(out RenderQuad quad)
    {
        Vector2 half = Size * 0.5f;
        quad = RenderQuad.Place(-half, half, Transform.LocalToWorld, Vector2.Zero, Vector2.One, Texture, DrawColor());
        return true;
    }
}
