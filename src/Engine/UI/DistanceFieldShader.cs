using Engine.Content;
using Engine.Render;
using Engine.Values;

namespace Engine.UI;

/// <summary>
/// The distance-field text shader: its name and the names of its material properties. Texts drawn
/// with a material of this shader show a face (colour and dilation), an outline and, with the
/// keyword <see cref="KeywordUnderlayOn"/>, an underlay shadow. Widths, dilations, offsets and
/// softness are fractions of the distance range the glyph atlas holds around each glyph edge (1 is
/// the whole range); the window draws them (Engine.Desktop).
/// </summary>
public static class DistanceFieldShader
{
    /// <summary>The shader name materials of distance-field text carry.</summary>
    public const string Name = "Distance Field";

    public const string FaceColor = "_FaceColor";
    public const string FaceDilate = "_FaceDilate";
    public const string OutlineColor = "_OutlineColor";
    public const string OutlineWidth = "_OutlineWidth";
    public const string UnderlayOffsetX = "_UnderlayOffsetX";
    public const string UnderlayOffsetY = "_UnderlayOffsetY";
    public const string UnderlayDilate = "_UnderlayDilate";
    public const string UnderlaySoftness = "_UnderlaySoftness";
    public const string UnderlayColor = "_UnderlayColor";

    /// <summary>The keyword that switches the underlay on.</summary>
    public const string KeywordUnderlayOn = "UNDERLAY_ON";

    /// <summary>The face texture; its tiling is the texture scale of this name (<see cref="Material.SetTextureScale(string, System.Numerics.Vector2)"/>).</summary>
    public const string FaceTex = "_FaceTex";

    public const string FaceUVSpeedX = "_FaceUVSpeedX";
    public const string FaceUVSpeedY = "_FaceUVSpeedY";

    /// <summary>A material of the shader with every property at its default: a white face, no outline, the underlay off.</summary>
    public static Material CreateMaterial(string name)
    {
        var m = new Material(name, Name);
        m.Set(FaceColor, Color.White);
        m.Set(FaceDilate, 0f);
        m.Set(OutlineColor, Color.Black);
        m.Set(OutlineWidth, 0f);
        m.Set(UnderlayColor, new Color(0f, 0f, 0f, 0.5f));
        m.Set(UnderlayOffsetX, 0f);
        m.Set(UnderlayOffsetY, 0f);
        m.Set(UnderlayDilate, 0f);
        m.Set(UnderlaySoftness, 0f);
        m.Set(FaceTex, (Texture2D?)null);
        m.Set(FaceUVSpeedX, 0f);
        m.Set(FaceUVSpeedY, 0f);
        return m;
    }

    /// <summary>Whether a live material draws with this shader.</summary>
    public static bool Uses(Material? material) => Material.IsAlive(material) && material.ShaderName == Name;

    /// <summary>A float property, or the fallback when the material lacks it.</summary>
    public static float Float(Material material, string property, float fallback = 0f) =>
        material.TryGet(property, out float v) ? v : fallback;

    /// <summary>A colour property, or the fallback when the material lacks it.</summary>
    public static Color Colour(Material material, string property, Color fallback) =>
        material.TryGet(property, out Color v) ? v : fallback;
}
