using System.Numerics;
using Engine;

namespace Ostmere;

/// <summary>The directions a face texture may scroll in.</summary>
public enum FaceMoveDirection
{
    Left = 0,
    Right = 1,
    Up = 2,
    Down = 3,
}

/// <summary>
/// The companion of a label for face-texture scrolling, which has no effect in this system: only
/// the reset of a material's face texture does something.
/// </summary>
public sealed class RichTextColorExtend : Behaviour
{
    /// <summary>The material whose face texture scrolls; nothing in this system sets it.</summary>
    public Material? _material;

    /// <summary>Would start the face texture scrolling; does nothing in this system.</summary>
    public void ColorDynamicChange(CanvasRichText? text, Texture2D? image, float speed, FaceMoveDirection direction, Vector2 tiling)
    {
    }

    /// <summary>Resets the material's face texture: scale 1 by 1, no texture, no scrolling.</summary>
    public void RecoverInit()
    {
        if (!Material.IsAlive(_material)) return;
        _material.SetTextureScale(DistanceFieldShader.FaceTex, Vector2.One);
        _material.Set(DistanceFieldShader.FaceTex, (Texture2D?)null);
        _material.Set(DistanceFieldShader.FaceUVSpeedX, 0f);
        _material.Set(DistanceFieldShader.FaceUVSpeedY, 0f);
    }
}
