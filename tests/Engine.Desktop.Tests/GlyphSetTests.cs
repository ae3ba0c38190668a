/*
 * Checks the set of codepoints that decides when a font atlas must grow. AddText returns true and
 * raises Version only when a text brings something new, so a caller can skip rebuilding otherwise.
 */
using Engine.Desktop.Text;

namespace Engine.Desktop.Tests;

public sealed class GlyphSetTests
{
    [Fact]
    public void StartsWithPrintableAsciiSoPlainTextNeverRebuilds()
    {
        var set = new GlyphSet();

        // Space (0x20) to tilde (0x7E) makes 95 characters.
        Assert.Equal(95, set.Count);
        Assert.False(set.AddText("The quick brown fox jumps over the lazy dog 0123456789 ~!@#$%^&*()"));
        Assert.Equal(0, set.Version);
    }

    public static TheoryData<string, int[]> NewCharacters => new()
    {
        { "你好，世界", [0x4F60, 0x597D, 0xFF0C, 0x4E16, 0x754C] },
        { "Score: 分数分数分数", [0x5206, 0x6570] },
        // Outside the basic plane: one codepoint, never its two surrogate halves.
        { "ok 😀", [0x1F600] },
        // A broken surrogate is drawn as the replacement character.
        { "a\uD800b", [0xFFFD] },
        // Line breaks and tabs are layout, not glyphs.
        { "第一\n第二\t", [0x7B2C, 0x4E00, 0x4E8C] },
    };

    [Theory]
    [MemberData(nameof(NewCharacters))]
    public void ATextAddsExactlyItsNewCharacters(string text, int[] expected)
    {
        // The starting set is captured first, so that Except leaves just what the text added.
        var set = new GlyphSet();
        var before = set.ToArray();

        Assert.True(set.AddText(text));

        Assert.Equal(expected.Order(), set.ToArray().Except(before).Order());
        // Version counts texts that brought something new, not characters: five new ones still
        // raise it by one.
        Assert.Equal(1, set.Version);
    }

    [Fact]
    public void GrowsOnlyWhenATextBringsSomethingNew()
    {
        var set = new GlyphSet();
        Assert.True(set.AddText("你好"));
        // The same characters in another order are nothing new, and neither is null or an empty
        // text.
        Assert.False(set.AddText("好你"));
        Assert.False(set.AddText(null));
        Assert.False(set.AddText(""));
        Assert.Equal(1, set.Version);

        Assert.True(set.AddText("你好吗"));
        Assert.Equal(2, set.Version);
        Assert.True(set.Contains('你') && set.Contains('吗'));
        // The 95 starting characters plus three distinct new ones.
        Assert.Equal(98, set.Count);
    }

    [Fact]
    public void CodepointsComeOutInAscendingOrder()
    {
        var set = new GlyphSet();
        // Mixes low, middle and high codepoints out of order, so an insertion-ordered result would
        // fail.
        set.AddText("世界 abc 😀 你");
        var all = set.ToArray();
        Assert.Equal(all.Order(), all);
    }
}
