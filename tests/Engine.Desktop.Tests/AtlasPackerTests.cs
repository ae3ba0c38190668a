/*
 * Checks the packer that places glyph rectangles in a texture atlas. The main test runs over
 * several glyph sets and proves the result directly: padded cells lie inside a power-of-two atlas
 * and do not overlap. The others check that the layout is repeatable and that impossible or
 * negative sizes are refused. Repeat and IsPowerOfTwo are the shared helpers.
 */
using Engine.Desktop.Text;

namespace Engine.Desktop.Tests;

public sealed class AtlasPackerTests
{
    private static (int, int)[] Repeat(int count, int width, int height) => Enumerable.Repeat((width, height), count).ToArray();

    /// <summary>
    /// The sets cover the awkward shapes: a single glyph, sizes of zero, one glyph much wider than
    /// the rest, and many different heights.
    /// </summary>
    public static TheoryData<string, (int, int)[]> GlyphSets => new()
    {
        { "one glyph", [(20, 30)] },
        // Latin-sized glyphs and a few square ideographs: the mix that a row-guessing layout drops.
        { "ascii and four ideographs", [.. Repeat(5, 9, 32), (6, 32), (23, 23), (23, 23), (23, 23), (23, 23)] },
        { "a thousand ideographs", Repeat(1000, 34, 34) },
        { "empty glyphs", [(0, 0), (9, 48), (0, 0)] },
        { "one wide glyph", [(300, 10), (5, 5), (5, 5)] },
        { "mixed heights", Enumerable.Range(0, 200).Select(i => (i % 17 + 1, i % 23 + 1)).ToArray() },
    };

    [Theory]
    [MemberData(nameof(GlyphSets))]
    public void EveryGlyphGetsItsOwnPaddedPlaceInsideTheAtlas(string name, (int, int)[] sizes)
    {
        const int padding = 4;
        var layout = AtlasPacker.Pack(sizes, padding);

        Assert.True(IsPowerOfTwo(layout.Width) && IsPowerOfTwo(layout.Height), $"{name}: {layout.Width}x{layout.Height}");
        Assert.True(layout.Height <= layout.Width, name);
        Assert.Equal(sizes.Length, layout.Positions.Length);
        var cells = new List<(int X0, int Y0, int X1, int Y1)>();
        for (int i = 0; i < sizes.Length; i++)
        {
            var (x, y) = layout.Positions[i];
            var (w, h) = sizes[i];
            // A position is the corner of the glyph itself, so the cell reaches the padding beyond
            // it on every side: a 20 by 30 glyph with padding 4 takes 28 by 38.
            var cell = (X0: x - padding, Y0: y - padding, X1: x + w + padding, Y1: y + h + padding);
            Assert.True(cell.X0 >= 0 && cell.Y0 >= 0 && cell.X1 <= layout.Width && cell.Y1 <= layout.Height,
                $"{name}: glyph {i} at {x},{y} ({w}x{h}) leaves the {layout.Width}x{layout.Height} atlas");
            foreach (var other in cells)
            {
                // The comparisons are strict, so cells that merely share an edge do not count as
                // overlapping.
                bool overlap = cell.X0 < other.X1 && other.X0 < cell.X1 && cell.Y0 < other.Y1 && other.Y0 < cell.Y1;
                Assert.False(overlap, $"{name}: glyph {i} overlaps another glyph's padded cell");
            }
            cells.Add(cell);
        }
    }

    [Fact]
    public void TheLayoutIsTheSameForTheSameGlyphs()
    {
        var sizes = Enumerable.Range(0, 50).Select(i => (i % 7 + 3, i % 5 + 3)).ToArray();
        Assert.Equal(AtlasPacker.Pack(sizes, 2).Positions, AtlasPacker.Pack(sizes, 2).Positions);
    }

    [Fact]
    public void GlyphsThatCannotFitTheLargestAtlasAreRefused()
    {
        // With padding, each glyph needs 48 by 48, so a hundred need 230,400 pixels, while a 128
        // by 128 atlas has 16,384.
        var ex = Assert.Throws<InvalidOperationException>(() => AtlasPacker.Pack(Repeat(100, 40, 40), 4, maxSize: 128));
        Assert.Contains("100 glyphs", ex.Message);
    }

    [Fact]
    public void NegativeSizesAreRefused()
    {
        Assert.Throws<ArgumentException>(() => AtlasPacker.Pack([(3, -1)], 4));
    }

    /// <summary>
    /// A power of two has a single bit set, so clearing the lowest one leaves zero: 64 &amp; 63 is
    /// 0, but 96 &amp; 95 is 64. The first test rules out zero and negative numbers.
    /// </summary>
    private static bool IsPowerOfTwo(int n) => n > 0 && (n & (n - 1)) == 0;
}
