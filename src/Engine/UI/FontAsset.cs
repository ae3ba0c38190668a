using Engine.Content;

namespace Engine.UI;

/// <summary>
/// A distance-field font as content: the font its characters are laid out with and its own
/// material, the look every rich text of this font has unless it is given another material. Texts
/// that share the asset share its material; a text that wants another look draws with an instance
/// made from it (<c>new Material(source)</c>).
/// </summary>
public sealed class FontAsset : BundleAsset
{
    public FontAsset(string name, string fontName, Material? material = null) : base(name)
    {
        ArgumentNullException.ThrowIfNull(fontName);
        FontName = fontName;
        Material = material ?? DistanceFieldShader.CreateMaterial(name + " Material");
    }

    /// <summary>The font by name, as texts carry it ("DefaultSans.ttf" is the committed Latin font).</summary>
    public string FontName { get; }

    /// <summary>The font characters are laid out with; the default font when the name is not known.</summary>
    public Font Font => Font.GetFont(FontName) ?? Font.Default;

    /// <summary>The asset's own material (of <see cref="DistanceFieldShader"/>).</summary>
    public Material Material { get; }
}
