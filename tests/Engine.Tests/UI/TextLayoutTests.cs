/*
 * Checks the text path from font tables to canvas draw lists: glyph lookup and advances,
 * measuring, wrapping, rich-text tags, truncation, alignment, and the quads a label writes. The
 * layout tests build their input with Settings, run a TextGenerator directly and read back its
 * glyphs and line count. The last two tests go through a real canvas instead, so they step the
 * host's frame before reading the draw list. Expected sizes are worked out from font units or from
 * the font's own line height.
 */
using System.Numerics;
using Engine.Tests.World;

namespace Engine.Tests.UI;

public sealed class TextLayoutTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test case, so this initializer resets the
    /// engine before each test body runs.
    /// </summary>
    private readonly EngineWorld _world = new();

    private static readonly Font s_font = Font.Default;

    /// <summary>
    /// The default rectangle of 1000 by 1000 is far larger than the short samples, so nothing wraps
    /// or is cut unless a test narrows it. Size 20 with 2048 units per em makes a pixel width equal
    /// to advance * 20 / 2048.
    /// </summary>
    private static TextGenerationSettings Settings(float w = 1000, float h = 1000, int size = 20, TextAnchor anchor = TextAnchor.UpperLeft,
        HorizontalWrapMode wrap = HorizontalWrapMode.Wrap, VerticalWrapMode vertical = VerticalWrapMode.Overflow) => new()
        {
            Font = s_font,
            FontSize = size,
            LineSpacing = 1f,
            RichText = true,
            TextAnchor = anchor,
            HorizontalOverflow = wrap,
            VerticalOverflow = vertical,
            GenerationExtents = new Vector2(w, h),
            Color = Color.White,
        };

    [Theory]
    // The committed font's values as the system's font library reads them.
    [InlineData('A', 36, 1401)]
    [InlineData(' ', 3, 651)]
    [InlineData('W', 58, 2025)]
    [InlineData(0xE9, 171, 1260)]
    [InlineData(0x1F600, 5857, 2135)]
    public void TheFontTablesGiveGlyphsAndAdvances(int codepoint, int glyph, int advance)
    {
        // The width tests below rely on these values: A advances 1401 units, which at size 20 is
        // 1401 * 20 / 2048, about 13.68.
        FontTables t = s_font.Tables!;
        Assert.Equal(2048, t.UnitsPerEm);
        Assert.Equal(1901, t.Ascender);
        Assert.Equal(-483, t.Descender);
        Assert.Equal(glyph, t.GlyphOf(codepoint));
        // The advance is looked up by glyph index, not by codepoint, so the two lookups are
        // chained as a caller must chain them.
        Assert.Equal(advance, t.AdvanceOfGlyph(t.GlyphOf(codepoint)));
        Assert.Equal(Font.DefaultName, Font.GetFont("DefaultSans.ttf")!.Name);
    }

    [Fact]
    public void ACutOrForeignFileIsRefusedAsAFormatError()
    {
        byte[] whole = File.ReadAllBytes(s_font.FilePath!);
        // Three kinds of bad input: a genuine beginning cut after 300 bytes, 64 zero bytes, and
        // plain text. Assert.Throws wants exactly FormatException, so an index error escaping from
        // the reader would fail here.
        Assert.Throws<FormatException>(() => FontTables.Read(whole.AsSpan(0, 300)));
        Assert.Throws<FormatException>(() => FontTables.Read(new byte[64]));
        Assert.Throws<FormatException>(() => FontTables.Read("not a font at all"u8));
    }

    [Fact]
    public void PreferredWidthIsTheSumOfAdvancesAndChineseIsOneEmWide()
    {
        var gen = new TextGenerator();
        // The units are those of A, W, space and i: 4646 in all, about 45.37 at size 20.
        Assert.Equal((1401 + 2025 + 651 + 569) * 20f / 2048f, gen.GetPreferredWidth("AW i", Settings()), 3);
        Assert.Equal(40f, gen.GetPreferredWidth("中文", Settings()), 3);
        // Tags take no room; a surrogate pair is one character.
        Assert.Equal(gen.GetPreferredWidth("AW", Settings()), gen.GetPreferredWidth("<b>A</b><color=red>W</color>", Settings()), 3);
        Assert.Equal(2135 * 20f / 2048f, gen.GetPreferredWidth("\U0001F600", Settings()), 3);
    }

    /// <summary>
    /// At size 20 an A is about 13.68 wide and a space 6.36. AAAA takes 54.7, so one word fits in
    /// 60 but two do not; in 40 only two letters fit, since three need 41.04, giving five lines.
    /// Chinese characters are 20 wide, so 50 holds two and five make three lines. The empty line
    /// between two newlines counts.
    /// </summary>
    [Theory]
    [InlineData("AAAA AAAA", 60f, 2)]
    [InlineData("AAAA AAAA", 200f, 1)]
    [InlineData("中中中中中", 50f, 3)]
    [InlineData("AAAAAAAAAA", 40f, 5)]
    [InlineData("a\nb\n\nc", 1000f, 4)]
    public void LinesWrapAtSpacesAnywhereBetweenChineseCharactersAndInsideLongWords(string text, float width, int lines)
    {
        var gen = new TextGenerator();
        gen.Populate(text, Settings(w: width), Vector2.Zero);
        Assert.Equal(lines, gen.LineCount);
        // The offset passed to Populate is zero, so the rectangle starts at x = 0 and a glyph's
        // right edge compares directly with the width. The 0.01 absorbs float rounding.
        foreach (TextGlyph g in gen.Glyphs) Assert.True(g.Max.X <= width + 0.01f, $"{(char)g.Codepoint} ends at {g.Max.X}");
        // The preferred height depends on the width in the settings, because it must count the
        // same wrapped lines as Populate.
        Assert.Equal(lines * s_font.LineHeight(20), gen.GetPreferredHeight(text, Settings(w: width)), 2);
    }

    [Fact]
    public void RichTextTagsColourSizeAndStyleAndABrokenTagShowsAsText()
    {
        var gen = new TextGenerator();
        // Each closing tag must restore what was in force before it: B returns to white, and E
        // returns to size 20 after the 40 of D. The unknown colour name at the end makes that tag
        // literal text.
        gen.Populate("<color=#00ff0080>A</color>B<b>C</b><size=40>D</size><i><color=lime>E</color></i><color=nope>", Settings(), Vector2.Zero);
        TextGlyph[] g = gen.Glyphs.ToArray();
        Assert.Equal("ABCDE<color=nope>", string.Concat(g.Select(x => char.ConvertFromUtf32(x.Codepoint))));
        // The eight-digit form carries alpha last: hex 80 is 128.
        Assert.Equal(new Color32(0, 255, 0, 128), g[0].Color);
        Assert.Equal(Color32.White, g[1].Color);
        Assert.Equal(FontStyle.Bold, g[2].Style);
        Assert.Equal(40f, g[3].Size);
        Assert.Equal(20f, g[4].Size);
        Assert.Equal(FontStyle.Italic, g[4].Style);
        Assert.Equal(new Color32(0, 255, 0, 255), g[4].Color);
        // Without rich text the tags are characters.
        var plain = Settings();
        plain.RichText = false;
        gen.Populate("<b>x</b>", plain, Vector2.Zero);
        // Three characters of opening tag, the x, and four of closing tag.
        Assert.Equal(8, gen.Glyphs.Length);
    }

    [Theory]
    [InlineData(VerticalWrapMode.Truncate, 1.5f, 1)]
    [InlineData(VerticalWrapMode.Truncate, 3f, 3)]
    [InlineData(VerticalWrapMode.Overflow, 1.5f, 3)]
    public void TruncationDropsLinesThatDoNotFitWhole(VerticalWrapMode mode, float linesHigh, int shown)
    {
        var gen = new TextGenerator();
        // The extra 0.01 keeps rounding from dropping the third line when the height is exactly
        // three lines. With 1.5 lines the second would fit only by half, so Truncate keeps one
        // while Overflow keeps all three.
        gen.Populate("a\nb\nc", Settings(h: linesHigh * s_font.LineHeight(20) + 0.01f, vertical: mode), Vector2.Zero);
        Assert.Equal(shown, gen.LineCount);
    }

    /// <summary>
    /// fx is the share of the spare width left of the text, fy the share of the spare height below
    /// it. AW is about 33.46 wide, so centring in 200 puts its left edge at 10 + 166.54 / 2, about
    /// 93.27.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 1f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 0f)]
    public void AlignmentPlacesTheBlockInTheRectangle(TextAnchor anchor, float fx, float fy)
    {
        var gen = new TextGenerator();
        float w = 200, h = 100, line = s_font.LineHeight(20), width = gen.GetPreferredWidth("AW", Settings());
        gen.Populate("AW", Settings(w: w, h: h, anchor: anchor), new Vector2(10, 10));
        TextGlyph first = gen.Glyphs[0], last = gen.Glyphs[^1];
        Assert.Equal(10 + (w - width) * fx, first.Min.X, 2);
        Assert.Equal(10 + width + (w - width) * fx, last.Max.X, 2);
        // The line box's top.
        float top = 10 + line + (h - line) * fy;
        Assert.Equal(top, first.Max.Y, 2);
    }

    [Fact]
    public void ALabelsQuadsCarryItsCharactersAndAShadowDrawsFirst()
    {
        Device.ScreenWidth = 800;
        Device.ScreenHeight = 600;
        Canvas canvas = UiFixture.Canvas();
        var label = UiFixture.Box(canvas.Transform, "label", 0, 0, 300, 50).SceneObject.AddComponent<Text>();
        label.text = "Hi 中";
        label.Color = Color.Yellow;
        var shadow = label.SceneObject.AddComponent<Shadow>();
        shadow.EffectColor = Color.Black;
        _world.Host.StepFrame();

        UIDrawBatch batch = canvas.DrawList.Batches[0];
        Assert.Equal(UIDrawKind.Glyphs, batch.Kind);
        // The space makes no quad, so each pass has three characters; the shadow's copy comes
        // first and is therefore drawn beneath.
        Assert.Equal("Hi中Hi中", string.Concat(canvas.DrawList.Codepoints.ToArray().Select(char.ConvertFromUtf32)));
        ReadOnlySpan<UIDrawVertex> v = canvas.DrawList.Vertices;
        Assert.Equal(new Color32(0, 0, 0, 255), v[0].Color);
        // Four vertices per character put the shadow in 0 to 11, so 12 is the first vertex of the
        // label itself.
        Assert.Equal((Color32)Color.Yellow, v[12].Color);
        // The shadow is the same quad moved one unit right and one down.
        Assert.Equal(v[12].Position + new Vector2(1, -1), v[0].Position);

        shadow.Enabled = false;
        _world.Host.StepFrame();
        Assert.Equal(3, canvas.DrawList.Codepoints.Length);
    }

    [Fact]
    public void AFontRebuildReachesLiveLabelsAndAThrowingListenerDoesNotStopTheOthers()
    {
        Canvas canvas = UiFixture.Canvas();
        var label = UiFixture.Box(canvas.Transform, "label", 0, 0, 300, 50).SceneObject.AddComponent<Text>();
        label.text = "x";
        _world.Host.StepFrame();
        // Taken after the first frame, so that the later comparison leaves out the build that
        // first put the label in the list.
        int builds = canvas.DrawList.Builds;
        int heard = 0;
        // The throwing listener is added first; the second is heard only if the notification
        // carries on past the fault.
        Font.TextureRebuilt += _ => throw new InvalidOperationException("listener fault");
        Font.TextureRebuilt += _ => heard++;
        Font.NotifyTextureRebuilt(Font.Default);
        _world.Host.StepFrame();
        Assert.Equal(1, heard);
        // The label's mesh was made again and written into the list.
        Assert.Equal(builds, canvas.DrawList.Builds);
        Assert.Equal(1, canvas.DrawList.Patches);
        // The listener's exception does not reach the test but ends up in the engine log, where
        // the world collects it.
        Assert.Single(_world.Exceptions);
    }

    public void Dispose() => _world.Dispose();
}
