/*
 * Checks, with a real window, which glyphs the font cache puts in its atlas, which font each comes
 * from and when the atlas is rebuilt. A test asks the cache for a text with For, then looks up a
 * character's place with AtlasRect and counts the ink there with InkedPixels. Font and rectangle
 * must belong to the same build, so the tests use the font that the latest call needing new glyphs
 * returned. Log messages are gathered in _log, where fallbacks show up as warnings.
 */
using Engine.Desktop.Text;
using Raylib_cs;

namespace Engine.Desktop.Tests;

using Font = Raylib_cs.Font;
using Image = Raylib_cs.Image;

[Collection(WindowCollection.Name)]
public sealed class FontCacheWindowTests : IDisposable
{
    /// <summary>
    /// Filled by the handler that the constructor adds; a new list for each test, as xUnit makes a
    /// new instance every time.
    /// </summary>
    private readonly List<(string Text, LogType Type)> _log = new();

    /// <summary>
    /// The handler is added after the reset, so nothing logged during the reset lands in the list.
    /// </summary>
    public FontCacheWindowTests(WindowFixture _)
    {
        EngineReset.All();
        EngineLog.MessageReceived += (text, _, type) => _log.Add((text, type));
    }

    public void Dispose() => EngineReset.All();

    /// <summary>How many pixels of a glyph's place in the atlas carry ink.</summary>
    private static unsafe int InkedPixels(Font font, Rectangle rect)
    {
        // Copies the whole atlas texture back from graphics memory on each call, which is slow but
        // shows what was really uploaded. The copy is unmanaged, hence the release in the finally
        // block.
        Image atlas = Raylib.LoadImageFromTexture(font.Texture);
        try
        {
            // An alpha above 64 counts as ink, which leaves out the faintest edge pixels. The far
            // edges of the rectangle are excluded.
            int inked = 0;
            for (int y = (int)rect.Y; y < (int)(rect.Y + rect.Height); y++)
                for (int x = (int)rect.X; x < (int)(rect.X + rect.Width); x++)
                    if (Raylib.GetImageColor(atlas, x, y).A > 64) inked++;
            return inked;
        }
        finally
        {
            Raylib.UnloadImage(atlas);
        }
    }

    [WindowFact]
    public void TheGlyphsOfAChineseLabelAreInTheAtlas()
    {
        using var cache = new FontCache();
        const string label = "你好，世界！欢迎来到示例";

        Font font = cache.For(label);

        Assert.False(cache.UsingBuiltInFont);
        foreach (var rune in label.EnumerateRunes())
        {
            // The pattern below also fails for null, so a character without a place and one with a
            // tiny place are reported alike.
            var rect = cache.AtlasRect(rune.Value);
            Assert.True(rect is { Width: > 4, Height: > 4 }, $"no place in the atlas for {rune}");
            // A rectangle reaching past the texture would mean that places and texture come from
            // different builds.
            Assert.True(rect!.Value.X + rect.Value.Width <= font.Texture.Width && rect.Value.Y + rect.Value.Height <= font.Texture.Height);
            Assert.True(InkedPixels(font, rect.Value) > 10, $"the atlas place of {rune} is empty");
        }
        Assert.DoesNotContain(_log, l => l.Type is LogType.Warning or LogType.Error);
    }

    [WindowFact]
    public void NewCharactersRebuildTheAtlasAndKeepTheOldOnes()
    {
        using var cache = new FontCache();
        cache.For("开始");
        // The count is taken after the first text, so the test doesn't depend on how many builds
        // it takes to get started.
        int builds = cache.Builds;

        cache.For("开始");
        // Printable ASCII is in the glyph set from the start, so this text brings nothing new and
        // mustn't cost a build.
        cache.For("Start 12");
        Assert.Equal(builds, cache.Builds);

        // Two of the four characters are new, yet they cost one build together. The old two are
        // checked again because a rebuild may move them.
        Font font = cache.For("开始游戏");
        Assert.Equal(builds + 1, cache.Builds);
        foreach (char c in "开始游戏")
            Assert.True(InkedPixels(font, cache.AtlasRect(c)!.Value) > 10, $"{c} has no ink after the rebuild");
    }

    [WindowFact]
    public void LatinLettersTheFontLacksStillGetInk()
    {
        using var cache = new FontCache();
        Font font = cache.For("Score 分数");
        foreach (char c in "Score")
            Assert.True(InkedPixels(font, cache.AtlasRect(c)!.Value) > 4, $"{c} has no ink");
        // Five letters at size 48 must measure more than 48 pixels, which fails if the letters
        // have ink but hardly any advance.
        var measured = Raylib.MeasureTextEx(font, "Score", 48, 0);
        Assert.True(measured.X > 48, $"'Score' measures only {measured.X} pixels");
    }

    /// <summary>
    /// The committed fonts in their order: Latin, Cyrillic and Polish letters from the Latin font, East
    /// Asian ones from the text font, and a character neither has (an Egyptian hieroglyph) as the
    /// replacement character; every one of them with ink and an advance.
    /// </summary>
    [WindowTheory]
    [InlineData("A", "DejaVuSans.ttf", "A")]
    [InlineData("Ж", "DejaVuSans.ttf", "Ж")]
    [InlineData("я", "DejaVuSans.ttf", "я")]
    [InlineData("ł", "DejaVuSans.ttf", "ł")]
    [InlineData("ń", "DejaVuSans.ttf", "ń")]
    [InlineData("中", "DroidSansFallbackFull.ttf", "中")]
    [InlineData("\U00013000", "DejaVuSans.ttf", "\uFFFD")]
    public unsafe void EveryCharacterIsDrawnFromTheFirstFontThatHasItOrAsTheReplacementMark(string character, string font, string drawn)
    {
        using var cache = new FontCache();
        // Joins a surrogate pair into one codepoint: the hieroglyph is two chars in the string but
        // one key in the atlas.
        int codepoint = char.ConvertToUtf32(character, 0);

        Font atlas = cache.For("Score " + character);

        // The source tells both the font file and the codepoint really drawn, which differs from
        // the one asked for when the replacement is used.
        Assert.Equal((font, char.ConvertToUtf32(drawn, 0)), (Path.GetFileName(cache.SourceOf(codepoint).FontFile), cache.SourceOf(codepoint).Codepoint));
        Assert.True(InkedPixels(atlas, cache.AtlasRect(codepoint)!.Value) > 10, $"{character} has no ink");
        Assert.True(Raylib.MeasureTextEx(atlas, character, 48, 0).X > 10, $"{character} takes no room");
        Assert.DoesNotContain(_log, l => l.Type is LogType.Warning or LogType.Error);
    }

    [WindowFact]
    public void ACharacterNoFontHasIsTheReplacementMark()
    {
        using var cache = new FontCache();
        // Asks for the replacement character by itself too, so that it has a place of its own to
        // compare with.
        Font atlas = cache.For("\U00013000\uFFFD");

        Rectangle missing = cache.AtlasRect(0x13000)!.Value, replacement = cache.AtlasRect(0xFFFD)!.Value;
        // Equal size and equal ink show the same glyph, whether or not the two share a place in
        // the atlas.
        Assert.Equal((replacement.Width, replacement.Height), (missing.Width, missing.Height));
        Assert.Equal(InkedPixels(atlas, replacement), InkedPixels(atlas, missing));
    }

    [WindowFact]
    public void WithoutAFontThatHasTheReplacementCharacterTheAtlasDrawsABox()
    {
        using var cache = new FontCache([FontCache.DefaultFontPath]);
        Font atlas = cache.For("中\U00013000");

        // A null font file means that no font supplied the glyph, so the mark has to be made
        // without one.
        Assert.Equal((null, 0xFFFD), cache.SourceOf(0x13000));
        Rectangle box = cache.AtlasRect(0x13000)!.Value;
        Assert.True(InkedPixels(atlas, box) > 10, "the box has no ink");
        // A hollow frame inks well under half of its area, while a solid block would ink nearly
        // all of it.
        Assert.True(InkedPixels(atlas, box) < box.Width * box.Height / 2, "the box is filled, not hollow");
    }

    [WindowFact]
    public void AMissingFontFileFallsBackToTheBuiltInFontWithOneWarning()
    {
        // The new GUID names a folder that doesn't exist, so loading has to fail on any machine.
        string missing = Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"), "none.ttf");
        using var cache = new FontCache(missing);

        Font font = cache.For("Hello");
        // Further texts with new characters would each be a chance to warn again; the single
        // warning below shows that the failure is reported once.
        cache.For("你好");
        cache.For("世界");

        Assert.True(cache.UsingBuiltInFont);
        // The same texture id means that the caller got raylib's own default font and not a copy.
        Assert.Equal(Raylib.GetFontDefault().Texture.Id, font.Texture.Id);
        var warnings = _log.Where(l => l.Type == LogType.Warning).ToList();
        Assert.Single(warnings);
        Assert.Contains(missing, warnings[0].Text);
    }
}
