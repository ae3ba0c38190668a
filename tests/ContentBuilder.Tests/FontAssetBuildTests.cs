/*
 * Builds font assets from JSON and checks the material values that come out, then checks that a
 * label in a template shares the loaded font and its material. Faulty sources have to stop Build
 * with a reason that names the offending key.
 */
using Engine;
using Ostmere;

namespace ContentBuilder.Tests;

public class FontAssetBuildTests : BuildFixture
{
    [Fact]
    public void FontAssetsArePackedWithTheirMaterialAndLabelsOfTemplatesReferToThemByName()
    {
        // Colours are written in both accepted forms here, as a hex string and as an array of
        // numbers.
        Put("ui/Bold.font.json", """
            { "faceColor": "#FFEE00FF", "faceDilate": 0.2, "outlineColor": [1, 0, 0], "outlineWidth": 0.25,
              "underlay": { "color": "#00000080", "offsetX": 0.5, "offsetY": -0.5, "softness": 0.3 } }
            """);
        Put("ui/Plain.font.json", """{ "font": "DefaultSans.ttf" }""");
        Put("ui/Label.tpl.json", """
            { "components": [ { "type": "RectTransform" }, { "type": "RichText2D", "FontAsset": "Bold.font", "text": "hi" } ] }
            """);
        Build();

        Bundle bundle = Open("ui");
        Assert.Equal(BundleAssetKind.FontAsset, bundle.KindOf("Bold.font"));
        FontAsset bold = bundle.Load<FontAsset>("Bold.font")!;
        Material m = bold.Material;
        Assert.Equal(DistanceFieldShader.Name, m.ShaderName);
        Assert.True(m.TryGet(DistanceFieldShader.FaceColor, out Color face));
        Assert.Equal(Color.FromBytes(0xFF, 0xEE, 0x00, 0xFF), face);
        Assert.Equal(0.25f, DistanceFieldShader.Float(m, DistanceFieldShader.OutlineWidth));
        Assert.Equal(0.3f, DistanceFieldShader.Float(m, DistanceFieldShader.UnderlaySoftness));
        // The "underlay" object is what turns this keyword on: Bold has one, while Plain, checked
        // next, has none and must leave it off.
        Assert.True(m.IsKeywordEnabled(DistanceFieldShader.KeywordUnderlayOn));
        Assert.False(bundle.Load<FontAsset>("Plain.font")!.Material.IsKeywordEnabled(DistanceFieldShader.KeywordUnderlayOn));

        SceneObject label = Instantiate(bundle.Load<Template>("Label.tpl")!);
        var text = label.GetComponent<RichText2D>()!;
        Assert.Same(bold, text.FontAsset);
        // The label uses the font's own material object, not a copy, so a change to that material
        // reaches each text that shares it.
        Assert.Same(m, text.FontSharedMaterial);
        Assert.Equal("hi", text.text);
    }

    [Theory]
    [InlineData("""{ "outlineWidth": 2 }""", "\"outlineWidth\" must be a number from 0 to 1")]
    [InlineData("""{ "underlay": 1 }""", "\"underlay\" must be an object")]
    [InlineData("""{ "shadow": 1 }""", "unknown key \"shadow\"")]
    public void BadFontSourcesAreRefusedWithTheReason(string source, string reason)
    {
        Put("ui/Bad.font.json", source);
        var ex = Assert.Throws<ContentBuildException>(() => Build());
        Assert.Contains(reason, ex.Message);
    }
}
